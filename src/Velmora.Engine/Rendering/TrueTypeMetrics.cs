/*
 * Reads the table directory once, in the constructor, and keeps only offsets into the byte array;
 * later queries decode big-endian values from it on demand. A width query turns the code point
 * into a glyph index, through the cache or a binary search of the chosen cmap subtable, then reads
 * that glyph's hmtx entry. The caller's array is kept, not copied, so it must not change
 * afterwards. Lookups write to a plain dictionary, so concurrent calls on one instance need
 * outside locking.
 */
using System.Buffers.Binary;

namespace Velmora.Engine.Rendering;

/// <summary>
/// The parts of a TrueType/OpenType file that text layout needs: which code points have a
/// glyph and how far each advances. Read in managed code so that measuring text gives
/// the same answer headless and drawn. Throws <see cref="InvalidDataException"/> on a bad file.
/// </summary>
public sealed class TrueTypeMetrics
{
    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _numHMetrics;
    private readonly int _numGlyphs;
    private readonly int _cmapSub;
    private readonly int _cmapFormat;
    private readonly Dictionary<int, int> _glyphCache = new();

    public int UnitsPerEm { get; }
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    /// <summary>Whether the glyphs are outlines (TrueType or CFF), which the backend can rasterise; colour-bitmap fonts have none.</summary>
    public bool HasOutlines { get; }

    public TrueTypeMetrics(byte[] data)
    {
        _data = data;
        var font = 0;
        // A collection holds several fonts; the offset at byte 12 is that of the first, the one
        // used here.
        if (Tag(0) == "ttcf")
        {
            if (U32(8) < 1) throw new InvalidDataException("empty font collection");
            font = (int)U32(12);
        }
        var numTables = U16(font + 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        var outlines = false;
        for (var i = 0; i < numTables; i++)
        {
            var rec = font + 12 + i * 16;
            var off = (int)U32(rec + 8);
            var len = (int)U32(rec + 12);
            // An offset or length above int.MaxValue turns negative in the cast, and the sum is
            // taken as long so that it cannot wrap. Offsets count from the start of the file, even
            // inside a collection, so font is not added.
            if (off < 0 || len < 0 || (long)off + len > data.Length) throw new InvalidDataException("table outside the file");
            switch (Tag(rec))
            {
                case "head": head = off; break;
                case "hhea": hhea = off; break;
                case "hmtx": hmtx = off; break;
                case "cmap": cmap = off; break;
                case "maxp": maxp = off; break;
                case "glyf" or "CFF " or "CFF2": outlines = true; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) throw new InvalidDataException("required table missing");
        HasOutlines = outlines;
        UnitsPerEm = U16(head + 18);
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numHMetrics = U16(hhea + 34);
        _numGlyphs = U16(maxp + 4);
        _hmtx = hmtx;
        // ScaleForPixelHeight divides by Ascent - Descent, and AdvanceUnits falls back to entry
        // _numHMetrics - 1, so neither may be zero.
        if (UnitsPerEm == 0 || Ascent - Descent <= 0 || _numHMetrics == 0) throw new InvalidDataException("bad metrics");

        var best = -1; var bestRank = int.MaxValue;
        var n = U16(cmap + 2);
        for (var i = 0; i < n; i++)
        {
            var platform = U16(cmap + 4 + i * 8);
            var encoding = U16(cmap + 6 + i * 8);
            var sub = cmap + (int)U32(cmap + 8 + i * 8);
            var format = U16(sub);
            // The lowest rank wins, and the first of equals is kept. Format 12 comes first because
            // format 4 stops at U+FFFF. Other subtables rank int.MaxValue, which never beats the
            // initial bestRank, so best stays -1 if nothing is usable.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        _cmapSub = best;
        _cmapFormat = U16(best);
    }

    /// <summary>Glyph index of a code point, 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphCache.TryGetValue(codepoint, out var g)) return g;
        g = _cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);
        // An index beyond the font's glyph count is treated as missing; misses are cached as 0
        // too.
        if (g >= _numGlyphs) g = 0;
        _glyphCache[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width in font units.</summary>
    public int AdvanceUnits(int codepoint)
    {
        var g = GlyphIndex(codepoint);
        // Glyphs past the last full entry share its advance: with 3 entries, glyph 7 reads entry
        // 2. Each entry is 4 bytes, advance first.
        var i = g < _numHMetrics ? g : _numHMetrics - 1;
        return U16(_hmtx + i * 4);
    }

    /// <summary>Pixel scale for a font size, where the size is the full line height (ascent minus descent).</summary>
    public float ScaleForPixelHeight(float size) => size / (Ascent - Descent);

    private int Format4(int c)
    {
        if (c > 0xFFFF) return 0;
        var s = _cmapSub;
        // Twice the segment count, hence the byte length of each of the four parallel arrays. The
        // extra 2 before starts skips a padding word.
        var segX2 = U16(s + 6);
        var ends = s + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        // Segments are sorted by end code: binary search.
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var end = U16(ends + mid * 2);
            if (end < c) { lo = mid + 1; continue; }
            var start = U16(starts + mid * 2);
            if (start > c) { hi = mid - 1; continue; }
            var delta = U16(deltas + mid * 2);
            var rangeAt = ranges + mid * 2;
            var range = U16(rangeAt);
            // The sum wraps at 16 bits, which lets delta act as negative: 65 + 65507 = 65572,
            // masked to 36.
            if (range == 0) return (c + delta) & 0xFFFF;
            // The range value is a byte distance from its own position in the array, not from the
            // start of the subtable.
            var at = rangeAt + range + 2 * (c - start);
            if (at + 2 > _data.Length) return 0;
            var glyph = U16(at);
            // A stored 0 means no glyph, so delta must not be added to it.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int c)
    {
        var s = _cmapSub;
        var groups = (int)U32(s + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            // Groups follow a 16-byte header, 12 bytes each: first code, last code, first glyph.
            // With codes 100 to 120 starting at glyph 500, code 102 gives 502.
            var g = s + 16 + mid * 12;
            var start = U32(g);
            var end = U32(g + 4);
            if ((uint)c < start) hi = mid - 1;
            else if ((uint)c > end) lo = mid + 1;
            else return (int)(U32(g + 8) + ((uint)c - start));
        }
        return 0;
    }

    /// <summary>
    /// Lookups can throw from here as well as the constructor, since subtable contents are read
    /// only when needed.
    /// </summary>
    private void Check(int at, int len)
    {
        if (at < 0 || at + len > _data.Length) throw new InvalidDataException("read outside the font file");
    }

    private int U16(int at) { Check(at, 2); return BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at)); }
    private int S16(int at) { Check(at, 2); return BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at)); }
    private uint U32(int at) { Check(at, 4); return BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at)); }
    private string Tag(int at) { Check(at, 4); return System.Text.Encoding.ASCII.GetString(_data, at, 4); }
}
