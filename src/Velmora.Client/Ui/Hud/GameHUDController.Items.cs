using Velmora.Client.Ui.Items;

namespace Velmora.Client.Ui.Hud;

// The HUD's doors to the item windows.
public sealed partial class GameHUDController
{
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
