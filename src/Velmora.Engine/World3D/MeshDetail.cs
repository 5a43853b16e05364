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
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var whole = max - min;
        var size = MathF.Max(whole.X, MathF.Max(whole.Y, whole.Z));
        if (!(size > 0)) return null;
        var step = size * 1e-5f;
        var welded = new WeldedVertices(vertices, step);
        var id = welded.Id;
        for (var t = 0; t < n; t += 3)
        {
            if ((uint)triangles[t] >= (uint)vertices.Length || (uint)triangles[t + 1] >= (uint)vertices.Length || (uint)triangles[t + 2] >= (uint)vertices.Length)
                return null;
            welded.Join(id[triangles[t]], id[triangles[t + 1]]);
            welded.Join(id[triangles[t + 1]], id[triangles[t + 2]]);
        }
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
}
