/*
 * Checks the attack motion table and the code that plays it, from the key of a row down to the
 * animator state. Find and Parse run on a small inline table, Next and TouchesDefense on plain
 * values, and Play and TryGetTime on a real animator in a headless host. The last two tests sweep
 * race, weapon, mount and step: one compares the shipped table with the demo controller's state
 * lengths, the other plays each step twice on two different controllers. Attack arguments start at
 * 13 for the plain attack, with combo steps from 14 up.
 */
using System.Numerics;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tools.Demo;
using Velmora.Tests.Support;

namespace Velmora.Tests.World;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class AttackMotionTests
{
    /// <summary>
    /// The rows carry their own edge cases: one key appears twice with different durations, one
    /// entry is null, and 5/horse_general/combo_02 is absent so that a lookup has to fall back.
    /// Adding that row would change what the second Find case proves.
    /// </summary>
    private const string Fixture = """
    { "rows": [
      { "key": "0/onehand_sword/attack", "duration": 1.0 },
      { "key": "5/horse_onehand_sword/combo_02", "duration": 0.8, "next": 0.5, "limit": 0.6, "hittingType": 1, "externalForce": 0 },
      { "key": "5/horse_bow/attack", "duration": 0.7 },
      { "key": "3/horse_onehand_sword/attack", "duration": 0.9 },
      { "key": "0/onehand_sword/attack", "duration": 1.2, "pre": 0.2 },
      null
    ] }
    """;

    /// <summary>
    /// A key is race, weapon mode and step joined by slashes; argument 13 gives "attack" and 15
    /// gives "combo_02". The last case shows that the mount is part of the mode: race 5 with weapon
    /// 2 has a horse_bow row, yet the same request on foot finds nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, 13, "0/onehand_sword/attack")]
    [InlineData(5, 7, true, 15, "5/horse_onehand_sword/combo_02")]  // 5/horse_general/combo_02 is missing
    [InlineData(5, 2, true, 17, "5/horse_bow/attack")]              // a mounted bow falls back to its single attack
    [InlineData(3, -1, true, 13, "3/horse_onehand_sword/attack")]
    [InlineData(0, 3, false, 13, null)]                              // on foot there is no fallback
    [InlineData(5, 2, false, 13, null)]
    public void Find_builds_the_key_and_falls_back_only_when_mounted(int race, int weapon, bool mounted, byte arg, string? key)
    {
        var rows = VelmoraAttackMotion.Parse(Fixture);
        Assert.Equal(key, VelmoraAttackMotion.Find(rows, race, weapon, mounted, arg)?.key);
    }

    [Fact]
    public void Rows_keep_their_defaults_and_a_later_row_of_a_key_wins()
    {
        var rows = VelmoraAttackMotion.Parse(Fixture);
        var first = rows["0/onehand_sword/attack"];
        // The later row wins whole: 1.2 replaces 1.0, and the values it leaves out come from the
        // defaults, not from the earlier row.
        Assert.Equal((1.2f, 0.2f, 2, 3f, 16), (first.duration, first.pre, first.hittingType, first.externalForce, first.HitLimit));
        // Without "next" and "limit" both times fall at nine tenths of the duration: 0.9 × 1.2 =
        // 1.08. The horse row below gives both, so its 0.5 and 0.6 are used as they stand.
        Assert.Equal((1.08f, 1.08f, false), (first.DirectTime, first.InputEnd, first.IsKnockdownHit));
        var horse = rows["5/horse_onehand_sword/combo_02"];
        Assert.Equal((0.5f, 0.6f, true, 0f), (horse.DirectTime, horse.InputEnd, horse.IsKnockdownHit, horse.externalForce));
        // Broken JSON and a root that is not an object both give an empty table instead of an
        // exception.
        Assert.Empty(VelmoraAttackMotion.Parse("{ not json"));
        Assert.Empty(VelmoraAttackMotion.Parse("[]"));
    }

    /// <summary>
    /// Each case maps the previous argument to the next one. At level 1 with race 2 and weapon 3
    /// the sequence jumps from 16 to 18 and returns to 14 after 20. A previous value outside the
    /// sequence restarts at 14. Mounted, the steps run 14, 15, 16 and then go back to 15, not 14.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false, 0, 0, 14)]
    [InlineData(17, 0, false, false, 0, 0, 14)]   // level 0 wraps after 17
    [InlineData(16, 1, false, false, 2, 3, 18)]
    [InlineData(20, 1, false, false, 2, 3, 14)]
    [InlineData(19, 2, false, false, 5, 1, 21)]   // the dagger master sequence
    [InlineData(21, 2, false, false, 5, 1, 14)]
    [InlineData(19, 2, false, false, 2, 1, 17)]   // another race at the same level and weapon
    [InlineData(99, 1, false, false, 0, 0, 14)]   // not in the sequence
    [InlineData(15, 7, false, false, 0, 0, 16)]   // the level is clamped
    [InlineData(15, 0, false, true, 0, 0, 13)]    // a plain attack never combos
    [InlineData(0, 0, true, false, 0, 2, 13)]     // mounted bow
    [InlineData(0, 0, true, false, 0, 0, 14)]
    [InlineData(14, 0, true, false, 0, 0, 15)]
    [InlineData(15, 0, true, false, 0, 0, 16)]
    [InlineData(16, 0, true, false, 0, 0, 15)]
    public void Next_follows_the_combo_level(byte previous, int level, bool mounted, bool normal, int race, int weapon, byte expected) =>
        Assert.Equal(expected, VelmoraAttackMotion.Next(previous, level, mounted, normal, race, weapon));

