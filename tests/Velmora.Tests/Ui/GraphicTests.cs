/*
 * Drives UI graphics through a simulated frame and checks the draw commands that come out. Each
 * test builds a UiFixture, places components on its root, calls Host.Step and then reads
 * Host.DrawList. A property changed after a step shows up in the list only after another step, so
 * tests that alter a fill or overflow mode step again before they look. The cases cover filled
 * images, outline and shadow copies, text wrapping and a slider moved by the pointer.
 */
using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Tests.Ui;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class GraphicTests
{
    /// <summary>
    /// Sums half the absolute cross product of each vertex triple, so winding does not matter.
    /// Overlapping triangles count twice, which lets the exact area checks catch overlap as well as
    /// gaps.
    /// </summary>
    private static float Area(UiVertex[] v)
    {
        var a = 0f;
        for (var i = 0; i + 2 < v.Length; i += 3)
        {
            var p = v[i].Position; var q = v[i + 1].Position; var r = v[i + 2].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X)) / 2;
        }
        return a;
    }

    /// <summary>
    /// The amounts 0.25 on Radial360 and 0.5 on Radial180 and Radial90 have exact areas on a
    /// square. The 0.35 and 0.8 rows get only the bounds and texture checks.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, FillOrigin.Radial360Top, true, 0.25f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Radial360Top, false, 0.35f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Radial360Left, true, 0.8f)]
    [InlineData(FillMethod.Radial180, FillOrigin.Radial180Bottom, true, 0.5f)]
    [InlineData(FillMethod.Radial90, FillOrigin.BottomLeft, false, 0.5f)]
    public void Radial_fill_covers_its_share_of_a_square(FillMethod method, int origin, bool clockwise, float amount)
    {
        var ui = new UiFixture();
        var img = UiFixture.Box(ui.Root, "Veil", 100, 100, 80, 80).SceneObject.GetComponent<Image>()!;
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        ui.Host.Step();
        // Single also asserts that the fill produces exactly one triangle command.
        var tri = ui.Host.DrawList.Commands.Single(c => c.Kind == DrawKind.Triangles).Vertices!;
        // On a square the swept share of the angle is not the share of the area, except at these symmetric points; check bounds instead.
        var area = Area(tri);
        Assert.InRange(area, 0, 80 * 80 + 0.01f);
        foreach (var v in tri)
        {
            Assert.InRange(v.Position.X, 100 - 0.01f, 180.01f);
            Assert.InRange(v.Position.Y, 100 - 0.01f, 180.01f);
            // Texture u must grow linearly across the 80 units from x = 100, so the fill uncovers
            // the picture without squeezing it. A vertex at x = 140 needs u = 0.5.
            Assert.Equal((v.Position.X - 100) / 80, v.Uv.X, 3);
        }
        // The square's centre is (140, 140) and y grows downwards, so the top-right quadrant has x
        // from 140, y up to 140 and an area of 40 * 40 = 1600.
        if (method == FillMethod.Radial360 && amount == 0.25f)
        {
            // A quarter clockwise from the top is the top-right quadrant.
            Assert.Equal(1600, area, 1);
            Assert.All(tri, v => Assert.True(v.Position.X >= 139.99f && v.Position.Y <= 140.01f));
        }
        if (method == FillMethod.Radial180 && amount == 0.5f) Assert.Equal(3200, area, 1);
        // A 90 degree sweep from a corner is at 45 degrees when half done, which is the diagonal,
        // so half of 6400 is covered.
        if (method == FillMethod.Radial90) Assert.Equal(3200, area, 1);
    }

    [Fact]
    public void Horizontal_and_vertical_fills_crop_rect_and_texture_together()
    {
        var ui = new UiFixture();
        var tex = new Texture2D(10, 10);
        var img = UiFixture.Box(ui.Root, "Bar", 0, 0, 200, 20).SceneObject.GetComponent<Image>()!;
        img.Sprite = new Sprite(tex);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.25f;
        ui.Host.Step();
        var cmd = ui.Host.DrawList.Commands.Single(c => c.Kind == DrawKind.Texture);
        // A quarter of 200 is 50 units, and the texture is cut to the same quarter. If only the
        // rectangle shrank, the whole picture would be squashed into it.
        Assert.Equal(new RectF(0, 0, 50, 20), cmd.Rect);
        Assert.Equal(new RectF(0, 0, 0.25f, 1), cmd.Uv);
        img.FillMethod = FillMethod.Vertical;
        img.FillOrigin = FillOrigin.Bottom;
        ui.Host.Step();
        cmd = ui.Host.DrawList.Commands.Single(c => c.Kind == DrawKind.Texture);
        // Filling from the bottom keeps the lower edge fixed: 20 * 0.25 = 5 units high, starting
        // at 20 - 5 = 15. The texture window starts at 0.75 for the same reason.
        Assert.Equal(new RectF(0, 15, 200, 5), cmd.Rect);
        Assert.Equal(new RectF(0, 0.75f, 1, 0.25f), cmd.Uv);
    }

    [Fact]
    public void Outline_draws_four_copies_under_the_text_and_groups_fade_everything()
    {
        var ui = new UiFixture();
        var t = UiFixture.Label(ui.Root, "Name", "Kılıç", 10, 10, 200, 30);
        t.Color = Color.White;
        var o = t.SceneObject.AddComponent<Outline>();
        o.EffectColor = new Color(0, 0, 0, 0.9f);
        o.EffectDistance = new Vector2(1, 1);
        var shadow = t.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(2, 3);
        ui.Root.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        ui.Host.Step();
        var texts = ui.Host.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        // The outline's four copies in one command (its ring), the shadow's one, then the text.
        Assert.Equal(3, texts.Count);
        // The group's alpha multiplies the effect's own: 0.9 * 0.5 = 0.45. The white text below
        // ends at 1 * 0.5.
        Assert.Equal(0.45f, texts[0].Color.A, 3);
        var text = texts[2];
        Assert.Equal(new Color(1, 1, 1, 0.5f), text.Color);
        Assert.Null(text.Ring);
        Assert.Null(texts[1].Ring);
        Assert.Equal(new Vector2(2, 3), texts[1].Rect.Position - text.Rect.Position);
        var ring = Assert.IsType<Vector2>(texts[0].Ring);
        var first = texts[0].Rect.Position - text.Rect.Position;
        // A ring is the vector from the first copy to the one diagonally opposite, here (-2, -2)
        // from (1, 1). Using its x and y parts separately gives the two remaining corners.
        Vector2[] copies = [first, first + new Vector2(0, ring.Y), first + new Vector2(ring.X, 0), first + ring];
        Assert.Equal([new Vector2(1, 1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(-1, -1)], copies);
        Assert.Equal(0.5f, ui.Driver.ReadColor("Name").A, 3);
    }

    [Fact]
    public void Outline_copies_of_a_pixel_perfect_text_snap_as_each_copy_would_alone()
    {
        // A copy a fraction of a pixel away lands on a whole pixel either way; the ring's four
        // places must be where four separately drawn copies would land.
        foreach (var (x, d) in new[] { (10.2f, 0.73f), (10.5f, 0.73f), (10.9f, 1.1f), (11f, 0.5f), (10.3f, 2.6f) })
        {
            var ui = new UiFixture();
            ui.Root.SceneObject.GetComponent<Canvas>()!.PixelPerfect = true;
            var t = UiFixture.Label(ui.Root, "Name", "Ad", x, 10 + x, 200, 30);
            var o = t.SceneObject.AddComponent<Outline>();
            o.EffectDistance = new Vector2(d, -d);
            ui.Host.Step();
            var texts = ui.Host.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
            var ring = texts[0].Ring!.Value;
            var p = texts[0].Rect.Position;
            // The order matters: it has to match the order in which the shadows are added below,
            // because the two arrays are compared element by element.
            Vector2[] places = [p, p + new Vector2(0, ring.Y), p + new Vector2(ring.X, 0), p + ring];
            // The same text drawn as four shadows, one at each of the outline's offsets.
            var alone = new UiFixture();
            alone.Root.SceneObject.GetComponent<Canvas>()!.PixelPerfect = true;
            var u = UiFixture.Label(alone.Root, "Name", "Ad", x, 10 + x, 200, 30);
            foreach (var off in new[] { new Vector2(d, -d), new Vector2(d, d), new Vector2(-d, -d), new Vector2(-d, d) })
                u.SceneObject.AddComponent<Shadow>().EffectDistance = off;
            alone.Host.Step();
            // The four shadows are drawn before the text itself, so taking four commands leaves
            // the unshifted text out.
            var shadows = alone.Host.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).Take(4).Select(c => c.Rect.Position).ToArray();
            Assert.Equal(shadows, places);
        }
    }

    [Fact]
    public void Wrapping_breaks_at_words_and_truncates_below_the_rectangle()
    {
        var ui = new UiFixture();
        var t = UiFixture.Label(ui.Root, "Body", "bir iki üç dört beş altı yedi sekiz dokuz on", 0, 0, 90, 40, 16);
        ui.Host.Step();
        var layout = t.CurrentLayout();
        Assert.True(layout.Lines.Count > 2);
        // A line may be wider than 90 only if it holds a single word, since breaks happen at
        // spaces and not inside words.
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 90.01f || !l.Pieces[0].Text.Trim().Contains(' ')));
        // Only the lines that fit in 40 units are drawn.
        var drawn = ui.Host.DrawList.Commands.Count(c => c.Kind == DrawKind.Text);
        // Lines are 16 units high, so 40 units hold two whole lines and the third, ending at 48,
        // is dropped.
        Assert.Equal(2, drawn);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        ui.Host.Step();
        // The layout taken before the change still gives the right count, because the overflow
        // mode decides which lines are drawn and not where they break.
        Assert.Equal(layout.Lines.Count, ui.Host.DrawList.Commands.Count(c => c.Kind == DrawKind.Text));
        Assert.Equal(layout.Lines.Count * 16, t.PreferredHeight, 2);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_moves_its_fill()
    {
        var ui = new UiFixture();
        var bg = UiFixture.Box(ui.Root, "Volume", 100, 100, 200, 20);
        var fill = UiObjects.CreateStretched("Fill", bg);
        fill.SceneObject.AddComponent<Image>();
        var s = bg.SceneObject.AddComponent<Slider>();
        s.FillRect = fill;
        s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        ui.Driver.ClickAt(new Vector2(160, 110));
        // The track runs from x = 100 to 300, so 160 is 60 / 200 = 0.3 of the range, which is 3.
        Assert.Equal(3, s.Value);
        ui.Driver.Drag(new Vector2(150, 110), new Vector2(290, 110), 4);
        // Releasing at 290 gives 190 / 200 * 10 = 9.5, and WholeNumbers rounds it to 10, which
        // also stretches the fill over the full track.
        Assert.Equal(10, s.Value);
        Assert.Equal(new RectF(0, 0, 200, 20), fill.Rect);
        s.SetValueWithoutNotify(5);
        Assert.Equal(100, fill.Rect.Width, 3);
        // The silent set to 5 resized the fill but reached no listener, so the last value seen is
        // still the 10 from the drag.
        Assert.Equal(10, seen[^1]);
    }
}
