/*
 * Runs a hidden window for eight frames and records the cap the host has applied at chosen steps,
 * while the same steps change the cap the game asks for.
 */
using Velmora.Engine.Core;
using Velmora.Engine.RaylibBackend;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.Engine;

/// <summary>The window's frame cap follows the one the game chooses, at start and while it runs.</summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(nameof(Velmora.Client.Ui.Kit.VelmoraWindowStack))]
public sealed class FrameCapWindowTests
{
    [SkippableFact]
    public void The_window_starts_with_the_games_cap_and_takes_every_change_of_it()
    {
        var problem = TestDisplay.Ensure();
        Skip.If(problem != null, problem);
        var runtime = new Runtime();
        runtime.Enter();
        // A saved "30 FPS" is in force before the window opens.
        runtime.Screen.TargetFrameRate = 30;
        var steps = new SceneObject(runtime, "Steps").AddComponent<FrameSteps>();
        var seen = new List<int>();
        // Declared ahead because the step actions capture it; they run only inside Run, when it
        // has been assigned.
        RaylibHost? host = null;
        // Each action reads first and changes afterwards, so a new cap is seen by the next action,
        // two steps later.
        steps.At[1] = () => { seen.Add(host!.AppliedFrameRate); runtime.Screen.TargetFrameRate = 60; };
        steps.At[3] = () => { seen.Add(host!.AppliedFrameRate); runtime.Screen.TargetFrameRate = 30; };
        // Asks for the 30 already in force: the cap must still be 30 at step 7.
        steps.At[5] = () => { seen.Add(host!.AppliedFrameRate); runtime.Screen.TargetFrameRate = 30; };
        steps.At[7] = () => seen.Add(host!.AppliedFrameRate);
        host = new RaylibHost(runtime, new RaylibHostOptions { Width = 320, Height = 240, HiddenWindow = true, Frames = 8 });
        Assert.Equal(0, host.Run());
        Assert.Equal([30, 60, 30, 30], seen);
    }
}
