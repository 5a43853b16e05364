/*
 * Checks how entities driven by server messages move, fall, animate and present themselves. Rig
 * holds one entity whose server clock is a field the test sets, so network time stands still
 * unless it is changed, while frames advance by 10 ms each. Movement tests hand in samples through
 * SetMoveTarget: some act inside the call, others wait in a queue that a later frame drains.
 * Animation tests attach a body with a small made-up controller and read which triggers, numbers
 * and speeds were set. The entity type, a plain number, decides speeds, reactions, labels and
 * colours.
 */
using System.Numerics;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;

namespace Velmora.Tests.World;

/// <summary>Remote entities on a manual frame clock and a manual server clock, without a hub (heights stay as they are).</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class RemoteEntityTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new(new HeadlessOptions { FrameSeconds = 0.01 });
        public readonly NetworkedEntity Ne;
        public uint Clock = 10_000;

        public readonly Animator? Body;

        /// <summary>
        /// The body comes as a function because its scene object has to be created after this
        /// host's runtime has been entered. It is attached before the first frame.
        /// </summary>
        public Rig(byte type = 0, Func<Animator>? body = null)
        {
            Host.Runtime.Enter();
            var animator = body?.Invoke();
            Body = animator;
            var obj = new SceneObject("entity");
            Ne = obj.AddComponent<NetworkedEntity>();
            Ne.entityType = type;
            // The lambda reads the field at each call, so a test can change Clock later and the
            // entity sees the new value.
            Ne.ServerClock = () => Clock;
            if (animator != null) animator.Transform.SetParent(obj.Transform);
            Host.Step();
        }

        /// <summary>
        /// Ground position alone; the tests on movement leave height out.
        /// </summary>
        public Vector2 XZ => new(Ne.Transform.Position.X, Ne.Transform.Position.Z);

        public void Frames(int n) { for (var i = 0; i < n; i++) Host.Step(); }
    }

    /// <summary>
    /// An animator with one layer and the parameters most bodies share. Which optional parameters
    /// exist affects which animation is chosen, so a test adds those it needs through extra.
    /// </summary>
    private static Animator Body(params (string Name, AnimatorParameterType Type)[] extra)
    {
        var c = new AnimatorController
        {
            Layers = { new AnimatorLayerData { DefaultState = "Wait", States = { new AnimatorStateData { Name = "Wait" }, new AnimatorStateData { Name = "HorseWait" }, new AnimatorStateData { Name = "NormalAttack", Length = 1f }, new AnimatorStateData { Name = "Skill3", Tag = "", Length = 2f } } } },
        };
        foreach (var n in new[] { "IsMoving", "IsMounted", "IsDead", "IsFishing" }) c.Parameters.Add(new AnimatorParameter { Name = n, Type = AnimatorParameterType.Bool });
        foreach (var n in new[] { "Attack", "Hit", "Knockdown", "Skill", "Emote", "FishThrow", "FishCancel", "FishCatch", "FishFail", "Dig" }) c.Parameters.Add(new AnimatorParameter { Name = n, Type = AnimatorParameterType.Trigger });
        foreach (var n in new[] { "SkillIdx", "EmoteIdx" }) c.Parameters.Add(new AnimatorParameter { Name = n, Type = AnimatorParameterType.Int });
        foreach (var (name, type) in extra) c.Parameters.Add(new AnimatorParameter { Name = name, Type = type });
        var a = new SceneObject("body").AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    /// <summary>
    /// A sample is held while it is 1 to 1500 ms ahead of the playhead, which runs behind the
    /// server clock. With the clock at 10000 the playhead is at 9965: a sample for 9966 waits, one
    /// for 11466 is too far off to be believed.
    /// </summary>
    [Theory]
    [InlineData(-100, true)]         // long due
    [InlineData(0, true)]            // exactly at the delayed clock
    [InlineData(1, false)]           // 1 ms ahead waits
    [InlineData(1500, false)]        // the far end of the wait
    [InlineData(1501, true)]         // mistimed: played at once
    public void A_timed_sample_plays_35_ms_behind_the_server_clock(int aheadOfPlayhead, bool playsNow)
    {
        var r = new Rig();
        foreach (var clock in new uint[] { 10_000, 20 })   // 20: the playhead wraps below zero
        {
            r.Clock = clock;
            // With the clock at 20 this is 20 - 35, which wraps to 4294967281. Due times must
            // therefore be compared by their wrapped difference: 1500 ms later is 1485, a smaller
            // number.
            var playhead = unchecked(clock - NetworkedEntity.PlaybackDelayMs);
            // Snapping to the origin clears what the previous round left behind, so both clocks
            // start from the same state.
            r.Ne.SetMoveTarget(1, 0, 0, -1, 0, 0, true);
            r.Ne.SetMoveTarget(1, 4, 0, -1, 1000, unchecked((uint)(playhead + aheadOfPlayhead)), false);
            r.Frames(1);
            Assert.Equal(playsNow ? 0 : 1, r.Ne.QueuedSampleCount);
            Assert.Equal(playsNow, r.Ne.IsMoving);
        }
    }

    [Fact]
    public void Samples_keep_order_across_the_wrap_and_the_queue_holds_sixteen()
    {
        var r = new Rig();
        // The playhead wraps to 30 before zero. The samples below are 19 ms ahead of it or, past
        // the wrap, 33 ms.
        r.Clock = 5;                                              // future samples wait
        var t0 = uint.MaxValue - 10;
        r.Ne.SetMoveTarget(1, 1, 0, -1, 100, t0, false);
        r.Ne.SetMoveTarget(1, 2, 0, -1, 100, t0 - 5, false);      // older: ignored
        r.Ne.SetMoveTarget(1, 3, 0, -1, 100, t0, false);          // the same time: accepted
        r.Ne.SetMoveTarget(1, 4, 0, -1, 100, 3, false);           // after the wrap: newer
        Assert.Equal(3, r.Ne.QueuedSampleCount);
        r.Ne.SetMoveTarget(1, 5, 0, -1, 0, 0, true);              // a snap forgets the newest time
        // Time 1 is older than the 3 accepted before. It is taken because the snap has cleared the
        // newest time along with the queue.
        r.Ne.SetMoveTarget(1, 6, 0, -1, 100, 1, false);
        Assert.Equal(1, r.Ne.QueuedSampleCount);
        r.Clock = 1000;
        // With the sample already waiting, eighteen are offered for sixteen places. The last one,
        // X = 16, has to survive, as the final check reads it back.
        for (uint i = 0; i < 17; i++) r.Ne.SetMoveTarget(1, i, 0, -1, 100, 2000 + i, false);
        Assert.Equal(16, r.Ne.QueuedSampleCount);
        r.Clock = 5000;                                           // all due: the newest sets the target
        // One frame takes all due samples in order, so the entity heads straight for the last
        // target and not for each in turn.
        r.Frames(1);
        Assert.Equal(0, r.Ne.QueuedSampleCount);
        Assert.Equal(16f, r.Ne.MoveTarget.X);
    }

    /// <summary>
    /// No frame runs here, so the target must be set inside the call. Functions 0 and 1 start at
    /// once because their time is 0, which counts as no time, and they leave the queue alone. The
    /// others carry a time of 6000 and still do not wait.
    /// </summary>
    [Theory]
    [InlineData(128, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    public void Immediate_functions_start_at_once_and_actions_empty_the_queue(byte function, bool clears)
    {
        var r = new Rig();
        r.Clock = 0;
        r.Ne.SetMoveTarget(1, 9, 0, -1, 100, 5000, false);        // waiting
        r.Ne.SetMoveTarget(function, 2, 0, -1, 100, function is 0 or 1 ? 0u : 6000u, false);
        Assert.Equal(new Vector2(2, 0), r.Ne.MoveTarget);
        Assert.Equal(clears ? 0 : 1, r.Ne.QueuedSampleCount);
    }

    /// <summary>
    /// The limit itself still walks. A snap writes the position inside the call, so it can be
    /// compared without a frame and without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(120.5f, true)]
    [InlineData(120f, false)]
    public void Far_destinations_snap_and_nearer_ones_walk(float distance, bool snaps)
    {
        var r = new Rig();
        r.Ne.SetMoveTarget(1, distance, 0, 90, 1000, false);
        Assert.Equal(snaps, r.XZ.X == distance);
        Assert.Equal(!snaps, r.Ne.IsMoving);
    }

    /// <summary>
    /// Distance over seconds: 20 / 1 is 20, cut to 12 for type 1 but allowed for type 0, and 1 / 5
    /// = 0.2 is raised to 0.55.
    /// </summary>
    [Theory]
    [InlineData(1, 20f, 1000u, 12f)]      // an NPC walks at 12 at most
    [InlineData(0, 20f, 1000u, 20f)]      // a monster up to 22
    [InlineData(0, 1f, 5000u, 0.55f)]     // at least 0.55
    public void Timed_samples_walk_at_distance_over_duration_clamped_by_type(byte type, float d, uint duration, float expected)
    {
        var r = new Rig(type);
        r.Ne.SetMoveTarget(1, d, 0, -1, duration, false);
        Assert.Equal(expected, r.Ne.MoveSpeed, 3);
    }

    [Fact]
    public void A_players_stop_sample_catches_up_and_an_npc_stop_has_its_own_speed()
    {
        var player = new Rig(6);
        player.Ne.SetMoveTarget(0, 1f, 0, -1, 800, false);        // a duration does not make a player's stop timed
        // Used as a duration, 800 ms would give 1.25. Instead the distance is to be covered in
        // 0.16 s, which is 6.25, unless the entity's own speed is higher.
        Assert.Equal(MathF.Max(player.Ne.ComputeAuthoritativeWorldSpeed(), Math.Clamp(1f / 0.16f, 1.8f, 14.5f)), player.Ne.MoveSpeed, 3);
        var npc = new Rig(8);
        npc.Ne.SetMoveTarget(0, 1f, 0, -1, 0, false);
        // The same distance over 0.45 s gives about 2.22, inside its bounds.
        Assert.Equal(Math.Clamp(1f / 0.45f, 1.8f, 8.5f), npc.Ne.MoveSpeed, 3);
        // Walking never overshoots.
        npc.Frames(200);
        Assert.Equal(1f, npc.XZ.X, 4);
        Assert.False(npc.Ne.IsMoving);
    }

    [Fact]
    public void A_dead_entity_ignores_samples_unless_they_snap()
    {
        var r = new Rig();
        r.Ne.TriggerDead();
        r.Ne.SetMoveTarget(1, 3, 0, -1, 100, false);
        Assert.Equal(0f, r.XZ.X);
        // A snap is the one way to place a dead entity here, and it takes effect inside the call.
        r.Ne.SetMoveTarget(0, 3, 0, -1, 0, true);
        Assert.Equal(3f, r.XZ.X);
    }

    /// <summary>
    /// Types 0 and 6 react by distance: a tiny error is ignored, a small one slides, a larger one
    /// also knocks down, and a very large one moves at once. The other types listed ignore even the
    /// distance that knocks those two down.
    /// </summary>
    [Theory]
    [InlineData(0, 0.03f, "none")]
    [InlineData(0, 0.5f, "slide")]
    [InlineData(0, 1.0f, "knockdown")]
    [InlineData(0, 30f, "teleport")]
    [InlineData(6, 1.0f, "knockdown")]
    [InlineData(1, 1.0f, "none")]
    [InlineData(2, 1.0f, "none")]
    [InlineData(3, 1.0f, "none")]
    [InlineData(8, 1.0f, "none")]
    [InlineData(9, 1.0f, "none")]
    public void Position_syncs_by_distance_and_type(byte type, float d, string expected)
    {
        var r = new Rig(type);
        var status = VelmoraStatusStateController.Ensure(r.Ne.SceneObject, false)!;
        r.Ne.ApplyServerKnockbackSync(new Vector3(d, 0, 0));
        Assert.Equal(expected is "slide" or "knockdown", r.Ne.IsKnockbackSliding);
        Assert.Equal(expected == "knockdown", status.IsKnockedDown);
        // Read before any frame has run, so a slide is still at its start and just a teleport has
        // moved the entity.
        Assert.Equal(expected == "teleport" ? d : 0f, r.XZ.X);
        if (expected is "slide" or "knockdown")
        {
            // 0.6 s is enough for the slide to finish, and it must end on the server's position.
            r.Frames(60);
            Assert.False(r.Ne.IsKnockbackSliding);
            Assert.Equal(d, r.XZ.X, 3);
        }
    }

    [Fact]
    public void A_slide_holds_waiting_samples_until_it_ends()
    {
        var r = new Rig();
        r.Ne.ApplyServerKnockbackSync(new Vector3(0.5f, 0, 0));
        // 100 ms in the past is already due, so the slide is the one thing that can hold it back.
        r.Ne.SetMoveTarget(1, 3, 0, -1, 200, r.Clock - 100, false);
        r.Frames(5);
        Assert.Equal(1, r.Ne.QueuedSampleCount);
        r.Frames(60);
        Assert.Equal(0, r.Ne.QueuedSampleCount);
    }

    /// <summary>
    /// This body has no animator, so the fall is done by turning the entity itself.
    /// </summary>
    [Fact]
    public void A_monster_without_a_knockdown_animation_tips_68_degrees_along_the_push_and_stands_up_in_1_15_s()
    {
        var r = new Rig(0);
        r.Ne.ApplyKnockbackVisual(new Vector3(0, 0, 1), Vector3.UnitZ, true, 0);
        Assert.True(r.Ne.IsFalling);
        var max = 0f;
        Vector3 topAtMax = default;
        // 114 frames are 1.14 s, just short of the end; the three frames after the loop pass 1.15
        // s.
        for (var i = 0; i < 114; i++)
        {
            r.Frames(1);
            // The angle between the entity's up axis and the world's, in degrees. The clamp keeps
            // rounding just above 1 from making Acos return NaN.
            var tilt = MathF.Acos(Math.Clamp(Vector3.Dot(r.Ne.Transform.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
            if (tilt > max) { max = tilt; topAtMax = r.Ne.Transform.Up; }
        }
        Assert.Equal(68f, max, 0);
        // At 68 degrees the Z part is sin 68, about 0.93. A fall away from the push would be
        // negative.
        Assert.True(topAtMax.Z > 0.5f);                           // tipped toward the push
        r.Frames(3);
        Assert.False(r.Ne.IsFalling);
        Assert.Equal(1f, Vector3.Dot(r.Ne.Transform.Up, Vector3.UnitY), 3);
    }

    [Fact]
    public void A_mounted_player_plays_no_knockdown_animation_and_a_body_with_one_does()
    {
        var r = new Rig(6, () => Body(("BackKnockdown", AnimatorParameterType.Trigger)));
        var body = r.Body!;
        r.Ne.ApplyKnockbackVisual(new Vector3(0, 0, 1), Vector3.UnitZ, true, 0);
        Assert.True(body.IsTriggerSet("BackKnockdown"));           // pushed along its facing: a blow from behind
        // The mount has an animator of its own below an object named as a mount, beside the
        // rider's. The entity has to tell the two apart.
        var mountObj = new SceneObject("EquippedMount_20101");
        mountObj.Transform.SetParent(r.Ne.Transform);
        var mountAnim = Body();
        mountAnim.Transform.SetParent(mountObj.Transform);
        var rider = Body(("BackKnockdown", AnimatorParameterType.Trigger));
        rider.Transform.SetParent(r.Ne.Transform);
        // Takes the old body out of the hierarchy, so that the refresh below can find the mount's
        // and the rider's animators but not this one.
        body.SceneObject.Transform.SetParent(null);
        SceneObject.Destroy(body.SceneObject);
        r.Frames(1);
        r.Ne.RefreshAnimators();
        // The rider's body does have a knockdown trigger for either direction, so it is the mount
        // that keeps them unset.
        r.Ne.ApplyKnockbackVisual(new Vector3(0, 0, -1), -Vector3.UnitZ, true, 0);
        Assert.False(rider.IsTriggerSet("Knockdown") || rider.IsTriggerSet("BackKnockdown"));
        Assert.False(r.Ne.IsFalling);                               // only monsters fall
    }

    [Fact]
    public void Hits_respect_attack_holds_and_skill_states()
    {
        var r = new Rig(6, () => Body());
        var body = r.Body!;
        r.Ne.attackSpeed = 100;
        r.Ne.TriggerAttackAnimation(12);                           // a plain attack holds for 0.65 s
        Assert.True(body.IsTriggerSet("Attack"));
        r.Ne.TriggerHitAnimation(false);
        Assert.False(body.IsTriggerSet("Hit"));
        // A hit with the flag set is a knockdown. It breaks through the hold that has just
        // swallowed the plain hit.
        r.Ne.TriggerHitAnimation(true);
        Assert.True(body.IsTriggerSet("Knockdown"));
        // 0.7 s, so the attack hold of 0.65 s is over and cannot be what stops the next hit.
        r.Frames(70);
        // A skill state holds hits back by itself, without a timer. The frame after Play lets the
        // state become current.
        body.Play("Skill3", 0, 0f);
        r.Frames(1);
        r.Ne.TriggerHitAnimation(false);
        Assert.False(body.IsTriggerSet("Hit"));
        body.Play("Wait", 0, 0f);
        r.Frames(1);
        r.Ne.TriggerHitAnimation(false);
        Assert.True(body.IsTriggerSet("Hit"));
    }

    [Fact]
    public void A_player_attack_code_13_plays_the_catalog_motion_and_holds_its_speed_0_2_s()
    {
        var r = new Rig(6, () => Body());
        var body = r.Body!;
        r.Ne.attackSpeed = 100;
        // Code 13 takes a motion by its hash where 12 used the Attack trigger, so that trigger
        // must stay unset.
        r.Ne.TriggerAttackAnimation(13);
        Assert.NotEqual(0, r.Ne.AttackMotionHash);
        Assert.False(body.IsTriggerSet("Attack"));
        Assert.Equal((float)r.Host.Runtime.Time.Time + 0.2f, r.Ne.AttackSpeedResetAt, 3);
    }

    /// <summary>
    /// The hold shrinks as the animation speeds up: 0.7 s at ratio 1, about 0.32 s at 2.2 and a
    /// full 1 s at 0.7. An attack speed of 0 plays at the normal rate and does not freeze the body
    /// or divide by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0f)]
    [InlineData(250, 2.2f)]
    [InlineData(50, 0.7f)]
    public void Monster_attack_ratios(byte attackSpeed, float ratio)
    {
        var r = new Rig(0, () => Body());
        var body = r.Body!;
        r.Ne.attackSpeed = attackSpeed;
        r.Ne.TriggerMobNormalAttack();
        Assert.Equal(ratio, body.Speed, 3);
        Assert.True(body.IsTriggerSet("Attack"));
        Assert.Equal((float)r.Host.Runtime.Time.Time + 0.7f / ratio, r.Ne.AttackSpeedResetAt, 3);
    }

    [Fact]
    public void Trigger_indices_are_clamped_and_fishing_2_fires_nothing()
    {
        // The shared body lacks both monster skill parameters, so they are added here.
        var r = new Rig(0, () => Body(("MobSkillIdx", AnimatorParameterType.Int), ("MobSkill", AnimatorParameterType.Trigger)));
        var body = r.Body!;
        // An index outside the range is moved to its nearest end: 9 to 4 for monster skills, and
        // below -3 to 0, 15 to 11 and 40 to 11. An attack is never dropped for a bad index.
        r.Ne.TriggerMobSkill(9);
        Assert.Equal(4, body.GetInteger("MobSkillIdx"));
        r.Ne.TriggerEmoteAnimation(-3);
        Assert.Equal(0, body.GetInteger("EmoteIdx"));
        r.Ne.TriggerEmoteAnimation(15);
        Assert.Equal(11, body.GetInteger("EmoteIdx"));
        r.Ne.TriggerSkillAnimation(40);
        Assert.Equal(11, body.GetInteger("SkillIdx"));
        r.Frames(1);
        r.Ne.TriggerFishingAnimation(2);
        Assert.DoesNotContain(new[] { "FishThrow", "FishCancel", "FishCatch", "FishFail" }, body.IsTriggerSet);
        r.Ne.TriggerFishingAnimation(0);
        Assert.True(body.GetBool("IsFishing") && body.IsTriggerSet("FishThrow"));
    }

    [Fact]
    public void Death_stops_everything_and_revival_returns_to_idle()
    {
        var r = new Rig(0, () => Body());
        var body = r.Body!;
        // Still 500 ms in the future, so it is waiting when death comes and must be gone
        // afterwards, or the body would walk later.
        r.Ne.SetMoveTarget(1, 5, 0, -1, 100, r.Clock + 500, false);
        r.Ne.TriggerDead();
        Assert.True(r.Ne.isDead && body.GetBool("IsDead"));
        Assert.Equal(0, r.Ne.QueuedSampleCount);
        r.Ne.TriggerAttackAnimation(0);
        Assert.False(body.IsTriggerSet("Attack"));
        // Position, flags and the animator's state are reset inside the call, as no frame runs
        // before the checks.
        r.Ne.Revive(new Vector3(2, 0, 3));
        Assert.False(r.Ne.isDead || body.GetBool("IsDead"));
        Assert.Equal(new Vector2(2, 3), r.XZ);
        Assert.Equal("Wait", body.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Theory]
    [InlineData(6, "Kaya[gm]", false, false)]   // a tag in a chosen name is no proof
    [InlineData(6, "Kaya", true, true)]
    [InlineData(0, "[GM]Wolf", true, false)]     // never for a monster
    public void Only_the_servers_flag_makes_staff(byte type, string name, bool serverFlag, bool staff)
    {
        var r = new Rig(type);
        r.Ne.SetAdditionalInfo(name, 10, 0, 1);
        r.Ne.SetGMFlag(serverFlag);
        // The emblem is looked up as a child of the entity, and one frame is given for it to
        // appear or stay away.
        r.Frames(1);
        Assert.Equal(staff, r.Ne.isGM);
        Assert.Equal(staff, r.Ne.Transform.Find(Velmora.Client.Fx.VelmoraEffectsManager.GMEmblemName) != null);
    }

    /// <summary>
    /// Angle brackets are swapped for look-alikes, so a name cannot bring in colour tags of its
    /// own. Type 3 also turns underscores into spaces and drops the "Bölge 2" ending. Type 9 gets
    /// an empty label.
    /// </summary>
    [Theory]
    [InlineData(0, "Kurt", 12u, "Lv 12 Kurt")]
    [InlineData(1, "Ayşe", 30u, "Ayşe")]                        // an NPC never shows a level
    [InlineData(2, "Taş", 40u, "Taş")]
    [InlineData(0, "<color=red>Boss</color>", 5u, "Lv 5 \u2039color=red\u203ABoss\u2039/color\u203A")]
    [InlineData(3, "Yol_Kapısı Bölge 2", 0u, "Yol Kapısı")]
    [InlineData(3, "<b>Gate", 0u, "\u2039b\u203AGate")]
    [InlineData(9, "Gizli", 0u, "")]
    public void Labels_of_other_entities(byte type, string name, uint level, string expected)
    {
        var r = new Rig(type);
        r.Ne.SetAdditionalInfo(name, level, 0, 0);
        Assert.Equal(expected, r.Ne.GetDisplayLabel());
    }

    [Fact]
    public void Player_labels_colour_by_pk_mode_and_escape_the_name()
    {
        var r = new Rig(6);
        r.Ne.SetAdditionalInfo("<Kaya>", 12, 0, 3);
        r.Ne.SetAlignment(0, 2);
        // The colour tags are built by the label and stay real; the brackets from the name are
        // replaced first, so the two cannot mix.
        Assert.Equal("<color=#98FF33>Lv 12</color> <color=#B46400>\u2039Kaya\u203A</color>", r.Ne.GetDisplayLabel());
        r.Ne.SetAlignment(1500, 0);
        Assert.Equal("<color=#98FF33>Lv 12</color> <color=#9B9BFF>Tarafsız</color> <color=#FFD74C>\u2039Kaya\u203A</color>", r.Ne.GetDisplayLabel());
    }

    /// <summary>
    /// Types 0 and 12 share one look. Types 1 and 8 do as well.
    /// </summary>
    [Theory]
    [InlineData(1, 122, 231, 93, 1.30f)]
    [InlineData(8, 122, 231, 93, 1.30f)]
    [InlineData(2, 240, 255, 255, 1.48f)]
    [InlineData(3, 136, 218, 241, 2.45f)]
    [InlineData(6, 255, 255, 255, 1.38f)]
    [InlineData(7, 255, 255, 255, 1.30f)]
    [InlineData(0, 255, 92, 82, 1.30f)]
    [InlineData(12, 255, 92, 82, 1.30f)]
    public void Nameplate_colours_and_heights_by_type(byte type, int red, int green, int blue, float height)
    {
        var r = new Rig(type);
        var c = r.Ne.GetNameplateColor();
        // Colour parts are fractions of one. They are rounded and not cut, since 122 / 255 x 255
        // may land just under 122.
        Assert.Equal((red, green, blue), ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255)));
        Assert.Equal(1f, c.A);
        Assert.Equal(height, r.Ne.GetNameplateWorldHeight(), 3);
    }

    [Fact]
    public void An_entity_without_renderers_or_shapes_gets_the_minimum_volume_on_its_ground()
    {
        var r = new Rig(0);
        r.Ne.feetGroundOffset = 0.2f;
        r.Ne.Transform.Position = new Vector3(1, 5.2f, 2);
        Assert.True(r.Ne.TryGetDefenseBounds(out var b));
        // Extents are half sizes: 0.5117 x 0.65 is about 0.333 to each side, while the height of
        // 1.5 x 0.5117, about 0.768, is a full size.
        Assert.Equal(0.5117f * 0.65f, b.Extents.X, 4);
        Assert.Equal(0.5117f * 0.65f, b.Extents.Z, 4);
        Assert.Equal(0.5117f * 1.5f, b.Size.Y, 4);
        // The volume stands on the ground under the entity, at 5.2 - 0.2, not at its origin.
        Assert.Equal(5f, b.Min.Y, 4);
        // Type 2 has a wider minimum, 1.05 in place of 0.65, which is about 0.537 to each side.
        var stone = new Rig(2);
        Assert.True(stone.Ne.TryGetDefenseBounds(out var sb));
        Assert.Equal(0.5117f * 1.05f, sb.Extents.X, 4);
    }
}
