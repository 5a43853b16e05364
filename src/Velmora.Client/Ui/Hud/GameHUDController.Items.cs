using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Items;
using Velmora.Client.Ui.Panels;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Ui.Hud;

// The HUD's item windows: the inventory sheet with its paperdoll and docked inspector, the drag
// dispatch and the NPC shop window are classes of their own that the HUD builds and holds; the
// members the item windows' design names on the HUD forward to them here.
public sealed partial class GameHUDController
{
    public const int BagColumns = VelmoraInventorySheet.BagColumns, BagRows = VelmoraInventorySheet.BagRows, BagPageCells = VelmoraInventorySheet.BagPageCells;
    public const float BagCellWidth = VelmoraInventorySheet.BagCellWidth, BagCellHeight = VelmoraInventorySheet.BagCellHeight;
    public const float BagWidth = VelmoraInventorySheet.BagWidth, BagHeight = VelmoraInventorySheet.BagHeight;
    public const int ShopColumns = VelmoraNpcShopWindow.ShopColumns, ShopRows = VelmoraNpcShopWindow.ShopRows;
    public const float ShopCellSize = VelmoraNpcShopWindow.ShopCellSize, ShopCellGap = VelmoraNpcShopWindow.ShopCellGap, ShopGridTop = VelmoraNpcShopWindow.ShopGridTop;

    private SceneObject? _inventoryPanel, _shopPanel, _splitModal, _dropConfirmModal, _deleteConfirmModal;
    private VelmoraInventorySheet? _sheet;
    private VelmoraPaperdoll? _paperdoll;
    private VelmoraItemInspector? _inspector;
    private VelmoraItemDragDispatch? _dispatch;
    private VelmoraNpcShopWindow? _npcShop;

    public VelmoraInventorySheet? Sheet => _sheet;
    public VelmoraPaperdoll? Paperdoll => _paperdoll;
    public VelmoraItemInspector? Inspector => _inspector;
    public VelmoraNpcShopWindow? NpcShop => _npcShop;
    internal VelmoraItemDragDispatch Dispatch => _dispatch ??= new VelmoraItemDragDispatch(this);

    internal GameNetworkManager? HubForWindows => Hub;
    internal Font? UiFont => _uiFont;
    internal VelmoraSocialPanel? SocialPanelForWindows => _socialPanel;
    internal IReadOnlyList<VelmoraSlotDragHandler?> QuickDrags => _quickDrags;

    /// <summary>The safe-area root's size in canvas units; null before the HUD is built.</summary>
    internal System.Numerics.Vector2? SafeAreaRect => _safeRt?.Size;

    internal string LoadedHotbarCharName { get => _loadedHotbarCharName; set => _loadedHotbarCharName = value; }

    /// <summary>The hotbar potion of the current character (0 for none).</summary>
    public uint HotbarPotionVnum { get => _hotbarPotionVnum; internal set => _hotbarPotionVnum = value; }

    /// <summary>The sheet's card; shown while the sheet is open (tests).</summary>
    public SceneObject? InventoryPanelObject => _inventoryPanel;

    /// <summary>The NPC shop window's card (tests).</summary>
    public SceneObject? ShopPanelObject => _shopPanel;

    /// <summary>The sheet's rectangle while it is shown, else none: the windows that dock beside the bag read it.</summary>
    public RectTransform? VisibleBagPanel => _sheet?.VisibleBagPanel;

    public bool IsNpcShopShown => _npcShop?.IsShown ?? false;

    // ---- Building ------------------------------------------------------------------------------

    private void BuildInventoryAndEquipmentUI(RectTransform parent, Font? font)
    {
        _paperdoll = new VelmoraPaperdoll(this);
        _inspector = new VelmoraItemInspector(this);
        _sheet = new VelmoraInventorySheet(this);
        _sheet.Build(parent, font);
        _inventoryPanel = _sheet.Panel;
        _splitModal = _inspector.SplitModal;
        _dropConfirmModal = _inspector.DropConfirmModal;
        _deleteConfirmModal = _inspector.DeleteConfirmModal;
        WhenDestroyed(() => VelmoraSlotDragHandler.OnDragStateChanged -= _paperdoll.HandleDragHighlightChanged);
    }

    private void BuildShopPanelUI(RectTransform parent, Font? font)
    {
        _npcShop = new VelmoraNpcShopWindow(this);
        _npcShop.BuildShopPanelUI(parent, font);
        _shopPanel = _npcShop.Panel;
    }

    /// <summary>The windows that live beyond the map scene and follow the hub's trade and storage events are there before the first one comes.</summary>
    private static void EnsureItemWindows()
    {
        VelmoraTradeWindow.EnsureInstance();
        VelmoraItemShopUI.EnsureInstance();
    }

    // ---- The sheet -----------------------------------------------------------------------------

    /// <summary>Key I: the bag, closed again when it already shows the bag.</summary>
    public void OpenUnifiedInventory() => OpenUnifiedInventory(1, true);

    /// <summary>Shows the sheet on a storage window (1 the bag, 6 to 10 a special storage); with <paramref name="toggleIfOpen"/> closes it when it already shows that window.</summary>
    public void OpenUnifiedInventory(byte storageWin, bool toggleIfOpen) => _sheet?.OpenUnifiedInventory(storageWin, toggleIfOpen);

