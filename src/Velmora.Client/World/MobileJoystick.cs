using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Client.Frontend;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Client.World;

/// <summary>
/// The touch HUD's thumbstick: a dial whose knob follows the finger within <see cref="maxRadius"/>
/// and reports a direction (x right, y up) of length 0 at the centre to 1 at the rim. The camera
/// and tap selection ask it which finger and which screen area it owns. Its finger and the enabled
/// instance are kept per runtime. Main thread only.
/// </summary>
public sealed class MobileJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? background;
    public RectTransform? handle;
    public float maxRadius = 72f;

    public Vector2 Direction { get; private set; }

    private sealed class Slot
    {
        public int ActiveFingerId = -1;
        public MobileJoystick? ActiveInstance;
    }

    private static readonly ConditionalWeakTable<Runtime, Slot> Slots = new();

    private static Slot? Current => Runtime.Current is { } r ? Slots.GetValue(r, _ => new Slot()) : null;

    /// <summary>The pointer id of the finger driving the joystick, -1 for none.</summary>
    public static int ActiveFingerId => Current?.ActiveFingerId ?? -1;

    internal static MobileJoystick? ActiveInstance => Current?.ActiveInstance;

    public static bool IsJoystickFinger(int finger) => ActiveFingerId != -1 && ActiveFingerId == finger;

    public static bool ContainsScreenPoint(Vector2 screen)
    {
        var j = ActiveInstance;
        return j != null && j.IsActiveAndEnabled && j.background != null && j.background.SceneObject.ActiveInHierarchy && j.background.ContainsScreenPoint(screen);
    }

    private Slot Mine => Slots.GetValue(Runtime, _ => new Slot());

    public void ResetInput()
    {
        Mine.ActiveFingerId = -1;
        Direction = Vector2.Zero;
        if (handle != null) handle.AnchoredPosition = Vector2.Zero;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (VelmoraLoadingOverlay.IsLoading) { ResetInput(); return; }
        Mine.ActiveFingerId = e.PointerId;
        OnDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (VelmoraLoadingOverlay.IsLoading) { ResetInput(); return; }
        if (background == null) return;
        Mine.ActiveFingerId = e.PointerId;
        // Measured from the dial's pivot, screen-down; the direction counts y up.
        var local = background.ScreenToLocalPivot(e.Position);
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y)) return;
        var len = local.Length();
        var offset = len > maxRadius && len > 0 ? local / len * maxRadius : local;
        if (handle != null) handle.AnchoredPosition = offset;
        var d = offset / MathF.Max(maxRadius, 1f);
        Direction = new Vector2(d.X, -d.Y);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == Mine.ActiveFingerId) Mine.ActiveFingerId = -1;
        Direction = Vector2.Zero;
        if (handle != null) handle.AnchoredPosition = Vector2.Zero;
    }

    protected override void Update()
    {
        if (VelmoraLoadingOverlay.IsLoading && (Direction.LengthSquared() > 0.0001f || Mine.ActiveFingerId != -1)) ResetInput();
    }

    protected override void OnEnable() => Mine.ActiveInstance = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(Mine.ActiveInstance, this)) Mine.ActiveInstance = null;
        ResetInput();
    }
}
