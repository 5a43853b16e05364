using Velmora.Client.Net;
using Velmora.Client.World;
using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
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

    // ---- Points and skills of the local character ------------------------------------------

    public readonly long[] AllPoints = new long[255];
    public long PlayerLevel, PlayerExp, PlayerNextExp, PlayerHP, PlayerMaxHP, PlayerSP, PlayerMaxSP, PlayerGold;
    public long PlayerST, PlayerHT, PlayerDX, PlayerIQ, PlayerStatPoints, PlayerSkillPoints;
    public int AttackSpeedPoint = 100, MovingSpeedPoint = 100;

    private readonly TPlayerSkill[] _playerSkills = new TPlayerSkill[TPlayerSkill.SkillCount];

    /// <summary>0 until known, else 1 or 2.</summary>
    public byte SkillGroup;

    public int GetSkillLevel(uint vnum) => vnum < TPlayerSkill.SkillCount ? _playerSkills[vnum].bLevel : 0;
    public byte GetSkillMasterType(uint vnum) => vnum < TPlayerSkill.SkillCount ? _playerSkills[vnum].bMasterType : (byte)0;

    /// <summary>
    /// Casts a skill: true when the use-skill packet went out. The cast animation, facing, motion
    /// packet, sound, effect and the delayed hit packets come with the world-control and effects work.
    /// </summary>
    public bool SendUseSkill(uint vnum, uint targetVid)
    {
        if (!Hub.IsConnected || Hub.IsGameplayNetworkPaused || vnum == 0 || IsLocalPlayerDead) return false;
        if (Frontend.VelmoraLoadingOverlay.IsLoading || Hub.Entities.MainCharacterMountVnum != 0) return false;
        if (GetSkillLevel(vnum) == 0) return false;
        if (vnum == 122)
        {
            Hub.SendPacket(new TPacketCGUseSkill { dwVnum = 122, dwTargetVID = 0 });
            return true;
        }
        var player = Hub.LocalPlayerObject;
        var movement = player?.GetComponent<PlayerMovement>();
        if (player == null || movement == null || movement.IsSwinging) return false;
        if (player.GetComponent<VelmoraStatusStateController>() is { } status && !status.CanUseSkill) return false;
        var target = targetVid != 0 ? targetVid : TargetVid;
        Hub.SendPacket(new TPacketCGUseSkill { dwVnum = vnum, dwTargetVID = target });
        return true;
    }

    /// <summary>The restart requests of the death panel; refused while a map or warp is still loading.</summary>
    public void SendRestart(bool here)
    {
        if (!Hub.IsConnected || Hub.IsWarpInProgress || Frontend.VelmoraLoadingOverlay.IsLoading) return;
        Hub.SendChat(here ? "/restart_here" : "/restart_town", 0);
    }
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

    /// <summary>
    /// The whole point table. The level-up fanfare and burst come with the audio and effects work.
    /// </summary>
    internal void HandleCharacterPointsPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCCharacterPoints.Read(header, reader);
        Array.Copy(p.points, AllPoints, Math.Min(p.points.Length, AllPoints.Length));
        for (byte type = 1; type < 29; type++) SetNamedPoint(type, AllPoints[type]);
        if (AttackSpeedPoint < 1) AttackSpeedPoint = 100;
        if (MovingSpeedPoint < 1) MovingSpeedPoint = 100;
        if (IsLocalPlayerDead && PlayerHP > 0) CompleteLocalPlayerRevive();
        Hub.RaisePlayerStatsChanged();
        Hub.RaiseSkillsUpdated();
    }

    internal void HandlePointChangePacket(byte header, PacketReader reader)
    {
        var p = TPacketGCPointChange.Read(header, reader);
        var entities = Hub.Entities;
        if (p.dwVID == 0 || p.dwVID == entities.MainCharacterVid)
        {
            AllPoints[p.type] = p.value;
            SetNamedPoint(p.type, p.value);
            if (p.type == 28) Hub.RaiseSkillsUpdated();
            Hub.RaisePlayerStatsChanged();
            return;
        }
        if (!entities.EntityRecords.TryGetValue(p.dwVID, out var rec) || p.value <= 0) return;
        switch (p.type)
        {
            case 1:
                rec.Level = (uint)Math.Min(p.value, uint.MaxValue);
                break;
            case 19: rec.MovingSpeed = (byte)Math.Clamp(p.value, 1, 255); break;
            case 17: rec.AttackSpeed = (byte)Math.Clamp(p.value, 1, 255); break;
        }
    }

    private void SetNamedPoint(byte type, long value)
    {
        switch (type)
        {
            case 1: PlayerLevel = value; break;
            case 3: PlayerExp = value; break;
            case 4: PlayerNextExp = value; break;
            case 5: PlayerHP = value; break;
            case 6: PlayerMaxHP = value; break;
            case 7: PlayerSP = value; break;
            case 8: PlayerMaxSP = value; break;
            case 11: PlayerGold = value; break;
            case 12: PlayerST = value; break;
            case 13: PlayerHT = value; break;
            case 14: PlayerDX = value; break;
            case 15: PlayerIQ = value; break;
            case 17: AttackSpeedPoint = (int)Math.Clamp(value, int.MinValue, int.MaxValue); break;
            case 19: MovingSpeedPoint = (int)Math.Clamp(value, int.MinValue, int.MaxValue); break;
            case 26: PlayerStatPoints = value; break;
            case 28: PlayerSkillPoints = value; break;
        }
    }
    internal void HandleChangeSpeedPacket(byte header, PacketReader reader) { }
    internal void HandleDuelStartPacket(byte header, PacketReader reader) { }
    internal void HandlePvpPacket(byte header, PacketReader reader) { }
    internal void HandleMotionPacket(byte header, PacketReader reader) { }
    internal void HandleFlyTargetingPacket(byte header, PacketReader reader) { }
    internal void HandleCreateFlyPacket(byte header, PacketReader reader) { }
    internal void HandleSkillLevelPacket(byte header, PacketReader reader)
    {
        var skills = TPlayerSkill.ReadSkillLevels(header, reader);
        Array.Copy(skills, _playerSkills, Math.Min(skills.Length, _playerSkills.Length));
        if (SkillGroup == 0)
        {
            var j = Hub.Entities.MainCharacterRaceNum % 4;
            int a = 0, b = 0;
            for (var i = 1; i <= 6; i++) { a += _playerSkills[30 * j + i].bLevel; b += _playerSkills[30 * j + 15 + i].bLevel; }
            if (a > 0 && b == 0) SkillGroup = 1;
            else if (b > 0 && a == 0) SkillGroup = 2;
        }
        Hub.RaiseSkillsUpdated();
    }

    internal void HandleSkillCooltimeEndPacket(PacketReader reader)
    {
        if (reader.Remaining < 1) return;
        Hub.RaiseSkillCooltimeEnd(reader.ReadByte());
    }

    internal void HandleSkillGroupPacket(byte header, PacketReader reader)
    {
        SkillGroup = TPacketGCChangeSkillGroup.Read(header, reader).skill_group;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] SkillGroup updated -> {0}", SkillGroup));
        Hub.RaisePlayerStatsChanged();
    }
    internal void HandleSpecialEffectPacket(byte header, PacketReader reader) { }
    internal void HandleSpecificEffectPacket(byte header, PacketReader reader) { }
    internal void HandleDamageInfoPacket(byte header, PacketReader reader) { }
}
