using System.Numerics;
using Raylib_cs;
using Velmora.Engine.World3D;
using EColor = Velmora.Engine.Rendering.Color;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// The engine's world is left-handed, the backend's right-handed: every position, direction, model
/// matrix and the camera are mirrored on X on their way to the backend.
/// </summary>
internal static class WorldSpace
{
    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(-1, 1, 1);

    public static Vector3 F(Vector3 v) => new(-v.X, v.Y, v.Z);

    public static Vector3 Rgb(EColor c, float k = 1f) => new(c.R * k, c.G * k, c.B * k);

    /// <summary>An engine world matrix as the backend's model matrix (mirrored, column-major).</summary>
    public static Matrix4x4 Model(Matrix4x4 world) => Matrix4x4.Transpose(world * Flip);

    public static Camera3D ToCamera(Camera cam)
    {
        var pos = cam.Transform.Position;
        return new Camera3D
        {
            Position = F(pos),
            Target = F(pos + cam.Transform.Forward),
            Up = F(cam.Transform.Up),
            FovY = cam.FieldOfView,
            Projection = cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    /// <summary>Whether the backend is still there to release GPU copies; after the window closed they went with it.</summary>
    public static bool GpuAlive => Raylib.IsWindowReady();
}
