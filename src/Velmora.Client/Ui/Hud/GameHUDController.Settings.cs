/*
 * Builds the in-game settings panel and one shared confirmation box, both hidden at first, and
 * keeps them in step with VelmoraSettings and the hub's channel. BuildSettingsPanel has to run
 * first: it lays the rows out from top to bottom, wires each control and stores the widgets in
 * fields that later calls test for null. Display flows one way, from settings through
 * RefreshSettingsUI into the widgets, with _settingsUiUpdating holding back slider callbacks
 * meanwhile. Leaving the session or switching channel goes through OpenSessionConfirm, which parks
 * a callback until the accept button runs it.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The settings panel, the channel switch and the confirmed session actions. Every control writes
// straight into VelmoraSettings, which saves and raises its event; the panel redraws from there.
public sealed partial class GameHUDController
{
    /// <summary>
    /// Colour pairs used by ApplyToggleVisual. Lit stands for the favourable state rather than for
    /// a true value, so the mute row is lit while its setting is false.
    /// </summary>
    private static readonly Color ToggleLitText = new(0.95f, 1, 0.9f, 1), ToggleDimText = new(0.74f, 0.69f, 0.62f, 1);
    private static readonly Color ToggleLitFace = new(0.46f, 1, 0.62f, 1), ToggleDimFace = new(0.66f, 0.6f, 0.56f, 1);

    /// <summary>One toggle row: its button and label, the setting it shows and flips, and its words.</summary>
    private sealed record SettingsToggle(Button Button, Text? Label, Func<bool> Get, Action<bool> Set, string OnText, string OffText, bool Invert);

    /// <summary>
    /// Both stay null until BuildSettingsPanel has run. After that they are only shown and hidden,
    /// so the widgets and listeners inside them live on between openings.
    /// </summary>
    private SceneObject? _settingsPanel = null, _sessionConfirmModal = null;
    private Text? _sessionConfirmTitle, _sessionConfirmBody;
    /// <summary>
    /// Holds one callback at most: a new OpenSessionConfirm replaces it, and accept, cancel and
    /// CloseSettingsModals clear it. Channel switches wait here too, not only the session buttons.
    /// </summary>
    private Action? _pendingSessionAction;
    /// <summary>
    /// True only while RefreshSettingsUI runs. The slider listeners test it, so a value being
    /// displayed is not written back as if the player had dragged it.
    /// </summary>
    private bool _settingsUiUpdating;
    private Slider? _setBgmSlider, _setSfxSlider, _setCamSlider;
    private Text? _setBgmValueText, _setSfxValueText, _setCamValueText;
    private Button? _setFps30Btn, _setFps60Btn, _setCh1Btn, _setCh2Btn;
    private Text? _setChannelStatusText;
    /// <summary>
    /// Filled by AddToggle and walked by RefreshSettingsUI, which is why a new toggle row needs no
    /// field or refresh line of its own. BuildSettingsPanel appends without clearing, so it counts
    /// on running once per controller.
    /// </summary>
    private readonly List<SettingsToggle> _settingsToggles = new();

    /// <summary>The session action (logout, character select, quit) waiting for its confirmation.</summary>
    public bool HasPendingSessionAction => _pendingSessionAction != null;

    /// <summary>The settings panel or its confirmation is shown.</summary>
    public bool IsSettingsOpen => (_settingsPanel != null && _settingsPanel.ActiveSelf) || IsSessionConfirmOpen;

    public bool IsSessionConfirmOpen => _sessionConfirmModal != null && _sessionConfirmModal.ActiveSelf;
    /// <summary>
    /// Read straight from the widget, or "" before the panel is built. Hiding the box does not
    /// blank its words, so check IsSessionConfirmOpen before taking the text as current.
    /// </summary>
    public string SessionConfirmTitle => _sessionConfirmTitle?.Value ?? "";
    public string SessionConfirmBody => _sessionConfirmBody?.Value ?? "";
    public string ChannelStatusText => _setChannelStatusText?.Value ?? "";
    public SceneObject? SettingsPanel => _settingsPanel;

    /// <summary>
    /// Creates the panel and then the confirmation box under the same parent. The sample texts set
    /// here, such as "100%" and "Aktif Kanal: CH1", stand only until the first RefreshSettingsUI,
    /// which ToggleSettingsPanel calls on opening.
    /// </summary>
    private void BuildSettingsPanel(RectTransform parent, Font? font)
    {
        VelmoraSettings.EnsureLoaded();
        var centre = new Vector2(0.5f, 0.5f);
        _settingsPanel = CreateModernCard(parent.SceneObject, "SettingsPanel", centre, centre, centre, Vector2.Zero, new Vector2(610, 646), ColModalBg, default);
        var title = CreateText(_settingsPanel, font, "AYARLAR", 22, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(24, -14), new Vector2(360, 34), new Vector2(0, 1));
        title.Color = ColGoldText;
        var close = CreateModernButton(_settingsPanel, font, "X", Vector2.One, Vector2.One, new Vector2(-16, -12), new Vector2(44, 40), ColCrimson, 16);
        close.OnClick.AddListener(CloseSettingsModals);

        var scrollRt = UiObjects.Create("SettingsScroll", _settingsPanel.Transform);
        scrollRt.PlaceYUp(Vector2.Zero, Vector2.One, 16, 16, -16, -62);
        scrollRt.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        scrollRt.SceneObject.AddComponent<RectMask2D>();
        var content = UiObjects.Create("Content", scrollRt);
        var scroll = scrollRt.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 28;
        scroll.Viewport = scrollRt;
        scroll.Content = content;
        var c = content.SceneObject;

        // Running top edge of the next row, measured downwards from the top of the content, so it
        // grows more negative. The first header sits at -6 and returns -34, the channel row takes
        // 52 plus a gap of 8, and the next header lands at -94. A row added without lowering y
        // would overlap its neighbour.
        float y = -6;
        y = AddSettingsSectionHeader(c, font, "KANAL DEĞİŞTİR", y);
        var channelRow = SettingsRowCard(c, "Row_ChannelSwitch", y, 52);
        _setChannelStatusText = CreateText(channelRow, font, "Aktif Kanal: CH1", 16, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(14, 0), new Vector2(260, 40), new Vector2(0, 0.5f));
        _setChannelStatusText.Color = ColGoldText;
        // The anchor adds up to (1, 0.5), the middle of the right edge. CH2 ends 14 from that edge
        // and is 104 wide; with a gap of 8 this puts CH1 at 14 + 104 + 8 = 126.
        _setCh1Btn = CreateModernButton(channelRow, font, "CH1", Vector2.UnitX + new Vector2(0, 0.5f), Vector2.UnitX + new Vector2(0, 0.5f), new Vector2(-126, 0), new Vector2(104, 36), ColEmerald, 15);
        _setCh2Btn = CreateModernButton(channelRow, font, "CH2", Vector2.UnitX + new Vector2(0, 0.5f), Vector2.UnitX + new Vector2(0, 0.5f), new Vector2(-14, 0), new Vector2(104, 36), ColTabOff, 15);
        _setCh1Btn.OnClick.AddListener(() => OnChannelSwitchButtonClicked(1));
        _setCh2Btn.OnClick.AddListener(() => OnChannelSwitchButtonClicked(2));
        y -= 60;

        y = AddSettingsSectionHeader(c, font, "SES AYARLARI", y);
        y = AddSettingsSliderRow(c, font, "Müzik (BGM)", 0, 1, out _setBgmSlider, out _setBgmValueText, y, v => VelmoraSettings.BgmVolume = v);
        y = AddSettingsSliderRow(c, font, "Efekt & Karakter Sesi", 0, 1, out _setSfxSlider, out _setSfxValueText, y, v => VelmoraSettings.SfxVolume = v);
        // Inverted because true is the unwelcome state here: Muted = true shows "Sessiz" in the
        // dim colours, and false shows "Açık" lit.
        y = AddToggle(c, font, "Tüm Sesleri Sustur", y, () => VelmoraSettings.Muted, v => VelmoraSettings.Muted = v, "Sessiz", "Açık", invert: true);
        y -= 8;

        y = AddSettingsSectionHeader(c, font, "KAMERA & PERFORMANS", y);
        // The range 0.5 to 2 reads as 50% to 200% beside the slider, since the text is the plain
        // value times 100 and not the position along the track.
        y = AddSettingsSliderRow(c, font, "Kamera Hassasiyeti", 0.5f, 2, out _setCamSlider, out _setCamValueText, y, v => VelmoraSettings.CameraSensitivity = v);
        var fpsRow = SettingsRowCard(c, "Row_Fps", y, 48);
        var fpsLabel = CreateText(fpsRow, font, "Hedef FPS", 16, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(14, 0), new Vector2(210, 38), new Vector2(0, 0.5f));
        fpsLabel.Color = ColSoftText;
        _setFps30Btn = CreateModernButton(fpsRow, font, "30 FPS", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-126, 0), new Vector2(104, 34), ColTabOff, 14);
        _setFps60Btn = CreateModernButton(fpsRow, font, "60 FPS", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(104, 34), ColTabOff, 14);
        // The two buttons act as a pair without knowing each other: each only writes TargetFps,
        // and RefreshSettingsUI decides which one is highlighted.
        _setFps30Btn.OnClick.AddListener(() => VelmoraSettings.TargetFps = 30);
        _setFps60Btn.OnClick.AddListener(() => VelmoraSettings.TargetFps = 60);
        y -= 62;

        y = AddSettingsSectionHeader(c, font, "GÖRÜNÜM & EFEKTLER", y);
        y = AddToggle(c, font, "İsim Etiketleri", y, () => VelmoraSettings.ShowNameplates, v => VelmoraSettings.ShowNameplates = v);
        y = AddToggle(c, font, "Yerdeki Eşya İsimleri", y, () => VelmoraSettings.ShowGroundItemLabels, v => VelmoraSettings.ShowGroundItemLabels = v);
        y = AddToggle(c, font, "Otomatik Toplama", y, () => VelmoraSettings.AutoPickup, v => VelmoraSettings.AutoPickup = v);
        y = AddToggle(c, font, "Hasar Sayıları", y, () => VelmoraSettings.ShowDamageNumbers, v => VelmoraSettings.ShowDamageNumbers = v);
        y = AddToggle(c, font, "Atmosfer Sisi", y, () => VelmoraSettings.ShowAtmosphericFog, v => VelmoraSettings.ShowAtmosphericFog = v);
        y = AddToggle(c, font, "Zırh & Silah Parlamaları", y, () => VelmoraSettings.ShowEquipmentEffects, v => VelmoraSettings.ShowEquipmentEffects = v);

        // Desktop builds have none of the mobile visual options, so the section is left out whole.
        if (VelmoraSettings.SupportsMobileVisualSuite)
        {
            // This block only moves y further down, by 8 + 28 + 6 × 54 = 360, so the sections
            // below follow on correctly whether or not it runs.
            y -= 8;
            y = AddSettingsSectionHeader(c, font, "MOBİL GÖRÜNÜM & ATMOSFER", y);
            y = AddToggle(c, font, "HD Gökyüzü (Haritaya Özel)", y, () => VelmoraSettings.EnableHdSkyboxes, v => VelmoraSettings.EnableHdSkyboxes = v);
            y = AddToggle(c, font, "Köy Çim & Çiçek Süsleme", y, () => VelmoraSettings.EnableVillageDecoration, v => VelmoraSettings.EnableVillageDecoration = v);
            y = AddToggle(c, font, "Berrak HD Su Modeli", y, () => VelmoraSettings.EnableClearWater, v => VelmoraSettings.EnableClearWater = v);
            y = AddToggle(c, font, "Gece Modu (Ay Işığı)", y, () => VelmoraSettings.EnableNightMode, v => VelmoraSettings.EnableNightMode = v);
            y = AddToggle(c, font, "Kar Yağışı Modu", y, () => VelmoraSettings.EnableSnowMode, v => VelmoraSettings.EnableSnowMode = v);
            y = AddToggle(c, font, "Etkinlik Bildirimleri", y, () => VelmoraSettings.EnableEventNotifications, v => VelmoraSettings.EnableEventNotifications = v);
        }
        y -= 8;

        y = AddSettingsSectionHeader(c, font, "ARAYÜZ DÜZENİ (MOBİL)", y);
        var layoutRow = SettingsRowCard(c, "Row_HudCustomize", y, 52);
        var layoutLabel = CreateText(layoutRow, font, "Buton Konumları & Boyutlar", 15, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(14, 0), new Vector2(246, 40), new Vector2(0, 0.5f));
        layoutLabel.Color = ColSoftText;
        // Placed from the right edge like the buttons above: 14 margin + 98 for the reset button +
        // 8 gap = 120.
        var edit = CreateModernButton(layoutRow, font, "Düzenle", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(114, 34), ColGoldTabOn, 14);
        edit.OnClick.AddListener(OpenHudLayoutCustomizer);
        var reset = CreateModernButton(layoutRow, font, "Sıfırla", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(98, 34), ColTabOff, 14);
        reset.OnClick.AddListener(ResetHudLayout);
        y -= 66;

        y = AddSettingsSectionHeader(c, font, "OTURUM", y);
        var sessionRow = SettingsRowCard(c, "Row_Session", y, 50);
        // Clears the card's colour so that the row is just a holder for the three buttons. The
        // lookup relies on the row card having an Image.
        sessionRow.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        var select = CreateModernButton(sessionRow, font, "Karakter Değiştir", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(184, 44), ColSapphire, 14);
        // Hub is read when the player confirms, not when the panel is built, so the button works
        // with whichever hub is current by then. With no hub, the confirmed action does nothing.
        // The two buttons below follow the same pattern.
        select.OnClick.AddListener(() => OpenSessionConfirm("KARAKTER DEĞİŞTİR", "Karakter seçim ekranına dönülsün mü?", () => Hub?.RequestCharacterSelect()));
        var account = CreateModernButton(sessionRow, font, "Hesap Değiştir", centre, centre, Vector2.Zero, new Vector2(184, 44), ColEmerald, 14);
        account.OnClick.AddListener(() => OpenSessionConfirm("HESAP DEĞİŞTİR", "Mevcut oturum kapatılıp giriş (login) ekranına dönülsün mü?", () => Hub?.ReturnToLoginScreen()));
        var quit = CreateModernButton(sessionRow, font, "Oyundan Çık", new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(184, 44), ColCrimson, 14);
        quit.OnClick.AddListener(() => OpenSessionConfirm("OYUNDAN ÇIK", "Sunucu bağlantısı kapatılıp oyundan çıkılsın mı?", () => Hub?.QuitApplicationCleanly()));
        // The content height is worked out last because it depends on the rows added. Here y is
        // the top of the session row: without the mobile section it is -924, giving 924 + 62 + 12
        // = 998, which leaves 24 below the 50 high row. With that section it is -1284 and the
        // height 1358. A row added after the session row must lower y first, or scrolling stops
        // short of it.
        content.SetYUp(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, MathF.Abs(y - 62) + 12));
        _settingsPanel.SetActive(false);

        _sessionConfirmModal = CreateModernCard(parent.SceneObject, "SessionConfirmModal", centre, centre, centre, Vector2.Zero, new Vector2(440, 186), ColModalBg, default);
        _sessionConfirmTitle = CreateText(_sessionConfirmModal, font, "ONAY", 18, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, -16), new Vector2(400, 28), new Vector2(0.5f, 1));
        _sessionConfirmTitle.Color = ColGoldText;
        _sessionConfirmBody = CreateText(_sessionConfirmModal, font, "", 15, FontStyle.Normal, TextAnchor.MiddleCenter, new Vector2(0, -54), new Vector2(396, 54), new Vector2(0.5f, 1));
        _sessionConfirmBody.Color = ColSoftText;
        _sessionConfirmBody.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var accept = CreateModernButton(_sessionConfirmModal, font, "ONAYLA", Vector2.Zero, Vector2.Zero, new Vector2(24, 16), new Vector2(182, 42), ColCrimson, 15);
        accept.OnClick.AddListener(() =>
        {
            // The callback is copied first because CloseSettingsModals clears the field. Closing
            // comes before the call so that an action which opens a confirmation of its own does
            // not have it hidden and dropped straight away.
            var action = _pendingSessionAction;
            CloseSettingsModals();
            action?.Invoke();
        });
        var cancel = CreateModernButton(_sessionConfirmModal, font, "İPTAL", Vector2.UnitX, Vector2.UnitX, new Vector2(-24, 16), new Vector2(182, 42), ColTabOff, 15);
        cancel.OnClick.AddListener(() =>
        {
            // Cancelling drops the callback and hides only this box, so a settings panel that was
            // open behind it stays open.
            _pendingSessionAction = null;
            _sessionConfirmModal.SetActive(false);
        });
        _sessionConfirmModal.SetActive(false);
    }

    /// <summary>
    /// Makes a full-width card whose top edge is at y. The width of 0 is added to the stretched
    /// anchors, so the card follows the width of the content. The caller moves y on, by the height
    /// plus a gap.
    /// </summary>
    private static SceneObject SettingsRowCard(SceneObject content, string name, float y, float height)
    {
        var card = CreatePanel(content, name, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(0, height), ColCardBg);
        VelmoraServiceWindow.BronzeSurface(card.GetComponent<Image>(), 0.92f);
        return card;
    }

    /// <summary>
    /// The return value is the top of the next row: 24 for the text and 4 of space.
    /// </summary>
    private static float AddSettingsSectionHeader(SceneObject parent, Font? font, string title, float y)
    {
        var t = CreateText(parent, font, title, 14, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(6, y), new Vector2(420, 24), new Vector2(0, 1));
        t.Color = ColGoldText;
        return y - 28;
    }

    /// <summary>
    /// Adds a 50 high row and returns y less 56, leaving a gap of 6. The listener does not touch
    /// valueText; the percentage changes when the setting's change brings RefreshSettingsUI round.
    /// </summary>
    private float AddSettingsSliderRow(SceneObject parent, Font? font, string label, float min, float max, out Slider slider, out Text valueText, float y, Action<float> onValueChanged)
    {
        var row = SettingsRowCard(parent, "Row_" + label, y, 50);
        var l = CreateText(row, font, label, 15, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(14, 0), new Vector2(210, 38), new Vector2(0, 0.5f));
        l.Color = ColSoftText;
        valueText = CreateText(row, font, "100%", 14, FontStyle.Bold, TextAnchor.MiddleRight, new Vector2(-14, 0), new Vector2(64, 34), new Vector2(1, 0.5f));
        valueText.Color = ColGoldText;
        var sliderRt = UiObjects.Create("Slider", row.Transform);
        sliderRt.SetYUp(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 32));
        // Fits the track between the two texts: the label ends at 14 + 210 = 224 on the left, and
        // the percentage takes 14 + 64 = 78 on the right.
        sliderRt.SetOffsetsYUp(228, -16, -84, 16);
        slider = VelmoraHudLayoutCustomizer.CreateCompactSlider(sliderRt, 10, VelmoraUiSprites.Row, ColGoldTabOn, ColGoldText, 26, 12, GetRoundedRectSprite(), GetCircleSprite());
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = false;
        // Attached after the range is set, so a value moved by MinValue or MaxValue cannot reach
        // the setting. For the camera slider, a start of 0 lies outside 0.5 to 2.
        slider.OnValueChanged.AddListener(v => { if (!_settingsUiUpdating) onValueChanged(v); });
        return y - 56;
    }

    /// <summary>
    /// Builds the 48 high row and its switch, then returns y less 54. It knows nothing of the
    /// setting: the words and colours given here last until ApplyToggleVisual replaces them.
    /// </summary>
    private float AddSettingsToggleRow(SceneObject parent, Font? font, string label, out Button button, out Text? buttonLabel, float y, Action onClick)
    {
        var row = SettingsRowCard(parent, "Row_" + label, y, 48);
        var l = CreateText(row, font, label, 15, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(14, 0), new Vector2(340, 38), new Vector2(0, 0.5f));
        l.Color = ColSoftText;
        button = CreateModernButton(row, font, "Açık", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(118, 34), ColEmerald, 14);
        button.SceneObject.Name = "Switch";
        buttonLabel = button.SceneObject.GetComponentInChildren<Text>();
        button.OnClick.AddListener(onClick);
        return y - 54;
    }

    /// <summary>
    /// Joins a row to its setting. A click reads the setting afresh and writes the opposite, so it
    /// does not depend on what the button shows, and the stored entry lets RefreshSettingsUI
    /// repaint the row later.
    /// </summary>
    private float AddToggle(SceneObject parent, Font? font, string label, float y, Func<bool> get, Action<bool> set, string onText = "Açık", string offText = "Kapalı", bool invert = false)
    {
        var next = AddSettingsToggleRow(parent, font, label, out var button, out var text, y, () => set(!get()));
        _settingsToggles.Add(new SettingsToggle(button, text, get, set, onText, offText, invert));
        return next;
    }

    /// <summary>
    /// The words follow state alone, while the colours follow state XOR invertColors. With state
    /// true and invertColors true, the label shows onText in the dim colours. A missing label or
    /// button image is skipped.
    /// </summary>
    public static void ApplyToggleVisual(Button? button, Text? label, bool state, string onText, string offText, bool invertColors)
    {
        var lit = state ^ invertColors;
        if (label != null)
        {
            label.Value = state ? onText : offText;
            label.Color = lit ? ToggleLitText : ToggleDimText;
        }
        if (button?.Image != null) button.Image.Color = lit ? ToggleLitFace : ToggleDimFace;
    }

    /// <summary>"{0}%" of the value × 100, halves to the even whole number.</summary>
    public static string PercentText(float value) =>
        ((int)Math.Round(value * 100.0, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Closing hides the panel alone and leaves a confirmation box and its callback as they are,
    /// unlike CloseSettingsModals. Opening moves the panel to the end of its siblings and reloads
    /// every widget, because the channel or a setting may have changed while it was hidden.
    /// </summary>
    public void ToggleSettingsPanel()
    {
        if (_settingsPanel == null) return;
        if (_settingsPanel.ActiveSelf) { _settingsPanel.SetActive(false); return; }
        _settingsPanel.SetActive(true);
        _settingsPanel.Transform.SetAsLastSibling();
        RefreshSettingsUI();
        Fx.VelmoraVillageAtmosphere.Instance?.RefreshAllVisualSystems();
    }

    /// <summary>
    /// Copies the current settings and channel into the widgets and writes nothing back. It does
    /// not check whether the panel is visible, so it can run while the panel is hidden; before the
    /// panel is built it returns at once.
    /// </summary>
    public void RefreshSettingsUI()
    {
        if (_settingsPanel == null) return;
        _settingsUiUpdating = true;
        try
        {
            SetSlider(_setBgmSlider, _setBgmValueText, VelmoraSettings.BgmVolume);
            SetSlider(_setSfxSlider, _setSfxValueText, VelmoraSettings.SfxVolume);
            SetSlider(_setCamSlider, _setCamValueText, VelmoraSettings.CameraSensitivity);
            foreach (var t in _settingsToggles) ApplyToggleVisual(t.Button, t.Label, t.Get(), t.OnText, t.OffText, t.Invert);
            // Splits at 60 so that one button is highlighted for any stored number: 30 or 45 marks
            // the 30 button, 60 or 120 the 60 button.
            var thirty = VelmoraSettings.TargetFps < 60;
            if (_setFps30Btn?.Image != null) _setFps30Btn.Image.Color = thirty ? ColGoldTabOn : ColTabOff;
            if (_setFps60Btn?.Image != null) _setFps60Btn.Image.Color = thirty ? ColTabOff : ColGoldTabOn;
            RefreshChannelSwitchUI();
        }
        finally
        {
            // Reset in finally because a getter that throws would otherwise leave the flag set,
            // and the sliders would then ignore the player.
            _settingsUiUpdating = false;
        }
    }

    /// <summary>
    /// The text is made from the setting, not read back from the slider. A half goes to the even
    /// number, so 0.125 shows "12%" and 0.375 shows "38%".
    /// </summary>
    private static void SetSlider(Slider? slider, Text? text, float value)
    {
        slider?.SetValueWithoutNotify(value);
        if (text != null) text.Value = PercentText(value);
    }

    /// <summary>
    /// A setting changed: sound, the panel, the equipment shine and the atmosphere follow it.
    /// </summary>
    private void HandleSettingsChanged()
    {
        // The audio component and the hub's equipment effects follow the same event on their own
        // subscriptions: calling them here too would apply every change twice.
        RefreshSettingsUI();
    }

    /// <summary>
    /// Stores the callback and shows the box on top, replacing the words and action of an earlier
    /// request that is still waiting. Before the box is built there is nothing to ask with, so
    /// onConfirm runs at once.
    /// </summary>
    public void OpenSessionConfirm(string title, string body, Action onConfirm)
    {
        if (_sessionConfirmModal == null) { onConfirm(); return; }
        _pendingSessionAction = onConfirm;
        if (_sessionConfirmTitle != null) _sessionConfirmTitle.Value = title;
        if (_sessionConfirmBody != null) _sessionConfirmBody.Value = body;
        _sessionConfirmModal.SetActive(true);
        _sessionConfirmModal.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Hides both windows and forgets the waiting action without running it. It can be called
    /// before the panel is built.
    /// </summary>
    public void CloseSettingsModals()
    {
        _sessionConfirmModal?.SetActive(false);
        _settingsPanel?.SetActive(false);
        _pendingSessionAction = null;
    }

    /// <summary>"Sıfırla": every saved place and scale is forgotten and every element goes back at once.</summary>
    private void ResetHudLayout()
    {
        // The store is cleared before the elements are placed again, since ApplySavedToAll works
        // from the saved entries and would otherwise put the old layout back. Without a customizer
        // only the store is cleared.
        VelmoraHudLayoutCustomizer.ResetAllSavedEntries(Runtime.Store);
        _hudCustomizer?.ApplySavedToAll();
        Hub?.PushLocalSystemNotice("Arayüz düzeni varsayılana sıfırlandı.");
    }

    // ---- Channel switch --------------------------------------------------------------------

    /// <summary>The channel as shown (1 below 2) and whether this place allows no switch (channel 99 or a map above 9999).</summary>
    private (int Channel, bool Special) ChannelState()
    {
        // With no hub the answer is channel 1 and not special. Otherwise a channel of 0 becomes 1,
        // while 99 is passed on as 99, so neither button counts as active there.
        var hub = Hub;
        if (hub == null) return (1, false);
        var ch = hub.CurrentChannel;
        return (ch < 2 ? 1 : ch, ch == 99 || hub.CurrentMapIndex > 9999);
    }

    /// <summary>
    /// Channel and place are judged separately. On map 12000 in channel 2 the text says "Özel
    /// Bölge", CH2 still has the active colours and CH1 the disabled ones. On channel 3 neither is
    /// active and both look available.
    /// </summary>
    public void RefreshChannelSwitchUI()
    {
        var (ch, special) = ChannelState();
        if (_setChannelStatusText != null)
            _setChannelStatusText.Value = special ? "Aktif Kanal: Özel Bölge" : "Aktif Kanal: CH" + ch.ToString(CultureInfo.InvariantCulture);
        ApplyChannelBtnVisual(_setCh1Btn, ch == 1, !special);
        ApplyChannelBtnVisual(_setCh2Btn, ch == 2, !special);
    }

    /// <summary>
    /// The active state is tested before canSwitch, so the current channel keeps its colour even
    /// where switching is barred. Only colours change: the button still takes clicks, and
    /// OnChannelSwitchButtonClicked turns them down with a notice.
    /// </summary>
    public static void ApplyChannelBtnVisual(Button? button, bool isActive, bool canSwitch)
    {
        if (button == null) return;
        var text = button.SceneObject.GetComponentInChildren<Text>();
        var (face, ink) = isActive ? (ColEmerald, new Color(1, 0.98f, 0.88f, 1))
            : canSwitch ? (ColSapphire, ColSoftText)
            : (ColTabOff, new Color(0.65f, 0.62f, 0.58f, 0.85f));
        if (button.Image != null) button.Image.Color = face;
        if (text != null) text.Color = ink;
    }

    /// <summary>
    /// The special place is checked first because such a map can still report channel 1 or 2, and
    /// the player should hear that switching is barred rather than that they are already there. The
    /// comparison uses the channel as shown, so with the hub at 0 a click on CH1 counts as the
    /// current channel.
    /// </summary>
    public void OnChannelSwitchButtonClicked(int targetChannel)
    {
        var hub = Hub;
        if (hub == null) return;
        var (ch, special) = ChannelState();
        if (special) { hub.PushLocalSystemNotice("Bu bölgede kanal değiştirilemez."); return; }
        if (targetChannel == ch)
        {
            hub.PushLocalSystemNotice(string.Format(CultureInfo.InvariantCulture, "Zaten CH{0} kanalındasınız.", ch));
            return;
        }
        // Nothing is sent until the player accepts. The callback keeps the hub found at the click,
        // unlike the session buttons, which look it up on confirming.
        OpenSessionConfirm("KANAL DEĞİŞTİR", string.Format(CultureInfo.InvariantCulture, "CH{0} kanalına geçilsin mi?", targetChannel), () => hub.RequestChannelSwitch(targetChannel));
    }
}
