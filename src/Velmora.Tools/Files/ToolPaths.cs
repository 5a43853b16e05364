namespace Velmora.Tools.Files;

/// <summary>
/// Keeps a tool inside the folders it was given: paths are compared after every link on the way
/// has been followed, so a link or a ".." that leads out of a root is seen for what it is.
/// </summary>
public static class ToolPaths
{
    /// <summary>The path with every link along it followed (the path as given when a part is missing).</summary>
    public static string Real(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var hops = 0;
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget != null && hops++ < 40)
            {
                var target = info.LinkTarget;
                var resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
                // Follow the target again from its own root: it may hold links too.
                var rest = string.Join(Path.DirectorySeparatorChar, parts[(i + 1)..]);
                return Real(rest.Length == 0 ? resolved : Path.Combine(resolved, rest));
            }
            current = next;
        }
        return current;
    }

    /// <summary>Whether <paramref name="path"/>, links followed, lies inside <paramref name="root"/> (itself links followed).</summary>
    public static bool IsInside(string root, string path)
    {
        var r = Real(root).TrimEnd(Path.DirectorySeparatorChar);
        var p = Real(path);
        return p == r || p.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>
    /// <paramref name="relative"/> under <paramref name="root"/>, or null when it is rooted or leads
    /// outside the root (through "..", or through a link).
    /// </summary>
    public static string? Under(string root, string relative)
    {
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Contains('\0')) return null;
        var combined = Path.GetFullPath(Path.Combine(root, relative));
        return IsInside(root, combined) ? combined : null;
    }
}

/// <summary>Whole-file writes of the tools: a temporary file in the target's folder, renamed over the target.</summary>
public static class ToolFiles
{
    /// <summary>
    /// Writes all or nothing. Unlike the settings store it does not wait for the disk: a batch of
    /// thousands of outputs can be made again, and a rename never shows a half-written file.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
                fs.Write(bytes);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }
}
