/*
 * Turns world packets into bytes and back: the CG structs write themselves through a PacketWriter
 * with a header byte in front, and the GC structs are filled from a PacketReader by static Read
 * methods. A Read method that takes a header stores it and reads on from the byte after it, so the
 * caller must have consumed that byte first. The order and width of the calls are the wire layout,
 * and object initializers run top to bottom, so moving one assignment shifts the meaning of what
 * follows. Tables and lists are bounded by a size field, the bytes left, or both.
 */
namespace Velmora.Client.Net;

/// <summary>
/// Takes 16 bytes on the wire: four single bytes, two 32-bit coordinates and the 32-bit time. The
/// header comes from the field, so the caller must set it; a struct left at its default writes 0
/// there.
/// </summary>
public struct TPacketCGMove : IPacket
{
    public byte bHeader;
    public byte bFunc;
    public byte bArg;
    public byte bRot;
    public int lX;
    public int lY;
    public uint dwTime;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(bHeader);
        w.WriteByte(bFunc);
        w.WriteByte(bArg);
        w.WriteByte(bRot);
        w.WriteInt32(lX);
        w.WriteInt32(lY);
        w.WriteUInt32(dwTime);
    }
}

/// <summary>
/// One 12-byte element of the packet below. It has no header or Write of its own because the
/// containing packet writes its three fields in this order.
/// </summary>
public struct TPacketCGSyncPositionElementWire
{
    public uint dwVID;
    public int lX;
    public int lY;
}

/// <summary>Pushed positions of entities the client moved (at most 16 a packet).</summary>
public struct TPacketCGSyncPosition : IPacket
{
    public const int MaxElements = 16;

    public IReadOnlyList<TPacketCGSyncPositionElementWire>? Elements;

    public readonly void Write(PacketWriter w)
    {
        // A null list counts as empty, and elements past the sixteenth are left out rather than
        // put in a second packet. Since count is then 0 for a null list, the loop body can index
        // Elements without another test.
        var count = Math.Min(Elements?.Count ?? 0, MaxElements);
        w.WriteByte((byte)PacketHeaders.HEADER_CG_SYNC_POSITION);
        // The size covers the whole packet: 3 bytes for the header and this 16-bit field, plus 12
        // for each element. Two elements give 27, none gives 3 and the cap of sixteen gives 195,
        // so the cast cannot overflow.
        w.WriteUInt16((ushort)(count * 12 + 3));
        for (var i = 0; i < count; i++)
        {
            var e = Elements![i];
            w.WriteUInt32(e.dwVID);
            w.WriteInt32(e.lX);
            w.WriteInt32(e.lY);
        }
    }
}

/// <summary>
/// Takes 8 bytes: header, type, the 32-bit target and the two trailing bytes. As with the move
/// packet, the caller supplies the header through bHeader.
/// </summary>
public struct TPacketCGAttack : IPacket
{
    public byte bHeader;
    public byte bType;
    public uint dwVID;
    public byte bCRCMagicCubeProcPiece;
    public byte bCRCMagicCubeFilePiece;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte(bHeader);
        w.WriteByte(bType);
        w.WriteUInt32(dwVID);
        w.WriteByte(bCRCMagicCubeProcPiece);
        w.WriteByte(bCRCMagicCubeFilePiece);
    }
}

/// <summary>
/// Takes 9 bytes. The header is a constant inside Write, so there is no header field for the caller
/// to set.
/// </summary>
public struct TPacketCGUseSkill : IPacket
{
    public uint dwVnum;
    public uint dwTargetVID;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_USE_SKILL);
        w.WriteUInt32(dwVnum);
        w.WriteUInt32(dwTargetVID);
    }
}

public struct TPacketCGFlyTargeting : IPacket
{
    public byte bHeader;
    public uint dwTargetVID;
    public int x;
    public int y;

    public readonly void Write(PacketWriter w)
    {
        // A zero bHeader means the caller did not choose one, and the plain fly-targeting header
        // is written. A non-zero value goes out unchanged, which lets another header share this
        // 13-byte layout.
        w.WriteByte(bHeader == 0 ? (byte)PacketHeaders.HEADER_CG_FLY_TARGETING : bHeader);
        w.WriteUInt32(dwTargetVID);
        w.WriteInt32(x);
        w.WriteInt32(y);
    }
}

