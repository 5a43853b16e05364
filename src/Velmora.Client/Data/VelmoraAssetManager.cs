/*
 * Turns a folder of bundle files into name-based asset lookups for the client. One of the two
 * loaders runs first: it clears earlier state, records map files by number without opening them,
 * and mounts and indexes the rest. Until that index has keys, lookups return null and remember
 * nothing. The lookups then share the index and differ in how they match: by exact name, by
 * keyword, or by name plus a piece of the path. Template preloads run beside them through a table
 * of pending requests that callers poll, and a direct lookup can finish a pending one early. Map
 * scenes follow their own path, where the new bundle becomes active before the caller releases the
 * old one.
 */
using System.Collections;
using System.Globalization;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Data;

/// <summary>One asset of a mounted bundle: the bundle and the asset's path as the bundle lists it.</summary>
public sealed class BundleEntry
{
    /// <summary>
    /// The entry holds a reference to the bundle but does not own it. The bundle can be unloaded
    /// while entries still point at it, so LoadEntry checks IsUnloaded before each use.
    /// </summary>
    public BundleEntry(AssetBundle bundle, string fullPath)
    {
        Bundle = bundle;
        FullPath = fullPath;
    }

    public AssetBundle? Bundle { get; }
    public string FullPath { get; }
}

/// <summary>A template load that is still running, and the name it was asked under.</summary>
public sealed class PendingAsyncTemplate
{
    public required AssetBundleRequest Request { get; init; }
    /// <summary>
    /// Also the key of the request in PendingTemplates, which is how a finished load removes itself
    /// from the table.
    /// </summary>
    public required string BaseName { get; init; }
    /// <summary>Where the request reads from, so a lookup can finish it at once.</summary>
    public required BundleEntry Entry { get; init; }
}

/// <summary>
/// The registry of the downloaded asset bundles: shared bundles mounted and indexed by asset
/// name, one scene bundle per map, and lookups of templates, sounds, textures, materials and
/// animation controllers by name with bounded first-in-first-out caches and remembered misses.
/// Main thread only.
/// </summary>
public static class VelmoraAssetManager
{
    /// <summary>
    /// Caching a 97th clip drops the oldest one. A trim goes further, down to AudioCacheTrimmed, so
    /// a full cache of 96 loses its 48 oldest clips. The template limits work the same way with 192
    /// and 128.
    /// </summary>
    public const int AudioCacheLimit = 96;
    public const int AudioCacheTrimmed = 48;
    public const int TemplateCacheLimit = 192;
    public const int TemplateCacheTrimmed = 128;

    private static readonly StringComparer Keys = StringComparer.OrdinalIgnoreCase;
    private static readonly Dictionary<string, AssetBundle> LoadedBundles = new(Keys);
    /// <summary>
    /// One key can have several entries, kept in mounting order. Lookups try them in that order, so
    /// the bundle mounted first wins when names collide.
    /// </summary>
    private static readonly Dictionary<string, List<BundleEntry>> AssetIndex = new(Keys);
    /// <summary>
    /// The keys of AssetIndex, each once, in the order they were first seen. The keyword search
    /// walks this list because a dictionary promises no enumeration order, and the first match has
    /// to be the same on each run.
    /// </summary>
    private static readonly List<string> IndexOrder = new();
    private static readonly Dictionary<string, AudioClip> AudioCache = new(Keys);
    /// <summary>
    /// Holds each key of AudioCache exactly once, oldest first. Code that removes a cached clip
    /// must take its key from this queue in the same step, or the limit would count keys that are
    /// gone. TemplateCacheOrder has the same tie to TemplateCache.
    /// </summary>
    private static readonly Queue<string> AudioCacheOrder = new();
    private static readonly Dictionary<string, Template> TemplateCache = new(Keys);
    private static readonly Queue<string> TemplateCacheOrder = new();
    /// <summary>
    /// Names whose template lookup failed. They are answered with null without another search until
    /// CacheTemplate stores that name or UnloadAll clears the set; TrimRuntimeCaches leaves them in
    /// place.
    /// </summary>
    private static readonly HashSet<string> TemplateMisses = new(Keys);
    private static readonly Dictionary<string, PendingAsyncTemplate> PendingTemplates = new(Keys);
    /// <summary>
    /// Remembers where a keyword was found, not the loaded asset, so a repeated search skips the
    /// index walk but still loads through the bundle. The key is the type name and the lower-cased
    /// keyword, such as "AudioClip:hit", so two types can share a keyword.
    /// </summary>
    private static readonly Dictionary<string, BundleEntry> KeywordHits = new(Keys);
    private static readonly HashSet<string> KeywordMisses = new(Keys);
    private static readonly Dictionary<int, string> MapBundlePaths = new();
    /// <summary>
    /// Map numbers in the order they were first recorded; the first one is the last resort of
    /// ResolveAvailableMapIndex.
    /// </summary>
    private static readonly List<int> MapOrder = new();
    private static readonly List<string> ScratchNames = new();

