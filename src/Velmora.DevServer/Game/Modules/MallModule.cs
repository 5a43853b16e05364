/*
 * Runs the item mall on chat commands: it sends the catalog, sells products into the account's
 * mall depot, redeems the welcome coupon and fills both storages with a test kit. Products is the
 * one table behind both the catalog and the purchases, so a changed row affects what is shown and
 * what is charged. Balances, depot and redeemed coupons belong to the account and are read and
 * changed inside ChangeAccount callbacks, with packets sent afterwards. The trading module's state
 * tells whether a storage is open and must be shown the new items.
 */
using System.Globalization;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game.Items;
using Velmora.DevServer.Protocol;
using static Velmora.DevServer.Game.Items.CharacterItems;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// The item mall: "/in_game_mall" sends its categories (as command words of both forms), one
/// product record (149) per product, their names, sockets and bonuses, the account's EP and the
/// end word; "/nesne_market ID Q" buys a product with the account's EP (or EM) into the mall
/// depot; "/nesne_market code CODE" redeems a coupon once per account. "/depo_kiti" fills a
/// ten-row safebox and mall depot with items of every height for trying the depot's pages.
/// </summary>
internal sealed class MallModule : IGameModule
{
    public const string KitCommand = "/depo_kiti";

    /// <summary>The coupon the README names: its EP once per account.</summary>
    public const string WelcomeCoupon = "VELMORA-HOSGELDIN";
    public const long WelcomeCouponEp = 1_000;

    /// <summary>
    /// Mark decides the currency: when it is above Coins, BuyAsync charges Mark in EM, otherwise
    /// Coins in EP. Product 303 with 0 coins and a mark of 40 therefore costs 40 EM.
    /// </summary>
    public sealed record Product(uint Id, uint Category, uint Sub, uint Vnum, uint Count, uint Coins, uint Mark = 0, string? Name = null,
        int[]? Sockets = null, (byte Type, short Value)[]? Bonuses = null);

    /// <summary>Categories as the server words them: the pipe form (name with tildes, subcategories joined by semicolons) or the word form (underscores).</summary>
    public static readonly string[] CategoryLines =
    [
        "ItemShopCat 1|İksirler|Can;Mana",
        "ItemShopCat 2|Güçlendirme",
        "ItemShopCat 3 Kostüm_ve_Binek",
        "ItemShopCat 4|Silahlar|Tek~el;İki~el",
        "ItemShopCat 5 Özel_Paketler",
    ];

    public static readonly Product[] Products =
    [
        new(101, 1, 0, 27003, 10, 120, Name: "Büyük Can Paketi"),
        new(102, 1, 0, 72723, 1, 900),
        new(103, 1, 1, 27006, 10, 120, Name: "Büyük Mana Paketi"),
        new(104, 1, 1, 72727, 1, 900),
        new(105, 1, 0, 76021, 1, 4_500),
        new(201, 2, 0, 25040, 1, 250),
        new(202, 2, 0, 71084, 1, 400),
        new(203, 2, 0, 28030, 1, 300),
        new(204, 2, 0, 5500, 1, 150),
        new(301, 3, 0, 8210, 1, 2_500),
        new(302, 3, 0, 8220, 1, 1_200),
        new(303, 3, 0, 8240, 1, 0, Mark: 40),
        new(304, 3, 0, 8250, 1, 3_000),
        new(401, 4, 0, 8010, 1, 6_000, Sockets: [28030, 1, 1], Bonuses: [(5, 8), (15, 5), (17, 10)]),
        new(402, 4, 1, 8030, 1, 7_500),
        new(403, 4, 0, 8040, 1, 5_000),
        new(501, 5, 0, 50300, 1, 1_000, Name: "Başlangıç Sandığı"),
        new(502, 5, 0, 55002, 1, 2_000),
        // A category the server names no entry for: its tab reads "Kategori 6".
        new(601, 6, 0, 8310, 1, 800),
    ];

    public void Register(GameHandlerTable table)
    {
        table.Command("/in_game_mall", (s, _) => SendCatalogAsync(s));
        table.Command("/nesne_market", BuyAsync);
        table.Command(KitCommand, KitAsync);
    }

    private static byte[] Word(string line) => ServerPackets.ChatLine(5, 0, 0, line);

    /// <summary>
    /// The old price is not stored but worked out as a quarter above the current one, rounded down:
    /// 120 coins show 150 as the old price.
    /// </summary>
    private static byte[] Record(Product p) => ServerPackets.Fixed(149, new WireValues
    {
        ["id"] = p.Id, ["category"] = p.Category, ["subCategory"] = p.Sub, ["vnum"] = p.Vnum, ["count"] = p.Count,
        ["coinsOld"] = p.Coins + p.Coins / 4, ["coins"] = p.Coins, ["socketZero"] = (uint)(p.Sockets is { Length: > 0 } s ? s[0] : 0), ["mark"] = p.Mark,
    });

