/*
 * Checks both outcomes of a desktop notification: a D-Bus Notify call, or a log line when no bus
 * answers. The first test starts its own dbus-daemon, claims the notification service's well-known
 * name with a recording handler and lets the notifier send to the same address. The second gives
 * the notifier a socket path that does not exist. ShowNotification hands back no task, so both
 * tests await LastSend before they look at the result.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Velmora.Client.Frontend;
using Velmora.Tests.Support;

namespace Velmora.Tests.Launcher;

/// <summary>The desktop notifier against a private session bus with a stand-in notification service, and with no bus.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class DesktopNotifierTests : IClassFixture<BusSkipReport>
{
    private sealed class FakeNotificationService : IPathMethodHandler
    {
        public readonly List<(string App, string Summary, string Body, int Timeout)> Calls = new();
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        /// <summary>
        /// The reader only moves forward, so the arguments the test does not compare (replaced id,
        /// icon, actions, hints) must still be read, in signature order, to reach the timeout at
        /// the end.
        /// </summary>
        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.MemberAsString != "Notify") { context.ReplyUnknownMethodError(); return default; }
            var r = context.Request.GetBodyReader();
            var app = r.ReadString();
            r.ReadUInt32();
            r.ReadString();
            var summary = r.ReadString();
            var body = r.ReadString();
            r.ReadArrayOfString();
            var hints = r.ReadDictionaryStart();
            while (r.HasNext(hints)) { r.ReadString(); r.ReadVariantValue(); }
            var timeout = r.ReadInt32();
            lock (Calls) Calls.Add((app, summary, body, timeout));
            using var w = context.CreateReplyWriter("u");
            w.WriteUInt32(7);
            context.Reply(w.CreateMessage());
            return default;
        }
    }

    [SkippableFact]
    public async Task Notify_reaches_the_notification_service_with_the_body_escaped()
    {
        Skip.If(BusSkipReport.Missing != null, BusSkipReport.Missing);
        var dir = Directory.CreateTempSubdirectory("velmora-bus-").FullName;
        var socket = System.IO.Path.Combine(dir, "bus");
        // --print-address=1 writes the address to standard output, hence the redirect; reading
        // that line also waits until the daemon has set up its socket. --nofork keeps the daemon
        // in this process object, so Kill reaches it.
        using var daemon = Process.Start(new ProcessStartInfo("/usr/bin/dbus-daemon", ["--session", "--nofork", "--print-address=1", "--address=unix:path=" + socket])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            var address = (await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)))!.Trim();
            using var service = new DBusConnection(address);
            await service.ConnectAsync();
            var fake = new FakeNotificationService();
            service.AddMethodHandler(fake);
            // The name is claimed after the handler is added, so no call can arrive under it
            // unanswered.
            await service.RequestNameAsync("org.freedesktop.Notifications");

            using var log = new TestLog();
            using var notifier = new DesktopEventNotifier(address);
            notifier.ShowNotification(2042, "Kül Ejderi", "Saldırı <b>şimdi</b> & burada");
            notifier.ShowNotification(2043, "İkinci", "iki");
            // Only the last send is awaited, yet both calls are asserted in order: the first send
            // must have finished by the time the second has.
            await notifier.LastSend.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(
                [("Velmora", "Kül Ejderi", "Saldırı &lt;b&gt;şimdi&lt;/b&gt; &amp; burada", -1), ("Velmora", "İkinci", "iki", -1)],
                fake.Calls);
            Assert.False(log.Contains("[VelmoraEvents]"));
        }
        finally
        {
            try { daemon.Kill(); } catch (InvalidOperationException) { }
            LauncherHarness.TryDelete(dir);
        }
    }

    [Fact]
    public async Task Without_a_bus_the_notification_becomes_a_log_line()
    {
        using var log = new TestLog();
        using var notifier = new DesktopEventNotifier("unix:path=/nonexistent/velmora-bus");
        notifier.ShowNotification(2001, "Başlık", "Gövde <i>metni</i>");
        await notifier.LastSend.WaitAsync(TimeSpan.FromSeconds(10));
        // The log line keeps the markup as it was given; escaping belongs to the D-Bus body alone.
        Assert.True(log.Contains("[VelmoraEvents] Başlık: Gövde <i>metni</i>"));
    }
}
