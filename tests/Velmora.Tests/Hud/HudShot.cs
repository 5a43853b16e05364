using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>The HUD drawn in a hidden window over a hub fed by the test: a fresh runtime, the HUD built at frame 1, the test's step at frame 5.</summary>
internal static class HudShot
{
    /// <summary>Draws <paramref name="frames"/> frames and returns the saved picture's path.</summary>
    public static string Take(string name, int frames, ITestOutputHelper output, Func<Runtime, GameNetworkManager> feed,
        Action<GameNetworkManager, GameHUDController>? atFrame5, bool touch = false)
    {
        var runtime = new Runtime();
        runtime.Enter();
        VelmoraWindowStack.ResetForTests();
        VelmoraSlotDragHandler.ResetForTests();
        var hub = feed(runtime);
        // The hub's launcher would check the patch folder against a patch server that is not there.
        foreach (var launcher in runtime.FindObjectsOfType<Velmora.Client.Frontend.VelmoraLauncherOverlay>(includeInactive: true))
            SceneObject.Destroy(launcher.SceneObject);
        var steps = new SceneObject(runtime, "Steps").AddComponent<FrameSteps>();
        GameHUDController? hud = null;
        steps.At[1] = () =>
        {
            runtime.Screen.IsMobile = touch;
            hud = new SceneObject(runtime, "GameHUDController").AddComponent<GameHUDController>();
        };
        steps.At[5] = () => atFrame5?.Invoke(hub, hud!);
        return WindowShot.Take(runtime, name, frames, output);
    }
}
