using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>How far a hit area reaches beyond each side of its rectangle, in its own units; negative values pull the side in.</summary>
public readonly record struct HitPadding(float Left, float Top, float Right, float Bottom)
{
    public static HitPadding All(float v) => new(v, v, v, v);
    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>
/// A UI rectangle: anchors, pivot, anchored position and size delta in the parent's canvas
/// units (y down, see <see cref="RectLayout"/>), with the local scale of the transform applied
/// about the pivot. Rectangles are computed on demand and cached; any change marks this
/// rectangle and its descendants stale. Pass an instance to the <see cref="SceneObject"/>
/// constructor (<c>new SceneObject(name, new RectTransform())</c>) or use <see cref="UiObjects.Create"/>.
/// Main thread only.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private bool _dirty = true;
    private RectF _rect;
    private Vector2 _origin;
    private Vector2 _scale = Vector2.One;
    // Screen angle (radians, clockwise) of this rectangle with its ancestors', its pivot on screen, and the rotated top-left corner.
    private float _angle;
    private Vector2 _pivotScreen;
    private Vector2 _corner;

    /// <summary>Set by a root canvas: the rectangle is the canvas area and the scale the canvas scale factor.</summary>
    internal bool IsCanvasRoot;
    internal Vector2 RootSize = new(1280, 720);
    internal float RootScale = 1f;
    internal Vector2 RootOrigin;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Invalidate(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Invalidate(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Invalidate(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Invalidate(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Invalidate(); } } }

    /// <summary>Offset of the top-left corner from its anchor.</summary>
    public Vector2 OffsetMin
    {
        get => RectLayout.OffsetMin(_pivot, _anchoredPosition, _sizeDelta);
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>Offset of the bottom-right corner from its anchor.</summary>
    public Vector2 OffsetMax
    {
        get => RectLayout.OffsetMax(_pivot, _anchoredPosition, _sizeDelta);
        set => SetOffsets(OffsetMin, value);
    }

    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        var (pos, size) = RectLayout.FromOffsets(_pivot, offsetMin, offsetMax);
        AnchoredPosition = pos;
        SizeDelta = size;
    }

    /// <summary>Sets anchors, pivot, position and size at once.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin; AnchorMax = anchorMax; Pivot = pivot; AnchoredPosition = anchoredPosition; SizeDelta = sizeDelta;
    }

    /// <summary>Anchors over the whole parent with zero offsets.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        SetOffsets(new Vector2(inset, inset), new Vector2(-inset, -inset));
    }

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The rectangle in the parent's local canvas units (relative to the parent's top-left), before this transform's scale.</summary>
    public RectF Rect { get { Clean(); return _rect; } }

    /// <summary>Width and height in own canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>
    /// The rectangle on screen in pixels (scales of this transform and its ancestors applied).
    /// Under a rotation it is the upright box around the turned rectangle.
    /// </summary>
    public RectF ScreenRect
    {
        get
        {
            Clean();
            var r = new RectF(_origin.X, _origin.Y, _rect.Width * _scale.X, _rect.Height * _scale.Y);
            if (!IsRotatedOnScreen) return r;
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
            for (var i = 1; i < 4; i++)
            {
                x0 = Math.Min(x0, c[i].X); x1 = Math.Max(x1, c[i].X);
                y0 = Math.Min(y0, c[i].Y); y1 = Math.Max(y1, c[i].Y);
            }
            return RectF.FromMinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>
    /// The rectangle on screen before any rotation: graphics draw into it, and the draw walk turns
    /// what they draw by <see cref="ScreenAngle"/> about <see cref="ScreenPivot"/>. Equals
    /// <see cref="ScreenRect"/> when nothing above is rotated.
    /// </summary>
    public RectF ScreenRectUnrotated
    {
        get
        {
            Clean();
            return new RectF(_origin.X, _origin.Y, _rect.Width * _scale.X, _rect.Height * _scale.Y);
        }
    }

    /// <summary>Pixels on screen per canvas unit of this rectangle (x and y).</summary>
    public Vector2 ScreenScale { get { Clean(); return _scale; } }

    /// <summary>
    /// The turn of this rectangle about its pivot, in degrees about the screen axis; positive
    /// turns clockwise on screen (y down). Values written counter-clockwise in a y-up frame go
    /// through <see cref="YUp.Angle"/>. Reads and writes <see cref="Transform.LocalRotation"/>.
    /// </summary>
    public float LocalAngle
    {
        get => AngleOf(LocalRotation) * 180f / MathF.PI;
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>The turn on screen in degrees (clockwise), this rectangle's and its ancestors' together.</summary>
    public float ScreenAngle { get { Clean(); return _angle * 180f / MathF.PI; } }

    /// <summary>The pivot's point on screen, the centre of <see cref="ScreenAngle"/>'s turn.</summary>
    public Vector2 ScreenPivot { get { Clean(); return _pivotScreen; } }

    /// <summary>True when this rectangle or one above it is turned on screen.</summary>
    public bool IsRotatedOnScreen { get { Clean(); return MathF.Abs(_angle) > 1e-6f; } }

    /// <summary>The turn about the screen axis of <paramref name="q"/>: where it takes the x axis.</summary>
    private static float AngleOf(Quaternion q)
    {
        if (q == Quaternion.Identity) return 0;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    /// <summary>Maps a point of this rectangle (own units from its top-left) to the screen, rotations included.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        Clean();
        return _corner + Turn(local * _scale, _angle);
    }

    private static Vector2 Turn(Vector2 v, float angle)
    {
        if (angle == 0) return v;
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>Top-left, bottom-left, bottom-right and top-right corners on screen (pixels, y down), rotations included.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var size = Size;
        Span<Vector2> local = [Vector2.Zero, new(0, size.Y), size, new(size.X, 0)];
        for (var i = 0; i < 4; i++)
        {
            var p = LocalToScreen(local[i]);
            corners[i] = new Vector3(p.X, p.Y, 0);
        }
    }

    /// <summary>Maps a screen point into this rectangle's local units, relative to its top-left corner (rotations undone).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        Clean();
        var d = Turn(screen - _corner, -_angle);
        return new Vector2(_scale.X == 0 ? 0 : d.X / _scale.X, _scale.Y == 0 ? 0 : d.Y / _scale.Y);
    }

    /// <summary>Maps a screen point into this rectangle's local units relative to its pivot (the frame anchored positions of children with a pivot anchor use).</summary>
    public Vector2 ScreenToLocalPivot(Vector2 screen) => ScreenToLocal(screen) - Size * _pivot;

    /// <summary>True when the point lies inside the rectangle as turned on screen.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ContainsScreenPoint(screen, default);

    /// <summary>
    /// True when the point lies inside the rectangle grown by <paramref name="padding"/> per side
    /// (in own units; negative values shrink it), as turned on screen.
    /// </summary>
    public bool ContainsScreenPoint(Vector2 screen, HitPadding padding)
    {
        Clean();
        if (!IsRotatedOnScreen && padding.IsZero) return ScreenRectUnrotated.Contains(screen);
        var p = ScreenToLocal(screen);
        var size = _rect.Size;
        // A mirrored (negative) scale or size still covers the span between its edges.
        float x0 = -padding.Left, x1 = size.X + padding.Right, y0 = -padding.Top, y1 = size.Y + padding.Bottom;
        if (x0 > x1) (x0, x1) = (x1, x0);
        if (y0 > y1) (y0, y1) = (y1, y0);
        return p.X >= x0 && p.X < x1 && p.Y >= y0 && p.Y < y1;
    }

    /// <summary>Re-reads everything on the next access (after a screen or scale change).</summary>
    public void Invalidate()
    {
        UiSystem.LayoutChanged(SceneObject);
        MarkStale();
    }

    private void MarkStale()
    {
        if (_dirty) return;
        _dirty = true;
        foreach (var c in this.ChildList()) if (c is RectTransform rt) rt.MarkStale();
    }

    protected override void OnChanged() => Invalidate();
    protected override void OnParentChanged()
    {
        _dirty = false;
        Invalidate();
        SceneObject?.GetComponent<Canvas>()?.HierarchyChanged();
    }

    protected override void OnActiveChanged() => UiSystem.LayoutChanged(SceneObject);

    // A child that leaves (moved elsewhere or destroyed) changes what a layout group here arranges.
    protected override void OnChildRemoved() => UiSystem.LayoutChanged(SceneObject);

    /// <summary>The layout pass this rectangle is queued for as a subtree root (the UI system's mark).</summary>
    internal int LayoutStamp;

    // Layout inputs of the last layout pass (min, preferred, flexible per axis).
    internal float LMinW, LPrefW, LFlexW = -1, LMinH, LPrefH, LFlexH = -1;

    private void Clean()
    {
        if (!_dirty) return;
        var parent = Parent as RectTransform;
        if (IsCanvasRoot)
        {
            _rect = new RectF(0, 0, RootSize.X, RootSize.Y);
            _scale = new Vector2(RootScale, RootScale);
            _origin = _corner = RootOrigin;
            _angle = 0;
            _pivotScreen = _origin + _rect.Size * _pivot * _scale;
        }
        else if (parent == null)
        {
            // A rectangle outside any canvas lays out against the screen size at scale 1.
            var screen = SceneObject?.Runtime.Screen;
            var size = screen != null ? new Vector2(screen.Width, screen.Height) : new Vector2(1280, 720);
            Compute(size, Vector2.Zero, Vector2.One, 0f);
        }
        else
        {
            parent.Clean();
            Compute(parent._rect.Size, parent._corner, parent._scale, parent._angle);
        }
        _dirty = false;
    }

    /// <param name="parentCorner">The parent's top-left corner on screen, turned by <paramref name="parentAngle"/>.</param>
    private void Compute(Vector2 parentSize, Vector2 parentCorner, Vector2 parentScale, float parentAngle)
    {
        _rect = RectLayout.Solve(parentSize, _anchorMin, _anchorMax, _pivot, _anchoredPosition, _sizeDelta);
        var s = new Vector2(LocalScale.X, LocalScale.Y);
        var pivotLocal = new Vector2(_rect.X, _rect.Y) + _rect.Size * _pivot;
        _scale = parentScale * s;
        _angle = parentAngle + AngleOf(LocalRotation);
        _pivotScreen = parentCorner + Turn(pivotLocal * parentScale, parentAngle);
        var pivotOffset = _rect.Size * _pivot * _scale;
        _origin = _pivotScreen - pivotOffset;
        _corner = _pivotScreen - Turn(pivotOffset, _angle);
    }
}
