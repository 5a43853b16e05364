using System.Globalization;
using System.Numerics;
using Velmora.Engine.Diagnostics;
using Velmora.Tools.Files;

namespace Velmora.Tools.Maps;

/// <summary>One texture of a texture set: the path line as read and its tile size on the terrain.</summary>
public readonly record struct TerrainLayerData(string url, float sizeX, float sizeY)
{
    /// <summary>The texture name the path line gives: 18 characters dropped, quotes and ".dds" removed.</summary>
    public string? TextureName => url.Length < 18 ? null : url[18..].Replace("\"", "", StringComparison.Ordinal).Replace(".dds", "", StringComparison.Ordinal);
}

/// <summary>One sector of an imported map: heights at 129 × 129, tile layers at 258 × 258, splat weights at 256 × 256.</summary>
public sealed class ImportedSector
{
    public const int HeightResolution = 129;
    public const int TileResolution = 258;
    public const int SplatResolution = 256;
    public const float Size = 256f;
    public const float FullHeight = 327.68f;

    public required int Column { get; init; }
    public required int Row { get; init; }
    public required string Folder { get; init; }
    /// <summary>Offset of the sector from the map's origin: 256 per column along X, -256 per row along Z.</summary>
    public Vector3 Offset => new(Size * Column, 0, -Size * Row);
    /// <summary>[z, x], 0 to 1 of <see cref="FullHeight"/>.</summary>
    public float[,] Heights { get; } = new float[HeightResolution, HeightResolution];
    /// <summary>[row, column]: the layer index of each tile cell (byte - 1).</summary>
    public int[,] Tiles { get; } = new int[TileResolution, TileResolution];
    /// <summary>[z, x, layer], each cell the share of its neighbours naming the layer.</summary>
    public float[,,] Splat { get; set; } = new float[0, 0, 0];
}

/// <summary>One placed object: the model path found by its CRC, its world placement.</summary>
public readonly record struct ImportedObject(long Crc, string ModelPath, Vector3 Position, Quaternion Rotation, float Yaw, float Pitch, float Roll, string Source);

/// <summary>What the importer read of one map folder.</summary>
public sealed class ImportedMap
{
    public required string Name { get; init; }
    public required string Folder { get; init; }
    public List<TerrainLayerData> Layers { get; } = new();
    /// <summary>Per layer: the texture file found for it under the root, or null.</summary>
    public List<string?> LayerFiles { get; } = new();
    public int Columns { get; set; }
    public int Rows { get; set; }
    public List<ImportedSector> Sectors { get; } = new();
    public List<ImportedObject> Objects { get; } = new();
    /// <summary>Objects whose CRC names no property file.</summary>
    public int UnknownObjects { get; set; }
    /// <summary>Problems that stopped part of the import (each already logged).</summary>
    public int Failures { get; set; }
}

/// <summary>
/// Reads a legacy map root ("config/property" and "config/map") into terrain sectors and placed
/// objects. It reads only inside the root: a texture-set path, a texture, an area-data file or a
/// link that leads outside is refused with a line.
/// </summary>
public sealed class ImportMap
{
    private readonly string _root;

    public ImportMap(string root)
    {
        _root = Path.GetFullPath(root);
        GetAllcrcAndUrl();
    }

    public string Root => _root;
    public Dictionary<long, string> crcAndUrl { get; } = new();
    /// <summary>Property files skipped because they could not be read.</summary>
    public int SkippedPropertyFiles { get; private set; }

    private string Config => Path.Combine(_root, "config");

