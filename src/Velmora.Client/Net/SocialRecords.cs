/*
 * Lays out chat, whisper, party, guild, exchange, script and quest messages byte by byte. The
 * TPacketCG structs append a packet, header byte first, to a PacketWriter; the TPacketGC structs
 * are built from a PacketReader whose payload lacks that byte, so the header is passed in where
 * the record keeps it. Nothing on the wire names a field: the order of the write and read
 * statements is the format, and moving one shifts what follows. TextFit bounds the two client
 * texts that carry a 16-bit size.
 */
namespace Velmora.Client.Net;

/// <summary>A chat line (variable size: header, size, type, text, NUL).</summary>
public struct TPacketCGChat : IPacket
{
    // The size field is 16 bits; a longer line would corrupt the stream, so it is cut to fit.
    public const int MaxMessageBytes = ushort.MaxValue - 5;

    /// <summary>
    /// Written as given, so the caller has to set it; a default struct would send header 0.
    /// </summary>
    public byte header;
    public byte type;
    public string? message;

    public readonly void Write(PacketWriter w)
    {
        var text = TextFit.Fit(message, MaxMessageBytes);
        w.WriteByte(header);
        // The size counts the whole packet: header 1, size 2, type 1 and the closing zero 1, plus
        // the text. "Hi" gives 7, and a null message gives 5.
        w.WriteUInt16((ushort)(text.Length + 5));
        w.WriteByte(type);
        // Reserves one byte per UTF-16 unit, the same count the size field was computed from; the
        // two must stay equal or the receiver would lose its place in the stream.
        OrvaneEncoding.Encode(text, w.Reserve(text.Length));
        w.WriteByte(0);
    }
}

public struct TPacketCGWhisper : IPacket
{
    /// <summary>
    /// 29 is the fixed part: header 1, size 2, name 25 and closing zero 1. The longest message
    /// therefore brings the size to exactly 65535.
    /// </summary>
    public const int MaxMessageBytes = ushort.MaxValue - 29;

    public string? nameTo;
    public string? message;

    public readonly void Write(PacketWriter w)
    {
        var text = TextFit.Fit(message, MaxMessageBytes);
        w.WriteByte((byte)PacketHeaders.HEADER_CG_WHISPER);
        w.WriteUInt16((ushort)(text.Length + 29));
        // The field takes 25 bytes whatever the name's length; at most 24 are text, and a null
        // name is all zeros.
        w.WriteFixedString(nameTo, 25);
        OrvaneEncoding.Encode(text, w.Reserve(text.Length));
        w.WriteByte(0);
    }
}

public struct TPacketCGMessengerName : IPacket
{
    public const byte Header = 67;

    public byte action;
    public string? name;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(Header);
        w.WriteByte(action);
        // This name field is one byte narrower than the whisper's, so 23 bytes of text fit. It is
        // written for any action, which keeps the packet at 26 bytes.
        w.WriteFixedString(name, 24);
    }
}

/// <summary>
/// One 14-byte layout for all sub-headers: arguments a sub-header has no use for are still written,
/// as whatever the fields hold.
/// </summary>
public struct TPacketCGExchange : IPacket
{
    public byte subHeader;
    public long arg1;
    public byte arg2;
    public byte posWindow;
    public ushort posCell;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_EXCHANGE);
        w.WriteByte(subHeader);
        w.WriteInt64(arg1);
        w.WriteByte(arg2);
        w.WriteByte(posWindow);
        w.WriteUInt16(posCell);
    }
}

public struct TPacketCGPartyInvite : IPacket
{
    public uint vid;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_PARTY_INVITE);
        w.WriteUInt32(vid);
    }
}

public struct TPacketCGPartyInviteAnswer : IPacket
{
    public uint leaderVid;
    public byte accept;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_PARTY_INVITE_ANSWER);
        w.WriteUInt32(leaderVid);
        w.WriteByte(accept);
    }
}

public struct TPacketCGPartyRemove : IPacket
{
    public uint pid;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_PARTY_REMOVE);
        w.WriteUInt32(pid);
    }
}

