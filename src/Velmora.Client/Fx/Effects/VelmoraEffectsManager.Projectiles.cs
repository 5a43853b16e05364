using System.Collections;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

// Flights between two points: gathering orbs drift in a curve to the receiver (experience,
// resources), projectiles fly a short arc and burst on impact.
public static partial class VelmoraEffectsManager
{
    public const string ExpWispName = "VelmoraExpWisp";
    public const string ProjectileName = "VelmoraProjectile";

    /// <summary>Gathering orbs in flight at most; one more is dropped, not queued.</summary>
    public const int MaxGatheringOrbs = 8;

    /// <summary>Seconds of an orb's flight and of a projectile's, whatever the distance.</summary>
    public const float OrbFlightSeconds = 0.42f, ProjectileFlightSeconds = 0.28f;

    private static int _activeGatheringOrbs;

    /// <summary>Gathering orbs in flight now.</summary>
    public static int ActiveGatheringOrbs => _activeGatheringOrbs;

    /// <summary>Fly types 1 to 6 and 15: gathering orbs rather than projectiles.</summary>
    public static bool IsGatheringFlyType(byte flyType) => flyType is >= 1 and <= 6 or 15;

    /// <summary>An orb's colour and size by fly type.</summary>
    public static (Color col, float size) GatheringLook(byte flyType) => flyType switch
    {
        1 => (new Color(1f, 0.86f, 0.32f, 0.82f), 0.11f),
        2 or 15 => (new Color(1f, 0.26f, 0.24f, 0.8f), 0.10f),
        3 => (new Color(1f, 0.26f, 0.24f, 0.8f), 0.14f),
        4 or 5 => (new Color(0.28f, 0.68f, 1f, 0.8f), 0.10f),
        _ => (new Color(0.28f, 0.68f, 1f, 0.8f), 0.14f),
    };

    /// <summary>A projectile's colour by fly type.</summary>
    public static Color ProjectileColor(byte flyType) => flyType switch
    {
        14 => new Color(0.45f, 0.88f, 1f, 1f),
        16 => new Color(1f, 0.42f, 0.14f, 1f),
        _ => (flyType % 3) switch
        {
            1 => new Color(1f, 0.48f, 0.14f, 1f),
            2 => new Color(0.75f, 0.35f, 1f, 1f),
            _ => new Color(0.35f, 0.9f, 1f, 1f),
        },
    };

