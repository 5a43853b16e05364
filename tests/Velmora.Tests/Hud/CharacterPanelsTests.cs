using System.Globalization;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.Client.Ui.Panels;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>
/// The character sheet against the DevServer: its tabs by key, tab, menu and shortcut; the status
/// values from the points and the worn weapon; the stat and player-kill keys; skill slots dragged,
/// cast, kept and switched by group; emotes with and without a partner; the quest list; the buff bar.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection(nameof(VelmoraWindowStack))]
public sealed class CharacterPanelsTests(ITestOutputHelper output)
{
    private static VelmoraPanelsOverlay Sheet(HudHarness h) => h.Hud.PanelsOverlay!;

    private static List<string> ChatSent(HudHarness h) => h.Session.Server.Received.Where(r => r.Server == "ch1" && r.Header == ClientHeaders.Chat)
        .Select(r => (string)ClientLayouts.Decode("TPacketCGChat", r.Payload!)["message"]!).ToList();

    [Fact]
    public async Task The_sheet_opens_on_each_tab_by_key_tab_menu_and_shortcut_and_the_back_key_closes_it()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var sheet = Sheet(h);
        void Open(int tab)
        {
            if (tab >= 0) sheet.OpenCharacterTab(tab);
            h.RunFor(0.05);
        }

        // (tab open before, key, tab open after): a key closes its own tab and switches from another in one step.
        (int Before, Key Key, int After)[] keys =
        [
            (-1, Key.C, 0), (0, Key.C, -1), (-1, Key.V, 1), (1, Key.V, -1), (-1, Key.B, 2), (-1, Key.N, 3),
            (0, Key.V, 1), (1, Key.B, 2), (2, Key.N, 3), (3, Key.C, 0), (1, Key.Escape, -1), (3, Key.Escape, -1),
        ];
        foreach (var (before, key, after) in keys)
        {
            Open(before);
            Assert.Equal(before, sheet.OpenTab);
            h.Ui.Press(key);
            h.RunFor(0.05);
            Assert.True(after == sheet.OpenTab, $"{key} on tab {before}: tab {sheet.OpenTab}, wanted {after}");
            Assert.Equal(after >= 0, sheet.IsAnyPanelOpen);
            sheet.CloseAllPanels();
        }

        // The tab bar of every window switches and re-opens; its close key shuts the sheet.
        string[] windows = [VelmoraPanelsOverlay.StatusWindowName, VelmoraPanelsOverlay.SkillWindowName, VelmoraPanelsOverlay.EmotesWindowName, VelmoraPanelsOverlay.QuestsWindowName];
        for (var from = 0; from < 4; from++)
            for (var to = 0; to < 4; to++)
            {
                Open(from);
                h.Ui.Click(windows[from] + "/Tab_" + VelmoraPanelsOverlay.TabCaptions[to]);
                h.RunFor(0.05);
                Assert.Equal(to, sheet.OpenTab);
                h.Ui.Click(windows[to] + "/Btn_X");
                h.RunFor(0.05);
                Assert.Equal(-1, sheet.OpenTab);
            }
        sheet.OpenCharacterTab(7);
        Assert.Equal(-1, sheet.OpenTab);

