/*
 * Gathers the effect meshes once per frame and draws them once for each view. Prepare copies what
 * it needs from the visible renderers into _entries; Draw then culls that list for its camera,
 * sorts the survivors by distance and draws the blended list before the additive one. Both sorted
 * lists hold indices into _entries, so they only make sense until the next Prepare. GPU meshes are
 * built on first draw, rebuilt when the mesh's version changes, and unloaded by Prepare once
 * stale. The shader is loaded by the first Draw that has entries.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;
using EMesh = Velmora.Engine.World3D.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using Material = Raylib_cs.Material;
using Shader = Raylib_cs.Shader;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// Mesh renderers whose material is an effect shader (<see cref="AdditiveParticleShader"/>): after
/// the solid world, unlit, textured and tinted, depth-tested but not written, from both sides; the
/// alpha-blended sprites first, farthest first, covering what is behind them, then the additive
/// ones, added onto it. Texture and tint are read every frame, so a flip-book or a fading tint
/// shows at once. The solid pass leaves these renderers out. Keeps its own GPU copies, with
/// texture coordinates, let go when unused for a while. Main thread only.
/// </summary>
internal sealed unsafe class AdditiveMeshPass : IWorldPass
{
    public const string VertexFile = "additive.vert.glsl";
    public const string FragmentFile = "additive.frag.glsl";

    private struct Entry
    {
        public EMesh Mesh;
        public Matrix4x4 World;
        public RlColor Colour;
        public Velmora.Engine.Rendering.Texture2D? Texture;
        public Vector3 Center;
        /// <summary>
        /// Length of the box's extents: extents of (3, 4, 0) give a radius of 5.
        /// </summary>
        public float Radius;
        public int Layer;
        public bool Additive;
    }

    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Distances here are squared, which sorts the same way and saves a square root.
    /// </summary>
    private readonly List<(float distance, int index)> _order = new();
    private readonly List<(float distance, int index)> _alphaOrder = new();
    /// <summary>
    /// Keyed by object identity; the version is the mesh's own at upload time, compared in Upload
    /// to spot edits.
    /// </summary>
    private readonly Dictionary<EMesh, (RlMesh mesh, int version)> _gpu = new(ReferenceEqualityComparer.Instance);
    private readonly GpuUse<EMesh> _use = new();
    /// <summary>
    /// Operands are swapped to sort descending: 9 comes before 4.
    /// </summary>
    private static readonly Comparison<(float distance, int index)> FarFirst = static (a, b) => b.distance.CompareTo(a.distance);
    private Shader _shader;
    private Material _material;
    private Raylib_cs.Texture2D _white;
    private int _viewLoc, _fogRangeLoc, _fogOnLoc;
    /// <summary>
    /// _tried without _ready means loading failed; it is not attempted again until Dispose clears
    /// both.
    /// </summary>
    private bool _tried, _ready;

    /// <summary>Meshes drawn by the last view.</summary>
    public int Drawn { get; private set; }

    /// <summary>GPU copies held now (for tests).</summary>
    public int Held => _gpu.Count;

    public void Prepare(WorldState world, long frame)
    {
        // Use is recorded in Upload, so a mesh that stays in the scene but is culled from the
        // views counts as unused; it is simply built again when next drawn.
        foreach (var mesh in _use.Stale(frame))
            if (_gpu.Remove(mesh, out var gone)) GpuMesh.Unload(gone.mesh);
        _entries.Clear();
        foreach (var r in world.Renderers)
        {
            if (r is not MeshRenderer mr || !mr.IsVisible) continue;
            var mat = mr.SharedMaterial;
            var additive = AdditiveParticleShader.Draws(mat);
            if (!additive && !AdditiveParticleShader.DrawsAlpha(mat)) continue;
            var mesh = mr.GetComponent<MeshFilter>()?.SharedMesh;
            // The vertex limit matters because Build narrows indices to 16 bits.
            if (mesh == null || mesh.IsReleased || mesh.VertexCount == 0 || mesh.VertexCount > GpuMesh.MaxVertices) continue;
            var w = mr.Transform.LocalToWorldMatrix;
            var box = mesh.Bounds.Transformed(w);
            _entries.Add(new Entry
            {
                Mesh = mesh, World = w, Colour = RaylibHost.ToRl(AdditiveParticleShader.ColorOf(mat!)), Texture = mat!.MainTexture,
                Center = box.Center, Radius = box.Extents.Length(), Layer = mr.SceneObject.Layer, Additive = additive,
            });
        }
    }

    public void Draw(in WorldView view)
    {
        Drawn = 0;
        // Entries are tested first, so a world without effect meshes does not load the shader.
        if (_entries.Count == 0 || !Ready()) return;
        _order.Clear();
        _alphaOrder.Clear();
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!Layers.InMask(e.Layer, view.Camera.CullingMask) || !view.Cone.Sees(e.Center, e.Radius)) continue;
            (e.Additive ? _order : _alphaOrder).Add((Vector3.DistanceSquared(e.Center, view.Eye), i));
        }
        // Leaves before any render state is touched.
        if (_order.Count == 0 && _alphaOrder.Count == 0) return;
        // Sums do not depend on order, but the fog fade and any alpha-blended neighbour read better far first.
        _order.Sort(FarFirst);
        _alphaOrder.Sort(FarFirst);
        // Flushes what raylib has batched so far, so those shapes are drawn under the depth and
        // culling state they were queued with.
        Rlgl.DrawRenderBatchActive();
        // Without depth writes, one transparent mesh cannot hide another drawn after it.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var rs = view.World.RenderSettings;
        Raylib.SetShaderValue(_shader, _viewLoc, WorldSpace.F(view.Eye), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogRangeLoc, new Vector2(rs.FogStartDistance, rs.FogEndDistance), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _fogOnLoc, rs.Fog ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        DrawList(_alphaOrder, view);
        Raylib.EndBlendMode();
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawList(_order, view);
        Raylib.EndBlendMode();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        Rlgl.EnableDepthMask();
    }

    private void DrawList(List<(float distance, int index)> order, in WorldView view)
    {
        foreach (var (_, index) in order)
        {
            var e = _entries[index];
            var gpu = Upload(e.Mesh);
            var tex = e.Texture;
            // A missing or destroyed texture falls back to white, leaving the mesh drawn in its
            // plain tint.
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null && !tex.IsDestroyed ? view.Host.GetTexture(tex) : _white;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = e.Colour;
            Raylib.DrawMesh(gpu, _material, WorldSpace.Model(e.World));
            Drawn++;
        }
    }

    private RlMesh Upload(EMesh mesh)
    {
        _use.Touch(mesh);
        if (_gpu.TryGetValue(mesh, out var have))
        {
            if (have.version == mesh.Version) return have.mesh;
            // The outdated buffers are freed before the dictionary entry is overwritten, as that
            // entry holds the handle to them.
            GpuMesh.Unload(have.mesh);
        }
        var built = Build(mesh);
        _gpu[mesh] = (built, mesh.Version);
        return built;
    }

    /// <summary>Positions, texture coordinates (the engine's V runs up, texture rows down: flipped here) and colours.</summary>
    private static RlMesh Build(EMesh mesh)
    {
        var v = mesh.Vertices; var uv = mesh.UV; var colors = mesh.Colors; var tris = mesh.Triangles;
        // Whole triangles only: 8 indices give 2 triangles, and the copy loop below stops at index
        // 6 to match.
        var rm = new RlMesh(v.Length, tris.Length / 3);
        rm.AllocVertices();
        rm.AllocTexCoords();
        rm.AllocColors();
        rm.AllocIndices();
        var pv = rm.VerticesAs<Vector3>(); var pt = rm.TexCoordsAs<Vector2>(); var pc = rm.ColorsAs<RlColor>(); var pi = rm.IndicesAs<ushort>();
        for (var i = 0; i < v.Length; i++)
        {
            pv[i] = v[i];
            // A V of 0.25 becomes 0.75; vertices without coordinates sample the texture's middle.
            pt[i] = uv != null && i < uv.Length ? new Vector2(uv[i].X, 1f - uv[i].Y) : new Vector2(0.5f, 0.5f);
            pc[i] = colors != null && i < colors.Length ? RaylibHost.ToRl(colors[i]) : new RlColor(255, 255, 255, 255);
        }
        for (var i = 0; i < tris.Length / 3 * 3; i++) pi[i] = (ushort)tris[i];
        // Uploaded as static, so an edited mesh is replaced by a new copy instead of updated in
        // place.
        Raylib.UploadMesh(ref rm, false);
        // Must follow the upload, which reads these arrays.
        GpuMesh.ReleaseCpuCopy(ref rm);
        return rm;
    }

    private bool Ready()
    {
        if (_tried) return _ready;
        // Set before loading, so a failure is logged once and not on each draw.
        _tried = true;
        var vs = ShaderSource.Load(VertexFile);
        var fs = ShaderSource.Load(FragmentFile);
        if (vs == null || fs == null) { Log.Error("[World] The additive effect shader is missing from the build; additive meshes are not drawn."); return false; }
        _shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(_shader)) { Log.Error("[World] The additive effect shader did not compile; additive meshes are not drawn."); return false; }
        // DrawMesh sends the model matrix to the location in this slot; the three looked up next
        // are filled by Draw itself.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _viewLoc = Raylib.GetShaderLocation(_shader, "viewPos");
        _fogRangeLoc = Raylib.GetShaderLocation(_shader, "fogRange");
        _fogOnLoc = Raylib.GetShaderLocation(_shader, "fogOn");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        // Read before DrawList replaces it: this is raylib's default texture, needed again as
        // fallback and at disposal.
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _ready = true;
        return true;
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in _gpu.Values) GpuMesh.Unload(mesh);
        _gpu.Clear();
        _use.Clear();
        if (_ready && WorldSpace.GpuAlive)
        {
            // UnloadMaterial also frees the textures in its maps unless they are raylib's default,
            // so the default goes back first to keep a texture obtained from the host from being
            // freed here.
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
            // Frees the shader along with the material, which is why _shader is only cleared
            // below.
            Raylib.UnloadMaterial(_material);
        }
        _shader = default;
        _material = default;
        // Lets a later Draw load everything again.
        _tried = _ready = false;
    }
}
