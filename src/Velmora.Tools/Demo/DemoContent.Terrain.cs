using System.Numerics;
using Velmora.Tools.Files;

namespace Velmora.Tools.Demo;

// The terrain layers' textures: tileable detail pictures (grass blades, dirt with pebbles, cracked
// rock, rippled sand, the square's cobbles) that the terrain draws over its layer colours where the
// splat gives each layer its weight. Their file names say what they show (grass and meadow, dirt
// road, rock and stone, sand and beach, cobbles and paving), because the client reads them by name:
// foliage grows on grass and never on roads, rock, sand or paving, and snow picks its texture by them.
public static partial class DemoContent
{
    public const int TerrainTexturePixels = 128;

    /// <summary>The layers in splat order: name, texture file and tile in metres.</summary>
    internal static readonly (string Name, string Texture, float Tile)[] TerrainLayers =
    [
        ("grass", "terrain/grass_meadow01.png", 5f), ("dirt", "terrain/dirt_road01.png", 4f), ("rock", "terrain/rock_stone01.png", 6f),
        ("sand", "terrain/sand_beach01.png", 5f), ("cobble", "terrain/cobble_pave01.png", 3f),
    ];

    /// <summary>A value noise that wraps every <paramref name="period"/> cells, 0..1.</summary>
    private static float TileNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float H(int ix, int iy)
        {
            ix = ((ix % period) + period) % period; iy = ((iy % period) + period) % period;
            var h = (uint)(ix * 374761393 + iy * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
        var sx = fx * fx * (3 - 2 * fx); var sy = fy * fy * (3 - 2 * fy);
        return float.Lerp(float.Lerp(H(x0, y0), H(x0 + 1, y0), sx), float.Lerp(H(x0, y0 + 1), H(x0 + 1, y0 + 1), sx), sy);
    }

    private static float Fbm(float u, float v, int baseCells, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var o = 0; o < octaves; o++)
        {
            var cells = baseCells << o;
            sum += amp * TileNoise(u * cells, v * cells, cells, seed + o * 31);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Distance to the nearest and second-nearest of a wrapped grid of jittered points (u, v in 0..1).</summary>
    private static (float F1, float F2, int Cell) Cells(float u, float v, int cells, int seed)
    {
        float best = 9, second = 9; var id = 0;
        var gx = (int)MathF.Floor(u * cells); var gy = (int)MathF.Floor(v * cells);
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                int cx = gx + dx, cy = gy + dy;
                int wx = ((cx % cells) + cells) % cells, wy = ((cy % cells) + cells) % cells;
                var h = (uint)(wx * 73856093 ^ wy * 19349663 ^ seed * 83492791);
                h = (h ^ (h >> 15)) * 2246822519u;
                var jx = (h & 0xFFFF) / 65535f; var jy = (h >> 16) / 65535f;
                var p = new Vector2((cx + 0.15f + 0.7f * jx) / cells, (cy + 0.15f + 0.7f * jy) / cells);
                var d = Vector2.Distance(new Vector2(u, v), p) * cells;
                if (d < best) { second = best; best = d; id = (int)(h % 997); }
                else if (d < second) second = d;
            }
        return (best, second, id);
    }

    // Both maps share the pictures: painted once a process, the layers side by side.
    private static readonly Lazy<Dictionary<string, byte[]>> TerrainTextures = new(() =>
    {
        var pictures = new byte[TerrainLayers.Length][];
        Parallel.For(0, TerrainLayers.Length, i => pictures[i] = PaintTerrainTexture(TerrainLayers[i].Name));
        return TerrainLayers.Select((l, i) => (l.Name, pictures[i])).ToDictionary(p => p.Name, p => p.Item2);
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>One layer's picture as PNG bytes.</summary>
    internal static byte[] TerrainTexture(string layer) => TerrainTextures.Value[layer];

    private static byte[] PaintTerrainTexture(string layer)
    {
        const int n = TerrainTexturePixels;
        var rgba = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n, v = (y + 0.5f) / n;
                Vector3 c;
                switch (layer)
                {
                    case "grass":
                    {
                        var patch = Fbm(u, v, 4, 11);
                        var blades = TileNoise(u * 48, v * 24, 48, 5) * 0.5f + TileNoise(u * 24, v * 48, 24, 9) * 0.5f;
                        var k = 0.75f + 0.35f * patch + 0.3f * (blades - 0.5f);
                        c = new Vector3(0.92f, 1.04f, 0.85f) * k;
                        if (TileNoise(u * 48, v * 48, 48, 21) > 0.9f) c = new Vector3(1.12f, 1.12f, 0.82f);
                        break;
                    }
                    case "dirt":
                    {
                        var k = 0.8f + 0.35f * Fbm(u, v, 8, 3);
                        c = new Vector3(1.02f, 0.98f, 0.92f) * k;
                        var (f1, _, id) = Cells(u, v, 14, 7);
                        if (f1 < 0.22f && id % 3 == 0) c = new Vector3(1.15f, 1.12f, 1.08f) * (1.1f - f1);
                        break;
                    }
                    case "rock":
                    {
                        var (f1, f2, id) = Cells(u, v, 5, 17);
                        var crack = Math.Clamp((f2 - f1) * 6f, 0, 1);
                        var k = (0.78f + 0.1f * (id % 5) / 4f + 0.25f * Fbm(u, v, 6, 19)) * (0.55f + 0.45f * crack);
                        c = new Vector3(1, 1, 1.02f) * k;
                        break;
                    }
                    case "sand":
                    {
                        var ripple = MathF.Sin((v + 0.08f * Fbm(u, v, 4, 23)) * MathF.Tau * 9);
                        var grain = TileNoise(u * 128, v * 128, 128, 29);
                        var k = 0.9f + 0.07f * ripple + 0.14f * (grain - 0.5f);
                        c = new Vector3(1.02f, 1f, 0.96f) * k;
                        break;
                    }
                    default: // cobble
                    {
                        var (f1, f2, id) = Cells(u, v, 10, 37);
                        var mortar = Math.Clamp((f2 - f1) * 5f, 0, 1);
                        var tone = 0.9f + 0.16f * (id % 7) / 6f;
                        var dome = 1 - 0.15f * f1;
                        var k = float.Lerp(0.68f, tone * dome * (0.92f + 0.12f * Fbm(u, v, 16, 41, 2)), Math.Clamp((mortar - 0.2f) * 4f, 0, 1));
                        c = new Vector3(1.0f, 0.98f, 0.95f + 0.04f * (id % 3)) * k;
                        break;
                    }
                }
                var i = (y * n + x) * 4;
                rgba[i] = (byte)Math.Clamp(c.X * 150, 0, 255);
                rgba[i + 1] = (byte)Math.Clamp(c.Y * 150, 0, 255);
                rgba[i + 2] = (byte)Math.Clamp(c.Z * 150, 0, 255);
                rgba[i + 3] = 255;
            }
        return Png.Encode(n, n, rgba);
    }
}
