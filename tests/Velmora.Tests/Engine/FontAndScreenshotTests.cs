using System.Diagnostics;
using Velmora.Client.Frontend;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Engine;

[Trait(TestKinds.Key, TestKinds.Drawing)]
public class FontAndScreenshotTests(ITestOutputHelper output)
{
    [Fact]
    public void The_system_font_has_every_glyph_the_screens_use()
    {
        var font = SystemFonts.Regular;
        Assert.NotNull(font);
        Assert.Empty(font.MissingGlyphs(LoginScene.ConnectingText + FontCharset.TurkishLetters));
        Assert.All(FontCharset.Required, cp => Assert.True(font.HasGlyph(cp), $"U+{cp:X4} missing"));
        // Layout relies on these widths: wider letters measure wider, spacing adds per gap.
        Assert.True(font.MeasureWidth("WWW", 20) > font.MeasureWidth("iii", 20));
        Assert.Equal(font.MeasureWidth("ab", 20) + 3, font.MeasureWidth("ab", 20, 3), 3);
    }

    [SkippableFact]
    public async Task The_app_window_draws_the_login_board()
    {
        var display = XDisplay.Display;
        Skip.If(display == null, XDisplay.Reason);
        var shot = Path.Combine(RepoPaths.ArtifactDir, "login.png");
        var temp = Path.Combine(Path.GetTempPath(), "velmora-smoke-" + Guid.NewGuid().ToString("N"));
        // The first screen comes after the launcher: a first start patches from this server, the
        // second finds everything current and closes the launcher by itself.
        await using var server = Velmora.DevServer.Game.DevServerHost.Start(new Velmora.DevServer.Game.DevServerOptions
        {
            AuthPort = 0,
            DataDir = Path.Combine(temp, "server"),
            Patch = new Velmora.DevServer.Web.PatchServerOptions { Port = 0 },
        });
        var port = server.Patch!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string[] common = ["--no-devserver", "--patch-port", port, "--data-dir", Path.Combine(temp, "data"), "--config-dir", Path.Combine(temp, "config")];
        // The first start runs until its last pack is extracted (every download is done by then).
        var lastStamp = Path.Combine(temp, "data", "VelmoraPatch", "guild_marks", ".extracted_sha");
        RunUntil(display!, temp, ["--headless", .. common], () => File.Exists(lastStamp));
        Assert.Contains(server.Patch.Requests, r => r.Path == "data/item_icons.zip");
        server.Patch.ClearRequests();
        // The second start runs until the board has stood a second of the app's own frames (its
        // bars ease in), however long a busy machine takes to get there; the quit saves the last frame.
        var stats = Path.Combine(temp, "stats.log");
        using (var app = new AppProcess(["--windowed", "--width", "1280", "--height", "720", "--screenshot", shot, "--stats-log", stats, .. common],
                   new Dictionary<string, string> { ["DISPLAY"] = display!, ["XDG_STATE_HOME"] = Path.Combine(temp, "state") }))
        {
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (!BoardStoodASecond(stats) && DateTime.UtcNow < deadline) await Task.Delay(100);
            Assert.True(BoardStoodASecond(stats), "the login board never showed:\n" + app.Text);
            Assert.Equal(0, await app.Terminate());
            output.WriteLine(app.Text);
        }
        // Only the manifest was asked for (the events feed may be polled as well).
        Assert.Equal(["manifest.json"], server.Patch.Requests.Select(r => r.Path).Where(p => p != "events.json").ToArray());

        var img = Texture2D.Decode(File.ReadAllBytes(shot), "login")!;
        Assert.Equal(1280, img.Width);
        // The lobby's login board: its card and keys fill the middle of the window with many colours.
        var colours = new HashSet<Color>();
        for (var y = 200; y < 560; y += 3)
            for (var x = 360; x < 920; x += 3) colours.Add(img.GetPixel(x, y));
        Assert.True(colours.Count > 40, $"only {colours.Count} colours where the login board lies");
    }

    /// <summary>Whether the stats log holds a second line after its login-board mark.</summary>
    private static bool BoardStoodASecond(string statsLog)
    {
        string[] lines;
        try
        {
            using var reader = new StreamReader(new FileStream(statsLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            lines = reader.ReadToEnd().Split('\n');
        }
        catch (IOException) { return false; }
        static double T(string line) => double.Parse(line.Split(' ')[1][2..], System.Globalization.CultureInfo.InvariantCulture);
        var mark = lines.FirstOrDefault(l => l.StartsWith("mark ", StringComparison.Ordinal) && l.EndsWith(" login-board", StringComparison.Ordinal));
        return mark != null && lines.Any(l => l.StartsWith("stats ", StringComparison.Ordinal) && T(l) >= T(mark) + 1);
    }

    /// <summary>Runs the app until <paramref name="until"/> holds, then ends it.</summary>
    private void RunUntil(string display, string temp, string[] args, Func<bool> until)
    {
        var psi = new ProcessStartInfo("dotnet", [RepoPaths.AppDll, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(temp, "state");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(180);
        while (!until() && !p.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.True(until(), "the app did not get there");
        Thread.Sleep(500);
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        output.WriteLine(stdout.Result + stderr.Result);
    }
}

/// <summary>The Login scene boots the session hub, whose instance the hub's own tests share.</summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection("GameNetworkManager")]
public class LoginSceneTests
{
    [Fact]
    public void The_login_scene_draws_the_lobby_and_escape_quits_headless()
    {
        // Nothing listens on the patch port: the launcher ends unreachable on its own.
        var store = new Velmora.Engine.Storage.MemoryKeyValueStore();
        store.SetInt(Velmora.Client.Session.GameNetworkManager.PrefPatchPort, 1);
        var host = new HeadlessHost(new HeadlessOptions { Store = store });
        Velmora.Client.VelmoraGame.Boot(host.Runtime);
        host.Step(2);
        Assert.Contains("GİRİŞ YAP", host.DrawList.Texts);
        host.Input.KeysHeld.Add(Velmora.Engine.Input.Key.Escape);
        host.Step();
        Assert.True(host.Runtime.QuitRequested);
    }

    [Fact]
    public void An_escape_tap_shorter_than_a_frame_quits()
    {
        var host = new HeadlessHost();
        Velmora.Client.VelmoraGame.Boot(host.Runtime);
        host.Step(2);
        host.Input.Tap(Velmora.Engine.Input.Key.Escape);
        host.Step();
        Assert.True(host.Runtime.QuitRequested);
    }
}

[Trait(TestKinds.Key, TestKinds.Drawing)]
public class MissingGlyphTests
{
    [Fact]
    public void Drawing_a_glyph_the_font_lacks_is_an_error_line_once()
    {
        using var log = new TestLog().AllowError("no glyph");
        var list = new DrawList();
        var font = SystemFonts.Regular!;
        // U+4E2D is a CJK ideograph no Latin font set carries.
        list.Text("a\u4E2Db", font, default, 20, Color.White);
        list.Text("a\u4E2Db", font, default, 20, Color.White);
        Assert.Equal(1, log.Count("U+4E2D"));
    }
}
