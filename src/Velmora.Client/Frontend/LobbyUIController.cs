using System.Collections;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Frontend;

/// <summary>
/// The lobby of the "Login" scene: the login, character-select and character-create screens,
/// built in code on one canvas under the launcher. One instance per load of "Login"; it listens to
/// the hub's lobby events and asks the hub to log in, pick a channel, select, create and delete.
/// Nothing connects before the login button, except the hub's own re-login after a return from
/// the world. Coordinates here are the engine's: top-left origin, y down.
/// </summary>
public sealed partial class LobbyUIController : Component
{
    public enum Screen { Login, CharacterSelect, CharacterCreate }

    public const float SidePanelScale = 1.44f;
    public const string CanvasName = "QvLobbyAuthenticCanvas";
    public const int SortingOrder = 50;
    private const float FadeSeconds = 0.22f;
    private const float ArtRetrySeconds = 0.8f;

    private static readonly Color RootColor = new(0.02f, 0.04f, 0.035f, 1f);
    private static readonly Color BackgroundPlaceholder = new(0.05f, 0.09f, 0.07f, 1f);
    private static readonly Color ArtPlaceholder = new(0.06f, 0.1f, 0.08f, 0.92f);
    private static readonly Color ButtonLabelColor = new(1f, 0.94f, 0.78f);
    private static readonly Color SoftOutlineColor = new(0f, 0f, 0f, 0.78f);

    private TSimplePlayer[] _characterSlots = EmptySlots();
    private int _selectedSlot;

    private Font? _uiFont;
    private SceneObject? _rootCanvas;
    private SceneObject? _loginRoot, _selectRoot, _createRoot;
    private RectTransform? _loginSafeRoot, _selectSafeRoot, _createSafeRoot;
    private RawImage? _loginBgImg, _selectBgImg, _createBgImg;
    private AspectRatioFitter? _loginBgFitter, _selectBgFitter, _createBgFitter;
    private RectF _lastSafeArea;

    private readonly Dictionary<string, Sprite> _spriteCache = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<PcArtBinding> _artBindings = new(64);
    private readonly List<PcBtnBinding> _btnBindings = new(32);

    private double _animT0;
    private bool _uiTexturesLoaded;
    private float _uiTexRetryTimer;
    private Routine? _transitionRoutine;
    private Routine? _enterTimeoutRoutine;
    private GameNetworkManager? _hub;
    private Action? _onPatchCompleted;

    /// <summary>A decorative picture that takes a UI texture by key.</summary>
    private readonly record struct PcArtBinding(RawImage Img, string Key, Color Tint, bool HideIfMissing);

    /// <summary>A lobby button with its three state textures and its look while they are missing.</summary>
    private readonly record struct PcBtnBinding(Button Btn, Image Img, Text? FallbackText, string KeyNormal, string KeyOver, string KeyDown, Color FallbackBg);

    /// <summary>The screen shown now.</summary>
    public Screen CurrentScreen =>
        _createRoot is { ActiveSelf: true } ? Screen.CharacterCreate
        : _selectRoot is { ActiveSelf: true } ? Screen.CharacterSelect
        : Screen.Login;

    /// <summary>The slot shown on the select screen.</summary>
    public int SelectedSlot => _selectedSlot;

    /// <summary>The slot list the lobby shows (the hub's own array after a login).</summary>
    public IReadOnlyList<TSimplePlayer> CharacterSlots => _characterSlots;

    /// <summary>The last failure reason the lobby received (a login word as the server sent it, an entry failure, the time-out), for tools and tests.</summary>
    public string LastFailure { get; private set; } = "";

    /// <summary>True once the background and at least ten bindings found their art.</summary>
    public bool UiTexturesLoaded => _uiTexturesLoaded;

    private static TSimplePlayer[] EmptySlots() => [new(), new(), new(), new()];

    /// <summary>The patch's pictures that are the lobby's own (its backgrounds, panels and buttons).</summary>
    public const string ArtFilePrefix = "intro_";

