using System.Numerics;
using System.Text;

namespace Velmora.Engine.Input;

/// <summary>Keys the game reads. Names follow the keyboard, not any library.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Enter, Tab, Backspace, Space, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadEnter,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>A key going down (<paramref name="Pressed"/>) or up, as the device reported it.</summary>
public readonly record struct KeyEvent(Key Key, bool Pressed);

/// <summary>A mouse button (0 left, 1 right, 2 middle) going down or up.</summary>
public readonly record struct MouseButtonEvent(int Button, bool Pressed);

/// <summary>
/// What the host read from the devices for one frame. Positions are screen pixels with the
/// origin at the top-left corner and y growing downward.
/// </summary>
public sealed class InputFrame
{
    public HashSet<Key> KeysHeld { get; } = new();
    public StringBuilder Typed { get; } = new();

    /// <summary>
    /// The typed characters with Backspace ('\b') and Enter ('\n') among them, in the order they
    /// came. A host that cannot order them leaves it empty: the frame's text then comes first and
    /// the Backspace and Enter presses after it.
    /// </summary>
    public StringBuilder Strokes { get; } = new();
    public Vector2 MousePosition { get; set; }
    public bool[] MouseButtons { get; } = new bool[3];
    public Vector2 Wheel { get; set; }
    public List<Touch> Touches { get; } = new();
    public bool MousePresent { get; set; } = true;

    /// <summary>
    /// Presses and releases since the last frame, in order. A tap shorter than a frame is only
    /// here: the held state on either side of it never shows the key down.
    /// </summary>
    public List<KeyEvent> KeyEvents { get; } = new();

    public List<MouseButtonEvent> MouseButtonEvents { get; } = new();

    /// <summary>The key goes down and stays held.</summary>
    public void Press(Key k) { KeyEvents.Add(new KeyEvent(k, true)); KeysHeld.Add(k); }

    public void Release(Key k) { KeyEvents.Add(new KeyEvent(k, false)); KeysHeld.Remove(k); }

    /// <summary>A press and its release before the next frame.</summary>
    public void Tap(Key k) { Press(k); Release(k); }

    public void PressButton(int b) { MouseButtonEvents.Add(new MouseButtonEvent(b, true)); MouseButtons[b] = true; }

    public void ReleaseButton(int b) { MouseButtonEvents.Add(new MouseButtonEvent(b, false)); MouseButtons[b] = false; }

    /// <summary>A click (press and release) before the next frame.</summary>
    public void TapButton(int b) { PressButton(b); ReleaseButton(b); }

    /// <summary>Forgets what happened since the last frame; held state stays.</summary>
    public void ClearEvents()
    {
        KeyEvents.Clear();
        MouseButtonEvents.Clear();
        Typed.Clear();
        Strokes.Clear();
    }
}

