using System.Numerics;
using Velmora.Client.Data;
using Velmora.Engine.Core;

namespace Velmora.Client.Fx;

/// <summary>
/// Plays a boss's timed motions on its object. This form keeps what was asked (the motion,
/// its ratio and aim) for the effects work to play; it starts and stops nothing yet.
/// </summary>
public sealed class VelmoraBossCombatRunner : Component
{
    public BossMotionSpec? CurrentMotion { get; private set; }
    public float SpeedRatio { get; private set; } = 1f;
    public uint TargetVid { get; private set; }
    public Vector3 TargetPosition { get; private set; }
    public bool TargetPositionValid { get; private set; }
    public int DeadEventsPlayed { get; private set; }

    public static VelmoraBossCombatRunner? Ensure(SceneObject? obj) =>
        obj == null || obj.IsDestroyed ? null : obj.GetComponent<VelmoraBossCombatRunner>() ?? obj.AddComponent<VelmoraBossCombatRunner>();

    public void PlayBossMotion(BossMotionSpec? motion, float speedRatio, uint targetVid, Vector3 targetPos, bool positionValid)
    {
        if (motion == null) return;
        CurrentMotion = motion;
        SpeedRatio = Math.Clamp(speedRatio, 0.35f, 3f);
        TargetVid = targetVid;
        TargetPosition = targetPos;
        TargetPositionValid = positionValid;
    }

    public void PlayDeadEvents(IReadOnlyList<BossMotionEvent>? events)
    {
        CancelAll();
        if (events is { Count: > 0 }) DeadEventsPlayed++;
    }

    public void CancelAll() => CurrentMotion = null;
}
