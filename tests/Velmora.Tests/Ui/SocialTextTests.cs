/*
 * Checks the static text helpers of VelmoraSocialPanel with tables of raw input and shown result,
 * then the state kept by VelmoraWhisperInbox. The helper tests share nothing and need neither
 * window nor catalog. The inbox test is one long sequence on a single inbox, so each assert
 * depends on the adds, the opening and the hiding before it.
 */
using Velmora.Client.Ui.Panels;
using Velmora.Tests.Support;
using static Velmora.Client.Ui.Panels.VelmoraWhisperInbox;

namespace Velmora.Tests.Ui;

/// <summary>What the social views make of names and texts from others, and the whisper inbox's bookkeeping.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class SocialTextTests
{
    /// <summary>
    /// Angle brackets become ‹ and ›, and each control character becomes one space, so \r\n leaves
    /// two. Null gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("Defne", "Defne")]
    [InlineData("<b>Kötü</b>", "‹b›Kötü‹/b›")]
    [InlineData("satır\r\n[GM] sahte\u0007", "satır  [GM] sahte ")]
    [InlineData("<size=1e30>dev", "‹size=1e30›dev")]
    public void Text_from_others_opens_no_markup_and_forges_no_line(string? raw, string shown) =>
        Assert.Equal(shown, VelmoraSocialPanel.EscapeRichText(raw));

    /// <summary>
    /// The pid shows only when the name is empty. The 15-letter name keeps 13 letters and gains two
    /// dots.
    /// </summary>
    [Theory]
    [InlineData(7u, "", "Uye #7")]
    [InlineData(7u, "Defne", "Defne")]
    [InlineData(7u, "AbcdefghijklmnO", "Abcdefghijklm..")]
    [InlineData(7u, "<b>Kötü", "‹b›Kötü")]
    public void A_party_row_names_its_member(uint pid, string name, string shown) => Assert.Equal(shown, VelmoraSocialPanel.PartyRowName(pid, name));

    /// <summary>
    /// The ellipsis counts towards the limit, so the result is exactly MaxShownNameLength long.
    /// </summary>
    [Fact]
    public void A_long_name_is_cut_to_the_shown_length() =>
        Assert.Equal(new string('W', VelmoraSocialPanel.MaxShownNameLength - 1) + "…", VelmoraSocialPanel.ShownName(new string('W', 64)));

    /// <summary>
    /// Types 1 and 4 give a fixed notice and drop both text and name; 255 shows the text without a
    /// name. Type 9 has no wording of its own and reads as a name followed by the text.
    /// </summary>
    public static TheoryData<byte, bool, string> Lines => new()
    {
        { 0, true, "<color=#A9D8AF>Sen</color>  a‹b›" },
        { 1, false, "<color=#E9A497>Oyuncu çevrimdışı veya bulunamadı.</color>" },
        { 4, false, "<color=#E9A497>Fısıltı gönderilemedi.</color>" },
        { 5, false, "<color=#F2D4A3>[GM] ‹i›Kem</color>  a‹b›" },
        { 255, false, "<color=#A6C6DB>a‹b›</color>" },
        { 9, false, "<color=#F2D4A3>‹i›Kem</color>  a‹b›" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_whisper_line_is_worded_by_its_kind_with_the_text_and_name_escaped(byte type, bool outgoing, string line) =>
        Assert.Equal(line, VelmoraSocialPanel.FormatWhisper(new Message(type, "a<b>", outgoing), "<i>Kem"));

    [Fact]
    public void The_inbox_counts_unread_by_conversation_opens_without_reordering_and_deletes()
    {
        var inbox = new VelmoraWhisperInbox();
        var changes = 0;
        inbox.Changed += () => changes++;
        inbox.Add("Defne", new Message(0, "1", false));
        inbox.Add("Kerem", new Message(0, "2", false));
        // Partners match regardless of case and keep their first spelling. This outgoing line adds
        // nothing to the unread count, which stays at one each for Defne and Kerem.
        inbox.Add("kerem", new Message(0, "3", true));
        Assert.Equal(new[] { "Kerem", "Defne" }, inbox.Conversations.Select(c => c.Partner));
        Assert.Equal(2, inbox.UnreadCount);

        var defne = inbox.Open(" DEFNE ")!;
        Assert.Equal(new[] { "Kerem", "Defne" }, inbox.Conversations.Select(c => c.Partner));
        Assert.Equal((1, 0), (inbox.UnreadCount, defne.Unread));
        // Defne's conversation is still open, so her line counts as read; after Hide the next one
        // counts.
        inbox.Add("defne", new Message(0, "4", false));
        Assert.Equal(1, inbox.UnreadCount);
        inbox.Hide();
        inbox.Add("Defne", new Message(0, "5", false));
        Assert.Equal((2, 1), (inbox.UnreadCount, defne.Unread));

        // Kerem already holds "2" and "3", so with "0" to MaxMessages there are three lines too
        // many. The oldest three go, and "1" comes first.
        for (var i = 0; i < MaxMessages + 1; i++) inbox.Add("Kerem", new Message(0, i.ToString(System.Globalization.CultureInfo.InvariantCulture), true));
        Assert.Equal("1", inbox.Find("kerem")!.Messages[0].Text);

        // Deleting an unknown or blank partner returns false and must not raise Changed.
        var before = changes;
        Assert.False(inbox.Delete("Hayalet"));
        Assert.False(inbox.Delete(" "));
        Assert.Equal(before, changes);
        Assert.True(inbox.Delete("defne"));
        Assert.Null(inbox.LastOpened);
        // Defne's unread line leaves with her conversation; the one left is Kerem's.
        Assert.Equal(1, inbox.UnreadCount);
        Assert.Equal("", inbox.VisiblePartner);
    }
}
