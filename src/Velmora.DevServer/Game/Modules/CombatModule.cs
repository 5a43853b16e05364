using System.Globalization;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>How one hit comes out (the rows of the damage table).</summary>
public enum HitKind { Normal, Poison, Critical, Penetrate, Both, Dodge, Block, Miss }

/// <summary>
/// Fighting on the demo world (with <see cref="DevServerOptions.Combat"/>): the player's attacks
/// and skill hits on its residents, their hit points by level, deaths, removal and respawn under a
/// new VID, experience and level-ups; the residents strike back (a spider poisons, a boar stuns, a
/// goblin shoots); the player-kill mode; player damage where hostility allows and never on the
/// village square; a duelling player outside it, and arena duels.
/// </summary>
internal sealed partial class CombatModule : IGameModule
{
    public const byte TargetHeader = 61, FlyTargetingHeader = 51, ShootHeader = 54;

    /// <summary>Races of the demo world that fight in their own way.</summary>
    public const ushort WolfRace = 2102, PoisonerRace = 2104, StunnerRace = 2111, ArcherRace = 2112;

    /// <summary>The poison affect the spider gives, its ticks and their damage.</summary>
    public const uint PoisonAffect = 211;
    public const int PoisonTicks = 4, PoisonTickDamage = 5;

    /// <summary>The stun the boar gives: type 210, flag 6, 2 s.</summary>
    public const uint StunAffect = 210, StunFlag = 6;
    public const int StunSeconds = 2;

    /// <summary>How far (server units) a weapon, a bow and a monster's bite reach; a margin covers the time a move takes.</summary>
    public const int MeleeReach = 600, BowReach = 3500, BiteReach = 700, ArcherReach = 1600;

    /// <summary>Two weapon hits on one victim are at least this far apart (seconds).</summary>
    public const double HitPaceSeconds = 0.15;

    /// <summary>Around where a player entered lies the village square: no player damage there.</summary>
    public const int VillageSquareRadius = 1500;

    /// <summary>The rows of the damage table, in the order "/hitcycle" walks them.</summary>
    public static readonly HitKind[] CycleOrder = [HitKind.Normal, HitKind.Poison, HitKind.Critical, HitKind.Penetrate, HitKind.Both, HitKind.Dodge, HitKind.Block, HitKind.Miss];

    /// <summary>The damage flags of a hit kind.</summary>
    public static byte FlagsOf(HitKind kind) => kind switch
    {
        HitKind.Poison => 2,
        HitKind.Critical => 1 | 32,
        HitKind.Penetrate => 1 | 16,
        HitKind.Both => 1 | 16 | 32,
        HitKind.Dodge => 4,
        HitKind.Block => 8,
        _ => 1,
    };

    /// <summary>A resident's level, by race (the training monster and the village wolves are young).</summary>
    public static int LevelOf(ushort race, byte type) => type == 2 ? 15 : race switch
    {
        WolfRace => 5,
        StunnerRace => 8,
        PoisonerRace => 7,
        ArcherRace => 9,
        2101 => 3,
        2103 => 12,
        >= 2490 and < 2600 => 30,
        _ => 4 + race % 7,
    };

    public static int MaxHpOf(int level) => 100 + 40 * level;

    /// <summary>A stone's first affect word at a share of its health: its smoke thickens below 85, 46 and 10 %.</summary>
    public static uint StoneFlagsAt(int hp, int maxHp)
    {
        var pct = maxHp <= 0 ? 0 : hp * 100.0 / maxHp;
        return pct < 10 ? 0x80u : pct < 46 ? 0x10u : pct < 85 ? 0x02u : 0u;
    }

    /// <summary>The fly types of the orbs a kill sends to the player, one after another: experience and the gathering kinds.</summary>
    public static readonly byte[] KillOrbTypes = [1, 2, 3, 4, 5, 6, 15];

