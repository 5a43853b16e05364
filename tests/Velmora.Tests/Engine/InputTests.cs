using Velmora.Engine.Hosting;
using Velmora.Tests.Support;
using Velmora.Engine.Input;
using Velmora.Tests.Ui;

namespace Velmora.Tests.Engine;

/// <summary>Presses and releases that fall between two frames, as the hosts report them.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class InputTests
{
    /// <summary>
    /// Events of one frame for a key that was or was not held before it, and what that frame and
    /// the next one see. Events: "+" press, "-" release; the held state follows the last one.
    /// </summary>
    [Theory]
    [InlineData(false, "+-", true, true, false)]   // a tap shorter than a frame
    [InlineData(false, "+", true, false, true)]
    [InlineData(true, "-", false, true, false)]
    [InlineData(true, "-+", true, true, true)]     // let go and pressed again within the frame
    [InlineData(true, "-+-", true, true, false)]
    [InlineData(false, "+-+-", true, true, false)] // two taps: the frame sees one press
    [InlineData(true, "", false, false, true)]
    public void A_frame_sees_every_edge_between_it_and_the_last(bool heldBefore, string events, bool down, bool up, bool heldAfter)
    {
        var host = new HeadlessHost();
        if (heldBefore) { host.Input.Press(Key.Escape); host.Step(); }
        foreach (var e in events)
        {
            if (e == '+') host.Input.Press(Key.Escape); else host.Input.Release(Key.Escape);
        }
        host.Step();
        var input = host.Runtime.Input;
        Assert.Equal((down, up, heldAfter), (input.GetKeyDown(Key.Escape), input.GetKeyUp(Key.Escape), input.GetKey(Key.Escape)));
        Assert.Equal(down, input.BackPressed);
        // The events belong to that frame only.
        host.Step();
        Assert.Equal((false, false, heldAfter), (input.GetKeyDown(Key.Escape), input.GetKeyUp(Key.Escape), input.GetKey(Key.Escape)));
    }

    [Fact]
    public void Held_state_alone_still_makes_edges_and_events_of_other_keys_do_not_disturb_it()
    {
        var host = new HeadlessHost();
        host.Input.KeysHeld.Add(Key.LeftShift);
        host.Input.Tap(Key.A);
        host.Step();
        var input = host.Runtime.Input;
        Assert.True(input.GetKeyDown(Key.LeftShift) && input.ShiftHeld);
        Assert.True(input.GetKeyDown(Key.A) && input.GetKeyUp(Key.A) && !input.GetKey(Key.A));
        host.Input.KeysHeld.Remove(Key.LeftShift);
        host.Step();
        Assert.True(input.GetKeyUp(Key.LeftShift) && !input.ShiftHeld);
    }

    [Fact]
    public void A_click_within_one_frame_clicks_a_button()
    {
        var ui = new UiFixture();
        var clicks = 0;
        UiFixture.Button(ui.Root, "Ok", 100, 100, 120, 40, () => clicks++);
        ui.Driver.MoveTo(ui.Driver.ScreenRect("Ok").Center);
        ui.Host.Input.TapButton(0);
        ui.Host.Step();
        Assert.Equal(1, clicks);
        var input = ui.Host.Runtime.Input;
        Assert.True(input.GetMouseButtonDown(0) && input.GetMouseButtonUp(0) && !input.GetMouseButton(0));
        ui.Host.Step();
        Assert.Equal(1, clicks);
        Assert.False(input.GetMouseButtonDown(0) || input.GetMouseButtonUp(0));
    }
    /// <summary>
    /// The keypad's stream: a host that orders the strokes is followed; otherwise the frame's text
    /// comes first, then its Backspace and Enter presses (events or keys found held), and nothing
    /// else. "b" is Backspace, "e" Enter, "k" keypad Enter, "h" Backspace found held.
    /// </summary>
    [Theory]
    [InlineData("12", "", "", "12")]
    [InlineData("12", "b", "", "12\b")]
    [InlineData("123", "bek", "", "123\b\n\n")]
    [InlineData("", "h", "", "\b")]
    [InlineData("34", "", "3\b4\n", "3\b4\n")]
    public void Typed_strokes_carry_backspace_and_enter_in_order(string typed, string keys, string ordered, string expected)
    {
        var frame = new InputFrame();
        frame.Typed.Append(typed);
        frame.Strokes.Append(ordered);
        foreach (var k in keys)
        {
            if (k == 'h') frame.KeysHeld.Add(Key.Backspace);
            else frame.Tap(k == 'b' ? Key.Backspace : k == 'e' ? Key.Enter : Key.KeypadEnter);
        }
        frame.Tap(Key.A);
        var input = new InputState();
        input.Apply(frame);
        Assert.Equal(expected, input.InputStrokes);
        Assert.Equal(typed, input.InputString);
    }
}
