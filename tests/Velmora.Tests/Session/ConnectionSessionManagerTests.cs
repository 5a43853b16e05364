/*
 * Drives the session state machine through lost links, refused logins, silent links and app
 * pauses, without a socket or real waiting. A test sets the state, reports an event, advances the
 * manual clock and calls Tick; it then reads the machine's state, the fake owner's counters and
 * the reconnect overlay's texts and buttons. The fakes only record what the machine asks for, so
 * each test must report the outcome of an attempt itself. The overlay is reached through a static
 * instance, and the shared collection keeps these tests from running in parallel with others in
 * it.
 */
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Engine.Hosting;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>The reconnect and liveness machine on the manual clock, with a scripted owner and link.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("GameNetworkManager")]
public sealed class ConnectionSessionManagerTests(ITestOutputHelper output)
{
    /// <summary>
    /// Both times come from the host's manual clock, so backoff and watchdog limits can be tested
    /// to a hundredth of a second. Starting an attempt only raises a counter: the machine stays in
    /// Reconnecting until the test reports a failure or sets a new state.
    /// </summary>
    private sealed class FakeOwner(HeadlessHost host) : IConnectionSessionOwner
    {
        public string Username { get; set; } = "ayse";
        public string Password { get; set; } = "gizli-parola";
        public bool IsConnected { get; set; } = true;
        public bool IsWarpInProgress { get; set; }
        public double RealtimeNow => host.Clock.ElapsedSeconds;
        public DateTime UtcNow => host.Clock.UtcNow;
        public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
        public int Probes, Attempts, Returns;
        public void SendLivenessProbe() => Probes++;
        public void ReturnToLoginScreen() => Returns++;
        public void BeginAutomatedReconnectAttempt() => Attempts++;
    }

    private sealed class FakeLink : ISessionLink
    {
        public bool IsConnected { get; set; } = true;
        public double SecondsSinceLastReceive { get; set; }
        public int SilentCloses;
        /// <summary>
        /// Only closes that suppress the event are counted, which lets the watchdog tests tell that
        /// the machine dropped the link itself and moved its own state on.
        /// </summary>
        public void Disconnect(bool suppressEvent) { if (suppressEvent) SilentCloses++; IsConnected = false; }
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with its own
    /// host and clock.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private (ConnectionSessionManager Machine, FakeOwner Owner) Create()
    {
        _host.Runtime.Enter();
        var owner = new FakeOwner(_host);
        return (new ConnectionSessionManager(owner), owner);
    }

    private void Advance(double seconds) => _host.Clock.Advance(seconds);