public struct TPacketCGShoot : IPacket
{
    public byte bType;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_SHOOT);
        w.WriteByte(bType);
    }
}

public struct TPacketCGFishing : IPacket
{
    public byte dir;

    public readonly void Write(PacketWriter w)
    {
        w.WriteByte((byte)PacketHeaders.HEADER_CG_FISHING);
        w.WriteByte(dir);
    }
}

/// <summary>One affect of the local character (21 bytes).</summary>
public struct TPacketAffectElement
{
    public uint dwType;
    public byte bApplyOn;
    public int lApplyValue;
    public uint dwFlag;
    public int lDuration;
    public int lSPCost;

    /// <summary>
    /// Takes no header because an affect is nested in another packet: TPacketGCAffectAdd stores the
    /// header and then calls this for the 21 bytes that follow.
    /// </summary>
    public static TPacketAffectElement Read(PacketReader r) => new()
    {
        dwType = r.ReadUInt32(),
        bApplyOn = r.ReadByte(),
        lApplyValue = r.ReadInt32(),
        dwFlag = r.ReadUInt32(),
        lDuration = r.ReadInt32(),
        lSPCost = r.ReadInt32(),
    };
}

/// <summary>One skill's grade and level (6 bytes).</summary>
public struct TPlayerSkill
{
    /// <summary>
    /// Bounds both table formats in ReadSkillLevels, so the result has 255 entries whatever the
    /// payload length.
    /// </summary>
    public const int SkillCount = 255;

    public byte bMasterType;
    public byte bLevel;
    public uint tNextRead;

    public static TPlayerSkill Read(PacketReader r) => new()
    {
        bMasterType = r.ReadByte(),
        bLevel = r.ReadByte(),
        tNextRead = r.ReadUInt32(),
    };

    /// <summary>
    /// The skill table of a skill-level packet, indexed by skill number 0..254. Header 76 carries
    /// one 6-byte record per skill. The old header 72 has 255 bytes, exactly one per skill, so each
    /// byte is taken as that skill's level with grade 0 and no read time; reading its bytes as 6-byte
    /// records would give 42 skills their neighbours' bytes and drop the rest. A shorter payload fills
    /// what it holds and leaves later skills at zero.
    /// </summary>
    public static TPlayerSkill[] ReadSkillLevels(byte header, PacketReader r)
    {
        // The new array starts with zeroed records, which is what a skill keeps when the payload
        // ends before reaching it.
        var skills = new TPlayerSkill[SkillCount];
        if (header == (byte)PacketHeaders.HEADER_GC_SKILL_LEVEL_OLD)
        {
            // Writing through the array index changes the stored struct itself, so the grade and
            // read time keep their zeros while the level is set.
            for (var i = 0; i < SkillCount && r.Remaining >= 1; i++)
                skills[i].bLevel = r.ReadByte();
            return skills;
        }
        // A full table takes 255 * 6 = 1530 bytes. Asking for six bytes before each record stops
        // ahead of a cut one: 20 remaining bytes fill three skills and leave two bytes unread.
        for (var i = 0; i < SkillCount && r.Remaining >= 6; i++)
            skills[i] = Read(r);
        return skills;
    }
}

public struct TPacketGCSyncPositionElement
{
    public uint dwVID;
    public int lX;
    public int lY;

    public static TPacketGCSyncPositionElement Read(PacketReader r) => new() { dwVID = r.ReadUInt32(), lX = r.ReadInt32(), lY = r.ReadInt32() };

