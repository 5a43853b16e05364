/*
 * Keeps triangle geometry in per-vertex arrays and builds boxes, spheres, cylinders, flat cards
 * and terrain surfaces in code. The shape builders gather positions, normals and indices and hand
 * them to Finish, which makes the Mesh, fills its colours and computes its bounds; Terrain fills
 * its arrays itself, then has the mesh work out normals and bounds. Builders order triangles a, b,
 * c so that Cross(b - a, c - a) points to the visible side, the same product RecalculateNormals
 * sums. Any new shape must keep that order, or its faces and recalculated normals turn inwards.
 */
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.World3D;

/// <summary>Four bone indices and weights of one vertex.</summary>
public struct BoneWeight4
{
    public int B0, B1, B2, B3;
    public float W0, W1, W2, W3;
}

/// <summary>
/// Triangle mesh data in the object's local space. Triangles are index triples; more than
/// 65,535 vertices needs <see cref="Use32BitIndices"/> (the drawing backend splits or refuses
/// what it cannot draw). Bumps <see cref="Version"/> on every change so colliders and drawers refresh.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }
    public int Version { get; private set; }
    public bool Use32BitIndices { get; set; }
    public bool IsReleased { get; internal set; }
    /// <summary>Slot for the drawing backend's own handle.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>
    /// The array is kept by reference, and null becomes empty so the methods below can read its
    /// length unchecked. Assigning bumps Version but leaves Bounds and Normals as they were, so
    /// recalculate them afterwards.
    /// </summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Touch(); } }
    public int[] Triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); Touch(); } }
    public Vector3[]? Normals { get; set; }
    public Vector2[]? UV { get; set; }
    public Color[]? Colors { get; set; }
    public BoneWeight4[]? BoneWeights { get; set; }
    /// <summary>Inverse bind matrices, one per bone of the skinned renderer.</summary>
    public Matrix4x4[]? BindPoses { get; set; }
    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    /// <summary>
    /// Call this after writing into an array in place or assigning Normals, UV, Colors, BoneWeights
    /// or BindPoses: of the array properties, only Vertices and Triangles bump the version
    /// themselves.
    /// </summary>
    public void Touch() { Version++; }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        // Starting from the first vertex rather than an empty box at the origin keeps the origin
        // out of the bounds of a mesh that lies away from it.
        var b = new Bounds(_vertices[0], Vector3.Zero);
        foreach (var v in _vertices) b.Encapsulate(v);
        Bounds = b;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        // The i + 2 test ignores a trailing incomplete triple.
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // The cross product is left unnormalised: its length is twice the triangle's area, so
            // larger faces weigh more in a shared vertex's normal. Vertices repeated per face
            // share nothing and stay flat-shaded.
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        // Vertices used by no triangle, or only by degenerate ones, have a sum near zero that
        // cannot be normalised without risking NaN, so they point up instead.
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Touch();
    }

    /// <summary>
    /// Arrays are copied, so edits to the clone don't reach the source. NativeHandle and IsReleased
    /// are not carried over, and Version counts afresh from the two setters rather than continuing
    /// the source's number.
    /// </summary>
    public Mesh Clone(string? name = null) => new(name ?? Name)
    {
        Vertices = (Vector3[])_vertices.Clone(),
        Triangles = (int[])_triangles.Clone(),
        Normals = (Vector3[]?)Normals?.Clone(),
        UV = (Vector2[]?)UV?.Clone(),
        Colors = (Color[]?)Colors?.Clone(),
        BoneWeights = (BoneWeight4[]?)BoneWeights?.Clone(),
        BindPoses = (Matrix4x4[]?)BindPoses?.Clone(),
        Bounds = Bounds,
        Use32BitIndices = Use32BitIndices,
    };
}

