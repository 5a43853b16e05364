/*
 * Drives a state machine for the lost game link. OnUnexpectedDisconnect picks between a plain
 * disconnect, a reconnect series and a forced new login. Scheduling only stores a due time, and
 * Tick starts the attempt through the owner once that time has come. A failure comes back through
 * OnReconnectAttemptConnectFailed or TryHandleLoginFailureDuringReconnect, which plan another try
 * or give up. SetState with InGame or Disconnected ends the series and clears its counters, while
 * the reconnect steps write _state directly and so keep them. In the game, Tick and
 * OnAppPauseChanged share the probe fields to find a dead link.
 */
using System.Globalization;
using Velmora.Client.Frontend;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Session;

/// <summary>
/// Keeps the player in the world when the game link is lost: back-off retries with
/// automatic re-login, refusal handling, a liveness probe for half-open sockets, and the
/// pause/resume check. Main thread only; owned by the hub and never replaced.
/// </summary>
public sealed class ConnectionSessionManager
{
    /// <summary>
    /// The wait before each timed attempt; the length of the array is also the limit on attempts,
    /// so adding an entry adds a try. All five waits sum to 29.5 s.
    /// </summary>
    public static readonly float[] BackoffSeconds = { 1.5f, 3f, 5f, 8f, 12f };
    public const int MaxAlreadyRetries = 4;
    public const float AlreadyRetryDelay = 2.5f;
    public const double WatchdogProbeAfterSec = 15.0;
    public const double WatchdogTimeoutAfterSec = 28.0;

    private readonly IConnectionSessionOwner _owner;
    private ConnectionState _state = ConnectionState.Disconnected;
    private int _attemptIndex;
    private int _alreadyRetryCount;
    /// <summary>
    /// Realtime seconds of the planned attempt, or -1 when none is planned; Tick only acts on a
    /// value above 0.
    /// </summary>
    private double _nextAttemptAt = -1;
    private bool _probeSent;
    /// <summary>
    /// Only meaningful while _probeSent is true; it is not reset along with the flag.
    /// </summary>
    private double _probeSentAt = -1;
    private double _pausedAtUtcSec;
    private NetworkReachability _lastReachability;

    public ConnectionSessionManager(IConnectionSessionOwner owner)
    {
        _owner = owner;
        _lastReachability = owner.Reachability;
    }

    public ConnectionState State => _state;
    public int AttemptIndex => _attemptIndex;
    public int AlreadyRetryCount => _alreadyRetryCount;
    public double NextAttemptAt => _nextAttemptAt;
    public bool ProbeSent => _probeSent;

    public bool IsReconnectingFlow => _state is ConnectionState.ConnectionLost or ConnectionState.Reconnecting
        or ConnectionState.ReconnectFailed or ConnectionState.ReauthRequired;

    public bool IsGameplayNetworkPaused => IsReconnectingFlow || !_owner.IsConnected || _owner.IsWarpInProgress;

    private double Now => _owner.RealtimeNow;

    public void SetState(ConnectionState next)
    {
        // Setting the current state again does nothing, so neither the counters nor the overlay
        // are touched.
        if (next == _state) return;
        _state = next;
        if (next is ConnectionState.Disconnected or ConnectionState.InGame)
        {
            _attemptIndex = 0;
            _alreadyRetryCount = 0;
            _nextAttemptAt = -1;
            _probeSent = false;
            VelmoraReconnectOverlay.HideIfPresent();
        }
    }

    public void OnUnexpectedDisconnect(bool wasInGameOrLoading)
    {
        if (!wasInGameOrLoading) { SetState(ConnectionState.Disconnected); return; }
        // A refused login stays final: a later loss of the link must not start retries with the
        // same credentials.
        if (_state == ConnectionState.ReauthRequired) return;
        if (string.IsNullOrEmpty(_owner.Username) || string.IsNullOrEmpty(_owner.Password))
        {
            EnterReauthRequired("Oturum bilgisi bulunamadı. Lütfen tekrar giriş yapın.");
            return;
        }
        // A loss during an ongoing reconnect keeps its count, so the series stays bounded.
        if (_state is not (ConnectionState.ConnectionLost or ConnectionState.Reconnecting))
        {
            _attemptIndex = 0;
            _alreadyRetryCount = 0;
        }
        ScheduleNextReconnect();
    }

