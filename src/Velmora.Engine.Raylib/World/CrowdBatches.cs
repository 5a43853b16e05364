using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// Characters posed on the CPU, drawn together: each frame their posed vertices are laid out in
/// world space, their colours baked in, into a few shared meshes (one run per layer and facing,
/// as many meshes as 16-bit indices need), so a crowd of five hundred costs a handful of draws
/// instead of one or more each. Their meshes stay uploaded from frame to frame; only what moved
/// is sent again. Called on the main thread; the laying out itself is shared among worker threads,
/// each character writing its own part of the arrays.
/// </summary>
internal sealed unsafe class CrowdBatches : IDisposable
{
    /// <summary>Vertices one shared mesh holds: the backend's indices are 16 bits.</summary>
    private const int BatchVertices = GpuMesh.MaxVertices;
    private const int BatchIndices = BatchVertices * 3;

    /// <summary>Vertices a shared mesh first holds; it grows by doubling up to <see cref="BatchVertices"/> (tests set it low).</summary>
    internal int FirstBatchVertices { get; set; } = 4096;

    /// <summary>
    /// A shared mesh with room for <see cref="Capacity"/> vertices, in its arrays and on the GPU.
    /// A full one (65 535) weighs about 5 MB between the two, and a village's few characters in
    /// each layer and winding fill a fraction of that.
    /// </summary>
    private sealed class Batch
    {
        public RlMesh Mesh;
        /// <summary>Vertices the GPU mesh has room for (0: none made yet).</summary>
        public int MeshCapacity;
        public int Capacity;
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public RlColor[] Colors = [];
        public ushort[] Indices = [];
        public int VertexCount, IndexCount;

        public Batch(int capacity) => Reserve(Math.Clamp(capacity, 1, BatchVertices), 0);

        /// <summary>Room for at least <paramref name="vertices"/> vertices and <paramref name="indices"/> indices; what the arrays held is not kept (they are refilled after the frame's layout).</summary>
        public void Reserve(int vertices, int indices)
        {
            if (vertices <= Capacity && indices <= Capacity * 3 && Capacity > 0) return;
            var cap = Math.Max(Capacity, 1);
            while ((cap < vertices || cap * 3 < indices) && cap < BatchVertices) cap = Math.Min(BatchVertices, cap * 2);
            Capacity = cap;
            Positions = new Vector3[cap];
            Normals = new Vector3[cap];
            Colors = new RlColor[cap];
            Indices = new ushort[cap * 3];
        }
        public Vector3 Min, Max;
        public int Layer;
        public MeshWinding Winding;
        /// <summary>Laid out with corners shared between flat faces: drawn by the program that reads a face's values from its last corner.</summary>
        public bool Flat;
        public bool Used;
    }

    private readonly List<Batch> _batches = new();
    private readonly Dictionary<(int Layer, MeshWinding Winding, bool Flat), Batch> _open = new();

    /// <summary>
    /// Lay flat-faced characters out with corners shared between their faces (<see cref="SharedCorners"/>);
    /// set only when the program that draws them compiled.
    /// </summary>
    public bool ShareCorners { get; set; }

    /// <summary>
    /// This frame's point lights (where, and how far they reach): light from them changes from corner
    /// to corner of a face, so a character one reaches keeps a corner per face.
    /// </summary>
    public List<(Vector3 Position, float Range)> Lights { get; } = new();

