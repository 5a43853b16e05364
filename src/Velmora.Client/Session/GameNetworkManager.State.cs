using System.Numerics;
using Velmora.Client.Net;

namespace Velmora.Client.Session;

// The records of session state that the views read through the hub. The state itself lives in
// the feature that owns it (Features/).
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
        public byte AttackSpeed = 100;
        public byte MovingSpeed = 100;
        public byte StateFlag;
        public uint AffectFlag0, AffectFlag1;
        public bool IsGMFlag;
        public ushort ArmorVnum, WeaponVnum, HairVnum, SashVnum;
        public uint MountVnum;
        public byte PkMode;
        public byte WalkMode;
        public byte CharacterPosition;
        public uint OwnerVid;
        public float OwnerAssignedAt;
        public bool BladeAura, GmBladeAura;
        public string? SpawnedArmorModelKey;
    }

    public sealed class InventoryItemInfo
    {
        public byte WindowType;
        public ushort Cell;
        public uint Vnum;
        public short Count;
        public uint Flags;
        public uint AntiFlags;
        public int[] Sockets = new int[6];
        public TPlayerItemAttribute[] Attrs = new TPlayerItemAttribute[7];
    }

    /// <summary>One item lying on the ground.</summary>
    public sealed class GroundItemInfo
    {
        public uint Vid;
        public uint Vnum;
        /// <summary>The server position in the scene, on the ground.</summary>
        public Vector3 WorldPosition;
        public int Count = 1;
        /// <summary>Who may pick it up; empty for anyone.</summary>
        public string OwnerName = "";
    }
    /// <summary>
    /// One active affect of the local character: its type (a skill buff carries the skill vnum),
    /// the point it changes and by how much, its flag number, the seconds left when it came, and
    /// when it came (real seconds since start).
    /// </summary>
    public readonly record struct ActiveAffectInfo(uint Type, byte ApplyOn, int ApplyValue, uint Flag, int Duration, float ReceivedTime);
    public readonly record struct PartyMemberInfo(uint Pid, string Name, byte Role, byte PercentHp);
    /// <summary>One good of an NPC or player shop.</summary>
    public sealed class ShopItemInfo
    {
        public byte Pos;
        public uint Vnum;
        public long Price;
        public short Count = 1;
        /// <summary>0 Yang, 1 and 2 the shop points; any other value the vnum of the item paid.</summary>
        public uint PriceType;
        public int[] Sockets = new int[6];
        public TPlayerItemAttribute[] Attrs = new TPlayerItemAttribute[7];
    }

    /// <summary>A quickslot's binding: type 0 empty, 1 a bag item at <see cref="Position"/>.</summary>
    public sealed class QuickBinding
    {
        public static readonly QuickBinding Empty = new();
        public byte Type;
        public byte Position;
    }
    public sealed class QuestTargetMarker { public int Id; public string Name = ""; public uint Vid; public byte Type; public int ServerX, ServerY; public bool HasPos; }
    /// <summary>One slot of a trade offer; vnum 0 is an empty slot.</summary>
    public sealed class ExchangeSlotItem
    {
        public uint Vnum;
        public uint Count;
        public int[] Sockets = new int[6];
        public TPlayerItemAttribute[] Attrs = new TPlayerItemAttribute[7];
    }

    /// <summary>The trade window: both sides' offers and acceptance, as the server's exchange packets tell.</summary>
    public sealed class ExchangeSessionState
    {
        public const int SlotCount = 12;

        public bool Active;
        public uint TargetVid;
        public string TargetName = "";
        public long MyGold;
        public long TargetGold;
        public bool MyAccepted;
        public bool TargetAccepted;
        public ExchangeSlotItem[] MyItems { get; } = NewSlots();
        public ExchangeSlotItem[] TargetItems { get; } = NewSlots();

        private static ExchangeSlotItem[] NewSlots()
        {
            var s = new ExchangeSlotItem[SlotCount];
            for (var i = 0; i < s.Length; i++) s[i] = new ExchangeSlotItem();
            return s;
        }

        public void Reset()
        {
            Active = false;
            TargetVid = 0;
            TargetName = "";
            MyGold = TargetGold = 0;
            MyAccepted = TargetAccepted = false;
            for (var i = 0; i < SlotCount; i++) { MyItems[i] = new ExchangeSlotItem(); TargetItems[i] = new ExchangeSlotItem(); }
        }
    }

    public readonly record struct MinimapBlip(Vector2 Position, byte EntityType, bool Party, bool Duel, byte Empire, string Name);

    /// <summary>One line of the chat history.</summary>
    public readonly record struct ChatEntry(uint SenderVid, byte Type, string Text, string Timestamp);
}
