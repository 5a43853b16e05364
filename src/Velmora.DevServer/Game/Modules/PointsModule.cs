using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// The character's points: the whole table on entering, then (with the demo life on) HP and SP
/// coming back while it lives (as point changes, the way a server tells one point).
/// </summary>
internal sealed class PointsModule : IGameModule
{
    public const long HpRegen = 150, SpRegen = 80;

    public void Register(GameHandlerTable table)
    {
        table.OnEnteredGame(EnteredAsync);
        table.OnLeftGame(s => { HeroProgress.Save(s, leaving: true); return Task.CompletedTask; });
    }

    private static async Task EnteredAsync(GameSession s)
    {
        var hero = s.State<HeroState>();
        await s.SendAsync(Points(s)).ConfigureAwait(false);
        bool start;
        lock (hero.Gate) { start = !hero.Started; hero.Started = true; }
        if (start && s.Host.Options.DemoLifeSeconds > 0) _ = RegenerateAsync(s, hero, s.Host.Options.DemoLifeSeconds);
    }

    /// <summary>The session character's points with the bonuses of what it wears (its starter kit is given first when it has none yet).</summary>
    public static byte[] Points(GameSession s)
    {
        var bonus = Items.CharacterItems.Change(s, (c, bag) =>
        {
            ItemsModule.EnsureStarterKit(c, bag);
            return Items.WornBonuses.Sum(bag);
        });
        return Points(s.State<HeroState>(), bonus, ItemsModule.KitGiven(s) ? ItemsModule.KitPoints : null);
    }

    /// <summary>
    /// The points packet: 255 signed 64-bit values by point type. The attack, defence and magic
    /// values follow the level and stats; <paramref name="bonus"/> adds worn items' points;
    /// <paramref name="fixedPoints"/> stand as they are (the item kit's combat points).
    /// </summary>
    public static byte[] Points(HeroState h, long[]? bonus = null, (byte Type, long Value)[]? fixedPoints = null)
    {
        var points = new long[255];
        lock (h.Gate)
        {
            points[1] = h.Level; points[3] = h.Exp; points[4] = h.NextExp;
            points[5] = h.Hp; points[6] = h.MaxHp; points[7] = h.Sp; points[8] = h.MaxSp;
            points[11] = h.Gold; points[12] = h.St; points[13] = h.Ht; points[14] = h.Dx; points[15] = h.Iq;
            points[17] = 110; points[19] = 130; points[21] = 100; points[26] = h.StatPoints; points[28] = h.SkillPoints;
        }
        if (bonus != null)
            for (var i = 0; i < points.Length && i < bonus.Length; i++) points[i] += bonus[i];
        points[16] = points[1] + points[13];
        points[18] = 2 * points[1] + points[12];
        points[22] = points[1] + 2 * points[15];
        points[23] = points[1] + points[15];
        foreach (var (type, value) in fixedPoints ?? []) points[type] = value;
        return ServerPackets.Fixed(16, new WireValues { ["points"] = points });
    }

    public static byte[] PointChange(uint vid, byte type, long value, long amount = 0) =>
        ServerPackets.Fixed(17, new WireValues { ["dwVID"] = vid, ["type"] = type, ["amount"] = amount, ["value"] = value });

    // Runs for the length of the connection; a closed link ends it.
    private static async Task RegenerateAsync(GameSession s, HeroState hero, double seconds)
    {
        while (!s.Connection.Closed)
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
            if (s.Connection.Closed || !s.InGame) continue;
            long? hp = null, sp = null;
            lock (hero.Gate)
            {
                if (hero.Dead) continue;
                if (hero.Hp < hero.MaxHp) hp = hero.Hp = Math.Min(hero.MaxHp, hero.Hp + HpRegen);
                if (hero.Sp < hero.MaxSp) sp = hero.Sp = Math.Min(hero.MaxSp, hero.Sp + SpRegen);
            }
            try
            {
                if (hp is { } h) await s.SendAsync(PointChange(s.Vid, 5, h, HpRegen)).ConfigureAwait(false);
                if (sp is { } p) await s.SendAsync(PointChange(s.Vid, 7, p, SpRegen)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { return; }
        }
    }
}
