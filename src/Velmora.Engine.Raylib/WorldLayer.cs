using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.RaylibBackend.World;
using Velmora.Engine.World3D;

namespace Velmora.Engine.RaylibBackend;

/// <summary>
/// Draws the 3D world of a runtime: terrains, mesh and skinned mesh renderers, lines, unlit additive
/// effect meshes, particles, camera-facing quads and world texts, seen by every enabled camera, lit by the sun, the ambient
/// light and up to eight point lights, with linear fog. Each step is its own pass (in the
/// <c>World</c> folder) that owns its GPU resources; this class runs them in frame order. Each
/// renderer's draw is worked out once a frame and shared by every camera: skinned meshes are posed
/// in the vertex shader from their bone matrices, or on the CPU under a software rasteriser (see
/// <see cref="GpuSkinning"/>) and when a mesh has more bones than the shader takes; meshes that
/// stand still are merged per patch of ground (<see cref="BatchStaticMeshes"/>). Cameras with a
/// target texture draw first and are read back one frame late. Main thread only.
/// </summary>
public sealed class WorldLayer : IRaylibLayer, IDisposable
{
    private readonly MeshCache _meshes = new();
    private readonly SkinnedMeshes _skins = new();
    private readonly TerrainChunks _terrains = new();
    private readonly StaticBatches _batches;
    private readonly CrowdBatches _crowd = new();
    private readonly RendererDraws _renderers;
    private readonly MeshPass _solid;
    private readonly AdditiveMeshPass _additive = new();
    private readonly SkyPass _sky = new();
    private readonly WaterPass _water = new();
    private readonly FoliagePass _foliage = new();
    private readonly MoonShaftPass _moonShafts = new();
    private readonly SpecularPass _specular;
    private readonly EffectsPass _effects = new();
    private readonly RenderTargets _targets = new();
    private readonly List<Camera> _cameraScratch = new();

    /// <summary>The passes of every camera's view, in drawing order. Something new to draw in the world is one more pass here.</summary>
    private readonly IWorldPass[] _passes;

    private bool _ready;
    private bool _failed;
    private long _frame;

    public WorldLayer()
    {
        _batches = new StaticBatches(_meshes);
        _renderers = new RendererDraws(_meshes, _skins, _batches, _crowd);
        _batches.Views = _renderers.Views;
        _solid = new MeshPass(_terrains, _batches, _renderers);
        _specular = new SpecularPass(_renderers);
        _passes = [_sky, _solid, _specular, new TerrainDetailPass(_terrains), new LinePass(), _foliage, _water, _additive, _moonShafts, _effects];
    }

    /// <summary>Renderers farther than this from the camera are not drawn (the fog hides them anyway).</summary>
    public float DrawDistance { get; set; } = 260f;

    /// <summary>Renderers whose bounding sphere covers less than this many pixels of radius on screen are not drawn.</summary>
    public float MinPixelRadius { get => _renderers.MinPixelRadius; set => _renderers.MinPixelRadius = value; }

    /// <summary>
    /// Merge meshes that have stood still for a while into one mesh per patch of ground, so the
    /// scenery costs a few draws instead of hundreds.
    /// </summary>
    public bool BatchStaticMeshes { get => _renderers.Batching; set => _renderers.Batching = value; }

    /// <summary>Pose skinned meshes in the vertex shader; null (the default) chooses: yes, unless the GL driver rasterises in software. Read when drawing starts.</summary>
    public bool? GpuSkinning { get; set; }

    /// <summary>Terrain chunks draw their layers' textures in their own draw where they can; false leaves every layer to the blended pass (for tests). Read when drawing starts.</summary>
    internal bool FoldTerrainDetail { get; set; } = true;

    /// <summary>Objects drawn in the last frame (renderers, batches and terrain chunks).</summary>
    public int DrawnLastFrame => _solid.Drawn;

    /// <summary>Draw characters posed on the CPU together in a few shared meshes; false draws each on its own.</summary>
    public bool BatchCrowds { get => _renderers.BatchCrowds; set => _renderers.BatchCrowds = value; }

    /// <summary>Shared meshes the crowd took in the last frame (for tests).</summary>
    public int CrowdBatchesLastFrame => _crowd.BatchesInUse;
    /// <summary>Triangles the crowd's shared meshes held in the last frame.</summary>
    internal int CrowdTrianglesLastFrame => _crowd.TrianglesInUse;
    /// <summary>Vertices the crowd's shared meshes held in the last frame, and of them those laid out with shared corners (for tests).</summary>
    internal (int All, int Shared) CrowdVerticesLastFrame => _crowd.VerticesInUse;

