using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The settings panel, the channel switch and the confirmed session actions.
public sealed partial class GameHUDController
{
    private SceneObject? _settingsPanel = null, _sessionConfirmModal = null;
    private Action? _pendingSessionAction;

    /// <summary>The session action (logout, character select, quit) waiting for its confirmation.</summary>
    public bool HasPendingSessionAction => _pendingSessionAction != null;

    private void BuildSettingsPanel(RectTransform parent, Font? font) { }

    private void HandleSettingsChanged() { }
}