    /// <summary>
    /// Formats numbers the same way whatever the server's locale, as these lines are read by a
    /// program.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static Task SendCatalogAsync(GameSession s)
    {
        // Read once, so all lines of this catalog carry the same balance. The packets then keep a
        // fixed frame: each clear word comes before the entries it makes way for, and the end word
        // comes last.
        var ep = ChangeAccount(s, a => a.Ep);
        var packets = new List<byte[]> { Word("ItemShopCatClear") };
        packets.AddRange(CategoryLines.Select(Word));
        packets.Add(Word("ItemShopDataClear"));
        packets.AddRange(Products.Select(Record));
        foreach (var p in Products)
        {
            // Spaces part the words of this form, so those inside a name become underscores.
            if (p.Name != null) packets.Add(Word(Inv($"ItemShopMeta {p.Id} 0 0 {ep} {p.Name.Replace(' ', '_')}")));
            if (p.Sockets != null || p.Bonuses != null)
            {
                var sk = p.Sockets ?? [];
                // Gives 0 for sockets the product does not have, so the line keeps its number of
                // fields. Product 401 yields "ItemShopMeta 401|28030|1|1|0|0|5:8,15:5,17:10".
                int At(int i) => i < sk.Length ? sk[i] : 0;
                var bonuses = string.Join(",", (p.Bonuses ?? []).Select(b => Inv($"{b.Type}:{b.Value}")));
                packets.Add(Word(Inv($"ItemShopMeta {p.Id}|{At(0)}|{At(1)}|{At(2)}|0|0|{bonuses}")));
            }
        }
        packets.Add(Word(Inv($"ItemShopEp {ep}")));
        packets.Add(Word("ItemShopReloadDone"));
        return s.SendAsync(packets.ToArray());
    }

