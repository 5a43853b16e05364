/*
 * Checks how touches become a stick direction, and how the orbit camera answers fingers, the
 * mouse, obstacles and shakes. The tests drive a headless host frame by frame: they write
 * synthetic input, step the host, then read the component's public state. Stick tests call the
 * pointer handlers directly and also read the static members that tell which finger the stick
 * owns. Most camera tests go through Rig, while those that need UI under the pointer build a
 * camera inside a UI fixture. Input has to be set before the step that is meant to see it.
 */
using System.Numerics;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Input;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.World;

/// <summary>The on-screen joystick's direction and ownership, and the orbit camera under synthetic touches, the mouse, obstacles and shakes.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class JoystickAndCameraTests
{
    /// <summary>
    /// Builds a dial with its knob on a fresh UI host and returns the dial's centre, so that tests
    /// can give touches as offsets from it.
    /// </summary>
    private static (UiFixture Ui, MobileJoystick Stick, Vector2 Centre) Joystick(float maxRadius = 68f)
    {
        var ui = new UiFixture();
        ui.Host.Runtime.Enter();
        var dial = UiFixture.Box(ui.Root, "VirtualJoystickBG", 100, 400, 160, 160);
        // With the pivot in the middle, the anchored position is the centre: 100 + 80 and 400 + 80
        // give (180, 480), so the dial still covers the same 160 px square.
        dial.Pivot = new Vector2(0.5f, 0.5f);
        dial.AnchoredPosition = new Vector2(180, 480);
        var knob = UiFixture.Box(dial, "VirtualJoystickHandle", 0, 0, 60, 60);
        var stick = dial.SceneObject.AddComponent<MobileJoystick>();
        stick.background = dial;
        stick.handle = knob;
        stick.maxRadius = maxRadius;
        // The fields are assigned before the first frame, and the centre is read after it.
        ui.Host.Step();
        return (ui, stick, dial.ScreenRect.Center);
    }

    /// <summary>
    /// The handlers are given just a finger id and a screen position, so a test can play any finger
    /// without a real touch.
    /// </summary>
    private static PointerEventData At(int id, Vector2 p) => new(null) { PointerId = id, Position = p };

    /// <summary>
    /// The offset is cut to the radius and then divided by it, with the divisor never under one.
    /// 100 px on a radius of 68 is cut to 68 and gives 1. On a radius of 0.5 it is cut to 0.5 and
    /// divided by 1, which gives 0.5. Screen Y grows downward, so an offset of -34 comes out as
    /// +0.5.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 68f, 1f, 0f)]     // clamped to the rim
    [InlineData(0f, -34f, 68f, 0f, 0.5f)]   // 34 up on screen: half forward
    [InlineData(0f, 100f, 0.5f, 0f, -0.5f)] // a tiny radius divides by one
    public void The_direction_grows_with_the_offset_to_the_rim(float dx, float dy, float radius, float x, float y)
    {
        var (_, stick, centre) = Joystick(radius);
        stick.OnPointerDown(At(3, centre + new Vector2(dx, dy)));
        Assert.Equal(x, stick.Direction.X, 3);
        Assert.Equal(y, stick.Direction.Y, 3);
        Assert.True(MobileJoystick.IsJoystickFinger(3));
        Assert.False(MobileJoystick.IsJoystickFinger(4));
        // The finger that owns the stick lifts, which zeroes the direction and sets the id back to
        // -1, meaning no finger.
        stick.OnPointerUp(At(3, centre));
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(-1, MobileJoystick.ActiveFingerId);
    }

    [Fact]
    public void A_map_load_resets_the_stick_and_a_hidden_stick_owns_nothing()
    {
        var (ui, stick, centre) = Joystick();
        Assert.True(MobileJoystick.ContainsScreenPoint(centre));
        stick.OnPointerDown(At(1, centre + new Vector2(50, 0)));
        // Showing the overlay while the finger is still down stands for a map load. The stick lets
        // go in the next frame without any pointer-up.
        Velmora.Client.Frontend.VelmoraLoadingOverlay.EnsureInstance().Show(Velmora.Client.Frontend.VelmoraLoadingOverlay.LoadingMode.Warp, "", "", 41);
        ui.Host.Step();
        Assert.Equal((Vector2.Zero, -1), (stick.Direction, MobileJoystick.ActiveFingerId));
        // The same finger goes on dragging after the reset. It no longer owns the stick, so the
        // drag must not bring the direction back; a new press would be needed.
        stick.OnDrag(At(1, centre + new Vector2(50, 0)));
        Assert.Equal(Vector2.Zero, stick.Direction);

        // The centre was a hit a moment ago. The static queries have to follow the active state,
        // or a hidden stick would keep claiming touches in its area.
        stick.SceneObject.SetActive(false);
        Assert.False(MobileJoystick.ContainsScreenPoint(centre));
        Assert.False(MobileJoystick.IsJoystickFinger(1));
    }

    // ---- Camera -----------------------------------------------------------------------------

    private sealed class Rig
    {
        /// <summary>
        /// Host, camera and target for the tests that need no UI. A frame lasts 1/32 s, which a
        /// binary fraction holds exactly, so frame times add up without rounding.
        /// </summary>
        public readonly HeadlessHost Host;
        public readonly CameraController Cam;
        public readonly SceneObject Target;

        public Rig(float dpi = 96f)
        {
            Host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1.0 / 32.0 });
            Host.Runtime.Enter();
            // The density is set before the camera exists, because the drag slop depends on it.
            Host.Runtime.Screen.Dpi = dpi;
            Target = new SceneObject("LocalPlayer_1");
            var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            o.AddComponent<Camera>();
            Cam = o.AddComponent<CameraController>();
            Cam.SetTarget(Target.Transform);
            Host.Step();
        }

        /// <summary>
        /// Plays one frame with exactly these fingers on the screen. The list is replaced and not
        /// added to, so a finger left out is gone, and a call without arguments is a frame with no
        /// touch.
        /// </summary>
        public void Touch(params Touch[] touches)
        {
            Host.Input.Touches.Clear();
            Host.Input.Touches.AddRange(touches);
            Host.Step();
        }
    }

    [Fact]
    public void Taking_a_target_puts_the_camera_behind_it_at_the_default_orbit()
    {
        var r = new Rig();
        r.Target.Transform.Rotation = WorldGround.YawRotation(90);
        // The constructor has already set this target, but before it was turned. Setting it again
        // takes over the new yaw and places the camera at once, as no frame runs before the
        // checks.
        r.Cam.SetTarget(r.Target.Transform);
        Assert.Equal((90f, 27f, 4.8f), (r.Cam.TargetYaw, r.Cam.TargetPitch, r.Cam.TargetDistance));
        Assert.Equal(4.8f, Vector3.Distance(r.Cam.Transform.Position, r.Target.Transform.Position + r.Cam.targetOffset), 3);
        // At 27 degrees of pitch the horizontal part of 4.8 is 4.8 x cos 27, about 4.28, so X lies
        // clearly beyond -3.
        Assert.True(r.Cam.Transform.Position.X < -3f); // behind a target facing +X
    }

    /// <summary>
    /// The slop is the larger of 12 px and 0.045 px per dot. At 40 dpi the second value is 1.8, so
    /// 12 holds; at 400 dpi it is 18. The rows sit one pixel to either side of each limit.
    /// </summary>
    [Theory]
    [InlineData(40f, 11f, false)]   // within the 12 px slop of a low-density screen
    [InlineData(40f, 13f, true)]
    [InlineData(400f, 17f, false)]  // 400 dpi: 0.045 per dot = 18 px
    [InlineData(400f, 19f, true)]
    public void A_finger_rotates_once_past_the_drag_slop_of_its_screen(float dpi, float moved, bool rotates)
    {
        var r = new Rig(dpi);
        var p = new Vector2(900, 200);
        r.Touch(new Touch(0, p, Vector2.Zero, TouchPhase.Began));
        var yaw = r.Cam.TargetYaw;
        r.Touch(new Touch(0, p + new Vector2(moved, 0), new Vector2(moved, 0), TouchPhase.Moved));
        Assert.Equal(rotates, r.Cam.TargetYaw != yaw);
        // The finger is taken as the rotating one even in the rows where it has not passed the
        // slop, so owning the rotation and turning the view are separate things.
        Assert.Equal(0, r.Cam.RotatingFingerId);
    }

    [Fact]
    public void A_drag_turns_the_view_and_leaves_a_bounded_inertia()
    {
        var r = new Rig();
        var p = new Vector2(900, 200);
        r.Touch(new Touch(0, p, Vector2.Zero, TouchPhase.Began));
        // The 30 px take the finger past its 12 px slop first, so that the flick after it counts
        // as rotation.
        r.Touch(new Touch(0, p + new Vector2(30, 0), new Vector2(30, 0), TouchPhase.Moved));
        r.Touch(new Touch(0, p + new Vector2(330, 0), new Vector2(300, 0), TouchPhase.Moved)); // a flick
        Assert.Equal(140f, r.Cam.AngularVelocity.X, 3);
        r.Touch(new Touch(0, p + new Vector2(330, 0), Vector2.Zero, TouchPhase.Ended));
        var yaw = r.Cam.TargetYaw;
        // No finger is down in this frame, so any further yaw comes from the velocity left by the
        // flick.
        r.Touch();
        Assert.True(r.Cam.TargetYaw > yaw);          // it drifts on
        // 200 frames are 6.25 s. By then the drift must have died down to 0.1 or less, which
        // squared is the 0.01 checked below.
        for (var i = 0; i < 200; i++) r.Touch();
        Assert.True(r.Cam.AngularVelocity.LengthSquared() <= 0.01f);
    }

    [Fact]
    public void The_dead_zone_the_joystick_and_the_ui_never_rotate_but_two_fingers_pinch()
    {
        var r = new Rig();
        var corner = new Vector2(100, 600); // bottom left
        r.Touch(new Touch(0, corner, Vector2.Zero, TouchPhase.Began));
        var yaw = r.Cam.TargetYaw;
        // 80 px is far beyond the slop, so it is the place where the finger landed that keeps the
        // view still.
        r.Touch(new Touch(0, corner + new Vector2(80, 0), new Vector2(80, 0), TouchPhase.Moved));
        Assert.Equal(yaw, r.Cam.TargetYaw);
        Assert.Equal(-1, r.Cam.RotatingFingerId);

        // A second finger with it: a pinch. Spreading by 100 px moves in by 1.4, never below 2.4.
        r.Touch(new Touch(0, corner + new Vector2(80, 0), Vector2.Zero, TouchPhase.Stationary), new Touch(1, new Vector2(700, 600), Vector2.Zero, TouchPhase.Began));
        // Read after the second finger has landed, so the difference below comes from the
        // spreading alone.
        var before = r.Cam.TargetDistance;
        // The gap grows from 520 px (180 to 700) to 620 px (130 to 750). A finger that may not
        // rotate still counts for a pinch.
        r.Touch(new Touch(0, corner + new Vector2(30, 0), new Vector2(-50, 0), TouchPhase.Moved), new Touch(1, new Vector2(750, 600), new Vector2(50, 0), TouchPhase.Moved));
        Assert.Equal(before - 1.4f, r.Cam.TargetDistance, 3);
        // From 4.8 the first spread leads to 3.4, and one more of about this size would already
        // pass the floor. The further frames show that the distance stays there.
        for (var i = 0; i < 5; i++)
            r.Touch(new Touch(0, corner - new Vector2(50f * i, 0), new Vector2(-50, 0), TouchPhase.Moved), new Touch(1, new Vector2(800 + 50f * i, 600), new Vector2(50, 0), TouchPhase.Moved));
        Assert.Equal(2.4f, r.Cam.TargetDistance, 3);
    }

    /// <summary>
    /// The button covers 900 to 1020 across and 100 to 220 down, so the touch lands on it. Where a
    /// finger lands decides for its whole life, not where it is later.
    /// </summary>
    [Fact]
    public void A_finger_that_lands_on_the_ui_never_rotates_until_lifted()
    {
        var ui = new UiFixture();
        ui.Host.Runtime.Enter();
        UiFixture.Button(ui.Root, "Skill", 900, 100, 120, 120);
        var target = new SceneObject("LocalPlayer_1");
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.AddComponent<Camera>();
        var cam = o.AddComponent<CameraController>();
        cam.SetTarget(target.Transform);
        ui.Host.Step();
        // Does what Rig.Touch does, but on the fixture's host, which is the one that holds the
        // button.
        void Touch(params Touch[] t) { ui.Host.Input.Touches.Clear(); ui.Host.Input.Touches.AddRange(t); ui.Host.Step(); }
        Touch(new Touch(0, new Vector2(950, 150), Vector2.Zero, TouchPhase.Began));
        var yaw = cam.TargetYaw;
        Touch(new Touch(0, new Vector2(600, 150), new Vector2(-350, 0), TouchPhase.Moved)); // slid off the button over the world
        Touch(new Touch(0, new Vector2(500, 150), new Vector2(-100, 0), TouchPhase.Moved));
        Assert.Equal(yaw, cam.TargetYaw);
        // The next touch has the same id 0. It may rotate, so the ban has to end with the lift and
        // must not stick to the id.
        Touch(new Touch(0, new Vector2(500, 150), Vector2.Zero, TouchPhase.Ended));
        Touch(new Touch(0, new Vector2(500, 150), Vector2.Zero, TouchPhase.Began));          // a fresh touch over the world does rotate
        Touch(new Touch(0, new Vector2(560, 150), new Vector2(60, 0), TouchPhase.Moved));
        Assert.NotEqual(yaw, cam.TargetYaw);
    }

    /// <summary>
    /// The pointer starts inside the 400 x 300 window and is later moved out of it; the same wheel
    /// turn is played in both places.
    /// </summary>
    [Fact]
    public void The_wheel_and_the_right_button_move_the_camera_only_off_the_ui()
    {
        var ui = new UiFixture();
        ui.Host.Runtime.Enter();
        UiFixture.Box(ui.Root, "ChatWindow", 0, 0, 400, 300);
        var target = new SceneObject("LocalPlayer_1");
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.AddComponent<Camera>();
        var cam = o.AddComponent<CameraController>();
        cam.SetTarget(target.Transform);
        ui.Host.Input.MousePosition = new Vector2(100, 100);
        ui.Host.Step();
        ui.Host.Input.Wheel = new Vector2(0, 2);
        ui.Host.Step();
        Assert.Equal(4.8f, cam.TargetDistance);                // over the window: the list scrolls, the camera stays
        ui.Host.Input.MousePosition = new Vector2(800, 400);
        // One frame passes with the pointer at its new place before the wheel turns again.
        ui.Host.Step();
        ui.Host.Input.Wheel = new Vector2(0, 2);
        ui.Host.Step();
        // A turn of 2 counts as 0.2 and is multiplied by 6, so the camera comes in by 1.2, to 3.6.
        Assert.Equal(4.8f - 0.2f * 6f, cam.TargetDistance, 3);
        ui.Host.Input.PressButton(1);
        ui.Host.Input.MousePosition = new Vector2(820, 390);  // right 20, up 10
        ui.Host.Step();
        // 20 px count as 2 and are multiplied by 4.5, which turns the view by 9 degrees from the
        // target's own yaw. 10 px up take 4.5 degrees off the pitch, leaving 22.5.
        Assert.Equal(WorldGround.Yaw(target.Transform.Rotation) + 2f * 4.5f, cam.TargetYaw, 3);
        Assert.Equal(27f - 1f * 4.5f, cam.TargetPitch, 3);
    }

    /// <summary>
    /// In the first row the camera stops a little short of the hit. In the second the same gap
    /// would leave about 1.55, so the floor 0.72 x 2.4 = 1.728 takes over. The last two rows repeat
    /// the first one's geometry, so the name alone makes the difference.
    /// </summary>
    [Theory]
    [InlineData("Wall", 2.2f, 1.85f)]
    [InlineData("Wall", 1.9f, 1.728f)]      // the floor: 0.72 of the least distance
    [InlineData("Wall", 0.7f, 4.8f)]        // closer than 0.8: ignored
    [InlineData("CastleGate", 2.2f, 4.8f)]
    [InlineData("stone_bridge", 2.2f, 4.8f)]
    public void Walls_pull_the_camera_in_gates_and_bridges_never_do(string name, float at, float placed)
    {
        var r = new Rig();
        var focus = r.Target.Transform.Position + r.Cam.targetOffset;
        var back = Vector3.Normalize(r.Cam.Transform.Position - focus);
        var wall = new SceneObject(name);
        // The wall is 0.1 thick, so 0.05 brings its near face to at + 0.24 from the focus. A
        // sphere of radius 0.24 sent out from there touches it after travelling just "at".
        wall.Transform.Position = focus + back * (at + 0.24f + 0.05f);
        // Turns the thin side toward the focus, so that the face is square to the line of sight.
        wall.Transform.Rotation = EulerMath.LookRotation(back, Vector3.UnitY);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 0.1f);
        r.Cam.Place();
        Assert.Equal(placed, r.Cam.PlacedDistance, 1);
    }

    [Fact]
    public void Characters_never_pull_the_camera_in()
    {
        var r = new Rig();
        var focus = r.Target.Transform.Position + r.Cam.targetOffset;
        var back = Vector3.Normalize(r.Cam.Transform.Position - focus);
        var monster = new SceneObject("Entity_1_Race_2102");
        monster.AddComponent<NetworkedEntity>();
        // The near side of the sphere is 2.5 - 0.6 = 1.9 from the focus, on the line to the
        // camera, where a wall would pull the camera in.
        monster.Transform.Position = focus + back * 2.5f;
        monster.AddComponent<SphereCollider>().Radius = 0.6f;
        r.Cam.Place();
        Assert.Equal(4.8f, r.Cam.PlacedDistance, 2);
    }

    /// <summary>
    /// A new shake takes over if it has at least 0.7 of the running strength. Against 0.22 that
    /// limit is 0.154: 0.14 is dropped, while 0.16 is taken although it is the weaker of the two.
    /// </summary>
    [Fact]
    public void Shakes_take_their_strength_from_power_and_distance_and_only_a_strong_one_replaces_a_running_one()
    {
        var r = new Rig();
        var at = r.Target.Transform.Position;
        CameraController.TriggerScreenShake(900f, 0.5f, at, 10f);
        Assert.Equal(0.22f, r.Cam.ShakeAmplitude, 4);
        // Strength grows in proportion to power, so scaling 900 by 0.14 / 0.22 asks for a shake of
        // exactly 0.14.
        CameraController.TriggerScreenShake(900f * 0.14f / 0.22f, 0.5f, at, 10f); // 0.14 < 0.7 x 0.22
        Assert.Equal(0.22f, r.Cam.ShakeAmplitude, 4);
        CameraController.TriggerScreenShake(900f * 0.16f / 0.22f, 0.5f, at, 10f);
        Assert.Equal(0.16f, r.Cam.ShakeAmplitude, 3);

        // A fresh camera has no shake running, so zero time left shows that each call was turned
        // down and not merely outranked. The first one is 20 away, beyond the range of 18.
        var q = new Rig();
        CameraController.TriggerScreenShake(900f, 0.5f, q.Target.Transform.Position + new Vector3(20, 0, 0), 0f); // range 0 means 18
        Assert.Equal(0f, q.Cam.ShakeRemaining);
        CameraController.TriggerScreenShake(1f, 0.5f, q.Target.Transform.Position, 10f);                      // too weak
        CameraController.TriggerScreenShake(900f, 0.01f, q.Target.Transform.Position, 10f);                   // too short
        Assert.Equal(0f, q.Cam.ShakeRemaining);
    }
}
