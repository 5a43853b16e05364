using Velmora.Client.Ui.Items;
using Velmora.DevServer.Game.Modules;
using Velmora.Engine.Input;
using Velmora.Tests.Support;
using Xunit.Abstractions;
using static Velmora.Tests.Items.ItemInspectorTests;
using static Velmora.Tests.Items.ItemWindowHarness;
using State = Velmora.Client.Ui.Items.VelmoraItemShopUI.MallState;

namespace Velmora.Tests.Items;

/// <summary>The safebox and the mall depot: the password conversation on the frame clock, the depot's pages beside the bag and every move in and out.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("OrvaneDatabase")]
public sealed class StorageTests(ITestOutputHelper output)
{
    private static string Slot(int i) => ItemText.Format("MarketDeposu/Slots/Slot{0}", i);

    private static void OpenFromMenu(ItemWindowHarness w, string entry)
    {
        w.Hud.OpenBottomGroup(2);
        w.Step(0.1);
        w.Ui.Click("Btn_" + entry);
        w.Step(0.1);
    }

    [Fact]
    public async Task The_safebox_opens_through_its_prompt_shows_its_pages_beside_the_bag_and_moves_items_out_and_in()
    {
        using var log = new TestLog(output);
        await using var w = ItemWindowHarness.Enter(kit: false);
        var hub = w.Hub;
        var mall = VelmoraItemShopUI.EnsureInstance();
        w.Hub.SendChat(MallModule.KitCommand, 0);
        w.H.WaitUntil(() => Said(hub, "Depo kiti hazır: Kişisel Depo ve Market Deposu dolduruldu."), "the storage kit");
        w.Hud.CloseUnifiedInventory();

        // The menu's entry asks; the server's word brings the prompt with its plain request.
        OpenFromMenu(w, "Kişisel depo");
        w.H.WaitUntil(() => mall.PasswordPromptShown, "the prompt");
        Assert.Equal((State.Password, "Kişisel depo şifresi", VelmoraItemShopUI.DefaultPasswordPrompt), (mall.State, mall.PasswordHeading, mall.PasswordMessage));
        // A blank inside is refused and nothing goes; a seventh character cannot be typed.
        w.Forget();
        w.Ui.TypeInto("6 haneli depo şifresi", "ab cd");
        w.Ui.Click("Depoyu aç");
        Assert.Equal((State.Password, VelmoraItemShopUI.BadPasswordText), (mall.State, mall.PasswordMessage));
        var field = w.Ui.Get<Velmora.Engine.Ui.InputField>("6 haneli depo şifresi");
        Assert.Equal("ab cd", field.Value);
        field.Value = "";
        w.Ui.TypeInto("6 haneli depo şifresi", "Ks7q9zX");
        Assert.Equal("Ks7q9z", field.Value);
        w.Ui.Press(Key.Enter);
        w.H.WaitUntil(() => mall.IsSafeboxOpen && mall.DepotShown, "the open safebox");
        Assert.DoesNotContain(w.Seen(ChatH), l => l.Contains("ab cd", StringComparison.Ordinal));
        w.Step(0.2);

        // Beside the bag: the sheet came up and the depot stands at its left.
        Assert.True(w.Sheet.IsShown);
        Assert.True(w.Ui.ScreenRect("MarketDeposu").XMax <= w.Ui.ScreenRect("UnifiedInventorySheet").X + 1);
        Assert.Equal(("Kişisel Depo", "1 / 2", false, true), (mall.DepotTitle, mall.PageLabel, mall.PreviousPageEnabled, mall.NextPageEnabled));
        // Tall items stretch down and hide the cells they cover, never past the page's last row.
        Assert.Equal((3, false, false), (mall.SlotSpan(0), mall.SlotShown(5), mall.SlotShown(10)));
        Assert.Equal((3, 1), (mall.SlotSpan(15), mall.SlotSpan(40)));
        Assert.True(w.Ui.ScreenRect(Slot(0)).Y < w.Ui.ScreenRect(Slot(40)).Y, "the first row at the top");
        w.Ui.Click("›");
        w.Step(0.1);
        // The second page of a ten-row safebox holds its last five cells; its two-high items span the one row left.
        Assert.Equal(("2 / 2", true, false), (mall.PageLabel, mall.PreviousPageEnabled, mall.NextPageEnabled));
        Assert.Equal((true, 1, 1), (mall.SlotShown(4), mall.SlotSpan(0), mall.SlotSpan(1)));
        Assert.All(Enumerable.Range(5, 40), i => Assert.False(mall.SlotShown(i)));
        w.Ui.Click("‹");
        w.Step(0.1);

        // A tap shows the item; "Çantaya Al" takes it to the first bag place its height fits (cell 17: the sword's column stays free below it).
        w.Ui.Click(Slot(1));
        Assert.True(mall.DetailShown);
        Assert.StartsWith("<b>Ejder Kılıcı+7</b>", mall.DetailText, StringComparison.Ordinal);
        w.Ui.Click("Çantaya Al");
        w.H.WaitUntil(() => hub.InventoryItems.TryGetValue(17, out var s) && s.Vnum == 8010 && !hub.SafeboxItems.ContainsKey(1), "the sword in bag cell 17");

        // "Hedef yuva seç" and a tap on a bag cell: a cell whose column is taken below, or too near the page's end, is refused with nothing sent.
        w.Step(0.3);
        w.Ui.Click(Slot(0));
        w.Ui.Click("Hedef yuva seç");
        Assert.Equal((false, 0), (mall.DetailShown, mall.SelectedCell));
        w.Forget();
        foreach (var refused in new[] { "InvBg_7", "InvBg_39", "InvSlot_12" })
        {
            w.Ui.Click(refused);
            w.Step(0.1);
        }
        Assert.Equal(0, mall.SelectedCell);
        Assert.True(Said(hub, VelmoraItemShopUI.PickBagCellText));
        w.Ui.Click("InvBg_18");
        w.H.WaitUntil(() => hub.InventoryItems.TryGetValue(18, out var axe) && axe.Vnum == 8030, "the axe in bag cell 18");
        Assert.Equal(-1, mall.SelectedCell);

        // A depot slot dragged onto a bag cell goes there.
        w.Step(0.3);
        w.Drag(w.Centre(Slot(2)), w.Centre("InvBg_8"));
        w.H.WaitUntil(() => hub.InventoryItems.TryGetValue(8, out var p) && p is { Vnum: 27003, Count: 150 }, "the potions in bag cell 8");

        // Deposit mode: a tapped bag item goes to the safebox's first free place.
        w.Step(0.3);
        w.Ui.Click("Çantadan Koy: Kapalı");
        Assert.Equal("Çantadan Koy: AÇIK", mall.DepositModeCaption);
        Assert.True(Said(hub, "Depoya koymak için çantandaki eşyaya dokun."));
        w.Ui.Click("InvSlot_14");
        w.H.WaitUntil(() => hub.SafeboxItems.TryGetValue(0, out var ring) && ring.Vnum == 4100 && !hub.InventoryItems.ContainsKey(14), "the ring in safebox cell 0");
        // The tap was the deposit's, not the inspector's.
        Assert.Equal(InspectorSourceKind.None, w.Inspector.SourceKind);

        // "Kapat" closes and tells the server.
        w.Forget();
        w.Ui.Click("MarketDeposu/Kapat");
        w.Flush();
        Assert.Contains("/safebox_close", w.Seen(ChatH));
        Assert.Equal((State.Closed, false), (mall.State, mall.DepotShown));
    }

