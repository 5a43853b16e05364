using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Diagnostics;

namespace Velmora.DevServer.Game;

/// <summary>
/// One game channel: the game leg of the login road (Login2 with the login key, the four slots,
/// kingdom, create, delete, select, loading, enter game), then the game phase with chat, ping and
/// the slash commands "/phase_select", "/logout", "/quit" and "/kanal N".
/// </summary>
public sealed class GameChannel : ListenerBase
{
    public const byte CreateFailureInvalidName = 0;
    public const byte CreateFailureNameTaken = 1;
    public const byte CreateFailureBadSlot = 2;

    private readonly ConcurrentDictionary<GameSession, byte> _sessions = new();

    public GameChannel(DevServerHost host, int number, int port) : base(host, "ch" + number.ToString(CultureInfo.InvariantCulture), port)
    {
        Number = number;
    }

    public int Number { get; }

    /// <summary>
    /// True when this channel's port is the one the client derives from the channel number. Only
    /// then is the channel announced: a client told "channel 1" goes back to the rule's port on a
    /// reconnect, which on OS-chosen test ports is not this server.
    /// </summary>
    public bool FollowsChannelPortRule => Port == (Host.AuthPort >= 11100 ? 12102 : 12002) + 20 * (Number - 1);

    public IReadOnlyCollection<GameSession> Sessions => _sessions.Keys.ToArray();

    protected override async Task Serve(ServerConnection conn)
    {
        var session = new GameSession(this, Host, conn);
        _sessions[session] = 0;
        try { await session.RunAsync(Stopping).ConfigureAwait(false); }
        finally
        {
            _sessions.TryRemove(session, out _);
            session.GoOffline();
        }
    }

