using System.Diagnostics;
using System.Text;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.Rendering;

/// <summary>The code points every font must carry, and the ones it should.</summary>
public static class FontCharset
{
    public const string TurkishLetters = "çÇğĞıİöÖşŞüÜâÂîÎûÛ";

    /// <summary>Symbols the screens draw.</summary>
    public const string Symbols = "…★×•·°–—«»‹›←→↑↓▲▼▾◀▶✓✔✕€₺©®™±÷≤≥●○⌫↻▸’";

    /// <summary>Must be present for a font to be chosen: ASCII, the Turkish letters, and the core symbols.</summary>
    public static readonly int[] Required = Build(Enumerable.Range(32, 95), TurkishLetters, "…★×•°–«»");

    /// <summary>Loaded when present.</summary>
    public static readonly int[] Wanted = Build(Required, Symbols);

    /// <summary>Pictographs the screens draw that text fonts lack: taken from a symbol font, glyph by glyph.</summary>
    public const string Pictographs = "⚔🎭👥🏰💋";

    /// <summary>
    /// What a symbol font is loaded with: the pictographs, '?' and the digits. The backend sizes
    /// its glyph atlas by the glyph count as if every glyph were a letter; a handful of wide
    /// pictographs alone overflow it and the last is dropped, and the digits make the room.
    /// </summary>
    public static readonly int[] SymbolSet = Build(['?'], Pictographs, "0123456789");

    private static int[] Build(IEnumerable<int> first, params string[] more)
    {
        var set = new SortedSet<int>(first);
        foreach (var s in more)
            foreach (var r in s.EnumerateRunes()) set.Add(r.Value);
        return set.ToArray();
    }
}

/// <summary>
/// A TrueType font: its file, its metrics for layout, and the code points the backend
/// rasterises. Text size is the line height in pixels. Measuring and drawing share
/// <see cref="Advance"/>, so a measured width is exactly the drawn width.
/// </summary>
public sealed class Font
{
    private readonly float[] _asciiAdvanceUnits = new float[128];
    private readonly HashSet<int> _codepoints;

    public Font(string name, byte[] data, string? path = null) : this(name, data, path, FontCharset.Wanted) { }

    /// <summary>A font that loads only those of <paramref name="wanted"/> it has (a symbol font loads few: the backend looks glyphs up one by one).</summary>
    public Font(string name, byte[] data, string? path, IEnumerable<int> wanted)
    {
        Name = name;
        Data = data;
        Path = path;
        Metrics = new TrueTypeMetrics(data);
        _codepoints = wanted.Where(Metrics.HasGlyph).ToHashSet();
        Codepoints = _codepoints.OrderBy(c => c).ToArray();
        for (var c = 0; c < 128; c++) _asciiAdvanceUnits[c] = Metrics.AdvanceUnits(c);
        FallbackCodepoint = _codepoints.Contains('?') ? '?' : ' ';
    }

    public string Name { get; }
    public string? Path { get; }
    public byte[] Data { get; }
    public TrueTypeMetrics Metrics { get; }

    /// <summary>Code points the backend loads into its atlas (sorted).</summary>
    public int[] Codepoints { get; }

    public int FallbackCodepoint { get; }

    /// <summary>
    /// How much larger than the asked size this face draws and measures its glyphs: a symbol
    /// font's pictographs are drawn small within their line, and a fallback face is sized to the text beside it.
    /// </summary>
    public float SizeScale { get; init; } = 1f;

    /// <summary>Size of the glyph atlas the backend renders; drawn text is scaled from it.</summary>
    public int AtlasSize { get; init; } = 48;

    public object? NativeHandle { get; set; }

    public bool HasGlyph(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>
    /// The face that draws what this one lacks (a symbol font), glyph by glyph in measuring and
    /// drawing alike; none by default. Set once, before the font is first drawn.
    /// </summary>
    public Font? Fallback { get; set; }

    /// <summary>True when this font or its fallback has a glyph for the code point.</summary>
    public bool CanDraw(int codepoint) => _codepoints.Contains(codepoint) || (Fallback?.HasGlyph(codepoint) ?? false);

    /// <summary>True when every code point of <paramref name="text"/> draws as itself.</summary>
    public bool CanDraw(string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !CanDraw(r.Value)) return false;
        return true;
    }