    [Fact]
    public async Task The_conversation_keeps_its_deadlines_answers_late_openings_with_a_close_and_never_keeps_the_password()
    {
        using var log = new TestLog(output);
        var journal = Path.Combine(Path.GetTempPath(), "velmora-journal-" + Guid.NewGuid().ToString("N") + ".txt");
        await using var w = ItemWindowHarness.Enter(kit: false, journalFile: journal);
        var hub = w.Hub;
        var server = w.H.Session.Server;
        var mall = VelmoraItemShopUI.EnsureInstance();
        const string secret = "Qz8-k1";

        // A request that no answer follows is given up after 12 s, and says so.
        server.Options.StorageAnswersWithheld = true;
        mall.OpenSafeboxStorage();
        Assert.Equal(State.Requesting, mall.State);
        w.Step(11.8);
        Assert.Equal(State.Requesting, mall.State);
        w.Step(0.4);
        Assert.Equal(State.Closed, mall.State);
        Assert.True(Said(hub, VelmoraItemShopUI.NoAnswerText));

        // The first password sets the account's; the store's hint, when set, stands over the field.
        server.Options.StorageAnswersWithheld = false;
        w.Hub.Runtime.Store.SetString(VelmoraItemShopUI.PasswordHintKey, "İpucu: kedinin adı");
        mall.OpenMallStorage();
        w.H.WaitUntil(() => mall.PasswordPromptShown, "the mall prompt");
        Assert.Equal(("Market deposu şifresi", "İpucu: kedinin adı"), (mall.PasswordHeading, mall.PasswordMessage));
        w.Ui.TypeInto("6 haneli depo şifresi", secret);
        w.Ui.Click("Depoyu aç");
        Assert.Equal((State.Unlocking, false), (mall.State, mall.PasswordFieldEnabled));
        w.H.WaitUntil(() => mall.IsMallOpen && hub.MallItems.Count == 2, "the mall depot");

        // The server asks for the safebox's password while the mall is open: the mall closes first.
        w.Forget();
        await w.H.Server.SendAsync(Velmora.DevServer.Protocol.ServerPackets.ChatLine(5, 0, 0, "ShowMeSafeboxPassword"));
        w.H.WaitUntil(() => mall.PasswordPromptShown && mall.Kind == VelmoraItemShopUI.StorageKind.Safebox, "the safebox prompt");
        w.Flush();
        Assert.Contains("/mall_close", w.Seen(ChatH));

        // A wrong password brings the prompt back with its line and the field on again.
        w.Ui.TypeInto("6 haneli depo şifresi", "yanlis");
        w.Ui.Click("Depoyu aç");
        w.H.WaitUntil(() => mall.PasswordMessage == VelmoraItemShopUI.WrongPasswordText, "the wrong-password line");
        Assert.Equal((State.Password, true), (mall.State, mall.PasswordFieldEnabled));

        // Given up while the password is on its way: the late opening is closed again at once and shows nothing.
        server.Options.StorageAnswersWithheld = true;
        w.Ui.TypeInto("6 haneli depo şifresi", secret);
        w.Ui.Click("Depoyu aç");
        Assert.Equal(State.Unlocking, mall.State);
        w.Ui.Click("MallPassword/Vazgeç");
        Assert.Equal((State.Closed, true), (mall.State, mall.CancelledUnlock));
        server.Options.StorageAnswersWithheld = false;
        w.Forget();
        hub.SendChat("/safebox_password " + secret, 0);
        w.H.WaitUntil(() => hub.SafeboxSizePages > 0, "the late opening");
        w.Flush();
        Assert.Contains("/safebox_close", w.Seen(ChatH));
        Assert.Equal((State.Closed, false, false), (mall.State, mall.DepotShown, mall.CancelledUnlock));

        // An unlock that no answer follows is given up too.
        server.Options.StorageAnswersWithheld = false;
        w.Step(2.2);
        mall.OpenSafeboxStorage();
        w.H.WaitUntil(() => mall.PasswordPromptShown, "the prompt again");
        server.Options.StorageAnswersWithheld = true;
        w.Ui.TypeInto("6 haneli depo şifresi", secret);
        w.Ui.Press(Key.Enter);
        w.Step(12.2);
        Assert.Equal((State.Closed, false), (mall.State, mall.PasswordPromptShown));
        server.Options.StorageAnswersWithheld = false;

        // The password is in no log line, chat line, stored value, DevServer file or journal line.
        const string mark = "/journal-mark";
        hub.SendChat(mark, 0);
        var markHex = Convert.ToHexString(System.Text.Encoding.ASCII.GetBytes(mark));
        w.H.WaitUntil(() => File.Exists(journal) && ReadShared(journal).Contains(markHex, StringComparison.Ordinal), "the journal up to the mark");
        Assert.DoesNotContain(log.Texts, t => t.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(hub.ChatHistory, c => c.Text.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(w.H.Session.Store.Entries, e => e.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(server.Seen, s => s.Detail.Contains(secret, StringComparison.Ordinal));
        var hex = Convert.ToHexString(System.Text.Encoding.ASCII.GetBytes(secret));
        Assert.DoesNotContain(hex, ReadShared(journal), StringComparison.Ordinal);
        foreach (var f in Directory.GetFiles(server.Options.DataDir, "*", SearchOption.AllDirectories).Concat(Directory.GetFiles(w.H.Session.DataDir, "*", SearchOption.AllDirectories)))
            Assert.DoesNotContain(secret, ReadShared(f), StringComparison.Ordinal);
        File.Delete(journal);
    }

    private static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }
}
