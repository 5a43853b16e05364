/*
 * Runs normal attacks as a small state machine around _swing, which is null while no swing runs.
 * UpdateNormalAttack is the entry for each frame: it filters tools, mounts and locks, picks an
 * aim, then advances the swing through FollowSwing or starts one with BeginSwing. FollowSwing
 * reads the animator's time to process contacts, take buffered input and chain the next motion. A
 * swing ends through FinishSwing, which may send a stop packet, or ResetSwing, which only clears
 * state. UpdateStickyAutoAttack does not strike: it selects the followed target and reports a
 * chase direction or a held attack to its caller.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.Session;

namespace Velmora.Client.World;

// The normal attack: an aim target, the turn, a swing of one catalog motion with the attack
// movement packet, its contacts by animation time, combos chained from buffered input, and the
// sticky auto-attack that keeps after a double-tapped target. Time is the frame clock.
public sealed partial class PlayerMovement
{
    private VelmoraAttackMotion.Motion? _swing;
    /// <summary>
    /// The state hash returned by Play; TryGetTime needs it to find the swing's own state in the
    /// animator.
    /// </summary>
    private int _swingHash;
    private int _sampleCursor;
    private int _swingWeapon;
    private uint _swingAimVid;
    private byte _swingArg;
    /// <summary>
    /// _attackHeld is the button's level and _attackPressed a single press. _attackBuffered
    /// remembers a press made during this swing, and _comboQueued means the next motion may start
    /// as soon as the timing allows.
    /// </summary>
    private bool _attackHeld, _attackPressed, _huntAttackHeld, _attackBuffered, _comboQueued;
    /// <summary>
    /// _swingEntered tells a state not reached yet from one already left; reading the animator's
    /// time fails in both cases.
    /// </summary>
    private bool _swingEntered, _swingMounted, _bowFired;
    /// <summary>
    /// _swingStartedAt is clock time. _swingSeconds and _lastSwingTime are positions within the
    /// motion, for this frame and the one before.
    /// </summary>
    private float _swingStartedAt, _swingSeconds, _lastSwingTime, _swingSpeed = 1f;
    private float _advanceApplied, _swingCloseSweepAt, _swingTurnedDeg;
    private bool _advanceBlocked;
    private readonly HashSet<uint> _hitVids = new();
    private readonly List<NetworkedEntity> _nearby = new(32);
    private readonly Dictionary<uint, float> _lastAttackSentAtByVid = new(32);
    private int _swingGeneration;
    private Quaternion _attackTargetRotation = Quaternion.Identity;
    private bool _hasAttackTargetRot;

    public bool IsSwinging => _swing != null;
    public byte SwingArg => _swingArg;
    public int ActionGeneration => _swingGeneration;

    public bool IsUsingBow()
    {
        var hub = Hub;
        return hub != null && hub.mainCharacterWeaponVnum != 0 && OrvaneDatabase.GetWeaponSubtype(hub.mainCharacterWeaponVnum) == 2;
    }

    public float GetCurrentAttackRange() => IsUsingBow() ? 18f : MeleeRange;

    /// <summary>
    /// intent is the wish to attack in this frame. hunting fixes the aim to the current target and
    /// ignores steering; moveFacing is the movement direction, near zero when standing. The early
    /// return on a lock leaves a running swing untouched.
    /// </summary>
    public void UpdateNormalAttack(GameNetworkManager? net, bool intent, bool hunting, Vector3 moveFacing)
    {
        // 1.
        if (net == null || !net.IsConnected || SkillBusy || _attackLockTimer > 0) return;
        // 2.
        var mounted = net.mainCharacterMountVnum != 0;
        // 3.
        if (!mounted)
        {
            // With a rod in hand the attack button fishes instead: a running swing ends, and only
            // a press sends the request, not holding.
            if (net.IsHoldingFishingRod())
            {
                if (_swing != null) FinishSwing();
                if (_attackPressed) net.SendFishing();
                return;
            }
            // Without a vein in range the pickaxe falls through and swings like any other weapon.
            if (net.IsHoldingPickaxe() && _attackPressed && FindNearbyOreVein(net, net.CombatUnitsPerMeter * 4.5f) is { } vein)
            {
                if (_swing != null) FinishSwing();
                StartNpcInteraction(vein);
                return;
            }
        }
        // 4.
        int kind;
        // -1 stands for bare hands and is allowed only on foot. A rider without a weapon, or with
        // one of negative subtype, cannot attack.
        if (net.mainCharacterWeaponVnum == 0)
        {
            if (mounted) return;
            kind = -1;
        }
        else
        {
            kind = OrvaneDatabase.GetWeaponSubtype(net.mainCharacterWeaponVnum);
            if (mounted && kind < 0) return;
        }
        // 5.
        if (_swing != null && (_swingWeapon != kind || _swingMounted != mounted))
        {
            // The running motion was chosen for the former weapon and mount, so it cannot be
            // followed or chained any further.
            _swingGeneration++;
            FinishSwing();
        }
        // 6.
        var normal = (!mounted && kind < 0) || kind == 2;
        // 7.
        var steering = moveFacing.LengthSquared() > 0.001f && !hunting;
        // 8.
        uint aim;
        // A bow keeps a selected target at any distance and searches 18 m only when there is none
        // and the player stands still. Melee while steering has no aim, so the swing goes where
        // the player moves.
        if (hunting) aim = currentTargetVID;
        else if (kind == 2) aim = currentTargetVID != 0 || steering ? currentTargetVID : ResolveCloseAimTarget(net, mounted, 18f);
        else if (steering) aim = 0;
        else aim = ResolveCloseAimTarget(net, mounted, 0f);
        var race = net.mainCharacterRaceNum;
        // 9.
        if (_swing != null && FollowSwing(net, intent, steering, moveFacing, mounted, normal, race, kind, aim)) return;
        // 10.
        if (_swing == null && intent)
        {
            // Also reached when FollowSwing has just ended a swing and returned false, so a held
            // attack starts again in the same frame. With no swing to follow on from, Next is
            // given 0.
            FaceAttack(net, aim, moveFacing);
            BeginSwing(net, VelmoraAttackMotion.Next(0, net.ComboLevel, mounted, normal, race, kind), kind, mounted, aim, 0.105f);
        }
    }

    /// <summary>One frame of a running swing; true when this frame's work ends here.</summary>
    private bool FollowSwing(GameNetworkManager net, bool intent, bool steering, Vector3 moveFacing, bool mounted, bool normal, int race, int kind, uint aim)
    {
        var dt = Time.DeltaTime;
        var yawBefore = Yaw;
        // Steering cancels the turn towards the target and turns at rotateSpeed; without it the
        // turn begun by FaceAttack goes on at 1080 degrees per second.
        if (steering)
        {
            Transform.Rotation = WorldGround.RotateTowards(Transform.Rotation, WorldGround.LookFlat(Vector3.Normalize(moveFacing)), rotateSpeed * dt);
            _hasAttackTargetRot = false;
        }
        else if (_hasAttackTargetRot)
        {
            Transform.Rotation = WorldGround.RotateTowards(Transform.Rotation, _attackTargetRotation, 1080f * dt);
            if (WorldGround.Angle(Transform.Rotation, _attackTargetRotation) < 0.5f) _hasAttackTargetRot = false;
        }
        // Adds up turning in both directions: 6 degrees left and 6 right make 12, enough for
        // FinishSwing to send its stop packet.
        _swingTurnedDeg += MathF.Abs(WorldGround.DeltaAngle(yawBefore, Yaw));
        var swing = _swing!;
        if (VelmoraAttackMotion.TryGetTime(_charAnimator, _swingHash, out var nt))
        {
            _swingEntered = true;
            _swingSeconds = swing.duration * Math.Clamp(nt, 0f, 1f);
            ProcessContacts(net, _swingSeconds);
            // A press counts from the very start of the swing until InputEnd. One made before pre
            // waits in the buffer and becomes a combo when pre is reached.
            if (_attackPressed && _swingSeconds <= swing.InputEnd) _attackBuffered = true;
            // InputEnd is compared with the previous frame's time, so one long frame that jumps
            // over the whole window still queues the combo.
            if ((intent || _attackBuffered) && _swingSeconds >= swing.pre && _lastSwingTime <= swing.InputEnd) _comboQueued = true;
            _lastSwingTime = _swingSeconds;
            // The shortest clock time before a chain, falling as attack speed rises. A DirectTime
            // of 0.6 s at 100 points gives 0.6 / (1 + 1.5) = 0.24 s.
            var floor = swing.DirectTime / (MathF.Max(net.attackSpeedPoint, 1) / 100f + 1.5f);
            // The limit of 0.875 of the duration lets a motion with a very late DirectTime chain
            // before the 0.9 mark below ends it.
            if (_comboQueued && Now - _swingStartedAt >= floor && _swingSeconds >= MathF.Min(swing.DirectTime, 0.875f * swing.duration))
            {
                var next = VelmoraAttackMotion.Next(_swingArg, net.ComboLevel, mounted, normal, race, kind);
                FaceAttack(net, aim, moveFacing);
                // 24 percent of the real time to DirectTime, within limits: 0.6 s at speed 1 gives
                // 0.144, cut to 0.125.
                var blend = Math.Clamp(swing.DirectTime / MathF.Max(_swingSpeed, 0.5f) * 0.24f, 0.085f, 0.125f);
                // When the next motion cannot start, the present swing carries on and, before 0.9,
                // the chain is tried again next frame.
                if (BeginSwing(net, next, kind, mounted, aim, blend)) return true;
            }
            if (nt < 0.9f) return true;
            FinishSwing();
            return false;
        }
        // The swing's state is no longer playing. If it was entered before, the swing is over; if
        // not, the animator gets 0.2 s to reach it before the swing is given up.
        if (_swingEntered) { FinishSwing(); return false; }
        if (Now - _swingStartedAt < 0.2f) return true;
        FinishSwing();
        return false;
    }

    /// <summary>
    /// A current target that is attackable and in range wins over nearer ones, so the aim does not
    /// jump between enemies. Otherwise the nearest by flat distance is taken, or 0 for none. An
    /// override of 0 means 2.8 m on foot and 3.0 m mounted.
    /// </summary>
    public uint ResolveCloseAimTarget(GameNetworkManager? net, bool mounted, float overrideRangeMeters)
    {
        if (net == null) return 0;
        var m = net.CombatUnitsPerMeter;
        var range = (overrideRangeMeters > 0 ? overrideRangeMeters : mounted ? 3.0f : 2.8f) * m;
        var pos = Transform.Position;
        if (currentTargetVID != 0 && net.GetEntitySceneObject(currentTargetVID) is { } obj && obj.GetComponent<NetworkedEntity>() is { } cur
            && net.CanAttackEntity(cur) && WorldGround.Flat(obj.Transform.Position - pos).LengthSquared() <= range * range)
            return currentTargetVID;
        net.CollectCombatEntities(pos, range, _nearby, true);
        uint best = 0;
        var bestD = range * range;
        foreach (var e in _nearby)
        {
            var d = WorldGround.Flat(e.Transform.Position - pos).LengthSquared();
            if (d < bestD) { bestD = d; best = e.vid; }
        }
        return best;
    }

    /// <summary>
    /// The movement direction beats the target, and without a usable direction the rotation stays.
    /// Up to 18 degrees is turned at once; a larger turn takes 22 degrees now and leaves the rest
    /// to FollowSwing, so 90 degrees leaves 68.
    /// </summary>
    public void FaceAttack(GameNetworkManager? net, uint vid, Vector3 moveFacing)
    {
        var dir = moveFacing;
        if (vid != 0 && moveFacing.LengthSquared() <= 0.001f && net?.GetEntitySceneObject(vid) is { } obj) dir = obj.Transform.Position - Transform.Position;
        dir = WorldGround.Flat(dir);
        if (dir.LengthSquared() <= 0.001f) return;
        var look = WorldGround.LookFlat(dir);
        if (WorldGround.Angle(Transform.Rotation, look) <= 18f)
        {
            Transform.Rotation = look;
            _hasAttackTargetRot = false;
            return;
        }
        _attackTargetRotation = look;
        _hasAttackTargetRot = true;
        Transform.Rotation = WorldGround.RotateTowards(Transform.Rotation, look, 22f);
    }

    /// <summary>
    /// No swing field changes until a motion is found and the animator has taken it, so after a
    /// false return a running swing can be followed further.
    /// </summary>
    public bool BeginSwing(GameNetworkManager? net, byte arg, int weapon, bool mounted, uint aimVid, float blend)
    {
        if (net == null) return false;
        var race = net.mainCharacterRaceNum;
        var motion = VelmoraAttackMotion.Find(race, weapon, mounted, arg);
        if (motion == null) return false;
        var speed = VelmoraGameplayRules.GetAttackAnimationSpeed(net.attackSpeedPoint);
        var hash = VelmoraAttackMotion.Play(_charAnimator, arg, mounted, speed, blend);
        if (hash == 0) return false;
        // The stop for walking has to go out before the attack packet sent further down.
        if (_wasMoving)
        {
            SendMovePacket(0);
            _wasMoving = false;
        }
        _conversationTarget = null;
        _hasClickMoveTarget = false;
        _swing = motion;
        _swingGeneration++;
        _swingHash = hash;
        _swingArg = arg;
        _swingMounted = mounted;
        _swingWeapon = weapon;
        _swingAimVid = aimVid;
        _swingSpeed = speed;
        _swingSeconds = _lastSwingTime = 0;
        _swingStartedAt = Now;
        _sampleCursor = 0;
        _advanceApplied = 0;
        _advanceBlocked = _bowFired = _attackBuffered = _comboQueued = _swingEntered = false;
        _swingTurnedDeg = 0;
        var start = motion.begin > 0 ? motion.begin : motion.splash.Count > 0 ? motion.splash[0].start : 0.22f * motion.duration;
        // The earliest contact time, but no later than 22 percent of the motion, and within 0.06
        // to 0.2 s. A 1 s motion with begin 0.3 gives 0.22, cut to 0.2.
        _swingCloseSweepAt = Math.Clamp(MathF.Min(start, 0.22f * motion.duration), 0.06f, 0.2f);
        _hitVids.Clear();
        if (_mountAnimator is { } mount)
        {
            mount.SetBool("IsMoving", false);
            // A mount already in its attack state is not triggered again, so quick combos do not
            // pile up triggers.
            if (!mount.GetCurrentAnimatorStateInfo(0).IsName("Attack1")) mount.SetTrigger("Attack");
        }
        SendMoveActionPacket(3, arg);
        // The sound index starts at 1: an arg up to 14 gives 1, 15 gives 2.
        VelmoraAudioManager.Instance?.PlaySwingAndVoiceSfx(race, weapon, Math.Max((int)arg, 14) - 13, mounted);
        _lastSentPosition = Transform.Position;
        _lastSentRotation = Yaw;
        if (VelmoraAttackMotion.TraceEnabled) CombatTrace(FormattableString.Invariant($"begin arg={arg} aim={aimVid} speed={speed:F2}"));
        return true;
    }

    /// <summary>Ends the swing; one stop packet when it stepped forward or turned 10 degrees or more.</summary>
    public void FinishSwing()
    {
        // Has to come before ResetSwing, which sets the turned degrees back to zero.
        if (_advanceApplied > 0 || _swingTurnedDeg >= 10f) SendMovePacket(0);
        ResetSwing();
    }

    /// <summary>
    /// Sends nothing and does not touch _swingGeneration; callers that cut an action short raise it
    /// themselves.
    /// </summary>
    public void ResetSwing()
    {
        _swing = null;
        _swingArg = 0;
        _comboQueued = false;
        _swingTurnedDeg = 0;
        _hasAttackTargetRot = false;
        _hitVids.Clear();
        VelmoraAttackMotion.SetAttacking(_charAnimator, false);
    }

    /// <summary>
    /// Manual input, a lost connection or the player's own death only pauses the pursuit: both
    /// outputs stay empty and the target is remembered. A tool in hand, or a target that is gone,
    /// dead or not attackable, ends it.
    /// </summary>
    public void UpdateStickyAutoAttack(GameNetworkManager? net, bool manualInputActive, out Vector3 chaseDir, out bool holdAttack)
    {
        chaseDir = Vector3.Zero;
        holdAttack = false;
        if (_autoAttackTargetVid == 0 || manualInputActive || net == null || !net.IsConnected || net.isLocalPlayerDead) return;
        var mounted = net.mainCharacterMountVnum != 0;
        var obj = net.GetEntitySceneObject(_autoAttackTargetVid);
        var entity = obj?.GetComponent<NetworkedEntity>();
        // A second sign of death, read from the target board only when it shows this same target
        // and has a maximum HP.
        var boardShowsDead = net.targetVID == _autoAttackTargetVid && net.targetMaxHP > 0 && net.targetMinHP <= 0;
        if ((!mounted && (net.IsHoldingFishingRod() || net.IsHoldingPickaxe())) || entity == null || entity.isDead || !net.CanAttackEntity(entity) || boardShowsDead)
        {
            _autoAttackTargetVid = 0;
            return;
        }
        var reach = VelmoraAutoHunt.GetAttackRangeUnits(net, out var bow);
        // A wide enemy is struck from its edge instead of its centre. At 1 unit per metre, a half
        // width of 1.0 gives a reach of at least 1.5; the width counts up to 1.35.
        if (!bow && entity.TryGetDefenseBounds(out var defense))
            reach = MathF.Max(reach, 0.5f * net.CombatUnitsPerMeter + Math.Clamp(MathF.Max(defense.Extents.X, defense.Extents.Z), 0f, 1.35f));
        // Selecting the followed target makes ResolveCloseAimTarget prefer it over nearer enemies.
        currentTargetVID = _autoAttackTargetVid;
        var off = WorldGround.Flat(obj!.Transform.Position - Transform.Position);
        var dist = off.Length();
        if (dist > reach) chaseDir = dist > 0.001f ? off / dist : Vector3.Zero;
        else holdAttack = true;
    }
}
