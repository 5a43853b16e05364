using System.Collections;

namespace Velmora.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, all on the main thread:
/// <list type="number">
/// <item><see cref="Awake"/> inside the add call (or at the first activation of an inactive object), then <see cref="OnEnable"/>.</item>
/// <item><see cref="Start"/> once, before the component's first <see cref="Update"/>.</item>
/// <item><see cref="Update"/> every frame, then routines and delayed calls, then <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated: its routines stop.</item>
/// <item><see cref="OnDestroy"/> at the end of the frame in which it was destroyed; its routines and delayed calls never run again.</item>
/// </list>
/// A callback that throws is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    /// <summary>Whether the component is in its world list (renderers, particles, lights, ...).</summary>
    internal bool InWorldList;
    internal int RegistryIndex = -1;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime;
    public FrameTime Time => SceneObject.Runtime.Time;
    public string Name => SceneObject.Name;

    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
            if (value) Activate(); else Deactivate();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && EnabledCalled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    internal void Attach(SceneObject owner) => SceneObject = owner;
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallPause(bool paused) => OnApplicationPause(paused);
    internal void CallFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallQuit() => OnApplicationQuit();

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            Runtime.SafeCall(this, Awake, "Awake");
            if (IsDestroyed) return;
        }
        if (_enabled && !EnabledCalled && SceneObject.ActiveInHierarchy)
        {
            EnabledCalled = true;
            Runtime.SafeCall(this, OnEnable, "OnEnable");
        }
    }

    internal void Deactivate()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        Runtime.Scheduler.StopRoutines(this);
        Runtime.SafeCall(this, OnDisable, "OnDisable");
    }

    internal void RunStart()
    {
        Started = true;
        Runtime.SafeCall(this, Start, "Start");
    }

    internal void RunDestroy()
    {
        Deactivate();
        Runtime.Scheduler.CancelAll(this);
        if (Awoken) Runtime.SafeCall(this, OnDestroy, "OnDestroy");
        if (_whenDestroyed == null) return;
        var actions = _whenDestroyed;
        _whenDestroyed = null;
        foreach (var a in actions) Runtime.SafeCall(this, a, "destroy callback");
    }

    private List<Action>? _whenDestroyed;

    /// <summary>
    /// Runs <paramref name="action"/> right after this component's <see cref="OnDestroy"/>, so a
    /// helper the component owns can undo its own work without the component remembering to.
    /// </summary>
    public void WhenDestroyed(Action action) => (_whenDestroyed ??= new List<Action>()).Add(action);

    // ---- Routines -------------------------------------------------------------------------

    /// <summary>Starts a routine on this component; it runs at once up to its first yield. Returns null when the component is inactive.</summary>
    public Routine? StartRoutine(IEnumerator routine) => Runtime.Scheduler.Start(this, routine);

    public void StopRoutine(Routine? routine) { if (routine != null) Runtime.Scheduler.Stop(routine); }

    public void StopAllRoutines() => Runtime.Scheduler.StopRoutines(this);

    // ---- Delayed calls by name -------------------------------------------------------------

    /// <summary>Runs <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled time, under <paramref name="name"/>.</summary>
    public void Invoke(string name, Action action, float delaySeconds) => Runtime.Scheduler.Invoke(this, name, action, delaySeconds, -1f);

    /// <summary>As <see cref="Invoke"/>, then again every <paramref name="repeatSeconds"/> until cancelled.</summary>
    public void InvokeRepeating(string name, Action action, float delaySeconds, float repeatSeconds) =>
        Runtime.Scheduler.Invoke(this, name, action, delaySeconds, Math.Max(repeatSeconds, 0.0001f));

    public void CancelInvoke(string name) => Runtime.Scheduler.Cancel(this, name);
    public void CancelInvoke() => Runtime.Scheduler.CancelAll(this);
    public bool IsInvoking(string name) => Runtime.Scheduler.IsPending(this, name);
    public bool IsInvoking() => Runtime.Scheduler.IsPending(this, null);

    // ---- Helpers --------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Removes this component at the end of the frame.</summary>
    public static void Destroy(Component? c) { if (c != null) c.Runtime.Destroy(c); }
    public static void Destroy(SceneObject? obj) => SceneObject.Destroy(obj);

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}

/// <summary>Which of the every-frame calls a component type has a body for; worked out once per type, from any thread.</summary>
internal readonly record struct ComponentCalls(bool Update, bool LateUpdate)
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentCalls> ByType = new();

    public static ComponentCalls Of(Type type) =>
        ByType.GetOrAdd(type, static t => new ComponentCalls(Overrides(t, "Update"), Overrides(t, "LateUpdate")));

    private const System.Reflection.BindingFlags DeclaredHere = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
        | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;

    // Only an override of the component's own virtual counts: a method that hides it with `new`
    // is never reached through the frame's call.
    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, DeclaredHere, Type.EmptyTypes);
            if (m is { IsVirtual: true } && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
