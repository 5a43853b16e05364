using System.Numerics;
using System.Text.Json;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Client.Ui.Kit;

/// <summary>
/// The HUD's button: its face sinks when pressed and its key takes a warm pressed colour, a
/// highlighted colour as the active tab, or nothing at all as a floating icon; plus the glyph
/// icons of the 8 x 3 atlas "ForgeHUD/HudGlyphs".
/// </summary>
public sealed class VelmoraHudButton : Button
{
    public enum Glyph
    {
        Helmet = 0, Compass = 1, Market = 2, Mail = 3, Bell = 4, Friends = 5, Shield = 6, Calendar = 7,
        Dungeon = 8, Settings = 9, Swords = 10, Paw = 11, Scroll = 12, Bag = 13, Grid = 14, Armor = 15,
        Flask = 16, Expand = 17, Send = 18, Close = 19, Plus = 20, Minus = 21, Coins = 22, Blade = 23,
    }

    public static readonly Color PressedColor = Color.FromBytes(207, 157, 102, 255);
    public static readonly Color ActiveTabColor = Color.FromBytes(255, 218, 151, 255);

    private static Texture2D? atlas;
    private bool activeTab;
    private bool floating;

    /// <summary>The inner face that scales and shifts when pressed; set by the builder.</summary>
    public RectTransform? Face { get; set; }

    public bool IsActiveTab => activeTab;
    public bool IsFloating => floating;

    /// <summary>Counts look refreshes (tests see that a repeated tab state changes nothing).</summary>
    internal int RefreshCount { get; private set; }

    /// <summary>The glyph atlas, loaded on first use and again after it was destroyed.</summary>
    public static Texture2D? Atlas => atlas is { IsDestroyed: false } ? atlas : atlas = VelmoraUiArt.LoadTexture("ForgeHUD/HudGlyphs");

    public void Configure(bool floatingIcon)
    {
        floating = floatingIcon;
        Transition = Transition.None;
        Navigation = NavigationMode.None;
        Refresh(CurrentSelectionState);
    }

    public void SetTab(bool selected)
    {
        if (activeTab == selected) return;
        activeTab = selected;
        Refresh(CurrentSelectionState);
    }

    public void Refresh(SelectionState state)
    {
        if (Face == null || Image == null) return;
        RefreshCount++;
        var pressed = state == SelectionState.Pressed;
        Face.LocalScale = pressed ? new Vector3(0.94f, 0.94f, 0.94f) : Vector3.One;
        // Two units down on screen (the face drops when pressed).
        Face.AnchoredPosition = pressed ? YUp.Vector(new Vector2(0, -2)) : Vector2.Zero;
        Image.Color = pressed ? PressedColor : activeTab ? ActiveTabColor : floating ? Color.Clear : Color.White;
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        Refresh(state);
    }

    /// <summary>The glyph's cell of the atlas as texture coordinates with a bottom-left origin (rows counted from the top).</summary>
    public static RectF GlyphUv(Glyph glyph)
    {
        var g = (int)glyph;
        return new RectF(g % 8 * 0.125f, (2 - g / 8) / 3f, 0.125f, 1f / 3f);
    }

    /// <summary>Adds a node named after the glyph, stretched over the parent, showing the glyph; it takes no pointer hits.</summary>
    public static RawImage DrawGlyph(RectTransform parent, Glyph glyph)
    {
        var node = VelmoraServiceWindow.Node(parent, glyph.ToString());
        var raw = node.SceneObject.AddComponent<RawImage>();
        raw.Texture = Atlas;
        raw.UvRect = YUp.UvRect(GlyphUv(glyph));
        raw.RaycastTarget = false;
        return raw;
    }

    internal static void ResetForTests() => atlas = null;
}

/// <summary>Named sprites cut from the classic window atlas by its regions document, painted onto images and sprite-swap buttons.</summary>
public static class VelmoraClassicSkin
{
    public const string AtlasName = "ClassicWindowsUI/Atlas";
    public const string RegionsName = "ClassicWindowsUI/Regions";

    private static Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private static readonly object Lock = new();

    public sealed record Layout(Entry[]? regions);
    public sealed record Entry(string? name, int x, int y, int w, int h);

    /// <summary>Nine-slice borders by region name.</summary>
    public static SpriteBorder BorderFor(string name) =>
        name == "board" ? new SpriteBorder(32, 32, 32, 32)
        : name == "title" ? new SpriteBorder(32, 0, 32, 0)
        : name.StartsWith("large_button_", StringComparison.Ordinal) ? new SpriteBorder(5, 4, 5, 4)
        : default;

    /// <summary>The sprite of a region, or null when the regions hold no such name (or the atlas is missing).</summary>
    public static Sprite? Art(string name)
    {
        lock (Lock)
        {
            if (sprites.TryGetValue(name, out var s) && !s.IsDestroyed) return s;
            Rebuild();
            return sprites.GetValueOrDefault(name);
        }
    }

    private static void Rebuild()
    {
        sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        var tex = VelmoraUiArt.LoadTexture(AtlasName);
        if (tex == null) return;
        var resources = Velmora.Engine.Core.Runtime.Current?.Resources;
        var text = resources?.LoadText(RegionsName);
        // The generated atlas brings its own regions; a packaged atlas needs its packaged document.
        if (text == null && resources?.Exists(AtlasName) != true) text = VelmoraUiArt.ClassicRegionsJson();
        if (text == null) return;
        sprites = ParseRegions(text, tex);
    }

    /// <summary>The sprites a regions document cuts from an atlas; a broken document or region is logged and skipped.</summary>
    public static Dictionary<string, Sprite> ParseRegions(string text, Texture2D tex)
    {
        var map = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        Layout? layout;
        try { layout = JsonSerializer.Deserialize<Layout>(text); }
        catch (JsonException e)
        {
            Log.Warning($"[UI] '{RegionsName}' is not a readable regions document: {e.Message}");
            return map;
        }
        foreach (var e in layout?.regions ?? [])
        {
            if (e == null || string.IsNullOrEmpty(e.name) || e.w <= 0 || e.h <= 0 || e.x < 0 || e.y < 0 || e.x + e.w > tex.Width || e.y + e.h > tex.Height)
            {
                Log.Warning($"[UI] Region '{e?.name}' lies outside the classic atlas; skipped.");
                continue;
            }
            // Regions count y from the atlas's top edge, as texture rectangles here do.
            map[e.name] = new Sprite(tex, new RectF(e.x, e.y, e.w, e.h), BorderFor(e.name), 100f, e.name);
        }
        return map;
    }

    /// <summary>Shows a region on an image: sliced when it has borders, simple otherwise, tinted white.</summary>
    public static void Paint(Image? image, string name)
    {
        if (image == null) return;
        var s = Art(name);
        image.Sprite = s;
        image.Type = s is { Border.IsEmpty: false } ? ImageType.Sliced : ImageType.Simple;
        image.Color = Color.White;
    }

    /// <summary>Skins a button by sprite swap: prefix + "01" normal, "02" highlighted and selected, "03" pressed.</summary>
    public static void ButtonSkin(Button? button, string prefix)
    {
        if (button == null) return;
        Paint(button.Image, prefix + "01");
        button.Transition = Transition.SpriteSwap;
        var hi = Art(prefix + "02");
        button.SpriteState = new SpriteState(hi, Art(prefix + "03"), hi, null);
    }

    internal static void ResetForTests() { lock (Lock) sprites = new(StringComparer.Ordinal); }
}
