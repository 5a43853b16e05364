/*
 * Converts item, quickslot, shop, storage and crafting messages between wire bytes and structs.
 * Received records are built by static Read methods: the header has already been split off by the
 * framing, so it comes in as an argument and the reader starts at the byte after it. Sent records
 * implement IPacket and write their header first; NetworkClient.SendPacket then appends a sequence
 * byte if that header takes one. The layout is the order of the read and write calls, not of the
 * field declarations, so moving a call shifts the fields around it. TItemPos, TPlayerItemAttribute
 * and ItemWire supply the blocks that several received records share.
 */
namespace Velmora.Client.Net;

/// <summary>An item's place: window type and cell (3 bytes).</summary>
public struct TItemPos
{
    public byte window_type;
    public ushort cell;

    /// <summary>
    /// Object initializers run in written order, so the window byte is consumed before the cell.
    /// The Read methods below rely on the same rule.
    /// </summary>
    public static TItemPos Read(PacketReader r) => new() { window_type = r.ReadByte(), cell = r.ReadUInt16() };
}

/// <summary>One item bonus (3 bytes); every item carries seven.</summary>
public struct TPlayerItemAttribute
{
    /// <summary>
    /// A wire count: one more or less changes the payload of the four records that embed this block
    /// by 3 bytes, and the framed size would no longer match.
    /// </summary>
    public const int PerItem = 7;

    public byte bType;
    public short sValue;

    public static TPlayerItemAttribute Read(PacketReader r) => new() { bType = r.ReadByte(), sValue = r.ReadInt16() };

    /// <summary>
    /// Consumes 7 × 3 = 21 bytes in one go. Blank entries are kept, so an index in the result is
    /// the bonus's position on the wire.
    /// </summary>
    public static TPlayerItemAttribute[] ReadItemAttributes(PacketReader r)
    {
        var a = new TPlayerItemAttribute[PerItem];
        for (var i = 0; i < PerItem; i++) a[i] = Read(r);
        return a;
    }
}

internal static class ItemWire
{
    /// <summary>
    /// Six ints take 24 bytes. The bonus block follows directly in the records that use it, so a
    /// wrong count here would make the bonuses start in the middle of a socket.
    /// </summary>
    public const int SocketCount = 6;
    public static int[] ReadSockets(PacketReader r) => WireHelpers.ReadInt32s(r, SocketCount);
}

/// <summary>Headers 21, 85 and 128, same layout.</summary>
public struct TPacketGCItemSet
{
    public byte header;
    public TItemPos Cell;
    public uint vnum;
    public short count;
    public uint flags;
    public uint anti_flags;
    public byte highlight;
    public int[] alSockets;
    public TPlayerItemAttribute[] aAttr;

    /// <summary>
    /// Three headers share this reader, so the stored header is what tells them apart afterwards.
    /// The payload is 3 + 4 + 2 + 4 + 4 + 1 + 24 + 21 = 63 bytes.
    /// </summary>
    public static TPacketGCItemSet Read(byte header, PacketReader r) => new()
    {
        header = header,
        Cell = TItemPos.Read(r),
        vnum = r.ReadUInt32(),
        count = r.ReadInt16(),
        flags = r.ReadUInt32(),
        anti_flags = r.ReadUInt32(),
        highlight = r.ReadByte(),
        alSockets = ItemWire.ReadSockets(r),
        aAttr = TPlayerItemAttribute.ReadItemAttributes(r),
    };
}

/// <summary>
/// The item-set layout without flags, anti_flags and highlight: 63 - 9 = 54 payload bytes. It
/// therefore cannot be read with TPacketGCItemSet.Read.
/// </summary>
public struct TPacketGCItemDel
{
    public byte header;
    public TItemPos Cell;
    public uint vnum;
    public short count;
    public int[] alSockets;
    public TPlayerItemAttribute[] aAttr;

    public static TPacketGCItemDel Read(byte header, PacketReader r) => new()
    {
        header = header,
        Cell = TItemPos.Read(r),
        vnum = r.ReadUInt32(),
        count = r.ReadInt16(),
        alSockets = ItemWire.ReadSockets(r),
        aAttr = TPlayerItemAttribute.ReadItemAttributes(r),
    };
}

/// <summary>
/// Carries no vnum, so the record alone says which cell changed but not which item lies there.
/// Payload: 3 + 2 + 24 + 21 = 50 bytes.
/// </summary>
public struct TPacketGCItemUpdate
{
    public byte header;
    public TItemPos Cell;
    public short count;
    public int[] alSockets;
    public TPlayerItemAttribute[] aAttr;

