using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Drawing;

/// <summary>
/// What lies just inside the picture's edges must be drawn, however tightly the view culls: merged
/// scenery and terrain chunks, under a tilted, rolled camera on a wide window.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(nameof(Velmora.Client.Ui.Kit.VelmoraWindowStack))]
public class ViewEdgeWindowTests(ITestOutputHelper output)
{
    private const int Width = 320, Height = 180;
    private static readonly Color Background = new(0, 0, 1);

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

    private static bool IsBackground(Color c) => MathF.Abs(c.R - Background.R) + MathF.Abs(c.G - Background.G) + MathF.Abs(c.B - Background.B) < 0.1f;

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
        var tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var aspect = Width / (float)Height;
        var spots = new List<(int x, int y)>();
        foreach (var (sx, sy) in new[] { (6, 90), (314, 90), (160, 6), (160, 174), (6, 6), (314, 6), (6, 174), (314, 174) })
        {
            float nx = sx / (float)Width * 2 - 1, ny = 1 - sy / (float)Height * 2;
            var local = new Vector3(nx * depth * tan * aspect, ny * depth * tan, depth);
            var o = new SceneObject("Crate");
            o.Transform.Position = cam.Transform.Position + Vector3.Transform(local, cam.Transform.Rotation);
            o.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.5f), new Color(0.9f, 0.8f, 0.2f));
            o.AddComponent<MeshRenderer>();
            spots.Add((sx, sy));
        }
        using var layer = new WorldLayer();
        // Long enough for the crates to settle into their batches.
        var shot = Draw(runtime, layer, $"crates-{what.Replace(' ', '-').Replace(",", "")}.png", 40);
        Assert.True(layer.BatchWork.merges > 0, "the crates were never merged");
        var missing = spots.Where(s => IsBackground(shot.GetPixel(s.x, s.y))).ToList();
        Assert.True(missing.Count == 0, $"{what}: no crate drawn at {string.Join(", ", missing)}");
    }

    [SkippableFact]
    public void Ground_fills_a_tilted_rolled_view_to_its_corners()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        var runtime = new Runtime();
        runtime.Enter();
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
        Assert.True(holes == 0, $"{holes} pixels show no ground");
    }
}
