using System.Diagnostics;

namespace Velmora.Tests.Support;

/// <summary>
/// An X display for screenshot tests: the session's own when DISPLAY is set, otherwise one
/// Xvfb server started for the whole test run. Null (with the reason) when neither exists.
/// </summary>
public static class XDisplay
{
    private static readonly Lazy<(string? Display, string Reason)> Shared = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static Process? _xvfb;

    /// <summary>The DISPLAY value to use, or null.</summary>
    public static string? Display => Shared.Value.Display;

    /// <summary>Why there is no display (for the skip message).</summary>
    public static string Reason => Shared.Value.Reason;

    private static (string?, string) Start()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) return (own, "");
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return (null, "No display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb).");
        for (var n = 90 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb, [$":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp"])
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var p = Process.Start(psi);
            if (p == null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) break;
                Thread.Sleep(20);
            }
            if (p.HasExited) continue;
            if (!File.Exists($"/tmp/.X11-unix/X{n}")) { p.Kill(); continue; }
            _xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _xvfb?.Kill(); } catch (InvalidOperationException) { } };
            return ($":{n}", "");
        }
        return (null, "No display: Xvfb could not be started.");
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

    public static string ArtifactDir
    {
        get
        {
            var d = Path.Combine(Root, "TestResults", "screenshots");
            Directory.CreateDirectory(d);
            return d;
        }
    }
}
