using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The minimap and the big map.
public sealed partial class GameHUDController
{
    private SceneObject? _bigMapPanel = null;

    private void BuildAtlas(RectTransform parent, Font? font) { }

    public void ToggleBigMap() { }

    private void UpdateCoordsAndMinimap() { }

    private void OnMapChanged(int index, string name) { }

    private void HandleChannelChanged(int channel) { }
}
