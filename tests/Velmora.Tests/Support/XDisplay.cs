using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmora.Tests.Support;

/// <summary>
/// An X display for drawing tests: the session's own when DISPLAY is set, otherwise one private
/// Xvfb started once for the test run (stopped when the run ends). The variable is then set for
/// this process too, in .NET and in libc, because in-process drawing reads it from native code.
/// </summary>
public static class XDisplay
{
    private static readonly Lazy<(string? Display, string Reason)> Shared = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>The DISPLAY value to use, or null.</summary>
    public static string? Display => Shared.Value.Display;

    /// <summary>Why there is no display (for the skip message).</summary>
    public static string Reason => Shared.Value.Reason;

    private static (string?, string) Start()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) return (own, "");
        var (xvfb, display, reason) = StartPrivate();
        if (xvfb == null || display == null) return (null, reason);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        SetEnv("DISPLAY", display, 1);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(xvfb);
        return (display, "");
    }

    /// <summary>Starts an Xvfb on a free display; the caller ends it with <see cref="Stop"/>.</summary>
    internal static (Process? Server, string? Display, string Reason) StartPrivate(string screen = "1920x1080x24")
    {
        try
        {
            // -displayfd makes the server pick a free display and print its number when ready.
            // -noreset: by default the server starts over whenever its last client leaves, and a
            // window opened meanwhile (the next test's, right after one closed) fails to connect.
            var psi = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var xvfb = Process.Start(psi);
            if (xvfb == null) return (null, null, "No display: Xvfb could not be started.");
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            var line = xvfb.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
            {
                Stop(xvfb);
                return (null, null, "No display: Xvfb did not report a display number within 15 s.");
            }
            return (xvfb, ":" + line.Result.Trim(), "");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (null, null, $"No display: DISPLAY is unset and Xvfb is not installed ({e.Message}); apt-get install xvfb.");
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>
    /// Asks the server to end (SIGTERM), so it removes its socket and lock file, and waits for it;
    /// a hard kill only if it does not go.
    /// </summary>
    internal static void Stop(Process xvfb)
    {
        try
        {
            if (xvfb.HasExited) return;
            const int sigTerm = 15;
            if (SendSignal(xvfb.Id, sigTerm) == 0 && xvfb.WaitForExit(TimeSpan.FromSeconds(5))) return;
            xvfb.Kill();
            xvfb.WaitForExit(TimeSpan.FromSeconds(2));
        }
        catch (InvalidOperationException) { /* already gone */ }
    }
}

/// <summary>Paths of the built app and the repository, found from the test output folder.</summary>
public static class RepoPaths
{
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmora.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The app's own build output (it carries its native libraries and deps file).</summary>
    public static string AppDll
    {
        get
        {
            // The test output sits in bin/<Configuration>/net10.0; the app was built with the same configuration.
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            return Path.Combine(Root, "src", "Velmora.App", "bin", config, "net10.0", "Velmora.dll");
        }
    }

    [DllImport("libc", EntryPoint = "rename")]
    private static extern int Rename(string from, string to);

    private static readonly Lazy<string> RunArtifacts = new(MakeRunArtifactDir, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// This test run's own screenshot folder, TestResults/screenshots/&lt;run&gt;/, so two runs at once in
    /// one checkout never overwrite or delete each other's pictures. "latest" links to the newest run.
    /// </summary>
    public static string ArtifactDir => RunArtifacts.Value;

    private static string MakeRunArtifactDir()
    {
        var all = Path.Combine(Root, "TestResults", "screenshots");
        var run = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var dir = Directory.CreateDirectory(Path.Combine(all, run)).FullName;
        PruneOldRuns(all, dir);
        try
        {
            // A new link renamed over the old one, so a reader never finds it missing.
            var temp = Path.Combine(all, ".latest-" + run);
            File.CreateSymbolicLink(temp, run);
            // File.Move follows the link; rename(2) moves the link itself.
            if (Rename(temp, Path.Combine(all, "latest")) != 0) File.Delete(temp);
        }
        catch (IOException) { /* the path of the run is printed with each picture anyway */ }
        catch (UnauthorizedAccessException) { }
        return dir;
    }

    /// <summary>Keeps the ten newest runs; older ones go once they are an hour old (no run still writes there).</summary>
    private static void PruneOldRuns(string all, string current)
    {
        var old = new DirectoryInfo(all).GetDirectories()
            .Where(d => d.FullName != current && (d.Attributes & FileAttributes.ReparsePoint) == 0)
            .OrderByDescending(d => d.CreationTimeUtc)
            .Skip(9)
            .Where(d => DateTime.UtcNow - d.LastWriteTimeUtc > TimeSpan.FromHours(1));
        foreach (var d in old)
        {
            try { d.Delete(true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
