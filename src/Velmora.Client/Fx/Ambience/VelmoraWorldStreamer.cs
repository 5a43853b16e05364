/*
 * Keeps scenery and terrain drawn only as far as the fog lets them be seen, and sets that fog, the
 * far clip and the day or night light. OnMapSceneReady runs the steps for a new map in a fixed
 * order: fog, day baseline, terrains, render units, atmosphere. CollectStreamableUnits fills
 * _entries and _spheres in step, and the distance query reports changes by that common index to
 * OnBandStateChanged. Near bands are applied there, while far ones wait in a queue that Update
 * drains. DisposeBandQuery undoes the culling and must run before the scene is indexed again, or
 * hidden renderers would be left out of the new index.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

/// <summary>
/// The world culling service. After every map load it sets fog and the far clip, captures the
/// scene's day lighting, tunes and indexes the terrains, and cuts the static scenery into render
/// units with bounding spheres. A distance-band query then reports in which of four bands around
/// the player each unit lies: scenery is drawn up to the third band (landmarks one band farther)
/// and casts shadows only in the first. Near changes apply at once, far ones at most 24 a frame.
/// Terrain tiles stop drawing their height map beyond the far clip plus a margin. It also switches
/// day and night lighting and answers terrain heights for the hub's ground probes. It lives for
/// the whole run. Main thread only.
/// </summary>
public sealed class VelmoraWorldStreamer : Component
{
    private static readonly SingleInstance<VelmoraWorldStreamer> Single = new();

    /// <summary>
    /// The fog is complete at 110 m, before the camera cuts at 124 m, so the cut itself is not
    /// seen. The dungeon values keep the same order, 74 before 86.
    /// </summary>
    public const float OutdoorFogStart = 65f, OutdoorFogEnd = 110f, OutdoorFarClip = 124f;
    public const float DungeonFogStart = 45f, DungeonFogEnd = 74f, DungeonFarClip = 86f;
    public const float TerrainMobileBasemapDistance = 72f;
    public const float TerrainMobilePixelError = 4f;

    /// <summary>Most far band changes applied in one frame.</summary>
    public const int DeferredPerFrame = 24;

    /// <summary>
    /// Upper limits of bands 0 to 3 in metres. The third, 118, lies past the fog's end at 110, so
    /// ordinary scenery is switched off only when the fog already covers it.
    /// </summary>
    private static readonly float[] OutdoorBands = [40f, 82f, 118f, 134f];
    private static readonly float[] DungeonBands = [34f, 64f, 84f, 98f];

    /// <summary>One render unit: its renderers with the shadows they had when indexed, and its last band.</summary>
    public sealed class StreamedEntry
    {
        public Renderer[] Renderers = [];
        /// <summary>
        /// Runs parallel to Renderers: the same index means the same renderer.
        /// </summary>
        public bool[] OriginalShadowModes = [];
        public bool IsLargeLandmark;
        /// <summary>
        /// Updated as soon as a change is reported, even if the renderers follow some frames later.
        /// </summary>
        public int CurrentBand;
    }

    private sealed class TerrainTileEntry
    {
        public Terrain Terrain = null!;
        public Bounds WorldBounds;
        /// <summary>
        /// False marks a tile the scene itself leaves undrawn. Streaming does not touch such a
        /// tile, and the height probe reports it as a hidden dungeon.
        /// </summary>
        public bool OriginalDrawHeightmap;
        public bool LastDrawHeightmap;
    }

    private DistanceBandQuery? _query;
    /// <summary>
    /// Index i belongs to _entries[i]; the two arrays are only ever replaced together.
    /// </summary>
    private BoundingSphere[] _spheres = [];
    private StreamedEntry[] _entries = [];
    private readonly Queue<int> _deferredStateQueue = new(256);
    /// <summary>
    /// Mirrors the queue's content so that a unit waits in it only once. Both must be changed
    /// together, or a unit could be shut out of the queue.
    /// </summary>
    private readonly HashSet<int> _deferredQueuedSet = new();
    private readonly List<TerrainTileEntry> _terrainTiles = new(24);
    private Transform? _referenceTransform;
    private Vector3 _lastRefPos;
    private bool _hasLastRefPos;
    private Camera? _mainCam;
    private bool _isDungeon;
    private int _currentMapIndex = 41;
    private float _activeFarClip = OutdoorFarClip;
    private float[] _activeBands = [];
    private double _nextTerrainCheckTime;
    /// <summary>
    /// Kept across map loads, so a map entered at night starts dark.
    /// </summary>
    private bool _isNightMode;
    private Material? _daySkybox, _nightSkybox;
    private Light? _sunLight;
    private Color _daySunColor = new(1f, 0.96f, 0.88f, 1f);
    private float _daySunIntensity = 1.15f;
    private AmbientMode _dayAmbientMode = AmbientMode.Flat;
    private Color _dayAmbientColor = new(0.45f, 0.48f, 0.52f, 1f);
    private Color _dayFogColor = new(0.6f, 0.7f, 0.82f, 1f);
    private bool _capturedDayBaseline;
    /// <summary>
    /// Scratch list for the unit being collected; its content is copied out before the next unit
    /// clears it.
    /// </summary>
    private readonly List<(Renderer renderer, bool shadows)> _scratch = new();

    public static VelmoraWorldStreamer? Instance => Single.Current;

    public static VelmoraWorldStreamer EnsureInstance() =>
        Instance ?? ClientInstances.EnsurePersistent<VelmoraWorldStreamer>(nameof(VelmoraWorldStreamer));

    protected override void Awake() => Single.Claim(this, true);

    protected override void OnDestroy()
    {
        DisposeBandQuery();
        if (Single.Is(this)) Single.Release(this);
    }

    public bool IsNightMode => _isNightMode;
    public int IndexedObjectCount => _entries.Length;
    public int IndexedTerrainCount => _terrainTiles.Count;
    public int MapIndex => _currentMapIndex;
    public bool IsDungeon => _isDungeon;
    public Transform? Reference => _referenceTransform;
    public float ActiveFarClip => _activeFarClip;

    /// <summary>The units and their bands (for tests and the debug overlay).</summary>
    public IReadOnlyList<StreamedEntry> Entries => _entries;

    /// <summary>Far band changes waiting to be applied.</summary>
    public int DeferredCount => _deferredStateQueue.Count;

    /// <summary>Whether a terrain tile draws its height map now (as this service last set it).</summary>
    public bool? TileDrawsHeightmap(Terrain t)
    {
        // Null means that the terrain was not indexed, which differs from a tile that is switched
        // off.
        foreach (var tile in _terrainTiles) if (ReferenceEquals(tile.Terrain, t)) return tile.LastDrawHeightmap;
        return null;
    }

    // ---- Map ready ----------------------------------------------------------------------------------

    public void OnMapSceneReady(int mapIndex, bool isDungeon, Transform? reference)
    {
        // 1. The map and the camera.
        _currentMapIndex = mapIndex;
        _isDungeon = isDungeon;
        var world = WorldState.For(Runtime);
        _mainCam = world.MainCamera;
        // 2. The reference: the player, else the camera.
        _referenceTransform = reference ?? _mainCam?.Transform;
        _hasLastRefPos = _referenceTransform != null;
        // Recorded here so that the first Update does not take the distance from the last map's
        // position for a jump.
        if (_referenceTransform != null) _lastRefPos = _referenceTransform.Position;
        // 3-5. Budget, fog and camera, the day baseline.
        ApplyMobileRenderBudget();
        ConfigureAtmosphericFogAndCamera(mapIndex, isDungeon, _mainCam);
        // Must come before night is applied, because night overwrites the sky, ambient and sun
        // values that are stored here as day.
        CaptureDayLightingBaseline();
        // 6. A night carried over from the last map.
        if (_isNightMode) ApplyDayNightLightingInternal(true);
        // 7-9. Terrains, units, terrain streaming.
        OptimizeAndIndexTerrains();
        RebuildWorldBandQuery();
        // Forced, and only after indexing, which has to read each tile's own height map flag
        // before streaming changes it.
        UpdateTerrainStreaming(true);
        // 10. The atmosphere.
        VelmoraVillageAtmosphere.EnsureInstance().OnMapReady(mapIndex, isDungeon, _referenceTransform, _isNightMode);
    }

    /// <summary>Phones and tablets get a lighter render budget; the desktop keeps its own.</summary>
    public static void ApplyMobileRenderBudget()
    {
        // The pattern also fails without a running runtime, so the method then does nothing.
        if (Runtime.Current is not { Screen.IsMobile: true } runtime) return;
        var q = WorldState.For(runtime).Quality;
        q.ShadowDistance = 38f;
        q.ShadowCascades = 1;
        q.PixelLightCount = 3;
        q.SoftParticles = false;
        q.AntiAliasing = 0;
    }

    public static void ConfigureAtmosphericFogAndCamera(int mapIndex, bool isDungeon, Camera? camera)
    {
        var rs = WorldState.Current.RenderSettings;
        // 1-2. Fog.
        var color = ResolveBiomeFogColor(mapIndex, isDungeon);
        // The colour is set even with fog switched off, as the camera's background uses it too.
        rs.Fog = VelmoraSettings.ShowAtmosphericFog;
        rs.FogMode = FogMode.Linear;
        rs.FogColor = color;
        rs.FogStartDistance = isDungeon ? DungeonFogStart : OutdoorFogStart;
        rs.FogEndDistance = isDungeon ? DungeonFogEnd : OutdoorFogEnd;
        // 3. The sky's ground meets the fog.
        if (!isDungeon && rs.Skybox is { } sky && sky.HasProperty("_GroundColor")) sky.SetColor("_GroundColor", Lerp(color, new Color(0.2f, 0.2f, 0.2f, 1f), 0.18f));
        // 4. Far clip and background.
        var far = isDungeon ? DungeonFarClip : OutdoorFarClip;
        // Without a camera the fog is still set; only the clip planes and the background are left
        // out.
        if (camera != null)
        {
            camera.FarClipPlane = far;
            camera.NearClipPlane = 0.25f;
            // Where nothing is drawn the background shows through, so it has the colour that
            // distant scenery fades into.
            camera.BackgroundColor = color;
        }
        // 5. Remembered for terrain streaming and the log line.
        if (Instance is { } s) s._activeFarClip = far;
    }

    /// <summary>
    /// Mixes all four channels and does not clamp t, so a value outside 0 to 1 goes past the two
    /// colours.
    /// </summary>
    internal static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>The fog of a map: three maps have their own, the rest keep the scene's unless it is the default grey or nearly black.</summary>
    public static Color ResolveBiomeFogColor(int mapIndex, bool isDungeon)
    {
        // Three fixed colours serve six map numbers, and they apply whether or not the map is a
        // dungeon.
        switch (mapIndex)
        {
            case 41: return new Color(0.62f, 0.72f, 0.84f, 1f);
            case 61: return new Color(0.80f, 0.86f, 0.94f, 1f);
            case 62 or 118 or 119 or 120: return new Color(0.38f, 0.16f, 0.10f, 1f);
        }
        var c = WorldState.Current.RenderSettings.FogColor;
        // Each channel must lie within 0.01 of 0.5, so a grey chosen a little lighter or darker is
        // respected.
        var grey = MathF.Abs(c.R - 0.5f) <= 0.01f && MathF.Abs(c.G - 0.5f) <= 0.01f && MathF.Abs(c.B - 0.5f) <= 0.01f;
        // A colour such as (0.005, 0.005, 0.005) sums to 0.015 and counts as unset, so the
        // fallback below replaces it.
        if (!grey && c.R + c.G + c.B > 0.03f) return c;
        return isDungeon ? new Color(0.08f, 0.08f, 0.11f, 1f) : new Color(0.60f, 0.70f, 0.82f, 1f);
    }

    // ---- Day and night --------------------------------------------------------------------------------

    private void CaptureDayLightingBaseline()
    {
        var world = WorldState.For(Runtime);
        var rs = world.RenderSettings;
        _daySkybox = rs.Skybox;
        _dayAmbientMode = rs.AmbientMode;
        _dayAmbientColor = rs.AmbientSkyColor;
        // On a map load the fog is already set by now, and asking again gives the same colour: the
        // fallbacks are neither the default grey nor nearly black, so they come back unchanged.
        _dayFogColor = ResolveBiomeFogColor(_currentMapIndex, _isDungeon);
        _sunLight = FindSun(world);
        // Without a sun the last stored colour and intensity stay, but they are not used, since
        // the sun is written only while it is alive.
        if (_sunLight != null)
        {
            _daySunColor = _sunLight.Color;
            _daySunIntensity = _sunLight.Intensity;
        }
        _capturedDayBaseline = true;
    }

    internal static Light? FindSun(WorldState world)
    {
        // The light named by the render settings comes first; otherwise the first directional
        // light found serves as the sun, and null means there is none.
        if (world.RenderSettings.Sun is { } sun && sun.IsAlive()) return sun;
        foreach (var l in world.Lights)
            if (l.Type == LightType.Directional) return l;
        return null;
    }

    public void SetDayNightMode(bool isNight)
    {
        // Remembered even in a dungeon, where the light stays as it is, so that the next outdoor
        // map can start with it.
        _isNightMode = isNight;
        // The day values must be stored before the first night overwrites them.
        if (!_capturedDayBaseline) CaptureDayLightingBaseline();
        ApplyDayNightLightingInternal(isNight);
        VelmoraVillageAtmosphere.Instance?.SetServerNightMode(isNight);
    }

    private void ApplyDayNightLightingInternal(bool isNight)
    {
        // 1. Dungeons keep their light.
        if (_isDungeon) return;
        // 2. Where the atmosphere owns light, it refreshes.
        if (VelmoraSettings.SupportsMobileVisualSuite)
        {
            // On these devices nothing below runs, so the sky, ambient and sun are not written
            // from two places.
            VelmoraVillageAtmosphere.Instance?.RefreshAllVisualSystems();
            return;
        }
        var rs = WorldState.For(Runtime).RenderSettings;
        Color fog;
        if (isNight)
        {
            // 3. Night.
            rs.Fog = VelmoraSettings.ShowAtmosphericFog;
            fog = new Color(0.055f, 0.085f, 0.175f, 1f);
            rs.AmbientMode = AmbientMode.Flat;
            rs.AmbientSkyColor = new Color(0.14f, 0.18f, 0.31f, 1f);
            // If the sky shader is missing, the day's sky stays in place under the darker light.
            if (GetOrCreateNightSkybox() is { } night) rs.Skybox = night;
            if (_sunLight.IsAlive())
            {
                _sunLight!.Color = new Color(0.48f, 0.62f, 0.90f, 1f);
                // Scaled from the stored day value, not the current one, so repeated calls do not
                // darken it further. 1.15 gives 0.483; a bright sun of 2.0 gives 0.84 and is held
                // at 0.56, and a weak 0.5 is raised to 0.32.
                _sunLight.Intensity = Math.Clamp(_daySunIntensity * 0.42f, 0.32f, 0.56f);
            }
        }
        else
        {
            // 4. Day: the captured values.
            fog = _dayFogColor;
            rs.AmbientMode = _dayAmbientMode;
            rs.AmbientSkyColor = _dayAmbientColor;
            // A scene that had no sky of its own gets none back, but only if the night sky is what
            // stands there now.
            if (_daySkybox != null) rs.Skybox = _daySkybox;
            else if (rs.Skybox == _nightSkybox) rs.Skybox = null;
            if (_sunLight.IsAlive())
            {
                _sunLight!.Color = _daySunColor;
                _sunLight.Intensity = _daySunIntensity;
            }
        }
        rs.FogColor = fog;
        // 5. The camera's background follows the fog.
        var cam = _mainCam.IsAlive() ? _mainCam : WorldState.For(Runtime).MainCamera;
        if (cam != null) cam.BackgroundColor = fog;
    }

    /// <summary>The night sky, made once from the procedural sky shader.</summary>
    private Material? GetOrCreateNightSkybox()
    {
        // One material serves all maps. After a failed shader lookup nothing is stored, so the
        // next night tries again.
        if (_nightSkybox != null) return _nightSkybox;
        if (Shader.Find("Skybox/Procedural") is not { } shader) return null;
        var m = new Material(shader, "VelmoraNightSkybox");
        m.SetFloat("_SunSize", 0.025f);
        m.SetFloat("_SunSizeConvergence", 10f);
        m.SetFloat("_AtmosphereThickness", 0.35f);
        m.SetColor("_SkyTint", new Color(0.05f, 0.09f, 0.22f, 1f));
        m.SetColor("_GroundColor", new Color(0.03f, 0.05f, 0.11f, 1f));
        m.SetFloat("_Exposure", 0.42f);
        return _nightSkybox = m;
    }

    // ---- Terrains ---------------------------------------------------------------------------------------

    private void OptimizeAndIndexTerrains()
    {
        _terrainTiles.Clear();
        // Inactive terrains are included, so one switched on later is already tuned and indexed.
        foreach (var root in Runtime.Scenes.ActiveScene.RootObjects)
            foreach (var t in root.GetComponentsInChildren<Terrain>(true))
            {
                if (t.Data == null) continue;
                t.Enabled = true;
                t.BasemapDistance = TerrainMobileBasemapDistance;
                t.HeightmapPixelError = TerrainMobilePixelError;
                t.CastShadows = false;
                var size = t.Data.Size;
                // A terrain's position is its lowest corner, not its middle, hence the half size
                // added for the bounds. Both flags start from the scene's own state.
                _terrainTiles.Add(new TerrainTileEntry
                {
                    Terrain = t,
                    WorldBounds = new Bounds(t.Transform.Position + size / 2, size),
                    OriginalDrawHeightmap = t.DrawHeightmap,
                    LastDrawHeightmap = t.DrawHeightmap,
                });
            }
    }

    private void UpdateTerrainStreaming(bool force)
    {
        // A single tile is the ground the player stands on, so there is nothing to switch off.
        if (_terrainTiles.Count < 2 || _isDungeon) return;
        var reference = (_referenceTransform?.SceneObject).IsAlive() ? _referenceTransform : _mainCam.IsAlive() ? _mainCam!.Transform : null;
        if (reference == null) return;
        var p = reference.Position;
        // Outdoors 124 + 55 = 179 m. The margin brings a tile back before its edge can come into
        // view.
        var reach = _activeFarClip + 55f;
        foreach (var tile in _terrainTiles)
        {
            // A tile the scene leaves undrawn must not be turned on by coming near it.
            if (!tile.Terrain.IsAlive() || !tile.OriginalDrawHeightmap) continue;
            var b = tile.WorldBounds;
            // Clamping gives the tile's nearest point in x and z, which is the player's own
            // position when he is above it. For a tile from x = 0 to 256, x = 300 is 44 m away and
            // it is drawn; x = 440 is 184 m away and it is not.
            var nx = Math.Clamp(p.X, b.Min.X, b.Max.X);
            var nz = Math.Clamp(p.Z, b.Min.Z, b.Max.Z);
            var dx = p.X - nx; var dz = p.Z - nz;
            var draw = dx * dx + dz * dz <= reach * reach;
            // Force writes the flag even when the stored state agrees, for use after a load or a
            // jump.
            if (!force && draw == tile.LastDrawHeightmap) continue;
            tile.Terrain.DrawHeightmap = draw;
            tile.LastDrawHeightmap = draw;
        }
    }

    /// <summary>
    /// Finds the tile below a point by x and z only; edges are inclusive, so on a shared edge the
    /// tile indexed first answers. If none fits it returns false, with y as given and the flag
    /// telling whether the map is a dungeon.
    /// </summary>
    public bool TrySampleAnyTerrainHeight(Vector3 p, out float y, out bool isHiddenDungeon)
    {
        y = p.Y;
        isHiddenDungeon = _isDungeon;
        foreach (var tile in _terrainTiles)
        {
            var t = tile.Terrain;
            if (!t.IsAlive() || t.Data == null) continue;
            var tp = t.Transform.Position;
            var s = t.Data.Size;
            if (p.X < tp.X || p.X > tp.X + s.X || p.Z < tp.Z || p.Z > tp.Z + s.Z) continue;
            // Asks for the scene's own flag, not the live one: streaming switches far tiles off,
            // and those must still give their true height.
            if (tile.OriginalDrawHeightmap)
            {
                isHiddenDungeon = false;
                y = tp.Y + t.SampleHeight(p);
            }
            else
            {
                isHiddenDungeon = true;
                // An undrawn tile's height map is not trusted as ground, so its base height is
                // reported.
                y = tp.Y;
            }
            return true;
        }
        return false;
    }

    // ---- Units ---------------------------------------------------------------------------------------------

    private void RebuildWorldBandQuery()
    {
        // 1. The previous scene's units go first.
        DisposeBandQuery();
        var scene = Runtime.Scenes.ActiveScene;
        // Without a loaded scene there is no query, and Update then only streams terrain.
        if (!scene.IsLoaded) return;
        // 2-3. Walk the scene.
        var entries = new List<StreamedEntry>();
        var spheres = new List<BoundingSphere>();
        // Both lists grow by one for each unit, which keeps their indices equal.
        foreach (var root in scene.RootObjects) CollectStreamableUnits(root, entries, spheres);
        // 4. Nothing to cull.
        if (entries.Count == 0) return;
        // 5. The query.
        _entries = entries.ToArray();
        _spheres = spheres.ToArray();
        // The same limits go to the query and to ReapplyAllBandsAround, so both put a unit into
        // the same band.
        _activeBands = _isDungeon ? DungeonBands : OutdoorBands;
        var world = WorldState.For(Runtime);
        _query = new DistanceBandQuery(world) { TargetCamera = _mainCam, OnStateChanged = OnBandStateChanged };
        _query.SetDistanceReferencePoint(_referenceTransform ?? _mainCam?.Transform);
        _query.SetBoundingDistances(_activeBands);
        _query.SetBoundingSpheres(_spheres, _spheres.Length);
        // 6. Bands at once around the reference.
        if (_referenceTransform != null) ReapplyAllBandsAround(_referenceTransform.Position);
        // 7. The line.
        var rs = world.RenderSettings;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[WorldStreamer] Indexed {0} world render units + {1} terrains (fog={2:F0}-{3:F0}m, farClip={4:F0}m).",
            _entries.Length, _terrainTiles.Count, rs.FogStartDistance, rs.FogEndDistance, _activeFarClip));
    }

    /// <summary>
    /// Either splits an object into its children and calls itself for each, or makes the whole
    /// subtree one unit with one sphere. Objects without enabled renderers add nothing.
    /// </summary>
    private void CollectStreamableUnits(SceneObject obj, List<StreamedEntry> entries, List<BoundingSphere> spheres)
    {
        // a. Skipped subtrees are never culled.
        if (ShouldSkipRoot(obj)) return;
        // b. Containers of scattered or many children are split into them.
        var t = obj.Transform;
        // Only a bare holder may be split; an object with its own renderer or collider is treated
        // as one thing together with its children.
        if (obj.GetComponent<Renderer>() == null && obj.GetComponent<Collider>() == null && t.ChildCount > 0)
        {
            // A child with a terrain forces the split, so that the terrain alone is skipped and
            // its siblings can still be culled. Otherwise more than three children, or the first
            // two lying over 2 m apart (4 is the square), mark a holder of separate things.
            var split = false;
            for (var i = 0; i < t.ChildCount && !split; i++) split = t.GetChild(i).SceneObject.GetComponent<Terrain>() != null;
            split |= t.ChildCount > 3 || t.ChildCount >= 2 && Vector3.DistanceSquared(t.GetChild(0).Position, t.GetChild(1).Position) > 4f;
            if (split)
            {
                for (var i = 0; i < t.ChildCount; i++) CollectStreamableUnits(t.GetChild(i).SceneObject, entries, spheres);
                return;
            }
        }
        // c. The unit's renderers.
        _scratch.Clear();
        Bounds? merged = null;
        foreach (var r in obj.GetComponentsInChildren<Renderer>(true))
        {
            // A renderer the scene has switched off is left out, so a band change cannot make it
            // appear.
            if (!r.Enabled) continue;
            if (r is SkinnedMeshRenderer smr) smr.UpdateWhenOffscreen = true;
            // A bridge part inside a larger unit stays drawn while the rest of the unit is culled.
            if (IsBridgeRenderer(r, obj)) continue;
            // The shadow flag has to be read here, before any band changes it, since it is what
            // gets restored later.
            _scratch.Add((r, r.CastShadows));
            foreach (var m in r.SharedMaterials)
                if (m != null && !m.EnableInstancing && m.Shader.Name is "Diffuse" or "Velmora/TreeLeafCutout") m.EnableInstancing = true;
            var b = r.Bounds;
            var diag = b.Size.Length();
            // Empty boxes and ones of 250 m or more would distort the sphere, so they do not shape
            // it. Their renderers still belong to the unit and switch with it.
            if (diag > 0.01f && diag < 250f)
            {
                if (merged is { } mb) { mb.Encapsulate(b); merged = mb; }
                else merged = b;
            }
        }
        // d. Nothing drawn: no unit.
        if (_scratch.Count == 0) return;
        // e. Its sphere.
        BoundingSphere sphere;
        bool landmark;
        if (merged is { } box)
        {
            var r = box.Extents.Length();
            // More than 90 m from centre to corner is too large to judge by one distance, so the
            // object is left out and stays drawn.
            if (r > 90f) return;
            // The half diagonal makes the sphere enclose the whole box; the lower limit keeps tiny
            // props from having almost no extent.
            var radius = MathF.Max(r, 2.5f);
            // Size or height is enough: a cube of 8 m has a radius of 6.93, and a pole of 1 x 6 x
            // 1 m has only 3.08 but is 6 m tall.
            landmark = radius >= 5.5f || box.Size.Y >= 5.5f;
            sphere = new BoundingSphere(box.Center, radius);
        }
        else
        {
            // No usable box: a sphere of 6 m at the object's position stands in, and treating it
            // as a landmark keeps it drawn longer where its true size is unknown.
            sphere = new BoundingSphere(t.Position, 6f);
            landmark = true;
        }
        // Copied into arrays at once, because the scratch list is reused for the next unit.
        entries.Add(new StreamedEntry
        {
            Renderers = _scratch.Select(s => s.renderer).ToArray(),
            OriginalShadowModes = _scratch.Select(s => s.shadows).ToArray(),
            IsLargeLandmark = landmark,
        });
        spheres.Add(sphere);
    }

    private static readonly string[] SkippedPrefixes = ["LocalPlayer", "Entity_", "Portal_", "GroundDrop_", "WaterSurface_", "LavaSurface_", "Terrain", "Velmora"];
    /// <summary>
    /// Found anywhere in the name and in any case, while the prefixes above must match exactly at
    /// its start.
    /// </summary>
    private static readonly string[] SkippedWords = ["monkey", "bridge", "bonetunnel"];

    /// <summary>Objects never culled: the player, entities, water, terrains, the service's own, cameras, lights and canvases.</summary>
    public static bool ShouldSkipRoot(SceneObject? obj)
    {
        // Null and destroyed objects count as skipped, so callers need no test of their own.
        if (obj == null || obj.IsDestroyed) return true;
        var name = obj.Name;
        foreach (var p in SkippedPrefixes)
            if (name.StartsWith(p, StringComparison.Ordinal)) return true;
        foreach (var w in SkippedWords)
            if (name.Contains(w, StringComparison.OrdinalIgnoreCase)) return true;
        // Only components on the object itself count: a house with a lamp deeper inside is still
        // culled.
        return obj.GetComponent<Camera>() != null || obj.GetComponent<Light>() != null || obj.GetComponent<Canvas>() != null || obj.GetComponent<Terrain>() != null
            || obj.GetComponent<PlayerMovement>() != null || obj.GetComponent<NetworkedEntity>() != null;
    }

    /// <summary>A renderer on or under something named like a bridge, up to the unit's object: never culled.</summary>
    public static bool IsBridgeRenderer(Renderer r, SceneObject unit)
    {
        for (var t = r.Transform; t != null; t = t.Parent)
        {
            // Tested before the stop below, so the unit's own name counts too, but nothing above
            // it.
            if (t.SceneObject.Name.Contains("bridge", StringComparison.OrdinalIgnoreCase)) return true;
            if (ReferenceEquals(t.SceneObject, unit)) break;
        }
        return false;
    }

    private void ReapplyAllBandsAround(Vector3 position)
    {
        if (_entries.Length == 0 || _spheres.Length == 0 || _activeBands.Length == 0) return;
        // Waiting changes are out of date once every unit is set anew, so the queue is emptied
        // rather than worked off.
        _deferredStateQueue.Clear();
        _deferredQueuedSet.Clear();
        for (var i = 0; i < _entries.Length; i++)
        {
            // Applied to all units at once, without the limit per frame: after a jump the new
            // surroundings must be complete immediately.
            _entries[i].CurrentBand = DistanceBandQuery.BandOf(_activeBands, _spheres[i], position);
            ApplyEntryBandState(_entries[i]);
        }
    }

    private static void ApplyEntryBandState(StreamedEntry e)
    {
        // In band 3 a large house stays and a crate goes; in any band beyond that both are hidden.
        var visible = e.CurrentBand <= 2 || e.CurrentBand == 3 && e.IsLargeLandmark;
        for (var i = 0; i < e.Renderers.Length; i++)
        {
            var r = e.Renderers[i];
            if (!r.IsAlive()) continue;
            if (r.Enabled != visible) r.Enabled = visible;
            // A hidden renderer keeps its old shadow flag, which is corrected when it is shown
            // again.
            if (!visible) continue;
            // Nearness alone does not give shadows: a renderer that cast none when indexed gets
            // none here.
            var shadows = e.CurrentBand == 0 && e.OriginalShadowModes[i];
            if (r.CastShadows != shadows) r.CastShadows = shadows;
        }
    }

    private void OnBandStateChanged(int index, int previousBand, int band)
    {
        if (index < 0 || index >= _entries.Length) return;
        var e = _entries[index];
        e.CurrentBand = band;
        // Bands 0 and 1 are close enough for a delay to be noticed. If the unit still waits in the
        // queue from an earlier change, nothing goes wrong: draining reads CurrentBand, not the
        // band it was queued with.
        if (band <= 1) ApplyEntryBandState(e);
        else if (_deferredQueuedSet.Add(index)) _deferredStateQueue.Enqueue(index);
    }

    private void DisposeBandQuery()
    {
        // The query ends first, so it has no arrays to report against while they are emptied.
        _query?.Dispose();
        _query = null;
        foreach (var e in _entries)
            for (var i = 0; i < e.Renderers.Length; i++)
            {
                var r = e.Renderers[i];
                if (!r.IsAlive()) continue;
                // Right for each of them, since only renderers that were enabled were collected.
                r.Enabled = true;
                r.CastShadows = e.OriginalShadowModes[i];
            }
        _entries = [];
        _spheres = [];
        _activeBands = [];
        _deferredStateQueue.Clear();
        _deferredQueuedSet.Clear();
    }

    // ---- Every frame ------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (_query != null)
        {
            // 1. A new camera after the old one went.
            if (!_mainCam.IsAlive())
            {
                _mainCam = WorldState.For(Runtime).MainCamera;
                _query.TargetCamera = _mainCam;
            }
            // 2. A jump re-bands everything at once; walking is followed by the query.
            if ((_referenceTransform?.SceneObject).IsAlive())
            {
                var p = _referenceTransform!.Position;
                // 484 is 22 squared. The last position is renewed every frame, so this measures
                // one frame's step and not the whole way walked; only a teleport or a first
                // position passes it.
                if (!_hasLastRefPos || Vector3.DistanceSquared(p, _lastRefPos) > 484f)
                {
                    _lastRefPos = p;
                    _hasLastRefPos = true;
                    ReapplyAllBandsAround(p);
                    // Forced at once, or the ground at the destination could stay undrawn until
                    // the next timed check.
                    UpdateTerrainStreaming(true);
                }
                else _lastRefPos = p;
            }
            // 3. Queued far changes, a few a frame.
            var applied = 0;
            // At 24 a frame, 100 waiting changes are spread over five frames.
            while (applied < DeferredPerFrame && _deferredStateQueue.TryDequeue(out var index))
            {
                // Taken out of the set before applying, so that a later change of the same unit
                // can be queued again.
                _deferredQueuedSet.Remove(index);
                // An index outside the array is dropped and does not use up the frame's share.
                if (index < 0 || index >= _entries.Length) continue;
                ApplyEntryBandState(_entries[index]);
                applied++;
            }
        }
        // 4. Terrain height maps, four times a second.
        if (_terrainTiles.Count >= 2 && Time.UnscaledTime >= _nextTerrainCheckTime)
        {
            _nextTerrainCheckTime = Time.UnscaledTime + 0.25;
            UpdateTerrainStreaming(false);
        }
    }

    public void SetReferenceTransform(Transform? reference)
    {
        // Null leaves the current reference in place, here and in the atmosphere.
        if (reference == null) return;
        _referenceTransform = reference;
        // Set together with the new reference, or the next Update would see a jump and set all
        // bands a second time.
        _lastRefPos = reference.Position;
        _hasLastRefPos = true;
        // There is no query before a map is indexed; the reference is kept, and the call below
        // then finds no units and returns.
        _query?.SetDistanceReferencePoint(reference);
        ReapplyAllBandsAround(reference.Position);
        UpdateTerrainStreaming(true);
        VelmoraVillageAtmosphere.Instance?.SetReferenceTransform(reference);
    }
}
