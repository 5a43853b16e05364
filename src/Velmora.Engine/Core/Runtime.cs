using Velmora.Engine.Diagnostics;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Core;

/// <summary>Services a runtime is built with. Everything has a headless default.</summary>
public sealed class RuntimeOptions
{
    public ITimeSource? TimeSource { get; init; }
    public IKeyValueStore? Store { get; init; }
    public AppPaths? Paths { get; init; }
    public PackagedResources? Resources { get; init; }
}

/// <summary>
/// One running game: its scenes, objects, clocks, input, screen and stores. Frame order
/// (<see cref="Frame"/>): clocks, input (set by the host before), pending starts, every-frame
/// calls, delayed calls and routines, scene load steps, animators, after-frame calls, end-of-frame
/// routines, deferred destroys. The host draws afterwards. Main thread only, except
/// <see cref="Post"/>.
/// </summary>
public sealed class Runtime
{
    private static readonly AsyncLocal<Runtime?> CurrentLocal = new();

    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    // The frame's passes walk only the components a pass has work for, each list in registration
    // order (so the order of calls is that of the whole registry): most components have no
    // Update or LateUpdate of their own, and a virtual call to an empty one per component per
    // pass was a good part of the frame in a crowded map.
    private readonly List<Component> _unstarted = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<World3D.Animator> _animators = new();
    private bool _registryDirty;
    private readonly List<Component> _startBuffer = new();
    private readonly List<Component> _updateBuffer = new();
    private readonly List<Component> _lateBuffer = new();
    private readonly List<World3D.Animator> _animatorBuffer = new();
    private readonly World3D.AnimatorPhase _animatorPhase = new();

    /// <summary>The frame's animator step (tests read how it went).</summary>
    internal World3D.AnimatorPhase AnimatorPhase => _animatorPhase;
    private readonly List<object> _destroyQueue = new();
    private readonly List<(SceneObject obj, double due)> _timedDestroys = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();
    private readonly List<IDrawSource> _drawSources = new();
    private readonly List<IDrawSource> _drawBuffer = new();
    private bool _inFrame;

    /// <summary>This runtime's UI state, made on first use by <see cref="Ui.UiSystem.For"/>.</summary>
    internal Ui.UiSystem? UiSystem;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Time = new FrameTime(options.TimeSource ?? new SystemTimeSource());
        Store = options.Store ?? new MemoryKeyValueStore();
        Paths = options.Paths ?? AppPaths.ForTests(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmora-" + Guid.NewGuid().ToString("N")));
        Resources = options.Resources ?? PackagedResources.FromAppFolder();
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Screen = new ScreenState();
        Enter();
    }

    /// <summary>The runtime that <c>new SceneObject(name)</c> joins on this execution context.</summary>
    public static Runtime? Current => CurrentLocal.Value;

    /// <summary>Makes this the current runtime of the calling execution context.</summary>
    public void Enter() => CurrentLocal.Value = this;

    public FrameTime Time { get; }
    public IKeyValueStore Store { get; }
    public AppPaths Paths { get; }
    public PackagedResources Resources { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }

    public bool IsQuitting { get; private set; }
    private volatile bool _quitRequested;
    public bool QuitRequested => _quitRequested;
    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;

    /// <summary>Asks the host to end the run after this frame; safe from any thread (a signal handler).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Queues work for the main thread; safe from any thread. Runs at the start of the next frame.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    private readonly Queue<string> _marks = new();

    /// <summary>
    /// Names a moment of this frame for whoever measures the run (the stats log notes it with the
    /// frame that draws it); main thread. Nothing else reads it.
    /// </summary>
    public void Mark(string name)
    {
        // A host that never asks (headless) must not collect them without end.
        if (_marks.Count < 16) _marks.Enqueue(name);
    }

    /// <summary>The next moment named since the host last asked, or null (the host, after drawing a frame).</summary>
    public string? TakeMark() => _marks.TryDequeue(out var m) ? m : null;

    private bool _loadEnded;

