using System.Diagnostics;

namespace Velmora.Engine.Core;

/// <summary>Where real time comes from. The game host reads the machine; a test host advances it by hand.</summary>
public interface ITimeSource
{
    /// <summary>Seconds since the source was created. Monotonic.</summary>
    double ElapsedSeconds { get; }
    DateTime UtcNow { get; }
    TimeZoneInfo LocalZone { get; }
}

// The machine's clocks are read here and nowhere else in the product projects (the banned-API
// list names them); everything else asks a runtime's clock or SystemClock.
#pragma warning disable RS0030
/// <summary>
/// The machine's clocks, for code that runs outside any runtime's frame: log stamps, hosts pacing
/// their frames, timing of draws, the development server. Game code reads <c>Runtime.Time</c>.
/// Thread-safe.
/// </summary>
public static class SystemClock
{
    public static DateTime UtcNow => DateTime.UtcNow;

    /// <summary>Milliseconds since the machine started (wraps after 49 days when cut to 32 bits).</summary>
    public static long MillisecondsSinceBoot => Environment.TickCount64;

    /// <summary>A monotonic stamp for <see cref="SecondsSince"/>.</summary>
    public static long Timestamp => Stopwatch.GetTimestamp();

    /// <summary>Seconds from <paramref name="timestamp"/> (a <see cref="Timestamp"/>) to now.</summary>
    public static double SecondsSince(long timestamp) => Stopwatch.GetElapsedTime(timestamp).TotalSeconds;

    /// <summary>Milliseconds between two <see cref="Timestamp"/>s.</summary>
    public static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    /// <summary>Seconds since the operating system started this process, so start-up can be measured as an outside watcher sees it.</summary>
    public static double SecondsSinceProcessStart => (DateTime.UtcNow - ProcessStart).TotalSeconds;
}

public sealed class SystemTimeSource : ITimeSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double ElapsedSeconds => _watch.Elapsed.TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}
#pragma warning restore RS0030

/// <summary>A clock that only moves when told to. Thread-safe.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    private readonly object _lock = new();
    private double _elapsed;
    private DateTime _utc;

    public ManualTimeSource(DateTime? utcStart = null, TimeZoneInfo? zone = null)
    {
        _utc = DateTime.SpecifyKind(utcStart ?? new DateTime(2026, 1, 1, 12, 0, 0), DateTimeKind.Utc);
        LocalZone = zone ?? TimeZoneInfo.Utc;
    }

    public double ElapsedSeconds { get { lock (_lock) return _elapsed; } }
    public DateTime UtcNow { get { lock (_lock) return _utc; } }
    public TimeZoneInfo LocalZone { get; set; }

    /// <summary>Moves real time forward by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        lock (_lock) { _elapsed += seconds; _utc = _utc.AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond)); }
    }
}

/// <summary>
/// The frame clocks every component reads. All values are in seconds and change only
/// at the start of a frame (main thread). Unscaled time follows real time frame by frame;
/// scaled time adds the unscaled delta times <see cref="TimeScale"/>.
/// </summary>
public sealed class FrameTime
{
    private readonly ITimeSource _source;
    private double _lastReal;

    public FrameTime(ITimeSource source)
    {
        _source = source;
        _lastReal = source.ElapsedSeconds;
    }

    public ITimeSource Source => _source;

    /// <summary>Real seconds since start, read live (not frozen for the frame).</summary>
    public double RealtimeSinceStartup => _source.ElapsedSeconds;

    /// <summary>Unscaled seconds since start at the beginning of this frame.</summary>
    public double UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start at the beginning of this frame.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }

    /// <summary>Multiplies scaled time; 0 freezes it. Never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }
    private float _timeScale = 1f;

    /// <summary>Longest frame delta ever reported, so a long stall does not teleport the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public DateTime UtcNow => _source.UtcNow;
    public DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(_source.UtcNow, _source.LocalZone);

    internal void BeginFrame()
    {
        var real = _source.ElapsedSeconds;
        var delta = real - _lastReal;
        _lastReal = real;
        if (delta < 0) delta = 0;
        UnscaledDeltaTime = (float)Math.Min(delta, MaximumDeltaTime);
        // Unscaled time tracks the real clock exactly so that time-outs measured in it match real seconds.
        UnscaledTime = real;
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