    /// <summary>
    /// The elements of a sync-position packet (header 5): (size − 3) / 12 of them, none when the
    /// size is below 15; never more than the payload holds.
    /// </summary>
    public static TPacketGCSyncPositionElement[] ReadAll(PacketReader r)
    {
        // The size is the first thing read, so the header must already be consumed. Unlike most
        // records here, the elements do not keep the header.
        var size = r.ReadUInt16();
        // The 3 bytes taken off are the header and the size field. A size of 27 gives two
        // elements; 40 gives 37 / 12 = 3, and the odd byte makes no element.
        var count = size < 15 ? 0 : (size - 3) / 12;
        // Remaining is taken after the size field, so it counts element bytes. If the size claims
        // three elements but 24 bytes are left, the array is made with two, and the loop needs no
        // further length test.
        count = Math.Min(count, r.Remaining / 12);
        var list = new TPacketGCSyncPositionElement[count];
        for (var i = 0; i < count; i++) list[i] = Read(r);
        return list;
    }
}

/// <summary>
/// The payload after the header is 34 bytes, ending in two 32-bit flag words. It has no name, level
/// or guild; those come with TPacketGCCharacterAdditionalInfo, which carries the same kind of
/// dwVID.
/// </summary>
public struct TPacketGCCharacterAdd
{
    public byte header;
    public uint dwVID;
    public float angle;
    public int x;
    public int y;
    public int z;
    public byte bType;
    public ushort wRaceNum;
    public byte bMovingSpeed;
    public byte bAttackSpeed;
    public byte bStateFlag;
    /// <summary>
    /// Filled by Read with two words; in a default struct the array is null, not empty.
    /// </summary>
    public uint[] dwAffectFlag;

    public static TPacketGCCharacterAdd Read(byte header, PacketReader r) => new()
    {
        header = header,
        dwVID = r.ReadUInt32(),
        angle = r.ReadSingle(),
        x = r.ReadInt32(),
        y = r.ReadInt32(),
        z = r.ReadInt32(),
        bType = r.ReadByte(),
        wRaceNum = r.ReadUInt16(),
        bMovingSpeed = r.ReadByte(),
        bAttackSpeed = r.ReadByte(),
        bStateFlag = r.ReadByte(),
        dwAffectFlag = WireHelpers.ReadUInt32s(r, 2),
    };
}

public struct TPacketGCCharacterDelete
{
    public byte header;
    public uint id;

    public static TPacketGCCharacterDelete Read(byte header, PacketReader r) => new() { header = header, id = r.ReadUInt32() };
}

/// <summary>Headers 19 and 24, same layout.</summary>
public struct TPacketGCCharacterUpdate
{
    public byte header;
    public uint dwVID;
    /// <summary>
    /// Six 16-bit parts, in the same form as in the additional-info record. A default struct holds
    /// null here.
    /// </summary>
    public ushort[] awPart;
    public byte bMovingSpeed;
    public byte bAttackSpeed;
    public byte bStateFlag;
    public uint[] dwAffectFlag;
    public uint dwGuildID;
    /// <summary>
    /// Here the alignment comes before the level, while the additional-info record has the level
    /// first. The two Read methods therefore cannot share their tail.
    /// </summary>
    public short sAlignment;
    public uint dwLevel;
    public byte bPKMode;
    public uint dwMountVnum;
    public byte bActivateSecurity;

    public static TPacketGCCharacterUpdate Read(byte header, PacketReader r) => new()
    {
        header = header,
        dwVID = r.ReadUInt32(),
        awPart = WireHelpers.ReadUInt16s(r, 6),
        bMovingSpeed = r.ReadByte(),
        bAttackSpeed = r.ReadByte(),
        bStateFlag = r.ReadByte(),
        dwAffectFlag = WireHelpers.ReadUInt32s(r, 2),
        dwGuildID = r.ReadUInt32(),
        sAlignment = r.ReadInt16(),
        dwLevel = r.ReadUInt32(),
        bPKMode = r.ReadByte(),
        dwMountVnum = r.ReadUInt32(),
        bActivateSecurity = r.ReadByte(),
    };
}

public struct TPacketGCCharacterAdditionalInfo
{
    public byte header;
    public uint dwVID;
    /// <summary>
    /// Occupies a fixed 25 bytes on the wire whatever the length of the text, so awPart starts at
    /// the same offset for short and long names.
    /// </summary>
    public string name;
    public ushort[] awPart;
    public byte bEmpire;
    public uint dwGuildID;
    public uint dwLevel;
    public short sAlignment;
    public byte bPKMode;
    public uint dwMountVnum;

