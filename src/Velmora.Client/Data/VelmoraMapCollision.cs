using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Data;

/// <summary>What the walkability queries need of the session: the current map and the scene-to-cell mapping.</summary>
public interface IAttrCellSource
{
    int CurrentMapIndex { get; }

    /// <summary>The attribute-grid cell of a scene point of the current map (256 cells per map block).</summary>
    void WorldToAttrCell(float worldX, float worldZ, out int cellX, out int cellY);
}

/// <summary>A block test of extra map geometry; true with the wall's normal when the move is blocked.</summary>
public delegate bool ExtraGeometryBlockTest(Vector3 from, Vector3 to, float bodyRadius, out Vector3 normal);

/// <summary>
/// Per-map walkability grids from the archive "map_attr_grids.bin": 2 bits a cell, bit 0 blocked,
/// bit 1 water. The archive stays in memory compressed; only the grid of the last map asked
/// about is inflated. Main thread only.
/// </summary>
public static class VelmoraMapCollision
{
    private const string Tag = "[VelmoraCollision] ";
    public const string ArchiveFileName = "map_attr_grids.bin";
    public const string PackagedArchiveName = "map_attr_grids";
    public const string Map41WalkResource = "VessaWalkAttributes";
    public const int GeometryMapIndex = 41;

    /// <summary>DEFLATE cannot expand data by more than about 1032 to 1; a raw length beyond that is a lie.</summary>
    private const long MaxInflateRatio = 1032;

    /// <summary>Raw bytes of the largest grid accepted (16384 × 16384 cells); the largest map needs under 1 MB.</summary>
    public const int MaxRawGridBytes = 64 * 1024 * 1024;

    public const byte AttrBlocked = 1;
    public const byte AttrWater = 2;

    internal readonly record struct MapEntry(int MapIndex, int GridW, int GridH, int Offset, int CompLen, int RawLen);

    // Every runtime of the process (parallel test clients, each on its own map) asks from its own
    // thread: the archive, its index and the inflated grid are each published whole and read once
    // per query, so a reload or another map's grid never changes them under a reader.
    private static volatile byte[]? _archiveBytes;
    private static volatile Dictionary<int, MapEntry> _index = new(80);
    private static bool _initialized;

    private sealed record Grid(int MapIndex, int W, int H, byte[] Packed);

    private static volatile Grid? _grid;

    // The archive does not change while it is loaded, so a grid that failed once fails again:
    // remembering it spares every later query a whole inflate and a repeated warning.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte> FailedMaps = new();

    /// <summary>The building geometry of map 41, asked first by the path test there; set by the component that owns it.</summary>
    public static ExtraGeometryBlockTest? Map41Geometry { get; set; }

    // ---- Archive --------------------------------------------------------------------------------

