using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>Creating UI objects in code.</summary>
public static class UiObjects
{
    /// <summary>A new object with a rectangle, parented without keeping its world placement.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var rt = new RectTransform();
        _ = new SceneObject(name, rt);
        if (parent != null) rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>A new object with a rectangle stretched over its parent.</summary>
    public static RectTransform CreateStretched(string name, Transform parent)
    {
        var rt = Create(name, parent);
        rt.Stretch();
        return rt;
    }

    public static RectTransform RectTransform(this SceneObject o) =>
        o.Transform as RectTransform ?? throw new InvalidOperationException($"'{o.Name}' has no rectangle; create it with a RectTransform.");

    public static RectTransform RectTransform(this Component c) => c.SceneObject.RectTransform();
}

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>Allocation-free walks over components and children (the tree's lists enumerate as interfaces otherwise).</summary>
internal static class TreeLists
{
    public static List<Component> ComponentList(this SceneObject o) => o.Components as List<Component> ?? new List<Component>(o.Components);
    public static List<Transform> ChildList(this Transform t) => t.Children as List<Transform> ?? new List<Transform>(t.Children);
}

/// <summary>
/// A surface of UI drawn over the screen. A root canvas (or one with <see cref="OverrideSorting"/>)
/// draws its tree as one draw source at <see cref="SortingOrder"/>: higher orders draw later and
/// answer raycasts first. A root canvas's rectangle is the screen divided by the scale factor of
/// its <see cref="CanvasScaler"/>. Main thread only.
/// </summary>
public sealed class Canvas : Component, IDrawSource
{
    private int _sortingOrder;
    private bool _overrideSorting;
    private bool _registered;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int SortingOrder
    {
        get => _overrideSorting || IsRootCanvas ? _sortingOrder : (ParentCanvas?.SortingOrder ?? _sortingOrder);
        set => _sortingOrder = value;
    }

    /// <summary>The order this canvas was given, whether or not it is in force.</summary>
    public int OwnSortingOrder => _sortingOrder;

    /// <summary>A nested canvas with this set draws and sorts on its own, at its own sorting order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting == value) return; _overrideSorting = value; Reregister(); }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>True when this canvas draws and sorts by itself (root, or nested with override sorting).</summary>
    public bool IsSortingRoot => IsRootCanvas || _overrideSorting;

    /// <summary>The nearest enabled canvas above this one, if any.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    /// <summary>Pixels per canvas unit of a root canvas (from its scaler; 1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The outermost enabled canvas this one lies in (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>
    /// Rounds the rectangles, slices and text positions drawn on this canvas to whole screen
    /// pixels (upright graphics only). Nested canvases follow their root canvas.
    /// </summary>
    public bool PixelPerfect { get; set; }

    /// <summary>
    /// Sprite pixels per canvas unit at a sprite's own pixels per unit: a sprite of 100 pixels per
    /// unit on a canvas of 100 reference pixels per unit shows one texture pixel per unit. A root
    /// canvas takes its scaler's value; nested canvases use their root's.
    /// </summary>
    public float ReferencePixelsPerUnit
    {
        get
        {
            var root = RootCanvas;
            if (root.GetComponent<CanvasScaler>() is { Enabled: true } s) return s.ReferencePixelsPerUnit;
            return root._referencePixelsPerUnit;
        }
        set
        {
            _referencePixelsPerUnit = value > 0 && float.IsFinite(value) ? value : Sprite.ReferencePixelsPerUnit;
            if (_referencePixelsPerUnit != Sprite.ReferencePixelsPerUnit) AnyCustomReference = true;
        }
    }

    /// <summary>
    /// Set once any canvas or scaler is given a reference other than the default: until then
    /// images size their sprites without walking up to their canvas in every layout pass.
    /// </summary>
    internal static volatile bool AnyCustomReference;

    private float _referencePixelsPerUnit = Sprite.ReferencePixelsPerUnit;

    public int DrawOrder => SortingOrder;

    internal int RegistrationIndex;

    protected override void Awake()
    {
        if (Transform is not RectTransform) throw new InvalidOperationException($"Canvas on '{Name}' needs an object created with a RectTransform.");
    }

    protected override void OnEnable()
    {
        UiSystem.For(Runtime).EnsureEventSystem();
        Reregister();
    }

    protected override void OnDisable() => Unregister();
    protected override void OnDestroy() => Unregister();

    internal void HierarchyChanged() => Reregister();

    private void Reregister()
    {
        if (!IsActiveAndEnabled) return;
        Unregister();
        if (!IsSortingRoot) { ReleaseRoot(); return; }
        var sys = UiSystem.For(Runtime);
        sys.AddCanvas(this);
        Runtime.AddDrawSource(this);
        _registered = true;
        UpdateRoot();
    }

    private void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        UiSystem.For(Runtime).RemoveCanvas(this);
        Runtime.RemoveDrawSource(this);
        ReleaseRoot();
    }

    private void ReleaseRoot()
    {
        var rt = (RectTransform)Transform;
        if (rt.IsCanvasRoot) { rt.IsCanvasRoot = false; rt.Invalidate(); }
    }

    /// <summary>Reads the screen size and scaler into the root rectangle; called each frame before layout.</summary>
    internal void UpdateRoot()
    {
        if (!IsRootCanvas) return;
        var rt = (RectTransform)Transform;
        var screen = Runtime.Screen;
        var scaler = GetComponent<CanvasScaler>();
        var factor = scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(screen.Width, screen.Height) : 1f;
        if (!(factor > 0) || float.IsInfinity(factor)) factor = 1f;
        var size = new Vector2(screen.Width / factor, screen.Height / factor);
        if (!rt.IsCanvasRoot || rt.RootScale != factor || rt.RootSize != size)
        {
            rt.IsCanvasRoot = true;
            rt.RootScale = factor;
            rt.RootSize = size;
            rt.RootOrigin = Vector2.Zero;
            rt.Invalidate();
        }
        ScaleFactor = factor;
    }

    public void Draw(DrawList list) => UiSystem.For(Runtime).DrawCanvas(this, list);

    public override string ToString() => $"{Name} (Canvas {SortingOrder})";
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a root canvas: a constant factor, or from a reference resolution with a width/height match (0 = width, 1 = height).</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 follows the width, 1 the height, between them a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; }
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Sprite pixels per canvas unit for sprites of the same pixels per unit (see <see cref="Canvas.ReferencePixelsPerUnit"/>).</summary>
    public float ReferencePixelsPerUnit
    {
        get;
        set
        {
            field = value > 0 && float.IsFinite(value) ? value : Sprite.ReferencePixelsPerUnit;
            if (field != Sprite.ReferencePixelsPerUnit) Canvas.AnyCustomReference = true;
        }
    } = Sprite.ReferencePixelsPerUnit;

    /// <summary>
    /// Rasterisation density asked for dynamically drawn text. Kept as set: text here is drawn
    /// from the font atlas at its on-screen size, so the value does not change how it looks.
    /// </summary>
    public float DynamicPixelsPerUnit { get; set; } = 1f;

    public void ScaleWithScreen(float refWidth, float refHeight, float match)
    {
        UiScaleMode = ScaleMode.ScaleWithScreenSize;
        ReferenceResolution = new Vector2(refWidth, refHeight);
        MatchWidthOrHeight = match;
    }

    public float ComputeScaleFactor(int screenWidth, int screenHeight) =>
        UiScaleMode == ScaleMode.ConstantPixelSize ? ScaleFactor : ScaleFor(screenWidth, screenHeight, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>2^lerp(log2(w / refW), log2(h / refH), match): a blend that treats halving and doubling alike.</summary>
    public static float ScaleFor(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        var lw = MathF.Log2(screenWidth / reference.X);
        var lh = MathF.Log2(screenHeight / reference.Y);
        var m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}

/// <summary>Fades a subtree and decides whether it takes pointer hits and input.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Stops the groups above from applying here.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Lets the event system hit the graphics of its canvas. A canvas without one is seen but never hit.</summary>
public sealed class GraphicRaycaster : Component
{
}

/// <summary>Clips drawing and pointer hits of everything below to this rectangle.</summary>
public sealed class RectMask2D : Component
{
}

/// <summary>
/// Clips the subtree to this object's rectangle (the shape of the graphic is not used: shaped
/// masks clip to their bounds). <see cref="ShowMaskGraphic"/> decides whether the graphic itself draws.
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>Per-runtime UI state: the sorting canvases in registration order, the event system and the draw and raycast walks.</summary>
public sealed partial class UiSystem
{
    private static readonly ConditionalWeakTable<Runtime, UiSystem> Systems = new();
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private int _nextRegistration;
    private bool _sortDirty = true;
    private int _layoutVersion = -1;

    private UiSystem(Runtime runtime) => _runtime = runtime;

    public static UiSystem For(Runtime runtime) => Systems.GetValue(runtime, r => new UiSystem(r));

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

    /// <summary>Sorting canvases back to front: by sorting order, then by registration (the draw list's stable order).</summary>
    public IReadOnlyList<Canvas> SortedCanvases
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
        if (!force && RectTransform.Version == _layoutVersion) return;
        foreach (var c in SortedCanvases)
            if (c.IsRootCanvas) LayoutRebuilder.Rebuild((RectTransform)c.Transform);
        _layoutVersion = RectTransform.Version;
    }

    internal bool SortDirty => _sortDirty;
}
