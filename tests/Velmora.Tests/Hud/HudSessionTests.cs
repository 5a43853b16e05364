/*
 * Checks the in-game HUD of a running client against the DevServer: its event handlers must come
 * and go with it, and its status card and belt must show the state the server holds. The tests
 * enter the game through HudHarness, act by key, drag or server packet, then wait until the
 * server's record or a HUD text shows the result. Those waits are needed because an answer arrives
 * some frames after the action. Steps inside a test build on one another, so the belt test carries
 * its potion count and quickslots from one step to the next.
 */
using System.Numerics;
using System.Reflection;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Ui;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>The HUD of the whole client in the game against the DevServer: bindings, status card and belt.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection(nameof(VelmoraWindowStack))]
public sealed class HudSessionTests(ITestOutputHelper output)
{
    /// <summary>
    /// The expected bindings in order, one entry per handler, so a name bound several times is
    /// repeated: 32 entries with OnInventoryChanged three times. A handler added to or removed from
    /// the HUD needs the same change here and in the total asserted below.
    /// </summary>
    private static readonly string[] EventTable =
    [
        "OnPlayerStatsChanged", "OnTargetUpdated", "OnChatReceived", "OnInventoryChanged", "OnInventoryChanged", "OnQuickslotsChanged",
        "OnSessionReset", "OnInventoryChanged", "OnSkillsUpdated", "OnSkillCooltimeEnd", "OnShopOpened", "OnShopClosed",
        "OnQuestScriptReceived", "OnMapChanged", "OnChannelChanged", "OnQuestTargetCreated", "OnLocalPlayerDead", "OnLocalPlayerRevived",
        "OnRestartCooldownMessage", "OnEntityDied", "OnServerRadarMobsEvent", "OnTargetBoardClosed", "OnSkillAffectAdded",
        "OnSkillAffectRemoved", "OnSkillAffectsCleared", "OnDungeonTimerUpdated", "OnSecurityDialogRequested", "OnSecurityDialogClosed",
        "OnSecurityFeedback", "OnPartyUpdated", "OnLettersChanged", "OnDamageNumberSpawned",
    ];

    /// <summary>How many handlers of the hub's events belong to <paramref name="target"/>, by event.</summary>
    internal static Dictionary<string, int> HandlersOf(GameNetworkManager hub, object target)
    {
        var counts = new Dictionary<string, int>();
        // Walks the public instance events and reads the private field that a field-like event
        // keeps under its own name. An event without such a field, or with no subscriber, is
        // skipped and gets no key in the result.
        foreach (var ev in typeof(GameNetworkManager).GetEvents(BindingFlags.Instance | BindingFlags.Public))
        {
            var field = typeof(GameNetworkManager).GetField(ev.Name, BindingFlags.Instance | BindingFlags.NonPublic);
            if (field?.GetValue(hub) is not Delegate d) continue;
            // Counts by the delegate's target object, so a handler that runs on another object,
            // such as a closure over local variables, is not credited to the target.
            var n = d.GetInvocationList().Count(x => ReferenceEquals(x.Target, target));
            if (n > 0) counts[ev.Name] = n;
        }
        return counts;
    }

    [Fact]
    public async Task Entering_builds_one_hud_bound_once_to_each_event_and_destroying_it_unbinds_them()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        Assert.Single(h.Session.Host.Runtime.FindObjectsOfType<GameHUDController>(includeInactive: true));
        // Compares order and repeats as the HUD reports them; the reflection count that follows
        // confirms the same bindings on the hub itself.
        Assert.Equal(EventTable, h.Hud.BoundEvents);
        var handlers = HandlersOf(h.Hub, h.Hud);
        // The dictionary has one key per event and no order to rely on, so both sides are reduced
        // to distinct, sorted names; the repeats are checked by the counts.
        Assert.Equal(EventTable.Distinct().Order(), handlers.Keys.Order());
        Assert.Equal(3, handlers["OnInventoryChanged"]);
        Assert.Equal(32, handlers.Values.Sum());

