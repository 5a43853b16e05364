using System.Numerics;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Drawing;

/// <summary>
/// Which text lines go onto the page of whole lines, and when the page is emptied: a line only
/// once it is asked for two frames in a row, exactly as keyed; a full page lets the rest draw glyph
/// by glyph and is emptied only when most of it is dead, so a frame that needs more than a page
/// does not empty it every frame.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class TextLineCellsTests
{
    // Any face: the key holds it only to tell lines apart.
    private static Font Face => UiFonts.Default!;

    private static TextLineCells.Key Key(string text, float fracX = 0.25f, float fracY = 0.5f, Vector2? ring = null, byte ringAlpha = 0, float size = 14) =>
        new(Face, size, 0, text, ring, ringAlpha, fracX, fracY);

    private static readonly (float, float, float, float) Box = (0.25f, 0.5f, 60.3f, 14.2f);

    /// <summary>One frame: each key asked for, and placed when wanted; the keys that have a line this frame.</summary>
    private static List<TextLineCells.Key> Frame(TextLineCells cells, long frame, IEnumerable<TextLineCells.Key> keys, (float, float, float, float)? box = null)
    {
        cells.BeginFrame(frame);
        var drawn = new List<TextLineCells.Key>();
        foreach (var k in keys)
        {
            var line = cells.Find(k, out var wanted);
            if (line == null && wanted) line = cells.Place(k, box ?? Box);
            if (line != null) drawn.Add(k);
        }
        return drawn;
    }

    [SkippableFact]
    public void A_line_goes_onto_the_page_the_second_frame_in_a_row_and_a_moving_one_never()
    {
        Skip.If(UiFonts.Default == null, "no system font");
        var cells = new TextLineCells(256);
        var still = Key("Lv 30 Defne");
        var sameAgain = Key("Lv 30 Defne");
        // A line as keyed: any change of what decides its pixels is another line.
        var others = new[]
        {
            Key("Lv 30 Defne", fracX: 0.5f), Key("Lv 30 Defne", fracY: 0f), Key("Lv 30 Defne", size: 15),
            Key("Lv 30 Defne", ring: new Vector2(-2, -2), ringAlpha: 200), Key("Lv 30 Defne", ring: new Vector2(-2, -2), ringAlpha: 201),
            Key("Lv 30 <b>Defne</b>"),
        };
        Assert.Equal(others.Length + 1, others.Append(still).Distinct().Count());
        Assert.Equal(still, sameAgain);

        Assert.Empty(Frame(cells, 0, [still]));
        Assert.Equal([still], Frame(cells, 1, [sameAgain]));
        Assert.Equal([still], Frame(cells, 2, [still]));
        // A name plate over a walking character: a new fraction of a pixel every frame.
        for (var f = 3; f < 12; f++)
            Assert.DoesNotContain(Key("Yürüyen", fracX: f / 16f), Frame(cells, f, [still, Key("Yürüyen", fracX: f / 16f)]));
        Assert.Equal(1, cells.Count);
        // Asked for with a frame between: new again.
        var blink = Key("Yanıp sönen");
        Frame(cells, 12, [blink]);
        Frame(cells, 13, []);
        Assert.Empty(Frame(cells, 14, [blink]));
        Assert.Equal([blink], Frame(cells, 15, [blink]));
    }

    [SkippableFact]
    public void Lines_are_placed_apart_on_the_page_with_whole_pixels_round_their_box()
    {
        Skip.If(UiFonts.Default == null, "no system font");
        var cells = new TextLineCells(256);
        var keys = Enumerable.Range(0, 6).Select(i => Key("Satır " + i)).ToList();
        Frame(cells, 0, keys);
        cells.BeginFrame(1);
        var lines = keys.Select(k => { cells.Find(k, out _); return cells.Place(k, Box)!; }).ToList();
        foreach (var l in lines)
        {
            // The box 0.25..60.3 × 0.5..14.2 and a pixel more each way.
            Assert.Equal((-1, -1, 63, 17), (l.OffsetX, l.OffsetY, l.Width, l.Height));
            Assert.True(l.X >= 0 && l.Y >= 0 && l.X + l.Width <= 256 && l.Y + l.Height <= 256);
        }
        for (var i = 0; i < lines.Count; i++)
            for (var j = i + 1; j < lines.Count; j++)
            {
                TextLineCells.Line a = lines[i], b = lines[j];
                Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height, $"lines {i} and {j} share pixels");
            }
        // Wider than the page: no line.
        Assert.Null(cells.Place(Key("uzun"), (0f, 0f, 300f, 10f)));
    }

    [SkippableFact]
    public void A_full_page_is_emptied_when_most_of_it_is_dead_and_not_when_one_frame_needs_it_all()
    {
        Skip.If(UiFonts.Default == null, "no system font");
        // A page of 128 holds six lines of 63 × 17 (65 × 19 with their gutters): one a shelf.
        var cells = new TextLineCells(128);
        var first = Enumerable.Range(0, 4).Select(i => Key("Birinci " + i)).ToList();
        Frame(cells, 0, first);
        Assert.Equal(4, Frame(cells, 1, first).Count);
        // A chat that scrolled: new lines, the old ones gone. Two find room; the rest wait.
        var second = Enumerable.Range(0, 4).Select(i => Key("İkinci " + i)).ToList();
        Frame(cells, 2, second);
        Assert.Equal(2, Frame(cells, 3, second).Count);
        Assert.Equal(0, cells.Resets);
        // Most of the page was dead in that frame: it is emptied, and what is shown comes back.
        cells.Cleared = false;
        Assert.Equal(4, Frame(cells, 4, second).Count);
        Assert.Equal(1, cells.Resets);
        Assert.True(cells.Cleared);
        Assert.Equal(4, cells.Count);

        // A frame that needs more than the page: after one more reset (the second set is gone),
        // six stay, the rest draw glyph by glyph, and the page is not emptied again and again.
        var many = Enumerable.Range(0, 10).Select(i => Key("Çok " + i)).ToList();
        Frame(cells, 5, many);
        Frame(cells, 6, many);
        for (var f = 7; f < 20; f++)
            Assert.Equal(6, Frame(cells, f, many).Count);
        Assert.Equal(2, cells.Resets);

        // After a reset (also when the page's pixels were lost), nothing is on it and it is cleared first.
        cells.Cleared = false;
        cells.Reset();
        Assert.Equal(0, cells.Count);
        Assert.True(cells.Cleared);
        Assert.Equal([many[0]], Frame(cells, 20, [many[0]]));
    }
}
