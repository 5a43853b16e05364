using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Ui.Hud;
using Velmora.Engine.Rendering;
using Velmora.Tests.Support;

namespace Velmora.Tests.Hud;

/// <summary>The overlays' pure rules: ground-item styles, label overlaps and clamps, label hits, the item order.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class HudOverlayRulesTests
{
    private static VisibleGroundCandidate Item(uint vnum, int count, string owner, float distSq = 0, uint vid = 1) =>
        new() { Vid = vid, Vnum = vnum, Count = count, OwnerName = owner, DistSq = distSq };

    private static readonly Color MoneyText = new(1.00f, 0.90f, 0.36f, 1.00f), ForeignText = new(0.70f, 0.76f, 0.84f, 0.90f);
    private static readonly Color OwnText = new(1.00f, 0.94f, 0.62f, 1.00f), FreeText = new(0.98f, 0.95f, 0.76f, 1.00f);
    private static readonly Color MoneyBorder = new(0.95f, 0.78f, 0.25f, 0.94f), ForeignBorder = new(0.38f, 0.46f, 0.58f, 0.76f);
    private static readonly Color OwnBorder = new(0.92f, 0.74f, 0.30f, 0.94f), FreeBorder = new(0.80f, 0.65f, 0.30f, 0.90f);

    [Fact]
    public void Ground_item_styles_follow_money_owner_and_count()
    {
        var sword = OrvaneDatabase.GetItemName(1100);
        // (vnum, count, owner, me, floating label text, drawer row text, text and border colours, foreign)
        (uint Vnum, int Count, string Owner, string Me, string Label, string Row, Color Text, Color Border, bool Foreign)[] rows =
        [
            (1100, 1, "", "Deniz", sword, sword, FreeText, FreeBorder, false),
            (1100, 3, "", "Deniz", sword + " x3", sword + " x3", FreeText, FreeBorder, false),
            (1100, 1, "Deniz", "Deniz", sword, "<color=#8CE6FF>[Deniz]</color> " + sword, OwnText, OwnBorder, false),
            (1100, 1, "deniz", "Deniz", sword, "<color=#8CE6FF>[deniz]</color> " + sword, OwnText, OwnBorder, false),
            (1100, 1, "Kaan", "Deniz", "<color=#9AA8BC>Kaan</color> " + sword, "<color=#9AA8BC>[Kaan]</color> " + sword, ForeignText, ForeignBorder, true),
            (1100, 1, "Kaan", "", "<color=#9AA8BC>Kaan</color> " + sword, "<color=#9AA8BC>[Kaan]</color> " + sword, ForeignText, ForeignBorder, true),
            (1100, 1, "<b>Kaan</b>", "Deniz", "<color=#9AA8BC>‹b›Kaan‹/b›</color> " + sword, "<color=#9AA8BC>[‹b›Kaan‹/b›]</color> " + sword, ForeignText, ForeignBorder, true),
            (1, 1, "", "Deniz", "Yang", "Yang", MoneyText, MoneyBorder, false),
            (1, 12_500, "", "Deniz", "12.500 Yang", "12.500 Yang", MoneyText, MoneyBorder, false),
            (1, 12_500, "Kaan", "Deniz", "<color=#9AA8BC>Kaan</color> 12.500 Yang", "<color=#9AA8BC>[Kaan]</color> 12.500 Yang", MoneyText, MoneyBorder, true),
        ];
        foreach (var r in rows)
        {
            var what = $"{r.Vnum} x{r.Count} of '{r.Owner}' for '{r.Me}'";
            GameHUDController.FormatGroundItemStyle(Item(r.Vnum, r.Count, r.Owner), r.Me, true, out var label, out var text, out var border, out var foreign);
            Assert.True(r.Label == label, $"{what}: label '{label}'");
            Assert.True(r.Text == text && r.Border == border && r.Foreign == foreign, $"{what}: colours or ownership");
            GameHUDController.FormatGroundItemStyle(Item(r.Vnum, r.Count, r.Owner), r.Me, false, out var row, out _, out _, out _);
            Assert.True(r.Row == row, $"{what}: row '{row}'");
        }
    }

    [Fact]
    public void Own_and_free_items_come_first_then_the_nearest()
    {
        var list = new List<VisibleGroundCandidate>
        {
            Item(1100, 1, "Kaan", 1, vid: 1), Item(1100, 1, "", 9, vid: 2), Item(1100, 1, "DENIZ", 4, vid: 3), Item(1100, 1, "Selin", 0.5f, vid: 4), Item(1, 1, "", 2, vid: 5),
        };
        GameHUDController.SortGroundCandidates(list, "Deniz");
        Assert.Equal([5u, 3u, 2u, 4u, 1u], list.Select(c => c.Vid));
        // Without a name of one's own, nothing owned is one's own.
        GameHUDController.SortGroundCandidates(list, "");
        Assert.Equal([5u, 2u, 4u, 1u, 3u], list.Select(c => c.Vid));
    }

    public static TheoryData<string, float[], float[]> OverlapCases => new()
    {
        // five 140 x 20 labels at one spot: 22 up, 44, 66, then beside the fourth's lower neighbour (right for an even index), then left
        { "five at one spot", [0, 0, 140, 20, 0, 0, 140, 20, 0, 0, 140, 20, 0, 0, 140, 20, 0, 0, 140, 20], [0, 0, 0, 22, 0, 44, 0, 66, 144, 0] },
        // four 30 high at one spot: the fourth would rise 96 units, so it goes beside, left for its odd index
        { "an odd index goes left", [0, 0, 140, 30, 0, 0, 140, 30, 0, 0, 140, 30, 0, 0, 140, 30], [0, 0, 0, 32, 0, 64, -144, 0] },
        // apart: nothing moves
        { "apart", [0, 0, 100, 20, 300, 0, 100, 20], [0, 0, 300, 0] },
        // clamped on a 1920 x 1080 layer: 900 -> 736.4, 500 -> 357.2
        { "clamped", [900, 500, 140, 20], [736.4f, 357.2f] },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void Labels_move_off_each_other_and_stay_inside(string what, float[] rects, float[] expected)
    {
        var list = new List<GroundLabelRect>();
        for (var i = 0; i < rects.Length; i += 4) list.Add(new GroundLabelRect(new Vector2(rects[i], rects[i + 1]), new Vector2(rects[i + 2], rects[i + 3])));
        GameHUDController.ResolveCompactGroundLabelPositions(list, new Vector2(1920, 1080), 2);
        for (var i = 0; i < list.Count; i++)
        {
            Assert.True(MathF.Abs(list[i].Center.X - expected[2 * i]) < 0.01f, $"{what}: label {i} x {list[i].Center.X}");
            Assert.True(MathF.Abs(list[i].Center.Y - expected[2 * i + 1]) < 0.01f, $"{what}: label {i} y {list[i].Center.Y}");
        }
    }

    [Fact]
    public void No_two_labels_of_a_pile_overlap_and_narrow_layers_clamp_at_their_floor()
    {
        var five = Enumerable.Range(0, 5).Select(_ => new GroundLabelRect(Vector2.Zero, new Vector2(140, 20))).ToList();
        GameHUDController.ResolveCompactGroundLabelPositions(five, new Vector2(1920, 1080), 2);
        // However the pile resolves, no label is left on top of another.
        for (var i = 0; i < five.Count; i++)
            for (var j = 0; j < i; j++)
                Assert.False(MathF.Abs(five[i].Center.X - five[j].Center.X) < 144 && MathF.Abs(five[i].Center.Y - five[j].Center.Y) < 22, $"{i} over {j}");

        // (layer width, label width, x wanted) -> x: 180 minus half the label below 429 units, never under 40
        (float Layer, float Width, float X, float Expected)[] rows = [(400, 140, 500, 110), (400, 320, 500, 40), (400, 140, -500, -110)];
        foreach (var (layer, width, x, expected) in rows)
        {
            var one = new List<GroundLabelRect> { new(new Vector2(x, 0), new Vector2(width, 20)) };
            GameHUDController.ResolveCompactGroundLabelPositions(one, new Vector2(layer, 1080), 2);
            Assert.True(MathF.Abs(one[0].Center.X - expected) < 0.01f, $"layer {layer}, label {width}: {one[0].Center.X}");
        }
    }

    [Fact]
    public void The_stack_variant_only_moves_up()
    {
        var list = Enumerable.Range(0, 5).Select(_ => new GroundLabelRect(new Vector2(900, 0), new Vector2(140, 20))).ToList();
        GameHUDController.ResolveGroundLabelStackPositions(list, 2);
        Assert.Equal([0f, 22f, 44f, 66f, 88f], list.Select(r => r.Center.Y));
        Assert.All(list, r => Assert.Equal(900f, r.Center.X));
    }

    [Fact]
    public void A_tap_takes_the_label_whose_centre_line_is_nearest()
    {
        // two 140 x 20 labels overlapping by 6 units: centres at y 0 and 14
        var rects = new List<GroundLabelRect> { new(new Vector2(0, 0), new Vector2(140, 20)), new(new Vector2(30, 14), new Vector2(140, 20)) };
        var vids = new List<uint> { 11, 22 };
        // (point, VID hit)
        (Vector2 At, uint Vid)[] rows =
        [
            (new Vector2(0, 6), 11),            // 6 from the first's line, 8 from the second's
            (new Vector2(60, 8), 22),           // 8 and 6
            (new Vector2(0, 0), 11),
            (new Vector2(-73, 0), 11),          // inside the 4-unit margin
            (new Vector2(-75, 0), 0),           // beyond it
            (new Vector2(0, -15), 0),           // 5 below the first's bottom edge (y up: below is negative)
            (new Vector2(0, -11), 11),          // 1 beyond the edge still counts
        ];
        foreach (var (at, vid) in rows) Assert.True(vid == GameHUDController.HitTestGroundLabelRects(rects, vids, at), $"tap at {at}");
        Assert.Equal(0u, GameHUDController.HitTestGroundLabelRects(rects, [0, 0], Vector2.Zero));
        Assert.Equal(0u, GameHUDController.HitTestGroundLabelRects(null, vids, Vector2.Zero));
        // Equal scores: the first wins.
        Assert.Equal(11u, GameHUDController.HitTestGroundLabelRects([rects[0], rects[0]], [11, 22], Vector2.Zero));
    }

    [Fact]
    public void A_missing_staff_badge_is_looked_for_once_until_the_caches_are_cleared()
    {
        using var patch = new Velmora.Tests.Data.TempPatch();
        OrvaneDatabase.ClearTextureCaches();
        Assert.Null(GameHUDController.GmBadgeTexture);
        var file = Path.Combine(OrvaneDatabase.PatchEtcUiDir, "gm_badge.png");
        Directory.CreateDirectory(OrvaneDatabase.PatchEtcUiDir);
        File.WriteAllBytes(file, Velmora.DevServer.PatchData.DemoPng.Solid(46, 22, 255, 215, 64));
        // The miss is kept: the picture now on disk is not looked for again...
        Assert.Null(GameHUDController.GmBadgeTexture);
        // ...until the caches are cleared; then it is found and kept.
        OrvaneDatabase.ClearTextureCaches();
        var badge = GameHUDController.GmBadgeTexture;
        Assert.NotNull(badge);
        File.Delete(file);
        Assert.Same(badge, GameHUDController.GmBadgeTexture);
        OrvaneDatabase.ClearTextureCaches();
        Assert.Null(GameHUDController.GmBadgeTexture);
    }
}
