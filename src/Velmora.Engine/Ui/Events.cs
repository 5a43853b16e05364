using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>A callback list a screen wires in code (button clicks, value changes).</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Runs every listener; one that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Diagnostics.Log.Error($"[UI] A listener threw: {e}"); }
        }
    }
}

/// <inheritdoc cref="UiEvent"/>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Diagnostics.Log.Error($"[UI] A listener threw: {e}"); }
        }
    }
}

public enum PointerButton { Left, Right, Middle }

/// <summary>One hit of a UI raycast.</summary>
public readonly record struct RaycastResult(SceneObject Object, Graphic Graphic, Canvas Canvas, int SortingOrder, int Depth, Vector2 ScreenPosition)
{
    public bool IsValid => Object != null;
}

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

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(); }

/// <summary>Finding and calling handlers: on the object itself, or on the nearest parent that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>The object that would take <typeparamref name="T"/>: this one or the nearest ancestor with an active, enabled handler.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? o) where T : class, IEventSystemHandler
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool CanHandle<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        foreach (var c in o.ComponentList())
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls every active handler of <typeparamref name="T"/> on <paramref name="o"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? o, Action<T> call) where T : class, IEventSystemHandler
    {
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var any = false;
        foreach (var c in o.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { Diagnostics.Log.Error($"[UI] {typeof(T).Name} of {c} threw: {e}"); }
        }
        return any;
    }

    /// <summary>Calls the handler on <paramref name="o"/> or its nearest ancestor that has one, and returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? o, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(o);
        if (target != null) Execute(target, call);
        return target;
    }
}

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

    /// <summary>The pointer record of an id, if it is known.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    protected override void Update() => Process();

    /// <summary>One frame of pointer handling; the driver calls it through the frame like the host does.</summary>
    internal void Process()
    {
        var input = Runtime.Input;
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

        if (pressed) Press(p, over, pos);
        if (p.PointerPress != null || p.PointerDrag != null || p.Dragging) ProcessMove(p, over);
        if (released) Release(p, over);
        if (p.Button == PointerButton.Left) HandleEnterExit(p, over);
        if (scroll != Vector2.Zero && over != null)
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(p));
    }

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

public sealed partial class UiSystem
{
    private readonly Stack<RectF> _clipStack = new();
    private readonly UiDrawContext _ctx = new();
    private readonly List<RaycastResult> _canvasHits = new();

