/*
 * Presses one HUD control per case and checks that the click did its HUD work without also
 * counting as a tap on the world. Show brings an element up and returns its control with a check
 * of the control's effect. The theory then presses that control, either inside a single frame or
 * as an ordinary click, while a handler counts world taps. Afterwards the player must have neither
 * a move target nor a selected target.
 */
using Velmora.Client.Ui.Kit;
using Velmora.Client.Ui.Panels;
using Velmora.Client.World;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>
/// Presses on the HUD's own elements never reach the world: not when the element closes itself
/// on the click, and not when press and release fall into one frame.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection(nameof(VelmoraWindowStack))]
public sealed class HudPressTests(ITestOutputHelper output)
{
    /// <summary>Shows an element and names the control to press; then, after the press, whether the control did its work.</summary>
    private static (SceneObject Control, Func<bool> Done) Show(HudHarness h, string element)
    {
        var social = h.Hud.SceneObject.GetComponent<VelmoraSocialPanel>()!;
        switch (element)
        {
            case "invite banner, accept":
            case "invite banner, decline":
                h.Hub.Receive(ServerPackets.PartyInvite(4500));
                h.RunFor(0.05);
                // Accept and decline share one check, since either answer ends the active invite.
                return (h.Ui.Find(element.EndsWith("accept", StringComparison.Ordinal) ? "InviteBanner/Btn_KABUL ET" : "InviteBanner/Btn_REDDET"), () => !social.HasActiveInvite);
            case "game menu entry":
                h.Hud.OpenBottomGroup(1);
                h.RunFor(0.05);
                return (h.Ui.Find("GameMenu/Btn_Arkadaşlar"), () => !h.Hud.IsUtilityMenuOpen);
            case "emote card":
                social.ToggleEmotePanel();
                h.RunFor(0.05);
                // The effect is read from what the server saw, because the card's work is to send
                // the clap command.
                return (h.Ui.Find("EmotePanel/Btn_Alkis"), () => h.Seen(3).Contains("/clap"));
            case "security keypad":
                h.Hub.SendChat("/open_security 1", 0);
                h.WaitUntil(() => h.Hud.IsSecurityModalOpen, "the keypad");
                // One digit leaves no result to wait for here, so the check passes at once and the
                // case rests on the world assertions.
                return (h.Ui.Find("SecurityKey_5"), () => true);
            case "npc dialog":
                h.Hub.Receive(ServerPackets.ScriptText(1, ServerPackets.Cp1254("Yolun açık olsun.[QUESTION 1;Tamam]")));
                h.WaitUntil(() => h.Hud.IsQuestDialogOpen, "the dialog");
                return (h.Hud.QuestAnswerButtons.Single().SceneObject, () => h.Seen(QuestModule.ScriptAnswerHeader).Count > 0);
            default: throw new ArgumentOutOfRangeException(nameof(element));
        }
    }

    /// <summary>
    /// Crosses six elements with both press styles, which gives twelve cases. Each name must match
    /// a case in Show, whose default throws.
    /// </summary>
    public static TheoryData<string, bool> Presses()
    {
        var rows = new TheoryData<string, bool>();
        foreach (var e in new[] { "invite banner, accept", "invite banner, decline", "game menu entry", "emote card", "security keypad", "npc dialog" })
            foreach (var oneFrame in new[] { false, true })
                rows.Add(e, oneFrame);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Presses))]
    public async Task A_press_the_hud_takes_never_reaches_the_world(string element, bool oneFrame)
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var pm = h.Hub.LocalPlayerObject!.GetComponent<PlayerMovement>()!;
        var (control, done) = Show(h, element);
        var worldTaps = 0;
        Action tapped = () => worldTaps++;
        // The event is static and outlives this test's client, so the finally block takes the same
        // delegate off again; a handler left behind would keep counting taps from later tests.
        PlayerMovement.OnWorldEmptyTapped += tapped;
        try
        {
            var at = h.Ui.ClickablePoint(control);
            if (oneFrame)
            {
                // Moves first, then taps and steps once, so that press and release are both
                // handled in the same frame.
                h.Ui.MoveTo(at);
                h.Ui.Input.TapButton(0);
                h.Ui.Step();
            }
            else h.Ui.ClickAt(at);
            h.RunFor(0.2);
        }
        finally { PlayerMovement.OnWorldEmptyTapped -= tapped; }
        h.WaitUntil(done, "the " + element + " doing its work");
        // Checked after the wait, so taps raised while the control was still finishing its work
        // would have to arrive before the handler came off, within the 0.2 seconds run above.
        Assert.Equal(0, worldTaps);
        Assert.False(pm.HasClickMoveTarget);
        Assert.Equal(0u, pm.currentTargetVID);
    }
}
