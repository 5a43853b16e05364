/*
 * Rasterises the wanted characters of a font into a native glyph array and blends them onto a
 * canvas. The constructor loads the array and indexes it by code point; measuring, wrapping and
 * drawing share that lookup, so a measured width matches the pen's travel when drawn. The array
 * lives outside the garbage collector, so Dispose must come after the last measurement or drawing.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Client.Ui.Art;
using Velmora.Engine.Rendering;

namespace Velmora.Tools.Files;

/// <summary>Glyph pictures of one font at one size, rasterised once on the CPU (no window needed), laid over a canvas.</summary>
public sealed unsafe class GlyphWriter : IDisposable
{
    private readonly GlyphInfo* _glyphs;
    private readonly int _count;
    private readonly Dictionary<int, int> _index = new();

    public int Size { get; }

    public GlyphWriter(byte[] font, int size)
    {
        Size = size;
        var codepoints = FontCharset.Wanted;
        // Pinning keeps the collector from moving both arrays while native code reads them.
        fixed (byte* data = font)
        fixed (int* cps = codepoints)
            _glyphs = Raylib.LoadFontData(data, font.Length, size, cps, codepoints.Length, FontType.Default);
        _count = codepoints.Length;
        // Keyed by the code point stored in each glyph, so lookups do not rely on the order of the
        // requested list.
        for (var i = 0; i < _count; i++) _index[_glyphs[i].Value] = i;
    }

    /// <summary>
    /// A character outside the set falls back to the question mark; if that is missing too, null
    /// makes it zero wide and undrawn.
    /// </summary>
    private GlyphInfo? Glyph(int cp) => _index.TryGetValue(cp, out var i) ? _glyphs[i] : _index.TryGetValue('?', out var q) ? _glyphs[q] : null;

    public int Measure(string s)
    {
        var w = 0;
        // Runes join surrogate pairs, so a character beyond 16 bits counts once.
        foreach (var r in s.EnumerateRunes()) w += Glyph(r.Value)?.AdvanceX ?? 0;
        return w;
    }

    /// <summary>
    /// Fills lines greedily. With width 100, words measuring 60 and 30 and a space of 5 share a
    /// line (95); a further word of 20 would reach 120 and starts the next. A word wider than the
    /// limit gets its own line unsplit, and repeated spaces collapse.
    /// </summary>
    public IEnumerable<string> Wrap(string s, int width)
    {
        var line = "";
        foreach (var word in s.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(next) > width) { yield return line; line = word; }
            else line = next;
        }
        if (line.Length > 0) yield return line;
    }

    public void Draw(ArtCanvas canvas, string s, int x, int y, Vector4 color, int maxWidth = int.MaxValue)
    {
        var pen = x;
        foreach (var r in s.EnumerateRunes())
        {
            if (Glyph(r.Value) is not { } g) continue;
            // Stops before the glyph that would pass the limit: at advance 8 and maxWidth 20, two
            // are drawn, since a third would reach 24.
            if (pen + g.AdvanceX - x > maxWidth) break;
            var img = g.Image;
            // One byte of coverage per pixel, scaled to 0..1 for the blend. A glyph without a
            // picture still moves the pen.
            var px = (byte*)img.Data;
            if (px != null)
                for (var gy = 0; gy < img.Height; gy++)
                    for (var gx = 0; gx < img.Width; gx++)
                        canvas.Blend(pen + g.OffsetX + gx, y + g.OffsetY + gy, color, px[gy * img.Width + gx] / 255f);
            pen += g.AdvanceX;
        }
    }

    /// <summary>One line centred on <paramref name="centre"/>, with a dark edge of <paramref name="edge"/> pixels when above 0.</summary>
    public void DrawCentered(ArtCanvas canvas, string s, Vector2 centre, Vector4 color, float edge = 0, Vector4? edgeColor = null)
    {
        var x = (int)MathF.Round(centre.X - Measure(s) / 2f);
        // Draw takes the top of the line, so the start sits 0.55 of the size above the centre:
        // size 20 at 100 gives 89.
        var y = (int)MathF.Round(centre.Y - Size * 0.55f);
        if (edge > 0)
        {
            var dark = edgeColor ?? new Vector4(0.03f, 0.02f, 0.01f, 0.9f);
            var e = (int)MathF.Ceiling(edge);
            // Stamps the text at each offset around the centre, before the real text so that stays
            // on top. An edge of 1.5 rounds up to 2, giving 5 × 5 - 1 = 24 copies.
            for (var dy = -e; dy <= e; dy++)
                for (var dx = -e; dx <= e; dx++)
                    if (dx != 0 || dy != 0) Draw(canvas, s, x + dx, y + dy, dark);
        }
        Draw(canvas, s, x, y, color);
    }

    public void Dispose() => Raylib.UnloadFontData(_glyphs, _count);
}

