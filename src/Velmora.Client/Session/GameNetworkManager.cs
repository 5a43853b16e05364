using System.Globalization;
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Items;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Session;

/// <summary>
/// The session hub: the one long-lived component that owns the connection and the session.
/// It lives on a scene object of the "Login" scene, kept across scene loads. Main thread only,
/// except event subscription.
/// </summary>
public sealed partial class GameNetworkManager : Component, IConnectionSessionOwner
{
    public const string PrefServerIp = "Velmora_ServerIP";
    public const string PrefAuthPort = "Velmora_AuthPort";
    public const string PrefGamePort = "Velmora_GamePort";
    public const string PrefPatchPort = "Velmora_PatchPort";
    public const string DefaultWindowsServerIP = "127.0.0.1";
    public const int DefaultAuthPort = 11102;
    public const int DefaultGamePort = 12102;
    public const float WarpTimeoutSeconds = 30f;
    public const int MaxChatHistoryCount = 200;
    public const int QuickslotCount = 36;

    /// <summary>The LAN address phones and tablets use outside production (a build setting).</summary>
    public static string DefaultMobileServerIP => SessionSettings.DefaultMobileServerIP;

    private static readonly SingleInstance<GameNetworkManager> Hubs = new();

    /// <summary>The one hub of the current runtime, or null before the start scene's hub exists.</summary>
    public static GameNetworkManager? Instance => Hubs.Current;

    /// <summary>The hub of <paramref name="runtime"/>, or null.</summary>
    public static GameNetworkManager? In(Runtime runtime) => Hubs.In(runtime);

    // ---- Connection and session core -------------------------------------------------------

    public string serverIP = DefaultWindowsServerIP;
    public int authPort = DefaultAuthPort;
    public int gamePort = DefaultGamePort;
    public int patchPort = 8091;
    public bool enableVerbosePacketLogs;
    public string username = "";

    private string _password = "";

    /// <summary>The account password for the authentication login; memory only, masked in every log line.</summary>
    public string password
    {
        get => _password;
        set
        {
            _password = value ?? "";
            Log.Secrets.Register(_password);
        }
    }

    private NetworkClient? _networkClient;
    private NetworkClientLink? _link;
    private NetworkPhase _currentPhase = NetworkPhase.Phase_Close;
    private bool _isAuthServerConnection = true;
    private uint _loginKey;
    private TSimplePlayer[]? _lastLoginPlayers;
    private string[] _lastLoginGuildNames = new string[4];
    private byte _lastSelectedCharSlot;
    private int _autoSelectSlotAfterRelogin = -1;
    private bool _awaitingSelectEnter;
    internal bool _directEnterAfterWarp;
    internal bool _warpPendingUntilSpawn;
    internal double _warpStartedAt = -1;
    private int _pendingWarpGamePort;
    private int _channelBaseGamePort;
    private int[] _channelPorts = [];
    private int _currentChannel = 1;
    private int _pendingChannelSwitchTarget;
    internal bool _pendingEnterGame;
    // The enter-game packets went and the server has not answered with the game phase yet: a
    // warp's or channel switch's main character enters before the loading phase arrives, and
    // that phase must not enter a second time.
    private bool _entryAwaitingGamePhase;
    internal bool _isSampleSceneActive;
    internal bool _isLoadingMapScene;
    internal bool _pendingMapSceneLoad;
    public bool hasInitialPosition;
    internal bool _hasEnteredWorldOnce;
    private bool _requestedPhaseSelect;
    private bool _pendingReturnToCharacterSelect;
    private bool _hasAnyCharacter;
    private byte _selectedEmpire;
    private bool _sentInitialEmpireSelect;
    private uint _lastServerTime;
    private double _lastServerTimeReceivedLocalTime;
    public uint globalTime;
    private double _globalTimeReceivedAt;

    /// <summary>
    /// The server's clock now, in Unix seconds: its last time packet plus the whole seconds since
    /// it came; the device's clock before the server has told its time. Server times (cooldown
    /// ends) count against this, so a device clock that is off does not skew them.
    /// </summary>
    public long ServerUnixNow => globalTime != 0
        ? globalTime + (long)Math.Floor(Math.Max(0, Now - _globalTimeReceivedAt))
        : new DateTimeOffset(Time.UtcNow).ToUnixTimeSeconds();
    private bool _shouldClearEntitiesOnMainThread;
    internal int _loadedSceneMapIndex = -1;
    public bool IsNightMode { get; set; }

    // ---- Accessors -------------------------------------------------------------------------

