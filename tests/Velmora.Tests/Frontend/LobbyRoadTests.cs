/*
 * Drives the whole client against an in-process server from login to the game world, through
 * character selection, creation, deletion and entry. Each test builds its own LobbyHarness, seeds
 * characters into slots 0 and 2 and logs in by keyboard before its own steps. Results are read
 * from the drawn texts, the lobby controller's state and the server's account store. Where the
 * server has to answer, WaitForScreen or WaitUntil runs the client until the condition holds.
 * Tests of a refused or unanswered entry set SelectAnswer through the harness constructor, before
 * the server starts.
 */
using Velmora.Client.Frontend;
using Velmora.Client.Net;
using Velmora.DevServer.Game;
using Velmora.Engine.Input;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Frontend;

/// <summary>The lobby's road through the real client and the DevServer, by clicks, keys and read texts only.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public class LobbyRoadTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Logging_in_by_keyboard_shows_the_first_character_with_its_board()
    {
        using var log = new TestLog(output);
        await using var h = new LobbyHarness();
        h.SeedAccount();
        Assert.Equal(LobbyUIController.Screen.Login, h.Lobby.CurrentScreen);
        h.LogInWithKeys();

        Assert.Equal("ayse", h.Session.Hub.username);
        // The counter is one-based: slot 0 reads as 1.
        Assert.Equal("Karakter: 1 / 4", h.Text("SlotCounter"));
        Assert.Equal("Işıl", h.Text("Val_İSİM:"));
        Assert.Equal("12", h.Text("Val_SEVİYE:"));
        Assert.Equal("75 dk", h.Text("Val_SÜRE:"));
        Assert.Equal("Ejder<b>", h.Text("Val_LONCA:")); // literal, never markup
        Assert.Equal("Toruvan", h.Text("Val_KRALLIK:"));
        // The rows come in the order Ht, Iq, St, Dx, not in the order of the record's fields.
        Assert.Equal(new[] { "95", "47", "30", "0" }, Enumerable.Range(0, 4).Select(r => h.Text("StatVal_" + r)));
        // Each fill is the stat divided by 95, this character's highest stat, so 47 gives about
        // 0.49 and 30 about 0.32.
        Assert.Equal(new[] { 1f, 47 / 95f, 30 / 95f, 0f }, h.Lobby.StatTargetFills);
        Assert.True(h.Ui.TryFind("StartButton") != null && h.Ui.TryFind("DeleteButton") != null && h.Ui.TryFind("CreateButton") == null);
    }

    [Fact]
    public async Task The_slot_arrows_wrap_and_empty_slots_offer_creation_while_the_bars_ease()
    {
        using var log = new TestLog(output);
        await using var h = new LobbyHarness();
        h.SeedAccount(empire: 3);
        h.LogInWithKeys();
        h.Session.RunFor(0.1);
        // The target of this bar is 1 (95 / 95), while the drawn fill only moves towards it over
        // time.
        var early = h.Lobby.StatDrawnFills[0];
        Assert.InRange(early, 0.05f, 0.95f); // on its way to full, neither jumped nor stuck

        // Left from slot 0 wraps to slot 3, which is empty.
        h.Ui.Click("SlotLeftBtn");
        Assert.Equal("Karakter: 4 / 4", h.Text("SlotCounter"));
        Assert.Equal("Boş Slot", h.Text("Val_İSİM:"));
        // The kingdom is a dash too, although the account has an empire: an empty slot shows
        // nothing of the account.
        Assert.Equal(new[] { "-", "-", "-", "-" }, new[] { "Val_KRALLIK:", "Val_LONCA:", "Val_SEVİYE:", "Val_SÜRE:" }.Select(h.Text));
        Assert.Null(h.Ui.TryFind("StartButton"));
        Assert.Null(h.Ui.TryFind("DeleteButton"));
        Assert.NotNull(h.Ui.TryFind("CreateButton"));
        Assert.All(h.Lobby.StatTargetFills, f => Assert.Equal(0f, f));

        // Right from slot 3 wraps to slot 0; two more clicks pass empty slot 1 and reach slot 2,
        // whose character has no guild.
        h.Ui.Click("SlotRightBtn");
        Assert.Equal("Karakter: 1 / 4", h.Text("SlotCounter"));
        h.Ui.Click("SlotRightBtn");
        h.Ui.Click("SlotRightBtn");
        Assert.Equal("Çağrı", h.Text("Val_İSİM:"));
        Assert.Equal("Yok", h.Text("Val_LONCA:"));
        Assert.Equal("Vessa", h.Text("Val_KRALLIK:"));
        Assert.Equal("0 dk", h.Text("Val_SÜRE:"));
    }

    /// <summary>
    /// The expected race is the class index or that index plus 4. For odd classes the female has
    /// the plain index (class 1: female 1, male 5); for even ones the female has the plus 4 (class
    /// 0: female 4).
    /// </summary>
    public static TheoryData<string, string, byte> ClassAndGender => new()
    {
        { "ClassBtn_1", "GenderFemaleBtn", 1 },
        { "ClassBtn_1", "GenderMaleBtn", 5 },
        { "ClassBtn_3", "GenderMaleBtn", 7 },
        { "ClassBtn_0", "GenderFemaleBtn", 4 },
    };

    [Theory]
    [MemberData(nameof(ClassAndGender))]
    public async Task Creating_stores_the_race_of_class_and_gender_with_stats_of_five(string classKey, string genderKey, byte race)
    {
        using var log = new TestLog(output);
        await using var h = new LobbyHarness();
        h.SeedAccount();
        h.LogInWithKeys();
        // Moves to empty slot 1, since an occupied slot has no CreateButton.
        h.Ui.Click("SlotRightBtn");
        h.Ui.Click("CreateButton");
        h.WaitForScreen(LobbyUIController.Screen.CharacterCreate);
        h.Ui.Click(classKey);
        h.Ui.Click(genderKey);
        h.Ui.Click("Style2Btn");
        h.Ui.TypeInto("CreateNameField", "Yağmur");
        h.Ui.Click("SubmitCreateBtn");
        // The status line changes on the click itself, before the server has answered.
        Assert.Equal("Karakter oluşturuluyor...", h.Lobby.CreateStatusText);
        h.WaitForScreen(LobbyUIController.Screen.CharacterSelect);

        Assert.Equal("Karakter: 2 / 4", h.Text("SlotCounter"));
        Assert.Equal("Yağmur", h.Text("Val_İSİM:"));
        // Reads the server's own record, so the race and stats are checked as stored and not as
        // the client shows them.
        var stored = h.Server.Accounts.Find(LobbyHarness.User)!.Slots[1]!;
        Assert.Equal(race, stored.Job);
        Assert.Equal(new byte[] { 5, 5, 5, 5 }, new[] { stored.St, stored.Ht, stored.Dx, stored.Iq });
        Assert.Equal("Yağmur", h.Lobby.CharacterSlots[1].szName);
    }

    [Fact]
    public async Task Creation_refusals_keep_the_create_screen_and_the_name()
    {
        using var log = new TestLog(output);
        await using var h = new LobbyHarness();
        h.SeedAccount();
        h.LogInWithKeys();
        h.Ui.Click("SlotRightBtn");
        h.Ui.Click("CreateButton");
        h.WaitForScreen(LobbyUIController.Screen.CharacterCreate);

        // A name of blanks is refused without a wait, so its text can be checked right after the
        // click.
        h.Ui.TypeInto("CreateNameField", "   ");
        h.Ui.Click("SubmitCreateBtn");
        Assert.Equal("Karakter adı boş olamaz!", h.Lobby.CreateStatusText);

        // The first name is taken by the seeded character in slot 2; the second gets the text with
        // the error code. The two texts differ, so the second wait cannot be met by the line left
        // from the first.
        foreach (var (name, text) in new[] { ("Çağrı", "Bu karakter adı zaten kullanılıyor!"), ("1ab", "Oluşturulamadı (Hata: 0)") })
        {
            h.Ui.Get<Velmora.Engine.Ui.InputField>("CreateNameField").Value = name;
            h.Ui.Click("SubmitCreateBtn");
            h.WaitUntil(() => h.Lobby.CreateStatusText == text, text);
            Assert.Equal(LobbyUIController.Screen.CharacterCreate, h.Lobby.CurrentScreen);
            Assert.Equal(name, h.Ui.Get<Velmora.Engine.Ui.InputField>("CreateNameField").Value);
        }
        // A name longer than sixteen letters cannot be typed.
        h.Ui.Get<Velmora.Engine.Ui.InputField>("CreateNameField").Value = "";
        h.Ui.TypeInto("CreateNameField", new string('a', 20));
        Assert.Equal(16, h.Ui.Get<Velmora.Engine.Ui.InputField>("CreateNameField").Value.Length);

        // Leaving and coming back keeps the choices but empties the name and the status line.
        h.Ui.Click("ClassBtn_2");
        h.Ui.Click("CancelCreateBtn");
        h.WaitForScreen(LobbyUIController.Screen.CharacterSelect);
        h.Ui.Click("CreateButton");
        Assert.Equal("", h.Ui.Get<Velmora.Engine.Ui.InputField>("CreateNameField").Value);
        Assert.Equal("", h.Lobby.CreateStatusText);
        h.Ui.Click("SubmitCreateBtn");
        Assert.Equal("Karakter adı boş olamaz!", h.Lobby.CreateStatusText);
        // Neither class nor gender is clicked after coming back, so the character is created from
        // the choices kept by the screen.
        h.Ui.Get<Velmora.Engine.Ui.InputField>("CreateNameField").Value = "Sura";
        h.Ui.Click("SubmitCreateBtn");
        h.WaitForScreen(LobbyUIController.Screen.CharacterSelect);
        Assert.Equal(2, h.Server.Accounts.Find(LobbyHarness.User)!.Slots[1]!.Job); // SURA kept, male
    }

    [Fact]
    public async Task Deleting_with_a_wrong_code_keeps_the_character_and_the_right_code_empties_the_slot()
    {
        using var log = new TestLog(output);
        await using var h = new LobbyHarness();
        h.SeedAccount();
        h.LogInWithKeys();

        h.Ui.Click("DeleteButton");
        Assert.True(h.Lobby.IsDeleteModalOpen);
        Assert.Equal("'Işıl' silinsin mi?\n7 haneli silme kodunu girin:", h.Text("Prompt"));
        // Differs from the account's code only in the last digit and has the same seven digits, so
        // the refusal cannot come from its length.
        h.Ui.TypeInto("DeleteCodeInput", "9081720");
        h.Ui.Click("ConfirmDel");
        // The dialog closes on submitting; the outcome arrives later in the select screen's status
        // line.
        Assert.False(h.Lobby.IsDeleteModalOpen);
        h.WaitUntil(() => h.Lobby.SelectStatusText == "Silinemedi (kod hatalı veya seviye/lonca kısıtı).", "the refusal");
        Assert.Equal("Işıl", h.Text("Val_İSİM:"));
        Assert.NotNull(h.Server.Accounts.Find(LobbyHarness.User)!.Slots[0]);

        h.Ui.Click("DeleteButton");
        // With the dialog open, Escape closes only the dialog. Without it, the same key would
        // leave for the login screen.
        h.Ui.Press(Key.Escape);
        Assert.False(h.Lobby.IsDeleteModalOpen);
        Assert.Equal(LobbyUIController.Screen.CharacterSelect, h.Lobby.CurrentScreen);

        h.Ui.Click("DeleteButton");
        h.Ui.TypeInto("DeleteCodeInput", LobbyHarness.DeleteCode);
        // Enter in the code field confirms just as the ConfirmDel button does.
        h.Ui.Press(Key.Enter);
        h.WaitUntil(() => h.Lobby.SelectStatusText == "Karakter silindi.", "the deletion");
        Assert.Equal("Boş Slot", h.Text("Val_İSİM:"));
        Assert.NotNull(h.Ui.TryFind("CreateButton"));
        Assert.Null(h.Server.Accounts.Find(LobbyHarness.User)!.Slots[0]);
        // The client marks an empty slot by id 0, where the server's record is null.
        Assert.Equal(0u, h.Lobby.CharacterSlots[0].dwID);
    }

    [Fact]
    public async Task Play_shows_the_loading_screen_before_the_selection_leaves_and_until_the_world_is_ready()
    {
        using var log = new TestLog(output);
        await using var h = new LobbyHarness();
        h.SeedAccount();
        h.LogInWithKeys();
        // One sample for each poll of the wait below, so the order of events can be checked
        // afterwards.
        var spans = new List<(bool Loading, bool Selected, NetworkPhase Phase)>();
        h.Ui.Click("StartButton");
        var overlay = VelmoraLoadingOverlay.Instance!;
        Assert.True(VelmoraLoadingOverlay.IsLoading);
        Assert.Equal(VelmoraLoadingOverlay.LoadingMode.EnterGame, overlay.Mode);
        Assert.Equal("Işıl · Dünyaya Giriliyor", overlay.Title);
        Assert.Equal("Krallık kapıları açılıyor...", overlay.Subtitle);
        Assert.Null(h.Lobby.PreviewModel);
        Assert.False(h.Lobby.StudioRoot!.ActiveSelf);
        // Ends only when the game phase is reached and the loading screen is gone; either alone
        // would cut the samples short. Header 6 is what the test takes as the selection reaching
        // the server.
        h.WaitUntil(() =>
        {
            spans.Add((VelmoraLoadingOverlay.IsLoading, h.Server.Seen.Any(s => s.Header == 6), h.Session.Hub.CurrentPhase));
            return !VelmoraLoadingOverlay.IsLoading && h.Session.Hub.CurrentPhase == NetworkPhase.Phase_Game;
        }, "the game phase with the loading screen gone");
        // The screen was up before the server saw the selection, and stayed up through the select and loading phases.
        Assert.True(spans.First(s => s.Selected).Loading);
        var firstOff = spans.FindIndex(s => !s.Loading);
        // Above 0 says two things: the loading screen did go away (FindIndex would give -1), and
        // it was up in the first sample.
        Assert.True(firstOff > 0);
        // Once the loading screen is gone, the select phase must not show through again.
        Assert.DoesNotContain(spans.Skip(firstOff), s => s.Phase == NetworkPhase.Phase_Select);
        Assert.Single(h.Server.Seen, s => s.Header == 6);
    }

    [Fact]
    public async Task A_refused_entry_brings_the_slot_back_with_the_reason()
    {
        using var log = new TestLog(output);
        await using var h = new LobbyHarness(server: o => o.SelectAnswer = SelectAnswer.Close);
        h.SeedAccount();
        h.LogInWithKeys();
        // Goes to slot 2, so that coming back to the chosen slot can be told from falling back to
        // slot 0.
        h.Ui.Click("SlotRightBtn");
        h.Ui.Click("SlotRightBtn");
        h.Ui.Click("StartButton");
        h.WaitUntil(() => h.Lobby.SelectStatusText.Length > 0, "the refusal");
        Assert.Equal("Sunucu karakter girisini kapatti. Lutfen tekrar deneyin.", h.Lobby.SelectStatusText);
        // The reason is set before the loading screen is fully gone, so a little time has to pass
        // before that is checked.
        h.Session.RunFor(0.3);
        Assert.False(VelmoraLoadingOverlay.IsLoading);
        Assert.Equal("Çağrı", h.Text("Val_İSİM:"));
        // The player must be able to try again from the same slot.
        Assert.True(h.Ui.Get<Velmora.Engine.Ui.Button>("StartButton").IsInteractable());
        Assert.True(h.Lobby.StudioRoot!.ActiveSelf);
    }

    [Fact]
    public async Task Silence_after_play_gives_up_after_14_seconds()
    {
        using var log = new TestLog(output);
        await using var h = new LobbyHarness(server: o => o.SelectAnswer = SelectAnswer.Ignore);
        h.SeedAccount();
        h.LogInWithKeys();
        h.Ui.Click("StartButton");
        // 55 steps of 0.25 seconds make 13.75 seconds, just short of the limit; the three steps
        // further down bring it to 14.5.
        for (var i = 0; i < 55; i++) h.Session.Host.StepSeconds(0.25);
        Assert.True(VelmoraLoadingOverlay.IsLoading);
        Assert.Equal("", h.Lobby.SelectStatusText);
        for (var i = 0; i < 3; i++) h.Session.Host.StepSeconds(0.25);
        Assert.Equal(LobbyUIController.EnterTimeoutText, h.Lobby.SelectStatusText);
        h.Session.RunFor(0.3);
        Assert.False(VelmoraLoadingOverlay.IsLoading);
    }

    [Fact]
    public async Task Back_from_the_world_the_new_lobby_opens_on_the_last_slot()
    {
        using var log = new TestLog(output);
        await using var h = new LobbyHarness();
        h.SeedAccount();
        h.LogInWithKeys();
        // Two clicks to the left wrap from slot 0 to 3 and then to 2, a slot the new lobby would
        // not show by default.
        h.Ui.Click("SlotLeftBtn");
        h.Ui.Click("SlotLeftBtn");
        h.Ui.Click("StartButton");
        h.WaitUntil(() => h.Session.Hub.CurrentPhase == NetworkPhase.Phase_Game && !VelmoraLoadingOverlay.IsLoading, "the game");
        // The return builds a new controller, so the wait compares against this one. The property
        // is null while no lobby exists, hence the null check.
        var first = h.Lobby;
        h.Session.Hub.RequestCharacterSelect();
        h.WaitUntil(() => h.Lobby != first && h.Lobby != null && h.Lobby.CurrentScreen == LobbyUIController.Screen.CharacterSelect, "the new lobby");
        Assert.Equal("Karakter: 3 / 4", h.Text("SlotCounter"));
        Assert.Equal("Çağrı", h.Text("Val_İSİM:"));
    }

    [Fact]
    public async Task Escape_goes_back_from_select_to_login_and_quits_there()
    {
        using var log = new TestLog(output);
        await using var h = new LobbyHarness();
        h.SeedAccount();
        h.LogInWithKeys();
        h.Ui.Press(Key.Escape);
        h.WaitUntil(() => h.Lobby?.CurrentScreen == LobbyUIController.Screen.Login, "the login screen");
        // The first Escape drops the connection but must not quit; only the one pressed on the
        // login screen asks for that.
        Assert.False(h.Session.Hub.IsConnected);
        Assert.False(h.Session.Host.Runtime.QuitRequested);
        h.Ui.Press(Key.Escape);
        Assert.True(h.Session.Host.Runtime.QuitRequested);
    }
}
