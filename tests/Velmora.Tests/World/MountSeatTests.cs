/*
 * Checks where a rider sits on a mount and how its skeleton is moved there and back. Rig builds a
 * rider with two bones and a seat component, and Mount hangs a mount with named bones under it. A
 * test binds the mount, steps the host so that the seat can move the skeleton, then reads the seat
 * point, the lift and the bone positions. The seat point comes from a saddle bone if there is one,
 * otherwise from the mesh bounds or a fixed height. The numbers agree on a seat 0.06 above the
 * chosen point.
 */
using System.Numerics;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;

namespace Velmora.Tests.World;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class MountSeatTests
{
    /// <summary>
    /// The rider stands at the origin with its root at 0.5 and its pelvis 0.1 above that, so the
    /// pelvis rests at 0.6 before any mount is bound.
    /// </summary>
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new(new HeadlessOptions { FrameSeconds = 0.02 });
        public readonly SceneObject Rider;
        public readonly Transform Root, Pelvis;
        public readonly VelmoraMountSeat Seat;

        public Rig()
        {
            Host.Runtime.Enter();
            Rider = new SceneObject("rider");
            // A weapon with its own skeleton comes first: it must never be taken for the rider's.
            var weapon = Child(Rider.Transform, "EquippedWeapon_1", Vector3.Zero);
            Child(weapon, "Bip01", new Vector3(0, 5, 0));
            Root = Child(Rider.Transform, "Bip01", new Vector3(0, 0.5f, 0));
            Pelvis = Child(Root, "Bip01 Pelvis", new Vector3(0, 0.1f, 0));
            Rider.AddComponent<NetworkedEntity>().feetGroundOffset = 0f;
            Seat = Rider.AddComponent<VelmoraMountSeat>();
        }