    public static TPacketGCCharacterAdditionalInfo Read(byte header, PacketReader r) => new()
    {
        header = header,
        dwVID = r.ReadUInt32(),
        name = r.ReadFixedString(25),
        awPart = WireHelpers.ReadUInt16s(r, 6),
        bEmpire = r.ReadByte(),
        dwGuildID = r.ReadUInt32(),
        dwLevel = r.ReadUInt32(),
        sAlignment = r.ReadInt16(),
        bPKMode = r.ReadByte(),
        dwMountVnum = r.ReadUInt32(),
    };
}

/// <summary>
/// The three single bytes come before dwVID, unlike most records here, which start with the id.
/// Read takes 23 bytes after the header; compared with the client's move packet it adds the id of
/// the mover and a duration.
/// </summary>
public struct TPacketGCMove
{
    public byte header;
    public byte bFunc;
    public byte bArg;
    public byte bRot;
    public uint dwVID;
    public int lX;
    public int lY;
    public uint dwTime;
    public uint dwDuration;

    public static TPacketGCMove Read(byte header, PacketReader r) => new()
    {
        header = header,
        bFunc = r.ReadByte(),
        bArg = r.ReadByte(),
        bRot = r.ReadByte(),
        dwVID = r.ReadUInt32(),
        lX = r.ReadInt32(),
        lY = r.ReadInt32(),
        dwTime = r.ReadUInt32(),
        dwDuration = r.ReadUInt32(),
    };
}

/// <summary>
/// The type is last here but directly after the header in TPacketCGAttack, so the two layouts
/// cannot be exchanged.
/// </summary>
public struct TPacketGCAttack
{
    public byte header;
    public uint dwVID;
    public uint dwVictimVID;
    public byte bType;

    public static TPacketGCAttack Read(byte header, PacketReader r) => new() { header = header, dwVID = r.ReadUInt32(), dwVictimVID = r.ReadUInt32(), bType = r.ReadByte() };
}

public struct TPacketGCStun
{
    public byte header;
    public uint vid;

    public static TPacketGCStun Read(byte header, PacketReader r) => new() { header = header, vid = r.ReadUInt32() };
}

public struct TPacketGCDead
{
    public byte header;
    public uint vid;

    public static TPacketGCDead Read(byte header, PacketReader r) => new() { header = header, vid = r.ReadUInt32() };
}

/// <summary>
/// Read takes 13 bytes: the id, one percent byte, then two signed 32-bit hit-point values.
/// </summary>
public struct TPacketGCTarget
{
    public byte header;
    public uint dwVID;
    public byte bHPPercent;
    public int iMinHP;
    public int iMaxHP;

    public static TPacketGCTarget Read(byte header, PacketReader r) => new() { header = header, dwVID = r.ReadUInt32(), bHPPercent = r.ReadByte(), iMinHP = r.ReadInt32(), iMaxHP = r.ReadInt32() };
}

public struct TPacketGCWarp
{
    public byte header;
    public int lX;
    public int lY;
    /// <summary>
    /// Kept as the raw 32-bit value the reader returns; nothing here converts it to an address
    /// object or changes its byte order.
    /// </summary>
    public int lAddr;
    public ushort wPort;

    public static TPacketGCWarp Read(byte header, PacketReader r) => new() { header = header, lX = r.ReadInt32(), lY = r.ReadInt32(), lAddr = r.ReadInt32(), wPort = r.ReadUInt16() };
}

public struct TPacketGCOwnership
{
    public byte header;
    public uint dwOwnerVID;
    public uint dwVictimVID;

    public static TPacketGCOwnership Read(byte header, PacketReader r) => new() { header = header, dwOwnerVID = r.ReadUInt32(), dwVictimVID = r.ReadUInt32() };
}

public struct TPacketGCMotion
{
    public byte header;
    public uint vid;
    public uint victim_vid;
    public ushort motion;

    public static TPacketGCMotion Read(byte header, PacketReader r) => new() { header = header, vid = r.ReadUInt32(), victim_vid = r.ReadUInt32(), motion = r.ReadUInt16() };
}

