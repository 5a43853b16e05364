using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>Per-runtime UI state: the sorting canvases in registration order, the event system and the draw and raycast walks.</summary>
public sealed partial class UiSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private int _nextRegistration;
    private bool _sortDirty = true;
    // Until the first pass everything is laid out; afterwards only the subtrees a change touched.
    private bool _fullLayoutPending = true;
    private readonly List<RectTransform> _pendingRoots = new();
    private int _pendingStamp = 1;
    private bool _inPass;

    /// <summary>More touched subtrees than this in one frame and a whole pass is cheaper than walking them.</summary>
    internal const int MaxPendingRoots = 256;

    private UiSystem(Runtime runtime) => _runtime = runtime;

    // Held by the runtime itself: every rectangle change looks its system up, so no table lookup.
    public static UiSystem For(Runtime runtime)
    {
        var sys = runtime.UiSystem;
        if (sys != null) return sys;
        sys = new UiSystem(runtime);
        return Interlocked.CompareExchange(ref runtime.UiSystem, sys, null) ?? sys;
    }

    /// <summary>
    /// Bumped on every change of a rectangle or a layout input in this runtime; the layout passes
    /// run when it moved. Counted per runtime so that one game's changes never re-lay out another's.
    /// </summary>
    internal int LayoutVersion { get; private set; }

    /// <summary>How many subtree passes and whole passes the layout ran (tests and benchmarks).</summary>
    public int SubtreePasses { get; private set; }
    public int WholePasses { get; private set; }

    /// <summary>
    /// Counts a layout change of <paramref name="o"/>'s runtime and remembers the subtree it
    /// touches. Nothing to count before the object exists or before its runtime has UI: a new
    /// system lays out on its first pass anyway.
    /// </summary>
    internal static void LayoutChanged(SceneObject? o)
    {
        if (o?.Runtime.UiSystem is not { } sys) return;
        sys.LayoutVersion++;
        sys.Touch(o);
    }

    /// <summary>
    /// The subtree a change of <paramref name="o"/> can move: its own rectangle, grown upward
    /// through every parent whose layout group reads its children. A rectangle placed by hand
    /// (a nameplate moved every frame) touches nothing but itself.
    /// </summary>
    private void Touch(SceneObject o)
    {
        // A pass's own writes (a fitter sizing its rectangle) are part of that pass, as they always were.
        if (_fullLayoutPending || _inPass) return;
        if (o.Transform is not RectTransform rt || _pendingRoots.Count >= MaxPendingRoots) { _fullLayoutPending = true; return; }
        var root = rt;
        while (root.Parent is RectTransform parent && DrivesChildren(parent)) root = parent;
        if (root.LayoutStamp == _pendingStamp) return;
        root.LayoutStamp = _pendingStamp;
        _pendingRoots.Add(root);
    }

    private static bool DrivesChildren(RectTransform rt) => rt.SceneObject.GetComponent<LayoutGroup>() is { Enabled: true };

    internal static void LayoutChanged(Component c) => LayoutChanged(c.SceneObject);

    public Runtime Runtime => _runtime;

    public EventSystem? EventSystem { get; internal set; }

    internal void EnsureEventSystem()
    {
        if (EventSystem.IsAlive()) return;
        var found = _runtime.FindObjectOfType<EventSystem>(true);
        if (found != null) { EventSystem = found; return; }
        var go = new SceneObject(_runtime, "EventSystem");
        _runtime.DontDestroyOnLoad(go);
        EventSystem = go.AddComponent<EventSystem>();
    }

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationIndex = _nextRegistration++;
        _canvases.Add(c);
        _sortDirty = true;
    }

    internal void RemoveCanvas(Canvas c)
    {
        if (_canvases.Remove(c)) _sortDirty = true;
    }

    /// <summary>
    /// Sorting canvases back to front: by sorting order, then by registration (the draw list's
    /// stable order). The list itself, so a walk over it each frame boxes no enumerator.
    /// </summary>
    internal List<Canvas> SortedCanvases
    {
        get
        {
            _sorted.Clear();
            foreach (var c in _canvases) if (c.IsActiveAndEnabled) _sorted.Add(c);
            _sorted.Sort(static (a, b) =>
            {
                var o = a.SortingOrder.CompareTo(b.SortingOrder);
                return o != 0 ? o : a.RegistrationIndex.CompareTo(b.RegistrationIndex);
            });
            _sortDirty = false;
            return _sorted;
        }
    }

    /// <summary>
    /// Brings every canvas's root rectangle and layout up to date: screen size and scale, then
    /// the layout passes. Cheap when nothing changed since the last call in this frame.
    /// </summary>
    public void EnsureLayout(bool force = false)
    {
        foreach (var c in _canvases) if (c.IsActiveAndEnabled) c.UpdateRoot();
        // Asked again from inside a pass (a layout callback reading sizes): the running pass covers it.
        if (_inPass) return;
        if (force || _fullLayoutPending)
        {
            _inPass = true;
            try
            {
                foreach (var c in SortedCanvases)
                    if (c.IsRootCanvas) LayoutRebuilder.Rebuild((RectTransform)c.Transform);
            }
            finally { _inPass = false; }
            WholePasses++;
        }
        else if (_pendingRoots.Count > 0)
        {
            _inPass = true;
            try
            {
                for (var i = 0; i < _pendingRoots.Count; i++)
                {
                    var root = _pendingRoots[i];
                    if (!root.SceneObject.IsDestroyed && root.SceneObject.ActiveInHierarchy && !UnderPendingRoot(root)) LayoutRebuilder.Rebuild(root);
                }
            }
            finally { _inPass = false; }
            SubtreePasses++;
        }
        else return;
        _pendingRoots.Clear();
        _pendingStamp++;
        _fullLayoutPending = false;
    }

    /// <summary>An ancestor is laid out anyway: its pass covers this subtree.</summary>
    private bool UnderPendingRoot(RectTransform rt)
    {
        for (var p = rt.Parent; p != null; p = p.Parent)
            if (p is RectTransform r && r.LayoutStamp == _pendingStamp) return true;
        return false;
    }

    internal bool SortDirty => _sortDirty;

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
}
