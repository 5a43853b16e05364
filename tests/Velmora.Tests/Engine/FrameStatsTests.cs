using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.RaylibBackend;
using Velmora.Tests.Support;

namespace Velmora.Tests.Engine;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class FrameStatsTests
{
    private static FrameSplit Split(double ms) => new() { Game = ms / 2, Present = ms / 2 };

    [Theory]
    // Frames (ms) one 60th of a second apart: the median of an odd and an even count, the worst.
    [InlineData(new[] { 5.0, 9.0, 7.0 }, 3, 7.0, 9.0)]
    [InlineData(new[] { 4.0, 10.0, 6.0, 8.0 }, 4, 7.0, 10.0)]
    [InlineData(new[] { 12.0 }, 1, 12.0, 12.0)]
    public void The_last_second_gives_its_count_median_and_worst(double[] frames, int count, double median, double worst)
    {
        var stats = new FrameStats();
        for (var i = 0; i < frames.Length; i++) stats.Add(10 + i / 60.0, Split(frames[i]), 30 + i);
        var s = stats.Summary();
        Assert.Equal((count, median, worst), (s.Frames, s.MedianMs, s.WorstMs));
        Assert.Equal(30 + frames.Length - 1, s.DrawCalls);
        Assert.Equal(frames.Average() / 2, s.MeanSplit.Game, 6);
    }

    [Theory]
    // GL modes: points, lines, line strip, triangles, triangle strip, triangle fan.
    [InlineData(0x0004u, 0, 0)]
    [InlineData(0x0004u, 2, 0)]
    [InlineData(0x0004u, 6, 2)]
    [InlineData(0x0004u, 8, 2)] // a cut-off last triangle is not drawn
    [InlineData(0x0005u, 2, 0)]
    [InlineData(0x0005u, 3, 1)]
    [InlineData(0x0005u, 10, 8)]
    [InlineData(0x0006u, 5, 3)]
    [InlineData(0x0000u, 9, 0)]
    [InlineData(0x0001u, 9, 0)]
    [InlineData(0x0003u, 9, 0)]
    public void Corners_make_the_triangles_of_their_mode(uint mode, int corners, int triangles) =>
        Assert.Equal(triangles, GlDrawCounter.TrianglesOf(mode, corners));

    [Fact]
    public void Frames_older_than_a_second_leave_the_summary()
    {
        var stats = new FrameStats();
        // A slow second, then a quick one: the slow frames must not stay the worst.
        for (var i = 0; i < 10; i++) stats.Add(i * 0.1, Split(50), 1);
        for (var i = 0; i < 60; i++) stats.Add(1.0 + i / 60.0 + 0.001, Split(4), 1);
        var s = stats.Summary();
        Assert.Equal(60, s.Frames);
        Assert.Equal(4, s.WorstMs);
        Assert.Equal(70, stats.Frames);
        Assert.Equal(new FrameSummary(0, 0, 0, 0, default), new FrameStats().Summary());
    }

