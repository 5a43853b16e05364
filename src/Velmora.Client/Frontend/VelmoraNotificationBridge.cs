/*
 * Runs a timed fetch of the events feed and sends what is new to a platform notifier. Awake
 * restores the seen ids and creates the notifier, and Start gives it the feed address; after that
 * Update starts FetchRoutine, which leads to ProcessFeed and PostLocalEventNotification. Server
 * notices join at that last step, under an id hashed from their text. _seenEventIds and _seenOrder
 * hold the same ids and have to change together.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Net;

namespace Velmora.Client.Frontend;

/// <summary>
/// Turns live events into device notifications: polls the web API's events feed every 45 s
/// while notifications are on, posts each active event once, hands the feed to the platform's
/// own poller, and while the app is in the background turns event shouts into notifications.
/// Remembers the last 64 notified ids across runs. Main thread only.
/// </summary>
public sealed class VelmoraNotificationBridge : Component
{
    /// <summary>
    /// The store key under which the ids are saved; changing it makes all earlier events count as
    /// new.
    /// </summary>
    public const string PrefSeenIds = "Qv_SeenEventIds";
    public const float PollIntervalSec = 45f;
    /// <summary>
    /// Limits the download, the received bytes and the decoded text alike.
    /// </summary>
    public const int MaxFeedBytes = 262144;
    public const int MaxEvents = 32;
    public const int MaxSeenIds = 64;
    public const int MaxIdLength = 128;
    public const string DefaultTitle = "Velmora Etkinlik";
    public const string NoticeTitle = "Velmora Canlı Etkinlik";
    private const string Tag = "[VelmoraEvents] ";

    /// <summary>
    /// Compared with the lowered message, so entries must be lower case. The space in "ox " keeps
    /// it from matching the start of a word such as "oxygen".
    /// </summary>
    private static readonly string[] EventWords =
    {
        "etkinlik", "event", "ox ", "ayışığı", "ayisigi", "futbol", "altıgen", "altigen", "kar yağışı", "drop", "boss", "savaş",
    };

    private static readonly SingleInstance<VelmoraNotificationBridge> Single = new();

    /// <summary>The platform's notifier; the desktop one posts to the session bus. Tests put a fake here.</summary>
    public static Func<IVelmoraEventNotifier> NotifierFactory { get; set; } = () => new DesktopEventNotifier();

    private readonly HashSet<string> _seenEventIds = new(StringComparer.Ordinal);
    /// <summary>
    /// The same ids with the oldest first, which is what trimming and saving need and a set does
    /// not give.
    /// </summary>
    private readonly List<string> _seenOrder = new();
    /// <summary>
    /// In seconds since startup, so the first poll waits until the app has been up for 4 s.
    /// </summary>
    private float _nextPollAt = 4f;
    private bool _isFetching;
    private bool _appPaused;
    private string _lastSyncedUrl = "";
    private bool _lastSyncedEnabled;
    private IVelmoraEventNotifier? _notifier;

    public static VelmoraNotificationBridge? Instance => Single.Current;

    public static VelmoraNotificationBridge EnsureInstance() =>
        Instance ?? ClientInstances.EnsurePersistent<VelmoraNotificationBridge>(nameof(VelmoraNotificationBridge));

    public IVelmoraEventNotifier? Notifier => _notifier;
    public IReadOnlyList<string> SeenIds => _seenOrder;
    public bool IsFetching => _isFetching;
    public float NextPollAt => _nextPollAt;

    private static bool NotificationsOn => VelmoraSettings.EnableEventNotifications;

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        _notifier = NotifierFactory();
        // An empty store gives one empty part, which is skipped; a repeated id enters neither
        // collection twice.
        foreach (var id in Runtime.Store.GetString(PrefSeenIds, "").Split('|'))
            if (id.Length > 0 && _seenEventIds.Add(id)) _seenOrder.Add(id);
        VelmoraSettings.OnSettingsChanged += OnSettingsChanged;
    }

    protected override void Start()
    {
        // Forced, so the notifier gets its settings even when they equal the fields' starting
        // values.
        if (Single.Is(this)) SyncNativeNotifierConfig(true);
    }

    protected override void OnDestroy()
    {
        // An instance that lost the claim in Awake never subscribed or made a notifier, so it has
        // nothing to undo.
        if (!Single.Is(this)) return;
        VelmoraSettings.OnSettingsChanged -= OnSettingsChanged;
        (_notifier as IDisposable)?.Dispose();
        Single.Release(this);
    }

    private void OnSettingsChanged() => SyncNativeNotifierConfig(true);

    /// <summary>The feed's address, without the time query.</summary>
    public static string GetEventsFeedUrl()
    {
        var hub = GameNetworkManager.Instance;
        var ip = hub?.serverIP?.Trim();
        // A missing or blank address falls back to the platform's default, and a port of zero or
        // less to the default patch port.
        if (string.IsNullOrEmpty(ip)) ip = GameNetworkManager.GetPlatformDefaultServerIP();
        var port = hub != null && hub.patchPort > 0 ? hub.patchPort : VelmoraEndpointConfig.DefaultPatchPort;
        return VelmoraEndpointConfig.GetApiBaseUrl(ip, port) + "/events.json";
    }

    public void SyncNativeNotifierConfig(bool force)
    {
        var enabled = NotificationsOn;
        var url = GetEventsFeedUrl();
        // Unforced calls come with each poll, so the notifier is only bothered when the switch or
        // the address has changed.
        if (!force && enabled == _lastSyncedEnabled && url == _lastSyncedUrl) return;
        _lastSyncedEnabled = enabled;
        _lastSyncedUrl = url;
        if (_notifier == null) return;
        try { _notifier.ConfigurePolling(enabled, url); }
        catch (Exception e) { Log.Warning(Tag + "configurePolling failed: " + e.Message); }
    }

    protected override void Update()
    {
        if (!NotificationsOn || _isFetching || Time.RealtimeSinceStartup < _nextPollAt) return;
        // Counted from the start of a fetch, not its end, so a slow answer does not lengthen the
        // interval.
        _nextPollAt = (float)Time.RealtimeSinceStartup + PollIntervalSec;
        SyncNativeNotifierConfig(false);
        StartRoutine(FetchRoutine());
    }

    public void CheckEventsNow()
    {
        // Leaves the poll timer as it is. Whether anything is shown is still decided in
        // PostLocalEventNotification.
        if (_isFetching || !IsActiveAndEnabled) return;
        SyncNativeNotifierConfig(false);
        StartRoutine(FetchRoutine());
    }

    protected override void OnApplicationPause(bool paused)
    {
        _appPaused = paused;
        if (paused) return;
        VelmoraSettings.ApplyRuntimePerformance();
        SyncNativeNotifierConfig(false);
        // Back in the foreground, the next poll comes within 2 s. Math.Min only brings it forward:
        // 30 s left becomes 2, while 1 s left stays.
        _nextPollAt = Math.Min(_nextPollAt, (float)Time.RealtimeSinceStartup + 2f);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) VelmoraSettings.ApplyRuntimePerformance();
    }

    private IEnumerator FetchRoutine()
    {
        // Blocks a second fetch, and has to be cleared on each way out, the early one below
        // included.
        _isFetching = true;
        var url = GetEventsFeedUrl();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            _isFetching = false;
            yield break;
        }
        // The kind is set to UTC because DateTimeOffset would read an unspecified time as local
        // and shift it by the zone's offset.
        var now = new DateTimeOffset(DateTime.SpecifyKind(Time.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();
        // The changing time value gives each request its own address, so a cache that goes by
        // address does not answer with an old feed.
        var req = WebRequest.Get(url + "?t=" + now.ToString(CultureInfo.InvariantCulture));
        req.TimeoutSeconds = 6;
        req.NoRedirects = true;
        req.MaxBodyBytes = MaxFeedBytes;
        try
        {
            req.Send();
            yield return req;
            var body = req.Body;
            if (req.Succeeded && body is { Length: > 0 and <= MaxFeedBytes })
            {
                var text = Encoding.UTF8.GetString(body);
                if (text.Length > 0) ProcessFeed(text);
            }
        }
        finally
        {
            // In a finally block, so an exception while processing the feed cannot leave
            // _isFetching set and end all polling.
            req.Dispose();
            _isFetching = false;
        }
    }

    /// <summary>
    /// The lower-case property names are the feed's JSON names. The serializer matches case by
    /// default, so renaming one would leave it unfilled.
    /// </summary>
    private sealed class EventsFeed { public List<EventItem?>? events { get; set; } }
    private sealed class EventItem
    {
        public string? id { get; set; }
        public string? title { get; set; }
        public string? body { get; set; }
        public bool active { get; set; }
    }

    /// <summary>Posts the feed's new active events, the first 32 only.</summary>
    public void ProcessFeed(string text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxFeedBytes) return;
        try
        {
            // Deeper nesting than 16 levels raises a JsonException, which is logged below like any
            // other malformed feed.
            var feed = JsonSerializer.Deserialize<EventsFeed>(text, new JsonSerializerOptions { MaxDepth = 16 });
            if (feed?.events == null) return;
            // The limit counts entries before filtering, so inactive and already seen ones use up
            // places too.
            foreach (var e in feed.events.Take(MaxEvents))
            {
                // Inactive events are skipped without being marked, so one that turns active later
                // is still posted.
                if (e == null || !e.active || string.IsNullOrWhiteSpace(e.id) || e.id.Length > MaxIdLength || _seenEventIds.Contains(e.id)) continue;
                // The stored list is "|"-joined: such an id would split into others.
                if (e.id.Contains('|') || e.id.Any(char.IsControl)) continue;
                // A title of spaces only is trimmed to nothing here and gets the default title in
                // PostLocalEventNotification.
                var title = string.IsNullOrEmpty(e.title) ? DefaultTitle : Cut(e.title.Trim(), 120);
                var body = Cut((e.body ?? "").Trim(), 500);
                PostLocalEventNotification(e.id, title, body);
            }
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Log.Warning(Tag + "parse error: " + ex.Message);
        }
    }

    private static string Cut(string s, int n) => s.Length > n ? s[..n] : s;

    public void PostLocalEventNotification(string eventId, string? title, string? body)
    {
        // With notifications off the id is not marked either, so the event can still be posted
        // once they are on.
        if (!NotificationsOn || _seenEventIds.Contains(eventId)) return;
        // Marked before the notifier is called, so a notifier that fails is not tried again with
        // the same event on each poll.
        MarkSeen(eventId);
        if (_notifier == null) return;
        try
        {
            _notifier.MarkEventSeen(eventId);
            _notifier.ShowNotification(NotificationNumber(eventId), string.IsNullOrEmpty(title) ? DefaultTitle : title, body ?? "");
        }
        catch (Exception e) { Log.Warning(Tag + "showNotification failed: " + e.Message); }
    }

    private void MarkSeen(string id)
    {
        if (!_seenEventIds.Add(id)) return;
        _seenOrder.Add(id);
        if (_seenOrder.Count > MaxSeenIds)
        {
            // Drops the oldest ids, then rebuilds the set to match: the 65th id pushes out the
            // first. A dropped id counts as new again.
            _seenOrder.RemoveRange(0, _seenOrder.Count - MaxSeenIds);
            _seenEventIds.Clear();
            foreach (var s in _seenOrder) _seenEventIds.Add(s);
        }
        Runtime.Store.SetString(PrefSeenIds, string.Join("|", _seenOrder));
        Runtime.Store.Save();
    }

    public void NotifyFromServerNotice(string message)
    {
        // Only messages that arrive while the app is paused go on.
        if (!NotificationsOn || string.IsNullOrWhiteSpace(message) || !_appPaused) return;
        var lower = message.ToLowerInvariant();
        if (!EventWords.Any(w => lower.Contains(w, StringComparison.Ordinal))) return;
        var body = message.Trim();
        // The prefix marks ids made from notices, and the hash makes the same text count as one
        // event, so a repeated notice is posted once.
        PostLocalEventNotification("notice:" + Fnv1a(body).ToString("X8", CultureInfo.InvariantCulture), NoticeTitle, body);
    }

    /// <summary>FNV-1a over the UTF-8 bytes: the same number for the same text on every run and device.</summary>
    public static uint Fnv1a(string s)
    {
        var h = 2166136261u;
        // The multiplication is meant to wrap at 32 bits; unchecked keeps that true even in a
        // build with overflow checks.
        foreach (var b in Encoding.UTF8.GetBytes(s)) h = unchecked((h ^ b) * 16777619u);
        return h;
    }

    /// <summary>
    /// Gives 2000 to 101999, so a hash of 2166136261 becomes 36261 + 2000 = 38261. Different ids
    /// can share a number.
    /// </summary>
    public static int NotificationNumber(string id) => (int)(Fnv1a(id) % 100000u) + 2000;
}
