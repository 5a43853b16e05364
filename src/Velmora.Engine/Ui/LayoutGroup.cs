/*
 * Gives layout groups their shared base: the child list, the measured totals, and the arithmetic
 * for aligning and placing children. LayoutRebuilder calls CollectChildren and
 * CalculateHorizontal, then SetHorizontal, CalculateVertical and SetVertical. Subclasses store
 * their results with SetInputs, and the same totals serve both as the group's own ILayoutElement
 * sizes and as input to its placing pass.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>Base of the layout groups: they size themselves from their children and place them.</summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Valid for an axis only after that axis has been measured; until then they hold the previous
    /// rebuild's results, or zero.
    /// </summary>
    internal float TotalMinW, TotalPrefW, TotalFlexW, TotalMinH, TotalPrefH, TotalFlexH;

    public RectOffset Padding { get => _padding; set { _padding = value ?? new RectOffset(); UiSystem.LayoutChanged(this); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; UiSystem.LayoutChanged(this); } }

    public RectTransform RectTransform => (RectTransform)Transform;

    protected override void OnEnable() => UiSystem.LayoutChanged(this);
    protected override void OnDisable() => UiSystem.LayoutChanged(this);

    public float MinWidth => TotalMinW;
    public float PreferredWidth => TotalPrefW;
    public float FlexibleWidth => TotalFlexW;
    public float MinHeight => TotalMinH;
    public float PreferredHeight => TotalPrefH;
    public float FlexibleHeight => TotalFlexH;
    public int LayoutPriority => 0;

    /// <summary>Active children that take part in layout, in sibling order.</summary>
    protected List<RectTransform> Children { get; } = new();

    /// <summary>
    /// Refills the list in place, and the passes for both axes then work from it. Inactive or
    /// destroyed objects are dropped, as are those whose enabled LayoutElement asks to be ignored.
    /// </summary>
    internal void CollectChildren()
    {
        Children.Clear();
        foreach (var t in Transform.ChildList())
        {
            if (t is not RectTransform rt || !rt.SceneObject.ActiveSelf || rt.SceneObject.IsDestroyed) continue;
            var le = rt.SceneObject.GetComponent<LayoutElement>();
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            Children.Add(rt);
        }
    }

    internal abstract void CalculateHorizontal();
    internal abstract void CalculateVertical();
    internal abstract void SetHorizontal();
    internal abstract void SetVertical();

    protected void SetInputs(int axis, float min, float preferred, float flexible)
    {
        if (axis == 0) { TotalMinW = min; TotalPrefW = preferred; TotalFlexW = flexible; }
        else { TotalMinH = min; TotalPrefH = preferred; TotalFlexH = flexible; }
    }

    protected float TotalMin(int axis) => axis == 0 ? TotalMinW : TotalMinH;
    protected float TotalPreferred(int axis) => axis == 0 ? TotalPrefW : TotalPrefH;
    protected float TotalFlexible(int axis) => axis == 0 ? TotalFlexW : TotalFlexH;

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>
    /// Takes the content size without padding and adds the padding itself. Content of 60 in a
    /// height of 200 with padding 20 at top and bottom, aligned to the bottom, starts at 20 + (200
    /// - 100) * 1 = 120 and ends at 180, just above the padding.
    /// </summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        var required = requiredWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = RectTransform.Size[axis];
        return (axis == 0 ? _padding.Left : _padding.Top) + (available - required) * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child along one axis: distance from the left (x) or top (y) edge, and optionally its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        var s = size ?? child.SizeDelta[axis];
        if (axis == 0)
        {
            // Collapses the anchors onto the left edge, so SizeDelta is read as a plain width.
            child.AnchorMin = new Vector2(0, child.AnchorMin.Y);
            child.AnchorMax = new Vector2(0, child.AnchorMax.Y);
            child.SizeDelta = new Vector2(s, child.SizeDelta.Y);
            // Adds the pivot's share of the size, since the position refers to the pivot: pos 20,
            // size 80, pivot 0.25 gives 40.
            child.AnchoredPosition = new Vector2(pos + s * child.Pivot.X, child.AnchoredPosition.Y);
        }
        else
        {
            child.AnchorMin = new Vector2(child.AnchorMin.X, 0);
            child.AnchorMax = new Vector2(child.AnchorMax.X, 0);
            child.SizeDelta = new Vector2(child.SizeDelta.X, s);
            child.AnchoredPosition = new Vector2(child.AnchoredPosition.X, pos + s * child.Pivot.Y);
        }
    }
}
