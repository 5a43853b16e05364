using Velmora.Client.Data;
using Velmora.Client.Ui.Hud;
using Velmora.Client.World;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.PatchData;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Input;
using Velmora.Engine.Ui;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>
/// The auto-hunt panel with the demo catalog against the DevServer: every control saved, the
/// picker's choices and pages, the skill callback's refusals, the start with its running time;
/// and the dungeon tracker's countdowns at fixed server times under a device clock that is far off.
/// The demo catalog is loaded into the process-wide one, so these run alone.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("OrvaneDatabase")]
public sealed class AutoHuntPanelTests(ITestOutputHelper output) : IDisposable
{
    public void Dispose() => OrvaneDatabase.ResetForTests();

    private static HudHarness EnterWithCatalog()
    {
        var h = HudHarness.Enter();
        h.Session.Host.Runtime.Enter();
        DemoPatchData.WritePatchFolder(OrvaneDatabase.PatchRootDir);
        OrvaneDatabase.ReloadFromPatchOrResources();
        return h;
    }

    private static VelmoraAutoHunt.Settings Stored(HudHarness h) =>
        VelmoraAutoHunt.Parse(h.Session.Store.GetString("Velmora.AutoHunt.ayse.Deniz"), "test");

    [Fact]
    public async Task Every_control_is_saved_the_picker_lists_owned_items_in_pages_and_the_hunt_runs_with_its_time()
    {
        using var log = new TestLog(output);
        await using var h = EnterWithCatalog();
        var hud = h.Hud;
        h.Ui.Press(Key.F8);
        h.RunFor(0.05);
        Assert.True(hud.IsHuntPanelOpen);
        string Read(string control) => h.Ui.ReadText("AutoHunt/" + control);
        Assert.Equal(("Tümü: AÇIK", "HP < %70", "SP < %40", "Alan: Sınırsız", "Boş"), (Read("Hunt_Skills"), Read("Hunt_HPLimit"), Read("Hunt_SPLimit"), Read("Hunt_Radius"), Read("HuntItem_0/Interval")));
        Assert.All(Enumerable.Range(0, 6), s => Assert.Equal("AÇIK", h.Ui.ReadText($"HuntSkill_{s}/Text")));
        Assert.Equal(GameHUDController.UnlimitedZoneText, hud.HuntZoneText);

        // (control pressed, caption after, what the store holds after).
        (string Control, string Caption, Func<VelmoraAutoHunt.Settings, bool> Saved)[] presses =
        [
            ("Hunt_Attack", "Saldırı: KPL", o => !o.attack),
            ("Hunt_Stones", "Runek: KPL", o => !o.stones),
            ("Hunt_Pickup", "Toplama: KPL", o => !o.pickup),
            ("Hunt_Priority", "Öncelik: Runek", o => o.stonesFirst),
            ("Hunt_Draw", "Çizim: KPL", o => !o.drawArea),
            ("Hunt_HPLimit", "HP < %80", o => o.hpIndex == 5),
            ("Hunt_SPLimit", "SP < %50", o => o.spIndex == 4),
            ("Hunt_Skills", "Tümü: KPL", o => !o.skills),
            ("HuntSkill_2", "KPL", o => !o.skillSlots[2] && !o.skills),       // a slot off leaves the master toggle
            ("HuntSkill_2", "AÇIK", o => o.skillSlots[2] && o.skills),        // a slot on turns it on
            ("Hunt_Radius", "Alan: 8 m", o => o.radiusIndex == 1 && o.drawArea),
        ];
        foreach (var (control, caption, saved) in presses)
        {
            h.Ui.Click("AutoHunt/" + control);
            h.RunFor(0.02);
            Assert.Equal(caption, control.StartsWith("HuntSkill", StringComparison.Ordinal) ? h.Ui.ReadText(control + "/Text") : Read(control));
            Assert.True(saved(Stored(h)), control + " is not in the store");
        }
        // A limited radius centred the zone on the player; the summary tells it.
        Assert.Equal("Yarıçap: 8 m | Çizim: Açık | Merkez Belirlendi", hud.HuntZoneText);
        for (var i = 0; i < 5; i++) h.Ui.Click("AutoHunt/Hunt_Radius");
        Assert.Equal(("Alan: Sınırsız", 0), (Read("Hunt_Radius"), Stored(h).radiusIndex));
        h.Ui.Click("AutoHunt/Hunt_Centre");
        Assert.Equal(("Alan: 15 m", 2), (Read("Hunt_Radius"), Stored(h).radiusIndex));

        // The HP picker: the removing row, then the standard HP potions (owned or not) and the bag's usable items, sorted.
        h.Ui.Click("AutoHunt/HuntPot_HP");
        h.RunFor(0.02);
        Assert.True(hud.IsHuntPickerOpen);
        Assert.Equal([0u, 5300, 27001, 27002, 27003, 27004, 27005, 27006, 27007, 27102, 50821, 71027, 72723], hud.HuntItemChoices);
        Assert.Equal("1 / 2", hud.HuntPageText);
        Assert.Equal("Eşyayı Kaldır", h.Ui.ReadText("ItemPicker/Choice_0"));
        Assert.Equal("Kırmızı İksir (Küçük)  (×50)", h.Ui.ReadText("ItemPicker/Choice_2"));
        h.Ui.Click("ItemPicker/Picker_Next");
        Assert.Equal("2 / 2", hud.HuntPageText);
        Assert.Equal([true, true, true, true, true, false, false, false], Enumerable.Range(0, 8).Select(r => h.Ui.TryFind("ItemPicker/Choice_" + r) != null));
        h.Ui.Click("ItemPicker/Picker_Next");
        Assert.Equal("2 / 2", hud.HuntPageText);
        // A standard potion not owned: it stays chosen with a red 0.
        h.Ui.Click("ItemPicker/Choice_0");                                   // 27007, the ninth choice
        Assert.False(hud.IsHuntPickerOpen);
        Assert.Equal(27007u, Stored(h).hpItem);
        Assert.Equal("0", h.Ui.ReadText("HuntPot_HP/Text"));
        hud.PickHuntChoice(99);                                               // a row no longer in the list
        Assert.Equal(27007u, Stored(h).hpItem);
        h.Ui.Click("AutoHunt/HuntPot_HP");
        h.Ui.Click("ItemPicker/Choice_0");
        Assert.Equal(0u, Stored(h).hpItem);
        Assert.Contains("HP: Boş (Dokun)", h.Ui.Find("AutoHunt").GetComponentsInChildren<Text>().Select(t => t.Value));
        Assert.Equal("+", h.Ui.ReadText("HuntPot_HP/Text"));

        // A timed item takes its default interval; its key steps through the table.
        h.Ui.Click("HuntItem_0/PickArea");
        Assert.Equal([0u, 5300, 27001, 27002, 27003, 27004, 27005, 27006, 27102, 50821, 71027, 72723], hud.HuntItemChoices);
        var at = hud.HuntItemChoices.ToList().IndexOf(71027);               // on the second page
        h.Ui.Click("ItemPicker/Picker_Next");
        h.Ui.Click("ItemPicker/Choice_" + (at - 8));
        Assert.Equal((71027u, 600), (Stored(h).items[0], Stored(h).intervals[0]));
        Assert.Equal("10d", h.Ui.ReadText("HuntItem_0/Interval"));
        h.Ui.Click("HuntItem_0/Interval");
        Assert.Equal(("8s", 8), (h.Ui.ReadText("HuntItem_0/Interval"), Stored(h).intervals[0]));
        Assert.Equal("3", h.Ui.ReadText("HuntItem_0/PickArea/Text"));

        // Start: the panel hides and the hunt runs; opened again it counts its time.
        h.Ui.Click("AutoHunt/Hunt_StartStop");
        var hunt = hud.CurrentHunt!;
        Assert.True(hunt.Running);
        Assert.False(hud.IsHuntPanelOpen);
        h.RunFor(65);
        h.Ui.Press(Key.F8);
        h.RunFor(0.6);
        Assert.Equal(("Durum: ÇALIŞIYOR", GameHUDController.HuntElapsedText(hunt.ElapsedSeconds), GameHUDController.HuntStopText), (hud.HuntStatusText, hud.HuntInfoText, hud.HuntStartButtonText));
        Assert.StartsWith("Süre: 01:0", hud.HuntInfoText, StringComparison.Ordinal);
        h.Ui.Click("AutoHunt/Hunt_StartStop");
        Assert.False(hunt.Running);
        Assert.Equal(("Durum: KAPALI", "", GameHUDController.HuntStartText), (hud.HuntStatusText, hud.HuntInfoText, hud.HuntStartButtonText));
        h.Ui.Click("AutoHunt/Btn_Kapat");
        Assert.False(hud.IsHuntPanelOpen);
    }

