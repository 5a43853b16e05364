using Velmora.Engine.Core;

namespace Velmora.Client.Frontend;

/// <summary>The app's first scene, built in code: the session hub and the lobby.</summary>
public static class LoginScene
{
    public const string Name = "Login";

    /// <summary>Turkish letters and symbols the lobby's texts use, for font checks.</summary>
    public const string ConnectingText = "Bağlanılıyor… ğüşıöçİ ★";

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        // The session hub lives in this scene; after the first load the kept hub stays in
        // charge and the new copy removes itself. The lobby reads the back key.
        var hub = new SceneObject(nameof(Session.GameNetworkManager)).AddComponent<Session.GameNetworkManager>();
        if (!hub.IsDestroyed) World.StartSceneContent.Assign(hub);
        new SceneObject(nameof(LobbyUIController)).AddComponent<LobbyUIController>();
    }
}
