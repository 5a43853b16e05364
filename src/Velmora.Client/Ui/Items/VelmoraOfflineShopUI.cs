/*
 * Draws a four-tab shop board and turns its buttons into requests. State changes end in
 * RefreshCurrentTab, which rebuilds the list from the offline-shop controller, the hub's bag and
 * the local basket. Requests do not alter the shown shop or safebox themselves; the controller's
 * events trigger the redraw once the server has answered. The basket exists only here:
 * StartPricing picks a bag cell, AddPricedItem stages it with a price, and SubmitBasket checks it
 * against the bag and sends it. Because a redraw of a newly chosen tab clears the status line,
 * code that switches tabs sets its status after the refresh.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// The player's shop board: the own offline shop (sold goods, time left, closing it), a basket
/// of priced bag items that opens an offline or a normal shop, the shop safebox with the
/// takings, and a search over all offline shops. Reads the offline-shop controller and the
/// hub's bag and money. Main thread only.
/// </summary>
public sealed class VelmoraOfflineShopUI : Component
{
    private static readonly SingleInstance<VelmoraOfflineShopUI> Single = new();
    public static VelmoraOfflineShopUI? Instance => Single.Current;

    /// <summary>The instance of <paramref name="runtime"/>: each client in the process has its own.</summary>
    public static VelmoraOfflineShopUI? In(Runtime runtime) => Single.In(runtime);

    public enum TabMode { Owner = 0, Create = 1, Safebox = 2, Search = 3 }

    /// <summary>One staged bag item: where it is, what it was when priced, and its price.</summary>
    public readonly record struct DraftItem(byte Window, ushort Cell, uint Vnum, short Count, long Price);

    /// <summary>
    /// 1440 minutes are 24 hours; SendCreateShop still clamps the value to the allowed range.
    /// </summary>
    public const uint CreateDurationMinutes = 1440;

    /// <summary>The most yang a price may ask: what a character can hold.</summary>
    public const long MaxPriceYang = 2_000_000_000;
    public const string WaitForLinkText = "Pazarı açmak için bağlantıyı bekle.";

    /// <summary>
    /// Used for yang amounts, so 1500000 reads as 1.500.000. Counts and cell numbers use the
    /// invariant culture.
    /// </summary>
    private static readonly CultureInfo Tr = CultureInfo.GetCultureInfo("tr-TR");

    /// <summary>
    /// Set in Build. An instance that loses the claim in Awake never gets a frame, so IsVisible and
    /// DismissBoard test for null.
    /// </summary>
    private ItemWindowFrame _frame = null!;
    private readonly Dictionary<TabMode, Button> _tabs = new();
    private TabMode _tab;
    /// <summary>
    /// The tab last drawn, while _tab is the one wanted. A difference makes the next refresh start
    /// the tab afresh; null, set on closing, forces that for the next opening as well.
    /// </summary>
    private TabMode? _displayedTab;
    private bool _createNormalShopMode;
    /// <summary>
    /// A value here means a price is being entered, which swaps the create bar for the price bar.
    /// The vnum beside it reveals whether the cell holds a different item by the time the price is
    /// confirmed.
    /// </summary>
    private ushort? _pricingCell;
    private uint _pricingVnum;
    /// <summary>
    /// Holds at most one entry per bag cell. Staging leaves the bag itself untouched.
    /// </summary>
    private readonly List<DraftItem> _draftItems = new();
    private Text _yangText = null!, _pricedItem = null!, _safeboxYangText = null!, _shopModeText = null!;
    private InputField _shopNameInput = null!, _priceInput = null!, _searchInput = null!;
    private Button _shopMode = null!, _openShop = null!;
    private RectTransform _createBar = null!, _priceBar = null!, _searchBar = null!, _safeboxBar = null!;
    /// <summary>
    /// The controller whose events are attached, remembered so that the handlers are taken off that
    /// same object even if Controller returns another one by then.
    /// </summary>
    private VelmoraOfflineShopController? _subscribed;

    public static VelmoraOfflineShopUI EnsureInstance() => Instance ?? ClientInstances.EnsurePersistent<VelmoraOfflineShopUI>(nameof(VelmoraOfflineShopUI));

    public bool IsVisible => _frame != null && _frame.Visible;
    public TabMode Tab => _tab;
    public bool NormalShopMode => _createNormalShopMode;
    public ushort? PricingCell => _pricingCell;
    public IReadOnlyList<DraftItem> DraftItems => _draftItems;
    public string StatusText => _frame.Window.Status.Value;
    public string TitleText => _frame.Window.Title.Value;
    public bool OpenShopEnabled => _openShop.Interactable;
    public RectTransform ListContent => _frame.List;
    public bool PriceStripShown => _priceBar.SceneObject.ActiveSelf;

    /// <summary>Moves the list as a drag would (1 the top, 0 the bottom).</summary>
    public void ScrollSearchTo(float normalized) => _frame.Window.List.VerticalNormalizedPosition = normalized;

    protected override void Awake()
    {
        // A second board destroys its own object and stops before building anything.
        if (!Single.Claim(this, keepAcrossScenes: false)) { SceneObject.Destroy(SceneObject); return; }
        Runtime.DontDestroyOnLoad(SceneObject);
        Build();
        // Does nothing while there is no controller yet; ShowOn tries again at each opening.
        Subscribe();
        new HubSubscriptions(this).OnSessionReset(_ => ResetSession());
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        Single.Release(this);
    }

    private GameNetworkManager? Hub => GameNetworkManager.In(Runtime);
    private VelmoraOfflineShopController? Controller => VelmoraOfflineShopController.In(Runtime);

    // ---- Building --------------------------------------------------------------------------

    private void Build()
    {
        _frame = new ItemWindowFrame(this, "OfflineShopBoard", 1400, "Çevrimdışı pazar", Hide, 990, 558, true);
        var w = _frame.Window;
        _yangText = VelmoraServiceWindow.Label(w.Header, "Yang", "", 17, VelmoraUiSprites.Brass, TextAnchor.MiddleRight, true);
        VelmoraServiceWindow.Place(_yangText.RectTransform, new Vector2(0.68f, 0), Vector2.One, 0, 0, -90, 0);
        // Each pass of the loop has its own mode variable, so every button keeps its own tab.
        foreach (var (mode, caption) in new[] { (TabMode.Owner, "Pazarım"), (TabMode.Create, "Pazar kur"), (TabMode.Safebox, "Pazar kasası"), (TabMode.Search, "Pazarda ara") })
            _tabs[mode] = w.Navigation(caption, () => PressTab(mode));

        _createBar = w.Toolbar("CreateBar");
        _shopNameInput = VelmoraServiceWindow.Field(_createBar, "Pazar adı");
        _shopNameInput.CharacterLimit = OfflineShopWire.OFFLINE_SHOP_NAME_MAX_LEN - 1;
        Strip(_shopNameInput.RectTransform(), 0, 0.56f);
        _shopMode = VelmoraServiceWindow.ButtonAt(_createBar, "Çevrimdışı", VelmoraServiceWindow.Ink, ToggleMode);
        // Relies on ButtonAt naming its caption child "Label"; the text is kept because the
        // caption changes with the shop mode.
        _shopModeText = _shopMode.RectTransform().Find("Label")!.SceneObject.GetComponent<Text>()!;
        Strip(_shopMode.RectTransform(), 0.56f, 0.77f);
        _openShop = VelmoraServiceWindow.ButtonAt(_createBar, "Pazarı aç", VelmoraServiceWindow.Bronze, SubmitBasket);
        Strip(_openShop.RectTransform(), 0.77f, 1f);

        _priceBar = w.Toolbar("PriceBar");
        _pricedItem = VelmoraServiceWindow.Label(_priceBar, "PricedItem", "", 16, VelmoraServiceWindow.Paper, TextAnchor.MiddleLeft, true);
        Strip(_pricedItem.RectTransform, 0, 0.33f);
        _priceInput = VelmoraServiceWindow.Field(_priceBar, "Fiyat (Yang)");
        _priceInput.ContentType = ContentType.IntegerNumber;
        // Nineteen digits allow far more than MaxPriceYang, so the limit on the price is enforced
        // in AddPricedItem, not by this field.
        _priceInput.CharacterLimit = 19;
        _priceInput.OnSubmit.AddListener(_ => AddPricedItem());
        Strip(_priceInput.RectTransform(), 0.33f, 0.66f);
        Strip(VelmoraServiceWindow.ButtonAt(_priceBar, "Ekle", VelmoraServiceWindow.Bronze, AddPricedItem).RectTransform(), 0.66f, 0.83f);
        // The refresh is needed to bring the create bar back once the pricing is dropped.
        Strip(VelmoraServiceWindow.ButtonAt(_priceBar, "Vazgeç", VelmoraServiceWindow.Ink, () => { DropPricing(); RefreshCurrentTab(); }).RectTransform(), 0.83f, 1f);

        _searchBar = w.Toolbar("SearchBar");
        _searchInput = VelmoraServiceWindow.Field(_searchBar, "Eşya adı");
        _searchInput.CharacterLimit = OfflineShopWire.ITEM_NAME_MAX_LEN - 1;
        _searchInput.OnSubmit.AddListener(_ => Search());
        // Ends 128 short of the right edge: 120 for the search button and a gap of 8.
        VelmoraServiceWindow.Place(_searchInput.RectTransform(), Vector2.Zero, Vector2.One, 0, 6, -128, -6);
        var find = VelmoraServiceWindow.ButtonAt(_searchBar, "Ara", VelmoraServiceWindow.Bronze, Search);
        VelmoraServiceWindow.Place(find.RectTransform(), new Vector2(1, 0), Vector2.One, -120, 6, 0, -6);

        _safeboxBar = w.Toolbar("SafeboxBar");
        _safeboxYangText = VelmoraServiceWindow.Label(_safeboxBar, "SafeboxYang", "", 18, VelmoraUiSprites.Brass, TextAnchor.MiddleLeft, true);
        VelmoraServiceWindow.Place(_safeboxYangText.RectTransform, Vector2.Zero, Vector2.One, 8, 0, -194, 0);
        var all = VelmoraServiceWindow.ButtonAt(_safeboxBar, "Tüm Yang’ı çek", VelmoraServiceWindow.Bronze, WithdrawAll);
        VelmoraServiceWindow.Place(all.RectTransform(), new Vector2(1, 0), Vector2.One, -186, 6, 0, -6);
    }

    /// <summary>
    /// Places a control over a share of the bar's width. Inner edges are inset by 3, giving
    /// neighbours a gap of 6, while edges at 0 and 1 stay flush with the bar.
    /// </summary>
    private static void Strip(RectTransform rt, float from, float to) =>
        VelmoraServiceWindow.Place(rt, new Vector2(from, 0), new Vector2(to, 1), from > 0 ? 3 : 0, 6, to < 1 ? -3 : 0, -6);

    // ---- Entry points ----------------------------------------------------------------------

    private void Subscribe()
    {
        var c = Controller;
        if (c == null) return;
        // Runs at each opening, so the old handlers come off first; otherwise one event would
        // redraw the board several times.
        Unsubscribe();
        c.OnOwnerShopOpened += RefreshCurrentTab;
        c.OnOwnerNoShop += RefreshCurrentTab;
        c.OnSearchResultsUpdated += RefreshCurrentTab;
        c.OnSafeboxRefreshed += RefreshCurrentTab;
        _subscribed = c;
    }

    private void Unsubscribe()
    {
        if (_subscribed is not { } c) return;
        c.OnOwnerShopOpened -= RefreshCurrentTab;
        c.OnOwnerNoShop -= RefreshCurrentTab;
        c.OnSearchResultsUpdated -= RefreshCurrentTab;
        c.OnSafeboxRefreshed -= RefreshCurrentTab;
        _subscribed = null;
    }

    /// <summary>
    /// Shows the frame and chooses the tab but does not draw; callers must follow with
    /// RefreshCurrentTab, which needs the frame to be visible already. The flag separates openings
    /// by the player from those caused by a server message, as the visitor window is closed
    /// differently for each.
    /// </summary>
    private void ShowOn(TabMode tab, bool closeVisitorAsPlayer)
    {
        Subscribe();
        if (closeVisitorAsPlayer) VelmoraShopVisitorUI.In(Runtime)?.CloseByPlayer();
        else VelmoraShopVisitorUI.In(Runtime)?.CloseFromServer();
        _frame.Show();
        _tab = tab;
    }

    /// <summary>The menu's "Çevrimdışı pazar": the own shop, asked for afresh.</summary>
    public void OpenMyShopOrCreate()
    {
        ShowOn(TabMode.Owner, true);
        // The answer returns through ShowOwnerShop or ShowCreateShopTab, so the board may move to
        // the create tab by itself. Until then the owner tab shows the last known state.
        Controller?.SendOpenMyShop();
        // After the redraw, which clears the line of a newly drawn tab, so the player reads it.
        RefreshCurrentTab();
        SetStatus("Çevrimdışı pazar bilgileri yükleniyor...");
    }

    /// <summary>The menu's "Pazarda ara".</summary>
    public void OpenSearch()
    {
        ShowOn(TabMode.Search, true);
        RefreshCurrentTab();
        SetStatus("Eşya adı yazıp Ara butonuna basın.");
    }

    /// <summary>
    /// Called by the controller when the own shop arrives; it opens a hidden board and switches an
    /// open one to the owner tab.
    /// </summary>
    public void ShowOwnerShop()
    {
        ShowOn(TabMode.Owner, false);
        RefreshCurrentTab();
    }

    /// <summary>
    /// The counterpart for an answer that there is no own shop: the player lands where one can be
    /// set up.
    /// </summary>
    public void ShowCreateShopTab()
    {
        ShowOn(TabMode.Create, false);
        RefreshCurrentTab();
    }

    /// <summary>
    /// Closes the board and tells the server. The visibility test keeps a repeated call from
    /// sending the message again.
    /// </summary>
    public void Hide()
    {
        if (!IsVisible) return;
        DismissBoard();
        Controller?.SendCloseBoard();
    }

    /// <summary>
    /// Closes without telling the server. The basket and the typed texts survive, so a reopened
    /// board continues with them.
    /// </summary>
    public void DismissBoard()
    {
        if (_frame == null) return;
        DropPricing();
        _displayedTab = null;
        _frame.Hide();
    }

    public void ResetSession()
    {
        DismissBoard();
        // Entries name cells of the bag of the ended session, so they must not carry over into the
        // next one.
        _draftItems.Clear();
        _shopNameInput.SetTextWithoutNotify("");
        _searchInput.SetTextWithoutNotify("");
    }

    public void PressTab(TabMode tab)
    {
        _tab = tab;
        // Owner and safebox contents are asked for anew, yet the tab is drawn at once from the
        // data at hand and again when the answer raises its event. The other two tabs send nothing
        // here.
        if (tab == TabMode.Owner) Controller?.SendOpenMyShop();
        else if (tab == TabMode.Safebox) Controller?.SendSafeboxOpen();
        RefreshCurrentTab();
    }

    private void ToggleMode()
    {
        _createNormalShopMode = !_createNormalShopMode;
        RefreshCurrentTab();
    }

    private void SetStatus(string text) => _frame.Window.Status.Value = text;

    private void DropPricing()
    {
        _pricingCell = null;
        _pricingVnum = 0;
    }

    // ---- Drawing ---------------------------------------------------------------------------

    public void RefreshCurrentTab()
    {
        // Controller events also arrive while the board is closed. Skipping them loses nothing,
        // since each opening redraws.
        if (!IsVisible) return;
        _frame.ClearList();
        var hub = Hub;
        if (hub != null) _yangText.Value = string.Format(Tr, "Yang: {0:N0}", hub.playerGold);
        // Runs only when the tab differs from the one drawn last. A redraw of the same tab keeps
        // the status line, the pricing in progress and the scroll position.
        if (_tab != _displayedTab)
        {
            _displayedTab = _tab;
            // Must come before the bars are switched below, because they are chosen by
            // _pricingCell.
            DropPricing();
            SetStatus("");
            _frame.Window.List.StopMovement();
            _frame.Window.List.VerticalNormalizedPosition = 1;
        }
        foreach (var (mode, button) in _tabs) VelmoraServiceWindow.SelectTab(button, mode == _tab);
        _frame.Window.SetToolbar(_tab != TabMode.Owner);
        _createBar.SceneObject.SetActive(_tab == TabMode.Create && _pricingCell == null);
        _priceBar.SceneObject.SetActive(_tab == TabMode.Create && _pricingCell != null);
        _searchBar.SceneObject.SetActive(_tab == TabMode.Search);
        _safeboxBar.SceneObject.SetActive(_tab == TabMode.Safebox);
        _shopModeText.Value = _createNormalShopMode ? "Normal pazar" : "Çevrimdışı";
        // Depends on the basket alone; the link, the shop name and the state of the bag are
        // checked when the button is pressed.
        _openShop.Interactable = _draftItems.Count > 0;
        var list = _frame.List;
        var c = Controller;
        switch (_tab)
        {
            case TabMode.Owner: DrawOwner(list, c); break;
            case TabMode.Create: DrawCreate(list, hub); break;
            case TabMode.Safebox: DrawSafebox(list, c); break;
            case TabMode.Search: DrawSearch(list, c); break;
        }
    }

    private void SetTitle(string title) => _frame.Window.Title.Value = title;

    private void DrawOwner(RectTransform list, VelmoraOfflineShopController? c)
    {
        // One pattern covers a missing controller, no own shop and missing shop info.
        if (c is not { HasMyShop: true, MyShopInfo: { } shop })
        {
            SetTitle("Benim Pazarım (Pazar Yok)");
            VelmoraServiceWindow.Info(list, "Henüz açık bir çevrimdışı pazarınız yok. 'Pazar Kur' sekmesinden yeni pazar açabilirsiniz.");
            return;
        }
        // The title is text chosen by a player, so it is escaped to keep it from being read as
        // markup. Hours are whole: 150 minutes show as 2sa here, with the exact minutes in the row
        // below.
        SetTitle(string.Format(CultureInfo.InvariantCulture, "Benim Pazarım: {0} ({1} eşya · {2}sa)", RichText.Escape(shop.DisplayTitle), c.MyShopItems.Count, shop.DurationMinutes / 60));
        VelmoraServiceWindow.ActionRow(list, string.Format(CultureInfo.InvariantCulture, "Satılan: {0} eşya · Kalan Süre: {1} dk", c.MyShopSoldItems.Count, shop.DurationMinutes),
            "Pazarı Kapat", VelmoraServiceWindow.Danger, () =>
            {
                c.SendForceCloseShop();
                SetStatus("Pazar kapatma isteği gönderildi (eşyalar Pazar Kasası'na aktarılır).");
            });
        foreach (var item in c.MyShopItems)
        {
            var it = item;
            // The count is capped before the cast, since a larger value would not fit an int.
            VelmoraServiceWindow.Item(list, it.Vnum, (int)Math.Min(it.Count, int.MaxValue), FormatItemBonusSummary(it.Sockets, it.Attrs), string.Format(Tr, "{0:N0} Yang", it.PriceYang), "Kaldır",
                VelmoraServiceWindow.Danger, () =>
                {
                    // The row stays until the server sends the shop again; nothing is removed
                    // locally.
                    c.SendRemoveItem(it.ItemId);
                    SetStatus(ItemText.ItemName(it.Vnum) + " pazardan kaldırılıyor...");
                }, null);
        }
    }

    private void DrawCreate(RectTransform list, GameNetworkManager? hub)
    {
        SetTitle(string.Format(CultureInfo.InvariantCulture, _createNormalShopMode ? "Normal Pazar Kur ({0} eşya)" : "Çevrimdışı Pazar Kur ({0} eşya)", _draftItems.Count));
        if (_draftItems.Count > 0)
        {
            VelmoraServiceWindow.ActionRow(list, string.Format(CultureInfo.InvariantCulture, "Sepetteki Eşyalar ({0})", _draftItems.Count), "Sepeti Temizle", VelmoraServiceWindow.Danger, () =>
            {
                _draftItems.Clear();
                RefreshCurrentTab();
            });
            foreach (var d in _draftItems)
            {
                var entry = d;
                VelmoraServiceWindow.Item(list, d.Vnum, d.Count, string.Format(CultureInfo.InvariantCulture, "Slot #{0}", d.Cell), string.Format(Tr, "{0:N0} Yang", d.Price), "Çıkar",
                    VelmoraServiceWindow.Danger, () =>
                    {
                        // DraftItem is compared by value, and as a cell occurs only once in the
                        // basket this removes exactly the pressed entry.
                        _draftItems.Remove(entry);
                        RefreshCurrentTab();
                    }, null);
            }
        }
        // Without a hub there is no bag to list, but the basket above is still shown and can be
        // edited.
        if (hub == null) return;
        VelmoraServiceWindow.Info(list, "Çantadan satılacak eşyayı seç.");
        // Sorted by cell so that rows keep a steady order between redraws.
        foreach (var (cell, item) in hub.InventoryItems.Where(kv => kv.Value.WindowType is 0 or 1 && kv.Key < VelmoraItemShopUI.BagCells).OrderBy(kv => kv.Key))
        {
            // A staged cell is not offered again, which keeps the basket to one entry per cell.
            if (_draftItems.Any(d => d.Cell == cell)) continue;
            var at = cell;
            // Cells count from 0 but are shown from 1, so cell 0 reads "Çanta · 1".
            VelmoraServiceWindow.Item(list, item.Vnum, item.Count, FormatItemBonusSummary(item.Sockets, item.Attrs), string.Format(CultureInfo.InvariantCulture, "Çanta · {0}", cell + 1), "Fiyat gir",
                VelmoraServiceWindow.Ink, () => StartPricing(at), null);
        }
    }

    private void DrawSafebox(RectTransform list, VelmoraOfflineShopController? c)
    {
        SetTitle("Çevrimdışı Pazar Kasası");
        if (c == null) return;
        _safeboxYangText.Value = string.Format(Tr, "Kasadaki Yang: {0:N0}", c.Safebox.Yang);
        if (c.Safebox.Items.Count == 0) VelmoraServiceWindow.Info(list, "Pazar kasasında bekleyen eşya yok.");
        foreach (var item in c.Safebox.Items)
        {
            var it = item;
            VelmoraServiceWindow.Item(list, it.Vnum, (int)Math.Min(it.Count, int.MaxValue), FormatItemBonusSummary(it.Sockets, it.Attrs), "Kasada", "Envantere Al", VelmoraServiceWindow.Bronze, () =>
            {
                // The item leaves the list when the next safebox message arrives, not on this
                // press.
                c.SendSafeboxGetItem(it.ItemId);
                SetStatus(ItemText.ItemName(it.Vnum) + " envantere alınıyor...");
            }, null);
        }
    }

    private void DrawSearch(RectTransform list, VelmoraOfflineShopController? c)
    {
        var results = c?.SearchResults;
        SetTitle(string.Format(CultureInfo.InvariantCulture, "Pazar Arama ({0} sonuç)", results?.Count ?? 0));
        if (results is not { Count: > 0 })
        {
            VelmoraServiceWindow.Info(list, "Sonuç yok. Eşya adı girip 'Pazarlarda Ara' butonuna dokunun.");
            return;
        }
        // Only the rows in sight (and a few around them) are built: a search may answer with hundreds.
        var (first, last) = SearchWindow(results.Count);
        // LateUpdate compares the scroll position with this to decide when the built rows are out
        // of date.
        _searchWindowFirst = first;
        // Stands in for the rows above the window. With first = 10 it is 10 × 77 - 5 = 765 high;
        // the list's own spacing of 5 after it puts row 10 at 770, where it would be in a full
        // list.
        if (first > 0) Spacer(list, first * RowPitch - RowSpacing);
        for (var i = first; i < last; i++)
        {
            var it = results[i];
            VelmoraServiceWindow.Item(list, it.Vnum, (int)Math.Min(it.Count, int.MaxValue), FormatItemBonusSummary(it.Sockets, it.Attrs), string.Format(Tr, "{0:N0} Yang", it.PriceYang), "Satın Al",
                VelmoraServiceWindow.Bronze, () =>
                {
                    // A press inside the purchase interval, or without a link, returns false and
                    // leaves the status line as it was. The controller cannot be null here because
                    // the results came from it.
                    if (c!.SendBuyItem(it.OwnerId, it.ItemId, true)) SetStatus(ItemText.ItemName(it.Vnum) + " satın alma isteği gönderildi...");
                }, null);
        }
        // Keeps the content as high as the full list would be, so the scroll bar and position stay
        // true to the number of results.
        if (last < results.Count) Spacer(list, (results.Count - last) * RowPitch - RowSpacing);
    }

    /// <summary>
    /// The window arithmetic takes each result row to be 77 high including spacing. If the rows or
    /// the list's spacing change, these must follow, or the rows drift from the scroll position.
    /// </summary>
    private const float RowHeight = 72, RowSpacing = 5, RowPitch = RowHeight + RowSpacing;
    /// <summary>
    /// Rows built beyond the visible ones on each side. LateUpdate rebuilds after a shift of half
    /// this number, so some spare rows remain when it does.
    /// </summary>
    private const int WindowSlack = 6;
    private int _searchWindowFirst = -1;

    private static void Spacer(RectTransform list, float height) =>
        VelmoraServiceWindow.Node(list, "Spacer").SceneObject.AddComponent<LayoutElement>().PreferredHeight = Math.Max(0, height);

    /// <summary>The result rows the list's viewport shows at its scroll position, widened by a few rows each way.</summary>
    private (int First, int Last) SearchWindow(int count)
    {
        // With 200 results and a view of 400 the total is 15410. At position 0.5 the offset is
        // 7505, which falls in row 97, so first is 91; the lower edge at 7905 falls in row 102, so
        // last is 109 and rows 91 to 108 are built. At the top, first is clamped to 0 and last is
        // 12.
        var scroll = _frame.Window.List;
        // A viewport without a height yet would give a window of almost no rows, so 400 is
        // assumed.
        var view = scroll.Viewport?.Size.Y is > 0 and var h ? h : 400f;
        var total = count * RowPitch + 10;
        // Position 1 is the top, hence the inversion. Content shorter than the view has nothing to
        // scroll and yields 0.
        var offset = Math.Max(0, (1 - scroll.VerticalNormalizedPosition) * Math.Max(0, total - view));
        var first = Math.Clamp((int)(offset / RowPitch) - WindowSlack, 0, count);
        var last = Math.Clamp((int)((offset + view) / RowPitch) + 1 + WindowSlack, first, count);
        return (first, last);
    }

    /// <summary>
    /// Follows the scrolling of the search results, since scrolling by itself raises no redraw
    /// here.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!IsVisible || _tab != TabMode.Search || Controller is not { SearchResults.Count: > 0 } c) return;
        var (first, _) = SearchWindow(c.SearchResults.Count);
        // A shift of three rows is needed, so small movements do not rebuild the list each frame.
        // The redraw stores the new first row, which ends the difference.
        if (Math.Abs(first - _searchWindowFirst) >= WindowSlack / 2) RefreshCurrentTab();
    }

    /// <summary>Up to three bonuses in order, then the number of stones among the first three sockets, joined by " · ".</summary>
    public static string FormatItemBonusSummary(IReadOnlyList<int>? sockets, IReadOnlyList<TPlayerItemAttribute>? attrs)
    {
        // Room for three bonuses and the stone count.
        var parts = new List<string>(4);
        if (attrs != null)
            foreach (var a in attrs)
            {
                if (parts.Count == 3) break;
                // Entries with type or value 0 are skipped and do not use up one of the three
                // places.
                if (a.bType != 0 && a.sValue != 0) parts.Add(VelmoraTooltipBuilder.FormatApplyBonus(a.bType, a.sValue));
            }
        // Only socket values from 28001 to 28999 count: sockets 28030, 1 and 0 give "1 Taş". With
        // no stones the part is left out.
        var stones = 0;
        if (sockets != null)
            for (var i = 0; i < Math.Min(3, sockets.Count); i++)
                if (sockets[i] is >= 28001 and <= 28999) stones++;
        if (stones > 0) parts.Add(string.Format(CultureInfo.InvariantCulture, "{0} Taş", stones));
        return string.Join(" · ", parts);
    }

    // ---- Actions ---------------------------------------------------------------------------

    public void StartPricing(ushort cell)
    {
        // Comparing with true covers both a missing hub and an empty cell, so item is set on the
        // lines below.
        if (Hub?.InventoryItems.TryGetValue(cell, out var item) != true) return;
        _pricingCell = cell;
        _pricingVnum = item!.Vnum;
        _pricedItem.Value = ItemText.ItemName(item.Vnum);
        _priceInput.SetTextWithoutNotify("");
        SetStatus("");
        // Brings up the price bar, so the input is focused only afterwards. The create tab must
        // already be the one drawn, because a refresh that changes tabs drops the pricing just
        // set.
        RefreshCurrentTab();
        _priceInput.ActivateInputField();
    }

    /// <summary>Types a price and adds the priced item (as "Ekle" does).</summary>
    public void AddPricedItem()
    {
        var hub = Hub;
        if (_pricingCell is not { } cell || hub == null) return;
        // The bag can change while the price is being typed; a different item in the cell must not
        // get this price.
        if (hub.InventoryItems.TryGetValue(cell, out var item) && item.Vnum == _pricingVnum)
        {
            // Text that does not parse leaves price at 0 and gets the "greater than zero" message,
            // while 2000000001 gets the upper limit. Either way the pricing stays open for another
            // try.
            if (!long.TryParse(_priceInput.Value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var price) || price <= 0 || price > MaxPriceYang)
            {
                SetStatus(price > MaxPriceYang ? string.Format(Tr, "Fiyat en fazla {0:N0} Yang olabilir.", MaxPriceYang) : "Sıfırdan büyük bir Yang fiyatı gir.");
                _priceInput.ActivateInputField();
                return;
            }
            // The vnum and count are stored as they are now, so SubmitBasket can tell whether the
            // stack has changed since.
            if (!_draftItems.Any(d => d.Cell == cell)) _draftItems.Add(new DraftItem(1, cell, item.Vnum, item.Count, price));
            DropPricing();
            SetStatus(ItemText.ItemName(item.Vnum) + " pazar listesine eklendi.");
        }
        else
        {
            DropPricing();
            SetStatus("Çanta değişti. Eşyayı yeniden seç.");
        }
        RefreshCurrentTab();
    }

    public void SetPriceText(string text) => _priceInput.Value = text;
    public void SetShopName(string text) => _shopNameInput.Value = text;
    public void SetSearchText(string text) => _searchInput.Value = text;

    /// <summary>"Pazarı aç": the basket, checked against the bag, opens an offline or a normal shop; the basket stays unless the request left.</summary>
    public void SubmitBasket()
    {
        var hub = Hub;
        if (hub == null || !hub.IsConnected || hub.IsGameplayNetworkPaused || hub.IsWarpInProgress)
        {
            SetStatus(WaitForLinkText);
            return;
        }
        // A stack priced at 10 pieces that now has 7 is dropped, as its price was meant for the
        // old amount. The method then stops, so the player sees the reduced basket and has to
        // press again.
        var removed = _draftItems.RemoveAll(d => !hub.InventoryItems.TryGetValue(d.Cell, out var now) || now.Vnum != d.Vnum || now.Count != d.Count);
        if (removed > 0)
        {
            SetStatus("Çantada değişen eşyalar listeden çıkarıldı. Fiyatları kontrol edip yeniden aç.");
            RefreshCurrentTab();
            return;
        }
        var name = _shopNameInput.Value.Trim();
        if (name.Length == 0) { SetStatus("Lütfen pazar başlığı girin!"); return; }
        if (_draftItems.Count == 0) { SetStatus("Lütfen önce envanterden en az 1 eşya ekleyin!"); return; }
        if (_createNormalShopMode)
        {
            // The position in the basket becomes the display position in the shop, so the first
            // staged item gets 0.
            var entries = _draftItems.Select((d, i) => new TShopItemTableWire
            {
                vnum = d.Vnum, count = d.Count, windowType = d.Window, cell = d.Cell, price = d.Price, priceType = 0, displayPos = (byte)i,
            }).ToList();
            hub.SendBuildPrivateShop(name, entries);
            _draftItems.Clear();
            SetStatus("Normal pazar açma isteği sunucuya gönderildi.");
            // Closes the board as the player would, so the close message follows the shop request.
            Hide();
            return;
        }
        // Comparing with true treats a missing controller like a request that did not leave; the
        // basket is kept in both cases.
        if (Controller?.SendCreateShop(name, CreateDurationMinutes, _draftItems.Select(d => (d.Window, d.Cell, d.Price)).ToList()) != true)
        {
            SetStatus(WaitForLinkText);
            return;
        }
        _draftItems.Clear();
        _tab = TabMode.Owner;
        RefreshCurrentTab();
        // Set after the refresh, which clears the status line on the change to the owner tab.
        SetStatus("Çevrimdışı pazar kurma isteği gönderildi!");
    }

    public void Search()
    {
        SetStatus("Pazarlar aranıyor…");
        // Only the name is filled in; type, subtype and both price bounds go out as 0. The results
        // come back as an event that redraws the tab.
        Controller?.SendFilterSearch(_searchInput.Value, 0, 0, 0, 0);
    }

    public void WithdrawAll()
    {
        if (Controller is not { Safebox.Yang: > 0 } c) return;
        // Asks for the whole amount last reported by the server. The shown figure is not lowered
        // here; it changes with the next safebox message.
        if (c.SendSafeboxGetValutes(c.Safebox.Yang)) SetStatus("Yang çekme isteği gönderildi.");
    }
}
