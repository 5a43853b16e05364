using System.Net;
using System.Net.Sockets;

namespace Velmora.Tests.Session;

/// <summary>
/// A TCP proxy on 127.0.0.1 between the client and one DevServer port that can cut a connection
/// after a chosen number of server-to-client bytes, or freeze it (stop forwarding while keeping the
/// server's side open, as a half-open socket does).
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly int _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = new();
    private readonly object _lock = new();
    private int _connections;

    public FaultProxy(int targetPort)
    {
        _target = targetPort;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>The next connection is cut (both sides closed) once this many server bytes reached the client.</summary>
    public int? CutNextAfterServerBytes { get; set; }

    private int _frozenUpTo;

    /// <summary>Freezes every connection open now: nothing more is forwarded, and a client close leaves the server side open.</summary>
    public void FreezeCurrent() => Volatile.Write(ref _frozenUpTo, Connections);

    private bool IsFrozen(int id) => id <= Volatile.Read(ref _frozenUpTo);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            var id = Interlocked.Increment(ref _connections);
            int? cut;
            lock (_lock) { cut = CutNextAfterServerBytes; CutNextAfterServerBytes = null; }
            _ = Task.Run(() => Pipe(id, client, cut));
        }
    }

    private async Task Pipe(int id, TcpClient client, int? cutAfter)
    {
        var server = new TcpClient();
        lock (_lock) { _open.Add(client); _open.Add(server); }
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, _target, _stop.Token);
            var up = Copy(id, client.GetStream(), server.GetStream(), null);
            var down = Copy(id, server.GetStream(), client.GetStream(), cutAfter);
            await Task.WhenAny(up, down);
        }
        catch (Exception) { }
        finally
        {
            client.Close();
            // A frozen link keeps the server's side open: the server still believes the player is there.
            if (!IsFrozen(id)) server.Close();
        }
    }

    private async Task Copy(int id, NetworkStream from, NetworkStream to, int? cutAfter)
    {
        var buffer = new byte[4096];
        var total = 0;
        while (true)
        {
            var n = await from.ReadAsync(buffer, _stop.Token);
            if (n == 0) return;
            if (IsFrozen(id)) continue;
            if (cutAfter is { } limit && total + n >= limit)
            {
                await to.WriteAsync(buffer.AsMemory(0, limit - total), _stop.Token);
                return;
            }
            total += n;
            await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
        }
    }

    /// <summary>Closes both sides of every open connection at once.</summary>
    public void CutAll()
    {
        lock (_lock) { foreach (var c in _open) c.Close(); _open.Clear(); }
    }

    public ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_lock) foreach (var c in _open) c.Close();
        return ValueTask.CompletedTask;
    }
}
