/*
 * Exercises the shared window kit: the window stack, draggable title grips, service windows, HUD
 * buttons, the classic skin and the sprite helpers. Most tests build a UiFixture, act on it
 * through its driver, and step the host before reading rectangles or draw commands. The stack and
 * several lookups are static, so the constructor clears them before each test. Positions assume
 * the fixture's 1280 x 720 screen, with y growing downwards.
 */
using System.Numerics;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Ui;

/// <summary>
/// Test classes that name this collection do not run in parallel with each other, which the shared
/// static stack requires.
/// </summary>
[CollectionDefinition(nameof(VelmoraWindowStack))]
public sealed class WindowStackCollection { }

/// <summary>The window stack is static: every test that binds windows runs in its collection and starts from an empty stack.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection(nameof(VelmoraWindowStack))]
public class KitTests : IDisposable
{
    private readonly ITestOutputHelper _output;

    public KitTests(ITestOutputHelper output)
    {
        _output = output;
        VelmoraWindowStack.ResetForTests();
        VelmoraServiceWindow.ResetForTests();
    }

    public void Dispose() => VelmoraWindowStack.ResetForTests();

    /// <summary>Calls the stack's per-frame touch focus, as the HUD does.</summary>
    private sealed class FocusEveryFrame : Component
    {
        protected override void Update() => VelmoraWindowStack.FocusTouchedWindow();
    }

    /// <summary>
    /// Binds a 300 x 200 panel at y = 100. Panels closer than 300 units in x overlap, which the
    /// press test relies on. A null back action is allowed.
    /// </summary>
    private static VelmoraWindowStack Window(UiFixture ui, string name, bool modal, Action? back, float x = 0)
    {
        var panel = UiFixture.Box(ui.Root, name, x, 100, 300, 200);
        return VelmoraWindowStack.Bind(panel, back, modal)!;
    }

    /// <summary>
    /// Lists the open windows from back to front with their sorting orders, so one string checks
    /// both sequence and numbering.
    /// </summary>
    private static string Order() => string.Join(",", VelmoraWindowStack.Open.Select(w => $"{w.Name}={w.Surface!.SortingOrder}"));

    [Fact]
    public void Focus_keeps_modal_windows_on_top_and_renumbers_from_1500()
    {
        var ui = new UiFixture();
        var a = Window(ui, "A", false, null);
        Window(ui, "B", false, null);
        Window(ui, "C", false, null);
        Window(ui, "M", true, null);
        // A moves above B and C but stops below the modal M, and the numbers are then dealt out
        // again without gaps.
        a.Focus();
        Assert.Equal("B=1500,C=1501,A=1502,M=1503", Order());
        Window(ui, "N", true, null);
        Assert.Equal("B=1500,C=1501,A=1502,M=1503,N=1504", Order());
        // A non-modal window bound later still goes below the modal ones.
        Window(ui, "D", false, null);
        Assert.Equal("B=1500,C=1501,A=1502,D=1503,M=1504,N=1505", Order());
    }

    [Fact]
    public void Each_runtime_orders_and_closes_only_its_own_windows()
    {
        var first = new UiFixture();
        var closed = new List<string>();
        Window(first, "A", false, () => closed.Add("A"));
        Window(first, "B", false, () => closed.Add("B"));
        var second = new UiFixture();
        Window(second, "C", false, () => closed.Add("C"));
        // Creating the second fixture made its runtime the current one, so A and B are out of view
        // and C starts again at 1500.
        Assert.Equal("C=1500", Order());
        Assert.True(VelmoraWindowStack.Back());
        // Entering the first runtime brings its windows back, with B on top, and the next Back
        // reaches B and not C.
        first.Host.Runtime.Enter();
        Assert.Equal("A=1500,B=1501", Order());
        Assert.True(VelmoraWindowStack.Back());
        Assert.Equal(["C", "B"], closed);
    }