    public ConnectionSessionManager ConnectionSession { get; set; } = null!;
    public NetworkPhase CurrentPhase => _currentPhase;
    public bool IsSampleSceneActive => _isSampleSceneActive;
    public bool IsConnected => _networkClient != null && _networkClient.IsConnected;
    public bool IsWarpInProgress => _isLoadingMapScene || _directEnterAfterWarp || _warpPendingUntilSpawn;

    /// <summary>Holds a warp open as if its spawn were still awaited (tests of the request guards).</summary>
    internal void HoldWarpPendingForTests(bool pending) => _warpPendingUntilSpawn = pending;

    public bool IsGameplayNetworkPaused => ConnectionSession != null
        ? ConnectionSession.IsGameplayNetworkPaused
        : !IsConnected || IsWarpInProgress;

    /// <summary>The slot the next character list enters by itself (an automatic re-login), -1 for none.</summary>
    internal int AutoSelectSlotAfterRelogin => _autoSelectSlotAfterRelogin;

    /// <summary>When the running warp or map load started (real seconds), -1 for none.</summary>
    internal double WarpStartedAt => _warpStartedAt;

    /// <summary>The transport (tests and tools); null before creation.</summary>
    public NetworkClient? Transport => _networkClient;

    // ---- IConnectionSessionOwner -----------------------------------------------------------

    string IConnectionSessionOwner.Username => username;
    string IConnectionSessionOwner.Password => _password;
    double IConnectionSessionOwner.RealtimeNow => Now;
    DateTime IConnectionSessionOwner.UtcNow => Time.UtcNow;

    /// <summary>The device's network status; desktop builds assume a local network.</summary>
    public Func<NetworkReachability> ReachabilitySource { get; set; } = () => NetworkReachability.ReachableViaLocalAreaNetwork;

    NetworkReachability IConnectionSessionOwner.Reachability => ReachabilitySource();

    private double Now => Time.RealtimeSinceStartup;

    // ---- Creation --------------------------------------------------------------------------

    protected override void Awake()
    {
        // 1-2. The single instance, kept across scene loads; a second hub removes itself and the first stays in charge.
        if (!Hubs.Claim(this, keepAcrossScenes: true)) return;
        // 3. The offline-shop controller on the hub's own object.
        VelmoraOfflineShopController.Ensure(SceneObject);
        // 4. Server address and ports.
        LoadServerConfig();
        // 5. The transport with sequence bytes, and its three events.
        _networkClient = new NetworkClient(Time.Source);
        _networkClient.UseSequenceBytes = true;
        _networkClient.OnConnected += HandleOnConnected;
        _networkClient.OnDisconnected += HandleOnDisconnected;
        _networkClient.OnConnectionFailed += HandleOnConnectionFailed;
        _link = new NetworkClientLink(_networkClient);
        // 6. The connection session state machine.
        ConnectionSession = new ConnectionSessionManager(this);
        // 7. Scene loads.
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        // 8-10. Companions that live as long as the hub.
        if (ServerConfigOverlay.Instance == null) new SceneObject(Runtime, "ServerConfigOverlay").AddComponent<ServerConfigOverlay>();
        if (VelmoraLauncherOverlay.Instance == null) new SceneObject(Runtime, "VelmoraLauncherOverlay").AddComponent<VelmoraLauncherOverlay>();
        if (VelmoraAudioManager.Instance == null) new SceneObject(Runtime, "VelmoraAudioManager").AddComponent<VelmoraAudioManager>();
        // 11. Performance settings.
        SessionSettings.ApplyRuntimePerformance(Runtime);
        // 12. The notification bridge.
        VelmoraNotificationBridge.EnsureInstance();
        // 13. Settings changes re-apply the players' equipment effects.
        VelmoraSettings.OnSettingsChanged += OnSettingsChanged;
    }

    // The settings event is process-wide: the refresh runs in this hub's own frame.
    private void OnSettingsChanged() => Runtime.Post(RefreshAllEquipmentEffectsFromSettings);

    // The app's quit (window closed, Ctrl+C, SIGTERM) ends the link at once instead of leaving the
    // socket to the process exit, so the server frees the character without waiting for a time-out.
    protected override void OnApplicationQuit()
    {
        if (!Hubs.Is(this) || _networkClient == null) return;
        ConnectionSession.SetState(ConnectionState.Disconnected);
        _networkClient.Disconnect(true);
    }

    protected override void OnDestroy()
    {
        if (!Hubs.Is(this)) return;
        _networkClient?.Disconnect(false);
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        VelmoraSettings.OnSettingsChanged -= OnSettingsChanged;
        Hubs.Release(this);
    }

    // ---- Server settings -------------------------------------------------------------------

