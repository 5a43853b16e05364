using System.Numerics;
using System.Text;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using Color = Velmora.Engine.Rendering.Color;
using Texture2D = Velmora.Engine.Rendering.Texture2D;
using Font = Velmora.Engine.Rendering.Font;

namespace Velmora.Engine.RaylibBackend;

public sealed class RaylibHostOptions
{
    public string Title { get; init; } = "Velmora";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>False: a borderless window the size of the monitor.</summary>
    public bool Windowed { get; init; } = true;
    /// <summary>
    /// The frame cap to start with, written to the runtime's <see cref="Velmora.Engine.Input.ScreenState.TargetFrameRate"/>;
    /// null starts with the cap the game already chose there. Either way the window follows later changes of it.
    /// </summary>
    public int? TargetFrameRate { get; init; }
    /// <summary>Stop after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; init; }
    /// <summary>Saved as PNG after the last frame when <see cref="Frames"/> is set, or when the run ends.</summary>
    public string? ScreenshotPath { get; init; }
    public bool HiddenWindow { get; init; }
    /// <summary>When set, every F12 press saves the frame there as "shot-NN.png" (tests that drive the window take their pictures so).</summary>
    public string? ShotFolder { get; init; }
    /// <summary>When set, advanced by one frame at the frame cap before every frame instead of following the wall clock (screenshot runs).</summary>
    public ManualTimeSource? SteppedClock { get; init; }
    public Color ClearColor { get; init; } = new(0.09f, 0.10f, 0.13f);
    /// <summary>The stats overlay shows from the first frame (F3 turns it on and off either way).</summary>
    public bool ShowStats { get; init; }
    /// <summary>When set, one line a second of frame statistics is written there.</summary>
    public string? StatsLogPath { get; init; }
    /// <summary>
    /// Draw the UI's small pictures and its text from shared pages, so they batch into a few draws;
    /// false draws each from its own texture (the same picture, for comparisons).
    /// </summary>
    public bool UiAtlas { get; init; } = true;
    /// <summary>
    /// Write the UI's quads into vertex arrays drawn once per run of one texture; false sends them
    /// through the backend's immediate mode one corner at a time (the same picture, for comparisons).
    /// </summary>
    public bool UiBatch { get; init; } = true;
    /// <summary>
    /// Draw the UI's text lines that stay the same from frame to frame from a page of whole lines,
    /// one quad a line; false draws every line glyph by glyph (the same picture, for comparisons).
    /// </summary>
    public bool UiTextLines { get; init; } = true;
}

/// <summary>Something drawn between clearing the screen and the 2D layer (the 3D world).</summary>
public interface IRaylibLayer
{
    void Draw(Runtime runtime, RaylibHost host);
}

