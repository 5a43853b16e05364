using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

public enum RenderMode { ScreenSpaceOverlay }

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
