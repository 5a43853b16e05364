using System.Collections.Concurrent;
using System.Net.Sockets;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Net;

/// <summary>
/// The client's one TCP transport, carrying every connection of the run in turn. Connects on a
/// pool task with a time-out, reads and writes on two threads per connection, and hands packets
/// and the three connection events to the main thread through queues. A connection generation,
/// raised at every connect and every silent disconnect, makes everything of an older connection
/// (late connect results, lingering threads, queued events, received packets) inert. When the
/// link ends from the far side, the packets framed before the end stay pollable and the
/// disconnect event waits until they have been taken, so a server that answers and closes at
/// once is heard; the client's own disconnect drops them.
/// Main thread: <see cref="Connect"/>, <see cref="Disconnect"/>, <see cref="FlushEvents"/>,
/// <see cref="PollPacket"/>, <see cref="SendPacket{T}"/>. Nothing here throws to the caller.
/// </summary>
public sealed class NetworkClient
{
    public const int ConnectTimeoutMs = 8000;
    public const int SendTimeoutMs = 5000;
    public const int MaxOutgoingQueue = 512;

    public const string BlankHostMessage = "Sunucu bağlantısı yapılandırılamadı.";
    public const string ConnectTimeoutMessage = "Sunucu bağlantı zaman aşımı. İnternetinizi kontrol edip tekrar deneyin.";

    private const int JoinTimeoutMs = 200;
    private const int WriterPollMs = 100;

    /// <summary>A framed server packet: its header and every byte after it.</summary>
    public readonly struct ReceivedPacket
    {
        public ReceivedPacket(byte header, byte[] payload)
        {
            Header = header;
            Payload = payload ?? Array.Empty<byte>();
        }

        public byte Header { get; }

        /// <summary>Never null; for variable-size packets the size field comes first.</summary>
        public byte[] Payload { get; }

        /// <summary>Payload length plus the header byte, as the chat and whisper readers want it.</summary>
        public int TotalSize => Payload.Length + 1;
    }

    private readonly struct QueuedMainThreadEvent
    {
        public QueuedMainThreadEvent(long generation, Action? action, bool waitsForPackets = false)
        {
            Generation = generation;
            Action = action;
            WaitsForPackets = waitsForPackets;
        }

        public long Generation { get; }
        public Action? Action { get; }

        /// <summary>A disconnect that runs only once the packets framed before it have been polled.</summary>
        public bool WaitsForPackets { get; }
    }

    private TcpClient? _tcpClient;
    private NetworkStream? _stream;
    private Thread? _readThread;
    private Thread? _writeThread;
    private CancellationTokenSource? _connectCts;
    private volatile bool _isRunning;
    private volatile bool _isConnecting;
    private long _connectionGen;
    private long _lastReceivedUtcTicks;
    private readonly object _stateLock;
    private readonly object _sendLock;
    private readonly RecentHeaderRing _recentHeaders;

    /// <summary>Append sequence bytes to client packets.</summary>
    public bool UseSequenceBytes;

    private int _sequenceIndex;
    private readonly ConcurrentQueue<byte[]> _outgoingPackets;
    private readonly AutoResetEvent _writeSignal;
    private readonly ReceivedPacketQueue _incomingPackets;
    private readonly ConcurrentQueue<QueuedMainThreadEvent> _mainThreadEvents;

    private readonly ITimeSource _time;

    // Lets tests (and tools) wait for queued work instead of polling.
    private readonly object _activityGate = new();
    private long _activityVersion;
    private int _activityWaiters;

    [ThreadStatic] private static PacketWriter? t_sendWriter;

    // Field-like events: the compiler's add/remove already swap the handler list by compare-and-swap.
    /// <summary>The connection is established (raised on the main thread by <see cref="FlushEvents"/>).</summary>
    public event Action? OnConnected;

    /// <summary>An attempt or connection ended without the client asking for silence.</summary>
    public event Action? OnDisconnected;

    /// <summary>An attempt failed, timed out or had no host; the hub shows the error's message.</summary>
    public event Action<Exception>? OnConnectionFailed;

    /// <param name="timeSource">Where the receive time is read; the machine's clock when null.</param>
    public NetworkClient(ITimeSource? timeSource = null) : this(timeSource, ReceivedPacketQueue.DefaultMaxBytes) { }

