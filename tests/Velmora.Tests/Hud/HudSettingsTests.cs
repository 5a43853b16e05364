/*
 * Exercises the settings panel, from the rounding of its percent texts to the session actions it
 * offers. In the whole-client tests a control is clicked or set, then the result is read from
 * VelmoraSettings, the store, the panel's own texts and colours, or the chat lines the server has
 * seen. VelmoraSettings is static, so the tests that change it share a collection and reset it
 * before and after each run. Channel switches and session actions go through a confirmation
 * dialog, and the tests cancel first and confirm afterwards to show that only the confirmation
 * sends the command.
 */
using Velmora.Client.Data;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Ui;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>Clicks on the settings panel, scrolling its list until the control shows.</summary>
internal static class SettingsScroll
{
    /// <summary>
    /// Brings the list to its top, then moves down one notch at a time until the control can be
    /// clicked. The panel must be open already.
    /// </summary>
    public static void ClickInSettings(this HudHarness h, string path)
    {
        // The search only goes down, so without this a control above the place where an earlier
        // call stopped would be missed.
        h.Ui.Scroll("SettingsScroll", 60);
        for (var i = 0; i < 80; i++)
        {
            // The point itself is dropped; only the exception matters, which means the control
            // cannot be clicked yet. Other exception types pass through and fail the test.
            try { h.Ui.ClickablePoint(h.Ui.Find(path)); }
            catch (InvalidOperationException) { h.Ui.Scroll("SettingsScroll", -1); continue; }
            h.Ui.Click(path);
            return;
        }
        // Reached after 80 notches, so a misspelt path ends here too if Find reports it with the
        // same exception type.
        throw new InvalidOperationException($"'{path}' never scrolled into view.");
    }
}

/// <summary>The settings panel's rules that need no client: the value texts.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class SettingsPanelRulesTests
{
    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so 12.5 and 37.5 are true halves and give 12 and 38;
    /// rounding halves up would give 13 for the first. The 1.25 case shows that the text is not
    /// capped at 100%.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]   // halves go to the even number
    [InlineData(0.375f, "38%")]
    [InlineData(0.42f, "42%")]
    [InlineData(1.25f, "125%")]   // a camera sensitivity
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    public void Value_texts_round_the_percent_halves_to_even(float value, string text) => Assert.Equal(text, GameHUDController.PercentText(value));
}

/// <summary>
/// The settings panel of the whole client: sliders and toggles into the settings and the store,
/// the desktop rows, the channel switch and its confirmation. The settings are one static
/// service, so these run alone.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("VelmoraSettings")]
public sealed class HudSettingsTests : IDisposable
{
    private readonly ITestOutputHelper _output;

    public HudSettingsTests(ITestOutputHelper output)
    {
        _output = output;
        // xUnit creates a new instance for each test, so every test here starts from reset
        // settings whatever ran before.
        VelmoraSettings.ResetForTests();
    }

    /// <summary>
    /// Clears the static service again, so changed values and the binding to this test's store do
    /// not reach later tests.
    /// </summary>
    public void Dispose() => VelmoraSettings.ResetForTests();

    /// <summary>
    /// Takes the second Text found under the row, so a text inserted before the value would shift
    /// the index and break the slider checks.
    /// </summary>
    private static string ValueText(HudHarness h, string row) => h.Ui.Find(row).GetComponentsInChildren<Text>()[1].Value;

    /// <summary>
    /// The label is part of the row's object name, and the key is the one in the store. Get is a
    /// function so that it reads the setting anew before and after the click.
    /// </summary>
    private static readonly (string Label, string Key, Func<bool> Get)[] Toggles =
    [
        ("Tüm Sesleri Sustur", "Qv_Set_Muted", () => VelmoraSettings.Muted),
        ("İsim Etiketleri", "Qv_Set_Nameplates", () => VelmoraSettings.ShowNameplates),
        ("Yerdeki Eşya İsimleri", "Qv_Set_GroundLabels", () => VelmoraSettings.ShowGroundItemLabels),
        ("Otomatik Toplama", "Qv_Set_AutoPickup", () => VelmoraSettings.AutoPickup),
        ("Hasar Sayıları", "Qv_Set_DamageNumbers", () => VelmoraSettings.ShowDamageNumbers),
        ("Atmosfer Sisi", "Qv_Set_AtmosphericFog", () => VelmoraSettings.ShowAtmosphericFog),
        ("Zırh & Silah Parlamaları", "Qv_Set_EquipEffects", () => VelmoraSettings.ShowEquipmentEffects),
    ];

