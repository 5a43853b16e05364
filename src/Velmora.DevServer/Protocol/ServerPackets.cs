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
    public const byte Guild = 75, NpcPosition = 115, Chat = 4, SyncPosition = 5, Whisper = 34, DuelStart = 40, Script = 45, Messenger = 74, QuestInfo = 81, ChannelStatus = 210;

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

    public static byte[] CharacterUpdate(uint vid, ushort[] parts, byte movingSpeed = 0, byte attackSpeed = 0, byte stateFlag = 0, uint affectWord0 = 0, uint guild = 0, uint level = 0, uint mount = 0, byte pkMode = 0, short alignment = 0) =>
        Fixed(19, new WireValues
        {
            ["dwVID"] = vid, ["awPart"] = parts.Cast<object?>().ToArray(), ["bMovingSpeed"] = movingSpeed, ["bAttackSpeed"] = attackSpeed,
            ["bStateFlag"] = stateFlag, ["dwAffectFlag"] = new object?[] { affectWord0, 0u }, ["dwGuildID"] = guild, ["dwLevel"] = level, ["dwMountVnum"] = mount,
            ["bPKMode"] = pkMode, ["sAlignment"] = alignment,
        });

    /// <summary>A move: the rotation byte is the angle in 5-degree steps; time 0 plays at once.</summary>
    public static byte[] Move(uint vid, byte func, byte arg, byte rot, int x, int y, uint time, uint duration) =>
        Fixed(3, new WireValues { ["bFunc"] = func, ["bArg"] = arg, ["bRot"] = rot, ["dwVID"] = vid, ["lX"] = x, ["lY"] = y, ["dwTime"] = time, ["dwDuration"] = duration });

    public static byte[] CharacterDelete(uint vid) => Fixed(2, new WireValues { ["id"] = vid });

    public static byte[] Dead(uint vid) => Fixed(14, new WireValues { ["vid"] = vid });

    public static byte[] Stun(uint vid) => Fixed(13, new WireValues { ["vid"] = vid });

    /// <summary>An attacker swings at a victim (type 0 a weapon hit).</summary>
    public static byte[] Attack(uint vid, uint victim, byte type = 0) => Fixed(12, new WireValues { ["dwVID"] = vid, ["dwVictimVID"] = victim, ["bType"] = type });

    /// <summary>A hit's result: flags 1 hit, 2 number only, 4 dodged, 8 blocked, 16 piercing, 32 critical.</summary>
    public static byte[] Damage(uint vid, byte flags, int damage) => Fixed(135, new WireValues { ["dwVID"] = vid, ["flag"] = flags, ["damage"] = damage });

    /// <summary>Player versus player: 0 over, 1 asked, 2 begun, 3 revenge possible.</summary>
    public static byte[] Pvp(uint source, uint destination, byte mode) => Fixed(41, new WireValues { ["dwVIDSrc"] = source, ["dwVIDDst"] = destination, ["bMode"] = mode });

    /// <summary>A special effect of a type (5 critical, 6 piercing, 1 and 2 potions, 14 to 16 level-up...) on an entity.</summary>
    public static byte[] SpecialEffect(byte type, uint vid) => Fixed(114, new WireValues { ["type"] = type, ["vid"] = vid });

    /// <summary>An effect the server names by its file on an entity.</summary>
    public static byte[] SpecificEffect(uint vid, string effectFile) => Fixed(208, new WireValues { ["vid"] = vid, ["effectFile"] = effectFile });

    /// <summary>A projectile flying from one entity to another.</summary>
    public static byte[] CreateFly(byte type, uint start, uint end) => Fixed(70, new WireValues { ["bType"] = type, ["dwStartVID"] = start, ["dwEndVID"] = end });

    /// <summary>Where a shooter aims (header 69 when it starts aiming, 71 when it changes); x and y 0 aim at the target itself.</summary>
    public static byte[] FlyTargeting(uint shooter, uint target, int x = 0, int y = 0, byte header = 69) =>
        Fixed(header, new WireValues { ["dwShooterVID"] = shooter, ["dwTargetVID"] = target, ["x"] = x, ["y"] = y });

    /// <summary>A skill's cooldown over before its time.</summary>
    public static byte[] SkillCooldownEnd(byte vnum) => new byte[] { 73, vnum };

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

    /// <summary>An item in a cell with its sockets and bonuses (header 21; 85 and 128 for the safebox and mall).</summary>
    public static byte[] ItemSetFull(byte window, ushort cell, uint vnum, short count, int[]? sockets, (byte Type, short Value)[]? attrs, byte header = 21, uint flags = 0, uint antiFlags = 0) =>
        Fixed(header, new WireValues
        {
            ["Cell"] = new WireValues { ["window_type"] = window, ["cell"] = cell }, ["vnum"] = vnum, ["count"] = count,
            ["flags"] = flags, ["anti_flags"] = antiFlags, ["alSockets"] = Sockets(sockets), ["aAttr"] = Attrs(attrs),
        });

    public static byte[] ItemUpdate(byte window, ushort cell, short count, int[]? sockets = null) =>
        Fixed(25, new WireValues { ["Cell"] = new WireValues { ["window_type"] = window, ["cell"] = cell }, ["count"] = count, ["alSockets"] = Sockets(sockets) });

    public static byte[] ItemDel(byte window, ushort cell) =>
        Fixed(20, new WireValues { ["Cell"] = new WireValues { ["window_type"] = window, ["cell"] = cell } });

    public static byte[] ItemGroundAdd(uint vid, uint vnum, int x, int y, int z = 0) =>
        Fixed(26, new WireValues { ["x"] = x, ["y"] = y, ["z"] = z, ["dwVID"] = vid, ["dwVnum"] = vnum });

    public static byte[] ItemGroundDel(uint vid) => Fixed(27, new WireValues { ["dwVID"] = vid });

    public static byte[] ItemOwnership(uint vid, string owner) => Fixed(31, new WireValues { ["dwVID"] = vid, ["szName"] = owner });

    /// <summary>One point of a character (5 HP, 6 max HP, 11 gold ...), its change and its new value.</summary>
    public static byte[] PointChange(uint vid, byte type, long amount, long value) =>
        Fixed(17, new WireValues { ["dwVID"] = vid, ["type"] = type, ["amount"] = amount, ["value"] = value });

    public static byte[] QuickslotDel(byte pos) => Fixed(29, new WireValues { ["pos"] = pos });

    public static byte[] QuickslotSwap(byte pos, byte to) => Fixed(30, new WireValues { ["pos"] = pos, ["pos_to"] = to });

    /// <summary>A safebox (86) or mall (129) cell emptied: one byte.</summary>
    public static byte[] StorageDel(byte cell, bool mall = false) => Fixed(mall ? (byte)129 : (byte)86, new WireValues { ["cell"] = cell });

    public static byte[] MallOpen(byte size) => Fixed(122, new WireValues { ["size"] = size });

    public static byte[] WrongStoragePassword() => new byte[] { 87 };

    public static byte[] ShopSign(uint vid, string sign) => Fixed(39, new WireValues { ["dwVID"] = vid, ["szSign"] = sign });

    public static byte[] DragonSoulRefineResult(byte subType) => Fixed(209, new WireValues { ["bSubType"] = subType });

    /// <summary>The switchbot answer: a 32-bit size, then two bytes.</summary>
    public static byte[] SwitchbotAnswer() => Variable(177, new byte[] { 0, 0 }, 4);

    public static byte[] Exchange(byte sub, bool isMe, long arg1 = 0, byte window = 0, ushort cell = 0, uint arg3 = 0, int[]? sockets = null) =>
        Fixed(42, new WireValues
        {
            ["subHeader"] = sub, ["isMe"] = isMe ? (byte)1 : (byte)0, ["arg1"] = arg1,
            ["arg2"] = new WireValues { ["window_type"] = window, ["cell"] = cell }, ["arg3"] = arg3, ["alSockets"] = Sockets(sockets),
        });

    /// <summary>One good of a shop packet; written padded or cut to its stride (19 plain, 64 with sockets and bonuses).</summary>
    public sealed record ShopGood(uint Vnum, long Price, short Count = 1, uint PriceType = 0, int[]? Sockets = null, (byte Type, short Value)[]? Attrs = null);

    public static void WriteShopGood(WireWriter w, ShopGood? g, int stride)
    {
        var e = new WireWriter();
        e.U32(g?.Vnum ?? 0);
        e.I64(g?.Price ?? 0);
        e.I16(g?.Count ?? 0);
        e.U8(0);
        e.U32(g?.PriceType ?? 0);
        foreach (var v in Sockets(g?.Sockets)) e.I32((int)v!);
        var attrs = g?.Attrs ?? Array.Empty<(byte, short)>();
        for (var i = 0; i < 7; i++) { var a = i < attrs.Length ? attrs[i] : default; e.U8(a.Item1); e.I16(a.Item2); }
        var bytes = e.ToArray();
        var field = new byte[stride];
        Array.Copy(bytes, field, Math.Min(bytes.Length, stride));
        w.Raw(field);
    }

    /// <summary>A shop opening (sub 0): the owner, then 40 goods of one stride; a missing good is an empty slot.</summary>
    public static byte[] ShopStart(uint ownerVid, IReadOnlyList<ShopGood?> goods, int stride = 64)
    {
        var body = new WireWriter();
        body.U8(0);
        body.U32(ownerVid);
        for (var i = 0; i < 40; i++) WriteShopGood(body, i < goods.Count ? goods[i] : null, stride);
        return Variable(38, body.ToArray());
    }

    /// <summary>A shop with tabs (sub 10): the owner, the tab count, then per tab its 33-byte name and 40 goods.</summary>
    public static byte[] ShopStartWithTabs(uint ownerVid, IReadOnlyList<(string Name, IReadOnlyList<ShopGood?> Goods)> tabs, int stride = 64)
    {
        var body = new WireWriter();
        body.U8(10);
        body.U32(ownerVid);
        body.U8(checked((byte)tabs.Count));
        foreach (var (name, goods) in tabs)
        {
            body.Text(name, 33);
            for (var i = 0; i < 40; i++) WriteShopGood(body, i < goods.Count ? goods[i] : null, stride);
        }
        return Variable(38, body.ToArray());
    }

    /// <summary>One slot of the open shop changed (sub 2): the slot, then one good.</summary>
    public static byte[] ShopUpdate(byte slot, ShopGood? good, int stride = 64)
    {
        var body = new WireWriter();
        body.U8(2);
        body.U8(slot);
        WriteShopGood(body, good, stride);
        return Variable(38, body.ToArray());
    }

    /// <summary>A shop sub-packet with no content: 1 the shop closes, 5 to 12 the refusals.</summary>
    public static byte[] ShopNotice(byte sub) => Variable(38, new[] { sub });

    private static object?[] Sockets(int[]? sockets) => Enumerable.Range(0, 6).Select(i => (object?)(sockets != null && i < sockets.Length ? sockets[i] : 0)).ToArray();

    private static object?[] Attrs((byte Type, short Value)[]? attrs) =>
        Enumerable.Range(0, 7).Select(i => (object?)new WireValues
        {
            ["bType"] = attrs != null && i < attrs.Length ? attrs[i].Type : (byte)0,
            ["sValue"] = attrs != null && i < attrs.Length ? attrs[i].Value : (short)0,
        }).ToArray();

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

    /// <summary>A friend's login (subheader 1) or logout (2): size, subheader, name length and the name.</summary>
    public static byte[] MessengerPresence(string name, bool online)
    {
        var bytes = WireText.Encode(name);
        var body = new WireWriter();
        body.U8(online ? (byte)1 : (byte)2);
        body.U8(checked((byte)bytes.Length));
        body.Raw(bytes);
        return Variable(Messenger, body.ToArray());
    }

    /// <summary>A guild invitation (subheader 14): the guild's id and its 12-byte name.</summary>
    public static byte[] GuildInvite(uint guildId, string name) => GuildEntries(14, new[] { (guildId, name) });

    /// <summary>Guild names (subheader 16): id and 12-byte name per guild.</summary>
    public static byte[] GuildNames(IReadOnlyList<(uint Id, string Name)> guilds) => GuildEntries(16, guilds);

    private static byte[] GuildEntries(byte sub, IReadOnlyList<(uint Id, string Name)> guilds)
    {
        var body = new WireWriter();
        body.U8(sub);
        foreach (var (id, name) in guilds) { body.U32(id); body.Text(name, 12); }
        return Variable(Guild, body.ToArray());
    }

    public static byte[] PartyInvite(uint leaderVid) => Fixed(77, new WireValues { ["leaderVid"] = leaderVid });

    public static byte[] PartyUpdate(uint pid, byte role, byte percentHp) =>
        Fixed(79, new WireValues { ["pid"] = pid, ["role"] = role, ["percentHp"] = percentHp });

    public static byte[] PartyRemove(uint pid) => Fixed(80, new WireValues { ["pid"] = pid });

    public static byte[] Fishing(byte subheader, uint info, byte dir = 255) =>
        Fixed(89, new WireValues { ["subheader"] = subheader, ["info"] = info, ["dir"] = dir });

    public static byte[] DigMotion(uint miner, uint vein, byte count) =>
        Fixed(134, new WireValues { ["vid"] = miner, ["targetVid"] = vein, ["count"] = count });

    public static byte[] TargetCreate(int id, string name, uint vid, byte type) =>
        Fixed(125, new WireValues { ["lID"] = id, ["szTargetName"] = name, ["dwVID"] = vid, ["byType"] = type });

    public static byte[] TargetUpdate(int id, int x, int y) => Fixed(123, new WireValues { ["lID"] = id, ["lX"] = x, ["lY"] = y });

    public static byte[] TargetDelete(int id) => Fixed(124, new WireValues { ["lID"] = id });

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
