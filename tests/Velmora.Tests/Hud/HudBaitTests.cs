using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Rendering;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>The bait picker's row order and the attack caption's table, without a client.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class BaitRulesTests
{
    /// <summary>Bags as "vnum:count" in the order their items are met; rows as vnums.</summary>
    [Theory]
    [InlineData("27802:3,27800:5,27801:1", "27801,27800,27802")]
    [InlineData("5400:2,27802:1", "27802,5400")]
    [InlineData("5400:2,5410:1,27800:4", "27800,5400,5410")]
    [InlineData("", "")]
    public void Picker_rows_put_the_three_baits_first_then_the_others_as_met(string bag, string rows)
    {
        var met = bag.Length == 0 ? new List<uint>() : bag.Split(',').Select(p => uint.Parse(p.Split(':')[0])).ToList();
        var totals = met.ToDictionary(v => v, _ => 1);
        Assert.Equal(rows, string.Join(",", GameHUDController.BaitRowOrder(totals, met)));
        Assert.Equal(met.Count == 0 ? 27801u : GameHUDController.BaitRowOrder(totals, met)[0], GameHUDController.ShownBaitFor(0, totals, met));
    }

    [Theory]
    [InlineData(true, true, true, false, "ÇEK!")]
    [InlineData(false, true, true, false, "Bekle...")]
    [InlineData(false, false, true, false, "Olta At")]
    [InlineData(false, false, false, true, "Kaz")]
    [InlineData(false, false, false, false, "Saldır")]
    public void The_attack_caption_follows_fishing_and_digging(bool biting, bool fishing, bool rod, bool pickaxe, string caption)
    {
        var (text, color) = GameHUDController.AttackCaptionFor(biting, fishing, rod, pickaxe, 0);
        Assert.Equal(caption, text);
        Assert.Equal(caption == "Saldır", color == null);
        if (!biting) return;
        // At time 0 the pulse stands halfway between its two colours.
        float[] expected = [0.93f, 0.72f, 0.15f, 0.98f], actual = [color!.Value.R, color.Value.G, color.Value.B, color.Value.A];
        for (var i = 0; i < 4; i++) Assert.Equal(expected[i], actual[i], 4);
    }
}

/// <summary>The bait HUD, the bite bubble and the hotbar potion of the whole client against the DevServer.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection(nameof(VelmoraWindowStack))]
public sealed class HudBaitTests(ITestOutputHelper output)
{
    private static readonly Color Attached = new(0.09f, 0.34f, 0.24f, 0.95f), Bare = new(0.08f, 0.24f, 0.34f, 0.94f), Fishing = new(0.14f, 0.18f, 0.22f, 0.72f);
    private static readonly Color AttachedLabel = new(0.68f, 1, 0.76f, 1), PlainLabel = new(0.88f, 0.97f, 1, 1);

    /// <summary>Rod socket value, bag ("vnum:count" in cells 0, 1, …), stored preference, re-bait → label, count, button colour, label colour.</summary>
    private static readonly (int Socket, string Bag, uint Preferred, bool Rebait, string Label, string Count, bool Attached)[] Rows =
    [
        (0, "27800:5,27802:3", 0, true, "Yem", "x8", false),
        (0, "27800:5,27802:3", 27802, true, "↻ Minik Balık", "x8", false),
        (0, "27800:5", 27802, false, "Yem", "x5", false),
        (20, "27801:4,27800:5", 27801, true, "Solucan ↻", "x4", true),
        (20, "27801:4,27800:5", 27800, true, "Solucan", "x4", true),
        (40, "", 27802, true, "Minik Balık ↻", "", true),
        (10, "27800:2", 27800, false, "Hamur", "x2", true),
    ];

    [Fact]
    public async Task The_bait_button_follows_the_rod_socket_bag_and_preference()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        var vid = h.Hub.mainCharacterVID;
        Assert.False(hud.BaitButton!.ActiveSelf);
        foreach (var (socket, bag, preferred, rebait, label, count, attached) in Rows)
        {
            for (ushort c = 0; c < 45; c++) h.Hub.Receive(ServerPackets.ItemSet(1, c, 0));
            var items = bag.Length == 0 ? [] : bag.Split(',');
            for (var i = 0; i < items.Length; i++)
                h.Hub.Receive(ServerPackets.ItemSetFull(1, (ushort)i, uint.Parse(items[i].Split(':')[0]), short.Parse(items[i].Split(':')[1]), null, null));
            h.Hub.Receive(ServerPackets.ItemSetFull(1, GatheringModule.RodCell, GatheringModule.DemoRod, 1, [0, 0, socket, 0, 0, 0], null), ServerPackets.CharacterUpdate(vid, [0, 27400, 0, 0, 0, 0]));
            h.Hub.SetPreferredBait(preferred);
            h.Hub.AutoRebaitEnabled = rebait;
            h.Ui.Step();
            Assert.True(hud.BaitButton.ActiveSelf);
            Assert.Equal((label, count, attached ? Attached : Bare, attached ? AttachedLabel : PlainLabel),
                (hud.BaitButtonLabel!.Value, hud.BaitButtonCount, hud.BaitButtonColor, hud.BaitButtonLabel.Color));
        }

