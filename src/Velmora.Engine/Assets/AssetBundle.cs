using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Engine.Assets;

public enum BundleKind { Assets, Scenes }

/// <summary>The index of a bundle, stored as "bundle.json" at the top of the ZIP.</summary>
public sealed class BundleIndex
{
    public const string FileName = "bundle.json";

    public string Name { get; set; } = "";
    public BundleKind Kind { get; set; }
    /// <summary>Null only when a damaged file says so; such an index is refused.</summary>
    public List<string> Assets { get; set; } = new();

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        WriteIndented = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };
}

/// <summary>
/// A mounted ".bundle": a ZIP with a "bundle.json" index and the files it names. A damaged file
/// (not a ZIP, no index, an index without an asset list or naming missing files, an entry climbing
/// out with "..", an entry over <see cref="MaxEntryBytes"/>, two entries whose names match when case
/// is ignored) is refused with one warning line and gives no bundle. Assets
/// load by their path as the index lists it; a path loads once and later loads return the same
/// object. Everything but the async work runs on the main thread.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>Largest single file accepted inside a bundle.</summary>
    public static long MaxEntryBytes { get; set; } = 256L * 1024 * 1024;
    /// <summary>Largest bundle file accepted.</summary>
    public static long MaxBundleBytes { get; set; } = 1024L * 1024 * 1024;

    private static readonly object RegistryGate = new();
    private static readonly List<AssetBundle> Loaded = new();

    private readonly object _gate = new();
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly Dictionary<string, object> _loadedAssets = new(StringComparer.OrdinalIgnoreCase);
    private readonly string[] _assetNames;
    private readonly string[] _scenePaths;

    private AssetBundle(string path, BundleIndex index, ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries)
    {
        FilePath = path;
        Name = string.IsNullOrEmpty(index.Name) ? Path.GetFileNameWithoutExtension(path) : index.Name;
        Kind = index.Kind;
        _zip = zip;
        _entries = entries;
        _assetNames = index.Assets.ToArray();
        _scenePaths = Kind == BundleKind.Scenes
            ? _assetNames.Where(a => a.EndsWith(BundlePaths.SceneExtension, StringComparison.OrdinalIgnoreCase)).ToArray()
            : Array.Empty<string>();
    }

    public string FilePath { get; }
    public string Name { get; }
    public BundleKind Kind { get; }
    public bool IsStreamedSceneAssetBundle => Kind == BundleKind.Scenes;
    public bool IsUnloaded { get; private set; }

    public string[] GetAllAssetNames() => (string[])_assetNames.Clone();
    public string[] GetAllScenePaths() => (string[])_scenePaths.Clone();
    public bool Contains(string path) => _entries.ContainsKey(path);

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (RegistryGate) return Loaded.ToArray();
    }

    // ---- Opening ---------------------------------------------------------------------------

    /// <summary>Mounts a bundle file; null with one warning line when it is missing or damaged.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var b = OpenOrRefuse(path, out var reason);
        if (b == null)
        {
            Log.Warning($"[AssetBundle] Refused '{path}': {reason}");
            return null;
        }
        Register(b);
        return b;
    }

    /// <summary>
    /// Reads and checks the file on a pool thread; the bundle is mounted on the main thread when
    /// done. The operation always completes, with a null bundle and one warning line on failure.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var op = new AssetBundleCreateRequest(path);
        var runtime = Runtime.Current;
        if (runtime == null)
        {
            op.Finish(LoadFromFile(path));
            return op;
        }
        Task.Run(() =>
        {
            var b = OpenOrRefuse(path, out var reason);
            runtime.Post(() =>
            {
                try
                {
                    if (b == null) Log.Warning($"[AssetBundle] Refused '{path}': {reason}");
                    else Register(b);
                }
                finally { op.Finish(b); }
            });
        });
        return op;
    }

    private static void Register(AssetBundle b)
    {
        lock (RegistryGate) Loaded.Add(b);
        if (b.IsStreamedSceneAssetBundle && Runtime.Current is { } r) BundleSceneSource.Attach(r);
    }

    /// <summary>
    /// <see cref="Open(string, out string)"/> for files from outside: whatever a damaged file
    /// makes the readers throw ends as a refusal, never as an exception that would leave a caller
    /// (or an operation waiting on a pool thread) without an answer.
    /// </summary>
    private static AssetBundle? OpenOrRefuse(string path, out string reason)
    {
        try { return Open(path, out reason); }
        catch (Exception e)
        {
            reason = $"it could not be read ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }

    internal static AssetBundle? Open(string path, out string reason)
    {
        reason = "";
        FileStream fs;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { reason = "file not found"; return null; }
            // Read from the file while mounted rather than held in memory: the page cache already
            // has it. A patch that replaces it renames a new file over it; this one reads on.
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return null;
        }
        var kept = false;
        try
        {
            if (fs.Length > MaxBundleBytes) { reason = $"file is larger than {MaxBundleBytes} bytes"; return null; }
            // A big file that is not a ZIP is turned away before the archive reader looks at it.
            if (!HasZipEndRecord(fs)) { reason = "not a ZIP archive (no end record)"; return null; }
            fs.Position = 0;
            var bundle = Open(path, fs, out reason);
            kept = bundle != null;
            return bundle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return null;
        }
        finally
        {
            if (!kept) fs.Dispose();
        }
    }

    /// <summary>Whether the stream ends with a ZIP end-of-central-directory record (it sits in the last 64 KiB + 22 bytes).</summary>
    private static bool HasZipEndRecord(Stream s)
    {
        const int recordBytes = 22;
        var tail = (int)Math.Min(s.Length, recordBytes + ushort.MaxValue);
        if (tail < recordBytes) return false;
        var buffer = new byte[tail];
        s.Position = s.Length - tail;
        s.ReadExactly(buffer);
        for (var i = tail - recordBytes; i >= 0; i--)
            if (buffer[i] == 0x50 && buffer[i + 1] == 0x4B && buffer[i + 2] == 0x05 && buffer[i + 3] == 0x06) return true;
        return false;
    }

    internal static AssetBundle? Open(string path, byte[] bytes, out string reason) =>
        Open(path, new MemoryStream(bytes, writable: false), out reason);

    /// <summary>Mounts the archive in <paramref name="stream"/>, which the bundle owns from now on (closed here when refused).</summary>
    private static AssetBundle? Open(string path, Stream stream, out string reason)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(stream, ZipArchiveMode.Read); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException)
        {
            reason = "not a ZIP archive";
            return null;
        }
        if (!Check(zip, out var index, out var entries, out reason))
        {
            zip.Dispose();
            return null;
        }
        return new AssetBundle(path, index, zip, entries);
    }

    /// <summary>The checks every bundle passes before it is mounted or listed; false with the reason.</summary>
    internal static bool Check(ZipArchive zip, out BundleIndex index, out Dictionary<string, ZipArchiveEntry> entries, out string reason)
    {
        index = null!;
        reason = "";
        // Lookups ignore case, so two names that differ only in case would leave one file unreachable.
        entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/') && e.Length == 0) continue; // folder entry
            if (!BundlePaths.IsSafe(e.FullName)) { reason = $"entry '{e.FullName}' leaves the bundle"; return false; }
            if (e.Length > MaxEntryBytes || e.Length < 0) { reason = $"entry '{e.FullName}' is too large ({e.Length} bytes)"; return false; }
            if (!entries.TryAdd(e.FullName, e))
            {
                var other = entries[e.FullName].FullName;
                reason = other == e.FullName
                    ? $"two entries are named '{e.FullName}'"
                    : $"entries '{other}' and '{e.FullName}' differ only in case";
                return false;
            }
        }
        if (!entries.TryGetValue(BundleIndex.FileName, out var indexEntry)) { reason = "no bundle.json index"; return false; }
        BundleIndex? read;
        try
        {
            var text = Encoding.UTF8.GetString(ReadEntry(indexEntry, 4 * 1024 * 1024));
            read = JsonSerializer.Deserialize<BundleIndex>(text, BundleIndex.Json);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or NotSupportedException)
        {
            reason = "bundle.json is not a valid index: " + e.Message;
            return false;
        }
        if (read == null) { reason = "bundle.json is empty"; return false; }
        if (read.Assets == null) { reason = "bundle.json has no list of assets (\"assets\" is null)"; return false; }
        foreach (var a in read.Assets)
        {
            if (string.IsNullOrEmpty(a)) { reason = "bundle.json lists an empty asset path"; return false; }
            if (!BundlePaths.IsSafe(a)) { reason = $"index path '{a}' leaves the bundle"; return false; }
            if (!entries.ContainsKey(a)) { reason = $"index names missing file '{a}'"; return false; }
        }
        if (read.Kind == BundleKind.Scenes && !read.Assets.Any(a => a.EndsWith(BundlePaths.SceneExtension, StringComparison.OrdinalIgnoreCase)))
        {
            reason = "a scene bundle without a scene";
            return false;
        }
        index = read;
        return true;
    }

    /// <summary>Reads an entry, refusing one whose data runs past <paramref name="limit"/> whatever its header says.</summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, long limit)
    {
        using var s = entry.Open();
        using var ms = new MemoryStream((int)Math.Min(Math.Max(entry.Length, 0), limit));
        var buffer = new byte[81920];
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (ms.Length + n > limit) throw new InvalidDataException($"entry '{entry.FullName}' is larger than {limit} bytes");
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>The raw bytes of a file of the bundle; null when it is not there or cannot be read.</summary>
    public byte[]? ReadBytes(string path)
    {
        if (IsUnloaded || !_entries.TryGetValue(path, out var e)) return null;
        try
        {
            lock (_gate) return ReadEntry(e, MaxEntryBytes);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            Log.Warning($"[AssetBundle] Cannot read '{path}' in '{Name}': {ex.Message}");
            return null;
        }
    }

    public string? ReadText(string path) => ReadBytes(path) is { } b ? Encoding.UTF8.GetString(b) : null;

    // ---- Assets ----------------------------------------------------------------------------

    /// <summary>The asset at <paramref name="path"/> as <typeparamref name="T"/>; null when absent or of another kind.</summary>
    public T? LoadAsset<T>(string path) where T : class => LoadAsset(path, typeof(T)) as T;

    public object? LoadAsset(string path, Type type)
    {
        if (IsUnloaded || string.IsNullOrEmpty(path) || !_entries.ContainsKey(path)) return null;
        var key = path + "|" + type.FullName;
        if (_loadedAssets.TryGetValue(key, out var cached)) return cached;
        var decoded = Decode(path, type);
        var asset = Finish(path, type, decoded);
        if (asset != null) _loadedAssets[key] = asset;
        return asset;
    }

    /// <summary>Reads and decodes on a pool thread; builds the asset on the main thread.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string path) where T : class => LoadAssetAsync(path, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string path, Type type)
    {
        var op = new AssetBundleRequest(path);
        var runtime = Runtime.Current;
        var key = path + "|" + type.FullName;
        if (runtime == null || IsUnloaded || !_entries.ContainsKey(path) || _loadedAssets.ContainsKey(key))
        {
            op.Finish(LoadAsset(path, type));
            return op;
        }
        Task.Run(() =>
        {
            object? decoded = null;
            try { decoded = Decode(path, type); }
            catch (Exception e) { Log.Warning($"[AssetBundle] Loading '{path}' failed: {e.Message}"); }
            runtime.Post(() =>
            {
                object? asset = null;
                try
                {
                    if (!IsUnloaded)
                    {
                        if (_loadedAssets.TryGetValue(key, out var already)) asset = already;
                        else
                        {
                            asset = Finish(path, type, decoded);
                            if (asset != null) _loadedAssets[key] = asset;
                        }
                    }
                }
                finally { op.Finish(asset); }
            });
        });
        return op;
    }

    /// <summary>Work that may run off the main thread: bytes to a decoded form.</summary>
    private object? Decode(string path, Type type)
    {
        var ext = BundlePaths.Extension(path);
        var wantsTemplate = type == typeof(Template) || type == typeof(object);
        if (type == typeof(TextAsset)) return ReadBytes(path);
        switch (ext)
        {
            case BundlePaths.ModelExtension when wantsTemplate || type == typeof(ModelAsset):
                return ReadBytes(path) is { } glb ? GltfLoader.Load(glb, path) : null;
            case BundlePaths.TemplateExtension when wantsTemplate:
                return ReadText(path) is { } json ? TemplateNode.Parse(json, path) : null;
            case ".png" or ".jpg" or ".jpeg" or ".tga" when type == typeof(Texture2D) || type == typeof(object):
                return ReadBytes(path) is { } img ? Texture2D.Decode(img, BundlePaths.Stem(path)) : null;
            case ".wav" or ".ogg" or ".mp3" when type == typeof(AudioClip) || type == typeof(object):
                return ReadBytes(path) is { } snd ? new AudioClip(BundlePaths.Stem(path), snd, ext[1..], () => ReadBytes(path)) : null;
            case BundlePaths.MaterialExtension when type == typeof(Material) || type == typeof(object):
                return ReadText(path);
            case BundlePaths.ControllerExtension when type == typeof(AnimatorController) || type == typeof(object):
                return ReadText(path) is { } ctl ? LoadController(ctl, path) : null;
            case BundlePaths.SceneExtension when type == typeof(SceneDocument) || type == typeof(object):
                return ReadText(path) is { } sc ? SceneDocument.Parse(sc, path) : null;
        }
        return null;
    }

    private static AnimatorController? LoadController(string json, string path)
    {
        var c = AnimatorController.FromJson(json, out var error);
        if (c == null) Log.Warning($"[AssetBundle] Animator controller '{path}' is invalid: {error}");
        else if (string.IsNullOrEmpty(c.Name)) c.Name = BundlePaths.Stem(path);
        return c;
    }

    /// <summary>Main-thread part: wraps decoded data into the asset asked for.</summary>
    private object? Finish(string path, Type type, object? decoded)
    {
        switch (decoded)
        {
            case null: return null;
            case byte[] raw when type == typeof(TextAsset): return new TextAsset(BundlePaths.Stem(path), raw);
            case ModelAsset model when type == typeof(ModelAsset): model.Bundle = this; return model;
            case ModelAsset model: model.Bundle = this; return new Template(BundlePaths.Stem(path), this, path, null, model);
            case TemplateNode node:
            {
                var t = new Template(BundlePaths.Stem(path), this, path, node, null);
                // Registered before its dependencies load, so a template naming itself ends there.
                _loadedAssets[path + "|" + type.FullName] = t;
                t.LoadDependencies();
                return t;
            }
            case string matJson when BundlePaths.Extension(path) == BundlePaths.MaterialExtension:
                return MaterialFile.Parse(matJson, path, this);
            default: return decoded;
        }
    }

    // ---- Unloading -------------------------------------------------------------------------

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> everything loaded from it is
    /// released too (templates stop instantiating, meshes and clips are marked released for the
    /// backend to free); without it, loaded assets stay usable. Scene objects already built stay.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
            foreach (var a in _loadedAssets.Values) Release(a);
        _loadedAssets.Clear();
        lock (_gate) _zip.Dispose();
        lock (RegistryGate) Loaded.Remove(this);
    }

    private static void Release(object asset)
    {
        switch (asset)
        {
            case Template t:
                t.IsReleased = true;
                if (t.Model != null) Release(t.Model);
                foreach (var d in t.Dependencies.Values) if (d is not Template) Release(d);
                break;
            case ModelAsset m: m.IsReleased = true; foreach (var mesh in m.Meshes) mesh.Mesh.IsReleased = true; break;
            case AudioClip c: c.IsReleased = true; break;
        }
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>
    /// Frees assets that nothing references any more. Managed memory goes with the garbage
    /// collector, so this completes at once; it exists so callers can wait on it.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AssetBundleRequest("");
        op.Finish(null);
        return op;
    }

    public override string ToString() => $"{Name} ({Kind}, {_assetNames.Length} assets)";
}

public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest(string path) => Path = path;
    public string Path { get; }
    public AssetBundle? AssetBundle { get; private set; }
    internal void Finish(AssetBundle? b) { AssetBundle = b; Complete(); }
}

public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest(string path) => Path = path;
    public string Path { get; }
    public object? Asset { get; private set; }
    internal void Finish(object? a) { Asset = a; Complete(); }
}

/// <summary>A file's bytes (JSON, text, data) as an asset.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => Encoding.UTF8.GetString(Bytes);
}
