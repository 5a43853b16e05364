/*
 * Checks the atmosphere code on a headless host with a small scene of a camera, a player and a
 * sun, built anew for each test. A test first binds the settings with the visual suite on or off,
 * then drives the atmosphere through map-ready, night-mode and refresh calls, and reads the
 * results from render settings, light, materials and terrain layers. The settings are static state
 * shared between tests, so they are reset before and after each one, and the collection keeps its
 * classes from running in parallel.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;

namespace Velmora.Tests.Fx;

/// <summary>Sky, light, water, snow and foliage of the mobile visual suite, and their absence where it does not apply.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("VelmoraSettings")]
public sealed class AtmosphereTests : IDisposable
{
    /// <summary>
    /// With a fixed frame of 1/60 s, stepping three seconds means about 180 frames, whatever the
    /// speed of the machine.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameSeconds = 1 / 60.0 });
    private readonly SceneObject _player;
    private readonly Light _sun;

    /// <summary>
    /// The runtime is entered first, since the scene objects below are created without naming one.
    /// The sun's values differ from the night values asserted later (intensity 1.3 against 0.84,
    /// shadow strength 0.8 against 0.54), so both the switch and the return can be seen.
    /// </summary>
    public AtmosphereTests()
    {
        _host.Runtime.Enter();
        VelmoraSettings.ResetForTests();
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 5, -10);
        _player = new SceneObject("LocalPlayer");
        _sun = new SceneObject("Sun").AddComponent<Light>();
        _sun.Transform.Rotation = EulerMath.FromEuler(50, 20, 0);
        _sun.Color = new Color(1f, 0.9f, 0.8f, 1f);
        _sun.Intensity = 1.3f;
        _sun.ShadowType = LightShadows.None;
        _sun.ShadowStrength = 0.8f;
    }

    /// <summary>
    /// xUnit creates a new instance for each test case and disposes it afterwards, so this runs
    /// after every case.
    /// </summary>
    public void Dispose() => VelmoraSettings.ResetForTests();

    private void Suite(bool on) => VelmoraSettings.Bind(new MemoryKeyValueStore(), mobileVisualSuite: on);

    /// <summary>
    /// The snow test is about texture names, so four blank pixels are enough.
    /// </summary>
    private static Texture2D Tex(string name) => new(2, 2, null, name);

    /// <summary>
    /// Map 62 appears three times to fix the precedence: night in a dungeon gives 0.028, the same
    /// dungeon by day 0.04, and the open map 0.2.
    /// </summary>
    public static TheoryData<int, bool, bool, float, float> Presets => new()
    {
        // map, dungeon, night → zenith red, cloud density
        { 62, true, true, 0.028f, 0.36f },
        { 62, true, false, 0.04f, 0.18f },
        { 62, false, false, 0.2f, 0.62f },
        { 61, false, false, 0.16f, 0.56f },
        { 63, false, false, 0.18f, 0.26f },
        { 68, false, false, 0.12f, 0.54f },
        { 41, false, false, 0.14f, 0.48f },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Each_map_has_its_sky_night_first_then_dungeons(int map, bool dungeon, bool night, float zenithRed, float clouds)
    {
        var p = VelmoraVillageAtmosphere.GetSkyPresetForMap(map, dungeon, night);
        Assert.Equal((zenithRed, clouds), (p.Zenith.R, p.CloudDensity));
        // The sun direction must have length 1, to four decimals, in each preset.
        Assert.Equal(1f, p.SunDir.Length(), 4);
    }

    [Fact]
    public void Where_the_suite_does_not_apply_nothing_of_the_scene_changes()
    {
        Suite(false);
        var rs = WorldState.For(_host.Runtime).RenderSettings;
        // A fog colour set by the test itself makes an overwrite visible. It must come before the
        // snapshot on the next line.
        rs.FogColor = new Color(0.3f, 0.3f, 0.3f, 1f);
        var before = (rs.FogColor, rs.AmbientMode, rs.AmbientSkyColor, rs.Skybox, _sun.Color, _sun.Intensity, _sun.Transform.Rotation);
        var a = VelmoraVillageAtmosphere.EnsureInstance();
        // Night is requested on both paths, with the map and by the later switch, so neither may
        // get past the disabled suite.
        a.OnMapReady(41, false, _player.Transform, serverNight: true);
        a.SetServerNightMode(true);
        // Running frames also covers changes that would be made by per-frame updates rather than
        // by the calls themselves.
        _host.StepSeconds(3);
        Assert.Equal(before, (rs.FogColor, rs.AmbientMode, rs.AmbientSkyColor, rs.Skybox, _sun.Color, _sun.Intensity, _sun.Transform.Rotation));
        Assert.Null(a.MoonShaftObject);
        // The decorator instance exists even with the suite off, but it must not have built
        // anything.
        Assert.Equal(0, VelmoraVillageDecorator.Instance!.BuiltChunkCount);
    }

    [Fact]
    public void Night_and_day_switch_sky_sun_ambient_shadows_moon_shafts_and_water_together()
    {
        Suite(true);
        // Clear water starts off, so that the first water values are the plain ones and the later
        // rise can be told apart.
        VelmoraSettings.EnableClearWater = false;
        var world = WorldState.For(_host.Runtime);
        world.Quality.ShadowDistance = 40f;
        var water = new SceneObject("WaterSurface_Lake");
        water.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane();
        var waterMat = new Material(Shader.Find("Velmora/AnimatedWater"), "Lake");
        // Both strengths start at zero, so any other value read later was written by the
        // atmosphere.
        waterMat.SetFloat("_CausticsStrength", 0f);
        waterMat.SetFloat("_SpecularStrength", 0f);
        water.AddComponent<MeshRenderer>().SharedMaterial = waterMat;
        var pond = new SceneObject("WaterSurface_Pond");
        pond.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane();
        // The pond has a water name but an ordinary shader. It must be counted among the water
        // renderers, yet its material must not gain water properties.
        var pondMat = new Material(Shader.Find("Standard"), "Pond");
        pond.AddComponent<MeshRenderer>().SharedMaterial = pondMat;
        var a = VelmoraVillageAtmosphere.EnsureInstance();
        var rs = world.RenderSettings;

        a.OnMapReady(41, false, _player.Transform, serverNight: false);
        Assert.Equal("VelmoraRuntimeHdSkybox", rs.Skybox!.Name);
        Assert.Equal(new Color(0.62f, 0.74f, 0.86f, 1f), rs.FogColor);
        Assert.Equal((AmbientMode.Trilight, 1.08f), (rs.AmbientMode, rs.AmbientIntensity));
        // By day the sun keeps the colour and intensity from the constructor; only sky, fog,
        // ambient light and water are changed.
        Assert.Equal((new Color(1f, 0.9f, 0.8f, 1f), 1.3f), (_sun.Color, _sun.Intensity));
        Assert.Equal(2, a.ActiveWaterRendererCount);
        Assert.Equal(0.1f, waterMat.GetFloat("_CausticsStrength"));
        Assert.False(pondMat.HasProperty("_ShallowColor"));

        a.SetServerNightMode(true);
        Assert.Equal(VelmoraVillageAtmosphere.GetSkyPresetForMap(41, false, true).Fog, rs.FogColor);
        Assert.Equal((new Color(0.64f, 0.8f, 1f, 1f), 0.84f, LightShadows.Soft, 0.54f), (_sun.Color, _sun.Intensity, _sun.ShadowType, _sun.ShadowStrength));
        // A light's direction points away from its source, so moonlight runs against the direction
        // towards the moon, hence the minus sign.
        Assert.Equal(-VelmoraVillageAtmosphere.NightMoonDir.Z, _sun.Direction.Z, 3);
        Assert.Equal((62f, new Color(0.06f, 0.08f, 0.14f, 1f)), (world.Quality.ShadowDistance, rs.AmbientGroundColor));
        Assert.True(a.IsMoonShaftActive);
        Assert.Equal((0.1f, 0.65f), (waterMat.GetFloat("_CausticsStrength"), waterMat.GetFloat("_SpecularStrength")));
        // Clear water at night: caustics and glints rise, foam and sky reflection keep their night values.
        VelmoraSettings.EnableClearWater = true;
        // The settings are plain switches here: the test calls refresh after changing one and
        // reads the result at once, without stepping the host.
        a.RefreshAllVisualSystems();
        Assert.Equal((0.26f, 1.1f, new Color(0.56f, 0.74f, 0.94f, 0.88f)), (waterMat.GetFloat("_CausticsStrength"), waterMat.GetFloat("_SpecularStrength"), waterMat.GetColor("_FoamColor")));
        // The moon shafts stay ahead of the camera.
        _host.Step();
        // The camera stands at (0, 5, -10) and is not rotated, so the expected point lies 5 up and
        // 16.5 forward: 5 + 5 = 10 and -10 + 16.5 = 6.5.
        Assert.True(Vector3.Distance(a.MoonShaftObject!.Transform.Position, new Vector3(0, 10, 6.5f)) < 0.01f, a.MoonShaftObject.Transform.Position.ToString());

        a.SetServerNightMode(false);
        // Night must have remembered the scene's own sun, since these are the constructor's
        // values, including the absence of shadows.
        Assert.Equal((new Color(1f, 0.9f, 0.8f, 1f), 1.3f, LightShadows.None, 0.8f), (_sun.Color, _sun.Intensity, _sun.ShadowType, _sun.ShadowStrength));
        Assert.Equal(40f, world.Quality.ShadowDistance);
        Assert.False(a.IsMoonShaftActive);
        // Without the HD sky, the day takes the packaged sky and night leaves the sky alone.
        VelmoraSettings.EnableHdSkyboxes = false;
        a.RefreshAllVisualSystems();
        Assert.Equal("VelmoraSkybox", rs.Skybox!.Name);
        a.SetServerNightMode(true);
        Assert.Equal("VelmoraSkybox", rs.Skybox!.Name);
        // Night is on again, but unlike the earlier night the HD skies are off, and the moon
        // shafts stay off with them.
        Assert.False(a.IsMoonShaftActive);
        // In a dungeon only the sky is set: the scene's fog and light stay.
        rs.FogColor = new Color(0.2f, 0.1f, 0.1f, 1f);
        // The fog was just given a colour of its own, and night is requested with the dungeon, so
        // the dungeon flag must win over both night lighting and fog.
        a.OnMapReady(200, true, _player.Transform, serverNight: true);
        Assert.Equal(new Color(0.2f, 0.1f, 0.1f, 1f), rs.FogColor);
        Assert.False(a.IsNightLightingActive);
    }

    [Fact]
    public void Snow_swaps_terrain_layers_by_texture_name_and_gives_the_own_ones_back()
    {
        Suite(true);
        var data = new TerrainData(3, new Vector3(40, 4, 40));
        // The names probe the matching. "Stone_Tile_02" holds two keywords and becomes the tile,
        // "grass_road" becomes stone rather than grass, "Meadow" counts as grass, and the empty
        // slot falls back to the field layer just as sand does.
        var own = new TerrainLayer?[]
        {
            new() { Name = "a", DiffuseTexture = Tex("Stone_Tile_02"), TileSize = new Vector2(3, 5) },
            new() { Name = "b", DiffuseTexture = Tex("grass_road") },
            new() { Name = "c", DiffuseTexture = Tex("sand01") },
            new() { Name = "d", DiffuseTexture = Tex("Meadow") },
            null,
        };
        data.TerrainLayers = own!;
        // Two tiles share one terrain data: they wear snow together.
        new SceneObject("Terrain_0").AddComponent<Terrain>().Data = data;
        // With shared data the second tile could meet layers that are already snow. They must not
        // be recorded as its own, or switching snow off would give snow back.
        new SceneObject("Terrain_1").AddComponent<Terrain>().Data = data;
        var a = VelmoraVillageAtmosphere.EnsureInstance();
        a.OnMapReady(41, false, _player.Transform, false);
        VelmoraSettings.EnableSnowMode = true;
        a.RefreshAllVisualSystems();
        var snow = data.TerrainLayers;
        Assert.Equal(["VelmoraSnow/snow_tile01", "VelmoraSnow/snow_stone01", "VelmoraSnow/snow_field01", "VelmoraSnow/snow_grass01", "VelmoraSnow/snow_field01"],
            snow.Select(l => l.DiffuseTexture!.Name));
        // A snow layer takes over the tile size of the layer it replaces, here 3 × 5, while the
        // empty slot has none to take over and gets 15 × 15.
        Assert.Equal(("a_Snow", new Vector2(3, 5), new Vector2(15, 15)), (snow[0].Name, snow[0].TileSize, snow[4].TileSize));
        Assert.True(a.IsSnowTerrainActive && a.SnowRig!.ActiveSelf);
        Assert.False(VelmoraVillageDecorator.Instance!.IsVisible);
        Assert.Equal(new Color(0.62f, 0.69f, 0.78f, 1f), WorldState.For(_host.Runtime).RenderSettings.FogColor);

        VelmoraSettings.EnableSnowMode = false;
        a.RefreshAllVisualSystems();
        // The comparison covers the whole array, so the empty slot must come back as null too.
        Assert.Equal<TerrainLayer?>(own, data.TerrainLayers);
        Assert.False(a.SnowRig!.ActiveSelf);
        VelmoraSettings.EnableSnowMode = true;
        a.RefreshAllVisualSystems();
        // Switching on a second time must give layers equal to the first set, not snow built on
        // top of snow.
        Assert.Equal(snow, data.TerrainLayers);
        // A new scan gives every terrain its own layers back.
        a.ScanSceneVisualNodes(_host.Runtime.Scenes.ActiveScene);
        Assert.Equal<TerrainLayer?>(own, data.TerrainLayers);
        Assert.False(a.IsSnowTerrainActive);
        // A dungeon never wears snow.
        a.OnMapReady(200, true, _player.Transform, false);
        // Snow mode is still switched on at this point, so the dungeon flag alone keeps the own
        // layers in place and the snow rig inactive.
        Assert.Equal<TerrainLayer?>(own, data.TerrainLayers);
        Assert.False(a.SnowRig.ActiveSelf);
    }
}
