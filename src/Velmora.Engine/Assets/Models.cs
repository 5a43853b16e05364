using System.Numerics;
using SharpGLTF.Schema2;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;
using EColor = Velmora.Engine.Rendering.Color;
using EMesh = Velmora.Engine.World3D.Mesh;
using EMaterial = Velmora.Engine.World3D.Material;

namespace Velmora.Engine.Assets;

/// <summary>One node of a model: its parent (−1 at the top), rest pose and mesh.</summary>
public sealed class ModelNode
{
    public string Name { get; init; } = "";
    public int Parent { get; init; } = -1;
    public Vector3 Translation { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    /// <summary>Index into <see cref="ModelAsset.Meshes"/> or −1.</summary>
    public int Mesh { get; init; } = -1;
}

public sealed class ModelMesh
{
    public required EMesh Mesh { get; init; }
    public required EColor BaseColor { get; init; }
    public bool Skinned { get; init; }
}

public enum ClipPath { Translation, Rotation, Scale }

/// <summary>The keys of one node property; linear between keys, held before the first and after the last.</summary>
public sealed class ClipChannel
{
    public required int Node { get; init; }
    public required ClipPath Path { get; init; }
    public required float[] Times { get; init; }
    public Vector3[]? Vectors { get; init; }
    public Quaternion[]? Rotations { get; init; }

    private int Find(float t)
    {
        var i = Array.BinarySearch(Times, t);
        return i >= 0 ? i : ~i - 1;
    }

    public Vector3 SampleVector(float t)
    {
        var v = Vectors!;
        if (t <= Times[0]) return v[0];
        var i = Find(t);
        if (i >= Times.Length - 1) return v[^1];
        var f = (t - Times[i]) / MathF.Max(Times[i + 1] - Times[i], 1e-6f);
        return Vector3.Lerp(v[i], v[i + 1], f);
    }

    public Quaternion SampleRotation(float t)
    {
        var r = Rotations!;
        if (t <= Times[0]) return r[0];
        var i = Find(t);
        if (i >= Times.Length - 1) return r[^1];
        var f = (t - Times[i]) / MathF.Max(Times[i + 1] - Times[i], 1e-6f);
        return Quaternion.Slerp(r[i], r[i + 1], f);
    }
}

public sealed class ClipData
{
    public required string Name { get; init; }
    public required float Duration { get; init; }
    public required ClipChannel[] Channels { get; init; }
}

/// <summary>
/// A glTF 2.0 model read headless: nodes, meshes (with bone weights), one skin, animation clips
/// and bounds, converted to the engine's axes (glTF's right-handed frame mirrored on X). A file
/// that breaks the drawing backend's limits gives <see cref="Placeholder"/> instead.
/// </summary>
public sealed class ModelAsset
{
    public string Name { get; init; } = "";
    public IReadOnlyList<ModelNode> Nodes { get; init; } = Array.Empty<ModelNode>();
    public IReadOnlyList<ModelMesh> Meshes { get; init; } = Array.Empty<ModelMesh>();
    /// <summary>Node index of each bone of the skin, in skin order.</summary>
    public int[] Joints { get; init; } = Array.Empty<int>();
    public Matrix4x4[] InverseBindMatrices { get; init; } = Array.Empty<Matrix4x4>();
    public IReadOnlyList<ClipData> Clips { get; init; } = Array.Empty<ClipData>();
    public Bounds Bounds { get; init; }
    public bool IsPlaceholder { get; init; }
    /// <summary>Why the file was refused (placeholders only).</summary>
    public string? Problem { get; init; }
    public bool IsReleased { get; internal set; }
    public AssetBundle? Bundle { get; internal set; }

    // Both made on first use and then only read; instances of one model may be posed on several
    // workers at once, so each is published whole (one reference, written after it is filled):
    // two threads that both make one make equal ones.
    private Dictionary<string, ClipData>? _clipsByName;
    private RestArrays? _rest;

    internal sealed record RestArrays(Vector3[] T, Quaternion[] R, Vector3[] S);

    /// <summary>The nodes' own poses as arrays, made once: every instance starts each frame's pose from them.</summary>
    internal RestArrays RestPose
    {
        get
        {
            if (Volatile.Read(ref _rest) is { } rest) return rest;
            var n = Nodes.Count;
            var t = new Vector3[n]; var r = new Quaternion[n]; var sc = new Vector3[n];
            for (var i = 0; i < n; i++) { t[i] = Nodes[i].Translation; r[i] = Nodes[i].Rotation; sc[i] = Nodes[i].Scale; }
            rest = new RestArrays(t, r, sc);
            Volatile.Write(ref _rest, rest);
            return rest;
        }
    }

