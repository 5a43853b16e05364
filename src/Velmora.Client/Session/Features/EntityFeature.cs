using Velmora.Client.Net;
using Velmora.Client.Ui.Items;
using Velmora.Engine.Core;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Session.Features;

/// <summary>
/// World entities and movement: one record per entity the server has told of, the scene objects
/// drawn for them, the spawn queues, the local character's identity and object, and the minimap's
/// locations.
/// </summary>
internal sealed class EntityFeature : SessionFeature
{
    internal EntityFeature(GameNetworkManager hub) : base(hub) { }

    private readonly Dictionary<uint, SceneObject> _activeEntities = new();
    private readonly Dictionary<uint, EntityRecord> _entityRecords = new();
    private readonly List<MinimapBlip> _atlasLocations = new();
    private readonly List<uint> _deferredSpawnQueue = new();
    private readonly HashSet<uint> _deferredSpawnSet = new();
    private readonly List<uint> _liveSpawnQueue = new();
    private Routine? _stagedSpawnRoutine;

    public IReadOnlyDictionary<uint, SceneObject> ActiveEntities => _activeEntities;
    public IReadOnlyDictionary<uint, EntityRecord> EntityRecords => _entityRecords;
    public IReadOnlyList<MinimapBlip> AtlasLocations => _atlasLocations;

    /// <summary>Entity creation waits while a map loads or a warp runs.</summary>
    public bool DeferEntitySpawns { get; set; }

    public bool HasBufferedLocalCharAdd { get; private set; }

    // ---- The local character -------------------------------------------------------------

    public uint MainCharacterVid;
    public string MainCharacterName = "";
    public uint MainCharacterMountVnum;
    public bool MainCharacterIsGM;
    public int MainCharacterServerX, MainCharacterServerY;

    private SceneObject? _localPlayerObject;

    public SceneObject? LocalPlayerObject => _localPlayerObject.IsAlive() ? _localPlayerObject : null;
    public ushort LocalPlayerBuiltRace { get; private set; } = ushort.MaxValue;
    public int LocalPlayerArmorTier { get; private set; }

    public void ForgetLocalPlayerObject()
    {
        _localPlayerObject = null;
        LocalPlayerBuiltRace = ushort.MaxValue;
        LocalPlayerArmorTier = 0;
    }

    /// <summary>The identity of the local character; a character select forgets it.</summary>
    public void ForgetLocalCharacter()
    {
        MainCharacterVid = 0;
        MainCharacterMountVnum = 0;
        MainCharacterIsGM = false;
        ForgetLocalPlayerObject();
    }

    // ---- Reset -----------------------------------------------------------------------------

    internal override void Reset(SessionResetScope scope)
    {
        if (_stagedSpawnRoutine != null) Hub.StopRoutine(_stagedSpawnRoutine);
        _stagedSpawnRoutine = null;
        _deferredSpawnQueue.Clear();
        _deferredSpawnSet.Clear();
        ClearAllEntities();
        HasBufferedLocalCharAdd = false;
        if (scope >= SessionResetScope.Reconnect) _atlasLocations.Clear();
    }

    /// <summary>Destroys every entity object and forgets the records, ground items, shop booths and the live queue.</summary>
    public void ClearAllEntities()
    {
        foreach (var obj in _activeEntities.Values) SceneObject.Destroy(obj);
        _activeEntities.Clear();
        _entityRecords.Clear();
        Hub.Items.ClearGroundItems();
        _liveSpawnQueue.Clear();
        VelmoraOfflineShopController.Instance?.ClearAllShopEntities();
    }

    /// <summary>Holds entity creation back and forgets what was queued (a warp or map load begins).</summary>
    public void DeferAndClearSpawnQueues()
    {
        DeferEntitySpawns = true;
        ClearSpawnQueues();
    }

    public void ClearSpawnQueues()
    {
        _deferredSpawnQueue.Clear();
        _deferredSpawnSet.Clear();
        _liveSpawnQueue.Clear();
    }

    public bool IsPlayerSpeakerVid(uint vid)
    {
        if (vid == 0) return false;
        if (vid == MainCharacterVid) return true;
        return _entityRecords.TryGetValue(vid, out var rec) && rec.EntityType is 6 or 7;
    }

    public bool TryGetEntitySceneObject(uint vid, out SceneObject? obj) => _activeEntities.TryGetValue(vid, out obj);

