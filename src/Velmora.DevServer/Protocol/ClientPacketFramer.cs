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
/// </summary>
public sealed class ClientPacketFramer
{
    private readonly Stream _stream;
    private readonly byte[] _table;
    private int _sequenceIndex;

    public ClientPacketFramer(Stream stream, bool expectSequenceBytes = true, byte[]? table = null)
    {
        _stream = stream;
        ExpectSequenceBytes = expectSequenceBytes;
        _table = table ?? SequenceTableSource.Table;
    }

    public bool ExpectSequenceBytes { get; set; }

    /// <summary>Sequenced packets seen so far.</summary>
    public int SequenceIndex => _sequenceIndex;

    /// <summary>Client headers that carry no sequence byte.</summary>
    public static bool IsUnsequenced(byte header) =>
        header is 64 or 100 or 101 or 102 or 104 or 112 or 113 or 119 or 203 or 205 or 206 or 224 or 225 or 230 or 251 or 255;

    /// <summary>True when the framer knows how long a packet with this header is (the sized ones included).</summary>
    public static bool CanFrame(byte header) =>
        header is 3 or 8 or 19 or 50 or 55 or 80 or 119 or 145 || FixedPayload(header) >= 0;

    /// <summary>The next packet, or null when the client closed the stream between packets.</summary>
    public async Task<ClientPacket?> ReadAsync(CancellationToken ct)
    {
        var one = new byte[1];
        if (await _stream.ReadAsync(one, ct).ConfigureAwait(false) == 0) return null;
        var header = one[0];
        var payload = await ReadPayloadAsync(header, ct).ConfigureAwait(false);
        byte? seq = null;
        if (ExpectSequenceBytes && !IsUnsequenced(header))
        {
            await _stream.ReadExactlyAsync(one, ct).ConfigureAwait(false);
            var expected = _table[_sequenceIndex];
            if (one[0] != expected)
                throw new InvalidDataException($"Sequence byte {one[0]} on client packet {header} does not match entry {_sequenceIndex} ({expected}).");
            _sequenceIndex = (_sequenceIndex + 1) % _table.Length;
            seq = one[0];
        }
        return new ClientPacket(header, payload, seq);
    }

    private async Task<byte[]> ReadPayloadAsync(byte header, CancellationToken ct)
    {
        switch (header)
        {
            case 50: // shop: the sub-header decides
            {
                var sub = await ReadAsync(2, ct).ConfigureAwait(false);
                var rest = BinaryPrimitives.ReadInt16LittleEndian(sub) switch { 0 => 0, 1 => 2, 3 => 5, var s => throw new InvalidDataException($"Unknown shop sub-header {s}.") };
                return sub.Concat(await ReadAsync(rest, ct).ConfigureAwait(false)).ToArray();
            }
            case 80: // guild
            {
                var sub = await ReadAsync(1, ct).ConfigureAwait(false);
                var rest = sub[0] switch { 0 => 4, 11 => 5, var s => throw new InvalidDataException($"Unknown guild sub-header {s}.") };
                return sub.Concat(await ReadAsync(rest, ct).ConfigureAwait(false)).ToArray();
            }
            case 55: // own shop: sign, count, then 22 bytes per item
            {
                var head = await ReadAsync(35, ct).ConfigureAwait(false);
                var count = BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(33));
                if (count < 0 || count > 40) throw new InvalidDataException($"Own-shop item count {count} out of range.");
                return head.Concat(await ReadAsync(count * 22, ct).ConfigureAwait(false)).ToArray();
            }
            case 3 or 8 or 19 or 119: // 16-bit size counting the whole packet
            {
                var size = await ReadAsync(2, ct).ConfigureAwait(false);
                var total = BinaryPrimitives.ReadUInt16LittleEndian(size);
                if (total < 3) throw new InvalidDataException($"Client packet {header} has size {total}.");
                return size.Concat(await ReadAsync(total - 3, ct).ConfigureAwait(false)).ToArray();
            }
            case 145: // switchbot: 32-bit size counting the whole packet
            {
                var size = await ReadAsync(4, ct).ConfigureAwait(false);
                var total = BinaryPrimitives.ReadInt32LittleEndian(size);
                if (total < 5 || total > 65536) throw new InvalidDataException($"Client packet {header} has size {total}.");
                return size.Concat(await ReadAsync(total - 5, ct).ConfigureAwait(false)).ToArray();
            }
        }
        var n = FixedPayload(header);
        if (n < 0) throw new InvalidDataException($"Unknown client packet header {header}.");
        return await ReadAsync(n, ct).ConfigureAwait(false);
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

    private async Task<byte[]> ReadAsync(int count, CancellationToken ct)
    {
        var b = new byte[count];
        if (count > 0) await _stream.ReadExactlyAsync(b, ct).ConfigureAwait(false);
        return b;
    }
}
