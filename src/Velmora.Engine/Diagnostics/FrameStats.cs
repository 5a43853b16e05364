using System.Globalization;
using System.Text;

namespace Velmora.Engine.Diagnostics;

/// <summary>Where one drawn frame's time went, in milliseconds.</summary>
public struct FrameSplit
{
    /// <summary>The runtime's frame: input, every component's update, routines, animators.</summary>
    public double Game;
    /// <summary>Building the UI draw list from the canvases.</summary>
    public double UiBuild;
    /// <summary>The 3D world's passes for every camera (CPU side: posing, uploads, draw submission).</summary>
    public double World;
    /// <summary>Drawing the UI draw list (quads and text).</summary>
    public double Ui;
    /// <summary>Handing the frame to the driver and the rasteriser (swap, flushes).</summary>
    public double Present;

    public readonly double Total => Game + UiBuild + World + Ui + Present;

    public static FrameSplit operator +(FrameSplit a, FrameSplit b) => new()
    {
        Game = a.Game + b.Game, UiBuild = a.UiBuild + b.UiBuild, World = a.World + b.World, Ui = a.Ui + b.Ui, Present = a.Present + b.Present,
    };

    public readonly FrameSplit Scaled(double k) => new() { Game = Game * k, UiBuild = UiBuild * k, World = World * k, Ui = Ui * k, Present = Present * k };

    public readonly string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"game {Game:0.00} ms, ui build {UiBuild:0.00} ms, world {World:0.00} ms, ui draw {Ui:0.00} ms, present {Present:0.00} ms");
}

/// <summary>What the last second of frames looked like; the draw calls, triangles and corners are the last frame's.</summary>
public readonly record struct FrameSummary(int Frames, double MedianMs, double WorstMs, int DrawCalls, FrameSplit MeanSplit, long Triangles = 0, long Vertices = 0)
{
    /// <summary>The overlay's one line.</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"fps {Frames} frame {MedianMs:0.0} ms (worst {WorstMs:0.0}) draws {DrawCalls} tris {Triangles} verts {Vertices}");
}

/// <summary>
/// Keeps the frames of the last second (work time of each, without the wait for the frame
/// cap) and sums them up for the stats overlay and the stats log. Times are given by the
/// host, so a test can feed them; one thread (the host's) only.
/// </summary>
public sealed class FrameStats
{
    private readonly Queue<(double At, double Ms, FrameSplit Split)> _window = new();
    private double[] _sort = new double[64];
    private int _lastDraws;
    private long _lastTriangles, _lastVertices;

    /// <summary>
    /// Notes one frame that ended at <paramref name="atSeconds"/> (any monotonic clock) after
    /// <paramref name="split"/>'s work, with <paramref name="drawCalls"/> draw calls sending
    /// <paramref name="triangles"/> triangles and <paramref name="vertices"/> corners.
    /// </summary>
    public void Add(double atSeconds, FrameSplit split, int drawCalls, long triangles = 0, long vertices = 0)
    {
        _window.Enqueue((atSeconds, split.Total, split));
        while (_window.Count > 0 && _window.Peek().At <= atSeconds - 1.0) _window.Dequeue();
        _lastDraws = drawCalls;
        _lastTriangles = triangles;
        _lastVertices = vertices;
        Frames++;
    }

    /// <summary>Frames noted since the start.</summary>
    public long Frames { get; private set; }

    /// <summary>The frames of the last second: their count, median and worst work time, the last frame's draw calls, triangles and corners, and the mean split.</summary>
    public FrameSummary Summary()
    {
        var n = _window.Count;
        if (n == 0) return new FrameSummary(0, 0, 0, _lastDraws, default, _lastTriangles, _lastVertices);
        if (_sort.Length < n) _sort = new double[Math.Max(n, _sort.Length * 2)];
        var i = 0;
        var sum = default(FrameSplit);
        var worst = 0.0;
        foreach (var f in _window)
        {
            _sort[i++] = f.Ms;
            sum += f.Split;
            worst = Math.Max(worst, f.Ms);
        }
        Array.Sort(_sort, 0, n);
        var median = n % 2 == 1 ? _sort[n / 2] : (_sort[n / 2 - 1] + _sort[n / 2]) / 2;
        return new FrameSummary(n, median, worst, _lastDraws, sum.Scaled(1.0 / n), _lastTriangles, _lastVertices);
    }
}

/// <summary>
/// Writes one line a second of <see cref="FrameStats"/> to a file, so a run can be measured from
/// outside: "first-frame" with the seconds since the process started when the first frame is drawn,
/// a "mark" line when the game names a moment (the login board shown), then "stats" lines.
/// </summary>
public sealed class FrameStatsLog : IDisposable
{
    private readonly StreamWriter _writer;
    private double _nextAt = double.NaN;

    public FrameStatsLog(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>The one line of a summary, at <paramref name="processSeconds"/> since the process started.</summary>
    public static string StatsLine(double processSeconds, FrameSummary s) => string.Create(CultureInfo.InvariantCulture,
        $"stats t={processSeconds:0.000} fps={s.Frames} median_ms={s.MedianMs:0.00} worst_ms={s.WorstMs:0.00} draws={s.DrawCalls} tris={s.Triangles} verts={s.Vertices} game_ms={s.MeanSplit.Game:0.00} uibuild_ms={s.MeanSplit.UiBuild:0.00} world_ms={s.MeanSplit.World:0.00} ui_ms={s.MeanSplit.Ui:0.00} present_ms={s.MeanSplit.Present:0.00}");

    /// <summary>After a frame: the first frame's line at once, then a stats line once a second.</summary>
    public void AfterFrame(double processSeconds, FrameStats stats)
    {
        if (double.IsNaN(_nextAt))
        {
            Write(string.Create(CultureInfo.InvariantCulture, $"first-frame t={processSeconds:0.000}"));
            _nextAt = processSeconds + 1.0;
            return;
        }
        if (processSeconds < _nextAt) return;
        _nextAt = Math.Max(_nextAt + 1.0, processSeconds);
        // Resident memory and the managed heap beside the frame figures: memory goals are read from
        // the same log, and growth over a long run shows in it.
        Write(StatsLine(processSeconds, stats.Summary()) + string.Create(CultureInfo.InvariantCulture,
            $" rss_mb={Environment.WorkingSet / 1048576.0:0.0} heap_mb={GC.GetTotalMemory(false) / 1048576.0:0.0}"));
    }

    /// <summary>A named moment, e.g. the first frame that showed the login board.</summary>
    public void Mark(double processSeconds, string name) =>
        Write(string.Create(CultureInfo.InvariantCulture, $"mark t={processSeconds:0.000} {name}"));

    private void Write(string line)
    {
        try { _writer.WriteLine(line); }
        catch (IOException e) { Log.Warning($"[Host] Stats log not written: {e.Message}"); }
    }

    public void Dispose() => _writer.Dispose();
}
