/*
 * Drives the HUD's chat in a running client connected to the DevServer, with a fresh `HudHarness`
 * per test. Input goes in through simulated keys and clicks or direct controller calls, and server
 * lines are pushed with `Server.SendAsync`. Results are read at three points: packets the server
 * saw (header 3 for chat), the hub's `ChatHistory`, and the text the HUD draws. Because packets
 * cross a real connection, a test waits for the arrival before it asserts on what follows from it.
 */
using System.Text.RegularExpressions;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Input;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>The HUD's chat against the DevServer: sending from both inputs, the echo, the history panel and the notice banner.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection(nameof(VelmoraWindowStack))]
public sealed class HudChatTests(ITestOutputHelper output)
{
    /// <summary>Typed line, typed into the panel (else the compact input), the tab or channel, and the type and text the line reaches the server with.</summary>
    private static readonly (string Typed, bool Panel, int Channel, byte Type, string Text)[] Lines =
    [
        ("Merhaba dünya, nasılsın?", false, (int)ChatFilterTab.All, 0, "Merhaba dünya, nasılsın?"),
        ("Loncaya selam: ğüşiöç", false, (int)ChatFilterTab.Guild, 4, "Loncaya selam: ğüşiöç"),
        ("Gruba İĞÜŞÖÇ", false, (int)ChatFilterTab.Party, 3, "Gruba İĞÜŞÖÇ"),
        ("#Çağla geliyor", false, (int)ChatFilterTab.All, 3, "Çağla geliyor"),
        ("!Bağırıyorum", true, 2, 6, "Bağırıyorum"),
        ("!", true, 2, 4, "!"),
        ("%  Işık  ", true, 0, 4, "Işık"),
        ("Herkese duyurulur", true, 1, 6, "Herkese duyurulur"),
        ("Gruba yazıyorum", true, 3, 3, "Gruba yazıyorum"),
    ];

    [Fact]
    public async Task Lines_reach_the_server_with_their_type_and_come_back_to_both_views()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        // The rows share one session, so the panel's state carries over from row to row. The texts
        // must stay distinct, or the wait for an echo would be met by an earlier row's line. The
        // last row uses the panel, which leaves it open for the slash line after the loop.
        foreach (var (typed, panel, channel, type, text) in Lines)
        {
            // `channel` has two meanings: a send channel for the panel, a filter tab to click for
            // the compact input. A prefix overrides either: on channel 2, which sends type 4,
            // "!Bağırıyorum" goes out as type 6 without its "!", while a lone "!" has no text to
            // shout and stays a type 4 line.
            if (panel)
            {
                // The call toggles, so without the check a second panel row in succession would
                // close the panel.
                if (!hud.IsChatHistoryOpen) hud.ToggleChatHistoryPanel(false);
                hud.SetChatSendChannel(channel);
                hud.HistoryChatInput!.SetTextWithoutNotify(typed);
                hud.SendChatFromUI(hud.HistoryChatInput);
            }
            else
            {
                if (hud.IsChatHistoryOpen) hud.CloseChatHistoryPanel();
                h.Ui.Click(channel switch { (int)ChatFilterTab.Guild => "Chat/Lonca", (int)ChatFilterTab.Party => "Chat/Parti", _ => "Chat/Genel" });
                hud.CompactChatInput!.SetTextWithoutNotify(typed);
                h.Ui.Click("Mesaj alanı/Gönder");
            }
            // The DevServer relays talk with the type it read, under the speaker's name.
            h.WaitUntil(() => h.Hub.ChatHistory.Any(e => e.Text == "Deniz : " + text), $"the echo of '{typed}'");
            Assert.Equal(type, h.Hub.ChatHistory.Last(e => e.Text == "Deniz : " + text).Type);
            Assert.Equal("", (panel ? hud.HistoryChatInput : hud.CompactChatInput)!.Value);
        }
        // A slash line goes as typed, whatever the channel.
        hud.SetChatSendChannel(2);
        hud.HistoryChatInput!.SetTextWithoutNotify("/takip 3");
        hud.SendChatFromUI(hud.HistoryChatInput);
        // Only the arrival is checked here, as the exact text with its slash; no echo is awaited.
        h.WaitSeen(3, "/takip 3");

