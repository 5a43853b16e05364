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
