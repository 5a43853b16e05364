/*
 * Checks the static rules of VelmoraSocialPanel without building the panel: the search for a free
 * trade place, the player card's text, and the wording and size of a speech bubble. The trade and
 * card tests first call Catalog, which writes a temporary patch and reloads the static database,
 * and they hold that patch until they end. The bubble tests need no catalog; the sizing test
 * enters a Runtime and measures a real label instead.
 */
using Velmora.Client.Data;
using Velmora.Client.Ui.Panels;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Tests.Data;
using Velmora.Tests.Support;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Tests.Ui;

/// <summary>
/// The social panel's rules on a small catalog: where an item fits in the trade grid by its
/// height, the lines of the player card, and what a speech bubble makes of a chat line and how
/// large it is with the real font.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
// The catalog is static.
[Collection("OrvaneDatabase")]
public sealed class SocialRulesTests
{
    // Items 11, 12 and 13 are one, two and three cells high; 15 says five and counts as three.
    private static TempPatch Catalog()
    {
        var patch = new TempPatch();
        patch.Write("data/item_sizes.json", """{ "11": 1, "12": 2, "13": 3, "15": 5 }""");
        patch.Write("data/item_names.txt", "11\tKurt Postu\n21\t<b>Zehir</b> Kılıcı\n22\tDeri Zırh\n85001\tGölge Kuşağı\n");
        patch.Write("data/guild_names.json", """{ "7": "Kartallar", "8": "<i>Gece</i>" }""");
        // The reload must follow the writes, or the tests would run on whatever the static
        // database held before.
        OrvaneDatabase.ReloadFromPatchOrResources();
        return patch;
    }

    /// <summary>
    /// Each of the 12 slots gets its own ExchangeSlotItem. A position outside 0 to 11 throws, and
    /// one given twice keeps the later item.
    /// </summary>
    private static ExchangeSlotItem[] Offer(params (int Pos, uint Vnum)[] items)
    {
        var slots = Enumerable.Range(0, 12).Select(_ => new ExchangeSlotItem()).ToArray();
        foreach (var (pos, vnum) in items) slots[pos].Vnum = vnum;
        return slots;
    }

    /// <summary>
    /// Both ends count: Row(0, 7, 11) fills the 8 cells of the two upper rows.
    /// </summary>
    private static (int, uint)[] Row(int from, int to, uint vnum) => Enumerable.Range(from, to - from + 1).Select(p => (p, vnum)).ToArray();