    /// <summary>
    /// Says that a load is over (a map is in, its loading screen about to go): what it let go is
    /// garbage now, and a host that minds its memory gives it back after this frame. Main thread.
    /// </summary>
    public void NoteLoadEnded()
    {
        _loadEnded = true;
        LoadsEnded++;
    }

    /// <summary>How many loads have ended: a drawing side that holds things for a screen the load replaced can tell a new one came.</summary>
    public int LoadsEnded { get; private set; }

    private bool _loadScreenGone;

    /// <summary>Says the loading screen has faded out: its pictures are no longer drawn and may leave the GPU. Main thread.</summary>
    public void NoteLoadScreenGone() => _loadScreenGone = true;

    /// <summary>True once after <see cref="NoteLoadScreenGone"/> (the host, after drawing a frame).</summary>
    public bool TakeLoadScreenGone()
    {
        var gone = _loadScreenGone;
        _loadScreenGone = false;
        return gone;
    }

    /// <summary>True once after <see cref="NoteLoadEnded"/> (the host, after drawing a frame).</summary>
    public bool TakeLoadEnded()
    {
        var ended = _loadEnded;
        _loadEnded = false;
        return ended;
    }

    // ---- Frame -----------------------------------------------------------------------------

    public void Frame()
    {
        Enter();
        _inFrame = true;
        try
        {
            // 1. Clocks.
            Time.BeginFrame();
            // 2. Work posted from other threads.
            while (_posted.TryDequeue(out var a)) SafeCall(null, a, "posted action");
            // 3. Pending starts, then every-frame calls. Every pass of this frame sees the
            // components registered before it began: one added from here on waits for the next.
            Snapshot(_unstarted, _startBuffer);
            Snapshot(_updaters, _updateBuffer);
            Snapshot(_animators, _animatorBuffer);
            Snapshot(_lateUpdaters, _lateBuffer);
            var started = false;
            foreach (var c in _startBuffer)
                if (!c.Started && c.IsActiveAndEnabled) { c.RunStart(); started = true; }
            if (started) _unstarted.RemoveAll(static c => c.Started);
            foreach (var c in _updateBuffer)
                if (c.Started && c.IsActiveAndEnabled)
                {
                    // Inline rather than through SafeCall: a delegate per component per frame adds up.
                    try { c.CallUpdate(); }
                    catch (Exception e) { ReportException(c, "Update", e); }
                }
            // 4. Delayed calls and routines.
            Scheduler.Step();
            // 5. Asynchronous scene loads.
            Scenes.Step();
            // 6. Animators, after every Update and routine, before the after-frame calls.
            _animatorPhase.Step(this, _animatorBuffer);
            // 7. After-frame calls.
            foreach (var c in _lateBuffer)
                if (c.Started && c.IsActiveAndEnabled)
                {
                    try { c.CallLateUpdate(); }
                    catch (Exception e) { ReportException(c, "LateUpdate", e); }
                }
            // 7b. Distance bands, once the camera has placed itself.
            try { World3D.WorldState.EvaluateBandQueries(this); }
            catch (Exception e) { ReportException(null, "distance bands", e); }
            Scheduler.StepEndOfFrame();
            // 8. Deferred and timed destroys.
            ProcessTimedDestroys();
            ProcessDestroys();
            Input.EndFrame();
            Store.SaveIfDirty();
        }
        finally
        {
            _inFrame = false;
            // The buffers must not keep destroyed components alive until the next frame.
            _startBuffer.Clear();
            _updateBuffer.Clear();
            _animatorBuffer.Clear();
            _lateBuffer.Clear();
        }
    }

    private static void Snapshot<T>(List<T> from, List<T> into)
    {
        into.Clear();
        into.AddRange(from);
    }

    public bool InFrame => _inFrame;

    // ---- Registry ---------------------------------------------------------------------------

