/*
 * Paints a view's background by drawing a sphere from the inside, centred on the eye, with a
 * shader fed from the skybox material. Draw checks that the camera and material ask for a sky, has
 * Ready load the GPU objects on first need, uploads the uniforms and draws the mesh with depth
 * testing and writing off. Both kinds of material fill the same uniforms: the HD one by property
 * name, the plain one largely through ProceduralColour. Dispose releases the mesh and shader and
 * lets a later Draw load them again.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;
using static Velmora.Engine.RaylibBackend.World.WorldSpace;
using EColor = Velmora.Engine.Rendering.Color;
using EMaterial = Velmora.Engine.World3D.Material;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// The sky behind everything: the render settings' skybox material on a sphere around the eye,
/// drawn first without depth. The procedural sky ("Velmora/MobileHdSkybox") takes its colours,
/// sun and clouds from the material; the engine's plain procedural sky ("Skybox/Procedural") is
/// read as a tint over a ground colour. Without a skybox, or for a camera that clears to a plain
/// colour, nothing is drawn. Main thread only.
/// </summary>
internal sealed unsafe class SkyPass : IWorldPass
{
    public const string HdSky = "Velmora/MobileHdSkybox", ProceduralSky = "Skybox/Procedural";

    /// <summary>
    /// The order matters: an index here is also the index into _colourLocs and the slot
    /// ProceduralColour switches on.
    /// </summary>
    private static readonly string[] Colours = ["_ZenithColor", "_HorizonColor", "_WarmHorizonColor", "_GroundColor", "_SunColor", "_CloudColor", "_CloudShadowColor"];
    /// <summary>
    /// Draw picks the plain sky's values by position, so index 0 must stay the sun size and index 2
    /// the star intensity.
    /// </summary>
    private static readonly string[] Floats = ["_SunSize", "_CloudDensity", "_StarIntensity", "_SnowBlend"];

    private Raylib_cs.Shader _shader;
    private Raylib_cs.Material _material;
    private Raylib_cs.Mesh _sphere;
    private int[] _colourLocs = [], _floatLocs = [];
    private int _sunDirLoc, _timeLoc;
    /// <summary>
    /// _tried records that loading ran, _ready that it succeeded; after a failure only _tried is
    /// set, so later views do not retry or log again.
    /// </summary>
    private bool _tried, _ready;

    /// <summary>Whether the last view drew a sky (for tests).</summary>
    public bool DrewLastView { get; private set; }

    public static bool Draws(EMaterial? m) => m?.Shader.Name is HdSky or ProceduralSky;

    public void Draw(in WorldView view)
    {
        DrewLastView = false;
        var sky = view.World.RenderSettings.Skybox;
        // Ready comes last, so the shader is loaded only when a view needs a sky. A null material
        // already fails Draws, hence the sky! below.
        if (view.Camera.ClearFlags != CameraClearFlags.Skybox || !Draws(sky) || !Ready()) return;
        var hd = sky!.Shader.Name == HdSky;
        for (var i = 0; i < Colours.Length; i++)
            Raylib.SetShaderValue(_shader, _colourLocs[i], Rgb(hd ? Colour(sky, Colours[i]) : ProceduralColour(sky, i)), ShaderUniformDataType.Vec3);
        for (var i = 0; i < Floats.Length; i++)
            Raylib.SetShaderValue(_shader, _floatLocs[i], hd ? sky.GetFloat(Floats[i]) : i == 0 ? sky.GetFloat("_SunSize") : i == 2 ? 0.6f : 0f, ShaderUniformDataType.Float);
        // The plain sky's sun lies opposite to its light's direction; without a sun the fallback
        // -Y is negated to +Y, straight overhead.
        var sun = hd ? new Vector3(sky.GetVector("_SunDir").X, sky.GetVector("_SunDir").Y, sky.GetVector("_SunDir").Z) : -(view.World.RenderSettings.Sun?.Direction ?? -Vector3.UnitY);
        Raylib.SetShaderValue(_shader, _sunDirLoc, F(sun), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _timeLoc, (float)view.World.Runtime.Time.UnscaledTime, ShaderUniformDataType.Float);
        // Queued geometry is drawn with the state in force when its batch is flushed, so it must
        // go out before depth and culling change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableDepthTest();
        // The eye is inside the sphere and sees the backs of its triangles, which culling would
        // drop.
        Rlgl.DisableBackfaceCulling();
        // The far plane clips even without a depth test, so the radius follows it: 300 gives 150,
        // and anything below 2 gives 1.
        var r = MathF.Max(1f, view.Camera.FarClipPlane * 0.5f);
        // System.Numerics keeps the translation in the last row and Raylib expects it in the last
        // column, hence the transpose.
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(F(view.Eye)));
        Raylib.DrawMesh(_sphere, _material, model);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        DrewLastView = true;
    }

    private static EColor Colour(EMaterial m, string name) => m.HasProperty(name) ? m.GetColor(name) : EColor.Black;

    /// <summary>The plain procedural sky as the sky program's colours: its tint overhead, its ground below, dimmed by its exposure.</summary>
    private static EColor ProceduralColour(EMaterial m, int slot)
    {
        // An exposure of 1 gives 1.6, 1.3 gives 2.08 and is cut to 2, and a material without the
        // property gets 1.
        var k = m.HasProperty("_Exposure") ? Math.Clamp(m.GetFloat("_Exposure") * 1.6f, 0.2f, 2f) : 1f;
        var tint = m.HasProperty("_SkyTint") ? m.GetColor("_SkyTint") : new EColor(0.5f, 0.5f, 0.5f);
        var ground = m.HasProperty("_GroundColor") ? m.GetColor("_GroundColor") : new EColor(0.37f, 0.35f, 0.34f);
        EColor Scale(EColor c, float f) => new(c.R * f, c.G * f, c.B * f);
        // Exposure leaves the ground (3) and the fixed sun colour (4) alone. With the default
        // colours the horizon's red is (0.5 + 0.37) * 0.5 + 0.05 = 0.485 before scaling.
        return slot switch
        {
            0 => Scale(tint, k),
            1 or 2 => Scale(new EColor((tint.R + ground.R) * 0.5f + 0.05f, (tint.G + ground.G) * 0.5f + 0.07f, (tint.B + ground.B) * 0.5f + 0.12f), k),
            3 => ground,
            4 => new EColor(0.8f, 0.85f, 1f),
            _ => Scale(tint, k * 1.4f),
        };
    }

    private bool Ready()
    {
        if (_tried) return _ready;
        _tried = true;
        var vs = ShaderSource.Load("sky.vert.glsl");
        var fs = ShaderSource.Load("sky.frag.glsl");
        if (vs == null || fs == null) { Log.Error("[World] Shader source of the sky is missing from the build."); return false; }
        _shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(_shader)) { Log.Warning("[World] The sky program did not compile; the sky shows the clear colour."); return false; }
        _colourLocs = Colours.Select(n => Raylib.GetShaderLocation(_shader, n)).ToArray();
        _floatLocs = Floats.Select(n => Raylib.GetShaderLocation(_shader, n)).ToArray();
        _sunDirLoc = Raylib.GetShaderLocation(_shader, "_SunDir");
        _timeLoc = Raylib.GetShaderLocation(_shader, "time");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _sphere = Raylib.GenMeshSphere(1f, 24, 32);
        return _ready = true;
    }

    public void Dispose()
    {
        if (_ready && GpuAlive)
        {
            Raylib.UnloadMesh(_sphere);
            Raylib.UnloadShader(_shader);
        }
        _ready = false;
        _tried = false;
    }
}
