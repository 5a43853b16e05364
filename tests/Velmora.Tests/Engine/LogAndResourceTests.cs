/*
 * Checks the logging helpers and the packaged resource loader: nested captures, secret masking,
 * escaping of control characters, rotation by size and one log file per run. Tests that touch the
 * disk work under a temp directory named with a fresh GUID, so parallel runs do not meet. Log
 * sinks are global, so the test that adds some removes them again and looks for its own line among
 * others. For a run's log, Prepare chooses the path and clears old runs, FileLogSink writes to it,
 * and PointLatestAt moves the plain-name link.
 */
using Velmora.Engine.Diagnostics;
using Velmora.Tests.Support;
using Velmora.Engine.Storage;

namespace Velmora.Tests.Engine;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class LogAndResourceTests
{
    [Fact]
    public void Captures_see_their_own_lines_including_those_from_threads_they_start()
    {
        using var outer = Log.Capture();
        // Declared outside the using block because its lines are read after the capture has been
        // closed.
        LogCapture? inner;
        using (inner = Log.Capture())
        {
            var t = new Thread(() => Log.Warning("[Test] from a thread"));
            t.Start();
            // The thread must have logged before the inner capture closes, or its line would reach
            // only the outer one. The time limit turns a hang into a failed test.
            Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        }
        Log.Info("[Test] after");
        Assert.True(inner.Contains("from a thread"));
        Assert.False(inner.Contains("after"));
        Assert.True(outer.Contains("from a thread"));
        Assert.True(outer.Contains("after"));
    }

    [Fact]
    public void Secrets_are_masked_before_any_sink_sees_them()
    {
        var mask = new SecretMask();
        mask.Register("hunter22");
        mask.RegisterCommand("/input_security");
        Assert.Equal("login user=ali pass=***", mask.Apply("login user=ali pass=hunter22"));
        // The number was never registered as a secret; it is masked only because it follows a
        // registered command.
        Assert.Equal("send /input_security ***", mask.Apply("send /input_security 123456"));
        // The command has to match as a whole word: with an X appended it is another command, and
        // its argument stays readable.
        Assert.Equal("/input_securityX 1", mask.Apply("/input_securityX 1"));
        // Command names are compared without regard to case.
        Assert.True(mask.IsSecretCommand("/INPUT_SECURITY 1"));
    }

    [Fact]
    public void Resources_load_by_name_without_extension_and_refuse_climbing_names()
    {
        var root = Path.Combine(Path.GetTempPath(), "velmora-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "ForgeHUD"));
        File.WriteAllText(Path.Combine(root, "ForgeHUD", "panel.json"), "{}");
        // Puts a real file just above the root, so that the null for the climbing name below is a
        // refusal rather than a file that does not exist.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "outside-" + Path.GetFileName(root) + ".txt"), "secret");
        var res = new PackagedResources(root);
        Assert.Equal("{}", res.LoadText("ForgeHUD/panel"));
        Assert.Null(res.LoadText("ForgeHUD/missing"));
        Assert.Null(res.LoadBytes("../outside-" + Path.GetFileName(root)));
        // Text added in memory wins over the file on disk that has the same name.
        res.Add("ForgeHUD/panel", "{\"memory\":1}");
        Assert.Equal("{\"memory\":1}", res.LoadText("ForgeHUD/panel"));
    }

    [Theory]
    [InlineData("plain Işık ğ", "plain Işık ğ")]
    [InlineData("bundle \u001b[2Jname", "bundle \\u001B[2Jname")]
    [InlineData("one\nWARN  forged\r\n", "one\\nWARN  forged\\r\\n")]
    [InlineData("nul\0 tab\t del\u007f csi\u009b", "nul\\u0000 tab\\t del\\u007F csi\\u009B")]
    public void Every_sink_gets_control_characters_written_out(string text, string expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "velmora-log-" + Guid.NewGuid().ToString("N"));
        using var file = new FileLogSink(Path.Combine(root, "velmora.log"));
        var seen = new List<string>();
        var sink = new ListSink(seen);
        Log.AddSink(sink);
        Log.AddSink(file);
        try
        {
            using var capture = Log.Capture();
            Log.Warning("[Test] " + text);
            // The capture holds this test's lines only, so exactly one is expected, unlike in the
            // global sinks.
            Assert.Equal("[Test] " + expected, Assert.Single(capture.Texts));
        }
        finally
        {
            // Removed even when an assertion fails, so that later log lines from other tests do
            // not go to this test's list and file.
            Log.RemoveSink(sink);
            Log.RemoveSink(file);
        }
        // Other tests log through the global sinks at the same time: find this test's line.
        Assert.Contains("[Test] " + expected, seen);
        // Closed before reading, so that the lines are on disk. The using declaration disposes it
        // a second time at the end of the method, which the sink has to tolerate.
        file.Dispose();
        var lines = File.ReadAllLines(file.Path);
        Assert.Contains(lines, l => l.EndsWith("WARN  [Test] " + expected, StringComparison.Ordinal));
        // ReadAllLines has already taken off the line ends, so a control character found here
        // would have come from a message.
        Assert.All(lines, l => Assert.DoesNotContain(l, char.IsControl));
    }

