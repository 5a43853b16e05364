using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;

namespace Velmora.Tests.Fx;

/// <summary>The culling service over a built scene on a manual clock: units, bands, the queue of far changes, fog and day and night.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("VelmoraSettings")]
public sealed class WorldStreamerTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameSeconds = 1 / 60.0 });
    private readonly SceneObject _player;
    private readonly Camera _camera;

    public WorldStreamerTests()
    {
        _host.Runtime.Enter();
        VelmoraSettings.ResetForTests();
        VelmoraSettings.Bind(new MemoryKeyValueStore(), mobileVisualSuite: false);
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        _camera = eye.AddComponent<Camera>();
        _player = new SceneObject("LocalPlayer");
    }

    public void Dispose() => VelmoraSettings.ResetForTests();

    /// <summary>A cube of the given size with its foot at the point, casting shadows.</summary>
    private static SceneObject Cube(string name, Vector3 at, Vector3? size = null, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size ?? Vector3.One);
        o.AddComponent<MeshRenderer>().CastShadows = true;
        return o;
    }

    private VelmoraWorldStreamer Ready(bool dungeon = false)
    {
        var s = VelmoraWorldStreamer.EnsureInstance();
        s.OnMapSceneReady(41, dungeon, _player.Transform);
        return s;
    }

    [Fact]
    public void Scenery_is_cut_into_units_by_how_its_containers_spread()
    {
        var near = new SceneObject("Well").Transform;
        for (var i = 0; i < 3; i++) Cube("Stone", new Vector3(10 + i * 0.4f, 0, 0), parent: near);
        var many = new SceneObject("Fence").Transform;
        for (var i = 0; i < 4; i++) Cube("Post", new Vector3(20 + i * 0.3f, 0, 0), parent: many);
        var pair = new SceneObject("Pair").Transform;
        Cube("Left", new Vector3(30, 0, 0), parent: pair);
        Cube("Right", new Vector3(34, 0, 0), parent: pair);
        var field = new SceneObject("Field").Transform;
        new SceneObject("TerrainPatch").Transform.SetParent(field, false);
        field.GetChild(0).SceneObject.AddComponent<Terrain>().Data = new TerrainData(3, new Vector3(20, 1, 20));
        Cube("Shed", new Vector3(40, 0, 0), parent: field);
        Cube("Tower", new Vector3(50, 0, 0), new Vector3(1, 6, 1));
        Cube("Mountain", new Vector3(0, 0, 300), new Vector3(110, 110, 110));
        var bridge = Cube("Gate", new Vector3(60, 0, 0));
        Cube("BridgeDeck", new Vector3(60, 0, 1), parent: bridge.Transform);
        foreach (var skipped in new[] { "Entity_12", "WaterSurface_Lake", "VelmoraSnowAtmosphereRig", "Monkey_Statue" }) Cube(skipped, new Vector3(70, 0, 0));

        var s = Ready();
        // The well is one unit; the fence's four posts, the pair apart and the field's shed each their own;
        // the tower; the gate without its bridge deck; the mountain is too big to cull.
        Assert.Equal(1 + 4 + 2 + 1 + 1 + 1, s.IndexedObjectCount);
        var tower = s.Entries.Single(e => e.Renderers[0].SceneObject.Name == "Tower");
        Assert.True(tower.IsLargeLandmark);
        Assert.False(s.Entries.Single(e => e.Renderers[0].SceneObject.Name == "Shed").IsLargeLandmark);
        Assert.Equal(["Gate"], s.Entries.Single(e => e.Renderers[0].SceneObject.Name == "Gate").Renderers.Select(r => r.SceneObject.Name));
        Assert.Equal(3, s.Entries.Single(e => e.Renderers[0].SceneObject.Name == "Stone").Renderers.Length);
    }

    public static TheoryData<bool, float, bool, bool, bool> Bands => new()
    {
        // dungeon, distance from the player to the unit's surface, tall (a landmark) → drawn, casts shadows
        { false, 30f, false, true, true },
        { false, 60f, false, true, false },
        { false, 100f, false, true, false },
        { false, 120f, false, false, false },
        { false, 120f, true, true, false },
        { false, 140f, true, false, false },
        { true, 30f, false, true, true },
        { true, 80f, false, true, false },
        { true, 90f, false, false, false },
        { true, 90f, true, true, false },
        { true, 100f, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void A_unit_is_drawn_and_shadowed_by_its_band(bool dungeon, float surface, bool tall, bool drawn, bool shadows)
    {
        // A 1 m cube has a radius of 2.5 m; the tower is 6 m tall.
        var o = Cube("Unit", new Vector3(0, 0, surface + (tall ? MathF.Sqrt(0.25f + 9f + 0.25f) : 2.5f)), tall ? new Vector3(1, 6, 1) : null);
        Ready(dungeon);
        _host.Step(2);
        var r = o.GetComponent<MeshRenderer>()!;
        Assert.Equal((drawn, drawn && shadows), (r.Enabled, r.Enabled && r.CastShadows));
    }

    [Fact]
    public void Far_changes_apply_at_most_24_a_frame_while_a_jump_rebands_at_once()
    {
        var units = Enumerable.Range(0, 100).Select(i => Cube("Tree", new Vector3(i * 0.5f - 25f, 0, 110 + i % 3))).ToList();
        Ready();
        _host.Step(6);
        Assert.All(units, u => Assert.True(u.GetComponent<MeshRenderer>()!.Enabled));
        // Backing off 20 m in one step is no jump: the query reports band 3 for all, and the changes wait in the queue.
        _player.Transform.Position -= new Vector3(0, 0, 20f);
        var hidden = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            _host.Step();
            hidden.Add(units.Count(u => !u.GetComponent<MeshRenderer>()!.Enabled));
        }
        Assert.Equal([0, 24, 48, 72, 96, 100], hidden);
        // A 30 m jump back: every unit is banded again in that very frame.
        _player.Transform.Position += new Vector3(0, 0, 30f);
        _host.Step();
        Assert.All(units, u => Assert.True(u.GetComponent<MeshRenderer>()!.Enabled));
    }

    [Fact]
    public void Fog_far_clip_and_the_indexed_line_follow_the_map_and_the_dungeon_flag()
    {
        using var log = Log.Capture();
        Cube("Hut", new Vector3(0, 0, 20));
        var tile = new SceneObject("Terrain_0");
        tile.AddComponent<Terrain>().Data = new TerrainData(3, new Vector3(50, 10, 50));
        var rs = WorldState.For(_host.Runtime).RenderSettings;
        Ready();
        Assert.Equal((65f, 110f, 124f, new Color(0.62f, 0.72f, 0.84f, 1f)), (rs.FogStartDistance, rs.FogEndDistance, _camera.FarClipPlane, rs.FogColor));
        Assert.Equal(rs.FogColor, _camera.BackgroundColor);
        Assert.Contains("[WorldStreamer] Indexed 1 world render units + 1 terrains (fog=65-110m, farClip=124m).", log.Lines.Select(l => l.Text));
        // A dungeon whose scene left the default grey gets the dungeon's dark fog.
        rs.FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        VelmoraWorldStreamer.ConfigureAtmosphericFogAndCamera(200, true, _camera);
        Assert.Equal((45f, 74f, 86f, new Color(0.08f, 0.08f, 0.11f, 1f)), (rs.FogStartDistance, rs.FogEndDistance, _camera.FarClipPlane, rs.FogColor));
        // Another outdoor map keeps a fog of its own.
        rs.FogColor = new Color(0.3f, 0.4f, 0.2f, 1f);
        Assert.Equal(new Color(0.3f, 0.4f, 0.2f, 1f), VelmoraWorldStreamer.ResolveBiomeFogColor(5, false));
        Assert.Equal(new Color(0.38f, 0.16f, 0.1f, 1f), VelmoraWorldStreamer.ResolveBiomeFogColor(119, false));
    }

    [Fact]
    public void Night_sets_its_own_light_and_day_brings_back_the_captured_scene()
    {
        var sunObj = new SceneObject("Sun");
        var sun = sunObj.AddComponent<Light>();
        sun.Color = new Color(1f, 0.95f, 0.8f, 1f);
        sun.Intensity = 1.2f;
        var rs = WorldState.For(_host.Runtime).RenderSettings;
        rs.AmbientMode = AmbientMode.Trilight;
        rs.AmbientSkyColor = new Color(0.6f, 0.7f, 0.8f, 1f);
        var s = Ready();
        s.SetDayNightMode(true);
        Assert.Equal((new Color(0.055f, 0.085f, 0.175f, 1f), AmbientMode.Flat, new Color(0.14f, 0.18f, 0.31f, 1f)), (rs.FogColor, rs.AmbientMode, rs.AmbientSkyColor));
        Assert.Equal((new Color(0.48f, 0.62f, 0.9f, 1f), 0.504f), (sun.Color, sun.Intensity));
        Assert.Equal("VelmoraNightSkybox", rs.Skybox?.Name);
        Assert.Equal(rs.FogColor, _camera.BackgroundColor);
        // A new map (its scene brings its own light) at night stays night; day brings back that map's captured light.
        rs.AmbientMode = AmbientMode.Trilight;
        rs.AmbientSkyColor = new Color(0.6f, 0.7f, 0.8f, 1f);
        rs.Skybox = null;
        (sun.Color, sun.Intensity) = (new Color(1f, 0.95f, 0.8f, 1f), 1.2f);
        s.OnMapSceneReady(41, false, _player.Transform);
        Assert.Equal(new Color(0.055f, 0.085f, 0.175f, 1f), rs.FogColor);
        s.SetDayNightMode(false);
        Assert.Equal((new Color(0.62f, 0.72f, 0.84f, 1f), AmbientMode.Trilight, new Color(0.6f, 0.7f, 0.8f, 1f)), (rs.FogColor, rs.AmbientMode, rs.AmbientSkyColor));
        Assert.Equal((new Color(1f, 0.95f, 0.8f, 1f), 1.2f), (sun.Color, sun.Intensity));
        Assert.Null(rs.Skybox);
        // In a dungeon, day and night leave the light alone.
        s.OnMapSceneReady(200, true, _player.Transform);
        var before = (rs.FogColor, sun.Color);
        s.SetDayNightMode(true);
        Assert.Equal(before, (rs.FogColor, sun.Color));
    }
}
