/*
 * Checks the static map collision store against small grids built in memory, so the expected
 * attribute of a cell can be read off the setup. A test packs grids with AttrGridArchiveWriter,
 * hands the bytes to LoadFromBytes or lets EnsureLoaded find them, then queries cells, paths,
 * points or wall normals. World queries go through Grid1, which names the current map and turns
 * world positions into cells. The loaded archive is static state, so a test must load its own
 * before it asks anything.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.DevServer.PatchData;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Data;

/// <summary>
/// The collection name keeps xunit from running this class in parallel with the other classes that
/// carry it, which matters because the loaded grids and the patch data are static.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class MapCollisionTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempPatch _patch = new(packaged: false);

    public void Dispose() => _patch.Dispose();

    /// <summary>One cell a scene unit: x to the right, z straight down the rows.</summary>
    private sealed class Grid1(int map) : IAttrCellSource
    {
        public int CurrentMapIndex { get; set; } = map;
        public void WorldToAttrCell(float worldX, float worldZ, out int cellX, out int cellY)
        {
            // Floor, not a plain cast: -0.5 must give cell -1, outside the map, where a cast would
            // round toward zero and give cell 0.
            cellX = (int)MathF.Floor(worldX);
            cellY = (int)MathF.Floor(worldZ);
        }
    }

    private static Vector3 P(float x, float z) => new(x, 0, z);

    /// <summary>
    /// Map 5, 10 × 10: a wall down column 5 (rows 0..8), water at (2, 2), a blocked cell at (8, 8).
    /// Map 6 is stored with a short raw length, map 7 with none.
    /// </summary>
    private static void LoadDemo()
    {
        var g = new AttrGrid(5, 10, 10);
        // Both corners are included, so column 5 is blocked in rows 0 to 8 and row 9 stays open as
        // the way round.
        g.Fill(5, 0, 5, 8, 1);
        g[2, 2] = 2;
        g[8, 8] = 1;
        // The order here fixes the entry numbers patched below: map 6 is entry 1 and map 7 entry
        // 2. With an 8-byte header, 20-byte entries and the raw length 16 bytes into an entry, the
        // patched offsets are 44 and 64.
        var bytes = AttrGridArchiveWriter.Build([g, new AttrGrid(6, 10, 10), new AttrGrid(7, 4, 4)]);
        // Shorten map 6's raw length to 10 bytes (40 cells) and set map 7's to 0.
        BitConverter.GetBytes(10).CopyTo(bytes, 8 + 20 * 1 + 16);
        BitConverter.GetBytes(0).CopyTo(bytes, 8 + 20 * 2 + 16);
        VelmoraMapCollision.LoadFromBytes(bytes);
    }

    /// <summary>
    /// Bit 0 of the attribute means blocked, so water (2) is read back but can be walked on. Cells
    /// outside a known grid count as blocked, while a map with no grid is free at any position. In
    /// map 6, (9, 3) is cell 3 * 10 + 9 = 39, the last of the 40 cells that 10 bytes hold at four
    /// cells a byte.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0, 0)]
    [InlineData(5, 5, 3, 1)]
    [InlineData(5, 2, 2, 2)]
    [InlineData(5, 5, 9, 0)]
    [InlineData(5, -1, 0, 1)]
    [InlineData(5, 0, -1, 1)]
    [InlineData(5, 10, 0, 1)]
    [InlineData(5, 0, 10, 1)]
    [InlineData(6, 9, 3, 0)]   // cell 39: inside the 10 raw bytes
    [InlineData(6, 0, 4, 1)]   // cell 40: past the short grid
    [InlineData(7, 0, 0, 1)]   // raw length 0: every cell blocked
    [InlineData(99, 0, 0, 0)]  // no grid: free
    [InlineData(99, -5, -5, 0)]
    public void Cells_read_their_attribute(int map, int x, int y, int attr)
    {
        using var log = new TestLog(output);
        LoadDemo();
        Assert.Equal(attr, VelmoraMapCollision.GetAttrAtCell(map, x, y));
        Assert.Equal((attr & 1) != 0, VelmoraMapCollision.IsCellBlocked(map, x, y));
    }

    [Fact]
    public void Only_one_grid_is_kept_and_switching_maps_reinflates()
    {
        LoadDemo();
        Assert.True(VelmoraMapCollision.HasGridForMap(6));
        Assert.False(VelmoraMapCollision.HasGridForMap(99));
        // Reading 5, then 6, then 5 again would return a stale value if the kept grid were not
        // swapped. Cell 22 of map 6 lies inside its shortened data, so its 0 is a stored value and
        // not the out-of-range answer.
        Assert.Equal(2, VelmoraMapCollision.GetAttrAtCell(5, 2, 2));
        Assert.Equal(0, VelmoraMapCollision.GetAttrAtCell(6, 2, 2));
        Assert.Equal(2, VelmoraMapCollision.GetAttrAtCell(5, 2, 2));
    }

    /// <summary>
    /// Each row is from x, from z, to x, to z, radius and whether the path is blocked. In the
    /// second row both ends are free, so only samples taken between them can find column 5.
    /// </summary>
    public static TheoryData<float, float, float, float, float, bool> Paths => new()
    {
        { 1.5f, 1.5f, 3.5f, 1.5f, 0f, false },
        { 1.5f, 1.5f, 7.5f, 1.5f, 0f, true },    // crosses the wall
        { 4.5f, 9.5f, 6.5f, 9.5f, 0f, false },   // around the wall's end
        { 5.5f, 4.5f, 7.5f, 4.5f, 0f, false },   // starts inside the wall: only the end counts
        { 5.5f, 4.5f, 5.5f, 6.5f, 0f, true },    // from wall to wall
        { 3.5f, 3.5f, 3.5f, 3.5f, 0f, false },   // zero length: the destination once
        { 4.6f, 8.5f, 4.6f, 8.2f, 0.5f, false }, // the +X probe is blocked at both ends
        { 4.6f, 9.5f, 4.6f, 8.7f, 0.5f, true },  // the +X probe runs into the wall's end
        { 4.6f, 9.5f, 4.6f, 8.7f, 0.01f, false },// radius 0.01 skips the probes
        { 8.5f, 7.5f, 8.5f, 8.5f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Paths_are_sampled_to_the_destination(float fx, float fz, float tx, float tz, float radius, bool blocked)
    {
        LoadDemo();
        var net = new Grid1(5);
        Assert.Equal(blocked, VelmoraMapCollision.IsWorldPathBlocked(net, P(fx, fz), P(tx, tz), radius, out var normal));
        // Paths decided by the grid report no normal, even when blocked; only the map 41 geometry
        // below supplies one.
        Assert.Equal(Vector3.Zero, normal);
    }

    [Fact]
    public void Without_a_hub_or_a_grid_everything_is_free()
    {
        LoadDemo();
        // This path crosses the wall in column 5 of the loaded map, so the free result comes from
        // the missing hub alone.
        Assert.False(VelmoraMapCollision.IsWorldPathBlocked(null, P(1, 1), P(8, 1), 0.3f));
        Assert.False(VelmoraMapCollision.IsWorldPathBlocked(new Grid1(99), P(1, 1), P(8, 1), 0.3f));
        Assert.False(VelmoraMapCollision.IsWorldPointBlocked(new Grid1(99), -4, -4));
        Assert.True(VelmoraMapCollision.IsWorldPointBlocked(new Grid1(5), -4, -4));
        Assert.False(VelmoraMapCollision.TryComputeWallNormal(new Grid1(99), P(4.5f, 4.5f), 0.5f, out _));
    }

    [Fact]
    public void Wall_normals_point_away_from_blocked_neighbours()
    {
        LoadDemo();
        var net = new Grid1(5);
        // From cell (4, 4) the wall lies toward +X, so the unit normal is (-1, 0, 0). The later
        // query at cell (1, 6) has no blocked neighbour and must reset the out value to zero.
        Assert.True(VelmoraMapCollision.TryComputeWallNormal(net, P(4.5f, 4.5f), 0.9f, out var n));
        Assert.Equal(-1f, n.X, 4);
        Assert.Equal(0f, n.Z, 4);
        Assert.False(VelmoraMapCollision.TryComputeWallNormal(net, P(1.5f, 6.5f), 0.5f, out n));
        Assert.Equal(Vector3.Zero, n);

        // A one-cell corridor: walls on both sides cancel out.
        var g = new AttrGrid(8, 5, 5);
        g.Fill(0, 0, 0, 4, 1);
        g.Fill(2, 0, 2, 4, 1);
        VelmoraMapCollision.LoadFromBytes(AttrGridArchiveWriter.Build([g]));
        Assert.False(VelmoraMapCollision.TryComputeWallNormal(new Grid1(8), P(1.5f, 2.5f), 0.1f, out _));
    }

    [Fact]
    public void Map_41_asks_its_building_geometry_first_and_can_inflate_its_own_resource()
    {
        var g = new AttrGrid(41, 4, 4);
        VelmoraMapCollision.LoadFromBytes(AttrGridArchiveWriter.Build([g]));
        var net = new Grid1(41);
        // The grid of map 41 is all zero, so a blocked answer can only come from this delegate. It
        // blocks destinations beyond x = 3: 3.5 is refused with its normal passed through, 2.5 is
        // let by.
        VelmoraMapCollision.Map41Geometry = (Vector3 from, Vector3 to, float r, out Vector3 normal) =>
        {
            normal = Vector3.UnitZ;
            return to.X > 3;
        };
        Assert.True(VelmoraMapCollision.IsWorldPathBlocked(net, P(1, 1), P(3.5f, 1), 0, out var n));
        Assert.Equal(Vector3.UnitZ, n);
        Assert.False(VelmoraMapCollision.IsWorldPathBlocked(net, P(1, 1), P(2.5f, 1), 0));
        Assert.Equal(0, VelmoraMapCollision.GetAttrAtCell(41, 1, 1)); // the archive's own grid without the resource

        var walk = new AttrGrid(41, 4, 4);
        walk.Fill(0, 0, 3, 3, 2);
        var packed = walk.Pack();
        using var ms = new MemoryStream();
        // The deflate stream must be disposed before ToArray, because its last block is written
        // only then.
        using (var d = new System.IO.Compression.DeflateStream(ms, System.IO.Compression.CompressionLevel.Optimal, true)) d.Write(packed);
        _patch.Resources.Add(VelmoraMapCollision.Map41WalkResource, ms.ToArray());
        // Loaded again because the read above already used the archive's grid. That grid holds
        // only zeros, so the 2 below can come only from the resource.
        VelmoraMapCollision.LoadFromBytes(AttrGridArchiveWriter.Build([g]));
        Assert.Equal(2, VelmoraMapCollision.GetAttrAtCell(41, 1, 1));
    }

    [Fact]
    public void The_patch_archive_wins_and_the_packaged_one_covers_a_missing_or_short_file()
    {
        using var log = new TestLog(output);
        var packaged = new AttrGrid(3, 4, 4);
        packaged[1, 1] = 1;
        var archive = AttrGridArchiveWriter.Build([packaged]);
        _patch.Resources.Add(VelmoraMapCollision.PackagedArchiveName, archive);

        VelmoraMapCollision.EnsureLoaded(true);
        Assert.True(VelmoraMapCollision.HasGridForMap(3));
        // The size is formatted with the invariant culture, or the expected text would change with
        // the decimal separator of the machine.
        Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[VelmoraCollision] Indexed 1 PC-parity map collision grids ({archive.Length / 1024.0:F1} KB)."), log.Texts);

        // 15 bytes cannot hold the 8-byte header and one 20-byte entry, so the forced load falls
        // back to the packaged archive.
        _patch.Write("data/map_attr_grids.bin", new byte[15]);
        VelmoraMapCollision.EnsureLoaded(true);
        Assert.True(VelmoraMapCollision.HasGridForMap(3));

        _patch.Write("data/map_attr_grids.bin", AttrGridArchiveWriter.Build([new AttrGrid(4, 4, 4)]));
        VelmoraMapCollision.EnsureLoaded(false);
        Assert.True(VelmoraMapCollision.HasGridForMap(3)); // read once per run
        VelmoraMapCollision.EnsureLoaded(true);
        // Map 3 is gone because the patch archive replaces the packaged one as a whole; the two
        // are not merged.
        Assert.False(VelmoraMapCollision.HasGridForMap(3));
        Assert.True(VelmoraMapCollision.HasGridForMap(4));
    }

    [Fact]
    public void The_shipped_archive_holds_the_demo_map()
    {
        VelmoraMapCollision.LoadFromBytes(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "map_attr_grids.bin")));
        var expected = DemoPatchData.BuildGrid(DemoPatchData.DemoMapIndex, 1024, 1280);
        Assert.True(VelmoraMapCollision.HasGridForMap(DemoPatchData.DemoMapIndex));
        // A step of 3 still reaches each of the four cell positions in a packed byte (0, 3, 6, 9
        // are 0, 3, 2, 1 modulo 4), so a wrong bit order would show without comparing the whole
        // map.
        for (var y = 0; y < expected.Height; y += 7)
        for (var x = 0; x < expected.Width; x += 3)
            Assert.Equal(expected[x, y], VelmoraMapCollision.GetAttrAtCell(DemoPatchData.DemoMapIndex, x, y));
    }
}
