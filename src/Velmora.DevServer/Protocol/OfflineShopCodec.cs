using System.Text;

namespace Velmora.DevServer.Protocol;

/// <summary>
/// The server side of the offline-shop messages (client 119, server 211): its own framing and
/// records and the shop text field, which maps ASCII and the twelve Turkish letters through code
/// page 1254 and writes "?" for anything else. Written apart from the client so a layout fault
/// on either side fails a test.
/// </summary>
public static class OfflineShopCodec
{
    public const byte ServerHeader = 211, ClientHeader = 119;
    public const int NameField = 65, QueryField = 30;

    private static readonly Encoding Cp1254 = CodePagesEncodingProvider.Instance.GetEncoding(1254)!;
    private const string Turkish = "ÇĞÖÜİŞçğöüış";

    public static void ShopText(WireWriter w, string? text, int width)
    {
        var field = new byte[width];
        var s = text ?? "";
        for (var i = 0; i < Math.Min(s.Length, width - 1); i++)
        {
            var c = s[i];
            field[i] = c < 128 ? (byte)c : Turkish.Contains(c) ? Cp1254.GetBytes(c.ToString())[0] : (byte)'?';
        }
        w.Raw(field);
    }

    public static string ShopText(WireReader r, int width)
    {
        var field = r.Bytes(width);
        var end = Array.IndexOf(field, (byte)0);
        var used = field.AsSpan(0, end < 0 ? width : end);
        var sb = new StringBuilder(used.Length);
        foreach (var b in used)
        {
            var c = Cp1254.GetString([b])[0];
            sb.Append(Turkish.Contains(c) ? c : (char)b);
        }
        return sb.ToString().Trim();
    }

    /// <summary>A whole 211 packet: header, the size counting everything, the sub id and the body.</summary>
    public static byte[] Packet(byte sub, Action<WireWriter>? body = null)
    {
        var inner = new WireWriter();
        inner.U8(sub);
        body?.Invoke(inner);
        return ServerPackets.Variable(ServerHeader, inner.ToArray());
    }

    public sealed record Item(uint OwnerId, uint ItemId, long Price, uint Vnum, uint Count, int[] Sockets, (byte Type, short Value)[] Attrs);

    public static void ShopInfo(WireWriter w, uint owner, uint minutes, string sign, uint itemCount)
    {
        w.U32(owner);
        w.U32(minutes);
        ShopText(w, sign, NameField);
        w.U32(itemCount);
    }

    public static void ItemBody(WireWriter w, Item i)
    {
        w.U32(i.Vnum);
        w.U32(i.Count);
        for (var k = 0; k < 6; k++) w.I32(k < i.Sockets.Length ? i.Sockets[k] : 0);
        for (var k = 0; k < 7; k++)
        {
            var (type, value) = k < i.Attrs.Length ? i.Attrs[k] : default;
            w.U8(type);
            w.I16(value);
        }
        w.I32(0);
    }

    public static void ItemInfo(WireWriter w, Item i)
    {
        w.U32(i.OwnerId);
        w.U32(i.ItemId);
        w.I64(i.Price);
        ItemBody(w, i);
    }

    public static byte[] ShopEntity(uint vid, string sign, int shopType, int x, int y) => Packet(13, w =>
    {
        w.U32(vid);
        ShopText(w, sign, NameField);
        w.I32(shopType);
        w.I32(x);
        w.I32(y);
        w.I32(0);
    });
}
