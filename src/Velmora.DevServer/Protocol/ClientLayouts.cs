/*
 * Converts named field values of client packets to bytes and back. ByName holds a header rule and
 * a body layout for each record; Encode settles the header, fills in fixed or default fields and
 * lets the layout write the body. Packets with size fields, lists or special text are written by
 * hand in Encode's switch and read by the matching case in Decode, so the two must change
 * together. Encode's result starts with the header byte, except for the raw packet, whereas Decode
 * expects it already removed. No state is kept between calls.
 */
using System.Text;
using static Velmora.DevServer.Protocol.WireLayout;

namespace Velmora.DevServer.Protocol;

/// <summary>
/// The client packets as the server reads them: each record's header rule and byte layout after
/// the header, written from the protocol tables. <see cref="Encode"/> gives the exact bytes a client
/// must send for given field values (without the sequence byte), <see cref="Decode"/> the reverse.
/// </summary>
public static class ClientLayouts
{
    /// <summary>
    /// A null LiteralHeader means that the caller supplies the header among the field values,
    /// unless Encode sets it itself. Body never includes the header byte.
    /// </summary>
    public sealed record Entry(string Name, byte? LiteralHeader, WireLayout Body);

    /// <summary>
    /// One entry of the list in TPacketCGMyShop, used by both Encode and Decode. It is no packet of
    /// its own and so is not in ByName.
    /// </summary>
    private static readonly WireLayout ShopItem = new("TShopItemTableWire",
        U32("vnum"), I16("count"), U8("windowType"), U16("cell"), I64("price"), U32("priceType"), U8("displayPos"));

