using System.Numerics;
using Velmora.Engine.World3D;
using EColor = Velmora.Engine.Rendering.Color;
using EMesh = Velmora.Engine.World3D.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// Merges meshes that have stood still for a while into one mesh per patch of ground, so the
/// scenery costs a few draws instead of hundreds. Anything that moves, changes colour or is
/// destroyed leaves its batch, which is rebuilt without it; it joins again once it stands still.
/// A member that is only switched off (distance culling does that all the time) stays merged:
/// the batch then draws the triangles of its shown members alone, by rewriting its index list,
/// never by merging its vertices again. The same rewrite leaves out, once a frame, the faces of
/// closed members turned away from every camera's eye: a software rasteriser would shade their
/// corners and set them up only to drop them. Main thread only.
/// </summary>
internal sealed unsafe class StaticBatches(MeshCache meshes) : IMeshSource, IDisposable
{
    private const float CellSize = 32f;

    /// <summary>
    /// Side of the areas a batch's members are merged by, each its own mesh. The village's houses
    /// are a thousand triangles or more, so a draw more is cheaper than sending a whole patch of
    /// them past the picture's edge: a software rasteriser pays each triangle's set-up even when
    /// it ends up off screen. How far off they are drawn is still decided by the whole patch.
    /// </summary>
    private const float AreaSize = 8f;
    private const int SettleFrames = 20;
    private const int MaxVertices = 4096;

    private sealed class Tracked
    {
        public Matrix4x4 World;
        public EMesh? Mesh;
        public int MeshVersion;
        public EColor Colour;
        public int Layer;
        public int StillFrames;
        public long Seen;
        public (int x, int z, int layer)? Batch;
        public bool Hidden;
    }

    private sealed class Part(RlMesh mesh, MeshWinding winding, Vector3 center, float radius, ushort[] indices, List<(Tracked track, int start, int count)> ranges, Vector4[]? planes)
    {
        /// <summary>Per triangle of a closed part, its outward unit normal and that normal's dot with a corner: the side its eye must be on.</summary>
        public readonly Vector4[]? Planes = planes;
        /// <summary>The <see cref="_facingVersion"/> its index list was last written for; -1 after a rebuild or a change of the shown members.</summary>
        public long FacedFor = -1;
        public RlMesh Mesh = mesh;
        public readonly MeshWinding Winding = winding;
        public readonly Vector3 Center = center;
        public readonly float Radius = radius;
        /// <summary>The sphere of the batch's members of this facing: how far away the part is still drawn.</summary>
        public Vector3 ReachCenter = center;
        public float ReachRadius = radius;
        /// <summary>Every member's indices, in member order, as uploaded when built.</summary>
        public readonly ushort[] Indices = indices;
        public readonly List<(Tracked track, int start, int count)> Ranges = ranges;
        /// <summary>Triangles left out for facing away when last written.</summary>
        public int Facing;
    }

    private sealed class Batch
    {
        public int Layer;
        public readonly List<(MeshRenderer renderer, Tracked track)> Members = new();
        public readonly List<Part> Parts = new();
        public bool Dirty;
        public bool ShownChanged;
    }

    /// <summary>Times a batch merged its vertices, and times it only rewrote which members it shows (for tests).</summary>
    public (int merges, int reindexes) Work => (_merges, _reindexes);

    private int _merges, _reindexes;
    private ushort[] _scratchIndices = [];

    /// <summary>
    /// The views of this frame (set by the layer before the first camera draws): their eyes choose
    /// the faces of closed parts that are sent, their cones the parts whose choice is brought up to date.
    /// </summary>
    public List<(ViewCone Cone, Vector3 Eye)>? Views { get; set; }

    /// <summary>Leave out faces turned away from every eye; false (or an orthographic view among them) sends every face.</summary>
    public bool CullFaces { get; set; }

    /// <summary>Triangles of closed parts left out for facing away in the last frame (for tests).</summary>
    public int FacingAwayLastFrame { get; private set; }

    private readonly List<Vector3> _facingEyes = new();
    private long _facingVersion;

