using Raylib_cs;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>A compiled world program with its uniform locations and the point lights last given to it. Main thread only.</summary>
internal sealed class WorldProgram : IDisposable
{
    public const string Fragment = "world.frag.glsl";
    public const string PlainVertex = "world.vert.glsl";
    public const string SkinnedVertex = "world-skinned.vert.glsl";
    public const string TerrainVertex = "world-terrain.vert.glsl";
    public const string TerrainFragment = "world-terrain.frag.glsl";

    /// <summary>Most bones one skinned draw takes (the size of the shader's bone array).</summary>
    public const int MaxBones = 64;

    /// <summary>Attribute slots the backend's mesh upload gives bone indices and weights.</summary>
    public const int BoneIdsSlot = 7, BoneWeightsSlot = 8;

    public Shader Shader;
    public Material Material;
    /// <summary>The terrain program's layer uniforms (-1 in the others).</summary>
    public int TileInv = -1, AvgInv = -1, Fade = -1;
    public int SunDir, SunColor, Sky, Equator, Ground, View, FogColor, FogRange, FogOn, PointCount, PointPos, PointColor, PointRange, Bones;

    /// <summary>Which of the pass's point lights the program holds now; -1 after new frame lights.</summary>
    public int LightMask = -1;

    private WorldProgram() { }

    /// <summary>Compiles the world program with the plain or the skinning vertex stage; null when the driver refuses it.</summary>
    public static WorldProgram? Compile(bool skinned) => Compile(skinned, Fragment);

    /// <summary>The same with another fragment stage that takes the world program's lighting uniforms.</summary>
    public static WorldProgram? Compile(bool skinned, string fragmentFile) => Compile(skinned, skinned ? SkinnedVertex : PlainVertex, fragmentFile);

    /// <summary>The program of flat faces that share their corners: a face's light and colour come from its last corner, its fog from each.</summary>
    public static WorldProgram? CompileFlat() => Compile(false, PlainVertex, Fragment, "#define FACE flat");

    /// <summary>The terrain's program: lit like the world, with its layers' textures multiplied in (<see cref="TerrainChunks"/>).</summary>
    /// <param name="layers">How many layers it multiplies in (1 to 4).</param>
    public static WorldProgram? CompileTerrain(int layers)
    {
        var p = Compile(false, TerrainVertex, TerrainFragment, $"#define LAYERS {layers}");
        if (p == null) return null;
        var shader = p.Shader;
        p.TileInv = Raylib.GetShaderLocation(shader, "tileInv");
        p.AvgInv = Raylib.GetShaderLocation(shader, "avgInv");
        p.Fade = Raylib.GetShaderLocation(shader, "fade");
        unsafe
        {
            // The backend binds material map i to the sampler at this location; the fourth has no default name.
            shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(shader, "texture0");
            shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "texture1");
            shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(shader, "texture2");
            shader.Locs[(int)ShaderLocationIndex.MapRoughness] = Raylib.GetShaderLocation(shader, "texture3");
        }
        return p;
    }

    /// <param name="define">A line both stages get after their version line (the terrain's layer count, the flat faces' qualifier).</param>
    private static WorldProgram? Compile(bool skinned, string vertexFile, string fragmentFile, string? define = null)
    {
        var vertex = WithDefine(ShaderSource.Load(vertexFile), define);
        var fragment = WithDefine(ShaderSource.Load(fragmentFile), define);
        if (vertex == null || fragment == null)
        {
            Log.Error($"[World] Shader source '{(vertex == null ? vertexFile : fragmentFile)}' is missing from the build.");
            return null;
        }
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader)) return null;
        var p = new WorldProgram { Shader = shader };
        if (skinned)
        {
            p.Bones = Raylib.GetShaderLocation(shader, "boneMatrices");
            // The bone attributes must sit where the mesh upload puts them.
            if (p.Bones < 0 || Raylib.GetShaderLocationAttrib(shader, "vertexBoneIds") != BoneIdsSlot || Raylib.GetShaderLocationAttrib(shader, "vertexBoneWeights") != BoneWeightsSlot)
            {
                Raylib.UnloadShader(shader);
                return null;
            }
            // Bones are uploaded here, not by the backend's own skinning path.
            unsafe { shader.Locs[(int)ShaderLocationIndex.BoneMatrices] = -1; }
        }
        unsafe
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        }
        p.SunDir = Raylib.GetShaderLocation(shader, "sunDir");
        p.SunColor = Raylib.GetShaderLocation(shader, "sunColor");
        p.Sky = Raylib.GetShaderLocation(shader, "ambSky");
        p.Equator = Raylib.GetShaderLocation(shader, "ambEquator");
        p.Ground = Raylib.GetShaderLocation(shader, "ambGround");
        p.View = Raylib.GetShaderLocation(shader, "viewPos");
        p.FogColor = Raylib.GetShaderLocation(shader, "fogColor");
        p.FogRange = Raylib.GetShaderLocation(shader, "fogRange");
        p.FogOn = Raylib.GetShaderLocation(shader, "fogOn");
        p.PointCount = Raylib.GetShaderLocation(shader, "pointCount");
        p.PointPos = Raylib.GetShaderLocation(shader, "pointPos");
        p.PointColor = Raylib.GetShaderLocation(shader, "pointColor");
        p.PointRange = Raylib.GetShaderLocation(shader, "pointRange");
        p.Material = Raylib.LoadMaterialDefault();
        p.Material.Shader = shader;
        return p;
    }

    // After the version line, which must come first.
    private static string? WithDefine(string? source, string? define) =>
        source != null && define != null && source.IndexOf('\n') is var eol and > 0 ? source[..(eol + 1)] + define + "\n" + source[(eol + 1)..] : source;

    /// <summary>Releases the program and its material (the material's own maps use the default texture, which stays).</summary>
    public void Dispose()
    {
        if (WorldSpace.GpuAlive && Shader.Id != 0) Raylib.UnloadMaterial(Material);
        Shader = default;
        Material = default;
    }
}
