/*
 * Recomputes the size of its rectangle one axis per Apply call, 0 for width and 1 for height,
 * while property changes and enabling report a layout change to UiSystem.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>Keeps a width-to-height ratio by driving one or both axes.</summary>
public sealed class AspectRatioFitter : Component
{
    public enum Mode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    public Mode AspectMode { get; set { field = value; UiSystem.LayoutChanged(this); } }
    /// <summary>
    /// Zero, negative and NaN ratios become 1, so Apply can divide by it.
    /// </summary>
    public float AspectRatio { get; set { field = value > 0 ? value : 1; UiSystem.LayoutChanged(this); } } = 1;

    protected override void OnEnable() => UiSystem.LayoutChanged(this);

    internal void Apply(int axis)
    {
        var rt = this.RectTransform();
        switch (AspectMode)
        {
            case Mode.HeightControlsWidth when axis == 0:
                LayoutUtility.SetSizeWithCurrentAnchors(rt, 0, rt.Size.Y * AspectRatio);
                break;
            // Reads the current width, so the width must be settled before the axis 1 call.
            case Mode.WidthControlsHeight when axis == 1:
                LayoutUtility.SetSizeWithCurrentAnchors(rt, 1, rt.Size.X / AspectRatio);
                break;
            case Mode.FitInParent or Mode.EnvelopeParent when axis == 0:
            {
                var parent = rt.ParentRect?.Size ?? Vector2.Zero;
                var w = parent.X; var h = w / AspectRatio;
                // For a 200 by 100 parent and ratio 1, the first try is 200 by 200; fitting
                // shrinks it to 100 by 100, enveloping keeps it.
                if (AspectMode == Mode.FitInParent ? h > parent.Y : h < parent.Y) { h = parent.Y; w = h * AspectRatio; }
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.AnchoredPosition = Vector2.Zero;
                // With anchors stretched over the parent, SizeDelta is the difference from the
                // parent's size, so this one pass sets both axes.
                rt.SizeDelta = new Vector2(w - parent.X, h - parent.Y);
                break;
            }
        }
    }
}
