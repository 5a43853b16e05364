using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

/// <summary>
/// Ground and collider-name rules the local controls share (the hub's, with a terrain-only
/// fallback when there is no hub) and small rotation maths.
/// Main thread only.
/// </summary>
public static class WorldGround
{
    public const int LayerMask = ~(1 << Layers.IgnoreRaycast);

    public static bool IsNonWalkablePropCollider(Collider? c) => Session.GameNetworkManager.IsNonWalkablePropCollider(c);

    public static bool IsWalkableBridgeOrRoadCollider(Collider? c) => Session.GameNetworkManager.IsWalkableBridgeOrRoadCollider(c);

    /// <summary>Characters, monsters and the local player never count as ground or walls.</summary>
    public static bool BelongsToCharacter(Collider c) =>
        c.SceneObject.GetComponentInParent<NetworkedEntity>() != null || c.SceneObject.GetComponentInParent<PlayerMovement>() != null || c.SceneObject.CompareTag("Player");

    /// <summary>The floor height at p's X-Z, p's Y being the caller's height: the hub's when there is one, else the terrain's.</summary>
    public static float HeightAt(Runtime runtime, Vector3 p)
    {
        if (Session.GameNetworkManager.Instance is { } hub) return hub.GetTerrainHeightAt(p);
        foreach (var t in WorldState.For(runtime).ActiveTerrains)
            if (t.Data != null && t.Covers(p)) return t.SampleHeight(p);
        return p.Y;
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
