/*
 * Shows one persistent connection screen whose content is replaced by each show call. Awake claims
 * the single slot and builds the whole tree once, hidden; ShowReconnecting and ShowFailed then
 * fill in callbacks, texts and spinner state, lay out the keys through PlaceButtons, and call
 * Activate last. Hide switches only the blocker off, so the tree stays ready for the next show.
 * The key listeners read the callback fields at click time, so they serve whichever show came
 * last. Update does nothing but turn the spinner.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Frontend;

/// <summary>
/// The connection-lost overlay: a full-screen blocker with a card, either reconnecting (turning
/// spinner, default title) or failed (own title). Its two keys run the actions the caller hands
/// over with each show. Drawn above everything (sorting order 5100) and kept across scene loads.
/// </summary>
public sealed class VelmoraReconnectOverlay : Component
{
    public const string DefaultDisconnectMessage = "Sunucu bağlantısı koptu. Yeniden bağlanılıyor...";
    public const string DefaultFailedTitle = "Sunucu bağlantısı kurulamadı.";
    public const int SortingOrder = 5100;

    private static readonly SingleInstance<VelmoraReconnectOverlay> Single = new();
    private static readonly Color CardColor = new(0.07f, 0.08f, 0.11f, 0.96f);

    private Canvas? _canvas;
    private SceneObject? _root;
    private Text? _titleText, _detailText;
    private RectTransform? _spinnerRt;
    private Button? _retryBtn, _loginBtn;
    private Text? _retryLabel;
    /// <summary>
    /// Replaced by each show, with null allowed. The listeners added in BuildUI look these up when
    /// clicked, so a new show changes what a key does without touching its listener. Hide leaves
    /// them set.
    /// </summary>
    private Action? _onRetry, _onReturnLogin;
    /// <summary>
    /// True from ShowReconnecting until Hide or ShowFailed. It tells what the last call asked for,
    /// not whether the blocker is drawn, which is why Update checks the blocker too.
    /// </summary>
    private bool _spinActive;

    /// <summary>The overlay, created on first use on a scene object kept across scene loads.</summary>
    public static VelmoraReconnectOverlay Instance =>
        Single.Current ?? ClientInstances.EnsurePersistent<VelmoraReconnectOverlay>(nameof(VelmoraReconnectOverlay));

    /// <summary>True while the overlay is drawn: it exists and its blocker is active in the scene. Never creates it.</summary>
    public static bool IsVisible => Single.Current is { } o && o.IsShowing;

    /// <summary>Hides the overlay when it exists, without creating it.</summary>
    public static void HideIfPresent() => Single.Current?.Hide();

    /// <summary>
    /// The active flags cover the blocker and its parents, but a canvas can be disabled while its
    /// object stays active, so that flag is tested separately.
    /// </summary>
    public bool IsShowing => _root.IsAlive() && _root!.ActiveInHierarchy && _canvas is { Enabled: true };
    public bool IsFailurePanel { get; private set; }
    public bool SpinnerTurning => _spinActive;
    public string Title => _titleText?.Value ?? "";
    public string Detail => _detailText?.Value ?? "";
    public float SpinnerAngle => _spinnerRt?.LocalAngle ?? 0;

    /// <summary>The retry key's action ("Tekrar Dene" or "Şimdi Dene"); null when the card shows none.</summary>
    public Action? RetryButton => _retryBtn is { } b && b.SceneObject.ActiveSelf ? _onRetry : null;
    /// <summary>
    /// Follows RetryButton, so it is empty after a show that offered no retry. Both look at the
    /// key's own active flag, which Hide does not change.
    /// </summary>
    public string RetryLabel => RetryButton != null ? _retryLabel?.Value ?? "" : "";
    public Action? ReturnButton => _onReturnLogin;

    protected override void Awake()
    {
        // A duplicate that loses the claim leaves before building anything, so its UI fields stay
        // null. The winner is kept across scenes by the next line, not by the claim.
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        BuildUI();
    }

    protected override void OnDestroy() { Single.Release(this); }

    private void BuildUI()
    {
        // The overlay's object is a plain one kept across scenes; the canvas needs a rectangle of its own.
        var canvasRt = UiObjects.Create("VelmoraReconnectCanvas", SceneObject.Transform);
        _canvas = canvasRt.SceneObject.AddComponent<Canvas>();
        _canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        _canvas.SortingOrder = SortingOrder;
        // The sizes and offsets below are in units of this 1280 by 720 reference, not in screen
        // pixels.
        canvasRt.SceneObject.AddComponent<CanvasScaler>().ScaleWithScreen(1280, 720, 0.5f);
        canvasRt.SceneObject.AddComponent<GraphicRaycaster>();
        var font = UiFonts.Default;

        // This object is the overlay's on/off switch: Hide, Activate and IsShowing all work on it,
        // and everything visible hangs below it.
        var root = UiObjects.Create("ReconnectBlocker", canvasRt);
        root.Stretch();
        root.SceneObject.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.05f, 0.72f);
        _root = root.SceneObject;

        var card = UiObjects.Create("ReconnectCard", root);
        // Along the card's 236 units of height, measured from the anchor edge at 0, the spinner
        // takes 20 to 56, the title 66 to 110, the detail 114 to 160 and the keys 181 to 223.
        // Changing one size means checking its neighbours.
        card.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 236));
        card.SceneObject.AddComponent<Image>().Color = CardColor;
        var outline = card.SceneObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.84f, 0.66f, 0.28f, 0.88f);
        outline.EffectDistance = new Vector2(2, 2);

        var spinner = UiObjects.Create("Spinner", card);
        spinner.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 38), new Vector2(36, 36));
        spinner.SceneObject.AddComponent<Image>().Color = new Color(0.95f, 0.78f, 0.34f, 0.95f);
        _spinnerRt = spinner;
        // A 22 unit square centred on the 36 unit one leaves a frame 7 units thick, (36 - 22) / 2.
        // The card colour is used at full alpha because its usual 0.96 would let the gold shine
        // through.
        var inner = UiObjects.Create("InnerCut", spinner);
        inner.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22));
        inner.SceneObject.AddComponent<Image>().Color = CardColor with { A = 1f };
        // Covers 0 to 10 units in from one edge, so it cuts right through the 7 unit frame. The
        // gap makes the turning easy to follow.
        var notch = UiObjects.Create("Notch", spinner);
        notch.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 5), new Vector2(10, 10));
        notch.SceneObject.AddComponent<Image>().Color = CardColor with { A = 1f };

        _titleText = CardText(card, "TitleText", 66, 44, 21, FontStyle.Bold, new Color(0.98f, 0.91f, 0.70f), font);
        _titleText.Value = DefaultDisconnectMessage;
        _detailText = CardText(card, "DetailText", 114, 46, 16, FontStyle.Normal, new Color(0.82f, 0.86f, 0.92f), font);

        (_retryBtn, _retryLabel) = CardButton(card, "Tekrar Dene", new Color(0.20f, 0.46f, 0.30f, 0.96f), font, () => _onRetry?.Invoke());
        (_loginBtn, _) = CardButton(card, "Giriş Ekranı", new Color(0.36f, 0.20f, 0.18f, 0.96f), font, () => _onReturnLogin?.Invoke());
        // Starts hidden, so merely touching Instance puts nothing on screen; only a show does.
        _root.SetActive(false);
    }

    private static Text CardText(RectTransform card, string name, float top, float height, int size, FontStyle style, Color color, Font? font)
    {
        var rt = UiObjects.Create(name, card);
        rt.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(-40, height));
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = font;
        t.FontSize = size;
        t.FontStyle = style;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        // Titles and details come from callers, so any markup in them is shown as plain
        // characters.
        t.SupportRichText = false;
        t.RaycastTarget = false;
        return t;
    }

    private static (Button, Text) CardButton(RectTransform card, string label, Color bg, Font? font, Action onClick)
    {
        var rt = UiObjects.Create("Btn_" + label, card);
        // Both keys are created on the same centred spot. PlaceButtons moves them apart before a
        // show makes them visible.
        rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -34), new Vector2(200, 42));
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = bg;
        var outline = rt.SceneObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.92f, 0.76f, 0.36f, 0.72f);
        outline.EffectDistance = new Vector2(1, 1);
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        var lrt = UiObjects.CreateStretched("Label", rt);
        var t = lrt.SceneObject.AddComponent<Text>();
        t.Font = font;
        t.Value = label;
        t.FontSize = 16;
        t.FontStyle = FontStyle.Bold;
        t.Color = Color.White;
        t.Alignment = TextAnchor.MiddleCenter;
        // The label covers the whole key, so it must let pointer hits through to the image behind
        // it.
        t.RaycastTarget = false;
        return (b, t);
    }

    /// <summary>
    /// Leaves texts, callbacks and IsFailurePanel as the last show set them. Calling it again, or
    /// before the UI is built, does no harm.
    /// </summary>
    public void Hide()
    {
        _spinActive = false;
        _root?.SetActive(false);
    }

    public void ShowFailed(string title, string detail, bool allowRetry, Action? onRetry, Action? onReturnLogin)
    {
        _onRetry = onRetry;
        _onReturnLogin = onReturnLogin;
        IsFailurePanel = true;
        // A null or empty title falls back to the default; a null detail becomes empty text, so
        // nothing from an earlier show lingers.
        if (_titleText != null) _titleText.Value = string.IsNullOrEmpty(title) ? DefaultFailedTitle : title;
        if (_detailText != null) _detailText.Value = detail ?? "";
        _spinActive = false;
        _spinnerRt?.SceneObject.SetActive(false);
        // The retry key needs both the permission and an action. With allowRetry true but onRetry
        // null the key is hidden and the login key takes the centre.
        PlaceButtons(allowRetry && onRetry != null, "Tekrar Dene");
        Activate();
    }

    /// <summary>
    /// Here the retry key depends on the action alone. The title is written again each time because
    /// an earlier ShowFailed may have replaced it.
    /// </summary>
    public void ShowReconnecting(string detail, Action? onRetryNow, Action? onReturnLogin)
    {
        _onRetry = onRetryNow;
        _onReturnLogin = onReturnLogin;
        IsFailurePanel = false;
        if (_titleText != null) _titleText.Value = DefaultDisconnectMessage;
        if (_detailText != null) _detailText.Value = detail ?? "";
        _spinActive = true;
        _spinnerRt?.SceneObject.SetActive(true);
        PlaceButtons(onRetryNow != null, "Şimdi Dene");
        Activate();
    }

    private void PlaceButtons(bool retry, string retryLabel)
    {
        if (_retryBtn != null)
        {
            _retryBtn.SceneObject.SetActive(retry);
            _retryBtn.RectTransform().AnchoredPosition = new Vector2(-118, -34);
        }
        if (_retryLabel != null) _retryLabel.Value = retryLabel;
        if (_loginBtn != null)
        {
            _loginBtn.SceneObject.SetActive(true);
            // Keys are 200 wide, so centres at -118 and 118 leave a gap of 36 between them, from
            // -18 to 18. Without the retry key the login key sits at 0.
            _loginBtn.RectTransform().AnchoredPosition = new Vector2(retry ? 118 : 0, -34);
        }
    }

    /// <summary>A show makes the overlay drawn again even when a sweep of another screen switched its object or canvas off.</summary>
    private void Activate()
    {
        // Goes from the outermost object inwards, since an inactive parent or a disabled canvas
        // would keep the blocker invisible even when it is active itself.
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        if (_canvas != null)
        {
            if (!_canvas.SceneObject.ActiveSelf) _canvas.SceneObject.SetActive(true);
            _canvas.Enabled = true;
            // A canvas can draw without its raycaster, but then the keys would get no clicks.
            if (_canvas.SceneObject.GetComponent<GraphicRaycaster>() is { } raycaster) raycaster.Enabled = true;
        }
        _root?.SetActive(true);
    }

    protected override void Update()
    {
        // Unscaled time keeps the spinner turning while game time is paused or slowed. At 60
        // frames a second each frame adds 4 degrees.
        if (_spinActive && _root is { ActiveSelf: true } && _spinnerRt != null)
            _spinnerRt.LocalAngle += 240f * Time.UnscaledDeltaTime; // clockwise on screen, a turn every 1.5 s
    }
}
