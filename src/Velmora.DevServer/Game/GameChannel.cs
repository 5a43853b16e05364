using System.Collections.Concurrent;
using System.Globalization;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game;

/// <summary>
/// One game channel: a listener whose connections are <see cref="GameSession"/>s, served by the
/// feature modules of <see cref="GameModules"/> through one table of handlers by client header.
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
        Handlers = new GameHandlerTable(GameModules.Create());
    }

    public int Number { get; }

    /// <summary>The handlers of this channel's modules.</summary>
    public GameHandlerTable Handlers { get; }

    /// <summary>
    /// True when this channel's port is the one the client derives from the channel number. Only
    /// then is the channel announced: a client told "channel 1" goes back to the rule's port on a
    /// reconnect, which on OS-chosen test ports is not this server.
    /// </summary>
    public bool FollowsChannelPortRule => Port == (Host.AuthPort >= 11100 ? 12102 : 12002) + 20 * (Number - 1);

    public IReadOnlyCollection<GameSession> Sessions => _sessions.Keys.ToArray();

    protected override async Task Serve(ServerConnection conn)
    {
        var session = new GameSession(this, conn);
        _sessions[session] = 0;
        try { await session.RunAsync(Stopping).ConfigureAwait(false); }
        finally
        {
            _sessions.TryRemove(session, out _);
            session.GoOffline();
            if (session.InGame) await Handlers.LeftGameAsync(session).ConfigureAwait(false);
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
