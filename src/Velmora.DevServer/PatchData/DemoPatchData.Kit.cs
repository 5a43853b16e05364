/*
 * Keeps the items whose catalog rows are written out by hand instead of derived from type and
 * level, and turns them into row text. Kit joins an item's identity to a KitProto, and KitItems
 * holds the results, which ItemsOf appends to the full and the packaged set alike. When
 * ItemProtoMeta meets a family with a Proto, it calls KitRow and skips its own formulas;
 * CatalogItems reads the flag and shop price straight from the Proto. The name, icon and drop maps
 * are keyed by vnum, so a new entry needs one that no other family's levels cover.
 */
namespace Velmora.DevServer.PatchData;

/// <summary>A catalog row written in full: anti-flags, both limits, the six values, up to five bonuses, socket count, flags and prices.</summary>
internal sealed record KitProto(
    uint AntiFlag = 0, int LimitType0 = 0, int LimitValue0 = 0, int LimitType1 = 0, int LimitValue1 = 0,
    int[]? Values = null, (int Type, int Value)[]? Applies = null, uint Flag = 0, int Gold = 0, int ShopBuyPrice = 0);

public static partial class DemoPatchData
{
    /// <summary>
    /// The same 4 that ItemProtoMeta computes for types 3 and 4. A kit row gets no flag from its
    /// type, so an entry has to ask for it: scroll 25040 (type 3) does and is written with 4, while
    /// potion 72723 (also type 3) does not and is written with 0.
    /// </summary>
    private const uint Stack = 4;

    /// <summary>A kit item's catalog row in the full layout.</summary>
    private static string KitRow(ItemFamily f, KitProto p)
    {
        // An entry without values, such as necklace 8160, writes six zeros. An array that is given
        // must hold at least six numbers, because v[0] to v[5] are read below without a length
        // check and a shorter one would throw; numbers after the sixth are ignored.
        var v = p.Values ?? new int[6];
        // Five pairs that start as (0, 0), so a bonus the entry does not use still fills its two
        // columns with zeros and the columns after it keep their places.
        var a = new (int Type, int Value)[5];
        // The smaller length guards both sides: with fewer than five bonuses the rest stay zero,
        // and with more than five the extra ones are dropped, where a plain copy would throw. For
        // sword 8010, (5, 8) and (15, 5) land in a[0] and a[1], and a[2] to a[4] stay (0, 0).
        if (p.Applies != null) Array.Copy(p.Applies, a, Math.Min(5, p.Applies.Length));
        // Position alone gives a column its meaning, so the order and the count of 33 must match
        // the long row ItemProtoMeta builds: 19 core fields plus 14 more. The second limit sits
        // between the third and fourth bonus, which is why the pairs are not written in one run.
        // Sword 8010 starts 1|0|2|0|16|1|25|0|0|0|62|80|14|5|8|15|5 and, after eight zeros, goes
        // on V5|3|0|12000|24000|0. A '|' inside the summary would push the description one column
        // along.
        object[] fields =
        [
            f.Type, f.SubType, f.Size, p.AntiFlag, f.WearFlag, p.LimitType0, p.LimitValue0, v[0], v[1], v[2], v[3], v[4], v[5],
            a[0].Type, a[0].Value, a[1].Type, a[1].Value, a[2].Type, a[2].Value, p.LimitType1, p.LimitValue1, a[3].Type, a[3].Value, a[4].Type, a[4].Value,
            "V5", f.Sockets, p.Flag, p.Gold, p.ShopBuyPrice, 0, f.Summary, f.Description,
        ];
        // The invariant culture keeps numbers the same on every machine, so 12_000 is written as
        // 12000. An empty summary or description still leaves its separator, so the column count
        // holds. The caller adds the JSON quotes.
        return string.Join('|', fields.Select(x => Convert.ToString(x, Inv)));
    }

    /// <summary>
    /// Levels is fixed at 1, so ItemsOf makes one item at exactly this vnum and ItemName adds no
    /// suffix; the "+7" in a kit name is plain text, and a refine value has to be given in the
    /// proto. That one item has level 0, which is what the weapon and shape maps select, and they
    /// name the model by looksLike: 8010 with 1100 gives weapon_1100, while 0 falls back to the
    /// item's own vnum. Specular is fixed at 0, which keeps kit items out of the specular map. An
    /// unnamed item gets no line in the names file but keeps its catalog row.
    /// </summary>
    private static ItemFamily Kit(uint vnum, string name, int type, int sub, int size, uint wear, KitProto proto, string drop, string summary = "", string description = "",
        int sockets = 0, uint looksLike = 0, bool unnamed = false) =>
        new(vnum, name, type, sub, size, wear, 1, sockets, 0, drop, summary, description) { Proto = proto, LooksLike = looksLike, Unnamed = unnamed };

