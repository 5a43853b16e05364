using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Input;
using Velmora.Tools.Maps;

namespace Velmora.Tests.Tools.Maps;

[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class MouseLookTests
{
    [Theory]
    // dx, dy (pixels, y down), right button, wheel notches, locked -> pitch, yaw (degrees), camera z
    [InlineData(0, -1000, true, 0, false, -90f, 0f, 0f)]   // looking up stops at the limit
    [InlineData(0, 1000, true, 0, false, 90f, 0f, 0f)]     // and so does looking down
    [InlineData(0, -50, true, 0, false, -10f, 0f, 0f)]
    [InlineData(100, 0, true, 0, false, 0f, 20f, 0f)]      // 10 px a unit, 2 degrees a unit
    [InlineData(3000, 0, true, 0, false, 0f, 600f, 0f)]    // the Y limits never bind (checked as a turn below)
    [InlineData(100, -50, false, 0, false, 0f, 0f, 0f)]    // no button, no turn
    [InlineData(100, 0, false, 1, false, 0f, 0f, 10f)]     // the wheel moves without the button: 0.1 a notch x 100
    [InlineData(0, 0, true, -2, false, 0f, 0f, -20f)]
    [InlineData(100, -50, true, 1, true, 0f, 0f, 0f)]      // locked: nothing at all
    public void Turning_and_the_wheel(float dx, float dy, bool right, float notches, bool locked, float pitch, float yaw, float camZ)
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var cam = new SceneObject("Main Camera");
        var look = cam.AddComponent<MouseLook>();
        look.mainCam = cam.Transform;
        MouseLook.isLocked = locked;
        host.Input.MousePosition = new Vector2(640, 360);
        host.Step();
        host.Input.MouseButtons[1] = right;
        // Move in steps of at most 10 px, as a real mouse reports it over frames.
        var steps = (int)Math.Max(1, Math.Max(Math.Abs(dx), Math.Abs(dy)) / 10);
        for (var i = 1; i <= steps; i++)
        {
            host.Input.MousePosition = new Vector2(640 + dx * i / steps, 360 + dy * i / steps);
            host.Input.Wheel = i == steps ? new Vector2(0, notches) : Vector2.Zero;
            host.Step();
        }
        var q = look.m_CameraTargetRot;
        Assert.Equal(pitch, 2f * MathF.Atan(q.X / q.W) * 180f / MathF.PI, 2);
        var expectedYaw = EulerMath.Wrap(yaw);
        var turned = EulerMath.ToEuler(cam.Transform.Rotation).Y;
        var off = EulerMath.Wrap(turned - expectedYaw);
        Assert.True(off < 0.05f || off > 359.95f, $"yaw {turned}, expected {expectedYaw}");
        Assert.Equal(camZ, cam.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void The_axes_count_ten_pixels_a_unit_upward_and_a_tenth_a_wheel_notch()
    {
        var input = new InputState();
        input.Apply(new InputFrame { MousePosition = new Vector2(100, 100) });
        input.Apply(new InputFrame { MousePosition = new Vector2(125, 80), Wheel = new Vector2(0, 3) });
        Assert.Equal((2.5f, 2f, 0.3f), (input.GetAxis("Mouse X"), input.GetAxis("Mouse Y"), MathF.Round(input.GetAxis("Mouse ScrollWheel"), 5)));
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }
}
