/*
 * Box, ray, hit-record, layer-mask and shape-intersection maths for world-space queries, with no
 * state kept between calls. The ray tests in ShapeMath build on one another: SphereTriangle turns
 * a moving sphere into a ray against a shifted triangle and three capsules, and RayCapsule falls
 * back on RaySphere for its ends. Each reports its distance through an out parameter that means
 * something only when the method returns true. The sphere and capsule formulas leave out the
 * direction's squared length, so they need a unit direction, which the Ray constructor supplies.
 */
using System.Numerics;

namespace Velmora.Engine.World3D;

/// <summary>An axis-aligned box given by its centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    /// <summary>
    /// Half the size on each axis, so a size of 4 is stored as 2.
    /// </summary>
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    /// <summary>Grows the box to hold <paramref name="p"/>.</summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    /// <summary>
    /// A default box is a point at the origin, so growing from one also takes in the origin; start
    /// from the first box or point instead.
    /// </summary>
    public void Encapsulate(Bounds b)
    {
        SetMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));
    }

    /// <summary>
    /// The amount is added to the whole size, so each face moves by half of it: a size of 4
    /// expanded by 2 becomes 6.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    /// <summary>Edges count as inside.</summary>
    public readonly bool Contains(Vector3 p)
    {
        var min = Min; var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>Touching boxes intersect.</summary>
    public readonly bool Intersects(Bounds b)
    {
        var amin = Min; var amax = Max; var bmin = b.Min; var bmax = b.Max;
        return amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
    }

    /// <summary>
    /// A point already inside comes back unchanged.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    /// <summary>Slab test; a ray starting inside reports distance 0.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        // Starting at 0 rather than minus infinity rejects boxes behind the ray and gives 0 for a
        // start inside.
        float tmin = 0, tmax = float.MaxValue;
        var min = Min; var max = Max;
        for (var i = 0; i < 3; i++)
        {
            var o = ray.Origin[i]; var d = ray.Direction[i];
            // A ray parallel to this pair of faces never crosses them, so it only has to start
            // between them; dividing by such a small number could give infinities or NaN.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            var inv = 1f / d;
            var t1 = (min[i] - o) * inv; var t2 = (max[i] - o) * inv;
            // A negative direction meets the max face first, so the two are swapped to keep t1 as
            // the entry.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            // The ray is in the box only while it is inside all three slabs at once. For a box of
            // half size 1 at the origin and a ray from x = -3 along +X, the X slab spans 2 to 4
            // and the result is 2.
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }

    /// <summary>The box around this box moved by <paramref name="m"/> (all eight corners).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Absolute matrix terms give the farthest reach of any corner on each axis without
        // visiting the corners. Half sizes (2, 1, 1) turned 45 degrees about Z reach about 2.12 on
        // X.
        var ex = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        // Set through the fields because the constructor takes a full size and would halve these
        // extents again.
        return new Bounds { Center = c, Extents = ex };
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center {Center}, Extents {Extents}";
}

/// <summary>A half line; the direction is kept normalised.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // A zero direction cannot be normalised and becomes +Z. A default Ray skips this
        // constructor and keeps a zero direction.
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Origin {Origin}, Dir {Direction}";
}

/// <summary>One hit of a query.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>A sweep that already touched the collider where it began (distance 0).</summary>
    public bool StartedOverlapping;

    public readonly Core.Transform? Transform => Collider?.Transform;
    public readonly Core.SceneObject? SceneObject => Collider?.SceneObject;
    public override readonly string ToString() => $"{Collider?.Name} at {Distance:0.###} {Point} n{Normal}";
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsScene.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Layer numbers and masks.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    public const int AllLayers = ~0;
    /// <summary>Every layer except <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    /// <summary>
    /// Sets one bit per layer number: layers 0 and 2 give 1 | 4 = 5, and no layers give 0, which
    /// matches nothing.
    /// </summary>
    public static int Mask(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    /// <summary>
    /// The unsigned comparison rejects negative numbers as well as those above 31; without it the
    /// shift would wrap and layer 32 would test bit 0.
    /// </summary>
    public static bool InMask(int layer, int mask) => (uint)layer < 32 && (mask & (1 << layer)) != 0;
}

