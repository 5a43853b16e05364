/*
 * Enters the game once for each race number from 0 to 7 and checks the face drawn on the status
 * card. The harness receives the number as its job, the test waits until the hub reports it, and
 * then the card's texture is compared with the one loaded under the paired key.
 */
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Ui;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>The status card's portrait, for every class and sex the character list can name (race 0 is the male warrior).</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection(nameof(VelmoraWindowStack))]
public sealed class HudPortraitTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, "warrior_m")]
    [InlineData(1, "assassin_w")]
    [InlineData(2, "sura_m")]
    [InlineData(3, "shaman_w")]
    [InlineData(4, "warrior_w")]
    [InlineData(5, "assassin_m")]
    [InlineData(6, "sura_w")]
    [InlineData(7, "shaman_m")]
    public async Task The_status_card_shows_the_portrait_of_the_characters_class_and_sex(byte race, string key)
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter(job: race);
        h.WaitUntil(() => h.Hub.mainCharacterRaceNum == race, "the character's race");
        var portrait = h.Ui.Find("Status/Portre");
        Assert.True(portrait.ActiveInHierarchy, "the portrait well is empty");
        var shown = portrait.GetComponent<RawImage>()!.Texture;
        Assert.NotNull(shown);
        // Compares references, so it holds only while LoadTexture hands back the very object the
        // card shows.
        Assert.Same(VelmoraUiArt.LoadTexture(VelmoraHudArt.Prefix + "Face_" + key), shown);
        Assert.DoesNotContain(log.Warnings, w => w.Text.Contains("[Texture]", StringComparison.Ordinal));
    }
}
