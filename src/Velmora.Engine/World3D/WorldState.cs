using System.Runtime.CompilerServices;
using Velmora.Engine.Core;

namespace Velmora.Engine.World3D;

/// <summary>
/// The 3D side of one runtime: the enabled colliders, terrains, renderers, lights, cameras,
/// particle systems and audio sources, the render settings and the physics queries. Components
/// join in their enable call and leave in their disable call, so a query never sees an
/// inactive object.
/// </summary>
public sealed class WorldState
{
    private static readonly ConditionalWeakTable<Runtime, WorldState> Table = new();

    private WorldState(Runtime runtime)
    {
        Runtime = runtime;
        Physics = new PhysicsScene(this);
    }

    public static WorldState For(Runtime runtime) => Table.GetValue(runtime, r => new WorldState(r));

    /// <summary>The world of <see cref="Core.Runtime.Current"/>.</summary>
    public static WorldState Current => For(Runtime.Current ?? throw new InvalidOperationException("No runtime is current on this thread."));

    public Runtime Runtime { get; }
    public PhysicsScene Physics { get; }
    public RenderSettings RenderSettings { get; } = new();
    public QualitySettings Quality { get; } = new();

    internal readonly WorldList<Collider> Colliders = new();
    internal readonly WorldList<Terrain> TerrainList = new();
    internal readonly WorldList<Renderer> RendererList = new();
    internal readonly WorldList<Light> LightList = new();
    internal readonly WorldList<Camera> CameraList = new();
    internal readonly WorldList<ParticleSystem> ParticleList = new();
    internal readonly WorldList<AudioSource> AudioList = new();
    internal readonly WorldList<LineRenderer> LineList = new();
    internal readonly WorldList<Billboard> BillboardList = new();
    internal readonly WorldList<WorldText> TextList = new();
    internal readonly List<DistanceBandQuery> BandQueries = new();
    private DistanceBandQuery[] _queryScratch = [];

    public IReadOnlyList<Collider> ActiveColliders => Live(Colliders);
    public IReadOnlyList<Terrain> ActiveTerrains => Live(TerrainList);
    public IReadOnlyList<Renderer> Renderers => Live(RendererList);
    public IReadOnlyList<Light> Lights => Live(LightList);
    public IReadOnlyList<Camera> Cameras => Live(CameraList);
    public IReadOnlyList<ParticleSystem> ParticleSystems => Live(ParticleList);
    public IReadOnlyList<AudioSource> AudioSources => Live(AudioList);
    public IReadOnlyList<LineRenderer> LineRenderers => Live(LineList);
    public IReadOnlyList<Billboard> Billboards => Live(BillboardList);
    public IReadOnlyList<WorldText> Texts => Live(TextList);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Live(CameraList);
            foreach (var c in CameraList) if (c.SceneObject.CompareTag(Camera.MainCameraTag)) return c;
            return CameraList.Count > 0 ? CameraList[0] : null;
        }
    }

    /// <summary>Live distance-band queries.</summary>
    public int BandQueryCount => BandQueries.Count;

    /// <summary>The frame's distance-band pass of a runtime that has a world (a handler may dispose its query).</summary>
    internal static void EvaluateBandQueries(Runtime runtime)
    {
        if (!Table.TryGetValue(runtime, out var world) || world.BandQueries.Count == 0) return;
        var n = world.BandQueries.Count;
        if (world._queryScratch.Length < n) world._queryScratch = new DistanceBandQuery[n];
        world.BandQueries.CopyTo(world._queryScratch);
        for (var i = 0; i < n; i++)
        {
            world._queryScratch[i].Evaluate();
            world._queryScratch[i] = null!;
        }
    }

    /// <summary>Speaks for sources; null headless (silent).</summary>
    public IAudioBackend? Audio { get; set; }

    // Membership is a flag on the component, not a search of the list: every effect spawn and
    // every destroy joins or leaves a list that holds hundreds. A component sits in one list only.
    internal static void Join<T>(List<T> list, T item) where T : Component
    {
        if (item.InWorldList) return;
        item.InWorldList = true;
        list.Add(item);
        // One already destroyed must still be dropped by the next look at the list.
        if (item.IsDestroyed || item.SceneObject.IsDestroyed) Runtime.NoteDestroyMark();
    }

    /// <summary>
    /// Drops members destroyed this frame: they stop counting at once, before their disable call at
    /// the end of the frame. A list is only walked again once something was destroyed since its
    /// last walk: every ground probe of every character asks for the colliders.
    /// </summary>
    internal static WorldList<T> Live<T>(WorldList<T> list) where T : Component
    {
        var marks = Runtime.DestroyMarks;
        if (list.WalkedAtMark == marks) return list;
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i].IsDestroyed || list[i].SceneObject.IsDestroyed)
            {
                list[i].InWorldList = false;
                list.RemoveAt(i);
            }
        list.WalkedAtMark = marks;
        return list;
    }
    internal static void Leave<T>(List<T> list, T item) where T : Component
    {
        if (!item.InWorldList) return;
        item.InWorldList = false;
        list.Remove(item);
    }
}

/// <summary>Fog, ambient light and sky of the world.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Rendering.Color FogColor { get; set; } = new(0.6f, 0.66f, 0.74f);
    public float FogStartDistance { get; set; } = 40f;
    public float FogEndDistance { get; set; } = 160f;
    public float FogDensity { get; set; } = 0.01f;

    public AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;
    public Rendering.Color AmbientSkyColor { get; set; } = new(0.5f, 0.5f, 0.55f);
    public Rendering.Color AmbientEquatorColor { get; set; } = new(0.45f, 0.45f, 0.45f);
    public Rendering.Color AmbientGroundColor { get; set; } = new(0.3f, 0.28f, 0.25f);
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>Clear colour when no skybox material is set.</summary>
    public Rendering.Color SkyColor { get; set; } = new(0.55f, 0.72f, 0.9f);
    public Material? Skybox { get; set; }
    public Light? Sun { get; set; }
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The render budget: how far shadows reach and what else the device may spend on.</summary>
public sealed class QualitySettings
{
    /// <summary>Metres from the camera within which shadows are cast.</summary>
    public float ShadowDistance { get; set; } = 150f;
    public int ShadowCascades { get; set; } = 4;
    public int PixelLightCount { get; set; } = 8;
    public bool SoftParticles { get; set; } = true;
    public int AntiAliasing { get; set; }
}
public enum AmbientMode { Flat, Trilight, Skybox }

/// <summary>A world list of components, with the destroy mark its last walk for destroyed members saw.</summary>
internal sealed class WorldList<T> : List<T> where T : Component
{
    public long WalkedAtMark = -1;
}
