/*
 * Starts the tools program as a child process on an X display and judges it from outside, by the
 * picture it saves or the lines it logs. Shoot runs a command with a screenshot option and returns
 * the decoded image, which Count and direct pixel reads then test for expected colours. The
 * interactive test starts the viewer itself on a private display, finds its window, sends input
 * with xdotool and reads the result from standard output once the viewer has ended. Without a
 * display, or without xdotool where it is needed, the tests are skipped.
 */
using Velmora.Tests.Support;
using System.Diagnostics;
using Velmora.Engine.Rendering;
using Velmora.Tools.Effects;
using Xunit.Abstractions;

namespace Velmora.Tests.Tools;

/// <summary>
/// Runs the effect viewer and the map importer windows in child processes (under Xvfb when there is
/// no display) and checks their pictures, kept in the test output folder for a look.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
public sealed class ToolWindowScreenshotTests(LegacyFixture fx, ITestOutputHelper output) : IClassFixture<LegacyFixture>
{
    /// <summary>
    /// Runs the tools with the given arguments and returns the picture. A non-zero exit code, a run
    /// over three minutes or a size other than 1280 by 720 fails the test; callers depend on that
    /// size for their fixed pixel positions.
    /// </summary>
    private async Task<Texture2D> Shoot(string name, params string[] args)
    {
        var display = Support.XDisplay.Display;
        Skip.If(display == null, Support.XDisplay.Reason);
        var shot = Path.Combine(AppContext.BaseDirectory, name);
        // Removes the picture of an earlier run, which could otherwise be taken for this one's.
        // Delete does nothing if the file is absent.
        File.Delete(shot);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.Tools.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--screenshot"); psi.ArgumentList.Add(shot);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. Waiting for the exit first could hang, as a
        // child blocks once a pipe nobody reads is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { p.Kill(true); Assert.Fail("The window run did not finish in 3 minutes."); }
        output.WriteLine(await stdout);
        output.WriteLine(await stderr);
        Assert.Equal(0, p.ExitCode);
        var image = Texture2D.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal((1280, 720), (image.Width, image.Height));
        return image;
    }

    /// <summary>
    /// Looks at every second pixel in both directions, so a count is about a quarter of the real
    /// area. Starting at x = 300 leaves out the panel on the left; that makes 490 by 360, or
    /// 176,400 samples.
    /// </summary>
    private static int Count(Texture2D image, Func<Color, bool> which, int x0 = 300)
    {
        var n = 0;
        for (var y = 0; y < image.Height; y += 2)
            for (var x = x0; x < image.Width; x += 2)
                if (which(image.GetPixel(x, y))) n++;
        return n;
    }

    [SkippableFact]
    public async Task The_viewer_plays_the_fire_effect()
    {
        // The viewer reads converted JSON, not the legacy scripts, so the conversion has to
        // succeed before the window is started.
        var json = Path.Combine(fx.Root, "json-" + Guid.NewGuid().ToString("N"));
        using (new Support.TestLog())
            Assert.Equal(0, new Convert2JsonFolder { input_path = fx.Scripts, output_path = json }.Save().Failed);
        var image = await Shoot("effect_viewer_fire.png", "effects", "view", json, "--textures", Path.Combine(fx.Legacy, Velmora.Tools.Demo.LegacyContent.TexturesFolder),
            "--content", fx.Content, "--select", "fire", "--frames", "60");
        // Flames: warm, bright pixels over the dark stage.
        var flame = Count(image, c => c.R > 0.8f && c.G > 0.45f && c.B < 0.55f);
        Assert.True(flame > 30, $"{flame} flame pixels");
        // The panel with its list is drawn on the left.
        Assert.True(Count(image, c => c.R > 0.3f && c.R > c.B + 0.1f, 0) > flame);
    }

    /// <summary>
    /// Returns once xdotool has ended, so the whole sequence of keys, moves and sleeps in args has
    /// been sent by then. The exit code is not looked at; the caller judges by the viewer's log.
    /// </summary>
    private static async Task Xdo(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        await p.WaitForExitAsync();
    }

