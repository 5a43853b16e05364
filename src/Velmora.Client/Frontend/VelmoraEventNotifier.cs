using System.Text;
using Tmds.DBus.Protocol;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Frontend;

/// <summary>The platform side that polls the events feed on its own and posts local notifications.</summary>
public interface IVelmoraEventNotifier
{
    void ConfigurePolling(bool enabled, string feedUrl);
    void MarkEventSeen(string eventId);
    void ShowNotification(int number, string title, string body);
}

/// <summary>
/// The desktop notifier: posts through the freedesktop notification service on the session bus
/// and, where there is no bus or no service, writes the notification as a log line. The
/// desktop has no background poller of its own, so polling settings are only remembered.
/// </summary>
public sealed class DesktopEventNotifier : IVelmoraEventNotifier, IDisposable
{
    public const string AppName = "Velmora";
    private readonly string? _address;
    private readonly object _lock = new();
    private DBusConnection? _connection;
    private Task _last = Task.CompletedTask;

    /// <param name="busAddress">The bus to use; null: the session bus of the environment.</param>
    public DesktopEventNotifier(string? busAddress = null) => _address = busAddress;

    public bool PollingEnabled { get; private set; }
    public string PollingUrl { get; private set; } = "";

    /// <summary>The send in progress or last finished (tests wait on it).</summary>
    public Task LastSend { get { lock (_lock) return _last; } }

    public void ConfigurePolling(bool enabled, string feedUrl)
    {
        PollingEnabled = enabled;
        PollingUrl = feedUrl ?? "";
    }

    public void MarkEventSeen(string eventId) { }

    public void ShowNotification(int number, string title, string body)
    {
        var summary = title ?? "";
        // The service reads the body as markup: the feed's text must not become tags.
        var text = EscapeMarkup(body ?? "");
        lock (_lock) _last = _last.ContinueWith(_ => SendAsync(summary, text, body ?? ""), TaskScheduler.Default).Unwrap();
    }

    public static string EscapeMarkup(string s) =>
        new StringBuilder(s).Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;").Replace("\"", "&quot;").Replace("'", "&apos;").ToString();

    private async Task SendAsync(string summary, string body, string plainBody)
    {
        try
        {
            var address = _address ?? DBusAddress.Session;
            if (string.IsNullOrEmpty(address)) throw new InvalidOperationException("no session bus");
            var connection = await ConnectAsync(address).ConfigureAwait(false);
            MessageBuffer message;
            using (var w = connection.GetMessageWriter())
            {
                w.WriteMethodCallHeader("org.freedesktop.Notifications", "/org/freedesktop/Notifications", "org.freedesktop.Notifications", "Notify", "susssasa{sv}i", MessageFlags.None);
                w.WriteString(AppName);
                w.WriteUInt32(0);
                w.WriteString("");
                w.WriteString(summary);
                w.WriteString(body);
                var actions = w.WriteArrayStart(DBusType.String);
                w.WriteArrayEnd(actions);
                var hints = w.WriteDictionaryStart();
                w.WriteDictionaryEnd(hints);
                w.WriteInt32(-1);
                message = w.CreateMessage();
            }
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await connection.CallMethodAsync(message).WaitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            lock (_lock) { _connection?.Dispose(); _connection = null; }
            Log.Info("[VelmoraEvents] " + summary + ": " + plainBody);
        }
    }

    private async Task<DBusConnection> ConnectAsync(string address)
    {
        DBusConnection? c;
        lock (_lock) c = _connection;
        if (c != null) return c;
        c = new DBusConnection(address);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await c.ConnectAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
        lock (_lock) _connection = c;
        return c;
    }

    public void Dispose()
    {
        lock (_lock) { _connection?.Dispose(); _connection = null; }
    }
}
