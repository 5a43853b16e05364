using Velmora.Engine.Core;

namespace Velmora.Client.Frontend;

/// <summary>The launcher and patcher drawn over the lobby.</summary>
public sealed class VelmoraLauncherOverlay : Component
{
    private static VelmoraLauncherOverlay? _instance;

    public static VelmoraLauncherOverlay? Instance => ClientInstances.Live(_instance);

    protected override void Awake()
    {
        if (ClientInstances.Live(_instance) is { } other && other != this) { Destroy(SceneObject); return; }
        _instance = this;
        Runtime.DontDestroyOnLoad(SceneObject);
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        Session.SessionSettings.ApplyRuntimePerformance(Runtime);
        VelmoraNotificationBridge.EnsureInstance();
    }

    protected override void OnDestroy()
    {
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        if (_instance == this) _instance = null;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) { }
}