    /// <summary>Draws the shared meshes took in the last frame.</summary>
    public int BatchesInUse { get; private set; }
    /// <summary>Triangles the shared meshes held in the last frame.</summary>
    public int TrianglesInUse { get; private set; }
    /// <summary>Vertices the shared meshes held in the last frame, and of them those laid out with shared corners.</summary>
    public (int All, int Shared) VerticesInUse { get; private set; }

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
        // Drop last frame's references: a released mesh is not kept alive by the queue.
        Array.Clear(_jobs, 0, _jobCount);
        _jobCount = _scratchVertices = _scratchIndices = 0;
    }

    /// <summary>
    /// Adds a skin posed on the CPU, as its object stands now, drawn with <paramref name="triangles"/>
    /// (its mesh's or one of its <see cref="MeshLevels"/>); false when it has too many vertices
    /// to share a mesh. With <paramref name="slivers"/> above 0, its triangles that would cover
    /// fewer pixels than that on every camera (seen edge-on, or tiny) are left out too.
    /// </summary>
    public bool Add(Skin skin, int[] triangles, in Matrix4x4 world, RlColor colour, int layer, float slivers = 0)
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
        if (!Add(skin.Positions, skin.Normals, skin.Source.Colors, triangles, skin.Winding, world, colour, layer, skin.Tinted, slivers, skin.Source)) return false;
        // Its vertices may still wait to be posed: done by the worker that lays it out.
        _jobs[_jobCount - 1].Skin = skin;
        return true;
    }

    private static RlColor Tint(RlColor c, RlColor colour) =>
        new((byte)(c.R * colour.R / 255), (byte)(c.G * colour.G / 255), (byte)(c.B * colour.B / 255), (byte)(c.A * colour.A / 255));

    /// <summary>One character queued for this frame's layout, and where its laid-out vertices wait.</summary>
    private struct Job
    {
        public Skin? Skin;
        public Vector3[] Positions;
        public Vector3[]? Normals;
        public Rendering.Color[]? Colours;
        public RlColor[]? Tinted;
        public int[] Tris;
        public int TriCount;
        public Matrix4x4 World;
        public RlColor Colour;
        public int Layer;
        public MeshWinding Winding;
        /// <summary>Pixels below which a face it shows is left out (0: none is).</summary>
        public float Slivers;
        /// <summary>Its triangles with corners shared between faces, or null; <see cref="Flat"/>: laid out so this frame.</summary>
        public SharedCorners? Shared;
        public bool Flat;
        /// <summary>Vertices its room holds (as many as it could need).</summary>
        public int Room;
        // Its room in the scratch arrays (as many as it could need), then how much it used.
        public int ScratchVertex, ScratchIndex, VertexCount, IndexCount;
        public Vector3 Min, Max;
        public Batch Batch;
        public int BaseVertex, BaseIndex;
    }

    private Job[] _jobs = new Job[64];
    private int _jobCount, _scratchVertices, _scratchIndices;
    private Vector3[] _sPositions = Array.Empty<Vector3>(), _sNormals = Array.Empty<Vector3>();
    private RlColor[] _sColors = Array.Empty<RlColor>();
    private ushort[] _sIndices = Array.Empty<ushort>();

    /// <summary>Vertices below which a frame's layout stays on the calling thread (handing it out would cost more).</summary>
    public int ParallelFrom { get; set; } = 8192;

    /// <summary>Characters a worker lays out at a time.</summary>
    private const int JobsPerChunk = 8;

    /// <summary>Adds a mesh (its vertices in its own space) as it stands now; false when it has too many vertices to share a mesh.</summary>
    public bool Add(Vector3[] positions, Vector3[]? normals, Rendering.Color[]? colours, int[] tris, MeshWinding winding, in Matrix4x4 world, RlColor colour, int layer, RlColor[]? tinted = null, float slivers = 0, World3D.Mesh? source = null)
    {
        var n = positions.Length;
        if (n > BatchVertices || tris.Length > BatchIndices) return false;
        // Laid out in world space, a mirroring matrix turns every face around.
        if (winding != MeshWinding.TwoSided && world.GetDeterminant() < 0)
            winding = winding == MeshWinding.Clockwise ? MeshWinding.CounterClockwise : MeshWinding.Clockwise;
        // Laid out at the end of the frame's preparation, several characters at once: what it reads
        // (its pose, its mesh) is not changed again before then.
        if (_jobCount == _jobs.Length) Array.Resize(ref _jobs, _jobs.Length * 2);
        ref var j = ref _jobs[_jobCount++];
        var triCount = tris.Length / 3 * 3;
        // Only faces culled by facing can share: the program lights a face from the side its normal shows.
        var shared = ShareCorners && source != null && source.VertexCount == n && winding != MeshWinding.TwoSided ? SharedCorners.Of(source, tris) : null;
        var room = Math.Max(n, shared?.Count ?? 0);
        if (room > BatchVertices) { shared = null; room = n; }
        j = new Job
        {
            Positions = positions, Normals = normals, Colours = colours, Tinted = tinted, Tris = tris, TriCount = triCount,
            World = world, Colour = colour, Layer = layer, Winding = winding, Slivers = slivers, Shared = shared, Room = room,
            ScratchVertex = _scratchVertices, ScratchIndex = _scratchIndices, Batch = null!,
        };
        _scratchVertices += room;
        _scratchIndices += triCount;
        return true;
    }

    [ThreadStatic] private static Vector3[]? t_world;
    [ThreadStatic] private static int[]? t_slot;

    /// <summary>Lays one character out into its room in the scratch arrays, its indices counted from its first vertex.</summary>
    private void LayOut(ref Job j, bool cullFaces)
    {
        if (j.Skin != null) SkinnedMeshes.FinishPose(j.Skin);
        var positions = j.Positions; var tris = j.Tris;
        var n = positions.Length;
        var at = j.ScratchVertex;
        var world = j.World;
        var white = new RlColor(255, 255, 255, 255);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        j.Flat = false;
        if (j.Winding == MeshWinding.TwoSided || !cullFaces)
        {
            for (var i = 0; i < n; i++) Put(at + i, Vector3.Transform(positions[i], world), i, ref j, white, ref min, ref max);
            var k = j.ScratchIndex;
            for (var i = 0; i < j.TriCount; i++)
            {
                var t = tris[i];
                // An index past the vertices would reach another mesh's: the face is dropped as a degenerate one.
                _sIndices[k + i] = (ushort)((uint)t < (uint)n ? t : 0);
            }
            j.VertexCount = n;
            j.IndexCount = j.TriCount;
            j.Min = min; j.Max = max;
            return;
        }
        // Faces turned away from every eye would be dropped by the rasteriser after their corners
        // were shaded; left out here, a corner only they use is never sent (a box's face has corners
        // of its own, so about half of a crowd's vertices).
        var wp = t_world; var slot = t_slot;
        if (wp == null || wp.Length < n) { t_world = wp = new Vector3[Math.Max(n, 256)]; t_slot = slot = new int[wp.Length]; }
        for (var i = 0; i < n; i++) wp[i] = Vector3.Transform(positions[i], world);
        var shared = j.Shared != null && !Lit(wp, n) ? j.Shared : null;
        var corners = shared?.Count ?? n;
        if (slot!.Length < corners) t_slot = slot = new int[Math.Max(corners, 2 * slot.Length)];
        Array.Fill(slot, -1, 0, corners);
        if (shared != null) { tris = shared.Triangles; j.Flat = true; }
        var outward = j.Winding == MeshWinding.Clockwise ? 1f : -1f;
        var next = 0;
        var ki = j.ScratchIndex;
        var eyes = Eyes;
        var looks = Looks;
        // Twice the pixels: the cross product below is twice the face's area.
        var slivers = looks.Count == eyes.Count ? 2 * j.Slivers : 0;
        for (var i = 0; i < j.TriCount; i += 3)
        {
            int t0 = tris[i], t1 = tris[i + 1], t2 = tris[i + 2];
            if ((uint)t0 >= (uint)corners || (uint)t1 >= (uint)corners || (uint)t2 >= (uint)corners) continue;
            // Tested as the mesh gives the face, so shared corners leave out exactly the same faces.
            var a = wp[shared != null ? shared.PositionOf[t0] : t0];
            var face = Vector3.Cross(wp[shared != null ? shared.PositionOf[t1] : t1] - a, wp[shared != null ? shared.PositionOf[t2] : t2] - a) * outward;
            var seen = false;
            for (var e = 0; e < eyes.Count; e++)
            {
                var to = eyes[e] - a;
                var facing = Vector3.Dot(face, to);
                if (facing < 0) continue;
                if (slivers <= 0) { seen = true; break; }
                // On the picture a face covers its area, turned towards the eye, times focal²
                // over depth³ (depth along the view, so off-centre faces count as larger):
                // facing·focal² / depth³ is twice its pixels.
                var (forward, focal) = looks[e];
                var depth = -Vector3.Dot(to, forward);
                if (depth <= 0 || facing * focal * focal >= slivers * depth * depth * depth) { seen = true; break; }
            }
            if (!seen) continue;
            if (shared != null)
                switch (shared.Turn[i / 3])
                {
                    case 1: (t0, t1, t2) = (t1, t2, t0); break;
                    case 2: (t0, t1, t2) = (t2, t0, t1); break;
                }
            _sIndices[ki++] = Corner(t0, ref j, ref min, ref max); _sIndices[ki++] = Corner(t1, ref j, ref min, ref max); _sIndices[ki++] = Corner(t2, ref j, ref min, ref max);
        }
        j.IndexCount = ki - j.ScratchIndex;
        j.VertexCount = next;
        j.Min = min; j.Max = max;

        ushort Corner(int v, ref Job j, ref Vector3 min, ref Vector3 max)
        {
            if (slot![v] < 0)
            {
                slot[v] = next;
                if (shared != null) Put(at + next++, wp[shared.PositionOf[v]], shared.ValuesOf[v], ref j, white, ref min, ref max);
                else Put(at + next++, wp[v], v, ref j, white, ref min, ref max);
            }
            return (ushort)slot[v];
        }
    }

    /// <summary>Whether a point light reaches the box around the first <paramref name="n"/> of <paramref name="wp"/>.</summary>
    private bool Lit(Vector3[] wp, int n)
    {
        if (Lights.Count == 0) return false;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (var i = 0; i < n; i++) { min = Vector3.Min(min, wp[i]); max = Vector3.Max(max, wp[i]); }
        foreach (var (at, range) in Lights)
        {
            // A little further than the program's reach: its light ends where it fades to nothing, measured in its own space.
            var reach = range * 1.001f + 0.01f;
            if (Vector3.DistanceSquared(Vector3.Clamp(at, min, max), at) < reach * reach) return true;
        }
        return false;
    }

    /// <summary>
    /// Where this frame's cameras stand (perspective ones): faces turned away from all of them are
    /// left out of the shared meshes. Empty: every face is kept.
    /// </summary>
    public List<Vector3> Eyes { get; } = new();

    /// <summary>
    /// Which way each of <see cref="Eyes"/> looks and its pixels per unit one unit ahead (as many,
    /// in the same order): faces too small on every camera are left out of the characters added
    /// with slivers. Any other count: none is.
    /// </summary>
    public List<(Vector3 Forward, float Focal)> Looks { get; } = new();

    private void Put(int at, Vector3 p, int i, ref Job j, RlColor white, ref Vector3 min, ref Vector3 max)
    {
        var normals = j.Normals; var colours = j.Colours;
        _sPositions[at] = p;
        _sNormals[at] = normals != null && i < normals.Length ? Vector3.TransformNormal(normals[i], j.World) : Vector3.UnitY;
        _sColors[at] = j.Tinted != null ? j.Tinted[i] : Tint(colours != null && i < colours.Length ? RaylibHost.ToRl(colours[i]) : white, j.Colour);
        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
    }

    /// <summary>Lays out the frame's queued characters, then copies each into the shared mesh it was given, in the order they came.</summary>
    private void LayOutQueued()
    {
        if (_jobCount == 0) return;
        if (_sPositions.Length < _scratchVertices)
        {
            var size = Math.Max(_scratchVertices, _sPositions.Length * 2);
            _sPositions = new Vector3[size]; _sNormals = new Vector3[size]; _sColors = new RlColor[size];
        }
        if (_sIndices.Length < _scratchIndices) _sIndices = new ushort[Math.Max(_scratchIndices, _sIndices.Length * 2)];
        var cull = _cullThisFrame = Eyes.Count > 0;
        var chunks = (_jobCount + JobsPerChunk - 1) / JobsPerChunk;
        var parallel = _scratchVertices >= ParallelFrom && chunks > 1;
        if (parallel)
            _fanOut.For(chunks, _layOutChunk ??= LayOutChunk);
        else
            for (var i = 0; i < _jobCount; i++) LayOut(ref _jobs[i], cull);
        // The shared meshes are handed out in the order the characters came, as they always were.
        for (var i = 0; i < _jobCount; i++)
        {
            ref var j = ref _jobs[i];
            var key = (j.Layer, j.Winding, j.Flat);
            if (!_open.TryGetValue(key, out var b) || b.VertexCount + j.Room > BatchVertices || b.IndexCount + j.TriCount > BatchIndices)
            {
                b = Take(j.Layer, j.Winding, j.Flat);
                _open[key] = b;
            }
            // Nothing is copied into the shared meshes before every character has its place.
            b.Reserve(b.VertexCount + j.VertexCount, b.IndexCount + j.IndexCount);
            j.Batch = b;
            j.BaseVertex = b.VertexCount;
            j.BaseIndex = b.IndexCount;
            b.VertexCount += j.VertexCount;
            b.IndexCount += j.IndexCount;
            if (j.VertexCount > 0)
            {
                b.Min = Vector3.Min(b.Min, j.Min);
                b.Max = Vector3.Max(b.Max, j.Max);
            }
        }
        if (parallel)
            _fanOut.For(chunks, _copyOutChunk ??= CopyOutChunk);
        else
            for (var i = 0; i < _jobCount; i++) CopyOut(ref _jobs[i]);
    }

    // The workers are woken all at once and the delegates made once: the loops are a fraction
    // of a millisecond, and a loop whose workers wake one another left most of it to the main thread.
    private readonly WorkerFanOut _fanOut = new();
    private Action<int>? _layOutChunk, _copyOutChunk;
    private bool _cullThisFrame;

    private void LayOutChunk(int c)
    {
        var end = Math.Min(_jobCount, (c + 1) * JobsPerChunk);
        for (var i = c * JobsPerChunk; i < end; i++) LayOut(ref _jobs[i], _cullThisFrame);
    }

    private void CopyOutChunk(int c)
    {
        var end = Math.Min(_jobCount, (c + 1) * JobsPerChunk);
        for (var i = c * JobsPerChunk; i < end; i++) CopyOut(ref _jobs[i]);
    }

    private void CopyOut(ref Job j)
    {
        var b = j.Batch;
        _sPositions.AsSpan(j.ScratchVertex, j.VertexCount).CopyTo(b.Positions.AsSpan(j.BaseVertex));
        _sNormals.AsSpan(j.ScratchVertex, j.VertexCount).CopyTo(b.Normals.AsSpan(j.BaseVertex));
        _sColors.AsSpan(j.ScratchVertex, j.VertexCount).CopyTo(b.Colors.AsSpan(j.BaseVertex));
        var from = _sIndices.AsSpan(j.ScratchIndex, j.IndexCount);
        var to = b.Indices.AsSpan(j.BaseIndex, j.IndexCount);
        var shift = (ushort)j.BaseVertex;
        for (var i = 0; i < from.Length; i++) to[i] = (ushort)(from[i] + shift);
    }

    private Batch Take(int layer, MeshWinding winding, bool flat)
    {
        foreach (var free in _batches)
            if (!free.Used) return Claim(free, layer, winding, flat);
        var b = new Batch(FirstBatchVertices);
        _batches.Add(b);
        return Claim(b, layer, winding, flat);
    }

    private static Batch Claim(Batch b, int layer, MeshWinding winding, bool flat)
    {
        b.Used = true;
        b.Flat = flat;
        b.Layer = layer;
        b.Winding = winding;
        return b;
    }

    /// <summary>Sends this frame's vertices and gives each shared mesh in use to <paramref name="add"/> as one draw.</summary>
    public void End(Action<DrawItem, int> add)
    {
        LayOutQueued();
        BatchesInUse = TrianglesInUse = 0;
        VerticesInUse = default;
        foreach (var b in _batches)
        {
            if (!b.Used || b.IndexCount == 0) continue;
            if (b.MeshCapacity < b.Capacity)
            {
                // Made (or made again, larger) on the main thread, before it is filled.
                if (b.MeshCapacity > 0) GpuMesh.Unload(b.Mesh);
                b.Mesh = GpuMesh.Build(b.Positions, b.Normals, null, new int[b.Capacity * 3], dynamic: true);
                b.MeshCapacity = b.Capacity;
            }
            BatchesInUse++;
            TrianglesInUse += b.IndexCount / 3;
            VerticesInUse = (VerticesInUse.All + b.VertexCount, VerticesInUse.Shared + (b.Flat ? b.VertexCount : 0));
            fixed (Vector3* p = b.Positions) Raylib.UpdateMeshBuffer(b.Mesh, 0, p, b.VertexCount * sizeof(Vector3), 0);
            fixed (Vector3* nn = b.Normals) Raylib.UpdateMeshBuffer(b.Mesh, 2, nn, b.VertexCount * sizeof(Vector3), 0);
            fixed (RlColor* c = b.Colors) Raylib.UpdateMeshBuffer(b.Mesh, 3, c, b.VertexCount * sizeof(RlColor), 0);
            fixed (ushort* ix = b.Indices) Raylib.UpdateMeshBuffer(b.Mesh, 6, ix, b.IndexCount * sizeof(ushort), 0);
            b.Mesh.TriangleCount = b.IndexCount / 3;
            var center = (b.Min + b.Max) / 2;
            add(new DrawItem
            {
                Mesh = b.Mesh, Winding = b.Winding, World = Matrix4x4.Identity, Colour = new RlColor(255, 255, 255, 255), FlatFaces = b.Flat,
                Center = center, Radius = (b.Max - b.Min).Length() / 2,
            }, b.Layer);
        }
    }

    public void Dispose()
    {
        foreach (var b in _batches)
            if (b.MeshCapacity > 0) GpuMesh.Unload(b.Mesh);
        _batches.Clear();
        _open.Clear();
    }
}
