using Velmora.Engine.Core;

namespace Velmora.Client.Frontend;

/// <summary>The launcher and patcher drawn over the lobby.</summary>
public sealed class VelmoraLauncherOverlay : Component
{
    private static readonly SingleInstance<VelmoraLauncherOverlay> Single = new();

    public static VelmoraLauncherOverlay? Instance => Single.Current;

    /// <summary>Raised after a patch run reloaded the game data; the lobby re-applies its art.</summary>
    public static event Action? OnPatchCompleted;

    /// <summary>The app's version as the player sees it.</summary>
    public static string CurrentApkVersionName =>
        typeof(VelmoraLauncherOverlay).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "0.0.0";

    /// <summary>Shows the launcher over the lobby for an update check that does not enter the game; nothing to check yet.</summary>
    public void OpenLauncherForManualCheck() { }

    internal static void RaisePatchCompleted() => OnPatchCompleted?.Invoke();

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