/// <summary>
/// Shares its header byte with TPacketCGGuildInviteAnswer; the second byte, 0 here and 11 there,
/// tells the two apart, and their lengths differ (6 and 7 bytes).
/// </summary>
public struct TPacketCGGuildAddMember : IPacket
{
    public const byte SubHeader = 0;

    public uint vid;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_GUILD);
        w.WriteByte(SubHeader);
        w.WriteUInt32(vid);
    }
}

public struct TPacketCGGuildInviteAnswer : IPacket
{
    public const byte SubHeader = 11;

    public uint guildId;
    public byte accept;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_GUILD);
        w.WriteByte(SubHeader);
        w.WriteUInt32(guildId);
        w.WriteByte(accept);
    }
}

public struct TPacketCGScriptAnswer : IPacket
{
    public byte answer;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_SCRIPT_ANSWER);
        w.WriteByte(answer);
    }
}

public struct TPacketCGScriptButton : IPacket
{
    public const byte Header = 66;

    public uint index;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(Header);
        w.WriteUInt32(index);
    }
}

/// <summary>The one client text in UTF-8: 65 bytes, at most 64 of text.</summary>
public struct TPacketCGQuestInputString : IPacket
{
    public const int FieldBytes = 65;

    public string? message;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_QUEST_INPUT_STRING);
        // If byte 64 falls inside a character, the whole character is dropped: 63 ASCII letters
        // followed by a two-byte letter send only the 63. The packet is 66 bytes in any case.
        w.WriteFixedUtf8(message, FieldBytes);
    }
}

public struct TPacketCGTarget : IPacket
{
    public byte header;
    public uint dwVID;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(header);
        w.WriteUInt32(dwVID);
    }
}

public struct TPacketCGOnClick : IPacket
{
    public byte header;
    public uint vid;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(header);
        w.WriteUInt32(vid);
    }
}

/// <summary>A hand-built packet sent as it stands; its first byte is its header.</summary>
public struct TPacketCGRawPacket : IPacket
{
    /// <summary>
    /// Holds the caller's array, not a copy, until Write copies its bytes into the writer.
    /// </summary>
    public byte[]? RawBytes;

    public readonly void Write(PacketWriter w)
    {
        // Null or empty writes nothing at all, not even a header. No size field is added or
        // checked, so the array must already be a complete packet.
        if (RawBytes is { Length: > 0 }) w.WriteBytes(RawBytes);
    }
}

/// <summary>
/// The text follows 9 bytes (header 1, size 2, type 1, id 4, empire 1), so Read gives it totalSize
/// - 9 bytes. An 11-byte payload has a total of 12 and a text field of 3; a total below 10 has no
/// text.
/// </summary>
public struct TPacketGCChat
{
    public byte header;
    /// <summary>
    /// Kept for information only: Read takes the text's length from totalSize, not from this field.
    /// </summary>
    public ushort size;
    public byte type;
    public uint id;
    public byte bEmpire;
    public string szText;

    /// <param name="totalSize">Payload length plus the header byte.</param>
    public static TPacketGCChat Read(byte header, PacketReader r, int totalSize) => new()
    {
        header = header,
        size = r.ReadUInt16(),
        type = r.ReadByte(),
        id = r.ReadUInt32(),
        bEmpire = r.ReadByte(),
        szText = totalSize < 10 ? string.Empty : r.ReadFixedString(totalSize - 9),
    };
}

/// <summary>
/// 29 bytes come before the message: header 1, size 2, type 1 and name 25. With a total below 30
/// the message is empty, and a payload ending inside the name yields a shortened name rather than
/// an exception.
/// </summary>
public struct TPacketGCWhisper
{
    public byte header;
    public ushort wSize;
    public byte bType;
    public string szNameFrom;
    public string message;

    /// <param name="totalSize">Payload length plus the header byte.</param>
    public static TPacketGCWhisper Read(byte header, PacketReader r, int totalSize) => new()
    {
        header = header,
        wSize = r.ReadUInt16(),
        bType = r.ReadByte(),
        szNameFrom = r.ReadFixedString(25),
        message = totalSize < 30 ? string.Empty : r.ReadFixedString(totalSize - 29),
    };
}

