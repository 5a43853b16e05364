using System.Text;

namespace Velmora.DevServer.Protocol;

/// <summary>Values of one packet's fields by name (see <see cref="WireLayout"/>).</summary>
public class WireValues : Dictionary<string, object?>
{
    public WireValues() : base(StringComparer.Ordinal) { }
}

/// <summary>
/// Whole server packets (header byte first) as the development server sends them, built from
/// <see cref="ServerLayouts"/> and, for the variable-size ones, by hand from their byte rules.
/// </summary>
public static class ServerPackets
{
    public const byte NpcPosition = 115, Chat = 4, SyncPosition = 5, Whisper = 34, DuelStart = 40, Script = 45, Messenger = 74, QuestInfo = 81, ChannelStatus = 210;

    /// <summary>A fixed-size packet: the header and its layout's bytes.</summary>
    public static byte[] Fixed(byte header, IReadOnlyDictionary<string, object?>? values = null)
    {
        if (!ServerLayouts.ByHeader.TryGetValue(header, out var layout))
            throw new ArgumentException($"No fixed layout for server header {header}.", nameof(header));
        var w = new WireWriter();
        w.U8(header);
        layout.Encode(w, values);
        return w.ToArray();
    }

    /// <summary>A variable-size packet whose size field (2 or 4 bytes) counts the whole packet.</summary>
    public static byte[] Variable(byte header, ReadOnlySpan<byte> body, int sizeFieldBytes = 2)
    {
        var w = new WireWriter();
        w.U8(header);
        var total = 1 + sizeFieldBytes + body.Length;
        if (sizeFieldBytes == 2) w.U16(checked((ushort)total)); else w.I32(total);
        w.Raw(body);
        return w.ToArray();
    }

    // ---- Login road --------------------------------------------------------------------------

    public static byte[] Handshake(uint handshake, uint time, int delta) =>
        Fixed(255, new WireValues { ["dwHandshake"] = handshake, ["dwTime"] = time, ["lDelta"] = delta });

    public static byte[] Phase(byte phase) => Fixed(253, new WireValues { ["bPhase"] = phase });

    public static byte[] Ping() => new byte[] { 44 };

    public static byte[] AuthSuccess(uint loginKey, byte result = 1) => Fixed(150, new WireValues { ["dwLoginKey"] = loginKey, ["bResult"] = result });

    public static byte[] LoginFailure(string status) => Fixed(7, new WireValues { ["szStatus"] = status });

    /// <summary>The character list: up to four slots (missing ones empty), their guilds, then handle and key.</summary>
    public static byte[] LoginSuccess(IReadOnlyList<WireValues?> slots, uint[]? guildIds = null, string[]? guildNames = null, byte header = 6) =>
        Fixed(header, new WireValues
        {
            ["players"] = Enumerable.Range(0, 4).Select(i => (object?)(i < slots.Count ? slots[i] : null)).ToArray(),
            ["guildId"] = guildIds?.Cast<object?>().ToArray(),
            ["guildName"] = guildNames?.Cast<object?>().ToArray(),
        });

    /// <summary>One character slot of the login answer.</summary>
    public static WireValues Slot(uint id, string name, byte job, byte level, int x = 0, int y = 0, ushort port = 0,
        ushort mainPart = 0, ushort hairPart = 0, byte st = 0, byte ht = 0, byte dx = 0, byte iq = 0, uint playMinutes = 0, byte skillGroup = 0, int addr = 0) => new()
    {
        ["dwID"] = id, ["szName"] = name, ["byJob"] = job, ["byLevel"] = level, ["dwPlayMinutes"] = playMinutes,
        ["byST"] = st, ["byHT"] = ht, ["byDX"] = dx, ["byIQ"] = iq, ["wMainPart"] = mainPart, ["wHairPart"] = hairPart,
        ["x"] = x, ["y"] = y, ["lAddr"] = addr, ["wPort"] = port, ["skillGroup"] = skillGroup,
    };

    public static byte[] CreateSuccess(byte slot, WireValues player) => Fixed(8, new WireValues { ["bAccountCharacterIndex"] = slot, ["player"] = player });

    public static byte[] CreateFailure(byte type) => Fixed(9, new WireValues { ["bType"] = type });

    public static byte[] DeleteSuccess(byte slot) => Fixed(10, new WireValues { ["slot"] = slot });

    public static byte[] DeleteWrongSocialId() => new byte[] { 11 };

    public static byte[] Empire(byte empire) => Fixed(90, new WireValues { ["bEmpire"] = empire });

    public static byte[] Channel(byte channel) => Fixed(121, new WireValues { ["channel"] = channel });

    public static byte[] Time(uint time) => Fixed(106, new WireValues { ["time"] = time });

    public static byte[] MainCharacter(uint vid, ushort race, string name, int x, int y, int z, byte empire, byte skillGroup) =>
        Fixed(113, new WireValues
        {
            ["vid"] = vid, ["race"] = race, ["name"] = name, ["x"] = x, ["y"] = y, ["z"] = z, ["empire"] = empire, ["skillGroup"] = skillGroup,
        });