    // ---- Local movement --------------------------------------------------------------------

    /// <summary>
    /// The local character's move: function (0 standing, 1 moving, 3 attack, 128 + motion for a
    /// skill), its argument, the facing byte and the scene position, which becomes its server position.
    /// </summary>
    public void SendMoveAction(byte func, byte arg, byte rot, float x, float z)
    {
        if (!Hub.IsConnected || Hub.IsGameplayNetworkPaused) return;
        Hub.Map.SceneToServerXZ(x, z, out var sx, out var sy);
        MainCharacterServerX = sx;
        MainCharacterServerY = sy;
        Hub.SendPacket(new TPacketCGMove
        {
            bHeader = (byte)PacketHeaders.HEADER_CG_MOVE,
            bFunc = func,
            bArg = arg,
            bRot = rot,
            lX = sx,
            lY = sy,
            dwTime = Hub.GetServerTime(),
        });
    }

    /// <summary>Asks the server to mount or dismount.</summary>
    public void SendUnmountOrRide()
    {
        if (!Hub.IsConnected) return;
        Hub.SendChat("/ride", 0);
        Fx.VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }

    // ---- Frame step ------------------------------------------------------------------------

    // Entity creation, movement batching and the local character add come with the spawning and
    // movement work; until then these steps have nothing to do.
    public void FlushSyncPositionIfReady() { }
    public void FlushPendingLocalCharAddIfTimedOut() { }
    public void PollPendingAssetLoads() { }
    public void DrainLiveSpawnQueue() { }

    // ---- Handlers --------------------------------------------------------------------------

