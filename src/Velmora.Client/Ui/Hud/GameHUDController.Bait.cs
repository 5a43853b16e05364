using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;

namespace Velmora.Client.Ui.Hud;

// The hotbar potion, the fishing bait button and picker, and the bite bubble.
public sealed partial class GameHUDController
{
    private void BuildFishingBaitHud(RectTransform parent, Font? font) { }

    private void OnInventoryChangedForBaitHud() { }

    private void UpdateFishingAndZoneHud() { }

    private void UpdateFishBiteBubble(Camera camera) { }
}
