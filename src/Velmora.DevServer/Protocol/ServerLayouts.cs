using static Velmora.DevServer.Protocol.WireLayout;

namespace Velmora.DevServer.Protocol;

/// <summary>
/// Byte layouts of the server packets after the header byte, as the protocol tables give them.
/// Fixed layouts only; the variable-size packets have their own writers in <see cref="ServerPackets"/>.
/// </summary>
public static class ServerLayouts
{
    public static readonly WireLayout SimplePlayer = new("TSimplePlayer",
        U32("dwID"), Text("szName", 25), U8("byJob"), U8("byLevel"), U32("dwPlayMinutes"),
        U8("byST"), U8("byHT"), U8("byDX"), U8("byIQ"), U16("wMainPart"), U8("bChangeName"),
        U16("wHairPart"), U16("wSashPart"), Bytes("bDummy", 4), I32("x"), I32("y"), I32("lAddr"),
        U16("wPort"), U8("skillGroup"));

    public static readonly WireLayout ItemPos = new("TItemPos", U8("window_type"), U16("cell"));
    public static readonly WireLayout ItemAttribute = new("TPlayerItemAttribute", U8("bType"), I16("sValue"));
    public static readonly WireLayout AffectElement = new("TPacketAffectElement",
        U32("dwType"), U8("bApplyOn"), I32("lApplyValue"), U32("dwFlag"), I32("lDuration"), I32("lSPCost"));
    public static readonly WireLayout PlayerSkill = new("TPlayerSkill", U8("bMasterType"), U8("bLevel"), U32("tNextRead"));
    public static readonly WireLayout RefineMaterial = new("TRefineMaterialWire", U32("vnum"), I32("count"));

    // Login road
    public static readonly WireLayout Handshake = new("TPacketGCHandshake", U32("dwHandshake"), U32("dwTime"), I32("lDelta"));
    public static readonly WireLayout Phase = new("TPacketGCPhase", U8("bPhase"));
    public static readonly WireLayout LoginSuccess = new("TPacketGCLoginSuccess",
        Rec("players", SimplePlayer, 4), U32("guildId", 4), Text("guildName", 13, 4), U32("handle"), U32("randomKey"));
    public static readonly WireLayout LoginFailure = new("TPacketGCLoginFailure", Text("szStatus", 9));
    public static readonly WireLayout AuthSuccess = new("TPacketGCAuthSuccess", U32("dwLoginKey"), U8("bResult"));
    public static readonly WireLayout Empire = new("TPacketGCEmpire", U8("bEmpire"));
    public static readonly WireLayout PlayerCreateSuccess = new("TPacketGCPlayerCreateSuccess", U8("bAccountCharacterIndex"), Rec("player", SimplePlayer));
    public static readonly WireLayout CreateFailure = new("TPacketGCCreateFailure", U8("bType"));
    public static readonly WireLayout Channel = new("TPacketGCChannel", U8("channel"));
    public static readonly WireLayout Time = new("TPacketGCTime", U32("time"));
    public static readonly WireLayout DeleteSuccess = new("DeleteSuccess", U8("slot"));
    public static readonly WireLayout Empty = new("Empty");
    public static readonly WireLayout MainCharacter = new("MainCharacter",
        U32("vid"), U16("race"), Text("name", 25), I32("x"), I32("y"), I32("z"), U8("empire"), U8("skillGroup"));