    private static Animator Body(HeadlessHost host)
    {
        // The scene object takes no host as an argument, so the runtime has to be entered before
        // it is created; stepping the host then advances this animator.
        host.Runtime.Enter();
        var a = new SceneObject("body").AddComponent<Animator>();
        a.Controller = DemoContent.PlayerController("Player");
        return a;
    }

    /// <summary>
    /// On foot the combo number is the argument minus 13, so 21 plays Combo8. Mounted, 14 plays
    /// HorseAttack without a number and 16 plays HorseAttack3. The last column is the point in
    /// seconds at which the state is entered, which is not zero for every step.
    /// </summary>
    [Theory]
    [InlineData(13, false, "NormalAttack", 0f)]
    [InlineData(14, false, "Combo1", 0f)]
    [InlineData(21, false, "Combo8", 0.042f)]
    [InlineData(14, true, "HorseAttack", 0f)]
    [InlineData(16, true, "HorseAttack3", 0.042f)]
    public void Play_cross_fades_into_the_state_of_the_argument(byte arg, bool mounted, string state, float startSeconds)
    {
        var host = new HeadlessHost();
        var a = Body(host);
        var hash = VelmoraAttackMotion.Play(a, arg, mounted, 1.5f, 0.5f);
        Assert.Equal(Animator.StringToHash(state), hash);
        Assert.Equal(1.5f, a.Speed);
        // No frame has run since Play, so the state is still the target of the cross fade and must
        // be read as the next state, not the current one.
        var next = a.GetNextAnimatorStateInfo(0);
        Assert.Equal(state, next.Name);
        // The animator reports time as a fraction of the state, so it is multiplied by the length
        // to compare seconds, to three decimals.
        Assert.Equal(startSeconds, next.NormalizedTime * next.Length, 3);
        Assert.True(a.GetBool("IsAttacking"));
        // The time has to be available while the state is still fading in, not only once it is the
        // current state.
        Assert.True(VelmoraAttackMotion.TryGetTime(a, hash, out var t));
        Assert.Equal(next.NormalizedTime, t);
    }

    [Fact]
    public void The_same_step_twice_alternates_with_its_twin_and_a_missing_state_plays_nothing()
    {
        var host = new HeadlessHost();
        var a = Body(host);
        var first = VelmoraAttackMotion.Play(a, 15, false, 1f, 0.1f);
        // Lets the first swing get under way before the same step is asked for again; a repeat
        // then goes to the "_B" twin, and the third request returns to the base state.
        host.StepSeconds(0.15);
        var second = VelmoraAttackMotion.Play(a, 15, false, 1f, 0.1f);
        host.StepSeconds(0.15);
        var third = VelmoraAttackMotion.Play(a, 15, false, 1f, 0.1f);
        Assert.Equal(new[] { "Combo2", "Combo2_B", "Combo2" }.Select(Animator.StringToHash), new[] { first, second, third });
        Assert.Equal(0, VelmoraAttackMotion.Play(a, 22, false, 1f, 0.1f)); // Combo9 does not exist
        Assert.Equal(0, VelmoraAttackMotion.Play(null, 14, false, 1f, 0.1f));
        // Zero is what Play returns when nothing was played, so it never yields a time. Neither
        // does Combo5, which exists as a name here but is not playing.
        Assert.False(VelmoraAttackMotion.TryGetTime(a, 0, out _));
        Assert.False(VelmoraAttackMotion.TryGetTime(a, Animator.StringToHash("Combo5"), out _));
    }