    [Fact]
    public void Lost_link_backs_off_five_times_then_offers_the_failure_panel()
    {
        using var log = new TestLog(output);
        var (m, owner) = Create();
        m.SetState(ConnectionState.InGame);
        m.OnUnexpectedDisconnect(true);

        var overlay = VelmoraReconnectOverlay.Instance;
        Assert.Equal(ConnectionState.ConnectionLost, m.State);
        // The wait is really 1.5 s; the overlay shows it as 2 whole seconds.
        Assert.Equal("Deneme 1/5 (2 sn içinde bağlanılıyor)...", overlay.Detail);
        Assert.Equal("Şimdi Dene", overlay.RetryLabel);

        // Seconds to wait before each attempt, counted from the loss for the first and from the
        // previous failure for the rest. The loop ticks 0.01 s before and 0.01 s after each limit,
        // so a change to any delay in the machine has to be made here too.
        float[] expected = { 1.5f, 3f, 5f, 8f, 12f };
        for (var attempt = 0; attempt < 5; attempt++)
        {
            Advance(expected[attempt] - 0.01);
            m.Tick(null, false);
            Assert.Equal(attempt, owner.Attempts);
            Advance(0.02);
            m.Tick(null, false);
            Assert.Equal(attempt + 1, owner.Attempts);
            Assert.Equal(ConnectionState.Reconnecting, m.State);
            Assert.Equal($"Deneme {attempt + 1}/5 — Bağlantı kuruluyor...", overlay.Detail);
            Assert.Null(overlay.RetryButton);
            // Reporting the failure is what starts the next wait. After the fifth report there is
            // no delay left and the machine goes to ReconnectFailed.
            m.OnReconnectAttemptConnectFailed("refused");
        }

        Assert.Equal(ConnectionState.ReconnectFailed, m.State);
        Assert.True(overlay.IsFailurePanel);
        Assert.Equal("Sunucuya yeniden bağlanılamadı.", overlay.Title);
        Assert.Equal("Tekrar Dene", overlay.RetryLabel);
        // Far longer than any wait in the series, to show that the failure panel starts nothing
        // without the player.
        Advance(100);
        m.Tick(null, false);
        Assert.Equal(5, owner.Attempts);

        // The retry button starts a fresh series.
        overlay.RetryButton!();
        // The button starts the attempt at once, with no wait and no Tick.
        Assert.Equal(6, owner.Attempts);
        Assert.Equal(ConnectionState.Reconnecting, m.State);
        m.OnReconnectAttemptConnectFailed("refused");
        // The manual attempt is not counted among the five: its failure leads to attempt 1 of 5
        // with the shortest wait again.
        Assert.Equal("Deneme 1/5 (2 sn içinde bağlanılıyor)...", overlay.Detail);

        // Back in the game: counters cleared, overlay hidden.
        m.SetState(ConnectionState.InGame);
        Assert.False(overlay.IsShowing);
        Assert.Equal(0, m.AttemptIndex);
    }

    [Fact]
    public void Network_coming_back_brings_the_attempt_forward()
    {
        var (m, owner) = Create();
        m.SetState(ConnectionState.InGame);
        m.OnUnexpectedDisconnect(true);
        Advance(1.5);
        m.Tick(null, false);
        Assert.Equal(1, owner.Attempts);
        m.OnReconnectAttemptConnectFailed("x");
        // Attempt 2 waits 3 s; the network drops and comes back.
        owner.Reachability = NetworkReachability.NotReachable;
        // The machine learns of the network only by reading the owner's property, so a Tick must
        // see it unreachable before another sees it return.
        m.Tick(null, false);
        owner.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        m.Tick(null, false);
        // The return cuts the 3 s wait to about half a second: nothing has happened at 0.49 s, and
        // the attempt has begun by 0.51 s.
        Advance(0.49);
        m.Tick(null, false);
        Assert.Equal(1, owner.Attempts);
        Advance(0.02);
        m.Tick(null, false);
        Assert.Equal(2, owner.Attempts);
    }

    [Fact]
    public void Already_is_retried_four_times_then_asks_for_a_new_login()
    {
        var (m, owner) = Create();
        m.SetState(ConnectionState.InGame);
        m.OnUnexpectedDisconnect(true);
        Advance(1.5);
        m.Tick(null, false);
        var overlay = VelmoraReconnectOverlay.Instance;
        for (var i = 1; i <= 4; i++)
        {
            // True means the machine has taken charge of the refusal. For this word it goes back
            // to ConnectionLost and tries again after 2.5 s.
            Assert.True(m.TryHandleLoginFailureDuringReconnect("ALREADY"));
            Assert.Equal(ConnectionState.ConnectionLost, m.State);
            Assert.Equal($"Önceki oturum kapatılıyor... ({i}/4)", overlay.Detail);
            Advance(2.5);
            m.Tick(null, false);
            Assert.Equal(ConnectionState.Reconnecting, m.State);
        }
        // These four retries leave the backoff counter where the first attempt put it, so they do
        // not use up the five attempts.
        Assert.Equal(1, m.AttemptIndex);
        // The fifth refusal in a row is still handled, but it ends the series and leaves only the
        // return button.
        Assert.True(m.TryHandleLoginFailureDuringReconnect("ALREADY"));
        Assert.Equal(ConnectionState.ReauthRequired, m.State);
        Assert.Equal("Oturum sona erdi.", overlay.Title);
        Assert.Equal("Hesap halen sunucuda bağlı görünüyor.", overlay.Detail);
        Assert.Null(overlay.RetryButton);
        overlay.ReturnButton!();
        Assert.Equal(ConnectionState.Disconnected, m.State);
        Assert.Equal(1, owner.Returns);
    }

