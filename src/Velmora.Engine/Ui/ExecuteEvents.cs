using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>Finding and calling handlers: on the object itself, or on the nearest parent that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>The object that would take <typeparamref name="T"/>: this one or the nearest ancestor with an active, enabled handler.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? o) where T : class, IEventSystemHandler
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool CanHandle<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        foreach (var c in o.ComponentList())
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls every active handler of <typeparamref name="T"/> on <paramref name="o"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? o, Action<T> call) where T : class, IEventSystemHandler
    {
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var any = false;
        foreach (var c in o.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { Diagnostics.Log.Error($"[UI] {typeof(T).Name} of {c} threw: {e}"); }
        }
        return any;
    }

    /// <summary>Calls the handler on <paramref name="o"/> or its nearest ancestor that has one, and returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? o, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(o);
        if (target != null) Execute(target, call);
        return target;
    }
}
