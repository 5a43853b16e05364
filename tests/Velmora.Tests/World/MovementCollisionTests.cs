/*
 * Checks which steps the local character may take and which ones an obstacle stops. Scene lays out
 * two floor slabs and a player at the origin, and a test adds boxes in front of it, mostly with
 * their near face at z = 0.3, the length of the step tried. Blocked asks about one step as it is,
 * while TryResolveMoveWithSliding looks for another step when the direct one is stopped. No frames
 * are run after the set-up, as the checks answer from the colliders present.
 */
using System.Numerics;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;

namespace Velmora.Tests.World;

/// <summary>The local character's step test against small scenes: kerbs, ledges, walls, corners, names that never block, other characters, floors below.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class MovementCollisionTests
{
    private sealed class Scene
    {
        public readonly HeadlessHost Host = new();
        public readonly PlayerMovement Player;

        /// <summary>
        /// floorBeyond is the height of the top of the second slab, which starts at z = 0.3.
        /// Without floorAhead there is nothing to stand on past z = 0.25.
        /// </summary>
        public Scene(float floorBeyond = 0f, bool floorAhead = true)
        {
            Host.Runtime.Enter();
            Box("Ground", new Vector3(0, -0.5f, -5f), new Vector3(20, 1, 10.5f));                 // z up to 0.25
            if (floorAhead) Box("GroundAhead", new Vector3(0, floorBeyond - 0.5f, 5.3f), new Vector3(20, 1, 10f));
            Player = new SceneObject("LocalPlayer_1").AddComponent<PlayerMovement>();
            new SceneObject("Body").AddComponent<CapsuleCollider>().Transform.SetParent(Player.Transform); // its own body never blocks
            Host.Step();
        }

        /// <summary>
        /// The parent is set first and the world position after it, so the centre is a world
        /// position with or without a parent.
        /// </summary>
        public BoxCollider Box(string name, Vector3 centre, Vector3 size, Transform? parent = null)
        {
            var o = new SceneObject(name);
            if (parent != null) o.Transform.SetParent(parent);
            o.Transform.Position = centre;
            var b = o.AddComponent<BoxCollider>();
            b.Size = size;
            return b;
        }

        /// <summary>
        /// Keeps both trailing numbers the same for all callers, so that results differ by the
        /// scene and the step alone.
        /// </summary>
        public bool Blocked(Vector3 step) => Player.IsBlockedByObstacle(step, out _, 0.22f, 0.16f);
    }

    /// <summary>
    /// A tenth of a unit ahead; the tests multiply it by 3 to reach the face of the obstacle.
    /// </summary>
    private static readonly Vector3 Forward = new(0, 0, 0.1f);

    /// <summary>
    /// The boxes stand on the ground and differ in height alone. The limit lies between 0.6, which
    /// is climbed, and 0.7, which is not.
    /// </summary>
    [Theory]
    [InlineData("Kerb", 0.3f, false)]     // climbed: the probes find its top and the raised legs are free
    [InlineData("Step", 0.6f, false)]
    [InlineData("Ledge", 0.7f, true)]     // above the highest climbable step
    [InlineData("Wall", 3f, true)]
    public void Steps_up_to_the_climb_limit_are_taken_higher_ones_block(string name, float height, bool blocked)
    {
        var s = new Scene();
        s.Box(name, new Vector3(0, height / 2, 0.8f), new Vector3(4, height, 1));
        Assert.Equal(blocked, s.Blocked(Forward * 3));
    }

    /// <summary>
    /// The box is as high and as near as the wall that blocks in the test above, so it is the name
    /// that lets the step through. The word may stand anywhere in the name.
    /// </summary>
    [Theory]
    [InlineData("Tree_01")]
    [InlineData("GATE_big")]
    [InlineData("castle_Arch")]
    [InlineData("WaterSurface_3")]
    [InlineData("old_BUSH")]
    [InlineData("Fence_Open_2")]
    [InlineData("warpgate")]
    [InlineData("RiverBank")]
    public void Colliders_named_for_gates_foliage_and_water_never_block_in_any_case(string name)
    {
        var s = new Scene();
        s.Box(name, new Vector3(0, 1.5f, 0.8f), new Vector3(4, 3, 1));
        Assert.False(s.Blocked(Forward * 3));
    }

    [Fact]
    public void A_parent_name_passes_its_colliders_and_other_characters_never_block()
    {
        var s = new Scene();
        var house = new SceneObject("GateHouse");
        // The box's own name says nothing, so the pass has to come from the parent.
        s.Box("stones", new Vector3(0, 1.5f, 0.8f), new Vector3(4, 3, 1), house.Transform);
        Assert.False(s.Blocked(Forward * 3));

        var t = new Scene();
        var monster = new SceneObject("Entity_100_Race_2102");
        monster.AddComponent<NetworkedEntity>();
        t.Box("hitbox", new Vector3(0, 1f, 0.8f), new Vector3(4, 2, 1), monster.Transform);
        Assert.False(t.Blocked(Forward * 3));

        var u = new Scene();
        // Same shape again, to show that "Fence" alone does not pass although "Fence_Open_2" does.
        u.Box("Fence", new Vector3(0, 1.5f, 0.8f), new Vector3(4, 3, 1)); // a closed fence does block
        Assert.True(u.Blocked(Forward * 3));
    }

    /// <summary>
    /// The limit for stepping down lies between 1.0 and 1.3. In the last row no slab is built, so
    /// its height of 0 has no effect.
    /// </summary>
    [Theory]
    [InlineData(true, -1.0f, false)]   // a low prop with a floor 1 below beyond: walked over
    [InlineData(true, -1.3f, true)]    // deeper than the descent limit
    [InlineData(false, 0f, true)]      // no floor at all beyond
    public void A_low_obstacle_that_cannot_be_climbed_is_passed_only_toward_a_floor_within_reach(bool floorAhead, float floorY, bool blocked)
    {
        var s = new Scene(floorY, floorAhead);
        // "fence" makes it a prop the ground probes never stand on, so it cannot be climbed.
        s.Box("fence_low", new Vector3(0, 0.225f, 0.35f), new Vector3(4, 0.45f, 0.1f));
        Assert.Equal(blocked, s.Blocked(Forward * 3));
    }

    [Fact]
    public void Walking_at_an_angle_into_a_wall_slides_along_it_and_a_corner_stops()
    {
        var s = new Scene();
        s.Box("Wall", new Vector3(0, 1.5f, 0.8f), new Vector3(8, 3, 1));
        // The step is 0.212 along each axis. Sliding drops the part that goes into the wall and
        // keeps the 0.212 along it, which is why X must stay above 0.15 and Z near zero.
        var step = Vector3.Normalize(new Vector3(1, 0, 1)) * 0.3f;
        Assert.True(s.Player.TryResolveMoveWithSliding(step, out var slid));
        Assert.True(slid.X > 0.15f && MathF.Abs(slid.Z) < 0.02f, $"slid {slid}");

        // The faces are at z = 0.3 and x = 0.3, so a slide along one wall runs into the other. The
        // result is then false with a zero step, not a shortened one.
        var c = new Scene();
        c.Box("Wall", new Vector3(0, 1.5f, 0.55f), new Vector3(8, 3, 0.5f));
        c.Box("WallSide", new Vector3(0.55f, 1.5f, 0), new Vector3(0.5f, 3, 8));
        Assert.False(c.Player.TryResolveMoveWithSliding(step, out var none));
        Assert.Equal(Vector3.Zero, none);
    }

    [Fact]
    public void Square_into_a_wall_tries_the_turned_steps_and_tiny_steps_follow_their_own_rules()
    {
        var s = new Scene();
        s.Box("Wall", new Vector3(0, 1.5f, 0.55f), new Vector3(0.6f, 3, 0.5f)); // a short wall: turning 30 degrees clears it
        // Straight into the face, sliding leaves no sideways part, so turned steps are tried.
        // Turning 0.3 by 30 degrees gives 0.15 to the side. The sign is left open, since either
        // side will do.
        Assert.True(s.Player.TryResolveMoveWithSliding(new Vector3(0, 0, 0.3f), out var turned));
        Assert.True(MathF.Abs(turned.X) > 0.05f, $"turned {turned}");

        // The two methods answer a tiny step differently: here it counts as not blocked, while
        // below an even shorter one is refused as a move.
        Assert.False(s.Player.IsBlockedByObstacle(new Vector3(0, 0, 0.0004f), out _, 0.22f, 5f)); // too short to test
        Assert.False(s.Player.TryResolveMoveWithSliding(new Vector3(0, 0, 0.00005f), out _));        // too short to take
    }
}
