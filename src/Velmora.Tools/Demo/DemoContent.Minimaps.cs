using System.Numerics;
using Velmora.Tools.Files;

namespace Velmora.Tools.Demo;

// The map pictures of the demo maps, drawn from the same terrain the scenes are built from: a top
// view with north (the largest scene Z) at the top, covering the terrain exactly, as the minimap
// and the big map expect.
public static partial class DemoContent
{
    public const string MinimapFolder = "minimaps";
    /// <summary>Pixels of one map block in the pictures.</summary>
    public const int MinimapBlockPixels = 64;

    private static readonly (int Map, MapPalette Palette)[] MinimapMaps = [(41, Palette41), (1, Palette1)];

    /// <summary>True when every demo map's picture is in the content folder.</summary>
    public static bool HasMinimaps(string folder) => MinimapMaps.All(m => File.Exists(MinimapPath(folder, m.Map)));

    public static string MinimapPath(string folder, int map) => Path.Combine(folder, MinimapFolder, $"map_{map}.png");

    /// <summary>Writes "minimaps/map_N.png" for each demo map and returns their paths.</summary>
    public static IReadOnlyList<string> WriteMinimaps(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, MinimapFolder));
        var written = new List<string>();
        foreach (var (map, pal) in MinimapMaps)
        {
            var path = MinimapPath(folder, map);
            var (w, h, rgba) = MinimapPixels(pal);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, Png.Encode(w, h, rgba));
            File.Move(tmp, path, true);
            written.Add(path);
        }
        return written;
    }

    /// <summary>The picture of a map: layer colours blended as the terrain's splat, shaded by slope, the lake, the houses' roofs.</summary>
    private static (int Width, int Height, byte[] Rgba) MinimapPixels(MapPalette pal)
    {
        var w = (int)(MapSizeX / BlockSceneUnits) * MinimapBlockPixels;
        var h = (int)(MapSizeZ / BlockSceneUnits) * MinimapBlockPixels;
        Vector3 Rgb(string hex) { var c = C(hex); return new Vector3(c.R, c.G, c.B); }
        Vector3 grass = Rgb(pal.Grass), dirt = Rgb(pal.Dirt), rock = Rgb(pal.Rock), sand = Rgb(pal.Sand), water = Rgb("#3f86c4");
        var px = new byte[w * h * 4];
        var step = MapSizeX / w;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Village-square metres of the pixel's centre; the picture's top row is the far edge.
            var vx = (x + 0.5f) * step - VillageOffset.X;
            var vz = MapSizeZ - (y + 0.5f) * step - VillageOffset.Y;
            var h01 = Height01(vx, vz, pal.Seed);
            Vector3 col;
            if (h01 < pal.Water) col = Vector3.Lerp(water, water * 0.7f, Math.Clamp((pal.Water - h01) * 12, 0, 1));
            else
            {
                var path = MathF.Min(1, PathWeight(vx, vz));
                var r = Smooth(0.42f, 0.55f, h01);
                var s = 1 - Smooth(pal.Water + 0.005f, pal.Water + 0.04f, h01);
                var g = MathF.Max(0, 1 - path - r - s);
                var sum = MathF.Max(g + path + r + s, 1e-3f);
                col = (grass * g + dirt * path + rock * r + sand * s) / sum;
                // Light from the north-west: slopes facing it are brighter.
                var slope = (Height01(vx - step, vz + step, pal.Seed) - Height01(vx + step, vz - step, pal.Seed)) * MapHeight / step;
                col *= Math.Clamp(1 + 0.35f * slope, 0.6f, 1.3f);
            }
            var i = (y * w + x) * 4;
            px[i] = Byte(col.X);
            px[i + 1] = Byte(col.Y);
            px[i + 2] = Byte(col.Z);
            px[i + 3] = 255;
        }
        var roof = Rgb(pal.Roof1);
        foreach (var (hx, hz, _) in Houses)
        {
            var cx = (int)((hx + VillageOffset.X) / step);
            var cy = (int)((MapSizeZ - hz - VillageOffset.Y) / step);
            for (var dy = -2; dy <= 2; dy++)
            for (var dx = -2; dx <= 2; dx++)
            {
                int x = cx + dx, y = cy + dy;
                if (x < 0 || y < 0 || x >= w || y >= h) continue;
                var i = (y * w + x) * 4;
                var edge = Math.Abs(dx) == 2 || Math.Abs(dy) == 2;
                var c = edge ? roof * 0.55f : roof;
                px[i] = Byte(c.X);
                px[i + 1] = Byte(c.Y);
                px[i + 2] = Byte(c.Z);
            }
        }
        return (w, h, px);
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
