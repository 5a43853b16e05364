using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The auto-hunt, dungeon tracker and remote NPC panels.
public sealed partial class GameHUDController
{
    private SceneObject? _huntPanel = null, _huntPicker = null, _dungeonTrackerPanel = null, _remoteNpcPanel = null;

    private void BuildAutoHuntPanel(RectTransform parent, Font? font) { }

    private void BuildDungeonTrackerPanel(RectTransform parent, Font? font) { }

    private void BuildRemoteNpcPanel(RectTransform parent, Font? font) { }

    private void TickAutoHuntPanelLive() { }

    private void RefreshDungeonTrackerPanel() { }

    private void OnEntityDiedForHunt(uint vid) { }

    private void OnServerRadarMobsForHunt(string vids) { }

    private void OnTargetBoardClosedForHunt() { }

    private void OnSkillAffectAddedForHunt(uint type) { }

    private void OnSkillAffectRemovedForHunt(uint type) { }

    private void OnSkillAffectsClearedForHunt() { }
}
