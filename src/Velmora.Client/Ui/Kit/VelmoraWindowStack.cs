using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Kit;

/// <summary>
/// The open windows in one front-to-back order. Each bound window gets a canvas of its own with
/// override sorting; when a window is focused every open window gets the sorting order 1500 plus
/// its index, with modal windows always above the others. The back key closes the top window.
/// Each runtime has its own stack, kept on its main thread: test hosts run several runtimes side by
/// side in one process, and one shared list would be changed from their threads at once.
/// </summary>
public sealed class VelmoraWindowStack : Component
{
    public const int BaseSortingOrder = 1500;

    private sealed class Stack
    {
        public readonly List<VelmoraWindowStack> Open = new();
        public readonly List<RaycastResult> Hits = new();
        public PointerEventData? Pointer;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, Stack> stacks = new();
    private static readonly Stack none = new();

    private static Stack For(Runtime? runtime) => runtime == null ? none : stacks.GetValue(runtime, _ => new Stack());

    /// <summary>The stack of the runtime current on this thread.</summary>
    private static Stack Current => For(Runtime.Current);

    private Stack Mine => For(Runtime);

    private Canvas? surface;
    private bool modal;
    private Action? back;

    /// <summary>A bound window has opened (main thread; windows of every runtime).</summary>
    public static event Action<VelmoraWindowStack>? WindowOpened;

    /// <summary>The current runtime's open windows, back to front (a copy).</summary>
    public static IReadOnlyList<VelmoraWindowStack> Open => Current.Open.ToArray();

    public Canvas? Surface => surface;
    public bool IsModal => modal;

    /// <summary>Puts a panel into the stack with its own canvas; null when there is no panel.</summary>
    public static VelmoraWindowStack? Bind(RectTransform? panel, Action? close, bool priority)
    {
        if (panel == null || panel.SceneObject.IsDestroyed) return null;
        var o = panel.SceneObject;
        var stack = o.GetOrAddComponent<VelmoraWindowStack>();
        var canvas = o.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        stack.surface = canvas;
        if (o.GetComponent<GraphicRaycaster>() == null) o.AddComponent<GraphicRaycaster>();
        stack.modal = priority;
        stack.back = close;
        if (stack.IsActiveAndEnabled) stack.Focus();
        return stack;
    }

    public void OnBack(Action? close) => back = close;

    /// <summary>Moves this window to the top of its layer and renumbers every open window.</summary>
    public void Focus()
    {
        var open = Mine.Open;
        Prune(open);
        open.Remove(this);
        var firstModal = open.FindIndex(w => w.modal);
        if (!modal && firstModal >= 0) open.Insert(firstModal, this);
        else open.Add(this);
        for (var i = 0; i < open.Count; i++)
            if (open[i].surface != null) open[i].surface!.SortingOrder = BaseSortingOrder + i;
    }

    /// <summary>Runs the top window's back action; false when no window is open (the caller then handles the key).</summary>
    public static bool Back()
    {
        var open = Current.Open;
        Prune(open);
        if (open.Count == 0) return false;
        open[^1].back?.Invoke();
        return true;
    }

    /// <summary>Brings the window under a touch or mouse press that began this frame forward. Call every frame.</summary>
    public static void FocusTouchedWindow()
    {
        var es = EventSystem.Current;
        if (es == null || For(es.Runtime).Open.Count == 0) return;
        var input = es.Runtime.Input;
        if (input.TouchCount > 0)
        {
            foreach (var t in input.Touches)
                if (t.Phase == TouchPhase.Began) FocusPoint(es, t.Position);
        }
        else if (input.GetMouseButtonDown(0)) FocusPoint(es, input.MousePosition);
    }

    /// <summary>Brings the window under a screen point forward.</summary>
    public static void FocusPoint(EventSystem? es, Vector2 point)
    {
        if (es == null) return;
        var stack = For(es.Runtime);
        var open = stack.Open;
        var hits = stack.Hits;
        if (stack.Pointer == null || stack.Pointer.EventSystem != es) stack.Pointer = new PointerEventData(es);
        var pointer = stack.Pointer;
        pointer.Reset();
        pointer.Position = point;
        hits.Clear();
        es.RaycastAll(pointer, hits);
        if (hits.Count > 0)
        {
            var w = hits[0].Object.GetComponentInParent<VelmoraWindowStack>();
            if (w != null && (open.Count == 0 || !ReferenceEquals(open[^1], w))) w.Focus();
        }
        hits.Clear();
    }

