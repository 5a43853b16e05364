/*
 * Moves a content rectangle behind a viewport in answer to drags, wheel steps, scrollbars and
 * code, and keeps it within the edges as MovementType asks. Input handlers and setters work out a
 * wanted anchored position, and SetContentPosition applies it, refreshes the bars and raises
 * OnValueChanged. Bounds supplies the measurements, and CalculateOffset turns them into the
 * correction at an edge. LateUpdate carries the motion between inputs: it springs back or coasts
 * while no drag is on, and samples the velocity during one. Entry points that measure call
 * EnsureLayout first, so that they don't work from stale rectangles.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and by the wheel
/// (<see cref="ScrollSensitivity"/> canvas units per wheel step); clamped, elastic or free at
/// the edges, with optional inertia. Put a <see cref="RectMask2D"/> on the viewport to clip.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Pointer and content positions at the start of the drag. OnDrag works from these two rather
    /// than adding up deltas, so content held back at an edge meets the pointer again when it
    /// returns.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private bool _dragging;
    /// <summary>
    /// Canvas units per second: sampled while dragging, then spent by the inertia in LateUpdate.
    /// </summary>
    private Vector2 _velocity;
    private Vector2 _prevPosition;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// The share of the velocity left after one second: at 0.135, a speed of 1000 falls to 135.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>Follows the horizontal position and scrolls the content when moved.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get;
        set
        {
            if (ReferenceEquals(field, value)) return;
            // The old bar must be unsubscribed while the backing field still holds it; otherwise
            // it would go on scrolling this content.
            field?.OnValueChanged.RemoveListener(OnHorizontalScrollbar);
            field = value;
            value?.OnValueChanged.AddListener(OnHorizontalScrollbar);
            UpdateScrollbars();
        }
    }

    /// <summary>Follows the vertical position and scrolls the content when moved.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get;
        set
        {
            if (ReferenceEquals(field, value)) return;
            field?.OnValueChanged.RemoveListener(OnVerticalScrollbar);
            field = value;
            value?.OnValueChanged.AddListener(OnVerticalScrollbar);
            UpdateScrollbars();
        }
    }

    public ScrollbarVisibility HorizontalScrollbarVisibility { get; set { field = value; UpdateScrollbars(); } }
    public ScrollbarVisibility VerticalScrollbarVisibility { get; set { field = value; UpdateScrollbars(); } }

    // A scrollbar's value runs along its direction; the normalized position runs left to right and top to bottom.
    private static float BarToPosition(Scrollbar bar, float v) =>
        bar.Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.BottomToTop ? 1 - v : v;

    private void OnHorizontalScrollbar(float v) { if (!IsDestroyed && HorizontalScrollbar is { } b) SetNormalizedAxis(0, BarToPosition(b, v)); }
    private void OnVerticalScrollbar(float v) { if (!IsDestroyed && VerticalScrollbar is { } b) SetNormalizedAxis(1, BarToPosition(b, v)); }

    protected override void OnDestroy()
    {
        // Assigning null runs the setters, which take the listeners off bars that may outlive this
        // component.
        HorizontalScrollbar = null;
        VerticalScrollbar = null;
    }

    /// <summary>Scrolls one axis to a normalized position (0 left/top, 1 right/bottom), leaving the other where it is.</summary>
    public void SetNormalizedAxis(int axis, float value)
    {
        if (Content == null) return;
        UiSystem.For(Runtime).EnsureLayout();
        var (c, v) = Bounds();
        var pos = Content.AnchoredPosition;
        // The target offset minus the present one. With content 300 wide, a view of 100, c.X at
        // -50 and value 0.5, the target is -100 and the shift -50. An axis whose content fits has
        // no range and stays put.
        if (axis == 0 && c.Width > v.Width) pos.X += -(value * (c.Width - v.Width)) - c.X + v.X;
        if (axis == 1 && c.Height > v.Height) pos.Y += -(value * (c.Height - v.Height)) - c.Y + v.Y;
        // Leftover inertia would carry the content away from the chosen position.
        _velocity = Vector2.Zero;
        SetContentPosition(pos);
    }

    /// <summary>Brings the scrollbars' handle sizes, values and (when auto-hiding) visibility in line with the content.</summary>
    public void UpdateScrollbars()
    {
        if (Content == null || IsDestroyed || (HorizontalScrollbar == null && VerticalScrollbar == null)) return;
        var (c, v) = Bounds();
        var n = NormalizedPosition;
        Follow(HorizontalScrollbar, c.Width, v.Width, n.X, HorizontalScrollbarVisibility);
        Follow(VerticalScrollbar, c.Height, v.Height, n.Y, VerticalScrollbarVisibility);
    }

    /// <summary>
    /// Handle size is the visible share of the content: a view of 100 over 400 gives 0.25, and
    /// empty content gives a full handle. Only AutoHide touches the bar's active state.
    /// </summary>
    private static void Follow(Scrollbar? bar, float content, float view, float position, ScrollbarVisibility visibility)
    {
        if (bar == null || bar.IsDestroyed) return;
        bar.Size = content > 0 ? Math.Clamp(view / content, 0f, 1f) : 1f;
        // Set without notifying, so that following the content doesn't come back as a scroll
        // request. BarToPosition serves in this direction too, because 1 - (1 - v) is v.
        bar.SetValueWithoutNotify(BarToPosition(bar, position));
        if (visibility == ScrollbarVisibility.AutoHide)
        {
            // The small margin keeps rounding in the measured sizes from showing a bar for content
            // that just fits.
            var needed = content > view + 0.01f;
            if (bar.SceneObject.ActiveSelf != needed) bar.SceneObject.SetActive(needed);
        }
    }

    private RectTransform ViewRect => Viewport ?? this.RectTransform();

    /// <summary>Content and view in the viewport's local units (top-left origin).</summary>
    private (RectF Content, RectF View) Bounds()
    {
        // Measured before rotation, so a turned list scrolls along its own axes.
        var view = ViewRect;
        var vs = view.ScreenRectUnrotated;
        var cs = Content!.ScreenRectUnrotated;
        var scale = view.ScreenScale;
        // A zero scale would divide by zero, so it counts as 1.
        var sx = scale.X == 0 ? 1 : scale.X; var sy = scale.Y == 0 ? 1 : scale.Y;
        // Example: a view at screen x 100 with scale 2 and content at x 60 give -20, meaning the
        // content is scrolled 20 units to the left. Callers must have checked that Content is set.
        var content = new RectF((cs.X - vs.X) / sx, (cs.Y - vs.Y) / sy, cs.Width / sx, cs.Height / sy);
        return (content, new RectF(0, 0, vs.Width / sx, vs.Height / sy));
    }

    /// <summary>The shift that would bring the content back inside the view after moving it by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Content == null || MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var (c, v) = Bounds();
        var offset = Vector2.Zero;
        // Edges after the move. For a view of 0 to 100, a top edge at 20 gives an offset of -20,
        // and a bottom edge at 50 gives +50.
        float minX = c.X + delta.X, maxX = c.XMax + delta.X, minY = c.Y + delta.Y, maxY = c.YMax + delta.Y;
        if (Horizontal)
        {
            if (c.Width <= v.Width) offset.X = v.X - minX;
            else if (minX > v.X) offset.X = v.X - minX;
            else if (maxX < v.XMax) offset.X = v.XMax - maxX;
        }
        if (Vertical)
        {
            // Content shorter than the view stays at the top.
            if (c.Height <= v.Height) offset.Y = v.Y - minY;
            else if (minY > v.Y) offset.Y = v.Y - minY;
            else if (maxY < v.YMax) offset.Y = v.YMax - maxY;
        }
        return offset;
    }

    /// <summary>
    /// A locked axis keeps its current value, so callers may compute both. An unchanged position
    /// returns before the event, and the bars are updated ahead of it so that listeners find them
    /// current.
    /// </summary>
    private void SetContentPosition(Vector2 pos)
    {
        if (Content == null) return;
        if (!Horizontal) pos.X = Content.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content.AnchoredPosition.Y;
        if (pos == Content.AnchoredPosition) return;
        Content.AnchoredPosition = pos;
        UpdateScrollbars();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { if (e.Button == PointerButton.Left) _velocity = Vector2.Zero; }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || Content == null) return;
        UiSystem.For(Runtime).EnsureLayout();
        _pointerStart = ViewRect.ScreenToLocal(e.Position);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != PointerButton.Left || Content == null) return;
        var local = ViewRect.ScreenToLocal(e.Position);
        var pos = _contentStart + (local - _pointerStart);
        // Bounds measures the content where it is now, so the wanted position is passed as a shift
        // from there.
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == MovementType.Elastic)
        {
            var (_, v) = Bounds();
            // The offset has already put the content exactly on the edge; subtracting the damped
            // part lets it stretch past again.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, v.Width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, v.Height);
        }
        SetContentPosition(pos);
    }

    /// <summary>
    /// Damps a pull beyond the edge so that it approaches but never reaches the view's size. With a
    /// view of 100, a pull of 20 shows as about 9.9.
    /// </summary>
    private static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    /// <summary>
    /// The sampled velocity is kept, and LateUpdate coasts on it from here.
    /// </summary>
    public void OnEndDrag(PointerEventData e) { if (e.Button == PointerButton.Left) _dragging = false; }

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        UiSystem.For(Runtime).EnsureLayout();
        var d = e.ScrollDelta;
        // A wheel turned away from the user (positive) shows what lies above.
        var delta = new Vector2(Horizontal && !Vertical ? -d.Y * ScrollSensitivity : d.X * ScrollSensitivity, Vertical ? d.Y * ScrollSensitivity : 0);
        var pos = Content.AnchoredPosition + delta;
        // Elastic content may overshoot here, and LateUpdate brings it back.
        if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        UiSystem.For(Runtime).EnsureLayout();
        // Unscaled time keeps scrolling independent of the game's time scale.
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var pos = Content.AnchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                if (MovementType == MovementType.Elastic && offset[axis] != 0)
                {
                    // Springs back over about Elasticity seconds.
                    var k = Elasticity <= 0 ? 1f : Math.Min(1f, dt / Elasticity);
                    var p = pos[axis] + offset[axis] * k;
                    // Each frame covers only a fraction of the remaining distance, so the last
                    // half unit is closed in one step.
                    if (MathF.Abs(offset[axis]) < 0.5f) p = pos[axis] + offset[axis];
                    SetAxis(ref pos, axis, p);
                    SetAxis(ref _velocity, axis, 0);
                }
                else if (Inertia)
                {
                    var v = _velocity[axis] * MathF.Pow(DecelerationRate, dt);
                    // Decay alone never reaches zero; below one unit per second the motion ends.
                    if (MathF.Abs(v) < 1) v = 0;
                    SetAxis(ref _velocity, axis, v);
                    SetAxis(ref pos, axis, pos[axis] + v * dt);
                }
                else SetAxis(ref _velocity, axis, 0);
            }
            if (MovementType == MovementType.Clamped)
            {
                // Checked again after the inertia step, and also when the content has shrunk
                // without moving. Velocity is dropped only on the axis that hit an edge.
                var o = CalculateOffset(pos - Content.AnchoredPosition);
                pos += o;
                if (o.X != 0) _velocity.X = 0;
                if (o.Y != 0) _velocity.Y = 0;
            }
            SetContentPosition(pos);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var v = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends in the newest speed by frame time, a fifth at 0.02 seconds, so one uneven
            // frame doesn't decide the throw.
            _velocity = Vector2.Lerp(_velocity, v, Math.Min(1f, dt * 10));
        }
        // Recorded on idle frames too, or the first sample of a drag would include earlier
        // movement.
        _prevPosition = Content.AnchoredPosition;
        // Catches changes in content or view size that didn't pass through SetContentPosition.
        UpdateScrollbars();
    }

    private static void SetAxis(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    /// <summary>
    /// Ends coasting only; an elastic spring-back or a running drag goes on.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>0 at the top (left) to 1 at the bottom (right) of the scroll range, in the engine's y-down sense.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var (c, v) = Bounds();
            // Content 300 wide at -50 in a view of 100 gives 50 / 200 = 0.25. The result isn't
            // clamped, so stretched content reads below 0 or above 1.
            float nx = c.Width > v.Width ? (v.X - c.X) / (c.Width - v.Width) : 0;
            float ny = c.Height > v.Height ? (v.Y - c.Y) / (c.Height - v.Height) : 0;
            return new Vector2(nx, ny);
        }
        set
        {
            if (Content == null) return;
            UiSystem.For(Runtime).EnsureLayout();
            var (c, v) = Bounds();
            var pos = Content.AnchoredPosition + new Vector2(
                c.Width > v.Width ? -(value.X * (c.Width - v.Width)) - c.X + v.X : 0,
                c.Height > v.Height ? -(value.Y * (c.Height - v.Height)) - c.Y + v.Y : 0);
            SetContentPosition(pos);
        }
    }

    /// <summary>Vertical position in the y-up sense used by many layouts: 1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => 1f - NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, 1f - value);
    }
}