    /// <summary>Whether a fightable resident is lying dead (or is no resident at all).</summary>
    internal static bool IsDeadResident(GameSession s, uint vid)
    {
        var st = s.State<CombatState>();
        lock (st.Gate) return st.Mobs.TryGetValue(vid, out var m) && m.Dead;
    }

    /// <summary>What a resident's bite takes: a wolf's 12.</summary>
    public static int BiteOf(int level) => 2 * level + 2;

    public static long ExperienceOf(int level) => 40L * level;

    internal sealed class Mob
    {
        public uint Vid;
        public ushort Race;
        public byte Type;
        public int Level, Hp, MaxHp;
        public bool Dead, Angry;
        public long LastHitAt;
        public int HomeX, HomeY;
        /// <summary>A stone's damage stage flags as last sent.</summary>
        public uint StoneFlags;
    }

    internal sealed class CombatState
    {
        public readonly object Gate = new();
        public Random Rng = new(7);
        public readonly Dictionary<uint, Mob> Mobs = new();
        public HitKind? Forced;
        public bool Cycle;
        public int CycleIndex;
        public byte PkMode;
        public uint FlyTarget;
        public uint NextVid;
        public int Kills;
        public long LastPoisonAt, LastStunAt;
        public CancellationTokenSource? Life;
    }

    public void Register(GameHandlerTable table)
    {
        table.Packet(ClientHeaders.Attack, AttackAsync);
        table.Packet(ClientHeaders.Target, TargetAsync);
        table.Packet(ClientHeaders.FlyTargeting, FlyTargetingAsync);
        table.Packet(ClientHeaders.Shoot, ShootAsync);
        table.Command("/hitcycle", HitCycleAsync);
        table.Command("/hitmode", HitModeAsync);
        table.Command("/pkmode", PkModeAsync);
        table.OnEnteredGame(EnteredAsync);
        table.OnLeftGame(s => { s.State<CombatState>().Life?.Cancel(); return Task.CompletedTask; });
        RegisterDuels(table);
    }

    private static bool On(GameSession s) => s.Host.Options.Combat && s.Host.Options.World;

    private static async Task EnteredAsync(GameSession s)
    {
        var st = s.State<CombatState>();
        lock (st.Gate)
        {
            st.Rng = new Random(s.Host.Options.CombatSeed);
            st.Forced = s.Host.Options.ForcedHit;
            st.NextVid = WorldModule.FirstResidentVid(s) + 5000;
            st.Life?.Cancel();
            st.Life = new CancellationTokenSource();
        }
        if (!On(s)) return;
        _ = StrikeBackAsync(s, st, st.Life.Token);
        await EnterDuellistAsync(s).ConfigureAwait(false);
    }

    private static long Now => Velmora.Engine.Core.SystemClock.Timestamp;

    private static double SecondsSince(long t) => Velmora.Engine.Core.SystemClock.SecondsSince(t);

    internal static bool Within((int X, int Y) a, (int X, int Y) b, int reach) =>
        (long)(a.X - b.X) * (a.X - b.X) + (long)(a.Y - b.Y) * (a.Y - b.Y) <= (long)reach * reach;

    /// <summary>A fightable resident, made on first touch from the world's list; null for any other VID.</summary>
    private static Mob? MobOf(GameSession s, CombatState st, uint vid)
    {
        if (st.Mobs.TryGetValue(vid, out var m)) return m;
        if (!WorldModule.TryGetFightable(s, vid, out var race, out var type, out var x, out var y)) return null;
        var level = LevelOf(race, type);
        m = new Mob { Vid = vid, Race = race, Type = type, Level = level, Hp = MaxHpOf(level), MaxHp = MaxHpOf(level), HomeX = x, HomeY = y };
        st.Mobs[vid] = m;
        return m;
    }

    private static (int X, int Y) PlaceOf(GameSession s, Mob m) =>
        WorldModule.TryGetFightable(s, m.Vid, out _, out _, out var x, out var y) ? (x, y) : (m.HomeX, m.HomeY);

