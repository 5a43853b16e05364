using System.Numerics;
using Velmora.Engine.World3D;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// What a camera can see, for bounding spheres in engine space: a cone around the view direction
/// wide enough for the screen's corners, cut off at the draw distance.
/// </summary>
internal readonly struct ViewCone
{
    private readonly Vector3 _eye, _forward;
    private readonly float _halfDiag, _cosDiag, _sinDiag, _drawDistance;

    public ViewCone(Vector3 eye, Vector3 forward, float fieldOfView, float aspect, float drawDistance)
    {
        _eye = eye;
        _forward = forward;
        var halfV = fieldOfView * MathF.PI / 360f;
        _halfDiag = MathF.Atan(MathF.Tan(halfV) * MathF.Sqrt(1 + aspect * aspect));
        _cosDiag = MathF.Cos(_halfDiag);
        _sinDiag = MathF.Sin(_halfDiag);
        _drawDistance = drawDistance;
    }

    public static ViewCone Of(Camera cam, float drawDistance) =>
        new(cam.Transform.Position, cam.Transform.Forward, cam.FieldOfView, cam.Aspect, MathF.Min(drawDistance, cam.FarClipPlane));

    public bool Sees(Vector3 center, float radius)
    {
        var to = center - _eye;
        var dist = to.Length();
        if (dist - radius > _drawDistance) return false;
        if (dist <= radius) return true;
        // Inside the cone widened by the sphere's angular radius: cos(angle) >= cos(halfDiag + asin(r / dist)).
        var cosAngle = Vector3.Dot(to, _forward) / dist;
        var sinR = radius / dist; var cosR = MathF.Sqrt(MathF.Max(0, 1 - sinR * sinR));
        var cosLimit = _cosDiag * cosR - _sinDiag * sinR;
        return _halfDiag + MathF.Asin(sinR) >= MathF.PI || cosAngle >= cosLimit;
    }
}
