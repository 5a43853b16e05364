using System.CommandLine;
using Velmora.DevServer.Game;
using Velmora.Client;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.Storage;

namespace Velmora.App;

public static class Program
{
    /// <summary>
    /// C heaps the process's threads share: the driver's rasteriser threads and the runtime's pool
    /// threads would otherwise each keep one, with what they freed in it.
    /// </summary>
    internal const int CHeaps = 2;

    /// <summary>C heap blocks of this many bytes and more are mapped on their own and go back when freed (the driver's pictures and buffers).</summary>
    internal const int MappedCBlockBytes = 1 << 20;

    public static int Main(string[] args)
    {
        // First, before the threads that malloc start.
        MemoryGiveBack.LimitCHeaps(CHeaps);
        MemoryGiveBack.MapLargeCBlocks(MappedCBlockBytes);
        var windowed = new Option<bool>("--windowed") { Description = "Run in a window instead of borderless full screen." };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Persistent data folder (downloaded game data)." };
        var configDir = new Option<string?>("--config-dir") { Description = "Folder of the settings store." };
        var frames = new Option<int>("--frames") { Description = "Run this many frames, then exit." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to this file." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (no drawing); use with --frames." };
        var noDevServer = new Option<bool>("--no-devserver") { Description = "Do not start the built-in development server." };
        var shotDir = new Option<string?>("--shot-dir") { Description = "Every F12 press saves the frame into this folder as shot-NN.png." };
        var touch = new Option<bool>("--touch") { Description = "Play as on a touch screen: the on-screen controls show and the left mouse button is finger 0." };
        var visualSuite = new Option<bool>("--visual-suite") { Description = "Development builds: run as the development editor does, with the mobile visual suite (sky, moon shafts, water look, snow, village foliage)." };
        var journal = new Option<string?>("--journal") { Description = "The built-in development server writes every packet it receives to this file." };
        var devPorts = new Option<bool>("--dev-ports") { Description = "The built-in servers take the fixed development ports (authentication 11102, channels 12102 and 12122, patch 8091) instead of ports the system chooses." };
        var authPort = new Option<int>("--auth-port") { Description = "Port of the authentication server on 127.0.0.1: the built-in one listens there, and with --no-devserver the client looks there." };
        var channelPorts = new Option<string?>("--channel-ports") { Description = "Ports of the game channels 1, 2, ... separated by commas (e.g. 40002,40003): the built-in ones listen there, and with --no-devserver the client looks there." };
        var patchPort = new Option<int>("--patch-port") { Description = "Port of the patch server and web API on 127.0.0.1: the built-in one listens there, and with --no-devserver the client looks there." };
        var patchFault = new Option<string[]>("--patch-fault") { Description = "Make the built-in patch server misbehave for a path: path=fault[:arg] (slow, stall, cut, wrongbytes, range200, range412, range416, toomanybytes, badbody, emptybody, hugebody, down, servererror, redirect).", AllowMultipleArgumentsPerToken = false };
        var devLogin = new Option<string?>("--dev-login") { Description = "Development builds: log in with this account (password from VELMORA_DEV_PASSWORD) and enter the world." };
        var devSlot = new Option<int>("--dev-slot") { Description = "The character slot (0 to 3) --dev-login enters; an empty slot gets a new character." };
        var packageOffer = new Option<Velmora.DevServer.Web.PackageOffer>("--package-offer") { Description = "Which application package the built-in patch server announces (None, Newer, Mandatory, NoDigest)." };
        var loginWord = new Option<string?>("--devserver-login-word") { Description = "The development server refuses every login with this word (NOID, WRONGPWD, BLOCK...)." };
        var select = new Option<SelectAnswer>("--devserver-select") { Description = "How the development server answers a character selection: Normal, Close or Ignore." };
        var holdLoading = new Option<double>("--devserver-hold-loading") { Description = "Seconds the development server holds the loading phase." };
        var stats = new Option<bool>("--stats") { Description = "Show frames per second, frame milliseconds and draw calls over the game (F3 turns it on and off)." };
        var statsLog = new Option<string?>("--stats-log") { Description = "Write one line of frame statistics a second to this file (the first frame and the login board are noted with the seconds since the process started)." };
        var devChat = new Option<string[]>("--dev-chat") { Description = "Development builds, with --dev-login: say these chat lines once in the world (e.g. \"/crowd 500\").", AllowMultipleArgumentsPerToken = false };
        var cutAfter = new Option<double>("--devserver-cut-after") { Description = "Seconds after entering the game at which the development server cuts the link." };

        var root = new RootCommand("Velmora, an online fantasy role-playing game client.")
        {
            windowed, width, height, dataDir, configDir, frames, screenshot, headless, noDevServer, devPorts, authPort, channelPorts, shotDir, patchPort, patchFault, packageOffer, loginWord, select, holdLoading, cutAfter, devLogin, devSlot, touch, journal, stats, statsLog, devChat, visualSuite,
        };
        root.SetAction(parse => Run(new AppOptions
        {
            Windowed = parse.GetValue(windowed),
            Width = parse.GetValue(width),
            Height = parse.GetValue(height),
            DataDir = parse.GetValue(dataDir),
            ConfigDir = parse.GetValue(configDir),
            Frames = parse.GetValue(frames),
            Screenshot = parse.GetValue(screenshot),
            ShotDir = parse.GetValue(shotDir),
            Headless = parse.GetValue(headless),
            NoDevServer = parse.GetValue(noDevServer),
            DevPorts = parse.GetValue(devPorts),
            AuthPort = parse.GetValue(authPort),
            ChannelPorts = parse.GetValue(channelPorts),
            PatchPort = parse.GetValue(patchPort),
            PatchFaults = parse.GetValue(patchFault) ?? [],
            PackageOffer = parse.GetValue(packageOffer),
            Touch = parse.GetValue(touch),
            Journal = parse.GetValue(journal),
            VisualSuite = parse.GetValue(visualSuite),
            DevLogin = parse.GetValue(devLogin),
            DevSlot = parse.GetValue(devSlot),
            DevChat = parse.GetValue(devChat) ?? [],
            Stats = parse.GetValue(stats),
            StatsLog = parse.GetValue(statsLog),
            DevServer = new DevServerSwitches(parse.GetValue(loginWord), parse.GetValue(select), Math.Max(0, parse.GetValue(holdLoading)), Math.Max(0, parse.GetValue(cutAfter))),
        }));
        return root.Parse(args).Invoke();
    }

