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
/// backend's right-handed: every model matrix and the camera are mirrored on X, and faces are
/// drawn from both sides. Skinned meshes are posed on the CPU and re-uploaded each frame.
/// Main thread only.
/// </summary>
public sealed unsafe class WorldLayer : IRaylibLayer, IDisposable
{
    private const int MaxPointLights = 8;
    private const int TerrainChunkCells = 64;

    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(-1, 1, 1);

    private Shader _shader;
    private Material _material;
    private bool _ready;
    private bool _failed;
    private int _locSunDir, _locSunColor, _locSky, _locEquator, _locGround, _locView, _locFogColor, _locFogRange, _locFogOn, _locPointCount, _locPointPos, _locPointColor, _locPointRange;

    private readonly Dictionary<EMesh, (RlMesh mesh, int version)> _static = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinnedMeshRenderer, Skin> _skins = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TerrainData, (List<RlMesh> chunks, int version)> _terrains = new(ReferenceEqualityComparer.Instance);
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
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
    }

    /// <summary>Renderers farther than this from the camera are not drawn (the fog hides them anyway).</summary>
    public float DrawDistance { get; set; } = 260f;

    /// <summary>Objects drawn in the last frame (renderers and terrain chunks).</summary>
    public int DrawnLastFrame { get; private set; }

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
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(_shader))
        {
            _failed = true;
            Log.Error("[World] The world shader did not compile; the 3D world is not drawn.");
            return false;
        }
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        _locSunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locSky = Raylib.GetShaderLocation(_shader, "ambSky");
        _locEquator = Raylib.GetShaderLocation(_shader, "ambEquator");
        _locGround = Raylib.GetShaderLocation(_shader, "ambGround");
        _locView = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locFogOn = Raylib.GetShaderLocation(_shader, "fogOn");
        _locPointCount = Raylib.GetShaderLocation(_shader, "pointCount");
        _locPointPos = Raylib.GetShaderLocation(_shader, "pointPos");
        _locPointColor = Raylib.GetShaderLocation(_shader, "pointColor");
        _locPointRange = Raylib.GetShaderLocation(_shader, "pointRange");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _ready = true;
        return true;
    }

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
        if (world.Cameras.Count == 0 || !EnsureReady()) return;
        DrawnLastFrame = 0;
        foreach (var c in world.Cameras.ToArray())
            if (c.TargetTexture != null && c.IsActiveAndEnabled) RenderToTexture(world, c);
        var main = world.MainCamera;
        if (main?.TargetTexture != null) main = world.Cameras.FirstOrDefault(c => c.TargetTexture == null);
        if (main != null) Pass(world, main, screen: true);
        if (main != null) DrawLabels(world, main, host);
    }

    /// <summary>
    /// Draws a camera into its render texture and reads the picture back into
    /// <see cref="RenderTexture.Readback"/> (rows top to bottom), so the UI can show it like any texture.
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

    private void Pass(WorldState world, Camera cam, bool screen)
    {
        var rs = world.RenderSettings;
        Raylib.ClearBackground(RaylibHost.ToRl(cam.ClearFlags == CameraClearFlags.SolidColor ? cam.BackgroundColor : rs.SkyColor));

        var pos = cam.Transform.Position;
        var camera = ToCamera(cam);
        Rlgl.SetClipPlanes(cam.NearClipPlane, cam.FarClipPlane);
        SetUniforms(world, rs, pos);

        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        var forward = cam.Transform.Forward;
        // A cone around the view direction wide enough for the screen's corners, against bounding spheres.
        var halfV = cam.FieldOfView * MathF.PI / 360f;
        var halfDiag = MathF.Atan(MathF.Tan(halfV) * MathF.Sqrt(1 + cam.Aspect * cam.Aspect));
        bool Visible(Bounds b)
        {
            var to = b.Center - pos;
            var r = b.Extents.Length();
            var dist = to.Length();
            if (dist - r > DrawDistance) return false;
            if (dist <= r) return true;
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(to, forward) / dist, -1f, 1f));
            return angle - MathF.Asin(MathF.Min(1f, r / dist)) <= halfDiag;
        }

        foreach (var t in world.ActiveTerrains)
            if (t.Data != null && t.DrawHeightmap) DrawTerrain(t);

        foreach (var r in world.Renderers)
        {
            if (!r.IsVisible || (r.CullingLayerMaskHidden(cam))) continue;
            var b = r.Bounds;
            if (!Visible(b)) continue;
            var mat = r.SharedMaterial;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibHost.ToRl(mat?.Color ?? EColor.White);
            switch (r)
            {
                case MeshRenderer mr when r.GetComponent<MeshFilter>()?.SharedMesh is { } mesh && Upload(mesh) is { } rm:
                    Raylib.DrawMesh(rm, _material, Model(mr.Transform.LocalToWorldMatrix));
                    DrawnLastFrame++;
                    break;
                case SkinnedMeshRenderer smr when smr.SharedMesh != null:
                    if (PoseSkin(smr) is { } sm)
                    {
                        Raylib.DrawMesh(sm, _material, Model(smr.Transform.LocalToWorldMatrix));
                        DrawnLastFrame++;
                    }
                    break;
            }
        }

        foreach (var ps in world.ParticleSystems)
            foreach (ref readonly var p in ps.Particles)
            {
                var size = ps.SizeOf(p);
                Raylib.DrawCubeV(F(ps.WorldPosition(p)), new Vector3(size), RaylibHost.ToRl(ps.ColorOf(p)));
            }
        foreach (var l in world.LineRenderers)
            for (var i = 0; i + 1 < l.PositionCount; i++)
            {
                var c = EColor.Lerp(l.StartColor, l.EndColor, i / (float)Math.Max(1, l.PositionCount - 1));
                Raylib.DrawLine3D(F(l.WorldPosition(i)), F(l.WorldPosition(i + 1)), RaylibHost.ToRl(c));
            }
        foreach (var b in world.Billboards)
            Raylib.DrawCubeV(F(b.Transform.Position), new Vector3(b.Size.X, b.Size.Y, 0.02f), RaylibHost.ToRl(b.Color));
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        if (!screen) return;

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

    private void SetUniforms(WorldState world, RenderSettings rs, Vector3 viewPos)
    {
        var sun = rs.Sun ?? world.Lights.FirstOrDefault(l => l.Type == LightType.Directional);
        var sunDir = sun != null ? F(Vector3.Normalize(sun.Direction)) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        var sunColor = sun != null && sun.IsActiveAndEnabled ? Rgb(sun.Color, sun.Intensity * 0.8f) : new Vector3(0.6f);
        Raylib.SetShaderValue(_shader, _locSunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSunColor, sunColor, ShaderUniformDataType.Vec3);
        var k = rs.AmbientIntensity * 0.75f;
        var sky = rs.AmbientMode == AmbientMode.Flat ? Rgb(rs.AmbientSkyColor, k) : Rgb(rs.AmbientSkyColor, k);
        var eq = rs.AmbientMode == AmbientMode.Flat ? sky : Rgb(rs.AmbientEquatorColor, k);
        var gr = rs.AmbientMode == AmbientMode.Flat ? sky : Rgb(rs.AmbientGroundColor, k);
        Raylib.SetShaderValue(_shader, _locSky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locEquator, eq, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locGround, gr, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locView, F(viewPos), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogColor, Rgb(rs.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogRange, new Vector2(rs.FogStartDistance, rs.FogEndDistance), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locFogOn, rs.Fog ? 1 : 0, ShaderUniformDataType.Int);
        var n = 0;
        foreach (var l in world.Lights.Where(l => l.Type != LightType.Directional).OrderBy(l => Vector3.DistanceSquared(l.Transform.Position, viewPos)))
        {
            if (n == MaxPointLights) break;
            _pointPos[n] = F(l.Transform.Position);
            _pointColor[n] = Rgb(l.Color, l.Intensity);
            _pointRange[n] = MathF.Max(0.1f, l.Range);
            n++;
        }
        Raylib.SetShaderValue(_shader, _locPointCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            Raylib.SetShaderValueV(_shader, _locPointPos, _pointPos, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(_shader, _locPointColor, _pointColor, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(_shader, _locPointRange, _pointRange, ShaderUniformDataType.Float, n);
        }
    }

    private RlMesh? Upload(EMesh mesh)
    {
        if (mesh.IsReleased || mesh.VertexCount == 0) return null;
        if (_static.TryGetValue(mesh, out var have))
        {
            if (have.version == mesh.Version) return have.mesh;
            Raylib.UnloadMesh(have.mesh);
            _static.Remove(mesh);
        }
        if (mesh.VertexCount > 65535)
        {
            if (_refused.Add(mesh)) Log.Warning($"[World] Mesh '{mesh.Name}' has {mesh.VertexCount} vertices, more than one draw takes; it is not drawn.");
            return null;
        }
        var rm = Build(mesh.Vertices, mesh.Normals, mesh.Colors, mesh.Triangles, dynamic: false);
        _static[mesh] = (rm, mesh.Version);
        return rm;
    }

    private static RlMesh Build(Vector3[] v, Vector3[]? n, EColor[]? colors, int[] tris, bool dynamic, Func<int, RlColor>? colorOf = null)
    {
        var rm = new RlMesh(v.Length, tris.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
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

    private RlMesh? PoseSkin(SkinnedMeshRenderer smr)
    {
        var src = smr.SharedMesh!;
        if (src.IsReleased || src.VertexCount == 0 || src.VertexCount > 65535) return null;
        if (!_skins.TryGetValue(smr, out var skin) || !ReferenceEquals(skin.Source, src) || skin.Version != src.Version)
        {
            if (skin != null) Raylib.UnloadMesh(skin.Mesh);
            skin = new Skin { Source = src, Version = src.Version, Mesh = Build(src.Vertices, src.Normals, src.Colors, src.Triangles, dynamic: true) };
            skin.Positions = new Vector3[src.VertexCount];
            skin.Normals = new Vector3[src.VertexCount];
            _skins[smr] = skin;
        }
        var weights = src.BoneWeights;
        var count = Math.Max(smr.Bones.Length, src.BindPoses?.Length ?? 0);
        if (weights == null || count == 0) return skin.Mesh;
        if (_bones.Length < count) _bones = new Matrix4x4[count];
        smr.ComputeSkinMatrices(_bones.AsSpan(0, count));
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
        return skin.Mesh;
    }

    private void DrawTerrain(Terrain t)
    {
        var data = t.Data!;
        if (!_terrains.TryGetValue(data, out var entry) || entry.version != data.Version)
        {
            if (entry.chunks != null) foreach (var c in entry.chunks) Raylib.UnloadMesh(c);
            entry = (BuildTerrain(data), data.Version);
            _terrains[data] = entry;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);
        var m = Model(Matrix4x4.CreateTranslation(t.Transform.Position));
        foreach (var c in entry.chunks) { Raylib.DrawMesh(c, _material, m); DrawnLastFrame++; }
    }

    /// <summary>Chunks of at most 65 × 65 samples, coloured by the layer weights with a little variation.</summary>
    private static List<RlMesh> BuildTerrain(TerrainData d)
    {
        var res = d.HeightmapResolution;
        var chunks = new List<RlMesh>();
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
                chunks.Add(Build(v, n, col, tris, dynamic: false));
            }
        return chunks;
    }

    private static EColor LayerColor(TerrainData d, int x, int z)
    {
        var layers = d.Layers;
        EColor c;
        if (layers.Count == 0) c = new EColor(0.45f, 0.6f, 0.35f);
        else if (d.Alphamaps is { } a && a.GetLength(0) == d.HeightmapResolution && a.GetLength(2) == layers.Count)
        {
            float r = 0, g = 0, b = 0;
            for (var l = 0; l < layers.Count; l++)
            {
                var w = a[z, x, l];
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

    /// <summary>Frees the GPU copies; after the window has closed they are gone with it and are only forgotten.</summary>
    public void Dispose()
    {
        if (!Raylib.IsWindowReady())
        {
            _static.Clear(); _skins.Clear(); _terrains.Clear(); _targets.Clear();
            _ready = false;
            return;
        }
        foreach (var (m, _) in _static.Values) Raylib.UnloadMesh(m);
        foreach (var s in _skins.Values) Raylib.UnloadMesh(s.Mesh);
        foreach (var (chunks, _) in _terrains.Values) foreach (var c in chunks) Raylib.UnloadMesh(c);
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _static.Clear(); _skins.Clear(); _terrains.Clear(); _targets.Clear();
        if (_ready) Raylib.UnloadShader(_shader);
        _ready = false;
    }
}

internal static class RendererCulling
{
    /// <summary>True when the camera's culling mask leaves out the renderer's layer.</summary>
    public static bool CullingLayerMaskHidden(this Renderer r, Camera cam) => !Layers.InMask(r.SceneObject.Layer, cam.CullingMask);
}
