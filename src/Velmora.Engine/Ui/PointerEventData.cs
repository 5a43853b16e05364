using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

public enum PointerButton { Left, Right, Middle }

/// <summary>
/// The state of one pointer (the mouse buttons have ids -1, -2 and -3, touches their finger id)
/// handed to every handler. Positions are screen pixels, y down.
/// </summary>
public sealed class PointerEventData
{
    public PointerEventData(EventSystem? system) => EventSystem = system;

    public EventSystem? EventSystem { get; }
    public int PointerId { get; set; } = -1;
    public PointerButton Button { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public SceneObject? PointerEnter { get; set; }
    public SceneObject? PointerPress { get; set; }
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? PointerDrag { get; set; }
    public SceneObject? LastPress { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    public List<SceneObject> Hovered { get; } = new();
    /// <summary>Cleared by a handler (a drag that began) so the release is no longer a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>The pointer went down on a UI element; its release then belongs to the UI too.</summary>
    public bool PressedOnUi { get; internal set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    public double ClickTime { get; set; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public void Reset()
    {
        Used = false;
    }

    public override string ToString() => $"pointer {PointerId} at {Position} press={PointerPress?.Name} drag={PointerDrag?.Name}";
}
