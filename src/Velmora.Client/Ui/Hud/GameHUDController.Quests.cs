using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// Quest letters and the NPC dialog.
public sealed partial class GameHUDController
{
    private Button? _questCloseBtn;

    private void OnQuestScriptReceived(byte skin, string script) { }

    private void OnQuestTargetCreated() { }

    private void RefreshLetters() { }
}
