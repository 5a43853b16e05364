using System.Buffers.Binary;
using System.Globalization;

namespace Velmora.Client.Net;

/// <summary>
/// The last four non-zero headers read, kept by the client across connections so that an
/// unknown header can be reported with what came before it.
/// </summary>
public sealed class RecentHeaderRing
{
    private readonly byte[] _slots = new byte[4];
    private int _count;

    public void Record(byte header)
    {
        _slots[_count & 3] = header;
        unchecked { _count++; }
    }

    /// <summary>"h,a,b,c": the latest header first, then the three before it from oldest to newest.</summary>
    public string Describe()
    {
        var i = _count;
        return string.Create(CultureInfo.InvariantCulture,
            $"{_slots[(i - 1) & 3]},{_slots[i & 3]},{_slots[(i + 1) & 3]},{_slots[(i + 2) & 3]}");
    }
}

/// <summary>
/// Cuts the server's byte stream into whole packets by header byte. Reads through its own 16 KiB
/// buffer; one array is allocated per packet, of exactly its payload length (none for an empty
/// payload). Never resynchronises: a framing error is an <see cref="InvalidDataException"/> and the
/// caller ends the connection. Not thread-safe; one framer per reader thread.
/// </summary>
public sealed class PacketFramer
{
    public const int BufferSize = 16 * 1024;
    public const int MaxVariablePacketSize = 1024 * 1024;
    public const int MaxChannelStatusCount = 256;
    public const string ClosedByServerMessage = "Connection closed by server.";

    private static readonly short[] FixedSizes = BuildFixedSizes();
    private static readonly byte[] VariableWidths = BuildVariableWidths();
    private static readonly byte[] QuestInfoExtras = { 1, 31, 17, 4, 17, 4, 25, 0 };

    private readonly Stream _source;
    private readonly RecentHeaderRing _ring;
    private readonly Action? _onData;
    private readonly byte[] _buffer = new byte[BufferSize];
    private int _pos;
    private int _len;

    /// <param name="onData">Called after every read from the source that returned data.</param>
    public PacketFramer(Stream source, RecentHeaderRing ring, Action? onData = null)
    {
        _source = source;
        _ring = ring;
        _onData = onData;
    }

    /// <summary>Payload size of a fixed-size server header, or -1.</summary>
    public static int GetPacketPayloadSize(byte header) => FixedSizes[header];

    /// <summary>True for the headers whose payload starts with a size field of 2 or 4 bytes.</summary>
    public static bool IsVariableSizePacket(byte header, out int sizeFieldBytes)
    {
        sizeFieldBytes = VariableWidths[header];
        return sizeFieldBytes != 0;
    }

    /// <summary>True for every header whose length the framer knows: fixed, variable, or read by its own rule.</summary>
    public static bool CanFrame(byte header) =>
        FixedSizes[header] >= 0 || VariableWidths[header] != 0
        || header is (byte)PacketHeaders.HEADER_GC_QUEST_INFO or (byte)PacketHeaders.HEADER_GC_RESPOND_CHANNELSTATUS;

    /// <summary>
    /// Reads the next packet. False when the stream ended cleanly between packets; an end inside a
    /// packet is an <see cref="IOException"/> with <see cref="ClosedByServerMessage"/>.
    /// </summary>
    public bool TryReadPacket(out byte header, out byte[] payload)
    {
        while (true)
        {
            if (_pos == _len && !Fill())
            {
                header = 0;
                payload = Array.Empty<byte>();
                return false;
            }
            header = _buffer[_pos++];
            if (header != 0) break;
        }
        _ring.Record(header);
        payload = ReadPayload(header);
        return true;
    }