    /// <param name="maxReceivedBytes">The bound of the received-packet queue (tests use a small one).</param>
    internal NetworkClient(ITimeSource? timeSource, long maxReceivedBytes)
    {
        _stateLock = new object();
        _sendLock = new object();
        _recentHeaders = new RecentHeaderRing();
        UseSequenceBytes = true;
        _outgoingPackets = new ConcurrentQueue<byte[]>();
        _writeSignal = new AutoResetEvent(false);
        _incomingPackets = new ReceivedPacketQueue(maxReceivedBytes);
        _mainThreadEvents = new ConcurrentQueue<QueuedMainThreadEvent>();
        _time = timeSource ?? new SystemTimeSource();
    }

    /// <summary>Milliseconds a connect attempt may take; tests shorten it.</summary>
    internal int ConnectTimeout { get; set; } = ConnectTimeoutMs;

    /// <summary>Socket present, reporting connected, and the reader and writer running.</summary>
    public bool IsConnected
    {
        get
        {
            var client = _tcpClient;
            return client != null && _isRunning && SocketReportsConnected(client);
        }
    }

    /// <summary>Seconds since data last arrived; 0 when nothing was ever received. Keeps growing after a loss.</summary>
    public double SecondsSinceLastReceive
    {
        get
        {
            var last = Interlocked.Read(ref _lastReceivedUtcTicks);
            if (last <= 0) return 0;
            return (_time.UtcNow.Ticks - last) / 10_000_000.0;
        }
    }

    /// <summary>The current connection generation.</summary>
    public long Generation => Interlocked.Read(ref _connectionGen);

    internal int SequenceIndex { get { lock (_sendLock) return _sequenceIndex; } }
    internal int OutgoingCount => _outgoingPackets.Count;
    internal int IncomingCount => _incomingPackets.Count;
    internal ReceivedPacketQueue Received => _incomingPackets;
    internal (Thread? Reader, Thread? Writer) Threads { get { lock (_stateLock) return (_readThread, _writeThread); } }

    public void TouchReceiveTimestamp() => Interlocked.Exchange(ref _lastReceivedUtcTicks, _time.UtcNow.Ticks);

    /// <summary>Payload size of a fixed-size server header, or -1.</summary>
    public static int GetPacketPayloadSize(byte header) => PacketFramer.GetPacketPayloadSize(header);

    public static bool IsVariableSizePacket(byte header, out int sizeFieldBytes) => PacketFramer.IsVariableSizePacket(header, out sizeFieldBytes);

    // ---- Lifecycle --------------------------------------------------------------------------

    /// <summary>Starts an attempt; the result arrives later as <see cref="OnConnected"/> or <see cref="OnConnectionFailed"/>. Does nothing while connecting or connected.</summary>
    public void Connect(string? host, int port)
    {
        if (string.IsNullOrWhiteSpace(host))
        {
            var gen = Interlocked.Read(ref _connectionGen);
            EnqueueEvent(gen, () => OnConnectionFailed?.Invoke(new ArgumentException(BlankHostMessage)));
            return;
        }
        host = host.Trim();

        long g;
        TcpClient client;
        CancellationToken token;
        lock (_stateLock)
        {
            if (_isRunning || _isConnecting) return;
            g = Interlocked.Increment(ref _connectionGen);
            _isConnecting = true;
            // The send lock is never taken under the state lock; an int store is atomic, and no send
            // can pick an index before the connection below reports running.
            Volatile.Write(ref _sequenceIndex, 0);
            _incomingPackets.Clear();
            ClearQueue(_outgoingPackets);

            client = new TcpClient { NoDelay = true, SendTimeout = SendTimeoutMs };
            TryEnableTcpKeepAlive(client);
            _tcpClient = client;

            CancelQuietly(_connectCts);
            var cts = new CancellationTokenSource(ConnectTimeout);
            _connectCts = cts;
            token = cts.Token;
        }
        Task.Run(() => ConnectRoutine(g, host, port, client, token));
    }

    /// <summary>Tears down the current connection or attempt and drops what it received; with <paramref name="suppressEvent"/> nothing of it reaches the main thread any more.</summary>
    public void Disconnect(bool suppressEvent) => DisconnectInternal(Interlocked.Read(ref _connectionGen), suppressEvent, keepReceived: false);