public struct TPacketGCWalkMode
{
    public byte header;
    public uint vid;
    public byte mode;

    public static TPacketGCWalkMode Read(byte header, PacketReader r) => new() { header = header, vid = r.ReadUInt32(), mode = r.ReadByte() };
}

public struct TPacketGCChangeSkillGroup
{
    public byte header;
    public byte skill_group;

    public static TPacketGCChangeSkillGroup Read(byte header, PacketReader r) => new() { header = header, skill_group = r.ReadByte() };
}

/// <summary>
/// The type byte comes before the id, the reverse of TPacketGCWalkMode, which is otherwise the same
/// size.
/// </summary>
public struct TPacketGCSpecialEffect
{
    public byte header;
    public byte type;
    public uint vid;

    public static TPacketGCSpecialEffect Read(byte header, PacketReader r) => new() { header = header, type = r.ReadByte(), vid = r.ReadUInt32() };
}

public struct TPacketGCSpecificEffect
{
    public byte header;
    public uint vid;
    /// <summary>
    /// A fixed 128-byte text field, so the payload is 132 bytes even for a short file name.
    /// </summary>
    public string effectFile;

    public static TPacketGCSpecificEffect Read(byte header, PacketReader r) => new() { header = header, vid = r.ReadUInt32(), effectFile = r.ReadFixedString(128) };
}

public struct TPacketGCMount
{
    public byte header;
    public uint vid;
    public uint mountVid;
    public byte pos;
    /// <summary>
    /// Unsigned here, while the positions in the move, add and warp records are signed; code that
    /// mixes them needs a cast.
    /// </summary>
    public uint x;
    public uint y;

    public static TPacketGCMount Read(byte header, PacketReader r) => new() { header = header, vid = r.ReadUInt32(), mountVid = r.ReadUInt32(), pos = r.ReadByte(), x = r.ReadUInt32(), y = r.ReadUInt32() };
}

/// <summary>
/// Read takes 9 bytes, with the flag between the id and the signed damage amount.
/// </summary>
public struct TPacketGCDamageInfo
{
    public byte header;
    public uint dwVID;
    public byte flag;
    public int damage;

    public static TPacketGCDamageInfo Read(byte header, PacketReader r) => new() { header = header, dwVID = r.ReadUInt32(), flag = r.ReadByte(), damage = r.ReadInt32() };
}

public struct TPacketGCPVP
{
    public byte header;
    public uint dwVIDSrc;
    public uint dwVIDDst;
    public byte bMode;

    public static TPacketGCPVP Read(byte header, PacketReader r) => new() { header = header, dwVIDSrc = r.ReadUInt32(), dwVIDDst = r.ReadUInt32(), bMode = r.ReadByte() };
}

/// <summary>The VIDs of a duel (variable size).</summary>
public struct TPacketGCDuelStart
{
    public byte header;
    public ushort wSize;
    public uint[] dwVIDs;

    public static TPacketGCDuelStart Read(byte header, PacketReader r)
    {
        var p = new TPacketGCDuelStart { header = header, wSize = r.ReadUInt16() };
        // The size includes the 3 bytes of header and size field. A size of 11 gives (11 - 3) / 4
        // = 2 ids, and a size below 3 gives none instead of a negative array length.
        var count = p.wSize < 3 ? 0 : (p.wSize - 3) / 4;
        p.dwVIDs = new uint[count];
        // The array length follows the size field, not the bytes received. If the payload ends
        // early, the remaining ids stay 0, so a reader of dwVIDs can meet zeros at the end.
        for (var i = 0; i < count && r.Remaining >= 4; i++) p.dwVIDs[i] = r.ReadUInt32();
        return p;
    }
}

public struct TPacketGCFishing
{
    public byte header;
    public byte subheader;
    public uint info;
    public byte dir;

    public static TPacketGCFishing Read(byte header, PacketReader r) => new() { header = header, subheader = r.ReadByte(), info = r.ReadUInt32(), dir = r.ReadByte() };
}

public struct TPacketGCDigMotion
{
    public byte header;
    public uint vid;
    public uint targetVid;
    public byte count;

