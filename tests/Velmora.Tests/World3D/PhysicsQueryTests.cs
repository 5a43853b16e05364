/*
 * Checks ray, sphere and capsule casts, overlap queries and collider bounds against a fixed row of
 * shapes whose hit distances can be worked out by hand. The constructor builds the row in a
 * headless runtime and keeps that runtime's physics scene, which the query tests call directly.
 * xUnit makes a new instance for each test case, so a test may move, disable or refilter shapes
 * without disturbing the next. Hits are mostly compared through AssertHit. The last test leaves
 * the row aside and compares kept bounds with freshly computed ones through a long random walk.
 */
using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;

namespace Velmora.Tests.World3D;

/// <summary>
/// A row of shapes along +Z from the origin: a trigger box at 5, a box at 10, a box on layer 8 at
/// 15, a sphere at 20, an upright capsule at 30, a quad of triangles at 40 and an ignore-ray box
/// at 45. Distances are exact for the shapes' surfaces.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class PhysicsQueryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PhysicsScene _physics;

    /// <summary>
    /// The runtime must be entered first, because the scene objects made below are not handed one
    /// and have to land in the world whose physics is queried.
    /// </summary>
    public PhysicsQueryTests()
    {
        _host.Runtime.Enter();
        _physics = WorldState.For(_host.Runtime).Physics;
        Box("Trigger", new Vector3(0, 0, 5), Vector3.One).IsTrigger = true;
        Box("Wall", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        Box("Layer8", new Vector3(0, 0, 15), Vector3.One).SceneObject.Layer = 8;
        var s = new SceneObject("Ball").AddComponent<SphereCollider>();
        s.Transform.Position = new Vector3(0, 0, 20);
        s.Radius = 1f;
        var c = new SceneObject("Pillar").AddComponent<CapsuleCollider>();
        c.Transform.Position = new Vector3(0, 0, 30);
        c.Height = 4f;
        c.Radius = 0.5f;
        // The winding gives this quad an edge cross product along +Z, yet the casts travelling
        // along +Z expect a normal of -Z. A mesh hit therefore counts from this side, and its
        // normal faces the caster.
        var quad = new Mesh("Quad")
        {
            Vertices = [new(-3, -3, 0), new(3, -3, 0), new(3, 3, 0), new(-3, 3, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var m = new SceneObject("Screen").AddComponent<MeshCollider>();
        m.Transform.Position = new Vector3(0, 0, 40);
        m.SharedMesh = quad;
        Box("Ignored", new Vector3(0, 0, 45), Vector3.One).SceneObject.Layer = Layers.IgnoreRaycast;
    }

    /// <summary>
    /// Returns the collider so the caller can go on to make it a trigger or change its layer.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 at, Vector3 size)
    {
        var b = new SceneObject(name).AddComponent<BoxCollider>();
        b.Transform.Position = at;
        b.Size = size;
        return b;
    }

    public void Dispose() { }

    private static readonly Ray Forward = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// Compares vectors by their distance apart, within 0.001, because cast results carry rounding.
    /// Leaving out the point skips that check.
    /// </summary>
    private static void AssertHit(RaycastHit hit, string name, float distance, Vector3 normal, Vector3? point = null)
    {
        Assert.Equal(name, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"normal {hit.Normal}, wanted {normal}");
        if (point is { } p) Assert.True(Vector3.Distance(p, hit.Point) < 1e-3f, $"point {hit.Point}, wanted {p}");
    }

    [Fact]
    public void RaycastAllReturnsEveryHitNearestFirstWithDistancesAndNormals()
    {
        var hits = _physics.RaycastAll(Forward, 100f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(["Wall", "Layer8", "Ball", "Pillar", "Screen"], hits.Select(h => h.Collider.Name));
        // A ray stops at the near surface, which is the centre's distance less the half depth or
        // radius: 10 - 1 = 9 for the wall, 15 - 0.5 = 14.5 for the next box, 20 - 1 = 19 for the
        // ball.
        AssertHit(hits[0], "Wall", 9f, -Vector3.UnitZ, new Vector3(0, 0, 9));
        AssertHit(hits[1], "Layer8", 14.5f, -Vector3.UnitZ);
        AssertHit(hits[2], "Ball", 19f, -Vector3.UnitZ);
        AssertHit(hits[3], "Pillar", 29.5f, -Vector3.UnitZ);
        AssertHit(hits[4], "Screen", 40f, -Vector3.UnitZ);

        Assert.True(_physics.Raycast(Forward, out var first, 100f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        AssertHit(first, "Wall", 9f, -Vector3.UnitZ);
        // The wall's face is at 9, so a range of 8.9 ends just short of it and nothing is hit.
        Assert.False(_physics.Raycast(Forward, out _, 8.9f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void BufferKeepsTheNearestHitsThatFit()
    {
        // Five shapes lie on the ray but the buffer holds two. The result must be the two nearest,
        // in order, not whichever two were found first.
        var buffer = new RaycastHit[2];
        var n = _physics.RaycastNonAlloc(Forward, buffer, 100f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(2, n);
        Assert.Equal(["Wall", "Layer8"], buffer.Select(h => h.Collider.Name));
        // No shape stands behind the origin, so the count is 0.
        Assert.Equal(0, _physics.RaycastNonAlloc(new Ray(Vector3.Zero, -Vector3.UnitZ), buffer, 100f));
    }

    /// <summary>
    /// Ignore and Collide decide about triggers by themselves, so their first rows set the global
    /// flag the opposite way to show that it has no say; UseGlobal is tried with both values. In
    /// the masks bit n stands for layer n, so 1 &lt;&lt; 8 lets through layer 8 alone and its
    /// complement removes just that layer.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, bool, string[]> FilterCases => new()
    {
        { Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, ["Wall", "Layer8", "Ball", "Pillar", "Screen"] },
        { Layers.DefaultRaycastLayers, QueryTriggerInteraction.Collide, false, ["Trigger", "Wall", "Layer8", "Ball", "Pillar", "Screen"] },
        { Layers.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, ["Trigger", "Wall", "Layer8", "Ball", "Pillar", "Screen"] },
        { Layers.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, false, ["Wall", "Layer8", "Ball", "Pillar", "Screen"] },
        { Layers.AllLayers, QueryTriggerInteraction.Ignore, true, ["Wall", "Layer8", "Ball", "Pillar", "Screen", "Ignored"] },
        { 1 << 8, QueryTriggerInteraction.Collide, true, ["Layer8"] },
        { ~(1 << 8) & Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, ["Wall", "Ball", "Pillar", "Screen"] },
    };

    [Theory, MemberData(nameof(FilterCases))]
    public void LayerMasksAndTriggerChoiceFilterHits(int mask, QueryTriggerInteraction q, bool globalHitsTriggers, string[] expected)
    {
        _physics.QueriesHitTriggers = globalHitsTriggers;
        Assert.Equal(expected, _physics.RaycastAll(Forward, 100f, mask, q).Select(h => h.Collider.Name));
        // A thin sphere down the same line must meet the same shapes in the same order, which
        // holds both kinds of query to one set of filter rules.
        Assert.Equal(expected, _physics.SphereCastAll(Vector3.Zero, 0.1f, Vector3.UnitZ, 100f, mask, q).Select(h => h.Collider.Name));
    }

    [Fact]
    public void SphereCastStopsWhereTheSphereFirstTouches()
    {
        var hits = _physics.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ, 100f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(["Wall", "Layer8", "Ball", "Pillar", "Screen"], hits.Select(h => h.Collider.Name));
        // The distance is how far the centre travels, so head on it is the ray's distance less the
        // radius: 9 - 0.5 = 8.5. The point lies on the struck surface, at 9, and not at the
        // sphere's centre.
        AssertHit(hits[0], "Wall", 8.5f, -Vector3.UnitZ, new Vector3(0, 0, 9));
        AssertHit(hits[2], "Ball", 18.5f, -Vector3.UnitZ, new Vector3(0, 0, 19));
        AssertHit(hits[3], "Pillar", 29f, -Vector3.UnitZ, new Vector3(0, 0, 29.5f));
        AssertHit(hits[4], "Screen", 39.5f, -Vector3.UnitZ, new Vector3(0, 0, 40));
    }

    [Fact]
    public void SphereCastPastABoxEdgeTouchesTheEdgeNotTheFace()
    {
        // The centre passes 0.3 beside the edge x = 1, z = 9: contact when the gap is 0.5.
        Assert.True(_physics.SphereCast(new Vector3(1.3f, 0, 0), 0.5f, Vector3.UnitZ, out var hit, 100f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // With 0.3 sideways and 0.5 to the edge, the remaining depth is sqrt(0.25 - 0.09) = 0.4,
        // so the centre stops at 9 - 0.4 = 8.6. The normal runs from the edge to the centre: (0.3,
        // 0, -0.4) / 0.5.
        AssertHit(hit, "Wall", 8.6f, new Vector3(0.6f, 0, -0.8f), new Vector3(1, 0, 9));
        // Far enough beside the box it misses and the next thing is hit.
        Assert.True(_physics.SphereCast(new Vector3(1.6f, 0, 0), 0.5f, Vector3.UnitZ, out hit, 100f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // At x = 1.6 the sphere passes 0.6 beside the wall. It also clears the ball, whose reach
        // is 1 + 0.5 = 1.5, and the pillar, whose reach is 1. The screen extends to x = 3 and is
        // met.
        AssertHit(hit, "Screen", 39.5f, -Vector3.UnitZ);
    }

    [Fact]
    public void CapsuleCastsAgainstBoxAndSphere()
    {
        // The two points are the centres of the capsule's caps. The range of 25 ends before the
        // pillar, which would be touched at 29, so the list stops at the ball.
        var hits = _physics.CapsuleCastAll(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, 25f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(["Wall", "Layer8", "Ball"], hits.Select(h => h.Collider.Name));
        AssertHit(hits[0], "Wall", 8.5f, -Vector3.UnitZ);
        AssertHit(hits[2], "Ball", 18.5f, -Vector3.UnitZ);

        // Only the lower cap (centre 1.2 above the ball's centre) reaches the ball: 1.5 apart at z = 19.1.
        Assert.True(_physics.CapsuleCast(new Vector3(0, 1.2f, 16), new Vector3(0, 3f, 16), 0.5f, Vector3.UnitZ, out var hit, 10f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // At a height of 1.2 and a distance of 1.5 the centres are sqrt(2.25 - 1.44) = 0.9 apart
        // in depth, so contact is at z = 19.1, which is 3.1 from the start at 16. The normal is
        // (0, 1.2, -0.9) / 1.5, and the point is one ball radius along it from the ball's centre.
        AssertHit(hit, "Ball", 3.1f, new Vector3(0, 0.8f, -0.6f), new Vector3(0, 0.8f, 19.4f));
    }

    [Fact]
    public void InitialOverlapRule()
    {
        // The wall spans z = 9 to 11, so this point is 0.2 behind its front face.
        var inside = new Vector3(0, 0, 9.2f);
        // A ray from inside the wall does not see the wall.
        Assert.True(_physics.Raycast(new Ray(inside, Vector3.UnitZ), out var ray, 100f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Layer8", ray.Collider.Name);
        // A sweep that starts touching reports it at distance 0, at its origin, facing back.
        var hits = _physics.SphereCastAll(inside, 0.5f, Vector3.UnitZ, 10f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        AssertHit(hits[0], "Wall", 0f, -Vector3.UnitZ, inside);
        // The overlap does not end the sweep: the next box is still found at 14.5 - 9.2 - 0.5 =
        // 4.8.
        AssertHit(hits[1], "Layer8", 4.8f, -Vector3.UnitZ);
        // Touching only through its radius counts too (the sphere reaches 0.3 into the wall).
        var near = new Vector3(0, 0, 8.8f);
        // The sweep heads away from the wall and still reports it. The normal is the reverse of
        // the sweep direction, here +Z, and does not come from the wall's surface.
        Assert.True(_physics.SphereCast(near, 0.5f, -Vector3.UnitZ, out var back, 5f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        AssertHit(back, "Wall", 0f, Vector3.UnitZ, near);
        // The capsule's axis runs through the ball's centre, where no surface normal would stand
        // out; the reversed direction gives a definite answer.
        Assert.True(_physics.CapsuleCast(new Vector3(0, -3, 20), new Vector3(0, 3, 20), 0.1f, Vector3.UnitX, out var cap, 5f));
        AssertHit(cap, "Ball", 0f, -Vector3.UnitX);
    }

    [Fact]
    public void OverlapsAndInactiveColliders()
    {
        // The sphere reaches from z = 10.95 to 14.65, just past the wall's back at 11 and the next
        // box's front at 14.5. Names are sorted first because the order of overlaps is not part of
        // what is checked.
        var found = _physics.OverlapSphere(new Vector3(0, 0, 12.8f), 1.85f).Select(c => c.Name).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(["Layer8", "Wall"], found);
        // Ball and probe touch up to 1 + 0.5 = 1.5 between centres, so 1.4 overlaps and 1.6 does
        // not.
        Assert.True(_physics.CheckSphere(new Vector3(0, 1.4f, 20), 0.5f));
        Assert.False(_physics.CheckSphere(new Vector3(0, 1.6f, 20), 0.5f));

        var wall = _host.Runtime.Find("Wall")!;
        wall.SetActive(false);
        Assert.Equal("Layer8", _physics.RaycastAll(Forward, 100f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)[0].Collider.Name);
        // The object is made active again before its collider is disabled, so the second check
        // depends on the collider's own switch alone.
        wall.SetActive(true);
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal("Layer8", _physics.RaycastAll(Forward, 100f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)[0].Collider.Name);
    }

    [Fact]
    public void CollidersFollowTheirTransforms()
    {
        var wall = _host.Runtime.Find("Wall")!;
        // No frame is stepped between the move and the cast, so the query has to see the new pose
        // at once.
        wall.Transform.Position = new Vector3(0, 0, 3);
        wall.Transform.EulerAngles = new Vector3(0, 45, 0);
        Assert.True(_physics.Raycast(Forward, out var hit, 100f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // A 2 m cube turned 45 degrees shows its edge: sqrt(2) nearer than its centre.
        Assert.Equal("Wall", hit.Collider.Name);
        Assert.Equal(3f - MathF.Sqrt(2f), hit.Distance, 3);
    }
    /// <summary>
    /// Guards the bounds that colliders keep between reads: a change that fails to refresh them
    /// shows up as a difference from a new collider. The random seed is fixed, so a failing step
    /// comes back on the next run.
    /// </summary>
    [Fact]
    public void KeptBoxesFollowEveryChangeOfTransformsAndShapes()
    {
        // A chain of three objects, each with a box, a sphere and a capsule; a random walk of
        // moves, turns, scales, moves to another parent, shape settings, the pose it has already,
        // a collider disabled and enabled again, with reads in between. After each step every
        // collider's box must be the one a fresh collider of the same settings works out.
        var rng = new Random(11);
        var nodes = new List<Transform>();
        var shapes = new List<Collider>();
        for (var i = 0; i < 3; i++)
        {
            var o = new SceneObject("k" + i);
            // Each object hangs under the one before, so moving the first must also refresh the
            // boxes of those below it.
            if (i > 0) o.Transform.SetParent(nodes[i - 1], worldPositionStays: false);
            nodes.Add(o.Transform);
            shapes.Add(o.AddComponent<BoxCollider>());
            shapes.Add(o.AddComponent<SphereCollider>());
            shapes.Add(o.AddComponent<CapsuleCollider>());
        }
        // Components lie from -2 up to 2. The factors used below keep this harmless: scales stay
        // between 0.4 and 1.6 and box sizes between 0.2 and 1.8, so neither reaches zero or turns
        // negative.
        Vector3 V() => new(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2);
        for (var step = 0; step < 400; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            var shape = shapes[rng.Next(shapes.Count)];
            switch (rng.Next(9))
            {
                case 0: t.LocalPosition = V(); break;
                case 1: t.LocalRotation = EulerMath.FromEuler(V() * 90); break;
                case 2: t.LocalScale = Vector3.One + V() * 0.3f; break;
                case 3:
                    var p = nodes[rng.Next(nodes.Count)];
                    // The new parent must not be the object itself or stand below it, as that
                    // would close a loop in the hierarchy. One time in three a permitted move goes
                    // to the root instead.
                    if (p != t && !p.IsChildOf(t)) t.SetParent(rng.Next(3) == 0 ? null : p, worldPositionStays: rng.Next(2) == 0);
                    break;
                case 4:
                    switch (shape)
                    {
                        case BoxCollider b: if (rng.Next(2) == 0) b.Center = V(); else b.Size = Vector3.One + V() * 0.4f; break;
                        case SphereCollider sp: if (rng.Next(2) == 0) sp.Center = V(); else sp.Radius = 0.2f + rng.NextSingle(); break;
                        case CapsuleCollider c:
                            switch (rng.Next(4))
                            {
                                case 0: c.Center = V(); break;
                                case 1: c.Radius = 0.2f + rng.NextSingle(); break;
                                case 2: c.Height = 0.5f + rng.NextSingle() * 3; break;
                                default: c.Direction = (CapsuleDirection)rng.Next(3); break;
                            }
                            break;
                    }
                    break;
                // Writes back the pose already held, which must leave the boxes right whether or
                // not it counts as a change.
                case 5: t.LocalPosition = t.LocalPosition; t.LocalRotation = t.LocalRotation; break;
                case 6: shape.Enabled = !shape.Enabled; break;
                // Values 7 and 8 land here. The box is read so that it is kept before later
                // changes, and continue goes on to the next step of the outer loop, skipping both
                // the comparison and the frame below.
                default: _ = shapes[rng.Next(shapes.Count)].Bounds; continue;
            }
            foreach (var c in shapes)
            {
                // Skipped boxes can go through several changes before their next read, which tests
                // that changes pile up correctly.
                if (rng.Next(3) == 0) continue; // some stay unread for a while
                // The kept box first: working the fresh one out would make the transform current.
                var got = c.Bounds;
                var fresh = Twin(c);
                var want = fresh.Bounds;
                Assert.True(Same(want, got), $"step {step}, {c.SceneObject.Name} {c.GetType().Name}: {got.Center}/{got.Extents} instead of {want.Center}/{want.Extents}");
                // The twin sits on the same object as the collider it copies, so it is removed
                // again to keep the twins from piling up.
                Component.Destroy(fresh);
            }
            // Running a frame now and then brings the engine's own per-frame work into the walk.
            if (step % 50 == 0) _host.Step();
        }
    }

    /// <summary>
    /// Exact equality is intended: both boxes come from the same settings and pose, so even a small
    /// difference points to a stale value.
    /// </summary>
    private static bool Same(Bounds a, Bounds b) => a.Center == b.Center && a.Extents == b.Extents;

    /// <summary>
    /// Adds a collider of the same kind and shape settings to the same object, so it shares the
    /// transform and has no earlier box to reuse. Enabled is not copied, so a disabled collider's
    /// box is held to the same result as an enabled one.
    /// </summary>
    private static Collider Twin(Collider c)
    {
        switch (c)
        {
            case BoxCollider b:
                var tb = b.SceneObject.AddComponent<BoxCollider>();
                tb.Center = b.Center; tb.Size = b.Size;
                return tb;
            case SphereCollider s:
                var ts = s.SceneObject.AddComponent<SphereCollider>();
                ts.Center = s.Center; ts.Radius = s.Radius;
                return ts;
            // Whatever is neither box nor sphere is taken to be a capsule. Another collider type
            // in the walk would fail at this cast and needs its own case.
            default:
                var k = (CapsuleCollider)c;
                var tk = k.SceneObject.AddComponent<CapsuleCollider>();
                tk.Center = k.Center; tk.Radius = k.Radius; tk.Height = k.Height; tk.Direction = k.Direction;
                return tk;
        }
    }
}