    [Fact]
    public async Task The_skill_callback_casts_the_first_castable_slot_and_refuses_while_mounted_or_with_the_buff_on()
    {
        using var log = new TestLog(output);
        await using var h = EnterWithCatalog();
        var hud = h.Hud;
        hud.ToggleAutoHunt();
        var o = hud.CurrentHunt!.Options;
        // The warrior's third and fourth skills are self buffs: out of range only they may go.
        Assert.True(hud.TryAutoHuntSkill(inRange: false, dry: true));
        h.Hub.mainCharacterMountVnum = 20101;
        Assert.False(hud.TryAutoHuntSkill(inRange: true, dry: true));
        h.Hub.mainCharacterMountVnum = 0;
        h.Hub.Receive(ServerPackets.AffectAdd(3, 17, 5, 0, 60), ServerPackets.AffectAdd(4, 17, 5, 0, 60));
        Assert.False(hud.TryAutoHuntSkill(inRange: false, dry: true));        // both buffs already on
        Assert.True(hud.TryAutoHuntSkill(inRange: true, dry: true));
        Array.Fill(o.skillSlots, false);
        Assert.False(hud.TryAutoHuntSkill(inRange: true, dry: true));
        o.skillSlots[1] = true;
        Assert.True(hud.TryAutoHuntSkill(inRange: true, dry: false));
        h.WaitSeen(SkillsModule.UseSkillHeader, "2 0");
        Assert.False(hud.TryAutoHuntSkill(inRange: true, dry: true));         // cooling now
    }

