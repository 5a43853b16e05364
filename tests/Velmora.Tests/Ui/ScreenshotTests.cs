/*
 * Draws two interface scenes in a hidden Raylib window, saves each as a PNG in the artifact
 * directory and samples a few pixels of it. Both tests first ask TestDisplay for a display and are
 * skipped with its reason when there is none. Each then makes a Runtime, fills it with scene
 * objects and hands it to a RaylibHost, which stops after a fixed number of frames and writes the
 * picture. The pixel checks are coarse, so the saved pictures are also there to be looked at.
 */
using System.Numerics;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Ui;

/// <summary>The shared test display, as the drawing tests here ask for it.</summary>
internal static class TestDisplay
{
    /// <summary>Null when a display is usable, else why not.</summary>
    public static string? Ensure() => XDisplay.Display == null ? XDisplay.Reason : null;
}

/// <summary>
/// xUnit runs the tests of one collection one after another. The window stack is reset through a
/// static call, so tests that share it must not overlap.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(nameof(VelmoraWindowStack))]
public class ScreenshotTests
{
    private readonly ITestOutputHelper _output;
    public ScreenshotTests(ITestOutputHelper output) => _output = output;

    /// <summary>Builds a service window with tabs, a scroll list of rows, keys, a focused field with Turkish text and a radial fill.</summary>
    private static VelmoraServiceWindow BuildWindow()
    {
        // The null arguments here and on the tabs and buttons leave out the optional values: the
        // window is only drawn, and nothing in it is clicked.
        var w = VelmoraServiceWindow.Create(UiObjects.Create("ShotHost"), 1400, "Hesap ve Ticaret Ayarları", null);
        var genel = w.Navigation("Genel", null);
        w.Navigation("Güvenlik", null);
        w.Navigation("Görünüm", null);
        w.Navigation("Sohbet Kanalları", null);
        VelmoraServiceWindow.SelectTab(genel, true);
        w.SetToolbar(true);
        var bar = w.Toolbar("Arama");
        var search = VelmoraServiceWindow.Field(bar, "Eşya adı ara…");
        // The field stretches over the bar but stops 170 short of its right edge. The button below
        // takes the last 160, which leaves a gap of 10 between them.
        VelmoraServiceWindow.Place(search.RectTransform(), Vector2.Zero, Vector2.One, 0, 6, -170, -6);
        search.SetTextWithoutNotify("Çağlayan Işığı şövalye");
        // A blinking caret would make the picture depend on the moment it is taken.
        search.CaretBlinkRate = 0;
        search.ActivateInputField();
        var go = VelmoraServiceWindow.ButtonAt(bar, "Ara", VelmoraServiceWindow.Ink, null);
        VelmoraServiceWindow.Place(go.RectTransform(), new Vector2(1, 0), new Vector2(1, 1), -160, 6, 0, -6);
        var list = w.List.Content!;
        // No catalog here: rows show the kit's own fallback names.
        VelmoraServiceWindow.ItemIcons = null;
        // Both settings are static, so they stay null after this method returns, until something
        // sets them again.
        VelmoraServiceWindow.ItemNames = null;
        VelmoraServiceWindow.Info(list, "Güvenli bölgede değilsiniz: ticaret için şehre dönün.");
        VelmoraServiceWindow.ActionRow(list, "Depo şifresini değiştir (İşlem 24 saat sürer)", "Değiştir", VelmoraServiceWindow.Ink, null);
        VelmoraServiceWindow.ActionRow(list, "Karakteri kalıcı olarak sil", "Sil", VelmoraServiceWindow.Danger, null);
        // The remainders mix the optional parts of a row. Even rows have a bonus line, rows 0, 3
        // and 6 have a price (1250, 5000 and 8750), the counts run 1, 2, 3 and repeat, and only
        // row 0 gives its own name instead of the fallback.
        for (var i = 0; i < 8; i++)
            VelmoraServiceWindow.Item(list, (uint)(1000 + i), i % 3 + 1, i % 2 == 0 ? "Dayanıklılık +5 · Güç +12" : null, i % 3 == 0 ? $"{(i + 1) * 1250:N0} Yang" : null, "Satın Al", VelmoraServiceWindow.Ink, null, i == 0 ? "Ejderha Kılıcı ★" : null);
        w.Status.Value = "Hazır — ğüşıöç İĞÜŞÖÇ";
        var cooldown = UiObjects.Create("Cooldown", w.Header);
        // Both anchors are the middle of the header's left edge, so the offsets give a 44 by 44
        // square that starts 16 in from the left.
        VelmoraServiceWindow.Place(cooldown, new Vector2(0, 0.5f), new Vector2(0, 0.5f), 16, -22, 60, 22);
        var key = cooldown.SceneObject.AddComponent<Image>();
        key.Sprite = VelmoraUiSprites.Ornament("BronzeMedal");
        // The veil is a child of the medal's node so that it is drawn over the medal. It covers 35
        // percent of the circle, starting at the top and running counterclockwise.
        var veil = VelmoraServiceWindow.Node(cooldown, "Veil").SceneObject.AddComponent<Image>();
        veil.Sprite = VelmoraUiSprites.WhiteSprite;
        veil.Color = new Color(0.02f, 0.03f, 0.06f, 0.72f);
        veil.Type = ImageType.Filled;
        veil.FillMethod = FillMethod.Radial360;
        veil.FillOrigin = FillOrigin.Radial360Top;
        veil.FillClockwise = false;
        veil.FillAmount = 0.35f;
        return w;
    }

