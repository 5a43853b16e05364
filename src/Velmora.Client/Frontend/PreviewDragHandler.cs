using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Client.Frontend;

/// <summary>
/// Turns pointer drags on the preview picture into horizontal deltas and plain clicks into taps;
/// the click that ends a drag is swallowed, so turning the model never makes it salute. Each press
/// starts clean: the event system sends no click after a drag, so a flag left from one would
/// otherwise swallow the next real tap.
/// </summary>
public sealed class PreviewDragHandler : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public Action<float>? OnDragDeltaX { get; set; }
    public Action<bool>? OnDragStateChanged { get; set; }
    public Action? OnTapped { get; set; }
    private bool _dragged;

    public void OnPointerDown(PointerEventData e) => _dragged = false;

    public void OnBeginDrag(PointerEventData e)
    {
        _dragged = true;
        OnDragStateChanged?.Invoke(true);
    }

    public void OnDrag(PointerEventData e) => OnDragDeltaX?.Invoke(e.Delta.X);

    public void OnEndDrag(PointerEventData e) => OnDragStateChanged?.Invoke(false);

    public void OnPointerClick(PointerEventData e)
    {
        if (_dragged) { _dragged = false; return; }
        OnTapped?.Invoke();
    }
}