    /// <summary>
    /// The link is down but packets it framed before the far side closed it are still queued: the
    /// main thread dispatches them before it handles the disconnect.
    /// </summary>
    public bool HasPacketsOfClosedLink => !IsConnected && !_incomingPackets.IsEmpty;

    private async Task ConnectRoutine(long g, string host, int port, TcpClient client, CancellationToken token)
    {
        var started = false;
        try
        {
            var connect = client.ConnectAsync(host, port);
            // The token fires on the time-out and on any teardown. Its continuation runs on the pool,
            // never inline inside a teardown that holds the state lock.
            var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            try { token.Register(static s => ((TaskCompletionSource)s!).TrySetResult(), ended); }
            catch (ObjectDisposedException) { ended.TrySetResult(); }
            var first = await Task.WhenAny(connect, ended.Task).ConfigureAwait(false);
            if (first != connect || token.IsCancellationRequested)
            {
                CloseQuietly(client);
                // The connect task now fails on the closed socket; nobody needs its error.
                _ = connect.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
                throw new TimeoutException(ConnectTimeoutMessage);
            }
            await connect.ConfigureAwait(false);

            lock (_stateLock)
            {
                if (Interlocked.Read(ref _connectionGen) == g && ReferenceEquals(_tcpClient, client))
                {
                    client.NoDelay = true;
                    client.SendTimeout = SendTimeoutMs;
                    TryEnableTcpKeepAlive(client);
                    var stream = client.GetStream();
                    Volatile.Write(ref _sequenceIndex, 0);
                    _stream = stream;
                    _isRunning = true;
                    _isConnecting = false;
                    TouchReceiveTimestamp();
                    var reader = new Thread(() => ReadLoop(g, client, stream)) { IsBackground = true, Name = "Ov_SocketRead_" + g.ToString(System.Globalization.CultureInfo.InvariantCulture) };
                    var writer = new Thread(() => WriteLoop(g, client, stream)) { IsBackground = true, Name = "Ov_SocketWrite_" + g.ToString(System.Globalization.CultureInfo.InvariantCulture) };
                    _readThread = reader;
                    _writeThread = writer;
                    reader.Start();
                    writer.Start();
                    started = true;
                }
            }
            if (started) EnqueueEvent(g, () => OnConnected?.Invoke());
            else CloseQuietly(client);
        }
        catch (Exception failure)
        {
            // An attempt ended by its time-out or a teardown reports the time-out, whatever the
            // closed socket threw on the way (a disposed client even throws a null reference).
            var e = token.IsCancellationRequested && failure is not TimeoutException ? new TimeoutException(ConnectTimeoutMessage, failure) : failure;
            var current = false;
            lock (_stateLock)
            {
                if (Interlocked.Read(ref _connectionGen) == g)
                {
                    current = true;
                    _isConnecting = false;
                    _isRunning = false;
                    CloseQuietly(_stream);
                    _stream = null;
                    CloseQuietly(client);
                    if (ReferenceEquals(_tcpClient, client)) _tcpClient = null;
                }
            }
            if (current) EnqueueEvent(g, () => OnConnectionFailed?.Invoke(e));
            else CloseQuietly(client);
        }
    }

    private void WriteLoop(long myGen, TcpClient client, NetworkStream stream)
    {
        try
        {
            while (true)
            {
                if (!_isRunning || Interlocked.Read(ref _connectionGen) != myGen || !SocketReportsConnected(client)) return;
                while (_outgoingPackets.TryDequeue(out var packet))
                {
                    if (!_isRunning || Interlocked.Read(ref _connectionGen) != myGen) return;
                    if (packet.Length > 0) stream.Write(packet, 0, packet.Length);
                    // Written bytes are not kept: a chat line may carry a PIN or a password.
                    Array.Clear(packet);
                }
                _writeSignal.WaitOne(WriterPollMs);
            }
        }
        catch (IOException)
        {
            DisconnectInternal(myGen, false, keepReceived: true);
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            if (_isRunning && Interlocked.Read(ref _connectionGen) == myGen)
            {
                Log.Warning("[Network] WriteLoop error: " + e.Message);
                DisconnectInternal(myGen, false, keepReceived: true);
            }
        }
    }