    [SkippableFact]
    public void Service_window_draws_readably_with_turkish_text()
    {
        var problem = TestDisplay.Ensure();
        Skip.If(problem != null, problem);
        // Windows left on the static stack by an earlier test would otherwise count in this one.
        VelmoraWindowStack.ResetForTests();
        using var log = new TestLog(_output);
        // BuildWindow is handed no runtime, so this one must exist before it is called; the host
        // then runs the same one.
        var runtime = new Runtime();
        BuildWindow();
        var path = Path.Combine(RepoPaths.ArtifactDir, "ui-service-window.png");
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 1280, Height = 720, HiddenWindow = true, Frames = 4, ScreenshotPath = path });
        Assert.Equal(0, host.Run());
        Assert.True(File.Exists(path));
        _output.WriteLine("Screenshot: " + path);
        var png = Texture2D.Decode(File.ReadAllBytes(path), "shot")!;
        Assert.Equal(1280, png.Width);
        // The title strip is bronze and the title itself is brass-coloured text on it.
        var header = png.GetPixel(300, 70);
        // A margin of 0.05 of red over blue tells bronze from a neutral grey or a bluish panel
        // without fixing the exact shade.
        Assert.True(header.R > header.B + 0.05f, $"header pixel {header.ToHex()}");
        // The area scanned is 400 by 45 pixels around the middle of the 1280 wide picture, where
        // the title stands. More than 200 of those 18,000 pixels must be brass, which an empty
        // strip does not reach.
        var brass = 0;
        for (var x = 440; x < 840; x++)
        for (var y = 55; y < 100; y++)
        {
            var p = png.GetPixel(x, y);
            if (p.R > 0.75f && p.G > 0.62f && p.B > 0.4f) brass++;
        }
        Assert.True(brass > 200, $"only {brass} brass title pixels");
        VelmoraWindowStack.ResetForTests();
    }

    [SkippableFact]
    public void Hud_keys_show_every_glyph_and_the_classic_skin()
    {
        var problem = TestDisplay.Ensure();
        Skip.If(problem != null, problem);
        using var log = new TestLog(_output);
        var runtime = new Runtime();
        var root = UiObjects.Create("GlyphCanvas");
        root.SceneObject.AddComponent<Canvas>();
        // The reference size equals the window size below, so one canvas unit is one pixel and the
        // sample point can be worked out from the layout numbers.
        root.SceneObject.AddComponent<CanvasScaler>().ScaleWithScreen(1280, 720, 1);
        var bg = VelmoraServiceWindow.Box(root, "Bg", VelmoraUiSprites.Surface);
        // Glyph values 0 to 23 fill three rows of eight. The keys are 120 wide and 150 apart; g /
        // 8 is an integer division, so glyph 13 lands in column 5, row 1, at (790, 190).
        for (var g = 0; g < 24; g++)
        {
            var key = UiObjects.Create(((VelmoraHudButton.Glyph)g).ToString() + "Key", bg);
            key.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40 + g % 8 * 150, 40 + g / 8 * 150), new Vector2(120, 120));
            var img = key.SceneObject.AddComponent<Image>();
            img.Sprite = VelmoraUiSprites.Ornament("BronzeKey");
            img.Type = ImageType.Sliced;
            var b = key.SceneObject.AddComponent<VelmoraHudButton>();
            b.Face = VelmoraServiceWindow.Node(key, "Yüz");
            var glyph = VelmoraHudButton.DrawGlyph(b.Face, (VelmoraHudButton.Glyph)g);
            VelmoraServiceWindow.Place(glyph.RectTransform, Vector2.Zero, Vector2.One, 14, 14, -14, -14);
            b.Configure(false);
            // One key is set as a tab so that the picture shows both looks side by side.
            b.SetTab(g == 13);
        }
        string[] arts = ["board", "title", "slot_base", "large_button_01", "large_button_02", "large_button_03"];
        // This row starts at y 500, below the last keys, which end at 460. The sixth piece ends at
        // x 1190 and the 180 high board at y 680, so all of them fit in the picture.
        for (var i = 0; i < arts.Length; i++)
        {
            var rt = UiObjects.Create(arts[i], bg);
            rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40 + i * 200, 500), new Vector2(i < 2 ? 180 : 150, i == 0 ? 180 : 48));
            VelmoraClassicSkin.Paint(rt.SceneObject.AddComponent<Image>(), arts[i]);
        }
        var path = Path.Combine(RepoPaths.ArtifactDir, "ui-hud-glyphs.png");
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 1280, Height = 720, HiddenWindow = true, Frames = 3, ScreenshotPath = path });
        Assert.Equal(0, host.Run());
        _output.WriteLine("Screenshot: " + path);
        var png = Texture2D.Decode(File.ReadAllBytes(path), "shot")!;
        // The centre of the close glyph's key is light ink, not the bronze key behind it.
        var ink = png.GetPixel(40 + 3 * 150 + 60, 40 + 2 * 150 + 60);
        // The sampled point is (550, 400). Glyph 19 is in column 3, row 2, so its key starts at
        // (490, 340), and half of 120 is added to each. Changing the grid or the order of the
        // glyphs moves this point.
        Assert.True(ink.R > 0.8f && ink.G > 0.8f, $"glyph centre {ink.ToHex()}");
    }
}
