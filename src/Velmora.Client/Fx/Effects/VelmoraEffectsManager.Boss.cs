using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Client.Fx;

// Boss effects: timed effects at the boss or its target, projectiles with their flight, and the
// passive auras a boss keeps while it lives. Placed in the boss frame: forward is its facing,
// up the world's, right their cross product.
public static partial class VelmoraEffectsManager
{
    public const string BossFxPrefix = "VelmoraBossFx_";
    public const string BossFlyPrefix = "VelmoraBossFly_";
    public const string BossAuraPrefix = "VelmoraBossAura_";
    public const string BossFlyFallbackName = "BossFlyFallback";

    /// <summary>A boss projectile flies this long at most, in seconds.</summary>
    public const float BossFlightMaxSeconds = 3.5f;

    /// <summary>
    /// The boss frame: forward the entity's facing (else the object's forward) made horizontal and
    /// unit (world forward when it has no horizontal part), up the world's, right (F.z, 0, −F.x).
    /// </summary>
    public static (Vector3 f, Vector3 u, Vector3 r) BossFrame(SceneObject? boss, NetworkedEntity? entity)
    {
        var f = entity != null && !entity.IsDestroyed ? entity.GetFacingForward() : boss?.Transform.Forward ?? Vector3.UnitZ;
        f.Y = 0;
        f = f.LengthSquared() < 0.0001f ? Vector3.UnitZ : Vector3.Normalize(f);
        var r = new Vector3(f.Z, 0, -f.X);
        return (f, Vector3.UnitY, r.LengthSquared() > 0 ? Vector3.Normalize(r) : Vector3.Zero);
    }

    private static Vector3 Offset(List<float>? pos) => pos is { Count: > 2 } p ? new Vector3(p[0], p[1], p[2]) : Vector3.Zero;

    /// <summary>
    /// A boss event's effect: at the target (raised at least 0.15 m) for a type 10 event with a
    /// target; else at the boss's bone or root and offset, free (an independent effect, or one
    /// attached without following) or held by a follower for the template's time plus half a second.
    /// </summary>
    public static SceneObject? SpawnBossMseEvent(SceneObject? bossObj, SceneObject? targetObj, BossMotionEvent? ev)
    {
        if (ev == null || string.IsNullOrEmpty(ev.mse)) return null;
        if (!bossObj.IsAlive()) bossObj = null;
        if (!targetObj.IsAlive()) targetObj = null;
        if (bossObj == null && targetObj == null) return null;
        var root = ev.type == 10 && targetObj != null ? targetObj : bossObj ?? targetObj!;
        var entity = bossObj?.GetComponent<NetworkedEntity>();
        var (f, u, r) = BossFrame(entity != null ? bossObj : root, entity);
        var q = EulerMath.LookRotation(-f, Vector3.UnitY);
        var o = Offset(ev.pos);
        if (ev.type == 10 && targetObj != null)
        {
            var at = targetObj.Transform.Position + u * MathF.Max(o.Y, 0.15f);
            var fx = SpawnMseTemplate(ev.mse, ev.follow ? targetObj.Transform : null, at, q, false, 0f);
            if (fx == null) return null;
            fx.Transform.Position = at;
            if (ev.follow) ApplyWorldUnitLocalScale(fx.Transform);
            return fx;
        }
        var anchor = ev.attach && !string.IsNullOrEmpty(ev.bone) ? FindBoneCaseInsensitive(root, ev.bone) ?? root.Transform : root.Transform;
        var w = anchor.Position + r * o.X + u * o.Y + f * o.Z;
        if (ev.indep || (ev.attach && !ev.follow) || bossObj == null)
        {
            var free = SpawnMseTemplate(ev.mse, null, w, q, false, 0f);
            if (free == null) return null;
            free.Transform.SetPositionAndRotation(w, q);
            return free;
        }
        var holder = new SceneObject(bossObj.Runtime, BossFxPrefix + ev.mse);
        holder.Transform.SetPositionAndRotation(w, q);
        holder.AddComponent<VelmoraBossEffectFollower>().Bind(anchor, bossObj.Transform, entity, o);
        var inst = SpawnMseTemplate(ev.mse, holder.Transform, w, q, false, 0f);
        if (inst == null)
        {
            SceneObject.Destroy(holder);
            return null;
        }
        PlaceAtHolder(inst);
        var life = inst.GetComponent<VelmoraMseEffectPlayer>() is { } player ? Math.Clamp(player.totalDuration + 0.5f, 1f, 12f) : 4f;
        SceneObject.Destroy(holder, life);
        return inst;
    }

    /// <summary>Starts a boss projectile's flight on the runner, from the boss's bone (when the event attaches to one) or root and offset.</summary>
    public static void SpawnBossMsfProjectile(Component? runner, SceneObject? bossObj, SceneObject? targetObj, Vector3 fallbackTargetPos, BossMotionEvent? ev, BossMsfFly? fly)
    {
        if (!runner.IsAlive() || !bossObj.IsAlive() || fly == null) return;
        var entity = bossObj!.GetComponent<NetworkedEntity>();
        var (f, u, r) = BossFrame(bossObj, entity);
        var anchor = ev is { attach: true } && !string.IsNullOrEmpty(ev.bone) ? FindBoneCaseInsensitive(bossObj, ev.bone) ?? bossObj.Transform : bossObj.Transform;
        var o = ev?.pos is { Count: >= 3 } ? Offset(ev.pos) : new Vector3(0, 0.9f, 0.4f);
        var start = anchor.Position + r * o.X + u * o.Y + f * o.Z;
        runner!.StartRoutine(AnimateBossMsfFly(start, fallbackTargetPos, targetObj.IsAlive() ? targetObj!.Transform : null, fly));
    }

