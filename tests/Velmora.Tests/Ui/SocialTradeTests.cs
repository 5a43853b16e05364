using Velmora.Client.Data;
using Velmora.Client.Ui.Items;
using Velmora.Client.Ui.Panels;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Input;
using Velmora.Engine.Ui;
using Velmora.Tests.Items;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Ui;

/// <summary>
/// The trade window of the whole client against the DevServer's scripted trader Kaan: bag cards
/// dragged onto the window go to the first place their height fits, the partner's cards open
/// their tooltip, gold is offered, the four acceptance lines, refusals once accepted, a
/// completed trade and the three ways to cancel at once.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("OrvaneDatabase")]
public sealed class SocialTradeTests(ITestOutputHelper output)
{
    private const byte ExchangeH = 27;

    private static VelmoraSocialPanel Panel(ItemWindowHarness w) => w.Hud.SocialPanelForWindows!;

    /// <summary>A tradable bag card of page one whose item is <paramref name="height"/> cells high.</summary>
    private static ushort CardOfHeight(ItemWindowHarness w, int height) =>
        w.Hub.InventoryItems.Values.Where(i => i.Cell < 45 && OrvaneDatabase.GetItemSize(i.Vnum) == height && VelmoraTooltipBuilder.CanTradeItem(i.Vnum))
            .OrderBy(i => i.Cell).First().Cell;

    /// <summary>Kaan asks for a trade; this world shows him under a name with markup, which every line shows as text.</summary>
    private static void OpenTrade(ItemWindowHarness w)
    {
        w.Hub.Receive(ServerPackets.CharacterAdd(91011, 6, 0, 420150, 899650), ServerPackets.CharacterAdditionalInfo(91011, "<b>Kaan</b>", new ushort[6], 1, 0, 30));
        w.Hub.SendChat("/kaan", 0);
        w.H.WaitUntil(() => Panel(w).IsTradeWindowOpen && w.Hub.ExchangeState.TargetItems[2].Vnum != 0 && w.Hub.ExchangeState.TargetGold > 0, "Kaan's offer");
        w.Step(0.2);
    }

