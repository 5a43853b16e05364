/*
 * Runs whole scenes through RaylibHost in a hidden window and checks what WorldLayer reports about
 * its drawing. One test switches crates off and on and reads the batch counters between frames.
 * The other builds a small landscape with the mobile visual suite on, draws it by day and by night
 * on one runtime, and compares the ambience counts. Both need a display and are skipped without
 * one.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.Storage;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Drawing;

/// <summary>The ambience drawn in a hidden window: sky, water, foliage and moon shafts, and culled scenery that stays merged.</summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection("VelmoraSettings")]
public sealed class AmbienceWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The settings are static, so the suite switched on here must not reach the next test in the
    /// collection.
    /// </summary>
    public void Dispose() => VelmoraSettings.ResetForTests();

    [SkippableFact]
    public void Culled_scenery_stays_merged_and_only_its_shown_triangles_change()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        var runtime = new Runtime();
        runtime.Enter();
        var eye = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 6, -12);
        eye.Transform.Rotation = EulerMath.FromEuler(20, 0, 0);
        eye.AddComponent<Camera>();
        var cubes = new List<MeshRenderer>();
        // Lays 40 crates in five rows of eight, 2 m apart: crate 0 stands at x -7, z 0 and crate
        // 39 at x 7, z 8.
        for (var i = 0; i < 40; i++)
        {
            var o = new SceneObject("Crate");
            o.Transform.Position = new Vector3(i % 8 * 2f - 7, 0.5f, i / 8 * 2f);
            o.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One, new Color(0.7f, 0.5f, 0.3f));
            cubes.Add(o.AddComponent<MeshRenderer>());
        }
        using var layer = new WorldLayer();
        (int merges, int reindexes) settled = default, hidden = default, shown = default;
        var drawnHidden = 0;
        var steps = new SceneObject("Steps").AddComponent<FrameSteps>();
        // By frame 40 the scene has had time to merge. The counters are read before every second
        // crate is switched off, so they hold only the work done up to then.
        steps.At[40] = () => { settled = layer.BatchWork; foreach (var c in cubes.Where((_, i) => i % 2 == 0)) c.Enabled = false; };
        // Five frames later the effect of hiding is read first, and only then do all crates come
        // back.
        steps.At[45] = () => { hidden = layer.BatchWork; drawnHidden = layer.DrawnLastFrame; foreach (var c in cubes) c.Enabled = true; };
        steps.At[50] = () => shown = layer.BatchWork;
        // The run must last past frame 50, or the last step would not fire and its counters would
        // stay zero.
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 320, Height = 240, HiddenWindow = true, TargetFrameRate = 100000, Frames = 55 });
        host.Layers.Add(layer);
        Assert.Equal(0, host.Run());
        Assert.True(settled.merges > 0, $"settled {settled}");
        // The counters add up over the run, so an unchanged merge count means that hiding and
        // showing crates rebuilt no merged mesh.
        Assert.Equal(settled.merges, hidden.merges);
        Assert.Equal(settled.merges, shown.merges);
        // The index work must grow after each switch, which proves that the visible set did
        // change.
        Assert.True(hidden.reindexes > settled.reindexes && shown.reindexes > hidden.reindexes, $"{settled} {hidden} {shown}");
        Assert.True(drawnHidden >= 1);
    }

    /// <summary>A village corner under the suite: grass terrain, a lake, foliage, the sky; by day, then at night.</summary>
    [SkippableFact]
    public void The_suite_draws_its_sky_water_foliage_and_moon_shafts()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        VelmoraSettings.ResetForTests();
        // An in-memory store keeps the test away from settings saved on disk.
        VelmoraSettings.Bind(new MemoryKeyValueStore(), mobileVisualSuite: true);
        var runtime = new Runtime();
        runtime.Enter();
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(150, 3.2f, 190);
        eye.Transform.Rotation = EulerMath.FromEuler(8, 0, 0);
        eye.AddComponent<Camera>().FieldOfView = 55;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = EulerMath.FromEuler(48, 35, 0);
        var data = new TerrainData(33, new Vector3(400, 10, 400));
        // Two by two pixels of four bytes each make the 16 bytes.
        var grass = new Texture2D(2, 2, Enumerable.Repeat((byte)160, 16).ToArray(), "grass_meadow01");
        data.TerrainLayers = [new TerrainLayer { Name = "grass", DiffuseTexture = grass, Color = new Color(0.42f, 0.66f, 0.31f) }];
        // Indexed by z, x and layer; full weight everywhere covers the whole terrain with the one
        // grass layer.
        var a = new float[16, 16, 1];
        for (var z = 0; z < 16; z++) for (var x = 0; x < 16; x++) a[z, x, 0] = 1f;
        data.Alphamaps = a;
        new SceneObject("Terrain_0").AddComponent<Terrain>().Data = data;
        var lake = new SceneObject("WaterSurface_Lake");
        // Just above the ground and 24 m further along z than the camera, so the water is in view.
        lake.Transform.Position = new Vector3(156, 0.05f, 214);
        lake.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(14f);
        lake.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Velmora/AnimatedWater"), "Lake");
        var player = new SceneObject("LocalPlayer");
        player.Transform.Position = new Vector3(150, 0, 200);
        var streamer = VelmoraWorldStreamer.EnsureInstance();
        // The streamer is told by hand that the map is ready, with the player's transform as the
        // place to follow.
        streamer.OnMapSceneReady(41, false, player.Transform);
        var shots = Path.Combine(RepoPaths.ArtifactDir, "ambience");
        Directory.CreateDirectory(shots);
        (bool sky, int water, int foliage, int moonShafts) Draw(string name, int frames)
        {
            // Each picture gets its own layer and window while the runtime and its scene live on,
            // so the night run continues from the day run. The counts are read before the layer is
            // disposed.
            using var layer = new WorldLayer();
            var path = Path.Combine(shots, name);
            var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 960, Height = 540, HiddenWindow = true, Frames = frames, ScreenshotPath = path });
            host.Layers.Add(layer);
            Assert.Equal(0, host.Run());
            output.WriteLine("Screenshot: " + path);
            return layer.AmbienceDrawnLastFrame;
        }
        var day = Draw("suite-day.png", 30);
        // Must come between the two runs, as it is the only thing changed for the second picture.
        streamer.SetDayNightMode(true);
        var night = Draw("suite-night.png", 20);
        // Sky, water and foliage are expected in both pictures; the moon shafts tell them apart,
        // none by day and one at night.
        Assert.True(day.sky && day.water >= 1 && day.foliage >= 1 && day.moonShafts == 0, $"day {day}");
        Assert.True(night.sky && night.water >= 1 && night.foliage >= 1 && night.moonShafts == 1, $"night {night}");
        Assert.True(VelmoraVillageDecorator.Instance!.BuiltTuftCount > 100);
    }
}
