/*
 * Answers spatial queries against a world's colliders: ray casts, sphere and capsule sweeps, and
 * overlap tests. Ray and sweep queries go through CollectRay or CollectSweep, which filter
 * colliders by layer and trigger, reject by bounding box, run the exact test and leave the hits
 * sorted in one shared list. The public methods then take the first hit, copy the list to a new
 * array, or fill the caller's buffer. Overlap queries bypass that list and keep the order in which
 * colliders are visited. The static Physics class forwards each call to the scene of the current
 * world.
 */
using System.Numerics;

namespace Velmora.Engine.World3D;

/// <summary>
/// Queries over the enabled colliders of one runtime. Rules every query keeps:
/// <list type="bullet">
/// <item>Each collider gives at most one hit, its first touch; "all" queries return them nearest first,
/// and the buffer forms keep the nearest ones that fit.</item>
/// <item>A ray that starts inside a collider does not hit that collider.</item>
/// <item>A sphere or capsule cast that already overlaps a collider at its start reports it with distance 0,
/// the cast's origin as the point, the reversed direction as the normal and <see cref="RaycastHit.StartedOverlapping"/> set.</item>
/// <item>A capsule cast is the union of sphere casts spaced at most one radius apart along its axis (exact
/// against spheres).</item>
/// <item>The layer mask tests the object's layer; triggers follow <see cref="QueryTriggerInteraction"/>.</item>
/// </list>
/// </summary>
public sealed class PhysicsScene
{
    private readonly WorldState _world;
    /// <summary>
    /// Shared by the ray and sweep queries: each one clears it, refills it and copies the result
    /// out before returning, so arrays handed to callers survive the next query. This makes one
    /// scene's casts non-reentrant; two running at once would mix their hits.
    /// </summary>
    private readonly List<RaycastHit> _scratch = new();
    /// <summary>
    /// List.Sort is not stable, so hits at equal distance, such as several start overlaps at 0,
    /// come in no guaranteed order.
    /// </summary>
    private static readonly Comparison<RaycastHit> ByDistance = (a, b) => a.Distance.CompareTo(b.Distance);

    internal PhysicsScene(WorldState world) => _world = world;

    /// <summary>Whether <see cref="QueryTriggerInteraction.UseGlobal"/> reports triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Transforms are read at query time; nothing to do.</summary>
    public void SyncTransforms() { }

    /// <summary>
    /// The layer is tested first and rules out solid and trigger colliders alike; the trigger
    /// setting matters only for a trigger that passed the mask.
    /// </summary>
    private bool Accepts(Collider c, int mask, QueryTriggerInteraction q)
    {
        if (!Layers.InMask(c.SceneObject.Layer, mask)) return false;
        if (!c.IsTrigger) return true;
        // Any value other than Ignore and Collide, UseGlobal included, falls back to the scene's
        // own setting.
        return q switch { QueryTriggerInteraction.Ignore => false, QueryTriggerInteraction.Collide => true, _ => QueriesHitTriggers };
    }

    /// <summary>
    /// A finite cap is needed because CollectSweep multiplies the direction by this distance: with
    /// direction (1, 0, 0), infinity times 0 would put NaN in the Y and Z of the swept box.
    /// Infinity and 5e7 both become 1e7; 20 stays 20.
    /// </summary>
    private static float Clamp(float maxDistance) => float.IsInfinity(maxDistance) || maxDistance > 1e7f ? 1e7f : maxDistance;

