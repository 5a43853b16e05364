/*
 * Turns a map index, a dungeon flag, the night state and the visual settings into one SkyPreset,
 * then writes it to the skybox, fog, sun, ambient light and water. OnMapReady stores the state,
 * scans the scene and refreshes; SetServerNightMode refreshes without a scan; Update polls the
 * terrain count, repeating scan and refresh when it changes, and moves the snow and moon rigs with
 * the camera. The sun baseline and shadow distance are shared between these steps: the first
 * lighting pass after ClearSceneNodes records them before overwriting the light, and
 * ClearSceneNodes puts the shadow distance back. A scan therefore has to come before its refresh.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

/// <summary>
/// The look of every map scene beyond what the scene brings, where the mobile visual options
/// apply: a procedural sky chosen per map, fog and background colours, sun and ambient light for
/// day, night and snow, soft light shafts under the moon, the tuned look of animated water, the
/// snow cover and snowfall (the other part of this class), and the village foliage switched on
/// and off. Elsewhere a refresh does nothing and the scene keeps its own sky and light. It lives
/// for the whole run; the world culling service drives it. Main thread only.
/// </summary>
public sealed partial class VelmoraVillageAtmosphere : Component
{
    private static readonly SingleInstance<VelmoraVillageAtmosphere> Single = new();

    /// <summary>
    /// Unit vector pointing from the ground towards the moon, about 27 degrees above the horizon (Y
    /// is 0.46). It feeds the night preset, and through it the moonlight's rotation, and it is also
    /// the axis the shafts are stretched along in Update, so the light and the shafts agree as long
    /// as both read this value.
    /// </summary>
    public static readonly Vector3 NightMoonDir = new(-0.34006804f, 0.46009204f, 0.820164f);

    public const string HdSkyShader = "Velmora/MobileHdSkybox";
    public const string MoonShaftShader = "Velmora/MobileMoonShafts";
    public const string WaterShader = "Velmora/AnimatedWater";

    private readonly List<Renderer> _waterRenderers = new(16);
    private Material? _hdSkyMat;
    private Material? _moonShaftMat;
    private Mesh? _moonShaftMesh;
    private SceneObject? _moonShaftGo;
    private Transform? _refTf;
    private Camera? _cachedCam;
    private bool _isDungeon;
    private bool _serverNight;
    /// <summary>
    /// Until a map reports in, the index is 41, the one index for which ApplyDayAmbient writes its
    /// colours even with HD sky and snow both off.
    /// </summary>
    private int _currentMapIndex = 41;
    private double _nextSceneRescanAt;
    /// <summary>
    /// No terrain count equals -1, so if no scan has recorded a count yet, the first poll in Update
    /// triggers a scan and a refresh.
    /// </summary>
    private int _lastTerrainPollCount = -1;
    private bool _capturedSceneSunBaseline;
    private Light? _baselineSunLight;
    /// <summary>
    /// These day values stand until a capture that finds a light replaces them; a capture without a
    /// light leaves them as they are. The day branch of ApplySkyAndLighting writes them back to the
    /// sun.
    /// </summary>
    private Quaternion _daySunRotation = Euler(48f, -32f, 0f);
    private Color _daySunColor = new(1f, 0.96f, 0.88f, 1f);
    private float _daySunIntensity = 1.15f;
    private float _daySunShadowStrength = 0.7f;
    private LightShadows _daySunShadows = LightShadows.Soft;
    /// <summary>
    /// Below zero means no distance is held. A positive value is the quality setting as it stood at
    /// capture, and it is owed back to the quality settings by ClearSceneNodes.
    /// </summary>
    private float _dayShadowDistance = -1f;

    private static Quaternion Euler(float x, float y, float z) => EulerMath.FromEuler(x, y, z);

    public static VelmoraVillageAtmosphere? Instance => Single.Current;

    public static VelmoraVillageAtmosphere EnsureInstance() =>
        Instance ?? ClientInstances.EnsurePersistent<VelmoraVillageAtmosphere>(nameof(VelmoraVillageAtmosphere));

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: true)) return;
    }

    protected override void OnDestroy()
    {
        // An instance that does not hold the slot leaves here, before the teardown and the release
        // that belong to the holder.
        if (!Single.Is(this)) return;
        // Also returns a raised shadow distance to the quality settings, which would otherwise
        // keep the night value after this component is gone.
        ClearSceneNodes();
        SafeDestroy(_hdSkyMat);
        SafeDestroy(_moonShaftMat);
        SafeDestroy(_moonShaftMesh);
        SafeDestroy(_moonShaftGo);
        DestroySnowObjects();
        Single.Release(this);
    }

    /// <summary>Nothing for none; a deferred destroy of a scene object, a released mesh or texture.</summary>
    public static void SafeDestroy(object? o)
    {
        // A null matches neither type pattern, and a scene object that is no longer alive fails
        // the guard, so callers need not check first.
        switch (o)
        {
            case SceneObject so when so.IsAlive(): SceneObject.Destroy(so); break;
            case Texture2D t: t.Destroy(); break;
        }
    }

    // ---- State --------------------------------------------------------------------------------------

    public int CurrentMapIndex => _currentMapIndex;
    public bool IsDungeon => _isDungeon;

    /// <summary>
    /// Either the player's setting or the server's flag is enough for night, but a dungeon
    /// overrides both: with the server at night and a dungeon loaded this is false, and the refresh
    /// picks the Dungeon preset.
    /// </summary>
    public bool IsNightLightingActive => !_isDungeon && (VelmoraSettings.EnableNightMode || _serverNight);

    public bool IsMoonShaftActive => _moonShaftGo.IsAlive() && _moonShaftGo!.ActiveSelf;

    public int ActiveWaterRendererCount => _waterRenderers.Count;

    /// <summary>The moon shaft rig's object, once built (for tests and the overlay).</summary>
    public SceneObject? MoonShaftObject => _moonShaftGo;

    public Material? HdSkyMaterial => _hdSkyMat;

    // ---- Presets --------------------------------------------------------------------------------------

    /// <summary>The colours, sun and clouds of a sky.</summary>
    public readonly record struct SkyPreset
    {
        public SkyPreset(Color zenith, Color horizon, Color warmHorizon, Color fog, Color sunColor, Color cloudLit, Color cloudShadow,
            Vector3 sunDir, float cloudDensity, float starIntensity, float sunSize)
        {
            Zenith = zenith; Horizon = horizon; WarmHorizon = warmHorizon; Fog = fog; SunColor = sunColor; CloudLit = cloudLit; CloudShadow = cloudShadow;
            // Normalising a vector of zero length would give NaN, so a near-zero direction is
            // stored as zero. Others are scaled to length 1: the dungeon's (0.2, 0.7, 0.5) has
            // length 0.883 and becomes about (0.226, 0.793, 0.566).
            SunDir = sunDir.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(sunDir);
            CloudDensity = cloudDensity; StarIntensity = starIntensity; SunSize = sunSize;
        }

        public Color Zenith { get; }
        public Color Horizon { get; }
        public Color WarmHorizon { get; }
        public Color Fog { get; }
        public Color SunColor { get; }
        public Color CloudLit { get; }
        public Color CloudShadow { get; }
        public Vector3 SunDir { get; }
        public float CloudDensity { get; }
        public float StarIntensity { get; }
        public float SunSize { get; }
    }

    private static Color C(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>
    /// NightMoonDir has to stay declared above this field. Static initialisers run in textual
    /// order, so a later declaration would pass in a zero vector here. This is also the one preset
    /// with a star intensity above zero.
    /// </summary>
    private static readonly SkyPreset Night = new(C(0.028f, 0.055f, 0.145f), C(0.088f, 0.155f, 0.295f), C(0.135f, 0.215f, 0.375f), C(0.055f, 0.095f, 0.19f),
        C(0.86f, 0.93f, 1f), C(0.28f, 0.38f, 0.56f), C(0.075f, 0.125f, 0.235f), NightMoonDir, 0.36f, 1.35f, 0.036f);
    /// <summary>
    /// ApplySkyAndLighting returns before the fog step in a dungeon, so this preset's fog colour is
    /// used there for the HD sky's ground colour alone.
    /// </summary>
    private static readonly SkyPreset Dungeon = new(C(0.04f, 0.04f, 0.07f), C(0.09f, 0.09f, 0.13f), C(0.14f, 0.11f, 0.14f), C(0.08f, 0.08f, 0.11f),
        C(0.55f, 0.56f, 0.72f), C(0.14f, 0.14f, 0.2f), C(0.06f, 0.06f, 0.09f), new(0.2f, 0.7f, 0.5f), 0.18f, 0f, 0.015f);
    private static readonly SkyPreset Mountain = new(C(0.16f, 0.4f, 0.76f), C(0.74f, 0.86f, 0.96f), C(0.9f, 0.94f, 1f), C(0.78f, 0.86f, 0.94f),
        C(0.95f, 0.97f, 1f), C(0.99f, 1f, 1f), C(0.68f, 0.79f, 0.91f), new(0.4f, 0.48f, 0.78f), 0.56f, 0f, 0.036f);
    private static readonly SkyPreset Fire = new(C(0.2f, 0.08f, 0.06f), C(0.54f, 0.22f, 0.11f), C(0.86f, 0.36f, 0.12f), C(0.38f, 0.16f, 0.1f),
        C(1f, 0.56f, 0.22f), C(0.64f, 0.3f, 0.18f), C(0.26f, 0.11f, 0.09f), new(0.45f, 0.36f, 0.75f), 0.62f, 0f, 0.045f);
    private static readonly SkyPreset Desert = new(C(0.18f, 0.48f, 0.82f), C(0.86f, 0.84f, 0.72f), C(1f, 0.88f, 0.62f), C(0.82f, 0.78f, 0.65f),
        C(1f, 0.94f, 0.74f), C(1f, 0.97f, 0.9f), C(0.78f, 0.78f, 0.76f), new(0.52f, 0.58f, 0.62f), 0.26f, 0f, 0.044f);
    private static readonly SkyPreset Forest = new(C(0.12f, 0.34f, 0.64f), C(0.58f, 0.78f, 0.84f), C(0.86f, 0.88f, 0.74f), C(0.56f, 0.72f, 0.76f),
        C(1f, 0.94f, 0.78f), C(0.96f, 0.98f, 0.94f), C(0.6f, 0.74f, 0.8f), new(0.46f, 0.44f, 0.76f), 0.54f, 0f, 0.036f);
    private static readonly SkyPreset Default = new(C(0.14f, 0.38f, 0.76f), C(0.62f, 0.83f, 0.96f), C(0.98f, 0.89f, 0.7f), C(0.62f, 0.74f, 0.86f),
        C(1f, 0.96f, 0.82f), C(1f, 0.99f, 0.97f), C(0.66f, 0.79f, 0.92f), new(0.46f, 0.46f, 0.76f), 0.48f, 0f, 0.036f);

    /// <summary>Night first, then a dungeon, then the map's own sky.</summary>
    public static SkyPreset GetSkyPresetForMap(int mapIndex, bool isDungeon, bool isNight)
    {
        // The order matters when both flags are set: a caller passing isDungeon and isNight as
        // true gets Night. RefreshAllVisualSystems cannot pass that pair, because
        // IsNightLightingActive is false in a dungeon.
        if (isNight) return Night;
        if (isDungeon) return Dungeon;
        return mapIndex switch
        {
            61 => Mountain,
            62 => Fire,
            63 => Desert,
            64 or 67 or 68 => Forest,
            _ => Default,
        };
    }

    // ---- Driven from outside ------------------------------------------------------------------------------

    public void OnMapReady(int mapIndex, bool isDungeon, Transform? reference, bool serverNight)
    {
        // The three state fields are set before anything else because the refresh at the end reads
        // them, through IsNightLightingActive and the preset choice.
        _currentMapIndex = mapIndex;
        _isDungeon = isDungeon;
        _serverNight = serverNight;
        // A null reference keeps the one from an earlier call, and that one is what the decorator
        // receives.
        if (reference != null) _refTf = reference;
        // Runs before the refresh for two reasons: it fills the list of water renderers the
        // refresh tunes, and its clear lets the refresh record the new scene's sun.
        ScanSceneVisualNodes(Runtime.Scenes.ActiveScene);
        VelmoraVillageDecorator.EnsureInstance().OnMapReady(mapIndex, isDungeon, _refTf);
        RefreshAllVisualSystems();
    }

    public void SetServerNightMode(bool isNight)
    {
        // No scan is needed here, since the scene's objects have not changed; the refresh uses the
        // water list and sun baseline already held.
        _serverNight = isNight;
        RefreshAllVisualSystems();
    }

    public void SetReferenceTransform(Transform? reference)
    {
        if (reference != null) _refTf = reference;
        VelmoraVillageDecorator.EnsureInstance().SetReferenceTransform(_refTf);
    }

    public void OnLoginSceneLoaded()
    {
        // Drops references into the scene that was left and restores the shadow distance. The moon
        // rig survives scene loads, so it has to be hidden explicitly; a later refresh can show it
        // again.
        ClearSceneNodes();
        if (_snowRoot.IsAlive() && _snowRoot!.ActiveSelf) _snowRoot.SetActive(false);
        if (_moonShaftGo.IsAlive() && _moonShaftGo!.ActiveSelf) _moonShaftGo.SetActive(false);
        // Goes through Instance and not EnsureInstance, so a decorator is not created merely to be
        // switched off.
        VelmoraVillageDecorator.Instance?.ApplySettingsAndNightState(false, false);
    }

    /// <summary>Sky, light, moon shafts, water, snow and foliage again from the settings and the night state.</summary>
    public void RefreshAllVisualSystems()
    {
        // 1. Only where the mobile visual options apply.
        if (!VelmoraSettings.SupportsMobileVisualSuite) return;
        // 2. Night, snow and the settings.
        var night = IsNightLightingActive;
        // Snow is an outdoor effect: in a dungeon the setting is ignored, and the snowfall and
        // terrain cover are called with false.
        var snow = !_isDungeon && VelmoraSettings.EnableSnowMode;
        var hdSky = VelmoraSettings.EnableHdSkyboxes;
        var clearWater = VelmoraSettings.EnableClearWater;
        var decoration = VelmoraSettings.EnableVillageDecoration;
        // 3-8. Preset, sky and light, moon shafts, water, snow, foliage.
        var preset = GetSkyPresetForMap(_currentMapIndex, _isDungeon, night);
        ApplySkyAndLighting(preset, hdSky, night, snow);
        // The shafts need night and the HD sky together; switching either off hides them at the
        // next refresh.
        ApplyMoonShaftsVisibility(night && hdSky);
        ApplyWaterVisuals(preset, clearWater, night);
        ApplySnowfallVisuals(snow);
        ApplySnowTerrainCover(snow);
        // Foliage gives way to snow, so with both settings on outdoors the decorator is told to
        // switch off.
        VelmoraVillageDecorator.EnsureInstance().ApplySettingsAndNightState(decoration && !snow, night);
    }

    // ---- Sky and light -------------------------------------------------------------------------------------

    public void ApplySkyAndLighting(SkyPreset preset, bool hdSky, bool isNight, bool isSnow)
    {
        var world = WorldState.For(Runtime);
        var rs = world.RenderSettings;
        // 1. The camera.
        var cam = _cachedCam.IsAlive() ? _cachedCam : world.MainCamera;
        // 2. The sky.
        if (hdSky)
        {
            // If the shader is not found, the skybox stays as it stands. The same holds at night
            // with HD sky off, because the packaged skybox below is a daytime choice.
            if (Shader.Find(HdSkyShader) is { } shader)
            {
                // One material is reused across refreshes, and a new one is made if the shader
                // lookup returns a different object. The values below are written each time, so a
                // map or night change needs no new material.
                if (_hdSkyMat == null || _hdSkyMat.Shader != shader) _hdSkyMat = new Material(shader, "VelmoraRuntimeHdSkybox");
                var m = _hdSkyMat;
                m.SetColor("_ZenithColor", preset.Zenith);
                m.SetColor("_HorizonColor", preset.Horizon);
                m.SetColor("_WarmHorizonColor", preset.WarmHorizon);
                // Derived from the preset's fog, so the area below the horizon follows the map's
                // haze without a colour of its own in the preset.
                m.SetColor("_GroundColor", VelmoraWorldStreamer.Lerp(preset.Fog, new Color(0.16f, 0.19f, 0.23f, 1f), 0.24f));
                m.SetColor("_SunColor", preset.SunColor);
                m.SetColor("_CloudColor", preset.CloudLit);
                m.SetColor("_CloudShadowColor", preset.CloudShadow);
                m.SetVector("_SunDir", new Vector4(preset.SunDir, 0f));
                m.SetFloat("_SunSize", preset.SunSize);
                m.SetFloat("_CloudDensity", preset.CloudDensity);
                m.SetFloat("_StarIntensity", preset.StarIntensity);
                m.SetFloat("_SnowBlend", isSnow ? 1f : 0f);
                rs.Skybox = m;
            }
        }
        else if (!isNight && AmbienceAssets.Material(Runtime, "VelmoraSkybox") is { } packaged) rs.Skybox = packaged;
        // 3. Dungeons keep their fog and light.
        if (_isDungeon) return;
        // 4. Fog and background.
        var fog = !isSnow ? preset.Fog : isNight ? new Color(0.055f, 0.088f, 0.175f, 1f) : new Color(0.62f, 0.69f, 0.78f, 1f);
        // Reached outside dungeons only. The fog colour is the preset's unless snow replaces it,
        // with one snow colour for day and another for night.
        rs.Fog = VelmoraSettings.ShowAtmosphericFog;
        rs.FogColor = fog;
        // The background takes the fog colour, so distant geometry fades into the same tone as the
        // empty space behind it.
        if (cam != null) cam.BackgroundColor = fog;
        // 5. The sun and its day baseline.
        var sun = ResolveDirectionalLight();
        // Must come before the writes to the light below, because it records the light as it
        // stands at this moment. Later calls do nothing until ClearSceneNodes re-arms it.
        CaptureSunBaselineIfNeeded(sun);
        var quality = world.Quality;
        if (sun != null && isNight)
        {
            // 6. Night under the moon.
            sun.Transform.Rotation = LookRotation(-preset.SunDir, Vector3.UnitY);
            sun.Color = isSnow ? new Color(0.6f, 0.75f, 0.98f, 1f) : new Color(0.64f, 0.8f, 1f, 1f);
            sun.Intensity = isSnow ? 0.62f : 0.84f;
            // A sun that cast no shadows by day gets soft ones at night; any other shadow type is
            // kept.
            sun.ShadowType = _daySunShadows == LightShadows.None ? LightShadows.Soft : _daySunShadows;
            sun.ShadowStrength = isSnow ? 0.46f : 0.54f;
            // Night needs at least 62: a baseline of 40 is raised to 62, while 100 stays 100.
            // Starting from the baseline, not the current setting, keeps repeated refreshes from
            // drifting.
            if (_dayShadowDistance > 0) quality.ShadowDistance = MathF.Max(_dayShadowDistance, 62f);
            rs.AmbientMode = AmbientMode.Trilight;
            ApplyNightAmbient(rs, isSnow);
            return;
        }
        if (sun != null)
        {
            // 7. Day from the captured baseline.
            sun.Transform.Rotation = _daySunRotation;
            sun.Color = isSnow ? new Color(0.84f, 0.89f, 0.96f, 1f) : _daySunColor;
            // Without snow the baseline has a floor: 0.9 is lifted to 1.12, while the default 1.15
            // passes unchanged. Snow uses a fixed value and ignores the baseline.
            sun.Intensity = isSnow ? 0.68f : MathF.Max(_daySunIntensity, 1.12f);
            sun.ShadowType = _daySunShadows;
            sun.ShadowStrength = _daySunShadowStrength;
            // Undoes the night minimum when day returns within the same scene.
            if (_dayShadowDistance > 0) quality.ShadowDistance = _dayShadowDistance;
            rs.AmbientMode = AmbientMode.Trilight;
            ApplyDayAmbient(rs, hdSky, isSnow);
            return;
        }
        // 8. No sun: ambient light only.
        rs.AmbientMode = AmbientMode.Trilight;
        if (isNight) ApplyNightAmbient(rs, isSnow);
        else ApplyDayAmbient(rs, hdSky, isSnow);
    }

    private static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // A zero sun direction from a preset ends up here, and normalising it would give NaN, so
        // the result is no rotation.
        if (forward.LengthSquared() < 1e-10f) return Quaternion.Identity;
        return EulerMath.LookRotation(Vector3.Normalize(forward), up);
    }

    private static void ApplyNightAmbient(RenderSettings rs, bool snow)
    {
        rs.AmbientSkyColor = snow ? C(0.16f, 0.22f, 0.34f) : C(0.14f, 0.2f, 0.34f);
        rs.AmbientEquatorColor = snow ? C(0.13f, 0.17f, 0.27f) : C(0.11f, 0.15f, 0.25f);
        rs.AmbientGroundColor = snow ? C(0.1f, 0.13f, 0.2f) : C(0.06f, 0.08f, 0.14f);
        // Set back to 1 explicitly because the day path writes 0.78 or 1.08 to the same setting.
        rs.AmbientIntensity = 1f;
    }

    private void ApplyDayAmbient(RenderSettings rs, bool hdSky, bool snow)
    {
        // On a map other than 41 with neither HD sky nor snow, the ambient colours and intensity
        // stay as they stand. The caller has already set the ambient mode by then.
        if (_currentMapIndex != 41 && !hdSky && !snow) return;
        rs.AmbientSkyColor = snow ? C(0.4f, 0.46f, 0.56f) : C(0.6f, 0.68f, 0.78f);
        rs.AmbientEquatorColor = snow ? C(0.33f, 0.37f, 0.44f) : C(0.5f, 0.52f, 0.5f);
        rs.AmbientGroundColor = snow ? C(0.22f, 0.26f, 0.32f) : C(0.32f, 0.31f, 0.27f);
        rs.AmbientIntensity = snow ? 0.78f : 1.08f;
    }

    public Light? ResolveDirectionalLight()
    {
        var world = WorldState.For(Runtime);
        var rs = world.RenderSettings;
        // The search goes from the render settings' sun, if it is alive and directional, to the
        // light remembered at capture, and then to the first directional light in the world's
        // list. Null means none of these exists, and the caller falls back to ambient light.
        if (rs.Sun is { } sun && sun.IsAlive() && sun.Type == LightType.Directional) return sun;
        if (_baselineSunLight.IsAlive()) return _baselineSunLight;
        foreach (var l in world.Lights)
            if (l.Type == LightType.Directional)
            {
                // Registering the light as the scene's sun lets the next call find it at the first
                // check, without walking the list.
                rs.Sun = l;
                return l;
            }
        return null;
    }

    public void CaptureSunBaselineIfNeeded(Light? light)
    {
        if (_capturedSceneSunBaseline) return;
        // Set even when the light is null, so a scene that had no sun at its first lighting pass
        // is not captured again until the next clear.
        _capturedSceneSunBaseline = true;
        _baselineSunLight = light;
        // Recorded whether or not there is a light. The check keeps a distance already held from
        // being replaced by one that night has raised.
        if (_dayShadowDistance < 0) _dayShadowDistance = WorldState.For(Runtime).Quality.ShadowDistance;
        if (light == null) return;
        _daySunRotation = light.Transform.Rotation;
        _daySunColor = light.Color;
        _daySunIntensity = light.Intensity;
        _daySunShadows = light.ShadowType;
        _daySunShadowStrength = light.ShadowStrength;
    }

    // ---- Moon shafts ---------------------------------------------------------------------------------------

    private static readonly (float X, float Z, float W, float H, float A)[] Shafts =
    [
        (-16.5f, 6.0f, 4.8f, 24f, 0.55f), (-10.8f, -4.5f, 6.2f, 28f, 0.78f), (-5.2f, 3.2f, 4.2f, 22f, 0.65f), (0.4f, -1.8f, 7.0f, 30f, 0.92f),
        (6.1f, 5.5f, 5.1f, 25f, 0.72f), (11.4f, -5.0f, 6.0f, 27f, 0.8f), (16.8f, 2.2f, 4.5f, 23f, 0.58f),
    ];

    /// <summary>
    /// Shared by the build and by each later show, so both write the same tint. Its alpha is
    /// separate from the per-shaft alpha, which sits in the vertex colours.
    /// </summary>
    private static readonly Color ShaftColor = new(0.62f, 0.8f, 1f, 0.18f);

    /// <summary>Seven upright quads under the moon, built once when the shader exists.</summary>
    public void BuildMoonShaftsRig()
    {
        if (_moonShaftGo != null) return;
        // Leaves the rig unbuilt without the shader. ApplyMoonShaftsVisibility calls again at the
        // next request to show it, so a shader that turns up later is still picked up.
        if (Shader.Find(MoonShaftShader) is not { } shader) return;
        _moonShaftMat = new Material(shader, "VelmoraMoonShaftsMat");
        _moonShaftMat.SetColor("_Color", ShaftColor);
        _moonShaftMat.SetFloat("_Intensity", 0.32f);
        // Sized by hand for seven shafts: 7 × 4 = 28 vertices and 7 × 6 = 42 indices. An eighth
        // entry in Shafts would write past the end unless these numbers grow with it.
        var v = new Vector3[28]; var uv = new Vector2[28]; var col = new Color[28]; var tri = new int[42];
        for (var i = 0; i < Shafts.Length; i++)
        {
            var (x, z, w, h, a) = Shafts[i];
            var b = 4 * i;
            // Corners run bottom left, bottom right, top right, top left, centred on the rig's
            // origin in height. The first shaft spans x from -18.9 to -14.1 and y from -12 to 12
            // at z = 6.
            v[b] = new(x - w / 2, -h / 2, z); v[b + 1] = new(x + w / 2, -h / 2, z); v[b + 2] = new(x + w / 2, h / 2, z); v[b + 3] = new(x - w / 2, h / 2, z);
            uv[b] = new(0, 0); uv[b + 1] = new(1, 0); uv[b + 2] = new(1, 1); uv[b + 3] = new(0, 1);
            for (var k = 0; k < 4; k++) col[b + k] = new Color(1, 1, 1, a);
            var t = 6 * i;
            // Two triangles share the diagonal from the first to the third corner and turn the
            // same way. For the second shaft b is 4, giving 4, 6, 5 and 4, 7, 6.
            tri[t] = b; tri[t + 1] = b + 2; tri[t + 2] = b + 1; tri[t + 3] = b; tri[t + 4] = b + 3; tri[t + 5] = b + 2;
        }
        _moonShaftMesh = new Mesh("VelmoraMoonShaftsMesh") { Vertices = v, UV = uv, Colors = col, Triangles = tri };
        _moonShaftMesh.RecalculateBounds();
        _moonShaftGo = new SceneObject(Runtime, "VelmoraVolumetricMoonShafts");
        Runtime.DontDestroyOnLoad(_moonShaftGo);
        _moonShaftGo.AddComponent<MeshFilter>().SharedMesh = _moonShaftMesh;
        var r = _moonShaftGo.AddComponent<MeshRenderer>();
        r.SharedMaterial = _moonShaftMat;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        // Starts hidden; ApplyMoonShaftsVisibility decides when it appears.
        _moonShaftGo.SetActive(false);
    }

    public void ApplyMoonShaftsVisibility(bool show)
    {
        // The rig is built at the first request to show it, so a session without an HD night does
        // not pay for it.
        if (show && _moonShaftGo == null) BuildMoonShaftsRig();
        if (_moonShaftGo.IsAlive() && _moonShaftGo!.ActiveSelf != show) _moonShaftGo.SetActive(show);
        if (!show || _moonShaftMat == null) return;
        // Replaces the intensity given at build time, with a weaker value under snow.
        if (_moonShaftMat.HasProperty("_Intensity")) _moonShaftMat.SetFloat("_Intensity", VelmoraSettings.EnableSnowMode ? 0.22f : 0.32f);
        if (_moonShaftMat.HasProperty("_Color")) _moonShaftMat.SetColor("_Color", ShaftColor);
    }

    // ---- Scene scan -------------------------------------------------------------------------------------------

    public void ScanSceneVisualNodes(Scene scene)
    {
        // Clearing first keeps a repeated scan from listing a renderer twice, and leaves the list
        // empty if the scene is not loaded.
        ClearSceneNodes();
        if (!scene.IsLoaded) return;
        var world = WorldState.For(Runtime);
        // Recording the count here stops the next poll in Update from scanning the same set of
        // terrains again.
        _lastTerrainPollCount = world.ActiveTerrains.Count;
        foreach (var r in world.Renderers)
        {
            if (r == null || !r.IsVisible) continue;
            var name = r.SceneObject.Name.ToLowerInvariant();
            // Players, entities and ground drops are passed over by name. The prefixes are lower
            // case because the name was lowered above, and a new prefix has to be as well.
            if (name.StartsWith("localplayer", StringComparison.Ordinal) || name.StartsWith("entity_", StringComparison.Ordinal) || name.StartsWith("grounddrop_", StringComparison.Ordinal)) continue;
            // Either the name or the shader is enough to be listed. TuneMat checks the shader
            // again, so a surface matched by name alone is counted but its material is left
            // untouched.
            if (name.StartsWith("watersurface_", StringComparison.Ordinal) || r.SharedMaterial?.Shader.Name == WaterShader) _waterRenderers.Add(r);
        }
    }

    public void ClearSceneNodes()
    {
        ClearTerrainSnowCache();
        _waterRenderers.Clear();
        _baselineSunLight = null;
        _capturedSceneSunBaseline = false;
        if (_dayShadowDistance > 0)
        {
            // Written back before the value is forgotten; otherwise the next capture would take a
            // distance raised for night as the baseline.
            WorldState.For(Runtime).Quality.ShadowDistance = _dayShadowDistance;
            _dayShadowDistance = -1f;
        }
    }

    // ---- Water ---------------------------------------------------------------------------------------------

    private readonly record struct WaterLook(Color Shallow, Color Deep, Color Foam, Color Sky, float Clarity, float Caustics, float Specular);

    /// <summary>
    /// Between day and night the normal looks differ in colour alone. The clear looks have lower
    /// alpha, 0.32 against 0.72 for shallow water by day, with more clarity, caustics and specular.
    /// </summary>
    private static readonly WaterLook NormalDay = new(new(0.14f, 0.56f, 0.68f, 0.72f), new(0.04f, 0.24f, 0.42f, 0.88f), new(0.86f, 0.97f, 1f, 0.95f), C(0.56f, 0.84f, 0.99f), 0.24f, 0.1f, 0.65f);
    private static readonly WaterLook NormalNight = new(new(0.05f, 0.18f, 0.26f, 0.76f), new(0.02f, 0.09f, 0.18f, 0.9f), new(0.56f, 0.74f, 0.94f, 0.88f), C(0.28f, 0.42f, 0.68f), 0.24f, 0.1f, 0.65f);
    private static readonly WaterLook ClearDay = new(new(0.16f, 0.76f, 0.78f, 0.32f), new(0.04f, 0.36f, 0.56f, 0.6f), new(0.86f, 0.97f, 1f, 0.95f), C(0.56f, 0.84f, 0.99f), 0.8f, 0.54f, 1.18f);
    private static readonly WaterLook ClearNight = new(new(0.08f, 0.3f, 0.38f, 0.44f), new(0.02f, 0.12f, 0.24f, 0.68f), new(0.56f, 0.74f, 0.94f, 0.88f), C(0.28f, 0.42f, 0.68f), 0.8f, 0.26f, 1.1f);

    public void ApplyWaterVisuals(SkyPreset preset, bool clearWater, bool isNight)
    {
        var look = clearWater ? isNight ? ClearNight : ClearDay : isNight ? NormalNight : NormalDay;
        var sunDir = new Vector4(preset.SunDir, 0f);
        // The packaged material is tuned on its own, so it gets the look even when the scan listed
        // no water.
        TuneMat(AmbienceAssets.Material(Runtime, "VelmoraWaterMat"), look, sunDir);
        foreach (var r in _waterRenderers)
            if (r.IsAlive()) TuneMat(r.SharedMaterial, look, sunDir);
    }

    private static void TuneMat(Material? m, WaterLook look, Vector4 sunDir)
    {
        // Null materials and other shaders leave here. The material is shared, so a change shows
        // on whatever else uses it. The first three colours are set directly, while the remaining
        // properties are probed first.
        if (m?.Shader is not { Name: WaterShader }) return;
        m.SetColor("_ShallowColor", look.Shallow);
        m.SetColor("_DeepColor", look.Deep);
        m.SetColor("_FoamColor", look.Foam);
        if (m.HasProperty("_SkyReflectColor")) m.SetColor("_SkyReflectColor", look.Sky);
        if (m.HasProperty("_Clarity")) m.SetFloat("_Clarity", look.Clarity);
        if (m.HasProperty("_CausticsStrength")) m.SetFloat("_CausticsStrength", look.Caustics);
        if (m.HasProperty("_SpecularStrength")) m.SetFloat("_SpecularStrength", look.Specular);
        if (m.HasProperty("_SunDir")) m.SetVector("_SunDir", sunDir);
    }

    // ---- Every frame -----------------------------------------------------------------------------------------

    protected override void Update()
    {
        var world = WorldState.For(Runtime);
        // 1. The camera.
        if (!_cachedCam.IsAlive()) _cachedCam = world.MainCamera;
        // 2. Terrains that streamed in.
        if (!_isDungeon && VelmoraSettings.SupportsMobileVisualSuite && Time.UnscaledTime >= _nextSceneRescanAt)
        {
            // Polls at most once in two seconds of unscaled time, since a change may lead to a
            // scan of the world's renderers.
            _nextSceneRescanAt = Time.UnscaledTime + 2.0;
            var count = world.ActiveTerrains.Count;
            if (count != _lastTerrainPollCount)
            {
                // Stored here as well because the scan returns before recording it when the scene
                // is not loaded, and each poll would then see a change again.
                _lastTerrainPollCount = count;
                ScanSceneVisualNodes(Runtime.Scenes.ActiveScene);
                RefreshAllVisualSystems();
            }
            else if (VelmoraSettings.EnableSnowMode && count != _lastSnowTerrainCount) ApplySnowTerrainCover(true);
        }
        // 3. The rigs stay ahead of the camera.
        if (_cachedCam == null) return;
        var cp = _cachedCam.Transform.Position;
        var f = _cachedCam.Transform.Forward;
        // The camera's heading without its pitch, so the rigs stay ahead when it looks up or down.
        // Within about 1.8 degrees of vertical too little heading is left to normalise, and world
        // +Z is used.
        var flat = f.X * f.X + f.Z * f.Z > 0.001f ? Vector3.Normalize(new Vector3(f.X, 0, f.Z)) : Vector3.UnitZ;
        // 4. The snowfall.
        if (_snowRoot.IsAlive() && _snowRoot!.ActiveSelf) _snowRoot.Transform.Position = cp + flat * 7.5f + Vector3.UnitY * 5.8f;
        // 5. The moon shafts, stretched along the moon's direction and facing the camera.
        if (!IsMoonShaftActive) return;
        var t = _moonShaftGo!.Transform;
        // A camera at (0, 2, 0) looking along +Z puts the rig at (0, 7, 16.5).
        t.Position = cp + flat * 16.5f + Vector3.UnitY * 5f;
        var right = Vector3.Cross(f, NightMoonDir);
        // Looking almost straight along the moon's direction, within about 1.2 degrees, makes the
        // cross product too short to trust, so the camera's own right axis stands in.
        if (right.LengthSquared() < 0.0004f) right = _cachedCam.Transform.Right;
        right = SafeNormalize(right);
        // Perpendicular to the moon's direction by construction, so that direction can serve as
        // the exact up axis. The result is the camera's forward, less its part along the moon,
        // reversed. If it comes out as zero, the last rotation is kept.
        var forward = SafeNormalize(Vector3.Cross(right, NightMoonDir));
        if (forward != Vector3.Zero) t.Rotation = EulerMath.LookRotation(forward, NightMoonDir);
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);
}
