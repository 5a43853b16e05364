/*
 * Runs the combat effects in a headless host and checks them by what they leave in the scene and
 * in the shared effect pool. Effects are started through static calls on the effects manager, then
 * time is moved on in small frames and the pool's live and free counts, or the children of a body,
 * are read back. Since the pool and the scene belong to the runtime, the constructor has to enter
 * that runtime before a test creates an object. Tests about timelines write their JSON and
 * register their templates before the first play call, so that the lookup finds both.
 */
using System.Numerics;
using Velmora.Client.Fx;
using Velmora.Client.World;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tests.Data;
using Velmora.Tests.Support;
using Kind = Velmora.Client.Fx.VelmoraFxPool.Kind;

namespace Velmora.Tests.Fx;

/// <summary>The fight's effects headless: pooling and caps, buff auras, stone stages, timelines and their fallbacks.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class CombatEffectsTests : IDisposable
{
    private readonly TempPatch _patch = new(packaged: false);
    /// <summary>
    /// A frame is 0.01 s, the same as the largest step Advance takes, so timings in the tests are
    /// good to about one frame.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameSeconds = 0.01 });

    /// <summary>
    /// The fields are initialised before this body runs, so the host already exists here. xUnit
    /// builds a new instance for each test, which gives each its own host and patch folder.
    /// </summary>
    public CombatEffectsTests() => _host.Runtime.Enter();

    public void Dispose() => _patch.Dispose();

    private VelmoraFxPool Pool => VelmoraFxPool.Ensure();

    /// <summary>
    /// Moves time on in frames of at most 0.01 s instead of one long step, so that timers, flights
    /// and still-active tests are visited along the way. The 1e-9 limit stops rounding left over
    /// from repeated subtraction from adding a further tiny frame: 0.55 is meant to be 55 steps.
    /// </summary>
    private void Advance(double seconds)
    {
        var left = seconds;
        while (left > 1e-9) { var d = Math.Min(0.01, left); _host.StepSeconds(d); left -= d; }
    }

    private static SceneObject Body(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o;
    }

    /// <summary>
    /// Names the direct children only, and leaves out those already marked as destroyed, so a
    /// removed aura doesn't count even if it is still attached.
    /// </summary>
    private static string[] Children(SceneObject o) =>
        o.Transform.Children.Where(c => !c.SceneObject.IsDestroyed).Select(c => c.SceneObject.Name).ToArray();

    /// <summary>
    /// Registers a template of a single node for each key. The node carries the key as its name,
    /// which lets a test find the spawned effect by looking for that name in the scene.
    /// </summary>
    private void Template(params string[] keys)
    {
        foreach (var key in keys) VelmoraEffectsManager.RegisterBuiltInTemplate(key, new Template(key, new TemplateNode { Name = key }));
    }

    [Fact]
    public void Hit_sparks_are_reused_once_over_and_a_burst_of_hits_never_grows_the_pool_past_its_cap()
    {
        var target = Body("wolf", new Vector3(0, 0, 5));
        for (var i = 0; i < 3; i++) VelmoraEffectsManager.SpawnHitEffect(null, target, false, false);
        // The objects themselves are kept, not just their number, so the later comparison can tell
        // reuse from replacement.
        var first = Pool.Live(Kind.Spark).Select(f => f.Obj).ToHashSet();
        Assert.Equal(3, first.Count);
        Advance(0.5);
        // Half a second outlasts a spark, and all three are now parked in the free list, not
        // destroyed.
        Assert.Equal((0, 3), (Pool.LiveCount(Kind.Spark), Pool.FreeCount(Kind.Spark)));
        for (var i = 0; i < 3; i++) VelmoraEffectsManager.SpawnHitEffect(null, target, true, false);
        Assert.True(first.SetEquals(Pool.Live(Kind.Spark).Select(f => f.Obj)), "the parked sparks were taken again");
        // No time passes in this loop, so no spark can expire to make room. With the three already
        // live, 103 are asked for in one instant, in all four mixes of critical and pierce.
        for (var i = 0; i < 100; i++) VelmoraEffectsManager.SpawnHitEffect(null, target, i % 2 == 0, i % 3 == 0);
        Assert.Equal(VelmoraFxPool.MaxHitSparks, Pool.LiveCount(Kind.Spark));
        Assert.Equal(0, Pool.FreeCount(Kind.Spark));
        // Counts the real scene objects under the pool as well, which would reveal a spark that
        // was created but dropped out of the pool's own counts.
        Assert.Equal(VelmoraFxPool.MaxHitSparks, Pool.Transform.Children.Count(c => c.SceneObject.Name == "VelmoraHitSpark"));
        // Nothing for a target that is not there.
        SceneObject.Destroy(target);
        // Lets the earlier sparks run out first, so the zero below can only mean that neither the
        // destroyed target nor the null one got a spark.
        Advance(0.5);
        VelmoraEffectsManager.SpawnHitEffect(null, target, true, true);
        VelmoraEffectsManager.SpawnHitEffect(null, null, true, true);
        Assert.Equal(0, Pool.LiveCount(Kind.Spark));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Critical_and_piercing_hits_spark_more_bigger_and_brighter(bool critical, bool pierce)
    {
        // The plain hit is the baseline, and each of the three mixes must beat it strictly in
        // count, flash size, speed and flash alpha.
        var plain = VelmoraEffectsManager.HitLook(false, false);
        var look = VelmoraEffectsManager.HitLook(critical, pierce);
        Assert.True(look.Count > plain.Count && look.FlashScale > plain.FlashScale && look.Speed > plain.Speed);
        Assert.True(look.Flash.A > plain.Flash.A);
        var target = Body("wolf", Vector3.Zero);
        VelmoraEffectsManager.SpawnHitEffect(null, target, critical, pierce, attackerPosition: new Vector3(0, 0, -3));
        var spark = Assert.Single(Pool.Live(Kind.Spark));
        // No frame has been stepped since the spawn, so the particles must be emitted within the
        // call itself.
        Assert.Equal(look.Count, spark.Sparks!.ParticleCount);
        // On the attacker's side of the body.
        Assert.True(spark.Obj.Transform.Position.Z < -0.1f, $"{spark.Obj.Transform.Position}");
    }

    /// <summary>
    /// Columns are a label for the failure message, the height of the bone or null for no bone, and
    /// the expected height above the feet. The target stands at Y 10, so the rows expect 10.7 and
    /// 10.6.
    /// </summary>
    public static TheoryData<string, float?, float> HitHeights => new()
    {
        { "root bone", 0.7f, 0.7f },
        { "nothing to go by", null, 0.6f },
    };

    [Theory]
    [MemberData(nameof(HitHeights))]
    public void A_hit_shows_at_the_root_bone_or_a_body_height_above_the_feet(string what, float? boneY, float expected)
    {
        var target = Body("npc", new Vector3(3, 10, 0));
        if (boneY is { } y)
        {
            var bone = new SceneObject("bip01");
            bone.Transform.SetParent(target.Transform, false);
            bone.Transform.LocalPosition = new Vector3(0, y, 0);
        }
        Assert.True(Math.Abs(VelmoraEffectsManager.HitPoint(target).Y - (10 + expected)) < 1e-4f, what);
    }

    [Fact]
    public void A_large_body_is_hit_at_its_surface_no_higher_than_its_chest()
    {
        var target = Body("ogre", new Vector3(0, 2, 0));
        target.AddComponent<NetworkedEntity>().entityType = 0;
        // The cube is centred 2 above the feet and scaled to 4 in height, so it spans world Y 2 to
        // 6 with its middle at 4. The expected 2.85 lies only 0.85 above the feet, which shows
        // that the height is limited and not taken from the middle of the body.
        var body = Primitives.Create(PrimitiveType.Cube, "body");
        body.Transform.SetParent(target.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 2f, 0);
        body.Transform.LocalScale = new Vector3(1, 4, 1);
        Assert.InRange(VelmoraEffectsManager.HitPoint(target).Y, 2.849f, 2.851f);
        // The spark shows on the surface that faces the attacker, not inside the body.
        VelmoraEffectsManager.SpawnHitEffect(null, target, false, false, new Vector3(0, 0, -5));
        // The cube is 1 deep, so its face towards the attacker is at Z -0.5. The limit of -0.45
        // leaves a little room but rules out a spark near the centre.
        Assert.True(Assert.Single(Pool.Live(Kind.Spark)).Obj.Transform.Position.Z < -0.45f);
    }

    /// <summary>
    /// Columns are the fly type, how many are spawned and how many must be live afterwards. The
    /// second row asks for just one more than the cap.
    /// </summary>
    public static TheoryData<byte, int, int> Flights => new()
    {
        { 1, 10, 8 },   // gathering orbs: the ninth and tenth are dropped
        { 15, 9, 8 },
        { 7, 10, 10 },  // arrows
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void Gathering_orbs_are_capped_at_eight_live_and_arrows_are_not(byte flyType, int spawned, int live)
    {
        var kind = VelmoraEffectsManager.IsOrbFlyType(flyType) ? Kind.Orb : Kind.Arrow;
        var target = Body("target", new Vector3(0, 0, 6));
        // All are launched in the same instant, before any can land, so the live count shows the
        // cap alone.
        for (var i = 0; i < spawned; i++) VelmoraEffectsManager.SpawnProjectileFly(null, new Vector3(0, 0.65f, 0), new Vector3(0, 0.65f, 6), flyType, target.Transform);
        Assert.Equal(live, Pool.LiveCount(kind));
        // They follow a target that moves, and land.
        target.Transform.Position = new Vector3(4, 0, 6);
        Advance(0.1);
        // The end point keeps its offset from the target: it began 0.65 above the target's origin,
        // and after the move to X 4 it is still 0.65 above it.
        Assert.All(Pool.Live(kind), f => Assert.Equal(new Vector3(4, 0.65f, 6), f.To));
        Advance(3);
        Assert.Equal(0, Pool.LiveCount(kind));
        // An end point that is not finite launches nothing. The finite call that follows shows
        // that a missing target is no obstacle, so the NaN alone was the reason.
        VelmoraEffectsManager.SpawnProjectileFly(null, Vector3.Zero, new Vector3(float.NaN, 0, 0), flyType, null);
        Assert.Equal(0, Pool.LiveCount(kind));
        VelmoraEffectsManager.SpawnProjectileFly(null, Vector3.Zero, Vector3.UnitZ, flyType, null);
        Assert.Equal(1, Pool.LiveCount(kind));
    }

    [Fact]
    public void Critical_and_pierce_special_effects_show_once_per_0_18_s_per_target_and_others_always()
    {
        var a = Body("a", Vector3.Zero);
        var b = Body("b", new Vector3(2, 0, 0));
        VelmoraEffectsManager.SpawnSpecialEffect(null, a, 5);
        Advance(0.1);
        VelmoraEffectsManager.SpawnSpecialEffect(null, a, 6);   // too soon for a
        VelmoraEffectsManager.SpawnSpecialEffect(null, b, 5);   // b has its own time
        Assert.Equal(2, Pool.LiveCount(Kind.Spark));
        // It is now 0.19 s since the first effect on a, but only 0.09 s since the refused one. The
        // spawn goes through, so a refused attempt must not restart the wait, and types 5 and 6
        // share one wait per target.
        Advance(0.09);
        VelmoraEffectsManager.SpawnSpecialEffect(null, a, 6);
        Assert.Equal(3, Pool.LiveCount(Kind.Spark));
        // Potions, level-ups and the rest are never held back.
        foreach (var type in new byte[] { 1, 1, 20, 15, 99 }) VelmoraEffectsManager.SpawnSpecialEffect(null, a, type);
        // Type 1 is asked for twice in the same instant and both count, which makes five bursts
        // from five calls.
        Assert.Equal(5, Pool.LiveCount(Kind.Burst));
    }

    [Fact]
    public void A_buff_without_a_timeline_gets_a_named_aura_that_removal_the_still_active_test_or_its_time_ends()
    {
        var caster = Body("LocalPlayer_1", Vector3.Zero);
        // The lambdas capture this variable itself, so setting it to false later changes what the
        // running aura's test returns.
        var active = true;
        VelmoraEffectsManager.ApplyConfirmedSkillBuff(null, caster, 94, 1, 30f, () => active);
        VelmoraEffectsManager.ApplyConfirmedSkillBuff(null, caster, 110, 1, 30f, null);
        VelmoraEffectsManager.ApplyConfirmedSkillBuff(null, caster, 94, 1, 30f, () => active); // again: replaced, not doubled
        _host.Step();
        Assert.Equal(["VelmoraBuffAura_110", "VelmoraBuffAura_94"], Children(caster).Order());
        // Removal by hand shows at once, without a frame in between, while the still-active test
        // below needs a step before it is asked again.
        VelmoraEffectsManager.RemoveBuffEffect(caster, 110);
        Assert.Equal(["VelmoraBuffAura_94"], Children(caster));
        active = false;
        _host.Step();
        Assert.Empty(Children(caster));
        VelmoraEffectsManager.ApplyConfirmedSkillBuff(null, caster, 94, 1, 2f, null);
        // The two checks at 1.9 s and 2.1 s bracket the duration of 2 s.
        Advance(1.9);
        Assert.Single(Children(caster));
        Advance(0.2);
        Assert.Empty(Children(caster));
        // The auras have ended in three different ways by now, by hand, by test and by time, and
        // none may leave its watch behind in the pool.
        Assert.Equal(0, Pool.WatchCount);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-5f)]
    [InlineData(0f)]
    public void A_buff_duration_that_is_not_a_positive_number_counts_as_absent(float seconds)
    {
        var caster = Body("LocalPlayer_1", Vector3.Zero);
        VelmoraEffectsManager.ApplyConfirmedSkillBuff(null, caster, 94, 0, seconds, null);
        // Checks one second before and one second after the default duration. Reading the constant
        // keeps the test valid if the default is changed.
        Advance(VelmoraEffectsManager.DefaultBuffSeconds - 1);
        Assert.Single(Children(caster));
        Advance(2);
        Assert.Empty(Children(caster));
    }

    [Fact]
    public void A_stone_keeps_its_aura_for_the_same_stage_replaces_it_for_another_and_drops_it_at_zero()
    {
        var stone = Body("Entity_9_Race_8001", Vector3.Zero);
        VelmoraEffectsManager.AttachRunekAura(stone, 8001, 1);
        // Held so that the update to the same stage can be shown to keep this very object and not
        // build an equal one.
        var one = stone.Transform.Find("VelmoraRunekAura_1")!.SceneObject;
        VelmoraEffectsManager.UpdateRunekAuraStage(stone, 8001, 1);
        Assert.Same(one, stone.Transform.Find("VelmoraRunekAura_1")!.SceneObject);
        Assert.False(one.IsDestroyed);
        // The old aura has to go in the same call, since no frame is stepped before the children
        // are read.
        VelmoraEffectsManager.UpdateRunekAuraStage(stone, 8001, 3);
        Assert.Equal(["VelmoraRunekAura_3"], Children(stone));
        VelmoraEffectsManager.UpdateRunekAuraStage(stone, 8001, 0);
        Assert.Empty(Children(stone));
        VelmoraEffectsManager.UpdateRunekAuraStage(stone, 8001, 77); // out of range counts as the top stage
        Assert.Equal(["VelmoraRunekAura_3"], Children(stone));
    }

    [Fact]
    public void A_timeline_plays_what_the_bundles_hold_later_entries_on_time_and_a_non_finite_delay_at_once()
    {
        // Semicolons part the entries. The first field of an entry is its delay in seconds, and
        // the last is 1 for one that loops. The file must be in place before the first play call
        // below.
        _patch.Write("data/skill_mse_timeline.json", """
            { "skill:5": "NaN||fx_now|0;0.5||fx_later|0;0||fx_missing|0",
              "skill:5:tier:3": "0||fx_tier|0",
              "buff:7": "0||fx_once|0;Infinity||fx_loop|1",
              "skill:8": "0||fx_missing|0" }
            """);
        // The name fx_missing is left out on purpose: it stands for an entry whose template cannot
        // be found.
        Template("fx_now", "fx_later", "fx_tier", "fx_once", "fx_loop");
        var caster = Body("caster", Vector3.Zero);
        var runner = new SceneObject("runner").AddComponent<Probe>();
        bool Live(string name) => _host.Runtime.AllObjects.Any(o => o.Name == name);

        // One playable entry is enough for true, even though fx_missing in the same timeline can't
        // be shown. The NaN delay of fx_now counts as none, while fx_later waits for its 0.5 s.
        Assert.True(VelmoraEffectsManager.PlayMseTimeline(runner, "skill:5", caster, null, 0, false, transientCast: true));
        Assert.True(Live("fx_now") && !Live("fx_later"));
        Advance(0.55);
        Assert.True(Live("fx_later"));
        // Grade 2 plays its own tier's timeline instead.
        Assert.True(VelmoraEffectsManager.PlayMseTimeline(runner, "skill:5", caster, null, 2, false, transientCast: true));
        Assert.True(Live("fx_tier"));
        // Nothing the bundles hold: false, and the skill effect falls back to a tinted burst.
        Assert.False(VelmoraEffectsManager.PlayMseTimeline(runner, "skill:8", caster, null, 0, false));
        // Two ways to come up empty give the same answer: skill:8 has a timeline with no usable
        // template, and skill:404 has no timeline at all.
        Assert.False(VelmoraEffectsManager.PlayMseTimeline(runner, "skill:404", caster, null, 0, false));
        VelmoraEffectsManager.SpawnSkillEffect(runner, caster, 8, null, 0);
        var burst = Assert.Single(Pool.Live(Kind.Burst));
        Assert.Equal(VelmoraEffectsManager.SkillTint(8), burst.Tint);

        // A buff plays only its looping entries, under the buff's name, until its time or its test ends it;
        // a non-finite time-out is no time-out.
        var active = true;
        VelmoraEffectsManager.ApplyConfirmedSkillBuff(runner, caster, 7, 0, 1f, () => active);
        Assert.False(Live("fx_once"));
        // The filter passes over other effects that may hang on the caster from the casts above.
        Assert.Equal(["VelmoraBuffFx_7"], Children(caster).Where(n => n.StartsWith("VelmoraBuff", StringComparison.Ordinal)));
        // The test still returns true here, so it is the duration of 1 s that ends the buff.
        Advance(1.1);
        Assert.DoesNotContain("VelmoraBuffFx_7", Children(caster));
        Assert.True(VelmoraEffectsManager.PlayMseTimeline(runner, "buff:7", caster, null, 0, false, "VelmoraBuffFx_7", loopTimeoutSec: float.NaN, stillActive: () => active));
        // Far longer than the buff before it lived, so the NaN time-out can't have been turned
        // into a short one. Only the still-active test ends it afterwards.
        Advance(200);
        Assert.Contains("VelmoraBuffFx_7", Children(caster));
        active = false;
        _host.Step();
        Assert.DoesNotContain("VelmoraBuffFx_7", Children(caster));
    }

    [Fact]
    public void Named_effect_files_play_their_timeline_or_a_burst_tinted_by_the_element_in_the_name()
    {
        _patch.Write("data/skill_mse_timeline.json", """{ "mse:boss_roar": "0||fx_roar|0" }""");
        Template("fx_roar");
        var target = Body("boss", Vector3.Zero);
        // The path is cut down to its base name, without folder and extension and in lower case,
        // to give the key "mse:boss_roar".
        VelmoraEffectsManager.SpawnSpecificEffect(null, target, "D:\\Effect\\Monster\\Boss_Roar.MSE");
        Assert.Contains("fx_roar", _host.Runtime.AllObjects.Select(o => o.Name));
        Assert.Equal(0, Pool.LiveCount(Kind.Burst));
        VelmoraEffectsManager.SpawnSpecificEffect(null, target, "effect/ice_storm.mse");
        Assert.Equal(VelmoraEffectsManager.ElementTint("ice"), Assert.Single(Pool.Live(Kind.Burst)).Tint);
        // Guards the check above: if both elements shared one tint, a match would say nothing
        // about the name being read.
        Assert.NotEqual(VelmoraEffectsManager.ElementTint("fire"), VelmoraEffectsManager.ElementTint("ice"));
        VelmoraEffectsManager.SpawnSpecificEffect(null, target, "  ");
        // The one burst is still that of the ice effect, so a blank name has added nothing.
        Assert.Equal(1, Pool.LiveCount(Kind.Burst));
    }

    [Fact]
    public void The_level_up_burst_grows_faces_the_camera_and_is_parked_after_its_time()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -6);
        // The camera looks slightly down, which gives the facing check its worth: a card left
        // pointing along Z would reach a dot product of only about 0.98 and miss the 0.999 limit.
        cam.Transform.Rotation = EulerMath.LookRotation(new Vector3(0, -0.2f, 1), Vector3.UnitY);
        var player = Body("LocalPlayer_1", Vector3.Zero);
        VelmoraEffectsManager.SpawnLevelUpEffect(null, player);
        var burst = Assert.Single(Pool.Live(Kind.Burst));
        Assert.Equal(VelmoraEffectsManager.LevelUpGold, burst.Tint);
        Assert.Equal(new Vector3(0, 1.1f, 0), burst.Obj.Transform.Position);
        // Read before any frame has run, as the starting size for the growth check.
        var early = burst.Card.LocalScale.X;
        Advance(0.5);
        Assert.True(burst.Card.LocalScale.X > early, "grows");
        Assert.True(Vector3.Dot(burst.Card.Forward, cam.Transform.Forward) > 0.999f, "faces the camera");
        Assert.True(AdditiveParticleShader.Draws(burst.Card.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial));
        // Brings the total to 1.2 s. The burst then sits in the free list with its renderer off,
        // ready for reuse.
        Advance(0.7);
        Assert.Equal((0, 1), (Pool.LiveCount(Kind.Burst), Pool.FreeCount(Kind.Burst)));
        Assert.False(burst.Renderer.Enabled);
    }

    [Fact]
    public void The_soft_glow_is_one_64_pixel_white_disc_fading_to_clear_at_its_rim()
    {
        var glow = VelmoraEffectsManager.GetSoftGlowTexture();
        Assert.Same(glow, VelmoraEffectsManager.GetSoftGlowTexture());
        Assert.Equal((64, 64), (glow.Width, glow.Height));
        Assert.True(glow.GetPixel(32, 32).A > 0.95f && glow.GetPixel(32, 32).R == 1f);
        Assert.Equal(0f, glow.GetPixel(0, 0).A);
        // Compared to one decimal place, so a faint remainder is allowed at the middle of an edge,
        // while the corner outside the disc must be exactly clear.
        Assert.Equal(0f, glow.GetPixel(63, 32).A, 1);
        Assert.True(glow.GetPixel(16, 32).A < glow.GetPixel(24, 32).A);
    }

    /// <summary>
    /// An empty component that gives the timeline calls a runner living on a scene object.
    /// </summary>
    private sealed class Probe : Component;
}
