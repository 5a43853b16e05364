using Velmora.Client.Session;
using Velmora.Client.Ui.Items;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The HUD's doors to the item windows.
public sealed partial class GameHUDController
{
    private SceneObject? _inventoryPanel = null, _shopPanel = null, _splitModal = null, _dropConfirmModal = null, _deleteConfirmModal = null;

    private void BuildInventoryAndEquipmentUI(RectTransform parent, Font? font) { }

    private void BuildShopPanelUI(RectTransform parent, Font? font) { }

    private void RefreshInventoryAndEquipment() { }

    private void OnShopOpened(uint owner, List<GameNetworkManager.ShopItemInfo> items) { }

    private void OnShopClosed() { }

    private void OnDragHoveredInventoryPageTab(int page) { }

    private void CloseUnifiedInventory() => _inventoryPanel?.SetActive(false);

    private void CloseShopPanel() => _shopPanel?.SetActive(false);

    /// <summary>The windows that follow the hub's shop and trade events are there before the first one comes.</summary>
    private static void EnsureItemWindows()
    {
        VelmoraBagWindow.EnsureInstance();
        VelmoraNpcShopWindow.EnsureInstance();
        VelmoraTradeWindow.EnsureInstance();
        VelmoraItemShopUI.EnsureInstance();
    }

    /// <summary>Opens the bag (key I), or closes it when it is open.</summary>
    public void OpenUnifiedInventory() => VelmoraBagWindow.EnsureInstance().Toggle();
}
