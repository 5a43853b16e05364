using System.Buffers.Binary;

namespace Velmora.DevServer.Protocol;

/// <summary>One client packet as the server received it.</summary>
public sealed record ClientPacket(byte Header, byte[] Payload, byte? SequenceByte)
{
    /// <summary>Header and payload, without the sequence byte: what the client's record wrote.</summary>
    public byte[] RecordBytes => new[] { Header }.Concat(Payload).ToArray();
}

/// <summary>
/// Cuts the client's stream into packets by header and checks each sequence byte against the
/// server's table: the n-th sequenced packet of a connection must carry entry n. Any fault is an
/// <see cref="InvalidDataException"/>; an end of stream inside a packet is an <see cref="EndOfStreamException"/>.
/// Reads the socket in large pieces into one pooled buffer and cuts as many packets from each
/// piece as it holds, so a busy link costs a system call per piece, not per packet.
/// </summary>
public sealed class ClientPacketFramer : IDisposable
{
    /// <summary>The largest packet the framer accepts (a switchbot packet of 64 KiB, its header and sequence byte).</summary>
    private const int MaxPacket = 65536 + 2;
    private const int ReadSize = 64 * 1024;

    private readonly Stream _stream;
    private readonly byte[] _table;
    private byte[] _buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(ReadSize);
    private int _start, _end;
    private int _sequenceIndex;
    private CancellationTokenSource? _timer;
    private CancellationToken _timerFor;
    // When the bytes of the packet now in the buffer began to wait for their rest (0: none wait).
    private long _partialSince;

    public ClientPacketFramer(Stream stream, bool expectSequenceBytes = true, byte[]? table = null)
    {
        _stream = stream;
        ExpectSequenceBytes = expectSequenceBytes;
        _table = table ?? SequenceTableSource.Table;
    }

    public bool ExpectSequenceBytes { get; set; }

    /// <summary>Sequenced packets seen so far.</summary>
    public int SequenceIndex => _sequenceIndex;

    /// <summary>Whether bytes of a packet not yet whole wait in the buffer.</summary>
    public bool HasPartialPacket => _end > _start;

    /// <summary>Client headers that carry no sequence byte.</summary>
    public static bool IsUnsequenced(byte header) =>
        header is 64 or 100 or 101 or 102 or 104 or 112 or 113 or 119 or 203 or 205 or 206 or 224 or 225 or 230 or 251 or 255;

    /// <summary>True when the framer knows how long a packet with this header is (the sized ones included).</summary>
    public static bool CanFrame(byte header) =>
        header is 3 or 8 or 19 or 50 or 55 or 80 or 119 or 145 || FixedPayload(header) >= 0;

    /// <summary>The next packet, or null when the client closed the stream between packets.</summary>
    public Task<ClientPacket?> ReadAsync(CancellationToken ct) => ReadAsync(ct, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan).AsTask();