    public static byte[] Warp(int x, int y, int addr, ushort port) => Fixed(65, new WireValues { ["lX"] = x, ["lY"] = y, ["lAddr"] = addr, ["wPort"] = port });

    // ---- World, combat, items and party ------------------------------------------------------

    public static byte[] CharacterAdd(uint vid, byte type, ushort race, int x = 0, int y = 0, byte movingSpeed = 0, uint affectWord0 = 0) =>
        Fixed(1, new WireValues
        {
            ["dwVID"] = vid, ["bType"] = type, ["wRaceNum"] = race, ["x"] = x, ["y"] = y,
            ["bMovingSpeed"] = movingSpeed, ["dwAffectFlag"] = new object?[] { affectWord0, 0u },
        });

    /// <summary>A character add with every field (angle in degrees, speeds, state flag and both affect words).</summary>
    public static byte[] CharacterAddFull(uint vid, byte type, ushort race, int x, int y, float angle, byte movingSpeed = 100, byte attackSpeed = 100, byte stateFlag = 0, uint affectWord0 = 0, uint affectWord1 = 0) =>
        Fixed(1, new WireValues
        {
            ["dwVID"] = vid, ["angle"] = angle, ["x"] = x, ["y"] = y, ["bType"] = type, ["wRaceNum"] = race,
            ["bMovingSpeed"] = movingSpeed, ["bAttackSpeed"] = attackSpeed, ["bStateFlag"] = stateFlag, ["dwAffectFlag"] = new object?[] { affectWord0, affectWord1 },
        });

    public static byte[] CharacterAdditionalInfo(uint vid, string name, ushort[] parts, byte empire, uint guild, uint level, short alignment = 0, byte pkMode = 0, uint mount = 0) =>
        Fixed(136, new WireValues
        {
            ["dwVID"] = vid, ["name"] = name, ["awPart"] = parts.Cast<object?>().ToArray(), ["bEmpire"] = empire, ["dwGuildID"] = guild,
            ["dwLevel"] = level, ["sAlignment"] = alignment, ["bPKMode"] = pkMode, ["dwMountVnum"] = mount,
        });

    public static byte[] CharacterUpdate(uint vid, ushort[] parts, byte movingSpeed = 0, byte attackSpeed = 0, byte stateFlag = 0, uint affectWord0 = 0, uint guild = 0, uint level = 0, uint mount = 0) =>
        Fixed(19, new WireValues
        {
            ["dwVID"] = vid, ["awPart"] = parts.Cast<object?>().ToArray(), ["bMovingSpeed"] = movingSpeed, ["bAttackSpeed"] = attackSpeed,
            ["bStateFlag"] = stateFlag, ["dwAffectFlag"] = new object?[] { affectWord0, 0u }, ["dwGuildID"] = guild, ["dwLevel"] = level, ["dwMountVnum"] = mount,
        });

    /// <summary>A move: the rotation byte is the angle in 5-degree steps; time 0 plays at once.</summary>
    public static byte[] Move(uint vid, byte func, byte arg, byte rot, int x, int y, uint time, uint duration) =>
        Fixed(3, new WireValues { ["bFunc"] = func, ["bArg"] = arg, ["bRot"] = rot, ["dwVID"] = vid, ["lX"] = x, ["lY"] = y, ["dwTime"] = time, ["dwDuration"] = duration });

    public static byte[] CharacterDelete(uint vid) => Fixed(2, new WireValues { ["id"] = vid });

    public static byte[] Dead(uint vid) => Fixed(14, new WireValues { ["vid"] = vid });

    public static byte[] Target(uint vid, byte hpPercent, int minHp = 0, int maxHp = 0) =>
        Fixed(63, new WireValues { ["dwVID"] = vid, ["bHPPercent"] = hpPercent, ["iMinHP"] = minHp, ["iMaxHP"] = maxHp });

    public static byte[] AffectAdd(uint type, byte applyOn, int applyValue = 0, uint flag = 0, int duration = 0) =>
        Fixed(126, new WireValues
        {
            ["elem"] = new WireValues { ["dwType"] = type, ["bApplyOn"] = applyOn, ["lApplyValue"] = applyValue, ["dwFlag"] = flag, ["lDuration"] = duration },
        });

    public static byte[] AffectRemove(uint type, byte applyOn) => Fixed(127, new WireValues { ["dwType"] = type, ["bApplyOn"] = applyOn });

    /// <summary>An item in a window cell (header 21; 85 and 128 for the safebox and mall); vnum 0 empties the cell.</summary>
    public static byte[] ItemSet(byte window, ushort cell, uint vnum, short count = 1, byte header = 21) =>
        Fixed(header, new WireValues { ["Cell"] = new WireValues { ["window_type"] = window, ["cell"] = cell }, ["vnum"] = vnum, ["count"] = count });

    public static byte[] QuickslotAdd(byte pos, byte slotType, byte slotPos) =>
        Fixed(28, new WireValues { ["pos"] = pos, ["slotType"] = slotType, ["slotPos"] = slotPos });

    public static byte[] SafeboxSize(byte size) => Fixed(88, new WireValues { ["size"] = size });

