/*
 * Checks two HUD shortcuts that work by sending slash commands as chat lines, `/pkmode` and
 * `/skillup`. Each is followed from the key or button to the line the DevServer received, then to
 * the state its answer changes in the hub.
 */
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Input;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>The combat stand-ins of the HUD: F9's player-kill buttons and Shift with a skill key.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection(nameof(VelmoraWindowStack))]
public sealed class HudCombatStandInTests(ITestOutputHelper output)
{
    [Fact]
    public async Task F9_offers_the_player_kill_modes_and_shift_with_a_skill_key_raises_that_skill()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        // Decodes the received chat packets anew on each call, so a wait that polls it sees lines
        // as they arrive.
        List<string> Lines() => h.Session.Server.Received.Where(r => r.Server == "ch1" && r.Header == 3)
            .Select(r => (string)Velmora.DevServer.Protocol.ClientLayouts.Decode("TPacketCGChat", r.Payload!)["message"]!).ToList();

        Assert.False(h.Hud.IsPkModePanelOpen);
        h.Ui.Press(Key.F9);
        Assert.True(h.Hud.IsPkModePanelOpen);
        foreach (var (mode, label) in GameHUDController.PkModeButtons)
        {
            h.Ui.Click("PkModePanel/Btn_" + label);
            h.WaitUntil(() => Lines().Contains("/pkmode " + mode), "the mode line of " + label);
            // Waiting for the echo finishes one mode before the next click; the panel stays open
            // throughout.
            h.WaitUntil(() => h.Hub.mainCharacterPkMode == mode, "the echoed mode " + mode);
        }
        h.Ui.Press(Key.F9);
        Assert.False(h.Hud.IsPkModePanelOpen);

        // Both baselines are taken before the key press, since the checks below compare against
        // them. Key 6 belongs to skill 2.
        var casts = h.Seen(52).Count;
        var level = h.Hub.GetSkillLevel(2);
        h.Ui.Press(Key.Alpha6, Key.LeftShift);
        h.WaitUntil(() => h.Hub.GetSkillLevel(2) == level + 1, "the raised skill");
        Assert.Contains("/skillup 2", Lines());
        Assert.Equal(casts, h.Seen(52).Count);                    // no cast with Shift held
    }
}