    [Theory]
    [InlineData(0.5f, 0f, true)]         // straight through the post
    [InlineData(0.8f, 0f, true)]         // exactly radius + larger half extent away
    [InlineData(0.81f, 0f, false)]
    [InlineData(0.5f, 2.31f, false)]     // above the post (half height 1, centre 1, radius 0.3)
    [InlineData(0.5f, 2.29f, true)]
    public void TouchesDefense_is_an_upright_cylinder(float x, float y, bool touches)
    {
        var box = new Bounds(new Vector3(0, 1, 0), new Vector3(1f, 2f, 0.6f)); // half extents 0.5, 1, 0.3
        // The segment runs along Z at constant x and y, so its smallest horizontal distance from
        // the post's axis is x itself. The limit is 0.3 + 0.5 = 0.8, inclusive, using the larger
        // half extent although the box is only 0.3 deep.
        var a = new Vector3(x, y, -3);
        var b = new Vector3(x, y, 3);
        Assert.Equal(touches, VelmoraAttackMotion.TouchesDefense(a, b, box, 0.3f));
    }

    [Fact]
    public void A_slanted_segment_is_clipped_to_the_height_of_the_volume()
    {
        var box = new Bounds(new Vector3(0, 1, 0), new Vector3(0.6f, 2f, 0.6f));
        // Passes over the post in x while high up, comes down only beyond it.
        Assert.False(VelmoraAttackMotion.TouchesDefense(new Vector3(-2, 5, 0), new Vector3(2, 3, 0), box, 0.1f));
        // The volume reaches up to 2 + 0.1 = 2.1. This segment sinks to that height at x = -0.2,
        // inside the horizontal limit of 0.3 + 0.1 = 0.4, so the clipped part touches. The one
        // above ends at height 3 and has no part left after clipping.
        Assert.True(VelmoraAttackMotion.TouchesDefense(new Vector3(-2, 3, 0), new Vector3(2, 1, 0), box, 0.1f));
    }

    [Fact]
    public void The_demo_table_has_a_row_for_every_race_weapon_mount_and_step_lasting_its_state()
    {
        // Reads the table copied beside the test binaries. The loops ask for 8 races × 7 weapons ×
        // (9 steps on foot + 4 mounted) = 728 lookups.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", VelmoraAttackMotion.ResourceName + ".json"));
        var rows = VelmoraAttackMotion.Parse(text);
        var controller = DemoContent.PlayerController("Player");
        var layer = controller.Layers[0];
        for (var race = 0; race < 8; race++)
            for (var weapon = -1; weapon <= 5; weapon++)
                foreach (var mounted in new[] { false, true })
                    for (byte arg = 13; arg <= (mounted ? 16 : 21); arg++)
                    {
                        var m = VelmoraAttackMotion.Find(rows, race, weapon, mounted, arg);
                        Assert.NotNull(m);
                        // Single also fails the test when the controller has no state of that name
                        // or has two.
                        var state = layer.States.Single(s => s.Name == VelmoraAttackMotion.StateBaseName(arg, mounted));
                        // The table and the controller have to agree within 0.0001 s; changing a
                        // clip's length in one without the other fails here.
                        Assert.True(MathF.Abs(state.Length - m!.duration) < 1e-4f, $"{m.key}: {m.duration} vs {state.Name} {state.Length}");
                        Assert.Contains(layer.States, s => s.Name == state.Name + "_B");
                        Assert.True(m.pre <= m.DirectTime && m.DirectTime <= m.duration);
                    }
    }

    public static TheoryData<string> Controllers => new() { "demo bundle", "start scene" };

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Every_race_with_every_weapon_finds_its_styled_attack_state_on_foot_and_mounted(string which)
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var missing = new List<string>();
        for (ushort race = 0; race < 8; race++)
            for (var weapon = -1; weapon <= 5; weapon++)
            {
                var a = new SceneObject("body").AddComponent<Animator>();
                a.Controller = which == "demo bundle" ? DemoContent.PlayerController("Player") : StartSceneContent.PlayerController();
                // Weapon -1 gets style 0 directly and is not passed to the resolver. The style
                // must be set before Play, which picks the styled state from it.
                var style = weapon < 0 ? 0 : Velmora.Client.Session.GameNetworkManager.ResolveWeaponStyleParam(race, weapon);
                a.SetInteger("WeaponStyle", style);
                foreach (var mounted in new[] { false, true })
                    for (byte arg = 13; arg <= (mounted ? 16 : 21); arg++)
                    {
                        // Twice, so the "_B" twin of the styled state is asked for too.
                        var first = VelmoraAttackMotion.Play(a, arg, mounted, 1f, 0.1f);
                        host.StepSeconds(0.05);
                        var second = VelmoraAttackMotion.Play(a, arg, mounted, 1f, 0.1f);
                        host.StepSeconds(0.05);
                        // Zero means that no state was found. Two equal hashes mean that the
                        // repeat did not reach the twin, which counts as missing too.
                        if (first == 0 || second == 0 || first == second) missing.Add($"race {race} weapon {weapon} style {style} {(mounted ? "mounted" : "on foot")} arg {arg}");
                    }
            }
        // All combinations are tried before the test fails, and the message lists at most 20 of
        // them.
        Assert.True(missing.Count == 0, string.Join("\n", missing.Take(20)));
    }
}
