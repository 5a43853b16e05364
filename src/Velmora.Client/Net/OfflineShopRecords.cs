using System.Buffers.Binary;

namespace Velmora.Client.Net;

/// <summary>
/// The offline-shop messages inside headers 119 (client) and 211 (server): the fixed text field
/// with its own Turkish mapping, the shared records and the client's message bodies. Every
/// reader consumes whole records only; lists stop at the last whole record the bytes hold.
/// </summary>
public static class OfflineShopWire
{
    public const int OFFLINE_SHOP_NAME_MAX_LEN = 65;
    public const int ITEM_NAME_MAX_LEN = 30;
    public const int ITEM_SOCKET_MAX_NUM = 6;
    public const int ITEM_ATTRIBUTE_MAX_NUM = 7;
    public const int ITEM_ATTRIBUTE_NORM_NUM = 5;

    public const int ShopInfoSize = 77, ItemInfoSize = 73, ItemBodySize = 57, SafeboxItemSize = 61, ShopEntitySize = 85;
    public const uint MinDurationMinutes = 60, MaxDurationMinutes = 11520;

    /// <summary>The title shown for a sign whose title part is empty.</summary>
    public const string DefaultTitle = "Çevrimdışı Pazar";

    // Client sub ids.
    public const byte CG_SHOP_CREATE_NEW = 0, CG_SHOP_CHANGE_NAME = 1, CG_SHOP_FORCE_CLOSE = 2, CG_SHOP_REQUEST_SHOPLIST = 3, CG_SHOP_OPEN = 4,
        CG_SHOP_OPEN_OWNER = 5, CG_SHOP_BUY_ITEM = 6, CG_SHOP_ADD_ITEM = 7, CG_SHOP_REMOVE_ITEM = 8, CG_SHOP_EDIT_ITEM = 9, CG_SHOP_FILTER_REQUEST = 10,
        CG_SHOP_SAFEBOX_OPEN = 15, CG_SHOP_SAFEBOX_GET_ITEM = 16, CG_SHOP_SAFEBOX_GET_VALUTES = 17, CG_SHOP_SAFEBOX_CLOSE = 18, CG_CLOSE_BOARD = 25, CG_CLICK_ENTITY = 26;

    // Server sub ids.
    public const byte GC_SHOP_LIST = 0, GC_SHOP_OPEN = 1, GC_SHOP_OPEN_OWNER = 2, GC_SHOP_OPEN_OWNER_NO_SHOP = 3, GC_SHOP_CLOSE = 4, GC_SHOP_BUY_ITEM_FROM_SEARCH = 5,
        GC_OFFER_LIST = 6, GC_SHOP_FILTER_RESULT = 7, GC_SHOP_SAFEBOX_REFRESH = 8, GC_INSERT_SHOP_ENTITY = 13, GC_REMOVE_SHOP_ENTITY = 14;

    // ---- The text field --------------------------------------------------------------------

    /// <summary>One byte per 16-bit unit: ASCII as itself, the twelve Turkish letters by code page, anything else "?"; at most width − 1 units, zero-padded.</summary>
    public static void WriteFixedString(PacketWriter w, string? text, int width)
    {
        var field = w.Reserve(width);
        field.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var n = Math.Min(text.Length, width - 1);
        for (var i = 0; i < n; i++) field[i] = ToByte(text[i]);
    }

    /// <summary>Reads a field of <paramref name="width"/> bytes up to its first zero; bytes outside the Turkish twelve keep their own code points.</summary>
    public static string ReadFixedString(PacketReader r, int width) => Decode(r.ReadSpan(width));

    internal static string Decode(ReadOnlySpan<byte> field)
    {
        var end = field.IndexOf((byte)0);
        if (end < 0) end = field.Length;
        Span<char> chars = stackalloc char[end];
        for (var i = 0; i < end; i++) chars[i] = ToChar(field[i]);
        return new string(chars.Trim());
    }

    public static byte ToByte(char c) => c switch
    {
        < (char)128 => (byte)c,
        'Ç' => 0xC7, 'Ö' => 0xD6, 'Ü' => 0xDC, 'ç' => 0xE7, 'ö' => 0xF6, 'ü' => 0xFC,
        'Ğ' => 0xD0, 'ğ' => 0xF0, 'İ' => 0xDD, 'ı' => 0xFD, 'Ş' => 0xDE, 'ş' => 0xFE,
        _ => (byte)'?',
    };

    public static char ToChar(byte b) => b switch
    {
        0xC7 => 'Ç', 0xD0 => 'Ğ', 0xD6 => 'Ö', 0xDC => 'Ü', 0xDD => 'İ', 0xDE => 'Ş',
        0xE7 => 'ç', 0xF0 => 'ğ', 0xF6 => 'ö', 0xFC => 'ü', 0xFD => 'ı', 0xFE => 'ş',
        _ => (char)b,
    };

    /// <summary>Splits "owner@title" at the first at sign; no at sign: the whole text is the title; an empty title reads "Çevrimdışı Pazar".</summary>
    public static (string Owner, string Title) ParseShopSign(string? raw)
    {
        var text = (raw ?? "").Trim();
        var at = text.IndexOf('@');
        var (owner, title) = at < 0 ? ("", text) : (text[..at].Trim(), text[(at + 1)..].Trim());
        return (owner, title.Length == 0 ? DefaultTitle : title);
    }

    // ---- Records ---------------------------------------------------------------------------

