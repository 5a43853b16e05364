using System.IO.Compression;
using System.Text.Json;
using Velmora.Engine.Diagnostics;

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
    public static IReadOnlyList<string> Describe(string path) => Describe(path, out _);

    /// <summary>
    /// As <see cref="Describe(string)"/>, saying apart whether the bundle was refused. Sizes are the
    /// archive's own, so listing reads no entry; an entry that cannot be opened (a compression method
    /// this reader lacks, encryption) shows "unreadable" instead of a size. Text from the file is
    /// escaped, so a name can neither drive the terminal nor forge a line.
    /// </summary>
    public static IReadOnlyList<string> Describe(string path, out bool refused)
    {
        var lines = new List<string>();
        refused = !TryDescribe(path, lines, out var reason);
        if (refused) lines = [$"refused: {reason}"];
        return lines.Select(LogText.Escape).ToList();
    }

    private static bool TryDescribe(string path, List<string> lines, out string reason)
    {
        try
        {
            if (!File.Exists(path)) { reason = "file not found"; return false; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > AssetBundle.MaxBundleBytes) { reason = $"file is larger than {AssetBundle.MaxBundleBytes} bytes"; return false; }
            ZipArchive zip;
            try { zip = new ZipArchive(fs, ZipArchiveMode.Read, leaveOpen: true); }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                reason = "not a ZIP archive";
                return false;
            }
            using (zip)
            {
                if (!AssetBundle.Check(zip, out var index, out var entries, out reason)) return false;
                var name = string.IsNullOrEmpty(index.Name) ? Path.GetFileNameWithoutExtension(path) : index.Name;
                lines.Add($"{name} {index.Kind.ToString().ToLowerInvariant()} {index.Assets.Count} assets");
                foreach (var a in index.Assets) lines.Add($"{SizeOf(entries[a]),10} {a}");
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            reason = e.Message;
            return false;
        }
    }

    private static string SizeOf(ZipArchiveEntry entry)
    {
        try
        {
            // Opening reads the entry's local header and refuses a method it cannot decode; no data is read.
            using var _ = entry.Open();
            return entry.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException or IOException)
        {
            return "unreadable";
        }
    }
}
