/*
 * Keeps a rectangle at the size its layout asks for: enabling it or changing a fit mode reports a
 * layout change to UiSystem, and Apply resizes one axis at a time.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its minimum or preferred layout size, per axis.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set { field = value; UiSystem.LayoutChanged(this); } }
    public FitMode VerticalFit { get; set { field = value; UiSystem.LayoutChanged(this); } }

    protected override void OnEnable() => UiSystem.LayoutChanged(this);

    internal void Apply(int axis)
    {
        // Axis 0 is horizontal, any other value vertical; an unconstrained axis keeps its present
        // size.
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = this.RectTransform();
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        LayoutUtility.SetSizeWithCurrentAnchors(rt, axis, size);
    }
}
