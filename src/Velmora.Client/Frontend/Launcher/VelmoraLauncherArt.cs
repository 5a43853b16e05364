/*
 * Pictures are painted pixel by pixel on the CPU and offered to the UI kit as named generators.
 * RegisterAll runs first and hands each name and generator to VelmoraUiArt; Prewarm later walks
 * the same names and asks the kit to load them. A generator makes its own Canvas2, lays shapes on
 * it from back to front with Fill and Shade, and turns the result into a texture with ToTexture.
 * Shapes are signed distance functions in pixels, negative inside, and texture detail comes from
 * the seeded noise helpers. The static state is the registration flag and the name list, so
 * painting itself shares nothing between threads.
 */
using System.Numerics;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Rendering;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Client.Frontend;

/// <summary>
/// The launcher's art drawn in code: a jade night valley, mist, glowing motes, an emblem and the
/// framed pills, cards and bars. Registered with the kit under "Launcher/…", so a packaged
/// picture of the same name replaces any of them.
/// </summary>
public static class VelmoraLauncherArt
{
    /// <summary>
    /// Turns 1 at the start of RegisterAll, not at its end, so a Prewarm on another thread has to
    /// be started after RegisterAll has returned.
    /// </summary>
    private static int _registered;

    /// <summary>
    /// Full names in registration order, which is also Prewarm's painting order. The list has no
    /// lock: RegisterAll fills it once and Prewarm just reads it.
    /// </summary>
    private static readonly List<string> Names = new();

    public static void RegisterAll()
    {
        // Exchange returns the previous value, so a second call sees 1 and leaves before it can
        // list the names twice.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        void R(string name, Func<Texture2D> gen)
        {
            VelmoraUiArt.Register("Launcher/" + name, gen);
            Names.Add("Launcher/" + name);
        }
        // Stays first because Prewarm follows this order: 640 x 360 is 230,400 pixels in several
        // passes, against 16,384 for the next largest picture.
        R("launcher_bg_jade", Background);
        R("fx_mist_strip", Mist);
        R("fx_orb_emerald", () => Orb(new Color(0.45f, 1f, 0.78f, 1f)));
        R("fx_orb_gold", () => Orb(new Color(1f, 0.86f, 0.5f, 1f)));
        R("launcher_top_scrim", () => Scrim(true));
        R("launcher_dock_bg", () => Scrim(false));
        R("logo_velmora_mirror", Emblem);
        R("fx_logo_glint", Glint);
        R("launcher_pill_btn", () => Pill(128, 48, new Color(0.03f, 0.1f, 0.09f, 0.86f), new Color(0.05f, 0.16f, 0.14f, 0.86f), new Color(0.86f, 0.72f, 0.44f, 0.9f)));
        R("launcher_card_frame", Card);
        R("launcher_status_dot", Dot);
        R("launcher_bar_track", Track);
        R("launcher_bar_fill", Fill);
        R("launcher_cta_jade", () => Pill(128, 72, new Color(0.16f, 0.52f, 0.42f, 1f), new Color(0.05f, 0.26f, 0.21f, 1f), new Color(0.95f, 0.82f, 0.52f, 1f)));
        R("launcher_cta_amber", () => Pill(128, 72, new Color(0.86f, 0.56f, 0.2f, 1f), new Color(0.52f, 0.28f, 0.08f, 1f), new Color(1f, 0.9f, 0.62f, 1f)));
        R("launcher_input_bg", Input);
    }

    /// <summary>
    /// Paints every launcher picture into the kit's cache, the largest first. Painting the valley
    /// alone takes longer than opening the window, so the app runs this on a pool thread while the
    /// window opens and the launcher's build finds its pictures ready. Any thread, after
    /// <see cref="RegisterAll"/> on the main thread; a picture the build asks for while it is
    /// being painted waits for it under the kit's cache lock, so none is painted twice.
    /// </summary>
    public static void Prewarm(VelmoraUiArt.PackagedResourcesLookup? resources = null)
    {
        if (Volatile.Read(ref _registered) == 0) return;
        foreach (var name in Names)
        {
            // A picture that fails here is not cached: the build paints it again and reports it there.
            try { VelmoraUiArt.LoadTexture(name, resources); }
            catch (Exception) { }
        }
    }

