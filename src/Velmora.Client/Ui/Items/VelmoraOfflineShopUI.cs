using Velmora.Engine.Core;

namespace Velmora.Client.Ui.Items;

/// <summary>The offline-shop board.</summary>
public sealed class VelmoraOfflineShopUI : Component
{
    private static readonly SingleInstance<VelmoraOfflineShopUI> Single = new();
    public static VelmoraOfflineShopUI? Instance => Single.Current;

    public bool IsBoardShown { get; private set; }
    public List<int> PreparedItems { get; } = new();
    public string ShopName { get; set; } = "";
    public string SearchText { get; set; } = "";

    protected override void Awake()
    {
        Single.Set(this);
        new Session.HubSubscriptions(this).OnSessionReset(_ => ResetSession());
    }
    protected override void OnDestroy() { Single.Release(this); }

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
    private static readonly SingleInstance<VelmoraShopVisitorUI> Single = new();
    public static VelmoraShopVisitorUI? Instance => Single.Current;

    public bool IsShown { get; private set; }
    public uint OwnerVid { get; private set; }
    public bool IsOfflineShop { get; private set; }
    public string Title { get; private set; } = "";

    protected override void Awake() { Single.Set(this); }
    protected override void OnDestroy() { Single.Release(this); }

    public void CloseFromServer() { IsShown = false; OwnerVid = 0; }

    public void UpdateNormalTitle(uint vid, string title)
    {
        if (!IsShown || IsOfflineShop || OwnerVid != vid) return;
        if (string.IsNullOrWhiteSpace(title)) { CloseFromServer(); return; }
        Title = title.Replace("<", "‹").Replace(">", "›");
    }
}
