/*
 * Turns touch and mouse input into a wanted yaw, pitch and distance, eases the live values towards
 * them, and derives the camera's position and aim from the live values. Update does the first two
 * steps and LateUpdate calls Place for the third, so input handlers never write the transform.
 * Start and SetTarget also call Place, once the angles are set. Place shortens only a local copy
 * of the distance for obstacles, so the player's zoom returns when the way is clear.
 * TriggerScreenShake is static: it finds the camera through Active and stores a shake that Place
 * plays out.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

/// <summary>
/// The world's third-person camera: orbits the local character at a distance and pitch the
/// player changes by drag, pinch, right mouse button and wheel; follows smoothly; pulls in before
/// walls; keeps above the terrain; shakes for heavy blows nearby. Input and smoothing run in
/// Update, the placement after every other frame's work. Main thread only.
/// </summary>
public sealed class CameraController : Component
{
    public Transform? target;
    public float distance = 4.8f;
    private float _targetDistance = 4.8f;
    public float zoomSpeed = 6f;
    public float rotationSpeed = 4.5f;
    /// <summary>
    /// Degrees of yaw per pixel before sensitivity and dpi scale: 100 pixels turn the view 28
    /// degrees.
    /// </summary>
    public float touchRotationSensitivity = 0.28f;
    public float touchPinchZoomSpeed = 0.014f;
    public float minDistance = 2.4f;
    public float maxDistance = 12.5f;
    /// <summary>
    /// Despite the axis letters, xRotation is the yaw and yRotation the pitch, both in degrees;
    /// Place passes them to FromEuler in that sense.
    /// </summary>
    public float xRotation = 180f;
    public float yRotation = 27f;
    private float _targetXRotation = 180f;
    private float _targetYRotation = 27f;
    /// <summary>
    /// Degrees per second, yaw in X and pitch in Y: the glide that goes on after a rotating finger
    /// lifts.
    /// </summary>
    private Vector2 _angularVelocity;
    public Vector3 targetOffset = new(0, 0.96f, 0);
    public float minCameraHeight = 0.65f;
    /// <summary>
    /// The finger that rotates the view, or -1 for none; the glide in Update runs only at -1.
    /// </summary>
    private int _cameraTouchFingerId = -1;
    /// <summary>
    /// Fingers that began on the UI or belong to the joystick. They stay here until they lift, so
    /// sliding off a window does not start turning the camera.
    /// </summary>
    private readonly HashSet<int> _uiOwnedFingerIds = new();
    private readonly List<int> _endedUiFingers = new(8);
    private bool _targetInitialized;
    private Vector2 _cameraTouchStartPos;
    private bool _cameraTouchDragging;
    private float _shakeRemaining, _shakeDuration, _shakeAmplitude, _shakeSeed;
    /// <summary>
    /// Shared by both casts in Place; the second overwrites the first, whose hits have been used up
    /// by then.
    /// </summary>
    private readonly RaycastHit[] _hits = new RaycastHit[32];

    private static readonly SingleInstance<CameraController> Active = new();
    /// <summary>
    /// Map indexes where Place limits the pitch as well as the distance; other indoor dungeons get
    /// only a distance limit.
    /// </summary>
    private static readonly int[] ClampedDungeons = { 5, 25, 45, 107, 108, 109 };

    public Transform? Target => target;

    /// <summary>Height of the point looked at above the target's origin (a scene template may set it).</summary>
    public float lookHeight { get => targetOffset.Y; set => targetOffset = new Vector3(targetOffset.X, value, targetOffset.Z); }

    public float TargetDistance => _targetDistance;
    public float TargetYaw => _targetXRotation;
    public float TargetPitch => _targetYRotation;
    public Vector2 AngularVelocity => _angularVelocity;
    public int RotatingFingerId => _cameraTouchFingerId;
    public float ShakeAmplitude => _shakeAmplitude;
    public float ShakeRemaining => _shakeRemaining;

    /// <summary>The distance the last placement used (after obstacles and clamps).</summary>
    public float PlacedDistance { get; private set; }


    public static CameraController? ActiveInstance => Active.Current;

    protected override void Awake()
    {
        // Only the first controller on an object survives. A second one leaves before Active.Set,
        // so it does not replace the registered camera.
        var mine = SceneObject.Components.OfType<CameraController>().ToList();
        if (mine.Count > 1 && !ReferenceEquals(mine[0], this))
        {
            Enabled = false;
            Destroy(this);
            return;
        }
        Transform.SetParent(null, true);
        Active.Set(this);
    }

    protected override void OnDestroy() => Active.Release(this);

    protected override void Start()
    {
        if (GetComponent<Camera>() is { } cam) cam.FieldOfView = 46f;
        // A SetTarget call made before Start has already set the angles, and they are kept.
        // Without a target the angles come from the object's own rotation, and Place then returns
        // without moving it.
        if (!_targetInitialized)
        {
            if (target != null) InitializeFrom(target);
            else
            {
                var e = EulerMath.ToEuler(Transform.Rotation);
                xRotation = _targetXRotation = e.Y;
                yRotation = _targetYRotation = Math.Clamp(EulerMath.Wrap(e.X), 12f, 65f);
            }
        }
        Place();
    }

    /// <summary>
    /// A null target leaves the camera standing where it is, since Place returns early. A new one
    /// resets zoom and angles and drops the old glide, so the view starts at rest behind the
    /// character.
    /// </summary>
    public void SetTarget(Transform? newTarget)
    {
        Transform.SetParent(null, true);
        target = newTarget;
        if (newTarget == null) return;
        InitializeFrom(newTarget);
        _angularVelocity = Vector2.Zero;
        Place();
    }

    /// <summary>
    /// Sets live and wanted values together; setting only the wanted ones would make the camera
    /// sweep over from its old orbit.
    /// </summary>
    private void InitializeFrom(Transform t)
    {
        distance = _targetDistance = 4.8f;
        xRotation = _targetXRotation = WorldGround.Yaw(t.Rotation);
        yRotation = _targetYRotation = 27f;
        _targetInitialized = true;
    }

    // ---- Input and smoothing -------------------------------------------------------------------

    protected override void Update()
    {
        // The cap keeps a long frame from jumping the view: after a 300 ms stall the smoothing
        // advances as if 50 ms had passed.
        var dt = MathF.Min(Time.UnscaledDeltaTime, 0.05f);
        // 1.
        if (VelmoraLoadingOverlay.IsLoading)
        {
            // Forgets held fingers while loading, so a finger that stays down cannot resume
            // rotating afterwards: that takes a new Began.
            _cameraTouchFingerId = -1;
            _uiOwnedFingerIds.Clear();
            _angularVelocity = Vector2.Zero;
            return;
        }
        // 2.
        var input = Runtime.Input;
        HandleTouches(input);
        if (input.TouchCount == 0) HandleMouse(input);
        // 3.
        if (_cameraTouchFingerId == -1 && _angularVelocity.LengthSquared() > 0.01f)
        {
            // The speed loses 9 * dt of itself each frame, about 15% at 60 frames a second, and
            // the glide ends once it is down to 0.1 degrees per second.
            _targetXRotation += dt * _angularVelocity.X;
            _targetYRotation = Math.Clamp(_targetYRotation + dt * _angularVelocity.Y, 10f, 72f);
            _angularVelocity += (Vector2.Zero - _angularVelocity) * Math.Clamp(9f * dt, 0f, 1f);
        }
        // 4.
        var a = Math.Clamp(1f - MathF.Exp(-20f * dt), 0f, 1f);
        // Takes the short way round: from 350 to a wanted 10 gives +20, from 10 to 350 gives 340,
        // which becomes -20. The double modulo is needed because % keeps the sign of a negative
        // difference.
        var diff = ((_targetXRotation - xRotation) % 360f + 360f) % 360f;
        if (diff > 180f) diff -= 360f;
        // The exponential factor makes the easing nearly independent of frame rate: about 0.28 of
        // the gap closes in 1/60 s and 0.63 in the capped 0.05 s.
        xRotation += diff * a;
        yRotation += a * (_targetYRotation - yRotation);
        distance += Math.Clamp(1f - MathF.Exp(-14f * dt), 0f, 1f) * (_targetDistance - distance);
    }

    public bool IsInJoystickDeadZone(Vector2 screen)
    {
        // Screen points count from the top-left here; the dead zone is the bottom-left corner.
        var w = Runtime.Screen.Width;
        var h = Runtime.Screen.Height;
        // On a 1920 x 1080 screen this covers x below 652.8 and y above 540. A touch that begins
        // here does not rotate, but it can still count as a pinch finger.
        return screen.X < 0.34f * w && h - screen.Y < 0.5f * h;
    }

    private static bool IsOverUI(Vector2 p) => VelmoraUiSprites.IsScreenPointOverUI(p);

    private void HandleTouches(InputState input)
    {
        var touches = input.Touches;
        // 1.
        if (touches.Count == 0)
        {
            _cameraTouchFingerId = -1;
            _uiOwnedFingerIds.Clear();
            return;
        }
        // 2.
        _endedUiFingers.Clear();
        foreach (var t in touches)
        {
            if ((t.Phase == TouchPhase.Began && VelmoraUiSprites.IsPointerTakenByUI(t.FingerId, t.Position)) || MobileJoystick.ContainsScreenPoint(t.Position) && t.Phase == TouchPhase.Began || MobileJoystick.IsJoystickFinger(t.FingerId))
                _uiOwnedFingerIds.Add(t.FingerId);
            // Only noted here; the finger must stay owned through the loops below, or its last
            // touch would count as a camera finger.
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _endedUiFingers.Add(t.FingerId);
        }
        // 3.
        Touch first = default, second = default;
        var count = 0;
        foreach (var t in touches)
        {
            if (_uiOwnedFingerIds.Contains(t.FingerId) || MobileJoystick.IsJoystickFinger(t.FingerId)) continue;
            // A finger over the UI is not counted for a pinch unless it is already the rotating
            // one, which may slide across a window.
            if (t.FingerId != _cameraTouchFingerId && IsOverUI(t.Position)) continue;
            if (count == 0) first = t; else if (count == 1) second = t;
            count++;
        }
        // 4.
        if (count >= 2)
        {
            // Pinching ends the rotation. When one finger lifts, the other cannot take over, as
            // rotation starts only on Began; this avoids a jerk at the end of a pinch.
            _cameraTouchFingerId = -1;
            _angularVelocity = Vector2.Zero;
            var now = Vector2.Distance(first.Position, second.Position);
            // Last frame's gap, rebuilt from the deltas. Fingers going from 200 to 300 pixels
            // apart bring the camera 1.4 units closer.
            var before = Vector2.Distance(first.Position - first.DeltaPosition, second.Position - second.DeltaPosition);
            _targetDistance = Math.Clamp(_targetDistance - (now - before) * touchPinchZoomSpeed, minDistance, maxDistance);
            CleanUpFingers();
            return;
        }
        // 5.
        var dpi = Runtime.Screen.Dpi;
        var rotatingSeen = false;
        foreach (var t in touches)
        {
            if (_uiOwnedFingerIds.Contains(t.FingerId) || MobileJoystick.IsJoystickFinger(t.FingerId)) continue;
            if (t.Phase == TouchPhase.Began && _cameraTouchFingerId == -1 && !VelmoraUiSprites.IsPointerTakenByUI(t.FingerId, t.Position) && !IsInJoystickDeadZone(t.Position))
            {
                _cameraTouchFingerId = t.FingerId;
                _cameraTouchStartPos = t.Position;
                _cameraTouchDragging = false;
                _angularVelocity = Vector2.Zero;
            }
            if (t.FingerId != _cameraTouchFingerId) continue;
            rotatingSeen = true;
            switch (t.Phase)
            {
                case TouchPhase.Moved:
                    if (!_cameraTouchDragging)
                    {
                        // The distance a finger must travel before it counts as a drag, so a tap
                        // does not nudge the view: 14.4 pixels at 320 dpi, the minimum of 10 at
                        // 160 dpi, and a fixed 12 when dpi is 40 or less.
                        var slop = dpi <= 40f ? 12f : Math.Clamp(dpi * 0.045f, 10f, 24f);
                        if (Vector2.DistanceSquared(t.Position, _cameraTouchStartPos) <= slop * slop) break;
                        _cameraTouchDragging = true;
                    }
                    // Evens out the turn per physical distance on dense screens: factor 1 at 320
                    // dpi, 0.67 at 480, with limits at 0.55 and 1.35.
                    var scale = dpi <= 40f ? 1f : Math.Clamp(320f / dpi, 0.55f, 1.35f);
                    var s = VelmoraSettings.CameraSensitivity;
                    // Screen deltas grow downward; dragging up tilts the view up.
                    var yawStep = t.DeltaPosition.X * touchRotationSensitivity * s * scale;
                    var pitchStep = t.DeltaPosition.Y * touchRotationSensitivity * s * 0.82f * scale;
                    _targetXRotation += yawStep;
                    _targetYRotation = Math.Clamp(_targetYRotation + pitchStep, 10f, 72f);
                    // The floor on the time keeps a very short frame from yielding a huge speed. A
                    // 3 degree yaw step in 1/60 s is 180 degrees per second, of which 18%, or
                    // 32.4, is kept for the glide.
                    var udt = MathF.Max(Time.UnscaledDeltaTime, 0.008f);
                    _angularVelocity = new Vector2(Math.Clamp(yawStep / udt * 0.18f, -140f, 140f), Math.Clamp(pitchStep / udt * 0.14f, -80f, 80f));
                    break;
                case TouchPhase.Stationary:
                    // A finger that rests before lifting leaves no glide behind.
                    _angularVelocity = Vector2.Zero;
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    _cameraTouchDragging = false;
                    // The speed is left as it is, so the glide in Update can start in this same
                    // frame.
                    _cameraTouchFingerId = -1;
                    break;
            }
        }
        // 6.
        if (!rotatingSeen) _cameraTouchFingerId = -1;
        // 7.
        CleanUpFingers();
    }

    /// <summary>
    /// Must follow every pass that filled _endedUiFingers; a finger id left in the owned set would
    /// lock out a later touch with the same id.
    /// </summary>
    private void CleanUpFingers()
    {
        foreach (var f in _endedUiFingers) _uiOwnedFingerIds.Remove(f);
        _endedUiFingers.Clear();
    }

    private void HandleMouse(InputState input)
    {
        // Over a window the wheel scrolls it and the right button belongs to it: the camera keeps still.
        if (IsOverUI(input.MousePosition)) return;
        var wheel = input.GetAxis(InputAxes.MouseScrollWheel);
        if (MathF.Abs(wheel) > 0.0001f) _targetDistance = Math.Clamp(_targetDistance - wheel * zoomSpeed, minDistance, maxDistance);
        if (!input.GetMouseButton(1)) return;
        var s = VelmoraSettings.CameraSensitivity;
        // The mouse moves only the wanted angles and sets no _angularVelocity, so releasing the
        // button leaves no glide, just the easing.
        _targetXRotation += s * (input.GetAxis(InputAxes.MouseX) * rotationSpeed);
        _targetYRotation = Math.Clamp(_targetYRotation - s * (input.GetAxis(InputAxes.MouseY) * rotationSpeed), 10f, 72f);
    }

    // ---- Placement -----------------------------------------------------------------------------

    protected override void LateUpdate() => Place();

    /// <summary>The camera behind its target at the orbit's pitch, yaw and distance, pulled in before obstacles.</summary>
    public void Place()
    {
        if (target == null || target.SceneObject.IsDestroyed) return;
        var hub = GameNetworkManager.Instance;
        // On an active mount the point looked at rises by half the seat height: a seat at 1.2 adds
        // 0.6 to targetOffset.
        var lift = target.SceneObject.GetComponent<VelmoraMountSeat>() is { IsMountedActive: true } seat ? seat.SeatHeight * 0.5f : 0f;
        var focus = target.Position + targetOffset + new Vector3(0, lift, 0);
        var dungeon = hub != null && hub.IsIndoorDungeonHiddenTerrain;
        var pitch = yRotation;
        var dist = distance;
        if (dungeon)
        {
            if (Array.IndexOf(ClampedDungeons, hub!.CurrentMapIndex) >= 0)
            {
                pitch = Math.Clamp(pitch, 12f, 46f);
                dist = MathF.Min(dist, 4.6f);
            }
            else dist = MathF.Min(dist, 5.2f);
        }
        var rot = EulerMath.FromEuler(pitch, xRotation, 0);
        // Points from the camera to the focus, so the camera sits at focus - d * dist and the
        // casts go along -d.
        var d = Vector3.Transform(Vector3.UnitZ, rot);
        var physics = WorldState.For(Runtime).Physics;
        var radius = dungeon ? 0.16f : 0.24f;
        var ignoreBelow = dungeon ? 0.05f : 0.8f;
        var margin = dungeon ? 0.22f : 0.35f;
        // The closest an obstacle may pull the camera: 1.728 outdoors with minDistance at 2.4,
        // which is nearer than the player can zoom.
        var floor = dungeon ? 0.32f : minDistance * 0.72f;
        var n = physics.SphereCastNonAlloc(focus, radius, -d, _hits, dist, WorldGround.LayerMask, QueryTriggerInteraction.Ignore);
        var full = dist;
        for (var i = 0; i < n; i++)
        {
            var h = _hits[i];
            if (Ignored(h) || h.Distance < ignoreBelow) continue;
            // The nearest usable hit wins whatever the order of the hits. Outdoors a wall at 3.0
            // gives 2.65, and one at 1.5 gives the floor of 1.728.
            if (h.Distance - margin < dist) dist = MathF.Max(floor, h.Distance - margin);
        }
        Vector3 cam;
        if (!dungeon)
        {
            if (hub != null)
            {
                var candidate = focus - d * dist;
                // Ground far above the focus means the orbit point lies inside a hill, so the
                // camera moves in: 10 becomes 6, while 3 stops at minDistance.
                if (GroundAt(hub, candidate) > focus.Y + 3.5f) dist = MathF.Max(minDistance, dist * 0.6f);
            }
            cam = focus - d * dist;
            if (hub != null)
            {
                var minY = GroundAt(hub, cam) + minCameraHeight;
                // Raises only the height, after the distance is final, so the real gap to the
                // focus can differ from PlacedDistance.
                if (cam.Y < minY) cam.Y = minY;
            }
        }
        else
        {
            // Indoors a thin ray checks the line again with smaller margins than the sphere, and
            // may pull the camera in to 0.28.
            n = physics.RaycastNonAlloc(new Ray(focus, -d), _hits, dist, WorldGround.LayerMask, QueryTriggerInteraction.Ignore);
            for (var i = 0; i < n; i++)
            {
                var h = _hits[i];
                if (Ignored(h) || h.Distance < 0.05f) continue;
                if (h.Distance - 0.18f < dist) dist = MathF.Max(0.28f, h.Distance - 0.18f);
            }
            cam = focus - d * dist;
        }
        _ = full;
        PlacedDistance = dist;
        if (_shakeRemaining > 0)
        {
            _shakeRemaining = MathF.Max(0f, _shakeRemaining - Time.UnscaledDeltaTime);
            // Fades in a straight line to zero. The offset is added to a position computed afresh
            // on each call, so shakes do not pile up or drift.
            var strength = _shakeAmplitude * (_shakeDuration > 0.001f ? _shakeRemaining / _shakeDuration : 0f);
            var t = ((float)Time.UnscaledTime + _shakeSeed) * 44f;
            var offset = new Vector3(strength * MathF.Sin(1.13f * t), strength * MathF.Cos(1.47f * t) * 0.85f, strength * MathF.Sin(0.89f * t) * 0.55f);
            cam += offset;
            focus += offset * 0.45f;
        }
        Transform.Position = cam;
        // With both points in the same place there is no direction to look in, so the old rotation
        // stays.
        if (Vector3.DistanceSquared(focus, cam) > 1e-8f) Transform.LookAt(focus);
    }

    private static float GroundAt(GameNetworkManager hub, Vector3 p) => hub.GetTerrainHeightAt(p);

    /// <summary>
    /// Terrain is skipped because the outdoor branch of Place handles it by ground height. Players
    /// and networked entities are skipped so that a crowd does not push the camera about.
    /// </summary>
    private static bool Ignored(RaycastHit h)
    {
        var c = h.Collider;
        if (c == null || c is TerrainCollider || c.IsTrigger) return true;
        if (c.SceneObject.GetComponentInParent<PlayerMovement>() != null || c.SceneObject.GetComponentInParent<NetworkedEntity>() != null) return true;
        return IsPassThroughGateOrDoor(c.SceneObject);
    }

    private static readonly string[] PassWords = { "gate", "door", "warpgate", "bridge", "arch" };

    /// <summary>
    /// Checks the object and each ancestor, so a mesh under a "Castle_Gate" node passes too. The
    /// match is by substring and ignores case: naming a solid wall with one of these words lets the
    /// camera go through it.
    /// </summary>
    public static bool IsPassThroughGateOrDoor(SceneObject? obj)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
            foreach (var w in PassWords)
                if (t.SceneObject.Name.Contains(w, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    // ---- Shakes --------------------------------------------------------------------------------

    public static void TriggerScreenShake(float power, float duration, Vector3 source, float range)
    {
        var cam = ActiveInstance;
        if (duration <= 0.01f || power <= 1f || cam == null) return;
        var listener = cam.target != null ? cam.target.Position : cam.Transform.Position;
        var dist = Vector3.Distance(listener, source);
        // A range of 0.5 or less means the default of 18.
        var r = range > 0.5f ? range : 18f;
        if (dist > r) return;
        var ratio = dist / r;
        var falloff = ratio < 0 ? 1f : 1f - MathF.Min(ratio, 1f);
        // Power 450 at half the range gives 450 / 900 * 0.22 * 0.5 = 0.055. The clamp below lifts
        // faint results to 0.025, so even a blow at the edge of the range shakes a little.
        var strength = power / 900f * 0.22f * falloff;
        var d2 = Math.Clamp(duration, 0.08f, 2f);
        var s2 = Math.Clamp(strength, 0.025f, 0.28f);
        // A shake below 70% of the running one's starting strength is dropped until that one is
        // nearly over, so small hits do not cut a heavy one short.
        if (s2 < 0.7f * cam._shakeAmplitude && cam._shakeRemaining > 0.02f) return;
        cam._shakeRemaining = cam._shakeDuration = d2;
        cam._shakeAmplitude = s2;
        cam._shakeSeed = (float)cam.Time.UnscaledTime * 37.1f;
    }
}
