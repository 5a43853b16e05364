using System.Collections.Concurrent;
using System.Text;

namespace Velmora.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>One written log line. <see cref="Text"/> is already masked.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, DateTime UtcTime);

public interface ILogSink
{
    /// <summary>May be called from any thread; implementations must be thread-safe.</summary>
    void Write(in LogLine line);
}

/// <summary>
/// The process log. Game code keeps its bracketed tags inside the text ("[Net] ...").
/// Lines go to the global sinks (console, file) and to every capture scope active on
/// the calling execution context, so parallel tests each see only their own lines:
/// a capture flows into tasks and threads started inside it.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> GlobalSinks = new();
    private static readonly object SinkLock = new();
    private static readonly AsyncLocal<CaptureNode?> Captures = new();
    private static volatile ILogSink[] _sinkSnapshot = Array.Empty<ILogSink>();

    public static SecretMask Secrets { get; } = new();

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        // Masked before escaping, so a registered secret is found as it was typed.
        var line = new LogLine(level, LogText.Escape(Secrets.Apply(text ?? string.Empty)), Core.SystemClock.UtcNow);
        foreach (var sink in _sinkSnapshot) sink.Write(line);
        for (var node = Captures.Value; node != null; node = node.Parent)
            if (!node.Capture.Closed) node.Capture.Write(line);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (SinkLock) { GlobalSinks.Add(sink); _sinkSnapshot = GlobalSinks.ToArray(); }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkLock) { GlobalSinks.Remove(sink); _sinkSnapshot = GlobalSinks.ToArray(); }
    }

    /// <summary>Starts capturing lines logged from this execution context (and what it starts) until disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        var node = new CaptureNode(capture, Captures.Value);
        Captures.Value = node;
        capture.OnDispose = () => { if (Captures.Value == node) Captures.Value = node.Parent; };
        return capture;
    }

    private sealed record CaptureNode(LogCapture Capture, CaptureNode? Parent);
}