    public static byte[] PartyAdd(uint pid, string name) => Fixed(78, new WireValues { ["pid"] = pid, ["name"] = name });

    /// <summary>The friend list: size, subheader 0, then per friend an online byte, a name length and the name.</summary>
    public static byte[] MessengerList(IReadOnlyList<(string Name, bool Online)> friends)
    {
        var body = new WireWriter();
        body.U8(0);
        foreach (var (name, online) in friends)
        {
            var bytes = WireText.Encode(name);
            body.U8(online ? (byte)1 : (byte)0);
            body.U8(checked((byte)bytes.Length));
            body.Raw(bytes);
        }
        return Variable(Messenger, body.ToArray());
    }

    // ---- Variable-size packets ---------------------------------------------------------------

    /// <summary>Chat line: size, type, speaker VID, kingdom, the text and its NUL.</summary>
    public static byte[] ChatLine(byte type, uint vid, byte empire, string text)
    {
        var body = new WireWriter();
        body.U8(type);
        body.U32(vid);
        body.U8(empire);
        body.Raw(WireText.Encode(text));
        body.U8(0);
        return Variable(Chat, body.ToArray());
    }

    /// <summary>Whisper: size, type, sender name (25), the message and its NUL.</summary>
    public static byte[] WhisperLine(byte type, string from, string message)
    {
        var body = new WireWriter();
        body.U8(type);
        body.Text(from, 25);
        body.Raw(WireText.Encode(message));
        body.U8(0);
        return Variable(Whisper, body.ToArray());
    }

    /// <summary>Quest or NPC script: size, skin, source length, then the script bytes.</summary>
    public static byte[] ScriptText(byte skin, byte[] script, ushort? declaredLength = null)
    {
        var body = new WireWriter();
        body.U8(skin);
        body.U16(declaredLength ?? checked((ushort)script.Length));
        body.Raw(script);
        return Variable(Script, body.ToArray());
    }

    public static byte[] DuelVids(IReadOnlyList<uint> vids)
    {
        var body = new WireWriter();
        foreach (var v in vids) body.U32(v);
        return Variable(DuelStart, body.ToArray());
    }

    public static byte[] SyncPositions(IReadOnlyList<(uint Vid, int X, int Y)> elements)
    {
        var body = new WireWriter();
        foreach (var (vid, x, y) in elements) { body.U32(vid); body.I32(x); body.I32(y); }
        return Variable(SyncPosition, body.ToArray());
    }

    /// <summary>Quest info: only the fields whose flag bit is set follow the five fixed bytes.</summary>
    public static byte[] QuestInfoPacket(ushort index, byte flag, IReadOnlyDictionary<string, object?>? fields = null, ushort? declaredSize = null)
    {
        object? Get(string n) => fields != null && fields.TryGetValue(n, out var v) ? v : null;
        var w = new WireWriter();
        w.U8(QuestInfo);
        w.U16(0);
        w.U16(index);
        w.U8(flag);
        if ((flag & 0x01) != 0) w.U8(Convert.ToByte(Get("isBegin") ?? 0, System.Globalization.CultureInfo.InvariantCulture));
        if ((flag & 0x02) != 0) w.Text(Get("szTitle") as string, 31);
        if ((flag & 0x04) != 0) w.Text(Get("szClockName") as string, 17);
        if ((flag & 0x08) != 0) w.I32(Convert.ToInt32(Get("iClockValue") ?? 0, System.Globalization.CultureInfo.InvariantCulture));
        if ((flag & 0x10) != 0) w.Text(Get("szCounterName") as string, 17);
        if ((flag & 0x20) != 0) w.I32(Convert.ToInt32(Get("iCounterValue") ?? 0, System.Globalization.CultureInfo.InvariantCulture));
        if ((flag & 0x40) != 0) w.Text(Get("szIconFileName") as string, 25);
        w.PatchU16(1, declaredSize ?? (ushort)w.Length);
        return w.ToArray();
    }

    /// <summary>Channel status: a signed 32-bit count, then three bytes per entry.</summary>
    public static byte[] ChannelStatusPacket(int count, ReadOnlySpan<byte> entries)
    {
        var w = new WireWriter();
        w.U8(ChannelStatus);
        w.I32(count);
        w.Raw(entries);
        return w.ToArray();
    }

    /// <summary>Encodes text in the code page (for hand-made packets in tests and tools).</summary>
    /// <summary>The NPC and portal markers of a map: size, entry count, then type, name (25), x and y per entry; the count may claim more than is sent.</summary>
    public static byte[] NpcPositions(IReadOnlyList<(byte Type, string Name, int X, int Y)> entries, ushort? declaredCount = null)
    {
        var body = new WireWriter();
        body.U16(declaredCount ?? checked((ushort)entries.Count));
        foreach (var (type, name, x, y) in entries)
        {
            body.U8(type);
            body.Text(name, 25);
            body.I32(x);
            body.I32(y);
        }
        return Variable(NpcPosition, body.ToArray());
    }

    public static byte[] Cp1254(string text) => WireText.Encode(text);

    internal static string Hex(ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes) sb.Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
        return sb.ToString().TrimEnd();
    }
}
