using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Client.World;

/// <summary>
/// The on-screen movement stick: a finger on the background pulls the handle up to
/// <see cref="maxRadius"/> canvas units from the centre; <see cref="Direction"/> is that pull as a
/// vector of length at most 1 (y up), zero when released. Main thread only.
/// </summary>
public sealed class MobileJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? background;
    public RectTransform? handle;
    public float maxRadius = 68;

    private int _pointer = int.MinValue;

    public Vector2 Direction { get; private set; }

    public void OnPointerDown(PointerEventData e)
    {
        if (_pointer != int.MinValue) return;
        _pointer = e.PointerId;
        Follow(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId == _pointer) Follow(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId != _pointer) return;
        _pointer = int.MinValue;
        Direction = Vector2.Zero;
        if (handle != null) handle.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnDisable()
    {
        _pointer = int.MinValue;
        Direction = Vector2.Zero;
        if (handle != null) handle.AnchoredPosition = Vector2.Zero;
    }

    private void Follow(Vector2 screen)
    {
        if (background == null || maxRadius <= 0) return;
        var local = background.ScreenToLocal(screen) - background.Size * 0.5f;
        if (local.Length() > maxRadius) local = Vector2.Normalize(local) * maxRadius;
        if (handle != null) handle.AnchoredPosition = local;
        Direction = new Vector2(local.X, -local.Y) / maxRadius;
    }
}
