/*
 * Resolves a picture name to a texture for the interface: packaged bytes win, otherwise a
 * generator paints the picture, and the result is cached by name. LoadTexture takes the lock on
 * the cache and hands over to LoadLocked, which tries the cache, the packaged lookup and the
 * generator in that order. Register adds generators and borders under the same lock. A generator
 * makes a Painter, fills signed-distance shapes from back to front, since later fills blend over
 * earlier ones, and converts the canvas with ToTexture. The glyph and classic atlases put many
 * small drawings on one canvas by limiting each fill to its own rectangle.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Client.Ui.Kit;

/// <summary>
/// The window art of the kit, drawn in code: packaged pictures win when present (a designer can
/// drop a PNG under Resources/ForgeHUD or Resources/ClassicWindowsUI), otherwise the generated
/// stand-in of that name is used. Everything is cached for the run. Main thread only.
/// </summary>
public static class VelmoraUiArt
{
    /// <summary>
    /// Keys are resource names without an extension and compare by ordinal, so case matters. Each
    /// call of a generator paints a new texture; only the cache in LoadLocked keeps it from being
    /// painted again.
    /// </summary>
    private static readonly Dictionary<string, Func<Texture2D>> Generators = new(StringComparer.Ordinal)
    {
        ["ForgeHUD/BronzeSurface"] = () => Panel(64, 16, 11, Hex(60, 45, 33), Hex(39, 29, 22), Hex(170, 130, 81), Hex(231, 203, 151, 70)),
        ["ForgeHUD/BronzeKey"] = () => Panel(48, 14, 8, Hex(132, 95, 58), Hex(84, 59, 37), Hex(214, 172, 110), Hex(255, 232, 190, 90)),
        ["ForgeHUD/Button"] = () => Rounded(32, 14, 12, Color.White, null),
        ["ForgeHUD/Panel"] = () => Rounded(48, 16, 12, Color.White, null),
        ["ForgeHUD/ButtonEdge"] = () => Rounded(32, 14, 12, null, Color.White),
        ["ForgeHUD/PanelEdge"] = () => Rounded(48, 16, 12, null, Color.White),
        ["ForgeHUD/BronzeMedal"] = () => Disc(64, Hex(150, 108, 64), Hex(80, 56, 35), Hex(224, 186, 124), 3f),
        ["ForgeHUD/BronzeStick"] = () => Disc(64, Hex(120, 86, 52), Hex(70, 50, 32), Hex(214, 172, 110), 2f),
        ["ForgeHUD/BronzeDial"] = () => Disc(96, Hex(70, 52, 36, 220), Hex(40, 30, 22, 220), Hex(170, 130, 81), 4f),
        ["ForgeHUD/CompassRim"] = () => Ring(128, Hex(190, 150, 95), 6f),
        ["ForgeHUD/Bezel"] = () => Rounded(48, 16, 10, null, Hex(214, 172, 110), 4f),
        ["ForgeHUD/Gauge"] = Gauge,
        ["ForgeHUD/HudGlyphs"] = Glyphs,
        ["ClassicWindowsUI/Atlas"] = ClassicAtlas,
    };

    /// <summary>
    /// A border has to cover the curved corner, or stretching would distort it. ForgeHUD/Button is
    /// inset 1 pixel with radius 12, so its curve ends at 13, inside the border of 14, and 4 of its
    /// 32 pixels are left to stretch. The gauge starts at x = 1 with radius 5, so its curve ends
    /// exactly at 6. Change radius and border together.
    /// </summary>
    private static readonly Dictionary<string, SpriteBorder> Borders = new(StringComparer.Ordinal)
    {
        ["ForgeHUD/BronzeSurface"] = SpriteBorder.All(16),
        ["ForgeHUD/BronzeKey"] = SpriteBorder.All(14),
        ["ForgeHUD/Button"] = SpriteBorder.All(14),
        ["ForgeHUD/Panel"] = SpriteBorder.All(16),
        ["ForgeHUD/ButtonEdge"] = SpriteBorder.All(14),
        ["ForgeHUD/PanelEdge"] = SpriteBorder.All(16),
        ["ForgeHUD/Bezel"] = SpriteBorder.All(16),
        ["ForgeHUD/Gauge"] = new SpriteBorder(6, 0, 6, 0),
    };

    /// <summary>
    /// Doubles as the lock object for loading and registering. A stored null is an answer too:
    /// neither a file nor a generator was found, and the name isn't looked up again until Register
    /// removes that entry or the cache is cleared.
    /// </summary>
    private static readonly Dictionary<string, Texture2D?> Textures = new(StringComparer.Ordinal);

    /// <summary>Lets other screens add generated stand-ins for their own packaged pictures.</summary>
    public static void Register(string name, Func<Texture2D> generator, SpriteBorder border = default)
    {
        // Under the cache's lock: pictures may be painted on a pool thread meanwhile (the launcher's, at start).
        lock (Textures)
        {
            // Registering a name again replaces its generator, but a live texture already in the
            // cache stays in use, since only a cached null is dropped below. An empty border
            // leaves an earlier entry in Borders as it was.
            Generators[name] = generator;
            if (!border.IsEmpty) Borders[name] = border;
            // A look-up before this found nothing: the name has a picture now.
            if (Textures.TryGetValue(name, out var had) && had == null) Textures.Remove(name);
        }
    }

    /// <summary>The nine-slice border a generated picture is drawn for (none for packaged files).</summary>
    public static SpriteBorder BorderOf(string name) => Borders.GetValueOrDefault(name);

    /// <summary>
    /// True means only that a generator exists. LoadLocked asks for packaged bytes first, so the
    /// texture in use under this name may still come from a file.
    /// </summary>
    public static bool IsGenerated(string name) => Generators.ContainsKey(name);

    /// <summary>A packaged texture by name (no extension), or the generated one; null when neither exists.</summary>
    public static Texture2D? LoadTexture(string name, PackagedResourcesLookup? resources = null)
    {
        // The lock is held through lookup, decoding and painting, so two threads asking for the
        // same name get one texture and the second waits for the first. The resources argument
        // counts only on a cache miss; a cached name is returned whatever lookup is passed.
        lock (Textures) return LoadLocked(name, resources);
    }

    /// <summary>
    /// The caller must hold the lock on Textures, because this both reads and writes the cache.
    /// </summary>
    private static Texture2D? LoadLocked(string name, PackagedResourcesLookup? resources)
    {
        // A cached null passes this test and is returned as it is; a destroyed texture fails it
        // and is loaded afresh below.
        if (Textures.TryGetValue(name, out var t) && t is not { IsDestroyed: true }) return t;
        // This runtime's lookup, kept for reading the picture again later, from whatever thread.
        var lookup = resources ?? CurrentResources(Runtime.Current);
        var bytes = lookup(name);
        // Bytes that decode to null count the same as no bytes, so the generator further down
        // still gets its turn.
        t = bytes != null ? Texture2D.Decode(bytes, name) : null;
        // A packaged file gives the same pixels again, so the drawing side need not keep them twice.
        if (t != null) t.WithPixelSource(() => lookup(name) is { } again ? Texture2D.Decode(again, name)?.Pixels : null);
        else if (Generators.TryGetValue(name, out var gen)) t = gen();
        // Replaces the name the generator gave, often an empty one, with the full key: the glyph
        // atlas is made as HudGlyphs and ends up as ForgeHUD/HudGlyphs.
        if (t != null) t.Name = name;
        Textures[name] = t;
        return t;
    }

    /// <summary>
    /// Takes a name without extension and returns the file's bytes, or null when there is none,
    /// which sends LoadLocked on to the generator.
    /// </summary>
    public delegate byte[]? PackagedResourcesLookup(string name);

    /// <summary>
    /// The runtime is captured as an argument, so a later re-read uses the same one even if
    /// Runtime.Current has changed. With no runtime the lookup yields null and generated pictures
    /// are used.
    /// </summary>
    private static PackagedResourcesLookup CurrentResources(Runtime? runtime) => name => runtime?.Resources.LoadBytes(name);

    /// <summary>Forgets every loaded picture (tests).</summary>
    public static void ResetForTests() { lock (Textures) Textures.Clear(); }

    // ---- Painting ---------------------------------------------------------------------------

    private static Color Hex(byte r, byte g, byte b, byte a = 255) => Color.FromBytes(r, g, b, a);

    /// <summary>Anti-aliased shapes on a float canvas: each shape is a signed distance (negative inside).</summary>
    private sealed class Painter
    {
        /// <summary>
        /// Four floats per pixel (red, green, blue, alpha), row after row, starting fully
        /// transparent. Colour is not multiplied by alpha, which is why Fill divides by the
        /// resulting alpha.
        /// </summary>
        private readonly float[] _px;
        public readonly int W, H;

        public Painter(int w, int h) { W = w; H = h; _px = new float[w * h * 4]; }

        /// <summary>
        /// Blends a shape over what is already there, so the order of calls is the order of layers.
        /// The rectangle includes x0 and y0 but excludes x1 and y1, and a negative end means the
        /// full canvas. It is not clipped, so it must lie within the canvas.
        /// </summary>
        public void Fill(Func<Vector2, float> sdf, Func<Vector2, Color> color, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
        {
            if (x1 < 0) x1 = W; if (y1 < 0) y1 = H;
            for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                // Samples the pixel's centre; without the half-pixel shift shapes would sit off by
                // half a pixel.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Turns distance into coverage over a one-pixel ramp: -0.5 or less gives 1, 0
                // gives 0.5, and 0.5 or more gives 0. This works only if the shape function
                // measures in canvas pixels.
                var cov = Math.Clamp(0.5f - sdf(p), 0f, 1f);
                if (cov <= 0) continue;
                var c = color(p);
                var a = c.A * cov;
                var i = (y * W + x) * 4;
                var da = _px[i + 3];
                // Source-over blending. On an empty pixel, a = 0.5 gives oa = 0.5 and the colour
                // comes out unchanged, c.R * 0.5 / 0.5, so soft edges don't darken. On an opaque
                // pixel, oa stays 1 and the colours mix half and half.
                var oa = a + da * (1 - a);
                // A fully transparent colour on an empty pixel would otherwise divide zero by
                // zero.
                if (oa <= 0) continue;
                _px[i] = (c.R * a + _px[i] * da * (1 - a)) / oa;
                _px[i + 1] = (c.G * a + _px[i + 1] * da * (1 - a)) / oa;
                _px[i + 2] = (c.B * a + _px[i + 2] * da * (1 - a)) / oa;
                _px[i + 3] = oa;
            }
        }

        public void Fill(Func<Vector2, float> sdf, Color color, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1) => Fill(sdf, _ => color, x0, y0, x1, y1);

        public Texture2D ToTexture(string name)
        {
            var bytes = new byte[W * H * 4];
            // Rounds instead of truncating, so 0.5 becomes 128, and clamps before the cast so that
            // a value outside 0 to 1 can't wrap round in the byte.
            for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
            return new Texture2D(W, H, bytes, name);
        }
    }

    /// <summary>
    /// The half size includes the rounded corners, so r must not exceed the smaller half. With c at
    /// the origin, half (10, 10) and r = 4, the point (10, 0) gives q = (4, -6) and 4 + 0 - 4 = 0,
    /// on the edge. The centre gives q = (-6, -6) and 0 - 6 - 4 = -10, and the square corner (10,
    /// 10) gives about 1.66, outside.
    /// </summary>
    private static float RoundRect(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>
    /// Distance to the nearest point of the line from a to b, less halfWidth, so strokes have round
    /// ends and are twice halfWidth thick. The small floor under the division turns a line of zero
    /// length into a dot instead of dividing by zero.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a; var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Math.Max(1e-6f, Vector2.Dot(ba, ba)), 0, 1);
        return (pa - ba * h).Length() - halfWidth;
    }

    /// <summary>
    /// Accepts vertices in either winding; the last one joins back to the first because j starts at
    /// the end. Neighbouring vertices must differ, or the edge division becomes 0/0.
    /// </summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            // Keeps the smallest squared distance to an edge, so one square root at the end is
            // enough.
            d = MathF.Min(d, Vector2.Dot(b, b));
            // The sign flips at each edge that crosses the point's horizontal line on one side, so
            // an odd count means inside. Pairing >= with < counts a vertex lying exactly on that
            // line for one edge and not for both.
            var c1 = p.Y >= v[i].Y; var c2 = p.Y < v[j].Y; var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// Measures in canvas coordinates, so a drawing inside an atlas must pass its own top and
    /// bottom. The floor of 1 avoids dividing by zero when the two are equal.
    /// </summary>
    private static Func<Vector2, Color> Vertical(Color top, Color bottom, float y0, float y1) =>
        p => Color.Lerp(top, bottom, (p.Y - y0) / Math.Max(1, y1 - y0));

    /// <summary>A framed bronze panel: gradient body, a brass edge and a faint inner highlight.</summary>
    private static Texture2D Panel(int size, int border, float radius, Color top, Color bottom, Color edge, Color glint)
    {
        var p = new Painter(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        // One pixel is left free all round, so that the soft outer edge isn't cut off by the
        // canvas.
        var half = new Vector2(size / 2f - 1, size / 2f - 1);
        // This plate lies under everything; the body on top is one pixel smaller, which leaves it
        // showing as a thin dark outline.
        p.Fill(q => RoundRect(q, c, half, radius), Hex(12, 8, 6, 200));
        p.Fill(q => RoundRect(q, c, half - new Vector2(1, 1), radius - 1), Vertical(top, bottom, 2, size - 2));
        // Taking the absolute distance less a width turns a filled shape into a band along its
        // outline, twice that width: here 1.8 pixels, centred 2.5 pixels inside the plate's edge.
        p.Fill(q => MathF.Abs(RoundRect(q, c, half - new Vector2(2.5f, 2.5f), radius - 2)) - 0.9f, edge);
        // The radius shrinks with the inset to keep the corners parallel, but not below 1: a
        // radius of 8 gives 3, a radius of 5 gives 1 instead of 0.
        p.Fill(q => MathF.Abs(RoundRect(q, c, half - new Vector2(5.5f, 5.5f), Math.Max(1, radius - 5))) - 0.5f, glint);
        _ = border;
        return p.ToTexture("");
    }

    private static Texture2D Rounded(int size, int border, float radius, Color? fill, Color? edge, float edgeWidth = 2f)
    {
        var p = new Painter(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        var half = new Vector2(size / 2f - 1, size / 2f - 1);
        // A null fill or edge skips that layer, so a picture with only an edge keeps a transparent
        // middle.
        if (fill is { } f) p.Fill(q => RoundRect(q, c, half, radius), f);
        // Insetting by half the width makes the band's outer side meet the outline of the fill. An
        // edge of 4 with radius 10 follows radius 8 and covers the outer 4 pixels.
        if (edge is { } e) p.Fill(q => MathF.Abs(RoundRect(q, c, half - new Vector2(edgeWidth / 2, edgeWidth / 2), radius - edgeWidth / 2)) - edgeWidth / 2, e);
        _ = border;
        return p.ToTexture("");
    }

    private static Texture2D Disc(int size, Color top, Color bottom, Color rim, float rimWidth)
    {
        var p = new Painter(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        var r = size / 2f - 1.5f;
        p.Fill(q => Circle(q, c, r), Vertical(top, bottom, 0, size));
        // The rim lies wholly inside the disc, from r - rimWidth to r. The fainter ring after it
        // is centred 2 pixels further in.
        p.Fill(q => MathF.Abs(Circle(q, c, r - rimWidth / 2)) - rimWidth / 2, rim);
        p.Fill(q => MathF.Abs(Circle(q, c, r - rimWidth - 2)) - 0.6f, rim.WithAlpha(0.35f));
        return p.ToTexture("");
    }

    private static Texture2D Ring(int size, Color color, float width)
    {
        var p = new Painter(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        // Keeps the outer side one pixel from the canvas edge: size 128 and width 6 give a centre
        // line of radius 60 and a band from 57 to 63.
        p.Fill(q => MathF.Abs(Circle(q, c, size / 2f - width / 2 - 1)) - width / 2, color);
        return p.ToTexture("");
    }

    private static Texture2D Gauge()
    {
        var p = new Painter(32, 16);
        p.Fill(q => RoundRect(q, new Vector2(16, 8), new Vector2(15, 7), 5), Vertical(Color.White, new Color(0.78f, 0.78f, 0.78f), 1, 15));
        p.Fill(q => Segment(q, new Vector2(5, 4), new Vector2(27, 4), 1f), new Color(1, 1, 1, 0.6f));
        return p.ToTexture("");
    }

    // ---- Glyphs -----------------------------------------------------------------------------

    public const int GlyphCell = 64;

    /// <summary>The 8 x 3 glyph atlas: light icons on transparent cells, in the order of <see cref="VelmoraHudButton.Glyph"/>.</summary>
    private static Texture2D Glyphs()
    {
        // The coordinates in GlyphShapes are written for a 64-pixel cell, so a new GlyphCell would
        // move the cells without scaling the icons.
        var p = new Painter(GlyphCell * 8, GlyphCell * 3);
        var ink = Hex(246, 236, 214);
        var shade = Hex(20, 12, 6, 170);
        for (var g = 0; g < 24; g++)
        {
            // Index to cell, row by row: glyph 10 is column 2 of row 1, so its corner is at (128,
            // 64).
            var ox = g % 8 * GlyphCell; var oy = g / 8 * GlyphCell;
            var shapes = GlyphShapes(g);
            // A soft dark halo keeps the light icon readable on light keys.
            p.Fill(q => Shape(shapes, q - new Vector2(ox, oy)) - 1.6f, shade, ox, oy, ox + GlyphCell, oy + GlyphCell);
            // Subtracting the corner moves the point into cell coordinates, and the rectangle
            // keeps a glyph and its halo out of neighbouring cells. The ink must follow the halo,
            // which would cover it otherwise.
            p.Fill(q => Shape(shapes, q - new Vector2(ox, oy)), ink, ox, oy, ox + GlyphCell, oy + GlyphCell);
        }
        return p.ToTexture("HudGlyphs");
    }

    /// <summary>
    /// The minimum of the distances joins the parts into one shape, blended once, so overlaps in
    /// the translucent halo don't get darker. An empty list gives a huge distance and draws
    /// nothing.
    /// </summary>
    private static float Shape(List<Func<Vector2, float>> parts, Vector2 q)
    {
        var d = float.MaxValue;
        foreach (var f in parts) d = MathF.Min(d, f(q));
        return d;
    }

    /// <summary>
    /// Returns the parts of one icon as distance functions in cell coordinates, with y growing
    /// downwards. The cases follow the atlas order, so moving one changes which icon an index
    /// shows.
    /// </summary>
    private static List<Func<Vector2, float>> GlyphShapes(int g)
    {
        var s = new List<Func<Vector2, float>>();
        Vector2 V(float x, float y) => new(x, y);
        // The widths w and t in these helpers are half thicknesses: the default line is 5.2 pixels
        // thick.
        void Line(float x0, float y0, float x1, float y1, float w = 2.6f) => s.Add(q => Segment(q, V(x0, y0), V(x1, y1), w));
        void Ring2(float x, float y, float r, float w = 2.4f) => s.Add(q => MathF.Abs(Circle(q, V(x, y), r)) - w);
        void Dot(float x, float y, float r) => s.Add(q => Circle(q, V(x, y), r));
        // Takes the top left corner and size, and converts them to centre and half size: Box(28,
        // 38, 8, 12) becomes centre (32, 44), half (4, 6).
        void Box(float x, float y, float w, float h, float r = 2) => s.Add(q => RoundRect(q, V(x + w / 2, y + h / 2), V(w / 2, h / 2), r));
        // The stroke straddles the given rectangle, so a frame from x = 10 to 54 with t = 2.4
        // reaches from 7.6 to 56.4. Leave that room in the cell.
        void Frame(float x, float y, float w, float h, float t = 2.4f, float r = 3) => s.Add(q => MathF.Abs(RoundRect(q, V(x + w / 2, y + h / 2), V(w / 2, h / 2), r)) - t);
        void Poly(params Vector2[] v) => s.Add(q => Polygon(q, v));
        switch (g)
        {
            case 0: // Helmet
                // The larger of two distances keeps only their overlap: here the part of the
                // circle above y = 34. Negating a distance before taking the larger one cuts that
                // shape out instead.
                s.Add(q => MathF.Max(Circle(q, V(32, 34), 19), q.Y - 34));
                // The face guard with its eye slit cut out.
                s.Add(q => MathF.Max(RoundRect(q, V(32, 40), V(19, 7), 3), -RoundRect(q, V(32, 39), V(12, 2.2f), 1)));
                Line(32, 14, 32, 8, 2.2f);
                break;
            case 1: // Compass
                Ring2(32, 32, 20);
                Poly(V(32, 14), V(38, 32), V(32, 50), V(26, 32));
                break;
            case 2: // Market
                Poly(V(10, 24), V(16, 12), V(48, 12), V(54, 24));
                Box(14, 26, 36, 4, 1);
                Frame(16, 32, 32, 18, 2.2f, 2);
                Box(28, 38, 8, 12, 1);
                break;
            case 3: // Mail
                Frame(10, 16, 44, 32, 2.4f, 3);
                Line(12, 19, 32, 35); Line(52, 19, 32, 35);
                break;
            case 4: // Bell
                Poly(V(18, 42), V(20, 26), V(26, 16), V(38, 16), V(44, 26), V(46, 42));
                Box(12, 41, 40, 5, 2);
                Dot(32, 50, 4);
                Dot(32, 13, 3);
                break;
            case 5: // Friends
                Dot(24, 22, 7); Dot(42, 24, 6);
                // Cutting the circle at its own centre line leaves the upper half, from y = 34 to
                // 48.
                s.Add(q => MathF.Max(Circle(q, V(24, 48), 14), q.Y - 48));
                s.Add(q => MathF.Max(Circle(q, V(43, 48), 11), q.Y - 48));
                break;
            case 6: // Shield
                Poly(V(32, 10), V(52, 17), V(49, 36), V(32, 54), V(15, 36), V(12, 17));
                break;
            case 7: // Calendar
                Frame(12, 15, 40, 36, 2.4f, 3);
                Box(12, 15, 40, 9, 2);
                Line(22, 10, 22, 18, 2.2f); Line(42, 10, 42, 18, 2.2f);
                for (var r = 0; r < 2; r++) for (var c = 0; c < 3; c++) Box(19 + c * 10, 30 + r * 9, 6, 5, 1);
                break;
            case 8: // Dungeon
                // The circle and rectangle are joined first and outlined afterwards, so no line
                // shows where they overlap. Outlining each alone would draw the inner parts too.
                s.Add(q => MathF.Abs(MathF.Min(Circle(q, V(32, 28), 16), RoundRect(q, V(32, 40), V(16, 12), 0))) - 2.4f);
                Line(26, 22, 26, 52, 2); Line(32, 14, 32, 52, 2); Line(38, 22, 38, 52, 2);
                Box(10, 50, 44, 4, 1);
                break;
            case 9: // Settings
                Ring2(32, 32, 12, 4);
                // Eight teeth, 45 degrees apart, from radius 15 to 21. The end points are declared
                // inside the loop so that each stored function keeps its own pair.
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    var d = V(MathF.Cos(a), MathF.Sin(a));
                    var a0 = V(32, 32) + d * 15; var a1 = V(32, 32) + d * 21;
                    s.Add(q => Segment(q, a0, a1, 3.6f));
                }
                break;
            case 10: // Swords
                Line(14, 14, 46, 46, 2.6f); Line(50, 14, 18, 46, 2.6f);
                Line(38, 46, 48, 36, 2.4f); Line(26, 46, 16, 36, 2.4f);
                Dot(50, 50, 3.5f); Dot(14, 50, 3.5f);
                break;
            case 11: // Paw
                s.Add(q => Circle(q, V(32, 41), 11));
                Dot(18, 28, 5.5f); Dot(27, 19, 5.5f); Dot(37, 19, 5.5f); Dot(46, 28, 5.5f);
                break;
            case 12: // Scroll
                Frame(16, 14, 32, 36, 2.4f, 2);
                Dot(16, 14, 5); Dot(48, 50, 5);
                Line(22, 24, 42, 24, 1.6f); Line(22, 31, 42, 31, 1.6f); Line(22, 38, 36, 38, 1.6f);
                break;
            case 13: // Bag
                s.Add(q => RoundRect(q, V(32, 39), V(17, 14), 9));
                Poly(V(24, 24), V(27, 16), V(37, 16), V(40, 24));
                Line(22, 14, 42, 14, 2.2f);
                break;
            case 14: // Grid
                // Squares of 11 pixels every 14 leave gaps of 3 and span 12 to 51 in both
                // directions.
                for (var r = 0; r < 3; r++) for (var c = 0; c < 3; c++) Box(12 + c * 14, 12 + r * 14, 11, 11, 2);
                break;
            case 15: // Armor
                Poly(V(20, 12), V(27, 16), V(37, 16), V(44, 12), V(54, 20), V(47, 28), V(46, 52), V(18, 52), V(17, 28), V(10, 20));
                break;
            case 16: // Flask
                s.Add(q => Circle(q, V(32, 40), 14));
                Box(27, 12, 10, 18, 2);
                Box(24, 10, 16, 4, 1);
                break;
            case 17: // Expand
                Line(12, 12, 24, 12); Line(12, 12, 12, 24); Line(52, 12, 40, 12); Line(52, 12, 52, 24);
                Line(12, 52, 24, 52); Line(12, 52, 12, 40); Line(52, 52, 40, 52); Line(52, 52, 52, 40);
                break;
            case 18: // Send
                Poly(V(10, 30), V(54, 12), V(40, 52), V(30, 36));
                break;
            case 19: // Close
                Line(18, 18, 46, 46, 4f); Line(46, 18, 18, 46, 4f);
                break;
            case 20: // Plus
                Line(32, 14, 32, 50, 4f); Line(14, 32, 50, 32, 4f);
                break;
            case 21: // Minus
                Line(14, 32, 50, 32, 4f);
                break;
            case 22: // Coins
                // y is a fresh variable on each pass, giving 44, 35 and 26. The functions run
                // after the loop has ended, so using k in them would give all three its final
                // value, 3. Each bar is 9 high, so the three just touch.
                for (var k = 0; k < 3; k++) { var y = 44 - k * 9; s.Add(q => RoundRect(q, V(28, y), V(14, 4.5f), 4.5f)); }
                s.Add(q => Circle(q, V(44, 40), 9));
                break;
            // Serves index 23, the last cell, and any index without a case of its own.
            default: // Blade
                Poly(V(46, 10), V(52, 12), V(26, 40), V(22, 36));
                Line(16, 34, 30, 48, 2.8f);
                Line(22, 42, 12, 52, 3f);
                break;
        }
        return s;
    }

    // ---- Classic window atlas ----------------------------------------------------------------

    /// <summary>The regions of the generated classic atlas (pixel rectangles, y from the top).</summary>
    public static readonly (string Name, int X, int Y, int W, int H)[] ClassicRegions =
    [
        ("board", 0, 0, 128, 128),
        ("title", 128, 0, 128, 40),
        ("slot_base", 128, 48, 48, 48),
        ("slot_focus", 184, 48, 48, 48),
        ("large_button_01", 0, 136, 96, 32),
        ("large_button_02", 100, 136, 96, 32),
        ("large_button_03", 0, 172, 96, 32),
        ("close_button_01", 200, 136, 24, 24),
        ("close_button_02", 228, 136, 24, 24),
        ("close_button_03", 200, 164, 24, 24),
    ];

    /// <summary>The regions document that goes with the generated atlas.</summary>
    public static string ClassicRegionsJson() =>
        "{\"regions\":[" + string.Join(",", ClassicRegions.Select(r => $"{{\"name\":\"{r.Name}\",\"x\":{r.X},\"y\":{r.Y},\"w\":{r.W},\"h\":{r.H}}}")) + "]}";

    private static Texture2D ClassicAtlas()
    {
        // Must be large enough for each rectangle in ClassicRegions, because Fill does not clip.
        var p = new Painter(256, 256);
        var parchment = Hex(48, 37, 28, 250);
        var rim = Hex(176, 136, 84);
        // The same table feeds ClassicRegionsJson, so a moved or resized region stays in step with
        // the picture. The name selects the drawing, and rectangles must not overlap, or a later
        // region would paint over an earlier one.
        foreach (var (name, x, y, w, h) in ClassicRegions)
        {
            var c = new Vector2(x + w / 2f, y + h / 2f);
            var half = new Vector2(w / 2f - 1, h / 2f - 1);
            switch (name)
            {
                case "board":
                    // Points arrive in atlas coordinates, so the gradient runs from y to y + h
                    // rather than from 0.
                    p.Fill(q => RoundRect(q, c, half, 14), Vertical(Hex(56, 43, 32, 252), Hex(34, 26, 20, 252), y, y + h), x, y, x + w, y + h);
                    p.Fill(q => MathF.Abs(RoundRect(q, c, half - new Vector2(4, 4), 11)) - 1.6f, rim, x, y, x + w, y + h);
                    p.Fill(q => MathF.Abs(RoundRect(q, c, half - new Vector2(9, 9), 7)) - 0.6f, rim.WithAlpha(0.5f), x, y, x + w, y + h);
                    // One stud in each corner, 12 pixels in from both sides.
                    foreach (var k in new[] { new Vector2(x + 12, y + 12), new Vector2(x + w - 12, y + 12), new Vector2(x + 12, y + h - 12), new Vector2(x + w - 12, y + h - 12) })
                        p.Fill(q => Circle(q, k, 3.2f), Hex(231, 203, 151), x, y, x + w, y + h);
                    break;
                case "title":
                    p.Fill(q => RoundRect(q, c, half, 8), Vertical(Hex(120, 86, 52), Hex(78, 55, 34), y, y + h), x, y, x + w, y + h);
                    p.Fill(q => MathF.Abs(RoundRect(q, c, half - new Vector2(2, 2), 6)) - 1f, Hex(222, 184, 120), x, y, x + w, y + h);
                    break;
                // The two slots share their shape and differ only in the colour of the ring.
                case "slot_base" or "slot_focus":
                    p.Fill(q => RoundRect(q, c, half, 5), Hex(24, 18, 14, 245), x, y, x + w, y + h);
                    p.Fill(q => MathF.Abs(RoundRect(q, c, half - new Vector2(1.5f, 1.5f), 4)) - 1f, name == "slot_focus" ? Hex(255, 214, 120) : Hex(120, 92, 60), x, y, x + w, y + h);
                    break;
                // Any name not matched above is drawn as a button, so a new kind of region needs
                // its own case.
                default:
                    // The last two characters choose the colours: large_button_02 gives 02, the
                    // lighter pair. 03 has its darker colour on top, the reverse of the others,
                    // and any other ending gets the default pair.
                    var state = name[^2..];
                    var (top, bottom) = state switch
                    {
                        "02" => (Hex(160, 118, 72), Hex(104, 74, 46)),
                        "03" => (Hex(84, 60, 38), Hex(116, 84, 52)),
                        _ => (Hex(134, 97, 60), Hex(86, 61, 38)),
                    };
                    p.Fill(q => RoundRect(q, c, half, 5), Vertical(top, bottom, y, y + h), x, y, x + w, y + h);
                    p.Fill(q => MathF.Abs(RoundRect(q, c, half - new Vector2(1, 1), 4)) - 0.8f, Hex(220, 180, 116), x, y, x + w, y + h);
                    if (name.StartsWith("close_", StringComparison.Ordinal))
                    {
                        // Two diagonal strokes joined into one shape, reaching 5 pixels from the
                        // centre each way, plus their round ends.
                        p.Fill(q => MathF.Min(Segment(q, c - new Vector2(5, 5), c + new Vector2(5, 5), 1.6f), Segment(q, c + new Vector2(-5, 5), c + new Vector2(5, -5), 1.6f)), Hex(246, 236, 214), x, y, x + w, y + h);
                    }
                    break;
            }
        }
        _ = parchment;
        return p.ToTexture("ClassicWindowsUI/Atlas");
    }
}
