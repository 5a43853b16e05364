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
internal sealed partial class EntityFeature : SessionFeature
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

    /// <summary>The same table for the features' walks over it: through the read-only view each walk made an enumerator object.</summary>
    internal Dictionary<uint, SceneObject> ActiveEntityTable => _activeEntities;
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

    /// <summary>Makes <paramref name="obj"/> the local player's object (the world's spawn, and tests).</summary>
    internal void AdoptLocalPlayerObject(SceneObject obj) => _localPlayerObject = obj;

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
        _syncBatch.Clear();
        if (scope >= SessionResetScope.Reconnect) _atlasLocations.Clear();
    }

    /// <summary>Destroys every entity object and forgets the records, ground items, shop booths and the live queue.</summary>
    public void ClearAllEntities()
    {
        // The target stood among them: a map load, a warp or a channel switch leaves no target behind.
        if (Hub.Combat.TargetVid != 0) Hub.Combat.ClearTargetBoard();
        foreach (var obj in _activeEntities.Values) SceneObject.Destroy(obj);
        _activeEntities.Clear();
        _entityRecords.Clear();
        Hub.Items.ClearGroundItems();
        Hub.Items.CloseMall();
        VelmoraItemShopUI.Instance?.ResetMall();
        Hub.Trading.ForgetShopSigns();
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

    /// <summary>An entity's name: its scene object's, its record's, else its race's mob name; null when the hub knows nothing of it.</summary>
    public string? ResolveEntityDisplayName(uint vid)
    {
        if (vid == 0) return null;
        if (_activeEntities.TryGetValue(vid, out var obj) && obj.GetComponent<World.NetworkedEntity>() is { entityName.Length: > 0 } entity) return entity.entityName;
        if (!EntityRecords.TryGetValue(vid, out var record)) return null;
        return record.Name.Length > 0 ? record.Name : Data.OrvaneDatabase.GetMobName(record.Race);
    }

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

    /// <summary>Asks the server to mount or dismount.</summary>
    public void SendUnmountOrRide()
    {
        if (!Hub.IsConnected) return;
        Hub.SendChat("/ride", 0);
        Fx.VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }
}