    public ClipData? FindClip(string name)
    {
        var byName = Volatile.Read(ref _clipsByName);
        if (byName == null)
        {
            byName = new Dictionary<string, ClipData>(StringComparer.OrdinalIgnoreCase);
            foreach (var c in Clips) byName.TryAdd(c.Name, c);
            Volatile.Write(ref _clipsByName, byName);
        }
        return byName.TryGetValue(name, out var clip) ? clip : null;
    }

    /// <summary>A grey box of about a person's size, standing on the origin.</summary>
    public static ModelAsset Placeholder(string name, string problem)
    {
        var mesh = MeshBuilder.Box(new Vector3(0.6f, 1.8f, 0.6f));
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0, 0.9f, 0)).ToArray();
        mesh.RecalculateBounds();
        return new ModelAsset
        {
            Name = name,
            Nodes = [new ModelNode { Name = name, Mesh = 0 }],
            Meshes = [new ModelMesh { Mesh = mesh, BaseColor = new EColor(0.7f, 0.7f, 0.7f) }],
            Bounds = mesh.Bounds,
            IsPlaceholder = true,
            Problem = problem,
        };
    }

    /// <summary>
    /// Builds the model's objects: a root named <paramref name="name"/>, one object per node, mesh
    /// renderers (skinned ones bound to the node objects of the skin) and a <see cref="ModelInstance"/>
    /// on the root that poses the bones from the clips.
    /// </summary>
    public SceneObject Instantiate(string? name = null)
    {
        var root = new SceneObject(name ?? Name);
        var objs = new SceneObject[Nodes.Count];
        for (var i = 0; i < Nodes.Count; i++)
        {
            var n = Nodes[i];
            var o = new SceneObject(n.Name);
            o.Transform.SetParent(n.Parent >= 0 && n.Parent < i ? objs[n.Parent].Transform : root.Transform, false);
            o.Transform.LocalPosition = n.Translation;
            o.Transform.LocalRotation = n.Rotation;
            o.Transform.LocalScale = n.Scale;
            objs[i] = o;
        }
        // Parents listed after their children (allowed by glTF) are fixed up here.
        for (var i = 0; i < Nodes.Count; i++)
            if (Nodes[i].Parent >= i) objs[i].Transform.SetParent(objs[Nodes[i].Parent].Transform, false);
        var bones = Joints.Select(j => (Transform?)objs[j].Transform).ToArray();
        var boneNames = Joints.Select(j => Nodes[j].Name).ToArray();
        for (var i = 0; i < Nodes.Count; i++)
        {
            if (Nodes[i].Mesh < 0) continue;
            var m = Meshes[Nodes[i].Mesh];
            var mat = new EMaterial(Shader.Find("Standard"), Name + "_" + Nodes[i].Name) { Color = m.BaseColor };
            if (m.Skinned && bones.Length > 0)
            {
                var smr = objs[i].AddComponent<SkinnedMeshRenderer>();
                smr.SharedMesh = m.Mesh;
                smr.Bones = (Transform?[])bones.Clone();
                smr.BoneNames = (string[])boneNames.Clone();
                smr.RootBone = bones[0];
                smr.RootBoneName = boneNames[0];
                smr.SharedMaterial = mat;
            }
            else
            {
                objs[i].AddComponent<MeshFilter>().SharedMesh = m.Mesh;
                objs[i].AddComponent<MeshRenderer>().SharedMaterial = mat;
            }
        }
        var inst = root.AddComponent<ModelInstance>();
        inst.Bind(this, objs.Select(o => o.Transform).ToArray());
        return root;
    }
}

/// <summary>Poses a model's node objects from its clips; the animator hands it clip names and times.</summary>
public sealed class ModelInstance : Component, IAnimatorPoseTarget
{
    private Transform[] _nodes = Array.Empty<Transform>();
    private Vector3[] _t = Array.Empty<Vector3>(), _s = Array.Empty<Vector3>();
    private Quaternion[] _r = Array.Empty<Quaternion>();

    public ModelAsset? Model { get; private set; }
    public IReadOnlyList<Transform> NodeTransforms => _nodes;

