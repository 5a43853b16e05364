using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The HUD layout editor's registrations.
public sealed partial class GameHUDController
{
    private void InitHudLayoutCustomizer(RectTransform parent, Font? font) { }
}
