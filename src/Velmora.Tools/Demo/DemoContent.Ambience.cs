using System.Text.Json.Nodes;
using Velmora.Tools.Files;

namespace Velmora.Tools.Demo;

/// <summary>
/// Terrain layer textures of the demo maps. Their names say what they show (grass and meadow,
/// dirt road, rock and stone, sand and beach), because the client reads them by name: foliage
/// grows on grass and never on roads, rock or sand, and snow picks its texture by them.
/// </summary>
public static partial class DemoContent
{
    private static JsonObject Layer(string name, string texture, string color) => new()
    {
        ["name"] = name, ["texture"] = texture, ["color"] = color, ["tile"] = new JsonArray(4, 4),
    };

    /// <summary>A 64-pixel tile of the layer's colour, grained by a fixed seed (with short blades for grass).</summary>
    private static byte[] LayerTexture(string hex, int seed, bool blades)
    {
        const int size = 64;
        var c = C(hex);
        var rgba = new byte[size * size * 4];
        var rnd = new Random(seed);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var k = 0.86f + (float)rnd.NextDouble() * 0.24f;
                if (blades && rnd.Next(9) == 0) k *= 1.18f;
                if (!blades && rnd.Next(23) == 0) k *= 0.8f;
                var i = (y * size + x) * 4;
                rgba[i] = (byte)Math.Clamp(c.R * k * 255, 0, 255);
                rgba[i + 1] = (byte)Math.Clamp(c.G * k * 255, 0, 255);
                rgba[i + 2] = (byte)Math.Clamp(c.B * k * 255, 0, 255);
                rgba[i + 3] = 255;
            }
        return Png.Encode(size, size, rgba);
    }
}