    /// <summary>Every graphic hit at a screen point, frontmost first (canvases by sorting order, then drawing order inside one).</summary>
    public void RaycastAll(Vector2 point, List<RaycastResult> results)
    {
        results.Clear();
        EnsureLayout();
        var canvases = SortedCanvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            _canvasHits.Clear();
            var depth = 0;
            var start = GroupState(c.Transform);
            if (!start.Blocks) continue;
            var raycaster = c.GetComponent<GraphicRaycaster>() is { Enabled: true };
            RaycastWalk(c, (RectTransform)c.Transform, point, null, raycaster, true, ref depth);
            for (var k = _canvasHits.Count - 1; k >= 0; k--) results.Add(_canvasHits[k]);
        }
    }

    private void RaycastWalk(Canvas canvas, RectTransform rt, Vector2 point, RectF? clip, bool raycaster, bool isRoot, ref int depth)
    {
        var o = rt.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        Canvas? ownCanvas = null;
        var blocks = true;
        var hasMask = false;
        foreach (var comp in o.ComponentList())
        {
            if (comp.IsDestroyed) continue;
            switch (comp)
            {
                case Canvas cv when cv.Enabled: ownCanvas = cv; break;
                case CanvasGroup g when g.Enabled && !g.BlocksRaycasts: blocks = false; break;
                case RectMask2D m when m.Enabled: hasMask = true; break;
                case Mask m2 when m2.Enabled: hasMask = true; break;
            }
        }
        if (!blocks) return;
        if (ownCanvas != null && !isRoot)
        {
            if (ownCanvas.IsSortingRoot) return;
            raycaster = o.GetComponent<GraphicRaycaster>() is { Enabled: true };
        }
        if (hasMask)
        {
            var r = rt.ScreenRect;
            var nc = clip is { } cl ? cl.Intersect(r) : r;
            clip = nc;
        }
        // A turned mask clips drawing to its upright box but hits to its own shape.
        var inside = (clip == null || clip.Value.Contains(point)) && (!hasMask || !rt.IsRotatedOnScreen || rt.ContainsScreenPoint(point));
        foreach (var comp in o.ComponentList())
        {
            if (comp is not Graphic g || !g.IsActiveAndEnabled) continue;
            depth++;
            if (raycaster && g.RaycastTarget && inside && g.Raycast(point))
                _canvasHits.Add(new RaycastResult(o, g, canvas, canvas.SortingOrder, depth, point));
        }
        // A point outside the mask cannot hit anything below it.
        if (!inside) return;
        foreach (var t in rt.ChildList())
            if (t is RectTransform c) RaycastWalk(canvas, c, point, clip, raycaster, false, ref depth);
    }

    private (float Alpha, bool Blocks) GroupState(Transform start)
    {
        float alpha = 1f; var blocks = true;
        for (var t = start; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            alpha *= g.Alpha;
            if (!g.BlocksRaycasts) blocks = false;
            if (g.IgnoreParentGroups) break;
        }
        return (alpha, blocks);
    }

    /// <summary>True when something of the canvas tree interacts (a canvas group above switched interaction off otherwise).</summary>
    public static bool IsInteractable(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    internal void DrawCanvas(Canvas canvas, DrawList list)
    {
        EnsureLayout();
        _ctx.List = list;
        _ctx.PixelPerfect = canvas.RootCanvas.PixelPerfect;
        var parentAlpha = canvas.Transform.Parent != null ? GroupState(canvas.Transform.Parent).Alpha : 1f;
        DrawWalk((RectTransform)canvas.Transform, list, parentAlpha, true);
    }

    private void DrawWalk(RectTransform rt, DrawList list, float alpha, bool isRoot)
    {
        var o = rt.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var mask = false;
        var showGraphic = true;
        foreach (var comp in o.ComponentList())
        {
            if (comp.IsDestroyed || !comp.Enabled) continue;
            switch (comp)
            {
                case Canvas cv when !isRoot && cv.IsSortingRoot: return;
                case CanvasGroup g: alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha; break;
                case RectMask2D: mask = true; break;
                case Mask m: mask = true; showGraphic = m.ShowMaskGraphic; break;
            }
        }
        if (alpha <= 0.0001f) return;
        if (showGraphic)
        {
            foreach (var comp in o.ComponentList())
            {
                if (comp is not Graphic g || !g.IsActiveAndEnabled) continue;
                g.LastAlpha = alpha;
                _ctx.Alpha = alpha;
                // Graphics draw upright into their unrotated rectangle; the list turns what they add.
                list.Transform = rt.IsRotatedOnScreen ? Matrix3x2.CreateRotation(rt.ScreenAngle * MathF.PI / 180f, rt.ScreenPivot) : null;
                // Effects draw under the graphic: each copy offset and recoloured.
                foreach (var fx in o.ComponentList())
                {
                    if (fx is not BaseMeshEffect e || !e.IsActiveAndEnabled) continue;
                    var scale = rt.ScreenScale;
                    for (var k = 0; k < e.CopyCount; k++)
                    {
                        var d = e.CopyOffset(k);
                        _ctx.Offset = new Vector2(d.X * scale.X, d.Y * scale.Y);
                        _ctx.EffectColor = e.EffectColor;
                        _ctx.EffectUsesGraphicAlpha = e.UseGraphicAlpha;
                        g.Populate(_ctx);
                    }
                }
                _ctx.Offset = Vector2.Zero;
                _ctx.EffectColor = null;
                g.Populate(_ctx);
                list.Transform = null;
            }
        }
        if (mask) list.PushClip(rt.ScreenRect);
        foreach (var t in rt.ChildList())
            if (t is RectTransform c) DrawWalk(c, list, alpha, false);
        if (mask) list.PopClip();
    }
}
