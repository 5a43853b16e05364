using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;
using EColor = Velmora.Engine.Rendering.Color;
using EMesh = Velmora.Engine.World3D.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using Shader = Raylib_cs.Shader;
using Material = Raylib_cs.Material;

namespace Velmora.Engine.RaylibHost;

/// <summary>
/// Draws the 3D world of a runtime: terrains, mesh and skinned mesh renderers, particles, lines,
/// camera-facing quads and world texts, seen by the main camera, lit by the sun, the ambient
/// light and up to eight point lights, with linear fog. The engine's world is left-handed, the
/// backend's right-handed: every model matrix and the camera are mirrored on X. Closed meshes
/// wound one way lose the faces turned away from the camera; open ones are drawn from both sides.
/// Each renderer's draw is worked out once a frame and shared by every camera: skinned meshes are
/// posed in the vertex shader from their bone matrices, or on the CPU under a software rasteriser
/// (see <see cref="GpuSkinning"/>) and when a mesh has more bones than the shader takes; meshes
/// that stand still are merged per patch of ground (<see cref="BatchStaticMeshes"/>). Opaque draws
/// go nearest first without blending, each lit only by the point lights that reach it. Render
/// textures are read back one frame late, when the rasteriser has finished with them, so a preview
/// camera never stalls the frame. Main thread only.
/// </summary>
public sealed unsafe class WorldLayer : IRaylibLayer, IDisposable
{
    private const int MaxPointLights = 8;
    private const int TerrainChunkCells = 16;

    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(-1, 1, 1);

    private const int MaxGpuBones = 64;

    /// <summary>A compiled world program with its uniform locations and the lights last given to it.</summary>
    private sealed class Program3D
    {
        public Shader Shader;
        public Material Material;
        public int SunDir, SunColor, Sky, Equator, Ground, View, FogColor, FogRange, FogOn, PointCount, PointPos, PointColor, PointRange, Bones;
        public int LightMask = -1;
    }

    private Program3D? _plain, _skinned;
    private RaylibHost? _host;
    private bool _ready;
    private bool _failed;
    private long _frame;
    private int _cull = -1;
    private int _pointTotal;
    private readonly Vector3[] _lightPos = new Vector3[MaxPointLights];
    private readonly float[] _lightRange = new float[MaxPointLights];
    private readonly List<(RenderTexture rt, RenderTexture2D tex)> _pendingReadback = new();
    private readonly List<Camera> _cameraScratch = new();
    private readonly List<Light> _lightScratch = new();

