using System.Globalization;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>Development commands that answer with server command lines (chat type 5), to try the client's handling of them.</summary>
internal sealed class DevCommandsModule : IGameModule
{
    private const byte CommandLine = 5;

    public void Register(GameHandlerTable table)
    {
        table.Command("/daymode", DayModeAsync);
        table.Command("/takip", DungeonTimerAsync);
        table.Command("/combo", ComboAsync);
    }

    /// <summary>"/combo N": the server's combo grade line, as a skill book would give it.</summary>
    private static Task ComboAsync(GameSession s, ChatCommand c) =>
        c.Words.Count == 2 && int.TryParse(c.Words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level)
            ? SendComboAsync(s, level)
            : Task.CompletedTask;

    /// <summary>Sends the command line "combo N" to one player.</summary>
    public static Task SendComboAsync(GameSession s, int level) =>
        s.SendAsync(ServerPackets.ChatLine(CommandLine, 0, 0, "combo " + level.ToString(CultureInfo.InvariantCulture)));

    private static Task DayModeAsync(GameSession s, ChatCommand c) =>
        s.SendAsync(ServerPackets.ChatLine(CommandLine, 0, 0, "DayMode " + (c.Words.Count > 1 ? c.Words[1] : "light")));

    private static async Task DungeonTimerAsync(GameSession s, ChatCommand c)
    {
        if (c.Words.Count == 2 && int.TryParse(c.Words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var dungeon))
        {
            var end = s.Host.UnixSeconds() + 10 * 60;
            await s.SendAsync(ServerPackets.ChatLine(CommandLine, 0, 0, $"takipinfo {dungeon} {end}")).ConfigureAwait(false);
        }
    }
}
