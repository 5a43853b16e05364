using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Drawing;

/// <summary>Terrain layer textures drawn in the ground's own draw, against the blended pass that draws them one layer at a time.</summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(nameof(Velmora.Client.Ui.Kit.VelmoraWindowStack))]
public class TerrainDetailWindowTests(ITestOutputHelper output)
{
    private const int W = 320, H = 240;

    /// <summary>A checker of two shades of a colour, so a layer's detail shows as contrast.</summary>
    private static Texture2D Checker(int layer)
    {
        var px = new byte[8 * 8 * 4];
        for (var i = 0; i < 64; i++)
        {
            var dark = ((i % 8) / 2 + i / 16) % 2 == 0;
            var k = dark ? 0.45f : 1f;
            px[i * 4] = (byte)(k * (layer % 3 == 0 ? 250 : 90));
            px[i * 4 + 1] = (byte)(k * (layer % 3 == 1 ? 250 : 110));
            px[i * 4 + 2] = (byte)(k * (layer % 3 == 2 ? 250 : 70));
            px[i * 4 + 3] = 255;
        }
        return new Texture2D(8, 8, px, $"checker{layer}") { MipMaps = layer % 2 == 0 };
    }

    /// <summary>
    /// Seen from above: a strip of the first layer only, one of two layers mixed, a quarter of the
    /// third layer only, and a quarter where five layers weigh in (more than one draw takes).
    /// </summary>
    private Texture2D Draw(bool fold, bool textured, string name)
    {
        var runtime = new Runtime();
        runtime.Enter();
        var eye = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(24, 28, 24);
        eye.Transform.LookAt(new Vector3(24, 0, 24.01f));
        eye.AddComponent<Camera>().FieldOfView = 70;
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = EulerMath.FromEuler(60, 30, 0);
        const int layers = 6, n = 32;
        var data = new TerrainData(33, new Vector3(48, 4, 48));
        data.TerrainLayers = Enumerable.Range(0, layers).Select(l => new TerrainLayer
        {
            Name = $"l{l}", DiffuseTexture = textured ? Checker(l) : null, Color = new Color(0.4f + 0.08f * l, 0.6f - 0.05f * l, 0.3f), TileSize = new Vector2(2 + l, 3),
        }).ToArray();
        var a = new float[n, n, layers];
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                if (x < 12) a[z, x, 0] = 1f;
                else if (x < 20) { a[z, x, 0] = 0.5f; a[z, x, 1] = 0.5f; }
                else if (z < 16) a[z, x, 2] = 1f;
                else for (var l = 1; l < layers; l++) a[z, x, l] = 0.2f;
            }
        data.Alphamaps = a;
        new SceneObject("Ground").AddComponent<Terrain>().Data = data;
        using var layer = new WorldLayer { FoldTerrainDetail = fold };
        var path = Path.Combine(RepoPaths.ArtifactDir, name);
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = W, Height = H, HiddenWindow = true, Frames = 4, ScreenshotPath = path });
        host.Layers.Add(layer);
        Assert.Equal(0, host.Run());
        output.WriteLine("Screenshot: " + path);
        return Texture2D.Decode(File.ReadAllBytes(path), "shot")!;
    }

    private static int Differing(Texture2D a, Texture2D b, float by)
    {
        var differ = 0;
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > by) differ++;
            }
        return differ;
    }

    [SkippableFact]
    public void Layer_textures_drawn_with_the_ground_look_as_blended_on_layer_by_layer()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        var plain = Draw(fold: true, textured: false, "terrain-detail-plain.png");
        var blended = Draw(fold: false, textured: true, "terrain-detail-blended.png");
        var folded = Draw(fold: true, textured: true, "terrain-detail-folded.png");
        // The textures show, in every part of the ground.
        Assert.True(Differing(plain, blended, 0.1f) > W * H / 2, $"{Differing(plain, blended, 0.1f)} pixels show the textures");
        // Rounding between the blended layers, nothing more.
        var differ = Differing(blended, folded, 0.06f);
        Assert.True(differ < 100, $"{differ} pixels differ");
    }
}
