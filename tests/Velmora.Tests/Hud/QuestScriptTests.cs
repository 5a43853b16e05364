/*
 * Feeds literal script strings to static helpers of GameHUDController and compares what comes
 * back, so no HUD, canvas or server is created. The Pages table drives the one broad test: each
 * row is parsed once and its done flag, body, answers and cancel byte are checked in turn. The
 * remaining tests take single helpers that work on short texts: the cancel word check, the icon
 * name and the title line. No state is shared, so rows and tests may run in any order.
 */
using Velmora.Client.Net;
using Velmora.Client.Ui.Hud;
using Velmora.Tests.Support;

namespace Velmora.Tests.Hud;

/// <summary>The quest script markup as the NPC dialog reads it, the cancel words, letter icons and titles.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class QuestScriptTests
{
    /// <summary>
    /// An answer's byte is its number less one, with 0 staying 0, so "2;Hayır" gives 1. A text
    /// without a usable number takes its zero-based place among the answers kept: in "0;Sıfır|3;
    /// |Tamam" the middle piece is dropped and Tamam gets 1, not 2. The cancel byte belongs to the
    /// cancel word nearest the end, else to the last answer, and is 0 when there are no answers.
    /// The body loses line breaks at its end, yet keeps the spaces around a removed tag.
    /// </summary>
    public static TheoryData<string, string, bool, string, string, int> Pages() => new()
    {
        // what, script, done, body ("\n" a line break), answers "byte:text" joined by " | ", cancel byte
        { "numbered answers after the body", "Devam mı?[QUESTION 1;Evet|2;Hayır]", false, "Devam mı?", "0:Evet | 1:Hayır", 1 },
        { "answer 0 keeps 0; an empty numbered text is dropped; a bare text counts its place", "[QUESTION 0;Sıfır|3; |Tamam]", false, "", "0:Sıfır | 1:Tamam", 1 },
        { "no number before the semicolon: shown whole", "[QUESTION abc;Metin|2;İki]", false, "", "0:abc;Metin | 1:İki", 1 },
        { "a leading semicolon: shown whole", "[QUESTION ;baş|x]", false, "", "0:;baş | 1:x", 1 },
        { "a number past 255: shown whole", "[QUESTION 300;Çok|256;Fazla]", false, "", "0:300;Çok | 1:256;Fazla", 1 },
        { "empty pieces dropped, pieces trimmed", "[QUESTION | 1; A  | |]", false, "", "0:A", 0 },
        { "only a dropped answer: no answers", "[QUESTION 3;]", false, "", "", 0 },
        { "a tab counts as white space", "[QUESTION\t5;Beş]", false, "", "4:Beş", 4 },
        { "no white space: no question, the tag leaves the body", "Metin[QUESTIONX]", false, "Metin", "", 0 },
        { "an unclosed question is body text", "Soru [QUESTION 1;a", false, "Soru [QUESTION 1;a", "", 0 },
        { "a cancel word wins over the last answer", "[QUESTION 1;Vazgeç|2;Kabul]", false, "", "0:Vazgeç | 1:Kabul", 0 },
        { "the cancel word nearest the end wins", "[QUESTION 1;Kapat|2;İptal|3;Evet]", false, "", "0:Kapat | 1:İptal | 2:Evet", 1 },
        { "line breaks", "Satır bir[ENTER]Satır iki", false, "Satır bir\nSatır iki", "", 0 },
        { "a choice list up to the next tag", "Seç:[ENTER][SELECT]Bir|İki|İptal[ENTER]", false, "Seç:", "0:Bir | 1:İki | 2:İptal", 2 },
        { "a choice list with a folded cancel word", "[SELECT]Tamam|ÇIKIŞ|Devam", false, "", "0:Tamam | 1:ÇIKIŞ | 2:Devam", 1 },
        { "a choice list across lines, empty choices dropped", "[SELECT]A\n||B\n", false, "", "0:A | 1:B", 1 },
        { "the question wins over a choice list", "Üst[QUESTION 2;Soru][SELECT]S1|S2", false, "Üst", "1:Soru", 1 },
        { "other tags leave the body", "Metin [INPUT] [abc] son", false, "Metin   son", "", 0 },
        { "the last page", "Son sayfa[DONE]", true, "Son sayfa", "", 0 },
        { "the done mark alone", "[DONE]", true, "", "", 0 },
        { "the done mark is exact", "Metin[done]", false, "Metin", "", 0 },
        { "a done page with answers", "[DONE]Son?[QUESTION 1;Evet]", true, "Son?", "0:Evet", 0 },
        { "rich text stays plain text here", "<b>Kalın</b>[ENTER]", false, "<b>Kalın</b>", "", 0 },
        { "empty script", "", false, "", "", 0 },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Scripts_read_into_body_answers_and_cancel(string what, string script, bool done, string body, string answers, int cancel)
    {
        var page = GameHUDController.ReadQuestScript(script);
        // Joining the answers into one string checks their order, bytes, texts and number in a
        // single comparison, and an empty list becomes the empty string used in the table.
        var got = string.Join(" | ", page.Answers.Select(a => $"{a.Answer}:{a.Text}"));
        Assert.True(done == page.Done, $"{what}: done");
        Assert.True(body == page.Body, $"{what}: body '{page.Body}'");
        Assert.True(answers == got, $"{what}: answers '{got}'");
        // The cancel value is an answer byte, not a list index: the tab row has one answer,
        // numbered 5, and expects 4 for both.
        Assert.True(cancel == page.CancelAnswer, $"{what}: cancel {page.CancelAnswer}");
    }

    /// <summary>
    /// Null must not throw; the empty string has its own row in Pages, which checks the other
    /// results too.
    /// </summary>
    [Fact]
    public void A_missing_script_reads_as_empty() => Assert.Equal("", GameHUDController.ReadQuestScript(null).Body);

    /// <summary>
    /// Further text may follow the word, as in "İPTAL ET" and "VAZGEÇTİM". Dotted and dotless i
    /// count as the same letter, so "ıptal" matches. "Çıkar" shares only its first three letters
    /// with "Çıkış" and must stay an ordinary answer.
    /// </summary>
    [Theory]
    [InlineData("İptal", true)]
    [InlineData("İPTAL ET", true)]
    [InlineData("ıptal", true)]
    [InlineData("ÇIKIŞ", true)]
    [InlineData("Çıkış yap", true)]
    [InlineData("Vazgeç", true)]
    [InlineData("VAZGEÇTİM", true)]
    [InlineData("Kapat", true)]
    [InlineData("KAPAT", true)]
    [InlineData("Kabul et", false)]
    [InlineData("Devam", false)]
    [InlineData("Çıkar", false)]
    public void Cancel_words_match_in_any_case_with_Turkish_letters_folded(string text, bool cancel) =>
        Assert.Equal(cancel, GameHUDController.IsCancelWord(text));

    /// <summary>
    /// Both slash styles cut the path and the extension goes, so "..\\..\\secret.png" gives
    /// "secret". Input that leaves no name, such as "..", "quest/", blanks or null, gives an empty
    /// key.
    /// </summary>
    [Theory]
    [InlineData("scroll_open.tga", "scroll_open")]
    [InlineData("quest\\scroll_open.tga", "scroll_open")]
    [InlineData("d:/art/ui/quest/scroll_open.tga", "scroll_open")]
    [InlineData("../../../etc/passwd", "passwd")]
    [InlineData("..\\..\\secret.png", "secret")]
    [InlineData("..", "")]
    [InlineData("quest/", "")]
    [InlineData("27400", "27400")]
    [InlineData("  ", "")]
    [InlineData(null, "")]
    public void Letter_icon_names_are_cut_to_a_bare_name_inside_the_catalog(string? fileName, string key) =>
        Assert.Equal(key, GameHUDController.LetterIconKey(fileName));

    /// <summary>
    /// Parts are joined by two spaces. An empty counter or clock name hides that part whatever its
    /// value, while a named counter shows even at 0. An empty title falls back to "Görev", and the
    /// clock value is printed as the plain number.
    /// </summary>
    [Theory]
    [InlineData("Göldeki Kurt", "Kurt", 3, "Süre", 540, "Göldeki Kurt  Kurt 3  Süre 540")]
    [InlineData("Göldeki Kurt", "", 3, "Süre", 540, "Göldeki Kurt  Süre 540")]
    [InlineData("", "Kurt", 0, "", 0, "Görev  Kurt 0")]
    public void Letters_show_their_title_counter_and_clock(string title, string counter, int count, string clock, int left, string expected) =>
        Assert.Equal(expected, GameHUDController.LetterTitle(new TPacketGCQuestInfo { szTitle = title, szCounterName = counter, iCounterValue = count, szClockName = clock, iClockValue = left }));
}