    // Items of every kind the item windows tell apart, each one family of its own (its vnum is its
    // icon's name); only the patch server's full set has them. The "/esya_kiti" command hands them out.
    private static readonly ItemFamily[] KitItems =
    [
        // Weapons: a refined one with a level limit, one for two classes, a two-handed axe, a fan for women and arrows.
        Kit(8010, "Ejder Kılıcı+7", 1, 0, 2, 16, new(LimitType0: 1, LimitValue0: 25, Values: [0, 0, 0, 62, 80, 14], Applies: [(5, 8), (15, 5)], Gold: 12_000, ShopBuyPrice: 24_000),
            "drop_sword", "Ustaların dövdüğü kılıç.", sockets: 3, looksLike: 1100),
        Kit(8020, "Kara Asa+3", 1, 4, 2, 16, new(AntiFlag: 0x4 | 0x8, LimitType0: 1, LimitValue0: 50, Values: [0, 40, 58, 20, 28, 6], Applies: [(4, 12)], Gold: 9_000, ShopBuyPrice: 18_000),
            "drop_bell", "Yalnızca sura ve şamanlar taşır.", sockets: 2, looksLike: 1400),
        Kit(8030, "Kara Savaş Baltası", 1, 3, 3, 16, new(LimitType0: 1, LimitValue0: 20, Values: [0, 0, 0, 90, 130, 0], Applies: [(7, 15), (17, 10)], Gold: 15_000, ShopBuyPrice: 30_000),
            "drop_axe", "İki elle savrulur.", sockets: 3, looksLike: 1600),
        Kit(8040, "Rüzgâr Yelpazesi+5", 1, 5, 2, 16, new(AntiFlag: 0x2, LimitType0: 1, LimitValue0: 15, Values: [0, 30, 44, 12, 18, 10], Gold: 7_000, ShopBuyPrice: 14_000),
            "drop_fan", "", sockets: 2, looksLike: 1500),
        Kit(8050, "Çelik Ok", 1, 6, 1, 0x200, new(Values: [0, 0, 0, 4, 6, 0], Flag: Stack, Gold: 5, ShopBuyPrice: 10), "drop_dagger", "Yayla atılır.", looksLike: 1300),
        // Armour and jewellery: every wear slot of the equipment tab.
        Kit(8110, "Ejder Zırhı+9", 2, 0, 2, 1, new(LimitType0: 1, LimitValue0: 25, Values: [12, 48, 0, 0, 0, 9], Applies: [(1, 500)], Gold: 14_000, ShopBuyPrice: 28_000),
            "drop_armor", "Ejder pullarından dokunmuş.", sockets: 3, looksLike: 2200),
        Kit(8120, "Altın Miğfer", 2, 1, 1, 2, new(Values: [0, 20, 0, 0, 0, 2], Applies: [(13, 4)], Gold: 3_000, ShopBuyPrice: 6_000), "drop_helm"),
        Kit(8130, "Altın Kartal Kalkanı", 2, 2, 2, 4, new(Values: [0, 30, 0, 0, 0, 3], Applies: [(27, 8)], Gold: 4_000, ShopBuyPrice: 8_000), "drop_shield"),
        Kit(8140, "Yılan Bilekliği", 2, 3, 1, 8, new(Values: [0, 0, 0, 0, 0, 0], Applies: [(1, 300), (5, 4)], Gold: 2_500, ShopBuyPrice: 5_000), "drop_ring"),
        Kit(8150, "Mavi Rüzgâr Çizmesi", 2, 4, 2, 32, new(Values: [0, 12, 0, 0, 0, 1], Applies: [(8, 10)], Gold: 2_000, ShopBuyPrice: 4_000), "drop_boots"),
        Kit(8160, "İnci Kolye", 2, 5, 1, 64, new(Applies: [(2, 200), (4, 6)], Gold: 2_500, ShopBuyPrice: 5_000), "drop_necklace"),
        Kit(8170, "Ay Küpesi", 2, 6, 1, 128, new(Applies: [(3, 5)], Gold: 2_500, ShopBuyPrice: 5_000), "drop_ring"),
        Kit(8180, "Koruyucu Tılsım", 2, 7, 1, 0, new(Applies: [(37, 10)], Gold: 3_000, ShopBuyPrice: 6_000), "drop_ring"),
        Kit(8190, "Deri Eldiven", 2, 8, 1, 0, new(Applies: [(16, 3)], Gold: 3_000, ShopBuyPrice: 6_000), "drop_pelt"),
        // Costumes, the second rings, the belt, the two unique pieces.
        Kit(8210, "Kraliyet Kostümü", 28, 0, 2, 0, new(LimitType0: 7, LimitValue0: 604_800, Applies: [(53, 50)], Gold: 0, ShopBuyPrice: 0), "drop_armor", "Yedi günlük kostüm."),
        Kit(8220, "Örgülü Saç", 28, 1, 1, 0, new(Applies: [(1, 250)], Gold: 1_000, ShopBuyPrice: 2_000), "drop_silk"),
        Kit(8230, "Ejder Kuşağı", 28, 2, 1, 0, new(Values: [25, 0, 0, 0, 0, 0], Gold: 6_000, ShopBuyPrice: 12_000), "drop_sash", "Bir silahın gücünü emer."),
        Kit(8240, "Turuncu Alev Kostümü", 28, 3, 2, 0, new(Applies: [(64, 5)], Gold: 2_000, ShopBuyPrice: 4_000), "drop_sword"),
        Kit(8250, "Beyaz Aslan", 28, 4, 1, 0, new(Applies: [(8, 15)], Gold: 5_000, ShopBuyPrice: 10_000), "drop_pelt", "Bir binek mührü."),
        Kit(8310, "Yakut Yüzük", 33, 0, 1, 0, new(Applies: [(1, 400)], Gold: 3_000, ShopBuyPrice: 6_000), "drop_ring"),
        Kit(8320, "Zümrüt Yüzük", 33, 0, 1, 0, new(Applies: [(2, 300)], Gold: 3_000, ShopBuyPrice: 6_000), "drop_ring"),
        Kit(8410, "Deri Kemer", 34, 0, 1, 0, new(Applies: [(1, 200), (54, 10)], Gold: 2_000, ShopBuyPrice: 4_000), "drop_pelt", "Kemer çantasını açar."),
        Kit(8510, "Yeşil Şans Tılsımı", 16, 0, 1, 0x80, new(Values: [120, 0, 0, 0, 0, 0], Applies: [(44, 10)], Gold: 1_000, ShopBuyPrice: 2_000), "drop_ring"),
        Kit(8520, "Bilgelik Mührü", 16, 0, 1, 0x80, new(Values: [0, 0, 0, 0, 0, 0], Applies: [(43, 10)], Gold: 1_000, ShopBuyPrice: 2_000), "drop_ring"),
        // The pet seal: level and minutes in its sockets, its bonuses in tenths of a percent.
        Kit(55002, "Kurt Yavrusu Mührü", 37, 0, 1, 0, new(Gold: 1_000, ShopBuyPrice: 2_000), "drop_pelt", "Sadık bir yol arkadaşı."),
        // Automatic potions: four HP, four SP and one that never runs out.
        Kit(72723, "Turuncu Oto Can İksiri (K)", 3, 11, 1, 0, new(Values: [100_000, 0, 0, 0, 0, 0], Gold: 2_000, ShopBuyPrice: 4_000), "drop_potion", "Can azaldıkça kendiliğinden içilir."),
        Kit(72724, "Turuncu Oto Can İksiri (O)", 3, 11, 1, 0, new(Values: [300_000, 0, 0, 0, 0, 0], Gold: 4_000, ShopBuyPrice: 8_000), "drop_potion"),
        Kit(72725, "Turuncu Oto Can İksiri (B)", 3, 11, 1, 0, new(Values: [500_000, 0, 0, 0, 0, 0], Gold: 6_000, ShopBuyPrice: 12_000), "drop_potion"),
        Kit(72726, "Pembe Dev Oto Can İksiri", 3, 11, 1, 0, new(Values: [1_000_000, 0, 0, 0, 0, 0], Gold: 8_000, ShopBuyPrice: 16_000), "drop_potion"),
        Kit(72727, "Mor Oto Mana İksiri (K)", 3, 11, 1, 0, new(Values: [100_000, 0, 0, 0, 0, 0], Gold: 2_000, ShopBuyPrice: 4_000), "drop_potion"),
        Kit(72728, "Mor Oto Mana İksiri (O)", 3, 11, 1, 0, new(Values: [300_000, 0, 0, 0, 0, 0], Gold: 4_000, ShopBuyPrice: 8_000), "drop_potion"),
        Kit(72729, "Mor Oto Mana İksiri (B)", 3, 11, 1, 0, new(Values: [500_000, 0, 0, 0, 0, 0], Gold: 6_000, ShopBuyPrice: 12_000), "drop_potion"),
        Kit(72730, "Turkuaz Dev Oto Mana İksiri", 3, 11, 1, 0, new(Values: [1_000_000, 0, 0, 0, 0, 0], Gold: 8_000, ShopBuyPrice: 16_000), "drop_potion"),
        Kit(76021, "Mercan Sonsuz Can İksiri", 3, 11, 1, 0, new(Gold: 20_000, ShopBuyPrice: 40_000), "drop_potion", "Hiç tükenmez."),
        // Stones for the sockets (and a broken one), an enhancer used on other items, a bonus changer.
        Kit(28030, "Kritik Taşı+0", 10, 0, 1, 0x10, new(Applies: [(15, 2)], Flag: Stack, Gold: 1_500, ShopBuyPrice: 3_000), "drop_scale", "Silaha takılır."),
        Kit(28040, "Savunma Taşı+0", 10, 0, 1, 0x1, new(Applies: [(54, 20), (1, 100)], Flag: Stack, Gold: 1_500, ShopBuyPrice: 3_000), "drop_scale", "Zırha takılır."),
        Kit(28960, "Gri Kırık Taş", 10, 0, 1, 0, new(Flag: Stack, Gold: 10, ShopBuyPrice: 20), "drop_scale"),
        Kit(25040, "Mor Arıtma Parşömeni", 3, 2, 1, 0, new(Flag: Stack, Gold: 500, ShopBuyPrice: 1_000), "drop_scroll", "Bir eşyanın üstüne sürükle: yükseltir."),
        Kit(71084, "Efsun Nesnesi", 3, 2, 1, 0, new(Flag: Stack, Gold: 800, ShopBuyPrice: 1_600), "drop_scroll", "Bir eşyanın efsunlarını değiştirir."),
        // A time-limited ring, a dragon soul stone, a chest, a skill book, a sealed letter and an upgrade material.
        Kit(8610, "Tecrübe Yüzüğü", 33, 0, 1, 0, new(LimitType0: 9, LimitValue0: 3_600, Applies: [(66, 20)], Gold: 2_000, ShopBuyPrice: 4_000), "drop_ring", "Takılıyken süresi işler."),
        Kit(113200, "Yakut Ejderha Taşı", 29, 0, 1, 0, new(Applies: [(1, 600)], Gold: 5_000, ShopBuyPrice: 10_000), "drop_scale"),
        Kit(8710, "Gizemli Sandık", 23, 0, 1, 0, new(Flag: Stack, Gold: 300, ShopBuyPrice: 600), "drop_armor", "Açınca içinden iksirler çıkar."),
        Kit(50300, "Beceri Kitabı", 17, 0, 1, 0, new(Gold: 1_000, ShopBuyPrice: 2_000), "drop_scroll", "Okuyan becerisinde ilerler."),
        Kit(8810, "Muhtarın Yeşil Belgesi", 18, 0, 1, 0, new(AntiFlag: 0x80 | 0x100 | 0x2000 | 0x10000 | 0x20000, Gold: 0, ShopBuyPrice: 0), "drop_scroll", "Köy muhtarına götürülmeli."),
        Kit(8910, "Mor Pul Tozu", 5, 0, 1, 0, new(Flag: Stack, Gold: 400, ShopBuyPrice: 800), "drop_scale", "Demircinin yükseltme malzemesi."),
        // The merchant's second currency; the catalog does not name it.
        Kit(50926, "", 14, 0, 1, 0, new(Flag: Stack, Gold: 100, ShopBuyPrice: 200), "drop_scale", unnamed: true),
    ];
}
