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

    /// <summary>Seconds the rest of a packet may take once its first byte came (a link that stops inside a packet is closed then); 0 waits as long as the idle time-out.</summary>
    public double PartialPacketTimeoutSeconds { get; init; } = 10;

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

    /// <summary>Seconds between two strikes of a boss put beside the player with "/boss".</summary>
    public double BossIntervalSeconds { get; init; } = 3.2;

    /// <summary>Seconds between two changes of the scripted player's blade aura.</summary>
    public double BladeToggleSeconds { get; init; } = 20;

    /// <summary>
    /// Seconds between the demo world's own doings in the game: HP and SP coming back and the
    /// scripted player's chat lines. 0 (tests' default) keeps the world still.
    /// </summary>
    public double DemoLifeSeconds { get; init; }

    /// <summary>Puts the demo shopkeepers, the storage keeper and two scripted players beside each player who enters.</summary>
    public bool Shops { get; init; }

    /// <summary>Scales the real-time waits before a dead character may restart (10 s here, 7 s in town).</summary>
    public double RestartWaitScale { get; init; } = 1;

    /// <summary>Seconds of play time a second in the world counts for on a character (tests run it faster).</summary>
    public double PlayTimeScale { get; init; } = 1;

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

    /// <summary>The storages give no answer to an opening request or a password (a server that went quiet); tests flip it.</summary>
    public bool StorageAnswersWithheld { get; set; }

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

    private readonly object _recordsLock = new();
    private readonly List<PacketRecord> _liveRecords = new();
    private readonly Queue<PacketRecord> _closedRecords = new();
    private readonly ConcurrentDictionary<string, PacketRecord> _serverRecords = new();
    private readonly long _startedAt = Velmora.Engine.Core.SystemClock.Timestamp;
    private JournalFileWriter? _journalFile;
    private long _closedPackets;

    /// <summary>A new connection's own record of what it receives and notes.</summary>
    internal PacketRecord OpenRecord(string server)
    {
        var r = new PacketRecord(server, Math.Max(0, Options.SeenCapacity));
        lock (_recordsLock) _liveRecords.Add(r);
        return r;
    }

    /// <summary>A closed connection's record stays readable while the newer ones leave room for it.</summary>
    internal void CloseRecord(PacketRecord r)
    {
        lock (_recordsLock)
        {
            if (!_liveRecords.Remove(r)) return;
            _closedPackets += r.Packets;
            _closedRecords.Enqueue(r);
            var kept = 0;
            foreach (var c in _closedRecords) kept += c.Count;
            // A record holds at most the capacity of both its lists; older links beyond that would fall out of every view anyway.
            while (_closedRecords.Count > 1 && kept - _closedRecords.Peek().Count >= 2 * Math.Max(0, Options.SeenCapacity))
                kept -= _closedRecords.Dequeue().Count;
        }
    }

    private List<PacketRecord> AllRecords()
    {
        lock (_recordsLock)
        {
            var all = new List<PacketRecord>(_liveRecords.Count + _closedRecords.Count + _serverRecords.Count);
            all.AddRange(_closedRecords);
            all.AddRange(_liveRecords);
            all.AddRange(_serverRecords.Values);
            return all;
        }
    }

    /// <summary>Packets every connection received so far (a measure of intake).</summary>
    public long PacketsReceived
    {
        get
        {
            lock (_recordsLock)
            {
                var n = _closedPackets;
                foreach (var r in _liveRecords) n += r.Packets;
                return n;
            }
        }
    }

    /// <summary>The latest packets received (at most <see cref="DevServerOptions.SeenCapacity"/>), in arrival order.</summary>
    public IReadOnlyList<SeenPacket> Seen
    {
        get
        {
            var all = new List<(long Stamp, SeenPacket Packet)>();
            foreach (var r in AllRecords()) r.CollectSeen(all);
            return Latest(all, static e => e.Stamp).Select(e => e.Packet).ToArray();
        }
    }

    public void ClearSeen()
    {
        foreach (var r in AllRecords()) r.ClearSeen();
    }

    /// <summary>The latest received packets (as many as <see cref="DevServerOptions.SeenCapacity"/>), in arrival order.</summary>
    public IReadOnlyList<JournalEntry> Received
    {
        get
        {
            var all = new List<(long Stamp, JournalEntry Entry)>();
            foreach (var r in AllRecords()) r.CollectReceived(all, _startedAt);
            return Latest(all, static e => e.Stamp).Select(e => e.Entry).ToArray();
        }
    }

    private IEnumerable<T> Latest<T>(List<T> all, Func<T, long> stamp)
    {
        // OrderBy is stable: entries of one connection with equal stamps keep their order.
        var ordered = all.OrderBy(stamp).ToList();
        return ordered.Skip(Math.Max(0, ordered.Count - Math.Max(0, Options.SeenCapacity)));
    }

    // Packets whose payload is a secret: the logins (password, login key), a deletion (its code).
    private static bool CarriesSecret(Protocol.ClientPacket p) =>
        p.Header is Protocol.ClientHeaders.Login3 or Protocol.ClientHeaders.Login2 or Protocol.ClientHeaders.CharacterDelete
        || (p.Header == Protocol.ClientHeaders.Chat && Game.Modules.ChatModule.IsSecretPayload(p.Payload));

    /// <summary>Notes a received packet in its connection's record and, when asked for, the journal file.</summary>
    internal ValueTask Journal(PacketRecord record, Protocol.ClientPacket p)
    {
        var payload = CarriesSecret(p) ? null : p.Payload;
        record.Received(p.Header, payload);
        if (Options.JournalFile is not { } file) return ValueTask.CompletedTask;
        return JournalWriter(file).WriteAsync(new JournalEntry(Velmora.Engine.Core.SystemClock.SecondsSince(_startedAt), record.Server, p.Header, payload));
    }

    private JournalFileWriter JournalWriter(string file)
    {
        if (_journalFile != null) return _journalFile;
        lock (_recordsLock) return _journalFile ??= new JournalFileWriter(file);
    }

    public static DevServerHost Start(DevServerOptions options)
    {
        var host = new DevServerHost(options);
        // The web host takes longer to start than the other servers together: it starts beside them.
        var patch = options.Patch is { } patchOptions ? Task.Run(() => Web.PatchServer.Start(patchOptions)) : null;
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
            if (patch != null) host.Patch = patch.GetAwaiter().GetResult();
        }
        catch
        {
            // A port already taken: release the ones this host did get, the web host's too once it has started.
            if (host.Patch == null && patch != null)
            {
                try { host.Patch = patch.GetAwaiter().GetResult(); }
                catch (Exception) { /* it failed too: nothing of it to release */ }
            }
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        Log.Info($"[DevServer] Auth on {DevServerInfo.Host}:{host.AuthPort}, channels {string.Join(", ", host._channels.Select(c => $"CH{c.Number}:{c.Port}"))}.");
        return host;
    }

    /// <summary>Notes something a server did outside any one connection's record (bounded like them).</summary>
    internal void Saw(string server, byte header, string detail = "") =>
        _serverRecords.GetOrAdd(server, static (name, cap) => new PacketRecord(name, cap), Math.Max(0, Options.SeenCapacity)).Saw(header, detail);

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
        if (_journalFile != null) await _journalFile.DisposeAsync().ConfigureAwait(false);
    }
}
