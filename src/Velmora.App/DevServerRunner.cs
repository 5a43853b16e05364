using System.Globalization;
using System.Net.Sockets;
using Velmora.Client.Session;
using Velmora.DevServer;
using Velmora.DevServer.Game;
using Velmora.DevServer.Web;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Storage;
using Velmora.Tools.Demo;

namespace Velmora.App;

/// <summary>Test switches of the development server, from the app's command line.</summary>
internal sealed record DevServerSwitches(string? LoginWord, SelectAnswer Select, double HoldLoadingSeconds, double CutAfterSeconds);

/// <summary>
/// The ports of the built-in servers: each one given stays where it is given; the others are
/// chosen by the system on each start, so copies of the app side by side each get their own,
/// or with <see cref="Fixed"/> take the development defaults.
/// </summary>
internal sealed record DevServerPorts(bool Fixed = false, int Auth = 0, IReadOnlyList<int>? Channels = null, int Patch = 0)
{
    public const int FixedAuthPort = 11102;
    public const int FixedPatchPort = 8091;
    public static readonly IReadOnlyList<int> FixedChannelPorts = [12102, 12122];

    public int AuthPort => Auth > 0 ? Auth : Fixed ? FixedAuthPort : 0;
    public int PatchPort => Patch > 0 ? Patch : Fixed ? FixedPatchPort : 0;

    /// <summary>Channel 1, 2, ... ports; 0 where the system chooses.</summary>
    public int[] ChannelPorts(int count) =>
        Enumerable.Range(0, count).Select(i => Channels != null && i < Channels.Count && Channels[i] > 0 ? Channels[i] : Fixed && i < FixedChannelPorts.Count ? FixedChannelPorts[i] : 0).ToArray();

    /// <summary>Where a client looks when it has no server of its own here: only the ports named (given or fixed).</summary>
    public ServerEndpoints PinnedEndpoints(string? host) => new(
        host,
        AuthPort > 0 ? AuthPort : null,
        ChannelPorts(Math.Max(Channels?.Count ?? 0, Fixed ? FixedChannelPorts.Count : 0)) is { Length: > 0 } ch && ch.All(p => p > 0) ? ch : null,
        PatchPort > 0 ? PatchPort : null);
}

/// <summary>Runs the development server in-process for the length of the app's run.</summary>
internal sealed class DevServerRunner : IDisposable
{
    private readonly DevServerHost? _host;

    private DevServerRunner(DevServerHost? host, ServerEndpoints endpoints)
    {
        _host = host;
        Endpoints = endpoints;
    }

    /// <summary>Where this run's client goes: the started server's ports, else the ports named on the command line.</summary>
    public ServerEndpoints Endpoints { get; }

    /// <summary>The demo's trial spots on the Vessa start field (server units): a stun spot three steps ahead of the start, a push spot three steps to its left.</summary>
    public static readonly (int X, int Y) DemoStunSpot = (921600 + 48000, 204800 + 52000 + 600);
    public static readonly (int X, int Y) DemoPushSpot = (921600 + 48000 - 600, 204800 + 52000);

    /// <summary>The delete code of accounts the development server registers by themselves.</summary>
    public const string DevelopmentDeleteCode = "1234567";

    public static DevServerRunner StartUnless(bool skip, AppPaths paths, DevServerPorts? ports = null, PackageOffer package = PackageOffer.None, IReadOnlyList<string>? faults = null, DevServerSwitches? switches = null, string? journal = null)
    {
        ports ??= new DevServerPorts();
        if (skip) return new DevServerRunner(null, ports.PinnedEndpoints(null));
        // The server's folder holds its account file: made private before the demo content goes in.
        try { PrivateFiles.CreateFolder(Path.Combine(paths.PersistentDataPath, "devserver")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the account store says what fails */ }
        var content = Path.Combine(paths.PersistentDataPath, "devserver", "content");
        EnsureDemoContent(content);
        var channelCount = Math.Max(2, ports.Channels?.Count ?? 0);
        try
        {
            var host = DevServerHost.Start(new DevServerOptions
            {
                DataDir = Path.Combine(paths.PersistentDataPath, "devserver"),
                AuthPort = ports.AuthPort,
                ChannelPorts = ports.ChannelPorts(channelCount),
                ChannelCount = channelCount,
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
                Patch = new PatchServerOptions { Port = ports.PatchPort, ContentDir = content, Package = package, CacheDir = Path.Combine(paths.PersistentDataPath, "devserver", "patch-cache") },
                LoginAnswerWord = switches?.LoginWord,
                SelectAnswer = switches?.Select ?? SelectAnswer.Normal,
                HoldLoadingSeconds = switches?.HoldLoadingSeconds ?? 0,
                CutGameLinkAfterSeconds = switches?.CutAfterSeconds ?? 0,
            });
            foreach (var f in faults ?? [])
                if (host.Patch?.TrySetFault(f) != true) Log.Warning($"[App] Patch fault not understood: '{f}' (path=fault[:arg]).");
            var endpoints = new ServerEndpoints(DevServerInfo.Host, host.AuthPort, host.Channels.Select(c => c.Port).ToArray(), host.Patch!.Port);
            Log.Info($"[App] Development server on {DevServerInfo.Host}: authentication {host.AuthPort}, channels {string.Join(", ", endpoints.ChannelPorts!)}, patch {host.Patch.Port}. "
                + $"Another copy joins this world with: {JoinArguments(endpoints)}");
            return new DevServerRunner(host, endpoints);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            // A port asked for is taken (another server, or another copy started with the same
            // ports): the client goes to whatever listens there, and says so.
            var pinned = ports.PinnedEndpoints(DevServerInfo.Host);
            Log.Warning($"[App] Development server not started: {e.Message}. "
                + (pinned.AuthPort != null ? $"This copy plays on the server already listening there ({JoinArguments(pinned)})." : "This copy has no server of its own."));
            return new DevServerRunner(null, pinned);
        }
    }

    /// <summary>The command-line options that point another copy at these endpoints.</summary>
    internal static string JoinArguments(ServerEndpoints e)
    {
        var parts = new List<string> { "--no-devserver" };
        if (e.AuthPort is { } a) parts.Add("--auth-port " + a.ToString(CultureInfo.InvariantCulture));
        if (e.ChannelPorts is { Count: > 0 } ch) parts.Add("--channel-ports " + string.Join(",", ch.Select(p => p.ToString(CultureInfo.InvariantCulture))));
        if (e.PatchPort is { } p) parts.Add("--patch-port " + p.ToString(CultureInfo.InvariantCulture));
        return string.Join(" ", parts);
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
            Log.Info($"[DevServer] Demo content version {DemoContent.Stamp} written to '{folder}' ({written.Count} files).");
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