    public sealed class AppOptions
    {
        public bool Windowed { get; init; }
        public int Width { get; init; } = 1280;
        public int Height { get; init; } = 720;
        public string? DataDir { get; init; }
        public string? ConfigDir { get; init; }
        public int Frames { get; init; }
        public string? Screenshot { get; init; }
        public string? ShotDir { get; init; }
        public bool Headless { get; init; }
        public bool NoDevServer { get; init; }
        public bool DevPorts { get; init; }
        /// <summary>0: not given.</summary>
        public int AuthPort { get; init; }
        /// <summary>Comma-separated channel ports; null: not given.</summary>
        public string? ChannelPorts { get; init; }
        /// <summary>0: not given.</summary>
        public int PatchPort { get; init; }
        public string[] PatchFaults { get; init; } = [];
        public Velmora.DevServer.Web.PackageOffer PackageOffer { get; init; }
        public bool Touch { get; init; }
        public string? Journal { get; init; }
        public bool VisualSuite { get; init; }
        public string? DevLogin { get; init; }
        public int DevSlot { get; init; }
        public string[] DevChat { get; init; } = [];
        public bool Stats { get; init; }
        public string? StatsLog { get; init; }
        internal DevServerSwitches? DevServer { get; init; }
    }

    public static int Run(AppOptions o)
    {
        // 1. Folders and logs.
        var paths = AppPaths.FromEnvironment(o.DataDir, o.ConfigDir);
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        try
        {
            // Each copy of the app logs into a file of its own; velmora.log links to the newest.
            file = new FileLogSink(ProcessLogFile.Prepare(paths.StatePath, AppPaths.LogName, Environment.ProcessId));
            Log.AddSink(file);
            ProcessLogFile.PointLatestAt(file.Path, AppPaths.LogName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"[App] No log file: {e.Message}"); }
        try
        {
            Log.Info($"[App] Velmora starting; data '{paths.PersistentDataPath}', config '{paths.ConfigPath}', log '{file?.Path ?? "console only"}'.");
            if (o.Width <= 0 || o.Height <= 0 || o.Frames < 0)
            {
                Log.Error("[App] --width, --height and --frames must be positive.");
                return 1;
            }
            if (ParsePorts(o) is not { } ports)
            {
                Log.Error("[App] --auth-port, --patch-port and each of --channel-ports (at most four, separated by commas) must be ports from 1 to 65535.");
                return 1;
            }
            // 2. The built-in development server, unless asked not to or the build talks to production:
            // it starts beside the runtime and the window, and the game boots once it listens.
            var production = Velmora.Client.Session.SessionSettings.IsProductionEndpointsActive;
            var devServerStart = Task.Run(() => DevServerRunner.StartUnless(o.NoDevServer || production, paths, ports, o.PackageOffer, o.PatchFaults, o.DevServer, o.Journal));
            using var devServer = new DevServerRunner.Pending(devServerStart);
            // 3. The runtime.
            var store = new JsonFileKeyValueStore(paths.StoreFile);
            // The patch port is no setting of the player's: one left by an older run would outlive its server.
            store.DeleteKey(Velmora.Client.Session.GameNetworkManager.PrefPatchPort);
            var runtime = new Runtime(new RuntimeOptions
            {
                Store = store,
                Paths = paths,
            });
            runtime.Screen.SetSize(o.Width, o.Height);
            if (o.Touch)
            {
                runtime.Screen.TouchSupported = true;
                runtime.Input.SimulateTouchWithMouse = true;
            }
            if (o.VisualSuite)
            {
                if (Velmora.Client.Session.SessionSettings.IsProductionEndpointsActive)
                {
                    Log.Error("[App] --visual-suite is refused in builds that use the production servers.");
                    return 1;
                }
                Velmora.Client.Data.VelmoraSettings.DevelopmentEditor = true;
            }
            VelmoraGame.WireServices();
            runtime.Enter();
            // While the window opens (nothing on the main thread touches these until the game
            // boots): the downloaded bundles are mounted, so the lobby's preview finds its bodies
            // when it builds, then the lobby's pictures are decoded (after the mount: a picture
            // that does not decode is looked for in the bundles); and the launcher's pictures are
            // painted, so the two screens' builds only place them, after the fonts are read.
            var bundles = Task.Run(() =>
            {
                Velmora.Client.Data.VelmoraAssetManager.LoadAllDownloadedBundles();
                Velmora.Client.Frontend.LobbyUIController.PrewarmArt();
            });
            // Then the catalog's tables, which nothing reads before the first frame.
            Velmora.Client.Data.OrvaneDatabase.PreloadInBackground(bundles);
            Velmora.Client.Frontend.VelmoraLauncherArt.RegisterAll();
            var resources = runtime.Resources;
            _ = Task.Run(() =>
            {
                // The system's fonts are found and read once (the first text of the boot waits for them).
                _ = Velmora.Engine.Rendering.SystemFonts.Regular;
                Velmora.Client.Frontend.VelmoraLauncherArt.Prewarm(resources.LoadBytes);
            });
            using var signals = new QuitSignals(runtime);
            // 4. The game, once the window is open and the servers listen; then the host's frames.
            bool Boot()
            {
                // Pointed at this run's servers, whose ports are known once they listen.
                var servers = devServer.Wait();
                bundles.GetAwaiter().GetResult();
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"[App] Booting {Velmora.Engine.Core.SystemClock.SecondsSinceProcessStart:0.000} s after the process started (window open, servers listening, bundles mounted)."));
                if (!production) Velmora.Client.Session.SessionSettings.UseRunEndpoints(runtime, servers.Endpoints);
                VelmoraGame.Boot(runtime);
                return o.DevLogin == null || DevLogin.TryInstall(runtime, o.DevLogin, o.DevSlot, o.DevChat);
            }
            var code = o.Headless ? (Boot() ? RunHeadless(runtime, o) : 1) : RunWindow(runtime, o, Boot);
            if (code == 0 && runtime.IsQuitting) Log.Info("[App] Velmora quit cleanly.");
            return code;
        }
        finally
        {
            Log.RemoveSink(console);
            if (file != null) { Log.RemoveSink(file); file.Dispose(); }
        }
    }

    /// <summary>The ports the command line names, or null when one of them is not a port.</summary>
    internal static DevServerPorts? ParsePorts(AppOptions o)
    {
        static bool IsPort(int p) => p is > 0 and <= 65535;
        if ((o.AuthPort != 0 && !IsPort(o.AuthPort)) || (o.PatchPort != 0 && !IsPort(o.PatchPort))) return null;
        int[]? channels = null;
        if (o.ChannelPorts != null)
        {
            var parts = o.ChannelPorts.Split(',', StringSplitOptions.TrimEntries);
            channels = new int[parts.Length];
            for (var i = 0; i < parts.Length; i++)
                if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out channels[i]) || !IsPort(channels[i])) return null;
            if (channels.Length > 4) return null;
        }
        return new DevServerPorts(o.DevPorts, o.AuthPort, channels, o.PatchPort);
    }

    /// <summary>The window: the world layer draws every camera's view, the UI goes over it.</summary>
    private static int RunWindow(Runtime runtime, AppOptions o, Func<bool> boot)
    {
        var host = new RaylibHost(runtime, new RaylibHostOptions
        {
            Width = o.Width,
            Height = o.Height,
            Windowed = o.Windowed || o.Frames > 0,
            Frames = o.Frames,
            ScreenshotPath = o.Screenshot,
            ShotFolder = o.ShotDir,
            ShowStats = o.Stats,
            StatsLogPath = o.StatsLog,
        });
        using var world = new WorldLayer();
        host.Layers.Add(world);
        // Without a sound device the game plays on in silence.
        using var audio = new RaylibAudio();
        if (audio.Attach(runtime)) host.Layers.Add(audio);
        return host.Run(boot);
    }

    private static int RunHeadless(Runtime runtime, AppOptions o)
    {
        if (o.Screenshot != null) Log.Warning("[App] --screenshot needs a window; ignored with --headless.");
        if (o.Frames == 0) Log.Info("[App] Running without a window until Ctrl+C or SIGTERM.");
        var clock = new SystemTimeSource();
        var frames = 0;
        while (!runtime.QuitRequested && (o.Frames == 0 || frames < o.Frames))
        {
            runtime.Frame();
            frames++;
            // A headless run has no vsync: pace it to the target frame rate.
            var due = frames / (double)Math.Max(1, runtime.Screen.TargetFrameRate);
            var wait = due - clock.ElapsedSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        runtime.Quit();
        return 0;
    }
}
