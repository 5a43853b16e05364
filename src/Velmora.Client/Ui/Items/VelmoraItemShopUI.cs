using System.Numerics;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// The item mall: a floating window over the products the server sells for its EP balance (tabs
/// by category, a search, a product card with quantity and total, purchases and coupons sent as
/// chat commands), and its second face, the depot docked beside the bag that shows the mall depot
/// or the personal safebox once the server let the player in through the password prompt. The
/// catalog lives in memory only and survives session resets; the storage contents are the hub's.
/// One instance for the life of the app, kept across scene loads. Main thread only.
/// </summary>
public sealed partial class VelmoraItemShopUI : Component
{
    public const int SortingOrder = 1420;
    public const float WindowWidth = 960, WindowHeight = 536;

    private static readonly SingleInstance<VelmoraItemShopUI> Single = new();

    public static VelmoraItemShopUI? Instance => Single.Current;

    public static VelmoraItemShopUI EnsureInstance() =>
        Instance ?? ClientInstances.EnsurePersistent<VelmoraItemShopUI>(nameof(VelmoraItemShopUI));

    private RectTransform _host = null!;
    private VelmoraServiceWindow _window = null!;
    private SceneObject _root = null!;
    private HubSubscriptions _subs = null!;

    private GameNetworkManager? Hub => _subs?.Hub;
    private float Now => (float)Time.UnscaledTime;

    /// <summary>True while the mall window is shown.</summary>
    public bool IsVisible => _root is { IsDestroyed: false } r && r.ActiveSelf;

    /// <summary>The mall window (tests and the docked windows read its frame).</summary>
    public VelmoraServiceWindow Window => _window;

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: true)) return;
        _subs = new HubSubscriptions(this);
        _host = UiObjects.Create("ItemShopCanvas", Transform);
        BuildMallWindow();
        BuildStorageOverlay();
        _window.Root.SetActive(false);
        _subs.OnSessionReset(_ =>
        {
            Hide();
            ResetMall();
        });
        ResetMall();
    }

    protected override void Start() => StartRoutine(AfterEveryFrame());

    protected override void OnDestroy() => Single.Release(this);

    /// <summary>
    /// After every frame: 1. the catalog list, at most once a frame however many records came;
    /// 2. the storage's watchdog, deadline and dock (<see cref="AfterFrameStorage"/>).
    /// </summary>
    private System.Collections.IEnumerator AfterEveryFrame()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (_viewDirty) RefreshView();
            AfterFrameStorage();
        }
    }

    /// <summary>Hides the product card and the window; the depot, a sibling, stays as it is.</summary>
    public void Hide()
    {
        _productDialog.SetActive(false);
        _root.SetActive(false);
    }

    private static Text Label(RectTransform parent, string name, string text, int size, Color colour, TextAnchor anchor, bool bold) =>
        VelmoraServiceWindow.Label(parent, name, text, size, colour, anchor, bold);

    private static Button Key(RectTransform parent, string caption, Color colour, Action action, int fontSize)
    {
        var b = VelmoraServiceWindow.ButtonAt(parent, caption, colour, action);
        if (b.SceneObject.GetComponentInChildren<Text>() is { } t) t.FontSize = fontSize;
        return b;
    }

    private static void Place(RectTransform rt, float minX, float minY, float maxX, float maxY, float left, float bottom, float right, float top) =>
        VelmoraServiceWindow.Place(rt, new Vector2(minX, minY), new Vector2(maxX, maxY), left, bottom, right, top);
}
