using System.Numerics;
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

    // The local character's fighting figures; the character packets keep them.
    public byte MainCharacterPkMode;
    public int MainCharacterAlignment;
    public uint MainCharacterGuildId;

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

    // ---- Rules -----------------------------------------------------------------------------

    /// <summary>Scene units per server metre of the current map (100 server units).</summary>
    public float CombatUnitsPerMeter
    {
        get
        {
            var (minX, maxX, _, _) = Hub.Map.TerrainBounds;
            var width = MathF.Max(maxX - minX, 0.001f);
            var size = Hub.Map._currentSizeX;
            return width / (MathF.Max(size < 2 ? 1 : size, 1) * 256f);
        }
    }

    public float CurrentMapUnitsPerCm => CombatUnitsPerMeter * 0.01f;

    public SceneObject? GetEntitySceneObject(uint vid) =>
        vid != 0 && Hub.Entities.TryGetEntitySceneObject(vid, out var obj) && obj.IsAlive() ? obj : null;

    public bool IsActiveDuelOpponent(uint vid) => vid != 0 && (_duelOpponents.Contains(vid) || _arenaDuelOpponents.Contains(vid));

    /// <summary>The PvP test: duel opponents, another kingdom, then the local fighting mode.</summary>
    public bool IsHostilePlayer(NetworkedEntity? entity)
    {
        if (entity == null || entity.IsDestroyed || entity.entityType is not (6 or 7)) return false;
        if (entity.vid != 0 && entity.vid == Hub.Entities.MainCharacterVid) return false;
        if (IsActiveDuelOpponent(entity.vid)) return true;
        Hub.Entities.EntityRecords.TryGetValue(entity.vid, out var rec);
        var theirEmpire = rec?.Empire ?? 0;
        var ourEmpire = Hub.Entities.MainCharacterEmpire != 0 ? Hub.Entities.MainCharacterEmpire : Hub.SelectedEmpire;
        if (theirEmpire != 0 && ourEmpire != 0 && theirEmpire != ourEmpire) return true;
        return MainCharacterPkMode switch
        {
            2 => true,
            1 => (rec?.Alignment ?? 0) < 0 || MainCharacterAlignment < 0,
            4 => !(MainCharacterGuildId != 0 && rec != null && rec.GuildId == MainCharacterGuildId),
            _ => false,
        };
    }

    public bool CanAttackEntity(NetworkedEntity? entity)
    {
        if (entity == null || entity.IsDestroyed || !entity.IsActiveAndEnabled || entity.isDead) return false;
        if (entity.vid != 0 && entity.vid == Hub.Entities.MainCharacterVid) return false;
        if (entity.entityType is 0 or 2) return true;
        return IsHostilePlayer(entity);
    }

    /// <summary>Fills <paramref name="result"/> with the attackable entities within a horizontal range, in table order.</summary>
    public void CollectCombatEntities(Vector3 position, float range, List<NetworkedEntity> result, bool includePlayers)
    {
        result.Clear();
        var r2 = range * range;
        foreach (var obj in Hub.Entities.ActiveEntities.Values)
        {
            if (!obj.IsAlive()) continue;
            var p = obj.Transform.Position;
            var dx = p.X - position.X;
            var dz = p.Z - position.Z;
            if (dx * dx + dz * dz > r2) continue;
            var ne = obj.GetComponent<NetworkedEntity>();
            if (ne == null || !CanAttackEntity(ne)) continue;
            if (!includePlayers && ne.entityType is not (0 or 2)) continue;
            result.Add(ne);
        }
    }

    /// <summary>
    /// Where a push of force F along D ends: steps of falling force, stopped by the walkability
    /// grid and by walls; false for a push under 3 cm. Travel in server centimetres.
    /// </summary>
    public bool ComputeWallClampedKnockback(Vector3 start, Vector3 dir, float force, out Vector3 final, out float travelCm)
    {
        final = start;
        travelCm = 0;
        var flat = new Vector3(dir.X, 0, dir.Z);
        if (force <= 0.05f || flat.LengthSquared() < 0.0001f) return false;
        var d = Vector3.Normalize(flat);
        var u = CurrentMapUnitsPerCm;
        var prev = start;
        var t = 0f;
        var f = force;
        var grid = Data.VelmoraMapCollision.HasGridForMap(Hub.CurrentMapIndex);
        var physics = Engine.World3D.WorldState.For(Hub.Runtime).Physics;
        for (var i = 0; i < 100; i++)
        {
            f -= 0.3f;
            if (f <= 0.001f) break;
            var e = t + f;
            if (e > 1900f) break;
            var candidate = start + d * (u * e);
            if (grid && Data.VelmoraMapCollision.IsWorldPathBlocked(Hub, prev, candidate, 0.22f)) break;
            var s = new Vector2(candidate.X - prev.X, candidate.Z - prev.Z).Length();
            if (s > 0.005f && WallAhead(physics, prev + new Vector3(0, 0.65f, 0), d, s + 0.25f)) break;
            prev = candidate;
            t = e;
        }
        if (t < 3f) return false;
        final = new Vector3(prev.X, WorldGround.HeightAt(Hub.Runtime, new Vector3(prev.X, start.Y, prev.Z)), prev.Z);
        travelCm = t;
        return true;
    }

    private static bool WallAhead(Engine.World3D.PhysicsScene physics, Vector3 origin, Vector3 d, float length)
    {
        foreach (var h in physics.RaycastAll(new Engine.World3D.Ray(origin, d), length, WorldGround.LayerMask, Engine.World3D.QueryTriggerInteraction.Ignore))
        {
            var c = h.Collider;
            if (c == null || c.IsTrigger || c is Engine.World3D.TerrainCollider) continue;
            if (c.SceneObject.GetComponentInParent<NetworkedEntity>() != null || c.SceneObject.GetComponentInParent<PlayerMovement>() != null) continue;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a hit may push the victim: players and monsters that can fall, not resisting,
    /// not dead or falling dead, and not just claimed by another owner (its owner's client pushes it).
    /// </summary>
    public bool CanKnockbackEntity(NetworkedEntity? victim)
    {
        if (!victim.IsAlive() || victim!.isDead) return false;
        if (victim.entityType is not (0 or 6 or 7)) return false;
        if (victim.entityType == 0 && Data.OrvaneDatabase.IsImmuneFall(victim.raceNum)) return false;
        if (victim.GetComponent<VelmoraStatusStateController>() is { } st && (st.HasResistFallen || st.IsDead || st.IsPreDeadStun)) return false;
        if (!Hub.Entities.EntityRecords.TryGetValue(victim.vid, out var rec)) return true;
        var local = Hub.Entities.MainCharacterVid;
        return rec.OwnerVid == 0 || rec.OwnerVid == local || (float)Hub.Time.Time - rec.OwnerAssignedAt >= 3f;
    }

    // ---- Requests --------------------------------------------------------------------------

    public void SendTarget(uint vid)
    {
        if (!Hub.IsConnected) return;
        Hub.SendPacket(new TPacketCGTarget { header = (byte)PacketHeaders.HEADER_CG_TARGET, dwVID = vid });
    }

    /// <summary>Type 0 is a plain weapon hit; a skill hit carries the skill vnum.</summary>
    public void SendAttack(byte type, uint targetVid)
    {
        if (Hub.IsGameplayNetworkPaused) return;
        Hub.SendPacket(new TPacketCGAttack { bHeader = (byte)PacketHeaders.HEADER_CG_ATTACK, bType = type, dwVID = targetVid });
    }

    public void SendFlyTargeting(uint targetVid, Vector3 scenePosition)
    {
        if (!Hub.IsConnected) return;
        Hub.SceneToServerXZ(scenePosition.X, scenePosition.Z, out var x, out var y);
        Hub.SendPacket(new TPacketCGFlyTargeting { bHeader = (byte)PacketHeaders.HEADER_CG_FLY_TARGETING, dwTargetVID = targetVid, x = x, y = y });
    }

    public void SendShoot(byte type)
    {
        if (!Hub.IsConnected) return;
        Hub.SendPacket(new TPacketCGShoot { bType = type });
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
            if (Hub.LocalPlayerObject is { } lp)
            {
                Hub.CancelLocalFishingOnMove();
                lp.GetComponent<PlayerMovement>()?.ResetCombatState(true);
                VelmoraStatusStateController.Ensure(lp, true)?.EnterDead();
            }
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
    internal void HandleStunPacket(byte header, PacketReader reader)
    {
        var vid = TPacketGCStun.Read(header, reader).vid;
        if (vid != 0 && vid == Hub.Entities.MainCharacterVid)
        {
            VelmoraStatusStateController.Ensure(Hub.LocalPlayerObject, true)?.EnterPreDeadStun();
            return;
        }
        if (GetEntitySceneObject(vid) is { } obj) VelmoraStatusStateController.Ensure(obj, false)?.EnterPreDeadStun();
    }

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

    /// <summary>Gold below 0 is no amount a view can show or a trade can offer: it becomes 0, with a warning.</summary>
    private static long GoldShown(long value)
    {
        if (value >= 0) return value;
        Velmora.Engine.Diagnostics.Log.Warning($"[Network] Gold {value} from the server; shown as 0.");
        return 0;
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
            case 11: PlayerGold = GoldShown(value); break;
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