    /// <summary>
    /// Decodes the lobby's pictures from the patch folder into the catalog's cache, so the lobby's
    /// build finds them decoded. The app runs it on a pool thread before the game boots and waits
    /// for it before the first frame: the cache is locked, but a picture that fails to decode
    /// falls back to the mounted bundles, which only the main thread may touch once the game runs.
    /// </summary>
    public static void PrewarmArt()
    {
        string[] files;
        try { files = Directory.GetFiles(OrvaneDatabase.PatchEtcUiDir, ArtFilePrefix + "*.png"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        // In name order, so the same files are decoded in the same order on every start.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files) OrvaneDatabase.GetUiTexture(Path.GetFileNameWithoutExtension(f));
    }

    protected override void Start()
    {
        _animT0 = Time.UnscaledTime;
        _uiFont = VelmoraUiSprites.UIFont ?? UiFonts.Default;
        HideLegacyScenePanels();
        Setup3DStudioRig();
        BuildAuthenticLobbyUI();
        ApplySafeArea();
        Subscribe();
        ApplyAuthenticUiTextures();
        if (_hub != null && _hub.ConsumePendingReturnToCharacterSelect() && _hub.LastLoginPlayers != null)
        {
            _characterSlots = _hub.LastLoginPlayers;
            ShowScreen(_selectRoot, true);
            SelectSlot(_hub.LastSelectedCharSlot);
            return;
        }
        ShowScreen(_loginRoot, true);
    }

    /// <summary>Every subscription of the lobby: the hub's through its helper (undone with the lobby), the two static ones undone in <see cref="OnDestroy"/>.</summary>
    private void Subscribe()
    {
        _hub = new HubSubscriptions(this)
            .On(h => h.OnLoginSuccessEvent += OnLoginSuccess, h => h.OnLoginSuccessEvent -= OnLoginSuccess)
            .On(h => h.OnLoginFailureEvent += OnLoginFailure, h => h.OnLoginFailureEvent -= OnLoginFailure)
            .On(h => h.OnCharacterCreateSuccessEvent += OnCharacterCreateSuccess, h => h.OnCharacterCreateSuccessEvent -= OnCharacterCreateSuccess)
            .On(h => h.OnCharacterCreateFailureEvent += OnCharacterCreateFailure, h => h.OnCharacterCreateFailureEvent -= OnCharacterCreateFailure)
            .On(h => h.OnCharacterDeleteSuccessEvent += OnCharacterDeleteSuccess, h => h.OnCharacterDeleteSuccessEvent -= OnCharacterDeleteSuccess)
            .On(h => h.OnCharacterDeleteFailureEvent += OnCharacterDeleteFailure, h => h.OnCharacterDeleteFailureEvent -= OnCharacterDeleteFailure)
            .On(h => h.OnSelectEnterFailedEvent += OnSelectEnterFailed, h => h.OnSelectEnterFailedEvent -= OnSelectEnterFailed)
            .On(h => h.OnStatusMessageEvent += OnStatusMessage, h => h.OnStatusMessageEvent -= OnStatusMessage)
            // A reset voids a pending entry: its guard must not fire into the next session.
            .OnSessionReset(_ => StopEnterGuard())
            .Hub;
        _onPatchCompleted = ApplyAuthenticUiTextures;
        VelmoraLauncherOverlay.OnPatchCompleted += _onPatchCompleted;
        OrvaneDatabase.OnTextureCachesCleared += OnDatabaseTextureCachesCleared;
    }

    private void UnsubscribeStatics()
    {
        if (_onPatchCompleted != null) VelmoraLauncherOverlay.OnPatchCompleted -= _onPatchCompleted;
        OrvaneDatabase.OnTextureCachesCleared -= OnDatabaseTextureCachesCleared;
    }

    protected override void OnDestroy()
    {
        ClearPreviewModel();
        ClearCachedSprites();
        DestroyStudio();
        UnsubscribeStatics();
        _storedLogins?.Dispose();
        if (_rootCanvas.IsAlive()) Destroy(_rootCanvas);
    }

    /// <summary>
    /// Turns off the canvases of earlier lobbies and stray windows. The launcher, server override,
    /// loading and connection-lost overlays are spared: the last one, kept across scene loads,
    /// must still be able to show itself after a logout.
    /// </summary>
    private void HideLegacyScenePanels()
    {
        foreach (var canvas in Runtime.FindObjectsOfType<Canvas>(includeInactive: false))
        {
            var obj = canvas.SceneObject;
            if (!obj.ActiveInHierarchy || !canvas.IsRootCanvas || IsSpared(obj.Name)) continue;
            if (obj.GetComponentInParent<VelmoraReconnectOverlay>() != null) continue;
            if (obj == SceneObject)
            {
                canvas.Enabled = false;
                var raycaster = obj.GetComponent<GraphicRaycaster>();
                if (raycaster != null) raycaster.Enabled = false;
                foreach (var child in obj.Transform.Children.ToArray())
                    if (!IsSpared(child.SceneObject.Name)) child.SceneObject.SetActive(false);
                continue;
            }
            obj.SetActive(false);
        }
    }

    private static bool IsSpared(string name) =>
        name.Contains("Launcher", StringComparison.Ordinal) || name.Contains("ServerConfig", StringComparison.Ordinal)
        || name.Contains("Loading", StringComparison.Ordinal) || name == CanvasName;

    private void BuildAuthenticLobbyUI()
    {
        _rootCanvas = UiObjects.Create(CanvasName).SceneObject;
        var canvas = _rootCanvas.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.PixelPerfect = true;
        canvas.SortingOrder = SortingOrder;
        var scaler = _rootCanvas.AddComponent<CanvasScaler>();
        scaler.ScaleWithScreen(1920, 1080, 0.5f);
        scaler.ReferencePixelsPerUnit = 100;
        scaler.DynamicPixelsPerUnit = 2;
        _rootCanvas.AddComponent<GraphicRaycaster>();
        var parent = _rootCanvas.RectTransform();
        BuildLoginPanel(parent);
        BuildSelectPanel(parent);
        BuildCreatePanel(parent);
    }

    /// <summary>A screen root with its fade group, its 16:9 background and its safe-area rectangle.</summary>
    private (SceneObject Root, RawImage Bg, AspectRatioFitter Fitter, RectTransform Safe) CreateScreenRoot(RectTransform parent, string name)
    {
        var root = UiObjects.CreateStretched(name, parent);
        root.SceneObject.AddComponent<CanvasGroup>();
        root.SceneObject.AddComponent<Image>().Color = RootColor;
        var bgRt = UiObjects.CreateStretched("AspectFittedBg", root);
        var bg = bgRt.SceneObject.AddComponent<RawImage>();
        bg.Color = BackgroundPlaceholder;
        bg.RaycastTarget = false;
        var fitter = bgRt.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectRatioFitter.Mode.EnvelopeParent;
        fitter.AspectRatio = 16f / 9f;
        var safe = UiObjects.CreateStretched("SafeArea", root);
        return (root.SceneObject, bg, fitter, safe);
    }

    /// <summary>The line, crest and phase header along the top, and the optional "GERİ DÖN" key.</summary>
    private void AddTopChrome(RectTransform safeRoot, string hdrKey, bool showExitTop, Action? onExitTop)
    {
        var line = UiObjects.Create("TopLine", safeRoot);
        line.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(0, 8));
        var lineImg = line.SceneObject.AddComponent<RawImage>();
        lineImg.RaycastTarget = false;
        lineImg.Color = Color.Clear;
        BindArt(lineImg, "intro_top_line", Color.White, true);
        BindArt(CreateAnchoredArt(safeRoot, "TopCrest", new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(72, 26)), "intro_top_crest", Color.White, true);
        BindArt(CreateAnchoredArt(safeRoot, "PhaseHeader", new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(484, 40)), hdrKey, Color.White, true);
        if (!showExitTop) return;
        var exit = UiObjects.Create("ExitTopBtn", safeRoot);
        exit.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 18), new Vector2(172, 42));
        var b = AttachPcSpriteButton(exit.SceneObject, "intro_btn_exit_top_normal", "intro_btn_exit_top_over", "intro_btn_exit_top_down", "GERİ DÖN", new Color(0.24f, 0.14f, 0.14f, 0.92f));
        if (onExitTop != null) b.OnClick.AddListener(onExitTop);
    }

    // ---- layout and widget builders (layout coordinates: top-left origin, y down, times a scale)

    private static void PlacePcRect(RectTransform rt, float x, float y, float w, float h, float scale) =>
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x * scale, y * scale), new Vector2(w * scale, h * scale));

    /// <summary>A transparent picture anchored at one point (pivot at the top for top anchors, else the middle).</summary>
    private static RawImage CreateAnchoredArt(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = UiObjects.Create(name, parent);
        rt.Set(anchor, anchor, new Vector2(0.5f, anchor.Y <= 0.01f ? 0f : 0.5f), pos, size);
        var img = rt.SceneObject.AddComponent<RawImage>();
        img.RaycastTarget = false;
        img.Color = Color.Clear;
        return img;
    }

    private static RawImage CreatePcRectArt(RectTransform parent, string name, float x, float y, float w, float h, float scale)
    {
        var rt = UiObjects.Create(name, parent);
        PlacePcRect(rt, x, y, w, h, scale);
        var img = rt.SceneObject.AddComponent<RawImage>();
        img.RaycastTarget = false;
        img.Color = ArtPlaceholder;
        return img;
    }

    private Text CreatePcRectText(RectTransform parent, string name, float x, float y, float w, float h, float scale, string text, int fontSize, FontStyle style, TextAnchor align, Color col)
    {
        var rt = UiObjects.Create(name, parent);
        PlacePcRect(rt, x, y, w, h, scale);
        var t = NewText(rt.SceneObject, text, fontSize, style, align, col);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 12;
        t.ResizeTextMaxSize = fontSize;
        return t;
    }

    /// <summary>A text in the lobby font. Rich text is off: names and server reasons show literally.</summary>
    private Text NewText(SceneObject obj, string text, int fontSize, FontStyle style, TextAnchor align, Color col)
    {
        var t = obj.AddComponent<Text>();
        t.Font = _uiFont;
        t.SupportRichText = false;
        t.Value = text;
        t.FontSize = fontSize;
        t.FontStyle = style;
        t.Alignment = align;
        t.Color = col;
        t.RaycastTarget = false;
        AddSoftOutline(t);
        return t;
    }

    private Text CreateCenteredChildText(RectTransform parent, string text, int fontSize, FontStyle style, Color col)
    {
        var rt = UiObjects.CreateStretched("Lbl", parent);
        return NewText(rt.SceneObject, text, fontSize, style, TextAnchor.MiddleCenter, col);
    }

    private InputField CreatePcTransparentInput(RectTransform parent, string name, float x, float y, float w, float h, float scale, string initialVal, bool password)
    {
        var rt = UiObjects.Create(name, parent);
        PlacePcRect(rt, x, y, w, h, scale);
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = new Color(0, 0, 0, 0.01f);
        var field = rt.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        var textRt = UiObjects.CreateStretched("Text", rt);
        textRt.SetOffsets(new Vector2(8, 2), new Vector2(-8, -2));
        var t = textRt.SceneObject.AddComponent<Text>();
        t.Font = _uiFont;
        t.FontSize = 22;
        t.Alignment = TextAnchor.MiddleLeft;
        t.Color = new Color(0.96f, 0.97f, 0.94f);
        t.SupportRichText = false;
        t.RaycastTarget = false;
        field.TextComponent = t;
        field.CaretColor = new Color(1f, 0.86f, 0.4f);
        field.SelectionColor = new Color(0.24f, 0.62f, 0.44f, 0.45f);
        if (password) field.ContentType = ContentType.Password;
        field.SetTextWithoutNotify(initialVal ?? "");
        return field;
    }

    private Button AttachPcSpriteButton(SceneObject go, string keyNorm, string keyOver, string keyDown, string? fallbackLabel, Color fallbackBg)
    {
        var img = go.GetOrAddComponent<Image>();
        img.Color = fallbackBg;
        var btn = go.AddComponent<Button>();
        btn.TargetGraphic = img;
        Text? label = null;
        if (!string.IsNullOrEmpty(fallbackLabel))
            label = CreateCenteredChildText(go.RectTransform(), fallbackLabel, 18, FontStyle.Bold, ButtonLabelColor);
        _btnBindings.Add(new PcBtnBinding(btn, img, label, keyNorm, keyOver, keyDown, fallbackBg));
        return btn;
    }

    private Button CreatePcRectButton(RectTransform parent, string name, float x, float y, float w, float h, float scale, string keyNorm, string keyOver, string keyDown, string? fallbackLabel, Color fallbackBg)
    {
        var rt = UiObjects.Create(name, parent);
        PlacePcRect(rt, x, y, w, h, scale);
        return AttachPcSpriteButton(rt.SceneObject, keyNorm, keyOver, keyDown, fallbackLabel, fallbackBg);
    }

    private static void AddSoftOutline(Graphic t)
    {
        var o = t.SceneObject.AddComponent<Outline>();
        o.EffectColor = SoftOutlineColor;
        o.EffectDistance = new Vector2(1, 1);
    }

    private void BindArt(RawImage img, string key, Color tint, bool hideIfMissing) =>
        _artBindings.Add(new PcArtBinding(img, key, tint, hideIfMissing));

    // ---- screens

    /// <summary>Shows one screen root (with the 0.22 s fade unless <paramref name="instant"/>), hides the others.</summary>
    private void ShowScreen(SceneObject? screen, bool instant)
    {
        if (_transitionRoutine != null) { StopRoutine(_transitionRoutine); _transitionRoutine = null; }
        foreach (var root in new[] { _loginRoot, _selectRoot, _createRoot })
            root?.SetActive(root == screen);
        SetStudioActive(screen != null && (screen == _selectRoot || screen == _createRoot));
        HideDeleteModal();
        if (screen == _loginRoot) ClearPreviewModel();
        var cg = screen?.GetComponent<CanvasGroup>();
        if (cg == null) return;
        if (instant || !SceneObject.ActiveInHierarchy) cg.Alpha = 1f;
        else _transitionRoutine = StartRoutine(FadeInScreen(cg));
    }

    private IEnumerator FadeInScreen(CanvasGroup cg)
    {
        cg.Alpha = 0f;
        var t = 0f;
        while (t < FadeSeconds)
        {
            t += Time.UnscaledDeltaTime;
            var s = Math.Clamp(t / FadeSeconds, 0f, 1f);
            cg.Alpha = s * s * (3f - 2f * s);
            yield return null;
        }
        cg.Alpha = 1f;
        _transitionRoutine = null;
    }

    private void ApplySafeArea()
    {
        _lastSafeArea = Runtime.Screen.SafeArea;
        if (Runtime.Screen.Width <= 0 || Runtime.Screen.Height <= 0) return;
        VelmoraUiSprites.ApplySafeArea(_loginSafeRoot);
        VelmoraUiSprites.ApplySafeArea(_selectSafeRoot);
        VelmoraUiSprites.ApplySafeArea(_createSafeRoot);
    }

    // ---- art

    /// <summary>Applies every bound texture and button sprite; the art counts as complete with the background and ten bindings.</summary>
    private void ApplyAuthenticUiTextures()
    {
        if (!SceneObject.IsAlive()) return;
        var resolved = 0;
        var bg = OrvaneDatabase.GetUiTexture("intro_bg_intro_clean") ?? OrvaneDatabase.GetUiTexture("login_bg") ?? OrvaneDatabase.GetLoadingScreenTexture(0);
        ApplyBackgroundTexture(_loginBgImg, _loginBgFitter, bg, "login_bg");
        ApplyBackgroundTexture(_selectBgImg, _selectBgFitter, bg, "select_bg");
        ApplyBackgroundTexture(_createBgImg, _createBgFitter, bg, "select_bg");
        foreach (var b in _artBindings)
        {
            if (!b.Img.IsAlive()) continue;
            var tex = OrvaneDatabase.GetUiTexture(b.Key);
            if (tex != null)
            {
                tex.Filter = FilterMode.Bilinear;
                tex.Repeat = false;
                b.Img.Texture = tex;
                b.Img.Color = b.Tint;
                if (b.HideIfMissing && !b.Img.SceneObject.ActiveSelf) b.Img.SceneObject.SetActive(true);
                resolved++;
            }
            else if (b.HideIfMissing) b.Img.Color = Color.Clear;
        }
        foreach (var b in _btnBindings)
        {
            if (!b.Btn.IsAlive() || !b.Img.IsAlive()) continue;
            var normal = GetUiSprite(b.KeyNormal);
            if (normal != null)
            {
                b.Img.Sprite = normal;
                b.Img.Type = ImageType.Simple;
                b.Img.Color = Color.White;
                var over = GetUiSprite(b.KeyOver) ?? normal;
                var down = GetUiSprite(b.KeyDown) ?? over;
                b.Btn.Transition = Transition.SpriteSwap;
                b.Btn.SpriteState = new SpriteState(over, down, over, normal);
                if (b.FallbackText != null) b.FallbackText.Enabled = false;
                resolved++;
            }
            else
            {
                b.Img.Sprite = VelmoraUiSprites.WhiteSprite;
                b.Img.Color = b.FallbackBg;
                if (b.FallbackText != null) b.FallbackText.Enabled = true;
            }
        }
        ApplyStatBarSprites();
        RefreshSelectedClassBanner();
        RefreshCreateSelectionVisuals();
        RefreshChannelTabVisuals();
        RefreshQuickAccountButtons();
        if (bg != null && resolved >= 10) _uiTexturesLoaded = true;
    }

    private static void ApplyBackgroundTexture(RawImage? img, AspectRatioFitter? fitter, Texture2D? tex, string hintName)
    {
        if (img == null || tex == null) return;
        tex.Filter = FilterMode.Bilinear;
        tex.Repeat = false;
        img.Color = Color.White;
        VelmoraUiSprites.ApplyCroppedBackground(img, fitter, tex, hintName);
    }

    /// <summary>The sprite of a UI texture, made once per texture and rebuilt when the catalog hands out another one.</summary>
    private Sprite? GetUiSprite(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        var tex = OrvaneDatabase.GetUiTexture(key);
        if (tex == null) return null;
        if (_spriteCache.TryGetValue(key, out var cached))
        {
            if (ReferenceEquals(cached.Texture, tex) && !cached.IsDestroyed) return cached;
            cached.IsDestroyed = true;
        }
        tex.Filter = FilterMode.Bilinear;
        tex.Repeat = false;
        var sprite = new Sprite(tex, name: key);
        _spriteCache[key] = sprite;
        return sprite;
    }

    private void ClearCachedSprites()
    {
        foreach (var s in _spriteCache.Values) s.IsDestroyed = true;
        _spriteCache.Clear();
    }

    /// <summary>The catalog destroyed its textures: no sprite of the old ones may stay on screen.</summary>
    private void OnDatabaseTextureCachesCleared()
    {
        ClearCachedSprites();
        _uiTexturesLoaded = false;
        if (SceneObject.IsAlive()) ApplyAuthenticUiTextures();
    }

    /// <summary>The two-state look of a toggle-like key (class, gender, style, channel, quick account).</summary>
    private void ApplyTogglePcButtonState(Image? img, string prefix, bool active)
    {
        if (img == null) return;
        var normal = GetUiSprite(prefix + "_normal");
        if (normal == null)
        {
            img.Color = active ? new Color(0.2f, 0.44f, 0.28f, 1f) : new Color(0.14f, 0.18f, 0.18f, 0.92f);
            return;
        }
        var over = GetUiSprite(prefix + "_over");
        var down = GetUiSprite(prefix + "_down");
        var activeSprite = down ?? over ?? normal;
        img.Sprite = active ? activeSprite : normal;
        img.Color = Color.White;
        var btn = img.SceneObject.GetComponent<Button>();
        if (btn == null) return;
        var hover = active ? activeSprite : over ?? normal;
        btn.Transition = Transition.SpriteSwap;
        btn.SpriteState = new SpriteState(hover, activeSprite, hover, normal);
    }

    // ---- per frame

    protected override void Update()
    {
        var safe = Runtime.Screen.SafeArea;
        if (safe != _lastSafeArea) ApplySafeArea();
        if (!_uiTexturesLoaded)
        {
            _uiTexRetryTimer -= Time.UnscaledDeltaTime;
            if (_uiTexRetryTimer <= 0)
            {
                _uiTexRetryTimer = ArtRetrySeconds;
                ApplyAuthenticUiTextures();
            }
        }
        PollStoredLogins();
        HandleBackKey();
        MarkFirstLoginBoard();
        var selectOn = _selectRoot is { ActiveSelf: true };
        var createOn = _createRoot is { ActiveSelf: true };
        if (!selectOn && !createOn) return;
        AnimateStage(selectOn, createOn);
        if (selectOn) EaseStatBars();
    }

    protected override void LateUpdate() => _fieldFocusedLastFrame = AnyFieldFocused();

    private bool _loginBoardMarked;

    /// <summary>Start-up is measured to the first frame that shows the login board with no launcher over it.</summary>
    private void MarkFirstLoginBoard()
    {
        if (_loginBoardMarked || _loginRoot is not { ActiveInHierarchy: true }) return;
        if (VelmoraLauncherOverlay.Instance is { IsShown: true }) return;
        _loginBoardMarked = true;
        Runtime.Mark("login-board");
    }

    private bool _fieldFocusedLastFrame;

    private static bool AnyFieldFocused() =>
        EventSystem.Current?.CurrentSelectedGameObject?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>
    /// Escape: the first press only leaves a focused field; then it closes the delete modal, goes
    /// back from create and select, and quits on the login screen. Overlays above the lobby keep it.
    /// </summary>
    private void HandleBackKey()
    {
        if (!Runtime.Input.BackPressed) return;
        if (_fieldFocusedLastFrame) { EventSystem.Current?.SetSelectedGameObject(null); return; }
        if (VelmoraLoadingOverlay.IsLoading || VelmoraReconnectOverlay.IsVisible) return;
        // The launcher in front (its address modal above all) takes the key for itself.
        if (VelmoraLauncherOverlay.Instance is { TookBackKeyThisFrame: true }) return;
        if (ServerConfigOverlay.Instance is { IsBarOpen: true } config) { config.CloseBar(); return; }
        if (_deleteModal is { ActiveSelf: true }) { HideDeleteModal(); return; }
        switch (CurrentScreen)
        {
            case Screen.CharacterCreate: OnCancelCreationClicked(); break;
            case Screen.CharacterSelect: OnExitSelectToLogin(); break;
            default: OnExitAppClicked(); break;
        }
    }

    // ---- leaving select

    /// <summary>The select screen's "GERİ DÖN": logs out and goes back to the login screen.</summary>
    public void OnExitSelectToLogin()
    {
        StopEnterGuard();
        VelmoraLoadingOverlay.Instance?.Hide(0.1f);
        _hub?.ReturnToLoginScreen();
        if (SceneObject.IsAlive()) ShowScreen(_loginRoot, false);
    }

    private void StopEnterGuard()
    {
        if (_enterTimeoutRoutine == null) return;
        StopRoutine(_enterTimeoutRoutine);
        _enterTimeoutRoutine = null;
    }
}