    // ---- Painting -------------------------------------------------------------------------------

    private sealed class Canvas2
    {
        public readonly int W, H;
        /// <summary>
        /// RGBA floats, row by row from the top, with colour not multiplied by alpha. They start
        /// fully transparent, and staying in floats keeps the many faint layers from being rounded
        /// until ToTexture.
        /// </summary>
        private readonly float[] _px;

        public Canvas2(int w, int h) { W = w; H = h; _px = new float[w * h * 4]; }

        /// <summary>Fills a shape; <paramref name="box"/> (x0, y0, x1, y1) limits the pixels looked at.</summary>
        public void Fill(Func<Vector2, float> sdf, Func<Vector2, Color> color, (int X0, int Y0, int X1, int Y1)? box = null)
        {
            // No box means the whole canvas. The box is cut to the canvas, and x1 and y1 are
            // exclusive, so one lying wholly outside paints nothing.
            var (x0, y0, x1, y1) = box ?? (0, 0, W, H);
            x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(W, x1); y1 = Math.Min(H, y1);
            for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                // Distances are measured from the pixel's centre, hence the half.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Turns distance into a one-pixel soft edge: -0.5 or less covers fully, 0 covers
                // half, 0.5 or more not at all. This relies on the function returning pixels; a
                // scaled distance makes the edge harder or softer.
                var cov = Math.Clamp(0.5f - sdf(p), 0f, 1f);
                if (cov <= 0) continue;
                Blend(x, y, color(p), cov);
            }
        }

        public void Fill(Func<Vector2, float> sdf, Color c, (int, int, int, int)? box = null) => Fill(sdf, _ => c, box);

