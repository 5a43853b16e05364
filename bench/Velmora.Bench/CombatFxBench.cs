using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client.Fx;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;

namespace Velmora.Bench;

/// <summary>
/// A busy fight's effects and sounds for one headless frame: two hit sparks (one critical), an
/// arrow and a gathering orb into a crowd of twenty, their sounds, with the pools already warm and
/// full (goal: no allocation in steady state, under 0.1 ms beyond the frame itself).
/// </summary>
[MemoryDiagnoser]
public class CombatFxBench
{
    private HeadlessHost _host = null!;
    private readonly List<SceneObject> _targets = new();
    private VelmoraAudioManager _audio = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1.0 / 60.0 });
        _host.Runtime.Enter();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3, -8);
        for (var i = 0; i < 20; i++)
        {
            var t = new SceneObject("Entity_" + i);
            t.Transform.Position = new Vector3(i % 5 * 2f, 0, i / 5 * 2f);
            _targets.Add(t);
        }
        _audio = new SceneObject("VelmoraAudioManager").AddComponent<VelmoraAudioManager>();
        _host.Step();
        for (var i = 0; i < 600; i++) FightFrame();
    }

    /// <summary>The same frame with no new effect: what the frame itself and the showing effects cost.</summary>
    [Benchmark(Baseline = true)]
    public void QuietFrame()
    {
        _host.Step();
        _frame++;
    }

    [Benchmark]
    public void FightFrame()
    {
        var a = _targets[_frame % _targets.Count];
        var b = _targets[(_frame * 7 + 3) % _targets.Count];
        VelmoraEffectsManager.SpawnHitEffect(null, a, _frame % 4 == 0, false, Vector3.Zero);
        VelmoraEffectsManager.SpawnHitEffect(null, b, false, _frame % 5 == 0, Vector3.Zero);
        VelmoraEffectsManager.SpawnProjectileFly(null, new Vector3(0, 0.65f, -2), a.Transform.Position + new Vector3(0, 0.65f, 0), 7, a.Transform);
        VelmoraEffectsManager.SpawnProjectileFly(null, b.Transform.Position, new Vector3(0, 0.65f, -2), 3, null);
        _audio.PlayHitImpactSfx(_frame % 4 == 0, false, 0);
        _audio.PlayMobHurtSfx(101, a.Transform.Position, 0);
        _host.Step();
        _frame++;
    }
}
