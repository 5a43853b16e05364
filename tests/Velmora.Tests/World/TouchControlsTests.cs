/*
 * Builds the touch controls in a headless scene under each screen setting and checks that
 * visibility, the joystick's hit area and, where shown, its place and drawing agree.
 */
using Velmora.Client.Ui.Hud;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.World;

/// <summary>The HUD's on-screen controls: shown where touch is supported, the joystick at the bottom left with its travel of 68.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class TouchControlsTests
{
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void The_controls_show_on_phones_and_touch_screens_only(bool touch, bool mobile, bool shown)
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        host.Runtime.Screen.TouchSupported = touch;
        host.Runtime.Screen.IsMobile = mobile;
        var controls = new SceneObject("GameHUDController").AddComponent<VelmoraTouchControls>();
        host.Step();
        Assert.Equal(shown, controls.Shown);
        // The dial must exist even when the controls are hidden, and then it is found by searching
        // the inactive objects too.
        var dial = host.Runtime.Find("VirtualJoystickBG", includeInactive: true)!;
        Assert.NotNull(dial.Transform.Find("VirtualJoystickHandle"));
        Assert.Equal(68f, controls.Joystick!.maxRadius);
        Assert.Equal(shown, MobileJoystick.ContainsScreenPoint(((RectTransform)dial.Transform).ScreenRect.Center));
        if (!shown) return;
        var rect = ((RectTransform)dial.Transform).ScreenRect;
        // 0.34 x 1280 = 435.2, so the dial's centre lies in about the left third; y grows
        // downwards, so more than 360 means low on the screen.
        Assert.True(rect.Center.X < 0.34f * 1280 && rect.Center.Y > 360, $"dial at {rect}");
        Assert.True(host.DrawList.Count >= 2, "the dial and the knob are drawn");
    }
}
