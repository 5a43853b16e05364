using System.Text;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.Storage;

/// <summary>
/// Resources shipped with the app, loaded by name without extension ("ForgeHUD/Panel").
/// Files live under the output folder's "Resources"; code can add in-memory entries
/// (generated art, test fixtures), which win over files. Thread-safe.
/// </summary>
public sealed class PackagedResources
{
    private readonly string? _root;
    private readonly Dictionary<string, byte[]> _memory = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    public PackagedResources(string? root) => _root = root;

    public static PackagedResources FromAppFolder() => new(Path.Combine(AppContext.BaseDirectory, "Resources"));

    public string? Root => _root;

    /// <summary>Adds or replaces an in-memory resource.</summary>
    public void Add(string name, byte[] bytes)
    {
        lock (_lock) _memory[Normalize(name)] = bytes;
    }

    public void Add(string name, string text) => Add(name, Encoding.UTF8.GetBytes(text));

    public bool Exists(string name) => TryLoadBytes(name, out _);

    public byte[]? LoadBytes(string name) => TryLoadBytes(name, out var b) ? b : null;

    /// <summary>UTF-8 text (a byte-order mark is dropped), or null when missing.</summary>
    public string? LoadText(string name)
    {
        var b = LoadBytes(name);
        if (b == null) return null;
        var s = Encoding.UTF8.GetString(b);
        return s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
    }

    public bool TryLoadBytes(string name, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        var key = Normalize(name);
        if (key.Length == 0) return false;
        lock (_lock)
        {
            if (_memory.TryGetValue(key, out var m)) { bytes = m; return true; }
        }
        var path = ResolveFile(key);
        if (path == null) return false;
        try { bytes = File.ReadAllBytes(path); return true; }
        catch (IOException e)
        {
            Log.Warning($"[Resources] Could not read '{name}': {e.Message}");
            return false;
        }
    }

    /// <summary>The file behind a name, or null. Names that climb out of the resource folder are refused.</summary>
    public string? ResolveFile(string name)
    {
        if (_root == null) return null;
        var key = Normalize(name);
        if (key.Length == 0 || key.Split('/').Any(p => p is ".." or ".")) return null;
        var full = Path.GetFullPath(Path.Combine(_root, key));
        var rootFull = Path.GetFullPath(_root) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal)) return null;
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return null;
        var baseName = Path.GetFileName(full);
        if (File.Exists(full)) return full;
        // Several files may share a base name; take a stable choice.
        var match = Directory.EnumerateFiles(dir, baseName + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == baseName)
            .OrderBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
        return match;
    }

    private static string Normalize(string name) => (name ?? "").Replace('\\', '/').Trim('/');
}
