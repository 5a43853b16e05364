using System.Numerics;
using Raylib_cs;
using Velmora.Engine.World3D;
using EMesh = Velmora.Engine.World3D.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>A skinned renderer's GPU mesh and its pose for this frame.</summary>
internal sealed class Skin
{
    public RlMesh Mesh;
    public required EMesh Source;
    public int Version;
    public MeshWinding Winding;
    /// <summary>Posed by the vertex shader from <see cref="Bones"/>; false: posed on the CPU and re-uploaded.</summary>
    public bool Gpu;
    public long PosedFrame = -1;
    /// <summary>Which of the frames a skin posed at a lower rate takes (spread by creation order).</summary>
    public int Phase;
    public int BoneCount;
    public Matrix4x4[] Bones = Array.Empty<Matrix4x4>();
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    /// <summary>Its source mesh's triangle lists for the crowd, shared by every skin of that mesh.</summary>
    public MeshLevels Levels => _levels ??= MeshLevels.Of(Source);
    private MeshLevels? _levels;
    /// <summary>Its colours under <see cref="TintedBy"/>, as laid out with the crowd.</summary>
    public Raylib_cs.Color[]? Tinted;
    public Raylib_cs.Color TintedBy;
    /// <summary>Whether it was drawn with <see cref="MeshLevels.Far"/> last frame (the switch back waits a little nearer).</summary>
    public bool Far;
    /// <summary>Whether it was small enough on screen last frame to lose its slivers (the switch back waits a little nearer).</summary>
    public bool Small;
    /// <summary>Its bone matrices are taken but its vertices not yet posed (<see cref="SkinnedMeshes.FinishPose"/>).</summary>
    public bool PosePending;
    public Matrix4x4[] CpuBones = Array.Empty<Matrix4x4>();
    public int CpuBoneCount;
}

/// <summary>
/// What the skins of one source mesh share, worked out once per mesh version (five hundred wolves
/// share one): which way it winds, and the triangle lists a crowd draws it with, on first use (all
/// of it, less what its own solid parts always hide, and less its small parts far away). Only the
/// lists differ: vertices, weights and poses stay as they are.
/// </summary>
internal sealed class MeshLevels
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EMesh, MeshLevels> Known = new();

    /// <summary>Meshes with more triangles than this keep the hidden ones: the search would be a hitch, and crowds are small meshes.</summary>
    private const int MaxEnclosedSearch = 6000;

    private readonly EMesh _mesh;
    private int[]? _outside, _far;
    private bool _listed;
    private float _smallPartSize;

    private MeshLevels(EMesh mesh)
    {
        _mesh = mesh;
        Version = mesh.Version;
        Winding = MeshFacing.Analyse(mesh);
    }

    public int Version { get; }

    public MeshWinding Winding { get; }

    /// <summary>The triangles less those inside another solid part on the same bone; drawn whenever no eye can be inside the character.</summary>
    public int[] Outside { get { List(); return _outside!; } }

    /// <summary>Far away: <see cref="Outside"/> less the small parts, or null when there are none to leave out.</summary>
    public int[]? Far { get { List(); return _far; } }

    /// <summary>The largest side of a part left out far away (in the mesh's own space).</summary>
    public float SmallPartSize { get { List(); return _smallPartSize; } }

    /// <summary>Only crowd characters need the lists: a skin posed on the GPU never pays for them.</summary>
    private void List()
    {
        if (Volatile.Read(ref _listed)) return;
        // A mesh held in a static may be drawn by two hosts at once (tests): the lists are made once.
        lock (this)
        {
            if (_listed) return;
            var triangles = _mesh.Triangles;
            _outside = triangles.Length / 3 > MaxEnclosedSearch ? triangles : MeshDetail.WithoutEnclosed(_mesh.Vertices, triangles, _mesh.BoneWeights) ?? triangles;
            _far = MeshDetail.FarTriangles(_mesh.Vertices, _outside);
            var size = _mesh.Bounds.Size;
            _smallPartSize = MeshDetail.SmallPart * MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            Volatile.Write(ref _listed, true);
        }
    }

    public static MeshLevels Of(EMesh mesh)
    {
        if (Known.TryGetValue(mesh, out var known) && known.Version == mesh.Version) return known;
        var made = new MeshLevels(mesh);
        Known.AddOrUpdate(mesh, made);
        return made;
    }
}

