using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using Tuft = Velmora.Client.Fx.VelmoraVillageDecorator.TuftSpawn;

namespace Velmora.Tests.Fx;

/// <summary>Village foliage: where it may grow, the same tufts every time a chunk is built, the streaming budget and the chunk mesh.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("VelmoraSettings")]
public sealed class FoliageTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameSeconds = 1 / 60.0 });
    private readonly SceneObject _player;

    public FoliageTests()
    {
        _host.Runtime.Enter();
        VelmoraSettings.ResetForTests();
        VelmoraSettings.Bind(new MemoryKeyValueStore(), mobileVisualSuite: true);
        _player = new SceneObject("LocalPlayer");
    }

    public void Dispose() => VelmoraSettings.ResetForTests();

    public static TheoryData<string, bool, bool, bool> Names => new()
    {
        // name → blocked layer, grass layer, village structure (given lower-cased)
        { "grass_meadow01", false, true, false },
        { "Grass_Road", true, true, false },
        { "sand_beach", true, false, false },
        { "vessa-house_3", false, false, true },
        { "old bridge", false, false, true },
        { "farmhouse", false, false, false },
        { "", false, false, false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_tell_grass_from_ground_that_blocks_and_buildings(string name, bool blocked, bool grass, bool structure)
    {
        Assert.Equal((blocked, grass, structure),
            (VelmoraVillageDecorator.IsBlockedTerrainLayerName(name), VelmoraVillageDecorator.IsGrassTerrainLayerName(name), VelmoraVillageDecorator.IsVillageStructureName(name)));
        Assert.True(VelmoraVillageDecorator.IsVillageOrMeadowDecorMap(41, false));
        Assert.False(VelmoraVillageDecorator.IsVillageOrMeadowDecorMap(44, false) || VelmoraVillageDecorator.IsVillageOrMeadowDecorMap(41, true));
    }

    [Fact]
    public void A_chunk_mesh_has_two_crossed_quads_per_tuft_coloured_by_its_tint()
    {
        var tufts = Enumerable.Range(0, 1600).Select(i => new Tuft(new Vector3(i, 0, 0), i % 360, 1f, (byte)(i % 3), (byte)(i % 256))).ToList();
        var mesh = VelmoraVillageDecorator.BuildChunkMesh(tufts)!;
        Assert.Equal((12000, 18000), (mesh.VertexCount, mesh.Triangles.Length));
        Assert.False(mesh.Use32BitIndices);
        var one = VelmoraVillageDecorator.BuildChunkMesh([new Tuft(Vector3.Zero, 0, 1f, 0, 27)])!;
        // An odd tint takes the right-hand grass picture; tints of 19 and up are full green at the top, 27 and up at the foot.
        Assert.Equal(new Vector2(0.51f, 0.01f), one.UV![0]);
        Assert.Equal((255, 255, 0, 255), (one.Colors![0].G8, one.Colors[2].G8, one.Colors[0].A8, one.Colors[2].A8));
        // The quads: 0.39 m either side of the foot along x, 0.62 m high; the second turned by 68°.
        Assert.Equal(new Vector3(0.39f, 0.62f, 0), one.Vertices[2]);
        Assert.Equal(MathF.Cos(68f * MathF.PI / 180f) * 0.39f, one.Vertices[5].X, 4);
        var flower = VelmoraVillageDecorator.BuildChunkMesh([new Tuft(Vector3.Zero, 0, 1f, 1, 4)])!;
        Assert.Equal((new Vector2(0.01f, 0.51f), Color.White), (flower.UV![0], flower.Colors![2]));
    }

    [Fact]
    public void The_atlas_cells_hold_whole_pictures_that_keep_off_their_cell_edges()
    {
        var atlas = VelmoraVillageDecorator.BuildProceduralHdFoliageAtlas();
        Assert.Equal((256, 256, true), (atlas.Width, atlas.Height, atlas.MipMaps));
        int Alpha(int x, int y) => atlas.GetPixel(x, y).A8;
        foreach (var (ox, oy) in new[] { (0, 0), (128, 0), (0, 128), (128, 128) })
        {
            var painted = 0;
            for (var y = oy; y < oy + 128; y++)
                for (var x = ox; x < ox + 128; x++)
                    if (Alpha(x, y) > 0) painted++;
            Assert.True(painted > 800, $"cell {ox},{oy}: {painted}");
            for (var y = oy; y < oy + 128; y++) Assert.Equal((0, 0), (Alpha(ox, y), Alpha(ox + 127, y)));
        }
    }

    /// <summary>A flat 400 m map of grass at the origin, with a house and the player near its middle.</summary>
    private (VelmoraVillageDecorator decorator, TerrainData data) Village(int map = 41)
    {
        var data = new TerrainData(33, new Vector3(400, 10, 400));
        data.TerrainLayers = [new TerrainLayer { Name = "g", DiffuseTexture = new Texture2D(2, 2, null, "grass_meadow01") }, new TerrainLayer { Name = "r", DiffuseTexture = new Texture2D(2, 2, null, "dirt_road01") }];
        var a = new float[16, 16, 2];
        for (var z = 0; z < 16; z++) for (var x = 0; x < 16; x++) a[z, x, 0] = 1f;
        data.Alphamaps = a;
        var t = new SceneObject("Terrain_0");
        t.AddComponent<Terrain>().Data = data;
        t.AddComponent<TerrainCollider>();
        var house = new SceneObject("Vessa-House_0");
        house.Transform.Position = new Vector3(150, 2, 200);
        house.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(6, 4, 5));
        house.AddComponent<MeshRenderer>();
        _player.Transform.Position = new Vector3(150, 0, 200);
        var d = VelmoraVillageDecorator.EnsureInstance();
        d.OnMapReady(map, false, _player.Transform);
        return (d, data);
    }

    private static List<Vector3> Feet(VelmoraVillageDecorator d, (int, int) key) =>
        d.Chunks.Single(c => c.Key == key).Go.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Where((_, i) => i % 8 == 0).ToList();

    [Fact]
    public void Chunks_stream_within_their_budget_and_come_back_the_same()
    {
        var (d, _) = Village();
        // A forced step builds up to twelve chunks at once; around the village centre (map 41's hub point).
        Assert.InRange(d.BuiltChunkCount, 1, 12);
        Assert.Equal(new Vector2(400 * 0.383f, 400 - 400 * 0.486f), d.VillageCenterXZ);
        Assert.Single(d.BuildingRects);
        Assert.All(d.Chunks.SelectMany(c => Feet(d, c.Key)), p => Assert.False(p.X >= 146.2f && p.X <= 153.8f && p.Z >= 196.7f && p.Z <= 203.3f, $"a tuft in the house at {p}"));
        var key = d.Chunks[0].Key;
        var first = Feet(d, key);
        // Walking: at most two more chunks every 0.18 s.
        var counts = new List<int>();
        for (var i = 0; i < 6; i++) { _host.StepSeconds(0.19); counts.Add(d.BuiltChunkCount); }
        Assert.True(counts.Zip(counts.Prepend(d.BuiltChunkCount - 0)).All(p => p.First - p.Second <= 2), string.Join(",", counts));
        // Off beyond 108 m every chunk is pruned; back again, the same tufts in the same places.
        _player.Transform.Position = new Vector3(150, 0, 200 + 250);
        d.SetReferenceTransform(_player.Transform);
        Assert.DoesNotContain(d.Chunks, c => c.Key == key);
        _player.Transform.Position = new Vector3(150, 0, 200);
        d.SetReferenceTransform(_player.Transform);
        for (var i = 0; i < 20 && d.Chunks.All(c => c.Key != key); i++) _host.StepSeconds(0.19);
        Assert.Equal(first, Feet(d, key));
        // The setting off hides the chunks without dropping them; on again shows the same.
        var built = d.Chunks.ToList();
        d.ApplySettingsAndNightState(false, false);
        Assert.False(d.FoliageRootTransform!.SceneObject.ActiveSelf);
        d.ApplySettingsAndNightState(true, true);
        Assert.Equal((true, 0.5f), (d.FoliageRootTransform!.SceneObject.ActiveSelf, d.FoliageMaterial!.GetFloat("_NightScale")));
        Assert.All(built, c => Assert.Contains(c, d.Chunks));
    }

    [Fact]
    public void A_map_that_is_no_village_grows_nothing()
    {
        var (d, _) = Village(map: 44);
        Assert.Equal((0, 0), (d.BuiltChunkCount, d.BuiltTuftCount));
        Assert.Null(d.FoliageRootTransform);
    }

    [Fact]
    public void The_placement_hash_depends_on_the_lattice_point_and_the_map_alone()
    {
        Assert.Equal(VelmoraVillageDecorator.HashCoord(12.375f, -40.5f, 41), VelmoraVillageDecorator.HashCoord(12.375f, -40.5f, 41));
        Assert.NotEqual(VelmoraVillageDecorator.HashCoord(12.375f, -40.5f, 41), VelmoraVillageDecorator.HashCoord(12.375f, -40.5f, 1));
        // Points within half a quantum of 1/13 m (x) and 1/17 m (z) share a hash; the next quantum does not.
        Assert.Equal(VelmoraVillageDecorator.HashCoord(1f, 1f, 41), VelmoraVillageDecorator.HashCoord(1.03f, 1.02f, 41));
        Assert.NotEqual(VelmoraVillageDecorator.HashCoord(1f, 1f, 41), VelmoraVillageDecorator.HashCoord(1f + 1 / 13f, 1f, 41));
    }
}
