using System.Numerics;
using Raylib_cs;
using Velmora.Engine.World3D;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// The solid world: what the mesh sources collect for a view, lit by the world programs and drawn
/// in <see cref="DrawQueue.Order"/>, opaque ones without blending, each lit only by the point
/// lights that reach it. Closed meshes lose the faces turned away from the camera; open ones are
/// drawn from both sides. Main thread only.
/// </summary>
internal sealed unsafe class MeshPass : IWorldPass
{
    private readonly IMeshSource[] _sources;
    private readonly WorldLighting _lighting = new();
    private readonly DrawQueue _queue = new();
    private WorldProgram? _plain, _skinned;
    private int _cull = -1;

    /// <param name="sources">Asked in this order; the queue's sort keeps it among equals.</param>
    public MeshPass(params IMeshSource[] sources) => _sources = sources;

    /// <summary>Meshes drawn since the count was last set to 0.</summary>
    public int Drawn { get; set; }

    /// <summary>Compiles the world programs; false when the plain one fails (nothing can be drawn).</summary>
    public bool LoadPrograms(out bool skinning)
    {
        skinning = false;
        _plain = WorldProgram.Compile(skinned: false);
        if (_plain == null) return false;
        _skinned = WorldProgram.Compile(skinned: true);
        skinning = _skinned != null;
        return true;
    }

    public void Prepare(WorldState world, long frame)
    {
        foreach (var s in _sources) s.Prepare(world, frame);
    }

    public void Draw(in WorldView view)
    {
        _lighting.Choose(view.World, view.Eye);
        _lighting.Apply(view.World, view.Eye, _plain!);
        if (_skinned != null) _lighting.Apply(view.World, view.Eye, _skinned);
        _cull = -2;
        _queue.Clear();
        foreach (var s in _sources) s.Collect(view, _queue);
        _queue.Sort();
        // Opaque pixels need no read of what is behind them.
        Rlgl.DisableColorBlend();
        var blending = false;
        foreach (ref readonly var item in _queue.Items)
        {
            if (item.Blended && !blending) { Rlgl.EnableColorBlend(); blending = true; }
            DrawItemNow(in item);
        }
        if (!blending) Rlgl.EnableColorBlend();
        SetFacing(MeshWinding.TwoSided, Matrix4x4.Identity);
    }

    private void DrawItemNow(in DrawItem item)
    {
        SetFacing(item.Winding, item.World);
        var gpu = item.Skin is { Gpu: true };
        var program = gpu ? _skinned! : _plain!;
        _lighting.ApplyReaching(program, item.Center, item.Radius);
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Colour;
        if (gpu)
        {
            Rlgl.EnableShader(program.Shader.Id);
            fixed (Matrix4x4* bones = item.Skin!.Bones) Rlgl.SetUniformMatrices(program.Bones, bones, item.Skin.BoneCount);
        }
        Raylib.DrawMesh(item.Mesh, program.Material, WorldSpace.Model(item.World));
        Drawn++;
    }

    /// <summary>Which faces the backend drops for a mesh of this winding under this model matrix (-1: none).</summary>
    private void SetFacing(MeshWinding winding, in Matrix4x4 world)
    {
        var mode = -1;
        if (winding != MeshWinding.TwoSided)
        {
            // The engine's front faces are clockwise on screen, the backend's counter-clockwise;
            // a mirroring model matrix turns every face around.
            var clockwise = winding == MeshWinding.Clockwise ^ world.GetDeterminant() < 0;
            mode = clockwise ? 0 : 1; // 0: drop the backend's front faces, 1: its back faces
        }
        if (mode == _cull) return;
        _cull = mode;
        if (mode < 0) { Rlgl.DisableBackfaceCulling(); return; }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(mode);
    }

    public void Dispose()
    {
        _plain?.Dispose();
        _skinned?.Dispose();
        _plain = _skinned = null;
    }
}