    [Fact]
    public void Back_runs_the_top_live_window_and_reports_an_empty_stack()
    {
        var ui = new UiFixture();
        Assert.False(VelmoraWindowStack.Back());
        var closed = new List<string>();
        Window(ui, "A", false, () => closed.Add("A"));
        var b = Window(ui, "B", false, () => closed.Add("B"));
        // B is destroyed without being closed, so Back must pass over it and run A's action.
        SceneObject.Destroy(b.SceneObject);
        Assert.True(VelmoraWindowStack.Back());
        Assert.Equal(["A"], closed);
        Window(ui, "Silent", false, null);
        // A window without an action still uses up the Back: the call returns true and A's action
        // does not run a second time.
        Assert.True(VelmoraWindowStack.Back());
        Assert.Equal(["A"], closed);
        // A hidden window leaves the stack and comes back on top when shown again.
        var c = Window(ui, "C", false, () => closed.Add("C"));
        c.SceneObject.SetActive(false);
        Assert.DoesNotContain(VelmoraWindowStack.Open, w => w == c);
        c.SceneObject.SetActive(true);
        Assert.Same(c, VelmoraWindowStack.Open[^1]);
    }

    [Fact]
    public void A_press_on_a_lower_window_brings_it_forward()
    {
        var ui = new UiFixture();
        // Nothing else in this scene calls the touch focus, so without this component the click
        // would leave the order unchanged.
        new SceneObject("Hud").AddComponent<FocusEveryFrame>();
        Window(ui, "Left", false, null, 0);
        Window(ui, "Right", false, null, 200);
        Assert.Equal("Left=1500,Right=1501", Order());
        // (100, 200) is only on Left; (250, 200) is on both, and Right is in front there.
        Assert.Equal("Right", ui.Driver.HitAt(new Vector2(250, 200))!.Name);
        ui.Driver.ClickAt(new Vector2(100, 200));
        Assert.Equal("Right=1500,Left=1501", Order());
        Assert.Equal("Left", ui.Driver.HitAt(new Vector2(250, 200))!.Name);
    }

    [Fact]
    public void Grip_drag_is_clamped_to_the_parent_and_ignores_a_second_pointer()
    {
        var ui = new UiFixture();
        var parent = UiFixture.Box(ui.Root, "Parent", 0, 0, 800, 600);
        var panel = UiFixture.Box(parent, "Panel", 100, 100, 200, 150);
        var grip = VelmoraWindowGrip.AddTitle(panel);
        var clicks = 0;
        grip.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // The title bar is the first sibling, so the panel's other children are drawn over it and
        // receive presses before it.
        Assert.Equal(0, grip.Transform.GetSiblingIndex());
        ui.Host.Step();
        var start = ui.Driver.ScreenRect("Panel/TitleBar").Center;
        // The panel's right edge starts at 300, so a drag of 900 would go far past the parent's
        // 800 and has to be held there.
        ui.Driver.Drag(start, start + new Vector2(900, 40), 10);
        var r = ui.Driver.ScreenRect("Panel");
        Assert.Equal(800, r.XMax, 2);
        // The drag starts where the pointer passed the threshold: the first step's 4 units do not count.
        Assert.Equal(136, r.Y, 2);
        Assert.True(grip.Moved);
        // The button shares the object with the grip, and a drag that ends on it must not count as
        // a click.
        Assert.Equal(0, clicks);

        // A second finger on the same grip while the first drags changes nothing.
        var at = ui.Driver.ScreenRect("Panel/TitleBar").Center;
        ui.Host.Input.Touches.Add(new Velmora.Engine.Input.Touch(1, at, Vector2.Zero, Velmora.Engine.Input.TouchPhase.Began));
        ui.Host.Step();
        // The first finger moves only sideways. Any later change in the panel's y could then come
        // only from the second finger, which travels 200 units down.
        ui.Host.Input.Touches[0] = new(1, at - new Vector2(100, 0), Vector2.Zero, Velmora.Engine.Input.TouchPhase.Moved);
        ui.Host.Step();
        Assert.True(grip.IsDragging);
        ui.Host.Input.Touches.Add(new(2, at + new Vector2(0, 2), Vector2.Zero, Velmora.Engine.Input.TouchPhase.Began));
        ui.Host.Step();
        ui.Host.Input.Touches[0] = new(1, at - new Vector2(100, 0), Vector2.Zero, Velmora.Engine.Input.TouchPhase.Stationary);
        ui.Host.Input.Touches[1] = new(2, at + new Vector2(0, 200), Vector2.Zero, Velmora.Engine.Input.TouchPhase.Moved);
        ui.Host.Step();
        Assert.Equal(r.Y, ui.Driver.ScreenRect("Panel").Y, 2);
        // Taking the touches away ends the drag, yet the grip still counts as moved until
        // ResetPosition.
        ui.Host.Input.Touches.Clear();
        ui.Host.Step();
        Assert.False(grip.IsDragging);
        grip.ResetPosition();
        Assert.False(grip.Moved);
    }

