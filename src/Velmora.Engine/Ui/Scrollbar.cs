using System.Numerics;

namespace Velmora.Engine.Ui;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>When a scroll view shows its scrollbars.</summary>
public enum ScrollbarVisibility { Permanent, AutoHide }

/// <summary>
/// A handle sliding along a track: <see cref="Value"/> 0 puts the handle at the start of
/// <see cref="Direction"/> (the bottom for <see cref="ScrollbarDirection.BottomToTop"/>), 1 at its
/// end; <see cref="Size"/> is the handle's share of the track. The handle's parent is the sliding
/// area. Dragging moves the handle with the pointer; a press on the track beside the handle pages
/// one handle size toward the pointer, and keeps paging while held.
/// </summary>
public sealed class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Seconds a press on the track is held before it pages again, and between pages after that.</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.05f;

    private float _value;
    private float _size = 0.2f;
    private int _steps;
    private Vector2 _dragOffset;
    private bool _dragging;
    private bool _trackHeld;
    private Vector2 _trackPointer;
    private double _nextPage;

    public RectTransform? HandleRect { get; set { field = value; UpdateVisuals(); } }
    public ScrollbarDirection Direction { get; set { field = value; UpdateVisuals(); } }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value { get => StepValue(_value); set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The handle's share of the track, 0..1.</summary>
    public float Size { get => _size; set { var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; if (v == _size) return; _size = v; UpdateVisuals(); } }

    /// <summary>Positions the value snaps to (values below 2 leave it continuous).</summary>
    public int NumberOfSteps { get => _steps; set { _steps = Math.Max(0, value); Set(_value, true); } }

    public bool IsVertical => Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;

    /// <summary>True where a y-down position grows against the value (bottom to top, right to left).</summary>
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.BottomToTop;

    private float StepValue(float v) => _steps > 1 ? MathF.Round(v * (_steps - 1)) / (_steps - 1) : v;

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) v = 0;
        v = StepValue(Math.Clamp(v, 0f, 1f));
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    protected override void OnDisable()
    {
        _dragging = _trackHeld = false;
        base.OnDisable();
    }

    private void UpdateVisuals()
    {
        if (HandleRect == null) return;
        var start = StepValue(_value) * (1 - _size);
        // Anchors are y-down fractions of the sliding area: reversed directions run from the far edge.
        float lo = Reversed ? 1 - start - _size : start, hi = lo + _size;
        var min = Vector2.Zero; var max = Vector2.One;
        if (IsVertical) { min.Y = lo; max.Y = hi; } else { min.X = lo; max.X = hi; }
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }

    private RectTransform Area => HandleRect?.ParentRect ?? this.RectTransform();

    private bool OverHandle(Vector2 screen) => HandleRect != null && HandleRect.ContainsScreenPoint(screen);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        UiSystem.For(Runtime).EnsureLayout();
        if (OverHandle(e.Position)) return;
        _trackHeld = true;
        _trackPointer = e.Position;
        Page();
        _nextPage = Time.UnscaledTime + RepeatDelay;
    }

    public override void OnPointerUp(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) _trackHeld = false;
        base.OnPointerUp(e);
    }

    /// <summary>One page (the handle's size, at least one step) toward the pointer, stopping once the handle is under it.</summary>
    private void Page()
    {
        if (OverHandle(_trackPointer) || HandleRect == null) return;
        var area = Area;
        var p = area.ScreenToLocal(_trackPointer);
        var h = HandleRect.Rect;
        var axis = IsVertical ? 1 : 0;
        var beforeHandle = p[axis] < (axis == 0 ? h.X : h.Y);
        // Before the handle in y-down terms is toward a smaller value unless the direction is reversed.
        var toward = beforeHandle != Reversed ? -1f : 1f;
        var page = _steps > 1 ? Math.Max(_size, 1f / (_steps - 1)) : _size;
        if (page <= 0) page = 0.1f;
        Value = _value + toward * page;
    }

    protected override void Update()
    {
        if (!_trackHeld || _dragging) return;
        var now = Time.UnscaledTime;
        if (now < _nextPage) return;
        _nextPage = now + RepeatInterval;
        Page();
    }

    /// <summary>The handle follows at once; a press on the track keeps the threshold so holding it still pages.</summary>
    public void OnInitializePotentialDrag(PointerEventData e) { if (OverHandle(e.PressPosition)) e.UseDragThreshold = false; }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable() || HandleRect == null) return;
        _dragging = true;
        _trackHeld = false;
        UiSystem.For(Runtime).EnsureLayout();
        // Held where it was grabbed; grabbed on the track, the handle centres on the pointer.
        _dragOffset = OverHandle(e.PressPosition) ? Area.ScreenToLocal(e.PressPosition) - HandleRect.Rect.Center : Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != PointerButton.Left || !IsInteractable() || HandleRect == null) return;
        var area = Area.Size;
        var axis = IsVertical ? 1 : 0;
        var remaining = area[axis] * (1 - _size);
        if (remaining <= 0) return;
        var center = Area.ScreenToLocal(e.Position) - _dragOffset;
        var corner = (center[axis] - area[axis] * _size / 2) / remaining;
        Value = Reversed ? 1 - corner : corner;
    }

    public void OnEndDrag(PointerEventData e) { if (e.Button == PointerButton.Left) _dragging = false; }
}