    private readonly Dictionary<MeshRenderer, Tracked> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int x, int z, int layer), Batch> _batches = new();
    private readonly List<MeshRenderer> _gone = new();

    /// <summary>Follows one mesh renderer this frame; true when it is drawn as part of a batch.</summary>
    public bool Track(MeshRenderer mr, EMesh? mesh, in Matrix4x4 world4, EColor colour, bool visible, bool blended, long frame)
    {
        if (!_tracks.TryGetValue(mr, out var t)) _tracks[mr] = t = new Tracked { StillFrames = -1 };
        t.Seen = frame;
        var same = visible && ReferenceEquals(mesh, t.Mesh) && mesh != null && mesh.Version == t.MeshVersion && colour == t.Colour && mr.SceneObject.Layer == t.Layer && world4 == t.World;
        if (!same)
        {
            Leave(t);
            t.World = world4; t.Mesh = mesh; t.MeshVersion = mesh?.Version ?? 0; t.Colour = colour; t.Layer = mr.SceneObject.Layer;
            t.StillFrames = 0;
            return false;
        }
        if (t.Batch != null)
        {
            if (t.Hidden && _batches.TryGetValue(t.Batch.Value, out var shown))
            {
                t.Hidden = false;
                shown.ShownChanged = true;
            }
            return true;
        }
        if (++t.StillFrames < SettleFrames || blended || mesh!.VertexCount > MaxVertices) return false;
        var b = mesh.Bounds.Transformed(world4).Center;
        var key = ((int)MathF.Floor(b.X / CellSize), (int)MathF.Floor(b.Z / CellSize), t.Layer);
        if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = new Batch { Layer = t.Layer };
        batch.Members.Add((mr, t));
        batch.Dirty = true;
        t.Batch = key;
        return true;
    }

    /// <summary>After every renderer was tracked: renderers not seen this frame leave, changed batches are rebuilt.</summary>
    public void EndFrame(long frame)
    {
        foreach (var (r, t) in _tracks)
        {
            if (t.Seen == frame) continue;
            // Switched off but still there: hidden in its batch, kept merged.
            if (t.Batch is { } key && !r.IsDestroyed && !r.SceneObject.IsDestroyed && _batches.TryGetValue(key, out var b))
            {
                if (!t.Hidden) { t.Hidden = true; b.ShownChanged = true; }
                continue;
            }
            Leave(t);
            _gone.Add(r);
        }
        foreach (var r in _gone) _tracks.Remove(r);
        _gone.Clear();
        foreach (var batch in _batches.Values)
        {
            if (batch.Dirty) Rebuild(batch);
            else if (batch.ShownChanged) Reindex(batch);
        }
        ChooseFaces();
    }

    /// <summary>Rewrites the closed parts some view sees when the eyes moved or their members changed; the others wait until one does.</summary>
    private void ChooseFaces()
    {
        var eyes = CullFaces && Views is { Count: > 0 } ? Views : null;
        var same = (eyes?.Count ?? 0) == _facingEyes.Count;
        for (var i = 0; same && i < _facingEyes.Count; i++) same = eyes![i].Eye == _facingEyes[i];
        if (!same)
        {
            _facingVersion++;
            _facingEyes.Clear();
            if (eyes != null) foreach (var (_, eye) in eyes) _facingEyes.Add(eye);
        }
        FacingAwayLastFrame = 0;
        foreach (var batch in _batches.Values)
            foreach (var part in batch.Parts)
            {
                if (part.Planes == null) continue;
                if (part.FacedFor != _facingVersion && (eyes == null || SeenByAny(eyes, part))) WriteShown(part);
                if (part.FacedFor == _facingVersion) FacingAwayLastFrame += part.Facing;
            }
    }

    private static bool SeenByAny(List<(ViewCone Cone, Vector3 Eye)> views, Part part)
    {
        foreach (var (cone, _) in views) if (cone.Sees(part.Center, part.Radius, part.ReachCenter, part.ReachRadius)) return true;
        return false;
    }

    public void Collect(in WorldView view, DrawQueue queue)
    {
        foreach (var batch in _batches.Values)
            foreach (var part in batch.Parts)
            {
                if (part.Mesh.TriangleCount == 0) continue;
                if (!Layers.InMask(batch.Layer, view.Camera.CullingMask) || !view.Cone.Sees(part.Center, part.Radius, part.ReachCenter, part.ReachRadius)) continue;
                // A view the faces were not chosen for (a camera outside this frame's views) sees every face.
                if (part.Planes != null && (part.FacedFor != _facingVersion || (_facingEyes.Count > 0 && !_facingEyes.Contains(view.Eye))))
                {
                    _facingEyes.Clear();
                    _facingVersion++;
                    WriteShown(part);
                }
                queue.Add(new DrawItem
                {
                    Mesh = part.Mesh, World = Matrix4x4.Identity, Winding = part.Winding, Colour = new RlColor(255, 255, 255, 255),
                    Center = part.Center, Radius = part.Radius, Distance = MathF.Max(0, Vector3.Distance(part.Center, view.Eye) - part.Radius),
                });
            }
    }

    private void Leave(Tracked t)
    {
        t.Hidden = false;
        if (t.Batch is not { } key || !_batches.TryGetValue(key, out var batch)) { t.Batch = null; return; }
        batch.Members.RemoveAll(m => ReferenceEquals(m.track, t));
        batch.Dirty = true;
        t.Batch = null;
    }

    /// <summary>Bakes the members into world space (material colour into the vertex colours), closed solids and two-sided faces apart.</summary>
    private void Rebuild(Batch batch)
    {
        batch.Dirty = false;
        batch.ShownChanged = false;
        _merges++;
        foreach (var part in batch.Parts) GpuMesh.Unload(part.Mesh);
        batch.Parts.Clear();
        foreach (var twoSided in new[] { false, true })
        {
            var v = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<EColor>(); var tris = new List<int>();
            var ranges = new List<(Tracked, int, int)>();
            var firstPart = batch.Parts.Count;
            Bounds? reach = null;
            var area = (int.MinValue, int.MinValue);
            batch.Members.Sort(static (a, b) => AreaOf(a.track).CompareTo(AreaOf(b.track)));
            foreach (var (_, t) in batch.Members)
            {
                var mesh = t.Mesh!;
                if (meshes.Upload(mesh) is not { } up || (up.Winding == MeshWinding.TwoSided) != twoSided) continue;
                var at = AreaOf(t);
                if (at != area) { Flush(); area = at; }
                if (v.Count + mesh.VertexCount > GpuMesh.MaxVertices) Flush();
                var start = v.Count;
                var normalMatrix = Matrix4x4.Invert(t.World, out var inv) ? Matrix4x4.Transpose(inv) : t.World;
                var src = mesh.Vertices; var sn = mesh.Normals; var sc = mesh.Colors;
                for (var i = 0; i < src.Length; i++)
                {
                    v.Add(Vector3.Transform(src[i], t.World));
                    var nn = sn != null && i < sn.Length ? Vector3.TransformNormal(sn[i], normalMatrix) : Vector3.UnitY;
                    n.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                    var vc = sc != null && i < sc.Length ? sc[i] : EColor.White;
                    c.Add(new EColor(vc.R * t.Colour.R, vc.G * t.Colour.G, vc.B * t.Colour.B, vc.A * t.Colour.A));
                }
                // Every closed member ends up clockwise in world space, whatever its own winding and mirroring.
                var flip = !twoSided && (up.Winding == MeshWinding.CounterClockwise ^ t.World.GetDeterminant() < 0);
                var tr = mesh.Triangles;
                var first = tris.Count;
                for (var i = 0; i + 2 < tr.Length; i += 3)
                {
                    tris.Add(start + tr[i]);
                    tris.Add(start + (flip ? tr[i + 2] : tr[i + 1]));
                    tris.Add(start + (flip ? tr[i + 1] : tr[i + 2]));
                }
                ranges.Add((t, first, tris.Count - first));
            }
            Flush();
            if (reach is { } all)
                for (var i = firstPart; i < batch.Parts.Count; i++) { batch.Parts[i].ReachCenter = all.Center; batch.Parts[i].ReachRadius = all.Extents.Length(); }

            void Flush()
            {
                if (v.Count == 0) return;
                var box = new Bounds(v[0], Vector3.Zero);
                foreach (var p in v) box.Encapsulate(p);
                if (reach is { } r) { r.Encapsulate(box); reach = r; } else reach = box;
                var indices = tris.ConvertAll(i => (ushort)i).ToArray();
                var mesh = GpuMesh.Build(v.ToArray(), n.ToArray(), c.ToArray(), tris.ToArray(), dynamic: false);
                var part = new Part(mesh, twoSided ? MeshWinding.TwoSided : MeshWinding.Clockwise, box.Center, box.Extents.Length(), indices, new(ranges), twoSided ? null : Planes(v, tris));
                batch.Parts.Add(part);
                if (ranges.Exists(r => r.Item1.Hidden)) WriteShown(part);
                v.Clear(); n.Clear(); c.Clear(); tris.Clear(); ranges.Clear();
            }
        }
    }

    private static (int, int) AreaOf(Tracked t)
    {
        var c = t.Mesh!.Bounds.Transformed(t.World).Center;
        return ((int)MathF.Floor(c.X / AreaSize), (int)MathF.Floor(c.Z / AreaSize));
    }

    /// <summary>Clockwise faces of world-space corners: outward normal and its dot with the first corner.</summary>
    private static Vector4[] Planes(List<Vector3> v, List<int> tris)
    {
        var planes = new Vector4[tris.Count / 3];
        for (var t = 0; t < planes.Length; t++)
        {
            var a = v[tris[t * 3]];
            var face = Vector3.Cross(v[tris[t * 3 + 1]] - a, v[tris[t * 3 + 2]] - a);
            var len = face.Length();
            // A face without area is kept: it shows nothing either way.
            planes[t] = len > 1e-12f ? new Vector4(face / len, Vector3.Dot(face / len, a)) : new Vector4(0, 0, 0, -1);
        }
        return planes;
    }

    /// <summary>Only which members show changed: each part's index list is rewritten with its shown members.</summary>
    private void Reindex(Batch batch)
    {
        batch.ShownChanged = false;
        _reindexes++;
        foreach (var part in batch.Parts) WriteShown(part);
    }

    /// <summary>How far behind a face an eye may be and still have it sent: a face seen edge-on shows nothing, and this keeps rounding from dropping one that shows.</summary>
    private const float FacingSlack = 1e-3f;

    /// <summary>The part's shown members, and of a closed part only the faces some eye of <see cref="_facingEyes"/> is in front of.</summary>
    private void WriteShown(Part part)
    {
        if (_scratchIndices.Length < part.Indices.Length) _scratchIndices = new ushort[part.Indices.Length];
        var n = 0;
        var planes = part.Planes;
        var eyes = _facingEyes;
        var cull = planes != null && eyes.Count > 0;
        part.Facing = 0;
        foreach (var (track, start, count) in part.Ranges)
        {
            if (track.Hidden) continue;
            if (!cull)
            {
                Array.Copy(part.Indices, start, _scratchIndices, n, count);
                n += count;
                continue;
            }
            for (var i = start; i + 2 < start + count; i += 3)
            {
                var p = planes![i / 3];
                var seen = false;
                foreach (var eye in eyes)
                    if (p.X * eye.X + p.Y * eye.Y + p.Z * eye.Z - p.W >= -FacingSlack) { seen = true; break; }
                if (!seen) { part.Facing++; continue; }
                _scratchIndices[n++] = part.Indices[i]; _scratchIndices[n++] = part.Indices[i + 1]; _scratchIndices[n++] = part.Indices[i + 2];
            }
        }
        if (planes != null) part.FacedFor = _facingVersion;
        if (n > 0)
            fixed (ushort* p = _scratchIndices) Raylib_cs.Raylib.UpdateMeshBuffer(part.Mesh, 6, p, n * sizeof(ushort), 0);
        part.Mesh.TriangleCount = n / 3;
    }

    public void Dispose()
    {
        foreach (var b in _batches.Values) foreach (var part in b.Parts) GpuMesh.Unload(part.Mesh);
        _batches.Clear();
        _tracks.Clear();
    }
}