/// <summary>
/// Text from files, bundles and servers reaches log lines and tool output; a raw escape character
/// would drive the terminal and a raw line break would forge a line. Any thread.
/// </summary>
public static class LogText
{
    /// <summary>
    /// The text with every control character written out: \n, \r and \t by name, others as \uXXXX.
    /// Returns the same string when there is none.
    /// </summary>
    public static string Escape(string text)
    {
        var i = 0;
        while (i < text.Length && !char.IsControl(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsControl(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }
}

/// <summary>Lines captured for a test. Thread-safe.</summary>
public sealed class LogCapture : IDisposable, ILogSink
{
    private readonly ConcurrentQueue<LogLine> _lines = new();
    internal Action? OnDispose;
    internal bool Closed { get; private set; }

    /// <summary>Called for every captured line (for example to echo into a test's output).</summary>
    public Action<LogLine>? Echo { get; set; }

    public IReadOnlyList<LogLine> Lines => _lines.ToArray();
    public IEnumerable<string> Texts => _lines.Select(l => l.Text);
    public IEnumerable<LogLine> Warnings => _lines.Where(l => l.Level == LogLevel.Warning);
    public IEnumerable<LogLine> Errors => _lines.Where(l => l.Level == LogLevel.Error);

    public bool Contains(string fragment) => _lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    public int Count(string fragment) => _lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Write(in LogLine line)
    {
        _lines.Enqueue(line);
        Echo?.Invoke(line);
    }

    public void Clear() => _lines.Clear();

    public void Dispose()
    {
        Closed = true;
        OnDispose?.Invoke();
    }
}

/// <summary>
/// Masks secrets before a line is written anywhere: registered values (a typed password,
/// a PIN, a login key) and the argument of secret-carrying chat commands.
/// </summary>
public sealed class SecretMask
{
    public const string Mask = "***";
    private readonly object _lock = new();
    private string[] _values = Array.Empty<string>();
    private string[] _commands = Array.Empty<string>();

    /// <summary>Any later line containing <paramref name="value"/> gets it replaced by ***. Values under 3 characters are ignored.</summary>
    public void Register(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < 3) return;
        lock (_lock) { if (!_values.Contains(value)) _values = _values.Append(value).OrderByDescending(v => v.Length).ToArray(); }
    }

    public void Unregister(string? value)
    {
        if (value == null) return;
        lock (_lock) _values = _values.Where(v => v != value).ToArray();
    }

    /// <summary>Everything after such a command word ("/input_security") is masked.</summary>
    public void RegisterCommand(string command)
    {
        lock (_lock) { if (!_commands.Contains(command)) _commands = _commands.Append(command).ToArray(); }
    }

    /// <summary>True when the text carries one of the registered secret commands.</summary>
    public bool IsSecretCommand(string text)
    {
        foreach (var c in _commands)
            if (IndexOfCommand(text, c) >= 0) return true;
        return false;
    }

    public string Apply(string text)
    {
        var values = _values;
        var commands = _commands;
        if (values.Length == 0 && commands.Length == 0) return text;
        StringBuilder? sb = null;
        foreach (var v in values)
        {
            if (text.Contains(v, StringComparison.Ordinal))
            {
                sb ??= new StringBuilder(text);
                sb.Replace(v, Mask);
            }
        }
        if (sb != null) text = sb.ToString();
        foreach (var c in commands)
        {
            var i = IndexOfCommand(text, c);
            if (i >= 0) text = text[..(i + c.Length)] + " " + Mask;
        }
        return text;
    }

    private static int IndexOfCommand(string text, string command)
    {
        var from = 0;
        while (true)
        {
            var i = text.IndexOf(command, from, StringComparison.OrdinalIgnoreCase);
            if (i < 0) return -1;
            var end = i + command.Length;
            if (end == text.Length || char.IsWhiteSpace(text[end])) return i;
            from = i + 1;
        }
    }

    internal void ResetForTests()
    {
        lock (_lock) { _values = Array.Empty<string>(); }
    }
}

/// <summary>Writes lines to stdout/stderr with a level prefix.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _lock = new();
    public void Write(in LogLine line)
    {
        lock (_lock)
        {
            var w = line.Level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(Format(line));
        }
    }

    public static string Format(in LogLine line) => line.Level switch
    {
        LogLevel.Warning => "WARN  " + line.Text,
        LogLevel.Error => "ERROR " + line.Text,
        _ => "INFO  " + line.Text,
    };
}

/// <summary>
/// Appends lines to a file, flushing each one so a crash loses nothing. Every run of the app
/// shares the file, so once it passes <see cref="MaxBytes"/> it is renamed to "NAME.1" (older
/// ones moving up to "NAME.2" ...) and a new one begins; only <see cref="KeepFiles"/> old files are kept.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;
    public const int DefaultKeepFiles = 3;

    private readonly object _lock = new();
    private StreamWriter? _writer;
    private bool _disposed;

    public string Path { get; }
    public long MaxBytes { get; }
    public int KeepFiles { get; }

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keepFiles);
        Path = path;
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
        Storage.PrivateFiles.CreateFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        if (File.Exists(path) && new FileInfo(path).Length >= maxBytes) Rotate();
        _writer = Open();
    }

    private StreamWriter Open() =>
        new(Storage.PrivateFiles.Open(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false)) { AutoFlush = true };

    /// <summary>NAME.(k-1) to NAME.k from the oldest down, then NAME to NAME.1; a rename that fails leaves that file as it is.</summary>
    private void Rotate()
    {
        string Old(int n) => Path + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (KeepFiles == 0) { File.Delete(Path); return; }
            File.Delete(Old(KeepFiles));
            for (var n = KeepFiles - 1; n >= 1; n--)
                if (File.Exists(Old(n))) File.Move(Old(n), Old(n + 1), overwrite: true);
            File.Move(Path, Old(1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another run may hold the files; this one keeps appending and tries again later.
        }
    }

    public void Write(in LogLine line)
    {
        lock (_lock)
        {
            if (_disposed || _writer == null) return;
            _writer.WriteLine(line.UtcTime.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + ConsoleLogSink.Format(line));
            // The length on disk, so lines that other runs append count too.
            if (_writer.BaseStream.Length < MaxBytes) return;
            _writer.Dispose();
            _writer = null;
            Rotate();
            try { _writer = Open(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the log goes on in the console only */ }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            _writer?.Dispose();
            _writer = null;
        }
    }
}
