/*
 * Draws the shiny renderers that RendererDraws lists, one mesh at a time, with a plain shader
 * program or one that takes bone matrices. For each view, Draw chooses the lights and applies them
 * to both programs, then for each visible item adds the lights reaching it, sets its shine values
 * and sphere map, and draws it. Ready compiles the programs when the first shiny renderer turns
 * up, and Dispose drops them so that a later Draw compiles them anew.
 */
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// Renderers of the equipment shine (<see cref="SpecularShader"/>): lit like the solid world, with
/// the sphere-mapped sheen of their material on top, skinned ones posed as the solid pass poses
/// them. Their renderers are never merged into static batches. Owns its programs. Main thread only.
/// </summary>
internal sealed unsafe class SpecularPass(RendererDraws draws) : IWorldPass
{
    public const string FragmentFile = "specular.frag.glsl";

    private readonly WorldLighting _lighting = new();
    private WorldProgram? _plain, _skinned;
    /// <summary>
    /// Uniform locations belong to one program, so each program keeps its own set and Draw must
    /// pair them.
    /// </summary>
    private (int power, int gain, int speed, int time) _plainLocs, _skinnedLocs;
    private bool _tried, _ready;
    /// <summary>
    /// Shine time counts from construction, which keeps the number small enough for a float to hold
    /// fine steps.
    /// </summary>
    private readonly long _started = SystemClock.Timestamp;

    /// <summary>Renderers drawn by the last view.</summary>
    public int Drawn { get; private set; }

    public void Draw(in WorldView view)
    {
        // Reset before the early return, so a view with nothing shiny reports 0 instead of the
        // previous view's count.
        Drawn = 0;
        var shiny = draws.Shiny;
        if (shiny.Count == 0 || !Ready()) return;
        _lighting.Choose(view.World, view.Eye);
        // Uniform values are stored per program, so the lights chosen once for the view are
        // applied to each.
        _lighting.Apply(view.World, view.Eye, _plain!);
        if (_skinned != null) _lighting.Apply(view.World, view.Eye, _skinned);
        var time = (float)SystemClock.SecondsSince(_started);
        Rlgl.DisableBackfaceCulling();
        foreach (var s in shiny)
        {
            var item = s.Item;
            if (!Layers.InMask(s.Layer, view.Camera.CullingMask) || !view.Cone.Sees(item.Center, item.Radius)) continue;
            // Without a compiled skinned program, a GPU-skinned item is drawn by the plain one and
            // its bones are not sent.
            var gpu = item.Skin is { Gpu: true } && _skinned != null;
            var program = gpu ? _skinned! : _plain!;
            var locs = gpu ? _skinnedLocs : _plainLocs;
            _lighting.ApplyReaching(program, item.Center, item.Radius);
            Raylib.SetShaderValue(program.Shader, locs.power, s.Power, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(program.Shader, locs.gain, s.Gain, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(program.Shader, locs.speed, s.Speed, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(program.Shader, locs.time, time, ShaderUniformDataType.Float);
            // Set for every item, since the material is shared and would otherwise keep the
            // previous item's map. A missing or destroyed map becomes texture id 0, which DrawMesh
            // does not bind.
            var sphere = s.SphereMap is { IsDestroyed: false } tex ? view.Host.GetTexture(tex) : default;
            program.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = sphere;
            program.Material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Colour;
            if (gpu)
            {
                // SetUniformMatrices writes to the program in use, so the program is enabled
                // first.
                Rlgl.EnableShader(program.Shader.Id);
                fixed (System.Numerics.Matrix4x4* bones = item.Skin!.Bones) Rlgl.SetUniformMatrices(program.Bones, bones, item.Skin.BoneCount);
            }
            Raylib.DrawMesh(item.Mesh, program.Material, WorldSpace.Model(item.World));
            Drawn++;
        }
        _plain!.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        if (_skinned != null) _skinned.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
    }

    private bool Ready()
    {
        if (_tried) return _ready;
        _tried = true;
        _plain = WorldProgram.Compile(skinned: false, FragmentFile);
        // The plain program is required and its failure ends the pass until Dispose; the skinned
        // one may be null, which Draw checks for.
        if (_plain == null) { Log.Error("[World] The equipment shine shader did not compile; shining equipment is not drawn."); return false; }
        _skinned = WorldProgram.Compile(skinned: true, FragmentFile);
        _plainLocs = Locations(_plain);
        if (_skinned != null) _skinnedLocs = Locations(_skinned);
        _ready = true;
        return true;
    }

    /// <summary>
    /// The tuple is matched by position, so the order must stay power, gain, speed, time.
    /// </summary>
    private static (int, int, int, int) Locations(WorldProgram p) =>
        (Raylib.GetShaderLocation(p.Shader, "shinePower"), Raylib.GetShaderLocation(p.Shader, "shineGain"),
         Raylib.GetShaderLocation(p.Shader, "shineSpeed"), Raylib.GetShaderLocation(p.Shader, "shineTime"));

    public void Dispose()
    {
        // The sphere maps came from the host's GetTexture, so they are taken out of the materials
        // before the programs are disposed.
        if (_plain != null) _plain.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        if (_skinned != null) _skinned.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        _plain?.Dispose();
        _skinned?.Dispose();
        _plain = _skinned = null;
        _tried = _ready = false;
    }
}
