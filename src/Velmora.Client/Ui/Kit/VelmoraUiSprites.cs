using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Color = Velmora.Engine.Rendering.Color;
using Font = Velmora.Engine.Rendering.Font;

namespace Velmora.Client.Ui.Kit;

/// <summary>
/// The style service of the code-built screens: the shared font, the palette, the frame and
/// surface art ("ForgeHUD/…" pictures, drawn in code when not packaged), a white sprite, and the
/// screen helpers (background crop, pointer-over-UI test, safe-area fit). Main thread only;
/// everything is made on first use and kept for the run.
/// </summary>
public static class VelmoraUiSprites
{
    public static readonly Color Surface = Color.FromBytes(34, 26, 21, 252);
    public static readonly Color Raised = Color.FromBytes(54, 40, 31, 255);
    public static readonly Color Edge = Color.FromBytes(170, 130, 81, 190);
    public static readonly Color Accent = Color.FromBytes(112, 80, 48, 255);
    public static readonly Color Brass = Color.FromBytes(231, 203, 151, 255);
    public static readonly Color Well = Color.FromBytes(30, 23, 19, 246);
    public static readonly Color Row = Color.FromBytes(51, 39, 31, 245);
    public static readonly Color Section = Color.FromBytes(77, 55, 38, 252);
    public static readonly Color SecondaryText = Color.FromBytes(211, 191, 164, 255);
    public static readonly Color KeySelected = Color.FromBytes(255, 207, 135, 255);
    public static readonly Color KeyDanger = Color.FromBytes(255, 159, 137, 255);

    /// <summary>Font families tried in order for the shared font; any installed font with every Turkish letter follows.</summary>
    public static readonly string[] FontNames = ["Roboto", "Segoe UI", "Arial"];

