using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Drawing;

/// <summary>The host's GPU copies of pictures: one nothing draws any more goes, and comes back when it is drawn again.</summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(nameof(Velmora.Client.Ui.Kit.VelmoraWindowStack))]
public class HostTextureTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void A_picture_nothing_draws_leaves_the_gpu_and_comes_back_when_drawn()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        var runtime = new Runtime();
        runtime.Enter();
        var canvas = UiObjects.Create("Canvas");
        canvas.SceneObject.AddComponent<Canvas>();
        var shown = UiObjects.Create("Picture", canvas);
        shown.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(64, 64));
        var raw = shown.SceneObject.AddComponent<RawImage>();
        raw.Texture = new Texture2D(8, 8, name: "lobby art");
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 160, Height = 120, HiddenWindow = true, TargetFrameRate = 100000, Frames = 60 })
        {
            ForgetUnusedTexturesAfterFrames = 10,
        };
        var held = new List<int>();
        var steps = new SceneObject("Steps").AddComponent<FrameSteps>();
        steps.At[5] = () => held.Add(host.TexturesHeld);
        steps.At[6] = () => shown.SceneObject.SetActive(false);
        steps.At[30] = () => held.Add(host.TexturesHeld);
        steps.At[31] = () => shown.SceneObject.SetActive(true);
        steps.At[40] = () => held.Add(host.TexturesHeld);
        Assert.Equal(0, host.Run());
        Assert.Equal([1, 0, 1], held);
    }
}
