using System.Numerics;
using Raylib_cs;
using Velmora.Engine.World3D;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>One camera's view of the world as a pass draws it.</summary>
internal readonly struct WorldView
{
    public required WorldState World { get; init; }
    public required Camera Camera { get; init; }
    /// <summary>The camera in the backend's mirrored space.</summary>
    public required Camera3D Rl { get; init; }
    /// <summary>The camera's position in engine space.</summary>
    public required Vector3 Eye { get; init; }
    public required ViewCone Cone { get; init; }
    /// <summary>Pixels covered by one unit of bounding radius at unit distance (infinite for an orthographic camera).</summary>
    public required float PixelsPerUnit { get; init; }
    public required RaylibHost Host { get; init; }
}

/// <summary>
/// One step of drawing the 3D world, listed by <see cref="WorldLayer"/> in frame order. It loads,
/// draws and releases its own GPU resources. Draw runs once per camera inside the backend's 3D
/// mode and leaves colour blending and depth writes on; each pass sets the face culling it needs.
/// Main thread only.
/// </summary>
internal interface IWorldPass : IDisposable
{
    /// <summary>Once a frame, before the first camera draws: work that every camera shares.</summary>
    void Prepare(WorldState world, long frame) { }

    void Draw(in WorldView view);
}

/// <summary>Something that adds meshes to a view's shared, sorted draw queue.</summary>
internal interface IMeshSource
{
    /// <summary>Once a frame, before the first camera draws.</summary>
    void Prepare(WorldState world, long frame) { }

    void Collect(in WorldView view, DrawQueue queue);
}
