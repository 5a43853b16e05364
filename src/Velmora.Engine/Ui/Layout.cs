/*
 * Lays out UI rectangles by measuring them and then placing them, with axis 0 meaning width and
 * axis 1 height throughout. LayoutRebuilder.Rebuild drives it: for each axis Calc climbs from the
 * leaves, where enabled groups total their children and LayoutUtility.Compute stores the winning
 * sizes in the rectangle's L fields, then Set descends, running fitters before groups. The two
 * halves share state, namely the Children list gathered in the width measuring pass and the totals
 * saved by SetInputs, so measuring has to come before placing. Property setters compute no layout
 * themselves.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>Sizes an element offers to a layout group. Negative values mean "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among elements on one object, the highest priority with a value wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Overrides the sizes the other components of its object report, or takes the object out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>
    /// When set, CollectChildren leaves the object out of its parent's group and Compute skips the
    /// sizes given here; sizes from the object's other components still count.
    /// </summary>
    public bool IgnoreLayout { get; set { field = value; RectTransform.Version++; } }
    /// <summary>
    /// The default of -1 is dropped by LayoutUtility.Take, which leaves the value to other
    /// components. Zero is a real value: a MinWidth of 0 at priority 1 beats a group's 120 at
    /// priority 0.
    /// </summary>
    public float MinWidth { get; set { field = value; RectTransform.Version++; } } = -1;
    public float PreferredWidth { get; set { field = value; RectTransform.Version++; } } = -1;
    public float FlexibleWidth { get; set { field = value; RectTransform.Version++; } } = -1;
    public float MinHeight { get; set { field = value; RectTransform.Version++; } } = -1;
    public float PreferredHeight { get; set { field = value; RectTransform.Version++; } } = -1;
    public float FlexibleHeight { get; set { field = value; RectTransform.Version++; } } = -1;
    /// <summary>
    /// One above the 0 that LayoutGroup reports, so by default a value set here overrides what a
    /// group on the same object worked out.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;

    protected override void OnEnable() => RectTransform.Version++;
    protected override void OnDisable() => RectTransform.Version++;
}

/// <summary>Inner margins of a layout group in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
    public static RectOffset All(int v) => new(v, v, v, v);
}

/// <summary>Base of the layout groups: they size themselves from their children and place them.</summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Written by SetInputs while measuring, then read twice: by LayoutUtility.Compute through the
    /// interface properties, and by the placing pass through TotalMin, TotalPreferred and
    /// TotalFlexible. Width and height totals include the padding.
    /// </summary>
    internal float TotalMinW, TotalPrefW, TotalFlexW, TotalMinH, TotalPrefH, TotalFlexH;

    /// <summary>
    /// Null becomes zero margins, so the layout code can read _padding without a null check.
    /// </summary>
    public RectOffset Padding { get => _padding; set { _padding = value ?? new RectOffset(); RectTransform.Version++; } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; RectTransform.Version++; } }

    public RectTransform RectTransform => (RectTransform)Transform;

    protected override void OnEnable() => RectTransform.Version++;
    protected override void OnDisable() => RectTransform.Version++;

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
    /// Runs once per rebuild, in the width measuring pass. The later passes reuse the list, so the
    /// children measured are the ones placed.
    /// </summary>
    internal void CollectChildren()
    {
        Children.Clear();
        foreach (var t in Transform.ChildList())
        {
            if (t is not RectTransform rt || !rt.SceneObject.ActiveSelf || rt.SceneObject.IsDestroyed) continue;
            var le = rt.SceneObject.GetComponent<LayoutElement>();
            // A disabled LayoutElement has no say, so its object stays in the layout even with
            // IgnoreLayout set.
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
    /// Spare space is shared out by the alignment factor. With width 300, padding 10 on both sides,
    /// content 100 and centre alignment: 10 + (300 - 120) * 0.5 = 100. Content that is too large
    /// makes the spare space negative, so centred content of 340 starts at -20 and overflows both
    /// sides equally.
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
        // Without a given size the child keeps its own SizeDelta and is only moved.
        var s = size ?? child.SizeDelta[axis];
        if (axis == 0)
        {
            // With both anchors at 0 the anchor span is zero, which makes SizeDelta the size
            // itself. The other axis keeps its values because a separate pass handles it.
            child.AnchorMin = new Vector2(0, child.AnchorMin.Y);
            child.AnchorMax = new Vector2(0, child.AnchorMax.Y);
            child.SizeDelta = new Vector2(s, child.SizeDelta.Y);
            // AnchoredPosition locates the pivot, not the edge: pos 10, size 100 and pivot 0.5
            // give 60.
            child.AnchoredPosition = new Vector2(pos + s * child.Pivot.X, child.AnchoredPosition.Y);
        }
        else
        {
            child.AnchorMin = new Vector2(child.AnchorMin.X, 0);
            child.AnchorMax = new Vector2(child.AnchorMax.X, 0);
            child.SizeDelta = new Vector2(child.SizeDelta.X, s);
            // The distance counts down from the top, so the formula matches the horizontal one
            // with no change of sign.
            child.AnchoredPosition = new Vector2(child.AnchoredPosition.X, pos + s * child.Pivot.Y);
        }
    }
}

/// <summary>Rows or columns of children with padding, spacing, alignment and the control/expand switches.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set { field = value; RectTransform.Version++; } }
    public bool ChildForceExpandWidth { get; set { field = value; RectTransform.Version++; } } = true;
    public bool ChildForceExpandHeight { get; set { field = value; RectTransform.Version++; } } = true;
    public bool ChildControlWidth { get; set { field = value; RectTransform.Version++; } } = true;
    public bool ChildControlHeight { get; set { field = value; RectTransform.Version++; } } = true;
    public bool ReverseArrangement { get; set { field = value; RectTransform.Version++; } }

    protected abstract bool IsVertical { get; }

    internal override void CalculateHorizontal() => CalcAlongAxis(0);
    internal override void CalculateVertical() => CalcAlongAxis(1);
    internal override void SetHorizontal() => SetChildrenAlongAxis(0);
    internal override void SetVertical() => SetChildrenAlongAxis(1);

    /// <summary>
    /// Measuring and placing both call this with the same switches, so the totals agree with the
    /// sizes handed out later. An uncontrolled child reports its current size as both minimum and
    /// preferred, which leaves nothing to shrink.
    /// </summary>
    private void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = child.SizeDelta[axis];
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises the weight to at least 1 and keeps larger ones: 0 becomes 1, 3 stays 3. For an
        // uncontrolled child this widens the slot, not the child.
        if (expand) flexible = Math.Max(flexible, 1);
    }

    private void CalcAlongAxis(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = padding, totalPref = padding, totalFlex = 0;
        // True when the axis runs across the stacking direction: width in a vertical group, height
        // in a horizontal one.
        var alongOther = IsVertical ^ (axis == 1);
        foreach (var child in Children)
        {
            ChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
            if (alongOther)
            {
                // Across the stack the children lie side by side, so the largest one decides. Both
                // totals start at the padding, which is also the result for an empty group.
                totalMin = Math.Max(min + padding, totalMin);
                totalPref = Math.Max(pref + padding, totalPref);
                totalFlex = Math.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + Spacing;
                totalPref += pref + Spacing;
                totalFlex += flex;
            }
        }
        // Each child added one spacing, but n children have n - 1 gaps. Children of 50 and 70 with
        // spacing 10 and padding 20 give 20 + 60 + 80 - 10 = 150.
        if (!alongOther && Children.Count > 0) { totalMin -= Spacing; totalPref -= Spacing; }
        totalPref = Math.Max(totalMin, totalPref);
        SetInputs(axis, totalMin, totalPref, totalFlex);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        // Already set for this axis, because LayoutRebuilder.Set handles the parent and this
        // object's fitters before it reaches the group.
        var size = RectTransform.Size[axis];
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = AlignmentOnAxis(axis);
        var alongOther = IsVertical ^ (axis == 1);
        var count = Children.Count;
        if (alongOther)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < count; i++)
            {
                var child = Children[i];
                ChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
                // The child takes the inner space, capped at its preferred size unless it is
                // flexible. With size 220, inner 200, minimum 50 and preferred 120 it gets 120, or
                // 200 when flex is above 0.
                var required = Math.Clamp(inner, min, flex > 0 ? size : pref);
                var start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.SizeDelta[axis]) * alignment);
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        var itemFlex = 0f;
        // The stored total already holds padding and spacing, so this is the space left once every
        // child has its preferred size.
        var surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            // With no flexible child the whole block shifts by the alignment; StartOffset adds the
            // padding again, hence the subtraction. Otherwise the surplus is split by weight: 90
            // left over for weights 1 and 2 gives 30 and 60.
            if (TotalFlexible(axis) == 0) pos = StartOffset(axis, TotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (TotalFlexible(axis) > 0) itemFlex = surplus / TotalFlexible(axis);
        }
        var lerp = 0f;
        // Tells how far children grow from minimum to preferred. Totals of 100 and 200 in a size
        // of 150 give 0.5, so each child ends halfway. Below the total minimum it stays 0 and the
        // children overflow. The test avoids dividing by zero when the totals are equal.
        if (TotalMin(axis) != TotalPreferred(axis)) lerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0f, 1f);
        for (var k = 0; k < count; k++)
        {
            // Reversing changes only the order of placement; the Children list keeps sibling
            // order.
            var child = Children[ReverseArrangement ? count - 1 - k : k];
            ChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
            var childSize = min + (pref - min) * lerp + flex * itemFlex;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDelta[axis]) * alignment);
            // Advances by the slot, not by the child's own size, so an uncontrolled child still
            // uses up the share it was given.
            pos += childSize + Spacing;
        }
    }
}

/// <summary>
/// Stacks along axis 0: widths add up, and the tallest child decides the height.
/// </summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>
/// Stacks along axis 1: heights add up, and the widest child decides the width.
/// </summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Cells of one size in rows and columns.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// SetCells decodes the numeric values, where an odd one means right and 2 or more means lower,
    /// so the order of the names must stay.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum ConstraintKind { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 CellSize { get; set { field = value; RectTransform.Version++; } } = new(100, 100);
    public Vector2 Spacing { get; set { field = value; RectTransform.Version++; } }
    public Corner StartCorner { get; set { field = value; RectTransform.Version++; } }
    public Axis StartAxis { get; set { field = value; RectTransform.Version++; } }
    public ConstraintKind Constraint { get; set { field = value; RectTransform.Version++; } }
    /// <summary>
    /// Kept at 1 or more because the row and column counts divide by it.
    /// </summary>
    public int ConstraintCount { get; set { field = Math.Max(1, value); RectTransform.Version++; } } = 2;

    internal override void CalculateHorizontal()
    {
        int minCols, prefCols;
        var n = Children.Count;
        // A fixed column count holds even with fewer children. With fixed rows, 7 children in 3
        // rows need 3 columns; the 0.001 stops a rounding error from adding a column to an exact
        // division such as 6 / 3. With neither, one column is the minimum and a near square is
        // preferred: 10 children ask for 4.
        if (Constraint == ConstraintKind.FixedColumnCount) minCols = prefCols = ConstraintCount;
        else if (Constraint == ConstraintKind.FixedRowCount) minCols = prefCols = (int)Math.Ceiling(n / (float)ConstraintCount - 0.001f);
        else { minCols = 1; prefCols = (int)Math.Ceiling(Math.Sqrt(n)); }
        // Each column brings one spacing and the last is taken off: 4 columns of 100 with spacing
        // 10 make 430 plus padding. The flexible size of -1 means the grid offers none.
        SetInputs(0, Padding.Horizontal + (CellSize.X + Spacing.X) * minCols - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * prefCols - Spacing.X, -1);
    }

    internal override void CalculateVertical()
    {
        int rows;
        var n = Children.Count;
        if (Constraint == ConstraintKind.FixedColumnCount) rows = (int)Math.Ceiling(n / (float)ConstraintCount - 0.001f);
        else if (Constraint == ConstraintKind.FixedRowCount) rows = ConstraintCount;
        else
        {
            // The width is final here because Rebuild places axis 0 before it measures axis 1.
            var width = RectTransform.Size.X;
            // Spacing is added once because the last cell has no gap after it. A width of 320 with
            // cells of 100 and spacing 10 gives 330 / 110 = 3 columns, and the 0.001 protects such
            // an exact fit from rounding down.
            var cols = Math.Max(1, (int)Math.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            rows = (int)Math.Ceiling(n / (float)cols);
        }
        // The row count is settled by now, so minimum and preferred height are the same.
        var h = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - Spacing.Y;
        SetInputs(1, h, h, -1);
    }

    internal override void SetHorizontal() => SetCells(0);
    internal override void SetVertical() => SetCells(1);

    /// <summary>
    /// Runs once per axis but works out both cell counts each time, since a child's column and row
    /// both depend on where lines wrap.
    /// </summary>
    private void SetCells(int axis)
    {
        var n = Children.Count;
        // With no children the clamps below would get an upper limit of 0 under a lower limit of
        // 1, and Math.Clamp throws on that.
        if (n == 0) return;
        var size = RectTransform.Size;
        int cellsX, cellsY;
        if (Constraint == ConstraintKind.FixedColumnCount)
        {
            cellsX = ConstraintCount;
            cellsY = (int)Math.Ceiling(n / (float)cellsX - 0.001f);
        }
        else if (Constraint == ConstraintKind.FixedRowCount)
        {
            cellsY = ConstraintCount;
            cellsX = (int)Math.Ceiling(n / (float)cellsY - 0.001f);
        }
        else
        {
            // A cell step of zero or less can't be divided by, so the line counts as endless and
            // all children land in one line.
            cellsX = CellSize.X + Spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)Math.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellsY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)Math.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        // Column bit and row bit of the corner: LowerLeft is 2, giving 0 for x and 1 for y.
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int perLine, actualX, actualY;
        if (StartAxis == Axis.Horizontal)
        {
            perLine = cellsX;
            // Counts only the cells in use, so that alignment works on the real block: 3 children
            // in a grid 5 wide count as 3.
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)Math.Ceiling(n / (float)perLine));
        }
        else
        {
            perLine = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)Math.Ceiling(n / (float)perLine));
        }
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int px, py;
            // Child 4 with 3 cells per line lands in column 1 of row 1 when filling horizontally,
            // and in row 1 of column 1 when filling vertically.
            if (StartAxis == Axis.Horizontal) { px = i % perLine; py = i / perLine; }
            else { px = i / perLine; py = i % perLine; }
            // Mirrors the index inside the used block, so with 3 columns in use the first child
            // moves from column 0 to column 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            if (axis == 0) SetChildAlongAxis(Children[i], 0, start.X + (CellSize.X + Spacing.X) * px, CellSize.X);
            else SetChildAlongAxis(Children[i], 1, start.Y + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its minimum or preferred layout size, per axis.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set { field = value; RectTransform.Version++; } }
    public FitMode VerticalFit { get; set { field = value; RectTransform.Version++; } }

    protected override void OnEnable() => RectTransform.Version++;

    /// <summary>
    /// Uses the sizes Compute stored in the measuring pass for this axis, and runs before the
    /// object's own group places children, which then see the fitted size.
    /// </summary>
    internal void Apply(int axis)
    {
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = this.RectTransform();
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        LayoutUtility.SetSizeWithCurrentAnchors(rt, axis, size);
    }
}

/// <summary>Keeps a width-to-height ratio by driving one or both axes.</summary>
public sealed class AspectRatioFitter : Component
{
    public enum Mode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    public Mode AspectMode { get; set { field = value; RectTransform.Version++; } }
    /// <summary>
    /// Zero, negative and NaN values turn into 1, because the ratio is used as a divisor.
    /// </summary>
    public float AspectRatio { get; set { field = value > 0 ? value : 1; RectTransform.Version++; } } = 1;

    protected override void OnEnable() => RectTransform.Version++;

    internal void Apply(int axis)
    {
        var rt = this.RectTransform();
        switch (AspectMode)
        {
            case Mode.HeightControlsWidth when axis == 0:
                LayoutUtility.SetSizeWithCurrentAnchors(rt, 0, rt.Size.Y * AspectRatio);
                break;
            case Mode.WidthControlsHeight when axis == 1:
                // The width has been placed by the time axis 1 runs: a width of 200 at ratio 2
                // gives a height of 100.
                LayoutUtility.SetSizeWithCurrentAnchors(rt, 1, rt.Size.X / AspectRatio);
                break;
            // Both axes are set in the width pass, since either may turn out to be the limiting
            // one; nothing is left to do for axis 1.
            case Mode.FitInParent or Mode.EnvelopeParent when axis == 0:
            {
                var parent = rt.ParentRect?.Size ?? Vector2.Zero;
                var w = parent.X; var h = w / AspectRatio;
                // Starts from the parent's full width and switches to its full height if that
                // breaks the mode. In a 400 by 200 parent at ratio 1 the first try is 400 by 400:
                // fitting falls back to 200 by 200, enveloping keeps it.
                if (AspectMode == Mode.FitInParent ? h > parent.Y : h < parent.Y) { h = parent.Y; w = h * AspectRatio; }
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.AnchoredPosition = Vector2.Zero;
                // With anchors stretched over the parent, SizeDelta is the difference from the
                // parent's size, here -200 and 0 for the fitted case.
                rt.SizeDelta = new Vector2(w - parent.X, h - parent.Y);
                break;
            }
        }
    }
}

/// <summary>Reads layout sizes of a rectangle from its components, the way layout groups do.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? rt.LMinW : rt.LMinH;
    /// <summary>
    /// Preferred never drops below minimum: a minimum of 150 with a preferred size of 100 reads as
    /// 150.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? Math.Max(rt.LMinW, rt.LPrefW) : Math.Max(rt.LMinH, rt.LPrefH);
    /// <summary>
    /// Turns the -1 of "no opinion" into 0, so it can't lower a group's flexible total.
    /// </summary>
    public static float GetFlexibleSize(RectTransform rt, int axis) => Math.Max(0, axis == 0 ? rt.LFlexW : rt.LFlexH);

    /// <summary>Sets the size on one axis whatever the anchors are.</summary>
    public static void SetSizeWithCurrentAnchors(RectTransform rt, int axis, float size)
    {
        var parent = rt.ParentRect?.Size ?? Vector2.Zero;
        // The anchors already give the rectangle this much of its parent. Stretched over a parent
        // of 400, a size of 300 needs a SizeDelta of -100. Without a parent rectangle the span is
        // 0 and SizeDelta equals the size.
        var span = (rt.AnchorMax[axis] - rt.AnchorMin[axis]) * parent[axis];
        var sd = rt.SizeDelta;
        if (axis == 0) sd.X = size - span; else sd.Y = size - span;
        rt.SizeDelta = sd;
    }

    internal static void Compute(RectTransform rt, int axis)
    {
        float min = 0, pref = 0, flex = -1;
        // Priorities are tracked per value, so a LayoutElement that sets only the preferred width
        // leaves the group's minimum in force.
        int minP = int.MinValue, prefP = int.MinValue, flexP = int.MinValue;
        foreach (var c in rt.SceneObject.ComponentList())
        {
            if (c is not ILayoutElement e || c.IsDestroyed || !c.Enabled) continue;
            if (c is LayoutElement { IgnoreLayout: true }) continue;
            var p = e.LayoutPriority;
            Take(axis == 0 ? e.MinWidth : e.MinHeight, p, ref min, ref minP);
            Take(axis == 0 ? e.PreferredWidth : e.PreferredHeight, p, ref pref, ref prefP);
            Take(axis == 0 ? e.FlexibleWidth : e.FlexibleHeight, p, ref flex, ref flexP);
        }
        if (axis == 0) { rt.LMinW = min; rt.LPrefW = pref; rt.LFlexW = flex; }
        else { rt.LMinH = min; rt.LPrefH = pref; rt.LFlexH = flex; }
    }

    /// <summary>
    /// Negative values are skipped before priority is looked at. On a tie the larger value stays:
    /// 40 and 60 at the same priority give 60.
    /// </summary>
    private static void Take(float v, int priority, ref float value, ref int best)
    {
        if (v < 0) return;
        if (priority > best) { best = priority; value = v; }
        else if (priority == best) value = Math.Max(value, v);
    }
}

/// <summary>
/// The layout passes over a tree: sizes bottom-up then placement top-down, first across then
/// down (text heights need the widths). Canvases run it before drawing and raycasting when
/// anything changed; call <see cref="Rebuild"/> to read laid-out sizes at once.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Widths must be placed before heights are measured, since a flexible grid derives its row
    /// count from its final width.
    /// </summary>
    public static void Rebuild(RectTransform root)
    {
        Calc(root, 0);
        Set(root, 0);
        Calc(root, 1);
        Set(root, 1);
    }

    /// <summary>Lays out the whole canvas tree that holds <paramref name="rt"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt) => Rebuild((RectTransform)rt.Root);

    private static void Calc(RectTransform rt, int axis)
    {
        // Children go first because the group below adds up the sizes that Compute stored on them.
        foreach (var t in rt.ChildList())
            if (t is RectTransform c && c.SceneObject.ActiveSelf) Calc(c, axis);
        var group = rt.SceneObject.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled)
        {
            if (axis == 0) group.CollectChildren();
            if (axis == 0) group.CalculateHorizontal(); else group.CalculateVertical();
        }
        // Has to follow the group, whose fresh totals it reads through ILayoutElement.
        LayoutUtility.Compute(rt, axis);
    }

    private static void Set(RectTransform rt, int axis)
    {
        // Fitters may resize this rectangle, so they run before the group reads its size.
        foreach (var c in rt.SceneObject.ComponentList())
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is ContentSizeFitter f) f.Apply(axis);
            else if (c is AspectRatioFitter a) a.Apply(axis);
        }
        var group = rt.SceneObject.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled)
        {
            if (axis == 0) group.SetHorizontal(); else group.SetVertical();
        }
        // Comes last so that children start from the size this group just gave them. Children that
        // ignore layout are visited too, and their own contents still get laid out.
        foreach (var t in rt.ChildList())
            if (t is RectTransform c && c.SceneObject.ActiveSelf) Set(c, axis);
    }
}
