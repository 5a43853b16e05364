/*
 * Checks, with no window, the choices the world drawing makes before anything reaches the screen.
 * Tables of cases feed the theories: shader texts must load and declare what the drawing code
 * relies on, and spheres are put to a ViewCone that says whether to keep them. One test fills a
 * DrawQueue, sorts it and reads the order back, and another tells renderer names apart. No test
 * uses what another has built, so they can run in any order.
 */
using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Engine.RaylibBackend.World;
using EMesh = Velmora.Engine.World3D.Mesh;

namespace Velmora.Tests.Drawing;

/// <summary>The world drawing's parts that need no window: its built-in shaders, view culling and draw order.</summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
public class WorldPassTests
{
    /// <summary>
    /// A shader's file name and a line its text must hold, character for character: respacing a
    /// declaration fails the test too. The array lengths come from the C# constants, so a shader
    /// text with another length fails its case.
    /// </summary>
    public static TheoryData<string, string> Declarations => new()
    {
        { WorldProgram.PlainVertex, "out vec3 fragLight;" },
        { WorldProgram.SkinnedVertex, "out vec3 fragPos;" },
        { WorldProgram.Fragment, "out vec4 finalColor;" },
        // Arrays the code fills: each must be as long as what the code sends; both stages take the lights.
        { WorldProgram.SkinnedVertex, $"uniform mat4 boneMatrices[{WorldProgram.MaxBones}];" },
        { WorldProgram.PlainVertex, $"uniform vec3 pointPos[{WorldLighting.MaxPointLights}];" },
        { WorldProgram.SkinnedVertex, $"uniform vec3 pointColor[{WorldLighting.MaxPointLights}];" },
        { WorldProgram.PlainVertex, $"uniform float pointRange[{WorldLighting.MaxPointLights}];" },
        { AdditiveMeshPass.VertexFile, "in vec2 vertexTexCoord;" },
        { AdditiveMeshPass.FragmentFile, "uniform sampler2D texture0;" },
    };

    [Theory]
    [MemberData(nameof(Declarations))]
    public void Shaders_are_built_in_under_their_file_names(string file, string declares)
    {
        var text = ShaderSource.Load(file);
        Assert.NotNull(text);
        // GLSL lets nothing but white space and comments stand before the version line; here it
        // must come at the very start.
        Assert.StartsWith("#version 330", text);
        Assert.Contains(declares, text);
    }

    [Fact]
    public void A_shader_the_build_left_out_is_null_not_a_crash() => Assert.Null(ShaderSource.Load("missing.frag.glsl"));

