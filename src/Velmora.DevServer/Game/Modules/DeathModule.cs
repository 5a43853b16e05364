using System.Globalization;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// Death and revival: the development command "/olum" kills the character; "/restart_here" and
/// "/restart_town" revive it once its wait is over, and before that answer with the seconds left.
/// </summary>
internal sealed class DeathModule : IGameModule
{
    public const double HereWaitSeconds = 10, TownWaitSeconds = 7;

    public void Register(GameHandlerTable table)
    {
        table.Command("/olum", DieAsync);
        table.Command("/restart_here", (s, _) => RestartAsync(s, here: true));
        table.Command("/restart_town", (s, _) => RestartAsync(s, here: false));
    }

    private static Task DieAsync(GameSession s, ChatCommand c) => KillAsync(s);

    /// <summary>The character dies: HP 0 and the dead packet (nothing when it is dead already).</summary>
    internal static async Task KillAsync(GameSession s)
    {
        var hero = s.State<HeroState>();
        lock (hero.Gate)
        {
            if (hero.Dead) return;
            hero.Dead = true;
            hero.DiedAtUtc = Velmora.Engine.Core.SystemClock.UtcNow;
            hero.Hp = 0;
        }
        await s.SendAsync(PointsModule.PointChange(s.Vid, 5, 0), ServerPackets.Dead(s.Vid)).ConfigureAwait(false);
        await CombatModule.HeroDiedAsync(s).ConfigureAwait(false);
    }

    private static async Task RestartAsync(GameSession s, bool here)
    {
        var hero = s.State<HeroState>();
        int left;
        lock (hero.Gate)
        {
            if (!hero.Dead) return;
            var wait = (here ? HereWaitSeconds : TownWaitSeconds) * s.Host.Options.RestartWaitScale;
            left = (int)Math.Ceiling(wait - (Velmora.Engine.Core.SystemClock.UtcNow - hero.DiedAtUtc).TotalSeconds);
            if (left <= 0)
            {
                hero.Dead = false;
                hero.Hp = here ? hero.MaxHp / 2 : hero.MaxHp;
            }
        }
        if (left > 0)
        {
            await s.SendAsync(ServerPackets.ChatLine(1, 0, 0, string.Create(CultureInfo.InvariantCulture, $"Yeniden başlamak için {left} saniye beklemelisin."))).ConfigureAwait(false);
            return;
        }
        // The whole point table with HP above 0 is what revives the client's character.
        await s.SendAsync(PointsModule.Points(s)).ConfigureAwait(false);
    }
}