    /// <summary>The next hit's kind: forced, cycling through the table, or rolled.</summary>
    private static HitKind NextKind(CombatState st)
    {
        if (st.Cycle) return CycleOrder[st.CycleIndex++ % CycleOrder.Length];
        if (st.Forced is { } f) return f;
        var r = st.Rng.Next(100);
        return r switch
        {
            < 8 => HitKind.Critical,
            < 13 => HitKind.Penetrate,
            < 15 => HitKind.Both,
            < 20 => HitKind.Dodge,
            < 25 => HitKind.Block,
            < 30 => HitKind.Miss,
            _ => HitKind.Normal,
        };
    }

    /// <summary>A hit's damage for its kind: nothing dodged, blocked or missed; critical doubles, piercing adds half.</summary>
    private static int DamageOf(CombatState st, HitKind kind, long heroLevel, double scale)
    {
        var basic = (int)Math.Round((60 + 2 * heroLevel + st.Rng.Next(0, 21)) * scale);
        return kind switch
        {
            HitKind.Dodge or HitKind.Block or HitKind.Miss => 0,
            HitKind.Poison => 15,
            HitKind.Critical => basic * 2,
            HitKind.Penetrate => basic * 3 / 2,
            HitKind.Both => basic * 5 / 2,
            _ => basic,
        };
    }

    // ---- The player's hits -----------------------------------------------------------------

    private static async Task AttackAsync(GameSession s, ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGAttack", p.Payload);
        var type = Convert.ToByte(v["bType"], CultureInfo.InvariantCulture);
        var vid = Convert.ToUInt32(v["dwVID"], CultureInfo.InvariantCulture);
        s.Saw(ClientHeaders.Attack, string.Create(CultureInfo.InvariantCulture, $"{type} {vid}"));
        if (!On(s)) return;
        if (type != 0 && !SkillsModule.MayHit(s, type)) return;
        var reach = type != 0 ? SkillsModule.ReachOf(type) : MeleeReach;
        await StrikeAsync(s, vid, reach, type != 0 ? 1.5 : 1.0, pace: type == 0).ConfigureAwait(false);
    }

    private static Task FlyTargetingAsync(GameSession s, ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGFlyTargeting", p.Payload);
        var st = s.State<CombatState>();
        lock (st.Gate) st.FlyTarget = Convert.ToUInt32(v["dwTargetVID"], CultureInfo.InvariantCulture);
        s.Saw(FlyTargetingHeader, st.FlyTarget.ToString(CultureInfo.InvariantCulture));
        return Task.CompletedTask;
    }

    /// <summary>A shot lands on the last aimed-at target: a bow's arrow, or a projectile skill.</summary>
    private static async Task ShootAsync(GameSession s, ClientPacket p)
    {
        var type = p.Payload.Length > 0 ? p.Payload[0] : (byte)0;
        var st = s.State<CombatState>();
        uint target;
        lock (st.Gate) target = st.FlyTarget;
        s.Saw(ShootHeader, string.Create(CultureInfo.InvariantCulture, $"{type} {target}"));
        if (!On(s) || target == 0) return;
        if (type != 0 && !SkillsModule.MayHit(s, type)) return;
        await StrikeAsync(s, target, type != 0 ? SkillsModule.ReachOf(type) : BowReach, type != 0 ? 1.5 : 1.0, pace: type == 0).ConfigureAwait(false);
    }

    /// <summary>The target bar's figures of whatever the player selected.</summary>
    private static Task TargetAsync(GameSession s, ClientPacket p)
    {
        var vid = p.Payload.Length >= 4 ? BitConverter.ToUInt32(p.Payload, 0) : 0;
        s.Saw(TargetHeader, vid.ToString(CultureInfo.InvariantCulture));
        if (!On(s)) return Task.CompletedTask;
        var st = s.State<CombatState>();
        byte[] answer;
        lock (st.Gate)
        {
            var m = vid == 0 ? null : MobOf(s, st, vid);
            answer = m != null ? TargetOf(m) : DuellistTarget(s, vid) ?? ServerPackets.Target(vid, 0);
        }
        return s.SendAsync(answer);
    }

