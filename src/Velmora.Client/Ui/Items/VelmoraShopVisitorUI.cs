/*
 * Shows the goods of one shop in a window, as a paged grid or as a confirmation for one good, and
 * sends the purchase. ShowOffline and ShowNormal go through Open, which empties the offer list and
 * shows the frame, then append their goods and call Draw. Draw rebuilds the list from _offers and
 * _selection: a selection leads to DrawConfirmation, none to DrawGrid. Select, BackToOffers and
 * Confirm change the selection and draw again. A close from the server only takes the window down,
 * while a close by the player also sends a message whose kind depends on _offline.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// Another player's shop, offline or present: its goods on pages of 5 × 8 cells like a bag; a
/// tapped good shows its full tooltip with "Alımı onayla", which buys it only while the shop
/// still lists the very same good. Main thread only.
/// </summary>
public sealed class VelmoraShopVisitorUI : Component
{
    /// <summary>
    /// Claimed in Awake and released in OnDestroy; Instance and In only read it.
    /// </summary>
    private static readonly SingleInstance<VelmoraShopVisitorUI> Single = new();
    public static VelmoraShopVisitorUI? Instance => Single.Current;

    /// <summary>The instance of <paramref name="runtime"/>: each client in the process has its own.</summary>
    public static VelmoraShopVisitorUI? In(Runtime runtime) => Single.In(runtime);

    /// <summary>
    /// PageCells must stay Columns × Rows (5 × 8 = 40): Place and DrawGrid turn cell numbers into
    /// pages with one and into rows and columns with the others.
    /// </summary>
    public const int PageCells = 40, Columns = 5, Rows = 8;
    /// <summary>
    /// Divided by Rows this gives 52 units for a cell one row high, the measure ShowGood fits icons
    /// to.
    /// </summary>
    public const float PageHeight = 416;

    /// <summary>One good for sale: the offline item id or the normal shop's position, and what it is.</summary>
    public sealed record Offer(uint Id, uint Vnum, uint Count, uint Currency, long Price, int[]? Sockets, TPlayerItemAttribute[]? Attrs)
    {
        /// <summary>
        /// Currency 0 is printed as Yang with Turkish digit grouping, so 1500000 reads "1.500.000
        /// Yang"; other currencies are left to the NPC shop's formatter.
        /// </summary>
        public string Amount => Currency == 0
            ? string.Format(CultureInfo.GetCultureInfo("tr-TR"), "{0:N0} Yang", Price)
            : VelmoraNpcShopWindow.FormatShopPrice(Price, Currency);
    }

    /// <summary>
    /// Null until Awake has won the claim, which is why Visible and CloseFromServer test it first.
    /// </summary>
    private ItemWindowFrame _frame = null!;
    private readonly List<Offer> _offers = new();
    /// <summary>
    /// An owner id for an offline shop but a vid for a normal one, so it identifies a shop only
    /// together with _offline.
    /// </summary>
    private uint _owner;
    private bool _offline;
    /// <summary>
    /// Survives a refresh of the same shop; Draw drops it once the new list no longer holds an
    /// equal good.
    /// </summary>
    private Offer? _selection;

    public static VelmoraShopVisitorUI Ensure() => Instance ?? ClientInstances.EnsurePersistent<VelmoraShopVisitorUI>("ShopVisitor");

    public bool Visible => _frame != null && _frame.Visible;
    public bool IsOfflineShop => _offline;
    public uint Owner => _owner;
    public string Title => _frame.Window.Title.Value;
    public string StatusText => _frame.Window.Status.Value;
    public IReadOnlyList<Offer> Offers => _offers;
    public Offer? Selection => _selection;
    public RectTransform ListContent => _frame.List;

    protected override void Awake()
    {
        // An instance that loses the claim leaves before building a window, so its _frame stays
        // null and Visible stays false.
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        _frame = new ItemWindowFrame(this, "ShopVisitorWindow", 1401, "Pazar", CloseByPlayer, 344, 584, false);
        var title = _frame.Window.Title;
        title.FontSize = 19;
        title.SupportRichText = false;
        // A long sign shrinks to one line rather than running into the header's edge.
        title.ResizeTextForBestFit = true;
        // The best-fit range ends at 19, the normal font size, so short titles keep that size and
        // long ones shrink no further than 12.
        title.ResizeTextMinSize = 12;
        title.ResizeTextMaxSize = 19;
        VelmoraServiceWindow.Place(title.RectTransform, Vector2.Zero, Vector2.One, 38, 12, -44, 0);
        _frame.Window.Stack?.OnBack(() => HandleBack());
    }

    protected override void OnDestroy() { Single.Release(this); }

    // ---- Showing ---------------------------------------------------------------------------

    public void ShowOffline(OfflineShopInfoData shop, IReadOnlyList<OfflineShopItemData> items)
    {
        // Open has to run before the goods are added, because it clears _offers.
        Open(shop.OwnerId, true, shop.DisplayTitle);
        // Items of another owner in the same list are left out. The fixed currency 0 makes Amount
        // print the price as Yang.
        foreach (var i in items)
            if (i.OwnerId == shop.OwnerId) _offers.Add(new Offer(i.ItemId, i.Vnum, i.Count, 0, i.PriceYang, i.Sockets, i.Attrs));
        Draw();
    }

    public void ShowNormal(uint vid, string title, IReadOnlyList<ShopItemInfo> items)
    {
        Open(vid, false, title);
        // A negative count is raised to 0 before the cast, since -1 would turn into 4294967295.
        // Pos becomes the offer's Id, which Place uses as the cell and Confirm sends back to the
        // server.
        foreach (var i in items) _offers.Add(new Offer(i.Pos, i.Vnum, (uint)Math.Max((short)0, i.Count), i.PriceType, i.Price, i.Sockets, i.Attrs));
        Draw();
    }

    private void Open(uint id, bool isOffline, string title)
    {
        // A refresh of the shop already on screen keeps the selection and the scroll position. A
        // hidden window, another id, or the same id of the other kind starts afresh at the top.
        // The test must come before _owner and _offline are overwritten below.
        if (!Visible || id != _owner || isOffline != _offline)
        {
            _selection = null;
            _frame.Window.List.StopMovement();
            _frame.Window.List.VerticalNormalizedPosition = 1;
        }
        VelmoraOfflineShopUI.In(Runtime)?.DismissBoard();
        _owner = id;
        _offline = isOffline;
        _frame.Window.Title.Value = RichText.Escape(title);
        _offers.Clear();
        _frame.Show();
    }

    public void UpdateOfflineTitle(uint id, string title)
    {
        // A title for a shop other than the one on screen is ignored.
        if (Visible && _offline && id == _owner) _frame.Window.Title.Value = RichText.Escape(title);
    }

    public void UpdateNormalTitle(uint vid, string title)
    {
        if (!Visible || _offline || vid != _owner) return;
        // A blank title means the normal shop is gone: the window closes without sending a close
        // message.
        if (string.IsNullOrWhiteSpace(title)) { CloseFromServer(); return; }
        _frame.Window.Title.Value = RichText.Escape(title.Trim());
    }

    public void CloseFromServer()
    {
        if (_frame == null) return;
        _frame.Hide();
        _selection = null;
        _offers.Clear();
    }

    public void CloseNormalFromServer()
    {
        // Leaves an offline shop open, so a late close of a normal shop cannot take down the one
        // opened after it.
        if (Visible && !_offline) CloseFromServer();
    }

    public void CloseOfflineFromServer()
    {
        if (Visible && _offline) CloseFromServer();
    }

    /// <summary>
    /// Takes the window down at once without waiting for an answer, then tells the server through
    /// the channel of the shop's kind. When nothing is visible no message is sent.
    /// </summary>
    public void CloseByPlayer()
    {
        if (!Visible) return;
        var offline = _offline;
        CloseFromServer();
        if (offline) VelmoraOfflineShopController.In(Runtime)?.SendCloseBoard();
        else GameNetworkManager.In(Runtime)?.SendShopClose();
    }

    /// <summary>
    /// Goes back one step per call: from the confirmation to the grid, then from the grid to a
    /// closed window. False means the window was not up and the call did nothing.
    /// </summary>
    public bool HandleBack()
    {
        if (!Visible) return false;
        if (_selection != null) BackToOffers();
        else CloseByPlayer();
        return true;
    }

    // ---- Drawing ---------------------------------------------------------------------------

    public void Draw()
    {
        // The rows are rebuilt from nothing each time, so every change of _offers or _selection
        // needs a Draw to become visible.
        _frame.ClearList();
        // Equality is by content, because a refresh fills _offers with new Offer objects.
        if (_selection != null && !StillListed(_selection)) _selection = null;
        _frame.Window.Status.Value = _offers.Count == 0 ? "Satışta eşya yok." : string.Format(CultureInfo.InvariantCulture, "{0} eşya", _offers.Count);
        if (_selection is { } sel) DrawConfirmation(sel);
        else DrawGrid();
    }

    private void DrawConfirmation(Offer sel)
    {
        var list = _frame.List;
        var row = VelmoraServiceWindow.Row(list, "Info", 62);
        var text = VelmoraServiceWindow.Label(row, "Text", "", 15, VelmoraServiceWindow.Paper, TextAnchor.UpperLeft, false);
        text.SupportRichText = true;
        // The tooltip takes a short, so the count is capped at 32767; a plain cast would make
        // 40000 negative.
        text.Value = VelmoraTooltipBuilder.BuildDetailedTooltip(sel.Vnum, (short)Math.Min(sel.Count, 32767u), sel.Sockets, sel.Attrs);
        VelmoraServiceWindow.Place(text.RectTransform, Vector2.Zero, Vector2.One, 12, 5, -12, -5);
        // The row grows with the tooltip but never falls below 62; the extra 10 covers the insets
        // of 5 above and below the text. The text must be set before it is measured.
        row.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = Math.Max(62, text.PreferredHeight + 10);
        VelmoraServiceWindow.ActionRow(list, string.Format(CultureInfo.InvariantCulture, "{0} adet  ·  {1}", sel.Count, sel.Amount), "Alımı onayla", VelmoraServiceWindow.Bronze, Confirm);
        VelmoraServiceWindow.ActionRow(list, "", "Geri", VelmoraServiceWindow.Tile, BackToOffers);
    }

    /// <summary>Cell of every good: offline goods take the first free cells that hold their height on one page; a normal shop's stand at their positions.</summary>
    public static Dictionary<int, T> Place<T>(IReadOnlyList<T> offers, bool offline, Func<T, int> size, Func<T, uint> position, out HashSet<int> occupied, out int highest)
    {
        var cells = new Dictionary<int, T>();
        occupied = new HashSet<int>();
        highest = PageCells - 1;
        foreach (var o in offers)
        {
            // Clamping the height to 1 to 8 rows guarantees that an empty page can hold the good,
            // which is what ends the search for a free cell below.
            var h = Math.Clamp(size(o), 1, Rows);
            int c;
            if (offline)
            {
                // Starts from cell 0 for every good, so a small good may fill a gap left earlier.
                // A good 3 high takes cells 0, 5 and 10; the next one, 1 high, lands in cell 1.
                c = 0;
                while (!Fits(c, h, occupied)) c++;
            }
            else c = (int)Math.Min(position(o), int.MaxValue - Columns * Rows);
            // The cap on the position leaves room for the row offsets added below, at most 5 × 7,
            // so they cannot overflow an int. With equal positions the later good replaces the
            // earlier one.
            cells[c] = o;
            for (var i = 0; i < h; i++) occupied.Add(c + Columns * i);
            // Tracks the lowest cell any good covers. It starts at 39, so an empty shop still gets
            // one page.
            highest = Math.Max(highest, c + Columns * (h - 1));
        }
        return cells;

        static bool Fits(int c, int h, HashSet<int> taken)
        {
            var last = c + Columns * (h - 1);
            // Top and bottom cell must lie on one page: a good 2 high at cell 36 would end at 41
            // on the next page and is refused, while at cell 30 it ends at 35 and passes.
            if (c / PageCells != last / PageCells) return false;
            for (var i = 0; i < h; i++) if (taken.Contains(c + Columns * i)) return false;
            return true;
        }
    }

    private void DrawGrid()
    {
        var cells = Place(_offers, _offline, static o => OrvaneDatabase.GetItemSize(o.Vnum), static o => o.Id, out var occupied, out var highest);
        // A good 2 high at position 83 covers cell 88, and 88 / 40 + 1 gives 3 pages.
        var pages = highest / PageCells + 1;
        // A normal shop position past the bag's size is a server fault: shown, but never more than a bag's pages.
        pages = Math.Min(pages, 8);
        for (var p = 0; p < pages; p++)
        {
            var page = VelmoraServiceWindow.Node(_frame.List, "Shop page " + (p + 1).ToString(CultureInfo.InvariantCulture));
            page.SceneObject.AddComponent<LayoutElement>().PreferredHeight = PageHeight;
            for (var i = 0; i < PageCells; i++)
            {
                var k = p * PageCells + i;
                var (row, column) = (i / Columns, i % Columns);
                cells.TryGetValue(k, out var offer);
                // A cell covered by a taller good from above gets no node, or an empty cell would
                // be drawn over that good.
                if (offer == null && occupied.Contains(k)) continue;
                // The span is cut at the page's bottom: a good 3 high whose position is in the
                // last row is drawn 1 high.
                var span = offer == null ? 1 : Math.Clamp(OrvaneDatabase.GetItemSize(offer.Vnum), 1, Rows - row);
                var cell = VelmoraServiceWindow.Node(page, "Shop slot " + k.ToString(CultureInfo.InvariantCulture));
                // Rows count from the top but anchors from the bottom. Row 2 with span 3 reaches
                // from 1 - 5/8 = 0.375 to 1 - 2/8 = 0.75.
                VelmoraServiceWindow.Place(cell, new Vector2(column / (float)Columns, 1 - (row + span) / (float)Rows),
                    new Vector2((column + 1) / (float)Columns, 1 - row / (float)Rows), 1, 1, -1, -1);
                var img = cell.SceneObject.AddComponent<Image>();
                VelmoraInventorySheet.ApplyBagCell(img);
                if (offer == null) { img.RaycastTarget = false; continue; }
                var button = cell.SceneObject.AddComponent<Button>();
                button.TargetGraphic = img;
                var chosen = offer;
                // The listener keeps the offer drawn here; the Draw inside Select drops it again
                // if the list no longer holds it.
                button.OnClick.AddListener(() => Select(chosen));
                ShowGood(cell, offer, span);
            }
        }
    }

    private static void ShowGood(RectTransform cell, Offer offer, int span)
    {
        // Without an icon provider, or when it has no texture for this item, the name is printed
        // instead.
        if (VelmoraServiceWindow.ItemIcons?.Invoke(offer.Vnum) is { } icon)
        {
            var iconRt = UiObjects.Create("Icon", cell);
            iconRt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            var raw = iconRt.SceneObject.AddComponent<RawImage>();
            raw.Texture = icon;
            // The icon must not catch the tap, which belongs to the button on the cell.
            raw.RaycastTarget = false;
            // Fitted inside the cell at the texture's aspect: a cell is a fifth of the list and an eighth of a page high.
            VelmoraInventorySheet.FitRawImageAspect(raw, icon, 46, PageHeight / Rows * span - 8);
        }
        else
        {
            var name = VelmoraServiceWindow.Label(cell, "Name", ItemText.ItemName(offer.Vnum), 12, VelmoraServiceWindow.Paper, TextAnchor.MiddleCenter, false);
            VelmoraServiceWindow.Place(name.RectTransform, Vector2.Zero, Vector2.One, 2, 2, -2, -2);
        }
        // Counts of 0 and 1 show no number.
        if (offer.Count >= 2)
        {
            var count = VelmoraServiceWindow.Label(cell, "Count", offer.Count.ToString(CultureInfo.InvariantCulture), 15, VelmoraServiceWindow.Paper, TextAnchor.LowerRight, true);
            VelmoraServiceWindow.Place(count.RectTransform, Vector2.Zero, Vector2.One, 2, 2, -4, -2);
        }
    }

    public void Select(Offer offer)
    {
        _selection = offer;
        // The confirmation replaces the grid in the same scrolling list, so a position far down
        // the pages would hide its top.
        _frame.Window.List.VerticalNormalizedPosition = 1;
        Draw();
    }

    public void BackToOffers()
    {
        _selection = null;
        _frame.Window.List.VerticalNormalizedPosition = 1;
        Draw();
    }

    /// <summary>True while the shop lists the very same good: id, kind, count, price, currency, sockets and bonuses.</summary>
    public bool StillListed(Offer o) => _offers.Any(x => x.Id == o.Id && x.Vnum == o.Vnum && x.Count == o.Count && x.Price == o.Price && x.Currency == o.Currency
                                                         && SameValues(x.Sockets, o.Sockets) && SameValues(x.Attrs, o.Attrs));

    private static bool SameValues<T>(IReadOnlyList<T>? a, IReadOnlyList<T>? b)
    {
        // A missing array equals an empty one, so a refresh that swaps null for an empty array
        // does not drop the selection.
        var (na, nb) = (a?.Count ?? 0, b?.Count ?? 0);
        if (na != nb) return false;
        for (var i = 0; i < na; i++) if (!EqualityComparer<T>.Default.Equals(a![i], b![i])) return false;
        return true;
    }

    public void Confirm()
    {
        var hub = GameNetworkManager.In(Runtime);
        // Without a selection, a visible window or a connected and running link nothing happens,
        // and the confirmation stays up for another try.
        if (_selection is not { } sel || !Visible || hub == null || !hub.IsConnected || hub.IsGameplayNetworkPaused) return;
        // Cleared before drawing so that Draw returns to the grid, and a second call finds no
        // selection and cannot send the purchase twice.
        _selection = null;
        var listed = StillListed(sel);
        Draw();
        if (!listed) return;
        // The link was checked above; an offline purchase may still be held back by its throttle, and then says nothing.
        var sent = true;
        // A missing controller yields null, which compares as not sent.
        if (_offline) sent = VelmoraOfflineShopController.In(Runtime)?.SendBuyItem(_owner, sel.Id, false) == true;
        else hub.SendShopBuy((byte)sel.Id);
        // Must follow Draw, which writes the number of goods into the same status line; the next
        // Draw replaces this message again.
        if (sent) _frame.Window.Status.Value = "Satın alma isteği gönderildi.";
    }
}
