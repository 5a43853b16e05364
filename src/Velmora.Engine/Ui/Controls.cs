/*
 * Implements interactive controls driven by pointer and selection events. Selectable holds the
 * shared hover, press and selection flags; its handlers change a flag and call Refresh, which
 * works out one state and hands it to DoStateTransition. Button, Toggle, InputField and Slider
 * build on it, and InputField and Slider call the base handlers they override so that the flags
 * stay right. InputField also polls the keyboard in Update and supplies InputCaret with the
 * geometry to draw. ScrollRect stands apart from Selectable: dragging, wheel, scrollbars and
 * inertia all move its content through SetContentPosition.
 */
using System.Numerics;
using System.Text;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum Transition { None, ColorTint, SpriteSwap }
/// <summary>
/// With None, a pointer press does not select the control; see Selectable.OnPointerDown.
/// </summary>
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

/// <summary>
/// Has no sprite for the normal state, because the transition clears the override sprite there.
/// </summary>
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
    /// Independent flags that may be set together; CurrentSelectionState ranks them into the one
    /// state that is shown.
    /// </summary>
    private bool _inside, _down, _selected;

    /// <summary>
    /// Turning this off also drops the press, so a control that is turned on again before the
    /// button is released does not come back looking pressed.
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
    /// The order is the priority. A left press normally selects the control as well, so Pressed has
    /// to outrank Selected or the press would not show; likewise a selected control stays Selected
    /// while hovered.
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
    /// Falls back to a graphic on the same object only when none was assigned before Awake.
    /// </summary>
    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();
    protected override void OnEnable() => Refresh(true);
    protected override void OnDisable()
    {
        // The matching up and exit events may not reach a disabled control, so hover and press are
        // forgotten here; the selected flag is left to OnDeselect.
        _inside = _down = false;
        Refresh(true);
    }

    /// <summary>Shows <paramref name="state"/>; overridable by controls with their own look.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // An inactive object is not repainted; OnEnable refreshes, which shows the current state
        // once it is active again.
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
                // The multiplier scales alpha as well as the colour channels: with a multiplier of
                // 0.5 an opaque white state becomes half-transparent grey.
                TargetGraphic?.CrossFadeColor(new Color(c.R * Colors.ColorMultiplier, c.G * Colors.ColorMultiplier, c.B * Colors.ColorMultiplier, c.A * Colors.ColorMultiplier));
                break;
            case Transition.SpriteSwap:
                if (Image == null) break;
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
                // With no transition the tint goes back to white, so a colour left by an earlier
                // ColorTint does not stay on the graphic.
                TargetGraphic?.CrossFadeColor(Color.White);
                break;
        }
    }

    protected void Refresh(bool instant)
    {
        // Property setters call this too, and they can run before the component has a scene object
        // or after it is destroyed.
        if (SceneObject == null || IsDestroyed) return;
        DoStateTransition(CurrentSelectionState, instant);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        // Selection comes before the press flag, so the Refresh below is the last to run and
        // leaves the control showing Pressed.
        if (Navigation != NavigationMode.None) e.EventSystem?.SetSelectedGameObject(SceneObject);
        _down = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Interactability is not checked here: a control that was disabled during the press must
        // still release it.
        if (e.Button != PointerButton.Left) return;
        _down = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { _inside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData e) { _inside = false; Refresh(false); }
    public virtual void OnSelect() { _selected = true; Refresh(false); }
    public virtual void OnDeselect() { _selected = false; Refresh(false); }

    public void Select() => UiSystem.For(Runtime).EventSystem?.SetSelectedGameObject(SceneObject);
}

/// <summary>A selectable that runs <see cref="OnClick"/> on a left click (or submit) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnSubmit()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; its <see cref="Graphic"/> shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    public Graphic? Graphic { get; set { field = value; Show(); } }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// Both setters end here. An unchanged value does nothing; otherwise the graphic is updated
    /// before listeners run, so they see the switch in its new look.
    /// </summary>
    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        Show();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>
    /// Also called when Graphic is assigned, which brings a newly attached graphic in line with the
    /// present value.
    /// </summary>
    private void Show() { if (Graphic != null) Graphic.Enabled = _isOn; }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        // Goes through the property, so a click notifies listeners just as setting IsOn in code
        // does.
        IsOn = !IsOn;
    }
}

