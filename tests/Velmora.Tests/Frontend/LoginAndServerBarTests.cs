/*
 * Checks what the login screen and the server bar tell the player and what they store.
 * LoginFailureTextTests calls the text mapping and the port parser directly, without a client or
 * server. LoginScreenTests builds a LobbyHarness for each test and works through the real fields
 * and buttons, assigning InputField.Value where old text has to be replaced. It compares the shown
 * texts with the hub's settings, the packets the server saw or the runtime's key store. A test
 * that needs stored passwords installs MemoryKeySource before building the harness and waits until
 * the key is no longer pending.
 */
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Engine.Ui;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Frontend;

/// <summary>The texts a login failure shows, from the server's word or the hub's reason.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class LoginFailureTextTests
{
    /// <summary>
    /// Used as both input and expected output: a ready sentence from the client passes through the
    /// mapping unchanged.
    /// </summary>
    public const string ConnectFailed = "Sunucuya bağlanılamadı. İnternet bağlantınızı kontrol edip tekrar deneyin.";

    /// <summary>
    /// Known words are matched after trimming and upper-casing, so "  wrongpwd \t" finds WRONGPWD.
    /// An unknown text is shown as it came, markup included, up to 90 characters. A text of 91
    /// characters, blanks, null and "Error: 42" give the generic text.
    /// </summary>
    public static TheoryData<string?, string> Reasons => new()
    {
        { "INACTIVE", "Hesabınız aktif değil." },
        { "NOTAVAIL", "Sunucu şu an bakımda." },
        { "BESAMEKEY", "Oturum doğrulaması başarısız, lütfen tekrar deneyin." },
        { "NOID", "Kullanıcı adı veya şifre hatalı." },
        { "WRONGPWD", "Kullanıcı adı veya şifre hatalı." },
        { "SHUTDOWN", "Sunucu şu an bakımda." },
        { "ALREADY", "Bu hesap şu an oyunda." },
        { "BLOCK", "Hesabınız erişime kapatılmıştır." },
        { "  wrongpwd \t", "Kullanıcı adı veya şifre hatalı." },
        { "inactıve", "inactıve" }, // upper-cased by the invariant rules only: a dotless ı is not I
        { "FULL", "FULL" },
        { ConnectFailed, ConnectFailed },
        { new string('x', 90), new string('x', 90) },
        { new string('x', 91), LobbyUIController.GenericFailureText },
        { "Error: 42", LobbyUIController.GenericFailureText },
        { "<color=red>HATA</color>", "<color=red>HATA</color>" },
        { "   ", LobbyUIController.GenericFailureText },
        { null, LobbyUIController.GenericFailureText },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void A_reason_shows_its_text(string? reason, string shown) => Assert.Equal(shown, LobbyUIController.LoginFailureText(reason));

    /// <summary>
    /// Ports from 1 to 65535 are accepted, with blanks around them allowed. Anything else returns
    /// the fallback 11102, including 99999999999, which does not fit an int and must not throw.
    /// </summary>
    [Theory]
    [InlineData("12102", 12102)]
    [InlineData(" 65535 ", 65535)]
    [InlineData("1", 1)]
    [InlineData("0", 11102)]
    [InlineData("-5", 11102)]
    [InlineData("65536", 11102)]
    [InlineData("kapı", 11102)]
    [InlineData("", 11102)]
    [InlineData("99999999999", 11102)]
    public void Server_bar_ports_outside_the_port_range_do_not_parse(string text, int port) =>
        Assert.Equal(port, ServerConfigOverlay.ParsePort(text, 11102));
}

/// <summary>The login screen's failures, quick accounts and channels, and the server bar, in the real client.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public class LoginScreenTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_refusal_word_shows_its_turkish_text_and_a_blank_name_connects_nothing()
    {
        // The refusal makes the client log this error, so it is announced as expected.
        using var log = new TestLog(output).AllowError("[Network] LOGIN FAILED! Status: WRONGPWD");
        await using var h = new LobbyHarness(server: o => o.LoginAnswerWord = "WRONGPWD");
        h.Ui.TypeInto("ID_EditLine", "   ");
        h.Ui.Click("LoginButton");
        Assert.Equal("Lütfen kullanıcı adı girin.", h.Lobby.LoginStatusLine);
        // The blank name was stopped in the client: the auth server has seen nothing at all.
        Assert.DoesNotContain(h.Server.Seen, s => s.Server == "auth");

        h.Ui.Get<InputField>("ID_EditLine").Value = "ayse";
        h.Ui.Click("LoginButton");
        // Waits on LastFailure because the status line already holds the text of the blank
        // attempt.
        h.WaitUntil(() => h.Lobby.LastFailure.Length > 0, "the refusal");
        Assert.Equal("Kullanıcı adı veya şifre hatalı.", h.Lobby.LoginStatusLine);
        Assert.Equal("", h.Session.Hub.password); // an empty password is sent as it is
        Assert.Equal(LobbyUIController.Screen.Login, h.Lobby.CurrentScreen);
    }

    [Fact]
    public async Task Channel_tabs_clamp_and_set_the_next_login_port()
    {
        using var log = new TestLog(output);
        await using var h = new LobbyHarness();
        h.Ui.Click("ChannelTab_2");
        Assert.Equal("Velmora  -  CH2", h.Text("ConnectName"));
        // The tab changes the hub's game port at once, before any login.
        Assert.Equal(SessionSettings.GetChannelPort(2, h.Session.Hub.authPort), h.Session.Hub.gamePort);
        // Channels run from 1 to 4: 9 is pulled down to 4, and -1 up to 1.
        h.Lobby.SelectChannel(9);
        Assert.Equal(4, h.Lobby.SelectedChannel);
        h.Lobby.SelectChannel(-1);
        Assert.Equal("Velmora  -  CH1", h.Text("ConnectName"));
    }

    [Fact]
    public async Task Quick_accounts_save_into_the_slot_of_the_same_name_or_a_free_one()
    {
        using var log = new TestLog(output);
        // Has to be in place before the harness starts the client, which looks for the key on its
        // own.
        using var keys = MemoryKeySource.Install();
        await using var h = new LobbyHarness();
        // The key arrives some time after the start, and saving before that would not test the
        // stored password.
        h.WaitUntil(() => h.Lobby.StoredLoginsState != StoredLogins.KeyState.Pending, "the key");
        var user = h.Ui.Get<InputField>("ID_EditLine");
        var pass = h.Ui.Get<InputField>("Password_EditLine");
        h.Ui.Click("AccountSaveButton");
        Assert.Equal("Kaydetmek için önce kullanıcı adı girin.", h.Lobby.LoginStatusLine);

        // Selected slot free, no slot holds the name: the selected slot.
        h.Ui.Click("AccountButton2");
        Assert.Equal("Slot 2 boş — ID/Şifre yazıp KAYDET'e dokunun.", h.Lobby.LoginStatusLine);
        user.Value = "deniz";
        h.Ui.Click("AccountSaveButton");
        Assert.Equal("Hesap Slot 2 içine kaydedildi (deniz).", h.Lobby.LoginStatusLine);
        // Selected slot occupied by another name: the first free slot.
        user.Value = "ayse";
        h.Ui.Click("AccountSaveButton");
        // The index is zero-based: 0 is Slot 1, the first free one, as slot 2 already holds deniz.
        Assert.Equal(0, h.Lobby.SelectedQuickSlot);
        // The same name (any case) goes back to its slot, not to a free one.
        h.Ui.Click("AccountButton2");
        user.Value = "DENIZ";
        h.Ui.Click("AccountSaveButton");
        Assert.Equal("Hesap Slot 2 içine kaydedildi (DENIZ).", h.Lobby.LoginStatusLine);
        // Saving again replaced the stored name with its new spelling and used no further slot.
        Assert.Equal(new[] { "ayse", "DENIZ", "Boş Slot 3", "Boş Slot 4" }, new[] { 1, 2, 3, 4 }.Select(i => h.Text("AccountText" + i)));

        h.Ui.Click("AccountButton1");
        Assert.Equal("Slot 1 yüklendi: ayse", h.Lobby.LoginStatusLine);
        Assert.Equal("ayse", user.Value);
        Assert.Equal("", pass.Value); // saved with an empty password
        h.Ui.Click("AccountButton2");
        pass.Value = "Çok-Gizli";
        h.Ui.Click("AccountSaveButton");
        // Slot 1 has an empty password and clears the field when loaded, so what slot 2 shows
        // afterwards must come from the store.
        h.Ui.Click("AccountButton1");
        h.Ui.Click("AccountButton2");
        Assert.Equal("Çok-Gizli", pass.Value);
        // Slot 4 was never filled; clearing it still reports success.
        h.Ui.Click("AccountButton4");
        h.Ui.Click("AccountDeleteButton");
        Assert.Equal("Slot 4 temizlendi.", h.Lobby.LoginStatusLine);
    }

    [Fact]
    public async Task Without_secure_key_storage_only_the_name_is_kept_and_the_player_is_told_once()
    {
        using var log = new TestLog(output);
        // No MemoryKeySource is installed here, which leaves the client without secure key
        // storage.
        await using var h = new LobbyHarness();
        h.Ui.Get<InputField>("ID_EditLine").Value = "deniz";
        h.Ui.Get<InputField>("Password_EditLine").Value = "Gizli-Parola9";
        h.Ui.Click("AccountSaveButton");
        Assert.Equal(StoredLogins.UnavailableNotice, h.Lobby.LoginStatusLine);
        // Visiting slot 2 and returning makes slot 1 load from the store. The line then shows the
        // usual loading text, not the notice again.
        h.Ui.Click("AccountButton2");
        h.Ui.Click("AccountButton1");
        Assert.Equal("Slot 1 yüklendi: deniz", h.Lobby.LoginStatusLine);
        Assert.Equal("", h.Ui.Get<InputField>("Password_EditLine").Value);
        var store = h.Session.Host.Runtime.Store;
        // Looks through every key in the store, so the password would also be found under an
        // unexpected one.
        Assert.All(store.Keys, k => Assert.DoesNotContain("Gizli-Parola9", store.GetString(k), StringComparison.Ordinal));
        // PassKey counts from 0, so this is Slot 1; not even an empty entry may be written.
        Assert.False(store.HasKey(StoredLogins.PassKey(0)));
    }

    [Fact]
    public async Task After_a_logout_a_lost_link_shows_a_drawn_card_that_swallows_clicks()
    {
        using var log = new TestLog(output);
        await using var h = new LobbyHarness();
        h.SeedAccount();
        h.LogInWithKeys();
        VelmoraReconnectOverlay.HideIfPresent();
        VelmoraReconnectOverlay.Instance.Hide(); // exists now, as after the hub's logout path
        // Kept to recognise the new controller that the logout brings.
        var first = h.Lobby;
        h.Ui.Click("ExitTopBtn");
        h.WaitUntil(() => h.Lobby != null && h.Lobby != first && h.Lobby.CurrentScreen == LobbyUIController.Screen.Login, "the new lobby");
        h.Session.Host.Step(2); // the new lobby's start ran its sweep

        // With null as the second argument, the card is expected to draw its default message.
        VelmoraReconnectOverlay.Instance.ShowReconnecting("Deneme 1/5", null, () => { });
        h.Session.Host.Step();
        Assert.True(VelmoraReconnectOverlay.IsVisible);
        Assert.Contains(VelmoraReconnectOverlay.DefaultDisconnectMessage, h.Ui.DrawnTexts);
        var centre = h.Ui.ScreenRect("LoginButton").Center;
        // The topmost element over the login button must belong to the card, or the click would go
        // through to the button.
        Assert.True(h.Ui.HitAt(centre)!.Transform.IsChildOf(VelmoraReconnectOverlay.Instance.SceneObject.Transform));
        // The keyboard login above has already sent such packets, so the count is compared before
        // and after instead of with zero.
        var logins = h.Server.Seen.Count(x => x.Server == "auth" && x.Header == 171);
        h.Ui.ClickAt(centre);
        // Leaves time for a login to reach the server if the click did get through.
        h.Session.RunFor(0.3);
        Assert.Equal(logins, h.Server.Seen.Count(x => x.Server == "auth" && x.Header == 171));
    }

    [Fact]
    public async Task The_server_bar_saves_defaults_for_bad_ports_and_refills_when_opened()
    {
        using var log = new TestLog(output);
        await using var h = new LobbyHarness();
        var bar = ServerConfigOverlay.Instance!;
        Assert.True(bar.IsCanvasShown);
        h.Ui.Click("Btn_Sunucu");
        Assert.True(bar.IsBarOpen);
        Assert.Equal(h.Session.Hub.serverIP, h.Ui.Get<InputField>("IpInput").Value);
        // Three bad values, each replaced on its own: a blank address by the platform default,
        // 70000 (above 65535) by 11102, and a word by 12102.
        h.Ui.Get<InputField>("IpInput").Value = "   ";
        h.Ui.Get<InputField>("AuthPortInput").Value = "70000";
        h.Ui.Get<InputField>("GamePortInput").Value = "oyun";
        h.Ui.Click("Btn_Kaydet");
        Assert.Equal("Kaydedildi!", bar.SavedText);
        var store = h.Session.Host.Runtime.Store;
        Assert.Equal(GameNetworkManager.GetPlatformDefaultServerIP(), store.GetString(GameNetworkManager.PrefServerIp));
        Assert.Equal(11102, store.GetInt(GameNetworkManager.PrefAuthPort));
        Assert.Equal(12102, store.GetInt(GameNetworkManager.PrefGamePort));
        Assert.Equal("70000", h.Ui.Get<InputField>("AuthPortInput").Value); // the field keeps what was typed

        // Two clicks take the bar through one closing and one opening; opening refills the fields
        // from the stored settings and clears the saved text.
        h.Ui.Click("Btn_Sunucu");
        h.Ui.Click("Btn_Sunucu");
        Assert.Equal("11102", h.Ui.Get<InputField>("AuthPortInput").Value);
        Assert.Equal("", bar.SavedText);
        h.Ui.Click("Btn_Oto");
        Assert.Equal("Otomatik!", bar.SavedText);

        // Any other scene hides it all; back on "Login" the corner keys show with the bar closed.
        h.Session.Host.Runtime.Scenes.Register("Elsewhere", _ => { });
        h.Session.Host.Runtime.Scenes.LoadScene("Elsewhere");
        h.Session.Host.Step(2);
        Assert.False(bar.IsCanvasShown);
        h.Session.Host.Runtime.Scenes.LoadScene(LoginScene.Name);
        h.Session.Host.Step(2);
        Assert.True(bar.IsCanvasShown);
        // The bar was open before the scene changed, and that state must not come back with the
        // login scene.
        Assert.False(bar.IsBarOpen);
        Assert.NotNull(h.Ui.TryFind("Btn_Güncelle"));
    }
}
