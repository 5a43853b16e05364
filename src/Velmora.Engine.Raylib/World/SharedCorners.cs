using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Engine.World3D;
using EColor = Velmora.Engine.Rendering.Color;
using EMesh = Velmora.Engine.World3D.Mesh;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// A triangle list of flat-faced parts (each face one normal and one colour, as the generated
/// rigs' boxes are) redrawn with corners shared between the faces that meet there: a box seen
/// from outside sends 7 corners instead of 12. The program that draws it takes a face's light and
/// colour from its last corner (GL's provoking corner), so every triangle's last corner carries
/// its own face's values and a corner serves as the last one only for faces of equal values; its
/// other uses give only where it stands (and so its fog). Worked out once per list, shared by
/// every character drawn with it; safe from any thread.
/// </summary>
internal sealed class SharedCorners
{
    private static readonly ConditionalWeakTable<int[], Known> Lists = new();

    private sealed class Known(EMesh mesh, int version, SharedCorners? corners)
    {
        public readonly EMesh Mesh = mesh;
        public readonly int Version = version;
        public readonly SharedCorners? Corners = corners;
    }

    /// <summary>The triangles as the list gives them (for the facing test), in corners of this layout.</summary>
    public required int[] Triangles { get; init; }
    /// <summary>Per triangle: how many places its corners turn so its last one carries the face's values (0 to 2; the winding stays).</summary>
    public required byte[] Turn { get; init; }
    /// <summary>Per corner of the layout: the mesh vertex it stands at.</summary>
    public required int[] PositionOf { get; init; }
    /// <summary>Per corner of the layout: the mesh vertex whose normal and colour it carries.</summary>
    public required int[] ValuesOf { get; init; }

    public int Count => PositionOf.Length;

    /// <summary>
    /// The shared layout of <paramref name="triangles"/> (the mesh's or one of its levels'), or null
    /// when a face of it is not flat (its corners differ in normal, colour or bones) or sharing
    /// would save no corner.
    /// </summary>
    public static SharedCorners? Of(EMesh mesh, int[] triangles)
    {
        if (Lists.TryGetValue(triangles, out var known) && ReferenceEquals(known.Mesh, mesh) && known.Version == mesh.Version) return known.Corners;
        var version = mesh.Version;
        var made = Build(mesh.Vertices, mesh.Normals, mesh.Colors, mesh.BoneWeights, triangles);
        Lists.AddOrUpdate(triangles, new Known(mesh, version, made));
        return made;
    }