    public static TPacketGCDigMotion Read(byte header, PacketReader r) => new() { header = header, vid = r.ReadUInt32(), targetVid = r.ReadUInt32(), count = r.ReadByte() };
}

public struct TPacketGCCreateFly
{
    public byte header;
    public byte bType;
    public uint dwStartVID;
    public uint dwEndVID;

    public static TPacketGCCreateFly Read(byte header, PacketReader r) => new() { header = header, bType = r.ReadByte(), dwStartVID = r.ReadUInt32(), dwEndVID = r.ReadUInt32() };
}

/// <summary>Headers 69 and 71, same layout.</summary>
public struct TPacketGCFlyTargeting
{
    public byte header;
    /// <summary>
    /// The shooter is named here, while the client's TPacketCGFlyTargeting has no such field; the
    /// rest of the layout after it is the same.
    /// </summary>
    public uint dwShooterVID;
    public uint dwTargetVID;
    public int x;
    public int y;

    public static TPacketGCFlyTargeting Read(byte header, PacketReader r) => new() { header = header, dwShooterVID = r.ReadUInt32(), dwTargetVID = r.ReadUInt32(), x = r.ReadInt32(), y = r.ReadInt32() };
}

public struct TPacketGCAffectAdd
{
    public byte header;
    public TPacketAffectElement elem;

    public static TPacketGCAffectAdd Read(byte header, PacketReader r) => new() { header = header, elem = TPacketAffectElement.Read(r) };
}

/// <summary>
/// Has the type and apply of an affect but not its value or duration, so the receiver must find the
/// affect by these two.
/// </summary>
public struct TPacketGCAffectRemove
{
    public byte header;
    public uint dwType;
    public byte bApplyOn;

    public static TPacketGCAffectRemove Read(byte header, PacketReader r) => new() { header = header, dwType = r.ReadUInt32(), bApplyOn = r.ReadByte() };
}

public struct TPacketGCPointChange
{
    public byte header;
    /// <summary>
    /// Three bytes that sit between the header and dwVID. They must be read even if nobody uses
    /// them, because skipping the call would start dwVID three bytes early.
    /// </summary>
    public byte[] padding;
    public uint dwVID;
    public byte type;
    /// <summary>
    /// Both amount and value are signed 64-bit, matching the entries of TPacketGCCharacterPoints,
    /// so storing them in a 32-bit variable can lose bits.
    /// </summary>
    public long amount;
    public long value;

    public static TPacketGCPointChange Read(byte header, PacketReader r) => new()
    {
        header = header,
        padding = r.ReadBytes(3),
        dwVID = r.ReadUInt32(),
        type = r.ReadByte(),
        amount = r.ReadInt64(),
        value = r.ReadInt64(),
    };
}

public struct TPacketGCChangeSpeed
{
    public byte header;
    public uint vid;
    /// <summary>
    /// Sixteen bits wide here, although the add and update records carry the moving speed in one
    /// byte.
    /// </summary>
    public ushort moving_speed;

    public static TPacketGCChangeSpeed Read(byte header, PacketReader r) => new() { header = header, vid = r.ReadUInt32(), moving_speed = r.ReadUInt16() };
}

public struct TPacketGCCharacterPosition
{
    public byte header;
    public uint vid;
    public byte position;

    public static TPacketGCCharacterPosition Read(byte header, PacketReader r) => new() { header = header, vid = r.ReadUInt32(), position = r.ReadByte() };
}

/// <summary>The whole point table of the local character: 255 signed 64-bit values by point type.</summary>
public struct TPacketGCCharacterPoints
{
    public const int PointCount = 255;

    public byte header;
    public long[] points;

    public static TPacketGCCharacterPoints Read(byte header, PacketReader r)
    {
        var p = new TPacketGCCharacterPoints { header = header, points = new long[PointCount] };
        // A full table is 255 * 8 = 2040 bytes. A shorter payload fills the first points and
        // leaves the later ones at 0; fewer than eight leftover bytes stay unread.
        for (var i = 0; i < PointCount && r.Remaining >= 8; i++) p.points[i] = r.ReadInt64();
        return p;
    }
}
