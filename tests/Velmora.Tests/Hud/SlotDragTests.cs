/*
 * Drives slots and the attack button through simulated pointer input, frame by frame, and checks
 * the events or player state that result. Bench builds a canvas with three slots whose callbacks,
 * together with two static drag events, write into one ordered log; tests move the pointer through
 * its driver and then read that log. Drag state, ghost and events are static on the handler, so a
 * Bench resets them first and the class runs in the window stack collection. The attack test
 * builds its own canvas and calls the pointer methods directly.
 */
using Velmora.Tests.Support;
using System.Numerics;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;
using Velmora.Tests.Ui;
using Kind = Velmora.Client.Ui.Hud.VelmoraSlotDragHandler.SlotKind;

namespace Velmora.Tests.Hud;

/// <summary>The drag-and-drop slot and the attack hold under pointer sequences, on a headless canvas.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection(nameof(VelmoraWindowStack))]
public sealed class SlotDragTests
{
    /// <summary>
    /// The threshold has a floor and a ceiling: 12 pixels up to 200 dpi, which also covers a
    /// reported density of 0, then 18 at 300, and 34 at both 600 and 900.
    /// </summary>
    [Theory]
    [InlineData(0f, 12)]
    [InlineData(10f, 12)]
    [InlineData(96f, 12)]
    [InlineData(200f, 12)]
    [InlineData(300f, 18)]
    [InlineData(600f, 34)]
    [InlineData(900f, 34)]
    public void The_drag_threshold_follows_the_screen_density(float dpi, int pixels) =>
        Assert.Equal(pixels, VelmoraSlotDragHandler.DragThresholdFor(dpi));

    /// <summary>Two item slots A and B side by side, a third one C inside a scrolling list, and a log of what they raise.</summary>
    private sealed class Bench
    {
        public readonly UiFixture Ui = new();
        /// <summary>
        /// One log for all slots, so the tests can check the order of events across source and
        /// target, not just their presence.
        /// </summary>
        public readonly List<string> Events = new();
        public readonly VelmoraSlotDragHandler A, B, C;
        public readonly ScrollRect Scroll;

        public Bench()
        {
            // The handler's static state outlives a bench, so it is reset before this bench
            // creates slots and subscribes to the static events below.
            VelmoraSlotDragHandler.ResetForTests();
            Ui.Host.Runtime.Enter();
            A = Slot("A", 100, 100, vnum: 27001);
            B = Slot("B", 220, 100, vnum: 0);
            var list = UiFixture.Box(Ui.Root, "List", 500, 100, 200, 200);
            list.SceneObject.AddComponent<RectMask2D>();
            // The content is 800 tall in a 200 tall viewport, which leaves 600 to scroll.
            var content = UiFixture.Box(list, "Content", 0, 0, 200, 800);
            Scroll = list.SceneObject.AddComponent<ScrollRect>();
            Scroll.Viewport = list;
            Scroll.Content = content;
            Scroll.Horizontal = false;
            // With clamping and no inertia the list stops where the pointer leaves it, so its
            // position after a swipe comes from the swipe alone.
            Scroll.MovementType = MovementType.Clamped;
            Scroll.Inertia = false;
            C = Slot("C", 50, 50, vnum: 0, parent: content);
            VelmoraSlotDragHandler.OnDroppedOutside += (s, _) => Events.Add("outside " + s.Name);
            // The event passes null when a drag ends, which is logged as "state none".
            VelmoraSlotDragHandler.OnDragStateChanged += s => Events.Add("state " + (s?.Name ?? "none"));
            Ui.Host.Step();
        }

        /// <summary>
        /// A vnum of 0 makes the slot empty. SlotIndex is taken from x merely to tell the slots
        /// apart, so two slots of one bench need different x values.
        /// </summary>
        private VelmoraSlotDragHandler Slot(string name, float x, float y, uint vnum, RectTransform? parent = null)
        {
            var rt = UiFixture.Box(parent ?? Ui.Root, name, x, y, 80, 80);
            var s = rt.SceneObject.AddComponent<VelmoraSlotDragHandler>();
            s.Kind = Kind.InventoryBag;
            s.WindowType = 1;
            s.SlotIndex = (int)x;
            s.CurrentVnum = vnum;
            s.OnClicked = _ => Events.Add("click " + name);
            s.OnHeld = () => Events.Add("held " + name);
            s.OnDroppedOnto = (src, dst) => Events.Add($"drop {src.Name} on {dst.Name}");
            return s;
        }