    public static TPacketGCItemUpdate Read(byte header, PacketReader r) => new()
    {
        header = header,
        Cell = TItemPos.Read(r),
        count = r.ReadInt16(),
        alSockets = ItemWire.ReadSockets(r),
        aAttr = TPlayerItemAttribute.ReadItemAttributes(r),
    };
}

public struct TPacketGCItemUse
{
    public byte header;
    public TItemPos Cell;
    public uint ch_vid;
    public uint victim_vid;
    public uint vnum;

    /// <summary>
    /// The three ids are equally wide, so swapping two of them keeps the 15-byte size and goes
    /// unnoticed by the framing; only the values come out wrong.
    /// </summary>
    public static TPacketGCItemUse Read(byte header, PacketReader r) => new()
    {
        header = header,
        Cell = TItemPos.Read(r),
        ch_vid = r.ReadUInt32(),
        victim_vid = r.ReadUInt32(),
        vnum = r.ReadUInt32(),
    };
}

/// <summary>
/// Describes an item by world position and dwVID instead of a cell. Payload: 12 + 4 + 4 + 24 + 21 =
/// 65 bytes.
/// </summary>
public struct TPacketGCItemGroundAdd
{
    public byte header;
    public int x;
    public int y;
    public int z;
    public uint dwVID;
    public uint dwVnum;
    public int[] alSockets;
    public TPlayerItemAttribute[] aAttrs;

    public static TPacketGCItemGroundAdd Read(byte header, PacketReader r) => new()
    {
        header = header,
        x = r.ReadInt32(),
        y = r.ReadInt32(),
        z = r.ReadInt32(),
        dwVID = r.ReadUInt32(),
        dwVnum = r.ReadUInt32(),
        alSockets = ItemWire.ReadSockets(r),
        aAttrs = TPlayerItemAttribute.ReadItemAttributes(r),
    };
}

/// <summary>
/// Holds only the id, so the position and vnum have to come from whatever was kept under the same
/// dwVID.
/// </summary>
public struct TPacketGCItemGroundDel
{
    public byte header;
    public uint dwVID;

    public static TPacketGCItemGroundDel Read(byte header, PacketReader r) => new() { header = header, dwVID = r.ReadUInt32() };
}

public struct TPacketGCItemOwnership
{
    public byte header;
    public uint dwVID;
    public string szName;

    /// <summary>
    /// The name fills 25 bytes however short it is, which makes the payload a constant 4 + 25 = 29
    /// bytes.
    /// </summary>
    public static TPacketGCItemOwnership Read(byte header, PacketReader r) => new() { header = header, dwVID = r.ReadUInt32(), szName = r.ReadFixedString(25) };
}

public struct TPacketGCQuickslotAdd
{
    public byte header;
    public byte pos;
    public byte slotType;
    public byte slotPos;

    /// <summary>
    /// Three single bytes in a row: the order of these calls is all that separates the bar position
    /// from the slot's type and content.
    /// </summary>
    public static TPacketGCQuickslotAdd Read(byte header, PacketReader r) => new() { header = header, pos = r.ReadByte(), slotType = r.ReadByte(), slotPos = r.ReadByte() };
}

public struct TPacketGCQuickslotDel
{
    public byte header;
    public byte pos;

    public static TPacketGCQuickslotDel Read(byte header, PacketReader r) => new() { header = header, pos = r.ReadByte() };
}

public struct TPacketGCQuickslotSwap
{
    public byte header;
    public byte pos;
    public byte pos_to;

    public static TPacketGCQuickslotSwap Read(byte header, PacketReader r) => new() { header = header, pos = r.ReadByte(), pos_to = r.ReadByte() };
}

public struct TPacketGCShopSign
{
    public byte header;
    public uint dwVID;
    public string szSign;

    /// <summary>
    /// The 33-byte width matches the sign that TPacketCGMyShop sends.
    /// </summary>
    public static TPacketGCShopSign Read(byte header, PacketReader r) => new() { header = header, dwVID = r.ReadUInt32(), szSign = r.ReadFixedString(33) };
}

/// <summary>One refine material (8 bytes).</summary>
public struct TRefineMaterialWire
{
    public uint vnum;
    /// <summary>
    /// Four bytes here, while the item records above use a two-byte count.
    /// </summary>
    public int count;