    private void ScheduleNextReconnect()
    {
        // _attemptIndex counts the attempts planned so far, so it is read for the pause before it
        // goes up. At 0 the pause is 1.5 s and the overlay shows 1/5; at 5 the series is used up
        // and only the player can go on.
        if (_attemptIndex >= BackoffSeconds.Length)
        {
            _state = ConnectionState.ReconnectFailed;
            _nextAttemptAt = -1;
            VelmoraReconnectOverlay.Instance.ShowFailed("Sunucuya yeniden bağlanılamadı.",
                "İnternet bağlantınızı kontrol edip tekrar deneyebilir veya giriş ekranına dönebilirsiniz.",
                true, ManualRestartReconnect, ReturnToLoginFromOverlay);
            return;
        }
        var pause = BackoffSeconds[_attemptIndex];
        _state = ConnectionState.ConnectionLost;
        _attemptIndex++;
        _nextAttemptAt = Now + pause;
        VelmoraReconnectOverlay.Instance.ShowReconnecting(
            string.Format(CultureInfo.InvariantCulture, "Deneme {0}/{1} ({2:F0} sn içinde bağlanılıyor)...", _attemptIndex, BackoffSeconds.Length, pause),
            RetryImmediately, ReturnToLoginFromOverlay);
    }

    private void ExecuteReconnectAttemptNow()
    {
        _nextAttemptAt = -1;
        // Set before the owner is called: a failure reported from inside that call moves the state
        // to ConnectionLost, which a later assignment would overwrite.
        _state = ConnectionState.Reconnecting;
        // After a manual restart the index is 0, which is shown as attempt 1.
        var shown = Math.Clamp(_attemptIndex, 1, BackoffSeconds.Length);
        VelmoraReconnectOverlay.Instance.ShowReconnecting(
            string.Format(CultureInfo.InvariantCulture, "Deneme {0}/{1} — Bağlantı kuruluyor...", shown, BackoffSeconds.Length),
            null, ReturnToLoginFromOverlay);
        _owner.BeginAutomatedReconnectAttempt();
    }

    public void OnReconnectAttemptConnectFailed(string errorMessage)
    {
        if (IsReconnectingFlow) ScheduleNextReconnect();
    }

    /// <summary>
    /// Returns false outside a reconnect, leaving the refusal to the caller; true means it was
    /// handled here, by a retry or by asking for a new login.
    /// </summary>
    public bool TryHandleLoginFailureDuringReconnect(string? status)
    {
        if (!IsReconnectingFlow) return false;
        // Upper-casing is invariant because under a Turkish culture "noid" would become "NOİD" and
        // match no case. A null status becomes empty and gets the general text.
        var word = (status ?? string.Empty).Trim().ToUpperInvariant();
        if (word == "ALREADY" && _alreadyRetryCount < MaxAlreadyRetries)
        {
            // These retries have their own count and leave _attemptIndex alone. Four waits of 2.5
            // s give the old session about 10 s to go; a fifth ALREADY falls through to the new
            // login.
            _alreadyRetryCount++;
            _state = ConnectionState.ConnectionLost;
            _nextAttemptAt = Now + AlreadyRetryDelay;
            VelmoraReconnectOverlay.Instance.ShowReconnecting(
                string.Format(CultureInfo.InvariantCulture, "Önceki oturum kapatılıyor... ({0}/{1})", _alreadyRetryCount, MaxAlreadyRetries),
                RetryImmediately, ReturnToLoginFromOverlay);
            return true;
        }
        EnterReauthRequired(word switch
        {
            "WRONGPWD" => "Oturum doğrulanamadı (hatalı parola).",
            "BLOCK" => "Hesap erişimi engellenmiş.",
            "NOID" => "Hesap bulunamadı.",
            "SHUTDOWN" => "Sunucu bakımda veya kapatılıyor.",
            "ALREADY" => "Hesap halen sunucuda bağlı görünüyor.",
            _ => "Oturumunuz sona erdi. Lütfen yeniden giriş yapın.",
        });
        return true;
    }

    private void EnterReauthRequired(string detail)
    {
        _state = ConnectionState.ReauthRequired;
        _nextAttemptAt = -1;
        VelmoraReconnectOverlay.Instance.ShowFailed("Oturum sona erdi.", detail, false, null, ReturnToLoginFromOverlay);
    }