        public Vector2 At(VelmoraSlotDragHandler s) => Ui.Driver.ScreenRect(s.SceneObject).Center;
        /// <summary>
        /// A ghost that was never created and one that is switched off both count as hidden.
        /// </summary>
        public bool GhostShown => VelmoraSlotDragHandler.Ghost is { ActiveSelf: true };
    }

    /// <summary>
    /// Presses the left button at a point, keeps it still for the given time, optionally moves
    /// while still pressed, then releases. The final step is needed for the release to be processed
    /// before the caller asserts.
    /// </summary>
    private static void Hold(Bench b, Vector2 at, double seconds, Vector2? moveTo = null)
    {
        var d = b.Ui.Driver;
        d.MoveTo(at);
        d.Input.MouseButtons[0] = true;
        // Rounding up keeps the hold from falling short of the requested time: with frames of 0.25
        // s, 0.6 s would take 3 frames.
        var frames = (int)Math.Ceiling(seconds / b.Ui.Host.FrameSeconds);
        for (var i = 0; i < frames; i++) d.Step();
        if (moveTo is { } to)
            for (var i = 1; i <= 6; i++) { d.Input.MousePosition = Vector2.Lerp(at, to, i / 6f); d.Step(); }
        d.Input.MouseButtons[0] = false;
        d.Step();
    }

    /// <summary>
    /// The expected logs are exact. "state none" precedes the drop event, so drop handlers run once
    /// the drag is already over. A long press gives "held" with no click on release, and a drop
    /// back on the source counts as outside. Disabling the slot ends the drag with no drop event at
    /// all.
    /// </summary>
    public static TheoryData<string, string[]> Sequences => new()
    {
        { "click", ["click A"] },
        { "long press", ["held A"] },
        { "long press then move", ["held A"] },
        { "right click", ["held A"] },
        { "drag onto another slot", ["state A", "state none", "drop A on B"] },
        { "drop on itself", ["state A", "state none", "outside A"] },
        { "drag into nothing", ["state A", "state none", "outside A"] },
        { "click right after a drag", ["state A", "state none", "outside A"] },
        { "click a moment after a drag", ["state A", "state none", "outside A", "click A"] },
        { "drag an empty slot", [] },
        { "disable mid-drag", ["state A", "state none"] },
    };

    /// <summary>
    /// Each row gets a fresh bench, and every sequence must end with no drag running and no ghost
    /// shown. A new row in Sequences needs a case of the same name in the switch.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Pointer_sequences_raise_what_the_slot_promises(string sequence, string[] expected)
    {
        var b = new Bench();
        var d = b.Ui.Driver;
        var a = b.At(b.A);
        var bAt = b.At(b.B);
        switch (sequence)
        {
            case "click": d.ClickAt(a); break;
            case "long press": Hold(b, a, 0.6); break;
            // The move comes after the hold has already fired, so it must not turn into a drag;
            // the log would otherwise contain "state A".
            case "long press then move": Hold(b, a, 0.6, a + new Vector2(0, 150)); Assert.False(b.GhostShown); break;
            case "right click":
                d.MoveTo(a);
                d.Input.MouseButtons[1] = true; d.Step();
                d.Input.MouseButtons[1] = false; d.Step();
                break;
            case "drag onto another slot": d.Drag(a, bAt, 10); break;
            case "drop on itself": d.Drag(a, a + new Vector2(25, 0), 10); break;
            case "drag into nothing": d.Drag(a, new Vector2(900, 600), 10); break;
            // The click follows the drag at once and is swallowed; the next case waits six frames
            // first and its click is logged.
            case "click right after a drag": d.Drag(a, new Vector2(900, 600), 10); d.ClickAt(a); break;
            case "click a moment after a drag": d.Drag(a, new Vector2(900, 600), 10); d.Step(6); d.ClickAt(a); break;
            case "drag an empty slot": d.Drag(bAt, bAt + new Vector2(0, 100), 10); break;
            case "disable mid-drag":
                d.MoveTo(a);
                d.Input.MouseButtons[0] = true; d.Step();
                // 60 pixels exceeds even the largest threshold of 34, so the drag starts at any
                // screen density.
                d.Input.MousePosition = a + new Vector2(60, 0); d.Step(2);
                Assert.True(b.GhostShown && b.A.IsBeingDragged);
                b.A.SceneObject.SetActive(false);
                // This frame runs with the button still down, so the drag has to end through the
                // disabling; the later release must add nothing to the log.
                d.Step();
                d.Input.MouseButtons[0] = false; d.Step();
                Assert.False(VelmoraSlotDragHandler.IsDragging);
                Assert.False(b.GhostShown);
                break;
        }
        Assert.Equal(expected, b.Events);
        Assert.False(VelmoraSlotDragHandler.IsDragging);
        Assert.False(b.GhostShown);
    }

