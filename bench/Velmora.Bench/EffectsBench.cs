using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Bench;

/// <summary>
/// The effect service headless, in a fight's worst minute: 300 live emitters as the effect Parts
/// build them and 30 timeline effects with animated tracks and followers, 8 gathering orbs and 20
/// projectiles in the air (goal: a frame under 0.5 ms and no allocation beyond the empty world's
/// frame, the baseline); a three-entry timeline spawning three templates (goal: under 50 µs); 20
/// bosses in motion (goal: under 20 µs a frame beyond the empty frame).
/// </summary>
[MemoryDiagnoser]
public class EffectsBench
{
    private HeadlessHost _host = null!;
    private Component _runner = null!;
    private SceneObject _caster = null!;
    private SceneObject _target = null!;
    private readonly List<VelmoraBossCombatRunner> _bosses = new();
    private BossMotionSpec _motion = null!;

    /// <summary>A template of the demo's shape: a player whose tracks move a ring and flip and fade it, and two particle layers.</summary>
    private static Template EffectTemplate(string key)
    {
        static System.Text.Json.JsonElement J(string json) => System.Text.Json.JsonDocument.Parse(json).RootElement.Clone();
        var root = new TemplateNode { Name = key };
        root.Components.Add(J("""
            { "type": "VelmoraMseEffectPlayer", "totalDuration": 2, "isLooping": true, "tracks": [
              { "target": "Ring", "isMesh": true, "loop": true, "cycleLength": 1.2, "posKeys": [ { "t": 0, "p": [0, 0, 0] }, { "t": 1.2, "p": [0, 1, 0] } ],
                "alphaKeys": [ { "t": 0, "a": 0 }, { "t": 0.3, "a": 1 }, { "t": 1, "a": 0 } ] } ] }
            """));
        var ring = new TemplateNode { Name = "Ring" };
        ring.Components.Add(J("""{ "type": "Mesh", "shape": "plane", "size": [1, 1, 1], "shader": "Particles/Additive" }"""));
        root.Children.Add(ring);
        foreach (var n in new[] { "ps0_core", "ps1_sparks" })
        {
            var ps = new TemplateNode { Name = n };
            ps.Components.Add(J("""{ "type": "ParticleSystem", "loop": true, "rate": 30, "lifetime": 0.6, "speed": 0.5, "size": 0.1, "additive": true, "space": "local", "maxParticles": 40 }"""));
            root.Children.Add(ps);
        }
        return new Template(key, root);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1.0 / 60.0 });
        _host.Runtime.Enter();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().Transform.Position = new Vector3(0, 3, -8);
        _runner = new SceneObject("GameNetworkManager").AddComponent<Probe>();
        _caster = new SceneObject("LocalPlayer");
        var bone = new SceneObject("Bip01");
        bone.Transform.SetParent(_caster.Transform, false);
        bone.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        _target = new SceneObject("Entity_1");
        _target.Transform.Position = new Vector3(0, 0, 6);
        foreach (var k in new[] { "bench_a", "bench_b", "bench_c" }) VelmoraEffectsManager.RegisterBuiltInTemplate(k, EffectTemplate(k));
        VelmoraEffectsManager.RegisterBuiltInTemplate("bench_loop", EffectTemplate("bench_loop"));
        var data = Path.Combine(Path.GetTempPath(), "velmora-bench-effects", "VelmoraPatch", "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "skill_mse_timeline.json"), """{ "skill:250": "0||bench_a|0;0||bench_b|0;0|Bip01|bench_c|0" }""");
        OrvaneDatabase.Bind(Path.GetDirectoryName(Path.GetDirectoryName(data))!, new Velmora.Engine.Storage.PackagedResources(null));
        OrvaneDatabase.ReloadFromPatchOrResources();

        // 300 emitters of the Parts' kinds: buff auras, fire rings, portal swirls, staff layers.
        var col = new Color(0.4f, 0.8f, 1f, 0.9f);
        for (var i = 0; i < 300; i++)
        {
            var holder = new SceneObject("Holder_" + i);
            holder.Transform.Position = new Vector3(i % 20 * 1.5f, 0, i / 20 * 1.5f);
            var ps = VelmoraEffectsManager.CreateEmitter(holder.Transform, "Emitter", col, 22f, 0.3f, 0.36f, 0.95f, 0.56f, true, null);
            ps.VelocityModule = true;
            ps.VelocityY = AnimationCurve.Constant(0.55f);
            ps.OrbitalVelocity = new Vector3(0, 2.6f, 0);
        }
        // 30 timeline effects, looping, each on a body bone by a follower.
        for (var i = 0; i < 30; i++)
        {
            var body = new SceneObject("Body_" + i);
            body.Transform.Position = new Vector3(i * 2f, 0, -4);
            var b = new SceneObject("Bip01");
            b.Transform.SetParent(body.Transform, false);
            VelmoraEffectsManager.PlayMseTimeline(_runner, "skill:250", body, null, 0f, 0, false, null, false, null);
            var holder = new SceneObject("Holder");
            holder.Transform.SetParent(body.Transform, false);
            holder.AddComponent<VelmoraArmorBoneFollower>().Bind(b.Transform, body.Transform, Vector3.Zero);
            VelmoraEffectsManager.SpawnMseTemplate("bench_loop", holder.Transform, holder.Transform.Position, Quaternion.Identity, true, 0f);
        }
        // 20 bosses with a motion of events and a window each.
        _motion = new BossMotionSpec
        {
            dur = 1e6f,
            events = Enumerable.Range(0, 8).Select(i => new BossMotionEvent { type = 7, t = 1e5f + i }).ToList(),
            attacks = [new BossAttackWindow { t = 1e5f, dur = 1, hittingType = 1, spheres = [new BossAttackSphere { r = 1, pos = [0, 0, 2] }] }],
        };
        for (var i = 0; i < 20; i++)
        {
            var boss = new SceneObject("Boss_" + i);
            boss.Transform.Position = new Vector3(i * 3f, 0, 10);
            _bosses.Add(VelmoraBossCombatRunner.Ensure(boss)!);
        }
        _host.Step(120);
    }

    /// <summary>The empty world's frame: what a frame costs before any effect.</summary>
    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _host.Runtime.Frame();

    [IterationSetup(Target = nameof(BusyFrame))]
    public void Flights()
    {
        // Flights are short: the iteration's 16 frames all see 8 orbs and 20 projectiles.
        for (var i = 0; i < 8; i++) VelmoraEffectsManager.SpawnProjectileFly(_runner, new Vector3(i, 0.6f, 0), Vector3.UnitZ, 1, _caster.Transform);
        for (var i = 0; i < 20; i++) VelmoraEffectsManager.SpawnProjectileFly(_runner, new Vector3(i, 0.6f, 0), new Vector3(i, 0.6f, 6), 7, _target.Transform);
        foreach (var b in _bosses) b.PlayBossMotion(_motion, 1f, 0, Vector3.Zero, false);
    }

    [Benchmark, InvocationCount(16), IterationCount(40)]
    public void BusyFrame() => _host.Step();

    [IterationSetup(Target = nameof(ThreeEntryTimeline))]
    public void ClearSpawned()
    {
        foreach (var o in _host.Runtime.AllObjects.Where(o => o.Name.StartsWith("bench_", StringComparison.Ordinal) && o.Transform.Parent == _caster.Transform.GetChild(0)).ToList()) SceneObject.Destroy(o);
        _host.Step();
    }

    [Benchmark, InvocationCount(64)]
    public bool ThreeEntryTimeline() => VelmoraEffectsManager.PlayMseTimeline(_runner, "skill:250", _caster, _target, 0f, 0, false, null, false, null);

    [IterationSetup(Target = nameof(TwentyBossesInMotion))]
    public void Motions()
    {
        foreach (var b in _bosses) b.PlayBossMotion(_motion, 1f, 0, Vector3.Zero, false);
    }

    [Benchmark]
    public void TwentyBossesInMotion()
    {
        foreach (var b in _bosses) b.Advance(1f / 60f);
    }

    private sealed class Probe : Component;
}
