/*
 * Holds a remote entity's server data and moves its body each frame. SetMoveTarget either starts a
 * move at once through BeginMove or queues it; Step then starts the queued samples that are due,
 * walks toward the target, sets the walking animation and turns the body. Knockback clears the
 * queue and, while its slide runs, holds that playback back. The animation triggers share
 * _isWalking, _attackSpeedResetAt and the animator references with this code, so a change to the
 * meaning of one of these touches both sides. RefreshAnimators must run again when the model below
 * the entity is replaced.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

/// <summary>
/// The component on every remote entity's scene object: what the hub knows of it, and its
/// movement played back 35 ms behind the server clock, kept on the ground, turned, with its
/// walking animation speeds and its knockback slides and falls. Its animation triggers,
/// labels and hit volume are in the other half of this class.
/// </summary>
public sealed partial class NetworkedEntity : Component
{
    public uint vid;
    public ushort raceNum;
    /// <summary>
    /// Selects behaviour throughout: 6 and 7 are players, 1 and 8 NPCs, 0 monsters and 3 portals.
    /// Types 3 and 9 skip Step altogether, and ApplyServerKnockbackSync ignores 1, 2, 3, 8 and 9.
    /// </summary>
    public byte entityType;
    public string entityName = "";
    public uint entityLevel;
    public uint guildId;
    public byte empire;
    public short alignment;
    public byte pkMode;
    public ushort armorVnum, weaponVnum, sashVnum;
    public uint mountVnum;
    public string normalShopSign = "";
    public byte attackSpeed = 100;
    public byte movingSpeed = 100;
    public byte walkMode;
    public byte characterPosition;
    public uint ownerVid;
    public float ownerAssignedAt = -10f;
    /// <summary>
    /// Height of the transform's origin above the ground under the feet. Code that places the body
    /// on a probed height has to add it.
    /// </summary>
    public float feetGroundOffset;
    public bool isGM;
    public bool isDead;
    /// <summary>
    /// Set for models built facing backwards: target yaws are turned by 180 degrees, and directions
    /// taken from or given to the transform are negated.
    /// </summary>
    public bool modelFacesMinusZ;
    public uint flyTargetVid;
    public Vector3 flyTargetWorldPos;
    public bool hasFlyTargetPos;
    public float flyTargetSetAt = -10f;

    public const int MaxQueuedSamples = 16;

    /// <summary>Samples play this far behind the server clock, so one late packet does not stall the body.</summary>
    public const uint PlaybackDelayMs = 35;

    /// <summary>A sample this far beyond the delayed clock is taken as mistimed and played at once.</summary>
    public const int MaxWaitAheadMs = 1500;

    /// <summary>
    /// One server move. A negative yaw means keep the facing, duration is in ms with 0 leaving the
    /// pace to BeginMove, and time is the server clock in ms. Samples with time 0 are played at
    /// once and not queued.
    /// </summary>
    public readonly struct MoveSample(byte function, Vector2 destination, float yaw, uint duration, uint time)
    {
        public readonly byte function = function;
        public readonly Vector2 destination = destination;
        public readonly float yaw = yaw;
        public readonly uint duration = duration;
        public readonly uint time = time;
    }

    private Vector2 _targetXZ;
    private Quaternion _targetRotation;
    private bool _hasTarget;
    private bool _hasRotation;
    private bool _isWalking;
    private float _moveSpeed = 2.4f;
    /// <summary>
    /// The frame time from which an attack may give up the animator's speed; 0 means no attack
    /// holds it and AnimateFollow may change it.
    /// </summary>
    private float _attackSpeedResetAt;
    private int _attackMotionHash;
    /// <summary>
    /// Null makes TryGetDefenseBounds gather the renderers again.
    /// </summary>
    private List<Renderer>? _defenseRenderers;
    private Animator? _charAnimator;
    private Animator? _mountAnimator;
    private bool _animatorsRefreshed;
    private uint _lastMoveServerTime;
    private readonly Queue<MoveSample> _moves = new(MaxQueuedSamples);
    private int _terrainSampleCounter;
    private float _movingStopGraceUntil;
    private bool _kbActive;
    private Vector3 _kbStart, _kbEnd;
    private float _kbElapsed, _kbDuration;
    private bool _kbProceduralFall;
    private float _kbFallElapsed, _kbFallDuration;
    private float _kbBaseYaw;
    private Vector3 _kbTiltAxis = Vector3.UnitX;
    /// <summary>
    /// True while _kbBaseYaw holds the facing to return to after a procedural fall.
    /// </summary>
    private bool _kbHasSavedPitch;

    /// <summary>
    /// The server clock in ms the playback follows; the hub's when null. Tests set their own.
    /// </summary>
    public Func<uint>? ServerClock { get; set; }

    public bool IsPlayerType => entityType is 6 or 7;
    public bool IsNpcType => entityType is 1 or 8;

    /// <summary>Walking toward the move target this frame.</summary>
    public bool IsMoving => _isWalking;
    public int QueuedSampleCount => _moves.Count;
    public Vector2 MoveTarget => _targetXZ;
    public float MoveSpeed => _moveSpeed;
    public bool IsKnockbackSliding => _kbActive;
    public bool IsFalling => _kbProceduralFall;
    public float AttackSpeedResetAt => _attackSpeedResetAt;
    public int AttackMotionHash => _attackMotionHash;

    /// <summary>The body's own animation controller (the first not under the mount).</summary>
    public Animator? CharacterAnimator => _charAnimator;

    /// <summary>The ridden mount's animation controller.</summary>
    public Animator? MountAnimator => _mountAnimator;

    private float FrameTime => (float)Time.Time;

    // ---- Movement input -------------------------------------------------------------------

    public void SetMoveTarget(byte function, float worldX, float worldZ, float yaw, uint durationMs, uint serverTimeMs, bool snapImmediate)
    {
        if (!float.IsFinite(worldX) || !float.IsFinite(worldZ)) return;
        if (snapImmediate)
        {
            // A snap overrides what came before: queued moves go, the order check is forgotten,
            // and even a dead body may be placed.
            _moves.Clear();
            _lastMoveServerTime = 0;
        }
        else if (isDead) return;
        if (serverTimeMs != 0)
        {
            // A packet overtaken by a newer one is dropped, or the body would walk backwards. An
            // equal time is accepted.
            if (_lastMoveServerTime != 0 && IsServerTimeBefore(serverTimeMs, _lastMoveServerTime)) return;
            _lastMoveServerTime = serverTimeMs;
        }
        var sample = new MoveSample(function, new Vector2(worldX, worldZ), float.IsFinite(yaw) ? yaw : -1f, durationMs, serverTimeMs);
        var skill = (function & 0x80) != 0;
        var action = function is 2 or 3 or 4;
        if (skill || action || serverTimeMs == 0 || snapImmediate)
        {
            // A skill or action happens at its own place, so walks still queued from before it
            // must not play afterwards and draw the body back.
            if (skill || action) _moves.Clear();
            BeginMove(sample, snapImmediate);
            return;
        }
        // When 16 samples wait, the oldest gives way to the newest, and the body heads straight
        // for the next remaining point instead.
        if (_moves.Count >= MaxQueuedSamples) _moves.Dequeue();
        _moves.Enqueue(sample);
    }

    public void SetMoveTarget(byte function, float worldX, float worldZ, float yaw, uint durationMs, bool snapImmediate) =>
        SetMoveTarget(function, worldX, worldZ, yaw, durationMs, 0, snapImmediate);

    public void SetTargetPosition(float worldX, float worldZ, float yaw, bool snapImmediate) =>
        SetMoveTarget(snapImmediate ? (byte)0 : (byte)1, worldX, worldZ, yaw, 400, 0, snapImmediate);

    public void SetMovingSpeed(byte speed) { if (speed != 0) movingSpeed = speed; }
    public void SetWalkMode(byte mode) => walkMode = mode;
    public void SetCharacterPosition(byte position) => characterPosition = position;

    public void SetSyncOwner(uint newOwnerVid)
    {
        ownerVid = newOwnerVid;
        ownerAssignedAt = FrameTime;
    }

    public void SetFlyTarget(uint targetVid, Vector3 worldPos, bool positionValid)
    {
        flyTargetVid = targetVid;
        flyTargetWorldPos = worldPos;
        hasFlyTargetPos = positionValid;
        flyTargetSetAt = FrameTime;
    }

    /// <summary>True when the 32-bit server time <paramref name="a"/> is before <paramref name="b"/>, across the wrap.</summary>
    public static bool IsServerTimeBefore(uint a, uint b) => unchecked((int)(a - b)) < 0;

    // ---- Queries ----------------------------------------------------------------------------

    public Vector3 GetFacingForward()
    {
        var f = Transform.Forward;
        if (modelFacesMinusZ) f = -f;
        f.Y = 0;
        // A transform looking straight up or down has no flat direction to normalise, so +Z is
        // returned.
        return f.LengthSquared() <= 0.0001f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    public float ComputeAuthoritativeWorldSpeed()
    {
        var hub = GameNetworkManager.Instance;
        var scale = hub != null ? hub.CurrentMapUnitsPerCm : 0.005117f;
        // 0 counts as the normal 100 and other values as at least 20. For a non-player 20 points
        // give 0.2 * 2.25 = 0.45, which the floor below lifts to 0.75.
        var points = movingSpeed == 0 ? 100 : Math.Max((int)movingSpeed, 20);
        var factor = points / 100f;
        if (IsPlayerType)
            return MathF.Max(factor * scale * OrvaneDatabase.GetMoveMotionSpeedCm(raceNum, mountVnum, walkMode == 1), 0.45f);
        return MathF.Max(factor * 2.25f, 0.75f);
    }

    public static bool HasAnimatorParam(Animator? animator, string name, AnimatorParameterType kind) =>
        animator != null && animator.Controller != null && animator.HasParameter(name, kind);

    public static bool HasAnimatorTrigger(Animator? animator, string name) => HasAnimatorParam(animator, name, AnimatorParameterType.Trigger);

    // ---- Controllers ------------------------------------------------------------------------

    public void RefreshAnimators()
    {
        _animatorsRefreshed = true;
        // The renderers may belong to a model that was just replaced, so the cached list goes
        // together with the animators.
        _defenseRenderers = null;
        _charAnimator = null;
        _mountAnimator = null;
        foreach (var a in SceneObject.GetComponentsInChildren<Animator>(true))
        {
            // Playback sets the position itself; root motion would add a second movement on top of
            // it.
            a.ApplyRootMotion = false;
            var underMount = false;
            // An animator belongs to the mount if an object between it and the entity carries the
            // mount prefix. The first animator of each kind is kept.
            for (var t = a.Transform; t != null && t != Transform; t = t.Parent)
                if (t.SceneObject.Name.StartsWith(CharacterAssembly.MountPrefix, StringComparison.Ordinal)) { underMount = true; break; }
            if (underMount) _mountAnimator ??= a;
            else _charAnimator ??= a;
        }
    }

    private void FindControllers()
    {
        // A full search runs only when the body's animator is gone. A destroyed mount animator is
        // just set to null, because other code tests it against null to tell whether the entity
        // rides.
        if (!_charAnimator.IsAlive()) RefreshAnimators();
        else if (_mountAnimator != null && !_mountAnimator.IsAlive()) _mountAnimator = null;
    }

    // ---- Playback ---------------------------------------------------------------------------

    private void BeginMove(in MoveSample s, bool snap)
    {
        _targetXZ = s.destination;
        _hasTarget = true;
        var turned = false;
        if (s.yaw >= 0)
        {
            // A server yaw of 300 on a backwards model becomes 480 % 360 = 120.
            var yaw = modelFacesMinusZ ? (s.yaw + 180f) % 360f : s.yaw;
            _targetRotation = WorldGround.YawRotation(yaw);
            _hasRotation = true;
            turned = true;
        }
        var pos = Transform.Position;
        var d = Vector2.Distance(new Vector2(pos.X, pos.Z), s.destination);
        // Such a gap is a relocation and not a walk, so the body is placed there and the stop
        // grace ends, or its legs would go on moving.
        if (d > 120f || snap)
        {
            PlaceOnGround(s.destination);
            if (turned) Transform.Rotation = _targetRotation;
            _isWalking = false;
            _movingStopGraceUntil = 0;
            return;
        }
        var timed = s.function == 1 || (s.function == 0 && s.duration != 0 && !IsPlayerType);
        if (timed && d > 0.05f)
        {
            // The pace is chosen so the walk lasts as long as the server says: 2 units in 800 ms
            // give 2.5 units per second. Without a duration the entity's own speed sets the time.
            // The 0.1 s floor below keeps a tiny duration from producing a huge speed.
            var travel = s.duration != 0 ? s.duration * 0.001f : d / Math.Clamp(ComputeAuthoritativeWorldSpeed(), 0.8f, 14f);
            _moveSpeed = Math.Clamp(d / MathF.Max(travel, 0.1f), 0.55f, IsNpcType ? 12f : 22f);
            _isWalking = true;
        }
        else if (d > 0.06f)
        {
            // Gaps without a timed walk are closed quickly: an NPC 0.9 units off with function 0
            // takes 0.45 s at speed 2. A player 0.8 units off moves at 0.8 / 0.16 = 5, or at its
            // own speed if that is higher. The clamps bend these times for very short and very
            // long gaps.
            if (s.function == 0 && IsNpcType) _moveSpeed = Math.Clamp(d / 0.45f, 1.8f, 8.5f);
            else if (IsPlayerType) _moveSpeed = MathF.Max(ComputeAuthoritativeWorldSpeed(), Math.Clamp(d / 0.16f, 1.8f, 14.5f));
            else _moveSpeed = Math.Clamp(d / 0.14f, 1.8f, 10.5f);
            _isWalking = true;
        }
        else
        {
            // A gap this small is not walked; the body takes the server's place at once.
            if (d > 0f) PlaceOnGround(s.destination);
            _isWalking = false;
        }
    }

    /// <summary>The ground height at x-z probed from <paramref name="probeY"/>; null without the hub.</summary>
    private static float? GroundAt(float x, float z, float probeY) =>
        GameNetworkManager.Instance is { } hub ? hub.GetTerrainHeightAt(new Vector3(x, probeY, z)) : null;

    private void PlaceOnGround(Vector2 xz)
    {
        var y = Transform.Position.Y;
        var g = GroundAt(xz.X, xz.Y, y);
        Transform.Position = new Vector3(xz.X, g is { } h ? h + feetGroundOffset : y, xz.Y);
    }

    protected override void Start()
    {
        // A move or facing may arrive before Start, so the current pose is taken only where
        // nothing was given yet.
        if (!_hasTarget) _targetXZ = new Vector2(Transform.Position.X, Transform.Position.Z);
        if (!_hasRotation) _targetRotation = Transform.Rotation;
        if (!_animatorsRefreshed) RefreshAnimators();
        // Only the server's flag makes staff: a name anyone can choose never does.
        if (!IsPlayerType) isGM = false;
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>
    /// One frame: 1. portals and the dead stand still; 2. the knockback slide; 3. the procedural
    /// fall; 4. a running slide holds playback; 5. due samples start; 6. follow the target;
    /// 7. walking animation speeds; 8. turning; 9. the attack speed is released.
    /// </summary>
    internal void Step(float dt)
    {
        if (entityType is 3 or 9 || isDead) return;
        StepSlide(dt);
        StepFall(dt);
        // The slide owns the position while it runs. Samples that arrive meanwhile stay queued and
        // are played after it.
        if (_kbActive) return;
        PlayDueSamples();
        var faced = false;
        if (_hasTarget)
        {
            var moving = FollowTarget(dt, out faced);
            AnimateFollow(moving, dt);
        }
        if (!faced && _hasRotation)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, _targetRotation, Math.Clamp(dt * 10f, 0f, 1f));
        ReleaseAttackSpeed();
    }

    private void StepSlide(float dt)
    {
        if (!_kbActive) return;
        _kbElapsed += dt;
        var t = Math.Clamp(_kbElapsed / MathF.Max(_kbDuration, 0.05f), 0f, 1f);
        // Starts fast and slows toward the end: at half the time the body has covered 1 - 0.25 =
        // 0.75 of the way.
        var e = Math.Clamp(1f - (1f - t) * (1f - t), 0f, 1f);
        var p = Vector3.Lerp(_kbStart, _kbEnd, e);
        if (GroundAt(p.X, p.Z, p.Y) is { } g) p.Y = g + feetGroundOffset;
        Transform.Position = p;
        _charAnimator?.SetBool("IsMoving", false);
        _mountAnimator?.SetBool("IsMoving", false);
        if (t >= 1f) _kbActive = false;
    }

    /// <summary>The fall's tilt in degrees at share t of its length: tip over, hold at 68, rise.</summary>
    public static float FallTiltDegrees(float t)
    {
        // Smooth step from 0 to 1 with no speed at either end, so the tilt has no jerk. At t =
        // 0.14, half of the tipping phase, it gives 0.5 and thus 34 degrees.
        static float S(float u) { u = Math.Clamp(u, 0f, 1f); return 3 * u * u - 2 * u * u * u; }
        if (t < 0.28f) return 68f * S(t / 0.28f);
        if (t < 0.65f) return 68f;
        return 68f * (1f - S((t - 0.65f) / 0.35f));
    }

    private void StepFall(float dt)
    {
        if (!_kbProceduralFall) return;
        _kbFallElapsed += dt;
        var t = Math.Clamp(_kbFallElapsed / MathF.Max(_kbFallDuration, 0.2f), 0f, 1f);
        var upright = WorldGround.YawRotation(_kbBaseYaw);
        if (t >= 1f)
        {
            Transform.Rotation = upright;
            _kbProceduralFall = false;
            _kbHasSavedPitch = false;
            return;
        }
        // The product turns the body to its yaw first and then tips it about a world axis, so the
        // direction of the fall does not depend on the facing.
        var tilt = _kbTiltAxis == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(_kbTiltAxis, FallTiltDegrees(t) * MathF.PI / 180f);
        Transform.Rotation = Quaternion.Normalize(tilt * upright);
    }

    /// <summary>The tilt of the running fall, degrees; 0 when none runs.</summary>
    public float CurrentFallTiltDegrees => _kbProceduralFall ? FallTiltDegrees(Math.Clamp(_kbFallElapsed / MathF.Max(_kbFallDuration, 0.2f), 0f, 1f)) : 0f;

    private void PlayDueSamples()
    {
        var now = ServerClock?.Invoke() ?? GameNetworkManager.Instance?.GetServerTime() ?? 0u;
        var playhead = unchecked(now - PlaybackDelayMs);
        while (_moves.Count > 0)
        {
            // The signed difference survives the clock's wrap. With the clock at 10000 the
            // playhead is 9965: a sample at 9965 starts, one at 9970 is 5 ms ahead and waits, and
            // one at 11466 is 1501 ms ahead and starts at once. A waiting sample also holds back
            // those behind it, which keeps their order.
            var ahead = unchecked((int)(_moves.Peek().time - playhead));
            if (ahead is >= 1 and <= MaxWaitAheadMs) return;
            // Several samples may be due in one frame; each replaces the target of the one before,
            // so the body heads for the last.
            BeginMove(_moves.Dequeue(), false);
        }
    }

    private bool FollowTarget(float dt, out bool faced)
    {
        faced = false;
        var pos = Transform.Position;
        var here = new Vector2(pos.X, pos.Z);
        var d = Vector2.Distance(here, _targetXZ);
        if (d > 120f)
        {
            PlaceOnGround(_targetXZ);
            _isWalking = false;
            _movingStopGraceUntil = 0;
            return false;
        }
        if (d <= 0.06f || !_isWalking)
        {
            // A walk that ends inside the 6 cm dead band takes its last step at once.
            if (_isWalking && d > 0f) Transform.Position = new Vector3(_targetXZ.X, pos.Y, _targetXZ.Y);
            _isWalking = false;
            return false;
        }
        // Renewed on each walking frame, so an NPC's legs keep moving for 0.16 s across the short
        // gap between two walks.
        if (IsNpcType) _movingStopGraceUntil = FrameTime + 0.16f;
        var step = MathF.Min(_moveSpeed * dt, d);
        var next = here + (_targetXZ - here) * (step / d);
        var y = pos.Y;
        var cam = Camera.Main;
        var probe = true;
        if (cam != null && Vector3.DistanceSquared(cam.Transform.Position, pos) > 1024f)
        {
            // More than 32 units from the camera (1024 is 32 squared) the ground is probed on each
            // fourth step only; in between the body keeps its height.
            _terrainSampleCounter++;
            probe = _terrainSampleCounter % 4 == 0;
        }
        if (probe && GroundAt(next.X, next.Y, pos.Y) is { } g) y = g + feetGroundOffset;
        Transform.Position = new Vector3(next.X, y, next.Y);
        if (Vector2.DistanceSquared(here, _targetXZ) > 0.0009f)
        {
            var dir = new Vector3(_targetXZ.X - here.X, 0, _targetXZ.Y - here.Y);
            if (modelFacesMinusZ) dir = -dir;
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, WorldGround.LookFlat(dir), Math.Clamp(dt * 12f, 0f, 1f));
            faced = true;
        }
        if (Vector2.Distance(next, _targetXZ) > 0.05f) return true;
        // The last few centimetres are taken at once, so a walk ends where the server put it.
        Transform.Position = new Vector3(_targetXZ.X, y, _targetXZ.Y);
        _isWalking = false;
        return false;
    }

    private void AnimateFollow(bool moving, float dt)
    {
        if (!moving && IsNpcType && FrameTime < _movingStopGraceUntil) moving = true;
        // A standing body eases back to 1. A player's speed comes from movingSpeed, so 150 points
        // in walk mode 1 give 1.5 * 0.65 = 0.975. For others it is the current pace over the
        // normal one, so the legs hurry when the body catches up.
        float target = 1f;
        if (moving)
            target = IsPlayerType
                ? Math.Clamp(movingSpeed / 100f * (walkMode == 1 ? 0.65f : 1f), 0.45f, 2.2f)
                : Math.Clamp(_moveSpeed / MathF.Max(ComputeAuthoritativeWorldSpeed(), 0.8f), 0.7f, 1.95f);
        if (_charAnimator.IsAlive())
        {
            _charAnimator!.SetBool("IsMoving", moving);
            if (IsPlayerType) _charAnimator.SetBool("IsMounted", mountVnum != 0);
            // Skipped while an attack holds the speed, which would otherwise be pulled toward
            // walking pace mid-swing. The change is at most 6 per second, so going from 1 to 2.2
            // takes 0.2 s.
            if (_attackSpeedResetAt <= 0) _charAnimator.Speed = MoveTowards(_charAnimator.Speed, target, 6f * dt);
        }
        if (_mountAnimator.IsAlive())
        {
            _mountAnimator!.SetBool("IsMoving", moving);
            var mt = moving ? Math.Clamp(movingSpeed / 100f, 0.45f, 2.25f) : 1f;
            _mountAnimator.Speed = MoveTowards(_mountAnimator.Speed, mt, 6f * dt);
        }
    }

    private static float MoveTowards(float from, float to, float maxStep) =>
        MathF.Abs(to - from) <= maxStep ? to : from + MathF.Sign(to - from) * maxStep;

    private void ReleaseAttackSpeed()
    {
        if (_attackSpeedResetAt <= 0 || FrameTime < _attackSpeedResetAt) return;
        // The time has run out but the motion is still playing, so the release is tried again next
        // frame.
        if (_attackMotionHash != 0 && VelmoraAttackMotion.TryGetTime(_charAnimator, _attackMotionHash, out _)) return;
        _attackSpeedResetAt = 0;
        VelmoraAttackMotion.SetAttacking(_charAnimator, false);
        if (_charAnimator.IsAlive()) _charAnimator!.Speed = 1f;
    }

    // ---- Knockback --------------------------------------------------------------------------

    public void ApplyServerKnockbackSync(Vector3 target)
    {
        if (isDead || entityType is 1 or 2 or 3 or 8 or 9) return;
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Z)) return;
        var pos = Transform.Position;
        var flat = new Vector2(target.X - pos.X, target.Z - pos.Z);
        var d = flat.Length();
        // Also guards the division by d below, which needs a distance above zero.
        if (d < 0.04f) return;
        // Without the hub the ground is taken to lie under the present feet, so adding the offset
        // again leaves the height unchanged.
        var ground = GroundAt(target.X, target.Z, pos.Y) ?? pos.Y - feetGroundOffset;
        var onGround = new Vector3(target.X, ground + feetGroundOffset, target.Z);
        if (d > 22f)
        {
            Transform.Position = onGround;
            // The target moves along with the body, or FollowTarget could jump back to an old one
            // more than 120 units away.
            _targetXZ = new Vector2(target.X, target.Z);
            _isWalking = false;
            return;
        }
        var dir = flat / d;
        ApplyKnockbackVisual(onGround, new Vector3(dir.X, 0, dir.Y), d >= 0.9f, 0f);
    }

    public void ApplyKnockbackVisual(Vector3 targetWorldPos, Vector3 pushDir, bool knockdown, float stiffenTime)
    {
        if (isDead) return;
        var status = GetComponent<VelmoraStatusStateController>();
        // A resisting body is neither slid nor knocked down, yet its queue and walk are still
        // dropped, and it can flinch when stiffenTime is above 0.01.
        var resists = status != null && status.HasResistFallen;
        _moves.Clear();
        _isWalking = false;
        _hasTarget = true;
        _targetXZ = new Vector2(targetWorldPos.X, targetWorldPos.Z);
        var pos = Transform.Position;
        var d = Vector2.Distance(new Vector2(pos.X, pos.Z), _targetXZ);
        if (d > 0.03f && !resists)
        {
            _kbActive = true;
            _kbStart = pos;
            _kbEnd = targetWorldPos;
            _kbElapsed = 0;
            // Longer pushes take longer, within limits: 2 units take 0.18 + 0.17 = 0.35 s, and
            // from 4 units on it stays at 0.52 s.
            _kbDuration = Math.Clamp(0.18f + 0.085f * d, 0.2f, 0.52f);
        }
        if (!knockdown || resists)
        {
            if (stiffenTime > 0.01f)
            {
                status?.EnterStiffen(stiffenTime);
                TriggerHitAnimation(false);
            }
            return;
        }
        status?.EnterKnockdown(1.25f);
        FindControllers();
        if (HasAnimatorTrigger(_charAnimator, "Knockdown") && _mountAnimator == null)
        {
            var trigger = "Knockdown";
            var facing = Transform.Forward;
            if (modelFacesMinusZ) facing = -facing;
            facing.Y = 0;
            var push = new Vector3(pushDir.X, 0, pushDir.Z);
            // A dot product above 0.25 means the push goes within about 75 degrees of the facing,
            // so the blow came from behind. The length checks keep a zero vector out of Normalize.
            if (pushDir.LengthSquared() > 0.001f && facing.LengthSquared() > 0.001f && push.LengthSquared() > 0f
                && Vector3.Dot(Vector3.Normalize(facing), Vector3.Normalize(push)) > 0.25f && HasAnimatorTrigger(_charAnimator, "BackKnockdown"))
                trigger = "BackKnockdown";
            _charAnimator!.Speed = 1f;
            _charAnimator.SetBool("IsMoving", false);
            _charAnimator.SetTrigger(trigger);
            return;
        }
        if (entityType != 0) return;
        // During a running fall the rotation already contains the tilt, so a second knockdown
        // keeps the yaw saved by the first and only restarts the clock.
        if (!_kbProceduralFall)
        {
            _kbBaseYaw = WorldGround.Yaw(Transform.Rotation);
            _kbHasSavedPitch = true;
        }
        Vector3 axis;
        if (pushDir.LengthSquared() <= 0.001f) axis = Vector3.Cross(Vector3.UnitY, -Transform.Forward);
        else axis = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(pushDir));
        if (axis.LengthSquared() < 0.001f) axis = Transform.Right;
        var len = axis.Length();
        _kbTiltAxis = len <= 0.00001f ? Vector3.Zero : axis / len;
        _kbProceduralFall = true;
        _kbFallElapsed = 0;
        // With the phases of FallTiltDegrees the body is down after about 0.32 s and starts to
        // rise at about 0.75 s.
        _kbFallDuration = 1.15f;
    }

    public void ClearKnockbackVisual(bool restoreUpright)
    {
        // Ends the slide where it stands, without completing it. The yaw is restored only if a
        // procedural fall had saved one.
        _kbActive = false;
        if (!_kbProceduralFall && !_kbHasSavedPitch) return;
        _kbProceduralFall = false;
        if (restoreUpright && _kbHasSavedPitch) Transform.Rotation = WorldGround.YawRotation(_kbBaseYaw);
        _kbHasSavedPitch = false;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Entity {vid} race {raceNum}");
}
