/*
 * Builds the minimap's list of entity blips and resolves quest markers to positions. A blip needs
 * both a live scene object and an entity record, matched by vid. For quests, a live target
 * refreshes the marker's stored server position, which then serves as the fallback once the target
 * is gone; the normalized lookup builds on the world lookup.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Client.World;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Session.Features;

// What the minimap and the big map draw: a marker per visible entity, and where quest targets are.
internal sealed partial class EntityFeature
{
    public void CollectMinimapBlips(List<MinimapBlip> output, float zoom)
    {
        output.Clear();
        foreach (var (vid, obj) in _activeEntities)
        {
            if (vid == MainCharacterVid || !obj.IsAlive() || !obj.ActiveInHierarchy || !_entityRecords.TryGetValue(vid, out var rec)) continue;
            var type = rec.EntityType;
            if (type is not (0 or 1 or 2 or 3 or 6 or 7)) continue;
            // Below zoom 2 the list is cut to types 1, 2 and 3, so at 1.5 a player of type 6 is
            // left out.
            if (zoom < 2f && type is not (1 or 2 or 3)) continue;
            if (type is 6 or 7 && (rec.AffectFlag0 & ((1u << 1) | (1u << 20))) != 0) continue;
            if (obj.GetComponent<NetworkedEntity>() is { isDead: true }) continue;
            var player = type is 6 or 7;
            output.Add(new MinimapBlip(Hub.Map.NormalizeWorldMapPosition(obj.Transform.Position), type,
                player && IsMinimapPartyMember(rec.Name), player && Hub.Combat.IsDuelOpponent(vid), rec.Empire, rec.Name));
        }
    }

    public bool IsMinimapPartyMember(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var m in Hub.PartyMembers.Values)
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public bool TryGetQuestTargetWorldPos(QuestTargetMarker? marker, out Vector3 pos)
    {
        pos = Vector3.Zero;
        if (marker == null) return false;
        if (marker.Vid != 0 && _activeEntities.TryGetValue(marker.Vid, out var obj) && obj.IsAlive())
        {
            pos = obj.Transform.Position;
            // Writes back into the caller's marker, so the last seen position still resolves after
            // the target disappears, provided it lies inside the current map.
            Hub.Map.SceneToServerXZ(pos.X, pos.Z, out marker.ServerX, out marker.ServerY);
            marker.HasPos = true;
            return true;
        }
        if (!marker.HasPos || !Hub.Map.IsInsideCurrentMap(marker.ServerX, marker.ServerY)) return false;
        pos = Hub.Map.ServerToSceneXZ(marker.ServerX, marker.ServerY);
        return true;
    }

    public bool TryGetQuestTargetNormalizedPos(QuestTargetMarker? marker, out Vector2 pos)
    {
        pos = Vector2.Zero;
        if (!TryGetQuestTargetWorldPos(marker, out _)) return false;
        // Reads the server position that the call above has refreshed or checked. A result outside
        // 0 to 1 returns false although pos is filled.
        pos = Hub.Map.NormalizeMapPosition(marker!.ServerX, marker.ServerY);
        return pos.X is >= 0 and <= 1 && pos.Y is >= 0 and <= 1;
    }
}
