using Velmora.Engine.Core;

namespace Velmora.Client.Frontend;

/// <summary>The launcher and patcher drawn over the lobby.</summary>
public sealed class VelmoraLauncherOverlay : Component
{
    private static readonly SingleInstance<VelmoraLauncherOverlay> Single = new();

    public static VelmoraLauncherOverlay? Instance => Single.Current;

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        Session.SessionSettings.ApplyRuntimePerformance(Runtime);
        VelmoraNotificationBridge.EnsureInstance();
    }

    protected override void OnDestroy()
    {
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        Single.Release(this);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) { }
}
