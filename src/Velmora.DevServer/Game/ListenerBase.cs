using System.Net;
using System.Net.Sockets;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Diagnostics;

namespace Velmora.DevServer.Game;

/// <summary>A loopback TCP listener that runs one handler task per connection.</summary>
public abstract class ListenerBase : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = new();
    private readonly Task _acceptLoop;

    protected ListenerBase(DevServerHost host, string name, int port)
    {
        Host = host;
        Name = name;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start(64);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = AcceptLoop();
    }

    protected internal DevServerHost Host { get; }
    public string Name { get; }
    public int Port { get; }
    protected CancellationToken Stopping => _stop.Token;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            client.NoDelay = true;
            lock (_clients) _clients.Add(client);
            _ = Task.Run(() => RunConnection(client));
        }
    }

    private async Task RunConnection(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        using var framer = new ClientPacketFramer(stream);
        var conn = new ServerConnection(this, stream, framer, Host.OpenRecord(Name))
        {
            IdleTimeout = Seconds(Host.Options.IdleTimeoutSeconds),
            PartialPacketTimeout = Seconds(Host.Options.PartialPacketTimeoutSeconds),
        };
        try { await Serve(conn).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException or OperationCanceledException or SocketException)
        {
            // The client went away; nothing to do.
        }
        catch (TimeoutException e)
        {
            Log.Info($"[DevServer] {Name}: {e.Message}, closing.");
        }
        catch (Exception e) when (e is InvalidDataException or KeyNotFoundException or InvalidCastException or FormatException or OverflowException)
        {
            Log.Warning($"[DevServer] {Name}: bad client data, closing: {e.Message}");
        }
        catch (Exception e)
        {
            Log.Warning($"[DevServer] {Name}: connection handler failed, closing: {e}");
        }
        finally
        {
            lock (_clients) _clients.Remove(client);
            Host.CloseRecord(conn.Record);
            await OnClosed(conn).ConfigureAwait(false);
        }
    }

    protected abstract Task Serve(ServerConnection conn);

    /// <summary>A time-out option as a span; 0 or less, or more than a timer can hold, is no time-out.</summary>
    internal static TimeSpan Seconds(double seconds) =>
        seconds > 0 && seconds * 1000 < int.MaxValue ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan;

    protected virtual Task OnClosed(ServerConnection conn) => Task.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Close();
        try { await _acceptLoop.ConfigureAwait(false); } catch (Exception) { }
    }
}

/// <summary>One client connection: packets in through the framer, bytes out under a lock.</summary>
public sealed class ServerConnection
{
    private readonly SemaphoreSlim _sendLock = new(1, 1);

    internal ServerConnection(ListenerBase server, Stream stream, ClientPacketFramer framer, PacketRecord record)
    {
        Server = server;
        Stream = stream;
        Framer = framer;
        Record = record;
    }

    /// <summary>What this connection received and its handlers noted.</summary>
    internal PacketRecord Record { get; }

    /// <summary>Notes what a handler did with a packet, for tests and logs.</summary>
    internal void Saw(byte header, string detail = "") => Record.Saw(header, detail);

    public ListenerBase Server { get; }
    public Stream Stream { get; }
    public ClientPacketFramer Framer { get; }
    public bool Closed { get; private set; }

    /// <summary>How long the client may stay silent; infinite keeps it open.</summary>
    internal TimeSpan IdleTimeout { get; init; } = Timeout.InfiniteTimeSpan;

    /// <summary>How long the rest of a started packet may take; infinite waits as long as the idle time-out allows.</summary>
    internal TimeSpan PartialPacketTimeout { get; init; } = Timeout.InfiniteTimeSpan;

    /// <summary>
    /// The next client packet, or null when the client closed between packets. A client silent for
    /// longer than <paramref name="limit"/> (the idle time-out when none is given), or one that
    /// started a packet and does not finish it within the partial-packet time-out (or the limit,
    /// when that is shorter), gets a <see cref="TimeoutException"/>, which closes the connection.
    /// </summary>
    public ValueTask<ClientPacket?> ReadPacketAsync(CancellationToken stopping, TimeSpan? limit = null)
    {
        // A busy link has its next packets in the buffer already: no wait, no state machine.
        if (!Framer.TryReadBuffered(out var ready)) return ReadWaitingAsync(stopping, limit);
        var noted = Server.Host.Journal(Record, ready!);
        return noted.IsCompletedSuccessfully ? new ValueTask<ClientPacket?>(ready) : AfterJournalAsync(noted, ready!);
    }

    private static async ValueTask<ClientPacket?> AfterJournalAsync(ValueTask noted, ClientPacket p)
    {
        await noted.ConfigureAwait(false);
        return p;
    }

    private async ValueTask<ClientPacket?> ReadWaitingAsync(CancellationToken stopping, TimeSpan? limit)
    {
        var wait = limit ?? IdleTimeout;
        var partial = PartialPacketTimeout == Timeout.InfiniteTimeSpan || (wait != Timeout.InfiniteTimeSpan && wait < PartialPacketTimeout) ? wait : PartialPacketTimeout;
        var p = await Framer.ReadAsync(stopping, wait, partial).ConfigureAwait(false);
        if (p != null) await Server.Host.Journal(Record, p).ConfigureAwait(false);
        return p;
    }

    public async Task SendAsync(params byte[][] packets)
    {
        await _sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            foreach (var p in packets) await Stream.WriteAsync(p).ConfigureAwait(false);
            await Stream.FlushAsync().ConfigureAwait(false);
        }
        finally { _sendLock.Release(); }
    }

    public void Close()
    {
        Closed = true;
        try { Stream.Close(); } catch (Exception) { }
    }
}
