using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>
/// The one place where values written in a y-up convention (anchors, pivots and positions
/// measured from the bottom-left, offsets given as left, bottom, right, top, texture
/// rectangles with a bottom-left origin) are turned into the engine's y-down UI convention.
/// Screen code transcribing y-up numbers calls these helpers (or the <c>…YUp</c> extension
/// methods of <see cref="RectTransform"/>) instead of converting by hand.
/// </summary>
public static class YUp
{
    /// <summary>A normalised point (anchor, pivot): y measured from the bottom becomes y measured from the top.</summary>
    public static Vector2 Point(Vector2 p) => new(p.X, 1f - p.Y);

    /// <summary>A displacement in canvas units (anchored position, drag delta): up becomes negative y.</summary>
    public static Vector2 Vector(Vector2 v) => new(v.X, -v.Y);

    /// <summary>Anchor pair: the y-up minimum (bottom) becomes the y-down maximum.</summary>
    public static (Vector2 Min, Vector2 Max) Anchors(Vector2 minYUp, Vector2 maxYUp) =>
        (new Vector2(minYUp.X, 1f - maxYUp.Y), new Vector2(maxYUp.X, 1f - minYUp.Y));

    /// <summary>Offsets (left, bottom, right, top) of y-up offsetMin/offsetMax as y-down corner offsets.</summary>
    public static (Vector2 OffsetMin, Vector2 OffsetMax) Offsets(float left, float bottom, float right, float top) =>
        (new Vector2(left, -top), new Vector2(right, -bottom));

    /// <summary>A turn in degrees, counter-clockwise on a y-up screen, as the clockwise degrees of <see cref="RectTransform.LocalAngle"/>.</summary>
    public static float Angle(float counterClockwiseDegrees) => -counterClockwiseDegrees;

    /// <summary>A texture rectangle with a bottom-left origin as one with the top-left origin of <see cref="DrawList"/>.</summary>
    public static RectF UvRect(RectF bottomLeftOrigin) =>
        new(bottomLeftOrigin.X, 1f - bottomLeftOrigin.Y - bottomLeftOrigin.Height, bottomLeftOrigin.Width, bottomLeftOrigin.Height);
}

/// <summary>Y-up conveniences for code transcribed from layouts measured from the bottom-left (see <see cref="YUp"/>).</summary>
public static class RectTransformYUpExtensions
{
    /// <summary>Anchors, pivot, position and size in y-up values.</summary>
    public static void SetYUp(this RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 size)
    {
        var (min, max) = YUp.Anchors(anchorMin, anchorMax);
        rt.Set(min, max, YUp.Point(pivot), YUp.Vector(anchoredPosition), size);
    }

    /// <summary>Anchors in y-up values and offsets as left, bottom, right, top.</summary>
    public static void PlaceYUp(this RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, float left, float bottom, float right, float top)
    {
        var (min, max) = YUp.Anchors(anchorMin, anchorMax);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        var (oMin, oMax) = YUp.Offsets(left, bottom, right, top);
        rt.SetOffsets(oMin, oMax);
    }

    public static void SetAnchorsYUp(this RectTransform rt, Vector2 anchorMin, Vector2 anchorMax)
    {
        var (min, max) = YUp.Anchors(anchorMin, anchorMax);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
    }

    public static void SetPivotYUp(this RectTransform rt, Vector2 pivot) => rt.Pivot = YUp.Point(pivot);

    public static Vector2 GetAnchoredPositionYUp(this RectTransform rt) => YUp.Vector(rt.AnchoredPosition);
    public static void SetAnchoredPositionYUp(this RectTransform rt, Vector2 p) => rt.AnchoredPosition = YUp.Vector(p);

    /// <summary>Offsets as left, bottom, right, top (the y-up offsetMin and offsetMax).</summary>
    public static void SetOffsetsYUp(this RectTransform rt, float left, float bottom, float right, float top)
    {
        var (oMin, oMax) = YUp.Offsets(left, bottom, right, top);
        rt.SetOffsets(oMin, oMax);
    }
}
