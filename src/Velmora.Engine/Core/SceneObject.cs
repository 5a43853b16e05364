namespace Velmora.Engine.Core;

/// <summary>
/// A named object in a scene with a transform and components. Create it on the main
/// thread; it joins <see cref="Runtime.Current"/> (or the runtime given) as a root of the
/// scene being built or the active scene.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "New Object", Transform? transform = null)
        : this(Runtime.Current ?? throw new InvalidOperationException("No runtime is current on this thread; create the host first or call Runtime.Enter()."), name, transform) { }

    public SceneObject(Runtime runtime, string name, Transform? transform = null)
    {
        Runtime = runtime;
        Name = name;
        Transform = transform ?? new Transform();
        Transform.SceneObject = this;
        Scene = runtime.Scenes.CreationScene;
        Scene.AddRoot(this);
        runtime.Register(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }

    /// <summary>True from the moment Destroy is called; the object stops counting at once.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>The scene whose root list holds this object, if any.</summary>
    internal Scene? RootOf;

    /// <summary>Its teardown ran; the runtime drops it from its registry at the end of the destroy pass.</summary>
    internal bool TornDown;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        ApplyActivation(was);
        Transform.NotifyActiveChanged();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Attach(this);
        _components.Add(c);
        Runtime.RegisterComponent(c);
        if (ActiveInHierarchy) c.Activate();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Slash-separated names from the root down ("Canvas/Panel/Title").</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;

    public override string ToString() => Name;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void ApplyActivation(bool wasActiveInHierarchy)
    {
        var now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        PropagateActivation(now);
    }

    private void PropagateActivation(bool active)
    {
        if (IsDestroyed) return;
        if (active && !_activeSelf) return;
        // Snapshot: a callback may add or remove components.
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (active) c.Activate(); else c.Deactivate();
        }
        foreach (var child in Transform.Children.ToArray())
            if (child.SceneObject._activeSelf) child.SceneObject.PropagateActivation(active);
    }

    internal void OnHierarchyChanged(bool wasActive) => ApplyActivation(wasActive);

    internal void MoveToSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.SceneObject.MoveToSceneRecursive(scene);
    }

    /// <summary>Destroys the object at the end of the frame; it reports itself gone at once.</summary>
    public static void Destroy(SceneObject? obj) => obj?.Runtime.Destroy(obj);

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of scaled time have passed.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds) => obj?.Runtime.DestroyAfter(obj, delaySeconds);
}

public static class AliveExtensions
{
    /// <summary>The one "is it still there" test: false for null and for anything destroyed (even before the end of the frame).</summary>
    public static bool IsAlive(this SceneObject? obj) => obj is { IsDestroyed: false };

    /// <inheritdoc cref="IsAlive(SceneObject?)"/>
    public static bool IsAlive(this Component? c) => c is { IsDestroyed: false };
}