    private byte[] ReadPayload(byte header)
    {
        if (header == (byte)PacketHeaders.HEADER_GC_QUEST_INFO) return ReadQuestInfo();
        if (header == (byte)PacketHeaders.HEADER_GC_RESPOND_CHANNELSTATUS) return ReadChannelStatus();

        int n = FixedSizes[header];
        if (n >= 0)
        {
            if (n == 0) return Array.Empty<byte>();
            var fixedPayload = new byte[n];
            ReadExact(fixedPayload, 0, n);
            return fixedPayload;
        }

        int k = VariableWidths[header];
        if (k != 0)
        {
            Span<byte> sizeBytes = stackalloc byte[4];
            ReadExact(sizeBytes[..k]);
            long size = k == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(sizeBytes) : BinaryPrimitives.ReadInt32LittleEndian(sizeBytes);
            if (size > MaxVariablePacketSize || size < k + 1)
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"Invalid variable packet size: {size} for header: {header}"));
            var payload = new byte[size - 1];
            sizeBytes[..k].CopyTo(payload);
            ReadExact(payload, k, payload.Length - k);
            return payload;
        }

        throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
            $"Unknown Server Files 1-99 packet header received: {header} (0x{header:X2}), prev=[{_ring.Describe()}]"));
    }

    private byte[] ReadQuestInfo()
    {
        Span<byte> head = stackalloc byte[5];
        ReadExact(head);
        var flag = head[4];
        var extra = 0;
        for (var bit = 0; bit < 8; bit++)
            if ((flag & (1 << bit)) != 0) extra += QuestInfoExtras[bit];
        var payload = new byte[5 + extra];
        head.CopyTo(payload);
        ReadExact(payload, 5, extra);
        // The server's own size is not trusted for framing; the hub sees the length actually read.
        BinaryPrimitives.WriteUInt16LittleEndian(payload, (ushort)(payload.Length + 1));
        return payload;
    }

    private byte[] ReadChannelStatus()
    {
        Span<byte> head = stackalloc byte[4];
        ReadExact(head);
        var count = BinaryPrimitives.ReadInt32LittleEndian(head);
        if ((uint)count > MaxChannelStatusCount)
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"Invalid channel status count: {count}"));
        var payload = new byte[4 + 3 * count];
        head.CopyTo(payload);
        ReadExact(payload, 4, 3 * count);
        return payload;
    }

    private void ReadExact(Span<byte> destination)
    {
        while (!destination.IsEmpty)
        {
            if (_pos == _len && !Fill()) throw new IOException(ClosedByServerMessage);
            var n = Math.Min(_len - _pos, destination.Length);
            _buffer.AsSpan(_pos, n).CopyTo(destination);
            _pos += n;
            destination = destination[n..];
        }
    }

    private void ReadExact(byte[] destination, int offset, int count)
    {
        // Drain what the buffer holds, then read large remainders straight into the payload.
        var buffered = Math.Min(_len - _pos, count);
        if (buffered > 0)
        {
            Buffer.BlockCopy(_buffer, _pos, destination, offset, buffered);
            _pos += buffered;
            offset += buffered;
            count -= buffered;
        }
        while (count > 0)
        {
            if (count >= BufferSize)
            {
                var read = _source.Read(destination, offset, count);
                if (read <= 0) throw new IOException(ClosedByServerMessage);
                _onData?.Invoke();
                offset += read;
                count -= read;
                continue;
            }
            if (!Fill()) throw new IOException(ClosedByServerMessage);
            var n = Math.Min(_len - _pos, count);
            Buffer.BlockCopy(_buffer, _pos, destination, offset, n);
            _pos += n;
            offset += n;
            count -= n;
        }
    }

    private bool Fill()
    {
        _pos = 0;
        _len = 0;
        var read = _source.Read(_buffer, 0, BufferSize);
        if (read <= 0) return false;
        _len = read;
        _onData?.Invoke();
        return true;
    }

    private static short[] BuildFixedSizes()
    {
        var t = new short[256];
        Array.Fill(t, (short)-1);
        (int h, int n)[] sizes =
        {
            (1, 34), (2, 4), (3, 23), (6, 336), (7, 9), (8, 66), (9, 1), (10, 1), (11, 0), (12, 9), (13, 4), (14, 4), (15, 43), (16, 2040), (17, 24), (18, 6), (19, 43),
            (20, 54), (21, 63), (22, 15), (23, 19), (24, 43), (25, 50), (26, 65), (27, 4), (28, 3), (29, 1), (30, 2), (31, 29), (32, 336), (36, 10), (37, 16), (39, 37),
            (41, 9), (42, 62), (43, 5), (44, 0), (46, 73), (58, 13),
            (61, 17), (62, 8), (63, 13), (65, 14), (69, 16), (70, 9), (71, 16), (72, 255), (73, 1), (76, 1530), (77, 4), (78, 29), (79, 20),
            (80, 4), (82, 0), (83, 1), (84, 4), (85, 63), (86, 1), (87, 0), (88, 1), (89, 6), (90, 1), (91, 8), (92, 8), (95, 59), (96, 8), (97, 4), (98, 8), (99, 1636),
            (106, 4), (107, 29), (111, 5), (112, 1), (113, 45), (114, 5), (116, 16), (117, 39), (118, 4), (119, 60),
            (120, 83), (121, 1), (122, 1), (123, 12), (124, 4), (125, 42), (126, 21), (127, 5), (128, 63), (129, 1), (131, 26), (132, 1), (134, 9), (135, 9), (136, 57), (137, 70), (138, 74),
            (149, 36), (150, 5), (151, 288),
            (160, 42), (161, 42), (162, 88), (163, 88),
            (200, 16), (208, 132), (209, 4), (212, 2052), (215, 22), (216, 1),
            (227, 166),
            (250, 3), (251, 260), (252, 0), (253, 1), (254, 6), (255, 12),
        };
        foreach (var (h, n) in sizes) t[h] = (short)n;
        return t;
    }

    private static byte[] BuildVariableWidths()
    {
        var t = new byte[256];
        foreach (var h in new[] { 4, 5, 34, 38, 40, 45, 74, 75, 110, 115, 130, 133, 152, 153, 155, 211 }) t[h] = 2;
        foreach (var h in new[] { 100, 102, 177 }) t[h] = 4;
        return t;
    }
}
