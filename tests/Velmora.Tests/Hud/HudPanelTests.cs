using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.DevServer.Game.Modules;
using Velmora.Client.Ui.Items;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Input;
using Velmora.Engine.Ui;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>The HUD's window keys (I, K, F6, F7), the back chain over its windows, the dungeon tracker and the remote NPC market against the DevServer.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection(nameof(VelmoraWindowStack))]
public sealed class HudPanelTests(ITestOutputHelper output)
{
    /// <summary>What is open, in a fixed order: "bag 1", "bag 6", "hunt", "market", "dungeons", "menu".</summary>
    private static string Shown(GameHUDController hud)
    {
        var sheet = hud.Sheet!;
        var parts = new List<string>();
        if (sheet.IsShown) parts.Add("bag " + sheet.ActiveStorageWin);
        if (hud.IsHuntPanelOpen) parts.Add("hunt");
        if (hud.IsRemoteNpcPanelOpen) parts.Add("market");
        if (hud.IsDungeonTrackerOpen) parts.Add("dungeons");
        if (hud.IsUtilityMenuOpen) parts.Add("menu");
        return string.Join(", ", parts);
    }

    [Fact]
    public async Task Window_keys_open_and_close_their_windows_and_escape_closes_the_topmost()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        Assert.Same(hud.Sheet!.Panel, hud.InventoryPanelObject);
        Assert.Same(hud.NpcShop!.Panel, hud.ShopPanelObject);
        Assert.NotNull(hud.HuntPickerObject);

        void Prepare(string state)
        {
            foreach (var part in state.Split(", ", StringSplitOptions.RemoveEmptyEntries))
                switch (part)
                {
                    case "bag 1": hud.OpenUnifiedInventory(1, false); break;
                    case "bag 6": hud.OpenUnifiedInventory(6, false); break;
                    case "hunt": hud.ToggleAutoHunt(); break;
                    case "market": hud.ToggleRemoteNpcPanel(); break;
                    case "dungeons": hud.ToggleDungeonTrackerPanel(); break;
                    case "typing": h.Ui.Press(Key.Enter); break;
                }
            h.RunFor(0.1);
        }

        // (open before, key, open after): the storage key K, the market F6 and the tracker F7 each
        // show one window; the market and the tracker hide each other and the hunt panel.
        (string Before, Key Key, string After)[] rows =
        [
            ("", Key.K, "bag 6"),
            ("bag 6", Key.K, ""),
            ("bag 1", Key.K, "bag 6"),
            ("bag 6", Key.I, "bag 1"),
            ("bag 1", Key.I, ""),
            ("bag 6", Key.Escape, ""),
            ("", Key.F6, "market"),
            ("market", Key.F6, ""),
            ("market", Key.F7, "dungeons"),
            ("dungeons", Key.F6, "market"),
            ("dungeons", Key.F7, ""),
            ("hunt", Key.F7, "dungeons"),
            ("hunt", Key.F6, "market"),
            ("hunt", Key.Escape, ""),
            ("dungeons", Key.Escape, ""),
            ("bag 1, market", Key.Escape, "bag 1"),
            ("typing", Key.K, ""),
            ("typing", Key.F6, ""),
            ("typing", Key.F7, ""),
            ("typing", Key.F8, ""),
            ("", Key.F8, "hunt"),
        ];
        foreach (var (before, key, after) in rows)
        {
            Prepare(before);
            Assert.Equal(before.Replace("typing", ""), Shown(hud));
            h.Ui.Press(key);
            h.RunFor(0.2);
            Assert.True(after == Shown(hud), $"{key} with '{before}': '{Shown(hud)}', wanted '{after}'");
            // The open bag stands where the combat arc and the bag shortcut were.
            Assert.True(hud.CombatArc!.ActiveSelf == !after.Contains("bag", StringComparison.Ordinal), $"{key} with '{before}': the combat arc");
            if (hud.IsPlayerTyping) h.Ui.Press(Key.Escape);
            // Back to nothing open.
            while (Shown(hud).Length > 0) { h.Ui.Press(Key.Escape); h.RunFor(0.1); }
        }

        // With every window closed the back key reaches the game menu, whose actions open the panels too.
        h.Ui.Press(Key.Escape);
        h.RunFor(0.1);
        Assert.Equal("menu", Shown(hud));
        hud.OpenBottomGroup(1);
        h.Ui.Click("GameMenu/Btn_Zindanlar");
        h.RunFor(0.1);
        Assert.Equal("dungeons", Shown(hud));
        hud.OpenBottomGroup(1);
        h.Ui.Click("GameMenu/Btn_NPC hizmetleri");
        h.RunFor(0.1);
        Assert.Equal("market", Shown(hud));

