/*
 * Holds which map is current, where it lies in server coordinates and which rectangle its terrain
 * covers in the scene. Each conversion goes through a fraction of the map: base and size in blocks
 * give the server side, the terrain bounds the scene side. UpdateCurrentMapBase picks the map from
 * a server position and replaces base and size, while the bounds come from the patched config or
 * from the measurement after a scene load. Between a map change and that measurement the bounds
 * still belong to the earlier scene, so scene positions should be computed after it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Client.Data;
using Velmora.Engine.Diagnostics;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Session.Features;

/// <summary>
/// The current map and every conversion between server coordinates, scene positions, map-local
/// coordinates, walkability cells, minimap fractions and angles. Conversions read the state at
/// the moment of the call. Main thread only.
/// </summary>
internal sealed partial class MapFeature : SessionFeature
{
    /// <summary>
    /// Map sizes are counted in blocks, so 4 blocks span 102400 server units. With 256 cells to a
    /// block, one walkability cell is 100 units wide.
    /// </summary>
    public const int BlockUnits = 25600;
    public const int CellsPerBlock = 256;

    internal MapFeature(GameNetworkManager hub) : base(hub) { }

    /// <summary>The current map survives every reset: only a map change or a new measurement moves it.</summary>
    internal override void Reset(SessionResetScope scope) { }

    // ---- Current map (starts as map 41; a session reset does not restore it) -----------------

    public int CurrentMapIndex = 41;
    public string CurrentMapName = "Vessa 1";
    internal int _currentBaseX = 921600, _currentBaseY = 204800;
    internal int _currentSizeX = 4, _currentSizeY = 5;
    /// <summary>
    /// Starting bounds, in use until a patched config or a measured scene replaces them.
    /// </summary>
    internal float _terrainMinX = 216.2f, _terrainMaxX = 740.2f;
    internal float _terrainMinZ = -962.73f, _terrainMaxZ = -307.73f;
    /// <summary>
    /// Goes back to -1 when the map index changes, so that a handle from the former map is not
    /// kept.
    /// </summary>
    internal int _sceneWarpgateCacheHandle = -1;
    /// <summary>
    /// Limits the warning about bad Z bounds to one for each instance.
    /// </summary>
    private bool _warnedReversedZ;

    public int BaseX => _currentBaseX;
    public int BaseY => _currentBaseY;
    public (float MinX, float MaxX, float MinZ, float MaxZ) TerrainBounds => (_terrainMinX, _terrainMaxX, _terrainMinZ, _terrainMaxZ);

    /// <summary>The scene's measured terrain rectangle (after a map load).</summary>
    public void SetTerrainBounds(float minX, float maxX, float minZ, float maxZ)
    {
        // Stored unchecked: the caller makes sure that each maximum lies above its minimum.
        _terrainMinX = minX; _terrainMaxX = maxX;
        _terrainMinZ = minZ; _terrainMaxZ = maxZ;
    }

    /// <summary>
    /// A size under 1 counts as one block, which keeps the divisions by the span away from zero.
    /// </summary>
    internal float SpanX => Math.Max(_currentSizeX, 1) * (float)BlockUnits;
    internal float SpanY => Math.Max(_currentSizeY, 1) * (float)BlockUnits;
    /// <summary>
    /// At least 1, so that collapsed or reversed bounds cannot cause a division by zero or a
    /// flipped sign.
    /// </summary>
    private float WidthX => MathF.Max(_terrainMaxX - _terrainMinX, 1f);
    private float WidthZ => MathF.Max(_terrainMaxZ - _terrainMinZ, 1f);

    // ---- Conversions ---------------------------------------------------------------------------

    /// <summary>Nearest integer, ties to even, saturated; a value that is not a number gives 0.</summary>
    internal static int Round(float v)
    {
        if (float.IsNaN(v)) return 0;
        var r = MathF.Round(v, MidpointRounding.ToEven);
        // Compared before the cast: int.MaxValue becomes 2147483648 as a float, a value an int
        // cannot hold.
        if (r >= int.MaxValue) return int.MaxValue;
        if (r <= int.MinValue) return int.MinValue;
        return (int)r;
    }

    /// <summary>
    /// The sum is formed as a long and then clamped, so a far-off position stops at the int limit
    /// instead of wrapping round.
    /// </summary>
    private static int AddSaturated(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>
    /// Server Y grows as scene Z falls, so Y is measured down from the maximum Z. With the starting
    /// values, X 478.2 is halfway across: 0.5 * 102400 + 921600 = 972800. Z -635.23 is halfway too:
    /// 0.5 * 128000 + 204800 = 268800.
    /// </summary>
    public void SceneToServerXZ(float worldX, float worldZ, out int serverX, out int serverY)
    {
        var fx = (worldX - _terrainMinX) / WidthX;
        var fy = (_terrainMaxZ - worldZ) / WidthZ;
        float px = SpanX * fx, py = SpanY * fy;
        serverX = AddSaturated(_currentBaseX, Round(px));
        serverY = AddSaturated(_currentBaseY, Round(py));
    }

    /// <summary>
    /// Reverses SceneToServerXZ, apart from rounding, as long as the bounds are at least 1 wide. Y
    /// comes back as 0, so the caller has to supply the height.
    /// </summary>
    public Vector3 ServerToSceneXZ(float serverX, float serverY)
    {
        var x = _terrainMinX + (serverX - _currentBaseX) / SpanX * (_terrainMaxX - _terrainMinX);
        var z = _terrainMaxZ - (serverY - _currentBaseY) / SpanY * (_terrainMaxZ - _terrainMinZ);
        return new Vector3(x, 0f, z);
    }

    public Vector3 LocalMapToSceneXZ(float x, float y) => ServerToSceneXZ(_currentBaseX + x, _currentBaseY + y);

    /// <summary>
    /// The lower edge belongs to the map and the upper does not: base 921600 with 4 blocks takes X
    /// from 921600 to 1023999. Subtracting as long avoids overflow.
    /// </summary>
    public bool IsInsideCurrentMap(int sx, int sy) =>
        sx >= _currentBaseX && sy >= _currentBaseY && (long)sx - _currentBaseX < SpanX && (long)sy - _currentBaseY < SpanY;

    /// <summary>
    /// Not clamped: a position off the map gives a fraction below 0, or of 1 and above.
    /// </summary>
    public Vector2 NormalizeMapPosition(int sx, int sy) =>
        new(((long)sx - _currentBaseX) / SpanX, ((long)sy - _currentBaseY) / SpanY);

    public Vector2 MapSizeCm => new(SpanX, SpanY);

    public Vector2 NormalizeWorldMapPosition(Vector3 p) =>
        new((p.X - _terrainMinX) / WidthX, (_terrainMaxZ - p.Z) / WidthZ);

    /// <summary>
    /// Cells count from the corner at minimum X and maximum Z. A point 0.3 of the way across a map
    /// 4 blocks wide gives 0.3 * 4 * 256 = 307.2, so cell 307. Points off the map give negative or
    /// too large cells, which the caller must check.
    /// </summary>
    public void WorldToAttrCell(float worldX, float worldZ, out int cellX, out int cellY)
    {
        cellX = FloorToInt((worldX - _terrainMinX) / WidthX * Math.Max(_currentSizeX, 1) * CellsPerBlock);
        cellY = FloorToInt((_terrainMaxZ - worldZ) / WidthZ * Math.Max(_currentSizeY, 1) * CellsPerBlock);
    }

    private static int FloorToInt(float v) => float.IsNaN(v) ? int.MinValue : (int)Math.Clamp(MathF.Floor(v), int.MinValue, int.MaxValue);

    /// <summary>−1 ("no facing", the receivers keep their rotation) for a negative or non-finite angle.</summary>
    public static float ServerAngleToSceneYaw(float angle)
    {
        if (!float.IsFinite(angle) || angle < 0) return -1f;
        // Mirrors the angle, since the two sides turn in opposite directions: 0 becomes 180, 90
        // stays 90. The added 720 keeps the remainder from going negative for angles up to 900.
        return (180f - angle + 720f) % 360f;
    }

    /// <summary>
    /// The same mirror, so applying both returns the first angle. A negative yaw is valid here: -90
    /// gives 270. A non-finite one gives 0, not -1.
    /// </summary>
    public static float SceneYawToServerAngle(float yaw)
    {
        if (!float.IsFinite(yaw)) return 0f;
        return (180f - yaw + 720f) % 360f;
    }

    // ---- Map selection -------------------------------------------------------------------------

    public static int ResolveMapIndexForCoords(int gx, int gy)
    {
        // The origin is taken as "no position" and not looked up.
        if (gx == 0 && gy == 0) return -1;
        // The first matching row wins, so table order decides where maps overlap.
        foreach (var m in AllMaps)
            if (m.Contains(gx, gy)) return m.MapIndex;
        return -1;
    }

    public void UpdateCurrentMapBase(int gx, int gy)
    {
        var previous = CurrentMapIndex;
        var maps = AllMaps;
        foreach (var m in maps)
        {
            if (!m.Contains(gx, gy)) continue;
            // Applied before the event below, so that its handlers already read the new map.
            Apply(m);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Detected map #{0}: {1} (Base: {2}, {3}, Size: {4}x{5})",
                m.MapIndex, m.Name, m.BaseX, m.BaseY, m.SizeX, m.SizeY));
            // A position on the same map refreshes base and size but raises no event.
            if (m.MapIndex != previous)
            {
                Hub.Entities.ClearAtlasLocations();
                _sceneWarpgateCacheHandle = -1;
                Hub.RaiseMapChanged(m.MapIndex, m.Name);
            }
            return;
        }
        // Outside every row: the nearest base corner, silently.
        var best = maps[0];
        var bestDist = long.MaxValue;
        foreach (var m in maps)
        {
            long dx = (long)gx - m.BaseX, dy = (long)gy - m.BaseY;
            var d = dx * dx + dy * dy;
            // Squared distances are enough to compare. The strict test keeps the earlier row on a
            // tie.
            if (d < bestDist) { bestDist = d; best = m; }
        }
        Apply(best);
    }

    /// <summary>
    /// The terrain bounds are left alone; they change with the scene, not with the table row.
    /// </summary>
    private void Apply(MapBounds m)
    {
        _currentBaseX = m.BaseX; _currentBaseY = m.BaseY;
        _currentSizeX = m.SizeX; _currentSizeY = m.SizeY;
        CurrentMapIndex = m.MapIndex;
        CurrentMapName = m.Name;
    }

    // ---- map_config.json -----------------------------------------------------------------------

    internal sealed class PatchedTerrainBoundsJson
    {
        /// <summary>
        /// A key missing from the file leaves 0, so a pair that is absent altogether fails the test
        /// for a width above 10.
        /// </summary>
        [JsonPropertyName("vessa1_min_x")] public float MinX { get; set; }
        [JsonPropertyName("vessa1_max_x")] public float MaxX { get; set; }
        [JsonPropertyName("vessa1_min_z")] public float MinZ { get; set; }
        [JsonPropertyName("vessa1_max_z")] public float MaxZ { get; set; }
    }

    /// <summary>
    /// A missing index or size stays 0 and gets the row dropped; a missing base is taken as 0.
    /// </summary>
    internal sealed class PatchedMapEntryJson
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("index")] public int Index { get; set; }
        [JsonPropertyName("base_x")] public int BaseX { get; set; }
        [JsonPropertyName("base_y")] public int BaseY { get; set; }
        [JsonPropertyName("size_x")] public int SizeX { get; set; }
        [JsonPropertyName("size_y")] public int SizeY { get; set; }
    }

    internal sealed class PatchedMapConfigJson
    {
        [JsonPropertyName("terrain_bounds")] public PatchedTerrainBoundsJson? TerrainBounds { get; set; }
        [JsonPropertyName("maps")] public List<PatchedMapEntryJson?>? Maps { get; set; }
    }

    public const string MapConfigFileName = "map_config.json";

    public void LoadPatchedMapConfig() => LoadPatchedMapConfig(Path.Combine(OrvaneDatabase.PatchDataDir, MapConfigFileName));

    internal void LoadPatchedMapConfig(string path)
    {
        try
        {
            // Having no patch file is a normal case and is not logged.
            if (!File.Exists(path)) return;
            // The whole file is parsed before a field is assigned, so broken JSON changes nothing.
            // Numbers may also be written as quoted strings.
            var cfg = JsonSerializer.Deserialize<PatchedMapConfigJson>(File.ReadAllText(path),
                new JsonSerializerOptions { NumberHandling = JsonNumberHandling.AllowReadingFromString });
            if (cfg == null) return;
            var b = cfg.TerrainBounds;
            // X decides first: if its pair is refused, the Z pair is not looked at either.
            if (b != null && float.IsFinite(b.MinX) && float.IsFinite(b.MaxX) && b.MaxX > b.MinX + 10)
            {
                _terrainMinX = b.MinX; _terrainMaxX = b.MaxX;
                // A reversed or collapsed Z pair would flip every conversion: it gets the X test.
                if (float.IsFinite(b.MinZ) && float.IsFinite(b.MaxZ) && b.MaxZ > b.MinZ + 10)
                {
                    _terrainMinZ = b.MinZ; _terrainMaxZ = b.MaxZ;
                }
                else if (!_warnedReversedZ)
                {
                    _warnedReversedZ = true;
                    Log.Warning(string.Format(CultureInfo.InvariantCulture,
                        "[Network] Ignoring patched map_config.json Z bounds [{0}..{1}]: max must exceed min by more than 10", b.MinZ, b.MaxZ));
                }
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Loaded patched map_config.json bounds: X=[{0}..{1}], Z=[{2}..{3}]",
                    _terrainMinX, _terrainMaxX, _terrainMinZ, _terrainMaxZ));
            }
            if (cfg.Maps is not { Count: > 0 }) return;
            var rows = new List<MapBounds>();
            foreach (var e in cfg.Maps)
            {
                // A bad row is skipped without a word and the others still count.
                if (e == null || e.Index <= 0 || e.SizeX <= 0 || e.SizeY <= 0) continue;
                var name = string.IsNullOrEmpty(e.Name) ? string.Format(CultureInfo.InvariantCulture, "Map {0}", e.Index) : e.Name;
                rows.Add(new MapBounds(name, e.Index, e.BaseX, e.BaseY, e.SizeX, e.SizeY));
            }
            if (rows.Count == 0) return;
            // The rows replace the table rather than adding to it. It is left as it was when no
            // row is usable, because UpdateCurrentMapBase needs at least one.
            ReplaceMapTable(rows.ToArray());
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Loaded {0} live maps from patched map_config.json", rows.Count));
        }
        catch (Exception ex)
        {
            Log.Warning("[Network] Failed loading patched map_config.json: " + ex.Message);
        }
    }
}
