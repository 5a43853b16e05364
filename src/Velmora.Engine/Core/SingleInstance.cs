using System.Runtime.CompilerServices;

namespace Velmora.Engine.Core;

/// <summary>
/// The single-instance rule for a component type: at most one live instance per runtime.
/// Keyed by runtime rather than held in one static, so several runtimes in one process
/// (parallel tests) never see or replace each other's instance. Main thread only.
/// </summary>
public sealed class SingleInstance<T> where T : Component
{
    private readonly ConditionalWeakTable<Runtime, T> _byRuntime = new();

    /// <summary>The live instance of <see cref="Runtime.Current"/>, or null.</summary>
    public T? Current => Runtime.Current is { } runtime ? In(runtime) : null;

    /// <summary>The live instance of <paramref name="runtime"/>, or null.</summary>
    public T? In(Runtime runtime) => _byRuntime.TryGetValue(runtime, out var c) && c.IsAlive() ? c : null;

    /// <summary>
    /// Makes <paramref name="self"/> the instance of its runtime. When another live one exists,
    /// the newcomer's object destroys itself and false is returned. Call from Awake.
    /// </summary>
    public bool Claim(T self, bool keepAcrossScenes)
    {
        var other = In(self.Runtime);
        if (other != null && !ReferenceEquals(other, self))
        {
            SceneObject.Destroy(self.SceneObject);
            return false;
        }
        _byRuntime.AddOrUpdate(self.Runtime, self);
        if (keepAcrossScenes) self.Runtime.DontDestroyOnLoad(self.SceneObject);
        return true;
    }

    /// <summary>Makes <paramref name="self"/> the instance, replacing any other (for types where the newest one wins).</summary>
    public void Set(T self) => _byRuntime.AddOrUpdate(self.Runtime, self);

    /// <summary>True when <paramref name="self"/> is its runtime's instance.</summary>
    public bool Is(T self) => _byRuntime.TryGetValue(self.Runtime, out var c) && ReferenceEquals(c, self);

    /// <summary>Forgets <paramref name="self"/> if it is the instance. Call from OnDestroy.</summary>
    public void Release(T self)
    {
        if (Is(self)) _byRuntime.Remove(self.Runtime);
    }
}
