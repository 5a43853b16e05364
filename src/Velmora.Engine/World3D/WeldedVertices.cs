using System.Numerics;

namespace Velmora.Engine.World3D;

/// <summary>
/// A mesh's vertices welded by position to within a step (flat-shaded boxes repeat their corners
/// per face, seams of generated shapes meet only to within rounding), and the connected parts
/// that the triangles joining them make, kept as a union-find over the welded ids.
/// </summary>
internal sealed class WeldedVertices
{
    private readonly int[] _parent;

    public WeldedVertices(ReadOnlySpan<Vector3> vertices, float step)
    {
        var weld = new Dictionary<(long, long, long), int>();
        Id = new int[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            var key = ((long)MathF.Round(vertices[i].X / step), (long)MathF.Round(vertices[i].Y / step), (long)MathF.Round(vertices[i].Z / step));
            if (!weld.TryGetValue(key, out var w)) weld[key] = w = weld.Count;
            Id[i] = w;
        }
        _parent = new int[weld.Count];
        for (var i = 0; i < _parent.Length; i++) _parent[i] = i;
    }

    /// <summary>The welded id of each vertex: vertices at one place share one.</summary>
    public int[] Id { get; }

    /// <summary>The part a welded id belongs to (its root).</summary>
    public int Part(int welded)
    {
        while (_parent[welded] != welded) welded = _parent[welded] = _parent[_parent[welded]];
        return welded;
    }

    /// <summary>Puts the parts of two welded ids together.</summary>
    public void Join(int a, int b) => _parent[Part(a)] = Part(b);
}
