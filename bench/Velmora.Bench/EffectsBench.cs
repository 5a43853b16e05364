using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client.Fx;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;

namespace Velmora.Bench;

/// <summary>
/// The effect service headless, in a fight's worst minute: 300 live emitters as the effect service
/// builds them and 30 timeline effects with animated tracks and followers, 8 gathering orbs and 20
/// projectiles in the air (goal: a frame under 0.5 ms and no allocation beyond the empty world's
/// frame, the baseline); a three-entry timeline spawning three templates (goal: under 50 µs); 20
/// bosses in motion (goal: under 20 µs a frame beyond the empty frame).
/// </summary>
[MemoryDiagnoser]
public class EffectsBench
{
    private HeadlessHost _host = null!;
    private HeadlessHost _empty = null!;
    private HashSet<SceneObject> _settled = null!;
    private EffectsScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1.0 / 60.0 });
        _empty.Runtime.Enter();
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _empty.Step(120);
        _host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1.0 / 60.0 });
        _host.Runtime.Enter();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().Transform.Position = new Vector3(0, 3, -8);
        _scene = new EffectsScene();
        _host.Step(120);
        _settled = _host.Runtime.AllObjects.ToHashSet();
    }

    /// <summary>The empty world's frame (a camera only): what a frame costs before any effect.</summary>
    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Step();

    [IterationSetup(Target = nameof(BusyFrame))]
    public void Flights()
    {
        _host.Runtime.Enter();
        // The last flights land and their bursts spawn here, not in the measured frames: the
        // iteration's 12 frames (fewer than a flight's) all see 8 orbs and 20 projectiles in the air.
        // A flight builds its orb or flare in its routine's first step, so that frame is stepped
        // here too: what is measured is the fight going on, not the flights being launched.
        _host.Step(45);
        _scene.LaunchFlights();
        _scene.PlayBossMotions();
        _host.Step();
    }

    [Benchmark, InvocationCount(12), IterationCount(40)]
    public void BusyFrame() => _host.Step();

    [IterationSetup(Target = nameof(ThreeEntryTimeline))]
    public void ClearSpawned()
    {
        _host.Runtime.Enter();
        // What the last iteration's casts spawned goes, so every iteration spawns into the same world.
        foreach (var o in _host.Runtime.AllObjects.Where(o => !_settled.Contains(o) && o.Name.StartsWith("bench_", StringComparison.Ordinal)).ToList()) SceneObject.Destroy(o);
        _host.Step();
    }

    // A cast is a few milliseconds of iteration: without a long warm-up the runtime has not yet
    // compiled the spawn path for speed when measuring starts, and the figure is the first-call
    // code's, not the code a fight runs after its first seconds.
    [Benchmark, InvocationCount(64), WarmupCount(60)]
    public bool ThreeEntryTimeline() => VelmoraEffectsManager.PlayMseTimeline(_scene.Runner, "skill:250", _scene.Caster, _scene.Target, 0f, 0, false, null, false, null);

    [IterationSetup(Target = nameof(TwentyBossesInMotion))]
    public void Motions()
    {
        _host.Runtime.Enter();
        _scene.PlayBossMotions();
    }

    [Benchmark, InvocationCount(256)]
    public void TwentyBossesInMotion()
    {
        foreach (var b in _scene.Bosses) b.Advance(1f / 60f);
    }
}
