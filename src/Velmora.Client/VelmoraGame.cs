using Velmora.Engine.Core;
using Velmora.Client.Frontend;

namespace Velmora.Client;

/// <summary>Installs the game into a runtime: registers the built-in scenes and opens the first one.</summary>
public static class VelmoraGame
{
    public const string FirstScene = LoginScene.Name;

    public static void Install(Runtime runtime)
    {
        runtime.Enter();
        LoginScene.Register(runtime);
    }

    /// <summary>Installs the game and loads its first scene.</summary>
    public static void Boot(Runtime runtime)
    {
        Install(runtime);
        runtime.Scenes.LoadScene(FirstScene);
    }
}
