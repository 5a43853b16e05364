using Velmora.Engine.Core;

namespace Velmora.Client.Frontend;

/// <summary>The loading screen shown while a map loads or a warp runs.</summary>
public sealed class VelmoraLoadingOverlay : Component
{
    public enum LoadingMode { None = 0, EnterGame = 1, Warp = 2 }

    private static readonly SingleInstance<VelmoraLoadingOverlay> Single = new();
    private float _fadeDuration;
    private double _fadeStartedAt = -1;

    public static VelmoraLoadingOverlay? Instance => Single.Current;

    /// <summary>True while the one loading screen exists and is showing (including its fade-out).</summary>
    public static bool IsLoading => Instance is { IsShowing: true };

    public static VelmoraLoadingOverlay EnsureInstance() =>
        Instance ?? ClientInstances.EnsurePersistent<VelmoraLoadingOverlay>(nameof(VelmoraLoadingOverlay));

    public bool IsShowing { get; private set; }
    public LoadingMode Mode { get; private set; }
    public string Title { get; private set; } = "";
    public string Subtitle { get; private set; } = "";
    public int MapIndex { get; private set; }
    public float Progress { get; private set; }
    public bool HasRealProgress { get; private set; }
    public string ProgressText => $"{(int)Math.Round(Progress * 100)}%";

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() { Single.Release(this); }

    public void Show(LoadingMode mode, string title, string subtitle, int mapIndex)
    {
        _fadeStartedAt = -1;
        IsShowing = true;
        Mode = mode;
        Title = title ?? "";
        Subtitle = subtitle ?? "";
        MapIndex = mapIndex;
        Progress = 0;
        HasRealProgress = false;
    }

    public void SetRealProgress(float progress01, string stageSubtitle)
    {
        var p = Math.Clamp(progress01, 0f, 1f);
        Progress = HasRealProgress ? Math.Max(Progress, p) : p;
        HasRealProgress = true;
        if (!string.IsNullOrEmpty(stageSubtitle)) Subtitle = stageSubtitle;
    }

    public void Hide(float fadeDuration)
    {
        if (!IsShowing) return;
        if (fadeDuration <= 0.01f || !SceneObject.ActiveInHierarchy) { HideNow(); return; }
        _fadeDuration = fadeDuration;
        _fadeStartedAt = Time.RealtimeSinceStartup;
    }

    private void HideNow()
    {
        IsShowing = false;
        Mode = LoadingMode.None;
        _fadeStartedAt = -1;
    }

    protected override void Update()
    {
        if (_fadeStartedAt >= 0 && Time.RealtimeSinceStartup - _fadeStartedAt >= _fadeDuration) HideNow();
    }
}
