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
        try
        {
            // -displayfd makes the server pick a free display and print its number when ready.
            var psi = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var xvfb = Process.Start(psi);
            if (xvfb == null) return (null, "No display: Xvfb could not be started.");
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            var line = xvfb.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
            {
                try { xvfb.Kill(); } catch (InvalidOperationException) { }
                return (null, "No display: Xvfb did not report a display number within 15 s.");
            }
            var display = ":" + line.Result.Trim();
            Environment.SetEnvironmentVariable("DISPLAY", display);
            SetEnv("DISPLAY", display, 1);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { xvfb.Kill(); } catch (InvalidOperationException) { } };
            return (display, "");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (null, $"No display: DISPLAY is unset and Xvfb is not installed ({e.Message}); apt-get install xvfb.");
        }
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
