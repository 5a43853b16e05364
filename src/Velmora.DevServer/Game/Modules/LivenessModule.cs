/*
 * Pings a player in the game at the configured interval and takes note of the pongs and time syncs
 * that come in.
 */
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>Keeping the link alive: pings to players in the game, and the client's pongs and time syncs at any time.</summary>
internal sealed class LivenessModule : IGameModule
{
    public void Register(GameHandlerTable table)
    {
        table.Packet(ClientHeaders.Pong, Noted, HandlerAccess.Anytime);
        table.Packet(ClientHeaders.TimeSync, Noted, HandlerAccess.Anytime);
        table.OnEnteredGame(StartPings);
    }

    /// <summary>
    /// Only notes the header: no reply is sent and nothing here waits for a pong.
    /// </summary>
    private static Task Noted(GameSession s, ClientPacket p)
    {
        s.Saw(p.Header);
        return Task.CompletedTask;
    }

    private static Task StartPings(GameSession s)
    {
        var seconds = s.Host.Options.PingIntervalSeconds;
        // Zero or less turns pings off. The loop is not awaited, so entering goes on at once.
        if (seconds > 0) _ = PingLoopAsync(s, TimeSpan.FromSeconds(seconds));
        return Task.CompletedTask;
    }

    private static async Task PingLoopAsync(GameSession s, TimeSpan interval)
    {
        try
        {
            while (s.InGame && !s.Connection.Closed)
            {
                await Task.Delay(interval).ConfigureAwait(false);
                // Tested again because the player may have left during the delay.
                if (s.InGame && !s.Connection.Closed) await s.SendAsync(ServerPackets.Ping()).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
