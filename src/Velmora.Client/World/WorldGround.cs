using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

/// <summary>
/// Ground and collider-name rules the local controls share: the floor height under a point
/// (terrain, then walkable decks and floors found by downward rays near the caller's height),
/// the collider words that mark non-walkable props and walkable decks, and small rotation maths.
/// Main thread only.
/// </summary>
public static class WorldGround
{
    public const int LayerMask = ~(1 << Layers.IgnoreRaycast);

    private static readonly string[] PropContains = { "tree", "leaf", "bush", "grass", "mount", "fence", "bonetunnel", "mushroom", "pillar", "corpse" };
    private static readonly string[] PropStarts = { "watersurface", "lavasurface", "mapwater" };
    private static readonly string[] DeckWords =
    {
        "bridge", "kopru", "-022-", "-024-", "022-10m", "024-10m", "b_general_obj_01", "gangway", "footbridge", "road", "stair", "step", "dock",
        "platform", "deck", "ramp", "pathway", "pier", "floor", "plaza", "terrace", "stadium", "middledam", "bigdam",
    };

    /// <summary>The collider or up to four ancestors is a tree, bush, fence, water surface or another prop nobody stands on.</summary>
    public static bool IsNonWalkablePropCollider(Collider? c)
    {
        if (c == null) return false;
        var t = c.Transform;
        for (var i = 0; i < 5 && t != null; i++, t = t.Parent)
        {
            var n = t.SceneObject.Name.ToLowerInvariant();
            foreach (var w in PropContains) if (n.Contains(w, StringComparison.Ordinal)) return true;
            foreach (var w in PropStarts) if (n.StartsWith(w, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>A bridge, road, stair, dock or floor by its own name or one of three ancestors'.</summary>
    public static bool IsWalkableBridgeOrRoadCollider(Collider? c)
    {
        if (c == null || IsNonWalkablePropCollider(c)) return false;
        var t = c.Transform;
        for (var i = 0; i < 4 && t != null; i++, t = t.Parent)
        {
            var n = t.SceneObject.Name.ToLowerInvariant();
            foreach (var w in DeckWords) if (n.Contains(w, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Characters, monsters and the local player never count as ground or walls.</summary>
    public static bool BelongsToCharacter(Collider c) =>
        c.SceneObject.GetComponentInParent<NetworkedEntity>() != null || c.SceneObject.GetComponentInParent<PlayerMovement>() != null || c.SceneObject.CompareTag("Player");

    [ThreadStatic] private static RaycastHit[]? _probe;

    /// <summary>
    /// The floor height at p's X-Z; p's Y is the caller's current height. Terrain first; over it,
    /// the highest walkable surface within reach of that height (a deck up to 1.15 above it, any
    /// other floor up to 0.65), so kerbs and stairs lift a walker and roofs do not.
    /// </summary>
    public static float HeightAt(Runtime runtime, Vector3 p)
    {
        var world = WorldState.For(runtime);
        var baseY = p.Y;
        var hasTerrain = false;
        foreach (var t in world.ActiveTerrains)
        {
            if (t.Data == null || !t.Covers(p)) continue;
            baseY = t.SampleHeight(p);
            hasTerrain = true;
            break;
        }
        var live = MathF.Abs(p.Y) > 0.001f;
        var top = live ? MathF.Max(p.Y + 2.2f, baseY + 2.2f) : baseY + 125f;
        var bottom = (live ? MathF.Min(baseY, p.Y) : baseY) - (hasTerrain ? 0.6f : 3.5f);
        var buf = _probe ??= new RaycastHit[32];
        var n = world.Physics.RaycastNonAlloc(new Ray(new Vector3(p.X, top, p.Z), -Vector3.UnitY), buf, top - bottom + 1f, LayerMask, QueryTriggerInteraction.Ignore);
        var best = hasTerrain ? baseY : float.NegativeInfinity;
        for (var i = 0; i < n; i++)
        {
            var h = buf[i];
            if (h.Collider == null || h.Collider is TerrainCollider || h.Collider.IsTrigger || h.Normal.Y < 0.36f) continue;
            if (BelongsToCharacter(h.Collider) || IsNonWalkablePropCollider(h.Collider)) continue;
            var y = h.Point.Y;
            var deck = IsWalkableBridgeOrRoadCollider(h.Collider);
            var limit = live ? p.Y + (deck ? 1.15f : 0.65f) : (deck ? baseY + 120f : baseY + 0.05f);
            if (y < (hasTerrain ? baseY : bottom) - 0.5f || y > limit) continue;
            if (y > best) best = y;
        }
        return float.IsNegativeInfinity(best) ? baseY : best;
    }

    /// <summary>The yaw (degrees, 0..360) of a rotation, +Z being 0 and turning clockwise seen from above.</summary>
    public static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        return yaw < 0 ? yaw + 360f : yaw;
    }

    public static Quaternion YawRotation(float yawDegrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);

    /// <summary>The shortest signed angle from a to b, -180..180.</summary>
    public static float DeltaAngle(float a, float b)
    {
        var d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle <= 1e-4f || maxDegrees >= angle) return to;
        return Quaternion.Slerp(from, to, MathF.Max(0f, maxDegrees) / angle);
    }

    public static Quaternion LookFlat(Vector3 dir) => EulerMath.LookRotation(new Vector3(dir.X, 0, dir.Z), Vector3.UnitY);

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
