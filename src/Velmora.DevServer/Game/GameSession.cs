using System.Collections.Concurrent;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game;

/// <summary>
/// One player's connection to a game channel: the handshake, then every packet handed to the
/// channel's table. What the login road decides (account, chosen character, in the game or not)
/// lives here; everything a feature keeps per player lives in its own <see cref="State{T}"/>.
/// </summary>
public sealed class GameSession
{
    private readonly GameChannel _channel;
    private readonly ConcurrentDictionary<Type, object> _state = new();

    internal GameSession(GameChannel channel, ServerConnection connection)
    {
        _channel = channel;
        Connection = connection;
    }

    public ServerConnection Connection { get; }
    public string? Account { get; internal set; }
    public bool InGame { get; internal set; }
    public uint Vid { get; internal set; }
    public string CharacterName { get; internal set; } = "";

    /// <summary>The slot of the chosen character; -1 before a choice.</summary>
    internal int SelectedSlot { get; set; } = -1;

    internal GameChannel Channel => _channel;
    internal DevServerHost Host => _channel.Host;
    internal string Name => _channel.Name;

    /// <summary>The logged-in account's record (only valid after the game login).</summary>
    internal AccountRecord AccountRecord => Host.Accounts.Find(Account!)!;

    public Task SendAsync(params byte[][] packets) => Connection.SendAsync(packets);

    /// <summary>Drops the connection as a server does when the account logs in again.</summary>
    public void Kick() => Connection.Close();

    /// <summary>A module's per-player state, made on first use.</summary>
    public T State<T>() where T : class, new() => (T)_state.GetOrAdd(typeof(T), static _ => new T());

    internal void Saw(byte header, string detail = "") => Connection.Saw(header, detail);

    internal void GoOffline()
    {
        if (Account != null) Host.SetOffline(Account, this);
    }

    internal Task EnteredGameAsync() => _channel.Handlers.EnteredGameAsync(this);

    internal async Task RunAsync(CancellationToken ct)
    {
        await Handshakes.RunAsync(Host, Connection, Name, ct).ConfigureAwait(false);
        await SendAsync(ServerPackets.Phase(2)).ConfigureAwait(false);
        while (!Connection.Closed)
        {
            var p = await Connection.ReadPacketAsync(ct).ConfigureAwait(false);
            if (p == null) return;
            await DispatchAsync(p).ConfigureAwait(false);
        }
    }

    private async Task DispatchAsync(ClientPacket p)
    {
        if (_channel.Handlers.TryGetRow(p.Header, out var row) && (row.Access == HandlerAccess.Anytime || Account != null))
        {
            await row.Handler(this, p).ConfigureAwait(false);
            return;
        }
        if (Account == null)
        {
            Saw(p.Header, "before login");
            throw new InvalidDataException($"Client packet {p.Header} before the game login.");
        }
        // A packet no module handles yet: noted, so tests can see what the client sent.
        Saw(p.Header);
    }
}
