using Velmora.Engine.Core;

namespace Velmora.Client.Frontend;

/// <summary>The server override overlay of development builds; its buttons save or reset the hub's server settings.</summary>
public sealed class ServerConfigOverlay : Component
{
    private static readonly SingleInstance<ServerConfigOverlay> Single = new();

    public static ServerConfigOverlay? Instance => Single.Current;

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        Single.Release(this);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) { }

    public void Save(string ip, int authPort, int gamePort) => Session.GameNetworkManager.Instance?.SaveServerConfig(ip, authPort, gamePort);

    public void ResetToDefault() => Session.GameNetworkManager.Instance?.ResetServerConfigToDefault();
}
