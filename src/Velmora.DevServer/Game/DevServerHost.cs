using System.Collections.Concurrent;
using Velmora.DevServer.Auth;
using Velmora.Engine.Diagnostics;

namespace Velmora.DevServer.Game;

public sealed class DevServerOptions
{
    /// <summary>Authentication port; 0 lets the operating system choose (tests).</summary>
    public int AuthPort { get; init; } = 11102;

    /// <summary>Game channel ports; null follows the channel-port rule of the authentication port (OS ports when that is 0).</summary>
    public int[]? ChannelPorts { get; init; }

    public int ChannelCount { get; init; } = 2;

    /// <summary>Folder of the account file.</summary>
    public required string DataDir { get; init; }

    /// <summary>An unknown account name logging in creates the account with the typed password.</summary>
    public bool AutoRegister { get; init; } = true;

    /// <summary>Delete code given to accounts that register themselves; none means their characters cannot be deleted.</summary>
    public string? RegisterDeleteCode { get; init; }

    /// <summary>PBKDF2 iterations for new password and delete-code hashes (tests use fewer).</summary>
    public int PasswordHashIterations { get; init; } = AccountStore.DefaultHashIterations;

    /// <summary>Seconds between pings to players in the game; 0 sends none (a quiet server, for tests).</summary>
    public double PingIntervalSeconds { get; init; }

    /// <summary>Players online at most; one more is refused with "FULL".</summary>
    public int MaxPlayers { get; init; } = 100;

    /// <summary>Seconds a new connection has to answer the handshake before it is closed; 0 waits without a limit.</summary>
    public double HandshakeTimeoutSeconds { get; init; } = 10;

    /// <summary>Seconds without a packet after which a connection is closed; 0 keeps silent ones open.</summary>
    public double IdleTimeoutSeconds { get; init; } = 600;

    /// <summary>How many of the latest received packets <see cref="DevServerHost.Seen"/> keeps; 0 keeps none.</summary>
    public int SeenCapacity { get; init; } = 4096;

    /// <summary>A file that gets one line per received packet (<see cref="JournalEntry.ToLine"/>); none when null.</summary>
    public string? JournalFile { get; init; }

    /// <summary>A spot of the demo world that stuns whoever walks onto it (server units), none when null.</summary>
    public (int X, int Y)? StunSpot { get; init; }

    /// <summary>A spot of the demo world that pushes whoever walks onto it back by <see cref="PushDistance"/> (server units), none when null.</summary>
    public (int X, int Y)? PushSpot { get; init; }

    /// <summary>How far the push spot knocks a player back, server units.</summary>
    public int PushDistance { get; init; } = 100;

    /// <summary>With the world: a training monster that stands still a few steps ahead of each player who enters.</summary>
    public bool TrainingDummy { get; init; }

    /// <summary>Fills the world around a player who enters: wandering monsters, villagers, a horse, a stone and a portal, and the other players on the channel.</summary>
    public bool World { get; init; }

    /// <summary>Puts the scripted player Defne beside a player who enters (she answers whispers, parties and friendships either way).</summary>
    public bool ScriptedPlayers { get; init; }

    /// <summary>Gives every character a rod, a pickaxe and baits on the belt's keys 3 and 4, and puts the ore veins by the lake.</summary>
    public bool Gathering { get; init; }

    /// <summary>Seconds between two wandering steps of the world's monsters.</summary>
    public double WanderIntervalSeconds { get; init; } = 1.0;

    /// <summary>
    /// Seconds between the demo world's own doings in the game: HP and SP coming back and the
    /// scripted player's chat lines. 0 (tests' default) keeps the world still.
    /// </summary>
    public double DemoLifeSeconds { get; init; }

    /// <summary>Puts the demo shopkeepers, the storage keeper and two scripted players beside each player who enters.</summary>
    public bool Shops { get; init; }

    /// <summary>Scales the real-time waits before a dead character may restart (10 s here, 7 s in town).</summary>
    public double RestartWaitScale { get; init; } = 1;

    /// <summary>
    /// Delays each of the world's moves by up to this many milliseconds (0 sends them at once), so
    /// they arrive late and bunched as over a poor link; their server times stay true.
    /// </summary>
    public int MoveJitterMs { get; init; }

    /// <summary>
    /// With the world: attacks deal damage, residents die, leave and come back under new VIDs and
    /// strike back, kills give experience, and a duelling player waits outside the village square.
    /// Without it an attack is only noted.
    /// </summary>
    public bool Combat { get; init; }

