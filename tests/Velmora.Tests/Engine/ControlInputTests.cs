/*
 * Drives a headless host one step at a time and checks what components see within a frame. Input
 * is set on the host before a step and read back as axes, either from the runtime afterwards or by
 * a component during its Update. The animator test uses a probe that plays a state in Update and
 * records it in LateUpdate, which brackets the moment the animator advances. The last test needs
 * no step: it queries the physics world directly.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Input;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;

namespace Velmora.Tests.Engine;

/// <summary>The keyboard and mouse axes the world controls read, the animator phase and sweep start overlaps.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class ControlInputTests
{
    [Theory]
    [InlineData("", 0f, 0f)]
    [InlineData("W", 0f, 1f)]
    [InlineData("Up", 0f, 1f)]
    [InlineData("S", 0f, -1f)]
    [InlineData("A", -1f, 0f)]
    [InlineData("Right", 1f, 0f)]
    [InlineData("A,D", 0f, 0f)]          // opposite keys cancel
    [InlineData("D,Right", 1f, 0f)]      // two keys of one side stay at 1
    [InlineData("W,Left", -1f, 1f)]
    public void Keyboard_axes_are_raw(string keys, float h, float v)
    {
        var host = new HeadlessHost();
        // Dropping empty entries lets the "" case hold no key; otherwise Enum.Parse would throw on
        // it.
        foreach (var k in keys.Split(',', StringSplitOptions.RemoveEmptyEntries)) host.Input.KeysHeld.Add(Enum.Parse<Key>(k));
        host.Step();
        Assert.Equal((h, v), (host.Runtime.Input.GetAxis(InputAxes.Horizontal), host.Runtime.Input.GetAxis(InputAxes.Vertical)));
    }

    [Fact]
    public void Mouse_axes_count_upward_in_tenths_of_pixels_and_the_wheel_in_tenths_of_notches()
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var probe = new SceneObject("axes").AddComponent<AxisProbe>();
        host.Input.MousePosition = new Vector2(100, 100);
        // This step sets the position that the next one measures its movement from.
        host.Step();
        host.Input.MousePosition = new Vector2(130, 80); // right 30, up 20 on screen
        host.Input.Wheel = new Vector2(0, 2);
        host.Step();
        // 30 pixels right give 3. The pointer's y falls from 100 to 80, yet the axis reads +2
        // because up counts as positive. Two wheel notches give 0.2.
        Assert.Equal(3f, probe.Seen.X, 4);
        Assert.Equal(2f, probe.Seen.Y, 4);
        Assert.Equal(0.2f, probe.Seen.Z, 4);
    }

    private sealed class AxisProbe : Component
    {
        public Vector3 Seen;
        protected override void Update() => Seen = new Vector3(Runtime.Input.GetAxis(InputAxes.MouseX), Runtime.Input.GetAxis(InputAxes.MouseY), Runtime.Input.GetAxis(InputAxes.MouseScrollWheel));
    }

    private sealed class Probe : Component
    {
        public Animator? Animator;
        public string PlayedIn = "";
        public string SeenLate = "";
        /// <summary>
        /// The name is read back straight after Play, so the new state must show at once, not only
        /// when the animator next steps.
        /// </summary>
        protected override void Update() { Animator!.Play("Attack"); PlayedIn = Animator.GetCurrentAnimatorStateInfo(0).Name; }
        protected override void LateUpdate() => SeenLate = FormattableString.Invariant($"{Animator!.GetCurrentAnimatorStateInfo(0).Name}:{Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime:0.00}");
    }

    [Fact]
    public void Animators_step_after_every_update_and_before_late_update()
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 0.25 });
        host.Runtime.Enter();
        var controller = new AnimatorController
        {
            Layers = { new AnimatorLayerData { DefaultState = "Wait", States = { new AnimatorStateData { Name = "Wait" }, new AnimatorStateData { Name = "Attack", Length = 1f } } } },
        };
        // The probe comes first, the animator after it: the animator must still see its Play.
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var anim = new SceneObject("body").AddComponent<Animator>();
        anim.Controller = controller;
        // Must be set before the step, since the probe's Update uses it without a null check.
        probe.Animator = anim;
        host.Step();
        Assert.Equal("Attack", probe.PlayedIn);
        // One frame of 0.25 s over a length of 1 s gives 0.25. An animator stepped before the
        // probe's Update would still show 0.00 here.
        Assert.Equal("Attack:0.25", probe.SeenLate);
    }

    [Fact]
    public void A_sweep_that_starts_inside_a_collider_says_so_and_a_plain_hit_does_not()
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var wall = new SceneObject("wall").AddComponent<BoxCollider>();
        wall.Size = new Vector3(1, 2, 1);
        var far = new SceneObject("far").AddComponent<BoxCollider>();
        far.Transform.Position = new Vector3(0, 0, 5);
        // The capsule starts at the origin, where the wall stands, and its 0.2 radius fits within
        // the wall's width of 1. The other box lies 5 along the sweep, inside its reach of 10, so
        // it is met on the way.
        var hits = WorldState.For(host.Runtime).Physics.CapsuleCastAll(new Vector3(0, -0.3f, 0), new Vector3(0, 0.3f, 0), 0.2f, Vector3.UnitZ, 10f);
        Assert.Equal(2, hits.Length);
        Assert.True(hits[0].StartedOverlapping);
        Assert.Equal(wall, hits[0].Collider);
        Assert.False(hits[1].StartedOverlapping);
    }
}
