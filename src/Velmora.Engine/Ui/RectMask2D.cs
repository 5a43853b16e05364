using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>Clips drawing and pointer hits of everything below to this rectangle.</summary>
public sealed class RectMask2D : Component
{
}
