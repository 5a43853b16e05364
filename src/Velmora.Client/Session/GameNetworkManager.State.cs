using System.Numerics;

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
        public (byte Type, short Value)[] Bonuses = new (byte, short)[7];
    }

    public sealed class GroundItemInfo { public uint Vid; public uint Vnum; public int ServerX, ServerY; public string OwnerName = ""; }
    public sealed class ActiveAffectInfo { public uint Type; public byte ApplyOn; public int ApplyValue; public uint Flag; public int Duration; public double AddedAt; }
    public sealed class PartyMemberInfo { public uint Pid; public string Name = ""; public byte Role; public byte HpPercent; public bool IsLeader; }
    public sealed class ShopItemInfo { public uint Vnum; public ushort Count; public uint Price; public byte Slot; }
    public sealed class QuickBinding { public byte Type; public byte Position; }
    public sealed class QuestTargetMarker { public uint Id; public string Name = ""; public uint Vid; public byte Type; public int ServerX, ServerY; public bool HasPos; }
    public sealed class ExchangeSessionState { public uint PartnerVid; public bool Active; public void Reset() { PartnerVid = 0; Active = false; } }

    public readonly record struct MinimapBlip(Vector2 Position, byte EntityType, bool Party, bool Duel, byte Empire, string Name);

    /// <summary>One line of the chat history.</summary>
    public readonly record struct ChatEntry(uint SenderVid, byte Type, string Text, string Timestamp);
}
