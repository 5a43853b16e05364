using Velmora.Client.Net;
using Velmora.Client.World;
using Velmora.Engine.Core;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Session.Features;

/// <summary>
/// Combat: the target board, the local character's affects and dead flag, duels and the combo
/// level, with the attack, skill and effect packets.
/// </summary>
internal sealed class CombatFeature : SessionFeature
{
    internal CombatFeature(GameNetworkManager hub) : base(hub) { }

    private readonly Dictionary<ulong, ActiveAffectInfo> _activeAffects = new();
    private readonly HashSet<uint> _activeAffectTypes = new();
    private readonly HashSet<uint> _duelOpponents = new();
    private readonly HashSet<uint> _arenaDuelOpponents = new();
    private readonly HashSet<uint> _revengeDuelOpponents = new();

    public IReadOnlyDictionary<ulong, ActiveAffectInfo> ActiveAffects => _activeAffects;
    public IReadOnlySet<uint> ActiveAffectTypes => _activeAffectTypes;
    public uint ActiveDuelOpponentVid { get; private set; }

    public bool IsDuelOpponent(uint vid) => _duelOpponents.Contains(vid);
    public int ComboLevel { get; set; }

    public uint TargetVid;
    public string TargetName = "";
    public byte TargetHpPercent;
    public int TargetMinHp, TargetMaxHp;

    public bool IsLocalPlayerDead;
    public uint LocalAffectWord0, LocalAffectWord1;

    /// <summary>The key of one affect entry: one type may hold one entry per applied point.</summary>
    public static ulong MakeAffectKey(uint type, byte applyOn) => ((ulong)type << 8) | applyOn;

    internal override void Reset(SessionResetScope scope)
    {
        _activeAffects.Clear();
        _activeAffectTypes.Clear();
        Hub.RaiseSkillAffectsCleared();
        Hub.RaiseAffectsChanged();
        _duelOpponents.Clear();
        _arenaDuelOpponents.Clear();
        _revengeDuelOpponents.Clear();
        ActiveDuelOpponentVid = 0;
        if (scope >= SessionResetScope.Reconnect)
        {
            TargetVid = 0;
            TargetName = "";
            TargetHpPercent = 0;
            TargetMinHp = 0;
            TargetMaxHp = 0;
            Hub.RaiseTargetUpdated(0, "", 0, 0, 0);
            IsLocalPlayerDead = false;
            LocalAffectWord0 = 0;
            LocalAffectWord1 = 0;
            Hub.LocalPlayerObject?.GetComponent<VelmoraStatusStateController>()?.ClearAllStatusEffects();
        }
        if (scope >= SessionResetScope.CharacterSelect) ComboLevel = 0;
    }

    /// <summary>The revive of a dead local character (a server word or a warp).</summary>
    public void CompleteLocalPlayerRevive()
    {
        if (!IsLocalPlayerDead) return;
        IsLocalPlayerDead = false;
        Hub.RaiseLocalPlayerRevived();
    }

    // ---- Handlers --------------------------------------------------------------------------

    /// <summary>
    /// Keeps the affect and tells the views. What an affect shows on the local character (stun,
    /// buff effects, auras) comes with the effects work.
    /// </summary>
    internal void HandleAffectAddPacket(byte header, PacketReader reader)
    {
        var e = TPacketGCAffectAdd.Read(header, reader).elem;
        _activeAffectTypes.Add(e.dwType);
        _activeAffects[MakeAffectKey(e.dwType, e.bApplyOn)] = new ActiveAffectInfo
        {
            Type = e.dwType,
            ApplyOn = e.bApplyOn,
            ApplyValue = e.lApplyValue,
            Flag = e.dwFlag,
            Duration = e.lDuration,
            AddedAt = Hub.Time.RealtimeSinceStartup,
        };
        Hub.RaiseAffectsChanged();
        Hub.RaiseSkillAffectAdded(e.dwType);
    }