    // ---- Rays ------------------------------------------------------------------------------

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        // Hits from all accepted colliders are gathered and sorted even though one is returned, so
        // element 0 is the nearest rather than the first one found.
        CollectRay(ray, maxDistance, layerMask, q);
        hit = default;
        if (_scratch.Count == 0) return false;
        hit = _scratch[0];
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, q);

    /// <summary>
    /// Returns a new array on each call, empty rather than null when nothing is hit.
    /// </summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        CollectRay(ray, maxDistance, layerMask, q);
        return _scratch.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits; returns how many it wrote.</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        CollectRay(ray, maxDistance, layerMask, q);
        // The list is already sorted here, so a buffer too short for all hits loses the farthest
        // ones.
        return CopyOut(results);
    }

    /// <summary>
    /// Leaves in the shared list one hit at most per collider, sorted by distance. Callers must
    /// read it before another cast starts.
    /// </summary>
    private void CollectRay(Ray ray, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        _scratch.Clear();
        var max = Clamp(maxDistance);
        foreach (var c in WorldState.Live(_world.Colliders))
        {
            if (!Accepts(c, mask, q)) continue;
            var b = c.Bounds;
            // Cheap rejection by bounding box before the shape's own test. An origin inside the
            // box goes straight on, since it can still be outside the shape, as in the corner of a
            // sphere's box. Otherwise the box must be entered within reach: with max 5, a box
            // entered at 8 is skipped.
            if (!b.Contains(ray.Origin) && (!b.IntersectRay(ray, out var tb) || tb > max)) continue;
            if (c.Raycast(ray, out var hit, max)) _scratch.Add(hit);
        }
        _scratch.Sort(ByDistance);
    }

    private int CopyOut(RaycastHit[] results)
    {
        // Slots from n onward keep whatever the caller had in them, so the returned count, not the
        // array's length, tells which entries are valid.
        var n = Math.Min(results.Length, _scratch.Count);
        for (var i = 0; i < n; i++) results[i] = _scratch[i];
        return n;
    }

    // ---- Sweeps ----------------------------------------------------------------------------

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        // Passing the origin as both ends makes a capsule of zero length, which SampleCount turns
        // into a single sphere.
        CollectSweep(origin, origin, radius, direction, maxDistance, layerMask, q);
        hit = _scratch.Count > 0 ? _scratch[0] : default;
        return _scratch.Count > 0;
    }

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        CollectSweep(origin, origin, radius, direction, maxDistance, layerMask, q);
        return _scratch.ToArray();
    }

    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        CollectSweep(origin, origin, radius, direction, maxDistance, layerMask, q);
        return CopyOut(results);
    }

    /// <summary>A capsule between the centres of its caps <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        CollectSweep(point1, point2, radius, direction, maxDistance, layerMask, q);
        // With no hit the out value is default, so its collider is unset and only the return value
        // should be relied on.
        hit = _scratch.Count > 0 ? _scratch[0] : default;
        return _scratch.Count > 0;
    }

    public RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        CollectSweep(point1, point2, radius, direction, maxDistance, layerMask, q);
        return _scratch.ToArray();
    }

    public int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        CollectSweep(point1, point2, radius, direction, maxDistance, layerMask, q);
        return CopyOut(results);
    }

    /// <summary>
    /// Common path of the sphere and capsule casts, leaving its hits sorted in the shared list just
    /// as CollectRay does.
    /// </summary>
    private void CollectSweep(Vector3 p1, Vector3 p2, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        _scratch.Clear();
        // Normalizing a near-zero vector would give NaN or noise. The list is cleared first, so
        // such a cast reports nothing, not even colliders it overlaps at the start.
        if (direction.LengthSquared() < 1e-12f) return;
        // With a unit direction, hit distances are in world units whatever length the caller's
        // vector had.
        var d = Vector3.Normalize(direction);
        var max = Clamp(maxDistance);
        radius = MathF.Max(0f, radius);
        // The swept box joins the segment's box at the start and at the end of the path, then
        // grows by the radius on every side. A sphere of radius 0.5 going from (0, 0, 0) along +X
        // for 10 gets a box from (-0.5, -0.5, -0.5) to (10.5, 0.5, 0.5).
        var swept = Bounds.FromMinMax(Vector3.Min(p1, p2), Vector3.Max(p1, p2));
        swept.Encapsulate(Bounds.FromMinMax(Vector3.Min(p1, p2) + d * max, Vector3.Max(p1, p2) + d * max));
        swept.Extents += new Vector3(radius);
        var samples = SampleCount(p1, p2, radius);
        foreach (var c in WorldState.Live(_world.Colliders))
        {
            if (!Accepts(c, mask, q)) continue;
            if (!c.Bounds.Intersects(swept)) continue;
            if (SweepOne(c, p1, p2, samples, radius, d, max, out var hit)) _scratch.Add(hit);
        }
        _scratch.Sort(ByDistance);
    }

    /// <summary>
    /// Gives the number of spheres that stand in for the capsule, both ends included. Length 1 with
    /// radius 0.4 gives ceil(2.5) + 1 = 4 spheres, 0.33 apart.
    /// </summary>
    private static int SampleCount(Vector3 p1, Vector3 p2, float r)
    {
        var len = Vector3.Distance(p1, p2);
        if (len < 1e-6f) return 1;
        // The floor of 1e-3 avoids dividing by a zero radius. The cap of 64 bounds the work per
        // collider; once the segment is longer than 63 radii, the spheres stand more than one
        // radius apart.
        return Math.Min(64, (int)MathF.Ceiling(len / MathF.Max(r, 1e-3f)) + 1);
    }

    /// <summary>
    /// Expects a unit direction, a radius of at least 0 and a clamped max, as CollectSweep prepares
    /// them. Spheres are solved exactly against the whole segment; other shapes are tested sample
    /// by sample.
    /// </summary>
    private static bool SweepOne(Collider c, Vector3 p1, Vector3 p2, int samples, float r, Vector3 d, float max, out RaycastHit hit)
    {
        hit = default;
        // Initial overlap first: any part of the body already touching.
        if (c is SphereCollider s0)
        {
            var sc = s0.WorldCenter;
            // Growing the collider by the cast's radius reduces the problem to a point against a
            // segment. With radii 1 and 0.5 the sum is 1.5, so a centre 1.2 from the segment
            // overlaps at the start; exact touching counts too.
            var rr = s0.WorldRadius + r;
            if (Vector3.DistanceSquared(ShapeMath.ClosestOnSegment(sc, p1, p2), sc) <= rr * rr) { hit = Initial(c, p1, d); return true; }
            // A moving segment against a point is the point moving back against the segment.
            if (!ShapeMath.RayCapsule(sc, -d, p1, p2, rr, out var ts) || ts > max) return false;
            // Rebuilds the contact at the moment of touch. For a sphere of radius 1 at (0, 0, 10)
            // and a cast of radius 0.5 from the origin along +Z, ts is 8.5, the centre (0, 0,
            // 8.5), the normal (0, 0, -1) and the point (0, 0, 9), on the collider's surface.
            var centre = ShapeMath.ClosestOnSegment(sc, p1 + d * ts, p2 + d * ts);
            var n = Vector3.Normalize(centre - sc);
            hit = new RaycastHit { Collider = c, Distance = ts, Normal = n, Point = sc + n * s0.WorldRadius };
            return true;
        }
        // All samples are checked for overlap before any is swept, so a start overlap anywhere on
        // the capsule wins over another sample's later touch.
        for (var i = 0; i < samples; i++)
        {
            // The fraction runs from 0 to 1, so both cap centres are sampled: four samples sit at
            // 0, 1/3, 2/3 and 1. The single-sample case is split off because it would divide by
            // zero.
            var p = samples == 1 ? p1 : Vector3.Lerp(p1, p2, i / (float)(samples - 1));
            if (c.OverlapsSphere(p, r)) { hit = Initial(c, p1, d); return true; }
        }
        // MaxValue means no sample has hit yet; max is at most 1e7, so the check after the loop
        // catches that case.
        var best = float.MaxValue; var bestCentre = Vector3.Zero;
        for (var i = 0; i < samples; i++)
        {
            var p = samples == 1 ? p1 : Vector3.Lerp(p1, p2, i / (float)(samples - 1));
            // Keeps the centre of the sample that touches earliest, not p1, so the contact is
            // worked out where the capsule really meets the shape. On a tie the sample nearer p1
            // stays.
            if (c.SweepSphere(p, d, r, max, out var t) && t < best) { best = t; bestCentre = p + d * t; }
        }
        if (best > max) return false;
        var (point, normal) = c.Contact(bestCentre, -d);
        hit = new RaycastHit { Collider = c, Distance = best, Point = point, Normal = normal };
        return true;
    }

    /// <summary>
    /// Callers pass p1, so a capsule reports its first cap centre whichever part of it overlaps.
    /// Distance 0 sorts these hits ahead of later touches.
    /// </summary>
    private static RaycastHit Initial(Collider c, Vector3 origin, Vector3 d) =>
        new() { Collider = c, Distance = 0f, Point = origin, Normal = -d, StartedOverlapping = true };

    // ---- Overlaps --------------------------------------------------------------------------

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        // A local list, so overlap queries neither disturb nor depend on the hits of a cast.
        var list = new List<Collider>();
        var box = new Bounds { Center = center, Extents = new Vector3(radius) };
        foreach (var c in WorldState.Live(_world.Colliders))
            if (Accepts(c, layerMask, q) && c.Bounds.Intersects(box) && c.OverlapsSphere(center, radius)) list.Add(c);
        return list.ToArray();
    }

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        // Fills the buffer in visiting order, not by distance. A return value equal to the
        // buffer's length can mean that more colliders were touching.
        var n = 0;
        var box = new Bounds { Center = center, Extents = new Vector3(radius) };
        foreach (var c in WorldState.Live(_world.Colliders))
        {
            // Tested before the write, so a full or zero-length buffer is never indexed past its
            // end.
            if (n >= results.Length) break;
            if (Accepts(c, layerMask, q) && c.Bounds.Intersects(box) && c.OverlapsSphere(center, radius)) results[n++] = c;
        }
        return n;
    }

    /// <summary>
    /// Stops at the first match, so it is cheaper than OverlapSphere for a yes or no answer. Its
    /// default mask is DefaultRaycastLayers while OverlapSphere's is AllLayers; pass a mask
    /// explicitly where the two must agree.
    /// </summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        var box = new Bounds { Center = center, Extents = new Vector3(radius) };
        foreach (var c in WorldState.Live(_world.Colliders))
            if (Accepts(c, layerMask, q) && c.Bounds.Intersects(box) && c.OverlapsSphere(center, radius)) return true;
        return false;
    }

    /// <summary>Colliders touching the capsule between <paramref name="point1"/> and <paramref name="point2"/> (sampled as spheres).</summary>
    public Collider[] OverlapCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask = Layers.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        // Uses the same sampling as the capsule casts, so both approximate a capsule with the same
        // spheres.
        var samples = SampleCount(point1, point2, radius);
        foreach (var c in WorldState.Live(_world.Colliders))
        {
            if (!Accepts(c, layerMask, q)) continue;
            for (var i = 0; i < samples; i++)
            {
                var p = samples == 1 ? point1 : Vector3.Lerp(point1, point2, i / (float)(samples - 1));
                // Leaving the loop at the first touching sample lists a collider once, however
                // many samples touch it.
                if (c.OverlapsSphere(p, radius)) { list.Add(c); break; }
            }
        }
        return list.ToArray();
    }
}