    public static TRefineMaterialWire Read(PacketReader r) => new() { vnum = r.ReadUInt32(), count = r.ReadInt32() };
}

public struct TPacketGCRefineInformation
{
    /// <summary>
    /// Fixes both the array length and the bytes consumed: 5 × 8 = 40.
    /// </summary>
    public const int MaterialSlots = 5;

    public byte header;
    public byte type;
    public byte pos;
    public uint srcVnum;
    public uint resultVnum;
    /// <summary>
    /// May differ from materials.Length, which is five in a record built by Read. With a value of
    /// 2, the remaining three entries are still present in the array.
    /// </summary>
    public short materialCount;
    public int cost;
    public int prob;
    public TRefineMaterialWire[] materials;

    public static TPacketGCRefineInformation Read(byte header, PacketReader r)
    {
        // These fields take 20 bytes. The array is only allocated here and consumes nothing, so
        // the reader stands at the first material when the loop starts; 20 + 40 gives a 60-byte
        // payload.
        var p = new TPacketGCRefineInformation
        {
            header = header,
            type = r.ReadByte(),
            pos = r.ReadByte(),
            srcVnum = r.ReadUInt32(),
            resultVnum = r.ReadUInt32(),
            materialCount = r.ReadInt16(),
            cost = r.ReadInt32(),
            prob = r.ReadInt32(),
            materials = new TRefineMaterialWire[MaterialSlots],
        };
        // Always five on the wire, whatever materialCount claims.
        for (var i = 0; i < MaterialSlots; i++) p.materials[i] = TRefineMaterialWire.Read(r);
        return p;
    }
}

/// <summary>
/// The materials sit in the middle of the layout, so reading goes in three stages: the leading
/// fields in the initializer, the material pairs in a loop, then the trailing fields.
/// </summary>
public struct TPacketGCCubeRenewalReceive
{
    public const int MaterialSlots = 5;

    public byte header;
    public byte subheader;
    public uint npcVnum;
    public uint index;
    public uint vnumReward;
    public int countReward;
    public bool itemRewardStackable;
    /// <summary>
    /// Parallel to materialCounts: index i in both arrays belongs to the same material.
    /// </summary>
    public uint[] materialVnums;
    public int[] materialCounts;
    public int gold;
    public int percent;
    public string category;

    public static TPacketGCCubeRenewalReceive Read(byte header, PacketReader r)
    {
        var p = new TPacketGCCubeRenewalReceive
        {
            header = header,
            subheader = r.ReadByte(),
            npcVnum = r.ReadUInt32(),
            index = r.ReadUInt32(),
            vnumReward = r.ReadUInt32(),
            countReward = r.ReadInt32(),
            itemRewardStackable = r.ReadBool(),
            materialVnums = new uint[MaterialSlots],
            materialCounts = new int[MaterialSlots],
        };
        // Vnum and count alternate on the wire, so both must be read in the same pass. Reading
        // five vnums first would take counts for vnums from the second value on.
        for (var i = 0; i < MaterialSlots; i++)
        {
            p.materialVnums[i] = r.ReadUInt32();
            p.materialCounts[i] = r.ReadInt32();
        }
        // Has to stay after the loop, because these bytes follow the last material pair.
        p.gold = r.ReadInt32();
        p.percent = r.ReadInt32();
        p.category = r.ReadFixedString(100);
        return p;
    }
}

/// <summary>
/// Nine uints, 36 payload bytes. As the widths are equal, a swapped pair of reads would not show up
/// as a size error.
/// </summary>
public struct TPacketGCItemShopData
{
    public byte header;
    public uint id;
    public uint category;
    public uint subCategory;
    public uint vnum;
    public uint count;
    public uint coinsOld;
    public uint coins;
    public uint socketZero;
    public uint mark;

    public static TPacketGCItemShopData Read(byte header, PacketReader r) => new()
    {
        header = header,
        id = r.ReadUInt32(),
        category = r.ReadUInt32(),
        subCategory = r.ReadUInt32(),
        vnum = r.ReadUInt32(),
        count = r.ReadUInt32(),
        coinsOld = r.ReadUInt32(),
        coins = r.ReadUInt32(),
        socketZero = r.ReadUInt32(),
        mark = r.ReadUInt32(),
    };
}

public struct TPacketCGItemUse : IPacket
{
    public byte header;
    public byte window_type;
    public ushort cell;
    public byte useall;