        hud.CloseChatHistoryPanel();
        h.Ui.Click("Chat/Genel");
        Assert.Contains("Deniz : Gruba yazıyorum", hud.CompactPreviewText);
        hud.ToggleChatHistoryPanel(false);
        h.RunFor(0.05);
        // The clock part is matched by pattern because it changes with the run. The line is the
        // third row's, sent as type 3, which the panel shows with the [Grup] tag and its own
        // colour.
        Assert.Matches(new Regex(@"<color=#7E8E9E>\[\d\d:\d\d\]</color> <color=#7EE8FA>\[Grup\] Deniz : Gruba İĞÜŞÖÇ</color>"), hud.HistoryText);
    }

    [Fact]
    public async Task Enter_focuses_the_input_sends_and_leaves_it_and_escape_leaves_it_unsent()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var input = h.Hud.CompactChatInput!;
        h.Ui.Press(Key.Enter);
        Assert.True(input.IsFocused);
        h.Ui.Type("Selam ");
        h.Ui.Type("İzmir");
        h.Ui.Press(Key.Enter);
        h.WaitSeen(3, "Selam İzmir");
        Assert.False(input.IsFocused);
        // Still unfocused some frames later: the Enter that sent the line must not also count as
        // the Enter that focuses the input.
        h.RunFor(0.1);
        Assert.False(input.IsFocused);

        h.Ui.Press(Key.Enter);
        h.Ui.Type("yarım kalan");
        h.Ui.Press(Key.Escape);
        Assert.False(input.IsFocused);
        // Escape keeps the draft in the input, and the same key press must not go on to open the
        // utility menu.
        Assert.Equal("yarım kalan", input.Value);
        Assert.False(h.Hud.IsUtilityMenuOpen);
        Assert.DoesNotContain("yarım kalan", h.Seen(3));
    }

    [Fact]
    public async Task The_history_panel_has_tabs_follows_new_lines_and_offers_the_way_back_down()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        hud.ToggleChatHistoryPanel(false);
        hud.SelectChatFilterTab(ChatFilterTab.Guild);
        Assert.Equal("<color=#7E8E9E>Bu sekmede (Lonca) henüz mesaj yok.</color>", hud.HistoryText);
        // Even numbers go out as guild lines (type 4), odd ones as type 0. The guild tab therefore
        // ends at "Satır 38", and "Satır 39" appears only under the All tab.
        for (var i = 0; i < 40; i++) await h.Server.SendAsync(ServerPackets.ChatLine(i % 2 == 0 ? (byte)4 : (byte)0, 0, 1, $"Satır {i}"));
        h.WaitUntil(() => hud.HistoryText.Contains("Satır 38", StringComparison.Ordinal), "the guild lines");
        Assert.DoesNotContain("Satır 39", hud.HistoryText);
        hud.SelectChatFilterTab(ChatFilterTab.All);
        h.WaitUntil(() => hud.HistoryText.Contains("Satır 39", StringComparison.Ordinal), "every line");
        // Position 0 is the bottom of the list and 1 the top, so a view that follows new lines
        // rests at 0.
        Assert.Equal(0f, hud.ChatHistoryScroll!.VerticalNormalizedPosition, 3);
        Assert.False(hud.IsScrollToBottomShown);

        // Scrolled up, a new line leaves the view where it is and offers the way down.
        hud.ChatHistoryScroll.VerticalNormalizedPosition = 1;
        // Lets frames pass with the view at the top before the new line arrives.
        h.RunFor(0.05);
        await h.Server.SendAsync(ServerPackets.ChatLine(0, 0, 1, "Yeni satır"));
        h.WaitUntil(() => hud.IsScrollToBottomShown, "the way down");
        Assert.Equal(1f, hud.ChatHistoryScroll.VerticalNormalizedPosition, 3);
        h.Ui.Click("Btn_En Alta İn ↓");
        Assert.False(hud.IsScrollToBottomShown);
        Assert.Equal(0f, hud.ChatHistoryScroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public async Task Notices_show_as_a_banner_for_six_and_a_half_seconds_and_fade_at_the_end()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        // The DevServer's notice on entering.
        Assert.Equal("★  Hafta sonu çifte deneyim etkinliği başladı!  ★", hud.NoticeBanner);
        await h.Server.SendAsync(ServerPackets.ChatLine(2, 0, 0, "Sunucu bakımı saat 04:00'te."));
        h.WaitUntil(() => hud.NoticeBanner.Contains("bakımı", StringComparison.Ordinal), "the new notice");
        // The three runs add up to 5.2, 5.9 and 6.6 s after the notice appeared: still opaque,
        // partly faded, then gone. The 6.5 s limit falls between the last two.
        h.RunFor(5.2);
        Assert.Equal(1f, hud.NoticeBannerAlpha, 3);
        h.RunFor(0.7);
        Assert.InRange(hud.NoticeBannerAlpha, 0.01f, 0.99f);
        h.RunFor(0.7);
        Assert.Equal("", hud.NoticeBanner);
        // The history keeps the notice after the banner clears, as the plain text sent, without
        // the banner's stars.
        Assert.Contains(h.Hub.ChatHistory, e => e.Type == 2 && e.Text == "Sunucu bakımı saat 04:00'te.");
    }
}
