using Velmora.Engine.Core;

namespace Velmora.Client.Frontend;

/// <summary>The server override overlay of development builds; its buttons save or reset the hub's server settings.</summary>
public sealed class ServerConfigOverlay : Component
{
    private static ServerConfigOverlay? _instance;

    public static ServerConfigOverlay? Instance => ClientInstances.Live(_instance);

    protected override void Awake()
    {
        if (ClientInstances.Live(_instance) is { } other && other != this) { Destroy(SceneObject); return; }
        _instance = this;
        Runtime.DontDestroyOnLoad(SceneObject);
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        if (_instance == this) _instance = null;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) { }

    public void Save(string ip, int authPort, int gamePort) => Session.GameNetworkManager.Instance?.SaveServerConfig(ip, authPort, gamePort);

    public void ResetToDefault() => Session.GameNetworkManager.Instance?.ResetServerConfigToDefault();
}
