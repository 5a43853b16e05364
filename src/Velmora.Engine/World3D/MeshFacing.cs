using System.Numerics;

namespace Velmora.Engine.World3D;

/// <summary>Which way a mesh's triangles wind, seen from outside.</summary>
public enum MeshWinding
{
    /// <summary>Open, or parts wound both ways: both sides of every face can be seen.</summary>
    TwoSided,
    /// <summary>Closed, every part wound clockwise seen from outside (the engine's front faces).</summary>
    Clockwise,
    /// <summary>Closed, every part wound counter-clockwise seen from outside.</summary>
    CounterClockwise,
}

/// <summary>
/// Finds out whether a mesh is a set of closed, consistently wound solids, so a drawer may skip
/// the faces turned away from the camera. Vertices are welded by position to a small fraction of
/// the mesh's size (flat-shaded boxes repeat their corners per face, seams meet only to within
/// rounding); every edge must be met as often in each direction, and every
/// connected part must enclose a volume of the same sign.
/// </summary>
public static class MeshFacing
{
    public static MeshWinding Analyse(Mesh mesh) => Analyse(mesh.Vertices, mesh.Triangles);

    public static MeshWinding Analyse(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        var n = triangles.Length / 3 * 3;
        if (n == 0 || vertices.Length == 0) return MeshWinding.TwoSided;
        // Seams of generated shapes meet only to within rounding (cos 2π is not exactly 1).
        var extent = 0f;
        foreach (var v in vertices) extent = MathF.Max(extent, MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))));
        var step = MathF.Max(extent, 1e-3f) * 1e-5f;
        var welded = new WeldedVertices(vertices, step);
        var id = welded.Id;

        var edges = new Dictionary<(int, int), int>();
        for (var t = 0; t < n; t += 3)
        {
            if ((uint)triangles[t] >= (uint)vertices.Length || (uint)triangles[t + 1] >= (uint)vertices.Length || (uint)triangles[t + 2] >= (uint)vertices.Length)
                return MeshWinding.TwoSided;
            int a = id[triangles[t]], b = id[triangles[t + 1]], c = id[triangles[t + 2]];
            if (a == b || b == c || a == c) continue;
            Count(a, b); Count(b, c); Count(c, a);
            welded.Join(a, b); welded.Join(b, c);
        }
        // A directed edge and its reverse must balance, or there is a hole or a flipped face.
        foreach (var ((a, b), k) in edges)
            if (!edges.TryGetValue((b, a), out var back) || back != k) return MeshWinding.TwoSided;

        var volume = new Dictionary<int, double>();
        for (var t = 0; t < n; t += 3)
        {
            var pa = vertices[triangles[t]]; var pb = vertices[triangles[t + 1]]; var pc = vertices[triangles[t + 2]];
            var root = welded.Part(id[triangles[t]]);
            volume[root] = volume.GetValueOrDefault(root) + Vector3.Dot(pa, Vector3.Cross(pb, pc));
        }
        var sign = 0;
        foreach (var v in volume.Values)
        {
            var s = v > 1e-9 ? 1 : v < -1e-9 ? -1 : 0;
            if (s == 0 || (sign != 0 && s != sign)) return MeshWinding.TwoSided;
            sign = s;
        }
        // Faces that read counter-clockwise from outside in a right-handed frame enclose a positive
        // volume; the engine's frame is the mirror image, where the same faces read clockwise.
        return sign > 0 ? MeshWinding.Clockwise : MeshWinding.CounterClockwise;

        void Count(int a, int b) => edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
    }
}
