using Velmora.Engine.Core;

namespace Velmora.Client.Ui.Items;

/// <summary>The offline-shop board.</summary>
public sealed class VelmoraOfflineShopUI : Component
{
    private static VelmoraOfflineShopUI? _instance;
    public static VelmoraOfflineShopUI? Instance => ClientInstances.Live(_instance);

    public bool IsBoardShown { get; private set; }
    public List<int> PreparedItems { get; } = new();
    public string ShopName { get; set; } = "";
    public string SearchText { get; set; } = "";

    protected override void Awake() { _instance = this; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void ResetSession()
    {
        IsBoardShown = false;
        PreparedItems.Clear();
        ShopName = "";
        SearchText = "";
    }
}

/// <summary>The shop visitor window.</summary>
public sealed class VelmoraShopVisitorUI : Component
{
    private static VelmoraShopVisitorUI? _instance;
    public static VelmoraShopVisitorUI? Instance => ClientInstances.Live(_instance);

    public bool IsShown { get; private set; }
    public uint OwnerVid { get; private set; }
    public bool IsOfflineShop { get; private set; }
    public string Title { get; private set; } = "";

    protected override void Awake() { _instance = this; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void CloseFromServer() { IsShown = false; OwnerVid = 0; }

    public void UpdateNormalTitle(uint vid, string title)
    {
        if (!IsShown || IsOfflineShop || OwnerVid != vid) return;
        if (string.IsNullOrWhiteSpace(title)) { CloseFromServer(); return; }
        Title = title.Replace("<", "‹").Replace(">", "›");
    }
}
