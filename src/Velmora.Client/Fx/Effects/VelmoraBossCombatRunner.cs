using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.Engine.Core;

namespace Velmora.Client.Fx;

/// <summary>
/// Plays one boss motion at a time on the boss's object: its timed events (an effect at the boss
/// or at the target, a camera shake, a projectile) and its attack windows, in which the local player
/// is hit once when he stands inside a window's hit volume. The motion clock runs on game time at
/// the motion's speed ratio; a motion ends at its length plus 0.12 s, when the boss dies, when a map
/// load starts or when another replaces it. What it started (effects, shakes, flights) goes on.
/// Main thread only.
/// </summary>
public sealed class VelmoraBossCombatRunner : Component
{
    /// <summary>Motion time a motion runs past its length.</summary>
    public const float Tail = 0.12f;

    private NetworkedEntity? _entity;
    private BossMotionSpec? _activeMotion;
    private float _elapsed;
    private float _speedRatio = 1f;
    private float _duration;
    private uint _targetVid;
    private Vector3 _targetWorldPos;
    private bool _hasTargetPos;
    private bool[]? _eventFired;
    private bool[]? _attackFired;

    public BossMotionSpec? CurrentMotion => _activeMotion;
    public float SpeedRatio => _speedRatio;
    public float Elapsed => _elapsed;
    public float Duration => _duration;
    public uint TargetVid => _targetVid;

    /// <summary>The host's runner, added when missing; none for no host.</summary>
    public static VelmoraBossCombatRunner? Ensure(SceneObject? host) =>
        !host.IsAlive() ? null : host!.GetComponent<VelmoraBossCombatRunner>() ?? host.AddComponent<VelmoraBossCombatRunner>();

    protected override void Awake() => _entity = GetComponent<NetworkedEntity>();

    /// <summary>Starts a motion, replacing any running one; events and windows at time 0 act at once.</summary>
    public void PlayBossMotion(BossMotionSpec? motion, float speedRatio, uint targetVid, Vector3 targetWorldPos, bool hasTargetPos)
    {
        if (motion == null) return;
        _entity ??= GetComponent<NetworkedEntity>();
        _activeMotion = motion;
        _elapsed = 0;
        _targetVid = targetVid;
        _targetWorldPos = targetWorldPos;
        _hasTargetPos = hasTargetPos;
        _speedRatio = float.IsFinite(speedRatio) ? Math.Clamp(speedRatio, 0.35f, 3f) : 1f;
        _duration = MathF.Max(float.IsFinite(motion.dur) ? motion.dur : 0f, 0.15f);
        _eventFired = motion.events is { Count: > 0 } ev ? new bool[ev.Count] : null;
        _attackFired = motion.attacks is { Count: > 0 } at ? new bool[at.Count] : null;
        StepMotion(0f);
    }

    /// <summary>Cancels the running motion and plays the death events at once, whatever their times.</summary>
    public void PlayDeadEvents(IReadOnlyList<BossMotionEvent>? deadEvents)
    {
        CancelAll();
        if (deadEvents == null) return;
        foreach (var ev in deadEvents)
        {
            if (ev == null) continue;
            if (ev.type == 1 && !string.IsNullOrEmpty(ev.mse)) VelmoraEffectsManager.SpawnBossMseEvent(SceneObject, null, ev);
            else if (ev.type == 2) Shake(ev);
        }
    }

    /// <summary>Drops the running motion; what it started goes on.</summary>
    public void CancelAll()
    {
        _activeMotion = null;
        _eventFired = null;
        _attackFired = null;
    }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>One frame of the motion clock.</summary>
    internal void Advance(float dt)
    {
        if (_activeMotion == null) return;
        if ((_entity != null && _entity.isDead) || VelmoraLoadingOverlay.IsLoading)
        {
            CancelAll();
            return;
        }
        _elapsed += dt * _speedRatio;
        StepMotion(_elapsed);
        if (_elapsed >= _duration + Tail) CancelAll();
    }

    /// <summary>Handles the events and attack windows that are due at <paramref name="motionSec"/> seconds of motion time.</summary>
    public void StepMotion(float motionSec)
    {
        var motion = _activeMotion;
        if (motion == null) return;
        if (motion.events is { Count: > 0 } events && _eventFired != null)
            for (var i = 0; i < events.Count && i < _eventFired.Length; i++)
            {
                var ev = events[i];
                if (_eventFired[i] || ev == null || ev.t > motionSec) continue;
                _eventFired[i] = true;
                Fire(ev);
                if (_activeMotion != motion) return;
            }
        if (motion.attacks is { Count: > 0 } windows && _attackFired != null) StepWindows(windows, motionSec);
    }

    private void Fire(BossMotionEvent ev)
    {
        switch (ev.type)
        {
            case 1:
                if (!string.IsNullOrEmpty(ev.mse)) VelmoraEffectsManager.SpawnBossMseEvent(SceneObject, null, ev);
                break;
            case 2:
                Shake(ev);
                break;
            case 6:
                if (!string.IsNullOrEmpty(ev.msf) && OrvaneDatabase.TryGetBossMsfFly(ev.msf, out var fly) && fly != null)
                {
                    var target = ResolveTargetSceneObject(out var fallback);
                    VelmoraEffectsManager.SpawnBossMsfProjectile(this, SceneObject, target, fallback, ev, fly);
                }
                break;
            case 10:
                if (!string.IsNullOrEmpty(ev.mse))
                {
                    var target = ResolveTargetSceneObject(out _);
                    VelmoraEffectsManager.SpawnBossMseEvent(SceneObject, target, ev);
                }
                break;
        }
    }