    /// <summary>
    /// Writes 5 bytes. Window 1, cell 260 and useall 0 give the header, then 01, 04 01 and 00, the
    /// cell being little-endian.
    /// </summary>
    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(header);
        w.WriteByte(window_type);
        w.WriteUInt16(cell);
        w.WriteByte(useall);
    }
}

/// <summary>
/// Source comes before destination, each as window byte plus cell, followed by the count: 9 bytes
/// in all. The caller must set header, which is written as it stands.
/// </summary>
public struct TPacketCGItemMove : IPacket
{
    public byte header;
    public byte srcWindow;
    public ushort srcCell;
    public byte dstWindow;
    public ushort dstCell;
    public short count;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(header);
        w.WriteByte(srcWindow);
        w.WriteUInt16(srcCell);
        w.WriteByte(dstWindow);
        w.WriteUInt16(dstCell);
        w.WriteInt16(count);
    }
}

/// <summary>
/// One record has room for both an item position with its count and a gold amount. All of them are
/// written whatever their values, so the size stays 10 bytes.
/// </summary>
public struct TPacketCGItemDrop2 : IPacket
{
    public byte header;
    public byte window_type;
    public ushort cell;
    public uint gold;
    public short count;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(header);
        w.WriteByte(window_type);
        w.WriteUInt16(cell);
        w.WriteUInt32(gold);
        w.WriteInt16(count);
    }
}

public struct TPacketCGItemPickup : IPacket
{
    public byte header;
    public uint vid;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(header);
        w.WriteUInt32(vid);
    }
}

public struct TPacketCGGiveItem : IPacket
{
    /// <summary>
    /// Fixed here, so the caller has no header to set. 83 is not among the headers
    /// RequiresSequenceByte exempts, so the 10 bytes written become 11 when sequence bytes are on.
    /// </summary>
    public const byte Header = 83;

    public uint targetVid;
    public byte window;
    public ushort cell;
    public short count;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(Header);
        w.WriteUInt32(targetVid);
        w.WriteByte(window);
        w.WriteUInt16(cell);
        w.WriteInt16(count);
    }
}

/// <summary>
/// Has no count field, so the message names a cell and cannot express part of a stack.
/// </summary>
public struct TPacketCGItemDelete : IPacket
{
    public byte window_type;
    public ushort cell;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_ITEM_DELETE);
        w.WriteByte(window_type);
        w.WriteUInt16(cell);
    }
}

public struct TPacketCGItemSell : IPacket
{
    public byte window_type;
    public ushort cell;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_ITEM_SELL);
        w.WriteByte(window_type);
        w.WriteUInt16(cell);
    }
}

/// <summary>
/// The first position is the item being used and the second its target; both have the same 3-byte
/// shape, so swapping them still yields a well-formed 7-byte packet.
/// </summary>
public struct TPacketCGItemUseToItem : IPacket
{
    public byte srcWindow;
    public ushort srcCell;
    public byte dstWindow;
    public ushort dstCell;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_ITEM_USE_TO_ITEM);
        w.WriteByte(srcWindow);
        w.WriteUInt16(srcCell);
        w.WriteByte(dstWindow);
        w.WriteUInt16(dstCell);
    }
}

public struct TPacketCGShopEnd : IPacket
{
    /// <summary>
    /// Two bytes on the wire. The shop records share one header, and this value is what
    /// distinguishes them.
    /// </summary>
    public const short SubHeader = 0;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_SHOP);
        w.WriteInt16(SubHeader);
    }
}

/// <summary>
/// Unlike TPacketCGShopSell, the count is one byte and comes before the position.
/// </summary>
public struct TPacketCGShopBuy : IPacket
{
    public const short SubHeader = 1;

    public byte count;
    public byte pos;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_SHOP);
        w.WriteInt16(SubHeader);
        // Zero is raised to 1, so a record whose count was never set buys one; 5 stays 5.
        w.WriteByte(count <= 1 ? (byte)1 : count);
        w.WriteByte(pos);
    }
}

public struct TPacketCGShopSell : IPacket
{
    public const short SubHeader = 3;

    public ushort wPos;
    public short sCount;
    public byte bType;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_SHOP);
        w.WriteInt16(SubHeader);
        w.WriteUInt16(wPos);
        // Zero and negative counts go out as 1, so -3 becomes 1 and 20 stays 20.
        w.WriteInt16(sCount <= 1 ? (short)1 : sCount);
        w.WriteByte(bType);
    }
}

