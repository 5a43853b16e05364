using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.World3D;

/// <summary>A bounding sphere of a distance-band query, in world units.</summary>
public struct BoundingSphere(Vector3 position, float radius)
{
    public Vector3 Position = position;
    public float Radius = radius;
}

/// <summary>
/// Sorts bounding spheres into distance bands around a reference point and reports every sphere
/// whose band changed. Band i (0 to n−1) holds the spheres whose surface lies no farther than
/// limit i from the reference; band n holds the rest. Spheres start in band 0, so the first pass
/// reports every sphere beyond the first limit. The world evaluates its live queries once a frame
/// after the after-frame calls (when the camera has placed itself), on the main thread, and the
/// change handler runs inside that pass. The reference is the given point or transform, else the
/// camera's position; without either nothing is evaluated.
/// </summary>
public sealed class DistanceBandQuery : IDisposable
{
    private readonly WorldState _world;
    private BoundingSphere[] _spheres = [];
    private int _count;
    private float[] _limits = [];
    private byte[] _bands = [];
    private Vector3? _point;

    public DistanceBandQuery(WorldState world)
    {
        _world = world;
        world.BandQueries.Add(this);
    }

    /// <summary>(sphere index, previous band, new band), called during the world's pass.</summary>
    public Action<int, int, int>? OnStateChanged { get; set; }

    public Camera? TargetCamera { get; set; }
    public Transform? ReferenceTransform { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>The spheres to sort, the first <paramref name="count"/> of the array (read again every pass, so the caller may move them).</summary>
    public void SetBoundingSpheres(BoundingSphere[] spheres, int count)
    {
        _spheres = spheres;
        _count = Math.Clamp(count, 0, spheres.Length);
        if (_bands.Length < _count) Array.Resize(ref _bands, _count);
        Array.Clear(_bands);
    }

    /// <summary>Ascending upper limits of the bands, metres from the reference to a sphere's surface.</summary>
    public void SetBoundingDistances(float[] limits) => _limits = limits.Length > 254 ? limits[..254] : limits;

    public void SetDistanceReferencePoint(Transform? reference)
    {
        ReferenceTransform = reference;
        _point = null;
    }

    public void SetDistanceReferencePoint(Vector3 point)
    {
        ReferenceTransform = null;
        _point = point;
    }

    /// <summary>The band of a sphere as last evaluated (0 before the first pass).</summary>
    public int GetDistance(int index) => (uint)index < (uint)_count ? _bands[index] : 0;

    /// <summary>The band a sphere at this distance from the reference falls in.</summary>
    public static int BandOf(ReadOnlySpan<float> limits, in BoundingSphere s, Vector3 reference)
    {
        var d = Vector3.Distance(reference, s.Position) - s.Radius;
        for (var i = 0; i < limits.Length; i++)
            if (d <= limits[i]) return i;
        return limits.Length;
    }

    /// <summary>One pass: every sphere's band from the reference, with a report for each change.</summary>
    public void Evaluate()
    {
        if (IsDisposed) return;
        Vector3 reference;
        if (ReferenceTransform is { } t && t.SceneObject.IsAlive()) reference = t.Position;
        else if (_point is { } p) reference = p;
        else if (TargetCamera is { } c && c.IsAlive()) reference = c.Transform.Position;
        else return;
        var limits = _limits.AsSpan();
        for (var i = 0; i < _count; i++)
        {
            var band = (byte)BandOf(limits, _spheres[i], reference);
            var was = _bands[i];
            if (band == was) continue;
            _bands[i] = band;
            OnStateChanged?.Invoke(i, was, band);
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _world.BandQueries.Remove(this);
        OnStateChanged = null;
    }
}
