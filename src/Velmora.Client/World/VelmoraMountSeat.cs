using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

/// <summary>
/// Seats a rider on the mount model bound under the same character root: the rider's own
/// top-level objects are lifted to the mount's saddle height, and put back when the seat clears.
/// </summary>
public sealed class VelmoraMountSeat : Component
{
    private SceneObject? _mount;
    private Animator? _rider;

    /// <summary>The rider's animator while one is seated.</summary>
    public Animator? Rider => _rider;
    private readonly List<(Transform Part, Vector3 RestPosition)> _lifted = new();

    public float RiderFeetOffset { get; private set; }

    /// <summary>Height of the saddle above the mount's origin, in the character root's space.</summary>
    public float SeatHeight { get; private set; }

    public SceneObject? Mount => _mount.IsAlive() ? _mount : null;

    public bool IsMountedActive => _mount.IsAlive();

    public void Bind(SceneObject? mount, Animator? rider, float feetOffset)
    {
        Clear();
        if (mount == null) return;
        _mount = mount;
        _rider = rider;
        RiderFeetOffset = feetOffset;
        SeatHeight = MeasureSeat(mount);
        var riderRoot = rider != null ? rider.Transform : Transform;
        var seatRoot = Transform;
        // The rider's own parts are the root's children other than the added pieces.
        foreach (var child in seatRoot.Children)
        {
            if (child == mount.Transform || Session.CharacterAssembly.HasEquipmentPrefix(child.SceneObject.Name)) continue;
            if (riderRoot != seatRoot && child != riderRoot && !riderRoot.IsChildOf(child) && !child.IsChildOf(riderRoot)) continue;
            _lifted.Add((child, child.LocalPosition));
            child.LocalPosition += new Vector3(0, SeatHeight, 0);
        }
    }

    private float MeasureSeat(SceneObject mount)
    {
        var seat = FindByName(mount.Transform, "seat") ?? FindByName(mount.Transform, "saddle");
        if (seat != null) return Transform.InverseTransformPoint(seat.Position).Y;
        float top = float.MinValue;
        foreach (var r in mount.GetComponentsInChildren<Renderer>(true)) top = MathF.Max(top, r.Bounds.Max.Y);
        if (top == float.MinValue) return 0f;
        var p = Transform.Position;
        return MathF.Max(0f, Transform.InverseTransformPoint(new Vector3(p.X, top, p.Z)).Y * 0.78f);
    }

    private static Transform? FindByName(Transform t, string fragment)
    {
        if (t.SceneObject.Name.Contains(fragment, StringComparison.OrdinalIgnoreCase)) return t;
        foreach (var c in t.Children)
            if (FindByName(c, fragment) is { } hit) return hit;
        return null;
    }

    public void Clear()
    {
        foreach (var (part, rest) in _lifted)
            if (part.SceneObject.IsAlive()) part.LocalPosition = rest;
        _lifted.Clear();
        _mount = null;
        _rider = null;
        SeatHeight = 0f;
    }
}