    private void ReadLoop(long myGen, TcpClient client, NetworkStream rawStream)
    {
        try
        {
            var framer = new PacketFramer(rawStream, _recentHeaders, TouchReceiveTimestamp);
            var stillWanted = () => _isRunning && Interlocked.Read(ref _connectionGen) == myGen;
            while (_isRunning && Interlocked.Read(ref _connectionGen) == myGen && SocketReportsConnected(client))
            {
                if (!framer.TryReadPacket(out var header, out var payload)) break;
                _incomingPackets.Enqueue(new ReceivedPacket(header, payload));
                SignalActivity();
                // Back-pressure, never loss: past the queue's bound the socket is left unread
                // until the frames have caught up, and TCP slows the sender.
                if (!_incomingPackets.WaitForRoom(stillWanted)) break;
            }
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            if (_isRunning && Interlocked.Read(ref _connectionGen) == myGen)
                Log.Error("[Network] ReadLoop exception: " + e.Message);
        }
        finally
        {
            DisconnectInternal(myGen, false, keepReceived: true);
        }
    }

    /// <param name="keepReceived">The link ended from the far side: what it framed before stays queued for the main thread.</param>
    private void DisconnectInternal(long expectedGen, bool suppressEvent, bool keepReceived)
    {
        Thread? joinReader = null, joinWriter = null;
        bool wasActive;
        lock (_stateLock)
        {
            if (Interlocked.Read(ref _connectionGen) != expectedGen) return;
            wasActive = _isRunning || _isConnecting || _tcpClient != null || _stream != null;
            if (suppressEvent) Interlocked.Increment(ref _connectionGen);
            _isRunning = false;
            _isConnecting = false;
            _writeSignal.Set();
            _incomingPackets.Wake();

            CancelQuietly(_connectCts);
            _connectCts = null;
            CloseQuietly(_stream);
            _stream = null;
            CloseQuietly(_tcpClient);
            _tcpClient = null;

            var self = Thread.CurrentThread;
            if (_readThread is { IsAlive: true } r && r != self) joinReader = r;
            if (_writeThread is { IsAlive: true } w && w != self) joinWriter = w;
            _readThread = null;
            _writeThread = null;
        }
        JoinQuietly(joinReader);
        JoinQuietly(joinWriter);
        if (!keepReceived) _incomingPackets.Clear();
        ClearQueue(_outgoingPackets);
        if (wasActive && !suppressEvent) EnqueueEvent(expectedGen, () => OnDisconnected?.Invoke(), waitsForPackets: keepReceived);
    }

    // ---- Main thread ------------------------------------------------------------------------

    /// <summary>
    /// Runs the queued connection events of the current generation, in order; once a frame. Stops
    /// before a disconnect from the far side while the packets framed before it are still queued.
    /// </summary>
    public void FlushEvents()
    {
        while (_mainThreadEvents.TryPeek(out var next))
        {
            var current = next.Generation == Interlocked.Read(ref _connectionGen);
            if (current && next.WaitsForPackets && !_incomingPackets.IsEmpty) return;
            if (!_mainThreadEvents.TryDequeue(out var ev)) return;
            if (!current || ev.Action == null) continue;
            try { ev.Action(); }
            catch (Exception e) { Log.Error("[Network] MainThread event error: " + e.Message); }
        }
    }

    /// <summary>Takes the oldest received packet.</summary>
    public bool PollPacket(out ReceivedPacket packet) => _incomingPackets.TryDequeue(out packet);

    /// <summary>Which client headers carry a sequence byte (all but sixteen).</summary>
    public static bool RequiresSequenceByte(byte header) => header switch
    {
        64 or 100 or 101 or 102 or 104 or 112 or 113 or 119 or 203 or 205 or 206 or 224 or 225 or 230 or 251 or 255 => false,
        _ => true,
    };

    /// <summary>
    /// Serializes a record, appends its sequence byte when its header takes one and queues it for the
    /// writer. Dropped silently while not connected; a failure or a writer 512 packets behind ends the
    /// connection. Main thread only: the order of the sequence bytes relies on one sender.
    /// </summary>
    public void SendPacket<T>(T packet) where T : IPacket
    {
        if (!IsConnected || _stream == null) return;
        try
        {
            var bytes = Frame(packet, requireConnection: true);
            if (bytes == null) return;

            if (_outgoingPackets.Count >= MaxOutgoingQueue)
            {
                Log.Warning("[Network] Outgoing queue saturated; closing stalled socket.");
                Disconnect(false);
                return;
            }
            _outgoingPackets.Enqueue(bytes);
            _writeSignal.Set();
        }
        catch (Exception e)
        {
            Log.Warning("[Network] SendPacket serialize error: " + e.Message);
            Disconnect(false);
        }
    }

