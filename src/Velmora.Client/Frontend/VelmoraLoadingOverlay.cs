/*
 * Builds the loading screen's element tree once, under a canvas that stays inactive until needed,
 * then only restyles and animates it. Show resets the progress state, picks colours and pictures
 * by mode and activates the canvas. SetProgressIndeterminate and SetRealProgress choose which of
 * two bars is visible, and Update moves that bar and the decoration while _isShowing is true. Hide
 * either cuts the screen off or starts a fade, and both ways end in HideNow, which clears the
 * state. The hold timer and the fade share the single _fadeRoutine slot, so StopFade has to run
 * before either is started.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Frontend;

/// <summary>
/// The loading screen shown while the world is entered or a warp runs: the map's picture, a
/// mode badge, title and stage line, a bar that is indeterminate until real progress arrives, a
/// percentage and a tip. One instance for the run, kept across scene loads; its canvas sorts at
/// 195. All animation runs on unscaled time, at most 0.05 s of it a frame.
/// </summary>
public sealed class VelmoraLoadingOverlay : Component
{
    /// <summary>
    /// Only Warp has a look of its own; Show gives the other values the gold and emerald look.
    /// </summary>
    public enum LoadingMode { None = 0, EnterGame = 1, Warp = 2 }

    public const int SortingOrder = 195;
    public const string IndeterminateText = "HAZIRLANIYOR...";

    /// <summary>
    /// GoldPrimary and EmeraldCrest are the primary and secondary colours of the normal look,
    /// CyanWarp and JadeWarp those of a warp. Show recolours the same elements with one pair or the
    /// other.
    /// </summary>
    public static readonly Color GoldPrimary = new(0.97f, 0.87f, 0.59f, 1f);
    public static readonly Color EmeraldCrest = new(0.28f, 0.94f, 0.65f, 0.92f);
    public static readonly Color CyanWarp = new(0.45f, 0.90f, 1f, 1f);
    public static readonly Color JadeWarp = new(0.58f, 0.97f, 0.88f, 0.92f);
    public static readonly Color IvoryText = new(0.92f, 0.96f, 0.94f, 1f);
    public static readonly Color JadeMuted = new(0.70f, 0.82f, 0.78f, 1f);
    public static readonly Color TipColor = new(0.66f, 0.77f, 0.73f, 0.95f);

    /// <summary>
    /// Must keep at least one entry: BuildUI reads the first, and TipIndexFor takes a remainder by
    /// the length. Adding or removing tips otherwise needs no other change.
    /// </summary>
    public static readonly string[] OrvaneTips =
    [
        "İpucu: Diğer oyunculara dokunarak Fısıldama, Ticaret, Düello, Grup ve Lonca menülerine ulaşabilirsiniz.",
        "İpucu: Envanterdeki eşyaları sürükleyip bırakarak ekipman slotlarına veya hızlı yuvaya yerleştirebilirsiniz.",
        "İpucu: Beceri penceresinden öğrendiğiniz becerileri ana ekrandaki 6 beceri yuvasına atayabilirsiniz.",
        "İpucu: Işınlanma Yüzüğü ile tüm krallık köylerine ve bölgelere anında geçebileceğinizi unutmayın.",
        "İpucu: Güneş Özütü ve Ay Özütü aktif edildiğinde sol üstteki etki çubuğunda can/mana rezervini takip edebilirsiniz.",
    ];

    private static readonly SingleInstance<VelmoraLoadingOverlay> Single = new();

    private bool _isShowing;
    /// <summary>
    /// Selects the bar and the branch taken in Update: false slides a block back and forth, true
    /// runs the filled bar toward the target.
    /// </summary>
    private bool _hasRealProgress;
    /// <summary>
    /// Both are fractions from 0 to 1. The target is what callers reported; the displayed value
    /// follows it in Update and is what the bar and percentage show.
    /// </summary>
    private float _targetProgress, _displayProgress;
    private LoadingMode _currentMode;
    /// <summary>
    /// Holds either the brief transition's hold or the running fade-out, and is null when neither
    /// is pending.
    /// </summary>
    private Routine? _fadeRoutine;
    /// <summary>
    /// Sum of the capped frame steps since the last Show, in seconds; the sine motions and the
    /// sliding block are computed from it.
    /// </summary>
    private float _animTime;

    private SceneObject? _canvas;
    private CanvasGroup? _group;
    private RawImage? _art;
    private AspectRatioFitter? _artFitter;
    private Image? _tint, _hairline, _modeDot;
    private RectTransform? _safe, _crestOuter, _crestInner, _fillArea, _indeterminateRt;
    private Image? _crestOuterImg, _crestInnerImg, _crestCore;
    private Text? _modeText, _title, _subtitle, _tip, _pct;
    private Image? _realFill, _indeterminate;
    private RectTransform? _glowRt;
    private Image? _glow;
    private readonly List<AmbientMote> _motes = new();

    private sealed class AmbientMote
    {
        public RectTransform? Rect;
        public Image? Image;
        /// <summary>
        /// BaseX and Y are fractions of the layer, with Y counted upward from the bottom. SpeedY is
        /// in fractions per second and Phase in radians, which keeps the motes out of step with one
        /// another.
        /// </summary>
        public float BaseX, Y, SpeedY, SwayAmp, SwayFreq, Phase, BaseAlpha;
    }

    public static VelmoraLoadingOverlay? Instance => Single.Current;

    /// <summary>True from <see cref="Show"/> until a hide has completed, fade-out included.</summary>
    public static bool IsLoading => Instance is { _isShowing: true };

    /// <summary>
    /// Keeps the mode during a fade-out too, because only HideNow sets it back to None.
    /// </summary>
    public static LoadingMode ActiveMode => Instance?._currentMode ?? LoadingMode.None;

    public static VelmoraLoadingOverlay EnsureInstance() =>
        Instance ?? ClientInstances.EnsurePersistent<VelmoraLoadingOverlay>(nameof(VelmoraLoadingOverlay));

    public bool IsShowing => _isShowing;
    public LoadingMode Mode => _currentMode;
    public string Title => _title?.Value ?? "";
    public string Subtitle => _subtitle?.Value ?? "";
    public string Tip => _tip?.Value ?? "";
    public string ModeBadge => _modeText?.Value ?? "";
    public string ProgressText => _pct?.Value ?? "";
    public int MapIndex { get; private set; }
    /// <summary>
    /// The smoothed value on screen, which can lag behind TargetProgress.
    /// </summary>
    public float Progress => _displayProgress;
    public float TargetProgress => _targetProgress;
    public bool HasRealProgress => _hasRealProgress;
    public float Alpha => _group?.Alpha ?? 0;
    /// <summary>
    /// Also false when the glint picture is missing, since the glow is then not created.
    /// </summary>
    public bool TipGlowOn => _glow is { Enabled: true } && _glowRt is { SceneObject.ActiveSelf: true };
    public (float From, float To) IndeterminateSpan => _indeterminateRt is { } r ? (r.AnchorMin.X, r.AnchorMax.X) : (0, 0);

    /// <summary>The loading picture the last <see cref="Show"/> asked the catalog for.</summary>
    public int RequestedPicture { get; private set; }

    protected override void Awake()
    {
        // An instance whose claim is refused builds no canvas here and registers nothing.
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        // Both registrations must come before BuildUI, which looks the crest pictures up by name.
        // An unknown name would get the shared bar sprite instead of a ring.
        VelmoraLauncherArt.RegisterAll();
        VelmoraLoadingArt.RegisterAll();
        BuildUI();
    }

    protected override void OnDestroy() { Single.Release(this); }

    /// <summary>The picture for a mode and map: 1..3 for a warp, 0 otherwise.</summary>
    public static int PictureIndexFor(LoadingMode mode, int mapIndex) =>
        mode == LoadingMode.Warp ? (int)(Math.Abs(7L * mapIndex + 3) % 3) + 1 : 0;

    /// <summary>The tip for a map at a moment (seconds since the system started).</summary>
    public static int TipIndexFor(int mapIndex, long uptimeMilliseconds) =>
        (int)(Math.Abs(Math.Max(0, mapIndex) + uptimeMilliseconds / 1000) % OrvaneTips.Length);

    /// <summary>Percent shown for a displayed progress, ties to even.</summary>
    public static string PercentText(float progress) =>
        ((int)Math.Round(progress * 100.0, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";

    private void BuildUI()
    {
        // Makes the method repeatable: Awake and each Show call it, and only the first call
        // builds.
        if (_canvas != null) return;
        var canvasRt = UiObjects.Create("VelmoraLoadingCanvas", SceneObject.Transform);
        _canvas = canvasRt.SceneObject;
        var canvas = _canvas.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        var scaler = _canvas.AddComponent<CanvasScaler>();
        // The sizes below are units of a 1920 by 1080 reference screen, not device pixels.
        scaler.ScaleWithScreen(1920, 1080, 0.5f);
        scaler.ReferencePixelsPerUnit = 100;
        scaler.DynamicPixelsPerUnit = 2;
        _canvas.AddComponent<GraphicRaycaster>();
        _group = _canvas.AddComponent<CanvasGroup>();
        var font = VelmoraUiSprites.UIFont;

        var black = UiObjects.CreateStretched("BlackBase", canvasRt);
        // The only element that takes hits: nothing below is touched while the screen shows.
        black.SceneObject.AddComponent<Image>().Color = new Color(0.02f, 0.055f, 0.05f, 1f);
        var artBox = UiObjects.CreateStretched("ArtContainer", black);
        // Clips the picture and the motes to the box. The picture needs it because it envelops its
        // parent and is scaled slightly above 1.
        artBox.SceneObject.AddComponent<RectMask2D>();
        var art = UiObjects.CreateStretched("LoadingArt", artBox);
        _art = art.SceneObject.AddComponent<RawImage>();
        _art.RaycastTarget = false;
        _artFitter = art.SceneObject.AddComponent<AspectRatioFitter>();
        _artFitter.AspectMode = AspectRatioFitter.Mode.EnvelopeParent;
        // A starting ratio only; ApplyBackground sets the fitter again for the picture it finds.
        _artFitter.AspectRatio = 16f / 9f;
        BuildAmbientMotes(artBox);

        _tint = Plain(canvasRt, "Tint", new Color(0.02f, 0.045f, 0.04f, 0.28f));
        if (LoadUiTex("launcher_top_scrim") is { } topScrim)
        {
            var top = UiObjects.Create("TopScrim", canvasRt);
            // With y pointing down, anchor y 0 is the top edge, so this strip hangs 180 units down
            // from the top. The dock below uses anchor y 1, the bottom edge.
            top.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 180));
            var img = top.SceneObject.AddComponent<RawImage>();
            img.Texture = topScrim;
            img.RaycastTarget = false;
        }
        // Without the dock picture, the same RawImage is left untextured and drawn as a dark band,
        // 240 units high instead of 380.
        var dockTex = LoadUiTex("launcher_dock_bg");
        var dock = UiObjects.Create(dockTex != null ? "BottomDockScrim" : "BottomDockFallback", canvasRt);
        dock.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, dockTex != null ? 380 : 240));
        var dockImg = dock.SceneObject.AddComponent<RawImage>();
        dockImg.Texture = dockTex;
        dockImg.Color = dockTex != null ? Color.White : new Color(0.02f, 0.05f, 0.045f, 0.9f);
        dockImg.RaycastTarget = false;

        // The art, tint and scrims hang on the canvas and span the whole screen, while the dock
        // and its texts hang here and keep inside the safe area.
        _safe = UiObjects.CreateStretched("SafeArea", canvasRt);
        var hair = UiObjects.Create("DockHairline", _safe);
        hair.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(-88, 1.5f));
        _hairline = hair.SceneObject.AddComponent<Image>();
        _hairline.Color = GoldPrimary with { A = 0.38f };
        _hairline.RaycastTarget = false;

        var dockBand = UiObjects.Create("LoadingDock", _safe);
        // The negative width leaves 44 units free on each side. The band's bottom edge is 14 above
        // the safe area's and its height is 182, so its top is at 196, just under the hairline
        // centred at 200.
        dockBand.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(-88, 182));
        _crestOuterImg = Crest(dockBand, "CrestOuter", "loading_crest_outer", 92, GoldPrimary, out _crestOuter);
        _crestInnerImg = Crest(dockBand, "CrestInner", "loading_crest_inner", 58, EmeraldCrest, out _crestInner);
        _crestCore = Crest(dockBand, "CrestCoreGlow", "launcher_status_dot", 28, EmeraldCrest, out _);

        var stack = UiObjects.CreateStretched("ContentStack", dockBand);
        // The crest is centred 46 units from the left and its largest ring is 92 wide, so it ends
        // at 92; starting the texts at 118 leaves a gap of 26.
        stack.SetOffsets(new Vector2(118, 0), Vector2.Zero);
        var pill = UiObjects.Create("ModePill", stack);
        pill.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 4), new Vector2(240, 30));
        var pillImg = pill.SceneObject.AddComponent<Image>();
        pillImg.Sprite = LoadUiSprite("launcher_pill_btn", new SpriteBorder(42, 0, 42, 0));
        pillImg.Type = ImageType.Sliced;
        pillImg.Color = Color.White with { A = 0.88f };
        pillImg.RaycastTarget = false;
        var dot = UiObjects.Create("ModeDot", pill);
        dot.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(12, 12));
        _modeDot = dot.SceneObject.AddComponent<Image>();
        _modeDot.Sprite = LoadUiSprite("launcher_status_dot", default);
        _modeDot.Color = EmeraldCrest;
        _modeDot.RaycastTarget = false;
        _modeText = TextAt(pill, "ModeText", font, 13, FontStyle.Bold, TextAnchor.MiddleLeft, GoldPrimary, new Vector2(32, 0), new Vector2(-50, 0));
        _modeText.Value = "VELMORA  ·  DÜNYAYA GİRİŞ";
        _modeText.HorizontalOverflow = HorizontalWrapMode.Overflow;

        // The right inset of 248 keeps the title clear of the 240 wide percentage, with 8 units
        // between them.
        _title = Band(stack, "TitleText", font, 104, 140, 2, 248, 26, FontStyle.Bold, IvoryText, "Dünyaya Giriliyor...");
        _pct = TextAt(stack, "PctText", font, 26, FontStyle.Bold, TextAnchor.MiddleRight, GoldPrimary, Vector2.Zero, Vector2.Zero);
        // TextAt made this text stretched, so it is anchored again to the top right. It spans 42
        // to 78 below the top of the 182 high stack, the same row as the title at 104 to 140 above
        // its bottom.
        _pct.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(0, 42), new Vector2(240, 36));
        _pct.Value = IndeterminateText;
        _pct.HorizontalOverflow = HorizontalWrapMode.Overflow;
        _subtitle = Band(stack, "SubtitleText", font, 76, 100, 2, 248, 16, FontStyle.Normal, JadeMuted, "Hazırlanıyor...");

        var track = UiObjects.Create("BarTrack", stack);
        // The track covers 44 to 66 above the stack's bottom, between the tip at 6 to 32 and the
        // subtitle at 76 to 100. Changing one of these ranges means checking its neighbours.
        track.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(0, 22));
        var trackImg = track.SceneObject.AddComponent<Image>();
        trackImg.Sprite = LoadUiSprite("launcher_bar_track", new SpriteBorder(18, 0, 18, 0));
        trackImg.Type = ImageType.Sliced;
        trackImg.RaycastTarget = false;
        _fillArea = UiObjects.CreateStretched("FillArea", track);
        _fillArea.SetOffsets(new Vector2(8, 4.5f), new Vector2(-8, -4.5f));
        var real = UiObjects.CreateStretched("RealFill", _fillArea);
        _realFill = real.SceneObject.AddComponent<Image>();
        // This bar keeps its full rectangle and is revealed from the left through FillAmount. The
        // indeterminate one is a plain block moved by its anchors.
        _realFill.Type = ImageType.Filled;
        _realFill.FillMethod = FillMethod.Horizontal;
        _realFill.FillOrigin = FillOrigin.Left;
        _realFill.FillAmount = 0;
        _realFill.RaycastTarget = false;
        _indeterminateRt = UiObjects.Create("IndeterminateFill", _fillArea);
        _indeterminateRt.Set(new Vector2(0, 0), new Vector2(0.3f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        _indeterminate = _indeterminateRt.SceneObject.AddComponent<Image>();
        _indeterminate.RaycastTarget = false;
        // The glow is optional: without its picture _glowRt and _glow stay null, and the code that
        // uses them checks for that.
        if (LoadUiTex("fx_logo_glint") is { } glint)
        {
            _glowRt = UiObjects.Create("ProgressTipGlow", _fillArea);
            _glowRt.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 34));
            _glow = _glowRt.SceneObject.AddComponent<Image>();
            _glow.Sprite = new Sprite(glint, name: "QvLoading_fx_logo_glint");
            _glow.Color = new Color(1f, 0.96f, 0.78f, 0.96f);
            _glow.RaycastTarget = false;
            _glowRt.SceneObject.SetActive(false);
        }
        _tip = Band(stack, "TipText", font, 6, 32, 2, 0, 15, FontStyle.Italic, TipColor, OrvaneTips[0]);
        // Tips are long sentences, so they wrap, and whatever does not fit the 26 unit high band
        // is cut instead of running over the bar.
        _tip.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _tip.VerticalOverflow = VerticalWrapMode.Truncate;
        // Left inactive after building, so nothing is drawn until Show activates it.
        _canvas.SetActive(false);
    }

    private void BuildAmbientMotes(RectTransform parent)
    {
        var gold = LoadUiTex("fx_orb_gold");
        var emerald = LoadUiTex("fx_orb_emerald");
        // One picture is enough, as it then serves for both colours below. With neither, _motes
        // stays empty and the loop in Update does nothing.
        if (gold == null && emerald == null) return;
        var layer = UiObjects.CreateStretched("LoadingAmbientMotes", parent);
        for (var i = 0; i < 12; i++)
        {
            var tex = i % 2 == 0 ? gold ?? emerald : emerald ?? gold;
            // Sizes repeat every four motes: 12, 16.5, 21 and 25.5.
            var size = 12 + 4.5f * (i % 4);
            // Positions come from fixed steps wrapped into a range, so the motes look scattered
            // yet start the same on each build. For i = 2, BaseX is 0.05 + Wrap(1.326, 0.9) =
            // 0.476 and Y is 0.05 + Wrap(0.976, 0.82) = 0.206.
            var m = new AmbientMote
            {
                BaseX = 0.05f + Wrap(0.618034f * i + 0.09f, 0.9f),
                Y = 0.05f + Wrap(0.413f * i + 0.15f, 0.82f),
                SpeedY = 0.014f + 0.004f * (i % 4),
                SwayAmp = 0.01f + 0.006f * (i % 3),
                SwayFreq = 0.6f + 0.16f * (i % 4),
                Phase = 1.23f * i,
                BaseAlpha = i % 2 == 0 ? 0.56f : 0.60f,
            };
            m.Rect = UiObjects.Create("LoadMote_" + i.ToString(CultureInfo.InvariantCulture), layer);
            // Anchors are y down here: a mote rising on screen has a falling y.
            m.Rect.Set(new Vector2(m.BaseX, 1 - m.Y), new Vector2(m.BaseX, 1 - m.Y), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
            m.Image = m.Rect.SceneObject.AddComponent<Image>();
            m.Image.Sprite = new Sprite(tex!, name: "QvLoading_orb");
            // A starting opacity only; Update replaces it on each frame the screen shows.
            m.Image.Color = Color.White with { A = 0.65f * m.BaseAlpha };
            m.Image.RaycastTarget = false;
            _motes.Add(m);
        }
    }

    /// <summary>
    /// Remainder that lands in 0 up to range for negative input too: Wrap(-0.2, 0.9) gives 0.7,
    /// where % alone would leave -0.2.
    /// </summary>
    private static float Wrap(float v, float range) => ((v % range) + range) % range;

    private static Image Plain(RectTransform parent, string name, Color color)
    {
        var rt = UiObjects.CreateStretched(name, parent);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    private static Image Crest(RectTransform dock, string name, string tex, float size, Color color, out RectTransform rt)
    {
        rt = UiObjects.Create(name, dock);
        // The crest pieces share this centre, 46 from the dock's left and 8 above its middle, so
        // the rings stay concentric whatever their size.
        rt.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(46, -8), new Vector2(size, size));
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = LoadUiSprite(tex, default);
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    private static Text TextAt(RectTransform parent, string name, Font? font, int size, FontStyle style, TextAnchor align, Color color, Vector2 offMin, Vector2 offMax)
    {
        var rt = UiObjects.CreateStretched(name, parent);
        rt.SetOffsets(offMin, offMax);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = font;
        t.FontSize = size;
        t.FontStyle = style;
        t.Alignment = align;
        t.Color = color;
        // Titles and subtitles come from callers, so markup in them is shown as plain characters.
        t.SupportRichText = false;
        t.RaycastTarget = false;
        var shadow = rt.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0f, 0.04f, 0.03f, 0.85f);
        shadow.EffectDistance = new Vector2(0, 1.5f);
        return t;
    }

    /// <summary>A text band measured from the bottom of its parent: <paramref name="from"/>..<paramref name="to"/> above it.</summary>
    private static Text Band(RectTransform parent, string name, Font? font, float from, float to, float left, float rightInset, int size, FontStyle style, Color color, string initial)
    {
        var t = TextAt(parent, name, font, size, style, TextAnchor.MiddleLeft, color, Vector2.Zero, Vector2.Zero);
        // With y pointing down and the pivot at the bottom left, -from lifts the lower edge and to
        // - from is the height. The title's 104 and 140 give a band 36 high whose lower edge is
        // 104 above the parent's.
        t.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(left, -from), new Vector2(-(left + rightInset), to - from));
        t.Value = initial;
        return t;
    }

    // ---- operations

    public void Show(LoadingMode mode, string? title, string? subtitle, int mapIndex)
    {
        // Callable at any time, also while the screen already shows or is fading out: the whole
        // state starts over.
        BuildUI();
        // Must come first: a hold or fade left running from an earlier call would go on to hide
        // the screen that is being shown now.
        StopFade();
        _isShowing = true;
        _hasRealProgress = false;
        _currentMode = mode;
        _targetProgress = _displayProgress = 0;
        _animTime = 0;
        MapIndex = mapIndex;
        var warp = mode == LoadingMode.Warp;
        // For a warp to map 4 the index is (7 * 4 + 3) % 3 + 1 = 2. The multiplication is done in
        // long, so a large map index cannot overflow.
        ApplyBackground(PictureIndexFor(mode, mapIndex));
        if (_art != null) _art.RectTransform.LocalScale = new Vector3(1.02f, 1.02f, 1);
        var primary = warp ? CyanWarp : GoldPrimary;
        var secondary = warp ? JadeWarp : EmeraldCrest;
        if (_tint != null) _tint.Color = warp ? new Color(0.01f, 0.045f, 0.075f, 0.34f) : new Color(0.02f, 0.045f, 0.04f, 0.28f);
        if (_hairline != null) _hairline.Color = primary with { A = 0.38f };
        if (_crestOuterImg != null) _crestOuterImg.Color = primary;
        if (_pct != null) _pct.Color = primary;
        if (_modeText != null) { _modeText.Color = primary; _modeText.Value = warp ? "BÖLGE GEÇİŞİ  ·  IŞINLANMA" : "VELMORA  ·  DÜNYAYA GİRİŞ"; }
        if (_modeDot != null) _modeDot.Color = secondary;
        if (_crestInnerImg != null) _crestInnerImg.Color = secondary;
        if (_crestCore != null) _crestCore.Color = secondary;
        // Both bars share this sprite, so switching between them keeps the same look.
        var fill = LoadUiSprite(warp ? "launcher_bar_fill_warp" : "launcher_bar_fill", default);
        if (_realFill != null) { _realFill.Sprite = fill; _realFill.Color = Color.White; }
        if (_indeterminate != null) { _indeterminate.Sprite = fill; _indeterminate.Color = Color.White with { A = 0.92f }; }
        if (_glow != null) _glow.Color = warp ? new Color(0.75f, 0.97f, 1f, 0.96f) : new Color(1f, 0.96f, 0.78f, 0.96f);
        VelmoraUiSprites.ApplySafeArea(_safe);
        if (_title != null) _title.Value = string.IsNullOrEmpty(title) ? (warp ? "Işınlanılıyor..." : "Dünyaya Giriliyor...") : title;
        // Written even when null, to clear the previous text: SetProgressIndeterminate below
        // leaves the subtitle alone when it gets nothing.
        if (_subtitle != null) _subtitle.Value = subtitle ?? "";
        // The tip is picked once per Show and stays. For map 3 at 12.5 s it is (3 + 12) % 5 = 0,
        // the first tip.
        if (_tip != null) _tip.Value = OrvaneTips[TipIndexFor(mapIndex, (long)(Time.RealtimeSinceStartup * 1000))];
        SetProgressIndeterminate(subtitle);
        _canvas!.SetActive(true);
        // HideNow leaves the opacity at 0 with hits let through, and an interrupted fade leaves it
        // somewhere between, so both are restored here.
        if (_group != null) { _group.Alpha = 1; _group.BlocksRaycasts = true; _group.Interactable = true; }
    }

    private void ApplyBackground(int index)
    {
        RequestedPicture = index;
        if (_art == null) return;
        // Tries the requested picture, then picture 0, then the launcher's background.
        // RequestedPicture keeps the index asked for, whichever one is found.
        var tex = OrvaneDatabase.GetLoadingScreenTexture(index) ?? OrvaneDatabase.GetLoadingScreenTexture(0) ?? LoadUiTex("launcher_bg_jade");
        if (tex == null)
        {
            _art.Texture = null;
            _art.Color = new Color(0.02f, 0.055f, 0.05f, 1f);
            return;
        }
        _art.Texture = tex;
        _art.Color = Color.White;
        // Drops a path such as "Launcher/" from the name. Without a slash LastIndexOf gives -1, so
        // the slice starts at 0 and keeps the whole name.
        var baseName = tex.Name[(tex.Name.LastIndexOf('/') + 1)..];
        if (baseName.StartsWith("launcher_bg_jade", StringComparison.OrdinalIgnoreCase))
        {
            // The same RawImage serves each Show, so the launcher's background asks for the whole
            // picture again and for its own aspect ratio. Math.Max avoids a division by a zero
            // height.
            _art.UvRect = new RectF(0, 0, 1, 1);
            if (_artFitter != null) { _artFitter.AspectMode = AspectRatioFitter.Mode.EnvelopeParent; _artFitter.AspectRatio = tex.Width / (float)Math.Max(tex.Height, 1); }
        }
        else VelmoraUiSprites.ApplyCroppedBackground(_art, _artFitter, tex, "loading");
    }

    /// <summary>
    /// Returns to the sliding block and ends the current run of real progress, so the next
    /// SetRealProgress may start below the last one. An empty subtitle keeps the present text.
    /// </summary>
    public void SetProgressIndeterminate(string? stageSubtitle)
    {
        _hasRealProgress = false;
        if (!string.IsNullOrEmpty(stageSubtitle) && _subtitle != null) _subtitle.Value = stageSubtitle;
        _realFill?.SceneObject.SetActive(false);
        _indeterminate?.SceneObject.SetActive(true);
        if (_pct != null) _pct.Value = IndeterminateText;
        _glowRt?.SceneObject.SetActive(true);
    }

    public void SetRealProgress(float progress01, string? stageSubtitle)
    {
        // NaN is turned into 0 first, because Math.Clamp would pass it through to the bar and the
        // percentage.
        var p = Math.Clamp(float.IsNaN(progress01) ? 0 : progress01, 0f, 1f);
        // Within one run the target does not go back: a report of 0.4 after 0.6 leaves it at 0.6.
        if (_hasRealProgress) _targetProgress = Math.Max(_targetProgress, p);
        else
        {
            _targetProgress = p;
            // The first report starts the bar at 5% at most, so 0.8 appears as 5% and then runs up
            // in Update instead of jumping.
            _displayProgress = Math.Min(p, 0.05f);
        }
        _hasRealProgress = true;
        if (!string.IsNullOrEmpty(stageSubtitle) && _subtitle != null) _subtitle.Value = stageSubtitle;
        _realFill?.SceneObject.SetActive(true);
        if (_realFill != null) _realFill.FillAmount = _displayProgress;
        _indeterminate?.SceneObject.SetActive(false);
        if (_pct != null) _pct.Value = PercentText(_displayProgress);
        UpdateTipGlowAt(_displayProgress, false);
    }

    private void UpdateTipGlowAt(float xFrac, bool allowAtFull)
    {
        if (_glowRt == null) return;
        // Hides the glow at the very ends of the bar, where it would stick out of the track. The
        // sliding block passes true, which lifts the upper limit.
        var on = xFrac > 0.015f && (allowAtFull || xFrac < 0.992f);
        _glowRt.SceneObject.SetActive(on);
        if (!on) return;
        var x = Math.Clamp(xFrac, 0f, 1f);
        // The glow has no offset from its anchors, so moving both to x centres it on that fraction
        // of the bar.
        _glowRt.AnchorMin = _glowRt.AnchorMax = new Vector2(x, 0.5f);
    }

    public void Hide(float fadeDuration)
    {
        // Makes a call harmless when the screen is already gone: nothing is released or reported,
        // and no fade starts.
        if (!_isShowing && (_canvas == null || !_canvas.ActiveSelf)) return;
        // The map is in: what loading it let go can go back to the system while the screen still covers it.
        if (_isShowing)
        {
            OrvaneDatabase.ReleaseDecodedPictureCopies();
            Runtime.Current?.NoteLoadEnded();
        }
        StopFade();
        // A very short fade is treated as none, and an inactive object cannot be relied on to run
        // a routine to its end, so both cases hide at once.
        if (fadeDuration <= 0.01f || !SceneObject.ActiveInHierarchy) { HideNow(); return; }
        _fadeRoutine = StartRoutine(FadeOutRoutine(fadeDuration));
    }

    public void ShowBriefRoomTransition(string? mapTitle, int mapIndex, float holdSeconds)
    {
        // Show stops any earlier routine and sets up the warp look. Progress stays indeterminate
        // unless a caller reports some during the hold.
        Show(LoadingMode.Warp, string.IsNullOrEmpty(mapTitle) ? "Oda Geçişi" : mapTitle, "Yeni alana geçiliyor...", mapIndex);
        StopFade();
        _fadeRoutine = StartRoutine(BriefRoomTransitionRoutine(holdSeconds));
    }

    private IEnumerator BriefRoomTransitionRoutine(float holdSeconds)
    {
        // Holds for at least 0.12 s of real time, even for zero or negative input. With the 0.22 s
        // fade the whole transition lasts about 0.34 s or more.
        yield return new WaitForSecondsRealtime(Math.Max(holdSeconds, 0.12f));
        // Must be cleared before Hide, which calls StopFade: otherwise this routine would stop
        // itself while still running.
        _fadeRoutine = null;
        Hide(0.22f);
    }

    private void StopFade()
    {
        if (_fadeRoutine == null) return;
        StopRoutine(_fadeRoutine);
        _fadeRoutine = null;
    }

    private IEnumerator FadeOutRoutine(float duration)
    {
        // Only a bar that was showing real progress is sent to 100%. The call would otherwise
        // replace the sliding block with a filled bar in the middle of the fade. Update still runs
        // during the fade and moves the bar there.
        if (_hasRealProgress) SetRealProgress(1f, "Hazır!");
        var elapsed = 0f;
        while (elapsed < duration)
        {
            // Uses the full frame time, without the cap that Update applies, so a slow frame
            // shortens the remaining fade instead of stretching it.
            elapsed += Time.UnscaledDeltaTime;
            if (_group != null) _group.Alpha = Math.Clamp(1f - elapsed / duration, 0f, 1f);
            yield return null;
        }
        // The routine is ending by itself, so its handle is dropped and a later StopFade finds
        // nothing to stop.
        _fadeRoutine = null;
        HideNow();
    }

    /// <summary>
    /// The one place where the screen's state ends. The report at the top depends on the old flags,
    /// so it has to stay ahead of the lines that clear them.
    /// </summary>
    private void HideNow()
    {
        // Its own pictures (the big loading art) are not drawn from now on.
        if (_isShowing || (_canvas != null && _canvas.ActiveSelf)) Runtime.Current?.NoteLoadScreenGone();
        _isShowing = false;
        _currentMode = LoadingMode.None;
        if (_group != null) { _group.Alpha = 0; _group.BlocksRaycasts = false; }
        _canvas?.SetActive(false);
    }

    protected override void Update()
    {
        // Still true during a fade-out, so the animation keeps running until HideNow.
        if (!_isShowing) return;
        // After a long stall the motion goes on from where it was: a 2 s frame counts as 0.05 s.
        var dt = Math.Min(Time.UnscaledDeltaTime, 0.05f);
        _animTime += dt;
        var t = _animTime;
        // Applied on each frame, so the dock follows a safe area that changes while the screen is
        // up.
        VelmoraUiSprites.ApplySafeArea(_safe);
        if (_art != null)
        {
            // Breathes between 1.008 and 1.036 over about 25 s. Staying above 1 keeps the
            // picture's edges outside the box.
            var s = 1.022f + 0.014f * MathF.Sin(0.25f * t);
            _art.RectTransform.LocalScale = new Vector3(s, s, 1);
        }
        // Counter-clockwise on screen is a negative clockwise angle here.
        if (_crestOuter != null) _crestOuter.LocalAngle += 26f * dt;
        // Turns against the outer ring and faster: 9 s for a round, against nearly 14 s.
        if (_crestInner != null) _crestInner.LocalAngle -= 40f * dt;
        // Opacity swings between 0.26 and 0.98, so the core dims without vanishing.
        if (_crestCore != null) _crestCore.Color = _crestCore.Color with { A = 0.62f + 0.36f * MathF.Sin(3.4f * t) };
        foreach (var m in _motes)
        {
            if (m.Rect == null || m.Image == null) continue;
            var x = Math.Clamp(m.BaseX + m.SwayAmp * MathF.Sin(t * m.SwayFreq + m.Phase), 0f, 1f);
            m.Y += dt * m.SpeedY;
            // Takes a mote from just above the top to just below the bottom, 1.05 to -0.05. It is
            // fully transparent at both points, so the jump is not seen.
            if (m.Y > 1.05f) m.Y -= 1.1f;
            m.Rect.AnchorMin = m.Rect.AnchorMax = new Vector2(x, 1 - m.Y);
            // Fades a mote in over the lowest fifth and out over the highest: 0.5 at Y = 0.1, 1
            // from 0.2 to 0.8, and 0 outside 0 to 1.
            var edge = Math.Clamp(Math.Min(5 * m.Y, 5 * (1 - m.Y)), 0f, 1f);
            m.Image.Color = m.Image.Color with { A = (0.55f + 0.45f * MathF.Sin(2.2f * t + m.Phase)) * m.BaseAlpha * edge };
        }
        if (_hasRealProgress)
        {
            // At 2.6 per second an empty bar fills in about 0.38 s. Once the rest is no larger
            // than one step the value snaps to the target, so it cannot overshoot and swing around
            // it.
            var step = 2.6f * dt;
            _displayProgress = MathF.Abs(_targetProgress - _displayProgress) <= step ? _targetProgress : _displayProgress + MathF.Sign(_targetProgress - _displayProgress) * step;
            if (_realFill != null) _realFill.FillAmount = _displayProgress;
            if (_pct != null) _pct.Value = PercentText(_displayProgress);
            UpdateTipGlowAt(_displayProgress, false);
        }
        else
        {
            // Runs from 0 to 1 and back in 2 / 0.78, about 2.6 s.
            var p = PingPong(0.78f * t);
            if (_indeterminateRt != null)
            {
                // The block is always 0.3 wide and its left edge moves between 0 and 0.7, so its
                // right edge just reaches the end of the bar.
                _indeterminateRt.AnchorMin = new Vector2(0.7f * p, 0);
                _indeterminateRt.AnchorMax = new Vector2(0.7f * p + 0.3f, 1);
            }
            // Adding half the block's width puts the glow at its middle, between 0.15 and 0.85.
            UpdateTipGlowAt(0.7f * p + 0.15f, true);
        }
    }

    private static float PingPong(float v)
    {
        // Folds the second half of each period back: 0.4 stays 0.4 and 1.3 becomes 0.7. Expects v
        // not to be negative, which holds for the animation time.
        var m = v % 2f;
        return m <= 1f ? m : 2f - m;
    }

    /// <summary>The packaged picture "Launcher/" + name, or null.</summary>
    private static Texture2D? LoadUiTex(string name) => VelmoraUiArt.LoadTexture("Launcher/" + name);

    /// <summary>
    /// Shared by all callers and kept for the run; read and written only under its own lock.
    /// </summary>
    private static readonly Dictionary<string, Sprite> SpriteCache = new(StringComparer.Ordinal);

    /// <summary>A cached sprite of a packaged picture with the given borders; the shared bar sprite when the picture is missing.</summary>
    private static Sprite? LoadUiSprite(string name, SpriteBorder border)
    {
        // The borders belong to the key because one picture can be sliced in different ways, for
        // example "launcher_status_dot|0,0,0,0". They are rounded to whole numbers, so borders
        // that round alike share a sprite.
        var key = string.Format(CultureInfo.InvariantCulture, "{0}|{1:F0},{2:F0},{3:F0},{4:F0}", name, border.Left, border.Bottom, border.Right, border.Top);
        // An entry whose sprite or texture was destroyed counts as missing and is replaced below.
        lock (SpriteCache)
            if (SpriteCache.TryGetValue(key, out var cached) && !cached.IsDestroyed && !cached.Texture.IsDestroyed) return cached;
        var tex = LoadUiTex(name);
        if (tex == null) return VelmoraUiSprites.RoundedBarSprite;
        var sprite = new Sprite(tex, border: border, name: "QvLoading_" + name);
        lock (SpriteCache) SpriteCache[key] = sprite;
        return sprite;
    }
}