    /// <summary>The face whose glyph draws <paramref name="codepoint"/>: this one, or the fallback for what only it has.</summary>
    public Font FaceFor(int codepoint) =>
        Fallback != null && !_codepoints.Contains(codepoint) && Fallback.HasGlyph(codepoint) ? Fallback : this;

    /// <summary>Code points of <paramref name="text"/> the font cannot draw (they draw as the fallback).</summary>
    public IEnumerable<int> MissingGlyphs(string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !CanDraw(r.Value)) yield return r.Value;
    }

    private readonly HashSet<int> _reported = new();

    /// <summary>
    /// Logs one error per code point that this font cannot draw, so a missing glyph fails a
    /// test instead of showing as a silent fallback.
    /// </summary>
    public void ReportMissing(string text)
    {
        // Every drawn text passes here each frame: the walk over its runes allocates nothing.
        foreach (var ch in text)
        {
            if (ch < 128) continue;
            foreach (var r in text.AsSpan().EnumerateRunes())
            {
                var cp = r.Value;
                if (cp < 32 || CanDraw(cp)) continue;
                bool added;
                lock (_reported) added = _reported.Add(cp);
                if (added) Log.Error($"[Font] '{Name}' has no glyph for U+{cp:X4} ('{char.ConvertFromUtf32(cp)}') in \"{text}\".");
            }
            return;
        }
    }

    /// <summary>The code point actually drawn for <paramref name="codepoint"/>.</summary>
    public int Resolve(int codepoint) => CanDraw(codepoint) ? codepoint : FallbackCodepoint;

    /// <summary>Horizontal advance in pixels of one code point at <paramref name="size"/>.</summary>
    public float Advance(int codepoint, float size)
    {
        if (codepoint >= 128 && Fallback != null && !_codepoints.Contains(codepoint) && Fallback.HasGlyph(codepoint)) return Fallback.Advance(codepoint, size);
        var cp = Resolve(codepoint);
        var units = cp < 128 ? _asciiAdvanceUnits[cp] : Metrics.AdvanceUnits(cp);
        return units * Metrics.ScaleForPixelHeight(size * SizeScale);
    }

    /// <summary>Width in pixels of one line of text (no line breaks) at <paramref name="size"/>, plus <paramref name="spacing"/> between glyphs.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size, float spacing = 0f)
    {
        float w = 0; var n = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value is '\n' or '\r') continue;
            w += Advance(r.Value, size);
            n++;
        }
        return n > 1 ? w + spacing * (n - 1) : w;
    }

    /// <summary>Distance from the top of a line to the baseline, in pixels.</summary>
    public float BaselineOffset(float size) => Metrics.Ascent * Metrics.ScaleForPixelHeight(size * SizeScale);

    public static Font Load(string path, string? name = null) =>
        new(name ?? System.IO.Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), path);
}

/// <summary>
/// Finds a system font with every Turkish letter through fontconfig ("fc-list :lang=tr"),
/// preferring the given family names, then common sans families. Falls back to scanning
/// the usual font folders when fontconfig is missing.
/// </summary>
public static class FontLocator
{
    public static readonly string[] DefaultFamilies = ["DejaVu Sans", "Noto Sans", "Liberation Sans", "FreeSans", "Arial"];

    public sealed record Found(string RegularPath, string? BoldPath, string Family);

