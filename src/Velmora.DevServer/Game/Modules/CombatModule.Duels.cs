/*
 * Runs fights between players, and each player's private duels with a scripted duellist.
 * EnteredAsync calls EnterDuellistAsync, which must come first, because the commands and strikes
 * against the duellist do nothing until it sets Present. StrikeAsync offers each hit to
 * TryStrikePlayerAsync before it looks among the residents, StrikeBackAsync calls
 * DuellistStrikeAsync once per round, and HeroDiedAsync calls DuellistWonAsync. They share one
 * DuellistState per session, which is locked on itself: a method decides and changes flags under
 * the lock, then sends once it is released, since C# allows no await inside a lock.
 */
using System.Globalization;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

// Player versus player: hostility, the village square's peace, the duelling player, duels between
// players and the arena duel.
internal sealed partial class CombatModule
{
    /// <summary>The duelling player: same kingdom as whoever meets it, negative alignment, no guild.</summary>
    public const string DuellistName = "Doruk";
    /// <summary>
    /// Below zero, so IsHostile lets player-kill mode 1 hurt the duellist without any duel.
    /// </summary>
    public const short DuellistAlignment = -300;
    /// <summary>
    /// The level only goes into the info packet; health and blow are fixed numbers, not worked out
    /// from it as a resident's are.
    /// </summary>
    public const int DuellistLevel = 30, DuellistMaxHp = 1500, DuellistBlow = 40;

    /// <summary>Where the duellist waits: outside the village square.</summary>
    public static readonly (int Dx, int Dy) DuellistOffset = (2400, 400);

    // 96 000 up: 95 001 up are the lake's ore veins, which every player sees too.
    public static uint DuellistVid(GameSession s) => 96_000u + s.Vid % 1000u;

    /// <summary>
    /// One per session, so each player has a duellist with its own place, health and duels. The
    /// sets at the end concern real players and hold their VIDs.
    /// </summary>
    internal sealed class DuellistState
    {
        public int X, Y, Hp = DuellistMaxHp;
        /// <summary>
        /// InDuel ("/pvp") and Arena ("/arena") are separate flags; either one makes the duellist
        /// hostile and sets it striking.
        /// </summary>
        public bool Present, Asked, InDuel, Arena, Dead;
        /// <summary>Real players this one duels, and those who asked it for a duel.</summary>
        public readonly HashSet<uint> DuelWith = new(), AskedBy = new();
    }

    private static void RegisterDuels(GameHandlerTable table)
    {
        table.Command("/pvp", PvpAsync);
        // Makes the duellist ask at once, without the DuelAskSeconds wait.
        table.Command("/duelci", (s, _) => AskForDuelAsync(s));
        table.Command("/arena", ArenaAsync);
    }

    /// <summary>
    /// The kingdom sent is the player's own and the guild is 0, so neither gives a reason for
    /// hostility on the client that the server's own check would not know.
    /// </summary>
    private static byte[] DuellistInfo(GameSession s) =>
        ServerPackets.CharacterAdditionalInfo(DuellistVid(s), DuellistName, new ushort[] { 0, WorldModule.DemoWeaponFor(0), 0, 0, 0, 0 }, s.AccountRecord.Empire, 0, DuellistLevel, DuellistAlignment);

    private static async Task EnterDuellistAsync(GameSession s)
    {
        var d = s.State<DuellistState>();
        var (x, y) = WorldModule.EntryPosition(s);
        // Health and death are reset here because leaving the game cancels a pending revival,
        // which would otherwise leave the duellist dead on the next entry.
        lock (d) { d.X = x + DuellistOffset.Dx; d.Y = y + DuellistOffset.Dy; d.Present = true; d.Hp = DuellistMaxHp; d.Dead = false; }
        await s.SendAsync(ServerPackets.CharacterAddFull(DuellistVid(s), 6, 0, d.X, d.Y, 270), DuellistInfo(s)).ConfigureAwait(false);
        var wait = s.Host.Options.DuelAskSeconds;
        // Not awaited, so entering is not held up; the Life token drops the question when the
        // player leaves. A wait of 0 or less turns the unprompted question off.
        if (wait > 0) _ = AskLaterAsync(s, wait, s.State<CombatState>().Life?.Token ?? CancellationToken.None);
    }

