using Velmora.Client.Session;
using Velmora.Client.Ui.Items;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The HUD's doors to the item windows. The bag and the NPC shop are the item windows' own
// components, which outlive the map scene; the HUD holds their cards, so the window stack
// closes them through the HUD's back actions and the back chain sees them.
public sealed partial class GameHUDController
{
    private SceneObject? _inventoryPanel = null, _shopPanel = null, _splitModal = null, _dropConfirmModal = null, _deleteConfirmModal = null;

    /// <summary>The bag's card; shown while the bag is open (tests).</summary>
    public SceneObject? InventoryPanelObject => _inventoryPanel;

    /// <summary>The NPC shop window's card (tests).</summary>
    public SceneObject? ShopPanelObject => _shopPanel;

    /// <summary>The bag sheet's rectangle while it is open, else none.</summary>
    public RectTransform? VisibleBagPanel => _inventoryPanel is { ActiveInHierarchy: true } p ? p.RectTransform() : null;

    private void BuildInventoryAndEquipmentUI(RectTransform parent, Font? font)
    {
        var bag = VelmoraBagWindow.EnsureInstance();
        bag.Close();
        _inventoryPanel = bag.Panel;
    }

    private void BuildShopPanelUI(RectTransform parent, Font? font)
    {
        var shop = VelmoraNpcShopWindow.EnsureInstance();
        _shopPanel = shop.Panel;
    }

    // The bag redraws on the hub's inventory event itself, once a frame at most.
    private void RefreshInventoryAndEquipment() { }

    /// <summary>A shop opened: the bag comes up beside it on the bag window, so goods can be sold from it.</summary>
    private void OnShopOpened(uint owner, List<GameNetworkManager.ShopItemInfo> items) => OpenUnifiedInventory(1, false);

    // The shop window hides itself on the hub's close event.
    private void OnShopClosed() { }

    private void OnDragHoveredInventoryPageTab(int page) { }

    /// <summary>Hides the bag and forgets its selection.</summary>
    private void CloseUnifiedInventory() => VelmoraBagWindow.Instance?.Close();

    /// <summary>Ends the shop at the server and hides its window.</summary>
    private void CloseShopPanel() => VelmoraNpcShopWindow.Instance?.CloseByPlayer();

    /// <summary>The windows that follow the hub's shop and trade events are there before the first one comes.</summary>
    private static void EnsureItemWindows()
    {
        VelmoraBagWindow.EnsureInstance();
        VelmoraNpcShopWindow.EnsureInstance();
        VelmoraTradeWindow.EnsureInstance();
        VelmoraItemShopUI.EnsureInstance();
    }

    /// <summary>Key I: the bag, closed again when it already shows the bag.</summary>
    public void OpenUnifiedInventory() => OpenUnifiedInventory(1, true);

    /// <summary>Shows the bag on a storage window (1 the bag, 6 to 10 a special storage); with <paramref name="toggleIfOpen"/> closes it when it already shows that window.</summary>
    public void OpenUnifiedInventory(byte storageWindow, bool toggleIfOpen)
    {
        var bag = VelmoraBagWindow.EnsureInstance();
        if (bag.IsOpen && bag.ShownWindow == storageWindow)
        {
            if (toggleIfOpen) CloseUnifiedInventory();
            return;
        }
        bag.Open(storageWindow);
    }
}
