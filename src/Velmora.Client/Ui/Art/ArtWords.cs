using System.Numerics;

namespace Velmora.Client.Ui.Art;

/// <summary>
/// Reading a Turkish item or skill name for its picture: a folded form to match words in, and the
/// colours and materials that names say ("Kırmızı", "Altın", "Çelik"...).
/// </summary>
public static class ArtWords
{
    /// <summary>
    /// The name lower-cased without its refine suffix ("+3") and without the marks of its letters
    /// (ç, ğ, ı, ö, ş, ü, â as c, g, i, o, s, u, a), so "KILIÇ", "Kılıç" and "kilic" all read alike.
    /// </summary>
    public static string Fold(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var s = name.Trim();
        var plus = s.LastIndexOf('+');
        if (plus > 0 && plus < s.Length - 1 && s[(plus + 1)..].All(char.IsAsciiDigit)) s = s[..plus];
        var folded = new System.Text.StringBuilder(s.Length);
        foreach (var ch in s)
        {
            // The dotted capital's lower case can come out with a combining dot: it is taken by hand.
            if (ch is 'İ' or '\u0307') { if (ch == 'İ') folded.Append('i'); continue; }
            folded.Append(char.ToLowerInvariant(ch) switch
            {
                'ç' => 'c', 'ğ' => 'g', 'ı' => 'i', 'ö' => 'o', 'ş' => 's', 'ü' => 'u', 'â' => 'a', 'î' => 'i', 'û' => 'u',
                var other => other,
            });
        }
        return folded.ToString().Trim();
    }

    /// <summary>True when the folded name holds any of the words (each folded the same way, matched as a word start).</summary>
    public static bool Has(string folded, params string[] words)
    {
        foreach (var w in words)
        {
            var i = 0;
            while ((i = folded.IndexOf(w, i, StringComparison.Ordinal)) >= 0)
            {
                if (i == 0 || !char.IsLetter(folded[i - 1])) return true;
                i++;
            }
        }
        return false;
    }

    /// <summary>A colour the name says outright, or null.</summary>
    public static Vector4? NamedColor(string folded)
    {
        foreach (var (words, hex) in Colours)
            if (Has(folded, words)) return ArtCanvas.Hex(hex);
        return null;
    }

    private static readonly (string[] Words, string Hex)[] Colours =
    [
        (["kirmizi", "kizil", "al "], "#d23b2e"),
        (["mavi", "lacivert"], "#2f6fd8"),
        (["yesil", "zumrut"], "#2f9e4a"),
        (["sari"], "#e8c233"),
        (["mor", "eflatun", "ametist"], "#8a45c8"),
        (["turuncu"], "#e8802e"),
        (["pembe"], "#e46fa8"),
        (["beyaz", "ak "], "#eceff2"),
        (["siyah", "kara"], "#34343c"),
        (["gri", "boz"], "#8c9198"),
        (["kahverengi", "kahve"], "#7a4f2c"),
        (["mercan"], "#f07a5f"),
        (["turkuaz"], "#2fc0c0"),
    ];

    /// <summary>The metal a name says (lit and shaded tones of one colour); steel when it says none.</summary>
    public static Vector4 Metal(string folded)
    {
        if (Has(folded, "altin", "yaldiz")) return ArtCanvas.Hex("#e8bd45");
        if (Has(folded, "gumus")) return ArtCanvas.Hex("#d7dde4");
        if (Has(folded, "bakir")) return ArtCanvas.Hex("#c8733a");
        if (Has(folded, "tunc", "bronz", "pirinc")) return ArtCanvas.Hex("#b98a3e");
        if (Has(folded, "pasli")) return ArtCanvas.Hex("#a0826a");
        if (Has(folded, "demir")) return ArtCanvas.Hex("#9ba1a8");
        if (Has(folded, "kara", "siyah", "gece", "golge")) return ArtCanvas.Hex("#55566a");
        if (Has(folded, "buz", "kristal")) return ArtCanvas.Hex("#a8dcf0");
        if (Has(folded, "ejder", "kizil", "kirmizi", "ates", "alev")) return ArtCanvas.Hex("#d8603e");
        if (Has(folded, "zumrut", "yesil")) return ArtCanvas.Hex("#58b878");
        return ArtCanvas.Hex("#c9d1da");
    }

    /// <summary>A gem colour: named by the gem or the colour word, else one of six from the key.</summary>
    public static Vector4 Gem(string folded, uint key)
    {
        if (Has(folded, "yakut")) return ArtCanvas.Hex("#e0304a");
        if (Has(folded, "safir")) return ArtCanvas.Hex("#3464e0");
        if (Has(folded, "zumrut")) return ArtCanvas.Hex("#2fbf6a");
        if (Has(folded, "elmas", "inci")) return ArtCanvas.Hex("#eaf4ff");
        if (Has(folded, "mercan")) return ArtCanvas.Hex("#f27a62");
        if (Has(folded, "kehribar")) return ArtCanvas.Hex("#e8a030");
        if (NamedColor(folded) is { } c) return c;
        string[] six = ["#e0304a", "#3a7ae8", "#2fbf6a", "#a64ee0", "#f0b030", "#30c8d0"];
        return ArtCanvas.Hex(six[(int)(key % 6)]);
    }

    /// <summary>A stable hash of a text (for variations that must not change between runs).</summary>
    public static uint Hash(string s)
    {
        var h = 2166136261u;
        foreach (var ch in s) h = (h ^ ch) * 16777619u;
        return h;
    }
}