        // The game menu's entries and the HUD's shortcuts open the same tabs.
        (Action Press, int Tab)[] ways =
        [
            (() => { h.Hud.OpenBottomGroup(0); h.RunFor(0.05); h.Ui.Click("GameMenu/Btn_Karakter bilgisi"); }, 0),
            (() => { h.Hud.OpenBottomGroup(0); h.RunFor(0.05); h.Ui.Click("GameMenu/Btn_Beceriler"); }, 1),
            (() => { h.Hud.OpenBottomGroup(0); h.RunFor(0.05); h.Ui.Click("GameMenu/Btn_Duygular"); }, 2),
            (() => { h.Hud.OpenBottomGroup(1); h.RunFor(0.05); h.Ui.Click("GameMenu/Btn_Görevler"); }, 3),
            (() => h.Ui.Click("TopShortcutsGroup/Karakter bilgisi"), 0),
            (() => h.Ui.Click("TopShortcutsGroup/Görev günlüğü"), 3),
            (() => h.Ui.Click("Status/Karakter"), 0),
        ];
        foreach (var (press, tab) in ways)
        {
            press();
            h.RunFor(0.05);
            Assert.Equal(tab, sheet.OpenTab);
            h.Ui.Press(Key.Escape);
            h.RunFor(0.05);
            Assert.Equal(-1, sheet.OpenTab);
            if (h.Hud.IsUtilityMenuOpen) h.Hud.HandleEscapeOrBackKey();
        }
    }

    /// <summary>(points set, weapon in wear cell 4, value label, text shown).</summary>
    public static TheoryData<(int Point, long Value)[], uint, string, string> StatusRows => new()
    {
        { [(18, 35)], 0, "Saldiri Degeri", "35" },                            // no weapon, points 29 and 30 empty: one number
        { [(18, 100)], 1100, "Saldiri Degeri", "110 - 116" },                 // the sword's 10 - 16 plus point 18
        { [(18, 100), (30, 200)], 1100, "Saldiri Degeri", "110 - 300" },     // point 30 sets the high end alone
        { [(29, 50), (30, 40)], 1100, "Saldiri Degeri", "50" },               // high not above low
        { [(22, 77)], 1100, "Buyulu Saldiri", "77" },
        { [(16, 62)], 0, "Savunma Degeri", "62" },
        { [(16, 62), (20, 90)], 0, "Savunma Degeri", "90" },
        { [(5, 12_500), (6, 15_000)], 0, "HP (Can)", "12.500 / 15.000" },
        { [(17, 110)], 0, "Saldiri Hizi", "110%" },
        { [(21, 100)], 0, "Buyu Hizi", "100%" },
        { [(93, 5), (114, 3)], 0, "Saldiri Bonusu %", "+8%" },
        { [(53, 10), (168, 2)], 0, "Canavarlara Guclu", "+12%" },
        { [(77, -5)], 0, "Buyu Direnci", "-5%" },
        { [(40, 0)], 0, "Kritik Vurus Sansi", "0%" },
        { [(32, 10)], 0, "HP / SP Yenileme", "+10% / 0%" },
        { [(84, 15), (85, -2)], 0, "Yang / Esya Dusurme", "+15% / -2%" },
        { [(88, 1)], 0, "Sersemletme Bagisik.", "AKTIF" },
        { [(89, 0)], 0, "Yavaslatma Bagisik.", "Yok" },
        { [(86, 20)], 0, "Iksir Etki Artisi", "+20%" },
        { [(13, 41)], 0, "Canlilik (VIT / HT)", "41" },
    };

    [Theory]
    [MemberData(nameof(StatusRows))]
    public async Task A_status_value_reads_the_points_and_the_worn_weapon((int Point, long Value)[] set, uint weapon, string label, string text)
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var sheet = Sheet(h);
        h.Ui.Press(Key.C);
        h.RunFor(0.05);
        var points = new long[255];
        points[1] = 27;
        foreach (var (p, v) in set) points[p] = v;
        h.Hub.Receive(ServerPackets.ItemSet(1, 184, weapon), ServerPackets.Fixed(16, new WireValues { ["points"] = points }));
        h.RunFor(0.05);
        Assert.Equal(text, sheet.StatusValueText(label));
        Assert.Equal(80, sheet.StatusRowCount);
    }

    [Fact]
    public async Task Spending_points_and_changing_the_kill_mode_go_to_the_server_and_the_sheet_follows_its_answer()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var sheet = Sheet(h);
        h.Ui.Press(Key.C);
        h.RunFor(0.05);
        // The DevServer's character wears boots, a necklace and a sash: their bonuses are in its points.
        // The harness's character was made with no stats: the sash's strength is all it has.
        Assert.Equal(("-5%", "+8%", "AKTIF", "3"), (sheet.StatusValueText("Buyu Direnci"), sheet.StatusValueText("Kritik Vurus Sansi"),
            sheet.StatusValueText("Sersemletme Bagisik."), sheet.StatusValueText("Guc (STR / ST)")));
        Assert.Contains("Statü Puanı: 5   |   Yang: 125.000   |   EXP: 3.000 / 5.000", sheet.StatusPointsText);
        Assert.Equal("Lv 27  Deniz  ·  Derece: 0", sheet.StatusHeaderText);
        Assert.True(sheet.StatButtonsShown);

        // Each "+ ARTIR" is a line at the server, which answers with the points; with none left the keys hide.
        string[] codes = ["ht", "iq", "st", "dx", "ht"];
        for (var i = 0; i < codes.Length; i++)
        {
            h.Ui.Click("Base_" + codes[i] + "/Btn_+ ARTIR");
            var left = 4 - i;
            h.WaitUntil(() => h.Hub.playerStatPoints == left, "the points after /stat " + codes[i]);
            h.RunFor(0.05);
            Assert.Contains("/stat " + codes[i], ChatSent(h));
        }
        Assert.Equal(("2", "1", "4", "1"), (sheet.StatusValueText("Canlilik (VIT / HT)"), sheet.StatusValueText("Zeka (INT / IQ)"),
            sheet.StatusValueText("Guc (STR / ST)"), sheet.StatusValueText("Ceviklik (DEX / DX)")));
        Assert.False(sheet.StatButtonsShown);
        Assert.Contains("Statü Puanı: 0", sheet.StatusPointsText);
        h.Hub.SendStatIncrease("st");
        h.WaitUntil(() => h.Hub.ChatHistory.Any(c => c.Text.Contains(PanelsModule.NoStatPointsLine, StringComparison.Ordinal)), "the server's refusal");

        // The kill-mode keys send their codes; the tints follow what the server echoes (mode 3 lights "Baris").
        var white = Color.White;
        (string Button, byte Mode, Color[] Tints)[] modes =
        [
            ("Serbest", 2, [white, white, white, VelmoraUiSprites.KeyDanger]),
            ("Lonca", 4, [white, white, VelmoraUiSprites.KeySelected, white]),
            ("Dusman", 1, [white, VelmoraUiSprites.KeySelected, white, white]),
            ("Baris", 0, [VelmoraUiSprites.KeySelected, white, white, white]),
        ];
        foreach (var (button, mode, tints) in modes)
        {
            h.Ui.Click(VelmoraPanelsOverlay.StatusWindowName + "/Btn_" + button);
            h.WaitUntil(() => h.Hub.mainCharacterPkMode == mode && ChatSent(h).Contains("/pkmode " + mode.ToString(CultureInfo.InvariantCulture)), "mode " + mode);
            sheet.RefreshDetailedStatus();
            Assert.Equal(tints, sheet.PkButtonTints);
        }
        h.Hub.SendChat("/pkmode 3", 0);
        h.WaitUntil(() => h.Hub.mainCharacterPkMode == 3, "mode 3");
        sheet.RefreshDetailedStatus();
        Assert.Equal([VelmoraUiSprites.KeySelected, white, white, white], sheet.PkButtonTints);
    }

    [Fact]
    public async Task A_skill_dragged_onto_a_slot_is_cast_by_its_key_kept_for_the_next_start_and_per_skill_group()
    {
        using var log = new TestLog(output);
        var store = new SessionHarness.InspectableStore();
        const string group1 = "Velmora_SkillSlots6_Deniz_g1";
        await using (var h = HudHarness.Enter(store: store))
        {
            var sheet = Sheet(h);
            Assert.Equal([1, 2, 3, 4, 5, 6], sheet.AssignedSkillSlots);
            h.Ui.Press(Key.V);
            h.RunFor(0.05);
            // The third skill's icon onto the second slot: the second skill takes the third's old place.
            h.Ui.Drag(h.CentreOf("SkillCard_3/IconBox"), h.CentreOf("SkillSlot_1"));
            h.RunFor(0.05);
            Assert.Equal([1, 3, 2, 4, 5, 6], sheet.AssignedSkillSlots);
            Assert.Equal([1u, 3, 2, 4, 5, 6], h.Hud.SkillSlotVnums);
            Assert.Equal("1,3,2,4,5,6", store.GetString(group1));
            // Another group's skill is refused; a slot dragged onto another swaps them.
            sheet.AssignSkillToSlot(0, 16);
            Assert.Equal("1,3,2,4,5,6", store.GetString(group1));
            h.Ui.Press(Key.Escape);
            h.RunFor(0.05);
            h.Ui.Drag(h.CentreOf("SkillSlot_0"), h.CentreOf("SkillSlot_5"));
            h.RunFor(0.05);
            Assert.Equal("6,3,2,4,5,1", store.GetString(group1));

            // Key 6 casts slot 1's skill.
            h.Ui.Press(Key.Alpha6);
            h.WaitSeen(SkillsModule.UseSkillHeader, "3 0");

            // A new skill group loads its own slots (its defaults), and the first group's come back with it.
            h.Hub.Receive(ServerPackets.Fixed(112, new WireValues { ["skill_group"] = (byte)2 }));
            h.RunFor(0.05);
            Assert.Equal([16u, 17, 18, 19, 20, 21], h.Hud.SkillSlotVnums);
            sheet.SwapSkillSlots(0, 1);
            Assert.Equal("17,16,18,19,20,21", store.GetString("Velmora_SkillSlots6_Deniz_g2"));
            h.Hub.Receive(ServerPackets.Fixed(112, new WireValues { ["skill_group"] = (byte)1 }));
            h.RunFor(0.05);
            Assert.Equal([6u, 3, 2, 4, 5, 1], h.Hud.SkillSlotVnums);
        }

        // Started again on the same store: the slots are where they were left.
        await using var again = HudHarness.Enter(store: store);
        Assert.Equal([6, 3, 2, 4, 5, 1], Sheet(again).AssignedSkillSlots);
        Assert.Equal([6u, 3, 2, 4, 5, 1], again.Hud.SkillSlotVnums);
    }

    [Fact]
    public async Task A_skill_card_shows_its_grade_raises_a_skill_and_switches_the_combo()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var sheet = Sheet(h);
        h.Ui.Press(Key.V);
        h.RunFor(0.05);
        // Skill 1 is a master skill at level 20 (M1, no upgrade); skill 2 at 17 with free points can be raised.
        Assert.Contains("[M1]", h.Ui.ReadText("SkillCard_1/Lbl"), StringComparison.Ordinal);
        Assert.Null(h.Ui.TryFind("SkillCard_1/Btn_+ YÜKSELT"));
        h.Ui.Click("SkillCard_2/Btn_+ YÜKSELT");
        h.WaitUntil(() => h.Hub.GetSkillLevel(2) == 18 && h.Hub.playerSkillPoints == 2, "skill 2 raised and a point spent");
        h.RunFor(0.05);
        Assert.Contains("[Lv.18]", h.Ui.ReadText("SkillCard_2/Lbl"), StringComparison.Ordinal);
        Assert.Contains("/skillup 2", ChatSent(h));
        Assert.Equal(6 + 1 + 12, sheet.SkillCards.Count);         // six cards, the support header, twelve support rows

        // The other group is a read-only preview: no drag, no upgrade.
        h.Ui.Click(VelmoraPanelsOverlay.SkillWindowName + "/Btn_2. Grup");
        h.RunFor(0.05);
        Assert.NotNull(h.Ui.TryFind("SkillCard_16"));
        Assert.Equal(0, h.Ui.Find("SkillCard_16/IconBox").GetComponent<VelmoraSlotDragHandler>()!.CurrentSkillId);
        Assert.Null(h.Ui.TryFind("SkillCard_17/Btn_+ YÜKSELT"));
        h.Ui.Click(VelmoraPanelsOverlay.SkillWindowName + "/Btn_1. Grup");
        h.RunFor(0.05);

        // The learned combo card switches the combo at the server.
        h.Ui.Scroll("SkillScroll", -25);
        h.RunFor(0.05);
        h.Ui.Click("Sup_122");
        h.WaitSeen(SkillsModule.UseSkillHeader, "122 0");
        h.WaitUntil(() => h.Hub.ComboLevel == 1, "the combo on");
    }

    [Fact]
    public async Task An_emote_plays_and_closes_the_sheet_and_a_partner_emote_needs_a_named_player()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var sheet = Sheet(h);
        h.Hub.Receive(
            ServerPackets.CharacterAdd(7001, 6, 1, 420300, 900000), ServerPackets.CharacterAdditionalInfo(7001, "Defne", new ushort[6], 1, 0, 30),
            ServerPackets.CharacterAdd(7002, 6, 1, 420400, 900000), ServerPackets.CharacterAdditionalInfo(7002, "Kara Kurt", new ushort[6], 1, 0, 30),
            ServerPackets.CharacterAdd(7003, 0, 2101, 420500, 900000));
        h.WaitUntil(() => new uint[] { 7001, 7002, 7003 }.All(v => h.Hub.GetEntitySceneObject(v) != null), "the others");

        // (target, emote cell, line sent or null): a partner emote without a named player sends nothing and keeps the sheet.
        (uint Target, string Cell, string? Line)[] rows =
        [
            (0, "Emo_emo_dance3", "/dance3"),
            (7003, "Emo_emo_dance3", "/dance3"),
            (7001, "Emo_emo_slap", "/slap Defne"),
            (0, "Emo_emo_kiss", null),
            (7003, "Emo_emo_kiss", null),
            (7002, "Emo_emo_french_kiss", null),
            (7001, "Emo_emo_cheerup", "/cheerup"),
        ];
        foreach (var (target, cell, line) in rows)
        {
            h.Hub.targetVID = target;
            sheet.OpenCharacterTab(2);
            h.RunFor(0.05);
            var before = ChatSent(h).Count;
            h.Ui.Click(cell);
            h.RunFor(0.05);
            if (line != null) h.WaitUntil(() => ChatSent(h).Count > before, "the line of " + cell);
            else h.RunFor(0.2);
            Assert.Equal(line, ChatSent(h).Skip(before).SingleOrDefault());
            Assert.Equal(line == null, sheet.IsEmotesPanelOpen);
        }
    }

    [Fact]
    public async Task The_quest_list_shows_titled_quests_with_their_counter_and_clock_and_a_row_opens_the_letter()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var sheet = Sheet(h);
        h.Ui.Press(Key.N);
        h.RunFor(0.05);
        Assert.Equal("0 Aktif Gorev", sheet.QuestCountText);
        Assert.Equal("Aktif gorev bulunmuyor.", h.Ui.ReadText("EmptyQuest"));
        h.Ui.Press(Key.N);

        h.Hub.SendChat("/gorev", 0);
        h.WaitUntil(() => h.Hub.LetterOrder.Contains(QuestModule.DemoQuest), "the demo quest");
        h.Hub.Receive(
            ServerPackets.QuestInfoPacket(7, 0x3F, new WireValues { ["isBegin"] = 1, ["szTitle"] = "<b>Kurt</b> Avı", ["szCounterName"] = "Kalan", ["iCounterValue"] = 3, ["szClockName"] = "Sure", ["iClockValue"] = 120 }),
            ServerPackets.QuestInfoPacket(8, 0x03, new WireValues { ["isBegin"] = 1, ["szTitle"] = "   " }));
        h.Ui.Press(Key.N);
        h.RunFor(0.05);
        Assert.Equal("2 Aktif Gorev", sheet.QuestCountText);
        Assert.Null(h.Ui.TryFind("QuestRow_8"));
        var texts = h.Ui.Find("QuestRow_7").GetComponentsInChildren<Velmora.Engine.Ui.Text>().Select(t => t.VisibleText).ToList();
        Assert.Equal(["‹b›Kurt‹/b› Avı", "Kalan: 3   Sure: 120"], texts);

        // A row closes the sheet and opens its letter at the server.
        h.Ui.Click("QuestRow_" + QuestModule.DemoQuest.ToString(CultureInfo.InvariantCulture));
        h.WaitSeen(QuestModule.ScriptButtonHeader, QuestModule.DemoQuest.ToString(CultureInfo.InvariantCulture));
        Assert.False(sheet.IsAnyPanelOpen);
    }

    [Fact]
    public async Task The_buff_bar_shows_the_switched_on_potion_then_the_affects_with_their_time_left()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var sheet = Sheet(h);
        // A chip by its tag (types above 150 never have an icon; the others show theirs when the catalog has one) and its label.
        List<(string Tag, string Label)> Chips()
        {
            sheet.RefreshBuffBar();
            return sheet.BuffChips.Where(c => c.Root.ActiveSelf)
                .Select(c => (c.FallbackTag.SceneObject.ActiveSelf ? c.FallbackTag.Value : c.Border.EffectColor == VelmoraPanelsOverlay.HpPotionBorder ? "HP" : "icon", c.BottomLabel.Value)).ToList();
        }
        string Tag(string tag) => h.Ui.TryFind("BuffChip_1/Ic") != null ? "icon" : tag;
        // The starter kit's automatic HP potion is switched on with 8 000 of 10 000 left.
        Assert.Equal([("HP", "80%")], Chips());

        h.Hub.Receive(ServerPackets.AffectAdd(3, 17, 15, 0, 90), ServerPackets.AffectAdd(209, 0, 0, 0, 30),
            ServerPackets.AffectAdd(534, 1, 100), ServerPackets.AffectAdd(535, 2, 100), ServerPackets.AffectAdd(1001, 0, 0), ServerPackets.AffectAdd(516, 1, 500));
        // The HP potion hides the sun extract (534), the moon extract (535) stays; the internal type never shows.
        var skill = Tag("OFKE");
        Assert.Equal([("HP", "80%"), (skill, "1dk"), ("ZEHR", "30s"), ("AY", "AKT"), ("BIYO", "AKT")], Chips());
        Assert.Equal(VelmoraPanelsOverlay.DebuffBorder, sheet.BuffChips[2].Border.EffectColor);
        h.RunFor(30.4);
        // 60 s of the 90 are left; its time run out, the poison goes while the hub still holds it.
        Assert.Equal([("HP", "80%"), (skill, "1dk"), ("AY", "AKT"), ("BIYO", "AKT")], Chips());
        h.RunFor(1);
        Assert.Equal((skill, "59s"), Chips()[1]);

        // A tap shows the chip's detail for 3.2 s.
        h.Ui.Click("BuffChip_1");
        Assert.True(sheet.IsBuffTooltipShown);
        Assert.EndsWith("(59s) · Yarı İnsanlara Karşı Güçlü +15%", sheet.BuffTooltipText, StringComparison.Ordinal);
        h.RunFor(3.0);
        Assert.True(sheet.IsBuffTooltipShown);
        h.RunFor(0.4);
        Assert.False(sheet.IsBuffTooltipShown);

        // Switched off at the server, the potion goes and the sun extract shows; beyond ten the rest wait.
        h.Hub.SendItemUse(40, 1, false);
        h.WaitUntil(() => h.Hub.InventoryItems[40].Sockets[0] == 0, "the potion switched off");
        Assert.Equal([skill, "GNS", "AY", "BIYO"], Chips().Select(c => c.Tag));
        for (uint t = 600; t < 610; t++) h.Hub.Receive(ServerPackets.AffectAdd(t, 1, 1));
        Assert.Equal(VelmoraPanelsOverlay.BuffChipCount, Chips().Count);
        Assert.Equal(("#606", "AKT"), Chips()[^1]);                // 603 is an internal type
    }

    [Fact]
    public async Task After_a_warp_the_new_hud_follows_each_hub_event_once()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var first = h.Hud;
        h.Hub.SendChat("/warp 41", 0);
        h.WaitUntil(() => h.Session.Host.Runtime.FindObjectOfType<GameHUDController>() is { CanvasObject: not null } hud && hud != first
            && !h.Hub.IsWarpInProgress && h.Hub.CurrentMapIndex == 41, "the HUD of the new map");
        h.RunFor(0.1);
        var hud = h.Session.Host.Runtime.FindObjectOfType<GameHUDController>()!;
        Assert.Single(h.Session.Host.Runtime.FindObjectsOfType<VelmoraPanelsOverlay>(includeInactive: true));
        Assert.Equal(new Dictionary<string, int> { ["OnPlayerStatsChanged"] = 1, ["OnSkillsUpdated"] = 1, ["OnAffectsChanged"] = 1, ["OnInventoryChanged"] = 1 },
            HudSessionTests.HandlersOf(h.Hub, hud.PanelsOverlay!));
        var handlers = HudSessionTests.HandlersOf(h.Hub, hud);
        foreach (var e in new[] { "OnEntityDied", "OnServerRadarMobsEvent", "OnTargetBoardClosed", "OnSkillAffectAdded", "OnSkillAffectRemoved", "OnSkillAffectsCleared", "OnDungeonTimerUpdated" })
            Assert.Equal(1, handlers[e]);
        Assert.Empty(HudSessionTests.HandlersOf(h.Hub, first));
    }
}
