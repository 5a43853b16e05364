using System.Buffers.Binary;
using System.Text;

namespace Velmora.Client.Net;

/// <summary>
/// Little-endian writer over a growable buffer. Reusable: <see cref="Reset"/> keeps the buffer,
/// so the send path allocates nothing but the finished packet.
/// </summary>
public sealed class PacketWriter
{
    private byte[] _buffer;
    private int _length;

    public PacketWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;

    internal ReadOnlySpan<byte> BufferForTests => _buffer;

    /// <summary>The bytes written so far (valid until the next write).</summary>
    public ReadOnlySpan<byte> WrittenSpan => new(_buffer, 0, _length);

    public void Reset() => _length = 0;

    /// <summary>Zeroes what was written, then resets: a chat line may carry a PIN.</summary>
    public void Wipe()
    {
        Array.Clear(_buffer, 0, _length);
        _length = 0;
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;
    public void WriteSByte(sbyte value) => Reserve(1)[0] = (byte)value;
    public void WriteBool(bool value) => Reserve(1)[0] = value ? (byte)1 : (byte)0;
    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);
    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);
    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
    public void WriteUInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);
    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);
    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>Writes <paramref name="count"/> zero bytes.</summary>
    public void WriteZeros(int count) => Reserve(count).Clear();

    /// <summary>Overwrites two bytes already written (a size field known only at the end).</summary>
    public void PatchUInt16(int position, ushort value) =>
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(position, 2), value);

    /// <summary>A new array of the written bytes followed by <paramref name="extra"/> zero bytes.</summary>
    public byte[] ToArray(int extra = 0)
    {
        var result = new byte[_length + extra];
        Buffer.BlockCopy(_buffer, 0, result, 0, _length);
        return result;
    }

    /// <summary>Room for <paramref name="count"/> more bytes, advanced over.</summary>
    public Span<byte> Reserve(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        var need = _length + count;
        if (need > _buffer.Length)
        {
            var grown = new byte[Math.Max(need, _buffer.Length * 2)];
            Buffer.BlockCopy(_buffer, 0, grown, 0, _length);
            _buffer = grown;
        }
        var span = _buffer.AsSpan(_length, count);
        _length = need;
        return span;
    }
}

/// <summary>
/// Little-endian reader over one packet's payload. Reading past the end throws
/// <see cref="EndOfStreamException"/> and moves nothing, so a short packet never yields
/// bytes of its neighbour.
/// </summary>
public sealed class PacketReader
{
    private byte[] _data;
    private int _start;
    private int _end;
    private int _pos;

    public PacketReader(byte[] data) : this(data, 0, data.Length) { }

    public PacketReader(byte[] data, int offset, int count)
    {
        _data = Array.Empty<byte>();
        Reset(data, offset, count);
    }

    /// <summary>Points the reader at another payload (lets one reader serve many packets).</summary>
    public void Reset(byte[] data, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offset < 0 || count < 0 || offset > data.Length - count) throw new ArgumentOutOfRangeException(nameof(count));
        _data = data;
        _start = offset;
        _pos = offset;
        _end = offset + count;
    }

    public void Reset(byte[] data) => Reset(data, 0, data.Length);

    /// <summary>Bytes read so far.</summary>
    public int Position => _pos - _start;

    public int Length => _end - _start;

    public int Remaining => _end - _pos;

    public byte ReadByte() => Take(1)[0];
    public sbyte ReadSByte() => (sbyte)Take(1)[0];
    public bool ReadBool() => Take(1)[0] != 0;
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>Exactly <paramref name="count"/> bytes as a new array.</summary>
    public byte[] ReadBytes(int count) => count == 0 ? Array.Empty<byte>() : Take(count).ToArray();

    /// <summary>Up to <paramref name="count"/> bytes: fewer when the payload ends first. Never throws.</summary>
    public ReadOnlySpan<byte> ReadAtMost(int count)
    {
        if (count <= 0) return ReadOnlySpan<byte>.Empty;
        var n = Math.Min(count, Remaining);
        var span = new ReadOnlySpan<byte>(_data, _pos, n);
        _pos += n;
        return span;
    }

    public void Skip(int count) => Take(count);

    /// <summary>Exactly <paramref name="count"/> bytes, read in place; throws when the payload ends first.</summary>
    public ReadOnlySpan<byte> ReadSpan(int count) => Take(count);

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        if (count > _end - _pos)
            throw new EndOfStreamException($"Packet ends after {Position} of {Position + count} bytes.");
        var span = new ReadOnlySpan<byte>(_data, _pos, count);
        _pos += count;
        return span;
    }
}

/// <summary>Fixed-width string fields of the packet records, in the code page of <see cref="OrvaneEncoding"/>.</summary>
public static class PacketIOExtensions
{
    /// <summary>
    /// Exactly <paramref name="width"/> bytes: the encoded text cut to width − 1 bytes, then zero
    /// padding, so the field always ends with a zero byte.
    /// </summary>
    public static void WriteFixedString(this PacketWriter writer, string? value, int width)
    {
        if (width < 1) throw new ArgumentOutOfRangeException(nameof(width), "A fixed string field needs at least one byte.");
        var field = writer.Reserve(width);
        field.Clear();
        if (string.IsNullOrEmpty(value)) return;
        var n = Math.Min(value.Length, width - 1); // one byte per UTF-16 unit
        OrvaneEncoding.Encode(value.AsSpan(0, n), field);
    }

    /// <summary>Reads <paramref name="width"/> bytes (fewer at the end of the payload) and decodes up to the first zero byte.</summary>
    public static string ReadFixedString(this PacketReader reader, int width)
    {
        var field = reader.ReadAtMost(width);
        var zero = field.IndexOf((byte)0);
        if (zero >= 0) field = field[..zero];
        return OrvaneEncoding.Decode(field);
    }

    /// <summary>UTF-8 text in a zero-padded field of <paramref name="width"/> bytes, cut to width − 1 bytes.</summary>
    public static void WriteFixedUtf8(this PacketWriter writer, string? value, int width)
    {
        var field = writer.Reserve(width);
        field.Clear();
        if (string.IsNullOrEmpty(value)) return;
        var bytes = Encoding.UTF8.GetBytes(value);
        var n = Math.Min(bytes.Length, width - 1);
        // Never cut a character in half: the server would read a broken last letter.
        while (n > 0 && n < bytes.Length && (bytes[n] & 0xC0) == 0x80) n--;
        bytes.AsSpan(0, n).CopyTo(field);
    }
}
