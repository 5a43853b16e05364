/*
 * Keeps a small set of view flags (storage window, page, bag or equipment view, drop mode,
 * selection) and derives the whole picture from them. Build creates the frame, the background
 * cells and the controls, and has to run before anything can be shown. Openers, tabs and taps
 * change the flags, then ApplyInventoryLayoutMode works out visibility, width, scale and position,
 * while RefreshInventory fills pooled cards from the hub's map for the chosen window. Hub changes
 * take a slower path: MarkInventoryDirty sets a flag and Tick redraws from it. Taps on cards end
 * in OnBagSlotClicked, which hands the item to the bulk tools, an open storage, a use request or
 * the inspector.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using static Velmora.Client.Session.GameNetworkManager;
using H = Velmora.Client.Ui.Hud.GameHUDController;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// The HUD's inventory sheet: one draggable frame with the reference bag (title, gold, fullness,
/// storage, page and view tabs, sort key) over a 5 × 9 grid of the shown page, the paperdoll zone
/// beside it and the docked inspector at its left end. It shows the hub's item windows 1 and 6 to
/// 10 (four pages of 45 cells each) and changes nothing itself: every move, use or sort is a
/// request, and the page is drawn again (once a frame at most) when the hub's inventory changes.
/// Built once with the HUD, hidden until opened. Main thread only.
/// </summary>
public sealed class VelmoraInventorySheet
{
    /// <summary>
    /// These are separate literals that must agree: 5 × 9 = 45 cells a page and 4 × 45 = 180 a
    /// window. Page p covers cells 45p to 45p + 44, so page 2 holds 90 to 134. The "/180" captions
    /// are literals too and have to follow any change.
    /// </summary>
    public const int BagColumns = 5, BagRows = 9, BagPageCells = 45, PageCount = 4, WindowCells = 180;
    /// <summary>
    /// Sizes in grid units before scaling. The grid is 5 × 68 = 340 wide and 9 × 54.4 = 489.6 high;
    /// the layout then enlarges it by about 1.08 to roughly 367 × 529.
    /// </summary>
    public const float BagCellWidth = 68, BagCellHeight = 54.4f, BagWidth = 343, BagHeight = 696;
    public const float DoubleTapSeconds = 0.42f, SortCooldownSeconds = 1.5f;
    /// <summary>
    /// Unscaled sheet widths for the layout's cases. The paperdoll beside the bag adds about 378,
    /// which holds its 370-wide viewport and small gaps.
    /// </summary>
    public const float SheetHeight = 798.8098f, InspectorWidth = 318, BagOnlyWidth = 393.66632f, BagAndPaperdollWidth = 771.6663f;
    public const string CellSpriteName = "ClassicWindowsUI/LoncaCell";

    /// <summary>One item card of the shown page.</summary>
    public sealed class BagCardView
    {
        /// <summary>
        /// Window type and cell together identify the item: cell 12 exists in several windows, so
        /// selection and bulk-queue checks compare both.
        /// </summary>
        public byte WindowType;
        public ushort Cell;
        public uint Vnum;
        public bool IsAutoActive;
        /// <summary>
        /// Worked out when the page is drawn, not when the card is coloured, so a change in what
        /// the player can use shows after the next RefreshInventory.
        /// </summary>
        public bool CanUse;
        public SceneObject Root = null!;
        public Image? BgImg;
        public Image? FrameImg;
        public VelmoraSlotDragHandler Drag = null!;
    }

    private readonly H _hud;
    private SceneObject? _panel;
    private RectTransform? _panelRt, _bagZoneRt, _gridRt, _referenceBagRt, _viewportRt, _inspectorZoneRt, _paperdollZoneRt, _gripRt;
    private VelmoraWindowGrip? _grip;
    private ScrollRect? _viewportScroll;
    private Text? _capacityText, _titleText, _goldText, _capacityLabel;
    private Image? _panelImage;
    private readonly SceneObject?[] _invBgCells = new SceneObject?[BagPageCells];
    /// <summary>
    /// Drop targets under the cards, indexed by position on the page (0 to 44). RefreshInventory
    /// rewrites their SlotIndex so that they name cells of the page and window shown.
    /// </summary>
    private readonly VelmoraSlotDragHandler?[] _invBgDrops = new VelmoraSlotDragHandler?[BagPageCells];
    private readonly List<SceneObject> _invItemCards = new(BagPageCells);
    /// <summary>
    /// Views of the cards now in use, in ascending cell order. RefreshInventory rebuilds the list,
    /// and the views belong to pooled cards, so a view held across a refresh may describe another
    /// item.
    /// </summary>
    private readonly List<BagCardView> _bagCardViews = new(BagPageCells);
    /// <summary>
    /// Shares its index with StorageWindowOrder and StorageShortLabels. The build loop runs to the
    /// order's length and the layout loop to this array's, so the order must have exactly six
    /// entries or one of the loops runs out of range.
    /// </summary>
    private readonly VelmoraHudButton?[] _storageButtons = new VelmoraHudButton?[6];
    private readonly VelmoraHudButton?[] _invPageTabs = new VelmoraHudButton?[PageCount];
    private readonly VelmoraHudButton?[] _bagTabs = new VelmoraHudButton?[3];
    /// <summary>
    /// _lastCompact is the compact state the last layout used; Tick compares it with the live one
    /// so that the layout runs again on a change and not in every frame.
    /// </summary>
    private bool _dirty, _lastCompact;
    /// <summary>
    /// Static, so all sheets in the process share one sprite; ApplyBagCell makes it again if it or
    /// its texture has been destroyed.
    /// </summary>
    private static Sprite? referenceCell;

    internal VelmoraInventorySheet(H hud) => _hud = hud;

    // ---- State ---------------------------------------------------------------------------------

    public byte ActiveStorageWin { get; private set; } = 1;
    /// <summary>
    /// Zero-based, kept within 0 to 3 by SwitchInventoryPage. It survives closing the sheet and
    /// changing the storage window.
    /// </summary>
    public int InventoryPage { get; private set; }
    /// <summary>
    /// True for the bag view, false for the equipment and costume views; which of those two is
    /// shown is the paperdoll's own state.
    /// </summary>
    public bool ShowBagPage { get; private set; } = true;
    /// <summary>
    /// While set on the bag view, the layout puts the paperdoll beside the bag and hides the
    /// inspector, so both item sources and wear slots are in reach.
    /// </summary>
    public bool ShowEquipmentDrop { get; private set; }
    public bool InvCompactMode { get; private set; }
    /// <summary>
    /// Counted over the whole window (0 to 179), not the page, with -1 for no selection. It has a
    /// meaning only together with SelectedInvWin.
    /// </summary>
    public int SelectedInvCell { get; internal set; } = -1;
    public byte SelectedInvWin { get; internal set; } = 1;
    /// <summary>
    /// -1 for none. From 0 up, UpdateBagSelectionVisuals marks the cards whose item fits that wear
    /// slot.
    /// </summary>
    public int HighlightedWearSlot { get; internal set; } = -1;

    /// <summary>The bag-tap memory for double taps; window 11 marks a belt tap, so bag and belt taps never pair.</summary>
    internal int LastTapCell = -1;
    internal byte LastTapWin = 1;
    internal float LastTapTime;
    /// <summary>
    /// Starts well before zero so that the first sort passes even at time 0: 0 − (−10) = 10, which
    /// is over the 1.5 second cooldown.
    /// </summary>
    private float _lastSortTime = -10;

    public SceneObject? Panel => _panel;
    public RectTransform? GridRoot => _gridRt;
    public IReadOnlyList<BagCardView> Cards => _bagCardViews;
    /// <summary>
    /// Asks for activity in the hierarchy, so the sheet also counts as hidden when a parent is
    /// inactive, and before Build.
    /// </summary>
    public bool IsShown => _panel is { ActiveInHierarchy: true };
    public RectTransform? VisibleBagPanel => IsShown ? _panelRt : null;
    public float Scale => _panelRt?.LocalScale.X ?? 1f;
    public string CapacityText => _capacityText?.Value ?? "";

    /// <summary>
    /// Read from the HUD at each use instead of being kept, and it may be null: requests are then
    /// dropped and refreshes leave the old content standing.
    /// </summary>
    private GameNetworkManager? Hub => _hud.HubForWindows;
    /// <summary>
    /// The one clock behind both the sort cooldown and the double tap, so their stored times can be
    /// compared with it directly.
    /// </summary>
    private float Now => (float)_hud.Runtime.Time.UnscaledTime;
    private VelmoraPaperdoll? Paperdoll => _hud.Paperdoll;
    private VelmoraItemInspector? Inspector => _hud.Inspector;

    /// <summary>
    /// The same array object as the HUD's, not a copy: changing an element here would change it
    /// there as well.
    /// </summary>
    public static readonly byte[] StorageWindowOrder = H.StorageWindowOrder;
    public static readonly string[] StorageShortLabels = H.StorageShortLabels;

    /// <summary>The title of a storage window type; "Envanter" for the types without a storage of their own.</summary>
    public static string GetStorageSourceLabel(byte win) => win switch
    {
        1 => "Çanta",
        6 => "Yükseltme Deposu",
        7 => "Beceri Kitapları",
        8 => "Taş Deposu",
        9 => "Sandık Deposu",
        10 => "Efsun Deposu",
        _ => "Envanter",
    };

    // ---- Building ------------------------------------------------------------------------------

    private static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        // One point serves as both anchors, so the size is absolute and the position is an offset
        // from that point, with y growing upwards.
        rt.SetYUp(anchor, anchor, pivot, pos, size);
        return rt;
    }

    /// <summary>
    /// Y runs upwards here, so the top is 1 and the offsets that go down from it are negative.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1);

    /// <summary>Builds the whole sheet hidden on the HUD's safe-area root.</summary>
    public void Build(RectTransform parent, Font? font)
    {
        // 1. The frame; its top band drags it.
        _panel = H.CreateModernCard(parent.SceneObject, "UnifiedInventorySheet", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BagOnlyWidth, SheetHeight), H.DockInk, default);
        _panelRt = _panel.RectTransform();
        _panelImage = _panel.GetComponent<Image>();
        _grip = VelmoraWindowGrip.AddTitle(_panelRt);
        _gripRt = _grip.RectTransform();
        // The grip is kept for dragging, but its own look goes: the strip turns transparent and
        // its children are switched off, because the reference bag draws the title.
        if (_gripRt.SceneObject.GetComponent<Image>() is { } strip) strip.Color = Color.Clear;
        foreach (var child in _gripRt.Children) child.SceneObject.SetActive(false);

        // 2. The zones, then the reference bag over them.
        _paperdollZoneRt = Paperdoll?.BuildLeftPaperdollZone(_panelRt, font);
        // The zones must exist before BuildReferenceBag, which moves the paperdoll zone into its
        // scrolling viewport and places the grid again.
        BuildCenterBagZone(_panelRt, font);
        // The HUD needs its paperdoll and inspector before Build. Without an inspector this zone
        // stays null, and ApplyInventoryLayoutMode returns at its first check.
        _inspectorZoneRt = Inspector?.BuildRightInspectorZone(_panelRt, font);
        BuildReferenceBag(font);

        // 3. Hidden; the confirmations beside it; the drag highlight once.
        _panel.SetActive(false);
        // These hang on the sheet's parent, not on the sheet, so deactivating the sheet does not
        // deactivate them with it.
        Inspector?.BuildSplitDropDeleteModals(parent, font);
        if (Paperdoll is { } doll)
        {
            // The event is static. Removing the handler before adding it leaves a single
            // subscription if Build runs again with the same paperdoll, where a plain add would
            // call it twice per drag.
            VelmoraSlotDragHandler.OnDragStateChanged -= doll.HandleDragHighlightChanged;
            VelmoraSlotDragHandler.OnDragStateChanged += doll.HandleDragHighlightChanged;
        }
    }

    private void BuildCenterBagZone(RectTransform sheet, Font? font)
    {
        _bagZoneRt = Place(UiObjects.Create("CenterBagZone", sheet), TopLeft, TopLeft, Vector2.Zero, new Vector2(BagColumns * BagCellWidth, BagRows * BagCellHeight));
        _gridRt = Place(UiObjects.Create("InventoryGrid", _bagZoneRt), TopLeft, TopLeft, Vector2.Zero, new Vector2(BagColumns * BagCellWidth, BagRows * BagCellHeight));
        for (var i = 0; i < BagPageCells; i++)
        {
            // Row by row from the top left: i = 7 gives row 1, column 2, which lands at x = 136, y
            // = −54.4.
            var (row, column) = (i / BagColumns, i % BagColumns);
            var cell = H.CreatePanel(_gridRt.SceneObject, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"InvBg_{i}"), TopLeft, TopLeft, TopLeft,
                new Vector2(BagCellWidth * column, -BagCellHeight * row), new Vector2(BagCellWidth, BagCellHeight), H.ColSlotEmpty);
            ApplyBagCell(cell.GetComponent<Image>());
            var drag = cell.AddComponent<VelmoraSlotDragHandler>();
            drag.Kind = VelmoraSlotDragHandler.SlotKind.InventoryBag;
            // Starting values for window 1, page 0; each RefreshInventory that finds a hub
            // overwrites the window and index.
            drag.WindowType = 1;
            drag.SlotIndex = i;
            drag.OnDroppedOnto = _hud.HandleSlotDragDrop;
            // An empty cell answers only a storage's selected cell: the item is taken out into it.
            drag.OnClicked = static s => VelmoraItemShopUI.Instance?.TrySelectedMallCheckout(s);
            _invBgCells[i] = cell;
            _invBgDrops[i] = drag;
        }
        // Hidden, yet still the source of the fullness text: RefreshInventory writes it, the
        // layout copies it to the visible label and CapacityText reads it. Removing it would empty
        // all of these.
        _capacityText = H.CreateText(_bagZoneRt.SceneObject, font, "0/180", 14, FontStyle.Bold, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(120, 20), TopLeft);
        _capacityText.SceneObject.SetActive(false);
    }

    private void BuildReferenceBag(Font? font)
    {
        // Relies on Build having set _panelRt already.
        var sheet = _panelRt!;
        _referenceBagRt = VelmoraServiceWindow.Node(sheet, "Inventory");
        H.ReferenceRect(_referenceBagRt, TopRight, -BagWidth, 0, BagWidth, BagHeight);
        var surface = _referenceBagRt.SceneObject.AddComponent<Image>();
        H.DockSurface(surface, Color.White);
        // As first sibling the bag's art is drawn before the sheet's other children, so the grid,
        // the cards and the inspector appear on top of it although they were created earlier.
        _referenceBagRt.SetAsFirstSibling();
        var bag = _referenceBagRt;

        H.HudSurface(bag, "Başlık zemini", TopLeft, 6, 5, 331, 48, 0.95f);
        var bagGlyph = VelmoraHudButton.DrawGlyph(bag, VelmoraHudButton.Glyph.Bag);
        H.ReferenceRect(bagGlyph.RectTransform, TopLeft, 13, 11, 36, 36);
        _titleText = VelmoraServiceWindow.Label(bag, "Başlık", "Çanta", 24, Color.FromBytes(250, 232, 199), TextAnchor.MiddleLeft, true);
        H.ReferenceRect(_titleText.RectTransform, TopLeft, 55, 6, 225, 45);
        // Placed on the sheet itself rather than the bag node, so it stays in front when the bag
        // goes to the back.
        H.HudButton(sheet, "Çantayı kapat", TopRight, -50, 9, 39, 39, VelmoraHudButton.Glyph.Close, () => _hud.CloseUnifiedInventory());

        H.HudSurface(bag, "Para", TopLeft, 12, 599, 156, 35, 0.9f);
        var coins = VelmoraHudButton.DrawGlyph(bag, VelmoraHudButton.Glyph.Coins);
        H.ReferenceRect(coins.RectTransform, TopLeft, 16, 603, 27, 27);
        _goldText = VelmoraServiceWindow.Label(bag, "Yang", "", 18, H.DockGold, TextAnchor.MiddleCenter, true);
        H.ReferenceRect(_goldText.RectTransform, TopLeft, 43, 599, 119, 35);
        H.HudSurface(bag, "Çanta doluluğu", TopLeft, 175, 599, 156, 35, 0.9f);
        var fill = VelmoraHudButton.DrawGlyph(bag, VelmoraHudButton.Glyph.Bag);
        H.ReferenceRect(fill.RectTransform, TopLeft, 181, 603, 27, 27);
        _capacityLabel = VelmoraServiceWindow.Label(bag, "Kapasite", "0/180", 17, H.DockGold, TextAnchor.MiddleCenter, true);
        H.ReferenceRect(_capacityLabel.RectTransform, TopLeft, 212, 599, 108, 35);

        var storages = VelmoraServiceWindow.Node(bag, "Depolar");
        // Six buttons 54 apart and 51 wide end at 5 × 54 + 51 = 321, exactly the width of this
        // row; a seventh would not fit.
        H.ReferenceRect(storages, TopLeft, 11, 57, 321, 33);
        for (var i = 0; i < StorageWindowOrder.Length; i++)
        {
            // Declared inside the loop so that each button's lambda captures its own window type.
            var win = StorageWindowOrder[i];
            _storageButtons[i] = H.HudButton(storages, GetStorageSourceLabel(win), TopLeft, 54 * i, 0, 51, 31, null, () => SwitchStorageWindow(win), StorageShortLabels[i]);
            ShrinkCaption(_storageButtons[i]!, 14);
        }
        var pages = VelmoraServiceWindow.Node(bag, "Envanter sayfaları");
        H.ReferenceRect(pages, TopLeft, 11, 94, 321, 34);
        string[] roman = ["I", "II", "III", "IV"];
        for (var p = 0; p < PageCount; p++)
        {
            // The lambda must capture a copy. A for variable is shared by all its closures, so
            // with p itself every tab would ask for page 4 after the loop, which the clamp turns
            // into page 3.
            var page = p;
            var tab = H.HudButton(pages, roman[p], TopLeft, 56 * p, 0, 52, 32, null, () => SwitchInventoryPage(page), roman[p]);
            var slot = tab.SceneObject.AddComponent<VelmoraSlotDragHandler>();
            // The tab is also a target for dragged items. For this slot kind SlotIndex is a page
            // number and not a cell, so a drop handler has to look at Kind first.
            slot.Kind = VelmoraSlotDragHandler.SlotKind.InventoryPageTab;
            slot.SlotIndex = p;
            slot.OnDroppedOnto = _hud.HandleSlotDragDrop;
            _invPageTabs[p] = tab;
        }
        // Fills the rest of the row: the last page tab ends at 3 × 56 + 52 = 220, and 227 + 94 =
        // 321.
        var sort = H.HudButton(pages, "Düzenle", TopLeft, 227, 0, 94, 32, null, OnSortInventoryClicked, "Düzenle");
        ShrinkCaption(sort, 15);

        (string Name, VelmoraHudButton.Glyph Glyph, string Label)[] views = [("Çanta sayfaları", VelmoraHudButton.Glyph.Grid, "Çanta"), ("Ekipman", VelmoraHudButton.Glyph.Swords, "Ekipman"), ("Kostüm", VelmoraHudButton.Glyph.Armor, "Kostüm")];
        for (var v = 0; v < views.Length; v++)
        {
            // Copied for the lambda for the same reason as the page number above.
            var view = v;
            var tab = H.HudButton(bag, views[v].Name, TopLeft, 12 + 107 * v, 643, 104, 43, null, () => SelectInventoryView(view));
            // Glyph and label go on the button's face when it has one, otherwise on the button's
            // own rect.
            var face = tab.Face ?? tab.RectTransform();
            var glyph = VelmoraHudButton.DrawGlyph(face, views[v].Glyph);
            H.ReferenceRect(glyph.RectTransform, TopLeft, 5, 9, 25, 25);
            var label = VelmoraServiceWindow.Label(face, "Etiket", views[v].Label, 16, H.DockGold, TextAnchor.MiddleLeft, true);
            H.ReferenceRect(label.RectTransform, TopLeft, 33, 0, 71, 43);
            _bagTabs[v] = tab;
        }

        // The paperdoll's scrolling viewport; the zone moves into it.
        _viewportRt = VelmoraServiceWindow.Node(sheet, "Ekipman görünümü");
        // A fully transparent image gives the viewport a surface without covering what lies behind
        // it; the mask added next clips the paperdoll to the viewport.
        var viewImage = _viewportRt.SceneObject.AddComponent<Image>();
        viewImage.Color = Color.Clear;
        _viewportRt.SceneObject.AddComponent<RectMask2D>();
        _viewportScroll = _viewportRt.SceneObject.AddComponent<ScrollRect>();
        _viewportScroll.Horizontal = false;
        _viewportScroll.Vertical = true;
        _viewportScroll.MovementType = MovementType.Clamped;
        _viewportScroll.ScrollSensitivity = 32;
        _viewportScroll.Viewport = _viewportRt;
        var bar = UiObjects.Create("Kaydırma", _viewportRt);
        // Anchored to the full height of the right edge: 16 wide and 6 shorter than the viewport,
        // whatever height the layout gives it.
        bar.SetYUp(new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(16, -6));
        bar.SceneObject.AddComponent<Image>().Color = Color.FromBytes(48, 35, 26, 230);
        var handle = UiObjects.CreateStretched("Tutamak", bar);
        handle.SceneObject.AddComponent<Image>().Color = Color.FromBytes(177, 132, 77);
        var scrollbar = bar.SceneObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        scrollbar.Direction = ScrollbarDirection.BottomToTop;
        _viewportScroll.VerticalScrollbar = scrollbar;
        if (_paperdollZoneRt != null)
        {
            // After the move the zone is placed afresh at 350 × 648. In a viewport of 370 × 617.74
            // that leaves about 30 units to scroll and 20 at the side for the 16-wide bar.
            _paperdollZoneRt.SetParent(_viewportRt, false);
            // First sibling, so the scrollbar created before it is still drawn on top.
            _paperdollZoneRt.SetAsFirstSibling();
            Place(_paperdollZoneRt, TopLeft, TopLeft, Vector2.Zero, new Vector2(350, 648));
            _viewportScroll.Content = _paperdollZoneRt;
        }

        // The bag zone's own chrome gives way to the reference bag's.
        _gridRt?.SetYUp(TopLeft, TopLeft, TopLeft, Vector2.Zero, _gridRt.SizeDelta);
    }

    private static void ShrinkCaption(VelmoraHudButton button, int size)
    {
        // The caption may shrink from the given size down to 10 to fit its button; a button
        // without a text is left as it is.
        if (button.SceneObject.GetComponentInChildren<Text>() is { } caption)
        {
            caption.FontSize = size;
            caption.ResizeTextForBestFit = true;
            caption.ResizeTextMinSize = 10;
            caption.ResizeTextMaxSize = size;
        }
    }

    // ---- Cell art ------------------------------------------------------------------------------

    /// <summary>The shared cell sprite: the packaged cell texture, sliced with an 8-pixel border, made once for the run.</summary>
    public static void ApplyBagCell(Image? image)
    {
        if (image == null) return;
        // The first pattern also matches null, so Texture is read on a live sprite alone. If
        // loading yields nothing the field stays null, the image gets no sprite, and the next call
        // tries again.
        if (referenceCell is not { IsDestroyed: false } || referenceCell.Texture.IsDestroyed)
        {
            // Must come before LoadTexture, since it registers the drawing routine under the name
            // that is loaded next.
            EnsureCellArt();
            referenceCell = VelmoraUiArt.LoadTexture(CellSpriteName) is { } tex ? new Sprite(tex, null, SpriteBorder.All(8), 100f, "LoncaCell") : null;
        }
        image.Sprite = referenceCell;
        image.Type = ImageType.Sliced;
        image.Color = Color.White;
    }

    /// <summary>
    /// An int used as a flag, 0 until the art is registered, so that Interlocked.Exchange can test
    /// and set it in one step.
    /// </summary>
    private static int _cellArtRegistered;

    private static void EnsureCellArt()
    {
        // Exchange returns the old value: the first caller gets 0 and goes on to register, later
        // callers get 1 and leave.
        if (Interlocked.Exchange(ref _cellArtRegistered, 1) == 1) return;
        VelmoraUiArt.Register(CellSpriteName, () =>
        {
            const int n = 48;
            var t = new Texture2D(n, n);
            for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Distance to the nearest edge, which picks the ring: 0 the outline, 1 and 2 the
                // rim, 3 and 4 the inner line, 5 and up the well. Pixel (2, 20) gives min(2, 45,
                // 20, 27) = 2, so rim. The five ring pixels lie inside the 8-pixel slice border,
                // so stretching a card does not thicken them.
                var d = Math.Min(Math.Min(x, n - 1 - x), Math.Min(y, n - 1 - y));
                // A dark well under a bronze rim with a lit upper edge.
                var c = d == 0 ? Color.FromBytes(40, 28, 20)
                    : d < 3 ? (y < n / 2 ? Color.FromBytes(196, 154, 98) : Color.FromBytes(150, 112, 68))
                    : d < 5 ? Color.FromBytes(64, 46, 33)
                    : Color.FromBytes((byte)(44 + y / 6), (byte)(34 + y / 8), (byte)(27 + y / 10));
                t.SetPixel(x, y, c);
            }
            t.Apply();
            return t;
        }, SpriteBorder.All(8));
    }

    /// <summary>Fits the item's icon (or its name) into a slot of the given size, with its count at the lower right from 2 on.</summary>
    public static void AttachFittedSlotIcon(SceneObject slotObj, Font? font, uint vnum, short count, float slotW, float slotH) =>
        new ItemCardParts(slotObj, font).ShowItem(vnum, count, slotW, slotH);

    /// <summary>
    /// Sizes the image to the largest rectangle of the texture's aspect that fits the box. In 68 ×
    /// 54.4 a 64 × 128 texture becomes 27.2 × 54.4, limited by height, and a 128 × 32 one becomes
    /// 68 × 17, limited by width. A texture of height 0 counts as square; a null image or texture
    /// changes nothing.
    /// </summary>
    public static void FitRawImageAspect(RawImage? raw, Texture2D? tex, float maxW, float maxH)
    {
        if (raw == null || tex == null) return;
        var a = tex.Height == 0 ? 1f : tex.Width / (float)tex.Height;
        raw.RectTransform.SizeDelta = maxW < maxH * a ? new Vector2(maxW, maxW / Math.Max(a, 0.1f)) : new Vector2(maxH * a, maxH);
    }

    /// <summary>The text itself up to <paramref name="maxLen"/> characters, else its first maxLen − 1 followed by "…".</summary>
    public static string TruncateLabel(string? s, int maxLen)
    {
        // Null becomes an empty string. "Envanter" with a limit of 5 gives "Enva…", five
        // characters with the ellipsis; a limit of 0 or less gives the ellipsis alone for a
        // non-empty text.
        if (string.IsNullOrEmpty(s)) return s ?? "";
        return s.Length <= maxLen ? s : s[..Math.Max(0, maxLen - 1)] + "…";
    }

    /// <summary>
    /// An attribute counts when both its type and its value differ from zero; a null array counts
    /// as none.
    /// </summary>
    public static int CountActiveAttrs(TPlayerItemAttribute[]? attrs)
    {
        if (attrs == null) return 0;
        var n = 0;
        foreach (var a in attrs) if (a.bType != 0 && a.sValue != 0) n++;
        return n;
    }

    /// <summary>
    /// One socket from 28000 to 28999, both ends included, is enough; null or an empty array gives
    /// false.
    /// </summary>
    public static bool HasSocketedRunekStone(int[]? sockets)
    {
        if (sockets == null) return false;
        foreach (var s in sockets) if (s is >= 28000 and <= 28999) return true;
        return false;
    }

    /// <summary>
    /// Aliases of the colours the card parts use, so the two cannot drift apart.
    /// </summary>
    public static readonly Color RefineLow = ItemCardParts.RefineLow, RefineMid = ItemCardParts.RefineMid, RefineHigh = ItemCardParts.RefineHigh;

    /// <summary>The marks over an item's icon: refine level, bonus and stone pips, the automatic potion's bar and the quick-potion mark. None takes the pointer.</summary>
    public void DecorateBagItemCard(SceneObject slotObj, Font? font, InventoryItemInfo item, float w, float h, bool isAutoActive) =>
        new ItemCardParts(slotObj, font).Decorate(item, isAutoActive, _hud.HotbarPotionVnum);

    // ---- Opening and closing ------------------------------------------------------------------

    public void OpenUnifiedInventory(byte storageWin, bool toggleIfOpen)
    {
        if (_panel == null) return;
        // Asking for the storage already on view closes the sheet or brings it to the front. Any
        // other request switches instead, even with the toggle: with window 6 shown, a toggle for
        // window 1 goes to 1 and stays open.
        if (IsShown && ShowBagPage && ActiveStorageWin == storageWin)
        {
            if (toggleIfOpen) CloseUnifiedInventory();
            else _panel.Transform.SetAsLastSibling();
            return;
        }
        _panel.SetActive(true);
        // This runs a layout with the old flags. The flags set below count from
        // SwitchStorageWindow on, which lays out again and refills the page, so they have to be
        // set before that call.
        ClearInspectorSelection();
        ShowBagPage = true;
        ShowEquipmentDrop = false;
        HighlightedWearSlot = -1;
        _panel.Transform.SetAsLastSibling();
        _panel.GetComponent<VelmoraWindowStack>()?.Focus();
        SwitchStorageWindow(storageWin);
        Paperdoll?.RefreshEquipment();
        RefreshInventoryCombatStats();
    }

    /// <summary>
    /// Storage window, page and view are kept, so OpenBagForDockedPanel can return to the same
    /// window and page. Drop mode and highlight are reset without a new layout, because each opener
    /// runs one.
    /// </summary>
    public void CloseUnifiedInventory()
    {
        if (_panel == null) return;
        _panel.SetActive(false);
        ClearInspectorSelection();
        ShowEquipmentDrop = false;
        HighlightedWearSlot = -1;
    }

    /// <summary>Shows the sheet on its bag view for a window docked beside it (bulk tools, storages), on the storage window and page it had.</summary>
    public void OpenBagForDockedPanel()
    {
        // Before Build there is nothing to open. The three openers and the closer share this
        // guard.
        if (_panel == null) return;
        _panel.SetActive(true);
        ShowBagPage = true;
        ShowEquipmentDrop = false;
        ClearInspectorSelection();
        ApplyInventoryLayoutMode();
        RefreshInventory();
        RefreshInventoryCombatStats();
    }

    /// <summary>The NPC shop opened: the sheet comes up on its bag view beside it, in the compact layout.</summary>
    public void OpenBagForShop()
    {
        if (_panel == null) return;
        _panel.SetActive(true);
        ShowBagPage = true;
        ShowEquipmentDrop = false;
        // Compact follows ComputeCompact, not this method: it takes effect here if the shop
        // already counts as shown, otherwise Tick notices the change. The inspector's selection is
        // left alone, unlike in OpenBagForDockedPanel.
        ApplyInventoryLayoutMode();
        RefreshInventory();
        RefreshInventoryCombatStats();
    }

    /// <summary>
    /// The page number is kept. Selection and tap memory are dropped because a cell number means
    /// another item in another window. A worn item in the inspector stays, since the inspector is
    /// cleared for bag items alone.
    /// </summary>
    public void SwitchStorageWindow(byte winCode)
    {
        ActiveStorageWin = winCode;
        LastTapCell = -1;
        SelectedInvCell = -1;
        SelectedInvWin = winCode;
        ApplyInventoryLayoutMode();
        if (Inspector?.SourceKind == InspectorSourceKind.Bag) ClearInspectorSelection();
        RefreshInventory();
    }

    /// <summary>
    /// Out-of-range pages are clamped, so 7 becomes 3 and −1 becomes 0. Tabs are set here directly
    /// because the layout that also sets them runs on this path only when a bag selection is
    /// cleared.
    /// </summary>
    public void SwitchInventoryPage(int pageIdx)
    {
        SelectedInvCell = LastTapCell = -1;
        InventoryPage = Math.Clamp(pageIdx, 0, PageCount - 1);
        if (Inspector?.SourceKind == InspectorSourceKind.Bag) ClearInspectorSelection();
        for (var p = 0; p < PageCount; p++) _invPageTabs[p]?.SetTab(p == InventoryPage);
        RefreshInventory();
    }

    /// <summary>View 0 the bag, 1 the equipment, 2 the costumes.</summary>
    public void SelectInventoryView(int view)
    {
        if (_viewportScroll != null)
        {
            // Stops leftover scrolling before jumping to the top (position 1), so the newly chosen
            // view does not drift away from it.
            _viewportScroll.StopMovement();
            _viewportScroll.VerticalNormalizedPosition = 1;
        }
        ShowBagPage = view == 0;
        // Going to the bag leaves the paperdoll's tab untouched, so drop mode shows the equipment
        // or costume side that was last chosen.
        if (view is 1 or 2) Paperdoll?.SwitchPaperdollTab(view == 2);
        ClearInspectorSelection();
        HighlightedWearSlot = -1;
        UpdateBagSelectionVisuals();
        ApplyInventoryLayoutMode();
    }

    /// <summary>
    /// Requests closer than 1.5 seconds to the last accepted tap are ignored: after one at 10.0 the
    /// next passes from 11.5. The time is stored before the hub is looked up, so a tap without a
    /// hub starts the cooldown too.
    /// </summary>
    public void OnSortInventoryClicked()
    {
        var now = Now;
        if (now - _lastSortTime < SortCooldownSeconds) return;
        _lastSortTime = now;
        Hub?.SendSortInventory(ActiveStorageWin);
    }

    /// <summary>A dragged bag item rested on a page tab: the page flips under it and the drag goes on.</summary>
    public void OnDragHoveredInventoryPageTab(int pageIdx)
    {
        // The hover event is shared by every runtime's slots: only this HUD's own drag turns its pages.
        if (!IsShown || VelmoraSlotDragHandler.ActiveDrag is not { } drag || drag.Runtime != _hud.Runtime) return;
        pageIdx = Math.Clamp(pageIdx, 0, PageCount - 1);
        // Resting on the tab of the current page does nothing; otherwise repeated hover events
        // would redraw the page and play the click again.
        if (pageIdx == InventoryPage) return;
        SwitchInventoryPage(pageIdx);
        VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }

    /// <summary>
    /// Lays out again even if nothing was selected, because the sheet's width depends on whether
    /// the inspector has a source. The cards are not recoloured here; callers that need it refresh
    /// the page or call UpdateBagSelectionVisuals.
    /// </summary>
    public void ClearInspectorSelection()
    {
        Inspector?.ClearSelection();
        SelectedInvCell = -1;
        ApplyInventoryLayoutMode();
    }

    internal void SetShowEquipmentDrop(bool on)
    {
        // On a hidden sheet the flag is stored without a layout, and the openers reset it before
        // they show the bag.
        if (ShowEquipmentDrop == on) return;
        ShowEquipmentDrop = on;
        if (IsShown) ApplyInventoryLayoutMode();
    }

    // ---- Layout ---------------------------------------------------------------------------------

    public bool ComputeCompact() => _hud.IsNpcShopShown || (_hud.SocialPanelForWindows?.IsTradeWindowOpen ?? false);

    /// <summary>
    /// Derives everything from the current flags, so it can be run again at any time; callers
    /// change the flags first. It moves and shows parts but does not reload items.
    /// </summary>
    public void ApplyInventoryLayoutMode()
    {
        if (_panelRt == null || _bagZoneRt == null || _inspectorZoneRt == null) return;
        // All three take the same value, so Tick compares against what this layout really used.
        var compact = InvCompactMode = _lastCompact = ComputeCompact();
        var bagOnly = ShowBagPage && !ShowEquipmentDrop;
        // Drop mode hides the inspector without clearing its source, so it comes back when the
        // mode ends.
        var inspectorShown = !ShowEquipmentDrop && (Inspector?.SourceKind ?? InspectorSourceKind.None) != InspectorSourceKind.None;

        _viewportRt?.SceneObject.SetActive(!bagOnly);
        _bagZoneRt.SceneObject.SetActive(ShowBagPage);
        // Switches the row node that holds the buttons, found through the first button's parent,
        // so the six go together.
        _storageButtons[0]?.Transform.Parent?.SceneObject.SetActive(ShowBagPage);
        _invPageTabs[0]?.Transform.Parent?.SceneObject.SetActive(ShowBagPage);
        _inspectorZoneRt.SceneObject.SetActive(inspectorShown);
        if (_panelImage != null) _panelImage.Color = Color.Clear;

        // Bag alone or paperdoll alone is about 393.67 wide, 711.67 with the inspector, and bag
        // plus paperdoll 771.67. The inspector never adds to the widest case, because that case
        // needs drop mode and drop mode hides it.
        var w = (inspectorShown ? InspectorWidth : 0) + (bagOnly || !ShowBagPage ? BagOnlyWidth : BagAndPaperdollWidth);
        // Beside the bag the viewport starts 4 units to the left of the bag's 393.67; in the
        // equipment views it takes the bag's place at the right edge.
        if (_viewportRt != null) Place(_viewportRt, TopRight, TopRight, new Vector2(ShowBagPage ? -397.66632f : -12, -73.45377f), new Vector2(370, 617.74286f));
        _inspectorZoneRt.SetAnchorsYUp(TopLeft, TopLeft);
        _inspectorZoneRt.SetPivotYUp(TopLeft);
        _inspectorZoneRt.SetAnchoredPositionYUp(new Vector2(4, -5));
        _inspectorZoneRt.LocalScale = new Vector3(0.91f);
        _bagZoneRt.LocalScale = new Vector3(1.0802026f);
        // Placed from the left edge, so the offset must grow with the sheet: bag only gives x =
        // 12.62, an open inspector 330.62. The grid thereby stays over the bag art, which hangs on
        // the right edge.
        _bagZoneRt.SetAnchoredPositionYUp(new Vector2(w - BagOnlyWidth + 12.624867f, -152.64612f));
        if (_referenceBagRt != null) _referenceBagRt.SetAnchoredPositionYUp(new Vector2(-BagOnlyWidth, 0));

        for (var i = 0; i < _storageButtons.Length; i++) _storageButtons[i]?.SetTab(ActiveStorageWin == StorageWindowOrder[i]);
        for (var p = 0; p < PageCount; p++) _invPageTabs[p]?.SetTab(p == InventoryPage);
        // The tab index matches SelectInventoryView: 0 bag, 1 equipment, 2 costumes. Without a
        // paperdoll a non-bag view counts as equipment.
        var viewTab = ShowBagPage ? 0 : Paperdoll?.ShowingCostumePaperdoll == true ? 2 : 1;
        for (var v = 0; v < _bagTabs.Length; v++) _bagTabs[v]?.SetTab(v == viewTab);

        if (_titleText != null) _titleText.Value = ShowBagPage ? GetStorageSourceLabel(ActiveStorageWin) : Paperdoll?.ShowingCostumePaperdoll == true ? "Kostüm" : "Ekipman";
        if (_goldText != null) _goldText.Value = Hub is { } hub ? ItemText.Yang(hub.playerGold) : "";
        if (_capacityLabel != null && _capacityText != null) _capacityLabel.Value = _capacityText.Value;

        // The grip's right edge lies 60 units in, which leaves the close button (50 to 11 from the
        // edge) free for taps.
        if (_gripRt != null) Place(_gripRt, TopRight, TopRight, new Vector2(-60, -5), new Vector2(325.66632f, 56));
        // Pivot and anchor at the top right make the sheet grow to the left, so the bag stays put
        // when the inspector opens.
        _panelRt.SetAnchorsYUp(TopRight, TopRight);
        _panelRt.SetPivotYUp(TopRight);
        _panelRt.SizeDelta = new Vector2(w, SheetHeight);

        var safe = _hud.SafeAreaRect;
        var s = 1f;
        // Shrinks to fit but never enlarges. With an area of 1280 × 720, bag only, the width
        // allows 1262 / 393.67 = 3.2 and the height 397.83 / 798.81 = 0.498, so the scale is
        // 0.498. Compact leaves 390 free at the side instead of 18. The floor of 1 keeps the scale
        // positive in tiny areas, and an unknown area means 1.
        if (safe is { } area && area.X > 0 && area.Y > 0)
            s = MathF.Min(1, MathF.Min(MathF.Max(1, area.X - (compact ? 390 : 18)) / w, MathF.Max(1, area.Y - 322.16791f) / SheetHeight));
        _panelRt.LocalScale = new Vector3(s, s, 1);
        // Comes after size and scale, which the clamp depends on. A sheet the player has moved is
        // kept where it is, within its parent; otherwise it returns to its default place.
        if (_grip is { Moved: true }) _grip.ClampToParent();
        else _panelRt.SetAnchoredPositionYUp(new Vector2(-1, -242.16791f));
    }

    /// <summary>The HUD's frame step: the layout again when the shop or trade window came or went, the page again when the items changed.</summary>
    internal void Tick()
    {
        if (_panel == null) return;
        if (IsShown && ComputeCompact() != _lastCompact)
        {
            ApplyInventoryLayoutMode();
            Inspector?.SyncOpenInspectorWithLiveState();
        }
        // Not tied to IsShown: a change that arrives while the sheet is hidden is drawn as well,
        // and the mount button and equipment are refreshed with it.
        if (_dirty) FlushInventoryRefresh();
    }

    /// <summary>The hub's inventory event: everything is drawn again once, at the end of the frame's work.</summary>
    internal void MarkInventoryDirty() => _dirty = true;

    internal void FlushInventoryRefresh()
    {
        // Cleared before the work, so a change reported during the redraw marks the next one
        // instead of being lost.
        _dirty = false;
        RefreshInventoryAndEquipment();
    }

    public void RefreshInventoryAndEquipment()
    {
        RefreshInventory();
        Paperdoll?.RefreshEquipment();
        _hud.RefreshMountButton();
        RefreshInventoryCombatStats();
        // Last, so the open inspector is synchronised after the page and the equipment have been
        // brought up to date.
        Inspector?.SyncOpenInspectorWithLiveState();
    }

    // ---- The page ------------------------------------------------------------------------------

    /// <summary>One card of the page, kept for the next refresh: its parts are filled again, never built again.</summary>
    private sealed class PooledCard
    {
        public SceneObject Root = null!;
        public VelmoraSlotDragHandler Drag = null!;
        public ItemCardParts Parts = null!;
        public BagCardView View = null!;
        /// <summary>
        /// The handlers' lambdas read this field when they run, so refilling the card redirects its
        /// icon and taps to the new item without wiring them again. The empty item covers the time
        /// before the first fill.
        /// </summary>
        public InventoryItemInfo Item = new();
    }

    /// <summary>
    /// Indexed by order on the page, not by cell. It grows to the largest number of cards a page
    /// has needed and does not shrink; spare cards are hidden.
    /// </summary>
    private readonly List<PooledCard> _pool = new(BagPageCells);
    /// <summary>
    /// Built once for the 180 cells, so refreshes need not format a name for each card.
    /// </summary>
    private static readonly string[] CardNames = Enumerable.Range(0, WindowCells).Select(c => ItemText.Format("InvSlot_{0}", c)).ToArray();

    /// <summary>
    /// Needs the grid from Build. It wires what stays the same for the card's life; position, item
    /// and marks are left to RefreshInventory.
    /// </summary>
    private PooledCard NewCard()
    {
        var card = new PooledCard();
        card.Root = H.CreateModernCard(_gridRt!.SceneObject, "InvSlot", TopLeft, TopLeft, TopLeft, Vector2.Zero, new Vector2(BagCellWidth, BagCellHeight), H.ColSlotFilled, default);
        var bg = card.Root.GetComponent<Image>();
        ApplyBagCell(bg);
        VelmoraUiSprites.AddFrame(card.Root.RectTransform(), H.ColGoldBorder);
        // The frame is looked up by name after AddFrame has run; if none is found FrameImg stays
        // null and colouring skips it.
        card.View = new BagCardView { Root = card.Root, BgImg = bg, FrameImg = card.Root.Transform.Find("Frame")?.SceneObject.GetComponent<Image>() };
        var drag = card.Drag = card.Root.AddComponent<VelmoraSlotDragHandler>();
        drag.Kind = VelmoraSlotDragHandler.SlotKind.InventoryBag;
        drag.GetIconTexture = () => OrvaneDatabase.GetItemIcon(card.Item.Vnum);
        drag.OnDroppedOnto = _hud.HandleSlotDragDrop;
        drag.OnClicked = s =>
        {
            // A storage cell waiting for its target bag cell takes this tap.
            if (VelmoraItemShopUI.Instance?.TrySelectedMallCheckout(s) == true) return;
            OnBagSlotClicked(card.Item);
        };
        card.View.Drag = drag;
        card.Parts = new ItemCardParts(card.Root, _hud.UiFont);
        return card;
    }

    /// <summary>The pool's card at <paramref name="index"/>; one under the finger is left to its drag (hidden, destroyed when it ends) and a fresh one takes its place.</summary>
    private PooledCard CardAt(int index)
    {
        // Callers go up one index at a time, so an index is at most one past the end, where a new
        // card is appended.
        if (index == _pool.Count) _pool.Add(NewCard());
        var card = _pool[index];
        if (!card.Drag.IsBeingDragged && card.Root.IsAlive()) return card;
        // A live card that gets here is being dragged. Refilling it would change the item under
        // the finger, so it leaves the pool; a card already destroyed is simply replaced.
        if (card.Root.IsAlive()) card.Drag.DetachAndDeferDestroyAfterDrag();
        return _pool[index] = NewCard();
    }

    /// <summary>Every refresh fills the shown page's cards from the hub's map; a card being dragged stays (invisible) until its drag ends.</summary>
    public void RefreshInventory()
    {
        // Without a grid or a hub the method leaves before clearing anything, so the last drawn
        // page stays.
        if (_gridRt == null || Hub is not { } hub) return;
        RefreshCount++;
        _invItemCards.Clear();
        _bagCardViews.Clear();

        // 1, 2. Capacity; the empty cells of this page name cells of the window shown.
        var bag = hub.GetStorageItems(ActiveStorageWin);
        var occupied = CountOccupiedBagCells(bag);
        // The count is capped at 180 and the table has 181 texts, so the index is in range.
        if (_capacityText != null) _capacityText.Value = CapacityTexts[occupied];
        if (_capacityLabel != null && _capacityText != null) _capacityLabel.Value = _capacityText.Value;
        var first = InventoryPage * BagPageCells;
        for (var i = 0; i < BagPageCells; i++)
            if (_invBgDrops[i] is { } d)
            {
                // On page 1 the cell at position 0 becomes 45, so a drop names the real cell of
                // the window. The zero vnum marks the cell as empty.
                d.SlotIndex = first + i;
                d.CurrentVnum = 0;
                d.WindowType = ActiveStorageWin;
            }

        // 3 to 7. One card per item of the page, tall ones over the cells they cover.
        var used = 0;
        var hotbar = _hud.HotbarPotionVnum;
        foreach (var item in ItemsOfPage(bag, first))
        {
            // From window cell to page cell: on page 2, cell 97 becomes 97 − 90 = 7, so row 1,
            // column 2.
            var local = item.Cell - first;
            var (row, column) = (local / BagColumns, local % BagColumns);
            // A tall item is cut at the lower edge of the grid: size 3 in row 7 is drawn 2 cells
            // high. The row is at most 8, so the upper bound stays at 1 or more, as Clamp
            // requires.
            var h = Math.Clamp(OrvaneDatabase.GetItemSize(item.Vnum), 1, BagRows - row);
            var card = CardAt(used++);
            card.Item = item;
            card.Root.Name = item.Cell < WindowCells ? CardNames[item.Cell] : ItemText.Format("InvSlot_{0}", item.Cell);
            card.Root.RectTransform().SetYUp(TopLeft, TopLeft, TopLeft, new Vector2(BagCellWidth * column, -BagCellHeight * row), new Vector2(BagCellWidth, BagCellHeight * h));
            // The card may have been hidden as a spare by an earlier refresh.
            if (!card.Root.ActiveSelf) card.Root.SetActive(true);
            var view = card.View;
            view.WindowType = item.WindowType;
            view.Cell = item.Cell;
            view.Vnum = item.Vnum;
            // Worked out once per refresh and kept in the view, so recolouring after a tap does
            // not ask again.
            view.IsAutoActive = VelmoraTooltipBuilder.IsAutoPotionActive(item.Vnum, item.Sockets);
            view.CanUse = VelmoraTooltipBuilder.CanCurrentPlayerUseItem(item.Vnum);
            card.Drag.SlotIndex = item.Cell;
            card.Drag.WindowType = item.WindowType;
            card.Drag.CurrentVnum = item.Vnum;
            card.Parts.ShowItem(item.Vnum, item.Count, BagCellWidth, BagCellHeight * h);
            card.Parts.Decorate(item, view.IsAutoActive, hotbar);
            _invItemCards.Add(card.Root);
            _bagCardViews.Add(view);
        }
        for (var i = used; i < _pool.Count; i++)
        {
            // A spare that is being dragged goes through CardAt, which detaches it and returns a
            // fresh card to hide; hiding it directly would deactivate the object in the middle of
            // its drag.
            var spare = _pool[i].Drag.IsBeingDragged ? CardAt(i) : _pool[i];
            if (spare.Root.ActiveSelf) spare.Root.SetActive(false);
        }
        // 8.
        UpdateBagSelectionVisuals();
    }

    /// <summary>
    /// One text for each count from 0 to 180, hence the + 1.
    /// </summary>
    private static readonly string[] CapacityTexts = Enumerable.Range(0, WindowCells + 1).Select(n => ItemText.Format("{0}/180", n)).ToArray();

    /// <summary>
    /// One list reused by each ItemsOfPage call, so the result is valid until the next call and
    /// must not be kept.
    /// </summary>
    private readonly List<InventoryItemInfo> _pageItems = new(BagPageCells);

    private List<InventoryItemInfo> ItemsOfPage(IReadOnlyDictionary<ushort, InventoryItemInfo> bag, int first)
    {
        _pageItems.Clear();
        foreach (var item in bag.Values)
            if (item.Cell >= first && item.Cell < first + BagPageCells && item.Vnum != 0) _pageItems.Add(item);
        // A dictionary promises no useful order. Sorting by cell gives an unchanged page the same
        // cards each time and draws it from the top down.
        _pageItems.Sort(static (a, b) => a.Cell.CompareTo(b.Cell));
        return _pageItems;
    }

    /// <summary>Cells a window's items cover over all four pages (an item counts its whole height), at most 180.</summary>
    public static int CountOccupiedBagCells(IReadOnlyDictionary<ushort, InventoryItemInfo>? bag)
    {
        if (bag == null || bag.Count == 0) return 0;
        var n = 0;
        // Each item counts for at least 1 and at most 3 cells: sizes 0, 2 and 3 add up to 1 + 2 +
        // 3 = 6.
        foreach (var item in bag.Values) n += Math.Max(1, Math.Min(OrvaneDatabase.GetItemSize(item.Vnum), 3));
        return Math.Min(n, WindowCells);
    }

    public static readonly Color QueuedBg = Color.FromBytes(140, 56, 36, 245), QueuedFrame = Color.FromBytes(255, 143, 56);
    public static readonly Color SelectedFrame = Color.FromBytes(255, 224, 71);
    public static readonly Color PotionOnBg = Color.FromBytes(36, 76, 46, 245), PotionOnFrame = Color.FromBytes(92, 245, 133);
    public static readonly Color UsableFrame = Color.FromBytes(191, 173, 128, 184), UnusableFrame = Color.FromBytes(219, 76, 76, 217);

    /// <summary>The state colour of every card: queued for the bulk tools, selected, fitting the highlighted wear slot, a potion switched on, usable, not usable.</summary>
    public void UpdateBagSelectionVisuals()
    {
        // Selection is coloured only while the inspector shows a bag item, so a remembered cell
        // does not light up beside an inspected worn item.
        var bagSelected = Inspector?.SourceKind == InspectorSourceKind.Bag;
        foreach (var v in _bagCardViews)
        {
            if (v.BgImg == null) continue;
            Color bg, frame;
            // The first match wins: an item both queued and selected shows the queued colours. The
            // usable case tints with white, which leaves the cell art as drawn.
            if (VelmoraBulkToolsUI.IsItemQueued(v.WindowType, v.Cell)) (bg, frame) = (QueuedBg, QueuedFrame);
            else if (bagSelected && SelectedInvCell == v.Cell && SelectedInvWin == v.WindowType) (bg, frame) = (H.ColSlotSel, SelectedFrame);
            else if (HighlightedWearSlot >= 0 && VelmoraPaperdoll.DoesItemFitWearSlot(v.Vnum, HighlightedWearSlot)) (bg, frame) = (H.ColSlotCompatBg, H.ColSlotCompatBorder);
            else if (v.IsAutoActive) (bg, frame) = (PotionOnBg, PotionOnFrame);
            else if (v.CanUse) (bg, frame) = (Color.White, UsableFrame);
            else (bg, frame) = (H.ColSlotUnusableBg, UnusableFrame);
            v.BgImg.Color = bg;
            if (v.FrameImg != null) v.FrameImg.Color = frame;
        }
    }

    // ---- Taps -----------------------------------------------------------------------------------

    public void OnBagSlotClicked(InventoryItemInfo item)
    {
        // 1. The bulk tools take every bag tap while open.
        if (VelmoraBulkToolsUI.IsOpen)
        {
            VelmoraBulkToolsUI.Instance?.ToggleItemFromInventory(item.WindowType, item.Cell);
            return;
        }
        // 2. An open storage takes the item in.
        if (VelmoraItemShopUI.Instance is { } mall && mall.TryCheckinFromBagClick(item)) return;
        var now = Now;
        // 3. The second tap on the same cell of the same window within 0.42 s uses the item.
        if (LastTapCell == item.Cell && LastTapWin == item.WindowType && now - LastTapTime <= DoubleTapSeconds)
        {
            // Forgetting the tap makes a third one a new first tap: taps at 0, 0.2 and 0.4 seconds
            // select, use and select, not use twice. The pair is also spent when the throttle
            // refuses the use.
            LastTapCell = -1;
            if (_hud.CheckItemActionThrottle()) Hub?.SendItemUse(item.Cell, item.WindowType, false);
            return;
        }
        // 4. A first tap selects and inspects.
        LastTapCell = item.Cell;
        LastTapWin = item.WindowType;
        LastTapTime = now;
        SelectedInvCell = item.Cell;
        SelectedInvWin = item.WindowType;
        // Must precede the recolouring, which looks at the inspector's source as well as at the
        // selected cell.
        InspectBagItem(item);
        UpdateBagSelectionVisuals();
        Paperdoll?.UpdatePaperdollHighlights(null);
    }

    /// <summary>
    /// The label comes from the item's own window type, not from the storage now on view.
    /// </summary>
    public void InspectBagItem(InventoryItemInfo item) => Inspector?.Inspect(InspectorSourceKind.Bag, item, GetStorageSourceLabel(item.WindowType));

    // ---- Combat summary ------------------------------------------------------------------------

    public void RefreshInventoryCombatStats()
    {
        // Without a hub the last gold and combat values stay on screen.
        if (Hub is not { } hub) return;
        if (_goldText != null) _goldText.Value = ItemText.Yang(hub.playerGold);
        Paperdoll?.FillCombatChips(hub);
    }

    /// <summary>How many times the page was drawn (tests: once a frame at most, however many items changed).</summary>
    internal int RefreshCount { get; private set; }
}