public enum ContentType { Standard, Alphanumeric, IntegerNumber, DecimalNumber, Name, Password, Pin }
/// <summary>
/// Only MultiLineNewline accepts a newline and lets Enter insert one; Enter submits in the other
/// two.
/// </summary>
public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>
/// Single-line (or multi-line) text entry: typed characters (any letter the keyboard sends,
/// Turkish ones included) go in at the caret, Backspace/Delete/arrows/Home/End/Ctrl+A edit,
/// Enter submits. Password and PIN fields show only asterisks: the value lives in this
/// component alone and never reaches a text component or the draw list.
/// </summary>
public sealed class InputField : Selectable, IDragHandler
{
    private string _text = "";
    private Text? _textComponent;
    private InputCaret? _caret;
    private bool _focused;
    /// <summary>
    /// _caret0 is the end that moves and _anchor the end that stays; the selection lies between
    /// them in either order, and equal values mean no selection. Both are indices between
    /// characters, from 0 to the text length, not characters themselves.
    /// </summary>
    private int _caret0, _anchor;
    /// <summary>
    /// Start of the blink cycle. Edits and presses reset it so that the caret is visible straight
    /// after them.
    /// </summary>
    private double _focusTime;
    /// <summary>
    /// Only one key repeats at a time: the editing key that went down last, with _repeatAt as the
    /// time of its next repeat.
    /// </summary>
    private Key _repeatKey;
    private double _repeatAt;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    public Graphic? Placeholder { get; set { field = value; UpdateLabel(); } }
    public ContentType ContentType { get; set { field = value; UpdateLabel(); } }
    public LineType LineType { get; set; }
    /// <summary>Most characters the value may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set { field = Math.Max(0, value); if (field > 0 && _text.Length > field) SetText(_text[..field], true); } }
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 1.5f;
    public Color CaretColor { get; set; } = new(0.95f, 0.93f, 0.86f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    public bool OnFocusSelectAll { get; set; }

    /// <summary>The value as typed (never shown for password and PIN fields).</summary>
    public string Value { get => _text; set => SetText(value, true); }

    public bool IsMasked => ContentType is ContentType.Password or ContentType.Pin;
    public bool IsFocused => _focused;
    /// <summary>
    /// Moves both ends and so drops the selection; the two selection properties below move one end
    /// each and can create one.
    /// </summary>
    public int CaretPosition { get => _caret0; set { _caret0 = _anchor = Math.Clamp(value, 0, _text.Length); } }
    public int SelectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }
    public int SelectionFocusPosition { get => _caret0; set => _caret0 = Math.Clamp(value, 0, _text.Length); }
    public string SelectedText => _text.Substring(Math.Min(_caret0, _anchor), Math.Abs(_caret0 - _anchor));

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value != null)
            {
                // Typed text is shown as typed: a '<' must not start a colour tag.
                value.SupportRichText = false;
                value.ClipToRect = true;
                // The caret object is made once and kept while it lives; assigning another text
                // component reuses it, since InputCaret asks the field for its current text
                // component on each draw.
                if (_caret == null || _caret.IsDestroyed)
                {
                    var rt = UiObjects.CreateStretched("Caret", value.Transform);
                    _caret = rt.SceneObject.AddComponent<InputCaret>();
                    _caret.Field = this;
                    // The caret stretches over the text, so it must not take the pointer hits
                    // meant for the field.
                    _caret.RaycastTarget = false;
                }
            }
            UpdateLabel();
        }
    }

    /// <summary>The text on screen: the value, or asterisks for a masked field.</summary>
    public string DisplayText => IsMasked ? new string(AsteriskChar, _text.Length) : _text;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Every change of the value passes through here: null becomes empty, the whole string is
    /// filtered as if typed into an empty field, and then it is cut to the limit. With a limit of
    /// 4, a PIN value of "12a345" is filtered to "12345" and stored as "1234".
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        value = Filter(value, 0, "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // An unchanged value raises no event, but the label is still redrawn because the text
        // component or content type may have changed.
        if (value == _text) { UpdateLabel(); return; }
        _text = value;
        // Both ends are clamped before the label update and the event, since those use the indices
        // against the new, possibly shorter text.
        _caret0 = Math.Min(_caret0, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>The characters of <paramref name="typed"/> the content type accepts at <paramref name="at"/> of <paramref name="current"/>.</summary>
    private string Filter(string typed, int at, string current)
    {
        var sb = new StringBuilder();
        foreach (var ch in typed)
        {
            // Position the character would take, counting those already accepted from this input.
            // Typing "1-2" into an empty integer field gives "12": the minus would land at
            // position 1, and it is allowed only at 0.
            var pos = at + sb.Length;
            // Text left of the insertion point plus what has been accepted, so that a second
            // separator in one paste is caught: "1.2,3" becomes "1.23" in a decimal field. The
            // checks on current cover separators to the right of the caret.
            var sofar = current[..Math.Min(at, current.Length)] + sb;
            var ok = ContentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !current.Contains('-') && !sofar.Contains('-')),
                ContentType.Pin => char.IsAsciiDigit(ch),
                ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !current.Contains('-')) || ((ch == '.' || ch == ',') && !current.Contains('.') && !current.Contains(',') && !sofar.Contains('.') && !sofar.Contains(',')),
                ContentType.Alphanumeric => char.IsLetterOrDigit(ch),
                _ => !char.IsControl(ch) || (ch == '\n' && LineType == LineType.MultiLineNewline),
            };
            if (ok) sb.Append(ch);
        }
        return sb.ToString();
    }

    private void UpdateLabel()
    {
        if (_textComponent != null) _textComponent.Value = DisplayText;
        // The placeholder depends on the value alone, so it stays visible in a focused field until
        // something is typed.
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        KeepCaretVisible();
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        // Selecting this object can lead back here through OnSelect. The nested call then does the
        // focusing, and the _focused check below ends the outer one without resetting the caret
        // again.
        if (UiSystem.For(Runtime).EventSystem is { } es && es.CurrentSelectedGameObject != SceneObject) es.SetSelectedGameObject(SceneObject);
        if (_focused) return;
        _focused = true;
        _focusTime = Time.UnscaledTime;
        if (OnFocusSelectAll) { _anchor = 0; _caret0 = _text.Length; }
        else _caret0 = _anchor = _text.Length;
        KeepCaretVisible();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event and before the selection is dropped, so a nested call through
        // OnDeselect returns at the guard and OnEndEdit is raised once per edit. Enter, Escape,
        // deselection and disabling all come through here, and none of them restores the earlier
        // text.
        _focused = false;
        _anchor = _caret0;
        OnEndEdit.Invoke(_text);
        // Drops the selection only if it is still this object; when focus has already gone to
        // another control, that control must keep it.
        if (UiSystem.For(Runtime).EventSystem is { } es && es.CurrentSelectedGameObject == SceneObject) es.SetSelectedGameObject(null);
    }

    public override void OnSelect() { base.OnSelect(); ActivateInputField(); }
    public override void OnDeselect() { base.OnDeselect(); DeactivateInputField(); }
    /// <summary>
    /// Editing ends first, so OnEndEdit is raised while the base class has yet to reset its pointer
    /// flags.
    /// </summary>
    protected override void OnDisable() { DeactivateInputField(); base.OnDisable(); }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || e.Button != PointerButton.Left) return;
        var wasFocused = _focused;
        ActivateInputField();
        // Puts both ends at the pressed character, which makes it the fixed end if a drag follows.
        if (wasFocused || !OnFocusSelectAll) _caret0 = _anchor = IndexAt(e.Position);
        _focusTime = Time.UnscaledTime;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_focused) return;
        // Moves only the caret end, so the selection grows from the anchor set by the press.
        _caret0 = IndexAt(e.Position);
        KeepCaretVisible();
    }

    /// <summary>The caret index nearest to a screen point.</summary>
    private int IndexAt(Vector2 screen)
    {
        // Without a text component there are no character positions to compare, so the caret goes
        // to the end.
        if (_textComponent == null) return _text.Length;
        var local = _textComponent.RectTransform.ScreenToLocal(screen).X + _textComponent.ScrollX;
        var best = 0; var bestD = float.MaxValue;
        for (var i = 0; i <= _text.Length; i++)
        {
            var d = MathF.Abs(_textComponent.CharacterX(i) + _textComponent.ScrollX - local);
            // The strict comparison keeps the earlier index on a tie: a point halfway between two
            // caret positions picks the left one when positions run left to right.
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    internal (float CaretX, float SelStart, float SelEnd, bool Visible) CaretGeometry()
    {
        if (_textComponent == null || !_focused) return (0, 0, 0, false);
        // The caret is on for the first half of each cycle. At the default rate of 0.85 cycles per
        // second that is about 0.59 s on and 0.59 s off; a rate of zero or less keeps it steady.
        var blink = CaretBlinkRate <= 0 || ((Time.UnscaledTime - _focusTime) * CaretBlinkRate * 2) % 2 < 1;
        var scroll = _textComponent.ScrollX;
        var cx = _textComponent.CharacterX(_caret0);
        var ax = _textComponent.CharacterX(_anchor);
        // The selection edges are put in ascending order here, so the drawing code need not know
        // which way it was made.
        return (cx, Math.Min(cx, ax), Math.Max(cx, ax), blink);
    }

    private void KeepCaretVisible()
    {
        if (_textComponent == null) return;
        var width = _textComponent.RectTransform.Size.X;
        // A rectangle with no width has not been laid out or cannot show text, so the scroll is
        // left alone.
        if (width <= 0) return;
        var full = _textComponent.CharacterX(_text.Length) + _textComponent.ScrollX - _textComponent.CharacterX(0) - _textComponent.ScrollX;
        var cx = _textComponent.CharacterX(_caret0) + _textComponent.ScrollX;
        var scroll = _textComponent.ScrollX;
        // Scrolls by the least amount that shows the caret. With width 100, text 250 and scroll 0,
        // a caret at 180 gives scroll 80; moving it back to 50 then gives scroll 50. Text that
        // fits has no scroll at all.
        if (full <= width) scroll = 0;
        else if (cx - scroll > width) scroll = cx - width;
        else if (cx - scroll < 0) scroll = cx;
        _textComponent.ScrollX = Math.Max(0, scroll);
    }

    protected override void Update()
    {
        if (!_focused) return;
        // The selection can move away without this field hearing of it, so it is checked each
        // frame; otherwise two fields could both take the typed characters.
        if (UiSystem.For(Runtime).EventSystem?.CurrentSelectedGameObject != SceneObject) { DeactivateInputField(); return; }
        var input = Runtime.Input;
        var ctrl = input.ControlHeld;
        var shift = input.ShiftHeld;
        if (ctrl && input.GetKeyDown(Key.A)) { _anchor = 0; _caret0 = _text.Length; }
        foreach (var key in EditKeys)
            if (Pressed(input, key)) EditKey(key, shift, ctrl);
        // Enter and Escape, or a listener they ran, may have ended the edit above; characters
        // typed in the same frame are then not inserted.
        if (!_focused) return;
        var typed = input.InputString;
        // AltGr arrives as Ctrl+Alt on some systems: those letters still type.
        var altGr = ctrl && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt));
        // Plain Ctrl combinations are shortcuts and must not type their letter, so Ctrl+A selects
        // without inserting an "a".
        if (typed.Length > 0 && !ReadOnly && (!ctrl || altGr)) Insert(typed);
    }

    private static readonly Key[] EditKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End, Key.Enter, Key.KeypadEnter, Key.Escape];

    /// <summary>Key down, or held long enough to repeat (0.5 s, then every 0.05 s) for the editing keys.</summary>
    private bool Pressed(InputState input, Key key)
    {
        var now = Time.UnscaledTime;
        if (input.GetKeyDown(key)) { _repeatKey = key; _repeatAt = now + 0.5; return true; }
        // Home, End, Enter and Escape are left out and act once per press. The next time is
        // counted from now, so a slow frame yields one repeat and not a burst.
        if (key == _repeatKey && input.GetKey(key) && key is Key.Backspace or Key.Delete or Key.Left or Key.Right && now >= _repeatAt)
        {
            _repeatAt = now + 0.05;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Applies one key to the text and caret. Moves with Shift leave the anchor in place and so
    /// extend the selection; without it the anchor follows. Keys that change text do nothing while
    /// the field is read-only.
    /// </summary>
    private void EditKey(Key key, bool shift, bool ctrl)
    {
        var hasSel = _anchor != _caret0;
        switch (key)
        {
            case Key.Backspace when !ReadOnly:
                // With no selection, the character before the caret goes: "abc" with the caret at
                // 2 becomes "ac" with the caret at 1. The caret is set after SetText, which only
                // clamps it and does not know where the edit took place.
                if (hasSel) DeleteSelection();
                else if (_caret0 > 0) { var at = _caret0 - 1; SetText(_text.Remove(at, 1), true); _caret0 = _anchor = at; }
                break;
            case Key.Delete when !ReadOnly:
                if (hasSel) DeleteSelection();
                else if (_caret0 < _text.Length) { var at = _caret0; SetText(_text.Remove(at, 1), true); _caret0 = _anchor = at; }
                break;
            case Key.Left:
                // Without Shift, an arrow key first collapses a selection to its edge on that side
                // and does not step beyond it: Left on a selection from 2 to 5 puts the caret at
                // 2.
                if (hasSel && !shift) _caret0 = _anchor = Math.Min(_caret0, _anchor);
                else { _caret0 = Math.Max(0, _caret0 - 1); if (!shift) _anchor = _caret0; }
                break;
            case Key.Right:
                if (hasSel && !shift) _caret0 = _anchor = Math.Max(_caret0, _anchor);
                else { _caret0 = Math.Min(_text.Length, _caret0 + 1); if (!shift) _anchor = _caret0; }
                break;
            case Key.Home: _caret0 = 0; if (!shift) _anchor = 0; break;
            case Key.End: _caret0 = _text.Length; if (!shift) _anchor = _caret0; break;
            case Key.Enter or Key.KeypadEnter:
                // A read-only multi-line field cannot take the newline, so Enter submits there as
                // well.
                if (LineType == LineType.MultiLineNewline && !ReadOnly) { Insert("\n"); break; }
                var value = _text;
                // OnSubmit is raised while the field is still focused, and OnEndEdit follows from
                // the deactivation.
                OnSubmit.Invoke(value);
                DeactivateInputField();
                break;
            case Key.Escape:
                DeactivateInputField();
                break;
        }
        _focusTime = Time.UnscaledTime;
        KeepCaretVisible();
    }

    private void DeleteSelection()
    {
        // The caret may lie on either side of the anchor, so the start is the smaller of the two.
        var from = Math.Min(_caret0, _anchor);
        var len = Math.Abs(_caret0 - _anchor);
        SetText(_text.Remove(from, len), true);
        _caret0 = _anchor = Math.Min(from, _text.Length);
    }

    /// <summary>Inserts text at the caret as if typed (replacing the selection), within the content type and character limit.</summary>
    public void Insert(string typed)
    {
        var from = Math.Min(_caret0, _anchor);
        var len = Math.Abs(_caret0 - _anchor);
        // The selection is taken out before filtering, so what it held no longer counts: a decimal
        // point can replace a selected decimal point. ReadOnly is not tested in this method;
        // Update and EditKey test it before calling.
        var rest = _text.Remove(from, len);
        var accepted = Filter(typed.Replace("\r", ""), from, rest);
        if (LineType == LineType.SingleLine) accepted = accepted.Replace("\n", "");
        // Only the room left by the remaining text is filled: with a limit of 5 and 3 characters
        // remaining, at most 2 are taken. The inner maximum keeps the slice length from going
        // negative.
        if (CharacterLimit > 0) accepted = accepted[..Math.Min(accepted.Length, Math.Max(0, CharacterLimit - rest.Length))];
        // Input that is rejected entirely still removes a selection, so it returns early only if
        // there was none.
        if (accepted.Length == 0 && len == 0) return;
        SetText(rest.Insert(from, accepted), true);
        _caret0 = _anchor = Math.Min(from + accepted.Length, _text.Length);
        _focusTime = Time.UnscaledTime;
        KeepCaretVisible();
    }
}

/// <summary>Draws an input field's selection and blinking caret over its text.</summary>
public sealed class InputCaret : Graphic
{
    internal InputField? Field;

    public override void Populate(UiDrawContext ctx)
    {
        // A pass with an EffectColor draws nothing here, so an effect does not add a shadow of the
        // caret.
        if (Field == null || ctx.EffectColor != null) return;
        var (caretX, s0, s1, visible) = Field.CaretGeometry();
        var text = Field.TextComponent;
        if (text == null || !Field.IsFocused) return;
        var rt = text.RectTransform;
        var r = rt.ScreenRectUnrotated;
        var scale = rt.ScreenScale;
        var lineH = text.ResolvedFontSize * text.LineSpacing;
        // Places the line the way the text's vertical alignment does: in a rectangle 40 high with
        // a line of 20, the top is 0 for upper, 10 for middle and 20 for lower.
        var top = text.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (rt.Size.Y - lineH) / 2f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rt.Size.Y - lineH,
            _ => 0f,
        };
        var scroll = text.ScrollX;
        // Has to be matched by the PopClip at the end, so there must be no return between the two.
        ctx.List.PushClip(r);
        if (s1 > s0)
            ctx.List.FillRect(new RectF(r.X + (s0 - scroll) * scale.X, r.Y + top * scale.Y, (s1 - s0) * scale.X, lineH * scale.Y), ctx.Resolve(Field.SelectionColor));
        // Drawn after the selection so that it stays on top, and at least one pixel wide so that a
        // small scale does not make it vanish.
        if (visible)
            ctx.List.FillRect(new RectF(r.X + (caretX - scroll) * scale.X, r.Y + top * scale.Y, Math.Max(1f, Field.CaretWidth * scale.X), lineH * scale.Y), ctx.Resolve(Field.CaretColor));
        ctx.List.PopClip();
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill and a handle, set by pressing or dragging.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    /// <summary>
    /// Changing the range or the rounding fits the current value to it without raising
    /// OnValueChanged.
    /// </summary>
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
        // An empty range would divide by zero, so it reads as 0. In a range from 10 to 20, a value
        // of 15 reads as 0.5.
        get => MaxValue == MinValue ? 0 : Math.Clamp((_value - MinValue) / (MaxValue - MinValue), 0, 1);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    private void Set(float v, bool notify)
    {
        // Sorted because MinValue may be above MaxValue; Math.Clamp throws when its lower bound is
        // the larger one.
        var lo = Math.Min(MinValue, MaxValue); var hi = Math.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even number, so 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        // An equal value can still need new visuals, because a changed range moves its normalized
        // position.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    /// <summary>
    /// Coordinates grow rightward and downward, so the directions that start at the right or bottom
    /// are the reversed ones.
    /// </summary>
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // The fill is sized through its anchors as a share of its parent. At 0.25, left to
            // right spans 0 to 0.25, while bottom to top spans 0.75 to 1, the lowest quarter.
            if (Reversed) { if (axis == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (axis == 0) max.X = n; else max.Y = n; }
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var p = Reversed ? 1 - n : n;
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Equal anchors on the sliding axis pin the handle to a point, leaving its size there
            // to its own settings; on the other axis it spans the parent.
            if (axis == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The base call handles the press and selection; the value then jumps to the pressed spot
        // without waiting for a drag.
        if (IsInteractable() && e.Button == PointerButton.Left) SetFromPointer(e.Position);
    }

    /// <summary>
    /// Lets the drag begin with the first movement, so the handle does not lag behind by the
    /// threshold.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable() && e.Button == PointerButton.Left) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // Measures against the parent of the fill or handle, because those rectangles move with
        // the value and would shift the scale during a drag.
        var areaRect = FillRect?.ParentRect ?? HandleRect?.ParentRect ?? this.RectTransform();
        // In the area's own units, so a turned slider follows the pointer along its own axis.
        var local = areaRect.ScreenToLocal(screen);
        var area = areaRect.Size;
        float t = Vertical
            ? (area.Y > 0 ? local.Y / area.Y : 0)
            : (area.X > 0 ? local.X / area.X : 0);
        t = Math.Clamp(t, 0, 1);
        // The pointer fraction runs from the left or top, so it is flipped for reversed
        // directions: 50 of 200 units is 0.25, and right to left makes it 0.75.
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }
}

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and by the wheel
/// (<see cref="ScrollSensitivity"/> canvas units per wheel step); clamped, elastic or free at
/// the edges, with optional inertia. Put a <see cref="RectMask2D"/> on the viewport to clip.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// The pointer in viewport units and the content's anchored position, both taken when the drag
    /// began.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private bool _dragging;
    /// <summary>
    /// In canvas units per second; measured while dragging and spent as inertia after release.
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
            // The old bar is unhooked first, or moving it would go on scrolling this content.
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

    /// <summary>
    /// Does not loop: the move ends in Follow, which writes the bar's value back without notifying.
    /// </summary>
    private void OnHorizontalScrollbar(float v) { if (!IsDestroyed && HorizontalScrollbar is { } b) SetNormalizedAxis(0, BarToPosition(b, v)); }
    private void OnVerticalScrollbar(float v) { if (!IsDestroyed && VerticalScrollbar is { } b) SetNormalizedAxis(1, BarToPosition(b, v)); }

    protected override void OnDestroy()
    {
        // Setting these to null removes the listeners, so bars that outlive this component do not
        // keep calling it.
        HorizontalScrollbar = null;
        VerticalScrollbar = null;
    }

    /// <summary>Scrolls one axis to a normalized position (0 left/top, 1 right/bottom), leaving the other where it is.</summary>
    public void SetNormalizedAxis(int axis, float value)
    {
        if (Content == null) return;
        // Bounds reads laid-out rectangles, so pending layout has to be finished first.
        UiSystem.For(Runtime).EnsureLayout();
        var (c, v) = Bounds();
        var pos = Content.AnchoredPosition;
        // Shifts by the difference between the wanted and current edge. For content 500 wide in a
        // view of 200, a value of 0.5 puts the left edge at -150. An axis whose content fits does
        // not move.
        if (axis == 0 && c.Width > v.Width) pos.X += -(value * (c.Width - v.Width)) - c.X + v.X;
        if (axis == 1 && c.Height > v.Height) pos.Y += -(value * (c.Height - v.Height)) - c.Y + v.Y;
        // Leftover inertia would carry the content away from the position just set.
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

    private static void Follow(Scrollbar? bar, float content, float view, float position, ScrollbarVisibility visibility)
    {
        if (bar == null || bar.IsDestroyed) return;
        // The handle's share of the bar equals the visible share of the content: a view of 200
        // over content of 500 gives 0.4. Content that fits fills the bar.
        bar.Size = content > 0 ? Math.Clamp(view / content, 0f, 1f) : 1f;
        bar.SetValueWithoutNotify(BarToPosition(bar, position));
        if (visibility == ScrollbarVisibility.AutoHide)
        {
            // The small margin keeps rounding in the layout from showing a bar for content that
            // fits exactly.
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
        // A scale of zero would make the divisions below fail, so 1 stands in for it.
        var sx = scale.X == 0 ? 1 : scale.X; var sy = scale.Y == 0 ? 1 : scale.Y;
        // Position is relative to the view's top-left corner, so content scrolled right or down
        // has a negative X or Y.
        var content = new RectF((cs.X - vs.X) / sx, (cs.Y - vs.Y) / sy, cs.Width / sx, cs.Height / sy);
        return (content, new RectF(0, 0, vs.Width / sx, vs.Height / sy));
    }

    /// <summary>The shift that would bring the content back inside the view after moving it by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Content == null || MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var (c, v) = Bounds();
        var offset = Vector2.Zero;
        // Edges as they would be after the move. With content 500 in a view of 200 and c.X at 0, a
        // delta of 30 opens a gap on the left and gives -30; a delta of -320 puts the right edge
        // at 180 and gives 20.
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

    private void SetContentPosition(Vector2 pos)
    {
        if (Content == null) return;
        // A locked axis keeps its position whatever the caller asked for, so callers need not mask
        // it themselves.
        if (!Horizontal) pos.X = Content.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content.AnchoredPosition.Y;
        // No movement means no event, which keeps LateUpdate from notifying listeners in every
        // frame at rest.
        if (pos == Content.AnchoredPosition) return;
        Content.AnchoredPosition = pos;
        UpdateScrollbars();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>
    /// Pressing stops content that is still coasting, even if no drag follows.
    /// </summary>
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
        // Worked out from the start of the drag and not from the last event, so rounding and edge
        // corrections do not build up.
        var pos = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == MovementType.Elastic)
        {
            var (_, v) = Bounds();
            // The offset has just moved the content fully back to the edge; this gives part of the
            // overshoot back, so it trails the pointer with growing resistance.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, v.Width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, v.Height);
        }
        SetContentPosition(pos);
    }

    /// <summary>
    /// Dragging 100 units past the edge of a view of 200 shows about 43, from (1 - 1 / 1.275) *
    /// 200. The result keeps the sign of the overshoot and approaches the view size without
    /// reaching it.
    /// </summary>
    private static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    public void OnEndDrag(PointerEventData e) { if (e.Button == PointerButton.Left) _dragging = false; }

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        UiSystem.For(Runtime).EnsureLayout();
        var d = e.ScrollDelta;
        // A wheel turned away from the user (positive) shows what lies above.
        var delta = new Vector2(Horizontal && !Vertical ? -d.Y * ScrollSensitivity : d.X * ScrollSensitivity, Vertical ? d.Y * ScrollSensitivity : 0);
        var pos = Content.AnchoredPosition + delta;
        // Only clamped content is corrected at once; elastic content may pass the edge and is
        // pulled back by LateUpdate.
        if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        UiSystem.For(Runtime).EnsureLayout();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var pos = Content.AnchoredPosition;
        // During a drag the pointer alone places the content; springing and coasting wait until it
        // is released.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                if (MovementType == MovementType.Elastic && offset[axis] != 0)
                {
                    // Springs back over about Elasticity seconds.
                    var k = Elasticity <= 0 ? 1f : Math.Min(1f, dt / Elasticity);
                    var p = pos[axis] + offset[axis] * k;
                    // Closing a share each frame never quite arrives, so the last half unit is
                    // covered in one step.
                    if (MathF.Abs(offset[axis]) < 0.5f) p = pos[axis] + offset[axis];
                    SetAxis(ref pos, axis, p);
                    SetAxis(ref _velocity, axis, 0);
                }
                else if (Inertia)
                {
                    // DecelerationRate is the share of speed left after one second, so 1000 falls
                    // to 135 at the default. Raising it to the power dt makes the decay
                    // independent of the frame rate.
                    var v = _velocity[axis] * MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    SetAxis(ref _velocity, axis, v);
                    SetAxis(ref pos, axis, pos[axis] + v * dt);
                }
                else SetAxis(ref _velocity, axis, 0);
            }
            if (MovementType == MovementType.Clamped)
            {
                var o = CalculateOffset(pos - Content.AnchoredPosition);
                pos += o;
                // Speed into an edge is dropped, so the content does not keep pushing against it
                // in later frames.
                if (o.X != 0) _velocity.X = 0;
                if (o.Y != 0) _velocity.Y = 0;
            }
            SetContentPosition(pos);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var v = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends toward the latest speed, by a fifth for a frame of 0.02 s, so that one uneven
            // frame before release does not decide the throw.
            _velocity = Vector2.Lerp(_velocity, v, Math.Min(1f, dt * 10));
        }
        // Recorded when idle too, so the first frame of a drag measures only that frame's
        // movement.
        _prevPosition = Content.AnchoredPosition;
        // Content or view can change size without any scrolling, so the bars are brought up to
        // date each frame.
        UpdateScrollbars();
    }

    private static void SetAxis(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>0 at the top (left) to 1 at the bottom (right) of the scroll range, in the engine's y-down sense.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var (c, v) = Bounds();
            // Not clamped: content pulled past an edge reads below 0 or above 1. An axis whose
            // content fits reads 0.
            float nx = c.Width > v.Width ? (v.X - c.X) / (c.Width - v.Width) : 0;
            float ny = c.Height > v.Height ? (v.Y - c.Y) / (c.Height - v.Height) : 0;
            return new Vector2(nx, ny);
        }
        set
        {
            if (Content == null) return;
            UiSystem.For(Runtime).EnsureLayout();
            var (c, v) = Bounds();
            // Moves both axes in one step, so listeners hear once. Unlike SetNormalizedAxis it
            // leaves the velocity as it is; call StopMovement to end coasting.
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
        // The horizontal position is read and written back, because the setter takes both axes
        // together.
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, 1f - value);
    }
}
