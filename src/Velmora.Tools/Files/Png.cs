/*
 * Encodes raw pixels as a PNG held in memory: signature, header, one compressed data chunk, end
 * marker. Encode prepares each payload and Chunk frames it with length, type and checksum, using
 * the shared table.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmora.Tools.Files;

/// <summary>A small PNG writer (8-bit RGBA, no filtering) for generated textures.</summary>
public static class Png
{
    /// <summary>
    /// Each entry is a byte's CRC remainder after eight shifts, so Chunk can work bytewise. Entry
    /// 128 shifts down to 1 in seven steps, and the eighth yields 0xEDB88320.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// Expects at least width * height * 4 bytes, rows from the top; a shorter array makes the row
    /// write throw.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Depth 8, colour type 6 (RGBA); the last three bytes stay 0 for standard compression,
        // standard filtering and no interlace.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // Each row is preceded by filter byte 0, so 2 × 2 pixels make 18 bytes. The compressor
            // must be disposed before raw is read, as that writes its final block and checksum.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
                for (var y = 0; y < height; y++) { z.WriteByte(0); z.Write(rgba, y * width * 4, width * 4); }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> b = stackalloc byte[4];
        // The length counts the data alone, whereas the CRC below covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(b, data.Length); s.Write(b);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t); s.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var x in t) crc = CrcTable[(crc ^ x) & 0xFF] ^ (crc >> 8);
        foreach (var x in data) crc = CrcTable[(crc ^ x) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(b, crc ^ 0xFFFFFFFFu); s.Write(b);
    }
}
