/*
 * Fills a headless host with 1,000 or 10,000 objects, each turned by its own small component on
 * every update, and times one host step over them.
 */
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.Bench;

/// <summary>Cost of one frame of the engine core with many live components.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;

    [Params(1000, 10000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < Components; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        // The first step after creation runs here, outside the measured frames.
        _host.Step();
    }

    [Benchmark]
    public void Frame() => _host.Step();

    public sealed class Spinner : Component
    {
        protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0, 1, 0));
    }
}
