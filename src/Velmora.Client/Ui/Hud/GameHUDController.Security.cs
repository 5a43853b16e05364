/*
 * Runs the modal that asks for a six-digit PIN, creates one on first use, or changes it.
 * BuildSecurityModal makes a main view with the keypad and a change view with three inputs, of
 * which one is shown at a time. OnSecurityDialogRequested resets the state and opens the modal,
 * and OnSecurityDialogClosed empties and hides it. Keypad and typed digits both fill
 * _secPinBuffer, which SubmitSecurityPin checks and hands to the hub. Replies and local errors go
 * through OnSecurityFeedback to the view that is up.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Client.Fx;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The security PIN keypad: a modal over the whole screen that sends the PIN through the hub and
// keeps it only in its buffer and its three inputs.
public sealed partial class GameHUDController
{
    public const float SecuritySubmitGapSeconds = 1.2f;
    /// <summary>
    /// These strings are both the button labels and the values HandleSecurityKeypadPress compares
    /// with, so a new label changes both at once.
    /// </summary>
    public const string SecurityKeyClear = "Temizle", SecurityKeyBack = "⌫";
    public const string SecurityNotSentText = "Sunucuya bağlı değilsiniz; şifre gönderilmedi.";
    public const string SecurityPausedText = "Bağlantı bekleniyor; şifre gönderilmedi.";

    /// <summary>
    /// The order is the layout: three keys to a row, which puts clear, 0 and back in the last one.
    /// </summary>
    private static readonly string[] SecurityKeys = ["1", "2", "3", "4", "5", "6", "7", "8", "9", SecurityKeyClear, "0", SecurityKeyBack];
    private static readonly Color SecuritySuccessColor = new(0.45f, 0.96f, 0.58f, 1);
    private static readonly Color SecurityErrorColor = new(1, 0.52f, 0.44f, 1);
    private static readonly string[] SecuritySuccessWords = ["başarı", "devre dışı", "değiştirildi"];

    private SceneObject? _securityOverlay = null, _securityMainView, _securityChangeView, _securityOpenChangeBtn;
    private Text? _securityTitleTxt, _securityStatusPillTxt, _securityHintTxt, _securityPinDisplayTxt, _securityLockToggleTxt;
    private Text? _securityFeedbackTxt, _securityPrimaryBtnTxt, _secChangeFeedbackTxt;
    private Image? _securityLockToggleImg;
    private Button? _securityLockToggleBtn, _securityPrimaryBtn;
    private InputField? _secOldPinInput, _secNewPinInput, _secConfirmPinInput;
    /// <summary>
    /// Holds at most six ASCII digits. Whoever changes it calls RefreshSecurityPinDisplay
    /// afterwards, or the marks on screen fall behind.
    /// </summary>
    private string _secPinBuffer = "";
    /// <summary>
    /// _secDisableOnLogin is true when the lock at login is off, so the label reads "KAPALI" for
    /// true and "AÇIK" for false.
    /// </summary>
    private bool _secIsCreateMode, _secDisableOnLogin;
    /// <summary>
    /// Starts well below zero so that a submit at time 0 already lies 10 seconds after it and is
    /// not held back by the gap.
    /// </summary>
    private float _secLastSubmitAt = -10;

    public bool IsSecurityModalOpen => _securityOverlay != null && _securityOverlay.ActiveSelf;

    /// <summary>What the keypad shows (tests and screenshots): the PIN places, the feedback lines, the texts of its switches.</summary>
    public string SecurityPinDisplay => _securityPinDisplayTxt?.Value ?? "";
    public Text? SecurityFeedback => _securityFeedbackTxt;
    public Text? SecurityChangeFeedback => _secChangeFeedbackTxt;
    public string SecurityTitle => _securityTitleTxt?.Value ?? "";
    public string SecurityStatusPill => _securityStatusPillTxt?.Value ?? "";
    public string SecurityLockLabel => _securityLockToggleTxt?.Value ?? "";
    public string SecurityPrimaryLabel => _securityPrimaryBtnTxt?.Value ?? "";
    public bool IsSecurityChangeViewShown => _securityChangeView != null && _securityChangeView.ActiveSelf;
    public bool IsSecurityChangeButtonShown => _securityOpenChangeBtn != null && _securityOpenChangeBtn.ActiveSelf;
    public int SecurityDigitCount => _secPinBuffer.Length;

    private void BuildSecurityModal(RectTransform parent, Font? font)
    {
        var overlayRt = UiObjects.CreateStretched("SecurityOverlay", parent);
        _securityOverlay = overlayRt.SceneObject;
        // The dim backdrop takes every touch, so nothing under the keypad can be reached.
        _securityOverlay.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.05f, 0.84f);

        var card = CreateModernCard(_securityOverlay, "SecurityCard", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(468, 578), ColModalBg, default);
        _securityTitleTxt = CreateText(card, font, "Güvenlik Sistemi", 24, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(20, -14), new Vector2(260, 34), new Vector2(0, 1));
        _securityTitleTxt.Color = ColGoldText;
        var pill = CreateModernCard(card, "StatusPill", Vector2.One, Vector2.One, Vector2.One, new Vector2(-18, -16), new Vector2(174, 30), ColCardBg, default);
        _securityStatusPillTxt = CreateText(pill, font, "Kilit Aktif", 13, FontStyle.Bold, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(168, 26), new Vector2(0.5f, 0.5f));
        _securityStatusPillTxt.Color = new Color(1, 0.84f, 0.38f, 1);

        var top = new Vector2(0.5f, 1);
        var mainRt = UiObjects.Create("SecurityMainView", card.Transform);
        mainRt.PlaceYUp(Vector2.Zero, Vector2.One, 18, 16, -18, -56);
        _securityMainView = mainRt.SceneObject;
        _securityHintTxt = CreateText(_securityMainView, font, "Depo şifreniz ile aynıdır. 6 haneli sayısal şifrenizi giriniz.", 14, FontStyle.Normal, TextAnchor.MiddleCenter, new Vector2(0, -6), new Vector2(424, 38), top);
        _securityHintTxt.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _securityHintTxt.Color = ColSoftText;
        var pinBox = CreatePanel(_securityMainView, "PinBox", top, top, top, new Vector2(0, -50), new Vector2(360, 52), new Color(0.05f, 0.08f, 0.11f, 0.96f));
        _securityPinDisplayTxt = CreateText(pinBox, font, PinDisplayFor(0), 26, FontStyle.Bold, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(350, 48), new Vector2(0.5f, 0.5f));
        _securityPinDisplayTxt.Color = new Color(1, 0.9f, 0.54f, 1);
        _securityLockToggleBtn = CreateModernButton(_securityMainView, font, "Girişte Güvenlik Kilidi: AÇIK", top, top, new Vector2(0, -110), new Vector2(360, 38), new Color(0.14f, 0.36f, 0.24f, 0.95f), 14);
        _securityLockToggleBtn.SceneObject.Name = "SecurityLockToggle";
        _securityLockToggleImg = _securityLockToggleBtn.Image;
        _securityLockToggleTxt = _securityLockToggleBtn.SceneObject.GetComponentInChildren<Text>();
        // Flips the local flag and redraws. Nothing is sent here: the choice travels with the next
        // PIN that SubmitSecurityPin sends.
        _securityLockToggleBtn.OnClick.AddListener(() =>
        {
            _secDisableOnLogin = !_secDisableOnLogin;
            RefreshSecurityToggleVisual();
            VelmoraAudioManager.Instance?.PlayUiClickSfx();
        });
        _securityFeedbackTxt = CreateText(_securityMainView, font, "", 13, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, -154), new Vector2(424, 26), top);
        _securityFeedbackTxt.Color = SecurityErrorColor;

        for (var i = 0; i < SecurityKeys.Length; i++)
        {
            var key = SecurityKeys[i];
            var digit = key.Length == 1 && char.IsAsciiDigit(key[0]);
            // Columns sit at -123, 0 and 123 around the centre, and rows are 52 apart. The "0" key
            // (i = 10) is in column 1 of row 3, at 0, -342.
            var pos = new Vector2(123 * (i % 3) - 123, -186 - 52 * (i / 3));
            var b = CreateModernButton(_securityMainView, font, key, top, top, pos, new Vector2(114, 44), digit ? ColCardBg : new Color(0.24f, 0.16f, 0.16f, 0.95f), key == SecurityKeyClear ? 14 : 20);
            b.SceneObject.Name = "SecurityKey_" + key;
            b.OnClick.AddListener(() => HandleSecurityKeypadPress(key));
        }

        var bottom = new Vector2(0.5f, 0);
        _securityPrimaryBtn = CreateModernButton(_securityMainView, font, "Kilidi Aç & Kaydet", bottom, bottom, new Vector2(0, 52), new Vector2(360, 44), ColEmerald, 16);
        _securityPrimaryBtn.SceneObject.Name = "SecurityPrimary";
        _securityPrimaryBtnTxt = _securityPrimaryBtn.SceneObject.GetComponentInChildren<Text>();
        _securityPrimaryBtn.OnClick.AddListener(SubmitSecurityPin);
        var change = CreateModernButton(_securityMainView, font, "Şifre Değiştir", Vector2.Zero, Vector2.Zero, new Vector2(0, 2), new Vector2(140, 38), ColSapphire, 13);
        change.SceneObject.Name = "SecurityOpenChange";
        _securityOpenChangeBtn = change.SceneObject;
        change.OnClick.AddListener(OpenSecurityChangeView);
        var login = CreateModernButton(_securityMainView, font, "Karakter Ekranı", bottom, bottom, new Vector2(4, 2), new Vector2(140, 38), ColCardBg, 13);
        login.OnClick.AddListener(() => Hub?.ReturnToLoginScreen());
        var quit = CreateModernButton(_securityMainView, font, "Çıkış", Vector2.UnitX, Vector2.UnitX, new Vector2(0, 2), new Vector2(128, 38), ColCrimson, 13);
        quit.OnClick.AddListener(() => Hub?.QuitApplicationCleanly());

        var changeRt = UiObjects.Create("SecurityChangeView", card.Transform);
        changeRt.PlaceYUp(Vector2.Zero, Vector2.One, 22, 20, -22, -64);
        _securityChangeView = changeRt.SceneObject;
        var changeHint = CreateText(_securityChangeView, font, "Güvenlik ve Depo şifrenizi güncellemek için 6 haneli rakam giriniz.", 14, FontStyle.Normal, TextAnchor.MiddleCenter, new Vector2(0, -8), new Vector2(416, 40), top);
        changeHint.HorizontalOverflow = HorizontalWrapMode.Wrap;
        changeHint.Color = ColSoftText;
        _secOldPinInput = CreatePinInputField(_securityChangeView, font, "Mevcut 6 Haneli Şifre", -72);
        _secNewPinInput = CreatePinInputField(_securityChangeView, font, "Yeni 6 Haneli Şifre", -152);
        _secConfirmPinInput = CreatePinInputField(_securityChangeView, font, "Yeni Şifre (Tekrar)", -232);
        _secOldPinInput.SceneObject.Name = "SecurityOldPin";
        _secNewPinInput.SceneObject.Name = "SecurityNewPin";
        _secConfirmPinInput.SceneObject.Name = "SecurityConfirmPin";
        _secChangeFeedbackTxt = CreateText(_securityChangeView, font, "", 14, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, -310), new Vector2(416, 36), top);
        _secChangeFeedbackTxt.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _secChangeFeedbackTxt.Color = new Color(1, 0.56f, 0.44f, 1);
        var update = CreateModernButton(_securityChangeView, font, "Şifreyi Güncelle", bottom, bottom, new Vector2(0, 56), new Vector2(360, 44), ColEmerald, 16);
        update.SceneObject.Name = "SecurityChangeSubmit";
        update.OnClick.AddListener(SubmitSecurityPasswordChange);
        var back = CreateModernButton(_securityChangeView, font, "← Geri Dön", bottom, bottom, new Vector2(0, 4), new Vector2(220, 40), ColCardBg, 14);
        back.SceneObject.Name = "SecurityChangeBack";
        // Swaps the views only. Neither direction touches the keypad's buffer, so digits entered
        // before the change view was opened are still there.
        back.OnClick.AddListener(() =>
        {
            _securityChangeView?.SetActive(false);
            _securityMainView?.SetActive(true);
        });
        _securityChangeView.SetActive(false);
        _securityOverlay.SetActive(false);
    }

    /// <summary>
    /// Places a label at topY and its input 26 lower. With a height of 42 a pair takes 68, which
    /// fits the steps of 80 between the three calls; the last pair ends at -300, just above the
    /// feedback line at -310.
    /// </summary>
    private InputField CreatePinInputField(SceneObject parent, Font? font, string labelText, float topY)
    {
        var label = CreateText(parent, font, labelText, 14, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(24, topY), new Vector2(370, 24), new Vector2(0, 1));
        label.Color = ColGoldText;
        var field = CreateInput(parent, font, "6 haneli rakam...", Vector2.Zero, new Vector2(376, 42));
        field.RectTransform().SetYUp(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, topY - 26), new Vector2(376, 42));
        field.ContentType = ContentType.Pin;
        field.CharacterLimit = 6;
        return field;
    }

    /// <summary>
    /// Accepts ASCII digits only, so digits of other scripts fail, as do null and any other length.
    /// The PIN stays a string throughout, which keeps leading zeros: "012345" passes as it is.
    /// </summary>
    public static bool IsSixDigitNumeric(string? s)
    {
        if (s is not { Length: 6 }) return false;
        foreach (var c in s)
            if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// Opens the modal from a clean state, also when it is already up. A stat of 1 means the login
    /// lock is off; any other value means it is on. The inventory, menu and chat history are closed
    /// before the overlay is raised, and the main view is shown even if the change view was left
    /// open.
    /// </summary>
    public void OnSecurityDialogRequested(bool create, int stat)
    {
        if (_securityOverlay == null) return;
        _secIsCreateMode = create;
        _secDisableOnLogin = stat == 1;
        _secPinBuffer = "";
        CloseUnifiedInventory();
        CloseUtilityMenu(true);
        if (_chatHistoryPanel != null && _chatHistoryPanel.ActiveSelf) CloseChatHistoryPanel();
        TakeFocusFromEveryInput();
        if (_securityTitleTxt != null) _securityTitleTxt.Value = create ? "Güvenlik Şifresi Oluştur" : "Güvenlik Kilidi";
        if (_securityHintTxt != null)
            _securityHintTxt.Value = create
                ? "İlk kullanım: Depo şifrenizle aynı 6 haneli sayısal güvenlik şifresi belirleyin."
                : "İşlem yapabilmek için 6 haneli güvenlik / depo şifrenizi girin.";
        if (_securityPrimaryBtnTxt != null) _securityPrimaryBtnTxt.Value = create ? "Şifreyi Oluştur & Devam Et" : "Kilidi Aç & Kaydet";
        // In create mode there is no PIN yet to replace, so the way to the change view is hidden.
        _securityOpenChangeBtn?.SetActive(!create);
        if (_securityFeedbackTxt != null) _securityFeedbackTxt.Value = "";
        RefreshSecurityPinDisplay();
        RefreshSecurityToggleVisual();
        _securityChangeView?.SetActive(false);
        _securityMainView?.SetActive(true);
        _securityOverlay.SetActive(true);
        _securityOverlay.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// A focused chat input would take the digits as text and send the PIN as a chat line on
    /// Enter: no input keeps the focus once the keypad is up.
    /// </summary>
    private void TakeFocusFromEveryInput()
    {
        // Clears the event system's selection and then also deactivates each input that still
        // reports focus, so neither of the two records keeps a field active.
        EventSystem.Current?.SetSelectedGameObject(null);
        foreach (var field in Runtime.FindObjectsOfType<InputField>())
            if (field.IsFocused) field.DeactivateInputField();
    }

    /// <summary>
    /// Empties the buffer and the three change inputs before hiding, so the next opening does not
    /// start with old digits.
    /// </summary>
    public void OnSecurityDialogClosed()
    {
        _secPinBuffer = "";
        RefreshSecurityPinDisplay();
        ClearSecurityChangeInputs();
        _securityOverlay?.SetActive(false);
    }

    /// <summary>
    /// Writes to the feedback line of the view that is showing and picks the colour from the
    /// wording. A blank message is ignored and leaves the earlier text in place.
    /// </summary>
    public void OnSecurityFeedback(string message)
    {
        if (string.IsNullOrWhiteSpace(message)) return;
        var target = IsSecurityChangeViewShown ? _secChangeFeedbackTxt : _securityFeedbackTxt;
        if (target == null) return;
        target.Value = message;
        target.Color = IsSecuritySuccessMessage(message) ? SecuritySuccessColor : SecurityErrorColor;
    }

    /// <summary>
    /// Compares by Turkish rules without regard to case, because there "I" pairs with "ı" and "İ"
    /// with "i". "DEĞİŞTİRİLDİ" therefore matches "değiştirildi".
    /// </summary>
    public static bool IsSecuritySuccessMessage(string message)
    {
        var compare = Turkish.CompareInfo;
        foreach (var w in SecuritySuccessWords)
            if (compare.IndexOf(message, w, CompareOptions.IgnoreCase) >= 0) return true;
        return false;
    }

    /// <summary>
    /// Expects one of the SecurityKeys strings. A digit is added only while the buffer holds five
    /// or fewer, which caps it at six; further digits, back on an empty buffer and unknown keys
    /// change nothing.
    /// </summary>
    public void HandleSecurityKeypadPress(string key)
    {
        VelmoraAudioManager.Instance?.PlayUiClickSfx();
        if (key == SecurityKeyClear) _secPinBuffer = "";
        else if (key == SecurityKeyBack) { if (_secPinBuffer.Length > 0) _secPinBuffer = _secPinBuffer[..^1]; }
        else if (key.Length == 1 && char.IsAsciiDigit(key[0]) && _secPinBuffer.Length <= 5) _secPinBuffer += key;
        RefreshSecurityPinDisplay();
    }

    /// <summary>The frame's typed strokes while the main view is up: digits, Backspace, and Enter to submit.</summary>
    private void UpdateSecurityKeyboardInput()
    {
        // Typed strokes are left alone while the change view is up, since its own inputs take the
        // text there.
        if (!IsSecurityModalOpen || _securityMainView == null || !_securityMainView.ActiveSelf) return;
        var strokes = Runtime.Input.InputStrokes;
        // Strokes are handled in the order they were typed, so Enter submits the digits that came
        // before it in the same frame. After a successful send the buffer is empty, and digits
        // that follow begin a new PIN.
        foreach (var c in strokes)
        {
            if (char.IsAsciiDigit(c)) { if (_secPinBuffer.Length < 6) _secPinBuffer += c; }
            else if (c == '\b') { if (_secPinBuffer.Length > 0) _secPinBuffer = _secPinBuffer[..^1]; }
            else if (c is '\n' or '\r') { RefreshSecurityPinDisplay(); SubmitSecurityPin(); continue; }
            else continue;
            RefreshSecurityPinDisplay();
        }
    }

    /// <summary>
    /// Checks the format, the time gap and the connection in that order, then sends. Each failure
    /// returns early with the digits still in the buffer, so the player can try again without
    /// retyping them.
    /// </summary>
    public void SubmitSecurityPin()
    {
        if (!IsSixDigitNumeric(_secPinBuffer)) { OnSecurityFeedback("Şifre tam 6 haneli rakam olmalıdır."); return; }
        var now = (float)Time.UnscaledTime;
        // Only a successful send starts the wait. After one at 10.0, a try at 11.0 is refused
        // because 1.0 is less than 1.2, and one at 11.5 goes through.
        if (now - _secLastSubmitAt < SecuritySubmitGapSeconds) { OnSecurityFeedback("Lütfen 1 saniye bekleyip tekrar deneyin."); return; }
        if (SecurityLinkProblem() is { } problem) { OnSecurityFeedback(problem); return; }
        // The hub cannot be null here, because SecurityLinkProblem returns a text when it is.
        var hub = Hub!;
        var sent = _secIsCreateMode ? hub.SendCreateSecurity(_secPinBuffer, _secDisableOnLogin) : hub.SendInputSecurity(_secPinBuffer, _secDisableOnLogin);
        if (!sent) { OnSecurityFeedback(SecurityNotSentText); return; }
        _secLastSubmitAt = now;
        // Set directly rather than through OnSecurityFeedback, which would show this waiting text
        // in the error colour as it holds none of the success words.
        if (_securityFeedbackTxt != null)
        {
            _securityFeedbackTxt.Value = "Sunucu doğrulanıyor...";
            _securityFeedbackTxt.Color = ColGoldText;
        }
        _secPinBuffer = "";
        RefreshSecurityPinDisplay();
    }

    /// <summary>Why a PIN cannot leave now, or null: the digits then stay for the next try.</summary>
    private string? SecurityLinkProblem()
    {
        var hub = Hub;
        if (hub == null || !hub.IsConnected) return SecurityNotSentText;
        // A paused link gets its own text: the hub is connected here, but sending has to wait.
        return hub.IsGameplayNetworkPaused ? SecurityPausedText : null;
    }

    /// <summary>
    /// Two digits give "●  ●  ○  ○  ○  ○". Six marks and five gaps of two spaces make 16
    /// characters, which is the builder's capacity.
    /// </summary>
    private static string PinDisplayFor(int filled)
    {
        var sb = new StringBuilder(16);
        for (var i = 0; i < 6; i++)
        {
            if (i > 0) sb.Append("  ");
            sb.Append(i < filled ? '●' : '○');
        }
        return sb.ToString();
    }

    /// <summary>
    /// One ready text for each length from 0 to 6, indexed by the number of digits, so a key press
    /// builds no new string.
    /// </summary>
    private static readonly string[] PinDisplays = Enumerable.Range(0, 7).Select(PinDisplayFor).ToArray();

    /// <summary>
    /// Shows how many digits there are, not which ones.
    /// </summary>
    public void RefreshSecurityPinDisplay()
    {
        if (_securityPinDisplayTxt != null) _securityPinDisplayTxt.Value = PinDisplays[Math.Clamp(_secPinBuffer.Length, 0, 6)];
    }

    /// <summary>
    /// Redraws the switch's text and colour and the status pill. The pill reads "İlk Kurulum" in
    /// create mode whatever the lock flag says, so call this after a change to either flag.
    /// </summary>
    public void RefreshSecurityToggleVisual()
    {
        if (_securityLockToggleTxt != null) _securityLockToggleTxt.Value = _secDisableOnLogin ? "Girişte Güvenlik Kilidi: KAPALI" : "Girişte Güvenlik Kilidi: AÇIK";
        if (_securityLockToggleImg != null) _securityLockToggleImg.Color = _secDisableOnLogin ? new Color(0.28f, 0.2f, 0.16f, 0.96f) : new Color(0.14f, 0.38f, 0.24f, 0.96f);
        if (_securityStatusPillTxt != null)
            _securityStatusPillTxt.Value = _secIsCreateMode ? "İlk Kurulum" : _secDisableOnLogin ? "Giriş Kilidi: KAPALI" : "Giriş Kilidi: AÇIK";
    }

    /// <summary>
    /// Empties the inputs and the feedback line before the swap, so the view opens blank each time.
    /// </summary>
    public void OpenSecurityChangeView()
    {
        ClearSecurityChangeInputs();
        if (_secChangeFeedbackTxt != null) _secChangeFeedbackTxt.Value = "";
        _securityMainView?.SetActive(false);
        _securityChangeView?.SetActive(true);
    }

    /// <summary>
    /// Uses the variant without notification, so clearing does not raise the inputs' change events.
    /// </summary>
    private void ClearSecurityChangeInputs()
    {
        _secOldPinInput?.SetTextWithoutNotify("");
        _secNewPinInput?.SetTextWithoutNotify("");
        _secConfirmPinInput?.SetTextWithoutNotify("");
    }

    /// <summary>
    /// Checks the inputs in turn and reports the first problem found. The repeat has no format
    /// check of its own, because it must equal a new PIN that has already passed. The inputs keep
    /// their text after sending and are emptied when the view is opened again or the dialog closes.
    /// </summary>
    public void SubmitSecurityPasswordChange()
    {
        var oldPin = (_secOldPinInput?.Value ?? "").Trim();
        var newPin = (_secNewPinInput?.Value ?? "").Trim();
        var again = (_secConfirmPinInput?.Value ?? "").Trim();
        if (!IsSixDigitNumeric(oldPin) || !IsSixDigitNumeric(newPin)) { OnSecurityFeedback("Eski ve yeni şifre 6 haneli rakam olmalıdır."); return; }
        if (newPin != again) { OnSecurityFeedback("Yeni şifre ve tekrarı eşleşmiyor."); return; }
        if (newPin == oldPin) { OnSecurityFeedback("Yeni şifre mevcut şifreyle aynı olamaz."); return; }
        if (SecurityLinkProblem() is { } problem) { OnSecurityFeedback(problem); return; }
        if (!Hub!.SendChangeSecurityPassword(oldPin, newPin)) { OnSecurityFeedback(SecurityNotSentText); return; }
        if (_secChangeFeedbackTxt == null) return;
        // Gold marks a request still waiting for its answer; the reply comes in through
        // OnSecurityFeedback, which replaces both the text and the colour.
        _secChangeFeedbackTxt.Value = "Şifre değiştirme isteği gönderildi...";
        _secChangeFeedbackTxt.Color = ColGoldText;
    }
}
