/*
 * Runs the player's dialogue with the server about two storages, the mall depot and the safebox,
 * and draws the open one beside the bag. Opening goes from a chat request, through a password
 * prompt if the server asks for one, to the server's word that the storage is open; closing,
 * time-outs and lost connections lead back to Closed. One set of controls serves both storages,
 * and the stored kind picks the item list and the commands. Moves are only requested here: the
 * grid is redrawn from the hub's item lists. BuildStorageOverlay must run before anything else
 * touches the controls.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Ui.Items;

// The storage side: the conversation with the server (request, password, open, close), the
// depot docked beside the bag with its pages, the selected item and the moves out and in.
public sealed partial class VelmoraItemShopUI
{
    public enum StorageKind { Mall = 0, Safebox = 1 }

    /// <summary>
    /// The usual path is Closed, Requesting, Password, Unlocking, Open. A wrong password leads from
    /// Unlocking back to Password, and an opening word is accepted from the other states too, so
    /// Password may be skipped. Only Requesting and Unlocking are timed.
    /// </summary>
    public enum MallState { Closed = 0, Requesting = 1, Password = 2, Unlocking = 3, Open = 4 }

    /// <summary>
    /// How long Requesting and Unlocking may each wait; the count starts afresh when the password
    /// is sent.
    /// </summary>
    public const float ReplySeconds = 12f;
    /// <summary>
    /// PageCells must stay PageRows times Columns (9 × 5 = 45), and BagCells a whole number of
    /// pages (180 = 4 × 45), because the searches step through pages and columns by these numbers.
    /// The redraw also has 5 and 9 written out as literals, so a new grid shape must change those
    /// as well.
    /// </summary>
    public const int PageCells = 45, PageRows = 9, Columns = 5, BagCells = 180, MaxPasswordLength = 6;
    public const float DepotWidth = 184, DepotHeight = 398;

    /// <summary>The store key of the hint shown over the password field; none is built in.</summary>
    public const string PasswordHintKey = "Velmora_StoragePasswordHint";
    public const string DefaultPasswordPrompt = "Depo şifreni gir. (Not: Market & Kişisel Depo aynı depo şifresini kullanır.)";
    public const string BadPasswordText = "Boşluk içermeyen en fazla 6 karakterli depo şifreni gir.";
    public const string WrongPasswordText = "Depo şifresi yanlış! (Not: Market & Kişisel Depo aynı depo şifresini kullanır.)";
    public const string NoBagRoomText = "Çantada yeterli boş yer yok.";
    public const string PickBagCellText = "Eşyanın sığacağı boş bir çanta yuvası seç.";
    public const string NoAnswerText = "Depodan yanıt alınamadı. Yeniden açabilirsin.";

    /// <summary>
    /// Tells which storage the current state belongs to. It keeps its last value after a close, so
    /// read it together with _mallState.
    /// </summary>
    private StorageKind _storageKind;
    private MallState _mallState;
    /// <summary>
    /// Compared with Now in AfterFrameStorage, and meaningful only while Requesting or Unlocking.
    /// </summary>
    private float _replyDeadline;
    /// <summary>
    /// _cancelledUnlock outlives the close that sets it: it waits in the Closed state for a late
    /// opening word, and a new password prompt clears it.
    /// </summary>
    private bool _cancelledUnlock, _safeboxDepositMode, _passwordVisible;
    /// <summary>
    /// The page counts from 0. The selected cell is a cell of the whole storage, not a place on the
    /// page, and -1 means none, since 0 is a real cell.
    /// </summary>
    private int _mallPage, _selectedCell = -1;
    /// <summary>
    /// Kept beside the cell so that a different item arriving in the same cell is not mistaken for
    /// the selected one.
    /// </summary>
    private uint _selectedVnum;
    private VelmoraWindowGrip _grip = null!;
    private RectTransform? _dockedBag;
    private GameHUDController? _hud;
    private RectTransform _depotSafe = null!, _depot = null!, _detail = null!, _passwordBox = null!;
    private Text _depotTitle = null!, _pageNumber = null!, _detailText = null!, _passwordHeading = null!, _passwordHint = null!, _togglePwdText = null!, _depositModeText = null!;
    private InputField _password = null!;
    private Button _unlock = null!, _previousPage = null!, _nextPage = null!, _depositModeBtn = null!, _quickWithdrawBtn = null!;
    /// <summary>
    /// This array and the three below are indexed by the place on the page, 0 to 44; the storage
    /// cell a slot currently stands for is in its SlotIndex.
    /// </summary>
    private readonly VelmoraSlotDragHandler[] _slots = new VelmoraSlotDragHandler[PageCells];
    private readonly RawImage[] _icons = new RawImage[PageCells];
    private readonly Text[] _counts = new Text[PageCells];
    /// <summary>
    /// Scratch for one redraw: true where a taller item higher in the column already reaches over
    /// the place.
    /// </summary>
    private readonly bool[] _covered = new bool[PageCells];

    public StorageKind Kind => _storageKind;
    public MallState State => _mallState;
    public bool CancelledUnlock => _cancelledUnlock;
    public bool IsMallOpen => _mallState == MallState.Open && _storageKind == StorageKind.Mall;
    public bool IsSafeboxOpen => _mallState == MallState.Open && _storageKind == StorageKind.Safebox;
    public bool DepotShown => _depot.SceneObject.ActiveSelf;
    public bool PasswordPromptShown => _passwordBox.SceneObject.ActiveSelf;
    public bool DetailShown => _detail.SceneObject.ActiveSelf;
    public bool DepositMode => _safeboxDepositMode;
    public int MallPage => _mallPage;
    public int SelectedCell => _selectedCell;
    public uint SelectedVnum => _selectedVnum;
    public string DepotTitle => _depotTitle.Value;
    /// <summary>
    /// The label keeps its old text while hidden, so a storage with one page has to report an empty
    /// string here.
    /// </summary>
    public string PageLabel => _pageNumber.SceneObject.ActiveSelf ? _pageNumber.Value : "";
    public string PasswordMessage => _passwordHint.Value;
    public string PasswordHeading => _passwordHeading.Value;
    public string DetailText => _detailText.Value;
    public string DepositModeCaption => _depositModeText.Value;
    public bool PasswordFieldEnabled => _password.Interactable && _unlock.Interactable;
    /// <summary>
    /// The redraw leaves Interactable untouched when there is only one page, so the key must also
    /// be visible to count as enabled.
    /// </summary>
    public bool PreviousPageEnabled => _previousPage.Interactable && _previousPage.SceneObject.ActiveSelf;
    public bool NextPageEnabled => _nextPage.Interactable && _nextPage.SceneObject.ActiveSelf;
    public RectTransform Depot => _depot;
    public IReadOnlyList<VelmoraSlotDragHandler> DepotSlots => _slots;

    /// <summary>Whether a depot slot is shown (a cell of the storage not covered by a taller item above it).</summary>
    public bool SlotShown(int i) => _slots[i].SceneObject.ActiveSelf;

    /// <summary>How many rows a shown slot spans, from its anchors.</summary>
    public int SlotSpan(int i)
    {
        // Reverses the anchor sum of the redraw: a slot from 7/9 to 9/9 of the height gives 2/9 ×
        // 9 = 2 rows. Rounding absorbs the float error.
        var rt = _slots[i].RectTransform();
        return (int)MathF.Round((rt.AnchorMax.Y - rt.AnchorMin.Y) * PageRows);
    }

    // ---- Building -------------------------------------------------------------------------------

    private void BuildStorageOverlay()
    {
        _depotSafe = VelmoraServiceWindow.Node(_host, "MallSafeArea");

        // The depot: title bar (its drag handle), 45 slots, page keys, deposit mode and close.
        _depot = UiObjects.Create("MarketDeposu", _depotSafe);
        _depot.SetYUp(Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -86), new Vector2(DepotWidth, DepotHeight));
        VelmoraServiceWindow.BronzeSurface(_depot.SceneObject.AddComponent<Image>(), 1f);
        var bar = VelmoraServiceWindow.Node(_depot, "TitleBar");
        Place(bar, 0, 1, 1, 1, 4, -30, -4, -4);
        VelmoraServiceWindow.BronzeSurface(bar.SceneObject.AddComponent<Image>(), 1f);
        _grip = VelmoraWindowGrip.Attach(_depot, bar);
        _depotTitle = Label(bar, "Title", "Kişisel Depo", 11, VelmoraServiceWindow.Paper, TextAnchor.MiddleLeft, true);
        Place(_depotTitle.RectTransform, 0, 0, 1, 1, 8, 0, -30, 0);
        var close = VelmoraServiceWindow.ButtonAt(bar, "×", VelmoraServiceWindow.Ink, CloseMallByPlayer);
        close.SceneObject.Name = "Kapat_Depo";
        Place(close.RectTransform(), 1, 0, 1, 1, -26, 1, -2, -1);
        VelmoraServiceWindow.BronzeClose(close);
        // A larger hit area than the glyph: a small key on a small panel.
        var hit = VelmoraServiceWindow.Node(close.RectTransform(), "Hit");
        Place(hit, 0, 0, 1, 1, -4, -4, 4, 4);
        hit.SceneObject.AddComponent<Image>().Color = Color.Clear;

        var grid = UiObjects.Create("Slots", _depot);
        Place(grid, 0, 1, 1, 1, 7, -340, -7, -34);
        for (var i = 0; i < PageCells; i++)
        {
            var slotRt = UiObjects.Create(ItemText.Format("Slot{0}", i), grid);
            var bg = slotRt.SceneObject.AddComponent<Image>();
            VelmoraClassicSkin.Paint(bg, "slot_base");
            var slot = slotRt.SceneObject.AddComponent<VelmoraSlotDragHandler>();
            slot.Kind = VelmoraSlotDragHandler.SlotKind.Mall;
            slot.WindowType = 4;
            slot.SlotIndex = i;
            // The icon lambda needs its own copy. A for loop has one shared variable, which would
            // be 45 by the time the lambda runs, past the end of _icons.
            var index = i;
            slot.OnClicked = s => InspectMallSlot(s);
            var iconRt = VelmoraServiceWindow.Node(slotRt, "Icon");
            Place(iconRt, 0, 0, 1, 1, 2, 2, -2, -2);
            var icon = iconRt.SceneObject.AddComponent<RawImage>();
            // The icon lies over the slot, so it must let the pointer through to the slot's
            // handler.
            icon.RaycastTarget = false;
            iconRt.SceneObject.AddComponent<AspectRatioFitter>().AspectMode = AspectRatioFitter.Mode.FitInParent;
            // Read when asked for, not stored, because each redraw may put another texture in the
            // slot.
            slot.GetIconTexture = () => _icons[index].Texture;
            var count = Label(slotRt, "Count", "", 11, VelmoraServiceWindow.Paper, TextAnchor.LowerRight, true);
            Place(count.RectTransform, 0, 0, 1, 1, 1, 1, -2, 0);
            count.HorizontalOverflow = HorizontalWrapMode.Wrap;
            _slots[i] = slot;
            _icons[i] = icon;
            _counts[i] = count;
        }

        _previousPage = Key(_depot, "‹", VelmoraServiceWindow.Ink, () => ChangeMallPage(-1), 14);
        Place(_previousPage.RectTransform(), 0, 1, 0, 1, 7, -366, 37, -344);
        _pageNumber = Label(_depot, "Page", "", 10, VelmoraServiceWindow.Paper, TextAnchor.MiddleCenter, true);
        Place(_pageNumber.RectTransform, 0, 1, 1, 1, 40, -366, -40, -344);
        _nextPage = Key(_depot, "›", VelmoraServiceWindow.Ink, () => ChangeMallPage(1), 14);
        Place(_nextPage.RectTransform(), 1, 1, 1, 1, -37, -366, -7, -344);
        _depositModeBtn = Key(_depot, "Çantadan Koy: Kapalı", VelmoraServiceWindow.Ink, ToggleSafeboxDepositMode, 10);
        Place(_depositModeBtn.RectTransform(), 0, 0, 0.68f, 0, 7, 6, -2, 28);
        _depositModeText = _depositModeBtn.SceneObject.GetComponentInChildren<Text>()!;
        _depositModeText.ResizeTextForBestFit = true;
        _depositModeText.ResizeTextMinSize = 8;
        _depositModeText.ResizeTextMaxSize = 10;
        // Hidden until an opening shows it; only the safebox takes items from the bag.
        _depositModeBtn.SceneObject.SetActive(false);
        var shut = Key(_depot, "Kapat", VelmoraServiceWindow.Ink, CloseMallByPlayer, 11);
        Place(shut.RectTransform(), 0.68f, 0, 1, 0, 2, 6, -7, 28);

        // The selected item, over the depot's grid.
        _detail = VelmoraServiceWindow.Box(_depot, "SelectedItem", VelmoraServiceWindow.Ink);
        Place(_detail, 0, 0, 1, 1, 5, 5, -5, -33);
        VelmoraUiSprites.AddFrame(_detail, VelmoraUiSprites.Edge);
        _detailText = Label(_detail, "Properties", "", 11, VelmoraServiceWindow.Paper, TextAnchor.UpperLeft, false);
        _detailText.SupportRichText = true;
        _detailText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Place(_detailText.RectTransform, 0, 0, 1, 1, 6, 102, -6, -6);
        _quickWithdrawBtn = Key(_detail, "Çantaya Al", VelmoraServiceWindow.Bronze, QuickWithdrawSelected, 11);
        Place(_quickWithdrawBtn.RectTransform(), 0, 0, 1, 0, 6, 70, -6, 96);
        // Hides the panel but keeps the selection, so the next bag tap reaches
        // TrySelectedMallCheckout with the cell still set. The "Vazgeç" key below drops the
        // selection instead.
        var pick = Key(_detail, "Hedef yuva seç", VelmoraServiceWindow.Ink, () => _detail.SceneObject.SetActive(false), 11);
        Place(pick.RectTransform(), 0, 0, 1, 0, 6, 38, -6, 64);
        var back = Key(_detail, "Vazgeç", VelmoraServiceWindow.Ink, ClearMallSelection, 11);
        Place(back.RectTransform(), 0, 0, 1, 0, 6, 6, -6, 32);
        _detail.SceneObject.SetActive(false);

        // The password prompt, in the middle of the screen.
        _passwordBox = UiObjects.Create("MallPassword", _depotSafe);
        _passwordBox.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(364, 212));
        VelmoraServiceWindow.BronzeSurface(_passwordBox.SceneObject.AddComponent<Image>(), 1f);
        _passwordHeading = Label(_passwordBox, "Heading", "", 19, VelmoraUiSprites.Brass, TextAnchor.MiddleCenter, true);
        Place(_passwordHeading.RectTransform, 0, 1, 1, 1, 14, -46, -14, -10);
        _password = VelmoraServiceWindow.Field(_passwordBox, "6 haneli depo şifresi");
        _password.ContentType = ContentType.Password;
        _password.CharacterLimit = MaxPasswordLength;
        _password.LineType = LineType.SingleLine;
        // Submitting from the field goes through a state check first, so it does nothing once the
        // password has been sent.
        _password.OnSubmit.AddListener(_ => OnPasswordEndEdit());
        Place(_password.RectTransform(), 0, 1, 1, 1, 18, -98, -104, -54);
        var toggle = Key(_passwordBox, "Göster", VelmoraServiceWindow.Ink, TogglePasswordVisibility, 12);
        Place(toggle.RectTransform(), 1, 1, 1, 1, -98, -98, -18, -54);
        _togglePwdText = toggle.SceneObject.GetComponentInChildren<Text>()!;
        _passwordHint = Label(_passwordBox, "Feedback", "", 12, VelmoraServiceWindow.Muted, TextAnchor.MiddleCenter, false);
        _passwordHint.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Place(_passwordHint.RectTransform, 0, 0, 1, 1, 18, 62, -18, -104);
        var giveUp = Key(_passwordBox, "Vazgeç", VelmoraServiceWindow.Ink, CloseMallByPlayer, 14);
        Place(giveUp.RectTransform(), 0, 0, 0.5f, 0, 18, 14, -6, 54);
        _unlock = Key(_passwordBox, "Depoyu aç", VelmoraServiceWindow.Bronze, SubmitPassword, 14);
        Place(_unlock.RectTransform(), 0.5f, 0, 1, 0, 6, 14, -18, 54);

        // The depot has two layers to leave, the item panel and then the storage, so its binding
        // goes through HandleMallBack; the prompt has one and closes directly.
        VelmoraWindowStack.Bind(_depot, () => HandleMallBack(), false);
        VelmoraWindowStack.Bind(_passwordBox, CloseMallByPlayer, true);
        _depot.SceneObject.SetActive(false);
        _passwordBox.SceneObject.SetActive(false);
    }

    // ---- Opening --------------------------------------------------------------------------------

    /// <summary>The game menu's "Market deposu" and the mall's rail tab: asks the server to open the mall depot.</summary>
    public void OpenMallStorage() => OpenStorage(StorageKind.Mall);

    /// <summary>The game menu's "Kişisel depo" and the services window: asks the server to open the safebox.</summary>
    public void OpenSafeboxStorage() => OpenStorage(StorageKind.Safebox);

    /// <summary>
    /// Starts a new request. Without a connection, or while gameplay traffic is paused, nothing is
    /// sent and the storage state stays as it was.
    /// </summary>
    private void OpenStorage(StorageKind kind)
    {
        Hide();
        if (Hub is not { IsConnected: true } hub || hub.IsGameplayNetworkPaused) return;
        // Must come before the kind is changed, because the close command is chosen from the old
        // kind. With the safebox open and the mall asked for, the server gets "/safebox_close" and
        // then "/click_mall".
        if (_mallState != MallState.Closed) CloseMallByPlayer();
        _storageKind = kind;
        _mallState = MallState.Requesting;
        _replyDeadline = Now + ReplySeconds;
        hub.SendChat(kind == StorageKind.Mall ? "/click_mall" : "/click_safebox", 0);
    }

    // ---- The password -----------------------------------------------------------------------------

    /// <summary>The word "ShowMeMallPassword".</summary>
    public void ShowMallPassword() => ShowPasswordFor(StorageKind.Mall);

    /// <summary>The word "ShowMeSafeboxPassword".</summary>
    public void ShowSafeboxPasswordFromServer() => ShowPasswordFor(StorageKind.Safebox);

    /// <summary>
    /// Handles the server's request for a password, which is also accepted when no request was made
    /// here. If that storage is already open it is ignored; if the other one is open, that one is
    /// closed first, which also returns the state to Closed so the prompt may show.
    /// </summary>
    private void ShowPasswordFor(StorageKind kind)
    {
        if (_mallState == MallState.Open && _storageKind == kind) return;
        if (_mallState == MallState.Open) CloseMallByPlayer();
        _storageKind = kind;
        ShowStoragePasswordPrompt();
    }

    private void ShowStoragePasswordPrompt()
    {
        // Callers that come back from Unlocking must set the state to Password first, or this line
        // stops them.
        if (_mallState is MallState.Unlocking or MallState.Open) return;
        // A new prompt starts a new attempt, so an earlier give-up must not close the storage this
        // one opens.
        _cancelledUnlock = false;
        _mallState = MallState.Password;
        // Each prompt starts masked, even if the player had the last password shown in plain text.
        _passwordVisible = false;
        _password.ContentType = ContentType.Password;
        _password.SetTextWithoutNotify("");
        _togglePwdText.Value = "Göster";
        _passwordHeading.Value = _storageKind == StorageKind.Safebox ? "Kişisel depo şifresi" : "Market deposu şifresi";
        _passwordHint.Value = PasswordPrompt();
        _passwordBox.SceneObject.SetActive(true);
        _passwordBox.SetAsLastSibling();
        _passwordBox.SceneObject.GetComponent<VelmoraWindowStack>()?.Focus();
        // SubmitPassword switches both off while it waits. They must be on again before the field
        // is selected and activated below.
        _password.Interactable = _unlock.Interactable = true;
        EventSystem.Current?.SetSelectedGameObject(_password.SceneObject);
        _password.ActivateInputField();
    }

    /// <summary>The prompt's line: the hint the store holds (a player's or an operator's own), else a plain request.</summary>
    private string PasswordPrompt()
    {
        // Trimmed first, so a stored hint of blanks alone falls back to the default text.
        var hint = Runtime.Store.GetString(PasswordHintKey, "").Trim();
        return hint.Length > 0 ? hint : DefaultPasswordPrompt;
    }

    public void TogglePasswordVisibility()
    {
        _passwordVisible = !_passwordVisible;
        _password.ContentType = _passwordVisible ? ContentType.Standard : ContentType.Password;
        _togglePwdText.Value = _passwordVisible ? "Gizle" : "Göster";
    }

    private void OnPasswordEndEdit()
    {
        if (_mallState == MallState.Password) SubmitPassword();
    }

    /// <summary>
    /// Sends the typed password once, as the server's command, and empties the field: the client
    /// keeps it nowhere. A blank inside or more than six characters is refused with nothing sent.
    /// </summary>
    public void SubmitPassword()
    {
        // Sending moves the state to Unlocking, so a second press or submit stops here until the
        // server has answered.
        if (_mallState != MallState.Password || Hub is not { IsConnected: true } hub) return;
        // Blanks at the ends are dropped, but one inside is refused: " 1234 " is sent as 1234,
        // while "12 34" gets the error text and the state stays Password.
        var typed = _password.Value.Trim();
        if (typed.Length == 0 || typed.Length > MaxPasswordLength || typed.Any(char.IsWhiteSpace))
        {
            _passwordHint.Value = BadPasswordText;
            return;
        }
        _mallState = MallState.Unlocking;
        // The time spent typing does not count; the wait for the answer gets its own full period.
        _replyDeadline = Now + ReplySeconds;
        _password.SetTextWithoutNotify("");
        _password.Interactable = _unlock.Interactable = false;
        _passwordHint.Value = "Sunucu yanıtı bekleniyor…";
        hub.SendChat((_storageKind == StorageKind.Safebox ? "/safebox_password " : "/mall_password ") + typed, 0);
    }

    // ---- Closing ------------------------------------------------------------------------------------

    /// <summary>Back to closed, everything hidden and forgotten; sends nothing.</summary>
    public void ResetMall()
    {
        // Clears the cancelled mark too, so a caller that wants to set the mark must do it after
        // this call. The kind and page are left alone; the next opening sets both.
        _mallState = MallState.Closed;
        _cancelledUnlock = false;
        _safeboxDepositMode = false;
        _depot.SceneObject.SetActive(false);
        _passwordBox.SceneObject.SetActive(false);
        _password.SetTextWithoutNotify("");
        ClearMallSelection();
    }

    /// <summary>The player closes (or a time-out, or a new request): a close line only for an open storage; a password still on its way is marked given up.</summary>
    public void CloseMallByPlayer()
    {
        // Copied before the reset, which turns the state to Closed and would hide whether a
        // command or a mark is due.
        var (kind, state) = (_storageKind, _mallState);
        ResetMall();
        // The password cannot be called back, so the server may still open the storage;
        // OnStorageOpenedFromServer uses this mark to close it again.
        if (state == MallState.Unlocking) _cancelledUnlock = true;
        if (state == MallState.Open) Hub?.SendChat(kind == StorageKind.Safebox ? "/safebox_close" : "/mall_close", 0);
    }

    public void ClearMallSelection()
    {
        _selectedCell = -1;
        _selectedVnum = 0;
        _detail.SceneObject.SetActive(false);
    }

    /// <summary>The back key: the selected item first, then the storage; false while closed.</summary>
    public bool HandleMallBack()
    {
        // Returning false leaves the key to the caller; true means it was used up here.
        if (_mallState == MallState.Closed) return false;
        if (_detail.SceneObject.ActiveSelf) ClearMallSelection();
        else CloseMallByPlayer();
        return true;
    }

    // ---- The server's answers -----------------------------------------------------------------------

    public void OnWrongMallPassword()
    {
        // Counts only while a password is awaiting its answer, so a late refusal after the player
        // gave up does not bring the prompt back.
        if (_mallState != MallState.Unlocking) return;
        // Needed before the prompt call, which returns early in the Unlocking state.
        _mallState = MallState.Password;
        ShowStoragePasswordPrompt();
        // Set after the prompt, which writes its standard hint into the same label.
        _passwordHint.Value = WrongPasswordText;
    }

    public void OnStorageCooldownOrError(string? serverMsg)
    {
        // Taken only while an answer is awaited. After a plain request it also ends at the
        // password prompt, with the server's message or a general one as the hint, so the player
        // can try from there.
        if (_mallState is not (MallState.Requesting or MallState.Unlocking)) return;
        _mallState = MallState.Password;
        ShowStoragePasswordPrompt();
        _passwordHint.Value = string.IsNullOrEmpty(serverMsg) ? "Depo şu an açılamadı, birkaç saniye sonra tekrar dene." : serverMsg;
    }

    public void OnMallOpenedFromServer() => OnStorageOpenedFromServer(StorageKind.Mall);

    public void OnSafeboxOpenedFromServer() => OnStorageOpenedFromServer(StorageKind.Safebox);

    /// <summary>The "CloseSafebox" word's effect.</summary>
    public void OnSafeboxClosedFromServer()
    {
        // Acts in whatever state the safebox is in, so a prompt on screen is closed as well; the
        // mall depot is left alone. No close command goes back, since ResetMall sends nothing.
        if (_storageKind == StorageKind.Safebox) ResetMall();
    }

    private void OnStorageOpenedFromServer(StorageKind kind)
    {
        // The mark is used up by one opening, so the next one is shown normally.
        if (_cancelledUnlock)
        {
            // Given up while the password was on its way: the late opening is closed again at once.
            _cancelledUnlock = false;
            Hub?.SendChat(kind == StorageKind.Safebox ? "/safebox_close" : "/mall_close", 0);
            return;
        }
        _storageKind = kind;
        _safeboxDepositMode = false;
        _passwordBox.SceneObject.SetActive(false);
        _mallPage = 0;
        // Must be set before the calls at the end of this method: OnMallStorageChanged draws
        // nothing in another state.
        _mallState = MallState.Open;
        ClearMallSelection();
        _depotTitle.Value = kind == StorageKind.Safebox ? "Kişisel Depo" : "Nesne Marketi Deposu";
        _depositModeBtn.SceneObject.SetActive(kind == StorageKind.Safebox);
        _depositModeText.Value = "Çantadan Koy: Kapalı";
        _depot.SceneObject.SetActive(true);
        _depot.SetAsLastSibling();
        _depot.SceneObject.GetComponent<VelmoraWindowStack>()?.Focus();
        _grip.ResetPosition();
        _hud = Runtime.FindObjectOfType<GameHUDController>();
        // The bag is opened before the first fit, so that FitMallDock can find a visible panel to
        // dock to.
        _hud?.OpenBagForDockedPanel();
        FitMallDock();
        OnMallStorageChanged();
    }

    // ---- The depot's page ---------------------------------------------------------------------------

    private IReadOnlyDictionary<ushort, InventoryItemInfo> ActiveStorageItems(GameNetworkManager hub) =>
        _storageKind == StorageKind.Safebox ? hub.SafeboxItems : hub.MallItems;

    /// <summary>
    /// The callers treat this number as rows of five cells, not as pages: 18 gives 90 cells, which
    /// is two pages of 45. The floor of 1 keeps at least one row when the hub reports zero.
    /// </summary>
    private int ActiveStorageSizePages(GameNetworkManager hub) =>
        Math.Max(1, (int)(_storageKind == StorageKind.Safebox ? hub.SafeboxSizePages : hub.MallSizePages));

    /// <summary>Draws the shown page again: 45 slots, a taller item stretched over the cells below it; no allocation.</summary>
    public void OnMallStorageChanged()
    {
        if (_mallState != MallState.Open || Hub is not { } hub) return;
        var size = ActiveStorageSizePages(hub);
        var capacity = 5 * size;
        // Rounds up, so a part page counts as one: 50 cells give (50 + 44) / 45 = 2 pages.
        var pages = Math.Max(1, (capacity + PageCells - 1) / PageCells);
        var paged = pages > 1;
        SetActive(_pageNumber.SceneObject, paged);
        SetActive(_previousPage.SceneObject, paged);
        SetActive(_nextPage.SceneObject, paged);
        if (paged)
        {
            _pageNumber.Value = PageText(_mallPage + 1, pages);
            _previousPage.Interactable = _mallPage > 0;
            _nextPage.Interactable = _mallPage + 1 < pages;
        }
        // Marks left from the last draw would hide slots that are free now.
        Array.Clear(_covered);
        var items = ActiveStorageItems(hub);
        for (var i = 0; i < PageCells; i++)
        {
            var (row, column) = (i / Columns, i % Columns);
            var cell = PageCells * _mallPage + i;
            var slot = _slots[i];
            // Taps and drags read the storage cell from here, so it has to follow the page: place
            // 3 on the second page is cell 48.
            slot.SlotIndex = cell;
            // Works because places are visited from the top row down: a tall item has marked the
            // places below it before the loop reaches them.
            var shown = cell < capacity && !_covered[i];
            SetActive(slot.SceneObject, shown);
            if (!shown) continue;
            var item = cell <= ushort.MaxValue && items.TryGetValue((ushort)cell, out var it) ? it : null;
            var span = 1;
            // The drawn height is cut at the bottom of the page and at the last row of the
            // storage. A three-row item in cell 37 of 45 is in row 7, so both limits give 2 and it
            // is drawn over two rows. This also keeps the marks below inside the array.
            if (item != null)
                span = Math.Min(Math.Max(1, OrvaneDatabase.GetItemSize(item.Vnum)), Math.Min(PageRows - row, (capacity - cell - 1) / Columns + 1));
            for (var k = 1; k < span; k++) _covered[i + Columns * k] = true;
            var rt = slot.RectTransform();
            // Anchors count upwards from the bottom while rows count downwards, hence the
            // subtraction. A two-row item in row 0 runs from 7/9 to 9/9.
            rt.SetAnchorsYUp(new Vector2(column / 5f, (PageRows - row - span) / 9f), new Vector2((column + 1) / 5f, (PageRows - row) / 9f));
            rt.SetOffsets(Vector2.Zero, Vector2.Zero);
            slot.CurrentVnum = item?.Vnum ?? 0;
            var tex = item != null ? OrvaneDatabase.GetItemIcon(item.Vnum) : null;
            var icon = _icons[i];
            if (!ReferenceEquals(icon.Texture, tex)) icon.Texture = tex;
            SetActive(icon.SceneObject, tex != null);
            if (tex != null && icon.SceneObject.GetComponent<AspectRatioFitter>() is { } fitter)
            {
                // A texture of zero height is treated as square, which avoids dividing by zero.
                // The fitter keeps the icon's shape inside a stretched slot.
                var aspect = tex.Height == 0 ? 1 : tex.Width / (float)tex.Height;
                if (fitter.AspectRatio != aspect) fitter.AspectRatio = aspect;
            }
            // An item without an icon shows its name instead, so that its slot does not look
            // empty.
            _counts[i].Value = item == null ? "" : CountText(tex == null ? OrvaneDatabase.GetItemName(item.Vnum) : null, item.Count);
        }
        // The selected item may have been moved or taken meanwhile. The selection is dropped if
        // its cell is empty or holds another vnum; a changed count alone keeps it.
        if (_selectedCell >= 0 && (!items.TryGetValue((ushort)_selectedCell, out var sel) || sel.Vnum != _selectedVnum)) ClearMallSelection();
    }

    private static void SetActive(SceneObject o, bool on)
    {
        if (o.ActiveSelf != on) o.SetActive(on);
    }

    // Page labels and counts, made once each, so a redraw allocates nothing.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int), string> PageTexts = new();
    /// <summary>
    /// Holds bare counts only. A name with a count is put together on each call.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> CountTexts = new();

    private static string PageText(int page, int pages)
    {
        if (!PageTexts.TryGetValue((page, pages), out var s)) PageTexts[(page, pages)] = s = ItemText.Format("{0} / {1}", page, pages);
        return s;
    }

    private static string CountText(string? name, short count)
    {
        // A single item shows no number: a count of 1 gives the bare name, or an empty text when
        // the icon is shown.
        if (name != null) return count >= 2 ? name + " " + count.ToString(System.Globalization.CultureInfo.InvariantCulture) : name;
        if (count < 2) return "";
        if (!CountTexts.TryGetValue(count, out var s)) CountTexts[count] = s = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }

    public void ChangeMallPage(int delta)
    {
        var size = Hub is { } hub ? ActiveStorageSizePages(hub) : 1;
        // Turns the row count into the last page's index, in step with the redraw: 9 rows give 8 /
        // 9 = 0 and 18 rows give 17 / 9 = 1. Turning past either end stays on the same page but
        // still clears the selection.
        _mallPage = Math.Clamp(_mallPage + delta, 0, Math.Max(0, (size - 1) / PageRows));
        ClearMallSelection();
        OnMallStorageChanged();
    }

    /// <summary>A tap on a depot slot: its item becomes the selection, shown with its tooltip.</summary>
    public void InspectMallSlot(VelmoraSlotDragHandler slot)
    {
        if (Hub is not { } hub || slot.SlotIndex is < 0 or > ushort.MaxValue) return;
        // Tapping an empty slot changes nothing, so an earlier selection stays.
        if (!ActiveStorageItems(hub).TryGetValue((ushort)slot.SlotIndex, out var item)) return;
        _selectedCell = slot.SlotIndex;
        _selectedVnum = item.Vnum;
        _detailText.Value = ItemText.TitledTooltip(item.Vnum, item.Count, item.Sockets, item.Attrs);
        _detail.SceneObject.SetActive(true);
        _detail.SetAsLastSibling();
    }

    // ---- Taking out -----------------------------------------------------------------------------------

    /// <summary>"Çantaya Al": the selected item to the first bag place where its whole height fits.</summary>
    public void QuickWithdrawSelected()
    {
        if (_mallState != MallState.Open || _selectedCell < 0 || Hub is not { IsConnected: true } hub) return;
        if (ActiveStorageItems(hub).TryGetValue((ushort)_selectedCell, out var item))
        {
            // The height has a floor of 1, so an item with no listed size still takes one cell.
            var target = FindFirstFreeBagCell(hub, Math.Max(1, OrvaneDatabase.GetItemSize(item.Vnum)));
            if (target < 0)
            {
                hub.PushLocalSystemNotice(NoBagRoomText);
                // Returns with the selection kept, so the player can make room and try again. An
                // item that is no longer in the storage falls through and just loses its
                // selection.
                return;
            }
            hub.SendSafeboxCheckout(_storageKind == StorageKind.Mall, (byte)_selectedCell, 1, (ushort)target);
        }
        ClearMallSelection();
    }

    /// <summary>The first bag cell (page by page, row by row, left to right) free together with the cells its height covers below it; -1 when none.</summary>
    public static int FindFirstFreeBagCell(GameNetworkManager hub, int h)
    {
        // A taller item could not fit on a bag page at all.
        if (h < 1 || h > PageRows) return -1;
        Span<bool> taken = stackalloc bool[BagCells];
        foreach (var item in hub.InventoryItems.Values)
        {
            // Cells past the four bag pages are not part of this search and would run past the end
            // of the span.
            if (item.Cell >= BagCells) continue;
            var ih = Math.Max(1, OrvaneDatabase.GetItemSize(item.Vnum));
            var pageEnd = (item.Cell / PageCells + 1) * PageCells;
            for (var k = 0; k < ih; k++)
            {
                var c = item.Cell + Columns * k;
                // An item's marks stop at the end of its own page: one of height 2 in cell 42
                // would reach 47, which is already on the next page, so only 42 is marked.
                if (c >= pageEnd || c >= BagCells) break;
                taken[c] = true;
            }
        }
        // Stopping at row 9 - h keeps the whole item on the page without a further check. For h =
        // 3 the last row tried is 6, and cell 30 then uses 30, 35 and 40.
        for (var page = 0; page < BagCells / PageCells; page++)
        for (var row = 0; row <= PageRows - h; row++)
        for (var column = 0; column < Columns; column++)
        {
            var cell = page * PageCells + row * Columns + column;
            var free = true;
            for (var k = 0; k < h && free; k++) free = !taken[cell + Columns * k];
            if (free) return cell;
        }
        return -1;
    }

    /// <summary>A storage item to a chosen bag cell (a tap after "Hedef yuva seç", or a drag): sent only where its whole height fits on that page.</summary>
    public void CheckoutToBag(int source, uint vnum, VelmoraSlotDragHandler target)
    {
        if (_mallState != MallState.Open || Hub is not { IsConnected: true, IsGameplayNetworkPaused: false } hub) return;
        // The source travels as a byte, so anything above 255 is refused here rather than cut
        // short by the cast.
        if (target.Kind != VelmoraSlotDragHandler.SlotKind.InventoryBag || target.WindowType != 1 || source is < 0 or > 255 || target.SlotIndex is < 0 or > BagCells - 1) return;
        // The cell's content may have changed between the tap or drag and the drop; another item
        // must not be taken in its place.
        if (!ActiveStorageItems(hub).TryGetValue((ushort)source, out var item) || item.Vnum != vnum) return;
        var t = target.SlotIndex;
        var h = Math.Max(1, OrvaneDatabase.GetItemSize(item.Vnum));
        var pageStart = PageCells * (t / PageCells);
        // The lowest cell the item would cover: target 7 with height 3 covers 7, 12 and 17.
        var bottom = t + Columns * (h - 1);
        foreach (var other in hub.InventoryItems.Values)
        {
            int d = other.Cell;
            // Only items on the same page and in the same column that start no lower than the
            // bottom cell can be in the way.
            if (d >= BagCells || d / PageCells != t / PageCells || d % Columns != t % Columns || d > bottom) continue;
            // The second half of the overlap test: the other item's lowest cell reaches the target
            // or beyond. An item of height 2 in cell 2 ends at 2 + 5 = 7, so it blocks target 7.
            if (d + Columns * (Math.Max(1, OrvaneDatabase.GetItemSize(other.Vnum)) - 1) >= t)
            {
                hub.PushLocalSystemNotice(PickBagCellText);
                return;
            }
        }
        // Keeps the item from running over onto the next page: target 40 with height 2 ends at 45,
        // where the first page is already over.
        if (bottom >= pageStart + PageCells)
        {
            hub.PushLocalSystemNotice(PickBagCellText);
            return;
        }
        hub.SendSafeboxCheckout(_storageKind == StorageKind.Mall, (byte)source, 1, (ushort)t);
        ClearMallSelection();
    }

    /// <summary>A bag cell tapped while a depot cell is selected takes it there; false when no selection waits.</summary>
    public bool TrySelectedMallCheckout(VelmoraSlotDragHandler target)
    {
        if (_mallState != MallState.Open || _selectedCell < 0) return false;
        CheckoutToBag(_selectedCell, _selectedVnum, target);
        // True even when the move was refused, so the tap is used up either way. A refused move
        // keeps the selection, and the player can tap another cell.
        return true;
    }

    // ---- Putting in -------------------------------------------------------------------------------------

    public void ToggleSafeboxDepositMode()
    {
        _safeboxDepositMode = !_safeboxDepositMode;
        _depositModeText.Value = _safeboxDepositMode ? "Çantadan Koy: AÇIK" : "Çantadan Koy: Kapalı";
        if (_safeboxDepositMode) Hub?.PushLocalSystemNotice("Depoya koymak için çantandaki eşyaya dokun.");
    }

    /// <summary>A bag tap in deposit mode puts the item into the safebox's first free place; true when the tap was used.</summary>
    public bool TryCheckinFromBagClick(InventoryItemInfo bagItem)
    {
        // False leaves the tap to the caller's normal handling. From the bag check on, the tap
        // counts as used even if nothing is sent, because the player gets a notice.
        if (_mallState != MallState.Open || _storageKind != StorageKind.Safebox || !_safeboxDepositMode) return false;
        if (Hub is not { IsConnected: true, IsGameplayNetworkPaused: false } hub) return false;
        if (bagItem.WindowType != 1 || bagItem.Cell >= BagCells)
        {
            hub.PushLocalSystemNotice("Yalnızca ana çantadaki giyili olmayan eşyalar depoya konabilir.");
            return true;
        }
        var target = FindFirstFreeStorageSlot(hub, 5 * ActiveStorageSizePages(hub), Math.Max(1, OrvaneDatabase.GetItemSize(bagItem.Vnum)));
        // Catches both -1 for no room and a cell that would not fit in the byte sent below.
        if (target is < 0 or > 255)
        {
            hub.PushLocalSystemNotice("Kişisel depoda yeterli boş yer yok.");
            return true;
        }
        // Only asks the server; the item lists are not changed here, and the click sound marks the
        // tap, not a finished move.
        hub.SendSafeboxCheckin((byte)target, bagItem.WindowType, bagItem.Cell);
        VelmoraAudioManager.Instance?.PlayUiClickSfx();
        return true;
    }

    /// <summary>The first safebox cell whose whole height fits below the capacity, on one page, over no item; -1 when none.</summary>
    public static int FindFirstFreeStorageSlot(GameNetworkManager hub, int capacity, int h)
    {
        // At least one full page long, even for a smaller storage; the capacity itself is checked
        // again in the search.
        var marks = new bool[Math.Max(PageCells, capacity)];
        foreach (var item in hub.SafeboxItems.Values)
        {
            var ih = Math.Max(1, OrvaneDatabase.GetItemSize(item.Vnum));
            var pageEnd = (item.Cell / PageCells + 1) * PageCells;
            for (var k = 0; k < ih; k++)
            {
                var c = item.Cell + Columns * k;
                if (c >= pageEnd || c >= marks.Length) break;
                marks[c] = true;
            }
        }
        var pages = Math.Max(1, (capacity + PageCells - 1) / PageCells);
        for (var p = 0; p < pages; p++)
        {
            // The last page may be short: with 70 cells the second page has (70 - 45) / 5 = 5
            // rows, so an item of height 2 may start in rows 0 to 3. When the item is taller than
            // the rows left, the loop below does not run.
            var rows = Math.Min(PageRows, Math.Max(0, (capacity - PageCells * p) / Columns));
            for (var r = 0; r <= rows - h; r++)
            for (var column = 0; column < Columns; column++)
            {
                var cell = PageCells * p + Columns * r + column;
                var free = true;
                for (var k = 0; k < h && free; k++)
                {
                    var c = cell + Columns * k;
                    // The capacity test comes first, so a cell past the end is never looked up in
                    // the marks.
                    free = c < capacity && !marks[c];
                }
                if (free) return cell;
            }
        }
        return -1;
    }

    // ---- After every frame ----------------------------------------------------------------------------

    private void AfterFrameStorage()
    {
        if (_mallState == MallState.Closed) return;
        // With the connection gone or a warp under way everything is hidden without a close
        // command.
        if (Hub is not { IsConnected: true, IsWarpInProgress: false })
        {
            ResetMall();
            return;
        }
        VelmoraUiSprites.ApplySafeArea(_depotSafe);
        // The "or" belongs to the pattern, so the deadline applies to both waiting states. A
        // player typing a password is under no time limit.
        if (_mallState is MallState.Requesting or MallState.Unlocking && Now >= _replyDeadline)
        {
            // Closing from Unlocking also sets the cancelled mark, so an opening that arrives
            // after the time-out is shut again and does not surprise the player.
            CloseMallByPlayer();
            Hub?.PushLocalSystemNotice(NoAnswerText);
            return;
        }
        // Repeated each frame while open, so the depot follows when the bag is shown, hidden or
        // replaced.
        if (_mallState == MallState.Open) FitMallDock();
    }

    /// <summary>Docks the depot at the bag's left (or the screen's right edge without it), scaled to fit the height and the room left.</summary>
    public void FitMallDock()
    {
        // Looked up again only when the HUD is missing or destroyed, which spares a scene search
        // on each frame.
        if (_hud is not { IsDestroyed: false }) _hud = Runtime.FindObjectOfType<GameHUDController>();
        var bag = _hud is { IsDestroyed: false } hud ? hud.VisibleBagPanel : null;
        // A null bag selects the place at the screen's edge. _dockedBag goes in by reference so
        // that the fit can carry it over from one call to the next.
        BagDock.Fit(_depotSafe, _depot, _grip, ref _dockedBag, bag, DepotWidth, DepotHeight, 6, 86, 1.1f);
    }
}
