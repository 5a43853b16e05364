using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Velmora.DevServer.Protocol;

/// <summary>How a <see cref="ScriptedServer"/> treats connection attempts.</summary>
public enum ScriptedServerMode
{
    /// <summary>Accepts every connection and hands it to the script.</summary>
    Accept,
    /// <summary>The port is taken but nothing listens: a connect is refused at once.</summary>
    Refuse,
    /// <summary>Listens with a full accept queue: a connect is never answered and hangs until its time-out.</summary>
    NeverAnswer,
}

/// <summary>
/// A TCP server on 127.0.0.1 with a port from the operating system, driven step by step by a test:
/// it can send any bytes, split its writes at any offset, stall, close in the middle of a packet,
/// refuse a connect or never answer one.
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    private readonly Socket _socket;
    private readonly List<Socket> _fillers = new();
    private readonly Channel<ScriptedConnection> _accepted = Channel.CreateUnbounded<ScriptedConnection>();
    private readonly List<ScriptedConnection> _all = new();
    private readonly CancellationTokenSource _stop = new();

    private ScriptedServer(ScriptedServerMode mode)
    {
        Mode = mode;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
        switch (mode)
        {
            case ScriptedServerMode.Accept:
                _socket.Listen(64);
                _ = AcceptLoop();
                break;
            case ScriptedServerMode.NeverAnswer:
                // A backlog of zero admits one queued connection; once a filler holds it, the kernel
                // drops further handshakes and the caller's connect waits.
                _socket.Listen(0);
                FillBacklog();
                break;
            case ScriptedServerMode.Refuse:
                break;
        }
    }

    public static ScriptedServer Start(ScriptedServerMode mode = ScriptedServerMode.Accept) => new(mode);

    public ScriptedServerMode Mode { get; }
    public string Host => DevServerInfo.Host;
    public int Port { get; }

    /// <summary>Waits for the next accepted connection.</summary>
    public async Task<ScriptedConnection> AcceptAsync(TimeSpan timeout)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        cts.CancelAfter(timeout);
        try { return await _accepted.Reader.ReadAsync(cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { throw new TimeoutException($"No connection reached port {Port} within {timeout.TotalSeconds:0.#} s."); }
    }

    /// <summary>True when a connection is waiting to be taken with <see cref="AcceptAsync"/>.</summary>
    public bool HasPendingConnection => _accepted.Reader.Count > 0;

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var s = await _socket.AcceptAsync(_stop.Token).ConfigureAwait(false);
                s.NoDelay = true;
                var c = new ScriptedConnection(s);
                lock (_all) _all.Add(c);
                await _accepted.Writer.WriteAsync(c, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // the server is being disposed
        }
    }

    private void FillBacklog()
    {
        for (var i = 0; i < 2; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try { filler.Connect(IPAddress.Loopback, Port); }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress) { }
            _fillers.Add(filler);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try { _socket.Dispose(); } catch (Exception) { /* closing */ }
        foreach (var f in _fillers) f.Dispose();
        ScriptedConnection[] all;
        lock (_all) all = _all.ToArray();
        foreach (var c in all) await c.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }
}

/// <summary>One accepted connection of a <see cref="ScriptedServer"/>.</summary>
public sealed class ScriptedConnection : IAsyncDisposable
{
    private readonly Socket _socket;
    private readonly NetworkStream _stream;

    internal ScriptedConnection(Socket socket)
    {
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: false);
        Framer = new ClientPacketFramer(_stream);
    }

    /// <summary>Reads the client's packets and checks their sequence bytes.</summary>
    public ClientPacketFramer Framer { get; }

    public Stream Stream => _stream;

    /// <summary>The accepted socket, for tests that shape its buffers.</summary>
    public Socket Socket => _socket;

    /// <summary>Sends the bytes in one write.</summary>
    public Task SendAsync(byte[] bytes) => _stream.WriteAsync(bytes).AsTask();

    /// <summary>Sends the bytes in separate writes, cut at the given offsets.</summary>
    public async Task SendSplitAsync(byte[] bytes, params int[] offsets)
    {
        var start = 0;
        foreach (var cut in offsets.Where(o => o > 0 && o < bytes.Length).Distinct().Order())
        {
            await _stream.WriteAsync(bytes.AsMemory(start, cut - start)).ConfigureAwait(false);
            await _stream.FlushAsync().ConfigureAwait(false);
            start = cut;
        }
        await _stream.WriteAsync(bytes.AsMemory(start)).ConfigureAwait(false);
    }

    /// <summary>Sends every byte as its own write.</summary>
    public async Task SendByteByByteAsync(byte[] bytes)
    {
        for (var i = 0; i < bytes.Length; i++)
            await _stream.WriteAsync(bytes.AsMemory(i, 1)).ConfigureAwait(false);
    }

    /// <summary>Sends the first <paramref name="count"/> bytes and then closes: a packet cut off in the middle.</summary>
    public async Task SendPartAndCloseAsync(byte[] bytes, int count)
    {
        await _stream.WriteAsync(bytes.AsMemory(0, count)).ConfigureAwait(false);
        Close();
    }

    /// <summary>The next client packet, within the time-out.</summary>
    public async Task<ClientPacket?> ReadPacketAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { return await Framer.ReadAsync(cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { throw new TimeoutException($"No client packet within {timeout.TotalSeconds:0.#} s."); }
    }

    /// <summary>Reads and drops everything until the client closes; false when it is still open after the time-out.</summary>
    public async Task<bool> WaitForClientCloseAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        var buf = new byte[4096];
        try
        {
            while (await _stream.ReadAsync(buf, cts.Token).ConfigureAwait(false) > 0) { }
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (IOException) { return true; }
    }

    /// <summary>Graceful close (the client reads the end of the stream).</summary>
    public void Close()
    {
        try { _socket.Shutdown(SocketShutdown.Both); } catch (Exception) { /* already closed */ }
        _socket.Close();
    }

    /// <summary>Hard close: the client's socket sees a reset.</summary>
    public void Abort()
    {
        try { _socket.LingerState = new LingerOption(true, 0); } catch (Exception) { /* already closed */ }
        _socket.Close();
    }

    public ValueTask DisposeAsync()
    {
        try { _stream.Dispose(); _socket.Dispose(); } catch (Exception) { /* closing */ }
        return ValueTask.CompletedTask;
    }
}
