/*
 * Casts the local character's skills and applies the server's skill and projectile packets.
 * SendUseSkill checks that a cast may start, plays it locally, sends the move and use-skill
 * packets, then starts a routine for skills in the projectile or melee set. That routine waits for
 * the table's impact time and sends the shot or the hits itself. It carries two generation numbers
 * taken at the cast, and CastStillValid drops it once either has moved on. Levels arrive through
 * HandleSkillLevelPacket, and a skill still at level 0 is refused.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Session.Features;

// The local character's skills: levels and group, the cast with its timed hits or shots, and the server's projectiles.
internal sealed partial class CombatFeature
{
    /// <summary>
    /// Indexed by vnum. The array is filled in place and never replaced, so a view obtained through
    /// PlayerSkills shows later updates too.
    /// </summary>
    private readonly TPlayerSkill[] _playerSkills = new TPlayerSkill[TPlayerSkill.SkillCount];

    /// <summary>Grade and level of every skill by vnum, as the server last sent them.</summary>
    public IReadOnlyList<TPlayerSkill> PlayerSkills => _playerSkills;

    /// <summary>0 until known, else 1 or 2.</summary>
    public byte SkillGroup;

    /// <summary>The skill that casts without any show: the server does everything.</summary>
    public const uint SilentSkill = 122;

    /// <summary>
    /// Seconds from cast to shot or blow, used when the impact table has no row for the skill,
    /// grade and kind.
    /// </summary>
    public const float ProjectileDelayFallback = 0.16f, MeleeDelayFallback = 0.18f;

    /// <summary>
    /// No vnum stands in both this set and the melee set, and SendUseSkill tests this one first.
    /// Vnums in either set must stay below 256, because the shot and attack packets carry them as a
    /// byte.
    /// </summary>
    private static readonly HashSet<uint> ProjectileSkills = [20, 35, 46, 47, 48, 50, 66, 76, 80, 81, 91, 106, 108];
    private static readonly HashSet<uint> MeleePacketSkills = [1, 2, 6, 16, 17, 18, 21, 31, 33, 36, 51, 61, 62, 77, 92, 93];
    /// <summary>
    /// A subset of MeleePacketSkills, read only on the melee path: a vnum added here alone would
    /// change nothing. The melee skills left out (1, 16, 31, 61) strike one victim.
    /// </summary>
    private static readonly HashSet<uint> AreaSkills = [2, 6, 17, 18, 21, 33, 36, 51, 62, 77, 92, 93];

    public static bool IsRangedProjectileSkill(uint vnum) => ProjectileSkills.Contains(vnum);
    public static bool IsMeleeAttackPacketSkill(uint vnum) => MeleePacketSkills.Contains(vnum);
    public static bool IsAoESkill(uint vnum) => AreaSkills.Contains(vnum);

    /// <summary>
    /// Null until the first lookup, then kept. Keys read skill:grade:kind with grades 1 to 4, such
    /// as "35:1:fly".
    /// </summary>
    private Dictionary<string, float>? _skillImpactTimes;
    /// <summary>
    /// Empty means not loaded yet; the first melee blow that comes due fills it.
    /// </summary>
    private Dictionary<uint, SkillRange> _skillRanges = new();

    /// <summary>Raised by a session reset: a delayed hit of an older session ends unsent.</summary>
    private int _castGeneration;

    /// <summary>
    /// A vnum beyond the table counts as level 0, so SendUseSkill refuses it like an unlearned
    /// skill.
    /// </summary>
    public int GetSkillLevel(uint vnum) => vnum < TPlayerSkill.SkillCount ? _playerSkills[vnum].bLevel : 0;
    public byte GetSkillMasterType(uint vnum) => vnum < TPlayerSkill.SkillCount ? _playerSkills[vnum].bMasterType : (byte)0;

    /// <summary>The cast animation slot: a class's six group-1 skills are 0..5, its group-2 skills 6..11.</summary>
    public static int ResolveSkillSlotIndex(uint vnum)
    {
        if (vnum is >= 1 and <= 111)
        {
            // Vnums run in blocks of 30 per class, and b is the 1-based place in the block. Vnum
            // 35 gives b = 5 and slot 4; vnum 46 gives b = 16 and slot 6; vnum 51 gives b = 21 and
            // slot 11.
            var b = (vnum - 1) % 30 + 1;
            if (b is >= 1 and <= 6) return (int)b - 1;
            if (b is >= 16 and <= 21) return (int)b - 10;
        }
        // Vnums outside those places still need a slot from 0 to 11, so they wrap: 112 gives 4.
        return (int)(vnum % 12);
    }

    /// <summary>
    /// Slots 0..5 become 1..6 and slots 6..11 become 16..21, plus 25 per grade up to grade 3. Vnum
    /// 46 at grade 2 is slot 6, so 16 + 50 = 66. The highest result is 21 + 75 = 96, which leaves
    /// bit 0x80 free for the caller.
    /// </summary>
    public static byte SkillVnumToMotionIndex(uint vnum, byte masterType)
    {
        var s = ResolveSkillSlotIndex(vnum);
        var m = (s <= 5 ? s + 1 : s + 10) + 25 * Math.Min((int)masterType, 3);
        return (byte)m;
    }

    /// <summary>
    /// Inverse of SkillVnumToMotionIndex for a class's twelve skills. The index drops the class, so
    /// the race must supply the block of 30. Expects the index without the 0x80 bit that
    /// SendUseSkill adds.
    /// </summary>
    public static uint MotionIndexToSkillVnum(byte motionIdx, ushort raceNum, out byte masterType)
    {
        masterType = 0;
        if (motionIdx == 0) return 0;
        int b;
        if (motionIdx < 26) b = motionIdx;
        else
        {
            // Index 66 gives k = 40 / 25 = 1, b = 66 - 25 - 25 = 16 and grade 2; with raceNum % 4
            // = 1 the vnum is 46 again. The cap at 2 keeps the grade at 3 or below.
            var k = Math.Min((motionIdx - 26) / 25, 2);
            b = motionIdx - 25 * k - 25;
            masterType = (byte)(k + 1);
        }
        // An index that matches no skill place comes back unchanged, so the caller gets a number
        // that is not a converted vnum.
        return b is (>= 1 and <= 6) or (>= 16 and <= 21) ? (uint)(30 * (raceNum % 4) + b) : motionIdx;
    }

    /// <summary>When a skill's projectile leaves or its blow lands, from the packaged table, else the fallback.</summary>
    public float FirstSkillEventTime(uint skill, byte grade, string kind, float fallback)
    {
        _skillImpactTimes ??= ClassicSkillTables.LoadImpactTimes();
        // Grades count from 0 in the packets and from 1 in the table; anything above 3 reads the
        // row of grade 4.
        var key = string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", skill, Math.Min((int)grade, 3) + 1, kind);
        return _skillImpactTimes.TryGetValue(key, out var t) ? t : fallback;
    }

    /// <summary>The skill motion's length: the timeline table's duration of this grade, else of grade 1, else 2 s for skill 4 and 1 s for the rest.</summary>
    public static float SkillMotionDuration(uint vnum, byte grade)
    {
        var inv = CultureInfo.InvariantCulture;
        // Grade 2 of skill 35 asks for "duration:35:3", then "duration:35:1". The second lookup
        // runs only when the first finds no row; a row that does not parse or is not positive goes
        // straight to the constants below.
        var text = OrvaneDatabase.GetSkillMseTimeline(string.Format(inv, "duration:{0}:{1}", vnum, Math.Min((int)grade, 3) + 1))
            ?? OrvaneDatabase.GetSkillMseTimeline(string.Format(inv, "duration:{0}:1", vnum));
        if (ClassicSkillTables.TryParseSeconds(text, out var d) && d > 0) return d;
        return vnum == 4 ? 2f : 1f;
    }

    // ---- Requests --------------------------------------------------------------------------

    public void SendSkillUp(uint vnum)
    {
        // The request travels as a chat command and raises nothing locally: the level changes when
        // HandleSkillLevelPacket copies the server's answer.
        if (!Hub.IsConnected || vnum == 0) return;
        Hub.SendChat(string.Format(CultureInfo.InvariantCulture, "/skillup {0}", vnum), 0);
        VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }

    /// <summary>Casts a skill: true when the use-skill packet went out; a refused cast leaves no trace.</summary>
    public bool SendUseSkill(uint vnum, uint targetVid)
    {
        if (!Hub.IsConnected || Hub.IsGameplayNetworkPaused || vnum == 0 || IsLocalPlayerDead) return false;
        if (Frontend.VelmoraLoadingOverlay.IsLoading || Hub.Entities.MainCharacterMountVnum != 0) return false;
        if (GetSkillLevel(vnum) == 0) return false;
        // Leaves before the busy, swing and status checks, so this skill can go out in the middle
        // of another action. It needs no player object and names no target.
        if (vnum == SilentSkill)
        {
            Hub.SendPacket(new TPacketCGUseSkill { dwVnum = SilentSkill, dwTargetVID = 0 });
            return true;
        }
        var player = Hub.LocalPlayerObject;
        var movement = player?.GetComponent<PlayerMovement>();
        if (player == null || movement == null || movement.SkillBusy || movement.IsSwinging) return false;
        if (player.GetComponent<VelmoraStatusStateController>() is { } status && !status.CanUseSkill) return false;
        // Without an explicit target the one on the board is used. That may be 0 as well, and the
        // cast then goes out untargeted.
        var target = targetVid != 0 ? targetVid : TargetVid;
        var targetObj = GetEntitySceneObject(target);
        var grade = GetSkillMasterType(vnum);
        movement.TriggerSkillAnimation(ResolveSkillSlotIndex(vnum), SkillMotionDuration(vnum, grade));
        if (targetObj != null)
        {
            var d = targetObj.Transform.Position - player.Transform.Position;
            // Height is dropped so the character turns without tilting. Closer than 0.1 units
            // there is no usable direction, and normalizing a zero vector would give NaN.
            d.Y = 0;
            if (d.LengthSquared() > 0.01f) player.Transform.Rotation = EulerMath.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        }
        // The top bit marks the motion index as a skill: vnum 35 at grade 0 has index 5 and is
        // sent as 133.
        movement.SendMoveActionPacket((byte)(SkillVnumToMotionIndex(vnum, grade) | 0x80), 0);
        Hub.SendPacket(new TPacketCGUseSkill { dwVnum = vnum, dwTargetVID = target });
        VelmoraAudioManager.Instance?.PlaySkillSfx(Hub.Entities.MainCharacterRaceNum, vnum);
        VelmoraEffectsManager.SpawnSkillEffect(Hub, player, vnum, targetObj, grade);
        // Read after the animation was triggered: an earlier value would be stale if the trigger
        // itself moved the counter, and the cast would then cancel its own hit.
        var generation = movement.ActionGeneration;
        if (IsRangedProjectileSkill(vnum))
        {
            // Aim point kept for a target that is gone when the shot leaves: where it stands now,
            // or 10 units ahead when there is none.
            var fallback = targetObj?.Transform.Position ?? player.Transform.Position + player.Transform.Forward * 10f;
            Hub.StartRoutine(DelayedProjectile(vnum, target, fallback, FirstSkillEventTime(vnum, grade, "fly", ProjectileDelayFallback), movement, generation, _castGeneration));
        }
        else if (IsMeleeAttackPacketSkill(vnum))
        {
            Hub.StartRoutine(DelayedMelee(vnum, target, IsAoESkill(vnum), FirstSkillEventTime(vnum, grade, "hit", MeleeDelayFallback), movement, generation, _castGeneration));
        }
        return true;
    }

    /// <summary>
    /// Counts real time, so scaling or pausing the game clock does not shift the impact.
    /// </summary>
    private IEnumerator Wait(float seconds)
    {
        var end = Hub.Time.RealtimeSinceStartup + seconds;
        while (Hub.Time.RealtimeSinceStartup < end) yield return null;
    }

    /// <summary>A delayed hit still counts only while nothing newer started and the session can carry it.</summary>
    private bool CastStillValid(PlayerMovement caster, int swingGeneration, int castGeneration) =>
        caster.IsAlive() && caster.ActionGeneration == swingGeneration && castGeneration == _castGeneration
        && !Hub.IsWarpInProgress && Hub.IsConnected && !IsLocalPlayerDead && !Frontend.VelmoraLoadingOverlay.IsLoading;

    private IEnumerator DelayedProjectile(uint vnum, uint target, Vector3 fallback, float delay, PlayerMovement caster, int swingGeneration, int castGeneration)
    {
        yield return Wait(delay);
        if (!CastStillValid(caster, swingGeneration, castGeneration)) yield break;
        // Aims at where the target stands when the shot leaves, not where it stood at the cast.
        var aim = GetEntitySceneObject(target)?.Transform.Position ?? fallback;
        // The shoot packet holds only the skill, so the target has to reach the server first.
        SendFlyTargeting(target, aim);
        SendShoot((byte)vnum);
    }

    /// <summary>
    /// Picks the victims when the blow lands: the chosen target first, then others in table order
    /// until the limit is met. Distances are measured from where the caster stands by then.
    /// </summary>
    private IEnumerator DelayedMelee(uint vnum, uint target, bool area, float delay, PlayerMovement caster, int swingGeneration, int castGeneration)
    {
        yield return Wait(delay);
        if (!CastStillValid(caster, swingGeneration, castGeneration)) yield break;
        if (_skillRanges.Count == 0) _skillRanges = ClassicSkillTables.LoadRanges();
        // A skill without a range row sends no hit.
        if (!_skillRanges.TryGetValue(vnum, out var range)) yield break;
        var sizeX = Hub.Map._currentSizeX;
        var (minX, maxX, _, _) = Hub.Map.TerrainBounds;
        // Scene units per server unit, the same scale as CurrentMapUnitsPerCm. A map 1024 units
        // wide with size 4 gives 1024 / 102400 = 0.01, so a reach of 300 becomes 3 units.
        var u = MathF.Max(maxX - minX, 0.001f) / ((sizeX < 2 ? 1 : sizeX) * 25600f);
        // A row without a reach uses the caster's current attack range. The splash below is never
        // smaller than the reach.
        var reach = range.Reach > 0 ? u * range.Reach : caster.GetCurrentAttackRange();
        var splash = MathF.Max(reach, u * range.SplashReach);
        // A single-target skill strikes once. An area skill with MaxVictims 3 strikes the target
        // and up to two more; 0 there means no limit.
        var limit = area ? (range.MaxVictims > 0 ? range.MaxVictims : int.MaxValue) : 1;
        var from = caster.Transform.Position;
        var hit = 0;
        uint first = 0;
        if (target != 0 && GetEntitySceneObject(target) is { } t && Vector3.Distance(from, t.Transform.Position) <= reach)
        {
            StrikeWithSkill(vnum, target);
            first = target;
            hit++;
            if (!area) yield break;
        }
        // A single-target skill comes here too when its target is missing or out of reach, and
        // then strikes the first fitting entity within the splash.
        foreach (var (vid, obj) in Hub.Entities.ActiveEntities)
        {
            if (hit >= limit) break;
            if (vid == 0 || vid == first || !obj.IsAlive() || obj.GetComponent<NetworkedEntity>() is not { isDead: false } ne) continue;
            // Types 0 and 2 may be struck freely; the rest must pass the PvP test, which also
            // rules out the local character.
            if (ne.entityType is not (0 or 2) && !IsHostilePlayer(ne)) continue;
            if (Vector3.Distance(from, obj.Transform.Position) > splash) continue;
            StrikeWithSkill(vnum, vid);
            hit++;
        }
    }

    /// <summary>A skill hit travels as an attack whose type is the skill.</summary>
    private void StrikeWithSkill(uint vnum, uint vid) => SendAttack((byte)vnum, vid);

    // ---- Handlers --------------------------------------------------------------------------

    internal void HandleSkillLevelPacket(byte header, PacketReader reader)
    {
        var skills = TPlayerSkill.ReadSkillLevels(header, reader);
        // A shorter list leaves the remaining entries as they were, and a longer one is cut off.
        Array.Copy(skills, _playerSkills, Math.Min(skills.Length, _playerSkills.Length));
        if (SkillGroup == 0)
        {
            var j = Hub.Entities.MainCharacterRaceNum % 4;
            int a = 0, b = 0;
            // Compares the class's two skill groups: for raceNum % 4 = 1 these are vnums 31..36
            // and 46..51. The group is settled only when exactly one has levels, else it stays 0
            // and the next packet tries again. The highest index read is 111, so SkillCount must
            // be above that.
            for (var i = 1; i <= 6; i++) { a += _playerSkills[30 * j + i].bLevel; b += _playerSkills[30 * j + 15 + i].bLevel; }
            if (a > 0 && b == 0) SkillGroup = 1;
            else if (b > 0 && a == 0) SkillGroup = 2;
        }
        Hub.RaiseSkillsUpdated();
    }

    internal void HandleSkillCooltimeEndPacket(PacketReader reader)
    {
        if (!Has(reader, 1, "cooldown end")) return;
        // Passes the byte on to the listeners; no cooldown is tracked here.
        Hub.RaiseSkillCooltimeEnd(reader.ReadByte());
    }

    internal void HandleSkillGroupPacket(byte header, PacketReader reader)
    {
        if (!Has(reader, 1, "skill group")) return;
        // Overrides a group derived from the levels. A 0 from the server lets the next level
        // packet derive it again.
        SkillGroup = TPacketGCChangeSkillGroup.Read(header, reader).skill_group;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] SkillGroup updated -> {0}", SkillGroup));
        Hub.RaisePlayerStatsChanged();
    }

    internal void HandleCreateFlyPacket(byte header, PacketReader reader)
    {
        if (!Has(reader, 9, "create fly")) return;
        var p = TPacketGCCreateFly.Read(header, reader);
        var from = ObjectOf(p.dwStartVID);
        var to = ObjectOf(p.dwEndVID);
        // A projectile needs both ends in the scene, so one with a missing end is dropped without
        // a warning.
        if (from == null || to == null || !IsWorldSceneActive) return;
        var up = new Vector3(0, 0.65f, 0);
        VelmoraEffectsManager.SpawnProjectileFly(Hub, from.Transform.Position + up, to.Transform.Position + up, p.bType, to.Transform);
    }

    internal void HandleFlyTargetingPacket(byte header, PacketReader reader)
    {
        if (!Has(reader, 16, "fly targeting")) return;
        var p = TPacketGCFlyTargeting.Read(header, reader);
        if (GetEntitySceneObject(p.dwShooterVID)?.GetComponent<NetworkedEntity>() is not { } shooter)
        {
            if (ShouldWarn("fly targeting", p.dwShooterVID)) Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Combat] Projectile target of unknown shooter {0}; ignored.", p.dwShooterVID));
            return;
        }
        // Coordinates of 0, 0 mean the packet brings no position: the shooter then gets the target
        // VID alone, with the flag false. Otherwise the point is set on the terrain, since the
        // packet has no height.
        if (p.x != 0 || p.y != 0)
        {
            var xz = Hub.Map.ServerToSceneXZ(p.x, p.y);
            shooter.SetFlyTarget(p.dwTargetVID, new Vector3(xz.X, Hub.Map.GetTerrainHeightAt(xz), xz.Z), true);
        }
        else shooter.SetFlyTarget(p.dwTargetVID, Vector3.Zero, false);
    }
}
