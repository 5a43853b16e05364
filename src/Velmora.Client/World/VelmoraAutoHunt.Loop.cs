/*
 * Drives automatic fighting: Tick runs every frame and returns a walking direction and an attack
 * flag, while Think recomputes both at a slower pace and the frames between reuse them. Start
 * resets the state and must succeed before Tick does anything but stop. The server callbacks work
 * on the same target, blacklists and timers as Think; when the current target is lost they set
 * nextThink to zero so that the next Tick decides again. Target ids are entity vids, with 0 for
 * none, and distances ignore height.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Session;

namespace Velmora.Client.World;

// The hunt's loop: start and stop, the per-frame tick the local controls call, the decision step
// every 45 ms (targets, switching, walking and unsticking, attack and skills), potions and timed
// items, pickup, and the reactions to what the server reports. Times are unscaled seconds.
public sealed partial class VelmoraAutoHunt
{
    public bool Running { get; private set; }
    private double startedAt;
    private uint target;
    /// <summary>
    /// Both start at the moment of selection; only an HP report with changed values moves the
    /// damage time on, and their age drives the give-up checks.
    /// </summary>
    private double targetSetTime, targetLastDamageTime;
    /// <summary>
    /// Set by an HP report above zero for the current target. An unconfirmed target is given up
    /// sooner and is blacklisted differently when its board closes.
    /// </summary>
    private bool targetConfirmedAlive;
    /// <summary>
    /// The -1 means no report has come yet, so the first one always counts as a change.
    /// </summary>
    private int targetLastHpPct = 100, targetLastMinHp = -1;
    private readonly List<NetworkedEntity> candidates = new(96);
    /// <summary>
    /// Maps a vid to the time its ban ends, on the Now clock; IsListed drops an entry when it is
    /// looked up after that time.
    /// </summary>
    private readonly Dictionary<uint, double> deadBlacklist = new(64);
    private readonly Dictionary<uint, double> stuckBlacklist = new(64);
    private readonly Dictionary<uint, double> buffCastGuard = new(16);
    private readonly HashSet<uint> activeAffectSkills = new();
    private readonly List<uint> radarVids = new(32);
    private readonly HashSet<uint> radarVidSet = new();
    private readonly double[] nextItem = new double[6];
    private double nextThink, nextPotion, nextPickup, nextSkill, nextRadarPoll;
    /// <summary>
    /// Does not bring a scheduled poll forward; it makes the wait after the next poll 0.22 s even
    /// if a target is held, and that poll clears it.
    /// </summary>
    private bool forceFastRadar;
    private Vector3 stuckSamplePos;
    private double stuckSampleTime, sidestepUntil;
    private float sidestepSign = 1f;
    private bool hold;
    private Vector3 direction;
    private readonly List<HuntItem> _items = new(64);
    private readonly List<uint> _affectTypes = new(16);

    /// <summary>The panel's skill step: (in range, dry run) → a skill can be or was cast.</summary>
    public Func<bool, bool, bool>? TrySkill { get; set; }

    public uint Target => target;
    public bool TargetConfirmedAlive => targetConfirmedAlive;
    public bool Hold => hold;
    public Vector3 Direction => direction;
    public IReadOnlyList<uint> RadarVids => radarVids;
    public bool IsBlacklisted(uint vid) => IsListed(deadBlacklist, vid, Now) || IsListed(stuckBlacklist, vid, Now);

    private double Now => player?.Runtime.Time.UnscaledTime ?? 0;

    public int ElapsedSeconds => Running ? (int)Math.Max(0, Math.Floor(Now - startedAt)) : 0;

    // ---- Start, stop, tick --------------------------------------------------------------------

    public void Start(GameNetworkManager? net) { if (net != null) Start(SessionOf(net)); }

    /// <summary>
    /// Returns without touching any state when a condition fails, so callers should check Running
    /// afterwards. Calling it during a hunt restarts the clock and forgets the target and the
    /// blacklists.
    /// </summary>
    public void Start(IHuntSession? net)
    {
        if (net == null || player == null || !net.IsConnected || net.IsLocalPlayerDead || net.IsWarpInProgress || net.IsLoading) return;
        _lastSession = net;
        Load(net);
        EnsureImplicitCenter(net);
        var now = Now;
        Running = true;
        startedAt = now;
        target = 0;
        targetConfirmedAlive = false;
        targetLastHpPct = 100;
        targetLastMinHp = -1;
        direction = Vector3.Zero;
        hold = false;
        stuckSamplePos = player.Transform.Position;
        stuckSampleTime = startedAt;
        sidestepUntil = 0;
        deadBlacklist.Clear();
        stuckBlacklist.Clear();
        buffCastGuard.Clear();
        activeAffectSkills.Clear();
        // The session appends to this list, so it is emptied first; the result seeds the guard so
        // that buffs already active are not cast again.
        _affectTypes.Clear();
        net.CollectActiveAffectTypes(_affectTypes);
        foreach (var t in _affectTypes) activeAffectSkills.Add(t);
        radarVids.Clear();
        radarVidSet.Clear();
        Array.Clear(nextItem);
        // Zero lies in the past for these timers, so the first tick decides, polls and may cast at
        // once.
        nextSkill = nextRadarPoll = nextThink = 0;
        forceFastRadar = true;
        // The player's and the server's selection are cleared along with the hunt's own, so all
        // three start from no target.
        player.currentTargetVID = 0;
        net.SendTarget(0);
        UpdateZoneIndicator(net);
    }

    /// <summary>
    /// Ends output at once but keeps blacklists, radar results and timers; Start is what resets
    /// those.
    /// </summary>
    public void Stop()
    {
        Running = false;
        target = 0;
        targetConfirmedAlive = false;
        direction = Vector3.Zero;
        hold = false;
    }

    public Vector3 Tick(GameNetworkManager? net, bool manualOverride, out bool attack)
    {
        if (net == null) { attack = false; Stop(); return Vector3.Zero; }
        return Tick(SessionOf(net), manualOverride, out attack);
    }

    /// <summary>
    /// A lost connection, death, warp or a map other than the hunt's ends the hunt for good rather
    /// than pausing it; Start has to be called again.
    /// </summary>
    public Vector3 Tick(IHuntSession? net, bool manualOverride, out bool attack)
    {
        attack = false;
        if (!Running || net == null || !net.IsConnected || net.IsLocalPlayerDead || net.IsWarpInProgress || net.CurrentMapIndex != map)
        {
            Stop();
            UpdateZoneIndicator(net);
            return Vector3.Zero;
        }
        UpdateZoneIndicator(net);
        // Manual control only suspends the output. The hunt stays running with its target, and the
        // zeroed timer gives a fresh decision on the first frame after release.
        if (manualOverride)
        {
            hold = false;
            direction = Vector3.Zero;
            nextThink = 0;
            return Vector3.Zero;
        }
        var now = Now;
        if (now >= nextThink)
        {
            // Counted from now, not from the missed due time, so a long frame causes one decision
            // and no burst. At 60 frames a second this means every third frame, about 50 ms.
            nextThink = now + 0.045;
            Think(net, now);
        }
        attack = hold;
        return direction;
    }

    // ---- The decision step ----------------------------------------------------------------------

    /// <summary>One decision: items, pickup, target checks, zone return, radar, choice, movement, skills.</summary>
    public void Think(IHuntSession net, double now)
    {
        if (player == null) return;
        // 1. Potions and timed items.
        if (now >= nextPotion) { nextPotion = now + 0.65; UseItems(net, now); }
        // 2. Pickup.
        if (Options.pickup && now >= nextPickup) { nextPickup = now + 0.35; net.TryPickupNearestEligibleItem(); }
        // 3. Measures.
        var m = net.CombatUnitsPerMeter;
        var pos = player.Transform.Position;
        var zoneR = ZoneRadiusUnits(net);
        var reach = AttackRangeUnits(net, out var bow);
        // Matches the distance sent with the radar poll, 4600 or 3600 cm.
        var disc = (bow ? 46f : 36f) * m;
        var toCentre = Flat(center - pos).Length();
        // 4. The current target.
        NetworkedEntity? current = null;
        if (target != 0)
        {
            var e = net.GetEntity(target);
            if (e == null || e.isDead)
            {
                // The ban keeps a body or a vanished vid from being picked again while it may
                // still appear among the candidates.
                deadBlacklist[target] = now + 8;
                target = 0;
                targetConfirmedAlive = false;
            }
            else if (!targetConfirmedAlive && now - targetSetTime >= 0.9 && Dist(e, pos) <= 1.5f * m + reach)
            {
                // The server has sent no HP for a target that has been close for 0.9 s. Selected
                // at 10.0 and still silent at 10.9, it is banned until 15.9.
                deadBlacklist[target] = now + 5;
                target = 0;
            }
            else if (now - targetLastDamageTime >= 3.5 && now - targetSetTime >= 3.5 && IsStuck(Dist(e, pos), bow, reach, m, now))
            {
                // Reached only after 3.5 s without an HP change since selection or the last hit;
                // the shorter ban allows another try from a different position.
                stuckBlacklist[target] = now + 5;
                target = 0;
            }
            else current = e;
        }
        // 5.
        var valid = current != null && IsValid(net, current, pos, zoneR, disc, now);
        // 6. Back into the zone.
        if (zoneR > 0 && toCentre > zoneR + 1.1f * m)
        {
            // The limits are staggered to prevent flapping: with a 20 m zone, targets count up to
            // 20.6 m from the centre, but the walk back starts only beyond 21.1 m. Returning here
            // skips radar and target choice for this step.
            target = 0;
            targetConfirmedAlive = false;
            hold = false;
            direction = Toward(pos, center);
            TryCastSkillTick(now, false);
            return;
        }
        // 7. Radar.
        var period = target != 0 && !forceFastRadar ? 0.45 : 0.22;
        if (Options.attack && now >= nextRadarPoll)
        {
            forceFastRadar = false;
            nextRadarPoll = now + period;
            net.SendAutoHuntRadar(bow ? 4600 : 3600, Options.stones);
        }
        // 8. Candidates.
        NetworkedEntity? nearest = null, best = null;
        // The lowest score wins. The true distance of the best candidate is kept in b, because the
        // weighted score cannot be compared with reach.
        float nearestD = float.MaxValue, bestScore = float.MaxValue, b = 0;
        if (Options.attack)
        {
            net.CollectCombatEntities(pos, disc, candidates);
            foreach (var c in candidates)
            {
                if (!IsValid(net, c, pos, zoneR, disc, now)) continue;
                var d = Dist(c, pos);
                if (d < nearestD) { nearestD = d; nearest = c; }
                var score = d;
                // A preferred stone at 20 m scores 7 and so beats another target at 8 m.
                if (Options.stonesFirst && c.entityType == 2) score *= 0.35f;
                // A mild preference for what the server's radar listed: 10 m counts as 8.8 m.
                if (radarVidSet.Count > 0 && radarVidSet.Contains(c.vid)) score *= 0.88f;
                // Any target in bow reach beats any outside it, since distances within the disc
                // stay at or below 46 m, under this 100 m penalty.
                if (bow && d > reach) score += 100f * m;
                if (score < bestScore) { bestScore = score; best = c; b = d; }
            }
        }
        // 9. Keep or switch.
        NetworkedEntity? chosen;
        if (!valid) chosen = best;
        else
        {
            // Switching needs a clear gain, or the hunt would waver between similar targets. Out
            // of reach, a bow changes to a target in reach or one over 1.5 m nearer. Melee keeps a
            // target within reach plus 0.55 m; beyond that, with the current one at 10 m, a best
            // at 8 m is refused, as it is neither within 6.5 m nor under 65% of the distance,
            // while one at 6 m is taken.
            var cur = current!;
            var w = Dist(cur, pos);
            if (bow && w <= reach)
            {
                // An archer turns on something closing in, but finishes a target last reported at
                // 25% HP or less.
                if (nearest != null && nearest != cur && w > 11f * m && nearestD < 4.5f * m && targetLastHpPct > 25) chosen = nearest;
                else if (Options.stonesFirst && best != null && best != cur && b <= reach && cur.entityType != 2 && best.entityType == 2 && targetLastHpPct > 25) chosen = best;
                else chosen = cur;
            }
            else if (bow)
                chosen = best != null && (b <= reach || b < w - 1.5f * m) ? best : cur;
            else if (w <= reach + 0.55f * m) chosen = cur;
            else if (best != null && best != cur && b < w - 1.2f * m)
                chosen = b <= 6.5f * m || b < 0.65f * w || w > 18f * m ? best : cur;
            else chosen = w > 18f * m ? best : cur;
        }
        // 10. Commit.
        var v = chosen?.vid ?? 0u;
        // The second comparison matters when the checks above zeroed the target, or when the
        // player's selection was changed elsewhere: the selection is then sent again, including 0
        // to clear it.
        if (v != target || v != player.currentTargetVID)
        {
            target = v;
            // Restarts every grace period, so a new target is not judged by the silence or the
            // lack of movement of the previous one.
            targetSetTime = targetLastDamageTime = now;
            targetConfirmedAlive = false;
            targetLastHpPct = 100;
            targetLastMinHp = -1;
            stuckSamplePos = pos;
            stuckSampleTime = now;
            sidestepUntil = 0;
            player.currentTargetVID = v;
            net.SendTarget(v);
        }
        // 11. Movement.
        direction = Vector3.Zero;
        var inRange = false;
        // With nothing chosen, the hunt walks toward the centre until it is within 55% of the zone
        // radius, 11 m for a 20 m zone; without a zone it stands still.
        if (chosen != null)
        {
            var off = Flat(chosen.Transform.Position - pos);
            var d = off.Length();
            var u = d > 0.00001f ? off / d : Vector3.Zero;
            if (d <= reach)
            {
                inRange = true;
                // Almost on top of the target the direction is unreliable, so the facing is left
                // alone. The 14 degree tolerance below avoids correcting it on every step.
                if (d > 0.05f)
                {
                    var look = WorldGround.LookFlat(u);
                    if (WorldGround.Angle(player.Transform.Rotation, look) > 14f) player.Transform.Rotation = look;
                }
                // Keeps the stuck sample fresh while standing to fight; otherwise the first step
                // after the target moves off would look like a blocked walk.
                stuckSamplePos = pos;
                stuckSampleTime = now;
            }
            else
            {
                if (d <= 0.01f) u = Vector3.UnitZ;
                if (now < sidestepUntil) u = Turn(u, sidestepSign * 65f);
                else if (now - stuckSampleTime >= 1.1)
                {
                    // Less than 0.25 m in 1.1 s counts as blocked. The walk then bends 65 degrees
                    // for 0.65 s, to the other side each time, so an obstacle that blocks one side
                    // is tried from the other.
                    var moved = Flat(pos - stuckSamplePos).Length();
                    stuckSamplePos = pos;
                    stuckSampleTime = now;
                    if (moved < 0.25f * m)
                    {
                        sidestepUntil = now + 0.65;
                        sidestepSign = -sidestepSign;
                        u = Turn(u, sidestepSign * 65f);
                    }
                }
                direction = u;
            }
        }
        else if (zoneR > 0 && toCentre > 0.55f * zoneR) direction = Toward(pos, center);
        // 12. Skills and the attack.
        var cast = TryCastSkillTick(now, inRange);
        // The attack is released even when a skill is only possible and not yet cast, so that a
        // running swing can end and make room for it.
        hold = inRange && !cast;
    }

    /// <summary>
    /// The caller has already required 3.5 s of silence. A bow target is dropped after 4 s when out
    /// of reach by more than 0.4 m, or after 5 s at any distance; a melee target only when farther
    /// than 1.85 m.
    /// </summary>
    private bool IsStuck(float d, bool bow, float reach, float m, double now)
    {
        var quiet = now - targetLastDamageTime;
        return bow ? (d > reach + 0.4f * m && quiet >= 4) || quiet >= 5 : d > 1.85f * m;
    }

    /// <summary>
    /// Judges the current target and new candidates by the same rules, so a ban or a changed stone
    /// option also ends a fight in progress.
    /// </summary>
    public bool IsValid(IHuntSession net, NetworkedEntity? e, Vector3 pos, float zoneR, float disc, double now)
    {
        if (e == null || e.isDead) return false;
        if (e.raceNum < 9 || IsNonHostileRace(e.raceNum)) return false;
        if (!net.CanAttackEntity(e)) return false;
        if (e.entityType == 2 && !Options.stones) return false;
        if (IsListed(deadBlacklist, e.vid, now) || IsListed(stuckBlacklist, e.vid, now)) return false;
        if (Dist(e, pos) > disc) return false;
        if (zoneR > 0 && Flat(e.Transform.Position - center).Length() > zoneR + 0.6f * net.CombatUnitsPerMeter) return false;
        return true;
    }

    private static bool IsListed(Dictionary<uint, double> list, uint vid, double now)
    {
        // A ban ends exactly at its stored time, and the lookup removes it then; even the public
        // IsBlacklisted query can therefore change the dictionary.
        if (!list.TryGetValue(vid, out var until)) return false;
        if (until > now) return true;
        list.Remove(vid);
        return false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    private static float Dist(NetworkedEntity e, Vector3 p) => Flat(e.Transform.Position - p).Length();

    private static Vector3 Toward(Vector3 from, Vector3 to)
    {
        var off = Flat(to - from);
        var d = off.Length();
        // Dividing by a zero length would give NaN and spoil the player's movement.
        return d < 0.00001f ? Vector3.Zero : off / d;
    }

    private static Vector3 Turn(Vector3 u, float degrees) => Vector3.Transform(u, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));

    /// <summary>
    /// True means a skill is ready, not that it was cast: a swinging or busy player gets true with
    /// no cast. During the 0.42 s after a real cast it returns false, which lets normal attacks
    /// resume.
    /// </summary>
    private bool TryCastSkillTick(double now, bool inRange)
    {
        if (!Options.skills || now < nextSkill) return false;
        if (TrySkill == null || !TrySkill(inRange, true)) return false;
        if (player != null && !player.IsSwinging && !player.SkillBusy && TrySkill(inRange, false)) nextSkill = now + 0.42;
        return true;
    }

    // ---- Items ----------------------------------------------------------------------------------

    public void UseItems(IHuntSession net, double now)
    {
        var hpLimit = HpLimits[Math.Clamp(Options.hpIndex, 0, HpLimits.Length - 1)];
        // Multiplying instead of dividing avoids rounding: with MaxHp 800 and a limit of 50
        // percent, 399 HP triggers a potion and 400 does not. A limit below 1 turns the check off.
        if (hpLimit >= 1 && net.MaxHp >= 1 && net.Hp * 100 < net.MaxHp * hpLimit) UsePotion(net, Options.hpItem, Red);
        var spLimit = SpLimits[Math.Clamp(Options.spIndex, 0, SpLimits.Length - 1)];
        if (spLimit >= 1 && net.MaxSp >= 1 && net.Sp * 100 < net.MaxSp * spLimit) UsePotion(net, Options.spItem, Blue);
        for (var i = 0; i < 6 && i < Options.items.Length; i++)
        {
            var vnum = Options.items[i];
            if (vnum == 0 || now < nextItem[i]) continue;
            var interval = i < Options.intervals.Length ? Options.intervals[i] : 30;
            // A found item waits for its interval, at least 8 s, so a setting of 5 becomes 8; an
            // item not in stock is looked for again after 3 s.
            nextItem[i] = now + (UseVnum(net, vnum) ? Math.Max(interval, 8) : 3);
        }
    }

    public void UsePotion(IHuntSession net, uint vnum, uint[] standard)
    {
        // Other potions stand in only when the chosen one belongs to the standard list. A custom
        // item that has run out is not replaced.
        if (vnum == 0 || UseVnum(net, vnum) || Array.IndexOf(standard, vnum) < 0) return;
        foreach (var other in standard)
            if (other != vnum && UseVnum(net, other)) return;
    }

    /// <summary>
    /// Takes the first non-empty stack in the session's order, so the bag is used before special
    /// storage. The result tells whether a stack was found and requested.
    /// </summary>
    public bool UseVnum(IHuntSession net, uint vnum)
    {
        _items.Clear();
        net.CollectItems(_items);
        foreach (var item in _items)
            if (item.Vnum == vnum && item.Count > 0)
            {
                net.SendItemUse(item.Cell, item.WindowType);
                return true;
            }
        return false;
    }

    public int CountInventoryVnum(IHuntSession? net, uint vnum)
    {
        if (vnum == 0 || net == null) return 0;
        _items.Clear();
        net.CollectItems(_items);
        var sum = 0;
        foreach (var item in _items)
            if (item.Vnum == vnum && item.Count > 0) sum += item.Count;
        return sum;
    }

    // ---- Server reactions -----------------------------------------------------------------------

    public void OnTargetHPUpdate(uint vid, int hpPct, int minHp)
    {
        if (!Running || vid == 0) return;
        var now = Now;
        if (hpPct == 0 || minHp <= 0)
        {
            // Any vid reported at zero is banned, not just the target, so a monster killed by
            // someone else is not picked next.
            deadBlacklist[vid] = now + 10;
            if (vid == target) { target = 0; targetConfirmedAlive = false; hold = false; nextThink = 0; }
            return;
        }
        if (vid != target) return;
        targetConfirmedAlive = true;
        // A repeated report proves the target is alive but not that it is being hurt, so the
        // damage time stays and the stuck check keeps counting.
        if (targetLastMinHp >= 0 && minHp == targetLastMinHp && hpPct == targetLastHpPct) return;
        targetLastMinHp = minHp;
        targetLastHpPct = hpPct;
        targetLastDamageTime = now;
    }

    public void OnTargetBoardClosed()
    {
        if (!Running || target == 0) return;
        var now = Now;
        // Closing after confirmation bans for 10 s, and closing within 0.8 s of selection for 6 s.
        // An unconfirmed target that closes later is not banned here and may be chosen again.
        if (targetConfirmedAlive) deadBlacklist[target] = now + 10;
        else if (now - targetSetTime <= 0.8) deadBlacklist[target] = now + 6;
        target = 0;
        targetConfirmedAlive = false;
        forceFastRadar = true;
        hold = false;
        nextThink = 0;
    }

    public void OnEntityDied(uint vid)
    {
        if (!Running || vid == 0) return;
        deadBlacklist[vid] = Now + 10;
        if (vid == target) { target = 0; targetConfirmedAlive = false; hold = false; nextThink = 0; }
    }

    public void OnServerRadarMobs(string? vidsCsv)
    {
        if (!Running) return;
        // Each report replaces the previous one, and a blank or "0" report leaves both collections
        // empty.
        radarVids.Clear();
        radarVidSet.Clear();
        if (string.IsNullOrWhiteSpace(vidsCsv) || vidsCsv.Trim() == "0") return;
        foreach (var part in vidsCsv.Split(','))
        {
            // Bad parts are skipped without dropping the rest: "12, x,12,0,7" gives 12 and 7, in
            // that order.
            if (!uint.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v == 0) continue;
            if (radarVidSet.Add(v)) radarVids.Add(v);
        }
    }

    public void OnSkillAffectAdd(uint type) { if (type != 0) activeAffectSkills.Add(type); }

    public void OnSkillAffectRemove(uint type)
    {
        activeAffectSkills.Remove(type);
        // Dropping the guard as well lets a buff that ended early be cast again at once.
        buffCastGuard.Remove(type);
    }

    public void OnSkillAffectsClear() => activeAffectSkills.Clear();

    public void MarkBuffCast(uint skillVnum)
    {
        // Covers the gap between the cast and the server's affect report, in which the skill would
        // otherwise look inactive and be cast again.
        if (IsPersistentBuffSkill(skillVnum)) buffCastGuard[skillVnum] = Now + 4;
    }

    public bool IsPersistentBuffGuarded(uint skillVnum) =>
        activeAffectSkills.Contains(skillVnum) || (buffCastGuard.TryGetValue(skillVnum, out var until) && until > Now);
}
