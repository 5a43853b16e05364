using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using Texture2D = Velmora.Engine.Rendering.Texture2D;
using Shader = Raylib_cs.Shader;
using Material = Raylib_cs.Material;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// The textures of terrain layers, tiled every <see cref="TerrainLayer.TileSize"/> metres over the
/// lit terrain that the solid pass drew in the layers' colours: one draw per layer and chunk where
/// the layer weighs in, multiplying its detail in by the layer's weight from the alphamap (at its own
/// resolution), fading with distance. Terrains without layer textures are left as they are. Only
/// the chunks where more layers weigh in than the terrain program takes are drawn here (or every
/// chunk, without that program): the others draw their textures in the terrain's own draw. Main thread only.
/// </summary>
internal sealed unsafe class TerrainDetailPass(TerrainChunks folded) : IWorldPass
{
    private const string FragmentFile = "terrain-detail.frag.glsl";
    /// <summary>The solid pass's chunks: whether one draws its layers itself is asked chunk by chunk.</summary>
    private const int ChunkCells = TerrainChunks.ChunkCells;
    private const int GlSrcColor = 0x0300, GlDstColor = 0x0306, GlFuncAdd = 0x8006;

    /// <summary>View depths between which the detail fades out.</summary>
    public Vector2 Fade { get; set; } = TerrainChunks.DetailFade;

    private sealed record Chunk(RlMesh Mesh, int Layer, Vector3 Center, float Radius);

    private readonly GpuUse<TerrainData> _use = new();
    private readonly Dictionary<TerrainData, (List<Chunk> chunks, long version)> _terrains = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, Vector3> _averages = new(ReferenceEqualityComparer.Instance);
    private Shader _shader;
    private Material _material;
    private int _avgLoc, _fadeLoc;
    private bool _tried, _ready;

    public void Prepare(WorldState world, long frame)
    {
        foreach (var data in _use.Stale(frame))
            if (_terrains.Remove(data, out var gone)) foreach (var c in gone.chunks) GpuMesh.Unload(c.Mesh);
    }

    private static bool Textured(Terrain t) => t.Data != null && t.DrawHeightmap && t.Data.Layers.Any(l => l.DiffuseTexture is { IsDestroyed: false });