    /// <summary>Crowd characters whose small parts would cover fewer pixels than this are drawn without them.</summary>
    internal float FarPartPixels { get => _renderers.FarPartPixels; set => _renderers.FarPartPixels = value; }
    internal float SliverPixels { get => _renderers.SliverPixels; set => _renderers.SliverPixels = value; }
    internal float SliversBelow { get => _renderers.SliversBelow; set => _renderers.SliversBelow = value; }
    internal bool LeaveOutEnclosed { get => _renderers.LeaveOutEnclosed; set => _renderers.LeaveOutEnclosed = value; }

    /// <summary>Leave faces turned away from every camera out of the crowd's shared meshes (off: the old full meshes, to compare).</summary>
    internal bool CullCrowdFaces { get; set; } = true;

    /// <summary>Leave faces of merged closed scenery turned away from every camera out of what is sent (off: every face, to compare).</summary>
    internal bool CullStaticFaces { get; set; } = true;

    /// <summary>Triangles of merged scenery left out in the last frame for facing away from every camera (for tests).</summary>
    internal int StaticFacingAwayLastFrame => _batches.FacingAwayLastFrame;

    /// <summary>Lay flat-faced crowd characters out with corners shared between their faces (off: a corner per face, to compare). Read when drawing starts.</summary>
    internal bool ShareCrowdCorners { get; set; } = true;

    /// <summary>Vertices a shared crowd mesh is first made for, before it grows (tests set it low).</summary>
    internal int CrowdFirstBatchVertices { get => _crowd.FirstBatchVertices; set => _crowd.FirstBatchVertices = value; }

    /// <summary>Crowd vertices in a frame from which their layout is shared among worker threads.</summary>
    internal int CrowdParallelFrom { get => _crowd.ParallelFrom; set => _crowd.ParallelFrom = value; }

    /// <summary>Whether the last view drew a sky, and the water, foliage and moon-shaft surfaces it drew (for tests).</summary>
    public (bool sky, int water, int foliage, int moonShafts) AmbienceDrawnLastFrame => (_sky.DrewLastView, _water.Drawn, _foliage.Drawn, _moonShafts.Drawn);

    /// <summary>Additive effect meshes drawn by the last view (for tests).</summary>
    public int AdditiveDrawnLastFrame => _additive.Drawn;

    /// <summary>How often the static batches merged their vertices, and how often they only changed which members show (for tests).</summary>
    internal (int merges, int reindexes) BatchWork => _batches.Work;

    /// <summary>Shining equipment renderers drawn by the last view (for tests).</summary>
    public int ShinyDrawnLastFrame => _specular.Drawn;

    /// <summary>Particle and billboard vertex batches (one per blend and texture) and quads the last view drew (for tests and measurements).</summary>
    public (int batches, int quads) EffectsLastFrame => (_effects.Batches, _effects.Quads);

    /// <summary>GPU copies held now: plain meshes, skins, terrains and render textures (for tests).</summary>
    internal (int meshes, int skins, int terrains, int targets) Held => (_meshes.Count, _skins.Count, _terrains.Count, _targets.Count);

    /// <summary>CPU time of the last <see cref="Draw"/> call (posing, uploads and draw submission), in milliseconds.</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>Main-thread time of the last frame's effect passes (effect meshes, particles and billboards, every camera), in milliseconds.</summary>
    public double LastEffectsMilliseconds { get; private set; }

    private double _effectsSeconds;

    public void Draw(Runtime runtime, RaylibHost host)
    {
        var started = SystemClock.Timestamp;
        _effectsSeconds = 0;
        try { DrawWorld(runtime, host); }
        finally
        {
            LastDrawMilliseconds = SystemClock.SecondsSince(started) * 1000.0;
            LastEffectsMilliseconds = _effectsSeconds * 1000.0;
        }
    }

