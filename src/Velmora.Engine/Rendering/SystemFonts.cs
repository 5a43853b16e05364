using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.Rendering;

/// <summary>The fonts of this process, found once: a regular face and a bold one (the regular face when no bold exists).</summary>
public static class SystemFonts
{
    private static readonly Lazy<(Font? Regular, Font? Bold)> Loaded = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A font file to use before searching the system (for example from a setting or VELMORA_FONT).</summary>
    public static string? ExplicitPath { get; set; } = Environment.GetEnvironmentVariable("VELMORA_FONT");

    public static Font? Regular => Loaded.Value.Regular;
    public static Font? Bold => Loaded.Value.Bold;

    private static readonly Lazy<Font?> SymbolFont = new(LoadSymbols, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The symbol font that draws the pictographs text fonts lack (<see cref="FontCharset.Pictographs"/>), or none when none is installed.</summary>
    public static Font? Symbols => SymbolFont.Value;

    /// <summary>Gives <paramref name="font"/> the symbol font as its fallback, unless it has one.</summary>
    public static Font AttachSymbols(Font font)
    {
        if (font.Fallback == null && Symbols is { } s && !ReferenceEquals(s, font)) font.Fallback = s;
        return font;
    }

    private static Font? LoadSymbols()
    {
        var path = FontLocator.FindSymbols();
        if (path == null)
        {
            Log.Info("[Font] No symbol font with the screens' pictographs is installed (fonts-symbola); they are left out.");
            return null;
        }
        try
        {
            // Its pictographs fill less of their line than letters do: drawn larger, they stand as tall as the text.
            var font = new Font(System.IO.Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), path, FontCharset.SymbolSet) { SizeScale = 1.35f };
            Log.Info($"[Font] Symbols from '{path}'.");
            return font;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"[Font] The symbol font '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    private static (Font?, Font?) Load()
    {
        var found = FontLocator.Find(explicitPath: ExplicitPath);
        if (found == null)
        {
            Log.Error("[Font] No installed font has every Turkish letter; install fonts-dejavu-core.");
            return (null, null);
        }
        var regular = AttachSymbols(Font.Load(found.RegularPath, found.Family));
        var bold = found.BoldPath != null ? AttachSymbols(Font.Load(found.BoldPath, found.Family + " Bold")) : regular;
        Log.Info($"[Font] Using '{found.Family}' ({found.RegularPath}).");
        return (regular, bold);
    }
}

/// <summary>A single line of screen text at a fixed place; the least a scene needs to show a status.</summary>
public sealed class ScreenLabel : Core.Component, IDrawSource
{
    public string Text { get; set; } = "";
    public System.Numerics.Vector2 Position { get; set; }
    /// <summary>When set, the text is centred on <see cref="Position"/>.</summary>
    public bool Centered { get; set; }
    public float Size { get; set; } = 32f;
    public Color Color { get; set; } = Color.White;
    public Color? Background { get; set; }
    public int DrawOrder { get; set; }
    public Font? Font { get; set; }

    protected override void OnEnable() => Runtime.AddDrawSource(this);
    protected override void OnDisable() => Runtime.RemoveDrawSource(this);

    /// <summary>The rectangle the text covers this frame.</summary>
    public RectF Bounds
    {
        get
        {
            var font = Font ?? SystemFonts.Regular;
            var w = font?.MeasureWidth(Text, Size) ?? 0;
            var p = Centered ? Position - new System.Numerics.Vector2(w / 2, Size / 2) : Position;
            return new RectF(p.X, p.Y, w, Size);
        }
    }

    public void Draw(DrawList list)
    {
        var font = Font ?? SystemFonts.Regular;
        if (font == null) return;
        var b = Bounds;
        if (Background is { } bg) list.FillRect(new RectF(b.X - 16, b.Y - 8, b.Width + 32, b.Height + 16), bg);
        list.Text(Text, font, b.Position, Size, Color);
    }
}
