/*
 * Checks how the hub picks a map for a server point and converts between server units, scene
 * coordinates, attribute cells, fractions and angles. The constructor boots a headless client, and
 * the expected numbers rest on the map that is current after that boot: base (921600, 204800), 4x5
 * blocks of 25600 units, drawn over scene X 216.2 to 740.2 and Z -962.73 to -307.73. The map table
 * is static and can be replaced by an override file, so it is reset before the boot and again on
 * disposal. Config tests write JSON into a private temp folder and load it through the hub's Map.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Client.Session;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Hosting;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>The map table, map selection and every conversion of the current map.</summary>
[Collection("GameNetworkManager")]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class MapCoordinateTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly HeadlessHost _host = new();
    private readonly GameNetworkManager _hub;
    /// <summary>
    /// The GUID gives each test case its own folder, as xunit builds a new instance per case; a
    /// map_config.json written by one case is not seen by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-mapcfg-" + Guid.NewGuid().ToString("N"));

    public MapCoordinateTests(ITestOutputHelper output)
    {
        _output = output;
        // Must come before the boot: the table is static, so rows loaded from an override file by
        // an earlier test would otherwise still be there.
        GameNetworkManager.ResetMapTableForTests();
        VelmoraGame.Boot(_host.Runtime);
        _host.Step();
        _hub = GameNetworkManager.Instance!;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // Puts the built-in rows back for whichever test runs next in this process.
        GameNetworkManager.ResetMapTableForTests();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Scene Z runs against server Y: the largest Z (-307.73) is the map's base Y and the smallest
    /// (-962.73) its far edge. At full precision the last two X values come to about 50094.50 and
    /// 65565.50 units, just past and just short of the half, which would round to 50095 and 65565.
    /// The expected 50094 and 65566 hold only for the single-precision steps.
    /// </summary>
    public static TheoryData<float, float, int, int> SceneCorners => new()
    {
        { 216.2f, -307.73f, 921600, 204800 },
        { 740.2f, -962.73f, 921600 + 4 * 25600, 204800 + 5 * 25600 },
        // Single-precision ties: the fraction is rounded to float first, then the product, then ties go to even.
        { 472.54296875f, -307.73f, 921600 + 50094, 204800 },
        { 551.7109375f, -307.73f, 921600 + 65566, 204800 },
    };

    [Theory, MemberData(nameof(SceneCorners))]
    public void Scene_points_convert_to_server_points_and_back(float x, float z, int sx, int sy)
    {
        _hub.SceneToServerXZ(x, z, out var gx, out var gy);
        Assert.Equal((sx, sy), (gx, gy));
        var back = _hub.ServerToSceneXZ(gx, gy);
        // The server point is a whole number, and one unit is about 0.005 scene units (524 /
        // 102400), so the way back can only be close, not equal.
        Assert.Equal(x, back.X, 0.01f);
        Assert.Equal(z, back.Z, 0.01f);
        Assert.Equal(0f, back.Y);
    }

    /// <summary>
    /// A point maps to the index of its row, or to -1 when no row contains it. The rows check both
    /// corners of map 41, whose last inside point is one unit short of base plus size, and the far
    /// X edge of the map based at 409600.
    /// </summary>
    public static TheoryData<int, int, int> MapPoints => new()
    {
        { 0, 0, -1 },                               // both zero means "no position", though row 4 starts at X 0
        { 1, 102400, 21 },
        { 921600, 204800, 41 },
        { 921600 + 4 * 25600 - 1, 204800 + 5 * 25600 - 1, 41 },
        { 921600, 204800 + 5 * 25600, -1 },         // half-open: the far edge is outside
        { 409600 + 4 * 25600, 896000, -1 },
        { 999900, 999900, 64 },                     // a base that is not a whole block
        { -5, -5, -1 },
        { int.MaxValue, int.MaxValue, -1 },
    };

    [Theory, MemberData(nameof(MapPoints))]
    public void Map_selection_uses_half_open_rows_in_table_order(int x, int y, int map)
    {
        Assert.Equal(map, GameNetworkManager.ResolveMapIndexForCoords(x, y));
    }

    [Fact]
    public void A_detected_map_logs_and_raises_the_change_once_and_a_point_outside_every_row_takes_the_nearest_silently()
    {
        using var log = new TestLog(_output);
        var changes = new List<(int, string)>();
        _hub.OnMapChanged += (i, n) => changes.Add((i, n));
        _hub.UpdateCurrentMapBase(409600 + 100, 896000 + 100);
        _hub.UpdateCurrentMapBase(409600 + 200, 896000 + 200);
        // The second point lies in the same map, so only the first one raised the event.
        Assert.Equal([(1, "Toruvan 1")], changes);
        Assert.True(log.Contains("[Network] Detected map #1: Toruvan 1 (Base: 409600, 896000, Size: 4x5)"));
        Assert.True(_hub.IsInsideCurrentMap(409600, 896000));
        Assert.False(_hub.IsInsideCurrentMap(409600 + 4 * 25600, 896000));

        // The point is 1261200 on both axes, 30000 past a base whose single block is 25600 long.
        // The hub still switches to that map, index 215 with its 1x1 size, but the change count
        // stays at one.
        _hub.UpdateCurrentMapBase(1231200 + 30000, 1231200 + 30000);   // past "Son Oda", inside no row
        Assert.Equal(215, _hub.CurrentMapIndex);
        Assert.Single(changes);
        Assert.Equal(new Vector2(25600, 25600), _hub.MapSizeCm);
    }

    /// <summary>
    /// The yaw is 180 minus the angle, wrapped into 0 to 360: 270 gives -90, which becomes 270.
    /// Negative and non-finite angles give -1, the value for no facing.
    /// </summary>
    public static TheoryData<float, float> Angles => new()
    {
        { 0, 180 }, { 90, 90 }, { 180, 0 }, { 270, 270 }, { -1, -1 }, { float.NaN, -1 }, { float.PositiveInfinity, -1 },
    };

    [Theory, MemberData(nameof(Angles))]
    public void Server_angles_turn_into_scene_yaws_and_broken_ones_into_no_facing(float angle, float yaw)
    {
        Assert.Equal(yaw, GameNetworkManager.ServerAngleToSceneYaw(angle));
        // The mapping is its own inverse, so the round trip must be exact; -1 has no angle to
        // return to and is left out.
        if (yaw >= 0) Assert.Equal(angle, GameNetworkManager.SceneYawToServerAngle(yaw));
    }

    [Fact]
    public void Cells_fractions_and_map_local_points_follow_the_current_map()
    {
        // A block has 256 cells a side, so a cell is 100 server units. X 740.1 is (740.1 - 216.2)
        // / 524 * 1024 = 1023.8, cell 1023, the last of the four blocks.
        _hub.WorldToAttrCell(216.2f, -307.73f, out var cx, out var cy);
        Assert.Equal((0, 0), (cx, cy));
        _hub.WorldToAttrCell(740.1f, -962.7f, out cx, out cy);
        Assert.Equal((4 * 256 - 1, 5 * 256 - 1), (cx, cy));
        _hub.WorldToAttrCell(200f, -300f, out cx, out cy);
        Assert.True(cx < 0 && cy < 0);                      // floor, not truncation toward zero

        // Takes absolute server coordinates, while LocalMapToSceneXZ below takes offsets from the
        // map base. Both describe the centre: 51200 of 102400 and 64000 of 128000.
        Assert.Equal(new Vector2(0.5f, 0.5f), _hub.NormalizeMapPosition(921600 + 2 * 25600, 204800 + 64000));
        var mid = _hub.LocalMapToSceneXZ(2 * 25600, 64000);
        Assert.Equal(478.2f, mid.X, 0.01f);
        Assert.Equal(-635.23f, mid.Z, 0.01f);
        var n = _hub.NormalizeWorldMapPosition(mid);
        Assert.Equal(0.5f, n.X, 0.0001f);
        Assert.Equal(0.5f, n.Y, 0.0001f);

        // 5000 units left of the map. The normalized position is clamped to 0, but the cell is
        // not: -5000 / 100 = -50.
        _hub.mainCharacterServerX = 921600 - 5000;
        _hub.mainCharacterServerY = 204800 + 64000;
        _hub.GetNormalizedPlayerMapPos(out var px, out var py);
        Assert.Equal((0f, 0.5f), (px, py));
        _hub.GetCurrentMapCellCoords(out var mx, out var my);
        Assert.Equal((-50, 640), (mx, my));
    }

    private void WriteConfig(string json) => File.WriteAllText(Path.Combine(_dir, "map_config.json"), json);

    private void Apply() => _hub.Map.LoadPatchedMapConfig(Path.Combine(_dir, "map_config.json"));

    [Fact]
    public void The_override_file_replaces_bounds_and_rows_only_when_they_are_sound()
    {
        using var log = new TestLog(_output);
        Apply();                                            // no file: nothing changes
        // Neither half is accepted: an X span of only 5 keeps all four old bounds, and a table
        // whose one row has index 0 leaves the 32 built-in rows.
        WriteConfig("""{"terrain_bounds":{"vessa1_min_x":0,"vessa1_max_x":5,"vessa1_min_z":0,"vessa1_max_z":500},"maps":[{"index":0,"size_x":1,"size_y":1}]}""");
        Apply();
        Assert.Equal((216.2f, 740.2f, -962.73f, -307.73f), _hub.Map.TerrainBounds);
        Assert.Equal(32, GameNetworkManager.AllMaps.Length);

        // Unknown keys are tolerated. The row with a zero size and the null row are dropped, while
        // a negative base is allowed. An empty name becomes "Map" plus the index, and the rows
        // left keep their file order.
        WriteConfig("""
        {"terrain_bounds":{"vessa1_min_x":0,"vessa1_max_x":1024,"vessa1_min_z":-1280,"vessa1_max_z":0},"extra":true,
         "maps":[{"name":"","index":41,"base_x":921600,"base_y":204800,"size_x":4,"size_y":5},
                 {"name":"Kuyu","index":7,"base_x":-100,"base_y":3,"size_x":1,"size_y":1},
                 {"index":9,"size_x":0,"size_y":1}, null,
                 {"name":"Son","index":8,"base_x":0,"base_y":0,"size_x":2,"size_y":2}]}
        """);
        Apply();
        Assert.Equal((0f, 1024f, -1280f, 0f), _hub.Map.TerrainBounds);
        Assert.Equal(["Map 41", "Kuyu", "Son"], GameNetworkManager.AllMaps.Select(m => m.Name));
        Assert.True(log.Contains("[Network] Loaded 3 live maps from patched map_config.json"));
        // The new bounds take effect at once: 512 of 1024 is half of 102400 units, and -640 of
        // -1280 is half of 128000.
        _hub.SceneToServerXZ(512, -640, out var gx, out var gy);
        Assert.Equal((921600 + 51200, 204800 + 64000), (gx, gy));
    }

    [Fact]
    public void A_reversed_Z_pair_keeps_the_Z_bounds_with_one_warning_and_a_broken_file_is_logged()
    {
        using var log = new TestLog(_output);
        WriteConfig("""{"terrain_bounds":{"vessa1_min_x":10,"vessa1_max_x":500,"vessa1_min_z":0,"vessa1_max_z":-655}}""");
        Apply();
        // The second load of the same file must not repeat the warning, hence the count of one
        // below.
        Apply();
        // The axes are judged apart here: the sound X pair is taken, and the reversed Z pair
        // leaves the old Z bounds.
        Assert.Equal((10f, 500f, -962.73f, -307.73f), _hub.Map.TerrainBounds);
        Assert.Equal(1, log.Count("Ignoring patched map_config.json Z bounds"));

        // The JSON is cut off before its closing brackets, so loading fails; the failure is logged
        // and the table stays whole.
        WriteConfig("""{"maps":[{"index":"x"}""");
        Apply();
        Assert.True(log.Contains("[Network] Failed loading patched map_config.json: "));
        Assert.Equal(32, GameNetworkManager.AllMaps.Length);
    }

    [Fact]
    public void Npc_positions_keep_npcs_and_portals_inside_the_map_and_stop_at_the_bytes_there_are()
    {
        // Positions are offsets from the map base. Type 0 is not kept, and the type 3 entry sits
        // exactly on the far X edge (102400), which is outside. The count claims five entries but
        // three are there, so reading must end with the bytes.
        var packet = ServerPackets.NpcPositions([(1, "Demirci", 51200, 64000), (0, "Kurt", 100, 100), (3, "Kapi", 4 * 25600, 10)], declaredCount: 5);
        _hub.ProcessIncomingPacket(packet[0], packet[1..]);
        var blip = Assert.Single(_hub.AtlasLocations);
        Assert.Equal("Demirci", blip.Name);
        Assert.Equal(new Vector2(0.5f, 0.5f), blip.Position);
    }
}
