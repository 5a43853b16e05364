/*
 * Selects the horizontal direction of the shared base through IsVertical.
 */
namespace Velmora.Engine.Ui;

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}
