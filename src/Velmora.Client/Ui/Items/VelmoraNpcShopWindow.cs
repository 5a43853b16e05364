/*
 * Shows a merchant's goods as a grid in a HUD panel and turns taps into buy requests to the hub.
 * BuildShopPanelUI has to run first, since OnShopOpened ignores goods while there is no panel.
 * Opening stores the goods, clears the selection, redraws the grid and shows the panel, except
 * that an owner with a shop sign is passed on to the visitor window. A tap marks a position and
 * redraws; a quick second tap or the buy button sends that position. Both ways of closing end in
 * Hide, but only the player's own close tells the server.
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
using H = Velmora.Client.Ui.Hud.GameHUDController;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// The shop the server opened (a merchant tapped in the world or opened from afar): a 5 × 8 grid
/// of its goods docked at the HUD's left edge, the selected good's price, "Satın Al" (or a double
/// tap) and a strip onto which bag items are dragged to be sold; the inventory sheet stands beside
/// it in its compact layout. Goods are shown as the hub's shop event gives them; closing the window
/// ends the shop at the server, the server's end closes it without a word. A player's shop under a
/// sign shows here too, titled by its sign. Built with the HUD. Main thread only.
/// </summary>
public sealed class VelmoraNpcShopWindow
{
    /// <summary>
    /// ShopPositions is a literal that must stay ShopColumns × ShopRows (5 × 8 = 40), because the
    /// grid rebuild uses it to reject positions outside the rows.
    /// </summary>
    public const int ShopColumns = 5, ShopRows = 8, ShopPositions = 40;
    public const float ShopCellSize = 54, ShopCellGap = 4, ShopGridTop = 61, PanelWidth = 352, PanelHeight = 668;
    public const string PickPrompt = "Satın almak için bir eşya seç";

    private readonly H _hud;
    private SceneObject? _shopPanel;
    private RectTransform? _shopPanelRt, _shopGridRoot;
    private Text? _shopTitleText, _shopSelectedInfoText;
    private Button? _shopBuySelectedBtn;
    private SceneObject? _shopSellDropZone;
    private Image? _shopSellDropImg;
    /// <summary>
    /// Holds the list handed to OnShopOpened itself, not a copy, in the order received. Hide leaves
    /// it filled; the next opening or a session reset replaces it.
    /// </summary>
    private List<ShopItemInfo> _currentShopItems = new();
    /// <summary>
    /// The good's shop position, not its index in the list; -1 means nothing is selected.
    /// </summary>
    private int _selectedShopPos = -1;
    /// <summary>
    /// Double-tap memory is kept here by position rather than on the card, because the first tap
    /// rebuilds the grid and the second one lands on a new card. -1 means no tap is pending.
    /// </summary>
    private int _lastShopTapPos = -1;
    private float _lastShopTapTime;

    internal VelmoraNpcShopWindow(H hud) => _hud = hud;

    public SceneObject? Panel => _shopPanel;
    /// <summary>
    /// Also false while a parent of the panel is inactive, and before the panel is built.
    /// </summary>
    public bool IsShown => _shopPanel is { ActiveInHierarchy: true };
    public IReadOnlyList<ShopItemInfo> Goods => _currentShopItems;
    public int SelectedPos => _selectedShopPos;
    public string Title => _shopTitleText?.Value ?? "";
    public string SelectionLine => _shopSelectedInfoText?.Value ?? "";
    public bool BuyEnabled => _shopBuySelectedBtn?.Interactable ?? false;
    public Color SellStripColour => _shopSellDropImg?.Color ?? default;

    /// <summary>
    /// Asked of the HUD at each use instead of being stored, and may be null; sends are then
    /// skipped while the window still reacts.
    /// </summary>
    private GameNetworkManager? Hub => _hud.HubForWindows;

    private static readonly Vector2 TopLeft = new(0, 1), TopCentre = new(0.5f, 1), BottomCentre = new(0.5f, 0);

    public bool ContainsScreenPoint(Vector2 screen) => IsShown && _shopPanelRt!.ContainsScreenPoint(screen);

    // ---- Building ------------------------------------------------------------------------------

    public void BuildShopPanelUI(RectTransform parent, Font? font)
    {
        _shopPanel = H.CreateModernCard(parent.SceneObject, "ShopPanel", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, -4), new Vector2(PanelWidth, PanelHeight), H.ColModalBg, default);
        _shopPanelRt = _shopPanel.RectTransform();
        _shopTitleText = H.CreateText(_shopPanel, font, "Dükkân", 19, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(16, -12), new Vector2(270, 28), TopLeft);
        _shopTitleText.SceneObject.Name = "Title";
        _shopTitleText.Color = H.ColGoldText;
        _shopTitleText.ResizeTextForBestFit = true;
        _shopTitleText.ResizeTextMinSize = 12;
        _shopTitleText.ResizeTextMaxSize = 19;
        var close = H.CreateModernButton(_shopPanel, font, "X", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, -10), new Vector2(44, 38), H.ColCrimson, 15);
        close.OnClick.AddListener(CloseShopPanel);
        // Gaps lie only between cells: 5 × 54 + 4 × 4 = 286 wide and 8 × 54 + 7 × 4 = 460 high.
        // Starting 61 below the top, the grid ends at 521, just above the sell strip, whose upper
        // edge is at 668 - 92 - 42 = 534.
        var gridSize = new Vector2(ShopColumns * ShopCellSize + (ShopColumns - 1) * ShopCellGap, ShopRows * ShopCellSize + (ShopRows - 1) * ShopCellGap);
        _shopGridRoot = UiObjects.Create("ShopGrid", _shopPanelRt);
        _shopGridRoot.SetYUp(TopCentre, TopCentre, TopCentre, new Vector2(0, -ShopGridTop), gridSize);

        _shopSellDropZone = H.CreateModernCard(_shopPanel, "ShopSellDropZone", BottomCentre, BottomCentre, BottomCentre, new Vector2(0, 92), new Vector2(322, 42), VelmoraPaperdoll.SellStripIdle, default);
        _shopSellDropImg = _shopSellDropZone.GetComponent<Image>();
        if (_shopSellDropImg != null)
        {
            _shopSellDropImg.Sprite = VelmoraUiSprites.RoundedCardSprite;
            _shopSellDropImg.Type = ImageType.Sliced;
            _shopSellDropImg.Color = VelmoraPaperdoll.SellStripIdle;
        }
        var hint = H.CreateText(_shopSellDropZone, font, "Satmak için eşyayı buraya sürükle", 13, FontStyle.Bold, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(310, 34), new Vector2(0.5f, 0.5f));
        hint.Color = H.ColGoldText;
        // Keeps the hint from catching the pointer in place of the strip under it.
        hint.RaycastTarget = false;
        // The strip and the whole panel report the same drop kind to the same HUD handler, so a
        // drop need not hit the strip exactly. SlotIndex is -1 because neither target stands for a
        // slot.
        foreach (var target in new[] { _shopSellDropZone, _shopPanel })
        {
            var drop = target.AddComponent<VelmoraSlotDragHandler>();
            drop.Kind = VelmoraSlotDragHandler.SlotKind.ShopDrop;
            drop.SlotIndex = -1;
            drop.OnDroppedOnto = _hud.HandleSlotDragDrop;
        }
        _shopSelectedInfoText = H.CreateText(_shopPanel, font, PickPrompt, 14, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(16, 54), new Vector2(320, 30), Vector2.Zero);
        _shopSelectedInfoText.SceneObject.Name = "Selection";
        // Item names are shown here literally, so the selection line needs no escaping, unlike the
        // title.
        _shopSelectedInfoText.SupportRichText = false;
        _shopSelectedInfoText.Color = H.ColGoldText;
        _shopSelectedInfoText.ResizeTextForBestFit = true;
        _shopSelectedInfoText.ResizeTextMinSize = 11;
        _shopSelectedInfoText.ResizeTextMaxSize = 14;
        _shopBuySelectedBtn = H.CreateModernButton(_shopPanel, font, "Satın Al", BottomCentre, BottomCentre, new Vector2(0, 10), new Vector2(322, 40), H.ColEmerald, 16);
        _shopBuySelectedBtn.OnClick.AddListener(BuySelectedShopItem);
        _shopBuySelectedBtn.Interactable = false;
        _shopPanel.SetActive(false);
    }

    /// <summary>Fits the window into the safe area's height (scaled, never above 1) and keeps a moved window inside it.</summary>
    public void FitNpcShop()
    {
        if (_shopPanelRt == null || _hud.SafeAreaRect is not { } safe || safe.Y <= 0) return;
        // Leaves 40 units of margin: a safe height of 540 gives 500 / 668 ≈ 0.75, and from 708
        // upwards the scale is 1. The lower bound keeps the scale positive when the height is
        // below the margin.
        var s = Math.Clamp((safe.Y - 40) / PanelHeight, 0.1f, 1f);
        _shopPanelRt.LocalScale = new Vector3(s, s, 1);
        if (_shopPanelRt.Find("TitleBar")?.SceneObject.GetComponent<VelmoraWindowGrip>() is { Moved: true } grip) grip.ClampToParent();
    }

    public void ColourSellStrip(Color colour)
    {
        if (_shopSellDropImg != null) _shopSellDropImg.Color = colour;
    }

    // ---- Prices --------------------------------------------------------------------------------

    /// <summary>"1.500 Yang", "1.500 NP", "1.500 EP" or the price in the paying item ("5 Gaya" where the catalog has no name for it).</summary>
    public static string FormatShopPrice(long price, uint priceType)
    {
        var amount = ItemText.N0(price);
        // 0, 1 and 2 are fixed currencies; a higher value is the vnum of the item that serves as
        // payment, so its name has to be looked up.
        return priceType switch
        {
            0 => amount + " Yang",
            1 => amount + " NP",
            2 => amount + " EP",
            _ => amount + " " + CurrencyName(priceType),
        };
    }

    private static string CurrencyName(uint vnum)
    {
        // The catalog's name wins; the two fixed names apply only when it has none, and
        // ItemText.ItemName covers the remaining vnums.
        if (OrvaneDatabase.TryGetItemName(vnum, out var name)) return name;
        return vnum switch { 50926 => "Gaya", 50927 => "Runek Gaya", _ => ItemText.ItemName(vnum) };
    }

    // ---- The hub's shop events -----------------------------------------------------------------

    public void OnShopOpened(uint ownerVid, List<ShopItemInfo>? items)
    {
        if (_shopPanel == null) return;
        var hub = Hub;
        // Another player's shop under a sign belongs to the visitor window, laid out like a bag.
        if (hub != null && hub.TryGetShopSign(ownerVid, out var playerSign) && !string.IsNullOrWhiteSpace(playerSign))
        {
            // This window may still show an earlier shop, so it is put away before the visitor
            // window takes over.
            if (IsShown) Hide();
            VelmoraShopVisitorUI.Ensure().ShowNormal(ownerVid, playerSign.Trim(), items ?? new List<ShopItemInfo>());
            return;
        }
        _currentShopItems = items ?? new List<ShopItemInfo>();
        // Positions belong to the previous goods. Without this, a tap on position 3 in the old
        // shop and a quick one on 3 in the new shop would count as a double tap and buy.
        _selectedShopPos = _lastShopTapPos = -1;
        _shopBuySelectedBtn!.Interactable = false;
        string title;
        // The name is escaped so that markup characters in it do not format the title. The number
        // counts the goods received, including any the grid skips for their position.
        if (hub?.ResolveEntityDisplayName(ownerVid) is { Length: > 0 } name) title = ItemText.Format("{0} ({1})", RichText.Escape(name), _currentShopItems.Count);
        else title = ItemText.Format("Dükkân ({0})", _currentShopItems.Count);
        _shopTitleText!.Value = title;
        _shopSelectedInfoText!.Value = PickPrompt;
        // The grid is rebuilt and the panel scaled while still hidden on a fresh opening, so it
        // appears finished; raising, focusing and opening the bag follow once it is active.
        RebuildShopGrid();
        FitNpcShop();
        _shopPanel.SetActive(true);
        _shopPanel.Transform.SetAsLastSibling();
        _shopPanel.GetComponent<VelmoraWindowStack>()?.Focus();
        _hud.Sheet?.OpenBagForShop();
    }

    public void OnShopClosed()
    {
        // The close event names no owner, so both windows are closed. Instance is used rather than
        // Ensure, which avoids creating a visitor window just to close it.
        VelmoraShopVisitorUI.Instance?.CloseNormalFromServer();
        Hide();
    }

    /// <summary>The player ends the shop: the server is told, the window and a shown good go, the sheet leaves its compact layout.</summary>
    public void CloseShopPanel()
    {
        Hub?.SendShopClose();
        Hide();
    }

    private void Hide()
    {
        _shopPanel?.SetActive(false);
        _selectedShopPos = _lastShopTapPos = -1;
        // Clears the inspector only when it shows a shop good; an item inspected from another
        // source stays. The layout call comes last, when IsShown is already false.
        if (_hud.Inspector?.SourceKind == InspectorSourceKind.Shop) _hud.Sheet?.ClearInspectorSelection();
        _hud.Sheet?.ApplyInventoryLayoutMode();
    }

    // ---- The grid ------------------------------------------------------------------------------

    private readonly List<ShopItemInfo> _sorted = new(ShopPositions);

    public void RebuildShopGrid()
    {
        if (_shopGridRoot == null) return;
        // Runs backwards so that a child leaving the list cannot shift one not yet visited. Each
        // is deactivated first, so it disappears even if its destruction comes later.
        for (var i = _shopGridRoot.Children.Count - 1; i >= 0; i--)
        {
            var child = _shopGridRoot.Children[i].SceneObject;
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
        var font = _hud.UiFont ?? H.GetUIFont();
        // Cells step by 58 units, rightwards and down from the top left: row 2, column 3 sits at
        // (174, -116).
        const float pitch = ShopCellSize + ShopCellGap;
        for (var row = 0; row < ShopRows; row++)
        for (var column = 0; column < ShopColumns; column++)
        {
            var bg = H.CreatePanel(_shopGridRoot.SceneObject, ItemText.Format("ShopBg_{0}", row * ShopColumns + column), TopLeft, TopLeft, TopLeft,
                new Vector2(pitch * column, -pitch * row), new Vector2(ShopCellSize, ShopCellSize), H.ColSlotEmpty);
            var img = bg.GetComponent<Image>()!;
            VelmoraInventorySheet.ApplyBagCell(img);
            img.Color = new Color(0.78f, 0.74f, 0.70f, 0.9f);
            img.RaycastTarget = false;
        }
        // Sorts a reused copy, so Goods keeps the order received. Cards are created after the
        // empty cells and by ascending position, which sets their sibling order.
        _sorted.Clear();
        _sorted.AddRange(_currentShopItems);
        _sorted.Sort(static (a, b) => a.Pos.CompareTo(b.Pos));
        foreach (var good in _sorted)
        {
            // Besides lying outside the grid, position 40 would give row 8 and an upper bound of 0
            // in the clamp below, and Math.Clamp throws when the maximum is under the minimum.
            if (good.Pos >= ShopPositions) continue;
            var (row, column) = (good.Pos / ShopColumns, good.Pos % ShopColumns);
            // Cuts a tall item at the last row: position 17 is row 3, column 2 and leaves 5 rows,
            // while in row 7 a size of 3 becomes 1. A height of 3 spans 3 × 54 + 2 × 4 = 170
            // units.
            var h = Math.Clamp(OrvaneDatabase.GetItemSize(good.Vnum), 1, ShopRows - row);
            var selected = good.Pos == _selectedShopPos;
            var card = H.CreateModernCard(_shopGridRoot.SceneObject, ItemText.Format("ShopSlot_{0}", good.Pos), TopLeft, TopLeft, TopLeft,
                new Vector2(pitch * column, -pitch * row), new Vector2(ShopCellSize, ShopCellSize * h + ShopCellGap * (h - 1)), selected ? H.ColSlotSel : H.ColSlotFilled, default);
            var img = card.GetComponent<Image>()!;
            VelmoraInventorySheet.ApplyBagCell(img);
            // Set after ApplyBagCell so the selection colour has the last word on the image.
            if (selected) img.Color = VelmoraUiSprites.KeySelected;
            var button = card.AddComponent<Button>();
            button.TargetGraphic = img;
            button.Transition = Transition.None;
            VelmoraInventorySheet.AttachFittedSlotIcon(card, font, good.Vnum, good.Count, ShopCellSize, ShopCellSize * h + ShopCellGap * (h - 1));
            var copy = good;
            button.OnClick.AddListener(() => OnShopSlotTapped(copy));
        }
    }

    public void OnShopSlotTapped(ShopItemInfo good)
    {
        // Unscaled time keeps the double-tap interval independent of the game's time scale.
        var now = (float)_hud.Runtime.Time.UnscaledTime;
        if (_lastShopTapPos == good.Pos && now - _lastShopTapTime <= VelmoraInventorySheet.DoubleTapSeconds)
        {
            // Forgets the pair, so a third quick tap counts as a first one and does not buy again.
            _lastShopTapPos = -1;
            Hub?.SendShopBuy(good.Pos);
            VelmoraAudioManager.Instance?.PlayUiClickSfx();
            return;
        }
        _lastShopTapPos = good.Pos;
        _lastShopTapTime = now;
        _selectedShopPos = good.Pos;
        _shopBuySelectedBtn!.Interactable = true;
        _shopSelectedInfoText!.Value = ItemText.Format("{0} ×{1} · {2}", ItemText.ItemName(good.Vnum), good.Count, FormatShopPrice(good.Price, good.PriceType));
        InspectShopItem(good);
        // Comes last because it destroys the card whose click is being handled; the new cards
        // carry the changed highlight.
        RebuildShopGrid();
    }

    public void InspectShopItem(ShopItemInfo good) => _hud.Inspector?.InspectShopItem(good, "Dükkân · " + FormatShopPrice(good.Price, good.PriceType));

    public void BuySelectedShopItem()
    {
        // Hide clears the selection without disabling the button, so this check is what stops a
        // buy with nothing selected. The selection survives a purchase, and pressing again sends
        // another request.
        if (_selectedShopPos < 0) return;
        Hub?.SendShopBuy((byte)_selectedShopPos);
        VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }

    /// <summary>A session reset: hidden, nothing selected, nothing told.</summary>
    internal void ResetSession()
    {
        // Unlike Hide, this leaves the sheet and the inspector alone. The goods get a new list
        // instead of being cleared, as the old one was handed in from outside.
        _shopPanel?.SetActive(false);
        _selectedShopPos = _lastShopTapPos = -1;
        _currentShopItems = new();
    }
}
