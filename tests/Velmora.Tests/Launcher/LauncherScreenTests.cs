/*
 * Calls SetButtonState and SetProgress directly and checks the layout and texts that result. The
 * harness has no server and is first run to its failed end, so that no run in progress overwrites
 * the values set by hand.
 */
using Velmora.Engine.Ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Launcher;

/// <summary>The launcher screen's reporting operations: the dock layout, the percentage text and the bar's tip glow.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("GameNetworkManager")]
public sealed class LauncherScreenTests
{
    [Fact]
    public async Task Dock_layout_percentages_and_the_tip_glow()
    {
        await using var h = new LauncherHarness(withServer: false);
        h.WaitSettled();
        var l = h.Launcher;

        (bool play, bool update, bool retry, bool offline, float inset)[] docks =
        [
            (false, false, false, false, 44),
            (true, false, false, false, 372),
            (true, true, false, false, 720),
            (false, false, true, false, 302),
            (true, true, true, true, 44 + 296 + 16 + 278 + 16 + 332 + 16 + 226 + 32),
        ];
        // The inset is 44, plus the visible widths with 16 between them, plus 32 when a button
        // shows. Play alone gives 44 + 296 + 32 = 372; play and update give 44 + 296 + 16 + 332 +
        // 32 = 720.
        foreach (var (play, update, retry, offline, inset) in docks)
        {
            l.SetButtonState(play, update, false, retry, offline);
            Assert.Equal(inset, l.ProgressClusterRightInset, 3);
        }
        l.SetButtonState(true, true, false, false, false);
        // Update stands left of play: 44 + 296 + 16 = 356 from the right edge.
        Assert.Equal(-356, h.Ui.Find("Btn_ApkUpdate").RectTransform().GetAnchoredPositionYUp().X, 3);

        (float pct, string text, bool glow)[] bars =
        [
            (0.125f, "12%", true), (0.375f, "38%", true), (-1f, "0%", false), (2f, "100%", false),
            (0.015f, "2%", false), (0.016f, "2%", true), (0.995f, "100%", false), (0.5f, "50%", true),
        ];
        // Values are clamped to 0..1 and halves round to even, so 12.5 gives 12 and 37.5 gives 38.
        // The glow needs a value strictly between 0.015 and 0.995.
        foreach (var (pct, text, glow) in bars)
        {
            l.SetProgress(pct, "s", null);
            Assert.Equal(text, l.PercentText);
            Assert.Equal("", l.DetailLine);
            Assert.Equal(glow, h.Ui.TryFind("ProgressTipGlow") != null);
        }
        // The play label and scale reset with every button change.
        Assert.Equal("OYUNA GİR", l.PlayButtonLabel);
    }
}
