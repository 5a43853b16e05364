/*
 * Starts the app as a child process five times and prints a markdown table of what its stats log
 * reports. Run calls RunApp for each start. RunApp polls the log until a named mark plus some
 * seconds has passed, stops the app and hands back a RunResult, whose Mark and StatsAfter turn the
 * log lines into numbers. The starts share one temporary root, so their order matters: the first
 * fills the data folder that the later ones find. A BenchFailure thrown anywhere below ends the
 * run with exit code 1, and the root is deleted either way.
 */
using System.Diagnostics;
using System.Globalization;

namespace Velmora.Bench;

/// <summary>
/// Drawn-frame runs of the real app in a 1280 × 720 window with its built-in DevServer: the
/// default village, then after "/crowd 100" and "/crowd 500", each measured from its stats log
/// (median and worst frame, the split, draw calls and the triangles they sent), the resident memory after a minute in the
/// world, and a second start's first frame and login board. Needs a display (DISPLAY).
/// <c>dotnet run -c Release --project bench/Velmora.Bench -- game-frames [--seconds N] [--soak-minutes M]</c>
/// </summary>
public static class GameFrameRun
{
    private const string Password = "Bench-Parola1";
    /// <summary>
    /// Used for parsing the log as well as for printing, so a machine whose locale writes decimal
    /// commas still reads "16.7" correctly.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var seconds = Option(args, "--seconds", 10);
        var soak = Option(args, "--soak-minutes", 0);
        if (Velmora.Engine.RaylibBackend.RaylibHost.DisplayProblem() is { } problem) return Fail(problem);
        var app = Path.Combine(AppContext.BaseDirectory, "Velmora.dll");
        if (!File.Exists(app)) return Fail($"the app is not beside the bench ('{app}'); build bench/Velmora.Bench");
        var root = Path.Combine(Path.GetTempPath(), "velmora-frames-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first start downloads the demo data; the second is the one a player waits for.
            var first = RunApp(app, root, "first", ["--dev-login", "benchgezgin", "--dev-slot", "0"], untilMark: "world", afterMark: 0.5);
            // No login arguments here, so the start is only followed as far as the login board,
            // over the data folder the first start left.
            var second = RunApp(app, root, "second", [], untilMark: "login-board", afterMark: 0.5);
            Console.WriteLine();
            Console.WriteLine("| figure | measured | goal |");
            Console.WriteLine("| --- | --- | --- |");
            Row("first start: downloads (s)", first.Mark("downloads-done") - first.Mark("downloads-start"), "< 0.5");
            Row("first start: in the world (s since process start)", first.Mark("world"), "-");
            Row("second start: first frame (s since process start)", second.Mark("first-frame"), "-");
            Row("second start: launcher check ended (s since process start)", second.Mark("patch-ready"), "-");
            Row("second start: login board (s since process start)", second.Mark("login-board"), "< 1.0");
            // A goal of NaN means there is none and prints as "-".
            foreach (var (name, chat, goal) in new[] { ("village", "", 8.0), ("crowd 100", "/crowd 100", double.NaN), ("crowd 500", "/crowd 500", 16.7) })
            {
                string[] extra = chat.Length > 0 ? ["--dev-chat", chat] : [];
                // The five extra seconds let the scene settle and are cut off again by StatsAfter.
                // Only the village waits for the 60 s memory sample, so with the default 10
                // seconds its statistics cover roughly 55 s while a crowd run covers about 10.
                var run = RunApp(app, root, name, ["--dev-login", "benchgezgin", "--dev-slot", "0", .. extra],
                    untilMark: "world", afterMark: 5 + seconds, rssAt: name == "village" ? 60 : -1, soakMinutes: name == "village" ? soak : 0);
                var stats = run.StatsAfter(run.Mark("world") + 5);
                if (stats.Count == 0) return Fail($"{name}: no frame statistics after entering the world");
                // Each stats line already carries a median, so this is the median of those
                // medians, not of the single frames.
                var median = Median(stats.Select(s => s["median_ms"]));
                Row($"{name}: frame median (ms)", median, double.IsNaN(goal) ? "-" : $"< {goal.ToString(Inv)}");
                Row($"{name}: frame worst (ms)", stats.Max(s => s["worst_ms"]), "-");
                Row($"{name}: draw calls", Median(stats.Select(s => s["draws"])), "-");
                Console.WriteLine(string.Create(Inv, $"| {name}: split (ms) | game {Median(stats.Select(s => s["game_ms"])):0.00}, ui build {Median(stats.Select(s => s["uibuild_ms"])):0.00}, world {Median(stats.Select(s => s["world_ms"])):0.00}, ui draw {Median(stats.Select(s => s["ui_ms"])):0.00}, present {Median(stats.Select(s => s["present_ms"])):0.00} | - |"));
                // A software rasteriser sets up every triangle on the main thread: the world's time follows these.
                if (stats.TrueForAll(s => s.ContainsKey("tris")))
                    Console.WriteLine(string.Create(Inv, $"| {name}: sent a frame | {Median(stats.Select(s => s["tris"])):0} triangles, {Median(stats.Select(s => s["verts"])):0} corners | - |"));
                // The crowd runs take no memory sample and keep RssMb at 0, which leaves this row
                // out for them.
                if (run.RssMb > 0) Row($"{name}: resident after 60 s in the world (MB)", run.RssMb, "< 300");
                if (run.SoakGrowthMb is { } growth) Row($"{name}: resident growth over {soak} min (MB)", growth, "about 0");
            }
            return 0;
        }
        catch (BenchFailure e) { return Fail(e.Message); }
        finally
        {
            // A folder that can't be removed must not replace the result or the error already on
            // its way out.
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private sealed class BenchFailure(string message) : Exception(message);

    private static int Fail(string why)
    {
        Console.Error.WriteLine("game-frames: " + why + "; nothing measured.");
        return 1;
    }

    /// <summary>
    /// Takes the word after the first occurrence of the name. "--seconds 20" gives 20; a missing
    /// name, a name at the very end or a word that is no integer gives the fallback.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, Inv, out var v) ? v : fallback;
    }

