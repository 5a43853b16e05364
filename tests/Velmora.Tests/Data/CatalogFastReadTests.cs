/*
 * Hands the same JSON to OrvaneDatabase twice, as UTF-8 bytes to a TryRead method and as text to
 * the matching scan, and compares the two tables after printing them as sorted strings. Each row
 * of Files names a kind, which picks the branch in Both, a file, and whether the one-pass reader
 * has to take it. The theory checks that answer first and compares tables only for files that were
 * taken. The last test goes through the public loaders with damaged files on disk, where the rows
 * have to come from the scan.
 */
using System.Text;
using Velmora.Client.Data;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Data;

/// <summary>
/// The catalog's one-pass JSON reader against its pattern scans: a file it takes gives exactly the
/// table and skip count the scans give, and a file it does not take (damaged, hand-edited, or read
/// differently by the scans) is left to them whole.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class CatalogFastReadTests(ITestOutputHelper output)
{
    /// <summary>
    /// Sorting the printed entries makes two tables equal whatever order they were filled in. The
    /// order is that of text, not of numbers, so key 10 comes before key 5.
    /// </summary>
    private static string Show<TK, TV>(Dictionary<TK, TV> t, Func<TV, string> value) where TK : notnull =>
        string.Join(";", t.Select(p => $"{p.Key}={value(p.Value)}").Order(StringComparer.Ordinal));

    /// <summary>
    /// The comparison sees only what is printed here: a field of ItemProtoMeta takes part in it
    /// once it is added to this string.
    /// </summary>
    private static string Meta(ItemProtoMeta m) =>
        $"{m.Type},{m.SubType},{m.Size},{m.AntiFlag},{m.WearFlag},{m.LimitType0},{m.LimitValue0},{m.Value0},{m.Value5},{m.ApplyType0},{m.ApplyValue2},"
        + $"{m.LimitType1},{m.ApplyValue4},{m.SocketPct},{m.Flag},{m.Gold},{m.ShopBuyPrice},{m.AddOnType},{m.Summary}/{m.Description}";

    private static string Skill(SkillMeta m) => $"{m.Job},{m.Group},{m.Name},{m.Description},{m.MaxLevel},{m.SpPoly},{m.CooldownPoly},{m.IsBuff},{m.IconStem}";

    /// <summary>
    /// The damaged-file test spells out this exact order of fields, with flags printed as True or
    /// False, so a change here has to be made there too.
    /// </summary>
    private static string Mob(MobCombatMeta m) => $"{m.Type},{m.Rank},{m.Huge},{m.ImmFall},{m.ImmStun},{m.ImmSlow},{m.NoMove}";

    /// <summary>Both readers over one file of a kind: whether the fast one took it, and each one's table with its skip count.</summary>
    private static (bool Fast, string FastTable, string Scanned) Both(string kind, string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        // A leading byte order mark stays in the bytes, where the one-pass reader has to step over
        // it, but is removed from the text given to the scan.
        var text = json.TrimStart('\uFEFF');
        switch (kind)
        {
            case "uint-string":
            {
                var t = new Dictionary<uint, string>();
                var fast = OrvaneDatabase.TryReadUintString(bytes, t, out var s);
                var scanned = OrvaneDatabase.ScanUintString(text, out var s2);
                return (fast, Show(t, v => v) + " skipped " + s, Show(scanned, v => v) + " skipped " + s2);
            }
            case "uint-int":
            case "int-signed":
            {
                // One flag drives both sides: it tells the one-pass reader whether to accept a
                // minus sign and picks the scan pattern that does the same.
                var signed = kind == "int-signed";
                var t = new Dictionary<uint, int>();
                var fast = OrvaneDatabase.TryReadUintInt(bytes, signed, t, out var s);
                var scanned = OrvaneDatabase.ScanUintInt(text, signed ? OrvaneDatabase.UintSignedIntPattern() : OrvaneDatabase.UintIntPattern(), out var s2);
                return (fast, Show(t, v => v.ToString()) + " skipped " + s, Show(scanned, v => v.ToString()) + " skipped " + s2);
            }
            case "string-string":
            {
                // The caller supplies the comparer, so the one-pass reader has to be given a table
                // that ignores case, as the scan's own table does. Show prints the stored key, so
                // both must also agree on which spelling is kept when two keys differ only in
                // case.
                var t = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                var fast = OrvaneDatabase.TryReadStringString(bytes, t);
                return (fast, Show(t, v => v), Show(OrvaneDatabase.ScanStringString(text), v => v));
            }
            case "item":
            case "item-alone":
            {
                // Over a table that already holds a full row, as the patch file lies over the packaged one.
                var earlier = """{ "50": "1|0|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|V5|3|4|500|900|2|Eski özet|Eski" }""";
                // Both readers write into the table they are given, so each gets its own fresh
                // copy. For "item" it already holds the full row 50, which brings the merging of a
                // short row over a full one into the comparison; "item-alone" starts empty.
                Dictionary<uint, ItemProtoMeta> Start()
                {
                    var t = new Dictionary<uint, ItemProtoMeta>();
                    if (kind == "item") OrvaneDatabase.ParseItemProtoMetaInto(earlier, t, out _);
                    return t;
                }
                var t = Start();
                var fast = OrvaneDatabase.TryReadItemProtoMeta(bytes, t, out var s);
                // A file left to the scan leaves the table as it was.
                if (!fast) Assert.Equal(Show(Start(), Meta), Show(t, Meta));
                var scanned = Start();
                OrvaneDatabase.ParseItemProtoMetaInto(text, scanned, out var s2);
                return (fast, Show(t, Meta) + " skipped " + s, Show(scanned, Meta) + " skipped " + s2);
            }
            case "mob":
            {
                var t = new Dictionary<uint, MobCombatMeta>();
                var fast = OrvaneDatabase.TryReadMobCombatMeta(bytes, t);
                return (fast, Show(t, Mob), Show(OrvaneDatabase.ParseMobCombatMeta(text), Mob));
            }
            case "skill":
            {
                var t = new Dictionary<int, SkillMeta>();
                var fast = OrvaneDatabase.TryReadSkillMeta(bytes, t, out var keys, out var rows);
                // The scan works in two steps with a count each: keys that do not fit are dropped
                // while scanning, and rows while they are parsed. The one-pass reader does both at
                // once and has to report the same two numbers separately.
                var scanned = OrvaneDatabase.ParseSkillMetaRows(OrvaneDatabase.ScanUintString(text, out var keys2), out var rows2);
                return (fast, Show(t, Skill) + $" skipped {keys}/{rows}", Show(scanned, Skill) + $" skipped {keys2}/{rows2}");
            }
            case "skill-names":
            {
                var t = new Dictionary<int, string>();
                var fast = OrvaneDatabase.TryReadSkillNames(bytes, t);
                return (fast, Show(t, v => v), Show(OrvaneDatabase.ScanSkillNames(text), v => v));
            }
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// The shortest item row that is accepted. The values equal their positions except the third,
    /// 9, which is beyond the largest size and so tests the limit.
    /// </summary>
    private const string Core19 = "1|2|9|4|5|6|7|8|9|10|11|12|13|14|15|16|17|18|19";

    /// <summary>
    /// A file is refused when it is cut off, malformed, or valid but read differently by the scans.
    /// With a nested object, for example, the scan also matches the inner "10", and the last match
    /// wins; a reader that looked only at the top level would answer "ilk" instead of "iç".
    /// Likewise the name 170 blanks after its id lies beyond the scan's reach. Accepted files may
    /// still hold odd entries: in the first one the second "10" wins, 4294967296 is one more than a
    /// uint holds, and the number under "12" is passed over.
    /// </summary>
    public static TheoryData<string, string, bool> Files => new()
    {
        // kind, file, whether the one-pass reader takes it
        { "uint-string", """{ "10": "ilk", "11" : "boşluklu", "10": "son", "4294967296": "taşan", "12": 7, "ad": "yok", "13": "" }""", true },
        { "uint-string", "\uFEFF{ \"1\": \"a\\u00e7\\n\\\"q\\\" \\\\ \\/ \\b\" }", true },
        { "uint-string", """{}""", true },
        { "uint-string", """{ "10": "ilk", "nested": { "10": "iç" } }""", false },
        { "uint-string", """{ "10": "ilk", "11": "iki", }""", false },
        { "uint-string", """{ "10": "ilk", "11": "ya""", false },
        { "uint-string", """{ "10": "ilk" } { "11": "sonra" }""", false },
        { "uint-string", """[ { "10": "dizi" } ]""", false },
        { "uint-string", "{ \"10\": \"ilk\" // not\n }", false },
        { "uint-int", """{ "1": 5, "2": 2147483648, "3": -4, "1": 6, "4": 1.5, "5": 1e3, "6": "7", "7": true, "x": 1, "4294967296": 1 }""", true },
        { "int-signed", """{ "1": 5, "2": 2147483648, "3": -4, "1": 6, "4": -1.5, "5": 1e3, "6": "7", "4294967296": -1 }""", true },
        { "uint-int", """{ "1": 5, "2": { "3": 4 } }""", false },
        { "string-string", """{ "Skill:1": "a", "SKILL:1": "ikinci", "boş": "", "n": 5, "Ç:2": "çç" }""", true },
        { "string-string", """{ "k": "x\ny" }""", false },
        { "string-string", """{ "": "boş anahtar", "k": "v" }""", false },
        { "string-string", """{ "k": { "iç": "v" } }""", false },
        { "item", $$"""{ "1": "{{string.Join('|', Enumerable.Range(1, 18))}}", "2": "{{Core19}}", "3": "{{Core19}}|20|21|22|23|24|25", """
            + $$""" "4": "{{Core19}}|20|21|22|23|24|25|V5|9|4|100|200|1|Özet|Açıklama|bölü", "5": "{{Core19}}|20|21|22|23|24|25|X5|9|4|100|200|1|Özet|Açıklama", """
            + $$""" "6": "a|b|c|d|e|f|g|h|i|j|k|l|m|n|o|p|q|r|s", "50": " 2 |1|3|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|Yeni", "4294967296": "{{Core19}}" }""", true },
        { "item", $$"""{ "7": "{{Core19}}|kaçış \" var" }""", false },
        { "item-alone", $$"""{ "8": "{{Core19}}", "9": "{{Core19}}|V5" }""", true },
        { "item-alone", $$"""{ "8": "{{Core19}}", "9": "{{Core19}}|kesik""", false },
        { "mob", """{ "5": { "type": 2, "rank": -1, "huge": true, "type": 9, "note": "yok", "imm_stun": false, "nomove": true }, """
            + """ "6": {}, "7": { "type": 2.0, "rank": 1.5 }, "8": 3, "x": 1, "4294967296": { "type": 1 } }""", true },
        { "skill", """{ "1": "0|1|Üçlü Kesik|Satır\nyeni \b \u00e7|20|40+6*k|12-0.2*k|0|ikon_1", "2": "0|1|Kısa|a|5|b|c", "3": "x|2|Tam|d|0|p|q|1|i|fazla|alan", """
            + """ "4294967296": "0|0|a|b|1|c|d|0", "2147483648": "0|0|a|b|1|c|d|0", "4": 5, "ad": "0|0|a|b|1|c|d|0" }""", true },
        { "skill", """{ "1": "0|1|Önce|a|5|b|c|0", "1": "0|1|Kısa|a" }""", false },
        { "skill-names", """[ { "id": 1, "job": 0, "name": "Üçlü Kesik" }, { "id": 2147483648, "name": "Taşan" }, { "job": 3 }, { "id": 3, "name": "Eski" }, { "id": 3, "name": "Yeni" } ]""", true },
        { "skill-names", "[ { \"id\": 1, " + new string(' ', 170) + "\"name\": \"Uzak\" } ]", false },
        { "skill-names", """[ { "id": 1 }, { "id": 2, "name": "Yakın" } ]""", false },
        { "skill-names", """[ { "name": "Önce", "id": 1 } ]""", false },
        { "skill-names", """[ { "id": 1, "name": "Ad", "x": { "name": "İç" } } ]""", false },
        { "mob", """{ "5": { "type": 2, "huge": True } }""", false },
        { "mob", """{ "5": { "type": 2, "in": { "rank": 3 } } }""", false },
        { "mob", """{ "5": { "note": "a}b", "rank": 3 } }""", false },
        { "mob", """{ "5": { "type": "2" } }""", false },
        { "mob", """{ "group": { "5": { "type": 2 } } }""", false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_one_pass_reader_gives_what_the_scans_give_or_leaves_the_file_to_them(string kind, string json, bool takes)
    {
        using var log = new TestLog(output);
        var (fast, fastTable, scanned) = Both(kind, json);
        // Without this check a reader that refused everything would pass, since the comparison
        // below runs only for files that were taken.
        Assert.Equal(takes, fast);
        if (fast) Assert.Equal(scanned, fastTable);
    }

    [Fact]
    public void A_damaged_patch_file_still_gives_its_rows_through_the_scan()
    {
        using var patch = new TempPatch(packaged: false);
        using var log = new TestLog(output);
        // The file ends inside the third value, so the one-pass reader gives it up whole and the
        // scan finds the two complete entries. The loader returns those and warns with their
        // number.
        var icons = OrvaneDatabase.LoadFlatUintStringJson(patch.Write("data/vnum_icon_map.json", Encoding.UTF8.GetBytes("""{ "10": "kalkan.png", "11": "kılıç.png", "12": "ya""")));
        Assert.Equal("10=kalkan.png;11=kılıç.png", Show(icons, v => v));
        Assert.Contains(log.Warnings, w => w.Text.Contains("is not a complete JSON object; kept the 2 entries found", StringComparison.Ordinal));
        // The capital True is not valid JSON, which rules out the one-pass reader, but the scan
        // reads flags in any case. Both rows therefore survive, and fields that a row leaves out
        // print as 0 or False.
        var mobs = OrvaneDatabase.LoadMobCombatMeta(patch.Write("data/mob_combat_meta.json", Encoding.UTF8.GetBytes("""{ "5": { "type": 1, "huge": True }, "6": { "rank": 4 } }""")));
        Assert.Equal("5=1,0,True,False,False,False,False;6=0,4,False,False,False,False,False", Show(mobs, Mob));
    }
}
