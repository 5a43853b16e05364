using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>What a graphic draws into: the frame's draw list plus the alpha of the groups above and an effect pass.</summary>
public sealed class UiDrawContext
{
    internal DrawList List = null!;
    public float Alpha = 1f;
    /// <summary>Screen-pixel displacement of the current effect copy (shadow, outline).</summary>
    public Vector2 Offset;
    /// <summary>
    /// Set while a text draws an outline's four copies in one go: the offset of the copy diagonal
    /// to the one at <see cref="Offset"/>, the other two sharing one coordinate with each.
    /// </summary>
    public Vector2? RingTo;
    /// <summary>Colour of the current effect copy; null draws the graphic's own colours.</summary>
    public Color? EffectColor;
    /// <summary>Whether an effect copy also takes the graphic's own alpha.</summary>
    public bool EffectUsesGraphicAlpha = true;

    public DrawList DrawList => List;

    public Color Resolve(Color c)
    {
        if (EffectColor is { } e) c = EffectUsesGraphicAlpha ? e.WithAlpha(e.A * c.A) : e;
        return c.WithAlpha(c.A * Alpha);
    }

    public RectF Shift(RectF r) => Offset == Vector2.Zero ? r : new RectF(r.X + Offset.X, r.Y + Offset.Y, r.Width, r.Height);

    /// <summary>
    /// The screen rectangle a graphic draws into: its rectangle before rotation (the draw walk
    /// turns the commands), moved by the effect offset.
    /// </summary>
    public RectF Frame(RectTransform rt) => FrameAt(rt, Offset);

    /// <summary>The screen rectangle as <see cref="Frame"/> gives it for an effect copy at <paramref name="offset"/>.</summary>
    public RectF FrameAt(RectTransform rt, Vector2 offset)
    {
        var r = rt.ScreenRectUnrotated;
        if (offset != Vector2.Zero) r = new RectF(r.X + offset.X, r.Y + offset.Y, r.Width, r.Height);
        return PixelPerfect && !rt.IsRotatedOnScreen ? Snap(r) : r;
    }

    /// <summary>Set while drawing a pixel-perfect canvas.</summary>
    public bool PixelPerfect;

    /// <summary>Edges moved to the nearest whole pixel.</summary>
    public static RectF Snap(RectF r) => RectF.FromMinMax(Snap(r.X), Snap(r.Y), Snap(r.XMax), Snap(r.YMax));
    public static float Snap(float v) => MathF.Floor(v + 0.5f);
    public Vector2 SnapPoint(Vector2 p) => PixelPerfect ? new Vector2(Snap(p.X), Snap(p.Y)) : p;
}
