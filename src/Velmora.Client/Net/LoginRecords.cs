/*
 * Lays out the messages that take a connection from handshake and login through character
 * selection into the game, along with the wire helpers that the item records use too. Sent records
 * implement IPacket and write their header before their fields; received ones have a static Read
 * that gets the already consumed header as an argument. TPacketCGHandshake does both, since the
 * server's message and the answer share a layout. Text occupies fixed widths, so sizes do not
 * depend on content. TSimplePlayer is the block shared by the login and character-creation
 * replies, and WireHelpers writes the client key for both login records.
 */
namespace Velmora.Client.Net;

/// <summary>One character slot of the account (65 bytes, no header).</summary>
public struct TSimplePlayer
{
    /// <summary>
    /// The sum of what Read consumes: 4 + 25 for id and name, 2 for job and level, 4 for minutes, 4
    /// single bytes, 9 from wMainPart to wSashPart, 4 in bDummy, 12 for x, y and lAddr, 2 for wPort
    /// and 1 for skillGroup. Change it together with Read.
    /// </summary>
    public const int WireSize = 65;

    public uint dwID;
    public string szName;
    public byte byJob;
    public byte byLevel;
    public uint dwPlayMinutes;
    public byte byST;
    public byte byHT;
    public byte byDX;
    public byte byIQ;
    public ushort wMainPart;
    public byte bChangeName;
    public ushort wHairPart;
    public ushort wSashPart;
    /// <summary>
    /// These four bytes must be consumed even if nobody looks at them; otherwise x and the fields
    /// after it would be read four bytes early.
    /// </summary>
    public byte[] bDummy;
    public int x;
    public int y;
    public int lAddr;
    public ushort wPort;
    public byte skillGroup;

    /// <summary>
    /// Does not read a header, so it can be called repeatedly inside a larger packet. A wrong width
    /// here would also misplace the following slots.
    /// </summary>
    public static TSimplePlayer Read(PacketReader r) => new()
    {
        dwID = r.ReadUInt32(),
        szName = r.ReadFixedString(25),
        byJob = r.ReadByte(),
        byLevel = r.ReadByte(),
        dwPlayMinutes = r.ReadUInt32(),
        byST = r.ReadByte(),
        byHT = r.ReadByte(),
        byDX = r.ReadByte(),
        byIQ = r.ReadByte(),
        wMainPart = r.ReadUInt16(),
        bChangeName = r.ReadByte(),
        wHairPart = r.ReadUInt16(),
        wSashPart = r.ReadUInt16(),
        bDummy = r.ReadBytes(4),
        x = r.ReadInt32(),
        y = r.ReadInt32(),
        lAddr = r.ReadInt32(),
        wPort = r.ReadUInt16(),
        skillGroup = r.ReadByte(),
    };
}

/// <summary>The server's time handshake and the client's answer (255 in the handshake phase, 252 later).</summary>
public struct TPacketCGHandshake : IPacket
{
    public byte bHeader;
    public uint dwHandshake;
    public uint dwTime;
    public int lDelta;

    /// <summary>
    /// Writes 13 bytes. SendPacket adds a sequence byte under header 252 but not under 255, so with
    /// sequence bytes on, the same record goes out as 14 or 13 bytes.
    /// </summary>
    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(bHeader);
        w.WriteUInt32(dwHandshake);
        w.WriteUInt32(dwTime);
        w.WriteInt32(lDelta);
    }

    /// <summary>Reads the server's handshake (header 255).</summary>
    public static TPacketCGHandshake Read(byte header, PacketReader r) => new()
    {
        bHeader = header,
        dwHandshake = r.ReadUInt32(),
        dwTime = r.ReadUInt32(),
        lDelta = r.ReadInt32(),
    };
}

public struct TPacketCGPong : IPacket
{
    public byte bHeader;
    /// <summary>
    /// The whole packet is its header, so bHeader must be set before sending.
    /// </summary>
    public readonly void Write(PacketWriter w) => w.WriteByte(bHeader);
}

/// <summary>Credentials for the authentication server.</summary>
public struct TPacketCGLogin3 : IPacket
{
    public const string DefaultHardwareInfo = "TARNO_MOBILE_CLIENT";

    public byte header;
    public string? login;
    public string? passwd;
    public uint[]? adwClientKey;
    public string? cHWInfo;

