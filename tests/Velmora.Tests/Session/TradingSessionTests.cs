/*
 * Drives headless clients through shops, player trades, booths, smith and crafting services,
 * armour changes and storages, and checks what each client's hub ends up holding. A test builds a
 * SessionHarness, creates its accounts, enters the game, then sends requests through the hub and
 * polls until the replies have changed its state. Where two players are needed the second harness
 * is built from the first, so both log in to one server, and Both steps them together. Steps
 * within a test build on each other: gold totals, cell numbers and chat lines carry over, so
 * moving or dropping one step shifts the numbers after it.
 */
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Items;
using Velmora.DevServer.Game;
using Velmora.DevServer.Protocol;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game.Modules;
using Velmora.Engine.Diagnostics;
using static Velmora.Tests.Session.ItemSessionTests;

using Velmora.Tests.Support;

namespace Velmora.Tests.Session;

/// <summary>Shops, booths, trades and storages: the real client headless against the DevServer, two clients where it takes two.</summary>
[Collection("GameNetworkManager")]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class TradingSessionTests
{
    /// <summary>
    /// Entity ids of the scripted characters. The client sends them in clicks and trade requests,
    /// and a shop's id comes back as the owner in OnShopOpened.
    /// </summary>
    private const uint Merchant = 91002, Smith = 91001, Trader = 91011;

    /// <summary>
    /// Searches the whole history for an exact match, so a line from an earlier step would satisfy
    /// a later wait at once. A wait proves something only while its text is new to that client's
    /// session.
    /// </summary>
    private static bool Said(GameNetworkManager hub, string text) => hub.ChatHistory.Any(c => c.Text == text);

    /// <summary>Steps both clients until the condition holds.</summary>
    internal static void Both(SessionHarness a, SessionHarness b, Func<bool> condition, string what)
    {
        // The condition is tested before the clock, so one that already holds returns without
        // stepping either client. The twenty seconds count afresh for every call.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for: " + what);
            // Both hosts have to advance in the same loop: what one player does shows at the other
            // only once that other client has processed its own packets.
            a.Host.Step();
            b.Host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task The_merchant_sells_and_buys_and_names_short_gold_a_full_bag_and_a_missing_payment()
    {
        await using var h = new SessionHarness();
        Account(h);
        EnterGame(h);
        var hub = h.Hub;
        // Being in the game does not mean the bag has arrived, and every later number is counted
        // from these 125,000 and the start bag.
        Await(h, () => hub.InventoryItems.Count == ItemsModule.StartBag.Length && hub.playerGold == 125_000, "the bag and gold");
        // Keeps the owner of the last shop opened, which lets the waits below tell the merchant's
        // shop from the smith's.
        uint owner = 0;
        hub.OnShopOpened += (o, _) => owner = o;

        hub.SendNpcClick(Merchant);
        // The goods table has empty places, so only the filled ones are counted; the buy calls
        // still go by position.
        Await(h, () => owner == Merchant && hub.ShopItems.Count == TradingModule.MerchantGoods.Count(g => g != null), "the merchant's goods");
        Assert.Equal(1, hub.ShopItems.Single(g => g.Vnum == 1200).Sockets[0]);
        // Position 0 costs 50: 125,000 becomes 124,950.
        hub.SendShopBuy(0);
        Await(h, () => hub.playerGold == 124_950 && hub.InventoryItems.Values.Any(i => i.Vnum == 5100), "the potion bought");
        // The ring in cell 14 brings 200, so 124,950 becomes 125,150. The gold and the emptied
        // cell are awaited together, since they may arrive apart.
        hub.SendShopSell(14, 0, 1);
        Await(h, () => hub.playerGold == 125_150 && !hub.InventoryItems.ContainsKey(14), "the ring sold");

        // Position 6 asks for an item as payment. It is tried while gold is still plentiful, so
        // the refusal cannot come from the purse.
        hub.SendShopBuy(6);
        Await(h, () => Said(hub, "Bu eşyayı almak için gerekli nesne yetersiz!"), "the missing payment");
        // Writes to the server's account directly, with no request from the client, to make
        // position 5 unaffordable.
        h.Server.Accounts.Update("ayse", a => a.Slots[0]!.Gold = 10);
        hub.SendShopBuy(5);
        Await(h, () => Said(hub, "Yeterli Yang yok!"), "the short gold");
        // Raises the gold again so that the price is no longer the obstacle, then leaves no bag
        // cell free. The same position 5 must now be refused for space instead.
        h.Server.Accounts.Update("ayse", a =>
        {
            var c = a.Slots[0]!;
            c.Gold = 100_000;
            // Only cells without an item get a filler, so no cell holds two. The bag ends at 179;
            // worn armour sits in cell 180.
            for (ushort cell = 0; cell < 180; cell++)
                if (!c.Items!.Any(i => i.Cell == cell)) c.Items!.Add(new StoredItem { Cell = cell, Vnum = 3100 });
            return 0;
        });
        hub.SendShopBuy(5);
        Await(h, () => Said(hub, "Envanterde yeterli yer yok!"), "the full bag");

        // Waiting for the goods to be cleared first means the smith's four goods below cannot be
        // leftovers of the merchant's list.
        hub.SendShopClose();
        Await(h, () => hub.ShopItems.Count == 0, "the shop closed");
        hub.SendNpcClick(Smith);
        Await(h, () => owner == Smith && hub.ShopItems.Count == 4, "the smith's first tab");
    }

    [Fact]
    public async Task Two_players_trade_once_both_accepted_one_offer_and_a_change_or_a_moved_item_undoes_it()
    {
        await using var a = new SessionHarness();
        await using var b = new SessionHarness(a);
        Account(a);
        Account(a, "mehmet", "Bora", 6);
        EnterGame(a);
        EnterGame(b, "mehmet");
        Both(a, b, () => a.Hub.playerGold == 125_000 && b.Hub.playerGold == 125_000, "both bags");
        var (ha, hb) = (a.Hub, b.Hub);
        // Both state objects are fetched once and polled through every trade below, so the hub has
        // to keep updating these same instances.
        var (xa, xb) = (ha.ExchangeState, hb.ExchangeState);

        ha.SendExchangeStart(hb.mainCharacterVID);
        Both(a, b, () => xa.Active && xb.Active, "the trade open on both sides");
        Assert.Equal(hb.mainCharacterVID, xa.TargetVid);

        // The arguments are the window, the bag cell and the place in the offer: here cell 0 goes
        // to place 0, and further down cell 14 goes to place 1.
        ha.SendExchangeItemAdd(1, 0, 0);
        hb.SendExchangeGoldAdd(100);
        // Each offer is checked from the far side: what one player puts in appears in the other's
        // Target fields.
        Both(a, b, () => xb.TargetItems[0].Vnum == 27001 && xa.TargetGold == 100, "both offers");
        Assert.Equal(50u, xb.TargetItems[0].Count);

        // A change after an accept clears both accepts: the first accepts alone do not trade.
        ha.SendExchangeAccept();
        Both(a, b, () => xb.TargetAccepted, "the first accept");
        hb.SendExchangeItemAdd(1, 14, 1);
        // Both views of the first accept must be gone, the accepter's own and the partner's,
        // before the second player accepts.
        Both(a, b, () => xa.TargetItems[1].Vnum == 4100 && !xa.MyAccepted && !xb.TargetAccepted, "the change clearing the accepts");
        hb.SendExchangeAccept();
        Both(a, b, () => xa.TargetAccepted, "the second side's accept");
        // The first accept was cleared by the change, so the second player's accept stands alone
        // and the trade must still be open.
        Assert.True(xa.Active);
        ha.SendExchangeAccept();
        // The 100 gold changes hands: 125,000 becomes 125,100 on one side and 124,900 on the
        // other.
        Both(a, b, () => !xa.Active && !xb.Active && ha.playerGold == 125_100 && hb.playerGold == 124_900, "the completed trade");
        // The potions join the other's stack; the ring takes the cell they left.
        Both(a, b, () => hb.InventoryItems.TryGetValue(0, out var stack) && stack.Count == 100 && ha.InventoryItems.TryGetValue(0, out var got) && got.Vnum == 4100, "the items moved");

        // Gold short, then an offered item moved: the trade ends.
        hb.SendExchangeStart(ha.mainCharacterVID);
        Both(a, b, () => xa.Active && xb.Active, "the second trade");
        // Far more than the 125,100 owned. The offer is refused but the trade stays open, which
        // the next step relies on.
        ha.SendExchangeGoldAdd(1_000_000);
        Both(a, b, () => Said(ha, "Yeterli Yang bulunmuyor."), "the short gold");
        ha.SendExchangeItemAdd(1, 1, 0);
        Both(a, b, () => xb.TargetItems[0].Vnum == 27002, "the potions offered");
        // Moves the potions on offer from cell 1 to cell 30. No cancel is sent; the move alone has
        // to close the trade for both.
        ha.SendItemMove(1, 1, 1, 30, 0);
        Both(a, b, () => !xa.Active && !xb.Active, "the trade ended by the move");

        // A busy partner: the second player trades with the scripted trader.
        hb.SendExchangeStart(Trader);
        Both(a, b, () => xb.Active && xb.TargetItems[0].Vnum == 6100 && xb.TargetGold == 150, "the trader's offer");
        // The refusal goes to the asking player, and the trade already running must survive it,
        // because it is completed next.
        ha.SendExchangeStart(hb.mainCharacterVID);
        Both(a, b, () => Said(ha, "Hedef oyuncu şu an başka bir ticarette."), "the busy partner");
        hb.SendExchangeAccept();
        // The trader needs no accept from the test. His 150 gold lifts 124,900 to 125,050, and the
        // two items come along.
        Both(a, b, () => !xb.Active && hb.playerGold == 125_050 && hb.InventoryItems.Values.Any(i => i.Vnum == 6100 && i.Count == 2), "the trader's trade done");

        // Cancel, and a player who leaves mid-trade ends it for the other.
        ha.SendExchangeStart(hb.mainCharacterVID);
        Both(a, b, () => xa.Active && xb.Active, "the third trade");
        hb.SendExchangeCancel();
        Both(a, b, () => !xa.Active && !xb.Active, "the cancel");
        ha.SendExchangeStart(hb.mainCharacterVID);
        Both(a, b, () => xa.Active && xb.Active, "the fourth trade");
        // The link is cut before the local reset, so the partner can learn of the departure only
        // through the server.
        hb.Transport!.Disconnect(true);
        hb.ResetSession(SessionResetScope.FullLogout);
        Both(a, b, () => !xa.Active, "the trade ended by the leaving player");
        Assert.False(xb.Active);
    }

    [Fact]
    public async Task Booths_sell_both_ways_and_a_blank_sign_opens_none()
    {
        await using var a = new SessionHarness();
        await using var b = new SessionHarness(a);
        Account(a);
        Account(a, "mehmet", "Bora", 6);
        EnterGame(a);
        EnterGame(b, "mehmet");
        Both(a, b, () => a.Hub.playerGold == 125_000 && b.Hub.playerGold == 125_000, "both bags");
        var (ha, hb) = (a.Hub, b.Hub);

        // Every good is a single item at display position 0, which is why the buyers below ask for
        // position 0.
        TShopItemTableWire Good(ushort cell, uint vnum, long price) => new() { vnum = vnum, count = 1, windowType = 1, cell = cell, price = price, displayPos = 0 };
        ha.SendBuildPrivateShop("   ", new[] { Good(14, 4100, 300) });
        ha.SendBuildPrivateShop("Ucuz yüzük", new[] { Good(14, 4100, 300) });
        Both(a, b, () => hb.TryGetShopSign(ha.mainCharacterVID, out var sign) && sign == "Ucuz yüzük", "the sign at the other client");
        // Two shops were requested but one packet with header 55 arrived, so the client itself
        // held back the blank sign. The count is taken after the second sign has shown, when an
        // earlier packet on the same link would have been seen too.
        Assert.Equal(1, a.Server.Seen.Count(s => s.Header == 55));

        uint owner = 0;
        hb.OnShopOpened += (o, _) => owner = o;
        // A booth is opened by clicking its owner, with the same call as for a scripted
        // shopkeeper.
        hb.SendNpcClick(ha.mainCharacterVID);
        Both(a, b, () => owner == ha.mainCharacterVID && hb.ShopItems.Count == 1, "the booth's goods");
        // A player's shop under a sign opens in the visitor window, titled by the sign.
        Both(a, b, () => VelmoraShopVisitorUI.In(b.Host.Runtime) is { Visible: true, IsOfflineShop: false, Offers.Count: 1 }, "the visitor window");
        Assert.Equal("Ucuz yüzük", VelmoraShopVisitorUI.In(b.Host.Runtime)!.Title);
        hb.SendShopBuy(0);
        // The price of 300 moves from buyer to seller, 125,000 becoming 124,700 and 125,300, and
        // the ring leaves the seller's bag.
        Both(a, b, () => hb.playerGold == 124_700 && ha.playerGold == 125_300 && !ha.InventoryItems.ContainsKey(14), "the booth sale");
        Assert.Contains(hb.InventoryItems.Values, i => i.Vnum == 4100);
        Both(a, b, () => hb.ShopItems.Count == 0, "the sold good gone from the booth");

        // And the other way round.
        var ring = hb.InventoryItems.Values.First(i => i.Vnum == 4100);
        // The cell is read from the item found, because the buyer did not choose where the ring
        // landed.
        hb.SendBuildPrivateShop("Geri aldım", new[] { Good(ring.Cell, 4100, 500) });
        Both(a, b, () => ha.TryGetShopSign(hb.mainCharacterVID, out _), "the second booth's sign");
        ha.SendNpcClick(hb.mainCharacterVID);
        Both(a, b, () => ha.ShopItems.Count == 1 && ha.ActiveShopOwnerVid == hb.mainCharacterVID, "the second booth's goods");
        ha.SendShopBuy(0);
        // The second price is 500: 125,300 falls to 124,800 and 124,700 rises to 125,200.
        Both(a, b, () => ha.playerGold == 124_800 && hb.playerGold == 125_200, "the second sale");
    }

    [Fact]
    public async Task A_booth_sign_stands_over_its_owner_whether_it_came_before_or_after_the_owner()
    {
        const uint booth = 91010;
        // A data directory with a fresh Guid keeps runs apart, and the low iteration count keeps
        // password hashing quick.
        await using var h = new SessionHarness(new DevServerOptions
        {
            AuthPort = 0, DataDir = Path.Combine(Path.GetTempPath(), "velmora-sign-" + Guid.NewGuid().ToString("N")),
            AutoRegister = false, PasswordHashIterations = 1_000, Shops = true,
        });
        Account(h);
        EnterGame(h);
        var hub = h.Hub;
        // Looks the component up anew on each call and gives null until the keeper is drawn, so it
        // can be polled before the entity exists.
        VelmoraShopSign? Sign() => hub.TryGetEntitySceneObject(booth, out var o) && o != null ? o.GetComponent<VelmoraShopSign>() : null;

        // The sign comes with the scripted booth keeper, before its entity is drawn: the entity takes it when it appears.
        Await(h, () => Sign() is { Label: not null }, "the booth keeper's sign");
        Assert.Equal("Selin'in Tezgahı", Sign()!.Label!.Value);
        Assert.False(Sign()!.Label!.SupportRichText);

        // Later signs change the drawn one; markup is shown with its brackets escaped, a blank sign takes it down.
        var session = h.Server.Channels[0].Sessions.Single(s => s.InGame);
        // Each pair holds the text sent and the text expected. The first loses its outer spaces
        // and has its brackets swapped; the second is only spaces, and null means that no label
        // may remain.
        foreach (var (sent, shown) in new[] { ("  <b>Ucuz</b> yüzük ", "‹b›Ucuz‹/b› yüzük"), ("   ", null) })
        {
            // Sent straight from the server's session, so the sign changes without any booth being
            // built or closed.
            await session.SendAsync(ServerPackets.ShopSign(booth, sent));
            // A blank sign removes the label but leaves the component on the entity, so Sign()
            // itself must still find something.
            Await(h, () => shown == null ? Sign()!.Label == null : Sign()!.Label?.Value == shown, "the sign " + (shown ?? "taken down"));
            Assert.Equal(shown != null, hub.TryGetShopSign(booth, out _));
        }
    }

    [Fact]
    public async Task The_smith_offers_a_refine_for_a_handed_item_and_the_crafting_table_lists_and_makes_its_recipes()
    {
        await using var h = new SessionHarness(new DevServerOptions
        {
            AuthPort = 0, DataDir = Path.Combine(Path.GetTempPath(), "velmora-services-" + Guid.NewGuid().ToString("N")),
            AutoRegister = false, PasswordHashIterations = 1_000, Shops = true,
        });
        Account(h);
        EnterGame(h);
        var hub = h.Hub;
        // EnsureInstance takes no runtime as an argument, so this client's runtime is entered
        // first.
        h.Host.Runtime.Enter();
        var services = VelmoraWindowsSystemsUI.EnsureInstance();
        // The hand-over below needs the smith's component, so his scene object must exist by then.
        Await(h, () => hub.TryGetEntitySceneObject(Smith, out var o) && o != null, "the smith");
        hub.TryGetEntitySceneObject(Smith, out var smith);

        // The sword handed to the smith stays in the bag and brings his offer: the next level for 500 Yang.
        hub.GiveInventoryItem(smith!.GetComponent<Velmora.Client.World.NetworkedEntity>(), hub.InventoryItems[10]);
        Await(h, () => services.PendingRefineOffer is { srcVnum: 1100 }, "the refine offer");
        var offer = services.PendingRefineOffer!.Value;
        // A chance of 100 and no materials let the refine below count on success with gold alone.
        Assert.Equal((10, 1101u, 500, 100, 0), (offer.pos, offer.resultVnum, offer.cost, offer.prob, offer.materialCount));
        Assert.True(services.IsShown);
        Assert.Equal(1100u, hub.InventoryItems[10].Vnum);
        // Position and type are returned as the offer gave them. The 500 cost takes 125,000 to
        // 124,500.
        hub.SendRefine(offer.pos, offer.type);
        Await(h, () => hub.InventoryItems[10].Vnum == 1101 && hub.playerGold == 124_500 && Said(hub, "Yükseltme başarılı!"), "the refined sword");

        // Without an offer, or for an item that has no next level, the smith says so.
        hub.SendRefine(10, 0);
        Await(h, () => Said(hub, "Bu eşya için bir yükseltme teklifi yok."), "no offer");
        hub.SendChat("/yukselt 12", 0);
        Await(h, () => Said(hub, "Bu eşya yükseltilemez."), "a scroll is no refine");

        // The crafting table: its list, then a recipe without its pelts, then with them.
        hub.SendChat("/uretim", 0);
        Await(h, () => services.RecipeCount == ServicesModule.Recipes.Length && services.Status == $"Üretim penceresi açıldı ({ServicesModule.Recipes.Length} tarif).", "the recipes");
        // The client's list must keep the server's order, because a recipe is later requested by
        // its index, 0.
        Assert.Equal(ServicesModule.Recipes.Select(r => r.Reward), services.Recipes.Select(r => r.vnumReward));
        Assert.Equal(new uint[] { 6100, 0, 0, 0, 0 }, services.Recipes[0].materialVnums);
        hub.SendCubeMakeItem(0, 1);
        Await(h, () => Said(hub, "Üretim için malzemeler yetersiz."), "the missing pelts");
        // Puts the two pelts into the server's account directly, turning the refused request into
        // one that can succeed.
        h.Server.Accounts.Update("ayse", a => { a.Slots[0]!.Items!.Add(new StoredItem { Cell = 20, Vnum = 6100, Count = 2 }); return 0; });
        hub.SendCubeMakeItem(0, 1);
        // The recipe costs 500 as well: 124,500 becomes 124,000.
        Await(h, () => Said(hub, "Üretim tamamlandı.") && hub.playerGold == 124_000, "the crafted potions");
        Assert.Contains(hub.InventoryItems.Values, i => i.Vnum == 5110 && i.Count == 5);
        Assert.DoesNotContain(hub.InventoryItems.Values, i => i.Vnum == 6100);
    }

    [Fact]
    public async Task Putting_on_or_taking_off_armour_redresses_the_wearer_at_every_client()
    {
        // Players see each other only in the DevServer's world.
        await using var a = new SessionHarness(new DevServerOptions
        {
            AuthPort = 0, DataDir = Path.Combine(Path.GetTempPath(), "velmora-wear-" + Guid.NewGuid().ToString("N")),
            AutoRegister = false, PasswordHashIterations = 1_000, World = true,
        });
        await using var b = new SessionHarness(a);
        Account(a);
        Account(a, "mehmet", "Bora", 6);
        EnterGame(a);
        EnterGame(b, "mehmet");
        var (ha, hb) = (a.Hub, b.Hub);
        // An entity without a record counts as 1, not 0, so a player who is not yet visible is
        // never mistaken for one without armour.
        ushort ArmourAt(GameNetworkManager hub) => hub.EntityRecords.TryGetValue(ha.mainCharacterVID, out var r) ? r.ArmorVnum : (ushort)1;
        Both(a, b, () => ArmourAt(hb) == 0, "the other player seen bare");

        // The same call works both ways: used from bag cell 11 the armour goes on and appears in
        // cell 180, used from 180 it comes off. The wearer's own equipment and the other client's
        // record are awaited together.
        ha.SendItemUse(11, 1, false);
        Both(a, b, () => ha.EquipmentItems.ContainsKey(180) && ArmourAt(hb) == 2100, "the armour seen at the other client");
        ha.SendItemUse(180, 1, false);
        Both(a, b, () => !ha.EquipmentItems.ContainsKey(180) && ArmourAt(hb) == 0, "the armour off at the other client");
    }

    [Fact]
    public async Task Storages_open_with_the_one_password_and_it_is_kept_nowhere_in_the_clear()
    {
        const string secret = "Ks7-q9";
        // Capturing starts before the harness is built, so the lines of its start-up and login are
        // searched as well.
        using var log = Log.Capture();
        await using var h = new SessionHarness();
        Account(h);
        EnterGame(h);
        var hub = h.Hub;
        Await(h, () => hub.InventoryItems.Count == ItemsModule.StartBag.Length, "the bag");

        hub.SendNpcClick(91003);
        Await(h, () => h.Server.Seen.Any(s => s.Detail == "/click_safebox"), "the storage keeper");
        // No password was set before, so this first one becomes the storage password. The mall
        // storage later opens with the same one.
        hub.SendChat("/safebox_password " + secret, 0);
        Await(h, () => hub.SafeboxSizePages == 9, "the safebox set up and opened");
        hub.SendSafeboxCheckin(0, 1, 14);
        Await(h, () => hub.SafeboxItems.ContainsKey(0) && !hub.InventoryItems.ContainsKey(14), "the ring checked in");
        // The target cell 65535 leaves the choice to the server, which takes the first free cell,
        // 6, and not cell 14 where the ring came from.
        hub.SendSafeboxCheckout(false, 0, 1, 65535);
        Await(h, () => hub.SafeboxItems.Count == 0 && hub.InventoryItems.TryGetValue(6, out var r) && r.Vnum == 4100, "the ring out to the first free cell");

        // Asking again so soon runs into the cooldown. The pause of 2.1 seconds below lets it run
        // out; without it the mall request could be refused for the same reason.
        hub.SendChat("/click_safebox", 0);
        Await(h, () => Said(hub, "Depo şu an açılamadı, birkaç saniye sonra tekrar dene."), "the cooldown line");
        Thread.Sleep(2100);
        hub.SendChat("/click_mall", 0);
        hub.SendChat("/mall_password yanlis", 0);
        Await(h, () => Said(hub, "Depo şifresi yanlış!"), "the wrong password");
        hub.SendChat("/mall_password " + secret, 0);
        Await(h, () => hub.MallSizePages == 9 && hub.MallItems.Count == 2, "the mall storage");
        // The first argument picks the mall instead of the safebox. Cell 6 now holds the ring, so
        // the item lands in 7.
        hub.SendSafeboxCheckout(true, 1, 1, 65535);
        Await(h, () => hub.MallItems.Count == 1 && hub.InventoryItems.TryGetValue(7, out var s) && s.Vnum == 7100, "the mall item in the bag");

        // The password is nowhere: not in the log, the chat history, the client's store, the
        // DevServer's seen list or its files.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(hub.ChatHistory, c => c.Text.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(h.Server.Seen, s => s.Detail.Contains(secret, StringComparison.Ordinal));
        foreach (var f in Directory.GetFiles(h.Server.Options.DataDir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(secret, File.ReadAllText(f), StringComparison.Ordinal);
        foreach (var f in Directory.GetFiles(h.DataDir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(secret, File.ReadAllText(f), StringComparison.Ordinal);
        var account = h.Server.Accounts.Find("ayse")!;
        // A hash that is present shows that a password was really stored, so the searches above
        // did not pass merely because nothing had been saved.
        Assert.NotEmpty(account.StorageHash);
        Assert.NotEqual(secret, account.StorageHash);
    }
}
