/*
 * Lays out the children of a group in a single row or column, working on one axis at a time.
 * CalcAlongAxis gathers what ChildSizes reports for the children and stores the totals through
 * SetInputs; SetChildrenAlongAxis then reads those totals back to share out the real size and
 * place the children. An axis must therefore be calculated before it is set. IsVertical, supplied
 * by the subclass, decides which axis stacks the children and which one they share.
 */
namespace Velmora.Engine.Ui;

/// <summary>Rows or columns of children with padding, spacing, alignment and the control/expand switches.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set { field = value; UiSystem.LayoutChanged(this); } }
    public bool ChildForceExpandWidth { get; set { field = value; UiSystem.LayoutChanged(this); } } = true;
    public bool ChildForceExpandHeight { get; set { field = value; UiSystem.LayoutChanged(this); } } = true;
    public bool ChildControlWidth { get; set { field = value; UiSystem.LayoutChanged(this); } } = true;
    public bool ChildControlHeight { get; set { field = value; UiSystem.LayoutChanged(this); } } = true;
    public bool ReverseArrangement { get; set { field = value; UiSystem.LayoutChanged(this); } }

    protected abstract bool IsVertical { get; }

    internal override void CalculateHorizontal() => CalcAlongAxis(0);
    internal override void CalculateVertical() => CalcAlongAxis(1);
    internal override void SetHorizontal() => SetChildrenAlongAxis(0);
    internal override void SetVertical() => SetChildrenAlongAxis(1);

    private void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // An uncontrolled child counts with the size it already has, as both minimum and
            // preferred.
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
        if (expand) flexible = Math.Max(flexible, 1);
    }

    private void CalcAlongAxis(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = padding, totalPref = padding, totalFlex = 0;
        // True on the axis the children share: axis 0 for a column, axis 1 for a row. There the
        // largest child decides the totals; on the stacking axis they add up.
        var alongOther = IsVertical ^ (axis == 1);
        foreach (var child in Children)
        {
            ChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
            if (alongOther)
            {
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
        // The loop adds a gap after each child, one too many: three children of 50 with spacing 10
        // and no padding sum to 180, and the correction gives 170.
        if (!alongOther && Children.Count > 0) { totalMin -= Spacing; totalPref -= Spacing; }
        totalPref = Math.Max(totalMin, totalPref);
        SetInputs(axis, totalMin, totalPref, totalFlex);
    }

    private void SetChildrenAlongAxis(int axis)
    {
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
                // A flexible child fills the inner size, while the others stop at their preferred
                // size.
                var required = Math.Clamp(inner, min, flex > 0 ? size : pref);
                var start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.SizeDelta[axis]) * alignment);
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        var itemFlex = 0f;
        // Space beyond the preferred total is shared by flexible weight: size 300, preferred 200
        // and a flexible total of 2 give itemFlex 50 for each unit of weight. With no weight at
        // all, the block moves as a whole instead.
        var surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            if (TotalFlexible(axis) == 0) pos = StartOffset(axis, TotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (TotalFlexible(axis) > 0) itemFlex = surplus / TotalFlexible(axis);
        }
        var lerp = 0f;
        // Between the two totals the children shrink by one common fraction: with totals 100 and
        // 200 and size 150, lerp is 0.5, so a child of 40 to 80 gets 60. Equal totals would divide
        // by zero, so lerp stays 0.
        if (TotalMin(axis) != TotalPreferred(axis)) lerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0f, 1f);
        for (var k = 0; k < count; k++)
        {
            var child = Children[ReverseArrangement ? count - 1 - k : k];
            ChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
            var childSize = min + (pref - min) * lerp + flex * itemFlex;
            // An uncontrolled child keeps its size and is aligned within its slot: slot 100, child
            // 40 and alignment 0.5 shift it by 30.
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDelta[axis]) * alignment);
            pos += childSize + Spacing;
        }
    }
}
