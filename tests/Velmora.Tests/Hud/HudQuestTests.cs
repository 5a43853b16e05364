using System.Numerics;
using Velmora.Client.Frontend;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Input;
using Velmora.Engine.Ui;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>The NPC dialog and the quest letters of the whole client against the DevServer's village headman.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection(nameof(VelmoraWindowStack))]
public sealed class HudQuestTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_headmans_pages_send_their_answer_bytes_and_closing_sends_only_the_cancel_answer()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        const byte answerHeader = QuestModule.ScriptAnswerHeader;
        string[] Labels() => hud.QuestAnswerButtons.Select(GameHUDController.ButtonLabel).ToArray();
        void WaitPage(string start) => h.WaitUntil(() => hud.IsQuestDialogOpen && hud.QuestBodyText.StartsWith(start, StringComparison.Ordinal), $"the page '{start}'");
        void Talk()
        {
            h.Hub.SendNpcClick(QuestModule.HeadmanVid);
            WaitPage("Hoş geldin");
        }
        void Press(string label)
        {
            h.Ui.Click(hud.QuestAnswerButtons.Single(b => GameHUDController.ButtonLabel(b) == label).SceneObject);
            h.RunFor(0.1);
        }
        void Sent(params string[] answers) => h.WaitUntil(() => h.Seen(answerHeader).SequenceEqual(answers), $"answers {string.Join(",", answers)} (seen {string.Join(",", h.Seen(answerHeader))})");

        // The greeting: a question with a body of three lines; the back key sends its cancel answer.
        Talk();
        Assert.Equal("Hoş geldin yolcu!\nKöyümüz günlerdir kurtlardan çekiyor.\nBana yardım eder misin?", hud.QuestBodyText);
        Assert.Equal(["Anlat bakalım", "Vazgeç"], Labels());
        Assert.True(hud.QuestCloseShown);
        Assert.Equal(1, hud.QuestCancelAnswer);
        h.Ui.Press(Key.Escape);
        h.RunFor(0.1);
        Assert.False(hud.IsQuestDialogOpen);
        Sent("1");

        // The offer: a choice list whose last choice cancels; the close button sends it.
        Talk();
        Press("Anlat bakalım");
        WaitPage("Göldeki kurtlar");
        Assert.Equal(["Kabul ediyorum", "Biraz düşüneyim", "Kapat"], Labels());
        Assert.Equal(2, hud.QuestCancelAnswer);
        // While a map loads the answer stays unsent and the page open.
        VelmoraLoadingOverlay.EnsureInstance().Show(VelmoraLoadingOverlay.LoadingMode.Warp, "Yükleniyor", "", 41);
        Press("Kabul ediyorum");
        Assert.True(hud.IsQuestDialogOpen);
        VelmoraLoadingOverlay.Instance!.Hide(0);
        h.WaitUntil(() => !VelmoraLoadingOverlay.IsLoading, "the loading screen gone");
        h.Ui.Click(h.Ui.Find("QuestPanel/Btn_X"));
        h.RunFor(0.1);
        Assert.False(hud.IsQuestDialogOpen);
        Sent("1", "0", "2");

        // Later: a page without answers goes on with "Devam Et" and 255; the done mark alone hides the dialog.
        Talk();
        Press("Anlat bakalım");
        WaitPage("Göldeki kurtlar");
        Press("Biraz düşüneyim");
        WaitPage("Peki, acele etme.");
        Assert.Equal(["Devam Et"], Labels());
        Assert.False(hud.QuestCloseShown);
        Press("Devam Et");
        Sent("1", "0", "2", "0", "1", "255");
        h.RunFor(0.2);
        Assert.False(hud.IsQuestDialogOpen);

        // Taking the quest: a last page with "Kapat", a letter with its counter and clock, two markers.
        Talk();
        Press("Anlat bakalım");
        WaitPage("Göldeki kurtlar");
        Press("Kabul ediyorum");
        WaitPage("Görev günlüğüne yazıldı.");
        Assert.Equal(["Kapat"], Labels());
        Assert.True(hud.QuestCloseShown);
        Press("Kapat");
        Assert.False(hud.IsQuestDialogOpen);
        h.WaitUntil(() => h.Hub.QuestTargets.Count == 2, "the two markers");
        Assert.Contains(QuestModule.HeadmanQuest, h.Hub.LetterOrder);
        Assert.True(hud.QuestLettersCollapsed);
        Assert.Single(hud.LettersContent!.Children);
        Assert.False(h.Ui.Find("QuestLetters", includeInactive: true).ActiveSelf);
        hud.ToggleQuestLetters();
        h.RunFor(0.1);
        var letter = hud.LettersContent.Children.Single().SceneObject.GetComponent<Button>()!;
        Assert.Equal("Muhtarın Ricası  Kurt 0  Süre 600", GameHUDController.ButtonLabel(letter));
        Assert.Equal("Görevler (1) ▾", hud.LettersToggleLabel);
        // Both taskbar shortcuts toggle the letters while there are letters.
        h.Ui.Click("Görev bildirimleri");
        Assert.True(hud.QuestLettersCollapsed);
        h.Ui.Click("Görevler");
        Assert.False(hud.QuestLettersCollapsed);
        h.RunFor(0.1);
        letter = hud.LettersContent.Children.Single().SceneObject.GetComponent<Button>()!;
        h.Ui.Click(letter.SceneObject);
        h.WaitSeen(QuestModule.ScriptButtonHeader, QuestModule.HeadmanQuest.ToString(System.Globalization.CultureInfo.InvariantCulture));
        WaitPage("Göldeki kurtlardan beşini avla.");
        // A last page with a body closes without an answer, by its button or the back key.
        h.Ui.Press(Key.Escape);
        h.RunFor(0.3);
        Assert.False(hud.IsQuestDialogOpen);
        Assert.Equal(["1", "0", "2", "0", "1", "255", "0", "0"], h.Seen(answerHeader));

        // A party member moves the letters beside the party list, unless the player placed them.
        Vector2 GroupAt() => hud.QuestsGroupRect!.GetAnchoredPositionYUp();
        await h.Server.SendAsync(ServerPackets.PartyAdd(77, "Defne"));
        h.WaitUntil(() => GroupAt() == new Vector2(300, -214), "the letters beside the party list");
        // Saving the layout does not take that place for one the player chose.
        hud.HudCustomizer!.EnterEditMode();
        hud.HudCustomizer.ExitEditMode(true);
        Assert.NotEqual(1, h.Session.Host.Runtime.Store.GetInt("QvHudHas_hud_quests", 0));
        h.Session.Host.Runtime.Store.SetInt("QvHudHas_hud_quests", 1);
        await h.Server.SendAsync(ServerPackets.PartyRemove(77));
        h.WaitUntil(() => h.Hub.PartyMembers.Count == 0, "the party gone");
        h.RunFor(0.1);
        Assert.Equal(new Vector2(300, -214), GroupAt());

        // Server strings reach rich text escaped: the body, the answers, a letter's title.
        await h.Server.SendAsync(ServerPackets.ScriptText(1, ServerPackets.Cp1254("<b>Kalın</b>[QUESTION 1;<color=red>Evet</color>]")));
        WaitPage("‹b›Kalın‹/b›");
        Assert.Equal(["‹color=red›Evet‹/color›"], Labels());
        await h.Server.SendAsync(ServerPackets.QuestInfoPacket(15, 0x03, new WireValues { ["isBegin"] = 1, ["szTitle"] = "<size=80>Dev</size>" }),
            ServerPackets.ScriptText(0, ServerPackets.Cp1254("[QUESTBUTTON idx;15|icon_name;..\\..\\27400.tga]")));
        h.WaitUntil(() => h.Hub.LetterOrder.Contains(15), "the second letter");
        h.RunFor(0.1);
        Assert.False(hud.IsQuestDialogOpen, "a script of skin 0 hides the dialog");
        Assert.Contains("‹size=80›Dev‹/size›", hud.LettersContent!.Children.Select(c => GameHUDController.ButtonLabel(c.SceneObject.GetComponent<Button>()!)));
    }
}
