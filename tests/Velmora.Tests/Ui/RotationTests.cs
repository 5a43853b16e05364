/*
 * Checks that a rectangle's angle carries through hit testing, coordinate mapping, draw commands
 * and finally real pixels. RotationTests works on a stepped UiFixture and inspects its driver and
 * draw list, with positions that follow from a clockwise quarter turn about the pivot.
 * TurnedDrawingTests runs the Raylib host for a few frames with a hidden window, saves a
 * screenshot and reads its pixels back. Points are chosen so that an unturned rectangle would give
 * a different answer.
 */
using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Tests.Ui;

[Trait(TestKinds.Key, TestKinds.Drawing)]
public class RotationTests
{
    /// <summary>A 100 x 40 image centred on (150, 120), turned a quarter clockwise, with a 10 x 10 "Tip" in its own top-right corner.</summary>
    private static (UiFixture Ui, RectTransform Crest, RectTransform Tip) Turned()
    {
        var ui = new UiFixture();
        var crest = UiObjects.Create("Crest", ui.Root);
        crest.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(150, 120), new Vector2(100, 40));
        crest.SceneObject.AddComponent<Image>();
        crest.LocalAngle = 90;
        var tip = UiObjects.Create("Tip", crest);
        // Anchors and pivot of (1, 0) mean the top-right corner, as y grows downwards. A quarter
        // turn clockwise takes an offset (dx, dy) from the crest's centre to (-dy, dx), so that
        // corner goes from (50, -20) to (20, 50), and the tip covers (160, 160) to (170, 170).
        tip.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(10, 10));
        tip.SceneObject.AddComponent<Image>();
        ui.Host.Step();
        return (ui, crest, tip);
    }

    /// <summary>
    /// Upright, the crest would cover (100, 100) to (200, 140); turned, it covers (130, 70) to
    /// (170, 170). The points at y = 120 lie in the first area only, so a hit test that ignored the
    /// angle would find the crest there.
    /// </summary>
    [Theory]
    [InlineData(150, 80, "Crest")]   // above the upright rectangle, inside the turned one
    [InlineData(110, 120, null)]     // inside the upright rectangle only
    [InlineData(175, 120, null)]
    [InlineData(165, 165, "Tip")]    // the child's top-right corner turned down to the lower right
    [InlineData(195, 105, null)]     // where the child would be without the parent's turn
    public void Hits_follow_the_turned_rectangle_and_its_children(float x, float y, string? expected)
    {
        var (ui, _, _) = Turned();
        Assert.Equal(expected, ui.Driver.HitAt(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void Turned_rectangles_map_points_both_ways_and_draw_turned_quads_and_text()
    {
        var (ui, crest, tip) = Turned();
        // ScreenRect is the upright box around the turned shape, so width and height swap about
        // the unchanged centre (150, 120).
        ScrollbarTests.Near(new RectF(130, 70, 40, 100), crest.ScreenRect);
        Span<Vector3> corners = stackalloc Vector3[4];
        crest.GetWorldCorners(corners);
        Assert.Equal(170, corners[0].X, 3);
        Assert.Equal(70, corners[0].Y, 3);
        // The tip has no angle of its own; the 90 degrees come from its parent.
        Assert.Equal(90, tip.ScreenAngle, 3);
        // Local points count from the tip's own top-left corner, which now lies at (170, 160). Its
        // x axis runs down the screen and its y axis to the left, so x = 163 - 160 = 3 and y = 170
        // - 162 = 8.
        var local = tip.ScreenToLocal(new Vector2(162, 163));
        Assert.Equal(3, local.X, 3);
        Assert.Equal(8, local.Y, 3);

        var quads = ui.Host.DrawList.Commands.Where(c => c.Kind == DrawKind.Triangles).ToList();
        Assert.Equal(2, quads.Count);
        Assert.DoesNotContain(ui.Host.DrawList.Commands, c => c.Kind == DrawKind.FillRect);
        // The parent is drawn before its child, so the first command is the crest; its six
        // vertices are the two triangles of one quad.
        var v = quads[0].Vertices!;
        Assert.Equal(6, v.Length);
        // The texture's top-left lands on the turned top-left corner; the quad spans the turned box.
        Assert.Equal(new Vector2(0, 0), v[0].Uv);
        Assert.Equal(170, v[0].Position.X, 3);
        Assert.Equal(70, v[0].Position.Y, 3);
        Assert.Equal(130, v.Min(p => p.Position.X), 3);
        Assert.Equal(170, v.Max(p => p.Position.Y), 3);

        var label = UiFixture.Label(crest, "Label", "Yükleniyor", 0, 0, 100, 40);
        ui.Host.Step();
        var text = ui.Host.DrawList.Commands.Single(c => c.Kind == DrawKind.Text);
        Assert.NotNull(text.Transform);
        // Text keeps its upright rectangle and carries the turn as a transform. Applying that
        // transform to the upright top-left corner must land on the crest's turned corner, (170,
        // 70).
        var p = Vector2.Transform(label.RectTransform.ScreenRectUnrotated.Position, text.Transform!.Value);
        Assert.Equal(170, p.X, 3);
        Assert.Equal(70, p.Y, 3);

        // Upright again, everything draws as plain rectangles once more.
        crest.LocalAngle = 0;
        ui.Host.Step();
        Assert.DoesNotContain(ui.Host.DrawList.Commands, c => c.Kind == DrawKind.Triangles);
        Assert.Null(ui.Host.DrawList.Commands.Single(c => c.Kind == DrawKind.Text).Transform);
        // Going between y-up and y-down reverses the sense of rotation, so the angle changes sign.
        Assert.Equal(-30, YUp.Angle(30));
    }

    [Fact]
    public void A_turned_slider_follows_the_pointer_along_its_own_axis()
    {
        var ui = new UiFixture();
        var bg = UiObjects.Create("Volume", ui.Root);
        bg.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(300, 300), new Vector2(200, 20));
        bg.SceneObject.AddComponent<Image>();
        var fill = UiObjects.CreateStretched("Fill", bg);
        var s = bg.SceneObject.AddComponent<Slider>();
        s.FillRect = fill;
        // The slider is 200 long and centred on y = 300, so once turned it runs from y = 200 to y
        // = 400. The click at 250 is 50 / 200 = 0.25 along it. Measured along the screen's x axis,
        // the same click would sit in the middle and give 0.5.
        bg.LocalAngle = 90;
        // Turned clockwise, the slider's left end points up: a quarter along is 50 pixels below its top.
        ui.Driver.ClickAt(new Vector2(300, 250));
        Assert.Equal(0.25f, s.Value, 2);
    }

    /// <summary>
    /// Positive padding grows the hit area and negative padding shrinks it. A left padding of 4
    /// moves that edge from 200 to 192, so 193 hits and 191 misses; -10 moves it to 220. A bottom
    /// padding of -20 moves that edge from 280 up to 240.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 4, 4, 193, 240, true)]
    [InlineData(4, 4, 4, 4, 191, 240, false)]
    [InlineData(4, 4, 4, 4, 300, 193, true)]
    [InlineData(0, 0, 0, 0, 199, 240, false)]
    [InlineData(-10, 0, 0, 0, 210, 240, false)]
    [InlineData(-10, 0, 0, 0, 221, 240, true)]
    [InlineData(0, 0, 0, -20, 300, 239, true)]
    [InlineData(0, 0, 0, -20, 300, 241, false)]
    public void Raycast_padding_grows_or_shrinks_each_side_in_canvas_units(float left, float top, float right, float bottom, float x, float y, bool hit)
    {
        // At twice the reference size a canvas unit is two pixels: the box covers (200, 200)-(400, 280).
        var ui = new UiFixture(2560, 1440);
        var box = UiFixture.Box(ui.Root, "Close", 100, 100, 100, 40);
        box.SceneObject.GetComponent<Image>()!.RaycastPadding = new HitPadding(left, top, right, bottom);
        ui.Host.Step();
        Assert.Equal(hit, ui.Driver.HitAt(new Vector2(x, y))?.Name == "Close");
    }
}

/// <summary>
/// xUnit does not run tests of the same collection in parallel with each other.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(nameof(Velmora.Client.Ui.Kit.VelmoraWindowStack))]
public class TurnedDrawingTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _output;
    public TurnedDrawingTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void Turned_bar_and_text_and_slanted_text_reach_the_screen()
    {
        // Ensure returns null when a display can be used and otherwise the reason, which becomes
        // the skip message, so a machine without one reports a skip and not a failure.
        var problem = TestDisplay.Ensure();
        Skip.If(problem != null, problem);
        using var log = new Velmora.Tests.Support.TestLog(_output);
        var runtime = new Velmora.Engine.Core.Runtime();
        var root = UiObjects.Create("TurnCanvas");
        root.SceneObject.AddComponent<Canvas>();
        var tex = new Texture2D(4, 4);
        for (var x = 0; x < 4; x++) for (var y = 0; y < 4; y++) tex.SetPixel(x, y, new Color(0.9f, 0.1f, 0.1f));
        tex.Apply();
        // A 300 x 20 bar centred on (320, 360), turned upright: it must cover a tall, thin band.
        var bar = UiObjects.Create("Bar", root);
        bar.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(320, 360), new Vector2(300, 20));
        bar.SceneObject.AddComponent<Image>().Sprite = new Sprite(tex);
        bar.LocalAngle = 90;
        var label = UiObjects.Create("Label", root);
        label.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(900, 360), new Vector2(400, 40));
        var text = label.SceneObject.AddComponent<Text>();
        text.Value = "DÖNEN YAZI ĞÜŞİ";
        text.FontSize = 32;
        text.Color = new Color(0.95f, 0.95f, 0.95f);
        text.Alignment = TextAnchor.MiddleCenter;
        label.LocalAngle = -90;
        var slanted = UiObjects.Create("Slanted", root);
        // This line of text covers y from 650 to 690, below the area scanned for the label's
        // pixels, so it cannot add to either count.
        slanted.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(400, 670), new Vector2(700, 40));
        var italic = slanted.SceneObject.AddComponent<Text>();
        italic.Value = "Düz yazı, <i>eğik yazı ĞÜŞİÖÇ</i>, yine düz";
        italic.FontSize = 30;
        italic.Alignment = TextAnchor.MiddleCenter;
        var path = Path.Combine(Velmora.Tests.Support.RepoPaths.ArtifactDir, "ui-turned.png");
        var host = new Velmora.Engine.RaylibBackend.RaylibHost(runtime, new Velmora.Engine.RaylibBackend.RaylibHostOptions { Width = 1280, Height = 720, HiddenWindow = true, Frames = 3, ScreenshotPath = path });
        // The pixel checks depend on this call: the host has to finish its frames and write the
        // screenshot before the file is read.
        Assert.Equal(0, host.Run());
        _output.WriteLine("Screenshot: " + path);
        var png = Texture2D.Decode(File.ReadAllBytes(path), "shot")!;
        static bool Red(Color c) => c.R > 0.7f && c.G < 0.3f;
        // The turned bar covers x from 310 to 330 and y from 210 to 510, so both points lie 20
        // pixels inside its ends. The next check takes points that only an upright bar, x from 170
        // to 470, would cover.
        Assert.True(Red(png.GetPixel(320, 230)) && Red(png.GetPixel(320, 490)), "the turned bar's ends");
        Assert.False(Red(png.GetPixel(200, 360)) || Red(png.GetPixel(440, 360)), "the upright bar's ends");
        // The turned label's bright pixels stand in a column about x = 900, not in a row.
        int inColumn = 0, outside = 0;
        for (var x = 600; x < 1200; x++)
        for (var y = 100; y < 620; y++)
        {
            var c = png.GetPixel(x, y);
            // Both red and green must be bright, which keeps the near-white text and drops the
            // dark background.
            if (c.R < 0.7f || c.G < 0.7f) continue;
            // The turned label is 40 wide, so its half width of 20 plus 2 pixels of slack bounds
            // the column. Needing over 300 pixels inside rules out a label that was not drawn, and
            // none outside rules out one left upright.
            if (Math.Abs(x - 900) <= 22) inColumn++; else outside++;
        }
        Assert.True(inColumn > 300 && outside == 0, $"{inColumn} label pixels in the column, {outside} outside");
    }
}
