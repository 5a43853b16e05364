using Velmora.Engine.Core;

namespace Velmora.Client;

/// <summary>Creation of the client's kept-across-scenes components on demand.</summary>
internal static class ClientInstances
{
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