    private static byte[] TargetOf(Mob m) => ServerPackets.Target(m.Vid, Percent(m.Hp, m.MaxHp), Math.Max(0, m.Hp), m.MaxHp);

    internal static byte Percent(long hp, long max) => max <= 0 ? (byte)0 : (byte)Math.Clamp((hp * 100 + max - 1) / max, 0, 100);

    private static async Task StrikeAsync(GameSession s, uint vid, int reach, double scale, bool pace)
    {
        if (await TryStrikePlayerAsync(s, vid, reach, scale).ConfigureAwait(false)) return;
        var st = s.State<CombatState>();
        var hero = s.State<HeroState>();
        var packets = new List<byte[]>();
        Mob? killed = null;
        long exp = 0;
        bool levelUp = false;
        lock (st.Gate)
        {
            var m = MobOf(s, st, vid);
            if (m == null || m.Dead) return;
            if (!Within(WorldModule.PlayerPosition(s), PlaceOf(s, m), reach)) { s.Saw(ClientHeaders.Attack, "out of reach"); return; }
            if (pace && m.LastHitAt != 0 && SecondsSince(m.LastHitAt) < HitPaceSeconds) { s.Saw(ClientHeaders.Attack, "too soon"); return; }
            m.LastHitAt = Now;
            long heroLevel;
            lock (hero.Gate) { if (hero.Dead) return; heroLevel = hero.Level; }
            var kind = NextKind(st);
            var damage = DamageOf(st, kind, heroLevel, scale);
            m.Hp -= damage;
            m.Angry = true;
            packets.Add(ServerPackets.Damage(vid, FlagsOf(kind), damage));
            // Criticals and piercings come with their special effect, as a game server sends them.
            if (kind is HitKind.Critical or HitKind.Both) packets.Add(ServerPackets.SpecialEffect(5, vid));
            if (kind is HitKind.Penetrate or HitKind.Both) packets.Add(ServerPackets.SpecialEffect(6, vid));
            if (m.Type == 2)
            {
                var flags = StoneFlagsAt(Math.Max(0, m.Hp), m.MaxHp);
                if (flags != m.StoneFlags && m.Hp > 0)
                {
                    m.StoneFlags = flags;
                    packets.Add(ServerPackets.CharacterUpdate(vid, new ushort[6], affectWord0: flags));
                }
            }
            if (m.Hp <= 0)
            {
                m.Dead = true;
                m.Hp = 0;
                killed = m;
                packets.Add(ServerPackets.Stun(vid));
                packets.Add(ServerPackets.Dead(vid));
                // What the kill gives flies from the body to the player.
                for (var i = 0; i < 3; i++) packets.Add(ServerPackets.CreateFly(KillOrbTypes[st.Kills++ % KillOrbTypes.Length], vid, s.Vid));
            }
            packets.Add(TargetOf(m));
        }
        if (killed != null)
        {
            lock (hero.Gate)
            {
                hero.Exp += ExperienceOf(killed.Level);
                while (hero.Exp >= hero.NextExp)
                {
                    hero.Exp -= hero.NextExp;
                    hero.Level++;
                    hero.NextExp = HeroState.NextExpOf(hero.Level);
                    hero.MaxHp = HeroState.MaxHpOf(hero.Level);
                    hero.Hp = hero.MaxHp;
                    levelUp = true;
                }
                exp = hero.Exp;
            }
            packets.Add(levelUp ? PointsModule.Points(s) : PointsModule.PointChange(s.Vid, 3, exp, ExperienceOf(killed.Level)));
        }
        if (killed != null) HeroProgress.Save(s);
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
        if (killed != null) _ = RemoveAndRespawnAsync(s, st, killed);
    }

