using Velmora.Engine.Core;

namespace Velmora.DevServer.Game;

/// <summary>
/// What one connection received and what its handlers noted, the latest <c>capacity</c> of each,
/// kept by the connection itself so links never wait on each other; the host merges the records
/// by time when asked. Entries are stored as they come (no copy, no text): the readable forms are
/// made only when someone reads them.
/// </summary>
internal sealed class PacketRecord(string server, int capacity)
{
    private readonly object _lock = new();
    private readonly Ring<(long Stamp, byte Header, byte[]? Payload)> _received = new(capacity);
    private readonly Ring<(long Stamp, byte Header, string Detail)> _seen = new(capacity);

    public string Server { get; } = server;

    /// <summary>Packets received over the record's life (written by its one reader only).</summary>
    public long Packets { get; private set; }

    /// <summary>Entries held now, received and noted together (how much a closed record still keeps).</summary>
    public int Count { get { lock (_lock) return _received.Count + _seen.Count; } }

    /// <summary>A received packet; a null payload is withheld (a secret).</summary>
    public void Received(byte header, byte[]? payload)
    {
        Packets++;
        if (capacity <= 0) return;
        var stamp = SystemClock.Timestamp;
        lock (_lock) _received.Add((stamp, header, payload));
    }

    public void Saw(byte header, string detail)
    {
        if (capacity <= 0) return;
        var stamp = SystemClock.Timestamp;
        lock (_lock) _seen.Add((stamp, header, detail));
    }

    public void ClearSeen() { lock (_lock) _seen.Clear(); }

    public void CollectReceived(List<(long Stamp, JournalEntry Entry)> into, long since)
    {
        lock (_lock)
            foreach (var (stamp, header, payload) in _received)
                into.Add((stamp, new JournalEntry(SystemClock.Milliseconds(since, stamp) / 1000.0, Server, header, payload?.ToArray())));
    }

    public void CollectSeen(List<(long Stamp, SeenPacket Packet)> into)
    {
        lock (_lock)
            foreach (var (stamp, header, detail) in _seen) into.Add((stamp, new SeenPacket(Server, header, detail)));
    }

    /// <summary>A fixed-size ring that drops its oldest entry when full.</summary>
    private sealed class Ring<T>(int capacity) : IEnumerable<T>
    {
        private T[] _items = [];
        private int _head, _count;

        public int Count => _count;

        public void Add(T item)
        {
            if (_items.Length < capacity && _count == _items.Length)
            {
                // Grows up to its capacity, so a short link keeps a small record.
                var bigger = new T[Math.Min(capacity, Math.Max(16, _items.Length * 2))];
                for (var i = 0; i < _count; i++) bigger[i] = _items[(_head + i) % _items.Length];
                _items = bigger;
                _head = 0;
            }
            if (_count < _items.Length) { _items[(_head + _count) % _items.Length] = item; _count++; return; }
            _items[_head] = item;
            _head = (_head + 1) % _items.Length;
        }

        public void Clear() { _head = 0; _count = 0; _items = []; }

        public IEnumerator<T> GetEnumerator()
        {
            for (var i = 0; i < _count; i++) yield return _items[(_head + i) % _items.Length];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
