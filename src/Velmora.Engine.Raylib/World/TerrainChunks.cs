using System.Numerics;
using Velmora.Engine.World3D;
using EColor = Velmora.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// Terrains as chunks of at most 17 × 17 samples, coloured by the layer weights with a little
/// variation: small enough that the ones out of view are skipped and only those near a lamp pay
/// for its light. Rebuilt when the terrain data changes; let go once no camera has drawn the
/// terrain for <see cref="GpuUse{TKey}.ForgetAfterFrames"/> frames (another map was loaded). Main thread only.
/// </summary>
internal sealed class TerrainChunks : IMeshSource, IDisposable
{
    private readonly GpuUse<TerrainData> _use = new();

    private const int ChunkCells = 16;

    private sealed record Chunk(RlMesh Mesh, Vector3 Center, float Radius);

    private readonly Dictionary<TerrainData, (List<Chunk> chunks, long version)> _terrains = new(ReferenceEqualityComparer.Instance);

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
            entry = (Build(data), data.Version + ((long)data.LayersVersion << 32));
            _terrains[data] = entry;
        }
        var world = Matrix4x4.CreateTranslation(t.Transform.Position);
        foreach (var c in entry.chunks)
        {
            var centre = c.Center + t.Transform.Position;
            if (!view.Cone.Sees(centre, c.Radius)) continue;
            queue.Add(new DrawItem
            {
                Mesh = c.Mesh, World = world, Winding = MeshWinding.Clockwise, Colour = new RlColor(255, 255, 255, 255),
                Center = centre, Radius = c.Radius, Distance = MathF.Max(0, Vector3.Distance(centre, view.Eye) - c.Radius),
            });
        }
    }

    private static List<Chunk> Build(TerrainData d)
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
                var tris = new int[(nx - 1) * (nz - 1) * 6];
                var k = 0;
                for (var z = 0; z < nz - 1; z++)
                    for (var x = 0; x < nx - 1; x++)
                    {
                        int a = z * nx + x, b = a + 1, c = a + nx, e = c + 1;
                        tris[k++] = a; tris[k++] = c; tris[k++] = b; tris[k++] = b; tris[k++] = c; tris[k++] = e;
                    }
                var box = new Bounds(v[0], Vector3.Zero);
                foreach (var p in v) box.Encapsulate(p);
                chunks.Add(new Chunk(GpuMesh.Build(v, n, col, tris, dynamic: false), box.Center, box.Extents.Length()));
            }
        return chunks;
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
        foreach (var (chunks, _) in _terrains.Values) foreach (var c in chunks) GpuMesh.Unload(c.Mesh);
        _terrains.Clear();
        _use.Clear();
    }
}
