using Velmora.Client.Net;
using Velmora.DevServer.Protocol;

namespace Velmora.Tests.Net;

/// <summary>
/// A client under test with the test acting as the main thread: counts the three events,
/// collects polled packets, and waits on the client's own activity signal (never by sleeping).
/// </summary>
internal sealed class ClientProbe : IAsyncDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public ClientProbe(NetworkClient? client = null)
    {
        Client = client ?? new NetworkClient();
        Client.OnConnected += () => Connected++;
        Client.OnDisconnected += () => Disconnected++;
        Client.OnConnectionFailed += e => Failures.Add(e);
    }

    public NetworkClient Client { get; }
    public int Connected { get; private set; }
    public int Disconnected { get; private set; }
    public List<Exception> Failures { get; } = new();
    public List<NetworkClient.ReceivedPacket> Packets { get; } = new();

    /// <summary>One main-thread frame: events first, then packets while connected (as the hub does).</summary>
    public void Frame(bool pollAlways = true)
    {
        Client.FlushEvents();
        if (!pollAlways && !Client.IsConnected) return;
        while (Client.PollPacket(out var p)) Packets.Add(p);
    }

    /// <summary>Runs frames until the condition holds; fails the test after the time-out.</summary>
    public void Until(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Timeout);
        while (true)
        {
            var seen = Client.ActivityVersion;
            Frame();
            if (condition()) return;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) Assert.Fail($"Timed out waiting for {what}.");
            Client.WaitForActivity(seen, (int)Math.Min(left.TotalMilliseconds, 250));
        }
    }

    /// <summary>Connects to the server and returns the accepted connection once <see cref="NetworkClient.OnConnected"/> ran.</summary>
    public async Task<ScriptedConnection> ConnectAsync(ScriptedServer server)
    {
        var before = Connected;
        Client.Connect(server.Host, server.Port);
        var conn = await server.AcceptAsync(Timeout);
        Until(() => Connected > before, "OnConnected");
        return conn;
    }

    public ValueTask DisposeAsync()
    {
        Client.Disconnect(true);
        return ValueTask.CompletedTask;
    }
}

internal static class Bytes
{
    public static byte[] Of(params int[] values) => values.Select(v => (byte)v).ToArray();

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static string Hex(byte[] b) => Convert.ToHexString(b);
}
