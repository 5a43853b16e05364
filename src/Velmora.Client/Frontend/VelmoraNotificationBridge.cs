using System.Globalization;
using Velmora.Engine.Core;

namespace Velmora.Client.Frontend;

/// <summary>Offers server notices as local notifications while the app is in the background.</summary>
public sealed class VelmoraNotificationBridge : Component
{
    private static readonly string[] EventWords =
    {
        "etkinlik", "event", "ox ", "ayışığı", "ayisigi", "futbol", "altıgen", "altigen", "kar yağışı", "drop", "boss", "savaş",
    };

    private static readonly SingleInstance<VelmoraNotificationBridge> Single = new();
    private readonly HashSet<string> _seenIds = new(StringComparer.Ordinal);
    private readonly List<(string Id, string Title, string Body)> _posted = new();

    public static VelmoraNotificationBridge? Instance => Single.Current;

    public static VelmoraNotificationBridge EnsureInstance() =>
        Instance ?? ClientInstances.EnsurePersistent<VelmoraNotificationBridge>(nameof(VelmoraNotificationBridge));

    /// <summary>Whether event notifications are wanted (the user setting).</summary>
    public static Func<bool> NotificationsEnabled { get; set; } = () => Data.VelmoraSettings.EnableEventNotifications;

    /// <summary>Notifications posted so far (id, title, body). The desktop build has no system tray to post into.</summary>
    public IReadOnlyList<(string Id, string Title, string Body)> Posted => _posted;

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() { Single.Release(this); }

    public void NotifyFromServerNotice(string message)
    {
        if (!NotificationsEnabled() || string.IsNullOrWhiteSpace(message) || !Runtime.IsPaused) return;
        var lower = message.ToLowerInvariant();
        if (!EventWords.Any(w => lower.Contains(w, StringComparison.Ordinal))) return;
        var body = message.Trim();
        var id = "notice:" + ((uint)StableHash(body)).ToString("X8", CultureInfo.InvariantCulture);
        if (!_seenIds.Add(id)) return;
        _posted.Add((id, "Velmora Canlı Etkinlik", body));
    }

    // string.GetHashCode is randomised per process; ids must stay the same across runs.
    private static int StableHash(string s)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in s) h = (h ^ c) * 16777619;
            return h;
        }
    }
}