/// <summary>An NPC or quest dialog script.</summary>
public struct TPacketGCScript
{
    public byte skin;
    public string scriptText;

    /// <summary>
    /// The first five bytes must be present or the reader throws; the text itself may fall short.
    /// </summary>
    public static TPacketGCScript Read(PacketReader r)
    {
        r.ReadUInt16(); // total size, already used by the framing
        var skin = r.ReadByte();
        var sourceLength = r.ReadUInt16();
        // The stated length is only an upper limit: if it runs past the payload, the text is what
        // remains.
        var text = r.ReadAtMost(sourceLength);
        return new TPacketGCScript { skin = skin, scriptText = DecodeTurkishCp1254(text).TrimEnd('\0') };
    }

    /// <summary>
    /// Indexed by the byte value, so it needs all 256 entries; built once and only read afterwards.
    /// </summary>
    private static readonly char[] TurkishHigh = BuildTurkishHigh();

    private static char[] BuildTurkishHigh()
    {
        var map = new char[256];
        for (var i = 0; i < 256; i++) map[i] = (char)i;
        // The loop has already put Ç, Ö, Ü and their small forms in place, since their code points
        // equal their bytes. The other six entries change the result: 208 would otherwise decode
        // as Ð instead of Ğ.
        map[199] = 'Ç'; map[208] = 'Ğ'; map[214] = 'Ö'; map[220] = 'Ü'; map[221] = 'İ'; map[222] = 'Ş';
        map[231] = 'ç'; map[240] = 'ğ'; map[246] = 'ö'; map[252] = 'ü'; map[253] = 'ı'; map[254] = 'ş';
        return map;
    }

    /// <summary>
    /// The script text's own decoding: only the twelve Turkish letters differ from the byte value,
    /// and the text ends at the first zero byte.
    /// </summary>
    public static string DecodeTurkishCp1254(byte[]? bytes) => bytes == null ? string.Empty : DecodeTurkishCp1254(bytes.AsSpan());

    public static string DecodeTurkishCp1254(ReadOnlySpan<byte> bytes)
    {
        // Cutting comes before the buffer is sized, so one byte gives exactly one character: 65,
        // 253, 0, 66 decodes to "Aı".
        var zero = bytes.IndexOf((byte)0);
        if (zero >= 0) bytes = bytes[..zero];
        if (bytes.IsEmpty) return string.Empty;
        // The script's 16-bit length allows up to 65535 characters, so only short texts use the
        // stack; longer ones go to the heap to keep stack use bounded.
        var chars = bytes.Length <= 512 ? stackalloc char[bytes.Length] : new char[bytes.Length];
        for (var i = 0; i < bytes.Length; i++) chars[i] = TurkishHigh[bytes[i]];
        return new string(chars);
    }
}

public struct TPacketGCExchange
{
    public byte header;
    public byte subHeader;
    public byte isMe;
    public long arg1;
    public TItemPos arg2;
    public uint arg3;
    public int[] alSockets;
    public TPlayerItemAttribute[] aAttr;

    /// <summary>
    /// The initialiser runs in written order, which is the wire order, so its lines must not be
    /// sorted. The layout does not depend on subHeader.
    /// </summary>
    public static TPacketGCExchange Read(byte header, PacketReader r) => new()
    {
        header = header,
        subHeader = r.ReadByte(),
        isMe = r.ReadByte(),
        arg1 = r.ReadInt64(),
        arg2 = TItemPos.Read(r),
        arg3 = r.ReadUInt32(),
        alSockets = ItemWire.ReadSockets(r),
        aAttr = TPlayerItemAttribute.ReadItemAttributes(r),
    };
}

public struct TPacketGCPartyInvite
{
    public byte header;
    public uint leaderVid;

    public static TPacketGCPartyInvite Read(byte header, PacketReader r) => new() { header = header, leaderVid = r.ReadUInt32() };
}

public struct TPacketGCPartyAdd
{
    public byte header;
    public uint pid;
    public string name;

