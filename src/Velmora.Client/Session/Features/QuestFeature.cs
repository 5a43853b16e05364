using Velmora.Client.Net;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Session.Features;

/// <summary>Quests and NPC scripts: quest information, the letters and the quest target markers.</summary>
internal sealed class QuestFeature : SessionFeature
{
    internal QuestFeature(GameNetworkManager hub) : base(hub) { }

    private readonly Dictionary<uint, QuestTargetMarker> _questTargets = new();

    public Dictionary<uint, object> QuestInfo { get; } = new();
    public List<uint> LetterOrder { get; } = new();
    public IReadOnlyDictionary<uint, QuestTargetMarker> QuestTargets => _questTargets;

    internal override void Reset(SessionResetScope scope)
    {
        if (scope < SessionResetScope.Reconnect) return;
        ClearQuestInfoAndLetters();
        _questTargets.Clear();
    }

    public void ClearQuestInfoAndLetters()
    {
        QuestInfo.Clear();
        LetterOrder.Clear();
        Hub.RaiseLettersChanged();
    }

    internal void HandleQuestInfoPacket(byte header, PacketReader reader) { }
    internal void HandleScriptPacket(PacketReader reader) { }
    internal void HandleTargetCreatePacket(PacketReader reader) { }
    internal void HandleTargetUpdatePacket(PacketReader reader) { }
    internal void HandleTargetDeletePacket(PacketReader reader) { }
}