    /// <summary>A killed resident lies a moment, leaves, and comes back at home under a new VID.</summary>
    private static async Task RemoveAndRespawnAsync(GameSession s, CombatState st, Mob m)
    {
        var o = s.Host.Options;
        var ct = st.Life?.Token ?? CancellationToken.None;
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(o.CorpseSeconds), ct).ConfigureAwait(false);
            var boss = WorldModule.IsBoss(s, m.Vid);
            WorldModule.RemoveFightable(s, m.Vid);
            lock (st.Gate) st.Mobs.Remove(m.Vid);
            await s.SendAsync(ServerPackets.CharacterDelete(m.Vid)).ConfigureAwait(false);
            // A boss put beside the player comes only when asked for.
            if (boss) return;
            await Task.Delay(TimeSpan.FromSeconds(o.RespawnSeconds), ct).ConfigureAwait(false);
            uint vid;
            lock (st.Gate) vid = st.NextVid++;
            WorldModule.AddFightable(s, vid, m.Race, m.Type, m.HomeX, m.HomeY);
            await s.SendAsync(ServerPackets.CharacterAddFull(vid, m.Type, m.Race, m.HomeX, m.HomeY, 0)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    // ---- The residents strike back ---------------------------------------------------------

    private static async Task StrikeBackAsync(GameSession s, CombatState st, CancellationToken ct)
    {
        var interval = TimeSpan.FromSeconds(Math.Max(0.05, s.Host.Options.StrikeIntervalSeconds));
        try
        {
            while (!ct.IsCancellationRequested && !s.Connection.Closed)
            {
                await Task.Delay(interval, ct).ConfigureAwait(false);
                if (!s.InGame) continue;
                List<Mob> angry;
                lock (st.Gate) angry = st.Mobs.Values.Where(m => m.Angry && !m.Dead).ToList();
                foreach (var m in angry) await MobStrikeAsync(s, st, m, ct).ConfigureAwait(false);
                await DuellistStrikeAsync(s, ct).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    private static async Task MobStrikeAsync(GameSession s, CombatState st, Mob m, CancellationToken ct)
    {
        var archer = m.Race == ArcherRace;
        var me = WorldModule.PlayerPosition(s);
        if (m.Type != 0 || !Within(me, PlaceOf(s, m), archer ? ArcherReach : BiteReach)) return;
        var hero = s.State<HeroState>();
        lock (hero.Gate) if (hero.Dead) return;
        if (archer)
        {
            await s.SendAsync(ServerPackets.FlyTargeting(m.Vid, s.Vid), ServerPackets.Attack(m.Vid, s.Vid), ServerPackets.CreateFly(7, m.Vid, s.Vid)).ConfigureAwait(false);
            await Task.Delay(300, ct).ConfigureAwait(false);
        }
        else await s.SendAsync(ServerPackets.Attack(m.Vid, s.Vid)).ConfigureAwait(false);
        await HurtHeroAsync(s, 1, BiteOf(m.Level)).ConfigureAwait(false);
        if (m.Race == PoisonerRace && Due(st, ref st.LastPoisonAt, PoisonEverySeconds)) _ = PoisonAsync(s, ct);
        if (m.Race == StunnerRace && Due(st, ref st.LastStunAt, StunEverySeconds)) _ = StunAsync(s, ct);
    }

    /// <summary>Takes HP from the player with a damage packet and the HP point; at 0 the player dies.</summary>
    internal static async Task HurtHeroAsync(GameSession s, byte flags, int damage)
    {
        var hero = s.State<HeroState>();
        long hp;
        lock (hero.Gate)
        {
            if (hero.Dead) return;
            hp = hero.Hp = Math.Max(0, hero.Hp - damage);
        }
        await s.SendAsync(ServerPackets.Damage(s.Vid, flags, damage), PointsModule.PointChange(s.Vid, 5, hp, -damage)).ConfigureAwait(false);
        if (hp == 0)
        {
            await DeathModule.KillAsync(s).ConfigureAwait(false);
        }
    }

    /// <summary>The character died, whatever killed it: the monsters calm down and a duel against the duellist is lost.</summary>
    internal static async Task HeroDiedAsync(GameSession s)
    {
        var st = s.State<CombatState>();
        lock (st.Gate) foreach (var m in st.Mobs.Values) m.Angry = false;
        await DuellistWonAsync(s).ConfigureAwait(false);
    }

    /// <summary>Seconds between two poisonings or two stuns of the same character.</summary>
    public const double PoisonEverySeconds = 8, StunEverySeconds = 6;

    private static bool Due(CombatState st, ref long last, double seconds)
    {
        lock (st.Gate)
        {
            if (last != 0 && SecondsSince(last) < seconds) return false;
            last = Now;
            return true;
        }
    }

    private static async Task PoisonAsync(GameSession s, CancellationToken ct)
    {
        try
        {
            await s.SendAsync(ServerPackets.AffectAdd(PoisonAffect, 0, -PoisonTickDamage, 5, PoisonTicks)).ConfigureAwait(false);
            for (var i = 0; i < PoisonTicks; i++)
            {
                await Task.Delay(1000, ct).ConfigureAwait(false);
                await HurtHeroAsync(s, 2, PoisonTickDamage).ConfigureAwait(false);
            }
            await s.SendAsync(ServerPackets.AffectRemove(PoisonAffect, 0)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    private static async Task StunAsync(GameSession s, CancellationToken ct)
    {
        try
        {
            await s.SendAsync(ServerPackets.AffectAdd(StunAffect, 0, 0, StunFlag, StunSeconds)).ConfigureAwait(false);
            await Task.Delay(TimeSpan.FromSeconds(StunSeconds), ct).ConfigureAwait(false);
            await s.SendAsync(ServerPackets.AffectRemove(StunAffect, 0)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    // ---- Development switches --------------------------------------------------------------

    /// <summary>"/hitcycle": each hit takes the next row of the damage table (again: back to rolling).</summary>
    private static Task HitCycleAsync(GameSession s, ChatCommand c)
    {
        var st = s.State<CombatState>();
        bool on;
        lock (st.Gate) { on = st.Cycle = !st.Cycle; st.CycleIndex = 0; }
        return s.SendAsync(ServerPackets.ChatLine(1, 0, 0, on ? "Vuruşlar hasar tablosunu sırayla geziyor." : "Vuruşlar yeniden zara bağlı."));
    }

    /// <summary>"/hitmode K": every hit comes out as K (normal, poison, critical, penetrate, both, dodge, block, miss); "off" rolls again.</summary>
    private static Task HitModeAsync(GameSession s, ChatCommand c)
    {
        if (c.Words.Count != 2) return Task.CompletedTask;
        var st = s.State<CombatState>();
        HitKind? kind = null;
        if (c.Words[1] != "off")
        {
            if (!Enum.TryParse<HitKind>(c.Words[1], true, out var k) || !Enum.IsDefined(k)) return Task.CompletedTask;
            kind = k;
        }
        lock (st.Gate) { st.Forced = kind; st.Cycle = false; }
        return Task.CompletedTask;
    }

    /// <summary>"/pkmode N" (0, 1, 2, 3 or 4): kept, and echoed in a character update.</summary>
    private static Task PkModeAsync(GameSession s, ChatCommand c)
    {
        if (c.Words.Count != 2 || !byte.TryParse(c.Words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var mode) || mode > 4) return Task.CompletedTask;
        var st = s.State<CombatState>();
        lock (st.Gate) st.PkMode = mode;
        return s.SendAsync(ServerPackets.CharacterUpdate(s.Vid, WorldModule.PlayerParts(s), pkMode: mode));
    }

    internal static byte PkModeOf(GameSession s)
    {
        var st = s.State<CombatState>();
        lock (st.Gate) return st.PkMode;
    }
}
