using Velmora.Client;
using Velmora.Client.Session;
using Velmora.Client.Ui.Items;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Hosting;
using Velmora.Engine.Ui;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;
using static Velmora.Tests.Items.ItemInspectorTests;
using static Velmora.Tests.Items.ItemWindowHarness;

namespace Velmora.Tests.Items;

/// <summary>The item mall's product records and command words, fed through the hub's dispatcher as the server sends them.</summary>
[Collection("GameNetworkManager")]
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class ItemMallWordTests
{
    private static (GameNetworkManager Hub, VelmoraItemShopUI Mall) Boot()
    {
        var host = new HeadlessHost();
        VelmoraGame.Boot(host.Runtime);
        host.Step();
        var hub = GameNetworkManager.Instance!;
        return (hub, VelmoraItemShopUI.EnsureInstance());
    }

    private static byte[] Record(uint id, uint vnum, uint count = 1, uint category = 1, uint coins = 100) => ServerPackets.Fixed(149, new WireValues
    {
        ["id"] = id, ["category"] = category, ["subCategory"] = 0u, ["vnum"] = vnum, ["count"] = count, ["coinsOld"] = 0u, ["coins"] = coins, ["socketZero"] = 0u, ["mark"] = 0u,
    });

    private static void Word(GameNetworkManager hub, string line) => hub.Receive(ServerPackets.ChatLine(5, 0, 0, line));

    [Fact]
    public void Records_merge_by_id_in_place_and_a_record_without_id_and_vnum_changes_nothing()
    {
        var (hub, mall) = Boot();
        hub.Receive(Record(0, 0), Record(12, 27001, count: 0), Record(13, 27002));
        Word(hub, "ItemShopMeta 12 0 0 50 Özel_İksir");
        hub.Receive(Record(12, 27003, count: 5, coins: 300));
        Assert.Equal([12u, 13u], mall.Products.Select(p => p.Id));
        var p = mall.Products[0];
        Assert.Equal((27003u, 5u, 300u, "Özel İksir"), (p.Vnum, p.Count, p.Coins, p.CustomName));
        Assert.Equal(1u, mall.Products[1].Count);
    }

    [Fact]
    public void Command_words_are_read_field_by_field_and_a_known_word_is_taken_even_when_its_arguments_are_not()
    {
        var (hub, mall) = Boot();
        hub.Receive(Record(12, 27001));
        // (line, taken, what the mall holds afterwards)
        (string Line, bool Taken, Func<bool> Holds)[] rows =
        [
            ("itemshopcat 3|Kostüm~Seti|Erkek;Kadın", true, () => mall.Categories[3] == "Kostüm Seti|Erkek|Kadın"),
            ("ItemShopCat 7 Özel_Paketler", true, () => mall.Categories[7] == "Özel Paketler"),
            ("ItemShopCat 9", true, () => !mall.Categories.ContainsKey(9)),
            ("ItemShopCat x|Adsız", true, () => mall.Categories.Count == 2),
            ("ItemShopMeta 12|1|2|3|x|y|1:50,bad,2:30", true, () => mall.Products[0].Sockets!.SequenceEqual([1, 2, 3, 0, 0, 0])
                && mall.Products[0].Attributes!.Select(a => (a.bType, a.sValue)).SequenceEqual([((byte)1, (short)50), ((byte)2, (short)30)])),
            ("ItemShopMeta 99|7|7|7|x|y|1:9", true, () => mall.Products[0].Sockets![0] == 1 && mall.CurrentEp == 0),
            ("ItemShopMeta 5000", true, () => mall.CurrentEp == 5000),
            ("ItemShopMeta 12 0 0 777 Yeni_Ad Var", true, () => mall.CurrentEp == 777 && mall.Products[0].CustomName == "Yeni Ad Var"),
            ("UpdateCash abc", true, () => mall.CurrentEp == 777),
            ("ItemShopEp -5", true, () => mall.CurrentEp == -5),
            ("ItemShopMeta", false, () => true),
            ("ItemShopReloadDone", true, () => mall.StatusText == "Nesne Marketi hazır (1 ürün)."),
            ("ItemShopCatClear", true, () => mall.Categories.Count == 0),
            ("ItemShopDataClear", true, () => mall.LoadedProductCount == 0),
            ("NoSuchWord 1 2", false, () => true),
            ("", false, () => true),
        ];
        foreach (var (line, taken, holds) in rows)
        {
            Assert.True(mall.TryHandleServerCommand(line) == taken, line);
            Assert.True(holds(), line);
        }
    }
}