    public static string GetPlatformDefaultServerIP()
    {
        if (SessionSettings.IsProductionEndpointsActive)
        {
            var host = SessionSettings.ProductionGameHost;
            if (!string.IsNullOrWhiteSpace(host) && !host.Contains("example.com", StringComparison.OrdinalIgnoreCase)) return host.Trim();
        }
        return SessionSettings.IsMobilePlatform ? DefaultMobileServerIP : DefaultWindowsServerIP;
    }

    public void LoadServerConfig()
    {
        if (SessionSettings.IsProductionEndpointsActive && !SessionSettings.AllowRuntimeServerOverride)
        {
            serverIP = GetPlatformDefaultServerIP();
            authPort = DefaultAuthPort;
            gamePort = DefaultGamePort;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Production Locked Server Config -> {0} (Auth:{1}, CH1:{2})", serverIP, authPort, gamePort));
            return;
        }
        var store = Runtime.Store;
        var ip = store.GetString(PrefServerIp, "").Trim();
        var mobile = SessionSettings.IsMobilePlatform;
        serverIP = ip.Length == 0 || (mobile && ip == DefaultWindowsServerIP) ? GetPlatformDefaultServerIP() : ip;
        authPort = store.GetInt(PrefAuthPort, DefaultAuthPort);
        if (authPort <= 0) authPort = DefaultAuthPort;
        gamePort = store.GetInt(PrefGamePort, DefaultGamePort);
        if (gamePort <= 0) gamePort = DefaultGamePort;
        patchPort = store.GetInt(PrefPatchPort, 8091) is var pp && pp > 0 ? pp : 8091;
        _channelPorts = [];
        if (SessionSettings.RunEndpoints(Runtime) is { } run)
        {
            if (!string.IsNullOrWhiteSpace(run.Host)) serverIP = run.Host.Trim();
            if (run.AuthPort is > 0 and var a) authPort = a;
            if (run.PatchPort is > 0 and var p) patchPort = p;
            if (run.ChannelPorts is { Count: > 0 } list && list.All(c => c > 0))
            {
                _channelPorts = list.ToArray();
                gamePort = _channelPorts[0];
            }
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Auto Server Config -> {0} (Auth:{1}, CH1:{2}, Mobile:{3})", serverIP, authPort, gamePort, mobile));
    }

    public void SaveServerConfig(string ip, int auth, int game)
    {
        // Another authentication server has channels of its own: they follow the rule again.
        if (auth != authPort) _channelPorts = [];
        serverIP = string.IsNullOrWhiteSpace(ip) ? GetPlatformDefaultServerIP() : ip.Trim();
        authPort = auth > 0 ? auth : DefaultAuthPort;
        gamePort = game > 0 ? game : DefaultGamePort;
        var store = Runtime.Store;
        store.SetString(PrefServerIp, serverIP);
        store.SetInt(PrefAuthPort, authPort);
        store.SetInt(PrefGamePort, gamePort);
        store.Save();
    }

    public void ResetServerConfigToDefault()
    {
        var store = Runtime.Store;
        store.DeleteKey(PrefServerIp);
        store.DeleteKey(PrefAuthPort);
        store.DeleteKey(PrefGamePort);
        store.Save();
        LoadServerConfig();
    }

    // ---- Frame step ------------------------------------------------------------------------

    /// <summary>
    /// The hub's frame step, in this order:
    /// 1. run the transport's queued connection events of the current generation;
    /// 2. tick the connection session state machine;
    /// 3. send batched position samples (0.06 s of unscaled time);
    /// 4. evaluate a buffered local character add after 0.12 s;
    /// 5. clear all entities when a clear was asked for;
    /// 6. warp watchdog: a map load or warp running more than 30 s starts a clean login;
    /// 7. stop here when not connected; when the server closed the link, first dispatch what it
    ///    framed before closing (in order, within the budget of step 9), then run its disconnect;
    /// 8. reset the immediate-creation count and poll the bundles' finished loads;
    /// 9. dispatch received packets: every one up to the 32nd, then until 10 ms have passed;
    /// 10. create waiting entities within their own budget.
    /// A failure ends this frame's step; the packets still queued go on next frame.
    /// </summary>
    protected override void Update()
    {
        try { FrameStep(); }
        catch (Exception e) { Log.Error("[Network] Frame step failed: " + e.Message); }
    }

    internal void FrameStep()
    {
        _networkClient?.FlushEvents();
        ConnectionSession?.Tick(_link, _isSampleSceneActive && _currentPhase is NetworkPhase.Phase_Game or NetworkPhase.Phase_Dead);
        Entities.FlushSyncPositionIfReady();
        Entities.FlushPendingLocalCharAddIfTimedOut();
        if (_shouldClearEntitiesOnMainThread)
        {
            _shouldClearEntitiesOnMainThread = false;
            ClearAllEntities();
        }
        if (IsWarpInProgress && _warpStartedAt > 0 && Now - _warpStartedAt > WarpTimeoutSeconds)
        {
            RecoverFromWarpTimeout();
            return;
        }
        if (_networkClient == null) return;
        if (!_networkClient.IsConnected)
        {
            if (_networkClient.HasPacketsOfClosedLink) DispatchPacketsOfClosedLink();
            return;
        }
        Entities.PollPendingAssetLoads();
        DispatchQueuedPackets();
        Entities.DrainLiveSpawnQueue();
    }

    /// <summary>Packets dispatched by the last frame step.</summary>
    public int LastFramePacketCount { get; private set; }

    internal delegate bool PacketSource(out NetworkClient.ReceivedPacket packet);

    private void DispatchQueuedPackets()
    {
        var client = _networkClient!;
        DispatchWithinBudget(client.PollPacket, () => client.IsConnected);
    }

    // A server that answers and closes at once (a login key, a refusal) is heard before its
    // close. A handler that closes silently or connects anew moves the generation: the rest of the
    // old link is dropped as the transport drops it.
    private void DispatchPacketsOfClosedLink()
    {
        var client = _networkClient!;
        var generation = client.Generation;
        DispatchWithinBudget(client.PollPacket, () => client.Generation == generation);
        client.FlushEvents();
    }

    /// <summary>
    /// Step 9 of the frame step: every packet up to the 32nd, then until more than 10 ms of real
    /// time have passed. Returns the number dispatched.
    /// </summary>
    internal int DispatchWithinBudget(PacketSource source, Func<bool> linkUp)
    {
        var started = Time.RealtimeSinceStartup;
        var count = 0;
        LastFramePacketCount = 0;
        while (source(out var packet))
        {
            count++;
            LastFramePacketCount = count;
            ProcessIncomingPacket(packet.Header, packet.Payload);
            if (count >= 32 && Time.RealtimeSinceStartup - started > 0.01) break;
            // A handler may have closed the link; the transport dropped that link's packets.
            if (!linkUp()) break;
        }
        return count;
    }

    // ---- Pause, resume ---------------------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        ConnectionSession?.OnAppPauseChanged(paused);
        if (paused) return;
        SessionSettings.ApplyRuntimePerformance(Runtime);
        if (IsConnected && _currentPhase is NetworkPhase.Phase_Game or NetworkPhase.Phase_Dead) SendPong();
    }

