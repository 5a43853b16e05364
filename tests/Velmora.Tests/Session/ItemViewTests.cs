/*
 * Clicks, types and drags in the bag, shop, storage and trade windows while the real client talks
 * to the DevServer. InGame brings the client into the world, creates the windows and returns a
 * driver that finds elements by object name or path, so a renamed row or button label breaks these
 * tests. A test acts on the UI, waits with Await until the server's answer has reached the hub,
 * and steps the UI once more before it reads what is drawn. The windows are reached through static
 * instances, so Dispose resets them after each test.
 */
using System.Globalization;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Items;
using Velmora.Client.Ui.Kit;
using Velmora.DevServer.Game.Modules;
using Velmora.Engine.Ui.Testing;
using static Velmora.Tests.Session.ItemSessionTests;

using Velmora.Tests.Support;

namespace Velmora.Tests.Session;

/// <summary>The least item views driven through their UI tree, the real client against the DevServer.</summary>
[Collection(nameof(VelmoraWindowStack))]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class ItemViewTests : IDisposable
{
    public void Dispose() => VelmoraServiceWindow.ResetForTests();

    /// <summary>
    /// Hands the harness back beside the driver, so the test keeps ownership and disposes it with
    /// its own await using.
    /// </summary>
    private static (SessionHarness H, UiDriver Ui) InGame(SessionHarness h)
    {
        Account(h);
        EnterGame(h);
        Await(h, () => h.Hub.InventoryItems.Count == ItemsModule.StartBag.Length, "the bag");
        // The character has to be in the world and the bag complete before the event system and
        // the windows are made.
        h.Host.Runtime.Enter();
        GameHUDController.EnsureEventSystem(h.Host.Runtime);
        VelmoraServiceWindow.ItemIcons = null;
        VelmoraBagWindow.EnsureInstance();
        VelmoraNpcShopWindow.EnsureInstance();
        VelmoraTradeWindow.EnsureInstance();
        VelmoraItemShopUI.EnsureInstance();
        return (h, new UiDriver(h.Host));
    }

    [Fact]
    public async Task The_bag_uses_the_selected_row_and_moves_a_row_dropped_on_another()
    {
        await using var harness = new SessionHarness();
        var (h, ui) = InGame(harness);
        var hub = h.Hub;
        var bag = VelmoraBagWindow.Instance!;
        bag.Open();
        ui.Step();
        // The thousands are grouped with a dot, whatever the culture of the machine running the
        // test.
        Assert.Contains("125.000 Yang", ui.ReadText("BagWindow/Modal/SafeArea/Window/Status"), StringComparison.Ordinal);

        // Rows are named by window and cell, so Cell_1_0 is cell 0 of window 1. The action buttons
        // work on the selected row, which makes the order of the two clicks matter.
        ui.Click("Cell_1_0/Seç");
        ui.Click("Navigation/Viewport/Content/Kullan");
        Await(h, () => hub.InventoryItems[0].Count == 49, "the potion used from the bag");

        // Both places are read before the drag, while the rows still stand where they were drawn.
        var from = ui.ScreenRect("Cell_1_1").Center;
        var to = ui.ScreenRect("Cell_1_2").Center;
        ui.Drag(from, to);
        Await(h, () => hub.InventoryItems[1].Vnum == 27003 && hub.InventoryItems[2].Vnum == 27002, "the rows swapped");

        // The shop's own actions show while a shop is open.
        Assert.False(ui.Find("Navigation/Viewport/Content/Sat", true).ActiveInHierarchy);
        hub.SendNpcClick(91002);
        Await(h, () => VelmoraNpcShopWindow.Instance!.IsOpen, "the shop window");
        ui.Step();
        // The flag lets Find return an object that is not active; the check is about being shown,
        // not about existing.
        Assert.True(ui.Find("Navigation/Viewport/Content/Sat", true).ActiveInHierarchy);
        Assert.NotEmpty(VelmoraNpcShopWindow.Instance!.Title);

        ui.Click("Good_0/Satın Al");
        // One good at 50 Yang: 125,000 - 50 = 124,950.
        Await(h, () => hub.playerGold == 124_950, "the good bought");
        VelmoraNpcShopWindow.Instance.CloseByPlayer();
        Await(h, () => h.Server.Seen.Any(s => s.Detail == "end"), "the shop end at the server");

        // Escape closes the topmost window.
        Assert.True(VelmoraWindowStack.Back());
        ui.Step();
        Assert.False(bag.IsOpen);
    }

    [Fact]
    public async Task The_bag_redraws_only_the_rows_that_changed_and_keeps_them_in_cell_order()
    {
        await using var harness = new SessionHarness();
        var (h, ui) = InGame(harness);
        var hub = h.Hub;
        var bag = VelmoraBagWindow.Instance!;
        bag.Open(1);
        ui.Step();
        var content = ui.Find("BagWindow/Modal/SafeArea/Window/Body/Entries/Viewport/Content");
        // Counts only active children in their drawn order, so hidden objects in the list do not
        // disturb the comparison.
        List<string> Rows() => content.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name).ToList();
        var before = Rows();
        // The objects themselves are kept, because a name lookup can't tell a kept row from a new
        // one with the same name.
        var (potion, sword) = (ui.Find("Cell_1_0"), ui.Find("Cell_1_10"));

        // One use: the potion's row is made anew with its count, the sword's row is the same object.
        hub.SendItemUse(0, 1, false);
        Await(h, () => hub.InventoryItems[0].Count == 49, "the potion used");
        ui.Step();
        Assert.NotSame(potion, ui.Find("Cell_1_0"));
        Assert.Same(sword, ui.Find("Cell_1_10"));
        Assert.Equal(before, Rows());

        // The sword worn: its bag row goes, a worn row comes after the bag's rows, among the worn ones in cell order.
        hub.SendItemUse(10, 1, false);
        Await(h, () => hub.EquipmentItems.ContainsKey(184), "the sword worn");
        ui.Step();
        // Sorted by number, as text order would put Cell_1_10 before Cell_1_2. Cell 184 lies above
        // the bag's cells and so comes last.
        Assert.Equal(before.Where(n => n != "Cell_1_10").Append("Cell_1_184").OrderBy(n => int.Parse(n["Cell_1_".Length..], CultureInfo.InvariantCulture)), Rows());
        // The row of an item that left is destroyed, not merely hidden.
        Assert.True(sword.IsDestroyed);
    }

    [Fact]
    public async Task The_storage_prompt_is_masked_sends_once_and_the_storage_gives_back_to_the_bag()
    {
        await using var harness = new SessionHarness();
        var (h, ui) = InGame(harness);
        var hub = h.Hub;
        hub.SendNpcClick(91003);
        Await(h, () => VelmoraItemShopUI.Instance!.PasswordPromptShown, "the password prompt");
        ui.Step();
        var field = ui.Get<Velmora.Engine.Ui.InputField>("Depo şifresi");
        Assert.True(field.IsMasked);
        ui.TypeInto("Depo şifresi", "Gizli-7");
        ui.Click("Aç");
        // The field is emptied by the click itself, before the server has answered, so the
        // password does not stay in the view.
        Assert.Equal("", field.Value);
        Await(h, () => VelmoraItemShopUI.Instance!.StorageShown && hub.SafeboxSizePages > 0, "the safebox view");
        Assert.Equal("Kişisel Depo", VelmoraItemShopUI.Instance!.StorageTitle);
        // The storage opens the bag along with it, which the clicks on bag rows below rely on.
        Assert.True(VelmoraBagWindow.Instance!.IsOpen);

        ui.Step();
        ui.Click("Cell_1_0/Seç");
        ui.Click("Navigation/Viewport/Content/Depoya Koy");
        Await(h, () => hub.SafeboxItems.ContainsKey(0) && !hub.InventoryItems.ContainsKey(0), "the potions in the safebox");
        ui.Step();
        ui.Click("Stored_0/Çantaya Al");
        // Cell 0 became free when the potions went into the safebox, so it is the first free cell
        // again.
        Await(h, () => hub.SafeboxItems.Count == 0 && hub.InventoryItems.TryGetValue(0, out var r) && r.Vnum == 27001, "the potions back to the first free cell");
    }

    [Fact]
    public async Task A_prompt_given_up_while_the_password_is_on_its_way_closes_the_late_storage_at_once()
    {
        await using var harness = new SessionHarness();
        var (h, ui) = InGame(harness);
        var hub = h.Hub;
        var mall = VelmoraItemShopUI.Instance!;
        // The client closes a storage with a chat command, so the server's list of seen lines
        // shows how often it did.
        int Closes() => h.Server.Seen.Count(s => s.Detail == "/safebox_close");

        // A blank password is refused here and sends nothing; the prompt stays.
        hub.SendNpcClick(91003);
        Await(h, () => mall.PasswordPromptShown, "the password prompt");
        ui.Step();
        ui.TypeInto("Depo şifresi", "   ");
        ui.Click("Aç");
        Assert.Equal(VelmoraItemShopUI.MallState.Password, mall.State);

        // Sent, then given up before the answer: the storage the server opens is closed again, unseen.
        ui.TypeInto("Depo şifresi", "Gizli-7");
        // Submitted directly, with no step before the give-up, so the answer has no chance to
        // arrive while the state is still being checked.
        mall.SubmitPassword();
        Assert.Equal(VelmoraItemShopUI.MallState.Unlocking, mall.State);
        Assert.True(mall.PasswordPromptShown);
        mall.CloseMallByPlayer();
        // The flag remembers that an answer is still due. When the storage arrives it is closed
        // without being shown, and the flag falls, so that the next opening is not swallowed.
        Assert.True(mall.CancelledUnlock);
        Await(h, () => Closes() == 1, "the close line for the late storage");
        Assert.False(mall.StorageShown);
        Assert.False(mall.CancelledUnlock);
        Assert.Equal(VelmoraItemShopUI.MallState.Closed, mall.State);

        // The next opening is an ordinary one; closing the open storage sends one close line more.
        var opened = System.Diagnostics.Stopwatch.StartNew();
        // The server's cooldown runs in real time, hence a stopwatch with 100 ms to spare and not
        // a number of frames.
        Await(h, () => opened.Elapsed > TradingModule.StorageCooldown + TimeSpan.FromMilliseconds(100), "the DevServer's storage cooldown");
        hub.SendNpcClick(91003);
        Await(h, () => mall.PasswordPromptShown, "the password prompt again");
        ui.Step();
        ui.TypeInto("Depo şifresi", "Gizli-7");
        ui.Click("Aç");
        Await(h, () => mall.StorageShown, "the safebox view");
        mall.CloseMallByPlayer();
        // One more than before: the late storage and this open one each gave a single close line.
        Await(h, () => Closes() == 2, "the close line of the open storage");
        Assert.False(mall.CancelledUnlock);
    }

    [Fact]
    public async Task The_trade_window_follows_the_trade_and_accepts_with_the_scripted_trader()
    {
        await using var harness = new SessionHarness();
        var (h, ui) = InGame(harness);
        var hub = h.Hub;
        hub.SendExchangeStart(91011);
        // The trader adds 150 Yang by script; waiting for it as well ensures that the offer is
        // complete before the slots are read.
        Await(h, () => VelmoraTradeWindow.Instance!.IsOpen && hub.ExchangeState.TargetGold == 150, "the trade window with the offer");
        ui.Step();
        Assert.NotNull(ui.TryFind("TargetSlot_0"));

        var bag = VelmoraBagWindow.Instance!;
        bag.Open();
        ui.Step();
        ui.Click("Cell_1_3/Seç");
        ui.Click("Navigation/Viewport/Content/Ticarete Ekle");
        Await(h, () => hub.ExchangeState.MyItems[0].Vnum == 27004, "the potions offered");
        ui.Step();
        ui.Click("MySlot_0/Geri Al");
        // Vnum 0 marks an empty trade slot.
        Await(h, () => hub.ExchangeState.MyItems[0].Vnum == 0, "the potions taken back");

        ui.TypeInto("TradeKeys/Yang", "25");
        ui.Click("Yang Ekle");
        Await(h, () => hub.ExchangeState.MyGold == 25, "the gold offered");
        // Accepting comes last, because each change to the offer clears the accepts on both sides.
        ui.Click("Kabul");
        // 125,000 - 25 given + 150 received = 125,125.
        Await(h, () => !hub.ExchangeState.Active && hub.playerGold == 125_000 - 25 + 150, "the trade done");
        ui.Step();
        Assert.False(VelmoraTradeWindow.Instance!.IsOpen);
    }
}
