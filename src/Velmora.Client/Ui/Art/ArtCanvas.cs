using System.Globalization;
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Client.Ui.Art;

/// <summary>A shape as a signed distance in pixels: negative inside, positive outside.</summary>
public delegate float Sdf(Vector2 p);

/// <summary>
/// Anti-aliased painting for the generated art: shapes given as signed distances, filled with a
/// colour or a colour per pixel, laid over what is there. Pixels are premultiplied floats, y down,
/// one unit a pixel; the result leaves as a texture or as straight RGBA bytes.
/// </summary>
public sealed class ArtCanvas
{
    private readonly Vector4[] _px;

    public ArtCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A canvas needs a positive size.");
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Lays <paramref name="color"/> over the shape; <paramref name="feather"/> widens the soft edge (pixels).</summary>
    public void Fill(Sdf shape, Func<Vector2, Vector4> color, float feather = 1f, RectI? box = null)
    {
        var (x0, y0, x1, y1) = Clip(box);
        var inv = 1f / MathF.Max(feather, 0.01f);
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var cov = Math.Clamp(0.5f - shape(p) * inv, 0f, 1f);
                if (cov <= 0f) continue;
                Over(x, y, color(p), cov);
            }
    }

    public void Fill(Sdf shape, Vector4 color, float feather = 1f, RectI? box = null) => Fill(shape, _ => color, feather, box);

    /// <summary>A line of <paramref name="width"/> pixels along the shape's edge.</summary>
    public void Stroke(Sdf shape, Vector4 color, float width, float feather = 1f) =>
        Fill(p => MathF.Abs(shape(p)) - width / 2f, color, feather);

    /// <summary>A soft dark copy of the shape, moved by <paramref name="offset"/>, under what follows.</summary>
    public void Shadow(Sdf shape, Vector2 offset, float blur, float alpha) =>
        Fill(p => shape(p - offset) + blur * 0.5f, new Vector4(0, 0, 0, alpha), blur + 1f);

    /// <summary>Sets every pixel from a function of its centre (backgrounds, textures).</summary>
    public void Each(Func<Vector2, Vector4> color)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var c = color(new Vector2(x + 0.5f, y + 0.5f));
                _px[y * Width + x] = new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
            }
    }

    /// <summary>Multiplies the colour (not the alpha) of every painted pixel by a function of its centre.</summary>
    public void Tint(Func<Vector2, float> factor)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                ref var d = ref _px[y * Width + x];
                if (d.W <= 0) continue;
                var k = factor(new Vector2(x + 0.5f, y + 0.5f));
                d = new Vector4(Math.Min(d.X * k, d.W), Math.Min(d.Y * k, d.W), Math.Min(d.Z * k, d.W), d.W);
            }
    }

    /// <summary>Copies another canvas over this one at <paramref name="at"/> (its top-left).</summary>
    public void Draw(ArtCanvas other, Vector2Int at)
    {
        for (var y = 0; y < other.Height; y++)
        {
            var ty = at.Y + y;
            if ((uint)ty >= (uint)Height) continue;
            for (var x = 0; x < other.Width; x++)
            {
                var tx = at.X + x;
                if ((uint)tx >= (uint)Width) continue;
                var s = other._px[y * other.Width + x];
                if (s.W <= 0) continue;
                ref var d = ref _px[ty * Width + tx];
                d = s + d * (1 - s.W);
            }
        }
    }

    /// <summary>Lays a colour over one pixel with a coverage of 0..1 (glyph blits).</summary>
    public void Blend(int x, int y, Vector4 color, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0) return;
        Over(x, y, color, Math.Min(coverage, 1f));
    }

    public Vector4 this[int x, int y]
    {
        get
        {
            var p = _px[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
            return p.W <= 0 ? Vector4.Zero : new Vector4(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W);
        }
    }

    private void Over(int x, int y, Vector4 c, float cov)
    {
        var a = Math.Clamp(c.W * cov, 0f, 1f);
        if (a <= 0f) return;
        ref var d = ref _px[y * Width + x];
        d = new Vector4(c.X * a, c.Y * a, c.Z * a, a) + d * (1 - a);
    }

    private (int, int, int, int) Clip(RectI? box) => box is { } b
        ? (Math.Max(0, b.X), Math.Max(0, b.Y), Math.Min(Width, b.X + b.Width), Math.Min(Height, b.Y + b.Height))
        : (0, 0, Width, Height);

    /// <summary>Straight-alpha RGBA bytes, rows top to bottom.</summary>
    public byte[] ToRgba()
    {
        var rgba = new byte[Width * Height * 4];
        for (var i = 0; i < _px.Length; i++)
        {
            var p = _px[i];
            if (p.W <= 0.0005f) continue;
            var inv = 1f / p.W;
            rgba[i * 4] = ToByte(p.X * inv);
            rgba[i * 4 + 1] = ToByte(p.Y * inv);
            rgba[i * 4 + 2] = ToByte(p.Z * inv);
            rgba[i * 4 + 3] = ToByte(p.W);
        }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public Texture2D ToTexture(string name) => new(Width, Height, ToRgba(), name);

    // ---- colours

    /// <summary>"#rrggbb" or "#rrggbbaa" as a colour; white for anything else.</summary>
    public static Vector4 Hex(string hex)
    {
        var h = hex.TrimStart('#');
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return Vector4.One;
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return new Vector4((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>The colour made lighter (k &gt; 0, toward white) or darker (k &lt; 0, toward black); alpha kept.</summary>
    public static Vector4 Shade(Vector4 c, float k) => k >= 0
        ? new Vector4(c.X + (1 - c.X) * k, c.Y + (1 - c.Y) * k, c.Z + (1 - c.Z) * k, c.W)
        : new Vector4(c.X * (1 + k), c.Y * (1 + k), c.Z * (1 + k), c.W);

    public static Vector4 WithAlpha(Vector4 c, float a) => new(c.X, c.Y, c.Z, a);

    /// <summary>A linear light from <paramref name="from"/> (lit) to <paramref name="to"/> (shaded) over the base colour.</summary>
    public static Func<Vector2, Vector4> Lit(Vector4 baseColor, Vector2 from, Vector2 to, float light = 0.35f, float dark = 0.4f)
    {
        var d = to - from;
        var len2 = MathF.Max(d.LengthSquared(), 1e-4f);
        var hi = Shade(baseColor, light);
        var lo = Shade(baseColor, -dark);
        return p =>
        {
            var t = Math.Clamp(Vector2.Dot(p - from, d) / len2, 0f, 1f);
            return Vector4.Lerp(hi, lo, t);
        };
    }

    /// <summary>A round light: bright at <paramref name="centre"/>, shaded toward <paramref name="radius"/>.</summary>
    public static Func<Vector2, Vector4> Glow(Vector4 baseColor, Vector2 centre, float radius, float light = 0.45f, float dark = 0.35f)
    {
        var hi = Shade(baseColor, light);
        var lo = Shade(baseColor, -dark);
        return p => Vector4.Lerp(hi, lo, Math.Clamp(Vector2.Distance(p, centre) / radius, 0f, 1f));
    }
}

/// <summary>An integer rectangle of canvas pixels.</summary>
public readonly record struct RectI(int X, int Y, int Width, int Height);

public readonly record struct Vector2Int(int X, int Y);

/// <summary>Signed-distance shapes and their combinations, in pixels.</summary>
public static class Shapes
{
    public static Sdf Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    /// <summary>An ellipse (a close distance estimate, exact on the axes).</summary>
    public static Sdf Ellipse(Vector2 c, Vector2 r) => p =>
    {
        var q = (p - c) / r;
        var k = q.Length();
        if (k < 1e-5f) return -MathF.Min(r.X, r.Y);
        var g = new Vector2(q.X / r.X, q.Y / r.Y).Length();
        return (k - 1) * k / MathF.Max(g, 1e-5f);
    };

    /// <summary>A rectangle of half size <paramref name="half"/> with rounded corners, turned by <paramref name="degrees"/>.</summary>
    public static Sdf Box(Vector2 c, Vector2 half, float radius = 0f, float degrees = 0f)
    {
        var (s, co) = MathF.SinCos(-degrees * MathF.PI / 180f);
        return p =>
        {
            var d = p - c;
            d = new Vector2(d.X * co - d.Y * s, d.X * s + d.Y * co);
            var q = new Vector2(MathF.Abs(d.X), MathF.Abs(d.Y)) - half + new Vector2(radius);
            return new Vector2(MathF.Max(q.X, 0), MathF.Max(q.Y, 0)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        };
    }

    /// <summary>A stroke from a to b of radius r (rounded ends).</summary>
    public static Sdf Capsule(Vector2 a, Vector2 b, float r) => p => SegmentDistance(p, a, b) - r;

    /// <summary>A stroke whose radius runs from ra at a to rb at b.</summary>
    public static Sdf Taper(Vector2 a, Vector2 b, float ra, float rb) => p =>
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-5f), 0, 1);
        return Vector2.Distance(p, a + ab * t) - (ra + (rb - ra) * t);
    };

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-5f), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>A closed polygon (any winding), optionally with its corners rounded by <paramref name="round"/>.</summary>
    public static Sdf RoundPolygon(float round, params Vector2[] v)
    {
        var pts = v.ToArray();
        return p =>
        {
            var d = float.MaxValue;
            var inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                d = MathF.Min(d, SegmentDistance(p, pts[j], pts[i]));
                if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) && p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X) inside = !inside;
            }
            return (inside ? -d : d) - round;
        };
    }

    public static Sdf Polygon(params Vector2[] v) => RoundPolygon(0f, v);

    /// <summary>A ring of radius r and line width w.</summary>
    public static Sdf Ring(Vector2 c, float r, float w) => p => MathF.Abs(Vector2.Distance(p, c) - r) - w / 2f;

    /// <summary>An elliptical ring.</summary>
    public static Sdf EllipseRing(Vector2 c, Vector2 r, float w)
    {
        var e = Ellipse(c, r);
        return p => MathF.Abs(e(p)) - w / 2f;
    }

    /// <summary>Part of a ring between two angles (degrees, 0 to the right, clockwise on screen), with round ends.</summary>
    public static Sdf Arc(Vector2 c, float r, float w, float fromDeg, float toDeg)
    {
        var a0 = fromDeg * MathF.PI / 180f;
        var a1 = toDeg * MathF.PI / 180f;
        var e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        return p =>
        {
            var d = p - c;
            var a = MathF.Atan2(d.Y, d.X);
            if (InSweep(a, a0, a1)) return MathF.Abs(d.Length() - r) - w / 2f;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - w / 2f;
        };
    }

    private static bool InSweep(float a, float a0, float a1)
    {
        var span = a1 - a0;
        var t = a - a0;
        while (t < 0) t += MathF.Tau;
        while (t >= MathF.Tau) t -= MathF.Tau;
        while (span < 0) span += MathF.Tau;
        return t <= span;
    }

    /// <summary>A pie slice between two angles (degrees, clockwise on screen).</summary>
    public static Sdf Sector(Vector2 c, float r, float fromDeg, float toDeg)
    {
        var a0 = fromDeg * MathF.PI / 180f;
        var a1 = toDeg * MathF.PI / 180f;
        var e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        return p =>
        {
            var d = p - c;
            var a = MathF.Atan2(d.Y, d.X);
            var edge = MathF.Min(SegmentDistance(p, c, e0), SegmentDistance(p, c, e1));
            if (InSweep(a, a0, a1)) return d.Length() <= r ? -MathF.Min(edge, r - d.Length()) : d.Length() - r;
            return edge;
        };
    }

    /// <summary>A star of <paramref name="points"/> points.</summary>
    public static Sdf Star(Vector2 c, float outer, float inner, int points, float degrees = -90f)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = (degrees + 180f * i / points) * MathF.PI / 180f;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        return Polygon(v);
    }

    public static Sdf Union(params Sdf[] s) => p =>
    {
        var d = float.MaxValue;
        foreach (var f in s) d = MathF.Min(d, f(p));
        return d;
    };

    /// <summary>A smooth union: the shapes melt together over <paramref name="k"/> pixels.</summary>
    public static Sdf Blob(float k, params Sdf[] s) => p =>
    {
        var d = s[0](p);
        for (var i = 1; i < s.Length; i++)
        {
            var b = s[i](p);
            var h = Math.Clamp(0.5f + 0.5f * (b - d) / k, 0, 1);
            d = float.Lerp(b, d, h) - k * h * (1 - h);
        }
        return d;
    };

    public static Sdf Minus(Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));

    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));

    /// <summary>The shape grown (r &gt; 0) or shrunk by r pixels.</summary>
    public static Sdf Grow(Sdf a, float r) => p => a(p) - r;

    /// <summary>The shape turned by <paramref name="degrees"/> about <paramref name="pivot"/>.</summary>
    public static Sdf Turn(Sdf a, Vector2 pivot, float degrees)
    {
        var (s, c) = MathF.SinCos(-degrees * MathF.PI / 180f);
        return p =>
        {
            var d = p - pivot;
            return a(pivot + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c));
        };
    }

    /// <summary>The shape mirrored across the vertical line x = <paramref name="axisX"/>, joined to itself.</summary>
    public static Sdf Mirror(Sdf a, float axisX) => p => MathF.Min(a(p), a(new Vector2(2 * axisX - p.X, p.Y)));
}
