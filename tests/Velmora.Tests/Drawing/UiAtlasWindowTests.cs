using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Tests.Support;
using Xunit.Abstractions;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Tests.Drawing;

/// <summary>
/// The UI drawn from the host's shared atlas pages must look exactly as drawn from each picture's
/// and each font's own texture: every picture in its place with its edges, a part of a picture,
/// plain shapes between pictures, text in two sizes with Turkish letters, turned text, and pictures
/// whose pixels change or that come and go until the pages are full.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(nameof(Velmora.Client.Ui.Kit.VelmoraWindowStack))]
public class UiAtlasWindowTests(ITestOutputHelper output)
{
    private const int Width = 640, Height = 360;

    /// <summary>A picture of its own pattern: hard edges and a gradient, so a shifted or wrongly framed cell shows.</summary>
    private static Texture2D Picture(int w, int h, int seed, string name)
    {
        var t = new Texture2D(w, h, name: name);
        Paint(t, seed);
        return t;
    }

    private static void Paint(Texture2D t, int seed)
    {
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var edge = x == 0 || y == 0 || x == t.Width - 1 || y == t.Height - 1;
                t.SetPixel(x, y, edge ? new Color(1, 1, (seed % 3) / 2f)
                    : new Color((x * 7 + seed * 40) % 256 / 255f, (y * 11 + seed * 70) % 256 / 255f, (seed * 53 % 256) / 255f, (x + y) % 5 == 0 ? 0.5f : 1f));
            }
        t.Apply();
    }

    /// <summary>A white disc on a clear square: a shaped mask's picture.</summary>
    private static Texture2D Disc()
    {
        var shape = new Texture2D(32, 32, name: "disc");
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
                shape.SetPixel(x, y, (x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f) < 200 ? Color.White : new Color(1, 1, 1, 0));
        shape.Apply();
        return shape;
    }

    private static RectTransform Place(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var r = UiObjects.Create(name, parent);
        r.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return r;
    }

    private static RawImage Raw(RectTransform canvas, Texture2D tex, float x, float y, float w, float h)
    {
        var raw = Place(canvas, tex.Name, x, y, w, h).SceneObject.AddComponent<RawImage>();
        raw.Texture = tex;
        return raw;
    }

    private static void Label(RectTransform canvas, string text, float x, float y, int size, float turn = 0)
    {
        var r = Place(canvas, "Label", x, y, 300, size * 1.6f);
        if (turn != 0) r.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
        var t = r.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = new Color(0.95f, 0.85f, 0.4f);
    }

    private (Texture2D Shot, int Draws, int Held, long Triangles) Draw(bool atlas, string name, Action<RectTransform, FrameSteps> scene, int frames, int forgetAfter = 1800, bool batch = true, bool lines = true)
    {
        var runtime = new Runtime();
        runtime.Enter();
        var canvas = UiObjects.Create("Canvas");
        canvas.SceneObject.AddComponent<Canvas>();
        var steps = new SceneObject("Steps").AddComponent<FrameSteps>();
        scene(canvas, steps);
        var path = Path.Combine(RepoPaths.ArtifactDir, $"ui-atlas-{name}-{(atlas ? "atlas" : "own")}{(batch ? "" : "-immediate")}{(lines ? "" : "-glyphs")}.png");
        var host = new RaylibHost(runtime, new RaylibHostOptions
        {
            Width = Width, Height = Height, HiddenWindow = true, TargetFrameRate = 100000, Frames = frames, ScreenshotPath = path, UiAtlas = atlas, UiBatch = batch, UiTextLines = lines,
        }) { ForgetUnusedTexturesAfterFrames = forgetAfter };
        var held = 0;
        steps.At[frames - 1] = () => { held = host.TexturesHeld; LinesHeld = host.TextLinesHeld; };
        Assert.Equal(0, host.Run());
        output.WriteLine("Screenshot: " + path);
        return (Texture2D.Decode(File.ReadAllBytes(path), "shot")!, host.LastDrawCalls, held, host.LastDrawn.Triangles);
    }

    /// <summary>Whole text lines on their page in the last frame of the last <see cref="Draw"/>.</summary>
    private int LinesHeld { get; set; }

    private static int Differing(Texture2D a, Texture2D b, float by)
    {
        var differ = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > by) differ++;
            }
        return differ;
    }

    private static int Lit(Texture2D shot)
    {
        var lit = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var p = shot.GetPixel(x, y);
                if (p.R + p.G + p.B > 0.3f) lit++;
            }
        return lit;
    }

    [SkippableFact]
    public void Pictures_shapes_and_text_from_the_atlas_look_as_from_their_own_textures_in_a_few_draws()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        Skip.If(UiFonts.Default == null, "no system font to draw text with");
        using var log = new TestLog(output);
        void Scene(RectTransform canvas, FrameSteps _)
        {
            var sizes = new (int W, int H)[] { (1, 1), (7, 5), (16, 16), (32, 24), (64, 64), (200, 30), (512, 40) };
            for (var i = 0; i < 24; i++)
            {
                var (w, h) = sizes[i % sizes.Length];
                // Drawn larger than they are, so bilinear filtering reaches each cell's frame.
                Raw(canvas, Picture(w, h, i, $"pic{i}"), 8 + i % 8 * 78, 200 + i / 8 * 50, 70, 44);
                // A plain shape between every two pictures.
                Place(canvas, "Shape", 8 + i % 8 * 78, 196 + i / 8 * 50, 70, 3).SceneObject.AddComponent<Image>().Color = new Color(0.3f, 0.6f, 0.9f);
            }
            // A part of a picture, mirrored: its neighbours on the page must not bleed in.
            Raw(canvas, Picture(40, 40, 30, "part"), 8, 140, 60, 50).UvRect = new RectF(0.75f, 0.25f, -0.5f, 0.5f);
            // Too big for the pages: it keeps its own texture, drawn between the others.
            Raw(canvas, Picture(600, 20, 31, "wide"), 80, 160, 300, 20);
            Label(canvas, "Çağrı Şimşek: İğne ığdır öğün ÜÖ 1234", 80, 120, 18);
            Label(canvas, "Küçük yazı ğüşıöç ĞÜŞİÖÇ", 80, 100, 11);
            Label(canvas, "Dönük yazı", 420, 40, 20, 0.4f);
        }
        var own = Draw(false, "scene", Scene, 6);
        var atlas = Draw(true, "scene", Scene, 6);
        Assert.True(Lit(own.Shot) > 30000, $"only {Lit(own.Shot)} pixels drawn");
        // Glyph edges that fall exactly between two texels may round the other way on a larger
        // texture; a glyph or picture out of place differs in hundreds of pixels.
        var slightly = Differing(own.Shot, atlas.Shot, 0.04f);
        var clearly = Differing(own.Shot, atlas.Shot, 0.5f);
        Assert.True(slightly < 400 && clearly < 30, $"{slightly} pixels differ, {clearly} clearly");
        // 24 pictures, a font and the shapes: one draw each at every change without the atlas.
        Assert.True(own.Draws > 40, $"{own.Draws} draws from own textures");
        Assert.True(atlas.Draws <= 6, $"{atlas.Draws} draws from the atlas");
    }

    [SkippableFact]
    public void Changing_and_coming_and_going_pictures_on_full_pages_still_draw_their_latest_pixels()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        const int frames = 40;
        void Scene(RectTransform canvas, FrameSteps steps)
        {
            // Changes twice (refreshed on its page) and every frame (soon given its own texture).
            var twice = Picture(30, 30, 1, "twice");
            var always = Picture(30, 30, 2, "always");
            Raw(canvas, twice, 10, 10, 60, 60);
            Raw(canvas, always, 80, 10, 60, 60);
            for (var f = 2; f < frames - 2; f++)
            {
                var seed = f;
                steps.At[f] = () =>
                {
                    Paint(always, seed);
                    if (seed is 5 or 20) Paint(twice, seed);
                };
            }
            // Two sets of 40 large pictures: together more than the pages hold. The first goes
            // away, then the second needs its room.
            RawImage[] Set(int seed, float y) => Enumerable.Range(0, 40)
                .Select(i => Raw(canvas, Picture(200, 200, seed + i, $"big{seed + i}"), 150 + i % 20 * 24, y + i / 20 * 30, 22, 26)).ToArray();
            var first = Set(100, 100);
            var second = Set(200, 200);
            foreach (var r in second) r.SceneObject.SetActive(false);
            steps.At[6] = () =>
            {
                foreach (var r in first) r.SceneObject.SetActive(false);
                foreach (var r in second) r.SceneObject.SetActive(true);
            };
            // The second time round the first set comes back, its cells long gone.
            steps.At[24] = () => { foreach (var r in first) r.SceneObject.SetActive(true); };
        }
        var own = Draw(false, "churn", Scene, frames, forgetAfter: 8);
        var atlas = Draw(true, "churn", Scene, frames, forgetAfter: 8);
        Assert.True(Lit(own.Shot) > 20000, $"only {Lit(own.Shot)} pixels drawn");
        var differ = Differing(own.Shot, atlas.Shot, 0.04f);
        Assert.True(differ < 20, $"{differ} pixels differ");
        // Each shown picture has one GPU copy, on a page or its own, and the gone ones none.
        Assert.Equal(own.Held, atlas.Held);
    }

    [SkippableFact]
    public void Batched_quads_keep_the_draw_order_clips_and_masks_of_immediate_drawing()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        Skip.If(UiFonts.Default == null, "no system font to draw text with");
        using var log = new TestLog(output);
        void Scene(RectTransform canvas, FrameSteps _)
        {
            // Overlapping pictures that change texture at every step (page, own, page, own): a
            // run drawn out of turn shows in the overlaps.
            Raw(canvas, Picture(600, 20, 1, "wideA"), 10, 10, 300, 40);
            Raw(canvas, Picture(30, 30, 2, "small"), 40, 20, 80, 50);
            Raw(canvas, Picture(600, 20, 3, "wideB"), 70, 40, 200, 30);
            Place(canvas, "Over", 100, 30, 60, 50).SceneObject.AddComponent<Image>().Color = new Color(0.9f, 0.2f, 0.3f, 0.7f);
            Label(canvas, "Üstteki yazı ğüşİ", 20, 30, 16);
            // A clip whose content spills out on every side, then a picture after it that must not be clipped.
            var clip = Place(canvas, "Clip", 340, 20, 120, 60);
            clip.SceneObject.AddComponent<RectMask2D>();
            Raw(clip, Picture(40, 40, 4, "clipped"), -30, -15, 180, 90);
            Label(clip, "Kesilen uzun bir satır yazı", -20, 20, 18);
            Raw(canvas, Picture(20, 20, 5, "after"), 480, 20, 40, 40);
            // A shaped mask (its own shader, drawn through immediate mode) between batched draws.
            var shape = Disc();
            var masked = Place(canvas, "Shaped", 20, 110, 100, 100);
            var maskImage = masked.SceneObject.AddComponent<Image>();
            maskImage.Sprite = new Sprite(shape);
            masked.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
            Raw(masked, Picture(30, 30, 6, "inside"), -10, -10, 120, 120);
            Place(canvas, "AfterMask", 60, 150, 100, 20).SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.8f, 0.3f);
            // A radial fill (triangles with texture coordinates) and turned text over pictures.
            var radial = Place(canvas, "Radial", 160, 110, 90, 90).SceneObject.AddComponent<Image>();
            radial.Sprite = new Sprite(Picture(32, 32, 7, "radial"));
            radial.Type = ImageType.Filled;
            radial.FillAmount = 0.62f;
            Raw(canvas, Picture(600, 20, 8, "wideC"), 200, 150, 150, 30);
            Label(canvas, "Dönük yazı", 280, 110, 20, 0.4f);
            // A row that switches texture at every picture without overlapping: drawn out of turn, in two runs.
            var rowWide = Picture(600, 20, 9, "rowWide");
            for (var i = 0; i < 12; i++)
                Raw(canvas, i % 2 == 0 ? Picture(12, 12, 10 + i, "row" + i) : rowWide, 20 + i * 30, 320, 26, 26);
            // Enough glyphs to fill more than one vertex buffer's first size.
            for (var i = 0; i < 12; i++) Label(canvas, "Çok satırlı bir sohbet penceresi gibi ğüşıöç " + i, 360, 110 + i * 16, 12);
        }
        var immediate = Draw(true, "order", Scene, 6, batch: false);
        var batched = Draw(true, "order", Scene, 6);
        Assert.True(Lit(immediate.Shot) > 20000, $"only {Lit(immediate.Shot)} pixels drawn");
        var differ = Differing(immediate.Shot, batched.Shot, 0.02f);
        Assert.True(differ < 10, $"{differ} pixels differ");
        // (The text, drawn from its page of whole lines, is a texture more among the pictures.)
        Assert.True(batched.Draws + 6 <= immediate.Draws, $"{batched.Draws} draws batched, {immediate.Draws} immediate");
        // Spilled content stays inside its clip; the picture after the clip and the bar after the mask are not cut.
        var background = immediate.Shot.GetPixel(335, 50);
        Assert.True(batched.Shot.GetPixel(335, 50).R < 0.2f && background.R < 0.2f, "the clip let content out");
        Assert.True(Lit(batched.Shot, 482, 22, 36, 36) > 1000, "the picture after the clip is missing");
        Assert.True(Lit(batched.Shot, 125, 152, 30, 16) > 400, "the bar after the mask is missing");
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Outlined_text_batched_as_one_quad_a_glyph_looks_as_its_four_copies(bool pixelPerfect)
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        Skip.If(UiFonts.Default == null, "no system font to draw text with");
        using var log = new TestLog(output);
        Text Outlined(RectTransform canvas, string text, float x, float y, int size, Color edge, float by, float turn = 0)
        {
            var r = Place(canvas, "Outlined", x, y, 300, size * 1.6f);
            if (turn != 0) r.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
            var t = r.SceneObject.AddComponent<Text>();
            t.Value = text;
            t.FontSize = size;
            t.SupportRichText = true;
            t.Color = new Color(1, 1, 1, 0.95f);
            var o = r.SceneObject.AddComponent<Outline>();
            o.EffectColor = edge;
            o.EffectDistance = new Vector2(by, -by);
            return t;
        }
        void Scene(RectTransform canvas, FrameSteps _)
        {
            canvas.SceneObject.GetComponent<Canvas>()!.PixelPerfect = pixelPerfect;
            // Pictures with bright edges fill the atlas round the glyphs: a copy reading past its
            // cell would pick their pixels up.
            for (var i = 0; i < 6; i++) Raw(canvas, Picture(24 + i * 9, 18 + i * 5, 60 + i, "near" + i), 10 + i * 100, 300, 90, 50);
            Raw(canvas, Picture(64, 64, 70, "under"), 300, 10, 320, 120);
            // Name plates at the game's widths (a fraction of a pixel snaps either way), over the
            // dark background and over a picture.
            Outlined(canvas, "Kurt Lv.12 ğüşİıöç", 10, 10, 13, new Color(0, 0, 0, 0.82f), 0.73f);
            Outlined(canvas, "Deniz <color=#ffcc33>[Lonca]</color>", 310, 20, 16, new Color(0, 0, 0, 0.95f), 1.1f);
            Outlined(canvas, "Yaban Domuzu", 310, 70, 24, new Color(0.1f, 0.3f, 0.9f, 0.7f), 1.6f);
            // A wide, coloured, see-through edge; a small one; text in italics and turned (drawn as copies).
            Outlined(canvas, "Kalın kenar 1234", 10, 60, 28, new Color(0.9f, 0.2f, 0.1f, 0.6f), 3f);
            Outlined(canvas, "küçük yazı", 10, 120, 9, new Color(0, 0, 0, 1), 0.6f);
            Outlined(canvas, "<i>eğik</i> ve düz", 10, 150, 18, new Color(0, 0.5f, 0, 0.9f), 1f);
            Outlined(canvas, "Dönük ad", 200, 170, 18, new Color(0, 0, 0, 0.9f), 1f, 0.3f);
            for (var i = 0; i < 5; i++) Outlined(canvas, "Sohbet satırı " + i + " ğüş", 360, 150 + i * 18, 12, new Color(0, 0, 0, 0.8f), 0.9f);
        }
        var copies = Draw(true, pixelPerfect ? "ring-pixel" : "ring", Scene, 6, batch: false);
        var rings = Draw(true, pixelPerfect ? "ring-pixel" : "ring", Scene, 6);
        Assert.True(Lit(copies.Shot) > 15000, $"only {Lit(copies.Shot)} pixels drawn");
        // Blended once instead of four times: the 8-bit rounding of each step is all that may differ.
        var differ = Differing(copies.Shot, rings.Shot, 0.03f);
        Assert.True(differ < 10, $"{differ} pixels differ");
        Assert.True(rings.Triangles * 2 < copies.Triangles, $"{rings.Triangles} triangles batched, {copies.Triangles} as copies");
    }

    [SkippableFact]
    public void A_row_of_buttons_with_outlined_labels_over_them_draws_in_a_few_runs_in_its_order()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        Skip.If(UiFonts.Default == null, "no system font to draw text with");
        using var log = new TestLog(output);
        void Scene(RectTransform canvas, FrameSteps _)
        {
            // Each button's picture, then its label's outline and letters, partly over it: the
            // next button must still come under its own label, over nothing of the one before.
            for (var i = 0; i < 10; i++)
            {
                Raw(canvas, Picture(24, 24, 80 + i % 3, "button" + i), 10 + i * 60, 40, 56, 56);
                var r = Place(canvas, "Caption" + i, 14 + i * 60, 80, 48, 24);
                var t = r.SceneObject.AddComponent<Text>();
                t.Value = "Tuş " + i;
                t.FontSize = 14;
                t.Color = Color.White;
                var o = r.SceneObject.AddComponent<Outline>();
                o.EffectColor = new Color(0, 0, 0, 0.9f);
                o.EffectDistance = new Vector2(1, -1);
            }
        }
        var immediate = Draw(true, "buttons", Scene, 6, batch: false);
        var batched = Draw(true, "buttons", Scene, 6);
        Assert.True(Lit(immediate.Shot) > 10000, $"only {Lit(immediate.Shot)} pixels drawn");
        var differ = Differing(immediate.Shot, batched.Shot, 0.03f);
        Assert.True(differ < 10, $"{differ} pixels differ");
        // The pictures, the outlines and the letters: a run each, not two more a button.
        Assert.True(batched.Draws <= 6, $"{batched.Draws} draws");
    }

    [SkippableFact]
    public void Text_lines_drawn_whole_from_their_page_look_as_drawn_glyph_by_glyph()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        Skip.If(UiFonts.Default == null, "no system font to draw text with");
        using var log = new TestLog(output);
        const int frames = 8;
        Text Line(RectTransform parent, string text, float x, float y, int size, Color color)
        {
            var t = Place(parent, "Line", x, y, 320, size * 1.6f).SceneObject.AddComponent<Text>();
            t.Value = text;
            t.FontSize = size;
            t.SupportRichText = true;
            t.Color = color;
            return t;
        }
        void Edge(Text t, Color edge, float by)
        {
            var o = t.SceneObject.AddComponent<Outline>();
            o.EffectColor = edge;
            o.EffectDistance = new Vector2(by, -by);
        }
        void Scene(RectTransform canvas, FrameSteps steps)
        {
            // Lines between pixels, in two sizes, over a picture and over the background.
            Raw(canvas, Picture(64, 64, 90, "under"), 300, 10, 320, 110);
            Line(canvas, "Çağrı Şimşek: İğne ığdır öğün ÜÖ 1234", 10.3f, 10.6f, 18, new Color(0.95f, 0.85f, 0.4f));
            Line(canvas, "Küçük yazı ğüşıöç ĞÜŞİÖÇ", 310.55f, 40.2f, 11, Color.White);
            Line(canvas, "Yarı saydam <color=#66ccff>renkli</color> yazı", 10.8f, 40.4f, 14, new Color(1, 1, 1, 0.5f));
            // Outlines: opaque and see-through edges (their copies overlap with their opacity).
            Edge(Line(canvas, "Lv 30 Defne", 10.25f, 70.75f, 16, Color.White), new Color(0, 0, 0, 0.9f), 1f);
            Edge(Line(canvas, "Kalın kenar 1234", 310.4f, 80.1f, 24, new Color(1, 0.9f, 0.6f)), new Color(0.9f, 0.2f, 0.1f, 0.6f), 2.5f);
            // A name plate that moves every frame, and a line whose text changes every frame.
            var moving = Line(canvas, "Yürüyen Kurt", 10, 110, 14, Color.White);
            Edge(moving, new Color(0, 0, 0, 0.8f), 1f);
            var counter = Line(canvas, "0", 200, 110, 14, Color.White);
            for (var f = 1; f < frames; f++)
            {
                var at = f;
                steps.At[f] = () =>
                {
                    moving.RectTransform.AnchoredPosition = new Vector2(10 + at * 7.3f, 110 + at * 0.37f);
                    counter.Value = (at * 37).ToString();
                };
            }
            // Clipped, and inside a shaped mask.
            var clip = Place(canvas, "Clip", 340, 150, 120, 40);
            clip.SceneObject.AddComponent<RectMask2D>();
            Line(clip, "Kesilen uzun bir satır yazı", -20.5f, 8.3f, 18, Color.White);
            var shape = Disc();
            var masked = Place(canvas, "Shaped", 20, 150, 100, 100);
            masked.SceneObject.AddComponent<Image>().Sprite = new Sprite(shape);
            masked.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
            Line(masked, "Maskeli yazı", 0, 40, 16, new Color(0.4f, 1, 0.4f));
            // A chat's worth of lines, the last one across the bottom edge of the screen.
            for (var i = 0; i < 12; i++) Edge(Line(canvas, "Sohbet satırı " + i + " ğüşıöç", 360.4f, 200.6f + i * 13.6f, 11, Color.White), new Color(0, 0, 0, 0.8f), 0.8f);
        }
        var glyphs = Draw(true, "lines", Scene, frames, lines: false);
        var whole = Draw(true, "lines", Scene, frames);
        Assert.True(Lit(glyphs.Shot) > 8000, $"only {Lit(glyphs.Shot)} pixels drawn");
        // Blended once onto the page and once onto the screen: the 8-bit rounding of each step is all that may differ.
        var differ = Differing(glyphs.Shot, whole.Shot, 0.03f);
        Assert.True(differ < 10, $"{differ} pixels differ");
        // The lines that stayed the same came from the page; the moving plate and the counter did not.
        // Each still line, each coloured run of one and each outline on its own: 34 here.
        Assert.InRange(LinesHeld, 30, 36);
        Assert.True(whole.Triangles * 3 < glyphs.Triangles, $"{whole.Triangles} triangles with whole lines, {glyphs.Triangles} glyph by glyph");
    }

    [SkippableTheory]
    [InlineData(8, 0f)]
    [InlineData(9, 0.5f)]
    [InlineData(10, 0.25f)]
    [InlineData(11, 0f)]
    [InlineData(11, 0.5f)]
    [InlineData(13, 0.75f)]
    [InlineData(16, 0.5f)]
    [InlineData(17, 0f)]
    public void Small_text_keeps_the_thin_strokes_of_its_letters(int size, float phase)
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        Skip.If(UiFonts.Default == null, "no system font to draw text with");
        using var log = new TestLog(output);
        var shot = Draw(true, $"small-{size}-{phase * 100:0}", (canvas, _) => Label(canvas, "H", 20 + phase, 20 + phase, size), 3).Shot;
        // The two stems of the H are the columns lit over most of its height; the bar between them
        // must show in every column in between about as bright as the stems, or the label reads "II".
        var lit = new List<int>();
        var peak = new List<float>();
        for (var x = 10; x < 60; x++)
        {
            var (n, brightest) = (0, 0f);
            for (var y = 10; y < 60; y++)
            {
                var p = shot.GetPixel(x, y);
                var b = p.R + p.G + p.B;
                if (b > 0.45f) n++;
                brightest = MathF.Max(brightest, b);
            }
            lit.Add(n);
            peak.Add(brightest);
        }
        var tallest = lit.Max();
        Assert.True(tallest >= size / 2, $"no stem drawn ({tallest} pixels high)");
        var stems = Enumerable.Range(0, lit.Count).Where(i => lit[i] >= tallest * 0.7f).ToList();
        Assert.True(stems[^1] - stems[0] >= 2, "the stems are not apart");
        var stem = stems.Max(i => peak[i]);
        for (var i = stems[0] + 1; i < stems[^1]; i++)
            Assert.True(peak[i] >= stem * 0.5f, $"column {i + 10} between the stems is {peak[i]:0.00} against the stems' {stem:0.00} at {size} px");
    }

    private static int Lit(Texture2D shot, int x0, int y0, int w, int h)
    {
        var lit = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                var p = shot.GetPixel(x, y);
                if (p.R + p.G + p.B > 0.3f) lit++;
            }
        return lit;
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pictures_whose_copy_went_after_upload_draw_the_same_and_come_back_from_their_source(bool onAtlas)
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        const int frames = 40;
        var let = new List<Texture2D>();
        var heldAfterUpload = new List<bool>();
        // Small ones for the pages, one too wide for them; shown, hidden until their GPU copies and
        // cells are gone, then shown again: the second upload reads the source.
        var sizes = new (int W, int H)[] { (7, 5), (16, 16), (64, 64), (200, 30), (600, 20) };
        Action<RectTransform, FrameSteps> Scene(bool sourced) => (canvas, steps) =>
        {
            var shown = new List<RawImage>();
            for (var i = 0; i < sizes.Length; i++)
            {
                var (w, h, seed, name) = (sizes[i].W, sizes[i].H, 40 + i, $"let{i}");
                var tex = Picture(w, h, seed, name);
                if (sourced) let.Add(tex.WithPixelSource(() => Picture(w, h, seed, name).Pixels));
                shown.Add(Raw(canvas, tex, 10 + i % 3 * 200, 20 + i / 3 * 120, i == 4 ? 600 : 150, 90));
            }
            // Its file went while the copy was let go: it shows nothing, never stale bytes.
            if (sourced) shown.Add(Raw(canvas, Picture(32, 32, 9, "lost").WithPixelSource(() => null), 420, 150, 150, 90));
            steps.At[3] = () => heldAfterUpload.AddRange(let.Select(t => t.HasPixels));
            steps.At[6] = () => shown.ForEach(r => r.SceneObject.SetActive(false));
            steps.At[24] = () => shown.ForEach(r => r.SceneObject.SetActive(true));
        };
        var kept = Draw(onAtlas, "kept", Scene(false), frames, forgetAfter: 8);
        var released = Draw(onAtlas, "released", Scene(true), frames, forgetAfter: 8);
        Assert.Equal(Enumerable.Repeat(false, sizes.Length), heldAfterUpload);
        Assert.True(Lit(kept.Shot) > 40000, $"only {Lit(kept.Shot)} pixels drawn");
        Assert.Equal(0, Differing(kept.Shot, released.Shot, 0.02f));
        Assert.Equal(1, log.Count("[Texture] 'lost' could not be read again"));
    }
}
