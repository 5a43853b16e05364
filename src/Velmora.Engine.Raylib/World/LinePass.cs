using Raylib_cs;
using EColor = Velmora.Engine.Rendering.Color;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>Line renderers as one-pixel lines, coloured from their start to their end colour. Main thread only.</summary>
internal sealed class LinePass : IWorldPass
{
    public void Draw(in WorldView view)
    {
        foreach (var l in view.World.LineRenderers)
            for (var i = 0; i + 1 < l.PositionCount; i++)
            {
                var c = EColor.Lerp(l.StartColor, l.EndColor, i / (float)Math.Max(1, l.PositionCount - 1));
                Raylib.DrawLine3D(WorldSpace.F(l.WorldPosition(i)), WorldSpace.F(l.WorldPosition(i + 1)), RaylibHost.ToRl(c));
            }
    }

    public void Dispose() { }
}
