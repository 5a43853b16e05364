using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Storage;

namespace Velmora.Client.Data;

/// <summary>
/// The static game-data catalog: names, flat asset maps, metadata records, skill effect
/// timelines and texture caches, read from the patch folder with packaged fallbacks. Loads
/// on the first lookup of a run and again only through <see cref="ReloadFromPatchOrResources"/>.
/// Called from main threads; several runtimes of one process (parallel tests) share it, so a load
/// publishes each table whole and the texture caches keep their own lock.
/// </summary>
public static partial class OrvaneDatabase
{
    private const string Tag = "[VelmoraDB] ";

    // ---- Where the files are ------------------------------------------------------------------

    private static string? _boundDataPath;
    private static PackagedResources? _boundResources;
    private static PackagedResources? _appResources;

    /// <summary>
    /// Pins the persistent data folder and the packaged resources the catalog reads, instead of
    /// those of <see cref="Runtime.Current"/>. Tests and tools call it; the game does not need to.
    /// </summary>
    public static void Bind(string persistentDataPath, PackagedResources resources)
    {
        _boundDataPath = Path.GetFullPath(persistentDataPath);
        _boundResources = resources;
    }

    internal static string PersistentDataPath =>
        _boundDataPath ?? Runtime.Current?.Paths.PersistentDataPath ?? AppPaths.FromEnvironment().PersistentDataPath;

    internal static PackagedResources Resources =>
        _boundResources ?? Runtime.Current?.Resources ?? (_appResources ??= PackagedResources.FromAppFolder());

    public static string PatchRootDir => Path.Combine(PersistentDataPath, "VelmoraPatch");
    public static string PatchDataDir => Path.Combine(PatchRootDir, "data");
    public static string PatchIconsDir => Path.Combine(PatchRootDir, "icons");
    public static string PatchSkillIconsDir => Path.Combine(PatchRootDir, "skill_icons");
    public static string PatchLoadingScreensDir => Path.Combine(PatchRootDir, "loading_screens");
    public static string PatchMinimapsDir => Path.Combine(PatchRootDir, "minimaps");
    public static string PatchEtcUiDir => Path.Combine(PatchRootDir, "etc_ui");
    public static string PatchGuildMarksDir => Path.Combine(PatchRootDir, "guild_marks");
    public static string PatchBundlesDir => Path.Combine(PatchRootDir, "bundles");

    // ---- Tables (each replaced as a whole on every load) --------------------------------------

    private static bool _loaded;

    private static Dictionary<uint, string> _itemNames = new();
    private static Dictionary<uint, string> _mobNames = new();
    private static Dictionary<uint, string> _iconMap = new();
    private static Dictionary<uint, string> _modelMap = new();
    private static Dictionary<uint, string> _weaponMap = new();
    private static Dictionary<uint, int> _weaponSubtypes = new();
    private static Dictionary<uint, int> _socketCounts = new();
    private static Dictionary<uint, int> _specular = new();
    private static Dictionary<uint, string> _dropModels = new();
    private static Dictionary<string, string> _sashMap = NewTextMap();
    private static Dictionary<string, string> _shapeMap = NewTextMap();
    private static Dictionary<string, string> _hairMap = NewTextMap();
    private static Dictionary<string, string> _effectTextureMap = NewTextMap();
    private static Dictionary<string, string> _patchTimelines = NewTextMap();
    private static Dictionary<uint, int> _itemSizes = new();
    private static Dictionary<int, string> _skillNames = new();
    private static Dictionary<uint, ItemProtoMeta> _itemProtoMeta = new();
    private static Dictionary<int, SkillMeta> _skillMeta = new();
    private static Dictionary<uint, MobCombatMeta> _mobCombatMeta = new();
    private static Dictionary<int, MoveMotionSpeedEntry> _raceMotionSpeeds = new();
    private static Dictionary<uint, MoveMotionSpeedEntry> _mountMotionSpeeds = new();
    private static Dictionary<uint, RunekStoneEffectEntry> _stoneEffects = new();
    private static Dictionary<string, BossMotionProfile> _bossProfiles = NewTextMap<BossMotionProfile>();
    private static Dictionary<string, BossMsfFly> _bossFlies = NewTextMap<BossMsfFly>();

