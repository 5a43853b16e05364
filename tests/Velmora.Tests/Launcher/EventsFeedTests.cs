/*
 * Drives a whole client against the DevServer's events feed and checks when it polls, which events
 * it posts, which it remembers and when server notices become notifications. Boot installs a
 * recording notifier through the bridge's static factory and starts the client; RunTo then moves
 * the manual clock to the moments where a poll should or should not have happened. The tests
 * compare the notifier's records with the requests the patch server saw. The factory, the bridge
 * instance and the settings are static, so a client must be booted through Boot and two should not
 * overlap.
 */
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.DevServer.Web;
using Velmora.Tests.Support;
using Xunit.Abstractions;
using B = Velmora.Client.Frontend.VelmoraNotificationBridge;

namespace Velmora.Tests.Launcher;

/// <summary>The events feed and local notifications on the manual clock, against the DevServer's feed.</summary>
// The notification switch lives in the process-wide settings, which other whole clients load: these run alone.
[Collection("VelmoraSettings")]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class EventsFeedTests(ITestOutputHelper output)
{
    internal sealed class FakeNotifier : IVelmoraEventNotifier
    {
        public readonly List<(int Number, string Title, string Body)> Shown = new();
        public readonly List<string> Seen = new();
        public readonly List<(bool Enabled, string Url)> Configured = new();
        public void ConfigurePolling(bool enabled, string feedUrl) => Configured.Add((enabled, feedUrl));
        public void MarkEventSeen(string eventId) => Seen.Add(eventId);
        public void ShowNotification(int number, string title, string body) => Shown.Add((number, title, body));
    }

    /// <summary>
    /// The factory and the settings reset come before the harness is built, because the client
    /// picks up both while it starts. preBoot fills the key-value store before that start, as a
    /// previous run would have left it.
    /// </summary>
    private static (LauncherHarness H, FakeNotifier N) Boot(Action<PatchServer>? configure = null, Action<Velmora.Engine.Storage.MemoryKeyValueStore>? preBoot = null)
    {
        var n = new FakeNotifier();
        B.NotifierFactory = () => n;
        // The settings load once from the first store they see: this client's.
        VelmoraSettings.ResetForTests();
        var h = new LauncherHarness(configure: configure, preBoot: preBoot, notifierSet: true);
        return (h, n);
    }

    private static int FeedRequests(LauncherHarness h) => h.RequestsFor("events.json").Count;

    /// <summary>
    /// Steps the manual clock in frames of at most 0.5 s to exactly <paramref name="seconds"/> since
    /// start; a feed request in flight is let finish with frames that barely move the clock.
    /// </summary>
    private static void RunTo(LauncherHarness h, double seconds)
    {
        // The deadline is in real time and covers the whole run, since a feed request needs real
        // time while the manual clock stands almost still.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        double Now() => h.Host.Runtime.Time.RealtimeSinceStartup;
        // The tolerance stops rounding in the summed steps from causing one more, vanishingly
        // small frame.
        while (Now() < seconds - 1e-9)
        {
            h.Host.StepSeconds(Math.Min(0.5, seconds - Now()));
            while (B.Instance!.IsFetching)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("the feed request did not end");
                Thread.Sleep(2);
                // Frames must go on for the client to notice that the request ended. At 0.0001 s
                // each, 50 of them add only 0.005 s, well inside the margins the tests leave
                // around a poll.
                h.Host.StepSeconds(0.0001);
            }
        }
    }

    [Fact]
    public async Task The_feed_is_polled_at_4_s_then_every_45_s_and_each_active_event_posts_once()
    {
        using var log = new TestLog(output);
        var (h, n) = Boot();
        await using var _ = h;
        RunTo(h, 3.95);
        Assert.Equal(0, FeedRequests(h));
        RunTo(h, 4.0);
        Assert.Equal(1, FeedRequests(h));
        Assert.StartsWith("events.json", h.RequestsFor("events.json")[0].Path);
        Assert.Equal(["ox-2026-12", "boss-ash-drake"], n.Seen);
        Assert.Equal((B.NotificationNumber("ox-2026-12"), "OX Yarışması"), (n.Shown[0].Number, n.Shown[0].Title));
        Assert.InRange(n.Shown[0].Number, 2000, 101999);
        Assert.Contains((true, h.Patch.BaseUrl + "/events.json"), n.Configured);
        // The second poll is due at about 49 s (4 + 45), so the checks stand just before and just
        // after it. It brings the same two events, and Shown stays at 2.
        RunTo(h, 48.9);
        Assert.Equal(1, FeedRequests(h));
        RunTo(h, 49.1);
        Assert.Equal(2, FeedRequests(h));
        Assert.Equal(2, n.Shown.Count);

        // Back from the background 30 s after the last poll: the next one comes within 2 s, not 15.
        RunTo(h, 79.5);
        h.Host.Runtime.NotifyPause(true);
        h.Host.Runtime.NotifyPause(false);
        // Without the pause the next poll would be due at about 94 s (49 + 45). Resuming at 79.5 s
        // pulls it forward to about 81.5 s, which the checks at 81.45 and 81.6 enclose.
        RunTo(h, 81.45);
        Assert.Equal(2, FeedRequests(h));
        RunTo(h, 81.6);
        Assert.Equal(3, FeedRequests(h));
    }

    [Fact]
    public async Task Feed_limits_and_filters()
    {
        // Three of these eight get through: the 128-character id, with title and body cut to 120
        // and 500, and the two without a usable title, which get the default one. An id of 129
        // characters, a blank one, one with a control character and an inactive event are dropped.
        // A pipe is refused too, as the stored ids are joined with it.
        var events = new List<FeedEvent>
        {
            new("", "blank id", "x"),
            new(new string('a', 129), "long id", "x"),
            new(new string('b', 128), new string('T', 200), new string('B', 600)),
            new("pipe|id", "pipe", "x"),
            new("ctrl\u0001id", "ctrl", "x"),
            new("no-title", null, null),
            new("blank-title", "   ", " body "),
            new("inactive", "x", "x", false),
        };
        for (var i = 0; i < 40; i++) events.Add(new("bulk-" + i, "t" + i, "b"));
        var (h, n) = Boot(p => p.SetEvents(events));
        await using var _ = h;
        RunTo(h, 5);
        // 32 looked at: 8 filter cases, then the first 24 of the bulk.
        Assert.Equal(3 + 24, n.Shown.Count);
        Assert.Equal((new string('T', 120), new string('B', 500)), (n.Shown[0].Title, n.Shown[0].Body));
        Assert.Equal(("Velmora Etkinlik", ""), (n.Shown[1].Title, n.Shown[1].Body));
        Assert.Equal(("Velmora Etkinlik", "body"), (n.Shown[2].Title, n.Shown[2].Body));
        Assert.DoesNotContain("pipe|id", n.Seen);

        // The stored ids keep the last 64; a new start does not post them again.
        for (var i = 0; i < 60; i++) B.Instance!.PostLocalEventNotification("more-" + i, "t", "b");
        var stored = h.Store.GetString(B.PrefSeenIds, "").Split('|');
        Assert.Equal(64, stored.Length);
        Assert.Equal("more-59", stored[^1]);
        Assert.DoesNotContain(new string('b', 128), stored);
        // The first client ends before Boot replaces the static state. The await using above
        // disposes it once more at the end of the test, so DisposeAsync has to bear a second call.
        await h.DisposeAsync();

        var (h2, n2) = Boot(p => p.SetEvents([new("more-59", "again", ""), new("more-10", "again", ""), new("bulk-0", "back", "")]),
            s => s.SetString(B.PrefSeenIds, string.Join("|", stored)));
        await using var __ = h2;
        RunTo(h2, 5);
        Assert.Equal(["bulk-0"], n2.Seen);
    }

    [Fact]
    public async Task Oversize_or_broken_feeds_post_nothing_and_notifications_off_poll_nothing()
    {
        using var log = new TestLog(output);
        // One byte over the limit is the smallest body that must be refused.
        var (h, n) = Boot(p => p.SetFault("events.json", PatchFault.HugeBody, B.MaxFeedBytes + 1));
        await using (h)
        {
            RunTo(h, 5);
            Assert.Equal(1, FeedRequests(h));
            Assert.Empty(n.Shown);
            h.Patch.SetFault("events.json", PatchFault.BadBody);
            // CheckEventsNow starts a request without waiting for the 45 s interval, so each
            // further fault needs no clock run.
            B.Instance!.CheckEventsNow();
            h.WaitUntil(() => !B.Instance.IsFetching, "the feed");
            Assert.Empty(n.Shown);
            Assert.True(log.Contains("[VelmoraEvents] parse error: "));
            h.Patch.SetFault("events.json", PatchFault.Redirect);
            B.Instance.CheckEventsNow();
            h.WaitUntil(() => !B.Instance.IsFetching, "the feed");
            Assert.Empty(n.Shown);
            // The redirect target is never requested: the client does not follow it.
            Assert.DoesNotContain(h.Patch.Requests, r => r.Path.StartsWith("redirected", StringComparison.Ordinal));
        }

        var (off, n2) = Boot(preBoot: s => s.SetInt(VelmoraSettings.KeyEnableEventNotifications, 0));
        await using (off)
        {
            // 60 s would cover the polls at 4 s and at 49 s.
            RunTo(off, 60);
            Assert.Equal(0, FeedRequests(off));
            Assert.Empty(n2.Shown);
            Assert.Contains((false, off.Patch.BaseUrl + "/events.json"), n2.Configured);
            // Switching off and on again forces two syncs though nothing else changed.
            var before = n2.Configured.Count;
            VelmoraSettings.EnableEventNotifications = true;
            VelmoraSettings.EnableEventNotifications = false;
            Assert.Equal(before + 2, n2.Configured.Count);
        }
        // Drops the switched-off setting, so that it does not stay behind in the static settings.
        VelmoraSettings.ResetForTests();
    }

    [Fact]
    public async Task Event_shouts_notify_only_while_the_app_is_in_the_background()
    {
        // With an empty feed, whatever is shown comes from the notices.
        var (h, n) = Boot(p => p.SetEvents([]));
        await using var _ = h;
        var bridge = B.Instance!;
        bridge.NotifyFromServerNotice("Yeni EVENT başladı!");
        Assert.Empty(n.Shown);
        h.Host.Runtime.NotifyPause(true);
        // The text is trimmed before it is hashed, so this notice and the next share one id and
        // post once. The third has no event word and is ignored.
        bridge.NotifyFromServerNotice("  Yeni EVENT başladı!  ");
        bridge.NotifyFromServerNotice("Yeni EVENT başladı!");
        bridge.NotifyFromServerNotice("Merhaba dünya");
        Assert.Equal([("Velmora Canlı Etkinlik", "Yeni EVENT başladı!")], n.Shown.Select(s => (s.Title, s.Body)));
        Assert.Equal("notice:" + B.Fnv1a("Yeni EVENT başladı!").ToString("X8"), n.Seen.Single());
        Assert.Matches("^notice:[0-9A-F]{8}$", n.Seen[0]);
    }

    /// <summary>
    /// FNV-1a xors each byte in before it multiplies; swapping the two steps would change the
    /// values for "a" and "foobar". Notice ids are made from this hash, so another function would
    /// give known texts new ids.
    /// </summary>
    [Theory]
    [InlineData("", 0x811C9DC5u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    public void The_notice_hash_is_fnv_1a_of_the_utf8_text(string text, uint hash) => Assert.Equal(hash, B.Fnv1a(text));
}