/// <summary>One entry of the player's own shop (22 bytes).</summary>
public struct TShopItemTableWire
{
    public uint vnum;
    public short count;
    public byte windowType;
    public ushort cell;
    /// <summary>
    /// The only 8-byte field of the entry; with the others it adds up to 4 + 2 + 1 + 2 + 8 + 4 + 1
    /// = 22.
    /// </summary>
    public long price;
    public uint priceType;
    public byte displayPos;

    public readonly void Write(PacketWriter w)
    {
        w.WriteUInt32(vnum);
        w.WriteInt16(count);
        w.WriteByte(windowType);
        w.WriteUInt16(cell);
        w.WriteInt64(price);
        w.WriteUInt32(priceType);
        w.WriteByte(displayPos);
    }
}

/// <summary>
/// A variable-length packet: 1 + 33 + 2 = 36 bytes, then 22 per entry. Two entries give 80 bytes,
/// the full forty give 916.
/// </summary>
public struct TPacketCGMyShop : IPacket
{
    public const int MaxItems = 40;

    public string? szSign;
    public IReadOnlyList<TShopItemTableWire>? Items;

    public readonly void Write(PacketWriter w)
    {
        // A null list counts as 0 and a longer one is cut: of 45 entries the first 40 are sent.
        // The same number drives the count field and the loop, so the two agree.
        var count = Math.Min(Items?.Count ?? 0, MaxItems);
        w.WriteByte((byte)PacketHeaders.HEADER_CG_MYSHOP);
        w.WriteFixedString(szSign, 33);
        w.WriteInt16((short)count);
        // The null-forgiving access holds because a null list gives count 0 and the loop body
        // never runs. SendPacket serializes before it returns, so later changes to the list do not
        // reach this packet.
        for (var i = 0; i < count; i++) Items![i].Write(w);
    }
}

public struct TPacketCGSafeboxCheckin : IPacket
{
    public byte bSafePos;
    public byte windowType;
    public ushort cell;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_SAFEBOX_CHECKIN);
        // The safebox position comes before the inventory position, in the same order as in the
        // checkout record.
        w.WriteByte(bSafePos);
        w.WriteByte(windowType);
        w.WriteUInt16(cell);
    }
}

/// <summary>Takes an item out of the safebox, or out of the item-mall storage when <see cref="isMall"/>.</summary>
public struct TPacketCGSafeboxCheckout : IPacket
{
    public byte bSafePos;
    public byte windowType;
    public ushort cell;
    public bool isMall;

    public readonly void Write(PacketWriter w)
    {
        // Only the header depends on isMall; the four bytes after it are laid out alike for both
        // storages.
        w.WriteByte(isMall ? (byte)PacketHeaders.HEADER_CG_MALL_CHECKOUT : (byte)PacketHeaders.HEADER_CG_SAFEBOX_CHECKOUT);
        w.WriteByte(bSafePos);
        w.WriteByte(windowType);
        w.WriteUInt16(cell);
    }
}

public struct TPacketCGRefine : IPacket
{
    public byte pos;
    public byte type;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_REFINE);
        // Position first, then type: the reverse of TPacketGCRefineInformation, which reads type
        // before pos. Both are bytes, so a mix-up would not change the size.
        w.WriteByte(pos);
        w.WriteByte(type);
    }
}

public struct TPacketCGCubeRenewalSend : IPacket
{
    public byte subheader;
    public uint indexItem;
    public uint countItem;
    public uint indexItemImprove;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_CUBE_RENEWAL);
        w.WriteByte(subheader);
        w.WriteUInt32(indexItem);
        w.WriteUInt32(countItem);
        w.WriteUInt32(indexItemImprove);
    }
}

public struct TPacketCGDragonSoulRefine : IPacket
{
    /// <summary>
    /// Written in full however few items are set, so the packet is always 2 + 15 × 3 = 47 bytes.
    /// </summary>
    public const int Slots = 15;

    public byte bSubType;
    public byte[]? windows;
    public ushort[]? cells;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_DRAGON_SOUL_REFINE);
        w.WriteByte(bSubType);
        for (var i = 0; i < Slots; i++)
        {
            // Missing arrays or elements become 0 and anything past fifteen is ignored. With
            // windows of length 3 and cells null, slots 0 to 2 carry their window with cell 0, and
            // slots 3 to 14 are zero. The two arrays are checked separately, so their lengths may
            // differ.
            w.WriteByte(windows != null && i < windows.Length ? windows[i] : (byte)0);
            w.WriteUInt16(cells != null && i < cells.Length ? cells[i] : (ushort)0);
        }
    }
}
