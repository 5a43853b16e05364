using Velmora.Client.Ui.Items;
using Velmora.DevServer.Game.Modules;
using Velmora.Tests.Support;
using Xunit.Abstractions;
using static Velmora.Tests.Items.ItemWindowHarness;

namespace Velmora.Tests.Items;

/// <summary>The docked inspector and its cards, the real client against the DevServer: the keys that fit each source, split, drop and delete to the end, and a card whose item moved away.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
// The catalog and the window stack are static, and these load the full demo catalog: they run alone.
[Collection("OrvaneDatabase")]
public sealed class ItemInspectorTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Each_source_offers_its_own_keys()
    {
        using var log = new TestLog(output);
        await using var w = ItemWindowHarness.Enter();
        var sheet = w.Sheet;
        var inspector = w.Inspector;

        // (what, how it is selected, the primary caption, the secondary keys)
        (string What, Action Select, string Primary, string[] Secondary)[] rows =
        [
            ("a refined sword in the bag", () => w.Ui.Click("InvSlot_0"), "Kuşan", ["Hızlı Sat", "Yere At", "Sil"]),
            ("a letter that may not change hands", () => w.Ui.Click("InvSlot_42"), "Kullan", ["Sil"]),
            ("a chest stack", () => { sheet.SwitchInventoryPage(1); w.Step(0.1); w.Ui.Click("InvSlot_65"); }, "Kullan", ["Tümünü Aç", "Böl...", "Hızlı Sat", "Yere At", "Sil"]),
            ("a stack of potions", () => w.Ui.Click("InvSlot_54"), "Kullan", ["Hızlı İksir", "Böl...", "Hızlı Sat", "Yere At", "Sil"]),
            ("an automatic potion switched on", () => w.Ui.Click("InvSlot_45"), "Oto-İksiri Durdur", ["Hızlı İksir", "Hızlı Sat", "Yere At", "Sil"]),
            ("a worn sword", () => { sheet.SelectInventoryView(1); w.Step(0.1); w.Ui.Click("Paperdoll_4"); }, "Çıkar", []),
            ("a potion on the belt", () => { sheet.SelectInventoryView(2); w.Step(0.1); w.Ui.Click("Belt_2"); }, "Kullan", ["Hızlı İksir", "Böl...", "Hızlı Sat", "Yere At", "Sil"]),
        ];
        foreach (var (what, select, primary, secondary) in rows)
        {
            w.Step(0.5);
            select();
            w.Step(0.1);
            Assert.True(inspector.ContentShown, what);
            Assert.True(primary == inspector.PrimaryCaption, what + ": " + inspector.PrimaryCaption);
            Assert.True(secondary.SequenceEqual(inspector.SecondaryCaptions), what + ": " + string.Join(", ", inspector.SecondaryCaptions));
        }

        // The bag item shows its tooltip, its sale estimate and the worn sword beside it; a worn one neither.
        sheet.SelectInventoryView(0);
        sheet.SwitchInventoryPage(0);
        w.Step(0.5);
        w.Ui.Click("InvSlot_0");
        w.Step(0.1);
        Assert.Equal("Ejder Kılıcı+7", inspector.Title);
        Assert.Equal("Çanta", inspector.SourceLabel);
        Assert.Contains("<color=#E8C468>Tahmini Satış: ~24.000 Yang</color>", inspector.Body, StringComparison.Ordinal);
        Assert.StartsWith("<color=#9CC2E8>Kuşanılan:</color> <color=#FFD269>Paslı Kılıç+5</color>\nSaldırı: <color=#68F296>+47</color>", inspector.Comparison, StringComparison.Ordinal);
        // A second tap within 0.42 s wears it.
        w.Forget();
        w.Ui.Click("InvSlot_0");
        w.Flush();
        Assert.Equal(["1 0"], w.Seen(UseH));
        // Switching the page forgets a bag selection; the sheet closes it with itself.
        w.H.WaitUntil(() => w.Hub.EquipmentItems[184].Vnum == 8010, "the sword worn");
        sheet.SwitchInventoryPage(2);
        Assert.Equal(InspectorSourceKind.None, inspector.SourceKind);
    }

    [Fact]
    public async Task Split_drop_and_delete_go_through_their_cards_and_a_changed_cell_sends_nothing()
    {
        using var log = new TestLog(output);
        await using var w = ItemWindowHarness.Enter();
        var inspector = w.Inspector;
        var hub = w.Hub;
        w.Sheet.SwitchInventoryPage(1);
        w.Step(0.1);

        // Split: 1..count-1 or the card stays with a line; a good amount moves to the first free cell.
        w.Ui.Click("InvSlot_57");
        w.Step(0.5);
        w.Ui.Click("Btn_Böl...");
        Assert.True(inspector.SplitShown);
        Assert.Equal("Mavi İksir (Küçük) (Max 199)", inspector.SplitTitle);
        Assert.Equal("100", inspector.SplitAmount);
        w.Forget();
        foreach (var bad in new[] { "0", "200" })
        {
            w.Step(0.3);
            SetAmount(w, bad);
            w.Ui.Click("Btn_Böl");
            Assert.True(inspector.SplitShown, bad);
        }
        Assert.True(Said(hub, "Bölünecek adet 1 ile 199 arasında olmalı."));
        SetAmount(w, "199");
        w.Ui.Click("Btn_+");
        Assert.Equal("199", inspector.SplitAmount);
        SetAmount(w, "30");
        w.Step(0.3);
        w.Ui.Click("Btn_Böl");
        Assert.False(inspector.SplitShown);
        w.Flush();
        Assert.Equal(["1 57 1 75 30"], w.Seen(MoveH));

        // Drop: the card names the stack; "Yere At" drops all of it.
        w.H.WaitUntil(() => hub.InventoryItems.TryGetValue(75, out var part) && part.Count == 30, "the split stack");
        w.Step(0.3);
        w.Ui.Click("InvSlot_75");
        w.Step(0.5);
        w.Ui.Click("Btn_Yere At");
        Assert.True(inspector.DropShown);
        Assert.Equal("Mavi İksir (Küçük) (×30) yere atılsın mı?", inspector.DropText);
        w.Step(0.3);
        w.Ui.Click("DropConfirmModal/Btn_Yere At");
        w.Flush();
        Assert.Equal(["1 75 0 30"], w.Seen(DropH));

        // Delete of a single item.
        w.Step(0.3);
        w.Ui.Click("InvSlot_46");
        w.Step(0.5);
        w.Ui.Click("Btn_Sil");
        Assert.Equal("Turuncu Oto Can İksiri (O) kalıcı olarak silinecek!\nBu işlem geri alınamaz.", inspector.DeleteText);
        w.Step(0.3);
        w.Ui.Click("Btn_Kalıcı Sil");
        w.Flush();
        Assert.Equal(["1 46"], w.Seen(DeleteH));

        // A card opened, then a new kit lays other items in its cell: it closes with a line and sends nothing.
        w.Step(0.3);
        w.Ui.Click("InvSlot_45");
        w.Step(0.5);
        w.Ui.Click("Btn_Yere At");
        Assert.True(inspector.DropShown);
        hub.SendChat(ItemsModule.KitCommand, 0);
        w.H.WaitUntil(() => hub.InventoryItems.TryGetValue(45, out var now) && now.Vnum != 72723, "the second kit");
        w.Step(0.3);
        w.Forget();
        w.Ui.Click("DropConfirmModal/Btn_Yere At");
        w.Flush();
        Assert.False(inspector.DropShown);
        Assert.Empty(w.Seen(DropH));
        Assert.True(Said(hub, "Çanta değişti. Eşyayı yeniden seç."));
    }

    internal static bool Said(Velmora.Client.Session.GameNetworkManager hub, string text) => hub.ChatHistory.Any(c => c.Text == text);

    private static void SetAmount(ItemWindowHarness w, string text)
    {
        var field = w.Ui.Get<Velmora.Engine.Ui.InputField>("Adet");
        field.Value = text;
    }
}