    /// <summary>Drops entries that are destroyed, have no canvas, or are not active and enabled.</summary>
    public static void Prune() => Prune(Current.Open);

    private static void Prune(List<VelmoraWindowStack> open) =>
        open.RemoveAll(w => w.IsDestroyed || w.surface == null || w.surface.IsDestroyed || !w.IsActiveAndEnabled);

    protected override void OnEnable()
    {
        if (surface == null) return;
        Focus();
        WindowOpened?.Invoke(this);
    }

    protected override void OnDisable() => Mine.Open.Remove(this);

    protected override void OnDestroy() => Mine.Open.Remove(this);

    /// <summary>Empties the current runtime's stack (tests); other runtimes' stacks are theirs.</summary>
    public static void ResetForTests()
    {
        var stack = Current;
        stack.Open.Clear();
        stack.Hits.Clear();
        stack.Pointer = null;
    }
}

/// <summary>
/// Drag handle of a window (its title strip): one pointer at a time moves the window inside its
/// parent's rectangle. A press brings the window above its siblings; a drag is never a click.
/// </summary>
public sealed class VelmoraWindowGrip : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private RectTransform? window;
    private RectTransform? bounds;
    private int? pointer;
    private Vector2 offset;

    /// <summary>Set once the player dragged the window; layouts keep a dragged position.</summary>
    public bool Moved { get; private set; }

    public RectTransform? Window => window;
    public bool IsDragging => pointer.HasValue;

    public static VelmoraWindowGrip Attach(RectTransform window, RectTransform header)
    {
        var grip = header.SceneObject.AddComponent<VelmoraWindowGrip>();
        grip.window = window;
        grip.bounds = window.Parent as RectTransform;
        return grip;
    }

    /// <summary>Adds a bronze "TitleBar" strip along the top of the panel (drawn behind its other children) that drags it.</summary>
    public static VelmoraWindowGrip AddTitle(RectTransform panel)
    {
        var bar = VelmoraServiceWindow.Node(panel, "TitleBar");
        VelmoraServiceWindow.Place(bar, new Vector2(0, 1), new Vector2(1, 1), 7, -48, -7, -5);
        VelmoraServiceWindow.BronzeSurface(bar.SceneObject.AddComponent<Image>(), 1f);
        bar.SetAsFirstSibling();
        return Attach(panel, bar);
    }

    public void ResetPosition()
    {
        Moved = false;
        pointer = null;
    }

    /// <summary>Shifts the window back inside its parent's rectangle.</summary>
    public void ClampToParent()
    {
        if (window == null || bounds == null) return;
        UiSystem.For(Runtime).EnsureLayout();
        var w = window.ScreenRect;
        var min = bounds.ScreenToLocal(w.Position);
        var max = bounds.ScreenToLocal(new Vector2(w.XMax, w.YMax));
        var b = bounds.Size;
        var dx = Math.Max(0, 0 - min.X) + Math.Min(0, b.X - max.X);
        var dy = Math.Max(0, 0 - min.Y) + Math.Min(0, b.Y - max.Y);
        if (dx != 0 || dy != 0) window.AnchoredPosition += new Vector2(dx, dy);
    }

    public void OnPointerDown(PointerEventData e) => window?.SetAsLastSibling();

    public void OnBeginDrag(PointerEventData e)
    {
        if (pointer.HasValue || window == null || bounds == null) return;
        pointer = e.PointerId;
        offset = window.AnchoredPosition - bounds.ScreenToLocal(e.Position);
        e.EligibleForClick = false;
    }

    public void OnDrag(PointerEventData e)
    {
        if (pointer != e.PointerId || window == null || bounds == null) return;
        Moved = true;
        window.AnchoredPosition = bounds.ScreenToLocal(e.Position) + offset;
        ClampToParent();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (pointer == e.PointerId) pointer = null;
    }

    protected override void OnDisable()
    {
        Moved = false;
        pointer = null;
    }
}