    /// <summary>
    /// The order of the fields is their order on the wire. Names must be unique, or ToDictionary
    /// throws while the class is initialised. Headers need not be: the three shop records share 50
    /// and the two guild records share 80, which is why lookups go by record name.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Entry> ByName = new[]
    {
        new Entry("TPacketCGHandshake", null, new WireLayout("", U32("dwHandshake"), U32("dwTime"), I32("lDelta"))),
        new Entry("TPacketCGPong", null, new WireLayout("")),
        new Entry("TPacketCGLogin3", null, new WireLayout("", Text("login", 31), Text("passwd", 17), U32("adwClientKey", 4), Text("cHWInfo", 256))),
        new Entry("TPacketCGLogin2", null, new WireLayout("", Text("login", 31), U32("dwLoginKey"), U32("adwClientKey", 4))),
        new Entry("TPacketCGPlayerSelect", null, new WireLayout("", U8("index"))),
        new Entry("TPacketCGPlayerCreate", null, new WireLayout("", U8("index"), Text("name", 25), U16("job"), U8("shape"), U8("Con"), U8("Int"), U8("Str"), U8("Dex"))),
        new Entry("TPacketCGPlayerDelete", null, new WireLayout("", U8("index"), Text("privateCode", 8))),
        new Entry("TPacketCGEmpire", null, new WireLayout("", U8("bEmpire"))),
        new Entry("TPacketCGClientVersion", null, new WireLayout("", Text("filename", 33), Text("timestamp", 33))),
        new Entry("TPacketCGEnterGame", null, new WireLayout("")),
        new Entry("TPacketCGMove", null, new WireLayout("", U8("bFunc"), U8("bArg"), U8("bRot"), I32("lX"), I32("lY"), U32("dwTime"))),
        new Entry("TPacketCGAttack", null, new WireLayout("", U8("bType"), U32("dwVID"), U8("bCRCMagicCubeProcPiece"), U8("bCRCMagicCubeFilePiece"))),
        new Entry("TPacketCGUseSkill", 52, new WireLayout("", U32("dwVnum"), U32("dwTargetVID"))),
        new Entry("TPacketCGFlyTargeting", null, new WireLayout("", U32("dwTargetVID"), I32("x"), I32("y"))),
        new Entry("TPacketCGShoot", 54, new WireLayout("", U8("bType"))),
        new Entry("TPacketCGFishing", 82, new WireLayout("", U8("dir"))),
        new Entry("TPacketCGItemUse", null, new WireLayout("", U8("window_type"), U16("cell"), U8("useall"))),
        new Entry("TPacketCGItemMove", null, new WireLayout("", U8("srcWindow"), U16("srcCell"), U8("dstWindow"), U16("dstCell"), I16("count"))),
        new Entry("TPacketCGItemDrop2", null, new WireLayout("", U8("window_type"), U16("cell"), U32("gold"), I16("count"))),
        new Entry("TPacketCGItemPickup", null, new WireLayout("", U32("vid"))),
        new Entry("TPacketCGGiveItem", 83, new WireLayout("", U32("targetVid"), U8("window"), U16("cell"), I16("count"))),
        new Entry("TPacketCGItemDelete", 21, new WireLayout("", U8("window_type"), U16("cell"))),
        new Entry("TPacketCGItemSell", 22, new WireLayout("", U8("window_type"), U16("cell"))),
        new Entry("TPacketCGItemUseToItem", 60, new WireLayout("", U8("srcWindow"), U16("srcCell"), U8("dstWindow"), U16("dstCell"))),
        new Entry("TPacketCGShopEnd", 50, new WireLayout("", I16("subHeader"))),
        new Entry("TPacketCGShopBuy", 50, new WireLayout("", I16("subHeader"), U8("count"), U8("pos"))),
        new Entry("TPacketCGShopSell", 50, new WireLayout("", I16("subHeader"), U16("wPos"), I16("sCount"), U8("bType"))),
        new Entry("TPacketCGSafeboxCheckin", 70, new WireLayout("", U8("bSafePos"), U8("windowType"), U16("cell"))),
        new Entry("TPacketCGSafeboxCheckout", null, new WireLayout("", U8("bSafePos"), U8("windowType"), U16("cell"))),
        new Entry("TPacketCGRefine", 96, new WireLayout("", U8("pos"), U8("type"))),
        new Entry("TPacketCGCubeRenewalSend", 224, new WireLayout("", U8("subheader"), U32("indexItem"), U32("countItem"), U32("indexItemImprove"))),
        new Entry("TPacketCGDragonSoulRefine", 205, new WireLayout("", U8("bSubType"), Pairs(15, U8("windows"), U16("cells")))),
        new Entry("TPacketCGMessengerName", 67, new WireLayout("", U8("action"), Text("name", 24))),
        new Entry("TPacketCGExchange", 27, new WireLayout("", U8("subHeader"), I64("arg1"), U8("arg2"), U8("posWindow"), U16("posCell"))),
        new Entry("TPacketCGPartyInvite", 72, new WireLayout("", U32("vid"))),
        new Entry("TPacketCGPartyInviteAnswer", 73, new WireLayout("", U32("leaderVid"), U8("accept"))),
        new Entry("TPacketCGPartyRemove", 74, new WireLayout("", U32("pid"))),
        new Entry("TPacketCGGuildAddMember", 80, new WireLayout("", U8("subHeader"), U32("vid"))),
        new Entry("TPacketCGGuildInviteAnswer", 80, new WireLayout("", U8("subHeader"), U32("guildId"), U8("accept"))),
        new Entry("TPacketCGScriptAnswer", 29, new WireLayout("", U8("answer"))),
        new Entry("TPacketCGScriptButton", 66, new WireLayout("", U32("index"))),
        new Entry("TPacketCGTarget", null, new WireLayout("", U32("dwVID"))),
        new Entry("TPacketCGOnClick", null, new WireLayout("", U32("vid"))),
        // Laid out by hand in Encode/Decode: size fields and lists.
        new Entry("TPacketCGSyncPosition", 8, new WireLayout("")),
        new Entry("TPacketCGMyShop", 55, new WireLayout("")),
        new Entry("TPacketCGChat", null, new WireLayout("")),
        new Entry("TPacketCGWhisper", 19, new WireLayout("")),
        new Entry("TPacketCGQuestInputString", 30, new WireLayout("")),
        new Entry("TPacketCGRawPacket", null, new WireLayout("")),
    }.ToDictionary(s => s.Name, StringComparer.Ordinal);

