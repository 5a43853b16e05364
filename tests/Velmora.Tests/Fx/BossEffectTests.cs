/*
 * Drives the boss motion runner and the boss effects by hand and judges them by the scene objects
 * they leave behind: their names, positions and whether they are still alive. The constructor
 * writes the model map and the motion events, then registers templates and mounts, and Boss() puts
 * a race 2493 body with its runner at the origin. From there runner.Advance pushes the motion
 * clock directly, while _w.Advance and Host.Step move the world that carriers and followers live
 * in. The window tests need no scene and call WindowHits with plain vectors.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Tests.Support;
using static Velmora.Tests.Fx.FxWorld;

namespace Velmora.Tests.Fx;

/// <summary>The boss motion runner and boss effects headless: its clock, events, windows, projectiles and auras.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class BossEffectTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case sees effects, bosses or time
    /// left by another.
    /// </summary>
    private readonly FxWorld _w = new();

    public BossEffectTests()
    {
        // The folder name links the two data files: race 2493 maps to boss_rock_serpent, whose
        // "mobs" entry below holds its auras.
        _w.Patch.Write("data/vnum_model_map.json", """{ "2493": "boss_rock_serpent", "2591": "boss_ash_drake_e" }""");
        // The entries hold the edge cases. Speeds 0 and 80 lie outside the projectile's range and
        // come out as 3 and 35, and "fast" has no trail. Of the four auras, the second has an
        // empty mse and the third names a template that is not registered below, so just places 0
        // and 3 can show.
        _w.Patch.Write("data/boss_motion_events.json", """
            { "flies": [ { "key": "slow", "speed": 0, "trailMse": "trail", "bombMse": "bomb" },
                         { "key": "fast", "speed": 80, "bombMse": "bomb" } ],
              "mobs": [ { "folder": "boss_rock_serpent",
                          "auras": [ { "mse": "dust", "attach": true, "bone": "Bip01 Spine", "pos": [0, 1.2, 0] }, { "mse": "" }, { "mse": "missing" }, { "mse": "embers" } ] } ] }
            """);
        _w.Templates("dust", "embers", "spark", "bomb", "trail").Mount();
    }

    public void Dispose() => _w.Dispose();

    private static BossMotionSpec Motion(float dur, params BossMotionEvent[] events) => new() { dur = dur, events = events.ToList() };

    /// <summary>
    /// The race is set before Ensure is called, and a null runner would fail the test that uses it.
    /// </summary>
    private (SceneObject boss, VelmoraBossCombatRunner runner) Boss()
    {
        var boss = Body("Entity_50_Race_2493", new Vector3(0, 0, 0));
        var entity = boss.AddComponent<NetworkedEntity>();
        entity.raceNum = 2493;
        return (boss, VelmoraBossCombatRunner.Ensure(boss)!);
    }

    /// <summary>
    /// Each row is ratio, ratio used, duration, length used: 0.2 is raised to 0.35, 5 is cut to 3,
    /// a 0.05 s motion is stretched to 0.15 s, and a NaN ratio counts as 1.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.35f, 1f, 1f)]
    [InlineData(5f, 3f, 1f, 1f)]
    [InlineData(1f, 1f, 0.05f, 0.15f)]
    [InlineData(float.NaN, 1f, 2f, 2f)]
    public void The_motion_clock_runs_at_the_clamped_ratio_for_at_least_0_15_s_plus_its_tail(float ratio, float used, float dur, float length)
    {
        var (_, runner) = Boss();
        runner.PlayBossMotion(Motion(dur), ratio, 0, Vector3.Zero, false);
        Assert.Equal((used, length), (runner.SpeedRatio, runner.Duration));
        var frames = 0;
        // The cap keeps a motion that never ends from hanging the run. The slowest row needs about
        // 320 frames: 1.12 s of motion at 0.0035 s a frame.
        while (runner.CurrentMotion != null && frames < 2000) { runner.Advance(0.01f); frames++; }
        // It ends in the frame whose motion time reaches its length and the 0.12 s tail.
        var motionTime = frames * 0.01f * used;
        // A motion ends on the first frame at or past its end, so it may overshoot by one frame's
        // motion time, 0.01 × ratio; the 0.001 absorbs float rounding.
        Assert.InRange(motionTime, length + VelmoraBossCombatRunner.Tail - 1e-3f, length + VelmoraBossCombatRunner.Tail + 0.01f * used + 1e-3f);
    }

    [Fact]
    public void Events_fire_once_when_their_motion_time_comes_the_first_at_once_and_death_events_all_at_once()
    {
        var (boss, runner) = Boss();
        // At ratio 2 motion time runs twice as fast as the clock, so the event at 1 s is due after
        // 0.5 s and the one at 1.2 s after 0.6 s. The type 7 event has no mse and adds no spark.
        runner.PlayBossMotion(Motion(3f, new BossMotionEvent { type = 1, t = 0, mse = "spark" }, new BossMotionEvent { type = 1, t = 1f, mse = "spark", indep = true },
            new BossMotionEvent { type = 10, t = 1.2f, mse = "spark", pos = [0, 0, 2] }, new BossMotionEvent { type = 7, t = 0 }), 2f, 0, Vector3.Zero, false);
        Assert.Equal(1, _w.Count("spark"));
        runner.Advance(0.49f);
        Assert.Equal(1, _w.Count("spark"));
        runner.Advance(0.01f);
        Assert.Equal(2, _w.Count("spark"));
        // A target effect that finds no target shows at the boss, 2 m ahead, like an effect at the boss.
        runner.Advance(0.1f);
        var ahead = _w.Runtime.AllObjects.Where(o => o.Name == "spark").Select(o => o.Transform.Position).ToArray();
        Assert.Contains(ahead, p => Vector3.Distance(p, boss.GetComponent<NetworkedEntity>()!.GetFacingForward() * 2f) < 1e-3f);
        // A dead boss ends its motion; its death events play at once whatever their times.
        runner.PlayDeadEvents([new BossMotionEvent { type = 1, t = 2f, mse = "bomb" }, null!, new BossMotionEvent { type = 2, t = 0, power = 3, dur = 0.5f }]);
        // No time passes after the call, so the bomb set for 2 s was spawned inside it, and the
        // null entry in the list was passed over.
        Assert.Null(runner.CurrentMotion);
        Assert.Equal(1, _w.Count("bomb"));
    }

    [Fact]
    public void A_followed_event_effect_stays_on_its_bone_turned_with_the_boss_and_goes_with_it()
    {
        var (boss, runner) = Boss();
        var head = Child(boss, "Bip01 Head", new Vector3(0, 2, 0));
        // The bone is given in lower case while the child is "Bip01 Head", so the lookup must
        // ignore case.
        runner.PlayBossMotion(Motion(1f, new BossMotionEvent { type = 1, t = 0, mse = "spark", attach = true, follow = true, bone = "bip01 head", pos = [1, 0, 0] }), 1, 0, Vector3.Zero, false);
        var holder = _w.Find(VelmoraEffectsManager.BossFxPrefix + "spark")!;
        Assert.NotNull(holder.GetComponent<VelmoraBossEffectFollower>());
        // r is the boss's right axis. The event's pos [1, 0, 0] is one unit along it, which makes
        // head plus r the expected place.
        var (_, _, r) = VelmoraEffectsManager.BossFrame(boss, boss.GetComponent<NetworkedEntity>());
        Assert.True(Vector3.Distance(head.Position + r, holder.Transform.Position) < 1e-4f);
        // The head is a child and moves with the boss at once; the effect catches up when the
        // follower runs in the next step.
        boss.Transform.Position = new Vector3(5, 0, 0);
        _w.Host.Step();
        Assert.True(Vector3.Distance(head.Position + r, holder.Transform.Position) < 1e-4f);
        boss.GetComponent<NetworkedEntity>()!.isDead = true;
        _w.Host.Step();
        Assert.False(holder.IsAlive());
    }

    /// <summary>
    /// The rows bracket two limits. For reach, 2 m hits and 2.4 m misses. For angle, 90 degrees
    /// hits, while the last row misses at about 100 degrees although it is just 2.03 m away. Half a
    /// metre behind still hits, so a player that close is not ruled out by the angle.
    /// </summary>
    public static TheoryData<string, Vector3, bool> WindowPlaces => new()
    {
        // The boss at the origin facing +Z; where the player stands and whether a window without spheres hits him.
        { "2 m straight behind", new(0, 0, -2), false },
        { "0.5 m behind", new(0, 0, -0.5f), true },
        { "2 m ahead", new(0, 0, 2), true },
        { "2 m to the side", new(2, 0, 0), true },
        { "2.4 m ahead", new(0, 0, 2.4f), false },
        { "behind, about 99 degrees off", new(2, 0, -0.35f), false },
    };

    [Theory]
    [MemberData(nameof(WindowPlaces))]
    public void A_window_without_spheres_reaches_2_35_m_in_front_and_beside_the_boss(string where, Vector3 player, bool hits) =>
        Assert.True(hits == VelmoraBossCombatRunner.WindowHits(new BossAttackWindow { hittingType = 1 }, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, player), where);

    [Theory]
    [InlineData(0.92f, 0f, true)]
    [InlineData(0.94f, 0f, false)]
    [InlineData(0f, 1.5f, true)]
    [InlineData(0f, 2.3f, false)]
    public void A_sphere_of_radius_0_3_reaches_0_93_m_across_and_2_2_m_up(float across, float up, bool hits)
    {
        // The sphere and the player share z = 2, so only the across and up values decide.
        // Subtracting 0.65 from the feet makes up the height of the body centre over the sphere's:
        // up 1.5 puts the feet at 0.85.
        var w = new BossAttackWindow { hittingType = 2, spheres = [new BossAttackSphere { r = 0.3f, pos = [0, 0, 2] }] };
        // The player's body centre is 0.65 m over his feet.
        Assert.Equal(hits, VelmoraBossCombatRunner.WindowHits(w, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, new Vector3(across, up - 0.65f, 2)));
    }

    [Theory]
    [InlineData("slow", 3f)]
    [InlineData("fast", 35f)]
    public void A_projectile_flies_at_its_clamped_speed_for_3_5_s_at_most_and_bombs_where_it_ends(string key, float speed)
    {
        var (boss, runner) = Boss();
        Assert.True(OrvaneDatabase.TryGetBossMsfFly(key, out var fly));
        // The launch point expected for a boss at the origin; flight distances below are measured
        // from it.
        var start = new Vector3(0, 0.9f, 0.4f);
        VelmoraEffectsManager.SpawnBossMsfProjectile(runner, boss, null, start + new Vector3(0, 0, 20), null, fly);
        var carrier = _w.Find(VelmoraEffectsManager.BossFlyPrefix + key)!;
        Assert.Equal(key == "slow" ? "trail" : VelmoraEffectsManager.BossFlyFallbackName, carrier.Transform.GetChild(0).SceneObject.Name);
        _w.Advance(0.1);
        // The upper bound allows a tenth more flight time for frame steps: 0.25 to 0.38 m for
        // "slow", 3.45 to 3.9 m for "fast".
        Assert.InRange(Vector3.Distance(start, carrier.Transform.Position), speed * 0.1f - 0.05f, speed * 0.11f + 0.05f);
        // This makes 3.7 s in all, past the 3.5 s limit. "fast" has long arrived by then, as 20 m
        // at 35 m/s takes about 0.57 s.
        _w.Advance(3.6);
        Assert.False(carrier.IsAlive());
        var bomb = _w.Find("bomb")!;
        // 20 m is too far at 3 m/s: the bomb goes off where the carrier was after 3.5 s.
        var flown = Vector3.Distance(start, bomb.Transform.Position);
        if (key == "slow") Assert.InRange(flown, 10.4f, 10.6f);
        else Assert.Equal(20f, flown, 2);
    }

    [Fact]
    public void A_boss_that_goes_mid_flight_takes_its_projectile_with_it()
    {
        var (boss, runner) = Boss();
        OrvaneDatabase.TryGetBossMsfFly("slow", out var fly);
        // At 3 m/s the carrier has covered about 0.6 m of its way when the boss is destroyed, so
        // it can have neither arrived nor timed out.
        VelmoraEffectsManager.SpawnBossMsfProjectile(runner, boss, null, new Vector3(0, 0, 20), null, fly);
        var carrier = _w.Find(VelmoraEffectsManager.BossFlyPrefix + "slow")!;
        _w.Advance(0.2);
        SceneObject.Destroy(boss);
        _w.Host.Step();
        Assert.False(carrier.IsAlive());
        Assert.Null(_w.Find("trail"));
        // The missing bomb tells a removed projectile from one that ended its flight.
        Assert.Null(_w.Find("bomb"));
    }

    [Fact]
    public void Passive_auras_are_named_by_their_place_in_the_profile_and_attaching_again_leaves_one_set()
    {
        var (boss, _) = Boss();
        Child(boss, "Bip01 Spine", new Vector3(0, 1, 0));
        VelmoraEffectsManager.AttachBossPassiveAuras(boss, 2493);
        VelmoraEffectsManager.AttachBossPassiveAuras(boss, 2493);
        // Children already marked destroyed are filtered out, so a set replaced by the second call
        // is not counted; the prefix leaves out the bone.
        var names = boss.Transform.Children.Where(c => !c.SceneObject.IsDestroyed && c.SceneObject.Name.StartsWith(VelmoraEffectsManager.BossAuraPrefix, StringComparison.Ordinal)).Select(c => c.SceneObject.Name).ToArray();
        Assert.Equal(["VelmoraBossAura_0_dust", "VelmoraBossAura_3_embers"], names);
        // The spine's height of 1 plus the aura's offset of 1.2.
        Assert.Equal(2.2f, boss.Transform.Find("VelmoraBossAura_0_dust")!.Position.Y, 4);
        // A race that is no boss gets nothing; a dead boss loses its auras to their followers.
        var wolf = Body("Entity_51", Vector3.Zero);
        VelmoraEffectsManager.AttachBossPassiveAuras(wolf, 2102);
        Assert.Empty(wolf.Transform.Children);
        boss.GetComponent<NetworkedEntity>()!.isDead = true;
        _w.Host.Step();
        Assert.Equal(0, _w.Count("VelmoraBossAura_0_dust"));
        // Clearing when the auras have already gone must simply not throw.
        VelmoraEffectsManager.ClearBossPassiveAuras(boss);
    }
}
