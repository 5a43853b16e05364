/*
 * Turns pointer and selection events into a single visible state for a control. The event handlers
 * update the hover, press and selection flags and then call Refresh, which works out
 * CurrentSelectionState from those flags and hands it to DoStateTransition to draw. Setters that
 * affect the look go through Refresh as well, so drawing has one path. Slider and Scrollbar derive
 * from this and extend the pointer handlers, calling the base versions to keep the flags right.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum Transition { None, ColorTint, SpriteSwap }
public enum NavigationMode { None, Automatic }

/// <summary>Colours of a colour-tint transition; the drawn colour is the graphic's colour times the state's colour times <see cref="ColorMultiplier"/>.</summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor, float ColorMultiplier, float FadeDuration)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(245 / 255f, 245 / 255f, 245 / 255f),
        new Color(200 / 255f, 200 / 255f, 200 / 255f),
        new Color(245 / 255f, 245 / 255f, 245 / 255f),
        new Color(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f),
        1f, 0.1f);
}

public record struct SpriteState(Sprite? HighlightedSprite, Sprite? PressedSprite, Sprite? SelectedSprite, Sprite? DisabledSprite);

/// <summary>
/// Something the pointer can press: tracks hover, press and selection and shows the state through
/// its transition (colour tint on the target graphic, or sprite swap on the target image).
/// Transitions apply at once (the fade duration is kept for callers but not animated).
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    /// <summary>
    /// _selected changes only in OnSelect and OnDeselect, so it outlasts disabling, while the two
    /// pointer flags are cleared then.
    /// </summary>
    private bool _inside, _down, _selected;

    /// <summary>
    /// Turning this off drops a held press, so turning it on again before the button is released
    /// does not show Pressed. Hover and selection are kept.
    /// </summary>
    public bool Interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; if (!value) { _down = false; } Refresh(true); } }
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set { field = value; Refresh(true); } } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; }
    public Graphic? TargetGraphic { get; set { field = value; Refresh(true); } }
    public Image? Image { get => TargetGraphic as Image; set => TargetGraphic = value; }
    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    public bool IsPointerInside => _inside;
    public bool IsPointerDown => _down;

    /// <summary>
    /// The first match wins, so the order is the priority. A hovered control that a click selects
    /// goes from Highlighted to Pressed and, on release, to Selected, because selection outranks
    /// hover.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _down ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _inside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable() => _interactable && UiSystem.IsInteractable(SceneObject);

    /// <summary>
    /// A graphic assigned earlier is kept; otherwise the one found here is stored through the
    /// setter, which also repaints.
    /// </summary>
    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();
    protected override void OnEnable() => Refresh(true);
    protected override void OnDisable()
    {
        // Without this, a control disabled in the middle of a press would come back as Pressed.
        _inside = _down = false;
        Refresh(true);
    }

    /// <summary>Shows <paramref name="state"/>; overridable by controls with their own look.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // An inactive object is not redrawn; OnEnable repaints it later from the current flags.
        if (!SceneObject.ActiveInHierarchy) return;
        switch (Transition)
        {
            case Transition.ColorTint:
                var c = state switch
                {
                    SelectionState.Highlighted => Colors.HighlightedColor,
                    SelectionState.Pressed => Colors.PressedColor,
                    SelectionState.Selected => Colors.SelectedColor,
                    SelectionState.Disabled => Colors.DisabledColor,
                    _ => Colors.NormalColor,
                };
                // The multiplier scales alpha too: at 2, the default disabled alpha of 128/255
                // becomes 256/255, about opaque.
                TargetGraphic?.CrossFadeColor(new Color(c.R * Colors.ColorMultiplier, c.G * Colors.ColorMultiplier, c.B * Colors.ColorMultiplier, c.A * Colors.ColorMultiplier));
                break;
            case Transition.SpriteSwap:
                if (Image == null) break;
                // Normal, and a state with no sprite of its own, clears the override.
                Image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => SpriteState.HighlightedSprite,
                    SelectionState.Pressed => SpriteState.PressedSprite,
                    SelectionState.Selected => SpriteState.SelectedSprite,
                    SelectionState.Disabled => SpriteState.DisabledSprite,
                    _ => null,
                };
                break;
            default:
                // White is the neutral factor, so a tint left by ColorTint stops altering the
                // graphic's colour.
                TargetGraphic?.CrossFadeColor(Color.White);
                break;
        }
    }

    protected void Refresh(bool instant)
    {
        // Property setters can get here before the component belongs to an object, for example
        // from an object initializer.
        if (SceneObject == null || IsDestroyed) return;
        DoStateTransition(CurrentSelectionState, instant);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        // Selecting comes before setting _down, so a repaint from OnSelect is followed by the
        // Pressed one. NavigationMode.None also keeps a press from selecting.
        if (Navigation != NavigationMode.None) e.EventSystem?.SetSelectedGameObject(SceneObject);
        _down = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        // Interactability is not checked here, so a press ends even if the control was blocked
        // while held.
        _down = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { _inside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData e) { _inside = false; Refresh(false); }
    public virtual void OnSelect() { _selected = true; Refresh(false); }
    public virtual void OnDeselect() { _selected = false; Refresh(false); }

    public void Select() => UiSystem.For(Runtime).EventSystem?.SetSelectedGameObject(SceneObject);
}
