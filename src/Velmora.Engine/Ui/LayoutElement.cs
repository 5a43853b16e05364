/*
 * Holds per-object size overrides that LayoutUtility.Compute weighs against the object's other
 * layout components, and reports changes to its sizes and enabled state through
 * UiSystem.LayoutChanged.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>Overrides the sizes the other components of its object report, or takes the object out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool IgnoreLayout { get; set { field = value; UiSystem.LayoutChanged(this); } }
    /// <summary>
    /// Starts at -1, which Compute passes over; 0 is an actual size and takes part.
    /// </summary>
    public float MinWidth { get; set { field = value; UiSystem.LayoutChanged(this); } } = -1;
    public float PreferredWidth { get; set { field = value; UiSystem.LayoutChanged(this); } } = -1;
    public float FlexibleWidth { get; set { field = value; UiSystem.LayoutChanged(this); } } = -1;
    public float MinHeight { get; set { field = value; UiSystem.LayoutChanged(this); } } = -1;
    public float PreferredHeight { get; set { field = value; UiSystem.LayoutChanged(this); } } = -1;
    public float FlexibleHeight { get; set { field = value; UiSystem.LayoutChanged(this); } } = -1;
    /// <summary>
    /// Outranks the 0 of a LayoutGroup on the same object unless lowered.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;

    protected override void OnEnable() => UiSystem.LayoutChanged(this);
    protected override void OnDisable() => UiSystem.LayoutChanged(this);
}
