using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Client.Session;

namespace Velmora.Client.World;

// The swing's contact stages, called once a frame of a running swing with the motion time the
// animation reached: the attacker's forward step, the contact segments and splashes against the
// defence volumes of nearby enemies, the close sweep, and one attack packet per victim and swing
// within the resend gap, with the victim's push. A bow fires once at its release time instead.
public sealed partial class PlayerMovement
{
    /// <summary>Entities within this many metres are tested by a melee swing's frame.</summary>
    public const float ContactGatherMeters = 5.1f;

    private readonly record struct SweepRow(float LeastCos, float Near, float Reach);

    private static SweepRow CloseSweepRow(bool mounted, int weapon) =>
        mounted ? new SweepRow(-0.42f, 1.15f, 2.75f)
        : weapon switch
        {
            0 => new SweepRow(0.17f, 0.9f, 2.45f),
            1 => new SweepRow(0.26f, 0.9f, 2.15f),
            3 => new SweepRow(0.08f, 0.9f, 2.8f),
            4 or 5 => new SweepRow(0.26f, 0.9f, 2.3f),
            _ => new SweepRow(0.26f, 0.9f, 2.05f),
        };

    /// <summary>
    /// Unscaled seconds before one victim may take another attack packet: the motion's direct
    /// time scaled by the attack speed (mounted swings count 50 points more), halved for dual
    /// daggers, plus 35 ms, held to 0.08..0.42.
    /// </summary>
    public static float ResendGap(float directTime, int attackSpeedPoints, bool mounted, int weapon)
    {
        var gap = directTime * 100f / (Math.Max(attackSpeedPoints, 1) + 240 + (mounted ? 50 : 0));
        if (weapon == 1) gap *= 0.5f;
        return Math.Clamp(gap + 0.035f, 0.08f, 0.42f);
    }

    /// <summary>Victims of the running swing.</summary>
    public IReadOnlyCollection<uint> SwingHitVids => _hitVids;

    /// <summary>
    /// Starts a swing of <paramref name="motion"/> without its animation, for contacts driven by a
    /// scripted motion time.
    /// </summary>
    internal void BeginScriptedSwing(VelmoraAttackMotion.Motion motion, int weapon, bool mounted, uint aimVid, byte arg = 14)
    {
        _swing = motion;
        _swingGeneration++;
        _swingArg = arg;
        _swingMounted = mounted;
        _swingWeapon = weapon;
        _swingAimVid = aimVid;
        _swingSeconds = _lastSwingTime = 0;
        _sampleCursor = 0;
        _advanceApplied = 0;
        _advanceBlocked = _bowFired = false;
        var start = motion.begin > 0 ? motion.begin : motion.splash.Count > 0 ? motion.splash[0].start : 0.22f * motion.duration;
        _swingCloseSweepAt = Math.Clamp(MathF.Min(start, 0.22f * motion.duration), 0.06f, 0.2f);
        _hitVids.Clear();
        _lastSentPosition = Transform.Position;
    }

    /// <summary>Runs the contact stages of the running swing up to motion time <paramref name="time"/>.</summary>
    public void ProcessContacts(GameNetworkManager? net, float time)
    {
        var swing = _swing;
        if (net == null || swing == null) return;
        var m = net.CombatUnitsPerMeter;
        if (_swingWeapon == 2)
        {
            if (_bowFired || time < swing.FlyTime) return;
            _bowFired = true;
            FireBow(net);
            return;
        }
        // 1. Who stands near, once for every stage of this frame.
        net.CollectCombatEntities(Transform.Position, ContactGatherMeters * m, _nearby, true);
        // 2. The contact samples passed by this frame.
        var points = swing.points;
        while (_sampleCursor < points.Count && points[_sampleCursor].t <= time)
        {
            var sample = points[_sampleCursor++];
            AdvanceSwing(net, sample.t);
            if (sample.t >= swing.begin && (swing.end <= 0 || sample.t <= swing.end))
                AttackContact(net, sample.a.ToVector3(), sample.b.ToVector3(), 0.24f, sample.t);
        }
        // 3. Splashes whose window overlaps this frame's step.
        foreach (var splash in swing.splash)
        {
            if (splash.end < _lastSwingTime || splash.start > time) continue;
            AdvanceSwing(net, MathF.Min(time, splash.end));
            var p = splash.p.ToVector3();
            AttackContact(net, p, p, splash.r, MathF.Max(splash.start, _lastSwingTime));
        }
        // 4. The step up to now; 5. the close sweep.
        AdvanceSwing(net, time);
        ProcessCloseMeleeSweep(net, time);
    }