    // ---- Small requests --------------------------------------------------------------------

    public void SendPong()
    {
        if (!IsConnected) return;
        _networkClient!.SendPacket(new TPacketCGPong { bHeader = (byte)PacketHeaders.HEADER_CG_PONG });
    }

    public void SendLivenessProbe()
    {
        if (IsConnected && _currentPhase is NetworkPhase.Phase_Game or NetworkPhase.Phase_Dead) SendPong();
    }

    public void EnsureGameHUD()
    {
        if (Runtime.FindObjectOfType<GameHUDController>(includeInactive: true) != null) return;
        new SceneObject(Runtime, "GameHUDController").AddComponent<GameHUDController>();
    }

    private void Send<T>(T packet) where T : IPacket => _networkClient?.SendPacket(packet);

    /// <summary>The feature classes' way out for a record.</summary>
    internal void SendPacket<T>(T packet) where T : IPacket => _networkClient?.SendPacket(packet);

    /// <summary>A hand-built packet whose first byte is its header; only in the game with traffic running. True when it was queued on the link.</summary>
    internal bool SendRawPacket(byte[] bytes)
    {
        if (bytes.Length == 0 || !IsConnected || IsGameplayNetworkPaused || _networkClient == null) return false;
        _networkClient.SendPacket(new TPacketCGRawPacket { RawBytes = bytes });
        return true;
    }

    /// <summary>The transport as the connection session machine sees it.</summary>
    private sealed class NetworkClientLink : ISessionLink
    {
        private readonly NetworkClient _client;

        public NetworkClientLink(NetworkClient client) => _client = client;

        public bool IsConnected => _client.IsConnected;
        public double SecondsSinceLastReceive => _client.SecondsSinceLastReceive;
        public void Disconnect(bool suppressEvent) => _client.Disconnect(suppressEvent);
    }

    // The writer thread may not have taken a goodbye line yet, and a silent close drops what it
    // has not written: wait a bounded moment for the queue to empty. Counted sleeps, because the
    // engine clock does not move inside a frame.
    private static void WaitForOutgoingDrained(NetworkClient client, int maxMilliseconds)
    {
        for (var waited = 0; waited < maxMilliseconds && client.IsConnected && client.OutgoingCount > 0; waited += 5)
            Thread.Sleep(5);
        // The writer takes a packet off the queue just before it writes it.
        if (client.IsConnected) Thread.Sleep(2);
    }
}
