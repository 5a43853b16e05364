using System.Numerics;

namespace Velmora.Engine.World3D;

/// <summary>
/// A mesh's far version: its triangles less the small parts (eyes, claws, teeth, buttons) that
/// cover a pixel or less once the whole is far away. A part is a set of triangles joined by
/// corners at the same place (a flat-shaded box repeats its corners per face), so the vertices
/// stay as they are and the far version is only another list of triangles over them.
/// </summary>
public static class MeshDetail
{
    /// <summary>Parts whose largest side is below this share of the whole mesh's are left out far away.</summary>
    public const float SmallPart = 0.1f;

    /// <summary>
    /// The triangles of the parts at least <paramref name="smallPart"/> of the mesh's size, or null
    /// when no part is smaller (or every one is: the far version would be empty).
    /// </summary>
    public static int[]? FarTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, float smallPart = SmallPart)
    {
        var n = triangles.Length / 3 * 3;
        if (n == 0 || vertices.Length == 0) return null;
        if (Parts(vertices, triangles, n, out var size) is not { } welded) return null;
        var id = welded.Id;
        var lo = new Dictionary<int, Vector3>();
        var hi = new Dictionary<int, Vector3>();
        for (var t = 0; t < n; t++)
        {
            var root = welded.Part(id[triangles[t]]);
            var p = vertices[triangles[t]];
            lo[root] = lo.TryGetValue(root, out var l) ? Vector3.Min(l, p) : p;
            hi[root] = hi.TryGetValue(root, out var h) ? Vector3.Max(h, p) : p;
        }
        var keep = new List<int>(n);
        for (var t = 0; t < n; t += 3)
        {
            var root = welded.Part(id[triangles[t]]);
            var extent = hi[root] - lo[root];
            if (MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) < smallPart * size) continue;
            keep.Add(triangles[t]); keep.Add(triangles[t + 1]); keep.Add(triangles[t + 2]);
        }
        return keep.Count == n || keep.Count == 0 ? null : keep.ToArray();
    }
    /// <summary>
    /// The triangles less those lying wholly inside another part that is a closed convex solid
    /// carried by the same bone (an eye's back sunk into the head, a hair piece's underside): from
    /// any eye outside that part they are always behind its faces, whatever the pose. Null when
    /// none is. Vertices weighted to more than one bone never count as carried by one. Without
    /// <paramref name="weights"/> the whole mesh is one rigid body.
    /// </summary>
    public static int[]? WithoutEnclosed(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<BoneWeight4> weights = default)
    {
        var n = triangles.Length / 3 * 3;
        if (n == 0 || vertices.Length == 0 || (weights.Length != 0 && weights.Length != vertices.Length)) return null;
        if (Parts(vertices, triangles, n, out var size) is not { } welded) return null;
        var id = welded.Id;
        // Each part's triangles, in order.
        var parts = new Dictionary<int, List<int>>();
        for (var t = 0; t < n; t += 3)
        {
            var root = welded.Part(id[triangles[t]]);
            if (!parts.TryGetValue(root, out var list)) parts[root] = list = new List<int>();
            list.Add(t);
        }
        if (parts.Count < 2) return null;
        var eps = size * 1e-4f;
        var solids = new List<(int Root, int Bone, Plane[] Planes)>();
        foreach (var (root, list) in parts)
            if (Bone(list, triangles, weights) is { } bone && ConvexSolid(list, triangles, vertices, id, eps) is { } planes)
                solids.Add((root, bone, planes));
        if (solids.Count == 0) return null;
        var keep = new List<int>(n);
        for (var t = 0; t < n; t += 3)
        {
            var root = welded.Part(id[triangles[t]]);
            var bone = BoneOf(triangles[t], weights);
            var hidden = false;
            if (bone != null && BoneOf(triangles[t + 1], weights) == bone && BoneOf(triangles[t + 2], weights) == bone)
                foreach (var (other, otherBone, planes) in solids)
                    if (other != root && otherBone == bone && Inside(planes, vertices[triangles[t]], eps) && Inside(planes, vertices[triangles[t + 1]], eps) && Inside(planes, vertices[triangles[t + 2]], eps))
                    {
                        hidden = true;
                        break;
                    }
            if (hidden) continue;
            keep.Add(triangles[t]); keep.Add(triangles[t + 1]); keep.Add(triangles[t + 2]);
        }
        return keep.Count == n ? null : keep.ToArray();
    }

    /// <summary>The one bone a vertex rides on alone (-1 for a mesh without weights), or null when it is blended.</summary>
    private static int? BoneOf(int v, ReadOnlySpan<BoneWeight4> weights)
    {
        if (weights.Length == 0) return -1;
        var w = weights[v];
        return w.W1 <= 0 && w.W2 <= 0 && w.W3 <= 0 ? w.B0 : null;
    }

    private static int? Bone(List<int> tris, ReadOnlySpan<int> triangles, ReadOnlySpan<BoneWeight4> weights)
    {
        int? bone = null;
        foreach (var t in tris)
            for (var k = 0; k < 3; k++)
            {
                var b = BoneOf(triangles[t + k], weights);
                if (b == null || (bone != null && bone != b)) return null;
                bone = b;
            }
        return bone;
    }

    /// <summary>The planes of a part that closes around a convex volume, normals outward; null when it is open or not convex.</summary>
    private static Plane[]? ConvexSolid(List<int> tris, ReadOnlySpan<int> triangles, ReadOnlySpan<Vector3> vertices, int[] id, float eps)
    {
        // Closed: every welded edge is met by exactly two of its faces.
        var edges = new Dictionary<(int, int), int>();
        var centre = Vector3.Zero;
        foreach (var t in tris)
            for (var k = 0; k < 3; k++)
            {
                int a = id[triangles[t + k]], b = id[triangles[t + (k + 1) % 3]];
                if (a == b) continue;
                var key = a < b ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
                centre += vertices[triangles[t + k]];
            }
        foreach (var count in edges.Values)
            if (count != 2) return null;
        centre /= tris.Count * 3;
        var planes = new List<Plane>(tris.Count);
        foreach (var t in tris)
        {
            Vector3 a = vertices[triangles[t]], b = vertices[triangles[t + 1]], c = vertices[triangles[t + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            var length = normal.Length();
            if (!(length > eps * eps)) continue;
            normal /= length;
            // Turned away from the part's centre: outward, whichever way the faces wind.
            if (Vector3.Dot(normal, centre - a) > 0) normal = -normal;
            planes.Add(new Plane(normal, -Vector3.Dot(normal, a)));
        }
        if (planes.Count < 4) return null;
        foreach (var t in tris)
            for (var k = 0; k < 3; k++)
                foreach (var plane in planes)
                    if (Plane.DotCoordinate(plane, vertices[triangles[t + k]]) > eps) return null;
        return planes.ToArray();
    }

    /// <summary>Strictly inside: on the faces themselves (a face laid on another) does not count.</summary>
    private static bool Inside(Plane[] planes, Vector3 p, float eps)
    {
        foreach (var plane in planes)
            if (Plane.DotCoordinate(plane, p) > -eps) return false;
        return true;
    }

    /// <summary>
    /// The mesh's parts: corners at one place welded, the corners of each triangle joined. Null
    /// when the mesh has no extent or a triangle names a vertex it does not have; <paramref name="size"/>
    /// is its largest side.
    /// </summary>
    private static WeldedVertices? Parts(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, int n, out float size)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var whole = max - min;
        size = MathF.Max(whole.X, MathF.Max(whole.Y, whole.Z));
        if (!(size > 0)) return null;
        var welded = new WeldedVertices(vertices, size * 1e-5f);
        var id = welded.Id;
        for (var t = 0; t < n; t += 3)
        {
            if ((uint)triangles[t] >= (uint)vertices.Length || (uint)triangles[t + 1] >= (uint)vertices.Length || (uint)triangles[t + 2] >= (uint)vertices.Length)
                return null;
            welded.Join(id[triangles[t]], id[triangles[t + 1]]);
            welded.Join(id[triangles[t + 1]], id[triangles[t + 2]]);
        }
        return welded;
    }
}
