using System.Globalization;
using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Client.World;

namespace Velmora.Client.Session.Features;

// Player versus player: the fighting mode, duels, arena duels and revenge, and the town-square hint.
internal sealed partial class CombatFeature
{
    private readonly OrderedVidSet _duelOpponents = new();
    private readonly OrderedVidSet _arenaDuelOpponents = new();
    private readonly OrderedVidSet _revengeDuelOpponents = new();

    /// <summary>Unscaled seconds of the last town-square hint; far enough back that the first one shows.</summary>
    private float _lastSafeZoneWarnAt = -10f;

    // The local character's fighting figures; the character packets keep them.
    public byte MainCharacterPkMode;
    public int MainCharacterAlignment;
    public uint MainCharacterGuildId;

    /// <summary>The maps whose village square refuses player damage.</summary>
    private static readonly int[] TownSquareMaps = [1, 3, 21, 23, 41, 43];

    public bool IsDuelOpponent(uint vid) => _duelOpponents.Contains(vid);
    public bool IsActiveDuelOpponent(uint vid) => vid != 0 && (_duelOpponents.Contains(vid) || _arenaDuelOpponents.Contains(vid));
    public bool HasRevengeOption(uint vid) => vid != 0 && _revengeDuelOpponents.Contains(vid);

    /// <summary>The opponent of the oldest running duel, else of the oldest arena duel.</summary>
    public uint ActiveDuelOpponentVid => _duelOpponents.Count > 0 ? _duelOpponents.First : _arenaDuelOpponents.Count > 0 ? _arenaDuelOpponents.First : 0;

    public bool IsLocalPlayerNearTownSquare => Array.IndexOf(TownSquareMaps, Hub.CurrentMapIndex) >= 0;

    private void ResetDuels()
    {
        _duelOpponents.Clear();
        _arenaDuelOpponents.Clear();
        _revengeDuelOpponents.Clear();
    }

    // ---- Requests --------------------------------------------------------------------------

    public void SendSetPkMode(byte pkMode)
    {
        if (!Hub.IsConnected) return;
        Hub.SendChat(string.Format(CultureInfo.InvariantCulture, "/pkmode {0}", pkMode), 0);
    }

    /// <summary>Asks a player for a duel, or accepts the duel that player asked for (the same line).</summary>
    public void SendDuelRequest(uint targetVid)
    {
        if (!Hub.IsConnected || targetVid == 0) return;
        VelmoraAudioManager.Instance?.PlayUiClickSfx();
        Hub.SendChat(string.Format(CultureInfo.InvariantCulture, "/pvp {0}", targetVid), 0);
    }

    /// <summary>Reminds the player, at most once per 6 s, that the village square takes no player damage.</summary>
    public void NotifySafeZonePvpHintIfNeeded()
    {
        if (!IsLocalPlayerNearTownSquare) return;
        var now = (float)Hub.Time.UnscaledTime;
        if (now - _lastSafeZoneWarnAt < 6f) return;
        _lastSafeZoneWarnAt = now;
        Hub.PushLocalSystemNotice("Not: Köy meydanı güvenli bölgesinde PvP hasarı işlemez; meydan dışına çıkarak savaşın.");
    }

    /// <summary>An attack or skill hit sent at a player may meet the village square's peace: tell the player.</summary>
    private void HintIfPlayerVictim(uint victimVid)
    {
        if (victimVid == 0) return;
        byte type;
        if (GetEntitySceneObject(victimVid)?.GetComponent<NetworkedEntity>() is { } ne) type = ne.entityType;
        else if (Hub.Entities.EntityRecords.TryGetValue(victimVid, out var rec)) type = rec.EntityType;
        else return;
        if (type is 6 or 7) NotifySafeZonePvpHintIfNeeded();
    }

    // ---- Handlers --------------------------------------------------------------------------

    internal void HandleDuelStartPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCDuelStart.Read(header, reader);
        _arenaDuelOpponents.Clear();
        var me = Hub.Entities.MainCharacterVid;
        foreach (var vid in p.dwVIDs)
        {
            if (vid == 0 || vid == me || !_arenaDuelOpponents.Add(vid)) continue;
            Hub.RaiseDuelStateChanged(vid, true);
        }
        if (_arenaDuelOpponents.Count == 0) return;
        var v = ActiveDuelOpponentVid;
        if (v != 0) TargetOpponent(v);
        Hub.PushLocalSystemNotice("⚔ Arena düellosu başladı! İyi şanslar!");
    }

    internal void HandlePvpPacket(byte header, PacketReader reader)
    {
        if (!Has(reader, 9, "pvp")) return;
        var p = TPacketGCPVP.Read(header, reader);
        var me = Hub.Entities.MainCharacterVid;
        var isSource = p.dwVIDSrc == me;
        var isDest = p.dwVIDDst == me;
        if (!isSource && !isDest) return;
        var other = isSource ? p.dwVIDDst : p.dwVIDSrc;
        switch (p.bMode)
        {
            case 0:
                if (other != 0) { _duelOpponents.Remove(other); _revengeDuelOpponents.Remove(other); }
                else { _duelOpponents.Clear(); _revengeDuelOpponents.Clear(); }
                Hub.RaiseDuelStateChanged(other, false);
                Hub.PushLocalSystemNotice("Düello sona erdi.");
                break;
            case 1:
                if (isDest && !isSource) Hub.RaisePvpDuelRequested(p.dwVIDSrc, PlayerName(p.dwVIDSrc));
                break;
            case 2:
                if (other == 0) break;
                _revengeDuelOpponents.Remove(other);
                _duelOpponents.Add(other);
                TargetOpponent(other);
                Hub.RaiseDuelStateChanged(other, true);
                Hub.PushLocalSystemNotice("⚔ Düello başladı! İyi şanslar!");
                break;
            case 3:
                if (other == 0) break;
                _duelOpponents.Remove(other);
                _revengeDuelOpponents.Add(other);
                Hub.RaiseDuelStateChanged(other, false);
                if (isDest) Hub.PushLocalSystemNotice(PlayerName(other) + " ile rövanş düellosu başlatabilirsiniz.");
                break;
        }
    }

    private void TargetOpponent(uint vid)
    {
        if (Hub.LocalPlayerObject?.GetComponent<PlayerMovement>() is { } pm) pm.currentTargetVID = vid;
        SendTarget(vid);
    }

    private string PlayerName(uint vid) =>
        Hub.Entities.EntityRecords.TryGetValue(vid, out var rec) && !string.IsNullOrEmpty(rec.Name)
            ? rec.Name
            : string.Format(CultureInfo.InvariantCulture, "Oyuncu #{0}", vid);
}

/// <summary>
/// A small set of VIDs that remembers the order they joined in, so "the first opponent" means the
/// oldest duel still running whatever joined or left since.
/// </summary>
internal sealed class OrderedVidSet
{
    private readonly List<uint> _order = new();
    private readonly HashSet<uint> _members = new();

    public int Count => _order.Count;
    public uint First => _order[0];
    public bool Contains(uint vid) => _members.Contains(vid);

    public bool Add(uint vid)
    {
        if (!_members.Add(vid)) return false;
        _order.Add(vid);
        return true;
    }

    public bool Remove(uint vid)
    {
        if (!_members.Remove(vid)) return false;
        _order.Remove(vid);
        return true;
    }

    public void Clear()
    {
        _order.Clear();
        _members.Clear();
    }
}
