using System.Collections.Concurrent;

namespace Velmora.Client.Net;

/// <summary>
/// The framed packets waiting for the main thread, bounded by what they hold: once they pass
/// <see cref="MaxBytes"/> the reader stops reading the socket until the main thread has taken
/// them down to half of it, so TCP slows a server that sends faster than the frames dispatch.
/// Nothing is ever dropped. One reader thread enqueues and waits; the main thread takes.
/// </summary>
internal sealed class ReceivedPacketQueue
{
    /// <summary>Far above any burst a game server sends, far below what would strain the process.</summary>
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    /// <summary>What a queued packet costs beyond its payload (its array and its slot), so a flood of empty packets is bounded too.</summary>
    public const int PacketOverheadBytes = 48;

    private const int WaitPollMs = 100;

    private readonly ConcurrentQueue<NetworkClient.ReceivedPacket> _queue = new();
    private readonly object _gate = new();
    private long _bytes;
    private volatile bool _readerWaiting;

    public ReceivedPacketQueue(long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, PacketOverheadBytes);
        MaxBytes = maxBytes;
    }

    public long MaxBytes { get; }

    /// <summary>Payload bytes plus <see cref="PacketOverheadBytes"/> per packet, of everything queued.</summary>
    public long QueuedBytes => Interlocked.Read(ref _bytes);

    public int Count => _queue.Count;
    public bool IsEmpty => _queue.IsEmpty;

    /// <summary>True while the reader waits for the main thread to make room.</summary>
    public bool ReaderWaiting => _readerWaiting;

    private static long Cost(in NetworkClient.ReceivedPacket p) => p.Payload.Length + PacketOverheadBytes;

    /// <summary>Reader thread.</summary>
    public void Enqueue(NetworkClient.ReceivedPacket packet)
    {
        _queue.Enqueue(packet);
        Interlocked.Add(ref _bytes, Cost(packet));
    }

    /// <summary>
    /// Reader thread, before it reads the socket again: returns at once while the queue is within
    /// its bound, else waits until it has drained to half. False when <paramref name="stillWanted"/>
    /// turns false meanwhile (the link was closed), checked at every wake.
    /// </summary>
    public bool WaitForRoom(Func<bool> stillWanted)
    {
        if (Interlocked.Read(ref _bytes) <= MaxBytes) return true;
        lock (_gate)
        {
            _readerWaiting = true;
            try
            {
                while (Interlocked.Read(ref _bytes) > MaxBytes / 2)
                {
                    if (!stillWanted()) return false;
                    Monitor.Wait(_gate, WaitPollMs);
                }
            }
            finally { _readerWaiting = false; }
        }
        return true;
    }

    /// <summary>Main thread: the oldest packet.</summary>
    public bool TryDequeue(out NetworkClient.ReceivedPacket packet)
    {
        if (!_queue.TryDequeue(out packet)) return false;
        var left = Interlocked.Add(ref _bytes, -Cost(packet));
        if (_readerWaiting && left <= MaxBytes / 2) Wake();
        return true;
    }

    /// <summary>Drops everything queued (the client's own disconnect) and lets a waiting reader see it.</summary>
    public void Clear()
    {
        while (TryDequeue(out _)) { }
        Wake();
    }

    /// <summary>Lets a waiting reader check again now rather than at its next poll (a teardown).</summary>
    public void Wake()
    {
        lock (_gate) Monitor.PulseAll(_gate);
    }
}
