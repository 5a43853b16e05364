using System.Security.Cryptography;

namespace Velmora.DevServer.Protocol;

/// <summary>
/// Where the development server's sequence table comes from. The table is 32,768 bytes made by
/// <see cref="Generate"/>: block i (0..1023) is SHA-256 of the ASCII text "velmora-sequence-table-v1"
/// followed by i as 4 little-endian bytes, and the table is the 1024 blocks in order. The file
/// src/Velmora.Client/Net/SequenceTable.bin holds exactly that and is built into both the client and
/// this server; a real server's table replaces that file (or is handed to <see cref="Use"/>).
/// </summary>
public static class SequenceTableSource
{
    public const int Size = 32768;
    private const string Seed = "velmora-sequence-table-v1";
    private static byte[]? _table;

    public static byte[] Generate()
    {
        var table = new byte[Size];
        Span<byte> input = stackalloc byte[Seed.Length + 4];
        System.Text.Encoding.ASCII.GetBytes(Seed, input);
        for (var i = 0; i < Size / 32; i++)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(input[Seed.Length..], i);
            SHA256.HashData(input, table.AsSpan(i * 32, 32));
        }
        return table;
    }

    /// <summary>The table this server checks client sequence bytes against.</summary>
    public static byte[] Table => _table ??= LoadEmbedded();

    public static void Use(byte[] table)
    {
        if (table.Length != Size) throw new ArgumentException($"A sequence table has {Size} bytes.", nameof(table));
        _table = (byte[])table.Clone();
    }

    public static byte[] LoadEmbedded()
    {
        using var s = typeof(SequenceTableSource).Assembly.GetManifestResourceStream("Velmora.DevServer.SequenceTable.bin")
            ?? throw new InvalidOperationException("The sequence table is missing from the development server.");
        var table = new byte[Size];
        s.ReadExactly(table);
        return table;
    }
}
