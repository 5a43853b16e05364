using System.Globalization;

namespace Velmora.Engine.Diagnostics;

/// <summary>
/// One log file per running copy of the app, "NAME-PID.log" in the state folder, so copies side
/// by side never write into one file (their lines would tear). Older copies' files beyond the
/// newest few are pruned, and "NAME.log" is a link to the newest, where one always looks.
/// </summary>
public static class ProcessLogFile
{
    /// <summary>How many copies' files stay, this one's included.</summary>
    public const int DefaultKeepRuns = 8;

    /// <summary>
    /// Prunes the older runs' files and names this run's file; call <see cref="PointLatestAt"/>
    /// once it is open. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when the folder cannot be made.
    /// </summary>
    public static string Prepare(string folder, string name, int processId, int keepRuns = DefaultKeepRuns)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keepRuns, 1);
        Storage.PrivateFiles.CreateFolder(folder);
        var own = name + "-" + processId.ToString(CultureInfo.InvariantCulture) + ".log";
        // A run's file and its size rotations ("NAME-PID.log.1", ...) go together, newest write first.
        var runs = new DirectoryInfo(folder).EnumerateFiles(name + "-*.log*")
            .Select(f => (Run: RunOf(f.Name, name), File: f))
            .Where(r => r.Run != null && r.Run != own)
            .GroupBy(r => r.Run!, StringComparer.Ordinal)
            .OrderByDescending(g => g.Max(r => r.File.LastWriteTimeUtc))
            .Skip(keepRuns - 1);
        foreach (var run in runs)
            foreach (var (_, file) in run)
            {
                try { file.Delete(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* another copy may hold it; the next start tries again */ }
            }
        return Path.Combine(folder, own);
    }

    /// <summary>
    /// Makes "NAME.log" beside <paramref name="path"/> a link to it, replacing whatever was there
    /// in one rename; false when the file system has no links (the file is still written).
    /// </summary>
    public static bool PointLatestAt(string path, string name)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var latest = Path.Combine(folder, name + ".log");
        var tmp = Path.Combine(folder, "." + name + ".log." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
        try
        {
            File.Delete(tmp);
            File.CreateSymbolicLink(tmp, Path.GetFileName(path));
            File.Move(tmp, latest, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            try { File.Delete(tmp); } catch (IOException) { }
            return false;
        }
    }

    // "NAME-PID.log" or "NAME-PID.log.N" → "NAME-PID.log"; null for anything else.
    private static string? RunOf(string file, string name)
    {
        var end = file.IndexOf(".log", StringComparison.Ordinal);
        if (end <= name.Length + 1) return null;
        var pid = file.AsSpan(name.Length + 1, end - name.Length - 1);
        if (!int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return null;
        var rest = file.AsSpan(end + 4);
        if (rest.Length > 0 && !(rest[0] == '.' && int.TryParse(rest[1..], NumberStyles.None, CultureInfo.InvariantCulture, out _))) return null;
        return file[..(end + 4)];
    }
}
