using Velmora.Client.Frontend;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;
using Xunit.Abstractions;

namespace Velmora.Tests.Frontend;

/// <summary>
/// The loading screen drawn in a real window: its texts read the same in the first frame of a
/// showing whatever its turning crests did before (a channel switch shows it a second time with
/// the crests already turned).
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(nameof(Velmora.Client.Ui.Kit.VelmoraWindowStack))]
public sealed class LoadingScreenDrawingTests(ITestOutputHelper output)
{
    private static readonly string[] TextNames = ["ModeText", "TitleText", "SubtitleText", "PctText", "TipText"];

    /// <summary>Shows the card at each frame of <paramref name="showAt"/> (hiding it in between) and photographs the last frame.</summary>
    private (Texture2D Shot, Dictionary<string, RectF> Rects, float CrestAngle) Shoot(string name, int[] showAt)
    {
        var clock = new ManualTimeSource();
        var runtime = new Runtime(new RuntimeOptions { TimeSource = clock });
        runtime.Enter();
        var steps = new SceneObject(runtime, "Steps").AddComponent<FrameSteps>();
        var rects = new Dictionary<string, RectF>();
        var angle = 0f;
        for (var i = 0; i < showAt.Length; i++)
        {
            var first = i == 0;
            steps.At[showAt[i]] = () =>
            {
                var overlay = VelmoraLoadingOverlay.EnsureInstance();
                if (!first) overlay.Hide(0);
                overlay.Show(VelmoraLoadingOverlay.LoadingMode.Warp, "Kanal 2", "Kanala bağlanılıyor...", 41);
            };
        }
        var last = showAt[^1];
        // The rectangles as laid out for the photographed frame.
        var probe = new SceneObject(runtime, "Probe").AddComponent<LateProbe>();
        probe.OnLate = frame =>
        {
            if (frame != last) return;
            foreach (var n in TextNames) rects[n] = ((RectTransform)runtime.Find(n)!.Transform).ScreenRect;
            angle = ((RectTransform)runtime.Find("CrestOuter")!.Transform).LocalAngle;
        };
        var path = WindowShot.Take(runtime, name, last, output, clock);
        return (Texture2D.Decode(File.ReadAllBytes(path), name)!, rects, angle);
    }

    private sealed class LateProbe : Component
    {
        public Action<int>? OnLate;
        private int _frame;
        protected override void LateUpdate() => OnLate?.Invoke(++_frame);
    }

    private static bool Lit(Color c) => c.R + c.G + c.B > 1.5f;

    [SkippableFact]
    public void The_texts_draw_as_text_in_the_first_frame_of_every_showing()
    {
        var problem = TestDisplay.Ensure();
        Skip.If(problem != null, problem);
        using var log = new TestLog(output);
        // The first frame of the first showing: the crests stand as built.
        var (first, rects, upright) = Shoot("loading-first-frame.png", [1]);
        // The first frame of a second showing, after the crests turned for half a second.
        var (again, _, turned) = Shoot("loading-second-showing.png", [1, 30]);
        Assert.Equal(0f, upright);
        Assert.NotEqual(0f, turned);
        foreach (var (name, r) in rects)
        {
            int lit = 0, differ = 0;
            for (var y = (int)r.Y; y < (int)r.YMax; y++)
                for (var x = (int)r.X; x < (int)r.XMax; x++)
                {
                    bool a = Lit(first.GetPixel(x, y)), b = Lit(again.GetPixel(x, y));
                    if (a) lit++;
                    if (a != b) differ++;
                }
            Assert.True(lit > 30, $"{name} shows almost nothing lit in the first frame ({lit} pixels in {r})");
            Assert.True(differ <= lit / 10, $"{name} is drawn differently in the second showing: {differ} of {lit} lit pixels differ");
        }
    }
}