        // The line out greys the button and refuses the picker; the bite pulls "ÇEK!" and the bubble up.
        h.Hub.Receive(ServerPackets.Fishing(0, vid, 10));
        h.Ui.Step();
        Assert.Equal((Fishing, "Bekle..."), (hud.BaitButtonColor, hud.AttackButtonCaption!.Value));
        hud.ToggleBaitPickerPanel();
        Assert.False(hud.BaitPicker!.ActiveSelf);
        Assert.Contains(h.Hub.ChatHistory, c => c.Text == "Balık tutarken yem değiştiremezsiniz.");
        // The bare player stands 5 m in front of the camera, so its head is on screen.
        var cam = Velmora.Engine.World3D.Camera.Main!.SceneObject.Transform;
        h.Hub.LocalPlayerObject!.Transform.Position = cam.Position + System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, cam.Rotation) * 5;
        h.Hub.Receive(ServerPackets.Fishing(2, vid));
        h.Ui.Step(2);
        Assert.Equal("ÇEK!", hud.AttackButtonCaption.Value);
        Assert.True(hud.FishBiteBubble!.ActiveSelf);
        h.Hub.Receive(ServerPackets.Fishing(3, vid));
        h.Ui.Step(2);
        Assert.Equal(("Olta At", false), (hud.AttackButtonCaption.Value, hud.FishBiteBubble.ActiveSelf));

        // A pickaxe digs; empty hands attack in the colour the button was built with, and the bait button goes.
        h.Hub.Receive(ServerPackets.CharacterUpdate(vid, [0, 29101, 0, 0, 0, 0]));
        h.Ui.Step();
        Assert.Equal(("Kaz", false), (hud.AttackButtonCaption.Value, hud.BaitButton.ActiveSelf));
        h.Hub.Receive(ServerPackets.CharacterUpdate(vid, [0, 0, 0, 0, 0, 0]));
        h.Ui.Step();
        Assert.Equal(("Saldır", hud.AttackButtonDefaultColor), (hud.AttackButtonCaption.Value, hud.AttackButtonImage!.Color));
    }

    [Fact]
    public async Task The_fishing_kit_shows_the_button_and_a_chosen_bait_goes_onto_the_rod()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        h.Hub.SendChat("/fishing_kit", 0);
        h.WaitUntil(() => hud.BaitButton!.ActiveSelf && hud.BaitButtonCount == "x18", "the rod and the baits");
        Assert.Equal(("Yem", Bare), (hud.BaitButtonLabel!.Value, hud.BaitButtonColor));
        h.Ui.Click("FishingBaitButton");
        Assert.True(hud.BaitPicker!.ActiveSelf);
        Assert.Equal(["BaitRow_27801", "BaitRow_27800", "BaitRow_27802"], hud.BaitPickerRows);
        Assert.Equal("Oltada takılı yem yok — aşağıdan seçin", hud.BaitPickerStatus);
        h.Ui.Click("BaitRow_27801");
        Assert.False(hud.BaitPicker.ActiveSelf);
        h.WaitUntil(() => h.Hub.GetEquippedRodBaitValue() == 20, "the worm on the rod");
        h.Ui.Step();
        Assert.Equal(("Solucan ↻", "x4", Attached), (hud.BaitButtonLabel.Value, hud.BaitButtonCount, hud.BaitButtonColor));
        Assert.Equal(27801u, h.Hub.PreferredBaitVnum);
        hud.ToggleBaitPickerPanel();
        Assert.Equal(("Oltada takılı: Solucan", "BaitRow_27801"), (hud.BaitPickerStatus, hud.BaitPickerRows[0]));
        Assert.Equal("Solucan (Takılı)", h.Ui.Find("BaitRow_27801").GetComponentsInChildren<Velmora.Engine.Ui.Text>()[0].Value);
    }

    [Fact]
    public async Task The_hotbar_potion_is_kept_per_character_and_the_quick_use_falls_back_to_the_first_potion()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        // The bag: 27001 in cell 0, 27002 in cell 1 … 27006 in cell 5.
        h.Session.Store.SetInt(GameHUDController.HotbarPotionKey("Deniz"), 27002);
        h.Session.Store.SetInt(GameHUDController.HotbarPotionKey(null), -5);
        // Another character (here one without a name) reads its own key; a negative value is none,
        // and the quick use takes the first potion of the bag.
        h.Hub.mainCharacterName = "";
        hud.RefreshHotbarPotionVisual();
        Assert.Equal(0u, hud.HotbarPotionVnum);
        hud.UseBoundOrFirstPotion();
        hud.UseBoundOrFirstPotion();
        h.WaitSeen(11, "1 0");
        h.RunFor(0.3);
        Assert.Single(h.Seen(11));

        // Back on Deniz: his own choice, found in cell 1.
        h.Hub.mainCharacterName = "Deniz";
        hud.RefreshHotbarPotionVisual();
        Assert.Equal(27002u, hud.HotbarPotionVnum);
        hud.UseBoundOrFirstPotion();
        h.WaitSeen(11, "1 1");
    }
}