    [Fact]
    public async Task The_tracker_counts_from_the_servers_time_whatever_the_device_clock_says()
    {
        using var log = new TestLog(output);
        await using var h = EnterWithCatalog();
        var hud = h.Hud;
        // The server's clock reads 1 000 000 (January 1970); the device's is in 2026.
        const uint server = 1_000_000;
        h.Hub.Receive(ServerPackets.Time(server), ServerPackets.ChatLine(5, 0, 0, $"takipinfo 1 {server + 125}"), ServerPackets.ChatLine(5, 0, 0, $"takipinfo 5 {server + 3725}"),
            ServerPackets.ChatLine(5, 0, 0, $"takipinfo 2 {server - 10}"));
        Assert.True(h.Session.Host.Runtime.Time.UtcNow.Year >= 2026);
        h.Ui.Press(Key.F7);
        h.RunFor(0.05);
        string Row(int i) => h.Ui.Find("DungeonRow_" + i).GetComponentsInChildren<Text>().Last().Value;
        string Details() => string.Join("\n", h.Ui.Find("DungeonDetails").GetComponentsInChildren<Text>().Select(t => t.VisibleText));
        Assert.Equal(("Hazır", "02:05", "Hazır", "1s 02d"), (Row(0), Row(1), Row(2), Row(5)));
        hud.SelectDungeon(1);
        Assert.Contains("Bekleme: 2 dk 05 sn", Details(), StringComparison.Ordinal);
        hud.SelectDungeon(5);
        Assert.Contains("Bekleme: 62 dk 05 sn", Details(), StringComparison.Ordinal);
        // One second later by the frames' clock; the half-second tick redraws by itself.
        h.RunFor(1.0);
        Assert.Equal(("02:04", "1s 02d"), (Row(1), Row(5)));
        Assert.Contains("Bekleme: 62 dk 04 sn", Details(), StringComparison.Ordinal);
        // The walk-only dungeons take no warp.
        hud.SelectDungeon(4);
        Assert.False(h.Ui.Find("DungeonDetails/Btn_Zindana Işınlan").GetComponent<Button>()!.Interactable);
        Assert.Contains("Yürüyerek Girilir", Details(), StringComparison.Ordinal);
        Assert.Contains("Gereken: 3   Çantada: 0", Details(), StringComparison.Ordinal);
    }
}
