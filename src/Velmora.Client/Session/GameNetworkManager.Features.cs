using Velmora.Client.Session.Features;
using Velmora.Client.Ui.Panels;
using Velmora.Engine.Core;

namespace Velmora.Client.Session;

// The hub's feature classes and the members the views know the hub by.
//
// Each feature (Features/) owns its state, its packet handlers and its requests; the hub creates
// it, routes the feature's dispatch rows to it and resets it from ResetSession. The views keep
// calling the hub: a member the views use is declared here as a one-line forwarder to the
// feature that owns it, so a new hub member is added here the same way, never as a field.
public sealed partial class GameNetworkManager
{
    internal MapFeature Map { get; }
    internal EntityFeature Entities { get; }
    internal CombatFeature Combat { get; }
    internal ItemFeature Items { get; }
    internal TradingFeature Trading { get; }
    internal SocialFeature Social { get; }
    internal QuestFeature Quests { get; }
    internal SecurityFeature Security { get; }
    internal GatheringFeature Gathering { get; }

    /// <summary>Every feature, in the order a session reset walks them.</summary>
    private readonly SessionFeature[] _features;

    public GameNetworkManager()
    {
        Map = new MapFeature(this);
        Entities = new EntityFeature(this);
        Items = new ItemFeature(this);
        Combat = new CombatFeature(this);
        Gathering = new GatheringFeature(this);
        Social = new SocialFeature(this);
        Trading = new TradingFeature(this);
        Quests = new QuestFeature(this);
        Security = new SecurityFeature(this);
        _features = new SessionFeature[] { Map, Entities, Items, Combat, Gathering, Social, Trading, Quests, Security };
    }

    public void EnsureLiveGuildMarkRequested(uint guildId) => Social.EnsureLiveGuildMarkRequested(guildId);
    public void CollectMinimapBlips(List<MinimapBlip> output, float zoom) => Entities.CollectMinimapBlips(output, zoom);
    public bool IsMinimapPartyMember(string? name) => Entities.IsMinimapPartyMember(name);
    public bool TryGetQuestTargetWorldPos(QuestTargetMarker? marker, out System.Numerics.Vector3 pos) => Entities.TryGetQuestTargetWorldPos(marker, out pos);
    public bool TryGetQuestTargetNormalizedPos(QuestTargetMarker? marker, out System.Numerics.Vector2 pos) => Entities.TryGetQuestTargetNormalizedPos(marker, out pos);

    // ---- World entities and the local character ---------------------------------------------

    public IReadOnlyDictionary<uint, SceneObject> ActiveEntities => Entities.ActiveEntities;
    public int ActiveEntityCount => Entities.ActiveEntities.Count;
    public IReadOnlyDictionary<uint, EntityRecord> EntityRecords => Entities.EntityRecords;
    public IReadOnlyList<MinimapBlip> AtlasLocations => Entities.AtlasLocations;
    public SceneObject? LocalPlayerObject => Entities.LocalPlayerObject;
    public bool TryGetEntitySceneObject(uint vid, out SceneObject? obj) => Entities.TryGetEntitySceneObject(vid, out obj);
    public void ClearAllEntities() => Entities.ClearAllEntities();
    public bool IsPlayerSpeakerVid(uint vid) => Entities.IsPlayerSpeakerVid(vid);
    internal ushort LocalPlayerBuiltRace => Entities.LocalPlayerBuiltRace;
    internal int LocalPlayerArmorTier => Entities.LocalPlayerArmorTier;
    internal bool HasBufferedLocalCharAdd => Entities.HasBufferedLocalCharAdd;
    internal bool DeferEntitySpawns => Entities.DeferEntitySpawns;
    private World.PlayerMovement? LocalPlayerMovement => LocalPlayerObject?.GetComponent<World.PlayerMovement>();

    public uint mainCharacterVID { get => Entities.MainCharacterVid; set => Entities.MainCharacterVid = value; }
    public string mainCharacterName { get => Entities.MainCharacterName; set => Entities.MainCharacterName = value ?? ""; }
    public uint mainCharacterMountVnum { get => Entities.MainCharacterMountVnum; set => Entities.MainCharacterMountVnum = value; }
    public bool mainCharacterIsGM { get => Entities.MainCharacterIsGM; set => Entities.MainCharacterIsGM = value; }
    public int mainCharacterServerX { get => Entities.MainCharacterServerX; set => Entities.MainCharacterServerX = value; }
    public int mainCharacterServerY { get => Entities.MainCharacterServerY; set => Entities.MainCharacterServerY = value; }

