/*
 * Collision shapes that answer ray, sphere-sweep, closest-point, overlap and contact queries in
 * world space. The base class joins and leaves the world's collider list, and wraps a shape's own
 * ray test into a hit record. Its overlap and contact answers are built on the shape's closest
 * point. Box, sphere and capsule derive their world form from the transform on each query and keep
 * just the bounding box, keyed by the transform's stamp and a settings counter. The mesh caches
 * world-space triangles, while the terrain marches along the ray over its height field. The
 * geometry itself is mostly delegated to ShapeMath.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.World3D;

/// <summary>
/// A physics shape on a scene object. Shapes follow the object's world transform at query time,
/// so there is nothing to synchronise (<see cref="PhysicsScene.SyncTransforms"/> exists for
/// callers that expect it). Queries see a collider only while it is enabled on an active object.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    internal WorldState World => WorldState.For(Runtime);

    /// <summary>
    /// Enabling and disabling are the two moments that change membership of World.Colliders, so a
    /// subclass that overrides either method has to call the base one to keep the pair balanced.
    /// </summary>
    protected override void OnEnable() => WorldState.Join(World.Colliders, this);
    protected override void OnDisable() => WorldState.Leave(World.Colliders, this);

    /// <summary>First entry of the ray into this shape within <paramref name="maxDistance"/>. A ray that starts inside does not hit it.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        // The distance t counts multiples of ray.Direction, so Distance is a length in world units
        // only when the direction has length one.
        if (!IntersectRay(ray.Origin, ray.Direction, maxDistance, out var t, out var n)) return false;
        if (t > maxDistance) return false;
        hit = new RaycastHit { Collider = this, Distance = t, Point = ray.GetPoint(t), Normal = n };
        return true;
    }

    /// <summary>Nearest point of the shape to <paramref name="p"/> (p itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 p);

    /// <summary>
    /// Contract for shapes: t is the entry along d, normal is in world space and faces the side the
    /// ray came from, and both are meaningful only when the result is true.
    /// </summary>
    internal abstract bool IntersectRay(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal);

    /// <summary>First touch of a moving sphere that does not touch at the start.</summary>
    internal abstract bool SweepSphere(Vector3 o, Vector3 d, float r, float maxT, out float t);

    /// <summary>
    /// A centre inside a solid shape is its own closest point, so the distance is 0 and it
    /// overlaps. Exact touching counts too, because the comparison includes equality. Squares are
    /// compared to avoid a root.
    /// </summary>
    internal virtual bool OverlapsSphere(Vector3 c, float r) => Vector3.DistanceSquared(ClosestPoint(c), c) <= r * r;

    /// <summary>The touch point and outward normal of a sphere whose centre is at <paramref name="c"/>.</summary>
    internal virtual (Vector3 point, Vector3 normal) Contact(Vector3 c, Vector3 fallbackNormal)
    {
        var p = ClosestPoint(c);
        var n = c - p;
        // With the centre inside the shape or on its surface, c - p is about zero and has no
        // direction; normalising it would give NaN, so the caller's fallback is returned. The
        // limit is on the squared length, so it means a distance of about 1e-6.
        return (p, n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : fallbackNormal);
    }

    protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    // A shape whose box follows only its transform and its own settings keeps the box until one
    // of them changes: every ray test of the physics scene asks every collider for it, and a
    // crowd's capsules stand still most of the time.
    private uint _boundsStamp;
    /// <summary>
    /// ShapeVersion starts at 0, so -1 makes the first lookup miss whatever the transform's stamp
    /// is.
    /// </summary>
    private int _boundsShape = -1;
    private Bounds _bounds;

    /// <summary>Bumped by a shape's own settings (centre, size, radius, ...).</summary>
    private protected int ShapeVersion;

    /// <summary>
    /// The kept box is valid only if both the transform's stamp and the settings counter match
    /// those stored by Keep. On false, b still holds the old box and must not be used.
    /// </summary>
    private protected bool TryKeptBounds(uint stamp, out Bounds b)
    {
        b = _bounds;
        return _boundsShape == ShapeVersion && _boundsStamp == stamp;
    }

    /// <summary>
    /// Stores the box under the stamp the caller read and returns it, so a getter can compute, keep
    /// and return in one expression.
    /// </summary>
    private protected Bounds Keep(uint stamp, Bounds b)
    {
        _boundsStamp = stamp;
        _boundsShape = ShapeVersion;
        _bounds = b;
        return b;
    }
}

/// <summary>A box; <see cref="Center"/> and <see cref="Size"/> are in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center, _size = Vector3.One;
    /// <summary>
    /// A setter that changes the shape must bump ShapeVersion; otherwise Bounds goes on returning
    /// the box of the old settings while the object stands still.
    /// </summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeVersion++; } }
    public Vector3 Size { get => _size; set { _size = value; ShapeVersion++; } }

    /// <summary>
    /// World centre, rotation and half extents. Abs keeps the extents positive under mirrored scale
    /// or negative size, which the clamp and slab tests rely on: size X 2 at scale X -3 gives a
    /// half extent of 3.
    /// </summary>
    private (Vector3 c, Quaternion q, Vector3 h) World3
    {
        get
        {
            var t = Transform;
            var s = t.LossyScale;
            return (t.TransformPoint(Center), t.Rotation, Vector3.Abs(Size * s) * 0.5f);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var stamp = Transform.WorldStamp;
            if (TryKeptBounds(stamp, out var kept)) return kept;
            var (c, q, h) = World3;
            // The half extents already contain the scale, so only rotation and translation are
            // applied. In System.Numerics the left matrix acts first: the box turns about its own
            // centre and is then moved to c.
            return Keep(stamp, new Bounds { Center = Vector3.Zero, Extents = h }.Transformed(Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(c)));
        }
    }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        var (c, q, h) = World3;
        // In the box's own frame the nearest point is a clamp per axis. A point inside is left
        // unchanged by the clamp and comes back as itself, up to rounding.
        var local = Vector3.Transform(p - c, Quaternion.Inverse(q));
        return c + Vector3.Transform(Vector3.Clamp(local, -h, h), q);
    }

    /// <summary>
    /// Slab test in the box's frame: the ray is inside the box between the latest entry and the
    /// earliest exit over the three axes. Rotation keeps lengths, so t is the same in local and
    /// world space.
    /// </summary>
    internal override bool IntersectRay(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        var (c, q, h) = World3;
        var inv = Quaternion.Inverse(q);
        var lo = Vector3.Transform(o - c, inv);
        var ld = Vector3.Transform(d, inv);
        t = 0; normal = Vector3.Zero;
        // An origin inside or on the surface is no hit, as Raycast promises.
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;
        // Starting tmin at 0 rejects boxes behind the origin, since their exit is negative and
        // falls below it.
        float tmin = 0, tmax = float.MaxValue; var axis = -1; var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            // A ray parallel to this pair of faces never crosses them: it either misses outright
            // or this axis sets no limit. Skipping it also avoids dividing by zero.
            if (MathF.Abs(ld[i]) < 1e-12f)
            {
                if (MathF.Abs(lo[i]) > h[i]) return false;
                continue;
            }
            var ood = 1f / ld[i];
            // With h.X = 1, lo.X = -3 and ld.X = 1, t1 is 2 and t2 is 4: entry through the -X
            // face, sign -1. From lo.X = 3 with ld.X = -1 they come out as 4 and 2, so they are
            // swapped and the sign becomes +1.
            var t1 = (-h[i] - lo[i]) * ood; var t2 = (h[i] - lo[i]) * ood;
            var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            // The face entered last is the one actually hit, so its axis and sign give the normal.
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false;
        var ln = Vector3.Zero; ln[axis] = sign;
        normal = Vector3.Transform(ln, q);
        t = tmin;
        return t <= maxT;
    }

    internal override bool SweepSphere(Vector3 o, Vector3 d, float r, float maxT, out float t)
    {
        var (c, q, h) = World3;
        var inv = Quaternion.Inverse(q);
        var lo = Vector3.Transform(o - c, inv);
        var ld = Vector3.Transform(d, inv);
        t = 0;
        // The swept sphere meets the box where its centre meets the box rounded by r:
        // faces are the grown box, edges and corners the capsules along the twelve edges.
        var grown = new Bounds { Center = Vector3.Zero, Extents = h + new Vector3(r) };
        if (!grown.IntersectRay(new Ray(lo, ld), out var tg) || tg > maxT) return false;
        var p = lo + ld * tg;
        var outside = 0;
        // Counts the axes on which the centre lies beyond the original box at the moment of
        // contact. With h = 1 and r = 0.5, (1.5, 0, 0) is out on one axis and touches a face;
        // (1.5, 1.3, 0) is out on two, where the grown box has a square edge but the true shape is
        // round. The small tolerance keeps rounding from turning a face hit into an edge hit.
        for (var i = 0; i < 3; i++) if (MathF.Abs(p[i]) > h[i] + 1e-5f) outside++;
        if (outside <= 1) { t = tg; return true; }
        var best = float.MaxValue;
        // Three axes times four sign pairs make the twelve edges. Each runs from a to b along
        // axis, with u and v the other two axes; for axis 0 these are Y and Z. Corners need no
        // test of their own because the capsules' caps cover them.
        for (var axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (var su = -1; su <= 1; su += 2)
            for (var sv = -1; sv <= 1; sv += 2)
            {
                var a = Vector3.Zero; a[u] = su * h[u]; a[v] = sv * h[v];
                var b = a; a[axis] = -h[axis]; b[axis] = h[axis];
                if (ShapeMath.RayCapsule(lo, ld, a, b, r, out var tc) && tc < best) best = tc;
            }
        }
        if (best > maxT) return false;
        t = best;
        return true;
    }
}

/// <summary>
/// A sphere that stays round under uneven scale: the largest absolute scale axis sets its radius,
/// so 0.5 at scale (1, -3, 2) becomes 1.5. A sweep is a ray against the same centre with both radii
/// added.
/// </summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    public Vector3 Center { get => _center; set { _center = value; ShapeVersion++; } }
    public float Radius { get => _radius; set { _radius = value; ShapeVersion++; } }

    internal Vector3 WorldCenter => Transform.TransformPoint(Center);
    internal float WorldRadius => Radius * MaxAbs(Transform.LossyScale);

    public override Bounds Bounds
    {
        get
        {
            var stamp = Transform.WorldStamp;
            return TryKeptBounds(stamp, out var kept) ? kept : Keep(stamp, new() { Center = WorldCenter, Extents = new Vector3(WorldRadius) });
        }
    }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        var c = WorldCenter; var r = WorldRadius;
        var v = p - c;
        // Returning p for inner points also keeps a point exactly at the centre, where v is zero,
        // away from Normalize.
        return v.LengthSquared() <= r * r ? p : c + Vector3.Normalize(v) * r;
    }

    internal override bool IntersectRay(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        normal = Vector3.Zero;
        var c = WorldCenter;
        if (!ShapeMath.RaySphere(o, d, c, WorldRadius, out t) || t > maxT) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    internal override bool SweepSphere(Vector3 o, Vector3 d, float r, float maxT, out float t) =>
        ShapeMath.RaySphere(o, d, WorldCenter, WorldRadius + r, out t) && t <= maxT;
}

/// <summary>
/// The values double as component indices into the scale and direction vectors in WorldSegment, so
/// they must stay 0, 1 and 2.
/// </summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule along one local axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f, _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;
    public Vector3 Center { get => _center; set { _center = value; ShapeVersion++; } }
    public float Radius { get => _radius; set { _radius = value; ShapeVersion++; } }
    public float Height { get => _height; set { _height = value; ShapeVersion++; } }
    public CapsuleDirection Direction { get => _direction; set { _direction = value; ShapeVersion++; } }

    /// <summary>
    /// The capsule as a core segment from a to b plus a radius, which the queries below are built
    /// on.
    /// </summary>
    internal (Vector3 a, Vector3 b, float r) WorldSegment
    {
        get
        {
            var t = Transform;
            var s = Vector3.Abs(t.LossyScale);
            var axis = (int)Direction;
            var along = s[axis];
            // The radius follows the larger scale of the two axes across the capsule, so the
            // cross-section stays a circle.
            var across = axis switch { 0 => MathF.Max(s.Y, s.Z), 1 => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
            var r = Radius * across;
            // Caps are part of the height, so the radius comes off each half. Height 2 and radius
            // 0.5 at scale (1, 2, 1) give half = 2 - 0.5 = 1.5, a total length of 4. When the
            // height is less than the diameter, half stops at 0 and the capsule becomes a sphere.
            var half = MathF.Max(0f, Height * along * 0.5f - r);
            var dir = Vector3.Zero; dir[axis] = 1f;
            var c = t.TransformPoint(Center);
            var w = Vector3.Transform(dir, t.Rotation);
            return (c - w * half, c + w * half, r);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var stamp = Transform.WorldStamp;
            if (TryKeptBounds(stamp, out var kept)) return kept;
            var (a, b, r) = WorldSegment;
            var box = Bounds.FromMinMax(Vector3.Min(a, b), Vector3.Max(a, b));
            // The box so far encloses only the core segment; adding the radius to the extents on
            // each axis covers the round surface.
            box.Extents += new Vector3(r);
            return Keep(stamp, box);
        }
    }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        var (a, b, r) = WorldSegment;
        var s = ShapeMath.ClosestOnSegment(p, a, b);
        var v = p - s;
        return v.LengthSquared() <= r * r ? p : s + Vector3.Normalize(v) * r;
    }

    internal override bool IntersectRay(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        normal = Vector3.Zero;
        var (a, b, r) = WorldSegment;
        if (!ShapeMath.RayCapsule(o, d, a, b, r, out t) || t > maxT) return false;
        var p = o + d * t;
        // The outward normal points from the nearest point of the core segment to the hit, which
        // is right for both the side and the caps.
        normal = Vector3.Normalize(p - ShapeMath.ClosestOnSegment(p, a, b));
        return true;
    }

    internal override bool SweepSphere(Vector3 o, Vector3 d, float r, float maxT, out float t)
    {
        var (a, b, rr) = WorldSegment;
        return ShapeMath.RayCapsule(o, d, a, b, rr + r, out t) && t <= maxT;
    }
}

/// <summary>
/// Triangles of a mesh, hit from both sides. The world-space copy of the triangles is rebuilt
/// only when the object's transform or the mesh changed.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private Vector3[] _world = Array.Empty<Vector3>();
    private int[] _tris = Array.Empty<int>();
    private Matrix4x4 _cachedMatrix;
    private int _cachedVersion = -1;
    private Bounds _bounds;

    /// <summary>
    /// Resetting the version forces a rebuild on the next query, even if the new mesh has the same
    /// version number as the old one.
    /// </summary>
    public Mesh? SharedMesh { get => _mesh; set { _mesh = value; _cachedVersion = -1; } }
    /// <summary>Kept for callers that set it; queries treat every mesh as triangles.</summary>
    public bool Convex { get; set; }

    /// <summary>
    /// Brings the world-space triangles and box up to date; queries call it before they read
    /// _world, _tris or _bounds. It returns false when there is no mesh or not even one whole
    /// triangle, and the caller must then not use those fields, which may hold an earlier mesh.
    /// </summary>
    private bool Refresh()
    {
        if (_mesh == null || _mesh.Triangles.Length < 3) return false;
        var m = Transform.LocalToWorldMatrix;
        // A vertex edit is noticed only through the mesh's Version, and movement only through the
        // matrix.
        if (_cachedVersion == _mesh.Version && m == _cachedMatrix) return true;
        var v = _mesh.Vertices;
        if (_world.Length != v.Length) _world = new Vector3[v.Length];
        var b = new Bounds();
        for (var i = 0; i < v.Length; i++)
        {
            _world[i] = Vector3.Transform(v[i], m);
            // The first vertex seeds the box. Growing the default box instead would drag in the
            // world origin: a mesh spanning X 5 to 6 would get a box from 0 to 6.
            if (i == 0) b = new Bounds(_world[0], Vector3.Zero); else b.Encapsulate(_world[i]);
        }
        _tris = _mesh.Triangles;
        _bounds = b;
        _cachedMatrix = m;
        _cachedVersion = _mesh.Version;
        return true;
    }

    public override Bounds Bounds => Refresh() ? _bounds : new Bounds(Transform.Position, Vector3.Zero);

    public override Vector3 ClosestPoint(Vector3 p)
    {
        if (!Refresh()) return Transform.Position;
        var best = p; var bestD = float.MaxValue;
        // Three indices make a triangle, and the bound ignores an incomplete one at the end: 7
        // indices give two triangles.
        for (var i = 0; i + 2 < _tris.Length; i += 3)
        {
            var q = ShapeMath.ClosestOnTriangle(p, _world[_tris[i]], _world[_tris[i + 1]], _world[_tris[i + 2]]);
            var dd = Vector3.DistanceSquared(p, q);
            if (dd < bestD) { bestD = dd; best = q; }
        }
        return best;
    }

    internal override bool IntersectRay(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = Vector3.Zero;
        if (!Refresh()) return false;
        var best = float.MaxValue; var bi = -1;
        for (var i = 0; i + 2 < _tris.Length; i += 3)
        {
            if (ShapeMath.RayTriangle(o, d, _world[_tris[i]], _world[_tris[i + 1]], _world[_tris[i + 2]], out var tt) && tt < best && tt <= maxT)
            { best = tt; bi = i; }
        }
        if (bi < 0) return false;
        t = best;
        var n = Vector3.Cross(_world[_tris[bi + 1]] - _world[_tris[bi]], _world[_tris[bi + 2]] - _world[_tris[bi]]);
        // A triangle with almost no area has no usable cross product, so the normal faces straight
        // back along the ray.
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : -d;
        // The winding order decides which way the cross product points, so it is flipped when it
        // runs along the ray. A downward ray on a triangle whose normal is also down reports up.
        normal = Vector3.Dot(n, d) > 0 ? -n : n;
        return true;
    }

    internal override bool SweepSphere(Vector3 o, Vector3 d, float r, float maxT, out float t)
    {
        t = 0;
        if (!Refresh()) return false;
        var best = float.MaxValue;
        for (var i = 0; i + 2 < _tris.Length; i += 3)
        {
            if (ShapeMath.SphereTriangle(o, d, r, _world[_tris[i]], _world[_tris[i + 1]], _world[_tris[i + 2]], out var tt) && tt < best) best = tt;
        }
        if (best > maxT) return false;
        t = best;
        return true;
    }
}

/// <summary>The height field of a <see cref="Terrain"/> on the same object.</summary>
public sealed class TerrainCollider : Collider
{
    public TerrainData? Data { get; set; }

    /// <summary>
    /// Data set on the collider wins over that of the Terrain component. It is looked up per query,
    /// so replacing either takes effect at once.
    /// </summary>
    private TerrainData? Resolve() => Data ?? GetComponent<Terrain>()?.Data;

    /// <summary>
    /// Computed on each get rather than through TryKeptBounds, because neither the transform's
    /// stamp nor ShapeVersion tells of a change to the terrain data.
    /// </summary>
    public override Bounds Bounds
    {
        get
        {
            var d = Resolve();
            var p = Transform.Position;
            if (d == null) return new Bounds(p, Vector3.Zero);
            var (lo, hi) = d.HeightRange();
            return Bounds.FromMinMax(p + new Vector3(0, lo, 0), p + new Vector3(d.Size.X, hi, d.Size.Z));
        }
    }

    /// <summary>
    /// World height and normal of the ground at p's X and Z; p.Y is ignored. Only the object's
    /// position is used, not its rotation or scale. False means no data or a point outside the
    /// footprint, whose borders count as inside.
    /// </summary>
    private bool Height(Vector3 p, out float h, out Vector3 n)
    {
        h = 0; n = Vector3.UnitY;
        var d = Resolve();
        if (d == null) return false;
        var o = Transform.Position;
        var u = (p.X - o.X) / d.Size.X; var v = (p.Z - o.Z) / d.Size.Z;
        if (u < 0 || u > 1 || v < 0 || v > 1) return false;
        h = o.Y + d.GetInterpolatedHeight(u, v);
        n = d.GetInterpolatedNormal(u, v);
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        if (!Height(p, out var h, out _)) return Bounds.ClosestPoint(p);
        // Ground is solid downwards: a point under the surface is its own closest point, and one
        // above is dropped straight down.
        return p.Y <= h ? p : new Vector3(p.X, h, p.Z);
    }

    internal override (Vector3 point, Vector3 normal) Contact(Vector3 c, Vector3 fallbackNormal)
    {
        if (!Height(c, out var h, out var n)) return base.Contact(c, fallbackNormal);
        // Uses the ground's own normal instead of the direction to the centre, so a sphere whose
        // centre has sunk below the surface is still given the surface's normal.
        return (new Vector3(c.X, h, c.Z), n);
    }

    /// <summary>
    /// Height above ground times normal Y approximates the distance to the slope: 1 above a 45
    /// degree slope is about 0.71 away. Below ground the product is negative, so any depth
    /// overlaps.
    /// </summary>
    internal override bool OverlapsSphere(Vector3 c, float r) => Height(c, out var h, out var n) && (c.Y - h) * MathF.Max(n.Y, 0.05f) <= r;

    /// <summary>March at half-cell steps (or radius steps) until the point goes under the surface, then bisect.</summary>
    private bool March(Vector3 o, Vector3 d, float maxT, float r, out float t, out Vector3 normal)
    {
        t = 0; normal = Vector3.UnitY;
        var data = Resolve();
        if (data == null) return false;
        var origin = Transform.Position;
        var (lo, hi) = data.HeightRange();
        var box = Bounds.FromMinMax(origin + new Vector3(0, lo, 0), origin + new Vector3(data.Size.X, hi, data.Size.Z));
        // A sphere's centre makes contact while still outside the height range, so the box grows
        // with r. The extra 0.01 gives flat terrain some thickness.
        box.Expand(2 * r + 0.01f);
        if (!box.IntersectRay(new Ray(o, d), out var enter)) return false;
        // A second ray, cast back from the far end, finds where the path leaves the box. With maxT
        // 100 and a backward entry at 30, exit is 70. The 1e6 cap keeps the far point finite for
        // an unlimited ray.
        var far = o + d * MathF.Min(maxT, 1e6f);
        if (!box.IntersectRay(new Ray(far, -d), out var back)) back = 0;
        var exit = MathF.Min(maxT, MathF.Min(maxT, 1e6f) - back);
        var cell = MathF.Min(data.Size.X, data.Size.Z) / (data.HeightmapResolution - 1);
        // The step is half a grid cell, or the radius if smaller, because longer steps could jump
        // over a narrow ridge. The 0.01 floor keeps the loop advancing when the radius or cell is
        // tiny.
        var step = MathF.Max(0.01f, r > 0 ? MathF.Min(cell * 0.5f, r) : cell * 0.5f);
        var invX = 1f / data.Size.X; var invZ = 1f / data.Size.Z;
        // Rays compare heights only; spheres also need the slope to measure their distance to the surface.
        bool Under(float tt)
        {
            var p = o + d * tt;
            var u = (p.X - origin.X) * invX; var v = (p.Z - origin.Z) * invZ;
            if (u < 0 || u > 1 || v < 0 || v > 1) return false;
            var gap = p.Y - origin.Y - data.GetInterpolatedHeight(u, v);
            if (r <= 0) return gap <= 0;
            return gap * MathF.Max(data.GetInterpolatedNormal(u, v).Y, 0.05f) <= r;
        }
        var start = MathF.Max(0, enter);
        // A start already under or touching the surface is no hit, in line with the other shapes'
        // rule for starting inside.
        if (start == 0 && Under(0)) return false;
        var prev = start;
        // Running one step past exit while clamping cur makes exit itself the last sample: from 0
        // with step 0.5 and exit 1.2, the samples are 0, 0.5, 1 and 1.2.
        for (var tt = start; tt <= exit + step; tt += step)
        {
            var cur = MathF.Min(tt, exit);
            if (Under(cur))
            {
                float a = prev, b = cur;
                // Keeps a above the surface and b under it. Sixteen halvings narrow a step of 0.5
                // to under 0.00001, and b is returned so that the reported point is one that
                // tested as touching.
                for (var i = 0; i < 16; i++) { var mid = (a + b) * 0.5f; if (Under(mid)) b = mid; else a = mid; }
                t = b;
                Height(o + d * t, out _, out normal);
                return t <= maxT;
            }
            prev = cur;
            if (cur >= exit) break;
        }
        return false;
    }

    internal override bool IntersectRay(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal) => March(o, d, maxT, 0f, out t, out normal);

    internal override bool SweepSphere(Vector3 o, Vector3 d, float r, float maxT, out float t) => March(o, d, maxT, r, out t, out _);
}
