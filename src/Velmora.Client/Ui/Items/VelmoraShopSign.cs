using System.Numerics;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// The clickable sign over a player shop (an offline booth or a player running a private shop):
/// a framed key with the title on one screen-space canvas shared by every sign, following its
/// shop on screen after each frame, hidden off screen or beyond 75 m; a tap opens the shop.
/// The title is shown with its angle brackets escaped, never as markup. Main thread only.
/// </summary>
public sealed class VelmoraShopSign : Component
{
    public const string CanvasName = "ShopSigns";
    public const int CanvasOrder = 45;
    public const float MaxDistance = 75f, BaseHeight = 2f, TopMargin = 0.22f;

    private Button? _board;
    private RectTransform? _rect;
    private Text? _caption;
    private float _height = BaseHeight;

    public uint Vid { get; private set; }
    public bool Offline { get; private set; }
    public float FloatHeight => _height;
    public string Title => _caption?.Value ?? "";
    public bool Shown => _board != null && Enabled && _board.SceneObject.ActiveSelf;
    public RectTransform? Board => _rect;

    /// <summary>The key's caption while the sign shows, none while it is down.</summary>
    public Text? Label => Shown ? _caption : null;

    /// <summary>Shows or updates the sign of <paramref name="booth"/>; a blank title takes it down and keeps it for a later title.</summary>
    public static void Bind(SceneObject? booth, uint vid, string? title, bool offline)
    {
        if (booth == null || booth.IsDestroyed) return;
        var sign = booth.GetComponent<VelmoraShopSign>();
        if (string.IsNullOrWhiteSpace(title))
        {
            if (sign != null) sign.Enabled = false;
            return;
        }
        sign ??= booth.AddComponent<VelmoraShopSign>();
        sign.Vid = vid;
        sign.Offline = offline;
        sign.Enabled = true;
        sign.Build(title.Trim());
        sign.Place();
    }

    private static RectTransform SharedCanvas(Runtime runtime)
    {
        if (runtime.FindObjectOfType<ShopSignCanvas>() is { IsDestroyed: false } live) return live.RectTransform();
        var rt = UiObjects.Create(CanvasName);
        var o = rt.SceneObject;
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = CanvasOrder;
        o.AddComponent<CanvasScaler>().ScaleWithScreen(VelmoraServiceWindow.ReferenceWidth, VelmoraServiceWindow.ReferenceHeight, 1f);
        o.AddComponent<GraphicRaycaster>();
        o.AddComponent<ShopSignCanvas>();
        return rt;
    }

    private void Build(string title)
    {
        if (_board == null || _board.IsDestroyed)
        {
            var canvas = SharedCanvas(Runtime);
            _board = VelmoraServiceWindow.ButtonAt(canvas, "ShopSign", VelmoraServiceWindow.Ink, Open);
            _board.SceneObject.Name = "ShopSign";
            _board.Image!.Color = VelmoraServiceWindow.Ink;
            _board.Image.Sprite = VelmoraUiSprites.RoundedCardSprite;
            _board.Image.Type = ImageType.Sliced;
            _rect = _board.RectTransform();
            VelmoraUiSprites.AddFrame(_rect, VelmoraUiSprites.Edge);
            _caption = _rect.Find("Label")!.SceneObject.GetComponent<Text>()!;
            _caption.FontSize = 15;
        }
        _caption!.SupportRichText = false;
        _caption.Color = VelmoraUiSprites.Brass;
        _caption.Value = RichText.Escape(title);
        var preferred = _caption.PreferredWidth;
        var size = new Vector2(Math.Clamp(preferred + 24, 76, 300), preferred > 276 ? 50 : 34);
        _rect!.SizeDelta = size;
        _caption.HorizontalOverflow = preferred > 276 ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        _height = FloatHeightOf(SceneObject);
    }

    /// <summary>Where the sign floats: 0.22 above the highest renderer of the shop object, at least 2 above its origin.</summary>
    public static float FloatHeightOf(SceneObject shop)
    {
        var h = BaseHeight;
        var baseY = shop.Transform.Position.Y;
        foreach (var r in shop.GetComponentsInChildren<Renderer>(true)) h = Math.Max(h, r.Bounds.Max.Y - baseY + TopMargin);
        return h;
    }

    /// <summary>A tap: asks the server to open the shop, as a tap on the booth or its owner does.</summary>
    public void Open()
    {
        var hub = GameNetworkManager.In(Runtime);
        hub?.GetLocalPlayer()?.OpenShopFromWorld(Vid, Offline);
    }

    protected override void LateUpdate() => Place();

    /// <summary>Puts the key over the shop's top, or hides it off screen, behind the camera or beyond 75 m.</summary>
    public void Place()
    {
        if (_rect == null) return;
        var cam = Camera.Main;
        var v = cam?.WorldToViewportPoint(Transform.Position + Vector3.UnitY * _height) ?? Vector3.Zero;
        var visible = v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1 && v.Z is > 0 and <= MaxDistance;
        if (_rect.SceneObject.ActiveSelf != visible) _rect.SceneObject.SetActive(visible);
        if (!visible) return;
        var half = _rect.SizeDelta / 2;
        var at = new Vector2(v.X, 1 - v.Y);
        _rect.PlaceYUp(at, at, -half.X, -half.Y, half.X, half.Y);
    }

    protected override void OnEnable() { if (_rect != null) Place(); }

    protected override void OnDisable()
    {
        if (_rect != null && !_rect.SceneObject.IsDestroyed) _rect.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_board != null && !_board.IsDestroyed) SceneObject.Destroy(_board.SceneObject);
    }
}

/// <summary>Marks the shared sign canvas of a scene.</summary>
public sealed class ShopSignCanvas : Component;