    internal void Register(SceneObject o) => _objects.Add(o);

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        _unstarted.Add(c);
        var calls = ComponentCalls.Of(c.GetType());
        if (calls.Update) _updaters.Add(c);
        if (calls.LateUpdate) _lateUpdaters.Add(c);
        if (c is World3D.Animator a) _animators.Add(a);
    }

    public int ObjectCount => _objects.Count(o => !o.IsDestroyed);

    // ---- Destroy ----------------------------------------------------------------------------

    internal void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        MarkDestroyed(obj);
        _destroyQueue.Add(obj);
        if (!_inFrame && Time.FrameCount == 0) { /* before the first frame: still deferred to the end of frame 1 */ }
    }

    internal void DestroyAfter(SceneObject obj, float delay)
    {
        if (delay <= 0) { Destroy(obj); return; }
        _timedDestroys.Add((obj, Time.Time + delay));
    }

    // Counts every object or component marked destroyed in any runtime (tests run several at
    // once): a list that saw the same count at its last walk holds nothing destroyed since.
    private static long s_destroyMarks;

    internal static long DestroyMarks => Interlocked.Read(ref s_destroyMarks);

    internal static void NoteDestroyMark() => Interlocked.Increment(ref s_destroyMarks);

    internal void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        NoteDestroyMark();
        _destroyQueue.Add(c);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        NoteDestroyMark();
        foreach (var c in obj.Components) c.IsDestroyed = true;
        foreach (var child in obj.Transform.Children) MarkDestroyed(child.SceneObject);
    }

    /// <summary>Destroys at once, outside the frame order. For tests and shutdown.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (!obj.IsDestroyed) MarkDestroyed(obj);
        Teardown(obj);
        CompactRegistry();
    }

    private void ProcessTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        var now = Time.Time;
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].due > now) continue;
            var o = _timedDestroys[i].obj;
            _timedDestroys.RemoveAt(i);
            Destroy(o);
        }
    }

    private void ProcessDestroys()
    {
        // OnDestroy handlers may destroy more; loop until quiet.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) Teardown(o);
                else if (item is Component c) TeardownComponent(c);
            }
        }
        CompactRegistry();
    }

    private void Teardown(SceneObject obj)
    {
        if (obj.TornDown || obj.Runtime != this) return;
        obj.TornDown = true;
        _registryDirty = true;
        foreach (var child in obj.Transform.Children.ToArray()) Teardown(child.SceneObject);
        foreach (var c in obj.Components.ToArray()) TeardownComponent(c);
        var parent = obj.Transform.Parent;
        if (parent != null) parent.DetachChild(obj.Transform);
        obj.Transform.ClearParentForDestroy();
        obj.Scene.RemoveRoot(obj);
    }

    /// <summary>
    /// Drops torn-down objects and components from the registry in one pass: removing each from
    /// the lists on its own scanned them once per destroyed piece, which made a removed entity
    /// cost milliseconds in a full map.
    /// </summary>
    private void CompactRegistry()
    {
        if (!_registryDirty) return;
        _registryDirty = false;
        _objects.RemoveAll(static o => o.TornDown);
        _components.RemoveAll(static c => c.RegistryIndex == -2);
        _unstarted.RemoveAll(static c => c.RegistryIndex == -2);
        _updaters.RemoveAll(static c => c.RegistryIndex == -2);
        _lateUpdaters.RemoveAll(static c => c.RegistryIndex == -2);
        _animators.RemoveAll(static c => c.RegistryIndex == -2);
    }

    private void TeardownComponent(Component c)
    {
        if (c.RegistryIndex == -2) return;
        c.RegistryIndex = -2;
        if (!c.IsDestroyed) { c.IsDestroyed = true; NoteDestroyMark(); }
        c.RunDestroy();
        _registryDirty = true;
        c.SceneObject.RemoveComponent(c);
        if (c is IDrawSource d) _drawSources.Remove(d);
    }

    // ---- Scenes -----------------------------------------------------------------------------

    /// <summary>Keeps a root object (the root of the given one) alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == Scenes.Persistent) return;
        Scenes.MoveObjectToScene(root, Scenes.Persistent);
    }

    // ---- Find -------------------------------------------------------------------------------

    /// <summary>
    /// Finds an active object by name, or by a path from a root ("Canvas/Panel") when the
    /// text holds a slash. Inactive ones count only when asked.
    /// </summary>
    public SceneObject? Find(string nameOrPath, bool includeInactive = false)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var first = trimmed.Split('/')[0];
            var rest = trimmed.Length > first.Length ? trimmed[(first.Length + 1)..] : "";
            foreach (var o in _objects)
            {
                if (o.IsDestroyed || o.Transform.Parent != null || o.Name != first) continue;
                var t = rest.Length == 0 ? o.Transform : o.Transform.Find(rest);
                if (t != null && (includeInactive || t.SceneObject.ActiveInHierarchy)) return t.SceneObject;
            }
            return null;
        }
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Name == nameOrPath && (includeInactive || o.ActiveInHierarchy)) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag, bool includeInactive = false) =>
        _objects.FirstOrDefault(o => !o.IsDestroyed && o.Tag == tag && (includeInactive || o.ActiveInHierarchy));

    public List<SceneObject> FindAllWithTag(string tag, bool includeInactive = false) =>
        _objects.Where(o => !o.IsDestroyed && o.Tag == tag && (includeInactive || o.ActiveInHierarchy)).ToList();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled || (c.SceneObject.ActiveInHierarchy && c.Enabled))) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the components of that type: a scan repeated every few frames allocates nothing.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || (c.SceneObject.ActiveInHierarchy && c.Enabled))) into.Add(t);
    }

    public IEnumerable<SceneObject> AllObjects => _objects.Where(o => !o.IsDestroyed);

    // ---- Application notices ---------------------------------------------------------------

    public void NotifyPause(bool paused)
    {
        IsPaused = paused;
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed && c.Awoken) SafeCall(c, () => c.CallPause(paused), "OnApplicationPause");
    }

    public void NotifyFocus(bool focused)
    {
        IsFocused = focused;
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed && c.Awoken) SafeCall(c, () => c.CallFocus(focused), "OnApplicationFocus");
    }

    /// <summary>Raises the quit notice on every component, then saves the store. Call once, at the end of a run.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed && c.Awoken) SafeCall(c, c.CallQuit, "OnApplicationQuit");
        try { Store.Save(); }
        catch (Exception e) { Log.Error($"[Engine] Saving the store failed: {e.Message}"); }
    }

    // ---- Drawing ----------------------------------------------------------------------------

    /// <summary>Registers something that adds 2D draw commands every frame (canvases, overlays).</summary>
    public void AddDrawSource(IDrawSource source) { if (!_drawSources.Contains(source)) _drawSources.Add(source); }
    public void RemoveDrawSource(IDrawSource source) => _drawSources.Remove(source);

    /// <summary>Fills <paramref name="list"/> with this frame's 2D commands in drawing order.</summary>
    public void BuildDrawList(DrawList list)
    {
        list.Clear();
        // A stable insertion sort into a kept buffer: the order of equal draw orders stays the
        // order of registration, and a frame allocates nothing.
        _drawBuffer.Clear();
        _drawBuffer.AddRange(_drawSources);
        for (var i = 1; i < _drawBuffer.Count; i++)
        {
            var item = _drawBuffer[i];
            var order = item.DrawOrder;
            var j = i - 1;
            for (; j >= 0 && _drawBuffer[j].DrawOrder > order; j--) _drawBuffer[j + 1] = _drawBuffer[j];
            _drawBuffer[j + 1] = item;
        }
        foreach (var s in _drawBuffer)
        {
            if (s is Component c && !c.IsActiveAndEnabled) continue;
            try { s.Draw(list); }
            catch (Exception e) { Log.Error($"[Engine] Draw failed in {s}: {e}"); }
        }
    }

    // ---- Errors -----------------------------------------------------------------------------

    internal void SafeCall(Component? c, Action a, string what)
    {
        try { a(); }
        catch (Exception e) { ReportException(c, what, e); }
    }

    internal void ReportException(Component? c, string what, Exception e) =>
        Log.Error($"[Engine] {what} of {c?.ToString() ?? "runtime"} threw: {e}");
}
