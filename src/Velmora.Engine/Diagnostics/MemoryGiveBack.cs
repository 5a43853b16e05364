using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using Velmora.Engine.Core;

namespace Velmora.Engine.Diagnostics;

/// <summary>
/// Hands back to the system what a load let go. A load (the lobby left, a map entered) frees
/// decoded pictures, bundle bytes and scene data, but the garbage collector keeps the room it
/// had until a full collection, which a game that allocates little per frame may not need for a
/// long time; and the C heap keeps freed pages of the driver's temporary buffers. Main thread,
/// between frames: it pauses the process for a full compacting collection.
/// </summary>
public static partial class MemoryGiveBack
{
    /// <summary>A full compacting collection that decommits what it frees, then the C heap's free pages and the shader compiler's code; one info line with what it did.</summary>
    public static void AfterLoad()
    {
        var before = Environment.WorkingSet;
        var heapBefore = GC.GetTotalMemory(false);
        var t0 = SystemClock.Timestamp;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimCHeap();
        var ms = SystemClock.Milliseconds(t0, SystemClock.Timestamp);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"[Memory] After the load: managed heap {heapBefore / 1048576.0:0.0} -> {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, resident {before / 1048576.0:0.0} -> {Environment.WorkingSet / 1048576.0:0.0} MB ({ms:0} ms)."));
    }

    private static bool _noTrim;
    private static int _trimming;

    /// <summary>
    /// Hands the C heap's free pages back on a pool thread (any thread may ask; one trim runs at a
    /// time). The driver and the runtime's threads free and allocate there all the time, and what
    /// they freed otherwise stays with the process: over minutes of play that is tens of MB. The
    /// shader compiler's code goes with them (<see cref="ReleaseCompilerCode"/>): a new shader
    /// brings it back.
    /// </summary>
    public static void TrimCHeapSoon()
    {
        if (_noTrim || !OperatingSystem.IsLinux() || Interlocked.Exchange(ref _trimming, 1) == 1) return;
        Task.Run(() =>
        {
            try { TrimCHeap(); }
            finally { Volatile.Write(ref _trimming, 0); }
        });
    }

    private static void TrimCHeap()
    {
        ReleaseCompilerCode();
        if (_noTrim || !OperatingSystem.IsLinux()) return;
        // glibc only; another C library lacks it, and then nothing is trimmed.
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noTrim = true; }
    }

    private static bool _noRelease;

    /// <summary>
    /// Lets go of the pages of the shader compiler's code the process holds (the software
    /// rasteriser's LLVM: some 50 MB once a map's shaders are compiled, used again only when a
    /// new one is). They are the library file's own clean pages, so nothing is lost: the next
    /// compile maps them back from the page cache. Mappings with a page of their own (written to
    /// since they were mapped) are left alone. The number of bytes given back.
    /// </summary>
    public static long ReleaseCompilerCode()
    {
        if (_noRelease || !OperatingSystem.IsLinux()) return 0;
        IReadOnlyList<(ulong Start, ulong Length, long Resident)> ranges;
        try { ranges = CleanCodeOf(File.ReadLines("/proc/self/smaps"), IsShaderCompiler); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _noRelease = true; return 0; }
        long released = 0;
        try
        {
            foreach (var (start, length, resident) in ranges)
                if (MAdvise((nint)start, (nuint)length, MadvDontNeed) == 0) released += resident;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noRelease = true; }
        return released;
    }

    private static bool IsShaderCompiler(string path) => Path.GetFileName(path).StartsWith("libLLVM", StringComparison.Ordinal);

    /// <summary>
    /// The executable mappings of files <paramref name="library"/> picks, from the lines of
    /// /proc/self/smaps, that hold no page of their own (none written, none anonymous), with the
    /// bytes they have resident.
    /// </summary>
    internal static IReadOnlyList<(ulong Start, ulong Length, long Resident)> CleanCodeOf(IEnumerable<string> smaps, Func<string, bool> library)
    {
        var found = new List<(ulong, ulong, long)>();
        (ulong Start, ulong End)? current = null;
        long rss = 0;
        var own = false;
        void Close()
        {
            if (current is { } c && !own && rss > 0) found.Add((c.Start, c.End - c.Start, rss));
            current = null;
        }
        foreach (var line in smaps)
        {
            var colon = line.IndexOf(':');
            var dash = line.IndexOf('-');
            // A mapping's header: "start-end perms offset dev inode path"; its fields follow as "Name: value kB".
            if (dash > 0 && (colon < 0 || dash < colon) && line.Length > 0 && Uri.IsHexDigit(line[0]))
            {
                Close();
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 6 || parts[1] != "r-xp" || !parts[5].StartsWith('/') || !library(parts[5].Trim())) continue;
                var bounds = parts[0].Split('-');
                if (bounds.Length != 2
                    || !ulong.TryParse(bounds[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                    || !ulong.TryParse(bounds[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end) || end <= start) continue;
                current = (start, end);
                rss = 0;
                own = false;
                continue;
            }
            if (current == null || colon < 0) continue;
            var name = line.AsSpan(0, colon);
            var value = line.AsSpan(colon + 1).Trim();
            if (value.EndsWith(" kB", StringComparison.Ordinal)) value = value[..^3];
            if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb)) continue;
            if (name.SequenceEqual("Rss")) rss = kb * 1024;
            else if ((name.SequenceEqual("Private_Dirty") || name.SequenceEqual("Shared_Dirty") || name.SequenceEqual("Anonymous")) && kb > 0) own = true;
        }
        Close();
        return found;
    }

    private const int MadvDontNeed = 4;

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static partial int MAdvise(nint addr, nuint length, int advice);

    /// <summary>
    /// Caps how many C heaps (glibc "arenas") the process's threads share, at most
    /// <paramref name="arenas"/>. glibc gives every new thread that mallocs a heap of its own, up to
    /// eight per core: the driver's rasteriser threads and the runtime's pool threads each keep one,
    /// and the pages freed in each stay there. Call it first thing in Main, before the threads start
    /// (glibc fixes the cap once it has made nine heaps). True when the C library took it.
    /// </summary>
    public static bool LimitCHeaps(int arenas)
    {
        if (!OperatingSystem.IsLinux() || arenas < 1) return false;
        try { return MallOpt(MallocArenaMax, arenas) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// C heap blocks of at least <paramref name="bytes"/> come straight from the system and go back
    /// to it when freed. glibc otherwise raises that bound to the largest such block freed so far,
    /// after which the driver's picture-sized blocks (megabytes) are carved from the heaps, and what
    /// they leave behind when freed stays with the process. Call it first thing in Main. True when
    /// the C library took it.
    /// </summary>
    public static bool MapLargeCBlocks(int bytes)
    {
        if (!OperatingSystem.IsLinux() || bytes < 1) return false;
        try { return MallOpt(MallocMmapThreshold, bytes) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    private const int MallocArenaMax = -8;
    private const int MallocMmapThreshold = -3;

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
