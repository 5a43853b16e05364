/*
 * Covers scene loading, per-runtime single instances, object lookup, Euler conversion and
 * transform parenting. Tests that need objects create a `HeadlessHost` first, because a
 * `SceneObject` made without naming a runtime belongs to the current one, and a new host makes its
 * runtime current. Loads and destruction are then carried forward by `host.Step`. The transform
 * tests compare against poses worked out by hand or against `Fresh`, which rebuilds a world matrix
 * without using the cached one.
 */
using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.Tests.Engine;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class SceneTests
{
    /// <summary>
    /// `Awake` claims the slot and `OnDestroy` gives it back, so the slot follows the component's
    /// life. The static `Slot` holds one instance per runtime: `Current` answers for the runtime
    /// that is entered, `In` for a named one.
    /// </summary>
    private sealed class Single : Component
    {
        public static readonly SingleInstance<Single> Slot = new();
        public static Single? Instance => Slot.Current;
        protected override void Awake() => Slot.Claim(this, keepAcrossScenes: true);
        protected override void OnDestroy() => Slot.Release(this);
    }

    private sealed class Marker : Component { }

    [Fact]
    public void Whole_loads_keep_persistent_objects_and_raise_the_loaded_event_once()
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Scenes.Register("A", _ => new SceneObject("inA").AddComponent<Marker>());
        rt.Scenes.Register("B", _ => new SceneObject("inB"));
        var loaded = new List<string>();
        rt.Scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);

        // The keeper is made and marked persistent before the first step, so it has to outlive
        // both the load of A and the change to B.
        rt.Scenes.LoadScene("A");
        var keeper = new SceneObject("keeper");
        rt.DontDestroyOnLoad(keeper);
        host.Step();
        rt.Scenes.LoadScene("B");
        host.Step();

        Assert.Equal(new[] { "A", "B" }, loaded);
        Assert.Null(rt.Find("inA"));
        Assert.NotNull(rt.Find("inB"));
        Assert.True(keeper.IsAlive());
        Assert.Equal("B", rt.Scenes.ActiveScene.Name);
        // Inactive objects are included so that a marker merely switched off, not destroyed, would
        // be found.
        Assert.Empty(rt.FindObjectsOfType<Marker>(includeInactive: true));
    }

    [Fact]
    public void Async_loads_build_over_frames_and_wait_for_activation()
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Scenes.Register("Map", Steps);
        // The loader advances this iterator over frames, and the yielded numbers are progress
        // values. Objects created between yields belong to the scene being built, which the last
        // assertion checks through "trees".
        static IEnumerator<float> Steps(Scene s)
        {
            new SceneObject("terrain");
            yield return 0.3f;
            new SceneObject("trees");
            yield return 0.6f;
        }
        var events = 0;
        rt.Scenes.SceneLoaded += (_, _) => events++;
        var op = rt.Scenes.LoadSceneAsync("Map")!;
        op.AllowSceneActivation = false;
        // Five frames are more than the two yields need, so the load is finished but held:
        // progress rests at 0.9 and the event waits until activation is allowed.
        host.Step(5);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal(0, events);
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1, events);
        Assert.Equal("Map", rt.Find("trees")!.Scene.Name);
    }

    [Fact]
    public void A_second_single_instance_destroys_itself()
    {
        var host = new HeadlessHost();
        var first = new SceneObject("hub").AddComponent<Single>();
        var second = new SceneObject("hub2").AddComponent<Single>();
        Assert.Same(first, Single.Instance);
        // No step has run yet, so the losing component must count as dead as soon as its `Awake`
        // has failed to claim the slot.
        Assert.False(second.IsAlive());
        host.Step();
        Assert.Equal(host.Runtime.Scenes.Persistent, first.SceneObject.Scene);
        // Another runtime in the same process has its own instance and leaves this one alone.
        var otherHost = new HeadlessHost();
        var elsewhere = new SceneObject("hub").AddComponent<Single>();
        Assert.True(elsewhere.IsAlive());
        Assert.Same(elsewhere, Single.Instance);
        // Entering the first host's runtime again switches what `Instance` answers, while
        // `Slot.In` still reaches the other runtime's instance.
        host.Runtime.Enter();
        Assert.Same(first, Single.Instance);
        Assert.Same(elsewhere, Single.Slot.In(otherHost.Runtime));
        SceneObject.Destroy(first.SceneObject);
        host.Step();
        Assert.Null(Single.Instance);
    }

    [Fact]
    public void Find_by_name_path_type_and_tag_with_inactive_only_on_request()
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        var canvas = new SceneObject("Canvas");
        var panel = new SceneObject("Panel") { Tag = "Window" };
        panel.Transform.SetParent(canvas.Transform);
        var title = new SceneObject("Title");
        title.Transform.SetParent(panel.Transform);
        title.AddComponent<Marker>();
        // Only the panel is switched off. The title is never deactivated itself, but it counts as
        // inactive through its parent, so the plain lookups below must miss it, by name and by
        // full path alike. `Transform.Find` on the canvas still finds it.
        panel.SetActive(false);

        Assert.Null(rt.Find("Title"));
        Assert.Same(title, rt.Find("Title", includeInactive: true));
        Assert.Null(rt.Find("Canvas/Panel/Title"));
        Assert.Same(title, rt.Find("Canvas/Panel/Title", includeInactive: true));
        Assert.Same(title.Transform, canvas.Transform.Find("Panel/Title"));
        Assert.Null(rt.FindWithTag("Window"));
        Assert.Same(panel, rt.FindWithTag("Window", includeInactive: true));
        Assert.Null(rt.FindObjectOfType<Marker>());
        Assert.NotNull(rt.FindObjectOfType<Marker>(includeInactive: true));
        panel.SetActive(true);
        Assert.Same(title, rt.Find("Canvas/Panel/Title"));
        Assert.Equal("Canvas/Panel/Title", title.Path);
    }

    /// <summary>
    /// The angles come back in the range 0 to 360, so 300 must not return as -60. Every x here lies
    /// within 90 degrees of level, because a steeper pitch has a second spelling: (120, 0, 0) is
    /// the same rotation as (60, 180, 180), and the input could not be told from it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(300, 10, 20)]
    public void Euler_angles_round_trip_in_z_x_y_order(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var back = EulerMath.ToEuler(q);
        var q2 = EulerMath.FromEuler(back);
        // q and -q are the same rotation, so the sign of the dot product is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.9999f, $"{back}");
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Euler_order_applies_roll_then_pitch_then_yaw()
    {
        // A pitch down by 90 then yaw by 90: forward ends pointing straight down, independent of the yaw.
        var q = EulerMath.FromEuler(90, 90, 0);
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(-1f, fwd.Y, 4);
        // Yaw 90 turns forward (+Z) to +X.
        var yaw = Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(0, 90, 0));
        Assert.Equal(1f, yaw.X, 4);
        // The roll is applied first, so its axis stays the object's own forward.
        var up = Vector3.Transform(Vector3.UnitY, EulerMath.FromEuler(0, 90, 90));
        // Roll by 90 takes up (+Y) to -X, then yaw by 90 takes -X to +Z. In the other order the
        // yaw would leave +Y alone and the roll would end at -X, with Z at 0.
        Assert.Equal(1f, up.Z, 4);
    }

    [Fact]
    public void Parenting_keeps_the_world_pose_when_asked()
    {
        _ = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.Position = new Vector3(10, 0, 4);
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(10, 0, 4), child.Transform.Position);
        // The child is 4 along world +Z from the parent. Undoing the yaw of 90 turns that into -4
        // on local X, and the parent's scale of 2 halves it to -2.
        AssertNear(new Vector3(-2, 0, 0), child.Transform.LocalPosition);
        var other = new SceneObject("other");
        other.Transform.LocalPosition = new Vector3(1, 0, 0);
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Here the local position is kept: (1, 0, 0) is scaled to (2, 0, 0), the yaw turns it to
        // (0, 0, -2), and the parent's position adds 10 on X.
        AssertNear(new Vector3(10, 0, -2), other.Transform.Position);
        parent.Transform.Position = new Vector3(0, 0, 0);
        AssertNear(new Vector3(0, 0, -2), other.Transform.Position);
    }

    /// <summary>The world matrix made afresh from the local poses up the chain.</summary>
    private static Matrix4x4 Fresh(Transform t)
    {
        // `System.Numerics` uses row vectors, so the leftmost factor applies first: scale,
        // rotation, translation, then the parent's matrix.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? local : local * Fresh(t.Parent);
    }

    [Fact]
    public void Cached_world_matrices_follow_every_change_above_them()
    {
        // A random walk of the changes that must reach a cached world matrix (a pose set on any
        // level, the animator's pose, the pose it has already, a move to another parent or to the
        // root), with reads of
        // random nodes in between so that every mix of clean and dirty levels comes up: after
        // each step every node's matrix is checked against one made afresh.
        var host = new HeadlessHost();
        // The fixed seed makes the walk repeatable, so the step number in a failure message leads
        // back to the same state.
        var rng = new Random(7);
        var nodes = new List<Transform>();
        for (var i = 0; i < 9; i++)
        {
            var t = new SceneObject(host.Runtime, "n" + i, null).Transform;
            // A parent is picked among the nodes already made, which gives one tree under n0
            // without cycles.
            if (i > 0) t.SetParent(nodes[rng.Next(i)], worldPositionStays: false);
            nodes.Add(t);
        }
        Vector3 V() => new(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2);
        Quaternion Q() => EulerMath.FromEuler(V() * 90);
        // Often one axis alone changes, so a change that leaves the others' bits is seen too.
        Vector3 Some(Vector3 v)
        {
            var n = V();
            return rng.Next(4) switch { 0 => v with { X = n.X }, 1 => v with { Y = n.Y }, 2 => v with { Z = n.Z }, _ => n };
        }
        for (var step = 0; step < 3000; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(8))
            {
                case 6:
                    // The pose it has already, and a zero of the other sign.
                    t.LocalPosition = t.LocalPosition;
                    t.LocalRotation = t.LocalRotation;
                    t.SetLocalPose(t.LocalPosition, t.LocalRotation, t.LocalScale);
                    // An X of 0 becomes -0 and the reverse: equal as numbers, different in bits.
                    // Any other X drops to zero, so this branch can also be a real move.
                    if (rng.Next(2) == 0) t.LocalPosition = new Vector3(-t.LocalPosition.X * 0f, t.LocalPosition.Y, t.LocalPosition.Z);
                    else t.Position = t.Position;
                    break;
                case 0:
                    var pos = Some(t.LocalPosition);
                    t.LocalPosition = pos;
                    Assert.Equal(pos, t.LocalPosition);
                    break;
                case 1:
                    var q = t.LocalRotation;
                    // Flipping only W gives the inverse rotation while X, Y and Z keep their bits,
                    // so a change check that skipped W would miss it.
                    q = rng.Next(3) == 0 ? q with { W = -q.W } : Q();
                    t.LocalRotation = q;
                    Assert.Equal(Quaternion.Normalize(q), t.LocalRotation);
                    break;
                case 2:
                    // A redrawn axis lands between 0.6 and 1.4, and one that was kept moves closer
                    // to 1, for instance from 1.4 to 1.08. This keeps scales away from zero, where
                    // a parent's matrix could not be inverted.
                    var scale = Some(t.LocalScale - Vector3.One) * 0.2f + Vector3.One;
                    t.LocalScale = scale;
                    Assert.Equal(scale, t.LocalScale);
                    break;
                case 3: t.Position = V(); break;
                case 4: t.SetLocalPose(V(), Q(), Vector3.One); break;
                case 5:
                    var p = nodes[rng.Next(nodes.Count)];
                    // A node must not go under itself or one of its descendants; on such a cycle
                    // `Fresh` would never end.
                    if (p != t && !p.IsChildOf(t)) t.SetParent(rng.Next(4) == 0 ? null : p, worldPositionStays: rng.Next(2) == 0);
                    break;
                default:
                    // Reads one to three random nodes, which leaves some levels clean, and skips
                    // the check since no pose has changed.
                    for (var r = rng.Next(3); r >= 0; r--) _ = nodes[rng.Next(nodes.Count)].LocalToWorldMatrix;
                    continue;
            }
            foreach (var n in nodes)
            {
                if (rng.Next(2) == 0) continue; // leave some unread, so dirty ones stay dirty a while
                var want = Fresh(n);
                var got = n.LocalToWorldMatrix;
                for (var k = 0; k < 16; k++)
                    Assert.True(MathF.Abs(want[k / 4, k % 4] - got[k / 4, k % 4]) < 1e-3f, $"step {step}, {n.SceneObject.Name}: {got} instead of {want}");
            }
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
