using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Fill origins. Horizontal: Left 0, Right 1. Vertical: Bottom 0, Top 1. Radial 90: BottomLeft 0, TopLeft 1, TopRight 2, BottomRight 3. Radial 180 and 360: Bottom 0, Left 1 (360: Right 1), Top 2, Right 3 (360: Left 3).</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3;
    public const int Radial180Bottom = 0, Radial180Left = 1, Radial180Top = 2, Radial180Right = 3;
    public const int Radial360Bottom = 0, Radial360Right = 1, Radial360Top = 2, Radial360Left = 3;
}

/// <summary>
/// Shows a sprite (or a plain colour when it has none): simple, nine-slice, or filled
/// horizontally, vertically or radially. Tiled images draw stretched. All geometry is computed
/// here; the backend only draws textured rectangles and triangles.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;

    public Sprite? Sprite { get => _sprite; set { _sprite = value; MarkLayoutDirty(); } }
    /// <summary>Shown instead of <see cref="Sprite"/> while set (sprite-swap transitions).</summary>
    public Sprite? OverrideSprite { get; set; }
    public Sprite? ActiveSprite => OverrideSprite ?? _sprite;
    public ImageType Type { get; set; }
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public int FillOrigin { get; set; }
    public float FillAmount { get; set { field = Math.Clamp(value, 0f, 1f); } } = 1f;
    public bool FillClockwise { get; set; } = true;
    /// <summary>Greater values draw the nine-slice borders smaller.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public bool HasBorder => ActiveSprite is { Border.IsEmpty: false };

    public override float PreferredWidth => ActiveSprite is { } s && Type is ImageType.Simple or ImageType.Filled ? NativeSizeOf(s).X : 0;
    public override float PreferredHeight => ActiveSprite is { } s && Type is ImageType.Simple or ImageType.Filled ? NativeSizeOf(s).Y : 0;

    /// <summary>The canvas's reference pixels per unit (100 outside a canvas).</summary>
    public float ReferencePixelsPerUnit =>
        Canvas.AnyCustomReference ? Canvas?.ReferencePixelsPerUnit ?? Sprite.ReferencePixelsPerUnit : Sprite.ReferencePixelsPerUnit;

    /// <summary>Texture pixels of the sprite per canvas unit.</summary>
    public float PixelsPerUnit => (ActiveSprite?.PixelsPerUnit ?? Sprite.ReferencePixelsPerUnit) / ReferencePixelsPerUnit;

    private Vector2 NativeSizeOf(Sprite s) => s.Rect.Size * (ReferencePixelsPerUnit / s.PixelsPerUnit);

    /// <summary>Sizes the rectangle to the sprite's native size on this canvas.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is { } s) RectTransform.SizeDelta = NativeSizeOf(s) + RectTransform.SizeDelta - RectTransform.Size;
    }

    public override void Populate(UiDrawContext ctx)
    {
        var rt = RectTransform;
        var rect = ctx.Frame(rt);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var color = ctx.Resolve(Color * TransitionTint);
        if (color.A <= 0) return;
        var sprite = ActiveSprite;
        var list = ctx.List;
        var type = Type;
        if (type == ImageType.Sliced && (sprite == null || sprite.Border.IsEmpty)) type = ImageType.Simple;
        switch (type)
        {
            case ImageType.Sliced:
                NineSlice(list, sprite!, rect, color, rt.ScreenScale, ctx.PixelPerfect && !rt.IsRotatedOnScreen);
                break;
            case ImageType.Filled:
                // Effect copies (a shadow, an outline) are drawn before the graphic in the same list: they
                // must not refill the arrays the graphic's own command will hold.
                Filled(list, sprite, rect, color, ctx.EffectColor == null && ctx.Offset == Vector2.Zero);
                break;
            default:
                if (sprite != null && PreserveAspect) rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height);
                if (sprite == null) list.FillRect(rect, color);
                else list.Texture(sprite.Texture, rect, sprite.Uv, color);
                break;
        }
    }

    private static RectF FitAspect(RectF r, float aspect)
    {
        if (!(aspect > 0)) return r;
        var w = r.Width; var h = w / aspect;
        if (h > r.Height) { h = r.Height; w = h * aspect; }
        return new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    private void NineSlice(DrawList list, Sprite s, RectF r, Color color, Vector2 scale, bool snap)
    {
        var unit = ReferencePixelsPerUnit / s.PixelsPerUnit / Math.Max(1e-4f, PixelsPerUnitMultiplier);
        float l = s.Border.Left * unit * scale.X, rr = s.Border.Right * unit * scale.X;
        float t = s.Border.Top * unit * scale.Y, b = s.Border.Bottom * unit * scale.Y;
        // Borders wider than the rectangle shrink together so the ends still meet.
        if (l + rr > r.Width && l + rr > 0) { var k = r.Width / (l + rr); l *= k; rr *= k; }
        if (t + b > r.Height && t + b > 0) { var k = r.Height / (t + b); t *= k; b *= k; }
        var tw = (float)s.Texture.Width; var th = (float)s.Texture.Height;
        var sr = s.Rect;
        Span<float> xs = [r.X, r.X + l, r.XMax - rr, r.XMax];
        Span<float> ys = [r.Y, r.Y + t, r.YMax - b, r.YMax];
        if (snap)
            for (var k = 0; k < 4; k++) { xs[k] = UiDrawContext.Snap(xs[k]); ys[k] = UiDrawContext.Snap(ys[k]); }
        Span<float> us = [sr.X / tw, (sr.X + s.Border.Left) / tw, (sr.XMax - s.Border.Right) / tw, sr.XMax / tw];
        Span<float> vs = [sr.Y / th, (sr.Y + s.Border.Top) / th, (sr.YMax - s.Border.Bottom) / th, sr.YMax / th];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            if (i == 1 && j == 1 && !FillCenter) continue;
            var w = xs[i + 1] - xs[i]; var h = ys[j + 1] - ys[j];
            if (w <= 0.001f || h <= 0.001f) continue;
            list.Texture(s.Texture, new RectF(xs[i], ys[j], w, h), new RectF(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]), color);
        }
    }

    private void Filled(DrawList list, Sprite? s, RectF r, Color color, bool keepArrays)
    {
        var amount = FillAmount;
        if (amount <= 0) return;
        var uv = s?.Uv ?? new RectF(0, 0, 1, 1);
        if (s != null && PreserveAspect) r = FitAspect(r, s.Rect.Width / s.Rect.Height);
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.Width * amount;
                var fromRight = FillOrigin == global::Velmora.Engine.Ui.FillOrigin.Right;
                var dest = new RectF(fromRight ? r.XMax - w : r.X, r.Y, w, r.Height);
                var uw = uv.Width * amount;
                var src = new RectF(fromRight ? uv.XMax - uw : uv.X, uv.Y, uw, uv.Height);
                Emit(list, s, dest, src, color);
                return;
            }
            case FillMethod.Vertical:
            {
                var h = r.Height * amount;
                // Origin 0 is the bottom edge: the fill grows upward on screen.
                var fromTop = FillOrigin == global::Velmora.Engine.Ui.FillOrigin.Top;
                var dest = new RectF(r.X, fromTop ? r.Y : r.YMax - h, r.Width, h);
                var uh = uv.Height * amount;
                var src = new RectF(uv.X, fromTop ? uv.Y : uv.YMax - uh, uv.Width, uh);
                Emit(list, s, dest, src, color);
                return;
            }
        }
        if (amount >= 1f) { Emit(list, s, r, uv, color); return; }
        var (center, start, sweep) = RadialGeometry(r, FillMethod, FillOrigin, FillClockwise);
        // The fan's arrays are kept by size and refilled, so a running fill allocates nothing once
        // it has drawn each of its few sizes.
        var verts = RadialFan(r, center, start, sweep * amount, uv, keepArrays ? _fans : null);
        if (verts.Length > 0) list.Triangles(s?.Texture, verts, color);
    }

    private static void Emit(DrawList list, Sprite? s, RectF dest, RectF uv, Color c)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        if (s == null) list.FillRect(dest, c); else list.Texture(s.Texture, dest, uv, c);
    }

    /// <summary>Centre of the fan, start angle and full sweep in degrees (screen angles: 0 right, 90 down, so a positive sweep turns clockwise on screen).</summary>
    internal static (Vector2 Center, float Start, float Sweep) RadialGeometry(RectF r, FillMethod method, int origin, bool clockwise)
    {
        Vector2 c; float start; float sweep;
        switch (method)
        {
            case FillMethod.Radial90:
                (c, start) = origin switch
                {
                    global::Velmora.Engine.Ui.FillOrigin.BottomLeft => (new Vector2(r.X, r.YMax), -90f),
                    global::Velmora.Engine.Ui.FillOrigin.TopLeft => (new Vector2(r.X, r.Y), 0f),
                    global::Velmora.Engine.Ui.FillOrigin.TopRight => (new Vector2(r.XMax, r.Y), 90f),
                    _ => (new Vector2(r.XMax, r.YMax), 180f),
                };
                sweep = 90f;
                break;
            case FillMethod.Radial180:
                (c, start) = origin switch
                {
                    global::Velmora.Engine.Ui.FillOrigin.Radial180Bottom => (new Vector2(r.Center.X, r.YMax), 180f),
                    global::Velmora.Engine.Ui.FillOrigin.Radial180Left => (new Vector2(r.X, r.Center.Y), -90f),
                    global::Velmora.Engine.Ui.FillOrigin.Radial180Top => (new Vector2(r.Center.X, r.Y), 0f),
                    _ => (new Vector2(r.XMax, r.Center.Y), 90f),
                };
                sweep = 180f;
                break;
            default:
                c = r.Center;
                start = origin switch
                {
                    global::Velmora.Engine.Ui.FillOrigin.Radial360Bottom => 90f,
                    global::Velmora.Engine.Ui.FillOrigin.Radial360Right => 0f,
                    global::Velmora.Engine.Ui.FillOrigin.Radial360Top => -90f,
                    _ => 180f,
                };
                sweep = 360f;
                break;
        }
        if (!clockwise)
        {
            // Counter-clockwise fills leave from the far edge of the same sector.
            if (method != FillMethod.Radial360) start += sweep;
            sweep = -sweep;
        }
        return (c, start, sweep);
    }

    /// <summary>Triangles (three vertices each) covering the part of <paramref name="r"/> swept from <paramref name="startDeg"/> by <paramref name="sweepDeg"/> around <paramref name="c"/>.</summary>
    internal static UiVertex[] RadialFan(RectF r, Vector2 c, float startDeg, float sweepDeg, RectF uv, UiVertex[]?[]? reuseByTriangles = null)
    {
        if (MathF.Abs(sweepDeg) < 1e-3f) return [];
        Span<float> angleBuffer = stackalloc float[2 + 4 * 5];
        var angles = new AngleList(angleBuffer);
        angles.Add(startDeg);
        angles.Add(startDeg + sweepDeg);
        float lo = Math.Min(startDeg, startDeg + sweepDeg), hi = Math.Max(startDeg, startDeg + sweepDeg);
        // The corners must be fan points, or a triangle would cut them off.
        Span<Vector2> corners = [new(r.X, r.Y), new(r.XMax, r.Y), new(r.XMax, r.YMax), new(r.X, r.YMax)];
        foreach (var k in corners)
        {
            var d = k - c;
            if (d.LengthSquared() < 1e-6f) continue;
            var a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            for (var turn = -720f; turn <= 720f; turn += 360f)
                if (a + turn > lo + 1e-4f && a + turn < hi - 1e-4f) angles.Add(a + turn);
        }
        angles.Sort();
        var count = (angles.Count - 1) * 3;
        var triangles = count / 3;
        var verts = reuseByTriangles != null && triangles < reuseByTriangles.Length ? reuseByTriangles[triangles] ??= new UiVertex[count] : new UiVertex[count];
        var n = 0;
        for (var i = 0; i + 1 < angles.Count; i++)
        {
            var p0 = Boundary(r, c, angles[i]);
            var p1 = Boundary(r, c, angles[i + 1]);
            verts[n++] = Vertex(r, c, uv);
            verts[n++] = Vertex(r, p0, uv);
            verts[n++] = Vertex(r, p1, uv);
        }
        return verts;
    }

    /// <summary>A few angles on the stack.</summary>
    private ref struct AngleList(Span<float> items)
    {
        private readonly Span<float> _items = items;
        public int Count { get; private set; }
        public readonly float this[int i] => _items[i];
        public void Add(float a) { if (Count < _items.Length) _items[Count++] = a; }
        public readonly void Sort() => _items[..Count].Sort();
    }

    /// <summary>A fan has at most one triangle per angle it passes: its ends and the four corners (a sweep may pass one twice).</summary>
    private readonly UiVertex[]?[] _fans = new UiVertex[]?[12];

    private static UiVertex Vertex(RectF r, Vector2 p, RectF uv) =>
        new(p, new Vector2(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.Y + (p.Y - r.Y) / r.Height * uv.Height));

    private static Vector2 Boundary(RectF r, Vector2 c, float deg)
    {
        var a = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var t = float.MaxValue;
        if (d.X > 1e-6f) t = Math.Min(t, (r.XMax - c.X) / d.X);
        if (d.X < -1e-6f) t = Math.Min(t, (r.X - c.X) / d.X);
        if (d.Y > 1e-6f) t = Math.Min(t, (r.YMax - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = Math.Min(t, (r.Y - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = c + d * t;
        return new Vector2(Math.Clamp(p.X, r.X, r.XMax), Math.Clamp(p.Y, r.Y, r.YMax));
    }
}
