/*
 * Turns levels, alignment values and names into coloured rich text, and attack speed points into
 * an animation factor. FormatPlayerNameplateRichText joins the parts, taking the title from
 * GetAlignmentPresentation and writing colours through ToHex, the counterpart of Hex. The class
 * keeps nothing between calls beyond its constant tables.
 */
using System.Text;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.World;

/// <summary>An alignment band's title (empty for the neutral band) and colour.</summary>
public readonly record struct AlignmentPresentation(string Title, Color Color);

/// <summary>Presentation rules shared by the nameplates, chat, panels and the attack animations.</summary>
public static class VelmoraGameplayRules
{
    public static readonly Color PcLevelColor = Hex(0x98FF33);
    public static readonly Color PcPlayerNameColor = Hex(0xFFD74C);
    public static readonly Color PcEnemyNameColor = Hex(0xEE36DF);
    public static readonly Color PcPkNameColor = Hex(0xB46400);
    public static readonly Color PcGuildNameColor = Hex(0xEFD3FF);

    // Lower bounds, tested from the top; the last row takes everything below.
    private static readonly (int Min, string Title, Color Color)[] AlignmentBands =
    {
        (30000, "Mükemmel", Hex(0xA0A0A0)),
        (24000, "İnanılmaz", Hex(0xCC0066)),
        (20000, "Efsanevi", Hex(0xDAA555)),
        (16000, "Kahraman", Hex(0x069933)),
        (12000, "Soylu", Hex(0x00CCFF)),
        (8000, "İyi", Hex(0x0090FF)),
        (4000, "Arkadaşça", Hex(0x5C6EFF)),
        (1000, "Tarafsız", Hex(0x9B9BFF)),
        (0, "", Hex(0xFFFFFF)),
        (-3999, "Hileli", Hex(0xCF7500)),
        (-7999, "Kötü Niyetli", Hex(0xEB5300)),
        (-11999, "Zalim", Hex(0xE30000)),
        (int.MinValue, "Zalim", Hex(0xFF0000)),
    };

    /// <summary>
    /// The first row whose bound is not above the value wins, so the rows must stay in descending
    /// order. 4500 falls to the 4000 row, and -1 misses 0 and lands on -3999.
    /// </summary>
    public static AlignmentPresentation GetAlignmentPresentation(int alignment)
    {
        foreach (var (min, title, color) in AlignmentBands)
            if (alignment >= min) return new AlignmentPresentation(title, color);
        // The int.MinValue row matches any value; this return only satisfies the compiler.
        return new AlignmentPresentation("Zalim", Hex(0xFF0000));
    }

    /// <summary>Player-chosen text made unable to open or close markup.</summary>
    public static string EscapeRichText(string? raw) => RichText.Escape(raw);

    /// <summary>
    /// Parts without content are left out along with their trailing space: level 0, alignment 0 and
    /// no tag leave just the coloured name.
    /// </summary>
    public static string FormatPlayerNameplateRichText(int level, int alignment, string? characterName, Color nameColor, bool showInlineGmTag)
    {
        var sb = new StringBuilder(96);
        if (showInlineGmTag) sb.Append("<color=#FFD740>[GM]</color> ");
        if (level > 0) sb.Append("<color=#").Append(ToHex(PcLevelColor)).Append(">Lv ").Append(level.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("</color> ");
        var band = GetAlignmentPresentation(alignment);
        if (band.Title.Length > 0) sb.Append("<color=#").Append(ToHex(band.Color)).Append('>').Append(band.Title).Append("</color> ");
        // Only the name is chosen by a player, so it alone is escaped; a name holding tags can't
        // recolour the rest.
        sb.Append("<color=#").Append(ToHex(nameColor)).Append('>').Append(EscapeRichText(characterName)).Append("</color>");
        return sb.ToString();
    }

    /// <summary>
    /// 100 points are normal speed: 150 gives 1.5, 1100 and above give 11, and zero or less counts
    /// as normal.
    /// </summary>
    public static float GetAttackAnimationSpeed(int attackSpeedPoint) =>
        attackSpeedPoint <= 0 ? 1f : Math.Min(attackSpeedPoint, 1100) / 100f;

    /// <summary>Six upper-case hexadecimal digits of red, green and blue; alpha is not written.</summary>
    public static string ToHex(Color c) => $"{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}";

    /// <summary>
    /// Rounds instead of truncating, because a channel divided by 255 and multiplied back can land
    /// just under its whole number.
    /// </summary>
    private static int Byte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Takes red from the high byte, with full alpha: 0xFFD74C gives 255, 215 and 76, each divided
    /// by 255.
    /// </summary>
    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
