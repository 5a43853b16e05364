/*
 * Starts a private D-Bus daemon and, if asked, a gnome-keyring daemon on it, then lets tests read
 * a login key from that keyring or lock it. The constructor works in a fixed order: folders and
 * bus configuration, the bus, its socket file, the keyring, its bus name, its login collection. It
 * returns only when each stage has answered, so Source and LockLogin can be used at once. The
 * probes and LockLogin open a connection for each call, and Dispose ends the child processes
 * before it deletes the folder they work in.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Tmds.DBus.Protocol;
using Velmora.Client.Frontend;

namespace Velmora.Tests.Frontend;

/// <summary>
/// A session bus of its own in a temporary folder, optionally with a gnome-keyring Secret Service
/// on it (unlocked with a known password). Both daemons are this test's child processes and end
/// with it. Tests skip with <see cref="Missing"/> when the programs are not installed.
/// </summary>
public sealed class PrivateKeyring : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-kr-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly List<Process> _children = new();
    /// <summary>
    /// Gathers daemon output and probe errors for the timeout message. The output handlers run on
    /// pool threads, so each access takes the lock.
    /// </summary>
    private readonly System.Text.StringBuilder _said = new();

    /// <summary>Why the daemons cannot run here, or null when they can.</summary>
    public static string? Missing
    {
        get
        {
            foreach (var tool in new[] { "dbus-daemon", "gnome-keyring-daemon" })
                if (!OnPath(tool)) return $"'{tool}' is not installed (Debian packages dbus-daemon and gnome-keyring)";
            return null;
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    public string Address { get; }

    /// <summary>
    /// Without the service it returns once the bus is up, leaving a bus on which nobody owns the
    /// Secret Service name.
    /// </summary>
    public PrivateKeyring(bool withService = true)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "home"));
        Directory.CreateDirectory(Path.Combine(_dir, "run"));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(_dir, "run"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var socket = Path.Combine(_dir, "bus");
        // Has to be set before the first Start, which copies it into the child's environment.
        Address = "unix:path=" + socket;
        var config = Path.Combine(_dir, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>{Address}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default"><allow send_destination="*" eavesdrop="true"/><allow eavesdrop="true"/><allow own="*"/></policy>
            </busconfig>
            """);
        // The --nofork here, and --foreground with exec below, keep each daemon in the very
        // process that Start records, so killing that process in Dispose ends the daemon itself.
        Start("dbus-daemon", ["--config-file=" + config, "--nofork", "--nopidfile"], null);
        WaitFor(() => File.Exists(socket), "the private bus");
        if (!withService) return;
        Start("/bin/sh", ["-c", "printf velmora-test | exec gnome-keyring-daemon --foreground --unlock --components=secrets"], null);
        // Owning the bus name does not yet mean that the login collection is there, so a second
        // wait follows until the default alias points to it.
        WaitFor(() => Names().Contains("org.freedesktop.secrets"), "the keyring on the bus");
        WaitFor(() => ReadAlias("default") is "/org/freedesktop/secrets/collection/login", "the keyring's login collection");
    }

    private void Start(string tool, string[] args, string? stdin)
    {
        var psi = new ProcessStartInfo(tool, args)
        {
            RedirectStandardInput = stdin != null,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Home, runtime and data folders lie in the temporary folder, so the keyring works there
        // and not in the folders of the user running the tests.
        psi.Environment["HOME"] = Path.Combine(_dir, "home");
        psi.Environment["XDG_RUNTIME_DIR"] = Path.Combine(_dir, "run");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_dir, "home", "data");
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        psi.Environment.Remove("DISPLAY");
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + tool);
        _children.Add(p);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_said) _said.AppendLine(tool + ": " + e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_said) _said.AppendLine(tool + ": " + e.Data); };
        // Both pipes are drained as the daemon writes; a full pipe would block it.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (stdin == null) return;
        p.StandardInput.Write(stdin);
        p.StandardInput.Close();
    }

    /// <summary>
    /// Tries ready at least once and then every 25 ms. The 10 s are checked only between tries, so
    /// a probe begun just before the limit can add its own timeout: 3 s for Names, 5 s for
    /// ReadAlias.
    /// </summary>
    private void WaitFor(Func<bool> ready, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!ready())
        {
            if (DateTime.UtcNow > until) lock (_said) throw new TimeoutException("no " + what + " after 10 s; the daemons said: " + _said);
            Thread.Sleep(25);
        }
    }

    /// <summary>
    /// The keyring as the lobby reads it, given a minute to answer: the daemon shares a loaded
    /// machine with the whole suite, and the game's own few seconds are not what these tests check.
    /// </summary>
    public ILoginKeySource Source() => new Patient(new SecretServiceKeySource(Address));

    /// <summary>
    /// Passes the key request through and replaces only the answer timeout, which other sources
    /// leave to the interface's default.
    /// </summary>
    private sealed class Patient(ILoginKeySource inner) : ILoginKeySource
    {
        public Task<byte[]> GetOrCreateKeyAsync(CancellationToken cancellationToken) => inner.GetOrCreateKeyAsync(cancellationToken);
        public TimeSpan AnswerTimeout => TimeSpan.FromSeconds(60);
    }

    private string? ReadAlias(string alias)
    {
        // A failed probe is expected while the service starts: it gives null, so WaitFor tries
        // again.
        try { return Call("ReadAlias", "/org/freedesktop/secrets", "s", (ref MessageWriter w) => w.WriteString(alias), (m, _) => m.GetBodyReader().ReadObjectPathAsString()); }
        catch (Exception e) when (e is DBusExceptionBase or IOException or SocketException or InvalidOperationException or TimeoutException) { lock (_said) _said.AppendLine("probe: " + e.Message); return null; }
    }

    private string[] Names()
    {
        try
        {
            // Task.Run keeps the continuations off a synchronization context that the blocking
            // wait might hold up. GetResult rethrows the real exception, not an
            // AggregateException, so the filter below can match its type.
            return Task.Run(async () =>
            {
                using var c = new DBusConnection(Address);
                await c.ConnectAsync();
                return await c.ListServicesAsync();
            }).WaitAsync(TimeSpan.FromSeconds(3)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or SocketException or TimeoutException)
        {
            lock (_said) _said.AppendLine("names: " + e.Message);
            return [];
        }
    }

    /// <summary>Locks the login collection, as a desktop does when its screen locks.</summary>
    public void LockLogin() =>
        Call("Lock", "/org/freedesktop/secrets", "ao", (ref MessageWriter w) => w.WriteArray(new ObjectPath[] { new("/org/freedesktop/secrets/collection/login") }), (_, _) => 0);

    private delegate void Body(ref MessageWriter w);

    /// <summary>
    /// Waits at most 5 s; a timeout ends the waiting but does not cancel the call.
    /// </summary>
    private T Call<T>(string member, string path, string signature, Body body, MessageValueReader<T> read) =>
        Task.Run(() => CallAsync(member, path, signature, body, read)).WaitAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();

    private async Task<T> CallAsync<T>(string member, string path, string signature, Body body, MessageValueReader<T> read)
    {
        using var c = new DBusConnection(Address);
        await c.ConnectAsync();
        return await c.CallMethodAsync(Build(c, member, path, signature, body), read, null);
    }

    /// <summary>
    /// Kept out of CallAsync because the writer is a ref struct, which cannot live across an await.
    /// The signature must describe exactly what body writes: s for one string, ao for an array of
    /// object paths.
    /// </summary>
    private static MessageBuffer Build(DBusConnection c, string member, string path, string signature, Body body)
    {
        var w = c.GetMessageWriter();
        try
        {
            w.WriteMethodCallHeader("org.freedesktop.secrets", path, "org.freedesktop.Secret.Service", member, signature);
            body(ref w);
            return w.CreateMessage();
        }
        finally { w.Dispose(); }
    }

    public void Dispose()
    {
        // Newest first, so the keyring ends before the bus it is connected to.
        foreach (var p in Enumerable.Reverse(_children))
        {
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(2000); } }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
