using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Assets;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tools.Demo;

namespace Velmora.Bench;

/// <summary>The demo map: loading its scene bundle, ray casts against it, and headless frames with many animated characters.</summary>
[MemoryDiagnoser]
public class WorldBench
{
    private static readonly string Content = Path.Combine(Path.GetTempPath(), "velmora-bench-content");
    private HeadlessHost _host = null!;
    private PhysicsScene _physics = null!;
    private readonly Ray[] _rays = new Ray[1000];
    private readonly RaycastHit[] _hits = new RaycastHit[16];

    [Params(200)]
    public int Characters;

    [GlobalSetup]
    public void Setup()
    {
        if (!DemoContent.IsCurrent(Content)) DemoContent.Generate(Content);
        _host = new HeadlessHost();
        DemoScene.Build(_host.Runtime, Content, Characters);
        _host.Step();
        _physics = WorldState.For(_host.Runtime).Physics;
        var rnd = new Random(3);
        for (var i = 0; i < _rays.Length; i++)
            _rays[i] = new Ray(DemoContent.VillageOrigin(41) + new Vector3(20 + (float)rnd.NextDouble() * 216, 60, 20 + (float)rnd.NextDouble() * 216), new Vector3((float)rnd.NextDouble() - 0.5f, -2f, (float)rnd.NextDouble() - 0.5f));
    }

    /// <summary>One frame of the map with the animated characters: animators, posing, particles (no drawing).</summary>
    [Benchmark]
    public void HeadlessFrame() => _host.Step();

    /// <summary>1000 ray casts returning every hit into a buffer.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public int RaycastsAllHits()
    {
        var n = 0;
        foreach (var r in _rays) n += _physics.RaycastNonAlloc(r, _hits, 200f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        return n;
    }

    /// <summary>Mounting the map's scene bundle and building its scene.</summary>
    [Benchmark]
    public void SceneBundleLoad()
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var b = AssetBundle.LoadFromFile(Path.Combine(Content, "map_41.bundle"))!;
        host.Runtime.Scenes.LoadScene("map_41");
        b.Unload(true);
        _host.Runtime.Enter();
    }
}