    [Fact]
    public async Task Controls_write_their_settings_into_the_store_and_the_panel_redraws_without_writing_back()
    {
        using var log = new TestLog(_output);
        await using var h = HudHarness.Enter();
        // Binds the static service to this session's store, the one the assertions below read;
        // writes to another store would go unseen.
        VelmoraSettings.Bind(h.Session.Store, mobileVisualSuite: false);
        var hud = h.Hud;
        h.Ui.Click("Ayarlar");
        Assert.True(hud.IsSettingsOpen);

        // Redrawing shows the rounded percent and leaves the settings as they were.
        VelmoraSettings.BgmVolume = 0.125f;
        VelmoraSettings.CameraSensitivity = 1.25f;
        h.Ui.Step();
        Assert.Equal(("12%", "125%"), (ValueText(h, "Row_Müzik (BGM)"), ValueText(h, "Row_Kamera Hassasiyeti")));
        // Writing the shown 12% back would leave 0.12 here instead of 0.125.
        Assert.Equal((0.125f, 1.25f), (VelmoraSettings.BgmVolume, VelmoraSettings.CameraSensitivity));
        h.Ui.Get<Slider>("Row_Efekt & Karakter Sesi/Slider").Value = 0.375f;
        // The setting and the store keep the exact 0.375; only the text is rounded, to 38%.
        Assert.Equal((0.375f, 0.375f), (VelmoraSettings.SfxVolume, h.Session.Store.GetFloat("Qv_Set_SfxVol")));
        Assert.Equal("38%", ValueText(h, "Row_Efekt & Karakter Sesi"));

        foreach (var (label, key, get) in Toggles)
        {
            // Reading the old value first keeps the check independent of each toggle's default.
            var before = get();
            h.ClickInSettings("Row_" + label + "/Switch");
            Assert.Equal(!before, get());
            // Toggles are stored as 1 or 0. The fallback of -1 matches neither, so a key that was
            // never written fails the test.
            Assert.Equal(!before ? 1 : 0, h.Session.Store.GetInt(key, -1));
            var switchText = h.Ui.Find("Row_" + label + "/Switch").GetComponentInChildren<Text>()!;
            // This row is worded the other way round: switching mute on shows "Sessiz", switching
            // it off shows "Açık". The colour is inverted too, hence the exclusive or below.
            var muteRow = label == "Tüm Sesleri Sustur";
            Assert.Equal(muteRow ? (!before ? "Sessiz" : "Açık") : (!before ? "Açık" : "Kapalı"), switchText.Value);
            // The mute row is lit while sound plays.
            Assert.Equal(!before ^ muteRow ? new Velmora.Engine.Rendering.Color(0.95f, 1, 0.9f, 1) : new Velmora.Engine.Rendering.Color(0.74f, 0.69f, 0.62f, 1), switchText.Color);
        }

        h.ClickInSettings("Btn_30 FPS");
        Assert.Equal((30, 30), (VelmoraSettings.TargetFps, h.Session.Store.GetInt("Qv_Set_TargetFps")));
        // The frame rate buttons act as one choice: 30 lights up while 60 goes dark.
        Assert.Equal(GameHUDController.ColGoldTabOn, h.Ui.Get<Button>("Btn_30 FPS").Image!.Color);
        Assert.Equal(GameHUDController.ColTabOff, h.Ui.Get<Button>("Btn_60 FPS").Image!.Color);

        // On a desktop the mobile section is absent: the layout row follows the equipment row.
        Assert.Null(h.Ui.TryFind("Row_HD Gökyüzü (Haritaya Özel)", includeInactive: true));
        Assert.Null(h.Ui.TryFind("Row_Etkinlik Bildirimleri", includeInactive: true));
        var equip = h.Ui.Find("Row_Zırh & Silah Parlamaları").RectTransform().AnchoredPosition.Y;
        // Y grows downward, and the layout row stands 54 + 8 + 28 = 90 units below the equipment
        // row. Anything placed between them, or a changed row height, breaks this sum.
        Assert.Equal(equip + 54 + 8 + 28, h.Ui.Find("Row_HudCustomize").RectTransform().AnchoredPosition.Y, 2);
    }

