using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>Draws copies of the graphic on the same object, offset and recoloured, underneath it.</summary>
public abstract class BaseMeshEffect : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>Displacement in canvas units, y down (a positive y casts downward).</summary>
    public Vector2 EffectDistance { get; set; } = new(1, 1);
    public bool UseGraphicAlpha { get; set; } = true;

    internal abstract int CopyCount { get; }
    internal abstract Vector2 CopyOffset(int i);
}
