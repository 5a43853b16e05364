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
    private WorldProgram? _plain, _skinned, _flat;
    /// <summary>The terrain programs by how many layers they multiply in, less one.</summary>
    private readonly WorldProgram?[] _terrain = new WorldProgram?[TerrainChunks.FoldedLayers];
    private int _cull = -1;

    /// <param name="sources">Asked in this order; the queue's sort keeps it among equals.</param>
    public MeshPass(params IMeshSource[] sources) => _sources = sources;

    /// <summary>Whether terrain chunks can draw their layers' textures themselves (<see cref="TerrainChunks.FoldDetail"/>).</summary>
    public bool HasTerrainProgram => Array.TrueForAll(_terrain, p => p != null);

    /// <summary>Whether meshes of flat faces sharing their corners can be drawn (<see cref="DrawItem.FlatFaces"/>).</summary>
    public bool HasFlatProgram => _flat != null;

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
        _flat = WorldProgram.CompileFlat();
        for (var i = 0; i < _terrain.Length; i++) _terrain[i] = WorldProgram.CompileTerrain(i + 1);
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
        if (_flat != null) _lighting.Apply(view.World, view.Eye, _flat);
        foreach (var t in _terrain)
        {
            if (t == null) continue;
            _lighting.Apply(view.World, view.Eye, t);
            Raylib.SetShaderValue(t.Shader, t.Fade, TerrainChunks.DetailFade, ShaderUniformDataType.Vec2);
        }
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
        // Past the fade the textures weigh nothing: the plain program draws the same for less.
        var terrain = item.Detail != null && item.Distance <= TerrainChunks.DetailFade.Y ? _terrain[item.Detail.Layers.Length - 1] : null;
        var program = gpu ? _skinned! : terrain ?? (item.FlatFaces ? _flat! : _plain!);
        _lighting.ApplyReaching(program, item.Center, item.Radius);
        if (terrain != null) SetDetail(terrain, item.Detail!);
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Colour;
        if (gpu)
        {
            Rlgl.EnableShader(program.Shader.Id);
            fixed (Matrix4x4* bones = item.Skin!.Bones) Rlgl.SetUniformMatrices(program.Bones, bones, item.Skin.BoneCount);
        }
        Raylib.DrawMesh(item.Mesh, program.Material, WorldSpace.Model(item.World));
        Drawn++;
    }

    /// <summary>The chunk's layers into the terrain program's slots.</summary>
    private static void SetDetail(WorldProgram p, ChunkDetail chunk)
    {
        var d = chunk.Terrain;
        var tiles = stackalloc Vector2[TerrainChunks.FoldedLayers];
        var avg = stackalloc Vector3[TerrainChunks.FoldedLayers];
        for (var k = 0; k < TerrainChunks.FoldedLayers; k++)
        {
            var used = k < chunk.Layers.Length;
            var l = used ? chunk.Layers[k] : 0;
            p.Material.Maps[k].Texture = used ? d.Gpu[l] : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tiles[k] = used ? d.TileInv[l] : Vector2.Zero;
            avg[k] = used ? d.AvgInvNow[l] : Vector3.One;
        }
        Raylib.SetShaderValueV(p.Shader, p.TileInv, tiles, ShaderUniformDataType.Vec2, TerrainChunks.FoldedLayers);
        Raylib.SetShaderValueV(p.Shader, p.AvgInv, avg, ShaderUniformDataType.Vec3, TerrainChunks.FoldedLayers);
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
        _flat?.Dispose();
        _flat = null;
        foreach (var t in _terrain) t?.Dispose();
        Array.Clear(_terrain);
        _plain = _skinned = null;
    }
}
