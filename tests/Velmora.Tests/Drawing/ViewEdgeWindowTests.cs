/*
 * Renders small scenes through the real Raylib host in a hidden window and judges the result by
 * the pixels of the saved screenshot. The tests share one path: enter a fresh runtime, place a
 * camera with a solid blue clear colour, fill the scene, run a WorldLayer for a fixed number of
 * frames, then look for blue where geometry should be. The runtime has to be entered before scene
 * objects are made, since they are built without being handed one. The layer's counters are read
 * after the run to prove that merging or face culling really took place, so that a picture cannot
 * pass for the wrong reason.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Drawing;

/// <summary>
/// What a camera sees must be drawn, however tightly the views cull: merged scenery and terrain
/// chunks just inside the picture's edges under a tilted, rolled camera on a wide window, and every
/// face of merged scenery that one of several cameras looks at, after the cameras moved too.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(nameof(Velmora.Client.Ui.Kit.VelmoraWindowStack))]
public class ViewEdgeWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Both the window size and the basis of the pixel arithmetic in the tests; the hard-coded
    /// crate spots such as 314 and 174 are 6 px short of these, so they must change together.
    /// </summary>
    private const int Width = 320, Height = 180;
    private static readonly Color Background = new(0, 0, 1);

    /// <summary>
    /// Euler angles are in degrees. The camera gets the main camera tag and no target texture, so
    /// its view is what lands in the window and the screenshot.
    /// </summary>
    private static Camera Eye(Vector3 at, Vector3 euler)
    {
        var o = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        o.Transform.Position = at;
        o.Transform.Rotation = EulerMath.FromEuler(euler.X, euler.Y, euler.Z);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Background;
        return cam;
    }

    /// <summary>
    /// Blocks until the host has run the given number of frames, then decodes the screenshot it
    /// wrote. The caller keeps ownership of the layer, which lets it read the layer's counters
    /// afterwards.
    /// </summary>
    private Texture2D Draw(Runtime runtime, WorldLayer layer, string name, int frames)
    {
        var path = Path.Combine(RepoPaths.ArtifactDir, "view-edges", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = Width, Height = Height, HiddenWindow = true, Frames = frames, ScreenshotPath = path });
        host.Layers.Add(layer);
        Assert.Equal(0, host.Run());
        output.WriteLine("Screenshot: " + path);
        return Texture2D.Decode(File.ReadAllBytes(path), "shot")!;
    }

    /// <summary>
    /// Sums the channel differences, so shading cannot make a crate pass for background: even a
    /// fully black pixel is 1 away from the blue, ten times the limit.
    /// </summary>
    private static bool IsBackground(Color c) => MathF.Abs(c.R - Background.R) + MathF.Abs(c.G - Background.G) + MathF.Abs(c.B - Background.B) < 0.1f;

    /// <summary>
    /// The name also goes into the screenshot's file name, with commas dropped and spaces turned to
    /// dashes: crates-looking-down-rolled.png. Names must therefore stay distinct and valid in a
    /// path.
    /// </summary>
    public static TheoryData<string, Vector3> Cameras => new()
    {
        { "level", new Vector3(0, 0, 0) },
        { "looking down, rolled", new Vector3(35, 20, 25) },
        { "looking up, rolled the other way", new Vector3(-30, -40, -20) },
    };

    [SkippableTheory]
    [MemberData(nameof(Cameras))]
    public void Scenery_just_inside_each_edge_and_corner_is_drawn(string what, Vector3 euler)
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        var runtime = new Runtime();
        runtime.Enter();
        var cam = Eye(new Vector3(3, 4, -5), euler);
        // Small crates 30 m out, 6 px in from the edges: each alone in its patch of ground, so its
        // batch's bounds are hardly larger than the crate.
        const float depth = 30f;
        // Dividing by 360 rather than 180 halves the angle while turning it into radians: 50
        // degrees gives tan 25, about 0.466.
        var tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var aspect = Width / (float)Height;
        var spots = new List<(int x, int y)>();
        foreach (var (sx, sy) in new[] { (6, 90), (314, 90), (160, 6), (160, 174), (6, 6), (314, 6), (6, 174), (314, 174) })
        {
            // Maps a pixel to the range -1 to 1, with y flipped because rows count downwards.
            // Pixel (6, 6) gives (-0.9625, 0.933), which at 30 m is about 23.9 m left and 13.1 m
            // up.
            float nx = sx / (float)Width * 2 - 1, ny = 1 - sy / (float)Height * 2;
            var local = new Vector3(nx * depth * tan * aspect, ny * depth * tan, depth);
            var o = new SceneObject("Crate");
            // Rotating the offset by the camera's own rotation keeps the crate on the same pixel
            // whatever the tilt or roll.
            o.Transform.Position = cam.Transform.Position + Vector3.Transform(local, cam.Transform.Rotation);
            o.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.5f), new Color(0.9f, 0.8f, 0.2f));
            o.AddComponent<MeshRenderer>();
            spots.Add((sx, sy));
        }
        using var layer = new WorldLayer();
        // Long enough for the crates to settle into their batches.
        var shot = Draw(runtime, layer, $"crates-{what.Replace(' ', '-').Replace(",", "")}.png", 40);
        // Without a merge the crates would be drawn one by one, and the picture would say nothing
        // about culling of batches.
        Assert.True(layer.BatchWork.merges > 0, "the crates were never merged");
        var missing = spots.Where(s => IsBackground(shot.GetPixel(s.x, s.y))).ToList();
        Assert.True(missing.Count == 0, $"{what}: no crate drawn at {string.Join(", ", missing)}");
    }

    [SkippableFact]
    public void Merged_scenery_shows_every_face_some_camera_looks_at()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        (Texture2D Shot, Texture2D Behind, int FacingAway, int Merges) Run(bool cull)
        {
            var runtime = new Runtime();
            runtime.Enter();
            var eye = Eye(new Vector3(0, 7, -14), default);
            eye.Transform.LookAt(new Vector3(0, 0, 4));
            var back = new SceneObject("BackEye");
            back.Transform.Position = new Vector3(3, 3, 14);
            back.Transform.LookAt(new Vector3(0, 0, 4));
            // ReadBack makes the pixels available through Readback once the run is over; this
            // second view catches faces dropped because only the main camera was considered.
            var behind = new RenderTexture(160, 90, "Behind") { ReadBack = true };
            var backCam = back.AddComponent<Camera>();
            backCam.TargetTexture = behind;
            backCam.ClearFlags = CameraClearFlags.SolidColor;
            backCam.BackgroundColor = Background;
            for (var i = 0; i < 18; i++)
            {
                var o = new SceneObject("Crate");
                // Integer division and remainder lay out three rows of six: crate 7 stands at x
                // -4.8, y 1.5, z 4.
                o.Transform.Position = new Vector3(-8 + i % 6 * 3.2f, 0.6f + i % 3 * 0.9f, i / 6 * 4f);
                o.Transform.Rotation = EulerMath.FromEuler(i * 17, i * 41, i * 7);
                // One mirrored: its faces turn the other way once laid out in the world.
                if (i == 7) o.Transform.LocalScale = new Vector3(-1, 1, 1.5f);
                o.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(1.4f, 1f, 0.8f), new Color(0.3f + 0.04f * i, 0.8f - 0.03f * i, 0.4f));
                o.AddComponent<MeshRenderer>();
            }
            using var layer = new WorldLayer { CullStaticFaces = cull };
            var steps = new SceneObject("Steps").AddComponent<FrameSteps>();
            // Settled and merged by then; the main camera goes round to the crates' far side and above.
            steps.At[30] = () => { eye.Transform.Position = new Vector3(-12, 9, 16); eye.Transform.LookAt(new Vector3(0, 0, 4)); };
            // Ends shortly after the camera's jump at step 30, so the shot and the counters belong
            // to the new viewpoint.
            var shot = Draw(runtime, layer, $"faces-{(cull ? "culled" : "all")}.png", 34);
            return (shot, behind.Readback!, layer.StaticFacingAwayLastFrame, layer.BatchWork.merges);
        }
        var all = Run(cull: false);
        var culled = Run(cull: true);
        Assert.True(culled.Merges > 0 && all.Merges > 0, "the crates were never merged");
        Assert.Equal(0, all.FacingAway);
        // Guards the comparison below, which would hold trivially if culling had left nothing out.
        Assert.True(culled.FacingAway > 0, "no face was left out");
        foreach (var (a, b, what) in new[] { (all.Shot, culled.Shot, "moved camera"), (all.Behind, culled.Behind, "camera behind") })
        {
            int differ = 0, crates = 0;
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                {
                    Color pa = a.GetPixel(x, y), pb = b.GetPixel(x, y);
                    if (MathF.Abs(pa.R - pb.R) + MathF.Abs(pa.G - pb.G) + MathF.Abs(pa.B - pb.B) > 0.06f) differ++;
                    if (!IsBackground(pa)) crates++;
                }
            // Two empty pictures would also match, so at least a twentieth must be crates: over
            // 2880 pixels in the window, over 720 in the 160 by 90 texture.
            Assert.True(crates > a.Width * a.Height / 20, $"{what}: only {crates} pixels of crates");
            // Depth ties along shared edges may fall the other way; nothing more.
            Assert.True(differ < 20, $"{what}: {differ} pixels differ with faces left out");
        }
    }

    [SkippableFact]
    public void Ground_fills_a_tilted_rolled_view_to_its_corners()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        var runtime = new Runtime();
        runtime.Enter();
        // Placed at half the terrain's 512 m side and pitched steeply down, so that the view's
        // corners still land on ground rather than beyond its rim.
        Eye(new Vector3(256, 30, 256), new Vector3(55, 30, 25));
        // 4 m cells: each chunk is a small part of the picture, and the ones at its corners are cut by its edges.
        var data = new TerrainData(129, new Vector3(512, 10, 512));
        data.TerrainLayers = [new TerrainLayer { Name = "grass", Color = new Color(0.4f, 0.7f, 0.3f) }];
        new SceneObject("Terrain").AddComponent<Terrain>().Data = data;
        using var layer = new WorldLayer();
        var shot = Draw(runtime, layer, "ground.png", 3);
        var holes = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (IsBackground(shot.GetPixel(x, y))) holes++;
        // No tolerance here: a single blue pixel means a chunk was culled while still partly in
        // view.
        Assert.True(holes == 0, $"{holes} pixels show no ground");
    }
}
