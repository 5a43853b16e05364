using Velmora.Client;
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.DevServer.Game;
using Velmora.DevServer.Web;
using Velmora.Engine.Hosting;
using Velmora.Engine.Storage;
using Velmora.Engine.Ui.Testing;

namespace Velmora.Tests.Launcher;

// Launcher runs remount the shared bundle registry: never beside the registry's own tests.
[CollectionDefinition("VelmoraAssetManager", DisableParallelization = true)]
public sealed class VelmoraAssetManagerCollection;

/// <summary>
/// One client (headless, manual clock) booted against its own DevServer patch server on
/// 127.0.0.1. The client folder can be kept and handed to the next harness (a second start).
/// </summary>
public sealed class LauncherHarness : IAsyncDisposable
{
    public const string MapBundlePath = "bundles/windows/map_41.bundle";
    public const int MapBundleSize = 64 * 1024;

    public static readonly byte[] MapBundleBytes = MakeBytes();
    private static readonly string ContentDir = MakeContent();

    private static byte[] MakeBytes()
    {
        var bytes = new byte[MapBundleSize];
        new Random(41).NextBytes(bytes);
        return bytes;
    }
    private readonly bool _ownsClientDir;

    /// <param name="clientDir">The client's data folder; a new one when null (deleted at the end).</param>
    /// <param name="withServer">False: nothing listens on the patch port (server down).</param>
    /// <param name="configure">Runs on the patch server before the client boots (faults, files, package offer).</param>
    public LauncherHarness(string? clientDir = null, bool withServer = true, Action<PatchServer>? configure = null, IVelmoraApkFileProvider? installer = null,
        Action<MemoryKeyValueStore>? preBoot = null, DateTime? utcStart = null, bool notifierSet = false)
    {
        _ownsClientDir = clientDir == null;
        ClientDir = clientDir ?? Path.Combine(Path.GetTempPath(), "velmora-launcher-" + Guid.NewGuid().ToString("N"));
        VelmoraAssetManager.PatchBundlesDir = null!;
        VelmoraAssetManager.IsMobileOverride = null;
        VelmoraLauncherOverlay.ResetStaticsForTests();
        VelmoraLauncherOverlay.ApkFileProvider = installer ?? new DesktopApkFileProvider();
        if (!notifierSet) VelmoraNotificationBridge.NotifierFactory = () => new EventsFeedTests.FakeNotifier();
        int patchPort;
        if (withServer)
        {
            Server = DevServerHost.Start(new DevServerOptions
            {
                AuthPort = 0,
                DataDir = Path.Combine(ClientDir, "..", Path.GetFileName(ClientDir) + "-server-" + Guid.NewGuid().ToString("N")[..6]),
                AutoRegister = false,
                PasswordHashIterations = 1_000,
                Patch = new PatchServerOptions { Port = 0, ContentDir = ContentDir },
            });
            Patch = Server.Patch!;
            configure?.Invoke(Patch);
            patchPort = Patch.Port;
        }
        else patchPort = 1;
        Store = new MemoryKeyValueStore();
        Store.SetString(GameNetworkManager.PrefServerIp, "127.0.0.1");
        Store.SetInt(GameNetworkManager.PrefPatchPort, patchPort);
        Store.SetInt(GameNetworkManager.PrefAuthPort, Server?.AuthPort ?? 1);
        preBoot?.Invoke(Store);
        Host = new HeadlessHost(new HeadlessOptions { Store = Store, Paths = AppPaths.ForTests(ClientDir), UtcStart = utcStart });
        Ui = new UiDriver(Host);
        VelmoraGame.Boot(Host.Runtime);
        Host.Step();
        Launcher = VelmoraLauncherOverlay.Instance ?? throw new InvalidOperationException("The hub made no launcher.");
    }

    public string ClientDir { get; }
    public string PatchRoot => Path.Combine(ClientDir, "data", "VelmoraPatch");
    public DevServerHost? Server { get; }
    public PatchServer Patch { get; } = null!;
    public MemoryKeyValueStore Store { get; }
    public HeadlessHost Host { get; }
    public UiDriver Ui { get; }
    public VelmoraLauncherOverlay Launcher { get; }

    /// <summary>The run has ended: no run in progress and no package download.</summary>
    public bool Settled => !Launcher.IsRunning && !Launcher.IsDownloadingApk && !Launcher.IsHandingOff;

    /// <summary>Steps 1/60 s frames (with a moment for the network) until the condition holds; fails after the real-time limit.</summary>
    public void WaitUntil(Func<bool> condition, string what, double realSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Timed out waiting for: {what} (status '{Launcher.StatusLine}' / '{Launcher.DetailLine}', running {Launcher.IsRunning}).");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits for the end of the run (after the manifest was asked for at least once).</summary>
    public void WaitSettled(double realSeconds = 30) => WaitUntil(() => Settled && Launcher.StatusLine.Length > 0 && Launcher.StatusLine != "Sunucuya bağlanılıyor...", "the run to end", realSeconds);

    public string Local(string path) => Path.Combine(PatchRoot, path.Replace('/', Path.DirectorySeparatorChar));

    public List<PatchRequest> RequestsFor(string path) => Patch.Requests.Where(r => r.Path == path).ToList();

    public async ValueTask DisposeAsync()
    {
        // The platform bridges are statics: later clients get the desktop ones again.
        VelmoraLauncherOverlay.ApkFileProvider = new DesktopApkFileProvider();
        VelmoraNotificationBridge.NotifierFactory = () => new DesktopEventNotifier();
        if (Server != null) await Server.DisposeAsync();
        if (Server != null) TryDelete(Server.Options.DataDir);
        if (_ownsClientDir) TryDelete(ClientDir);
    }

    public static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The bundle fixture: one map bundle of fixed bytes (map bundles are only recorded, never opened here).</summary>
    private static string MakeContent()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-launcher-content-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "map_41.bundle"), MapBundleBytes);
        return dir;
    }
}
