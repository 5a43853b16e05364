/*
 * Gathers glTF JSON objects and one growing binary buffer call by call, then Build joins the two
 * into the bytes of a GLB. Numeric data (vertices, indices, matrices, keys) goes through Floats or
 * UShorts, which append it with View and return the accessor number that the JSON refers to. Links
 * are positions in the lists, so a node has to be added before its children and before AddMesh
 * names it. Data is mirrored on X on the way in, so callers work in engine axes throughout.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Engine.World3D;
using EColor = Velmora.Engine.Rendering.Color;

namespace Velmora.Engine.Assets;

/// <summary>
/// Writes small glTF 2.0 binaries from engine-space data (the inverse of <see cref="GltfLoader"/>'s
/// axis change): nodes, triangle meshes with vertex colours, one skin, linear clips. Used by the
/// content generator and by tests; it writes 16-bit indices, so a mesh must stay under 65,536 vertices.
/// </summary>
public sealed class GlbBuilder
{
    /// <summary>
    /// An entry's position is the number other objects use for it, so these lists are only appended
    /// to; removing or reordering an entry would redirect existing links.
    /// </summary>
    private readonly JsonArray _nodes = new(), _meshes = new(), _accessors = new(), _views = new(), _anims = new();
    private readonly List<int> _roots = new();
    private readonly MemoryStream _bin = new();
    /// <summary>
    /// Runs parallel to _nodes, negative for a root. The JSON records only children, so RestWorld
    /// needs this to walk upwards.
    /// </summary>
    private readonly List<int> _parents = new();
    private JsonObject? _skin;

    private static Vector3 P(Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// A mirror on X keeps turns about X and reverses those about Y and Z: (0, 0.7, 0, 0.7) becomes
    /// (0, -0.7, 0, 0.7).
    /// </summary>
    private static Quaternion Q(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
    /// <summary>
    /// Mirroring on both sides keeps M11, which is negated twice, and flips M41, so a matrix's
    /// translation changes just as P changes a vector.
    /// </summary>
    private static Matrix4x4 M(Matrix4x4 m) { var s = Matrix4x4.CreateScale(-1, 1, 1); return s * m * s; }

    /// <summary>
    /// Returns the node's number for later calls. Values equal to glTF's defaults are left out,
    /// since a reader assumes them.
    /// </summary>
    public int AddNode(string name, int parent, Vector3 translation, Quaternion? rotation = null, Vector3? scale = null)
    {
        var n = new JsonObject { ["name"] = name };
        var t = P(translation);
        if (t != Vector3.Zero) n["translation"] = Arr(t.X, t.Y, t.Z);
        if (rotation is { } r && r != Quaternion.Identity) { var q = Quaternion.Normalize(Q(r)); n["rotation"] = Arr(q.X, q.Y, q.Z, q.W); }
        // Scale needs no mirroring: the two sign changes on the X axis cancel.
        if (scale is { } s && s != Vector3.One) n["scale"] = Arr(s.X, s.Y, s.Z);
        var index = _nodes.Count;
        _nodes.Add(n);
        _parents.Add(parent);
        if (parent < 0) _roots.Add(index);
        else
        {
            var p = (JsonObject)_nodes[parent]!;
            // The list is made with the first child, so a leaf carries no empty "children" array,
            // which glTF forbids.
            if (p["children"] is not JsonArray kids) p["children"] = kids = new JsonArray();
            kids.Add(index);
        }
        return index;
    }

    /// <summary>Adds a mesh to a node; with weights the node is bound to the skin.</summary>
    public void AddMesh(int node, string name, IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3> normals, IReadOnlyList<EColor> colors, IReadOnlyList<int> triangles, IReadOnlyList<BoneWeight4>? weights = null)
    {
        // With 65,535 vertices the highest index is 65,534; glTF reserves 65,535 in 16-bit
        // indices. The check comes before anything is appended.
        if (positions.Count > 65535) throw new ArgumentException($"mesh '{name}' has more than 65,535 vertices");
        var attrs = new JsonObject
        {
            ["POSITION"] = Floats(positions.Select(P).SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), "VEC3", 34962, withBounds: 3),
            ["NORMAL"] = Floats(normals.Select(v => Vector3.Normalize(P(v))).SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), "VEC3", 34962),
            ["COLOR_0"] = Floats(colors.SelectMany(c => new[] { c.R, c.G, c.B, c.A }).ToArray(), "VEC4", 34962),
        };
        if (weights != null)
        {
            // These are positions in the joints list given to SetSkin, not node numbers.
            attrs["JOINTS_0"] = UShorts(weights.SelectMany(w => new[] { (ushort)w.B0, (ushort)w.B1, (ushort)w.B2, (ushort)w.B3 }).ToArray(), "VEC4", 34962);
            attrs["WEIGHTS_0"] = Floats(weights.SelectMany(w =>
            {
                // Weights are scaled to sum to 1: 2, 1, 1, 0 becomes 0.5, 0.25, 0.25, 0. A vertex
                // without weight follows its first bone entirely.
                var sum = w.W0 + w.W1 + w.W2 + w.W3;
                return sum <= 0 ? new[] { 1f, 0, 0, 0 } : new[] { w.W0 / sum, w.W1 / sum, w.W2 / sum, w.W3 / sum };
            }).ToArray(), "VEC4", 34962);
        }
        // Mirroring flips the winding: swap two corners of each triangle.
        var idx = new ushort[triangles.Count];
        // Corners 0, 1, 2 are stored as 0, 2, 1; GltfLoader makes the same swap and so restores
        // the engine's order.
        for (var i = 0; i + 2 < triangles.Count; i += 3) { idx[i] = (ushort)triangles[i]; idx[i + 1] = (ushort)triangles[i + 2]; idx[i + 2] = (ushort)triangles[i + 1]; }
        var prim = new JsonObject { ["attributes"] = attrs, ["indices"] = UShorts(idx, "SCALAR", 34963), ["mode"] = 4, ["material"] = 0 };
        _meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = new JsonArray(prim) });
        var n = (JsonObject)_nodes[node]!;
        n["mesh"] = _meshes.Count - 1;
        // Skin 0 exists only once SetSkin has run, which may be before or after this call but must
        // be before Build.
        if (weights != null) n["skin"] = 0;
    }

    /// <summary>The one skin: its joint nodes and, per joint, the inverse of its rest world matrix.</summary>
    public void SetSkin(IReadOnlyList<int> joints, IReadOnlyList<Matrix4x4> inverseBind)
    {
        // No transpose is needed: row by row, these row-vector matrices have the same layout as
        // glTF's column-major ones. Matrices must follow the order of the joints.
        var floats = inverseBind.Select(M).SelectMany(m => new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 }).ToArray();
        _skin = new JsonObject { ["joints"] = new JsonArray(joints.Select(j => (JsonNode)j).ToArray()), ["inverseBindMatrices"] = Floats(floats, "MAT4", null) };
    }

    /// <summary>The inverse rest world matrices of nodes from their translations/rotations as added.</summary>
    public Matrix4x4 RestWorld(int node, Func<int, Matrix4x4> local)
    {
        // Row vectors apply the leftmost matrix first, so parents multiply on the right: local(2)
        // * local(1) * local(0) for a chain of three. The product is the world matrix in engine
        // axes; SetSkin takes its inverse.
        var m = local(node);
        for (var p = _parents[node]; p >= 0; p = _parents[p]) m *= local(p);
        return m;
    }

    public sealed class ClipBuilder
    {
        /// <summary>
        /// The path decides which array is set: q for rotation, v for translation. AddClip relies
        /// on that pairing.
        /// </summary>
        internal readonly List<(int node, ClipPath path, float[] times, Vector3[]? v, Quaternion[]? q)> Channels = new();
        public ClipBuilder Rotation(int node, float[] times, Quaternion[] values) { Channels.Add((node, ClipPath.Rotation, times, null, values)); return this; }
        public ClipBuilder Translation(int node, float[] times, Vector3[] values) { Channels.Add((node, ClipPath.Translation, times, values, null)); return this; }
    }

    public void AddClip(string name, ClipBuilder clip)
    {
        var samplers = new JsonArray(); var channels = new JsonArray();
        foreach (var (node, path, times, v, q) in clip.Channels)
        {
            // glTF requires min and max on key times. Times must ascend and not be empty, or
            // GltfLoader refuses the clip.
            var input = Floats(times, "SCALAR", null, withBounds: 1);
            int output = path == ClipPath.Rotation
                ? Floats(q!.Select(x => Quaternion.Normalize(Q(x))).SelectMany(x => new[] { x.X, x.Y, x.Z, x.W }).ToArray(), "VEC4", null)
                : Floats(v!.Select(P).SelectMany(x => new[] { x.X, x.Y, x.Z }).ToArray(), "VEC3", null);
            samplers.Add(new JsonObject { ["input"] = input, ["output"] = output, ["interpolation"] = "LINEAR" });
            channels.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = node, ["path"] = path == ClipPath.Rotation ? "rotation" : "translation" } });
        }
        _anims.Add(new JsonObject { ["name"] = name, ["samplers"] = samplers, ["channels"] = channels });
    }

    public byte[] Build()
    {
        // A JsonNode can have only one parent, so the lists are cloned into the root; the builder
        // keeps its own and can build again.
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Velmora content generator" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(_roots.Select(r => (JsonNode)r).ToArray()) }),
            ["nodes"] = _nodes.DeepClone(),
            ["materials"] = new JsonArray(new JsonObject { ["name"] = "vertex", ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = Arr(1, 1, 1, 1), ["metallicFactor"] = 0f, ["roughnessFactor"] = 1f } }),
        };
        if (_meshes.Count > 0) root["meshes"] = _meshes.DeepClone();
        if (_skin != null) root["skins"] = new JsonArray(_skin.DeepClone());
        if (_anims.Count > 0) root["animations"] = _anims.DeepClone();
        root["accessors"] = _accessors.DeepClone();
        root["bufferViews"] = _views.DeepClone();
        root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = _bin.Length });
        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        // The outer modulo turns a pad of 4 into 0: 10 bytes need 2 more, 12 need none.
        var jsonPad = (4 - json.Length % 4) % 4;
        var binPad = (int)((4 - _bin.Length % 4) % 4);
        // A 12-byte header plus 8 bytes before each chunk: 10 bytes of JSON and 6 of data give 12
        // + 8 + 12 + 8 + 8 = 48.
        var total = 12 + 8 + json.Length + jsonPad + 8 + (int)_bin.Length + binPad;
        using var ms = new MemoryStream(total);
        using var w = new BinaryWriter(ms);
        w.Write(0x46546C67u); w.Write(2u); w.Write((uint)total);
        w.Write((uint)(json.Length + jsonPad)); w.Write(0x4E4F534Au); w.Write(json);
        // Spaces keep the padded chunk valid JSON; the binary chunk is padded with zeros.
        for (var i = 0; i < jsonPad; i++) w.Write((byte)' ');
        w.Write((uint)(_bin.Length + binPad)); w.Write(0x004E4942u); w.Write(_bin.ToArray());
        for (var i = 0; i < binPad; i++) w.Write((byte)0);
        w.Flush();
        return ms.ToArray();
    }

    private static JsonArray Arr(params float[] v) => new(v.Select(x => (JsonNode)x).ToArray());

    private int View(byte[] data, int? target)
    {
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        // The offset is read after padding, so each view starts on a multiple of 4: after 6 bytes
        // of indices the next starts at 8, and the gap belongs to neither.
        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = _bin.Length, ["byteLength"] = data.Length };
        if (target is { } t) view["target"] = t;
        _bin.Write(data);
        _views.Add(view);
        return _views.Count - 1;
    }

    private static int Components(string type) => type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, _ => 16 };

    private int Floats(float[] data, string type, int? target, int withBounds = 0)
    {
        var bytes = new byte[data.Length * 4];
        Buffer.BlockCopy(data, 0, bytes, 0, bytes.Length);
        var comps = Components(type);
        // Count is in elements, not numbers: 12 floats as "VEC3" make 4.
        var acc = new JsonObject { ["bufferView"] = View(bytes, target), ["componentType"] = 5126, ["count"] = data.Length / comps, ["type"] = type };
        // withBounds only switches the bounds on; the type sets how many components they have.
        if (withBounds > 0 && data.Length > 0)
        {
            var min = new float[comps]; var max = new float[comps];
            for (var c = 0; c < comps; c++) { min[c] = float.MaxValue; max[c] = float.MinValue; }
            for (var i = 0; i < data.Length; i++) { var c = i % comps; min[c] = MathF.Min(min[c], data[i]); max[c] = MathF.Max(max[c], data[i]); }
            acc["min"] = Arr(min); acc["max"] = Arr(max);
        }
        _accessors.Add(acc);
        return _accessors.Count - 1;
    }

    private int UShorts(ushort[] data, string type, int? target)
    {
        var bytes = new byte[data.Length * 2];
        Buffer.BlockCopy(data, 0, bytes, 0, bytes.Length);
        _accessors.Add(new JsonObject { ["bufferView"] = View(bytes, target), ["componentType"] = 5123, ["count"] = data.Length / Components(type), ["type"] = type });
        return _accessors.Count - 1;
    }
}
