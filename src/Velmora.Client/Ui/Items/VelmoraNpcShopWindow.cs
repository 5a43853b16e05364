using System.Globalization;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// The least NPC shop window: the goods of the shop the server opened, each with "Satın Al".
/// A shop whose owner shows a sign is a player's booth: the window carries the sign as its title.
/// Closing the window ends the shop at the server.
/// </summary>
public sealed class VelmoraNpcShopWindow : Component
{
    private static readonly SingleInstance<VelmoraNpcShopWindow> Single = new();

    public static VelmoraNpcShopWindow? Instance => Single.Current;

    public static VelmoraNpcShopWindow EnsureInstance() =>
        Instance ?? ClientInstances.EnsurePersistent<VelmoraNpcShopWindow>(nameof(VelmoraNpcShopWindow));

    private ItemWindowFrame _frame = null!;
    private HubSubscriptions _hub = null!;
    private List<ShopItemInfo> _goods = new();

    public bool IsOpen => _frame.Visible;

    /// <summary>The window's card: its active state in the hierarchy is the shop's being open; the window stack holds it.</summary>
    public SceneObject Panel => _frame.Window.Card.SceneObject;
    public uint OwnerVid { get; private set; }
    public string Title => _frame.Window.Title.Value;

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        _frame = new ItemWindowFrame(this, "NpcShopWindow", 1403, "Mağaza", CloseByPlayer, 560, 600, false);
        _hub = new HubSubscriptions(this)
            .On(h => h.OnShopOpened += OnShopOpened, h => h.OnShopOpened -= OnShopOpened)
            .On(h => h.OnShopClosed += OnShopClosed, h => h.OnShopClosed -= OnShopClosed)
            .OnSessionReset(_ => OnShopClosed());
    }

    protected override void OnDestroy() { Single.Release(this); }

    private void OnShopOpened(uint owner, List<ShopItemInfo> items)
    {
        OwnerVid = owner;
        _goods = items;
        var hub = _hub.Hub;
        string title;
        if (hub != null && hub.TryGetShopSign(owner, out var sign)) title = sign;
        else if (hub != null && hub.EntityRecords.TryGetValue(owner, out var rec) && rec.Name.Length > 0) title = rec.Name;
        else title = "Mağaza";
        _frame.Window.Title.Value = title;
        Redraw();
        _frame.ShowBesideBag();
        VelmoraBagWindow.Instance?.Redraw();
    }

    private void OnShopClosed()
    {
        OwnerVid = 0;
        _goods = new();
        _frame.Hide();
    }

    /// <summary>The player closes the window: the server ends the shop too.</summary>
    public void CloseByPlayer()
    {
        var wasOpen = IsOpen;
        OnShopClosed();
        if (wasOpen) _hub.Hub?.SendShopClose();
    }

    private void Redraw()
    {
        _frame.ClearList();
        var list = _frame.List;
        foreach (var g in _goods.OrderBy(g => g.Pos))
        {
            var price = g.PriceType switch
            {
                0 => ItemWindowFrame.Gold(g.Price),
                1 or 2 => string.Format(CultureInfo.InvariantCulture, "{0} puan", g.Price),
                _ => string.Format(CultureInfo.InvariantCulture, "{0} × {1}", g.Price, VelmoraServiceWindow.ItemNames?.Invoke(g.PriceType) ?? "Eşya"),
            };
            var detail = g.Sockets.Any(s => s != 0) || g.Attrs.Any(a => a.bType != 0) ? "Taşlı / efsunlu" : null;
            var pos = g.Pos;
            var row = VelmoraServiceWindow.Item(list, g.Vnum, g.Count, detail, price, "Satın Al", VelmoraServiceWindow.Ink, () => _hub.Hub?.SendShopBuy(pos), null);
            row.Name = string.Format(CultureInfo.InvariantCulture, "Good_{0}", g.Pos);
        }
        if (_goods.Count == 0) VelmoraServiceWindow.Info(list, "Satılık eşya yok.");
        _frame.Window.Status.Value = _hub.Hub is { } hub ? "Altının: " + ItemWindowFrame.Gold(hub.playerGold) : "";
    }
}
