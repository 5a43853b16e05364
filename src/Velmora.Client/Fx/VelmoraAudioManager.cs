using Velmora.Engine.Core;

namespace Velmora.Client.Fx;

/// <summary>The one audio component: music and sound effects at the user's volumes.</summary>
public sealed class VelmoraAudioManager : Component
{
    private static VelmoraAudioManager? _instance;

    public static VelmoraAudioManager? Instance => ClientInstances.Live(_instance);

    /// <summary>The map whose music was asked for last, -1 before any.</summary>
    public int CurrentBgmMap { get; private set; } = -1;

    protected override void Awake()
    {
        if (ClientInstances.Live(_instance) is { } other && other != this) { Destroy(SceneObject); return; }
        _instance = this;
        Runtime.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void PlayMapBgm(int mapIndex) => CurrentBgmMap = mapIndex;
    public void PlayUiClickSfx() { }
}