    public static TPacketGCPartyAdd Read(byte header, PacketReader r) => new() { header = header, pid = r.ReadUInt32(), name = r.ReadFixedString(25) };
}

public struct TPacketGCPartyUpdate
{
    public byte header;
    public uint pid;
    public byte role;
    public byte percentHp;
    public short[] affects;

    /// <summary>
    /// Reads 4 + 1 + 1 + 7 × 2 = 20 bytes, the payload size the framer uses for header 79. Changing
    /// the number of affects means changing that size too.
    /// </summary>
    public static TPacketGCPartyUpdate Read(byte header, PacketReader r)
    {
        var p = new TPacketGCPartyUpdate { header = header, pid = r.ReadUInt32(), role = r.ReadByte(), percentHp = r.ReadByte(), affects = new short[7] };
        for (var i = 0; i < 7; i++) p.affects[i] = r.ReadInt16();
        return p;
    }
}

public struct TPacketGCPartyRemove
{
    public byte header;
    public uint pid;

    public static TPacketGCPartyRemove Read(byte header, PacketReader r) => new() { header = header, pid = r.ReadUInt32() };
}

/// <summary>A quest's state; only the fields named by <see cref="bFlag"/> are on the wire.</summary>
public struct TPacketGCQuestInfo
{
    public const byte FlagIsBegin = 0x01;
    public const byte FlagTitle = 0x02;
    public const byte FlagClockName = 0x04;
    public const byte FlagClockValue = 0x08;
    public const byte FlagCounterName = 0x10;
    public const byte FlagCounterValue = 0x20;
    public const byte FlagIconFileName = 0x40;

    public byte header;
    /// <summary>
    /// The framer overwrites the server's value with the length it read plus the header byte, so
    /// this agrees with the payload.
    /// </summary>
    public ushort wSize;
    public ushort wIndex;
    /// <summary>
    /// Absent fields are left empty or 0, so only this flag tells a missing counter from one whose
    /// value is 0.
    /// </summary>
    public byte bFlag;
    public byte isBegin;
    public string szTitle;
    public string szClockName;
    public int iClockValue;
    public string szCounterName;
    public int iCounterValue;
    public string szIconFileName;

    public static TPacketGCQuestInfo Read(byte header, PacketReader r)
    {
        var p = new TPacketGCQuestInfo
        {
            header = header,
            wSize = r.ReadUInt16(),
            wIndex = r.ReadUInt16(),
            bFlag = r.ReadByte(),
            szTitle = string.Empty,
            szClockName = string.Empty,
            szCounterName = string.Empty,
            szIconFileName = string.Empty,
        };
        // Fields follow from the lowest bit to the highest, and their widths must match
        // QuestInfoExtras in PacketFramer, which sizes the payload from the same flag. Flag 0x0A
        // means title and clock value: 5 + 31 + 4 = 40 payload bytes.
        var f = p.bFlag;
        if ((f & FlagIsBegin) != 0) p.isBegin = r.ReadByte();
        if ((f & FlagTitle) != 0) p.szTitle = r.ReadFixedString(31);
        if ((f & FlagClockName) != 0) p.szClockName = r.ReadFixedString(17);
        if ((f & FlagClockValue) != 0) p.iClockValue = r.ReadInt32();
        if ((f & FlagCounterName) != 0) p.szCounterName = r.ReadFixedString(17);
        if ((f & FlagCounterValue) != 0) p.iCounterValue = r.ReadInt32();
        if ((f & FlagIconFileName) != 0) p.szIconFileName = r.ReadFixedString(25);
        return p;
    }
}

internal static class TextFit
{
    /// <summary>The text cut to at most <paramref name="maxBytes"/> code-page bytes (one per UTF-16 unit).</summary>
    public static ReadOnlySpan<char> Fit(string? text, int maxBytes)
    {
        if (string.IsNullOrEmpty(text)) return ReadOnlySpan<char>.Empty;
        // The result is a view of the string, not a copy. With the chat limit of 65530, a line of
        // 70000 characters loses its last 4470.
        return text.Length <= maxBytes ? text.AsSpan() : text.AsSpan(0, maxBytes);
    }
}