    public void RetryImmediately()
    {
        // Ignored while Reconnecting, so a second press cannot start an attempt beside the running
        // one. It uses the attempt already counted and only skips its wait.
        if (_state is ConnectionState.ConnectionLost or ConnectionState.ReconnectFailed) ExecuteReconnectAttemptNow();
    }

    public void ManualRestartReconnect()
    {
        // This attempt is not counted: if it fails, the full series of five timed ones follows.
        _attemptIndex = 0;
        _alreadyRetryCount = 0;
        ExecuteReconnectAttemptNow();
    }

    public void ReturnToLoginFromOverlay()
    {
        // Leaving the reconnect flow comes first, so a connect or login failure reported during
        // the return plans no new attempt.
        SetState(ConnectionState.Disconnected);
        _owner.ReturnToLoginScreen();
    }

    /// <summary>
    /// Every frame, second step of the hub's frame step.
    /// 1. Reachability coming back brings a far-off attempt forward.
    /// 2. A due attempt runs while the link is lost.
    /// 3. In the game, the liveness watchdog probes a quiet link and drops a dead one.
    /// </summary>
    public void Tick(ISessionLink? client, bool isInGameOrDead)
    {
        var now = Now;
        var reach = _owner.Reachability;
        // Only the change from unreachable to reachable counts, and an attempt due within 0.6 s is
        // left as it is. One due in 9 s moves to 0.5 s from now, with the attempt count unchanged.
        if (_lastReachability == NetworkReachability.NotReachable && reach != NetworkReachability.NotReachable
            && _state == ConnectionState.ConnectionLost && _nextAttemptAt > now + 0.6)
            _nextAttemptAt = now + 0.5;
        _lastReachability = reach;

        if (_state == ConnectionState.ConnectionLost)
        {
            if (_nextAttemptAt > 0 && now >= _nextAttemptAt) ExecuteReconnectAttemptNow();
            return;
        }

        if (client == null || _state != ConnectionState.InGame || !isInGameOrDead || !client.IsConnected || _owner.IsWarpInProgress) return;
        var silence = client.SecondsSinceLastReceive;
        // Recent data proves the link alive and clears the probe, so the next long silence gets a
        // fresh one. Between 5 and 15 s of silence nothing is sent or cleared.
        if (silence < 5.0) { _probeSent = false; return; }
        if (silence >= WatchdogProbeAfterSec && !_probeSent)
        {
            _probeSent = true;
            _probeSentAt = now;
            _owner.SendLivenessProbe();
            return;
        }
        if (!_probeSent) return;
        // With a probe sent at 15 s of silence, the second test drops the link at 27 s, 12 s after
        // the probe. The 28 s limit decides when the probe went out late: sent at 20 s, it gets
        // only 8 s.
        var dead = silence >= WatchdogTimeoutAfterSec || (silence >= 12.0 && now - _probeSentAt >= 12.0);
        if (!dead) return;
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "[ConnectionSession] Half-open socket watchdog timeout ({0:F1}s silent). Closing & reconnecting...", silence));
        _probeSent = false;
        client.Disconnect(true);
        OnUnexpectedDisconnect(true);
    }

    public void OnAppPauseChanged(bool paused)
    {
        if (paused)
        {
            // Ticks are 100 ns long, so dividing by ten million gives seconds.
            _pausedAtUtcSec = _owner.UtcNow.Ticks / 10_000_000.0;
            return;
        }
        if (_state != ConnectionState.InGame) return;
        var nowSec = _owner.UtcNow.Ticks / 10_000_000.0;
        // Without a recorded pause the time away counts as 0, so a resume on a live link sends no
        // probe.
        var away = _pausedAtUtcSec > 0 ? nowSec - _pausedAtUtcSec : 0;
        _pausedAtUtcSec = 0;
        if (_owner.IsConnected)
        {
            // Dating the probe 5 s back lets the watchdog's 12 s test pass 7 s after the resume. A
            // shorter absence of 5 s or more sends a probe without arming the watchdog.
            if (away >= 45)
            {
                _owner.SendLivenessProbe();
                _probeSent = true;
                // Dated back so the watchdog drops the link soon after the resume unless data arrives.
                _probeSentAt = Now - 5.0;
            }
            else if (away >= 5)
            {
                _owner.SendLivenessProbe();
            }
        }
        else
        {
            OnUnexpectedDisconnect(true);
        }
    }
}