/// <summary>
/// Keyboard, text, mouse and touch state of the current frame (main thread). "Down" and
/// "up" are edges: true only in the frame the state changed.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    private readonly List<Touch> _touches = new();
    private string _typed = "";
    private string _strokes = "";
    private readonly System.Text.StringBuilder _strokeBuilder = new();

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public bool MousePresent { get; private set; } = true;

    /// <summary>Characters typed this frame, in order.</summary>
    public string InputString => _typed;

    /// <summary>
    /// The characters typed this frame in order, with '\b' for each Backspace press and '\n' for
    /// each Enter or keypad Enter press among them (a keypad reads digits, corrections and the
    /// submit as one stream). Key repeats are not in it.
    /// </summary>
    public string InputStrokes => _strokes;

    /// <summary>When true, a held left mouse button is reported as touch 0 (desktop emulation of a finger).</summary>
    public bool SimulateTouchWithMouse { get; set; }

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    public bool AnyKeyDown => _down.Count > 0 || _buttonsDown.Any(b => b);

    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _buttons[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _buttonsDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && _buttonsUp[b];

    /// <summary>The back key (Escape on desktop, the system back button on a phone) went down this frame.</summary>
    public bool BackPressed => _down.Contains(Key.Escape);

    public bool ShiftHeld => _held.Contains(Key.LeftShift) || _held.Contains(Key.RightShift);
    public bool ControlHeld => _held.Contains(Key.LeftControl) || _held.Contains(Key.RightControl);

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    /// <summary>Applies one frame of device state. Called by the host before the frame runs.</summary>
    public void Apply(InputFrame f)
    {
        _down.Clear(); _up.Clear();
        foreach (var e in f.KeyEvents)
        {
            if (e.Pressed)
            {
                // Devices report no press for a key already down (repeats are not presses), so a
                // press of a held key means its release went unreported.
                if (!_held.Add(e.Key)) _up.Add(e.Key);
                _down.Add(e.Key);
            }
            else if (_held.Remove(e.Key)) _up.Add(e.Key);
        }
        // The held set is the device's word on how each key ended the frame.
        foreach (var k in f.KeysHeld) if (_held.Add(k)) _down.Add(k);
        foreach (var k in _held) if (!f.KeysHeld.Contains(k)) _up.Add(k);
        _held.IntersectWith(f.KeysHeld);
        for (var i = 0; i < 3; i++) { _buttonsDown[i] = false; _buttonsUp[i] = false; }
        foreach (var e in f.MouseButtonEvents)
        {
            if (e.Button is < 0 or >= 3) continue;
            if (e.Pressed)
            {
                if (_buttons[e.Button]) _buttonsUp[e.Button] = true;
                _buttons[e.Button] = _buttonsDown[e.Button] = true;
            }
            else if (_buttons[e.Button])
            {
                _buttons[e.Button] = false;
                _buttonsUp[e.Button] = true;
            }
        }
        for (var i = 0; i < 3; i++)
        {
            if (f.MouseButtons[i] && !_buttons[i]) _buttonsDown[i] = true;
            if (!f.MouseButtons[i] && _buttons[i]) _buttonsUp[i] = true;
            _buttons[i] = f.MouseButtons[i];
        }
        MouseDelta = f.MousePosition - MousePosition;
        MousePosition = f.MousePosition;
        MouseScrollDelta = f.Wheel;
        MousePresent = f.MousePresent;
        _typed = f.Typed.ToString();
        _strokes = f.Strokes.Length > 0 ? f.Strokes.ToString() : UnorderedStrokes(f);
        _touches.Clear();
        _touches.AddRange(f.Touches);
        if (SimulateTouchWithMouse && f.Touches.Count == 0)
        {
            if (_buttonsDown[0]) _touches.Add(new Touch(0, MousePosition, Vector2.Zero, TouchPhase.Began));
            else if (_buttons[0]) _touches.Add(new Touch(0, MousePosition, MouseDelta, MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            else if (_buttonsUp[0]) _touches.Add(new Touch(0, MousePosition, MouseDelta, TouchPhase.Ended));
        }
    }

    private string UnorderedStrokes(InputFrame f)
    {
        var presses = f.KeyEvents.Count(e => e.Pressed && IsStrokeKey(e.Key));
        // Keys found held without a press event (a test holding a key) went down all the same.
        foreach (var k in _down) if (IsStrokeKey(k) && !f.KeyEvents.Any(e => e.Pressed && e.Key == k)) presses++;
        if (presses == 0) return _typed;
        _strokeBuilder.Clear().Append(_typed);
        foreach (var e in f.KeyEvents) if (e.Pressed && IsStrokeKey(e.Key)) _strokeBuilder.Append(StrokeOf(e.Key));
        foreach (var k in _down) if (IsStrokeKey(k) && !f.KeyEvents.Any(e => e.Pressed && e.Key == k)) _strokeBuilder.Append(StrokeOf(k));
        return _strokeBuilder.ToString();
    }

    /// <summary>Whether a key press is itself a stroke of <see cref="InputStrokes"/>.</summary>
    public static bool IsStrokeKey(Key k) => k is Key.Backspace or Key.Enter or Key.KeypadEnter;

    /// <summary>The stroke character of Backspace ('\b') and Enter ('\n').</summary>
    public static char StrokeOf(Key k) => k == Key.Backspace ? '\b' : '\n';

    internal void EndFrame()
    {
        _typed = "";
        _strokes = "";
        MouseScrollDelta = Vector2.Zero;
    }
}

/// <summary>Window size and device facts (main thread). Tests set them freely.</summary>
public sealed class ScreenState
{
    private int _width = 1280;
    private int _height = 720;

    public int Width => _width;
    public int Height => _height;

    /// <summary>Raised after the size changed (rect layouts recompute on it).</summary>
    public event Action? Changed;

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        Changed?.Invoke();
    }

    private Rendering.RectF? _safeArea;

    /// <summary>The part of the screen free of notches and bars, top-left origin; the whole window on desktop.</summary>
    public Rendering.RectF SafeArea
    {
        get => _safeArea ?? new Rendering.RectF(0, 0, _width, _height);
        set { _safeArea = value; Changed?.Invoke(); }
    }

    public void ResetSafeArea() { _safeArea = null; Changed?.Invoke(); }

    /// <summary>Dots per inch; 96 on a desktop monitor.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>True on a phone or tablet build (or when a test pretends to be one).</summary>
    public bool IsMobile { get; set; }

    /// <summary>The device reports touch input (a touch screen, or a desktop run that turns the mouse into finger 0).</summary>
    public bool TouchSupported { get; set; }

    public bool IsFullScreen { get; set; }

    /// <summary>The frame rate the host aims for; 0 lets it run free.</summary>
    public int TargetFrameRate { get; set; } = 60;
}