    [Fact]
    public void The_log_notes_the_first_frame_then_a_line_a_second()
    {
        var path = Path.Combine(Path.GetTempPath(), "velmora-stats-" + Guid.NewGuid().ToString("N"), "stats.log");
        try
        {
            var stats = new FrameStats();
            using (var log = new FrameStatsLog(path))
            {
                for (var i = 0; i < 150; i++)
                {
                    var t = 0.5 + i / 60.0;
                    stats.Add(t, Split(6), 12, 900, 2700);
                    log.AfterFrame(t, stats);
                    if (i == 3) log.Mark(t, "login-board");
                }
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal("first-frame t=0.500", lines[0]);
            Assert.Equal("mark t=0.550 login-board", lines[1]);
            // 2.5 s of frames: a stats line at 1.5 s and at 2.5 s… 150 frames end at 2.983 s.
            var statLines = lines.Where(l => l.StartsWith("stats ", StringComparison.Ordinal)).ToArray();
            Assert.Equal(2, statLines.Length);
            Assert.StartsWith("stats t=1.500 fps=60 median_ms=6.00 worst_ms=6.00 draws=12 tris=900 verts=2700 game_ms=3.00", statLines[0]);
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }
}

/// <summary>The host's stats in a real window: its draw calls are counted and the log is written.</summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(nameof(Velmora.Client.Ui.Kit.VelmoraWindowStack))]
public class FrameStatsWindowTests
{
    /// <summary>A runtime made current, and a stats log path in a folder of its own that goes afterwards.</summary>
    private static void WithLog(Action<Runtime, string> body)
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        var dir = Path.Combine(Path.GetTempPath(), "velmora-stats-" + Guid.NewGuid().ToString("N"));
        try
        {
            var runtime = new Runtime(new RuntimeOptions());
            runtime.Enter();
            body(runtime, Path.Combine(dir, "stats.log"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void The_stats_log_of_a_drawn_run_counts_its_draw_calls() => WithLog((runtime, path) =>
    {
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 320, Height = 240, HiddenWindow = true, Frames = 80, ShowStats = true, StatsLogPath = path });
        Assert.Equal(0, host.Run());
        Assert.True(GlDrawCounter.Installed);
        var lines = File.ReadAllLines(path);
        Assert.StartsWith("first-frame t=", lines[0]);
        // 80 frames are a second and a bit at the cap, longer on a busy machine: a line for each second.
        var stats = lines.Where(l => l.StartsWith("stats ", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(stats);
        Assert.All(stats, stat =>
        {
            // The overlay alone is a few draws; a frame without any would mean the counter sees nothing.
            var draws = int.Parse(stat.Split(' ').Single(w => w.StartsWith("draws=", StringComparison.Ordinal))[6..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(draws, 1, 50);
            // The overlay's box and letters are quads: two triangles of three corners each.
            var tris = long.Parse(stat.Split(' ').Single(w => w.StartsWith("tris=", StringComparison.Ordinal))[5..], System.Globalization.CultureInfo.InvariantCulture);
            var verts = long.Parse(stat.Split(' ').Single(w => w.StartsWith("verts=", StringComparison.Ordinal))[6..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(tris, 2 * draws, 100_000);
            Assert.Equal(3 * tris, verts);
        });
        Assert.Equal(80, host.Stats.Frames);
    });

    private sealed class FillLayer : IRaylibLayer
    {
        public Raylib_cs.Color Colour;
        public void Draw(Runtime runtime, RaylibHost host) => Raylib_cs.Raylib.ClearBackground(Colour);
    }

    [SkippableFact]
    public void A_step_leaves_its_frame_to_be_read_and_logs_it_when_the_next_step_shows_it() => WithLog((runtime, path) =>
    {
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 64, Height = 48, HiddenWindow = true, StatsLogPath = path });
        var fill = new FillLayer();
        host.Layers.Add(fill);
        Assert.Equal(0, host.Open());
        try
        {
            var colours = new Raylib_cs.Color[] { new(200, 30, 30, 255), new(30, 200, 30, 255), new(30, 30, 200, 255) };
            for (var step = 0; step < colours.Length; step++)
            {
                fill.Colour = colours[step];
                runtime.Mark("frame-" + step);
                Assert.True(host.Step());
                // Read between steps, as a screenshot is: this step's picture, not the one shown before it.
                var img = Raylib_cs.Raylib.LoadImageFromScreen();
                try { Assert.Equal(colours[step], Raylib_cs.Raylib.GetImageColor(img, 10, 10)); }
                finally { Raylib_cs.Raylib.UnloadImage(img); }
                string[] lines;
                using (var r = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
                    lines = r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                // The first frame and each frame's moments reach the log once they are on screen.
                var expected = Enumerable.Range(0, step).Select(i => "frame-" + i).ToArray();
                Assert.Equal(expected, lines.Where(l => l.StartsWith("mark ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).ToArray());
                Assert.Equal(step > 0, lines.Length > 0 && lines[0].StartsWith("first-frame t=", StringComparison.Ordinal));
            }
        }
        finally { host.Close(); }
    });
}
