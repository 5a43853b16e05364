using Velmora.Engine.Core;
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Engine.Rendering;

namespace Velmora.Client;

/// <summary>Installs the game into a runtime: registers the built-in scenes and opens the first one.</summary>
public static class VelmoraGame
{
    public const string FirstScene = LoginScene.Name;

    public static void Install(Runtime runtime)
    {
        runtime.Enter();
        LoginScene.Register(runtime);
        World.StartSceneContent.Register(runtime);
        Engine.Assets.BundleSceneSource.Attach(runtime);
    }

    /// <summary>
    /// Connects the static services that reach each other through hooks (texture lookups that
    /// fall back to bundles, the extra wall geometry of the walkability test). The app calls it once; tests that want one piece set only that hook,
    /// because these statics are shared by every test in the process.
    /// </summary>
    public static void WireServices()
    {
        OrvaneDatabase.BundleTextureByBaseName = VelmoraAssetManager.TryLoadAssetByBaseName<Texture2D>;
        OrvaneDatabase.BundleTextureContaining = VelmoraAssetManager.TryLoadAssetContaining<Texture2D>;
        VelmoraMapCollision.Map41Geometry = VessaArchitecture.Blocks;
    }

    /// <summary>Installs the game and loads its first scene.</summary>
    public static void Boot(Runtime runtime)
    {
        Install(runtime);
        runtime.Scenes.LoadScene(FirstScene);
    }
}