    /// <summary>The bytes of a client packet for the given values, header first, without the sequence byte.</summary>
    public static byte[] Encode(string recordName, IReadOnlyDictionary<string, object?> v)
    {
        // An unknown record name throws KeyNotFoundException here, before anything is written.
        var entry = ByName[recordName];
        var w = new WireWriter();
        // A missing or null field counts as 0 and a bool as 1 or 0. Text that is not a number
        // throws instead of becoming 0.
        long Num(string n) => v.TryGetValue(n, out var x) && x != null ? Convert.ToInt64(x is bool b ? (b ? 1 : 0) : x, System.Globalization.CultureInfo.InvariantCulture) : 0;
        string? Str(string n) => v.TryGetValue(n, out var x) ? x as string : null;
        // A literal header wins over the values. Otherwise the mere presence of bHeader, even when
        // null, takes precedence over header, and with neither the result is 0.
        var header = entry.LiteralHeader ?? (byte)(v.ContainsKey("bHeader") ? Num("bHeader") : Num("header"));
        var values = new WireValues();
        // Works on a copy, so the defaults and sub-headers set below do not reach the caller's
        // dictionary. Num and Str go on reading the caller's values.
        foreach (var (k, x) in v) values[k] = x;

        switch (recordName)
        {
            case "TPacketCGRawPacket":
                // The bytes go out unchanged as a copy, with no header added. A missing or
                // differently typed value gives an empty array.
                return v.TryGetValue("RawBytes", out var raw) && raw is byte[] rb ? rb.ToArray() : Array.Empty<byte>();
            case "TPacketCGFlyTargeting":
                // Only a missing or zero header is replaced; 51 equals ClientHeaders.FlyTargeting.
                if (header == 0) header = 51;
                break;
            case "TPacketCGLogin3":
                // The default applies when the field is missing or not a string; an empty string
                // is kept. The same holds for the two fields of the next case.
                values["cHWInfo"] = Str("cHWInfo") ?? "TARNO_MOBILE_CLIENT";
                break;
            case "TPacketCGClientVersion":
                values["filename"] = Str("filename") ?? "OrvaneDistribute.exe";
                values["timestamp"] = Str("timestamp") ?? "5147946028";
                break;
            case "TPacketCGSafeboxCheckout":
                // isMall is not part of the body: it only chooses between headers 69 and 71, and
                // any header passed in is ignored.
                header = Num("isMall") != 0 ? (byte)69 : (byte)71;
                break;
            case "TPacketCGShopEnd":
                // The shop records share header 50, so this number tells them apart: 0 for end, 1
                // for buy, 3 for sell. A value from the caller is overwritten.
                values["subHeader"] = 0;
                break;
            case "TPacketCGShopBuy":
                values["subHeader"] = 1;
                // Missing, zero and negative counts all become 1; sCount is treated the same way
                // in the next case.
                if (Num("count") <= 1) values["count"] = 1;
                break;
            case "TPacketCGShopSell":
                values["subHeader"] = 3;
                if (Num("sCount") <= 1) values["sCount"] = 1;
                break;
            case "TPacketCGGuildAddMember":
                values["subHeader"] = 0;
                break;
            case "TPacketCGGuildInviteAnswer":
                values["subHeader"] = 11;
                break;
            case "TPacketCGSyncPosition":
            {
                // A missing value or one that is not a list counts as an empty list, giving a
                // packet with no elements.
                var list = (v.TryGetValue("Elements", out var e) ? e as System.Collections.IList : null) ?? Array.Empty<object>();
                // Entries past the sixteenth are dropped without an error, and the size below is
                // computed from the capped count.
                var count = Math.Min(list.Count, 16);
                w.U8(8);
                // The size covers the whole packet: 12 bytes per element plus one header byte and
                // two size bytes. Two elements give 27.
                w.U16((ushort)(count * 12 + 3));
                for (var i = 0; i < count; i++)
                {
                    // Elements get no defaults: one that is not a dictionary, or lacks any of the
                    // three keys, throws.
                    var el = (IReadOnlyDictionary<string, object?>)list[i]!;
                    w.U32(Convert.ToUInt32(el["dwVID"], System.Globalization.CultureInfo.InvariantCulture));
                    w.I32(Convert.ToInt32(el["lX"], System.Globalization.CultureInfo.InvariantCulture));
                    w.I32(Convert.ToInt32(el["lY"], System.Globalization.CultureInfo.InvariantCulture));
                }
                return w.ToArray();
            }
            case "TPacketCGMyShop":
            {
                var list = (v.TryGetValue("Items", out var e) ? e as System.Collections.IList : null) ?? Array.Empty<object>();
                // At most 40 items are sent, and the count written is the capped one, so it agrees
                // with the items that follow.
                var count = Math.Min(list.Count, 40);
                w.U8(55);
                w.Text(Str("szSign"), 33);
                w.I16((short)count);
                for (var i = 0; i < count; i++) ShopItem.Encode(w, (IReadOnlyDictionary<string, object?>)list[i]!);
                return w.ToArray();
            }
            case "TPacketCGChat":
            {
                var text = WireText.Encode(Str("message"));
                w.U8(header);
                // Counts encoded bytes, not characters, plus 5 for the header, the two size bytes,
                // the type and the closing NUL. A text of 5 bytes gives 10.
                w.U16((ushort)(text.Length + 5));
                w.U8((byte)Num("type"));
                w.Raw(text);
                w.U8(0);
                return w.ToArray();
            }
            case "TPacketCGWhisper":
            {
                var text = WireText.Encode(Str("message"));
                w.U8(19);
                // The 29 extra bytes are the header, the two size bytes, the 25-byte name and the
                // closing NUL.
                w.U16((ushort)(text.Length + 29));
                w.Text(Str("nameTo"), 25);
                w.Raw(text);
                w.U8(0);
                return w.ToArray();
            }
            case "TPacketCGQuestInputString":
            {
                // A fixed 65-byte field in UTF-8, unlike the WireText encoding of chat. At most 64
                // bytes are filled, so at least one zero byte always ends the text.
                var field = new byte[65];
                var bytes = Encoding.UTF8.GetBytes(Str("message") ?? string.Empty);
                // The loop below steps back when the cut falls inside a character. With 63 ASCII
                // letters followed by a two-byte character, n starts at 64, byte 64 is a
                // continuation byte, and n drops to 63.
                var n = Math.Min(bytes.Length, 64);
                while (n > 0 && n < bytes.Length && (bytes[n] & 0xC0) == 0x80) n--; // whole characters only
                Array.Copy(bytes, field, n);
                w.U8(30);
                w.Raw(field);
                return w.ToArray();
            }
        }
        // Reached by records whose case only adjusted values, and by those without a case; the
        // hand-written ones have already returned.
        w.U8(header);
        entry.Body.Encode(w, values);
        return w.ToArray();
    }

