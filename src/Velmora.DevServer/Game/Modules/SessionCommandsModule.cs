/*
 * Handles the chat commands that take a player out of the present scene, each handler ending in a
 * packet or a closed connection. Returning to character select and leaving both save progress
 * first, then clear the in-game flag. Warping and changing channel share one packet, which carries
 * a position and a port: a warp stores a new position and names this channel's port, a channel
 * change keeps the position and names another's.
 */
using System.Globalization;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>The player's own session commands: back to character select, log out, quit, change channel.</summary>
internal sealed class SessionCommandsModule : IGameModule
{
    public void Register(GameHandlerTable table)
    {
        table.Command("/phase_select", PhaseSelectAsync);
        table.Command("/logout", LeaveAsync);
        table.Command("/quit", LeaveAsync);
        table.Command("/kanal", ChangeChannelAsync);
        table.Command("/warp", WarpAsync);
    }

    /// <summary>The demo maps a warp reaches, each at its kingdom's start.</summary>
    internal static readonly IReadOnlyDictionary<int, (int X, int Y)> WarpTargets = new Dictionary<int, (int X, int Y)>
    {
        [1] = GameChannel.StartPosition(1),
        [41] = GameChannel.StartPosition(3),
    };

    /// <summary>"/warp N": the character moves to demo map N and takes the warp road back into this channel.</summary>
    private static async Task WarpAsync(GameSession s, ChatCommand c)
    {
        // NumberStyles.None takes digits alone, so "+1" or "-1" is refused like an unlisted map.
        // "/warp 41" passes and gets StartPosition(3).
        if (c.Words.Count != 2 || !int.TryParse(c.Words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var map) || !WarpTargets.TryGetValue(map, out var at))
        {
            await s.SendAsync(ServerPackets.ChatLine(1, 0, 0, "Bu harita bulunamadı.")).ConfigureAwait(false);
            return;
        }
        var slot = s.SelectedSlot;
        // The position is stored before the packet goes out, so the record already holds the
        // target when the client acts on it.
        s.Host.Accounts.Update(s.Account!, a =>
        {
            if (a.Slots[slot] is { } ch) { ch.X = at.X; ch.Y = at.Y; }
            return 0;
        });
        await s.SendAsync(ServerPackets.Warp(at.X, at.Y, 0, (ushort)s.Host.ToRawPort(s.Channel.Port))).ConfigureAwait(false);
    }

    private static async Task PhaseSelectAsync(GameSession s, ChatCommand c)
    {
        // Progress is saved while SelectedSlot still names the character; from here on it is -1,
        // which indexes no slot.
        HeroProgress.Save(s, leaving: true);
        s.InGame = false;
        s.SelectedSlot = -1;
        await s.SendAsync(ServerPackets.Phase(3)).ConfigureAwait(false);
    }

    private static Task LeaveAsync(GameSession s, ChatCommand c)
    {
        HeroProgress.Save(s, leaving: true);
        s.InGame = false;
        s.GoOffline();
        s.Connection.Close();
        return Task.CompletedTask;
    }

    private static async Task ChangeChannelAsync(GameSession s, ChatCommand c)
    {
        // A missing or non-numeric argument and a number without a channel end in the same
        // "closed" line.
        if (c.Words.Count == 2 && int.TryParse(c.Words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var number) && s.Host.Channel(number) is { } target)
        {
            var ch = s.AccountRecord.Slots[s.SelectedSlot]!;
            await s.SendAsync(ServerPackets.Warp(ch.X, ch.Y, 0, (ushort)s.Host.ToRawPort(target.Port))).ConfigureAwait(false);
        }
        else await s.SendAsync(ServerPackets.ChatLine(1, 0, 0, "Bu kanal şu an kapalı.")).ConfigureAwait(false);
    }
}
