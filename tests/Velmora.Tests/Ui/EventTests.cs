/*
 * Drives the event system from simulated mouse and touch input and checks which objects react, in
 * what order and with what effect. A test sets up boxes and buttons, then lets the driver click,
 * drag or scroll, or sets the input itself and steps the host. Input takes effect only at a step,
 * so a press and its release need one step each. Callback order is read from a journal that the
 * recorder components share.
 */
using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Tests.Ui;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class EventTests
{
    /// <summary>Writes every pointer callback it gets into a shared journal.</summary>
    private sealed class Recorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Must be set before the first event arrives; Record does so right after adding the
        /// component.
        /// </summary>
        public List<string> Journal = null!;
        /// <summary>
        /// Lets a test choose whether starting a drag cancels the click that would otherwise follow
        /// on release.
        /// </summary>
        public bool ClearsClick;
        public void OnBeginDrag(PointerEventData e)
        {
            Journal.Add($"{Name}:begin");
            if (ClearsClick) e.EligibleForClick = false;
        }
        public void OnDrag(PointerEventData e) => Journal.Add($"{Name}:drag");
        public void OnEndDrag(PointerEventData e) => Journal.Add($"{Name}:end");
        /// <summary>
        /// Names the dragged object as well, so a journal line shows both ends of the drop.
        /// </summary>
        public void OnDrop(PointerEventData e) => Journal.Add($"{Name}:drop<-{e.PointerDrag?.Name}");
        public void OnPointerClick(PointerEventData e) => Journal.Add($"{Name}:click");
        /// <summary>
        /// The pointer id tells the sources apart: the left mouse button reports -1, a touch its
        /// finger id.
        /// </summary>
        public void OnPointerDown(PointerEventData e) => Journal.Add($"{Name}:down{e.PointerId}");
        public void OnPointerUp(PointerEventData e) => Journal.Add($"{Name}:up");
    }

    /// <summary>
    /// Passing one list to several objects puts their callbacks into a single order, which is what
    /// the drop test compares.
    /// </summary>
    private static Recorder Record(RectTransform rt, List<string> journal)
    {
        var r = rt.SceneObject.AddComponent<Recorder>();
        r.Journal = journal;
        return r;
    }

    [Fact]
    public void Click_runs_the_button_through_the_event_system()
    {
        var ui = new UiFixture(1920, 1080);
        var clicks = 0;
        var b = UiFixture.Button(ui.Root, "Tamam", 100, 100, 120, 40, () => clicks++);
        ui.Driver.Click("Canvas/Tamam");
        Assert.Equal(1, clicks);
        // The canvas scales 1.5x: a press just outside the scaled rectangle misses.
        ui.Driver.ClickAt(new Vector2(100 * 1.5f + 120 * 1.5f + 2, 130));
        Assert.Equal(1, clicks);
        // The button is still on screen here, so the unchanged count comes from its state and not
        // from a missed position.
        b.Interactable = false;
        ui.Driver.ClickAt(ui.Driver.ScreenRect("Tamam").Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_colour_tint_follows_hover_press_and_disable()
    {
        var ui = new UiFixture();
        var b = UiFixture.Button(ui.Root, "Key", 10, 10, 100, 40);
        b.TargetGraphic!.Color = new Color(1, 0.5f, 0.5f);
        b.Colors = ColorBlock.Default with { PressedColor = Color.FromBytes(207, 157, 102) };
        ui.Host.Step();
        // The normal tint is white, so the graphic's own colour comes through unchanged.
        Assert.Equal(new Color(1, 0.5f, 0.5f), ui.Driver.ReadColor("Key"));
        var c = ui.Driver.ScreenRect("Key").Center;
        ui.Driver.MoveTo(c);
        Assert.Equal(SelectionState.Highlighted, b.CurrentSelectionState);
        ui.Host.Input.MouseButtons[0] = true;
        ui.Host.Step();
        var pressed = ui.Driver.ReadColor("Key");
        Assert.Equal(207 / 255f, pressed.R, 3);
        // The tint multiplies the graphic's colour and does not replace it: 0.5 × 157 / 255 is
        // about 0.31. Red starts at 1, so it shows the tint's own 207 / 255.
        Assert.Equal(0.5f * 157 / 255f, pressed.G, 3);
        ui.Host.Input.MouseButtons[0] = false;
        ui.Host.Step();
        b.Interactable = false;
        ui.Host.Step();
        Assert.Equal(128 / 255f, ui.Driver.ReadColor("Key").A, 3);
    }

    [Fact]
    public void Drag_starts_only_past_the_threshold_and_then_is_no_longer_a_click()
    {
        var ui = new UiFixture();
        var journal = new List<string>();
        var item = UiFixture.Box(ui.Root, "Item", 100, 100, 100, 100);
        var rec = Record(item, journal);
        ui.Driver.EventSystemThreshold(10);
        // Six pixels stay under the threshold of 10, so the journal holds a plain click and no
        // drag callbacks.
        ui.Driver.Drag(new Vector2(150, 150), new Vector2(156, 150), 3);
        Assert.Equal(["Item:down-1", "Item:up", "Item:click"], journal);
        journal.Clear();
        // A drag on the pressed object itself still ends in a click, unless a handler says otherwise.
        ui.Driver.Drag(new Vector2(150, 150), new Vector2(180, 150), 3);
        // Fixes the whole release order: up, click, drop, then end. The object is its own drop
        // target because the pointer never leaves it.
        Assert.Equal(["Item:down-1", "Item:begin", "Item:drag", "Item:drag", "Item:drag", "Item:up", "Item:click", "Item:drop<-Item", "Item:end"], journal);
        journal.Clear();
        // The flag is cleared at the start of the drag and checked at release, so the click drops
        // out while the end callback still comes last.
        rec.ClearsClick = true;
        ui.Driver.Drag(new Vector2(150, 150), new Vector2(180, 150), 3);
        Assert.Contains("Item:begin", journal);
        Assert.DoesNotContain("Item:click", journal);
        Assert.Equal("Item:end", journal[^1]);
    }

    [Fact]
    public void Drop_reaches_the_target_before_the_source_hears_end_drag()
    {
        var ui = new UiFixture();
        var journal = new List<string>();
        var source = UiFixture.Box(ui.Root, "Source", 0, 0, 100, 100);
        var target = UiFixture.Box(ui.Root, "Target", 300, 0, 100, 100);
        var icon = UiFixture.Box(target, "Icon", 10, 10, 50, 50);
        Record(source, journal);
        Record(target, journal);
        // The release point lies on Icon, which has no handler, so the drop must climb to its
        // parent Target.
        ui.Driver.Drag(new Vector2(50, 50), new Vector2(330, 30), 6);
        var drop = journal.IndexOf("Target:drop<-Source");
        Assert.True(drop >= 0, string.Join(",", journal));
        // The end callback must follow the drop directly: a source that cleans up its drag state
        // at the end would otherwise leave the target nothing to read.
        Assert.Equal(drop + 1, journal.IndexOf("Source:end"));
        // Press and release fell on different objects, so no click is due.
        Assert.DoesNotContain("Source:click", journal);
        Assert.NotNull(icon);
    }

    [Fact]
    public void Raycasts_go_front_to_back_by_sorting_order_across_canvases()
    {
        var ui = new UiFixture();
        var front = ui.MakeCanvas("Front", 10);
        var back = ui.MakeCanvas("Back", 5);
        string? hit = null;
        UiFixture.Button(front.Transform, "FrontKey", 100, 100, 200, 100, () => hit = "front");
        UiFixture.Button(back.Transform, "BackKey", 150, 120, 200, 100, () => hit = "back");
        // Front covers x 100 to 300 and y 100 to 200, Back x 150 to 350 and y 120 to 220; this
        // point lies in both.
        var overlap = new Vector2(250 * 1f, 150);
        ui.Driver.ClickAt(overlap);
        Assert.Equal("front", hit);
        // Back was created last yet lost the first click, so the order comes from the sorting
        // number, and a change to it counts from the next click.
        back.SortingOrder = 20;
        ui.Driver.ClickAt(overlap);
        Assert.Equal("back", hit);
        // A group that lets raycasts through exposes what lies behind it.
        back.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ui.Driver.ClickAt(overlap);
        Assert.Equal("front", hit);
        // Only the parts outside the front key reach the back one.
        Assert.Equal("FrontKey", ui.Driver.HitAt(overlap)!.Name);
        Assert.Null(ui.Driver.HitAt(new Vector2(900, 600)));
    }

    [Fact]
    public void Nested_override_canvas_sorts_on_its_own_and_needs_a_raycaster()
    {
        var ui = new UiFixture();
        var host = ui.MakeCanvas("Host", 1400);
        var other = ui.MakeCanvas("Other", 1450);
        UiFixture.Box(other.Transform, "Cover", 0, 0, 400, 400);
        var card = UiFixture.Box(host.Transform, "Card", 50, 50, 100, 100);
        // The card starts under its host's order of 1400, so the cover at 1450 takes the hit.
        Assert.Equal("Cover", ui.Driver.HitAt(new Vector2(100, 100))!.Name);
        var c = card.SceneObject.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = 1500;
        // Without a raycaster of its own the card is drawn on top but takes no hits.
        ui.Host.Step();
        Assert.Equal("Cover", ui.Driver.HitAt(new Vector2(100, 100))!.Name);
        card.SceneObject.AddComponent<GraphicRaycaster>();
        Assert.Equal("Card", ui.Driver.HitAt(new Vector2(100, 100))!.Name);
        // Commands run from back to front: the 400-wide cover at 1450 comes first, then the
        // 100-wide card at 1500.
        var order = ui.Host.DrawList.Commands.Where(k => k.Kind == DrawKind.FillRect).Select(k => k.Rect.Width).ToList();
        Assert.Equal([400f, 100f], order);
    }

    [Fact]
    public void Mask_clips_drawing_and_hits()
    {
        var ui = new UiFixture();
        var view = UiFixture.Box(ui.Root, "View", 100, 100, 200, 100);
        view.SceneObject.AddComponent<RectMask2D>();
        var clicks = 0;
        // Placed 150 down inside a view only 100 high, the button spans y 250 to 290 on screen,
        // wholly below the view's lower edge at 200.
        UiFixture.Button(view, "Deep", 0, 150, 200, 40, () => clicks++);
        ui.Driver.ClickAt(new Vector2(200, 270));
        Assert.Equal(0, clicks);
        // A click by name fails loudly when the object cannot be hit, whereas ClickAt just presses
        // at the point.
        Assert.Throws<InvalidOperationException>(() => ui.Driver.Click("Deep"));
        var cmds = ui.Host.DrawList.Commands;
        var push = cmds.Single(k => k.Kind == DrawKind.PushClip);
        Assert.Equal(new RectF(100, 100, 200, 100), push.Rect);
    }

    [Fact]
    public void Scroll_view_moves_by_sensitivity_and_clamps()
    {
        var ui = new UiFixture();
        var view = UiFixture.Box(ui.Root, "List", 0, 0, 300, 200);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var viewport = UiObjects.CreateStretched("Viewport", view);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = UiObjects.Create("Content", viewport);
        content.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        var g = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Rows must keep their preferred 50, since the numbers below rest on a content height of
        // 10 × 50 = 500.
        g.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 10; i++) UiObjects.Create("Row" + i, content).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 32;
        // Without this the list could glide on after a release, and the exact positions would not
        // hold.
        scroll.Inertia = false;
        // The layout has to run once before scrolling, because the content has no height until the
        // fitter sets it.
        ui.Host.Step();
        ui.Driver.Scroll("List", -1);
        Assert.Equal(-32, content.AnchoredPosition.Y, 3);
        ui.Driver.Scroll("List", -100);
        // The content can move by 500 - 200 = 300 at most, so the 3200 asked for stops there, and
        // the normalized position at this end is 1.
        Assert.Equal(-300, content.AnchoredPosition.Y, 3);
        Assert.Equal(1, scroll.NormalizedPosition.Y, 3);
        ui.Driver.Scroll("List", 3);
        // Three notches back are 3 × 32 = 96, and -300 + 96 = -204.
        Assert.Equal(-204, content.AnchoredPosition.Y, 3);
        // Dragging upward reveals later rows (the threshold's first 10 pixels start the drag);
        // the button under the press lets go and does not click.
        var clicks = 0;
        content.Find("Row5")!.SceneObject.AddComponent<Image>();
        content.Find("Row5")!.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        ui.Driver.Drag(new Vector2(150, 150), new Vector2(150, 100), 5);
        // Of the 50 pixels dragged, the first 10 only start the drag; the other 40 move the list
        // from -204 to -244.
        Assert.Equal(-244, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Touches_carry_their_finger_ids()
    {
        var ui = new UiFixture();
        var journal = new List<string>();
        Record(UiFixture.Box(ui.Root, "Pad", 0, 0, 200, 200), journal);
        ui.Host.Input.Touches.Add(new Touch(3, new Vector2(50, 50), Vector2.Zero, TouchPhase.Began));
        ui.Host.Step();
        ui.Host.Input.Touches.Clear();
        // The touch must end with the same finger id for the up and the click to pair with its
        // press.
        ui.Host.Input.Touches.Add(new Touch(3, new Vector2(50, 50), Vector2.Zero, TouchPhase.Ended));
        ui.Host.Step();
        Assert.Equal(["Pad:down3", "Pad:up", "Pad:click"], journal);
    }

    [Fact]
    public void Elastic_list_overshoots_under_the_finger_and_springs_back()
    {
        var ui = new UiFixture();
        var view = UiFixture.Box(ui.Root, "List", 0, 0, 300, 200);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = UiObjects.Create("Content", view);
        content.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 600));
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Elastic;
        ui.Driver.EventSystemThreshold(5);
        ui.Host.Input.MousePosition = new Vector2(150, 50);
        ui.Host.Step();
        ui.Host.Input.MouseButtons[0] = true;
        ui.Host.Step();
        // Each position gets its own step, so the list sees a moving finger instead of one jump.
        for (var y = 60; y <= 150; y += 10) { ui.Host.Input.MousePosition = new Vector2(150, y); ui.Host.Step(); }
        // Pulled 90 px down past the top: the rubber band gives less than the finger moved.
        var pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, 1, 89);
        ui.Host.Input.MouseButtons[0] = false;
        // Sixty steps give the spring time to settle; right after the release the list would still
        // be out of place.
        ui.Host.Step(60);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }
}
