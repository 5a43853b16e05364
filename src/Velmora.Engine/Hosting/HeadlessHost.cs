using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Hosting;

public sealed class HeadlessOptions
{
    /// <summary>Seconds each <see cref="HeadlessHost.Step"/> frame advances the clock.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60.0;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public IKeyValueStore? Store { get; init; }
    public AppPaths? Paths { get; init; }
    public PackagedResources? Resources { get; init; }
    public DateTime? UtcStart { get; init; }
}

/// <summary>
/// Runs a runtime with no window: a manual clock that moves only when frames are stepped,
/// input set by the test, and the frame's draw list built (not drawn) for inspection.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        Clock = new ManualTimeSource(options.UtcStart);
        FrameSeconds = options.FrameSeconds;
        Runtime = new Runtime(new RuntimeOptions
        {
            TimeSource = Clock,
            Store = options.Store,
            Paths = options.Paths,
            Resources = options.Resources,
        });
        Runtime.Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
    }

    public Runtime Runtime { get; }
    public ManualTimeSource Clock { get; }
    public double FrameSeconds { get; set; }

    /// <summary>Device state for the next frames; change it between steps.</summary>
    public InputFrame Input { get; } = new();

    public DrawList DrawList { get; } = new();

    /// <summary>Advances the clock and runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            RunOneFrame();
        }
    }

    /// <summary>Runs one frame after moving the clock by <paramref name="seconds"/>.</summary>
    public void StepSeconds(double seconds)
    {
        Clock.Advance(seconds);
        RunOneFrame();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when the manual-clock budget or the real-time limit runs out.</summary>
    public bool RunUntil(Func<bool> condition, double maxGameSeconds = 60, double realTimeoutSeconds = 20)
    {
        var started = SystemClock.Timestamp;
        var start = Clock.ElapsedSeconds;
        while (!condition())
        {
            if (Clock.ElapsedSeconds - start > maxGameSeconds || SystemClock.SecondsSince(started) > realTimeoutSeconds) return false;
            Step();
        }
        return true;
    }

    private void RunOneFrame()
    {
        Runtime.Input.Apply(Input);
        Input.ClearEvents();
        Input.Wheel = default;
        Runtime.Frame();
        Runtime.BuildDrawList(DrawList);
    }
}