    /// <summary>Seed of the hit rolls (critical, piercing, dodged, blocked, missed).</summary>
    public int CombatSeed { get; init; } = 7;

    /// <summary>Every hit comes out this way; null rolls them.</summary>
    public Game.Modules.HitKind? ForcedHit { get; init; }

    /// <summary>Seconds between two strikes of a monster that fights back, and between the duellist's blows.</summary>
    public double StrikeIntervalSeconds { get; init; } = 1.5;

    /// <summary>Seconds a killed resident lies before it leaves, and then before it comes back.</summary>
    public double CorpseSeconds { get; init; } = 1.5;
    public double RespawnSeconds { get; init; } = 4;

    /// <summary>Seconds a self-buff lasts, and the scale of the skills' cooldowns.</summary>
    public double BuffSeconds { get; init; } = 10;

    /// <summary>Seconds after entering at which the duelling player asks for a duel; 0 asks only on "/duelci".</summary>
    public double DuelAskSeconds { get; init; } = 8;

    /// <summary>The world gets a scripted player that walks, runs, chains combos and rides.</summary>
    public bool ScriptedPlayer { get; init; }

    /// <summary>With the world: seconds after which the last of the drops beside a character's start loses its owner.</summary>
    public double GroundOwnerChangeSeconds { get; init; } = 12;

    /// <summary>The patch server and web API (port, demo bundles, package offer); null runs none.</summary>
    public Web.PatchServerOptions? Patch { get; init; }

    /// <summary>When set, the authentication server answers every login with this failure word.</summary>
    public string? LoginAnswerWord { get; set; }

    /// <summary>How the game channels answer a character selection.</summary>
    public SelectAnswer SelectAnswer { get; set; }

    /// <summary>Seconds the loading phase is held before the game phase answers enter game.</summary>
    public double HoldLoadingSeconds { get; set; }

    /// <summary>Seconds after enter game at which the game link is cut; 0 never cuts it.</summary>
    public double CutGameLinkAfterSeconds { get; set; }
}

/// <summary>What a game channel does with a character selection.</summary>
public enum SelectAnswer
{
    /// <summary>The character and the loading phase.</summary>
    Normal,
    /// <summary>The close phase: the server turns the entry down.</summary>
    Close,
    /// <summary>Nothing at all: a server that never answers.</summary>
    Ignore,
}

/// <summary>One packet the development server received, for tests and logs.</summary>
public sealed record SeenPacket(string Server, byte Header, string Detail);

/// <summary>
/// One received packet as it arrived: seconds since the server started, the server ("auth",
/// "ch1"…), the header and the payload after it; null for a packet that carries a password, a
/// PIN or a key.
/// </summary>
public sealed record JournalEntry(double Seconds, string Server, byte Header, byte[]? Payload)
{
    public string ToLine() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Seconds:0.000} {Server} {Header} {(Payload == null ? "(withheld)" : Payload.Length == 0 ? "-" : Convert.ToHexString(Payload))}");
}

