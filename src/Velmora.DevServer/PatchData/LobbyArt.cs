/*
 * Paints a fixed set of lobby and loading pictures in memory and stores them as PNG files. Paint
 * calls one method per kind of picture; each creates its own Canvas, lays shapes on it from back
 * to front with Blend or RoundRect, and Png turns the result into bytes. Painted keeps the
 * finished dictionary, which Files, WriteInto and WriteOnce share. Shapes are formulas: a lambda
 * returns a colour and a coverage for each pixel, mostly a distance clamped to 0..1 so that edges
 * come out soft. Later calls cover earlier ones, so the order of the Blend calls is part of each
 * picture.
 */
using System.Numerics;

namespace Velmora.DevServer.PatchData;

/// <summary>
/// The demo lobby art, painted in code: the background, boards, login card, logo, chrome,
/// pedestal, pills, stat bars, class banners and three loading pictures, as PNG files under their
/// patch-folder paths ("etc_ui/…", "loading_screens/…"). Buttons have none: they keep their
/// fallback colours and labels. A jade-and-gold palette over dark teal.
/// </summary>
public static class LobbyArt
{
    /// <summary>
    /// WriteOnce compares this text with the stamp on disk, so it has to change whenever a picture
    /// changes; otherwise folders that already hold the stamp keep their old art.
    /// </summary>
    public const string Version = "lobby-art-3";

    /// <summary>
    /// Colours are straight RGBA in 0..1, and multiplying one scales its alpha as well: Gold * 0.8f
    /// is darker and also only 80 per cent opaque.
    /// </summary>
    private static readonly Vector4 Gold = new(0.93f, 0.78f, 0.44f, 1f);
    private static readonly Vector4 GoldDeep = new(0.62f, 0.45f, 0.2f, 1f);
    private static readonly Vector4 Jade = new(0.22f, 0.74f, 0.58f, 1f);
    private static readonly Vector4 Ink = new(0.035f, 0.07f, 0.065f, 0.94f);
    private static readonly Vector4 InkLight = new(0.07f, 0.13f, 0.115f, 0.96f);

    /// <summary>
    /// Lazy in its default mode lets one thread run Paint while the others wait. All callers get
    /// the same dictionary and byte arrays, so they must treat them as read-only.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, byte[]>> Painted = new(Paint);

    /// <summary>Every picture by its path under the patch root; painted once per process.</summary>
    public static IReadOnlyDictionary<string, byte[]> Files() => Painted.Value;

