/*
 * Keeps a number within a range and maps it to anchors for the fill and handle, and maps pointer
 * positions back to the number. Presses and drags go through SetFromPointer to NormalizedValue and
 * then Value, so they notify listeners, while changes to the range or rounding re-apply the value
 * silently. Set is the one place that stores the value.
 */
using System.Numerics;

namespace Velmora.Engine.Ui;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill and a handle, set by pressing or dragging.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    public float MinValue { get; set { field = value; Set(_value, false); } }
    public float MaxValue { get; set { field = value; Set(_value, false); } } = 1f;
    public bool WholeNumbers { get; set { field = value; Set(_value, false); } }
    public SliderDirection Direction { get; set { field = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get; set { field = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get; set { field = value; UpdateVisuals(); } }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal bounds would divide by zero. A descending range works too: from 10 to 0, a value
        // of 2.5 gives -7.5 / -10 = 0.75.
        get => MaxValue == MinValue ? 0 : Math.Clamp((_value - MinValue) / (MaxValue - MinValue), 0, 1);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper one, which also happens briefly
        // when MinValue is raised before MaxValue.
        var lo = Math.Min(MinValue, MaxValue); var hi = Math.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        // The visuals still need updating: value 5 moves from 0.5 to 0.25 when MaxValue goes from
        // 10 to 20.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Anchors run y-down, so a BottomToTop fill at 0.25 spans Y 0.75 to 1, the bottom
            // quarter.
            if (Reversed) { if (axis == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (axis == 0) max.X = n; else max.Y = n; }
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var p = Reversed ? 1 - n : n;
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Equal anchors pin the handle to a point on the sliding axis; it still spans the
            // other axis.
            if (axis == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The base handler returns nothing to say whether it accepted the press, so its conditions
        // are tested again.
        if (IsInteractable() && e.Button == PointerButton.Left) SetFromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable() && e.Button == PointerButton.Left) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // The fill's parent takes precedence as the area that positions are measured in.
        var areaRect = FillRect?.ParentRect ?? HandleRect?.ParentRect ?? this.RectTransform();
        // In the area's own units, so a turned slider follows the pointer along its own axis.
        var local = areaRect.ScreenToLocal(screen);
        var area = areaRect.Size;
        float t = Vertical
            ? (area.Y > 0 ? local.Y / area.Y : 0)
            : (area.X > 0 ? local.X / area.X : 0);
        t = Math.Clamp(t, 0, 1);
        // For BottomToTop, a pointer 50 down a 200-high area gives 0.25, then 0.75, or 7.5 in a 0
        // to 10 range.
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }
}
