/*
 * Pins down how effect scripts are read into PlayerData and how that data is written to and read
 * from JSON. Most tests pass text through Read, which hands its lines to EffectScriptReader.Parse,
 * and then look at the resulting fields. The folder test writes scripts into In, runs
 * Convert2JsonFolder and inspects Out, while the last two tests work on EffectJson directly. The
 * constructor creates the input folder under a root with a fresh name, and Dispose removes that
 * root with everything in it.
 */
using System.Numerics;
using Velmora.Tests.Support;
using System.Text;
using System.Text.Json;
using Velmora.Tools.Effects;
using static Velmora.Tools.Effects.BravokEngine;

namespace Velmora.Tests.Tools.Effects;

[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class EffectConverterTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "velmora-fx-" + Guid.NewGuid().ToString("N"));
    private string In => Path.Combine(_root, "in");
    private string Out => Path.Combine(_root, "out");

    /// <summary>
    /// Out is not created here, so the folder run has to make it itself.
    /// </summary>
    public EffectConverterTests() => Directory.CreateDirectory(In);

    public void Dispose() { try { Directory.Delete(_root, true); } catch (IOException) { } }

    /// <summary>
    /// Carriage returns are dropped so that line numbers and values do not depend on line endings.
    /// The name "t.mse" is what the warning test expects to find in the log.
    /// </summary>
    private static PlayerData Read(string script) => EffectScriptReader.Parse(script.Replace("\r", "").Split('\n'), "t.mse");

    private static string Group(params string[] lines) => "Group Particle\n{\n" + string.Join("\n", lines) + "\n}\n";

    /// <summary>
    /// A row holds a script, a function that picks the value to look at, and the value expected.
    /// Numbers are read by dropping the point and dividing by a million: "0.500000" is 500000
    /// millionths, or 0.5, but "1.5" is only 15 millionths, or 0.000015.
    /// </summary>
    public static TheoryData<string, Func<PlayerData, object?>, object?> Cases => new()
    {
        // Whole millionths, whatever the decimal point says.
        { "BoundingSphereRadius 0.500000", d => d.boundingSphereRadius, 0.5f },
        { "BoundingSphereRadius 500000", d => d.boundingSphereRadius, 0.5f },
        { "BoundingSphereRadius -12.250000", d => d.boundingSphereRadius, -12.25f },
        { "BoundingSphereRadius 1.5", d => d.boundingSphereRadius, 0.000015f },
        // The script's second and third coordinates trade places.
        { "BoundingSpherePosition 1.500000 2.500000 3.500000", d => d.boundingSpherePosition, new Vector3(1.5f, 3.5f, 2.5f) },
        { "", d => (d.boundingSphereRadius, d.particles.Count), (0f, 0) },
        // Only lines that begin with the key count at the top level.
        { " BoundingSphereRadius 2.000000", d => d.boundingSphereRadius, 0f },
        { Group("\t\t0.100000 MOVING_TYPE_DIRECT 1.500000 2.500000 3.500000"), d => d.particles[0].timeEventPosition.ToDictionary()[0.1f], new Vector3(1.5f, 3.5f, 2.5f) },
        // Tab-led fields: the tabs stay in field 1, which the number reader tolerates.
        { Group("\tStartTime 0.250000", "\tMaxEmissionCount 40"), d => (d.particles[0].startTime, d.particles[0].maxEmissionCount), (0.25f, 40) },
        // An indented brace does not end the group; the end of the file keeps what was read.
        { Group("\tCycleLength 1.000000", " }", "\tBillboardType 4"), d => (d.particles[0].cycleLength, d.particles[0].billboardType), (1f, 4) },
        { "Group Particle\n{\n\tLoopCount 3", d => d.particles[0].loopCount, 3 },
        // The table key wins over the emitter size key; " EmittingSize " needs its blanks.
        { Group("\tTimeEventEmittingSize", "\t{", "\t\t0.000000 2.000000", "\t}", " EmittingSize 1.000000 2.000000 3.000000"),
            d => (d.particles[0].timeEventEmittingSize.ToDictionary()[0f], d.particles[0].emittingSize), (2f, new Vector3(1, 3, 2)) },
        // Texture rules: prefixes, even indentation, ".dds"; a tab keeps the opening quote; other folders stay.
        { Group("\tTextureFiles", "\t{", "    \"D:\\Zelk Work\\effect\\monster\\fire.dds\"", "\t}"), d => d.particles[0].textureFiles, "fire" },
        { Group("\tTextureFiles", "\t{", "\t\"D:\\Zelk Work\\pc\\shaman\\effect\\heal.dds\"", "\t}"), d => d.particles[0].textureFiles, "\"heal" },
        { Group("\tTextureFiles", "\t{", "  \"D:\\other\\spark.dds\"", "\t}"), d => d.particles[0].textureFiles, "D:\\other\\spark" },
        // Tolerant tables keep the first of a repeated time and skip rows they cannot read.
        { Group("\tTimeEventLifeTime", "\t{", "\t\t0.000000 1.000000", "\t\t0.000000 2.000000", "\t\tbad", "\t\t1.000000 x", "\t\t1.000000 3.000000", "\t}"),
            d => string.Join(",", d.particles[0].timeEventLifeTime.ToDictionary().Select(kv => $"{kv.Key}:{kv.Value}")), "0:1,1:3" },
        { Group("\tTimeEventColorRed", "\t{", "\t}"), d => d.particles[0].timeEventColorRed.Count, 0 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Scripts_read_by_the_legacy_rules(string script, Func<PlayerData, object?> pick, object? expected)
    {
        using var log = new Support.TestLog();
        Assert.Equal(expected, pick(Read(script)));
    }

    [Theory]
    [InlineData("\tTimeEventSizeX\n\t{\n\t\t0.000000 1.000000\n\t\t0.000000 2.000000\n\t}", 6)]
    [InlineData("\t0.100000 MOVING_TYPE_DIRECT 1.000000 2.000000 3.000000\n\t0.100000 MOVING_TYPE_DIRECT 1.000000 2.000000 3.000000", 4)]
    [InlineData("\tMaxEmissionCount", 3)]
    [InlineData("\tCycleLength 1,5", 3)]
    [InlineData("\tTextureFiles\n\t{", 5)]
    public void Strict_failures_name_their_line(string body, int line)
    {
        var e = Assert.Throws<EffectScriptException>(() => Read("Group Particle\n{\n" + body + "\n}\n"));
        Assert.Equal(line, e.Line);
    }

    [Fact]
    public void Odd_decimals_are_read_by_the_same_rule_and_warned_once_per_file_with_the_line()
    {
        using var log = new Support.TestLog();
        var d = Read("BoundingSphereRadius 1.5\nBoundingSpherePosition 3 0.000000 2.50\n");
        Assert.Equal(0.000015f, d.boundingSphereRadius);
        // "3" is 3 millionths and "2.50" is 250 millionths. The latter is the script's third
        // coordinate, so it lands in Y.
        Assert.Equal(new Vector3(0.000003f, 0.00025f, 0f), d.boundingSpherePosition);
        // Three numbers on two lines break the six-decimal form, yet one warning is logged, and it
        // names the first of those lines.
        Assert.Equal(1, log.Count("has not six decimals"));
        Assert.Contains(log.Texts, t => t.Contains("t.mse line 1", StringComparison.Ordinal));
    }

    private void Script(string name, string text) => File.WriteAllText(Path.Combine(In, name), text);

    [Fact]
    public void A_folder_run_names_outputs_by_the_rule_and_a_failing_file_does_not_stop_the_rest()
    {
        using var log = new Support.TestLog().AllowError("bad.mse line 5");
        Script("a.mse", "BoundingSphereRadius 1.000000\n");
        Script("a.mse.mse", "BoundingSphereRadius 2.000000\n");
        // Text without any known key is no error: it counts as converted and gives an output of
        // its own.
        Script("notes.txt", "nothing here\n");
        Script("bad.mse", "Group Particle\n{\n\tTimeEventAlpha\n\t{\n\t\t0.000000 oops\n\t}\n}\n");
        Script("z.mse", Group("\tTimeEventAlpha", "\t{", "\t\t0.000000 1.000000", "\t}"));
        var s = new Convert2JsonFolder { input_path = In, output_path = Out }.Save();
        // Five files, four converted, one failed. The four conversions leave only three outputs
        // because two of them write a.json. The ".mse" ending is removed, while another ending
        // stays, as in notes.txt.json.
        Assert.Equal(new ConvertSummary(5, 4, 1), s);
        Assert.Equal(["a.json", "notes.txt.json", "z.json"], Directory.GetFiles(Out).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray());
        // a.mse.mse is converted after a.mse and replaces its output.
        Assert.Equal(2f, EffectJson.Read(File.ReadAllBytes(Path.Combine(Out, "a.json"))).boundingSphereRadius);
        Assert.Contains(log.Texts, t => t.Contains("File 5 of 5", StringComparison.Ordinal));
    }

    [Fact]
    public void The_json_is_compact_in_field_order_with_empty_tables_as_empty_arrays()
    {
        var d = Read("BoundingSphereRadius 1.000000\n" + Group("\tTimeEventAlpha", "\t{", "\t\t0.500000 0.250000", "\t}", "\t0.000000 MOVING_TYPE_DIRECT 1.000000 2.000000 3.000000"));
        var json = Encoding.UTF8.GetString(EffectJson.Write(d));
        // The exact prefix fixes field order and number form: whole values carry no decimals, and
        // the position 1 2 3 is stored as x 1, y 3, z 2.
        Assert.StartsWith("{\"boundingSphereRadius\":1,\"boundingSpherePosition\":{\"x\":0,\"y\":0,\"z\":0},\"particles\":[{\"startTime\":0,\"timeEventPosition\":{\"keys\":[0],\"values\":[{\"x\":1,\"y\":3,\"z\":2}]},\"maxEmissionCount\":0", json);
        Assert.Contains("\"timeEventAlpha\":{\"keys\":[0.5],\"values\":[0.25]}", json);
        Assert.Contains("\"timeEventLifeTime\":{\"keys\":[],\"values\":[]}", json);
        Assert.DoesNotContain("\n", json);
        using var doc = JsonDocument.Parse(json);
        var names = doc.RootElement.GetProperty("particles")[0].EnumerateObject().Select(p => p.Name).ToList();
        // The count and the last name guard the record's layout: adding, removing or moving a
        // field changes the JSON and has to be a deliberate step here too.
        Assert.Equal(31, names.Count);
        Assert.Equal("textureFiles", names[^1]);
        Assert.Equal(["billboardType", "rotationType", "rotationSpeed"], names.Skip(20).Take(3));
    }

    [Fact]
    public void Mismatched_keys_and_values_on_reading_give_an_empty_table_with_the_error()
    {
        using var log = new Support.TestLog().AllowError("SerializableDictionary");
        // The first table has two keys for one value. The second has equal counts but repeats the
        // key 0.
        var json = "{\"particles\":[{\"timeEventAlpha\":{\"keys\":[0,1],\"values\":[1]},\"timeEventLifeTime\":{\"keys\":[0,0],\"values\":[1,2]}}]}";
        var p = EffectJson.Read(Encoding.UTF8.GetBytes(json)).particles[0];
        Assert.Equal(0, p.timeEventAlpha.Count);
        // On reading JSON the last value of a repeated key wins, whereas the tolerant script
        // tables keep the first.
        Assert.Equal(2f, p.timeEventLifeTime.ToDictionary()[0]);
        Assert.Equal(1, log.Count("The number of keys and values in SerializableDictionary are not the same!"));
    }
}
