using System.Numerics;
using Velmora.Client.Net;
using Velmora.Client.World;
using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Session.Features;

/// <summary>
/// Combat: the target board, the local character's affects and dead flag, duels and the combo
/// level, with the attack, skill and effect packets. The rules every attacker shares live here;
/// targets and hits, skills, affects, points and player versus player each have their own file.
/// </summary>
internal sealed partial class CombatFeature : SessionFeature
{
    internal CombatFeature(GameNetworkManager hub) : base(hub) { }

    public int ComboLevel { get; set; }

    public uint TargetVid;
    public string TargetName = "";
    public byte TargetHpPercent;
    public int TargetMinHp, TargetMaxHp;

    public bool IsLocalPlayerDead;
    public uint LocalAffectWord0, LocalAffectWord1;

    /// <summary>The restart requests of the death panel; refused while a map or warp is still loading.</summary>
    public void SendRestart(bool here)
    {
        if (!Hub.IsConnected || Hub.IsWarpInProgress || Frontend.VelmoraLoadingOverlay.IsLoading) return;
        Hub.SendChat(here ? "/restart_here" : "/restart_town", 0);
    }

    /// <summary>Effects and sounds wait for a map: nothing plays while one loads.</summary>
    private bool IsWorldSceneActive => !Hub.IsWarpInProgress;

    internal override void Reset(SessionResetScope scope)
    {
        ClearAffects();
        Hub.RaiseSkillAffectsCleared();
        Hub.RaiseAffectsChanged();
        ResetDuels();
        // A cast still waiting for its impact must not strike into the next session.
        _castGeneration++;
        if (scope >= SessionResetScope.Reconnect)
        {
            ClearTargetBoard();
            IsLocalPlayerDead = false;
            LocalAffectWord0 = 0;
            LocalAffectWord1 = 0;
            Hub.LocalPlayerObject?.GetComponent<VelmoraStatusStateController>()?.ClearAllStatusEffects();
        }
        if (scope >= SessionResetScope.CharacterSelect) ComboLevel = 0;
    }

    // ---- Hostile input ---------------------------------------------------------------------

    private readonly HashSet<(string Kind, uint Vid)> _warned = new();
    private const int MaxWarnings = 256;

    /// <summary>One warning per kind of fault and VID, and no more than a bounded number in all: a flood of bad packets must not flood the log.</summary>
    internal bool ShouldWarn(string kind, uint vid) => _warned.Count < MaxWarnings && _warned.Add((kind, vid));

    /// <summary>False (with one warning) when a record is shorter than its fixed part.</summary>
    private bool Has(PacketReader reader, int bytes, string record)
    {
        if (reader.Remaining >= bytes) return true;
        if (ShouldWarn("short " + record, 0)) Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Combat] {0} of {1} bytes, {2} needed; dropped.", record, reader.Remaining, bytes));
        return false;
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
        foreach (var obj in Hub.Entities.ActiveEntityTable.Values)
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
        HintIfPlayerVictim(targetVid);
    }

    /// <summary>Uses one window cell's item on another's (the HUD's drag and drop); refused while a map or warp is loading.</summary>
    public void SendItemUseToItem(byte srcWindow, ushort srcCell, byte dstWindow, ushort dstCell)
    {
        if (!Hub.IsConnected || Hub.IsWarpInProgress || Frontend.VelmoraLoadingOverlay.IsLoading) return;
        Hub.SendPacket(new TPacketCGItemUseToItem { srcWindow = srcWindow, srcCell = srcCell, dstWindow = dstWindow, dstCell = dstCell });
        Fx.VelmoraAudioManager.Instance?.PlayUiClickSfx();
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

}
