/*
 * Launches the built client as a separate process on a private X display and checks that one very
 * short Escape tap ends it with exit code 0. Each of the three runs starts the app, finds and
 * focuses its window, sends the tap and waits for the exit. A missing display or xdotool skips the
 * test instead of failing it. The inner finally ends a surviving process before the next run, and
 * the outer one then stops the display and removes the temporary directory.
 */
using System.Diagnostics;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Engine;

/// <summary>The built app in a real window, on a display of its own, fed keys through the X server.</summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
public class WindowInputTests(ITestOutputHelper output)
{
    /// <summary>xdotool's tap sends press and release back to back, far inside one frame.</summary>
    [SkippableFact]
    public async Task An_escape_tap_shorter_than_a_frame_closes_the_first_screen_every_time()
    {
        var (server, display, reason) = XDisplay.StartPrivate();
        Skip.If(server == null || display == null, reason);
        var temp = Path.Combine(Path.GetTempPath(), "velmora-tap-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A null result means the tool could not be run. The skip is raised inside the try, so
            // the display is still stopped.
            Skip.If(ExternalTool.Run("xdotool", "version", display) == null, "xdotool is not installed (apt-get install xdotool).");
            for (var run = 1; run <= 3; run++)
            {
                var psi = new ProcessStartInfo("dotnet",
                    [RepoPaths.AppDll, "--windowed", "--width", "640", "--height", "360", "--no-devserver",
                     "--data-dir", Path.Combine(temp, "data"), "--config-dir", Path.Combine(temp, "config")])
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                psi.Environment["DISPLAY"] = display;
                psi.Environment["XDG_STATE_HOME"] = Path.Combine(temp, "state");
                using var app = Process.Start(psi)!;
                // Both pipes are drained from the start; a full pipe would block the app and keep
                // it from exiting.
                var stdout = app.StandardOutput.ReadToEndAsync();
                var stderr = app.StandardError.ReadToEndAsync();
                try
                {
                    string? window = null;
                    // At most 150 waits of 200 ms, about 30 seconds plus the searches, cut short
                    // if the app exits early.
                    for (var i = 0; i < 150 && window == null && !app.HasExited; i++)
                    {
                        // The search prints one window id per line; empty output gives null, which
                        // keeps the loop going.
                        window = ExternalTool.Run("xdotool", "search", "--onlyvisible", "--name", "^Velmora$", display)?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                        if (window == null) await Task.Delay(200);
                    }
                    Assert.True(window != null, $"run {run}: no window appeared");
                    // Focus can only go to a mapped window; the search may see it a moment before.
                    for (var i = 0; i < 50 && ExternalTool.Run("xdotool", "windowfocus", "--sync", window, display) == null; i++) await Task.Delay(100);
                    ExternalTool.Run("xdotool", "key", "--delay", "0", "Escape", display);
                    // Cancelling ends only the wait, not the app; the finally below kills it.
                    using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
                    try { await app.WaitForExitAsync(limit.Token); }
                    catch (OperationCanceledException) { Assert.Fail($"run {run}: the tap did not close the window"); }
                    output.WriteLine($"run {run}: " + await stdout + await stderr);
                    Assert.Equal(0, app.ExitCode);
                }
                finally
                {
                    // Kills child processes too, and waits so that nothing still uses the
                    // directory when it is deleted.
                    if (!app.HasExited) { app.Kill(true); app.WaitForExit(); }
                }
            }
        }
        finally
        {
            XDisplay.Stop(server);
            server.Dispose();
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