/// <summary>The queries of the current runtime's world (<see cref="WorldState.Current"/>).</summary>
public static class Physics
{
    /// <summary>
    /// Looked up on every call, so the static queries follow a change of the current world; a scene
    /// kept in a variable goes on querying its own.
    /// </summary>
    public static PhysicsScene Scene => WorldState.Current.Physics;

    /// <summary>
    /// C# takes default arguments from the method named at the call site, so the defaults of these
    /// forwarders must be kept in step with those in PhysicsScene by hand.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        Scene.Raycast(ray, out hit, maxDistance, layerMask, q);
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        Scene.Raycast(origin, direction, out hit, maxDistance, layerMask, q);
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        Scene.RaycastAll(ray, maxDistance, layerMask, q);
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        Scene.RaycastNonAlloc(ray, results, maxDistance, layerMask, q);
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        Scene.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, q);
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        Scene.SphereCastAll(origin, radius, direction, maxDistance, layerMask, q);
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        Scene.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask, q);
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        Scene.CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, q);
    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        Scene.CapsuleCastAll(point1, point2, radius, direction, maxDistance, layerMask, q);
    public static int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        Scene.CapsuleCastNonAlloc(point1, point2, radius, direction, results, maxDistance, layerMask, q);
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        Scene.OverlapSphere(center, radius, layerMask, q);
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        Scene.OverlapSphereNonAlloc(center, radius, results, layerMask, q);
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        Scene.CheckSphere(center, radius, layerMask, q);
    public static void SyncTransforms() => Scene.SyncTransforms();
}
