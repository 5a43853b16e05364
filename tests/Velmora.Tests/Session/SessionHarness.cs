using Velmora.Client;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.DevServer.Game;
using Velmora.Engine.Hosting;
using Velmora.Engine.Storage;

namespace Velmora.Tests.Session;

/// <summary>
/// The whole client on the headless host against the DevServer on 127.0.0.1: boots the real
/// "Login" scene with the hub, steps frames, and waits for conditions with a real-time limit.
/// </summary>
public sealed class SessionHarness : IAsyncDisposable
{
    private readonly string _dir;
    private readonly bool _ownsServer = true;

    /// <summary>A store whose every value a test can read back.</summary>
    public sealed class InspectableStore : MemoryKeyValueStore
    {
        public IEnumerable<string> Entries => Values.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Another client of <paramref name="shared"/>'s DevServer; disposing it leaves the server running.</summary>
    public SessionHarness(SessionHarness shared) : this(shared.Server) { }

    private SessionHarness(DevServerHost server) : this(null, null, server, null, null) => _ownsServer = false;

    /// <param name="runEndpoints">Where this run's session goes over the stored settings, as the app tells it.</param>
    public SessionHarness(DevServerOptions? options = null, Func<DevServerHost, (int Auth, int Game)>? ports = null, InspectableStore? store = null, Func<DevServerHost, ServerEndpoints>? runEndpoints = null)
        : this(options, ports, null, store, runEndpoints) { }

    private SessionHarness(DevServerOptions? options, Func<DevServerHost, (int Auth, int Game)>? ports, DevServerHost? server, InspectableStore? store, Func<DevServerHost, ServerEndpoints>? runEndpoints)
    {
        _dir = Path.Combine(Path.GetTempPath(), "velmora-session-" + Guid.NewGuid().ToString("N"));
        Server = server ?? DevServerHost.Start(options ?? new DevServerOptions { AuthPort = 0, DataDir = Path.Combine(_dir, "server"), AutoRegister = false, PasswordHashIterations = 1_000 });
        var (auth, game) = ports?.Invoke(Server) ?? (Server.AuthPort, Server.Channels[0].Port);
        Store = store ??= new InspectableStore();
        store.SetString(GameNetworkManager.PrefServerIp, "127.0.0.1");
        store.SetInt(GameNetworkManager.PrefAuthPort, auth);
        store.SetInt(GameNetworkManager.PrefGamePort, game);
        // No patch server: the launcher ends unreachable at once and leaves the session alone.
        store.SetInt(GameNetworkManager.PrefPatchPort, 1);
        Host = new HeadlessHost(new HeadlessOptions { Store = store, Paths = AppPaths.ForTests(Path.Combine(_dir, "client")) });
        if (runEndpoints != null) SessionSettings.UseRunEndpoints(Host.Runtime, runEndpoints(Server));
        VelmoraGame.Boot(Host.Runtime);
        Host.Step();
        Hub = GameNetworkManager.In(Host.Runtime) ?? throw new InvalidOperationException("The Login scene built no hub.");
    }

    public InspectableStore Store { get; }

    public string DataDir => _dir;
    public DevServerHost Server { get; }
    public HeadlessHost Host { get; }
    public GameNetworkManager Hub { get; }
    public ConnectionState State => Hub.ConnectionSession.State;

    /// <summary>
    /// Steps frames of 1/60 s until <paramref name="condition"/> holds; between frames it gives the
    /// network threads a moment. Fails the test after <paramref name="realSeconds"/> of real time.
    /// </summary>
    public void WaitUntil(Func<bool> condition, string what, double realSeconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Timed out waiting for: {what} (state {State}, phase {Hub.CurrentPhase}).");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void RunFor(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / Host.FrameSeconds);
        for (var i = 0; i < frames; i++) { Host.Step(); Thread.Sleep(1); }
    }

    public void CreateAccount(string name, string password, string? deleteCode = null) => Server.Accounts.CreateAccount(name, password, deleteCode);

    public void Login(string user, string password)
    {
        Hub.username = user;
        Hub.password = password;
        Hub.ConnectAndLogin();
    }

    /// <summary>Logs in and waits for the character list.</summary>
    public TSimplePlayer[] LoginToCharacterList(string user, string password)
    {
        TSimplePlayer[]? slots = null;
        void OnSuccess(TSimplePlayer[] s) => slots = s;
        Hub.OnLoginSuccessEvent += OnSuccess;
        try
        {
            Login(user, password);
            WaitUntil(() => slots != null, "the character list");
        }
        finally { Hub.OnLoginSuccessEvent -= OnSuccess; }
        return slots!;
    }

    /// <summary>The headers the DevServer saw on one of its servers, in order.</summary>
    public List<byte> SeenHeaders(string server) => Server.Seen.Where(s => s.Server == server).Select(s => s.Header).ToList();

    public async ValueTask DisposeAsync()
    {
        Hub.Transport?.Disconnect(true);
        if (!_ownsServer)
        {
            try { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return;
        }
        await Server.DisposeAsync();
        foreach (var dir in new[] { _dir, Server.Options.DataDir })
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
