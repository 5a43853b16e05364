/*
 * Keeps the player's presentation settings in static fields backed by a key-value store. The first
 * property read or write triggers EnsureLoaded, which fills the fields, brings stored numbers into
 * range and applies the frame rate. Setters normalise the value and compare it with the field; a
 * real change goes to the field, then the store, then the listeners. The five mobile visual
 * options pass through one more gate, which holds them off where the platform does not support
 * them. Bind, SceneFogSwitch and DevelopmentEditor are wiring from outside, and the store and
 * platform answers must be in place before the first access.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Storage;

namespace Velmora.Client.Data;

/// <summary>
/// The player's presentation and comfort settings, each under its own "Qv_Set_" key of the
/// key-value store. Read once per run; every effective change is written, saved at once and
/// announced through <see cref="OnSettingsChanged"/>. Main thread only.
/// </summary>
public static class VelmoraSettings
{
    /// <summary>
    /// These strings are the names under which values persist. Renaming one orphans what players
    /// have saved, and the next load falls back to the default passed in EnsureLoaded.
    /// </summary>
    public const string KeyBgmVolume = "Qv_Set_BgmVol";
    public const string KeySfxVolume = "Qv_Set_SfxVol";
    public const string KeyMuted = "Qv_Set_Muted";
    public const string KeyCameraSensitivity = "Qv_Set_CamSens";
    public const string KeyShowNameplates = "Qv_Set_Nameplates";
    public const string KeyShowGroundItemLabels = "Qv_Set_GroundLabels";
    public const string KeyAutoPickup = "Qv_Set_AutoPickup";
    public const string KeyShowDamageNumbers = "Qv_Set_DamageNumbers";
    public const string KeyShowEquipmentEffects = "Qv_Set_EquipEffects";
    public const string KeyShowAtmosphericFog = "Qv_Set_AtmosphericFog";
    public const string KeyTargetFps = "Qv_Set_TargetFps";
    public const string KeyEnableHdSkyboxes = "Qv_Set_MobileHdSky";
    public const string KeyEnableVillageDecoration = "Qv_Set_VillageDecor";
    public const string KeyEnableClearWater = "Qv_Set_ClearWater";
    public const string KeyEnableNightMode = "Qv_Set_NightMode";
    public const string KeyEnableSnowMode = "Qv_Set_SnowMode";
    public const string KeyEnableEventNotifications = "Qv_Set_EventNotif";

    /// <summary>
    /// Volumes are fractions from 0 to 1 and sensitivity is a factor around 1. The defaults serve
    /// three places that must agree: the field initialisers, the fallbacks in EnsureLoaded and
    /// ResetForTests.
    /// </summary>
    public const float DefaultBgmVolume = 0.42f;
    public const float DefaultSfxVolume = 0.78f;
    public const float DefaultCameraSensitivity = 1f;
    public const int DefaultTargetFps = 60;

    /// <summary>
    /// Smallest float change that counts. The comparison is with the last accepted value, so small
    /// slider steps add up: from 0.42, 0.4204 and 0.4208 are ignored and 0.4212 is taken.
    /// </summary>
    private const float FloatTolerance = 0.001f;

    /// <summary>
    /// While this is false the fields below hold defaults and not the player's choices, so code in
    /// this class must call EnsureLoaded before it relies on them.
    /// </summary>
    private static bool _loaded;
    private static float _bgmVolume = DefaultBgmVolume;
    private static float _sfxVolume = DefaultSfxVolume;
    private static bool _muted;
    private static float _cameraSensitivity = DefaultCameraSensitivity;
    private static bool _showNameplates = true;
    private static bool _showGroundItemLabels = true;
    private static bool _autoPickup;
    private static bool _showDamageNumbers = true;
    private static bool _showEquipmentEffects = true;
    private static bool _showAtmosphericFog = true;
    private static int _targetFps = DefaultTargetFps;
    private static bool _enableHdSkyboxes = true;
    private static bool _enableVillageDecoration = true;
    private static bool _enableClearWater = true;
    private static bool _enableNightMode;
    private static bool _enableSnowMode;
    private static bool _enableEventNotifications = true;

    /// <summary>
    /// Overrides set by Bind. Null means that the current runtime is asked instead.
    /// </summary>
    private static IKeyValueStore? _boundStore;
    private static bool? _boundMobile;
    /// <summary>
    /// Created on first need and then kept, so that a write and the Save after it reach the same
    /// store when there is no runtime.
    /// </summary>
    private static IKeyValueStore? _fallbackStore;

    /// <summary>Raised after every effective change, once the value is saved.</summary>
    public static event Action? OnSettingsChanged;

    /// <summary>
    /// Switches the scene's fog; set by the component that owns the fog. The fog setting calls it
    /// at once, before the value is saved.
    /// </summary>
    public static Action<bool>? SceneFogSwitch { get; set; }

    /// <summary>Uses this store (and optionally this platform answer) instead of the current runtime's. Tests and tools.</summary>
    public static void Bind(IKeyValueStore store, bool? mobileVisualSuite = null)
    {
        // Values that are already loaded are not read again, so binding has to come before the
        // first property access. Bound later, the store receives new writes while the fields keep
        // what the earlier store gave.
        _boundStore = store;
        _boundMobile = mobileVisualSuite;
    }

    /// <summary>
    /// Resolved on each use in this order: bound store, current runtime's store, in-memory
    /// fallback. A runtime that appears later therefore takes over from the fallback, and nothing
    /// is copied across.
    /// </summary>
    private static IKeyValueStore Store => _boundStore ?? Runtime.Current?.Store ?? (_fallbackStore ??= new MemoryKeyValueStore());

    /// <summary>
    /// True on a phone or tablet, and where the development editor runs (on the desktop the
    /// development build's --visual-suite stands for it); other desktop runs never get the five
    /// mobile visual options.
    /// </summary>
    public static bool SupportsMobileVisualSuite => _boundMobile ?? (DevelopmentEditor || (Runtime.Current?.Screen.IsMobile ?? false));

    /// <summary>The run stands for the engine's development editor (set once at start-up, before the settings load).</summary>
    public static bool DevelopmentEditor { get; set; }

    // ---- Loading --------------------------------------------------------------------------------

    public static void EnsureLoaded()
    {
        if (_loaded) return;
        // Set before the reads, so that a property access made while loading returns at once
        // instead of starting a second load.
        _loaded = true;
        var s = Store;
        // Loaded numbers pass through the same normalisers as the setters, so an edited or damaged
        // store cannot put a field out of range: a stored volume of 3 reads as 1.
        _bgmVolume = Volume(s.GetFloat(KeyBgmVolume, DefaultBgmVolume), DefaultBgmVolume);
        _sfxVolume = Volume(s.GetFloat(KeySfxVolume, DefaultSfxVolume), DefaultSfxVolume);
        // Booleans are stored as integers. Zero is false and any other number is true; the second
        // argument is the default for a missing key.
        _muted = s.GetInt(KeyMuted, 0) != 0;
        _cameraSensitivity = Sensitivity(s.GetFloat(KeyCameraSensitivity, DefaultCameraSensitivity));
        _showNameplates = s.GetInt(KeyShowNameplates, 1) != 0;
        _showGroundItemLabels = s.GetInt(KeyShowGroundItemLabels, 1) != 0;
        _autoPickup = s.GetInt(KeyAutoPickup, 0) != 0;
        _showDamageNumbers = s.GetInt(KeyShowDamageNumbers, 1) != 0;
        _showEquipmentEffects = s.GetInt(KeyShowEquipmentEffects, 1) != 0;
        _showAtmosphericFog = s.GetInt(KeyShowAtmosphericFog, 1) != 0;
        _targetFps = Fps(s.GetInt(KeyTargetFps, DefaultTargetFps));
        // The platform is asked here once for the loaded values, so DevelopmentEditor or a bound
        // answer set after loading does not bring the stored options back.
        if (SupportsMobileVisualSuite)
        {
            _enableHdSkyboxes = s.GetInt(KeyEnableHdSkyboxes, 1) != 0;
            _enableVillageDecoration = s.GetInt(KeyEnableVillageDecoration, 1) != 0;
            _enableClearWater = s.GetInt(KeyEnableClearWater, 1) != 0;
            _enableNightMode = s.GetInt(KeyEnableNightMode, 0) != 0;
            _enableSnowMode = s.GetInt(KeyEnableSnowMode, 0) != 0;
        }
        else
        {
            // Clears the fields without touching the store, so choices saved under these keys
            // survive a run on a platform without the options.
            _enableHdSkyboxes = _enableVillageDecoration = _enableClearWater = _enableNightMode = _enableSnowMode = false;
        }
        _enableEventNotifications = s.GetInt(KeyEnableEventNotifications, 1) != 0;
        // Comes last because it reads _targetFps, which must already hold the stored value.
        ApplyRuntimePerformance();
    }

    /// <summary>Puts the frame-rate setting into effect on the running app (read without loading first).</summary>
    public static void ApplyRuntimePerformance()
    {
        // With no runtime there is no screen to set, and the call does nothing. Before loading, it
        // would apply the default of 60.
        var runtime = Runtime.Current;
        if (runtime == null) return;
        runtime.Screen.TargetFrameRate = _targetFps;
    }

    // A stored NaN would pass any clamp; it reads as the default.
    private static float Volume(float v, float fallback) => float.IsNaN(v) ? fallback : Math.Clamp(v, 0f, 1f);
    /// <summary>
    /// Limits the factor to 0.5..2, so 0.1 becomes 0.5 and 5 becomes 2. NaN becomes the default of
    /// 1.
    /// </summary>
    private static float Sensitivity(float v) => float.IsNaN(v) ? DefaultCameraSensitivity : Math.Clamp(v, 0.5f, 2f);
    /// <summary>
    /// Reduces any number to one of two rates: 30 or less gives 30 and everything above gives 60,
    /// so 31 and 45 both become 60.
    /// </summary>
    private static int Fps(int v) => v <= 30 ? 30 : 60;

    // ---- Properties -----------------------------------------------------------------------------

    public static float BgmVolume
    {
        get { EnsureLoaded(); return _bgmVolume; }
        // Normalised before the comparison in SetFloat, so a request for 1.7 while the volume is
        // already 1 counts as no change and is not saved.
        set => SetFloat(ref _bgmVolume, Volume(value, _bgmVolume), KeyBgmVolume);
    }

    public static float SfxVolume
    {
        get { EnsureLoaded(); return _sfxVolume; }
        set => SetFloat(ref _sfxVolume, Volume(value, _sfxVolume), KeySfxVolume);
    }

    public static bool Muted
    {
        get { EnsureLoaded(); return _muted; }
        set => SetBool(ref _muted, value, KeyMuted);
    }

    /// <summary>Multiplier of every camera drag and mouse rotation, 0.5..2.</summary>
    public static float CameraSensitivity
    {
        get { EnsureLoaded(); return _cameraSensitivity; }
        set => SetFloat(ref _cameraSensitivity, Sensitivity(value), KeyCameraSensitivity);
    }

    public static bool ShowNameplates
    {
        get { EnsureLoaded(); return _showNameplates; }
        set => SetBool(ref _showNameplates, value, KeyShowNameplates);
    }

    public static bool ShowGroundItemLabels
    {
        get { EnsureLoaded(); return _showGroundItemLabels; }
        set => SetBool(ref _showGroundItemLabels, value, KeyShowGroundItemLabels);
    }

    public static bool AutoPickup
    {
        get { EnsureLoaded(); return _autoPickup; }
        set => SetBool(ref _autoPickup, value, KeyAutoPickup);
    }

    public static bool ShowDamageNumbers
    {
        get { EnsureLoaded(); return _showDamageNumbers; }
        set => SetBool(ref _showDamageNumbers, value, KeyShowDamageNumbers);
    }

    public static bool ShowEquipmentEffects
    {
        get { EnsureLoaded(); return _showEquipmentEffects; }
        set => SetBool(ref _showEquipmentEffects, value, KeyShowEquipmentEffects);
    }

    public static bool ShowAtmosphericFog
    {
        get { EnsureLoaded(); return _showAtmosphericFog; }
        set
        {
            // Loading and comparing come before the scene call, so that setting the current value
            // again does not reach the fog switch.
            EnsureLoaded();
            if (value == _showAtmosphericFog) return;
            // The property still returns the old value during this call, so the receiver has to
            // use its argument.
            SceneFogSwitch?.Invoke(value);
            // The field is unchanged up to here; assigning it earlier would make SetBool see no
            // change and skip both the save and the event.
            SetBool(ref _showAtmosphericFog, value, KeyShowAtmosphericFog);
        }
    }

    /// <summary>30 or 60 frames a second.</summary>
    public static int TargetFps
    {
        get { EnsureLoaded(); return _targetFps; }
        set
        {
            EnsureLoaded();
            // Compared after rounding to a supported rate, so asking for 50 while at 60 changes
            // nothing.
            var v = Fps(value);
            if (v == _targetFps) return;
            _targetFps = v;
            Store.SetInt(KeyTargetFps, v);
            Store.Save();
            // Applied before the event, so listeners find the new rate already in force.
            ApplyRuntimePerformance();
            OnSettingsChanged?.Invoke();
        }
    }

    public static bool EnableHdSkyboxes
    {
        get { EnsureLoaded(); return _enableHdSkyboxes; }
        set => SetSuite(ref _enableHdSkyboxes, value, KeyEnableHdSkyboxes);
    }

    public static bool EnableVillageDecoration
    {
        get { EnsureLoaded(); return _enableVillageDecoration; }
        set => SetSuite(ref _enableVillageDecoration, value, KeyEnableVillageDecoration);
    }

    public static bool EnableClearWater
    {
        get { EnsureLoaded(); return _enableClearWater; }
        set => SetSuite(ref _enableClearWater, value, KeyEnableClearWater);
    }

    public static bool EnableNightMode
    {
        get { EnsureLoaded(); return _enableNightMode; }
        set => SetSuite(ref _enableNightMode, value, KeyEnableNightMode);
    }

    public static bool EnableSnowMode
    {
        get { EnsureLoaded(); return _enableSnowMode; }
        set => SetSuite(ref _enableSnowMode, value, KeyEnableSnowMode);
    }

    public static bool EnableEventNotifications
    {
        get { EnsureLoaded(); return _enableEventNotifications; }
        set => SetBool(ref _enableEventNotifications, value, KeyEnableEventNotifications);
    }

    // ---- Writing --------------------------------------------------------------------------------

    private static void SetFloat(ref float field, float normalised, string key)
    {
        // The field arrives by reference, so a load triggered here updates what the next line
        // compares. Passed by value, the first write of a run would be compared with the default.
        EnsureLoaded();
        if (Math.Abs(normalised - field) < FloatTolerance) return;
        field = normalised;
        Store.SetFloat(key, normalised);
        Store.Save();
        OnSettingsChanged?.Invoke();
    }

    /// <summary>
    /// Boolean twin of SetFloat with exact comparison. The order is field, store, save, event, so a
    /// listener that reads the property or the store sees the new value.
    /// </summary>
    private static void SetBool(ref bool field, bool value, string key)
    {
        EnsureLoaded();
        if (value == field) return;
        field = value;
        Store.SetInt(key, value ? 1 : 0);
        Store.Save();
        OnSettingsChanged?.Invoke();
    }

    /// <summary>
    /// Where the options are unsupported, a request for true turns into false. The field is already
    /// false after loading there, so SetBool returns without a write or an event.
    /// </summary>
    private static void SetSuite(ref bool field, bool value, string key) =>
        SetBool(ref field, value && SupportsMobileVisualSuite, key);

    /// <summary>Back to the defaults and unloaded, with no store bound and no listeners. Tests only.</summary>
    internal static void ResetForTests()
    {
        // Makes the next access load again. The fields are also put back because
        // ApplyRuntimePerformance reads one without loading.
        _loaded = false;
        _bgmVolume = DefaultBgmVolume;
        _sfxVolume = DefaultSfxVolume;
        _muted = false;
        _cameraSensitivity = DefaultCameraSensitivity;
        _showNameplates = _showGroundItemLabels = _showDamageNumbers = _showEquipmentEffects = _showAtmosphericFog = true;
        _autoPickup = false;
        _targetFps = DefaultTargetFps;
        _enableHdSkyboxes = _enableVillageDecoration = _enableClearWater = true;
        _enableNightMode = _enableSnowMode = false;
        _enableEventNotifications = true;
        // Drops the references only; values already written to a bound store stay in it.
        _boundStore = null;
        DevelopmentEditor = false;
        _boundMobile = null;
        _fallbackStore = null;
        OnSettingsChanged = null;
        SceneFogSwitch = null;
    }
}
