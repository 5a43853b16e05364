/*
 * Holds an editable string with a caret and a selection, and mirrors it into a Text component.
 * While focused, Update polls the keyboard, sends editing keys to EditKey and typed characters to
 * Insert; pointer events move the caret through IndexAt. Changes to the string go through SetText,
 * which filters, limits, refreshes the label and raises OnValueChanged. Focus follows the event
 * system's selection in both directions: selecting activates the field, and losing the selection
 * deactivates it and raises OnEndEdit. InputCaret reads CaretGeometry to draw the result.
 */
using System.Numerics;
using System.Text;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>
/// Filter has rules of their own for Alphanumeric, IntegerNumber, DecimalNumber and Pin; Standard,
/// Name and Password share its default case.
/// </summary>
public enum ContentType { Standard, Alphanumeric, IntegerNumber, DecimalNumber, Name, Password, Pin }
/// <summary>
/// Only MultiLineNewline lets a line feed into the value and makes Enter insert one; with the other
/// two Enter submits.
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
    /// Both are indexes between characters, from 0 to the text length. _caret0 is the end that
    /// moves and _anchor the end that stays; equal values mean no selection.
    /// </summary>
    private int _caret0, _anchor;
    /// <summary>
    /// Start of the blink cycle. Edits and clicks reset it, so the caret shows at once after them.
    /// </summary>
    private double _focusTime;
    private Key _repeatKey;
    private double _repeatAt;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    public Graphic? Placeholder { get; set { field = value; UpdateLabel(); } }
    /// <summary>
    /// A change refreshes the label, because masking may differ, but the present value is not
    /// filtered again until the next SetText.
    /// </summary>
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
    /// Moves both ends, which drops any selection; the two properties below move one end each.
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
                if (_caret == null || _caret.IsDestroyed)
                {
                    var rt = UiObjects.CreateStretched("Caret", value.Transform);
                    _caret = rt.SceneObject.AddComponent<InputCaret>();
                    _caret.Field = this;
                    // Keeps the caret graphic from taking pointer hits over the text.
                    _caret.RaycastTarget = false;
                }
            }
            UpdateLabel();
        }
    }

    /// <summary>The text on screen: the value, or asterisks for a masked field.</summary>
    public string DisplayText => IsMasked ? new string(AsteriskChar, _text.Length) : _text;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        // Filters the whole value as if typed into an empty field, so edits are checked again as a
        // whole. In an IntegerNumber field, typing 5 before "-12" gives "5-12", and the minus, no
        // longer first, is dropped to leave "512".
        value = Filter(value, 0, "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // An unchanged value raises no event, but the label is still refreshed.
        if (value == _text) { UpdateLabel(); return; }
        _text = value;
        // Must come before UpdateLabel and the event: both can lead to code that uses these
        // indexes, and SelectedText would throw on one past the end.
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
            // The index the character would get, counting only those accepted so far.
            var pos = at + sb.Length;
            var sofar = current[..Math.Min(at, current.Length)] + sb;
            // The number cases look at the existing text and at what this call has accepted, so
            // pasted text obeys the same limits as typing. For DecimalNumber, "1,234.5" becomes
            // "1,2345": the comma is taken as the one separator and the later point is refused.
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
        // A masked field shows one asterisk per character, so caret indexes fit both the value and
        // the label.
        if (_textComponent != null) _textComponent.Value = DisplayText;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        KeepCaretVisible();
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        // Selecting this object can come back here through OnSelect. The inner call then sets the
        // focus, and the check below ends the outer one.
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
        // Cleared before the event and the deselection, so a call coming back through OnDeselect
        // returns at once and OnEndEdit is not raised twice.
        _focused = false;
        _anchor = _caret0;
        OnEndEdit.Invoke(_text);
        if (UiSystem.For(Runtime).EventSystem is { } es && es.CurrentSelectedGameObject == SceneObject) es.SetSelectedGameObject(null);
    }

    public override void OnSelect() { base.OnSelect(); ActivateInputField(); }
    public override void OnDeselect() { base.OnDeselect(); DeactivateInputField(); }
    /// <summary>
    /// A field disabled while being edited still ends its edit and raises OnEndEdit.
    /// </summary>
    protected override void OnDisable() { DeactivateInputField(); base.OnDisable(); }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || e.Button != PointerButton.Left) return;
        // Read before activation changes it. With OnFocusSelectAll the click that gives focus
        // keeps everything selected, and the next click places the caret.
        var wasFocused = _focused;
        ActivateInputField();
        if (wasFocused || !OnFocusSelectAll) _caret0 = _anchor = IndexAt(e.Position);
        _focusTime = Time.UnscaledTime;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_focused) return;
        // Only the moving end follows the pointer; _anchor stays where the press put it, which
        // makes the selection.
        _caret0 = IndexAt(e.Position);
        KeepCaretVisible();
    }

    /// <summary>The caret index nearest to a screen point.</summary>
    private int IndexAt(Vector2 screen)
    {
        if (_textComponent == null) return _text.Length;
        var local = _textComponent.RectTransform.ScreenToLocal(screen).X + _textComponent.ScrollX;
        var best = 0; var bestD = float.MaxValue;
        // Includes the position after the last character. On a tie the lower index wins.
        for (var i = 0; i <= _text.Length; i++)
        {
            var d = MathF.Abs(_textComponent.CharacterX(i) + _textComponent.ScrollX - local);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    internal (float CaretX, float SelStart, float SelEnd, bool Visible) CaretGeometry()
    {
        if (_textComponent == null || !_focused) return (0, 0, 0, false);
        // CaretBlinkRate is in cycles per second, with the caret visible in the first half of
        // each: at 0.85 it shows for about 0.59 s and hides as long. Zero or less keeps it steady.
        var blink = CaretBlinkRate <= 0 || ((Time.UnscaledTime - _focusTime) * CaretBlinkRate * 2) % 2 < 1;
        var cx = _textComponent.CharacterX(_caret0);
        var ax = _textComponent.CharacterX(_anchor);
        return (cx, Math.Min(cx, ax), Math.Max(cx, ax), blink);
    }

    private void KeepCaretVisible()
    {
        if (_textComponent == null) return;
        var width = _textComponent.RectTransform.Size.X;
        // Without a width there is nothing to scroll within, so ScrollX is left alone.
        if (width <= 0) return;
        var full = _textComponent.CharacterX(_text.Length) + _textComponent.ScrollX - _textComponent.CharacterX(0) - _textComponent.ScrollX;
        var cx = _textComponent.CharacterX(_caret0) + _textComponent.ScrollX;
        var scroll = _textComponent.ScrollX;
        // Text that fits resets the scroll; otherwise it moves just far enough. With width 100,
        // scroll 0 and cx 130 it becomes 30.
        if (full <= width) scroll = 0;
        else if (cx - scroll > width) scroll = cx - width;
        else if (cx - scroll < 0) scroll = cx;
        _textComponent.ScrollX = Math.Max(0, scroll);
    }

    protected override void Update()
    {
        if (!_focused) return;
        // Covers a selection that moved elsewhere, and a missing event system too.
        if (UiSystem.For(Runtime).EventSystem?.CurrentSelectedGameObject != SceneObject) { DeactivateInputField(); return; }
        var input = Runtime.Input;
        var ctrl = input.ControlHeld;
        var shift = input.ShiftHeld;
        if (ctrl && input.GetKeyDown(Key.A)) { _anchor = 0; _caret0 = _text.Length; }
        foreach (var key in EditKeys)
            if (Pressed(input, key)) EditKey(key, shift, ctrl);
        // Enter or Escape may just have ended the edit, and characters from the same frame must
        // not go in after that.
        if (!_focused) return;
        var typed = input.InputString;
        // AltGr arrives as Ctrl+Alt on some systems: those letters still type.
        var altGr = ctrl && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt));
        if (typed.Length > 0 && !ReadOnly && (!ctrl || altGr)) Insert(typed);
    }

    private static readonly Key[] EditKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End, Key.Enter, Key.KeypadEnter, Key.Escape];

    /// <summary>Key down, or held long enough to repeat (0.5 s, then every 0.05 s) for the editing keys.</summary>
    private bool Pressed(InputState input, Key key)
    {
        var now = Time.UnscaledTime;
        // There is one repeat slot, so pressing another editing key takes the repeat over from the
        // key still held.
        if (input.GetKeyDown(key)) { _repeatKey = key; _repeatAt = now + 0.5; return true; }
        if (key == _repeatKey && input.GetKey(key) && key is Key.Backspace or Key.Delete or Key.Left or Key.Right && now >= _repeatAt)
        {
            // Counted from now, so a slow frame gives one repeat and no burst to catch up.
            _repeatAt = now + 0.05;
            return true;
        }
        return false;
    }

    private void EditKey(Key key, bool shift, bool ctrl)
    {
        var hasSel = _anchor != _caret0;
        switch (key)
        {
            // ReadOnly blocks only the changing keys; caret movement and selection still work.
            case Key.Backspace when !ReadOnly:
                // The index is kept and set again because SetText only clamps: in "abcd" with the
                // caret at 2, Backspace leaves "acd" with the caret still at 2, and it must go to
                // 1.
                if (hasSel) DeleteSelection();
                else if (_caret0 > 0) { var at = _caret0 - 1; SetText(_text.Remove(at, 1), true); _caret0 = _anchor = at; }
                break;
            case Key.Delete when !ReadOnly:
                if (hasSel) DeleteSelection();
                else if (_caret0 < _text.Length) { var at = _caret0; SetText(_text.Remove(at, 1), true); _caret0 = _anchor = at; }
                break;
            case Key.Left:
                // Without Shift, a selection collapses to its edge instead of stepping: with ends
                // 2 and 5, Left goes to 2 and Right to 5.
                if (hasSel && !shift) _caret0 = _anchor = Math.Min(_caret0, _anchor);
                else { _caret0 = Math.Max(0, _caret0 - 1); if (!shift) _anchor = _caret0; }
                break;
            case Key.Right:
                if (hasSel && !shift) _caret0 = _anchor = Math.Max(_caret0, _anchor);
                else { _caret0 = Math.Min(_text.Length, _caret0 + 1); if (!shift) _anchor = _caret0; }
                break;
            // Home and End go to the ends of the whole value, not of a line.
            case Key.Home: _caret0 = 0; if (!shift) _anchor = 0; break;
            case Key.End: _caret0 = _text.Length; if (!shift) _anchor = _caret0; break;
            case Key.Enter or Key.KeypadEnter:
                if (LineType == LineType.MultiLineNewline && !ReadOnly) { Insert("\n"); break; }
                var value = _text;
                // OnSubmit comes before OnEndEdit, which DeactivateInputField raises.
                OnSubmit.Invoke(value);
                DeactivateInputField();
                break;
            case Key.Escape:
                // Escape keeps the edited value and raises OnEndEdit without OnSubmit.
                DeactivateInputField();
                break;
        }
        _focusTime = Time.UnscaledTime;
        KeepCaretVisible();
    }

    private void DeleteSelection()
    {
        var from = Math.Min(_caret0, _anchor);
        var len = Math.Abs(_caret0 - _anchor);
        SetText(_text.Remove(from, len), true);
        _caret0 = _anchor = Math.Min(from, _text.Length);
    }

    /// <summary>Inserts text at the caret as if typed (replacing the selection), within the content type and character limit.</summary>
    public void Insert(string typed)
    {
        // ReadOnly is not checked here; Update and EditKey do that before they call.
        var from = Math.Min(_caret0, _anchor);
        var len = Math.Abs(_caret0 - _anchor);
        var rest = _text.Remove(from, len);
        var accepted = Filter(typed.Replace("\r", ""), from, rest);
        if (LineType == LineType.SingleLine) accepted = accepted.Replace("\n", "");
        // Selected characters free their room first. With limit 5, "hello" and "el" selected, rest
        // is "hlo", so typing "xyz" inserts "xy" and gives "hxylo".
        if (CharacterLimit > 0) accepted = accepted[..Math.Min(accepted.Length, Math.Max(0, CharacterLimit - rest.Length))];
        // If nothing is accepted but text was selected, the selection is still removed.
        if (accepted.Length == 0 && len == 0) return;
        SetText(rest.Insert(from, accepted), true);
        // Bounded by the length because the second filtering or an OnValueChanged handler may have
        // left a shorter value.
        _caret0 = _anchor = Math.Min(from + accepted.Length, _text.Length);
        _focusTime = Time.UnscaledTime;
        KeepCaretVisible();
    }
}
