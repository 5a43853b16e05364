/*
 * Times the movement, camera and tap code of a local player on map 41 of the demo content. Setup
 * loads the map, then stands three separate bodies on its terrain: one in the open, one at a wall
 * and one in the corner beside it. Each movement benchmark gives its own body one frame's
 * displacement and discards the resolved result, writing no position back itself, so repeated
 * calls ask the same question.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client.World;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tools.Demo;

namespace Velmora.Bench;

/// <summary>
/// The local controls on the demo map's trial course: one frame's step test walking free, sliding
/// along a wall and pinned in a corner (goals 30, 100 and 400 µs, no allocation), the camera's
/// placement and the tap ray (under 20 µs each).
/// </summary>
[MemoryDiagnoser]
public class ControlBench
{
    private static readonly string Content = Path.Combine(Path.GetTempPath(), "velmora-bench-content");
    private HeadlessHost _host = null!;
    private PlayerMovement _free = null!, _wall = null!, _corner = null!;
    private CameraController _camera = null!;
    private Vector2 _screenCentre;

    [GlobalSetup]
    public void Setup()
    {
        if (!DemoContent.IsCurrent(Content)) DemoContent.Generate(Content);
        _host = new HeadlessHost();
        _host.Runtime.Enter();
        AssetBundle.LoadFromFile(Path.Combine(Content, "map_41.bundle"));
        _host.Runtime.Scenes.LoadScene("map_41");
        _host.Step();
        var terrain = WorldState.For(_host.Runtime).ActiveTerrains[0];
        var course = _host.Runtime.Find("TrainingGround")!.Transform;
        // Puts a body on the ground: the Y passed in is replaced by the terrain height at that X
        // and Z.
        PlayerMovement At(string name, Vector3 p)
        {
            var pm = new SceneObject(name).AddComponent<PlayerMovement>();
            p.Y = terrain.SampleHeight(p);
            pm.Transform.Position = p;
            return pm;
        }
        var o = DemoContent.TrainingOrigin;
        _free = At("Free", new Vector3(o.X - 8, 0, o.Y - 8));
        var wallA = course.Find("CornerWallA")!.Position;
        // Both bodies are placed relative to CornerWallA, 0.5 m short of it on Z: 1 m towards +X
        // for sliding, 1.3 m towards -X for the corner.
        _wall = At("Wall", new Vector3(wallA.X + 1f, 0, wallA.Z - 0.5f));
        _corner = At("Corner", new Vector3(wallA.X - 1.3f, 0, wallA.Z - 0.5f));
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>();
        _camera = camObj.AddComponent<CameraController>();
        _camera.SetTarget(_corner.Transform);
        _host.Step();
        _screenCentre = new Vector2(_host.Runtime.Screen.Width / 2f, _host.Runtime.Screen.Height / 2f);
    }

    private static readonly Vector3 Step = new(0, 0, 2.3f / 60f);
    /// <summary>
    /// Normalising keeps the length at one frame of 2.3 m/s, about 0.038 m; the result is roughly
    /// (0.017, 0, 0.034), partly along the wall and partly into it.
    /// </summary>
    private static readonly Vector3 Angled = Vector3.Normalize(new Vector3(0.5f, 0, 1f)) * (2.3f / 60f);
    private static readonly Vector3 IntoCorner = Vector3.Normalize(new Vector3(-1f, 0, 1f)) * (2.3f / 60f);

    [Benchmark]
    public bool WalkFree() => _free.TryResolveMoveWithSliding(Step, out _);

    [Benchmark]
    public bool SlideAlongWall() => _wall.TryResolveMoveWithSliding(Angled, out _);

    [Benchmark]
    public bool PinnedInCorner() => _corner.TryResolveMoveWithSliding(IntoCorner, out _);

    [Benchmark]
    public void CameraPlacement() => _camera.Place();

    [Benchmark]
    public void TapRay() => _free.TryRaycastTargetOrGround(_screenCentre, true, 0);
}
