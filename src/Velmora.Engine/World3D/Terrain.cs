using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.World3D;

/// <summary>One painted layer of a terrain.</summary>
public sealed class TerrainLayer
{
    public string Name { get; set; } = "";
    /// <summary>Texture asset path or name; empty draws <see cref="Color"/> alone.</summary>
    public string Texture { get; set; } = "";
    public Rendering.Color Color { get; set; } = Rendering.Color.White;
    public Vector2 TileSize { get; set; } = new(4, 4);
    public Vector2 TileOffset { get; set; }
    public Rendering.Color Specular { get; set; } = Rendering.Color.Black;
    public float Metallic { get; set; }
    public float Smoothness { get; set; }
    /// <summary>The texture itself once loaded (by the scene loader or a tool), tiled every <see cref="TileSize"/> metres.</summary>
    public Rendering.Texture2D? DiffuseTexture { get; set; }
}

/// <summary>
/// A square height map (resolution × resolution samples, 0 to 1, rows along Z) stretched over
/// <see cref="Size"/> (X width, Y full height, Z length), with optional layer weights.
/// </summary>
public sealed class TerrainData
{
    private float[] _heights;

    public TerrainData(int resolution, Vector3 size)
    {
        if (resolution < 2 || resolution > 4097) throw new ArgumentOutOfRangeException(nameof(resolution));
        HeightmapResolution = resolution;
        Size = size;
        _heights = new float[resolution * resolution];
    }

    public string Name { get; set; } = "";
    public int HeightmapResolution { get; }
    public Vector3 Size { get; set; }
    public List<TerrainLayer> Layers { get; } = new();

    /// <summary>
    /// The layers as one array: a copy to read, and replaceable whole (the splat weights stay, so
    /// each new layer paints where the one in its slot painted). Drawers re-colour on a change.
    /// </summary>
    public TerrainLayer[] TerrainLayers
    {
        get => Layers.ToArray();
        set
        {
            Layers.Clear();
            Layers.AddRange(value ?? []);
            LayersVersion++;
        }
    }

    /// <summary>Bumped whenever <see cref="TerrainLayers"/> is replaced.</summary>
    public int LayersVersion { get; private set; }

    /// <summary>Layer weights per alphamap cell: [z, x, layer], each cell summing to 1. Null: the first layer everywhere.</summary>
    public float[,,]? Alphamaps { get; set; }

    /// <summary>
    /// Weight of <paramref name="layer"/> at height sample (x, z): the alphamap cell under the sample,
    /// whatever the alphamap's own resolution. Null when there is no usable alphamap.
    /// </summary>
    public float? AlphamapWeightAtSample(int x, int z, int layer)
    {
        if (Alphamaps is not { } a || layer < 0 || layer >= a.GetLength(2)) return null;
        int rz = a.GetLength(0), rx = a.GetLength(1);
        var n = HeightmapResolution - 1;
        var cz = Math.Clamp((int)(z / (float)n * rz), 0, rz - 1);
        var cx = Math.Clamp((int)(x / (float)n * rx), 0, rx - 1);
        return a[cz, cx, layer];
    }

    /// <summary>Bumped by every height change, so drawers rebuild their mesh.</summary>
    public int Version { get; private set; }

    /// <summary>Sample at grid (x, z), 0 to 1.</summary>
    public float GetHeight01(int x, int z) =>
        _heights[Math.Clamp(z, 0, HeightmapResolution - 1) * HeightmapResolution + Math.Clamp(x, 0, HeightmapResolution - 1)];

    /// <summary>Height in metres at grid (x, z).</summary>
    public float GetHeight(int x, int z) => GetHeight01(x, z) * Size.Y;

    public void SetHeight01(int x, int z, float value)
    {
        _heights[z * HeightmapResolution + x] = Math.Clamp(value, 0f, 1f);
        Version++;
    }

    /// <summary>Sets every sample from a [z, x] array of 0..1 values.</summary>
    public void SetHeights(float[,] heights01)
    {
        if (heights01.GetLength(0) != HeightmapResolution || heights01.GetLength(1) != HeightmapResolution)
            throw new ArgumentException("Height array does not match the resolution.", nameof(heights01));
        for (var z = 0; z < HeightmapResolution; z++)
            for (var x = 0; x < HeightmapResolution; x++)
                _heights[z * HeightmapResolution + x] = Math.Clamp(heights01[z, x], 0f, 1f);
        Version++;
    }