/// <summary>
/// The development server: an authentication server and game channels on 127.0.0.1, sharing one
/// account store. Start it in-process (the app does on a development build) or from a test.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly ConcurrentDictionary<uint, string> _loginKeys = new();
    private readonly ConcurrentDictionary<string, GameSession> _online = new(StringComparer.OrdinalIgnoreCase);
    private readonly Queue<SeenPacket> _seen = new();
    private readonly List<GameChannel> _channels = new();
    private AuthServer? _auth;

    /// <summary>The patch server and web API, when the options asked for one.</summary>
    public Web.PatchServer? Patch { get; private set; }

    private DevServerHost(DevServerOptions options)
    {
        Options = options;
        Accounts = new AccountStore(options.DataDir, options.PasswordHashIterations);
    }

    public DevServerOptions Options { get; }
    public AccountStore Accounts { get; }
    public int AuthPort => _auth!.Port;
    public IReadOnlyList<GameChannel> Channels => _channels;

    /// <summary>Refuse every game login with "SHUTDOWN" (a game server that turns players away).</summary>
    public bool RefuseGameLogins { get; set; }

    /// <summary>The latest packets received (at most <see cref="DevServerOptions.SeenCapacity"/>), in arrival order.</summary>
    public IReadOnlyList<SeenPacket> Seen { get { lock (_seen) return _seen.ToArray(); } }

    public void ClearSeen() { lock (_seen) _seen.Clear(); }

    private readonly Queue<JournalEntry> _journal = new();
    private readonly long _startedAt = Velmora.Engine.Core.SystemClock.Timestamp;

    /// <summary>The latest received packets (as many as <see cref="DevServerOptions.SeenCapacity"/>), in arrival order.</summary>
    public IReadOnlyList<JournalEntry> Received { get { lock (_journal) return _journal.ToArray(); } }

    // Packets whose payload is a secret: the logins (password, login key), a deletion (its code).
    private static bool CarriesSecret(Protocol.ClientPacket p) =>
        p.Header is Protocol.ClientHeaders.Login3 or Protocol.ClientHeaders.Login2 or Protocol.ClientHeaders.CharacterDelete
        || (p.Header == Protocol.ClientHeaders.Chat && Game.Modules.ChatModule.IsSecretPayload(p.Payload));

    /// <summary>Notes a received packet in the journal (and its file) and hands it back.</summary>
    internal Protocol.ClientPacket? Journal(string server, Protocol.ClientPacket? p)
    {
        if (p == null) return null;
        var entry = new JournalEntry(Velmora.Engine.Core.SystemClock.SecondsSince(_startedAt), server, p.Header, CarriesSecret(p) ? null : p.Payload.ToArray());
        lock (_journal)
        {
            _journal.Enqueue(entry);
            while (_journal.Count > Math.Max(0, Options.SeenCapacity)) _journal.Dequeue();
            if (Options.JournalFile is { } file)
            {
                try { Velmora.Engine.Storage.PrivateFiles.AppendAllText(file, entry.ToLine() + "\n"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"[DevServer] Journal not written: {e.Message}"); }
            }
        }
        return p;
    }

    public static DevServerHost Start(DevServerOptions options)
    {
        var host = new DevServerHost(options);
        try
        {
            host._auth = new AuthServer(host, options.AuthPort);
            for (var ch = 1; ch <= Math.Max(1, options.ChannelCount); ch++)
            {
                int port;
                if (options.ChannelPorts != null && ch <= options.ChannelPorts.Length) port = options.ChannelPorts[ch - 1];
                else if (options.AuthPort == 0) port = 0;
                else port = (options.AuthPort >= 11100 ? 12102 : 12002) + 20 * (ch - 1);
                host._channels.Add(new GameChannel(host, ch, port));
            }
            if (options.Patch != null) host.Patch = Web.PatchServer.Start(options.Patch);
        }
        catch
        {
            // A port already taken: release the ones this host did get.
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        Log.Info($"[DevServer] Auth on {DevServerInfo.Host}:{host.AuthPort}, channels {string.Join(", ", host._channels.Select(c => $"CH{c.Number}:{c.Port}"))}.");
        return host;
    }

    internal void Saw(string server, byte header, string detail = "")
    {
        // Bounded, so a client flooding packets cannot grow the server without end.
        lock (_seen)
        {
            _seen.Enqueue(new SeenPacket(server, header, detail));
            while (_seen.Count > Math.Max(0, Options.SeenCapacity)) _seen.Dequeue();
        }
    }

    /// <summary>The server's clock in Unix seconds, as the game's time packets carry it.</summary>
    internal long UnixSeconds() => new DateTimeOffset(Velmora.Engine.Core.SystemClock.UtcNow).ToUnixTimeSeconds();

    internal uint IssueLoginKey(string account)
    {
        uint key;
        do key = (uint)Random.Shared.Next(1, int.MaxValue); while (!_loginKeys.TryAdd(key, account));
        return key;
    }

    internal string? AccountForKey(uint key) => _loginKeys.GetValueOrDefault(key);

    internal int OnlineCount => _online.Count;

    internal GameSession? OnlineSession(string account) => _online.GetValueOrDefault(account);

    internal void SetOnline(string account, GameSession session) => _online[account] = session;

    internal void SetOffline(string account, GameSession session) => _online.TryRemove(new KeyValuePair<string, GameSession>(account, session));

    /// <summary>The raw port the server writes into packets for a gateway port (the client adds 100 in the gateway range).</summary>
    internal int ToRawPort(int gatewayPort) =>
        AuthPort >= 11100 && gatewayPort >= 11100 && gatewayPort <= 14099 ? gatewayPort - 100 : gatewayPort;

    public GameChannel? Channel(int number) => _channels.FirstOrDefault(c => c.Number == number);

    public async ValueTask DisposeAsync()
    {
        if (_auth != null) await _auth.DisposeAsync().ConfigureAwait(false);
        foreach (var c in _channels) await c.DisposeAsync().ConfigureAwait(false);
        if (Patch != null) await Patch.DisposeAsync().ConfigureAwait(false);
    }
}