    /// <summary>Writes the pictures into a patch folder being assembled (files of the same name are replaced).</summary>
    public static void WriteInto(string patchRoot)
    {
        // Writes straight to the final names and leaves the stamp alone, so a later WriteOnce
        // decides only by whatever stamp the folder already has.
        foreach (var (rel, bytes) in Files())
        {
            var path = Path.Combine(patchRoot, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    private static IReadOnlyDictionary<string, byte[]> Paint()
    {
        var f = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // Encodes at once, so only the PNG bytes are kept and not the much larger float canvas. A
        // repeated key would replace the earlier picture.
        void Ui(string key, Canvas c) => f["etc_ui/" + key + ".png"] = c.Png();
        Ui("intro_bg_intro_clean", Background(1280, 720, 0));
        Ui("intro_top_line", TopLine());
        Ui("intro_top_crest", Crest(144, 52));
        foreach (var hdr in new[] { "intro_hdr_login", "intro_hdr_select", "intro_hdr_create" }) Ui(hdr, Header(hdr.GetHashCode(StringComparison.Ordinal)));
        Ui("intro_logo_velmora_mirror", Logo());
        Ui("intro_login_card_dragon", LoginCard());
        Ui("intro_panel_select_left", Board(332 * 2, 544 * 2, true));
        Ui("intro_panel_create_left", Board(332 * 2, 544 * 2, false));
        Ui("intro_row_pill_value", Pill(316, 48, InkLight, Gold * 0.8f));
        Ui("intro_slot_switcher_bg", Pill(496, 60, Ink, Gold));
        Ui("intro_input_name_bg", Pill(500, 64, new Vector4(0.02f, 0.04f, 0.04f, 0.96f), Jade));
        Ui("intro_stat_track", Pill(348, 20, new Vector4(0.02f, 0.03f, 0.03f, 0.9f), new Vector4(0.4f, 0.35f, 0.25f, 0.8f)));
        Ui("intro_stat_bar_vit", Bar(new Vector4(0.9f, 0.3f, 0.3f, 1)));
        Ui("intro_stat_bar_int", Bar(new Vector4(0.3f, 0.6f, 1f, 1)));
        Ui("intro_stat_bar_str", Bar(new Vector4(0.72f, 0.46f, 0.98f, 1)));
        Ui("intro_stat_bar_dex", Bar(new Vector4(0.92f, 0.46f, 0.8f, 1)));
        foreach (var (key, tone) in new[] { ("intro_sec_gender", Jade), ("intro_sec_style", Gold), ("intro_sec_name", Jade) }) Ui(key, Divider(tone));
        Ui("intro_class_warrior", ClassBanner(new Vector4(0.78f, 0.24f, 0.2f, 1), 0));
        Ui("intro_class_assassin", ClassBanner(new Vector4(0.3f, 0.62f, 0.4f, 1), 1));
        Ui("intro_class_sura", ClassBanner(new Vector4(0.56f, 0.3f, 0.82f, 1), 2));
        Ui("intro_class_shaman", ClassBanner(new Vector4(0.28f, 0.55f, 0.9f, 1), 3));
        Ui("intro_pedestal_shards", Shards());
        Ui("intro_pedestal_island", Island());
        Ui("intro_pedestal_lantern_glow", Glow(880, 148, new Vector4(1f, 0.82f, 0.45f, 1f)));
        Ui("intro_pedestal_rune_ring", RuneRing());
        string[] places = ["village", "mountain", "desert"];
        // Variants 1 to 3 pick the loading skies, while variant 0 is the intro background above.
        // For i = 0 the name is loading_01_village.png.
        for (var i = 0; i < 3; i++) f[$"loading_screens/loading_{i + 1:00}_{places[i]}.png"] = Background(1280, 720, i + 1).Png();
        return f;
    }

    /// <summary>Writes the pictures under <paramref name="patchRoot"/> once per art version; later calls only check the stamp.</summary>
    public static void WriteOnce(string patchRoot)
    {
        var stamp = Path.Combine(patchRoot, "etc_ui", ".lobby-art");
        // The stamp must match Version exactly. A missing or different one leads to every picture
        // being written again.
        if (File.Exists(stamp) && File.ReadAllText(stamp) == Version) return;
        foreach (var (rel, bytes) in Files())
        {
            var path = Path.Combine(patchRoot, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The bytes go to a temporary name first and are then moved over the target, so an
            // interrupted write does not leave a half-written PNG under the real name.
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, true);
        }
        // Written last, so a run that fails midway leaves no current stamp and the next call
        // starts again. The loop has already created etc_ui, which this write needs.
        File.WriteAllText(stamp, Version);
    }

    // ---- pictures

    private static Canvas Background(int w, int h, int variant)
    {
        var c = new Canvas(w, h);
        // Item1 is the colour at the top of the sky and Item2 the one at the bottom; the mountain
        // tones below are derived from Item1 too.
        var sky = variant switch
        {
            1 => (new Vector4(0.05f, 0.12f, 0.2f, 1), new Vector4(0.02f, 0.04f, 0.07f, 1)),
            2 => (new Vector4(0.16f, 0.08f, 0.05f, 1), new Vector4(0.04f, 0.02f, 0.02f, 1)),
            3 => (new Vector4(0.09f, 0.05f, 0.16f, 1), new Vector4(0.02f, 0.02f, 0.05f, 1)),
            _ => (new Vector4(0.05f, 0.16f, 0.14f, 1), new Vector4(0.01f, 0.035f, 0.035f, 1)),
        };
        // Each fills the whole canvas with opaque pixels, the base for all later blends. The 0.8
        // power darkens the sky sooner than a straight ramp: halfway down the mix is already about
        // 0.57.
        c.Each((x, y) => Vector4.Lerp(sky.Item1, sky.Item2, MathF.Pow(y / (float)h, 0.8f)));
        // A moon and its halo.
        var moon = new Vector2(w * (0.72f - 0.12f * (variant % 2)), h * 0.22f);
        // Here d counts in units of 0.09 h, 64.8 pixels at h = 720. The disc is solid up to d =
        // 0.2 and fades out at d = 1.2, about 78 pixels from the centre.
        c.Blend((x, y) => { var d = Vector2.Distance(new(x, y), moon) / (h * 0.09f); return (new Vector4(1f, 0.93f, 0.78f, 1), Math.Clamp(1.2f - d, 0, 1)); });
        c.Blend((x, y) => { var d = Vector2.Distance(new(x, y), moon) / (h * 0.45f); return (new Vector4(0.75f, 0.95f, 0.85f, 1), 0.22f * MathF.Max(0, 1 - d)); });
        // Three ridges of mountains, far to near.
        for (var layer = 0; layer < 3; layer++)
        {
            // The base lines sit at 0.55, 0.67 and 0.79 of the height, and each nearer layer is
            // darker and covers the one behind it.
            var baseY = h * (0.55f + 0.12f * layer);
            var tone = Vector4.Lerp(sky.Item1 * 1.4f, new Vector4(0.01f, 0.02f, 0.02f, 1), 0.35f + 0.3f * layer);
            // The factor 1.4 also raised the alpha above 1. Resetting it keeps the ridge's soft
            // edge true to its coverage.
            tone.W = 1;
            // Shifts the phase of the waves, so that layers and variants get different outlines
            // without any random numbers.
            var seed = 17 * layer + variant * 5;
            c.Blend((x, y) =>
            {
                var t = x / (float)w * (3 + layer * 2) + seed;
                // The swing shrinks from 0.12 h for the far ridge to 0.06 h for the near one.
                // Everything below the ridge line is filled, with a one-pixel soft edge.
                var ridge = baseY - h * (0.12f - 0.03f * layer) * (0.5f + 0.5f * MathF.Sin(t) * MathF.Cos(t * 0.37f + 1.3f) + 0.25f * MathF.Sin(t * 2.7f));
                return (tone, Math.Clamp(y - ridge, 0, 1));
            });
        }
        // Mist along the valley floor and a gold vignette.
        c.Blend((x, y) => (new Vector4(0.6f, 0.9f, 0.8f, 1), 0.12f * MathF.Exp(-MathF.Pow((y - h * 0.8f) / (h * 0.08f), 2))));
        c.Blend((x, y) =>
        {
            // dx and dy run from -1 to 1 across the picture. The black overlay starts where their
            // squares add up to 0.55, reaches 0.27 at the middle of an edge and is capped at 0.7
            // in the corners.
            var dx = (x - w / 2f) / (w / 2f);
            var dy = (y - h / 2f) / (h / 2f);
            return (new Vector4(0, 0, 0, 1), Math.Clamp((dx * dx + dy * dy - 0.55f) * 0.6f, 0, 0.7f));
        });
        // Lantern motes.
        var rnd = new Random(42 + variant);
        for (var i = 0; i < 60; i++)
        {
            var p = new Vector2(rnd.NextSingle() * w, h * (0.35f + rnd.NextSingle() * 0.6f));
            var r = 1.5f + rnd.NextSingle() * 3f;
            // The box limits the work to the few pixels around the mote. Without it, sixty motes
            // would each visit all 921,600 pixels of a 1280 by 720 picture.
            c.Blend((x, y) => (new Vector4(1f, 0.85f, 0.5f, 1), Math.Clamp(1 - Vector2.Distance(new(x, y), p) / r, 0, 1) * 0.8f), (int)(p.X - r - 1), (int)(p.Y - r - 1), (int)(p.X + r + 2), (int)(p.Y + r + 2));
        }
        return c;
    }

    private static Canvas TopLine()
    {
        var c = new Canvas(1024, 16);
        // The sine fades the line to nothing at both ends, and the second factor keeps it within
        // 2.5 pixels of y = 8.
        c.Blend((x, y) => (Gold, MathF.Sin(MathF.PI * x / 1024f) * Math.Clamp(1 - MathF.Abs(y - 8) / 2.5f, 0, 1)));
        return c;
    }

    private static Canvas Crest(int w, int h)
    {
        var c = new Canvas(w, h);
        var mid = new Vector2(w / 2f, h / 2f);
        c.Blend((x, y) =>
        {
            // Weighted sums of absolute distances give a diamond: d reaches 1 at 26 pixels
            // sideways and 23.4 pixels up or down when h is 52. The factor 6 keeps it solid up to
            // d = 5/6.
            var d = MathF.Abs(x - mid.X) / (h * 0.5f) + MathF.Abs(y - mid.Y) / (h * 0.45f);
            return (Vector4.Lerp(Gold, GoldDeep, y / (float)h), Math.Clamp((1 - d) * 6, 0, 1));
        });
        c.Blend((x, y) => (Jade, Math.Clamp((0.22f - Vector2.Distance(new(x, y), mid) / h) * 20, 0, 1)));
        return c;
    }

    private static Canvas Header(int seed)
    {
        var c = new Canvas(968, 80);
        c.RoundRect(120, 14, 848, 66, 26, new Vector4(0.03f, 0.07f, 0.06f, 0.82f), Gold * 0.9f, 2f);
        // The rule is drawn only left and right of the plate, growing from nothing at the canvas
        // border to full strength at x = 120 and x = 848.
        c.Blend((x, y) => (Gold, Math.Clamp(1 - MathF.Abs(y - 40) / 1.2f, 0, 1) * (x < 120 ? x / 120f : x > 848 ? (968 - x) / 120f : 0)));
        foreach (var cx in new[] { 484f - 300, 484f + 300 })
            c.Blend((x, y) => (Jade, Math.Clamp((7 - Vector2.Distance(new(x, y), new(cx, 40))) / 2, 0, 1)));
        _ = seed;
        return c;
    }

    private static Canvas Logo()
    {
        var c = new Canvas(1280, 396);
        var mid = new Vector2(640, 198);
        // Two spread wings of gold feathers around a jade mirror.
        for (var side = -1; side <= 1; side += 2)
            for (var k = 0; k < 7; k++)
            {
                // Angles run from -0.35 pi to 0.61 pi, and y grows downwards, so the first feather
                // points up and later ones turn down. The lengths shrink from 420 to 192.
                var a = (-0.35f + 0.16f * k) * MathF.PI;
                var len = 420 - 38 * k;
                // This vector is not of unit length, so along and across below are both scaled by
                // it; a feather's drawn length is len divided by the vector's length.
                var dir = new Vector2(side * MathF.Cos(a), MathF.Sin(a) * 0.55f - 0.25f);
                var from = mid + new Vector2(side * 110, 0);
                var tone = Vector4.Lerp(Gold, GoldDeep, k / 7f);
                c.Blend((x, y) =>
                {
                    var p = new Vector2(x, y) - from;
                    var along = Vector2.Dot(p, dir);
                    if (along < 0 || along > len) return (tone, 0);
                    // The two-dimensional cross product gives the distance from the feather's
                    // axis. The half-width tapers from 18 at the root to 2 at the tip.
                    var across = MathF.Abs(dir.X * p.Y - dir.Y * p.X);
                    var width = 16 * (1 - along / len) + 2;
                    return (tone, Math.Clamp(width - across, 0, 1));
                });
            }
        c.Blend((x, y) => { var d = Vector2.Distance(new(x, y), mid); return (Gold, Math.Clamp(1 - MathF.Abs(d - 118) / 7, 0, 1)); });
        // Jade * 0.6f lowers the alpha too, so the glass grows more transparent from the centre to
        // its rim at radius 108.
        c.Blend((x, y) => { var d = Vector2.Distance(new(x, y), mid); return (Vector4.Lerp(new Vector4(0.5f, 1f, 0.85f, 1), Jade * 0.6f, d / 108), Math.Clamp(108 - d, 0, 1) * 0.95f); });
        c.Blend((x, y) => { var p = new Vector2(x, y) - mid - new Vector2(-30, -35); return (new Vector4(1, 1, 1, 1), Math.Clamp(1 - p.Length() / 40, 0, 1) * 0.55f); });
        c.Blend((x, y) => (new Vector4(1f, 0.9f, 0.6f, 1), 0.18f * MathF.Exp(-Vector2.DistanceSquared(new(x, y), mid) / (260f * 260f))));
        return c;
    }

    private static Canvas LoginCard()
    {
        var c = new Canvas(920, 680);
        c.RoundRect(4, 4, 916, 676, 36, new Vector4(0.03f, 0.075f, 0.068f, 0.95f), Gold, 3f);
        // A fill with zero alpha is skipped by Blend, so this call adds only the inner edge line.
        c.RoundRect(20, 20, 900, 660, 28, new Vector4(0, 0, 0, 0), Gold * 0.5f, 1.5f);
        // A dragon's coil as a faint jade sweep behind the fields.
        c.Blend((x, y) =>
        {
            var p = new Vector2(x - 150, y - 320);
            var r = p.Length();
            // The sine makes the radius swing between 156 and 204 with three lobes per turn. The
            // sweep reaches just past x = 340, where the wells begin, so it must be painted before
            // them.
            var wave = MathF.Abs(r - 180 - 24 * MathF.Sin(MathF.Atan2(p.Y, p.X) * 3));
            return (Jade, Math.Clamp(1 - wave / 10, 0, 1) * 0.22f);
        });
        // The two field wells (user, password) where the inputs lie, and their marks.
        foreach (var top in new[] { 160f, 248f })
        {
            c.RoundRect(340, top - 4, 784, top + 76, 14, new Vector4(0.01f, 0.025f, 0.025f, 0.96f), Jade * 0.9f, 2f);
            // Half the well's height, since it spans top - 4 to top + 76; the ring of radius 16 is
            // thus centred beside it.
            var mark = new Vector2(300, top + 36);
            c.Blend((x, y) => (Gold, Math.Clamp(1 - MathF.Abs(Vector2.Distance(new(x, y), mark) - 16) / 2.5f, 0, 1)));
        }
        c.Blend((x, y) => (Gold, Math.Clamp(1 - MathF.Abs(y - 510) / 1.2f, 0, 1) * MathF.Sin(MathF.PI * Math.Clamp((x - 60) / 800f, 0, 1))));
        return c;
    }

    private static Canvas Board(int w, int h, bool select)
    {
        var c = new Canvas(w, h);
        c.RoundRect(4, 4, w - 4, h - 4, 40, Ink, Gold, 3f);
        c.RoundRect(22, 22, w - 22, h - 22, 30, new Vector4(0, 0, 0, 0), Gold * 0.45f, 1.5f);
        c.Blend((x, y) => (Jade, 0.06f * MathF.Exp(-MathF.Pow((y - h * 0.1f) / (h * 0.12f), 2))));
        // These heights are absolute pixels for the 1088-pixel board and do not follow h, so
        // another board size needs new values. They are the only thing the select flag changes.
        foreach (var ly in select ? new[] { 232f, 580f, 800f } : new[] { 316f, 620f, 880f })
            c.Blend((x, y) => (Gold * 0.8f, Math.Clamp(1 - MathF.Abs(y - ly) / 1.2f, 0, 1) * MathF.Sin(MathF.PI * Math.Clamp((x - 50f) / (w - 100f), 0, 1))));
        return c;
    }

    private static Canvas Pill(int w, int h, Vector4 fill, Vector4 edge)
    {
        var c = new Canvas(w, h);
        // The radius equals half the inset height, which makes the ends half circles: at 316 by 48
        // the shape is 44 high with radius 22. This assumes w is at least h.
        c.RoundRect(2, 2, w - 2, h - 2, h / 2f - 2, fill, edge, 2f);
        return c;
    }

    private static Canvas Bar(Vector4 tone)
    {
        var c = new Canvas(348, 20);
        // Scaling by 1.2 can push a channel above 1, for example 0.98 to 1.176; the canvas holds
        // such values and Png clamps them.
        c.RoundRect(1, 1, 347, 19, 9, tone, tone * 1.2f, 1f);
        c.Blend((x, y) => (new Vector4(1, 1, 1, 1), Math.Clamp(1 - MathF.Abs(y - 6) / 2.5f, 0, 1) * 0.35f));
        return c;
    }

    private static Canvas Divider(Vector4 tone)
    {
        var c = new Canvas(480, 48);
        c.Blend((x, y) => (tone, Math.Clamp(1 - MathF.Abs(y - 24) / 1.4f, 0, 1) * (1 - MathF.Abs(x - 240) / 240f)));
        // The absolute distances are summed, which gives a diamond reaching 9 pixels from the
        // centre, laid over the fading line.
        c.Blend((x, y) => (Gold, Math.Clamp((9 - (MathF.Abs(x - 240) + MathF.Abs(y - 24))) * 1.5f, 0, 1)));
        return c;
    }

    private static Canvas ClassBanner(Vector4 tone, int glyph)
    {
        var c = new Canvas(520, 88);
        // Mixing with the dimmed tone would also leave the alpha at about 0.53, so it is set back
        // to 0.96 to keep the banner nearly opaque.
        c.RoundRect(2, 6, 518, 82, 36, Vector4.Lerp(tone * 0.35f, Ink, 0.3f) with { W = 0.96f }, Gold, 2.5f);
        c.Blend((x, y) => (tone, 0.45f * MathF.Exp(-MathF.Pow((x - 260) / 170f, 2)) * Math.Clamp(1 - MathF.Abs(y - 44) / 38, 0, 1)));
        var m = new Vector2(260, 44);
        c.Blend((x, y) =>
        {
            var p = new Vector2(x, y) - m;
            // d is negative inside the glyph and positive outside, and the coverage is -d clamped,
            // so shapes get a soft inner edge. In the last case, adding 99 beyond radius 30 cuts
            // off the arms of the cross, which would otherwise run to the canvas border.
            float d = glyph switch
            {
                0 => MathF.Max(MathF.Abs(p.X) * 3.2f, MathF.Abs(p.Y)) - 30,              // a blade
                1 => MathF.Abs(p.X) + MathF.Abs(p.Y) * 1.3f - 30,                         // a dagger's diamond
                2 => MathF.Abs(p.Length() - 22) - 5,                                      // a dark ring
                _ => MathF.Min(MathF.Abs(p.X), MathF.Abs(p.Y)) - 4 + (p.Length() > 30 ? 99 : 0), // a cross of spirits
            };
            return (Gold, Math.Clamp(-d, 0, 1));
        });
        return c;
    }

    private static Canvas Shards()
    {
        var c = new Canvas(880, 184);
        var rnd = new Random(7);
        for (var i = 0; i < 14; i++)
        {
            var p = new Vector2(80 + rnd.NextSingle() * 720, 40 + rnd.NextSingle() * 110);
            var s = 8 + rnd.NextSingle() * 18;
            var tone = Vector4.Lerp(new Vector4(0.2f, 0.3f, 0.28f, 1), Jade, rnd.NextSingle() * 0.6f);
            // The diamond is s high but only s / 1.4 wide on each side of its centre, so a box of
            // s + 2 holds it completely.
            c.Blend((x, y) => { var q = new Vector2(x, y) - p; return (tone, Math.Clamp(s - (MathF.Abs(q.X) * 1.4f + MathF.Abs(q.Y)), 0, 1)); }, (int)(p.X - s - 2), (int)(p.Y - s - 2), (int)(p.X + s + 2), (int)(p.Y + s + 2));
        }
        return c;
    }

    private static Canvas Island()
    {
        var c = new Canvas(880, 404);
        var top = 120f;
        c.Blend((x, y) =>
        {
            var dx = (x - 440f) / 330f;
            // The underside is half an ellipse, up to 250 pixels deep, whose depth the sine varies
            // between 60 and 100 per cent. Max keeps the square root from a negative argument
            // where dx lies beyond -1..1.
            var under = top + 250 * MathF.Sqrt(MathF.Max(0, 1 - dx * dx)) * (0.8f + 0.2f * MathF.Sin(x * 0.05f));
            if (y < top - 26 * MathF.Sqrt(MathF.Max(0, 1 - dx * dx)) || y > under || MathF.Abs(dx) > 1) return (Vector4.Zero, 0);
            var rock = Vector4.Lerp(new Vector4(0.16f, 0.2f, 0.19f, 1), new Vector4(0.04f, 0.05f, 0.05f, 1), (y - top) / 250f);
            return (rock, 1);
        });
        // The pedestal's gold-rimmed disc on top.
        c.Blend((x, y) =>
        {
            // e is 1 on the rim of a 250 by 34 pixel ellipse. The colour turns to gold from e =
            // 0.82 outwards, which draws the rim without a separate shape.
            var e = MathF.Pow((x - 440) / 250f, 2) + MathF.Pow((y - top) / 34f, 2);
            return (Vector4.Lerp(new Vector4(0.1f, 0.24f, 0.2f, 1), Gold, Math.Clamp((e - 0.82f) * 8, 0, 1)), Math.Clamp((1 - e) * 40, 0, 1));
        });
        c.Blend((x, y) => (Jade, 0.25f * MathF.Exp(-(MathF.Pow((x - 440) / 160f, 2) + MathF.Pow((y - top) / 20f, 2)))));
        return c;
    }

    private static Canvas Glow(int w, int h, Vector4 tone)
    {
        var c = new Canvas(w, h);
        c.Blend((x, y) => (tone, MathF.Exp(-(MathF.Pow((x - w / 2f) / (w * 0.28f), 2) + MathF.Pow((y - h / 2f) / (h * 0.3f), 2)))));
        return c;
    }

    private static Canvas RuneRing()
    {
        var c = new Canvas(480, 130);
        c.Blend((x, y) =>
        {
            // Squeezing the axes turns the ellipse into a unit circle, so line widths below are in
            // radius units: 0.025 is 5.5 pixels at the sides but 1.3 at the top.
            var p = new Vector2((x - 240) / 220f, (y - 65) / 52f);
            var r = p.Length();
            var ring = Math.Clamp(1 - MathF.Abs(r - 0.92f) * 40, 0, 1) + Math.Clamp(1 - MathF.Abs(r - 0.78f) * 60, 0, 1) * 0.6f;
            // The sine has 24 periods per turn, which gives 24 short marks between the two rings.
            var runes = r is > 0.8f and < 0.9f && MathF.Sin(MathF.Atan2(p.Y, p.X) * 24) > 0.6f ? 0.8f : 0;
            return (Vector4.Lerp(Jade, Gold, 0.4f), Math.Clamp(ring + runes, 0, 1));
        });
        return c;
    }

    /// <summary>A float RGBA picture with alpha-over blending; painted in straight alpha.</summary>
    private sealed class Canvas(int w, int h)
    {
        /// <summary>
        /// Stored row by row, index y * w + x, and fully transparent at the start. Colours may
        /// exceed 1 until Png clamps them.
        /// </summary>
        private readonly Vector4[] _px = new Vector4[w * h];

        public void Each(Func<int, int, Vector4> color)
        {
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++) _px[y * w + x] = color(x, y);
        }

        /// <summary>Lays a colour over the picture with the given coverage (0..1) per pixel, optionally inside a box.</summary>
        public void Blend(Func<int, int, (Vector4 Color, float Coverage)> paint, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
        {
            // Clips the box to the picture, so callers may pass corners outside it. The upper
            // limits are exclusive.
            x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(w, x1); y1 = Math.Min(h, y1);
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var (c, cov) = paint(x, y);
                    var a = Math.Clamp(c.W * cov, 0, 1);
                    if (a <= 0) continue;
                    ref var d = ref _px[y * w + x];
                    // Each colour is weighted by its own alpha, then divided by the combined one.
                    // Half-opaque paint on a half-opaque pixel gives 0.5 + 0.5 * 0.5 = 0.75, two
                    // thirds of it new colour.
                    var outA = a + d.W * (1 - a);
                    var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - a)) / MathF.Max(outA, 1e-5f);
                    d = new Vector4(rgb, outA);
                }
        }

        /// <summary>A rounded rectangle with a fill and an edge line of <paramref name="edgeWidth"/> pixels.</summary>
        public void RoundRect(float x0, float y0, float x1, float y1, float radius, Vector4 fill, Vector4 edge, float edgeWidth)
        {
            var cx = (x0 + x1) / 2; var cy = (y0 + y1) / 2;
            var hx = (x1 - x0) / 2; var hy = (y1 - y0) / 2;
            // Signed distance from the pixel's centre to the outline, negative inside. For the 316
            // by 48 pill, pixel (157, 23) has qx = -133.5 and qy = 0.5, giving 0.5 - 22 = -21.5.
            float Sdf(int x, int y)
            {
                var qx = MathF.Abs(x + 0.5f - cx) - (hx - radius);
                var qy = MathF.Abs(y + 0.5f - cy) - (hy - radius);
                return new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
            }
            Blend((x, y) => (fill, Math.Clamp(0.5f - Sdf(x, y), 0, 1)), (int)x0 - 1, (int)y0 - 1, (int)x1 + 2, (int)y1 + 2);
            // The line lies inside the outline: with width 3 it is centred 1.5 pixels in, and its
            // coverage is one half at distances 0 and -3. It comes after the fill so that it stays
            // visible.
            if (edgeWidth > 0) Blend((x, y) => (edge, Math.Clamp(edgeWidth / 2 + 0.5f - MathF.Abs(Sdf(x, y) + edgeWidth / 2), 0, 1)), (int)x0 - 1, (int)y0 - 1, (int)x1 + 2, (int)y1 + 2);
        }

        public byte[] Png()
        {
            var rgba = new byte[w * h * 4];
            for (var i = 0; i < _px.Length; i++)
            {
                // Clamping comes before the cast because a value outside 0..1 would not fit a
                // byte. Adding 0.5 rounds to nearest: 0.5 becomes 128, and 1 becomes 255.
                var p = Vector4.Clamp(_px[i], Vector4.Zero, Vector4.One);
                rgba[i * 4] = (byte)(p.X * 255 + 0.5f);
                rgba[i * 4 + 1] = (byte)(p.Y * 255 + 0.5f);
                rgba[i * 4 + 2] = (byte)(p.Z * 255 + 0.5f);
                rgba[i * 4 + 3] = (byte)(p.W * 255 + 0.5f);
            }
            return DemoPng.Encode(w, h, rgba);
        }
    }
}