    // ---- Combat --------------------------------------------------------------------------------

    public IReadOnlyDictionary<ulong, ActiveAffectInfo> ActiveAffects => Combat.ActiveAffects;
    public uint ActiveDuelOpponentVid => Combat.ActiveDuelOpponentVid;
    public bool IsActiveDuelOpponent(uint vid) => Combat.IsActiveDuelOpponent(vid);
    public int ComboLevel { get => Combat.ComboLevel; set => Combat.ComboLevel = value; }
    public static ulong MakeAffectKey(uint dwType, byte bApplyOn) => CombatFeature.MakeAffectKey(dwType, bApplyOn);
    public uint targetVID { get => Combat.TargetVid; set => Combat.TargetVid = value; }
    public string targetName { get => Combat.TargetName; set => Combat.TargetName = value ?? ""; }
    public byte targetHPPercent { get => Combat.TargetHpPercent; set => Combat.TargetHpPercent = value; }
    public bool isLocalPlayerDead { get => Combat.IsLocalPlayerDead; set => Combat.IsLocalPlayerDead = value; }
    public uint localAffectWord0 { get => Combat.LocalAffectWord0; set => Combat.LocalAffectWord0 = value; }
    public uint localAffectWord1 { get => Combat.LocalAffectWord1; set => Combat.LocalAffectWord1 = value; }
    public void CompleteLocalPlayerRevive() => Combat.CompleteLocalPlayerRevive();
    public byte mainCharacterPkMode { get => Combat.MainCharacterPkMode; set => Combat.MainCharacterPkMode = value; }
    public ushort mainCharacterWeaponVnum => Entities.MainCharacterWeaponVnum;
    public void SendNpcClick(uint vid) => Trading.SendNpcClick(vid);
    public void SendUnmountOrRide() => Entities.SendUnmountOrRide();
    public bool IsHoldingFishingRod() => Gathering.IsHoldingFishingRod();
    public void SendFishing() => Gathering.SendFishing();
    public void SendItemPickup(uint vid) => Items.SendItemPickup(vid);
    public bool TryPickupNearestEligibleItem(out uint vid, bool respectBackoff) => Items.TryPickupNearestEligibleItem(out vid, respectBackoff);
    public bool IsGroundItemPickableByLocal(GroundItemInfo item) => Items.IsGroundItemPickableByLocal(item);
    public float GetGroundPickupRangeScene() => Items.GetGroundPickupRangeScene();
    public System.Numerics.Vector3 GroundItemScenePosition(GroundItemInfo item) => Items.GroundItemScenePosition(item);
    public bool IsHoldingPickaxe() => Gathering.IsHoldingPickaxe();
    public static bool IsOreVeinNpc(ushort race) => GatheringFeature.IsOreVeinNpc(race);
    public int attackSpeedPoint { get => Combat.AttackSpeedPoint; set => Combat.AttackSpeedPoint = value; }
    public int movingSpeedPoint { get => Combat.MovingSpeedPoint; set => Combat.MovingSpeedPoint = value; }
    public int targetMinHP => Combat.TargetMinHp;
    public int targetMaxHP => Combat.TargetMaxHp;
    public float CombatUnitsPerMeter => Combat.CombatUnitsPerMeter;
    public float CurrentMapUnitsPerCm => Combat.CurrentMapUnitsPerCm;
    public SceneObject? GetEntitySceneObject(uint vid) => Combat.GetEntitySceneObject(vid);
    public bool IsHostilePlayer(World.NetworkedEntity? entity) => Combat.IsHostilePlayer(entity);
    public bool CanAttackEntity(World.NetworkedEntity? entity) => Combat.CanAttackEntity(entity);
    public void CollectCombatEntities(System.Numerics.Vector3 position, float range, List<World.NetworkedEntity> result, bool includePlayers) => Combat.CollectCombatEntities(position, range, result, includePlayers);
    public void SendTarget(uint vid) => Combat.SendTarget(vid);
    public bool ComputeWallClampedKnockback(System.Numerics.Vector3 start, System.Numerics.Vector3 dir, float externalForce, out System.Numerics.Vector3 final, out float travelCm) =>
        Combat.ComputeWallClampedKnockback(start, dir, externalForce, out final, out travelCm);
    public void SendAttack(byte bType, uint targetVID) => Combat.SendAttack(bType, targetVID);
    public bool CanKnockbackEntity(World.NetworkedEntity? victim) => Combat.CanKnockbackEntity(victim);
    public void SendFlyTargeting(uint targetVid, System.Numerics.Vector3 scenePosition) => Combat.SendFlyTargeting(targetVid, scenePosition);
    public void SendShoot(byte bType) => Combat.SendShoot(bType);
    public void SendAutoHuntRadar(int maxDistCm, bool wantStone) => Combat.SendAutoHuntRadar(maxDistCm, wantStone);
    public void SendSyncPosition(uint victimVid, System.Numerics.Vector3 scenePosition) => Entities.SendSyncPosition(victimVid, scenePosition);