    private static readonly Lazy<Font?> _font = new(LoadFont, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly object _lock = new();
    private static readonly Dictionary<string, Sprite?> _ornaments = new(StringComparer.Ordinal);
    private static Sprite? _whiteSprite;
    private static Sprite? _roundedCardSprite;
    private static Sprite? _roundedBarSprite;
    private static readonly ConditionalWeakTable<Texture2D, StrongBox<RectF>> _croppedUvCache = new();
    // One buffer per thread: runtimes on other threads (tests, tools) ask at the same time.
    [ThreadStatic] private static List<RaycastResult>? _uiRaycastBuffer;

    /// <summary>The shared UI font: the first of <see cref="FontNames"/> installed, else the system font the engine found, else null (texts then draw nothing).</summary>
    public static Font? UIFont => _font.Value;

    private static Font? LoadFont()
    {
        Font? font = null;
        {
            try
            {
                var found = FontLocator.Find(FontNames, SystemFonts.ExplicitPath);
                if (found != null && SystemFonts.Regular?.Path == found.RegularPath) font = SystemFonts.Regular;
                else if (found != null)
                {
                    font = Font.Load(found.RegularPath, found.Family);
                    if (found.BoldPath != null) UiFonts.RegisterBold(font, Font.Load(found.BoldPath, found.Family + " Bold"));
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"[UI] The UI font could not be loaded: {e.Message}");
            }
            return font ?? SystemFonts.Regular;
        }
    }

    /// <summary>The sprite "ForgeHUD/" + <paramref name="name"/>, loaded on first request and cached by name (misses too).</summary>
    public static Sprite? Ornament(string name)
    {
        lock (_lock) return OrnamentLocked(name);
    }

    private static Sprite? OrnamentLocked(string name)
    {
        if (_ornaments.TryGetValue(name, out var s) && (s == null || !s.IsDestroyed)) return s;
        var path = "ForgeHUD/" + name;
        var tex = VelmoraUiArt.LoadTexture(path);
        s = tex == null ? null : new Sprite(tex, null, VelmoraUiArt.BorderOf(path), 100f, name);
        _ornaments[name] = s;
        return s;
    }

    /// <summary>The shape of bars and buttons.</summary>
    public static Sprite? RoundedBarSprite => _roundedBarSprite ??= Ornament("Button");

    /// <summary>The shape of cards.</summary>
    public static Sprite? RoundedCardSprite => _roundedCardSprite ??= Ornament("Panel");

    /// <summary>A 4 x 4 opaque white sprite ("Qv_White4x4"), point filtered.</summary>
    public static Sprite WhiteSprite
    {
        get
        {
            lock (_lock)
            {
            if (_whiteSprite != null) return _whiteSprite;
            var px = new byte[4 * 4 * 4];
            Array.Fill(px, (byte)255);
            var tex = new Texture2D(4, 4, px, "Qv_White4x4") { Filter = FilterMode.Point, Repeat = false };
            return _whiteSprite = new Sprite(tex, null, default, 100f, "Qv_White4x4");
            }
        }
    }

    /// <summary>Lays a nine-slice frame over a panel: "ButtonEdge" over bar-shaped panels, "PanelEdge" otherwise, white at the tint's alpha held to 0.32..0.78.</summary>
    public static void AddFrame(RectTransform? panel, Color tint)
    {
        if (panel == null) return;
        var img = panel.SceneObject.GetComponent<Image>();
        var art = img != null && RoundedBarSprite != null && ReferenceEquals(img.Sprite, RoundedBarSprite) ? "ButtonEdge" : "PanelEdge";
        var frame = UiObjects.CreateStretched("Frame", panel);
        var image = frame.SceneObject.AddComponent<Image>();
        image.Sprite = Ornament(art);
        image.Type = ImageType.Sliced;
        image.Color = Color.White.WithAlpha(Math.Clamp(tint.A, 0.32f, 0.78f));
        image.RaycastTarget = false;
    }

    /// <summary>Shows a background picture cropped to its art; a fitter, when given, envelopes the parent at the art's aspect ratio.</summary>
    public static void ApplyCroppedBackground(RawImage? raw, AspectRatioFitter? fitter, Texture2D? tex, string? hintName)
    {
        if (raw == null || tex == null) return;
        var r = ComputeNonBlackArtUvRect(tex, hintName);
        raw.Texture = tex;
        raw.UvRect = YUp.UvRect(r);
        if (fitter != null)
        {
            fitter.AspectMode = AspectRatioFitter.Mode.EnvelopeParent;
            fitter.AspectRatio = Math.Max(1f, r.Width * tex.Width) / Math.Max(1f, r.Height * tex.Height);
        }
    }

    /// <summary>
    /// The art rectangle of a background picture without the dark bands at its right and bottom
    /// edges, as texture coordinates with a bottom-left origin (y is the height of the cut-off
    /// bottom band). Cached per texture.
    /// </summary>
    public static RectF ComputeNonBlackArtUvRect(Texture2D? tex, string? hintName)
    {
        if (tex == null || tex.Width <= 0 || tex.Height <= 0) return new RectF(0, 0, 1, 1);
        if (_croppedUvCache.TryGetValue(tex, out var cached)) return cached.Value;
        RectF result;
        try { result = ScanArt(tex); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException)
        {
            result = HeuristicOrvaneUvRect(tex.Width, tex.Height, hintName ?? tex.Name);
        }
        _croppedUvCache.AddOrUpdate(tex, new StrongBox<RectF>(result));
        return result;
    }

    private static RectF ScanArt(Texture2D tex)
    {
        int w = tex.Width, h = tex.Height;
        var px = tex.Pixels;
        // Rows are counted from the bottom of the picture; the pixel array runs top to bottom.
        bool Dark(int row, int col)
        {
            var i = ((h - 1 - row) * w + col) * 4;
            return px[i] <= 8 && px[i + 1] <= 8 && px[i + 2] <= 8;
        }
        var rowStep = Math.Max(1, h / 64);
        var i0 = w - 1;
        var found = false;
        for (var i = w - 1; i >= w / 2; i--)
        {
            var dark = true;
            for (var row = h - 1; row >= 0; row -= rowStep)
                if (!Dark(row, i)) { dark = false; break; }
            if (!dark) { i0 = i; found = true; break; }
        }
        if (!found) i0 = w - 1;
        var j0 = 0;
        if (h > 1)
        {
            var colStep = Math.Max(1, Math.Max(1, i0) / 64);
            var hit = false;
            for (var j = 0; j <= h / 2 - 1; j++)
            {
                var dark = true;
                for (var col = 0; col <= i0; col += colStep)
                    if (!Dark(j, col)) { dark = false; break; }
                if (!dark) { j0 = j; hit = true; break; }
            }
            if (!hit) j0 = 0;
        }
        var right = (w - 1 - i0) / (float)w > 0.04f ? Math.Clamp((i0 + 1) / (float)w, 0.5f, 1f) : 1f;
        var bottom = j0 / (float)h > 0.04f ? Math.Clamp(j0 / (float)h, 0f, 0.49f) : 0f;
        var width = right < 0.999f ? Math.Max(0.5f, right - 2f / w) : right;
        float y, height;
        if (bottom > 0.001f) { y = bottom + 2f / h; height = Math.Max(0.5f, 1 - y); }
        else { y = bottom; height = 1 - bottom; }
        return new RectF(0, y, width, height);
    }

    /// <summary>Fixed art rectangles (bottom-left origin) for the known background sizes and names.</summary>
    public static RectF HeuristicOrvaneUvRect(int w, int h, string? name)
    {
        var n = (name ?? "").ToLowerInvariant();
        if (w == 1024 && h == 1024)
        {
            if (n.Contains("select", StringComparison.Ordinal)) return new RectF(0, 277 / 1024f, 1, 747 / 1024f);
            if (n.Contains("login", StringComparison.Ordinal)) return new RectF(0, 261 / 1024f, 1, 763 / 1024f);
            if (n.Contains("loading", StringComparison.Ordinal)) return new RectF(0, 432 / 1024f, 798 / 1024f, 592 / 1024f);
        }
        if (w == 512 && h == 512 && n.Contains("loading", StringComparison.Ordinal)) return new RectF(0, 215 / 512f, 398 / 512f, 297 / 512f);
        return new RectF(0, 0, 1, 1);
    }

    /// <summary>Whether an active UI element that takes hits lies under a screen point (world input then stays out).</summary>
    public static bool IsScreenPointOverUI(Vector2 screenPoint)
    {
        var es = EventSystem.Current;
        if (es == null) return false;
        var results = _uiRaycastBuffer ??= new List<RaycastResult>(16);
        results.Clear();
        es.RaycastAll(screenPoint, results);
        var any = false;
        foreach (var r in results)
            if (r.Object.IsAlive() && r.Object.ActiveInHierarchy) { any = true; break; }
        results.Clear();
        return any;
    }

    /// <summary>
    /// Whether the UI takes this frame's press or release of a pointer (mouse buttons -1, -2, -3,
    /// fingers by id): the world leaves such a press alone even when the element it hit has
    /// already closed itself in this frame.
    /// </summary>
    public static bool IsPointerTakenByUI(int pointerId, Vector2 screenPoint) => EventSystem.Current?.TakesPointer(pointerId, screenPoint) ?? false;

    /// <summary>Anchors a rectangle to the screen's safe area with zero offsets; leaves it alone when it already is.</summary>
    public static void ApplySafeArea(RectTransform? rect)
    {
        if (rect == null) return;
        var screen = rect.SceneObject.Runtime.Screen;
        if (screen.Width <= 0 || screen.Height <= 0) return;
        var sa = screen.SafeArea;
        var min = new Vector2(sa.X / screen.Width, sa.Y / screen.Height);
        var max = new Vector2(sa.XMax / screen.Width, sa.YMax / screen.Height);
        if (Vector2.DistanceSquared(rect.AnchorMin, min) < 1e-10f && Vector2.DistanceSquared(rect.AnchorMax, max) < 1e-10f) return;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.SetOffsets(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Forgets the caches (tests).</summary>
    public static void ResetForTests()
    {
        lock (_lock) _ornaments.Clear();
        _roundedBarSprite = _roundedCardSprite = null;
        _croppedUvCache.Clear();
        VelmoraUiArt.ResetForTests();
    }
}
