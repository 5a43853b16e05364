/*
 * Checks FrameTime against a hand-driven clock, where each BeginFrame takes in the time advanced
 * since the one before.
 */
using Velmora.Engine.Core;
using Velmora.Tests.Support;

namespace Velmora.Tests.Engine;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class ClockTests
{
    [Fact]
    public void Scaled_time_follows_the_time_scale_and_unscaled_time_follows_the_clock()
    {
        var src = new ManualTimeSource();
        var t = new FrameTime(src);
        src.Advance(0.1); t.BeginFrame();
        t.TimeScale = 0.5f;
        src.Advance(0.1); t.BeginFrame();
        Assert.Equal(0.2, t.UnscaledTime, 6);
        // 0.1 at full scale, then 0.1 × 0.5.
        Assert.Equal(0.15, t.Time, 6);
        Assert.Equal(0.05f, t.DeltaTime, 5);
        Assert.Equal(2, t.FrameCount);
    }
}
