/*
 * Measures how fast the game's data tables load and how fast walkability is answered, on data made
 * by the DevServer's demo generator. The two catalog classes write a patch folder under a unique
 * temporary root, bind OrvaneDatabase to it and time a full reload; cleanup resets the database
 * before deleting the folder. The scaled one repeats table rows 64 times and compares the reload
 * with a plain System.Text.Json pass over the same files. The walkability class loads one grid
 * into VelmoraMapCollision and moves a counter through scattered positions.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client.Data;
using Velmora.DevServer.PatchData;
using Velmora.Engine.Storage;

namespace Velmora.Bench;

/// <summary>The whole catalog loaded from the DevServer's data set (goal: under 100 ms).</summary>
[MemoryDiagnoser]
public class CatalogLoadBench
{
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        DemoPatchData.WritePatchFolder(Path.Combine(_root, "VelmoraPatch"));
        OrvaneDatabase.Bind(_root, new PackagedResources(Path.Combine(AppContext.BaseDirectory, "Resources")));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        OrvaneDatabase.ResetForTests();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public void ReloadCatalog() => OrvaneDatabase.ReloadFromPatchOrResources();
}

/// <summary>Walkability queries on the demo map: one cell, and a 2-unit move of a body (25 samples and 8 probes).</summary>
public class WalkabilityBench
{
    private sealed class Cells : IAttrCellSource
    {
        public int CurrentMapIndex => DemoPatchData.DemoMapIndex;
        public void WorldToAttrCell(float worldX, float worldZ, out int cellX, out int cellY)
        {
            // Cells are one world unit wide. Floor rounds towards minus infinity, so -0.5 falls in
            // cell -1, where a plain cast would give 0.
            cellX = (int)MathF.Floor(worldX);
            cellY = (int)MathF.Floor(worldZ);
        }
    }

    private readonly Cells _net = new();
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        var g = DemoPatchData.GridMaps.Single(m => m.Map == DemoPatchData.DemoMapIndex);
        VelmoraMapCollision.LoadFromBytes(AttrGridArchiveWriter.Build([DemoPatchData.BuildGrid(g.Map, g.Width, g.Height)]));
        VelmoraMapCollision.EnsureMapDecompressed(DemoPatchData.DemoMapIndex);
    }

    [Benchmark]
    public byte GetAttrAtCell()
    {
        // 7919 is odd, so adding it modulo 2^20 visits all 1,048,576 values before one repeats.
        // The low ten bits give x and the next ten give y, both 0 to 1023: from a counter of 0,
        // the first call asks for cell (751, 7).
        _i = (_i + 7919) & 0xFFFFF;
        return VelmoraMapCollision.GetAttrAtCell(DemoPatchData.DemoMapIndex, _i & 1023, (_i >> 10) % 1280);
    }

    [Benchmark]
    public bool PathTest()
    {
        _i = (_i + 7919) & 0xFFFFF;
        // Starts lie between 10 and 1010 on x and between 10 and 1033 on z. A counter of 7919
        // starts at (754, 17) and ends at (755.2, 18.6), a move of length 2.
        var from = new Vector3(10 + (_i & 1000), 0, 10 + (_i >> 10) % 1200);
        return VelmoraMapCollision.IsWorldPathBlocked(_net, from, from + new Vector3(1.2f, 0, 1.6f), 0.3f);
    }
}

/// <summary>
/// The catalog loaded from a data set 64 times the demo's (every table's rows repeated under new
/// keys, about 6 MB), against plain System.Text.Json reading the same files into the same tables:
/// each file deserialised whole, its item and skill rows then cut by the catalog's own row parsers
/// (goal: at most 1.1 times its time and no more allocation).
/// </summary>
[MemoryDiagnoser]
public class CatalogScaleBench
{
    private const int Times = 64;
    private string _root = "", _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        _data = Path.Combine(_root, "VelmoraPatch", "data");
        Directory.CreateDirectory(_data);
        long bytes = 0;
        foreach (var (name, content) in DemoPatchData.BuildDataFiles(DemoDataSet.Full))
        {
            // Files of other types give null and are skipped, so neither benchmark finds them in
            // the folder.
            var scaled = name.EndsWith(".json", StringComparison.Ordinal) ? ScaleJson(content)
                : name.EndsWith(".txt", StringComparison.Ordinal) ? ScaleLines(content) : null;
            if (scaled == null) continue;
            File.WriteAllBytes(Path.Combine(_data, name), scaled);
            bytes += scaled.Length;
        }
        Console.WriteLine($"// CatalogScaleBench: {bytes / 1e6:0.0} MB of catalog files");
        var empty = Path.Combine(_root, "resources");
        Directory.CreateDirectory(empty);
        OrvaneDatabase.Bind(_root, new PackagedResources(empty));
    }

    // Name tables: each "number TAB name" line again under numbers a million apart.
    private static byte[] ScaleLines(byte[] content)
    {
        var sb = new System.Text.StringBuilder();
        // Latin-1 maps each byte to one character and back, so name bytes of another code page
        // come through unchanged.
        var lines = System.Text.Encoding.Latin1.GetString(content).Split('\n');
        for (var i = 0; i < Times; i++)
            foreach (var line in lines)
            {
                var tab = line.IndexOf('\t');
                // Lines without a number before the tab are dropped. In round 2 the number 101
                // becomes 2000101 with the same name; keys stay distinct as long as the source
                // numbers are below a million.
                if (tab > 0 && uint.TryParse(line[..tab], out var n)) sb.Append(n + (uint)i * 1_000_000).Append(line[tab..]).Append('\n');
            }
        return System.Text.Encoding.Latin1.GetBytes(sb.ToString());
    }

    // Every object whose keys are numbers or look like "v:0:2100" holds its rows again under new
    // keys; arrays of records with an "id" or a "key"/"folder" repeat them with new ones.
    private static byte[] ScaleJson(byte[] content)
    {
        // The demo writes one flag as "True" to exercise the lenient reader; this set is well formed.
        var root = System.Text.Json.Nodes.JsonNode.Parse(System.Text.Encoding.UTF8.GetString(content).Replace(": True", ": true", StringComparison.Ordinal));
        // The relaxed encoder writes non-ASCII letters as they are; escape sequences would make
        // the files longer and change what both readers have to decode.
        return System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(Scale(root, 0), new System.Text.Json.JsonSerializerOptions
        {
            WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }

    /// <summary>
    /// Walks the tree and multiplies tables only at the root or one level below it, where depth is
    /// 0 or 1; anything deeper keeps its single set of rows. Both multiplying cases require Count
    /// &gt; 0 because All is true for an empty collection.
    /// </summary>
    private static System.Text.Json.Nodes.JsonNode? Scale(System.Text.Json.Nodes.JsonNode? node, int depth)
    {
        switch (node)
        {
            case System.Text.Json.Nodes.JsonObject o when depth <= 1 && o.Count > 0 && o.All(p => uint.TryParse(p.Key, out _) || p.Key.Contains(':')):
            {
                var scaled = new System.Text.Json.Nodes.JsonObject();
                // Round 0 keeps the keys. In round 3, "2100" becomes "3002100" and "v:0:2100"
                // becomes "v:0:2100#3". Values are cloned because a JsonNode can have only one
                // parent.
                for (var i = 0; i < Times; i++)
                    foreach (var (k, v) in o)
                        scaled[uint.TryParse(k, out var n) ? (n + (uint)i * 1_000_000).ToString() : i == 0 ? k : k + "#" + i] = v?.DeepClone();
                return scaled;
            }
            case System.Text.Json.Nodes.JsonObject o:
            {
                var copy = new System.Text.Json.Nodes.JsonObject();
                // The child is cloned before the call because the default case returns the very
                // node it was given; one that still belonged to the old object could not be
                // attached to the copy.
                foreach (var (k, v) in o) copy[k] = Scale(v?.DeepClone(), depth + 1);
                return copy;
            }
            case System.Text.Json.Nodes.JsonArray a when depth <= 1 && a.Count > 0 && a.All(e => e is System.Text.Json.Nodes.JsonObject):
            {
                var scaled = new System.Text.Json.Nodes.JsonArray();
                for (var i = 0; i < Times; i++)
                    foreach (var e in a)
                    {
                        var c = (System.Text.Json.Nodes.JsonObject)e!.DeepClone();
                        // An id of 7 becomes 3000007 in round 3, while round 0 adds nothing; a
                        // record whose id is missing or null is repeated without one being made
                        // up.
                        if (c["id"] is { } id) c["id"] = id.GetValue<int>() + i * 1_000_000;
                        foreach (var name in new[] { "key", "folder" })
                            if (i > 0 && c[name] is { } s) c[name] = s.GetValue<string>() + "#" + i;
                        scaled.Add(c);
                    }
                return scaled;
            }
            default:
                return node;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        OrvaneDatabase.ResetForTests();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public void Catalog() => OrvaneDatabase.ReloadFromPatchOrResources();

    /// <summary>Each file read whole and handed to the serializer for the table it fills.</summary>
    [Benchmark(Baseline = true)]
    public int PlainSystemTextJson()
    {
        var n = 0;
        foreach (var path in Directory.EnumerateFiles(_data))
        {
            var name = Path.GetFileName(path);
            var bytes = File.ReadAllBytes(path);
            // Arms are tried in order, so the general .json arm near the end has to follow the
            // named files, or it would read them as number-to-string tables too.
            n += name switch
            {
                "item_names.txt" or "mob_names.txt" => OrvaneDatabase.ParseTabMap(Velmora.Client.Net.OrvaneEncoding.DecodeCp1254(bytes, 0, bytes.Length), out _).Count,
                "vnum_weapon_subtype.json" or "vnum_socket_pct.json" or "vnum_specular.json" or "item_sizes.json" =>
                    System.Text.Json.JsonSerializer.Deserialize<Dictionary<uint, int>>(bytes)!.Count,
                "vnum_sash_map.json" or "msm_shape_map.json" or "msm_hair_map.json" or "mse_effect_map.json" or "skill_mse_timeline.json" =>
                    System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(bytes)!.Count,
                "mob_combat_meta.json" => System.Text.Json.JsonSerializer.Deserialize<Dictionary<uint, PlainMobMeta>>(bytes)!
                    .ToDictionary(p => p.Key, p => new MobCombatMeta { Type = p.Value.type, Rank = p.Value.rank, Huge = p.Value.huge, ImmFall = p.Value.imm_fall, ImmStun = p.Value.imm_stun, ImmSlow = p.Value.imm_slow, NoMove = p.Value.nomove }).Count,
                "item_proto_meta.json" => ItemRows(System.Text.Json.JsonSerializer.Deserialize<Dictionary<uint, string>>(bytes)!),
                "skill_meta.json" => OrvaneDatabase.ParseSkillMetaRows(System.Text.Json.JsonSerializer.Deserialize<Dictionary<uint, string>>(bytes)!, out _).Count,
                "mount_motion_speeds.json" => System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, Dictionary<uint, PlainSpeed>>>(bytes)!.Count,
                "runek_stone_effects.json" => System.Text.Json.JsonSerializer.Deserialize<PlainStones>(bytes)!.stones!.Count,
                "skill_data.json" => System.Text.Json.JsonSerializer.Deserialize<List<PlainSkill>>(bytes)!.Where(s => s.name != null).DistinctBy(s => s.id).ToDictionary(s => s.id, s => s.name!).Count,
                "boss_motion_events.json" => System.Text.Json.JsonSerializer.Deserialize<BossMotionCatalogJson>(bytes)!.mobs!.Count,
                _ when name.EndsWith(".json", StringComparison.Ordinal) => System.Text.Json.JsonSerializer.Deserialize<Dictionary<uint, string>>(bytes)!.Count,
                _ => 0,
            };
        }
        return n;
    }

    /// <summary>
    /// Rows go through the catalog's own parser into a fresh table, so the baseline also pays for
    /// cutting them; the result counts the rows stored, not the rows read.
    /// </summary>
    private static int ItemRows(Dictionary<uint, string> rows)
    {
        var table = new Dictionary<uint, ItemProtoMeta>();
        foreach (var (vnum, row) in rows) OrvaneDatabase.ParseItemProtoRow(vnum, row, table);
        return table.Count;
    }

    /// <summary>
    /// Property names equal the JSON keys because System.Text.Json matches them case-sensitively by
    /// default: a renamed property would silently keep its default value. The same holds for the
    /// other Plain types below.
    /// </summary>
    public sealed class PlainMobMeta
    {
        public int type { get; set; }
        public int rank { get; set; }
        public bool huge { get; set; }
        public bool imm_fall { get; set; }
        public bool imm_stun { get; set; }
        public bool imm_slow { get; set; }
        public bool nomove { get; set; }
    }

    public sealed class PlainSpeed
    {
        public float run { get; set; }
        public float walk { get; set; }
        public float horse_run { get; set; }
        public float horse_walk { get; set; }
        public bool has_own { get; set; }
    }

    public sealed class PlainStone
    {
        public string? msm { get; set; }
        public string? bone { get; set; }
        public List<string>? stages { get; set; }
    }

    public sealed class PlainStones
    {
        public Dictionary<uint, PlainStone>? stones { get; set; }
    }

    /// <summary>
    /// The baseline drops entries with a null name and keeps the first of each id, since
    /// ToDictionary throws on a duplicate key.
    /// </summary>
    public sealed class PlainSkill
    {
        public int id { get; set; }
        public string? name { get; set; }
    }
}
