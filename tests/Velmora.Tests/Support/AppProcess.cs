using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmora.Tests.Support;

/// <summary>
/// The built app as a child process; its output lines are collected as they come, so a test can
/// wait for one while the app runs. Disposing it kills a copy that is still running.
/// </summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process _p;
    private readonly ConcurrentQueue<string> _lines = new();

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <param name="wrapper">A command that runs the app's command line after its own arguments (e.g. in another namespace).</param>
    public AppProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string[]? wrapper = null)
    {
        string[] command = [.. wrapper ?? [], "dotnet", RepoPaths.AppDll, .. args];
        var psi = new ProcessStartInfo(command[0], command[1..]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        _p = Process.Start(psi)!;
        _p.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    public int Id => _p.Id;

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public string Text => string.Join("\n", _lines);

    /// <summary>The first line containing <paramref name="text"/>, waiting for it up to <paramref name="seconds"/>; null when it never came.</summary>
    public async Task<string?> WaitForLine(string text, double seconds = 90)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (_lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line) return line;
            if (_p.HasExited)
            {
                // Output read after the exit may still be on its way.
                _p.WaitForExit();
                return _lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            }
            if (DateTime.UtcNow > deadline) return null;
            await Task.Delay(50);
        }
    }

    /// <summary>Waits for the app to end by itself and gives its exit code; kills it and fails after <paramref name="seconds"/>.</summary>
    public async Task<int> Exit(double seconds = 90)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try { await _p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            _p.Kill(true);
            Assert.Fail($"the app did not end within {seconds} s:\n{Text}");
        }
        _p.WaitForExit();
        return _p.ExitCode;
    }

    /// <summary>Asks the app to quit as a desktop session does (SIGTERM) and gives its exit code.</summary>
    public Task<int> Terminate(double seconds = 60)
    {
        if (!_p.HasExited) Kill(_p.Id, 15);
        return Exit(seconds);
    }

    public void Dispose()
    {
        try { if (!_p.HasExited) _p.Kill(true); }
        catch (InvalidOperationException) { /* already gone */ }
        _p.Dispose();
    }
}
