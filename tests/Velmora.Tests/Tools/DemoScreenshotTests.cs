using System.Diagnostics;
using Velmora.Tests.Support;
using Velmora.Engine.Rendering;
using Xunit.Abstractions;

namespace Velmora.Tests.Tools;

/// <summary>
/// Draws the demo map with characters through the Raylib host in a child process (under Xvfb when
/// there is no display) and checks the saved picture. The picture is kept in the run's screenshot
/// folder as "demo_map.png" for a look.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
public sealed class DemoScreenshotTests(ITestOutputHelper output)
{
    [SkippableFact]
    public async Task DemoMapWithCharactersIsDrawn()
    {
        var display = Support.XDisplay.Display;
        Skip.If(display == null, Support.XDisplay.Reason);
        var shot = Path.Combine(Support.RepoPaths.ArtifactDir, "demo_map.png");
        var content = Path.Combine(Path.GetTempPath(), "velmora-demo-shot-" + Guid.NewGuid().ToString("N"));
        var tools = Path.Combine(AppContext.BaseDirectory, "Velmora.Tools.dll");
        var args = new List<string>();
        var file = "dotnet";
        args.AddRange([tools, "demo", "screenshot", shot, "--content", content, "--characters", "12", "--frames", "12"]);
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException) { p.Kill(true); Assert.Fail("The screenshot run did not finish in 3 minutes."); }
            var log = await stdout;
            output.WriteLine(string.Join("\n", log.Split('\n').Where(l => !l.StartsWith("INFO: ", StringComparison.Ordinal))));
            // The render-to-texture camera drew a real picture too.
            var preview = System.Text.RegularExpressions.Regex.Match(log, @"Preview texture 256x256 with (\d+) colours");
            Assert.True(preview.Success, "no preview line");
            Assert.True(int.Parse(preview.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 50);
            output.WriteLine(await stderr);
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            try { Directory.Delete(content, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        var image = Texture2D.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        // Sky on top, ground below, and a busy picture in between (terrain, houses, trees, characters).
        var sky = image.GetPixel(640, 8);
        Assert.True(sky.B > sky.R && sky.B > 0.6f, $"sky {sky}");
        var ground = image.GetPixel(640, 700);
        Assert.True(ground.R > ground.B, $"ground {ground}");
        var colours = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 4)
            for (var x = 0; x < image.Width; x += 4)
            {
                var c = image.GetPixel(x, y);
                colours.Add(c.R8 >> 3 << 10 | c.G8 >> 3 << 5 | c.B8 >> 3);
            }
        Assert.True(colours.Count > 300, $"only {colours.Count} colours");
    }
}
