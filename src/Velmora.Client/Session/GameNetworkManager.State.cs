using System.Numerics;
using Velmora.Client.Ui.Panels;
using Velmora.Engine.Core;

namespace Velmora.Client.Session;

// Session state records and the read-only accessors the views use. The Parts that fill each
// group of state add their handlers beside these fields.
public sealed partial class GameNetworkManager
{
    public sealed class EntityRecord
    {
        public uint Vid;
        public ushort Race;
        public byte EntityType;
        public string Name = "";
        public int ServerX, ServerY;
        public float Angle;
        public uint Level;
        public uint GuildId;
        public byte Empire;
        public short Alignment;
    }

    public sealed class InventoryItemInfo
    {
        public byte WindowType;
        public ushort Cell;
        public uint Vnum;
        public uint Count;
        public uint Flags;
        public int[] Sockets = new int[6];
        public (byte Type, short Value)[] Bonuses = new (byte, short)[7];
    }

    public sealed class GroundItemInfo { public uint Vid; public uint Vnum; public int ServerX, ServerY; public string OwnerName = ""; }
    public sealed class ActiveAffectInfo { public uint Type; public byte ApplyOn; public int ApplyValue; public uint Flag; public int Duration; }
    public sealed class PartyMemberInfo { public uint Pid; public string Name = ""; public byte HpPercent; public bool IsLeader; }
    public sealed class ShopItemInfo { public uint Vnum; public ushort Count; public uint Price; public byte Slot; }
    public sealed class QuickBinding { public byte Type; public byte Position; }
    public sealed class QuestTargetMarker { public uint Id; public string Name = ""; public uint Vid; public byte Type; public int ServerX, ServerY; public bool HasPos; }
    public sealed class ExchangeSessionState { public uint PartnerVid; public bool Active; public void Reset() { PartnerVid = 0; Active = false; } }

    public readonly record struct MinimapBlip(Vector2 Position, byte EntityType, bool Party, bool Duel, byte Empire, string Name);

    /// <summary>One line of the chat history.</summary>
    public readonly record struct ChatEntry(uint SenderVid, byte Type, string Text, string Timestamp);

    internal readonly Dictionary<uint, SceneObject> _activeEntities = new();
    internal readonly Dictionary<uint, EntityRecord> _entityRecords = new();
    internal readonly Dictionary<uint, GroundItemInfo> _groundItems = new();
    internal readonly Dictionary<ushort, InventoryItemInfo> _inventoryItems = new();
    internal readonly Dictionary<ushort, InventoryItemInfo> _equipmentItems = new();
    internal readonly Dictionary<ushort, InventoryItemInfo> _beltItems = new();
    internal readonly Dictionary<ushort, InventoryItemInfo> _dragonSoulItems = new();
    internal readonly Dictionary<ushort, InventoryItemInfo> _switchbotItems = new();
    internal readonly Dictionary<ushort, InventoryItemInfo> _safeboxItems = new();
    internal readonly Dictionary<ushort, InventoryItemInfo> _mallItems = new();
    internal readonly Dictionary<byte, Dictionary<ushort, InventoryItemInfo>> _specialStorages = new();
    internal readonly Dictionary<ulong, ActiveAffectInfo> _activeAffects = new();
    internal readonly HashSet<uint> _activeAffectTypes = new();
    internal readonly HashSet<uint> _duelOpponents = new();
    internal readonly HashSet<uint> _arenaDuelOpponents = new();
    internal readonly HashSet<uint> _revengeDuelOpponents = new();
    internal readonly Dictionary<uint, PartyMemberInfo> _partyMembers = new();
    internal readonly Dictionary<uint, QuestTargetMarker> _questTargets = new();
    internal List<MinimapBlip> _atlasLocations => Map.AtlasLocations;
    internal readonly Dictionary<string, bool> _friends = new(StringComparer.OrdinalIgnoreCase);
    internal readonly QuickBinding?[] _quickslots = new QuickBinding?[QuickslotCount];
    private readonly ExchangeSessionState _exchange = new();
    internal readonly Dictionary<uint, Routine> _digRoutines = new();

    public Dictionary<uint, object> QuestInfo { get; } = new();
    public List<uint> LetterOrder { get; } = new();

    public IReadOnlyDictionary<uint, SceneObject> ActiveEntities => _activeEntities;
    public int ActiveEntityCount => _activeEntities.Count;
    public IReadOnlyDictionary<uint, EntityRecord> EntityRecords => _entityRecords;
    public IReadOnlyDictionary<uint, GroundItemInfo> GroundItems => _groundItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> InventoryItems => _inventoryItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> EquipmentItems => _equipmentItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> BeltItems => _beltItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> DragonSoulItems => _dragonSoulItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> SwitchbotItems => _switchbotItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> SafeboxItems => _safeboxItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> MallItems => _mallItems;
    public IReadOnlyDictionary<ulong, ActiveAffectInfo> ActiveAffects => _activeAffects;
    public uint ActiveDuelOpponentVid { get; private set; }
    public IReadOnlyDictionary<uint, PartyMemberInfo> PartyMembers => _partyMembers;
    public IReadOnlyDictionary<uint, QuestTargetMarker> QuestTargets => _questTargets;
    public IReadOnlyList<MinimapBlip> AtlasLocations => _atlasLocations;
    public IReadOnlyDictionary<string, bool> Friends => _friends;
    public IReadOnlyList<QuickBinding?> Quickslots => _quickslots;
    public ExchangeSessionState Exchange => _exchange;
    public VelmoraWhisperInbox WhisperInbox { get; } = new();

    public byte SafeboxSizePages { get; set; }
    public byte MallSizePages { get; set; }
    public uint SafeboxGold { get; set; }
    public int ComboLevel { get; set; }
    public bool IsSecurityActive { get; set; }
    public bool HasPendingSecurityDialog { get; set; }
    public bool PendingSecurityIsCreate { get; set; }
    public int PendingSecurityStat { get; set; }
    public bool IsLocalPlayerFishing { get; set; }
    public bool IsFishBiting { get; set; }
    public uint CurrentBiteFishVnum { get; set; }
    public bool IsNightMode { get; set; }

    // Local character (its own Parts fill these).
    public uint mainCharacterVID;
    public string mainCharacterName = "";
    public uint mainCharacterMountVnum;
    public bool mainCharacterIsGM;
    public int mainCharacterServerX, mainCharacterServerY;
    public bool isLocalPlayerDead;
    public uint localAffectWord0, localAffectWord1;
    public uint targetVID;
    public string targetName = "";
    public byte targetHPPercent;
    internal SceneObject? _localPlayerObject;
    private ushort _localPlayerBuiltRace = ushort.MaxValue;
    internal int _localPlayerArmorTier;
    internal ushort LocalPlayerBuiltRace => _localPlayerBuiltRace;
    internal int LocalPlayerArmorTier => _localPlayerArmorTier;
    internal int _fishingGeneration;
    internal bool _hasBufferedLocalCharAdd;
    internal bool HasBufferedLocalCharAdd => _hasBufferedLocalCharAdd;
    internal int _loadedSceneMapIndex = -1;
    internal bool _deferEntitySpawns;
    internal bool DeferEntitySpawns => _deferEntitySpawns;

    public SceneObject? LocalPlayerObject => _localPlayerObject.IsAlive() ? _localPlayerObject : null;
    private World.PlayerMovement? LocalPlayerMovement => LocalPlayerObject?.GetComponent<World.PlayerMovement>();
    public int FishingGeneration => _fishingGeneration;

    public int GetSpecialStorageCount(byte window) => _specialStorages.TryGetValue(window, out var m) ? m.Count : 0;
}