    public void Draw(in WorldView view)
    {
        Terrain? first = null;
        foreach (var t in view.World.ActiveTerrains) if (Textured(t)) { first = t; break; }
        if (first == null || !Ready()) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendFactors(GlDstColor, GlSrcColor, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        // Terrain faces are clockwise in the engine; under a plain translation that drops the backend's front faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        var fade = Fade;
        Raylib.SetShaderValue(_shader, _fadeLoc, fade, ShaderUniformDataType.Vec2);
        foreach (var t in view.World.ActiveTerrains)
        {
            if (!Textured(t)) continue;
            var data = t.Data!;
            _use.Touch(data);
            if (!_terrains.TryGetValue(data, out var entry) || entry.version != data.Version + ((long)data.LayersVersion << 32))
            {
                if (entry.chunks != null) foreach (var c in entry.chunks) GpuMesh.Unload(c.Mesh);
                entry = (Build(data), data.Version + ((long)data.LayersVersion << 32));
                _terrains[data] = entry;
            }
            var model = WorldSpace.Model(Matrix4x4.CreateTranslation(t.Transform.Position));
            foreach (var c in entry.chunks)
            {
                var centre = c.Center + t.Transform.Position;
                if (!view.Cone.Sees(centre, c.Radius) || Vector3.Distance(centre, view.Eye) - c.Radius > fade.Y) continue;
                var tex = data.Layers[c.Layer].DiffuseTexture;
                if (tex == null || tex.IsDestroyed) continue;
                var gpu = view.Host.GetTexture(tex);
                Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu;
                Raylib.SetShaderValue(_shader, _avgLoc, AverageInverse(tex), ShaderUniformDataType.Vec3);
                Raylib.DrawMesh(c.Mesh, _material, model);
            }
        }
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    private bool Ready()
    {
        if (_tried) return _ready;
        _tried = true;
        var fragment = ShaderSource.Load(FragmentFile);
        if (fragment == null) { Log.Error($"[World] Shader source '{FragmentFile}' is missing from the build."); return false; }
        _shader = Raylib.LoadShaderFromMemory(null, fragment);
        if (!Raylib.IsShaderValid(_shader)) { Log.Warning("[World] The terrain detail program did not compile; terrains show their layer colours only."); return false; }
        _avgLoc = Raylib.GetShaderLocation(_shader, "avgInv");
        _fadeLoc = Raylib.GetShaderLocation(_shader, "fade");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        return _ready = true;
    }

    private Vector3 AverageInverse(Texture2D tex) => _averages.TryGetValue(tex, out var v) ? v : _averages[tex] = AverageInverseOf(tex);

    /// <summary>What scales the texture's colours to an average of 1 (its detail).</summary>
    internal static Vector3 AverageInverseOf(Texture2D tex)
    {
        double r = 0, g = 0, b = 0;
        var px = tex.Pixels;
        var n = Math.Max(1, px.Length / 4);
        for (var i = 0; i + 3 < px.Length; i += 4) { r += px[i]; g += px[i + 1]; b += px[i + 2]; }
        static float Inv(double sum, int n) => (float)(255.0 * n / Math.Max(sum, n));
        return new Vector3(Inv(r, n), Inv(g, n), Inv(b, n));
    }

    /// <summary>Per chunk of the height grid, one mesh for each textured layer that weighs in there: tiled texture coordinates, the weight as alpha.</summary>
    private List<Chunk> Build(TerrainData d)
    {
        var res = d.HeightmapResolution;
        var chunks = new List<Chunk>();
        // Chunks of few layers draw them in the terrain's own draw (TerrainChunks).
        var own = new HashSet<(int, int)>();
        for (var z0 = 0; z0 < res - 1; z0 += ChunkCells)
            for (var x0 = 0; x0 < res - 1; x0 += ChunkCells)
            {
                var nx = Math.Min(ChunkCells, res - 1 - x0) + 1; var nz = Math.Min(ChunkCells, res - 1 - z0) + 1;
                if (folded.FoldsChunk(d, x0, z0, nx, nz)) own.Add((x0, z0));
            }
        var cellX = d.Size.X / (res - 1); var cellZ = d.Size.Z / (res - 1);
        for (var layer = 0; layer < d.Layers.Count; layer++)
        {
            var l = d.Layers[layer];
            if (l.DiffuseTexture == null) continue;
            var tile = new Vector2(MathF.Max(0.01f, l.TileSize.X), MathF.Max(0.01f, l.TileSize.Y));
            for (var z0 = 0; z0 < res - 1; z0 += ChunkCells)
                for (var x0 = 0; x0 < res - 1; x0 += ChunkCells)
                {
                    if (own.Contains((x0, z0))) continue;
                    var nx = Math.Min(ChunkCells, res - 1 - x0) + 1; var nz = Math.Min(ChunkCells, res - 1 - z0) + 1;
                    var weights = new float[nx * nz];
                    var any = false;
                    for (var z = 0; z < nz; z++)
                        for (var x = 0; x < nx; x++)
                        {
                            var w = d.Alphamaps == null ? (layer == 0 ? 1f : 0f) : d.AlphamapWeightAtSample(x0 + x, z0 + z, layer) ?? 0f;
                            weights[z * nx + x] = w;
                            any |= w > 0.004f;
                        }
                    if (!any) continue;
                    var rm = new RlMesh(nx * nz, (nx - 1) * (nz - 1) * 2);
                    rm.AllocVertices();
                    rm.AllocTexCoords();
                    rm.AllocColors();
                    rm.AllocIndices();
                    var pv = rm.VerticesAs<Vector3>(); var pt = rm.TexCoordsAs<Vector2>(); var pc = rm.ColorsAs<RlColor>(); var pi = rm.IndicesAs<ushort>();
                    var box = new Bounds(new Vector3(x0 * cellX, d.GetHeight(x0, z0), z0 * cellZ), Vector3.Zero);
                    for (var z = 0; z < nz; z++)
                        for (var x = 0; x < nx; x++)
                        {
                            int gx = x0 + x, gz = z0 + z, i = z * nx + x;
                            var p = new Vector3(gx * cellX, d.GetHeight(gx, gz), gz * cellZ);
                            pv[i] = p;
                            pt[i] = new Vector2(p.X / tile.X, p.Z / tile.Y);
                            pc[i] = new RlColor((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(weights[i] * 255f + 0.5f, 0, 255));
                            box.Encapsulate(p);
                        }
                    var k = 0;
                    for (var z = 0; z < nz - 1; z++)
                        for (var x = 0; x < nx - 1; x++)
                        {
                            int a = z * nx + x, b = a + 1, c = a + nx, e = c + 1;
                            pi[k++] = (ushort)a; pi[k++] = (ushort)c; pi[k++] = (ushort)b; pi[k++] = (ushort)b; pi[k++] = (ushort)c; pi[k++] = (ushort)e;
                        }
                    Raylib.UploadMesh(ref rm, false);
                    GpuMesh.ReleaseCpuCopy(ref rm);
                    chunks.Add(new Chunk(rm, layer, box.Center, box.Extents.Length()));
                }
        }
        return chunks;
    }

    public void Dispose()
    {
        foreach (var (_, entry) in _terrains) foreach (var c in entry.chunks) GpuMesh.Unload(c.Mesh);
        _terrains.Clear();
        _use.Clear();
        if (_ready && WorldSpace.GpuAlive) { Raylib.UnloadShader(_shader); }
        _ready = false;
    }
}
