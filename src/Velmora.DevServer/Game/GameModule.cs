using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game;

/// <summary>
/// One feature of the game channel: it registers its packet handlers and slash commands in the
/// channel's table and keeps any per-player state in <see cref="GameSession.State{T}"/>.
/// </summary>
public interface IGameModule
{
    void Register(GameHandlerTable table);
}

/// <summary>Who may send a packet.</summary>
public enum HandlerAccess
{
    /// <summary>Only after the game login; earlier it closes the connection.</summary>
    LoggedIn,
    /// <summary>At any time of the connection (the login itself, liveness answers).</summary>
    Anytime,
}

public delegate Task PacketHandler(GameSession session, ClientPacket packet);

public delegate Task CommandHandler(GameSession session, ChatCommand command);

/// <summary>A slash command a player typed: the whole line and its words (the command word first).</summary>
public sealed record ChatCommand(string Text, IReadOnlyList<string> Words);