    internal async Task BroadcastAsync(byte[] packet)
    {
        foreach (var s in _sessions.Keys)
        {
            if (!s.InGame) continue;
            try { await s.Connection.SendAsync(packet).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }

    /// <summary>Start positions by kingdom (first map of each).</summary>
    internal static (int X, int Y) StartPosition(byte empire) => empire switch
    {
        1 => (409600 + 48000, 896000 + 52000),
        2 => (0 + 48000, 102400 + 52000),
        _ => (921600 + 48000, 204800 + 52000),
    };

    /// <summary>Character names: 3 to 16 letters or digits, a letter first, all in the Turkish code page.</summary>
    public static bool IsValidCharacterName(string name)
    {
        if (name.Length is < 3 or > 16 || !char.IsLetter(name[0])) return false;
        if (!name.All(char.IsLetterOrDigit)) return false;
        return WireText.Decode(WireText.Encode(name)) == name;
    }
}

/// <summary>One player's connection to a game channel.</summary>
public sealed class GameSession
{
    private readonly GameChannel _channel;
    private readonly DevServerHost _host;
    private string? _account;
    private int _selectedSlot = -1;

    internal GameSession(GameChannel channel, DevServerHost host, ServerConnection connection)
    {
        _channel = channel;
        _host = host;
        Connection = connection;
    }

    public ServerConnection Connection { get; }
    public string? Account => _account;
    public bool InGame { get; private set; }
    public uint Vid { get; private set; }
    public string CharacterName { get; private set; } = "";

    private string Name => _channel.Name;

    public Task SendAsync(params byte[][] packets) => Connection.SendAsync(packets);

    /// <summary>Drops the connection as a server does when the account logs in again.</summary>
    public void Kick() => Connection.Close();

    internal void GoOffline()
    {
        if (_account != null) _host.SetOffline(_account, this);
    }

    internal async Task RunAsync(CancellationToken ct)
    {
        await Handshakes.RunAsync(_host, Connection, Name).ConfigureAwait(false);
        await SendAsync(ServerPackets.Phase(2)).ConfigureAwait(false);
        while (!Connection.Closed)
        {
            var p = await Connection.Framer.ReadAsync(ct).ConfigureAwait(false);
            if (p == null) return;
            await HandleAsync(p).ConfigureAwait(false);
        }
    }

    private async Task HandleAsync(ClientPacket p)
    {
        switch (p.Header)
        {
            case 109: await Login2Async(p).ConfigureAwait(false); return;
            case 252 or 254:
                _host.Saw(Name, p.Header);
                return;
        }
        if (_account == null)
        {
            _host.Saw(Name, p.Header, "before login");
            throw new InvalidDataException($"Client packet {p.Header} before the game login.");
        }
        switch (p.Header)
        {
            case 90:
            {
                var empire = p.Payload.Length > 0 ? p.Payload[0] : (byte)0;
                _host.Saw(Name, 90, empire.ToString(CultureInfo.InvariantCulture));
                if (empire is >= 1 and <= 3) _host.Accounts.Update(_account, a => a.Empire = empire);
                await SendAsync(ServerPackets.Empire(empire)).ConfigureAwait(false);
                return;
            }
            case 4: await CreateAsync(p).ConfigureAwait(false); return;
            case 5: await DeleteAsync(p).ConfigureAwait(false); return;
            case 6: await SelectAsync(p.Payload[0]).ConfigureAwait(false); return;
            case 253:
            {
                var v = ClientLayouts.Decode("TPacketCGClientVersion", p.Payload);
                _host.Saw(Name, 253, $"{v["filename"]} {v["timestamp"]}");
                return;
            }
            case 10: await EnterGameAsync().ConfigureAwait(false); return;
            case 3: await ChatAsync(p).ConfigureAwait(false); return;
            default:
                _host.Saw(Name, p.Header);
                return;
        }
    }

    private async Task Login2Async(ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGLogin2", p.Payload);
        var login = (string)v["login"]!;
        var key = Convert.ToUInt32(v["dwLoginKey"], CultureInfo.InvariantCulture);
        _host.Saw(Name, 109, login);
        var owner = _host.AccountForKey(key);
        string? refusal = null;
        if (_host.RefuseGameLogins) refusal = "SHUTDOWN";
        else if (owner == null || !string.Equals(owner, login, StringComparison.OrdinalIgnoreCase)) refusal = "NOID";
        if (refusal != null)
        {
            Log.Info($"[DevServer] {Name}: refused game login of '{login}' ({refusal}).");
            await SendAsync(ServerPackets.LoginFailure(refusal)).ConfigureAwait(false);
            return;
        }
        _account = owner!;
        _host.SetOnline(_account, this);
        await SendLoginAnswerAsync().ConfigureAwait(false);
        await SendAsync(ServerPackets.Phase(3)).ConfigureAwait(false);
    }

    private async Task SendLoginAnswerAsync()
    {
        var a = _host.Accounts.Find(_account!)!;
        var slots = new WireValues?[4];
        var guildIds = new uint[4];
        var guildNames = new string[4];
        for (var i = 0; i < 4; i++)
        {
            var c = a.Slots[i];
            guildNames[i] = "";
            if (c == null) continue;
            var port = c.HomeChannel > 0 && _host.Channel(c.HomeChannel) is { } home ? (ushort)_host.ToRawPort(home.Port) : (ushort)0;
            slots[i] = ServerPackets.Slot(c.Id, c.Name, c.Job, c.Level, c.X, c.Y, port, c.MainPart, c.HairPart, c.St, c.Ht, c.Dx, c.Iq, c.PlayMinutes, c.SkillGroup);
            guildIds[i] = c.GuildId;
            guildNames[i] = c.GuildName;
        }
        if (a.Empire != 0) await SendAsync(ServerPackets.Empire(a.Empire)).ConfigureAwait(false);
        await SendAsync(ServerPackets.LoginSuccess(slots, guildIds, guildNames)).ConfigureAwait(false);
    }

    private async Task CreateAsync(ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGPlayerCreate", p.Payload);
        var slot = Convert.ToByte(v["index"], CultureInfo.InvariantCulture);
        var name = ((string)v["name"]!).Trim();
        var job = Convert.ToUInt16(v["job"], CultureInfo.InvariantCulture);
        _host.Saw(Name, 4, $"{slot} {name}");
        byte? failure = null;
        var account = _host.Accounts.Find(_account!)!;
        if (slot > 3 || account.Slots[slot] != null || job > 7) failure = GameChannel.CreateFailureBadSlot;
        else if (!GameChannel.IsValidCharacterName(name)) failure = GameChannel.CreateFailureInvalidName;
        else if (_host.Accounts.IsNameTaken(name)) failure = GameChannel.CreateFailureNameTaken;
        if (failure is { } f)
        {
            await SendAsync(ServerPackets.CreateFailure(f)).ConfigureAwait(false);
            return;
        }
        var empire = account.Empire == 0 ? (byte)3 : account.Empire;
        var (x, y) = GameChannel.StartPosition(empire);
        var record = new CharacterRecord
        {
            Id = _host.Accounts.NextCharacterId(), Name = name, Job = (byte)job, Level = 1, X = x, Y = y,
            St = Convert.ToByte(v["Str"], CultureInfo.InvariantCulture), Ht = Convert.ToByte(v["Con"], CultureInfo.InvariantCulture),
            Dx = Convert.ToByte(v["Dex"], CultureInfo.InvariantCulture), Iq = Convert.ToByte(v["Int"], CultureInfo.InvariantCulture),
        };
        _host.Accounts.Update(_account!, a => { a.Slots[slot] = record; if (a.Empire == 0) a.Empire = empire; return 0; });
        Log.Info($"[DevServer] {Name}: '{_account}' created '{name}' in slot {slot}.");
        await SendAsync(ServerPackets.CreateSuccess(slot, ServerPackets.Slot(record.Id, record.Name, record.Job, record.Level, record.X, record.Y,
            0, 0, 0, record.St, record.Ht, record.Dx, record.Iq))).ConfigureAwait(false);
    }

    private async Task DeleteAsync(ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGPlayerDelete", p.Payload);
        var slot = Convert.ToByte(v["index"], CultureInfo.InvariantCulture);
        var code = (string)v["privateCode"]!;
        // The code is a secret: never in a log line or the seen list.
        _host.Saw(Name, 5, slot.ToString(CultureInfo.InvariantCulture));
        var account = _host.Accounts.Find(_account!)!;
        if (slot > 3 || account.Slots[slot] == null || !_host.Accounts.CheckDeleteCode(account, code))
        {
            await SendAsync(ServerPackets.DeleteWrongSocialId()).ConfigureAwait(false);
            return;
        }
        _host.Accounts.Update(_account!, a => a.Slots[slot] = null);
        await SendAsync(ServerPackets.DeleteSuccess(slot)).ConfigureAwait(false);
    }

    private async Task SelectAsync(byte slot)
    {
        _host.Saw(Name, 6, slot.ToString(CultureInfo.InvariantCulture));
        var account = _host.Accounts.Find(_account!)!;
        var c = slot <= 3 ? account.Slots[slot] : null;
        if (c == null)
        {
            // Nothing to enter: the server closes the session.
            await SendAsync(ServerPackets.Phase(0)).ConfigureAwait(false);
            return;
        }
        _selectedSlot = slot;
        Vid = 1000 + c.Id;
        CharacterName = c.Name;
        await SendAsync(
            ServerPackets.MainCharacter(Vid, c.Job, c.Name, c.X, c.Y, 0, account.Empire, c.SkillGroup),
            ServerPackets.Phase(4)).ConfigureAwait(false);
    }

    private async Task EnterGameAsync()
    {
        _host.Saw(Name, 10);
        if (_selectedSlot < 0) throw new InvalidDataException("Enter game without a selected character.");
        InGame = true;
        if (_host.Options.PingIntervalSeconds > 0) _ = PingLoopAsync(TimeSpan.FromSeconds(_host.Options.PingIntervalSeconds));
        await SendAsync(
            ServerPackets.Phase(5),
            ServerPackets.Channel(_channel.FollowsChannelPortRule ? (byte)_channel.Number : (byte)0),
            ServerPackets.Time((uint)Environment.TickCount64),
            ServerPackets.ChatLine(1, 0, 0, "Velmora'ya hoş geldin, " + CharacterName + "!")).ConfigureAwait(false);
    }

    private async Task PingLoopAsync(TimeSpan interval)
    {
        try
        {
            while (InGame && !Connection.Closed)
            {
                await Task.Delay(interval).ConfigureAwait(false);
                if (InGame && !Connection.Closed) await SendAsync(ServerPackets.Ping()).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    private async Task ChatAsync(ClientPacket p)
    {
        // size (2), type (1), text, NUL
        if (p.Payload.Length < 4) throw new InvalidDataException($"Chat packet of {p.Payload.Length + 1} bytes.");
        var type = p.Payload[2];
        var text = WireText.Decode(p.Payload.AsSpan(3, Math.Max(0, p.Payload.Length - 4)));
        var secret = IsSecretLine(text);
        _host.Saw(Name, 3, secret ? SecretWord(text) + " ***" : text);
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return;
        switch (words[0])
        {
            case "/phase_select":
                InGame = false;
                _selectedSlot = -1;
                await SendAsync(ServerPackets.Phase(3)).ConfigureAwait(false);
                return;
            case "/logout" or "/quit":
                InGame = false;
                GoOffline();
                Connection.Close();
                return;
            case "/kanal":
                if (words.Length == 2 && int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var ch) && _host.Channel(ch) is { } target)
                {
                    var c = _host.Accounts.Find(_account!)!.Slots[_selectedSlot]!;
                    await SendAsync(ServerPackets.Warp(c.X, c.Y, 0, (ushort)_host.ToRawPort(target.Port))).ConfigureAwait(false);
                }
                else await SendAsync(ServerPackets.ChatLine(1, 0, 0, "Bu kanal şu an kapalı.")).ConfigureAwait(false);
                return;
            // Development commands that answer with server command lines (chat type 5).
            case "/daymode":
                await SendAsync(ServerPackets.ChatLine(5, 0, 0, "DayMode " + (words.Length > 1 ? words[1] : "light"))).ConfigureAwait(false);
                return;
            case "/takip":
                if (words.Length == 2 && int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var dungeon))
                {
                    var end = DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds();
                    await SendAsync(ServerPackets.ChatLine(5, 0, 0, $"takipinfo {dungeon} {end}")).ConfigureAwait(false);
                }
                return;
        }
        if (text.StartsWith('/')) return;
        // Players talk in the normal, party, guild and shout types only; anything else (a command
        // or notice type) is relayed as normal talk so no player can speak for the server.
        if (type is not (0 or 3 or 4 or 6)) type = 0;
        await _channel.BroadcastAsync(ServerPackets.ChatLine(type, Vid, _host.Accounts.Find(_account!)!.Empire, CharacterName + " : " + text)).ConfigureAwait(false);
    }

    private static readonly string[] SecretCommands = { "/input_security", "/create_security", "/safebox_change_password", "/safebox_password", "/mall_password" };

    private static bool IsSecretLine(string text) => SecretCommands.Any(c => text.StartsWith(c, StringComparison.OrdinalIgnoreCase));
    private static string SecretWord(string text) => text.Split(' ')[0];
}
