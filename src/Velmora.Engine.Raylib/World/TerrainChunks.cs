using System.Numerics;
using Velmora.Engine.World3D;
using EColor = Velmora.Engine.Rendering.Color;
using Texture2D = Velmora.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// Terrains as chunks of at most 9 × 9 samples, coloured by the layer weights with a little
/// variation: small enough that the ones out of view are skipped and only those near a lamp pay
/// for its light. With <see cref="FoldDetail"/>, a chunk also multiplies in its layers' textures
/// (see <see cref="TerrainDetailPass"/> for what they add), one draw per set of layers that weigh in together. Rebuilt when the terrain data changes; let go once no camera has drawn the
/// terrain for <see cref="GpuUse{TKey}.ForgetAfterFrames"/> frames (another map was loaded). Main thread only.
/// </summary>
internal sealed class TerrainChunks : IMeshSource, IDisposable
{
    private readonly GpuUse<TerrainData> _use = new();

    /// <summary>Cells on a chunk's side: a multiple of <see cref="BlockCells"/>, and small enough that the view's edges cut off whole chunks of the village's 4 m cells.</summary>
    public const int ChunkCells = 8;

    /// <summary>Most textured layers the terrain program multiplies in; a terrain with more leaves them to <see cref="TerrainDetailPass"/>.</summary>
    public const int FoldedLayers = 4;

    /// <summary>View depths between which the layers' detail fades out.</summary>
    public static readonly Vector2 DetailFade = new(45f, 140f);

    /// <summary>
    /// Draw the layers' textures in the terrain's own draw (the terrain program is there). A pass
    /// of its own blends one more full layer of pixels over the ground per textured layer, and on
    /// a software rasteriser that costs more than the whole rest of the world.
    /// </summary>
    public bool FoldDetail { get; set; }

    /// <param name="Reach">The sphere of the <see cref="ReachCells"/> block the chunk lies in: how far away it is still drawn.</param>
    private sealed record Chunk(RlMesh Mesh, Vector3 Center, float Radius, ChunkDetail? Detail, (Vector3 Center, float Radius) Reach);

    /// <summary>Cells on a side of the blocks whose bounds decide how far off a chunk is drawn: the ground's far edge stays where chunks of this size put it.</summary>
    private const int ReachCells = 16;

    private readonly Dictionary<TerrainData, (List<Chunk> chunks, long version, TerrainDetail? detail)> _terrains = new(ReferenceEqualityComparer.Instance);

    /// <summary>Cells on a side of the blocks whose weighing layers are found: a texture costs a software rasteriser as much for a pixel where its layer weighs nothing, so the blocks of one layer draw only that one.</summary>
    private const int BlockCells = 4;

    /// <summary>Whether the chunk with its first sample at (<paramref name="x0"/>, <paramref name="z0"/>) and <paramref name="nx"/> × <paramref name="nz"/> samples draws its layers' textures itself.</summary>
    public bool FoldsChunk(TerrainData d, int x0, int z0, int nx, int nz) => FoldDetail && DetailSets(d, x0, z0, nx, nz) != null;

    /// <summary>
    /// Per block of the chunk (row by row), the textured layers weighing in there as a bit mask;
    /// null when a block has more than <see cref="FoldedLayers"/> of them, or a layer past the 32nd
    /// (then <see cref="TerrainDetailPass"/> draws the chunk's detail).
    /// </summary>
    private static int[]? DetailSets(TerrainData d, int x0, int z0, int nx, int nz)
    {
        var bx = (nx - 2) / BlockCells + 1; var bz = (nz - 2) / BlockCells + 1;
        var sets = new int[bx * bz];
        for (var j = 0; j < bz; j++)
            for (var i = 0; i < bx; i++)
            {
                var sx = i * BlockCells; var sz = j * BlockCells;
                var layers = TerrainDetail.LayersIn(d, x0 + sx, z0 + sz, Math.Min(BlockCells, nx - 1 - sx) + 1, Math.Min(BlockCells, nz - 1 - sz) + 1);
                if (layers.Count > FoldedLayers || layers.Exists(l => l >= 32)) return null;
                foreach (var l in layers) sets[j * bx + i] |= 1 << l;
            }
        return sets;
    }

