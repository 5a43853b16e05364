using System.Globalization;
using Velmora.DevServer.PatchData;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// The character's skills: its group and the levels of its class's six skills of that group on
/// entering; "/skillup N" raises one; the use-skill request is refused with an information line
/// when the skill is not learned, SP is short or it is still cooling, and otherwise costs SP by the
/// demo formula and ends its cooldown when the demo formula says (every third skill number sooner);
/// a self-buff adds its affect and takes it away again.
/// </summary>
internal sealed class SkillsModule : IGameModule
{
    public const byte UseSkillHeader = 52;
    public const double EarlyCooldownEndSeconds = 2;
    public const byte MaxLevel = 40;
    public const uint ComboSkill = 122;
    public static readonly byte[] StartLevels = [20, 17, 11, 8, 5, 1];

    /// <summary>A skill's hits count for this long after its use.</summary>
    public const double HitWindowSeconds = 3;

    /// <summary>Information lines of a refused cast.</summary>
    public const string NotLearnedLine = "Bu beceri henüz öğrenilmedi.", ShortOfSpLine = "Yeterli SP yok.", CoolingLine = "Beceri henüz hazır değil.";

    /// <summary>
    /// The demo reach of the skills that strike (server units): what the client's packaged range
    /// table says, plus a margin for moves under way. Area skills reach their splash.
    /// </summary>
    public static int ReachOf(uint vnum) => vnum switch
    {
        20 or 35 or 46 or 47 or 48 or 50 or 66 or 76 or 80 or 81 or 91 or 106 or 108 => 1500 + 300,
        2 or 6 or 17 or 18 or 21 or 33 or 36 or 51 or 62 or 77 or 92 or 93 => 600 + 300,
        _ => 500 + 300,
    };

    private sealed class SkillState
    {
        public readonly Dictionary<uint, (long At, double Seconds)> Cooling = new();
        public readonly Dictionary<uint, long> UsedAt = new();
        public bool Combo;
    }

    public void Register(GameHandlerTable table)
    {
        table.OnEnteredGame(EnteredAsync);
        table.Packet(UseSkillHeader, UseSkillAsync);
        table.Command("/skillup", SkillUpAsync);
    }

    /// <summary>The SP a cast costs at a level: 40 + 6 × level/40, to the nearest whole number.</summary>
    public static long Cost(byte level) => (long)Math.Round(40 + 6.0 * Math.Clamp((int)level, 1, 40) / 40);

    /// <summary>A skill's cooldown at a level: 12 − 0.2 × level seconds (at least 1).</summary>
    public static double CooldownSeconds(byte level) => Math.Max(1, 12 - 0.2 * level);

    public static bool IsBuff(uint vnum) => DemoPatchData.BuffSkills.Contains((int)vnum);

    private static async Task EnteredAsync(GameSession s)
    {
        var c = s.AccountRecord.Slots[s.SelectedSlot]!;
        var group = c.SkillGroup is 1 or 2 ? c.SkillGroup : (byte)1;
        var first = 30u * (c.Job % 4u) + (group == 2 ? 16u : 1u);
        var hero = s.State<HeroState>();
        lock (hero.Gate)
        {
            if (hero.SkillLevels.Count == 0)
            {
                for (var i = 0; i < 6; i++) hero.SkillLevels[first + (uint)i] = StartLevels[i];
                // Two support skills: the combo and riding.
                hero.SkillLevels[ComboSkill] = 1;
                hero.SkillLevels[130] = 5;
            }
        }
        await s.SendAsync(ServerPackets.Fixed(112, new WireValues { ["skill_group"] = group }), Levels(s, hero)).ConfigureAwait(false);
    }

    /// <summary>The skill-level packet (76): 255 records of grade and level.</summary>
    private static byte[] Levels(GameSession s, HeroState hero)
    {
        var c = s.AccountRecord.Slots[s.SelectedSlot]!;
        var first = 30u * (c.Job % 4u) + (c.SkillGroup == 2 ? 16u : 1u);
        var skills = new WireValues[255];
        lock (hero.Gate)
            for (var v = 0; v < 255; v++)
                skills[v] = new WireValues { ["bMasterType"] = (byte)(v == first ? 1 : 0), ["bLevel"] = hero.SkillLevels.GetValueOrDefault((uint)v) };
        return ServerPackets.Fixed(76, new WireValues { ["skills"] = skills });
    }