/// <summary>Simple meshes built in code (unit sizes, centred on the origin).</summary>
public static class MeshBuilder
{
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var h = size * 0.5f;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<int>();
        // Adds four corners of its own per face, 24 for the box, so that edges stay hard. The axes
        // must satisfy Cross(u, w) = -normal; the index order below reverses that, making the
        // triangles face along the normal.
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            var c = normal * h; var uu = u * h; var ww = w * h;
            var i = v.Count;
            v.Add(c - uu - ww); v.Add(c + uu - ww); v.Add(c + uu + ww); v.Add(c - uu + ww);
            for (var k = 0; k < 4; k++) n.Add(normal);
            t.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY); Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ); Face(-Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY); Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return Finish("Box", v, n, t, color);
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 10, Color? color = null)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // The last column repeats the first at a full turn, so each row has segments + 1
            // vertices and the index arithmetic below needs no wrap-around. The defaults give 17 *
            // 11 = 187 vertices.
            for (var s = 0; s <= segments; s++)
            {
                var th = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(d * radius); n.Add(d);
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                // At the poles a whole row shares one point, so one triangle of each quad there
                // has no area.
                t.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        return Finish("Sphere", v, n, t, color);
    }

    /// <summary>A cylinder along Y from -height/2 to +height/2 with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 16, Color? color = null, float topRadius = -1f)
    {
        // A negative topRadius means a straight cylinder; 0 is kept and narrows the top to a
        // point.
        if (topRadius < 0) topRadius = radius;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<int>();
        var hh = height * 0.5f;
        for (var s = 0; s <= segments; s++)
        {
            var th = 2 * MathF.PI * s / segments;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            v.Add(d * radius + new Vector3(0, -hh, 0)); n.Add(d);
            v.Add(d * topRadius + new Vector3(0, hh, 0)); n.Add(d);
        }
        for (var s = 0; s < segments; s++)
        {
            // Side vertices alternate bottom and top, so a is the bottom and a + 1 the top of this
            // column, and a + 2 and a + 3 those of the next.
            var a = s * 2;
            t.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
        }
        // Caps get their own centre and rim vertices because their normals point along Y, while
        // the side's point outward.
        foreach (var (y, ny, rad) in new[] { (hh, 1f, topRadius), (-hh, -1f, radius) })
        {
            var c = v.Count;
            v.Add(new Vector3(0, y, 0)); n.Add(new Vector3(0, ny, 0));
            for (var s = 0; s <= segments; s++)
            {
                var th = 2 * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Cos(th) * rad, y, MathF.Sin(th) * rad)); n.Add(new Vector3(0, ny, 0));
            }
            // The rim starts at c + 1, after the centre. The bottom cap swaps its last two indices
            // so that it faces down.
            for (var s = 0; s < segments; s++)
                if (ny > 0) t.AddRange([c, c + s + 2, c + s + 1]); else t.AddRange([c, c + s + 1, c + s + 2]);
        }
        return Finish("Cylinder", v, n, t, color);
    }

    /// <summary>A flat square on X-Z facing up.</summary>
    public static Mesh Plane(float size = 10f, Color? color = null)
    {
        var h = size * 0.5f;
        var v = new List<Vector3> { new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h) };
        var n = new List<Vector3> { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        // For size 10 the first triangle's edges give (10, 0, 10) x (10, 0, 0) = (0, 100, 0),
        // which is up.
        var m = Finish("Plane", v, n, [0, 2, 1, 0, 3, 2], color);
        m.UV = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        return m;
    }

    /// <summary>
    /// A unit square on X-Y facing -Z (towards a camera that looks along +Z at it), with texture
    /// coordinates 0..1 across: the sprite card of effects and bursts.
    /// </summary>
    public static Mesh Quad(float size = 1f, Color? color = null)
    {
        var h = size * 0.5f;
        var v = new List<Vector3> { new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0) };
        var n = new List<Vector3> { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        // The plane's index order faces -Z here, because these corners run over X-Y: (1, 1, 0) x
        // (1, 0, 0) = (0, 0, -1).
        var m = Finish("Quad", v, n, [0, 2, 1, 0, 3, 2], color);
        m.UV = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        return m;
    }

    /// <summary>The surface of a terrain tile in its local space, one vertex per height sample (step: sample stride).</summary>
    public static Mesh Terrain(TerrainData data, int step = 1)
    {
        step = Math.Max(1, step);
        var res = data.HeightmapResolution;
        // With 129 samples and step 4 this is 128 / 4 + 1 = 33 vertices a side, the last on sample
        // 128. The mesh reaches the tile's far edge when step divides res - 1.
        var count = (res - 1) / step + 1;
        var v = new Vector3[count * count]; var uv = new Vector2[v.Length];
        for (var z = 0; z < count; z++)
            for (var x = 0; x < count; x++)
            {
                var gx = Math.Min(x * step, res - 1); var gz = Math.Min(z * step, res - 1);
                var u = gx / (float)(res - 1); var w = gz / (float)(res - 1);
                // X and Z are scaled by the tile's size, while the height is used just as
                // GetHeight returns it.
                v[z * count + x] = new Vector3(u * data.Size.X, data.GetHeight(gx, gz), w * data.Size.Z);
                uv[z * count + x] = new Vector2(u, w);
            }
        var t = new int[(count - 1) * (count - 1) * 6];
        var k = 0;
        for (var z = 0; z < count - 1; z++)
            for (var x = 0; x < count - 1; x++)
            {
                int a = z * count + x, b = a + 1, c = a + count, d = c + 1;
                // Going a, c, b (along Z before X) makes both triangles of the cell face up.
                t[k++] = a; t[k++] = c; t[k++] = b; t[k++] = b; t[k++] = c; t[k++] = d;
            }
        // A grid of 256 by 256 vertices, 65,536 in all, is the first square one to need wide
        // indices. Vertices and triangles must be set before the normals are worked out from them.
        var mesh = new Mesh("Terrain") { Vertices = v, Triangles = t, UV = uv, Use32BitIndices = v.Length > 65535 };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh Finish(string name, List<Vector3> v, List<Vector3> n, IList<int> t, Color? color)
    {
        var m = new Mesh(name) { Vertices = v.ToArray(), Triangles = t.ToArray(), Normals = n.ToArray() };
        // Without a colour, Colors stays null rather than being filled with white.
        if (color is { } c) m.Colors = Enumerable.Repeat(c, v.Count).ToArray();
        m.RecalculateBounds();
        return m;
    }
}
