using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velmora.DevServer.PatchData;
using Velmora.Engine.Assets;
using Velmora.Engine.Diagnostics;

namespace Velmora.DevServer.Web;

/// <summary>
/// The patch server's demo files kept on disk between starts: built once, then served from there
/// while the generator's digest and the drawn map pictures are the same. A cache that cannot be
/// read or written only costs a rebuild (and the files stay in memory); it never changes a
/// published byte.
/// </summary>
internal static class DemoFileCache
{
    private const string KeyFile = "cache.key";
    private const string IndexFile = "cache.index";

    /// <summary>The generator's digest and the names, sizes and times of the pictures drawn into the content folder that the packs take.</summary>
    public static string Key(string? contentDir)
    {
        var sb = new StringBuilder(GeneratorStamp.Of(typeof(DemoPatchData).Assembly, typeof(GeneratorStamp).Assembly));
        if (contentDir != null)
            foreach (var folder in PatchServer.DrawnArtFolders.Select(a => a.Folder).Append("minimaps"))
            {
                var dir = Path.Combine(contentDir, folder);
                if (!Directory.Exists(dir)) continue;
                foreach (var f in Directory.GetFiles(dir, "*.png").OrderBy(f => f, StringComparer.Ordinal))
                {
                    var info = new FileInfo(f);
                    sb.Append(CultureInfo.InvariantCulture, $"|{folder}/{info.Name}:{info.Length}:{info.LastWriteTimeUtc.Ticks}");
                }
            }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>
    /// The files kept under <paramref name="key"/>, each checked against its digest, by published
    /// path: where it lies and its digest. Null when the cache holds another key or is not whole.
    /// </summary>
    public static Dictionary<string, (string File, string Digest)>? Load(string dir, string key)
    {
        try
        {
            var keyPath = Path.Combine(dir, KeyFile);
            if (!File.Exists(keyPath) || File.ReadAllText(keyPath).Trim() != key) return null;
            var files = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
            foreach (var line in File.ReadAllLines(Path.Combine(dir, IndexFile)))
            {
                if (line.Length == 0) continue;
                var tab = line.IndexOf('\t');
                if (tab <= 0) return null;
                var path = line[..tab];
                var file = Path.Combine(dir, "files", path);
                string digest;
                using (var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete)) digest = Convert.ToHexStringLower(SHA256.HashData(s));
                if (digest != line[(tab + 1)..]) return null;
                files[path] = (file, digest);
            }
            return files.Count > 0 ? files : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Writes the files beside the cache and swaps them in whole; a failure leaves the old cache or none.</summary>
    public static void Save(string dir, string key, IReadOnlyDictionary<string, byte[]> files)
    {
        var full = Path.GetFullPath(dir);
        var parent = Path.GetDirectoryName(full)!;
        var temp = Path.Combine(parent, Path.GetFileName(full) + ".new-" + Guid.NewGuid().ToString("N"));
        try
        {
            var index = new StringBuilder();
            foreach (var (path, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                var target = Path.Combine(temp, "files", path);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, bytes);
                index.Append(path).Append('\t').Append(Convert.ToHexStringLower(SHA256.HashData(bytes))).Append('\n');
            }
            File.WriteAllText(Path.Combine(temp, IndexFile), index.ToString());
            // The key last: a folder without it is never read.
            File.WriteAllText(Path.Combine(temp, KeyFile), key);
            if (Directory.Exists(full)) Directory.Delete(full, true);
            Directory.Move(temp, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[DevServer] Demo patch files not kept in '{full}': {e.Message}");
            try { if (Directory.Exists(temp)) Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
