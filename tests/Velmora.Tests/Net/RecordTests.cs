/*
 * Checks the client's packet code from both directions and then over a live connection. Client
 * samples go through Written and are compared with ClientLayouts, with hand-written hex and with
 * fixed sizes; server records run the other way, from Sample through ServerPackets into the
 * readers in ServerRecords. Sample returns two value sets, the one to encode and the one the
 * client should read back, because cut texts and booleans differ between them. The last test
 * connects a ClientProbe to a ScriptedServer, where the order of sends decides which sequence byte
 * each packet carries. The tests share only constant texts and sample builders, so none depends on
 * another having run.
 */
using Velmora.Client.Net;
using Velmora.DevServer.Protocol;
using Velmora.Tests.Support;
using Xunit.Abstractions;
using static Velmora.Tests.Net.WireValuesReflection;

namespace Velmora.Tests.Net;

/// <summary>
/// Client records against the development server's own codec: the bytes a client record writes must
/// be the bytes the server's layout expects for the same values, and every server record must read
/// back the values the server encoded. Samples carry Turkish text and texts too long for their field.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public class RecordTests
{
    private readonly ITestOutputHelper _output;
    public RecordTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Its 34 characters each take one byte in code page 1254, so character counts equal byte
    /// counts when a field cuts the text.
    /// </summary>
    private const string Turkish = "Çağrı Şölen İğdır ışık Gümüş Kılıç";
    /// <summary>
    /// 3 × 120 = 360 one-byte characters, more than the text fields tested with it can hold. The
    /// three-letter cycle contains no ASCII, so a cut always lands next to a Turkish letter.
    /// </summary>
    private static readonly string TooLong = string.Concat(Enumerable.Repeat("Şİğ", 120));

    /// <summary>
    /// Gives the bare record bytes from a fresh writer, so nothing carries over between calls. The
    /// sequence byte is absent here: it belongs to sending, which is why the connection test
    /// compares it separately from RecordBytes.
    /// </summary>
    private static byte[] Written(IPacket p)
    {
        var w = new PacketWriter();
        p.Write(w);
        return w.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Each case pairs a record with its type name, the key under which ClientLayouts finds the
    /// layout. A new client record needs a layout under exactly that name. Samples lean towards the
    /// edges: null members, over-long texts, arrays shorter or longer than their slots, and
    /// negative or very large numbers.
    /// </summary>
    public static IEnumerable<object[]> ClientSamples()
    {
        object[] S(IPacket p) => new object[] { p.GetType().Name, p };
        yield return S(new TPacketCGHandshake { bHeader = 255, dwHandshake = 0xDEADBEEF, dwTime = 123456, lDelta = -7 });
        yield return S(new TPacketCGHandshake { bHeader = 252, dwHandshake = 1, dwTime = uint.MaxValue, lDelta = 0 });
        yield return S(new TPacketCGPong { bHeader = 254 });
        // Null key and hardware text exercise the defaults, while the 26-character password
        // exceeds the 16 characters its 17-byte field keeps.
        yield return S(new TPacketCGLogin3 { header = 171, login = "oyuncu_İğ", passwd = "şifre-çok-uzun-olan-parola", adwClientKey = null, cHWInfo = null });
        yield return S(new TPacketCGLogin3 { header = 171, login = TooLong, passwd = "p", adwClientKey = new uint[] { 7, 0xFFFFFFFF }, cHWInfo = Turkish });
        yield return S(new TPacketCGLogin2 { header = 109, login = "Gümüş", dwLoginKey = 0xCAFEBABE, adwClientKey = new uint[] { 1, 2, 3, 4, 5 } });
        yield return S(new TPacketCGPlayerSelect { header = 6, index = 3 });
        yield return S(new TPacketCGPlayerCreate { header = 4, index = 2, name = "Kılıçİğne_Şahin_Öztürk_Çok_Uzun", job = 0x0102, shape = 1, Con = 4, Int = 3, Str = 6, Dex = 5 });
        yield return S(new TPacketCGPlayerDelete { header = 5, index = 1, privateCode = "1234567" });
        yield return S(new TPacketCGPlayerDelete { header = 5, index = 0, privateCode = "123456789" });
        yield return S(new TPacketCGEmpire { bHeader = 90, bEmpire = 3 });
        yield return S(new TPacketCGClientVersion { header = 253 });
        yield return S(new TPacketCGClientVersion { header = 253, filename = "x", timestamp = TooLong });
        yield return S(new TPacketCGEnterGame { header = 10 });
        yield return S(new TPacketCGMove { bHeader = 7, bFunc = 1, bArg = 2, bRot = 71, lX = -123456, lY = 987654, dwTime = 0x01020304 });
        // Twenty elements go in but sixteen are written, so both codecs must apply the same cap
        // and the same resulting size; the null sample after it covers having no list at all.
        yield return S(new TPacketCGSyncPosition { Elements = Enumerable.Range(1, 20).Select(i => new TPacketCGSyncPositionElementWire { dwVID = (uint)i, lX = -i * 100, lY = i * 1000 }).ToArray() });
        yield return S(new TPacketCGSyncPosition { Elements = null });
        yield return S(new TPacketCGAttack { bHeader = 2, bType = 0, dwVID = 0x80000001 });
        yield return S(new TPacketCGUseSkill { dwVnum = 35, dwTargetVID = 77 });
        // Header 0 means "not set" and is written as 51 (0x33), as the literal samples show; the
        // next sample sets 53 explicitly.
        yield return S(new TPacketCGFlyTargeting { bHeader = 0, dwTargetVID = 9, x = -1, y = int.MaxValue });
        yield return S(new TPacketCGFlyTargeting { bHeader = 53, dwTargetVID = 9, x = 5, y = 6 });
        yield return S(new TPacketCGShoot { bType = 4 });
        yield return S(new TPacketCGFishing { dir = 200 });
        yield return S(new TPacketCGItemUse { header = 11, window_type = 1, cell = 179, useall = 1 });
        yield return S(new TPacketCGItemMove { header = 13, srcWindow = 1, srcCell = 5, dstWindow = 3, dstCell = 44, count = -2 });
        yield return S(new TPacketCGItemDrop2 { header = 20, window_type = 1, cell = 9, gold = 1_000_000, count = 200 });
        yield return S(new TPacketCGItemPickup { header = 15, vid = 123 });
        yield return S(new TPacketCGGiveItem { targetVid = 20001, window = 1, cell = 12, count = 3 });
        yield return S(new TPacketCGItemDelete { window_type = 1, cell = 257 });
        yield return S(new TPacketCGItemSell { window_type = 2, cell = 3 });
        yield return S(new TPacketCGItemUseToItem { srcWindow = 1, srcCell = 2, dstWindow = 1, dstCell = 180 });
        yield return S(new TPacketCGShopEnd());
        yield return S(new TPacketCGShopBuy { count = 0, pos = 7 });
        yield return S(new TPacketCGShopBuy { count = 250, pos = 1 });
        yield return S(new TPacketCGShopSell { wPos = 33, sCount = -5, bType = 1 });
        yield return S(new TPacketCGShopSell { wPos = 33, sCount = 200, bType = 1 });
        // Exceeds two limits at once: 45 items against the 40 written, and a 36-character sign
        // against a field of 33 bytes. Prices start above the 32-bit range, so a narrowed price
        // would change the bytes.
        yield return S(new TPacketCGMyShop
        {
            szSign = "Ucuz Kılıç Dükkânı — Çok Uzun Başlık",
            Items = Enumerable.Range(0, 45).Select(i => new TShopItemTableWire { vnum = (uint)(11200 + i), count = (short)i, windowType = 1, cell = (ushort)i, price = 5_000_000_000L + i, priceType = 1, displayPos = (byte)i }).ToArray(),
        });
        yield return S(new TPacketCGMyShop { szSign = null, Items = null });
        yield return S(new TPacketCGSafeboxCheckin { bSafePos = 4, windowType = 1, cell = 100 });
        yield return S(new TPacketCGSafeboxCheckout { bSafePos = 4, windowType = 1, cell = 100, isMall = false });
        yield return S(new TPacketCGSafeboxCheckout { bSafePos = 4, windowType = 1, cell = 100, isMall = true });
        yield return S(new TPacketCGRefine { pos = 9, type = 2 });
        yield return S(new TPacketCGCubeRenewalSend { subheader = 4, indexItem = 12, countItem = 3, indexItemImprove = 0xFFFFFFFF });
        // The two arrays differ in length, three windows against five cells, so padding has to
        // work for each one separately; the next sample leaves both null.
        yield return S(new TPacketCGDragonSoulRefine { bSubType = 2, windows = new byte[] { 1, 2, 3 }, cells = new ushort[] { 10, 20, 30, 40, 50 } });
        yield return S(new TPacketCGDragonSoulRefine { bSubType = 1 });
        yield return S(new TPacketCGChat { header = 3, type = 0, message = "abc" });
        yield return S(new TPacketCGChat { header = 3, type = 6, message = Turkish + " €" });
        yield return S(new TPacketCGChat { header = 3, type = 1, message = null });
        yield return S(new TPacketCGWhisper { nameTo = "Şahin", message = "" });
        yield return S(new TPacketCGWhisper { nameTo = TooLong, message = Turkish });
        yield return S(new TPacketCGMessengerName { action = 1, name = "Öztürk_İsmi_Çok_Uzun_Olan_Bir_Arkadaş" });
        // arg1 lies below the 32-bit minimum, so it survives only if written as a full 64-bit
        // value.
        yield return S(new TPacketCGExchange { subHeader = 3, arg1 = -9_000_000_000L, arg2 = 5, posWindow = 1, posCell = 44 });
        yield return S(new TPacketCGPartyInvite { vid = 55 });
        yield return S(new TPacketCGPartyInviteAnswer { leaderVid = 56, accept = 1 });
        yield return S(new TPacketCGPartyRemove { pid = 57 });
        yield return S(new TPacketCGGuildAddMember { vid = 58 });
        yield return S(new TPacketCGGuildInviteAnswer { guildId = 59, accept = 0 });
        yield return S(new TPacketCGScriptAnswer { answer = 2 });
        yield return S(new TPacketCGScriptButton { index = 60 });
        // 70 characters against the 64 that the record keeps; the next sample reaches a similar
        // situation with non-ASCII letters, and the third passes null.
        yield return S(new TPacketCGQuestInputString { message = new string('a', 70) });
        yield return S(new TPacketCGQuestInputString { message = "ğüşiöç ĞÜŞİÖÇ ğüşiöç ĞÜŞİÖÇ ğüşiöç ĞÜŞİÖÇ" });
        yield return S(new TPacketCGQuestInputString { message = null });
        yield return S(new TPacketCGTarget { header = 61, dwVID = 0 });
        yield return S(new TPacketCGOnClick { header = 26, vid = 20016 });
        yield return S(new TPacketCGRawPacket { RawBytes = new byte[] { 16, 35, 1, 10 } });
        yield return S(new TPacketCGRawPacket { RawBytes = Array.Empty<byte>() });
    }

    /// <summary>
    /// Three checks build on each other: the bytes match the server's layout, the framer cuts the
    /// stream at the same place, and the decoded values encode to those bytes again.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClientSamples))]
    public async Task Client_record_writes_the_bytes_the_server_expects(string record, IPacket sample)
    {
        var client = Written(sample);
        var expected = ClientLayouts.Encode(record, Fields(sample));
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(client));
        Assert.Equal(client, Written(sample)); // no hidden state
        // An empty raw packet has no header byte for the framer to read, so its check ends with
        // the byte comparison.
        if (client.Length == 0) return;
        // The server's framer finds the same packet boundary (no sequence byte in a bare record),
        // and its decoder reads back the values the client meant to send.
        var framed = await new ClientPacketFramer(new MemoryStream(client), expectSequenceBytes: false).ReadAsync(default);
        Assert.Equal(client, framed!.RecordBytes);
        // Raw packets carry ready-made bytes instead of named values, so only their framing is
        // compared.
        if (record == "TPacketCGRawPacket") return;
        var decoded = ClientLayouts.Decode(record, framed.Payload);
        // Compares bytes instead of values because a cut text decodes to its shortened form and
        // would not equal the sample. Encoding the shortened form must still give the same bytes.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(ClientLayouts.Encode(record, Merge(Fields(sample), decoded))));
    }

    /// <summary>The sample's fields with the decoded ones laid over them (the header rules stay the sample's).</summary>
    private static WireValues Merge(WireValues sample, Dictionary<string, object?> decoded)
    {
        var v = new WireValues();
        foreach (var (k, x) in sample) v[k] = x;
        // Decoded values have to be laid on last. In the reverse order the sample would overwrite
        // them and the re-encoding would no longer test the decoder.
        foreach (var (k, x) in decoded) v[k] = x;
        return v;
    }

    /// <summary>A few layouts spelled out byte for byte, so that both codecs cannot agree on a mistake.</summary>
    public static IEnumerable<object[]> LiteralSamples()
    {
        yield return new object[] { new TPacketCGShopEnd(), "320000" };
        // The length after the header is little-endian and counts the whole record: 1 header + 2
        // length + 1 type + 3 letters + 1 terminator = 8, hence 0800.
        yield return new object[] { new TPacketCGChat { header = 3, type = 0, message = "abc" }, "0308000061626300" };
        // One byte per letter in code page 1254 (D0, FE) makes the length 7; UTF-8 would need two
        // bytes for each.
        yield return new object[] { new TPacketCGChat { header = 3, type = 0, message = "Ğş" }, "03070000D0FE00" };
        yield return new object[] { new TPacketCGShopBuy { count = 0, pos = 9 }, "3201000109" };
        // isMall has no byte of its own: the five bytes are header, safe position, window and the
        // little-endian cell (0x0304 as 04 03).
        yield return new object[] { new TPacketCGSafeboxCheckout { bSafePos = 1, windowType = 2, cell = 0x0304, isMall = true }, "4501020403" };
        yield return new object[] { new TPacketCGFlyTargeting { dwTargetVID = 1, x = 2, y = 3 }, "33010000000200000003000000" };
        yield return new object[] { new TPacketCGGuildInviteAnswer { guildId = 0x0A0B0C0D, accept = 1 }, "500B0D0C0B0A01" };
    }

    [Theory]
    [MemberData(nameof(LiteralSamples))]
    public void Client_record_matches_its_literal_bytes(IPacket sample, string hex) =>
        Assert.Equal(hex, Convert.ToHexString(Written(sample)));

    /// <summary>
    /// Pins lengths and offsets as plain numbers, independent of the server's layouts.
    /// Default-valued elements are enough, since the caps depend on array length and not on
    /// content.
    /// </summary>
    [Fact]
    public void Client_record_sizes_follow_their_rules()
    {
        Assert.Equal(3 + 16 * 12, Written(new TPacketCGSyncPosition { Elements = new TPacketCGSyncPositionElementWire[20] }).Length);
        // The size field after the header byte counts the whole record: 3 + 16 × 12 = 195, header
        // and size field included.
        Assert.Equal(195, BitConverter.ToUInt16(Written(new TPacketCGSyncPosition { Elements = new TPacketCGSyncPositionElementWire[20] }), 1));
        var shop = Written(new TPacketCGMyShop { Items = new TShopItemTableWire[45] });
        Assert.Equal(1 + 35 + 40 * 22, shop.Length);
        // The item count fills the last two bytes of the 36-byte front part, offsets 34 and 35,
        // and must give the capped 40, not the 45 passed in.
        Assert.Equal(40, BitConverter.ToInt16(shop, 34));
        Assert.Equal(29, Written(new TPacketCGWhisper { message = "" }).Length);
        var quest = Written(new TPacketCGQuestInputString { message = new string('a', 70) });
        Assert.Equal(66, quest.Length);
        // The text field is 65 bytes wide, so 64 letters remain and the last byte stays zero as
        // terminator.
        Assert.Equal(64, quest.Skip(1).TakeWhile(b => b != 0).Count());
        var login = Written(new TPacketCGLogin3 { header = 171, passwd = new string('x', 20) });
        Assert.Equal(321, login.Length);
        // The password starts at 32, after 1 header byte and a 31-byte login. Sixteen of the
        // twenty letters survive in its 17 bytes.
        Assert.Equal(16, login.Skip(32).TakeWhile(b => b != 0).Count());
        // With cHWInfo unset the record still carries a default text, found after the header,
        // login, password and 16 further bytes: 1 + 31 + 17 + 16 = 65.
        Assert.Equal("TARNO_MOBILE_CLIENT", System.Text.Encoding.ASCII.GetString(login, 1 + 31 + 17 + 16, 19));
        Assert.Empty(Written(new TPacketCGRawPacket()));
    }

    // ---- Server records ----------------------------------------------------------------------

    public static IEnumerable<object[]> ServerHeaders() =>
        ServerLayouts.ByHeader.Keys.Where(ServerRecords.ByHeader.ContainsKey).Order().Select(h => new object[] { h });

    [Theory]
    [MemberData(nameof(ServerHeaders))]
    public void Server_record_reads_what_the_server_wrote(byte header)
    {
        var layout = ServerLayouts.ByHeader[header];
        // A seed derived from the header gives each record its own values and repeats them on
        // every run, so a failure can be reproduced.
        var rng = new Random(header * 7919);
        var (wire, expected) = Sample(layout, rng);
        var packet = ServerPackets.Fixed(header, wire);
        var payload = packet[1..];

        // The client's size table must agree with what the server encodes, since a wrong size
        // would shift the start of the following packet.
        Assert.Equal(NetworkClient.GetPacketPayloadSize(header), payload.Length);
        var reader = new PacketReader(payload);
        var record = ServerRecords.ByHeader[header](header, reader);
        // The reader must end exactly at the end of the payload; stopping early would mean a
        // skipped field even when the values read so far match.
        Assert.Equal(payload.Length, reader.Position);

        object actual;
        // Some headers yield a plain array. It is wrapped under the layout's first field name so
        // that it has the same shape as the expected values; header 72 is treated apart because
        // its elements hold more members than the wire supplies.
        if (record is Array array)
        {
            // Tables without their own record (the skill levels).
            actual = header == 72
                ? new WireValues { ["levels"] = array.Cast<TPlayerSkill>().Select(s => (object?)(long)s.bLevel).ToArray() }
                : new WireValues { [layout.Fields[0].Name] = array.Cast<object>().Select(o => (object?)Fields(o)).ToArray() };
            // Only the level travels on the wire, so the other two members must keep their zero
            // defaults.
            if (header == 72) Assert.All(array.Cast<TPlayerSkill>(), s => Assert.Equal(0, s.bMasterType + (long)s.tNextRead));
        }
        else
        {
            var fields = Fields(record);
            // Records name this member in one of two ways. It is checked and then removed, because
            // the layout's fields, and so the expected values, do not include the header.
            var headerField = fields.ContainsKey("header") ? "header" : "bHeader";
            Assert.Equal((long)header, fields[headerField]);
            fields.Remove(headerField);
            actual = fields;
        }
        Assert.Equal(Canon(expected), Canon(actual));
    }

    /// <summary>Deterministic sample values for a layout: what to encode and what the client must read back.</summary>
    private static (WireValues Wire, WireValues Expected) Sample(WireLayout layout, Random rng)
    {
        var wire = new WireValues();
        var expected = new WireValues();
        foreach (var f in layout.Fields)
        {
            // A Pairs field holds several columns of equal length. Each is stored under its own
            // name, and the continue keeps the field itself away from One, which has no case for
            // this kind.
            if (f.Kind == WireKind.Pairs)
            {
                foreach (var p in f.Parallel!)
                {
                    var items = Enumerable.Range(0, f.Count).Select(_ => One(p, rng)).ToArray();
                    wire[p.Name] = items.Select(i => i.Wire).ToArray();
                    expected[p.Name] = items.Select(i => i.Expected).ToArray();
                }
                continue;
            }
            if (f.Count > 0)
            {
                // ToArray fixes the random draws. A lazy sequence would run twice, once per Select
                // below, and the expected values would no longer belong to the encoded ones.
                var items = Enumerable.Range(0, f.Count).Select(_ => One(f, rng)).ToArray();
                wire[f.Name] = items.Select(i => i.Wire).ToArray();
                expected[f.Name] = items.Select(i => i.Expected).ToArray();
            }
            else
            {
                var (w, e) = One(f, rng);
                wire[f.Name] = w;
                expected[f.Name] = e;
            }
        }
        return (wire, expected);
    }

    private static readonly string[] Texts = { Turkish, "Ölüm Vadisi", "ığüşöçİĞÜŞÖÇ", "Esya #27001", "", "effect/ç.mse" };

    /// <summary>
    /// Draws one value and returns it as encoded and as read back. Whole numbers are widened to
    /// long so that they compare equal whatever their width on the wire. An unknown kind throws, so
    /// a new WireKind cannot pass untested.
    /// </summary>
    private static (object? Wire, object? Expected) One(WireField f, Random rng)
    {
        switch (f.Kind)
        {
            case WireKind.U8: { var v = (long)rng.Next(0, 256); return (v, v); }
            // Draws 0, 1 or 2, so that a 2 checks the rule that every non-zero byte reads as true.
            case WireKind.Bool: { var v = rng.Next(0, 3); return (v, v != 0); }
            case WireKind.U16: { var v = (long)rng.Next(0, 65536); return (v, v); }
            case WireKind.I16: { var v = (long)rng.Next(short.MinValue, short.MaxValue + 1); return (v, v); }
            // The upper bound is exclusive, so 1L << 32 lets uint.MaxValue itself occur.
            case WireKind.U32: { var v = rng.NextInt64(0, 1L << 32); return (v, v); }
            case WireKind.I32: { var v = (long)rng.Next(int.MinValue, int.MaxValue); return (v, v); }
            case WireKind.I64: { var v = rng.NextInt64(long.MinValue, long.MaxValue); return (v, v); }
            case WireKind.F32: { var v = rng.Next(-36000, 36000) / 100f; return (v, v); }
            case WireKind.Bytes: { var b = new byte[f.Width]; rng.NextBytes(b); return (b, b); }
            case WireKind.Text:
            {
                var t = rng.Next(4) == 0 ? TooLong : Texts[rng.Next(Texts.Length)];
                // The last byte of a field is kept for the terminator. With a width of 25, the
                // 360-character text reads back as its first 24 characters, and a text of exactly
                // 25 loses its last one.
                return (t, t.Length >= f.Width ? t[..(f.Width - 1)] : t);
            }
            // Nested records recurse with the same generator, continuing its sequence of draws
            // instead of repeating values.
            case WireKind.Record: { var (w, e) = Sample(f.Record!, rng); return (w, e); }
            default: throw new InvalidOperationException(f.Kind.ToString());
        }
    }

    [Fact]
    public void Variable_size_server_records_read_what_the_server_wrote()
    {
        // Starts the reader behind the header byte. The Read methods that need the header or the
        // full packet length get them as separate arguments.
        static PacketReader Payload(byte[] packet) => new(packet, 1, packet.Length - 1);

        var chatBytes = ServerPackets.ChatLine(6, 0x11223344, 2, Turkish);
        var chat = TPacketGCChat.Read(4, Payload(chatBytes), chatBytes.Length);
        Assert.Equal((6, 0x11223344u, (byte)2, Turkish, (ushort)chatBytes.Length), (chat.type, chat.id, chat.bEmpire, chat.szText, chat.size));
        // Six zero bytes leave no text, and the result must be an empty string, not null.
        var bare = ServerPackets.Variable(4, new byte[6]);
        Assert.Equal("", TPacketGCChat.Read(4, Payload(bare), bare.Length).szText);

        var whisperBytes = ServerPackets.WhisperLine(1, "Şahin", "Merhaba ğüşıöç");
        var whisper = TPacketGCWhisper.Read(34, Payload(whisperBytes), whisperBytes.Length);
        Assert.Equal((1, "Şahin", "Merhaba ğüşıöç"), (whisper.bType, whisper.szNameFrom, whisper.message));

        // Script text reads byte 128 as U+0080, not as the euro sign, and the trailing zeros are
        // dropped.
        var script = TPacketGCScript.Read(Payload(ServerPackets.ScriptText(3, new byte[] { 0x49, 221, 253, 128, 0, 0 })));
        Assert.Equal((3, "Iİı\u0080"), (script.skin, script.scriptText));
        // The declared length of 500 exceeds the three bytes present; the reader must return what
        // is there instead of running past the end.
        var shortScript = TPacketGCScript.Read(Payload(ServerPackets.ScriptText(0, new byte[] { 231, 240, 246 }, declaredLength: 500)));
        Assert.Equal("çğö", shortScript.scriptText);

        var duel = TPacketGCDuelStart.Read(40, Payload(ServerPackets.DuelVids(new uint[] { 5, 6 })));
        Assert.Equal(new uint[] { 5, 6 }, duel.dwVIDs);
        Assert.Empty(TPacketGCDuelStart.Read(40, Payload(ServerPackets.DuelVids(Array.Empty<uint>()))).dwVIDs);

        var sync = TPacketGCSyncPositionElement.ReadAll(Payload(ServerPackets.SyncPositions(new[] { (7u, -5, 9), (8u, 1, -2) })));
        Assert.Equal(new[] { (7u, -5, 9), (8u, 1, -2) }, sync.Select(e => (e.dwVID, e.lX, e.lY)));

        var fields = new WireValues
        {
            ["isBegin"] = 1, ["szTitle"] = TooLong, ["szClockName"] = "Süre", ["iClockValue"] = -3,
            ["szCounterName"] = "Öldürülen", ["iCounterValue"] = 42, ["szIconFileName"] = "scroll_ç.tga",
        };
        // Flag value 0x7F has seven bits set, matching the seven values above. The title is cut to
        // 30 characters.
        var full = TPacketGCQuestInfo.Read(81, Payload(ServerPackets.QuestInfoPacket(17, 0x7F, fields)));
        Assert.Equal((17, 1, TooLong[..30], "Süre", -3, "Öldürülen", 42, "scroll_ç.tga"),
            ((int)full.wIndex, (int)full.isBegin, full.szTitle, full.szClockName, full.iClockValue, full.szCounterName, full.iCounterValue, full.szIconFileName));
        // With no flags set, none of the values is sent, and the client must supply empty strings
        // and zero.
        var empty = TPacketGCQuestInfo.Read(81, Payload(ServerPackets.QuestInfoPacket(18, 0)));
        Assert.Equal((18, "", "", 0), ((int)empty.wIndex, empty.szTitle, empty.szIconFileName, empty.iCounterValue));
    }

    [Fact]
    public void Text_code_page_matches_the_runtime_table_and_the_edge_cases()
    {
        for (var b = 0; b < 256; b++)
        {
            // A single byte cannot form a multi-byte UTF-8 sequence, so this exercises the code
            // page table alone, in both directions.
            var mine = OrvaneEncoding.DecodeCp1254(new[] { (byte)b }, 0, 1);
            Assert.Equal(WireText.Decode(new[] { (byte)b }), mine);
            Assert.Equal(new[] { (byte)b }, OrvaneEncoding.EncodeCp1254(mine));
        }
        // Bytes that form valid UTF-8 are read as such: C3 BC gives one letter. On the next line
        // C3 58 is not valid UTF-8 and falls back to the code page, and a length of -1 means up to
        // the end of the array.
        Assert.Equal("ü", OrvaneEncoding.DecodeCp1254(new byte[] { 0xC3, 0xBC }, 0, 2));
        Assert.Equal("ÃX", OrvaneEncoding.DecodeCp1254(new byte[] { 0xC3, 0x58 }, 0, -1));
        Assert.Equal("Ğş", OrvaneEncoding.DecodeCp1254(new byte[] { 0x41, 0xD0, 0xFE }, 1, -1));
        Assert.Equal("", OrvaneEncoding.DecodeCp1254(null, 0, 5));
        // Characters outside the code page become 3F. The emoji is a surrogate pair of two chars
        // and therefore gives two of them, five bytes in total.
        Assert.Equal(new byte[] { 0xD0, 0x80, 0x3F, 0x3F, 0x3F }, OrvaneEncoding.EncodeCp1254("Ğ€Ж😀"));
        var r = new PacketReader(new byte[] { 0x61, 0x62, 0x00, 0x63, 0x64 });
        Assert.Equal("ab", r.ReadFixedString(5));
    }

    // ---- Sequence bytes on the wire ----------------------------------------------------------

    private struct Throwing : IPacket
    {
        public readonly void Write(PacketWriter w)
        {
            w.WriteByte(3);
            throw new InvalidOperationException("broken record");
        }
    }

    [Fact]
    public async Task Packets_reach_the_server_with_the_expected_sequence_bytes()
    {
        Assert.Equal(SequenceTableSource.Generate(), SequenceTable.Bytes);
        Assert.Equal(SequenceTableSource.Table, SequenceTable.Bytes);
        // Flipping one bit of entry 0 makes a sequence byte that is certain to differ, and the
        // framer must reject it.
        var wrong = new byte[] { 254, (byte)(SequenceTable.Bytes[0] ^ 1) };
        await Assert.ThrowsAsync<InvalidDataException>(() => new ClientPacketFramer(new MemoryStream(wrong)).ReadAsync(default));

        using var log = new TestLog(_output);
        await using var server = ScriptedServer.Start();
        var probe = new ClientProbe();
        var table = SequenceTable.Bytes;

        for (var round = 0; round < 2; round++) // a new connection starts at entry 0 again
        {
            var conn = await probe.ConnectAsync(server);
            IPacket[] sends =
            {
                new TPacketCGHandshake { bHeader = 255, dwHandshake = 1 },
                new TPacketCGPong { bHeader = 254 },
                new TPacketCGHandshake { bHeader = 252, dwHandshake = 2 },
                new TPacketCGRawPacket { RawBytes = new byte[] { 119, 4, 0, 1 } },
                new TPacketCGRawPacket { RawBytes = new byte[] { 145, 7, 0, 0, 0, 1, 0 } },
                new TPacketCGCubeRenewalSend { subheader = 5 },
                new TPacketCGChat { header = 3, message = Turkish },
            };
            // Null marks packets sent without a sequence byte; these do not advance the index. The
            // packets that carry one use entries 0 to 3 in turn, which is why the index stands at
            // 4 afterwards.
            byte?[] expected = { null, table[0], table[1], null, table[2], null, table[3] };
            foreach (var p in sends) probe.Client.SendPacket(p);
            for (var i = 0; i < sends.Length; i++)
            {
                var got = await conn.ReadPacketAsync(ClientProbe.Timeout);
                Assert.Equal(Written(sends[i]), got!.RecordBytes);
                Assert.Equal(expected[i], got.SequenceByte);
            }
            Assert.Equal(4, probe.Client.SequenceIndex);
            probe.Client.Disconnect(true);
        }

        // Without sequence bytes nothing is appended and the index stays put.
        var plain = await probe.ConnectAsync(server);
        // Both ends have to be switched before the first send, or the framer would take the
        // following packet's header for a sequence byte. Pong is a telling sample, as it carried
        // one in the rounds above.
        plain.Framer.ExpectSequenceBytes = false;
        probe.Client.UseSequenceBytes = false;
        probe.Client.SendPacket(new TPacketCGPong { bHeader = 254 });
        probe.Client.SendPacket(new TPacketCGEnterGame { header = 10 });
        Assert.Equal(new byte[] { 254 }, (await plain.ReadPacketAsync(ClientProbe.Timeout))!.RecordBytes);
        Assert.Equal(new byte[] { 10 }, (await plain.ReadPacketAsync(ClientProbe.Timeout))!.RecordBytes);
        Assert.Equal(0, probe.Client.SequenceIndex);

        // A record that fails to write ends the connection; nothing of it is sent.
        probe.Client.SendPacket(new Throwing());
        probe.Until(() => probe.Disconnected > 0, "OnDisconnected");
        Assert.Equal(new[] { "[Network] SendPacket serialize error: broken record" }, log.Texts.ToArray());
        Assert.True(await plain.WaitForClientCloseAsync(ClientProbe.Timeout));

        // While not connected a send is dropped and does not move the index.
        probe.Client.SendPacket(new TPacketCGPong { bHeader = 254 });
        Assert.Equal(0, probe.Client.SequenceIndex);
    }
}