    /// <summary>
    /// Steps 2 to 4 of a send: the record's bytes plus, when its header takes one, the next sequence
    /// byte. Null when the record wrote nothing or (with <paramref name="requireConnection"/>) the
    /// connection went away; the index then does not move.
    /// </summary>
    private byte[]? Frame<T>(T packet, bool requireConnection) where T : IPacket
    {
        var writer = t_sendWriter ??= new PacketWriter();
        writer.Reset();
        try
        {
            packet.Write(writer);
            if (writer.Length == 0) return null;
            lock (_sendLock)
            {
                if (requireConnection && (!IsConnected || _stream == null)) return null;
                if (!UseSequenceBytes || !RequiresSequenceByte(writer.WrittenSpan[0])) return writer.ToArray();
                var bytes = writer.ToArray(1);
                bytes[^1] = SequenceTable.Bytes[_sequenceIndex];
                _sequenceIndex = (_sequenceIndex + 1) % SequenceTable.Size;
                return bytes;
            }
        }
        finally { writer.Wipe(); }
    }

    /// <summary>The bytes this thread's send buffer still holds (tests of what the send path keeps).</summary>
    internal static ReadOnlySpan<byte> SendBufferOfThisThread => t_sendWriter == null ? default : t_sendWriter.BufferForTests;

    /// <summary>The send path's serialization alone, without a connection (benchmarks).</summary>
    internal byte[]? FrameForBenchmark<T>(T packet) where T : IPacket => Frame(packet, requireConnection: false);

    // ---- Helpers ----------------------------------------------------------------------------

    private void EnqueueEvent(long generation, Action callback, bool waitsForPackets = false)
    {
        _mainThreadEvents.Enqueue(new QueuedMainThreadEvent(generation, callback, waitsForPackets));
        SignalActivity();
    }

    /// <summary>A client closed by a teardown on another thread may throw instead of answering.</summary>
    private static bool SocketReportsConnected(TcpClient client)
    {
        try { return client.Connected; }
        catch (Exception) { return false; }
    }

    private static void TryEnableTcpKeepAlive(TcpClient? client)
    {
        try { client?.Client?.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true); }
        catch (Exception) { /* keep-alive is a nicety */ }
    }

    private static void ClearQueue<T>(ConcurrentQueue<T> queue)
    {
        while (queue.TryDequeue(out _)) { }
    }

    private static void CloseQuietly(IDisposable? d)
    {
        try { d?.Dispose(); }
        catch (Exception) { /* closing a broken socket may fail; it is gone either way */ }
    }

    private static void CancelQuietly(CancellationTokenSource? cts)
    {
        if (cts == null) return;
        try { cts.Cancel(); } catch (Exception) { /* already disposed */ }
        try { cts.Dispose(); } catch (Exception) { /* ignored */ }
    }

    private static void JoinQuietly(Thread? t)
    {
        try { t?.Join(JoinTimeoutMs); }
        catch (Exception) { /* a thread that will not join is abandoned; it leaves at its next check */ }
    }

    private void SignalActivity()
    {
        Interlocked.Increment(ref _activityVersion);
        if (Volatile.Read(ref _activityWaiters) > 0)
            lock (_activityGate) Monitor.PulseAll(_activityGate);
    }

    /// <summary>A counter that moves whenever a packet or an event is queued.</summary>
    internal long ActivityVersion => Interlocked.Read(ref _activityVersion);

    /// <summary>Waits until <see cref="ActivityVersion"/> differs from <paramref name="seen"/>; false on time-out.</summary>
    internal bool WaitForActivity(long seen, int timeoutMs)
    {
        Interlocked.Increment(ref _activityWaiters);
        try
        {
            lock (_activityGate)
            {
                if (Interlocked.Read(ref _activityVersion) == seen) Monitor.Wait(_activityGate, timeoutMs);
                return Interlocked.Read(ref _activityVersion) != seen;
            }
        }
        finally
        {
            Interlocked.Decrement(ref _activityWaiters);
        }
    }
}