    private static void Row(string what, double value, string goal) =>
        Console.WriteLine(string.Create(Inv, $"| {what} | {value:0.###} | {goal} |"));

    /// <summary>
    /// Sorts a copy and takes the middle, or the mean of the two middle values: 9, 1, 4, 2 gives (2
    /// + 4) / 2 = 3. An empty sequence gives NaN instead of throwing.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var a = values.OrderBy(v => v).ToArray();
        return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    private sealed class RunResult
    {
        public List<string> Lines { get; } = new();
        /// <summary>
        /// Zero doubles as "not sampled yet", which RunApp relies on to take the sample once.
        /// </summary>
        public double RssMb { get; set; }
        public double? SoakGrowthMb { get; set; }

        /// <summary>
        /// Accepts a line that starts with "first-frame", or a "mark" line with the name as its
        /// third word. The first match wins and two characters are cut from the second word, so
        /// "mark t=3.5 world" gives 3.5. A missing mark throws, which ends the whole bench.
        /// </summary>
        public double Mark(string name)
        {
            foreach (var l in Lines)
            {
                var w = l.Split(' ');
                if ((w[0] == name && name == "first-frame") || (w[0] == "mark" && w.Length > 2 && w[2] == name)) return double.Parse(w[1][2..], Inv);
            }
            throw new BenchFailure($"the run never reached '{name}'");
        }

        /// <summary>
        /// Turns "stats t=6.2 draws=40" into a dictionary per line and keeps those with t at or
        /// above the limit. Every word after the first must be key=number with no key twice, or the
        /// parse throws.
        /// </summary>
        public List<Dictionary<string, double>> StatsAfter(double t) => Lines
            .Where(l => l.StartsWith("stats ", StringComparison.Ordinal))
            .Select(l => l.Split(' ').Skip(1).Select(p => p.Split('=')).ToDictionary(p => p[0], p => double.Parse(p[1], Inv)))
            .Where(d => d["t"] >= t).ToList();
    }

