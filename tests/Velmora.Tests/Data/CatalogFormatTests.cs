/*
 * Passes short texts straight to OrvaneDatabase's parse and scan functions and checks the tables
 * and skip counts they return. No catalog is loaded, so the class stays out of the collection that
 * the loading tests share. The JSON functions look for patterns and do not parse the document,
 * which is why some inputs here are not valid JSON. Where a key comes twice the later entry wins,
 * and a number too large for its type is left out and, where a count is checked, counted as
 * skipped.
 */
using Velmora.Client.Data;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Data;

/// <summary>The name-table and flat-map formats, scanned without any catalog state.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class CatalogFormatTests(ITestOutputHelper output)
{
    /// <summary>
    /// A line counts as skipped when it has no tab or no valid number before it: the second text
    /// has four such lines, and 4294967296 is one too many for a uint. A number with a blank name,
    /// as for 8, is dropped without being counted. Only the first tab separates, so a later one
    /// stays in the name, and carriage returns at the end of a line are removed.
    /// </summary>
    public static TheoryData<string, string, int> TabLines => new()
    {
        // text, expected "number=name;..." in key order, skipped lines
        { "  1001\tKırık Kalkan   ", "1001=Kırık Kalkan", 0 },
        { "\tbaşta sekme\n1002 yok sekme\nabc\tisim\n-5\teksi", "", 4 },
        { "7\tEski\r\n7\tYeni\r\r\n8\t  \n", "7=Yeni", 0 },
        { "4294967295\tEn Büyük\n4294967296\tTaşan", "4294967295=En Büyük", 1 },
        { "12\tad\tikinci sekme", "12=ad\tikinci sekme", 0 },
    };

    [Theory]
    [MemberData(nameof(TabLines))]
    public void Name_lines_are_number_tab_name(string text, string expected, int skipped)
    {
        var table = OrvaneDatabase.ParseTabMap(text, out var s);
        Assert.Equal(expected, string.Join(";", table.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}")));
        Assert.Equal(skipped, s);
    }

    [Theory]
    [InlineData(@"plain", "plain")]
    [InlineData(@"a\u0041\n", "aA\n")]
    [InlineData(@"bad\u12", "bad12")]
    [InlineData(@"x\uZZZZy", "xZZZZy")]
    [InlineData(@"\""q\"" \/ \\ \t\r", "\"q\" / \\ \t\r")]
    [InlineData(@"\x\u00e7\u011F", "xçğ")]
    [InlineData(@"son\", "son\\")]
    public void Json_escapes_are_undone(string raw, string expected) =>
        Assert.Equal(expected, OrvaneDatabase.UnescapeJsonString(raw));

    [Fact]
    public void String_values_scan_everywhere_last_match_wins_and_keep_escaped_quotes()
    {
        const string text = """
            { "10": "ilk", "nested": { "10": "son \"tırnak\" ve \\ ters" },
              "4294967296": "taşan", "11" : "boşluklu", "12": 7 }
            """;
        // The nested "10" comes later and replaces the outer one. The number under "12" does not
        // match the pattern for string values, so it is neither stored nor counted; the one
        // skipped entry is the key beyond uint.
        var table = OrvaneDatabase.ScanUintString(text, out var skipped);
        Assert.Equal("son \"tırnak\" ve \\ ters", table[10]);
        Assert.Equal("boşluklu", table[11]);
        Assert.False(table.ContainsKey(12));
        Assert.Equal(2, table.Count);
        Assert.Equal(1, skipped);
    }

    [Fact]
    public void Integer_maps_skip_values_out_of_range_and_only_the_packaged_pattern_takes_signs()
    {
        const string text = """{ "1": 5, "2": 2147483648, "3": -4, "1": 6 }""";
        // 2147483648 matches the pattern but is one more than an int holds, so it is counted as
        // skipped. The value -4 does not match this pattern at all and leaves the count at 1.
        var unsigned = OrvaneDatabase.ScanUintInt(text, OrvaneDatabase.UintIntPattern(), out var skipped);
        Assert.Equal(new Dictionary<uint, int> { [1] = 6 }, unsigned);
        Assert.Equal(1, skipped);
        var signed = OrvaneDatabase.ScanUintInt(text, OrvaneDatabase.UintSignedIntPattern(), out _);
        Assert.Equal(-4, signed[3]);
    }

    [Fact]
    public void String_maps_take_values_verbatim_with_keys_in_any_case()
    {
        var table = OrvaneDatabase.ScanStringString("""{ "Skill:1": "a\nb", "SKILL:1": "ikinci", "boş": "" }""");
        Assert.Equal("ikinci", table["skill:1"]);
        Assert.Equal("", table["BOŞ"]);
        Assert.Equal(2, table.Count);
        // Unlike ScanUintString, this scan does not undo escapes: the value keeps its backslash
        // and the letter n as two characters.
        Assert.Equal("x\\ny", OrvaneDatabase.ScanStringString("""{"k":"x\ny"}""")["K"]);
    }

    [Fact]
    public void Skill_names_come_from_the_first_name_within_160_characters_of_the_id()
    {
        // The padding alone is longer than the 160 characters searched after an id, so id 1 ends
        // up with no name.
        var pad = new string(' ', 170);
        var text = "[{\"id\": 1," + pad + "\"name\": \"Uzak\"}, {\"id\": 2, \"job\": 0, \"name\": \"Yakın\", \"x\": {\"name\": \"İkinci\"}},"
                   + "{\"id\": 3, \"name\": \"Eski\"}, {\"id\": 3, \"name\": \"Yeni\"}]";
        var names = OrvaneDatabase.ScanSkillNames(text);
        Assert.False(names.ContainsKey(1));
        Assert.Equal("Yakın", names[2]);
        Assert.Equal("Yeni", names[3]);
    }

    [Fact]
    public void Item_rows_follow_the_short_long_and_full_layouts()
    {
        using var log = new TestLog(output);
        var core18 = string.Join('|', Enumerable.Range(1, 18));
        var core19 = "1|2|9|4|5|6|7|8|9|10|11|12|13|14|15|16|17|18|19";
        var row25 = core19 + "|20|21|22|23|24|25";
        // After 25 fields the marker V5 announces sockets, flag, two prices, the add-on type, a
        // summary and a description. A further bar belongs to the description, so the last two
        // pieces are joined again as "Açıklama|bölü".
        var full = row25 + "|V5|9|4|100|200|1|Özet|Açıklama|bölü";
        // With any other word in the marker's place nothing after field 25 is taken apart: the
        // whole rest, bars included, becomes the description.
        var notMarked = row25 + "|X5|9|4|100|200|1|Özet|Açıklama";
        var table = new Dictionary<uint, ItemProtoMeta>();
        OrvaneDatabase.ParseItemProtoMetaInto(
            $$"""{ "1": "{{core18}}", "2": "{{core19}}", "3": "{{row25}}", "4": "{{full}}", "5": "{{notMarked}}", "6": "a|b|c|d|e|f|g|h|i|j|k|l|m|n|o|p|q|r|s" }""",
            table, out var skipped);

        // Only the row of 18 fields is skipped. The row of letters has 19 and is kept, with 0 for
        // its type and the smallest size, 1.
        Assert.Equal(1, skipped);
        Assert.False(table.ContainsKey(1));
        var r2 = table[2];
        // Size is limited: the third field is 9 and comes out as 3.
        Assert.Equal((1, 2, 3, 4u, 5u, 6, 7), (r2.Type, r2.SubType, r2.Size, r2.AntiFlag, r2.WearFlag, r2.LimitType0, r2.LimitValue0));
        Assert.Equal((8, 13, 14, 19), (r2.Value0, r2.Value5, r2.ApplyType0, r2.ApplyValue2));
        Assert.Equal((0, 0, 0, ""), (r2.LimitType1, r2.ApplyValue4, r2.SocketPct, r2.Description));
        var r3 = table[3];
        Assert.Equal((20, 21, 22, 25), (r3.LimitType1, r3.LimitValue1, r3.ApplyType3, r3.ApplyValue4));
        Assert.Equal("", r3.Description);
        var r4 = table[4];
        // The socket field is limited too: 9 in the row becomes 6.
        Assert.Equal((6, 4u, 100, 200, 1), (r4.SocketPct, r4.Flag, r4.Gold, r4.ShopBuyPrice, r4.AddOnType));
        Assert.Equal(("Özet", "Açıklama|bölü"), (r4.Summary, r4.Description));
        Assert.Equal("X5|9|4|100|200|1|Özet|Açıklama", table[5].Description);
        Assert.Equal((0, 0, 1), (table[5].SocketPct, table[6].Type, table[6].Size));
    }

    [Fact]
    public void A_short_row_over_a_full_one_keeps_its_sockets_prices_and_texts()
    {
        var core19 = "1|0|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0";
        var table = new Dictionary<uint, ItemProtoMeta>();
        OrvaneDatabase.ParseItemProtoMetaInto($$"""{ "50": "{{core19}}|0|0|0|0|0|0|V5|3|4|500|900|2|Eski özet|Eski açıklama" }""", table, out _);
        // The same key twice in one file is applied twice in order, so the size ends as 3. The
        // second row has a single extra field, which is taken as a description; sockets, prices
        // and summary are not in either row and stay as the full row set them.
        OrvaneDatabase.ParseItemProtoMetaInto($$"""{ "50": "2|1|2|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0", "50": "2|1|3|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|Yeni açıklama" }""", table, out _);
        var r = table[50];
        Assert.Equal((2, 1, 3), (r.Type, r.SubType, r.Size));
        Assert.Equal((3, 4u, 500, 900, 2), (r.SocketPct, r.Flag, r.Gold, r.ShopBuyPrice, r.AddOnType));
        Assert.Equal(("Eski özet", "Yeni açıklama"), (r.Summary, r.Description));
    }

    [Fact]
    public void Skill_rows_need_eight_fields()
    {
        var rows = new Dictionary<uint, string>
        {
            [1] = "0|1|Kesik|Açıklama|0|40+k|10|1",
            [2] = "0|1|Eksik|a|5|b|c",
            [3] = "x|2|Tam|d|30|p|q|0|ikon_3",
        };
        // Row 2 has seven fields and is skipped. Row 1 has just the eight required, so its icon is
        // empty, and its maximum level of 0 is raised to 1. In row 3 the job "x" is not a number
        // and reads as 0.
        var table = OrvaneDatabase.ParseSkillMetaRows(rows, out var skipped);
        Assert.Equal(1, skipped);
        Assert.Equal((1, true, "", "40+k"), (table[1].MaxLevel, table[1].IsBuff, table[1].IconStem, table[1].SpPoly));
        Assert.Equal((0, 2, 30, false, "ikon_3"), (table[3].Job, table[3].Group, table[3].MaxLevel, table[3].IsBuff, table[3].IconStem));
    }

    [Fact]
    public void Motion_speeds_split_at_the_mounts_word_unless_it_stands_first()
    {
        var (races, mounts) = OrvaneDatabase.ParseMountMotionSpeeds("""{ "races": { "0": { "run": 400.5 }, "3": { "walk": 150 } }, "mounts": { "20101": { "run": 1300, "has_own": TRUE } } }""");
        // Race 0 gives only its run speed; the other speeds are the defaults for races, and HasOwn
        // is true without being named. Mounts have no such defaults: the missing walk speed stays
        // 0.
        Assert.Equal((400.5f, 200f, 1187.23f, 333.46f, true), (races[0].RunCm, races[0].WalkCm, races[0].HorseRunCm, races[0].HorseWalkCm, races[0].HasOwn));
        Assert.Equal(150f, races[3].WalkCm);
        Assert.Equal((1300f, 0f, true), (mounts[20101].RunCm, mounts[20101].WalkCm, mounts[20101].HasOwn));
        Assert.False(races.ContainsKey(20101));

        // Here the word "mounts" stands at the very start, so there is nothing before it to split
        // off and the entry is read as a race.
        var (first, none) = OrvaneDatabase.ParseMountMotionSpeeds("\"mounts\": { \"7\": { \"run\": 9 } }");
        Assert.Empty(none);
        Assert.Equal(9f, first[7].RunCm);
    }

    [Fact]
    public void Stone_entries_default_their_bone_and_need_a_stage()
    {
        var table = OrvaneDatabase.ParseRunekStoneEffects("""
            { "1": { "stages": ["önce"] }, "stones": {
              "8001": { "msm": "taş", "stages": ["a", "b"] },
              "8002": { "msm": "m", "bone": "", "stages": ["c"] },
              "8003": { "bone": "Kemik", "stages": [] } } }
            """);
        // Stones 8001 and 8002 show that a missing bone and an empty one both give the default.
        // Stone 8003 names a bone but has no stage, so it is left out.
        Assert.Equal(["a", "b"], table[8001].Stages!);
        Assert.Equal(("taş", OrvaneDatabase.DefaultStoneBone), (table[8001].Msm, table[8001].Bone));
        Assert.Equal(OrvaneDatabase.DefaultStoneBone, table[8002].Bone);
        Assert.False(table.ContainsKey(8003));
        Assert.False(table.ContainsKey(1)); // before "stones"
    }

    [Fact]
    public void Combat_flags_read_true_in_any_case_under_the_turkish_culture()
    {
        var t = OrvaneDatabase.ParseMobCombatMeta("""{ "5": { "type": 2, "rank": -1, "huge": TRUE, "imm_fall": True, "imm_stun": false, "nomove": tRuE } }""");
        // ImmSlow is absent from the text and reads as false, and the rank keeps its minus sign.
        Assert.Equal((2, -1, true, true, false, false, true), (t[5].Type, t[5].Rank, t[5].Huge, t[5].ImmFall, t[5].ImmStun, t[5].ImmSlow, t[5].NoMove));
    }
}
