/*
 * Collects item positions in _entries, draws them on a grid of 6 by 10 cells and deletes or sells
 * them through the hub after a confirmation. Taps arrive through ToggleItemFromInventory for the
 * bag and OnGridSlotClicked for the grid; both change _entries and call ReconcileAndRefresh, which
 * checks the queue against the hub and redraws the panel. The prompts store an action that Confirm
 * runs once, ending in Execute. The cell maps, the widgets and the HUD only reflect _entries, so a
 * change to it must be followed by ReconcileAndRefresh and TellHud. A routine at each frame's end
 * redocks the open panel.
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

namespace Velmora.Client.Ui.Items;

/// <summary>
/// The bulk tools: a panel docked beside the bag in which taps on bag items gather them (up to
/// 60 cells' worth) to be deleted or sold in one go after one confirmation, with an estimate of
/// what they would fetch. The queue names item positions only; before anything is sent every entry
/// is read again from the hub and only items still where they were go out; entries that could not
/// be sent stay queued. One instance for the life of the app. Main thread only.
/// </summary>
public sealed class VelmoraBulkToolsUI : Component
{
    /// <summary>
    /// A grid index is row * 6 + column, counted from the top left: 14 is row 2, column 2.
    /// TotalCells must stay the product of the other two, and ReconcileAndRefresh has the row count
    /// written into its anchors as 9 and 10.
    /// </summary>
    public const int GridCols = 6, GridRows = 10, TotalCells = 60;
    public const float PanelW = 248, PanelH = 496;
    public const int SortingOrder = 185;

    /// <summary>One queued item: its place when queued, what it was and what it would fetch.</summary>
    public record struct QueuedEntry(byte WindowType, ushort Cell, uint Vnum, short Count, int GridIndex, int Span, long SellValue);

    private static readonly SingleInstance<VelmoraBulkToolsUI> Single = new();

    public static VelmoraBulkToolsUI? Instance => Single.Current;

    public static VelmoraBulkToolsUI EnsureInstance() =>
        Instance ?? ClientInstances.EnsurePersistent<VelmoraBulkToolsUI>("VelmoraBulkToolsCanvas");

    /// <summary>
    /// The check of _root covers the time between the claim in Awake and Build, when the instance
    /// is already known but has no panel.
    /// </summary>
    public static bool IsOpen => Instance is { _root: not null } i && i._root.SceneObject.ActiveInHierarchy;

    public static bool IsItemQueued(byte windowType, ushort cell)
    {
        if (!IsOpen) return false;
        foreach (var e in Instance!._entries)
            if (e.WindowType == windowType && e.Cell == cell) return true;
        return false;
    }

    /// <summary>
    /// Queue order is also sending order. The position in this list is what _cellToEntryIdx stores,
    /// so removing an entry makes that map stale until it is rebuilt.
    /// </summary>
    private readonly List<QueuedEntry> _entries = new(32);
    /// <summary>
    /// Derived from _entries by RebuildOccupancyMap, like the index map below, where -1 marks a
    /// free cell. Neither is to be written elsewhere as a source of truth.
    /// </summary>
    private readonly bool[] _occupied = new bool[TotalCells];
    private readonly int[] _cellToEntryIdx = new int[TotalCells];
    private RectTransform _safe = null!, _root = null!, _grid = null!, _confirmBox = null!;
    private VelmoraWindowGrip _grip = null!;
    /// <summary>
    /// The bag the panel was last fitted to. BagDock.Fit updates it and, when the bag differs,
    /// resets the grip so that the panel docks again.
    /// </summary>
    private RectTransform? _dockedBag;
    /// <summary>
    /// Looked up on each opening. It can be destroyed while this instance lives on, hence the
    /// IsDestroyed checks before use.
    /// </summary>
    private GameHUDController? _hud;
    private readonly Button[] _slotBtns = new Button[TotalCells];
    private readonly Image[] _slotBgs = new Image[TotalCells];
    private readonly RawImage[] _slotIcons = new RawImage[TotalCells];
    private readonly Text[] _slotCounts = new Text[TotalCells];
    private Text _totalPriceText = null!, _hintText = null!, _confirmTitle = null!, _confirmBody = null!;
    private Button _deleteBtn = null!, _sellBtn = null!, _resetBtn = null!;
    private Action? _confirmAction;
    private Canvas _canvas = null!;
    private HubSubscriptions _subs = null!;

    public IReadOnlyList<QueuedEntry> Entries => _entries;
    public string TotalText => _totalPriceText.Value;
    public string HintText => _hintText.Value;
    public bool ConfirmShown => _confirmBox.SceneObject.ActiveSelf;
    public string ConfirmTitle => _confirmTitle.Value;
    public string ConfirmBody => _confirmBody.Value;
    public bool ButtonsEnabled => _deleteBtn.Interactable && _sellBtn.Interactable && _resetBtn.Interactable;
    public RectTransform Panel => _root;

    private GameNetworkManager? Hub => _subs?.Hub;

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: true)) return;
        for (var i = 0; i < TotalCells; i++) _cellToEntryIdx[i] = -1;
        // Made before Build, whose last step already asks for the hub; the handlers are added
        // after it, since they touch widgets that Build creates.
        _subs = new HubSubscriptions(this);
        Build();
        _subs
            .On(h => h.OnInventoryChanged += OnInventoryChanged, h => h.OnInventoryChanged -= OnInventoryChanged)
            .OnSessionReset(_ => Close());
    }

    protected override void Start() => StartRoutine(AfterEveryFrame());

    protected override void OnDestroy() => Single.Release(this);

    // ---- Building ------------------------------------------------------------------------------

    private static Text Label(RectTransform parent, string name, string text, int size, Color colour, TextAnchor anchor, bool bold)
    {
        var t = VelmoraServiceWindow.Label(parent, name, text, size, colour, anchor, bold);
        // Labels lie over buttons and the title bar; as raycast targets they would catch the
        // pointer in their place.
        t.RaycastTarget = false;
        return t;
    }

    private void Build()
    {
        var host = UiObjects.Create("BulkToolsCanvas", Transform);
        var canvasObj = host.SceneObject;
        _canvas = canvasObj.AddComponent<Canvas>();
        _canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        _canvas.SortingOrder = SortingOrder;
        canvasObj.AddComponent<CanvasScaler>().ScaleWithScreen(VelmoraServiceWindow.ReferenceWidth, VelmoraServiceWindow.ReferenceHeight, 0.5f);
        canvasObj.AddComponent<GraphicRaycaster>();

        // Parent of both the panel and the confirmation, so they share the safe area and
        // SetAsLastSibling can order one above the other.
        _safe = VelmoraServiceWindow.Node(host, "BulkSafeArea");
        _root = UiObjects.Create("BulkToolsPanel", _safe);
        // The same place BagDock.Fit gives without a bag: 10 from the right edge and 72 from the
        // top.
        _root.SetYUp(Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -72), new Vector2(PanelW, PanelH));
        VelmoraServiceWindow.BronzeSurface(_root.SceneObject.AddComponent<Image>(), 1f);

        var bar = VelmoraServiceWindow.Node(_root, "TitleBar");
        VelmoraServiceWindow.Place(bar, new Vector2(0, 1), Vector2.One, 4, -34, -4, -4);
        VelmoraServiceWindow.BronzeSurface(bar.SceneObject.AddComponent<Image>(), 1f);
        _grip = VelmoraWindowGrip.Attach(_root, bar);
        var title = Label(bar, "Title", "Toplu Nesne İşlemleri", 13, VelmoraUiSprites.Brass, TextAnchor.MiddleLeft, true);
        VelmoraServiceWindow.Place(title.RectTransform, Vector2.Zero, Vector2.One, 10, 0, -34, 0);
        var close = VelmoraServiceWindow.ButtonAt(bar, "×", VelmoraServiceWindow.Ink, Close);
        close.SceneObject.Name = "Kapat";
        VelmoraServiceWindow.Place(close.RectTransform(), new Vector2(1, 0), Vector2.One, -30, 2, -2, -2);
        VelmoraServiceWindow.BronzeClose(close);

        _hintText = Label(_root, "Hint", "Çantadan eşyaya dokun: Ekle / Çıkar", 11, VelmoraServiceWindow.Muted, TextAnchor.MiddleCenter, false);
        VelmoraServiceWindow.Place(_hintText.RectTransform, new Vector2(0, 1), Vector2.One, 8, -56, -8, -36);

        _grid = UiObjects.Create("SlotGrid", _root);
        VelmoraServiceWindow.Place(_grid, new Vector2(0, 1), Vector2.One, 8, -390, -8, -58);
        for (var i = 0; i < TotalCells; i++)
        {
            var cell = UiObjects.Create(ItemText.Format("Slot_{0}", i), _grid);
            var bg = cell.SceneObject.AddComponent<Image>();
            VelmoraClassicSkin.Paint(bg, "slot_base");
            var button = cell.SceneObject.AddComponent<Button>();
            button.TargetGraphic = bg;
            // A copy per pass is needed: the loop variable is shared by all the lambdas, so each
            // click would otherwise report 60, its value after the loop.
            var index = i;
            button.OnClick.AddListener(() => OnGridSlotClicked(index));
            var iconRt = VelmoraServiceWindow.Node(cell, "Icon");
            VelmoraServiceWindow.Place(iconRt, Vector2.Zero, Vector2.One, 2, 2, -2, -2);
            var icon = iconRt.SceneObject.AddComponent<RawImage>();
            icon.RaycastTarget = false;
            iconRt.SceneObject.SetActive(false);
            var count = Label(cell, "Count", "", 10, VelmoraServiceWindow.Paper, TextAnchor.LowerRight, true);
            VelmoraServiceWindow.Place(count.RectTransform, Vector2.Zero, Vector2.One, 1, 1, -2, 0);
            count.HorizontalOverflow = HorizontalWrapMode.Wrap;
            _slotBtns[i] = button;
            _slotBgs[i] = bg;
            _slotIcons[i] = icon;
            _slotCounts[i] = count;
        }

        var money = VelmoraServiceWindow.Node(_root, "MoneySlot");
        VelmoraServiceWindow.Place(money, new Vector2(0, 1), Vector2.One, 8, -424, -8, -396);
        money.SceneObject.AddComponent<Image>().Color = VelmoraServiceWindow.Ink;
        VelmoraUiSprites.AddFrame(money, VelmoraUiSprites.Edge);
        _totalPriceText = Label(money, "TotalPrice", "Toplam: 0 Yang", 12, VelmoraUiSprites.Brass, TextAnchor.MiddleCenter, true);

        // Lays a key 30 high below top, with a margin of 8 at the panel's edges and 3 at the
        // middle. "Sil" thus runs from 8 right of the left edge to 3 before the centre, between
        // -460 and -430.
        Button Key(string caption, Color colour, Action action, float left, float right, float top)
        {
            var b = VelmoraServiceWindow.ButtonAt(_root, caption, colour, action);
            VelmoraServiceWindow.Place(b.RectTransform(), new Vector2(left, 1), new Vector2(right, 1), left == 0 ? 8 : 3, top - 30, right == 1 ? -8 : -3, top);
            if (b.SceneObject.GetComponentInChildren<Text>() is { } t) t.FontSize = 13;
            return b;
        }
        _deleteBtn = Key("Sil", VelmoraServiceWindow.Danger, PromptDeleteAll, 0, 0.5f, -430);
        _sellBtn = Key("Sat", VelmoraServiceWindow.Bronze, PromptSellAll, 0.5f, 1, -430);
        _resetBtn = Key("Sıfırla", VelmoraServiceWindow.Tile, ClearQueue, 0, 0.5f, -464);
        Key("İptal", VelmoraServiceWindow.Tile, Close, 0.5f, 1, -464);

        _confirmBox = UiObjects.Create("BulkConfirmModal", _safe);
        _confirmBox.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 178));
        VelmoraServiceWindow.BronzeSurface(_confirmBox.SceneObject.AddComponent<Image>(), 1f);
        _confirmTitle = Label(_confirmBox, "Title", "ONAY", 17, VelmoraUiSprites.Brass, TextAnchor.MiddleCenter, true);
        VelmoraServiceWindow.Place(_confirmTitle.RectTransform, new Vector2(0, 1), Vector2.One, 12, -44, -12, -10);
        _confirmBody = Label(_confirmBox, "Body", "", 14, VelmoraServiceWindow.Paper, TextAnchor.MiddleCenter, false);
        _confirmBody.HorizontalOverflow = HorizontalWrapMode.Wrap;
        VelmoraServiceWindow.Place(_confirmBody.RectTransform, Vector2.Zero, Vector2.One, 16, 60, -16, -46);
        var no = VelmoraServiceWindow.ButtonAt(_confirmBox, "Vazgeç", VelmoraServiceWindow.Tile, HideConfirm);
        VelmoraServiceWindow.Place(no.RectTransform(), Vector2.Zero, new Vector2(0.5f, 0), 14, 12, -6, 50);
        var yes = VelmoraServiceWindow.ButtonAt(_confirmBox, "Onayla", VelmoraServiceWindow.Bronze, Confirm);
        VelmoraServiceWindow.Place(yes.RectTransform(), new Vector2(0.5f, 0), new Vector2(1, 0), 6, 12, -14, 50);
        _confirmBox.SceneObject.SetActive(false);

        VelmoraWindowStack.Bind(_root, Close, false);
        VelmoraWindowStack.Bind(_confirmBox, HideConfirm, true);
        _root.SceneObject.SetActive(false);
        // With the queue still empty, this gives the cells their anchors and turns the three queue
        // keys off.
        ReconcileAndRefresh();
    }

    // ---- Opening and closing ------------------------------------------------------------------

    public void Open()
    {
        VelmoraWindowsSystemsUI.Instance?.Hide();
        // A question left from before must not reappear with the panel.
        _confirmBox.SceneObject.SetActive(false);
        _root.SceneObject.SetActive(true);
        _root.SetAsLastSibling();
        _root.SceneObject.GetComponent<VelmoraWindowStack>()?.Focus();
        // Drops a position the player dragged the panel to, because Fit leaves a moved panel where
        // it is.
        _grip.ResetPosition();
        _hud = Runtime.FindObjectOfType<GameHUDController>();
        // The bag opens before FitDock, which needs its visible panel to dock against.
        _hud?.OpenBagForDockedPanel();
        ReconcileAndRefresh();
        FitDock();
        TellHud();
    }

    public void Close()
    {
        // Closing discards the queue and the pending action; nothing is kept for the next opening.
        _entries.Clear();
        _confirmAction = null;
        _confirmBox.SceneObject.SetActive(false);
        _root.SceneObject.SetActive(false);
        ReconcileAndRefresh();
        // Told last, when the panel is already hidden and the queue empty, so IsItemQueued answers
        // false if the HUD asks.
        TellHud();
    }

    public void ClearQueue()
    {
        _entries.Clear();
        ReconcileAndRefresh();
        TellHud();
    }

    private void TellHud()
    {
        if (_hud is { IsDestroyed: false } hud) hud.NotifyBulkQueueChanged();
    }

    private System.Collections.IEnumerator AfterEveryFrame()
    {
        // Runs on while the panel is hidden and merely skips the work, so Open has no routine to
        // start.
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (!_root.SceneObject.ActiveSelf) continue;
            // The pattern also fails for a null hub. A lost connection or a warp closes the panel
            // and so empties the queue, as its positions may not hold afterwards.
            if (Hub is not { IsConnected: true, IsWarpInProgress: false })
            {
                Close();
                continue;
            }
            // Comes before FitDock, which measures _safe. Both run at the frame's end, so the
            // panel follows a bag moved or resized during the frame.
            VelmoraUiSprites.ApplySafeArea(_safe);
            FitDock();
        }
    }

    // ---- The queue -----------------------------------------------------------------------------

    private static bool IsAcceptedWindow(byte windowType) => windowType is 1 or 5 or >= 6 and <= 10;

    /// <summary>Adds the item of a cell to the queue, or takes it out when queued; true when the queue changed.</summary>
    public bool ToggleItemFromInventory(byte windowType, ushort cell)
    {
        if (!IsOpen || Hub is not { } hub) return false;
        var existing = _entries.FindIndex(e => e.WindowType == windowType && e.Cell == cell);
        // Found by place alone, before any other check, so a queued item can be taken out without
        // being looked up in the hub.
        if (existing >= 0) _entries.RemoveAt(existing);
        else
        {
            // Window 1 is itself accepted below, so its cells from 180 up, which are not bag
            // cells, have to be refused here first.
            if (windowType == 1 && cell >= 180)
            {
                hub.PushLocalSystemNotice("Giyili eşyalar toplu işleme eklenemez.");
                return false;
            }
            if (!IsAcceptedWindow(windowType))
            {
                hub.PushLocalSystemNotice("Bu depodaki eşyalar toplu işleme eklenemez.");
                return false;
            }
            // An empty cell is passed over without a notice, unlike the refusals around it.
            if (!hub.GetStorageItems(windowType).TryGetValue(cell, out var item) || item.Vnum == 0) return false;
            // Items take 1 to 3 cells, one below another; a size outside that range from the
            // database is brought into it.
            var span = Math.Clamp(OrvaneDatabase.GetItemSize(item.Vnum), 1, 3);
            var grid = FindFirstFreeGridSlot(span);
            if (grid < 0)
            {
                hub.PushLocalSystemNotice("Toplu işlem alanında boş yer kalmadı (60 yuva dolu).");
                return false;
            }
            // At least 1, by the same rule as in ReconcileAndRefresh; with different rules an item
            // reported with count 0 would look changed straight after queuing.
            var count = Math.Max((short)1, item.Count);
            _entries.Add(new QueuedEntry(windowType, cell, item.Vnum, count, grid, span, EstimateSellValue(item.Vnum, count)));
        }
        ReconcileAndRefresh();
        TellHud();
        VelmoraAudioManager.Instance?.PlayUiClickSfx();
        return true;
    }

    public void OnInventoryChanged()
    {
        if (!IsOpen) return;
        ReconcileAndRefresh();
        TellHud();
    }

    public static long EstimateSellValue(uint vnum, int count) => VelmoraItemInspector.EstimateSellPrice(vnum, count);

    /// <summary>
    /// Cuts a span at the grid's bottom so that the cell maths stays below 60: at index 48, in row
    /// 8, a span of 3 becomes 2, and at 54, in row 9, it becomes 1.
    /// </summary>
    private static int SpanAt(int gridIndex, int span) => Math.Clamp(span, 1, GridRows - gridIndex / GridCols);

    public void RebuildOccupancyMap()
    {
        Array.Clear(_occupied);
        Array.Fill(_cellToEntryIdx, -1);
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.GridIndex is < 0 or >= TotalCells) continue;
            for (var k = 0; k < SpanAt(e.GridIndex, e.Span); k++)
            {
                var c = e.GridIndex + k * GridCols;
                _occupied[c] = true;
                _cellToEntryIdx[c] = i;
            }
        }
    }

    /// <summary>
    /// Searches row by row from the top left for span free cells in one column. With only cell 6
    /// taken, a span of 2 skips column 0, whose second cell is 6, and returns 1; a span of 1
    /// returns 0. The result is -1 when nothing fits, which can happen with single cells still
    /// free.
    /// </summary>
    public int FindFirstFreeGridSlot(int span)
    {
        RebuildOccupancyMap();
        if (span <= 0) return 0;
        for (var row = 0; row <= GridRows - span; row++)
        for (var column = 0; column < GridCols; column++)
        {
            var free = true;
            for (var k = 0; k < span && free; k++) free = !_occupied[(row + k) * GridCols + column];
            if (free) return row * GridCols + column;
        }
        return -1;
    }

    /// <summary>
    /// Brings the queue into line with the hub, then redraws the whole panel from it. Without a hub
    /// the entries stay as they are and are only drawn. Safe to repeat, as each pass starts from
    /// reset cells.
    /// </summary>
    public void ReconcileAndRefresh()
    {
        // 1. Entries whose item went or changed leave; counts follow the live stacks.
        if (Hub is { } hub)
            for (var i = _entries.Count - 1; i >= 0; i--)
            {
                var e = _entries[i];
                // A different item in the same cell counts as gone, so it can never be deleted or
                // sold in the queued one's name. Walking backwards keeps the indexes still to be
                // visited valid after a removal.
                if (!hub.GetStorageItems(e.WindowType).TryGetValue(e.Cell, out var live) || live.Vnum != e.Vnum) { _entries.RemoveAt(i); continue; }
                var count = Math.Max((short)1, live.Count);
                if (count != e.Count) _entries[i] = e with { Count = count, SellValue = EstimateSellValue(e.Vnum, count) };
            }
        // 2, 3. Every cell back to its one-cell place, empty.
        RebuildOccupancyMap();
        // Marks the cells lying under a taller entry. They are switched off at the end, so that
        // the entry's stretched top cell covers them and takes their clicks.
        var hidden = new bool[TotalCells];
        for (var i = 0; i < TotalCells; i++)
        {
            var (row, column) = (i / GridCols, i % GridCols);
            var rt = _slotBtns[i].RectTransform();
            // Anchors count upwards while rows count downwards: row 0 spans 0.9 to 1 of the
            // height, row 9 spans 0 to 0.1. This undoes any stretching from the previous pass.
            rt.SetAnchorsYUp(new Vector2(column / (float)GridCols, (9 - row) / (float)GridRows), new Vector2((column + 1) / (float)GridCols, (10 - row) / (float)GridRows));
            rt.SetOffsets(Vector2.Zero, Vector2.Zero);
            _slotIcons[i].SceneObject.SetActive(false);
            _slotCounts[i].Value = "";
            _slotBgs[i].Color = Color.White;
        }
        // 4. Each entry over its rows.
        long total = 0;
        foreach (var e in _entries)
        {
            // Added before the range check, so an entry without a valid grid place still counts in
            // the total.
            total += e.SellValue;
            if (e.GridIndex is < 0 or >= TotalCells) continue;
            var span = SpanAt(e.GridIndex, e.Span);
            for (var k = 1; k < span; k++) hidden[e.GridIndex + k * GridCols] = true;
            var (row, column) = (e.GridIndex / GridCols, e.GridIndex % GridCols);
            // Stretches the top cell down over its span: index 8 with span 2 is row 1, column 2,
            // so it covers 0.7 to 0.9 of the height, and cell 14 is hidden.
            _slotBtns[e.GridIndex].RectTransform().SetAnchorsYUp(new Vector2(column / (float)GridCols, (10 - row - span) / (float)GridRows), new Vector2((column + 1) / (float)GridCols, (10 - row) / (float)GridRows));
            var tex = OrvaneDatabase.GetItemIcon(e.Vnum);
            var icon = _slotIcons[e.GridIndex];
            icon.Texture = tex;
            icon.SceneObject.SetActive(tex != null);
            // Without an icon the item's name takes the place of the count; with one, a single
            // piece shows no number.
            _slotCounts[e.GridIndex].Value = tex == null ? ItemText.ItemName(e.Vnum) : e.Count >= 2 ? ItemText.Format("{0}", e.Count) : "";
            _slotBgs[e.GridIndex].Color = VelmoraUiSprites.KeySelected;
        }
        // 5 to 7.
        for (var i = 0; i < TotalCells; i++) _slotBtns[i].SceneObject.SetActive(!hidden[i]);
        _totalPriceText.Value = ItemText.Format("Toplam ({0}): {1:N0} Yang", _entries.Count, total);
        _hintText.Value = _entries.Count > 0 ? "Kaldırmak için yuvadaki eşyaya dokun" : "Çantadan eşyaya dokun: Ekle / Çıkar";
        _deleteBtn.Interactable = _sellBtn.Interactable = _resetBtn.Interactable = _entries.Count > 0;
    }

    public void OnGridSlotClicked(int gridIdx)
    {
        if (gridIdx is < 0 or >= TotalCells) return;
        // Rebuilt first because the index read from the map is used at once to remove from
        // _entries; a stale one would take out the wrong item.
        RebuildOccupancyMap();
        var owner = _cellToEntryIdx[gridIdx];
        if (owner < 0) return;
        _entries.RemoveAt(owner);
        ReconcileAndRefresh();
        TellHud();
        VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }

    // ---- Confirmation and execution ------------------------------------------------------------

    public void PromptDeleteAll()
    {
        if (_entries.Count == 0) return;
        _confirmTitle.Value = "TOPLU SİLME ONAYI";
        // The number is that of the moment of asking, whereas Execute works on the queue as it
        // stands when confirmed.
        _confirmBody.Value = ItemText.Format("Seçilen {0} adet eşya kalıcı olarak silinsin mi?", _entries.Count);
        ShowConfirm(ExecuteDeleteAll);
    }

    public void PromptSellAll()
    {
        if (_entries.Count == 0) return;
        _confirmTitle.Value = "TOPLU SATIŞ ONAYI";
        _confirmBody.Value = ItemText.Format("Seçilen {0} adet eşya\n(~{1:N0} Yang) satılsın mı?", _entries.Count, _entries.Sum(e => e.SellValue));
        ShowConfirm(ExecuteSellAll);
    }

    private void ShowConfirm(Action action)
    {
        _confirmAction = action;
        _confirmBox.SceneObject.SetActive(true);
        // Raised above the panel, which Open makes the last sibling in the same parent.
        _confirmBox.SetAsLastSibling();
        _confirmBox.SceneObject.GetComponent<VelmoraWindowStack>()?.Focus();
    }

    private void HideConfirm() => _confirmBox.SceneObject.SetActive(false);

    public void Confirm()
    {
        HideConfirm();
        var action = _confirmAction;
        // Forgotten before it runs, so a second Confirm finds null and sends nothing again.
        _confirmAction = null;
        action?.Invoke();
    }

    public void ExecuteDeleteAll() => Execute(static (hub, e) => hub.SendItemDelete(e.Cell, e.WindowType), "Toplu silme gönderildi ({0} eşya).");

    public void ExecuteSellAll() => Execute(static (hub, e) => hub.SendItemQuickSell(e.Cell, e.WindowType), "Toplu satış gönderildi ({0} eşya).");

    /// <summary>
    /// Every queued entry whose cell still holds the item it was queued for is sent, in queue
    /// order, in this frame; an entry the hub could not write stays queued. The line counts what
    /// was written, and there is none when nothing was.
    /// </summary>
    private void Execute(Func<GameNetworkManager, QueuedEntry, bool> send, string line)
    {
        // Without a connection nothing is sent or removed, so the queue remains for another try.
        if (Hub is not { IsConnected: true } hub) return;
        var sent = 0;
        // The loop walks a copy because sent entries are removed from _entries on the way.
        var copy = _entries.ToArray();
        foreach (var e in copy)
        {
            // Skipped entries are not removed here; the ReconcileAndRefresh below drops them by
            // the same test. Of 5 queued, with 1 moved away and 1 not written, 3 are sent and
            // reported, and 1 stays queued.
            if (!hub.GetStorageItems(e.WindowType).TryGetValue(e.Cell, out var live) || live.Vnum != e.Vnum) continue;
            if (!send(hub, e)) continue;
            // Compares by value, as the entry is a record struct. The match is unique, since
            // ToggleItemFromInventory never queues the same place twice.
            _entries.Remove(e);
            sent++;
        }
        if (sent > 0) hub.PushLocalSystemNotice(ItemText.Format(line, sent));
        ReconcileAndRefresh();
        TellHud();
    }

    // ---- Docking -------------------------------------------------------------------------------

    public void FitDock()
    {
        // Null when the HUD is gone or shows no bag; Fit then docks near the right edge, 72 from
        // the top.
        var bag = _hud is { IsDestroyed: false } hud ? hud.VisibleBagPanel : null;
        // The scale is the smallest of 1.08, the height ratio and the width ratio. Beside a bag
        // with width to spare, a safe height of 500 gives (500 - 12 - 12) / 496, about 0.96, while
        // 720 would give 1.4 and is held at 1.08.
        BagDock.Fit(_safe, _root, _grip, ref _dockedBag, bag, PanelW, PanelH, 8, 72, 1.08f);
    }
}
