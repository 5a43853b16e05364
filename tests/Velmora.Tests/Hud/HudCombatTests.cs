using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Client.World;
using Velmora.DevServer.Game.Modules;
using Velmora.Engine.Input;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>Keys, the back chain, skill casting, the death panel and session resets of the HUD against the DevServer.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection(nameof(VelmoraWindowStack))]
public sealed class HudCombatTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Keys_act_only_outside_typing_and_loading_and_escape_runs_the_back_chain()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        int Uses() => h.Seen(11).Count;
        int Casts() => h.Seen(52).Count;

        // (what is going on, key, item uses and casts it adds, menu open afterwards)
        (string State, Key Key, int Uses, int Casts, bool Menu)[] rows =
        [
            ("nothing open", Key.Escape, 0, 0, true),
            ("menu open", Key.Escape, 0, 0, false),
            ("nothing open", Key.Alpha2, 1, 0, false),
            ("nothing open", Key.Alpha5, 0, 1, false),
            ("nothing open", Key.Alpha0, 0, 1, false),
            ("typing", Key.Alpha1, 0, 0, false),
            ("typing", Key.Alpha6, 0, 0, false),
            ("typing", Key.Escape, 0, 0, false),
            ("history open", Key.Escape, 0, 0, false),
        ];
        foreach (var (state, key, uses, casts, menu) in rows)
        {
            var (u0, c0) = (Uses(), Casts());
            if (state == "typing" && !hud.IsPlayerTyping) h.Ui.Press(Key.Enter);
            if (state == "typing") Assert.True(hud.IsPlayerTyping);
            if (state == "history open") hud.ToggleChatHistoryPanel(false);
            h.Ui.Press(key);
            // A cast holds the next one back for its motion (1 s without a duration of its own).
            h.RunFor(casts > 0 ? 1.1 : 0.3);
            var what = $"{key} with {state}";
            Assert.True(Uses() - u0 == uses, $"{what}: item uses");
            Assert.True(Casts() - c0 == casts, $"{what}: casts");
            Assert.True(hud.IsUtilityMenuOpen == menu, $"{what}: menu");
            if (state == "history open") Assert.False(hud.IsChatHistoryOpen, $"{what}: history");
            Assert.True(hud.IsPlayerTyping == (state == "typing" && key != Key.Escape), $"{what}: typing");
        }
        Assert.Equal(["1 0", "6 0"], h.Seen(52));
        Assert.Equal(["1 3"], h.Seen(11));

        // While a map loads, no key acts.
        h.Session.Host.Runtime.Enter();
        Velmora.Client.Frontend.VelmoraLoadingOverlay.EnsureInstance().Show(Velmora.Client.Frontend.VelmoraLoadingOverlay.LoadingMode.Warp, "Yükleniyor", "", 41);
        h.Ui.Press(Key.Escape);
        h.Ui.Press(Key.Alpha1);
        h.RunFor(0.2);
        Assert.False(hud.IsUtilityMenuOpen);
        Assert.Single(h.Seen(11));
    }

    [Fact]
    public async Task Casting_refuses_with_its_lines_sends_use_skill_and_draws_the_veil_until_the_cooldown_ends()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        Assert.Equal(new uint[] { 1, 2, 3, 4, 5, 6 }, hud.SkillSlotVnums);
        string LastInfo() => h.Hub.ChatHistory.Last(e => e.Type == 1).Text;

        h.Hub.mainCharacterMountVnum = 20030;
        Assert.False(hud.TryCastCombatSkill(1, 0, dry: false, report: true));
        Assert.Equal("Binek üzerindeyken beceri kullanılamaz.", LastInfo());
        h.Hub.mainCharacterMountVnum = 0;
        Assert.False(hud.TryCastCombatSkill(7, 0, dry: false, report: true));
        Assert.Equal("Bu beceri henüz öğrenilmedi.", LastInfo());
        var lines = h.Hub.ChatHistory.Count;
        Assert.False(hud.TryCastCombatSkill(7, 0, dry: false, report: false));
        Assert.Equal(lines, h.Hub.ChatHistory.Count);

        // A dry run says yes and starts nothing.
        Assert.True(hud.TryCastCombatSkill(1, 0, dry: true, report: true));
        Assert.False(hud.TryGetSkillCooldownEnd(1, out _));

        // A tap casts: the DevServer sees the use-skill packet, SP drops and the veil runs from 12 s.
        h.Ui.Click("SkillSlot_0");
        h.WaitSeen(52, "1 0");
        h.RunFor(0.1);
        var veilText = h.TextOf("SkillSlot_0/Text");
        Assert.Matches(@"^1[12]$", veilText.Value);
        Assert.True(h.Ui.Find("SkillSlot_0/IconMask/CooldownVeil").ActiveSelf);
        h.WaitUntil(() => h.Hub.playerSP < 4200, "the SP cost");
        // A tap during the cooldown does nothing and says nothing.
        lines = h.Hub.ChatHistory.Count;
        h.Ui.Click("SkillSlot_0");
        h.RunFor(0.2);
        Assert.Single(h.Seen(52));
        Assert.Equal(lines, h.Hub.ChatHistory.Count);
        h.RunFor(3);
        Assert.Matches(@"^\d,\d$", veilText.Value);

        // Skill 3's cooldown the server ends early: its veil goes at once.
        h.Ui.Click("SkillSlot_2");
        h.WaitSeen(52, "3 0");
        h.WaitUntil(() => !hud.TryGetSkillCooldownEnd(3, out _), "the server's cooldown end", 20);
        h.RunFor(0.05);
        Assert.False(h.Ui.Find("SkillSlot_2/IconMask/CooldownVeil", includeInactive: true).ActiveSelf);
        Assert.Equal("", h.TextOf("SkillSlot_2/Text").Value);
        h.RunFor(9);
        Assert.False(h.Ui.Find("SkillSlot_0/IconMask/CooldownVeil", includeInactive: true).ActiveSelf);

        // Too little SP refuses with the cost.
        await h.Server.SendAsync(PointsModule.PointChange(h.Server.Vid, 7, 5));
        h.WaitUntil(() => h.Hub.playerSP == 5, "the low SP");
        Assert.False(hud.TryCastCombatSkill(2, 0, dry: false, report: true));
        // The cost is the estimate of the catalog loaded at the time (30 SP without one).
        Assert.Matches(@"^Yeterli SP yok \(\d+ SP gerekli\)\.$", LastInfo());
    }

    [Fact]
    public async Task The_death_panel_counts_down_corrects_itself_from_the_server_and_restarts()
    {
        using var log = new TestLog(output);
        // The DevServer's waits run on its real clock, here 3 s and 2.1 s; the client's on its frames.
        await using var h = HudHarness.Enter(restartWaitScale: 0.3);
        var hud = h.Hud;
        h.Hub.SendChat("/olum", 0);
        h.WaitUntil(() => hud.IsDeathPanelOpen, "the death panel");
        Assert.True(h.Hub.isLocalPlayerDead);
        Assert.Equal(("Burada Başla (10s)", "Şehirde Başla (7s)"), (hud.DeathHereLabel, hud.DeathTownLabel));
        Assert.Equal("Doğma süresi bekleniyor... İstediğinde seçim yapabilirsin.", hud.DeathStatusText);

        // The back key cannot close it, and the menu stays shut behind it.
        h.Ui.Press(Key.Escape);
        Assert.True(hud.IsDeathPanelOpen);
        Assert.False(hud.IsUtilityMenuOpen);

        // Too early: the server refuses with the seconds left, and the panel takes them.
        h.Ui.Click("Btn_Şehirde Başla");
        h.WaitSeen(3, "/restart_town");
        h.WaitUntil(() => hud.DeathStatusText.StartsWith("Henüz", StringComparison.Ordinal), "the refusal");
        Assert.Matches(@"^Henüz yeniden başlayamazsın \(\d sn kaldı\)\.$", hud.DeathStatusText);
        // A second click within 0.35 s is ignored.
        h.Ui.Click("Btn_Burada Başla");
        h.RunFor(0.3);
        Assert.DoesNotContain("/restart_here", h.Seen(3));

        h.RunFor(7.2);
        Assert.Equal("Şehirde Başla", hud.DeathTownLabel);
        Assert.StartsWith("Burada Başla (", hud.DeathHereLabel);
        h.RunFor(3);
        Assert.Equal("Hazır — Nereden devam etmek istersin?", hud.DeathStatusText);

        // The server's own wait may still run: a refusal keeps the panel, a later click revives.
        h.WaitUntil(() => { h.Ui.Click("Btn_Şehirde Başla"); h.RunFor(0.4); return !h.Hub.isLocalPlayerDead; }, "the revival");
        h.RunFor(0.05);
        Assert.False(hud.IsDeathPanelOpen);
        Assert.Equal(15000, h.Hub.playerHP);
    }

    [Fact]
    public async Task A_warp_keeps_cooldowns_and_the_history_panel_and_a_reconnect_clears_them()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        Assert.True(hud.TryCastCombatSkill(1, 0, dry: false, report: false));
        hud.ToggleChatHistoryPanel(false);
        h.Hub.ResetSession(SessionResetScope.Warp);
        Assert.True(hud.TryGetSkillCooldownEnd(1, out _));
        Assert.True(hud.IsChatHistoryOpen);
        h.Hub.ResetSession(SessionResetScope.Reconnect);
        Assert.False(hud.TryGetSkillCooldownEnd(1, out _));
        Assert.False(hud.IsChatHistoryOpen);
    }

    [Fact]
    public async Task Only_a_touch_screen_shows_and_reads_the_joystick()
    {
        using var log = new TestLog(output);
        foreach (var touch in new[] { false, true })
        {
            await using var h = HudHarness.Enter(touch);
            var stick = h.Ui.TryFind("VirtualJoystickBG");
            Assert.Equal(touch, stick != null);
            Assert.NotNull(h.Ui.TryFind("CirBtn_Saldır"));
            var player = h.Hub.LocalPlayerObject!.GetComponent<PlayerMovement>()!;
            if (stick == null) continue;
            var centre = h.Ui.ScreenRect(stick).Center;
            h.Ui.MoveTo(centre);
            h.Ui.Input.MouseButtons[0] = true;
            h.Ui.Step();
            h.Ui.Input.MousePosition = centre + new System.Numerics.Vector2(60, 0);
            h.Ui.Step(3);
            Assert.True(player.MobileMoveInput.X > 0.5f, $"joystick feed {player.MobileMoveInput}");
            h.Ui.Input.MouseButtons[0] = false;
            h.Ui.Step(2);
            Assert.Equal(System.Numerics.Vector2.Zero, player.MobileMoveInput);
        }
    }
}