    private void DrawWorld(Runtime runtime, RaylibHost host)
    {
        var world = WorldState.For(runtime);
        // 1. Last frame's texture pictures, now that the rasteriser is done with them.
        _targets.FinishReadbacks();
        if (world.Cameras.Count == 0 || !EnsureReady()) return;
        _solid.Drawn = 0;
        _frame++;
        _targets.BeginFrame(_frame);
        // 2. The work every camera shares: poses (of what some camera sees), batches, uploads.
        _renderers.Views.Clear();
        _crowd.Eyes.Clear();
        _crowd.Looks.Clear();
        var perspective = CullCrowdFaces;
        var anyOrthographic = false;
        _renderers.PixelsPerUnit = 0;
        foreach (var c in world.Cameras)
            if (c.IsActiveAndEnabled)
            {
                if (!c.Orthographic)
                    _renderers.PixelsPerUnit = MathF.Max(_renderers.PixelsPerUnit, c.PixelHeight / (2f * MathF.Tan(c.FieldOfView * MathF.PI / 360f)));
                _renderers.Views.Add((ViewCone.Of(c, DrawDistance), c.Transform.Position));
                _crowd.Eyes.Add(c.Transform.Position);
                _crowd.Looks.Add((c.Transform.Forward, c.PixelHeight / (2f * MathF.Tan(c.FieldOfView * MathF.PI / 360f))));
                // An orthographic camera looks along one direction, not from a point.
                perspective &= !c.Orthographic;
                anyOrthographic |= c.Orthographic;
            }
        if (!perspective) { _crowd.Eyes.Clear(); _crowd.Looks.Clear(); }
        _crowd.Lights.Clear();
        foreach (var l in world.Lights)
            if (l.Type != LightType.Directional && l.IsActiveAndEnabled) _crowd.Lights.Add((l.Transform.Position, MathF.Max(0.1f, l.Range)));
        _batches.CullFaces = CullStaticFaces && !anyOrthographic;
        foreach (var pass in _passes) pass.Prepare(world, _frame);
        // 3. Cameras that draw into a texture.
        _cameraScratch.Clear();
        _cameraScratch.AddRange(world.Cameras);
        foreach (var c in _cameraScratch)
            if (c.TargetTexture != null && c.IsActiveAndEnabled)
            {
                _targets.Begin(c.TargetTexture);
                DrawView(world, c, host);
                _targets.End();
            }
        // 4. The main camera on screen, then its world texts over it.
        var main = world.MainCamera;
        if (main?.TargetTexture != null) main = _cameraScratch.Find(c => c.TargetTexture == null);
        if (main == null) return;
        DrawView(world, main, host);
        WorldLabels.Draw(world, main, host);
    }

    private bool EnsureReady()
    {
        if (_ready) return true;
        if (_failed) return false;
        if (!_solid.LoadPrograms(out var skinning))
        {
            _failed = true;
            Log.Error("[World] The world shader did not compile; the 3D world is not drawn.");
            return false;
        }
        _terrains.FoldDetail = FoldTerrainDetail && _solid.HasTerrainProgram;
        _crowd.ShareCorners = ShareCrowdCorners && _solid.HasFlatProgram;
        // Without the skinning program every skinned mesh is posed on the CPU instead.
        if (!skinning) Log.Warning("[World] The skinning shader is not available; skinned meshes are posed on the CPU.");
        // A software rasteriser runs vertex shaders on this same thread, where the general blend of
        // four bone matrices per vertex costs more than posing rigid parts here.
        var software = GlDriver.IsSoftware(out var renderer);
        _skins.UseGpu = skinning && (GpuSkinning ?? !software);
        Log.Info($"[World] Drawing with '{renderer}'; skinned meshes are posed {(_skins.UseGpu ? "in the vertex shader" : "on the CPU")}.");
        _ready = true;
        return true;
    }

    /// <summary>One camera's picture: its background, then every pass in its 3D mode.</summary>
    private void DrawView(WorldState world, Camera cam, RaylibHost host)
    {
        Raylib.ClearBackground(RaylibHost.ToRl(cam.ClearFlags == CameraClearFlags.SolidColor ? cam.BackgroundColor : world.RenderSettings.SkyColor));
        var halfV = cam.FieldOfView * MathF.PI / 360f;
        var view = new WorldView
        {
            World = world,
            Camera = cam,
            Rl = WorldSpace.ToCamera(cam),
            Eye = cam.Transform.Position,
            Cone = ViewCone.Of(cam, DrawDistance),
            PixelsPerUnit = cam.Orthographic ? float.PositiveInfinity : cam.PixelHeight / (2f * MathF.Tan(halfV)),
            Host = host,
        };
        Rlgl.SetClipPlanes(cam.NearClipPlane, cam.FarClipPlane);
        Raylib.BeginMode3D(view.Rl);
        foreach (var pass in _passes)
        {
            if (pass is not (AdditiveMeshPass or EffectsPass))
            {
                pass.Draw(in view);
                continue;
            }
            var started = SystemClock.Timestamp;
            pass.Draw(in view);
            _effectsSeconds += SystemClock.SecondsSince(started);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    /// <summary>Frees the GPU copies; after the window has closed they are gone with it and are only forgotten.</summary>
    public void Dispose()
    {
        foreach (var pass in _passes) pass.Dispose();
        _meshes.Dispose();
        _skins.Dispose();
        _terrains.Dispose();
        _batches.Dispose();
        _crowd.Dispose();
        _targets.Dispose();
        _ready = false;
    }
}
