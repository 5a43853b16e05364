namespace Velmora.Engine.Core;

public enum LoadSceneMode { Single, Additive }

/// <summary>A named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>Live root objects in sibling order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots.Where(o => !o.IsDestroyed).ToList();

    internal IReadOnlyList<SceneObject> RootsRaw => _roots;
    // Every new object is a root for a moment before it takes its parent, so membership is a
    // flag on the object and removal searches from the end, where new objects are: scanning all
    // roots twice per object made building an entity cost more the fuller the map.
    internal void AddRoot(SceneObject o)
    {
        if (o.RootOf == this) return;
        _roots.Add(o);
        o.RootOf = this;
    }

    internal bool RemoveRoot(SceneObject o)
    {
        if (o.RootOf != this) return false;
        var i = _roots.LastIndexOf(o);
        if (i >= 0) _roots.RemoveAt(i);
        o.RootOf = null;
        return true;
    }

    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!RemoveRoot(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        o.RootOf = this;
    }

    public override string ToString() => Name;
}

/// <summary>Builds a scene's objects. Each yielded value is the progress so far (0 to 1); a whole load runs it to the end at once.</summary>
public delegate IEnumerator<float> SceneBuilder(Scene scene);

/// <summary>Something that can build scenes by name: code-registered scenes, map scenes from bundles.</summary>
public interface ISceneSource
{
    SceneBuilder? Find(string sceneName);
}

/// <summary>An asynchronous scene load. The new scene becomes active only while <see cref="AllowSceneActivation"/> is true.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;
    public string SceneName { get; }
    public bool AllowSceneActivation { get; set; } = true;
    internal IEnumerator<float>? Steps;
    internal Scene? Target;
    internal LoadSceneMode Mode;
}

/// <summary>Named scenes: whole and asynchronous loads, the scene-loaded event, the kept-across-loads scene.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, SceneBuilder> _code = new(StringComparer.Ordinal);
    private readonly List<ISceneSource> _sources = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private int _nextHandle = 1;
    private Scene? _building;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad", 0) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", _nextHandle++) { IsLoaded = true };
        _loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds objects kept across scene loads.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised once per load, after the scene's objects were built and woken.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    internal Scene CreationScene => _building ?? ActiveScene;

    public void Register(string name, Action<Scene> build) =>
        _code[name] = scene => Once(scene, build);

    public void Register(string name, SceneBuilder builder) => _code[name] = builder;

    public void AddSource(ISceneSource source) => _sources.Add(source);
    public void RemoveSource(ISceneSource source) => _sources.Remove(source);

    public bool CanLoad(string name) => FindBuilder(name) != null;

    private static IEnumerator<float> Once(Scene scene, Action<Scene> build)
    {
        build(scene);
        yield return 1f;
    }

    private SceneBuilder? FindBuilder(string name)
    {
        if (_code.TryGetValue(name, out var b)) return b;
        foreach (var s in _sources)
        {
            var found = s.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Loads a scene at once. Single mode destroys every object outside the kept scene first.</summary>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var builder = FindBuilder(name);
        if (builder == null)
        {
            Diagnostics.Log.Error($"[Engine] Scene '{name}' is not known.");
            return null;
        }
        var scene = new Scene(name, _nextHandle++);
        if (mode == LoadSceneMode.Single)
        {
            DropPendingSingleLoads();
            UnloadAllForSingle();
        }
        var steps = builder(scene);
        var prev = _building;
        _building = scene;
        try { while (MoveNext(steps, name)) { } }
        finally { _building = prev; }
        Activate(scene, mode);
        return scene;
    }

    /// <summary>
    /// A scene loaded at once in single mode supersedes the single-mode loads still building: left
    /// alone, one of them would replace it a few frames later. Their half-built objects go, and
    /// their operations complete so nothing waits on them for ever.
    /// </summary>
    private void DropPendingSingleLoads()
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var op = _pending[i];
            if (op.Mode != LoadSceneMode.Single) continue;
            _pending.RemoveAt(i);
            if (op.Target != null) foreach (var o in op.Target.RootsRaw.ToArray()) _runtime.Destroy(o);
            op.Complete();
        }
    }

    /// <summary>Loads a scene over several frames, one build step per frame.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var builder = FindBuilder(name);
        if (builder == null)
        {
            Diagnostics.Log.Error($"[Engine] Scene '{name}' is not known.");
            return null;
        }
        var op = new SceneLoadOperation(name) { Mode = mode, Target = new Scene(name, _nextHandle++) };
        op.Steps = builder(op.Target);
        _pending.Add(op);
        return op;
    }

    public void UnloadScene(Scene scene)
    {
        if (!_loaded.Remove(scene)) return;
        foreach (var o in scene.RootsRaw.ToArray()) _runtime.Destroy(o);
        scene.IsLoaded = false;
        if (ActiveScene == scene) ActiveScene = _loaded.LastOrDefault() ?? NewEmpty();
        SceneUnloaded?.Invoke(scene);
    }

    public void SetActiveScene(Scene scene)
    {
        if (_loaded.Contains(scene)) ActiveScene = scene;
    }

    /// <summary>Moves a root object into another loaded scene.</summary>
    public void MoveObjectToScene(SceneObject obj, Scene scene)
    {
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null);
        obj.Scene.RemoveRoot(obj);
        obj.MoveToSceneRecursive(scene);
        scene.AddRoot(obj);
    }

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    internal void Step()
    {
        if (_pending.Count == 0) return;
        var op = _pending[0];
        var prev = _building;
        _building = op.Target;
        bool more;
        try { more = MoveNext(op.Steps!, op.SceneName); }
        finally { _building = prev; }
        if (more)
        {
            op.Progress = Math.Clamp(op.Steps!.Current, 0f, 0.9f);
            return;
        }
        op.Progress = 0.9f;
        if (!op.AllowSceneActivation) return;
        _pending.RemoveAt(0);
        if (op.Mode == LoadSceneMode.Single) UnloadAllForSingle(op.Target!);
        Activate(op.Target!, op.Mode);
        op.Complete();
    }

    private bool MoveNext(IEnumerator<float> steps, string name)
    {
        try { return steps.MoveNext(); }
        catch (Exception e)
        {
            Diagnostics.Log.Error($"[Engine] Scene '{name}' failed to build: {e}");
            return false;
        }
    }

    private void Activate(Scene scene, LoadSceneMode mode)
    {
        scene.IsLoaded = true;
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single) ActiveScene = scene;
        SceneLoaded?.Invoke(scene, mode);
    }

    private void UnloadAllForSingle(Scene? keep = null)
    {
        foreach (var s in _loaded.ToArray())
        {
            if (s == keep) continue;
            _loaded.Remove(s);
            foreach (var o in s.RootsRaw.ToArray()) _runtime.Destroy(o);
            s.IsLoaded = false;
            SceneUnloaded?.Invoke(s);
        }
    }

    private Scene NewEmpty()
    {
        var s = new Scene("Untitled", _nextHandle++) { IsLoaded = true };
        _loaded.Add(s);
        return s;
    }
}
