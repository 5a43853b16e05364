/*
 * Checks where a scrollbar puts its handle, how dragging and pressing the track change its value,
 * and how a scroll view and its bars drive each other. Bar builds a track with a handle, Near
 * compares rectangles, and UiFixture supplies the root, the simulated pointer and the frames.
 * Layout is read after Host.Step has run a frame. Y grows downward in these rectangles, so a
 * bottom-to-top bar at value 1 has its handle at y 0.
 */
using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Tests.Ui;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class ScrollbarTests
{
    /// <summary>A track with a handle stretched across it; the track is its own sliding area.</summary>
    private static Scrollbar Bar(RectTransform parent, string name, float x, float y, float w, float h, ScrollbarDirection direction, float size)
    {
        var track = UiFixture.Box(parent, name, x, y, w, h, new Color(0.1f, 0.1f, 0.1f));
        var handle = UiObjects.Create("Handle", track);
        // With no offsets the handle is exactly as long as the share of the track the bar gives
        // it: a size of 0.2 on a track of 200 makes 40.
        handle.SetOffsets(Vector2.Zero, Vector2.Zero);
        handle.SceneObject.AddComponent<Image>();
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = direction;
        bar.Size = size;
        return bar;
    }

    /// <summary>
    /// Compares rounded values, because sizes such as 200 / 3 have no exact float.
    /// </summary>
    internal static void Near(RectF expected, RectF actual, int digits = 2)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Width, actual.Width, digits);
        Assert.Equal(expected.Height, actual.Height, digits);
    }

    /// <summary>
    /// The rectangles are relative to the track. With size 0.2 the handle is 40 long and has 160
    /// free, so value 0.25 puts it 40 from the start of its direction. From the right or the bottom
    /// that is 200 - 40 - 40 = 120.
    /// </summary>
    public static TheoryData<ScrollbarDirection, float, float, RectF> Placements => new()
    {
        { ScrollbarDirection.LeftToRight, 0.25f, 0.2f, new RectF(40, 0, 40, 20) },
        { ScrollbarDirection.RightToLeft, 0.25f, 0.2f, new RectF(120, 0, 40, 20) },
        { ScrollbarDirection.BottomToTop, 0.25f, 0.2f, new RectF(0, 120, 20, 40) },
        { ScrollbarDirection.TopToBottom, 0.25f, 0.2f, new RectF(0, 40, 20, 40) },
        { ScrollbarDirection.BottomToTop, 1f, 0.5f, new RectF(0, 0, 20, 100) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Handle_sits_along_the_direction_and_follows_a_drag_where_it_was_grabbed(ScrollbarDirection direction, float value, float size, RectF expected)
    {
        var ui = new UiFixture();
        var vertical = direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
        var bar = vertical ? Bar(ui.Root, "Bar", 100, 100, 20, 200, direction, size) : Bar(ui.Root, "Bar", 100, 100, 200, 20, direction, size);
        // Set without notice and before the listener is added, so the list holds only what the
        // drag reports.
        bar.SetValueWithoutNotify(value);
        var seen = new List<float>();
        bar.OnValueChanged.AddListener(seen.Add);
        ui.Host.Step();
        Near(expected, bar.HandleRect!.Rect);

        // Grabbed off-centre and pulled a quarter of the free travel toward the start of the direction.
        var r = bar.HandleRect.ScreenRect;
        // Each vector points to where the value falls. As y grows downward, that is +y for a
        // bottom-to-top bar.
        var along = direction switch
        {
            ScrollbarDirection.LeftToRight => new Vector2(-1, 0), ScrollbarDirection.RightToLeft => new Vector2(1, 0),
            ScrollbarDirection.BottomToTop => new Vector2(0, 1), _ => new Vector2(0, -1),
        };
        // A quarter of the free travel is 40 pixels for size 0.2 and 25 for size 0.5. Either way
        // the value must fall by 0.25.
        var travel = 200 * (1 - size) * 0.25f;
        // The grab point is a quarter of the handle's length off its centre. In the left-to-right
        // case, a bar that centred its handle on the pointer would end at 10 / 160 = 0.0625
        // instead of 0.
        var grab = r.Center + (vertical ? new Vector2(0, r.Height / 4) : new Vector2(r.Width / 4, 0));
        ui.Driver.Drag(grab, grab + along * travel, 4);
        Assert.Equal(value - 0.25f, bar.Value, 3);
        Assert.Equal(value - 0.25f, seen[^1], 3);
    }

    [Fact]
    public void Track_press_pages_toward_the_pointer_until_the_handle_is_under_it_and_steps_snap()
    {
        var ui = new UiFixture();
        var bar = Bar(ui.Root, "Bar", 0, 0, 200, 20, ScrollbarDirection.LeftToRight, 0.2f);
        ui.Host.Step();
        // The handle covers 0..40, so this press lands on the bare track and moves the value by
        // one handle size, from 0 to 0.2.
        ui.Driver.ClickAt(new Vector2(110, 10));
        Assert.Equal(0.2f, bar.Value, 3);

        ui.Driver.MoveTo(new Vector2(110, 10));
        // The button is held down directly, because a click would release it after one page. The
        // handle goes from 32..72 over 64..104 to 96..136, and 120 frames leave time for paging to
        // overshoot if it did not stop.
        ui.Host.Input.MouseButtons[0] = true;
        ui.Host.Step(120);
        // Paging stops once the handle covers the pointer (96..136 holds 110).
        Assert.Equal(0.6f, bar.Value, 3);
        ui.Host.Input.MouseButtons[0] = false;
        ui.Host.Step();
        ui.Driver.ClickAt(new Vector2(5, 10));
        Assert.Equal(0.4f, bar.Value, 3);

        bar.NumberOfSteps = 5;
        // Five steps allow 0, 0.25, 0.5, 0.75 and 1, so 0.3 snaps to 0.25 and the handle starts at
        // 0.25 * 160 = 40.
        bar.Value = 0.3f;
        Assert.Equal(0.25f, bar.Value, 3);
        ui.Host.Step();
        Near(new RectF(40, 0, 40, 20), bar.HandleRect!.Rect);
    }

    [Fact]
    public void Scroll_view_scrollbars_follow_and_drive_the_content_and_auto_hide()
    {
        var ui = new UiFixture();
        var view = UiFixture.Box(ui.Root, "List", 0, 0, 300, 200);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var viewport = UiObjects.CreateStretched("Viewport", view);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = UiObjects.Create("Content", viewport);
        // The content is as wide as the viewport and hangs from its top edge, 600 high. Scrolling
        // down therefore makes its y negative, to -400 at the end.
        content.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 600));
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = false;
        scroll.ScrollSensitivity = 100;
        var vbar = Bar(view, "Scrollbar", 290, 0, 10, 200, ScrollbarDirection.BottomToTop, 1);
        var hbar = Bar(view, "HBar", 0, 190, 280, 10, ScrollbarDirection.LeftToRight, 1);
        scroll.VerticalScrollbar = vbar;
        scroll.HorizontalScrollbar = hbar;
        scroll.HorizontalScrollbarVisibility = ScrollbarVisibility.AutoHide;
        ui.Host.Step();
        // The bar's size is the visible share, 200 / 600, and value 1 means the top of the list.
        // Nothing overflows sideways, so the horizontal bar hides.
        Assert.Equal(1 / 3f, vbar.Size, 3);
        Assert.Equal(1f, vbar.Value, 3);
        Assert.False(hbar.SceneObject.ActiveSelf);

        // Four notches at a sensitivity of 100 cover the whole range of 600 - 200 = 400.
        ui.Driver.Scroll("List", -4);
        Assert.Equal(-400, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, vbar.Value, 3);
        Near(new RectF(0, 200 * 2 / 3f, 10, 200 / 3f), vbar.HandleRect!.Rect);

        vbar.Value = 0.5f;
        Assert.Equal(-200, content.AnchoredPosition.Y, 3);
        // Dragging the handle up a quarter of its travel: the list moves a quarter of its range up.
        var grab = vbar.HandleRect.ScreenRect.Center;
        ui.Driver.Drag(grab, grab - new Vector2(0, 200 * 2 / 3f * 0.25f), 4);
        Assert.Equal(-100, content.AnchoredPosition.Y, 1);

        // The width is added to the stretched anchors: 300 + 400 = 700. The content now overflows,
        // which brings the horizontal bar back.
        content.SizeDelta = new Vector2(400, 600);
        ui.Host.Step();
        Assert.True(hbar.SceneObject.ActiveSelf);
        Assert.Equal(300 / 700f, hbar.Size, 3);
    }
}
