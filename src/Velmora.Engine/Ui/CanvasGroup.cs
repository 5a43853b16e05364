using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>Fades a subtree and decides whether it takes pointer hits and input.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Stops the groups above from applying here.</summary>
    public bool IgnoreParentGroups { get; set; }
}