    private static Task BuyAsync(GameSession s, ChatCommand c)
    {
        // Has to come before the number parsing, which would turn "code" into product 0.
        if (c.Words.Count == 3 && c.Words[1] == "code") return RedeemAsync(s, c.Words[2]);
        // Whatever is not plain digits becomes 0, and so does a wrong number of words; the test
        // below then refuses it. NumberStyles.None rejects signs and spaces as well.
        var id = c.Words.Count == 3 && uint.TryParse(c.Words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : 0;
        var q = c.Words.Count == 3 && int.TryParse(c.Words[2], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        s.Saw(ClientHeaders.Chat, Inv($"mall buy {id} x{q}"));
        var product = Array.Find(Products, p => p.Id == id);
        var stackable = product != null && DemoCatalog.TryGet(product.Vnum, out var info) && info.Stackable;
        // More than one at a time is allowed only for a stackable product sold singly. Product 101
        // is a pack of 10, so it goes one pack per purchase.
        if (product == null || q is < 1 or > 200 || (q > 1 && !(stackable && product.Count == 1)))
            return RefuseAsync(s, ClientHeaders.Chat, "no such product or quantity", "Bu ürün satın alınamaz.");
        var outcome = ChangeAccount(s, a =>
        {
            var em = product.Coins < product.Mark;
            var cost = (long)(em ? product.Mark : product.Coins) * q;
            // Balance, stack size and depot room are all checked before anything is charged, so a
            // refusal leaves the account as it was. The returned text is the refusal line; null
            // means bought.
            if ((em ? a.Em : a.Ep) < cost) return ((string?)"Yetersiz bakiye.", (StoredItem?)null, a.Ep);
            var count = (int)product.Count * q;
            if (count > DemoCatalog.MaxStack) return ("Bu ürün satın alınamaz.", null, a.Ep);
            var cell = TradingModule.StorageRoom(a.Mall, a.MallRows, DemoCatalog.SizeOf(product.Vnum));
            if (cell == null) return ("Market deponuzda yer yok.", null, a.Ep);
            if (em) a.Em -= cost; else a.Ep -= cost;
            var item = new StoredItem
            {
                Window = 4, Cell = (ushort)cell, Vnum = product.Vnum, Count = (short)count,
                Sockets = Pad(product.Sockets, 6), Attrs = Flatten(product.Bonuses),
            };
            a.Mall.Add(item);
            return (null, item, a.Ep);
        });
        if (outcome.Item1 is { } refusal) return RefuseAsync(s, ClientHeaders.Chat, "mall purchase refused", refusal);
        var packets = new List<byte[]> { Word(Inv($"ItemShopEp {outcome.Item3}")), Notice("Satın alındı. Ürün Market Deposu'na konuldu.") };
        // Only an open depot needs the new item at once.
        if (s.State<TradingModule.TradingState>().MallOpen) packets.Add(SetPacket(outcome.Item2!, 128));
        return s.SendAsync(packets.ToArray());
    }

    /// <summary>
    /// Always makes a new array, so the stored item never shares the one in the product table.
    /// Missing values stay 0 and surplus ones are cut.
    /// </summary>
    private static int[] Pad(int[]? values, int n)
    {
        var a = new int[n];
        if (values != null) Array.Copy(values, a, Math.Min(n, values.Length));
        return a;
    }

    /// <summary>
    /// Lays up to seven bonuses out as pairs, type on even and value on odd indexes: (5, 8), (15,
    /// 5) becomes 5, 8, 15, 5 followed by zeros.
    /// </summary>
    private static int[] Flatten((byte Type, short Value)[]? bonuses)
    {
        var a = new int[14];
        for (var k = 0; bonuses != null && k < bonuses.Length && k < 7; k++) (a[2 * k], a[2 * k + 1]) = (bonuses[k].Type, bonuses[k].Value);
        return a;
    }

    private static Task RedeemAsync(GameSession s, string code)
    {
        s.Saw(ClientHeaders.Chat, "mall coupon");
        var (line, ep) = ChangeAccount(s, a =>
        {
            // The match is exact, including case. Looking up the code and recording it happen in
            // one callback together with the credit, and a refused coupon still reports the
            // unchanged balance.
            if (!string.Equals(code, WelcomeCoupon, StringComparison.Ordinal)) return ("Geçersiz kupon kodu.", a.Ep);
            if (a.RedeemedCoupons.Contains(code)) return ("Bu kupon zaten kullanıldı.", a.Ep);
            a.RedeemedCoupons.Add(code);
            a.Ep += WelcomeCouponEp;
            return (Inv($"Kupon kullanıldı: {WelcomeCouponEp} EP eklendi."), a.Ep);
        });
        return s.SendAsync(Word(Inv($"ItemShopEp {ep}")), Notice(line));
    }

    // ---- The storage kit -----------------------------------------------------------------------

    /// <summary>
    /// The safebox's kit over two pages of a ten-row safebox: a three-high axe at the top, another
    /// in a page's last row (it spans one row there), a two-high shield in the storage's last row,
    /// stacks and jewellery; the mall depot's kit holds what the mall sells.
    /// </summary>
    internal static readonly (ushort Cell, uint Vnum, short Count)[] SafeboxKit =
    [
        (0, 8030, 1), (1, 8010, 1), (2, 27003, 150), (3, 25040, 20), (4, 8110, 1),
        (7, 8140, 1), (8, 8160, 1), (12, 5300, 10), (13, 28030, 4), (14, 8170, 1),
        (15, 1600, 1), (16, 8130, 1), (17, 6100, 30), (18, 6200, 12), (19, 4100, 1),
        (30, 27006, 80), (31, 72723, 1), (32, 8310, 1), (33, 8320, 1), (34, 5500, 3),
        (40, 1600, 1), (41, 5110, 20), (44, 8410, 1),
        (45, 8130, 1), (46, 2100, 1), (47, 27001, 200), (49, 8180, 1),
    ];

    internal static readonly (ushort Cell, uint Vnum, short Count)[] MallKit =
    [
        (0, 8210, 1), (1, 8250, 1), (2, 72723, 1), (3, 25040, 5), (4, 50300, 1),
        (6, 8240, 1), (7, 71084, 3), (8, 76021, 1), (12, 27003, 10), (13, 55002, 1),
        (45, 8030, 1), (46, 8220, 1),
    ];

    private static Task KitAsync(GameSession s, ChatCommand _)
    {
        s.Saw(ClientHeaders.Chat, KitCommand);
        var st = s.State<TradingModule.TradingState>();
        var packets = ChangeAccount(s, a =>
        {
            // Replaces both storages: whatever lay in them is discarded. The kits use cells up to
            // 49, which is why the rows are set to ten.
            a.SafeboxRows = a.MallRows = 10;
            a.Safebox.Clear();
            a.Mall.Clear();
            foreach (var (cell, vnum, count) in SafeboxKit) a.Safebox.Add(new StoredItem { Window = 3, Cell = cell, Vnum = vnum, Count = count });
            foreach (var (cell, vnum, count) in MallKit) a.Mall.Add(new StoredItem { Window = 4, Cell = cell, Vnum = vnum, Count = count });
            var list = new List<byte[]>();
            // An open storage is sent again whole, as an opening would.
            if (st.SafeboxOpen)
            {
                // The size goes first, then the items that lie within it.
                list.Add(ServerPackets.SafeboxSize(a.SafeboxRows));
                list.AddRange(a.Safebox.Select(i => SetPacket(i, 85)));
            }
            if (st.MallOpen)
            {
                list.Add(ServerPackets.MallOpen(a.MallRows));
                list.AddRange(a.Mall.Select(i => SetPacket(i, 128)));
            }
            return list;
        });
        packets.Add(Notice("Depo kiti hazır: Kişisel Depo ve Market Deposu dolduruldu."));
        return s.SendAsync(packets.ToArray());
    }
}