    private readonly Dictionary<EMesh, (RlMesh mesh, int version, MeshWinding winding, bool blended)> _static = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinnedMeshRenderer, Skin> _skins = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TerrainData, (List<TerrainChunk> chunks, int version)> _terrains = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<EMesh> _refused = new(ReferenceEqualityComparer.Instance);
    private Matrix4x4[] _bones = new Matrix4x4[64];
    private readonly Vector3[] _pointPos = new Vector3[MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[MaxPointLights];
    private readonly float[] _pointRange = new float[MaxPointLights];

    private sealed class Skin
    {
        public RlMesh Mesh;
        public required EMesh Source;
        public int Version;
        public MeshWinding Winding;
        /// <summary>Posed by the vertex shader from <see cref="Bones"/>; false: posed here and re-uploaded.</summary>
        public bool Gpu;
        public long PosedFrame = -1;
        public int BoneCount;
        public Matrix4x4[] Bones = Array.Empty<Matrix4x4>();
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
    }

    /// <summary>Renderers farther than this from the camera are not drawn (the fog hides them anyway).</summary>
    public float DrawDistance { get; set; } = 260f;

    /// <summary>Renderers whose bounding sphere covers less than this many pixels of radius on screen are not drawn.</summary>
    public float MinPixelRadius { get; set; } = 1f;

    /// <summary>Objects drawn in the last frame (renderers and terrain chunks).</summary>
    public int DrawnLastFrame { get; private set; }

    private const string SkinnedVertexShader = """
    #version 330
    in vec3 vertexPosition;
    in vec3 vertexNormal;
    in vec4 vertexColor;
    in vec4 vertexBoneIds;
    in vec4 vertexBoneWeights;
    uniform mat4 mvp;
    uniform mat4 matModel;
    uniform mat4 matNormal;
    uniform mat4 boneMatrices[64];
    out vec3 fragPos;
    out vec3 fragNormal;
    out vec4 fragColor;
    void main()
    {
        vec4 w = vertexBoneWeights;
        ivec4 b = ivec4(vertexBoneIds);
        // Weights are normalised on upload; a vertex without any stays where it was modelled.
        mat4 skin = mat4(1.0);
        if (w.x >= 1.0) skin = boneMatrices[b.x];
        else if (w.x + w.y + w.z + w.w > 0.0) skin = w.x * boneMatrices[b.x] + w.y * boneMatrices[b.y] + w.z * boneMatrices[b.z] + w.w * boneMatrices[b.w];
        vec4 pos = skin * vec4(vertexPosition, 1.0);
        vec3 nrm = mat3(skin) * vertexNormal;
        fragPos = vec3(matModel * pos);
        fragNormal = normalize(vec3(matNormal * vec4(nrm, 0.0)));
        fragColor = vertexColor;
        gl_Position = mvp * pos;
    }
    """;

    private const string VertexShader = """
    #version 330
    in vec3 vertexPosition;
    in vec3 vertexNormal;
    in vec4 vertexColor;
    uniform mat4 mvp;
    uniform mat4 matModel;
    uniform mat4 matNormal;
    out vec3 fragPos;
    out vec3 fragNormal;
    out vec4 fragColor;
    void main()
    {
        fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
        fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        fragColor = vertexColor;
        gl_Position = mvp * vec4(vertexPosition, 1.0);
    }
    """;

    private const string FragmentShader = """
    #version 330
    in vec3 fragPos;
    in vec3 fragNormal;
    in vec4 fragColor;
    uniform vec4 colDiffuse;
    uniform vec3 sunDir;
    uniform vec3 sunColor;
    uniform vec3 ambSky;
    uniform vec3 ambEquator;
    uniform vec3 ambGround;
    uniform vec3 viewPos;
    uniform vec3 fogColor;
    uniform vec2 fogRange;
    uniform int fogOn;
    uniform int pointCount;
    uniform vec3 pointPos[8];
    uniform vec3 pointColor[8];
    uniform float pointRange[8];
    out vec4 finalColor;
    void main()
    {
        vec3 n = normalize(fragNormal);
        vec3 toView = viewPos - fragPos;
        if (dot(n, toView) < 0.0) n = -n;
        vec3 amb = n.y >= 0.0 ? mix(ambEquator, ambSky, n.y) : mix(ambEquator, ambGround, -n.y);
        vec3 light = amb + sunColor * max(dot(n, -sunDir), 0.0);
        for (int i = 0; i < pointCount; i++)
        {
            vec3 d = pointPos[i] - fragPos;
            float dist = length(d);
            float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
            light += pointColor[i] * att * att * max(dot(n, d / max(dist, 0.0001)), 0.0);
        }
        vec4 base = fragColor * colDiffuse;
        vec3 col = base.rgb * light;
        if (fogOn == 1)
        {
            float f = clamp((length(toView) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            col = mix(col, fogColor, f);
        }
        finalColor = vec4(col, base.a);
    }
    """;

    private bool EnsureReady()
    {
        if (_ready) return true;
        if (_failed) return false;
        _plain = Compile(VertexShader, skinned: false);
        if (_plain == null)
        {
            _failed = true;
            Log.Error("[World] The world shader did not compile; the 3D world is not drawn.");
            return false;
        }
        // Without the skinning program every skinned mesh is posed on the CPU instead.
        _skinned = Compile(SkinnedVertexShader, skinned: true);
        if (_skinned == null) Log.Warning("[World] The skinning shader is not available; skinned meshes are posed on the CPU.");
        // A software rasteriser runs vertex shaders on this same thread, where the general blend of
        // four bone matrices per vertex costs more than posing rigid parts here.
        var software = SoftwareRasteriser(out var renderer);
        _useGpuSkinning = _skinned != null && (GpuSkinning ?? !software);
        Log.Info($"[World] Drawing with '{renderer}'; skinned meshes are posed {(_useGpuSkinning ? "in the vertex shader" : "on the CPU")}.");
        _ready = true;
        return true;
    }

    private bool _useGpuSkinning;

    /// <summary>Pose skinned meshes in the vertex shader; null (the default) chooses: yes, unless the GL driver rasterises in software.</summary>
    public bool? GpuSkinning { get; set; }

    /// <summary>Whether the current GL context belongs to a CPU rasteriser (Mesa's llvmpipe, softpipe or swrast).</summary>
    private static bool SoftwareRasteriser(out string name)
    {
        name = GlRenderer() ?? "unknown renderer";
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("swrast", StringComparison.OrdinalIgnoreCase) || name.Contains("Software", StringComparison.OrdinalIgnoreCase);
    }

    private static string? GlRenderer()
    {
        const uint GlRendererName = 0x1F01;
        foreach (var lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) continue;
            var text = ((delegate* unmanaged<uint, byte*>)fn)(GlRendererName);
            return text == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)text);
        }
        return null;
    }

    private static Program3D? Compile(string vertex, bool skinned)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, FragmentShader);
        if (!Raylib.IsShaderValid(shader)) return null;
        var p = new Program3D { Shader = shader };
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
            shader.Locs[(int)ShaderLocationIndex.BoneMatrices] = -1;
        }
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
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

    /// <summary>Attribute slots the backend's mesh upload gives bone indices and weights.</summary>
    private const int BoneIdsSlot = 7, BoneWeightsSlot = 8;

    private static Vector3 F(Vector3 v) => new(-v.X, v.Y, v.Z);
    private static Vector3 Rgb(EColor c, float k = 1f) => new(c.R * k, c.G * k, c.B * k);
    private static Matrix4x4 Model(Matrix4x4 world) => Matrix4x4.Transpose(world * Flip);

    /// <summary>CPU time of the last <see cref="Draw"/> call (posing, uploads and draw submission), in milliseconds.</summary>
    public double LastDrawMilliseconds { get; private set; }

    public void Draw(Runtime runtime, RaylibHost host)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { DrawWorld(runtime, host); }
        finally { LastDrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds; }
    }

    private void DrawWorld(Runtime runtime, RaylibHost host)
    {
        var world = WorldState.For(runtime);
        _host = host;
        FinishReadbacks();
        if (world.Cameras.Count == 0 || !EnsureReady()) return;
        DrawnLastFrame = 0;
        _frame++;
        PrepareFrame(world);
        _cameraScratch.Clear();
        _cameraScratch.AddRange(world.Cameras);
        foreach (var c in _cameraScratch)
            if (c.TargetTexture != null && c.IsActiveAndEnabled) RenderToTexture(world, c);
        var main = world.MainCamera;
        if (main?.TargetTexture != null) main = _cameraScratch.Find(c => c.TargetTexture == null);
        if (main != null) Pass(world, main, screen: true);
        if (main != null) DrawLabels(world, main, host);
    }

    /// <summary>
    /// Draws a camera into its render texture; the picture reaches <see cref="RenderTexture.Readback"/>
    /// (rows top to bottom) at the start of the next frame, so the UI can show it like any texture.
    /// </summary>
    private void RenderToTexture(WorldState world, Camera cam)
    {
        var rt = cam.TargetTexture!;
        if (!_targets.TryGetValue(rt, out var tex))
        {
            tex = Raylib.LoadRenderTexture(Math.Max(1, rt.Width), Math.Max(1, rt.Height));
            _targets[rt] = tex;
        }
        Raylib.BeginTextureMode(tex);
        Pass(world, cam, screen: false);
        Raylib.EndTextureMode();
        _pendingReadback.Add((rt, tex));
    }

    /// <summary>
    /// Reads back what cameras drew into textures last frame. Reading straight after drawing would
    /// wait for the rasteriser in the middle of the frame; by now the last frame has been presented.
    /// </summary>
    private void FinishReadbacks()
    {
        foreach (var (rt, tex) in _pendingReadback)
        {
            if (!_targets.TryGetValue(rt, out var live) || live.Id != tex.Id) continue;
            var img = Raylib.LoadImageFromTexture(tex.Texture);
            try
            {
                if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                var w = img.Width; var h = img.Height;
                var target = rt.Readback;
                if (target == null || target.Width != w || target.Height != h) rt.Readback = target = new Rendering.Texture2D(w, h, null, rt.Name);
                var src = new ReadOnlySpan<byte>(img.Data, w * h * 4);
                // Render textures come out upside down.
                for (var y = 0; y < h; y++) src.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(target.Pixels.AsSpan(y * w * 4, w * 4));
                target.Apply();
            }
            finally { Raylib.UnloadImage(img); }
        }
        _pendingReadback.Clear();
    }

    private static Camera3D ToCamera(Camera cam)
    {
        var pos = cam.Transform.Position;
        return new Camera3D
        {
            Position = F(pos),
            Target = F(pos + cam.Transform.Forward),
            Up = F(cam.Transform.Up),
            FovY = cam.FieldOfView,
            Projection = cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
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

    private void Pass(WorldState world, Camera cam, bool screen)
    {
        var rs = world.RenderSettings;
        Raylib.ClearBackground(RaylibHost.ToRl(cam.ClearFlags == CameraClearFlags.SolidColor ? cam.BackgroundColor : rs.SkyColor));

        var pos = cam.Transform.Position;
        var camera = ToCamera(cam);
        Rlgl.SetClipPlanes(cam.NearClipPlane, cam.FarClipPlane);
        SetUniforms(world, rs, pos, _plain!);
        if (_skinned != null) SetUniforms(world, rs, pos, _skinned);

        Raylib.BeginMode3D(camera);
        _cull = -2;
        var forward = cam.Transform.Forward;
        // A cone around the view direction wide enough for the screen's corners, against bounding spheres.
        var halfV = cam.FieldOfView * MathF.PI / 360f;
        var halfDiag = MathF.Atan(MathF.Tan(halfV) * MathF.Sqrt(1 + cam.Aspect * cam.Aspect));
        var cosDiag = MathF.Cos(halfDiag);
        var sinDiag = MathF.Sin(halfDiag);
        var drawDistance = MathF.Min(DrawDistance, cam.FarClipPlane);
        // Pixels covered by one unit of bounding radius at unit distance (perspective only).
        var pixelsPerUnit = cam.Orthographic ? float.PositiveInfinity : cam.PixelHeight / (2f * MathF.Tan(halfV));

        _items.Clear();
        foreach (var t in world.ActiveTerrains)
            if (t.Data != null && t.DrawHeightmap) CollectTerrain(t, pos, Visible);

        foreach (var batch in _batches.Values)
            foreach (var part in batch.Parts)
            {
                if (!Layers.InMask(batch.Layer, cam.CullingMask) || !Visible(part.Center, part.Radius)) continue;
                _items.Add(new DrawItem
                {
                    Mesh = part.Mesh, World = Matrix4x4.Identity, Winding = part.Winding, Colour = new RlColor(255, 255, 255, 255),
                    Center = part.Center, Radius = part.Radius, Distance = MathF.Max(0, Vector3.Distance(part.Center, pos) - part.Radius),
                });
            }

        foreach (ref readonly var e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries))
        {
            if (!Layers.InMask(e.Layer, cam.CullingMask) || !Visible(e.Item.Center, e.Item.Radius)) continue;
            // Things smaller than a pixel or so on screen are left out (a far-away hair piece or dagger).
            var distance = Vector3.Distance(e.Item.Center, pos);
            if (distance > e.Item.Radius && e.Item.Radius * pixelsPerUnit < MinPixelRadius * distance) continue;
            var item = e.Item;
            item.Distance = distance;
            _items.Add(item);
        }
        // Opaque things nearest first, so hidden pixels fail the depth test before they are shaded,
        // those skinned on the GPU together (a program switch costs more than a lost depth reject);
        // blended ones after them, farthest first.
        _items.Sort(static (x, y) =>
        {
            if (x.Blended != y.Blended) return x.Blended.CompareTo(y.Blended);
            if (x.Blended) return y.Distance.CompareTo(x.Distance);
            var gx = x.Skin is { Gpu: true }; var gy = y.Skin is { Gpu: true };
            return gx != gy ? gy.CompareTo(gx) : x.Distance.CompareTo(y.Distance);
        });
        // Opaque pixels need no read of what is behind them.
        Rlgl.DisableColorBlend();
        var blending = false;
        foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items))
        {
            if (item.Blended && !blending) { Rlgl.EnableColorBlend(); blending = true; }
            DrawItemNow(in item);
        }
        if (!blending) Rlgl.EnableColorBlend();
        SetFacing(MeshWinding.TwoSided, Matrix4x4.Identity);

        foreach (var l in world.LineRenderers)
            for (var i = 0; i + 1 < l.PositionCount; i++)
            {
                var c = EColor.Lerp(l.StartColor, l.EndColor, i / (float)Math.Max(1, l.PositionCount - 1));
                Raylib.DrawLine3D(F(l.WorldPosition(i)), F(l.WorldPosition(i + 1)), RaylibHost.ToRl(c));
            }
        DrawEffects(world, cam, camera, _host!, Visible);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        if (!screen) return;

        bool Visible(Vector3 center, float r)
        {
            var to = center - pos;
            var dist = to.Length();
            if (dist - r > drawDistance) return false;
            if (dist <= r) return true;
            // Inside the cone widened by the sphere's angular radius: cos(angle) >= cos(halfDiag + asin(r / dist)).
            var cosAngle = Vector3.Dot(to, forward) / dist;
            var sinR = r / dist; var cosR = MathF.Sqrt(MathF.Max(0, 1 - sinR * sinR));
            var cosLimit = cosDiag * cosR - sinDiag * sinR;
            return halfDiag + MathF.Asin(sinR) >= MathF.PI || cosAngle >= cosLimit;
        }
    }

    /// <summary>World-space labels, drawn over the 3D pass with the Turkish font (names carry ç, ğ, İ…).</summary>
    private void DrawLabels(WorldState world, Camera cam, RaylibHost host)
    {
        var font = Velmora.Engine.Rendering.SystemFonts.Regular;
        if (font == null || world.Texts.Count == 0) return;
        var camera = ToCamera(cam);
        var pos = cam.Transform.Position;
        foreach (var t in world.Texts)
        {
            if (string.IsNullOrEmpty(t.Text) || !cam.IsInView(t.Transform.Position)) continue;
            var s = Raylib.GetWorldToScreen(F(t.Transform.Position), camera);
            var depth = Vector3.Distance(pos, t.Transform.Position);
            var px = Math.Clamp(t.Size * 900f / MathF.Max(depth, 0.5f), 8f, 48f);
            var at = new Vector2(s.X - font.MeasureWidth(t.Text, px) / 2f, s.Y);
            if (t.OutlineWidth > 0) host.DrawTextLine(font, t.Text, at + Vector2.One, px, t.OutlineColor);
            host.DrawTextLine(font, t.Text, at, px, t.Color);
        }
    }

    private void SetUniforms(WorldState world, RenderSettings rs, Vector3 viewPos, Program3D p)
    {
        var shader = p.Shader;
        var sun = rs.Sun;
        if (sun == null)
            foreach (var l in world.Lights)
                if (l.Type == LightType.Directional) { sun = l; break; }
        var sunDir = sun != null ? F(Vector3.Normalize(sun.Direction)) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        var sunColor = sun != null && sun.IsActiveAndEnabled ? Rgb(sun.Color, sun.Intensity * 0.8f) : new Vector3(0.6f);
        Raylib.SetShaderValue(shader, p.SunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.SunColor, sunColor, ShaderUniformDataType.Vec3);
        var k = rs.AmbientIntensity * 0.75f;
        var sky = Rgb(rs.AmbientSkyColor, k);
        var eq = rs.AmbientMode == AmbientMode.Flat ? sky : Rgb(rs.AmbientEquatorColor, k);
        var gr = rs.AmbientMode == AmbientMode.Flat ? sky : Rgb(rs.AmbientGroundColor, k);
        Raylib.SetShaderValue(shader, p.Sky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.Equator, eq, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.Ground, gr, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.View, F(viewPos), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.FogColor, Rgb(rs.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.FogRange, new Vector2(rs.FogStartDistance, rs.FogEndDistance), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, p.FogOn, rs.Fog ? 1 : 0, ShaderUniformDataType.Int);

        // The nearest point lights to the camera; each object then takes only those that reach it.
        _lightScratch.Clear();
        foreach (var l in world.Lights)
            if (l.Type != LightType.Directional && l.IsActiveAndEnabled) _lightScratch.Add(l);
        _lightScratch.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, viewPos).CompareTo(Vector3.DistanceSquared(b.Transform.Position, viewPos)));
        var n = Math.Min(MaxPointLights, _lightScratch.Count);
        for (var i = 0; i < n; i++)
        {
            var l = _lightScratch[i];
            _lightPos[i] = l.Transform.Position;
            _lightRange[i] = MathF.Max(0.1f, l.Range);
            _pointPos[i] = F(l.Transform.Position);
            _pointColor[i] = Rgb(l.Color, l.Intensity);
            _pointRange[i] = _lightRange[i];
        }
        _pointTotal = n;
        p.LightMask = -1;
        ApplyLights(p, mask: 0);
    }

    /// <summary>Gives the program the point lights whose range reaches a bounding sphere; most objects get none and skip the light loop.</summary>
    private void ApplyLights(Program3D p, Vector3 center, float radius)
    {
        var mask = 0;
        for (var i = 0; i < _pointTotal; i++)
        {
            var reach = _lightRange[i] + radius;
            if (Vector3.DistanceSquared(_lightPos[i], center) < reach * reach) mask |= 1 << i;
        }
        ApplyLights(p, mask);
    }

    private readonly Vector3[] _maskPos = new Vector3[MaxPointLights];
    private readonly Vector3[] _maskColor = new Vector3[MaxPointLights];
    private readonly float[] _maskRange = new float[MaxPointLights];

    private void ApplyLights(Program3D p, int mask)
    {
        if (mask == p.LightMask) return;
        p.LightMask = mask;
        var n = 0;
        for (var i = 0; i < _pointTotal; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _maskPos[n] = _pointPos[i]; _maskColor[n] = _pointColor[i]; _maskRange[n] = _pointRange[i];
            n++;
        }
        Raylib.SetShaderValue(p.Shader, p.PointCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        Raylib.SetShaderValueV(p.Shader, p.PointPos, _maskPos, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(p.Shader, p.PointColor, _maskColor, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(p.Shader, p.PointRange, _maskRange, ShaderUniformDataType.Float, n);
    }

    private (RlMesh mesh, int version, MeshWinding winding, bool blended)? Upload(EMesh mesh)
    {
        if (mesh.IsReleased || mesh.VertexCount == 0) return null;
        if (_static.TryGetValue(mesh, out var have))
        {
            if (have.version == mesh.Version) return have;
            Raylib.UnloadMesh(have.mesh);
            _static.Remove(mesh);
        }
        if (mesh.VertexCount > 65535)
        {
            if (_refused.Add(mesh)) Log.Warning($"[World] Mesh '{mesh.Name}' has {mesh.VertexCount} vertices, more than one draw takes; it is not drawn.");
            return null;
        }
        var rm = Build(mesh.Vertices, mesh.Normals, mesh.Colors, mesh.Triangles, dynamic: false);
        var blended = mesh.Colors != null && Array.Exists(mesh.Colors, c => c.A < 0.999f);
        var entry = (rm, mesh.Version, MeshFacing.Analyse(mesh), blended);
        _static[mesh] = entry;
        return entry;
    }

    private static RlMesh Build(Vector3[] v, Vector3[]? n, EColor[]? colors, int[] tris, bool dynamic, Func<int, RlColor>? colorOf = null, BoneWeight4[]? bones = null, int boneCount = 0)
    {
        var rm = new RlMesh(v.Length, tris.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
        if (bones != null)
        {
            // Freed with the mesh by the backend.
            rm.BoneIds = (byte*)Raylib.MemAlloc((uint)(v.Length * 4));
            rm.BoneWeights = (float*)Raylib.MemAlloc((uint)(v.Length * 4 * sizeof(float)));
            for (var i = 0; i < v.Length; i++)
            {
                var w = bones[i];
                float w0 = Valid(w.B0, w.W0), w1 = Valid(w.B1, w.W1), w2 = Valid(w.B2, w.W2), w3 = Valid(w.B3, w.W3);
                var sum = w0 + w1 + w2 + w3;
                var k = sum > 0 ? 1f / sum : 0f;
                rm.BoneIds[i * 4] = (byte)(w0 > 0 ? w.B0 : 0); rm.BoneIds[i * 4 + 1] = (byte)(w1 > 0 ? w.B1 : 0);
                rm.BoneIds[i * 4 + 2] = (byte)(w2 > 0 ? w.B2 : 0); rm.BoneIds[i * 4 + 3] = (byte)(w3 > 0 ? w.B3 : 0);
                rm.BoneWeights[i * 4] = w0 * k; rm.BoneWeights[i * 4 + 1] = w1 * k; rm.BoneWeights[i * 4 + 2] = w2 * k; rm.BoneWeights[i * 4 + 3] = w3 * k;
            }
            // The CPU path ignores weights on bones that do not exist; so does this one.
            float Valid(int bone, float weight) => weight > 0 && (uint)bone < (uint)boneCount ? weight : 0f;
        }
        var pv = rm.VerticesAs<Vector3>(); var pn = rm.NormalsAs<Vector3>(); var pc = rm.ColorsAs<RlColor>(); var pi = rm.IndicesAs<ushort>();
        for (var i = 0; i < v.Length; i++)
        {
            pv[i] = v[i];
            pn[i] = n != null && i < n.Length ? n[i] : Vector3.UnitY;
            pc[i] = colorOf != null ? colorOf(i) : colors != null && i < colors.Length ? RaylibHost.ToRl(colors[i]) : new RlColor(255, 255, 255, 255);
        }
        for (var i = 0; i < tris.Length / 3 * 3; i++) pi[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref rm, dynamic);
        return rm;
    }

    /// <summary>
    /// Poses a skinned renderer once a frame (every camera shares the pose): bone matrices for the
    /// skinning shader, or posed vertices re-uploaded when the mesh cannot be skinned on the GPU.
    /// </summary>
    private Skin? PoseSkin(SkinnedMeshRenderer smr)
    {
        var src = smr.SharedMesh!;
        if (src.IsReleased || src.VertexCount == 0 || src.VertexCount > 65535) return null;
        var weights = src.BoneWeights;
        var count = Math.Max(smr.Bones.Length, src.BindPoses?.Length ?? 0);
        if (weights != null && weights.Length != src.VertexCount) weights = null;
        if (!_skins.TryGetValue(smr, out var skin) || !ReferenceEquals(skin.Source, src) || skin.Version != src.Version || (skin.Gpu && count > skin.Bones.Length))
        {
            if (skin != null) Raylib.UnloadMesh(skin.Mesh);
            var gpu = _useGpuSkinning && weights != null && count > 0 && count <= MaxGpuBones;
            var mesh = Build(src.Vertices, src.Normals, src.Colors, src.Triangles, dynamic: !gpu, bones: gpu ? weights : null, boneCount: count);
            if (gpu && mesh.VboId[BoneIdsSlot] == 0)
            {
                // The backend did not take the bone attributes: pose this one on the CPU.
                Raylib.UnloadMesh(mesh);
                gpu = false;
                mesh = Build(src.Vertices, src.Normals, src.Colors, src.Triangles, dynamic: true);
            }
            skin = new Skin { Source = src, Version = src.Version, Mesh = mesh, Gpu = gpu, Winding = MeshFacing.Analyse(src) };
            if (gpu) skin.Bones = new Matrix4x4[MaxGpuBones];
            else
            {
                skin.Positions = new Vector3[src.VertexCount];
                skin.Normals = new Vector3[src.VertexCount];
            }
            _skins[smr] = skin;
        }
        if (weights == null || count == 0 || skin.PosedFrame == _frame) return skin;
        skin.PosedFrame = _frame;
        if (_bones.Length < count) _bones = new Matrix4x4[count];
        smr.ComputeSkinMatrices(_bones.AsSpan(0, count));
        if (skin.Gpu)
        {
            for (var i = 0; i < count; i++) skin.Bones[i] = Matrix4x4.Transpose(_bones[i]);
            skin.BoneCount = count;
            return skin;
        }
        var sv = src.Vertices; var sn = src.Normals;
        for (var i = 0; i < sv.Length; i++)
        {
            var w = weights[i];
            // The generated rigs weight each vertex to one bone; the general case blends up to four.
            if (w.W1 <= 0 && w.W2 <= 0 && w.W3 <= 0 && (uint)w.B0 < (uint)count)
            {
                ref var m = ref _bones[w.B0];
                skin.Positions[i] = Vector3.Transform(sv[i], m);
                skin.Normals[i] = sn != null ? Vector3.TransformNormal(sn[i], m) : Vector3.UnitY;
                continue;
            }
            var p = Vector3.Zero; var nn = Vector3.Zero; var sum = 0f;
            void Add(int b, float wt)
            {
                if (wt <= 0 || (uint)b >= (uint)count) return;
                p += Vector3.Transform(sv[i], _bones[b]) * wt;
                if (sn != null) nn += Vector3.TransformNormal(sn[i], _bones[b]) * wt;
                sum += wt;
            }
            Add(w.B0, w.W0); Add(w.B1, w.W1); Add(w.B2, w.W2); Add(w.B3, w.W3);
            skin.Positions[i] = sum > 0 ? p / sum : sv[i];
            skin.Normals[i] = sum > 0 && sn != null ? nn / sum : Vector3.UnitY;
        }
        fixed (Vector3* pp = skin.Positions) Raylib.UpdateMeshBuffer(skin.Mesh, 0, pp, sv.Length * sizeof(Vector3), 0);
        fixed (Vector3* np = skin.Normals) Raylib.UpdateMeshBuffer(skin.Mesh, 2, np, sv.Length * sizeof(Vector3), 0);
        return skin;
    }

    /// <summary>One mesh to draw in this pass, with what sorting, lighting and face culling need.</summary>
    private struct DrawItem
    {
        public RlMesh Mesh;
        public Matrix4x4 World;
        public MeshWinding Winding;
        public Skin? Skin;
        public RlColor Colour;
        public Vector3 Center;
        public float Radius;
        public float Distance;
        public bool Blended;
    }

    private readonly List<DrawItem> _items = new();

    private void DrawItemNow(in DrawItem item)
    {
        SetFacing(item.Winding, item.World);
        var gpu = item.Skin is { Gpu: true };
        var program = gpu ? _skinned! : _plain!;
        ApplyLights(program, item.Center, item.Radius);
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Colour;
        if (gpu)
        {
            Rlgl.EnableShader(program.Shader.Id);
            fixed (Matrix4x4* bones = item.Skin!.Bones) Rlgl.SetUniformMatrices(program.Bones, bones, item.Skin.BoneCount);
        }
        Raylib.DrawMesh(item.Mesh, program.Material, Model(item.World));
        DrawnLastFrame++;
    }

    private sealed record TerrainChunk(RlMesh Mesh, Vector3 Center, float Radius);

    /// <summary>The terrain's chunks in view; a height field is only ever seen from above.</summary>
    private void CollectTerrain(Terrain t, Vector3 viewPos, Func<Vector3, float, bool> visible)
    {
        var data = t.Data!;
        if (!_terrains.TryGetValue(data, out var entry) || entry.version != data.Version)
        {
            if (entry.chunks != null) foreach (var c in entry.chunks) Raylib.UnloadMesh(c.Mesh);
            entry = (BuildTerrain(data), data.Version);
            _terrains[data] = entry;
        }
        var world = Matrix4x4.CreateTranslation(t.Transform.Position);
        foreach (var c in entry.chunks)
        {
            var centre = c.Center + t.Transform.Position;
            if (!visible(centre, c.Radius)) continue;
            _items.Add(new DrawItem
            {
                Mesh = c.Mesh, World = world, Winding = MeshWinding.Clockwise, Colour = new RlColor(255, 255, 255, 255),
                Center = centre, Radius = c.Radius, Distance = MathF.Max(0, Vector3.Distance(centre, viewPos) - c.Radius),
            });
        }
    }

    /// <summary>
    /// Chunks of at most 17 × 17 samples, coloured by the layer weights with a little variation:
    /// small enough that the ones out of view are skipped and only those near a lamp pay for its light.
    /// </summary>
    private static List<TerrainChunk> BuildTerrain(TerrainData d)
    {
        var res = d.HeightmapResolution;
        var chunks = new List<TerrainChunk>();
        var cellX = d.Size.X / (res - 1); var cellZ = d.Size.Z / (res - 1);
        for (var z0 = 0; z0 < res - 1; z0 += TerrainChunkCells)
            for (var x0 = 0; x0 < res - 1; x0 += TerrainChunkCells)
            {
                var nx = Math.Min(TerrainChunkCells, res - 1 - x0) + 1; var nz = Math.Min(TerrainChunkCells, res - 1 - z0) + 1;
                var v = new Vector3[nx * nz]; var n = new Vector3[v.Length]; var col = new EColor[v.Length];
                for (var z = 0; z < nz; z++)
                    for (var x = 0; x < nx; x++)
                    {
                        int gx = x0 + x, gz = z0 + z;
                        var i = z * nx + x;
                        v[i] = new Vector3(gx * cellX, d.GetHeight(gx, gz), gz * cellZ);
                        n[i] = d.GetInterpolatedNormal(gx / (float)(res - 1), gz / (float)(res - 1));
                        col[i] = LayerColor(d, gx, gz);
                    }
                var tris = new int[(nx - 1) * (nz - 1) * 6];
                var k = 0;
                for (var z = 0; z < nz - 1; z++)
                    for (var x = 0; x < nx - 1; x++)
                    {
                        int a = z * nx + x, b = a + 1, c = a + nx, e = c + 1;
                        tris[k++] = a; tris[k++] = c; tris[k++] = b; tris[k++] = b; tris[k++] = c; tris[k++] = e;
                    }
                var box = new Bounds(v[0], Vector3.Zero);
                foreach (var p in v) box.Encapsulate(p);
                chunks.Add(new TerrainChunk(Build(v, n, col, tris, dynamic: false), box.Center, box.Extents.Length()));
            }
        return chunks;
    }

    private static EColor LayerColor(TerrainData d, int x, int z)
    {
        var layers = d.Layers;
        EColor c;
        if (layers.Count == 0) c = new EColor(0.45f, 0.6f, 0.35f);
        else if (d.Alphamaps is { } a && a.GetLength(2) == layers.Count)
        {
            float r = 0, g = 0, b = 0;
            for (var l = 0; l < layers.Count; l++)
            {
                var w = d.AlphamapWeightAtSample(x, z, l) ?? 0f;
                r += layers[l].Color.R * w; g += layers[l].Color.G * w; b += layers[l].Color.B * w;
            }
            c = new EColor(r, g, b);
        }
        else c = layers[0].Color;
        // A fixed per-sample jitter breaks up large flat areas.
        var h = (uint)(x * 73856093 ^ z * 19349663);
        var j = 0.94f + (h % 1000) / 1000f * 0.1f;
        return new EColor(c.R * j, c.G * j, c.B * j);
    }

    // ---- Particles and camera-facing quads ------------------------------------------------------

    private Raylib_cs.Texture2D _softSprite;
    private readonly List<(float distance, ParticleSystem? ps, Billboard? bb)> _effects = new();

    /// <summary>A white disc fading to transparent at its rim: the sprite of particles without a texture.</summary>
    private Raylib_cs.Texture2D SoftSprite()
    {
        if (_softSprite.Id != 0) return _softSprite;
        const int size = 64;
        var img = Raylib.GenImageColor(size, size, new RlColor(255, 255, 255, 0));
        var px = (RlColor*)img.Data;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1; var dy = (y + 0.5f) / size * 2 - 1;
                var d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                var a = (1 - d) * (1 - d) * (3 - 2 * (1 - d)) ; // smooth fall-off to the rim
                px[y * size + x] = new RlColor((byte)255, (byte)255, (byte)255, (byte)(Math.Clamp(a, 0f, 1f) * 255));
            }
        _softSprite = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_softSprite, TextureFilter.Bilinear);
        return _softSprite;
    }

    /// <summary>Whether a particle system adds its light to what is behind it instead of covering it.</summary>
    private static bool IsAdditive(ParticleSystem ps)
    {
        if (ps.Additive) return true;
        var m = ps.Material;
        if (m == null) return false;
        return m.Shader.Name.Contains("Additive", StringComparison.OrdinalIgnoreCase) || m.IsKeywordEnabled("_ADDITIVE") || m.GetFloat("_Additive") > 0;
    }

    /// <summary>
    /// Particles and billboards as camera-facing textured quads, after the solid world: depth-tested
    /// but not written, farthest system first, additive systems with additive blending. Without a
    /// texture a particle is a soft round sprite and a billboard a plain quad of its colour.
    /// </summary>
    private void DrawEffects(WorldState world, Camera cam, Camera3D camera, RaylibHost host, Func<Vector3, float, bool> visible)
    {
        _effects.Clear();
        var eye = cam.Transform.Position;
        foreach (var ps in world.ParticleSystems)
        {
            if (ps.ParticleCount == 0 || !Layers.InMask(ps.SceneObject.Layer, cam.CullingMask)) continue;
            _effects.Add((Vector3.DistanceSquared(ps.Transform.Position, eye), ps, null));
        }
        foreach (var bb in world.Billboards)
        {
            if (!Layers.InMask(bb.SceneObject.Layer, cam.CullingMask)) continue;
            var p = bb.Transform.Position;
            if (!visible(p, MathF.Max(bb.Size.X, bb.Size.Y))) continue;
            _effects.Add((Vector3.DistanceSquared(p, eye), null, bb));
        }
        if (_effects.Count == 0) return;
        _effects.Sort(static (a, b) => b.distance.CompareTo(a.distance));

        // Camera axes in the backend's (mirrored) space.
        var fwd = Vector3.Normalize(camera.Target - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(fwd, camera.Up));
        var up = Vector3.Cross(right, fwd);
        var flatRight = Vector3.Cross(fwd, Vector3.UnitY);
        flatRight = flatRight.LengthSquared() > 1e-6f ? Vector3.Normalize(flatRight) : right;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var additive = false;
        foreach (var (_, ps, bb) in _effects)
        {
            if (ps != null)
            {
                var add = IsAdditive(ps);
                if (add != additive)
                {
                    if (add) Raylib.BeginBlendMode(BlendMode.Additive); else Raylib.EndBlendMode();
                    additive = add;
                }
                var tex = ps.Texture ?? ps.Material?.MainTexture;
                var gpu = tex != null && !tex.IsDestroyed ? host.GetTexture(tex) : SoftSprite();
                Rlgl.SetTexture(gpu.Id);
                foreach (ref readonly var p in ps.Particles)
                {
                    var size = ps.SizeOf(p);
                    if (size <= 0) continue;
                    var centre = F(ps.WorldPosition(p));
                    var colour = RaylibHost.ToRl(ps.ColorOf(p));
                    if (ps.LengthScale > 0 && p.Velocity.LengthSquared() > 1e-6f)
                    {
                        // Stretched along the motion, as wide as the particle.
                        var vel = F(ps.SimulationSpace == ParticleSimulationSpace.World ? p.Velocity : ps.Transform.TransformDirection(p.Velocity));
                        var along = Vector3.Normalize(vel);
                        var side = Vector3.Cross(along, camera.Position - centre);
                        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : right;
                        var length = size + vel.Length() * ps.LengthScale;
                        Quad(centre, side * (size * 0.5f), along * (length * 0.5f), colour);
                        continue;
                    }
                    if (ParticleQuads.Needed(ps)) { var (qr, qu) = ParticleQuads.Axes(ps, p, right, up, flatRight, F); Quad(centre, qr, qu, colour); continue; }
                    var angle = p.Rotation * MathF.PI / 180f;
                    var (sin, cos) = MathF.SinCos(angle);
                    var r = (right * cos + up * sin) * (size * 0.5f);
                    var u = (up * cos - right * sin) * (size * 0.5f);
                    Quad(centre, r, u, colour);
                }
                Rlgl.SetTexture(0);
            }
            else if (bb != null)
            {
                if (additive) { Raylib.EndBlendMode(); additive = false; }
                var tex = bb.Texture;
                var id = tex != null && !tex.IsDestroyed ? host.GetTexture(tex).Id : Rlgl.GetTextureIdDefault();
                Rlgl.SetTexture(id);
                var horizontal = bb.UprightOnly ? flatRight : right;
                var vertical = bb.UprightOnly ? Vector3.UnitY : up;
                Quad(F(bb.Transform.Position), horizontal * (bb.Size.X * 0.5f), vertical * (bb.Size.Y * 0.5f), RaylibHost.ToRl(bb.Color));
                Rlgl.SetTexture(0);
            }
        }
        if (additive) Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        static void Quad(Vector3 c, Vector3 r, Vector3 u, RlColor colour)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            // Texture rows run top to bottom.
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - r.X + u.X, c.Y - r.Y + u.Y, c.Z - r.Z + u.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - r.X - u.X, c.Y - r.Y - u.Y, c.Z - r.Z - u.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + r.X - u.X, c.Y + r.Y - u.Y, c.Z + r.Z - u.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + r.X + u.X, c.Y + r.Y + u.Y, c.Z + r.Z + u.Z);
            Rlgl.End();
        }
    }

    // ---- Static batching ----------------------------------------------------------------------

    /// <summary>
    /// Merge meshes that have stood still for a while into one mesh per patch of ground, so the
    /// scenery costs a few draws instead of hundreds. Anything that moves, changes colour or goes
    /// away leaves its batch, which is rebuilt without it; it joins again once it stands still.
    /// </summary>
    public bool BatchStaticMeshes { get; set; } = true;

    private const float BatchCellSize = 32f;
    private const int SettleFrames = 20;
    private const int MaxBatchedVertices = 4096;

    private sealed class Track
    {
        public Matrix4x4 World;
        public EMesh? Mesh;
        public int MeshVersion;
        public EColor Colour;
        public int Layer;
        public int StillFrames;
        public long Seen;
        public (int x, int z, int layer)? Batch;
    }

    private sealed record BatchPart(RlMesh Mesh, MeshWinding Winding, Vector3 Center, float Radius);

    private sealed class Batch
    {
        public int Layer;
        public readonly List<(MeshRenderer renderer, Track track)> Members = new();
        public readonly List<BatchPart> Parts = new();
        public bool Dirty;
    }

    private readonly Dictionary<MeshRenderer, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int x, int z, int layer), Batch> _batches = new();
    private readonly List<MeshRenderer> _gone = new();

    /// <summary>A renderer's draw, worked out once a frame for every camera.</summary>
    private struct FrameEntry
    {
        public DrawItem Item;
        public int Layer;
    }

    private readonly List<FrameEntry> _entries = new();

    /// <summary>
    /// Once a frame: follows which meshes stand still (joining or leaving batches), poses skinned
    /// meshes, and notes what every other visible renderer needs to be drawn by any camera.
    /// </summary>
    private void PrepareFrame(WorldState world)
    {
        _entries.Clear();
        foreach (var r in world.Renderers)
        {
            var visible = r.IsVisible;
            var mat = r.SharedMaterial;
            var colour = mat?.Color ?? EColor.White;
            var blended = colour.A < 0.999f || (mat?.RenderQueue ?? 2000) >= 3000;
            if (r is SkinnedMeshRenderer smr)
            {
                if (!visible || smr.SharedMesh == null || PoseSkin(smr) is not { } skin) continue;
                var b = smr.Bounds;
                _entries.Add(new FrameEntry
                {
                    Layer = smr.SceneObject.Layer,
                    Item = new DrawItem { Mesh = skin.Mesh, Winding = skin.Winding, World = smr.Transform.LocalToWorldMatrix, Skin = skin, Colour = RaylibHost.ToRl(colour), Center = b.Center, Radius = b.Extents.Length(), Blended = blended },
                });
                continue;
            }
            if (r is not MeshRenderer mr) continue;
            var mesh = mr.GetComponent<MeshFilter>()?.SharedMesh;
            var world4 = mr.Transform.LocalToWorldMatrix;
            var up = visible && mesh != null ? Upload(mesh) : null;
            if (BatchStaticMeshes && TrackStill(mr, mesh, world4, colour, visible, blended || up is not { blended: false })) continue;
            if (up is not { } u) continue;
            var box = mesh!.Bounds.Transformed(world4);
            _entries.Add(new FrameEntry
            {
                Layer = mr.SceneObject.Layer,
                Item = new DrawItem { Mesh = u.mesh, Winding = u.winding, World = world4, Colour = RaylibHost.ToRl(colour), Center = box.Center, Radius = box.Extents.Length(), Blended = blended || u.blended },
            });
        }
        foreach (var (r, t) in _tracks)
            if (t.Seen != _frame) { Leave(t); _gone.Add(r); }
        foreach (var r in _gone) _tracks.Remove(r);
        _gone.Clear();
        foreach (var batch in _batches.Values)
            if (batch.Dirty) Rebuild(batch);
    }

    /// <summary>Follows one mesh renderer; true when it is drawn as part of a batch.</summary>
    private bool TrackStill(MeshRenderer mr, EMesh? mesh, in Matrix4x4 world4, EColor colour, bool visible, bool blended)
    {
        if (!_tracks.TryGetValue(mr, out var t)) _tracks[mr] = t = new Track { StillFrames = -1 };
        t.Seen = _frame;
        var same = visible && ReferenceEquals(mesh, t.Mesh) && mesh != null && mesh.Version == t.MeshVersion && colour == t.Colour && mr.SceneObject.Layer == t.Layer && world4 == t.World;
        if (!same)
        {
            Leave(t);
            t.World = world4; t.Mesh = mesh; t.MeshVersion = mesh?.Version ?? 0; t.Colour = colour; t.Layer = mr.SceneObject.Layer;
            t.StillFrames = 0;
            return false;
        }
        if (t.Batch != null) return true;
        if (++t.StillFrames < SettleFrames || blended || mesh!.VertexCount > MaxBatchedVertices) return false;
        var b = mesh.Bounds.Transformed(world4).Center;
        var key = ((int)MathF.Floor(b.X / BatchCellSize), (int)MathF.Floor(b.Z / BatchCellSize), t.Layer);
        if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = new Batch { Layer = t.Layer };
        batch.Members.Add((mr, t));
        batch.Dirty = true;
        t.Batch = key;
        return true;
    }

    private void Leave(Track t)
    {
        if (t.Batch is not { } key || !_batches.TryGetValue(key, out var batch)) { t.Batch = null; return; }
        batch.Members.RemoveAll(m => ReferenceEquals(m.track, t));
        batch.Dirty = true;
        t.Batch = null;
    }

    /// <summary>Bakes the members into world space (material colour into the vertex colours), closed solids and two-sided faces apart.</summary>
    private void Rebuild(Batch batch)
    {
        batch.Dirty = false;
        foreach (var part in batch.Parts) Raylib.UnloadMesh(part.Mesh);
        batch.Parts.Clear();
        foreach (var twoSided in new[] { false, true })
        {
            var v = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<EColor>(); var tris = new List<int>();
            foreach (var (_, t) in batch.Members)
            {
                var mesh = t.Mesh!;
                if (Upload(mesh) is not { } up || (up.winding == MeshWinding.TwoSided) != twoSided) continue;
                if (v.Count + mesh.VertexCount > 65535) Flush();
                var start = v.Count;
                var normalMatrix = Matrix4x4.Invert(t.World, out var inv) ? Matrix4x4.Transpose(inv) : t.World;
                var src = mesh.Vertices; var sn = mesh.Normals; var sc = mesh.Colors;
                for (var i = 0; i < src.Length; i++)
                {
                    v.Add(Vector3.Transform(src[i], t.World));
                    var nn = sn != null && i < sn.Length ? Vector3.TransformNormal(sn[i], normalMatrix) : Vector3.UnitY;
                    n.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                    var vc = sc != null && i < sc.Length ? sc[i] : EColor.White;
                    c.Add(new EColor(vc.R * t.Colour.R, vc.G * t.Colour.G, vc.B * t.Colour.B, vc.A * t.Colour.A));
                }
                // Every closed member ends up clockwise in world space, whatever its own winding and mirroring.
                var flip = !twoSided && (up.winding == MeshWinding.CounterClockwise ^ t.World.GetDeterminant() < 0);
                var tr = mesh.Triangles;
                for (var i = 0; i + 2 < tr.Length; i += 3)
                {
                    tris.Add(start + tr[i]);
                    tris.Add(start + (flip ? tr[i + 2] : tr[i + 1]));
                    tris.Add(start + (flip ? tr[i + 1] : tr[i + 2]));
                }
            }
            Flush();

            void Flush()
            {
                if (v.Count == 0) return;
                var box = new Bounds(v[0], Vector3.Zero);
                foreach (var p in v) box.Encapsulate(p);
                var mesh = Build(v.ToArray(), n.ToArray(), c.ToArray(), tris.ToArray(), dynamic: false);
                batch.Parts.Add(new BatchPart(mesh, twoSided ? MeshWinding.TwoSided : MeshWinding.Clockwise, box.Center, box.Extents.Length()));
                v.Clear(); n.Clear(); c.Clear(); tris.Clear();
            }
        }
    }

    /// <summary>Frees the GPU copies; after the window has closed they are gone with it and are only forgotten.</summary>
    public void Dispose()
    {
        if (!Raylib.IsWindowReady())
        {
            _static.Clear(); _skins.Clear(); _terrains.Clear(); _targets.Clear(); _pendingReadback.Clear(); _batches.Clear(); _tracks.Clear();
            _softSprite = default;
            _plain = _skinned = null;
            _ready = false;
            return;
        }
        foreach (var (m, _, _, _) in _static.Values) Raylib.UnloadMesh(m);
        foreach (var s in _skins.Values) Raylib.UnloadMesh(s.Mesh);
        foreach (var (chunks, _) in _terrains.Values) foreach (var c in chunks) Raylib.UnloadMesh(c.Mesh);
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        foreach (var b in _batches.Values) foreach (var part in b.Parts) Raylib.UnloadMesh(part.Mesh);
        if (_softSprite.Id != 0) Raylib.UnloadTexture(_softSprite);
        _softSprite = default;
        _batches.Clear(); _tracks.Clear();
        _static.Clear(); _skins.Clear(); _terrains.Clear(); _targets.Clear();
        _pendingReadback.Clear();
        if (_plain != null) Raylib.UnloadShader(_plain.Shader);
        if (_skinned != null) Raylib.UnloadShader(_skinned.Shader);
        _plain = _skinned = null;
        _ready = false;
    }
}

internal static class RendererCulling
{
    /// <summary>True when the camera's culling mask leaves out the renderer's layer.</summary>
    public static bool CullingLayerMaskHidden(this Renderer r, Camera cam) => !Layers.InMask(r.SceneObject.Layer, cam.CullingMask);
}
