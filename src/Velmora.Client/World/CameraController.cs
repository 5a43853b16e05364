using System.Numerics;
using Velmora.Client.Session;
using Velmora.Engine.Core;

namespace Velmora.Client.World;

/// <summary>
/// The orbit camera: follows its target from behind at a distance and pitch, placed after all
/// other per-frame work so it sees where the target ended up this frame.
/// </summary>
public sealed class CameraController : Component
{
    public const float DefaultDistance = 4.8f;
    public const float DefaultPitch = 27f;

    /// <summary>Height above the target's pivot that the camera looks at.</summary>
    public float lookHeight = 1.1f;

    public Transform? Target { get; private set; }
    public float Distance { get; set; } = DefaultDistance;
    public float Pitch { get; set; } = DefaultPitch;
    public float Yaw { get; set; }

    public void SetTarget(Transform? target)
    {
        if (Transform.Parent != null) Transform.SetParent(null, true);
        Target = target;
        Distance = DefaultDistance;
        Pitch = DefaultPitch;
        if (target != null)
        {
            var f = target.Forward;
            Yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
            Place();
        }
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (Target == null || !Target.SceneObject.IsAlive()) return;
        var focus = Target!.Position + new Vector3(0, lookHeight, 0);
        var rot = EulerMath.FromEuler(Pitch, Yaw, 0);
        var pos = focus - Vector3.Transform(Vector3.UnitZ, rot) * Distance;
        // Never under the ground on slopes behind the target.
        var hub = GameNetworkManager.Instance;
        if (hub != null)
        {
            var ground = hub.GetTerrainHeightAt(new Vector3(pos.X, 0, pos.Z)) + 0.3f;
            if (pos.Y < ground) pos.Y = ground;
        }
        Transform.Position = pos;
        Transform.LookAt(focus);
    }
}
