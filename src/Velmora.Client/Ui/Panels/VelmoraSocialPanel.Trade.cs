/*
 * Shows a running trade and turns clicks, drops and typed gold into requests to the hub.
 * BuildTradePanel makes the widgets once and hides them; RefreshTradeUI copies the hub's
 * ExchangeState into them and opens or closes the window as a trade begins or ends. Handlers that
 * would change the player's offer first check that a trade is active and not yet accepted by the
 * player. An item can cover up to three cells of a column and is known by its top cell, a rule
 * that placing, drawing and clicking share through TradeItemHeight.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Items;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Ui;
using static Velmora.Client.Session.GameNetworkManager;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Client.Ui.Panels;

// The trade window: twelve cells a side in a 4 x 3 grid, both sides' gold and acceptance, and a
// popup with the tooltip of a partner's item. It draws only the hub's trade record: a request
// changes nothing here until the server's answer comes back as a trade update.
public sealed partial class VelmoraSocialPanel
{
    /// <summary>
    /// Positions run row by row from the top left: position = row * TradeColumns + column, so 5 is
    /// the second cell of the second row. The widget arrays, the offered lists and the requests use
    /// this same number.
    /// </summary>
    public const int TradeColumns = 4, TradeRows = 3, TradeCells = TradeColumns * TradeRows;

    private static readonly Color TradeGoldColor = new(1f, 0.86f, 0.42f, 1f);
    /// <summary>
    /// Fills the cell of an item that has no icon texture, so the cell does not look empty.
    /// </summary>
    private static readonly Color MissingIconColor = new(0.85f, 0.70f, 0.28f, 0.90f);

    private RectTransform? _tradePanel;
    private Text? _tradeHeader, _tradePartnerGoldText, _tradeMyGoldText, _tradeAcceptBtnText, _tradeStatusText;
    private InputField? _tradeGoldInput;
    private Button? _tradeAcceptBtn;
    /// <summary>
    /// BuildTradePanel fills these by trade position, and RefreshTradeUI pairs entry i with offered
    /// item i of the same side.
    /// </summary>
    private readonly RawImage?[] _myTradeIcons = new RawImage?[TradeCells], _partnerTradeIcons = new RawImage?[TradeCells];
    private readonly Text?[] _myTradeCounts = new Text?[TradeCells], _partnerTradeCounts = new Text?[TradeCells];
    private RectTransform? _tradeInspectPanel;
    private Text? _tradeInspectTitle, _tradeInspectBody;
    /// <summary>
    /// Remembers whether the last refresh saw an active trade. The bag is thereby opened once when
    /// a trade begins and not at each update, which would reopen a bag the player has closed.
    /// </summary>
    private bool _tradeWasActive;

    /// <summary>Whether the trade window is shown: the sheet then takes its compact layout and the inspector offers "Ticarete Ekle".</summary>
    public bool IsTradeWindowOpen => Shown(_tradePanel);

    public bool IsTradeInspectShown => Shown(_tradeInspectPanel);
    public string TradeHeaderText => _tradeHeader?.Value ?? "";
    public string TradeStatusText => _tradeStatusText?.Value ?? "";
    public string TradeAcceptCaption => _tradeAcceptBtnText?.Value ?? "";
    public string TradeMyGoldText => _tradeMyGoldText?.Value ?? "";
    public string TradePartnerGoldText => _tradePartnerGoldText?.Value ?? "";
    public string TradeInspectTitle => _tradeInspectTitle?.Value ?? "";
    public string TradeInspectBody => _tradeInspectBody?.Value ?? "";

    /// <summary>The icon of one cell (own side or partner's), for tests and screenshots.</summary>
    public RawImage? TradeIcon(bool mine, int pos) => pos is >= 0 and < TradeCells ? (mine ? _myTradeIcons : _partnerTradeIcons)[pos] : null;

    /// <summary>
    /// The inspect popup is a child of the parent and not of the trade window, so hiding the window
    /// does not hide it; RefreshTradeUI hides both. Neither is shown until a trade is active.
    /// </summary>
    private void BuildTradePanel(RectTransform parent)
    {
        var centre = new Vector2(0.5f, 0.5f);
        _tradePanel = CreatePanel(parent, "TradePanel", centre, new Vector2(-240, 20), new Vector2(620, 476), VelmoraUiSprites.Surface);
        _tradeHeader = CreateText(_tradePanel, "TICARET", 20, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(-30, 212), new Vector2(510, 32), new Color(1f, 0.86f, 0.40f, 1f));
        _tradeHeader.SceneObject.Name = "Header";
        CreateBtn(_tradePanel, "X", new Vector2(286, 212), new Vector2(36, 30), VelmoraUiSprites.Raised).OnClick.AddListener(CancelTrade);
        CreateText(_tradePanel, "Karsi Taraf (Incelemek icin dokun)", 13, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(-150, 176), new Vector2(266, 24), new Color(0.76f, 0.86f, 0.98f, 1f));
        CreateText(_tradePanel, "Benim Teklifim (Kaldirmak icin dokun)", 13, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(150, 176), new Vector2(266, 24), new Color(0.76f, 0.96f, 0.80f, 1f));

        // Made before the cells, so it lies behind them, and it reaches a little past their outer
        // edges. A bag item dropped in a gap between two cells is therefore still taken.
        var zone = CreatePanel(_tradePanel, "MyTradeDropZone", centre, new Vector2(151, 62), new Vector2(256, 194), new Color(0.04f, 0.07f, 0.06f, 0.35f));
        AcceptBagDrops(zone.SceneObject.AddComponent<VelmoraSlotDragHandler>());

        // One parent for each side keeps the cells apart, because both sides use the same names,
        // TCell_0 to TCell_11.
        var partner = UiObjects.CreateStretched("PartnerSide", _tradePanel);
        var mine = UiObjects.CreateStretched("MySide", _tradePanel);
        // The bottom row first: a tall item's icon reaches down over the cells below it and must
        // be drawn after them.
        for (var i = TradeCells - 1; i >= 0; i--)
        {
            // A copy for the click handlers. The loop variable is shared by the lambdas, so
            // without the copy a click would see its final value, -1.
            var pos = i;
            // Integer division gives the row, and rows lie 62 apart. Position 6 is row 1, column
            // 2: y is 62, and x is -118 on the partner's side and 182 on the player's own.
            var y = 124 - i / TradeColumns * 62;
            // The partner's cells are built without a drop handler: a click there inspects, and
            // the player's own cells take the drops.
            BuildTradeCell(partner, new Vector2(i % TradeColumns * 62 - 242, y), pos, out _partnerTradeIcons[i], out _partnerTradeCounts[i], () => OnPartnerTradeSlotClicked(pos), false);
            BuildTradeCell(mine, new Vector2(i % TradeColumns * 62 + 58, y), pos, out _myTradeIcons[i], out _myTradeCounts[i], () => OnMyTradeSlotClicked(pos), true);
        }

        _tradePartnerGoldText = CreateText(_tradePanel, "Yang: 0", 16, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(-150, -82), new Vector2(260, 28), TradeGoldColor);
        _tradePartnerGoldText.SceneObject.Name = "PartnerGold";
        _tradeMyGoldText = CreateText(_tradePanel, "Benim Yang: 0", 16, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(150, -82), new Vector2(260, 28), TradeGoldColor);
        _tradeMyGoldText.SceneObject.Name = "MyGold";
        _tradeGoldInput = CreateInput(_tradePanel, "Yang miktari...", new Vector2(96, -124), new Vector2(170, 38));
        _tradeGoldInput.SceneObject.Name = "GoldInput";
        _tradeGoldInput.ContentType = ContentType.IntegerNumber;
        // Nineteen digits is the length of the largest long, 9223372036854775807. A 19-digit entry
        // above that fails to parse in AddTradeGold and brings up the toast.
        _tradeGoldInput.CharacterLimit = 19;
        _tradeGoldInput.OnSubmit.AddListener(_ => AddTradeGold());
        CreateBtn(_tradePanel, "YANG EKLE", new Vector2(236, -124), new Vector2(104, 38), new Color(0.48f, 0.34f, 0.08f, 1f)).OnClick.AddListener(AddTradeGold);
        _tradeStatusText = CreateText(_tradePanel, "", 13, FontStyle.Normal, TextAnchor.MiddleCenter, new Vector2(0, -162), new Vector2(586, 26), new Color(0.84f, 0.90f, 0.96f, 1f));
        _tradeStatusText.SceneObject.Name = "Status";
        _tradeAcceptBtn = CreateBtn(_tradePanel, "ONAYLA", new Vector2(-90, -204), new Vector2(160, 44), new Color(0.16f, 0.56f, 0.30f, 1f));
        // The click sends the acceptance and nothing more. The caption turns to ONAYLANDI when a
        // refresh finds MyAccepted set in the hub's record.
        _tradeAcceptBtn.OnClick.AddListener(() => _hub.Hub?.SendExchangeAccept());
        // The caption is found by its child name and stays null if there is none, which is why
        // RefreshTradeUI tests it before writing.
        _tradeAcceptBtnText = _tradeAcceptBtn.RectTransform().Find("Caption")?.SceneObject.GetComponent<Text>();
        CreateBtn(_tradePanel, "IPTAL", new Vector2(90, -204), new Vector2(160, 44), new Color(0.52f, 0.16f, 0.18f, 1f)).OnClick.AddListener(CancelTrade);

        _tradeInspectPanel = CreatePanel(parent, "TradeInspectPopup", centre, new Vector2(220, 40), new Vector2(360, 340), VelmoraUiSprites.Surface);
        _tradeInspectTitle = CreateText(_tradeInspectPanel, "Esya", 17, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(-22, 146), new Vector2(280, 28), Gold);
        _tradeInspectTitle.SceneObject.Name = "Title";
        CreateBtn(_tradeInspectPanel, "X", new Vector2(154, 146), new Vector2(32, 28), VelmoraUiSprites.Raised).OnClick.AddListener(() => Hide(_tradeInspectPanel));
        _tradeInspectBody = CreateText(_tradeInspectPanel, "", 14, FontStyle.Normal, TextAnchor.UpperLeft, new Vector2(0, -18), new Vector2(332, 276), Color.White);
        _tradeInspectBody.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _tradeInspectBody.SceneObject.Name = "Body";
        Hide(_tradePanel);
        Hide(_tradeInspectPanel);
    }

    /// <summary>
    /// Builds one cell and hands its icon and count back for the caller's arrays. The count is a
    /// child of the icon and not of the cell, so it sits in the lower right corner of the whole
    /// item even when the icon reaches over several cells.
    /// </summary>
    private void BuildTradeCell(RectTransform parent, Vector2 pos, int index, out RawImage? icon, out Text? count, Action onClick, bool acceptDrop)
    {
        var cell = CreatePanel(parent, "TCell_" + index.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), pos, new Vector2(56, 56), VelmoraUiSprites.Well);
        VelmoraUiSprites.AddFrame(cell, new Color(0.45f, 0.42f, 0.32f, 0.65f));
        var button = cell.SceneObject.AddComponent<Button>();
        button.TargetGraphic = cell.SceneObject.GetComponent<Image>();
        button.OnClick.AddListener(onClick);
        if (acceptDrop) AcceptBagDrops(cell.SceneObject.AddComponent<VelmoraSlotDragHandler>());
        var iconRt = UiObjects.Create("Icon", cell);
        icon = iconRt.SceneObject.AddComponent<RawImage>();
        // Clicks and drops pass through the icon to the cell beneath. Over a tall item the lower
        // cells thus still get their own clicks, and ItemCovering leads them back to the item.
        icon.RaycastTarget = false;
        // An image without a texture would show as a plain block, so an empty cell has a clear
        // one.
        icon.Color = Color.Clear;
        PlaceTradeIcon(iconRt, 1);
        count = CreateText(iconRt, "", 12, FontStyle.Bold, TextAnchor.LowerRight, Vector2.Zero, new Vector2(48, 18), Color.White);
        count.SceneObject.Name = "Count";
        // Replaces the placement given by CreateText and pins the count to the icon's corner, so
        // that it moves along when PlaceTradeIcon changes the height.
        count.RectTransform.SetYUp(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-2, 2), new Vector2(48, 18));
    }

    // A drop target of the trade window: only a filled card of the bag (or a special storage) is offered.
    private void AcceptBagDrops(VelmoraSlotDragHandler slot)
    {
        slot.Kind = VelmoraSlotDragHandler.SlotKind.TradeDrop;
        // A drop target stands for no slot of its own. The cell under the pointer has no say in
        // where the item lands; TryAddInventoryItemToTrade picks the position.
        slot.SlotIndex = -1;
        slot.OnDroppedOnto = (dragged, _) =>
        {
            // The pattern also turns away a null source. The upper bound on SlotIndex makes the
            // cast to ushort below exact, where a larger index would wrap round to another slot.
            if (dragged is { Kind: VelmoraSlotDragHandler.SlotKind.InventoryBag, CurrentVnum: not 0, SlotIndex: >= 0 and <= ushort.MaxValue })
                TryAddInventoryItemToTrade(dragged.WindowType, (ushort)dragged.SlotIndex);
        };
    }

    // An item's icon fills its cell and, when taller, the cells below it (62 apart).
    private static void PlaceTradeIcon(RectTransform icon, int height)
    {
        // One cell gives a height of 48, two give 110 and three 172: each further cell adds its
        // own 48 and the 14 between two icons.
        icon.SetYUp(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(4, -4), new Vector2(48, 48 + 62 * (height - 1)));
    }

    /// <summary>The height in trade cells of an item: its bag height, 1..3, cut at the bottom row.</summary>
    public static int TradeItemHeight(uint vnum, int pos) =>
        Math.Min(Math.Clamp(OrvaneDatabase.GetItemSize(vnum), 1, 3), TradeRows - pos / TradeColumns);

    /// <summary>
    /// The first position whose <paramref name="height"/> cells downward are all free (top row first,
    /// then leftmost), or -1. Each offered item takes its position and the cells below it by its height.
    /// </summary>
    public static int FindFirstFreeTradePosition(IReadOnlyList<ExchangeSlotItem> offered, int height)
    {
        // A height below 1 counts as one cell and one above 3 as three, so there is at least one
        // row to start from in the search below.
        height = Math.Clamp(height, 1, TradeRows);
        Span<bool> taken = stackalloc bool[TradeCells];
        // The list may be shorter than the grid; positions past its end count as free.
        for (var p = 0; p < TradeCells && p < offered.Count; p++)
        {
            if (offered[p].Vnum == 0) continue;
            var h = TradeItemHeight(offered[p].Vnum, p);
            // A two-high item at position 1 marks 1 and 5. TradeItemHeight cuts the height at the
            // bottom row, so the index stays inside the twelve cells: an item at 9 marks 9 alone,
            // whatever its size in the bag.
            for (var k = 0; k < h; k++) taken[p + k * TradeColumns] = true;
        }
        // The last row tried is the lowest from which the item still fits: rows 0 and 1 for a
        // height of 2, row 0 alone for a height of 3.
        for (var row = 0; row <= TradeRows - height; row++)
        for (var column = 0; column < TradeColumns; column++)
        {
            var free = true;
            for (var k = 0; k < height && free; k++) free = !taken[(row + k) * TradeColumns + column];
            // With a three-high item at 0, another of the same height goes to position 1, while a
            // one-high item also gets 1, as the rest of the top row comes before any lower cell.
            if (free) return row * TradeColumns + column;
        }
        return -1;
    }

    /// <summary>The position of the offered item that covers <paramref name="pos"/> (its own, or one above it that reaches down); -1 for none.</summary>
    private static int ItemCovering(IReadOnlyList<ExchangeSlotItem> offered, int pos)
    {
        // Walks up the column from the clicked cell, and the first item met decides. For position
        // 9, a two-high item at 5 reaches one row down and covers it, giving 5; a two-high item at
        // 1 ends at 5, giving -1. The list must be long enough to hold the clicked position.
        for (var p = pos; p >= 0; p -= TradeColumns)
            if (offered[p].Vnum != 0) return TradeItemHeight(offered[p].Vnum, p) > (pos - p) / TradeColumns ? p : -1;
        return -1;
    }

    /// <summary>Offers a bag item at the first place its height fits; true when the request was sent. The view changes only with the server's answer.</summary>
    public bool TryAddInventoryItemToTrade(byte winType, ushort cell)
    {
        // The pattern fails both without a hub and without an active trade; nothing is sent and no
        // toast appears.
        if (_hub.Hub is not { ExchangeState.Active: true } hub) return false;
        var x = hub.ExchangeState;
        // Once the player has accepted, the offer is locked on this side: adding, removing and
        // changing gold each stop with a toast.
        if (x.MyAccepted)
        {
            ShowToast("Onayli ticarete yeni esya eklenemez!");
            return false;
        }
        // An item not found in that storage counts as one cell high and the request still goes
        // out. The height is not cut at the bottom row as in TradeItemHeight, because the position
        // is not known yet.
        var height = hub.GetStorageItems(winType).TryGetValue(cell, out var item) ? Math.Clamp(OrvaneDatabase.GetItemSize(item.Vnum), 1, 3) : 1;
        var pos = FindFirstFreeTradePosition(x.MyItems, height);
        if (pos < 0)
        {
            ShowToast("Ticaret penceresinde bu esya icin bos yer yok!");
            return false;
        }
        // The position is 0 to 11 here, so the cast to byte loses nothing.
        hub.SendExchangeItemAdd(winType, cell, (byte)pos);
        return true;
    }

    /// <summary>
    /// A click on any cell that an item covers removes the item, and the request names its top
    /// cell. Clicking the lower half of a two-high item at 2, which is cell 6, sends 2.
    /// </summary>
    private void OnMyTradeSlotClicked(int slot)
    {
        if (_hub.Hub is not { ExchangeState.Active: true } hub) return;
        var pos = ItemCovering(hub.ExchangeState.MyItems, slot);
        // An empty cell is left before the acceptance test, so clicking it brings up no toast.
        if (pos < 0) return;
        if (hub.ExchangeState.MyAccepted)
        {
            ShowToast("Onayli ticaretten esya kaldirilamaz!");
            return;
        }
        hub.SendExchangeItemDel((byte)pos);
    }

    /// <summary>
    /// Looks at a partner's item without changing the trade, so acceptance is not tested here.
    /// </summary>
    private void OnPartnerTradeSlotClicked(int slot)
    {
        if (_hub.Hub is not { ExchangeState.Active: true } hub || _tradeInspectPanel == null) return;
        var pos = ItemCovering(hub.ExchangeState.TargetItems, slot);
        if (pos < 0)
        {
            // Clicking an empty cell of the partner closes the popup.
            Hide(_tradeInspectPanel);
            return;
        }
        var item = hub.ExchangeState.TargetItems[pos];
        _tradeInspectTitle!.Value = EscapeRichText(VelmoraTooltipBuilder.BuildDisplayTitle(item.Vnum, item.Sockets));
        // The count is capped at 32767 before the cast, because a larger one would turn negative:
        // 40000 would become -25536.
        _tradeInspectBody!.Value = VelmoraTooltipBuilder.BuildDetailedTooltip(item.Vnum, (short)Math.Min(item.Count, (uint)short.MaxValue), item.Sockets, item.Attrs);
        Show(_tradeInspectPanel);
    }

    /// <summary>
    /// Runs from the key and from submitting the field.
    /// </summary>
    private void AddTradeGold()
    {
        if (_hub.Hub is not { ExchangeState.Active: true } hub || _tradeGoldInput == null) return;
        if (hub.ExchangeState.MyAccepted)
        {
            ShowToast("Onayli ticarette Yang degistirilemez!");
            return;
        }
        // NumberStyles.None takes digits and nothing else, so "-5" and "1.000" fail to parse. Zero
        // parses but fails the second test. Each of these ends in the toast below.
        if (long.TryParse(_tradeGoldInput.Value.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var gold) && gold > 0)
        {
            hub.SendExchangeGoldAdd(gold);
            // The field is emptied after a send; a refused entry stays there to be corrected.
            _tradeGoldInput.Value = "";
            return;
        }
        ShowToast("Gecerli bir Yang miktari girin (> 0).");
    }

    /// <summary>"IPTAL", "X" and the back key: the hub forgets the trade at once, so the window closes without waiting for the server.</summary>
    public void CancelTrade() => _hub.Hub?.SendExchangeCancel();

    /// <summary>Draws the window from the hub's trade record; shown while a trade is on.</summary>
    public void RefreshTradeUI()
    {
        // 1.
        if (_hub.Hub is not { } hub || _tradePanel == null) return;
        var x = hub.ExchangeState;
        // 2. A trade that just began brings the bag up beside it, to drag from.
        if (!x.Active)
        {
            // Cleared here so that the next trade opens the bag again.
            _tradeWasActive = false;
            Hide(_tradePanel);
            Hide(_tradeInspectPanel);
            return;
        }
        if (!Shown(_tradePanel)) Show(_tradePanel);
        if (!_tradeWasActive)
        {
            _tradeWasActive = true;
            GetComponent<GameHUDController>()?.OpenBagForDockedPanel();
        }
        // 3.
        var name = EscapeRichText(x.TargetName);
        // The name is already escaped and goes into three texts: this header, the partner's gold
        // and the status line.
        _tradeHeader!.Value = "TICARET  ·  " + name;
        _tradeMyGoldText!.Value = string.Format(ItemText.Culture, "Benim Yang: {0:N0}", x.MyGold);
        _tradePartnerGoldText!.Value = string.Format(ItemText.Culture, "{0} Yang: {1:N0}", name, x.TargetGold);
        // 4.
        for (var i = 0; i < TradeCells; i++)
        {
            // Both offered lists are read at all twelve positions without a length test, so the
            // hub's record has to hold that many entries a side, with Vnum 0 for an empty one.
            ApplyTradeSlot(_myTradeIcons[i], _myTradeCounts[i], x.MyItems[i], i);
            ApplyTradeSlot(_partnerTradeIcons[i], _partnerTradeCounts[i], x.TargetItems[i], i);
        }
        // 5.
        if (_tradeAcceptBtnText != null) _tradeAcceptBtnText.Value = x.MyAccepted ? "ONAYLANDI ✓" : "ONAYLA";
        // 6.
        _tradeStatusText!.Value = TradeStatus(x.MyAccepted, x.TargetAccepted, name);
    }

    /// <summary>The status line of an acceptance pair; <paramref name="partner"/> is already escaped.</summary>
    public static string TradeStatus(bool mine, bool partner, string partnerName) => (mine, partner) switch
    {
        (true, true) => "Ticaret tamamlanmak uzere...",
        (true, false) => partnerName + " onayi bekleniyor...",
        (false, true) => partnerName + " ticareti ONAYLADI! Onaylamaniz bekleniyor.",
        _ => "Envanterden esya surukleyin; kendi esyaniza dokunup kaldirin, karsi esyaya dokunup inceleyin.",
    };

    /// <summary>
    /// The widgets are reused from one refresh to the next, so both branches set texture, colour,
    /// height and count; anything left out would remain from the item drawn there before.
    /// </summary>
    private static void ApplyTradeSlot(RawImage? icon, Text? countTxt, ExchangeSlotItem item, int pos)
    {
        if (icon == null) return;
        if (item.Vnum == 0)
        {
            icon.Texture = null;
            icon.Color = Color.Clear;
            if (countTxt != null) countTxt.Value = "";
            // Back to one cell, or the empty icon would keep the height of the item that has gone.
            PlaceTradeIcon(icon.RectTransform, 1);
            return;
        }
        var tex = OrvaneDatabase.GetItemIcon(item.Vnum);
        icon.Texture = tex;
        icon.Color = tex != null ? Color.White : MissingIconColor;
        PlaceTradeIcon(icon.RectTransform, TradeItemHeight(item.Vnum, pos));
        // A single item shows no number; a count appears from 2 up.
        if (countTxt != null) countTxt.Value = item.Count > 1 ? item.Count.ToString(CultureInfo.InvariantCulture) : "";
    }
}
