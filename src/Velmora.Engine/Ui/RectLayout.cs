using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>
/// The layout rule of a UI rectangle, as a pure function. All values use the engine's UI
/// convention: canvas units, origin at the top-left of the parent, y growing downward, so an
/// anchor or pivot of (0, 0) is the top-left corner and (1, 1) the bottom-right.
/// </summary>
public static class RectLayout
{
    /// <summary>
    /// The child rectangle inside a parent of <paramref name="parentSize"/> (relative to the
    /// parent's top-left): the anchors pick a region of the parent, <paramref name="sizeDelta"/>
    /// grows it, and <paramref name="anchoredPosition"/> moves the pivot away from the anchor
    /// point (the pivot-weighted point between the two anchors).
    /// </summary>
    public static RectF Solve(Vector2 parentSize, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var aMin = anchorMin * parentSize;
        var aMax = anchorMax * parentSize;
        var size = aMax - aMin + sizeDelta;
        var anchorRef = aMin + (aMax - aMin) * pivot;
        var pivotPos = anchorRef + anchoredPosition;
        var topLeft = pivotPos - size * pivot;
        return new RectF(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>
    /// Offsets of the rectangle's top-left corner (<paramref name="offsetMin"/>) and bottom-right
    /// corner (<paramref name="offsetMax"/>) from their anchors, turned into position and size.
    /// </summary>
    public static (Vector2 AnchoredPosition, Vector2 SizeDelta) FromOffsets(Vector2 pivot, Vector2 offsetMin, Vector2 offsetMax)
    {
        var sizeDelta = offsetMax - offsetMin;
        var pos = offsetMin + sizeDelta * pivot;
        return (pos, sizeDelta);
    }

    public static Vector2 OffsetMin(Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta) => anchoredPosition - sizeDelta * pivot;
    public static Vector2 OffsetMax(Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta) => anchoredPosition + sizeDelta * (Vector2.One - pivot);
}
