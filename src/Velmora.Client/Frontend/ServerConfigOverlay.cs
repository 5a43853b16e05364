/*
 * Builds a small server settings overlay in code and keeps it alive across scene loads. Awake
 * claims the single instance and subscribes to scene loads; Start and each load then call BuildUI,
 * which does its work once, and UpdateVisibility. The input fields are only a view:
 * GameNetworkManager holds the values, opening the bar or resetting copies them into the fields,
 * and saving parses the fields back into it. Corner buttons and bar hang under a safe-area root
 * that Update fits again when the screen's safe area changes.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Frontend;

/// <summary>
/// The server override overlay of builds without production endpoints: "Güncelle" and "Sunucu"
/// in the top-left corner of the login scene, and a bar to type the server address, the
/// authentication port and the channel-1 port, saved to or reset from the hub. It never connects.
/// </summary>
public sealed class ServerConfigOverlay : Component
{
    public const int SortingOrder = 100;
    private static readonly SingleInstance<ServerConfigOverlay> Single = new();

    private SceneObject? _canvas;
    private RectTransform? _safeRoot;
    /// <summary>
    /// The area last applied; Update compares against it each frame, so the layout is touched only
    /// on a change.
    /// </summary>
    private RectF _lastSafeArea;
    private SceneObject? _barPanel;
    private InputField? _ipInput, _authPortInput, _gamePortInput;
    private Text? _savedLabel;
    private bool _built;

    public static ServerConfigOverlay? Instance => Single.Current;

    public bool IsCanvasShown => _canvas is { ActiveSelf: true };
    /// <summary>
    /// Checks the canvas as well, because the panel's own active flag says nothing about a hidden
    /// parent.
    /// </summary>
    public bool IsBarOpen => IsCanvasShown && _barPanel is { ActiveSelf: true };
    public string SavedText => _savedLabel?.Value ?? "";

    protected override void Awake()
    {
        // A copy that fails the claim stops here: it is not kept across scenes and does not listen
        // for scene loads.
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        // Removing a handler that was never added does nothing, so a copy that failed its claim
        // can run this too.
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        Single.Release(this);
    }

    protected override void Start()
    {
        BuildUI();
        // Covers the scene that is already active, whose load event may have come before Awake
        // subscribed.
        UpdateVisibility(Runtime.Scenes.ActiveScene?.Name ?? "");
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // A load may arrive before Start, so the canvas is built from whichever comes first;
        // _built turns later calls into no-ops.
        BuildUI();
        UpdateVisibility(scene.Name);
    }

    /// <summary>Shows the corner keys only over "Login" and only without production endpoints; the bar starts closed.</summary>
    public void UpdateVisibility(string sceneName)
    {
        _canvas?.SetActive(sceneName == LoginScene.Name && !SessionSettings.IsProductionEndpointsActive);
        // Closing the bar here means the next opening goes through ToggleBar, which refills the
        // fields from the hub and drops unsaved typing.
        _barPanel?.SetActive(false);
    }

    private void BuildUI()
    {
        if (_built) return;
        _built = true;
        var canvasRt = UiObjects.Create("ServerConfigCanvas", SceneObject.Transform);
        _canvas = canvasRt.SceneObject;
        var canvas = _canvas.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.PixelPerfect = true;
        canvas.SortingOrder = SortingOrder;
        var scaler = _canvas.AddComponent<CanvasScaler>();
        scaler.ScaleWithScreen(1920, 1080, 0.5f);
        scaler.ReferencePixelsPerUnit = 100;
        scaler.DynamicPixelsPerUnit = 2;
        _canvas.AddComponent<GraphicRaycaster>();
        var font = VelmoraUiSprites.UIFont;
        _safeRoot = UiObjects.CreateStretched("ServerConfigSafeArea", canvasRt);
        // Needs _safeRoot, so it follows its creation; it also records the area, so the first
        // Update has nothing to do unless the area changed.
        ApplySafeArea();

        // The first button starts at 18 and is 118 wide, ending at 136; the second starts at 146,
        // leaving a gap of 10. Without a launcher overlay the click does nothing.
        CreateCornerButton(_safeRoot, font, "Güncelle", new Vector2(18, 18), new Vector2(118, 38), new Color(0.28f, 0.20f, 0.08f, 0.85f))
            .OnClick.AddListener(() => VelmoraLauncherOverlay.Instance?.OpenLauncherForManualCheck());
        CreateCornerButton(_safeRoot, font, "Sunucu", new Vector2(146, 18), new Vector2(112, 38), new Color(0.10f, 0.13f, 0.18f, 0.78f))
            .OnClick.AddListener(ToggleBar);

        var bar = UiObjects.Create("TopServerBar", _safeRoot);
        // The bar starts at 64, just past the corner buttons, which end at 18 + 38 = 56.
        bar.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(1060, 64));
        bar.SceneObject.AddComponent<Image>().Color = new Color(0.08f, 0.10f, 0.14f, 0.92f);
        _barPanel = bar.SceneObject;
        // The hub may not exist yet; the fields then start with the defaults, and ToggleBar
        // refills them once there is one.
        var hub = GameNetworkManager.Instance;
        // The x values are centres measured from the middle of the 1060-wide bar, so children must
        // stay within -530 to 530. The address field at -280, 220 wide, spans -390 to -170, and
        // the next label starts at -157.5. Check the neighbours when changing a width.
        CreateLabel(bar, font, "Sunucu IP:", -460, new Vector2(115, 44));
        _ipInput = CreateInput(bar, font, "IpInput", hub?.serverIP ?? GameNetworkManager.GetPlatformDefaultServerIP(), -280, new Vector2(220, 42));
        CreateLabel(bar, font, "Auth:", -125, new Vector2(65, 44));
        _authPortInput = CreateInput(bar, font, "AuthPortInput", (hub?.authPort ?? GameNetworkManager.DefaultAuthPort).ToString(CultureInfo.InvariantCulture), -40, new Vector2(95, 42));
        CreateLabel(bar, font, "CH1:", 50, new Vector2(60, 44));
        _gamePortInput = CreateInput(bar, font, "GamePortInput", (hub?.gamePort ?? GameNetworkManager.DefaultGamePort).ToString(CultureInfo.InvariantCulture), 130, new Vector2(95, 42));
        CreateButton(bar, font, "Kaydet", 255, new Vector2(115, 42), new Color(0.18f, 0.55f, 0.30f, 1f)).OnClick.AddListener(OnSaveClicked);
        CreateButton(bar, font, "Oto", 365, new Vector2(80, 42), new Color(0.28f, 0.34f, 0.45f, 1f)).OnClick.AddListener(OnResetClicked);
        _savedLabel = CreateLabel(bar, font, "", 465, new Vector2(110, 44));
        // CreateLabel names an object after its text, but this text changes while running, so the
        // object gets a fixed name.
        _savedLabel.SceneObject.Name = "SavedLabel";
        _savedLabel.Color = new Color(0.40f, 1f, 0.55f, 1f);
        FieldTabOrder.Attach(_barPanel, _ipInput, _authPortInput, _gamePortInput);
        _barPanel.SetActive(false);
    }

    protected override void Update()
    {
        var safe = Runtime.Screen.SafeArea;
        if (safe != _lastSafeArea) ApplySafeArea();
    }

    private void ApplySafeArea()
    {
        _lastSafeArea = Runtime.Screen.SafeArea;
        VelmoraUiSprites.ApplySafeArea(_safeRoot);
    }

    /// <summary>"Sunucu": opens the bar filled from the hub, or closes it as it stands.</summary>
    public void ToggleBar()
    {
        // Null until BuildUI has run; a call before that is ignored.
        if (_barPanel == null) return;
        var open = !_barPanel.ActiveSelf;
        _barPanel.SetActive(open);
        if (!open) return;
        if (GameNetworkManager.Instance is { } hub) FillFrom(hub);
        // Clears the message of an earlier save or reset, which would otherwise seem to describe
        // the refilled fields.
        if (_savedLabel != null) _savedLabel.Value = "";
    }

    public void CloseBar() => _barPanel?.SetActive(false);

    private void FillFrom(GameNetworkManager hub)
    {
        // The values are set without notifying, so filling from the hub does not count as user
        // input.
        _ipInput?.SetTextWithoutNotify(hub.serverIP);
        _authPortInput?.SetTextWithoutNotify(hub.authPort.ToString(CultureInfo.InvariantCulture));
        _gamePortInput?.SetTextWithoutNotify(hub.gamePort.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A typed port, or the default when the text is not a port (not a number, or outside 1..65535).</summary>
    public static int ParsePort(string? text, int fallback) =>
        int.TryParse((text ?? "").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= 65535 ? v : fallback;

    public void OnSaveClicked()
    {
        var hub = GameNetworkManager.Instance;
        // Without a hub there is nowhere to save, so no confirmation is shown either.
        if (hub == null) return;
        var ip = _ipInput != null ? _ipInput.Value.Trim() : GameNetworkManager.GetPlatformDefaultServerIP();
        // A bad port falls back to the built-in default, not to the hub's current value: " 8080 "
        // gives 8080, while "0", "70000" and "abc" give DefaultAuthPort.
        var auth = ParsePort(_authPortInput?.Value, GameNetworkManager.DefaultAuthPort);
        var game = ParsePort(_gamePortInput?.Value, GameNetworkManager.DefaultGamePort);
        hub.SaveServerConfig(ip, auth, game);
        if (_savedLabel != null) _savedLabel.Value = "Kaydedildi!";
    }

    public void OnResetClicked()
    {
        var hub = GameNetworkManager.Instance;
        if (hub == null) return;
        hub.ResetServerConfigToDefault();
        // Must follow the reset, so that the fields show the restored values and not the old ones.
        FillFrom(hub);
        if (_savedLabel != null) _savedLabel.Value = "Otomatik!";
    }

    /// <summary>
    /// Saves from code, past the fields: ParsePort is not applied, so callers pass ports already in
    /// range, and the bar's text and message stay as they are.
    /// </summary>
    public void Save(string ip, int authPort, int gamePort) => GameNetworkManager.Instance?.SaveServerConfig(ip, authPort, gamePort);

    /// <summary>
    /// Unlike OnResetClicked this does not refill the fields; an open bar shows the new values
    /// after it is closed and opened again.
    /// </summary>
    public void ResetToDefault() => GameNetworkManager.Instance?.ResetServerConfigToDefault();

    // ---- builders

    private static Button CreateCornerButton(RectTransform parent, Font? font, string label, Vector2 pos, Vector2 size, Color bgColor)
    {
        var rt = UiObjects.Create("Btn_" + label, parent);
        // The three zero vectors tie the button to the parent's corner, so pos is the distance
        // from that corner.
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, pos, size);
        var b = Styled(rt, bgColor);
        var t = LabelIn(rt, font, label, 16, new Color(0.85f, 0.90f, 0.98f, 0.90f), false);
        _ = t;
        return b;
    }

    private static Button Styled(RectTransform rt, Color bgColor)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = VelmoraUiSprites.RoundedBarSprite;
        // Slicing keeps the sprite's rounded corners at their size while the middle stretches, so
        // one sprite serves buttons from 80 to 118 wide.
        img.Type = ImageType.Sliced;
        img.Color = bgColor;
        VelmoraUiSprites.AddFrame(rt, VelmoraUiSprites.Edge);
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    private static Text LabelIn(RectTransform parent, Font? font, string text, int size, Color color, bool bold)
    {
        var rt = UiObjects.CreateStretched("Label", parent);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = font;
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.Alignment = TextAnchor.MiddleCenter;
        t.SupportRichText = false;
        // The label covers the whole button, so it must let clicks through to the image beneath.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>Bar children sit on the bar's middle line, <paramref name="x"/> from its centre.</summary>
    private static RectTransform BarChild(RectTransform bar, string name, float x, Vector2 size)
    {
        var rt = UiObjects.Create(name, bar);
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0), size);
        return rt;
    }

    private static Text CreateLabel(RectTransform bar, Font? font, string text, float x, Vector2 size)
    {
        // Unlike LabelIn, which fills its parent, this label has its own place and size on the
        // bar; the colour set below is a default that the saved label overrides.
        var rt = BarChild(bar, "Label_" + text, x, size);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = font;
        t.Value = text;
        t.FontSize = 19;
        t.Color = Color.White;
        t.Alignment = TextAnchor.MiddleCenter;
        t.SupportRichText = false;
        t.RaycastTarget = false;
        return t;
    }

    private static InputField CreateInput(RectTransform bar, Font? font, string name, string initialValue, float x, Vector2 size)
    {
        var rt = BarChild(bar, name, x, size);
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = new Color(0.18f, 0.21f, 0.28f, 1f);
        var field = rt.SceneObject.AddComponent<InputField>();
        // The background takes the clicks for the field, since the text on top is no raycast
        // target.
        field.TargetGraphic = bg;
        var textRt = UiObjects.CreateStretched("Text", rt);
        // Insets the text by 8 at the sides and 4 above and below, so a 220 by 42 field leaves 204
        // by 34 for typing.
        textRt.SetOffsets(new Vector2(8, 4), new Vector2(-8, -4));
        var t = textRt.SceneObject.AddComponent<Text>();
        t.Font = font;
        t.FontSize = 19;
        t.Color = Color.White;
        t.Alignment = TextAnchor.MiddleLeft;
        t.SupportRichText = false;
        t.RaycastTarget = false;
        // Set before the initial value, so the field already has a text to show it in.
        field.TextComponent = t;
        field.SetTextWithoutNotify(initialValue);
        return field;
    }

    private static Button CreateButton(RectTransform bar, Font? font, string label, float x, Vector2 size, Color bgColor)
    {
        var rt = BarChild(bar, "Btn_" + label, x, size);
        // The button comes back without a handler; BuildUI attaches the save or reset action to
        // it.
        var b = Styled(rt, bgColor);
        LabelIn(rt, font, label, 19, Color.White, true);
        return b;
    }
}
