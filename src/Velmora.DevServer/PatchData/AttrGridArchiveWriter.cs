using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmora.DevServer.PatchData;

/// <summary>One map's walkability grid: 2 bits a cell (1 blocked, 2 water), row 0 along the map's high-Z edge.</summary>
public sealed class AttrGrid
{
    public AttrGrid(int mapIndex, int width, int height)
    {
        MapIndex = mapIndex;
        Width = width;
        Height = height;
        Cells = new byte[width * height];
    }

    public int MapIndex { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Cells { get; }

    public byte this[int x, int y]
    {
        get => Cells[x + y * Width];
        set => Cells[x + y * Width] = (byte)(value & 3);
    }

    public void Fill(int x0, int y0, int x1, int y1, byte attr)
    {
        for (var y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
        for (var x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            this[x, y] = attr;
    }

    /// <summary>Four cells a byte, the first cell in the two lowest bits.</summary>
    public byte[] Pack()
    {
        var packed = new byte[(Cells.Length + 3) / 4];
        for (var n = 0; n < Cells.Length; n++) packed[n >> 2] |= (byte)((Cells[n] & 3) << (2 * (n & 3)));
        return packed;
    }
}

/// <summary>
/// Writes the walkability archive: "QvAT", two unused bytes, a u16 entry count, 20-byte entries
/// (i32 map, u16 width, u16 height, i32 offset, i32 compressed length, i32 raw length), then each
/// grid as raw DEFLATE. Little-endian throughout.
/// </summary>
public static class AttrGridArchiveWriter
{
    public static byte[] Build(IReadOnlyList<AttrGrid> grids)
    {
        var blobs = new List<(AttrGrid Grid, byte[] Comp, int RawLen)>();
        foreach (var g in grids)
        {
            var raw = g.Pack();
            using var ms = new MemoryStream();
            using (var d = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) d.Write(raw);
            blobs.Add((g, ms.ToArray(), raw.Length));
        }
        var header = 8 + 20 * blobs.Count;
        var total = header + blobs.Sum(b => b.Comp.Length);
        var bytes = new byte[Math.Max(total, 16)];
        "QvAT"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), 1); // format revision; readers ignore it
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), (ushort)blobs.Count);
        var offset = header;
        for (var k = 0; k < blobs.Count; k++)
        {
            var (g, comp, rawLen) = blobs[k];
            var at = bytes.AsSpan(8 + 20 * k);
            BinaryPrimitives.WriteInt32LittleEndian(at, g.MapIndex);
            BinaryPrimitives.WriteUInt16LittleEndian(at[4..], (ushort)g.Width);
            BinaryPrimitives.WriteUInt16LittleEndian(at[6..], (ushort)g.Height);
            BinaryPrimitives.WriteInt32LittleEndian(at[8..], offset);
            BinaryPrimitives.WriteInt32LittleEndian(at[12..], comp.Length);
            BinaryPrimitives.WriteInt32LittleEndian(at[16..], rawLen);
            comp.CopyTo(bytes, offset);
            offset += comp.Length;
        }
        return bytes;
    }
}