        /// <summary>
        /// Parents without keeping the world position, then sets the local one, so the given
        /// numbers hold in the parent's space whatever its scale.
        /// </summary>
        public static Transform Child(Transform parent, string name, Vector3 local)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = local;
            return o.Transform;
        }

        /// <summary>
        /// Bones are added in the order given. That order matters, because the search for a saddle
        /// goes through them in turn and may stop early.
        /// </summary>
        public SceneObject Mount(params (string Name, Vector3 Local)[] bones)
        {
            var m = new SceneObject("EquippedMount_20101");
            m.Transform.SetParent(Rider.Transform, false);
            foreach (var (name, local) in bones) Child(m.Transform, name, local);
            return m;
        }
    }

    [Fact]
    public void An_exact_saddle_wins_over_a_partial_one_and_ends_the_search()
    {
        var r = new Rig();
        // The partial match comes first and the spine last, so the test sees both that a better
        // match replaces an earlier one and that nothing after the exact one is looked at.
        var m = r.Mount(("SaddleBag", new Vector3(0, 0.5f, 0)), ("saddle", new Vector3(0.2f, 0.84f, 0)), ("Bip01 Spine1", new Vector3(0, 0.7f, 0)));
        r.Seat.Bind(m, null, 0f);
        Assert.Equal("saddle", r.Seat.Saddle!.SceneObject.Name);
        Assert.Null(r.Seat.MountSpine);                            // seen only after the exact saddle
        Assert.Same(r.Root, r.Seat.RigRoot);                       // not the weapon's own Bip01
        var seat = r.Seat.ComputeSeatWorldPosition();
        Assert.Equal(0.05f, seat.X, 4);                            // 0.2 to the side seats 0.05 from the line
        // The bone at 0.84 plus 0.06 gives 0.9.
        Assert.Equal(0.9f, seat.Y, 4);
        r.Host.Step();
        Assert.Equal(0.32f, r.Seat.GetRiderExtraLiftY(), 3);
        Assert.Equal(seat.Y, r.Pelvis.Position.Y, 3);              // the pelvis sits on the seat
    }

    /// <summary>
    /// Under a parent scaled to 0.5 the pelvis rests at 0.3. It has to rise by 0.96 in the world to
    /// reach 1.2 + 0.06, which is 1.92 in the root's own space. Without that conversion it would
    /// stop half way.
    /// </summary>
    [Fact]
    public void A_scaled_rider_still_sits_with_its_pelvis_on_the_seat()
    {
        var r = new Rig();
        var body = Rig.Child(r.Rider.Transform, "Armature", Vector3.Zero);
        body.LocalScale = new Vector3(0.5f);
        r.Root.SetParent(body, false);
        r.Seat.Bind(r.Mount(("saddle", new Vector3(0, 1.2f, 0))), null, 0f);
        r.Host.Step();
        Assert.Equal(1.26f, r.Pelvis.Position.Y, 3);
    }

    [Fact]
    public void A_partial_saddle_name_and_a_low_seat_give_no_lift()
    {
        var r = new Rig();
        // The seat is at 0.46, below the resting pelvis at 0.6. The lift must stay at zero and not
        // turn negative.
        var m = r.Mount(("HorseSaddle_01", new Vector3(0, 0.4f, 0)));
        r.Seat.Bind(m, null, 0f);
        Assert.Equal("HorseSaddle_01", r.Seat.Saddle!.SceneObject.Name);
        r.Host.Step();
        Assert.Equal(0f, r.Seat.GetRiderExtraLiftY());
    }

    [Fact]
    public void Without_meshes_or_bones_the_seat_is_0_75_above_the_mounts_origin()
    {
        var r = new Rig();
        r.Seat.Bind(r.Mount(), null, 0f);
        Assert.Equal(0f, r.Seat.FeetOffset);
        Assert.Equal(new Vector3(0, 0.75f, 0), r.Seat.FallbackSeatLocal);
        // 0.75 is the point on the mount and 0.06 is added on top of it, as with a saddle bone.
        Assert.Equal(0.81f, r.Seat.ComputeSeatWorldPosition().Y, 4);
    }

    /// <summary>
    /// The feet offset is the depth of the bounds below the origin times the scale: 0.5 x 1, and
    /// 0.5 x 0.05 for the tiny mount. The seat is kept in the mount's local space, so it is the
    /// same in both rows.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.02f, 0.025f)]                                     // a scale under 0.05 is measured as 0.05
    public void Meshes_set_the_feet_offset_and_a_seat_at_74_percent(float scale, float feet)
    {
        var r = new Rig();
        var m = r.Mount();
        m.Transform.LocalScale = new Vector3(scale);
        // Centre 0.5 and height 2 put the bounds between -0.5 and 1.5, so 74 percent of the height
        // is at 0.98. The seat also takes over the centre's Z of 0.3.
        var mesh = new Mesh { Bounds = new Bounds(new Vector3(0, 0.5f, 0.3f), new Vector3(1, 2, 2)) };
        m.AddComponent<MeshFilter>().SharedMesh = mesh;
        r.Seat.Bind(m, null, 0f);
        Assert.Equal(feet, r.Seat.FeetOffset, 4);
        Assert.Equal(new Vector3(0, -0.5f + 2 * 0.74f, 0.3f), r.Seat.FallbackSeatLocal);
    }

    [Fact]
    public void Clear_after_many_frames_puts_the_root_back_and_a_destroyed_mount_unbinds()
    {
        var r = new Rig();
        var before = r.Root.LocalPosition;
        r.Seat.Bind(r.Mount(("saddle", new Vector3(0, 1f, 0))), null, 0f);
        // Many frames, so that an offset added again in each frame, or a rest position saved from
        // an already moved root, would show up after Clear.
        for (var i = 0; i < 100; i++) r.Host.Step();
        Assert.NotEqual(before, r.Root.LocalPosition);
        r.Seat.Clear();
        Assert.Equal(before, r.Root.LocalPosition);
        Assert.False(r.Seat.IsMountedActive);

        var m = r.Mount(("saddle", new Vector3(0, 1f, 0)));
        r.Seat.Bind(m, null, 0f);
        r.Host.Step();
        // Clear is not called this time: the seat has to notice by itself that its mount is gone,
        // let go of it and put the root back.
        SceneObject.Destroy(m);
        r.Host.Step();
        r.Host.Step();
        Assert.False(r.Seat.IsMountedActive);
        Assert.Equal(0f, r.Seat.GetRiderExtraLiftY());
        Assert.Equal(before, r.Root.LocalPosition);
    }
}