    private static string? _patchBundlesDir;

    /// <summary>The downloaded bundles' folder: the patch folder's "bundles" (settable for tests and tools).</summary>
    public static string PatchBundlesDir
    {
        // Worked out anew on each read while nothing is set, so it follows the running Runtime.
        // Setting null brings this default back.
        get => _patchBundlesDir ?? Path.Combine(Runtime.Current?.Paths.PersistentDataPath ?? AppContext.BaseDirectory, "VelmoraPatch", "bundles");
        set => _patchBundlesDir = value;
    }

    /// <summary>Phones and tablets read the "android" folder first, everything else "windows".</summary>
    public static bool? IsMobileOverride { get; set; }

    /// <summary>
    /// The override wins, then the running screen's answer; without a Runtime the result is false
    /// and the "windows" folder is used.
    /// </summary>
    private static bool IsMobile => IsMobileOverride ?? Runtime.Current?.Screen.IsMobile ?? false;

    public static AssetBundle? ActiveMapBundle { get; private set; }
    public static int ActiveMapIndex { get; private set; } = -1;
    public static string? ActiveScenePath { get; private set; }

    public static bool HasAnyMapBundle => MapBundlePaths.Count > 0;
    /// <summary>
    /// Adds the mounted shared bundles to the map files that are merely known by path, so a map
    /// counts here before its scene bundle is ever opened.
    /// </summary>
    public static int LoadedBundleCount => LoadedBundles.Count + MapBundlePaths.Count;
    public static int LoadedMapCount => MapBundlePaths.Count;
    public static int CachedTemplateCount => TemplateCache.Count;
    public static int CachedAudioCount => AudioCache.Count;
    public static int PendingAsyncTemplateCount => PendingTemplates.Count;
    /// <summary>
    /// Counts keys, not assets: an asset inside a folder is listed under two keys, and assets with
    /// the same name share one.
    /// </summary>
    public static int AssetKeyCount => AssetIndex.Count;

    /// <summary>How many times a lookup walked the index (misses and caches keep this from growing).</summary>
    public static int IndexSearchCount { get; private set; }

    // ---- Mounting ---------------------------------------------------------------------------