    [Fact]
    public async Task The_channel_switch_refuses_the_current_channel_and_special_places_and_asks_before_sending()
    {
        using var log = new TestLog(_output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        // Searches the whole chat history for the exact text, so each refusal is checked by a line
        // of its own.
        bool Said(string line) => h.Hub.ChatHistory.Any(c => c.Type == 1 && c.Text == line);
        h.Ui.Click("Ayarlar");

        // Feeds the packet straight into the hub, so no wait is needed, and the explicit refresh
        // redraws the buttons at once. Channel 99 is shown as a special place where switching is
        // refused.
        h.Hub.Receive(ServerPackets.Channel(99));
        hud.RefreshChannelSwitchUI();
        Assert.Equal("Aktif Kanal: Özel Bölge", hud.ChannelStatusText);
        Assert.Equal(GameHUDController.ColTabOff, h.Ui.Get<Button>("Btn_CH1").Image!.Color);
        h.Ui.Click("Btn_CH1");
        Assert.True(Said("Bu bölgede kanal değiştirilemez."));

        h.Hub.Receive(ServerPackets.Channel(2));
        hud.RefreshChannelSwitchUI();
        Assert.Equal("Aktif Kanal: CH2", hud.ChannelStatusText);
        // The current channel's button is emerald and one that can be chosen is sapphire; in the
        // special place above, CH1 had the off colour.
        Assert.Equal((GameHUDController.ColEmerald, GameHUDController.ColSapphire), (h.Ui.Get<Button>("Btn_CH2").Image!.Color, h.Ui.Get<Button>("Btn_CH1").Image!.Color));
        h.Ui.Click("Btn_CH2");
        Assert.True(Said("Zaten CH2 kanalındasınız."));
        // Neither refusal may open the dialog, since there is nothing to confirm.
        Assert.False(hud.IsSessionConfirmOpen);

        // The back key closes the confirmation alone, then the panel; "İPTAL" forgets the switch.
        h.Ui.Click("Btn_CH1");
        Assert.Equal(("KANAL DEĞİŞTİR", "CH1 kanalına geçilsin mi?"), (hud.SessionConfirmTitle, hud.SessionConfirmBody));
        h.Ui.Press(Key.Escape);
        Assert.Equal((false, true, false), (hud.IsSessionConfirmOpen, hud.SettingsPanel!.ActiveSelf, hud.HasPendingSessionAction));
        h.Ui.Click("Btn_CH1");
        h.Ui.Click("Btn_İPTAL");
        Assert.Equal((false, true, false), (hud.IsSessionConfirmOpen, hud.SettingsPanel.ActiveSelf, hud.HasPendingSessionAction));
        // Two requests have been dropped by now, one by the back key and one by "İPTAL", and
        // neither may have sent the command.
        Assert.DoesNotContain("/kanal 1", h.Seen(ClientHeaders.Chat));

        h.Ui.Click("Btn_CH1");
        h.Ui.Click("Btn_ONAYLA");
        Assert.False(hud.IsSettingsOpen);
        // Confirming closes the panel at once, but the command reaches the server later, hence the
        // wait.
        h.WaitSeen(ClientHeaders.Chat, "/kanal 1");
    }
}

/// <summary>The session actions of the settings panel, each confirmed before the hub acts.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection(nameof(VelmoraWindowStack))]
public sealed class HudSessionActionTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each case gives the button's label, the dialog's title and the chat command the server must
    /// see after confirmation.
    /// </summary>
    [Theory]
    [InlineData("Karakter Değiştir", "KARAKTER DEĞİŞTİR", "/phase_select")]
    [InlineData("Hesap Değiştir", "HESAP DEĞİŞTİR", "/logout")]
    [InlineData("Oyundan Çık", "OYUNDAN ÇIK", "/quit")]
    public async Task A_session_action_waits_for_its_confirmation(string button, string title, string line)
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        hud.ToggleSettingsPanel();
        h.ClickInSettings("Btn_" + button);
        Assert.Equal((true, title), (hud.HasPendingSessionAction, hud.SessionConfirmTitle));
        h.Ui.Click("Btn_İPTAL");
        // Gives a command sent by mistake time to arrive before its absence is checked.
        h.RunFor(0.2);
        Assert.DoesNotContain(line, h.Seen(ClientHeaders.Chat));
        // The panel is not opened again, so this also requires that cancelling left it open and
        // the action available.
        h.ClickInSettings("Btn_" + button);
        h.Ui.Click("Btn_ONAYLA");
        // The confirmed action may already have destroyed the HUD, so IsAlive is asked first and
        // the panel's state is read only from a living one.
        Assert.False(hud.IsAlive() && hud.IsSettingsOpen);
        h.WaitSeen(ClientHeaders.Chat, line);
    }
}
