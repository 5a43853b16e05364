using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Velmora.DevServer.Game;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Web;
using Velmora.Tests.Launcher;
using Velmora.Tests.Support;
using Velmora.Tools.Demo;
using Xunit.Abstractions;

namespace Velmora.Tests.World;

/// <summary>
/// The real app in a window on a display of its own, driven through the X server by xdotool
/// (every press held two frames or more, since a press shorter than a frame falls between two):
/// enter, hold W, turn, zoom, click the ground, double-click the training monster, step on the
/// stun spot; then the same app under --touch with the joystick dragged. The DevServer's journal
/// tells what the client sent; F12 screenshots show it.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(AppScreenshots.Name)]
public sealed class WorldControlWindowTests(ITestOutputHelper output)
{
    private const int StartX = 921600 + 48000, StartY = 204800 + 52000, StunY = StartY + 900;

    private sealed class App : IAsyncDisposable
    {
        private readonly Process _p;
        private readonly ConcurrentQueue<string> _lines = new();
        public readonly string Display;
        public readonly string Shots;
        public string? Window;
        private int _shot;

        public App(string display, string temp, DevServerHost server, bool touch, string? login = null)
        {
            Display = display;
            Shots = Path.Combine(temp, touch ? "shots-touch" : "shots");
            var config = Path.Combine(temp, touch ? "config-touch" : "config");
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, "prefs.json"), string.Create(CultureInfo.InvariantCulture,
                $$"""{ "ints": { "Velmora_AuthPort": {{server.AuthPort}}, "Velmora_GamePort": {{server.Channels[0].Port}} }, "floats": {}, "strings": { "Velmora_ServerIP": "127.0.0.1" } }"""));
            var args = new List<string> { RepoPaths.AppDll, "--windowed", "--width", "1280", "--height", "720", "--no-devserver",
                "--patch-port", server.Patch!.Port.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(temp, "data"), "--config-dir", config,
                "--dev-login", login ?? (touch ? "dokunan" : "gezgin"), "--dev-slot", "0", "--shot-dir", Shots };
            if (touch) args.Add("--touch");
            // Raylib saves its own F12 capture into the working directory: keep it out of the checkout.
            var psi = new ProcessStartInfo("dotnet", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = temp };
            psi.Environment["DISPLAY"] = display;
            psi.Environment["XDG_STATE_HOME"] = Path.Combine(temp, "state");
            psi.Environment["VELMORA_DEV_PASSWORD"] = "Gizli-Parola1";
            _p = Process.Start(psi)!;
            _p.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
            _p.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        public string Text => string.Join("\n", _lines);

