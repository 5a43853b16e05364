using System.Numerics;
using Velmora.Engine.World3D;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// What a camera can see, for bounding spheres in engine space: a cone around the view direction
/// wide enough for the screen's corners, cut off at the draw distance, and for a perspective
/// camera also the four sides of its picture. The cone alone keeps a wide band above and below a
/// wide screen; on a software rasteriser every triangle sent there costs its set-up for nothing.
/// </summary>
internal readonly struct ViewCone
{
    private readonly Vector3 _eye, _forward, _right, _up;
    private readonly float _halfDiag, _cosDiag, _sinDiag, _drawDistance;
    /// <summary>Tangents of the half angles across and up the picture, and the lengths of the side planes' normals; 0 when the sides are not tested.</summary>
    private readonly float _tanX, _tanY, _normX, _normY;

    /// <param name="right">With <paramref name="up"/>, the picture's axes; both zero to test the cone alone (an orthographic camera).</param>
    public ViewCone(Vector3 eye, Vector3 forward, float fieldOfView, float aspect, float drawDistance, Vector3 right = default, Vector3 up = default)
    {
        _eye = eye;
        _forward = forward;
        var halfV = fieldOfView * MathF.PI / 360f;
        _halfDiag = MathF.Atan(MathF.Tan(halfV) * MathF.Sqrt(1 + aspect * aspect));
        _cosDiag = MathF.Cos(_halfDiag);
        _sinDiag = MathF.Sin(_halfDiag);
        _drawDistance = drawDistance;
        _right = right;
        _up = up;
        if (right != Vector3.Zero && up != Vector3.Zero)
        {
            _tanY = MathF.Tan(halfV);
            _tanX = _tanY * aspect;
            _normX = MathF.Sqrt(1 + _tanX * _tanX);
            _normY = MathF.Sqrt(1 + _tanY * _tanY);
        }
    }

    public static ViewCone Of(Camera cam, float drawDistance) => cam.Orthographic
        ? new(cam.Transform.Position, cam.Transform.Forward, cam.FieldOfView, cam.Aspect, MathF.Min(drawDistance, cam.FarClipPlane))
        : new(cam.Transform.Position, cam.Transform.Forward, cam.FieldOfView, cam.Aspect, MathF.Min(drawDistance, cam.FarClipPlane), cam.Transform.Right, cam.Transform.Up);

    public bool Sees(Vector3 center, float radius) => Reaches(center, radius) && InPicture(center, radius);

    /// <summary>
    /// Whether a sphere within the draw distance of <paramref name="reachCenter"/>'s larger sphere
    /// lies in the picture: a mesh cut into smaller pieces to cull them by the picture keeps
    /// reaching as far as the whole did, so the far edge of what is drawn does not move.
    /// </summary>
    public bool Sees(Vector3 center, float radius, Vector3 reachCenter, float reachRadius) =>
        Reaches(reachCenter, reachRadius) && InPicture(center, radius);

    private bool Reaches(Vector3 center, float radius) => Vector3.Distance(center, _eye) - radius <= _drawDistance;

    private bool InPicture(Vector3 center, float radius)
    {
        var to = center - _eye;
        var dist = to.Length();
        if (dist <= radius) return true;
        // Inside the cone widened by the sphere's angular radius: cos(angle) >= cos(halfDiag + asin(r / dist)).
        var cosAngle = Vector3.Dot(to, _forward) / dist;
        var sinR = radius / dist; var cosR = MathF.Sqrt(MathF.Max(0, 1 - sinR * sinR));
        var cosLimit = _cosDiag * cosR - _sinDiag * sinR;
        if (!(_halfDiag + MathF.Asin(sinR) >= MathF.PI || cosAngle >= cosLimit)) return false;
        if (_normX == 0) return true;
        // Outside one of the picture's side planes (through the eye) by more than the radius.
        var z = Vector3.Dot(to, _forward);
        var x = MathF.Abs(Vector3.Dot(to, _right));
        var y = MathF.Abs(Vector3.Dot(to, _up));
        return (x - z * _tanX) / _normX <= radius && (y - z * _tanY) / _normY <= radius;
    }
}
