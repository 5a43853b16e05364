using System.Numerics;

namespace Velmora.Engine.Ui;

/// <summary>One copy offset by <see cref="BaseMeshEffect.EffectDistance"/>.</summary>
public class Shadow : BaseMeshEffect
{
    internal override int CopyCount => 1;
    internal override Vector2 CopyOffset(int i) => EffectDistance;
}