    /// <summary>The map folders under "config/map", by name.</summary>
    public List<string> MapFolders()
    {
        var dir = Path.Combine(Config, "map");
        if (!Directory.Exists(dir)) return new List<string>();
        var list = Directory.GetDirectories(dir).Where(d => Inside(d, "map folder")).ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private bool Inside(string path, string what)
    {
        if (ToolPaths.IsInside(_root, path)) return true;
        Log.Error($"[Maps] Refused {what} '{Path.GetRelativePath(_root, path)}': it leads outside '{_root}'.");
        return false;
    }

    // ---- Property files -----------------------------------------------------------------------------

    private void GetAllcrcAndUrl()
    {
        var files = new List<string>();
        Collect(Path.Combine(Config, "property"), files);
        foreach (var f in files)
        {
            if (!Inside(f, "property file")) { SkippedPropertyFiles++; continue; }
            var (crc, url) = GetCRC(f);
            if (crc is { } c && url != null) crcAndUrl.TryAdd(c, url);
        }
    }

    private void Collect(string dir, List<string> into)
    {
        if (!Directory.Exists(dir)) return;
        try
        {
            var own = Directory.GetFiles(dir, "*.prb");
            Array.Sort(own, StringComparer.Ordinal);
            into.AddRange(own);
            var subs = Directory.GetDirectories(dir);
            Array.Sort(subs, StringComparer.Ordinal);
            foreach (var s in subs) if (Inside(s, "property folder")) Collect(s, into);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Maps] Error: " + e.Message);
        }
    }

    /// <summary>The CRC (line 2) and converted model path (line 3) of one property file; either may be missing.</summary>
    public (long? crc, string? url) GetCRC(string file)
    {
        long? crc = null; string? url = null;
        try
        {
            using var r = new StreamReader(file);
            r.ReadLine();
            var l2 = r.ReadLine();
            if (l2 != null && long.TryParse(l2.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var c)) crc = c;
            var l3 = r.ReadLine();
            var field = l3?.Split(' ', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1);
            if (field != null) url = ModelPath(field);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One unreadable file must not stop the others.
            Log.Warning($"[Maps] Skipped property file '{Path.GetRelativePath(_root, file)}': {e.Message}");
            SkippedPropertyFiles++;
        }
        return (crc, url);
    }

    /// <summary>The legacy model path rule: "work/" and quotes removed, ".gr2" becomes "out".</summary>
    public static string ModelPath(string field) =>
        field.Replace("work/", "", StringComparison.Ordinal).Replace("\"", "", StringComparison.Ordinal).Replace(".gr2", "out", StringComparison.Ordinal);

    // ---- One map ------------------------------------------------------------------------------------

    /// <summary>The sector folder name of column <paramref name="i"/>, row <paramref name="j"/>.</summary>
    public static string SectorFolder(int i, int j) => string.Format(CultureInfo.InvariantCulture, "00{0}00{1}", i, j);

    private static float Dec(string s) => float.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Reads one map folder: settings, texture set, sector rasters (progress per sector) and area data.</summary>
    public ImportedMap Read(string mapFolder)
    {
        var map = new ImportedMap { Name = Path.GetFileName(mapFolder.TrimEnd('/')), Folder = mapFolder };
        if (!Inside(mapFolder, "map folder")) { map.Failures++; return map; }
        if (!LoadMaps(map)) { map.Failures++; return map; }
        Loadbuildings(map);
        return map;
    }