    /// <summary>
    /// Always 1 + 31 + 17 + 16 + 256 = 321 bytes. The default hardware text replaces only a null
    /// cHWInfo.
    /// </summary>
    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(header);
        w.WriteFixedString(login, 31);
        w.WriteFixedString(passwd, 17);
        WireHelpers.WriteClientKey(w, adwClientKey);
        w.WriteFixedString(cHWInfo ?? DefaultHardwareInfo, 256);
    }
}

/// <summary>Game server login with the key from the authentication server.</summary>
public struct TPacketCGLogin2 : IPacket
{
    public byte header;
    public string? login;
    public uint dwLoginKey;
    public uint[]? adwClientKey;

    /// <summary>
    /// Carries the login key where TPacketCGLogin3 has a password: 1 + 31 + 4 + 16 = 52 bytes.
    /// dwLoginKey is the value that TPacketGCAuthSuccess delivers, and the client key follows in
    /// the same four-word form.
    /// </summary>
    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(header);
        w.WriteFixedString(login, 31);
        w.WriteUInt32(dwLoginKey);
        WireHelpers.WriteClientKey(w, adwClientKey);
    }
}

public struct TPacketCGPlayerSelect : IPacket
{
    public byte header;
    public byte index;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(header);
        w.WriteByte(index);
    }
}

public struct TPacketCGPlayerCreate : IPacket
{
    public byte header;
    public byte index;
    public string? name;
    public ushort job;
    public byte shape;
    public byte Con;
    public byte Int;
    public byte Str;
    public byte Dex;

    /// <summary>
    /// The four stat bytes go out as Con, Int, Str, Dex, which is not the order in which
    /// TSimplePlayer reads its own four. The job takes two bytes here but one there. Total: 34
    /// bytes.
    /// </summary>
    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(header);
        w.WriteByte(index);
        w.WriteFixedString(name, 25);
        w.WriteUInt16(job);
        w.WriteByte(shape);
        w.WriteByte(Con);
        w.WriteByte(Int);
        w.WriteByte(Str);
        w.WriteByte(Dex);
    }
}

public struct TPacketCGPlayerDelete : IPacket
{
    public byte header;
    public byte index;
    /// <summary>The account's deletion code; the sender puts the configured default in when the player gave none.</summary>
    public string? privateCode;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(header);
        w.WriteByte(index);
        // The code has a fixed field of 8 bytes, so the packet is 10 bytes long whatever its
        // length.
        w.WriteFixedString(privateCode, 8);
    }
}

public struct TPacketCGEmpire : IPacket
{
    public byte bHeader;
    public byte bEmpire;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(bHeader);
        w.WriteByte(bEmpire);
    }
}

public struct TPacketCGClientVersion : IPacket
{
    public const string DefaultFileName = "OrvaneDistribute.exe";
    public const string DefaultTimestamp = "5147946028";

    public byte header;
    public string? filename;
    public string? timestamp;

    /// <summary>
    /// Both texts fall back to their defaults separately, so setting only filename still sends the
    /// default timestamp. Total: 1 + 33 + 33 = 67 bytes.
    /// </summary>
    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(header);
        w.WriteFixedString(filename ?? DefaultFileName, 33);
        w.WriteFixedString(timestamp ?? DefaultTimestamp, 33);
    }
}

public struct TPacketCGEnterGame : IPacket
{
    public byte header;
    public readonly void Write(PacketWriter w) => w.WriteByte(header);
}

public struct TPacketGCPhase
{
    public byte header;
    public byte bPhase;

    /// <summary>
    /// An unchecked cast: a byte with no named phase gives an unnamed enum value instead of an
    /// exception, so a switch over it needs a default branch.
    /// </summary>
    public readonly NetworkPhase Phase => (NetworkPhase)bPhase;

    public static TPacketGCPhase Read(byte header, PacketReader r) => new() { header = header, bPhase = r.ReadByte() };
}

/// <summary>The account's four character slots (headers 6 and 32, same layout).</summary>
public struct TPacketGCLoginSuccess
{
    public byte header;
    public TSimplePlayer[] players;
    public uint[] guildId;
    public string[] guildName;
    public uint handle;
    public uint randomKey;

