/*
 * Builds the login screen and turns its clicks into hub calls and changes to the stored logins.
 * BuildLoginPanel has to run first, since it creates _storedLogins and the widgets the handlers
 * read. Logging in puts the name and password on _hub, saves them as the last login and calls
 * ConnectAndLogin; the outcome comes back through OnStatusMessage, OnLoginSuccess or
 * OnLoginFailure. The key for stored passwords can settle after the panel is built, in which case
 * OnLoginKeySettled fills the password in afterwards. These paths share one status line, where the
 * latest text wins.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Net;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Frontend;

/// <summary>The login screen: channel tabs, user and password, login and exit, quick accounts, the status line.</summary>
public sealed partial class LobbyUIController
{
    public const string PrefSavedUser = StoredLogins.PrefSavedUser;
    public const string PrefSavedPass = StoredLogins.PrefSavedPass;
    public const string PrefQuickUserFmt = StoredLogins.PrefQuickUserFmt;
    public const string PrefQuickPassFmt = StoredLogins.PrefQuickPassFmt;
    /// <summary>
    /// The board sizes below have this factor worked in by hand, so changing it means recalculating
    /// them too.
    /// </summary>
    public const float LoginScale = 1.32f;
    public const string GenericFailureText = "Sunucuya bağlanılamadı. Lütfen tekrar deneyin.";
    public const string EnterTimeoutText = "Sunucudan yanıt alınamadı. Lütfen tekrar deneyin.";

    /// <summary>Where the key of the stored passwords comes from; the desktop keyring unless a test sets another.</summary>
    public static Func<ILoginKeySource?> LoginKeySourceFactory { get; set; } = SecretServiceKeySource.FromEnvironment;

    /// <summary>
    /// Keys must be upper case without surrounding spaces, because LoginFailureText normalises the
    /// reason that way and the comparison is ordinal. NOID and WRONGPWD share one text, so the
    /// player is not told which of the two was wrong.
    /// </summary>
    private static readonly Dictionary<string, string> FailureTexts = new(StringComparer.Ordinal)
    {
        ["INACTIVE"] = "Hesabınız aktif değil.",
        ["NOTAVAIL"] = "Sunucu şu an bakımda.",
        ["BESAMEKEY"] = "Oturum doğrulaması başarısız, lütfen tekrar deneyin.",
        ["NOID"] = "Kullanıcı adı veya şifre hatalı.",
        ["WRONGPWD"] = "Kullanıcı adı veya şifre hatalı.",
        ["SHUTDOWN"] = "Sunucu şu an bakımda.",
        ["ALREADY"] = "Bu hesap şu an oyunda.",
        ["BLOCK"] = "Hesabınız erişime kapatılmıştır.",
    };

    /// <summary>
    /// Counts from 1 to 4, so the tab arrays are read at n - 1.
    /// </summary>
    private int _selectedChannel = 1;
    /// <summary>
    /// Counts from 0 to 3, unlike the channel; texts shown to the player add 1.
    /// </summary>
    private int _selectedQuickSlot;
    private InputField? _userField, _passField;
    private Text? _connectNameLbl, _loginStatusLbl;
    private readonly Text?[] _chTexts = new Text?[4];
    private readonly Button?[] _chBtns = new Button?[4];
    private readonly Text?[] _accTexts = new Text?[4];
    private readonly Button?[] _accBtns = new Button?[4];
    /// <summary>
    /// Null until BuildLoginPanel runs. The quick-account handlers and the key handler depend on
    /// it.
    /// </summary>
    private StoredLogins? _storedLogins;

    /// <summary>The last progress text of the hub's login order.</summary>
    public string StatusText { get; private set; } = "";

    /// <summary>What the login screen's status line shows now.</summary>
    public string LoginStatusLine => _loginStatusLbl?.Value ?? "";

    public int SelectedChannel => _selectedChannel;
    /// <summary>
    /// Reports Unavailable as well while the panel has not been built.
    /// </summary>
    public StoredLogins.KeyState StoredLoginsState => _storedLogins?.State ?? StoredLogins.KeyState.Unavailable;
    public int SelectedQuickSlot => _selectedQuickSlot;

    /// <summary>The shown text for a login failure word: the table's text, the reason itself, or the generic text for empty, long or colon-bearing reasons.</summary>
    public static string LoginFailureText(string? reason)
    {
        // Turns " noid " into "NOID", and null into an empty key that the table does not hold, so
        // null ends at the generic text. Only the lookup uses this form: an unknown reason is
        // returned as it came, and 90 characters still pass while 91 do not.
        var key = (reason ?? "").Trim().ToUpperInvariant();
        if (FailureTexts.TryGetValue(key, out var text)) return text;
        if (string.IsNullOrWhiteSpace(reason) || reason.Length > 90 || reason.Contains(':', StringComparison.Ordinal)) return GenericFailureText;
        return reason;
    }

    private void BuildLoginPanel(RectTransform parent)
    {
        // The store has to exist before the fields are made, because their starting text is read
        // from it.
        _storedLogins = new StoredLogins(Runtime.Store, SafeKeySource());
        _storedLogins.KeySettled += OnLoginKeySettled;
        var (root, bg, fitter, safe) = CreateScreenRoot(parent, "QvLoginRoot");
        _loginRoot = root;
        _loginBgImg = bg;
        _loginBgFitter = fitter;
        _loginSafeRoot = safe;
        AddTopChrome(safe, "intro_hdr_login", false, null);
        BindArt(CreateAnchoredArt(safe, "HeroLogo", new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(640, 198)), "intro_logo_velmora_mirror", Color.White, true);

        var board = UiObjects.Create("LoginBoard", safe);
        // The size is 532 by 340 times 1.32. The card takes only 460 of the 532 units, so the
        // board is shifted by half the remaining 72, and 36 × 1.32 = 47.52 puts the card itself in
        // the centre.
        board.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(47.52f, 276), new Vector2(702.24f, 448.8f));
        const float s = LoginScale;
        for (var n = 1; n <= 4; n++)
        {
            // The handler needs its own copy: a for loop has one n for all passes, so capturing it
            // would leave every tab calling SelectChannel(5), which clamps to channel 4.
            var ch = n;
            // The tabs start at 78, 116, 154 and 192; at 32 high, they have gaps of 6 between
            // them.
            var tab = CreatePcRectButton(board, "ChannelTab_" + n.ToString(CultureInfo.InvariantCulture), 444, 78 + 38 * (n - 1), 80, 32, s,
                "intro_ch_tab_normal", "intro_ch_tab_over", "intro_ch_tab_down", null, new Color(0.14f, 0.22f, 0.18f, 0.94f));
            var lbl = CreateCenteredChildText(tab.RectTransform(), "CH" + n.ToString(CultureInfo.InvariantCulture), 18, FontStyle.Bold, new Color(1f, 0.95f, 0.82f));
            lbl.RectTransform.SetOffsets(new Vector2(6, 0), new Vector2(6, 0));
            tab.OnClick.AddListener(() => SelectChannel(ch));
            _chBtns[n - 1] = tab;
            _chTexts[n - 1] = lbl;
        }
        // Created after the tabs, so it comes later among the siblings and covers their first 16
        // units, from 444 to 460.
        BindArt(CreatePcRectArt(board, "LoginCardBg", 0, 0, 460, 340, s), "intro_login_card_dragon", Color.White, false);
        _userField = CreatePcTransparentInput(board, "ID_EditLine", 174, 80, 214, 36, s, _storedLogins.User(StoredLogins.LastLogin), false);
        // May start empty when the key is not there yet; OnLoginKeySettled tries again later.
        _passField = CreatePcTransparentInput(board, "Password_EditLine", 174, 124, 214, 36, s, _storedLogins.Password(StoredLogins.LastLogin), true);
        _userField.OnSubmit.AddListener(_ => OnLoginButtonClicked());
        _passField.OnSubmit.AddListener(_ => OnLoginButtonClicked());
        CreatePcRectButton(board, "LoginButton", 96, 178, 142, 38, s, "intro_btn_login_normal", "intro_btn_login_over", "intro_btn_login_down", "GİRİŞ YAP", new Color(0.56f, 0.16f, 0.14f, 0.96f))
            .OnClick.AddListener(OnLoginButtonClicked);
        CreatePcRectButton(board, "LoginExitButton", 252, 178, 142, 38, s, "intro_btn_exit_normal", "intro_btn_exit_over", "intro_btn_exit_down", "ÇIKIŞ", new Color(0.14f, 0.34f, 0.22f, 0.96f))
            .OnClick.AddListener(OnExitAppClicked);
        _connectNameLbl = CreatePcRectText(board, "ConnectName", 56, 266, 220, 32, s, "Velmora  -  CH1", 19, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.91f, 0.85f, 0.61f));
        CreatePcRectButton(board, "AccountSaveButton", 286, 269, 66, 28, s, "intro_btn_save_mini_normal", "intro_btn_save_mini_over", "intro_btn_save_mini_down", "KAYDET", new Color(0.16f, 0.38f, 0.24f, 0.94f))
            .OnClick.AddListener(OnSaveQuickAccountClicked);
        CreatePcRectButton(board, "AccountDeleteButton", 358, 269, 58, 28, s, "intro_btn_del_mini_normal", "intro_btn_del_mini_over", "intro_btn_del_mini_down", "SİL", new Color(0.46f, 0.16f, 0.14f, 0.94f))
            .OnClick.AddListener(OnDeleteQuickAccountClicked);

        var accounts = UiObjects.Create("AccountBoard", safe);
        // Holds two columns and two rows: 214 + 204 = 418 wide and 48 + 42 = 90 high, times 1.32.
        // The board begins 14 units after the login board, which ends at 276 + 448.8 = 724.8.
        accounts.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 738.8f), new Vector2(551.76f, 118.8f));
        for (var i = 0; i < 4; i++)
        {
            // Copied for the same reason as the channel number; a captured i would be 4 in every
            // handler and clamp to the last slot.
            var idx = i;
            var number = (i + 1).ToString(CultureInfo.InvariantCulture);
            // Fills row by row: i = 1 lands at (214, 0), i = 2 at (0, 48) and i = 3 at (214, 48).
            var btn = CreatePcRectButton(accounts, "AccountButton" + number, i % 2 == 0 ? 0 : 214, i < 2 ? 0 : 48, 204, 42, s,
                "intro_account_shield_normal", "intro_account_shield_over", "intro_account_shield_down", null, new Color(0.1f, 0.22f, 0.16f, 0.92f));
            btn.OnClick.AddListener(() => OnQuickAccountClicked(idx));
            _accBtns[i] = btn;
            // The label sits in the button's own layout space, inside its shield.
            var label = CreatePcRectText(btn.RectTransform(), "AccountText" + number, 44, 4, 152, 34, 1f, "Boş Slot " + number, 18, FontStyle.Bold, TextAnchor.MiddleLeft, new Color(0.7f, 0.78f, 0.73f));
            // The label was made at scale 1, so its position and size are multiplied here to match
            // the scaled button: 152 by 34 becomes 200.64 by 44.88.
            label.RectTransform.AnchoredPosition *= s;
            label.RectTransform.SizeDelta *= s;
            _accTexts[i] = label;
        }

        var status = UiObjects.Create("LoginStatus", safe);
        status.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(900, 36));
        _loginStatusLbl = NewText(status.SceneObject, "", 20, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(1f, 0.88f, 0.52f));

        // Plain text for the version: the distance-field renderer is not part of our toolkit.
        var version = UiObjects.Create("LoginVersion", safe);
        version.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -20), new Vector2(250, 32));
        NewText(version.SceneObject, "Sürüm " + VelmoraLauncherOverlay.CurrentApkVersionName, 23, FontStyle.Normal, TextAnchor.MiddleRight, new Color(0.976f, 0.902f, 0.749f));

        FieldTabOrder.Attach(root, _userField, _passField);
        // Both refreshes come last because they write to the labels and buttons stored above.
        RefreshChannelTabVisuals();
        RefreshQuickAccountButtons();
    }

    /// <summary>
    /// Lets the panel be built without key storage: these three kinds of exception are logged and
    /// become a null source. Other exceptions still reach the caller.
    /// </summary>
    private static ILoginKeySource? SafeKeySource()
    {
        try { return LoginKeySourceFactory(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            Engine.Diagnostics.Log.Warning("[VelmoraLogin] No secure key storage: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Moves the store's pending work on and shows its notice, if there is one. Callers set their
    /// own status text first, so a notice replaces it, and without one that text stays.
    /// </summary>
    private void PollStoredLogins()
    {
        if (_storedLogins == null) return;
        _storedLogins.Poll();
        var notice = _storedLogins.TakeNotice();
        if (notice != null) SetLoginStatus(notice);
    }

    /// <summary>The key came (or did not): a sealed last password fills the still-empty field.</summary>
    private void OnLoginKeySettled()
    {
        // The handler is attached before the fields are made, so it can meet a store without
        // fields.
        if (_storedLogins == null || _passField == null || _userField == null) return;
        // Fills in only while the password is empty and the name is still the stored one. This
        // keeps a typed password from being overwritten and the stored one from landing beside
        // another user's name. The comparison is case-sensitive.
        if (_passField.Value.Length == 0 && _userField.Value.Trim() == _storedLogins.User(StoredLogins.LastLogin))
            _passField.SetTextWithoutNotify(_storedLogins.Password(StoredLogins.LastLogin));
    }

    private void SetLoginStatus(string text)
    {
        if (_loginStatusLbl != null) _loginStatusLbl.Value = text ?? "";
    }

    private void RefreshChannelTabVisuals()
    {
        if (_connectNameLbl != null) _connectNameLbl.Value = "Velmora  -  CH" + _selectedChannel.ToString(CultureInfo.InvariantCulture);
        // With the tab art present, the selected state is shown by swapping sprites; without it,
        // the plain image is tinted instead. The label colour changes in both cases.
        var hasSprite = GetUiSprite("intro_ch_tab_normal") != null;
        for (var n = 1; n <= 4; n++)
        {
            var selected = n == _selectedChannel;
            if (_chTexts[n - 1] is { } t) t.Color = selected ? new Color(1f, 0.98f, 0.82f) : new Color(0.92f, 0.86f, 0.72f);
            var img = _chBtns[n - 1]?.Image;
            if (img == null) continue;
            if (hasSprite) ApplyTogglePcButtonState(img, "intro_ch_tab", selected);
            else img.Color = selected ? new Color(0.18f, 0.44f, 0.28f, 0.98f) : new Color(0.24f, 0.2f, 0.14f, 0.94f);
        }
    }

    private void RefreshQuickAccountButtons()
    {
        if (_storedLogins == null) return;
        var hasSprite = GetUiSprite("intro_account_shield_normal") != null;
        for (var i = 0; i < 4; i++)
        {
            var user = _storedLogins.User(i);
            var selected = i == _selectedQuickSlot;
            if (_accTexts[i] is { } t)
            {
                t.Value = user.Length > 0 ? user : "Boş Slot " + (i + 1).ToString(CultureInfo.InvariantCulture);
                // An empty slot keeps the grey text even when selected, so there only the shield
                // shows the selection.
                t.Color = user.Length == 0 ? new Color(0.7f, 0.78f, 0.73f) : selected ? new Color(1f, 0.93f, 0.56f) : new Color(0.87f, 0.96f, 0.89f);
            }
            if (hasSprite && _accBtns[i]?.Image is { } img) ApplyTogglePcButtonState(img, "intro_account_shield", selected);
        }
    }

    /// <summary>A channel tab: the channel's port becomes the hub's game port for the next login.</summary>
    public void SelectChannel(int chNum)
    {
        // Clamped before use, so 0 becomes 1 and 9 becomes 4; the port lookup and the tab visuals
        // then work from the same valid number.
        _selectedChannel = Math.Clamp(chNum, 1, 4);
        _hub?.SetChannelPort(_hub.ChannelPort(_selectedChannel));
        RefreshChannelTabVisuals();
    }

    /// <summary>
    /// Selects the slot even when it is empty, which makes it the place the next save prefers. An
    /// empty slot leaves the typed name and password alone so they can be saved there; an occupied
    /// one fills both fields but does not log in.
    /// </summary>
    public void OnQuickAccountClicked(int idx)
    {
        if (_storedLogins == null) return;
        _selectedQuickSlot = Math.Clamp(idx, 0, 3);
        var user = _storedLogins.User(_selectedQuickSlot);
        var number = (_selectedQuickSlot + 1).ToString(CultureInfo.InvariantCulture);
        if (user.Length == 0) SetLoginStatus("Slot " + number + " boş — ID/Şifre yazıp KAYDET'e dokunun.");
        else
        {
            _userField?.SetTextWithoutNotify(user);
            _passField?.SetTextWithoutNotify(_storedLogins.Password(_selectedQuickSlot));
            SetLoginStatus("Slot " + number + " yüklendi: " + user);
        }
        RefreshQuickAccountButtons();
    }

    public void OnSaveQuickAccountClicked()
    {
        if (_storedLogins == null) return;
        var user = (_userField?.Value ?? "").Trim();
        var password = _passField?.Value ?? "";
        if (user.Length == 0) { SetLoginStatus("Kaydetmek için önce kullanıcı adı girin."); return; }
        // Decides whether the search below may move to an empty slot. If the selected slot is
        // itself empty, only a slot with the same name can take its place.
        var selectedOccupied = _storedLogins.User(_selectedQuickSlot).Length > 0;
        var target = _selectedQuickSlot;
        // The first slot to meet either condition ends the search. With slot 0 selected and
        // occupied and slot 1 empty, a new name goes to slot 1. If all four are occupied and none
        // holds the name, target stays on the selected slot and its account is replaced.
        for (var i = 0; i < 4; i++)
        {
            var held = _storedLogins.User(i);
            if (string.Equals(held, user, StringComparison.OrdinalIgnoreCase) || (held.Length == 0 && selectedOccupied)) { target = i; break; }
        }
        _storedLogins.Save(target, user, password);
        // The selection follows the saved account, and must do so before the refresh that draws
        // it.
        _selectedQuickSlot = target;
        RefreshQuickAccountButtons();
        SetLoginStatus("Hesap Slot " + (target + 1).ToString(CultureInfo.InvariantCulture) + " içine kaydedildi (" + user + ").");
        PollStoredLogins();
    }

    public void OnDeleteQuickAccountClicked()
    {
        // Clears only the stored slot. The input fields and the selection stay, so what is typed
        // can be saved straight back.
        _storedLogins?.Delete(_selectedQuickSlot);
        RefreshQuickAccountButtons();
        SetLoginStatus("Slot " + (_selectedQuickSlot + 1).ToString(CultureInfo.InvariantCulture) + " temizlendi.");
    }

    public void OnLoginButtonClicked()
    {
        if (_hub == null) return;
        // The name is trimmed, but the password is taken exactly as typed, since spaces may belong
        // to it.
        var user = (_userField?.Value ?? "").Trim();
        var password = _passField?.Value ?? "";
        if (user.Length == 0) { SetLoginStatus("Lütfen kullanıcı adı girin."); return; }
        // ConnectAndLogin takes no arguments, so the name and password must be on the hub before
        // it is called.
        _hub.username = user;
        _hub.password = password;
        // Saved before the result is known, so the last login means the last attempt and not the
        // last success.
        _storedLogins?.Save(StoredLogins.LastLogin, user, password);
        SetLoginStatus("Sunucuya bağlanılıyor...");
        _hub.ConnectAndLogin();
        PollStoredLogins();
    }

    public void OnExitAppClicked() => Runtime.RequestQuit();

    private void OnStatusMessage(string msg)
    {
        // Kept apart from the status line, which other methods overwrite with their own texts;
        // this one changes only with a hub message.
        StatusText = msg ?? "";
        SetLoginStatus(StatusText);
    }

    private void OnLoginSuccess(TSimplePlayer[]? players)
    {
        // A null list becomes empty slots, so the search below always has an array to work on.
        _characterSlots = players ?? EmptySlots();
        // This can also arrive when the player is already past the login screen. On the create
        // screen only the slot data is replaced, so typing is not interrupted; on the select
        // screen the current slot is selected again to show the new data.
        switch (CurrentScreen)
        {
            case Screen.CharacterCreate: return;
            case Screen.CharacterSelect: SelectSlot(_selectedSlot); return;
        }
        ShowScreen(_selectRoot, false);
        // Picks the first slot with a character: ids 0, 0, 57, 0 give index 2. FindIndex returns
        // -1 when all are empty, and slot 0 is selected then.
        var first = Array.FindIndex(_characterSlots, p => p.dwID != 0);
        SelectSlot(first < 0 ? 0 : first);
    }

    private void OnLoginFailure(string? reason)
    {
        VelmoraLoadingOverlay.Instance?.Hide(0.15f);
        // Keeps the raw reason for other code, while the player sees the text LoginFailureText
        // makes of it. The current screen is not changed.
        LastFailure = reason ?? "";
        SetLoginStatus(LoginFailureText(reason));
    }
}
