/*
 * Calls the static effect methods of VelmoraEffectsManager on scene objects built by hand in a
 * headless world, then reads the scene back by name, parent, position and count. Each scene test
 * mounts the effect templates it needs before the call that looks for them, and leaves one out to
 * reach the empty-holder or built-in-code path. Time moves only when a test steps the host or
 * advances the world, so assertions made straight after a call check what holds within the same
 * frame. The two theories need no scene and pin down the pure lookups for smoke stage and portal
 * keys.
 */
using System.Numerics;
using Velmora.Client.Fx;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using static Velmora.Tests.Fx.FxWorld;

namespace Velmora.Tests.Fx;

/// <summary>Stone, fishing, mount and portal effects headless.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class WorldObjectEffectTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so mounted templates and spawned objects
    /// start fresh in each one.
    /// </summary>
    private readonly FxWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Where bits combine, the higher stage wins: 0x82 contains 0x02, which alone gives 1, yet the
    /// result is 3. Bits without a stage, such as 0x01 and 0x100, give 0.
    /// </summary>
    [Theory]
    [InlineData(0x82u, 3)]
    [InlineData(0x10u, 2)]
    [InlineData(0x02u, 1)]
    [InlineData(0x01u, 0)]
    [InlineData(0x100u, 0)]
    public void The_smoke_stage_comes_from_the_first_affect_word(uint flags, int stage) =>
        Assert.Equal(stage, VelmoraEffectsManager.ComputeRunekSmokeStage(flags));

    /// <summary>
    /// Matches descendants at any depth, because the aura hangs on a bone rather than on the stone
    /// itself, and leaves out auras of other stones. The names are enough to compare, as they carry
    /// both stage and template key.
    /// </summary>
    private string[] Auras(SceneObject stone) => _w.Runtime.AllObjects
        .Where(o => o.Name.StartsWith(VelmoraEffectsManager.RunekAuraPrefix, StringComparison.Ordinal) && o.Transform.IsChildOf(stone.Transform)).Select(o => o.Name).ToArray();

    [Fact]
    public void A_stone_keeps_its_aura_for_the_same_stage_and_builds_a_new_one_for_another()
    {
        _w.Patch.Write("data/runek_stone_effects.json", """{ "stones": { "8001": { "msm": "stone_ash", "bone": "Top", "stages": ["ash_1", "ash_2"] } } }""");
        _w.Templates("ash_1", "ash_2", "background_runekstone_loop_1").Mount();
        var stone = Body("Entity_9", Vector3.Zero);
        // The table says "Top" while this node is "top", two levels below the stone, so the parent
        // check further down covers a bone search that descends and ignores case.
        var top = Child(Child(stone, "Body", Vector3.Zero).SceneObject, "top", new Vector3(0, 1.2f, 0));
        VelmoraEffectsManager.AttachRunekAura(stone, 8001, 0);
        var first = _w.Find("VelmoraRunekAura_S0_ash_1")!;
        Assert.Same(top, first.Transform.Parent);
        Assert.Equal("ash_1", first.Transform.GetChild(0).SceneObject.Name);
        // Repeating the current stage must leave the holder alone; rebuilding it would restart the
        // effect at each update.
        VelmoraEffectsManager.UpdateRunekAuraStage(stone, 8001, 0);
        Assert.False(first.IsDestroyed);
        // Two listed keys: the second serves stages 1 to 3; 7 counts as 3.
        VelmoraEffectsManager.UpdateRunekAuraStage(stone, 8001, 7);
        Assert.True(first.IsDestroyed);
        Assert.Equal(["VelmoraRunekAura_S3_ash_2"], Auras(stone));
        // A race without an entry takes the default key and bone (here the stone itself).
        var other = Body("Entity_10", new Vector3(5, 0, 0));
        // Stage -1 is raised to 0. The default key ends in stage plus one, so stage 0 asks for
        // loop_1 and stage 2, below, for loop_3, which is not mounted.
        VelmoraEffectsManager.UpdateRunekAuraStage(other, 8099, -1);
        Assert.Equal(["VelmoraRunekAura_S0_background_runekstone_loop_1"], Auras(other));
        // A holder whose template is missing stays empty and is built again at the next update.
        VelmoraEffectsManager.UpdateRunekAuraStage(other, 8099, 2);
        var empty = _w.Find("VelmoraRunekAura_S2_background_runekstone_loop_3")!;
        Assert.Equal(0, empty.Transform.ChildCount);
        VelmoraEffectsManager.UpdateRunekAuraStage(other, 8099, 2);
        Assert.True(empty.IsDestroyed);
        // The break clears the aura and bursts above the stone.
        _w.Templates("background_runekstone_crash").Mount();
        VelmoraEffectsManager.PlayRunekDestroyEffect(stone, 8001);
        Assert.Empty(Auras(stone));
        Assert.Equal(new Vector3(0, 0.25f, 0), _w.Find("background_runekstone_crash")!.Transform.Position);
        // The burst has to remove itself; by 3.85 seconds nothing of it may remain.
        _w.Advance(3.85);
        Assert.Null(_w.Find("background_runekstone_crash"));
    }

    [Fact]
    public void Fishing_shows_one_bite_mark_swaps_its_loops_and_a_hide_and_a_show_in_one_frame_leave_one_mark()
    {
        _w.Templates("etc_emoticon_fish", "etc_fishing_throw", "etc_fishing_fishing_wait", "etc_fishing_fishing_wait_react", "etc_fishing_fishing_catch").Mount();
        var fisher = Body("LocalPlayer", Vector3.Zero);
        var head = Child(Child(fisher, "Bip01", new Vector3(0, 0.6f, 0)).SceneObject, "Bip01 Head", new Vector3(0, 0.5f, 0));
        VelmoraEffectsManager.PlayFishingWaterEffect(fisher, 0);
        Assert.Equal((1, 1), (_w.Count("etc_fishing_throw"), _w.Count("etc_fishing_fishing_wait")));
        var loop = VelmoraEffectsManager.FindLiveNamed(fisher, VelmoraEffectsManager.FishingWaterLoopName)!;
        // The fisher stands unrotated at the origin, so forward is +Z: the loop lies 2.2 m ahead
        // and 0.12 m up.
        Assert.True(Vector3.Distance(new Vector3(0, 0.12f, 2.2f), loop.Transform.Position) < 1e-4f);
        // State 2 swaps the waiting loop for the reacting one, and the counts are read with no
        // frame in between.
        VelmoraEffectsManager.PlayFishingWaterEffect(fisher, 2);
        Assert.Equal((0, 1), (_w.Count("etc_fishing_fishing_wait"), _w.Count("etc_fishing_fishing_wait_react")));
        VelmoraEffectsManager.SetFishingEmoticon(fisher, true);
        var mark = Assert.Single(_w.Runtime.AllObjects, o => o.Name == VelmoraEffectsManager.FishingEmoticonName);
        // The head is at 0.6 + 0.5 = 1.1 m, which puts the mark at 1.18 m.
        Assert.True(Vector3.Distance(head.Position + new Vector3(0, 0.08f, 0), mark.Transform.Position) < 1e-4f);
        VelmoraEffectsManager.SetFishingEmoticon(fisher, false);
        VelmoraEffectsManager.SetFishingEmoticon(fisher, true);
        // The step lets any removal still pending from the hide finish, so the count would expose
        // a show that had relied on the outgoing mark.
        _w.Host.Step();
        Assert.Single(_w.Runtime.AllObjects, o => o.Name == VelmoraEffectsManager.FishingEmoticonName);
        // State 3 ends both the mark and the loop, leaving only the catch effect.
        VelmoraEffectsManager.PlayFishingWaterEffect(fisher, 3);
        _w.Host.Step();
        Assert.Equal((0, 0, 1), (_w.Count(VelmoraEffectsManager.FishingEmoticonName), _w.Count(VelmoraEffectsManager.FishingWaterLoopName), _w.Count("etc_fishing_fishing_catch")));
    }

    [Fact]
    public void A_fisher_looking_straight_down_casts_along_the_world_forward()
    {
        _w.Templates("etc_fishing_fishing_wait").Mount();
        var fisher = Body("LocalPlayer", new Vector3(1, 0, 1));
        // Pitched by 90 degrees, forward has no horizontal part to cast along, so the world's +Z
        // is used: z = 1 + 2.2 = 3.2, with x still 1.
        fisher.Transform.Rotation = EulerMath.FromEuler(90, 0, 0);
        VelmoraEffectsManager.PlayFishingWaterEffect(fisher, 0);
        var loop = VelmoraEffectsManager.FindLiveNamed(fisher, VelmoraEffectsManager.FishingWaterLoopName)!;
        Assert.True(Vector3.Distance(new Vector3(1, 0.12f, 3.2f), loop.Transform.Position) < 1e-3f, $"{loop.Transform.Position}");
    }

    /// <summary>
    /// The caller's key comes first, then race 20415, then race 20098 or type 9, then the default.
    /// The second key differs from the first in each row.
    /// </summary>
    [Theory]
    [InlineData((ushort)20415, (byte)3, null, "background_warpgate04", "background_warpgate02")]
    [InlineData((ushort)20098, (byte)3, null, "background_warpgate01", "background_warpgate02")]
    [InlineData((ushort)1, (byte)9, null, "background_warpgate01", "background_warpgate02")]
    [InlineData((ushort)1, (byte)3, null, "background_warpgate02", "background_warpgate01")]
    [InlineData((ushort)20415, (byte)3, "gate_x", "gate_x", "background_warpgate01")]
    public void Portal_keys_follow_the_caller_the_race_and_the_type(ushort race, byte type, string? preferred, string first, string second) =>
        Assert.Equal((first, second), VelmoraEffectsManager.PortalKeys(race, type, preferred));

    [Fact]
    public void A_portal_gets_its_vortex_once_and_a_mount_its_fire_ring_once()
    {
        _w.Templates("background_warpgate02").Mount();
        var portal = Body("Portal_1", Vector3.Zero);
        var holder = VelmoraEffectsManager.AttachPortalEffect(portal, 1, 3, null)!;
        // A repeated call hands back the existing holder instead of stacking a second vortex.
        Assert.Same(holder, VelmoraEffectsManager.AttachPortalEffect(portal, 1, 3, null));
        Assert.Equal(1, _w.Count("background_warpgate02"));
        // Without templates: the swirl built in code, blue for race 20415.
        var other = Body("Portal_2", Vector3.Zero);
        // With "missing" preferred, the second key is background_warpgate01, as in the last row
        // above. The mounted background_warpgate02 is neither of the two, so the swirl is built.
        var swirl = VelmoraEffectsManager.AttachPortalEffect(other, 20415, 3, "missing")!.Transform.Find("PortalSwirlFallback")!.SceneObject.GetComponent<ParticleSystem>()!;
        Assert.Equal((0.28f, 0.85f, 1f), (swirl.StartColor.R, swirl.StartColor.G, swirl.StartColor.B));
        Assert.Equal(new Vector3(0, 2.6f, 0), swirl.OrbitalVelocity);
        Assert.Null(VelmoraEffectsManager.AttachPortalEffect(null, 1, 3, null));
        var horse = Body("EquippedMount_20101", Vector3.Zero);
        VelmoraEffectsManager.AttachMountAura(horse);
        VelmoraEffectsManager.AttachMountAura(horse);
        Assert.Single(horse.Transform.Children);
        Assert.Equal(new Vector3(0, 0.08f, 0), horse.Transform.GetChild(0).LocalPosition);
        // Seated 0.2 m below its rider, scaled twice: the ring stands on the rider's ground.
        var rider = Body("Entity_9", new Vector3(5, 1, 0));
        var seated = Child(rider, "EquippedMount_20110", new Vector3(0, -0.2f, 0));
        seated.LocalScale = new Vector3(2);
        VelmoraEffectsManager.AttachMountAura(seated.SceneObject);
        // The rider's ground is at 1, so the ring belongs at 1 + 0.08. Applying the offset in the
        // mount's own scaled space would give 0.8 + 2 × 0.08 = 0.96 instead.
        Assert.Equal(1.08f, seated.Find(VelmoraEffectsManager.MountFireRingName)!.Position.Y, 4);
    }
}
