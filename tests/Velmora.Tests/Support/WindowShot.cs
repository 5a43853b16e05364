using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.RaylibBackend;
using Xunit.Abstractions;

namespace Velmora.Tests.Support;

/// <summary>Runs the scripted steps of a drawn run at their frame numbers (frame 1 is the first).</summary>
public sealed class FrameSteps : Component
{
    public readonly SortedDictionary<int, Action> At = new();
    private int _frame;

    protected override void Update()
    {
        _frame++;
        if (At.Remove(_frame, out var step)) step();
    }
}

/// <summary>Pictures of a runtime drawn in a hidden 1280 × 720 window.</summary>
public static class WindowShot
{
    /// <summary>Draws <paramref name="frames"/> frames, saves the last into the artifacts folder as <paramref name="name"/> and returns its path.</summary>
    /// <summary>With a <paramref name="clock"/>, each frame advances it by one 60th of a second instead of the wall clock's time.</summary>
    public static string Take(Runtime runtime, string name, int frames, ITestOutputHelper output, ManualTimeSource? clock = null)
    {
        var path = Path.Combine(RepoPaths.ArtifactDir, name);
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 1280, Height = 720, HiddenWindow = true, Frames = frames, ScreenshotPath = path, SteppedClock = clock });
        Assert.Equal(0, host.Run());
        output.WriteLine("Screenshot: " + path);
        // The window stack is static: the next run starts from an empty one.
        VelmoraWindowStack.ResetForTests();
        return path;
    }
}
