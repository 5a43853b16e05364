using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;

namespace Velmora.Client.Ui.Hud;

// Ground item labels and the loot drawer.
public sealed partial class GameHUDController
{
    private void InitializeGroundItemLabelPool() { }

    private void BuildGroundLootDrawer(RectTransform parent, Font? font) { }

    private void UpdateGroundItemLabels(Camera camera) { }
}