    /// <summary>
    /// The request needs a short stay: 0.1 s on a tab raises nothing, a further 0.3 s does. Staying
    /// longer does not repeat it, but leaving for another tab and returning asks again.
    /// </summary>
    [Fact]
    public void A_bag_item_held_over_a_page_tab_asks_for_that_page_once_per_visit()
    {
        var b = new Bench();
        var pages = new List<int>();
        VelmoraSlotDragHandler.OnInventoryPageHoverRequested += pages.Add;
        // SlotIndex carries the page number here, and that is the value the hover event reports.
        VelmoraSlotDragHandler Tab(int page, float x)
        {
            var tab = UiFixture.Box(b.Ui.Root, "Tab" + page, x, 400, 60, 40).SceneObject.AddComponent<VelmoraSlotDragHandler>();
            tab.Kind = Kind.InventoryPageTab;
            tab.SlotIndex = page;
            return tab;
        }
        var t2 = b.At(Tab(2, 100));
        var t3 = b.At(Tab(3, 200));
        var d = b.Ui.Driver;
        void Stay(Vector2 at, double seconds)
        {
            for (var i = 0; i < (int)Math.Ceiling(seconds / b.Ui.Host.FrameSeconds); i++)
            {
                // A hair's move each frame: the hover check runs on drag events.
                d.Input.MousePosition = at + new Vector2(i % 2, 0);
                d.Step();
            }
        }
        var a = b.At(b.A);
        d.MoveTo(a);
        d.Input.MouseButtons[0] = true; d.Step();
        // Moves about 57 pixels off the centre, beyond the largest threshold, so the bag item is
        // being dragged before it reaches a tab.
        Stay(a + new Vector2(40, 40), 0.1);
        Stay(t2, 0.1);
        Assert.Empty(pages);
        Stay(t2, 0.3);
        Assert.Equal([2], pages);
        Stay(t3, 0.3);
        Stay(t2, 0.3);
        // The extra half second on the same tab must not add a second 2 to the list.
        Stay(t2, 0.5);
        Assert.Equal([2, 3, 2], pages);
        // Releases the button so that the static drag state does not stay active after the test.
        d.Input.MouseButtons[0] = false; d.Step();
    }

    [Fact]
    public void An_empty_slot_in_a_list_hands_a_vertical_swipe_to_the_list()
    {
        var b = new Bench();
        var c = b.At(b.C);
        Assert.Equal(1f, b.Scroll.VerticalNormalizedPosition, 3);
        b.Ui.Driver.Drag(c, c + new Vector2(0, -120), 10);
        // The list starts at 1. With 600 to scroll, 0.95 stands for 30 units of travel, well under
        // the 120 of the swipe, which leaves room for the distance used up before scrolling
        // begins.
        Assert.True(b.Scroll.VerticalNormalizedPosition < 0.95f, $"scrolled to {b.Scroll.VerticalNormalizedPosition}");
        Assert.Empty(b.Events);
    }