    /// <summary>Runs the app until its stats log shows <paramref name="untilMark"/> plus <paramref name="afterMark"/> seconds, then asks it to quit.</summary>
    private static RunResult RunApp(string app, string root, string name, string[] extra, string untilMark, double afterMark, int rssAt = -1, int soakMinutes = 0)
    {
        var log = Path.Combine(root, name.Replace(' ', '-') + ".stats");
        var output = Path.Combine(root, name.Replace(' ', '-') + ".out");
        Directory.CreateDirectory(root);
        // Each element is passed as its own argument, so "/crowd 100" arrives whole despite its
        // space. The data and config folders are the same for every start, while the log is named
        // after the run.
        var psi = new ProcessStartInfo("dotnet", [app, "--windowed", "--width", "1280", "--height", "720",
            "--data-dir", Path.Combine(root, "data"), "--config-dir", Path.Combine(root, "config"), "--stats-log", log, .. extra])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["VELMORA_DEV_PASSWORD"] = Password;
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(root, "state");
        using var p = Process.Start(psi) ?? throw new BenchFailure("the app could not be started");
        using var outFile = new StreamWriter(output);
        // These handlers run on other threads, hence the lock around the shared writer. Reading
        // both streams all the time also keeps the app from blocking on a full pipe.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (outFile) outFile.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (outFile) outFile.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var result = new RunResult();
        var watch = Stopwatch.StartNew();
        // Allows 120 s for reaching the mark on top of the planned waits: the village with default
        // options gets 120 + 15 + 60 + 0 = 195 s.
        var limit = TimeSpan.FromSeconds(120 + afterMark + Math.Max(rssAt, 0) + soakMinutes * 60);
        double? markAt = null;
        double? firstRss = null;
        while (true)
        {
            if (p.HasExited) throw new BenchFailure($"{name}: the app ended early (exit {p.ExitCode}); see its output in '{output}'");
            if (watch.Elapsed > limit) { p.Kill(); throw new BenchFailure($"{name}: no '{untilMark}' within {limit.TotalSeconds:0} s; see '{output}'"); }
            // The lock keeps the handlers out while the buffer is flushed, so the text read back
            // holds all lines received so far.
            lock (outFile)
            {
                outFile.Flush();
                if (File.ReadAllText(output).Contains("Development server not started", StringComparison.Ordinal))
                {
                    p.Kill();
                    throw new BenchFailure("the app's built-in DevServer could not start");
                }
            }
            // The log is read again from its start on each poll, so the earlier lines have to go
            // first or they would be counted twice.
            result.Lines.Clear();
            if (File.Exists(log))
            {
                using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var r = new StreamReader(f);
                for (var l = r.ReadLine(); l != null; l = r.ReadLine()) if (l.Length > 0) result.Lines.Add(l);
            }
            // Taken on this process's clock when the poll sees the mark, not from the time in the
            // log, so the waits start slightly late. The leading space makes the name match as a
            // whole word.
            if (markAt == null && result.Lines.Any(l => l.StartsWith("mark ", StringComparison.Ordinal) && l.EndsWith(" " + untilMark, StringComparison.Ordinal)))
                markAt = watch.Elapsed.TotalSeconds;
            if (markAt is { } at)
            {
                var inWorld = watch.Elapsed.TotalSeconds - at;
                // Refresh drops the cached process figures; without it WorkingSet64 could repeat
                // an old value.
                if (rssAt > 0 && result.RssMb == 0 && inWorld >= rssAt) { p.Refresh(); result.RssMb = p.WorkingSet64 / 1048576.0; firstRss = result.RssMb; }
                // All waits must be over. With a sample at 60 s and a 10 minute soak that means 60
                // + 600 = 660 s after the mark; with rssAt at -1 and no soak only afterMark
                // counts.
                var done = inWorld >= afterMark && (rssAt <= 0 || result.RssMb > 0) && inWorld >= rssAt + soakMinutes * 60;
                if (done)
                {
                    if (soakMinutes > 0 && firstRss is { } before) { p.Refresh(); result.SoakGrowthMb = p.WorkingSet64 / 1048576.0 - before; }
                    break;
                }
            }
            Thread.Sleep(200);
        }
        // SIGTERM: the app quits at the end of its frame.
        using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(Inv)])) kill?.WaitForExit();
        // The figures are already collected, so an app that ignores the signal for 30 s is simply
        // killed.
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill();
        return result;
    }
}