    /// <summary>
    /// The platform folder first, then the generic one; "*.bundle" at the top of each, a stem seen
    /// before hidden. Within a folder files go in ordinal order of their names, so the result does
    /// not depend on the file system.
    /// </summary>
    public static List<string> CollectBundleFileList()
    {
        var result = new List<string>();
        // Compares stems ignoring case, so a "UI.bundle" in the platform folder hides a
        // "ui.bundle" in the generic one.
        var seen = new HashSet<string>(Keys);
        var root = PatchBundlesDir;
        foreach (var folder in new[] { Path.Combine(root, IsMobile ? "android" : "windows"), root })
        {
            if (!Directory.Exists(folder)) continue;
            string[] files;
            // A folder that cannot be read is skipped like a missing one, and the other folder
            // still supplies its files.
            try { files = Directory.GetFiles(folder, "*.bundle", SearchOption.TopDirectoryOnly); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
                if (seen.Add(Path.GetFileNameWithoutExtension(f))) result.Add(f);
        }
        return result;
    }

    /// <summary>
    /// Accepts "map_" in any case followed by a whole number with an optional sign: "map_41" gives
    /// 41. A stem such as "map_common" fails the parse and is therefore mounted as a shared bundle.
    /// </summary>
    private static bool TryMapIndex(string stem, out int index)
    {
        index = -1;
        return stem.StartsWith("map_", StringComparison.OrdinalIgnoreCase)
            && int.TryParse(stem.AsSpan(4), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out index);
    }

    /// <summary>
    /// Two stems can give the same number, as "map_07" and "map_7" do. The later path then replaces
    /// the earlier one, while the number keeps its first place in MapOrder.
    /// </summary>
    private static void RecordMap(int index, string path)
    {
        if (!MapBundlePaths.ContainsKey(index)) MapOrder.Add(index);
        MapBundlePaths[index] = path;
    }

    /// <summary>
    /// Mounts everything within one call and returns the number of shared bundles mounted plus map
    /// files recorded. A bundle that fails is logged or passed over and not counted, and the loop
    /// goes on with the next file.
    /// </summary>
    public static int LoadAllDownloadedBundles()
    {
        UnloadAll();
        var count = 0;
        foreach (var path in CollectBundleFileList())
        {
            var stem = Path.GetFileNameWithoutExtension(path);
            if (TryMapIndex(stem, out var map)) { RecordMap(map, path); count++; continue; }
            try
            {
                var b = AssetBundle.LoadFromFile(path);
                if (b == null) continue;
                LoadedBundles[stem] = b;
                IndexBundleAssets(stem, b);
                count++;
            }
            catch (Exception e)
            {
                Log.Warning("[VelmoraAssets] Failed mounting " + path + ": " + e.Message);
            }
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[VelmoraAssets] Ready: {0} shared bundles mounted, {1} map bundles indexed, {2} asset keys.", LoadedBundles.Count, MapBundlePaths.Count, AssetIndex.Count));
        return count;
    }

    /// <summary>The same as <see cref="LoadAllDownloadedBundles"/>, one bundle request at a time with frames between them; run it as a routine.</summary>
    public static IEnumerator LoadAllDownloadedBundlesAsync(Action<float>? onProgress, Action<int>? onDone)
    {
        UnloadAll();
        var files = CollectBundleFileList();
        var total = Math.Max(1, files.Count);
        var count = 0;
        // The next shared bundle's request, sent as soon as the one before it has mounted: its file
        // is read during the frame the routine waits after a mount, so it is mostly done when its
        // turn comes. Still one request at a time.
        (int Index, AssetBundleCreateRequest? Request) ahead = (-1, null);
        for (var i = 0; i < files.Count; i++)
        {
            // Reported as a file's turn begins, not when it has mounted: with four files the
            // values are 0.25, 0.5, 0.75 and 1, and 1 arrives before the last bundle is ready.
            // Completion is signalled by onDone.
            onProgress?.Invoke((i + 1) / (float)total);
            var path = files[i];
            var stem = Path.GetFileNameWithoutExtension(path);
            if (TryMapIndex(stem, out var map)) { RecordMap(map, path); count++; continue; }
            // Uses the request sent ahead if it was made for this very index, otherwise sends one
            // now, as for the first shared bundle or after one that failed to mount. A request
            // sent ahead that came back null is not repeated; the file is skipped.
            var req = ahead.Index == i ? ahead.Request : Request(path);
            ahead = (-1, null);
            if (req == null) continue;
            while (!req.IsDone) yield return null;
            var b = req.AssetBundle;
            if (b == null) continue;
            LoadedBundles[stem] = b;
            IndexBundleAssets(stem, b);
            count++;
            // Map files need no request, so the search for the next file steps over them. With fx,
            // map_1, map_2 and ui, mounting fx at index 0 moves next from 1 to 3 and requests ui;
            // the loop then records both maps and finds that request waiting at index 3.
            var next = i + 1;
            while (next < files.Count && TryMapIndex(Path.GetFileNameWithoutExtension(files[next]), out _)) next++;
            if (next < files.Count) ahead = (next, Request(files[next]));
            yield return null;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[VelmoraAssets] Async ready: {0} shared bundles mounted, {1} map bundles indexed, {2} asset keys.", LoadedBundles.Count, MapBundlePaths.Count, AssetIndex.Count));
        onDone?.Invoke(count);
    }

    /// <summary>
    /// Turns an exception at the start of a load into a logged null, so one bad file does not end
    /// the whole routine. C# also forbids a yield inside a try block that has a catch, which is why
    /// the attempt sits in its own method.
    /// </summary>
    private static AssetBundleCreateRequest? Request(string path)
    {
        try { return AssetBundle.LoadFromFileAsync(path); }
        catch (Exception e)
        {
            Log.Warning("[VelmoraAssets] Async mount failed " + path + ": " + e.Message);
            return null;
        }
    }

    private static void IndexBundleAssets(string key, AssetBundle bundle)
    {
        // Scene bundles are mounted but get no keys, so the name lookups never reach into them.
        if (bundle.IsStreamedSceneAssetBundle) return;
        var names = bundle.GetAllAssetNames();
        foreach (var path in names)
        {
            var entry = new BundleEntry(bundle, path);
            // Each asset is listed under its stem and, if it has a parent folder, under folder and
            // stem. An asset "fire" in folder "fx" is found as "fire" and as "fx/fire"; the longer
            // key tells apart assets that share a stem.
            AddIndex(BundlePaths.Stem(path), entry);
            var folder = BundlePaths.ParentFolderName(path);
            if (folder.Length > 0) AddIndex(folder + "/" + BundlePaths.Stem(path), entry);
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[VelmoraAssets] Mounted '{0}' (assets={1})", key, names.Length));
    }

    private static void AddIndex(string key, BundleEntry entry)
    {
        if (!AssetIndex.TryGetValue(key, out var list))
        {
            AssetIndex[key] = list = new List<BundleEntry>();
            IndexOrder.Add(key);
        }
        list.Add(entry);
    }

    /// <summary>
    /// Returns the registry to its empty state, including the active map, and both loaders begin
    /// with it. Caches, misses and keyword hits have to go together with the bundles, since they
    /// describe what those bundles held. Pending requests are forgotten rather than finished. An
    /// exception from one bundle is logged so that the others are still unloaded.
    /// </summary>
    public static void UnloadAll()
    {
        foreach (var b in LoadedBundles.Values)
        {
            try { b.Unload(false); } catch (Exception e) { Log.Warning("[VelmoraAssets] Unload failed: " + e.Message); }
        }
        if (ActiveMapBundle != null)
        {
            try { ActiveMapBundle.Unload(true); } catch (Exception e) { Log.Warning("[VelmoraAssets] Unload failed: " + e.Message); }
        }
        ActiveMapBundle = null;
        ActiveMapIndex = -1;
        ActiveScenePath = null;
        LoadedBundles.Clear();
        AssetIndex.Clear();
        IndexOrder.Clear();
        AudioCache.Clear(); AudioCacheOrder.Clear();
        TemplateCache.Clear(); TemplateCacheOrder.Clear();
        TemplateMisses.Clear();
        PendingTemplates.Clear();
        KeywordHits.Clear();
        KeywordMisses.Clear();
        MapBundlePaths.Clear();
        MapOrder.Clear();
        // Comes last, when the caches above no longer hold references to templates and clips.
        AssetBundle.UnloadUnusedAssets();
    }

    // ---- Map scenes -------------------------------------------------------------------------

    public static int ResolveAvailableMapIndex(int mapIndex)
    {
        // Tries the exact map, then map 41, then the first one recorded, and gives -1 if there are
        // none. File names sort as text, so with only map_10 and map_2 in one folder a request for
        // map 5 resolves to 10.
        if (MapBundlePaths.ContainsKey(mapIndex)) return mapIndex;
        if (MapBundlePaths.ContainsKey(41)) return 41;
        return MapOrder.Count > 0 ? MapOrder[0] : -1;
    }

    /// <summary>Mounts the map's scene bundle asynchronously; run it as a routine.</summary>
    public static IEnumerator LoadSceneBundleAsync(int mapIndex, Action<float>? onProgress, Action<bool, string?, AssetBundle?>? onComplete)
    {
        var target = ResolveAvailableMapIndex(mapIndex);
        // The path was recorded when the folder was listed, so the file is checked again in case
        // it has disappeared since.
        if (target == -1 || !MapBundlePaths.TryGetValue(target, out var path) || !File.Exists(path))
        {
            onComplete?.Invoke(false, null, null);
            yield break;
        }
        // The wanted map is already mounted, perhaps because another number resolved to the same
        // one. The old bundle is passed as null, since there is nothing to release.
        if (ActiveMapBundle != null && ActiveMapIndex == target && !string.IsNullOrEmpty(ActiveScenePath))
        {
            onProgress?.Invoke(1f);
            onComplete?.Invoke(true, ActiveScenePath, null);
            yield break;
        }
        var previous = ActiveMapBundle;
        AssetBundleCreateRequest? req = null;
        try { req = AssetBundle.LoadFromFileAsync(path); }
        catch (Exception e) { Log.Warning("[VelmoraAssets] Async mount failed " + path + ": " + e.Message); }
        if (req == null)
        {
            onComplete?.Invoke(false, null, null);
            yield break;
        }
        while (!req.IsDone)
        {
            onProgress?.Invoke(Math.Clamp(req.Progress, 0f, 1f));
            yield return null;
        }
        var b = req.AssetBundle;
        var scenes = b?.GetAllScenePaths() ?? Array.Empty<string>();
        // The active fields change only here, after the new bundle has proved to hold a scene. On
        // every failure path the previous map stays active and the callback receives false.
        if (b != null && b.IsStreamedSceneAssetBundle && scenes.Length > 0)
        {
            ActiveMapBundle = b;
            ActiveMapIndex = target;
            ActiveScenePath = scenes[0];
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[VelmoraAssets] Async mounted map_{0}.bundle -> {1}", target, ActiveScenePath));
            onProgress?.Invoke(1f);
            // Hands the replaced bundle to the caller still mounted. The caller passes it to
            // ReleaseOldMapBundle once the old scene is no longer needed.
            onComplete?.Invoke(true, ActiveScenePath, previous);
            yield break;
        }
        b?.Unload(true);
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[VelmoraAssets] Async mount failed for map_{0}.bundle", target));
        onComplete?.Invoke(false, null, null);
    }

    public static void ReleaseOldMapBundle(AssetBundle? oldBundle)
    {
        // Refuses the active bundle, so a caller that passes the wrong one cannot unload the map
        // in use.
        if (oldBundle == null || ReferenceEquals(oldBundle, ActiveMapBundle)) return;
        try { oldBundle.Unload(true); }
        catch (Exception) { /* releasing is best effort */ }
    }

    /// <summary>
    /// Drops the oldest entries until the lower limits are met. Clearing the keyword misses makes
    /// those keywords searchable again, while keyword hits and template misses are kept.
    /// </summary>
    public static void TrimRuntimeCaches()
    {
        while (AudioCache.Count > AudioCacheTrimmed && AudioCacheOrder.Count > 0) AudioCache.Remove(AudioCacheOrder.Dequeue());
        while (TemplateCache.Count > TemplateCacheTrimmed && TemplateCacheOrder.Count > 0) TemplateCache.Remove(TemplateCacheOrder.Dequeue());
        KeywordMisses.Clear();
    }

    // ---- Caches -----------------------------------------------------------------------------

    public static void CacheTemplate(string? key, Template? template)
    {
        if (string.IsNullOrEmpty(key) || template == null) return;
        // A name that now has a template must not stay marked as missing.
        TemplateMisses.Remove(key);
        if (!TemplateCache.ContainsKey(key))
        {
            // The new key joins at the tail and eviction takes from the head, so it cannot evict
            // itself. Storing under a key already present replaces the value and leaves its place
            // in the queue, and reading does not renew it either.
            TemplateCacheOrder.Enqueue(key);
            while (TemplateCacheOrder.Count > TemplateCacheLimit) TemplateCache.Remove(TemplateCacheOrder.Dequeue());
        }
        TemplateCache[key] = template;
    }

    public static void CacheAudioClip(string? key, AudioClip? clip)
    {
        if (string.IsNullOrEmpty(key) || clip == null) return;
        if (!AudioCache.ContainsKey(key))
        {
            AudioCacheOrder.Enqueue(key);
            while (AudioCacheOrder.Count > AudioCacheLimit) AudioCache.Remove(AudioCacheOrder.Dequeue());
        }
        AudioCache[key] = clip;
    }

    public static bool IsTemplateCached(string key) => TemplateCache.ContainsKey(key);
    public static bool IsAudioCached(string key) => AudioCache.ContainsKey(key);
    public static bool IsKnownMissingTemplate(string key) => TemplateMisses.Contains(key);

    // ---- Lookups ----------------------------------------------------------------------------

    /// <summary>Whether a path's extension fits the asset kind asked for; an empty path never does.</summary>
    public static bool MatchesTypeExtension(string? path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return false;
        bool Ends(params string[] exts) => exts.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase));
        if (type == typeof(AudioClip)) return Ends(".wav", ".mp3", ".ogg");
        if (type == typeof(Template)) return Ends(BundlePaths.TemplateExtension, BundlePaths.ModelExtension, ".fbx", ".obj");
        if (type == typeof(Material)) return Ends(BundlePaths.MaterialExtension);
        if (type == typeof(AnimatorController)) return Ends(BundlePaths.ControllerExtension);
        if (type == typeof(Texture2D)) return Ends(".png", ".jpg", ".tga");
        // Types not listed above accept any non-empty path, leaving the decision to the load
        // itself.
        return true;
    }

    /// <summary>
    /// Gives null for an unloaded bundle and for a load that throws, so callers simply move on to
    /// their next entry.
    /// </summary>
    private static T? LoadEntry<T>(BundleEntry e) where T : class
    {
        if (e.Bundle == null || e.Bundle.IsUnloaded) return null;
        try { return e.Bundle.LoadAsset<T>(e.FullPath); }
        catch (Exception ex)
        {
            Log.Warning("[VelmoraAssets] Failed loading " + e.FullPath + ": " + ex.Message);
            return null;
        }
    }

    public static T? TryLoadAsset<T>(string? baseName) where T : class => TryLoadAssetByBaseName<T>(baseName);

    public static T? TryLoadAssetByBaseName<T>(string? baseName) where T : class
    {
        if (string.IsNullOrEmpty(baseName) || AssetIndex.Count == 0) return null;
        var isTemplate = typeof(T) == typeof(Template);
        if (isTemplate)
        {
            // For templates the order is cache, known misses, then a running preload, which is
            // finished at once instead of loading the asset twice. If that yields no template, the
            // search through the index follows.
            if (TemplateCache.TryGetValue(baseName, out var cached)) return cached as T;
            if (TemplateMisses.Contains(baseName)) return null;
            if (PendingTemplates.TryGetValue(baseName, out var pending))
            {
                var done = CompleteAsyncTemplateRequest(pending, force: true);
                if (done != null) return done as T;
            }
        }
        if (typeof(T) == typeof(AudioClip) && AudioCache.TryGetValue(baseName, out var clip)) return clip as T;
        if (AssetIndex.TryGetValue(baseName, out var entries))
        {
            IndexSearchCount++;
            // The first pass takes entries whose extension fits the type, the second drops that
            // condition. An oddly named asset can thus still be found, but never ahead of a
            // fitting one that loads.
            foreach (var pass in new[] { true, false })
                foreach (var e in entries)
                {
                    if (pass && !MatchesTypeExtension(e.FullPath, typeof(T))) continue;
                    var asset = LoadEntry<T>(e);
                    if (asset == null) continue;
                    if (asset is Template t) CacheTemplate(baseName, t);
                    if (asset is AudioClip a) CacheAudioClip(baseName, a);
                    return asset;
                }
        }
        // Only templates have their misses remembered here; a failed lookup of another type
        // searches again next time.
        if (isTemplate) TemplateMisses.Add(baseName);
        return null;
    }

    public static T? TryLoadAssetContaining<T>(string? keyword) where T : class
    {
        if (string.IsNullOrEmpty(keyword) || AssetIndex.Count == 0) return null;
        keyword = keyword.ToLowerInvariant();
        var cacheKey = typeof(T).Name + ":" + keyword;
        var isAudio = typeof(T) == typeof(AudioClip);
        // The "kw:" prefix keeps a clip found by the keyword "hit" apart from one whose exact name
        // is "hit", as both live in the same cache.
        if (isAudio && AudioCache.TryGetValue("kw:" + keyword, out var clip)) return clip as T;
        if (KeywordMisses.Contains(cacheKey)) return null;
        // If the remembered entry no longer loads, the full search below runs again and may
        // replace it.
        if (KeywordHits.TryGetValue(cacheKey, out var hit) && LoadEntry<T>(hit) is { } again)
        {
            if (again is AudioClip a) CacheAudioClip("kw:" + keyword, a);
            return again;
        }
        IndexSearchCount++;
        foreach (var key in IndexOrder)
        {
            // The first key containing the keyword with a loadable entry of a fitting extension
            // wins, not the closest match. Keys include the folder form, so a keyword can also
            // match a folder name.
            if (!key.Contains(keyword, StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var e in AssetIndex[key])
            {
                if (!MatchesTypeExtension(e.FullPath, typeof(T))) continue;
                var asset = LoadEntry<T>(e);
                if (asset == null) continue;
                KeywordHits[cacheKey] = e;
                if (asset is AudioClip a) CacheAudioClip("kw:" + keyword, a);
                return asset;
            }
        }
        KeywordMisses.Add(cacheKey);
        return null;
    }

    public static T? TryLoadAssetMatchingPath<T>(string? baseName, string? requiredPathSubstring) where T : class
    {
        if (string.IsNullOrEmpty(baseName) || AssetIndex.Count == 0) return null;
        var part = requiredPathSubstring ?? "";
        var isTemplate = typeof(T) == typeof(Template);
        // The path part belongs to the key, as in "fire|fx", because the same name can give
        // different templates for different parts. With an empty part the key is the plain name,
        // shared with TryLoadAssetByBaseName.
        var cacheKey = part.Length == 0 ? baseName : baseName + "|" + part;
        if (isTemplate)
        {
            if (TemplateCache.TryGetValue(cacheKey, out var cached)) return cached as T;
            if (TemplateMisses.Contains(cacheKey)) return null;
        }
        if (AssetIndex.TryGetValue(baseName, out var entries))
        {
            IndexSearchCount++;
            foreach (var e in entries)
            {
                // Unlike TryLoadAssetByBaseName, there is no second pass without the extension
                // test.
                if (e.Bundle == null || !MatchesTypeExtension(e.FullPath, typeof(T))) continue;
                if (part.Length > 0 && !e.FullPath.Contains(part, StringComparison.OrdinalIgnoreCase)) continue;
                var asset = LoadEntry<T>(e);
                if (asset == null) continue;
                if (asset is Template t) CacheTemplate(cacheKey, t);
                return asset;
            }
        }
        if (isTemplate) TemplateMisses.Add(cacheKey);
        return null;
    }

    // ---- Asynchronous templates ---------------------------------------------------------------

    public static bool PreloadTemplateAsyncByBaseName(string? baseName)
    {
        if (string.IsNullOrEmpty(baseName) || AssetIndex.Count == 0 || TemplateCache.ContainsKey(baseName) || TemplateMisses.Contains(baseName)) return true;
        if (PendingTemplates.TryGetValue(baseName, out var pending))
        {
            if (!pending.Request.IsDone) return false;
            CompleteAsyncTemplateRequest(pending, force: false);
            return true;
        }
        if (!AssetIndex.TryGetValue(baseName, out var entries) || !entries.Any(e => e.Bundle != null))
        {
            TemplateMisses.Add(baseName);
            return true;
        }
        // Prefers an entry with a template extension and otherwise takes the first one that has a
        // bundle. The check above guarantees there is one, so First cannot throw.
        var entry = entries.FirstOrDefault(e => e.Bundle != null && MatchesTypeExtension(e.FullPath, typeof(Template))) ?? entries.First(e => e.Bundle != null);
        AssetBundleRequest? req;
        // An exception ends this attempt without marking the name as missing, so a later call
        // tries again; an unloaded bundle gives null and is marked.
        try { req = entry.Bundle!.IsUnloaded ? null : entry.Bundle.LoadAssetAsync<Template>(entry.FullPath); }
        catch (Exception) { return true; }
        if (req == null)
        {
            TemplateMisses.Add(baseName);
            return true;
        }
        // A request may be finished as soon as it is made; it then skips the pending table and is
        // settled here.
        if (!req.IsDone)
        {
            PendingTemplates[baseName] = new PendingAsyncTemplate { Request = req, BaseName = baseName, Entry = entry };
            return false;
        }
        if (req.Asset is Template t) CacheTemplate(baseName, t);
        else TemplateMisses.Add(baseName);
        return true;
    }

    /// <summary>
    /// Ends a pending load: a template is cached under the name; anything else is not marked
    /// missing, so a later preload tries again. <paramref name="force"/> finishes a running request
    /// by loading the same path at once.
    /// </summary>
    private static Template? CompleteAsyncTemplateRequest(PendingAsyncTemplate pending, bool force)
    {
        // Removed before the result is read, so the name does not stay pending whatever the
        // outcome.
        PendingTemplates.Remove(pending.BaseName);
        object? asset = pending.Request.IsDone ? pending.Request.Asset
            : force && pending.Entry.Bundle is { IsUnloaded: false } b ? b.LoadAsset<Template>(pending.Entry.FullPath) : null;
        if (asset is Template t)
        {
            CacheTemplate(pending.BaseName, t);
            return t;
        }
        return null;
    }

    /// <summary>
    /// Answers without starting a load, though it does settle a pending request that has finished.
    /// An indexed name that is neither cached, missing nor pending gives false, so it has to be
    /// preloaded or looked up first.
    /// </summary>
    public static bool IsTemplateReadyOrMissing(string? baseName)
    {
        if (string.IsNullOrEmpty(baseName) || AssetIndex.Count == 0 || TemplateCache.ContainsKey(baseName) || TemplateMisses.Contains(baseName)) return true;
        if (PendingTemplates.TryGetValue(baseName, out var pending))
        {
            if (!pending.Request.IsDone) return false;
            CompleteAsyncTemplateRequest(pending, force: false);
            return true;
        }
        return !AssetIndex.ContainsKey(baseName);
    }

    /// <summary>
    /// Settles the finished requests and returns how many there were, including those that gave no
    /// template. The names are gathered first because completing a request removes it from the
    /// table being enumerated; the scratch list is reused to spare an allocation per poll.
    /// </summary>
    public static int PollPendingAsyncTemplates()
    {
        if (PendingTemplates.Count == 0) return 0;
        ScratchNames.Clear();
        foreach (var (name, p) in PendingTemplates)
            if (p.Request == null || p.Request.IsDone) ScratchNames.Add(name);
        foreach (var name in ScratchNames)
            CompleteAsyncTemplateRequest(PendingTemplates[name], force: false);
        return ScratchNames.Count;
    }
}
