using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Engine.Core;
using Velmora.Engine.Input;

namespace Velmora.Tools.Maps;

/// <summary>
/// The tools' camera control: while the right button is held the mouse turns the object within
/// limits; the wheel moves <see cref="mainCam"/> along its own Z axis. A lock shared by every
/// instance of one runtime stops both while a list is open.
/// </summary>
public sealed class MouseLook : Component
{
    private static readonly ConditionalWeakTable<Runtime, StrongBox<bool>> Locks = new();

    public Transform? mainCam { get; set; }
    public float XSensitivity { get; set; } = 2f;
    public float YSensitivity { get; set; } = 2f;
    public float MinimumX { get; set; } = -90f;
    public float MaximumX { get; set; } = 90f;
    public float MinimumY { get; set; } = -360f;
    public float MaximumY { get; set; } = 360f;
    public float scrollSpeed { get; set; } = 100f;
    public Quaternion m_CameraTargetRot { get; set; } = Quaternion.Identity;

    /// <summary>The shared lock of the current runtime.</summary>
    public static bool isLocked
    {
        get => Runtime.Current is { } r && Locks.GetOrCreateValue(r).Value;
        set { if (Runtime.Current is { } r) Locks.GetOrCreateValue(r).Value = value; }
    }

    protected override void Awake() => m_CameraTargetRot = Transform.Rotation;

    protected override void Update()
    {
        if (isLocked) return;
        var input = Runtime.Input;
        if (input.GetMouseButton(1))
        {
            var yaw = input.GetAxis(InputAxes.MouseX) * XSensitivity;
            var pitch = -input.GetAxis(InputAxes.MouseY) * YSensitivity;
            m_CameraTargetRot *= EulerMath.FromEuler(pitch, yaw, 0);
            m_CameraTargetRot = ClampRotationAroundXYAxis(m_CameraTargetRot);
            Transform.Rotation = Quaternion.Normalize(m_CameraTargetRot);
        }
        var wheel = input.GetAxis(InputAxes.MouseScrollWheel);
        if (wheel != 0 && mainCam != null)
        {
            var p = mainCam.LocalPosition;
            mainCam.LocalPosition = new Vector3(p.X, p.Y, p.Z + wheel * scrollSpeed);
        }
    }

    /// <summary>The rotation with its X and Y half-angle tangents clamped to the limits (w kept at 1).</summary>
    public Quaternion ClampRotationAroundXYAxis(Quaternion q)
    {
        if (q.W == 0) return q;
        q = new Quaternion(q.X / q.W, q.Y / q.W, q.Z / q.W, 1f);
        const float deg = 180f / MathF.PI;
        var ax = Math.Clamp(2f * deg * MathF.Atan(q.X), MinimumX, MaximumX);
        q.X = MathF.Tan(0.5f * ax / deg);
        var ay = Math.Clamp(2f * deg * MathF.Atan(q.Y), MinimumY, MaximumY);
        q.Y = MathF.Tan(0.5f * ay / deg);
        return q;
    }
}
