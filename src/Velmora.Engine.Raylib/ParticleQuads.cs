using System.Numerics;
using Velmora.Engine.World3D;

namespace Velmora.Engine.RaylibBackend;

/// <summary>
/// The quad of one particle for the render modes beyond the camera-facing square: vertical
/// billboards stand upright and turn only about Y, horizontal ones lie flat, local alignment follows
/// the system's own axes; width and height come from the per-axis sizes.
/// </summary>
public static class ParticleQuads
{
    /// <summary>Whether the plain camera-facing square does not show this system as set.</summary>
    public static bool Needed(ParticleSystem ps) =>
        ps.RenderMode is ParticleRenderMode.VerticalBillboard or ParticleRenderMode.HorizontalBillboard || ps.Alignment == ParticleAlignment.Local || ps.StartSize3D;

    /// <summary>
    /// Half axes of the quad in the backend's space: <paramref name="right"/>, <paramref name="up"/>
    /// and <paramref name="flatRight"/> are the camera's, <paramref name="toBackend"/> maps a world direction.
    /// </summary>
    public static (Vector3 halfRight, Vector3 halfUp) Axes(ParticleSystem ps, in Particle p, Vector3 right, Vector3 up, Vector3 flatRight, Func<Vector3, Vector3> toBackend)
    {
        var size = ps.SizeOf2(p);
        Vector3 ax, ay;
        switch (ps.RenderMode)
        {
            case ParticleRenderMode.VerticalBillboard:
                ax = flatRight; ay = Vector3.UnitY;
                break;
            case ParticleRenderMode.HorizontalBillboard:
                ax = toBackend(Vector3.UnitX); ay = toBackend(Vector3.UnitZ);
                break;
            default:
                if (ps.Alignment == ParticleAlignment.Local)
                {
                    ax = Vector3.Normalize(toBackend(ps.Transform.TransformDirection(Vector3.UnitX)));
                    ay = Vector3.Normalize(toBackend(ps.Transform.TransformDirection(Vector3.UnitY)));
                }
                else { ax = right; ay = up; }
                break;
        }
        var (sin, cos) = MathF.SinCos(p.Rotation * MathF.PI / 180f);
        var r = ax * cos + ay * sin;
        var u = ay * cos - ax * sin;
        return (r * (size.X * 0.5f), u * (size.Y * 0.5f));
    }
}
