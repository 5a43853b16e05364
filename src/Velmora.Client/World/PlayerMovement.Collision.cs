/*
 * Decides how much of a wanted step the character may take and hands back a vector or a verdict;
 * nothing here moves the body. TryResolveMoveWithSliding offers the full step, then shortened and
 * deflected variants, and takes the first that IsBlockedByObstacle lets through. That test asks
 * the grid, then casts a capsule from shin to chest. A capsule hit is forgiven only when ProbeDown
 * finds a step top or floor ahead and a higher capsule passes above it. Casts and probes each
 * reuse one hit buffer, so its contents last only until the next call of that kind.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

// The one test every step of the local character passes: the map's walkability grid, then
// filtered capsule casts against the scene that let the body climb kerbs and stairs, walk down
// to lower floors and stop at walls, while foliage, water, gates and other characters never block.
public sealed partial class PlayerMovement
{
    private const int Mask = WorldGround.LayerMask;
    private readonly RaycastHit[] _castHits = new RaycastHit[32];
    private readonly RaycastHit[] _probeHits = new RaycastHit[32];

    /// <summary>
    /// Degrees about the vertical axis, tried in this order, so the smallest deflection that is
    /// free wins.
    /// </summary>
    private static readonly float[] TurnAngles = { 30f, -30f, 55f, -55f, 75f, -75f };

    private static readonly string[] PassContains = { "gate", "door", "arch", "warpgate", "river", "tree", "leaf", "bush", "grass", "mount", "fence_open" };
    private static readonly string[] PassStarts = { "watersurface", "lavasurface", "mapwater" };

    /// <summary>
    /// A negative ground offset counts as zero, so the feet never lie above the transform.
    /// </summary>
    private float FeetY => Transform.Position.Y - MathF.Max(feetGroundOffset, 0f);

    // An indoor dungeon's terrain lies hidden under its floors: the floors carry the character, not the terrain.
    private static bool IndoorHiddenTerrain(GameNetworkManager? hub) => hub != null && hub.IsIndoorDungeonHiddenTerrain;

    /// <summary>The step to take this frame, sliding or turning along walls; false when every variant is blocked.</summary>
    public bool TryResolveMoveWithSliding(Vector3 step, out Vector3 resolved)
    {
        resolved = Vector3.Zero;
        // A step shorter than 0.0001 also returns false, so false does not prove that a wall is
        // there.
        if (step.LengthSquared() < 1e-8f) return false;
        if (!IsBlockedByObstacle(step, out var normal, 0.22f, 0.16f)) { resolved = step; return true; }
        var nh = new Vector3(normal.X, 0, normal.Z);
        // A normal with a horizontal part of 0.1 or less gives no direction to slide along, so the
        // axis and turn variants take over.
        if (nh.LengthSquared() > 0.01f)
        {
            var n = nh.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(nh);
            var nn = Vector3.Dot(n, n);
            // Removes the part of the step that runs into the wall. Step (0.1, 0, 0.1) against
            // normal (-1, 0, 0) leaves (0, 0, 0.1), shortened to 0.09.
            var slide = (nn < float.Epsilon ? step : step - n * (Vector3.Dot(step, n) / nn)) * 0.9f;
            if (slide.LengthSquared() > 1e-6f)
            {
                if (!IsBlockedByObstacle(slide, out _, 0.2f, 0.14f)) { resolved = slide; return true; }
                // Adding 0.42 of the normal steers the slide about 23 degrees off the wall, for
                // when the pure slide still scrapes it.
                var away = Vector3.Normalize(Vector3.Normalize(slide) + n * 0.42f) * (step.Length() * 0.78f);
                if (!IsBlockedByObstacle(away, out _, 0.18f, 0.12f)) { resolved = away; return true; }
            }
        }
        var ax = new Vector3(step.X * 0.85f, 0, 0);
        var az = new Vector3(0, 0, step.Z * 0.85f);
        // The longer axis goes first because it keeps more of the wanted motion.
        var xFirst = MathF.Abs(step.X) >= MathF.Abs(step.Z);
        if (TryAxis(xFirst ? ax : az, ref resolved) || TryAxis(xFirst ? az : ax, ref resolved)) return true;
        foreach (var deg in TurnAngles)
        {
            var turned = Vector3.Transform(step, Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f)) * 0.75f;
            if (turned.LengthSquared() > 1e-6f && !IsBlockedByObstacle(turned, out _, 0.18f, 0.12f)) { resolved = turned; return true; }
        }
        return false;
    }

    private bool TryAxis(Vector3 axis, ref Vector3 resolved)
    {
        // The obstacle test calls a tiny step free, so without the length check a step straight
        // along X could succeed with an empty Z step. A refusal leaves resolved untouched.
        if (axis.LengthSquared() <= 1e-6f || IsBlockedByObstacle(axis, out _, 0.2f, 0.14f)) return false;
        resolved = axis;
        return true;
    }

    /// <summary>The obstacle test of a step with the hit normal dropped.</summary>
    public bool IsBlockedByBuilding(Vector3 step, float radius, float padding) => IsBlockedByObstacle(step, out _, radius, padding);

    /// <summary>
    /// The normal is zero whenever this returns false, and may be zero on true if the grid yields
    /// none. The reach is cast distance added beyond the step.
    /// </summary>
    public bool IsBlockedByObstacle(Vector3 step, out Vector3 normal, float radius, float reach)
    {
        normal = Vector3.Zero;
        var d = step.Length();
        if (d < 0.0005f) return false;
        var hub = Hub;
        var pos = Transform.Position;
        if (hub != null)
        {
            var y = hub.CurrentMapIndex == 41 ? pos.Y - MathF.Max(feetGroundOffset, 0f) : pos.Y;
            var from = new Vector3(pos.X, y, pos.Z);
            // A grid block is final: no climb or descent below can overrule it. The radius is
            // capped, so 0.22 becomes 0.14 while 0.18 becomes 0.117.
            if (VelmoraMapCollision.IsWorldPathBlocked(hub, from, from + step, MathF.Min(radius * 0.65f, 0.14f), out var gridNormal))
            {
                normal = gridNormal;
                if (normal.LengthSquared() < 1e-10f && VelmoraMapCollision.TryComputeWallNormal(hub, pos + step * 0.5f, 0.35f, out var wall)) normal = wall;
                return true;
            }
        }
        var feet = FeetY;
        // With radius 0.22 the capsule's underside is 0.14 above the feet, so lower kerbs pass
        // beneath it.
        if (!IsCapsuleBlockedInSpan(feet + 0.36f, feet + 0.96f, step, radius, reach, out normal, out var overlap, out var hitHeight)) return false;
        if (TryFindClimbableStepTopY(feet, step, d, radius, reach, out var top))
        {
            // Radius 0.22 and reach 0.16 shrink to 0.2 and 0.12. The lower limits also enlarge
            // thin requests: radius 0.02 with reach 0 becomes 0.18 and 0.1.
            var r2 = MathF.Max(radius - 0.02f, 0.18f);
            var reach2 = MathF.Max(reach - 0.04f, 0.1f);
            var raisedBlocked = IsCapsuleBlockedInSpan(top + 0.06f + 0.36f, top + 0.06f + 0.96f, step, r2, reach2, out _, out var raisedOverlap, out var raisedHeight);
            // A blocked raised capsule gets a second chance only if it started overlapping or its
            // highest hit is within 0.46 of the step top, as with the next stair. The torso
            // capsule of radius 0.18 then starts 0.5 above that top and clears such hits.
            var climb = !raisedBlocked
                || ((raisedOverlap || raisedHeight <= top + 0.46f)
                    && !IsCapsuleBlockedInSpan(top + 0.68f, top + 1.02f, step, MathF.Max(radius - 0.04f, 0.18f), reach2, out _, out _, out _));
            if (climb) { normal = Vector3.Zero; return false; }
        }
        // A swept hit more than 0.48 above the feet is a wall; only lower hits and overlaps may go
        // on to the descent test.
        if (!overlap && hitHeight > feet + 0.48f) return true;
        if (!TryFindWalkableDescentFloorY(feet, step, d, out var floor)) return true;
        // A lower floor does not lower the torso test, since the body is still at its present
        // height when it crosses the edge.
        var baseY = MathF.Max(feet, floor);
        if (!IsCapsuleBlockedInSpan(baseY + 0.68f, baseY + 1.02f, step, MathF.Max(radius - 0.04f, 0.18f), MathF.Max(reach - 0.04f, 0.1f), out var torsoNormal, out _, out _))
        {
            normal = Vector3.Zero;
            return false;
        }
        if (torsoNormal.LengthSquared() > 0.01f) normal = torsoNormal;
        return true;
    }

    public bool IsCapsuleBlockedAtFeetY(float feet, Vector3 step, float radius, float reach, out Vector3 normal) =>
        IsCapsuleBlockedInSpan(feet + 0.36f, feet + 0.96f, step, radius, reach, out normal, out _, out _);

    public bool IsCapsuleBlockedAtFeetY(float feet, Vector3 step, float radius, float reach, out Vector3 normal, out bool initialOverlap, out float hitPointHeight) =>
        IsCapsuleBlockedInSpan(feet + 0.36f, feet + 0.96f, step, radius, reach, out normal, out initialOverlap, out hitPointHeight);

    public bool IsTorsoCapsuleBlocked(float feet, Vector3 step, float radius, float reach, out Vector3 normal) =>
        IsCapsuleBlockedInSpan(feet + 0.68f, feet + 1.02f, step, radius, reach, out normal, out _, out _);

    /// <summary>
    /// The normal comes from the nearest swept hit but the height from the highest, so they may
    /// belong to different colliders. Without a hit the height stays at float.MaxValue.
    /// </summary>
    public bool IsCapsuleBlockedInSpan(float bottom, float top, Vector3 step, float radius, float reach, out Vector3 normal, out bool initialOverlap, out float hitPointHeight)
    {
        normal = Vector3.Zero;
        initialOverlap = false;
        hitPointHeight = float.MaxValue;
        var d = step.Length();
        if (d < 0.0005f) return false;
        var pos = Transform.Position;
        var p1 = new Vector3(pos.X, bottom, pos.Z);
        // Keeps the capsule's axis at least 0.08 long, even if top is not above bottom.
        var p2 = new Vector3(pos.X, MathF.Max(top, bottom + 0.08f), pos.Z);
        var n = WorldState.For(Runtime).Physics.CapsuleCastNonAlloc(p1, p2, radius, step / d, _castHits, d + reach, Mask, QueryTriggerInteraction.Ignore);
        var map41 = Hub?.CurrentMapIndex == 41;
        var sawHit = false;
        var sawOverlap = false;
        var overlapNormal = Vector3.Zero;
        var nearest = float.MaxValue;
        var nearestNormal = Vector3.Zero;
        var highest = float.MinValue;
        for (var i = 0; i < n; i++)
        {
            var h = _castHits[i];
            var c = h.Collider;
            if (c == null || c is TerrainCollider) continue;
            if (map41 && VessaArchitecture.IsVisualCollider(c)) continue;
            if (c.Transform.IsChildOf(Transform)) continue;
            if (c.SceneObject.GetComponentInParent<NetworkedEntity>() != null) continue;
            // Surfaces tilted less than about 71 degrees from level are ground, not walls.
            // ProbeDown accepts floors from 0.3 upwards, so the two ranges overlap and leave no
            // gap.
            if (h.Normal.Y > 0.32f) continue;
            if (PassesThrough(c)) continue;
            // Overlaps are kept apart so they cannot win as the nearest hit; they count only when
            // no swept hit remains.
            if (h.StartedOverlapping)
            {
                if (!sawOverlap) overlapNormal = h.Normal;
                sawOverlap = true;
                continue;
            }
            sawHit = true;
            if (h.Point.Y > highest) highest = h.Point.Y;
            if (h.Distance < nearest) { nearest = h.Distance; nearestNormal = h.Normal; }
        }
        if (sawHit)
        {
            normal = nearestNormal;
            hitPointHeight = highest;
            return true;
        }
        if (sawOverlap)
        {
            normal = overlapNormal;
            initialOverlap = true;
            // Reports the capsule's lowest point, which makes an overlap count as a low hit.
            hitPointHeight = bottom - radius;
            return true;
        }
        return false;
    }

    /// <summary>Gates, doors, arches, water, foliage and open fences by their own or a parent's name, in any case.</summary>
    private static bool PassesThrough(Collider c)
    {
        // Climbs to the root, so one matching ancestor frees every collider beneath it.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var name = t.SceneObject.Name;
            foreach (var w in PassContains) if (name.Contains(w, StringComparison.OrdinalIgnoreCase)) return true;
            foreach (var w in PassStarts) if (name.StartsWith(w, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    public bool TryFindClimbableStepTopY(float feet, Vector3 step, float stepLength, float radius, float reach, out float stepTop)
    {
        stepTop = feet;
        var l = stepLength;
        // For step 0.1, radius 0.22 and reach 0.16 the probes fall at 0.14, 0.34 and 0.54, the
        // last 0.06 past the capsule's farthest reach.
        Span<float> probes = stackalloc float[] { MathF.Max(l, 0.14f), MathF.Max(l + 0.24f, (l + radius + reach) * 0.65f), l + radius + reach + 0.06f };
        return ProbeDown(feet, step, probes, feet + 0.74f, 1.17f, feet + 0.015f, feet + 0.62f, lowInclusive: false, ref stepTop);
    }

    public bool TryFindWalkableDescentFloorY(float feet, Vector3 step, float stepLength, out float floor)
    {
        floor = feet;
        var l = stepLength;
        Span<float> probes = stackalloc float[] { MathF.Max(l, 0.14f), l + 0.3f, l + 0.55f };
        // Accepts floors from 1.25 below the feet to 0.08 above, so level ground counts too.
        return ProbeDown(feet, step, probes, feet + 0.4f, 1.8f, feet - 1.25f, feet + 0.08f, lowInclusive: true, ref floor);
    }

    /// <summary>
    /// The highest accepted floor over all distances wins: floors at -0.9 and -0.3 give -0.3. If
    /// none qualifies, result keeps the caller's preset.
    /// </summary>
    private bool ProbeDown(float feet, Vector3 step, ReadOnlySpan<float> distances, float originY, float length, float low, float high, bool lowInclusive, ref float result)
    {
        var dd = MathF.Max(step.Length(), 0.0005f);
        var dx = step.X / dd;
        var dz = step.Z / dd;
        var pos = Transform.Position;
        var hidden = IndoorHiddenTerrain(Hub);
        var found = false;
        var best = float.MinValue;
        var physics = WorldState.For(Runtime).Physics;
        foreach (var p in distances)
        {
            var origin = new Vector3(pos.X + dx * p, originY, pos.Z + dz * p);
            var n = physics.RaycastNonAlloc(new Ray(origin, -Vector3.UnitY), _probeHits, length, Mask, QueryTriggerInteraction.Ignore);
            for (var i = 0; i < n; i++)
            {
                var h = _probeHits[i];
                var c = h.Collider;
                if (c == null || c.IsTrigger) continue;
                var terrain = c is TerrainCollider;
                // Skipped so the buried terrain cannot pass for a floor.
                if (terrain && hidden) continue;
                if (c.Transform.IsChildOf(Transform) || c.SceneObject.GetComponentInParent<NetworkedEntity>() != null) continue;
                if (h.Normal.Y < 0.3f) continue;
                if (!terrain && WorldGround.IsNonWalkablePropCollider(c)) continue;
                var y = h.Point.Y;
                var above = lowInclusive ? y >= low : y > low;
                if (!above || y > high) continue;
                if (y > best) { best = y; found = true; }
            }
        }
        if (found) result = best;
        return found;
    }
}
