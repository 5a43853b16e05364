/*
 * Starts the built app headless in a child process on a temporary folder, sends it SIGINT or
 * SIGTERM through libc's kill, and checks that it exits with 0, logs the signal and leaves
 * prefs.json in its config folder. One 60-second limit covers both waiting for the ready line and
 * reading on until the exit. The stdout lines gathered on the way serve the failure messages as
 * well as the final checks.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Engine;

/// <summary>The built app, run headless in a child process, told to stop by a signal.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public class AppQuitTests(ITestOutputHelper output)
{
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // SigIgn is a hexadecimal mask in which signal n owns bit n - 1: SIGINT (2) tests 0x2,
        // SIGTERM (15) tests 0x4000. A status file without the line counts as not ignored.
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [Theory]
    [InlineData(2, "SIGINT")]
    [InlineData(15, "SIGTERM")]
    public async Task A_signal_quits_cleanly_and_saves_the_store(int signal, string name)
    {
        var temp = Path.Combine(Path.GetTempPath(), "velmora-signal-" + Guid.NewGuid().ToString("N"));
        try
        {
            var config = Path.Combine(temp, "config");
            string[] app = ["dotnet", RepoPaths.AppDll, "--headless", "--no-devserver", "--data-dir", Path.Combine(temp, "data"), "--config-dir", config];
            // A test run started as a background job ignores SIGINT, and a child inherits that (the
            // app rightly keeps ignoring it); give the child the default back, as a terminal would.
            if (IgnoredHere(signal)) app = ["env", "--default-signal=" + name, .. app];
            var psi = new ProcessStartInfo(app[0], app[1..])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.Environment["XDG_STATE_HOME"] = Path.Combine(temp, "state");
            using var p = Process.Start(psi)!;
            // Drained from the start: a child that fills its stderr pipe would block while the
            // test reads only stdout.
            var stderr = p.StandardError.ReadToEndAsync();
            var lines = new List<string>();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                // The line comes once the handlers are in place and the frames run.
                while (await p.StandardOutput.ReadLineAsync(limit.Token) is { } line)
                {
                    lines.Add(line);
                    if (line.Contains("until Ctrl+C or SIGTERM", StringComparison.Ordinal)) break;
                }
                // The loop above also ends when stdout closes, so an early exit has to be told
                // apart from the ready line before a signal is sent.
                Assert.False(p.HasExited, "the app ended by itself:\n" + string.Join("\n", lines));
                Assert.Equal(0, Kill(p.Id, signal));
                while (await p.StandardOutput.ReadLineAsync(limit.Token) is { } line) lines.Add(line);
                // ExitCode can be read only after the process has ended; the end of stdout alone
                // does not prove that.
                await p.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                p.Kill(true);
                Assert.Fail("the app did not stop within 60 s:\n" + string.Join("\n", lines));
            }
            output.WriteLine(string.Join("\n", lines) + await stderr);
            Assert.Equal(0, p.ExitCode);
            Assert.Contains(lines, l => l.Contains($"[App] {name} received; quitting.", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("[App] Velmora quit cleanly.", StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(config, "prefs.json")), "the store was not saved");
        }
        finally
        {
            // A folder that can't be deleted must not hide the test's own result.
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
