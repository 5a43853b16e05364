using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>Lets the event system hit the graphics of its canvas. A canvas without one is seen but never hit.</summary>
public sealed class GraphicRaycaster : Component
{
}