    /// <summary>"/skillup N": one level more (up to 40), a skill point spent while any are left, and the levels again.</summary>
    private static async Task SkillUpAsync(GameSession s, ChatCommand c)
    {
        if (c.Words.Count != 2 || !uint.TryParse(c.Words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var vnum) || vnum is 0 or > 254) return;
        var hero = s.State<HeroState>();
        long? points = null;
        lock (hero.Gate)
        {
            var level = hero.SkillLevels.GetValueOrDefault(vnum);
            if (level >= MaxLevel) return;
            hero.SkillLevels[vnum] = (byte)(level + 1);
            if (hero.SkillPoints > 0) points = --hero.SkillPoints;
        }
        if (points is { } left) await s.SendAsync(PointsModule.PointChange(s.Vid, 28, left)).ConfigureAwait(false);
        await s.SendAsync(Levels(s, hero)).ConfigureAwait(false);
    }

    /// <summary>Whether a hit with a skill's type belongs to a use of it a moment ago.</summary>
    public static bool MayHit(GameSession s, uint vnum)
    {
        var st = s.State<SkillState>();
        lock (st) return st.UsedAt.TryGetValue(vnum, out var at) && Velmora.Engine.Core.SystemClock.SecondsSince(at) <= HitWindowSeconds;
    }

    private static Task Info(GameSession s, string line) => s.SendAsync(ServerPackets.ChatLine(1, 0, 0, line));

    private static async Task UseSkillAsync(GameSession s, ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGUseSkill", p.Payload);
        var vnum = Convert.ToUInt32(v["dwVnum"], CultureInfo.InvariantCulture);
        var target = Convert.ToUInt32(v["dwTargetVID"], CultureInfo.InvariantCulture);
        s.Saw(UseSkillHeader, string.Create(CultureInfo.InvariantCulture, $"{vnum} {target}"));
        var hero = s.State<HeroState>();
        var st = s.State<SkillState>();
        long sp;
        byte level;
        lock (hero.Gate)
        {
            if (hero.Dead) return;
            if (!hero.SkillLevels.TryGetValue(vnum, out level) || level == 0) { _ = Info(s, NotLearnedLine); return; }
            if (vnum == ComboSkill)
            {
                // The combo is switched, not cast: its grade line turns it on or off.
                bool on;
                lock (st) on = st.Combo = !st.Combo;
                _ = DevCommandsModule.SendComboAsync(s, on ? level : 0);
                return;
            }
            lock (st)
                if (st.Cooling.TryGetValue(vnum, out var cool) && Velmora.Engine.Core.SystemClock.SecondsSince(cool.At) < cool.Seconds) { _ = Info(s, CoolingLine); return; }
            var cost = Cost(level);
            if (hero.Sp < cost) { _ = Info(s, ShortOfSpLine); return; }
            sp = hero.Sp -= cost;
        }
        var cooldown = vnum % 3 == 0 ? EarlyCooldownEndSeconds : CooldownSeconds(level);
        lock (st)
        {
            st.Cooling[vnum] = (Velmora.Engine.Core.SystemClock.Timestamp, cooldown);
            st.UsedAt[vnum] = Velmora.Engine.Core.SystemClock.Timestamp;
        }
        await s.SendAsync(PointsModule.PointChange(s.Vid, 7, sp, 0)).ConfigureAwait(false);
        // Beside the packet loop, so the waits hold up nothing else.
        if (vnum < 256) _ = EndCooldownLaterAsync(s, (byte)vnum, cooldown);
        if (IsBuff(vnum)) _ = BuffAsync(s, vnum, level);
    }

    private static async Task EndCooldownLaterAsync(GameSession s, byte vnum, double seconds)
    {
        await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
        try
        {
            if (!s.Connection.Closed) await s.SendAsync(ServerPackets.SkillCooldownEnd(vnum)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>A self-buff: its affect (on attack speed, by the level) for the buff time, then gone.</summary>
    private static async Task BuffAsync(GameSession s, uint vnum, byte level)
    {
        var seconds = s.Host.Options.BuffSeconds;
        try
        {
            await s.SendAsync(ServerPackets.AffectAdd(vnum, 17, level, 0, (int)Math.Ceiling(seconds))).ConfigureAwait(false);
            await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
            if (!s.Connection.Closed) await s.SendAsync(ServerPackets.AffectRemove(vnum, 17)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }
}