    /// <summary>
    /// The grid is 4 wide and 3 deep, so an item at p reaches down over p + 4 and p + 8 as its
    /// height asks. With the top row taken, a two-high item lands on 4 and covers 8; with two rows
    /// taken it would run past cell 11, so the answer is -1. An offered two-high item at 8 covers
    /// nothing beyond the grid, which leaves 9 free.
    /// </summary>
    public static TheoryData<string, (int, uint)[], int, int> Fits => new()
    {
        { "empty grid, three high", [], 3, 0 },
        { "one high at 0, three high", [(0, 11)], 3, 1 },
        { "three high in every column", [(0, 13), (1, 13), (2, 13), (3, 13)], 1, -1 },
        { "two high on the bottom row marks only itself", [.. Row(0, 7, 11), (8, 12)], 1, 9 },
        { "top row taken, two high", Row(0, 3, 11), 2, 4 },
        { "two rows taken, two high", Row(0, 7, 11), 2, -1 },
        { "two and three high beside, one high", [(0, 12), (1, 13)], 1, 2 },
        { "five high counts as three", [(0, 15)], 1, 1 },
        { "the last cell", Row(0, 10, 11), 1, 11 },
        { "the last cell, two high", Row(0, 10, 11), 2, -1 },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void An_item_takes_the_first_place_its_height_fits(string what, (int, uint)[] offered, int height, int expected)
    {
        using var patch = Catalog();
        Assert.True(expected == VelmoraSocialPanel.FindFirstFreeTradePosition(Offer(offered), height), what);
    }

    /// <summary>
    /// Ids in the catalog show their escaped names, unknown ones their number (guild 41, armour
    /// 30), and a zero guild or look a fixed word. Sash 1 takes its name from item 85001. The
    /// distance keeps one decimal after a comma, so 12.44 reads 12,4.
    /// </summary>
    public static TheoryData<ushort, byte, uint, ushort, ushort, ushort, float, string> Cards => new()
    {
        { 1, 2, 7, 21, 22, 1, 12.44f, "Sinif: <color=#FFE699>Ninja (Kadin)</color>\nKrallik: <color=#9CC2E8>Kelmar (Sari)</color>\nLonca: <color=#78F29E>Kartallar</color>\nMesafe: 12,4m\n\n<color=#FFD269>Ekipman Gorunumu:</color>\n• Silah: ‹b›Zehir‹/b› Kılıcı\n• Zirh: Deri Zırh\n• Kusak: Gölge Kuşağı" },
        { 8, 3, 8, 0, 0, 0, 999f, "Sinif: <color=#FFE699>Lycan</color>\nKrallik: <color=#9CC2E8>Vessa (Mavi)</color>\nLonca: <color=#78F29E>‹i›Gece‹/i›</color>\nMesafe: 999,0m\n\n<color=#FFD269>Ekipman Gorunumu:</color>\n• Silah: Silahsiz\n• Zirh: Standart\n• Kusak: Yok" },
        { 9, 0, 0, 11, 0, 0, 0f, "Sinif: <color=#FFE699>Sinif #9</color>\nKrallik: <color=#9CC2E8>-</color>\nLonca: <color=#78F29E>Yok</color>\nMesafe: 0,0m\n\n<color=#FFD269>Ekipman Gorunumu:</color>\n• Silah: Kurt Postu\n• Zirh: Standart\n• Kusak: Yok" },
        { 0, 1, 41, 0, 30, 0, 2.04f, "Sinif: <color=#FFE699>Savasci (Erkek)</color>\nKrallik: <color=#9CC2E8>Toruvan (Kirmizi)</color>\nLonca: <color=#78F29E>Lonca #41</color>\nMesafe: 2,0m\n\n<color=#FFD269>Ekipman Gorunumu:</color>\n• Silah: Silahsiz\n• Zirh: Esya #30\n• Kusak: Yok" },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void The_player_card_names_class_kingdom_guild_distance_and_looks(ushort race, byte kingdom, uint guild, ushort weapon, ushort armor, ushort sash, float distance, string lines)
    {
        using var patch = Catalog();
        Assert.Equal(lines, VelmoraSocialPanel.PlayerCardLines(race, kingdom, guild, weapon, armor, sash, distance));
    }

    /// <summary>
    /// The line is trimmed before the speaker is looked for, so "Defne : " loses the space that
    /// completes the separator and nothing is cut. In the long sentence 29 characters precede the
    /// colon, too many for a speaker. The bell character is not white space to a trim, so it stays
    /// and becomes the closing space.
    /// </summary>
    [Theory]
    [InlineData("Defne : Selam!", "Selam!")]
    [InlineData("  Defne : Selam!  ", "Selam!")]
    [InlineData("Bir cümle ki içinde iki nokta : var", "Bir cümle ki içinde iki nokta : var")]
    [InlineData(" : baştaki iki nokta", ": baştaki iki nokta")]
    [InlineData("Defne : ", "Defne :")]
    [InlineData("   ", null)]
    [InlineData("<b>Kötü</b> : <size=1e30>dev\u0007", "‹size=1e30›dev ")]
    public void A_bubble_shows_the_line_without_its_speaker(string message, string? shown) => Assert.Equal(shown, VelmoraSocialPanel.BubbleLine(message));

    [Fact]
    public void A_bubble_line_is_cut_past_120_characters()
    {
        // The longest speaker removed has 27 characters, and only the first separator splits; with
        // 28 the whole line stays.
        var name = new string('n', 27);
        Assert.Equal("x : y", VelmoraSocialPanel.BubbleLine(name + " : x : y"));
        Assert.Equal(name + "n : y", VelmoraSocialPanel.BubbleLine(name + "n : y"));
        Assert.Equal(new string('a', 120), VelmoraSocialPanel.BubbleLine(new string('a', 120)));
        // 117 characters and three dots make 120 again.
        Assert.Equal(new string('a', 117) + "...", VelmoraSocialPanel.BubbleLine(new string('a', 121)));
    }

    [Fact]
    public void A_bubble_is_sized_by_its_line_in_the_real_font()
    {
        var font = SystemFonts.Regular;
        Assert.NotNull(font);
        var runtime = new Runtime();
        runtime.Enter();
        var label = UiObjects.Create("Txt", UiObjects.Create("Layer")).SceneObject.AddComponent<Text>();
        label.Font = font;
        label.FontSize = VelmoraSocialPanel.BubbleFontSize;
        label.LineSpacing = 1.05f;
        label.Value = "Selam";
        // A short word gets the smallest bubble: 72 plus 24 wide, 38 high.
        Assert.Equal(new System.Numerics.Vector2(72 + 24, 38), VelmoraSocialPanel.MeasureBubble(label, "Selam"));
        // These 599 characters reach the upper limits: 110 plus 16 high, and a text width held
        // between 290 and 300 before the 24 are added.
        var line = string.Join(' ', Enumerable.Repeat("ab", 200));
        label.Value = line;
        var size = VelmoraSocialPanel.MeasureBubble(label, line);
        Assert.InRange(size.X, 290 + 24, 300 + 24);
        Assert.Equal(110 + 16, size.Y, 0.01f);
        var two = "Kuzeydeki ormanda kurtlar çoğalmış, dikkatli olun; köye dönen yol da kapalı.";
        label.Value = two;
        size = VelmoraSocialPanel.MeasureBubble(label, two);
        // A line of middling length must land strictly between the smallest height, 38, and the
        // largest, 126.
        Assert.InRange(size.Y, 38 + 1, 110 + 15);
        Assert.InRange(size.X, 200, 324);
    }
}
