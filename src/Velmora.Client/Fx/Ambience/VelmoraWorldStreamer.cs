using System.Numerics;
using Velmora.Client.Data;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

/// <summary>
/// The culling service of a map scene: fog and far clip per map, the culling reference, and the
/// terrain tiles it indexes for height samples outside the scene's own terrains.
/// </summary>
public sealed class VelmoraWorldStreamer : Component
{
    private static readonly SingleInstance<VelmoraWorldStreamer> Single = new();
    private readonly List<Terrain> _tiles = new();

    public static VelmoraWorldStreamer? Instance => Single.Current;

    public static VelmoraWorldStreamer EnsureInstance() =>
        Instance ?? ClientInstances.EnsurePersistent<VelmoraWorldStreamer>(nameof(VelmoraWorldStreamer));

    protected override void Awake() => Single.Claim(this, true);

    public int MapIndex { get; private set; } = -1;
    public bool IsDungeon { get; private set; }
    public bool IsNightMode { get; private set; }
    public Transform? Reference { get; private set; }

    /// <summary>Phones and tablets get a lighter render budget; the desktop keeps its own.</summary>
    public static void ApplyMobileRenderBudget()
    {
        // The engine has no per-platform shadow or light budget to lower yet; the desktop keeps its own.
    }

    public static Color FogColorFor(int mapIndex, bool isDungeon) =>
        isDungeon ? new Color(0.16f, 0.15f, 0.18f)
        : mapIndex switch { 1 or 3 => new Color(0.91f, 0.84f, 0.74f), 21 or 23 => new Color(0.78f, 0.84f, 0.8f), _ => new Color(0.79f, 0.85f, 0.89f) };

    public static void ConfigureAtmosphericFogAndCamera(int mapIndex, bool isDungeon, Camera? camera)
    {
        var rs = WorldState.Current.RenderSettings;
        var color = FogColorFor(mapIndex, isDungeon);
        rs.Fog = VelmoraSettings.ShowAtmosphericFog;
        rs.FogMode = FogMode.Linear;
        rs.FogColor = color;
        rs.FogStartDistance = isDungeon ? 45f : 65f;
        rs.FogEndDistance = isDungeon ? 74f : 110f;
        if (camera == null) return;
        camera.FarClipPlane = isDungeon ? 86f : 124f;
        camera.NearClipPlane = 0.25f;
        camera.BackgroundColor = color;
        camera.ClearFlags = CameraClearFlags.SolidColor;
    }

    public void OnMapSceneReady(int mapIndex, bool isDungeon, Transform? reference)
    {
        MapIndex = mapIndex;
        IsDungeon = isDungeon;
        var world = WorldState.For(Runtime);
        Reference = reference ?? world.MainCamera?.Transform;
        ApplyMobileRenderBudget();
        ConfigureAtmosphericFogAndCamera(mapIndex, isDungeon, world.MainCamera);
        _tiles.Clear();
        _tiles.AddRange(world.ActiveTerrains);
    }

    public void SetReferenceTransform(Transform? reference)
    {
        if (reference == null) return;
        Reference = reference;
    }

    public void SetDayNightMode(bool isNight) => IsNightMode = isNight;

    public bool TrySampleAnyTerrainHeight(Vector3 p, out float y, out bool isHiddenDungeon)
    {
        for (var i = 0; i < _tiles.Count; i++)
        {
            var t = _tiles[i];
            if (!t.IsAlive() || t.Data == null) continue;
            var tp = t.Transform.Position;
            var s = t.Data.Size;
            if (p.X < tp.X || p.X > tp.X + s.X || p.Z < tp.Z || p.Z > tp.Z + s.Z) continue;
            isHiddenDungeon = !t.DrawHeightmap;
            y = t.DrawHeightmap ? tp.Y + t.SampleHeight(p) : tp.Y;
            return true;
        }
        y = p.Y;
        isHiddenDungeon = IsDungeon;
        return false;
    }
}
