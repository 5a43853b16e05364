using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Engine.World3D;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>One mesh to draw in a view, with what sorting, lighting and face culling need.</summary>
internal struct DrawItem
{
    public RlMesh Mesh;
    public Matrix4x4 World;
    public MeshWinding Winding;
    public Skin? Skin;
    public RlColor Colour;
    public Vector3 Center;
    public float Radius;
    public float Distance;
    public bool Blended;
    /// <summary>A crowd mesh whose faces share corners: drawn by the program that takes a face's light and colour from its last corner.</summary>
    public bool FlatFaces;
    /// <summary>A terrain chunk: the ground most things stand on.</summary>
    public bool Ground;
    /// <summary>A terrain chunk's layer textures, drawn in by the terrain program; null for everything else.</summary>
    public ChunkDetail? Detail;
}

/// <summary>The meshes of one view in drawing order. Main thread only.</summary>
internal sealed class DrawQueue
{
    private static readonly Comparison<DrawItem> Ordering = Order;
    private readonly List<DrawItem> _items = new();

    public void Add(in DrawItem item) => _items.Add(item);

    public void Clear() => _items.Clear();

    public void Sort() => _items.Sort(Ordering);

    public ReadOnlySpan<DrawItem> Items => CollectionsMarshal.AsSpan(_items);

    /// <summary>
    /// Opaque things nearest first, so hidden pixels fail the depth test before they are shaded,
    /// those skinned on the GPU together (a program switch costs more than a lost depth reject),
    /// the ground after them all: its textured pixels cost the most, and what stands on it hides
    /// some; blended ones after them, farthest first.
    /// </summary>
    public static int Order(DrawItem x, DrawItem y)
    {
        if (x.Blended != y.Blended) return x.Blended.CompareTo(y.Blended);
        if (x.Blended) return y.Distance.CompareTo(x.Distance);
        if (x.Ground != y.Ground) return x.Ground.CompareTo(y.Ground);
        var gx = x.Skin is { Gpu: true }; var gy = y.Skin is { Gpu: true };
        return gx != gy ? gy.CompareTo(gx) : x.Distance.CompareTo(y.Distance);
    }
}