    /// <summary>The triangles of the chunk's cells, or of those in blocks of layer set <paramref name="mask"/>.</summary>
    private static int[] Cells(int nx, int nz, int[]? sets, int mask)
    {
        var bx = (nx - 2) / BlockCells + 1;
        var tris = new List<int>((nx - 1) * (nz - 1) * 6);
        for (var z = 0; z < nz - 1; z++)
            for (var x = 0; x < nx - 1; x++)
            {
                if (sets != null && sets[z / BlockCells * bx + x / BlockCells] != mask) continue;
                int a = z * nx + x, b = a + 1, c = a + nx, e = c + 1;
                tris.Add(a); tris.Add(c); tris.Add(b); tris.Add(b); tris.Add(c); tris.Add(e);
            }
        return tris.ToArray();
    }

    /// <summary>Terrains held now.</summary>
    public int Count => _terrains.Count;

    public void Prepare(WorldState world, long frame)
    {
        foreach (var data in _use.Stale(frame))
            if (_terrains.Remove(data, out var gone)) foreach (var c in gone.chunks) GpuMesh.Unload(c.Mesh);
    }

    /// <summary>The chunks in view; a height field is only ever seen from above, so they cull like closed meshes.</summary>
    public void Collect(in WorldView view, DrawQueue queue)
    {
        foreach (var t in view.World.ActiveTerrains)
            if (t.Data != null && t.DrawHeightmap) Collect(t, view, queue);
    }

    private void Collect(Terrain t, in WorldView view, DrawQueue queue)
    {
        var data = t.Data!;
        _use.Touch(data);
        if (!_terrains.TryGetValue(data, out var entry) || entry.version != data.Version + ((long)data.LayersVersion << 32))
        {
            if (entry.chunks != null) foreach (var c in entry.chunks) GpuMesh.Unload(c.Mesh);
            var detail = FoldDetail ? new TerrainDetail(data) : null;
            entry = (Build(data, detail), data.Version + ((long)data.LayersVersion << 32), detail);
            _terrains[data] = entry;
        }
        entry.detail?.Refresh(view.Host);
        var world = Matrix4x4.CreateTranslation(t.Transform.Position);
        foreach (var c in entry.chunks)
        {
            var centre = c.Center + t.Transform.Position;
            if (!view.Cone.Sees(centre, c.Radius, c.Reach.Center + t.Transform.Position, c.Reach.Radius)) continue;
            queue.Add(new DrawItem
            {
                Mesh = c.Mesh, World = world, Winding = MeshWinding.Clockwise, Colour = new RlColor(255, 255, 255, 255),
                Center = centre, Radius = c.Radius, Distance = MathF.Max(0, Vector3.Distance(centre, view.Eye) - c.Radius),
                Detail = c.Detail, Ground = true,
            });
        }
    }

