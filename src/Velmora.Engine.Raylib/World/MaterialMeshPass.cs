/*
 * Draws the mesh renderers whose material uses one given engine shader; the water, moon shaft and
 * foliage passes differ only in the shader files, property table, blend mode and depth writing
 * they give the shared base. Prepare has to come before a frame's draws, as it sets the frame
 * number that mesh uses are stamped with, and it unloads copies left idle. Draw then gathers and
 * sorts what a view sees, compiles the program when first needed, sets the view's uniforms once
 * and the material's before each mesh. Upload keeps one GPU copy per mesh, shared by all views.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;
using static Velmora.Engine.RaylibBackend.World.WorldSpace;
using EColor = Velmora.Engine.Rendering.Color;
using EMesh = Velmora.Engine.World3D.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>A material property a pass hands its program: a colour, a float or a four-vector, with the value used when the material lacks it.</summary>
internal readonly record struct MaterialUniform(string Name, ShaderUniformDataType Kind, Vector4 Fallback);

/// <summary>
/// The mesh renderers whose material uses one engine shader, drawn by a program of their own after
/// the solid world: their meshes uploaded with texture coordinates and colours, the material's
/// named properties handed over as uniforms of the same names, with the view's sun, ambient light,
/// fog, eye and time. The solid pass leaves these renderers alone. Main thread only.
/// </summary>
internal abstract unsafe class MaterialMeshPass : IWorldPass
{
    /// <summary>
    /// Keyed by reference, with the mesh version the copy was built from; a differing version makes
    /// Upload build it anew.
    /// </summary>
    private readonly Dictionary<EMesh, (RlMesh mesh, int version)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly GpuUse<EMesh> _use = new();
    /// <summary>
    /// Scratch list refilled by each Draw; the distance is squared, which sorts the same and saves
    /// a root.
    /// </summary>
    private readonly List<(MeshRenderer renderer, EMesh mesh, float distance)> _items = new();
    /// <summary>
    /// Runs parallel to Uniforms: entry i is the location of Uniforms[i], or -1 when the program
    /// has no such uniform.
    /// </summary>
    private int[] _locs = [];
    private int _timeLoc, _eyeLoc, _sunDirLoc, _sunColorLoc, _ambLoc, _fogColorLoc, _fogRangeLoc, _fogOnLoc;
    private RlShader _shader;
    private Raylib_cs.Material _material;
    /// <summary>
    /// _tried without _ready means loading failed; it is not tried again until Dispose clears both.
    /// </summary>
    private bool _tried, _ready;

    /// <summary>
    /// Matched against the material's shader name. RendererDraws skips by the shader's
    /// DrawnByOwnPass flag instead, so a shader named here needs that flag too or its meshes are
    /// drawn twice.
    /// </summary>
    protected abstract string EngineShader { get; }
    protected abstract string VertexFile { get; }
    protected abstract string FragmentFile { get; }
    protected abstract MaterialUniform[] Uniforms { get; }
    protected virtual BlendMode Blend => BlendMode.Alpha;
    protected virtual bool WritesDepth => false;

    /// <summary>Renderers drawn by the last view (for tests).</summary>
    public int Drawn { get; private set; }

    public void Prepare(WorldState world, long frame)
    {
        // Stale has already dropped these keys from its own table. It looks only at frames
        // divisible by 60, so a mesh last drawn in frame 1000 goes in frame 1620, the first such
        // frame more than 600 later.
        foreach (var m in _use.Stale(frame))
            if (_meshes.Remove(m, out var gone)) GpuMesh.Unload(gone.mesh);
    }

    public void Draw(in WorldView view)
    {
        Drawn = 0;
        _items.Clear();
        foreach (var r in view.World.Renderers)
        {
            // A renderer without a material compares null with the name and is skipped as well.
            if (r is not MeshRenderer mr || !mr.IsVisible || mr.SharedMaterial?.Shader.Name != EngineShader) continue;
            if (!Layers.InMask(mr.SceneObject.Layer, view.Camera.CullingMask)) continue;
            var mesh = mr.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null || mesh.IsReleased || mesh.VertexCount == 0 || mesh.VertexCount > GpuMesh.MaxVertices) continue;
            var b = mr.Bounds;
            // The sphere around the box is tested: extents of (1, 2, 2) give a radius of 3.
            if (!view.Cone.Sees(b.Center, b.Extents.Length())) continue;
            _items.Add((mr, mesh, Vector3.DistanceSquared(b.Center, view.Eye)));
        }
        // Ready comes last, so nothing is compiled until a view has something to draw.
        if (_items.Count == 0 || !Ready()) return;
        // Farthest first, so blended surfaces lie over what is behind them.
        _items.Sort(static (a, b) => b.distance.CompareTo(a.distance));
        // Shapes still waiting in the backend's batch must go out first, or they would be drawn
        // under the culling and depth state set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (!WritesDepth) Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(Blend);
        SetViewUniforms(view);
        foreach (var (renderer, mesh, _) in _items)
        {
            var mat = renderer.SharedMaterial!;
            // The table is sent again for each renderer because uniforms stay in the program, and
            // the previous material's values would otherwise carry over.
            for (var i = 0; i < Uniforms.Length; i++)
            {
                var u = Uniforms[i];
                if (_locs[i] < 0) continue;
                // A float travels in X alone. A vector whose name ends in "Dir" is mirrored when
                // the material has it; when it lacks it, the last arm hands over the fallback
                // unmirrored, so such a fallback must already be in backend space.
                var v = u.Kind switch
                {
                    ShaderUniformDataType.Float => mat.HasValue(u.Name) ? new Vector4(mat.GetFloat(u.Name), 0, 0, 0) : u.Fallback,
                    ShaderUniformDataType.Vec4 when mat.HasValue(u.Name) && u.Name.EndsWith("Dir", StringComparison.Ordinal) => Mirror(mat.GetVector(u.Name)),
                    _ => mat.HasValue(u.Name) ? Vec(mat.GetColor(u.Name)) : u.Fallback,
                };
                if (u.Kind == ShaderUniformDataType.Float) Raylib.SetShaderValue(_shader, _locs[i], v.X, ShaderUniformDataType.Float);
                else Raylib.SetShaderValue(_shader, _locs[i], v, ShaderUniformDataType.Vec4);
            }
            var tex = mat.MainTexture;
            // Without a live texture the backend's white default pixel is bound, so sampling
            // leaves the other colours unchanged and no texture of the previous item remains.
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null && !tex.IsDestroyed ? view.Host.GetTexture(tex) : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibHost.ToRl(mat.Color);
            Raylib.DrawMesh(Upload(mesh), _material, Model(renderer.Transform.LocalToWorldMatrix));
            Drawn++;
        }
        Raylib.EndBlendMode();
        // Depth writing must be back on for whatever draws next; clearing the depth buffer obeys
        // the mask too.
        Rlgl.EnableDepthMask();
    }

    private static Vector4 Vec(EColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A direction property from engine space into the backend's.</summary>
    private static Vector4 Mirror(Vector4 v) => new(-v.X, v.Y, v.Z, v.W);

    private void SetViewUniforms(in WorldView view)
    {
        var world = view.World;
        var rs = world.RenderSettings;
        Raylib.SetShaderValue(_shader, _timeLoc, (float)world.Runtime.Time.UnscaledTime, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _eyeLoc, F(view.Eye), ShaderUniformDataType.Vec3);
        var sun = rs.Sun;
        // With no sun set in the render settings, the first directional light stands in.
        if (sun == null) foreach (var l in world.Lights) if (l.Type == LightType.Directional) { sun = l; break; }
        var dir = sun != null ? F(Vector3.Normalize(sun.Direction)) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        Raylib.SetShaderValue(_shader, _sunDirLoc, dir, ShaderUniformDataType.Vec3);
        // A sun that is switched off still gives its direction, but its colour becomes a plain
        // grey of 0.6. For a lit one, an intensity of 1.5 is passed on as 1.2.
        Raylib.SetShaderValue(_shader, _sunColorLoc, sun != null && sun.IsActiveAndEnabled ? Rgb(sun.Color, sun.Intensity * 0.8f) : new Vector3(0.6f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambLoc, Rgb(rs.AmbientSkyColor, rs.AmbientIntensity * 0.75f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogColorLoc, Rgb(rs.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogRangeLoc, new Vector2(rs.FogStartDistance, rs.FogEndDistance), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _fogOnLoc, rs.Fog ? 1 : 0, ShaderUniformDataType.Int);
    }

    private bool Ready()
    {
        if (_tried) return _ready;
        _tried = true;
        var vs = ShaderSource.Load(VertexFile);
        var fs = ShaderSource.Load(FragmentFile);
        if (vs == null || fs == null) { Log.Error($"[World] Shader source of '{EngineShader}' is missing from the build."); return false; }
        _shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(_shader)) { Log.Warning($"[World] The '{EngineShader}' program did not compile; those surfaces are not drawn."); return false; }
        // DrawMesh sends the model matrix through this slot.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _locs = Uniforms.Select(u => Raylib.GetShaderLocation(_shader, u.Name)).ToArray();
        _timeLoc = Raylib.GetShaderLocation(_shader, "time");
        _eyeLoc = Raylib.GetShaderLocation(_shader, "viewPos");
        _sunDirLoc = Raylib.GetShaderLocation(_shader, "sunDir");
        _sunColorLoc = Raylib.GetShaderLocation(_shader, "sunColor");
        _ambLoc = Raylib.GetShaderLocation(_shader, "ambient");
        _fogColorLoc = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogRangeLoc = Raylib.GetShaderLocation(_shader, "fogRange");
        _fogOnLoc = Raylib.GetShaderLocation(_shader, "fogOn");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        return _ready = true;
    }

    /// <summary>The GPU copy with texture coordinates and colours, again when the mesh changed.</summary>
    private RlMesh Upload(EMesh mesh)
    {
        // Only drawn meshes are touched, so one out of every view for long enough is unloaded and
        // uploaded again when it returns.
        _use.Touch(mesh);
        if (_meshes.TryGetValue(mesh, out var have) && have.version == mesh.Version) return have.mesh;
        // On a miss the looked-up entry is all zeros, so only an outdated copy is unloaded here.
        if (have.mesh.VertexCount > 0) GpuMesh.Unload(have.mesh);
        var v = mesh.Vertices; var tris = mesh.Triangles;
        var rm = new RlMesh(v.Length, tris.Length / 3);
        rm.AllocVertices(); rm.AllocTexCoords(); rm.AllocColors(); rm.AllocNormals(); rm.AllocIndices();
        var pv = rm.VerticesAs<Vector3>(); var pt = rm.TexCoordsAs<Vector2>(); var pc = rm.ColorsAs<RlColor>(); var pn = rm.NormalsAs<Vector3>(); var pi = rm.IndicesAs<ushort>();
        for (var i = 0; i < v.Length; i++)
        {
            pv[i] = v[i];
            // Missing or short arrays are filled up per vertex: with 4 vertices and 3 coordinates,
            // the last vertex gets (0, 0). Colours fall back to opaque white, normals to straight
            // up.
            pt[i] = mesh.UV != null && i < mesh.UV.Length ? mesh.UV[i] : Vector2.Zero;
            pc[i] = mesh.Colors != null && i < mesh.Colors.Length ? RaylibHost.ToRl(mesh.Colors[i]) : new RlColor(255, 255, 255, 255);
            pn[i] = mesh.Normals != null && i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
        }
        // Rounded down to whole triangles to fit the allocated indices: 7 entries give 2 triangles
        // and 6 indices. The cast would wrap above 65535; Draw turns away meshes over the vertex
        // limit beforehand.
        for (var i = 0; i < tris.Length / 3 * 3; i++) pi[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref rm, false);
        // Stored after the upload, which writes the GPU buffer ids into the struct.
        _meshes[mesh] = (rm, mesh.Version);
        return rm;
    }

    public void Dispose()
    {
        foreach (var (m, _) in _meshes.Values) GpuMesh.Unload(m);
        _meshes.Clear();
        _use.Clear();
        if (_ready && GpuAlive) Raylib.UnloadShader(_shader);
        _ready = false;
        // Lets a later Draw load the program afresh.
        _tried = false;
    }
}

/// <summary>Animated water: moving ripples in the normal, a shallow-to-deep tint, sky reflection, sun glints and foam.</summary>
internal sealed class WaterPass : MaterialMeshPass
{
    protected override string EngineShader => "Velmora/AnimatedWater";
    /// <summary>
    /// The moon shafts use the same vertex file, so a change to it shows in both passes.
    /// </summary>
    protected override string VertexFile => "ambience.vert.glsl";
    protected override string FragmentFile => "water.frag.glsl";
    protected override MaterialUniform[] Uniforms { get; } =
    [
        new("_ShallowColor", ShaderUniformDataType.Vec4, new(0.14f, 0.56f, 0.68f, 0.72f)),
        new("_DeepColor", ShaderUniformDataType.Vec4, new(0.04f, 0.24f, 0.42f, 0.88f)),
        new("_FoamColor", ShaderUniformDataType.Vec4, new(0.86f, 0.97f, 1f, 0.95f)),
        new("_SkyReflectColor", ShaderUniformDataType.Vec4, new(0.56f, 0.84f, 0.99f, 1f)),
        new("_Clarity", ShaderUniformDataType.Float, new(0.24f, 0, 0, 0)),
        new("_CausticsStrength", ShaderUniformDataType.Float, new(0.1f, 0, 0, 0)),
        new("_SpecularStrength", ShaderUniformDataType.Float, new(0.65f, 0, 0, 0)),
    ];
}

/// <summary>Soft shafts of moonlight: additive quads fading at their sides and ends.</summary>
internal sealed class MoonShaftPass : MaterialMeshPass
{
    protected override string EngineShader => "Velmora/MobileMoonShafts";
    protected override string VertexFile => "ambience.vert.glsl";
    protected override string FragmentFile => "moonshafts.frag.glsl";
    /// <summary>
    /// Adding light gives the same sum in any order, so the sorting does not affect how shafts
    /// overlap.
    /// </summary>
    protected override BlendMode Blend => BlendMode.Additive;
    protected override MaterialUniform[] Uniforms { get; } =
    [
        new("_Color", ShaderUniformDataType.Vec4, new(0.62f, 0.8f, 1f, 0.18f)),
        new("_Intensity", ShaderUniformDataType.Float, new(0.32f, 0, 0, 0)),
    ];
}

/// <summary>Grass, flowers and reeds swaying in the wind by their vertex alpha, cut out of the atlas, faded out with distance.</summary>
internal sealed class FoliagePass : MaterialMeshPass
{
    protected override string EngineShader => "Velmora/MobileWindFoliage";
    protected override string VertexFile => "foliage.vert.glsl";
    protected override string FragmentFile => "foliage.frag.glsl";
    /// <summary>
    /// Blades hide what is drawn behind them later, other foliage included; drawing farthest first
    /// lets soft edges blend over what is already there.
    /// </summary>
    protected override bool WritesDepth => true;
    protected override MaterialUniform[] Uniforms { get; } =
    [
        new("_Cutoff", ShaderUniformDataType.Float, new(0.36f, 0, 0, 0)),
        new("_WindStrength", ShaderUniformDataType.Float, new(0.095f, 0, 0, 0)),
        new("_FadeStart", ShaderUniformDataType.Float, new(30f, 0, 0, 0)),
        new("_FadeEnd", ShaderUniformDataType.Float, new(48f, 0, 0, 0)),
        new("_NightScale", ShaderUniformDataType.Float, new(1f, 0, 0, 0)),
        new("_BottomColor", ShaderUniformDataType.Vec4, new(0.16f, 0.31f, 0.1f, 1f)),
        new("_TopColor", ShaderUniformDataType.Vec4, new(0.5f, 0.72f, 0.24f, 1f)),
    ];
}