    [Fact]
    public async Task Cards_go_where_their_height_fits_and_the_trade_completes_with_the_traders_goods()
    {
        using var log = new TestLog(output);
        await using var w = ItemWindowHarness.Enter();
        var panel = Panel(w);
        var hub = w.Hub;
        OpenTrade(w);
        Assert.Equal("TICARET  ·  ‹b›Kaan‹/b›", panel.TradeHeaderText);
        Assert.Equal("‹b›Kaan‹/b› Yang: 150", panel.TradePartnerGoldText);
        Assert.Equal("Benim Yang: 0", panel.TradeMyGoldText);
        Assert.True(w.Sheet.IsShown && w.Sheet.InvCompactMode, "the bag beside the trade");
        // The axe is three cells high: its icon reaches down over the cells below it.
        Assert.Equal(48 + 2 * 62, panel.TradeIcon(false, 2)!.RectTransform.Size.Y);

        // Heights 1, 2 and 3 dragged onto the drop zone: positions 0, 1 and 2.
        var cells = new[] { CardOfHeight(w, 1), CardOfHeight(w, 2), CardOfHeight(w, 3) };
        for (var i = 0; i < cells.Length; i++)
        {
            w.Drag("InvSlot_" + cells[i], "TradePanel/MyTradeDropZone");
            var k = i;
            w.H.WaitUntil(() => hub.ExchangeState.MyItems[k].Vnum != 0, "the card at position " + k);
            w.Step(0.3);
        }
        Assert.Equal(cells.Select((c, i) => $"1 0 {i} 1 {c}"), w.H.Seen(ExchangeH).Where(s => s.StartsWith("1 ", StringComparison.Ordinal)));
        Assert.True(panel.TradeIcon(true, 2)!.Color.A > 0);

        // A partner's card opens its tooltip, also from a cell its tall icon covers; an empty cell closes it.
        w.Ui.Click("TradePanel/PartnerSide/TCell_10");
        Assert.True(panel.IsTradeInspectShown);
        Assert.Equal(VelmoraTooltipBuilder.BuildDisplayTitle(1600, null), panel.TradeInspectTitle);
        Assert.Contains("Silah", panel.TradeInspectBody, StringComparison.Ordinal);
        w.Ui.Click("TradePanel/PartnerSide/TCell_3");
        Assert.False(panel.IsTradeInspectShown);

        // Gold: only a positive whole number is sent, and the field empties then.
        var goldField = w.Ui.Get<InputField>("TradePanel/GoldInput");
        foreach (var bad in new[] { "0", "-5", "", "abc" })
        {
            goldField.Value = "";
            w.Ui.TypeInto("TradePanel/GoldInput", bad);
            w.Ui.Click("TradePanel/Btn_YANG EKLE");
            Assert.True(panel.ToastText == "Gecerli bir Yang miktari girin (> 0).", $"'{bad}' typed as '{goldField.Value}': '{panel.ToastText}'");
            w.Step(2.7);
        }
        w.Ui.TypeInto("TradePanel/GoldInput", "12500");
        w.Ui.Click("TradePanel/Btn_YANG EKLE");
        Assert.Equal("", w.Ui.Get<InputField>("TradePanel/GoldInput").Value);
        w.H.WaitUntil(() => panel.TradeMyGoldText == "Benim Yang: 12.500", "the gold offered");

        // The four acceptance lines, as the server tells them; once accepted nothing changes here.
        (bool Mine, bool Theirs, string Line)[] lines =
        [
            (true, false, "‹b›Kaan‹/b› onayi bekleniyor..."),
            (false, true, "‹b›Kaan‹/b› ticareti ONAYLADI! Onaylamaniz bekleniyor."),
            (true, true, "Ticaret tamamlanmak uzere..."),
            (false, false, "Envanterden esya surukleyin; kendi esyaniza dokunup kaldirin, karsi esyaya dokunup inceleyin."),
        ];
        foreach (var (mine, theirs, line) in lines)
        {
            hub.Receive(ServerPackets.Exchange(4, true, mine ? 1 : 0), ServerPackets.Exchange(4, false, theirs ? 1 : 0));
            Assert.Equal(line, panel.TradeStatusText);
            Assert.Equal(mine ? "ONAYLANDI ✓" : "ONAYLA", panel.TradeAcceptCaption);
        }
        hub.Receive(ServerPackets.Exchange(4, true, 1));
        var sent = w.H.Seen(ExchangeH).Count;
        Assert.False(panel.TryAddInventoryItemToTrade(1, cells[0]));
        Assert.Equal("Onayli ticarete yeni esya eklenemez!", panel.ToastText);
        w.Ui.Click("TradePanel/MySide/TCell_0");
        Assert.Equal("Onayli ticaretten esya kaldirilamaz!", panel.ToastText);
        w.Ui.TypeInto("TradePanel/GoldInput", "5");
        w.Ui.Click("TradePanel/Btn_YANG EKLE");
        Assert.Equal("Onayli ticarette Yang degistirilemez!", panel.ToastText);
        w.Ui.Click("TradePanel/PartnerSide/TCell_0");
        Assert.True(panel.IsTradeInspectShown, "the partner's cards are still looked at");
        w.Flush();
        Assert.Equal(sent, w.H.Seen(ExchangeH).Count);
        hub.Receive(ServerPackets.Exchange(4, true, 0));

        // A tapped own card leaves: the server takes it out, and the trader's accept waits for the player's.
        w.Ui.Click("TradePanel/MySide/TCell_0");
        w.H.WaitUntil(() => hub.ExchangeState.MyItems[0].Vnum == 0, "the card taken back");
        Assert.Contains("2 0 0 0 0", w.H.Seen(ExchangeH));
        var gold = hub.playerGold;
        w.Ui.Click("TradePanel/Btn_ONAYLA");
        w.H.WaitUntil(() => panel.TradeAcceptCaption == "ONAYLANDI ✓", "the player's accept");
        w.H.WaitUntil(() => !panel.IsTradeWindowOpen, "the trade done");
        w.H.WaitUntil(() => hub.playerGold == gold - 12_500 + TradingModule.TraderGold
            && TradingModule.TraderOffer.All(o => hub.InventoryItems.Values.Any(i => i.Vnum == o.Vnum)), "the trader's goods in the bag");
        Assert.False(panel.IsTradeInspectShown);
    }

    [Theory]
    [InlineData("IPTAL")]
    [InlineData("X")]
    [InlineData("Escape")]
    public async Task Cancelling_closes_the_window_at_once(string how)
    {
        using var log = new TestLog(output);
        await using var w = ItemWindowHarness.Enter(kit: false);
        var panel = Panel(w);
        OpenTrade(w);
        if (how == "Escape")
        {
            // The back key closes the topmost window: the trade window once it is in front.
            w.Ui.Click("TradePanel/TitleBar");
            w.Ui.Press(Key.Escape);
        }
        else w.Ui.Click("TradePanel/Btn_" + how);
        Assert.False(panel.IsTradeWindowOpen);
        Assert.False(w.Hub.ExchangeState.Active);
        w.H.WaitSeen(ExchangeH, "5 0 0 0 0");
    }
}