        public async Task<bool> WaitFor(string text, double seconds)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < deadline && !_p.HasExited)
            {
                if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
                await Task.Delay(100);
            }
            return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
        }

        public async Task Focus()
        {
            for (var i = 0; i < 150 && Window == null && !_p.HasExited; i++)
            {
                Window = X("search", "--onlyvisible", "--name", "^Velmora$")?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (Window == null) await Task.Delay(200);
            }
            Assert.True(Window != null, "no window appeared");
            for (var i = 0; i < 50 && X("windowfocus", "--sync", Window!) == null; i++) await Task.Delay(100);
        }

        public string? X(params string[] args) => Tool("xdotool", Display, args);

        /// <summary>Holds a key for a while (many frames), timed by xdotool.</summary>
        public Task Hold(string key, int ms)
        {
            X("keydown", key, "sleep", (ms / 1000.0).ToString(CultureInfo.InvariantCulture), "keyup", key);
            return Task.CompletedTask;
        }

        // A press is held longer than a slow frame of a loaded machine (the window sees no press
        // that begins and ends between two frames); xdotool keeps the times itself, in one run,
        // since starting a process per step can take longer than a whole double click may. A
        // single click has no time rule and holds longer; a double click's two must fit in 0.42 s.
        private const string ClickSeconds = "0.3", DoubleClickPressSeconds = "0.15";

        private string[] MoveTo(int x, int y) => ["mousemove", "--window", Window!, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "sleep", "0.08"];

        private static string[] Press(int button, string seconds) => ["mousedown", button.ToString(CultureInfo.InvariantCulture), "sleep", seconds, "mouseup", button.ToString(CultureInfo.InvariantCulture)];

        /// <summary>A click whose press lasts over several frames.</summary>
        public Task Click(int x, int y, int button = 1)
        {
            X([.. MoveTo(x, y), .. Press(button, ClickSeconds)]);
            return Task.CompletedTask;
        }

        /// <summary>Two shorter clicks 0.06 s apart: a double click to the game's 0.42 s rule, however slowly processes start.</summary>
        public Task DoubleClick(int x, int y)
        {
            X([.. MoveTo(x, y), .. Press(1, DoubleClickPressSeconds), "sleep", "0.06", .. Press(1, DoubleClickPressSeconds)]);
            return Task.CompletedTask;
        }

        public async Task Drag(int x, int y, int dx, int dy, int button)
        {
            X("mousemove", "--window", Window!, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            await Task.Delay(80);
            X("mousedown", button.ToString(CultureInfo.InvariantCulture));
            for (var i = 1; i <= 10; i++)
            {
                X("mousemove", "--window", Window!, (x + dx * i / 10).ToString(CultureInfo.InvariantCulture), (y + dy * i / 10).ToString(CultureInfo.InvariantCulture));
                await Task.Delay(50);
            }
            await Task.Delay(300);
            X("mouseup", button.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>F12: the app saves the screen; returns the file once written.</summary>
        public async Task<string> Shot(string name)
        {
            await Hold("F12", 80);
            return await Saved(name);
        }

        /// <summary>Holds <paramref name="key"/> for about <paramref name="seconds"/>, pressing F12 on the way: the frame is taken while it is held, however long saving it takes.</summary>
        public Task<string> ShotWhileHolding(string key, double seconds, string name)
        {
            var half = (seconds / 2).ToString(CultureInfo.InvariantCulture);
            X("keydown", key, "sleep", half, "keydown", "F12", "sleep", "0.08", "keyup", "F12", "sleep", half, "keyup", key);
            return Saved(name);
        }

        private async Task<string> Saved(string name)
        {
            var file = Path.Combine(Shots, $"shot-{_shot++:00}.png");
            for (var i = 0; i < 50 && !File.Exists(file); i++) await Task.Delay(100);
            Assert.True(File.Exists(file), "no screenshot " + file);
            await Task.Delay(100);
            var keep = Path.Combine(RepoPaths.ArtifactDir, name);
            File.Copy(file, keep, true);
            return keep;
        }

        public async ValueTask DisposeAsync()
        {
            if (!_p.HasExited)
            {
                X("key", "--delay", "0", "Escape");
                try { _p.Kill(true); } catch (InvalidOperationException) { }
                await _p.WaitForExitAsync();
            }
            _p.Dispose();
        }
    }

    private static string? Tool(string file, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    private static List<(byte Func, byte Arg, int X, int Y)> Moves(string journal) =>
        File.Exists(journal)
            ? File.ReadAllLines(journal).Select(l => l.Split(' ')).Where(w => w.Length == 4 && w[1].StartsWith("ch", StringComparison.Ordinal) && w[2] == "7" && w[3].Length == 30)
                .Select(w => Convert.FromHexString(w[3])).Select(b => (b[0], b[1], BitConverter.ToInt32(b, 3), BitConverter.ToInt32(b, 7))).ToList()
            : [];

    /// <summary>Target packets for the training monster (the VID after the residents of its player).</summary>
    private static List<string> Targets(string journal) =>
        File.Exists(journal)
            ? File.ReadAllLines(journal).Where(l => l.Split(' ') is { Length: 4 } w && w[2] == "61" && w[3].Length == 8
                && BitConverter.ToUInt32(Convert.FromHexString(w[3])) is var vid && vid >= 100_000 && (vid - 100_000) % 100 == WorldModule.Residents.Length).ToList()
            : [];

    [SkippableFact]
    public async Task Keys_mouse_and_the_joystick_drive_the_character_in_the_real_window()
    {
        var (xvfb, display, reason) = XDisplay.StartPrivate();
        Skip.If(xvfb == null || display == null, reason);
        var temp = Path.Combine(Path.GetTempPath(), "velmora-control-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            Skip.If(Tool("xdotool", display, "version") == null, "xdotool is not installed (apt-get install xdotool).");
            var content = Path.Combine(temp, "content");
            DemoContent.Generate(content);
            var journal = Path.Combine(temp, "journal.txt");
            await using var server = DevServerHost.Start(new DevServerOptions
            {
                AuthPort = 0, DataDir = Path.Combine(temp, "server"), World = true, WanderIntervalSeconds = 3600, TrainingDummy = true,
                StunSpot = (StartX, StunY), JournalFile = journal,
                Patch = new PatchServerOptions { Port = 0, ContentDir = content },
            });
            await using (var app = new App(display, temp, server, touch: false))
            {
                Assert.True(await app.WaitFor(Velmora.App.DevLogin.WorldShownLine, 180), "never entered the world:\n" + app.Text);
                await app.Focus();
                await app.Shot("control-entered.png");

                // Hold W: moving packets toward the north, then one stop.
                // Held for a time the X server keeps, not for as long as the screenshot takes to
                // save: a walk that ran on would reach the stun spot before the walk meant for it.
                var before = Moves(journal).Count;
                await app.ShotWhileHolding("w", 0.35, "control-walking.png");
                // The journal is written behind the server's back: wait for the stop, then a while for anything after it.
                for (var i = 0; i < 100 && !Moves(journal).Skip(before).Any(m => m.Func == 0); i++) await Task.Delay(100);
                await Task.Delay(600);
                var walk = Moves(journal).Skip(before).ToList();
                Assert.Contains(walk, m => m.Func == 1);
                Assert.Equal(0, walk[^1].Func);
                Assert.Single(walk, m => m.Func == 0);
                Assert.True(walk[^1].Y > StartY + 100 && Math.Abs(walk[^1].X - StartX) < 60, $"walked to {walk[^1].X},{walk[^1].Y}");
                Assert.True(walk[^1].Y < StunY - WorldModule.SpotRadius, $"the first walk ran on to the stun spot: stopped at {walk[^1].Y - StartY}");

                // On to the stun spot 9 m north of the start: one stop packet with W still held, then nothing while stunned.
                before = Moves(journal).Count;
                app.X("keydown", "w");
                var stunnedAt = -1;
                for (var i = 0; i < 120 && stunnedAt < 0; i++)
                {
                    await Task.Delay(100);
                    var m = Moves(journal);
                    if (m.Count > before && m[^1].Func == 0) stunnedAt = m.Count;
                }
                Assert.True(stunnedAt > 0, "never stopped on the stun spot: " + string.Join(" ", Moves(journal).Skip(before).Take(40).Select(m => $"{m.Func}@{m.X - StartX},{m.Y - StartY}")));
                await Task.Delay(800);
                Assert.Equal(stunnedAt, Moves(journal).Count);        // W held, nothing sent
                Assert.Equal(0, Moves(journal)[^1].Func);
                app.X("keyup", "w");
                await Task.Delay(1500);                               // the stun ends after 2 s
                await app.Hold("s", 700);                             // back off the spot, so the chase below passes it by
                await Task.Delay(300);
                var facing = Moves(journal).Count;
                await app.Hold("w", 60);                              // and face north again
                for (var i = 0; i < 100 && !Moves(journal).Skip(facing).Any(m => m.Func == 0); i++) await Task.Delay(100);
                await Task.Delay(300);
                var here = Moves(journal)[^1];

                // Double-click the training monster ahead: chased and struck in a combo. Its place on
                // screen follows from the camera's default orbit behind the player (4.8 away, 27 degrees
                // up, 46 degrees of view); clicks near it until one selects a monster (a target packet).
                var u = 131f / 25600f;
                var ahead = (StartY + WorldModule.TrainingDummyOffset.Dy - here.Y) * u;
                var side = (StartX + WorldModule.TrainingDummyOffset.Dx - here.X) * u;
                var (sin, cos) = MathF.SinCos(27 * MathF.PI / 180);
                var fwd = ahead + 4.8f * cos;
                var up = 0.3f - (0.96f + 4.8f * sin);
                var depth = fwd * cos - up * sin;
                var camUp = fwd * sin + up * cos;
                var tan = MathF.Tan(23 * MathF.PI / 180);
                var px = (int)(640 - side / (depth * tan * 1280f / 720f) * 640);   // east is to the left of a camera looking north
                var py = (int)(360 - camUp / (depth * tan) * 360);
                await app.Shot("control-before-double-click.png");
                before = Moves(journal).Count;
                var targets = Targets(journal).Count;
                var (hitX, hitY) = (-1, -1);
                foreach (var (dx, dy) in new[] { (0, 0), (0, 15), (0, -15), (15, 0), (-15, 0), (0, 30), (0, -30), (25, 15), (-25, 15), (25, -15), (-25, -15) })
                {
                    await app.Click(px + dx, py + dy);
                    await Task.Delay(400);
                    if (Targets(journal).Count > targets) { (hitX, hitY) = (px + dx, py + dy); break; }
                }
                Assert.True(hitX >= 0, $"no monster selected around {px},{py} (player at {here.X},{here.Y})");
                output.WriteLine($"predicted {px},{py} from the player at {here.X},{here.Y}");
                await Task.Delay(500);         // that click's double-tap window is over: now a double click
                // A long frame on a loaded machine can let one combo lapse and start again at its
                // first step, so the chain is looked for among the first swings, not only at their head.
                static bool Chained(List<byte> s) => Enumerable.Range(0, Math.Max(0, s.Count - 2)).Any(i => s[i] == 14 && s[i + 1] == 15 && s[i + 2] == 16);
                List<byte> Swings() => Moves(journal).Skip(before).Where(m => m.Func == 3).Select(m => m.Arg).ToList();
                // Frames slower than the presses can take the two as single clicks (the client then
                // sends nothing but the target): the double click again, once the last one's window is over.
                for (var attempt = 0; attempt < 3 && Moves(journal).Count == before; attempt++)
                {
                    if (attempt > 0) await Task.Delay(600);
                    await app.DoubleClick(hitX, hitY);
                    for (var i = 0; i < 40 && Moves(journal).Count == before; i++) await Task.Delay(100);
                }
                for (var i = 0; i < 120 && !Chained(Swings()) && Swings().Count < 8; i++) await Task.Delay(100);
                await app.Shot("control-swing.png");
                var swings = Swings();
                output.WriteLine($"double-clicked at {hitX},{hitY}; swings {string.Join(",", swings)}");
                Assert.True(swings.Count >= 3, $"swings {string.Join(",", swings)} after double-clicking {hitX},{hitY}; moves {string.Join(" ", Moves(journal).Skip(before).Select(m => $"{m.Func}:{m.Arg}@{m.X},{m.Y}"))}; targets {string.Join(" | ", Targets(journal))}; {string.Join("\n", app.Text.Split('\n').Where(l => l.Contains("Combat") || l.Contains("ERROR") || l.Contains("threw")).TakeLast(20))}");
                Assert.Equal(14, swings[0]);
                Assert.True(Chained(swings), $"no combo chain 14, 15, 16 in swings {string.Join(",", swings)}");
                await app.Hold("s", 400); // steering ends the chase

                // Turn with the right button and zoom in with the wheel.
                await app.Drag(640, 300, 240, 0, 3);
                await app.Click(640, 300, 4);
                await app.Click(640, 300, 4);
                await Task.Delay(500);
                await app.Shot("control-turned-zoomed.png");

                // Click the ground: a walk there.
                before = Moves(journal).Count;
                await app.Click(640, 620);
                await Task.Delay(2500);
                Assert.Contains(Moves(journal).Skip(before), m => m.Func == 1);
                Assert.DoesNotContain("Gizli-Parola1", app.Text);
            }

            // The journal never holds a password: the login packets' payloads are withheld.
            var lines = File.ReadAllLines(journal);
            Assert.Contains(lines, l => l.Contains(" auth 171 (withheld)", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains(Convert.ToHexString(System.Text.Encoding.ASCII.GetBytes("Gizli-Parola1")), StringComparison.Ordinal));

            await using (var app = new App(display, temp, server, touch: true))
            {
                Assert.True(await app.WaitFor(Velmora.App.DevLogin.WorldShownLine, 180), "never entered the world under --touch:\n" + app.Text);
                await app.Focus();
                var before = Moves(journal).Count;
                // The HUD's joystick dial sits at the bottom left (centre about 90, 612 of 720): hold it pushed up.
                app.X("mousemove", "--window", app.Window!, "90", "612");
                await Task.Delay(100);
                app.X("mousedown", "1");
                for (var i = 1; i <= 7; i++) { app.X("mousemove", "--window", app.Window!, "90", (612 - 10 * i).ToString(CultureInfo.InvariantCulture)); await Task.Delay(50); }
                await Task.Delay(600);
                await app.Shot("control-touch-joystick.png");
                app.X("mouseup", "1");
                await Task.Delay(400);
                var moved = Moves(journal).Skip(before).ToList();
                Assert.Contains(moved, m => m.Func == 1);

                // East toward the trial course's cross wall, then the camera swung round east of the
                // player and low: the wall stands between them and the camera pulls in before it.
                await app.Hold("a", 1000);
                await Task.Delay(300);
                await app.Drag(640, 300, 200, 0, 3);
                await app.Drag(640, 300, 0, -60, 3);
                await Task.Delay(600);
                await app.Shot("control-camera-pulled-in.png");
            }
        }
        finally
        {
            XDisplay.Stop(xvfb);
            xvfb.Dispose();
            LauncherHarness.TryDelete(temp);
        }
    }

    /// <summary>
    /// A character standing five and a half metres east of a village house, the camera swung round
    /// in quarter turns: where the house stands between them the camera pulls in before it.
    /// </summary>
    [SkippableFact]
    public async Task The_camera_pulls_in_before_a_house_between_it_and_the_player()
    {
        var (xvfb, display, reason) = XDisplay.StartPrivate();
        Skip.If(xvfb == null || display == null, reason);
        var temp = Path.Combine(Path.GetTempPath(), "velmora-house-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            Skip.If(Tool("xdotool", display, "version") == null, "xdotool is not installed (apt-get install xdotool).");
            var content = Path.Combine(temp, "content");
            DemoContent.Generate(content);
            await using var server = DevServerHost.Start(new DevServerOptions
            {
                AuthPort = 0, DataDir = Path.Combine(temp, "server"), World = true, WanderIntervalSeconds = 3600,
                Patch = new PatchServerOptions { Port = 0, ContentDir = content },
            });
            // The house west of the plaza's north-west corner stands at village point (108, 146).
            var house = DemoContent.VillageToScene(41, 108, 0, 146);
            var u = 25600f / 131f;
            int x = (int)((house.X + 5.5f - DemoContent.TerrainOrigin(41).X) * u) + 921600, y = (int)((DemoContent.TerrainOrigin(41).Z + DemoContent.MapSizeZ - house.Z) * u) + 204800;
            server.Accounts.CreateAccount("evci", "Gizli-Parola1");
            server.Accounts.Update("evci", a => { a.Empire = 3; a.Slots[0] = new Velmora.DevServer.Auth.CharacterRecord { Id = 7, Name = "evci", X = x, Y = y }; return 0; });
            await using var app = new App(display, temp, server, touch: false, login: "evci");
            Assert.True(await app.WaitFor(Velmora.App.DevLogin.WorldShownLine, 180), "never entered the world:\n" + app.Text);
            await app.Focus();
            await app.Shot("control-house-0.png");
            for (var k = 1; k < 4; k++)
            {
                await app.Drag(640, 300, 200, 0, 3);
                await Task.Delay(600);
                await app.Shot($"control-house-{k}.png");
            }
            Assert.DoesNotContain("threw", app.Text);
        }
        finally
        {
            XDisplay.Stop(xvfb);
            xvfb.Dispose();
            LauncherHarness.TryDelete(temp);
        }
    }
}
