/*
 * Mirrors the hub's inventory as a list of selectable, draggable rows and turns the action keys
 * into hub requests. Awake builds the frame and subscribes to the hub; its events only set _dirty,
 * and LateUpdate runs Redraw while the window is visible. Redraw compares the hub's items with the
 * rows remembered in _rows and replaces those that differ. The rows and the actions share
 * _selection: the single-item actions take the entry selected last, the booth takes the whole
 * selection. A BagRowDrag on each row leaves its key in Dragging, where the row it is dropped on
 * picks it up.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// The least bag window: one row per item of the bag, the worn items and the belt, the gold, and
/// the actions on the selected rows. Dropping a row on another moves it there (the server swaps
/// or merges). Every action is a request through the hub; the rows follow the hub's inventory
/// event, rebuilt at most once a frame.
/// </summary>
public sealed class VelmoraBagWindow : Component
{
    private static readonly SingleInstance<VelmoraBagWindow> Single = new();

    public static VelmoraBagWindow? Instance => Single.Current;

    public static VelmoraBagWindow EnsureInstance() =>
        Instance ?? ClientInstances.EnsurePersistent<VelmoraBagWindow>(nameof(VelmoraBagWindow));

    private ItemWindowFrame _frame = null!;
    private HubSubscriptions _hub = null!;
    private InputField _sign = null!;
    private InputField _price = null!;
    private readonly Dictionary<string, Button> _actions = new();
    /// <summary>
    /// In the order of selecting, which matters because Selected reads the last entry. An entry
    /// names a place, not an item; Redraw drops it once Find sees nothing there.
    /// </summary>
    private readonly List<(byte Window, ushort Cell)> _selection = new();
    /// <summary>
    /// Set by events even while the window is hidden; it then stays set until a Redraw clears it.
    /// </summary>
    private bool _dirty = true;

    public bool IsOpen => _frame.Visible;

    /// <summary>The window type shown: 1 the bag with the worn items and the belt, 6 to 10 one special storage.</summary>
    public byte ShownWindow { get; private set; } = 1;

    /// <summary>The window's card: its active state in the hierarchy is the bag's being open; the window stack holds it.</summary>
    public SceneObject Panel => _frame.Window.Card.SceneObject;

    /// <summary>The title of a storage window type; "Envanter" for the types without a storage of their own.</summary>
    public static string StorageTitle(byte window) => window switch
    {
        1 => "Çanta",
        6 => "Yükseltme Deposu",
        7 => "Beceri Kitapları",
        8 => "Taş Deposu",
        9 => "Sandık Deposu",
        10 => "Efsun Deposu",
        _ => "Envanter",
    };
    public IReadOnlyList<(byte Window, ushort Cell)> Selection => _selection;

    /// <summary>The row being dragged, while a drag is on.</summary>
    internal (byte Window, ushort Cell)? Dragging { get; set; }

    protected override void Awake()
    {
        // An instance refused by the claim stops here, with no frame, keys or subscriptions.
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        _frame = new ItemWindowFrame(this, "BagWindow", 1402, "Envanter", Close, 580, 640, true);
        var w = _frame.Window;
        // The captions double as the keys of _actions. Redraw looks up "Sat", "Depoya Koy" and
        // "Ticarete Ekle" by the exact text, so a caption changed here alone would make that
        // lookup throw.
        foreach (var (caption, action) in new (string, Action)[]
        {
            // The keys of an open shop, safebox or trade come first; they show only while it is open.
            ("Sat", SellSelected), ("Depoya Koy", StoreSelected), ("Ticarete Ekle", OfferSelected),
            ("Kullan", UseSelected), ("Böl", SplitSelected), ("Yere At", DropSelected), ("Sil", DeleteSelected),
            ("Hızlı Sat", QuickSellSelected), ("Sırala", Sort), ("Ver", GiveSelected), ("Ticaret", TradeTarget),
            ("Pazar Kur", BuildBooth),
        })
            _actions[caption] = w.Navigation(caption, action);
        w.SetToolbar(true);
        var bar = w.Toolbar("Booth");
        _sign = VelmoraServiceWindow.Field(bar, "Pazar tabelası");
        VelmoraServiceWindow.Place(_sign.RectTransform(), Vector2.Zero, new Vector2(0, 1), 0, 6, 140, -6);
        _sign.CharacterLimit = 32;
        _price = VelmoraServiceWindow.Field(bar, "Fiyat");
        VelmoraServiceWindow.Place(_price.RectTransform(), Vector2.Zero, new Vector2(0, 1), 146, 6, 226, -6);
        _price.ContentType = ContentType.IntegerNumber;
        _price.CharacterLimit = 12;
        ItemWindowFrame.ToolbarKey(bar, "Hizmetler", 0, () => VelmoraWindowsSystemsUI.EnsureInstance().Open());
        // Each subscription is paired with its removal. A session reset also empties the
        // selection, since its places belong to the inventory of the session that ended.
        _hub = new HubSubscriptions(this)
            .On(h => h.OnInventoryChanged += MarkDirty, h => h.OnInventoryChanged -= MarkDirty)
            .On(h => h.OnPlayerStatsChanged += MarkDirty, h => h.OnPlayerStatsChanged -= MarkDirty)
            .On(h => h.OnShopOpened += OnShop, h => h.OnShopOpened -= OnShop)
            .On(h => h.OnShopClosed += MarkDirty, h => h.OnShopClosed -= MarkDirty)
            .On(h => h.OnExchangeUpdated += MarkDirty, h => h.OnExchangeUpdated -= MarkDirty)
            .OnSessionReset(_ => { _selection.Clear(); Close(); });
    }

    protected override void OnDestroy() { Single.Release(this); }

    /// <summary>
    /// Exists to fit the event's signature; the shop's owner and goods are read from the hub in
    /// Redraw instead.
    /// </summary>
    private void OnShop(uint owner, List<ShopItemInfo> items) => MarkDirty();

    private void MarkDirty() => _dirty = true;

    /// <summary>Opens the window on a storage window type (1 the bag, 6 to 10 a special storage).</summary>
    public void Open(byte window)
    {
        // Compared with the old type before it is overwritten, so opening the same storage again
        // keeps the selection while a switch drops it.
        if (window != ShownWindow) _selection.Clear();
        // Any type outside 1 and 6 to 10 falls back to the bag: 7 stays 7, 5 or 12 becomes 1.
        ShownWindow = window is 1 or (>= 6 and <= 10) ? window : (byte)1;
        _frame.Window.Title.Value = ShownWindow == 1 ? "Envanter" : StorageTitle(ShownWindow);
        Open();
    }

    public void Open()
    {
        // With a shop, a trade or the item shop's storage open, the bag opens 300 left of the
        // centre; otherwise at the centre. This is decided on each opening, so an earlier DockLeft
        // does not carry over.
        var beside = VelmoraNpcShopWindow.Instance is { IsOpen: true } || VelmoraTradeWindow.Instance is { IsOpen: true } || VelmoraItemShopUI.Instance is { StorageShown: true };
        _frame.Dock(beside ? -ItemWindowFrame.DockOffset : 0);
        _frame.Show();
        _dirty = true;
        // Drawn at once rather than in LateUpdate, so the window never shows the rows of the
        // previous storage after a switch.
        Redraw();
    }

    public void Toggle()
    {
        if (IsOpen) Close(); else Open();
    }

    public void Close() => _frame.Hide();

    /// <summary>Another window opened beside the bag: the bag steps to the left.</summary>
    public void DockLeft() => _frame.Dock(-ItemWindowFrame.DockOffset);

    protected override void LateUpdate()
    {
        if (_dirty && IsOpen) Redraw();
    }

    private GameNetworkManager? Hub => _hub.Hub;

    /// <summary>Rebuilds the rows, the gold and which actions apply.</summary>
    public void Redraw()
    {
        _dirty = false;
        var hub = Hub;
        if (hub == null) return;
        var list = _frame.List;
        // Must come before the rows are drawn, as both the row's selected look and the count in
        // the status line are taken from _selection.
        _selection.RemoveAll(s => Find(hub, s) == null);
        _seen.Clear();
        // Shared by all calls of Rows in one pass, so the groups follow each other without gaps:
        // with 3 bag items and 2 worn ones, the bag takes places 0 to 2 and the worn items 3 and
        // 4.
        var index = 0;
        void Rows(IEnumerable<InventoryItemInfo> items, Func<InventoryItemInfo, string> where)
        {
            foreach (var item in items.OrderBy(i => i.Cell))
            {
                var key = (item.WindowType, item.Cell);
                var selected = _selection.Contains(key);
                var detail = where(item);
                // A row whose item, count, place and mark are as drawn stays; only changed rows are made anew.
                if (!_rows.TryGetValue(key, out var drawn) || !drawn.Row.IsAlive() || drawn.Vnum != item.Vnum || drawn.Count != item.Count
                    || drawn.Selected != selected || drawn.Detail != detail)
                {
                    // The old row has to leave the list before its successor is made, or both
                    // would show until the end of the frame.
                    if (drawn != null) DropRow(drawn.Row);
                    var row = VelmoraServiceWindow.Item(list, item.Vnum, item.Count, detail, null, selected ? "Seçili" : "Seç",
                        selected ? VelmoraServiceWindow.Bronze : VelmoraServiceWindow.Ink, () => ToggleSelect(key), null);
                    row.Name = string.Format(CultureInfo.InvariantCulture, "Cell_{0}_{1}", item.WindowType, item.Cell);
                    row.AddComponent<BagRowDrag>().Bind(this, key);
                    _rows[key] = drawn = new DrawnRow(row, item.Vnum, item.Count, selected, detail);
                }
                // Run for unchanged rows too, because an item added or removed above them shifts
                // their place.
                Place(list, drawn.Row, index++);
                _seen.Add(key);
            }
        }
        string? empty = null;
        if (ShownWindow == 1)
        {
            Rows(hub.InventoryItems.Values, i => string.Format(CultureInfo.InvariantCulture, "Çanta · yuva {0}", i.Cell));
            // Worn cells are shown counted from 0: cell 184 reads "Giyili · 4". A cell below 180
            // is shown as it is.
            Rows(hub.EquipmentItems.Values, i => string.Format(CultureInfo.InvariantCulture, "Giyili · {0}", i.Cell >= 180 ? i.Cell - 180 : i.Cell));
            Rows(hub.BeltItems.Values, i => string.Format(CultureInfo.InvariantCulture, "Kemer · {0}", i.Cell));
            if (hub.InventoryItems.Count + hub.EquipmentItems.Count + hub.BeltItems.Count == 0) empty = "Çanta boş.";
        }
        else
        {
            var storage = hub.GetStorageItems(ShownWindow);
            var title = StorageTitle(ShownWindow);
            Rows(storage.Values, i => string.Format(CultureInfo.InvariantCulture, "{0} · yuva {1}", title, i.Cell));
            if (storage.Count == 0) empty = title + " boş.";
        }
        // Rows drawn earlier but not met in this pass belong to items that left or to the storage
        // shown before. Their keys are gathered first, so _rows is not altered while it is walked.
        _gone.Clear();
        foreach (var key in _rows.Keys)
            if (!_seen.Contains(key)) _gone.Add(key);
        foreach (var key in _gone)
        {
            DropRow(_rows[key].Row);
            _rows.Remove(key);
        }
        // A line for another storage, or one no longer needed because empty is null, goes before a
        // new one is made; a line with the same text is kept.
        if (_emptyInfo.IsAlive() && _emptyText != empty) { DropRow(_emptyInfo!); _emptyInfo = null; }
        if (empty != null && !_emptyInfo.IsAlive())
        {
            _emptyInfo = VelmoraServiceWindow.Info(list, empty);
            _emptyText = empty;
        }
        if (_emptyInfo.IsAlive()) Place(list, _emptyInfo!, index);

        // The && binds first: goods listed by the hub are enough alone, while an owner without
        // listed goods counts only with the NPC shop window open.
        var shopOpen = hub.ShopItems.Count > 0 || hub.ActiveShopOwnerVid != 0 && VelmoraNpcShopWindow.Instance is { IsOpen: true };
        _actions["Sat"].SceneObject.SetActive(shopOpen);
        _actions["Depoya Koy"].SceneObject.SetActive(hub.SafeboxSizePages > 0);
        _actions["Ticarete Ekle"].SceneObject.SetActive(hub.ExchangeState.Active);
        // The status line also carries the refusals of the actions below, so such a message lasts
        // until the next Redraw writes the gold over it.
        _frame.Window.Status.Value = ItemWindowFrame.Gold(hub.playerGold)
            + (_selection.Count > 0 ? string.Format(CultureInfo.InvariantCulture, " · {0} seçili", _selection.Count) : "");
    }

    /// <summary>
    /// What a row looked like when drawn. Redraw compares these values with the item, so anything
    /// new that a row displays must be added here and to that comparison, or the row will not be
    /// renewed when it changes.
    /// </summary>
    private sealed record DrawnRow(SceneObject Row, uint Vnum, short Count, bool Selected, string Detail);

    private readonly Dictionary<(byte Window, ushort Cell), DrawnRow> _rows = new();
    private readonly HashSet<(byte Window, ushort Cell)> _seen = new();
    private readonly List<(byte Window, ushort Cell)> _gone = new();
    private SceneObject? _emptyInfo;
    private string? _emptyText;

    /// <summary>Puts a row at its place in the list; a row already there is left alone, so the layout stays clean.</summary>
    private static void Place(RectTransform list, SceneObject row, int index)
    {
        var children = list.Children;
        if (index < children.Count && ReferenceEquals(children[index], row.Transform)) return;
        row.Transform.SetSiblingIndex(index);
    }

    /// <summary>A row leaves the list at once (its object goes at the frame's end).</summary>
    private static void DropRow(SceneObject row)
    {
        if (!row.IsAlive()) return;
        // The object lingers until the frame ends, so it is moved behind the living rows. Their
        // sibling indexes then count without it, as Place expects.
        row.Transform.SetAsLastSibling();
        row.SetActive(false);
        SceneObject.Destroy(row);
    }

    private static InventoryItemInfo? Find(GameNetworkManager hub, (byte Window, ushort Cell) key)
    {
        // Window 1 covers three ranges: (1, 185) is looked up among the worn items, (1, 250) in
        // the belt and (1, 20) through GetStorageItems. Window 12 is the belt whatever the cell.
        var items = key.Window == 1 && key.Cell is >= 180 and <= 211 ? hub.EquipmentItems
            : key.Window == 12 || key.Window == 1 && key.Cell is >= 242 and <= 257 ? hub.BeltItems
            : hub.GetStorageItems(key.Window);
        return items.TryGetValue(key.Cell, out var item) ? item : null;
    }

    public void ToggleSelect((byte Window, ushort Cell) key)
    {
        // Selecting appends, so the row tapped last becomes the one the single-item actions use;
        // deselecting it hands that role back to the one selected before.
        if (!_selection.Remove(key)) _selection.Add(key);
        _dirty = true;
    }

    /// <summary>A row dropped on another: the server moves it there, swapping or merging.</summary>
    internal void DropOnto((byte Window, ushort Cell) source, (byte Window, ushort Cell) target)
    {
        if (source == target) return;
        Hub?.SendItemMove(source.Window, source.Cell, target.Window, target.Cell, 0);
    }

    /// <summary>
    /// Null without a hub, without a selection or when the cell has been emptied. A value therefore
    /// implies a hub, which the Hub! in the one-line actions relies on.
    /// </summary>
    private InventoryItemInfo? Selected => Hub is { } hub && _selection.Count > 0 ? Find(hub, _selection[^1]) : null;

    private void UseSelected() { if (Selected is { } i) Hub!.SendItemUse(i.Cell, i.WindowType, false); }

    private void SplitSelected()
    {
        if (Selected is not { Count: >= 2 } i || Hub is not { } hub) return;
        var free = hub.Items.FirstFreeBagCell();
        // The cell offered as free is checked against the bag, and an occupied one is taken to
        // mean that there is no room.
        if (hub.InventoryItems.ContainsKey(free)) { _frame.Window.Status.Value = "Çantada boş yer yok."; return; }
        // Half rounded down moves to the free cell: of 7 pieces 3 go and 4 stay. The check for at
        // least 2 keeps the moved count from being 0.
        hub.SendItemMove(i.WindowType, i.Cell, 1, free, (short)(i.Count / 2));
    }

    private void DropSelected() { if (Selected is { } i) Hub!.SendItemDrop(i.Cell, i.WindowType, i.Count); }
    private void DeleteSelected() { if (Selected is { } i) Hub!.SendItemDelete(i.Cell, i.WindowType); }
    private void QuickSellSelected() { if (Selected is { } i) Hub!.SendItemQuickSell(i.Cell, i.WindowType); }
    private void Sort() => Hub?.SendSortInventory(ShownWindow);
    private void SellSelected() { if (Selected is { } i) Hub!.SendShopSell(i.Cell, i.Count, i.WindowType); }

    private void GiveSelected()
    {
        if (Selected is not { } i || Hub is not { } hub) return;
        var npc = hub.TryGetEntitySceneObject(hub.targetVID, out var obj) ? obj?.GetComponent<NetworkedEntity>() : null;
        // The pattern also fails on null, so no target, a target without a NetworkedEntity and one
        // of another type all end in the same message.
        if (npc is not { entityType: 1 }) { _frame.Window.Status.Value = "Önce bir NPC seç."; return; }
        hub.GiveInventoryItem(npc, i);
    }

    private void TradeTarget()
    {
        if (Hub is not { } hub) return;
        if (hub.targetVID == 0) { _frame.Window.Status.Value = "Önce bir oyuncu seç."; return; }
        hub.SendExchangeStart(hub.targetVID);
    }

    private void BuildBooth()
    {
        if (Hub is not { } hub) return;
        // Only plain digits pass; an empty field, a sign, a separator or 0 gives 1000. The one
        // price applies to each of the goods.
        var price = long.TryParse(_price.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p > 0 ? p : 1000;
        // Worn, belt and special storage items are filtered out before the numbering, so display
        // positions have no gaps: cells 5, 184 and 9 selected give cell 5 position 0 and cell 9
        // position 1.
        var goods = _selection.Select(k => Find(hub, k)).Where(i => i != null && i.WindowType == 1 && i.Cell < 180)
            .Select((i, n) => new TShopItemTableWire { vnum = i!.Vnum, count = i.Count, windowType = 1, cell = i.Cell, price = price, displayPos = (byte)n })
            .Take(TPacketCGMyShop.MaxItems).ToList();
        if (string.IsNullOrWhiteSpace(_sign.Value) || goods.Count == 0) { _frame.Window.Status.Value = "Tabela yaz ve eşya seç."; return; }
        hub.SendBuildPrivateShop(_sign.Value, goods);
    }

    private void StoreSelected()
    {
        if (Selected is not { } i || Hub is not { } hub) return;
        byte free = 0;
        while (free < hub.SafeboxSizePages * 5 && hub.SafeboxItems.ContainsKey(free)) free++;
        // The search covers 5 cells per page. With one page and cells 0 and 1 taken it stops at 2;
        // with all five taken it reaches 5, the limit, and nothing is sent.
        if (free >= hub.SafeboxSizePages * 5) { _frame.Window.Status.Value = "Depoda boş yer yok."; return; }
        hub.SendSafeboxCheckin(free, i.WindowType, i.Cell);
    }

    private void OfferSelected()
    {
        if (Selected is not { } i || Hub is not { } hub) return;
        // A slot with Vnum 0 counts as empty; the first such one is used, and -1 means that none
        // is left.
        var slot = Array.FindIndex(hub.ExchangeState.MyItems, s => s.Vnum == 0);
        if (slot < 0) { _frame.Window.Status.Value = "Ticaret yuvaları dolu."; return; }
        hub.SendExchangeItemAdd(i.WindowType, i.Cell, (byte)slot);
    }
}

/// <summary>Lets a bag row be dragged onto another row.</summary>
internal sealed class BagRowDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    private VelmoraBagWindow? _bag;
    private (byte Window, ushort Cell) _key;

    public void Bind(VelmoraBagWindow bag, (byte Window, ushort Cell) key)
    {
        _bag = bag;
        _key = key;
    }

    /// <summary>
    /// The source is kept on the bag because the drop arrives at a different row's component, which
    /// can reach it only there.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { if (_bag != null) _bag.Dragging = _key; }
    public void OnDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { if (_bag != null) _bag.Dragging = null; }

    public void OnDrop(PointerEventData e)
    {
        if (_bag?.Dragging is not { } source) return;
        // Cleared before the request, so one drag yields at most one move. OnEndDrag clears it as
        // well, for drags that end on no row.
        _bag.Dragging = null;
        _bag.DropOnto(source, _key);
    }
}
