using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The security PIN keypad.
public sealed partial class GameHUDController
{
    private SceneObject? _securityOverlay = null;

    private bool IsSecurityModalOpen => _securityOverlay != null && _securityOverlay.ActiveSelf;

    private void BuildSecurityModal(RectTransform parent, Font? font) { }

    private void OnSecurityDialogRequested(bool create, int stat) { }

    private void OnSecurityDialogClosed() { }

    private void OnSecurityFeedback(string message) { }
}
