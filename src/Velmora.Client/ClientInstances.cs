using Velmora.Engine.Core;

namespace Velmora.Client;

/// <summary>
/// The single-instance slots of the client's components are static by design; a slot only
/// counts while its component is alive and belongs to the runtime current on this thread,
/// so a test that starts a new runtime never sees the previous run's components.
/// </summary>
internal static class ClientInstances
{
    public static T? Live<T>(T? slot) where T : Component =>
        slot.IsAlive() && ReferenceEquals(slot!.Runtime, Runtime.Current) ? slot : null;

    /// <summary>Finds or creates a persistent scene object named <paramref name="name"/> carrying <typeparamref name="T"/>.</summary>
    public static T EnsurePersistent<T>(string name) where T : Component, new()
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is current on this thread.");
        var existing = runtime.FindObjectOfType<T>(includeInactive: true);
        if (existing != null && !((Component)(object)existing).IsDestroyed) return existing;
        var obj = new SceneObject(runtime, name);
        runtime.DontDestroyOnLoad(obj);
        return obj.AddComponent<T>();
    }
}
