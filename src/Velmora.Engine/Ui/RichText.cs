using System.Globalization;
using System.Text;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>One run of text with one look, after colour tags were read.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold, float? Size, bool Italic = false);

/// <summary>
/// Colour-tag rich text: &lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;,
/// each with its closing tag. A tag that is not one of these, or is malformed, stays as text.
/// </summary>
public static class RichText
{
    /// <summary>The largest size a size tag may ask for, as a multiple of the text's own size.</summary>
    public const float MaxSizeFactor = 4f;

    /// <summary>
    /// The runs of <paramref name="text"/>. A size tag is honoured only for a finite size above 0
    /// and, when <paramref name="baseSize"/> is above 0, at most <see cref="MaxSizeFactor"/> times it:
    /// any other stays as text, so no text can blow its window up.
    /// </summary>
    public static List<TextRun> Parse(string text, bool enabled, float baseSize = 0)
    {
        var runs = new List<TextRun>();
        if (!enabled || text.IndexOf('<') < 0) { runs.Add(new TextRun(text, null, false, null)); return runs; }
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var bold = 0;
        var italic = 0;
        var sb = new StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0, sizes.Count > 0 ? sizes.Peek() : null, italic > 0));
            sb.Clear();
        }
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryTag(tag, colors, sizes, ref bold, ref italic, Flush, baseSize)) { i = close + 1; continue; }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        if (runs.Count == 0) runs.Add(new TextRun("", null, false, null));
        return runs;
    }

    private static bool TryTag(string tag, Stack<Color> colors, Stack<float> sizes, ref int bold, ref int italic, Action flush, float baseSize)
    {
        var t = tag.Trim();
        var lower = t.ToLowerInvariant();
        switch (lower)
        {
            case "b": flush(); bold++; return true;
            case "/b": flush(); if (bold > 0) bold--; return true;
            case "i": flush(); italic++; return true;
            case "/i": flush(); if (italic > 0) italic--; return true;
            case "/color": flush(); if (colors.Count > 0) colors.Pop(); return true;
            case "/size": flush(); if (sizes.Count > 0) sizes.Pop(); return true;
        }
        if (lower.StartsWith("color=", StringComparison.Ordinal))
        {
            var v = t[6..].Trim().Trim('"', '\'');
            if (!TryColor(v, out var c)) return false;
            flush();
            colors.Push(c);
            return true;
        }
        if (lower.StartsWith("size=", StringComparison.Ordinal))
        {
            if (!float.TryParse(t[5..].Trim().Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s <= 0) return false;
            if (baseSize > 0 && s > baseSize * MaxSizeFactor) return false;
            flush();
            sizes.Push(s);
            return true;
        }
        return false;
    }

    private static bool TryColor(string v, out Color c)
    {
        if (v.StartsWith('#')) return Color.TryParseHex(v, out c);
        c = v.ToLowerInvariant() switch
        {
            "white" => Color.White, "black" => Color.Black, "red" => Color.Red, "green" => new Color(0, 0.5f, 0),
            "blue" => Color.Blue, "yellow" => new Color(1, 1, 0), "orange" => new Color(1, 0.65f, 0), "grey" or "gray" => Color.Gray,
            "cyan" or "aqua" => new Color(0, 1, 1), "lime" => Color.Green, "magenta" => new Color(1, 0, 1),
            _ => default,
        };
        return c != default;
    }

    /// <summary>The text without any recognised tag (what a player reads).</summary>
    public static string Strip(string text) => string.Concat(Parse(text, true).Select(r => r.Text));

    /// <summary>Makes player-chosen text safe inside rich text: angle brackets become the look-alike quotation marks ‹ and ›, which every UI font carries.</summary>
    public static string Escape(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Replace('<', '\u2039').Replace('>', '\u203A');
}
