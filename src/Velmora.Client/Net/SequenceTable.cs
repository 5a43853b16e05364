using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Net;

/// <summary>
/// The 32,768 sequence bytes the game server expects on client packets, entry n on the n-th
/// sequenced packet of a connection. The table belongs to the server's configuration: the build
/// carries the development server's copy (Net/SequenceTable.bin, made by
/// <c>Velmora.DevServer.Protocol.SequenceTableSource.Generate</c>); a deployment against another
/// server puts that server's table at Resources/Net/SequenceTable.bin next to the program, or calls
/// <see cref="Use"/> before the first connection.
/// </summary>
public static class SequenceTable
{
    public const int Size = 32768;
    public const string ResourceName = "Velmora.SequenceTable.bin";
    public const string OverrideFile = "Net/SequenceTable.bin";

    private static byte[]? _bytes;
    private static readonly object Gate = new();

    /// <summary>The table; loaded on first use and never written afterwards.</summary>
    public static byte[] Bytes
    {
        get
        {
            var b = Volatile.Read(ref _bytes);
            if (b != null) return b;
            lock (Gate)
            {
                _bytes ??= Load();
                return _bytes;
            }
        }
    }

    /// <summary>Replaces the table (a copy is kept). Must be exactly <see cref="Size"/> bytes.</summary>
    public static void Use(byte[] table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (table.Length != Size) throw new ArgumentException($"A sequence table has {Size} bytes, not {table.Length}.", nameof(table));
        lock (Gate) Volatile.Write(ref _bytes, (byte[])table.Clone());
    }

    private static byte[] Load()
    {
        var overridePath = Path.Combine(AppContext.BaseDirectory, "Resources", OverrideFile);
        try
        {
            if (File.Exists(overridePath))
            {
                var file = File.ReadAllBytes(overridePath);
                if (file.Length == Size) return file;
                Log.Error($"[Network] Sequence table {overridePath} has {file.Length} bytes instead of {Size}; using the built-in table.");
            }
        }
        catch (IOException e)
        {
            Log.Error($"[Network] Sequence table {overridePath} could not be read: {e.Message}; using the built-in table.");
        }
        return LoadEmbedded();
    }

    internal static byte[] LoadEmbedded()
    {
        using var stream = typeof(SequenceTable).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The built-in sequence table is missing from the client assembly.");
        var table = new byte[Size];
        stream.ReadExactly(table);
        return table;
    }
}