/// <summary>Closest points and ray tests on plain shapes, in world space.</summary>
public static class ShapeMath
{
    public const float Epsilon = 1e-6f;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // A segment of almost no length counts as its start point, which avoids dividing by zero.
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Voronoi regions of the triangle (Ericson, "Real-Time Collision Detection", 5.1.5).
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        // Corners are ruled out before edges, and edges before the face. This value is c's
        // unscaled weight; zero or less puts the point on or beyond edge a-b, and vb and va do the
        // same for the other edges.
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // Only the face is left, so the weights are scaled to sum to 1. With a = (0,0,0), b =
        // (4,0,0), c = (0,4,0) and p = (1,1,5), they are 128, 64 and 64, giving (1,1,0).
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>First entry of a ray into a sphere; false when it starts inside or misses.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0;
        var oc = o - c;
        var b = Vector3.Dot(oc, d);
        var cc = oc.LengthSquared() - r * r;
        if (cc < 0) return false;
        var h = b * b - cc;
        if (h < 0) return false;
        // The smaller root is the entry. From x = -5 towards a unit sphere at the origin, b = -5,
        // cc = 24 and h = 1, so t = 4. A negative root means the sphere lies behind.
        t = -b - MathF.Sqrt(h);
        return t >= 0;
    }

    /// <summary>First entry of a ray into a capsule (segment a-b grown by r); false when it starts inside or misses.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = 0;
        var ba = b - a;
        var baba = ba.LengthSquared();
        if (baba < 1e-12f) return RaySphere(o, d, a, r, out t);
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, a, b)) < r * r) return false;
        var oa = o - a;
        var bard = Vector3.Dot(ba, d);
        var baoa = Vector3.Dot(ba, oa);
        var rdoa = Vector3.Dot(d, oa);
        var oaoa = oa.LengthSquared();
        // Nears zero when the ray runs along the axis; the side cannot then be entered, and only
        // the end spheres are tried.
        var qa = baba - bard * bard;
        var qb = baba * rdoa - baoa * bard;
        var qc = baba * oaoa - baoa * baoa - r * r * baba;
        var best = float.MaxValue;
        if (qa > 1e-12f)
        {
            var h = qb * qb - qa * qc;
            if (h >= 0)
            {
                var tt = (-qb - MathF.Sqrt(h)) / qa;
                // Position along the axis scaled by the squared length, so 0 is at a and baba at
                // b. A hit outside that range is on the endless cylinder but not on the capsule's
                // side.
                var y = baoa + tt * bard;
                if (tt >= 0 && y > 0 && y < baba) best = tt;
            }
        }
        // The capsule lies within the endless cylinder, so a valid side hit is already the first
        // contact and the ends need no test.
        if (best == float.MaxValue)
        {
            if (RaySphere(o, d, a, r, out var t1)) best = t1;
            if (RaySphere(o, d, b, r, out var t2) && t2 < best) best = t2;
        }
        if (best == float.MaxValue) return false;
        t = best;
        return true;
    }

    /// <summary>Two-sided ray/triangle test (Moller-Trumbore).</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // The ray is parallel to the plane or the triangle has no area. Taking the absolute value
        // lets both facings through.
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        // u and v are the weights of b and c; the small margin keeps rounding from losing a hit
        // right on an edge.
        if (u < -1e-6f || u > 1 + 1e-6f) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < -1e-6f || u + v > 1 + 1e-6f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    /// <summary>A sphere of radius r moving from o along d against a triangle; false when it starts touching or misses.</summary>
    public static bool SphereTriangle(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        if (Vector3.DistanceSquared(o, ClosestOnTriangle(o, a, b, c)) < r * r) return false;
        var best = float.MaxValue;
        var n = Vector3.Cross(b - a, c - a);
        // A triangle without area has no usable normal, so only its edges are tested.
        if (n.LengthSquared() > 1e-16f)
        {
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, o - a) < 0) n = -n;
            var off = n * r;
            // The sphere touches the face when its centre reaches the plane moved r towards the
            // start: from height 5 with radius 1, straight down, t = 4. The dot product drops
            // motion away from or along the face.
            if (RayTriangle(o, d, a + off, b + off, c + off, out var tf) && Vector3.Dot(d, n) < 0) best = tf;
        }
        // Capsules around the edges cover contacts with edges and corners, which the shifted face
        // misses; the nearest of all hits is kept.
        if (RayCapsule(o, d, a, b, r, out var t1) && t1 < best) best = t1;
        if (RayCapsule(o, d, b, c, r, out var t2) && t2 < best) best = t2;
        if (RayCapsule(o, d, c, a, r, out var t3) && t3 < best) best = t3;
        if (best == float.MaxValue) return false;
        t = best;
        return true;
    }
}
