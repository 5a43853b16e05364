using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.Storage;

/// <summary>
/// The persistent key-value store: one namespace of keys, each holding an int, a float or
/// a string. A typed get of a key holding another type returns the default. Main thread only.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    IReadOnlyCollection<string> Keys { get; }
    /// <summary>Writes pending changes now.</summary>
    void Save();
    /// <summary>Writes only when something changed since the last save (called once per frame by the runtime).</summary>
    void SaveIfDirty();
}

/// <summary>The store kept in memory; <see cref="Save"/> does nothing. For tests and as the base of the file store.</summary>
public class MemoryKeyValueStore : IKeyValueStore
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    protected bool Dirty;

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => Put(key, value);
    public void SetFloat(string key, float value) => Put(key, value);
    public void SetString(string key, string value) => Put(key, value ?? string.Empty);
    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key) { if (Values.Remove(key)) Dirty = true; }
    public void DeleteAll() { if (Values.Count > 0) { Values.Clear(); Dirty = true; } }
    public IReadOnlyCollection<string> Keys => Values.Keys.ToArray();

    private void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && Equals(old, value)) return;
        Values[key] = value;
        Dirty = true;
    }

    public virtual void Save() => Dirty = false;
    public void SaveIfDirty() { if (Dirty) Save(); }
}

/// <summary>
/// The store as one JSON file: <c>{"ints":{..},"floats":{..},"strings":{..}}</c>, written
/// atomically (a temporary file beside it, then a rename). Reading keeps every value it can: a
/// value of the wrong type or out of range, a repeated key or a repeated section is skipped with
/// one warning line naming them. Only a file that is not a JSON object at all, or is larger than
/// <see cref="MaxFileBytes"/>, is moved aside as "*.corrupt", logged, and the store starts empty.
/// </summary>
public sealed class JsonFileKeyValueStore : MemoryKeyValueStore
{
    /// <summary>A player's settings fit in a few kilobytes; a larger file is not read into memory.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private static readonly string[] Sections = ["ints", "floats", "strings"];
    private const int MaxNamedSkips = 10;

    public JsonFileKeyValueStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    private void Load()
    {
        // Nothing in here may stop the program from starting: every failure ends in a log line.
        try { LoadOrThrow(); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Values.Clear();
            SetAside(e.Message);
        }
        Dirty = false;
    }

    private void LoadOrThrow()
    {
        byte[] bytes;
        try
        {
            using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > MaxFileBytes)
                throw new InvalidDataException($"it is {fs.Length} bytes, more than the {MaxFileBytes} a settings file may have");
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return; }

        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        using var doc = JsonDocument.Parse(json, default(JsonDocumentOptions));
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");

        var skipped = new List<string>();
        var seenSections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            if (!TryName(section, out var sectionName)) { skipped.Add($"'{sectionName}' (name not text)"); continue; }
            var kind = Array.IndexOf(Sections, sectionName);
            if (kind < 0) continue; // a section a later version may add
            if (!seenSections.Add(sectionName)) { skipped.Add($"'{sectionName}' (section repeated)"); continue; }
            if (section.Value.ValueKind != JsonValueKind.Object) { skipped.Add($"'{sectionName}' (not an object)"); continue; }
            foreach (var entry in section.Value.EnumerateObject())
            {
                var named = TryName(entry, out var key);
                var where = sectionName + "." + key;
                if (!named) { skipped.Add($"'{where}' (name not text)"); continue; }
                if (Values.ContainsKey(key)) { skipped.Add($"'{where}' (key repeated)"); continue; }
                if (ReadValue(kind, entry.Value) is { } value) Values[key] = value;
                else skipped.Add($"'{where}' (not {(kind == 0 ? "an int" : kind == 1 ? "a finite float" : "a string")})");
            }
        }
        if (skipped.Count > 0)
        {
            var named = string.Join(", ", skipped.Take(MaxNamedSkips));
            if (skipped.Count > MaxNamedSkips) named += $" and {skipped.Count - MaxNamedSkips} more";
            Log.Warning($"[Store] Settings file '{FilePath}': skipped {named}; kept the other {Values.Count} values.");
        }
    }

    private static object? ReadValue(int kind, JsonElement v) => kind switch
    {
        0 => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null,
        1 => v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : null,
        _ => v.ValueKind == JsonValueKind.String ? TextOrNull(v) : null,
    };

    // The parser checks the structure, not the text: bytes that are not UTF-8, or half a
    // surrogate pair, only fail when the string is read.
    private static string? TextOrNull(JsonElement v)
    {
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>The name, or false with what its bytes say (unreadable ones as U+FFFD), to name it in the warning.</summary>
    private static bool TryName(JsonProperty p, out string name)
    {
        try
        {
            name = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = System.Text.Encoding.UTF8.GetString(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8PropertyName(p));
            return false;
        }
    }

    private void SetAside(string why)
    {
        var aside = FilePath + ".corrupt";
        for (var n = 1; File.Exists(aside); n++) aside = FilePath + ".corrupt" + n.ToString(CultureInfo.InvariantCulture);
        try { File.Move(FilePath, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* leave it; the next save overwrites it */ }
        Log.Warning($"[Store] Settings file '{FilePath}' could not be read ({why}); kept as '{System.IO.Path.GetFileName(aside)}', starting empty.");
    }

    public override void Save()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (k, v) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (v)
            {
                case int i: ints[k] = i; break;
                case float f: floats[k] = f; break;
                case string s: strings[k] = s; break;
            }
        }
        var root = new JsonObject { ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
        // Every change is kept in memory either way, and the next save writes them all. A save
        // that fails (disk full, no right to write, a folder in the file's place) leaves the old
        // file whole and the game playing; it is said once, and tried again on the next change
        // rather than every frame.
        Dirty = false;
        try { AtomicFile.Write(FilePath, bytes, ownerOnly: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!SaveFailing) Log.Warning($"[Store] Settings not saved to '{FilePath}' ({e.Message.TrimEnd('.', ' ')}); playing on, the next change tries again.");
            SaveFailing = true;
            return;
        }
        if (SaveFailing) Log.Info($"[Store] Settings saved to '{FilePath}' again.");
        SaveFailing = false;
    }

    /// <summary>True from a save that failed until one succeeds.</summary>
    public bool SaveFailing { get; private set; }
}

public static class AtomicFile
{
    /// <summary>Writes the whole file or nothing: a temporary file in the same folder, flushed, then renamed over the target.</summary>
    /// <param name="ownerOnly">The file (and a folder made for it) only its owner may read: see <see cref="PrivateFiles"/>.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        if (ownerOnly) PrivateFiles.CreateFolder(dir);
        else Directory.CreateDirectory(dir);
        var tmp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            // The mode is the temporary file's from its creation, so the renamed file never was readable by others.
            using (var fs = ownerOnly ? PrivateFiles.Open(tmp, FileMode.CreateNew, FileAccess.Write) : new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }
}
