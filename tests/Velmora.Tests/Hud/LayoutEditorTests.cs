using System.Numerics;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Storage;
using Velmora.Engine.Ui;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;
using Xunit.Abstractions;
using static Velmora.Client.Ui.Hud.VelmoraHudLayoutCustomizer;

namespace Velmora.Tests.Hud;

/// <summary>
/// The layout editor on a bare 1280 × 720 canvas: element "a" (40 × 40) near the top-left,
/// "b" (200 × 60) near the bottom, both registered with their stored keys.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class LayoutEditorTests
{
    private sealed class Editor
    {
        public readonly UiFixture Ui = new();
        public readonly VelmoraHudLayoutCustomizer Custom;
        public readonly RectTransform Safe, A, B;

        public Editor(Action<IKeyValueStore>? before = null)
        {
            Ui.Host.Runtime.Enter();
            before?.Invoke(Store);
            Safe = UiObjects.CreateStretched("SafeAreaRoot", Ui.Root);
            A = UiFixture.Box(Safe, "a", 100, 100, 40, 40);
            B = UiFixture.Box(Safe, "b", 500, 600, 200, 60);
            Custom = new SceneObject("HUD").AddComponent<VelmoraHudLayoutCustomizer>();
            Custom.Initialize(Safe, null);
            Custom.Register("a", "Öğe A", A, true);
            Custom.Register("b", "Öğe B", B, true);
            Ui.Host.Step();
        }

        public IKeyValueStore Store => Ui.Host.Runtime.Store;
        public LayoutTarget Target(string key) => Custom.Targets.Single(t => t.Key == key);
        public bool Saved(string key) => Custom.HasCustomEntry(key);
        public void Click(string name) => Ui.Driver.Click(Ui.Driver.Find("HudEditorToolbar/" + name));

        /// <summary>The element's box in the safe area's units (from its top-left, y down).</summary>
        public (Vector2 Min, Vector2 Max) Box(RectTransform rt)
        {
            var r = rt.ScreenRect;
            return (Safe.ScreenToLocal(new Vector2(r.X, r.Y)), Safe.ScreenToLocal(new Vector2(r.X + r.Width, r.Y + r.Height)));
        }
    }

    /// <summary>Save writes an element that moved more than 0.5 units, changed its scale by more than 0.01, or already had an entry.</summary>
    [Theory]
    [InlineData(0, 0, 1, false, false)]
    [InlineData(0.4f, 0, 1, false, false)]
    [InlineData(0.3f, 0.3f, 1, false, false)]
    [InlineData(1, 0, 1, false, true)]
    [InlineData(0, 0, 1.005f, false, false)]
    [InlineData(0, 0, 1.05f, false, true)]
    [InlineData(0, 0, 1, true, true)]
    public void Saving_writes_only_changed_or_already_saved_elements(float dx, float dy, float scale, bool existing, bool written)
    {
        var e = new Editor(existing ? s => SaveEntry(s, "a", new Vector2(100, -100), 1) : null);
        e.Custom.EnterEditMode();
        var start = e.A.GetAnchoredPositionYUp();
        e.A.SetAnchoredPositionYUp(start + new Vector2(dx, dy));
        e.Custom.SelectTarget("a");
        e.Custom.ApplySelectedScale(scale);
        e.Click("Btn_Kaydet");
        Assert.False(e.Custom.IsEditing);
        Assert.Equal(written, e.Saved("a"));
        Assert.False(e.Saved("b"));
        if (!written) return;
        Assert.True(TryLoadEntry(e.Store, "a", out var pos, out var s));
        Assert.Equal((start + new Vector2(dx, dy), scale), (pos, s));
    }

    /// <summary>Dragged off an edge, half of a small element stays inside, 36 units of a large one.</summary>
    [Theory]
    [InlineData("a", -1000, 0, 20)]    // off the left: its right edge 20 inside
    [InlineData("b", -1000, 0, 36)]
    [InlineData("a", 5000, 0, 20)]     // off the right
    [InlineData("b", 0, 5000, 30)]     // off the bottom: 60 high, so 30
    [InlineData("a", 0, -5000, 20)]    // off the top
    public void Dragging_off_an_edge_keeps_part_of_the_element_inside(string key, float dx, float dy, float inside)
    {
        var e = new Editor();
        var t = e.Target(key);
        e.Custom.ApplyTargetPositionClamped(t, t.Rt.AnchoredPosition + new Vector2(dx, dy));
        var (min, max) = e.Box(t.Rt);
        var safe = e.Safe.Size;
        var kept = dx < 0 ? max.X : dx > 0 ? safe.X - min.X : dy > 0 ? safe.Y - min.Y : max.Y;
        Assert.Equal(inside, kept, 2);
    }

    [Fact]
    public void The_mouse_drags_a_box_and_the_toolbar_scales_within_its_limits()
    {
        var e = new Editor();
        e.Custom.EnterEditMode();
        e.Ui.Host.Step();
        var before = e.A.AnchoredPosition;
        e.Ui.Driver.Drag("DragBox_a", new Vector2(50, 30));
        Assert.Equal(before + new Vector2(50, 30), e.A.AnchoredPosition);
        Assert.Same(e.Target("a"), e.Custom.SelectedTarget);
        Assert.Equal("Düzenlenen: Öğe A", e.Custom.ToolbarTitle);

        e.Custom.ApplySelectedScale(1.05f);
        Assert.Equal("%105", e.Custom.ScaleLabel);
        foreach (var (start, button, expected) in new[] { (0.55f, "Btn_-", 0.5f), (1.55f, "Btn_+", 1.6f), (1f, "Btn_+", 1.1f) })
        {
            e.Custom.ApplySelectedScale(start);
            e.Click(button);
            Assert.Equal(expected, e.A.LocalScale.X, 4);
        }
        e.Custom.ApplySelectedScale(3);
        Assert.Equal((1.6f, 1.6f), (e.A.LocalScale.X, e.A.LocalScale.Y));
        e.Custom.ApplySelectedScale(0.1f);
        Assert.Equal("%50", e.Custom.ScaleLabel);

        // The toolbar leaves the top for an element selected in the upper half and comes back for one below.
        e.Custom.SelectTarget("a");
        Assert.Equal(new Vector2(0.5f, 1), e.Custom.Toolbar!.AnchorMin);
        e.Custom.SelectTarget("b");
        Assert.Equal(new Vector2(0.5f, 0), e.Custom.Toolbar.AnchorMin);
    }

    [Theory]
    [InlineData(3f, 1.6f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(float.NaN, 1f)]
    public void A_stored_scale_is_limited_on_load(float stored, float loaded)
    {
        var e = new Editor(s =>
        {
            SaveEntry(s, "a", new Vector2(300, -200), 1);
            s.SetFloat(PrefScale + "a", stored);
        });
        Assert.Equal(loaded, e.A.LocalScale.X, 4);
        Assert.Equal(new Vector2(300, -200), e.A.GetAnchoredPositionYUp());
    }

    [Fact]
    public void Resets_and_cancel_put_elements_back_and_the_registry_only_grows()
    {
        var e = new Editor();
        var aHome = e.A.AnchoredPosition;
        var bHome = e.B.AnchoredPosition;
        e.Custom.EnterEditMode();
        e.Custom.ApplyTargetPositionClamped(e.Target("a"), aHome + new Vector2(80, 40));
        e.Click("Btn_Kaydet");
        var aSaved = e.A.AnchoredPosition;

        // "Öğe Sıfırla" then "İptal": back on screen where edit mode began, but the keys are gone.
        e.Custom.EnterEditMode();
        e.Custom.ApplyTargetPositionClamped(e.Target("a"), aSaved + new Vector2(10, 10));
        e.Custom.SelectTarget("a");
        e.Click("Btn_Öğe Sıfırla");
        Assert.Equal((aHome, false), (e.A.AnchoredPosition, e.Saved("a")));
        e.Custom.ApplyTargetPositionClamped(e.Target("b"), bHome + new Vector2(-30, -30));
        e.Custom.ApplySelectedScale(1.3f);
        e.Click("Btn_İptal");
        Assert.Equal((aSaved, bHome, 1f), (e.A.AnchoredPosition, e.B.AnchoredPosition, e.B.LocalScale.X));
        Assert.False(e.Saved("a"));

        // "Tümünü Sıfırla" clears every key of the registry and of the elements; the registry stays.
        SaveEntry(e.Store, "old_key", Vector2.One, 1);
        e.Custom.EnterEditMode();
        e.Custom.ApplyTargetPositionClamped(e.Target("b"), bHome + new Vector2(-30, -30));
        e.Click("Btn_Kaydet");
        e.Custom.EnterEditMode();
        e.Click("Btn_Tümünü Sıfırla");
        Assert.Equal((aHome, bHome), (e.A.AnchoredPosition, e.B.AnchoredPosition));
        Assert.False(e.Saved("b") || e.Custom.HasCustomEntry("old_key"));
        Assert.Equal("a,b,old_key", e.Store.GetString(PrefRegistry));
        e.Click("Btn_Kaydet");
        Assert.False(e.Saved("a") || e.Saved("b"));
    }

    [Fact]
    public void Registering_a_key_again_replaces_it_in_place_with_the_new_default()
    {
        var e = new Editor();
        var c = UiFixture.Box(e.Safe, "c", 300, 300, 30, 30);
        e.Custom.Register("a", "Öğe C", c, true);
        Assert.Equal(["a", "b"], e.Custom.Targets.Select(t => t.Key));
        Assert.Same(c, e.Target("a").Rt);
        Assert.Equal(c.GetAnchoredPositionYUp(), e.Target("a").DefaultAnchoredPos);
        Assert.Equal("a,b", e.Store.GetString(PrefRegistry));
    }
}

/// <summary>The layout editor in the whole client: opened from the settings, saved, and kept by the next map's HUD.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection(nameof(VelmoraWindowStack))]
public sealed class HudLayoutEditorTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_saved_place_holds_on_the_next_maps_hud_and_the_settings_reset_undoes_it()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        Assert.Equal(20, hud.HudCustomizer!.Targets.Count);
        hud.ToggleSettingsPanel();
        h.ClickInSettings("Btn_Düzenle");
        Assert.True(hud.HudCustomizer.IsEditing);
        Assert.False(hud.IsSettingsOpen);
        h.Ui.Step();
        // Without a rod the bait button hides, except while it is being placed.
        Assert.True(hud.BaitButton!.ActiveSelf);
        // The back key leaves edit mode without saving.
        var home = h.Ui.Find("Status").RectTransform().AnchoredPosition;
        h.Ui.Drag("DragBox_hud_status", new Vector2(120, 80));
        h.Ui.Press(Velmora.Engine.Input.Key.Escape);
        Assert.Equal((false, home), (hud.HudCustomizer.IsEditing, h.Ui.Find("Status").RectTransform().AnchoredPosition));
        h.Ui.Step();
        Assert.False(hud.BaitButton.ActiveSelf);

        hud.HudCustomizer.EnterEditMode();
        h.Ui.Drag("DragBox_hud_status", new Vector2(120, 80));
        h.Ui.Click("Btn_Kaydet");
        var moved = h.Ui.Find("Status").RectTransform().AnchoredPosition;
        Assert.NotEqual(home, moved);

        // A new map builds a new HUD, which puts the element where it was saved.
        SceneObject.Destroy(hud.SceneObject);
        h.Ui.Step();
        h.Hub.EnsureGameHUD();
        h.WaitUntil(() => h.Session.Host.Runtime.FindObjectOfType<GameHUDController>() is { CanvasObject: not null, IsDestroyed: false }, "the next HUD");
        var next = h.Session.Host.Runtime.FindObjectOfType<GameHUDController>()!;
        Assert.Equal(moved, h.Ui.Find("Status").RectTransform().AnchoredPosition);

        next.ToggleSettingsPanel();
        h.ClickInSettings("Btn_Sıfırla");
        Assert.Equal(home, h.Ui.Find("Status").RectTransform().AnchoredPosition);
        Assert.Contains(h.Hub.ChatHistory, c => c.Text == "Arayüz düzeni varsayılana sıfırlandı.");
    }
}