    /// <summary>
    /// Words match whatever their case and outer spaces, as "wrongpwd " shows. An unlisted word or
    /// null gets the general text.
    /// </summary>
    [Theory]
    [InlineData("WRONGPWD", "Oturum doğrulanamadı (hatalı parola).")]
    [InlineData("wrongpwd ", "Oturum doğrulanamadı (hatalı parola).")]
    [InlineData("BLOCK", "Hesap erişimi engellenmiş.")]
    [InlineData("NOID", "Hesap bulunamadı.")]
    [InlineData("SHUTDOWN", "Sunucu bakımda veya kapatılıyor.")]
    [InlineData("FULL", "Oturumunuz sona erdi. Lütfen yeniden giriş yapın.")]
    [InlineData(null, "Oturumunuz sona erdi. Lütfen yeniden giriş yapın.")]
    public void Refusals_during_a_reconnect_name_their_reason(string? word, string detail)
    {
        var (m, _) = Create();
        // Outside a reconnect the machine declines, which leaves the refusal to the ordinary login
        // handling.
        Assert.False(m.TryHandleLoginFailureDuringReconnect(word));
        m.SetState(ConnectionState.InGame);
        m.OnUnexpectedDisconnect(true);
        Assert.True(m.TryHandleLoginFailureDuringReconnect(word));
        Assert.Equal(ConnectionState.ReauthRequired, m.State);
        Assert.Equal(detail, VelmoraReconnectOverlay.Instance.Detail);
        // Nothing loops on its own from here.
        Advance(100);
        m.Tick(null, false);
        Assert.Equal(ConnectionState.ReauthRequired, m.State);
    }

    [Fact]
    public void A_loss_without_an_account_in_memory_never_tries_to_log_in()
    {
        var (m, owner) = Create();
        owner.Password = "";
        m.SetState(ConnectionState.InGame);
        m.OnUnexpectedDisconnect(true);
        Assert.Equal(ConnectionState.ReauthRequired, m.State);
        Assert.Equal("Oturum bilgisi bulunamadı. Lütfen tekrar giriş yapın.", VelmoraReconnectOverlay.Instance.Detail);
        Advance(60);
        m.Tick(null, false);
        Assert.Equal(0, owner.Attempts);
        // With false the same call ends in Disconnected, even from ReauthRequired, and offers no
        // reconnect.
        m.OnUnexpectedDisconnect(false);
        Assert.Equal(ConnectionState.Disconnected, m.State);
    }

    /// <summary>
    /// The rows fit two conditions that must both hold for a drop: at least 27 s of silence and at
    /// least 8 s since the probe. Probed at 15 s, the link falls at 27 s; probed at 20 s, it
    /// survives 27.9 s because only 7.9 s have passed since the probe.
    /// </summary>
    [Theory]
    // probe at (silence), then each later silence with the expected outcome.
    [InlineData(15.0, 27.0, true)]   // probed at 15 s, dropped 12 s later
    [InlineData(20.0, 28.0, true)]   // probed late at 20 s, dropped at 28 s
    [InlineData(20.0, 27.9, false)]
    [InlineData(15.0, 26.9, false)]
    public void Watchdog_probes_a_quiet_link_and_drops_a_dead_one(double probeAt, double checkAt, bool dropped)
    {
        using var log = new TestLog(output);
        var (m, owner) = Create();
        var link = new FakeLink();
        m.SetState(ConnectionState.InGame);
        link.SecondsSinceLastReceive = 14.9;
        m.Tick(link, true);
        Assert.Equal(0, owner.Probes);
        // The clock and the link's silence are moved by the same amount, because the machine reads
        // the two separately.
        Advance(probeAt - 14.9);
        link.SecondsSinceLastReceive = probeAt;
        m.Tick(link, true);
        // A second Tick at the same moment must not send another probe.
        m.Tick(link, true);
        Assert.Equal(1, owner.Probes);
        Advance(checkAt - probeAt);
        link.SecondsSinceLastReceive = checkAt;
        m.Tick(link, true);
        Assert.Equal(dropped, link.SilentCloses == 1);
        Assert.Equal(dropped ? ConnectionState.ConnectionLost : ConnectionState.InGame, m.State);
        Assert.Equal(dropped, log.Contains("[ConnectionSession] Half-open socket watchdog timeout"));
    }

