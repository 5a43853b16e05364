/*
 * Pins the player-facing gameplay rules by exact value: alignment titles and colours, nameplate
 * markup, escaping of names and attack animation speed. Each test passes its rows to static
 * functions of VelmoraGameplayRules, so no client is started and no state is shared. The rows sit
 * on both sides of the limits, so moving a threshold by one fails a test.
 */
using Velmora.Client.World;
using Velmora.Tests.Support;

namespace Velmora.Tests.World;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class GameplayRulesTests
{
    /// <summary>
    /// Positive bands include their lower limit: 8000 is İyi, 7999 already Arkadaşça. Negative ones
    /// start at the limit and run downwards: -3999 is Hileli, -4000 Kötü Niyetli. At -12000 the
    /// title stays Zalim and only the colour changes.
    /// </summary>
    [Theory]
    [InlineData(40000, "Mükemmel", "A0A0A0")]
    [InlineData(30000, "Mükemmel", "A0A0A0")]
    [InlineData(29999, "İnanılmaz", "CC0066")]
    [InlineData(8000, "İyi", "0090FF")]
    [InlineData(7999, "Arkadaşça", "5C6EFF")]
    [InlineData(1000, "Tarafsız", "9B9BFF")]
    [InlineData(999, "", "FFFFFF")]
    [InlineData(0, "", "FFFFFF")]
    [InlineData(-1, "Hileli", "CF7500")]
    [InlineData(-3999, "Hileli", "CF7500")]
    [InlineData(-4000, "Kötü Niyetli", "EB5300")]
    [InlineData(-11999, "Zalim", "E30000")]
    [InlineData(-12000, "Zalim", "FF0000")]
    [InlineData(int.MinValue, "Zalim", "FF0000")]
    public void Alignment_bands(int alignment, string title, string hex)
    {
        var p = VelmoraGameplayRules.GetAlignmentPresentation(alignment);
        Assert.Equal((title, hex, 1f), (p.Title, VelmoraGameplayRules.ToHex(p.Color), p.Color.A));
    }

    /// <summary>
    /// Level 0 and an empty title drop their part together with its space, whereas the name tag
    /// stays even for a null name.
    /// </summary>
    [Theory]
    [InlineData(35, 5000, "Ayla", false, "<color=#98FF33>Lv 35</color> <color=#5C6EFF>Arkadaşça</color> <color=#FFD74C>Ayla</color>")]
    [InlineData(0, 0, "Ayla", false, "<color=#FFD74C>Ayla</color>")]
    [InlineData(1, 0, "<b>x</b>", true, "<color=#FFD740>[GM]</color> <color=#98FF33>Lv 1</color> <color=#FFD74C>‹b›x‹/b›</color>")]
    [InlineData(0, -12000, null, false, "<color=#FF0000>Zalim</color> <color=#FFD74C></color>")]
    public void The_nameplate_text_is_exact(int level, int alignment, string? name, bool gm, string expected) =>
        Assert.Equal(expected, VelmoraGameplayRules.FormatPlayerNameplateRichText(level, alignment, name, VelmoraGameplayRules.PcPlayerNameColor, gm));

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("a<color=red>b>", "a‹color=red›b›")]
    public void Escaping_leaves_no_angle_bracket(string? raw, string expected) => Assert.Equal(expected, VelmoraGameplayRules.EscapeRichText(raw));

    /// <summary>
    /// Speed is points divided by 100, held between 1 and 11: 150 gives 1.5, while -5 gives 1 and
    /// 5000 gives 11.
    /// </summary>
    [Theory]
    [InlineData(-5, 1f)]
    [InlineData(0, 1f)]
    [InlineData(100, 1f)]
    [InlineData(150, 1.5f)]
    [InlineData(1100, 11f)]
    [InlineData(5000, 11f)]
    public void Attack_animation_speed(int points, float speed) => Assert.Equal(speed, VelmoraGameplayRules.GetAttackAnimationSpeed(points), 4);
}
