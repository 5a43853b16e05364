/*
 * Checks which size tags the rich text parser honours, first on Parse with a given base size and
 * then through a label that supplies its own.
 */
using Velmora.Engine.Ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Ui;

/// <summary>Size tags from hostile text: only a finite size up to four times the text's own is honoured.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class RichTextSizeTests
{
    /// <summary>
    /// A base of 14 puts the limit at 56, so 56 passes and 56.5 does not. A base of 0 sets no such
    /// limit and 900 passes, but 1e39 is beyond the range of a float and is still refused.
    /// </summary>
    [Theory]
    [InlineData("<size=28>a</size>", 14f, 28f)]
    [InlineData("<size=56>a</size>", 14f, 56f)]
    [InlineData("<size=56.5>a</size>", 14f, null)]
    [InlineData("<size=1e30>a</size>", 14f, null)]
    [InlineData("<size=1e39>a</size>", 0f, null)]
    [InlineData("<size=Infinity>a</size>", 14f, null)]
    [InlineData("<size=NaN>a</size>", 14f, null)]
    [InlineData("<size=-3>a</size>", 14f, null)]
    [InlineData("<size=900>a</size>", 0f, 900f)]
    public void A_size_tag_is_honoured_only_within_bounds(string text, float baseSize, float? size)
    {
        var runs = RichText.Parse(text, true, baseSize);
        // The run ends in "a" whether the tag was honoured or kept as text, so one search serves
        // both outcomes.
        var a = Assert.Single(runs, r => r.Text.EndsWith('a'));
        Assert.Equal(size, a.Size);
        // A refused tag stays as text the player can read.
        if (size == null) Assert.StartsWith("<size=", a.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_label_bounds_its_size_tags_by_its_own_font_size()
    {
        var ui = new UiFixture();
        var label = UiFixture.Label(ui.Root, "Hostile", "<size=1000>dev</size>", 0, 0, 200, 30, 14);
        ui.Host.Step();
        label.FontSize = 300;
        label.Value = "<size=1000>dev</size> ";
        ui.Host.Step();
        Assert.True(label.ResolvedFontSize <= 300);
    }
}
