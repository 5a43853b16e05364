/*
 * Feeds the catalog and the walkability grids one damaged file at a time and checks the warning,
 * the fallback and the memory used. Each entry in Cases writes its files, names a fragment of the
 * expected warning and asserts what the lookups return afterwards. A single theory runs them all:
 * it binds a fresh patch folder, arranges the damage, starts the log, loads the catalog and runs
 * the check. The catalog, the grids and the log are shared static state, so the order inside that
 * theory matters, and the collection keeps related classes from running in parallel.
 */
using System.Buffers.Binary;
using Velmora.Client.Data;
using Velmora.DevServer.PatchData;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Data;

/// <summary>
/// Damaged and hostile patch files: each costs at most one warning line, falls back as designed,
/// never throws out of a loader and never allocates far beyond what the data could hold.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class HostileFileTests(ITestOutputHelper output)
{
    /// <summary>
    /// Arrange runs before loading and Check after it. Warning is a fragment that the one warning
    /// must contain; null means that the case must stay silent.
    /// </summary>
    private sealed record Case(Action<TempPatch> Arrange, string? Warning, Action<TempPatch> Check);

    /// <summary>
    /// In bytes, 33,554,432. It leaves room for a normal load of the packaged data, but a buffer
    /// sized from a false length, such as 70,000,000, would exceed it.
    /// </summary>
    private const long AllocationBudget = 32L * 1024 * 1024;

    /// <summary>
    /// Builds a valid archive with one 16x16 grid and hands the finished bytes to the damage
    /// callback, so each case differs from a readable file in just the bytes it changes.
    /// </summary>
    private static byte[] Archive(Action<byte[]> damage, int map = 41)
    {
        var g = new AttrGrid(map, 16, 16);
        // One marked cell tells the outcomes apart: a 0 read later at 3,3 means that this grid was
        // not used.
        g[3, 3] = 1;
        var bytes = AttrGridArchiveWriter.Build([g]);
        damage(bytes);
        return bytes;
    }

    /// <summary>
    /// Overwrites a field of the first table entry, which follows the 8-byte header. Field 8 is the
    /// data offset, 12 the stored length and 16 the raw length. The entry is 20 bytes long, so with
    /// one grid the data starts at byte 28.
    /// </summary>
    private static void Entry(byte[] a, int field, int value) => BinaryPrimitives.WriteInt32LittleEndian(a.AsSpan(8 + field), value);

    private static void Load() => OrvaneDatabase.EnsureLoaded();

    // A broken icon file costs its warning and leaves a drawn picture in its place, never the file's bytes.
    private static void AssertDrawnIcon(Velmora.Engine.Rendering.Texture2D? icon) =>
        Assert.StartsWith("drawn_item_", icon!.Name, StringComparison.Ordinal);

    /// <summary>Bytes as a broken download gives them: lines of random bytes, none a "number TAB name".</summary>
    private static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        // A fixed seed gives the same bytes on each run, so the outcome of a noise case does not
        // vary.
        new Random(seed).NextBytes(bytes);
        for (var i = 0; i < bytes.Length; i++)
            if (bytes[i] == (byte)'\t') bytes[i] = 0; // no line may pass as a name line
        return bytes;
    }

    /// <summary>
    /// The key is the test's display name and must be unique. The fallback depends on the damage. A
    /// names file with a few bad lines still replaces the packaged one, so 1101 becomes "Esya
    /// #1101"; a file that looks damaged is laid over the packaged names, so 1101 keeps its own. An
    /// archive with a wrong magic leaves no grids, while one with a short header or an overlong
    /// table gives way to the packaged archive.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["item names larger than any data file"] = new(
            p => { using var f = File.Create(p.Write("data/item_names.txt", "")); f.SetLength(OrvaneDatabase.MaxDataFileBytes + 1); },
            "[VelmoraDB] Failed reading patched ",
            _ => Assert.Equal("Paslı Kılıç+0", OrvaneDatabase.GetItemName(1100))),
        ["item names with broken lines"] = new(
            p => p.Write("data/item_names.txt", "başlık\n\tsekme\n1100\tYama Kılıcı\n"),
            "[VelmoraDB] Skipped 2 malformed name lines in ",
            _ => Assert.Equal(("Yama Kılıcı", "Esya #1101"), (OrvaneDatabase.GetItemName(1100), OrvaneDatabase.GetItemName(1101)))),
        ["item names downloaded as noise but one line"] = new(
            p => p.Write("data/item_names.txt", Noise(4096, seed: 7).Concat("\n9999\tYeni Esya\n"u8.ToArray()).ToArray()),
            "item_names.txt looks damaged (1 names from ",
            _ => Assert.Equal(("Paslı Kılıç+1", "Yeni Esya"), (OrvaneDatabase.GetItemName(1101), OrvaneDatabase.GetItemName(9999)))),
        ["item names of real size with few names"] = new(
            p => p.Write("data/item_names.txt", "1100\tYama Kılıcı\n" + new string(' ', 3000) + "\n1101\t" + new string('a', 3000) + "\n"),
            "item_names.txt looks damaged (2 names from ",
            _ => Assert.Equal(("Yama Kılıcı", "Çelik Hançer+1"), (OrvaneDatabase.GetItemName(1100), OrvaneDatabase.GetItemName(1201)))),
        ["motion speeds with exponents, negatives and overflow"] = new(
            p => p.Write("data/mount_motion_speeds.json", """
                { "races": { "0": { "run": 2.5e2, "walk": -5, "horse_run": 1e999, "horse_walk": 3.2E+2 } },
                  "mounts": { "20101": { "run": -1200, "walk": 1.5e2, "has_own": true } } }
                """),
            "not a finite number of at least 0; used ",
            _ => Assert.Equal(
                (250f, OrvaneDatabase.DefaultWalkCm, OrvaneDatabase.DefaultHorseRunCm, 320f, 150f),
                (OrvaneDatabase.GetMoveMotionSpeedCm(0, 0, false), OrvaneDatabase.GetMoveMotionSpeedCm(0, 0, true),
                 OrvaneDatabase.GetMoveMotionSpeedCm(0, 20101, false), OrvaneDatabase.GetMoveMotionSpeedCm(0, 20102, true),
                 OrvaneDatabase.GetMoveMotionSpeedCm(0, 20101, true)))),
        ["combat flags with exponents and fractions"] = new(
            p => p.Write("data/mob_combat_meta.json", """{ "7": { "type": 1.5, "rank": 4e0 }, "8": { "type": 2E0, "rank": 1 } }"""),
            "[VelmoraDB] Field \"type\" holds \"1.5\", not a whole number; read as 0.",
            _ =>
            {
                // Both records must exist, since a bad field costs that field and not its row. The
                // fraction 1.5 is read as 0 with a warning, while 4e0 and 2E0 are whole numbers in
                // exponent form and read as 4 and 2.
                Assert.True(OrvaneDatabase.TryGetMobCombatMeta(7, out var a));
                Assert.True(OrvaneDatabase.TryGetMobCombatMeta(8, out var b));
                Assert.Equal((0, 4, 2, 1), (a.Type, a.Rank, b.Type, b.Rank));
            }),
        ["icon map cut off"] = new(
            p => p.Write("data/vnum_icon_map.json", "{ \"1\": \"a.png\", \"2\": \"b"),
            "vnum_icon_map.json is not a complete JSON object; kept the 1 entries found.",
            _ => { }),
        ["boss data that is not JSON"] = new(
            p => p.Write("data/boss_motion_events.json", "{ \"flies\": [ { \"key\": \"x\" } "),
            "[VelmoraDB] Failed to parse boss_motion_events.json: ",
            p => Assert.False(OrvaneDatabase.TryGetBossMsfFly("rock_spit", out _))),
        ["boss data with a wrong member type"] = new(
            p => p.Write("data/boss_motion_events.json", "{ \"flies\": \"çok\", \"mobs\": [] }"),
            "[VelmoraDB] Failed to parse boss_motion_events.json: ",
            p => Assert.False(OrvaneDatabase.TryGetBossProfile("boss_rock_serpent", out _))),
        ["boss data of blanks only"] = new(
            p => p.Write("data/boss_motion_events.json", "  \n\t "),
            "[VelmoraDB] Failed to parse boss_motion_events.json: ",
            p => Assert.False(OrvaneDatabase.TryGetBossMsfFly("rock_spit", out _))),
        ["item rows too short"] = new(
            p => p.Write("data/item_proto_meta.json", "{ \"1100\": \"1|2|3\" }"),
            "[VelmoraDB] Skipped 1 item rows with fewer than 19 fields in ",
            _ => { Assert.True(OrvaneDatabase.TryGetItemMeta(1100, out var m)); Assert.Equal(1100, m.Gold); }),
        ["skill rows too short"] = new(
            p => p.Write("data/skill_meta.json", "{ \"1\": \"0|1|Yarım\" }"),
            "[VelmoraDB] Skipped 1 skill rows with fewer than 8 fields in ",
            _ => Assert.Equal("Beceri #1", OrvaneDatabase.GetSkillName(1))),
        ["combat flags as an array"] = new(
            p => p.Write("data/mob_combat_meta.json", "[1, 2, 3]"),
            "mob_combat_meta.json is not a complete JSON object; kept the 0 entries found.",
            p => Assert.False(OrvaneDatabase.TryGetMobCombatMeta(2101, out _))),
        ["combat flags whose objects never close"] = new(
            p => p.Write("data/mob_combat_meta.json", "{ \"7\": { \"rank\": 9 }, " + string.Concat(Enumerable.Repeat("\"1\": { \"rank\": 1, ", 100_000))),
            "[VelmoraDB] Stopped scanning a catalog file after 1000 ms; kept the entries found so far.",
            _ => { Assert.True(OrvaneDatabase.IsHugeRace(7)); Assert.False(OrvaneDatabase.TryGetMobCombatMeta(1, out var _)); }),
        ["icon that is not a picture"] = new(
            p => { p.Write("data/vnum_icon_map.json", "{ \"10\": \"10.png\" }"); p.Write("icons/10.png", "merhaba"); },
            "[Texture] '10'",
            _ => AssertDrawnIcon(OrvaneDatabase.GetItemIcon(10))),
        ["icon cut off"] = new(
            p => { p.Write("data/vnum_icon_map.json", "{ \"10\": \"10.png\" }"); p.Write("icons/10.png", DemoPng.Solid(64, 64, 9, 9, 9)[..60]); },
            "[Texture] '10'",
            _ => AssertDrawnIcon(OrvaneDatabase.GetItemIcon(10))),
        ["icon whose header claims a huge picture"] = new(
            p =>
            {
                // The map has to name the file, otherwise the lookup would not open the picture
                // and no warning would appear.
                p.Write("data/vnum_icon_map.json", "{ \"10\": \"10.png\" }");
                var png = DemoPng.Solid(2, 2, 9, 9, 9);
                // In a PNG the width is the big-endian number at byte 16 and the height the one at
                // byte 20. The product of 200,000 by 200,000 is 40,000,000,000, which does not fit
                // in 32 bits.
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 200_000);
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 200_000);
                p.Write("icons/10.png", png);
            },
            "[Texture] '10'",
            _ => AssertDrawnIcon(OrvaneDatabase.GetItemIcon(10))),
        ["icon whose header claims more pixels than its bytes hold"] = new(
            p =>
            {
                p.Write("data/vnum_icon_map.json", "{ \"10\": \"10.png\" }");
                var png = DemoPng.Solid(2, 2, 9, 9, 9);
                // These sides are plausible one by one, but 64,000,000 pixels would take 256 MB at
                // four bytes each. The claim has to be refused by comparing it with the few bytes
                // in the file, before a buffer is made.
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 8000);
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 8000);
                p.Write("icons/10.png", png);
            },
            "[Texture] '10' claims 8000x8000 pixels",
            _ => AssertDrawnIcon(OrvaneDatabase.GetItemIcon(10))),
        ["skill icon stem that climbs out"] = new(
            p => { p.Write("data/skill_meta.json", "{ \"1\": \"0|1|Ad|d|1|a|b|0|../data/x\" }"); p.Write("data/x.png", DemoPng.Solid(2, 2, 1, 1, 1)); },
            "[VelmoraDB] Refused skill icon stem '../data/x': it points outside skill_icons.",
            _ => Assert.StartsWith("drawn_skill_", OrvaneDatabase.GetSkillIcon(1, 0)!.Name, StringComparison.Ordinal)),
        ["grid archive with a wrong magic"] = new(
            p => p.Write("data/map_attr_grids.bin", Archive(a => a[0] = (byte)'X')),
            "does not start with \"QvAT\"; no map has a walkability grid.",
            _ => Assert.False(VelmoraMapCollision.HasGridForMap(41))),
        ["grid archive shorter than a header"] = new(
            p => p.Write("data/map_attr_grids.bin", "QvAT\0\0\u0001\0"),
            null,
            _ => Assert.True(VelmoraMapCollision.HasGridForMap(41))), // the packaged archive
        ["grid table that runs past the end"] = new(
            p => p.Write("data/map_attr_grids.bin", Archive(a => BinaryPrimitives.WriteUInt16LittleEndian(a.AsSpan(6), 40))),
            "the entry table runs past its end",
            _ => Assert.True(VelmoraMapCollision.HasGridForMap(41))),
        ["grid offset outside the file"] = new(
            p => p.Write("data/map_attr_grids.bin", Archive(a => Entry(a, 8, 1_000_000_000))),
            "skipped 1 entries that point outside the file",
            _ => Assert.False(VelmoraMapCollision.HasGridForMap(41))),
        ["grid length past the end"] = new(
            p => p.Write("data/map_attr_grids.bin", Archive(a => Entry(a, 12, int.MaxValue))),
            "skipped 1 entries that point outside the file",
            _ => Assert.Equal(0, VelmoraMapCollision.GetAttrAtCell(41, 3, 3))),
        ["grid of zero width"] = new(
            p => p.Write("data/map_attr_grids.bin", Archive(a => BinaryPrimitives.WriteUInt16LittleEndian(a.AsSpan(12), 0))),
            "skipped 1 entries that point outside the file",
            _ => Assert.False(VelmoraMapCollision.HasGridForMap(41))),
        ["grid whose raw length would take gigabytes"] = new(
            p => p.Write("data/map_attr_grids.bin", Archive(a => Entry(a, 16, int.MaxValue))),
            "[VelmoraCollision] Failed decompressing attr grid for map 41: raw length 2147483647 cannot come from ",
            _ => Assert.Equal(0, VelmoraMapCollision.GetAttrAtCell(41, 3, 3))),
        ["grid whose raw length could inflate but no map is that large"] = new(
            p =>
            {
                // The callback does nothing here because the array must grow, which a change in
                // place cannot do.
                var a = Archive(_ => { });
                // The padding makes the stored length written below fit inside the file; without
                // it the entry would be skipped as pointing outside.
                var big = new byte[a.Length + 70_000];
                a.CopyTo(big, 0);
                Entry(big, 12, 70_000);
                // The claim is 1,000 times the stored length, just under the roughly 1,032 to 1
                // that Deflate can reach. It therefore passes the test for impossible ratios and
                // has to be stopped by the limit on grid size.
                Entry(big, 16, 70_000_000);
                p.Write("data/map_attr_grids.bin", big);
            },
            "[VelmoraCollision] Failed decompressing attr grid for map 41: raw length 70000000 is larger than any map grid",
            _ => Assert.Equal(0, VelmoraMapCollision.GetAttrAtCell(41, 3, 3))),
        ["grid with a negative raw length"] = new(
            p => p.Write("data/map_attr_grids.bin", Archive(a => Entry(a, 16, -1))),
            "[VelmoraCollision] Failed decompressing attr grid for map 41: ",
            _ => Assert.False(VelmoraMapCollision.EnsureMapDecompressed(41))),
        ["grid with a broken stream"] = new(
            p => p.Write("data/map_attr_grids.bin", Archive(a => a.AsSpan(28).Fill(0xFF))),
            "[VelmoraCollision] Failed decompressing attr grid for map 41: ",
            _ =>
            {
                // Three queries hit the same broken grid. The theory allows one warning in total,
                // so a failed grid must be remembered and not reported again. Its cells count as
                // open.
                for (var i = 0; i < 3; i++) Assert.False(VelmoraMapCollision.IsWorldPointBlocked(new FixedCell(41), 3, 3)); // warned once
            }),
        ["grid stream that ends early"] = new(
            p => p.Write("data/map_attr_grids.bin", Archive(a => Entry(a, 16, 500))),
            null,
            _ => Assert.Equal(0, VelmoraMapCollision.GetAttrAtCell(41, 3, 3))),
    };

    /// <summary>
    /// Stands in for the hub: world coordinates are used as cell numbers, so the point 3,3 asks for
    /// the cell that Archive marks.
    /// </summary>
    private sealed class FixedCell(int map) : IAttrCellSource
    {
        public int CurrentMapIndex => map;
        public void WorldToAttrCell(float worldX, float worldZ, out int cellX, out int cellY) => (cellX, cellY) = ((int)worldX, (int)worldZ);
    }

    /// <summary>
    /// The theory receives names and not the cases, because a Case holds delegates, which xUnit
    /// cannot serialize to list each one as a separate test.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_hostile_file_costs_one_warning_and_falls_back(string name)
    {
        var c = Cases[name];
        // Packaged resources are included here, since many cases expect the lookup to fall back to
        // them.
        using var patch = new TempPatch();
        c.Arrange(patch);
        // The log starts after the files are written, so it collects what loading and checking
        // report.
        using var log = new TestLog(output);
        // This counter covers the current thread and grows with each allocation, including memory
        // freed since, so a large temporary buffer shows up too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Load();
        // The check belongs inside the measured span: icons and grids are decoded when first asked
        // for, so their warnings and buffers appear here and not during the load.
        c.Check(patch);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var warnings = log.Warnings.Select(w => w.Text).ToList();
        if (c.Warning == null) Assert.Empty(warnings);
        else Assert.Single(warnings, w => w.Contains(c.Warning, StringComparison.Ordinal));
        // The line above finds the expected text once but would overlook a second, different
        // warning; the total count rules that out.
        Assert.Equal(c.Warning == null ? 0 : 1, warnings.Count);
        Assert.InRange(allocated, 0, AllocationBudget);
    }
}