    private List<Chunk> Build(TerrainData d, TerrainDetail? detail)
    {
        var res = d.HeightmapResolution;
        var chunks = new List<Chunk>();
        var cellX = d.Size.X / (res - 1); var cellZ = d.Size.Z / (res - 1);
        for (var z0 = 0; z0 < res - 1; z0 += ChunkCells)
            for (var x0 = 0; x0 < res - 1; x0 += ChunkCells)
            {
                var nx = Math.Min(ChunkCells, res - 1 - x0) + 1; var nz = Math.Min(ChunkCells, res - 1 - z0) + 1;
                var v = new Vector3[nx * nz]; var n = new Vector3[v.Length]; var col = new EColor[v.Length];
                for (var z = 0; z < nz; z++)
                    for (var x = 0; x < nx; x++)
                    {
                        int gx = x0 + x, gz = z0 + z;
                        var i = z * nx + x;
                        v[i] = new Vector3(gx * cellX, d.GetHeight(gx, gz), gz * cellZ);
                        n[i] = d.GetInterpolatedNormal(gx / (float)(res - 1), gz / (float)(res - 1));
                        col[i] = LayerColor(d, gx, gz);
                    }
                var box = new Bounds(v[0], Vector3.Zero);
                foreach (var p in v) box.Encapsulate(p);
                var reach = Reach(d, x0, z0, cellX, cellZ);
                var sets = detail != null ? DetailSets(d, x0, z0, nx, nz) : null;
                if (sets == null)
                {
                    chunks.Add(new Chunk(GpuMesh.Build(v, n, col, Cells(nx, nz, null, 0), dynamic: false), box.Center, box.Extents.Length(), null, reach));
                    continue;
                }
                // One draw per set of layers that weigh in together, each taking the program of as many textures.
                foreach (var mask in sets.Distinct())
                {
                    var layers = new List<int>();
                    for (var l = 0; l < 32; l++) if ((mask & (1 << l)) != 0) layers.Add(l);
                    var weights = layers.Count > 0 ? TerrainDetail.Weights(d, layers, x0, z0, nx, nz) : null;
                    chunks.Add(new Chunk(GpuMesh.Build(v, n, col, Cells(nx, nz, sets, mask), dynamic: false, weights: weights), box.Center, box.Extents.Length(),
                        layers.Count > 0 ? new ChunkDetail(detail!, layers.ToArray()) : null, reach));
                }
            }
        return chunks;
    }

    /// <summary>The bounding sphere of the <see cref="ReachCells"/> block around the chunk at sample (<paramref name="x0"/>, <paramref name="z0"/>).</summary>
    private static (Vector3, float) Reach(TerrainData d, int x0, int z0, float cellX, float cellZ)
    {
        var res = d.HeightmapResolution;
        int bx = x0 / ReachCells * ReachCells, bz = z0 / ReachCells * ReachCells;
        int ex = Math.Min(bx + ReachCells, res - 1), ez = Math.Min(bz + ReachCells, res - 1);
        var box = new Bounds(new Vector3(bx * cellX, d.GetHeight(bx, bz), bz * cellZ), Vector3.Zero);
        for (var z = bz; z <= ez; z++)
            for (var x = bx; x <= ex; x++)
                box.Encapsulate(new Vector3(x * cellX, d.GetHeight(x, z), z * cellZ));
        return (box.Center, box.Extents.Length());
    }

    /// <summary>The colour of one height sample: its layers' colours by their weights, or the first layer's.</summary>
    internal static EColor LayerColor(TerrainData d, int x, int z)
    {
        var layers = d.Layers;
        EColor c;
        if (layers.Count == 0) c = new EColor(0.45f, 0.6f, 0.35f);
        else if (d.Alphamaps is { } a && a.GetLength(2) == layers.Count)
        {
            float r = 0, g = 0, b = 0;
            for (var l = 0; l < layers.Count; l++)
            {
                var w = d.AlphamapWeightAtSample(x, z, l) ?? 0f;
                r += layers[l].Color.R * w; g += layers[l].Color.G * w; b += layers[l].Color.B * w;
            }
            c = new EColor(r, g, b);
        }
        else c = layers[0].Color;
        // A fixed per-sample jitter breaks up large flat areas.
        var h = (uint)(x * 73856093 ^ z * 19349663);
        var j = 0.94f + (h % 1000) / 1000f * 0.1f;
        return new EColor(c.R * j, c.G * j, c.B * j);
    }

    public void Dispose()
    {
        foreach (var (chunks, _, _) in _terrains.Values) foreach (var c in chunks) GpuMesh.Unload(c.Mesh);
        _terrains.Clear();
        _use.Clear();
    }
}