    /// <summary>
    /// A sphere is kept when a part of it reaches in. (20, 0, 10) lies 63° off the axis, about 5.3
    /// outside the cone, so radius 0.5 is dropped and 8 kept. Straight ahead at 150, radius 60
    /// begins at 90, within the 100 drawn; radius 1 begins at 149.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Spheres => new()
    {
        { "straight ahead", new Vector3(0, 0, 10), 0.5f, true },
        { "behind", new Vector3(0, 0, -10), 1f, false },
        { "behind but around the eye", new Vector3(0, 0, -1), 2f, true },
        // 16:9 at 60° vertical: the screen's corners lie about 49° off the axis.
        { "near the screen's corner", Vector3.Normalize(new Vector3(0.98f, 0.55f, 1f)) * 20, 0.1f, true },
        { "just off to the side", new Vector3(20, 0, 10), 0.5f, false },
        { "off to the side, large enough to reach in", new Vector3(20, 0, 10), 8f, true },
        { "past the draw distance", new Vector3(0, 0, 150), 1f, false },
        { "centre past the draw distance, edge within", new Vector3(0, 0, 150), 60f, true },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void The_view_cone_keeps_what_the_camera_can_see(string what, Vector3 center, float radius, bool seen)
    {
        var cone = new ViewCone(Vector3.Zero, Vector3.UnitZ, fieldOfView: 60, aspect: 16 / 9f, drawDistance: 100);
        Assert.True(cone.Sees(center, radius) == seen, what);
    }

    /// <summary>
    /// 40° up at depth 10 is a height of 8.39, about 2.27 past the plane of the top edge: radius
    /// 0.5 stays out, 3 reaches in. 48° to the left is about 0.59 past the side, more than its
    /// radius of 0.3.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> SpheresBySides => new()
    {
        { "straight ahead", new Vector3(0, 0, 10), 0.5f, true },
        { "just under the top edge", new Vector3(0, MathF.Tan(28 * MathF.PI / 180) * 10, 10), 0.1f, true },
        // 16:9 at 60° vertical: the cone around the corners reaches 49° up, the picture 30°.
        { "over the top edge, inside the cone", new Vector3(0, MathF.Tan(40 * MathF.PI / 180) * 10, 10), 0.5f, false },
        { "under the bottom edge, inside the cone", new Vector3(0, -MathF.Tan(40 * MathF.PI / 180) * 10, 10), 0.5f, false },
        { "over the top edge, large enough to reach in", new Vector3(0, MathF.Tan(40 * MathF.PI / 180) * 10, 10), 3f, true },
        // Across, the picture reaches 45.7°.
        { "just inside the right edge", new Vector3(MathF.Tan(45 * MathF.PI / 180) * 10, 0, 10), 0.05f, true },
        { "past the left edge, inside the cone", new Vector3(-MathF.Tan(48 * MathF.PI / 180) * 10, 0, 10), 0.3f, false },
        { "near the screen's corner", Vector3.Normalize(new Vector3(0.98f, 0.55f, 1f)) * 20, 0.1f, true },
        { "behind", new Vector3(0, 0, -10), 1f, false },
        { "behind but around the eye", new Vector3(0, 0, -1), 2f, true },
        { "past the draw distance", new Vector3(0, 0, 150), 1f, false },
    };

    [Theory]
    [MemberData(nameof(SpheresBySides))]
    public void The_view_keeps_what_lies_within_the_pictures_sides(string what, Vector3 center, float radius, bool seen)
    {
        // Turned a quarter about the view axis: across is the world's Y, up its X.
        var view = new ViewCone(Vector3.Zero, Vector3.UnitZ, fieldOfView: 60, aspect: 16 / 9f, drawDistance: 100, right: Vector3.UnitY, up: -Vector3.UnitX);
        // The cases are written as across, up and ahead, so up goes to -X and across to Y. A point
        // 8.39 up becomes (-8.39, 0, 10); a view that ignored its right and up would find that
        // within the picture's half width of 10.26 and keep it.
        var turned = new Vector3(-center.Y, center.X, center.Z);
        Assert.True(view.Sees(turned, radius) == seen, what);
    }

    /// <summary>
    /// The piece's centre, then the whole's. The draw distance goes by the whole: in the first case
    /// the piece begins at 112 - 10 = 102, but the whole at 140 - 60 = 80, so it is kept. In the
    /// last two the whole would pass, yet the piece lies outside the picture.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> PiecesOfAWhole => new()
    {
        // A 10 m piece of a 60 m whole, the view's draw distance 100 m.
        { "piece past the draw distance, whole within it", new Vector3(0, 0, 112), new Vector3(0, 0, 140), true },
        { "piece and whole past the draw distance", new Vector3(0, 0, 175), new Vector3(0, 0, 175), false },
        { "piece over the top edge, whole in the picture", new Vector3(0, 30, 20), new Vector3(0, 0, 20), false },
        { "piece behind, whole around the eye", new Vector3(0, 0, -30), new Vector3(0, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(PiecesOfAWhole))]
    public void A_piece_reaches_as_far_as_its_whole_but_is_culled_by_the_picture_alone(string what, Vector3 piece, Vector3 whole, bool seen)
    {
        var view = new ViewCone(Vector3.Zero, Vector3.UnitZ, fieldOfView: 60, aspect: 16 / 9f, drawDistance: 100, right: Vector3.UnitX, up: Vector3.UnitY);
        Assert.True(view.Sees(piece, 10, whole, 60) == seen, what);
    }

    /// <summary>
    /// Near first lets the depth test reject what lies hidden behind; blended surfaces mix with
    /// what is already drawn, so they need everything behind them there first.
    /// </summary>
    [Fact]
    public void Opaque_meshes_go_near_first_with_gpu_skins_ahead_the_ground_after_them_and_blended_ones_last_far_first()
    {
        var gpuSkin = new Skin { Source = new EMesh("body"), Gpu = true };
        var cpuSkin = new Skin { Source = new EMesh("cape"), Gpu = false };
        DrawItem Item(float distance, bool blended = false, Skin? skin = null, bool ground = false) => new() { Distance = distance, Blended = blended, Skin = skin, Ground = ground };
        var queue = new DrawQueue();
        // The group outranks the distance: ground at 0 still follows a mesh at 30, and a GPU skin
        // at 40 precedes a CPU skin at 1. No two items of a group share a distance, so the order
        // of ties is not tested.
        DrawItem[] given = [Item(5, blended: true), Item(3, ground: true), Item(30), Item(9, blended: true), Item(2), Item(0, ground: true), Item(40, skin: gpuSkin), Item(1, skin: cpuSkin), Item(20, skin: gpuSkin)];
        foreach (var i in given) queue.Add(i);
        queue.Sort();
        // A CPU skin and no skin both read as gpu false, since they share one group sorted by
        // distance.
        var order = queue.Items.ToArray().Select(i => (i.Distance, i.Blended, gpu: i.Skin is { Gpu: true }, i.Ground)).ToArray();
        Assert.Equal(
        [
            (20f, false, true, false), (40f, false, true, false),
            (1f, false, false, false), (2f, false, false, false), (30f, false, false, false),
            (0f, false, false, true), (3f, false, false, true),
            (9f, true, false, false), (5f, true, false, false),
        ], order);
    }

    /// <summary>
    /// Mesa stands in a software name and in a hardware one, so that word alone cannot decide.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Microsoft Basic Render Driver (Software)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void Software_rasterisers_are_told_from_hardware(string renderer, bool software) =>
        Assert.Equal(software, GlDriver.IsSoftwareName(renderer));
}
