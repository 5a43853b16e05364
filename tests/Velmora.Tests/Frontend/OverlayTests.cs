/*
 * Checks two full-screen overlays, the loading screen and the connection-lost card, by stepping a
 * headless host and reading the overlays' public state. xUnit builds a new class instance for each
 * test case, so each case has its own host, and the constructor enters its runtime before a test
 * touches the overlays' static members. The tests let animations run through Run, which counts in
 * frames, so fades and easing are sampled at known points instead of by the wall clock. UiDriver
 * comes in where a test needs real hit-testing or clicks.
 */
using System.Numerics;
using Velmora.Client.Frontend;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Engine.Ui.Testing;
using Velmora.Tests.Support;

namespace Velmora.Tests.Frontend;

/// <summary>The loading screen's states, progress, pictures and tips, on a headless runtime of its own.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class LoadingScreenTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Turns seconds into whole frames at 60 a second, so 0.25 gives 15 frames and 0.45 gives 27.
    /// </summary>
    private void Run(double seconds) => _host.Step((int)Math.Round(seconds * 60));

    public LoadingScreenTests()
    {
        _host.Runtime.Enter();
        // The glint is launcher art; a plain stand-in lets the glow exist here.
        if (!VelmoraUiArt.IsGenerated("Launcher/fx_logo_glint")) VelmoraUiArt.Register("Launcher/fx_logo_glint", () => new Texture2D(8, 8, null, "fx_logo_glint"));
    }

    private VelmoraLoadingOverlay Overlay()
    {
        var o = VelmoraLoadingOverlay.EnsureInstance();
        _host.Step();
        return o;
    }

    [Fact]
    public void Loading_lasts_from_show_until_the_fade_has_ended()
    {
        Assert.False(VelmoraLoadingOverlay.IsLoading);
        var o = Overlay();
        o.Show(VelmoraLoadingOverlay.LoadingMode.EnterGame, "", null, -1);
        Assert.True(VelmoraLoadingOverlay.IsLoading);
        // The fade lasts 18 frames. After 15 of them a linear fade would stand near 0.17, inside
        // the range below, and the next 6 frames pass its end.
        o.Hide(0.3f);
        Run(0.25);
        Assert.True(VelmoraLoadingOverlay.IsLoading);
        Assert.InRange(o.Alpha, 0.01f, 0.3f);
        Run(0.1);
        Assert.False(VelmoraLoadingOverlay.IsLoading);

        o.Show(VelmoraLoadingOverlay.LoadingMode.Warp, "", null, 0);
        // A zero fade ends loading inside Hide itself, so no step is needed before the checks.
        o.Hide(0);
        Assert.False(VelmoraLoadingOverlay.IsLoading);
        Assert.Equal(VelmoraLoadingOverlay.LoadingMode.None, VelmoraLoadingOverlay.ActiveMode);
    }

    [Fact]
    public void Real_progress_starts_at_five_percent_eases_up_and_never_goes_back()
    {
        var o = Overlay();
        o.Show(VelmoraLoadingOverlay.LoadingMode.EnterGame, "T", "S", 1);
        Assert.Equal("HAZIRLANIYOR...", o.ProgressText);
        o.SetRealProgress(0.6f, "");
        Assert.Equal("5%", o.ProgressText);
        Assert.Equal("S", o.Subtitle);
        // Six frames in, the bar is still on its way; after 15 in all it equals the target
        // exactly, so no tolerance is needed.
        Run(0.1);
        Assert.InRange(o.Progress, 0.2f, 0.55f);
        Run(0.15);
        Assert.Equal(0.6f, o.Progress);
        Assert.Equal("60%", o.ProgressText);
        // A lower value leaves the target alone, but its message is still taken: stage texts can
        // change while the bar holds.
        o.SetRealProgress(0.4f, "Aşama");
        Assert.Equal(0.6f, o.TargetProgress);
        Assert.Equal("Aşama", o.Subtitle);
        o.SetRealProgress(7f, "");
        Assert.Equal(1f, o.TargetProgress);
        // The target does not drop within one showing, so without this new Show it would stay at 1
        // and the clamping of -3 to 0 could not be seen.
        o.Show(VelmoraLoadingOverlay.LoadingMode.EnterGame, "T", "S", 1);
        o.SetRealProgress(-3f, "");
        Assert.Equal(0f, o.TargetProgress);
    }

    /// <summary>
    /// 0.125 is 12.5 percent and goes to the even 12, while 0.135 is 13.5 and goes to the even 14.
    /// Rounding halves up would give 13 in the first row.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.135f, "14%")]
    [InlineData(0.005f, "0%")]
    [InlineData(1f, "100%")]
    public void Percent_rounds_ties_to_even(float progress, string text) => Assert.Equal(text, VelmoraLoadingOverlay.PercentText(progress));

    /// <summary>
    /// The warp rows fit 1 + (|7 × map + 3| mod 3): map 0 gives 3, remainder 0, picture 1; map 41
    /// gives 290, remainder 2, picture 3; map -1 gives 4, remainder 1, picture 2. Picture 0 belongs
    /// to the rows of the other modes.
    /// </summary>
    [Theory]
    [InlineData(VelmoraLoadingOverlay.LoadingMode.Warp, 0, 1)]
    [InlineData(VelmoraLoadingOverlay.LoadingMode.Warp, 41, 3)]
    [InlineData(VelmoraLoadingOverlay.LoadingMode.Warp, -1, 2)]
    [InlineData(VelmoraLoadingOverlay.LoadingMode.Warp, int.MinValue, 3)] // no overflow: |7 × map + 3| in 64 bits
    [InlineData(VelmoraLoadingOverlay.LoadingMode.EnterGame, 41, 0)]
    [InlineData(VelmoraLoadingOverlay.LoadingMode.None, 5, 0)]
    public void The_picture_follows_mode_and_map(VelmoraLoadingOverlay.LoadingMode mode, int map, int picture) =>
        Assert.Equal(picture, VelmoraLoadingOverlay.PictureIndexFor(mode, map));

    /// <summary>
    /// Nine clock values a second apart run past the cycle of five tips, so the wrap is covered
    /// too.
    /// </summary>
    [Fact]
    public void The_tip_of_a_negative_map_depends_on_the_clock_alone()
    {
        for (var ms = 0L; ms < 9000; ms += 1000)
            Assert.Equal(VelmoraLoadingOverlay.TipIndexFor(0, ms), VelmoraLoadingOverlay.TipIndexFor(-5, ms));
        Assert.Equal(2, VelmoraLoadingOverlay.TipIndexFor(1, 6000)); // (1 + 6) mod 5
    }

    [Fact]
    public void A_warp_without_title_shows_its_defaults_and_the_moving_block()
    {
        var o = Overlay();
        o.Show(VelmoraLoadingOverlay.LoadingMode.Warp, "", null, 7);
        Assert.Equal("Işınlanılıyor...", o.Title);
        Assert.Equal("", o.Subtitle);
        Assert.Equal("BÖLGE GEÇİŞİ  ·  IŞINLANMA", o.ModeBadge);
        Assert.Equal("HAZIRLANIYOR...", o.ProgressText);
        Assert.Contains(o.Tip, VelmoraLoadingOverlay.OrvaneTips);
        // A warp without real progress moves a block along the bar. Two samples 12 frames apart
        // must differ in place while the width stays 0.3.
        Run(0.2);
        var a = o.IndeterminateSpan;
        Run(0.2);
        var b = o.IndeterminateSpan;
        Assert.NotEqual(a, b);
        Assert.Equal(0.3f, b.To - b.From, 3);
        Assert.True(o.TipGlowOn);
        o.Show(VelmoraLoadingOverlay.LoadingMode.EnterGame, null, null, 7);
        Assert.Equal("Dünyaya Giriliyor...", o.Title);
        Assert.Equal("VELMORA  ·  DÜNYAYA GİRİŞ", o.ModeBadge);
    }

    /// <summary>
    /// Both limits count as inside: the glow is on at exactly 0.02 and 0.99, and off just beyond
    /// them.
    /// </summary>
    [Theory]
    [InlineData(0.015f, false)]
    [InlineData(0.02f, true)]
    [InlineData(0.99f, true)]
    [InlineData(0.992f, false)]
    public void The_tip_glow_hides_at_both_ends_of_real_progress(float progress, bool on)
    {
        var o = Overlay();
        o.Show(VelmoraLoadingOverlay.LoadingMode.EnterGame, "", null, 0);
        o.SetRealProgress(progress, "");
        Run(1);
        Assert.Equal(progress, o.Progress);
        Assert.Equal(on, o.TipGlowOn);
    }

    [Fact]
    public void A_fading_hide_runs_the_bar_to_full_and_an_immediate_one_leaves_it()
    {
        var o = Overlay();
        o.Show(VelmoraLoadingOverlay.LoadingMode.EnterGame, "", "Yükleniyor", 0);
        o.SetRealProgress(0.5f, "");
        Run(0.5);
        o.Hide(0.5f);
        // This is 27 of the 30 fade frames: late enough for the bar to be full, early enough for
        // the screen to be still up. Six more frames end it.
        Run(0.45);
        Assert.Equal("Hazır!", o.Subtitle);
        Assert.Equal(1f, o.Progress);
        Run(0.1);
        Assert.False(o.IsShowing);

        o.Show(VelmoraLoadingOverlay.LoadingMode.EnterGame, "", "Yükleniyor", 0);
        o.SetRealProgress(0.5f, "");
        Run(0.5);
        o.Hide(0);
        Assert.Equal("Yükleniyor", o.Subtitle);
        Assert.Equal(0.5f, o.Progress);
    }

    [Fact]
    public void A_brief_room_transition_names_itself_and_hides_on_its_own()
    {
        var o = Overlay();
        o.ShowBriefRoomTransition("", 3, 0);
        Assert.Equal("Oda Geçişi", o.Title);
        Assert.Equal("Yeni alana geçiliyor...", o.Subtitle);
        Assert.Equal(VelmoraLoadingOverlay.LoadingMode.Warp, o.Mode);
        // Hide is not called here. The screen is opaque at 0.1 s, fading at 0.25 s and gone by 0.5
        // s, so its hold ends between the first two samples.
        Run(0.1);
        Assert.Equal(1f, o.Alpha);
        Run(0.15);
        Assert.True(o.IsShowing);
        Assert.True(o.Alpha < 1f);
        Run(0.25);
        Assert.False(o.IsShowing);
    }

    [Fact]
    public void While_shown_the_screen_takes_every_pointer_hit()
    {
        var o = Overlay();
        o.Show(VelmoraLoadingOverlay.LoadingMode.EnterGame, "", null, 0);
        _host.Step();
        var hit = new UiDriver(_host).HitAt(new Vector2(640, 360));
        Assert.Equal("BlackBase", hit?.Name);
    }
}

