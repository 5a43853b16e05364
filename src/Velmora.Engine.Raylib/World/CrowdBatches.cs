using System.Numerics;
using Raylib_cs;
using Velmora.Engine.World3D;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// Characters posed on the CPU, drawn together: each frame their posed vertices are laid out in
/// world space, their colours baked in, into a few shared meshes (one run per layer and facing,
/// as many meshes as 16-bit indices need), so a crowd of five hundred costs a handful of draws
/// instead of one or more each. Their meshes stay uploaded from frame to frame; only what moved
/// is sent again. Main thread only.
/// </summary>
internal sealed unsafe class CrowdBatches : IDisposable
{
    /// <summary>Vertices one shared mesh holds: the backend's indices are 16 bits.</summary>
    private const int BatchVertices = GpuMesh.MaxVertices;
    private const int BatchIndices = BatchVertices * 3;

    private sealed class Batch
    {
        public RlMesh Mesh;
        public readonly Vector3[] Positions = new Vector3[BatchVertices];
        public readonly Vector3[] Normals = new Vector3[BatchVertices];
        public readonly RlColor[] Colors = new RlColor[BatchVertices];
        public readonly ushort[] Indices = new ushort[BatchIndices];
        public int VertexCount, IndexCount;
        public Vector3 Min, Max;
        public int Layer;
        public MeshWinding Winding;
        public bool Used;
    }

    private readonly List<Batch> _batches = new();
    private readonly Dictionary<(int Layer, MeshWinding Winding), Batch> _open = new();

    /// <summary>Draws the shared meshes took in the last frame.</summary>
    public int BatchesInUse { get; private set; }

    /// <summary>Starts a frame's crowd: every shared mesh is empty again.</summary>
    public void Begin()
    {
        foreach (var b in _batches)
        {
            b.VertexCount = b.IndexCount = 0;
            b.Used = false;
            b.Min = new Vector3(float.MaxValue);
            b.Max = new Vector3(float.MinValue);
        }
        _open.Clear();
    }

    /// <summary>Adds a skin posed on the CPU, as its object stands now; false when it has too many vertices to share a mesh.</summary>
    public bool Add(Skin skin, in Matrix4x4 world, RlColor colour, int layer, bool far = false)
    {
        // A character's colours under its tint change seldom: worked out again only when the tint does.
        if (skin.Tinted == null || !skin.TintedBy.Equals(colour))
        {
            var src = skin.Source.Colors;
            var white = new RlColor(255, 255, 255, 255);
            skin.Tinted ??= new RlColor[skin.Source.VertexCount];
            for (var i = 0; i < skin.Tinted.Length; i++) skin.Tinted[i] = Tint(src != null && i < src.Length ? RaylibHost.ToRl(src[i]) : white, colour);
            skin.TintedBy = colour;
        }
        return Add(skin.Positions, skin.Normals, skin.Source.Colors, far && skin.FarTriangles != null ? skin.FarTriangles : skin.Source.Triangles, skin.Winding, world, colour, layer, skin.Tinted);
    }

    private static RlColor Tint(RlColor c, RlColor colour) =>
        new((byte)(c.R * colour.R / 255), (byte)(c.G * colour.G / 255), (byte)(c.B * colour.B / 255), (byte)(c.A * colour.A / 255));