/// <summary>The item mall in the running client: catalog, tabs, search, the product card and purchases into the mall depot, coupons.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("OrvaneDatabase")]
public sealed class ItemMallTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_mall_lists_filters_and_sells_into_the_depot_and_takes_a_coupon_once()
    {
        // A pasted non-breaking space in the coupon field has no glyph in the test's font.
        using var log = new TestLog(output).AllowError("has no glyph for U+00A0");
        await using var w = ItemWindowHarness.Enter(kit: false);
        var hub = w.Hub;
        var server = w.H.Session.Server;
        server.Accounts.Update("ayse", a => { a.Ep = 1_000; return 0; });
        var mall = VelmoraItemShopUI.EnsureInstance();

        // The menu opens it and asks once; a second opening within 1.2 s with a catalog asks nothing.
        w.Forget();
        w.Hud.OpenBottomGroup(2);
        w.Step(0.1);
        w.Ui.Click("Btn_Nesne marketi");
        w.H.WaitUntil(() => mall.LoadedProductCount == MallModule.Products.Length && mall.StatusText == ItemText.Format("Nesne Marketi hazır ({0} ürün).", MallModule.Products.Length), "the catalog");
        w.Step(0.1);
        mall.OpenItemShop();
        w.Flush();
        Assert.Single(w.Seen(ChatH), l => l == "/in_game_mall");
        Assert.Equal("EP: 1.000", mall.BalanceText);
        Assert.Equal(MallModule.Products.Length, mall.ListedRows.Count());
        // Every category gets its tab; one without an entry is named by its id.
        Assert.Equal([1u, 2, 3, 4, 5, 6], mall.CategoryTabs.Keys.Order().ToArray());
        Assert.Equal("Kategori 6", TabCaption(mall, 6));

        // A category with two subcategories lists them first; one with a single subcategory lists none.
        w.Ui.Click(mall.CategoryTabs[1].SceneObject);
        w.Step(0.1);
        Assert.Equal(["Alt kategoriler", "Can", "Mana", "Büyük Can Paketi ×10", "Turuncu Oto Can İksiri (K)", "Büyük Mana Paketi ×10", "Mor Oto Mana İksiri (K)", "Mercan Sonsuz Can İksiri"], mall.ListedRows);
        w.Ui.Click(mall.CategoryTabs[3].SceneObject);
        w.Step(0.1);
        Assert.Equal(4, mall.ListedRows.Count());
        // A search runs over every category under Turkish letter rules, ignoring case, and lists no subcategories.
        w.Ui.TypeInto("Ürün ara", "İKSİR");
        w.Step(0.1);
        Assert.Equal(["Turuncu Oto Can İksiri (K)", "Mor Oto Mana İksiri (K)", "Mercan Sonsuz Can İksiri"], mall.ListedRows);
        w.Ui.Get<Velmora.Engine.Ui.InputField>("Ürün ara").Value = "yok böyle";
        w.Step(0.1);
        Assert.Equal(["Filtreye uygun Nesne Marketi ürünü bulunamadı."], mall.ListedRows);
        w.Ui.Get<Velmora.Engine.Ui.InputField>("Ürün ara").Value = "";

        // The card: a stackable single item takes a quantity of 1 to 200; the total follows, short EP disables the key.
        w.Ui.Click(mall.CategoryTabs[2].SceneObject);
        w.Step(0.1);
        OpenCard(w, mall, "Mor Arıtma Parşömeni");
        Assert.True(mall.QuantityShown);
        (string Typed, string Total, bool Enabled)[] quantities =
        [
            ("4", "Toplam 1.000 EP", true),
            ("5", "Toplam 1.250 EP  ·  Yetersiz EP", false),
            ("0", "1–200 adet gir.", false),
            ("201", "1–200 adet gir.", false),
            ("200", "Toplam 50.000 EP  ·  Yetersiz EP", false),
            ("3", "Toplam 750 EP", true),
        ];
        var quantity = w.Ui.Get<Velmora.Engine.Ui.InputField>("ProductDetails/Adet");
        foreach (var (typed, total, enabled) in quantities)
        {
            quantity.Value = typed;
            Assert.Equal((total, enabled), (mall.ProductTotal, mall.PurchaseEnabled));
        }
        // Two presses within 0.65 s send one purchase; the scrolls land in the mall depot and the balance follows.
        w.Forget();
        w.Ui.Click("Satın almayı onayla");
        mall.ConfirmPurchase();
        w.Flush();
        Assert.Equal(["mall buy 201 x3"], w.Seen(ChatH).Where(l => l.StartsWith("mall buy", StringComparison.Ordinal)));
        w.H.WaitUntil(() => mall.CurrentEp == 250, "the balance after the purchase");
        Assert.Contains(server.Accounts.Find("ayse")!.Mall, i => i is { Vnum: 25040, Count: 3 });
        Assert.Equal("Satın alma isteği gönderildi.", mall.StatusText);

        // An EM product is bought whatever the EP; a product with a count of its own takes no quantity.
        w.Ui.Click(mall.CategoryTabs[3].SceneObject);
        w.Step(0.7);
        OpenCard(w, mall, "Turuncu Alev Kostümü");
        Assert.Equal(("Toplam 40 EM", true, false), (mall.ProductTotal, mall.PurchaseEnabled, mall.QuantityShown));

        // The catalog sent again while the card is open: the card's product is no longer the catalog's, so nothing is bought.
        w.Step(1.3);
        mall.RequestCatalogReload();
        w.H.WaitUntil(() => mall.StatusText.StartsWith("Nesne Marketi hazır", StringComparison.Ordinal), "the catalog again");
        mall.ConfirmPurchase();
        Assert.Equal(("Katalog değişti. Ürünü yeniden seç.", false), (mall.StatusText, mall.ProductCardShown));

        // Coupons: blank, or with a blank or control character inside, are refused; the README's code gives its EP once.
        foreach (var bad in new[] { "   ", "VELMORA HOSGELDIN", "VELMORA\u00A0X" })
        {
            w.Ui.Get<Velmora.Engine.Ui.InputField>("Kupon kodu").Value = bad;
            w.Ui.Click("Kodu kullan");
            Assert.Equal("Kupon kodunu gir.", mall.StatusText);
        }
        foreach (var (line, ep) in new[] { ("Kupon kullanıldı: 1000 EP eklendi.", 1_250L), ("Bu kupon zaten kullanıldı.", 1_250L) })
        {
            w.Ui.Get<InputField>("Kupon kodu").Value = "";
            w.Ui.TypeInto("Kupon kodu", MallModule.WelcomeCoupon);
            w.Ui.Click("Kodu kullan");
            Assert.Equal("Kupon kodu sunucuya gönderildi.", mall.StatusText);
            w.H.WaitUntil(() => Said(hub, line) && mall.CurrentEp == ep, line);
        }
        Assert.DoesNotContain(w.Seen(ChatH), l => l.Contains(MallModule.WelcomeCoupon, StringComparison.Ordinal));
    }

    private static string TabCaption(VelmoraItemShopUI mall, uint id) =>
        mall.CategoryTabs[id].RectTransform().Find("Label")!.SceneObject.GetComponent<Velmora.Engine.Ui.Text>()!.Value;

    private static void OpenCard(ItemWindowHarness w, VelmoraItemShopUI mall, string name)
    {
        var row = mall.Window.List.Content!.Children.First(r => r.Find("Name")?.SceneObject.GetComponent<Velmora.Engine.Ui.Text>()?.Value == name);
        w.Ui.Click(row.Find("İncele")!.SceneObject);
        w.Step(0.1);
        Assert.True(mall.ProductCardShown);
        Assert.Equal(name, mall.ProductTitle);
    }
}
