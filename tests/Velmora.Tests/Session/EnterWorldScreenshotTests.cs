using System.Globalization;
using Velmora.DevServer.Game;
using Velmora.DevServer.Web;
using Velmora.Engine.Rendering;
using Velmora.Tests.Launcher;
using Velmora.Tests.Support;
using Velmora.Tools.Demo;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>
/// The real app under Xvfb, patched from a DevServer with the demo content, entering the world
/// through the development login: the shot shows the map's ground with the player on it.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(AppScreenshots.Name)]
public sealed class EnterWorldScreenshotTests(ITestOutputHelper output)
{
    [SkippableFact]
    public async Task The_app_after_entering_the_world()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        var temp = Path.Combine(Path.GetTempPath(), "velmora-world-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = Path.Combine(temp, "content");
            DemoContent.Generate(content);
            await using var server = DevServerHost.Start(new DevServerOptions
            {
                AuthPort = 0,
                DataDir = Path.Combine(temp, "server"),
                World = true,
                Patch = new PatchServerOptions { Port = 0, ContentDir = content },
            });
            var config = Path.Combine(temp, "config");
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, "prefs.json"), string.Create(CultureInfo.InvariantCulture,
                $$"""{ "ints": { "Velmora_AuthPort": {{server.AuthPort}}, "Velmora_GamePort": {{server.Channels[0].Port}} }, "floats": {}, "strings": { "Velmora_ServerIP": "127.0.0.1" } }"""));
            var shot = Path.Combine(RepoPaths.ArtifactDir, "world-entered.png");
            File.Delete(shot);
            // Runs until the world shows, however long a slow machine takes to get there; the quit
            // then saves the last frame drawn.
            using var app = new AppProcess(
                ["--windowed", "--width", "1280", "--height", "720", "--screenshot", shot,
                 "--no-devserver", "--patch-port", server.Patch!.Port.ToString(CultureInfo.InvariantCulture),
                 "--data-dir", Path.Combine(temp, "data"), "--config-dir", config, "--dev-login", "gezgin", "--dev-slot", "0"],
                new Dictionary<string, string>
                {
                    ["DISPLAY"] = XDisplay.Display!,
                    ["XDG_STATE_HOME"] = Path.Combine(temp, "state"),
                    ["VELMORA_DEV_PASSWORD"] = "Gizli-Parola1",
                });
            Assert.True(await app.WaitForLine(Velmora.App.DevLogin.WorldShownLine, 300) != null, "the world never showed:\n" + app.Text);
            Assert.Equal(0, await app.Terminate());
            var text = app.Text;
            output.WriteLine(text);
            Assert.Contains("[Network] LocalPlayer 'gezgin' spawned at World=", text);
            Assert.Contains("[Network] Staged spawn drew", text);
            Assert.DoesNotContain("Gizli-Parola1", text);

            var img = Texture2D.Decode(File.ReadAllBytes(shot), "world")!;
            // Mostly ground seen from above and behind: green grass under the horizon...
            var green = 0;
            for (var y = 360; y < 720; y += 8)
                for (var x = 0; x < 1280; x += 8)
                {
                    var c = img.GetPixel(x, y);
                    if (c.G > c.R + 0.08f && c.G > c.B + 0.08f) green++;
                }
            Assert.True(green > 45 * 160 / 2, $"only {green} green samples");
            // ...and the player in the middle of it, not grass.
            var figure = 0;
            for (var y = 380; y < 480; y += 4)
                for (var x = 620; x < 660; x += 4)
                {
                    var c = img.GetPixel(x, y);
                    if (!(c.G > c.R + 0.08f && c.G > c.B + 0.08f)) figure++;
                }
            Assert.True(figure > 40, $"no character at the centre ({figure} samples)");
        }
        finally { LauncherHarness.TryDelete(temp); }
    }
}