    /// <summary>Adds a mesh (its vertices in its own space) as it stands now; false when it has too many vertices to share a mesh.</summary>
    public bool Add(Vector3[] positions, Vector3[]? normals, Rendering.Color[]? colours, int[] tris, MeshWinding winding, in Matrix4x4 world, RlColor colour, int layer, RlColor[]? tinted = null)
    {
        var n = positions.Length;
        if (n > BatchVertices || tris.Length > BatchIndices) return false;
        // Laid out in world space, a mirroring matrix turns every face around.
        if (winding != MeshWinding.TwoSided && world.GetDeterminant() < 0)
            winding = winding == MeshWinding.Clockwise ? MeshWinding.CounterClockwise : MeshWinding.Clockwise;
        var key = (layer, winding);
        var triCount = tris.Length / 3 * 3;
        if (!_open.TryGetValue(key, out var b) || b.VertexCount + n > BatchVertices || b.IndexCount + triCount > BatchIndices)
        {
            b = Take(layer, winding);
            _open[key] = b;
        }
        var baseVertex = b.VertexCount;
        var white = new RlColor(255, 255, 255, 255);
        if (winding == MeshWinding.TwoSided || Eyes.Count == 0)
        {
            for (var i = 0; i < n; i++) Put(b, baseVertex + i, Vector3.Transform(positions[i], world), i, normals, colours, world, colour, white, tinted);
            var k = b.IndexCount;
            for (var i = 0; i < triCount; i++)
            {
                var t = tris[i];
                // An index past the vertices would reach another mesh's: the face is dropped as a degenerate one.
                b.Indices[k + i] = (ushort)(baseVertex + ((uint)t < (uint)n ? t : 0));
            }
            b.IndexCount += triCount;
            b.VertexCount += n;
            return true;
        }
        // Faces turned away from every eye would be dropped by the rasteriser after their corners
        // were shaded; left out here, a corner only they use is never sent (a box's face has corners
        // of its own, so about half of a crowd's vertices).
        var m = world;
        if (_world.Length < n) { _world = new Vector3[n]; _slot = new int[n]; }
        for (var i = 0; i < n; i++) { _world[i] = Vector3.Transform(positions[i], world); _slot[i] = -1; }
        var outward = winding == MeshWinding.Clockwise ? 1f : -1f;
        var next = baseVertex;
        var ki = b.IndexCount;
        for (var i = 0; i < triCount; i += 3)
        {
            int t0 = tris[i], t1 = tris[i + 1], t2 = tris[i + 2];
            if ((uint)t0 >= (uint)n || (uint)t1 >= (uint)n || (uint)t2 >= (uint)n) continue;
            var a = _world[t0];
            var face = Vector3.Cross(_world[t1] - a, _world[t2] - a) * outward;
            var seen = false;
            foreach (var eye in Eyes)
                if (Vector3.Dot(face, eye - a) >= 0) { seen = true; break; }
            if (!seen) continue;
            b.Indices[ki++] = Corner(t0); b.Indices[ki++] = Corner(t1); b.Indices[ki++] = Corner(t2);
        }
        b.IndexCount = ki;
        b.VertexCount = next;
        return true;

        ushort Corner(int v)
        {
            if (_slot[v] < 0)
            {
                _slot[v] = next;
                Put(b, next++, _world[v], v, normals, colours, m, colour, white, tinted);
            }
            return (ushort)_slot[v];
        }
    }

    private Vector3[] _world = Array.Empty<Vector3>();
    private int[] _slot = Array.Empty<int>();

    /// <summary>
    /// Where this frame's cameras stand (perspective ones): faces turned away from all of them are
    /// left out of the shared meshes. Empty: every face is kept.
    /// </summary>
    public List<Vector3> Eyes { get; } = new();

    private static void Put(Batch b, int at, Vector3 p, int i, Vector3[]? normals, Rendering.Color[]? colours, in Matrix4x4 world, RlColor colour, RlColor white, RlColor[]? tinted)
    {
        b.Positions[at] = p;
        b.Normals[at] = normals != null && i < normals.Length ? Vector3.TransformNormal(normals[i], world) : Vector3.UnitY;
        b.Colors[at] = tinted != null ? tinted[i] : Tint(colours != null && i < colours.Length ? RaylibHost.ToRl(colours[i]) : white, colour);
        b.Min = Vector3.Min(b.Min, p);
        b.Max = Vector3.Max(b.Max, p);
    }

    private Batch Take(int layer, MeshWinding winding)
    {
        foreach (var free in _batches)
            if (!free.Used) return Claim(free, layer, winding);
        var b = new Batch();
        var tris = new int[BatchIndices];
        b.Mesh = GpuMesh.Build(b.Positions, b.Normals, null, tris, dynamic: true);
        _batches.Add(b);
        return Claim(b, layer, winding);
    }

    private static Batch Claim(Batch b, int layer, MeshWinding winding)
    {
        b.Used = true;
        b.Layer = layer;
        b.Winding = winding;
        return b;
    }

    /// <summary>Sends this frame's vertices and gives each shared mesh in use to <paramref name="add"/> as one draw.</summary>
    public void End(Action<DrawItem, int> add)
    {
        BatchesInUse = 0;
        foreach (var b in _batches)
        {
            if (!b.Used || b.IndexCount == 0) continue;
            BatchesInUse++;
            fixed (Vector3* p = b.Positions) Raylib.UpdateMeshBuffer(b.Mesh, 0, p, b.VertexCount * sizeof(Vector3), 0);
            fixed (Vector3* nn = b.Normals) Raylib.UpdateMeshBuffer(b.Mesh, 2, nn, b.VertexCount * sizeof(Vector3), 0);
            fixed (RlColor* c = b.Colors) Raylib.UpdateMeshBuffer(b.Mesh, 3, c, b.VertexCount * sizeof(RlColor), 0);
            fixed (ushort* ix = b.Indices) Raylib.UpdateMeshBuffer(b.Mesh, 6, ix, b.IndexCount * sizeof(ushort), 0);
            b.Mesh.TriangleCount = b.IndexCount / 3;
            var center = (b.Min + b.Max) / 2;
            add(new DrawItem
            {
                Mesh = b.Mesh, Winding = b.Winding, World = Matrix4x4.Identity, Colour = new RlColor(255, 255, 255, 255),
                Center = center, Radius = (b.Max - b.Min).Length() / 2,
            }, b.Layer);
        }
    }

    public void Dispose()
    {
        foreach (var b in _batches) GpuMesh.Unload(b.Mesh);
        _batches.Clear();
        _open.Clear();
    }
}