    public void CloseUnifiedInventory() => _sheet?.CloseUnifiedInventory();
    public void OpenBagForDockedPanel() => _sheet?.OpenBagForDockedPanel();
    public void ApplyInventoryLayoutMode() => _sheet?.ApplyInventoryLayoutMode();
    public void RefreshInventory() => _sheet?.RefreshInventory();
    public void RefreshInventoryCombatStats() => _sheet?.RefreshInventoryCombatStats();
    public void SwitchStorageWindow(byte winCode) => _sheet?.SwitchStorageWindow(winCode);
    public void SwitchInventoryPage(int pageIdx) => _sheet?.SwitchInventoryPage(pageIdx);
    public void SelectInventoryView(int view) => _sheet?.SelectInventoryView(view);
    public void OnSortInventoryClicked() => _sheet?.OnSortInventoryClicked();
    public void ClearInspectorSelection() => _sheet?.ClearInspectorSelection();
    public void NotifyBulkQueueChanged() => _sheet?.UpdateBagSelectionVisuals();
    public void UpdateBagSelectionVisuals() => _sheet?.UpdateBagSelectionVisuals();
    public static string GetStorageSourceLabel(byte win) => VelmoraInventorySheet.GetStorageSourceLabel(win);
    public static int CountOccupiedBagCells(IReadOnlyDictionary<ushort, InventoryItemInfo>? bag) => VelmoraInventorySheet.CountOccupiedBagCells(bag);
    public void OnBagSlotClicked(InventoryItemInfo item) => _sheet?.OnBagSlotClicked(item);
    public void InspectBagItem(InventoryItemInfo item) => _sheet?.InspectBagItem(item);

    private void OnDragHoveredInventoryPageTab(int pageIdx) => _sheet?.OnDragHoveredInventoryPageTab(pageIdx);

    /// <summary>The hub's inventory event: the sheet, the paperdoll and the inspector are drawn again once, later in the frame.</summary>
    private void RefreshInventoryAndEquipment() => _sheet?.MarkInventoryDirty();

    // ---- The paperdoll and the inspector -------------------------------------------------------

    public void RefreshEquipment() => _paperdoll?.RefreshEquipment();
    public void SwitchPaperdollTab(bool showCostumes) => _paperdoll?.SwitchPaperdollTab(showCostumes);
    public static int ResolvePrimaryWearSlot(uint vnum) => VelmoraPaperdoll.ResolvePrimaryWearSlot(vnum);
    public static bool DoesItemFitWearSlot(uint vnum, int wearSlot) => VelmoraPaperdoll.DoesItemFitWearSlot(vnum, wearSlot);
    public void RenderDockedInspector(uint vnum, int count, int[] sockets, TPlayerItemAttribute[] attrs, string sourceLabel) => _inspector?.RenderDockedInspector(vnum, count, sockets, attrs, sourceLabel);
    public void SyncOpenInspectorWithLiveState() => _inspector?.SyncOpenInspectorWithLiveState();
    public void ShowDropConfirm(InventoryItemInfo item) => _inspector?.ShowDropConfirm(item);
    public void InspectBeltItem(InventoryItemInfo item) => _inspector?.InspectBeltItem(item);

    /// <summary>The status tab of the character panels (the combat summary's "Detaylı Statlar").</summary>
    internal void OpenCharacterStatusTab()
    {
        if (_panelsOverlay is { IsStatusPanelOpen: false } panels) panels.ToggleStatusPanel();
    }

    // ---- Drag dispatch and item actions --------------------------------------------------------

    public bool CheckItemActionThrottle() => Dispatch.CheckItemActionThrottle();
    public static bool IsUseToItemEnhancer(uint vnum) => VelmoraItemDragDispatch.IsUseToItemEnhancer(vnum);
    public static bool IsValidHotbarConsumable(uint vnum) => VelmoraItemDragDispatch.IsValidHotbarConsumable(vnum);
    public static int FindFirstFreeMultiSlotCell(IReadOnlyDictionary<ushort, InventoryItemInfo>? bag, int startPage, int pageCount, int wantSize) =>
        VelmoraItemDragDispatch.FindFirstFreeMultiSlotCell(bag, startPage, pageCount, wantSize);
    public void HandleSlotDragDrop(VelmoraSlotDragHandler source, VelmoraSlotDragHandler target) => Dispatch.HandleSlotDragDrop(source, target);
    public void HandleSlotDroppedOutside(VelmoraSlotDragHandler source, PointerEventData e) => Dispatch.HandleSlotDroppedOutside(source, e);
    internal void AssignHotbarPotion(uint vnum) => Dispatch.AssignHotbarPotion(vnum);
    internal void AssignSkillToSlot(int slot, int skillId) => _panelsOverlay?.AssignSkillToSlot(slot, skillId);
    internal void SwapSkillSlots(int a, int b) => _panelsOverlay?.SwapSkillSlots(a, b);

    // ---- The NPC shop --------------------------------------------------------------------------

    private void OnShopOpened(uint owner, List<ShopItemInfo> items) => _npcShop?.OnShopOpened(owner, items);
    private void OnShopClosed() => _npcShop?.OnShopClosed();

    /// <summary>Ends the shop at the server and hides its window.</summary>
    public void CloseShopPanel() => _npcShop?.CloseShopPanel();
    public void FitNpcShop() => _npcShop?.FitNpcShop();
    public static string FormatShopPrice(long price, uint priceType) => VelmoraNpcShopWindow.FormatShopPrice(price, priceType);

    // ---- Every frame ---------------------------------------------------------------------------

    /// <summary>The item windows' part of the HUD's frame: the sheet's layout and its page once the items changed.</summary>
    private void TickItemWindows() => _sheet?.Tick();

    /// <summary>A screen or safe-area change: the shown sheet and the shop fit themselves again.</summary>
    private void FitItemWindows()
    {
        if (_sheet is { IsShown: true } sheet) sheet.ApplyInventoryLayoutMode();
        _npcShop?.FitNpcShop();
    }

    private void ResetItemWindows()
    {
        _npcShop?.ResetSession();
        _inspector?.CloseCards();
    }
}
