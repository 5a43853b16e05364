using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Bench;

/// <summary>
/// A fight's worst minute, built in the current runtime: 300 live emitters of the effect
/// service's kinds (buff auras, fire rings, portal swirls, staff layers), 30 looping timeline
/// effects with animated tracks, half on body bones by followers, and 20 bosses; flights and boss
/// motions start on demand. The headless and the drawn effect benchmarks share it.
/// </summary>
internal sealed class EffectsScene
{
    public Component Runner { get; }
    public SceneObject Caster { get; }
    public SceneObject Target { get; }
    public List<VelmoraBossCombatRunner> Bosses { get; } = new();
    public BossMotionSpec Motion { get; }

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

    public EffectsScene()
    {
        Runner = new SceneObject("GameNetworkManager").AddComponent<Probe>();
        Caster = new SceneObject("LocalPlayer");
        var bone = new SceneObject("Bip01");
        bone.Transform.SetParent(Caster.Transform, false);
        bone.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        Target = new SceneObject("Entity_1");
        Target.Transform.Position = new Vector3(0, 0, 6);
        foreach (var k in new[] { "bench_a", "bench_b", "bench_c", "bench_loop" }) VelmoraEffectsManager.RegisterBuiltInTemplate(k, EffectTemplate(k));
        var data = Path.Combine(Path.GetTempPath(), "velmora-bench-effects", "VelmoraPatch", "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "skill_mse_timeline.json"), """{ "skill:250": "0||bench_a|0;0||bench_b|0;0|Bip01|bench_c|0" }""");
        OrvaneDatabase.Bind(Path.GetDirectoryName(Path.GetDirectoryName(data))!, new Velmora.Engine.Storage.PackagedResources(null));
        OrvaneDatabase.ReloadFromPatchOrResources();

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
        for (var i = 0; i < 30; i++)
        {
            var body = new SceneObject("Body_" + i);
            body.Transform.Position = new Vector3(i * 1f, 0, -4);
            var b = new SceneObject("Bip01");
            b.Transform.SetParent(body.Transform, false);
            VelmoraEffectsManager.PlayMseTimeline(Runner, "skill:250", body, null, 0f, 0, false, null, false, null);
            var holder = new SceneObject("Holder");
            holder.Transform.SetParent(body.Transform, false);
            holder.AddComponent<VelmoraArmorBoneFollower>().Bind(b.Transform, body.Transform, Vector3.Zero);
            VelmoraEffectsManager.SpawnMseTemplate("bench_loop", holder.Transform, holder.Transform.Position, Quaternion.Identity, true, 0f);
        }
        // Motions of eight events and one window, all later than a benchmark runs: the runners step and test, nothing fires.
        Motion = new BossMotionSpec
        {
            dur = 1e6f,
            events = Enumerable.Range(0, 8).Select(i => new BossMotionEvent { type = 7, t = 1e5f + i }).ToList(),
            attacks = [new BossAttackWindow { t = 1e5f, dur = 1, hittingType = 1, spheres = [new BossAttackSphere { r = 1, pos = [0, 0, 2] }] }],
        };
        for (var i = 0; i < 20; i++)
        {
            var boss = new SceneObject("Boss_" + i);
            boss.Transform.Position = new Vector3(i * 1.5f, 0, 24);
            Bosses.Add(VelmoraBossCombatRunner.Ensure(boss)!);
        }
    }

    /// <summary>8 gathering orbs to the caster and 20 projectiles to the target.</summary>
    public void LaunchFlights()
    {
        for (var i = 0; i < 8; i++) VelmoraEffectsManager.SpawnProjectileFly(Runner, new Vector3(i, 0.6f, 0), Vector3.UnitZ, 1, Caster.Transform);
        for (var i = 0; i < 20; i++) VelmoraEffectsManager.SpawnProjectileFly(Runner, new Vector3(i, 0.6f, 0), new Vector3(i, 0.6f, 6), 7, Target.Transform);
    }

    public void PlayBossMotions()
    {
        foreach (var b in Bosses) b.PlayBossMotion(Motion, 1f, 0, Vector3.Zero, false);
    }

    private sealed class Probe : Component;
}
