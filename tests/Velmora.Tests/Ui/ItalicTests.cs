/*
 * Checks italic text at two levels: how RichText.Parse splits tagged text into styled runs, and
 * how those runs are measured and drawn. Slanting must not change widths, so it is applied as a
 * transform on the draw command that leaves the baseline in place.
 */
using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Tests.Ui;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class ItalicTests
{
    [Fact]
    public void Italic_tags_nest_and_unknown_closers_are_harmless()
    {
        // The second closing tag has no opener. It still ends the run, so d and e come out
        // separately, but it leaves the style upright.
        var runs = RichText.Parse("a<i>b<b>c</b></i>d</i>e", true);
        Assert.Equal(["a", "b", "c", "d", "e"], runs.Select(r => r.Text));
        Assert.Equal([false, true, true, false, false], runs.Select(r => r.Italic));
        Assert.Equal([false, false, true, false, false], runs.Select(r => r.Bold));
    }

    [Fact]
    public void Italic_measures_like_upright_text_and_draws_slanted_about_its_baseline()
    {
        var ui = new UiFixture();
        var upright = UiFixture.Label(ui.Root, "Upright", "Gölge <i>Kılıcı</i> ×2", 100, 100, 600, 30, 24);
        var slanted = UiFixture.Label(ui.Root, "Slanted", "Gölge <i>Kılıcı</i> ×2", 100, 200, 600, 30, 24);
        var whole = UiFixture.Label(ui.Root, "Whole", "Gölge Kılıcı ×2", 100, 300, 600, 30, 24);
        whole.FontStyle = FontStyle.Italic;
        upright.SupportRichText = false;
        // With rich text off, tags would be drawn as letters, so this label gets the same words
        // without them and serves as the reference.
        upright.Value = "Gölge Kılıcı ×2";
        ui.Host.Step();
        Assert.Equal(upright.PreferredWidth, slanted.PreferredWidth, 3);
        Assert.Equal(upright.PreferredWidth, whole.PreferredWidth, 3);

        var texts = ui.Host.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        // The labels start at y = 100, 200 and 300, so 150 and 250 separate their commands.
        var plain = texts.Single(c => c.Rect.Y < 150);
        var pieces = texts.Where(c => c.Rect.Y is > 150 and < 250).ToList();
        Assert.Equal(["Gölge ", "Kılıcı", " ×2"], pieces.Select(c => c.Text));
        Assert.Equal([false, true, false], pieces.Select(c => c.Transform != null));
        // Pieces sit where the upright line puts the same letters.
        Assert.Equal(plain.Rect.X + plain.Font!.MeasureWidth("Gölge ", plain.Size), pieces[1].Rect.X, 2);
        var m = pieces[1].Transform!.Value;
        var baseline = pieces[1].Rect.Y + pieces[1].Font!.BaselineOffset(pieces[1].Size);
        // A point on the baseline must not move. One 10 units above it shifts sideways by
        // ItalicSlant * 10, as the next check shows.
        Assert.Equal(new Vector2(150, baseline), Vector2.Transform(new Vector2(150, baseline), m));
        Assert.Equal(150 + UiFonts.ItalicSlant * 10, Vector2.Transform(new Vector2(150, baseline - 10), m).X, 3);
        Assert.All(texts.Where(c => c.Rect.Y > 250), c => Assert.NotNull(c.Transform));
    }
}