    private bool LoadMaps(ImportedMap map)
    {
        var settings = Path.Combine(map.Folder, "setting.txt");
        string? textureSet = null;
        try
        {
            if (!Inside(settings, "settings file")) return false;
            foreach (var line in File.ReadLines(settings))
            {
                var f = line.Split('\t', StringSplitOptions.RemoveEmptyEntries);
                if (line.Contains("TextureSet", StringComparison.Ordinal) && f.Length > 1) textureSet = f[1].Trim();
                if (line.Contains("MapSize", StringComparison.Ordinal) && f.Length > 2)
                {
                    map.Columns = int.Parse(f[1].Trim(), CultureInfo.InvariantCulture);
                    map.Rows = int.Parse(f[2].Trim(), CultureInfo.InvariantCulture);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            Log.Error($"[Maps] {map.Name}: setting.txt could not be read: {e.Message}");
            return false;
        }
        if (map.Columns is < 0 or > 64 || map.Rows is < 0 or > 64)
        {
            Log.Error($"[Maps] {map.Name}: MapSize {map.Columns} x {map.Rows} is out of range.");
            return false;
        }
        if (textureSet == null || ToolPaths.Under(Config, textureSet.Replace('\\', '/')) is not { } setPath)
        {
            Log.Error($"[Maps] {map.Name}: refused texture set '{textureSet}': missing, or it leads outside '{Config}'.");
            return false;
        }
        try
        {
            var lines = File.ReadAllLines(setPath);
            for (var i = 0; i < lines.Length; i++)
            {
                if (!lines[i].StartsWith("Start Texture", StringComparison.Ordinal)) continue;
                if (i + 3 >= lines.Length) throw new FormatException($"line {i + 1}: the texture block is cut short");
                map.Layers.Add(new TerrainLayerData(lines[i + 1].Trim(), Dec(lines[i + 2]), Dec(lines[i + 3])));
                i += 3;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"[Maps] {map.Name}: texture set '{textureSet}' could not be read: {e.Message}");
            return false;
        }
        foreach (var layer in map.Layers)
        {
            var name = layer.TextureName;
            if (name == null) { Log.Error($"[Maps] {map.Name}: texture path line '{layer.url}' is shorter than 18 characters."); return false; }
            var file = ToolPaths.Under(_root, name.Replace('\\', '/') + ".png");
            if (file == null) Log.Error($"[Maps] {map.Name}: refused texture '{name}': it leads outside '{_root}'.");
            else if (!File.Exists(file)) Log.Warning($"[Maps] {map.Name}: texture '{name}' is not there; the layer has no texture.");
            map.LayerFiles.Add(file != null && File.Exists(file) ? file : null);
        }
        var total = map.Columns * map.Rows;
        var k = 0;
        var strayWarned = false;
        for (var i = 0; i < map.Columns; i++)
            for (var j = 0; j < map.Rows; j++)
            {
                var folder = SectorFolder(i, j);
                Log.Info($"[Maps] {map.Name}: sector {++k} of {total} ({folder})");
                var sector = new ImportedSector { Column = i, Row = j, Folder = folder };
                try
                {
                    ReadHeights(Path.Combine(map.Folder, folder, "height.raw"), sector);
                    ReadTiles(Path.Combine(map.Folder, folder, "tile.raw"), sector);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
                {
                    Log.Error($"[Maps] {map.Name}: sector {folder}: {e.Message}");
                    return false;
                }
                var stray = ComputeSplat(sector, map.Layers.Count);
                if (stray > 0 && !strayWarned)
                {
                    strayWarned = true;
                    Log.Warning($"[Maps] {map.Name}: sector {folder} has {stray} tile cells naming no layer of {map.Layers.Count}; they are left out of the splat.");
                }
                map.Sectors.Add(sector);
            }
        return true;
    }

    private byte[] ReadRaster(string file, int length)
    {
        if (!ToolPaths.IsInside(_root, file)) throw new FormatException($"'{Path.GetFileName(file)}' leads outside '{_root}'");
        var bytes = File.ReadAllBytes(file);
        if (bytes.Length < length) throw new FormatException($"{Path.GetFileName(file)} holds {bytes.Length} bytes, not {length}");
        return bytes;
    }

    private void ReadHeights(string file, ImportedSector s)
    {
        const int side = 131;
        var raw = ReadRaster(file, side * side * 2);
        for (var r = 1; r <= 129; r++)
            for (var c = 1; c <= 129; c++)
                s.Heights[129 - r, c - 1] = BitConverter.ToUInt16(raw, (r * side + c) * 2) / 65535f;
    }

    private void ReadTiles(string file, ImportedSector s)
    {
        const int side = ImportedSector.TileResolution;
        var raw = ReadRaster(file, side * side);
        for (var f = 0; f < side; f++)
            for (var c = 0; c < side; c++)
                s.Tiles[side - 1 - f, c] = raw[f * side + c] - 1;
    }

    /// <summary>
    /// Each splat cell is the share of its 3 × 3 tile neighbourhood (within rows and columns 0 to
    /// 255) naming each layer. Cells naming no layer are left out; returns how many there were.
    /// </summary>
    public static int ComputeSplat(ImportedSector s, int layers)
    {
        const int n = ImportedSector.SplatResolution;
        layers = Math.Max(0, layers);
        var splat = new float[n, n, layers];
        var stray = 0;
        // A 3 × 3 box is a row of three then a column of three: counts along each row first.
        var rowCounts = new byte[n * n * (layers + 1)];
        var stride = layers + 1;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var t = s.Tiles[y, x];
                if (t < 0 || t >= layers) { stray++; continue; }
                for (var xx = Math.Max(0, x - 1); xx <= Math.Min(n - 1, x + 1); xx++)
                {
                    var at = (y * n + xx) * stride;
                    rowCounts[at + t]++;
                    rowCounts[at + layers]++;
                }
            }
        for (var y = 0; y < n; y++)
        {
            int y0 = Math.Max(0, y - 1), y1 = Math.Min(n - 1, y + 1);
            for (var x = 0; x < n; x++)
            {
                var cells = 0;
                for (var yy = y0; yy <= y1; yy++) cells += rowCounts[(yy * n + x) * stride + layers];
                if (cells == 0) continue;
                var inv = 1f / cells;
                for (var l = 0; l < layers; l++)
                {
                    var sum = 0;
                    for (var yy = y0; yy <= y1; yy++) sum += rowCounts[(yy * n + x) * stride + l];
                    splat[y, x, l] = sum * inv;
                }
            }
        }
        s.Splat = splat;
        return stray;
    }

    private void Loadbuildings(ImportedMap map)
    {
        string[] subs;
        try { subs = Directory.GetDirectories(map.Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"[Maps] {map.Name}: {e.Message}"); map.Failures++; return; }
        Array.Sort(subs, StringComparer.Ordinal);
        var files = new List<string>();
        foreach (var s in subs) if (Inside(s, "folder")) FindAreaData(s, files);
        foreach (var f in files)
            if (!ReadAreaData(map, f)) { map.Failures++; return; }
    }

    private void FindAreaData(string dir, List<string> into)
    {
        var here = Path.Combine(dir, "areadata.txt");
        if (File.Exists(here) && Inside(here, "area-data file")) into.Add(here);
        var subs = Directory.GetDirectories(dir);
        Array.Sort(subs, StringComparer.Ordinal);
        foreach (var s in subs) if (Inside(s, "folder")) FindAreaData(s, into);
    }

    private bool ReadAreaData(ImportedMap map, string file)
    {
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"[Maps] {map.Name}: {e.Message}"); return false; }
        var rel = Path.GetRelativePath(map.Folder, file);
        for (var i = 0; i < lines.Length; i++)
        {
            if (!lines[i].StartsWith("Start Object", StringComparison.Ordinal)) continue;
            try
            {
                if (i + 4 >= lines.Length) throw new FormatException("the block is cut short");
                var p = lines[i + 1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var crc = long.Parse(lines[i + 2].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                var r = lines[i + 3].Split('#');
                var bias = Dec(lines[i + 4]);
                if (p.Length < 3 || r.Length < 3) throw new FormatException("too few fields");
                SetObjectInGame(map, new Vector3(Dec(p[0]), Dec(p[2]), Dec(p[1])), crc, Dec(r[0]), Dec(r[1]), Dec(r[2]), bias, rel);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Log.Error($"[Maps] {map.Name}: {rel} line {i + 1}: malformed object ({e.Message}); the objects after it are not placed.");
                return false;
            }
            i += 4;
        }
        return true;
    }

    /// <summary>
    /// Places one object: the legacy z raised by the bias becomes the height, the legacy y the depth
    /// (x / 100, (y + bias) / 100, z / 100 + 256); turned about its own Z by the yaw, then X by the
    /// pitch, then Y by the roll.
    /// </summary>
    public void SetObjectInGame(ImportedMap map, Vector3 position, long dwCRC, float m_fYaw, float m_fPitch, float m_fRoll, float m_fHeightBias, string source = "")
    {
        if (!crcAndUrl.TryGetValue(dwCRC, out var model)) { map.UnknownObjects++; return; }
        var world = new Vector3(position.X / 100f, (position.Y + m_fHeightBias) / 100f, position.Z / 100f + 256f);
        map.Objects.Add(new ImportedObject(dwCRC, model, world, Rotation(m_fYaw, m_fPitch, m_fRoll), m_fYaw, m_fPitch, m_fRoll, source));
    }

    public static Quaternion Rotation(float yaw, float pitch, float roll)
    {
        const float rad = MathF.PI / 180f;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, yaw * rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, roll * rad));
    }
}
