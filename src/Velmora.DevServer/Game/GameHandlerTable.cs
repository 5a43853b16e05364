using System.Diagnostics.CodeAnalysis;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game;

/// <summary>
/// The game channel's handlers by client header and its slash commands by word, filled once by
/// the modules. A header or command registered twice, or a header the framer cannot cut out of
/// the stream (its handler could never run), is refused when the table is built.
/// </summary>
public sealed class GameHandlerTable
{
    public sealed record Row(byte Header, HandlerAccess Access, PacketHandler Handler, string Module);

    private readonly Dictionary<byte, Row> _rows = new();
    private readonly Dictionary<string, (CommandHandler Handler, string Module)> _commands = new(StringComparer.Ordinal);
    private readonly List<Func<GameSession, Task>> _enteredGame = new();
    private string _module = "";

    public GameHandlerTable(IEnumerable<IGameModule> modules)
    {
        foreach (var m in modules)
        {
            _module = m.GetType().Name;
            m.Register(this);
        }
        _module = "";
    }

    public IReadOnlyCollection<Row> Rows => _rows.Values;
    public IReadOnlyCollection<string> Commands => _commands.Keys;

    public void Packet(byte header, PacketHandler handler, HandlerAccess access = HandlerAccess.LoggedIn)
    {
        if (!ClientPacketFramer.CanFrame(header))
            throw new ArgumentException($"{_module}: client header {header} has no size in the framer, so its handler could never run.", nameof(header));
        if (_rows.TryGetValue(header, out var old))
            throw new InvalidOperationException($"{_module}: client header {header} is already handled by {old.Module}.");
        _rows[header] = new Row(header, access, handler, _module);
    }

    /// <summary>A slash command, matched on the first word of a chat line exactly as typed.</summary>
    public void Command(string word, CommandHandler handler)
    {
        if (!word.StartsWith('/') || word.Length < 2 || word.Contains(' '))
            throw new ArgumentException($"{_module}: '{word}' is not a command word.", nameof(word));
        if (_commands.TryGetValue(word, out var old))
            throw new InvalidOperationException($"{_module}: command {word} is already handled by {old.Module}.");
        _commands[word] = (handler, _module);
    }

    /// <summary>Runs after a player entered the game, in module order.</summary>
    public void OnEnteredGame(Func<GameSession, Task> hook) => _enteredGame.Add(hook);

    /// <summary>Runs once a session that was in the game has ended, in module order.</summary>
    public void OnLeftGame(Func<GameSession, Task> hook) => _leftGame.Add(hook);

    private readonly List<Func<GameSession, Task>> _leftGame = new();

    internal async Task LeftGameAsync(GameSession session)
    {
        foreach (var hook in _leftGame)
        {
            try { await hook(session).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        }
    }

    public bool TryGetRow(byte header, [MaybeNullWhen(false)] out Row row) => _rows.TryGetValue(header, out row);

    public bool TryGetCommand(string word, [MaybeNullWhen(false)] out CommandHandler handler)
    {
        handler = _commands.TryGetValue(word, out var c) ? c.Handler : null;
        return handler != null;
    }

    internal async Task EnteredGameAsync(GameSession session)
    {
        foreach (var hook in _enteredGame) await hook(session).ConfigureAwait(false);
    }
}