    /// <summary>
    /// The next packet, or null when the client closed the stream between packets. Waiting longer
    /// than <paramref name="idle"/> for a packet to start, or than <paramref name="partial"/> for the
    /// rest of a started one, is a <see cref="TimeoutException"/> (infinite: no limit).
    /// </summary>
    public async ValueTask<ClientPacket?> ReadAsync(CancellationToken ct, TimeSpan idle, TimeSpan partial)
    {
        while (true)
        {
            if (TryCut(out var packet))
            {
                _partialSince = 0;
                return packet;
            }
            var started = _end > _start;
            var wait = idle;
            if (started)
            {
                // The rest of a started packet has one deadline, however it trickles in.
                if (_partialSince == 0) _partialSince = Velmora.Engine.Core.SystemClock.Timestamp;
                if (partial != Timeout.InfiniteTimeSpan)
                {
                    var left = partial - TimeSpan.FromSeconds(Velmora.Engine.Core.SystemClock.SecondsSince(_partialSince));
                    wait = left > TimeSpan.Zero ? left : TimeSpan.FromTicks(1);
                }
                else wait = Timeout.InfiniteTimeSpan;
            }
            int n;
            if (wait == Timeout.InfiniteTimeSpan) n = await _stream.ReadAsync(Room(), ct).ConfigureAwait(false);
            else
            {
                var timer = Timer(ct);
                timer.CancelAfter(wait);
                try { n = await _stream.ReadAsync(Room(), timer.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested && HasUnreadBytes())
                {
                    // The bytes came in time but a busy machine ran the timer before the read's
                    // completion: the link is not silent. They are there, so this read returns at once.
                    _timer = null;
                    timer.Dispose();
                    n = await _stream.ReadAsync(Room(), ct).ConfigureAwait(false);
                    if (n == 0)
                    {
                        if (_end == _start) return null;
                        throw new EndOfStreamException("The client closed the stream inside a packet.");
                    }
                    _end += n;
                    continue;
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    _timer = null;
                    timer.Dispose();
                    // A busy server can run the idle timer before the read that bytes already
                    // waiting in the socket would have finished: the client did talk, so read on.
                    if (!started && _stream is System.Net.Sockets.NetworkStream { DataAvailable: true }) continue;
                    throw new TimeoutException(started
                        ? FormattableString.Invariant($"a started packet was not finished within {partial.TotalSeconds:0.###} s")
                        : FormattableString.Invariant($"no packet from the client for {wait.TotalSeconds:0.###} s"));
                }
                // Back to an idle timer for the next wait (false only once it fired, which threw above).
                if (!timer.TryReset()) { _timer = null; timer.Dispose(); }
            }
            if (n == 0)
            {
                if (_end == _start) return null;
                throw new EndOfStreamException("The client closed the stream inside a packet.");
            }
            _end += n;
        }
    }

    private bool HasUnreadBytes()
    {
        try { return _stream is System.Net.Sockets.NetworkStream { DataAvailable: true }; }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { return false; }
    }

    /// <summary>A packet already whole in the buffer, without reading the socket; false when none is.</summary>
    public bool TryReadBuffered(out ClientPacket? packet)
    {
        if (!TryCut(out packet)) return false;
        _partialSince = 0;
        return true;
    }

    private CancellationTokenSource Timer(CancellationToken ct)
    {
        if (_timer != null && _timerFor == ct) return _timer;
        _timer?.Dispose();
        _timerFor = ct;
        return _timer = ct.CanBeCanceled ? CancellationTokenSource.CreateLinkedTokenSource(ct) : new CancellationTokenSource();
    }

    /// <summary>Free room at the end of the buffer, after moving a started packet to its front.</summary>
    private Memory<byte> Room()
    {
        if (_start > 0 && (_start == _end || _buffer.Length - _end < ReadSize / 4))
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        if (_end == _buffer.Length)
        {
            // Only a packet longer than the buffer gets here; the cut has bounded its size already.
            var bigger = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Min(_buffer.Length * 2, MaxPacket * 2));
            Buffer.BlockCopy(_buffer, 0, bigger, 0, _end);
            System.Buffers.ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = bigger;
        }
        return _buffer.AsMemory(_end);
    }

    /// <summary>Cuts one whole packet off the buffer; false when it does not hold one yet.</summary>
    private bool TryCut(out ClientPacket? packet)
    {
        packet = null;
        var data = _buffer.AsSpan(_start, _end - _start);
        if (data.Length == 0) return false;
        var header = data[0];
        var payloadLength = PayloadLength(header, data[1..]);
        if (payloadLength < 0) return false;
        var sequenced = ExpectSequenceBytes && !IsUnsequenced(header);
        var total = 1 + payloadLength + (sequenced ? 1 : 0);
        if (data.Length < total) return false;
        byte? seq = null;
        if (sequenced)
        {
            var got = data[total - 1];
            var expected = _table[_sequenceIndex];
            if (got != expected)
                throw new InvalidDataException($"Sequence byte {got} on client packet {header} does not match entry {_sequenceIndex} ({expected}).");
            _sequenceIndex = (_sequenceIndex + 1) % _table.Length;
            seq = got;
        }
        var payload = payloadLength == 0 ? Array.Empty<byte>() : data.Slice(1, payloadLength).ToArray();
        _start += total;
        if (_start == _end) _start = _end = 0;
        packet = new ClientPacket(header, payload, seq);
        return true;
    }