/// <summary>
/// Runs a runtime in a native window. Every Raylib call happens on the thread that calls
/// <see cref="Run()"/>. Frame: read input, run the runtime's frame, draw layers and the 2D
/// draw list, present.
/// </summary>
public sealed class RaylibHost
{
    private readonly Runtime _runtime;
    private readonly RaylibHostOptions _options;
    private readonly InputFrame _input = new();
    private readonly DrawList _drawList = new();
    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Tex;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Frames after which the GPU copy of a texture nothing drew goes (the lobby's pictures once in
    /// the world); its pixels stay with its owner (or its source gives them again), so it comes back
    /// when it is drawn again.
    /// </summary>
    public int ForgetUnusedTexturesAfterFrames { get; set; } = 1800;

    /// <summary>Textures with a GPU copy now, of their own or on the UI atlas (for tests).</summary>
    internal int TexturesHeld => _textures.Count + _atlas.Count;
    internal int AtlasPages => _atlas.PageCount;

    // Keyed by face and raster size: small text has a raster of its own (see RasterSize).
    private readonly Dictionary<(Font face, int raster), Raylib_cs.Font> _fonts = new();
    private readonly Dictionary<(Font face, int raster), UiAtlas.FontGlyphs?> _glyphs = new();
    private readonly UiAtlas _atlas = new();
    private bool _shapesOnAtlas;
    private readonly UiShapeMask _shapeMask = new();
    private readonly UiQuadBatch _batch = new();
    /// <summary>Whether quads go into <see cref="_batch"/> now (not while a shape mask's shader draws).</summary>
    private bool _batching;
    private readonly UiTextLines _textLines;

    public RaylibHost(Runtime runtime, RaylibHostOptions options)
    {
        _runtime = runtime;
        _options = options;
        _atlas.BeforeChange = _batch.Flush;
        _textLines = new UiTextLines(this, _batch);
    }

    /// <summary>Whole text lines on their page now (for tests).</summary>
    internal int TextLinesHeld => _textLines.Count;

    public List<IRaylibLayer> Layers { get; } = new();

    /// <summary>The frame cap the last frame was paced to, frames a second (main thread).</summary>
    public int AppliedFrameRate { get; private set; }

    /// <summary>Why a window cannot open here, or null when a display is available.</summary>
    public static string? DisplayProblem()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wl = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wl))
            return "No display: DISPLAY and WAYLAND_DISPLAY are both unset. Run under a desktop session or xvfb-run, or pass --headless.";
        return null;
    }

    /// <summary>Opens the window and runs until it closes, the runtime asks to quit, or the frame count is reached. Returns the exit code.</summary>
    public int Run() => Run(null);

    /// <summary>
    /// As <see cref="Run()"/>, calling <paramref name="afterOpen"/> once the window is open and
    /// before the first frame (work that can overlap the window's start waits there); its false
    /// ends the run with exit code 1.
    /// </summary>
    public int Run(Func<bool>? afterOpen)
    {
        var code = Open();
        if (code != 0) return code;
        try
        {
            if (afterOpen != null && !afterOpen()) return 1;
            while (Step()) { }
            if (_options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
            ShowDrawnFrame();
            _runtime.Quit();
        }
        finally { Close(); }
        return 0;
    }

    /// <summary>Frame statistics of the run (the F3 overlay and the stats log read them).</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>Where the last frame's time went.</summary>
    public FrameSplit LastSplit { get; private set; }

    /// <summary>Draw calls of the last frame (0 when the backend's GL table could not be watched).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Triangles and corners the last frame's draw calls sent (0 when the backend's GL table could not be watched).</summary>
    public (long Triangles, long Vertices) LastDrawn { get; private set; }

    /// <summary>Whether the stats overlay shows over the UI (F3 turns it on and off).</summary>
    public bool ShowStats { get; set; }

    private FrameStatsLog? _statsLog;
    private int _frames;
    private bool _focused = true;
    private bool _open;

    // The backend has one window per process: a second host waits for the first to close.
    private static readonly SemaphoreSlim OneWindow = new(1, 1);

    /// <summary>How long <see cref="Open"/> waits for another host of this process to close its window.</summary>
    public static TimeSpan WindowWait { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>Opens the window; 0 when it is ready for <see cref="Step"/>, else the exit code.</summary>
    public int Open()
    {
        var problem = DisplayProblem();
        if (problem != null)
        {
            Log.Error("[Host] " + problem);
            return 2;
        }
        if (!OneWindow.Wait(WindowWait))
        {
            Log.Error("[Host] Another window of this process stayed open; this one could not open.");
            return 2;
        }
        int code;
        try { code = OpenWindow(); }
        catch
        {
            if (_open) Close();
            else OneWindow.Release();
            throw;
        }
        if (!_open) OneWindow.Release();
        return code;
    }

    private int OpenWindow()
    {
        RaylibTrace.Install();
        var flags = ConfigFlags.VSyncHint;
        if (_options.HiddenWindow) flags |= ConfigFlags.HiddenWindow;
        if (_options.Windowed) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        var warnings = RaylibTrace.Watch(() => Raylib.InitWindow(_options.Width, _options.Height, _options.Title));
        if (!Raylib.IsWindowReady())
        {
            var why = warnings.Count == 0 ? "" : " " + string.Join(" ", warnings);
            Log.Error("[Host] The window could not be opened." + why);
            return 2;
        }
        _open = true;
        if (!_options.Windowed)
        {
            var m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleBorderlessWindowed();
        }
        // Escape is the game's back key, not a window-close key.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces frames itself, so a frame's own work can be told from the wait for the cap.
        Raylib.SetTargetFPS(0);
        if (_options.TargetFrameRate is { } cap) _runtime.Screen.TargetFrameRate = cap;
        _runtime.Screen.Dpi = MonitorDpi();
        ShowStats = _options.ShowStats;
        if (!GlDrawCounter.Install()) Log.Warning("[Host] Draw calls cannot be counted with this backend build.");
        if (_options.StatsLogPath != null)
        {
            try { _statsLog = new FrameStatsLog(_options.StatsLogPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"[Host] No stats log: {e.Message}"); }
        }
        _frames = 0;
        return 0;
    }

    /// <summary>
    /// One frame: input, the runtime's frame and its UI, the present of the frame drawn last time,
    /// this frame's world layers and UI, then the wait for the frame cap. False when the run should
    /// end (the window closed, the runtime asked to quit, or the frame count was reached).
    /// </summary>
    /// <remarks>
    /// A frame is shown one step after it is drawn: a software rasteriser shades its pixels on its
    /// own threads after the flush, and the present waits for them, so the next frame's game step
    /// and UI build run while they do instead of the main thread waiting. Until the next step the
    /// frame is in the back buffer, where a screenshot reads it.
    /// </remarks>
    public bool Step()
    {
        if (Raylib.WindowShouldClose() || _runtime.QuitRequested) return false;
        var t0 = SystemClock.Timestamp;
        _runtime.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != _focused) { _focused = nowFocused; _runtime.NotifyFocus(_focused); }
        // Minimising is the desktop's "app in the background".
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != _runtime.IsPaused) _runtime.NotifyPause(minimised);
        ReadInput();
        var shot = _options.ShotFolder != null && _input.KeyEvents.Any(e => e.Key == Key.F12 && e.Pressed);
        if (_input.KeyEvents.Any(e => e.Key == Key.F3 && e.Pressed)) ShowStats = !ShowStats;
        // The game's own cap, which it changes while it runs (the settings' 30 and 60 FPS keys).
        var fps = AppliedFrameRate = Math.Max(1, _runtime.Screen.TargetFrameRate);
        _options.SteppedClock?.Advance(1.0 / fps);
        _runtime.Frame();
        var t1 = SystemClock.Timestamp;
        _runtime.BuildDrawList(_drawList);
        var t2 = SystemClock.Timestamp;
        ShowDrawnFrame();
        var t3 = SystemClock.Timestamp;
        ReleaseDestroyedTextures();
        GlDrawCounter.Take();
        _batch.BeginFrame();
        _batch.SetVisible(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _textLines.Prepare(_drawList, _frames, _options.UiTextLines && _options.UiAtlas && _options.UiBatch && _batch.Ready);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(_options.ClearColor));
        foreach (var layer in Layers) layer.Draw(_runtime, this);
        Rlgl.DrawRenderBatchActive();
        World.GlDriver.Flush();
        var t4 = SystemClock.Timestamp;
        Draw2D(_drawList);
        if (ShowStats) DrawStatsOverlay();
        Rlgl.DrawRenderBatchActive();
        // The UI's pixels are shaded from here on, while the next step's game step runs.
        World.GlDriver.Flush();
        var t5 = SystemClock.Timestamp;
        _drawnNotShown = true;
        var drawn = GlDrawCounter.TakeTotals();
        LastDrawCalls = drawn.Calls;
        LastDrawn = (drawn.Triangles, drawn.Vertices);
        LastSplit = new FrameSplit
        {
            Game = Ms(t0, t1), UiBuild = Ms(t1, t2), World = Ms(t3, t4), Ui = Ms(t4, t5), Present = Ms(t2, t3),
        };
        var now = ProcessSeconds();
        Stats.Add(now, LastSplit, LastDrawCalls, drawn.Triangles, drawn.Vertices);
        // The moments the game named in this frame are written when it is shown.
        for (var m = _runtime.TakeMark(); m != null; m = _runtime.TakeMark()) if (_statsLog != null) _marksDrawn.Add(m);
        if (shot) SaveScreenshot(Path.Combine(_options.ShotFolder!, $"shot-{_shots++:00}.png"));
        // The frame drawn, the loading screen still up: the pause falls where nothing moves. What
        // the loading screen hid (the lobby's pictures) leaves the GPU now, not a fixed count of
        // frames later, however slowly this machine draws; it comes back if it is drawn again.
        if (_runtime.TakeLoadEnded())
        {
            ReleaseDestroyedTextures(unusedFrames: 1);
            MemoryGiveBack.AfterLoad();
        }
        // The fade is over: the loading art was drawn last frame, not this one.
        if (_runtime.TakeLoadScreenGone())
        {
            ReleaseDestroyedTextures(unusedFrames: 0);
            MemoryGiveBack.TrimCHeapSoon();
        }
        if (now >= _nextTrimAt)
        {
            _nextTrimAt = now + TrimEverySeconds;
            MemoryGiveBack.TrimCHeapSoon();
        }
        _frames++;
        if (_options.Frames > 0 && _frames >= _options.Frames) return false;
        if (_options.SteppedClock == null)
        {
            var left = 1.0 / fps - SystemClock.SecondsSince(t0);
            if (left > 0) Raylib.WaitTime(left);
        }
        return true;
    }

    private static double Ms(long from, long to) => SystemClock.Milliseconds(from, to);

    private bool _drawnNotShown;
    private readonly List<string> _marksDrawn = new();

    /// <summary>Presents the frame drawn in the last step (and reads the input that came meanwhile).</summary>
    private void ShowDrawnFrame()
    {
        if (!_drawnNotShown) return;
        _drawnNotShown = false;
        Raylib.EndDrawing();
        if (_statsLog == null) return;
        var shownAt = ProcessSeconds();
        _statsLog.AfterFrame(shownAt, Stats);
        foreach (var m in _marksDrawn) _statsLog.Mark(shownAt, m);
        _marksDrawn.Clear();
    }

    // What the driver freed goes back to the system this often (off the main thread), so a long
    // session does not grow by it.
    private const double TrimEverySeconds = 30;
    private double _nextTrimAt = TrimEverySeconds;

    private static double ProcessSeconds() => SystemClock.SecondsSinceProcessStart;

    private string _overlayText = "";
    private long _overlayFrame = -1;

    /// <summary>The stats over everything, in the backend's own font: it needs nothing the game loads.</summary>
    private void DrawStatsOverlay()
    {
        // Once a second is enough to read, and keeps the overlay from costing a string a frame.
        if (_overlayFrame < 0 || Stats.Frames - _overlayFrame >= Math.Max(1, _runtime.Screen.TargetFrameRate))
        {
            _overlayFrame = Stats.Frames;
            var s = Stats.Summary();
            _overlayText = s.Describe() + "\n" + s.MeanSplit.Describe();
        }
        const int size = 16;
        var lines = _overlayText.Split('\n');
        var w = 0;
        foreach (var l in lines) w = Math.Max(w, Raylib.MeasureText(l, size));
        // Centred under the HUD's top row and its banners, over the world rather than over a window.
        var x = Math.Max(4, (Raylib.GetScreenWidth() - w - 12) / 2);
        var y = Math.Min(132, Raylib.GetScreenHeight() / 5);
        Raylib.DrawRectangle(x, y, w + 12, lines.Length * (size + 4) + 8, new RlColor(0, 0, 0, 170));
        for (var i = 0; i < lines.Length; i++) Raylib.DrawText(lines[i], x + 6, y + 4 + i * (size + 4), size, new RlColor(255, 255, 160, 255));
    }

    /// <summary>Closes the window and frees what the host uploaded.</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        _statsLog?.Dispose();
        _statsLog = null;
        _shapeMask.Dispose();
        _textLines.Dispose();
        _batch.Dispose();
        foreach (var (_, t) in _textures) Raylib.UnloadTexture(t.Tex);
        foreach (var (_, f) in _fonts) Raylib.UnloadFont(f);
        if (_shapesOnAtlas) Raylib.SetShapesTexture(default, default);
        _shapesOnAtlas = false;
        _atlas.Dispose();
        _textures.Clear();
        _fonts.Clear();
        _glyphs.Clear();
        Raylib.CloseWindow();
        OneWindow.Release();
    }

    private int _shots;

    /// <summary>Saves what is on screen now as PNG (main thread, between frames).</summary>

    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(img, full)) Log.Error($"[Host] Screenshot '{full}' could not be written.");
            else Log.Info($"[Host] Screenshot saved to '{full}'.");
        }
        finally { Raylib.UnloadImage(img); }
    }

    // ---- Input ------------------------------------------------------------------------------

    private static readonly (Key Key, KeyboardKey Rl)[] KeyMap = BuildKeyMap();

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        list.AddRange([
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Space, KeyboardKey.Space),
            (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        ]);
        return list.ToArray();
    }

    private static readonly Dictionary<int, Key> KeyOf = KeyMap.ToDictionary(m => (int)m.Rl, m => m.Key);

    /// <summary>
    /// Reads the devices once a frame. Held state alone loses a key pressed and released between two
    /// reads (a quick tap, or a synthetic key), and <c>IsKeyPressed</c> compares held states too, so
    /// presses come from the press queue, drained whole. Releases first: a key released and pressed
    /// again within the frame must end held.
    /// </summary>
    /// <summary>The monitor's dots per inch from its physical width; 96 when the monitor does not say.</summary>
    private static float MonitorDpi()
    {
        var m = Raylib.GetCurrentMonitor();
        var mm = Raylib.GetMonitorPhysicalWidth(m);
        var px = Raylib.GetMonitorWidth(m);
        return mm > 10 && px > 0 ? px / (mm / 25.4f) : 96f;
    }

    private void ReadInput()
    {
        _input.ClearEvents();
        foreach (var (k, rl) in KeyMap) if (Raylib.IsKeyReleased(rl)) _input.KeyEvents.Add(new KeyEvent(k, false));
        var firstPress = _input.KeyEvents.Count;
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (KeyOf.TryGetValue(code, out var k)) _input.KeyEvents.Add(new KeyEvent(k, true));
        _input.KeysHeld.Clear();
        foreach (var (k, rl) in KeyMap) if (Raylib.IsKeyDown(rl)) _input.KeysHeld.Add(k);
        _chars.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c))
            {
                var s = char.ConvertFromUtf32(c);
                _input.Typed.Append(s);
                _chars.Add(s);
            }
        InterleaveStrokes(firstPress);
        _input.MousePosition = Raylib.GetMousePosition();
        // Raylib keeps no queue for mouse buttons: a click shorter than a frame leaves no trace.
        ReadButton(0, MouseButton.Left);
        ReadButton(1, MouseButton.Right);
        ReadButton(2, MouseButton.Middle);
        _input.Wheel = Raylib.GetMouseWheelMoveV();
        _runtime.Input.Apply(_input);
    }

    private readonly List<string> _chars = new();

    /// <summary>
    /// Raylib queues key presses and characters apart. Each press of a key that types gives the
    /// next character, so Backspace and Enter land between the characters typed before and after
    /// them; characters left over (a key repeat, a dead key) follow at the end.
    /// </summary>
    private void InterleaveStrokes(int firstPress)
    {
        var next = 0;
        var ctrlOnly = (_input.KeysHeld.Contains(Key.LeftControl) || _input.KeysHeld.Contains(Key.RightControl))
            && !_input.KeysHeld.Contains(Key.LeftAlt) && !_input.KeysHeld.Contains(Key.RightAlt);
        for (var i = firstPress; i < _input.KeyEvents.Count; i++)
        {
            var e = _input.KeyEvents[i];
            if (!e.Pressed) continue;
            if (InputState.IsStrokeKey(e.Key)) _input.Strokes.Append(InputState.StrokeOf(e.Key));
            else if (!ctrlOnly && TypesText(e.Key) && next < _chars.Count) _input.Strokes.Append(_chars[next++]);
        }
        for (; next < _chars.Count; next++) _input.Strokes.Append(_chars[next]);
    }

    private static bool TypesText(Key k) =>
        k is >= Key.A and <= Key.Alpha9 or Key.Space or >= Key.Minus and <= Key.Grave or >= Key.Keypad0 and <= Key.Keypad9;

    private void ReadButton(int b, MouseButton rl)
    {
        if (Raylib.IsMouseButtonReleased(rl)) _input.MouseButtonEvents.Add(new MouseButtonEvent(b, false));
        if (Raylib.IsMouseButtonPressed(rl)) _input.MouseButtonEvents.Add(new MouseButtonEvent(b, true));
        _input.MouseButtons[b] = Raylib.IsMouseButtonDown(rl);
    }

    // ---- 2D drawing -------------------------------------------------------------------------

    public static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private void Draw2D(DrawList list)
    {
        var clipping = false;
        var masking = false;
        var batch = _options.UiBatch && _batch.Ready;
        _batching = batch;
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            switch (cmd.Kind)
            {
                case DrawKind.FillRect:
                    if (_batching && WhiteBlock() is { } white)
                    {
                        var r = cmd.Rect;
                        _batch.Quad(white.Id, r.X, r.Y, r.X + r.Width, r.Y + r.Height, white.U, white.V, white.U, white.V, ToRl(cmd.Color));
                    }
                    else
                    {
                        _batch.Flush();
                        Raylib.DrawRectangleRec(ToRect(cmd.Rect), ToRl(cmd.Color));
                    }
                    break;
                case DrawKind.RectOutline:
                    // Immediate draws follow what is batched, so the order holds.
                    _batch.Flush();
                    Raylib.DrawRectangleLinesEx(ToRect(cmd.Rect), cmd.Size, ToRl(cmd.Color));
                    break;
                case DrawKind.Line:
                    _batch.Flush();
                    Raylib.DrawLineEx(cmd.From, cmd.To, cmd.Size, ToRl(cmd.Color));
                    break;
                case DrawKind.Texture:
                    DrawTexture(cmd);
                    break;
                case DrawKind.RenderTexture:
                    DrawRenderTexture(in cmd);
                    break;
                case DrawKind.Text:
                    if (!_batching || !_textLines.Draw(i, in cmd)) DrawText(cmd);
                    break;
                case DrawKind.Triangles:
                    DrawTriangles(cmd);
                    break;
                case DrawKind.PushClip:
                    _batch.Flush();
                    // Raylib's scissor does not nest: the list already carries the intersected clip.
                    if (clipping) EndScissor();
                    BeginScissor(cmd.Rect);
                    clipping = true;
                    break;
                case DrawKind.PopClip:
                    _batch.Flush();
                    if (clipping) EndScissor();
                    clipping = cmd.Size > 0;
                    if (clipping) BeginScissor(cmd.Rect);
                    break;
                case DrawKind.PushShapeMask:
                    _batch.Flush();
                    if (masking) _shapeMask.End();
                    masking = _shapeMask.Begin(GetTexture(cmd.Texture!), cmd.Uv, cmd.Rect);
                    // The mask's shader draws the backend's own batch: what it masks goes there.
                    _batching = batch && !masking;
                    break;
                case DrawKind.PopShapeMask:
                    // Masks do not nest: leaving the innermost draws unmasked again.
                    if (masking) _shapeMask.End();
                    masking = false;
                    _batching = batch;
                    break;
            }
        }
        _batch.Flush();
        _batching = false;
        if (masking) _shapeMask.End();
        if (clipping) EndScissor();
    }

    /// <summary>
    /// From here to <see cref="EndBatching"/>, <see cref="DrawTextLine"/> writes its glyphs into the
    /// UI's vertex batch (the world's labels, drawn between the 3D passes and the UI). Main thread,
    /// inside a frame's drawing, outside the UI's own draw.
    /// </summary>
    internal void BeginBatching() => _batching = _options.UiBatch && _batch.Ready;

    /// <summary>Sends the glyphs drawn from here into the batch or not; returns whether they went there before.</summary>
    internal bool Batching(bool on)
    {
        var was = _batching;
        _batching = on;
        return was;
    }

    /// <summary>Draws what was batched, before an immediate draw that must come after it.</summary>
    internal void FlushBatch() => _batch.Flush();

    /// <summary>Draws what was batched and sends later draws through immediate mode again.</summary>
    internal void EndBatching()
    {
        _batch.Flush();
        _batching = false;
    }

    /// <summary>The page and the texture coordinate of the atlas's white block, where plain shapes take their colour; null while there is none.</summary>
    private (uint Id, float U, float V)? WhiteBlock()
    {
        if (!_options.UiAtlas || _atlas.Shapes is not { } s) return null;
        ShapesOnAtlas();
        return (s.Page.Id, (s.White.X + 0.5f) / UiAtlas.PageSide, (s.White.Y + 0.5f) / UiAtlas.PageSide);
    }

    /// <summary>
    /// A textured quad as the backend's <c>DrawTexturePro</c> lays it out without rotation: a
    /// negative source width mirrors it, a negative source height turns it upside down.
    /// </summary>
    private void BatchTexture(uint id, float texW, float texH, Rectangle src, Rectangle dst, RlColor tint)
    {
        var flipX = false;
        if (src.Width < 0) { flipX = true; src.Width = -src.Width; }
        if (src.Height < 0) src.Y -= src.Height;
        if (dst.Width < 0) dst.Width = -dst.Width;
        if (dst.Height < 0) dst.Height = -dst.Height;
        float l = src.X / texW, r = (src.X + src.Width) / texW, t = src.Y / texH, b = (src.Y + src.Height) / texH;
        if (flipX) (l, r) = (r, l);
        _batch.Quad(id, dst.X, dst.Y, dst.X + dst.Width, dst.Y + dst.Height, l, t, r, b, tint);
    }

    private void BeginScissor(RectF r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y), w = Math.Max(0, (int)MathF.Ceiling(r.Width)), h = Math.Max(0, (int)MathF.Ceiling(r.Height));
        Raylib.BeginScissorMode(x, y, w, h);
        _batch.SetVisible(Math.Max(0, x), Math.Max(0, y), Math.Min(Raylib.GetRenderWidth(), x + w), Math.Min(Raylib.GetRenderHeight(), y + h));
    }

    private void EndScissor()
    {
        Raylib.EndScissorMode();
        _batch.SetVisible(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private static Rectangle ToRect(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>The GPU copy of a texture, uploaded or refreshed when its pixels changed.</summary>
    public unsafe Raylib_cs.Texture2D GetTexture(Texture2D tex)
    {
        if (_textures.TryGetValue(tex, out var have))
        {
            have.LastUsed = _frames;
            if (have.Version == tex.Version) return have.Tex;
            if (have.Tex.Id != 0 && have.Tex.Width == tex.Width && have.Tex.Height == tex.Height)
            {
                fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(have.Tex, p);
                var again = have.Tex;
                if (tex.MipMaps) Raylib.GenTextureMipmaps(ref again);
                have.Tex = again;
                have.Version = tex.Version;
                tex.ReleasePixels();
                return have.Tex;
            }
            if (have.Tex.Id != 0) Raylib.UnloadTexture(have.Tex);
        }
        Raylib_cs.Texture2D gpu;
        fixed (byte* p = tex.Pixels)
        {
            var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        // Mipmaps keep a tiled or shrunken picture from shimmering in the distance.
        if (tex.MipMaps) Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, tex.Filter == FilterMode.Point ? TextureFilter.Point : tex.MipMaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[tex] = new GpuTexture { Tex = gpu, Version = tex.Version, LastUsed = _frames };
        // The GPU holds the picture now (on the software renderer, in this process's memory too):
        // a copy its source can give again is not kept twice.
        if (gpu.Id != 0) tex.ReleasePixels();
        return gpu;
    }

    /// <summary>Frees the GPU copies of textures their owners destroyed, and of those nothing drew for <paramref name="unusedFrames"/> frames (by default <see cref="ForgetUnusedTexturesAfterFrames"/>).</summary>
    private void ReleaseDestroyedTextures(int unusedFrames = -1)
    {
        if (unusedFrames < 0) unusedFrames = ForgetUnusedTexturesAfterFrames;
        _atlas.ReleaseUnused(_frames, unusedFrames);
        List<Texture2D>? gone = null;
        foreach (var (t, g) in _textures)
            if (t.IsDestroyed || _frames - g.LastUsed > unusedFrames) (gone ??= new()).Add(t);
        if (gone == null) return;
        foreach (var t in gone)
        {
            if (_textures.Remove(t, out var have) && have.Tex.Id != 0) Raylib.UnloadTexture(have.Tex);
        }
    }

    private void DrawTexture(in DrawCommand cmd)
    {
        var tex = cmd.Texture!;
        if (tex.IsDestroyed) return;
        if (Inside(cmd.Uv) && AtlasCell(tex) is { } cell)
        {
            // The same source rectangle, moved to the picture's place on the page.
            var onPage = new Rectangle(cell.X + cmd.Uv.X * tex.Width, cell.Y + cmd.Uv.Y * tex.Height, cmd.Uv.Width * tex.Width, cmd.Uv.Height * tex.Height);
            if (_batching) BatchTexture(cell.Page.Id, UiAtlas.PageSide, UiAtlas.PageSide, onPage, ToRect(cmd.Rect), ToRl(cmd.Color));
            else Raylib.DrawTexturePro(cell.Page.Texture, onPage, ToRect(cmd.Rect), Vector2.Zero, 0f, ToRl(cmd.Color));
            return;
        }
        var gpu = GetTexture(tex);
        var src = new Rectangle(cmd.Uv.X * gpu.Width, cmd.Uv.Y * gpu.Height, cmd.Uv.Width * gpu.Width, cmd.Uv.Height * gpu.Height);
        if (_batching && gpu.Id != 0) BatchTexture(gpu.Id, gpu.Width, gpu.Height, src, ToRect(cmd.Rect), ToRl(cmd.Color));
        else Raylib.DrawTexturePro(gpu, src, ToRect(cmd.Rect), Vector2.Zero, 0f, ToRl(cmd.Color));
    }

    /// <summary>
    /// A camera's picture straight from its render texture. GL keeps render textures bottom row
    /// first, so the top of the part asked for (top-left origin) is texture row 1 − v: a negative
    /// source height makes raylib draw it upright.
    /// </summary>
    private void DrawRenderTexture(in DrawCommand cmd)
    {
        if (cmd.Target?.NativeHandle is not World.GpuRenderTarget held) return;
        var gpu = held.Target.Texture;
        float w = gpu.Width, h = gpu.Height;
        var uv = cmd.Uv;
        float top = 1f - uv.Y, bottom = 1f - uv.YMax;
        // Raylib reads a negative height as "flip": the quad's top then takes the source's far edge.
        var src = top >= bottom
            ? new Rectangle(uv.X * w, bottom * h, uv.Width * w, -(top - bottom) * h)
            : new Rectangle(uv.X * w, top * h, uv.Width * w, (bottom - top) * h);
        if (_batching && gpu.Id != 0) BatchTexture(gpu.Id, w, h, src, ToRect(cmd.Rect), ToRl(cmd.Color));
        else Raylib.DrawTexturePro(gpu, src, ToRect(cmd.Rect), Vector2.Zero, 0f, ToRl(cmd.Color));
    }

    /// <summary>Radial fills and other shapes: triangles with texture coordinates, drawn through rlgl in the order given.</summary>
    private void DrawTriangles(in DrawCommand cmd)
    {
        var v = cmd.Vertices;
        if (v == null || v.Length < 3) return;
        var c = ToRl(cmd.Color);
        // A camera's picture is stored bottom row first: its texture rows count from the bottom.
        var flip = cmd.Target != null;
        if (flip && cmd.Target!.NativeHandle is not World.GpuRenderTarget) return;
        var cell = !flip && cmd.Texture != null && Inside(cmd.Vertices!) ? AtlasCell(cmd.Texture) : null;
        var id = flip ? ((World.GpuRenderTarget)cmd.Target!.NativeHandle!).Target.Texture.Id
            : cell != null ? cell.Page.Id
            : cmd.Texture != null ? GetTexture(cmd.Texture).Id : Rlgl.GetTextureIdDefault();
        float u0 = 0, v0 = 0, us = 1, vs = 1;
        if (cell != null)
        {
            u0 = cell.X / (float)UiAtlas.PageSide; v0 = cell.Y / (float)UiAtlas.PageSide;
            us = cmd.Texture!.Width / (float)UiAtlas.PageSide; vs = cmd.Texture.Height / (float)UiAtlas.PageSide;
        }
        var colors = cmd.VertexColors;
        var tint = cmd.Color;
        if (_batching)
        {
            // The same quads as below, with the colour each corner would have been sent with.
            var current = c;
            for (var i = 0; i + 2 < v.Length; i += 3)
            {
                int ia = i, ib = i + 1, ic = i + 2;
                var cross = (v[ib].Position.X - v[ia].Position.X) * (v[ic].Position.Y - v[ia].Position.Y) - (v[ib].Position.Y - v[ia].Position.Y) * (v[ic].Position.X - v[ia].Position.X);
                if (cross > 0) (ib, ic) = (ic, ib);
                RlColor ca = Corner(ia), cb = Corner(ib), cc = Corner(ic);
                _batch.Quad(id, v[ia].Position, v[ib].Position, v[ic].Position, v[ic].Position, Uv(ia), Uv(ib), Uv(ic), Uv(ic), ca, cb, cc, cc);
            }
            return;

            RlColor Corner(int k)
            {
                if (colors != null && k < colors.Length) current = ToRl(colors[k] * tint);
                return current;
            }
        }
        // Each triangle goes as a quad with its last corner twice, as raylib's own shapes do: a
        // texture change inside a triangles entry of the batch leaves every quad after it
        // misaligned (turned pictures followed by text drew the glyph atlas in pieces), and a
        // change of draw mode resets the entry's texture.
        _batch.Flush();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Screen space is y down, so a fan's winding may be either way; emit each triangle counter-clockwise as drawn.
        for (var i = 0; i + 2 < v.Length; i += 3)
        {
            int ia = i, ib = i + 1, id2 = i + 2;
            var cross = (v[ib].Position.X - v[ia].Position.X) * (v[id2].Position.Y - v[ia].Position.Y) - (v[ib].Position.Y - v[ia].Position.Y) * (v[id2].Position.X - v[ia].Position.X);
            if (cross > 0) (ib, id2) = (id2, ib);
            Vertex(ia); Vertex(ib); Vertex(id2); Vertex(id2);
        }
        Rlgl.End();

        void Vertex(int k)
        {
            if (colors != null && k < colors.Length)
            {
                var vc = ToRl(colors[k] * tint);
                Rlgl.Color4ub(vc.R, vc.G, vc.B, vc.A);
            }
            var uv = Uv(k);
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(v[k].Position.X, v[k].Position.Y);
        }
        Rlgl.SetTexture(0);

        Vector2 Uv(int k) => cell != null ? new Vector2(u0 + v[k].Uv.X * us, v0 + v[k].Uv.Y * vs)
            : new Vector2(v[k].Uv.X, flip ? 1f - v[k].Uv.Y : v[k].Uv.Y);
    }

    /// <summary>
    /// Text up to this many pixels draws from a raster of <see cref="SmallRaster"/> pixels: shrunk
    /// four times and more from the font's own raster, bilinear sampling steps over thin strokes
    /// (the bar of an H, a dotless i) and small labels lose them.
    /// </summary>
    internal const float SmallText = 16f;

    internal const int SmallRaster = 20;

    private static int RasterSize(Font font, float size) => size <= SmallText ? Math.Min(SmallRaster, font.AtlasSize) : font.AtlasSize;

    /// <summary>The raylib font for an engine font, rasterised once with the font's full code point list.</summary>
    public Raylib_cs.Font GetFont(Font font) => GetFont(font, font.AtlasSize);

    private Raylib_cs.Font GetFont(Font font, int raster)
    {
        if (_fonts.TryGetValue((font, raster), out var f)) return f;
        f = Raylib.LoadFontFromMemory(".ttf", font.Data, raster, font.Codepoints, font.Codepoints.Length);
        if (!Raylib.IsFontValid(f))
        {
            Log.Error($"[Font] '{font.Name}' could not be rasterised; using the built-in font.");
            f = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[(font, raster)] = f;
        return f;
    }

    /// <summary>The font's glyphs on the UI atlas, or null when it draws from its own texture.</summary>
    private UiAtlas.FontGlyphs? GlyphsOf(Font font, int raster)
    {
        if (_glyphs.TryGetValue((font, raster), out var g)) return g;
        var f = GetFont(font, raster);
        g = _options.UiAtlas && f.Texture.Id != Raylib.GetFontDefault().Texture.Id ? _atlas.Add(f) : null;
        // The page holds the glyphs now: the font's own texture is gone.
        if (g != null) _fonts[(font, raster)] = g.Font;
        _glyphs[(font, raster)] = g;
        ShapesOnAtlas();
        return g;
    }

    /// <summary>Plain shapes take the white block of the atlas's first page, so they batch with the pictures and text beside them.</summary>
    private void ShapesOnAtlas()
    {
        if (_shapesOnAtlas || _atlas.Shapes is not { } s) return;
        Raylib.SetShapesTexture(s.Page, s.White);
        _shapesOnAtlas = true;
    }

    private AtlasCell? AtlasCell(Texture2D tex)
    {
        if (!_options.UiAtlas) return null;
        var cell = _atlas.Cell(tex, _frames);
        if (cell == null) return null;
        ShapesOnAtlas();
        // A copy of its own from when the pages were full goes at once, unless something else
        // (a shape mask) keeps drawing from it.
        if (_textures.Count > 0 && _textures.TryGetValue(tex, out var own) && own.LastUsed < _frames - 1)
        {
            Raylib.UnloadTexture(own.Tex);
            _textures.Remove(tex);
        }
        return cell;
    }

    // Outside its picture a source rectangle reads the clamped edge of the picture's own texture,
    // but a neighbour on a page: such draws keep the own texture.
    private static bool Inside(RectF uv)
    {
        const float slack = 1e-4f;
        return uv.X >= -slack && uv.Y >= -slack && uv.X + MathF.Abs(uv.Width) <= 1 + slack && uv.Y + MathF.Abs(uv.Height) <= 1 + slack;
    }

    private static bool Inside(UiVertex[] vertices)
    {
        const float slack = 1e-4f;
        foreach (var v in vertices)
            if (v.Uv.X < -slack || v.Uv.Y < -slack || v.Uv.X > 1 + slack || v.Uv.Y > 1 + slack) return false;
        return true;
    }

    private void DrawText(in DrawCommand cmd)
    {
        if (cmd.Ring is { } ring && (cmd.Transform != null || !RingsBatched))
        {
            // The four copies one after the other, each line whole.
            var copy = cmd;
            copy.Ring = null;
            foreach (var step in RingSteps)
            {
                copy.Rect = cmd.Rect with { X = cmd.Rect.X + step.X * ring.X, Y = cmd.Rect.Y + step.Y * ring.Y };
                DrawText(copy);
            }
            return;
        }
        if (cmd.Transform is not { } m)
        {
            DrawTextLine(cmd.Font!, cmd.Text!, cmd.Rect.Position, cmd.Size, cmd.Color, cmd.Spacing, cmd.Ring);
            return;
        }
        // The backend's matrix moves what its immediate mode sends, not the batch.
        _batch.Flush();
        var batching = _batching;
        _batching = false;
        // Turned or slanted text: rlgl moves every glyph vertex through the matrix as it is sent.
        // Raylib-cs matrices are the transpose of System.Numerics' row-vector layout.
        var m4 = new Matrix4x4(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(m4));
        DrawTextLine(cmd.Font!, cmd.Text!, cmd.Rect.Position, cmd.Size, cmd.Color, cmd.Spacing);
        Rlgl.PopMatrix();
        _batching = batching;
    }

    /// <summary>Where an outline's four copies go, as multiples of its ring (see <see cref="DrawCommand.Ring"/>).</summary>
    private static readonly Vector2[] RingSteps = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)];

    /// <summary>Whether an outline's copies go into the batch as one quad a glyph now.</summary>
    private bool RingsBatched => _batching && _batch.RingReady;

    /// <summary>
    /// One line of text with its top-left at <paramref name="topLeft"/> (main thread, inside a
    /// frame's drawing); with a <paramref name="ring"/>, an outline's four copies of it (see
    /// <see cref="DrawCommand.Ring"/>), which the batch draws as one quad a glyph.
    /// </summary>
    public void DrawTextLine(Font font, string text, Vector2 topLeft, float size, Color color, float spacing = 0f, Vector2? ring = null)
    {
        if (ring is { } rg && !RingsBatched)
        {
            foreach (var step in RingSteps) DrawTextLine(font, text, topLeft + step * rg, size, color, spacing);
            return;
        }
        var sink = new DrawnGlyphs { Host = this, Tint = ToRl(color), Ring = ring };
        WalkLine(font, text, topLeft, size, spacing, ref sink);
    }

    /// <summary>What is done with each glyph of a line as <see cref="WalkLine"/> places it.</summary>
    private interface IGlyphSink
    {
        /// <summary>A glyph at <paramref name="at"/>: from the atlas when <paramref name="glyphs"/> is set, else from the font's own texture.</summary>
        void Glyph(UiAtlas.FontGlyphs? glyphs, Raylib_cs.Font own, int codepoint, Vector2 at, float size);
    }

    /// <summary>Places a line's glyphs one after the other, as drawn.</summary>
    private void WalkLine<TSink>(Font font, string text, Vector2 topLeft, float size, float spacing, ref TSink sink) where TSink : struct, IGlyphSink
    {
        var raster = RasterSize(font, size);
        var glyphs = GlyphsOf(font, raster);
        var rl = GetFont(font, raster);
        var pos = topLeft;
        foreach (var r in text.EnumerateRunes())
        {
            var cp = font.Resolve(r.Value);
            var face = font.FaceFor(cp);
            if (!ReferenceEquals(face, font))
            {
                // A glyph of the symbol fallback sits on this font's baseline.
                var at = pos with { Y = pos.Y + font.BaselineOffset(size) - face.BaselineOffset(size) };
                var faceSize = size * face.SizeScale;
                var faceRaster = RasterSize(face, faceSize);
                sink.Glyph(GlyphsOf(face, faceRaster), GetFont(face, faceRaster), cp, at, faceSize);
            }
            else if (cp != ' ') sink.Glyph(glyphs, rl, cp, pos, size);
            // Advance with the engine's own metrics, so drawn text matches measured text exactly.
            pos.X += font.Advance(cp, size) + spacing;
        }
    }

    private struct DrawnGlyphs : IGlyphSink
    {
        public RaylibHost Host;
        public RlColor Tint;
        public Vector2? Ring;

        public readonly void Glyph(UiAtlas.FontGlyphs? glyphs, Raylib_cs.Font own, int codepoint, Vector2 at, float size)
        {
            if (glyphs != null) Host.DrawGlyph(glyphs, codepoint, at, size, Tint, Ring);
            else Host.DrawCodepoint(own, codepoint, at, size, Tint, Ring);
        }
    }

    /// <summary>The box round a line's glyphs; unset when one of them is not on the atlas.</summary>
    private struct GlyphBox : IGlyphSink
    {
        public float X0, Y0, X1, Y1;
        public bool OffAtlas;

        public void Glyph(UiAtlas.FontGlyphs? glyphs, Raylib_cs.Font own, int codepoint, Vector2 at, float size)
        {
            if (glyphs == null) { OffAtlas = true; return; }
            if (Placed(glyphs, codepoint, at, size) is not { Dst: var dst }) return;
            X0 = MathF.Min(X0, dst.X); Y0 = MathF.Min(Y0, dst.Y);
            X1 = MathF.Max(X1, dst.X + dst.Width); Y1 = MathF.Max(Y1, dst.Y + dst.Height);
        }
    }

    /// <summary>
    /// The pixels a line's glyphs (and its outline's copies) cover, from <paramref name="topLeft"/>;
    /// null when it has none or draws a glyph from outside the atlas.
    /// </summary>
    internal (float X0, float Y0, float X1, float Y1)? LineBox(Font font, string text, Vector2 topLeft, float size, float spacing, Vector2? ring)
    {
        var box = new GlyphBox { X0 = float.MaxValue, Y0 = float.MaxValue, X1 = float.MinValue, Y1 = float.MinValue };
        WalkLine(font, text, topLeft, size, spacing, ref box);
        if (box.OffAtlas || box.X0 >= box.X1 || box.Y0 >= box.Y1) return null;
        if (ring is not { } r) return (box.X0, box.Y0, box.X1, box.Y1);
        // The copies go at the four corners of the ring.
        return (MathF.Min(box.X0, box.X0 + r.X), MathF.Min(box.Y0, box.Y0 + r.Y), MathF.Max(box.X1, box.X1 + r.X), MathF.Max(box.Y1, box.Y1 + r.Y));
    }

    /// <summary>
    /// A glyph of a font not on the atlas, through the backend's own draw; a ring's copies one by
    /// one (copies of one colour leave the same pixels in any order).
    /// </summary>
    private void DrawCodepoint(Raylib_cs.Font font, int codepoint, Vector2 position, float size, RlColor tint, Vector2? ring)
    {
        _batch.Flush();
        if (ring is not { } rg)
        {
            Raylib.DrawTextCodepoint(font, codepoint, position, size, tint);
            return;
        }
        foreach (var step in RingSteps) Raylib.DrawTextCodepoint(font, codepoint, position + step * rg, size, tint);
    }

    /// <summary>Where a glyph from the atlas goes and its cell on the page, placed and sized exactly as the backend's own glyph draw places it; null when it has no cell.</summary>
    private static unsafe (Rectangle Dst, Rectangle Src)? Placed(UiAtlas.FontGlyphs glyphs, int codepoint, Vector2 position, float size)
    {
        var i = glyphs.Index(codepoint);
        if (glyphs.Cells[i] is not { Valid: true } cell) return null;
        var f = glyphs.Font;
        var scale = size / f.BaseSize;
        var g = f.Glyphs[i];
        var rec = f.Recs[i];
        float pad = f.GlyphPadding;
        var dst = new Rectangle(position.X + g.OffsetX * scale - pad * scale, position.Y + g.OffsetY * scale - pad * scale,
            (rec.Width + 2.0f * pad) * scale, (rec.Height + 2.0f * pad) * scale);
        return (dst, new Rectangle(cell.X, cell.Y, rec.Width + 2.0f * pad, rec.Height + 2.0f * pad));
    }

    /// <summary>One glyph from the atlas.</summary>
    private void DrawGlyph(UiAtlas.FontGlyphs glyphs, int codepoint, Vector2 position, float size, RlColor tint, Vector2? ring = null)
    {
        if (Placed(glyphs, codepoint, position, size) is not { } placed) return;
        var (dst, src) = placed;
        var page = glyphs.Cells[glyphs.Index(codepoint)]!.Page;
        if (ring is { } rg)
        {
            // Only reached while batching with the ring shader (the line drew copies otherwise).
            const float side = UiAtlas.PageSide;
            _batch.RingQuad(page.Id, dst.X, dst.Y, dst.X + dst.Width, dst.Y + dst.Height,
                src.X / side, src.Y / side, (src.X + src.Width) / side, (src.Y + src.Height) / side, rg, tint);
        }
        else if (_batching) BatchTexture(page.Id, UiAtlas.PageSide, UiAtlas.PageSide, src, dst, tint);
        else Raylib.DrawTexturePro(page.Texture, src, dst, Vector2.Zero, 0f, tint);
    }
}