    private void Shake(BossMotionEvent ev) => CameraController.TriggerScreenShake(ev.power, ev.dur, Transform.Position, ev.range);

    private void StepWindows(List<BossAttackWindow> windows, float motionSec)
    {
        var hub = GameNetworkManager.Instance;
        if (hub == null || hub.isLocalPlayerDead || hub.GetLocalPlayer() is not { } player) return;
        var b = Transform.Position;
        var (f, u, r) = VelmoraEffectsManager.BossFrame(this.SceneObject, _entity);
        var p = player.Transform.Position;
        for (var i = 0; i < windows.Count && i < _attackFired!.Length; i++)
        {
            if (_attackFired[i]) continue;
            var w = windows[i];
            if (w == null || w.hittingType == 0) { _attackFired[i] = true; continue; }
            if (w.t > motionSec) continue;
            if (motionSec > w.t + MathF.Max(w.dur, 0.12f)) { _attackFired[i] = true; continue; }
            if (!WindowHits(w, b, f, u, r, p)) continue;
            _attackFired[i] = true;
            player.ApplyBossHitImpact(_entity?.vid ?? 0, b, f, w.hittingType, w.force, w.inv);
        }
    }

    /// <summary>
    /// Whether a window's hit volume holds a player at <paramref name="p"/>: one of its spheres (the
    /// first that reaches him), else the space up to 2.35 m around the boss in front of or beside it
    /// (anywhere within 0.7 m).
    /// </summary>
    public static bool WindowHits(BossAttackWindow w, Vector3 b, Vector3 f, Vector3 u, Vector3 r, Vector3 p)
    {
        if (w.spheres is { Count: > 0 } spheres)
        {
            foreach (var s in spheres)
            {
                if (s == null) continue;
                float P(int k) => s.pos is { } pos && pos.Count > k ? pos[k] : 0f;
                var c = b + r * P(0) + u * P(1) + f * P(2);
                var horizontal = new Vector2(p.X - c.X, p.Z - c.Z).Length();
                if (horizontal <= MathF.Max(s.r, 0.45f) + 0.48f && MathF.Abs(p.Y + 0.65f - c.Y) <= MathF.Max(s.r + 1.5f, 2.2f)) return true;
            }
            return false;
        }
        var d = p - b;
        d.Y = 0;
        var len = d.Length();
        if (len > 2.35f) return false;
        if (len < 0.7f) return true;
        return Vector3.Dot(d / len, f) >= -0.15f;
    }

    /// <summary>
    /// The target of projectiles and target effects: the motion's VID (the local player or a spawned
    /// entity), else its known position, else the local player within 18 m, else nothing; the
    /// fallback point is 0.65 m above the one found (3.5 m ahead of the boss for nothing).
    /// </summary>
    public SceneObject? ResolveTargetSceneObject(out Vector3 fallbackPos)
    {
        var up = new Vector3(0, 0.65f, 0);
        var hub = GameNetworkManager.Instance;
        if (hub != null && _targetVid != 0)
        {
            var target = _targetVid == hub.mainCharacterVID ? hub.GetLocalPlayer()?.SceneObject : hub.GetEntitySceneObject(_targetVid);
            if (target.IsAlive())
            {
                fallbackPos = target!.Transform.Position + up;
                return target;
            }
        }
        if (_hasTargetPos)
        {
            fallbackPos = _targetWorldPos + up;
            return null;
        }
        if (hub?.GetLocalPlayer() is { } lp && Vector3.Distance(lp.Transform.Position, Transform.Position) <= 18f)
        {
            fallbackPos = lp.Transform.Position + up;
            return lp.SceneObject;
        }
        var facing = _entity != null ? VelmoraEffectsManager.BossFrame(SceneObject, _entity).f : Transform.Forward;
        fallbackPos = Transform.Position + facing * 3.5f + up;
        return null;
    }
}

/// <summary>
/// Keeps a boss effect on its anchor after every frame, at the offset along the boss frame's right,
/// up and forward, turned with the boss's facing (not with the anchor bone's own rotation); the
/// holder goes when the anchor or the boss goes or the boss dies. Main thread only.
/// </summary>
public sealed class VelmoraBossEffectFollower : Component
{
    private Transform? _anchor;
    private Transform? _bossRoot;
    private NetworkedEntity? _entity;
    private Vector3 _rufOffset;

    public void Bind(Transform? anchor, Transform? bossRoot, NetworkedEntity? entity, Vector3 rufOffset)
    {
        _anchor = anchor;
        _bossRoot = bossRoot;
        _entity = entity;
        _rufOffset = rufOffset;
        Place();
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (_anchor == null || _bossRoot == null || _anchor.SceneObject.IsDestroyed || _bossRoot.SceneObject.IsDestroyed || (_entity != null && (_entity.IsDestroyed || _entity.isDead)))
        {
            if (!SceneObject.IsDestroyed) SceneObject.Destroy(SceneObject);
            return;
        }
        var (f, u, r) = VelmoraEffectsManager.BossFrame(_bossRoot.SceneObject, _entity);
        Transform.Position = _anchor.Position + r * _rufOffset.X + u * _rufOffset.Y + f * _rufOffset.Z;
        Transform.Rotation = EulerMath.LookRotation(-f, Vector3.UnitY);
    }
}
