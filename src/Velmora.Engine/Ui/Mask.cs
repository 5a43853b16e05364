using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>
/// Clips the subtree to this object's rectangle (the shape of the graphic is not used: shaped
/// masks clip to their bounds). <see cref="ShowMaskGraphic"/> decides whether the graphic itself draws.
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;
}