    /// <summary>Queues a client packet on the current link; nothing without one.</summary>
    internal void SendPacket<T>(T packet) where T : Net.IPacket => _networkClient?.SendPacket(packet);

    // ---- Inventory and items -------------------------------------------------------------------

    public IReadOnlyDictionary<ushort, InventoryItemInfo> InventoryItems => Items.InventoryItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> EquipmentItems => Items.EquipmentItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> BeltItems => Items.BeltItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> DragonSoulItems => Items.DragonSoulItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> SwitchbotItems => Items.SwitchbotItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> SafeboxItems => Items.SafeboxItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> MallItems => Items.MallItems;
    public IReadOnlyDictionary<uint, GroundItemInfo> GroundItems => Items.GroundItems;
    public IReadOnlyList<QuickBinding?> Quickslots => Items.Quickslots;
    public byte SafeboxSizePages { get => Items.SafeboxSizePages; set => Items.SafeboxSizePages = value; }
    public byte MallSizePages { get => Items.MallSizePages; set => Items.MallSizePages = value; }
    public uint SafeboxGold { get => Items.SafeboxGold; set => Items.SafeboxGold = value; }
    public int GetSpecialStorageCount(byte window) => Items.GetSpecialStorageCount(window);

    // ---- Trading -------------------------------------------------------------------------------

    public ExchangeSessionState Exchange => Trading.Exchange;

    // ---- Social --------------------------------------------------------------------------------

    public IReadOnlyDictionary<uint, PartyMemberInfo> PartyMembers => Social.PartyMembers;
    public IReadOnlyDictionary<string, bool> Friends => Social.Friends;
    public VelmoraWhisperInbox WhisperInbox => Social.WhisperInbox;
    public string GetGuildName(uint guildId) => Social.GetGuildName(guildId);

    // ---- Quests --------------------------------------------------------------------------------

    public Dictionary<uint, object> QuestInfo => Quests.QuestInfo;
    public List<uint> LetterOrder => Quests.LetterOrder;
    public IReadOnlyDictionary<uint, QuestTargetMarker> QuestTargets => Quests.QuestTargets;

    // ---- Security ------------------------------------------------------------------------------

    public bool IsSecurityActive { get => Security.IsSecurityActive; set => Security.IsSecurityActive = value; }
    public bool HasPendingSecurityDialog { get => Security.HasPendingSecurityDialog; set => Security.HasPendingSecurityDialog = value; }
    public bool PendingSecurityIsCreate { get => Security.PendingSecurityIsCreate; set => Security.PendingSecurityIsCreate = value; }
    public int PendingSecurityStat { get => Security.PendingSecurityStat; set => Security.PendingSecurityStat = value; }

    // ---- Fishing and mining --------------------------------------------------------------------

    public bool IsLocalPlayerFishing { get => Gathering.IsLocalPlayerFishing; set => Gathering.IsLocalPlayerFishing = value; }
    public bool IsFishBiting { get => Gathering.IsFishBiting; set => Gathering.IsFishBiting = value; }
    public uint CurrentBiteFishVnum { get => Gathering.CurrentBiteFishVnum; set => Gathering.CurrentBiteFishVnum = value; }
    public int FishingGeneration => Gathering.FishingGeneration;
    public void CancelLocalFishingOnMove() => Gathering.CancelLocalFishingOnMove();
}
