/*
 * Picks the vertical axis for the layout logic inherited from its base.
 */
namespace Velmora.Engine.Ui;

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}
