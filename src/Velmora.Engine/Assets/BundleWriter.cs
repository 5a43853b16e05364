using System.IO.Compression;
using System.Text.Json;

namespace Velmora.Engine.Assets;

/// <summary>Writes ".bundle" files: the index first, then every file; written to a temporary file and moved into place.</summary>
public static class BundleWriter
{
    /// <summary>Writes a bundle of the given files (path inside the bundle, bytes).</summary>
    public static void Write(string outputPath, BundleKind kind, string name, IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        var list = files.ToList();
        foreach (var (p, _) in list)
            if (!BundlePaths.IsSafe(p) || p == BundleIndex.FileName) throw new ArgumentException($"'{p}' cannot be stored in a bundle.");
        var index = new BundleIndex { Name = name, Kind = kind, Assets = list.Select(f => f.Key).ToList() };
        var dir = Path.GetDirectoryName(Path.GetFullPath(outputPath))!;
        Directory.CreateDirectory(dir);
        var temp = outputPath + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write))
            using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
            {
                var e = zip.CreateEntry(BundleIndex.FileName, CompressionLevel.Optimal);
                using (var s = e.Open()) JsonSerializer.Serialize(s, index, BundleIndex.Json);
                foreach (var (p, bytes) in list)
                {
                    var entry = zip.CreateEntry(p, CompressionLevel.Optimal);
                    using var s = entry.Open();
                    s.Write(bytes);
                }
            }
            File.Move(temp, outputPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// Packs every file under <paramref name="folder"/> (paths relative to it, forward slashes). The
    /// kind is "scenes" when a ".scene.json" is among the files unless given. Returns the file count.
    /// </summary>
    public static int Pack(string folder, string outputPath, BundleKind? kind = null, string? name = null)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"Folder '{folder}' does not exist.");
        var root = Path.GetFullPath(folder);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(p => p != BundleIndex.FileName)
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToList();
        var k = kind ?? (files.Any(f => f.EndsWith(BundlePaths.SceneExtension, StringComparison.OrdinalIgnoreCase)) ? BundleKind.Scenes : BundleKind.Assets);
        Write(outputPath, k, name ?? Path.GetFileNameWithoutExtension(outputPath), files.Select(f => new KeyValuePair<string, byte[]>(f, File.ReadAllBytes(Path.Combine(root, f)))));
        return files.Count;
    }

    /// <summary>Lines describing a bundle ("name kind count", then one "size path" per asset), or the reason it is refused.</summary>
    public static IReadOnlyList<string> Describe(string path)
    {
        var b = AssetBundle.Open(path, out var reason);
        if (b == null) return [$"refused: {reason}"];
        var lines = new List<string> { $"{b.Name} {b.Kind.ToString().ToLowerInvariant()} {b.GetAllAssetNames().Length} assets" };
        foreach (var a in b.GetAllAssetNames()) lines.Add($"{b.ReadBytes(a)?.Length ?? 0,10} {a}");
        b.Unload(false);
        return lines;
    }
}