        SceneObject.Destroy(h.Hud.SceneObject);
        // Lets frames run before counting, so the HUD's teardown can finish.
        h.RunFor(0.05);
        Assert.Empty(HandlersOf(h.Hub, h.Hud));
    }

    [Fact]
    public async Task The_status_card_follows_the_points_and_the_belt_follows_the_quickslots()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        // The readings below come after a warp reset, so the card and belt must still show the
        // current points and quickslots once it has run.
        h.Hud.ResetHudSession(SessionResetScope.Warp);
        Assert.Equal("27", h.TextOf("Status/Seviye").Value);
        Assert.Equal("Deniz", h.TextOf("Status/Oyuncu").Value);
        Assert.Equal("12.500 / 15.000", h.TextOf("Can/HP").Value);
        Assert.Equal("4.200 / 6.000", h.TextOf("Mana/SP").Value);
        Assert.Equal("%60,0", h.TextOf("Status/Deneyim").Value);
        Assert.Equal(12500f / 15000f, h.Ui.Find("Can/Doluluk").GetComponent<Image>()!.FillAmount, 4);
        // Four segments share the experience bar, a quarter each: 60% is 2.4 quarters, hence two
        // full, one at 0.4 and one empty.
        float[] segments = [1, 1, 0.4f, 0];
        for (var i = 0; i < 4; i++) Assert.Equal(segments[i], h.Ui.Find($"Deneyim {i}/Doluluk").GetComponent<Image>()!.FillAmount, 4);

        // Quickslot 32 holds bag cell 0 (50 potions 27001), 33 cell 3 (40 of 27004); 34 and 35 are empty.
        // Without item icons (no patch data here) a cell shows the item's name before its count.
        string Count(int cell) => h.TextOf($"Quickslot {cell}/Count").Value.Split(' ')[^1];
        bool Plus(int cell) => h.Ui.TryFind($"Quickslot {cell}/Boş yuva") != null;
        // Count takes the text after the last space, so a name in front does not matter, and an
        // empty label gives an empty string.
        Assert.Equal(("50", "40", false, false, true, true), (Count(0), Count(1), Plus(0), Plus(1), Plus(2), Plus(3)));

        // Key 1 uses the potion of cell 0: the DevServer sees the item use, the count drops and HP rises.
        h.Ui.Press(Key.Alpha1);
        h.WaitSeen(11, "1 0");
        // One potion takes the count from 50 to 49 and HP from 12.500 to 14.500. Both are in one
        // condition because they need not change in the same frame.
        h.WaitUntil(() => h.TextOf("Can/HP").Value == "14.500 / 15.000" && Count(0) == "49", "the potion's effect");

        // A binding of another kind on 33 moves the later item quickslots one cell forward.
        await h.Server.SendAsync(ServerPackets.QuickslotAdd(33, 2, 5));
        h.WaitUntil(() => Count(1) == "", "the shifted belt");
        // The belt skips 33, so its cells now stand for 32, 34 and 35; the fourth finds no item
        // quickslot left and gives 0. Cell 1 therefore shows the empty 34.
        Assert.Equal(new[] { 32, 34, 35, 0 }, Enumerable.Range(0, 4).Select(i => GameHUDController.BeltPosition(h.Hub, i)));
        await h.Server.SendAsync(ServerPackets.QuickslotAdd(33, 1, 3));
        h.WaitUntil(() => Count(1) == "40", "the belt back");

        // A cell dropped on another swaps their quickslots; dropped into the world, it forgets its own.
        h.Ui.Drag(h.CentreOf("Quickslot 0"), h.CentreOf("Quickslot 2"), 12);
        h.WaitSeen(18, "32 34");
        // The count is 49, not 50, because the potion used above stays used after the move.
        h.WaitUntil(() => Count(2) == "49" && Plus(0), "the swapped cells");
        h.Ui.Drag(h.CentreOf("Quickslot 2"), new Vector2(640, 300), 12);
        // The potions moved to 34 in the swap, so that is the position the drop has to clear.
        h.WaitSeen(17, "34");
        h.WaitUntil(() => Plus(2), "the emptied cell");
        // A cell dropped on itself is no drop into the world.
        h.Ui.Drag(h.CentreOf("Quickslot 1"), h.CentreOf("Quickslot 1") + new Vector2(20, 0), 12);
        // A packet that must not come cannot be waited for, so time passes first to let a wrong
        // removal of 33 reach the server.
        h.RunFor(0.2);
        Assert.DoesNotContain("33", h.Seen(17));
    }

    [Fact]
    public async Task The_demo_world_brings_hp_back_and_its_player_chats_in_turkish()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter(demoLifeSeconds: 0.1);
        h.WaitUntil(() => h.Hub.playerHP > 12500 && h.Hub.playerSP > 4200, "HP and SP coming back");
        h.WaitUntil(() => h.Hub.ChatHistory.Any(e => e.Type == 0 && e.Text.StartsWith("Gezgin Çağla : ", StringComparison.Ordinal)), "the scripted player's line");
        h.WaitUntil(() => h.Hud.CompactPreviewText.Contains("Gezgin Çağla : Selam! Köy meydanında buluşalım mı?", StringComparison.Ordinal), "the line in the preview");
        // HP goes on rising, so the text is compared with the hub's value at this moment and not
        // with a fixed number.
        Assert.Equal(GameHUDController.PointsText(h.Hub.playerHP, 15000), h.TextOf("Can/HP").Value);
    }
}
