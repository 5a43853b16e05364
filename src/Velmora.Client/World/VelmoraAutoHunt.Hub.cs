/*
 * Lets the hunt read session state and send requests through an interface instead of the network
 * manager, so its decisions can run against another implementation. HubHuntSession holds no game
 * state of its own: reads and requests go straight to the hub, and list methods copy into a list
 * the caller owns. The hunt loop takes an IHuntSession on start and on each tick, and passes it
 * down to the steps that need it.
 */
using System.Numerics;
using Velmora.Client.Session;
using Velmora.Engine.Storage;

namespace Velmora.Client.World;

/// <summary>One bag or storage item as the hunt reads it.</summary>
public readonly record struct HuntItem(byte WindowType, ushort Cell, uint Vnum, int Count);

/// <summary>
/// What the hunt uses of the session: the same state and requests the HUD and the local
/// controls use. The hub's own form is <see cref="HubHuntSession"/>; tests give their own.
/// </summary>
public interface IHuntSession
{
    bool IsConnected { get; }
    bool IsLocalPlayerDead { get; }
    bool IsWarpInProgress { get; }
    bool IsLoading { get; }
    int CurrentMapIndex { get; }
    /// <summary>
    /// Scales the hunt's distances, written in metres, to world units; a 36 m search disc becomes
    /// 36 times this value.
    /// </summary>
    float CombatUnitsPerMeter { get; }
    bool IsArcherBow { get; }
    string AccountName { get; }
    string CharacterName { get; }
    IKeyValueStore? Store { get; }
    long Hp { get; }
    long MaxHp { get; }
    long Sp { get; }
    long MaxSp { get; }
    NetworkedEntity? GetEntity(uint vid);
    /// <summary>
    /// The hunt passes one reused list and does not clear it first, so entries left from an earlier
    /// call would be judged again unless the implementation replaces the contents.
    /// </summary>
    void CollectCombatEntities(Vector3 position, float range, List<NetworkedEntity> result);
    bool CanAttackEntity(NetworkedEntity entity);
    void SendTarget(uint vid);
    /// <summary>
    /// Unlike the other ranges here, this one is in centimetres: the loop sends 3600 where its own
    /// search disc is 36 m.
    /// </summary>
    void SendAutoHuntRadar(int maxDistCm, bool wantStone);
    bool TryPickupNearestEligibleItem();
    /// <summary>Bag items first, then special storage window 5, each in the order the session keeps them.</summary>
    void CollectItems(List<HuntItem> result);
    bool SendItemUse(ushort cell, byte windowType);
    void CollectActiveAffectTypes(List<uint> result);
    float TerrainHeightAt(Vector3 p);
}

/// <summary>The hunt's view of the session hub.</summary>
public sealed class HubHuntSession(GameNetworkManager hub) : IHuntSession
{
    public GameNetworkManager Hub { get; } = hub;
    public bool IsConnected => Hub.IsConnected;
    public bool IsLocalPlayerDead => Hub.isLocalPlayerDead;
    public bool IsWarpInProgress => Hub.IsWarpInProgress;
    public bool IsLoading => Frontend.VelmoraLoadingOverlay.IsLoading;
    public int CurrentMapIndex => Hub.CurrentMapIndex;
    public float CombatUnitsPerMeter => Hub.CombatUnitsPerMeter;
    public bool IsArcherBow => VelmoraAutoHunt.IsArcherBow(Hub);
    public string AccountName => Hub.username ?? "";
    public string CharacterName => Hub.mainCharacterName ?? "";
    public IKeyValueStore? Store => Hub.Runtime.Store;

    public long Hp => Hub.playerHP;
    public long MaxHp => Hub.playerMaxHP;
    public long Sp => Hub.playerSP;
    public long MaxSp => Hub.playerMaxSP;

    /// <summary>
    /// The true only says that the request was handed over, not that the server accepted it.
    /// </summary>
    public bool SendItemUse(ushort cell, byte windowType)
    {
        Hub.SendItemUse(cell, windowType, false);
        return true;
    }

    public NetworkedEntity? GetEntity(uint vid) => Hub.GetEntitySceneObject(vid)?.GetComponent<NetworkedEntity>();
    public void CollectCombatEntities(Vector3 position, float range, List<NetworkedEntity> result) => Hub.CollectCombatEntities(position, range, result, false);
    public bool CanAttackEntity(NetworkedEntity entity) => Hub.CanAttackEntity(entity);
    public void SendTarget(uint vid) => Hub.SendTarget(vid);
    public void SendAutoHuntRadar(int maxDistCm, bool wantStone) => Hub.SendAutoHuntRadar(maxDistCm, wantStone);
    public bool TryPickupNearestEligibleItem() => Hub.TryPickupNearestEligibleItem(out _, true);

    public void CollectItems(List<HuntItem> result)
    {
        foreach (var item in Hub.InventoryItems.Values) result.Add(new HuntItem(item.WindowType, item.Cell, item.Vnum, item.Count));
        // When the hub gives no list for this window, the bag items already added stand as the
        // whole result.
        if (Hub.GetStorageWindowItems(5) is not { } special) return;
        foreach (var item in special.Values) result.Add(new HuntItem(item.WindowType, item.Cell, item.Vnum, item.Count));
    }

    /// <summary>
    /// Appends without clearing, so the caller must empty a reused list first or affects that have
    /// ended would still be in it.
    /// </summary>
    public void CollectActiveAffectTypes(List<uint> result)
    {
        foreach (var a in Hub.ActiveAffects.Values) result.Add(a.Type);
    }

    public float TerrainHeightAt(Vector3 p) => Hub.GetTerrainHeightAt(p);
}