    /// <summary>Reads and indexes the archive once (again when <paramref name="forceReload"/>): the patch file, else the packaged copy.</summary>
    public static void EnsureLoaded(bool forceReload = false)
    {
        if (_initialized && !forceReload) return;
        byte[]? bytes;
        try { bytes = ReadPatchArchive(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bytes = null; }
        if (bytes == null || bytes.Length < 16)
        {
            try
            {
                var packaged = OrvaneDatabase.Resources.LoadBytes(PackagedArchiveName);
                if (packaged != null && packaged.Length >= 16) bytes = packaged;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        LoadFromBytes(bytes);
    }

    private static byte[]? ReadPatchArchive()
    {
        var path = Path.Combine(OrvaneDatabase.PatchDataDir, ArchiveFileName);
        if (!File.Exists(path)) return null;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.Length > OrvaneDatabase.MaxDataFileBytes)
        {
            Log.Warning($"{Tag}{ArchiveFileName} is {fs.Length} bytes, too large to be a grid archive; using the packaged one.");
            return null;
        }
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Indexes archive bytes (null or fewer than 16: no grids). Damaged entries are skipped with one warning.</summary>
    internal static void LoadFromBytes(byte[]? bytes)
    {
        _initialized = true;
        var index = new Dictionary<int, MapEntry>(80);
        _index = index;
        _archiveBytes = null;
        _grid = null;
        FailedMaps.Clear();
        if (bytes == null || bytes.Length < 16) return;
        if (bytes[0] != 'Q' || bytes[1] != 'v' || bytes[2] != 'A' || bytes[3] != 'T')
        {
            Log.Warning($"{Tag}{ArchiveFileName} does not start with \"QvAT\"; no map has a walkability grid.");
            return;
        }
        var span = bytes.AsSpan();
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
        var skipped = 0;
        var truncated = false;
        for (var k = 0; k < count; k++)
        {
            var at = 8 + 20 * k;
            if (bytes.Length < at + 20) { truncated = true; break; }
            var e = new MapEntry(
                BinaryPrimitives.ReadInt32LittleEndian(span[at..]),
                BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 4)..]),
                BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 6)..]),
                BinaryPrimitives.ReadInt32LittleEndian(span[(at + 8)..]),
                BinaryPrimitives.ReadInt32LittleEndian(span[(at + 12)..]),
                BinaryPrimitives.ReadInt32LittleEndian(span[(at + 16)..]));
            if (e.GridW == 0 || e.GridH == 0 || e.Offset < 0 || e.CompLen <= 0 || (long)e.Offset + e.CompLen > bytes.Length)
            {
                skipped++;
                continue;
            }
            index[e.MapIndex] = e;
        }
        _index = index;
        _archiveBytes = bytes;
        if (skipped > 0 || truncated)
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                Tag + "{0} is damaged: skipped {1} entries that point outside the file{2}.",
                ArchiveFileName, skipped, truncated ? "; the entry table runs past its end" : ""));
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            Tag + "Indexed {0} PC-parity map collision grids ({1:F1} KB).", index.Count, bytes.Length / 1024.0));
    }

    /// <summary>Makes the grid of a map the cached one; false when the map has no usable grid.</summary>
    public static bool EnsureMapDecompressed(int mapIndex) => GridOf(mapIndex) != null;

    private static Grid? GridOf(int mapIndex)
    {
        EnsureLoaded(false);
        if (_grid is { } cached && cached.MapIndex == mapIndex) return cached;
        var archive = _archiveBytes;
        if (archive == null || !_index.TryGetValue(mapIndex, out var e) || FailedMaps.ContainsKey(mapIndex)) return null;
        if (Inflate(mapIndex, e, archive) is { } grid) return _grid = grid;
        FailedMaps.TryAdd(mapIndex, 0);
        return null;
    }

    private static Grid? Inflate(int mapIndex, MapEntry e, byte[] archive)
    {
        try
        {
            byte[] source;
            int offset, length;
            var walk = mapIndex == GeometryMapIndex ? OrvaneDatabase.Resources.LoadBytes(Map41WalkResource) : null;
            if (walk != null) { source = walk; offset = 0; length = walk.Length; }
            else { source = archive; offset = e.Offset; length = e.CompLen; }

            // Checked before allocating, so a damaged entry cannot ask for gigabytes.
            var problem = e.RawLen < 0 || e.RawLen > length * MaxInflateRatio + 64
                ? $"raw length {e.RawLen} cannot come from {length} compressed bytes"
                : e.RawLen > MaxRawGridBytes ? $"raw length {e.RawLen} is larger than any map grid" : null;
            if (problem != null)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, Tag + "Failed decompressing attr grid for map {0}: {1}", mapIndex, problem));
                return null;
            }
            var buffer = new byte[e.RawLen];
            var filled = 0;
            using (var inflate = new DeflateStream(new MemoryStream(source, offset, length, writable: false), CompressionMode.Decompress))
            {
                while (filled < buffer.Length)
                {
                    var n = inflate.Read(buffer, filled, buffer.Length - filled);
                    if (n <= 0) break;
                    filled += n;
                }
            }
            if (filled < buffer.Length) return null;
            return new Grid(e.MapIndex, e.GridW, e.GridH, buffer);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException or OutOfMemoryException)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, Tag + "Failed decompressing attr grid for map {0}: {1}", mapIndex, ex.Message));
            return null;
        }
    }

    public static bool HasGridForMap(int mapIndex)
    {
        EnsureLoaded(false);
        return _index.ContainsKey(mapIndex);
    }

    // ---- Cells ----------------------------------------------------------------------------------

    /// <summary>The 2-bit attribute of a cell: 0 when the map has no grid, 1 (blocked) outside the grid.</summary>
    public static byte GetAttrAtCell(int mapIndex, int cellX, int cellY)
    {
        if (GridOf(mapIndex) is not { } g) return 0;
        if (cellX < 0 || cellY < 0 || cellX >= g.W || cellY >= g.H) return AttrBlocked;
        var n = cellX + (long)cellY * g.W;
        var grid = g.Packed;
        var i = n >> 2;
        if (i >= grid.Length) return AttrBlocked;
        return (byte)((grid[i] >> (int)(2 * (n & 3))) & 3);
    }

    public static bool IsCellBlocked(int mapIndex, int cellX, int cellY) => (GetAttrAtCell(mapIndex, cellX, cellY) & AttrBlocked) != 0;

    // ---- World queries --------------------------------------------------------------------------

    public static bool IsWorldPointBlocked(IAttrCellSource? net, float worldX, float worldZ)
    {
        if (net == null) return false;
        var map = net.CurrentMapIndex;
        if (!EnsureMapDecompressed(map)) return false;
        net.WorldToAttrCell(worldX, worldZ, out var cx, out var cy);
        return IsCellBlocked(map, cx, cy);
    }

    public static bool IsWorldPathBlocked(IAttrCellSource? net, Vector3 fromPos, Vector3 toPos, float bodyRadius) =>
        IsWorldPathBlocked(net, fromPos, toPos, bodyRadius, out _);

    /// <summary>
    /// Whether a body may move from one scene point to another (x and z only):
    /// 1. map 41's building geometry, which may give a normal;
    /// 2. no grid: free;
    /// 3. a body standing in a blocked cell may move anywhere free;
    /// 4. samples every 0.08 units up to the destination;
    /// 5. with a radius above 0.01, the four axis offsets blocked at the end but free at the start.
    /// </summary>
    public static bool IsWorldPathBlocked(IAttrCellSource? net, Vector3 fromPos, Vector3 toPos, float bodyRadius, out Vector3 normal)
    {
        normal = Vector3.Zero;
        if (net == null) return false;
        var map = net.CurrentMapIndex;
        if (map == GeometryMapIndex && Map41Geometry != null && Map41Geometry(fromPos, toPos, bodyRadius, out var n))
        {
            normal = n;
            return true;
        }
        if (!EnsureMapDecompressed(map)) return false;

        net.WorldToAttrCell(fromPos.X, fromPos.Z, out var sx, out var sy);
        net.WorldToAttrCell(toPos.X, toPos.Z, out var ex, out var ey);
        if (IsCellBlocked(map, sx, sy)) return IsCellBlocked(map, ex, ey);

        var dx = toPos.X - fromPos.X;
        var dz = toPos.Z - fromPos.Z;
        var d = MathF.Sqrt(dx * dx + dz * dz);
        var q = d / 0.08f;
        var steps = float.IsFinite(q) ? Math.Max(1, (int)Math.Min(MathF.Ceiling(q), int.MaxValue)) : 1;
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            net.WorldToAttrCell(fromPos.X + dx * t, fromPos.Z + dz * t, out var cx, out var cy);
            if (IsCellBlocked(map, cx, cy)) return true;
        }

        if (bodyRadius > 0.01f)
        {
            ReadOnlySpan<(float X, float Z)> offsets = [(bodyRadius, 0), (-bodyRadius, 0), (0, bodyRadius), (0, -bodyRadius)];
            foreach (var (ox, oz) in offsets)
                if (IsWorldPointBlocked(net, toPos.X + ox, toPos.Z + oz) && !IsWorldPointBlocked(net, fromPos.X + ox, fromPos.Z + oz))
                    return true;
        }
        return false;
    }

    /// <summary>The horizontal normal pointing away from blocked neighbours at a sample distance of at least 0.18.</summary>
    public static bool TryComputeWallNormal(IAttrCellSource? net, Vector3 worldPos, float sampleDist, out Vector3 normal)
    {
        normal = Vector3.Zero;
        if (net == null || !EnsureMapDecompressed(net.CurrentMapIndex)) return false;
        var r = MathF.Max(0.18f, sampleDist);
        var sum = Vector3.Zero;
        for (var dx = -1; dx <= 1; dx++)
        {
            for (var dz = -1; dz <= 1; dz++)
            {
                if (dx == 0 && dz == 0) continue;
                var u = Vector3.Normalize(new Vector3(dx, 0, dz));
                if (IsWorldPointBlocked(net, worldPos.X + u.X * r, worldPos.Z + u.Z * r)) sum -= u;
            }
        }
        if (sum.LengthSquared() < 0.01f) return false;
        normal = sum / sum.Length();
        return true;
    }

    /// <summary>Forgets the archive and the cached grid. Tests only.</summary>
    internal static void ResetForTests()
    {
        _initialized = false;
        _archiveBytes = null;
        _index = new Dictionary<int, MapEntry>(80);
        _grid = null;
        FailedMaps.Clear();
        Map41Geometry = null;
    }
}
