/*
 * Renders small 3D scenes through a real host in a hidden window and judges them by the
 * screenshot's pixels and the world layer's counters. A test gets an entered runtime and a camera
 * from World, adds its objects, and hands the runtime to Shoot, which runs the host and returns
 * the screenshot's path. Brightness then uses the same camera to find where a world position
 * landed in the decoded picture. The counters are read after the run, while the layer is still
 * alive.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Drawing;

/// <summary>The world layer's effect passes in a hidden window: fogged particle batches, unlit sprites and the equipment shine.</summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(nameof(Velmora.Client.Ui.Kit.VelmoraWindowStack))]
public class EffectPassesWindowTests(ITestOutputHelper output)
{
    private const int Width = 640, Height = 360;

    private static Texture2D Solid(Color c, string name)
    {
        var t = new Texture2D(8, 8, null, name);
        for (var y = 0; y < 8; y++) for (var x = 0; x < 8; x++) t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Background and fog share one dark colour whose channels add up to 0.16, far below the
    /// brightness asked of a visible cloud.
    /// </summary>
    private static (Runtime runtime, Camera cam) World(bool fog)
    {
        var runtime = new Runtime();
        runtime.Enter();
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = eye.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.05f, 0.05f, 0.06f);
        eye.Transform.Position = new Vector3(0, 1, -5);
        // The camera stands at z -5, so a point at z 3 lies 8 units ahead, barely into the 6 to 30
        // fog, and one at z 26 lies 31 units ahead, past its end.
        var rs = WorldState.For(runtime).RenderSettings;
        rs.Fog = fog;
        rs.FogColor = new Color(0.05f, 0.05f, 0.06f);
        rs.FogStartDistance = 6;
        rs.FogEndDistance = 30;
        return (runtime, cam);
    }

    /// <summary>
    /// Gives 20 motionless particles: the rate is zero, so Emit is the only source, and a lifetime
    /// of 100 outlasts the short run. Three clouds make the 60 quads the test expects.
    /// </summary>
    private static ParticleSystem Cloud(string name, Vector3 at, Texture2D texture, bool additive, float size)
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.Transform.Position = at;
        ps.Stop(true);
        ps.Shape = ParticleShape.Sphere; ps.ShapeRadius = 0.05f; ps.StartSpeed = 0; ps.RateOverTime = 0;
        ps.StartLifetime = 100; ps.StartSize = size; ps.Texture = texture; ps.Additive = additive; ps.MaxParticles = 20;
        // A fixed seed gives the clear and the fogged run the same particle positions, so their
        // brightness can be compared.
        ps.Seed = 3;
        ps.Play();
        ps.Emit(20);
        return ps;
    }

    /// <summary>
    /// The layer has to be on the host before Run. The caller keeps ownership of it and disposes
    /// it.
    /// </summary>
    private string Shoot(Runtime runtime, string name, WorldLayer layer, int frames = 3)
    {
        var path = Path.Combine(RepoPaths.ArtifactDir, name);
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = Width, Height = Height, HiddenWindow = true, TargetFrameRate = 100000, Frames = frames, ScreenshotPath = path });
        host.Layers.Add(layer);
        Assert.Equal(0, host.Run());
        output.WriteLine("Screenshot: " + path);
        return path;
    }

    /// <summary>
    /// Averages R+G+B over a square round the projected point, so the result runs from 0 for black
    /// to 3 for white. A radius of 4 samples 9 by 9, or 81 pixels.
    /// </summary>
    private static float Brightness(Texture2D shot, Camera cam, Vector3 at, int radius = 4)
    {
        var s = cam.WorldToScreenPoint(at);
        var sum = 0f;
        for (var y = -radius; y <= radius; y++)
            for (var x = -radius; x <= radius; x++)
            {
                // Near an edge the clamp repeats the border pixel, which keeps the divisor below
                // right without a special case.
                var p = shot.GetPixel(Math.Clamp((int)s.X + x, 0, Width - 1), Math.Clamp((int)s.Y + y, 0, Height - 1));
                sum += p.R + p.G + p.B;
            }
        return sum / ((2 * radius + 1) * (2 * radius + 1));
    }

    [SkippableFact]
    public void Particles_of_one_texture_and_blend_share_one_batch_and_far_ones_fade_in_fog()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        Texture2D Load(string file) => Texture2D.Decode(File.ReadAllBytes(file), file)!;
        var white = Solid(Color.White, "white");
        var red = Solid(new Color(1, 0.1f, 0.1f), "red");
        // Far particles are 2.6 wide at 31 units and near ones 0.5 at 8, so they look about
        // equally large (0.084 against 0.063) and one sampling radius suits both.
        Vector3 near = new(-1.5f, 1, 3), far = new(1.5f, 1, 26), left = new(-3.2f, 1, 3);

        float[] Run(bool fog, out (int batches, int quads) drawn, out string file)
        {
            var (runtime, cam) = World(fog);
            Cloud("Near", near, white, additive: true, 0.5f);
            Cloud("Far", far, white, additive: true, 2.6f);
            Cloud("Other", left, red, additive: false, 0.5f);
            using var layer = new WorldLayer();
            file = Shoot(runtime, fog ? "fx-pass-fog.png" : "fx-pass-clear.png", layer);
            drawn = layer.EffectsLastFrame;
            var shot = Load(file);
            return [Brightness(shot, cam, near), Brightness(shot, cam, far), Brightness(shot, cam, left)];
        }

        var clear = Run(fog: false, out var clearDrawn, out _);
        var fogged = Run(fog: true, out var foggedDrawn, out _);
        output.WriteLine($"clear near {clear[0]:F2} far {clear[1]:F2} other {clear[2]:F2}; fogged near {fogged[0]:F2} far {fogged[1]:F2} other {fogged[2]:F2}; batches {foggedDrawn.batches}, quads {foggedDrawn.quads}");
        // Two additive systems of one texture and one covering system: two batches, every particle drawn.
        Assert.Equal((2, 60), clearDrawn);
        Assert.Equal((2, 60), foggedDrawn);
        // The red cloud gets a lower bar because its texture sums to 1.2 at most, against 3 for
        // white.
        Assert.True(clear[0] > 1.5f && clear[1] > 1.5f && clear[2] > 0.5f, "every cloud shows without fog");
        // Near the camera the fog changes nothing; at 26 m of a 6..30 m fog an additive cloud keeps a sixth of its light at most.
        Assert.InRange(fogged[0], clear[0] * 0.9f, clear[0] * 1.1f);
        // The clear value is above 1.5 here, so the limit is at least 0.52, which leaves room for
        // the background's 0.16.
        Assert.True(fogged[1] < clear[1] * 0.35f, $"far cloud {fogged[1]:F2} against {clear[1]:F2} without fog");
    }

    [SkippableFact]
    public void Sprite_quads_show_their_texture_unlit_and_shining_armour_outshines_plain_armour()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        var (runtime, cam) = World(fog: false);
        // The light is there for the boxes; the badge must keep its texture's colour in spite of
        // it.
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = EulerMath.FromEuler(50, 30, 0);
        var quad = new SceneObject("Badge");
        quad.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Quad();
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(AdditiveParticleShader.SpriteName), "Badge") { MainTexture = Solid(new Color(0.1f, 0.2f, 1f), "blue") };
        quad.Transform.Position = new Vector3(-2.2f, 1, 0);
        var plain = Box(new Vector3(0, 1, 0), new Material(Shader.Find("Standard"), "Plain") { Color = new Color(0.35f, 0.35f, 0.38f) });
        // Same colour as the plain box, and Box gives both the same turn, so the difference
        // measured below comes from the shader.
        var shinyMat = new Material(SpecularShader.Shader, "Shiny") { Color = new Color(0.35f, 0.35f, 0.38f) };
        shinyMat.SetTexture(SpecularShader.SphereMapProperty, Solid(Color.White, "sphere"));
        shinyMat.SetFloat(SpecularShader.PowerProperty, 1f);
        shinyMat.SetFloat(SpecularShader.GainProperty, 1f);
        shinyMat.SetFloat(SpecularShader.SpeedProperty, 0.42f);
        var shiny = Box(new Vector3(2.2f, 1, 0), shinyMat);
        using var layer = new WorldLayer();
        var shot = Texture2D.Decode(File.ReadAllBytes(Shoot(runtime, "fx-pass-sprite-shine.png", layer, frames: 30)), "shot")!;
        var s = cam.WorldToScreenPoint(quad.Transform.Position);
        var badge = shot.GetPixel((int)s.X, (int)s.Y);
        output.WriteLine($"badge {badge}; plain {Brightness(shot, cam, plain):F2}; shiny {Brightness(shot, cam, shiny):F2}; shiny drawn {layer.ShinyDrawnLastFrame}");
        // Its texture as it is: no light, no vertex colour.
        Assert.True(badge.B > 0.9f && badge.R < 0.2f && badge.G < 0.3f, $"badge pixel {badge}");
        Assert.Equal(1, layer.ShinyDrawnLastFrame);
        Assert.True(Brightness(shot, cam, shiny) > Brightness(shot, cam, plain) + 0.3f, "the shine adds light");
    }

    /// <summary>
    /// Hands the position back so the test can pass it straight to Brightness.
    /// </summary>
    private static Vector3 Box(Vector3 at, Material material)
    {
        var o = Primitives.Create(PrimitiveType.Cube, material.Name);
        o.Transform.Position = at;
        o.Transform.Rotation = EulerMath.FromEuler(20, 35, 0);
        o.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return at;
    }
}