    private sealed class ListSink(List<string> seen) : ILogSink
    {
        /// <summary>
        /// Locks the list because tests running in parallel can log through this sink from several
        /// threads at once.
        /// </summary>
        public void Write(in LogLine line) { lock (seen) seen.Add(line.Text); }
    }

    [Fact]
    public void The_log_file_rotates_by_size_and_keeps_a_few_old_files()
    {
        var root = Path.Combine(Path.GetTempPath(), "velmora-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(root, "velmora.log");
        Directory.CreateDirectory(root);
        File.WriteAllText(path, new string('x', 600)); // an earlier run left a full file
        var line = new LogLine(LogLevel.Info, "[Test] " + new string('a', 60), DateTime.UtcNow);
        // The file already holds 600 bytes against a cap of 500, so opening the sink moves it to
        // ".1" before anything is written.
        using (var sink = new FileLogSink(path, maxBytes: 500, keepFiles: 2))
        {
            Assert.Equal(new string('x', 600), File.ReadAllText(path + ".1"));
            // Forty lines of at least 67 characters make over 2,600 bytes, enough for several
            // rotations, so the limit of two old files is really reached.
            for (var i = 0; i < 40; i++) sink.Write(line);
        }
        Assert.Equal(["velmora.log", "velmora.log.1", "velmora.log.2"], Directory.GetFiles(root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var f in Directory.GetFiles(root))
            Assert.InRange(new FileInfo(f).Length, 1, 500 + 100); // a file ends with the line that took it past the cap
        // The x's stood in ".1" at first, so later rotations have pushed them out instead of
        // keeping them as the oldest file.
        Assert.DoesNotContain("x", File.ReadAllText(path + ".2")); // the oldest file went
    }

    [Fact]
    public void Each_run_gets_its_own_file_the_oldest_runs_go_and_the_plain_name_links_to_the_newest()
    {
        var root = Path.Combine(Path.GetTempPath(), "velmora-runs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // An hour back, so that with up to nine minutes added the old files are still older than
        // anything written during the test.
        var t0 = DateTime.UtcNow.AddHours(-1);
        void Old(string name, int minutes)
        {
            File.WriteAllText(Path.Combine(root, name), name);
            File.SetLastWriteTimeUtc(Path.Combine(root, name), t0.AddMinutes(minutes));
        }
        // Four older runs, one with a size rotation; the run whose rotation is newest counts as newest.
        Old("velmora-100.log", 1);
        Old("velmora-100.log.1", 0);
        Old("velmora-200.log", 2);
        Old("velmora-300.log", 3);
        Old("velmora-400.log", 1);
        Old("velmora-400.log.1", 9);
        // Not a run's file: left alone.
        Old("velmora-abc.log", 0);
        Old("velmora-500.log.old", 0);
        Old("notes.txt", 0);
        // An earlier version's single file under the plain name.
        Old("velmora.log", 0);

        // The new run counts towards the three, leaving room for two old ones: 400, whose rotation
        // is at minute 9, and 300 at minute 3. Runs 200 and 100 go, the latter together with its
        // ".1" file.
        var path = ProcessLogFile.Prepare(root, "velmora", 777, keepRuns: 3);
        Assert.Equal(Path.Combine(root, "velmora-777.log"), path);
        using (var sink = new FileLogSink(path)) sink.Write(new LogLine(LogLevel.Info, "[Test] run 777", DateTime.UtcNow));
        Assert.True(ProcessLogFile.PointLatestAt(path, "velmora"));

        Assert.Equal(
            ["notes.txt", "velmora-300.log", "velmora-400.log", "velmora-400.log.1", "velmora-500.log.old", "velmora-777.log", "velmora-abc.log", "velmora.log"],
            Directory.GetFiles(root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The link holds the bare file name, not a full path, so it resolves within its own
        // directory.
        Assert.Equal("velmora-777.log", new FileInfo(Path.Combine(root, "velmora.log")).LinkTarget);
        Assert.EndsWith("[Test] run 777", File.ReadAllText(Path.Combine(root, "velmora.log")).TrimEnd());

        // The same run again (a reused process id) keeps its file; a newer run takes the link over.
        ProcessLogFile.Prepare(root, "velmora", 777, keepRuns: 3);
        Assert.True(File.Exists(path));
        // Run 778 has written nothing yet, and the link can still be pointed at its path.
        Assert.True(ProcessLogFile.PointLatestAt(ProcessLogFile.Prepare(root, "velmora", 778, keepRuns: 3), "velmora"));
        Assert.Equal("velmora-778.log", new FileInfo(Path.Combine(root, "velmora.log")).LinkTarget);
        Assert.Empty(Directory.GetFiles(root, ".*"));
        Directory.Delete(root, true);
    }
}
