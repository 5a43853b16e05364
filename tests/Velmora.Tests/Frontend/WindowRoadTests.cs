/*
 * Runs one end-to-end test in which the app is a separate process on a private X display and the
 * server lives in the test process. Input goes out through xdotool, and results come back by three
 * routes: F12 pictures, the lines the app prints, and the account records of the server. The steps
 * depend on their order, because a picture of one stage is the baseline that a later stage is
 * compared with. The helpers at the end reduce a picture to sampled pixel tests over a rectangle.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;
using Velmora.Tests.Support;
using Velmora.Tools.Demo;
using Xunit.Abstractions;

namespace Velmora.Tests.Frontend;

/// <summary>
/// The built app in a window of its own display, against a DevServer of this test, driven by the
/// X server's mouse and keyboard (xdotool): the server bar, login, select with its turning
/// preview, create, the delete modal, play with the loading screen, and the connection-lost card
/// after a cut link. Every stage is photographed (F12) and the pictures are checked.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
public class WindowRoadTests(ITestOutputHelper output)
{
    // The lobby canvas scales 1920 × 1080 to the 1280 × 720 window by 2/3; these are window pixels.
    private static readonly (int X, int Y) ServerKey = (135, 25), UserField = (685, 270), PlayKey = (154, 565), DeleteKey = (282, 565),
        CreateKey = (218, 565), SlotRight = (322, 518), SlotLeft = (114, 518), CodeField = (640, 354), ConfirmDelete = (577, 404), NameField = (218, 506),
        SubmitCreate = (154, 561), Preview = (794, 344), LauncherPlay = (1152, 671);

    /// <summary>
    /// Lazy runs the generator at the first read of Value and hands the same directory to later
    /// readers in the process.
    /// </summary>
    private static readonly Lazy<string> Content = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-road-content-" + Guid.NewGuid().ToString("N")[..8]);
        DemoContent.Generate(dir);
        return dir;
    });

    /// <summary>
    /// SkippableFact lets Skip.If end the test as skipped instead of failed, which is how a machine
    /// without a display or xdotool is handled.
    /// </summary>
    [SkippableFact]
    public async Task The_road_from_login_to_the_world_in_a_real_window()
    {
        var (xvfb, display, reason) = XDisplay.StartPrivate();
        Skip.If(xvfb == null || display == null, reason);
        var temp = Path.Combine(Path.GetTempPath(), "velmora-road-" + Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(RepoPaths.ArtifactDir, "lobby-road");
        // A using variable may be null, so without a private keyring nothing is disposed and the
        // bus address is dropped from the app's environment further down.
        using var keyring = PrivateKeyring.Missing == null ? new PrivateKeyring() : null;
        // Port 0 lets the system pick free ports, so the real numbers are read back from the
        // server afterwards. The link cut after 2 seconds is what produces the disconnect that the
        // last stage waits for.
        var server = DevServerHost.Start(new DevServerOptions
        {
            AuthPort = 0, DataDir = Path.Combine(temp, "server"), AutoRegister = true, PasswordHashIterations = 1_000,
            RegisterDeleteCode = "1234567", CutGameLinkAfterSeconds = 2, PingIntervalSeconds = 0,
            Patch = new Velmora.DevServer.Web.PatchServerOptions { Port = 0, ContentDir = Content.Value },
        });
        Process? app = null;
        try
        {
            // This skip sits inside the try because the server and the display already run and the
            // finally block has to stop them.
            Skip.If(ExternalTool.Run("xdotool", "version", display) == null, "xdotool is not installed (apt-get install xdotool).");
            // Shot picks the last shot file by name, so pictures left from an earlier run could be
            // taken for new ones.
            if (Directory.Exists(shots)) Directory.Delete(shots, true);
            // The preferences are written before the app starts, into the directory it gets as
            // --config-dir, because the server's ports are known only at run time.
            var store = new JsonFileKeyValueStore(Path.Combine(temp, "config", "prefs.json"));
            store.SetString("Velmora_ServerIP", "127.0.0.1");
            store.SetInt("Velmora_AuthPort", server.AuthPort);
            store.SetInt("Velmora_GamePort", server.Channels[0].Port);
            store.Save();
            server.Accounts.CreateAccount("ayse", "parola1", "1234567");
            // Only slot 0 is filled. Slot 1 stays empty, so the test can create a character there,
            // find it by that index and delete it again.
            server.Accounts.Update("ayse", a =>
            {
                a.Empire = 2;
                a.Slots[0] = new CharacterRecord { Id = 5, Name = "Işıl", Job = 1, Level = 12, PlayMinutes = 75, St = 30, Ht = 60, Dx = 40, Iq = 80, X = 420000, Y = 900000 };
                return 0;
            });

            // The output handlers run on other threads while the test searches the lines, hence a
            // concurrent queue.
            var said = new ConcurrentQueue<string>();
            // The arguments are passed as a list, so paths with spaces need no quoting. Redirected
            // output and a changed environment both require UseShellExecute to be false.
            var psi = new ProcessStartInfo("dotnet",
                [RepoPaths.AppDll, "--windowed", "--width", "1280", "--height", "720", "--no-devserver", "--shot-dir", shots, "--patch-port", N(server.Patch!.Port),
                 "--data-dir", Path.Combine(temp, "data"), "--config-dir", Path.Combine(temp, "config")])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                // Raylib saves its own F12 capture into the working directory: keep it out of the checkout.
                WorkingDirectory = temp,
            };
            psi.Environment["DISPLAY"] = display;
            psi.Environment["XDG_STATE_HOME"] = Path.Combine(temp, "state");
            // Without a private keyring the variable is removed, so the app does not inherit the
            // bus address of the session that runs the test.
            if (keyring != null) psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = keyring.Address;
            else psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
            app = Process.Start(psi)!;
            // A null Data marks the end of the stream and is not a line. Both streams feed one
            // queue, so a wait need not know which of them carries the text.
            app.OutputDataReceived += (_, e) => { if (e.Data != null) said.Enqueue(e.Data); };
            app.ErrorDataReceived += (_, e) => { if (e.Data != null) said.Enqueue(e.Data); };
            // The handlers receive nothing until reading begins, and an undrained pipe could fill
            // up and block the app.
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();

            string? window = null;
            // Up to 150 tries with 200 ms between them give about 30 s plus the time xdotool
            // takes. The loop stops early when the app has exited, since no window can follow.
            for (var i = 0; i < 150 && window == null && !app.HasExited; i++)
            {
                window = ExternalTool.Run("xdotool", "search", "--onlyvisible", "--name", "^Velmora$", display)?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (window == null) await Task.Delay(200);
            }
            Assert.True(window != null, "no window appeared");
            // Keys and Type name no window, so their input goes to whichever window has the focus.
            // Focusing is therefore repeated until xdotool reports success, at most 50 times.
            for (var i = 0; i < 50 && ExternalTool.Run("xdotool", "windowfocus", "--sync", window, display) == null; i++) await Task.Delay(100);
            await Task.Delay(1500);

            // The window reads mouse buttons once a frame: a press is held longer than a slow frame
            // of a loaded machine, timed by xdotool itself (a process start can take longer than that).
            async Task Click((int X, int Y) at)
            {
                ExternalTool.Run("xdotool", "mousemove", "--window", window!, "--sync", N(at.X), N(at.Y), "mousedown", "1", "sleep", Press, "mouseup", "1", display);
                await Task.Delay(250);
            }
            async Task Keys(params string[] keys) { foreach (var k in keys) ExternalTool.Run("xdotool", "key", k, display); await Task.Delay(250); }
            async Task Type(string text) { ExternalTool.Run("xdotool", "type", "--delay", "40", text, display); await Task.Delay(250); }
            // Counts only shot-*.png. The copies made under stage names lie in the same directory
            // but do not match, so they cannot pass for a new picture.
            int Saved() => Directory.Exists(shots) ? Directory.GetFiles(shots, "shot-*.png").Length : 0;
            // Presses F12, waits up to about 15 s for the number of shots to grow, and copies the
            // newest one to the stage's name. Newest means last in ordinal order, so the app's
            // file names must sort in the order they were taken. A name used twice keeps only its
            // latest picture.
            async Task<string> Shot(string name)
            {
                var before = Saved();
                ExternalTool.Run("xdotool", "key", "F12", display);
                for (var i = 0; i < 150 && Saved() <= before; i++) await Task.Delay(100);
                Assert.True(Saved() > before, "F12 saved no picture for " + name);
                // Written in one go by the app, but give it a moment to close the file.
                await Task.Delay(100);
                var file = Directory.GetFiles(shots, "shot-*.png").OrderBy(f => f, StringComparer.Ordinal).Last();
                var named = Path.Combine(shots, name + ".png");
                File.Copy(file, named, true);
                output.WriteLine("picture: " + named);
                return named;
            }
            // Pictures until one shows what the last step should have drawn: a loaded machine takes a
            // while for the next screen, and a step that went on before it would click into the old one.
            async Task<Texture2D> ShotUntil(string name, Func<Texture2D, bool> shows, string what, int seconds = 60)
            {
                var deadline = DateTime.UtcNow.AddSeconds(seconds);
                while (true)
                {
                    var picture = Picture(await Shot(name));
                    if (shows(picture)) return picture;
                    Assert.True(DateTime.UtcNow < deadline, $"{what} did not show within {seconds} s (last picture {name}.png)");
                    await Task.Delay(300);
                }
            }
            // Searches all lines since the start, so a line printed before the call counts at
            // once. It therefore cannot wait for a second occurrence of the same text. The time is
            // counted in polls of 100 ms: 120 seconds are 1200 polls.
            async Task Until(string line, int seconds = 60)
            {
                for (var i = 0; i < seconds * 10 && !said.Any(s => s.Contains(line, StringComparison.Ordinal)); i++) await Task.Delay(100);
                Assert.True(said.Any(s => s.Contains(line, StringComparison.Ordinal)), $"the app never said '{line}':\n" + string.Join("\n", said));
            }

            // The launcher's first run downloads the demo content and waits for its play key.
            await Until("[VelmoraLauncher] Patch ready", 120);
            await Task.Delay(1500);
            // This picture is the baseline that shows the launcher has gone.
            var launcher = Picture(await Shot("launcher"));
            await Click(LauncherPlay);
            // A difference from the launcher alone would also accept a blank frame between the
            // screens. The colour count asks for a drawn card: the 400 × 290 area gives 134 × 97
            // samples, and more than 60 distinct colours must be among them.
            var login = await ShotUntil("login", p => Differs(launcher, p, 440, 190, 840, 480) && Colours(p, 440, 190, 840, 480) > 60, "the login card");
            await Click(ServerKey);
            var bar = await ShotUntil("server-bar", p => Differs(login, p, 300, 40, 980, 100), "the server bar");
            await Click(ServerKey);

            await Click(UserField);
            await Type("ayse");
            await Keys("Tab");
            await Type("parola1");
            await Keys("Return");
            await Until("LOGIN SUCCESSFUL");
            await Task.Delay(1500);
            // The board's bars ease in: two pictures 0.7 s apart, until the board stands still between them.
            var select1 = Picture(await Shot("select-1"));
            await Task.Delay(700);
            var select2 = Picture(await Shot("select-2"));
            // Each round moves the newer picture into select1, so the pair stays neighbours in
            // time. The final pair serves the closing checks, where the board must match and the
            // preview must differ. After 20 rounds the loop gives up, and the closing check on the
            // board then fails.
            for (var i = 0; i < 20 && Differs(select1, select2, 60, 130, 380, 600); i++)
            {
                select1 = select2;
                await Task.Delay(700);
                select2 = Picture(await Shot("select-2"));
            }

            await Click(DeleteKey);
            var modal = await ShotUntil("delete-modal", p => Differs(select1, p, 480, 280, 800, 440), "the delete modal");
            await Keys("Escape");

            await Click(SlotRight);
            var empty = await ShotUntil("empty-slot", p => Differs(select2, p, 60, 130, 380, 600), "the empty second slot");
            await Click(CreateKey);
            // The baseline is the empty slot, not the first character's board, because that is the
            // screen the create key was pressed on.
            var create = await ShotUntil("create", p => Differs(empty, p, 60, 160, 380, 420), "the create screen");
            await Click(NameField);
            await Type("Yagmur");
            await Click(SubmitCreate);
            // The server's own record is polled for up to about 30 s, which proves that the
            // request arrived and was stored, not merely that a screen changed.
            for (var i = 0; i < 300 && server.Accounts.Find("ayse")!.Slots[1] == null; i++) await Task.Delay(100);
            Assert.True(server.Accounts.Find("ayse")!.Slots[1]?.Name == "Yagmur", "no character was created:\n" + string.Join("\n", said.TakeLast(40)));
            await Task.Delay(500);
            // A drag turns the new character on its pedestal; then it is deleted with the development code.
            ExternalTool.Run("xdotool", "mousemove", "--window", window!, "--sync", N(Preview.X), N(Preview.Y), "mousedown", "1", display);
            // The button is held from the call before the loop to the one after it. Eight moves of
            // 20 px, 40 ms apart, carry the pointer 160 px to the right, so the app can see a drag
            // over several frames rather than one jump.
            for (var dx = 20; dx <= 160; dx += 20) { ExternalTool.Run("xdotool", "mousemove", "--window", window!, "--sync", N(Preview.X + dx), N(Preview.Y), display); await Task.Delay(40); }
            ExternalTool.Run("xdotool", "mouseup", "1", display);
            await Task.Delay(300);
            await Click(DeleteKey);
            await Click(CodeField);
            await Type("1234567");
            await Click(ConfirmDelete);
            // The reverse of the wait after creation: the slot must become null again on the
            // server.
            for (var i = 0; i < 300 && server.Accounts.Find("ayse")!.Slots[1] != null; i++) await Task.Delay(100);
            Assert.Null(server.Accounts.Find("ayse")!.Slots[1]);
            await Task.Delay(300);

            // Back to the first character, then play: the picture right after the press shows the loading screen.
            await Click(SlotLeft);
            // Here the predicate is negated: the board must look like select2 again, which shows
            // that the first character is selected before play is pressed.
            await ShotUntil("first-slot", p => !Differs(select2, p, 60, 130, 380, 600), "the first character's board again");
            // Counted before the click, because the next call takes its picture itself and a later
            // count could already include it.
            var shotsBefore = Saved();
            // The click and F12 share one xdotool call. Starting a second process for the key
            // could take longer than the loading screen stays up.
            ExternalTool.Run("xdotool", "mousemove", "--window", window!, "--sync", N(PlayKey.X), N(PlayKey.Y), "mousedown", "1", "sleep", Press, "mouseup", "1", "key", "F12", display);
            for (var i = 0; i < 150 && Saved() <= shotsBefore; i++) await Task.Delay(100);
            await Task.Delay(100);
            var loading = Picture(Directory.GetFiles(shots, "shot-*.png").OrderBy(f => f, StringComparer.Ordinal).Last());
            File.Copy(Directory.GetFiles(shots, "shot-*.png").OrderBy(f => f, StringComparer.Ordinal).Last(), Path.Combine(shots, "loading.png"), true);
            // The two waits follow the order of events: the app enters the game first, then the
            // server cuts the link, and only then can the card be photographed.
            await Until("Server phase transition: Phase_Game");
            await Until("[Network] Socket disconnected from server.");
            await Task.Delay(400);
            var card = Picture(await Shot("connection-lost"));

            // Written before the closing checks, so the log is there to read when one of them
            // fails.
            File.WriteAllLines(Path.Combine(shots, "app.log"), said);
            // The checks: each stage drew what it should, where it should.
            Assert.True(Differs(launcher, login, 440, 190, 840, 480), "the launcher did not give way to the lobby");
            Assert.True(Colours(login, 440, 190, 840, 480) > 60, "the login card is not drawn");
            Assert.True(Differs(login, bar, 300, 40, 980, 100), "the server bar did not open");
            Assert.True(Colours(select1, 60, 120, 380, 620) > 40, "the select board is not drawn");
            // Between the two select pictures only the preview and the stage move; the board stays still.
            Assert.False(Differs(select1, select2, 60, 130, 380, 600), "the board changed between two frames");
            // No input falls between these two pictures, so a difference here means that the
            // preview turns by itself.
            Assert.True(Differs(select1, select2, 560, 100, 1040, 640), "the preview did not turn");
            Assert.True(Differs(select1, modal, 480, 280, 800, 440), "the delete modal did not open");
            Assert.True(Differs(select1, create, 60, 160, 380, 420), "the create screen did not show");
            // Darkness is measured over the top 500 rows only. The comparison with the board is
            // needed as well, since a dark lobby could pass the first test.
            Assert.True(Dark(loading, 0, 0, 1280, 500) && Differs(select1, loading, 60, 130, 380, 600), "the loading screen did not cover the lobby");
            Assert.True(Differs(loading, card, 360, 240, 920, 480), "the connection-lost card did not show");
            Assert.Contains(said, s => s.Contains("[Network] LOGIN SUCCESSFUL", StringComparison.Ordinal));
            // The password was typed into the login form, so this checks that the app does not
            // print it.
            Assert.DoesNotContain(said, s => s.Contains("parola1", StringComparison.Ordinal));
        }
        finally
        {
            // The whole process tree is killed and waited for first, so the app no longer uses the
            // server, the display or the temporary directory when they go.
            if (app is { HasExited: false }) { app.Kill(true); app.WaitForExit(); }
            app?.Dispose();
            await server.DisposeAsync();
            XDisplay.Stop(xvfb);
            xvfb.Dispose();
            // Cleaning up is best effort: a file still held or protected leaves the directory
            // behind without hiding the test's result.
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>How long a click's button is held, in seconds (xdotool's sleep).</summary>
    private const string Press = "0.25";

    /// <summary>
    /// An undecodable file becomes an exception that names it, rather than a null passed on to the
    /// pixel tests.
    /// </summary>
    private static Texture2D Picture(string file) => Texture2D.Decode(File.ReadAllBytes(file), Path.GetFileName(file)) ?? throw new InvalidOperationException(file + " is not a picture");

    /// <summary>
    /// Counts the distinct colours among every third pixel in both directions, with x1 and y1
    /// exclusive. A flat area gives 1, so a high count means that something detailed is drawn
    /// there.
    /// </summary>
    private static int Colours(Texture2D t, int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<Color>();
        for (var y = y0; y < y1; y += 3)
            for (var x = x0; x < x1; x += 3) seen.Add(t.GetPixel(x, y));
        return seen.Count;
    }

    /// <summary>
    /// Compares every second pixel in both directions and ignores small noise: the three channel
    /// differences must add up to more than 0.06, which is 16 steps of an 8-bit channel. More than
    /// 40 such pixels make a difference. The board area of 320 × 470 has 160 × 235 = 37,600
    /// samples, so about 0.1 % of them is enough.
    /// </summary>
    private static bool Differs(Texture2D a, Texture2D b, int x0, int y0, int x1, int y1)
    {
        var changed = 0;
        for (var y = y0; y < y1; y += 2)
            for (var x = x0; x < x1; x += 2)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.06f) changed++;
            }
        return changed > 40;
    }

    /// <summary>
    /// Averages the three channels over every seventh pixel in both directions. An empty rectangle
    /// gives 0 / 0, which is NaN, and so counts as not dark.
    /// </summary>
    private static bool Dark(Texture2D t, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        var n = 0;
        for (var y = y0; y < y1; y += 7)
            for (var x = x0; x < x1; x += 7) { var p = t.GetPixel(x, y); sum += (p.R + p.G + p.B) / 3; n++; }
        return sum / n < 0.25;
    }
}