    public static OfflineShopInfoData ReadShopInfo(PacketReader r)
    {
        var owner = r.ReadUInt32();
        var minutes = r.ReadUInt32();
        var raw = ReadFixedString(r, OFFLINE_SHOP_NAME_MAX_LEN);
        return new OfflineShopInfoData { OwnerId = owner, DurationMinutes = minutes, RawName = raw, DisplayTitle = ParseShopSign(raw).Title, ItemCount = r.ReadUInt32() };
    }

    public static OfflineShopItemData ReadItemInfo(PacketReader r)
    {
        var owner = r.ReadUInt32();
        var id = r.ReadUInt32();
        var price = r.ReadInt64();
        return ReadItemInfoEx(r, owner, id, price);
    }

    /// <summary>The 57-byte item body; owner, id and price come from the caller.</summary>
    public static OfflineShopItemData ReadItemInfoEx(PacketReader r, uint owner, uint itemId, long price)
    {
        var item = new OfflineShopItemData { OwnerId = owner, ItemId = itemId, PriceYang = price, Vnum = r.ReadUInt32(), Count = r.ReadUInt32() };
        for (var i = 0; i < ITEM_SOCKET_MAX_NUM; i++) item.Sockets[i] = r.ReadInt32();
        for (var i = 0; i < ITEM_ATTRIBUTE_MAX_NUM; i++) item.Attrs[i] = TPlayerItemAttribute.Read(r);
        item.ExpirationType = r.ReadInt32();
        return item;
    }

    public static ShopEntityRecord ReadShopEntity(PacketReader r)
    {
        var vid = r.ReadUInt32();
        var raw = ReadFixedString(r, OFFLINE_SHOP_NAME_MAX_LEN);
        var (owner, title) = ParseShopSign(raw);
        return new ShopEntityRecord(vid, raw, owner, title, r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
    }

    /// <summary>Reads up to <paramref name="count"/> records, stopping before a record the bytes no longer hold whole.</summary>
    public static void ReadList<T>(PacketReader r, uint count, int recordSize, Func<PacketReader, T> read, List<T> into)
    {
        for (uint i = 0; i < count && r.Remaining >= recordSize; i++) into.Add(read(r));
    }

    // ---- Client messages -------------------------------------------------------------------

    /// <summary>The whole 119 packet: header, the length counting these four bytes, the sub id and the body.</summary>
    public static byte[] Frame(byte sub, Action<PacketWriter>? body)
    {
        var w = new PacketWriter(64);
        w.WriteByte((byte)PacketHeaders.HEADER_CG_NEW_OFFLINESHOP);
        w.WriteUInt16(0);
        w.WriteByte(sub);
        body?.Invoke(w);
        var bytes = w.ToArray();
        if (bytes.Length > ushort.MaxValue) throw new InvalidOperationException("An offline-shop message outgrew its 16-bit length.");
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(1), (ushort)bytes.Length);
        return bytes;
    }

    public static Action<PacketWriter> CreateBody(string name, uint minutes, IReadOnlyList<(byte Window, ushort Cell, long Price)> items) => w =>
    {
        w.WriteUInt32(0);
        w.WriteUInt32(minutes);
        WriteFixedString(w, name.Trim(), OFFLINE_SHOP_NAME_MAX_LEN);
        w.WriteUInt32((uint)items.Count);
        foreach (var (window, cell, price) in items)
        {
            w.WriteByte(window);
            w.WriteUInt16(cell);
            w.WriteInt64(price);
        }
    };

    public static Action<PacketWriter> FilterBody(string? query, byte type, byte subType, long minPrice, long maxPrice) => w =>
    {
        w.WriteByte(type);
        w.WriteByte(subType);
        WriteFixedString(w, query, ITEM_NAME_MAX_LEN);
        w.WriteInt64(Math.Max(0, minPrice));
        w.WriteInt64(Math.Max(0, maxPrice));
        w.WriteInt32(0);
        w.WriteInt32(0);
        w.WriteUInt32(0);
        for (var i = 0; i < ITEM_ATTRIBUTE_NORM_NUM; i++) { w.WriteByte(0); w.WriteInt16(0); }
    };
}

/// <summary>One offline shop as a shop info record gives it.</summary>
public sealed class OfflineShopInfoData
{
    public uint OwnerId;
    public uint DurationMinutes;
    public string RawName = "";
    public string DisplayTitle = "";
    public uint ItemCount;
}

/// <summary>One listed (or kept) item; a new one holds six zero sockets and seven empty bonuses.</summary>
public sealed class OfflineShopItemData
{
    public uint OwnerId;
    public uint ItemId;
    public long PriceYang;
    public uint Vnum;
    public uint Count;
    public int[] Sockets = new int[OfflineShopWire.ITEM_SOCKET_MAX_NUM];
    public TPlayerItemAttribute[] Attrs = new TPlayerItemAttribute[OfflineShopWire.ITEM_ATTRIBUTE_MAX_NUM];
    public int ExpirationType;
}

/// <summary>The shop safebox: the takings and the items waiting for the owner.</summary>
public sealed class OfflineShopSafeboxData
{
    public long Yang;
    public List<OfflineShopItemData> Items { get; } = new();
}

/// <summary>One booth in the world: its VID, the sign whole and split, its look and its place.</summary>
public readonly record struct ShopEntityRecord(uint Vid, string RawName, string OwnerName, string DisplayTitle, int ShopType, int ServerX, int ServerY, int ServerZ);