    /// <summary>The animator phase's run that last took this instance (two animators posing one instance are never stepped side by side).</summary>
    internal int ClaimedInRun;

    /// <summary>
    /// True when posing this touches nothing outside its own subtree that another model's posing
    /// could touch at the same time: it lies under no node that another instance poses.
    /// </summary>
    internal bool PosesAlone()
    {
        for (var p = Transform.Parent; p != null; p = p.Parent)
            if (p.PosedByModel) return false;
        return true;
    }

    // The clips of the last pose by the name they were asked by: a state's clip name is the same
    // string frame after frame, and the model's table ignores case, which costs a hash of the text.
    // Until a name is asked, one no pose can carry (not even a missing one, which fails as before).
    private static readonly string Unasked = new('?', 1);
    private string? _clipName = Unasked, _nextClipName = Unasked;
    private ClipData? _clip, _nextClip;

    internal void Bind(ModelAsset model, Transform[] nodes)
    {
        Model = model;
        _clipName = _nextClipName = Unasked;
        _clip = _nextClip = null;
        _nodes = nodes;
        foreach (var n in nodes) n.PosedByModel = true;
        _t = new Vector3[nodes.Length]; _s = new Vector3[nodes.Length]; _r = new Quaternion[nodes.Length];
    }

    public void ApplyPose(in AnimatorPose pose)
    {
        var model = Model;
        if (model == null || model.Clips.Count == 0) return;
        if (!ReferenceEquals(pose.Clip, _clipName)) { _clip = model.FindClip(pose.Clip); _clipName = pose.Clip; }
        var a = _clip;
        ClipData? b = null;
        if (pose.Blend > 0 && pose.NextClip.Length > 0)
        {
            if (!ReferenceEquals(pose.NextClip, _nextClipName)) { _nextClip = model.FindClip(pose.NextClip); _nextClipName = pose.NextClip; }
            b = _nextClip;
        }
        if (a == null && b == null) return;
        var rest = model.RestPose;
        Array.Copy(rest.T, _t, _nodes.Length);
        Array.Copy(rest.R, _r, _nodes.Length);
        Array.Copy(rest.S, _s, _nodes.Length);
        if (a != null) Sample(a, ClipTime(a, pose.Seconds, pose.Loop), 1f);
        if (b != null) Sample(b, ClipTime(b, pose.NextSeconds, pose.NextLoop), a == null ? 1f : pose.Blend);
        for (var i = 0; i < _nodes.Length; i++)
        {
            var tr = _nodes[i];
            if (tr.SceneObject.IsDestroyed) continue;
            tr.SetLocalPose(_t[i], _r[i], _s[i]);
        }
    }

    /// <summary>Poses the clip at <paramref name="seconds"/> directly (tools and tests).</summary>
    public void SampleClip(string clip, float seconds, bool loop = true) => ApplyPose(new AnimatorPose(clip, seconds, loop, "", 0, false, 0));

    private static float ClipTime(ClipData c, float seconds, bool loop)
    {
        if (c.Duration <= 0) return 0;
        return loop ? ((seconds % c.Duration) + c.Duration) % c.Duration : Math.Clamp(seconds, 0, c.Duration);
    }

    private void Sample(ClipData clip, float t, float weight)
    {
        foreach (var ch in clip.Channels)
        {
            if ((uint)ch.Node >= (uint)_nodes.Length) continue;
            // A clip alone takes its keys as they are: a blend towards them at full weight gives
            // the same pose (a rotation perhaps as its negated quaternion) at the cost of a slerp.
            if (weight >= 1f)
            {
                switch (ch.Path)
                {
                    case ClipPath.Translation: _t[ch.Node] = ch.SampleVector(t); break;
                    case ClipPath.Scale: _s[ch.Node] = ch.SampleVector(t); break;
                    default: _r[ch.Node] = ch.SampleRotation(t); break;
                }
                continue;
            }
            switch (ch.Path)
            {
                case ClipPath.Translation: _t[ch.Node] = Vector3.Lerp(_t[ch.Node], ch.SampleVector(t), weight); break;
                case ClipPath.Scale: _s[ch.Node] = Vector3.Lerp(_s[ch.Node], ch.SampleVector(t), weight); break;
                default: _r[ch.Node] = Quaternion.Slerp(_r[ch.Node], ch.SampleRotation(t), weight); break;
            }
        }
    }
}

/// <summary>Reads and checks glTF binaries; never throws.</summary>
public static class GltfLoader
{
    public const int MaxVerticesPerMesh = 65535;

