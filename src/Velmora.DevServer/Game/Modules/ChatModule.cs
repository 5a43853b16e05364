using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// Chat lines: a slash command goes to the module that registered its word, an unknown command is
/// dropped, and talk is relayed to everyone in the game on the channel.
/// </summary>
internal sealed class ChatModule : IGameModule
{
    private static readonly string[] SecretCommands = { "/input_security", "/create_security", "/safebox_change_password", "/safebox_password", "/mall_password", "/nesne_market code" };

    public void Register(GameHandlerTable table) => table.Packet(ClientHeaders.Chat, ChatAsync);

    private static async Task ChatAsync(GameSession s, ClientPacket p)
    {
        // size (2), type (1), text, NUL
        if (p.Payload.Length < 4) throw new InvalidDataException($"Chat packet of {p.Payload.Length + 1} bytes.");
        var type = p.Payload[2];
        var text = WireText.Decode(p.Payload.AsSpan(3, Math.Max(0, p.Payload.Length - 4)));
        s.Saw(ClientHeaders.Chat, IsSecretLine(text) ? SecretWord(text) + " ***" : text);
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return;
        if (s.Channel.Handlers.TryGetCommand(words[0], out var command))
        {
            await command(s, new ChatCommand(text, words)).ConfigureAwait(false);
            return;
        }
        if (text.StartsWith('/')) return;
        // Players talk in the normal, party, guild and shout types only; anything else (a command
        // or notice type) is relayed as normal talk so no player can speak for the server.
        if (type is not (0 or 3 or 4 or 6)) type = 0;
        var line = ServerPackets.ChatLine(type, s.Vid, s.AccountRecord.Empire, s.CharacterName + " : " + text);
        // Party and guild lines reach their members only.
        if (SocialModule.TalkAudience(s, type) is { } audience)
        {
            foreach (var member in audience) await member.SendAsync(line).ConfigureAwait(false);
            return;
        }
        await s.Channel.BroadcastAsync(line).ConfigureAwait(false);
    }

    // The secret is never kept: the seen list gets the command word only.
    /// <summary>A chat packet's payload whose line is a PIN or password command.</summary>
    internal static bool IsSecretPayload(byte[] payload)
    {
        // The line follows the two size bytes and the type byte.
        if (payload.Length <= 3) return false;
        var text = Protocol.WireText.Decode(payload.AsSpan(3)).TrimEnd('\0');
        return IsSecretLine(text);
    }

    private static bool IsSecretLine(string text) => SecretCommands.Any(c => text.StartsWith(c, StringComparison.OrdinalIgnoreCase));
    private static string SecretWord(string text) => text.Split(' ')[0];
}
