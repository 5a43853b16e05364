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
    /// <summary>A full compacting collection that decommits what it frees, then the C heap's free pages; one info line with what it did.</summary>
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
    /// they freed otherwise stays with the process: over minutes of play that is tens of MB.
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
        if (_noTrim || !OperatingSystem.IsLinux()) return;
        // glibc only; another C library lacks it, and then nothing is trimmed.
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noTrim = true; }
    }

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
