/*
 * Update turns one frame of input into at most one ground step, and its early returns are gates
 * that drop attack input and walk targets before leaving. Past the gates, stick or keyboard
 * movement comes first, then the hunt's chase, the sticky attack's chase and the click target; the
 * winner becomes a direction that is resolved against obstacles, snapped to the ground and sent.
 * The swing is updated before the movement choice, so a swing begun in a frame already holds the
 * feet in that frame. _hasClickMoveTarget is the shared switch for walks: NPC and item approaches
 * are dropped once it is false. The last-sent position and rotation link the movement step, the
 * knockback slide and the packet methods, and decide when the next move packet is due.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

/// <summary>
/// The local player's controller on the character object: joystick, keyboard, mouse and touch
/// input become movement, movement packets at the server's pace, swings and world taps. The hub
/// adds it when it places the local character and points the cameras at it; it lives one map
/// scene. Main thread only.
/// </summary>
public sealed partial class PlayerMovement : Component
{
    public const float DoubleTapMaxInterval = 0.42f;
    public const float ConversationRange = 1.85f;
    public const float MeleeRange = 2.05f;

    public float rotateSpeed = 720f;
    public Transform? camTransform;
    public uint currentTargetVID;
    /// <summary>
    /// Height of this transform above the ground. Each step and each slide frame adds it to the
    /// sampled ground height, so a change shows only once the character next moves or slides.
    /// </summary>
    public float feetGroundOffset;

    private Animator? _charAnimator;
    private Animator? _mountAnimator;
    private Vector2 _mobileMoveInput;
    /// <summary>
    /// Clearing this flag also ends an NPC or item approach: the next Update to reach those steps
    /// sees it false and forgets _conversationTarget and _pendingPickupVid. Set it together with
    /// either target, or the approach is dropped at once.
    /// </summary>
    private bool _hasClickMoveTarget;
    private Vector3 _clickMoveTarget;
    private NetworkedEntity? _conversationTarget;
    private uint _pendingPickupVid;
    private double _pendingPickupStartTime;
    private uint _tapStartGroundVid;
    private double _nextAutoPickupTime;
    private uint _lastTappedEntityVid;
    private double _lastEntityTapTime = -10;
    private uint _autoAttackTargetVid;
    private int _tapFingerId = -1;
    private Vector2 _tapStartPos;
    private double _tapStartTime;
    /// <summary>
    /// Unit direction of the latest step, zero while standing. SendMovePacket predicts ahead only
    /// when it is set.
    /// </summary>
    private Vector3 _lastDesiredDir;
    private float _lastCurrentSpeed = 2.4f;
    /// <summary>
    /// Seconds left. Update counts both lock timers down only past the loading and pause gate, so
    /// they hold their value during loading; they may end slightly below zero, so test with &lt;=
    /// 0.
    /// </summary>
    private float _attackLockTimer;
    private float _skillLockTimer;
    /// <summary>
    /// What the server was last told, used to measure the distance and turn that make a new packet
    /// due. Code that moves the character by other means must update it, as the knockback slide
    /// does.
    /// </summary>
    private Vector3 _lastSentPosition;
    private float _lastSentRotation;
    private float _moveSendTimer;
    private bool _wasMoving;
    private bool _localKbActive;
    private Vector3 _localKbStart, _localKbEnd;
    private float _localKbElapsed, _localKbDuration;
    /// <summary>
    /// A time on the scaled clock (Now); zero means that nothing is scheduled.
    /// </summary>
    private double _pendingStandUpSyncAt;

    // ---- Tap events, kept per runtime ----------------------------------------------------------

    private sealed class TapEvents
    {
        public Action<uint, Vector2>? RemotePlayerTapped;
        public Action? WorldEmptyTapped;
    }

    /// <summary>
    /// Keys are held weakly, so a runtime's subscribers can be collected along with it and one
    /// runtime's taps do not reach the handlers of another.
    /// </summary>
    private static readonly ConditionalWeakTable<Runtime, TapEvents> Events = new();

    /// <summary>
    /// Subscribing and unsubscribing both pass through here, so both throw when no runtime is
    /// current; the entry is created on first use.
    /// </summary>
    private static TapEvents CurrentEvents => Events.GetValue(Runtime.Current ?? throw new InvalidOperationException("No runtime is current."), _ => new TapEvents());

    /// <summary>A tap selected a player character that is dead or cannot be attacked (VID, screen position).</summary>
    public static event Action<uint, Vector2>? OnRemotePlayerTapped
    {
        add => CurrentEvents.RemotePlayerTapped += value;
        remove => CurrentEvents.RemotePlayerTapped -= value;
    }

    /// <summary>A tap ended on anything that opens no player menu.</summary>
    public static event Action? OnWorldEmptyTapped
    {
        add => CurrentEvents.WorldEmptyTapped += value;
        remove => CurrentEvents.WorldEmptyTapped -= value;
    }

    /// <summary>
    /// Looks the entry up under this component's own Runtime and never creates one: with no entry,
    /// nobody has subscribed and the tap is dropped.
    /// </summary>
    private void RaiseWorldEmptyTapped() { if (Events.TryGetValue(Runtime, out var e)) e.WorldEmptyTapped?.Invoke(); }
    private void RaiseRemotePlayerTapped(uint vid, Vector2 screen) { if (Events.TryGetValue(Runtime, out var e)) e.RemotePlayerTapped?.Invoke(vid, screen); }

    // ---- Reads for other parts and tests ------------------------------------------------------

    public uint AutoAttackTargetVID => _autoAttackTargetVid;
    public bool HasClickMoveTarget => _hasClickMoveTarget;
    public Vector3 ClickMoveTarget => _clickMoveTarget;
    public uint PendingPickupVid => _pendingPickupVid;
    public NetworkedEntity? ConversationTarget => _conversationTarget;
    public bool IsKnockbackSliding => _localKbActive;
    public Vector2 MobileMoveInput => _mobileMoveInput;
    public float AttackLockTimer => _attackLockTimer;
    public Animator? CharacterAnimator => _charAnimator;
    public Animator? MountAnimator => _mountAnimator;

    /// <summary>The attack button or key is held; a press came since the last frame (the HUD's attack button reads both).</summary>
    public bool IsAttackHeld => _attackHeld;
    public bool HasAttackPress => _attackPressed;

    private static GameNetworkManager? Hub => GameNetworkManager.Instance;

    private float Now => (float)Time.Time;
    private double Unscaled => Time.UnscaledTime;
    private float Yaw => WorldGround.Yaw(Transform.Rotation);

    /// <summary>
    /// The limit is a squared length, so a stick pushed past 0.2 cancels the walk and the
    /// auto-attack at once, even during a swing. A weaker push is only stored, and Update applies
    /// its own smaller dead zones to it.
    /// </summary>
    public void SetMobileMoveInput(Vector2 input)
    {
        _mobileMoveInput = input;
        if (input.LengthSquared() > 0.04f)
        {
            _hasClickMoveTarget = false;
            _autoAttackTargetVid = 0;
        }
    }

    public void TriggerPickup()
    {
        var hub = Hub;
        if (hub == null) return;
        hub.SendItemPickup(0);
    }

    // ---- Start-up ----------------------------------------------------------------------------

    protected override void Start()
    {
        if (camTransform == null && Camera.Main is { } cam) camTransform = cam.Transform;
        RefreshAnimators();
        // Seeding both values keeps the first distance and turn checks from measuring against the
        // world origin.
        _lastSentPosition = Transform.Position;
        _lastSentRotation = Yaw;
    }

    /// <summary>Finds the body's and the ridden mount's animation controllers; the first of each kind wins.</summary>
    public void RefreshAnimators()
    {
        // The search below uses ??=, so without this reset a controller from a replaced body or
        // mount would be kept.
        _charAnimator = null;
        _mountAnimator = null;
        foreach (var anim in SceneObject.GetComponentsInChildren<Animator>(includeInactive: true))
        {
            // Position comes from the steps computed here; root motion would move the character a
            // second time.
            anim.ApplyRootMotion = false;
            var mount = false;
            // Climbs from the animator towards the character, stopping before the character
            // itself. An animator two levels below "EquippedMount_5" counts as the mount's, while
            // one that meets no such name on the way up is the body's.
            for (var t = anim.Transform; t != null && t != Transform; t = t.Parent)
                if (t.SceneObject.Name.StartsWith("EquippedMount_", StringComparison.Ordinal)) { mount = true; break; }
            if (mount) _mountAnimator ??= anim;
            else _charAnimator ??= anim;
        }
    }

    // ---- The frame step ------------------------------------------------------------------------

    // 1. camera and body controller; 2. loading and pause gate; 3. lock timers; 4. connection gate;
    // 5. knockback slide; 6. stand-up sync; 7. status gate; 8. automatic pickup; 9. keyboard
    // availability; 10. movement input; 11. attack intent; 12. auto-hunt; 13. manual input clears
    // walks; 14. sticky auto-attack; 15. facing input; 16. the swing; 17. the press is used up;
    // 18. free movement; 19. NPC approach; 20. ground-item approach; 21. direction and magnitude;
    // 22. moving ends fishing; 23. speed; 24. animation; 25. turn, step, snap and send;
    // 26. moving flag; 27. taps and clicks; 28. keyboard shortcuts.
    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var hub = Hub;
        // 1.
        if (camTransform == null && Camera.Main is { } cam) camTransform = cam.Transform;
        // Retried each frame until a body animator exists, which covers a model attached after
        // Start.
        if (_charAnimator == null) RefreshAnimators();
        // 2.
        if (VelmoraLoadingOverlay.IsLoading || VelmoraReconnectOverlay.IsVisible || (hub != null && hub.IsGameplayNetworkPaused))
        {
            GateOff(clearJoystick: true);
            return;
        }
        // 3.
        if (_attackLockTimer > 0) _attackLockTimer -= dt;
        if (_skillLockTimer > 0) _skillLockTimer -= dt;
        // 4.
        if (hub == null || !hub.IsConnected || hub.isLocalPlayerDead)
        {
            // The stick value is kept here, so a stick still held moves the character as soon as
            // the gate opens.
            GateOff(clearJoystick: false);
            return;
        }
        // 5.
        StepKnockbackSlide(hub, dt);
        // 6.
        if (_pendingStandUpSyncAt > 0 && Now >= _pendingStandUpSyncAt)
        {
            // Cleared before sending so that the sync goes out once, not on each later frame.
            _pendingStandUpSyncAt = 0;
            if (!hub.isLocalPlayerDead)
            {
                SendMoveActionPacket(0, 0);
                // SendMoveActionPacket does not record what it sent, so the position is recorded
                // here.
                _lastSentPosition = Transform.Position;
            }
        }
        // 7.
        if (GetComponent<VelmoraStatusStateController>() is { CanMove: false })
        {
            CancelSwing();
            ClearAttackInputs();
            _hasClickMoveTarget = false;
            _mobileMoveInput = Vector2.Zero;
            _pendingPickupVid = 0;
            if (_wasMoving)
            {
                // One stop packet on the change from moving to held; clearing _wasMoving keeps
                // later held frames silent.
                SendMovePacket(0);
                _wasMoving = false;
            }
            SetMoving(false);
            return;
        }
        // 8.
        AutoPickup(hub);
        // 9.
        var input = Runtime.Input;
        // A focused input field turns the axes, Space and the shortcuts off, so typing does not
        // move or attack.
        var keyboard = !IsTextInputFocused();
        var kx = keyboard ? input.GetAxis(InputAxes.Horizontal) : 0f;
        var ky = keyboard ? input.GetAxis(InputAxes.Vertical) : 0f;
        // 10.
        var mx = MathF.Abs(_mobileMoveInput.X) > 0.05f ? _mobileMoveInput.X : kx;
        // Each axis falls back to the keyboard separately: a stick at (0.5, 0.02) with the up key
        // held gives X from the stick and Y from the key.
        var my = MathF.Abs(_mobileMoveInput.Y) > 0.05f ? _mobileMoveInput.Y : ky;
        // Squared length again, so the combined input must exceed 0.1: (0.06, 0.06) passes both
        // axis tests but gives 0.0072 and does not count.
        var manual = mx * mx + my * my > 0.01f;
        // 11. Space is the desktop's attack key: its press counts like a press of the attack button
        // (a cast or a pull of the rod, a dig, a buffered combo), its hold like holding it.
        if (keyboard && input.GetKeyDown(Key.Space)) _attackPressed = true;
        var intent = _attackHeld || _attackPressed || (keyboard && input.GetKey(Key.Space));
        // 12.
        _huntAttackHeld = false;
        var huntChase = Vector3.Zero;
        if (_hunt is { Running: true } hunt)
        {
            // The hunt picks its own targets, so a sticky target is dropped while it runs;
            // otherwise both would chase and attack.
            _autoAttackTargetVid = 0;
            huntChase = hunt.Tick(hub, manual || intent, out _huntAttackHeld);
        }
        // 13.
        if (manual)
        {
            _autoAttackTargetVid = 0;
            // While a swing runs, pushing the stick leaves the walk targets alone; they go on the
            // first manual frame after it.
            if (_swing == null)
            {
                _conversationTarget = null;
                _hasClickMoveTarget = false;
                _pendingPickupVid = 0;
            }
        }
        // 14.
        UpdateStickyAutoAttack(hub, manual, out var stickyChase, out var holdAttack);
        // 15.
        var facing = Vector3.Zero;
        if (manual && camTransform != null)
        {
            // Flattened and normalised so that the camera's pitch does not weaken the forward
            // part. The sum is not unit length; the movement step normalises it.
            var fwd = Normalized(WorldGround.Flat(camTransform.Forward));
            var right = Normalized(WorldGround.Flat(camTransform.Right));
            facing = fwd * my + right * mx;
        }
        // 16.
        var assisted = _huntAttackHeld || holdAttack;
        // The third argument is true only when the hunt or the sticky attack alone wants the
        // swing. A real press or hold by the player makes it false.
        UpdateNormalAttack(hub, intent || assisted, assisted && !intent, facing);
        // 17.
        _attackPressed = false;
        // 18.
        var free = manual && _swing == null && !SkillBusy && _attackLockTimer <= 0;
        // Read after UpdateNormalAttack, so it already reflects a swing started or ended in this
        // frame. It is the same test as free without the manual input, and lets chases and walks
        // move the feet.
        var actionFree = _swing == null && !SkillBusy && _attackLockTimer <= 0;
        // 19.
        if (_conversationTarget != null)
        {
            if (!_hasClickMoveTarget) _conversationTarget = null;
            else if (actionFree) UpdateNpcApproach(hub);
        }
        // 20.
        if (_pendingPickupVid != 0)
        {
            if (!_hasClickMoveTarget) _pendingPickupVid = 0;
            else if (actionFree) UpdateGroundItemApproach(hub);
        }
        // 21.
        Vector3 dir;
        float magnitude;
        if (free && camTransform != null)
        {
            dir = facing;
            // Holding two keys gives (1, 1) with length 1.41, clamped to 1 so that diagonals are
            // no faster; a half-pushed stick keeps 0.5.
            magnitude = Math.Clamp(new Vector2(mx, my).Length(), 0f, 1f);
        }
        else
        {
            magnitude = 1f;
            dir = Vector3.Zero;
            if (actionFree)
            {
                if (huntChase.LengthSquared() > 0) dir = huntChase;
                else if (stickyChase.LengthSquared() > 0) dir = stickyChase;
                else if (_hasClickMoveTarget)
                {
                    var off = WorldGround.Flat(_clickMoveTarget - Transform.Position);
                    // Within 0.4 units the walk counts as arrived and the direction stays zero, so
                    // the character stops instead of jittering around the point.
                    if (off.Length() <= 0.4f) _hasClickMoveTarget = false;
                    else dir = Vector3.Normalize(off);
                }
            }
        }
        var moving = dir.LengthSquared() > 0.001f;
        // 22.
        if (moving && hub.IsLocalPlayerFishing) hub.CancelLocalFishingOnMove();
        // 23.
        var mounted = hub.mainCharacterMountVnum != 0;
        var motion = OrvaneDatabase.GetMoveMotionSpeedCm(hub.mainCharacterRaceNum, hub.mainCharacterMountVnum, false);
        var units = hub.CurrentMapUnitsPerCm;
        // Speed points act as a percentage held between 0.2 and 3: 150 gives 1.5, 0 gives 0.2 and
        // 500 gives 3.
        var factor = Math.Clamp(hub.movingSpeedPoint, 20, 300) / 100f;
        // The floor applies before the stick's magnitude, so a half-pushed stick at the floor
        // still moves at 0.225 units per second.
        var speed = MathF.Max(motion * units * factor, 0.45f);
        // 24.
        Animate(moving, mounted, magnitude * factor, dt);
        // 25.
        if (!moving)
        {
            _lastDesiredDir = Vector3.Zero;
            // The stop packet goes out only on the first still frame after moving.
            if (_wasMoving) SendMovePacket(0);
            _moveSendTimer = 0;
        }
        else
        {
            var n = Vector3.Normalize(dir);
            Transform.Rotation = WorldGround.RotateTowards(Transform.Rotation, WorldGround.LookFlat(n), rotateSpeed * dt);
            _lastDesiredDir = n;
            // Stored before any send below, because SendMovePacket scales its prediction with this
            // speed.
            _lastCurrentSpeed = speed;
            var step = n * magnitude * speed * dt;
            if (TryResolveMoveWithSliding(step, out var resolved))
            {
                Transform.Position += resolved;
                _lastStepTaken = resolved;
            }
            else
            {
                // A fully blocked step ends the walk, and with it any NPC or item approach on the
                // next frame, so the character does not keep pushing against the obstacle.
                _hasClickMoveTarget = false;
                _lastStepTaken = Vector3.Zero;
            }
            var p = Transform.Position;
            // The ground is sampled from the height of the feet, not of the transform; a negative
            // offset counts as zero here.
            var ground = GroundHeight(new Vector3(p.X, p.Y - MathF.Max(feetGroundOffset, 0f), p.Z));
            Transform.Position = new Vector3(p.X, ground + feetGroundOffset, p.Z);
            _moveSendTimer += dt;
            // A packet is due after 0.1 s, 0.4 units or a 10-degree turn, whichever comes first.
            // At 5 units per second the distance rule wins, after about 0.08 s. SendMovePacket
            // resets the position and rotation references, and the timer is reset here.
            if (_moveSendTimer >= 0.1f || Vector3.Distance(Transform.Position, _lastSentPosition) > 0.4f || MathF.Abs(WorldGround.DeltaAngle(Yaw, _lastSentRotation)) > 10f)
            {
                SendMovePacket(1);
                _moveSendTimer = 0;
            }
        }
        // 26.
        _wasMoving = moving;
        // 27.
        HandlePointerTargetSelection();
        // 28.
        if (keyboard)
        {
            if (input.GetKeyDown(Key.Z) || input.GetKeyDown(Key.E)) TriggerPickup();
            if ((input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl)) && (input.GetKeyDown(Key.H) || input.GetKeyDown(Key.G))) hub.SendUnmountOrRide();
        }
    }

    /// <summary>The step actually taken this frame (zero when refused); the move packet predicts along it.</summary>
    private Vector3 _lastStepTaken;

    /// <summary>
    /// Normalising a zero vector gives NaN, which would spread into the position; lengths up to
    /// 0.00001 therefore become zero.
    /// </summary>
    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Zero;

    private float GroundHeight(Vector3 p) => WorldGround.HeightAt(Runtime, p);

    /// <summary>
    /// Sends no packet and leaves _wasMoving as it is. The conversation target is not cleared here
    /// either; Update drops it later because its walk target is gone.
    /// </summary>
    private void GateOff(bool clearJoystick)
    {
        CancelSwing();
        ClearAttackInputs();
        _hunt?.Stop();
        _autoAttackTargetVid = 0;
        _hasClickMoveTarget = false;
        _pendingPickupVid = 0;
        if (clearJoystick) _mobileMoveInput = Vector2.Zero;
        SetMoving(false);
    }

    private void SetMoving(bool moving)
    {
        _charAnimator?.SetBool("IsMoving", moving);
        _mountAnimator?.SetBool("IsMoving", moving);
    }

    private void ClearAttackInputs()
    {
        _attackHeld = false;
        _attackPressed = false;
        _attackBuffered = false;
        _comboQueued = false;
    }

    /// <summary>Cancels a running swing: the generation moves on, then the swing is forgotten.</summary>
    private void CancelSwing()
    {
        // The generation moves only when a swing was running, and before ResetSwing clears _swing,
        // since the test needs it.
        if (_swing != null) _swingGeneration++;
        ResetSwing();
    }

    private void StepKnockbackSlide(GameNetworkManager hub, float dt)
    {
        if (!_localKbActive) return;
        _localKbElapsed += dt;
        // Durations under 0.05 s count as 0.05, which also avoids dividing by zero.
        var t = Math.Clamp(_localKbElapsed / MathF.Max(_localKbDuration, 0.05f), 0f, 1f);
        // Eases out: halfway through the time, t = 0.5 gives 0.75 of the distance, so the slide
        // starts fast and settles.
        var e = Math.Clamp(1f - (1f - t) * (1f - t), 0f, 1f);
        var p = _localKbStart + (_localKbEnd - _localKbStart) * e;
        // Set from the start and end points, not added to the current position, so a step taken
        // during the slide is overwritten by the next slide frame.
        Transform.Position = new Vector3(p.X, GroundHeight(p) + feetGroundOffset, p.Z);
        _lastSentPosition = Transform.Position;
        if (t >= 1f) _localKbActive = false;
    }

    private void AutoPickup(GameNetworkManager hub)
    {
        if (!VelmoraSettings.AutoPickup || hub.GroundItems.Count == 0 || Unscaled < _nextAutoPickupTime) return;
        // Set before the attempt, so a failed pickup also waits 0.22 s. The clock is unscaled, so
        // time scaling does not change the pace.
        _nextAutoPickupTime = Unscaled + 0.22;
        hub.TryPickupNearestEligibleItem(out _, true);
    }

    private bool IsTextInputFocused() =>
        EventSystem.Current?.CurrentSelectedGameObject is { } sel && sel.GetComponent<InputField>() != null;

    private void Animate(bool moving, bool mounted, float speedFactor, float dt)
    {
        if (_charAnimator is { } body)
        {
            body.SetBool("IsMoving", moving);
            body.SetBool("IsMounted", mounted);
            // The run animation follows stick magnitude times speed factor: half stick at factor
            // 1.5 plays at 0.75. The limits keep extreme speeds from freezing or blurring the
            // legs.
            if (moving) body.Speed = mounted ? Math.Clamp(speedFactor, 0.55f, 2.15f) : Math.Clamp(speedFactor, 0.45f, 2.1f);
            else if (_swing == null && !SkillBusy) body.Speed = MoveTowards(body.Speed, 1f, 5f * dt);
        }
        if (_mountAnimator is { } mount)
        {
            mount.SetBool("IsMoving", moving);
            // During a swing the standing mount plays at the swing's speed, to stay in step with
            // its rider.
            mount.Speed = moving ? Math.Clamp(speedFactor, 0.45f, 2.25f) : _swing != null ? _swingSpeed : 1f;
        }
    }

    /// <summary>
    /// Returns the target itself once it is within reach, so the value cannot overshoot and swing
    /// back and forth.
    /// </summary>
    private static float MoveTowards(float v, float target, float maxDelta) =>
        MathF.Abs(target - v) <= maxDelta ? target : v + MathF.Sign(target - v) * maxDelta;

    // ---- Movement packets ----------------------------------------------------------------------

    /// <summary>The facing as one byte: the server angle in 5-degree steps, halves to even, modulo 72.</summary>
    public static byte RotationByte(float sceneYaw)
    {
        var a = GameNetworkManager.SceneYawToServerAngle(sceneYaw) / 5f;
        var step = (int)MathF.Round(a, MidpointRounding.ToEven);
        // The double modulo brings negatives and a full turn into 0 to 71: a server angle of 358
        // rounds to step 72 and becomes 0, and -5 becomes 71. An angle of 12.5 gives 2.5, rounded
        // to the even 2.
        return (byte)(((step % 72) + 72) % 72);
    }

    public void SendMovePacket(byte function)
    {
        var hub = Hub;
        if (hub == null) return;
        var p = Transform.Position;
        var yaw = Yaw;
        var x = p.X;
        var z = p.Z;
        // The prediction follows the step actually taken: at a wall the wished direction would
        // claim a point inside it, and a refused step predicts nothing.
        if (function == 1 && _lastDesiredDir.LengthSquared() > 0.01f && _lastStepTaken.LengthSquared() > 1e-10f)
        {
            // Looks 0.22 s ahead at full speed, whatever the stick's magnitude: 5 units per second
            // gives 1.1 units.
            var offset = Vector3.Normalize(WorldGround.Flat(_lastStepTaken)) * _lastCurrentSpeed * 0.22f;
            // Only map 41 tests the predicted point, and an obstacle there leaves the real
            // position in the packet. Other maps skip the test through the short circuit.
            if (hub.CurrentMapIndex != 41 || !IsBlockedByObstacle(offset, out _, 0.22f, 0f))
            {
                x += offset.X;
                z += offset.Z;
            }
        }
        hub.SendMove(function, RotationByte(yaw), x, z);
        // Records the real position, not the predicted one, so the 0.4-unit rule measures distance
        // actually walked.
        _lastSentPosition = p;
        _lastSentRotation = yaw;
    }

    /// <summary>
    /// Sends the current position without prediction and leaves the last-sent values alone; a
    /// caller that wants them updated must do it.
    /// </summary>
    public void SendMoveActionPacket(byte function, byte argument)
    {
        var hub = Hub;
        if (hub == null) return;
        var p = Transform.Position;
        hub.SendMoveAction(function, argument, RotationByte(Yaw), p.X, p.Z);
    }

    // ---- Focus and disabling -------------------------------------------------------------------

    protected override void OnApplicationFocus(bool focused)
    {
        // A key or button released while the window is unfocused may never be reported, so held
        // input is forgotten on losing focus. A click walk and a running swing carry on.
        if (focused) return;
        ClearAttackInputs();
        _hunt?.Stop();
        _autoAttackTargetVid = 0;
    }

    protected override void OnDisable()
    {
        ClearAttackInputs();
        _hunt?.Stop();
        _autoAttackTargetVid = 0;
        ResetSwing();
    }
}