    /// <summary>Makes the layout; see <see cref="Of"/>.</summary>
    internal static SharedCorners? Build(Vector3[] vertices, Vector3[]? normals, EColor[]? colours, BoneWeight4[]? weights, int[] triangles)
    {
        var n = vertices.Length;
        if (weights != null && weights.Length != n) weights = null;
        var triCount = triangles.Length / 3;
        if (triCount == 0) return null;
        // Where a vertex stands, posed: vertices at one place moved by the same bones stay together in every pose.
        var places = new Dictionary<(Vector3, BoneWeight4), int>(n, PlaceComparer.Instance);
        var place = new int[n];
        // What a face's program reads from its last corner: the normal and colour as laid out (bones included, they turn the normal).
        var looks = new Dictionary<(Vector3, EColor, BoneWeight4), int>(n, LookComparer.Instance);
        var look = new int[n];
        var firstAt = new List<int>();
        for (var i = 0; i < n; i++)
        {
            var w = weights != null ? weights[i] : default;
            if (!places.TryGetValue((vertices[i], w), out var p)) { places.Add((vertices[i], w), p = firstAt.Count); firstAt.Add(i); }
            place[i] = p;
            var key = (normals != null && i < normals.Length ? normals[i] : Vector3.UnitY, colours != null && i < colours.Length ? colours[i] : new EColor(1, 1, 1), w);
            if (!looks.TryGetValue(key, out var l)) looks.Add(key, l = looks.Count);
            look[i] = l;
        }
        if (firstAt.Count == n) return null;
        var faceLook = new int[triCount];
        for (var t = 0; t < triCount; t++)
        {
            int a = triangles[3 * t], b = triangles[3 * t + 1], c = triangles[3 * t + 2];
            // A corner past the vertices is dropped with its face when laid out; it takes no part here.
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) { faceLook[t] = -1; continue; }
            if (look[a] != look[b] || look[a] != look[c]) return null;
            faceLook[t] = look[a];
        }
        // Which look each place's own corner carries (-1: none yet), and the corner each triangle ends on.
        var hosts = new int[firstAt.Count];
        Array.Fill(hosts, -1);
        var last = new int[triCount];
        Array.Fill(last, -1);
        // Faces (triangles of one look) take a place they all touch where they can, the most
        // hemmed-in first, so a quad's two triangles end on one of its diagonal's corners.
        var byLook = new Dictionary<int, List<int>>();
        for (var t = 0; t < triCount; t++)
        {
            if (faceLook[t] < 0) continue;
            if (!byLook.TryGetValue(faceLook[t], out var list)) byLook.Add(faceLook[t], list = new List<int>());
            list.Add(t);
        }
        var extra = new List<(int Place, int Vertex)>();
        var extraOf = new Dictionary<(int Place, int Look), int>();
        var touches = new Dictionary<int, int>();
        foreach (var (lk, tris) in byLook)
        {
            var open = new List<int>(tris);
            while (open.Count > 0)
            {
                // A place already carrying this look serves every triangle touching it.
                open.RemoveAll(t =>
                {
                    for (var k = 0; k < 3; k++)
                        if (hosts[place[triangles[3 * t + k]]] == lk) { last[t] = k; return true; }
                    return false;
                });
                if (open.Count == 0) break;
                touches.Clear();
                foreach (var t in open)
                    for (var k = 0; k < 3; k++)
                    {
                        var p = place[triangles[3 * t + k]];
                        if (hosts[p] < 0) touches[p] = touches.GetValueOrDefault(p) + 1;
                    }
                if (touches.Count > 0)
                {
                    var best = -1; var most = 0;
                    foreach (var (p, count) in touches)
                        if (count > most || (count == most && p < best)) { best = p; most = count; }
                    hosts[best] = lk;
                    continue;
                }
                // Every place it touches carries another look: a corner of its own at one of them.
                foreach (var t in open)
                {
                    var v = triangles[3 * t + 2];
                    var key = (place[v], lk);
                    if (!extraOf.TryGetValue(key, out var e)) { extraOf.Add(key, e = extra.Count); extra.Add((place[v], v)); }
                    last[t] = 3 + e;
                }
                open.Clear();
            }
        }
        // The layout's corners: one per place, then the extra ones.
        var places0 = firstAt.Count;
        var positionOf = new int[places0 + extra.Count];
        var valuesOf = new int[positionOf.Length];
        for (var p = 0; p < places0; p++) positionOf[p] = valuesOf[p] = firstAt[p];
        var lookVertex = new int[looks.Count];
        for (var i = n - 1; i >= 0; i--) lookVertex[look[i]] = i;
        for (var p = 0; p < places0; p++) if (hosts[p] >= 0) valuesOf[p] = lookVertex[hosts[p]];
        for (var e = 0; e < extra.Count; e++) { positionOf[places0 + e] = firstAt[extra[e].Place]; valuesOf[places0 + e] = extra[e].Vertex; }
        var tri = new int[triCount * 3];
        var turn = new byte[triCount];
        for (var t = 0; t < triCount; t++)
        {
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[3 * t + k];
                tri[3 * t + k] = (uint)v < (uint)n ? place[v] : -1;
            }
            if (faceLook[t] < 0) continue;
            if (last[t] >= 3) { tri[3 * t + 2] = places0 + last[t] - 3; continue; }
            // Turned so the corner carrying its look comes last: (a, b, c) → (b, c, a) → (c, a, b).
            turn[t] = (byte)((last[t] + 1) % 3);
        }
        return new SharedCorners { Triangles = tri, Turn = turn, PositionOf = positionOf, ValuesOf = valuesOf };
    }

    private sealed class PlaceComparer : IEqualityComparer<(Vector3, BoneWeight4)>
    {
        public static readonly PlaceComparer Instance = new();
        public bool Equals((Vector3, BoneWeight4) a, (Vector3, BoneWeight4) b) => a.Item1.Equals(b.Item1) && Same(a.Item2, b.Item2);
        public int GetHashCode((Vector3, BoneWeight4) k) => HashCode.Combine(k.Item1, k.Item2.B0, k.Item2.W0);
    }

    private sealed class LookComparer : IEqualityComparer<(Vector3, EColor, BoneWeight4)>
    {
        public static readonly LookComparer Instance = new();
        public bool Equals((Vector3, EColor, BoneWeight4) a, (Vector3, EColor, BoneWeight4) b) => a.Item1.Equals(b.Item1) && a.Item2.Equals(b.Item2) && Same(a.Item3, b.Item3);
        public int GetHashCode((Vector3, EColor, BoneWeight4) k) => HashCode.Combine(k.Item1, k.Item2, k.Item3.B0, k.Item3.W0);
    }

    private static bool Same(in BoneWeight4 a, in BoneWeight4 b) =>
        a.B0 == b.B0 && a.B1 == b.B1 && a.B2 == b.B2 && a.B3 == b.B3 && a.W0.Equals(b.W0) && a.W1.Equals(b.W1) && a.W2.Equals(b.W2) && a.W3.Equals(b.W3);
}