    internal ReadOnlySpan<float> RawHeights => _heights;

    /// <summary>
    /// Height in metres at normalised (u along X, v along Z), bilinear between the four samples
    /// around the point. Values outside 0..1 are clamped to the edge.
    /// </summary>
    public float GetInterpolatedHeight(float u, float v)
    {
        var n = HeightmapResolution - 1;
        var fx = Math.Clamp(u, 0f, 1f) * n; var fz = Math.Clamp(v, 0f, 1f) * n;
        var x0 = Math.Min((int)fx, n - 1); var z0 = Math.Min((int)fz, n - 1);
        var tx = fx - x0; var tz = fz - z0;
        var h00 = GetHeight01(x0, z0); var h10 = GetHeight01(x0 + 1, z0);
        var h01 = GetHeight01(x0, z0 + 1); var h11 = GetHeight01(x0 + 1, z0 + 1);
        var h = (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
        return h * Size.Y;
    }

    /// <summary>Surface normal at normalised (u, v): the slope of the bilinear patch under the point.</summary>
    public Vector3 GetInterpolatedNormal(float u, float v)
    {
        var n = HeightmapResolution - 1;
        var fx = Math.Clamp(u, 0f, 1f) * n; var fz = Math.Clamp(v, 0f, 1f) * n;
        var x0 = Math.Min((int)fx, n - 1); var z0 = Math.Min((int)fz, n - 1);
        var tx = fx - x0; var tz = fz - z0;
        var h00 = GetHeight(x0, z0); var h10 = GetHeight(x0 + 1, z0);
        var h01 = GetHeight(x0, z0 + 1); var h11 = GetHeight(x0 + 1, z0 + 1);
        var cellX = Size.X / n; var cellZ = Size.Z / n;
        var dhdx = ((h10 - h00) * (1 - tz) + (h11 - h01) * tz) / cellX;
        var dhdz = ((h01 - h00) * (1 - tx) + (h11 - h10) * tx) / cellZ;
        return Vector3.Normalize(new Vector3(-dhdx, 1f, -dhdz));
    }

    /// <summary>Steepness in degrees at (u, v).</summary>
    public float GetSteepness(float u, float v) => MathF.Acos(Math.Clamp(GetInterpolatedNormal(u, v).Y, -1f, 1f)) * 180f / MathF.PI;

    private int _rangeVersion = -1;
    private (float, float) _range;

    internal (float lo, float hi) HeightRange()
    {
        if (_rangeVersion != Version)
        {
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var h in _heights) { lo = MathF.Min(lo, h); hi = MathF.Max(hi, h); }
            _range = (lo, hi);
            _rangeVersion = Version;
        }
        return (_range.Item1 * Size.Y, _range.Item2 * Size.Y);
    }
}

/// <summary>A terrain tile: its data placed at the object's position (no rotation or scale).</summary>
public sealed class Terrain : Component
{
    public TerrainData? Data { get; set; }
    public bool DrawHeightmap { get; set; } = true;
    public Material? MaterialTemplate { get; set; }
    public float BasemapDistance { get; set; } = 1000f;
    public float HeightmapPixelError { get; set; } = 5f;
    public bool CastShadows { get; set; } = true;

    protected override void OnEnable() => WorldState.Join(WorldState.For(Runtime).TerrainList, this);
    protected override void OnDisable() => WorldState.Leave(WorldState.For(Runtime).TerrainList, this);

    /// <summary>Height of the surface under the world X-Z of <paramref name="worldPosition"/>, relative to the terrain's own Y (0 without data).</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        if (Data == null) return 0f;
        var o = Transform.Position;
        return Data.GetInterpolatedHeight((worldPosition.X - o.X) / Data.Size.X, (worldPosition.Z - o.Z) / Data.Size.Z);
    }

    /// <summary>Whether the X-Z point lies over this tile (edges included).</summary>
    public bool Covers(Vector3 worldPosition, float margin = 0f)
    {
        if (Data == null) return false;
        var o = Transform.Position;
        return worldPosition.X >= o.X - margin && worldPosition.X <= o.X + Data.Size.X + margin
            && worldPosition.Z >= o.Z - margin && worldPosition.Z <= o.Z + Data.Size.Z + margin;
    }

    /// <summary>The enabled terrains of the current runtime.</summary>
    public static IReadOnlyList<Terrain> ActiveTerrains => WorldState.Current.ActiveTerrains;
}