/// <summary>The connection-lost card: its two shows, their keys, visibility and the blocker.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class ReconnectCardTests
{
    private readonly HeadlessHost _host = new();

    public ReconnectCardTests() => _host.Runtime.Enter();

    private void Run(double seconds) => _host.Step((int)Math.Round(seconds * 60));

    [Fact]
    public void Is_visible_never_creates_the_overlay_and_turns_false_after_hide()
    {
        // IsVisible has to be read before Instance, which creates the overlay. The search includes
        // inactive objects, so a hidden overlay would be found as well.
        Assert.False(VelmoraReconnectOverlay.IsVisible);
        Assert.Null(_host.Runtime.FindObjectOfType<VelmoraReconnectOverlay>(includeInactive: true));
        var o = VelmoraReconnectOverlay.Instance;
        Assert.False(VelmoraReconnectOverlay.IsVisible);
        o.ShowReconnecting("x", null, () => { });
        Assert.True(VelmoraReconnectOverlay.IsVisible);
        o.Hide();
        Assert.False(VelmoraReconnectOverlay.IsVisible);
    }

    /// <summary>
    /// ShowReconnecting takes no permission, so the second column counts only for the failed card,
    /// which needs both permission and an action.
    /// </summary>
    public static TheoryData<bool, bool, bool, string, float> Shows => new()
    {
        // failed card?, allow retry, retry action given → retry label ("" when none), return key x
        { false, false, false, "", 0f },
        { false, false, true, "Şimdi Dene", 118f },
        { true, true, false, "", 0f },
        { true, true, true, "Tekrar Dene", 118f },
        { true, false, true, "", 0f },
    };

    [Theory]
    [MemberData(nameof(Shows))]
    public void The_retry_key_shows_only_with_an_action_and_the_return_key_moves_aside_for_it(bool failed, bool allowRetry, bool retryGiven, string retryLabel, float returnX)
    {
        var o = VelmoraReconnectOverlay.Instance;
        var retried = 0;
        Action? retry = retryGiven ? () => retried++ : null;
        if (failed) o.ShowFailed("", "d", allowRetry, retry, () => { });
        else o.ShowReconnecting("d", retry, () => { });
        _host.Step();
        var ui = new UiDriver(_host);
        Assert.Equal(retryLabel, o.RetryLabel);
        // The key's object has the same name on both cards even where its label reads Şimdi Dene,
        // so name and label are checked separately.
        Assert.Equal(retryLabel.Length > 0, ui.TryFind("Btn_Tekrar Dene") != null);
        Assert.Equal(returnX, ui.Find("Btn_Giriş Ekranı").RectTransform().AnchoredPosition.X);
        Assert.Equal(!failed, o.SpinnerTurning);
        Assert.Equal(failed ? "Sunucu bağlantısı kurulamadı." : VelmoraReconnectOverlay.DefaultDisconnectMessage, o.Title);
        if (retryLabel.Length > 0)
        {
            ui.Click("Btn_Tekrar Dene");
            Assert.Equal(1, retried);
        }
    }

    [Fact]
    public void The_spinner_turns_clockwise_once_every_one_and_a_half_seconds_only_while_reconnecting()
    {
        var o = VelmoraReconnectOverlay.Instance;
        o.ShowReconnecting("", null, null);
        var a = o.SpinnerAngle;
        Run(0.25);
        // One turn in 1.5 s is 240 degrees a second, so 15 frames give 60. The double remainder
        // handles a wrap: from 350 to 50 is -300, which becomes 60.
        Assert.Equal(60f, ((o.SpinnerAngle - a) % 360 + 360) % 360, 1); // a sixth of a turn, clockwise on screen
        o.ShowFailed("Oturum sona erdi.", null!, false, null, null);
        // Sampled after the switch to the failed card, so any further turning would show as a
        // difference.
        var b = o.SpinnerAngle;
        Run(0.5);
        Assert.Equal(b, o.SpinnerAngle);
        Assert.Equal("", o.Detail);
    }

    [Fact]
    public void The_blocker_swallows_clicks_meant_for_the_screens_below()
    {
        var clicked = 0;
        var below = UiObjects.Create("Below");
        var canvas = below.SceneObject.AddComponent<Velmora.Engine.Ui.Canvas>();
        canvas.SortingOrder = 195;
        below.SceneObject.AddComponent<Velmora.Engine.Ui.GraphicRaycaster>();
        var key = UiObjects.CreateStretched("UnderKey", below);
        key.SceneObject.AddComponent<Velmora.Engine.Ui.Image>();
        key.SceneObject.AddComponent<Velmora.Engine.Ui.Button>().OnClick.AddListener(() => clicked++);
        _host.Step();
        var ui = new UiDriver(_host);
        // The first click proves that the button can be reached at this point; without it, the
        // unchanged count under the card would prove nothing.
        ui.ClickAt(new Vector2(100, 100));
        Assert.Equal(1, clicked);
        VelmoraReconnectOverlay.Instance.ShowFailed("t", "d", false, null, null);
        ui.ClickAt(new Vector2(100, 100));
        Assert.Equal(1, clicked);
        Assert.Equal("ReconnectBlocker", ui.HitAt(new Vector2(100, 100))?.Name);
    }
}
