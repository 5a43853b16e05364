using Velmora.Client.Data;
using Velmora.DevServer.PatchData;
using Velmora.Engine.Rendering;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Data;

/// <summary>
/// Icons on shared pages, one page per icon size, so a window of icons hands the backend one
/// texture; and the catalog's pictures for items and skills whose files are missing or broken.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class IconAtlasTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempPatch _patch = new(packaged: false);

    public void Dispose() => _patch.Dispose();

    private static Texture2D Picture(int w, int h, byte tag)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) t.SetPixel(x, y, Color.FromBytes(tag, (byte)x, (byte)y, 255));
        return t;
    }

    [Fact]
    public void Pictures_of_one_size_share_a_page_and_are_drawn_from_their_own_cell()
    {
        var atlas = new TextureAtlas(8, 4, FilterMode.Bilinear, "t", pageSide: 32);
        var placed = Enumerable.Range(0, atlas.CellsPerPage + 1).Select(i => atlas.Place(Picture(8, 4, (byte)i))).ToList();
        Assert.Equal(2, atlas.Pages.Count);
        Assert.All(placed.Take(atlas.CellsPerPage), p => Assert.Same(atlas.Pages[0], p.AtlasPage));
        Assert.Same(atlas.Pages[1], placed[^1].AtlasPage);

        // Every pixel of every cell, and the frame around it, repeats its own picture.
        foreach (var p in placed)
        {
            var page = p.AtlasPage!;
            int x0 = (int)MathF.Round(p.AtlasUv.X * page.Width), y0 = (int)MathF.Round(p.AtlasUv.Y * page.Height);
            Assert.Equal(p.GetPixel(0, 0), page.GetPixel(x0, y0));
            Assert.Equal(p.GetPixel(7, 3), page.GetPixel(x0 + 7, y0 + 3));
            Assert.Equal(p.GetPixel(0, 0), page.GetPixel(x0 - 1, y0 - 1));
            Assert.Equal(p.GetPixel(7, 3), page.GetPixel(x0 + 8, y0 + 4));
        }

        // The draw list draws the page's part; a gone picture draws nothing.
        var list = new DrawList();
        list.Texture(placed[3], new RectF(0, 0, 16, 8), new RectF(0.5f, 0, 0.5f, 1), Color.White);
        var cmd = list.Commands.Single();
        Assert.Same(atlas.Pages[0], cmd.Texture);
        Assert.Equal(placed[3].AtlasUv.X + 0.5f * placed[3].AtlasUv.Width, cmd.Uv.X, 5);
        Assert.Equal(0.5f * placed[3].AtlasUv.Width, cmd.Uv.Width, 5);
        placed[3].Destroy();
        list.Texture(placed[3], new RectF(0, 0, 16, 8), Color.White);
        Assert.Single(list.Commands);
    }

    [Fact]
    public void A_page_grows_with_its_pictures_and_is_made_again_from_them_after_the_backend_let_go()
    {
        // Cells of 10 x 6 with their frames: 3 columns and 5 rows a page.
        var atlas = new TextureAtlas(8, 4, FilterMode.Bilinear, "t", pageSide: 32);
        void Sees(Texture2D p)
        {
            var page = p.AtlasPage!;
            // On a live page, never one it outgrew.
            Assert.Contains(page, atlas.Pages);
            Assert.False(page.IsDestroyed);
            int x0 = (int)MathF.Round(p.AtlasUv.X * page.Width), y0 = (int)MathF.Round(p.AtlasUv.Y * page.Height);
            Assert.Equal(p.GetPixel(5, 2), page.GetPixel(x0 + 5, y0 + 2));
            Assert.Equal(p.GetPixel(0, 0), page.GetPixel(x0 - 1, y0 - 1));
            Assert.Equal(p.GetPixel(7, 3), page.GetPixel(x0 + 8, y0 + 4));
        }
        var placed = new List<Texture2D>();
        var heights = new List<int>();
        for (var i = 0; i < 17; i++)
        {
            // The backend has uploaded the page and let go of its pixels before each new picture.
            foreach (var page in atlas.Pages) page.ReleasePixels();
            placed.Add(atlas.Place(Picture(8, 4, (byte)(10 + i))));
            heights.Add(atlas.Pages[^1].Height);
            foreach (var page in atlas.Pages) page.ReleasePixels();
            placed.ForEach(Sees);
        }
        // One row, then two, four, and the five of a full page; the 16th starts a second page.
        Assert.Equal([6, 6, 6, 12, 12, 12, 24, 24, 24, 24, 24, 24, 30, 30, 30, 6, 6], heights);
        Assert.Equal(2, atlas.Pages.Count);
        Assert.All(placed.Take(15), p => Assert.Same(atlas.Pages[0], p.AtlasPage));
    }

    [Fact]
    public void A_bag_of_demo_icons_costs_one_texture_per_icon_size()
    {
        foreach (var (name, bytes) in DemoPatchData.BuildDataFiles(DemoDataSet.Full)) _patch.Write("data/" + name, bytes);
        // Files for some items, none for the rest: both kinds go onto the pages.
        _patch.Write("icons/1100.png", DemoPng.Solid(64, 128, 200, 10, 20));
        _patch.Write("icons/5100.png", DemoPng.Solid(64, 64, 20, 200, 20));
        var vnums = new uint[] { 1100, 1101, 1200, 5100, 5200, 27001, 27002, 27003, 27004, 27803, 50601, 4100, 4200, 3100 };
        var list = new DrawList();
        foreach (var v in vnums) list.Texture(OrvaneDatabase.GetItemIcon(v)!, new RectF(0, 0, 40, 40), Color.White);
        var sizes = vnums.Select(v => OrvaneDatabase.GetItemSize(v)).Distinct().Count();
        Assert.Equal(sizes, list.Commands.Select(c => c.Texture).Distinct().Count());
        Assert.All(list.Commands, c => Assert.StartsWith("Icons_", c.Texture!.Name, StringComparison.Ordinal));
    }

    [Fact]
    public void An_item_or_skill_without_a_readable_picture_gets_a_drawn_one_for_its_kind()
    {
        _patch.Write("data/item_names.txt", "27002\tKırmızı İksir (Orta)\n27005\tMavi İksir (Orta)\n1100\tPaslı Kılıç\n");
        _patch.Write("data/vnum_icon_map.json", """{ "27002": "27002.png", "27005": "27005.png", "1100": "missing.png", "77": "77.png" }""");
        _patch.Write("icons/27002.png", "not a picture");
        _patch.Write("icons/27005.png", DemoPng.Solid(64, 64, 9, 9, 9)[..70]);
        _patch.Write("icons/77.png", "neither");
        _patch.Write("data/skill_meta.json", """{ "1": "0|1|Üçlü Kesik|d|20|a|b|0|", "109": "3|2|İyileştirme|d|20|a|b|1|" }""");
        using var log = new TestLog(output);

        var red = OrvaneDatabase.GetItemIcon(27002)!;
        var blue = OrvaneDatabase.GetItemIcon(27005)!;
        // Drawn from the names: the red flask's drink is red, the blue one's blue.
        var r = red.GetPixel(32, 44);
        var b = blue.GetPixel(32, 44);
        Assert.True(r.R > r.B && b.B > b.R, $"red {r}, blue {b}");
        Assert.NotNull(OrvaneDatabase.GetItemIcon(1100)); // named file missing: the sword is drawn
        Assert.NotNull(OrvaneDatabase.GetItemIcon(77)); // a broken file of an unnamed item: the generic picture
        Assert.Null(OrvaneDatabase.GetItemIcon(5)); // nothing known of it: nothing to draw
        Assert.NotEqual(OrvaneDatabase.GetSkillIcon(1, 0)!.Pixels, OrvaneDatabase.GetSkillIcon(109, 0)!.Pixels);
        Assert.Same(OrvaneDatabase.GetSkillIcon(1, 0), OrvaneDatabase.GetSkillIcon(1, 2));

        // One warning per broken file, however often it is asked for; nothing for the missing one.
        for (var i = 0; i < 5; i++) { OrvaneDatabase.GetItemIcon(27002); OrvaneDatabase.GetItemIcon(27005); OrvaneDatabase.GetItemIcon(77); }
        var warnings = log.Warnings.Select(w => w.Text).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'27002'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'27005'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'77'", StringComparison.Ordinal));
    }
}
