/*
 * Checks how many GPU textures or atlas pages the host holds as pictures are hidden and shown.
 * Stage enters a runtime and makes a canvas, and the tests hang raw images on it. A FrameSteps
 * component runs actions at given frame numbers: some toggle pictures or report on a load, others
 * append the host's current count to a list. The steps are registered before Run, which returns
 * once its frames are used up; the list is then compared in frame order.
 */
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
    /// <summary>
    /// The picture is hidden at frame 6 and counted at frame 30, 24 frames later and well past the
    /// limit of 10, so its copy is gone; shown at 31, it is held again by 40.
    /// </summary>
    [SkippableFact]
    public void A_picture_nothing_draws_leaves_the_gpu_and_comes_back_when_drawn()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        var (runtime, canvas) = Stage();
        var shown = UiObjects.Create("Picture", canvas);
        // With its pivot in the middle the 64 pixel square spans 8 to 72 both ways, inside the 160
        // by 120 window, so it really is drawn.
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

    /// <summary>
    /// Six frames after being hidden both pictures are still held, so the drop seen at frame 14
    /// comes from NoteLoadEnded at 13 and not from their going unused.
    /// </summary>
    [SkippableFact]
    public void At_the_end_of_a_load_what_the_loading_screen_hid_leaves_the_gpu_at_once_and_comes_back_when_drawn()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        var (runtime, canvas) = Stage();
        // One on the UI pages, one too big for them; and the loading screen's own, drawn throughout.
        var lobby = Picture(canvas, "Lobby", 10, new Texture2D(8, 8, name: "lobby"));
        // The texture's own width of 700 keeps it off the pages; on screen it is 40 pixels square
        // like the others.
        var wide = Picture(canvas, "Wide", 60, new Texture2D(700, 4, name: "wide"));
        Picture(canvas, "Loading", 110, new Texture2D(8, 8, name: "loading"));
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 160, Height = 120, HiddenWindow = true, TargetFrameRate = 100000, Frames = 40 });
        var held = new List<int>();
        var steps = new SceneObject("Steps").AddComponent<FrameSteps>();
        steps.At[5] = () => held.Add(host.TexturesHeld);
        steps.At[6] = () => { lobby.SceneObject.SetActive(false); wide.SceneObject.SetActive(false); };
        steps.At[12] = () => held.Add(host.TexturesHeld);
        steps.At[13] = () => runtime.NoteLoadEnded();
        steps.At[14] = () => held.Add(host.TexturesHeld);
        // The second load's end keeps what is on screen.
        steps.At[20] = () => runtime.NoteLoadEnded();
        steps.At[21] = () => held.Add(host.TexturesHeld);
        steps.At[22] = () => { lobby.SceneObject.SetActive(true); wide.SceneObject.SetActive(true); };
        steps.At[30] = () => held.Add(host.TexturesHeld);
        Assert.Equal(0, host.Run());
        Assert.Equal([3, 3, 1, 1, 3], held);
        // One such line for each of the two NoteLoadEnded calls, including the one that dropped no
        // texture.
        Assert.Equal(2, log.Count("[Memory] After the load: managed heap"));
    }

    /// <summary>
    /// Counts one frame after each hide, when the art and the bar have gone. Doing it twice shows
    /// that pictures uploaded again are dropped again.
    /// </summary>
    [SkippableFact]
    public void Once_the_loading_screen_has_faded_its_pictures_leave_the_gpu_and_what_is_shown_stays()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        var (runtime, canvas) = Stage();
        // The loading art is too big for the UI pages, its bar is on them; the HUD stays on screen.
        var art = Picture(canvas, "Art", 10, new Texture2D(700, 4, name: "art"));
        var bar = Picture(canvas, "Bar", 60, new Texture2D(8, 8, name: "bar"));
        Picture(canvas, "Hud", 110, new Texture2D(8, 8, name: "hud"));
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 160, Height = 120, HiddenWindow = true, TargetFrameRate = 100000, Frames = 40 });
        var held = new List<int>();
        // Leaves the HUD out, which therefore accounts for the 1 in the expected counts.
        void Screen(bool on) { art.SceneObject.SetActive(on); bar.SceneObject.SetActive(on); }
        var steps = new SceneObject("Steps").AddComponent<FrameSteps>();
        steps.At[5] = () => held.Add(host.TexturesHeld);
        // Hidden and said in the same frame, as the fade's last step does.
        steps.At[6] = () => { Screen(false); runtime.NoteLoadScreenGone(); };
        steps.At[7] = () => held.Add(host.TexturesHeld);
        steps.At[10] = () => Screen(true);
        steps.At[12] = () => held.Add(host.TexturesHeld);
        steps.At[13] = () => { Screen(false); runtime.NoteLoadScreenGone(); };
        steps.At[14] = () => held.Add(host.TexturesHeld);
        Assert.Equal(0, host.Run());
        Assert.Equal([3, 1, 3, 1], held);
    }

    /// <summary>
    /// Pages are counted after each change: 2 with all six pictures shown, 1 once the last two are
    /// hidden and a load ends, 2 when they return, then 1 and 2 again with all six hidden and
    /// shown.
    /// </summary>
    [SkippableFact]
    public void A_second_atlas_page_nothing_draws_from_goes_and_comes_back_blank_with_its_pictures_right()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        var (runtime, canvas) = Stage();
        // Four of these fill the first page; the fifth and sixth go to a second one.
        var pictures = new List<RawImage>();
        // Six distinct colours, so a picture drawn from another's place on a page fails the check
        // at the end.
        var colours = new (byte r, byte g, byte b)[] { (200, 0, 0), (0, 200, 0), (0, 0, 200), (200, 200, 0), (0, 200, 200), (200, 0, 200) };
        for (var i = 0; i < colours.Length; i++)
        {
            var rgba = new byte[500 * 500 * 4];
            for (var p = 0; p < rgba.Length; p += 4) (rgba[p], rgba[p + 1], rgba[p + 2], rgba[p + 3]) = (colours[i].r, colours[i].g, colours[i].b, 255);
            // Drawn 20 wide every 25 pixels from x 5, the last one spans 130 to 150 and still fits
            // the 160 wide window.
            pictures.Add(Picture(canvas, $"Big{i}", 5 + 25 * i, new Texture2D(500, 500, rgba, $"big{i}"), 20));
        }
        var path = Path.Combine(RepoPaths.ArtifactDir, "atlas-page-dropped.png");
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 160, Height = 120, HiddenWindow = true, TargetFrameRate = 100000, Frames = 40, ScreenshotPath = path });
        var pages = new List<int>();
        void Later(bool on) { pictures[4].SceneObject.SetActive(on); pictures[5].SceneObject.SetActive(on); }
        var steps = new SceneObject("Steps").AddComponent<FrameSteps>();
        steps.At[5] = () => pages.Add(host.AtlasPages);
        steps.At[6] = () => Later(false);
        steps.At[8] = () => runtime.NoteLoadEnded();
        steps.At[9] = () => pages.Add(host.AtlasPages);
        steps.At[10] = () => Later(true);
        steps.At[12] = () => pages.Add(host.AtlasPages);
        // The second time, with the first page's pictures gone too: the first page stays.
        steps.At[13] = () => pictures.ForEach(p => p.SceneObject.SetActive(false));
        steps.At[15] = () => runtime.NoteLoadEnded();
        steps.At[16] = () => pages.Add(host.AtlasPages);
        // All six stay shown from here to the last frame, so the screenshot tests pictures placed
        // again after both drops.
        steps.At[17] = () => pictures.ForEach(p => p.SceneObject.SetActive(true));
        steps.At[20] = () => pages.Add(host.AtlasPages);
        Assert.Equal(0, host.Run());
        Assert.Equal([2, 1, 2, 1, 2], pages);
        var shot = Texture2D.Decode(File.ReadAllBytes(path), "shot")!;
        for (var i = 0; i < colours.Length; i++)
        {
            var (r, g, b) = colours[i];
            // Color holds channels from 0 to 1 and the table holds bytes; a tolerance under 3 of
            // 255 leaves room for rounding.
            bool Its(Color c) => Math.Abs(c.R * 255 - r) < 3 && Math.Abs(c.G * 255 - g) < 3 && Math.Abs(c.B * 255 - b) < 3;
            // Column 15 + 25i is the middle of picture i, which starts at 5 + 25i: 15, 40 and so
            // on up to 140. One matching row is enough, so the check does not depend on which way
            // y runs.
            Assert.True(Enumerable.Range(0, shot.Height).Any(y => Its(shot.GetPixel(15 + 25 * i, y))), $"picture {i} not shown in its colour");
        }
    }

    /// <summary>A runtime with one canvas to put pictures on.</summary>
    private static (Runtime Runtime, RectTransform Canvas) Stage()
    {
        var runtime = new Runtime();
        runtime.Enter();
        var canvas = UiObjects.Create("Canvas");
        canvas.SceneObject.AddComponent<Canvas>();
        return (runtime, canvas);
    }

    /// <summary>A picture <paramref name="size"/> pixels square at (x, 10) from the canvas's corner.</summary>
    private static RawImage Picture(RectTransform canvas, string name, float x, Texture2D tex, float size = 40)
    {
        var r = UiObjects.Create(name, canvas);
        // Anchors and pivot are all zero, so x is the picture's left edge rather than its middle.
        r.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, 10), new Vector2(size, size));
        var raw = r.SceneObject.AddComponent<RawImage>();
        raw.Texture = tex;
        return raw;
    }
}
