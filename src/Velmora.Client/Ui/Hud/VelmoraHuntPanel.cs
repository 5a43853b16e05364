/*
 * Shows a small panel from which the player steers the automatic hunt, and passes hub events on to
 * that hunt. F8, read in Update, goes to ToggleAutoHunt, which builds the panel on first use and
 * shows it. The button handlers change the VelmoraAutoHunt of the local player and then call
 * Refresh, which copies its state into the labels. The running flag, options and centre live in
 * the hunt, so the panel itself holds only its scene object and two labels. The event relays start
 * with the component and work whether or not the panel is open.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

/// <summary>
/// The HUD's small auto-hunt panel, opened with F8 ("Otomatik Av Sistemi": start or stop, the
/// zone radius, the centre), and the relays of the hub's events to the current hunt. Stands in
/// until the HUD's own panels come.
/// </summary>
public sealed class VelmoraHuntPanel : Component
{
    public const string Title = "Otomatik Av Sistemi";
    public const string StartText = "Avı Başlat";
    public const string StopText = "Avı Durdur";
    public const string CentreText = "Burayı Merkez Seç";

    /// <summary>
    /// Null until EnsurePanel runs, which sets the panel and both labels in one pass; until then
    /// IsOpen is false and the label texts read as empty.
    /// </summary>
    private SceneObject? _panel;
    private Text? _startLabel, _radiusLabel;

    public bool IsOpen => _panel.IsAlive() && _panel!.ActiveSelf;
    public string StartButtonText => _startLabel?.Value ?? "";
    public string RadiusText => _radiusLabel?.Value ?? "";

    public static VelmoraHuntPanel Build(Component hud) => hud.SceneObject.GetOrAddComponent<VelmoraHuntPanel>();

    /// <summary>The local player's hunt, or none without a hub or local player.</summary>
    public static VelmoraAutoHunt? CurrentHunt =>
        GameNetworkManager.Instance?.LocalPlayerObject?.GetComponent<PlayerMovement>()?.Hunt;

    /// <summary>
    /// Null when the hub, the local player or its PlayerMovement is missing, in which case the
    /// relays below drop their event.
    /// </summary>
    private static VelmoraAutoHunt? ExistingHunt =>
        GameNetworkManager.Instance?.LocalPlayerObject?.GetComponent<PlayerMovement>()?.ExistingHunt;

    protected override void Start()
    {
        // Each handler is kept in a local because removal must name the same delegate that was
        // added. The hunt is looked up when an event fires, not captured here, so the relays
        // follow a change of local player.
        Action<uint> died = v => ExistingHunt?.OnEntityDied(v);
        Action<string> radar = t => ExistingHunt?.OnServerRadarMobs(t);
        Action closed = () => ExistingHunt?.OnTargetBoardClosed();
        Action<uint> added = t => ExistingHunt?.OnSkillAffectAdd(t), removed = t => ExistingHunt?.OnSkillAffectRemove(t);
        Action cleared = () => ExistingHunt?.OnSkillAffectsClear();
        // The event carries the percentage last, while the hunt takes it second, before the
        // minimum HP.
        Action<uint, string, int, int, byte> target = (vid, _, minHp, _, pct) => ExistingHunt?.OnTargetHPUpdate(vid, pct, minHp);
        new HubSubscriptions(this)
            .On(h => h.OnEntityDied += died, h => h.OnEntityDied -= died)
            .On(h => h.OnServerRadarMobsEvent += radar, h => h.OnServerRadarMobsEvent -= radar)
            .On(h => h.OnTargetBoardClosed += closed, h => h.OnTargetBoardClosed -= closed)
            .On(h => h.OnSkillAffectAdded += added, h => h.OnSkillAffectAdded -= added)
            .On(h => h.OnSkillAffectRemoved += removed, h => h.OnSkillAffectRemoved -= removed)
            .On(h => h.OnSkillAffectsCleared += cleared, h => h.OnSkillAffectsCleared -= cleared)
            .On(h => h.OnTargetUpdated += target, h => h.OnTargetUpdated -= target);
    }

    // ---- The panel ----------------------------------------------------------------------------

    /// <summary>Opens or closes the panel; refused while dead or warping.</summary>
    public void ToggleAutoHunt()
    {
        var hub = GameNetworkManager.Instance;
        // Closing is tested before the guards, so an open panel can still be closed while the
        // player is dead or warping.
        if (IsOpen) { Close(); return; }
        if (hub == null || hub.isLocalPlayerDead || hub.IsWarpInProgress || CurrentHunt is not { } hunt) return;
        EnsurePanel();
        _panel!.SetActive(true);
        // Loading comes before the indicator and the labels are drawn, so both show the loaded
        // options.
        hunt.Load(hub);
        hunt.PreviewZoneVisible = true;
        hunt.UpdateZoneIndicator(hub);
        Refresh();
    }

    public void Close()
    {
        if (_panel.IsAlive()) _panel!.SetActive(false);
        if (ExistingHunt is { } hunt)
        {
            hunt.PreviewZoneVisible = false;
            // Update leaves the indicator alone while a hunt runs, so this call is what applies
            // the hidden preview when a successful start closes the panel.
            hunt.UpdateZoneIndicator(GameNetworkManager.Instance);
        }
    }

    public void PressStartStop()
    {
        var hub = GameNetworkManager.Instance;
        if (hub == null || CurrentHunt is not { } hunt) return;
        if (hunt.Running) hunt.Stop();
        else
        {
            hunt.Start(hub);
            // Start returns no result here, so Running tells whether it took effect; if it did
            // not, the panel stays open.
            if (hunt.Running) Close();
        }
        Refresh();
    }

    public void CycleRadius()
    {
        var hub = GameNetworkManager.Instance;
        if (hub == null || CurrentHunt is not { } hunt) return;
        var o = hunt.Options;
        // Steps to the next radius and wraps after the last: with four radii, index 2 becomes 3
        // and 3 becomes 0.
        o.radiusIndex = (o.radiusIndex + 1) % VelmoraAutoHunt.Radii.Length;
        if (VelmoraAutoHunt.Radii[o.radiusIndex] > 0)
        {
            o.drawArea = true;
            // A centre already set on the current map is kept; only a missing one, or one from
            // another map, is replaced. A radius of zero skips this block and leaves the centre
            // and drawArea as they were.
            if (!hunt.HasZoneCenter || hunt.ZoneMapIndex != hub.CurrentMapIndex) hunt.SetCenter(hub);
        }
        hunt.Save();
        hunt.UpdateZoneIndicator(hub);
        Refresh();
    }

    public void PressCentre()
    {
        var hub = GameNetworkManager.Instance;
        if (hub == null || CurrentHunt is not { } hunt) return;
        hunt.SetCenter(hub);
        hunt.Save();
        // The zone indicator is not touched here; Update redraws it each frame while no hunt runs.
        Refresh();
    }

    private void Refresh()
    {
        if (CurrentHunt is not { } hunt) return;
        if (_startLabel != null) _startLabel.Value = hunt.Running ? StopText : StartText;
        // The index is clamped for display only, so one past the end shows the last radius and the
        // stored option stays unchanged.
        if (_radiusLabel != null)
            _radiusLabel.Value = string.Format(CultureInfo.InvariantCulture, "Alan: {0} m", VelmoraAutoHunt.Radii[Math.Clamp(hunt.Options.radiusIndex, 0, VelmoraAutoHunt.Radii.Length - 1)]);
    }

    /// <summary>Builds the panel once, hidden, and returns its root.</summary>
    public SceneObject EnsurePanel()
    {
        // A destroyed panel fails this test and is built anew, which also replaces both label
        // references.
        if (_panel.IsAlive()) return _panel!;
        var root = UiObjects.Create("VelmoraHuntPanel", Transform);
        var canvas = root.SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = 60;
        root.SceneObject.AddComponent<CanvasScaler>().ScaleWithScreen(1280, 720, 1f);
        root.SceneObject.AddComponent<GraphicRaycaster>();
        // Buttons get no clicks without an event system, so one is created if the scene has none.
        if (EventSystem.Current == null) new SceneObject("HuntPanel_EventSystem").AddComponent<EventSystem>();
        _panel = root.SceneObject;
        var card = VelmoraServiceWindow.Box(root, "Card", VelmoraServiceWindow.Ink.WithAlpha(0.92f));
        card.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(300, 250));
        var title = VelmoraServiceWindow.Label(card, "Title", Title, 20, VelmoraServiceWindow.Paper, TextAnchor.MiddleCenter, true);
        VelmoraServiceWindow.Place(title.RectTransform, new Vector2(0, 1), Vector2.One, 10, -44, -10, -8);
        var start = VelmoraServiceWindow.ButtonAt(card, StartText, VelmoraServiceWindow.Bronze, PressStartStop);
        // Offsets count down from the card's top edge. Each button is 44 high with a gap of 8: 60
        // to 104, 112 to 156, 164 to 208.
        VelmoraServiceWindow.Place(start.RectTransform(), new Vector2(0, 1), Vector2.One, 20, -104, -20, -60);
        _startLabel = start.SceneObject.GetComponentInChildren<Text>();
        var radius = VelmoraServiceWindow.ButtonAt(card, "Alan", VelmoraServiceWindow.Tile, CycleRadius);
        VelmoraServiceWindow.Place(radius.RectTransform(), new Vector2(0, 1), Vector2.One, 20, -156, -20, -112);
        // The caption "Alan" stands only until Refresh writes the radius through this reference.
        _radiusLabel = radius.SceneObject.GetComponentInChildren<Text>();
        var centre = VelmoraServiceWindow.ButtonAt(card, CentreText, VelmoraServiceWindow.Tile, PressCentre);
        VelmoraServiceWindow.Place(centre.RectTransform(), new Vector2(0, 1), Vector2.One, 20, -208, -20, -164);
        _panel.SetActive(false);
        return _panel;
    }

    // ---- Frame -----------------------------------------------------------------------------

    protected override void Update()
    {
        var hub = GameNetworkManager.Instance;
        // Like the HUD's other keys, F8 waits while a map loads or the player types.
        if (Runtime.Input.GetKeyDown(Key.F8) && !Frontend.VelmoraLoadingOverlay.IsLoading && GetComponent<GameHUDController>() is not { IsPlayerTyping: true }) ToggleAutoHunt();
        if (ExistingHunt is { } hunt)
        {
            // Set again each frame from IsOpen, so the preview follows the panel even if the hunt
            // object changes.
            hunt.PreviewZoneVisible = IsOpen;
            if (!hunt.Running) hunt.UpdateZoneIndicator(hub);
            // Keeps the start button's caption right when the hunt starts or stops by other means
            // than this panel.
            if (IsOpen) Refresh();
        }
    }
}