    internal void HandleAffectRemovePacket(byte header, PacketReader reader)
    {
        var p = TPacketGCAffectRemove.Read(header, reader);
        _activeAffects.Remove(MakeAffectKey(p.dwType, p.bApplyOn));
        if (_activeAffects.Values.Any(a => a.Type == p.dwType))
        {
            Hub.RaiseAffectsChanged();
            return;
        }
        _activeAffectTypes.Remove(p.dwType);
        Hub.RaiseSkillAffectRemoved(p.dwType);
        Hub.RaiseAffectsChanged();
    }

    internal void HandleTargetPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCTarget.Read(header, reader);
        TargetVid = p.dwVID;
        TargetHpPercent = p.bHPPercent;
        TargetMinHp = p.iMinHP;
        TargetMaxHp = p.iMaxHP;
        TargetName = ResolveTargetName(p.dwVID);
        Hub.RaiseTargetUpdated(TargetVid, TargetName, TargetMinHp, TargetMaxHp, TargetHpPercent);
        if (p.dwVID == 0) Hub.RaiseTargetBoardClosed();
    }

    private string ResolveTargetName(uint vid)
    {
        string? name = null;
        var entities = Hub.Entities;
        if (entities.TryGetEntitySceneObject(vid, out var obj) && obj.IsAlive())
        {
            if (obj!.GetComponent<NetworkedEntity>() is { } ne)
            {
                name = ne.entityName;
                if (string.IsNullOrEmpty(name) && ne.entityType <= 2) name = Data.OrvaneDatabase.GetMobName(ne.raceNum);
            }
        }
        else if (entities.EntityRecords.TryGetValue(vid, out var rec))
        {
            name = !string.IsNullOrEmpty(rec.Name) ? rec.Name : Data.OrvaneDatabase.GetMobName(rec.Race);
        }
        return string.IsNullOrEmpty(name) ? "Hedef" : name;
    }

    /// <summary>
    /// The server reports an entity dead. The death voice and what the death shows on the drawn
    /// characters come with the character and effects work.
    /// </summary>
    internal void HandleDeadPacket(byte header, PacketReader reader)
    {
        var vid = TPacketGCDead.Read(header, reader).vid;
        if (vid != 0 && vid == Hub.Entities.MainCharacterVid)
        {
            IsLocalPlayerDead = true;
            LocalAffectWord0 = 0;
            LocalAffectWord1 = 0;
            _activeAffects.Clear();
            _activeAffectTypes.Clear();
            Hub.RaiseAffectsChanged();
            Hub.RaiseLocalPlayerDead();
        }
        if (vid == TargetVid)
        {
            TargetHpPercent = 0;
            TargetMinHp = 0;
            Hub.RaiseTargetUpdated(vid, TargetName, 0, TargetMaxHp, 0);
        }
        Hub.RaiseEntityDied(vid);
    }

    internal void HandleAttackPacket(byte header, PacketReader reader) { }
    internal void HandleStunPacket(byte header, PacketReader reader) { }
    internal void HandleCharacterPointsPacket(byte header, PacketReader reader) { }
    internal void HandlePointChangePacket(byte header, PacketReader reader) { }
    internal void HandleChangeSpeedPacket(byte header, PacketReader reader) { }
    internal void HandleDuelStartPacket(byte header, PacketReader reader) { }
    internal void HandlePvpPacket(byte header, PacketReader reader) { }
    internal void HandleMotionPacket(byte header, PacketReader reader) { }
    internal void HandleFlyTargetingPacket(byte header, PacketReader reader) { }
    internal void HandleCreateFlyPacket(byte header, PacketReader reader) { }
    internal void HandleSkillLevelPacket(byte header, PacketReader reader) { }
    internal void HandleSkillCooltimeEndPacket(PacketReader reader) { }
    internal void HandleSkillGroupPacket(byte header, PacketReader reader) { }
    internal void HandleSpecialEffectPacket(byte header, PacketReader reader) { }
    internal void HandleSpecificEffectPacket(byte header, PacketReader reader) { }
    internal void HandleDamageInfoPacket(byte header, PacketReader reader) { }
}
