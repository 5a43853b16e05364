/*
 * Starts the built app as separate processes and judges it by its printed lines, exit codes and
 * log files. Copy gives each process its own data and config folders but one state folder for all,
 * so their logs land side by side. One test runs two copies with servers of their own and lets a
 * third join the first; the other occupies a port before the app asks for it. Both delete their
 * temporary folder at the end, passed or failed.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.App;

/// <summary>
/// Copies of the built app side by side, headless: each built-in server on ports of its own, the
/// printed options that let another copy join one, and one log file per copy.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed partial class AppServersAndLogsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Group 1 holds the digits: "authentication 40001, channels" gives "40001". Without a match
    /// the group is empty, which the first test checks for.
    /// </summary>
    [GeneratedRegex(@"authentication (\d+), channels")]
    private static partial Regex AuthPortLine();

    /// <summary>
    /// The name serves as folder and login alike, so it must differ between copies that run
    /// together. Extra options go last.
    /// </summary>
    private static AppProcess Copy(string temp, string name, params string[] extra) =>
        new(["--headless", "--data-dir", Path.Combine(temp, name, "data"), "--config-dir", Path.Combine(temp, name, "config"),
             "--dev-login", name, "--dev-slot", "0", .. extra],
            new Dictionary<string, string> { ["XDG_STATE_HOME"] = Path.Combine(temp, "state"), ["VELMORA_DEV_PASSWORD"] = "Gizli-Parola1" });

    private static string Spawned(string name) => $"[Network] LocalPlayer '{name}' spawned";

    [Fact]
    public async Task Two_copies_reach_the_world_each_on_its_own_server_and_a_third_joins_the_first_with_the_printed_options()
    {
        var temp = Path.Combine(Path.GetTempPath(), "velmora-side-by-side-" + Guid.NewGuid().ToString("N"));
        AppProcess? a = null, b = null, c = null;
        try
        {
            a = Copy(temp, "birinci");
            // Started before anything is awaited on the first copy, so the two really run at the
            // same time.
            b = Copy(temp, "ikinci");
            var join = await a.WaitForLine("Another copy joins this world with: ");
            Assert.True(join != null, a.Text);
            // The 6 skips "with: " itself; the rest is split at spaces into arguments, so "with:
            // --auth-port 40001" gives two.
            var joinArgs = join![(join.IndexOf("with: ", StringComparison.Ordinal) + 6)..].Split(' ');
            Assert.True(await a.WaitForLine(Spawned("birinci"), 180) != null, a.Text);
            Assert.True(await b.WaitForLine(Spawned("ikinci"), 180) != null, b.Text);

            c = Copy(temp, "ucuncu", joinArgs);
            Assert.True(await c.WaitForLine(Spawned("ucuncu"), 180) != null, c.Text);
            // The third copy goes first, as it plays on the first one's server. All three have
            // ended before their output and logs are judged.
            Assert.Equal(0, await c.Terminate());
            Assert.Equal(0, await a.Terminate());
            Assert.Equal(0, await b.Terminate());
            output.WriteLine(a.Text + "\n----\n" + b.Text + "\n----\n" + c.Text);

            var ports = new[] { a, b }.Select(p => AuthPortLine().Match(p.Text).Groups[1].Value).ToArray();
            Assert.All(ports, p => Assert.NotEqual("", p));
            Assert.NotEqual(ports[0], ports[1]);
            // A clean start, the demo data and the server's guild marks included, warns of nothing.
            Assert.All(new[] { a, b, c }, p => Assert.DoesNotContain(p.Lines, l => l.StartsWith("WARN", StringComparison.Ordinal)));
            // The login shows up at the first copy's server and nowhere in the second's output:
            // the printed options led to the right one.
            Assert.Contains("[DevServer] auth: 'ucuncu' accepted.", a.Text);
            Assert.DoesNotContain("ucuncu", b.Text);
            Assert.Contains($"Auto Server Config -> 127.0.0.1 (Auth:{ports[0]},", c.Text);

            // One file per copy, holding that copy's lines only; the README's name is the newest.
            var logs = Path.Combine(temp, "state", "velmora");
            // Log files are told apart by process id. A single starting line in each proves that
            // no two copies wrote to the same file.
            foreach (var (p, name) in new[] { (a, "birinci"), (b, "ikinci"), (c, "ucuncu") })
            {
                var text = File.ReadAllText(Path.Combine(logs, $"velmora-{p.Id.ToString(CultureInfo.InvariantCulture)}.log"));
                Assert.Contains($"[App] Development login as '{name}'", text);
                Assert.Single(Regex.Matches(text, Regex.Escape("[App] Velmora starting;")));
            }
            // LinkTarget is the link's text as stored, a bare file name here. The third copy
            // started last, so the link names its log.
            Assert.Equal($"velmora-{c.Id.ToString(CultureInfo.InvariantCulture)}.log", new FileInfo(Path.Combine(logs, "velmora.log")).LinkTarget);
        }
        finally
        {
            // Null when the test failed before that copy was started. The folder goes only after
            // the copies are disposed.
            a?.Dispose();
            b?.Dispose();
            c?.Dispose();
            TryDelete(temp);
        }
    }

    [Fact]
    public async Task A_port_asked_for_that_is_taken_is_said_and_the_client_goes_to_whoever_holds_it()
    {
        var temp = Path.Combine(Path.GetTempPath(), "velmora-port-taken-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, known only after Start. The listener then keeps
        // it taken until the test ends.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        try
        {
            // The frame limit makes the app end by itself, so the test awaits Exit and needs no
            // Terminate.
            using var app = Copy(temp, "gezgin", "--frames", "30", "--auth-port", port);
            Assert.Equal(0, await app.Exit());
            output.WriteLine(app.Text);
            // Counts the [App] warnings only: the listener is no game server, so other parts may
            // warn as well.
            var warnings = app.Lines.Where(l => l.StartsWith("WARN", StringComparison.Ordinal) && l.Contains("[App]", StringComparison.Ordinal)).ToList();
            var warning = Assert.Single(warnings);
            Assert.Contains("Development server not started", warning);
            Assert.Contains($"This copy plays on the server already listening there (--no-devserver --auth-port {port}).", warning);
            Assert.Contains($"Auto Server Config -> 127.0.0.1 (Auth:{port},", app.Text);
        }
        finally { TryDelete(temp); }
    }

    /// <summary>
    /// Cleanup is best effort: an exception thrown from a finally block would hide the test's own
    /// failure.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
