using System.Collections;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

/// <summary>
/// Turns a UI cell into an item or skill slot: clicks, long presses, drags with a floating ghost
/// icon, drops on the slot under the pointer, drags that end over nothing, bag page flips while a
/// bag item hovers a page tab, and vertical swipes handed to the enclosing scroll view. It knows
/// nothing of items or skills: the window that makes the slot fills in its kind, identity and
/// callbacks. One drag at a time, shared by every slot. Main thread only.
/// </summary>
public sealed class VelmoraSlotDragHandler : Component,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public enum SlotKind
    {
        InventoryBag = 0, Equipment = 1, Hotbar = 2, SkillList = 3, MainSkillSlot = 4, TradeDrop = 5,
        InventoryPageTab = 6, ShopDrop = 7, ClassicQuickslot = 9, Mall = 8,
    }

    public const float HoldSeconds = 0.5f;
    public const float ClickAfterDragSeconds = 0.08f;
    public const float PageHoverSeconds = 0.18f;

    public SlotKind Kind;
    public int SlotIndex;
    public byte WindowType;
    public uint CurrentVnum;
    public bool HasQuickBinding;
    public int CurrentSkillId;
    public Func<Texture2D?>? GetIconTexture;
    public Action<VelmoraSlotDragHandler>? OnClicked;
    public Action<VelmoraSlotDragHandler, VelmoraSlotDragHandler>? OnDroppedOnto;
    public Action? OnHeld;
    public SceneObject? DropHighlight;
    public RectTransform? PressedVisual;

    private ScrollRect? _parentScroll;
    private bool _forwardingToScroll;
    private double _dragEndedAtUnscaled = -10;
    private bool _destroyAfterDragEnd;
    private int _hoverTabIndex = -1;
    private double _hoverTabEnterTime;
    private int _lastSwitchedTabIndex = -1;
    private Routine? _hold, _pageHover;
    private bool _consumedHold;

    // ---- Shared drag state ------------------------------------------------------------------

    // Field-like events: their add and remove are atomic, so views of several runtimes (tests) can
    // come and go side by side. Handlers check that the slot is of their own runtime.
    public static event Action<VelmoraSlotDragHandler?>? OnDragStateChanged;
    public static event Action<VelmoraSlotDragHandler, PointerEventData>? OnDroppedOutside;
    public static event Action<int>? OnInventoryPageHoverRequested;

    private static VelmoraSlotDragHandler? _activeDrag;
    private static bool _dropHandled;
    private static SceneObject? _ghostObj;
    private static RawImage? _ghostImg;
    private static RectTransform? _ghostRt;
    private static Canvas? _ghostCanvas;
    private static bool _dragThresholdConfigured;
    private static readonly List<RaycastResult> _hoverRaycastBuf = new(16);

    public static bool IsDragging => _activeDrag != null;
    public static VelmoraSlotDragHandler? ActiveDrag => _activeDrag;
    public static uint DraggedBagItem => _activeDrag is { Kind: SlotKind.InventoryBag } d ? d.CurrentVnum : 0;
    public bool IsBeingDragged => ReferenceEquals(_activeDrag, this);

    /// <summary>The ghost's object while one exists (tests).</summary>
    public static SceneObject? Ghost => _ghostObj.IsAlive() ? _ghostObj : null;

    /// <summary>Forgets the shared drag state (tests).</summary>
    public static void ResetForTests()
    {
        OnDragStateChanged = null;
        OnDroppedOutside = null;
        OnInventoryPageHoverRequested = null;
        _activeDrag = null;
        _dropHandled = false;
        _ghostObj = null;
        _ghostImg = null;
        _ghostRt = null;
        _ghostCanvas = null;
        _dragThresholdConfigured = false;
    }

    protected override void Awake() => ConfigureDpiDragThreshold();

    /// <summary>The drag threshold from the screen's density: 6 % of its dots per inch, 12..34 pixels; once per run.</summary>
    public static void ConfigureDpiDragThreshold()
    {
        if (_dragThresholdConfigured) return;
        var es = EventSystem.Current;
        if (es == null) return;
        es.PixelDragThreshold = DragThresholdFor(es.Runtime.Screen.Dpi);
        _dragThresholdConfigured = true;
    }

    public static int DragThresholdFor(float dpi)
    {
        if (dpi <= 10) dpi = 160;
        return Math.Clamp((int)MathF.Round(dpi * 0.06f, MidpointRounding.ToEven), 12, 34);
    }

    /// <summary>Makes a slot that is being rebuilt away invisible and inert; it is destroyed when its drag ends.</summary>
    public void DetachAndDeferDestroyAfterDrag()
    {
        _destroyAfterDragEnd = true;
        var g = SceneObject.GetOrAddComponent<CanvasGroup>();
        g.Alpha = 0;
        g.BlocksRaycasts = false;
        g.Interactable = false;
    }

    // ---- Pointer events --------------------------------------------------------------------

    public void OnPointerDown(PointerEventData e)
    {
        CancelHold();
        _consumedHold = false;
        if (PressedVisual != null) PressedVisual.LocalScale = new Vector3(0.94f);
        if (OnHeld != null && e.Button == PointerButton.Left) _hold = StartRoutine(WaitForHold());
    }

    public void OnPointerUp(PointerEventData e)
    {
        CancelHold();
        if (PressedVisual != null) PressedVisual.LocalScale = Vector3.One;
    }

    public void OnPointerClick(PointerEventData e)
    {
        // With a mouse the right button is the long press.
        if (e.Button == PointerButton.Right) { OnHeld?.Invoke(); return; }
        // The event system clicks a press released over its own object even after a drag: a slot
        // dragged and let go over itself would use its item. Its drag is still running here.
        if (e.Button != PointerButton.Left || IsBeingDragged || _forwardingToScroll) return;
        if (_consumedHold || Time.UnscaledTime - _dragEndedAtUnscaled < ClickAfterDragSeconds) return;
        OnClicked?.Invoke(this);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        CancelHold();
        if (PressedVisual != null) PressedVisual.LocalScale = Vector3.One;
        if (_consumedHold || e.Button != PointerButton.Left) return;
        ConfigureDpiDragThreshold();
        _forwardingToScroll = false;
        _parentScroll = SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<ScrollRect>();
        var empty = !HasQuickBinding && CurrentSkillId <= 0 && CurrentVnum == 0;
        var vertical = MathF.Abs(e.Delta.Y) > 1.35f * MathF.Abs(e.Delta.X);
        if (Kind is SlotKind.TradeDrop or SlotKind.InventoryPageTab or SlotKind.ShopDrop || empty
            || (Kind == SlotKind.SkillList && _parentScroll != null && vertical))
        {
            if (_parentScroll == null) return;
            _forwardingToScroll = true;
            _parentScroll.OnBeginDrag(e);
            return;
        }
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        EnsureGhost(canvas.RootCanvas);
        _activeDrag = this;
        _hoverTabIndex = _lastSwitchedTabIndex = -1;
        _dropHandled = false;
        SetSourceDimmed(true);
        var tex = GetIconTexture?.Invoke();
        if (_ghostImg != null)
        {
            _ghostImg.Texture = tex;
            _ghostImg.Color = tex != null ? new Color(1, 1, 1, 0.94f) : new Color(0.85f, 0.65f, 0.2f, 0.85f);
        }
        if (_ghostObj != null)
        {
            _ghostObj.SetActive(true);
            _ghostObj.Transform.SetAsLastSibling();
        }
        UpdateGhostPos(e);
        // A pointer resting on a page tab sends no drag events: the rest is timed every frame.
        if (Kind == SlotKind.InventoryBag) _pageHover = StartRoutine(WatchPageHover());
        OnDragStateChanged?.Invoke(this);
    }

    public void OnDrag(PointerEventData e)
    {
        if (_forwardingToScroll) { _parentScroll?.OnDrag(e); return; }
        if (!IsBeingDragged) return;
        UpdateGhostPos(e);
        if (Kind != SlotKind.InventoryBag || OnInventoryPageHoverRequested == null || EventSystem.Current is not { } es) return;
        _hoverRaycastBuf.Clear();
        es.RaycastAll(e, _hoverRaycastBuf);
        foreach (var hit in _hoverRaycastBuf)
        {
            var slot = hit.Object?.GetComponentInParent<VelmoraSlotDragHandler>();
            if (slot == null || slot.Kind != SlotKind.InventoryPageTab) continue;
            if (slot.SlotIndex < 0) { _hoverTabIndex = -1; return; }
            if (slot.SlotIndex != _hoverTabIndex)
            {
                _hoverTabIndex = slot.SlotIndex;
                _hoverTabEnterTime = Time.UnscaledTime;
            }
            CheckPageHover();
            return;
        }
        _hoverTabIndex = -1;
    }

    public void OnDrop(PointerEventData e)
    {
        if (_activeDrag == null || IsBeingDragged) return;
        DropHighlight?.SetActive(false);
        var source = _activeDrag;
        _activeDrag = null;
        _dropHandled = true;
        source.SetSourceDimmed(false);
        _ghostObj?.SetActive(false);
        OnDragStateChanged?.Invoke(null);
        OnDroppedOnto?.Invoke(source, this);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (_forwardingToScroll)
        {
            _forwardingToScroll = false;
            _parentScroll?.OnEndDrag(e);
            _dragEndedAtUnscaled = Time.UnscaledTime;
            return;
        }
        if (IsBeingDragged)
        {
            StopPageHover();
            _activeDrag = null;
            _ghostObj?.SetActive(false);
            OnDragStateChanged?.Invoke(null);
            SetSourceDimmed(false);
            _hoverTabIndex = _lastSwitchedTabIndex = -1;
            _dragEndedAtUnscaled = Time.UnscaledTime;
            if (!_dropHandled) OnDroppedOutside?.Invoke(this, e);
        }
        else
        {
            SetSourceDimmed(false);
            _hoverTabIndex = _lastSwitchedTabIndex = -1;
            _dragEndedAtUnscaled = Time.UnscaledTime;
        }
        _dropHandled = false;
        if (_destroyAfterDragEnd)
        {
            _destroyAfterDragEnd = false;
            SceneObject.Destroy(SceneObject);
        }
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (DropHighlight != null && DraggedBagItem != 0 && SlotIndex >= 0 && _activeDrag!.WindowType == 1) DropHighlight.SetActive(true);
    }

    public void OnPointerExit(PointerEventData e) => DropHighlight?.SetActive(false);

    protected override void OnDisable()
    {
        DropHighlight?.SetActive(false);
        if (PressedVisual != null) PressedVisual.LocalScale = Vector3.One;
        CancelHold();
        if (IsBeingDragged)
        {
            _activeDrag = null;
            _ghostObj?.SetActive(false);
            OnDragStateChanged?.Invoke(null);
        }
        SetSourceDimmed(false);
        _forwardingToScroll = false;
        // A detached slot has no view left to come back to: its drag ending here ends it too.
        if (_destroyAfterDragEnd && !SceneObject.IsDestroyed)
        {
            _destroyAfterDragEnd = false;
            SceneObject.Destroy(SceneObject);
        }
    }

    // ---- Steps -----------------------------------------------------------------------------

    private static void EnsureGhost(Canvas root)
    {
        if (_ghostObj.IsAlive() && ReferenceEquals(_ghostCanvas, root)) return;
        if (_ghostObj.IsAlive()) SceneObject.Destroy(_ghostObj!);
        _ghostCanvas = root;
        var rt = UiObjects.Create("Velmora_DragGhost", root.Transform);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(78, 78);
        var canvas = rt.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 32767;
        _ghostImg = rt.SceneObject.AddComponent<RawImage>();
        _ghostImg.RaycastTarget = false;
        _ghostImg.Color = new Color(1, 1, 1, 0.94f);
        var o = rt.SceneObject.AddComponent<Outline>();
        o.EffectColor = new Color(0.96f, 0.78f, 0.28f, 0.95f);
        o.EffectDistance = new Vector2(2, 2);
        _ghostRt = rt;
        _ghostObj = rt.SceneObject;
        _ghostObj.SetActive(false);
    }

    private static void UpdateGhostPos(PointerEventData e)
    {
        if (_ghostRt == null || _ghostCanvas == null || !_ghostObj.IsAlive()) return;
        var local = _ghostCanvas.RectTransform().ScreenToLocal(e.Position);
        _ghostRt.AnchoredPosition = local + new Vector2(0, -58);
    }

    private void SetSourceDimmed(bool dimmed)
    {
        if (_destroyAfterDragEnd) return;
        if (dimmed)
        {
            SceneObject.GetOrAddComponent<CanvasGroup>().Alpha = 0.36f;
            return;
        }
        if (SceneObject.GetComponent<CanvasGroup>() is { } g) g.Alpha = 1;
    }

    /// <summary>A bag item resting 0.18 s on a page tab asks for that page, once per tab until the pointer leaves it.</summary>
    private void CheckPageHover()
    {
        if (_hoverTabIndex < 0 || _hoverTabIndex == _lastSwitchedTabIndex || Time.UnscaledTime - _hoverTabEnterTime < PageHoverSeconds) return;
        _lastSwitchedTabIndex = _hoverTabIndex;
        OnInventoryPageHoverRequested?.Invoke(_hoverTabIndex);
    }

    private IEnumerator WatchPageHover()
    {
        while (IsBeingDragged)
        {
            yield return null;
            CheckPageHover();
        }
        _pageHover = null;
    }

    private void StopPageHover()
    {
        if (_pageHover != null) StopRoutine(_pageHover);
        _pageHover = null;
    }

    private void CancelHold()
    {
        if (_hold != null) StopRoutine(_hold);
        _hold = null;
    }

    private IEnumerator WaitForHold()
    {
        yield return new WaitForSecondsRealtime(HoldSeconds);
        _hold = null;
        _consumedHold = true;
        OnHeld?.Invoke();
    }
}
