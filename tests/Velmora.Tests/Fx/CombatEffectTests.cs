/*
 * Spawns combat effects on plain bodies and reads back what appears: template copies counted by
 * name, or the bursts the effects manager builds when it has no template or timeline to play. What
 * a test registers before Mount picks the path, so a bare Mount leads to bursts, while Templates
 * or a written timeline file leads to named copies. Bursts() and TintOf() then find those bursts
 * and read their colour. Spawns with no _w.Advance between them happen at the same moment, which
 * the timing tests rely on.
 */
using System.Numerics;
using Velmora.Client.Fx;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using static Velmora.Tests.Fx.FxWorld;

namespace Velmora.Tests.Fx;

/// <summary>Skill, hit, special and named effects headless, and their bursts built in code.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class CombatEffectTests : IDisposable
{
    private readonly FxWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Bursts share one object name whatever effect made them, so tests tell them apart by tint,
    /// scale and position. The array is a snapshot and must be taken again after a further spawn.
    /// </summary>
    private SceneObject[] Bursts() => _w.Runtime.AllObjects.Where(o => o.Name == VelmoraEffectsManager.SkillBurstName).ToArray();

    /// <summary>
    /// Reads the flare's material, whose alpha changes as the burst brightens and fades; the colour
    /// checks on bursts therefore compare red, green and blue only.
    /// </summary>
    private static Color TintOf(SceneObject burst) =>
        burst.Transform.Find("CoreFlare")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor(AdditiveParticleShader.TintColorProperty);

    [Theory]
    [InlineData(92u, 1.75f)]
    [InlineData(8u, 1.4f)]
    public void A_skill_without_timeline_or_target_bursts_in_its_tint_ahead_of_the_caster(uint skill, float scale)
    {
        _w.Mount();
        var caster = Body("caster", new Vector3(2, 0, 0));
        // The quarter turn separates the caster's forward from world +Z, so an offset taken along
        // world axes would fail the position check.
        caster.Transform.Rotation = EulerMath.FromEuler(0, 90, 0);
        VelmoraEffectsManager.SpawnSkillEffect(_w.Runner, caster, skill, null, 0);
        var burst = Assert.Single(Bursts());
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0) + caster.Transform.Forward * 1.1f + new Vector3(0, 0.45f, 0), burst.Transform.Position) < 1e-4f);
        Assert.Equal(["Burst", "GroundRing", "CoreFlare"], burst.Transform.Children.Select(c => c.SceneObject.Name));
        // The flare starts its growth at 0.55 of the burst's scale.
        Assert.Equal(0.55f * scale, burst.Transform.Find("CoreFlare")!.LocalScale.X, 2);
        // The burst is compared with the tint function itself; the function's own values are
        // checked in the last test of the class.
        var tint = VelmoraEffectsManager.GetSkillTint(skill);
        Assert.Equal((tint.R, tint.G, tint.B), (TintOf(burst).R, TintOf(burst).G, TintOf(burst).B));
        // No time has passed since the spawn, so the 30 particles were emitted by the call itself.
        Assert.Equal(30, burst.GetComponentInChildren<ParticleSystem>()!.ParticleCount);
    }

    [Fact]
    public void A_burst_grows_faces_the_camera_fades_and_goes_after_its_two_phases()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -6);
        // The camera looks slightly down, so a flare that merely kept a level facing would miss
        // the 0.999 check below.
        cam.Transform.Rotation = EulerMath.LookRotation(new Vector3(0, -0.2f, 1), Vector3.UnitY);
        var player = Body("LocalPlayer", Vector3.Zero);
        VelmoraEffectsManager.SpawnLevelUpEffect(_w.Runner, player);
        var burst = Assert.Single(Bursts());
        Assert.Equal(new Vector3(0, 0.3f, 0), burst.Transform.Position);
        var ring = burst.Transform.Find("GroundRing")!;
        var early = ring.LocalScale.X;
        _w.Advance(0.66);
        // Halfway through its growth (0.6 × 2.2 s): bigger, at its brightest, square to the camera.
        Assert.True(ring.LocalScale.X > early);
        Assert.InRange(TintOf(burst).A, 0.95f, 1f);
        Assert.True(Vector3.Dot(burst.Transform.Find("CoreFlare")!.Forward, cam.Transform.Forward) > 0.999f);
        // The clock now stands at 1.36 s, just past the 1.32 s of growth: the ring is switched off
        // and no new particles come, while the burst itself lives on for its second phase.
        _w.Advance(0.7);
        Assert.False(ring.SceneObject.ActiveSelf);
        Assert.Equal(0f, burst.GetComponentInChildren<ParticleSystem>(true)!.RateOverTime);
        // The two advances bracket the end of the burst: alive at 2.41 s, gone at 2.51 s.
        _w.Advance(1.05);
        Assert.True(burst.IsAlive());
        _w.Advance(0.1);
        Assert.False(burst.IsAlive());
    }

    [Fact]
    public void A_critical_hit_hides_a_special_critical_on_the_same_target_for_0_18_s()
    {
        _w.Templates("hit_critical", "hit_gwantong", "hit_blow_1_blow_1").Mount();
        var a = Body("wolf", Vector3.Zero);
        var b = Body("boar", new Vector3(3, 0, 0));
        VelmoraEffectsManager.SpawnHitEffect(_w.Runner, a, isCritical: true, isPenetrate: false, new Vector3(0, 0, -3));
        // One critical hit leaves two effects, the critical mark and the ordinary blow.
        Assert.Equal((1, 1), (_w.Count("hit_critical"), _w.Count("hit_blow_1_blow_1")));
        _w.Advance(0.1);
        // At 0.1 s both special types, 5 (hit_critical) and 6 (hit_gwantong), are still held back
        // on a. The second hit_critical counted below comes from b, because the time is kept per
        // target.
        VelmoraEffectsManager.SpawnSpecialEffect(_w.Runner, a, 5);
        VelmoraEffectsManager.SpawnSpecialEffect(_w.Runner, a, 6);
        VelmoraEffectsManager.SpawnSpecialEffect(_w.Runner, b, 5);   // b has its own time
        Assert.Equal((2, 0), (_w.Count("hit_critical"), _w.Count("hit_gwantong")));
        // 0.2 s after the hit the 0.18 s are over, and type 6 shows on the same target.
        _w.Advance(0.1);
        VelmoraEffectsManager.SpawnSpecialEffect(_w.Runner, a, 6);
        Assert.Equal(1, _w.Count("hit_gwantong"));
        Assert.Equal(0.48f, _w.Find("hit_critical")!.Transform.LocalScale.X, 4);
        // No template, no fallback: a special critical shows nothing then.
        Assert.Empty(Bursts());
    }

    [Fact]
    public void A_hit_faces_its_attacker_from_the_body_and_from_straight_above_keeps_the_target_turn()
    {
        _w.Templates("hit_blow_1_blow_1_low").Mount();
        var target = Body("wolf", new Vector3(0, 1, 0));
        // The 30 degree turn keeps "faces the attacker" and "keeps the target's turn" apart;
        // unturned, a wrong fallback could pass unnoticed.
        target.Transform.Rotation = EulerMath.FromEuler(0, 30, 0);
        VelmoraEffectsManager.SpawnHitEffect(_w.Runner, target, false, false, new Vector3(0, 1, -5));
        var hit = _w.Find("hit_blow_1_blow_1_low")!;
        // The body height (0.56 up), moved 0.14 toward the attacker, lowered 0.3192.
        Assert.True(Vector3.Distance(new Vector3(0, 1 + 0.56f - 0.3192f, -0.14f), hit.Transform.Position) < 1e-4f, $"{hit.Transform.Position}");
        // The attacker stands 5 m toward -Z at the target's own height, so the effect must look
        // straight along -Z.
        Assert.True(Vector3.Dot(hit.Transform.Forward, -Vector3.UnitZ) > 0.999f);
        Assert.Equal(0.56f, hit.Transform.LocalScale.X, 4);
        // The first hit has to go, or the lookup by name could return it instead of the second.
        SceneObject.Destroy(hit);
        // Straight above, the attacker has no horizontal direction: there is nothing to turn
        // toward and no 0.14 shift, so x and z stay at the target's.
        VelmoraEffectsManager.SpawnHitEffect(_w.Runner, target, false, false, new Vector3(0, 9, 0));
        hit = _w.Find("hit_blow_1_blow_1_low")!;
        Assert.True(Vector3.Distance(new Vector3(0, 1 + 0.56f - 0.3192f, 0), hit.Transform.Position) < 1e-4f);
        Assert.True(Quaternion.Dot(target.Transform.Rotation, hit.Transform.Rotation) > 0.9999f);
    }

    /// <summary>
    /// The third row sets both flags and expects the same colour and scale as a critical alone. A
    /// piercing and a plain hit share the scale 0.38 and differ in green only, 0.55 against 0.42.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1f, 0.85f, 0.2f, 0.55f)]
    [InlineData(false, true, 1f, 0.55f, 0.18f, 0.38f)]
    [InlineData(true, true, 1f, 0.85f, 0.2f, 0.55f)]
    [InlineData(false, false, 1f, 0.42f, 0.18f, 0.38f)]
    public void A_hit_without_templates_bursts_at_the_body_critical_colours_first(bool crit, bool pierce, float r, float g, float b, float scale)
    {
        _w.Mount();
        var target = Body("wolf", Vector3.Zero);
        VelmoraEffectsManager.SpawnHitEffect(_w.Runner, target, crit, pierce, null);
        var burst = Assert.Single(Bursts());
        Assert.Equal((r, g, b), (TintOf(burst).R, TintOf(burst).G, TintOf(burst).B));
        Assert.Equal(0.55f * scale, burst.Transform.Find("CoreFlare")!.LocalScale.X, 2);
        // Without a runner the call does nothing and does not throw; the single burst counted next
        // is still the first one.
        VelmoraEffectsManager.SpawnHitEffect(null, target, crit, pierce, null);
        Assert.Single(Bursts());
    }

    /// <summary>
    /// Type 99 stands for a type with no case of its own and gets the cyan burst.
    /// </summary>
    [Theory]
    [InlineData((byte)1, 1f, 0.22f, 0.25f)]
    [InlineData((byte)20, 0.25f, 0.65f, 1f)]
    [InlineData((byte)15, 1f, 0.86f, 0.25f)]
    [InlineData((byte)99, 0.42f, 0.9f, 1f)]
    public void Special_effects_without_a_timeline_are_potion_level_up_or_cyan_bursts(byte type, float r, float g, float b)
    {
        _w.Mount();
        var target = Body("LocalPlayer", Vector3.Zero);
        VelmoraEffectsManager.SpawnSpecialEffect(_w.Runner, target, type);
        // The same type again at the same moment is not held back, unlike a special critical after
        // a critical hit.
        VelmoraEffectsManager.SpawnSpecialEffect(_w.Runner, target, type);
        var bursts = Bursts();
        Assert.Equal(2, bursts.Length);
        Assert.Equal((r, g, b), (TintOf(bursts[0]).R, TintOf(bursts[0]).G, TintOf(bursts[0]).B));
    }

    [Fact]
    public void A_named_effect_plays_the_timeline_of_its_bare_lower_case_name_else_an_element_burst()
    {
        // The key is "mse:" plus the cleaned name, and the entry names the template "roar".
        // Folder, extension, capitals and outer spaces must all be gone before the lookup can
        // match.
        _w.Patch.Write("data/skill_mse_timeline.json", """{ "mse:boss_roar": "0||roar|0" }""");
        _w.Templates("roar").Mount();
        var target = Body("boss", Vector3.Zero);
        VelmoraEffectsManager.SpawnSpecificEffect(_w.Runner, target, "  D:\\Effect\\Monster\\Boss_Roar.MSE ");
        Assert.Equal(1, _w.Count("roar"));
        Assert.Empty(Bursts());
        // Fire_Ball has no timeline entry, so the word "fire" in its name picks the colour, and
        // the burst sits 0.6 above the target's position.
        VelmoraEffectsManager.SpawnSpecificEffect(_w.Runner, target, "effect\\Fire_Ball.mse");
        var burst = Assert.Single(Bursts());
        Assert.Equal(new Vector3(0, 0.6f, 0), burst.Transform.Position);
        Assert.Equal((1f, 0.45f, 0.12f), (TintOf(burst).R, TintOf(burst).G, TintOf(burst).B));
        Assert.Equal("boss_roar", VelmoraEffectsManager.CleanEffectFileName(" D:\\Effect\\Boss_Roar.MSE "));
    }

    /// <summary>
    /// The order of the manager's word list decides, not the order within the name: dark_ice takes
    /// the colour of its second word.
    /// </summary>
    [Theory]
    [InlineData("dark_ice", 0.35f, 0.88f, 1f)]
    [InlineData("zehir_oku", 0.28f, 0.96f, 0.4f)]
    [InlineData("ates_topu", 1f, 0.45f, 0.12f)]
    [InlineData("karanlik", 0.74f, 0.3f, 1f)]
    [InlineData("big_hp_up", 1f, 0.25f, 0.28f)]
    [InlineData("thunder", 1f, 0.84f, 0.32f)]
    public void The_first_element_word_listed_colours_a_named_effect(string name, float r, float g, float b)
    {
        var c = VelmoraEffectsManager.ElementColor(name);
        Assert.Equal((r, g, b, 1f), (c.R, c.G, c.B, c.A));
    }

    [Theory]
    [InlineData(3u, 1f, 0.28f, 0.22f)]
    [InlineData(21u, 0.28f, 0.86f, 1f)]
    [InlineData(36u, 0.25f, 0.96f, 0.45f)]
    [InlineData(62u, 0.92f, 0.3f, 0.96f)]
    [InlineData(65u, 0.76f, 0.34f, 1f)]
    [InlineData(111u, 0.55f, 0.92f, 1f)]
    [InlineData(500u, 0.35f, 0.85f, 1f)]
    public void Skills_are_tinted_by_their_table(uint skill, float r, float g, float b)
    {
        // Alpha is compared here too, since a tint straight from the table is opaque and has not
        // yet been faded by a burst.
        var c = VelmoraEffectsManager.GetSkillTint(skill);
        Assert.Equal((r, g, b, 1f), (c.R, c.G, c.B, c.A));
    }
}