    public static Found? Find(IEnumerable<string>? preferredFamilies = null, string? explicitPath = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath))
        {
            if (Covers(explicitPath)) return new Found(explicitPath, null, System.IO.Path.GetFileNameWithoutExtension(explicitPath));
            Log.Warning($"[Font] '{explicitPath}' cannot be used (missing or lacks Turkish letters); searching the system fonts.");
        }
        var candidates = ListFonts();
        var families = (preferredFamilies ?? Array.Empty<string>()).Concat(DefaultFamilies).ToList();
        foreach (var family in families)
        {
            var regular = candidates.FirstOrDefault(c => c.Family.Equals(family, StringComparison.OrdinalIgnoreCase) && IsRegular(c.Style) && Covers(c.Path));
            if (regular == default) continue;
            var bold = candidates.FirstOrDefault(c => c.Family.Equals(family, StringComparison.OrdinalIgnoreCase) && c.Style.Equals("Bold", StringComparison.OrdinalIgnoreCase) && Covers(c.Path));
            return new Found(regular.Path, bold == default ? null : bold.Path, family);
        }
        var any = candidates.FirstOrDefault(c => IsRegular(c.Style) && Covers(c.Path));
        return any == default ? null : new Found(any.Path, null, any.Family);
    }

    /// <summary>Families tried first for the pictographs; then any installed font that has them all as outlines.</summary>
    public static readonly string[] SymbolFamilies = ["Symbola"];

    /// <summary>A font file with every pictograph of <see cref="FontCharset.Pictographs"/> drawn as outlines, or none.</summary>
    public static string? FindSymbols()
    {
        var candidates = ListFonts(":charset=" + string.Join(' ', FontCharset.Pictographs.EnumerateRunes().Select(r => r.Value.ToString("x", System.Globalization.CultureInfo.InvariantCulture))), "Symbola*");
        foreach (var family in SymbolFamilies)
            foreach (var c in candidates)
                if (c.Family.Equals(family, StringComparison.OrdinalIgnoreCase) && HasPictographs(c.Path)) return c.Path;
        foreach (var c in candidates)
            if (HasPictographs(c.Path)) return c.Path;
        return null;
    }

    private static bool HasPictographs(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            var m = new TrueTypeMetrics(File.ReadAllBytes(path));
            return m.HasOutlines && FontCharset.Pictographs.EnumerateRunes().All(r => m.HasGlyph(r.Value));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    private static bool IsRegular(string style) =>
        style.Length == 0 || style.Equals("Regular", StringComparison.OrdinalIgnoreCase) || style.Equals("Book", StringComparison.OrdinalIgnoreCase);

    /// <summary>True when the file is a readable TrueType font with every required code point.</summary>
    public static bool Covers(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            var m = new TrueTypeMetrics(File.ReadAllBytes(path));
            return FontCharset.Required.All(m.HasGlyph);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static List<(string Path, string Family, string Style)> ListFonts(string pattern = ":lang=tr", string filePattern = "*.ttf")
    {
        var list = new List<(string, string, string)>();
        try
        {
            var psi = new ProcessStartInfo("fc-list", [pattern, "file", "family", "style"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                StandardOutputEncoding = Encoding.UTF8,
            };
            using var p = Process.Start(psi);
            if (p != null)
            {
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit(5000);
                foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    // "/path/DejaVuSans.ttf: DejaVu Sans:style=Book"
                    var colon = line.IndexOf(": ", StringComparison.Ordinal);
                    if (colon < 0) continue;
                    var path = line[..colon];
                    var rest = line[(colon + 2)..];
                    var styleAt = rest.IndexOf(":style=", StringComparison.Ordinal);
                    var family = (styleAt >= 0 ? rest[..styleAt] : rest).Split(',')[0].Trim();
                    var style = styleAt >= 0 ? rest[(styleAt + 7)..].Split(',')[0].Trim() : "";
                    if (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                        list.Add((path, family, style));
                }
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fontconfig is not installed.
        }
        if (list.Count == 0)
        {
            foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
            {
                if (!Directory.Exists(dir)) continue;
                foreach (var f in Directory.EnumerateFiles(dir, filePattern.EndsWith(".ttf", StringComparison.Ordinal) ? filePattern : filePattern + ".ttf", SearchOption.AllDirectories))
                {
                    var n = System.IO.Path.GetFileNameWithoutExtension(f);
                    var bold = n.EndsWith("-Bold", StringComparison.OrdinalIgnoreCase);
                    var family = n.Split('-')[0];
                    family = family == "DejaVuSans" ? "DejaVu Sans" : family;
                    list.Add((f, family, bold ? "Bold" : n.Contains('-') ? n[(n.IndexOf('-') + 1)..] : "Regular"));
                }
            }
        }
        return list.OrderBy(x => x.Item1, StringComparer.Ordinal).ToList();
    }
}
