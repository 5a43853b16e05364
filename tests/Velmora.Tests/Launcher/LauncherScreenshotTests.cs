/*
 * Runs the real app as a child process, has it save a screenshot and judges the launcher by a few
 * sampled pixels. Shoot starts the app and returns the decoded image. The test calls it once with
 * a slowed patch server and once with a port that should not answer, giving each call its own data
 * folder.
 */
using System.Diagnostics;
using Velmora.DevServer.Game;
using Velmora.DevServer.Web;
using Velmora.Engine.Rendering;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Launcher;

/// <summary>The launcher drawn by the real app under Xvfb: mid-download against a slowed server, and unreachable.</summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(AppScreenshots.Name)]
public sealed class LauncherScreenshotTests(ITestOutputHelper output)
{
    /// <summary>
    /// Blocks until the app has drawn 150 frames and exited. The data, config and state folders all
    /// lie under temp, so the run neither reads nor changes the user's own files.
    /// </summary>
    private Texture2D Shoot(string name, string patchPort, string temp)
    {
        var shot = Path.Combine(RepoPaths.ArtifactDir, name);
        // Removes the picture of an earlier run, which could otherwise be read as this run's
        // result. A missing file is no error here.
        File.Delete(shot);
        var psi = new ProcessStartInfo("dotnet",
            [RepoPaths.AppDll, "--windowed", "--width", "1280", "--height", "720", "--frames", "150", "--screenshot", shot,
             "--no-devserver", "--patch-port", patchPort, "--data-dir", Path.Combine(temp, "data"), "--config-dir", Path.Combine(temp, "config")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = XDisplay.Display;
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(temp, "state");
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the app runs. If one filled up, the app would block on
        // writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the app did not exit");
        // Written before the exit code is checked, so a failed run still shows the app's output.
        output.WriteLine(stdout.Result + stderr.Result);
        Assert.Equal(0, p.ExitCode);
        return Texture2D.Decode(File.ReadAllBytes(shot), name)!;
    }

    /// <summary>
    /// Sums the three channels and leaves out alpha, so the 0.5 margin used below applies to the
    /// sum, not to one channel.
    /// </summary>
    private static float Brightness(Color c) => c.R + c.G + c.B;

    [SkippableFact]
    public async Task The_launcher_mid_download_and_unreachable()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        var temp = Path.Combine(Path.GetTempPath(), "velmora-launcher-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using (var server = DevServerHost.Start(new DevServerOptions
            {
                AuthPort = 0,
                DataDir = Path.Combine(temp, "server"),
                Patch = new PatchServerOptions { Port = 0 },
            }))
            {
                var filler = new byte[600_000];
                new Random(5).NextBytes(filler);
                server.Patch!.Publish("data/zz_filler.bin", filler);
                // The fault slows this file so that the download is still under way when the
                // screenshot is taken. It must be set before Shoot, which returns only after the
                // app has ended.
                server.Patch.SetFault("data/zz_filler.bin", PatchFault.Slow, 40_000);
                var img = Shoot("launcher-download.png", server.Patch.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), Path.Combine(temp, "a"));
                // The bar is filled on its left and empty on its right; the badge dot is green.
                Assert.True(Brightness(img.GetPixel(60, 666)) > Brightness(img.GetPixel(1200, 666)) + 0.5f);
                // The same pixel is sampled in both pictures, so only the colour of the badge dot
                // differs between online and unreachable.
                var dot = img.GetPixel(46, 107);
                Assert.True(dot.G > dot.R, $"badge dot {dot}");
            }
            // A fresh folder keeps files from the first picture out of this start.
            var down = Shoot("launcher-unreachable.png", "9", Path.Combine(temp, "b"));
            var red = down.GetPixel(46, 107);
            Assert.True(red.R > red.G, $"badge dot {red}");
            // The retry button sits at the dock's right end.
            Assert.True(Brightness(down.GetPixel(1175, 672)) > Brightness(down.GetPixel(1175, 600)));
        }
        finally { LauncherHarness.TryDelete(temp); }
    }
}

/// <summary>Screenshots of the real app wait on real time (a refused port, a slowed download): they run alone, not beside a busy suite.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppScreenshots
{
    /// <summary>
    /// Shared by the definition above and the test class's Collection attribute, so the two names
    /// cannot drift apart.
    /// </summary>
    public const string Name = "AppScreenshots";
}