/// <summary>
/// Poses skinned renderers once a frame (every camera shares the pose): bone matrices for the
/// skinning program, or posed vertices re-uploaded when the mesh cannot be skinned on the GPU
/// (no skinning program, too many bones, or a driver that did not take the bone attributes).
/// A renderer's skin goes once it has not been posed for <see cref="GpuUse{TKey}.ForgetAfterFrames"/>
/// frames (destroyed, or hidden for a while). Main thread only.
/// </summary>
internal sealed unsafe class SkinnedMeshes : IDisposable
{
    private readonly Dictionary<SkinnedMeshRenderer, Skin> _skins = new(ReferenceEqualityComparer.Instance);
    private readonly GpuUse<SkinnedMeshRenderer> _use = new();

    /// <summary>Skins held now.</summary>
    public int Count => _skins.Count;

    /// <summary>Starts a frame: skins unused for too long are unloaded.</summary>
    public void BeginFrame(long frame)
    {
        foreach (var smr in _use.Stale(frame))
            if (_skins.Remove(smr, out var gone)) GpuMesh.Unload(gone.Mesh);
    }
    private Matrix4x4[] _bones = new Matrix4x4[WorldProgram.MaxBones];
    private int _created;

    /// <summary>Whether new skins are posed in the vertex shader when they can be.</summary>
    public bool UseGpu { get; set; }

    /// <summary>
    /// The renderer's skin posed for <paramref name="frame"/>, or null when its mesh cannot be drawn.
    /// With a <paramref name="step"/> above 1 a pose younger than that many frames is kept; each
    /// renderer keeps its own phase, so the posing of a crowd spreads over the frames.
    /// With <paramref name="later"/> (and no upload) only the bone matrices are taken now: the
    /// vertices wait for <see cref="FinishPose"/>, which may run on a worker thread.
    /// </summary>
    public Skin? Pose(SkinnedMeshRenderer smr, long frame, int step = 1, bool upload = true, bool later = false)
    {
        var src = smr.SharedMesh!;
        if (src.IsReleased || src.VertexCount == 0 || src.VertexCount > GpuMesh.MaxVertices) return null;
        _use.Touch(smr);
        var weights = src.BoneWeights;
        var count = Math.Max(smr.Bones.Length, src.BindPoses?.Length ?? 0);
        if (weights != null && weights.Length != src.VertexCount) weights = null;
        if (!_skins.TryGetValue(smr, out var skin) || !ReferenceEquals(skin.Source, src) || skin.Version != src.Version || (skin.Gpu && count > skin.Bones.Length))
        {
            if (skin != null) Raylib.UnloadMesh(skin.Mesh);
            skin = Create(src, weights, count);
            _skins[smr] = skin;
        }
        if (weights == null || count == 0 || skin.PosedFrame == frame) return skin;
        if (step > 1 && skin.PosedFrame >= 0 && frame - skin.PosedFrame < step && (frame + skin.Phase) % step != 0) return skin;
        skin.PosedFrame = frame;
        if (_bones.Length < count) _bones = new Matrix4x4[count];
        smr.ComputeSkinMatrices(_bones.AsSpan(0, count));
        if (skin.Gpu)
        {
            for (var i = 0; i < count; i++) skin.Bones[i] = Matrix4x4.Transpose(_bones[i]);
            skin.BoneCount = count;
            return skin;
        }
        if (later && !upload)
        {
            if (skin.CpuBones.Length < count) skin.CpuBones = new Matrix4x4[count];
            _bones.AsSpan(0, count).CopyTo(skin.CpuBones);
            skin.CpuBoneCount = count;
            skin.PosePending = true;
            return skin;
        }
        skin.PosePending = false;
        PoseVertices(skin, weights, _bones, count);
        if (upload) Upload(skin);
        return skin;
    }

