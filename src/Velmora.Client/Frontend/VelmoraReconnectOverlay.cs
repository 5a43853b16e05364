using Velmora.Engine.Core;

namespace Velmora.Client.Frontend;

/// <summary>The connection-lost overlay: a reconnecting panel with a spinner, or a failure panel.</summary>
public sealed class VelmoraReconnectOverlay : Component
{
    private static readonly SingleInstance<VelmoraReconnectOverlay> Single = new();

    /// <summary>The overlay, created on first use on a scene object kept across scene loads.</summary>
    public static VelmoraReconnectOverlay Instance =>
        Single.Current ?? ClientInstances.EnsurePersistent<VelmoraReconnectOverlay>(nameof(VelmoraReconnectOverlay));

    /// <summary>Hides the overlay when it exists, without creating it.</summary>
    public static void HideIfPresent() => Single.Current?.Hide();

    /// <summary>The overlay exists and is shown; never creates it.</summary>
    public static bool IsVisible => Single.Current is { IsShowing: true };

    public bool IsShowing { get; private set; }
    public bool IsFailurePanel { get; private set; }
    public bool SpinnerTurning { get; private set; }
    public string Title { get; private set; } = "";
    public string Detail { get; private set; } = "";

    /// <summary>The retry button ("Tekrar Dene" or "Şimdi Dene"); null when the panel has none.</summary>
    public Action? RetryButton { get; private set; }
    public string RetryLabel { get; private set; } = "";
    public Action? ReturnButton { get; private set; }

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() { Single.Release(this); }

    public void Hide()
    {
        IsShowing = false;
        SpinnerTurning = false;
    }

    public void ShowFailed(string title, string detail, bool allowRetry, Action? onRetry, Action? onReturnLogin)
    {
        IsShowing = true;
        IsFailurePanel = true;
        SpinnerTurning = false;
        Title = string.IsNullOrEmpty(title) ? "Sunucu bağlantısı kurulamadı." : title;
        Detail = detail ?? "";
        RetryButton = allowRetry && onRetry != null ? onRetry : null;
        RetryLabel = RetryButton != null ? "Tekrar Dene" : "";
        ReturnButton = onReturnLogin;
    }

    public void ShowReconnecting(string detail, Action? onRetryNow, Action? onReturnLogin)
    {
        IsShowing = true;
        IsFailurePanel = false;
        SpinnerTurning = true;
        Title = "Sunucu bağlantısı koptu. Yeniden bağlanılıyor...";
        Detail = detail ?? "";
        RetryButton = onRetryNow;
        RetryLabel = onRetryNow != null ? "Şimdi Dene" : "";
        ReturnButton = onReturnLogin;
    }
}
