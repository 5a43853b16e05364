using System.Net.Sockets;
using Velmora.DevServer.Game;
using Velmora.DevServer.Web;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Storage;
using Velmora.Tools.Demo;

namespace Velmora.App;

/// <summary>Test switches of the development server, from the app's command line.</summary>
internal sealed record DevServerSwitches(string? LoginWord, SelectAnswer Select, double HoldLoadingSeconds, double CutAfterSeconds);

/// <summary>Runs the development server in-process for the length of the app's run.</summary>
internal sealed class DevServerRunner : IDisposable
{
    public const int VelmoraPatchPort = 8091;

    private readonly DevServerHost? _host;

    private DevServerRunner(DevServerHost? host) => _host = host;

    /// <summary>The demo's trial spots on the Vessa start field (server units): a stun spot three steps ahead of the start, a push spot three steps to its left.</summary>
    public static readonly (int X, int Y) DemoStunSpot = (921600 + 48000, 204800 + 52000 + 600);
    public static readonly (int X, int Y) DemoPushSpot = (921600 + 48000 - 600, 204800 + 52000);

    /// <summary>The delete code of accounts the development server registers by themselves.</summary>
    public const string DevelopmentDeleteCode = "1234567";

    public static DevServerRunner StartUnless(bool skip, AppPaths paths, int patchPort = VelmoraPatchPort, PackageOffer package = PackageOffer.None, IReadOnlyList<string>? faults = null, DevServerSwitches? switches = null, string? journal = null)
    {
        if (skip) return new DevServerRunner(null);
        var content = Path.Combine(paths.PersistentDataPath, "devserver", "content");
        EnsureDemoContent(content);
        try
        {
            var host = DevServerHost.Start(new DevServerOptions
            {
                DataDir = Path.Combine(paths.PersistentDataPath, "devserver"),
                AutoRegister = true,
                RegisterDeleteCode = DevelopmentDeleteCode,
                PingIntervalSeconds = 20,
                JournalFile = journal,
                StunSpot = DemoStunSpot,
                PushSpot = DemoPushSpot,
                PushDistance = 200,
                TrainingDummy = true,
                World = true,
                Combat = true,
                DemoLifeSeconds = 2,
                Shops = true,
                ScriptedPlayers = true,
                Gathering = true,
                ScriptedPlayer = true,
                // The client gets the demo content only through its patch run.
                Patch = new PatchServerOptions { Port = patchPort, ContentDir = content, Package = package, CacheDir = Path.Combine(paths.PersistentDataPath, "devserver", "patch-cache") },
                LoginAnswerWord = switches?.LoginWord,
                SelectAnswer = switches?.Select ?? SelectAnswer.Normal,
                HoldLoadingSeconds = switches?.HoldLoadingSeconds ?? 0,
                CutGameLinkAfterSeconds = switches?.CutAfterSeconds ?? 0,
            });
            foreach (var f in faults ?? [])
                if (host.Patch?.TrySetFault(f) != true) Log.Warning($"[App] Patch fault not understood: '{f}' (path=fault[:arg]).");
            return new DevServerRunner(host);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            // Another server (or another copy of the app) already holds the ports: use that one.
            Log.Warning($"[App] Development server not started: {e.Message}");
            return new DevServerRunner(null);
        }
    }

    /// <summary>Generates the demo bundles once per content version; later starts reuse the cached copy.</summary>
    internal static void EnsureDemoContent(string folder)
    {
        try
        {
            if (DemoContent.IsCurrent(folder))
            {
                // Content written before the map pictures existed gets them on its own.
                if (!DemoContent.HasMinimaps(folder)) DemoContent.WriteMinimaps(folder);
                return;
            }
            var written = DemoContent.Generate(folder);
            Log.Info($"[DevServer] Demo content {DemoContent.Stamp} written to '{folder}' ({written.Count} files).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The servers work without it; only the world's art is missing.
            Log.Warning($"[DevServer] Demo content could not be written to '{folder}': {e.Message}");
        }
    }

    public void Dispose() => _host?.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>A server starting on another thread: waited for before the game boots, stopped with the app however far it got.</summary>
    internal sealed class Pending(Task<DevServerRunner> start) : IDisposable
    {
        public DevServerRunner Wait() => start.GetAwaiter().GetResult();

        public void Dispose()
        {
            // An app that ends before it booted still waits for the start, so no listener outlives it.
            try { Wait().Dispose(); }
            catch (Exception e) { Log.Warning($"[App] Development server failed to start: {e.Message}"); }
        }
    }
}
