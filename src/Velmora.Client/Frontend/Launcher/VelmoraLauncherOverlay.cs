/*
 * Builds, animates and drives the launcher screen entirely from code. Start creates the canvas
 * through BuildScreen, then either resumes a pending package install or calls ShowAndRunCheck,
 * which replaces the current patch routine with a new one. Progress, badge and buttons are changed
 * through SetProgress, SetConnectionVisualState and SetButtonState, which write to widget fields
 * that stay null until BuildScreen has run and are therefore null-checked. Update animates the
 * same widgets while the canvas is active, and leaving the launcher only hides that canvas, so it
 * can be shown again later.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Client.Frontend;

/// <summary>
/// The launcher: the first screen, drawn over the lobby until the game data is verified. It
/// hosts the patch run and the package update and is the gate to the lobby: while its canvas
/// is shown nothing below it can be touched. Main thread only.
/// </summary>
public sealed partial class VelmoraLauncherOverlay : Component
{
    public enum ConnectionVisualState { Checking = 0, Online = 1, Warning = 2 }

    private const string Tag = "[VelmoraLauncher] ";
    public const int DefaultPatchPort = 8091;
    public const int SortingOrder = 220;

    public static readonly Color GoldPrimary = new(0.97f, 0.87f, 0.59f, 1f);
    public static readonly Color GoldBright = new(1f, 0.95f, 0.76f, 1f);
    public static readonly Color IvoryText = new(0.9f, 0.95f, 0.92f, 1f);
    public static readonly Color JadeMuted = new(0.66f, 0.79f, 0.74f, 1f);
    public static readonly Color DotOnline = new(0.24f, 0.95f, 0.63f, 1f);
    public static readonly Color DotChecking = new(0.97f, 0.77f, 0.35f, 1f);
    public static readonly Color DotWarning = new(0.95f, 0.39f, 0.35f, 1f);
    private static readonly Color UpdateText = new(1f, 0.97f, 0.88f, 1f);

    /// <summary>
    /// Awake claims this slot. Start and OnDestroy test it again, so a second launcher object
    /// neither builds a screen nor undoes the first one's registration.
    /// </summary>
    private static readonly SingleInstance<VelmoraLauncherOverlay> Single = new();
    /// <summary>
    /// Shared by all launcher instances and used as its own lock. Keys hold the texture name and
    /// border, because one texture can be sliced in different ways.
    /// </summary>
    private static readonly Dictionary<string, Sprite> _launcherSpriteCache = new(StringComparer.Ordinal);

    public static VelmoraLauncherOverlay? Instance => Single.Current;

    private static readonly RuntimeEvent PatchCompleted = new();

    /// <summary>
    /// Raised once by a patch run that reached the ready state, for the handlers added on the
    /// launcher's own runtime: another runtime's lobby in the same process waits for its own launcher.
    /// </summary>
    public static event Action? OnPatchCompleted
    {
        add => PatchCompleted.Add(value);
        remove => PatchCompleted.Remove(value);
    }

    /// <summary>
    /// One drifting light speck of the background. BuildAmbientMotes fills it once; after that
    /// Update changes only Y and what it writes to the rect and the image.
    /// </summary>
    private sealed class AmbientMote
    {
        public RectTransform Rect = null!;
        public RawImage Image = null!;
        /// <summary>
        /// BaseX, Y and SwayAmp are fractions of the parent's size with Y pointing up, and SpeedY
        /// is a fraction of the height per second, so the motion needs no pixel sizes. Phase is in
        /// radians and keeps the specks out of step.
        /// </summary>
        public float BaseX, Y, SpeedY, SwayAmp, SwayFreq, Phase, BaseAlpha;
    }

    /// <summary>
    /// Null until BuildScreen runs. Its active flag is what shows or hides the launcher; this
    /// component's own object stays active.
    /// </summary>
    private SceneObject? _canvas;
    private RectTransform? _rootPanel, _safeRoot, _bgArtRt, _logoGlintRt, _statusBadgeRt, _newsCardRt, _progressClusterRt, _progressTipGlowRt;
    private RawImage? _mistA, _mistB, _logoGlintImg, _progressTipGlowImg;
    private AmbientMote[] _motes = [];
    private Image? _statusDot, _progressFill;
    /// <summary>
    /// The dot's colour without the pulse. Update rewrites the dot from this value in each visible
    /// frame, so a colour set only on the image would be lost.
    /// </summary>
    private Color _statusDotBaseColor = DotChecking;
    private Text? _statusText, _detailText, _versionText, _newsTitleText, _newsBodyText, _progressPctText, _playButtonText, _apkUpdateButtonText;
    private Button? _playButton, _apkUpdateButton, _repairButton, _retryButton, _offlineButton, _ipToggleButton;
    private SceneObject? _ipRow;
    private InputField? _ipInput;
    /// <summary>
    /// Animation clock in seconds. It advances only while the canvas is visible, so the effects
    /// continue from where they stopped when the launcher is shown again.
    /// </summary>
    private float _animTime;
    /// <summary>
    /// While this is true OnRepairClicked does nothing.
    /// </summary>
    private bool _isRunning;
    private Routine? _activeRoutine;
    private bool _built;
    /// <summary>
    /// Frame in which the back key closed the address modal; -1 until that first happens.
    /// </summary>
    private long _backKeyFrame = -1;

    // ---- What tests and the lobby read --------------------------------------------------------

    /// <summary>The canvas exists and is shown: the lobby below cannot be used.</summary>
    public bool IsShown => _canvas is { ActiveSelf: true, IsDestroyed: false };
    public bool IsRunning => _isRunning;
    public bool IsAddressModalOpen => _ipRow is { ActiveSelf: true };
    public string StatusLine => _statusText?.Value ?? "";
    public string DetailLine => _detailText?.Value ?? "";
    public string PercentText => _progressPctText?.Value ?? "";
    public string BadgeText => _versionText?.Value ?? "";
    public ConnectionVisualState BadgeState { get; private set; } = ConnectionVisualState.Checking;
    public float ProgressFraction => _progressFill?.FillAmount ?? 0f;
    public string NewsTitle => _newsTitleText?.Value ?? "";
    public string NewsBody => _newsBodyText?.Value ?? "";
    public string PlayButtonLabel => _playButtonText?.Value ?? "";
    public string UpdateButtonLabel => _apkUpdateButtonText?.Value ?? "";

    /// <summary>Which of play, update, repair, retry and offline are shown.</summary>
    public (bool Play, bool Update, bool Repair, bool Retry, bool Offline) Buttons =>
        (Shown(_playButton), Shown(_apkUpdateButton), Shown(_repairButton), Shown(_retryButton), Shown(_offlineButton));

    /// <summary>
    /// Reads the object's own flag, not that of its parents: a button still counts as shown after
    /// the whole canvas was hidden. A button that was never built counts as hidden.
    /// </summary>
    private static bool Shown(Component? c) => c is { SceneObject.ActiveSelf: true };

    /// <summary>True in the frame the address modal took the back key, so the scene's quit key leaves it alone.</summary>
    public bool TookBackKeyThisFrame => _backKeyFrame == Time.FrameCount || IsAddressModalOpen;

    // ---- Start-up -----------------------------------------------------------------------------

    protected override void Awake()
    {
        // A duplicate leaves here, before it subscribes to anything, so it has nothing to undo in
        // OnDestroy.
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        // Paired with the removal in OnDestroy. Without that, the scene manager would go on
        // calling a destroyed launcher.
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        SessionSettings.ApplyRuntimePerformance(Runtime);
        VelmoraNotificationBridge.EnsureInstance();
    }

    protected override void Start()
    {
        // A duplicate that lost the claim in Awake must not build a second canvas or start a
        // second patch run.
        if (!Single.Is(this)) return;
        // Has to come before the check: ShowAndRunCheck activates the canvas, and the run reports
        // into the widgets created here.
        BuildScreen();
        CleanupObsoleteCachedApks();
        // A resumed install takes the place of the normal check, so the two never start together
        // from here.
        if (!TryResumePendingApkInstallAfterRestart()) ShowAndRunCheck(true);
    }

    protected override void OnDestroy()
    {
        // Only the owner may release the slot. A duplicate being destroyed would otherwise clear
        // the registration of the live launcher.
        if (!Single.Is(this)) return;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        Single.Release(this);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Entering any scene but the login scene hides the launcher, whatever the load mode.
        // Returning to the login scene does not show it again; that takes ShowAndRunCheck or
        // OpenLauncherForManualCheck. The patch routine is not stopped here.
        if (scene.Name != LoginScene.Name && _canvas != null) _canvas.SetActive(false);
    }

    // ---- Operations used by the rest of the game -------------------------------------------------

    public void ShowAndRunCheck(bool autoEnterIfUpToDate)
    {
        _canvas?.SetActive(true);
        // Only one pipeline may run at a time, since two would overwrite each other's progress
        // text and buttons.
        if (_activeRoutine != null) StopRoutine(_activeRoutine);
        _activeRoutine = StartRoutine(RunPatchPipeline(autoEnterIfUpToDate));
    }

    /// <summary>
    /// Reopens the launcher with automatic entry switched off, so a player who asked for the check
    /// is not sent on by it.
    /// </summary>
    public void OpenLauncherForManualCheck()
    {
        _canvas?.SetActive(true);
        ShowAndRunCheck(false);
    }

    /// <summary>
    /// Takes a fraction from 0 to 1, not a percentage. A null status or detail clears that line, so
    /// callers must pass the old text again to keep it.
    /// </summary>
    public void SetProgress(float pct, string? status, string? detail)
    {
        // NaN, for example from 0 / 0 bytes, is replaced first because Math.Clamp would return it
        // unchanged and it would reach the fill and the anchors.
        pct = Math.Clamp(float.IsNaN(pct) ? 0f : pct, 0f, 1f);
        if (_progressFill != null) _progressFill.FillAmount = pct;
        // Halves go to the even number: 0.125 gives 12.5 and shows 12%, 0.375 gives 37.5 and shows
        // 38%. From just above 0.995 the text already reads 100% although the bar is not quite
        // full.
        if (_progressPctText != null)
            _progressPctText.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)Math.Round(pct * 100f, MidpointRounding.ToEven));
        if (_statusText != null) _statusText.Value = status ?? "";
        if (_detailText != null) _detailText.Value = detail ?? "";
        UpdateProgressTipGlow(pct);
    }

    /// <summary>
    /// Keeps the glow on the moving end of the bar. It shares its parent with the fill image, so
    /// the same fraction marks the same spot on both.
    /// </summary>
    private void UpdateProgressTipGlow(float fill)
    {
        if (_progressTipGlowRt == null) return;
        // Near either end half of the glow would hang over the edge of the track, so it is shown
        // only between 1.5% and 99.5%.
        var show = fill > 0.015f && fill < 0.995f;
        _progressTipGlowRt.SceneObject.SetActive(show);
        if (!show) return;
        // Both anchors sit at the fill fraction, so the glow keeps its size and follows the bar
        // when the dock layout changes its width. A fill of 0.25 puts it a quarter of the way
        // along.
        _progressTipGlowRt.SetAnchorsYUp(new Vector2(fill, 0.5f), new Vector2(fill, 0.5f));
        _progressTipGlowRt.AnchoredPosition = Vector2.Zero;
    }

    public void SetConnectionVisualState(ConnectionVisualState state, string? statusLabel)
    {
        BadgeState = state;
        // Checking and any undefined value share the default branch.
        _statusDotBaseColor = state switch
        {
            ConnectionVisualState.Warning => DotWarning,
            ConnectionVisualState.Online => DotOnline,
            _ => DotChecking,
        };
        // Shows the new colour at once; Update then pulses its alpha from the stored base colour.
        if (_statusDot != null) _statusDot.Color = _statusDotBaseColor;
        // A null or empty label keeps the current text, so a caller can change the colour alone.
        // This differs from SetProgress, where null clears the line.
        if (!string.IsNullOrEmpty(statusLabel) && _versionText != null) _versionText.Value = statusLabel;
        // The badge's width follows its label, so it has to be laid out again after the text
        // changes.
        _statusBadgeRt?.Invalidate();
    }

    /// <summary>
    /// Sets all five buttons in one call, so each call must name every button that should stay
    /// visible.
    /// </summary>
    public void SetButtonState(bool play, bool apkUpdate, bool repair, bool retry, bool offline)
    {
        _playButton?.SceneObject.SetActive(play);
        _apkUpdateButton?.SceneObject.SetActive(apkUpdate);
        _repairButton?.SceneObject.SetActive(repair);
        _retryButton?.SceneObject.SetActive(retry);
        _offlineButton?.SceneObject.SetActive(offline);
        // Restores the default caption on each call. Code that wants another caption on the play
        // button has to set it after this call.
        if (_playButtonText != null) _playButtonText.Value = "OYUNA GİR";
        // Update pulses the scale only while the button is active, so hiding it mid-pulse would
        // otherwise leave it slightly off size.
        if (_playButton != null) _playButton.Transform.LocalScale = Vector3.One;
        // Must come last, because the layout reads the active flags set above.
        LayoutBottomDock();
    }

    /// <summary>Right to left: play, offline, update, retry; the progress cluster ends 32 units before the last one.</summary>
    private void LayoutBottomDock()
    {
        // Distance from the right edge of the safe area to the right edge of the next button; 44
        // is the outer margin.
        float x = 44;
        var placed = 0;
        // The repair button is left out because it has a fixed place at the top of the screen.
        foreach (var b in new[] { _playButton, _offlineButton, _apkUpdateButton, _retryButton })
        {
            if (b == null || !b.SceneObject.ActiveSelf) continue;
            // The gap goes only between buttons. With play (296 wide) and offline (278 wide), play
            // sits at 44, offline at 44 + 296 + 16 = 356, and x ends at 634, so the progress
            // cluster stops 666 from the right edge.
            if (placed > 0) x += 16;
            var rt = b.RectTransform();
            rt.SetYUp(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0.5f), new Vector2(-x, 72), rt.SizeDelta);
            x += rt.SizeDelta.X;
            placed++;
        }
        // With no button visible the cluster takes the full width, leaving the same 44 margin on
        // both sides.
        _progressClusterRt?.SetOffsetsYUp(44, 18, -(placed > 0 ? x + 32 : 44), 138);
    }

    /// <summary>The right inset of the progress cluster (for layout checks).</summary>
    public float ProgressClusterRightInset => _progressClusterRt == null ? 0 : -_progressClusterRt.OffsetMax.X;

    /// <summary>
    /// Only hides the canvas. The component, its scene handler and its widgets live on, and both
    /// the play and the offline button end here.
    /// </summary>
    public void CloseLauncherToLogin() => _canvas?.SetActive(false);

    /// <summary>
    /// Forgets what earlier runs recorded by deleting their marker files, then starts a new check.
    /// The other files in those folders are not touched here.
    /// </summary>
    public void OnRepairClicked()
    {
        // Deleting markers during a run could remove ones that run has just written or is about to
        // read.
        if (_isRunning) return;
        var stamps = new[]
        {
            Path.Combine(OrvaneDatabase.PatchRootDir, VerifiedIndexFileName),
            Path.Combine(OrvaneDatabase.PatchIconsDir, ".extracted_sha"),
            Path.Combine(OrvaneDatabase.PatchMinimapsDir, ".extracted_sha"),
            Path.Combine(OrvaneDatabase.PatchSkillIconsDir, ".extracted_sha"),
            Path.Combine(OrvaneDatabase.PatchLoadingScreensDir, ".extracted_sha"),
            Path.Combine(OrvaneDatabase.PatchGuildMarksDir, ".extracted_sha"),
            Path.Combine(OrvaneDatabase.PatchEtcUiDir, ".zip_sha256"),
        };
        foreach (var s in stamps)
        {
            // Each marker is handled on its own: one that is locked or denied stays in place, and
            // the loop goes on to the next. Other exception types are not caught and would prevent
            // the new check.
            try { if (File.Exists(s)) File.Delete(s); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        ShowAndRunCheck(false);
    }

    /// <summary>
    /// Does nothing when runtime server override is switched off, the same setting that hides the
    /// button in BuildTopButtons.
    /// </summary>
    private void ToggleAddressModal()
    {
        if (!VelmoraEndpointConfig.AllowRuntimeServerOverride || _ipRow == null) return;
        var open = !_ipRow.ActiveSelf;
        _ipRow.SetActive(open);
        // Refills the field from the saved address on each opening, which drops text typed earlier
        // but not applied. Without a network manager the field keeps what it had.
        if (open && _ipInput != null && GameNetworkManager.Instance is { } hub) _ipInput.SetTextWithoutNotify(hub.serverIP);
        if (open) _ipInput?.Select();
    }

    private void HideAddressModal() => _ipRow?.SetActive(false);

    /// <summary>
    /// Reached from both the apply button and the submit event of the input field. An address of
    /// only blanks is ignored, and the modal stays open.
    /// </summary>
    public void OnApplyIpClicked()
    {
        var hub = GameNetworkManager.Instance;
        if (_ipInput == null || hub == null) return;
        var ip = _ipInput.Value.Trim();
        if (ip.Length == 0) return;
        // Only the address changes; both ports are passed back as they were. Saving comes before
        // the restart below, so the new run starts with the new address stored.
        hub.SaveServerConfig(ip, hub.authPort, hub.gamePort);
        HideAddressModal();
        ShowAndRunCheck(false);
    }

    /// <summary>
    /// A handler's exception is handed to this callback and ends as a logged warning with the
    /// launcher's tag.
    /// </summary>
    private void RaisePatchCompleted() =>
        PatchCompleted.RaiseIn(Runtime, e => Engine.Diagnostics.Log.Warning(Tag + "OnPatchCompleted handler failed: " + e.Message));

    // ---- Per frame ----------------------------------------------------------------------------

    protected override void Update()
    {
        // A hidden launcher does no work here: no animation, no safe area update and no handling
        // of the back key.
        if (_canvas == null || !_canvas.ActiveInHierarchy) return;
        // The frame number is stored because closing the modal makes IsAddressModalOpen false at
        // once. A quit-key check later in the same frame would otherwise see no modal and act on
        // the same key press.
        if (IsAddressModalOpen && Runtime.Input.BackPressed) { _backKeyFrame = Time.FrameCount; HideAddressModal(); }
        // Repeated in each visible frame so that a changed safe area, such as after a screen
        // rotation, is picked up.
        if (_safeRoot != null) VelmoraUiSprites.ApplySafeArea(_safeRoot);
        // Caps a long frame, so after a two-second stall the specks move on by 0.05 seconds
        // instead of jumping. Unscaled time keeps the screen alive even when game time is paused.
        var dt = Math.Min(0.05f, Time.UnscaledDeltaTime);
        _animTime += dt;
        var t = _animTime;
        if (_bgArtRt != null)
        {
            // Slow zoom between 1.013 and 1.057 over about 31 seconds. The lower bound stays above
            // 1, so the art never shrinks below its fitted size.
            var s = 1.035f + 0.022f * MathF.Sin(0.2f * t);
            _bgArtRt.LocalScale = new Vector3(s, s, 1);
            _bgArtRt.AnchoredPosition = YUp.Vector(new Vector2(14f * MathF.Sin(0.13f * t), 7f * MathF.Cos(0.1f * t)));
        }
        // The offset is wrapped into 0 to 1, so it does not grow for as long as the launcher stays
        // open.
        if (_mistA != null) _mistA.UvRect = _mistA.UvRect with { X = Frac(0.015f * t) };
        // Moves against the first layer, more slowly and from another starting point, so the two
        // copies of one texture do not look like one.
        if (_mistB != null) _mistB.UvRect = _mistB.UvRect with { X = Frac(0.42f - 0.009f * t) };
        foreach (var m in _motes)
        {
            var x = Math.Clamp(m.BaseX + m.SwayAmp * MathF.Sin(t * m.SwayFreq + m.Phase), 0f, 1f);
            m.Y += dt * m.SpeedY;
            // Moves a speck that left at the top to just below the bottom. Subtracting the span
            // instead of assigning a value keeps the overshoot: 1.061 becomes -0.059.
            if (m.Y > 1.06f) m.Y -= 1.12f;
            m.Rect.SetAnchorsYUp(new Vector2(x, m.Y), new Vector2(x, m.Y));
            // Three factors: a twinkle between 0.1 and 1, the speck's own alpha, and an edge fade
            // across the lowest and highest fifth. At Y = 0.1 the fade is 0.5; at or beyond 0 and
            // 1 it is 0, so the jump from top to bottom is never seen.
            var a = (0.55f + 0.45f * MathF.Sin(2.1f * t + 1.7f * m.Phase)) * m.BaseAlpha * Math.Clamp(MathF.Min(5 * m.Y, 5 * (1 - m.Y)), 0f, 1f);
            m.Image.Color = m.Image.Color.WithAlpha(a);
        }
        if (_logoGlintRt != null && _logoGlintImg != null)
        {
            // A 6.2-second cycle: the glint crosses the logo in the first 1.35 seconds and is
            // hidden for the rest.
            var phase = t % 6.2f;
            if (phase < 1.35f)
            {
                var d = phase / 1.35f;
                _logoGlintRt.SceneObject.SetActive(true);
                // Runs from 8% to 92% of the logo's width, as the glint is a child of the logo.
                _logoGlintRt.SetAnchorsYUp(new Vector2(0.08f + 0.84f * d, 0.62f), new Vector2(0.08f + 0.84f * d, 0.62f));
                // Half a sine wave: alpha is 0 at both ends of the sweep and 0.58 in the middle,
                // so switching the object on and off causes no visible pop.
                _logoGlintImg.Color = _logoGlintImg.Color.WithAlpha(0.58f * MathF.Sin(MathF.PI * d));
            }
            else _logoGlintRt.SceneObject.SetActive(false);
        }
        // Starts from the stored base colour and replaces only the alpha, which swings between
        // 0.44 and 1.
        if (_statusDot != null) _statusDot.Color = _statusDotBaseColor.WithAlpha(0.72f + 0.28f * MathF.Sin(3.1f * t));
        if (_progressTipGlowImg != null && _progressTipGlowImg.SceneObject.ActiveSelf)
            _progressTipGlowImg.Color = _progressTipGlowImg.Color.WithAlpha(0.72f + 0.28f * MathF.Sin(5.2f * t));
        if (_playButton != null && _playButton.SceneObject.ActiveSelf)
        {
            // A pulse of 1.3% either way, about 2.5 seconds long. SetButtonState resets the scale
            // when the buttons change.
            var s = 1f + 0.013f * MathF.Sin(2.5f * t);
            _playButton.Transform.LocalScale = new Vector3(s, s, 1);
        }
    }

    /// <summary>
    /// Fractional part that also works below zero: -0.48 gives -0.48 + 1 = 0.52. The second mist
    /// layer needs this, since its offset keeps falling.
    /// </summary>
    private static float Frac(float v) => v - MathF.Floor(v);

    // ---- The screen ---------------------------------------------------------------------------

    private void BuildScreen()
    {
        // A second call would create another canvas and leave the first one without a reference to
        // it.
        if (_built) return;
        _built = true;
        VelmoraLauncherArt.RegisterAll();
        // The canvas is a child of this object, so hiding it does not deactivate the component
        // that runs Update and the patch routine.
        var canvasRt = NewRect("VelmoraLauncherCanvas", Transform);
        canvasRt.Stretch();
        _canvas = canvasRt.SceneObject;
        var canvas = _canvas.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        canvas.PixelPerfect = false;
        var scaler = _canvas.AddComponent<CanvasScaler>();
        // Positions and sizes in the builders below are units of a 1920 by 1080 reference screen,
        // not device pixels.
        scaler.ScaleWithScreen(1920, 1080, 0.5f);
        scaler.ReferencePixelsPerUnit = 100;
        scaler.DynamicPixelsPerUnit = 2;
        _canvas.AddComponent<GraphicRaycaster>();
        // Buttons need an event system to receive input. One is made only if the scene has none,
        // and it is kept across scene loads like the launcher itself.
        if (EventSystem.Current == null)
        {
            var es = new SceneObject("Launcher_EventSystem");
            Runtime.DontDestroyOnLoad(es);
            es.AddComponent<EventSystem>();
        }
        var font = GetUIFont();

        _rootPanel = CreatePanel(canvasRt, "Backdrop", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.055f, 0.05f, 1f));
        _rootPanel.Stretch();
        // The backdrop has to catch touches, as this is what keeps them from reaching the lobby
        // below. Decorative graphics further down switch this off so they do not cover buttons.
        _rootPanel.SceneObject.GetComponent<Image>()!.RaycastTarget = true;

        var bgContainer = NewRect("BgArtContainer", _rootPanel);
        bgContainer.Stretch();
        // Clips the background, which is zoomed and shifted beyond its container by Update.
        bgContainer.SceneObject.AddComponent<RectMask2D>();
        var bgTex = LoadLauncherTex("launcher_bg_jade");
        // Art is optional. Without the texture the field stays null, Update skips it, and the
        // plain backdrop colour is seen.
        if (bgTex != null)
        {
            _bgArtRt = CreateStretchTexture(bgContainer, "BgArt", bgTex, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Color.White);
            // The helper stretches the image over its parent; pulling the anchors to the centre
            // lets the fitter below choose the size, covering the parent while keeping the
            // picture's proportions.
            _bgArtRt.SetAnchorsYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            var fitter = _bgArtRt.SceneObject.AddComponent<AspectRatioFitter>();
            fitter.AspectMode = AspectRatioFitter.Mode.EnvelopeParent;
            fitter.AspectRatio = bgTex.Width / (float)Math.Max(bgTex.Height, 1);
            _bgArtRt.LocalScale = new Vector3(1.035f, 1.035f, 1);
        }
        var mist = LoadLauncherTex("fx_mist_strip");
        if (mist != null)
        {
            var a = CreateStretchTexture(bgContainer, "HorizonMistA", mist, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 70), new Vector2(0, 390), new Color(1, 1, 1, 0.72f));
            _mistA = a.SceneObject.GetComponent<RawImage>();
            var b = CreateStretchTexture(bgContainer, "HorizonMistB", mist, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 20), new Vector2(0, 300), new Color(0.86f, 1, 0.94f, 0.5f));
            _mistB = b.SceneObject.GetComponent<RawImage>();
        }
        var particles = NewRect("AmbientParticles", bgContainer);
        particles.Stretch();
        BuildAmbientMotes(particles);

        var topScrim = LoadLauncherTex("launcher_top_scrim");
        // Both scrims hang on the root panel and not on the safe area, so they reach the physical
        // screen edges.
        if (topScrim != null) CreateStretchTexture(_rootPanel, "TopVignetteScrim", topScrim, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -210), Vector2.Zero, Color.White);
        var dockBg = LoadLauncherTex("launcher_dock_bg");
        if (dockBg != null) CreateStretchTexture(_rootPanel, "BottomDockScrim", dockBg, new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 340), Color.White);

        // Text and controls go below this node, which keeps them clear of notches and rounded
        // corners.
        _safeRoot = NewRect("SafeAreaHUD", _rootPanel);
        _safeRoot.Stretch();
        VelmoraUiSprites.ApplySafeArea(_safeRoot);
        var safe = _safeRoot;

        // The anchors span the full width, so a width of -88 means 44 units of inset on each side.
        // At 148 the line lies 10 units above the top of the progress cluster.
        var hair = CreatePanel(safe, "BottomDockHairline", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 148), new Vector2(-88, 1.5f), new Color(0.88f, 0.74f, 0.44f, 0.34f));
        hair.SceneObject.GetComponent<Image>()!.RaycastTarget = false;

        BuildLogo(safe);
        BuildBadge(safe, font);
        BuildTopButtons(safe, font);
        BuildNewsCard(safe, font);
        BuildProgressCluster(safe, font);
        BuildDock(safe, font);
        BuildAddressModal(safe, font);

        // Needs the buttons and the progress cluster to exist. It hides all five buttons until a
        // later call chooses some, and makes the first dock layout.
        SetButtonState(false, false, false, false, false);
    }

    private void BuildLogo(RectTransform safe)
    {
        var logo = LoadLauncherTex("logo_velmora_mirror") ?? LoadPackagedTexture("velmora_logo");
        if (logo == null) return;
        var aspect = logo.Width / (float)Math.Max(1, logo.Height);
        // A wide logo gets a fixed width and a height from its proportions: aspect 4 gives 376 by
        // 94. Anything with an aspect of 2 or less goes into a 116-unit square.
        var size = aspect > 2 ? new Vector2(376, 376 / aspect) : new Vector2(116, 116);
        var rt = NewRect("BrandLogo", safe);
        rt.SetYUp(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(44, -20), size);
        var img = rt.SceneObject.AddComponent<RawImage>();
        img.Texture = logo;
        img.RaycastTarget = false;
        var glint = LoadLauncherTex("fx_logo_glint");
        // Without the glint texture both glint fields stay null, and Update leaves the shimmer
        // out.
        if (glint == null) return;
        _logoGlintRt = NewRect("LogoShimmer", rt);
        _logoGlintRt.SetYUp(new Vector2(0.2f, 0.62f), new Vector2(0.2f, 0.62f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(88, 54));
        _logoGlintImg = _logoGlintRt.SceneObject.AddComponent<RawImage>();
        _logoGlintImg.Texture = glint;
        _logoGlintImg.RaycastTarget = false;
        _logoGlintRt.SceneObject.SetActive(false);
    }

    private void BuildBadge(RectTransform safe, Font? font)
    {
        var pill = LoadLauncherSprite("launcher_pill_btn", new Vector4(42, 0, 42, 0));
        _statusBadgeRt = CreateSlicedPanel(safe, "StatusBadge", pill, 2.2105262f, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(48, -142), new Vector2(220, 38), new Color(1, 1, 1, 0.88f));
        var row = _statusBadgeRt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset { Left = 14, Right = 22, Top = 0, Bottom = 0 };
        row.Spacing = 10;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        // The row only places its children. The dot keeps its set size, and the label gets its
        // width from its own fitter.
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        var fitter = _statusBadgeRt.SceneObject.AddComponent<ContentSizeFitter>();
        // The width comes from the content and replaces the 220 given above: with a label 140 wide
        // it is 14 + 16 + 10 + 140 + 22 = 202. The height stays 38.
        fitter.HorizontalFit = FitMode.PreferredSize;

        var dotRt = NewRect("StatusDot", _statusBadgeRt);
        dotRt.SizeDelta = new Vector2(16, 16);
        _statusDot = dotRt.SceneObject.AddComponent<Image>();
        _statusDot.Sprite = LoadLauncherSprite("launcher_status_dot", Vector4.Zero);
        _statusDot.Color = DotChecking;
        _statusDot.RaycastTarget = false;

        var labelRt = NewRect("VersionStatusText", _statusBadgeRt);
        _versionText = labelRt.SceneObject.AddComponent<Text>();
        StyleText(_versionText, font, "Bağlanılıyor  ·  v" + CurrentApkVersionName, 15, FontStyle.Bold, IvoryText, TextAnchor.MiddleLeft);
        _versionText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        AddTextShadow(_versionText, null);
        var le = labelRt.SceneObject.AddComponent<LayoutElement>();
        // Keeps the badge from shrinking to a stub when a short label is set.
        le.MinWidth = 140;
        labelRt.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        labelRt.SizeDelta = new Vector2(Math.Max(140, labelRt.SizeDelta.X), 38);
    }

    private void BuildTopButtons(RectTransform safe, Font? font)
    {
        var pill = LoadLauncherSprite("launcher_pill_btn", new Vector4(42, 0, 42, 0));
        _ipToggleButton = CreateThemedButton(safe, "Btn_SunucuIP", font, "Sunucu IP", pill, 1f, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-44, -34), new Vector2(158, 46), 17, GoldPrimary);
        _ipToggleButton.OnClick.AddListener(ToggleAddressModal);
        _ipToggleButton.SceneObject.SetActive(VelmoraEndpointConfig.AllowRuntimeServerOverride);
        // The server button covers 44 to 202 units from the right, so 216 leaves a gap of 14. The
        // place is fixed and does not move when the server button is hidden.
        _repairButton = CreateThemedButton(safe, "Btn_Repair", font, "Dosyaları Onar", pill, 1f, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-216, -34), new Vector2(188, 46), 17, IvoryText);
        _repairButton.OnClick.AddListener(OnRepairClicked);
    }

    private void BuildNewsCard(RectTransform safe, Font? font)
    {
        var card = LoadLauncherSprite("launcher_card_frame", new Vector4(42, 42, 42, 42));
        _newsCardRt = CreateSlicedPanel(safe, "NewsCard", card, 1.15f, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(44, 174), new Vector2(648, 206), Color.White);
        _newsCardRt.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        _newsTitleText = CreateText(_newsCardRt, font, "Velmora Sunucu Duyurusu", 21, FontStyle.Bold, new Vector2(0, 1), new Vector2(28, -22), new Vector2(592, 32), new Vector2(0, 1));
        _newsTitleText.Color = GoldPrimary;
        AddTextShadow(_newsTitleText, null);
        var div = CreatePanel(_newsCardRt, "CardDivider", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -58), new Vector2(-56, 1.5f), new Color(0.88f, 0.74f, 0.44f, 0.3f));
        div.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        _newsBodyText = CreateText(_newsCardRt, font, "Sunucu duyuruları ve güncellemeler kontrol ediliyor...", 17, FontStyle.Normal, new Vector2(0, 1), new Vector2(28, -68), new Vector2(592, 114), new Vector2(0, 1));
        _newsBodyText.Color = IvoryText;
        _newsBodyText.LineSpacing = 1.24f;
        _newsBodyText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // News longer than the 114-unit box is cut off instead of running over the card's frame.
        _newsBodyText.VerticalOverflow = VerticalWrapMode.Truncate;
        AddTextShadow(_newsBodyText, new Vector2(0, -1));
    }

    private void BuildProgressCluster(RectTransform safe, Font? font)
    {
        _progressClusterRt = NewRect("ProgressCluster", safe);
        _progressClusterRt.SetAnchorsYUp(new Vector2(0, 0), new Vector2(1, 0));
        // The same bounds LayoutBottomDock uses when no button is visible; from then on that
        // method moves the right edge.
        _progressClusterRt.SetOffsetsYUp(44, 18, -44, 138);
        var c = _progressClusterRt;
        // Ends 120 units before the right edge, which leaves room for the 114-unit percentage
        // text.
        _statusText = CreateStretchText(c, "StatusText", font, "Başlatılıyor...", 22, FontStyle.Bold, TextAnchor.LowerLeft, new Vector2(0, 84), new Vector2(-120, 118), Color.White, true, false);
        var pctRt = NewRect("ProgressPctText", c);
        pctRt.SetYUp(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(114, 36));
        _progressPctText = pctRt.SceneObject.AddComponent<Text>();
        StyleText(_progressPctText, font, "0%", 26, FontStyle.Bold, GoldPrimary, TextAnchor.MiddleRight);
        AddTextShadow(_progressPctText, null);

        var track = LoadLauncherSprite("launcher_bar_track", new Vector4(18, 0, 18, 0));
        var trackRt = CreateSlicedPanel(c, "ProgressTrack", track, 1.6363636f, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero, Color.White);
        trackRt.SetAnchorsYUp(new Vector2(0, 0), new Vector2(1, 0));
        // Replaces the zero position and size passed to the helper: the track spans the cluster's
        // width, from 52 to 74 units above its bottom.
        trackRt.SetOffsetsYUp(0, 52, 0, 74);
        trackRt.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var fillArea = NewRect("FillArea", trackRt);
        fillArea.Stretch();
        // Insets the fill so it stays inside the track's frame. The glow uses this same area,
        // which keeps both on one scale.
        fillArea.SetOffsetsYUp(8, 4.5f, -8, -4.5f);
        var fillRt = NewRect("ProgressFill", fillArea);
        fillRt.Stretch();
        _progressFill = fillRt.SceneObject.AddComponent<Image>();
        _progressFill.Sprite = LoadLauncherSprite("launcher_bar_fill", Vector4.Zero);
        // Progress reveals more of a full-width image instead of resizing it, so SetProgress only
        // has to write FillAmount.
        _progressFill.Type = ImageType.Filled;
        _progressFill.FillMethod = FillMethod.Horizontal;
        _progressFill.FillOrigin = FillOrigin.Left;
        _progressFill.FillAmount = 0;
        _progressFill.RaycastTarget = false;
        var glow = LoadLauncherTex("fx_logo_glint");
        if (glow != null)
        {
            _progressTipGlowRt = NewRect("ProgressTipGlow", fillArea);
            _progressTipGlowRt.SetYUp(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 46));
            _progressTipGlowImg = _progressTipGlowRt.SceneObject.AddComponent<RawImage>();
            _progressTipGlowImg.Texture = glow;
            _progressTipGlowImg.Color = new Color(1, 0.96f, 0.78f, 0.96f);
            _progressTipGlowImg.RaycastTarget = false;
            _progressTipGlowRt.SceneObject.SetActive(false);
        }
        _detailText = CreateStretchText(c, "DetailText", font, "", 15, FontStyle.Normal, TextAnchor.UpperLeft, new Vector2(0, 2), new Vector2(0, 44), JadeMuted, true, false);
        _detailText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _detailText.LineSpacing = 1.15f;
    }

    /// <summary>
    /// Creates the four dock buttons on the same starting spot; LayoutBottomDock spreads out those
    /// that are visible.
    /// </summary>
    private void BuildDock(RectTransform safe, Font? font)
    {
        var jade = LoadLauncherSprite("launcher_cta_jade", new Vector4(44, 0, 44, 0));
        var amber = LoadLauncherSprite("launcher_cta_amber", new Vector4(44, 0, 44, 0));
        var pill = LoadLauncherSprite("launcher_pill_btn", new Vector4(42, 0, 42, 0));
        var anchor = new Vector2(1, 0);
        var pivot = new Vector2(1, 0.5f);
        _playButton = CreateThemedButton(safe, "Btn_Play", font, "OYUNA GİR", jade, 1.3333334f, anchor, pivot, new Vector2(-44, 72), new Vector2(296, 72), 22, GoldBright);
        // Depends on the child name used in CreateThemedButton. If the two names differ, the field
        // stays null and later caption changes are skipped without an error.
        _playButtonText = _playButton.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        _playButton.OnClick.AddListener(CloseLauncherToLogin);
        _apkUpdateButton = CreateThemedButton(safe, "Btn_ApkUpdate", font, "SÜRÜMÜ GÜNCELLE", amber, 1.3333334f, anchor, pivot, new Vector2(-44, 72), new Vector2(332, 72), 19, UpdateText);
        _apkUpdateButtonText = _apkUpdateButton.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        _apkUpdateButton.OnClick.AddListener(OnApkUpdateClicked);
        _retryButton = CreateThemedButton(safe, "Btn_Retry", font, "Tekrar Dene", jade, 1.4117647f, anchor, pivot, new Vector2(-44, 72), new Vector2(226, 68), 20, GoldBright);
        _retryButton.OnClick.AddListener(() => ShowAndRunCheck(false));
        _offlineButton = CreateThemedButton(safe, "Btn_Offline", font, "Mevcut Dosyalarla Gir", pill, 1.3125f, anchor, pivot, new Vector2(-44, 72), new Vector2(278, 64), 18, IvoryText);
        _offlineButton.OnClick.AddListener(CloseLauncherToLogin);
    }

    private void BuildAddressModal(RectTransform safe, Font? font)
    {
        var overlay = CreatePanel(safe, "ServerIpModalOverlay", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.01f, 0.035f, 0.03f, 0.74f));
        overlay.Stretch();
        // The dimming overlay itself is the modal, so its active flag is the only record of
        // whether the modal is open.
        _ipRow = overlay.SceneObject;
        var cardSprite = LoadLauncherSprite("launcher_card_frame", new Vector4(42, 42, 42, 42));
        var card = CreateSlicedPanel(overlay, "ServerIpModalCard", cardSprite, 1.1f, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 276), Color.White);
        var title = CreateText(card, font, "Sunucu Bağlantı Adresi", 24, FontStyle.Bold, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(560, 34), new Vector2(0.5f, 1));
        title.Color = GoldPrimary;
        title.Alignment = TextAnchor.MiddleCenter;
        AddTextShadow(title, null);
        var sub = CreateText(card, font, "Oyun sunucusu bağlantı adresini girin", 15, FontStyle.Normal, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(560, 24), new Vector2(0.5f, 1));
        sub.Color = JadeMuted;
        sub.Alignment = TextAnchor.MiddleCenter;
        var div = CreatePanel(card, "ModalDivider", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -96), new Vector2(-80, 1.5f), new Color(0.88f, 0.74f, 0.44f, 0.3f));
        div.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        // The network manager may not exist yet when the screen is built, so the platform default
        // fills the field. ToggleAddressModal reads the saved address again on opening.
        var initial = GameNetworkManager.Instance?.serverIP ?? GameNetworkManager.GetPlatformDefaultServerIP();
        _ipInput = CreateThemedInput(card, font, LoadLauncherSprite("launcher_input_bg", new Vector4(16, 16, 16, 16)), initial, new Vector2(0, -118), new Vector2(548, 54));
        _ipInput.OnSubmit.AddListener(_ => OnApplyIpClicked());
        var pill = LoadLauncherSprite("launcher_pill_btn", new Vector4(42, 0, 42, 0));
        var jade = LoadLauncherSprite("launcher_cta_jade", new Vector4(44, 0, 44, 0));
        var close = CreateThemedButton(card, "Btn_CloseIp", font, "Kapat", pill, 1f, Vector2.Zero, Vector2.Zero, new Vector2(46, 28), new Vector2(182, 52), 18, IvoryText);
        close.OnClick.AddListener(HideAddressModal);
        var apply = CreateThemedButton(card, "Btn_ApplyIp", font, "Kaydet & Bağlan", jade, 1f, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-46, 25), new Vector2(288, 58), 19, GoldBright);
        apply.OnClick.AddListener(OnApplyIpClicked);
        // Starts closed; ToggleAddressModal is what opens it.
        overlay.SceneObject.SetActive(false);
    }

    private void BuildAmbientMotes(RectTransform parent)
    {
        var gold = LoadLauncherTex("fx_orb_gold");
        var emerald = LoadLauncherTex("fx_orb_emerald");
        // With no texture at all the array stays empty and the loop in Update does nothing. With
        // only one, it serves both kinds of speck.
        if (gold == null && emerald == null) return;
        var list = new List<AmbientMote>();
        for (var i = 0; i < 16; i++)
        {
            // Fixed steps instead of random numbers, so the specks are spread out the same way at
            // each start. The first three x values, after the margin is added below, are about
            // 0.10, 0.67 and 0.32.
            var px = Frac(0.618034f * i + 0.07f) * 0.92f;
            var py = Frac(0.371f * i + 0.12f) * 0.88f;
            px = Math.Clamp(px, 0, 0.92f) + 0.04f;
            py = Math.Clamp(py, 0, 0.88f) + 0.04f;
            var size = 14f + 5.5f * (i % 4);
            // Of the 16 specks, the six at 0, 3, 6, 9, 12 and 15 are gold.
            var isGold = i % 3 == 0;
            var tex = isGold ? gold ?? emerald : emerald ?? gold;
            var rt = NewRect("Mote_" + i.ToString(CultureInfo.InvariantCulture), parent);
            rt.SetYUp(new Vector2(px, py), new Vector2(px, py), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
            var img = rt.SceneObject.AddComponent<RawImage>();
            img.Texture = tex;
            img.RaycastTarget = false;
            // Speed, sway and frequency repeat after 5, 3 and 4 specks, so neighbours move
            // differently. A full pass over the 1.12 span takes from about 37 to 93 seconds.
            var mote = new AmbientMote
            {
                Rect = rt,
                Image = img,
                BaseX = px,
                Y = py,
                BaseAlpha = isGold ? 0.58f : 0.66f,
                SpeedY = 0.012f + 0.0045f * (i % 5),
                SwayAmp = 0.012f + 0.007f * (i % 3),
                SwayFreq = 0.55f + 0.18f * (i % 4),
                Phase = 1.17f * i,
            };
            img.Color = Color.White.WithAlpha(mote.BaseAlpha);
            list.Add(mote);
        }
        _motes = list.ToArray();
    }

    // ---- Builders -----------------------------------------------------------------------------

    // The one place the launcher makes a bare UI node.
    private static RectTransform NewRect(string name, Transform parent) => UiObjects.Create(name, parent);

    public static Font? GetUIFont() => VelmoraUiSprites.UIFont;

    public static Texture2D? LoadLauncherTex(string name) => VelmoraUiArt.LoadTexture("Launcher/" + name);

    private static Texture2D? LoadPackagedTexture(string name) => VelmoraUiArt.LoadTexture(name);

    /// <summary>A nine-slice sprite of a launcher texture (border left, bottom, right, top), cached under name and border.</summary>
    public static Sprite? LoadLauncherSprite(string name, Vector4 border)
    {
        // Borders are rounded to whole numbers in the key, so two borders that differ only by a
        // fraction share one sprite. The invariant culture keeps keys equal under any system
        // language.
        var key = string.Format(CultureInfo.InvariantCulture, "{0}|{1:F0},{2:F0},{3:F0},{4:F0}", name, border.X, border.Y, border.Z, border.W);
        lock (_launcherSpriteCache)
        {
            // A sprite whose texture was destroyed cannot be drawn any more, so it counts as
            // missing and its entry is overwritten below.
            if (_launcherSpriteCache.TryGetValue(key, out var cached) && !cached.Texture.IsDestroyed) return cached;
            var tex = LoadLauncherTex(name);
            // The fallback is not cached under this key, so a texture that becomes available later
            // is used on the next call.
            if (tex == null) return VelmoraUiSprites.RoundedBarSprite;
            // The vector holds left, bottom, right, top, but the border is passed with the second
            // and fourth values swapped: (1, 2, 3, 4) goes in as 1, 4, 3, 2.
            var sprite = new Sprite(tex, new RectF(0, 0, tex.Width, tex.Height), new SpriteBorder(border.X, border.W, border.Z, border.Y), 100f, "QvLauncher_" + name);
            _launcherSpriteCache[key] = sprite;
            return sprite;
        }
    }

    private static RectTransform CreatePanel(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size, Color color)
    {
        var rt = NewRect(name, parent);
        rt.SetYUp(anchorMin, anchorMax, pivot, pos, size);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        return rt;
    }

    private static RectTransform CreateStretchTexture(RectTransform parent, string name, Texture2D tex, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Color color)
    {
        var rt = NewRect(name, parent);
        rt.SetAnchorsYUp(anchorMin, anchorMax);
        rt.SetOffsetsYUp(offsetMin.X, offsetMin.Y, offsetMax.X, offsetMax.Y);
        var raw = rt.SceneObject.AddComponent<RawImage>();
        raw.Texture = tex;
        raw.Color = color;
        raw.RaycastTarget = false;
        return rt;
    }

    private static RectTransform CreateSlicedPanel(RectTransform parent, string name, Sprite? sprite, float ppuMult, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size, Color color)
    {
        var rt = CreatePanel(parent, name, anchorMin, anchorMax, pivot, pos, size, color);
        var img = rt.SceneObject.GetComponent<Image>()!;
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        // The floor keeps a zero or negative multiplier from breaking the scale of the sliced
        // borders.
        img.PixelsPerUnitMultiplier = Math.Max(0.1f, ppuMult);
        return rt;
    }

    private static Button CreateThemedButton(RectTransform parent, string name, Font? font, string label, Sprite? sprite, float ppuMult, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, int fontSize, Color textColor)
    {
        // One anchor serves as both minimum and maximum, so the button has a fixed size and does
        // not stretch with the screen.
        var rt = CreateSlicedPanel(parent, name, sprite, ppuMult, anchor, anchor, pivot, pos, size, Color.White);
        var img = rt.SceneObject.GetComponent<Image>()!;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.Colors = new ColorBlock(Color.White, new Color(1.08f, 1.06f, 0.98f, 1), new Color(0.82f, 0.8f, 0.76f, 1), Color.White, new Color(0.78f, 0.78f, 0.78f, 0.5f), 1f, 0.08f);
        var labelRt = NewRect("Label", rt);
        labelRt.Stretch();
        labelRt.SetOffsetsYUp(28, 0, -28, 0);
        var text = labelRt.SceneObject.AddComponent<Text>();
        StyleText(text, font, label, fontSize, FontStyle.Bold, textColor, TextAnchor.MiddleCenter);
        text.ResizeTextForBestFit = true;
        // Long captions may shrink by up to 5 points but not below 13: size 22 can go down to 17,
        // size 17 only to 13.
        text.ResizeTextMinSize = Math.Max(fontSize - 5, 13);
        text.ResizeTextMaxSize = fontSize;
        AddTextShadow(text, null);
        return button;
    }

    private static Text CreateText(RectTransform parent, Font? font, string value, int size, FontStyle style, Vector2 anchor, Vector2 pos, Vector2 dims, Vector2 corner)
    {
        var rt = NewRect("Text", parent);
        rt.SetYUp(anchor, anchor, corner, pos, dims);
        var t = rt.SceneObject.AddComponent<Text>();
        StyleText(t, font, value, size, style, Color.White, TextAnchor.UpperLeft);
        return t;
    }

    private static Text CreateStretchText(RectTransform parent, string name, Font? font, string value, int size, FontStyle style, TextAnchor anchor, Vector2 offsetMin, Vector2 offsetMax, Color color, bool addShadow, bool stretchY)
    {
        var rt = NewRect(name, parent);
        // Without vertical stretching both anchors lie on the parent's bottom edge, so the y
        // offsets are heights above it, as with 84 and 118 for the status line.
        rt.SetAnchorsYUp(Vector2.Zero, new Vector2(1, stretchY ? 1 : 0));
        rt.SetOffsetsYUp(offsetMin.X, offsetMin.Y, offsetMax.X, offsetMax.Y);
        var t = rt.SceneObject.AddComponent<Text>();
        StyleText(t, font, value, size, style, color, anchor);
        if (addShadow) AddTextShadow(t, null);
        return t;
    }

    private static InputField CreateThemedInput(RectTransform parent, Font? font, Sprite? inputSprite, string initialVal, Vector2 pos, Vector2 size)
    {
        var rt = CreateSlicedPanel(parent, "IpInput", inputSprite, 1f, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), pos, size, Color.White);
        var textRt = NewRect("Text", rt);
        textRt.Stretch();
        textRt.SetOffsetsYUp(18, 6, -18, -6);
        var text = textRt.SceneObject.AddComponent<Text>();
        StyleText(text, font, "", 21, FontStyle.Bold, IvoryText, TextAnchor.MiddleLeft);
        // Typed text is shown as it is, so angle brackets are not taken for formatting tags.
        text.SupportRichText = false;
        var phRt = NewRect("Placeholder", rt);
        phRt.Stretch();
        phRt.SetOffsetsYUp(18, 6, -18, -6);
        var ph = phRt.SceneObject.AddComponent<Text>();
        StyleText(ph, font, "Sunucu adresi", 19, FontStyle.Italic, JadeMuted.WithAlpha(0.7f), TextAnchor.MiddleLeft);
        var input = rt.SceneObject.AddComponent<InputField>();
        input.TargetGraphic = rt.SceneObject.GetComponent<Image>();
        input.TextComponent = text;
        input.Placeholder = ph;
        input.CaretColor = GoldBright;
        input.LineType = LineType.SingleLine;
        input.SetTextWithoutNotify(initialVal);
        return input;
    }

    private static void StyleText(Text t, Font? font, string value, int size, FontStyle style, Color color, TextAnchor align)
    {
        t.Font = font;
        t.Value = value;
        t.FontSize = size;
        t.FontStyle = style;
        t.Color = color;
        t.Alignment = align;
        // Labels lie on top of their buttons and must not take the clicks meant for them.
        t.RaycastTarget = false;
    }

    private static void AddTextShadow(Text text, Vector2? dist)
    {
        var s = text.SceneObject.AddComponent<Shadow>();
        s.EffectColor = new Color(0, 0.04f, 0.03f, 0.82f);
        // Distances are given with y pointing up, so the default of -1.5 puts the shadow below the
        // text.
        s.EffectDistance = YUp.Vector(dist ?? new Vector2(0, -1.5f));
    }

    /// <summary>
    /// Drops event handlers and the cached package version so one test does not affect the next.
    /// The sprite cache is kept; its lookup already replaces entries whose texture was destroyed.
    /// </summary>
    internal static void ResetStaticsForTests()
    {
        PatchCompleted.Clear();
        _cachedApkVersionCode = -1;
        _cachedApkVersionName = "";
    }
}