    /// <summary>
    /// The data comes in blocks rather than per character: 4 × 65 = 260 bytes of players, 16 of
    /// guild ids, 52 of guild names, then two uints, 336 in all. Index i in the three arrays means
    /// the same slot.
    /// </summary>
    public static TPacketGCLoginSuccess Read(byte header, PacketReader r)
    {
        var p = new TPacketGCLoginSuccess
        {
            header = header,
            players = new TSimplePlayer[4],
            guildId = new uint[4],
            guildName = new string[4],
        };
        // The loops cannot be merged: the first guild id follows the fourth player, not the first.
        for (var i = 0; i < 4; i++) p.players[i] = TSimplePlayer.Read(r);
        for (var i = 0; i < 4; i++) p.guildId[i] = r.ReadUInt32();
        for (var i = 0; i < 4; i++) p.guildName[i] = r.ReadFixedString(13);
        p.handle = r.ReadUInt32();
        p.randomKey = r.ReadUInt32();
        return p;
    }
}

public struct TPacketGCLoginFailure
{
    public byte header;
    public string szStatus;

    /// <summary>
    /// The status is text in a 9-byte field, not a numeric code.
    /// </summary>
    public static TPacketGCLoginFailure Read(byte header, PacketReader r) => new() { header = header, szStatus = r.ReadFixedString(9) };
}

public struct TPacketGCAuthSuccess
{
    public byte header;
    public uint dwLoginKey;
    public byte bResult;

    public static TPacketGCAuthSuccess Read(byte header, PacketReader r) => new() { header = header, dwLoginKey = r.ReadUInt32(), bResult = r.ReadByte() };
}

public struct TPacketGCEmpire
{
    public byte header;
    public byte bEmpire;

    public static TPacketGCEmpire Read(byte header, PacketReader r) => new() { header = header, bEmpire = r.ReadByte() };
}

public struct TPacketGCPlayerCreateSuccess
{
    public byte header;
    public byte bAccountCharacterIndex;
    public TSimplePlayer player;

    /// <summary>
    /// The slot index precedes the same 65-byte block that the login reply uses, giving a 66-byte
    /// payload.
    /// </summary>
    public static TPacketGCPlayerCreateSuccess Read(byte header, PacketReader r) => new()
    {
        header = header,
        bAccountCharacterIndex = r.ReadByte(),
        player = TSimplePlayer.Read(r),
    };
}

public struct TPacketGCCreateFailure
{
    public byte header;
    public byte bType;

    public static TPacketGCCreateFailure Read(byte header, PacketReader r) => new() { header = header, bType = r.ReadByte() };
}

public struct TPacketGCChannel
{
    public byte header;
    public byte channel;

    public static TPacketGCChannel Read(byte header, PacketReader r) => new() { header = header, channel = r.ReadByte() };
}

public struct TPacketGCTime
{
    public byte header;
    public uint time;

    public static TPacketGCTime Read(byte header, PacketReader r) => new() { header = header, time = r.ReadUInt32() };
}

internal static class WireHelpers
{
    /// <summary>Four key words; a missing array or element is written as 0.</summary>
    public static void WriteClientKey(PacketWriter w, uint[]? key)
    {
        // Writes exactly 16 bytes: a key of { 5, 6 } goes out as 5, 6, 0, 0, and words after the
        // fourth are dropped. The login records thus keep their size for any key.
        for (var i = 0; i < 4; i++)
            w.WriteUInt32(key != null && i < key.Length ? key[i] : 0u);
    }

    /// <summary>
    /// Reads count × 4 bytes into a new array. The count comes from the caller, not from the wire;
    /// 0 gives an empty array and consumes nothing.
    /// </summary>
    public static int[] ReadInt32s(PacketReader r, int count)
    {
        var a = new int[count];
        for (var i = 0; i < count; i++) a[i] = r.ReadInt32();
        return a;
    }

    public static uint[] ReadUInt32s(PacketReader r, int count)
    {
        var a = new uint[count];
        for (var i = 0; i < count; i++) a[i] = r.ReadUInt32();
        return a;
    }

    /// <summary>
    /// Advances by 2 bytes per element instead of 4, so the choice of helper decides where the next
    /// field starts.
    /// </summary>
    public static ushort[] ReadUInt16s(PacketReader r, int count)
    {
        var a = new ushort[count];
        for (var i = 0; i < count; i++) a[i] = r.ReadUInt16();
        return a;
    }
}