    private Skin Create(EMesh src, BoneWeight4[]? weights, int count)
    {
        var gpu = UseGpu && weights != null && count > 0 && count <= WorldProgram.MaxBones;
        var mesh = GpuMesh.Build(src.Vertices, src.Normals, src.Colors, src.Triangles, dynamic: !gpu, bones: gpu ? weights : null, boneCount: count);
        if (gpu && mesh.VboId[WorldProgram.BoneIdsSlot] == 0)
        {
            // The backend did not take the bone attributes: pose this one on the CPU.
            Raylib.UnloadMesh(mesh);
            gpu = false;
            mesh = GpuMesh.Build(src.Vertices, src.Normals, src.Colors, src.Triangles, dynamic: true);
        }
        var skin = new Skin { Source = src, Version = src.Version, Mesh = mesh, Gpu = gpu, Winding = MeshLevels.Of(src).Winding, Phase = _created++ & 3 };
        if (gpu) skin.Bones = new Matrix4x4[WorldProgram.MaxBones];
        else
        {
            skin.Positions = new Vector3[src.VertexCount];
            skin.Normals = new Vector3[src.VertexCount];
        }
        return skin;
    }

    /// <summary>Whether a renderer's skin is posed on the CPU (its posed vertices can then be drawn with others').</summary>
    public bool PosesOnCpu(SkinnedMeshRenderer smr) => _skins.TryGetValue(smr, out var s) ? !s.Gpu : !UseGpu;

    /// <summary>Poses the vertices of a skin whose bone matrices were taken with <c>later</c>; touches that skin alone.</summary>
    public static void FinishPose(Skin skin)
    {
        if (!skin.PosePending) return;
        skin.PosePending = false;
        // The weights were checked against the vertex count when the bones were taken.
        PoseVertices(skin, skin.Source.BoneWeights!, skin.CpuBones, skin.CpuBoneCount);
    }

    private static void PoseVertices(Skin skin, BoneWeight4[] weights, Matrix4x4[] bones, int count)
    {
        var src = skin.Source;
        var sv = src.Vertices; var sn = src.Normals;
        for (var i = 0; i < sv.Length; i++)
        {
            var w = weights[i];
            // The generated rigs weight each vertex to one bone; the general case blends up to four.
            if (w.W1 <= 0 && w.W2 <= 0 && w.W3 <= 0 && (uint)w.B0 < (uint)count)
            {
                ref var m = ref bones[w.B0];
                skin.Positions[i] = Vector3.Transform(sv[i], m);
                skin.Normals[i] = sn != null ? Vector3.TransformNormal(sn[i], m) : Vector3.UnitY;
                continue;
            }
            var p = Vector3.Zero; var nn = Vector3.Zero; var sum = 0f;
            void Add(int b, float wt)
            {
                if (wt <= 0 || (uint)b >= (uint)count) return;
                p += Vector3.Transform(sv[i], bones[b]) * wt;
                if (sn != null) nn += Vector3.TransformNormal(sn[i], bones[b]) * wt;
                sum += wt;
            }
            Add(w.B0, w.W0); Add(w.B1, w.W1); Add(w.B2, w.W2); Add(w.B3, w.W3);
            skin.Positions[i] = sum > 0 ? p / sum : sv[i];
            skin.Normals[i] = sum > 0 && sn != null ? nn / sum : Vector3.UnitY;
        }
    }

    /// <summary>Sends a CPU pose to the skin's own mesh (one posed without it).</summary>
    public void Upload(Skin skin)
    {
        var n = skin.Source.VertexCount;
        fixed (Vector3* pp = skin.Positions) Raylib.UpdateMeshBuffer(skin.Mesh, 0, pp, n * sizeof(Vector3), 0);
        fixed (Vector3* np = skin.Normals) Raylib.UpdateMeshBuffer(skin.Mesh, 2, np, n * sizeof(Vector3), 0);
    }

    public void Dispose()
    {
        foreach (var s in _skins.Values) GpuMesh.Unload(s.Mesh);
        _skins.Clear();
        _use.Clear();
    }
}