        // And the shortcuts: the tracker's along the top, the bag's on the right.
        h.Ui.Click("TopShortcutsGroup/Zindan Takibi");
        h.RunFor(0.1);
        Assert.Equal("dungeons", Shown(hud));
        h.Ui.Press(Key.Escape);
        h.Ui.Click("Çanta");
        h.RunFor(0.1);
        Assert.Equal("bag 1", Shown(hud));
    }

    [Fact]
    public async Task The_tracker_counts_down_the_server_timer_and_the_market_opens_shops_and_the_safebox_from_afar()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;

        hud.ToggleDungeonTrackerPanel();
        h.RunFor(0.1);
        List<string> Texts(string path) => h.Ui.Find(path).GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("Hazır", Texts("DungeonRow_2"));
        // The DevServer's timer command answers with the server's "takipinfo" line: ten minutes on dungeon 2.
        h.Hub.SendChat("/takip 2", 0);
        h.WaitUntil(() => h.Hub.DungeonCooldownEndUnix.ContainsKey(2), "the dungeon timer");
        h.RunFor(0.6);
        // The server's end is absolute; the client counts it down on the server's clock (its time packet and the seconds since).
        var end = h.Hub.DungeonCooldownEndUnix[2];
        long Left() => end - h.Hub.ServerUnixNow;
        Assert.True(Left() > 0);
        Assert.Contains(Texts("DungeonRow_2"), t => t == GameHUDController.DungeonRowStatus(Left()) || t == GameHUDController.DungeonRowStatus(Left() + 1));

        // (row, warp caption, warp enabled, ticket text part)
        (int Row, string Caption, bool Warp, string Ticket)[] rows =
        [
            (0, "Zindana Işınlan", true, "Bilet gerekmiyor"),
            (3, "Yürüyerek Girilir", false, "Gereken: 1"),
            (4, "Yürüyerek Girilir", false, "Gereken: 3"),
            (2, "Zindana Işınlan", true, "Gereken: 1"),
        ];
        foreach (var (row, caption, warp, ticket) in rows)
        {
            h.Ui.Click("DungeonRow_" + row);
            h.RunFor(0.1);
            var details = Texts("DungeonDetails");
            Assert.Contains(GameHUDController.PcDungeons[row].Name, details);
            Assert.Contains(caption, details);
            Assert.Contains(details, t => t.Contains(ticket, StringComparison.Ordinal));
            Assert.Equal(warp, h.Ui.Find("DungeonDetails/Btn_Zindana Işınlan").GetComponent<Button>()!.Interactable);
            Assert.Contains(details, t => t.Contains(row == 2 ? "Bekleme: " : "Girişe Hazır", StringComparison.Ordinal));
        }
        // The DevServer announced its dungeon teleport quest on entering: the warp answers its input with the index.
        h.Ui.Click("DungeonDetails/Btn_Zindana Işınlan");
        h.WaitSeen(QuestModule.QuestInputHeader, "2");
        Assert.False(hud.IsDungeonTrackerOpen);

        // The market's cards: the storage keeper asks for the safebox password, the weapon seller opens the smith's shop.
        hud.ToggleRemoteNpcPanel();
        h.RunFor(0.1);
        h.Ui.Click("NpcCard_9005");
        h.WaitUntil(() => VelmoraItemShopUI.Instance is { PasswordPromptShown: true }, "the safebox password prompt");
        Assert.False(hud.IsRemoteNpcPanelOpen);
        VelmoraItemShopUI.Instance!.CloseMallByPlayer();
        hud.ToggleRemoteNpcPanel();
        h.RunFor(0.1);
        h.Ui.Click("NpcCard_9001");
        h.WaitUntil(() => hud.IsNpcShopShown, "the smith's shop");
        Assert.Contains("remote 9001", h.Seen(26));
        // The bag comes up beside the shop; the back key closes the topmost, then the shop ends at the server.
        h.RunFor(0.1);
        Assert.True(hud.Sheet!.IsShown);
        h.Ui.Press(Key.Escape);
        h.RunFor(0.1);
        Assert.False(hud.Sheet.IsShown);
        h.Ui.Press(Key.Escape);
        h.WaitSeen(50, "end");
        Assert.False(hud.IsNpcShopShown);
    }

    [Theory]
    [InlineData(SessionResetScope.Warp)]
    [InlineData(SessionResetScope.Reconnect)]
    public async Task A_session_reset_closes_the_bag_the_shop_and_the_panels(SessionResetScope scope)
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        h.Hub.SendChat("/npcisopen 9003", 0);
        h.WaitUntil(() => hud.IsNpcShopShown && hud.Sheet!.IsShown, "the merchant's shop beside the bag");
        hud.ToggleDungeonTrackerPanel();
        hud.HuntPickerObject!.SetActive(true);
        h.RunFor(0.1);
        h.Hub.ResetSession(scope);
        h.RunFor(0.1);
        Assert.Equal("", Shown(hud));
        Assert.False(hud.IsNpcShopShown);
        Assert.False(hud.HuntPickerObject.ActiveSelf);
    }
}
