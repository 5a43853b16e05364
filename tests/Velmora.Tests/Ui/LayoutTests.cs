/*
 * Checks UI layout from the pure rectangle solver up to the passes that decide which part of a
 * tree is laid out again. The tree tests build a few objects through UiFixture, step the host or
 * call UiSystem.EnsureLayout to settle pending layout, and then compare results with rectangles
 * worked out by hand. Rect is relative to the parent's top-left corner in canvas units, while
 * ScreenRect is in pixels, so the two differ by the canvas scale factor. The last two tests
 * compare how often sizes were read before and after a change, using CountingElement as the probe.
 */
using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Tests.Ui;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class LayoutTests
{
    // parent 400 x 300; anchors, pivot, position and size in the engine's y-down convention.
    public static TheoryData<float[], float[]> SolveCases => new()
    {
        // anchorMin, anchorMax, pivot, pos, size  ->  x, y, w, h
        { [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [10, 20, 100, 50] },
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], [150, 125, 100, 50] },
        { [1, 1, 1, 1, 1, 1, -5, -5, 50, 50], [345, 245, 50, 50] },
        { [0, 0, 1, 1, 0.5f, 0.5f, -10, -10, -40, -60], [10, 20, 360, 240] },
        { [0, 0, 1, 0, 0.5f, 0, 0, 10, -20, 40], [10, 10, 380, 40] },
        { [0.25f, 0, 0.75f, 1, 0, 1, 5, 0, 0, 0], [105, 0, 200, 300] },
        { [0.5f, 1, 0.5f, 1, 0.5f, 1, 0, -8, 32, 32], [184, 260, 32, 32] },
    };

    /// <summary>
    /// The size adds to the span between the anchors, and the pivot picks both the point in that
    /// span and the point of the rectangle placed there. In the fourth case the width is 400 - 40 =
    /// 360 and x is 0.5 * 400 - 10 - 0.5 * 360 = 10. Where both anchors coincide the span is zero,
    /// so the size is the plain width and height.
    /// </summary>
    [Theory]
    [MemberData(nameof(SolveCases))]
    public void Solver_places_rectangles_by_anchor_pivot_and_offset(float[] a, float[] expected)
    {
        var r = RectLayout.Solve(new Vector2(400, 300), new(a[0], a[1]), new(a[2], a[3]), new(a[4], a[5]), new(a[6], a[7]), new(a[8], a[9]));
        Assert.Equal(new RectF(expected[0], expected[1], expected[2], expected[3]), r);
    }

    // y-up anchors and offsets (left, bottom, right, top) in a 976 x 580 card.
    public static TheoryData<float[], float[]> YUpCases => new()
    {
        // a title strip along the top edge
        { [0, 1, 1, 1, 7, -64, -7, -5], [7, 5, 962, 59] },
        // a close key in the top-right corner
        { [1, 1, 1, 1, -44, -40, -12, -8], [932, 8, 32, 32] },
        // a rail down the left side
        { [0, 0, 0, 1, 14, 48, 181, -83], [14, 83, 167, 449] },
        // a status strip along the bottom
        { [0, 0, 1, 0, 24, 6, -24, 44], [24, 536, 928, 38] },
    };

    /// <summary>
    /// Left and bottom count from the lower anchor, right and top from the upper one, and the
    /// vertical axis is then flipped against the card's height. For the rail, y = 580 - (580 - 83)
    /// = 83 and the height is 580 - 83 - 48 = 449; mixing up top and bottom would give y = 48
    /// instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(YUpCases))]
    public void Y_up_placements_convert_in_one_place(float[] a, float[] expected)
    {
        var ui = new UiFixture();
        var card = UiFixture.Box(ui.Root, "Card", 0, 0, 976, 580);
        var child = UiObjects.Create("Child", card);
        child.PlaceYUp(new(a[0], a[1]), new(a[2], a[3]), a[4], a[5], a[6], a[7]);
        // Rect is read with no step in between, so the placement must be right as soon as PlaceYUp
        // has written it.
        var r = child.Rect;
        Assert.Equal(expected[0], r.X, 3);
        Assert.Equal(expected[1], r.Y, 3);
        Assert.Equal(expected[2], r.Width, 3);
        Assert.Equal(expected[3], r.Height, 3);
    }

    /// <summary>
    /// The factor is (w / rw)^(1 - match) * (h / rh)^match, so 0 follows the width alone and 1 the
    /// height alone. For 2560 x 1080 against 1920 x 1080 at 0.5 that is sqrt(1.3333 * 1) = 1.1547;
    /// a plain average would give 1.1667 and fail.
    /// </summary>
    [Theory]
    // screen, reference, match -> scale factor
    [InlineData(1280, 720, 1280, 720, 1f, 1f)]
    [InlineData(1920, 1080, 1280, 720, 1f, 1.5f)]
    [InlineData(2560, 1080, 1280, 720, 1f, 1.5f)]
    [InlineData(1280, 1024, 1280, 720, 1f, 1.4222223f)]
    [InlineData(1280, 720, 1920, 1080, 0.5f, 0.6666667f)]
    [InlineData(2560, 1080, 1920, 1080, 0.5f, 1.1547005f)]
    [InlineData(800, 1280, 1280, 720, 0f, 0.625f)]
    public void Scaler_blends_width_and_height_logarithmically(int w, int h, float rw, float rh, float match, float expected)
    {
        var ui = new UiFixture(w, h);
        var canvas = ui.MakeCanvas("Scaled", 1, rw, rh, match);
        var box = UiFixture.Box(canvas.Transform, "Box", 10, 20, 100, 50);
        ui.Host.Step();
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The root measures the screen in canvas units, so it takes the shape of the screen and
        // not of the reference: 2560 x 1080 at 1.5 gives about 1706.67 x 720.
        var root = ((RectTransform)canvas.Transform).Rect;
        Assert.Equal(w / expected, root.Width, 2);
        Assert.Equal(h / expected, root.Height, 2);
        // The box was placed in canvas units, so its pixels must be those numbers times the
        // factor.
        var s = box.ScreenRect;
        Assert.Equal(10 * expected, s.X, 3);
        Assert.Equal(50 * expected, s.Height, 3);
    }

    [Fact]
    public void Screen_change_moves_anchored_rectangles()
    {
        var ui = new UiFixture(1280, 720);
        var rt = UiObjects.Create("Corner", ui.Root);
        // Anchors and pivot all sit at the bottom-right, so the offset of -10 leaves a ten unit
        // margin: x = 1280 - 10 - 100 = 1170 and y = 720 - 10 - 40 = 670.
        rt.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(100, 40));
        ui.Host.Step();
        Assert.Equal(new RectF(1170, 670, 100, 40), rt.ScreenRect);
        ui.Host.Runtime.Screen.SetSize(1920, 1080);
        ui.Host.Step();
        // 1.5 x scale: the canvas is still 1280 x 720 units.
        Assert.Equal(new RectF(1755, 1005, 150, 60), rt.ScreenRect);
        // Corners run from the top-left down to the bottom-left, then to the bottom-right and the
        // top-right. Index 1 therefore has the larger y, 1005 + 60 = 1065, and index 3 the larger
        // x, 1755 + 150 = 1905. Code that indexes this span depends on that order.
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(1755, 1065, 0), corners[1]);
        Assert.Equal(new Vector3(1905, 1005, 0), corners[3]);
    }

    /// <summary>
    /// The group sizes the children while the fitter on the same object takes its height from the
    /// group's preferred height. That is padding, heights and one gap: 5 + 40 + 5 + 60 + 5 = 115.
    /// The content starts at height 0, so the result can only come from the fitter.
    /// </summary>
    [Fact]
    public void Vertical_group_pads_spaces_and_fits_its_content()
    {
        var ui = new UiFixture();
        var content = UiObjects.Create("Content", ui.Root);
        content.Set(Vector2.Zero, new Vector2(0, 0), Vector2.Zero, new Vector2(20, 30), new Vector2(200, 0));
        var g = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.Padding = RectOffset.All(5);
        g.Spacing = 5;
        g.ChildControlWidth = g.ChildControlHeight = true;
        g.ChildForceExpandWidth = true;
        g.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var a = UiObjects.Create("A", content); a.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        var b = UiObjects.Create("B", content); b.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60;
        var hidden = UiObjects.Create("Hidden", content); hidden.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 99;
        // An inactive child must take neither its height nor a gap. Once active it adds both, 115
        // + 5 + 99 = 219, which also shows that activation alone triggers a new layout.
        hidden.SceneObject.SetActive(false);
        ui.Host.Step();
        Assert.Equal(new RectF(5, 5, 190, 40), a.Rect);
        Assert.Equal(new RectF(5, 50, 190, 60), b.Rect);
        Assert.Equal(115, content.Rect.Height, 3);
        hidden.SceneObject.SetActive(true);
        ui.Host.Step();
        Assert.Equal(219, content.Rect.Height, 3);
    }

    /// <summary>
    /// The padding and the gap leave 300 - 20 - 10 = 270 for two children that prefer 50 each. With
    /// forced expansion the surplus of 170 is split evenly, 85 each, giving widths of 135 and a
    /// second x of 10 + 135 + 10 = 155.
    /// </summary>
    [Fact]
    public void Horizontal_group_shares_surplus_by_flexibility()
    {
        var ui = new UiFixture();
        var row = UiFixture.Box(ui.Root, "Row", 0, 0, 300, 50);
        var g = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new RectOffset(10, 10, 0, 0);
        g.Spacing = 10;
        var a = UiObjects.Create("A", row); a.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 50;
        var b = UiObjects.Create("B", row); b.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 50;
        ui.Host.Step();
        Assert.Equal(new RectF(10, 0, 135, 50), a.Rect);
        Assert.Equal(new RectF(155, 0, 135, 50), b.Rect);
        // Changing the group's own settings has to cause a layout too, without touching a child.
        // Working back from the right padding, b starts at 300 - 10 - 50 = 240 and a at 240 - 10 -
        // 50 = 180.
        g.ChildForceExpandWidth = false;
        g.ChildAlignment = TextAnchor.MiddleRight;
        ui.Host.Step();
        // No flexibility: the pair sits at the right, keeping its preferred widths.
        Assert.Equal(new RectF(180, 0, 50, 50), a.Rect);
        Assert.Equal(new RectF(240, 0, 50, 50), b.Rect);
    }

    [Fact]
    public void Grid_fills_rows_with_fixed_columns()
    {
        var ui = new UiFixture();
        var grid = UiFixture.Box(ui.Root, "Grid", 0, 0, 400, 400);
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 40);
        g.Spacing = new Vector2(10, 6);
        g.Padding = new RectOffset(4, 4, 2, 2);
        g.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        g.ConstraintCount = 3;
        grid.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Five cells in three columns leave the second row part filled. Cell 4 is at row 1, column
        // 1: x = 4 + (50 + 10) = 64 and y = 2 + (40 + 6) = 48. The fitter then shrinks the height
        // from 400 to two rows, while the width stays as set.
        var cells = Enumerable.Range(0, 5).Select(i => UiObjects.Create("C" + i, grid)).ToList();
        ui.Host.Step();
        Assert.Equal(new RectF(4, 2, 50, 40), cells[0].Rect);
        Assert.Equal(new RectF(124, 2, 50, 40), cells[2].Rect);
        Assert.Equal(new RectF(64, 48, 50, 40), cells[4].Rect);
        Assert.Equal(2 + 40 + 6 + 40 + 2, grid.Rect.Height, 3);
    }

    /// <summary>
    /// Enveloping covers the frame, so the height of 300 rules and the width of 600 overhangs by
    /// 100 on each side. Fitting stays inside, so the width of 400 rules and the height of 200
    /// leaves 50 above and below. The picture is centred in both cases.
    /// </summary>
    [Fact]
    public void Aspect_fitter_envelopes_the_parent()
    {
        var ui = new UiFixture();
        var frame = UiFixture.Box(ui.Root, "Frame", 0, 0, 400, 300);
        var pic = UiObjects.Create("Pic", frame);
        var f = pic.SceneObject.AddComponent<AspectRatioFitter>();
        f.AspectMode = AspectRatioFitter.Mode.EnvelopeParent;
        f.AspectRatio = 2f;
        ui.Host.Step();
        Assert.Equal(new RectF(-100, 0, 600, 300), pic.Rect);
        f.AspectMode = AspectRatioFitter.Mode.FitInParent;
        ui.Host.Step();
        Assert.Equal(new RectF(0, 50, 400, 200), pic.Rect);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_with_real_metrics()
    {
        var ui = new UiFixture();
        var t = UiFixture.Label(ui.Root, "Fit", "Ağaçlı yolda küçük şövalye", 0, 0, 120, 60);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 8;
        t.ResizeTextMaxSize = 40;
        ui.Host.Step();
        var size = t.ResolvedFontSize;
        // The range leaves out the limits 8 and 40, so a size that was merely clamped to a limit
        // cannot pass. The checks below then need this size to fit the 120 x 60 box and the next
        // one up to overflow it, which makes it the largest.
        Assert.InRange(size, 9, 39);
        var fits = t.Layout(size, 120);
        var bigger = t.Layout(size + 1, 120);
        Assert.True(fits.Height <= 60 && fits.Width <= 120);
        Assert.True(bigger.Height > 60 || bigger.Width > 120);
        // The preferred width is the measured width of the unwrapped line.
        var font = t.ResolvedFont!;
        Assert.Equal(font.MeasureWidth("Ağaçlı yolda küçük şövalye", 18), t.PreferredWidth, 3);
    }

    /// <summary>
    /// With the flag on, known tags style their runs and vanish from the text, while an unknown tag
    /// stays in it. With the flag off even a valid colour tag is plain text. Joining the runs must
    /// give back just what the player sees.
    /// </summary>
    [Fact]
    public void Rich_text_colours_runs_and_keeps_unknown_tags()
    {
        var runs = RichText.Parse("Seviye <color=#FF8000>42</color> <b>kalın</b> <x>", true);
        Assert.Equal("Seviye 42 kalın <x>", string.Concat(runs.Select(r => r.Text)));
        Assert.Equal(Color.FromBytes(255, 128, 0), runs.Single(r => r.Text == "42").Color);
        Assert.True(runs.Single(r => r.Text == "kalın").Bold);
        Assert.Equal("<color=red>x</color>", string.Concat(RichText.Parse("<color=red>x</color>", false).Select(r => r.Text)));
        // A player's name with markup stays literal inside a coloured run.
        var name = RichText.Escape("<color=red>Kötü</color>");
        var parsed = RichText.Parse("<color=#00FF00>" + name + "</color>", true);
        Assert.Single(parsed);
        Assert.Equal("‹color=red›Kötü‹/color›", parsed[0].Text);
    }

    /// <summary>Counts how often the layout passes ask its object for its sizes.</summary>
    private sealed class CountingElement : Component, ILayoutElement
    {
        public int Reads;
        public float MinWidth => -1;
        /// <summary>
        /// Only this getter counts, and one pass may call it more than once. The tests therefore
        /// compare counts before and after and never expect an exact number.
        /// </summary>
        public float PreferredWidth { get { Reads++; return 50; } }
        public float FlexibleWidth => -1;
        public float MinHeight => -1;
        public float PreferredHeight => 20;
        public float FlexibleHeight => -1;
        public int LayoutPriority => 1;
    }

    [Fact]
    public void Each_runtime_lays_out_only_after_its_own_changes()
    {
        var a = new UiFixture();
        var boxA = UiFixture.Box(a.Root, "A", 0, 0, 10, 10);
        var countA = boxA.SceneObject.AddComponent<CountingElement>();
        var b = new UiFixture();
        var countB = UiFixture.Box(b.Root, "B", 0, 0, 10, 10).SceneObject.AddComponent<CountingElement>();
        var uiA = UiSystem.For(a.Host.Runtime);
        var uiB = UiSystem.For(b.Host.Runtime);
        uiA.EnsureLayout();
        uiB.EnsureLayout();
        // The first layouts have run by now, so these values are the baseline; both probes must
        // have been read, or the comparisons below would prove nothing.
        var (readsA, readsB, versionB) = (countA.Reads, countB.Reads, uiB.LayoutVersion);
        Assert.True(readsA > 0 && readsB > 0);

        // Nothing changed: no pass.
        uiA.EnsureLayout();
        Assert.Equal(readsA, countA.Reads);

        // Both writes touch only the first runtime. The second is asked first, while the first
        // still has its change pending, so a dirty flag shared between runtimes would show up as
        // extra reads in countB.
        boxA.SizeDelta = new Vector2(30, 30);
        boxA.SceneObject.GetComponent<Image>()!.Enabled = false;
        Assert.Equal(versionB, uiB.LayoutVersion);
        uiB.EnsureLayout();
        Assert.Equal(readsB, countB.Reads);
        uiA.EnsureLayout();
        Assert.True(countA.Reads > readsA);
    }

    [Fact]
    public void A_change_lays_out_only_the_subtree_it_touches()
    {
        // A pass that failed inside a frame would only leave an error line.
        using var log = new TestLog();
        var ui = new UiFixture();
        var free = UiFixture.Box(ui.Root, "Free", 0, 0, 10, 10);
        var freeCount = free.SceneObject.AddComponent<CountingElement>();
        // A child that fits itself into the free rectangle: it resizes inside the rectangle's pass.
        var inside = UiObjects.Create("Inside", free);
        var aspect = inside.SceneObject.AddComponent<AspectRatioFitter>();
        aspect.AspectMode = AspectRatioFitter.Mode.FitInParent;
        aspect.AspectRatio = 2;
        var row = UiFixture.Box(ui.Root, "Row", 0, 100, 300, 40);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        var cell = UiFixture.Box(row, "Cell", 0, 0, 10, 10);
        var cellCount = cell.SceneObject.AddComponent<CountingElement>();
        var sibling = UiFixture.Box(row, "Sibling", 0, 0, 10, 10).SceneObject.AddComponent<CountingElement>();
        var bystander = UiFixture.Box(ui.Root, "Bystander", 0, 200, 10, 10).SceneObject.AddComponent<CountingElement>();
        var fittedRt = UiObjects.Create("Fitted", row);
        var fitted = fittedRt.SceneObject.AddComponent<Text>();
        fitted.Value = "Kısa";
        fitted.HorizontalOverflow = HorizontalWrapMode.Overflow;
        fittedRt.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var sys = UiSystem.For(ui.Host.Runtime);
        sys.EnsureLayout();
        // Each call returns a new snapshot, in the same order as the flags in the table below.
        int[] Reads() => [freeCount.Reads, cellCount.Reads, sibling.Reads, bystander.Reads];

        // (what changes, which of free, cell, sibling and bystander are read again)
        (string What, Action Change, bool[] Read)[] rows =
        [
            ("a free rectangle moves", () => free.AnchoredPosition += new Vector2(5, 0), [true, false, false, false]),
            ("a free rectangle grows", () => free.SizeDelta += new Vector2(20, 0), [true, false, false, false]),
            ("a layout group's child moves", () => cell.SizeDelta += new Vector2(4, 0), [false, true, true, false]),
            ("a layout group's child goes", () => SceneObject.Destroy(sibling.SceneObject), [false, true, false, false]),
            // The fitter resizes the cell inside the pass: that write is the pass's own, not a new change.
            ("a fitted child's content grows", () => { fitted.Value += " daha uzun"; }, [false, true, false, false]),
        ];
        // The rows share one tree and run in order, so each starts from what the earlier ones
        // left. The sibling is destroyed in the fourth row, and its count stays frozen in the
        // fifth.
        foreach (var (what, change, read) in rows)
        {
            var before = Reads();
            var (subtrees, wholes) = (sys.SubtreePasses, sys.WholePasses);
            change();
            ui.Host.Step();
            sys.EnsureLayout();
            var after = Reads();
            // Equality checks both directions: a marked element must be read again and an unmarked
            // one must not.
            for (var i = 0; i < read.Length; i++) Assert.True(read[i] == (after[i] > before[i]), $"{what}: element {i}");
            // Each change must be handled by subtree passes alone, so the number of whole passes
            // stays as it was.
            Assert.Equal(wholes, sys.WholePasses);
            Assert.True(sys.SubtreePasses > subtrees, what);
            // Settled: asking again lays out nothing.
            var settled = sys.SubtreePasses;
            sys.EnsureLayout();
            Assert.True(settled == sys.SubtreePasses, $"{what}: settled");
        }
        // The second row left the free rectangle at 30 x 10. At a ratio of 2 the height limits the
        // fit, so the child is 20 x 10.
        Assert.Equal(new Vector2(20, 10), inside.Size);
    }
}