    private static async Task AskLaterAsync(GameSession s, double seconds, CancellationToken ct)
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds), ct).ConfigureAwait(false);
            await AskForDuelAsync(s).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>The duellist asks the player for a duel (mode 1).</summary>
    private static Task AskForDuelAsync(GameSession s)
    {
        if (!On(s)) return Task.CompletedTask;
        var d = s.State<DuellistState>();
        lock (d)
        {
            if (!d.Present || d.InDuel || d.Dead) return Task.CompletedTask;
            d.Asked = true;
        }
        return s.SendAsync(ServerPackets.Pvp(DuellistVid(s), s.Vid, 1));
    }

    /// <summary>"/pvp VID": accepts the duellist's duel, or asks a real player (and begins it once both asked).</summary>
    private static async Task PvpAsync(GameSession s, ChatCommand c)
    {
        // NumberStyles.None takes bare digits only, so a sign or a space makes the command do
        // nothing, as do 0 and the player's own VID.
        if (c.Words.Count != 2 || !uint.TryParse(c.Words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var vid) || vid == 0 || vid == s.Vid) return;
        if (!On(s)) return;
        if (vid == DuellistVid(s))
        {
            var d = s.State<DuellistState>();
            // Accepting needs no earlier question: a present, living duellist that is not yet in a
            // duel takes it.
            lock (d)
            {
                if (!d.Present || d.Dead || d.InDuel) return;
                d.InDuel = true;
                d.Asked = false;
            }
            await s.SendAsync(ServerPackets.Pvp(DuellistVid(s), s.Vid, 2)).ConfigureAwait(false);
            return;
        }
        var other = s.Channel.Sessions.FirstOrDefault(o => o.InGame && o.Vid == vid);
        if (other == null) return;
        var mine = s.State<DuellistState>();
        var theirs = other.State<DuellistState>();
        bool begin;
        // Remove both tests for and uses up the other's request. If 10 sends "/pvp 20", 10 is
        // added to 20's AskedBy and 20 gets mode 1; when 20 sends "/pvp 10", the removal succeeds
        // and the duel begins.
        lock (mine) begin = mine.AskedBy.Remove(vid);
        if (!begin)
        {
            lock (theirs) theirs.AskedBy.Add(s.Vid);
            await other.SendAsync(ServerPackets.Pvp(s.Vid, vid, 1)).ConfigureAwait(false);
            return;
        }
        // The duel is written on both sides, because a hit looks only in the attacker's own set.
        lock (mine) mine.DuelWith.Add(vid);
        lock (theirs) theirs.DuelWith.Add(s.Vid);
        var begun = ServerPackets.Pvp(vid, s.Vid, 2);
        await s.SendAsync(begun).ConfigureAwait(false);
        await other.SendAsync(begun).ConfigureAwait(false);
    }

    /// <summary>"/arena": an arena duel against the duellist (the duel-start packet names it).</summary>
    private static async Task ArenaAsync(GameSession s, ChatCommand c)
    {
        if (!On(s)) return;
        var d = s.State<DuellistState>();
        lock (d)
        {
            if (!d.Present || d.Dead) return;
            d.Arena = true;
        }
        await s.SendAsync(ServerPackets.DuelVids(new[] { DuellistVid(s) })).ConfigureAwait(false);
    }

    /// <summary>
    /// Null for any other VID lets TargetAsync fall back to an empty target bar. Percent rounds up,
    /// so 1 of 1500 HP still shows 1 % and only a dead duellist shows 0.
    /// </summary>
    private static byte[]? DuellistTarget(GameSession s, uint vid)
    {
        if (vid != DuellistVid(s)) return null;
        var d = s.State<DuellistState>();
        lock (d) return ServerPackets.Target(vid, Percent(d.Hp, DuellistMaxHp), d.Hp, DuellistMaxHp);
    }

    /// <summary>Whether the attacker may hurt the player: a duel, another kingdom, then the attacker's player-kill mode.</summary>
    public static bool IsHostile(byte pkMode, bool duel, byte myEmpire, byte theirEmpire, short myAlignment, short theirAlignment, uint myGuild, uint theirGuild) =>
        duel || (myEmpire != 0 && theirEmpire != 0 && myEmpire != theirEmpire) || pkMode switch
        {
            2 => true,
            1 => myAlignment < 0 || theirAlignment < 0,
            4 => myGuild == 0 || myGuild != theirGuild,
            _ => false,
        };

    /// <summary>
    /// The centre is where this session's player entered, so each player has a square of their own.
    /// The duellist's starting offset of (2400, 400) lies about 2433 units away, beyond the radius
    /// of 1500.
    /// </summary>
    private static bool OnVillageSquare(GameSession s, (int X, int Y) place) => Within(place, WorldModule.EntryPosition(s), VillageSquareRadius);

    /// <summary>A hit at a player: true when the VID was a player (hurt or spared), false when it is none.</summary>
    private static async Task<bool> TryStrikePlayerAsync(GameSession s, uint vid, int reach, double scale)
    {
        var st = s.State<CombatState>();
        var me = WorldModule.PlayerPosition(s);
        var myEmpire = s.AccountRecord.Empire;
        var myGuild = s.AccountRecord.Slots[s.SelectedSlot]?.GuildId ?? 0;
        if (vid == DuellistVid(s))
        {
            var d = s.State<DuellistState>();
            var packets = new List<byte[]>();
            bool endDuel = false, endArena = false, died = false;
            lock (d)
            {
                // True although nothing is hurt: the VID is the duellist's, so StrikeAsync must
                // not go on to look for a resident.
                if (!d.Present || d.Dead) return true;
                // Both kingdoms are passed as the player's, so that rule cannot apply. Without a
                // duel, modes 1 (negative alignment), 2 and 4 (the duellist has no guild) allow
                // the hit; 0 and 3 do not.
                var hostile = IsHostile(PkModeOf(s), d.InDuel || d.Arena, myEmpire, myEmpire, 0, DuellistAlignment, myGuild, 0);
                if (!hostile || OnVillageSquare(s, me) || OnVillageSquare(s, (d.X, d.Y)) || !Within(me, (d.X, d.Y), reach)) { s.Saw(ClientHeaders.Attack, "spared"); return true; }
                HitKind kind;
                int damage;
                long heroLevel;
                var hero = s.State<HeroState>();
                lock (hero.Gate) heroLevel = hero.Level;
                lock (st.Gate) { kind = NextKind(st); damage = DamageOf(st, kind, heroLevel, scale); }
                // Stopping at 0 is what lets the next test find death by equality.
                d.Hp = Math.Max(0, d.Hp - damage);
                packets.Add(ServerPackets.Damage(vid, FlagsOf(kind), damage));
                if (d.Hp == 0)
                {
                    died = d.Dead = true;
                    // The flags are copied before they are cleared, as the closing packets are
                    // built after the lock is released.
                    endDuel = d.InDuel;
                    endArena = d.Arena;
                    d.InDuel = d.Arena = false;
                    packets.Add(ServerPackets.Dead(vid));
                }
                packets.Add(ServerPackets.Target(vid, Percent(d.Hp, DuellistMaxHp), d.Hp, DuellistMaxHp));
            }
            // The loser may ask for revenge: the duellist is the destination, so the player hears no offer.
            if (endDuel) { packets.Add(ServerPackets.Pvp(s.Vid, vid, 0)); packets.Add(ServerPackets.Pvp(s.Vid, vid, 3)); }
            // An arena duel ends with an empty duel start (the client's arena list is replaced by each one) and the usual end.
            if (endArena) { packets.Add(ServerPackets.DuelVids([])); packets.Add(ServerPackets.Pvp(s.Vid, vid, 0)); }
            await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
            // Left running by itself, so the attack does not wait out the corpse and respawn
            // times.
            if (died) _ = ReviveDuellistAsync(s);
            return true;
        }
        var other = s.Channel.Sessions.FirstOrDefault(o => o.InGame && o.Vid == vid);
        // False sends StrikeAsync on to the residents.
        if (other == null) return false;
        var mine = s.State<DuellistState>();
        bool duel;
        lock (mine) duel = mine.DuelWith.Contains(vid);
        var theirRecord = other.AccountRecord;
        // Both alignments go in as 0, so mode 1 never opens a fight between real players; a duel,
        // another kingdom, mode 2 or mode 4 can.
        var hostileToOther = IsHostile(PkModeOf(s), duel, myEmpire, theirRecord.Empire, 0, 0, myGuild, theirRecord.Slots[other.SelectedSlot]?.GuildId ?? 0);
        var there = WorldModule.PlayerPosition(other);
        // Each place is measured against its own player's entry point, and either one standing on
        // their square spares the hit.
        if (!hostileToOther || OnVillageSquare(s, me) || OnVillageSquare(other, there) || !Within(me, there, reach)) { s.Saw(ClientHeaders.Attack, "spared"); return true; }
        int blow;
        // Always a normal hit, at level 1 and half scale: a weapon's 62 to 82 becomes 31 to 41,
        // whatever the attacker's level.
        lock (st.Gate) blow = DamageOf(st, HitKind.Normal, 1, scale * 0.5);
        await s.SendAsync(ServerPackets.Damage(vid, 1, blow)).ConfigureAwait(false);
        await HurtHeroAsync(other, 1, blow).ConfigureAwait(false);
        var otherHero = other.State<HeroState>();
        bool otherDead;
        // Read after HurtHeroAsync, which hands a player at 0 HP to DeathModule.KillAsync.
        lock (otherHero.Gate) otherDead = otherHero.Dead;
        if (otherDead && duel)
        {
            lock (mine) mine.DuelWith.Remove(vid);
            var theirs = other.State<DuellistState>();
            lock (theirs) theirs.DuelWith.Remove(s.Vid);
            // The winner comes first and the loser is the destination, so the offer of revenge (3)
            // is the loser's.
            var over = new[] { ServerPackets.Pvp(s.Vid, vid, 0), ServerPackets.Pvp(s.Vid, vid, 3) };
            await s.SendAsync(over).ConfigureAwait(false);
            await other.SendAsync(over).ConfigureAwait(false);
        }
        return true;
    }

    private static async Task ReviveDuellistAsync(GameSession s)
    {
        var d = s.State<DuellistState>();
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(s.Host.Options.CorpseSeconds + s.Host.Options.RespawnSeconds), s.State<CombatState>().Life?.Token ?? CancellationToken.None).ConfigureAwait(false);
            lock (d) { d.Dead = false; d.Hp = DuellistMaxHp; }
            // The duellist keeps its VID, unlike a respawned resident, so the body is deleted
            // before it is added again, at the place where it fell.
            await s.SendAsync(ServerPackets.CharacterDelete(DuellistVid(s)), ServerPackets.CharacterAddFull(DuellistVid(s), 6, 0, d.X, d.Y, 270), DuellistInfo(s)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>In a duel or an arena duel the duellist comes at the player and strikes, where the square allows.</summary>
    private static async Task DuellistStrikeAsync(GameSession s, CancellationToken ct)
    {
        var d = s.State<DuellistState>();
        var me = WorldModule.PlayerPosition(s);
        (int X, int Y) at;
        lock (d)
        {
            if (!d.Present || d.Dead || !(d.InDuel || d.Arena)) return;
            at = (d.X, d.Y);
        }
        // With the player on the square the duellist neither walks nor strikes, but the duel stays
        // open.
        if (OnVillageSquare(s, me)) return;
        if (!Within(me, at, BiteReach))
        {
            // A step towards the player, stopping short of it.
            double dx = me.X - at.X, dy = me.Y - at.Y, len = Math.Sqrt(dx * dx + dy * dy);
            // At most 600 units a round, ending about 300 away. From 2000 the distance goes to
            // 1400, 800 and 300, and the next round strikes, as 300 is within BiteReach (700).
            var step = Math.Min(600, len - 300);
            if (step <= 0) return;
            int nx = at.X + (int)(dx / len * step), ny = at.Y + (int)(dy / len * step);
            lock (d) { d.X = nx; d.Y = ny; }
            await s.SendAsync(ServerPackets.Move(DuellistVid(s), 1, 0, 0, nx, ny, 0, 500)).ConfigureAwait(false);
            return;
        }
        await s.SendAsync(ServerPackets.Attack(DuellistVid(s), s.Vid)).ConfigureAwait(false);
        await HurtHeroAsync(s, 1, DuellistBlow).ConfigureAwait(false);
    }

    /// <summary>The player died: a running duel ends (0, then the player may ask for revenge: 3), an arena duel just ends.</summary>
    private static async Task DuellistWonAsync(GameSession s)
    {
        var d = s.State<DuellistState>();
        bool duel, arena;
        // Reading and clearing under one lock means a second call finds no duel and sends nothing.
        // If both kinds were running, only the ordinary duel's ending is sent.
        lock (d)
        {
            duel = d.InDuel;
            arena = d.Arena;
            d.InDuel = d.Arena = false;
        }
        var vid = DuellistVid(s);
        if (duel) await s.SendAsync(ServerPackets.Pvp(vid, s.Vid, 0), ServerPackets.Pvp(vid, s.Vid, 3)).ConfigureAwait(false);
        else if (arena) await s.SendAsync(ServerPackets.DuelVids([]), ServerPackets.Pvp(vid, s.Vid, 0)).ConfigureAwait(false);
    }
}