    // World and combat
    public static readonly WireLayout CharacterAdd = new("TPacketGCCharacterAdd",
        U32("dwVID"), F32("angle"), I32("x"), I32("y"), I32("z"), U8("bType"), U16("wRaceNum"),
        U8("bMovingSpeed"), U8("bAttackSpeed"), U8("bStateFlag"), U32("dwAffectFlag", 2));
    public static readonly WireLayout CharacterDelete = new("TPacketGCCharacterDelete", U32("id"));
    public static readonly WireLayout CharacterUpdate = new("TPacketGCCharacterUpdate",
        U32("dwVID"), U16("awPart", 6), U8("bMovingSpeed"), U8("bAttackSpeed"), U8("bStateFlag"), U32("dwAffectFlag", 2),
        U32("dwGuildID"), I16("sAlignment"), U32("dwLevel"), U8("bPKMode"), U32("dwMountVnum"), U8("bActivateSecurity"));
    public static readonly WireLayout CharacterAdditionalInfo = new("TPacketGCCharacterAdditionalInfo",
        U32("dwVID"), Text("name", 25), U16("awPart", 6), U8("bEmpire"), U32("dwGuildID"), U32("dwLevel"),
        I16("sAlignment"), U8("bPKMode"), U32("dwMountVnum"));
    public static readonly WireLayout Move = new("TPacketGCMove",
        U8("bFunc"), U8("bArg"), U8("bRot"), U32("dwVID"), I32("lX"), I32("lY"), U32("dwTime"), U32("dwDuration"));
    public static readonly WireLayout Attack = new("TPacketGCAttack", U32("dwVID"), U32("dwVictimVID"), U8("bType"));
    public static readonly WireLayout Stun = new("TPacketGCStun", U32("vid"));
    public static readonly WireLayout Dead = new("TPacketGCDead", U32("vid"));
    public static readonly WireLayout Target = new("TPacketGCTarget", U32("dwVID"), U8("bHPPercent"), I32("iMinHP"), I32("iMaxHP"));
    public static readonly WireLayout Warp = new("TPacketGCWarp", I32("lX"), I32("lY"), I32("lAddr"), U16("wPort"));
    public static readonly WireLayout Ownership = new("TPacketGCOwnership", U32("dwOwnerVID"), U32("dwVictimVID"));
    public static readonly WireLayout Motion = new("TPacketGCMotion", U32("vid"), U32("victim_vid"), U16("motion"));
    public static readonly WireLayout WalkMode = new("TPacketGCWalkMode", U32("vid"), U8("mode"));
    public static readonly WireLayout ChangeSkillGroup = new("TPacketGCChangeSkillGroup", U8("skill_group"));
    public static readonly WireLayout SpecialEffect = new("TPacketGCSpecialEffect", U8("type"), U32("vid"));
    public static readonly WireLayout SpecificEffect = new("TPacketGCSpecificEffect", U32("vid"), Text("effectFile", 128));
    public static readonly WireLayout Mount = new("TPacketGCMount", U32("vid"), U32("mountVid"), U8("pos"), U32("x"), U32("y"));
    public static readonly WireLayout DamageInfo = new("TPacketGCDamageInfo", U32("dwVID"), U8("flag"), I32("damage"));
    public static readonly WireLayout PVP = new("TPacketGCPVP", U32("dwVIDSrc"), U32("dwVIDDst"), U8("bMode"));
    public static readonly WireLayout Fishing = new("TPacketGCFishing", U8("subheader"), U32("info"), U8("dir"));
    public static readonly WireLayout DigMotion = new("TPacketGCDigMotion", U32("vid"), U32("targetVid"), U8("count"));
    public static readonly WireLayout CreateFly = new("TPacketGCCreateFly", U8("bType"), U32("dwStartVID"), U32("dwEndVID"));
    public static readonly WireLayout FlyTargeting = new("TPacketGCFlyTargeting", U32("dwShooterVID"), U32("dwTargetVID"), I32("x"), I32("y"));
    public static readonly WireLayout AffectAdd = new("TPacketGCAffectAdd", Rec("elem", AffectElement));
    public static readonly WireLayout AffectRemove = new("TPacketGCAffectRemove", U32("dwType"), U8("bApplyOn"));
    public static readonly WireLayout PointChange = new("TPacketGCPointChange",
        Bytes("padding", 3), U32("dwVID"), U8("type"), I64("amount"), I64("value"));
    public static readonly WireLayout ChangeSpeed = new("TPacketGCChangeSpeed", U32("vid"), U16("moving_speed"));
    public static readonly WireLayout CharacterPosition = new("TPacketGCCharacterPosition", U32("vid"), U8("position"));
    public static readonly WireLayout SkillLevel = new("SkillLevel", Rec("skills", PlayerSkill, 255));
    public static readonly WireLayout SkillLevelOld = new("SkillLevelOld", U8("levels", 255));
    public static readonly WireLayout CharacterPoints = new("CharacterPoints", I64("points", 255));

    // Items
    public static readonly WireLayout ItemSet = new("TPacketGCItemSet",
        Rec("Cell", ItemPos), U32("vnum"), I16("count"), U32("flags"), U32("anti_flags"), U8("highlight"),
        I32("alSockets", 6), Rec("aAttr", ItemAttribute, 7));
    public static readonly WireLayout ItemDel = new("TPacketGCItemDel",
        Rec("Cell", ItemPos), U32("vnum"), I16("count"), I32("alSockets", 6), Rec("aAttr", ItemAttribute, 7));
    public static readonly WireLayout ItemUpdate = new("TPacketGCItemUpdate",
        Rec("Cell", ItemPos), I16("count"), I32("alSockets", 6), Rec("aAttr", ItemAttribute, 7));
    public static readonly WireLayout ItemUse = new("TPacketGCItemUse", Rec("Cell", ItemPos), U32("ch_vid"), U32("victim_vid"), U32("vnum"));
    public static readonly WireLayout ItemGroundAdd = new("TPacketGCItemGroundAdd",
        I32("x"), I32("y"), I32("z"), U32("dwVID"), U32("dwVnum"), I32("alSockets", 6), Rec("aAttrs", ItemAttribute, 7));
    public static readonly WireLayout ItemGroundDel = new("TPacketGCItemGroundDel", U32("dwVID"));
    public static readonly WireLayout ItemOwnership = new("TPacketGCItemOwnership", U32("dwVID"), Text("szName", 25));
    public static readonly WireLayout QuickslotAdd = new("TPacketGCQuickslotAdd", U8("pos"), U8("slotType"), U8("slotPos"));
    public static readonly WireLayout QuickslotDel = new("TPacketGCQuickslotDel", U8("pos"));
    public static readonly WireLayout QuickslotSwap = new("TPacketGCQuickslotSwap", U8("pos"), U8("pos_to"));
    public static readonly WireLayout ShopSign = new("TPacketGCShopSign", U32("dwVID"), Text("szSign", 33));
    public static readonly WireLayout RefineInformation = new("TPacketGCRefineInformation",
        U8("type"), U8("pos"), U32("srcVnum"), U32("resultVnum"), I16("materialCount"), I32("cost"), I32("prob"),
        Rec("materials", RefineMaterial, 5));
    public static readonly WireLayout CubeRenewalReceive = new("TPacketGCCubeRenewalReceive",
        U8("subheader"), U32("npcVnum"), U32("index"), U32("vnumReward"), I32("countReward"), Bool("itemRewardStackable"),
        Pairs(5, U32("materialVnums"), I32("materialCounts")), I32("gold"), I32("percent"), Text("category", 100));
    public static readonly WireLayout ItemShopData = new("TPacketGCItemShopData",
        U32("id"), U32("category"), U32("subCategory"), U32("vnum"), U32("count"), U32("coinsOld"), U32("coins"), U32("socketZero"), U32("mark"));
    public static readonly WireLayout StorageCell = new("StorageCell", U8("cell"));
    public static readonly WireLayout StorageSize = new("StorageSize", U8("size"));
    public static readonly WireLayout DragonSoulRefine = new("DragonSoulRefine", U8("bSubType"), U8("bArg"), U16("wArg"));