    /// <summary>
    /// Asks up to 150 times with 200 ms between, so a window has at least 30 seconds to appear.
    /// Gives the first id found, or null when the time is up.
    /// </summary>
    private static async Task<string?> FindWindow(string display, string title)
    {
        for (var i = 0; i < 150; i++)
        {
            var psi = new ProcessStartInfo("xdotool", ["search", "--name", title]) { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var id = (await p.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            await p.WaitForExitAsync();
            if (id != null) return id;
            await Task.Delay(200);
        }
        return null;
    }

    /// <summary>The viewer driven through its real window: keys step and pause, a right-drag turns the view, the wheel moves it.</summary>
    [SkippableFact]
    public async Task The_viewer_answers_keys_and_the_mouse_in_its_window()
    {
        Skip.If(Support.XDisplay.Display == null, Support.XDisplay.Reason);
        Skip.If(!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"), "xdotool is not installed (apt-get install xdotool).");
        // A display of its own: on the shared one another test's window can take the keyboard focus.
        var (xvfb, display, reason) = Support.XDisplay.StartPrivate("1280x720x24");
        Skip.If(xvfb == null, reason);
        using var _ = xvfb;
        var json = Path.Combine(fx.Root, "json-" + Guid.NewGuid().ToString("N"));
        using (new Support.TestLog())
            Assert.Equal(0, new Convert2JsonFolder { input_path = fx.Scripts, output_path = json }.Save().Failed);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        // No screenshot is asked for here; the 600 frames are what ends the viewer, and the input
        // below has to arrive before they have run out.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velmora.Tools.dll"), "effects", "view", json, "--textures", Path.Combine(fx.Legacy, Velmora.Tools.Demo.LegacyContent.TexturesFolder), "--select", "fire", "--frames", "600" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            var window = await FindWindow(display!, "Velmora effect viewer");
            Assert.NotNull(window);
            await Task.Delay(800);
            // Keys are held for several frames, as a hand would, long enough for a frame slowed by a busy
            // machine; one xdotool run keeps the times, so a test thread that wakes late cannot stretch
            // them past the viewer's frames.
            string[] Key(string k) => ["keydown", k, "sleep", "0.3", "keyup", k, "sleep", "0.3"];
            // The x position is relative to the window and the height stays at 400, so a drag made
            // of these moves is purely sideways.
            string[] Move(int x) => ["mousemove", "--window", window!, x.ToString(System.Globalization.CultureInfo.InvariantCulture), "400", "sleep", "0.08"];
            // Right, Right and Left walk through the effects, and the two spaces pause and play
            // on. The drag holds button 3 from x = 800 to 900 in steps of 20, so the motion is
            // spread over several frames; button 4 is one wheel notch up.
            await Xdo(display!, ["windowfocus", window!,
                .. Key("shift"), .. Key("Right"), .. Key("Right"), .. Key("Left"), .. Key("space"), .. Key("space"),
                .. Move(800), "mousedown", "3", "sleep", "0.1",
                .. Move(820), .. Move(840), .. Move(860), .. Move(880), .. Move(900), "sleep", "0.2", "mouseup", "3", "sleep", "0.3",
                "click", "4", "sleep", "0.1", "click", "4"]);
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException) { p.Kill(true); Assert.Fail("The viewer did not finish."); }
            // Read after the exit, when the stream has ended and the log is complete.
            var log = await stdout;
            output.WriteLine(log);
            output.WriteLine(await stderr);
            Assert.Equal(0, p.ExitCode);
            var played = System.Text.RegularExpressions.Regex.Matches(log, @"Playing (\w+)\.json").Select(m => m.Groups[1].Value).ToList();
            // The first name comes from --select and the other three from the arrow keys. Shift
            // must not start anything, and a lost or doubled key would change the sequence.
            Assert.True(played.SequenceEqual(["fire", "heal", "hit_spark", "heal"]), "played " + string.Join(", ", played));
            Assert.Contains("[Effects] Paused.", log);
            Assert.Contains("[Effects] Playing on at 1.0 x.", log);
            var view = System.Text.RegularExpressions.Regex.Match(log, @"yaw (\d+\.\d+), distance (\d+\.\d+)");
            Assert.True(view.Success, "no view line");
            // The log has a point as decimal separator, so parsing must not follow the machine's
            // culture.
            var yaw = float.Parse(view.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            var distance = float.Parse(view.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(yaw, 210f, 230f);
            Assert.InRange(distance, 3.5f, 3.99f);
        }
        finally
        {
            // The viewer goes before its display, also when a check above has thrown, so that no
            // child process is left behind.
            if (!p.HasExited) p.Kill(true);
            Support.XDisplay.Stop(xvfb!);
        }
    }

    [SkippableFact]
    public async Task The_importer_shows_the_village()
    {
        var image = await Shoot("map_import_village.png", "maps", "import", fx.Maps, "--content", fx.Content, "--select", "map_41", "--frames", "30");
        var grass = Count(image, c => c.G > c.R + 0.08f && c.G > c.B + 0.08f);
        // Of 176,400 samples, 20,000 is a little over a tenth of the picture beside the panel.
        Assert.True(grass > 20000, $"{grass} grass pixels");
        // Map 41's own houses, with their red roofs (not another map's of the same template names).
        var roofs = Count(image, c => c.R > 0.55f && c.G < 0.35f && c.B < 0.3f);
        Assert.True(roofs > 100, $"{roofs} red roof pixels");
        var sky = image.GetPixel(1200, 6);
        Assert.True(sky.B > sky.R && sky.B > 0.6f, $"sky {sky}");
        // The layers' textures are tiled over the near ground: neighbouring pixels of the grass differ,
        // where flat layer colours alone change smoothly.
        float grain = 0; var pairs = 0;
        // Compares 80 rows of 249 neighbouring pairs near the lower right and takes the mean
        // change in brightness over the 19,920 pairs.
        for (var y = 620; y < 700; y++)
            for (var x = 1000; x < 1249; x++)
            {
                Color a = image.GetPixel(x, y), b = image.GetPixel(x + 1, y);
                grain += MathF.Abs(a.R + a.G + a.B - b.R - b.G - b.B) / 3f;
                pairs++;
            }
        Assert.True(grain / pairs > 0.01f, $"grain {grain / pairs}");
        var colours = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 4)
            for (var x = 300; x < image.Width; x += 4)
            {
                var c = image.GetPixel(x, y);
                // Keeps the top five bits of each channel and packs them into one number, so that
                // tiny differences do not count as new colours. For example (200, 100, 50) becomes
                // 25, 12 and 6, packed as 25990.
                colours.Add(c.R8 >> 3 << 10 | c.G8 >> 3 << 5 | c.B8 >> 3);
            }
        Assert.True(colours.Count > 300, $"only {colours.Count} colours");
    }
}
