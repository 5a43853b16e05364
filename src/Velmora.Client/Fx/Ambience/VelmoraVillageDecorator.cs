/*
 * Grows grass on the village maps and keeps only the ground near a moving reference point planted.
 * OnMapReady stores the map and the reference, and RebuildIfNeeded then clears the old foliage,
 * makes the root and the material, reads terrains and buildings into caches and starts streaming.
 * StreamNearbyChunks prunes and hides chunks, then has TryBuildChunkAt plan tufts point by point
 * through PlanTuft and turn them into one mesh. A grid key is in _chunkMap, in _emptyChunks, or
 * still untried, and only untried keys cost work. Update repeats the streaming on a timer and
 * reads the caches again when the number of active terrains changes.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

/// <summary>
/// Grass tufts, flowers and, along water, reeds on the grassy ground of the six village maps, in
/// chunks of 36 m built around the player and dropped behind him. Where tufts grow is read from
/// the scene: painted grass layers, building footprints, the walkability grid, slopes and solid
/// objects; which tuft grows at a spot comes from a hash of the spot and the map, so a chunk built
/// again looks the same. One shared material and atlas (the other part of this class). Only where
/// the mobile visual options apply, never in a dungeon. Main thread only.
/// </summary>
public sealed partial class VelmoraVillageDecorator : Component
{
    private static readonly SingleInstance<VelmoraVillageDecorator> Single = new();

    public const float ChunkSize = 36f;
    public const float ActiveRadius = 48f;
    /// <summary>
    /// A chunk whose centre lies between ActiveRadius and this distance stays in memory but hidden,
    /// so walking back shows it without a rebuild.
    /// </summary>
    public const float PruneRadius = 108f;
    public const float VillageCenterRadius = 158f;
    /// <summary>
    /// A soft limit: passing it drops hidden chunks only, so the visible ones can together hold
    /// more.
    /// </summary>
    public const int MaxResidentTufts = 4200;
    public const float StreamInterval = 0.18f, TerrainPollInterval = 2.5f;
    /// <summary>
    /// Build attempts allowed in one streaming pass, forced or timed. An attempt that ends without
    /// a chunk counts as well.
    /// </summary>
    public const int ForcedBuilds = 12, WalkingBuilds = 2;
    public const float LatticeSpacing = 1.65f;
    /// <summary>
    /// One terrain gives a chunk about 22 x 22 = 484 lattice points (36 / 1.65 = 21.8), so this cap
    /// matters only where several terrains overlap.
    /// </summary>
    public const int MaxTuftsPerChunk = 1200;

    public sealed class FoliageChunk
    {
        /// <summary>
        /// Grid indices, not metres: the chunk spans X * 36 to X * 36 + 36 in world x, and likewise
        /// in z.
        /// </summary>
        public (int X, int Z) Key;
        /// <summary>
        /// World x in X and world z in Y, as in the other XZ vectors here.
        /// </summary>
        public Vector2 CenterXZ;
        public SceneObject Go = null!;
        public int TuftCount;
    }

    public sealed class TerrainCacheEntry
    {
        public Terrain Terrain = null!;
        public TerrainData Data = null!;
        public Vector3 Pos, Size;
        public int AlphaW, AlphaH, AlphaLayers;
        /// <summary>
        /// One flag per painted layer, and empty unless the terrain's layer list matches its alpha
        /// maps. A layer never has both flags set.
        /// </summary>
        public bool[] IsGrassSplat = [], IsBlockedSplat = [];
        /// <summary>
        /// Indexed by row (z), column (x) and layer. Null means that the terrain has no usable
        /// grass layer, and PlanTuft then plants nothing on it.
        /// </summary>
        public float[,,]? Alphamaps;
    }

    /// <summary>
    /// A footprint in world x and z with its margin already added; points on the edge count as
    /// inside.
    /// </summary>
    public readonly record struct ExclusionRect(float MinX, float MaxX, float MinZ, float MaxZ);

    /// <summary>
    /// Pos is in world space and Yaw in degrees. Kind 2 is chosen only beside water.
    /// </summary>
    public readonly record struct TuftSpawn(Vector3 Pos, float Yaw, float Scale, byte Kind, byte TintHash);

    private readonly List<FoliageChunk> _chunks = new(64);
    private readonly Dictionary<(int, int), FoliageChunk> _chunkMap = new(64);
    /// <summary>
    /// Keys that gave no chunk or lie too far from the village. They are not tried again until the
    /// terrains change or the foliage is cleared.
    /// </summary>
    private readonly HashSet<(int, int)> _emptyChunks = new();
    private readonly List<TerrainCacheEntry> _terrainCache = new(24);
    private readonly List<ExclusionRect> _buildingRects = new(128);
    /// <summary>
    /// Reused for each physics query, so a query returns at most twelve colliders and allocates no
    /// array.
    /// </summary>
    private readonly Collider[] _overlapHits = new Collider[12];
    private SceneObject? _rootObj;
    private Transform? _refTf;
    /// <summary>
    /// A starting value only; RefreshSceneGeometryCaches replaces it before the first chunk is
    /// built.
    /// </summary>
    private Vector2 _villageCenterXZ = new(198f, -218f);
    private double _nextStreamTime, _nextTerrainScanTime;
    /// <summary>
    /// Starts at -1, which no real count equals, so the first poll reads the caches again.
    /// </summary>
    private int _lastTerrainActiveCount = -1;
    private int _builtMapIndex = -1;
    private bool _builtDungeon;
    private bool _isVisible;
    /// <summary>
    /// Scratch list for the chunk being built. TryBuildChunkAt empties it first, so its content is
    /// valid only within that call.
    /// </summary>
    private readonly List<TuftSpawn> _tufts = new(MaxTuftsPerChunk);

    public static VelmoraVillageDecorator? Instance => Single.Current;

    public static VelmoraVillageDecorator EnsureInstance() =>
        Instance ?? ClientInstances.EnsurePersistent<VelmoraVillageDecorator>(nameof(VelmoraVillageDecorator));

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: true)) return;
    }

    protected override void OnDestroy()
    {
        // An instance that does not hold the single slot leaves here without touching foliage or
        // atlas.
        if (!Single.Is(this)) return;
        ClearBuiltFoliage();
        _atlasTex?.Destroy();
        _atlasTex = null;
        _foliageMat = null;
        Single.Release(this);
    }

    /// <summary>
    /// Counts the tufts of hidden chunks too, because they still take memory.
    /// </summary>
    public int BuiltTuftCount { get; private set; }
    public int BuiltChunkCount => _chunks.Count;
    public Vector2 VillageCenterXZ => _villageCenterXZ;
    public Transform? FoliageRootTransform => _rootObj.IsAlive() ? _rootObj!.Transform : null;
    public bool IsVisible => _isVisible;
    public IReadOnlyList<FoliageChunk> Chunks => _chunks;
    public IReadOnlyList<ExclusionRect> BuildingRects => _buildingRects;

    // ---- Rules ------------------------------------------------------------------------------------------

    /// <summary>The first and second map of each kingdom, never as a dungeon.</summary>
    public static bool IsVillageOrMeadowDecorMap(int mapIndex, bool isDungeon) => !isDungeon && mapIndex is 1 or 3 or 21 or 23 or 41 or 43;

    /// <summary>Where the village lies in the map, as fractions of the terrains' extent (u from the smallest x, v from the largest z).</summary>
    public static Vector2 GetVillageNormalizedHub(int mapIndex) => mapIndex switch
    {
        1 => new(0.594f, 0.496f),
        3 => new(0.479f, 0.508f),
        21 => new(0.543f, 0.438f),
        23 => new(0.361f, 0.313f),
        41 => new(0.383f, 0.486f),
        43 => new(0.479f, 0.469f),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>
    /// Matched as parts of a lower-cased name, so short words also hit inside longer ones. These
    /// words win over GrassWords: "grass_dirt" counts as blocked.
    /// </summary>
    private static readonly string[] BlockedWords = ["stone", "road", "tile", "brick", "pave", "concrete", "cobble", "sand", "beach", "snow", "ice", "lava", "rock", "dirt", "earth", "soil", "mud"];
    private static readonly string[] GrassWords = ["grass", "field", "meadow", "moss", "weed"];
    /// <summary>
    /// Must stay in lower case, since the names are lowered by the caller and compared ordinally.
    /// </summary>
    private static readonly string[] StructureWords = ["-house", "itemshop", "workhouse", "shamanhouse", "guesthouse", "-inn", "smith", "stable", "landmark", "hotel", "bank", "tower",
        "palace", "temple", "shrine", "bridge", "woodgate", "stonedoor", "-wall", "wall-lin", "statue"];

    /// <summary>
    /// A null name is treated as empty and matches nothing. Pass lower: false only for a name that
    /// is already lower case.
    /// </summary>
    private static bool HasAny(string? name, string[] words, bool lower = true)
    {
        var n = lower ? (name ?? "").ToLowerInvariant() : name ?? "";
        foreach (var w in words) if (n.Contains(w, StringComparison.Ordinal)) return true;
        return false;
    }

    public static bool IsBlockedTerrainLayerName(string? name) => HasAny(name, BlockedWords);
    public static bool IsGrassTerrainLayerName(string? name) => HasAny(name, GrassWords);

    /// <summary>Given a lower-cased name.</summary>
    public static bool IsVillageStructureName(string? lowerName) => !string.IsNullOrEmpty(lowerName) && HasAny(lowerName, StructureWords, lower: false);

    /// <summary>The placement hash of a lattice point on a map.</summary>
    public static uint HashCoord(float x, float z, int mapIndex)
    {
        // Coordinates are rounded to steps of 1/13 m and 1/17 m, which absorbs the small float
        // drift of a lattice reached by repeated adding. For example x = 3.3 gives 42.9, hence 43.
        var qx = (int)MathF.Round(x * 13f, MidpointRounding.ToEven);
        var qz = (int)MathF.Round(z * 17f, MidpointRounding.ToEven);
        // The products overflow on purpose: with |qx| at 30, so beyond about 2.3 m, the first one
        // already leaves the int range. Wrapping keeps the result defined even in a checked build.
        unchecked
        {
            var h = (uint)(qx * 73856093) ^ (uint)(mapIndex * 83492791) ^ (uint)(qz * 19349663);
            // Folds the high bits down, because PlanTuft cuts the result into separate bit fields
            // and needs variation in the low ones too.
            h ^= h >> 13;
            h *= 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>
    /// Tests device and map only. Whether the player has switched decoration on is checked by the
    /// callers.
    /// </summary>
    private bool Applies => VelmoraSettings.SupportsMobileVisualSuite && !_builtDungeon && IsVillageOrMeadowDecorMap(_builtMapIndex, _builtDungeon);

    // ---- Driven by the atmosphere --------------------------------------------------------------------------

    public void OnMapReady(int mapIndex, bool isDungeon, Transform? reference)
    {
        _refTf = reference ?? WorldState.For(Runtime).MainCamera?.Transform;
        // Map and dungeon flag must be set before the rebuild, since Applies, the village centre
        // and the placement hash read them.
        _builtMapIndex = mapIndex;
        _builtDungeon = isDungeon;
        RebuildIfNeeded();
        // When visible this runs a second forced pass after the one in the rebuild, so up to 24
        // chunks can be tried in this call. The window holds at most 4 x 4 keys, so the
        // surroundings are normally complete at once.
        ApplyVisibility(VelmoraSettings.EnableVillageDecoration && VelmoraSettings.SupportsMobileVisualSuite);
    }

    public void RebuildIfNeeded()
    {
        // Clearing comes before the test, so a move to a map without decoration also removes the
        // old foliage.
        ClearBuiltFoliage();
        if (!VelmoraSettings.SupportsMobileVisualSuite || !VelmoraSettings.EnableVillageDecoration || !Applies) return;
        // Needed before streaming, because each chunk takes its material from _foliageMat when it
        // is built.
        EnsureMaterialAndAtlas();
        _rootObj = new SceneObject(Runtime, "VelmoraVillageDecorRoot");
        // The root outlives scene changes, so the foliage goes only when ClearBuiltFoliage
        // destroys it.
        Runtime.DontDestroyOnLoad(_rootObj);
        // Must precede streaming, which builds nothing while the terrain cache is empty.
        RefreshSceneGeometryCaches();
        StreamNearbyChunks(forced: true);
    }

    public void ApplySettingsAndNightState(bool enabled, bool isNight)
    {
        // Covers decoration switched on after the map was loaded without it. The rebuild reads the
        // setting itself, so passing true while the setting is off builds nothing.
        if (enabled && _rootObj == null && Applies) RebuildIfNeeded();
        if (_foliageMat != null)
        {
            _foliageMat.SetFloat("_NightScale", isNight ? 0.5f : 1f);
            _foliageMat.SetColor("_BottomColor", new Engine.Rendering.Color(0.16f, 0.31f, 0.1f, 1f));
            _foliageMat.SetColor("_TopColor", new Engine.Rendering.Color(0.5f, 0.72f, 0.24f, 1f));
        }
        ApplyVisibility(enabled && VelmoraSettings.SupportsMobileVisualSuite);
    }

    public void ApplyVisibility(bool visible)
    {
        _isVisible = visible;
        // The root is switched before streaming, because a streaming pass returns at once on an
        // inactive root.
        if (_rootObj.IsAlive() && _rootObj!.ActiveSelf != visible) _rootObj.SetActive(visible);
        if (visible) StreamNearbyChunks(forced: true);
    }

    public void SetReferenceTransform(Transform? reference)
    {
        // Null keeps the old reference, but the forced pass below still runs.
        if (reference != null) _refTf = reference;
        StreamNearbyChunks(forced: true);
    }

    protected override void Update()
    {
        if (!_isVisible || !Applies) return;
        var now = Time.UnscaledTime;
        if (now < _nextStreamTime) return;
        _nextStreamTime = now + StreamInterval;
        // Checked only on a streaming tick, so the real gap is the poll interval rounded up to the
        // next tick.
        if (now >= _nextTerrainScanTime)
        {
            _nextTerrainScanTime = now + TerrainPollInterval;
            var count = WorldState.For(Runtime).ActiveTerrains.Count;
            // The count is a cheap trigger: the walk through the scene's renderers is done only
            // when it changes.
            if (count != _lastTerrainActiveCount)
            {
                _lastTerrainActiveCount = count;
                RefreshSceneGeometryCaches();
            }
        }
        StreamNearbyChunks(forced: false);
    }

    // ---- Streaming ---------------------------------------------------------------------------------------------

    public void StreamNearbyChunks(bool forced)
    {
        // 1. A root and a reference.
        if (!_rootObj.IsAlive() || !_rootObj!.ActiveSelf) return;
        // Falls back to the camera when the followed object has been destroyed, so streaming goes
        // on during a respawn or a map change.
        var reference = (_refTf?.SceneObject).IsAlive() ? _refTf : WorldState.For(Runtime).MainCamera?.Transform;
        if (reference == null) return;
        var p = reference.Position;
        float px = p.X, pz = p.Z;
        // 2. Prune far chunks, and hidden ones when too many tufts are resident.
        for (var i = _chunks.Count - 1; i >= 0; i--)
        {
            // Walks backwards so that RemoveAt does not shift entries still to be visited.
            var c = _chunks[i];
            var dx = c.CenterXZ.X - px; var dz = c.CenterXZ.Y - pz;
            var d2 = dx * dx + dz * dz;
            // The && binds first: beyond 108 m a chunk always goes, between 48 and 108 m only
            // while more than 4200 tufts are resident. As the count falls with each removal, the
            // second case stops once the limit is met.
            if (d2 > PruneRadius * PruneRadius || d2 > ActiveRadius * ActiveRadius && BuiltTuftCount > MaxResidentTufts)
            {
                DestroyChunk(c);
                BuiltTuftCount = Math.Max(0, BuiltTuftCount - c.TuftCount);
                _chunkMap.Remove(c.Key);
                _chunks.RemoveAt(i);
                continue;
            }
            var active = d2 <= ActiveRadius * ActiveRadius;
            if (forced || c.Go.ActiveSelf != active) c.Go.SetActive(active);
        }
        // 3. Nothing to grow on.
        if (_terrainCache.Count == 0) return;
        // 4-5. New chunks, row by row from the smallest x and z, within the budget.
        var attempts = forced ? ForcedBuilds : WalkingBuilds;
        // 48 + 18 = 66 m from the reference to a chunk's centre. A chunk between 48 and 66 m is
        // built ahead and is judged against ActiveRadius only in the next pass.
        var reach = ActiveRadius + 18f;
        // 158 + 36 = 194 m. A chunk's corner is about 25.5 m from its centre, so a chunk farther
        // out cannot hold a point inside the village circle.
        var village = VillageCenterRadius + ChunkSize;
        // Floor, not a plain cast, keeps negative coordinates right: pz = -218 gives rows -8 to
        // -5, where a cast would round towards zero. The budget is tested in both loops, so the
        // rest waits for a later pass.
        for (var j = (int)MathF.Floor((pz - ActiveRadius) / ChunkSize); j <= (int)MathF.Floor((pz + ActiveRadius) / ChunkSize) && attempts > 0; j++)
            for (var i = (int)MathF.Floor((px - ActiveRadius) / ChunkSize); i <= (int)MathF.Floor((px + ActiveRadius) / ChunkSize) && attempts > 0; i++)
            {
                var key = (i, j);
                if (_chunkMap.ContainsKey(key) || _emptyChunks.Contains(key)) continue;
                var c = new Vector2((i + 0.5f) * ChunkSize, (j + 0.5f) * ChunkSize);
                // Not noted as empty, because the player may come closer; the village test below
                // does not depend on him and can be remembered.
                if (Vector2.DistanceSquared(c, new Vector2(px, pz)) > reach * reach) continue;
                if (Vector2.DistanceSquared(c, _villageCenterXZ) > village * village)
                {
                    _emptyChunks.Add(key);
                    continue;
                }
                // Spent before the result is known, so barren ground cannot cause unlimited
                // planning in one frame.
                attempts--;
                if (TryBuildChunkAt(key, c) is { } chunk)
                {
                    _chunkMap[key] = chunk;
                    _chunks.Add(chunk);
                    BuiltTuftCount += chunk.TuftCount;
                }
                else _emptyChunks.Add(key);
            }
    }

    private static void DestroyChunk(FoliageChunk c)
    {
        if (c.Go.IsAlive()) SceneObject.Destroy(c.Go);
    }

    /// <summary>
    /// Drops chunks, caches and root together but leaves material and atlas alone. The counters and
    /// key sets must be reset with the objects, or later passes would skip keys whose chunks are
    /// gone.
    /// </summary>
    public void ClearBuiltFoliage()
    {
        foreach (var c in _chunks) DestroyChunk(c);
        _chunks.Clear();
        _chunkMap.Clear();
        _emptyChunks.Clear();
        _terrainCache.Clear();
        _buildingRects.Clear();
        BuiltTuftCount = 0;
        if (_rootObj.IsAlive()) SceneObject.Destroy(_rootObj);
        _rootObj = null;
    }

    // ---- Scene caches ------------------------------------------------------------------------------------------

    public void RefreshSceneGeometryCaches()
    {
        var world = WorldState.For(Runtime);
        // 1. Terrains and their grass and blocked layers.
        var terrains = world.ActiveTerrains;
        // The cached layers are kept only if the same terrains with the same data stand in the
        // same order.
        var same = terrains.Count == _terrainCache.Count;
        for (var i = 0; same && i < terrains.Count; i++) same = ReferenceEquals(terrains[i], _terrainCache[i].Terrain) && ReferenceEquals(terrains[i].Data, _terrainCache[i].Data);
        if (!same)
        {
            _terrainCache.Clear();
            // Ground that was barren may now have a terrain, so all keys may be tried again.
            // Chunks already built stay.
            _emptyChunks.Clear();
            foreach (var t in terrains)
            {
                var data = t.Data;
                if (!t.IsAlive() || data == null || data.Size.X < 10f || data.Size.Z < 10f) continue;
                var a = data.Alphamaps;
                var e = new TerrainCacheEntry
                {
                    Terrain = t, Data = data, Pos = t.Transform.Position, Size = data.Size,
                    AlphaH = a?.GetLength(0) ?? 0, AlphaW = a?.GetLength(1) ?? 0, AlphaLayers = a?.GetLength(2) ?? 0,
                };
                var layers = data.Layers;
                // Flags are looked up by layer index, so a list of another length cannot be
                // matched to the weights. Such a terrain keeps null alpha maps.
                if (e.AlphaLayers > 0 && e.AlphaW > 0 && e.AlphaH > 0 && layers.Count == e.AlphaLayers)
                {
                    e.IsGrassSplat = new bool[e.AlphaLayers];
                    e.IsBlockedSplat = new bool[e.AlphaLayers];
                    var anyGrass = false;
                    for (var l = 0; l < e.AlphaLayers; l++)
                    {
                        var name = layers[l].DiffuseTexture?.Name ?? layers[l].Texture;
                        e.IsBlockedSplat[l] = IsBlockedTerrainLayerName(name);
                        // The blocked test is made first and excludes grass, so a mixed name
                        // cannot add to both sums in PlanTuft.
                        e.IsGrassSplat[l] = !e.IsBlockedSplat[l] && IsGrassTerrainLayerName(name);
                        anyGrass |= e.IsGrassSplat[l];
                    }
                    if (anyGrass) e.Alphamaps = a;
                }
                // Terrains without grass are kept too, since their extent counts towards the
                // village centre.
                _terrainCache.Add(e);
            }
        }
        // 2. Building footprints.
        _buildingRects.Clear();
        var sum = Vector2.Zero;
        foreach (var r in world.Renderers)
        {
            if (r == null) continue;
            var own = r.SceneObject.Name.ToLowerInvariant();
            // Only the direct parent is looked at, which catches a mesh with a plain name placed
            // under a named building.
            var parent = r.Transform.Parent?.SceneObject.Name.ToLowerInvariant() ?? "";
            if (!IsVillageStructureName(own) && !IsVillageStructureName(parent)) continue;
            var b = r.Bounds;
            // Skipped only if small both ways: a wall 0.3 m thick and 6 m long still gets a
            // footprint.
            if (b.Size.X < 1.2f && b.Size.Z < 1.2f) continue;
            // A margin of 0.8 m on each side: a house of 10 x 8 m centred on (100, 50) blocks x
            // 94.2 to 105.8 and z 45.2 to 54.8.
            _buildingRects.Add(new ExclusionRect(b.Center.X - b.Extents.X - 0.8f, b.Center.X + b.Extents.X + 0.8f, b.Center.Z - b.Extents.Z - 0.8f, b.Center.Z + b.Extents.Z + 0.8f));
            // Summed per renderer, so a building made of several matching renderers pulls the
            // centre more strongly.
            sum += new Vector2(b.Center.X, b.Center.Z);
        }
        // 3. The village centre, pulled towards the buildings.
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var e in _terrainCache)
        {
            minX = MathF.Min(minX, e.Pos.X); maxX = MathF.Max(maxX, e.Pos.X + e.Size.X);
            minZ = MathF.Min(minZ, e.Pos.Z); maxZ = MathF.Max(maxZ, e.Pos.Z + e.Size.Z);
        }
        Vector2 centre;
        // Without a terrain the minimum and maximum still hold their start values; this test keeps
        // them out of the formula.
        if (_terrainCache.Count > 0 && maxX > minX + 10f && maxZ > minZ + 10f)
        {
            var hub = GetVillageNormalizedHub(_builtMapIndex);
            // The second fraction runs down from the largest z. On map 1 with x 0 to 1000 and z
            // -1000 to 0 the centre is (594, -496).
            centre = new Vector2(minX + (maxX - minX) * hub.X, maxZ - (maxZ - minZ) * hub.Y);
        }
        else centre = new Vector2(417f, -626f);
        // With four or more footprints the centre moves 55 % of the way to their mean: x = 594 and
        // a mean of 500 give 542.3. Fewer are too weak a hint and are ignored.
        if (_buildingRects.Count >= 4) centre = Vector2.Lerp(centre, sum / _buildingRects.Count, 0.55f);
        _villageCenterXZ = centre;
    }

    // ---- One chunk ------------------------------------------------------------------------------------------------

    public FoliageChunk? TryBuildChunkAt((int X, int Z) key, Vector2 centre)
    {
        // 1. The grid and the hub.
        var hasGrid = VelmoraMapCollision.HasGridForMap(_builtMapIndex);
        // May be null; PlanTuft then leaves out the cell tests and places no reeds.
        var hub = GameNetworkManager.Instance;
        var physics = WorldState.For(Runtime).Physics;
        _tufts.Clear();
        // 2. The lattice over each terrain the chunk touches.
        foreach (var e in _terrainCache)
        {
            // The cache can outlive a terrain that was unloaded between two polls.
            if (!e.Terrain.IsAlive()) continue;
            // The chunk's square cut to the terrain less 0.8 m. The jitter moves a point by at
            // most 0.575 m, so it stays over this terrain.
            var x0 = MathF.Max(key.X * ChunkSize, e.Pos.X + 0.8f); var x1 = MathF.Min(key.X * ChunkSize + ChunkSize, e.Pos.X + e.Size.X - 0.8f);
            var z0 = MathF.Max(key.Z * ChunkSize, e.Pos.Z + 0.8f); var z1 = MathF.Min(key.Z * ChunkSize + ChunkSize, e.Pos.Z + e.Size.Z - 0.8f);
            if (x1 <= x0 || z1 <= z0) continue;
            // Starts at a multiple of the spacing in world space, not at the chunk's edge, so
            // neighbouring chunks continue one lattice. From z0 = 36 the first row is 22 * 1.65 =
            // 36.3. The upper end is excluded, so a shared edge is not planted twice.
            for (var z = MathF.Ceiling(z0 / LatticeSpacing) * LatticeSpacing; z < z1 && _tufts.Count < MaxTuftsPerChunk; z += LatticeSpacing)
                for (var x = MathF.Ceiling(x0 / LatticeSpacing) * LatticeSpacing; x < x1 && _tufts.Count < MaxTuftsPerChunk; x += LatticeSpacing)
                    if (PlanTuft(e, x, z, hasGrid, hub, physics) is { } tuft) _tufts.Add(tuft);
        }
        // 4. A chunk of its own mesh.
        if (_tufts.Count == 0) return null;
        // Tested before the object is made, so a failed mesh leaves nothing behind and the caller
        // notes the key as empty.
        if (BuildChunkMesh(_tufts) is not { } mesh) return null;
        var go = new SceneObject(Runtime, $"FoliageChunk_{key.X}_{key.Z}");
        go.Transform.SetParent(_rootObj!.Transform, false);
        // The tufts carry world positions and no chunk centre is passed to the mesh builder, so
        // the object stays at the root's origin.
        go.Transform.LocalPosition = Vector3.Zero;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = _foliageMat;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return new FoliageChunk { Key = key, CenterXZ = centre, Go = go, TuftCount = _tufts.Count };
    }

    /// <summary>The tuft at one lattice point, or none where nothing may grow.</summary>
    private TuftSpawn? PlanTuft(TerrainCacheEntry e, float x, float z, bool hasGrid, GameNetworkManager? hub, PhysicsScene physics)
    {
        // 1-2. The hash and the jitter.
        var r = HashCoord(x, z, _builtMapIndex);
        // Shifts bind tighter than &, so this takes the second byte of the hash: 0 moves the tuft
        // by -0.575 m, 255 by +0.575 m. The hash comes from the lattice point, so the jitter does
        // not feed back into it.
        var jz = z + ((r >> 8 & 0xFF) / 255f - 0.5f) * 1.15f;
        var jx = x + ((r & 0xFF) / 255f - 0.5f) * 1.15f;
        jx = Math.Clamp(jx, e.Pos.X + 0.4f, e.Pos.X + e.Size.X - 0.4f);
        jz = Math.Clamp(jz, e.Pos.Z + 0.4f, e.Pos.Z + e.Size.Z - 0.4f);
        // 3. Inside the village.
        if (Vector2.DistanceSquared(new Vector2(jx, jz), _villageCenterXZ) > VillageCenterRadius * VillageCenterRadius) return null;
        // 4. Level ground with painted layers.
        var a = (jx - e.Pos.X) / e.Size.X; var b = (jz - e.Pos.Z) / e.Size.Z;
        // A normal with Y below 0.9 means a slope steeper than about 26 degrees.
        if (e.Data.GetInterpolatedNormal(a, b).Y < 0.9f || e.Alphamaps == null) return null;
        // 5. Grass enough and little that blocks.
        var col = Math.Clamp((int)MathF.Round(a * (e.AlphaW - 1), MidpointRounding.ToEven), 0, e.AlphaW - 1);
        // Picks the nearest painted sample: with 512 rows, b = 0.5 gives 255.5, which rounds to
        // the even row 256.
        var row = Math.Clamp((int)MathF.Round(b * (e.AlphaH - 1), MidpointRounding.ToEven), 0, e.AlphaH - 1);
        if (e.AlphaLayers == 0) return null;
        float grass = 0, blocked = 0;
        for (var l = 0; l < e.AlphaLayers; l++)
        {
            var w = e.Alphamaps[row, col, l];
            if (e.IsGrassSplat[l]) grass += w;
            if (e.IsBlockedSplat[l]) blocked += w;
        }
        // Both limits must hold. Grass 0.70 with dirt 0.20 is refused for the dirt, while 0.85
        // with 0.10 grows.
        if (grass < 0.62f || blocked > 0.14f) return null;
        // 6. Not in a building.
        foreach (var rect in _buildingRects)
            if (jx >= rect.MinX && jx <= rect.MaxX && jz >= rect.MinZ && jz <= rect.MaxZ) return null;
        // 7. Not on blocked or water cells; reeds beside water.
        var nearWater = false;
        if (hasGrid && hub != null)
        {
            hub.WorldToAttrCell(jx, jz, out var cx, out var cy);
            // Either of the two lowest bits refuses the spot; the one worth 2 is water, as the
            // neighbour test below uses it.
            if ((VelmoraMapCollision.GetAttrAtCell(_builtMapIndex, cx, cy) & 3) != 0) return null;
            // Only the four cells sharing an edge count, so water touching at a corner brings no
            // reeds.
            nearWater = (VelmoraMapCollision.GetAttrAtCell(_builtMapIndex, cx + 1, cy) & 2) != 0 || (VelmoraMapCollision.GetAttrAtCell(_builtMapIndex, cx - 1, cy) & 2) != 0
                || (VelmoraMapCollision.GetAttrAtCell(_builtMapIndex, cx, cy + 1) & 2) != 0 || (VelmoraMapCollision.GetAttrAtCell(_builtMapIndex, cx, cy - 1) & 2) != 0;
        }
        // 8. Nothing solid in the way.
        var h = e.Data.GetInterpolatedHeight(a, b);
        // The sphere's centre is 0.5 m above the ground and its radius 0.9 m, so it dips 0.4 m
        // into the soil and normally meets the terrain itself. That is why terrain colliders are
        // let through below, as are triggers.
        var hits = physics.OverlapSphereNonAlloc(new Vector3(jx, e.Pos.Y + h + 0.5f, jz), 0.9f, _overlapHits);
        for (var i = 0; i < hits; i++)
        {
            var c = _overlapHits[i];
            if (c is not TerrainCollider && !c.IsTrigger) return null;
        }
        // 9. The kind and size.
        var k = (int)(r >> 16 & 0xFF);
        var l5 = (r >> 24 & 0x1F) / 31f;
        // Away from water the values 225 to 255, 31 of 256, stay bare and thin the lattice out.
        if (!nearWater && k > 224) return null;
        byte kind; float scale;
        // Beside water 91 to 255 give kind 2 (165 of 256), 0 to 41 kind 1, and 42 to 90 kind 0.
        // Elsewhere kind 1 keeps its 42 values and kind 0 takes 42 to 224. The water test must
        // come first, but kind 1 is unaffected since 42 lies below 90.
        if (nearWater && k > 90) { kind = 2; scale = 0.78f + 0.44f * l5; }
        else if (k < 42) { kind = 1; scale = 0.58f + 0.28f * l5; }
        else { kind = 0; scale = 0.58f + 0.4f * l5; }
        // 10. The tuft.
        return new TuftSpawn(new Vector3(jx, e.Pos.Y + h - 0.03f, jz), (r >> 4 & 0xFF) / 255f * 360f, scale, kind, (byte)(r >> 12 & 0xFF));
    }
}