    /// <summary>
    /// Runs twice, ending the drag once by a drop and once by disabling the slot, since either end
    /// must carry out the postponed destruction.
    /// </summary>
    [Fact]
    public void A_detached_slot_stays_invisible_and_is_destroyed_when_its_drag_ends_either_way()
    {
        foreach (var endByDisable in new[] { false, true })
        {
            var b = new Bench();
            var d = b.Ui.Driver;
            var a = b.At(b.A);
            d.MoveTo(a);
            d.Input.MouseButtons[0] = true; d.Step();
            d.Input.MousePosition = a + new Vector2(60, 0); d.Step(2);
            // Called in mid-drag, this must keep the object alive, as it is still the source of
            // the drag; the alpha of 0 checked below shows it is hidden meanwhile.
            b.A.DetachAndDeferDestroyAfterDrag();
            d.Input.MousePosition = b.At(b.B); d.Step(2);
            Assert.Equal(0f, b.A.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
            if (endByDisable) b.A.SceneObject.SetActive(false);
            d.Input.MouseButtons[0] = false; d.Step(2);
            Assert.True(b.A.SceneObject.IsDestroyed, $"destroyed after {(endByDisable ? "disabling" : "the drop")}");
            // In the drop pass the detached slot must still deliver its item to B before it goes.
            if (!endByDisable) Assert.Contains("drop A on B", b.Events);
        }
    }

    /// <summary>
    /// The steps share one button and one player and build on each other, so their order matters.
    /// Held follows the finger that pressed first, while the press flag outlasts its release, so a
    /// quick tap is not lost. Losing focus, pausing or hiding the button clears both.
    /// </summary>
    [Fact]
    public void The_attack_hold_follows_one_primary_pointer_and_lets_go_on_losing_the_app()
    {
        var ui = new UiFixture();
        var runtime = ui.Host.Runtime;
        runtime.Enter();
        var hub = new SceneObject(runtime, "Hub").AddComponent<GameNetworkManager>();
        var player = new SceneObject(runtime, "LocalPlayer").AddComponent<PlayerMovement>();
        // The button is given no reference to the player; the test only registers the player as
        // the local one with the hub.
        hub.Entities.AdoptLocalPlayerObject(player.SceneObject);
        var hold = UiFixture.Box(ui.Root, "Attack", 100, 100, 100, 100).SceneObject.AddComponent<VelmoraAttackHold>();
        ui.Host.Step();
        PointerEventData P(int id, PointerButton button = PointerButton.Left) => new(null) { PointerId = id, Button = button };

        // (step, held afterwards, a fresh press waiting)
        (Action Step, bool Held, bool Press, string What)[] steps =
        [
            (() => hold.OnPointerDown(P(1, PointerButton.Right)), false, false, "a right press starts nothing"),
            (() => hold.OnPointerDown(P(1)), true, true, "the first finger holds"),
            (() => hold.OnPointerDown(P(2)), true, true, "a second finger changes nothing"),
            (() => hold.OnPointerUp(P(2)), true, true, "lifting the second does not release"),
            (() => hold.OnPointerUp(P(1)), false, true, "lifting the first releases; its press stays"),
            (() => hold.OnPointerDown(P(3)), true, true, "held again"),
            (() => runtime.NotifyFocus(false), false, false, "losing focus clears all attack input"),
            (() => runtime.NotifyFocus(true), false, false, "coming back does not resume"),
            (() => hold.OnPointerDown(P(4)), true, true, "held again"),
            (() => runtime.NotifyPause(true), false, false, "a pause clears it"),
            (() => hold.OnPointerDown(P(5)), true, true, "held again"),
            (() => hold.SceneObject.SetActive(false), false, false, "hiding the button clears it"),
        ];
        // No frame is stepped between the rows, so each check sees the direct effect of its own
        // call.
        foreach (var (step, held, press, what) in steps)
        {
            step();
            Assert.True(player.IsAttackHeld == held && player.HasAttackPress == press, what);
        }
    }
}
