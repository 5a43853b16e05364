using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velmora.Engine.Storage;

namespace Velmora.Client.Frontend;

/// <summary>The stateless patch helpers the patch run, the pack step and the package updater share; any thread.</summary>
public sealed partial class VelmoraLauncherOverlay
{
    public const string VerifiedIndexFileName = ".verified_index";

    /// <summary>
    /// Resolves a manifest address against the patch base, keeping every download on the
    /// base's own host, port and an http(s) scheme; anything else gives the default address.
    /// </summary>
    public static string ResolveManifestUrl(string? baseUrl, string? relOrAbs, string? defaultPath)
    {
        var b = (baseUrl ?? "").Trim().TrimEnd('/');
        defaultPath ??= "";
        var def = b + (defaultPath.StartsWith('/') ? defaultPath : "/" + defaultPath);
        var candidate = string.IsNullOrEmpty(relOrAbs) ? defaultPath : relOrAbs.Trim();

        if (TryAbsolute(b, out var baseUri) && TryAbsolute(candidate, out var candUri))
        {
            var schemeOk = candUri.Scheme == Uri.UriSchemeHttp || candUri.Scheme == Uri.UriSchemeHttps;
            return schemeOk && string.Equals(candUri.Host, baseUri.Host, StringComparison.OrdinalIgnoreCase) && candUri.Port == baseUri.Port
                ? candUri.AbsoluteUri
                : def;
        }
        string[] refused = ["http:", "https:", "javascript:", "file:"];
        if (refused.Any(p => candidate.StartsWith(p, StringComparison.OrdinalIgnoreCase)) || candidate.Contains("://", StringComparison.Ordinal))
            return def;
        return b + (candidate.StartsWith('/') ? candidate : "/" + candidate);
    }

    // Only "scheme:" text counts as absolute; a leading "/" is a path even where the platform would read it as a file URI.
    private static bool TryAbsolute(string text, out Uri uri)
    {
        uri = null!;
        if (text.Length == 0 || !char.IsAsciiLetter(text[0])) return false;
        var colon = text.IndexOf(':');
        if (colon <= 0) return false;
        for (var i = 1; i < colon; i++)
            if (!(char.IsAsciiLetterOrDigit(text[i]) || text[i] is '+' or '-' or '.')) return false;
        return Uri.TryCreate(text, UriKind.Absolute, out uri!);
    }

    /// <summary>
    /// The file under <paramref name="rootDir"/> that a manifest path names, or false for a path
    /// that could leave the root, name a dot-file, a partial download or extraction, or hold a
    /// control character.
    /// </summary>
    public static bool ResolveSafePatchSubpath(string? rootDir, string? relPath, out string? fullPath)
    {
        fullPath = null;
        if (string.IsNullOrWhiteSpace(rootDir) || string.IsNullOrWhiteSpace(relPath)) return false;
        if (relPath.Contains('\0') || relPath.Contains(':')) return false;
        var rel = relPath.Trim();
        // Control characters would break the index's line format.
        if (rel.Any(char.IsControl)) return false;
        if (rel.StartsWith('/') || rel.StartsWith('\\') || Path.IsPathRooted(rel)) return false;
        if (rel.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase) || rel.EndsWith(".extracting", StringComparison.OrdinalIgnoreCase)) return false;
        var segments = rel.Replace('\\', '/').Split('/');
        foreach (var s in segments)
            if (s.Length == 0 || s == "." || s == ".." || s.StartsWith('.')) return false;
        try
        {
            var prefix = Path.GetFullPath(rootDir).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(prefix + string.Join(Path.DirectorySeparatorChar, segments));
            if (!full.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return false;
            fullPath = full;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException or System.Security.SecurityException)
        {
            return false;
        }
    }

    /// <summary>The index value of a file as it is now: length, last-write ticks (UTC) and the published digest.</summary>
    public static string FormIndexValue(string file, string? sha256)
    {
        var info = new FileInfo(file);
        return string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", info.Length, info.LastWriteTimeUtc.Ticks, sha256 ?? "");
    }

    public static Dictionary<string, string> LoadVerifiedIndex(string idxPath)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            if (!File.Exists(idxPath)) return map;
            foreach (var line in File.ReadLines(idxPath, Encoding.UTF8))
            {
                var tab = line.IndexOf('\t');
                if (tab < 1) continue;
                map[line[..tab]] = line[(tab + 1)..];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException) { }
        return map;
    }

    public static void SaveVerifiedIndex(string idxPath, IEnumerable<KeyValuePair<string, string>> map)
    {
        try
        {
            var sb = new StringBuilder();
            foreach (var (k, v) in map) sb.Append(k).Append('\t').Append(v).Append('\n');
            AtomicFile.Write(idxPath, Encoding.UTF8.GetBytes(sb.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException) { }
    }

    public static bool VerifyLocalFile(string path, long expectedSize, string? expectedSha256, bool requireSha256) =>
        VerifyLocalFile(path, expectedSize, expectedSha256, requireSha256, ComputeSha256);

    internal static bool VerifyLocalFile(string path, long expectedSize, string? expectedSha256, bool requireSha256, Func<string, string> hasher)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (expectedSize > 0 && new FileInfo(path).Length != expectedSize) return false;
            var want = (expectedSha256 ?? "").Trim();
            if (requireSha256 && want.Length != 64) return false;
            if (want.Length == 0) return true;
            return string.Equals(hasher(path), want, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return false;
        }
    }

    /// <summary>The file's SHA-256 as 64 lowercase hex digits, read as a stream; errors reach the caller.</summary>
    public static string ComputeSha256(string filePath)
    {
        // Unbuffered reads into one pooled block: thousands of files hash without a buffer each.
        using var fs = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            int n;
            while ((n = fs.Read(buffer, 0, buffer.Length)) > 0) sha.AppendData(buffer, 0, n);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    public static void TruncateFileSafe(string path, long targetLength)
    {
        try
        {
            if (!File.Exists(path)) return;
            if (targetLength <= 0) { File.Delete(path); return; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None);
            if (fs.Length > targetLength) fs.SetLength(targetLength);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException) { }
    }

    /// <summary>A byte count for the detail lines; invariant culture so it reads the same on every device.</summary>
    public static string FormatBytes(long b)
    {
        var inv = CultureInfo.InvariantCulture;
        if (b >= 1L << 30) return string.Format(inv, "{0:F2} GB", b / (double)(1L << 30));
        if (b >= 1L << 20) return string.Format(inv, "{0:F2} MB", b / (double)(1L << 20));
        if (b >= 1024) return string.Format(inv, "{0:F1} KB", b / 1024.0);
        return string.Format(inv, "{0} B", b);
    }

    /// <summary>Whether a manifest path belongs to this build: each build ignores the other platform's bundle folder.</summary>
    public static bool IsForThisPlatform(string path, bool mobile)
    {
        var lower = path.Trim().Replace('\\', '/').ToLowerInvariant();
        if (lower.StartsWith("bundles/android/", StringComparison.Ordinal)) return mobile;
        if (lower.StartsWith("bundles/windows/", StringComparison.Ordinal)) return !mobile;
        return true;
    }
}
