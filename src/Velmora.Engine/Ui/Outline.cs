using System.Numerics;

namespace Velmora.Engine.Ui;

/// <summary>Four copies at the diagonal offsets of <see cref="BaseMeshEffect.EffectDistance"/>: an outline of that width.</summary>
public sealed class Outline : Shadow
{
    internal override int CopyCount => 4;
    internal override Vector2 CopyOffset(int i)
    {
        var d = EffectDistance;
        return i switch { 0 => d, 1 => new Vector2(d.X, -d.Y), 2 => new Vector2(-d.X, d.Y), _ => -d };
    }
}