    /// <summary>
    /// Shows one flight: a gathering orb for types 1 to 6 and 15 (dropped while eight fly), a
    /// projectile for any other. The target is followed while it exists; <paramref name="toPos"/> is
    /// the end without one.
    /// </summary>
    public static void SpawnProjectileFly(Component? runner, Vector3 fromPos, Vector3 toPos, byte flyType, Transform? targetTransform)
    {
        if (!runner.IsAlive() || !IsFinite(fromPos) || !IsFinite(toPos)) return;
        if (IsGatheringFlyType(flyType))
        {
            if (_activeGatheringOrbs >= MaxGatheringOrbs) return;
            var (col, size) = GatheringLook(flyType);
            runner!.StartRoutine(AnimateGatheringOrbFly(fromPos, toPos, targetTransform, col, size));
            return;
        }
        runner!.StartRoutine(AnimateProjectileFly(runner, fromPos, toPos, targetTransform, ProjectileColor(flyType)));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Quaternion CameraFacing(Runtime runtime, Quaternion otherwise) =>
        WorldState.For(runtime).MainCamera is { } cam ? EulerMath.LookRotation(cam.Transform.Forward, cam.Transform.Up) : otherwise;

    /// <summary>The orb's flight: 0.42 s on a curve that swerves and rises, shrinking at the end; counted while it flies.</summary>
    public static IEnumerator AnimateGatheringOrbFly(Vector3 fromPos, Vector3 fallbackToPos, Transform? targetTransform, Color col, float orbSize)
    {
        var runtime = Runtime.Current!;
        _activeGatheringOrbs++;
        try
        {
            var orb = MakeCard(runtime, ExpWispName, CreateParticleMat(true, GetSoftGlowTexture(), col));
            orb.Transform.Position = fromPos;
            orb.Transform.LocalScale = new Vector3(orbSize);
            var tail = CreateEmitter(orb.Transform, "WispTail", col, 14f, 0.04f, 0.52f * orbSize, 0.22f, 0.02f, true, GetSoftGlowTexture());
            tail.SimulationSpace = ParticleSimulationSpace.World;
            tail.MaxParticles = 16;
            var sideArc = (float)(Random.Shared.NextDouble() * 0.56 - 0.28);
            var heightArc = (float)(0.24 + Random.Shared.NextDouble() * 0.22);
            var t = 0f;
            while (orb.IsAlive())
            {
                if (t >= OrbFlightSeconds) break;
                t += runtime.Time.DeltaTime;
                var p = Clamp01(t / OrbFlightSeconds);
                var dest = targetTransform is { } tt && !tt.SceneObject.IsDestroyed ? tt.Position + new Vector3(0, 0.62f, 0) : fallbackToPos;
                var d = dest - fromPos;
                var dir = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
                var side = Vector3.Cross(dir, Vector3.UnitY);
                var s = p * p * (3 - 2 * p);
                var h = MathF.Sin(p * MathF.PI);
                orb.Transform.Position = fromPos + s * d + side * (h * sideArc) + new Vector3(0, h * heightArc, 0);
                var shrink = p <= 0.78f ? 1f : 1f - 0.75f * ((p - 0.78f) / 0.22f);
                orb.Transform.LocalScale = new Vector3(orbSize * shrink);
                orb.Transform.Rotation = CameraFacing(runtime, orb.Transform.Rotation);
                yield return null;
            }
            if (orb.IsAlive()) SceneObject.Destroy(orb);
        }
        finally
        {
            // The count comes down however the flight ends, its routine stopped with its runner included.
            _activeGatheringOrbs = Math.Max(0, _activeGatheringOrbs - 1);
        }
    }

    /// <summary>The projectile's flight: 0.28 s on a low arc to the target (followed), then a burst where it lands.</summary>
    public static IEnumerator AnimateProjectileFly(Component? runner, Vector3 fromPos, Vector3 fallbackToPos, Transform? targetTransform, Color col)
    {
        var runtime = Runtime.Current!;
        var shot = MakeCard(runtime, ProjectileName, CreateParticleMat(true, GetSlashFlareTexture(), col));
        shot.Transform.Position = fromPos;
        shot.Transform.LocalScale = new Vector3(0.42f);
        CreateEmitter(shot.Transform, "Trail", col, 36f, 0.2f, 0.2f, 0.24f, 0.08f, true, GetSoftGlowTexture());
        var last = fallbackToPos;
        var t = 0f;
        while (shot.IsAlive() && t < ProjectileFlightSeconds)
        {
            t += runtime.Time.DeltaTime;
            var p = Clamp01(t / ProjectileFlightSeconds);
            var dest = targetTransform is { } tt && !tt.SceneObject.IsDestroyed ? tt.Position + new Vector3(0, 0.72f, 0) : fallbackToPos;
            last = dest;
            shot.Transform.Position = fromPos + p * (dest - fromPos) + new Vector3(0, 0.24f * MathF.Sin(p * MathF.PI), 0);
            shot.Transform.Rotation = CameraFacing(runtime, shot.Transform.Rotation);
            yield return null;
        }
        if (shot.IsAlive()) SceneObject.Destroy(shot);
        if (runner.IsAlive()) runner!.StartRoutine(SpawnTimedBurst(last, col, 0.72f, 0.45f, 0.7f, null));
    }

    /// <summary>Forgets the orbs in flight. Tests only.</summary>
    internal static void ResetFlightsForTests() => _activeGatheringOrbs = 0;
}