    /// <summary>
    /// The payload length of a packet with this header from the bytes after it, or -1 while they
    /// do not tell yet. A length or sub-header that no packet has is an <see cref="InvalidDataException"/>
    /// as soon as its bytes are in.
    /// </summary>
    private static int PayloadLength(byte header, ReadOnlySpan<byte> after)
    {
        switch (header)
        {
            case 50: // shop: the sub-header decides
                if (after.Length < 2) return -1;
                return 2 + BinaryPrimitives.ReadInt16LittleEndian(after) switch { 0 => 0, 1 => 2, 3 => 5, var s => throw new InvalidDataException($"Unknown shop sub-header {s}.") };
            case 80: // guild
                if (after.Length < 1) return -1;
                return 1 + after[0] switch { 0 => 4, 11 => 5, var s => throw new InvalidDataException($"Unknown guild sub-header {s}.") };
            case 55: // own shop: sign, count, then 22 bytes per item
            {
                if (after.Length < 35) return -1;
                var count = BinaryPrimitives.ReadInt16LittleEndian(after[33..]);
                if (count < 0 || count > 40) throw new InvalidDataException($"Own-shop item count {count} out of range.");
                return 35 + count * 22;
            }
            case 3 or 8 or 19 or 119: // 16-bit size counting the whole packet
            {
                if (after.Length < 2) return -1;
                var total = BinaryPrimitives.ReadUInt16LittleEndian(after);
                if (total < 3) throw new InvalidDataException($"Client packet {header} has size {total}.");
                return total - 1;
            }
            case 145: // switchbot: 32-bit size counting the whole packet
            {
                if (after.Length < 4) return -1;
                var total = BinaryPrimitives.ReadInt32LittleEndian(after);
                if (total < 5 || total > 65536) throw new InvalidDataException($"Client packet {header} has size {total}.");
                return total - 1;
            }
        }
        var n = FixedPayload(header);
        if (n < 0) throw new InvalidDataException($"Unknown client packet header {header}.");
        return n;
    }

    /// <summary>Payload sizes of the fixed client packets; -1 for any other header.</summary>
    public static int FixedPayload(byte header) => header switch
    {
        255 or 252 => 12, 254 => 0, 171 => 320, 109 => 51, 6 => 1, 4 => 33, 5 => 9, 90 => 1, 253 => 66, 10 => 0,
        7 => 15, 2 => 7, 52 => 8, 51 or 53 => 12, 54 => 1, 82 => 1,
        11 => 4, 13 => 8, 20 => 9, 15 => 4, 83 => 9, 21 => 3, 22 => 3, 60 => 6, 70 => 4, 71 => 4, 69 => 4, 96 => 2, 224 => 13, 205 => 46,
        67 => 25, 27 => 13, 72 => 4, 73 => 5, 74 => 4, 29 => 1, 66 => 4, 30 => 65, 61 => 4, 26 => 4,
        16 => 3, 17 => 1, 18 => 2,
        _ => -1,
    };

    /// <summary>Gives the buffer back to the pool; the framer reads no more.</summary>
    public void Dispose()
    {
        _timer?.Dispose();
        _timer = null;
        var b = _buffer;
        _buffer = [];
        _start = _end = 0;
        if (b.Length > 0) System.Buffers.ArrayPool<byte>.Shared.Return(b);
    }
}
