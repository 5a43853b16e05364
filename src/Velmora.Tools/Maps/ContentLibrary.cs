using System.IO.Compression;
using Velmora.Tools.Files;

namespace Velmora.Tools.Maps;

/// <summary>
/// The templates of the content bundles in one folder, read straight from the bundle archives (no
/// bundle is mounted), so a packaged model path can be looked up and its file copied.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, (string bundle, string entry)> _entries = new(StringComparer.Ordinal);

    public ContentLibrary(string folder)
    {
        if (!Directory.Exists(folder)) return;
        var bundles = Directory.GetFiles(folder, "*.bundle");
        Array.Sort(bundles, StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            if (!ToolPaths.IsInside(folder, b)) continue;
            try
            {
                using var zip = ZipFile.OpenRead(b);
                // An entry answers to its own path and, so a map's models do not mix with another's, to
                // its path under the bundle's name ("map_41/buildings/house_a.prefab.json").
                var stem = Path.GetFileNameWithoutExtension(b);
                foreach (var e in zip.Entries)
                {
                    _entries.TryAdd(e.FullName, (b, e.FullName));
                    _entries.TryAdd(stem + "/" + e.FullName, (b, e.FullName));
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { }
        }
    }

    public int Count => _entries.Count;

    /// <summary>
    /// The bundle entry a packaged model path names: the path itself, as a template or a model, or
    /// without the "out" that the legacy rule puts in place of ".gr2".
    /// </summary>
    public string? Resolve(string model)
    {
        var stems = new List<string> { model };
        if (model.EndsWith("out", StringComparison.Ordinal)) stems.Add(model[..^3]);
        foreach (var s in stems)
            foreach (var candidate in new[] { s, s + ".prefab.json", s + ".glb" })
                if (_entries.ContainsKey(candidate)) return candidate;
        return null;
    }

    public byte[]? Read(string entry)
    {
        if (!_entries.TryGetValue(entry, out var at)) return null;
        using var zip = ZipFile.OpenRead(at.bundle);
        using var s = zip.GetEntry(at.entry)!.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    public string? BundleOf(string entry) => _entries.TryGetValue(entry, out var at) ? at.bundle : null;

    /// <summary>The entry's path inside its bundle.</summary>
    public string? EntryOf(string entry) => _entries.TryGetValue(entry, out var at) ? at.entry : null;
}
