using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;

namespace Velmora.Tests.Ui;

/// <summary>
/// What the draw list shares between frames and between graphics so that a steady frame builds
/// nothing: laid-out texts by value and look, a radial fill's arrays, the order of draw sources;
/// and a camera's picture handed to the backend instead of its pixels.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class SharedDrawingTests
{
    [Fact]
    public void Texts_of_one_value_and_look_share_a_layout_and_any_difference_lays_out_anew()
    {
        var ui = new UiFixture();
        var a = UiFixture.Label(ui.Root, "A", "4,2", 0, 0, 80, 30, 16);
        var b = UiFixture.Label(ui.Root, "B", "4,2", 100, 0, 80, 30, 16);
        ui.Host.Step();
        Assert.Same(a.CurrentLayout(), b.CurrentLayout());
        // A countdown that comes back to a value finds its layout again.
        var first = a.CurrentLayout();
        a.Value = "4,1";
        ui.Host.Step();
        Assert.Equal("4,1", a.CurrentLayout().Lines[0].Pieces[0].Text);
        a.Value = "4,2";
        ui.Host.Step();
        Assert.Same(first, a.CurrentLayout());
        // Each of these changes what is laid out: none may reuse the first layout.
        var changes = new Action<Text>[]
        {
            t => t.FontSize = 17,
            t => t.FontStyle = FontStyle.Bold,
            t => t.LineSpacing = 1.5f,
            t => t.SupportRichText = false,
        };
        foreach (var change in changes)
        {
            var c = UiFixture.Label(ui.Root, "C", "<b>4,2</b>", 0, 40, 80, 30, 16);
            var plain = UiFixture.Label(ui.Root, "Plain", "<b>4,2</b>", 0, 80, 80, 30, 16);
            ui.Host.Step();
            Assert.Same(plain.CurrentLayout(), c.CurrentLayout());
            change(c);
            ui.Host.Step();
            Assert.NotSame(plain.CurrentLayout(), c.CurrentLayout());
            SceneObject.Destroy(c.SceneObject);
            SceneObject.Destroy(plain.SceneObject);
        }
        // Tags read or not: the same characters lay out differently.
        var raw = UiFixture.Label(ui.Root, "Raw", "<b>4,2</b>", 0, 120, 200, 30, 16);
        raw.SupportRichText = false;
        ui.Host.Step();
        Assert.Equal("<b>4,2</b>", raw.CurrentLayout().Lines[0].Pieces[0].Text);
    }

    [Fact]
    public void The_layout_cache_stays_bounded_and_keeps_what_is_still_in_use()
    {
        var ui = new UiFixture();
        var kept = UiFixture.Label(ui.Root, "Kept", "Sohbet", 0, 0, 200, 30);
        var stream = UiFixture.Label(ui.Root, "Stream", "", 0, 40, 200, 30);
        ui.Host.Step();
        var cache = UiSystem.For(ui.Host.Runtime).TextLayouts;
        var keptLayout = kept.Layout(kept.FontSize, 200);
        for (var i = 0; i < TextLayoutCache.Capacity * 3; i++)
        {
            stream.Value = "Satır " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            stream.Layout(stream.FontSize, 200);
            // Asked for now and then, as a drawn text is after a change around it.
            if (i % 500 == 0) Assert.Same(keptLayout, kept.Layout(kept.FontSize, 200));
            Assert.InRange(cache.Count, 0, 2 * TextLayoutCache.Capacity);
        }
        Assert.Same(keptLayout, kept.Layout(kept.FontSize, 200));
    }

    [Fact]
    public void A_radial_fill_keeps_its_arrays_and_its_shadow_draws_where_the_shadow_is()
    {
        var ui = new UiFixture();
        var img = UiFixture.Box(ui.Root, "Veil", 100, 100, 80, 80).SceneObject.GetComponent<Image>()!;
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = FillOrigin.Radial360Top;
        img.FillAmount = 0.6f;
        ui.Host.Step();
        var before = ui.Host.DrawList.Commands.Single(c => c.Kind == DrawKind.Triangles).Vertices!;
        // Draining through the same corners refills the same array.
        img.FillAmount = 0.55f;
        ui.Host.Step();
        Assert.Same(before, ui.Host.DrawList.Commands.Single(c => c.Kind == DrawKind.Triangles).Vertices);
        img.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(5, 5);
        ui.Host.Step();
        var fans = ui.Host.DrawList.Commands.Where(c => c.Kind == DrawKind.Triangles).Select(c => c.Vertices!).ToList();
        Assert.Equal(2, fans.Count);
        // The shadow's copy sits 5 units lower and further right, not on top of the graphic.
        Assert.Equal(fans[1][0].Position + new Vector2(5, 5), fans[0][0].Position);
        Assert.All(fans[0], v => Assert.InRange(v.Position.X, 104.99f, 185.01f));
    }

    private sealed class Source(int order, string name, List<string> log) : IDrawSource
    {
        public int DrawOrder { get; set; } = order;
        public void Draw(DrawList list) => log.Add(name);
    }

    [Fact]
    public void Draw_sources_draw_by_order_equal_orders_as_added_and_a_changed_order_counts_next_frame()
    {
        var runtime = new Runtime();
        var log = new List<string>();
        var sources = new[] { new Source(5, "a", log), new Source(1, "b", log), new Source(5, "c", log), new Source(-2, "d", log), new Source(1, "e", log) };
        foreach (var s in sources) runtime.AddDrawSource(s);
        var list = new DrawList();
        runtime.BuildDrawList(list);
        Assert.Equal(["d", "b", "e", "a", "c"], log);
        log.Clear();
        sources[0].DrawOrder = -5;
        runtime.RemoveDrawSource(sources[3]);
        runtime.BuildDrawList(list);
        Assert.Equal(["a", "b", "e", "c"], log);
    }

    [Fact]
    public void A_raw_image_hands_the_camera_picture_itself_to_the_list_upright_or_turned()
    {
        var ui = new UiFixture();
        var target = new RenderTexture(64, 32, "Preview");
        var rt = UiObjects.Create("Preview", ui.Root);
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 20), new Vector2(200, 100));
        var raw = rt.SceneObject.AddComponent<RawImage>();
        raw.RenderTexture = target;
        raw.UvRect = new RectF(0.25f, 0, 0.5f, 1);
        ui.Host.Step();
        var cmd = ui.Host.DrawList.Commands.Single(c => c.Kind is DrawKind.RenderTexture or DrawKind.Texture);
        Assert.Equal(DrawKind.RenderTexture, cmd.Kind);
        Assert.Same(target, cmd.Target);
        Assert.Equal((new RectF(10, 20, 200, 100), new RectF(0.25f, 0, 0.5f, 1)), (cmd.Rect, cmd.Uv));
        // Headless nothing is read back: the list holds the texture, not its pixels.
        Assert.Null(target.Readback);
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        ui.Host.Step();
        var turned = ui.Host.DrawList.Commands.Single(c => c.Kind == DrawKind.Triangles);
        Assert.Same(target, turned.Target);
        Assert.Null(turned.Texture);
        Assert.Equal(6, turned.Vertices!.Length);
        Assert.Equal(new Vector2(0.25f, 0), turned.Vertices[0].Uv);
    }
}
