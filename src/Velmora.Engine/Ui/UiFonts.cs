using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>
/// Font faces for UI text: the bold face of a regular font. Italic has no face of its own: it
/// draws the upright glyphs slanted (<see cref="ItalicSlant"/>), so it measures exactly like
/// upright text. Measuring and drawing use the same <see cref="Font"/> metrics, headless or not.
/// </summary>
public static class UiFonts
{
    private static readonly Dictionary<Font, Font> BoldFaces = new(ReferenceEqualityComparer.Instance);
    private static readonly object Lock = new();

    /// <summary>The font used when a text names none (the system font with Turkish letters).</summary>
    public static Font? Default => SystemFonts.Regular;

    /// <summary>Horizontal shift per unit of height above the baseline for italic glyphs (about 12 degrees).</summary>
    public const float ItalicSlant = 0.21f;

    /// <summary>The slant of an italic line whose baseline lies at <paramref name="baselineY"/> (screen pixels): x moves right by the slant times the height above it.</summary>
    public static System.Numerics.Matrix3x2 Slant(float baselineY) => new(1, 0, -ItalicSlant, 1, ItalicSlant * baselineY, 0);

    public static void RegisterBold(Font regular, Font bold) { lock (Lock) BoldFaces[regular] = bold; }

    public static Font Face(Font font, FontStyle style)
    {
        if (style is not (FontStyle.Bold or FontStyle.BoldAndItalic)) return font;
        lock (Lock)
            if (BoldFaces.TryGetValue(font, out var b)) return b;
        if (ReferenceEquals(font, SystemFonts.Regular) && SystemFonts.Bold != null) return SystemFonts.Bold;
        return font;
    }
}