    [Fact]
    public void Service_window_tree_has_its_names_and_sizes()
    {
        var ui = new UiFixture();
        var host = UiObjects.Create("ShopHost");
        var closes = 0;
        var w = VelmoraServiceWindow.Create(host, 1410, "Nesne Market", () => closes++);
        ui.Host.Step();
        foreach (var path in new[] { "ShopHost/Modal/SafeArea/Window/Header/Title", "Window/Header/Kapat/Close", "Window/Rule", "Window/Navigation/Viewport/Content", "Window/Body/Entries/Viewport/Content", "Window/Status" })
            Assert.NotNull(ui.Driver.TryFind(path));
        Assert.Equal("Nesne Market", ui.Driver.ReadText("Header/Title"));
        Assert.Equal(new Vector2(1120, 640), w.Card.Size);
        // The card has its own surface ordered by the stack, while the host canvas keeps the 1410
        // it was created with.
        Assert.Equal(1500, w.Stack!.Surface!.SortingOrder);
        Assert.Equal(1410, host.SceneObject.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(new RectF(7, 5, 1106, 59), w.Header.Rect);
        // The body leaves 193 units for the navigation at the left, 16 at the right, 83 above and
        // 48 below.
        Assert.Equal(new RectF(193, 83, 1120 - 193 - 16, 640 - 83 - 48), w.Body.Rect);
        // The close key shows its glyph child, so its text label exists but is switched off.
        Assert.False(ui.Driver.Get<Text>("Kapat/Label").Enabled);

        ui.Driver.Click("Window/Header/Kapat");
        Assert.Equal(1, closes);
        Assert.True(VelmoraWindowStack.Back());
        // The key and Back both run the same close action. The action here only counts, so the
        // window stays open and can be closed again.
        Assert.Equal(2, closes);

        // Safe area 1000 x 600: the modal card leaves 24 x 20 units of margin.
        ui.Host.Runtime.Screen.SafeArea = new RectF(140, 60, 1000, 600);
        ui.Host.Step();
        Assert.Equal(new Vector2(976, 580), w.Card.Size);
        w.SetFloating(700, 500, false);
        Assert.Equal(new Vector2(700, 496), w.Card.Size);
        Assert.False(w.Root.GetComponent<Image>()!.Enabled);
        // The second argument lets the search return inactive objects, which is needed because the
        // navigation has just been hidden.
        Assert.False(ui.Driver.Find("Window/Navigation", true).ActiveSelf);
        // With the navigation gone the body starts at the 16 unit margin instead of 193.
        Assert.Equal(16, w.Body.Rect.X, 3);
    }

    [Fact]
    public void Dragged_card_is_reclamped_only_when_its_size_changes()
    {
        var ui = new UiFixture();
        var w = VelmoraServiceWindow.Create(UiObjects.Create("Host"), 1400, "Depo", null);
        // Floating mode with dragging on; the card is 400 wide and must be stepped once before its
        // header has a place on screen.
        w.SetFloating(400, 300, true);
        ui.Host.Step();
        var header = ui.Driver.ScreenRect("Window/Header").Center;
        ui.Driver.Drag(header, header + new Vector2(2000, 0), 6);
        var right = ui.Driver.ScreenRect("Window").XMax;
        Assert.Equal(1280, right, 1);
        // Moved off the edge by code: nothing happens while the size stays.
        w.Card.AnchoredPosition += new Vector2(50, 0);
        ui.Host.Step();
        // 1280 + 50 = 1330: the card is left hanging over the edge, because its size is unchanged.
        Assert.Equal(1330, ui.Driver.ScreenRect("Window").XMax, 1);
        ui.Host.Runtime.Screen.SetSize(480, 720);
        ui.Host.Step();
        // The narrow screen shrinks the card from 400 to 384. That size change triggers the clamp,
        // which brings the right edge to 480.
        Assert.Equal(384, w.Card.Size.X, 2);
        Assert.Equal(480, ui.Driver.ScreenRect("Window").XMax, 1);
    }

    [Fact]
    public void Builders_tint_danger_keys_and_name_items()
    {
        var ui = new UiFixture();
        var w = VelmoraServiceWindow.Create(UiObjects.Create("Host"), 1400, "Pazar", null);
        var danger = VelmoraServiceWindow.ButtonAt(w.List.Content!, "Sil", VelmoraServiceWindow.Danger, null);
        var plain = VelmoraServiceWindow.ButtonAt(w.List.Content!, "Al", VelmoraServiceWindow.Tile, null);
        Assert.Equal(VelmoraServiceWindow.DangerTint, danger.Image!.Color);
        Assert.Equal(Color.White, plain.Image!.Color);
        Assert.Equal("BronzeKey", danger.Image.Sprite!.Name);

        // Sets both lookups by hand, so the rows depend on no catalog. Item 27 gets null for its
        // name and falls back to a numbered one. A count of 1 adds no suffix, while 5 adds "×5".
        VelmoraServiceWindow.ItemIcons = _ => null;
        VelmoraServiceWindow.ItemNames = v => v == 11 ? "Uzun Kılıç" : null;
        VelmoraServiceWindow.Item(w.List.Content!, 11, 1, null, null, "Al", VelmoraServiceWindow.Ink, null, null);
        VelmoraServiceWindow.Item(w.List.Content!, 27, 5, "Dayanıklılık +5", "1.500 Yang", "Al", VelmoraServiceWindow.Ink, null, null);
        ui.Host.Step();
        Assert.Equal("Uzun Kılıç", ui.Driver.ReadText("Item_11/Name"));
        Assert.Equal("Eşya #27 ×5", ui.Driver.ReadText("Item_27/Name"));
        var nameRt = ui.Driver.Find("Item_11/Name").RectTransform();
        Assert.Equal(new Vector2(-154, -3), nameRt.OffsetMax);
        // The top offset is negative inside the parent, so its sign is turned to compare it as a
        // margin.
        Assert.Equal(new Vector2(76, 3), new Vector2(nameRt.OffsetMin.X, -nameRt.OffsetMax.Y));
        // This row also carries extra texts, so its name ends 321 units from the right instead of
        // 154.
        Assert.Equal(-321, ui.Driver.Find("Item_27/Name").RectTransform().OffsetMax.X, 3);
        Assert.Equal(new Vector2(136, 46), ui.Driver.Find("Item_27/Al").RectTransform().Rect.Size);

        var tab = w.Navigation("Kılıçlar", null);
        VelmoraServiceWindow.SelectTab(tab, true);
        Assert.Equal(VelmoraUiSprites.KeySelected, tab.Image!.Color);
        Assert.Equal(VelmoraServiceWindow.Paper, ui.Driver.Get<Text>("Kılıçlar/Label").Color);
        ui.Host.Step();
        Assert.Equal(48, tab.RectTransform().Rect.Height, 3);
    }

    [Fact]
    public void Glyph_cells_come_from_the_atlas_rows_from_the_top()
    {
        // The atlas has 8 columns and 3 rows. Close is in column 3, so x = 3 / 8 = 0.375. GlyphUv
        // counts y from the bottom, which puts Close in the bottom row and Helmet, at 2/3, in the
        // top one.
        Assert.Equal(new RectF(0.375f, 0, 0.125f, 1 / 3f), VelmoraHudButton.GlyphUv(VelmoraHudButton.Glyph.Close));
        Assert.Equal(new RectF(0, 2 / 3f, 0.125f, 1 / 3f), VelmoraHudButton.GlyphUv(VelmoraHudButton.Glyph.Helmet));
        var ui = new UiFixture();
        var key = UiFixture.Box(ui.Root, "Key", 0, 0, 40, 40);
        var raw = VelmoraHudButton.DrawGlyph(key, VelmoraHudButton.Glyph.Close);
        Assert.Equal("Close", raw.Name);
        Assert.False(raw.RaycastTarget);
        // The draw list's texture rectangles have a top-left origin: the bottom row starts at 2/3.
        Assert.Equal(0.375f, raw.UvRect.X, 5);
        // The origin is flipped for drawing: 1 - 0 - 1/3 = 2/3.
        Assert.Equal(2 / 3f, raw.UvRect.Y, 5);
        Assert.Equal(0.125f, raw.UvRect.Width, 5);
        Assert.Equal(1 / 3f, raw.UvRect.Height, 5);
        Assert.Equal(512, raw.Texture!.Width);
        Assert.Equal(192, raw.Texture.Height);
        // A destroyed atlas is loaded again for the next glyph.
        raw.Texture.Destroy();
        var again = VelmoraHudButton.DrawGlyph(key, VelmoraHudButton.Glyph.Plus);
        Assert.False(again.Texture!.IsDestroyed);
    }

    [Fact]
    public void Hud_button_look_follows_press_tab_and_floating_mode()
    {
        var ui = new UiFixture();
        var rt = UiFixture.Box(ui.Root, "Bag", 100, 100, 80, 80);
        var b = rt.SceneObject.AddComponent<VelmoraHudButton>();
        b.Face = UiObjects.CreateStretched("Yüz", rt);
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        b.Configure(true);
        // In floating mode the button's own image is invisible, and only the Face child shows.
        Assert.Equal(Color.Clear, b.Image!.Color);
        ui.Driver.Click("Bag");
        Assert.Equal(1, clicks);
        var before = b.RefreshCount;
        b.SetTab(true);
        // Repeating the same tab state must not refresh the look again, which the count checks.
        b.SetTab(true);
        Assert.Equal(before + 1, b.RefreshCount);
        Assert.Equal(VelmoraHudButton.ActiveTabColor, b.Image.Color);
        ui.Driver.MoveTo(new Vector2(140, 140));
        ui.Host.Input.MouseButtons[0] = true;
        ui.Host.Step();
        // The pressed colour wins over the active tab colour while the button is held, and the
        // face shrinks and shifts with it.
        Assert.Equal(VelmoraHudButton.PressedColor, b.Image.Color);
        Assert.Equal(0.94f, b.Face.LocalScale.X, 4);
        Assert.Equal(2, b.Face.AnchoredPosition.Y, 4);
        ui.Host.Input.MouseButtons[0] = false;
        ui.Host.Step();
        Assert.Equal(1f, b.Face.LocalScale.X);
        // The tint transition is off: the image colour is the whole look.
        Assert.Equal(Color.White, b.Image.TransitionTint);
    }

    [Fact]
    public void Classic_skin_cuts_regions_with_their_borders()
    {
        // Captures the log, because the last part of the test checks the messages as well as the
        // results.
        using var log = new TestLog(_output);
        // The skin keeps its loaded regions in static state, so it is cleared to load them anew
        // here.
        VelmoraClassicSkin.ResetForTests();
        var ui = new UiFixture();
        var title = VelmoraClassicSkin.Art("title")!;
        Assert.Equal(new SpriteBorder(32, 0, 32, 0), title.Border);
        Assert.Equal(new RectF(128, 0, 128, 40), title.Rect);
        // An unknown region name gives null instead of an exception.
        Assert.Null(VelmoraClassicSkin.Art("yok_boyle"));
        var img = UiFixture.Box(ui.Root, "Slot", 0, 0, 48, 48).SceneObject.GetComponent<Image>()!;
        VelmoraClassicSkin.Paint(img, "slot_base");
        Assert.Equal(ImageType.Simple, img.Type);
        VelmoraClassicSkin.Paint(img, "board");
        // Paint picks the image type together with the sprite, so the same image turns from Simple
        // to Sliced when it gets the board.
        Assert.Equal(ImageType.Sliced, img.Type);
        var b = UiFixture.Button(ui.Root, "Big", 0, 100, 200, 40);
        VelmoraClassicSkin.ButtonSkin(b, "large_button_");
        // The prefix is completed with 01 at rest, 02 under the pointer and 03 while pressed.
        Assert.Equal("large_button_01", b.Image!.Sprite!.Name);
        ui.Driver.MoveTo(new Vector2(100, 120));
        Assert.Equal("large_button_02", b.Image.ActiveSprite!.Name);
        ui.Host.Input.MouseButtons[0] = true;
        ui.Host.Step();
        Assert.Equal("large_button_03", b.Image.ActiveSprite!.Name);
        ui.Host.Input.MouseButtons[0] = false;
        ui.Host.Step();

        // A title stretched wide keeps its 32-pixel ends and stretches only the middle.
        var wide = UiFixture.Box(ui.Root, "Wide", 0, 300, 400, 40).SceneObject.GetComponent<Image>()!;
        VelmoraClassicSkin.Paint(wide, "title");
        ui.Host.Step();
        var parts = ui.Host.DrawList.Commands.Where(c => c.Kind == DrawKind.Texture && c.Rect.Y == 300).Select(c => c.Rect.Width).ToList();
        Assert.Equal([32f, 336f, 32f], parts);

        // A broken regions document is reported and cuts nothing; a region outside the atlas is skipped.
        var atlas = title.Texture;
        Assert.Empty(VelmoraClassicSkin.ParseRegions("{ not json", atlas));
        Assert.True(log.Contains("is not a readable regions document"));
        var some = VelmoraClassicSkin.ParseRegions("{\"regions\":[{\"name\":\"a\",\"x\":0,\"y\":0,\"w\":8,\"h\":8},{\"name\":\"far\",\"x\":250,\"y\":0,\"w\":64,\"h\":8}]}", atlas);
        // Region a fits and is kept. Region far would reach x = 250 + 64 = 314, beyond the atlas,
        // and is left out without spoiling the rest of the document.
        Assert.Equal(["a"], some.Keys);
        Assert.True(log.Contains("Region 'far' lies outside"));
    }

    [Fact]
    public void Frames_clamp_their_alpha_and_safe_area_keeps_fitting_offsets()
    {
        var ui = new UiFixture();
        var panel = UiFixture.Box(ui.Root, "Panel", 0, 0, 100, 100);
        VelmoraUiSprites.AddFrame(panel, new Color(1, 0, 0, 0.1f));
        var frame = ui.Driver.Find("Panel/Frame").GetComponent<Image>()!;
        // A frame's alpha is held between 0.32 and 0.78, so 0.1 is raised here and the opaque
        // white further down is lowered.
        Assert.Equal(0.32f, frame.Color.A, 4);
        Assert.Equal("PanelEdge", frame.Sprite!.Name);
        Assert.False(frame.RaycastTarget);
        var bar = UiFixture.Box(ui.Root, "Bar", 0, 0, 100, 30);
        bar.SceneObject.GetComponent<Image>()!.Sprite = VelmoraUiSprites.RoundedBarSprite;
        VelmoraUiSprites.AddFrame(bar, Color.White);
        var barFrame = ui.Driver.Find("Bar/Frame").GetComponent<Image>()!;
        Assert.Equal(0.78f, barFrame.Color.A, 4);
        // The edge sprite follows the sprite of the framed image: a rounded bar gets ButtonEdge,
        // the plain panel PanelEdge.
        Assert.Equal("ButtonEdge", barFrame.Sprite!.Name);

        var safe = UiObjects.Create("Safe", ui.Root);
        ui.Host.Runtime.Screen.SafeArea = new RectF(64, 0, 1152, 700);
        VelmoraUiSprites.ApplySafeArea(safe);
        // The safe area becomes anchors as shares of the screen: 64 / 1280 = 0.05 on the left and
        // (64 + 1152) / 1280 = 0.95 on the right.
        Assert.Equal(new Vector2(0.05f, 0), safe.AnchorMin);
        Assert.Equal(new Vector2(0.95f, 700 / 720f), safe.AnchorMax);
        Assert.Equal(new RectF(64, 0, 1152, 700), safe.Rect);
        safe.SetOffsets(new Vector2(3, 4), new Vector2(-5, -6));
        VelmoraUiSprites.ApplySafeArea(safe);
        // Applying the same area again leaves offsets set by the caller alone, so repeated calls
        // do not undo a layout.
        Assert.Equal(new Vector2(3, 4), safe.OffsetMin);

        Assert.True(VelmoraUiSprites.IsScreenPointOverUI(new Vector2(10, 10)));
        // The safe area object covers this point too, but it has no graphic, so it does not count
        // as UI.
        Assert.False(VelmoraUiSprites.IsScreenPointOverUI(new Vector2(600, 500)));
        Assert.Equal(new Vector2(4, 4), new Vector2(VelmoraUiSprites.WhiteSprite.Texture.Width, VelmoraUiSprites.WhiteSprite.Texture.Height));
        Assert.Equal(FilterMode.Point, VelmoraUiSprites.WhiteSprite.Texture.Filter);
    }

    /// <summary>
    /// Paints a bright picture with near-black bands on the right and bottom. Row 0 is the top
    /// here, while the crop is given from the bottom, so a bottom band raises the expected y.
    /// </summary>
    private static Texture2D Picture(int w, int h, int darkRight, int darkBottom)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var dark = x >= w - darkRight || y >= h - darkBottom;
            t.SetPixel(x, y, dark ? new Color(0.02f, 0.02f, 0.02f) : new Color(0.5f, 0.4f, 0.3f));
        }
        return t;
    }

    /// <summary>
    /// A cut goes 2 pixels into the art: 20 dark columns of 200 leave 180 - 2 = 178, or 0.89. Bands
    /// of 6 and 4 pixels are too thin to cut. With 90 dark columns 108 / 200 = 0.54 remains and is
    /// used, but with 100 less than half would remain, so the full picture is kept.
    /// </summary>
    [Theory]
    // width, height, dark columns at the right, dark rows at the bottom -> x, y, w, h (bottom-left origin)
    [InlineData(200, 100, 0, 0, 0f, 0f, 1f, 1f)]
    [InlineData(200, 100, 20, 10, 0f, 0.12f, 0.89f, 0.88f)]
    [InlineData(200, 100, 6, 4, 0f, 0f, 1f, 1f)]
    [InlineData(200, 100, 100, 0, 0f, 0f, 1f, 1f)]
    [InlineData(200, 100, 90, 0, 0f, 0f, 0.54f, 1f)]
    [InlineData(100, 200, 0, 60, 0f, 0.31f, 1f, 0.69f)]
    [InlineData(100, 200, 0, 150, 0f, 0f, 1f, 1f)]
    public void Background_crop_cuts_dark_bands_but_keeps_half(int w, int h, int right, int bottom, float x, float y, float rw, float rh)
    {
        var r = VelmoraUiSprites.ComputeNonBlackArtUvRect(Picture(w, h, right, bottom), null);
        Assert.Equal(x, r.X, 4);
        Assert.Equal(y, r.Y, 4);
        Assert.Equal(rw, r.Width, 4);
        Assert.Equal(rh, r.Height, 4);
    }

    /// <summary>
    /// Names match without regard to case, and the expected pixels scale with the picture. In the
    /// cropped rows y plus height reaches the full size, as in 277 + 747 = 1024, so only the side
    /// at y = 0 loses a band. The 512 login picture is not cropped, although a 512 loading one is.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024, "Login_Select_BG", 0f, 277f / 1024, 1f, 747f / 1024)]
    [InlineData(1024, 1024, "LOGIN_bg", 0f, 261f / 1024, 1f, 763f / 1024)]
    [InlineData(1024, 1024, "loading_3", 0f, 432f / 1024, 798f / 1024, 592f / 1024)]
    [InlineData(512, 512, "Loading", 0f, 215f / 512, 398f / 512, 297f / 512)]
    [InlineData(512, 512, "login", 0f, 0f, 1f, 1f)]
    public void Heuristic_rectangles_follow_size_and_name(int w, int h, string name, float x, float y, float rw, float rh)
    {
        Assert.Equal(new RectF(x, y, rw, rh), VelmoraUiSprites.HeuristicOrvaneUvRect(w, h, name));
    }
}