    // Lives for the whole run: names the server registered win over the file's. Written by every
    // runtime of the process as its server names guilds, so concurrent.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<uint, string> GuildNames = new();

    private static Dictionary<string, string> NewTextMap() => new(StringComparer.OrdinalIgnoreCase);
    private static Dictionary<string, T> NewTextMap<T>() => new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Entries of the race-to-model map; 0 before the first load.</summary>
    public static int LoadedModelMapCount => _modelMap.Count;

    // ---- Loading ------------------------------------------------------------------------------

    /// <summary>Loads every table once per run; a lookup made while loading does not start a second load.</summary>
    public static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        try { LoadAll(); }
        catch (Exception e)
        {
            // Every loader catches its own failures; this only keeps a fault in one from escaping.
            Log.Warning(Tag + "Catalog load stopped early: " + e.Message);
        }
    }

    private static Task? _preload;

    /// <summary>
    /// Starts the run's first load on a pool thread once <paramref name="after"/> has ended (the
    /// app, at start: the tables are read while the window opens, and the launcher's reload after
    /// its check then runs through code that is already compiled). A lookup made meanwhile loads
    /// for itself, as two runtimes of one process would (each table is published whole). Main
    /// thread; does nothing once the catalog is loaded or a load was started this way.
    /// </summary>
    public static void PreloadInBackground(Task? after = null)
    {
        if (_loaded || _preload != null) return;
        _preload = (after ?? Task.CompletedTask).ContinueWith(_ =>
        {
            if (Volatile.Read(ref _loaded)) return;
            try { LoadAll(); }
            catch (Exception e) { Log.Warning(Tag + "Catalog load stopped early: " + e.Message); }
            Volatile.Write(ref _loaded, true);
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// True while a load started by <see cref="PreloadInBackground"/> runs: a reload waits for it
    /// (a frame at a time), so the older files' tables cannot be published over the reloaded ones.
    /// </summary>
    public static bool IsPreloading => _preload is { IsCompleted: false };

    /// <summary>Drops the loaded tables and textures and loads again (after a patch run).</summary>
    public static void ReloadFromPatchOrResources()
    {
        _loaded = false;
        ClearTextureCaches();
        EnsureLoaded();
    }

    /// <summary>
    /// Loading order:
    /// 1. item and monster names;
    /// 2. the flat maps (icons, models, weapons, subtypes, sockets, specular, drops, sashes,
    ///    shapes, hair, effect textures, timelines, sizes) and skill names;
    /// 3. the metadata files (item prototypes, skills, combat flags, motion speeds, stones, bosses);
    /// 4. guild names, added only where the run has none yet;
    /// 5. skill metadata names over the skill names;
    /// 6. the summary line.
    /// </summary>
    private static void LoadAll()
    {
        var data = PatchDataDir;
        string F(string file) => Path.Combine(data, file);

        _itemNames = LoadTabMap("item_names", F("item_names.txt"));
        _mobNames = LoadTabMap("mob_names", F("mob_names.txt"));

        _iconMap = LoadFlatUintStringJson(F("vnum_icon_map.json"));
        _modelMap = LoadFlatUintStringJson(F("vnum_model_map.json"));
        _weaponMap = LoadFlatUintStringJson(F("vnum_weapon_map.json"));
        _weaponSubtypes = LoadFlatUintIntJson(F("vnum_weapon_subtype.json"));
        _socketCounts = LoadFlatUintIntJson(F("vnum_socket_pct.json"));
        if (_socketCounts.Count == 0) _socketCounts = LoadFlatUintIntFromResource("vnum_socket_pct");
        _specular = LoadFlatUintIntJson(F("vnum_specular.json"));
        if (_specular.Count == 0) _specular = LoadFlatUintIntFromResource("vnum_specular");
        _dropModels = LoadFlatUintStringJson(F("vnum_drop_map.json"));
        _sashMap = LoadFlatStringStringJson(F("vnum_sash_map.json"));
        _shapeMap = LoadFlatStringStringJson(F("msm_shape_map.json"));
        _hairMap = LoadFlatStringStringJson(F("msm_hair_map.json"));
        _effectTextureMap = LoadFlatStringStringJson(F("mse_effect_map.json"));
        _patchTimelines = LoadFlatStringStringJson(F("skill_mse_timeline.json"));
        _itemSizes = LoadFlatUintIntJson(F("item_sizes.json"));
        if (_itemSizes.Count == 0) _itemSizes = LoadFlatUintIntFromResource("item_sizes");
        // Finished before it is published: another runtime may read the table meanwhile.
        var skillNames = LoadSkillNamesJson(F("skill_data.json"));

        _itemProtoMeta = LoadItemProtoMetaJson(F("item_proto_meta.json"));
        _skillMeta = LoadSkillMetaJson(F("skill_meta.json"));
        _mobCombatMeta = LoadMobCombatMeta(F("mob_combat_meta.json"));
        (_raceMotionSpeeds, _mountMotionSpeeds) = LoadMountMotionSpeeds(F("mount_motion_speeds.json"));
        _stoneEffects = LoadRunekStoneEffects(F("runek_stone_effects.json"));
        (_bossProfiles, _bossFlies) = LoadBossMotionEvents(F("boss_motion_events.json"));

        foreach (var (id, name) in LoadFlatUintStringJson(F("guild_names.json")))
            GuildNames.TryAdd(id, name);

        foreach (var (id, meta) in _skillMeta)
            if (!string.IsNullOrEmpty(meta.Name)) skillNames[id] = meta.Name;
        _skillNames = skillNames;

        Log.Info(string.Format(CultureInfo.InvariantCulture,
            Tag + "Loaded {0} items ({1} proto meta), {2} mobs, {3} icons, {4} 3D models, {5} weapons, {6} sashes, {7} MSM shapes, {8} skill meta, {9} guilds.",
            _itemNames.Count, _itemProtoMeta.Count, _mobNames.Count, _iconMap.Count, _modelMap.Count,
            _weaponMap.Count, _sashMap.Count, _shapeMap.Count, _skillMeta.Count, GuildNames.Count));
    }

    /// <summary>Forgets every table, guild name, texture and binding. Tests only.</summary>
    internal static void ResetForTests()
    {
        ClearTextureCaches();
        TextureCachesCleared.Clear();
        Interlocked.Increment(ref _textureCacheGeneration);
        _loaded = false;
        _preload = null;
        GuildNames.Clear();
        _itemNames = new(); _mobNames = new(); _iconMap = new(); _modelMap = new(); _weaponMap = new();
        _weaponSubtypes = new(); _socketCounts = new(); _specular = new(); _dropModels = new();
        _sashMap = NewTextMap(); _shapeMap = NewTextMap(); _hairMap = NewTextMap();
        _effectTextureMap = NewTextMap(); _patchTimelines = NewTextMap();
        _itemSizes = new(); _skillNames = new(); _itemProtoMeta = new(); _skillMeta = new();
        _mobCombatMeta = new(); _raceMotionSpeeds = new(); _mountMotionSpeeds = new(); _stoneEffects = new();
        _bossProfiles = NewTextMap<BossMotionProfile>(); _bossFlies = NewTextMap<BossMsfFly>();
        lock (CacheGate) _refusedPaths.Clear();
        _boundDataPath = null;
        _boundResources = null;
        BundleTextureByBaseName = null;
        BundleTextureContaining = null;
    }
}
