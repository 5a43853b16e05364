/*
 * Checks how canvas settings reach what gets drawn: pixel snapping, and the reference pixels per
 * unit that size sprites. Each test builds a fixture, adds graphics, steps the host and reads the
 * rectangles back from its draw list. Values that need no drawing, such as preferred width, are
 * read before the step.
 */
using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Tests.Ui;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class CanvasSettingsTests
{
    private static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-3f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pixel_perfect_canvases_draw_on_whole_pixels_nested_ones_too(bool pixelPerfect)
    {
        // 600 / 720 pixels per unit: every edge below falls between pixels.
        var ui = new UiFixture(1000, 600);
        ui.Canvas.PixelPerfect = pixelPerfect;
        var plain = UiFixture.Box(ui.Root, "Plain", 10, 10, 101, 33);
        var tex = new Texture2D(30, 30);
        var sliced = UiFixture.Box(ui.Root, "Sliced", 50.5f, 100.3f, 201, 77).SceneObject.GetComponent<Image>()!;
        sliced.Sprite = new Sprite(tex, border: SpriteBorder.All(7));
        sliced.Type = ImageType.Sliced;
        var inner = UiObjects.Create("Inner", ui.Root);
        inner.SceneObject.AddComponent<Canvas>();
        UiFixture.Label(inner, "Caption", "Çıkış", 13.7f, 300.2f, 200, 30);
        ui.Host.Step();
        var cmds = ui.Host.DrawList.Commands;
        // At 5/6 scale the right edge is 111 × 5/6 = 92.5 and the bottom 35.8. The expected 85 and
        // 28 come from edges snapped to 93 and 36 less the origin at 8; rounding the width alone
        // (84.2) would give 84.
        Assert.Equal(pixelPerfect ? new RectF(8, 8, 85, 28) : plain.ScreenRect, cmds.First(c => c.Kind == DrawKind.FillRect).Rect);
        var slices = cmds.Where(c => c.Kind == DrawKind.Texture).ToList();
        Assert.Equal(9, slices.Count);
        var text = cmds.Single(c => c.Kind == DrawKind.Text);
        var edges = slices.SelectMany(c => new[] { c.Rect.X, c.Rect.Y, c.Rect.XMax, c.Rect.YMax }).Append(text.Rect.X).Append(text.Rect.Y).ToList();
        // The unsnapped case proves that the chosen positions do fall between pixels, so the
        // snapped case cannot pass by luck.
        if (pixelPerfect) Assert.All(edges, e => Assert.True(Whole(e), $"{e} is not a whole pixel"));
        else Assert.Contains(edges, e => !Whole(e));
    }

    [Fact]
    public void Sprites_size_themselves_by_the_root_scalers_reference_pixels_per_unit()
    {
        var ui = new UiFixture();
        var scaler = ui.Canvas.GetComponent<CanvasScaler>()!;
        scaler.ReferencePixelsPerUnit = 50;
        scaler.DynamicPixelsPerUnit = 2;
        var nested = UiObjects.Create("Nested", ui.Root);
        var inner = nested.SceneObject.AddComponent<Canvas>();
        // Sorting on its own does not make a nested canvas a root: it still takes its scale
        // settings from the outer one.
        inner.OverrideSorting = true;
        Assert.Same(ui.Canvas, inner.RootCanvas);
        Assert.Same(ui.Canvas, ui.Canvas.RootCanvas);
        Assert.Equal(50, inner.ReferencePixelsPerUnit);

        var img = UiFixture.Box(nested, "Icon", 0, 0, 10, 10).SceneObject.GetComponent<Image>()!;
        img.Sprite = new Sprite(new Texture2D(64, 32), pixelsPerUnit: 100);
        // 64 pixels × 50 / 100 = 32 units, and the ratio 100 / 50 is the 2 pixels per unit read
        // below.
        Assert.Equal(32, img.PreferredWidth, 3);
        img.SetNativeSize();
        Assert.Equal(new Vector2(32, 16), img.RectTransform.Size);
        Assert.Equal(2, img.PixelsPerUnit, 3);

        // Twice the reference pixels per unit: a 10-pixel border covers 20 units.
        scaler.ReferencePixelsPerUnit = 200;
        img.Sprite = new Sprite(new Texture2D(64, 32), border: SpriteBorder.All(10), pixelsPerUnit: 100);
        img.Type = ImageType.Sliced;
        // Leaves room for two 20-unit borders each way, so the corner slice keeps its full size.
        img.RectTransform.SizeDelta = new Vector2(100, 60);
        ui.Host.Step();
        var first = ui.Host.DrawList.Commands.First(c => c.Kind == DrawKind.Texture);
        Assert.Equal(new Vector2(20, 20), first.Rect.Size);
        Assert.Equal(2, scaler.DynamicPixelsPerUnit);
    }
}