    /// <summary>The model, or a placeholder with one warning line naming the problem.</summary>
    public static ModelAsset Load(byte[] glb, string path)
    {
        var name = BundlePaths.Stem(path);
        var model = TryLoad(glb, name, out var problem);
        if (model != null) return model;
        Log.Warning($"[Models] '{path}' is not a usable model ({problem}); a placeholder stands in.");
        return ModelAsset.Placeholder(name, problem!);
    }

    // glTF is right-handed; the engine is left-handed with the same up and forward: mirror X.
    private static Vector3 P(Vector3 v) => new(-v.X, v.Y, v.Z);
    private static Quaternion Q(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
    private static Matrix4x4 M(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1, 1, 1);
        return s * m * s;
    }

    public static ModelAsset? TryLoad(byte[] glb, string name, out string? problem)
    {
        problem = null;
        ModelRoot root;
        try
        {
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception e)
        {
            problem = "not a valid glTF binary: " + e.Message.Split('\n')[0];
            return null;
        }
        try { return Convert(root, name, out problem); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException or InvalidCastException)
        {
            problem = "unreadable data: " + e.Message;
            return null;
        }
    }

    private static ModelAsset? Convert(ModelRoot root, string name, out string? problem)
    {
        problem = null;
        if (root.LogicalSkins.Count > 1) { problem = $"{root.LogicalSkins.Count} armatures (one allowed)"; return null; }
        var animated = root.LogicalAnimations.Count > 0;
        var nodes = root.LogicalNodes;
        var meshIndexOfNode = new Dictionary<int, int>();
        var meshes = new List<ModelMesh>();
        var bounds = new Bounds(); var haveBounds = false;

        foreach (var node in nodes)
        {
            if (node.Mesh == null) continue;
            if (animated && node.Skin == null) { problem = $"mesh '{node.Name}' has no bone weights in an animated model"; return null; }
            var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>();
            var cols = new List<EColor>(); var weights = new List<BoneWeight4>(); var tris = new List<int>();
            var baseColor = EColor.White;
            var anyColor = false;
            foreach (var prim in node.Mesh.Primitives)
            {
                if (prim.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLES) { problem = $"mesh '{node.Mesh.Name}' is not made of triangles"; return null; }
                var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array();
                if (pos == null) { problem = $"mesh '{node.Mesh.Name}' has no positions"; return null; }
                var start = verts.Count;
                var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
                var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                var col = prim.GetVertexAccessor("COLOR_0")?.AsColorArray();
                var j = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                var w = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                if (node.Skin != null && (j == null || w == null)) { problem = $"mesh '{node.Mesh.Name}' is skinned without bone weights"; return null; }
                var mc = prim.Material?.FindChannel("BaseColor")?.Color ?? Vector4.One;
                var tint = new EColor(mc.X, mc.Y, mc.Z, mc.W);
                if (prim.LogicalIndex == 0) baseColor = tint;
                for (var i = 0; i < pos.Count; i++)
                {
                    verts.Add(P(pos[i]));
                    norms.Add(nrm != null ? P(nrm[i]) : Vector3.UnitY);
                    uvs.Add(uv != null ? uv[i] : Vector2.Zero);
                    var c = col != null ? new EColor(col[i].X, col[i].Y, col[i].Z, col[i].W) : EColor.White;
                    cols.Add(c * tint);
                    if (col != null || prim.Material != null) anyColor = true;
                    if (j != null && w != null)
                        weights.Add(new BoneWeight4 { B0 = (int)j[i].X, B1 = (int)j[i].Y, B2 = (int)j[i].Z, B3 = (int)j[i].W, W0 = w[i].X, W1 = w[i].Y, W2 = w[i].Z, W3 = w[i].W });
                }
                var idx = prim.GetIndices();
                if (idx == null) for (var i = 0; i + 2 < pos.Count; i += 3) tris.AddRange([start + i, start + i + 2, start + i + 1]);
                else for (var i = 0; i + 2 < idx.Count; i += 3) tris.AddRange([start + (int)idx[i], start + (int)idx[i + 2], start + (int)idx[i + 1]]);
            }
            if (verts.Count > MaxVerticesPerMesh) { problem = $"mesh '{node.Mesh.Name}' has {verts.Count} vertices (at most {MaxVerticesPerMesh})"; return null; }
            var mesh = new EMesh(node.Mesh.Name ?? node.Name ?? "mesh")
            {
                Vertices = verts.ToArray(), Normals = norms.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray(),
                Colors = anyColor ? cols.ToArray() : null,
                BoneWeights = node.Skin != null ? weights.ToArray() : null,
            };
            if (node.Skin != null)
                mesh.BindPoses = node.Skin.InverseBindMatrices.Select(M).ToArray();
            mesh.RecalculateBounds();
            // Bounds of the whole model in its rest pose: skinned vertices are in bind (model) space.
            var world = node.Skin != null ? Matrix4x4.Identity : M(node.WorldMatrix);
            var b = mesh.Bounds.Transformed(world);
            if (!haveBounds) { bounds = b; haveBounds = true; } else bounds.Encapsulate(b);
            meshIndexOfNode[node.LogicalIndex] = meshes.Count;
            meshes.Add(new ModelMesh { Mesh = mesh, BaseColor = baseColor, Skinned = node.Skin != null });
        }

        var outNodes = nodes.Select(n =>
        {
            var lt = n.LocalTransform;
            return new ModelNode
            {
                Name = string.IsNullOrEmpty(n.Name) ? "Node" + n.LogicalIndex : n.Name,
                Parent = n.VisualParent?.LogicalIndex ?? -1,
                Translation = P(lt.Translation),
                Rotation = Q(lt.Rotation),
                Scale = lt.Scale,
                Mesh = meshIndexOfNode.TryGetValue(n.LogicalIndex, out var mi) ? mi : -1,
            };
        }).ToArray();

        int[] joints = Array.Empty<int>(); Matrix4x4[] ibm = Array.Empty<Matrix4x4>();
        if (root.LogicalSkins.Count == 1)
        {
            var skin = root.LogicalSkins[0];
            joints = skin.Joints.Select(n => n.LogicalIndex).ToArray();
            ibm = skin.InverseBindMatrices.Select(M).ToArray();
        }

        var clips = new List<ClipData>();
        foreach (var anim in root.LogicalAnimations)
        {
            var chans = new List<ClipChannel>();
            foreach (var ch in anim.Channels)
            {
                var path = ch.TargetNodePath;
                if (path == PropertyPath.translation || path == PropertyPath.scale)
                {
                    var s = path == PropertyPath.translation ? ch.GetTranslationSampler() : ch.GetScaleSampler();
                    if (s.InterpolationMode != AnimationInterpolationMode.LINEAR) { problem = $"clip '{anim.Name}' has non-linear keys"; return null; }
                    var keys = s.GetLinearKeys().ToArray();
                    chans.Add(new ClipChannel
                    {
                        Node = ch.TargetNode.LogicalIndex, Path = path == PropertyPath.translation ? ClipPath.Translation : ClipPath.Scale,
                        Times = keys.Select(k => k.Key).ToArray(),
                        Vectors = keys.Select(k => path == PropertyPath.translation ? P(k.Value) : k.Value).ToArray(),
                    });
                }
                else if (path == PropertyPath.rotation)
                {
                    var s = ch.GetRotationSampler();
                    if (s.InterpolationMode != AnimationInterpolationMode.LINEAR) { problem = $"clip '{anim.Name}' has non-linear keys"; return null; }
                    var keys = s.GetLinearKeys().ToArray();
                    chans.Add(new ClipChannel
                    {
                        Node = ch.TargetNode.LogicalIndex, Path = ClipPath.Rotation,
                        Times = keys.Select(k => k.Key).ToArray(),
                        Rotations = keys.Select(k => Q(k.Value)).ToArray(),
                    });
                }
                else { problem = $"clip '{anim.Name}' animates '{path}' (only translation, rotation and scale)"; return null; }
            }
            if (chans.Any(c => c.Times.Length == 0 || c.Times.Zip(c.Times.Skip(1)).Any(p => p.Second < p.First)))
            { problem = $"clip '{anim.Name}' has empty or unordered keys"; return null; }
            clips.Add(new ClipData { Name = anim.Name ?? "clip" + anim.LogicalIndex, Duration = anim.Duration, Channels = chans.ToArray() });
        }

        return new ModelAsset
        {
            Name = name, Nodes = outNodes, Meshes = meshes, Joints = joints, InverseBindMatrices = ibm, Clips = clips,
            Bounds = haveBounds ? bounds : new Bounds(Vector3.Zero, Vector3.Zero),
        };
    }
}