/// <summary>
/// The textured layers of a terrain whose chunks draw them: each one's texture, tiling and the
/// scale of its colours to an average of 1. Main thread only.
/// </summary>
internal sealed class TerrainDetail
{
    public readonly Texture2D?[] Textures;
    public readonly Vector2[] TileInv;
    public readonly Vector3[] AvgInv;
    /// <summary>The GPU textures of this frame; a layer without a live texture has the backend's white one, with a colour scale of 1, and leaves the ground as it is.</summary>
    public readonly Raylib_cs.Texture2D[] Gpu;
    public readonly Vector3[] AvgInvNow;

    public TerrainDetail(TerrainData data)
    {
        var n = data.Layers.Count;
        Textures = new Texture2D?[n]; TileInv = new Vector2[n]; AvgInv = new Vector3[n]; Gpu = new Raylib_cs.Texture2D[n]; AvgInvNow = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var l = data.Layers[i];
            if (l.DiffuseTexture == null) continue;
            Textures[i] = l.DiffuseTexture;
            TileInv[i] = new Vector2(1f / MathF.Max(0.01f, l.TileSize.X), 1f / MathF.Max(0.01f, l.TileSize.Y));
            AvgInv[i] = TerrainDetailPass.AverageInverseOf(l.DiffuseTexture);
        }
    }

    /// <summary>Looks up this frame's GPU textures (a texture can be destroyed or re-uploaded between frames).</summary>
    public void Refresh(RaylibHost host)
    {
        var white = new Raylib_cs.Texture2D { Id = Raylib_cs.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        for (var k = 0; k < Gpu.Length; k++)
        {
            var tex = Textures[k];
            if (tex == null || tex.IsDestroyed) { Gpu[k] = white; AvgInvNow[k] = Vector3.One; continue; }
            Gpu[k] = host.GetTexture(tex);
            AvgInvNow[k] = AvgInv[k];
            Raylib_cs.Raylib.SetTextureWrap(Gpu[k], Raylib_cs.TextureWrap.Repeat);
        }
    }

    /// <summary>
    /// The textured layers that weigh in somewhere in a patch of <paramref name="nx"/> × <paramref name="nz"/>
    /// samples (by the threshold <see cref="TerrainDetailPass"/> draws a layer at).
    /// </summary>
    public static List<int> LayersIn(TerrainData d, int x0, int z0, int nx, int nz)
    {
        var found = new List<int>();
        for (var layer = 0; layer < d.Layers.Count; layer++)
        {
            if (d.Layers[layer].DiffuseTexture == null) continue;
            var any = false;
            for (var z = 0; z < nz && !any; z++)
                for (var x = 0; x < nx && !any; x++)
                    any = Weight(d, x0 + x, z0 + z, layer) > 0.004f;
            if (any) found.Add(layer);
        }
        return found;
    }

    public static float Weight(TerrainData d, int x, int z, int layer) =>
        d.Alphamaps == null ? (layer == 0 ? 1f : 0f) : d.AlphamapWeightAtSample(x, z, layer) ?? 0f;

    /// <summary>The weights of the chunk's layers at its samples, in the 1/255 steps of the blended pass.</summary>
    public static Vector4[] Weights(TerrainData d, List<int> layers, int x0, int z0, int nx, int nz)
    {
        var w = new Vector4[nx * nz];
        Span<float> q = stackalloc float[4];
        for (var z = 0; z < nz; z++)
            for (var x = 0; x < nx; x++)
            {
                q.Clear();
                for (var k = 0; k < layers.Count; k++)
                    q[k] = MathF.Floor(Math.Clamp(Weight(d, x0 + x, z0 + z, layers[k]) * 255f + 0.5f, 0f, 255f)) / 255f;
                w[z * nx + x] = new Vector4(q[0], q[1], q[2], q[3]);
            }
        return w;
    }
}

/// <summary>A terrain chunk that draws its layers' textures: the terrain's and which of its layers, in the chunk's weight slots.</summary>
internal sealed record ChunkDetail(TerrainDetail Terrain, int[] Layers);
