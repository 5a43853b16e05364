/*
 * Draws the minimap disc and the big map window, and places quest icons over targets in the world.
 * BuildMinimapContents and BuildAtlas create the widgets; UpdateCoordsAndMinimap then does the
 * recurring work, reading positions from Hub as map fractions and drawing dots and markers from
 * pools that grow on demand. Marker collection and world icons run on a 0.05 s timer,
 * _nextBlipRefresh, which zooming, a map change or a new quest target resets to 0.
 * RefreshMinimapTexture swaps the map image and refits the window through FitAtlas. Placements,
 * colours and captions come from static methods that work on plain values.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Ui.Hud;

// The minimap and the big map. Positions on the map are fractions of its extent with y from the
// far (north) edge; the maths below is y up, as the canvas convention writes it, and turns into
// the engine's y-down rectangles only where a rectangle is set.
public sealed partial class GameHUDController
{
    /// <summary>
    /// Sizes given for a 128-unit map are carried over to the 180-unit disc by MapScale, 180 / 128
    /// = 1.40625. MiniMarkerSize comes to 5.625 and QuestRimRadius to about 77.3, inside the disc's
    /// radius of 90.
    /// </summary>
    public const float MinimapSizePx = 180, WindowsMapSizePx = 128, TerrainCellCm = 200;
    public const float MiniMarkerSize = 4 * MinimapSizePx / WindowsMapSizePx;
    /// <summary>
    /// FitAtlas adds these around the map image. For a 520 × 520 image they give 554 × 620, the
    /// size BuildAtlas starts the card with.
    /// </summary>
    public const float AtlasMaxSize = 520, AtlasHeaderHeight = 48, AtlasMapTopGap = 10, AtlasFooterHeight = 36, AtlasFramePadX = 14, AtlasInnerBezel = 3, AtlasMinPanelWidth = 300;
    public const string AtlasDefaultHint = "Konum ve NPC bilgisi için haritaya dokunun";
    private const float MapScale = MinimapSizePx / WindowsMapSizePx;
    /// <summary>Quest targets further than this from the disc's centre sit on its rim (55 reference units).</summary>
    public const float QuestRimRadius = 55 * MapScale;
    public const float MinZoom = 0.5f, MaxZoom = 4f;

    private SceneObject? _bigMapPanel = null;
    private RectTransform? _minimapFrameRt, _bigMapFrame, _minimapBlips, _minimapQuests;
    private RawImage? _minimapImage, _bigMapImage;
    private VelmoraMinimapIcon? _minimapPlayerDot, _bigMapPlayerDot, _minimapCamera;
    private Text? _minimapTitleText, _atlasTitle, _atlasCaption;
    private float _mapZoom = 2f;
    /// <summary>
    /// Unscaled time at which markers are next collected; 0 makes the next update do it.
    /// </summary>
    private double _nextBlipRefresh;
    /// <summary>
    /// The map and cell the title was last written for. An index that matches no map, such as -1,
    /// forces a rewrite.
    /// </summary>
    private int _minimapLabelMap = -1, _minimapLabelX, _minimapLabelY;
    /// <summary>
    /// Entries are added when a frame needs more than before and stay in the pool afterwards; those
    /// beyond the number in use go to HideUnused.
    /// </summary>
    private readonly List<Image> _minimapBlipPool = new(), _atlasLocationPool = new();
    private readonly List<VelmoraMinimapIcon> _minimapTargetPool = new(), _atlasTargetPool = new();
    /// <summary>
    /// Keeps the last collected markers, as map fractions, so they can be redrawn in the frames
    /// between two collections.
    /// </summary>
    private readonly List<MinimapBlip> _blipBuffer = new();
    private readonly List<SceneObject> _worldQuestArrows = new();
    /// <summary>
    /// Actors already handled in the current refresh, so that two targets on one actor do not stack
    /// two icons over it.
    /// </summary>
    private readonly HashSet<uint> _markedQuestActors = new();
    private Material? _questArrowMat;
    private Mesh? _questArrowMesh;

    // ---- What tests and screenshots read ----------------------------------------------------

    public float MapZoom => _mapZoom;
    /// <summary>The minimap's frame, the rectangle the layout editor moves as "hud_minimap".</summary>
    public RectTransform? MinimapFrameRect => _minimapFrameRt;
    public bool IsBigMapOpen => _bigMapPanel is { ActiveSelf: true };
    public string MinimapTitle => _minimapTitleText?.Value ?? "";
    public string AtlasCaption => _atlasCaption?.Value ?? "";
    public RectTransform? BigMapImageRect => _bigMapImage?.RectTransform;
    public RectTransform? MinimapImageRect => _minimapImage?.RectTransform;
    public IReadOnlyList<Image> MinimapDots => _minimapBlipPool;
    public IReadOnlyList<Image> AtlasDots => _atlasLocationPool;
    public IReadOnlyList<VelmoraMinimapIcon> MinimapQuestMarkers => _minimapTargetPool;
    public IReadOnlyList<VelmoraMinimapIcon> AtlasQuestMarkers => _atlasTargetPool;
    public IReadOnlyList<SceneObject> WorldQuestIcons => _worldQuestArrows;
    public VelmoraMinimapIcon? MinimapCameraCone => _minimapCamera;
    public VelmoraMinimapIcon? MinimapPlayerArrow => _minimapPlayerDot;

    // ---- Building -------------------------------------------------------------------------------

    /// <summary>Step 9's widgets inside the disc (the disc, rim, pill and buttons are the build's): image, cone, dots, quest markers, the arrow.</summary>
    private void BuildMinimapContents(RectTransform frame, RectTransform disc, Text title)
    {
        _minimapFrameRt = frame;
        _minimapTitleText = title;
        title.ResizeTextForBestFit = true;
        title.ResizeTextMinSize = 9;
        title.ResizeTextMaxSize = 12;
        // Children are made from back to front, since a later sibling draws over an earlier one:
        // map image, view cone, dots, quest markers, and the player's arrow on top.
        var imgRt = UiObjects.CreateStretched("MinimapImage", disc);
        // Starts with no size at the centre; UpdateCoordsAndMinimap sets size and offset from the
        // zoom and the player's position.
        imgRt.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        _minimapImage = imgRt.SceneObject.AddComponent<RawImage>();
        _minimapImage.RaycastTarget = false;
        _minimapCamera = CreateMapIcon(disc, "View direction", MinimapSizePx, VelmoraMinimapIcon.Shape.Camera, new Color(1, 0.91764706f, 0.7019608f, 0.34117648f));
        _minimapBlips = CentredNode(disc, "Minimap markers");
        _minimapQuests = CentredNode(disc, "Minimap quest targets");
        _minimapPlayerDot = CreateMapIcon(disc, "LocalPlayerDot", 15, VelmoraMinimapIcon.Shape.Player, PlayerMarkerColor);
        // The disc takes the tap, which is why the map image and the icons above it are not
        // raycast targets.
        var discButton = disc.SceneObject.AddComponent<Button>();
        discButton.TargetGraphic = disc.SceneObject.GetComponent<Image>();
        discButton.OnClick.AddListener(ToggleBigMap);
    }

    /// <summary>
    /// A node without size at the parent's centre, so a child's y-up position is simply its offset
    /// from that centre.
    /// </summary>
    private static RectTransform CentredNode(RectTransform parent, string name)
    {
        var rt = VelmoraServiceWindow.Node(parent, name);
        rt.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return rt;
    }

    /// <summary>A marker icon centred in its parent, size × size, not a hit target.</summary>
    public static VelmoraMinimapIcon CreateMapIcon(RectTransform parent, string name, float size, VelmoraMinimapIcon.Shape shape, Color color)
    {
        var rt = VelmoraServiceWindow.Node(parent, name);
        rt.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var icon = rt.SceneObject.AddComponent<VelmoraMinimapIcon>();
        icon.SetShape(shape);
        icon.Color = color;
        icon.RaycastTarget = false;
        return icon;
    }

    /// <summary>The dot with that index, created under the parent when the pool is one short.</summary>
    public static Image GetMapDot(List<Image> pool, int index, RectTransform parent, float size)
    {
        // The index may be at most the pool's count, so callers count up from 0 without gaps.
        // Parent and size matter just when the dot is made; a reused dot keeps its first ones.
        if (index == pool.Count)
        {
            var rt = VelmoraServiceWindow.Node(parent, "Map dot");
            rt.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
            var img = rt.SceneObject.AddComponent<Image>();
            img.Sprite = GetCircleSprite();
            img.RaycastTarget = false;
            pool.Add(img);
        }
        return pool[index];
    }

    /// <summary>Zoom by a factor within 0.5..4; the markers refresh at once.</summary>
    public void ZoomMinimap(float factor)
    {
        // Cleared before the update below, so markers are collected for the new zoom in this same
        // call. From zoom 3 a factor of 1.5 gives 4.5, which is held at 4. Without a hub the new
        // zoom waits for the next update.
        _nextBlipRefresh = 0;
        _mapZoom = Math.Clamp(_mapZoom * factor, MinZoom, MaxZoom);
        if (Hub != null) UpdateCoordsAndMinimap();
    }

    private void BuildAtlas(RectTransform parent, Font? font)
    {
        var panel = CreateModernCard(parent.SceneObject, "BigMapPanel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(554, 620), ColModalBg, default);
        _bigMapPanel = panel;
        var prt = panel.RectTransform();
        _atlasTitle = CreateText(panel, font, "Bölge haritası", 18, FontStyle.Bold, TextAnchor.MiddleLeft, Vector2.Zero, Vector2.Zero, new Vector2(0, 1));
        _atlasTitle.Color = ColGoldText;
        _atlasTitle.ResizeTextForBestFit = true;
        _atlasTitle.ResizeTextMinSize = 13;
        _atlasTitle.ResizeTextMaxSize = 18;
        _atlasTitle.RectTransform.PlaceYUp(new Vector2(0, 1), new Vector2(1, 1), 20, -42, -54, -11);
        var close = CreateModernButton(panel, font, "×", Vector2.One, Vector2.One, new Vector2(-14, -11.5f), new Vector2(32, 30), ColCrimson, 17);
        close.OnClick.AddListener(() => _bigMapPanel?.SetActive(false));

        // Made before the map image so that it lies behind it; being 6 units larger, it shows as a
        // 3-unit bezel.
        _bigMapFrame = VelmoraServiceWindow.Node(prt, "BigMapFrame");
        _bigMapFrame.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(526, 526));
        var frameImg = _bigMapFrame.SceneObject.AddComponent<Image>();
        frameImg.Color = new Color(0.0627f, 0.0471f, 0.0353f, 1);
        frameImg.RaycastTarget = false;
        var outline = _bigMapFrame.SceneObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.6588f, 0.5176f, 0.3216f, 0.8627f);
        outline.EffectDistance = new Vector2(1.5f, -1.5f);

        var raw = VelmoraServiceWindow.Node(prt, "BigMapRaw");
        raw.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(AtlasMaxSize, AtlasMaxSize));
        _bigMapImage = raw.SceneObject.AddComponent<RawImage>();
        // Clips markers that reach past the edge of the map.
        raw.SceneObject.AddComponent<RectMask2D>();
        raw.SceneObject.AddComponent<AtlasTapTarget>().Hud = this;
        _bigMapPlayerDot = CreateMapIcon(raw, "BigMapPlayerDot", 15, VelmoraMinimapIcon.Shape.Player, PlayerMarkerColor);

        _atlasCaption = CreateText(panel, font, AtlasDefaultHint, 13, FontStyle.Normal, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        _atlasCaption.Color = ColSoftText;
        _atlasCaption.ResizeTextForBestFit = true;
        _atlasCaption.ResizeTextMinSize = 10;
        _atlasCaption.ResizeTextMaxSize = 14;
        _atlasCaption.RectTransform.PlaceYUp(Vector2.Zero, new Vector2(1, 0), 16, 7, -16, 35);
        // Comes last because FitBigMapLayout returns early until the panel, frame and image fields
        // are set.
        FitBigMapLayout(new Vector2(AtlasMaxSize, AtlasMaxSize));
    }

    /// <summary>Takes the big map image's clicks to <see cref="OnAtlasTap"/>.</summary>
    private sealed class AtlasTapTarget : Component, IPointerClickHandler
    {
        public GameHUDController? Hud;
        public void OnPointerClick(PointerEventData e) => Hud?.OnAtlasTap(e.Position);
    }

    /// <summary>The big map's sizes for a map (centimetres) in the space the safe area leaves.</summary>
    public readonly record struct AtlasLayout(Vector2 Image, Vector2 Frame, Vector2 Window);

    /// <summary>
    /// The map at the largest scale that fits 520 × 520, or what a safe area wider than 286 and
    /// taller than 352 leaves beside the header and footer; the window wraps the frame.
    /// </summary>
    public static AtlasLayout FitAtlas(Vector2 mapCm, Vector2? safeArea)
    {
        // Raised to at least 1 cm a side, so a map size of zero does not make the scale below
        // divide by zero.
        var map = Vector2.Max(mapCm, Vector2.One);
        float availW = AtlasMaxSize, availH = AtlasMaxSize;
        if (safeArea is { } s && s.X > 286 && s.Y > 352)
        {
            // The 66 and 132 pay for bezel, padding, header, gap and footer and keep 32 units
            // free, as long as the minimum width does not apply. A safe area of 400 × 600 leaves
            // 334 × 468, so a square map gets a 334 image, a 340 frame and a 368 × 434 window.
            availW = MathF.Min(s.X - 66, AtlasMaxSize);
            availH = MathF.Min(s.Y - 132, AtlasMaxSize);
        }
        // Taking the smaller ratio keeps the map's proportions. In 520 × 520, a map of 25,600 ×
        // 51,200 cm becomes 260 × 520 with a 266 × 526 frame; padding makes that 294 wide, which
        // the minimum raises to 300.
        var scale = MathF.Min(availW / map.X, availH / map.Y);
        var image = map * scale;
        var frame = image + new Vector2(2 * AtlasInnerBezel);
        var window = new Vector2(MathF.Max(frame.X + 2 * AtlasFramePadX, AtlasMinPanelWidth), frame.Y + AtlasHeaderHeight + AtlasMapTopGap + AtlasFooterHeight);
        return new AtlasLayout(image, frame, window);
    }

    private void FitBigMapLayout(Vector2 mapWorldCm)
    {
        if (_bigMapPanel == null || _bigMapImage == null || _bigMapFrame == null) return;
        var playing = Hub != null && _safeRt != null;
        // Without a hub or a safe area, null makes FitAtlas use the full 520 × 520.
        var fit = FitAtlas(mapWorldCm, playing ? _safeRt!.Size : null);
        var prt = _bigMapPanel.RectTransform();
        prt.SizeDelta = fit.Window;
        _bigMapFrame.SizeDelta = fit.Frame;
        // Header and gap take 58 units above the frame and the footer 36 below, so the frame's
        // centre lies (58 - 36) / 2 = 11 units under the window's.
        _bigMapFrame.SetAnchoredPositionYUp(new Vector2(0, -11));
        var img = _bigMapImage.RectTransform;
        img.SizeDelta = fit.Image;
        img.SetAnchoredPositionYUp(new Vector2(0, -11));
        // A window that was moved may stick out of its parent after a change of size, so it is
        // clamped again; an unmoved one is left where it is.
        if (_bigMapPanel.GetComponentInChildren<VelmoraWindowGrip>(includeInactive: true) is { Moved: true } grip) grip.ClampToParent();
    }

    // ---- Texture, opening, map and channel changes ---------------------------------------------

    private void RefreshMinimapTexture()
    {
        var net = Hub;
        if (_minimapImage == null || net == null) return;
        // Null for a map without a picture: both images are then disabled, and a big map that is
        // open gets closed at the end.
        var tex = OrvaneDatabase.GetMinimapTexture(net.CurrentMapIndex);
        _minimapImage.Texture = tex;
        _minimapImage.Enabled = tex != null;
        if (_bigMapImage != null)
        {
            _bigMapImage.Texture = tex;
            _bigMapImage.Enabled = tex != null;
        }
        FitBigMapLayout(net.MapSizeCm);
        // Escaped so that markup characters in a map name are shown as text.
        if (_atlasTitle != null) _atlasTitle.Value = VelmoraGameplayRules.EscapeRichText(net.CurrentMapName);
        if (tex == null && IsBigMapOpen) _bigMapPanel!.SetActive(false);
    }

    public void ToggleBigMap()
    {
        if (_bigMapPanel == null) return;
        if (_bigMapPanel.ActiveSelf) { _bigMapPanel.SetActive(false); return; }
        CloseUtilityMenu();
        // Runs before the texture test, so a map without a picture leaves the window shut, and the
        // window is fitted to the current map before it appears.
        RefreshMinimapTexture();
        if (_bigMapImage?.Texture == null) return;
        var prt = _bigMapPanel.RectTransform();
        prt.AnchoredPosition = Vector2.Zero;
        _bigMapPanel.GetComponentInChildren<VelmoraWindowGrip>(includeInactive: true)?.ResetPosition();
        if (_atlasCaption != null) _atlasCaption.Value = AtlasDefaultHint;
        _bigMapPanel.SetActive(true);
        prt.SetAsLastSibling();
        // The window has to be active by now, because the update draws the big map's markers just
        // when IsBigMapOpen is true.
        if (Hub != null) UpdateCoordsAndMinimap();
    }

    private void OnMapChanged(int index, string name)
    {
        // The buffered markers are fractions of the previous map's extent and would land in the
        // wrong places on the new one.
        _blipBuffer.Clear();
        _nextBlipRefresh = 0;
        _minimapLabelMap = -1;
        if (_atlasCaption != null) _atlasCaption.Value = AtlasDefaultHint;
        RefreshMinimapTexture();
        if (_minimapImage != null && Hub != null) UpdateCoordsAndMinimap();
    }

    /// <summary>A channel change redraws the channel switch and rewrites the minimap's title on the next update.</summary>
    private void HandleChannelChanged(int channel)
    {
        RefreshChannelSwitchUI();
        // The title check compares map and cell but not the channel, so the stored index is set to
        // one that matches no map.
        _minimapLabelMap = -999;
    }

    /// <summary>
    /// World quest icons are placed on a refresh alone; without this a new target's icon could wait
    /// out the rest of the 0.05 s.
    /// </summary>
    private void OnQuestTargetCreated() => _nextBlipRefresh = 0;

    // ---- Rules --------------------------------------------------------------------------------

    /// <summary>"CH99" for channel 99, else "CH{n}" with channels below 2 shown as 1; then map and whole-metre cell.</summary>
    public static string MinimapTitleText(int channel, string mapName, int x, int y)
    {
        var ch = channel == 99 ? "CH99" : "CH" + Math.Max(channel, 1).ToString(CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, "{0} · {1} ({2}, {3})", ch, mapName, x, y);
    }

    /// <summary>How far from the disc's centre a dot still shows, in canvas units.</summary>
    public static float MinimapDotRadius(float zoom) => MathF.Min(32 * zoom, 60) * MapScale;

    /// <summary>Canvas units per centimetre of map at a zoom (a 25,600 cm block is 180 units wide at zoom 1).</summary>
    public static float MinimapUnitsPerCm(float zoom) => zoom * MapScale / TerrainCellCm;

    /// <summary>A difference of map fractions as a y-up offset on an image of that size.</summary>
    public static Vector2 MapOffset(Vector2 delta, Vector2 size) => new(delta.X * size.X, -delta.Y * size.Y);

    /// <summary>The counter-clockwise turn, in degrees, that points a north-up marker along a world direction.</summary>
    public static float MapBearing(Vector3 forward) => -MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    private static readonly Color MonsterDot = new(0.9216f, 0.0863f, 0.0353f, 1), NpcDot = new(0.4784f, 0.9059f, 0.3647f, 1);
    private static readonly Color StoneDot = new(0.9412f, 1f, 1f, 1), PortalDot = new(0.5333f, 0.8549f, 0.9451f, 1);
    private static readonly Color DuelDot = new(0.9333f, 0.2118f, 0.8745f, 1), PlayerDot = new(1f, 0.8431f, 0.298f, 1);
    /// <summary>
    /// Indexed by empire number minus 1, for empires 1 to 3.
    /// </summary>
    private static readonly Color[] KingdomDots = { new(0.6157f, 0, 0, 1), new(0.8706f, 0.6275f, 0.1843f, 1), new(0.0902f, 0.1176f, 0.5412f, 1) };

    /// <summary>Monsters, NPCs, stones, portals by type; then party (pulsing blue), duel, another kingdom, any other player.</summary>
    public static Color MapDotColor(in MinimapBlip mark, byte localEmpire, double now)
    {
        // Types 0 to 3 are settled here whatever their party, duel or empire values say; those
        // decide for the remaining types.
        switch (mark.EntityType)
        {
            case 0: return MonsterDot;
            case 1: return NpcDot;
            case 2: return StoneDot;
            case 3: return PortalDot;
        }
        if (mark.Party)
        {
            // Brightness swings between 0.6 and 1 about once a second (2π / 6 ≈ 1.05 s), taking
            // the colour from (0.3, 0.45, 0.6) to (0.5, 0.75, 1).
            var p = 0.8f + 0.2f * MathF.Sin(6f * (float)now);
            return new Color(0.5f * p, 0.75f * p, p, 1);
        }
        if (mark.Duel) return DuelDot;
        // The range test keeps the index inside KingdomDots. A local empire of 0 skips the
        // comparison, so the mark gets the general player colour.
        if (localEmpire != 0 && mark.Empire is >= 1 and <= 3 && mark.Empire != localEmpire) return KingdomDots[mark.Empire - 1];
        return PlayerDot;
    }

    /// <summary>Where a quest target sits on the minimap: at its offset, or on the rim pointing outward when further.</summary>
    public static (Vector2 Position, Vector2 Direction) QuestMarkerPlacement(Vector2 offset)
    {
        // An offset of (30, 40) is 50 long and stays put with a zero direction, which DrawTarget
        // takes as the diamond. An offset of (100, 0) lies beyond 77.3 and becomes (77.3, 0) with
        // direction (1, 0).
        if (offset.LengthSquared() > QuestRimRadius * QuestRimRadius)
        {
            var dir = Vector2.Normalize(offset);
            return (dir * QuestRimRadius, dir);
        }
        return (offset, Vector2.Zero);
    }

    /// <summary>A place the big map can name: its name and its spot as map fractions.</summary>
    public readonly record struct AtlasPlace(string? Name, Vector2 Fraction);

    /// <summary>
    /// The caption of a tap at <paramref name="p"/> (y-up units from the image's centre): the
    /// nearest named place within 16 units, snapped to, with its coordinates in metres; else the
    /// tapped spot's coordinates alone.
    /// </summary>
    public static string AtlasTapCaption(Vector2 p, Vector2 imageSize, Vector2 mapSizeCm, IEnumerable<AtlasPlace> places)
    {
        string? best = null;
        // 16 units squared, to match the squared distances below. A place must be strictly nearer
        // to take over, so the earlier of two equally near ones wins.
        var bestD = 256f;
        // On a 520 × 520 image of a 51,200 cm square map, a tap at (130, -130) is fraction (0.75,
        // 0.75) and reads (384, 384). A place at (0.76, 0.75) lies 5.2 units away, so its name is
        // shown with (389, 384).
        var frac = new Vector2(p.X / imageSize.X + 0.5f, 0.5f - p.Y / imageSize.Y);
        foreach (var place in places)
        {
            if (string.IsNullOrEmpty(place.Name)) continue;
            var spot = new Vector2((place.Fraction.X - 0.5f) * imageSize.X, -(place.Fraction.Y - 0.5f) * imageSize.Y);
            var d = Vector2.DistanceSquared(spot, p);
            if (d >= bestD) continue;
            best = place.Name;
            bestD = d;
            frac = place.Fraction;
        }
        var x = (int)(frac.X * mapSizeCm.X / 100f);
        var y = (int)(frac.Y * mapSizeCm.Y / 100f);
        var coords = string.Format(CultureInfo.InvariantCulture, "({0}, {1})", x, y);
        return best == null ? coords : best + " " + coords;
    }

    /// <summary>Names the nearest quest target or named place to a click on the big map (screen pixels).</summary>
    public void OnAtlasTap(Vector2 screen)
    {
        var net = Hub;
        if (net == null || _bigMapImage == null || _atlasCaption == null) return;
        var rt = _bigMapImage.RectTransform;
        var size = rt.Size;
        // AtlasTapCaption divides by the image size, so a rectangle without extent stops here.
        if (size.X <= 0 || size.Y <= 0) return;
        var local = rt.ScreenToLocal(screen);
        // Moves the origin from the top-left corner to the centre and turns y up: (390, 390) on a
        // 520 × 520 image becomes (130, -130).
        var p = new Vector2(local.X - size.X / 2, size.Y / 2 - local.Y);
        var places = new List<AtlasPlace>();
        // Quest targets go in before the named locations, so they win when both are equally near
        // the tap.
        foreach (var marker in net.QuestTargets.Values)
            if (net.TryGetQuestTargetNormalizedPos(marker, out var f)) places.Add(new AtlasPlace(marker.Name, f));
        foreach (var loc in net.AtlasLocations) places.Add(new AtlasPlace(loc.Name, loc.Position));
        _atlasCaption.Value = VelmoraGameplayRules.EscapeRichText(AtlasTapCaption(p, size, net.MapSizeCm, places));
    }

    // ---- Every frame --------------------------------------------------------------------------

    /// <summary>
    /// 1. player as map fractions and cells; 2. title on change; 3. image scale and scroll;
    /// 4. arrow and view cone; 5. markers collected every 0.05 s; 6. dots from the buffer;
    /// 7. big map, quest targets and world quest icons.
    /// </summary>
    public void UpdateCoordsAndMinimap()
    {
        var net = Hub;
        if (net == null || _minimapImage == null) return;
        var now = Time.UnscaledTime;
        net.GetNormalizedPlayerMapPos(out var cx, out var cy);
        net.GetCurrentMapCellCoords(out var x, out var y);

        // Rewritten when the map or cell differs from the last one shown, which spares formatting
        // a string in the other frames.
        if (_minimapTitleText != null && (net.CurrentMapIndex != _minimapLabelMap || x != _minimapLabelX || y != _minimapLabelY))
        {
            _minimapLabelMap = net.CurrentMapIndex;
            _minimapLabelX = x;
            _minimapLabelY = y;
            _minimapTitleText.Value = VelmoraGameplayRules.EscapeRichText(MinimapTitleText(net.CurrentChannel, net.CurrentMapName, x, y));
        }

        var size = net.MapSizeCm * MinimapUnitsPerCm(_mapZoom);
        var imgRt = _minimapImage.RectTransform;
        imgRt.SizeDelta = size;
        // Slides the whole map so the player's spot lies under the disc's centre. With a 360-unit
        // image and the player at (0.75, 0.75), it moves 90 units left and 90 up.
        imgRt.SetAnchoredPositionYUp(new Vector2(size.X * (0.5f - cx), -(0.5f - cy) * size.Y));

        var player = net.LocalPlayerObject;
        // Facing +Z gives 0 and facing +X gives -90, a quarter turn clockwise. Without a player
        // the arrow points north.
        var bearing = player != null ? MapBearing(player.Transform.Forward) : 0f;
        if (_minimapPlayerDot != null) _minimapPlayerDot.RectTransform.LocalAngle = YUp.Angle(bearing);
        var camera = Camera.Main;
        if (_minimapCamera != null)
        {
            var show = camera != null && player != null;
            if (_minimapCamera.SceneObject.ActiveSelf != show) _minimapCamera.SceneObject.SetActive(show);
            if (show) _minimapCamera.RectTransform.LocalAngle = YUp.Angle(MapBearing(camera!.Transform.Forward));
        }

        var refresh = false;
        // The refresh flag set here also tells UpdateQuestTargetMarkers to place the world icons
        // anew.
        if (now >= _nextBlipRefresh)
        {
            net.CollectMinimapBlips(_blipBuffer, _mapZoom);
            _nextBlipRefresh = now + 0.05;
            refresh = true;
        }

        var used = 0;
        if (_minimapBlips != null)
        {
            // At zoom 1 the reach is 32 × 1.40625 = 45 units; from zoom 1.875 on it is capped at
            // 60 × 1.40625 = 84.375, just inside the disc's radius of 90.
            var r = MinimapDotRadius(_mapZoom);
            var empire = net.mainCharacterEmpire;
            for (var i = 0; i < _blipBuffer.Count; i++)
            {
                var b = _blipBuffer[i];
                // Worked out from the player's present position, so dots keep pace with the
                // scrolling map between two collections.
                var offset = new Vector2((b.Position.X - cx) * size.X, -(b.Position.Y - cy) * size.Y);
                if (offset.LengthSquared() >= r * r) continue;
                // The pool index advances for visible dots alone, so the ones in use stay together
                // at the front and HideUnused can start at the count.
                var dot = GetMapDot(_minimapBlipPool, used++, _minimapBlips, MiniMarkerSize);
                dot.RectTransform.SetAnchoredPositionYUp(offset);
                dot.Color = MapDotColor(b, empire, now);
                if (!dot.SceneObject.ActiveSelf) dot.SceneObject.SetActive(true);
            }
        }
        HideUnused(_minimapBlipPool, used);

        if (IsBigMapOpen && _bigMapImage != null)
        {
            var atlasSize = _bigMapImage.RectTransform.Size;
            RefreshAtlasLocations(net, atlasSize, now);
            if (_bigMapPlayerDot != null)
            {
                var art = _bigMapPlayerDot.RectTransform;
                art.SetAnchoredPositionYUp(new Vector2((cx - 0.5f) * atlasSize.X, -(cy - 0.5f) * atlasSize.Y));
                art.LocalAngle = YUp.Angle(bearing);
            }
            UpdateQuestTargetMarkers(net, new Vector2(cx, cy), size, true, atlasSize, camera, player, refresh, now);
            // Markers added to the pools above become later siblings and would cover the arrow, so
            // it is moved back to the end. The index test avoids reordering when it is already
            // there.
            if (_bigMapPlayerDot != null && _bigMapPlayerDot.Transform.GetSiblingIndex() != _bigMapImage.Transform.ChildCount - 1)
                _bigMapPlayerDot.RectTransform.SetAsLastSibling();
        }
        else UpdateQuestTargetMarkers(net, new Vector2(cx, cy), size, false, Vector2.Zero, camera, player, refresh, now);
    }

    private void RefreshAtlasLocations(GameNetworkManager net, Vector2 atlasSize, double now)
    {
        if (_bigMapImage == null) return;
        var locations = net.AtlasLocations;
        var empire = net.mainCharacterEmpire;
        for (var i = 0; i < locations.Count; i++)
        {
            var loc = locations[i];
            // Each location gets a dot without a distance test, so the list index serves as the
            // pool index.
            var dot = GetMapDot(_atlasLocationPool, i, _bigMapImage.RectTransform, 5);
            dot.RectTransform.SetAnchoredPositionYUp(new Vector2(atlasSize.X * (loc.Position.X - 0.5f), -(loc.Position.Y - 0.5f) * atlasSize.Y));
            dot.Color = MapDotColor(loc, empire, now);
            if (!dot.SceneObject.ActiveSelf) dot.SceneObject.SetActive(true);
        }
        HideUnused(_atlasLocationPool, locations.Count);
    }

    private void UpdateQuestTargetMarkers(GameNetworkManager net, Vector2 center, Vector2 mapSize, bool atlasOpen, Vector2 atlasSize, Camera? camera, SceneObject? player, bool refresh, double now)
    {
        var t = (float)now;
        // The alpha swings between 0.56 and 1; the bob below moves the world icons by up to 0.05
        // units up and down.
        var tint = new Color(1, 0.83f, 0.34f, 0.78f + 0.22f * MathF.Sin(8 * t));
        var bob = 0.05f * MathF.Sin(3.8f * t);
        if (refresh) _markedQuestActors.Clear();
        int mini = 0, atlas = 0, world = 0;
        // The concrete dictionary walks without an enumerator box.
        if (net.QuestTargets is Dictionary<int, QuestTargetMarker> targets)
        {
            foreach (var (_, marker) in targets)
            {
                if (!net.TryGetQuestTargetNormalizedPos(marker, out var f)) continue;
                if (_minimapQuests != null)
                {
                    var (pos, dir) = QuestMarkerPlacement(new Vector2((f.X - center.X) * mapSize.X, -(f.Y - center.Y) * mapSize.Y));
                    DrawTarget(_minimapTargetPool, mini++, _minimapQuests, pos, dir, MiniMarkerSize, tint);
                }
                if (atlasOpen && _bigMapImage != null)
                    DrawTarget(_atlasTargetPool, atlas++, _bigMapImage.RectTransform, new Vector2(atlasSize.X * (f.X - 0.5f), -(f.Y - 0.5f) * atlasSize.Y), Vector2.Zero, 12, tint);
                // The count goes up after a successful placement alone, so skipped targets leave
                // no hole in the icon list.
                if (refresh && player != null && camera != null && PlaceWorldQuestIcon(net, marker, camera, player, world, bob)) world++;
            }
        }
        HideUnused(_minimapTargetPool, mini);
        HideUnused(_atlasTargetPool, atlas);
        // Between refreshes the world count stays 0, and hiding by it then would remove icons that
        // are still valid.
        if (refresh)
            for (var i = world; i < _worldQuestArrows.Count; i++)
                if (_worldQuestArrows[i].ActiveSelf) _worldQuestArrows[i].SetActive(false);
    }

    /// <summary>
    /// Returns false when the target gets no icon: its actor is missing, dead or already marked,
    /// its position is unknown, or it is more than 32 units away. A Vid of 0 means a place without
    /// an actor.
    /// </summary>
    private bool PlaceWorldQuestIcon(GameNetworkManager net, QuestTargetMarker marker, Camera camera, SceneObject player, int index, float bob)
    {
        SceneObject? actor = null;
        if (marker.Vid != 0)
        {
            // Add comes last in the chain, so an actor is recorded once it has been found alive.
            if (!net.TryGetEntitySceneObject(marker.Vid, out actor) || !actor.IsAlive() || !_markedQuestActors.Add(marker.Vid)) return false;
        }
        if (!net.TryGetQuestTargetWorldPos(marker, out var pos)) return false;
        // Measured on the ground plane, so a difference in height does not count towards the 32
        // units.
        var d = new Vector2(pos.X - player.Transform.Position.X, pos.Z - player.Transform.Position.Z);
        if (d.LengthSquared() > 32f * 32f) return false;
        float height;
        // An actor's icon floats 0.4 above its nameplate height, or 1.9 above its position without
        // a NetworkedEntity. A bare place is first dropped onto the terrain, then raised by 1.9.
        if (actor != null) height = actor.GetComponent<NetworkedEntity>() is { } ne ? ne.GetNameplateWorldHeight() + 0.4f : 1.9f;
        else
        {
            height = 1.9f;
            pos.Y = net.GetTerrainHeightAt(pos);
        }
        var icon = GetOrCreateWorldQuestArrow(index);
        icon.Transform.Position = pos + new Vector3(0, height + bob, 0);
        // Copying the camera's rotation keeps the quad parallel to the view. It is set on a
        // refresh, not in the frames between.
        icon.Transform.Rotation = camera.Transform.Rotation;
        if (!icon.ActiveSelf) icon.SetActive(true);
        return true;
    }

    /// <summary>Places one quest marker: a diamond at its spot, or an arrow turned toward its direction.</summary>
    public static void DrawTarget(List<VelmoraMinimapIcon> pool, int index, RectTransform parent, Vector2 position, Vector2 direction, float size, Color tint)
    {
        // The index may be at most the pool's count. Size and parent count at creation, while
        // shape, place, angle and tint are set again on each call.
        if (index == pool.Count) pool.Add(CreateMapIcon(parent, "Quest marker", size, VelmoraMinimapIcon.Shape.Target, tint));
        var icon = pool[index];
        var pointed = direction.LengthSquared() >= 1e-10f;
        icon.SetShape(pointed ? VelmoraMinimapIcon.Shape.TargetDirection : VelmoraMinimapIcon.Shape.Target);
        var rt = icon.RectTransform;
        rt.SetAnchoredPositionYUp(position);
        // The arrow shape points up at angle 0, hence the 90 taken off: direction (0, 1) gives 0,
        // and (1, 0) gives -90, a quarter turn clockwise.
        rt.LocalAngle = YUp.Angle(pointed ? MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI - 90f : 0f);
        icon.Color = tint;
        if (!icon.SceneObject.ActiveSelf) icon.SceneObject.SetActive(true);
    }

    /// <summary>The world quest icon with that index: a camera-facing quad over the target, made when first needed.</summary>
    public SceneObject GetOrCreateWorldQuestArrow(int index)
    {
        // Fills the list up to the index, so a caller may ask beyond its end. The icons share one
        // material and one mesh.
        while (_worldQuestArrows.Count <= index)
        {
            if (_questArrowMat == null)
            {
                // Three textures are tried in turn; if none is found, the quad is drawn plain in
                // PlayerMarkerColor.
                var tex = OrvaneDatabase.GetUiTexture("npc_quest_mark") ?? OrvaneDatabase.GetUiTexture("highlighted_quest") ?? OrvaneDatabase.GetUiTexture("quest_scroll_icon");
                _questArrowMat = new Material(Shader.Find("Sprites/Default"), "QuestIcon") { MainTexture = tex, Color = tex != null ? Color.White : PlayerMarkerColor };
                // Clears the field on destruction, so a later call makes a new material instead of
                // using the old one.
                WhenDestroyed(() => _questArrowMat = null);
            }
            _questArrowMesh ??= MeshBuilder.Quad();
            var o = new SceneObject(Runtime, "Quest icon");
            o.Transform.SetParent(SceneObject.Transform, false);
            o.Transform.LocalScale = new Vector3(0.34f, 0.34f, 0.34f);
            o.AddComponent<MeshFilter>().SharedMesh = _questArrowMesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = _questArrowMat;
            r.CastShadows = false;
            r.ReceiveShadows = false;
            _worldQuestArrows.Add(o);
        }
        return _worldQuestArrows[index];
    }
}