    // Social
    public static readonly WireLayout Exchange = new("TPacketGCExchange",
        U8("subHeader"), U8("isMe"), I64("arg1"), Rec("arg2", ItemPos), U32("arg3"), I32("alSockets", 6), Rec("aAttr", ItemAttribute, 7));
    public static readonly WireLayout PartyInvite = new("TPacketGCPartyInvite", U32("leaderVid"));
    public static readonly WireLayout PartyAdd = new("TPacketGCPartyAdd", U32("pid"), Text("name", 25));
    public static readonly WireLayout PartyUpdate = new("TPacketGCPartyUpdate", U32("pid"), U8("role"), U8("percentHp"), I16("affects", 7));
    public static readonly WireLayout PartyRemove = new("TPacketGCPartyRemove", U32("pid"));
    public static readonly WireLayout TargetCreate = new("TPacketGCTargetCreate", I32("lID"), Text("szTargetName", 33), U32("dwVID"), U8("byType"));
    public static readonly WireLayout TargetUpdate = new("TPacketGCTargetUpdate", I32("lID"), I32("lX"), I32("lY"));
    public static readonly WireLayout TargetDelete = new("TPacketGCTargetDelete", I32("lID"));

    /// <summary>Fixed layouts by server header; several headers share one layout.</summary>
    public static readonly IReadOnlyDictionary<byte, WireLayout> ByHeader = new Dictionary<byte, WireLayout>
    {
        [255] = Handshake, [253] = Phase, [6] = LoginSuccess, [32] = LoginSuccess, [7] = LoginFailure,
        [150] = AuthSuccess, [90] = Empire, [8] = PlayerCreateSuccess, [9] = CreateFailure, [121] = Channel,
        [106] = Time, [10] = DeleteSuccess, [11] = Empty, [113] = MainCharacter, [44] = Empty,
        [1] = CharacterAdd, [2] = CharacterDelete, [19] = CharacterUpdate, [24] = CharacterUpdate,
        [136] = CharacterAdditionalInfo, [3] = Move, [12] = Attack, [13] = Stun, [14] = Dead, [63] = Target,
        [65] = Warp, [62] = Ownership, [36] = Motion, [111] = WalkMode, [112] = ChangeSkillGroup,
        [114] = SpecialEffect, [208] = SpecificEffect, [61] = Mount, [135] = DamageInfo, [41] = PVP,
        [89] = Fishing, [134] = DigMotion, [70] = CreateFly, [69] = FlyTargeting, [71] = FlyTargeting,
        [126] = AffectAdd, [127] = AffectRemove, [17] = PointChange, [18] = ChangeSpeed, [43] = CharacterPosition,
        [76] = SkillLevel, [72] = SkillLevelOld, [16] = CharacterPoints,
        [21] = ItemSet, [85] = ItemSet, [128] = ItemSet, [20] = ItemDel, [25] = ItemUpdate, [22] = ItemUse,
        [26] = ItemGroundAdd, [27] = ItemGroundDel, [31] = ItemOwnership, [28] = QuickslotAdd, [29] = QuickslotDel,
        [30] = QuickslotSwap, [39] = ShopSign, [119] = RefineInformation, [227] = CubeRenewalReceive,
        [149] = ItemShopData, [86] = StorageCell, [129] = StorageCell, [88] = StorageSize, [122] = StorageSize,
        [87] = Empty, [209] = DragonSoulRefine, [252] = Empty,
        [42] = Exchange, [77] = PartyInvite, [78] = PartyAdd, [79] = PartyUpdate, [80] = PartyRemove,
        [125] = TargetCreate, [123] = TargetUpdate, [124] = TargetDelete,
    };
}