    /// <summary>
    /// Keeps the record of a character the server shows. Drawing it (the spawn queues) comes with
    /// the spawning work; the record is what the screens ask about.
    /// </summary>
    internal void HandleCharacterAddPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCCharacterAdd.Read(header, reader);
        var word0 = p.dwAffectFlag is { Length: > 0 } ? p.dwAffectFlag[0] : 0u;
        var word1 = p.dwAffectFlag is { Length: > 1 } ? p.dwAffectFlag[1] : 0u;
        if (p.dwVID == MainCharacterVid && p.dwVID != 0)
        {
            Hub.Combat.LocalAffectWord0 = word0;
            Hub.Combat.LocalAffectWord1 = word1;
            if ((word0 & 1) != 0) MainCharacterIsGM = true;
            return;
        }
        if (!_entityRecords.TryGetValue(p.dwVID, out var rec)) _entityRecords[p.dwVID] = rec = new EntityRecord { Vid = p.dwVID };
        rec.Race = p.wRaceNum;
        rec.EntityType = p.bType;
        rec.ServerX = p.x;
        rec.ServerY = p.y;
        rec.Angle = p.angle;
        rec.AttackSpeed = p.bAttackSpeed;
        rec.MovingSpeed = p.bMovingSpeed == 0 ? (byte)100 : p.bMovingSpeed;
        rec.StateFlag = p.bStateFlag;
        rec.AffectFlag0 = word0;
        rec.AffectFlag1 = word1;
        rec.IsGMFlag = (word0 & 1) != 0 && p.bType is 6 or 7;
    }

    internal void HandleCharacterDeletePacket(byte header, PacketReader reader)
    {
        var vid = TPacketGCCharacterDelete.Read(header, reader).id;
        if (_activeEntities.Remove(vid, out var obj)) SceneObject.Destroy(obj);
        _entityRecords.Remove(vid);
    }

    internal void HandleMovePacket(byte header, PacketReader reader) { }
    internal void HandleSyncPositionPacket(byte header, PacketReader reader, int totalSize) { }
    /// <summary>
    /// The fighting figures and equipment of the local character, and the record of another one.
    /// Redressing the drawn characters comes with the spawning work.
    /// </summary>
    internal void HandleCharacterUpdatePacket(byte header, PacketReader reader)
    {
        var p = TPacketGCCharacterUpdate.Read(header, reader);
        var word0 = p.dwAffectFlag is { Length: > 0 } ? p.dwAffectFlag[0] : 0u;
        var word1 = p.dwAffectFlag is { Length: > 1 } ? p.dwAffectFlag[1] : 0u;
        var combat = Hub.Combat;
        if (p.dwVID != 0 && p.dwVID == MainCharacterVid)
        {
            combat.LocalAffectWord0 = word0;
            combat.LocalAffectWord1 = word1;
            if (p.bMovingSpeed != 0) combat.MovingSpeedPoint = p.bMovingSpeed;
            if (p.bAttackSpeed != 0) combat.AttackSpeedPoint = p.bAttackSpeed;
            combat.MainCharacterGuildId = p.dwGuildID;
            combat.MainCharacterAlignment = p.sAlignment;
            combat.MainCharacterPkMode = p.bPKMode;
            if (p.awPart is { Length: > 1 }) combat.MainCharacterWeaponVnum = p.awPart[1];
            MainCharacterMountVnum = p.dwMountVnum;
            if (LocalPlayerObject is { } lp) World.VelmoraStatusStateController.Ensure(lp, true)?.ApplyAffectFlags(word0, word1);
            return;
        }
        if (!_entityRecords.TryGetValue(p.dwVID, out var rec)) return;
        rec.GuildId = p.dwGuildID;
        rec.Alignment = p.sAlignment;
        if (p.bAttackSpeed != 0) rec.AttackSpeed = p.bAttackSpeed;
        if (p.bMovingSpeed != 0) rec.MovingSpeed = p.bMovingSpeed;
        rec.StateFlag = p.bStateFlag;
        rec.AffectFlag0 = word0;
        rec.AffectFlag1 = word1;
        if (p.dwLevel != 0) rec.Level = p.dwLevel;
        if (TryGetEntitySceneObject(p.dwVID, out var obj) && obj.IsAlive()) World.VelmoraStatusStateController.Ensure(obj, false)?.ApplyAffectFlags(word0, word1);
    }

    internal void HandleCharacterAdditionalInfoPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCCharacterAdditionalInfo.Read(header, reader);
        var combat = Hub.Combat;
        if (p.dwVID != 0 && p.dwVID == MainCharacterVid)
        {
            combat.MainCharacterGuildId = p.dwGuildID;
            combat.MainCharacterAlignment = p.sAlignment;
            combat.MainCharacterPkMode = p.bPKMode;
            if (p.awPart is { Length: > 1 }) combat.MainCharacterWeaponVnum = p.awPart[1];
            MainCharacterMountVnum = p.dwMountVnum;
            return;
        }
        if (!_entityRecords.TryGetValue(p.dwVID, out var rec)) return;
        rec.Name = p.name ?? "";
        rec.Alignment = p.sAlignment;
        rec.Level = p.dwLevel;
        rec.Empire = p.bEmpire;
        rec.GuildId = p.dwGuildID;
        if (TryGetEntitySceneObject(p.dwVID, out var obj) && obj!.GetComponent<World.NetworkedEntity>() is { } ne) ne.entityName = rec.Name;
    }
    internal void HandleCharacterPositionPacket(byte header, PacketReader reader) { }
    internal void HandleOwnershipPacket(byte header, PacketReader reader) { }
    internal void HandleWalkModePacket(byte header, PacketReader reader) { }
    internal void HandleMountPacket(byte header, PacketReader reader) { }
    public void ClearAtlasLocations() => _atlasLocations.Clear();

    /// <summary>The NPC and portal markers of the current map; entries past the bytes there are, or outside the map, are dropped.</summary>
    internal void HandleNpcPositionPacket(PacketReader reader)
    {
        if (reader.Remaining < 4) return;
        reader.ReadUInt16();
        var count = reader.ReadUInt16();
        _atlasLocations.Clear();
        float sx = Hub.Map.SpanX, sy = Hub.Map.SpanY;
        for (var i = 0; i < count; i++)
        {
            if (reader.Remaining < 34) break;
            var type = reader.ReadByte();
            var name = reader.ReadFixedString(25);
            var x = reader.ReadInt32();
            var y = reader.ReadInt32();
            if (type is not (1 or 3) || x < 0 || y < 0 || x >= sx || y >= sy) continue;
            _atlasLocations.Add(new MinimapBlip(new System.Numerics.Vector2(x / sx, y / sy), type, false, false, 0, name));
        }
    }
    internal void HandleMainCharacter3BGMPacket(byte header, PacketReader reader) { }
    internal void HandleMainCharacter4BGMVolPacket(byte header, PacketReader reader) { }
}
