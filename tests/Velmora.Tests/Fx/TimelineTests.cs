/*
 * Covers the path from a skill or buff to the effects it shows. A timeline text maps a key such as
 * skill:7 to entries divided by semicolons, with fields divided by bars: delay, bone, template and
 * loop flag, then optional ones ending in the follow flag. The tests write these texts and the
 * templates into the world, mount it, and call the manager through PlayMseTimeline,
 * SpawnSkillEffect or ApplyConfirmedSkillBuff. What was played is judged mostly by counting
 * objects by name, so the names given to loops and buffs matter. Delayed entries wait only when a
 * runner is passed.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Client.Fx;
using Velmora.Engine.Core;
using Velmora.Tests.Support;
using static Velmora.Tests.Fx.FxWorld;

namespace Velmora.Tests.Fx;

/// <summary>Skill effect timelines headless: grade variants, anchors, delays, loops and lifetimes.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class TimelineTests : IDisposable
{
    private readonly FxWorld _w = new();

    public void Dispose() => _w.Dispose();

    private void Timelines(string json) => _w.Patch.Write("data/skill_mse_timeline.json", json);

    /// <summary>
    /// The tier is first put at the end of the key. A known suffix then gives a second form with
    /// the tier before it, and a key already ending in a number gives one with that number
    /// replaced: fx_2 at tier 3 tries fx_2_3 and then fx_3. Suffixes are case-sensitive, so fx_LOOP
    /// has one form.
    /// </summary>
    public static TheoryData<string, int, string[]> Candidates => new()
    {
        { "fx", 2, ["fx_2"] },
        { "fx_loop", 4, ["fx_loop_4", "fx_4_loop"] },
        { "fx_2", 3, ["fx_2_3", "fx_3"] },
        { "fx_arrowenergy", 2, ["fx_arrowenergy_2", "fx_2_arrowenergy"] },
        // Every suffix it ends with gives one, in list order: "_energy" and then "_arrowenergy".
        { "a_arrowenergy_energy", 3, ["a_arrowenergy_energy_3", "a_arrowenergy_3_energy"] },
        { "fx_LOOP", 2, ["fx_LOOP_2"] },
    };

    [Theory]
    [MemberData(nameof(Candidates))]
    public void Grade_variants_are_tried_in_their_order(string key, int tier, string[] expected) =>
        Assert.Equal(expected, VelmoraEffectsManager.GetTierCandidates(key, tier).ToArray());

    /// <summary>
    /// The tier tried first is the master value plus one, going down until a template exists.
    /// Master 2 means tier 3: cast_loop_3 is not there, so cast_3_loop is taken. Master 9 ends at
    /// tier 4, the highest one mounted.
    /// </summary>
    [Theory]
    [InlineData(0, "cast_loop")]
    [InlineData(1, "cast_loop_2")]
    [InlineData(2, "cast_3_loop")]
    [InlineData(3, "cast_4_loop")]
    [InlineData(9, "cast_4_loop")]
    public void The_variant_of_the_highest_tier_that_exists_is_played(byte master, string expected)
    {
        _w.Templates("cast_loop", "cast_loop_2", "cast_3_loop", "cast_4_loop").Mount();
        Assert.Equal(expected, VelmoraEffectsManager.ResolveMseTierKey("cast_loop", master));
        // Tier 1 is never tried, and a key without variants stays itself.
        Assert.Equal("plain", VelmoraEffectsManager.ResolveMseTierKey("plain", master));
    }

    [Fact]
    public void A_grade_timeline_plays_its_keys_as_written_else_the_plain_one_plays_grade_variants()
    {
        Timelines("""{ "skill:7": "0||slash|0", "skill:7:tier:3": "0||slash_special|0", "skill:8": "0||slash|0" }""");
        _w.Templates("slash", "slash_2", "slash_special", "slash_special_3").Mount();
        var caster = Body("caster", Vector3.Zero);
        Assert.True(VelmoraEffectsManager.PlayMseTimeline(_w.Runner, "skill:7", caster, null, 0, 2, false, null, false, null));
        // slash_special_3 exists and is still not used, because the keys of a grade timeline are
        // not resolved again.
        Assert.Equal((1, 0), (_w.Count("slash_special"), _w.Count("slash_special_3")));
        Assert.True(VelmoraEffectsManager.PlayMseTimeline(_w.Runner, "skill:8", caster, null, 0, 2, false, null, false, null));
        // No slash_3 is mounted, so the plain timeline steps down from tier 3 to slash_2.
        Assert.Equal((1, 0), (_w.Count("slash_2"), _w.Count("slash")));
        Assert.True(VelmoraEffectsManager.PlayMseTimeline(_w.Runner, "skill:8", caster, null, 0, 0, false, null, false, null));
        Assert.Equal(1, _w.Count("slash"));
        Assert.False(VelmoraEffectsManager.PlayMseTimeline(_w.Runner, "skill:404", caster, null, 0, 0, false, null, false, null));
    }

    [Fact]
    public void A_delayed_hand_entry_follows_the_bone_on_time_and_at_once_without_a_runner()
    {
        Timelines("""{ "skill:9": "0.05|Bip01 R Hand|trail|0;0.01||now|0;1,5||comma|0" }""");
        _w.Templates("trail", "now", "comma").Mount();
        var caster = Body("caster", Vector3.Zero);
        // The bone sits two levels down and is spelt in another case than in the entry, so the
        // lookup covers descendants and ignores case.
        var hand = Child(Child(caster, "Bip01", new Vector3(0, 0.8f, 0)).SceneObject, "bip01 r hand", new Vector3(0.3f, 0, 0));
        Assert.True(VelmoraEffectsManager.PlayMseTimeline(_w.Runner, "skill:9", caster, null, 0, 0, false, null, false, null));
        // 0.01 s and a delay that is no plain number ("1,5") play at once.
        Assert.Equal((0, 1, 1), (_w.Count("trail"), _w.Count("now"), _w.Count("comma")));
        _w.Advance(0.06);
        var trail = _w.Find("trail")!;
        Assert.Same(hand, trail.Transform.Parent);
        Assert.True(Vector3.Distance(hand.Position, trail.Transform.Position) < 1e-4f);
        // Without a runner the delay is ignored.
        Assert.True(VelmoraEffectsManager.PlayMseTimeline(null, "skill:9", caster, null, 0, 0, false, null, false, null));
        Assert.Equal(2, _w.Count("trail"));
        // A caster gone during the delay cancels the entry.
        Assert.True(VelmoraEffectsManager.PlayMseTimeline(_w.Runner, "skill:9", caster, null, 0, 0, false, null, false, null));
        // The earlier trails hang under the caster's hand and go with it, so a count of 0 also
        // needs the waiting entry to be dropped.
        SceneObject.Destroy(caster);
        _w.Advance(0.1);
        Assert.Equal(0, _w.Count("trail"));
    }

    /// <summary>
    /// The first entry names no bone, does not loop and leaves out the extra fields, so it goes to
    /// the target. A named bone, a follow flag in the last field, a non-zero number in the fields
    /// before it or the loop flag keeps the effect on the caster. The fourth entry is not parented,
    /// as it neither follows nor loops.
    /// </summary>
    public static TheoryData<string, bool, bool> Anchors => new()
    {
        // entry, shows on the target, parented
        { "0||bolt|0", true, true },
        { "0|Bip01|bolt|0", false, true },
        { "0||bolt|0|0|0|0|1", false, true },
        { "0||bolt|0|0|1|0|0", false, false },
        { "0||bolt|1|0|1|0|0", false, true },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Target_anchored_skills_show_plain_one_shots_on_the_target_and_others_on_the_caster(string entry, bool onTarget, bool parented)
    {
        Timelines("{ \"skill:20\": \"" + entry + "\" }");
        _w.Templates("bolt").Mount();
        var caster = Body("caster", Vector3.Zero);
        Child(caster, "Bip01", new Vector3(0, 0.7f, 0));
        // The target stands 6 units away, so an effect placed on the wrong body cannot meet the
        // 1.5 limit below.
        var target = Body("wolf", new Vector3(0, 0, 6));
        VelmoraEffectsManager.SpawnSkillEffect(_w.Runner, caster, 20, target, 0);
        var bolt = (_w.Find("bolt") ?? _w.Find("MSE_LOOP_bolt"))!;
        var owner = onTarget ? target : caster;
        Assert.Equal(parented, bolt.Transform.Parent != null);
        if (parented) Assert.True(bolt.Transform.IsChildOf(owner.Transform));
        Assert.True(Vector3.Distance(owner.Transform.Position, bolt.Transform.Position) < 1.5f);
        Assert.Equal(0, _w.Count(VelmoraEffectsManager.SkillBurstName));
    }

    /// <summary>
    /// A null total leaves the template without a player, for which 4 s is used; 20 s is cut to 8
    /// and 0.1 s raised to 0.25.
    /// </summary>
    [Theory]
    [InlineData(null, 4.0)]
    [InlineData(20f, 8.0)]
    [InlineData(0.1f, 0.25)]
    public void A_transient_one_shot_lives_its_players_time_held_between_a_quarter_second_and_eight(float? total, double seconds)
    {
        Timelines("""{ "skill:11": "0||burst|0" }""");
        var components = total is { } t ? new JsonArray(Player(t, loop: true)) : null;
        _w.File("orvane_mse/templates/burst.prefab.json", Node("burst", components)).Mount();
        var caster = Body("caster", Vector3.Zero);
        VelmoraEffectsManager.SpawnSkillEffect(_w.Runner, caster, 11, null, 0);
        var burst = _w.Find("burst")!;
        var lived = 0.0;
        // The 12 s cap is above the longest allowed life, so an effect that never ends fails the
        // range check instead of hanging the test.
        while (burst.IsAlive() && lived < 12) { _w.Advance(0.01); lived += 0.01; }
        Assert.InRange(lived, seconds - 0.02, seconds + 0.02);
    }

    [Fact]
    public void A_buff_timeline_plays_only_its_loops_parented_named_for_the_buff_and_a_second_cast_replaces_the_first()
    {
        Timelines("""{ "buff:94": "0||guard_make|0;0.2||guard_loop|1|0|1|0|0", "buff:95": "0||guard_make|0" }""");
        _w.Templates("guard_make", "guard_loop").Mount();
        var caster = Body("LocalPlayer", Vector3.Zero);
        var active = true;
        VelmoraEffectsManager.ApplyConfirmedSkillBuff(_w.Runner, caster, 94, 0, 30f, () => active);
        // This comes before the 0.2 s delay is over, so the first call's entry, still waiting,
        // must not leave a second loop behind.
        VelmoraEffectsManager.ApplyConfirmedSkillBuff(_w.Runner, caster, 94, 0, 30f, () => active);
        _w.Advance(0.25);
        Assert.Equal(0, _w.Count("guard_make"));
        var loop = Assert.Single(_w.Runtime.AllObjects, o => o.Name == "VelmoraBuffFx_94");
        // Parented even though its follow field says 0.
        Assert.Same(caster.Transform, loop.Transform.Parent);
        // A buff whose timeline holds no loop falls back to the code-built aura.
        VelmoraEffectsManager.ApplyConfirmedSkillBuff(_w.Runner, caster, 95, 0, 30f, null);
        Assert.Equal(1, _w.Count("VelmoraBuffAura_95"));
        // Removed when the buff ends; the predicate, asked at spawn time, stops a late entry.
        VelmoraEffectsManager.RemoveBuffEffect(caster, 94);
        Assert.Equal(0, _w.Count("VelmoraBuffFx_94"));
        VelmoraEffectsManager.ApplyConfirmedSkillBuff(_w.Runner, caster, 94, 0, 30f, () => active);
        // The lambda reads the variable itself, so this change is seen when the delayed entry
        // comes due at 0.2 s.
        active = false;
        _w.Advance(0.25);
        Assert.Equal(0, _w.Count("VelmoraBuffFx_94"));
    }

    /// <summary>
    /// NaN fails every ordering comparison, so a check written only as duration &lt;= 0 would let
    /// it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_buff_without_a_positive_duration_does_nothing_not_even_removal(float duration)
    {
        _w.Mount();
        var caster = Body("LocalPlayer", Vector3.Zero);
        VelmoraEffectsManager.ApplyConfirmedSkillBuff(_w.Runner, caster, 94, 0, 5f, null);
        VelmoraEffectsManager.ApplyConfirmedSkillBuff(_w.Runner, caster, 94, 0, duration, null);
        Assert.Equal(1, _w.Count("VelmoraBuffAura_94"));
        // Skill 3 only removes.
        VelmoraEffectsManager.ApplyConfirmedSkillBuff(_w.Runner, caster, 3, 0, 5f, null);
        Assert.Equal(0, _w.Count("VelmoraBuffAura_3") + _w.Count("VelmoraBuffFx_3"));
        // Its aura ends with its time.
        _w.Advance(5.05);
        Assert.Equal(0, _w.Count("VelmoraBuffAura_94"));
    }

    [Fact]
    public void A_looping_entry_of_one_cast_lives_four_seconds_and_the_jeongwi_cast_never_loops()
    {
        Timelines("""{ "skill:12": "0||spin_loop|1", "skill:3": "0||warrior_jeongwi|1" }""");
        // Both templates hold a looping player of 1 s. The second has a looping particle child
        // too, which shows that looping is switched off below the root as well.
        _w.File("orvane_mse/templates/spin_loop.prefab.json", Node("spin_loop", new JsonArray(Player(1f, true))))
          .File("orvane_mse/templates/warrior_jeongwi.prefab.json", Node("warrior_jeongwi", new JsonArray(Player(1f, true)), Node("ps0", new JsonArray(Particles(loop: true)))))
          .Mount();
        var caster = Body("caster", Vector3.Zero);
        VelmoraEffectsManager.SpawnSkillEffect(_w.Runner, caster, 12, null, 0);
        Assert.Equal(1, _w.Count("MSE_LOOP_spin_loop"));
        VelmoraEffectsManager.SpawnSkillEffect(_w.Runner, caster, 3, null, 0);
        var jeongwi = _w.Find("warrior_jeongwi")!;
        Assert.False(jeongwi.GetComponent<VelmoraMseEffectPlayer>()!.isLooping);
        Assert.False(jeongwi.GetComponentInChildren<Velmora.Engine.World3D.ParticleSystem>(true)!.Loop);
        _w.Advance(1.05);
        // 1.05 s is past the player's own second: the loop goes on towards its 4 s, while the cast
        // that was turned into a one-shot has ended.
        Assert.Equal((1, 0), (_w.Count("MSE_LOOP_spin_loop"), _w.Count("warrior_jeongwi")));
        _w.Advance(3);
        Assert.Equal(0, _w.Count("MSE_LOOP_spin_loop"));
    }
}
