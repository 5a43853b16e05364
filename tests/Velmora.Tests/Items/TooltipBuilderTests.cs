/*
 * Compares the text built by VelmoraTooltipBuilder with exact expected strings. Each test case
 * gets its own instance: the constructor writes the demo patch folder and switches the culture,
 * and Dispose undoes both. Cases that depend on the reader then call Warrior, which feeds packets
 * to a hub; the builder is given no hub, so the character and the clock reach it only through that
 * state. Tests needing unusual items write extra data files and reload OrvaneDatabase before
 * building any text. That database is shared static state, which is why the class belongs to a
 * collection whose tests do not run in parallel.
 */
using System.Globalization;
using Velmora.Client.Data;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Items;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.PatchData;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Tests.Data;
using Velmora.Tests.Session;
using Velmora.Tests.Support;

namespace Velmora.Tests.Items;

/// <summary>
/// The tooltip builder over the DevServer's demo catalog: one golden text per kind of demo item,
/// read by a level 27 warrior, in a process whose culture is the invariant one (the texts must
/// still carry Turkish separators); and the small rules the item windows share.
/// </summary>
[Collection("OrvaneDatabase")]
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class TooltipBuilderTests : IDisposable
{
    /// <summary>
    /// Fixed server time in Unix seconds. The costume rows derive their expiry from it, so their
    /// countdown does not depend on when the tests run.
    /// </summary>
    private const uint Now = 1_700_000_000;
    private readonly TempPatch _patch = new();
    /// <summary>
    /// Captured by the field initializer, which runs before the constructor body changes the
    /// culture; Dispose needs this earlier value.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Fresh for each test case, so a hub made by one case is not carried into the next.
    /// </summary>
    private readonly Runtime _runtime = new();

    public TooltipBuilderTests()
    {
        // The demo items must be on disk before a test builds a tooltip, since the expected names,
        // levels and values come from them.
        DemoPatchData.WritePatchFolder(_patch.PatchRoot);
        // The invariant culture writes 80,000 and 2.5, so the expected 80.000 and 2,5 can only
        // appear if the builder picks Turkish separators itself.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose()
    {
        // The culture belongs to the thread or async flow, not to this object, so it is put back
        // for whatever runs next.
        CultureInfo.CurrentCulture = _culture;
        _patch.Dispose();
    }

    /// <summary>A hub holding a level 27 warrior (race 0) and the server's clock.</summary>
    private GameNetworkManager Warrior()
    {
        // The runtime is entered before the scene object is created in it.
        _runtime.Enter();
        var hub = new SceneObject(_runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        // Three packets set what the texts depend on: race 0 for the class and gender lines, level
        // 27 for the level limit, and Now for the expiry countdowns.
        hub.Receive(ServerPackets.MainCharacter(1005, 0, "Deniz", 420000, 900000, 0, 1, 1), PointsModule.Points(new HeroState { Level = 27 }), ServerPackets.Time(Now));
        return hub;
    }

    /// <summary>
    /// Turns the short (type, value) pairs of a test row into the attribute array the builder
    /// takes.
    /// </summary>
    private static TPlayerItemAttribute[] Attrs(params (byte Type, short Value)[] pairs)
    {
        // The array has seven places and the pairs fill it from the front; the rest keep their
        // default value and must add no line to the text. An eighth pair would throw an index
        // error.
        var a = new TPlayerItemAttribute[7];
        for (var i = 0; i < pairs.Length; i++) a[i] = new TPlayerItemAttribute { bType = pairs[i].Type, sValue = pairs[i].Value };
        return a;
    }

    /// <summary>
    /// Joins with a bare \n rather than the platform's line ending and adds none at the end. An
    /// empty argument gives the blank line that stands before a description.
    /// </summary>
    private static string Lines(params string[] lines) => string.Join("\n", lines);

    /// <summary>
    /// Each row holds a label, vnum, count, sockets, attributes and the expected text. What a
    /// socket means depends on the item's kind: 1800 in the ring's first socket reads as 30
    /// minutes, while 2880 in the pet seal's third reads as 2 days, so it counts minutes. For the
    /// sash, the first socket is a percentage and the second the absorbed vnum: 25% of the sword's
    /// 76 - 94 gives 19 - 23, the 23.5 being cut down, and its +5% critical chance gives 1.
    /// </summary>
    public static TheoryData<string, uint, short, int[]?, (byte, short)[]?, string> Golden => new()
    {
        {
            "a refined sword with stones, bonuses and a summary", 8010, 1, [28030, 1, 1, 0, 0, 0], [(1, 500), (7, 5), (15, 8), (17, 10), (53, 30)],
            Lines("<color=#9CC2E8>Silah · Tek El Kılıç</color>", "<color=#FFD269>Gerekli Seviye: 25</color>", "<color=#FFE699>Saldırı Değeri: 76 - 94</color>",
                "<color=#A9E8FF>Güç (STR) +8</color>", "<color=#A9E8FF>Kritik Vuruş Şansı +5%</color>", "<color=#6BE694>— Efsunlar —</color>",
                "<color=#78F29E>Max. HP +500</color>", "<color=#78F29E>Saldırı Hızı +5%</color>", "<color=#78F29E>Kritik Vuruş Şansı +8%</color>",
                "<color=#78F29E>Yarı İnsanlara Karşı Güçlü +10%</color>", "<color=#78F29E>Saldırı Değeri +30</color>", "<color=#D4B0FF>— Taş Yuvaları —</color>",
                "<color=#D6B8FF>• Kritik Taşı+0</color> <color=#A9E8FF>(Kritik Vuruş Şansı +2%)</color>", "<color=#8C94A8>• Boş Taş Yuvası</color>",
                "<color=#8C94A8>• Boş Taş Yuvası</color>", "", "<color=#FFD269>Ustaların dövdüğü kılıç.</color>")
        },
        {
            "a staff of two other classes above the warrior's level", 8020, 1, null, null,
            Lines("<color=#9CC2E8>Silah · Çan</color>", "<color=#FF6B6B>Gerekli Seviye: 50</color>", "<color=#FF6B6B>Kullanabilir: Sura, Şaman</color>",
                "<color=#FFE699>Saldırı Değeri: 26 - 34</color>", "<color=#99D6FF>Büyülü Saldırı Değeri: 46 - 64</color>", "<color=#A9E8FF>Zeka (INT) +12</color>",
                "", "<color=#FFD269>Yalnızca sura ve şamanlar taşır.</color>")
        },
        {
            "a fan for women: its magic first", 8040, 1, null, null,
            Lines("<color=#9CC2E8>Silah · Yelpaze</color>", "<color=#FFD269>Gerekli Seviye: 15</color>", "<color=#FF6B6B>Kullanabilir: Kadın</color>",
                "<color=#99D6FF>Büyülü Saldırı Değeri: 40 - 54</color>", "<color=#FFE699>Saldırı Değeri: 22 - 28</color>")
        },
        {
            "a two-handed axe: its attack speed less the built-in 10", 8030, 1, null, null,
            Lines("<color=#9CC2E8>Silah · Çift El</color>", "<color=#FFD269>Gerekli Seviye: 20</color>", "<color=#FFE699>Saldırı Değeri: 90 - 130</color>",
                "<color=#A9E8FF>Saldırı Hızı +5%</color>", "<color=#A9E8FF>Yarı İnsanlara Karşı Güçlü +10%</color>", "", "<color=#FFD269>İki elle savrulur.</color>")
        },
        {
            "an armour: defence from value 1 and twice value 5", 8110, 1, null, null,
            Lines("<color=#9CC2E8>Ekipman · Zırh</color>", "<color=#FFD269>Gerekli Seviye: 25</color>", "<color=#FFE699>Savunma: +66</color>",
                "<color=#99D6FF>Büyülü Savunma: +12</color>", "<color=#A9E8FF>Max. HP +500</color>", "", "<color=#FFD269>Ejder pullarından dokunmuş.</color>")
        },
        {
            "a sash with an absorbed sword", 8230, 1, [25, 8010, 0, 0, 0, 0], null,
            Lines("<color=#9CC2E8>Omuz Kuşağı</color>", "<color=#FFD269>Emiş Oranı: %25</color>", "<color=#99E6FF>Emilen Eşya: Ejder Kılıcı+7</color>",
                "<color=#FFE699>Saldırı Değeri: 19 - 23</color>", "<color=#A9E8FF>Güç (STR) +2</color>", "<color=#A9E8FF>Kritik Vuruş Şansı +1%</color>",
                "", "<color=#FFD269>Bir silahın gücünü emer.</color>")
        },
        {
            "a costume counting down to its expiry", 8210, 1, [(int)Now + 3 * 86400 + 7200, 0, 0, 0, 0, 0], null,
            Lines("<color=#9CC2E8>Kostüm · Zırh</color>", "<color=#A9E8FF>Saldırı Değeri +50</color>", "<color=#F2C97D>Kalan Süre: 3 gün 2 saat</color>",
                "", "<color=#FFD269>Yedi günlük kostüm.</color>")
        },
        {
            "an expired costume", 8210, 1, [(int)Now - 5, 0, 0, 0, 0, 0], null,
            Lines("<color=#9CC2E8>Kostüm · Zırh</color>", "<color=#A9E8FF>Saldırı Değeri +50</color>", "<color=#FF6B6B>Süresi Doldu</color>",
                "", "<color=#FFD269>Yedi günlük kostüm.</color>")
        },
        {
            "a ring whose usage timer runs", 8610, 1, [1800, 0, 0, 0, 0, 0], null,
            Lines("<color=#9CC2E8>Özel Yüzük</color>", "<color=#A9E8FF>EXP Bonusu +20%</color>", "<color=#F2C97D>Kalan Kullanım Süresi: 30 dk</color>",
                "", "<color=#FFD269>Takılıyken süresi işler.</color>")
        },
        {
            "a belt with permanent ores", 8410, 1, [2, 3, 7200, 0, 999, 0], null,
            Lines("<color=#9CC2E8>Kemer</color>", "<color=#A9E8FF>Max. HP +200</color> <color=#78F29E>(+40)</color>", "<color=#A9E8FF>Savunma +10</color> <color=#78F29E>(+2)</color>",
                "<color=#D4B0FF>— Cevher Yuvaları —</color>", "<color=#A9E8FF>• Takılı Cevher: 2 / 3</color>", "<color=#78F29E>• Cevher Süresi: Kalıcı</color>",
                "", "<color=#FFD269>Kemer çantasını açar.</color>")
        },
        {
            "a pet seal: tenths of a percent in Turkish decimals", 55002, 1, [0, 12, 2880, 0, 0, 0], [(1, 25), (2, 15), (3, 30)],
            Lines("<color=#9CC2E8>Pet Mührü</color>", "<color=#FFD269>Pet Seviyesi: Lv.12</color>", "<color=#F2C97D>Kalan Süre: 2 gün</color>",
                "<color=#78F29E>HP Bonusu: +%2,5</color>", "<color=#78F29E>Savunma Bonusu: +%1,5</color>", "<color=#78F29E>SP Bonusu: +%3,0</color>",
                "", "<color=#FFD269>Sadık bir yol arkadaşı.</color>")
        },
        {
            "an automatic potion switched on, part used", 72723, 1, [1, 20_000, 0, 0, 0, 0], null,
            Lines("<color=#9CC2E8>Kullanılabilir Eşya</color>", "<color=#5CF28D>Durum: AKTİF (Otomatik Yenileme Açık)</color>",
                "<color=#FFE699>Kalan HP: 80.000 / 100.000 (%80,0)</color>", "", "<color=#FFD269>Can azaldıkça kendiliğinden içilir.</color>")
        },
        {
            "the potion that never runs out", 76021, 1, null, null,
            Lines("<color=#9CC2E8>Kullanılabilir Eşya</color>", "<color=#B8C2D4>Durum: PASİF (Aktif etmek için dokunun)</color>",
                "<color=#FFE699>Kalan HP: Sınırsız</color>", "", "<color=#FFD269>Hiç tükenmez.</color>")
        },
        {
            "a stack of potions", 27001, 200, null, null,
            Lines("<color=#9CC2E8>Kullanılabilir Eşya</color>", "<color=#E6D39A>Miktar: 200</color>", "<color=#FFD269>Gerekli Seviye: 1</color>",
                "<color=#78F29E>HP Yenileme: +2000</color>", "", "<color=#FFD269>Can yeniler.</color>")
        },
        {
            "a stone for weapons", 28030, 5, null, null,
            Lines("<color=#9CC2E8>Ruh Taşı (Runek Taşı)</color>", "<color=#E6D39A>Miktar: 5</color>", "<color=#FFD269>[Takılabilir]: Silah</color>",
                "<color=#A9E8FF>Kritik Vuruş Şansı +2%</color>", "", "<color=#FFD269>Silaha takılır.</color>")
        },
        {
            "a dragon soul stone's grade", 113200, 1, null, null,
            Lines("<color=#9CC2E8>Ejderha Taşı (Simya)</color>", "<color=#FFD269>Sınıf: Ender · Saflık: Tertemiz</color>", "<color=#A9E8FF>Max. HP +600</color>")
        },
        {
            "a skill book names its skill", 50300, 1, [4, 0, 0, 0, 0, 0], null,
            Lines("<color=#9CC2E8>Beceri Kitabı</color>", "<color=#FFD269>Beceri: Kılıç Ruhu</color>", "", "<color=#FFD269>Okuyan becerisinde ilerler.</color>")
        },
        {
            "a letter that may not change hands", 8810, 1, null, null,
            Lines("<color=#9CC2E8>Görev / Yüzük Eşyası</color>", "<color=#E89A8E>[Ticareti Yapılamaz · Yere Atılamaz · Pazara Konulamaz · Depoya Konulamaz]</color>",
                "", "<color=#FFD269>Köy muhtarına götürülmeli.</color>")
        },
        { "the unnamed currency", 50926, 30, null, null, Lines("<color=#9CC2E8>Maden / Kaynak</color>", "<color=#E6D39A>Miktar: 30</color>") },
        { "an item the catalog does not know", 99999, 1, null, null, "Eşya Kodu: #99999" },
        { "an unknown stack still says its count", 99999, 5, null, null, "<color=#E6D39A>Miktar: 5</color>" },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void Each_demo_kind_reads_as_written(string what, uint vnum, short count, int[]? sockets, (byte, short)[]? attrs, string expected)
    {
        // Must come before the text is built: without a character the level and class lines take
        // other colours, and the expected red ones would not match.
        Warrior();
        // The failure message carries the row's label and the whole built text, so a wrong line
        // can be read in full. Null attributes are passed on as null, not as an empty array.
        Assert.True(expected == VelmoraTooltipBuilder.BuildDetailedTooltip(vnum, count, sockets, attrs == null ? null : Attrs(attrs)), what + ":\n" + VelmoraTooltipBuilder.BuildDetailedTooltip(vnum, count, sockets, attrs == null ? null : Attrs(attrs)));
    }

    /// <summary>
    /// The first half relies on no hub existing yet, so its assertions must stay above the call to
    /// Warrior. The same staff has red level and class lines in the golden rows, where the warrior
    /// fails both limits.
    /// </summary>
    [Fact]
    public void Without_a_character_a_level_limit_stays_yellow_and_anyone_may_use_the_item()
    {
        // No hub at all: the lobby, or a window opened before the character is known.
        Assert.StartsWith("<color=#9CC2E8>Silah · Çan</color>\n<color=#FFD269>Gerekli Seviye: 50</color>\n<color=#C7D4E6>Kullanabilir: Sura, Şaman</color>",
            VelmoraTooltipBuilder.BuildDetailedTooltip(8020, 1, null, null), StringComparison.Ordinal);
        // With no character to check against, the staff passes although it needs level 50 and
        // another class.
        Assert.True(VelmoraTooltipBuilder.CanCurrentPlayerUseItem(8020));
        // From here the same question is asked for a known character. The staff 8020 fails on
        // level and class; the fan 8040 needs only level 15, so its refusal comes from the gender
        // limit.
        Warrior();
        // (vnum, usable by the level 27 warrior): level limits, the class bits and the gender bit; unknown items pass.
        foreach (var (vnum, usable) in new (uint, bool)[] { (8010, true), (8020, false), (8040, false), (8030, true), (8110, true), (99999, true) })
            Assert.True(usable == VelmoraTooltipBuilder.CanCurrentPlayerUseItem(vnum), vnum.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Item names come from data files and land inside rich text, so a name holding tags must not
    /// be able to change the formatting around it.
    /// </summary>
    [Fact]
    public void Names_of_items_and_skills_go_into_the_text_escaped()
    {
        // Item 60001 gets a name with markup in it.
        _patch.Write("data/item_names.txt", "60001\t<b>Sahte</b> Kılıç\n");
        // Item 60002 gets properties but no name, which the title check at the end depends on.
        _patch.Write("data/item_proto_meta.json", """{ "60002": "28|2|1|0|0|0|0|25|0|0|0|0|0|0|0|0|0|0|0" }""");
        // The reload comes after both writes, so that the two added items are in the catalog when
        // the tooltip is built.
        OrvaneDatabase.ReloadFromPatchOrResources();
        // Sockets of a sash: 30 percent absorbed from item 60001, which brings that item's name
        // into the text.
        var text = VelmoraTooltipBuilder.BuildDetailedTooltip(60002, 1, [30, 60001, 0, 0, 0, 0], null);
        // The angle brackets are replaced by the look-alikes ‹ and ›, so the name stays readable
        // but opens no tag.
        Assert.Contains("Emilen Eşya: ‹b›Sahte‹/b› Kılıç</color>", text, StringComparison.Ordinal);
        // An item without a name is titled by its number.
        Assert.Equal("Eşya #60002", VelmoraTooltipBuilder.BuildDisplayTitle(60002, null));
    }

    /// <summary>
    /// Zero and negative times both read as 0 minutes. Seconds show only below one minute and are
    /// otherwise dropped: 3599 is 59 minutes and 59 seconds but reads "59 dk". Zero hours are left
    /// out unless they stand between days and minutes, as in 86460 = 86400 + 60.
    /// </summary>
    [Theory]
    [InlineData(0, "0 dk")]
    [InlineData(-5, "0 dk")]
    [InlineData(59, "59 sn")]
    [InlineData(60, "1 dk")]
    [InlineData(3599, "59 dk")]
    [InlineData(3600, "1 saat")]
    [InlineData(3660, "1 saat 1 dk")]
    [InlineData(86400, "1 gün")]
    [InlineData(90000, "1 gün 1 saat")]
    [InlineData(86460, "1 gün 0 saat 1 dk")]
    public void Durations_read_in_the_largest_units_that_matter(int seconds, string expected) =>
        Assert.Equal(expected, VelmoraTooltipBuilder.FormatDuration(seconds));

    /// <summary>
    /// The rows cover the special forms: zero takes no sign, an unknown type falls back to its
    /// number, type 67 counts tenths (15 becomes x1,5), type 48 shows no value, and type 51 reads
    /// its value as a skill number.
    /// </summary>
    [Theory]
    [InlineData(7, -5, "Saldırı Hızı -5%")]
    [InlineData(7, 0, "Saldırı Hızı 0%")]
    [InlineData(200, 3, "Bonus #200 +3")]
    [InlineData(-1, 3, "Bonus #-1 +3")]
    [InlineData(67, 15, "Eşya Düşme Şansı x1,5")]
    [InlineData(48, 1, "Sersemlik Karşısında Bağışıklık")]
    [InlineData(51, 4, "Beceri: Kılıç Ruhu")]
    [InlineData(111, 9, "Canavarlara Karşı Güçlü +9%")]
    [InlineData(114, 2, "PvM Ortalama Hasar +2%")]
    public void Bonus_labels_carry_their_sign_and_units(int type, int value, string expected) =>
        Assert.Equal(expected, VelmoraTooltipBuilder.FormatApplyBonus(type, value));

    /// <summary>
    /// Covers three helpers with plain numbers, where a rounding or range mistake is easier to see
    /// than in a whole tooltip.
    /// </summary>
    [Fact]
    public void Refine_levels_sash_shares_and_potion_remains_follow_their_rules()
    {
        // Names: the demo's "+N" families, out of range, a bare plus, no plus, an unknown vnum.
        _patch.Write("data/item_names.txt", "60003\tKılıç+21\n60004\tKılıç+\n60005\tKılıç + 9 \n60006\tKılıç\n1109\tPaslı Kılıç+9\n");
        // Needed before the loop below, which looks the names up by vnum in the catalog.
        OrvaneDatabase.ReloadFromPatchOrResources();
        // The result is -1 whenever no valid level can be read, including +21, which is out of
        // range. Spaces around the number are accepted, so "Kılıç + 9 " gives 9.
        foreach (var (vnum, level) in new (uint, int)[] { (1109, 9), (60003, -1), (60004, -1), (60005, 9), (60006, -1), (99999, -1) })
            Assert.True(level == VelmoraTooltipBuilder.ParseRefinePlusLevel(vnum), vnum.ToString(CultureInfo.InvariantCulture));

        // The share is raw * pct / 100, cut towards zero: 94 at 25% is 23.5 and gives 23, and -94
        // gives -23. A share that would vanish is raised to one with the sign kept, so 3 at 25%
        // (0.75) gives 1, but a raw value or percentage of zero stays zero.
        foreach (var (raw, pct, share) in new[] { (0, 25, 0), (10, 0, 0), (3, 25, 1), (-3, 25, -1), (94, 25, 23), (-94, 25, -23), (7, 100, 7) })
            Assert.Equal(share, VelmoraTooltipBuilder.CalcSashValue(raw, pct));

        // Without sockets nothing counts as used, so the potion is full.
        Assert.Equal(1f, VelmoraTooltipBuilder.GetAutoPotionRemainPct(72723, null));
        // The second socket is the amount used. No third socket is given here, so the total comes
        // from the potion's kind: 500,000 used leaves half.
        Assert.Equal(0.5f, VelmoraTooltipBuilder.GetAutoPotionRemainPct(72726, [1, 500_000]), 3);
        // A third socket gives the total: (400 - 300) / 400 = 0.25.
        Assert.Equal(0.25f, VelmoraTooltipBuilder.GetAutoPotionRemainPct(72730, [0, 300, 400]), 3);
        // More used than the total is held at zero instead of going negative.
        Assert.Equal(0f, VelmoraTooltipBuilder.GetAutoPotionRemainPct(72730, [0, 900, 400]));
        // An ordinary potion is not an automatic one and has no remaining share.
        Assert.Equal(0f, VelmoraTooltipBuilder.GetAutoPotionRemainPct(27001, [1, 0, 0]));
        // A used amount does not end the endless potion as long as its third socket is zero.
        Assert.True(VelmoraTooltipBuilder.IsInfiniteAutoPotion(76021, [1, 50_000, 0]));
        // A total in the third socket makes even this vnum a limited potion.
        Assert.False(VelmoraTooltipBuilder.IsInfiniteAutoPotion(76021, [1, 0, 100]));
    }
}
