/*
 * Builds the session's feature objects and gives the views one object through which to reach them.
 * The constructor creates each feature with a reference back to the hub and lists them all in one
 * array, whose order is the order of a session reset. The remaining members hold no state: they
 * read from, write to or call a feature, so a value set through the hub is at once what the
 * feature itself works with. Static members go to static methods of the feature classes and need
 * no hub instance. The owning feature is not always the one that a section heading suggests, so
 * check the forwarder's body before changing behavior.
 */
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
    /// <summary>
    /// The feature properties have no setter, so each feature lives as long as the hub. A session
    /// reset clears their state instead of replacing the objects, and a reference to a feature
    /// stays valid across it.
    /// </summary>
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

    /// <summary>
    /// Each feature receives the hub while the hub is still being built. A feature's constructor
    /// can therefore reach only the features assigned before it: while CombatFeature is
    /// constructed, Items is set but Gathering is still null. Keep such access out of feature
    /// constructors or respect this order.
    /// </summary>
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
        // A feature left out of this array would still work but would be missed by a walk over it,
        // and so keep state from the previous session. The order here repeats the order of
        // creation.
        _features = new SessionFeature[] { Map, Entities, Items, Combat, Gathering, Social, Trading, Quests, Security };
    }

    /// <summary>
    /// Guild marks belong to the social feature, although the callers may be views that draw
    /// characters.
    /// </summary>
    public void EnsureLiveGuildMarkRequested(uint guildId) => Social.EnsureLiveGuildMarkRequested(guildId);
    /// <summary>
    /// The caller supplies the list to be filled, so one list can be reused from frame to frame.
    /// </summary>
    public void CollectMinimapBlips(List<MinimapBlip> output, float zoom) => Entities.CollectMinimapBlips(output, zoom);
    public bool IsMinimapPartyMember(string? name) => Entities.IsMinimapPartyMember(name);
    /// <summary>
    /// The marker may be null. As with other Try methods, the position is meaningful only when the
    /// result is true; the next method gives a normalized 2D position instead of a world position.
    /// </summary>
    public bool TryGetQuestTargetWorldPos(QuestTargetMarker? marker, out System.Numerics.Vector3 pos) => Entities.TryGetQuestTargetWorldPos(marker, out pos);
    public bool TryGetQuestTargetNormalizedPos(QuestTargetMarker? marker, out System.Numerics.Vector2 pos) => Entities.TryGetQuestTargetNormalizedPos(marker, out pos);

    // ---- World entities and the local character ---------------------------------------------

    public IReadOnlyDictionary<uint, SceneObject> ActiveEntities => Entities.ActiveEntities;
    /// <summary>
    /// Reads the count from the same collection that ActiveEntities exposes, so the two agree when
    /// read together.
    /// </summary>
    public int ActiveEntityCount => Entities.ActiveEntities.Count;
    public IReadOnlyDictionary<uint, EntityRecord> EntityRecords => Entities.EntityRecords;
    public IReadOnlyList<MinimapBlip> AtlasLocations => Entities.AtlasLocations;
    public SceneObject? LocalPlayerObject => Entities.LocalPlayerObject;
    /// <summary>
    /// The object may be null, as its type says, so test the result before using it.
    /// GetEntitySceneObject further down does a similar lookup through the combat feature and
    /// reports a miss as null alone.
    /// </summary>
    public bool TryGetEntitySceneObject(uint vid, out SceneObject? obj) => Entities.TryGetEntitySceneObject(vid, out obj);
    public string? ResolveEntityDisplayName(uint vid) => Entities.ResolveEntityDisplayName(vid);
    public void ClearAllEntities() => Entities.ClearAllEntities();
    public bool IsPlayerSpeakerVid(uint vid) => Entities.IsPlayerSpeakerVid(vid);
    internal ushort LocalPlayerBuiltRace => Entities.LocalPlayerBuiltRace;
    internal int LocalPlayerArmorTier => Entities.LocalPlayerArmorTier;
    internal bool HasBufferedLocalCharAdd => Entities.HasBufferedLocalCharAdd;
    internal bool DeferEntitySpawns => Entities.DeferEntitySpawns;
    /// <summary>
    /// Looks the component up on each access and caches nothing, so it follows a replaced player
    /// object. It is null when there is no local player object or when that object lacks the
    /// component.
    /// </summary>
    private World.PlayerMovement? LocalPlayerMovement => LocalPlayerObject?.GetComponent<World.PlayerMovement>();

    /// <summary>
    /// The setters in this group write straight through to the entity feature, so the handlers
    /// there see the new value at once.
    /// </summary>
    public uint mainCharacterVID { get => Entities.MainCharacterVid; set => Entities.MainCharacterVid = value; }
    /// <summary>
    /// Null is turned into an empty string, so a name set through the hub can be compared or
    /// displayed without a null test.
    /// </summary>
    public string mainCharacterName { get => Entities.MainCharacterName; set => Entities.MainCharacterName = value ?? ""; }
    public uint mainCharacterMountVnum { get => Entities.MainCharacterMountVnum; set => Entities.MainCharacterMountVnum = value; }
    public bool mainCharacterIsGM { get => Entities.MainCharacterIsGM; set => Entities.MainCharacterIsGM = value; }
    /// <summary>
    /// X and Y are set separately. Code that moves the character has to write both, or a reader in
    /// between sees a mixed position.
    /// </summary>
    public int mainCharacterServerX { get => Entities.MainCharacterServerX; set => Entities.MainCharacterServerX = value; }
    public int mainCharacterServerY { get => Entities.MainCharacterServerY; set => Entities.MainCharacterServerY = value; }

    // ---- Combat --------------------------------------------------------------------------------

    public IReadOnlyDictionary<ulong, ActiveAffectInfo> ActiveAffects => Combat.ActiveAffects;
    public uint ActiveDuelOpponentVid => Combat.ActiveDuelOpponentVid;
    public bool IsActiveDuelOpponent(uint vid) => Combat.IsActiveDuelOpponent(vid);
    public int ComboLevel { get => Combat.ComboLevel; set => Combat.ComboLevel = value; }
    /// <summary>
    /// A uint and a byte need 40 bits together, which a uint could not hold; the result has the key
    /// type of ActiveAffects. Use this method for building keys instead of packing the values by
    /// hand.
    /// </summary>
    public static ulong MakeAffectKey(uint dwType, byte bApplyOn) => CombatFeature.MakeAffectKey(dwType, bApplyOn);
    /// <summary>
    /// Setting this property changes the stored target only through the combat feature's own
    /// property; SendTarget is the separate member that takes a vid for a request.
    /// </summary>
    public uint targetVID { get => Combat.TargetVid; set => Combat.TargetVid = value; }
    /// <summary>
    /// Null becomes an empty string here too, as with the character name.
    /// </summary>
    public string targetName { get => Combat.TargetName; set => Combat.TargetName = value ?? ""; }
    public byte targetHPPercent { get => Combat.TargetHpPercent; set => Combat.TargetHpPercent = value; }
    public bool isLocalPlayerDead { get => Combat.IsLocalPlayerDead; set => Combat.IsLocalPlayerDead = value; }
    public uint localAffectWord0 { get => Combat.LocalAffectWord0; set => Combat.LocalAffectWord0 = value; }
    public uint localAffectWord1 { get => Combat.LocalAffectWord1; set => Combat.LocalAffectWord1 = value; }
    public void CompleteLocalPlayerRevive() => Combat.CompleteLocalPlayerRevive();
    public byte mainCharacterPkMode { get => Combat.MainCharacterPkMode; set => Combat.MainCharacterPkMode = value; }
    /// <summary>
    /// This value and the guild id below have no setter here, so views can read them but changes
    /// have to come from the combat feature.
    /// </summary>
    public int mainCharacterAlignment => Combat.MainCharacterAlignment;
    public uint mainCharacterGuildId => Combat.MainCharacterGuildId;
    /// <summary>
    /// Comes from the entity feature, although the values around it belong to combat. The mount
    /// request in the next line goes there too.
    /// </summary>
    public ushort mainCharacterWeaponVnum => Entities.MainCharacterWeaponVnum;
    public void SendUnmountOrRide() => Entities.SendUnmountOrRide();
    /// <summary>
    /// Fishing and mining checks are answered by the gathering feature, and the pickup range
    /// between them by the item feature.
    /// </summary>
    public bool IsHoldingFishingRod() => Gathering.IsHoldingFishingRod();
    public void SendFishing() => Gathering.SendFishing();
    public float GetGroundPickupRangeScene() => Items.GetGroundPickupRangeScene();
    /// <summary>
    /// Needs no feature: the position is stored in the item itself, already in world space. The
    /// item must not be null.
    /// </summary>
    public System.Numerics.Vector3 GroundItemScenePosition(GroundItemInfo item) => item.WorldPosition;
    public bool IsHoldingPickaxe() => Gathering.IsHoldingPickaxe();
    public static bool IsOreVeinNpc(ushort race) => GatheringFeature.IsOreVeinNpc(race);
    public int targetMinHP => Combat.TargetMinHp;
    public int targetMaxHP => Combat.TargetMaxHp;
    public float CombatUnitsPerMeter => Combat.CombatUnitsPerMeter;
    public float CurrentMapUnitsPerCm => Combat.CurrentMapUnitsPerCm;
    public SceneObject? GetEntitySceneObject(uint vid) => Combat.GetEntitySceneObject(vid);
    public bool IsHostilePlayer(World.NetworkedEntity? entity) => Combat.IsHostilePlayer(entity);
    public bool CanAttackEntity(World.NetworkedEntity? entity) => Combat.CanAttackEntity(entity);
    /// <summary>
    /// The matches go into the caller's list. The last argument decides whether players are
    /// considered in addition to other entities.
    /// </summary>
    public void CollectCombatEntities(System.Numerics.Vector3 position, float range, List<World.NetworkedEntity> result, bool includePlayers) => Combat.CollectCombatEntities(position, range, result, includePlayers);
    public void SendTarget(uint vid) => Combat.SendTarget(vid);
    /// <summary>
    /// Delivers two results: the end position as a scene vector and the distance travelled in
    /// centimeters. The units differ, so the distance cannot be compared directly with lengths
    /// taken from the vectors.
    /// </summary>
    public bool ComputeWallClampedKnockback(System.Numerics.Vector3 start, System.Numerics.Vector3 dir, float externalForce, out System.Numerics.Vector3 final, out float travelCm) =>
        Combat.ComputeWallClampedKnockback(start, dir, externalForce, out final, out travelCm);
    /// <summary>
    /// The parameter has the same name as the targetVID property and hides it here. The vid sent on
    /// is the argument, not the currently selected target, so a caller that means the selected
    /// target has to pass it.
    /// </summary>
    public void SendAttack(byte bType, uint targetVID) => Combat.SendAttack(bType, targetVID);
    public bool CanKnockbackEntity(World.NetworkedEntity? victim) => Combat.CanKnockbackEntity(victim);
    /// <summary>
    /// Takes a scene position, not server coordinates such as those in mainCharacterServerX and
    /// mainCharacterServerY.
    /// </summary>
    public void SendFlyTargeting(uint targetVid, System.Numerics.Vector3 scenePosition) => Combat.SendFlyTargeting(targetVid, scenePosition);
    public void SendShoot(byte bType) => Combat.SendShoot(bType);
    /// <summary>
    /// Goes through the combat feature and not the item feature, unlike SendItemUse. Source and
    /// destination are each given as a window and a cell, because a cell number alone does not say
    /// which storage is meant.
    /// </summary>
    public void SendItemUseToItem(byte srcWindow, ushort srcCell, byte dstWindow, ushort dstCell) => Combat.SendItemUseToItem(srcWindow, srcCell, dstWindow, dstCell);

    public bool HasRevengeOption(uint vid) => Combat.HasRevengeOption(vid);
    public bool IsLocalPlayerNearTownSquare => Combat.IsLocalPlayerNearTownSquare;
    public void SendSetPkMode(byte pkMode) => Combat.SendSetPkMode(pkMode);
    public void SendDuelRequest(uint targetVid) => Combat.SendDuelRequest(targetVid);
    public void NotifySafeZonePvpHintIfNeeded() => Combat.NotifySafeZonePvpHintIfNeeded();
    public void SpawnDamageText(uint vid, int damage, byte flags) => Combat.SpawnDamageText(vid, damage, flags);
    public SceneObject SpawnCombatFx(System.Numerics.Vector3 position, Engine.Rendering.Color color, float scale, float duration) => Combat.SpawnCombatFx(position, color, scale, duration);
    /// <summary>
    /// Both restart requests use one combat method and differ in the flag alone: true restarts on
    /// the spot, false in town. A change in SendRestart affects both.
    /// </summary>
    public void SendRestartHere() => Combat.SendRestart(here: true);
    public void SendRestartTown() => Combat.SendRestart(here: false);

    // ---- Points and skills -----------------------------------------------------------------------

    public long[] allPoints => Combat.AllPoints;
    /// <summary>
    /// The point values below are read from the combat feature at each access and have no setters
    /// here. A view that shows them can refresh on OnPlayerStatsChanged instead of keeping its own
    /// copy.
    /// </summary>
    public long playerLevel => Combat.PlayerLevel;
    public long playerExp => Combat.PlayerExp;
    public long playerNextExp => Combat.PlayerNextExp;
    public long playerHP => Combat.PlayerHP;
    public long playerMaxHP => Combat.PlayerMaxHP;
    public long playerSP => Combat.PlayerSP;
    public long playerMaxSP => Combat.PlayerMaxSP;
    public long playerGold => Combat.PlayerGold;
    public long playerST => Combat.PlayerST;
    public long playerHT => Combat.PlayerHT;
    public long playerDX => Combat.PlayerDX;
    public long playerIQ => Combat.PlayerIQ;
    public long playerStatPoints => Combat.PlayerStatPoints;
    public long playerSkillPoints => Combat.PlayerSkillPoints;
    /// <summary>
    /// The two speed points are int, while the points above are long, so mixed arithmetic widens to
    /// long.
    /// </summary>
    public int attackSpeedPoint => Combat.AttackSpeedPoint;
    public int movingSpeedPoint => Combat.MovingSpeedPoint;
    /// <summary>
    /// The one value in this group that can be set through the hub; the set goes directly to the
    /// combat feature.
    /// </summary>
    public byte mainCharacterSkillGroup { get => Combat.SkillGroup; set => Combat.SkillGroup = value; }
    public IReadOnlyList<Net.TPlayerSkill> playerSkills => Combat.PlayerSkills;
    public int GetSkillLevel(uint skillVnum) => Combat.GetSkillLevel(skillVnum);
    public byte GetSkillMasterType(uint skillVnum) => Combat.GetSkillMasterType(skillVnum);
    /// <summary>
    /// The bool result has to be checked by callers that start an animation or cooldown of their
    /// own, since a call may end with false.
    /// </summary>
    public bool SendUseSkill(uint skillVnum, uint targetVid) => Combat.SendUseSkill(skillVnum, targetVid);
    public void SendSkillUp(uint skillVnum) => Combat.SendSkillUp(skillVnum);
    /// <summary>
    /// This and the static helpers after it work from their arguments alone, so they can be called
    /// before a hub exists.
    /// </summary>
    public static int ResolveSkillSlotIndex(uint skillVnum) => CombatFeature.ResolveSkillSlotIndex(skillVnum);
    public static byte SkillVnumToMotionIndex(uint skillVnum, byte masterType) => CombatFeature.SkillVnumToMotionIndex(skillVnum, masterType);
    /// <summary>
    /// The way back from SkillVnumToMotionIndex. It also asks for the race, which the forward
    /// direction does not need, and returns two values: the skill as the result and the master type
    /// through the out parameter.
    /// </summary>
    public static uint MotionIndexToSkillVnum(byte motionIdx, ushort raceNum, out byte masterType) => CombatFeature.MotionIndexToSkillVnum(motionIdx, raceNum, out masterType);
    public static bool IsRangedProjectileSkill(uint vnum) => CombatFeature.IsRangedProjectileSkill(vnum);
    public static bool IsMeleeAttackPacketSkill(uint vnum) => CombatFeature.IsMeleeAttackPacketSkill(vnum);
    public static bool IsAoESkill(uint vnum) => CombatFeature.IsAoESkill(vnum);
    /// <summary>
    /// The fallback is supplied by the caller, who thereby chooses the time to use when no event of
    /// that kind is available.
    /// </summary>
    public float FirstSkillEventTime(uint skill, byte grade, string kind, float fallback) => Combat.FirstSkillEventTime(skill, grade, kind, fallback);

    // ---- Inventory and items -------------------------------------------------------------------

    public IReadOnlyDictionary<ushort, InventoryItemInfo> InventoryItems => Items.InventoryItems;
    /// <summary>
    /// The item dictionaries are keyed by a ushort cell within one storage. The same number can
    /// occur in several of them, so a cell has to be kept together with its window type.
    /// </summary>
    public IReadOnlyDictionary<ushort, InventoryItemInfo> EquipmentItems => Items.EquipmentItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> BeltItems => Items.BeltItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> DragonSoulItems => Items.DragonSoulItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> SwitchbotItems => Items.SwitchbotItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> SafeboxItems => Items.SafeboxItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> MallItems => Items.MallItems;
    /// <summary>
    /// Ground items are keyed by a uint vid and not by a cell, since they lie in the world and not
    /// in a storage.
    /// </summary>
    public IReadOnlyDictionary<uint, GroundItemInfo> GroundItems => Items.GroundItems;
    /// <summary>
    /// Entries of this list can be null for slots without a binding, whereas GetQuickslot returns a
    /// value that is not nullable. Code that walks the list needs the null test.
    /// </summary>
    public IReadOnlyList<QuickBinding?> Quickslots => Items.Quickslots;
    public byte SafeboxSizePages { get => Items.SafeboxSizePages; set => Items.SafeboxSizePages = value; }
    public byte MallSizePages { get => Items.MallSizePages; set => Items.MallSizePages = value; }
    public uint SafeboxGold { get => Items.SafeboxGold; set => Items.SafeboxGold = value; }
    public int GetSpecialStorageCount(byte window) => Items.GetSpecialStorageCount(window);
    public QuickBinding GetQuickslot(int index) => Items.GetQuickslot(index);
    public void AssignQuickslot(int index, byte type, byte position) => Items.AssignQuickslot(index, type, position);
    public void SwapQuickslots(int from, int to) => Items.SwapQuickslots(from, to);
    public void DeleteQuickslot(int index) => Items.DeleteQuickslot(index);
    /// <summary>
    /// The cell comes before the window here, but SendItemMove and SendItemUseToItem take the
    /// window first. Small literals fit both byte and ushort and compile in either order, so check
    /// the order at each call.
    /// </summary>
    public void SendItemUse(ushort cell, byte windowType, bool useAll) => Items.SendItemUse(cell, windowType, useAll);
    public IReadOnlyDictionary<ushort, InventoryItemInfo> GetStorageItems(byte windowType) => Items.GetStorageItems(windowType);
    /// <summary>
    /// May return null, unlike GetStorageItems in the line above, so callers have to handle a
    /// window type without a storage.
    /// </summary>
    public IReadOnlyDictionary<ushort, InventoryItemInfo>? GetStorageWindowItems(byte windowType) => Items.GetStorageWindowItems(windowType);
    public static bool IsMainInventoryCell(byte windowType, ushort cell) => ItemFeature.IsMainInventoryCell(windowType, cell);
    public static bool IsMainEquipmentCell(byte windowType, ushort cell) => ItemFeature.IsMainEquipmentCell(windowType, cell);
    public static bool IsBeltInventoryCell(byte windowType, ushort cell) => ItemFeature.IsBeltInventoryCell(windowType, cell);
    public static bool IsSpecialStorageWindow(byte windowType) => ItemFeature.IsSpecialStorageWindow(windowType);
    public void SendItemDrop(ushort cell, byte windowType, short count) => Items.SendItemDrop(cell, windowType, count);
    /// <summary>
    /// Returns a bool, as quick sell does, while SendItemDrop returns nothing; a caller can
    /// therefore react to a refused delete but not to a refused drop.
    /// </summary>
    public bool SendItemDelete(ushort cell, byte windowType) => Items.SendItemDelete(cell, windowType);
    public bool SendItemQuickSell(ushort cell, byte windowType) => Items.SendItemQuickSell(cell, windowType);
    public void SendSortInventory(byte activeStorageWin) => Items.SendSortInventory(activeStorageWin);
    public void GiveInventoryItem(World.NetworkedEntity? npc, InventoryItemInfo? item) => Items.GiveInventoryItem(npc, item);
    public void SendItemMove(byte srcWindow, ushort srcCell, byte dstWindow, ushort dstCell, short count) => Items.SendItemMove(srcWindow, srcCell, dstWindow, dstCell, count);
    public void SendItemPickup(uint groundItemVid) => Items.SendItemPickup(groundItemVid);
    /// <summary>
    /// The out parameter comes first and holds a usable vid only when the result is true. Passing
    /// respectBackoff as true makes the call observe the pause that
    /// NotifyPickupInventoryFullBackoff sets.
    /// </summary>
    public bool TryPickupNearestEligibleItem(out uint pickedVid, bool respectBackoff) => Items.TryPickupNearestEligibleItem(out pickedVid, respectBackoff);
    public bool IsGroundItemPickableByLocal(GroundItemInfo info) => Items.IsGroundItemPickableByLocal(info);
    public void NotifyPickupInventoryFullBackoff(double seconds) => Items.NotifyPickupInventoryFullBackoff(seconds);
    /// <summary>
    /// A point in time and not a duration, whereas the method above takes a number of seconds.
    /// </summary>
    public double AutoPickupBackoffUntil => Items.AutoPickupBackoffUntil;
    public void SpawnGroundItemObject(uint vid, uint vnum, float x, float y, float z) => Items.SpawnGroundItemObject(vid, vnum, x, y, z);
    /// <summary>
    /// Works from the recorded ground items, so the scene objects can be rebuilt without new
    /// packets from the server.
    /// </summary>
    public void RespawnAllRecordedGroundItems() => Items.RespawnAllRecordedGroundItems();
    public void SendSafeboxCheckin(byte safePos, byte windowType, ushort cell) => Items.SendSafeboxCheckin(safePos, windowType, cell);
    /// <summary>
    /// One request serves both storages, and isMall selects which one the item leaves. The check-in
    /// above has no such flag.
    /// </summary>
    public void SendSafeboxCheckout(bool isMall, byte safePos, byte dstWindow, ushort dstCell) => Items.SendSafeboxCheckout(isMall, safePos, dstWindow, dstCell);
    public void SendRefine(byte pos, byte type) => Items.SendRefine(pos, type);
    public void SendCubeMakeItem(uint indexItem, uint countItem) => Items.SendCubeMakeItem(indexItem, countItem);
    public void SendCubeClose() => Items.SendCubeClose();
    public void SendSwitchbotStart(byte slot, byte attrType, short attrValue) => Items.SendSwitchbotStart(slot, attrType, attrValue);
    public void SendSwitchbotStop(byte slot) => Items.SendSwitchbotStop(slot);
    public void SendDragonSoulRefine(byte subType) => Items.SendDragonSoulRefine(subType);

    // ---- Trading -------------------------------------------------------------------------------

    public ExchangeSessionState Exchange => Trading.Exchange;
    /// <summary>
    /// A second name for the same object as Exchange, so a change made through one is visible
    /// through the other.
    /// </summary>
    public ExchangeSessionState ExchangeState => Trading.Exchange;
    public uint ActiveShopOwnerVid => Trading.ActiveShopOwnerVid;
    public IReadOnlyList<ShopItemInfo> ShopItems => Trading.ShopItems;
    public bool TryGetShopSign(uint vid, out string title) => Trading.TryGetShopSign(vid, out title);
    /// <summary>
    /// Static, so the wire format of a shop item can be read without a session. The caller gives
    /// the size of one entry as itemStride, because the reader alone does not tell where an entry
    /// ends.
    /// </summary>
    public static ShopItemInfo ReadShopItemWire(Net.PacketReader reader, byte slotIdx, int itemStride) => TradingFeature.ReadShopItemWire(reader, slotIdx, itemStride);
    public void SendNpcClick(uint targetVid) => Trading.SendNpcClick(targetVid);
    public bool ClickNearestNpc(float maxDistance) => Trading.ClickNearestNpc(maxDistance);
    public void SendShopBuy(byte pos) => Trading.SendShopBuy(pos);
    public void SendShopSell(ushort cell, short count, byte windowType) => Trading.SendShopSell(cell, count, windowType);
    public void SendShopClose() => Trading.SendShopClose();
    /// <summary>
    /// Both the sign and the item list may be null; the trading feature has to deal with that,
    /// since nothing is checked here.
    /// </summary>
    public void SendBuildPrivateShop(string? sign, IReadOnlyList<Net.TShopItemTableWire>? items) => Trading.SendBuildPrivateShop(sign, items);
    public void SendExchangeStart(uint targetVid) => Trading.SendExchangeStart(targetVid);
    public void SendExchangeItemAdd(byte srcWindow, ushort srcCell, byte displayPos) => Trading.SendExchangeItemAdd(srcWindow, srcCell, displayPos);
    public void SendExchangeItemDel(byte displayPos) => Trading.SendExchangeItemDel(displayPos);
    /// <summary>
    /// The amount is a long, the same type as playerGold, so no narrowing takes place on the way to
    /// the trading feature.
    /// </summary>
    public void SendExchangeGoldAdd(long gold) => Trading.SendExchangeGoldAdd(gold);
    public void SendExchangeAccept() => Trading.SendExchangeAccept();
    public void SendExchangeCancel() => Trading.SendExchangeCancel();

    // ---- Social --------------------------------------------------------------------------------

    public IReadOnlyDictionary<uint, PartyMemberInfo> PartyMembers => Social.PartyMembers;
    public IReadOnlyDictionary<string, bool> Friends => Social.Friends;
    public VelmoraWhisperInbox WhisperInbox => Social.WhisperInbox;
    public static string GetGuildName(uint guildId) => SocialFeature.GetGuildName(guildId);
    /// <summary>
    /// The parameter targetName hides the hub property of the same name, so the whisper goes to the
    /// name passed in and not to the selected target. The result tells the caller whether the
    /// feature accepted the message.
    /// </summary>
    public bool SendWhisper(string targetName, string message) => Social.SendWhisper(targetName, message);
    public bool SendFriendChange(string name, bool remove) => Social.SendFriendChange(name, remove);
    public void AnswerFriendInvite(string name, bool accept) => Social.AnswerFriendInvite(name, accept);
    public void SendPartyInvite(uint targetVid) => Social.SendPartyInvite(targetVid);
    /// <summary>
    /// Answers by the leader's vid, while SendPartyRemove in the next line takes a pid. Both are
    /// uint, so the compiler does not catch a mix-up.
    /// </summary>
    public void SendPartyInviteAnswer(uint leaderVid, bool accept) => Social.SendPartyInviteAnswer(leaderVid, accept);
    public void SendPartyRemove(uint pid) => Social.SendPartyRemove(pid);
    public void SendGuildInvite(uint targetVid) => Social.SendGuildInvite(targetVid);
    public void SendGuildInviteAnswer(uint guildId, bool accept) => Social.SendGuildInviteAnswer(guildId, accept);
    /// <summary>
    /// The out arguments are passed by position, and armor, weapon and sash are all ushort, as are
    /// level and guild id both uint. If the order in SocialFeature changes, change it here as well;
    /// a swap between values of one type would still compile.
    /// </summary>
    public bool TryGetRemotePlayerInfo(uint vid, out string name, out uint level, out ushort race, out uint guildId, out byte kingdom,
        out ushort armorVnum, out ushort weaponVnum, out ushort sashVnum, out float distance) =>
        Social.TryGetRemotePlayerInfo(vid, out name, out level, out race, out guildId, out kingdom, out armorVnum, out weaponVnum, out sashVnum, out distance);

    // ---- Emotes and other requests -------------------------------------------------------------

    public static int MapServerEmoteNameToIdx(string? word) => SocialFeature.MapServerEmoteNameToIdx(word);
    /// <summary>
    /// Maps a motion number, while the method above maps a server word; both give the same kind of
    /// emote index.
    /// </summary>
    public static int ResolveMotionToEmoteIdx(ushort motion) => SocialFeature.ResolveMotionToEmoteIdx(motion);
    public void SendEmote(string serverCommand, int emoteIdx) => Social.SendEmote(serverCommand);
    /// <summary>
    /// Stat points, remote NPC windows, the hunt radar, riding and the day mode all go through the
    /// social feature, so look there and not in combat or entities.
    /// </summary>
    public void SendStatIncrease(string statCode) => Social.SendStatIncrease(statCode);
    public void SendRemoteNpcOpen(int npcVnum) => Social.SendRemoteNpcOpen(npcVnum);
    public void SendAutoHuntRadar(int maxDistCm, bool wantStone) => Social.SendAutoHuntRadar(maxDistCm, wantStone);
    public void SendRideToggle() => Social.SendRideToggle();
    public void SendUnmountSeal() => Social.SendUnmountSeal();
    public void SetDayNightMode(bool isNight) => Social.SetDayNightMode(isNight);

    // ---- Quests --------------------------------------------------------------------------------

    public Dictionary<uint, Net.TPacketGCQuestInfo> QuestInfo => Quests.QuestInfo;
    /// <summary>
    /// Typed as a plain List, like the QuestInfo dictionary above, so a caller gets a collection it
    /// can change. Treat both as read-only in views, because the quest feature works with the same
    /// data.
    /// </summary>
    public List<uint> LetterOrder => Quests.LetterOrder;
    public IReadOnlyDictionary<int, QuestTargetMarker> QuestTargets => Quests.QuestTargets;
    public string ReadQuestLetters(string script) => Quests.ReadQuestLetters(script);
    /// <summary>
    /// Takes a uint index, the element type of LetterOrder.
    /// </summary>
    public void OpenQuestLetter(uint index) => Quests.OpenQuestLetter(index);
    public void SendScriptAnswer(byte answer) => Quests.SendScriptAnswer(answer);
    public void SendDungeonWarp(int dungeonIndex) => Quests.SendDungeonWarp(dungeonIndex);

    // ---- Security ------------------------------------------------------------------------------

    public bool IsSecurityActive { get => Security.IsSecurityActive; set => Security.IsSecurityActive = value; }
    /// <summary>
    /// This flag and the two values after it hold a dialog request as state. They match the
    /// arguments of OnSecurityDialogRequested, which is not replayed, so a view that opens later
    /// can read them here.
    /// </summary>
    public bool HasPendingSecurityDialog { get => Security.HasPendingSecurityDialog; set => Security.HasPendingSecurityDialog = value; }
    public bool PendingSecurityIsCreate { get => Security.PendingSecurityIsCreate; set => Security.PendingSecurityIsCreate = value; }
    public int PendingSecurityStat { get => Security.PendingSecurityStat; set => Security.PendingSecurityStat = value; }
    public bool ProcessSecurityCommand(string rawText) => Security.ProcessSecurityCommand(rawText);
    public void SendOpenSecurity(bool manual) => Security.SendOpenSecurity(manual);
    public bool SendCreateSecurity(string pin6, bool disableOnLogin) => Security.SendCreateSecurity(pin6, disableOnLogin);
    public bool SendInputSecurity(string pin6, bool disableOnLogin) => Security.SendInputSecurity(pin6, disableOnLogin);
    /// <summary>
    /// Takes the old code as well as the new one, and both are strings, so a swapped pair would
    /// compile.
    /// </summary>
    public bool SendChangeSecurityPassword(string oldPin6, string newPin6) => Security.SendChangeSecurityPassword(oldPin6, newPin6);

    // ---- Fishing and mining --------------------------------------------------------------------

    public bool IsLocalPlayerFishing { get => Gathering.IsLocalPlayerFishing; set => Gathering.IsLocalPlayerFishing = value; }
    /// <summary>
    /// Fishing state can be set through the hub as well as read; the gathering feature sees the new
    /// value at once.
    /// </summary>
    public bool IsFishBiting { get => Gathering.IsFishBiting; set => Gathering.IsFishBiting = value; }
    public uint CurrentBiteFishVnum { get => Gathering.CurrentBiteFishVnum; set => Gathering.CurrentBiteFishVnum = value; }
    /// <summary>
    /// Has no setter here, unlike the fishing values above, so the number advances only through the
    /// gathering feature. A caller that stores it can compare later to see whether it has changed.
    /// </summary>
    public int FishingGeneration => Gathering.FishingGeneration;
    public static bool IsBaitItemVnum(uint vnum) => GatheringFeature.IsBaitItemVnum(vnum);
    /// <summary>
    /// Converts the value stored in a rod's socket into the vnum of the bait item;
    /// GetEquippedRodBaitValue returns such an int for the equipped rod.
    /// </summary>
    public static uint GetBaitVnumForSocketValue(int socket) => GatheringFeature.GetBaitVnumForSocketValue(socket);
    public static string GetBaitLabelForVnum(uint vnum) => GatheringFeature.GetBaitLabelForVnum(vnum);
    public int GetEquippedRodBaitValue() => Gathering.GetEquippedRodBaitValue();
    /// <summary>
    /// Read-only on purpose of access: the value is changed through SetPreferredBait, so the
    /// feature can do its own work when the choice changes.
    /// </summary>
    public uint PreferredBaitVnum => Gathering.PreferredBaitVnum;
    public bool AutoRebaitEnabled { get => Gathering.AutoRebaitEnabled; set => Gathering.AutoRebaitEnabled = value; }
    public void SetPreferredBait(uint baitVnum) => Gathering.SetPreferredBait(baitVnum);
    /// <summary>
    /// Returns the window type along with the cell, because both are needed to address the item in
    /// a later request. Use them only when the result is true.
    /// </summary>
    public bool TryFindInventoryBaitCell(uint baitVnum, out ushort cell, out byte windowType) => Gathering.TryFindInventoryBaitCell(baitVnum, out cell, out windowType);
    /// <summary>
    /// The flag controls whether the player is told when the bait is missing, so an automatic retry
    /// can stay quiet while an action by the player gives feedback.
    /// </summary>
    public bool TryAutoAttachPreferredBait(bool notifyIfMissing) => Gathering.TryAutoAttachPreferredBait(notifyIfMissing);
    public void CancelLocalFishingOnMove() => Gathering.CancelLocalFishingOnMove();
}