    private void FireBow(GameNetworkManager net)
    {
        if (net.GetEntitySceneObject(_swingAimVid) is not { } obj || obj.GetComponent<NetworkedEntity>() is not { } target) return;
        if (!net.CanAttackEntity(target)) return;
        var offset = obj.Transform.Position - Transform.Position;
        if (IsBlockedByObstacle(offset, out _, 0.22f, 0.2f)) return;
        net.SendFlyTargeting(_swingAimVid, obj.Transform.Position);
        net.SendShoot(0);
    }

    public void AdvanceSwing(GameNetworkManager? net, float animTime)
    {
        var swing = _swing;
        if (net == null || swing == null || _swingMounted || _advanceBlocked || swing.travel.z <= 0) return;
        var m = net.CombatUnitsPerMeter;
        var share = swing.duration > 0 ? Math.Clamp(animTime / swing.duration, 0f, 1f) : 1f;
        var budget = swing.travel.z * m * share - _advanceApplied;
        if (budget <= 0) return;
        var pos = Transform.Position;
        var fwd = WorldGround.Flat(Transform.Forward);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        foreach (var e in _nearby)
        {
            if (!e.IsAlive() || !e.TryGetDefenseBounds(out var vol)) continue;
            var rel = WorldGround.Flat(vol.Center - pos);
            var along = Vector3.Dot(rel, fwd);
            var side = (rel - fwd * along).Length();
            var radius = MathF.Max(vol.Extents.X, vol.Extents.Z) + 0.2f;
            if (along > 0 && side <= radius) budget = MathF.Min(budget, MathF.Max(along - radius, 0f));
        }
        if (budget <= 0.001f || IsBlockedByObstacle(fwd * budget, out _, 0.22f, 0f))
        {
            _advanceBlocked = true;
            return;
        }
        _advanceApplied += budget;
        var next = pos + fwd * budget;
        var foot = MathF.Max(feetGroundOffset, 0f);
        var ground = net.GetTerrainHeightAt(new Vector3(next.X, pos.Y - foot, next.Z));
        Transform.Position = new Vector3(next.X, ground + feetGroundOffset, next.Z);
    }

    public void AttackContact(GameNetworkManager? net, Vector3 start, Vector3 end, float radius, float time)
    {
        var swing = _swing;
        if (net == null || swing == null) return;
        var m = net.CombatUnitsPerMeter;
        var origin = Transform.Position - new Vector3(0, feetGroundOffset, 0);
        var rot = Transform.Rotation;
        var a = origin + Vector3.Transform(start * m, rot);
        var b = origin + Vector3.Transform(end * m, rot);
        var limit = swing.HitLimit;
        foreach (var e in _nearby)
        {
            if (_hitVids.Count >= limit) break;
            if (!e.IsAlive() || _hitVids.Contains(e.vid) || !e.TryGetDefenseBounds(out var vol)) continue;
            if (VelmoraAttackMotion.TouchesDefense(a, b, vol, radius * m)) TryDeliverMeleeHit(net, e, time);
        }
    }