    /// <summary>
    /// The fields of a client packet's payload (the bytes after the header, no sequence byte), by
    /// the record it was written from; the size-field packets give their list or text as well.
    /// </summary>
    public static Dictionary<string, object?> Decode(string recordName, byte[] payload)
    {
        var r = new WireReader(payload);
        Dictionary<string, object?> d;
        switch (recordName)
        {
            case "TPacketCGChat":
            {
                var size = r.U16();
                // The initialiser runs from left to right, so its entries must stay in wire order.
                // The size still counts the removed header: taking off header, size and type
                // leaves size - 4 bytes, NUL included. Size 10 means 6 bytes.
                d = new() { ["size"] = (long)size, ["type"] = (long)r.U8(), ["message"] = Terminated(r, size - 4) };
                break;
            }
            case "TPacketCGWhisper":
            {
                var size = r.U16();
                // Header, size and name take 28 bytes, and what remains is the text with its NUL.
                d = new() { ["size"] = (long)size, ["nameTo"] = r.Text(25), ["message"] = Terminated(r, size - 28) };
                break;
            }
            case "TPacketCGQuestInputString":
            {
                var field = r.Bytes(65);
                // The text ends at the first zero byte, and whatever follows it is ignored.
                // Without a zero the whole field is text.
                var zero = Array.IndexOf(field, (byte)0);
                d = new() { ["message"] = Encoding.UTF8.GetString(field, 0, zero < 0 ? field.Length : zero) };
                break;
            }
            case "TPacketCGSyncPosition":
            {
                var size = r.U16();
                var list = new List<object?>();
                // The division undoes the size formula in Encode: (27 - 3) / 12 = 2 elements. It
                // rounds down, so surplus bytes stay unread and trip the check at the end. The cap
                // of 16 is not applied here.
                for (var i = 0; i < (size - 3) / 12; i++)
                    list.Add(new Dictionary<string, object?> { ["dwVID"] = (long)r.U32(), ["lX"] = (long)r.I32(), ["lY"] = (long)r.I32() });
                d = new() { ["Elements"] = list.ToArray() };
                break;
            }
            case "TPacketCGMyShop":
            {
                var sign = r.Text(33);
                var count = r.I16();
                var list = new List<object?>();
                // A count of zero or less reads no items, and any bytes that follow then fail the
                // check at the end.
                for (var i = 0; i < count; i++) list.Add(ShopItem.Decode(r));
                d = new() { ["szSign"] = sign, ["Items"] = list.ToArray() };
                break;
            }
            default:
                // Handles every record without a case above. Those with an empty body, such as
                // TPacketCGPong, accept only an empty payload.
                d = ByName[recordName].Body.Decode(r);
                break;
        }
        // A payload must be used up exactly, so a layout that is too short for the bytes it is
        // given shows up here instead of passing unnoticed.
        if (r.Remaining != 0) throw new InvalidDataException($"{recordName}: {r.Remaining} bytes left over.");
        return d;
    }

    /// <summary>Code-page text of <paramref name="length"/> bytes, the last of which must be the NUL.</summary>
    private static string Terminated(WireReader r, int length)
    {
        // Happens when the size field is smaller than the fixed part of its packet, for example a
        // chat size of 4, which leaves a length of 0.
        if (length < 1) throw new InvalidDataException($"Text of {length} bytes cannot hold its NUL.");
        var bytes = r.Bytes(length);
        if (bytes[^1] != 0) throw new InvalidDataException("Text does not end with a NUL.");
        return WireText.Decode(bytes.AsSpan(0, length - 1));
    }
}
