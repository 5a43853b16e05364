using Velmora.Client.Ui.Items;
using Velmora.DevServer.Game.Modules;
using Velmora.Engine.Input;
using Velmora.Tests.Support;
using Xunit.Abstractions;
using static Velmora.Tests.Items.ItemInspectorTests;
using static Velmora.Tests.Items.ItemWindowHarness;

namespace Velmora.Tests.Items;

/// <summary>The NPC shop, the bulk tools, the safebox and the trade beside the sheet, the real client against the DevServer.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
// The catalog and the window stack are static, and these load the full demo catalog: they run alone.
[Collection("OrvaneDatabase")]
public sealed class ItemShopTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_merchant_sells_in_every_currency_and_buys_from_the_bag()
    {
        using var log = new TestLog(output);
        await using var w = ItemWindowHarness.Enter();
        var hub = w.Hub;
        var shop = w.Hud.NpcShop!;
        w.Hud.CloseUnifiedInventory();
        hub.SendNpcClick(91002);
        w.H.WaitUntil(() => shop.IsShown, "the merchant's shop");
        w.Step(0.1);
        var goods = TradingModule.MerchantGoods.Count(g => g != null);
        // This world shows no merchant, so the shop has no name to show.
        Assert.Equal(ItemText.Format("Dükkân ({0})", goods), shop.Title);
        Assert.True(w.Sheet.IsShown && w.Sheet.InvCompactMode, "the sheet beside the shop");
        Assert.False(shop.BuyEnabled);
        Assert.Equal(VelmoraNpcShopWindow.PickPrompt, shop.SelectionLine);

        // (position, its selection line, the inspector's buy caption): Yang, NP, EP and the unnamed currency item.
        (int Pos, string Line, string Caption)[] rows =
        [
            (5, "Çelik Hançer+0 ×1 · 1.500 Yang", "Satın Al  (1.500 Yang)"),
            (7, "Ejder Zırhı+9 ×1 · 1.500 NP", "Satın Al  (1.500 NP)"),
            (8, "Kara Savaş Baltası ×1 · 900 EP", "Satın Al  (900 EP)"),
            (9, "Altın Kartal Kalkanı ×1 · 5 Gaya", "Satın Al  (5 Gaya)"),
        ];
        foreach (var (pos, line, caption) in rows)
        {
            w.Step(0.5);
            w.Ui.Click(ItemText.Format("ShopSlot_{0}", pos));
            Assert.Equal(line, shop.SelectionLine);
            Assert.Equal(caption, w.Inspector.PrimaryCaption);
            Assert.Equal("Dükkân · " + line[(line.IndexOf('·') + 2)..], w.Inspector.SourceLabel);
            Assert.DoesNotContain("Tahmini Satış", w.Inspector.Body, StringComparison.Ordinal);
        }
        Assert.True(shop.BuyEnabled);

        // The key buys the selected good; a double tap buys another; a single tap only selects.
        w.Forget();
        w.Ui.Click("Btn_Satın Al");
        w.Step(0.5);
        w.DoubleClick("ShopSlot_8");
        w.Step(0.5);
        w.Ui.Click("ShopSlot_0");
        w.Flush();
        Assert.Equal(["buy 9 x1", "buy 8 x1"], w.Seen(ShopH));
        w.H.WaitUntil(() => hub.InventoryItems.Values.Any(i => i.Vnum == 8130) && hub.InventoryItems.Values.Any(i => i.Vnum == 8030), "the shield and the axe");
        Assert.Equal(25, hub.InventoryItems.Values.Where(i => i.Vnum == 50926).Sum(i => i.Count));

        // Selling from the sheet: a drop on the strip sells, the unsellable letter stays with a line, the inspector's key sells while the shop is open.
        w.Forget();
        var gold = hub.playerGold;
        w.Drag("InvSlot_19", "ShopSellDropZone");
        w.Step(0.3);
        w.Drag("InvSlot_42", "ShopSellDropZone");
        w.Step(0.3);
        w.Ui.Click("InvSlot_18");
        w.Step(0.5);
        Assert.Contains("Dükkâna Sat", w.Inspector.SecondaryCaptions);
        w.Ui.Click("Btn_Sat");
        w.Flush();
        Assert.Equal(["sell 1 19 x1", "sell 1 18 x1"], w.Seen(ShopH));
        Assert.True(Said(hub, "Bu eşya dükkâna satılamaz."));
        w.H.WaitUntil(() => hub.playerGold > gold, "the gold for the sales");

        // Escape closes the topmost window; the shop ends at the server and the sheet leaves its compact layout.
        w.Ui.Press(Key.Escape);
        w.Ui.Press(Key.Escape);
        w.Flush();
        Assert.Contains("end", w.Seen(ShopH));
        Assert.False(shop.IsShown);
        Assert.False(w.Sheet.InvCompactMode);
    }

    [Fact]
    public async Task A_bulk_sale_of_twelve_sends_the_eleven_still_in_place_and_keeps_nothing_stale()
    {
        using var log = new TestLog(output);
        await using var w = ItemWindowHarness.Enter();
        var hub = w.Hub;
        var sheet = w.Sheet;
        var bulk = VelmoraBulkToolsUI.EnsureInstance();
        bulk.Open();
        w.Step(0.2);
        Assert.True(VelmoraBulkToolsUI.IsOpen);
        sheet.SwitchInventoryPage(1);
        w.Step(0.1);

        // Twelve taps queue twelve items (a second tap takes one out again); the bag marks them.
        int[] cells = [45, 46, 47, 48, 50, 51, 52, 53, 54, 55, 56, 57];
        foreach (var cell in cells) { w.Ui.Click(ItemText.Format("InvSlot_{0}", cell)); w.Step(0.1); }
        w.Ui.Click("InvSlot_58");
        w.Step(0.1);
        w.Ui.Click("InvSlot_58");
        w.Step(0.1);
        Assert.Equal(12, bulk.Entries.Count);
        Assert.True(VelmoraBulkToolsUI.IsItemQueued(1, 54));
        Assert.Equal(VelmoraInventorySheet.QueuedBg, sheet.Cards.Single(c => c.Cell == 54).BgImg!.Color);
        Assert.Equal(InspectorSourceKind.None, w.Inspector.SourceKind);
        var total = bulk.Entries.Sum(e => e.SellValue);
        Assert.Equal(ItemText.Format("Toplam (12): {0:N0} Yang", total), bulk.TotalText);

        // One queued item moves away before the sale: it is not sent, the line counts the eleven.
        hub.SendItemMove(1, 57, 1, 80, 0);
        w.H.WaitUntil(() => !hub.InventoryItems.ContainsKey(57), "the stack moved");
        bulk.PromptSellAll();
        Assert.True(bulk.ConfirmShown);
        Assert.Equal("TOPLU SATIŞ ONAYI", bulk.ConfirmTitle);
        w.Forget();
        bulk.Confirm();
        w.Flush();
        Assert.Equal(cells.Where(c => c != 57).Select(c => ItemText.Format("1 {0}", c)), w.Seen(SellH));
        Assert.True(Said(hub, "Toplu satış gönderildi (11 eşya)."));
        Assert.Empty(bulk.Entries);
        Assert.Equal("Toplam (0): 0 Yang", bulk.TotalText);

        // Worn items and the safebox are refused with their lines; Escape closes the window and empties it.
        Assert.False(bulk.ToggleItemFromInventory(1, 184));
        Assert.True(Said(hub, "Giyili eşyalar toplu işleme eklenemez."));
        Assert.False(bulk.ToggleItemFromInventory(3, 0));
        Assert.True(Said(hub, "Bu depodaki eşyalar toplu işleme eklenemez."));
        w.Ui.Click("InvSlot_59");
        Assert.Single(bulk.Entries);
        // The back key closes the topmost window: the sheet the pointer last touched, then the bulk tools.
        for (var i = 0; i < 3 && VelmoraBulkToolsUI.IsOpen; i++) w.Ui.Press(Key.Escape);
        Assert.False(VelmoraBulkToolsUI.IsOpen);
        Assert.Empty(bulk.Entries);
    }

    [Fact]
    public async Task The_safebox_takes_a_tapped_bag_item_and_the_trade_takes_one_from_the_inspector()
    {
        using var log = new TestLog(output);
        await using var w = ItemWindowHarness.Enter(kit: false);
        var hub = w.Hub;
        var mall = VelmoraItemShopUI.Instance!;
        hub.SendNpcClick(91003);
        w.H.WaitUntil(() => mall.PasswordPromptShown, "the password prompt");
        w.Step(0.1);
        w.Ui.TypeInto("6 haneli depo şifresi", "Gizli7");
        w.Ui.Click("Depoyu aç");
        w.H.WaitUntil(() => mall.DepotShown && hub.SafeboxSizePages > 0, "the safebox view");
        w.Step(0.1);
        Assert.True(w.Sheet.IsShown);
        w.Ui.Click("Çantadan Koy: Kapalı");
        w.Ui.Click("InvSlot_0");
        w.H.WaitUntil(() => hub.SafeboxItems.ContainsKey(0) && !hub.InventoryItems.ContainsKey(0), "the potions in the safebox");
        mall.CloseMallByPlayer();
        w.Step(0.3);

        hub.SendExchangeStart(91011);
        w.H.WaitUntil(() => VelmoraTradeWindow.Instance!.IsOpen && hub.ExchangeState.TargetGold == 150, "the trade window with the offer");
        w.Step(0.2);
        Assert.True(w.Sheet.InvCompactMode);
        w.Ui.Click("InvSlot_3");
        w.Step(0.1);
        Assert.Contains("Ticarete Ekle", w.Inspector.SecondaryCaptions);
        w.Step(0.3);
        w.Ui.Click("Btn_Ticarete Ekle");
        w.H.WaitUntil(() => hub.ExchangeState.MyItems[0].Vnum == 27004, "the potions offered");
    }
}
