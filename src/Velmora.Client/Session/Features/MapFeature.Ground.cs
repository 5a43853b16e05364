/*
 * Resolves the height to stand at for a scene position, and nudges a target point to a spot that
 * isn't blocked. GetTerrainHeightAt first finds a base height, then hands over to indoor probing,
 * a plain top-down cast or outdoor deck probing, depending on whether the terrain is hidden,
 * missing or usable. The deck list only gates the outdoor probes: while it is valid, points
 * outside its boxes skip them, and after InvalidateDecks they run everywhere until
 * RebuildOutdoorBridgeDeckBounds is called. The casts share one static hit buffer, so the hits of
 * one cast must be read before the next.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.World;
using Velmora.Engine.World3D;

namespace Velmora.Client.Session.Features;

// Ground height at a scene X-Z point: terrains, the culling service's tiles, map 41's decks and
// downward probes filtered by collider names. Outdoor queries away from any deck cost one
// terrain sample.
internal sealed partial class MapFeature
{
    private readonly List<Bounds> _outdoorBridgeDeckBounds = new();
    private bool _outdoorBridgeDeckCacheValid;
    /// <summary>
    /// Holds at most 32 hits per cast; entries past the returned count are left over from earlier
    /// casts and must not be read.
    /// </summary>
    private static readonly RaycastHit[] DeckRaycastBuf = new RaycastHit[32];

    private const int ProbeMask = ~(1 << Layers.IgnoreRaycast);

    /// <summary>
    /// X-Z offsets tried around a point when the point itself gives no floor. The four near ones
    /// come first because the loops may stop from index 3 on, so the order matters.
    /// </summary>
    private static readonly Vector2[] IndoorRing =
    {
        new(0.24f, 0), new(-0.24f, 0), new(0, 0.24f), new(0, -0.24f), new(0.45f, 0), new(-0.45f, 0), new(0, 0.45f), new(0, -0.45f),
    };

    private static readonly Vector2[] OutdoorRing =
    {
        new(0.28f, 0), new(-0.28f, 0), new(0, 0.28f), new(0, -0.28f), new(0.5f, 0), new(-0.5f, 0), new(0, 0.5f), new(0, -0.5f),
    };

    /// <summary>
    /// Matched against lower-cased names, so entries must be lower case.
    /// </summary>
    private static readonly string[] NonWalkableContains = { "tree", "leaf", "bush", "grass", "mount", "fence", "bonetunnel", "mushroom", "pillar", "corpse" };
    private static readonly string[] NonWalkableStarts = { "watersurface", "lavasurface", "mapwater" };
    private static readonly string[] WalkableWords =
    {
        "bridge", "kopru", "-022-", "-024-", "022-10m", "024-10m", "b_general_obj_01", "gangway", "footbridge", "road", "stair", "step", "dock",
        "platform", "deck", "ramp", "pathway", "pier", "floor", "plaza", "terrace", "stadium", "middledam", "bigdam",
    };

    public IReadOnlyList<Bounds> OutdoorDeckBounds => _outdoorBridgeDeckBounds;
    public bool IsDeckListValid => _outdoorBridgeDeckCacheValid;

    private void InvalidateDecks()
    {
        _outdoorBridgeDeckBounds.Clear();
        // The flag must drop together with the list: an empty list marked valid would mean "no
        // decks anywhere" and turn outdoor probing off.
        _outdoorBridgeDeckCacheValid = false;
    }

    public static bool IsNonWalkablePropCollider(Collider? c)
    {
        if (c == null) return false;
        var t = c.Transform;
        // Checks the collider's own object and up to four ancestors, so a mesh with a neutral name
        // is still caught by the name of its parent group.
        for (var i = 0; i < 5 && t != null; i++, t = t.Parent)
        {
            var n = t.SceneObject.Name.ToLowerInvariant();
            foreach (var w in NonWalkableContains) if (n.Contains(w, StringComparison.Ordinal)) return true;
            foreach (var w in NonWalkableStarts) if (n.StartsWith(w, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public static bool IsWalkableBridgeOrRoadCollider(Collider? c)
    {
        // Non-walkable words win over walkable ones: "bridge_fence" contains "bridge" but is
        // rejected here because of "fence".
        if (c == null || IsNonWalkablePropCollider(c)) return false;
        var t = c.Transform;
        for (var i = 0; i < 4 && t != null; i++, t = t.Parent)
        {
            var n = t.SceneObject.Name.ToLowerInvariant();
            foreach (var w in WalkableWords) if (n.Contains(w, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>A probe hit that may be floor: not terrain, not a trigger, not the player or an entity.</summary>
    private static bool IsFloorCandidate(in RaycastHit h)
    {
        var c = h.Collider;
        if (c == null || c is TerrainCollider || c.IsTrigger || c.SceneObject.Tag == "Player") return false;
        // Climbs to the root, since the player or entity component may sit on any ancestor of the
        // collider.
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<PlayerMovement>() != null || t.SceneObject.GetComponent<NetworkedEntity>() != null) return false;
        return true;
    }

    public void RebuildOutdoorBridgeDeckBounds()
    {
        _outdoorBridgeDeckBounds.Clear();
        _outdoorBridgeDeckCacheValid = true;
        // With hidden terrain every height query goes indoors before the deck list is consulted,
        // so an empty but valid list is enough.
        if (_sceneHasHiddenDungeonTerrain) return;
        foreach (var c in WorldState.For(Hub.Runtime).ActiveColliders)
        {
            if (c.IsTrigger || c is TerrainCollider || c.SceneObject.Tag == "Player") continue;
            var own = false;
            for (var t = c.Transform; t != null && !own; t = t.Parent)
                own = t.SceneObject.GetComponent<PlayerMovement>() != null || t.SceneObject.GetComponent<NetworkedEntity>() != null;
            if (own || !IsWalkableBridgeOrRoadCollider(c)) continue;
            var b = c.Bounds;
            if (b.Size.LengthSquared() < 0.01f) continue;
            // Grows each side by 1.1 in X and Z, more than the 0.5 reach of OutdoorRing, so a
            // point just off the edge still gets probed. Bounds takes a full size, hence the
            // doubling: a deck 4 wide has extent 2, becomes 3.1 and ends up 6.2 wide.
            _outdoorBridgeDeckBounds.Add(new Bounds(b.Center, (b.Extents + new Vector3(1.1f, 10f, 1.1f)) * 2f));
        }
    }

    /// <summary>
    /// Ignores height, so points under or over a deck count as near. An empty list gives false,
    /// which only means "no deck" while the list is valid.
    /// </summary>
    public bool IsNearAnyOutdoorDeckXZ(float x, float z)
    {
        foreach (var b in _outdoorBridgeDeckBounds)
            if (x >= b.Min.X && x <= b.Max.X && z >= b.Min.Z && z <= b.Max.Z) return true;
        return false;
    }

    public float GetTerrainHeightAt(Vector3 p)
    {
        var hidden = _sceneHasHiddenDungeonTerrain;
        // A Y of about 0 means the caller has no current height. Otherwise Y is taken as where the
        // body is now, and the probes choose a floor relative to it.
        var live = MathF.Abs(p.Y) > 0.001f;
        float baseY = p.Y;
        bool indoor = false, known = false, found = false;
        // An indexed loop: enumerating the read-only list would allocate on every query.
        var terrains = WorldState.For(Hub.Runtime).ActiveTerrains;
        for (var i = 0; i < terrains.Count; i++)
        {
            var t = terrains[i];
            if (t.Data == null) continue;
            var tp = t.Transform.Position;
            var s = t.Data.Size;
            // The first terrain whose rectangle contains the point wins; later ones aren't looked
            // at.
            if (p.X < tp.X || p.X > tp.X + s.X || p.Z < tp.Z || p.Z > tp.Z + s.Z) continue;
            found = true;
            // Hidden terrain isn't sampled; its origin height only serves as a last resort when
            // the indoor probes find nothing.
            if (hidden) { baseY = tp.Y; indoor = true; }
            else { baseY = tp.Y + t.SampleHeight(p); known = true; }
            break;
        }
        if (!found)
        {
            if (hidden) indoor = true;
            else if (VelmoraWorldStreamer.Instance is { } streamer && streamer.TrySampleAnyTerrainHeight(p, out var h, out var hiddenTile))
            {
                baseY = h;
                if (hiddenTile) indoor = true; else known = true;
            }
        }
        if (CurrentMapIndex == VessaArchitecture.MapIndex && VessaArchitecture.TryDeckHeight(p, out var deck))
            return known && baseY > deck ? baseY : deck;
        if (indoor) return IndoorHeight(p, baseY, live);
        if (!known) return HighestAnyHit(p.X, p.Z, baseY);
        if (_outdoorBridgeDeckCacheValid && !IsNearAnyOutdoorDeckXZ(p.X, p.Z)) return baseY;
        if (SampleOutdoorDeckPiercing(p.X, p.Z, baseY, live, p.Y, out var best)) return best;
        // Close to the ground the terrain is final. Higher up, the body may stand on a deck edge
        // that the centre ray missed, so the ring is tried: over terrain at 10, a Y of 10.5
        // returns 10, while 13 goes on.
        if (live && p.Y <= baseY + 0.9f) return baseY;
        var any = false;
        var highest = float.MinValue;
        for (var i = 0; i < OutdoorRing.Length; i++)
        {
            if (SampleOutdoorDeckPiercing(p.X + OutdoorRing[i].X, p.Z + OutdoorRing[i].Y, baseY, live, p.Y, out var b) && b > highest) { highest = b; any = true; }
            if (i >= 3 && any) return highest;
        }
        return baseY;
    }

    /// <summary>
    /// Used where no terrain height is known. One ray runs from 1000 down to -500 and the topmost
    /// hit wins, terrain colliders included; with no usable hit the fallback comes back.
    /// </summary>
    private static float HighestAnyHit(float x, float z, float fallback)
    {
        var n = Physics.RaycastNonAlloc(new Ray(new Vector3(x, 1000f, z), -Vector3.UnitY), DeckRaycastBuf, 1500f);
        var best = float.MinValue;
        for (var i = 0; i < n; i++)
        {
            var c = DeckRaycastBuf[i].Collider;
            if (c == null || c.IsTrigger || c.SceneObject.Tag == "Player") continue;
            var name = c.SceneObject.Name;
            if (name.Contains("Player", StringComparison.Ordinal) || name.Contains("Entity_", StringComparison.Ordinal)) continue;
            best = MathF.Max(best, DeckRaycastBuf[i].Point.Y);
        }
        return best == float.MinValue ? fallback : best;
    }

    private static float IndoorHeight(Vector3 p, float baseY, bool live)
    {
        if (live)
        {
            var any = false;
            var best = 0f;
            var bestDiff = float.MaxValue;
            void Probe(float x, float z)
            {
                var n = Physics.RaycastNonAlloc(new Ray(new Vector3(x, p.Y + 1.85f, z), -Vector3.UnitY), DeckRaycastBuf, 6.5f, ProbeMask, QueryTriggerInteraction.Ignore);
                for (var i = 0; i < n; i++)
                {
                    var h = DeckRaycastBuf[i];
                    // Keeps surfaces from 3.5 below to 0.88 above the current Y, and the nearest
                    // wins. At Y 5, floors at 5.2 and 2 give 5.2, while a ledge at 6 is out of
                    // reach.
                    if (!IsFloorCandidate(h) || h.Normal.Y < 0.3f || h.Point.Y < p.Y - 3.5f || h.Point.Y > p.Y + 0.88f) continue;
                    var d = MathF.Abs(h.Point.Y - p.Y);
                    if (d < bestDiff) { bestDiff = d; best = h.Point.Y; any = true; }
                }
            }
            Probe(p.X, p.Z);
            if (any) return best;
            for (var i = 0; i < IndoorRing.Length; i++)
            {
                Probe(p.X + IndoorRing[i].X, p.Z + IndoorRing[i].Y);
                if (i >= 3 && any) return best;
            }
            // With no floor in range the body keeps its height instead of dropping to baseY.
            return p.Y;
        }
        if (SampleLowestIndoorFloorPiercing(p.X, p.Z, out var lowest, 28f, -4f)) return lowest;
        var found = false;
        var low = float.MaxValue;
        for (var i = 0; i < IndoorRing.Length; i++)
        {
            if (SampleLowestIndoorFloorPiercing(p.X + IndoorRing[i].X, p.Z + IndoorRing[i].Y, out var l, 28f, -4f) && l < low) { low = l; found = true; }
            if (i >= 3 && found) return low;
        }
        return baseY;
    }

    /// <summary>
    /// Finds the lowest floor between startY and minY by casting repeatedly, each time from just
    /// under the lowest candidate so far, which also reaches surfaces the previous ray didn't
    /// report. On false, lowest is float.MaxValue and must not be used.
    /// </summary>
    public static bool SampleLowestIndoorFloorPiercing(float x, float z, out float lowest, float startY, float minY)
    {
        lowest = float.MaxValue;
        var found = false;
        for (var pass = 0; pass < 12 && startY > minY; pass++)
        {
            var n = Physics.RaycastNonAlloc(new Ray(new Vector3(x, startY, z), -Vector3.UnitY), DeckRaycastBuf, startY - minY + 1f, ProbeMask, QueryTriggerInteraction.Ignore);
            if (n == 0) break;
            var next = float.MaxValue;
            var had = false;
            for (var i = 0; i < n; i++)
            {
                var h = DeckRaycastBuf[i];
                if (!IsFloorCandidate(h)) continue;
                had = true;
                next = MathF.Min(next, h.Point.Y);
                // Steep faces still move the next start down but can't become the floor.
                if (h.Normal.Y >= 0.3f && h.Point.Y >= minY) { lowest = MathF.Min(lowest, h.Point.Y); found = true; }
            }
            // Without a candidate, next is still float.MaxValue and gives no height to restart
            // from.
            if (!had || next <= minY + 0.05f) break;
            startY = next - 0.15f;
        }
        return found;
    }

    /// <summary>
    /// Finds the highest surface above baseY that the body could stand on. As best starts at baseY,
    /// true means something strictly higher was found; on false it equals baseY.
    /// </summary>
    public static bool SampleOutdoorDeckPiercing(float x, float z, float baseY, bool hasLiveY, float liveY, out float best)
    {
        best = baseY;
        var found = false;
        var top = hasLiveY ? MathF.Max(liveY + 2.2f, baseY + 12f) : baseY + 125f;
        var bottom = baseY - 0.6f;
        for (var pass = 0; pass < 8 && top > bottom; pass++)
        {
            var n = Physics.RaycastNonAlloc(new Ray(new Vector3(x, top, z), -Vector3.UnitY), DeckRaycastBuf, top - bottom + 1f, ProbeMask, QueryTriggerInteraction.Ignore);
            if (n == 0) break;
            var next = float.MaxValue;
            var had = false;
            for (var i = 0; i < n; i++)
            {
                var h = DeckRaycastBuf[i];
                if (!IsFloorCandidate(h) || IsNonWalkablePropCollider(h.Collider)) continue;
                had = true;
                next = MathF.Min(next, h.Point.Y);
                if (h.Normal.Y < 0.36f) continue;
                var deck = IsWalkableBridgeOrRoadCollider(h.Collider);
                // With a live Y, any floor up to 0.65 above it counts, or 1.15 for walkable names,
                // so a bridge overhead is ignored: at Y 10.5 a deck at 16 exceeds 11.65. Without
                // one, only walkable names count, so that roofs and props aren't picked.
                var counts = hasLiveY
                    ? h.Point.Y >= baseY - 0.5f && h.Point.Y <= liveY + (deck ? 1.15f : 0.65f)
                    : deck && h.Point.Y >= baseY - 0.5f && h.Point.Y <= baseY + 120f;
                if (counts && h.Point.Y > best) { best = h.Point.Y; found = true; }
            }
            if (!had || next <= bottom + 0.05f) break;
            // Later passes only look lower, so they can't beat a height already found.
            if (found && next <= best + 0.05f) break;
            top = next - 0.12f;
        }
        return found;
    }

    /// <summary>A walkable X-Z point near the target, inside the terrain; Y is 0.</summary>
    public Vector3 ResolveWalkableWorldXZ(Vector3 target)
    {
        // Keeps points 0.5 inside the borders, whichever order the limits are stored in. The
        // terrain must span at least 1 unit on both axes, since Math.Clamp throws when min exceeds
        // max.
        Vector3 Clamp(Vector3 v) => new(
            Math.Clamp(v.X, MathF.Min(_terrainMinX, _terrainMaxX) + 0.5f, MathF.Max(_terrainMinX, _terrainMaxX) - 0.5f), 0f,
            Math.Clamp(v.Z, MathF.Min(_terrainMinZ, _terrainMaxZ) + 0.5f, MathF.Max(_terrainMinZ, _terrainMaxZ) - 0.5f));
        var clamped = Clamp(target);
        if (VelmoraMapCollision.HasGridForMap(CurrentMapIndex) && VelmoraMapCollision.IsWorldPointBlocked(Hub, clamped.X, clamped.Z))
            foreach (var r in new[] { 0.35f, 0.7f, 1.1f, 1.6f, 2.2f })
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4f;
                    var c = Clamp(target + new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a)));
                    if (!VelmoraMapCollision.IsWorldPointBlocked(Hub, c.X, c.Z)) return c;
                }
        // Also reached when all 40 tries are blocked, so the result isn't guaranteed to be free.
        return clamped;
    }
}
