using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Input;

namespace Velmora.Engine.Ui;

/// <summary>
/// Routes mouse and touch input to UI handlers once a frame: raycasts front to back by canvas
/// sorting order, pointer enter and exit, down, up, click, a drag that begins after
/// <see cref="PixelDragThreshold"/> pixels, drop on the target before end-drag on the source,
/// and scroll. Keeps the selected object (the focused input field). One per runtime; the first
/// canvas creates it.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<int> _gone = new();
    private readonly HashSet<int> _takenThisFrame = new();
    private readonly List<RaycastResult> _probe = new();
    private long _processedFrame = -1;
    private SceneObject? _selected;

    /// <summary>The event system of the current runtime, or null when no canvas was made.</summary>
    public static EventSystem? Current => Runtime.Current is { } r ? UiSystem.For(r).EventSystem.IsAlive() ? UiSystem.For(r).EventSystem : null : null;

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public SceneObject? CurrentSelectedGameObject => _selected.IsAlive() ? _selected : null;

    /// <summary>Seconds between two clicks that count as one double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    protected override void Awake()
    {
        var sys = UiSystem.For(Runtime);
        if (sys.EventSystem.IsAlive() && !ReferenceEquals(sys.EventSystem, this)) { Destroy(this); return; }
        sys.EventSystem = this;
    }

    protected override void OnDestroy()
    {
        var sys = UiSystem.For(Runtime);
        if (ReferenceEquals(sys.EventSystem, this)) sys.EventSystem = null;
    }

    public void SetSelectedGameObject(SceneObject? o)
    {
        if (ReferenceEquals(o, _selected)) return;
        var old = _selected;
        _selected = o;
        if (old.IsAlive()) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (o.IsAlive() && ReferenceEquals(_selected, o)) ExecuteEvents.Execute<ISelectHandler>(o, h => h.OnSelect());
    }

    /// <summary>Every UI hit at <paramref name="screenPoint"/>, frontmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => UiSystem.For(Runtime).RaycastAll(screenPoint, results);

    /// <summary>Every UI hit at the event's position, frontmost first.</summary>
    public void RaycastAll(PointerEventData e, List<RaycastResult> results) => RaycastAll(e.Position, results);

    /// <summary>True when the pointer (mouse -1 by default) is over any UI element that takes hits.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        _pointers.TryGetValue(pointerId, out var p) && p.PointerEnter.IsAlive();

    /// <summary>
    /// Whether the UI takes this frame's press or release of a pointer (the mouse's buttons are
    /// -1, -2, -3; fingers their ids): once the event system has handled the frame, whether the
    /// press or release hit a UI element as it was then (before a handler could hide it), or the
    /// pointer was pressed on one; before that, whether a UI element lies under
    /// <paramref name="screenPoint"/> now. World input asks this instead of raycasting the UI
    /// itself, so a button that closes its window never hands the same press to the world.
    /// Main thread.
    /// </summary>
    public bool TakesPointer(int pointerId, Vector2 screenPoint)
    {
        if (_processedFrame == Runtime.Time.FrameCount) return _takenThisFrame.Contains(pointerId);
        RaycastAll(screenPoint, _probe);
        var over = _probe.Count > 0;
        _probe.Clear();
        return over;
    }

    /// <summary>The pointer record of an id, if it is known.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    protected override void Update() => Process();

    /// <summary>One frame of pointer handling; the driver calls it through the frame like the host does.</summary>
    internal void Process()
    {
        var input = Runtime.Input;
        _processedFrame = Runtime.Time.FrameCount;
        _takenThisFrame.Clear();
        UiSystem.For(Runtime).EnsureLayout();
        foreach (var t in input.Touches)
        {
            var pressed = t.Phase == TouchPhase.Began;
            var released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            var p = GetOrCreate(t.FingerId, PointerButton.Left, t.Position);
            ProcessPointer(p, t.Position, pressed, released, Vector2.Zero);
            if (released) { SendExit(p, null); _pointers.Remove(t.FingerId); }
        }
        // Fingers that vanished without an end phase are released where they were.
        _gone.Clear();
        foreach (var id in _pointers.Keys)
        {
            if (id < 0) continue;
            var still = false;
            foreach (var t in input.Touches) if (t.FingerId == id) { still = true; break; }
            if (!still) _gone.Add(id);
        }
        foreach (var id in _gone)
        {
            var p = _pointers[id];
            ProcessPointer(p, p.Position, false, true, Vector2.Zero);
            SendExit(p, null);
            _pointers.Remove(id);
        }
        if (input.TouchCount > 0) return;
        if (!input.MousePresent) return;
        var pos = input.MousePosition;
        for (var b = 0; b < 3; b++)
        {
            var id = -1 - b;
            var down = input.GetMouseButtonDown(b);
            var up = input.GetMouseButtonUp(b);
            var held = input.GetMouseButton(b);
            var known = _pointers.TryGetValue(id, out var p);
            // Only the left pointer tracks hover; the others exist while pressed.
            if (!known && b > 0 && !down) continue;
            p ??= GetOrCreate(id, (PointerButton)b, pos);
            ProcessPointer(p, pos, down, up, b == 0 ? input.MouseScrollDelta : Vector2.Zero);
            if (b > 0 && !held && !down) _pointers.Remove(id);
        }
    }

    private PointerEventData GetOrCreate(int id, PointerButton button, Vector2 pos)
    {
        if (_pointers.TryGetValue(id, out var p)) return p;
        p = new PointerEventData(this) { PointerId = id, Button = button, Position = pos };
        _pointers[id] = p;
        return p;
    }

    private void ProcessPointer(PointerEventData p, Vector2 pos, bool pressed, bool released, Vector2 scroll)
    {
        p.Reset();
        p.Delta = pos - p.Position;
        p.Position = pos;
        p.ScrollDelta = scroll;
        RaycastAll(pos, _hits);
        var first = _hits.Count > 0 ? _hits[0] : default;
        p.PointerCurrentRaycast = first;
        var over = first.IsValid ? first.Object : null;
        _hits.Clear();

        if (pressed) p.PressedOnUi = over != null;
        if ((pressed || released) && (over != null || p.PressedOnUi)) _takenThisFrame.Add(p.PointerId);
        if (pressed) Press(p, over, pos);
        if (p.PointerPress != null || p.PointerDrag != null || p.Dragging) ProcessMove(p, over);
        if (released) { Release(p, over); p.PressedOnUi = false; }
        if (p.Button == PointerButton.Left) HandleEnterExit(p, over);
        if (scroll != Vector2.Zero && over != null) Scroll(p, over);
    }

    // Handlers are called through lambdas that hold the pointer: they live in methods of their own,
    // so a frame in which nothing happens builds none of them.
    private static void Scroll(PointerEventData p, SceneObject over) => ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(p));

    private void Press(PointerEventData p, SceneObject? over, Vector2 pos)
    {
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = pos;
        p.PointerPressRaycast = p.PointerCurrentRaycast;
        // A press elsewhere ends the current selection (an input field loses focus).
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != CurrentSelectedGameObject) SetSelectedGameObject(null);
        var pressTarget = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(p))
                          ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = Runtime.Time.UnscaledTime;
        if (pressTarget != null && pressTarget == p.LastPress && now - p.ClickTime < DoubleClickTime) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = pressTarget;
        p.RawPointerPress = over;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.PointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(p.PointerDrag, h => h.OnInitializePotentialDrag(p));
    }

    private void ProcessMove(PointerEventData p, SceneObject? over)
    {
        if (p.PointerDrag == null || !p.PointerDrag.IsAlive()) return;
        if (!p.Dragging && (!p.UseDragThreshold || (p.Position - p.PressPosition).LengthSquared() >= PixelDragThreshold * PixelDragThreshold))
        {
            ExecuteEvents.Execute<IBeginDragHandler>(p.PointerDrag, h => h.OnBeginDrag(p));
            p.Dragging = true;
        }
        if (!p.Dragging) return;
        if (p.PointerPress != p.PointerDrag)
        {
            // The drag belongs to another object than the press: the press is let go, and no click follows.
            ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        if (p.IsPointerMoving) ExecuteEvents.Execute<IDragHandler>(p.PointerDrag, h => h.OnDrag(p));
    }

    private void Release(PointerEventData p, SceneObject? over)
    {
        ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.PointerPress != null && p.PointerPress == clickTarget && p.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(p.PointerPress, h => h.OnPointerClick(p));
        // The target hears the drop before the source hears the end of the drag.
        if (p.PointerDrag != null && p.Dragging && over != null)
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(over, h => h.OnDrop(p));
        p.LastPress = p.PointerPress;
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        if (p.PointerDrag != null && p.Dragging) ExecuteEvents.Execute<IEndDragHandler>(p.PointerDrag, h => h.OnEndDrag(p));
        p.Dragging = false;
        p.PointerDrag = null;
    }

    private void HandleEnterExit(PointerEventData p, SceneObject? over)
    {
        if (over == p.PointerEnter && (over == null || over.IsAlive())) return;
        SendExit(p, over);
        SendEnter(p, over);
    }

    private static void SendEnter(PointerEventData p, SceneObject? over)
    {
        p.PointerEnter = over;
        for (var t = over?.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (p.Hovered.Contains(o)) continue;
            p.Hovered.Add(o);
            ExecuteEvents.Execute<IPointerEnterHandler>(o, h => h.OnPointerEnter(p));
        }
    }

    /// <summary>Sends exit to hovered objects that are not <paramref name="next"/> or its ancestors.</summary>
    private static void SendExit(PointerEventData p, SceneObject? next)
    {
        for (var i = p.Hovered.Count - 1; i >= 0; i--)
        {
            var o = p.Hovered[i];
            if (next != null && o.IsAlive() && next.Transform.IsChildOf(o.Transform)) continue;
            p.Hovered.RemoveAt(i);
            if (o.IsAlive()) ExecuteEvents.Execute<IPointerExitHandler>(o, h => h.OnPointerExit(p));
        }
        if (next == null) p.PointerEnter = null;
    }
}