    /// <summary>
    /// A boss projectile's flight: its carrier (with the looping trail, else a fiery fallback) flies
    /// straight at the target, followed as it moves, at the record's speed (3..35 m/s) for 3.5 s at
    /// most, and the bomb effect plays where it ends. The carrier ends with its flight whatever
    /// happens to the runner.
    /// </summary>
    public static IEnumerator AnimateBossMsfFly(Vector3 startPos, Vector3 fallbackEndPos, Transform? targetTransform, BossMsfFly fly)
    {
        var runtime = Runtime.Current!;
        var carrier = new SceneObject(runtime, BossFlyPrefix + fly.key);
        carrier.Transform.Position = startPos;
        Vector3 End() => targetTransform is { } t && !t.SceneObject.IsDestroyed ? t.Position + new Vector3(0, 0.65f, 0) : fallbackEndPos;
        var end = End();
        if ((end - startPos).LengthSquared() > 0.001f) carrier.Transform.Rotation = EulerMath.LookRotation(-Vector3.Normalize(end - startPos), Vector3.UnitY);
        var trail = string.IsNullOrEmpty(fly.trailMse) ? null : SpawnMseTemplate(fly.trailMse, carrier.Transform, startPos, carrier.Transform.Rotation, true, 0f);
        if (trail != null) PlaceAtHolder(trail);
        else CreateEmitter(carrier.Transform, BossFlyFallbackName, new Color(1f, 0.45f, 0.12f, 0.95f), 28f, 0.1f, 0.35f, 0.3f, 0.08f, true, null);
        var speed = Math.Clamp(float.IsFinite(fly.speed) ? fly.speed : 0f, 3f, 35f);
        var elapsed = 0f;
        var current = startPos;
        var landed = false;
        try
        {
            while (carrier.IsAlive())
            {
                var dt = runtime.Time.DeltaTime;
                elapsed += dt;
                end = End();
                var d = Vector3.Distance(current, end);
                var step = dt * speed;
                if (d <= MathF.Max(step, 0.28f))
                {
                    current = end;
                    carrier.Transform.Position = current;
                    break;
                }
                var dir = (end - current) / d;
                current += dir * step;
                carrier.Transform.Position = current;
                carrier.Transform.Rotation = EulerMath.LookRotation(-dir, Vector3.UnitY);
                yield return null;
                if (elapsed >= BossFlightMaxSeconds) break;
            }
            landed = true;
            var impact = carrier.IsAlive() ? carrier.Transform.Position : fallbackEndPos;
            if (carrier.IsAlive()) SceneObject.Destroy(carrier);
            if (!string.IsNullOrEmpty(fly.bombMse)) SpawnMseTemplate(fly.bombMse, null, impact, Quaternion.Identity, false, 0f);
        }
        finally
        {
            // A runner that goes mid-flight stops this routine: the carrier and its looping trail go with it.
            if (!landed && carrier.IsAlive()) SceneObject.Destroy(carrier);
        }
    }

    /// <summary>Replaces the boss's passive auras by those of its race's profile, each held on its bone or root by a follower.</summary>
    public static void AttachBossPassiveAuras(SceneObject? bossObj, ushort raceNum)
    {
        if (!bossObj.IsAlive() || raceNum == 0) return;
        if (!OrvaneDatabase.TryGetBossProfileByRace(raceNum, out var profile) || profile?.auras is not { Count: > 0 } auras) return;
        ClearBossPassiveAuras(bossObj);
        var entity = bossObj!.GetComponent<NetworkedEntity>();
        var (f, u, r) = BossFrame(bossObj, entity);
        var q = EulerMath.LookRotation(-f, Vector3.UnitY);
        for (var i = 0; i < auras.Count; i++)
        {
            var aura = auras[i];
            if (aura == null || string.IsNullOrEmpty(aura.mse)) continue;
            var anchor = aura.attach && !string.IsNullOrEmpty(aura.bone) ? FindBoneCaseInsensitive(bossObj, aura.bone) ?? bossObj.Transform : bossObj.Transform;
            var o = Offset(aura.pos);
            var at = anchor.Position + r * o.X + u * o.Y + f * o.Z;
            var holder = new SceneObject(bossObj.Runtime, string.Format(CultureInfo.InvariantCulture, "VelmoraBossAura_{0}_{1}", i, aura.mse));
            holder.Transform.SetParent(bossObj.Transform, false);
            holder.Transform.SetPositionAndRotation(at, q);
            ApplyWorldUnitLocalScale(holder.Transform);
            holder.AddComponent<VelmoraBossEffectFollower>().Bind(anchor, bossObj.Transform, entity, o);
            var fx = SpawnMseTemplate(aura.mse, holder.Transform, at, q, true, 0f);
            if (fx != null) PlaceAtHolder(fx);
            else Remove(holder);
        }
    }

    /// <summary>Destroys the boss's passive aura holders (inactive ones too; the boss itself is never taken).</summary>
    public static void ClearBossPassiveAuras(SceneObject? bossObj) => DestroyNamedPrefix(bossObj, BossAuraPrefix);
}