    [Fact]
    public void Data_arriving_clears_the_probe_and_the_watchdog_sleeps_outside_the_game()
    {
        var (m, owner) = Create();
        var link = new FakeLink { SecondsSinceLastReceive = 16 };
        m.SetState(ConnectionState.InGame);
        m.Tick(link, true);
        Assert.True(m.ProbeSent);
        link.SecondsSinceLastReceive = 1;
        m.Tick(link, true);
        Assert.False(m.ProbeSent);

        // Long enough to call for a probe, but each of the next three ticks has one thing against
        // it: a warp, a false second argument, or a state other than InGame. The probe count
        // staying at 1 shows that each of them alone is enough.
        link.SecondsSinceLastReceive = 40;
        owner.IsWarpInProgress = true;
        m.Tick(link, true);
        owner.IsWarpInProgress = false;
        m.Tick(link, false);
        m.SetState(ConnectionState.InSelect);
        m.Tick(link, true);
        Assert.Equal(1, owner.Probes);
        Assert.Equal(0, link.SilentCloses);
    }

    /// <summary>
    /// A short absence of 3 s brings no probe, 20 s brings a probe but no drop, and 60 s brings a
    /// drop if the link stayed silent.
    /// </summary>
    [Theory]
    [InlineData(60.0, true, 1, true)]
    [InlineData(60.0, false, 1, false)]
    [InlineData(20.0, true, 1, false)]
    [InlineData(3.0, true, 0, false)]
    public void Resume_after_a_long_absence_probes_and_drops_a_silent_link(double away, bool silent, int probes, bool dropped)
    {
        var (m, owner) = Create();
        var link = new FakeLink();
        m.SetState(ConnectionState.InGame);
        m.OnAppPauseChanged(true);
        Advance(away);
        m.OnAppPauseChanged(false);
        // The probe goes out in the resume call itself, before any Tick.
        Assert.Equal(probes, owner.Probes);
        // A silent link has heard nothing since before the pause, 61 s for an absence of 60. It is
        // then dropped with no time passed since the probe, so the watchdog's usual wait after a
        // probe does not apply here.
        link.SecondsSinceLastReceive = silent ? away + 1 : 2;
        m.Tick(link, true);
        Assert.Equal(dropped, link.SilentCloses == 1);
    }

    [Fact]
    public void Resume_with_the_link_already_gone_starts_the_reconnect()
    {
        var (m, owner) = Create();
        m.SetState(ConnectionState.InGame);
        m.OnAppPauseChanged(true);
        // The link goes while the app is paused and no disconnect is reported; the resume call has
        // to notice it from this flag.
        owner.IsConnected = false;
        Advance(10);
        m.OnAppPauseChanged(false);
        Assert.Equal(ConnectionState.ConnectionLost, m.State);
    }

    [Fact]
    public void Gameplay_network_is_paused_during_warps_and_reconnects()
    {
        var (m, owner) = Create();
        m.SetState(ConnectionState.InGame);
        Assert.False(m.IsGameplayNetworkPaused);
        owner.IsWarpInProgress = true;
        Assert.True(m.IsGameplayNetworkPaused);
        owner.IsWarpInProgress = false;
        m.OnUnexpectedDisconnect(true);
        Assert.True(m.IsGameplayNetworkPaused);
        // The fake owner still reports a connection, so the pause above comes from the machine's
        // state and not from this flag.
        Assert.True(owner.IsConnected);
    }
}