        /// <summary>
        /// Covers the whole canvas at full coverage, so the colour's own alpha decides what shows.
        /// A function can return default to leave a pixel as it is.
        /// </summary>
        public void Shade(Func<Vector2, Color> color)
        {
            for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++) Blend(x, y, color(new Vector2(x + 0.5f, y + 0.5f)), 1f);
        }

        private void Blend(int x, int y, Color c, float cov)
        {
            // Source-over blending. The division by the resulting alpha keeps the stored colour
            // unmultiplied: half-transparent white over half-transparent black gives alpha 0.5 +
            // 0.5 * 0.5 = 0.75 and a grey of 0.5 / 0.75, about 0.67.
            var a = c.A * cov;
            if (a <= 0) return;
            var i = (y * W + x) * 4;
            var da = _px[i + 3];
            var oa = a + da * (1 - a);
            if (oa <= 0) return;
            _px[i] = (c.R * a + _px[i] * da * (1 - a)) / oa;
            _px[i + 1] = (c.G * a + _px[i + 1] * da * (1 - a)) / oa;
            _px[i + 2] = (c.B * a + _px[i + 2] * da * (1 - a)) / oa;
            _px[i + 3] = oa;
        }

        public Texture2D ToTexture(bool repeat = false)
        {
            var bytes = new byte[W * H * 4];
            // Values outside 0 to 1 are clamped here, so a bright colour saturates instead of
            // wrapping round in the byte.
            for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
            return new Texture2D(W, H, bytes) { Repeat = repeat };
        }
    }

    private static float RoundRect(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        // The half size includes the corners. With half (31, 10) and r 10, the centre gives q =
        // (-21, 0) and a distance of -10, and the middle of the right edge gives q = (10, 0) and
        // 0.
        var q = Vector2.Abs(p - c) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>
    /// Clamps t, so callers may pass a gradient position that runs past either end.
    /// </summary>
    private static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    // Smooth value noise, fixed seed, so the art is the same every run.
    private static float Hash(int x, int y)
    {
        unchecked
        {
            // The products are meant to overflow, and unchecked keeps that from throwing whatever
            // the build settings. The low 24 bits then give a value from 0 to 1 inclusive.
            var h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    private static float Noise(float x, float y, int wrap = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Wraps the lattice column for tiling. C#'s % keeps the sign, so the second step is
        // needed: with wrap 8, column -1 becomes -1, then 7. Zero means no wrapping.
        int X(int v) => wrap > 0 ? ((v % wrap) + wrap) % wrap : v;
        // Smoothstep weights have no slope at the lattice points, so the cell borders do not show
        // as creases.
        float u = fx * fx * (3 - 2 * fx), v = fy * fy * (3 - 2 * fy);
        var a = Hash(X(x0), y0); var b = Hash(X(x0 + 1), y0);
        var c = Hash(X(x0), y0 + 1); var d = Hash(X(x0 + 1), y0 + 1);
        // Bilinear mix of the four corners; at u = v = 1 the terms cancel down to d.
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    private static float Fbm(float x, float y, int wrap = 0)
    {
        float s = 0, amp = 0.5f, f = 1;
        // Four octaves weighing 0.5, 0.25, 0.125 and 0.0625, so the sum lies between 0 and 0.9375.
        // The wrap grows with the frequency (8, 16, 32, 64), so each octave repeats over the same
        // width.
        for (var o = 0; o < 4; o++) { s += amp * Noise(x * f, y * f, wrap * (int)f); amp *= 0.5f; f *= 2; }
        return s;
    }

    // ---- Pictures -------------------------------------------------------------------------------

    /// <summary>A night valley: a jade sky with a pale moon, three ridges of mountains and a lake's glow.</summary>
    private static Texture2D Background()
    {
        const int w = 640, h = 360;
        var c = new Canvas2(w, h);
        var skyTop = new Color(0.02f, 0.07f, 0.07f, 1f);
        var skyLow = new Color(0.09f, 0.27f, 0.24f, 1f);
        var moon = new Vector2(w * 0.68f, h * 0.27f);
        c.Shade(p =>
        {
            // Y grows downwards: t is 0 at the top of the sky and nears 1 at the bottom.
            var t = p.Y / h;
            var col = Lerp(skyTop, skyLow, MathF.Pow(t, 1.3f));
            var d = (p - moon).Length();
            // The moon's halo is 0.55 strong at its centre and has dropped to about 0.2 at 70
            // pixels.
            var glow = MathF.Exp(-d / 70f) * 0.55f;
            col = Lerp(col, new Color(0.72f, 0.92f, 0.82f, 1f), glow);
            // Faint stars in the upper sky.
            var sx = (int)p.X; var sy = (int)p.Y;
            // About one pixel in 400 passes the threshold. The star's strength falls to nothing at
            // half height, where the test also stops.
            if (t < 0.5f && Hash(sx, sy) > 0.9975f) col = Lerp(col, Color.White, 0.6f * (1 - t * 2));
            return col;
        });
        // The radius of 22 plus a margin for the soft edge; each moon pass then tests 52 x 52
        // pixels instead of the whole picture.
        var moonBox = ((int)moon.X - 26, (int)moon.Y - 26, (int)moon.X + 26, (int)moon.Y + 26);
        c.Fill(p => Circle(p, moon, 22f), new Color(0.93f, 0.98f, 0.9f, 0.95f), moonBox);
        // A darker limb and two soft maria, so the moon is not a flat disc.
        c.Fill(p => Circle(p, moon, 22f), p => new Color(0.5f, 0.66f, 0.6f, 0.35f * MathF.Pow((p - moon).Length() / 22f, 3)), moonBox);
        c.Fill(p => Circle(p, moon + new Vector2(-6, -5), 7f), new Color(0.62f, 0.76f, 0.7f, 0.22f), moonBox);
        c.Fill(p => Circle(p, moon + new Vector2(7, 6), 5f), new Color(0.62f, 0.76f, 0.7f, 0.18f), moonBox);
        // Cloud bands over the moon.
        c.Shade(p =>
        {
            var band = MathF.Exp(-MathF.Pow((p.Y - h * 0.3f) / 40f, 2));
            // Rows more than about 79 pixels from the band's middle are left alone, which also
            // saves their noise samples.
            if (band < 0.02f) return default;
            var n = Fbm(p.X / 90f, p.Y / 28f);
            // Noise below 0.45 gives zero alpha, and that opens the gaps between the clouds.
            return new Color(0.6f, 0.8f, 0.74f, Math.Clamp((n - 0.45f) * 1.4f, 0, 1) * band * 0.35f);
        });
        Ridge(c, h * 0.52f, 60f, 0.011f, 11, new Color(0.07f, 0.22f, 0.2f, 1f), new Color(0.12f, 0.3f, 0.27f, 1f));
        Ridge(c, h * 0.62f, 48f, 0.017f, 23, new Color(0.04f, 0.15f, 0.14f, 1f), new Color(0.07f, 0.2f, 0.18f, 1f));
        // The lake: a light band with the moon's reflection.
        c.Shade(p =>
        {
            // Painted after the two far ridges and before the near one, so the near ridge covers
            // the lake's lower side.
            var d = MathF.Abs(p.Y - h * 0.74f);
            var a = MathF.Exp(-d * d / 60f) * 0.35f;
            // A narrow spot under the moon's x; the sine below varies it by row between 0.2 and 1
            // of its strength, like ripples.
            var refl = MathF.Exp(-MathF.Pow((p.X - moon.X) / 16f, 2)) * MathF.Exp(-MathF.Pow((p.Y - h * 0.76f) / 10f, 2)) * 0.5f;
            return new Color(0.62f, 0.9f, 0.8f, Math.Clamp(a + refl * (0.6f + 0.4f * MathF.Sin(p.Y * 1.7f)), 0, 1));
        });
        Ridge(c, h * 0.8f, 40f, 0.024f, 37, new Color(0.015f, 0.07f, 0.065f, 1f), new Color(0.03f, 0.1f, 0.09f, 1f));
        // A pagoda on the near ridge.
        var baseX = w * 0.57f; var baseY = h * 0.655f;
        var towerBox = ((int)baseX - 40, (int)baseY - 70, (int)baseX + 40, (int)baseY + 14);
        for (var tier = 0; tier < 3; tier++)
        {
            // Each tier sits 16 pixels higher and is 4 narrower on each side: half widths 20, 16
            // and 12.
            var y = baseY - tier * 16f;
            var half = 20f - tier * 4f;
            var ty = y; var th = half;
            // The larger of several distances is their intersection. The roof is 6 pixels high and
            // narrows upwards; on the lowest tier its half width goes from 26 at the eaves to
            // 20.6.
            c.Fill(p => MathF.Max(MathF.Abs(p.X - baseX) - (th + 6 - (ty - p.Y) * 0.9f), MathF.Max(p.Y - ty, ty - 6 - p.Y)), new Color(0.01f, 0.05f, 0.045f, 1f), towerBox);
            // The wall hangs 10 pixels below its own roof, which ends it exactly at the top of the
            // roof beneath, since the tiers are 16 apart and a roof is 6 high.
            c.Fill(p => MathF.Max(MathF.Abs(p.X - baseX) - th * 0.7f, MathF.Max(p.Y - (ty + 10), ty - p.Y)), new Color(0.01f, 0.05f, 0.045f, 1f), towerBox);
            c.Fill(p => Circle(p, new Vector2(baseX, ty + 5), 2.2f), new Color(1f, 0.82f, 0.45f, 0.9f), towerBox);
        }
        c.Fill(p => MathF.Max(MathF.Abs(p.X - baseX) - 1.2f, MathF.Max(p.Y - (baseY - 46), baseY - 62 - p.Y)), new Color(0.01f, 0.05f, 0.045f, 1f), towerBox);
        // Low foreground haze so the dock reads well.
        c.Shade(p => new Color(0.01f, 0.04f, 0.035f, Math.Clamp((p.Y / h - 0.82f) * 4f, 0, 0.85f)));
        return c.ToTexture();
    }

    // The ridge line depends on x alone: one noise sample per column, not per pixel.
    private static void Ridge(Canvas2 c, float baseline, float amp, float freq, int seed, Color top, Color bottom)
    {
        var peaks = new float[c.W];
        // The noise term runs from -0.3 to 1.2, so a peak lies between 0.3 amp below the baseline
        // and 1.2 amp above it: y 300 to 240 for baseline 288 and amp 40. The seed shifts the
        // noise so the ridges differ.
        for (var x = 0; x < c.W; x++) peaks[x] = baseline - amp * (Fbm((x + 0.5f) * freq + seed, seed * 0.37f) * 1.6f - 0.3f);
        // A vertical distance to the line, so everything under it is filled down to the canvas
        // bottom. The gradient starts one amp above the baseline and does not quite reach the
        // bottom colour: with 288 and 40 on 360 rows it ends at 112 / 152, about 0.74.
        c.Fill(p => peaks[Math.Clamp((int)p.X, 0, c.W - 1)] - p.Y, p => Lerp(top, bottom, (p.Y - baseline + amp) / (amp * 2 + c.H - baseline)));
    }

    private static Texture2D Mist()
    {
        const int w = 256, h = 64;
        var c = new Canvas2(w, h);
        c.Shade(p =>
        {
            // The strip is 256 / 32 = 8 noise cells wide and wraps at 8, so its right edge
            // continues into its left when the texture repeats. Change the width and the divisor
            // together, keeping a whole number of cells.
            var n = Fbm(p.X / 32f, p.Y / 16f, w / 32);
            // Fades to nothing at the top and bottom edges, so no hard line shows there.
            var v = MathF.Sin(MathF.PI * p.Y / h);
            return new Color(0.8f, 0.95f, 0.9f, Math.Clamp((n - 0.3f) * 1.2f, 0, 1) * v * v * 0.55f);
        });
        return c.ToTexture(repeat: true);
    }

    private static Texture2D Orb(Color tint)
    {
        const int s = 32;
        var c = new Canvas2(s, s);
        var mid = new Vector2(s / 2f, s / 2f);
        c.Shade(p =>
        {
            var d = (p - mid).Length() / (s / 2f);
            // The clamp comes before the power because d exceeds 1 in the corners, and a negative
            // base with a fractional exponent gives NaN.
            var a = MathF.Pow(Math.Clamp(1 - d, 0, 1), 2.2f);
            var core = MathF.Exp(-d * d * 30f);
            return Lerp(tint, Color.White, core).WithAlpha(Math.Clamp(a + core, 0, 1));
        });
        return c.ToTexture();
    }

    private static Texture2D Scrim(bool top)
    {
        // Four pixels wide is enough, as the shade depends on the row alone.
        var c = new Canvas2(4, 64);
        c.Shade(p =>
        {
            var t = p.Y / 64f;
            // The top scrim fades from 0.78 to nothing downwards; the other grows from nothing to
            // 0.9.
            var a = top ? MathF.Pow(1 - t, 1.6f) * 0.78f : MathF.Pow(t, 1.4f) * 0.9f;
            return new Color(0.008f, 0.03f, 0.027f, a);
        });
        return c.ToTexture();
    }

    /// <summary>The brand emblem: a jade diamond in a gold ring with a stylised V of two blades.</summary>
    private static Texture2D Emblem()
    {
        const int s = 128;
        var c = new Canvas2(s, s);
        var m = new Vector2(s / 2f, s / 2f);
        var gold = new Color(0.97f, 0.85f, 0.55f, 1f);
        // A soft shadow under the emblem, about 0.7 alpha at the centre and 0.02 at the rim.
        c.Fill(p => Circle(p, m, 60f), p => new Color(0f, 0f, 0f, 0.35f * Math.Clamp(1 - (p - m).Length() / 62f, 0, 1) * 2));
        // Taking the absolute distance and subtracting a width turns a shape into its outline:
        // this ring spans radius 51 to 57. The other frames here use the same trick.
        c.Fill(p => MathF.Abs(Circle(p, m, 54f)) - 3f, p => Lerp(gold, new Color(0.7f, 0.5f, 0.24f, 1f), p.Y / s));
        c.Fill(p => MathF.Abs(Circle(p, m, 46f)) - 0.8f, gold.WithAlpha(0.6f));
        // The factor 0.7071 turns the diamond's |x| + |y| into a true pixel distance. Its sides
        // lie 30 from the centre and its tips about 42.4.
        c.Fill(p => (MathF.Abs(p.X - m.X) + MathF.Abs(p.Y - m.Y)) * 0.7071f - 30f, p => Lerp(new Color(0.2f, 0.62f, 0.5f, 1f), new Color(0.04f, 0.24f, 0.2f, 1f), p.Y / s));
        c.Fill(p => MathF.Abs((MathF.Abs(p.X - m.X) + MathF.Abs(p.Y - m.Y)) * 0.7071f - 30f) - 1.4f, gold);
        static float Seg(Vector2 p, Vector2 a, Vector2 b, float r)
        {
            var pa = p - a; var ba = b - a;
            // The clamp holds the nearest point between the two ends, which gives the stroke round
            // caps. The ends must differ, or this divides zero by zero.
            var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
            return (pa - ba * h).Length() - r;
        }
        // The smaller distance is the union. Painting both blades in one fill keeps their soft
        // edges from being blended twice where they meet at (64, 88).
        c.Fill(p => MathF.Min(Seg(p, new Vector2(44, 40), new Vector2(64, 88), 4.2f), Seg(p, new Vector2(84, 40), new Vector2(64, 88), 4.2f)), new Color(1f, 0.96f, 0.82f, 1f));
        c.Fill(p => MathF.Min(Seg(p, new Vector2(38, 40), new Vector2(50, 40), 2f), Seg(p, new Vector2(78, 40), new Vector2(90, 40), 2f)), gold);
        c.Fill(p => Circle(p, new Vector2(64, 24), 3.5f), gold);
        c.Fill(p => Circle(p, new Vector2(64, 104), 3.5f), gold);
        return c.ToTexture();
    }

    private static Texture2D Glint()
    {
        var c = new Canvas2(64, 40);
        var m = new Vector2(32, 20);
        c.Shade(p =>
        {
            var q = (p - m) / new Vector2(30, 8);
            // A flat oval glow plus a thin vertical streak; they add up to 1.6 at the centre, so
            // the alpha is clamped below.
            var a = MathF.Exp(-q.LengthSquared() * 2.5f) + MathF.Exp(-MathF.Pow((p.X - 32) / 2.5f, 2) - MathF.Pow((p.Y - 20) / 16f, 2)) * 0.6f;
            return new Color(1f, 0.97f, 0.86f, Math.Clamp(a, 0, 1));
        });
        return c.ToTexture();
    }

    private static Texture2D Pill(int w, int h, Color top, Color bottom, Color edge)
    {
        var c = new Canvas2(w, h);
        var m = new Vector2(w / 2f, h / 2f);
        // Equal to the half height, which makes the ends full semicircles. The one-pixel margin
        // leaves room for the soft edge.
        var r = h / 2f - 1;
        var half = new Vector2(w / 2f - 1, h / 2f - 1);
        c.Fill(p => RoundRect(p, m, half, r), p => Lerp(top, bottom, p.Y / h));
        // A faint highlight on the upper half: at height 48 it spans roughly y 7.7 to 23.
        c.Fill(p => RoundRect(p, m - new Vector2(0, h * 0.18f), half - new Vector2(6, h * 0.32f), r * 0.6f), new Color(1f, 1f, 1f, 0.08f));
        // Radius and half size shrink by the same amount, so the outline stays parallel to the
        // pill's edge.
        c.Fill(p => MathF.Abs(RoundRect(p, m, half - new Vector2(1, 1), r - 1)) - 1.1f, edge);
        c.Fill(p => MathF.Abs(RoundRect(p, m, half - new Vector2(4, 4), r - 4)) - 0.5f, edge.WithAlpha(edge.A * 0.35f));
        return c.ToTexture();
    }

    private static Texture2D Card()
    {
        const int s = 128;
        var c = new Canvas2(s, s);
        var m = new Vector2(s / 2f, s / 2f);
        var half = new Vector2(s / 2f - 2, s / 2f - 2);
        var gold = new Color(0.9f, 0.76f, 0.46f, 0.92f);
        c.Fill(p => RoundRect(p, m, half, 18), p => Lerp(new Color(0.03f, 0.11f, 0.1f, 0.88f), new Color(0.015f, 0.06f, 0.055f, 0.92f), p.Y / s));
        c.Fill(p => MathF.Abs(RoundRect(p, m, half - new Vector2(1, 1), 17)) - 1.1f, gold);
        c.Fill(p => MathF.Abs(RoundRect(p, m, half - new Vector2(7, 7), 12)) - 0.5f, gold.WithAlpha(0.3f));
        // A small diamond in each corner. Without the 0.7071 factor the value grows faster than
        // the real distance, so 4.5 is the reach of the tips and the edge is slightly crisper.
        foreach (var k in new[] { new Vector2(14, 14), new Vector2(s - 14, 14), new Vector2(14, s - 14), new Vector2(s - 14, s - 14) })
            c.Fill(p => (MathF.Abs(p.X - k.X) + MathF.Abs(p.Y - k.Y)) - 4.5f, gold);
        return c.ToTexture();
    }

    private static Texture2D Dot()
    {
        var c = new Canvas2(32, 32);
        var m = new Vector2(16, 16);
        // Full alpha out to 3.2 pixels from the centre, then falling to 0.6 at 9.6 and staying
        // there up to the rim.
        c.Fill(p => Circle(p, m, 14f), p => Color.White.WithAlpha(Math.Clamp(1.2f - (p - m).Length() / 16f, 0.6f, 1f)));
        c.Fill(p => Circle(p, m - new Vector2(4, 4), 4f), new Color(1, 1, 1, 0.55f));
        return c.ToTexture();
    }

    private static Texture2D Track()
    {
        var c = new Canvas2(64, 22);
        var m = new Vector2(32, 11);
        // One pixel of margin on each side; the radius of 10 equals the half height, so the ends
        // are round.
        var half = new Vector2(31, 10);
        c.Fill(p => RoundRect(p, m, half, 10), new Color(0.01f, 0.05f, 0.045f, 0.92f));
        c.Fill(p => MathF.Abs(RoundRect(p, m, half - new Vector2(0.5f, 0.5f), 9.5f)) - 0.9f, new Color(0.86f, 0.72f, 0.44f, 0.75f));
        return c.ToTexture();
    }

    private static Texture2D Fill()
    {
        var c = new Canvas2(128, 16);
        // Shaded edge to edge with no rounded shape, so the bar's ends are square in the picture
        // itself.
        c.Shade(p =>
        {
            var t = p.X / 128f;
            var col = Lerp(new Color(0.2f, 0.75f, 0.56f, 1f), new Color(0.98f, 0.86f, 0.5f, 1f), t);
            // A highlight along row 5, above the middle of the 16 rows, gives the bar a rounded
            // look.
            var shine = MathF.Exp(-MathF.Pow((p.Y - 5) / 3.5f, 2)) * 0.35f;
            return Lerp(col, Color.White, shine);
        });
        return c.ToTexture();
    }

    private static Texture2D Input()
    {
        var c = new Canvas2(48, 48);
        var m = new Vector2(24, 24);
        var half = new Vector2(23, 23);
        c.Fill(p => RoundRect(p, m, half, 10), new Color(0.01f, 0.05f, 0.045f, 0.95f));
        // Inset by one with the radius reduced to 9, so the two-pixel frame follows the box's
        // corner and its outer side meets the box's edge.
        c.Fill(p => MathF.Abs(RoundRect(p, m, half - new Vector2(1, 1), 9)) - 1f, new Color(0.86f, 0.72f, 0.44f, 0.85f));
        return c.ToTexture();
    }
}
