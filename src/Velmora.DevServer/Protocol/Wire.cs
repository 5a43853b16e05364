/*
 * Writes and reads the primitive values of packets as little-endian bytes, with text held in
 * fixed-width Windows-1254 fields. The writer appends to a growing memory stream, and its patch
 * methods overwrite bytes already written, such as a length known only at the end. The reader
 * walks a byte array with one cursor, and each typed read goes through Take, which checks the
 * bounds and moves it. Both sides turn text into bytes and back through WireText.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmora.DevServer.Protocol;

/// <summary>The server side's own little-endian writer (deliberately not shared with the client).</summary>
public sealed class WireWriter
{
    private readonly MemoryStream _ms = new();

    public int Length => (int)_ms.Length;

    public void U8(byte v) => _ms.WriteByte(v);
    public void U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); _ms.Write(b); }
    public void I16(short v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteInt16LittleEndian(b, v); _ms.Write(b); }
    public void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); _ms.Write(b); }
    public void I32(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); _ms.Write(b); }
    public void U64(ulong v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteUInt64LittleEndian(b, v); _ms.Write(b); }
    public void I64(long v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, v); _ms.Write(b); }
    public void F32(float v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteSingleLittleEndian(b, v); _ms.Write(b); }
    public void Raw(ReadOnlySpan<byte> bytes) => _ms.Write(bytes);

    /// <summary>Text in a zero-padded field of <paramref name="width"/> bytes, at most width − 1 of them text.</summary>
    public void Text(string? text, int width)
    {
        // A new array is all zeros, so the padding and the ending zero need no extra step. With
        // width 4, "abcdef" gives a, b, c, 0, while null gives four zeros. Width must be at least
        // 1, or the copy length becomes negative and Array.Copy throws.
        var field = new byte[width];
        var bytes = WireText.Encode(text);
        Array.Copy(bytes, field, Math.Min(bytes.Length, width - 1));
        _ms.Write(field);
    }

    public void PatchU16(int position, ushort v)
    {
        // GetBuffer gives the stream's live array, so the change lands in the packet without
        // moving the write position. Fetch it anew on each call, because growth replaces the
        // array. The patched bytes must have been written already: the span is checked against the
        // buffer's capacity, not Length.
        var buf = _ms.GetBuffer();
        BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(position, 2), v);
    }

    public void PatchI32(int position, int v)
    {
        var buf = _ms.GetBuffer();
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(position, 4), v);
    }

    public byte[] ToArray() => _ms.ToArray();
}

/// <summary>The server side's own little-endian reader over one client packet.</summary>
public sealed class WireReader
{
    private readonly byte[] _data;
    private int _pos;

    public WireReader(byte[] data, int offset = 0)
    {
        _data = data;
        _pos = offset;
    }

    public int Position => _pos;
    public int Remaining => _data.Length - _pos;

    private ReadOnlySpan<byte> Take(int n)
    {
        // Thrown before the cursor moves, so a failed read consumes nothing. Asking for 4 bytes
        // with 2 left reports 2 bytes short.
        if (n > Remaining) throw new EndOfStreamException($"Client packet ends {n - Remaining} bytes short.");
        var s = new ReadOnlySpan<byte>(_data, _pos, n);
        _pos += n;
        return s;
    }

    public byte U8() => Take(1)[0];
    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public short I16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public byte[] Bytes(int n) => Take(n).ToArray();

    public string Text(int width)
    {
        var field = Take(width);
        // The whole width has been consumed by now, so the next field starts in the right place
        // whatever the text's length. Bytes after the first zero are ignored, and a field with no
        // zero is text to its full width.
        var zero = field.IndexOf((byte)0);
        return WireText.Decode(zero < 0 ? field : field[..zero]);
    }
}

/// <summary>
/// Windows-1254 for the server side, taken from the runtime's code-page provider rather than the
/// client's hand-made table, so the two check each other.
/// </summary>
public static class WireText
{
    private static readonly Encoding Cp1254 = CreateEncoding();

    private static Encoding CreateEncoding()
    {
        // Code page 1254 is not among the runtime's built-in encodings, so the provider must be
        // registered before GetEncoding asks for it.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(1254, new EncoderReplacementFallback("?"), new DecoderReplacementFallback("?"));
    }

    public static Encoding Encoding => Cp1254;

    public static byte[] Encode(string? text) => string.IsNullOrEmpty(text) ? Array.Empty<byte>() : Cp1254.GetBytes(text);

    public static string Decode(ReadOnlySpan<byte> bytes) => bytes.IsEmpty ? string.Empty : Cp1254.GetString(bytes);
}