    public void ProcessCloseMeleeSweep(GameNetworkManager? net, float time)
    {
        var swing = _swing;
        if (net == null || swing == null || _hitVids.Count >= 16 || time < _swingCloseSweepAt) return;
        var windowEnd = MathF.Max(swing.end > 0 ? swing.end : 0.72f * swing.duration, _swingCloseSweepAt + 0.24f);
        if (time > windowEnd) return;
        var m = net.CombatUnitsPerMeter;
        var row = CloseSweepRow(_swingMounted, _swingWeapon);
        var fwd = WorldGround.Flat(Transform.Forward);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var pos = Transform.Position;
        foreach (var e in _nearby)
        {
            if (_hitVids.Count >= 16) break;
            if (!e.IsAlive() || _hitVids.Contains(e.vid)) continue;
            var rel = WorldGround.Flat(e.Transform.Position - pos);
            var d = rel.Length();
            var ext = e.TryGetDefenseBounds(out var vol) ? MathF.Max(vol.Extents.X, vol.Extents.Z) : 0.32f * m;
            var reach = MathF.Min(row.Reach * m + 0.65f * ext, 2.92f * m + (e.entityType == 2 ? 0.5f * ext : 0f));
            if (d > reach) continue;
            if (d <= row.Near * m + 0.45f * ext || (d > 0.0001f && Vector3.Dot(fwd, rel / d) >= row.LeastCos))
                TryDeliverMeleeHit(net, e, time);
        }
    }

    public void TryDeliverMeleeHit(GameNetworkManager? net, NetworkedEntity? victim, float time)
    {
        var swing = _swing;
        // 1. Gone or already struck by this swing.
        if (net == null || swing == null || victim == null || !victim.IsAlive() || _hitVids.Contains(victim.vid)) return;
        var pos = Transform.Position;
        var victimPos = victim.Transform.Position;
        var flat = WorldGround.Flat(victimPos - pos);
        // 2. No hit through walls, except at arm's length.
        if (flat.Length() > 0.85f && IsBlockedByObstacle(flat, out _, 0.02f, 0f)) return;
        // 3. The resend gap per victim.
        var now = (float)Unscaled;
        var gap = ResendGap(swing.DirectTime, net.attackSpeedPoint, _swingMounted, _swingWeapon);
        if (_lastAttackSentAtByVid.TryGetValue(victim.vid, out var last) && now - last < gap) return;
        // 4. The server hears where the attacker stands before the hit.
        if (Vector3.Distance(pos, _lastSentPosition) > 0.18f) SendMovePacket(0);
        // 5.
        _hitVids.Add(victim.vid);
        if (_lastAttackSentAtByVid.Count >= 128) _lastAttackSentAtByVid.Clear();
        _lastAttackSentAtByVid[victim.vid] = now;
        // 6. A victim becomes the target when none is alive.
        if (currentTargetVID == 0 || net.GetEntitySceneObject(currentTargetVID) is not { } cur || cur.GetComponent<NetworkedEntity>() is not { isDead: false })
        {
            currentTargetVID = victim.vid;
            net.SendTarget(victim.vid);
        }
        // 7.
        if (VelmoraAttackMotion.TraceEnabled) CombatTrace(FormattableString.Invariant($"contact arg={_swingArg} t={time:F3} vid={victim.vid}"));
        // 8.
        net.SendAttack(0, victim.vid);
        // 9. The push.
        if (swing.externalForce <= 0.1f || !net.CanKnockbackEntity(victim)) return;
        var dir = flat.LengthSquared() < 0.001f ? WorldGround.Flat(Transform.Forward) : flat;
        if (dir.LengthSquared() < 1e-8f) return;
        dir = Vector3.Normalize(dir);
        if (net.ComputeWallClampedKnockback(victimPos, dir, swing.externalForce, out var landing, out var travelCm))
        {
            landing.Y += victim.feetGroundOffset;
            if (travelCm >= 4f) net.SendSyncPosition(victim.vid, landing);
            victim.ApplyKnockbackVisual(landing, dir, swing.IsKnockdownHit, swing.stiffenTime);
        }
        else if (swing.IsKnockdownHit) victim.ApplyKnockbackVisual(victimPos, dir, true, swing.stiffenTime);
    }
}
