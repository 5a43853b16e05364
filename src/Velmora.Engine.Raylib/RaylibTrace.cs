using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Engine.RaylibBackend;

/// <summary>
/// The drawing library's warnings, as it prints them to the console, and kept while a call is
/// watched: a window that cannot open then says why in the game's own error line. Any thread (the
/// sound library warns from its own).
/// </summary>
internal static unsafe class RaylibTrace
{
    private static int _installed;
    private static readonly Lock Gate = new();
    private static List<string>? _watched;

    /// <summary>Sets the warning level and the callback once per process.</summary>
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Runs <paramref name="call"/> and returns the warnings the library gave meanwhile.</summary>
    public static IReadOnlyList<string> Watch(Action call)
    {
        var lines = new List<string>();
        lock (Gate) _watched = lines;
        try { call(); }
        finally { lock (Gate) _watched = null; }
        lock (Gate) return lines.ToArray();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            var text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args).TrimEnd();
            var name = level >= (int)TraceLogLevel.Error ? "ERROR" : "WARNING";
            Console.WriteLine(name + ": " + text);
            lock (Gate) _watched?.Add(text);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code; a line that cannot be formatted is dropped.
        }
    }
}
