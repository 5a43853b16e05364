/*
 * Runs two HUD pop-ups: a card of action buttons split into three groups, and the panel shown
 * while the local player is dead. BuildGameMenu fills _expandedActions through AddMenuAction; the
 * open, toggle and close methods then change the card's active state and call RefreshMenuKeys so
 * the dock keys match. Opening or toggling stamps the frame number, which the unforced close
 * checks. On death OnLocalPlayerDead sets two ready times in unscaled seconds,
 * UpdateDeathPanelCountdown turns them into button captions, and OnRestartCooldownMessage can move
 * one of them.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Ui.Items;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The game menu (a card of actions in three groups), the mount action's label and the death
// panel with its restart buttons and countdowns.
public sealed partial class GameHUDController
{
    /// <summary>
    /// The two waits drive the captions and do not hold back a click: RestartClicked sends the
    /// request even while seconds remain.
    /// </summary>
    public const float DeathHereWaitSeconds = 10, DeathTownWaitSeconds = 7, RestartClickDebounceSeconds = 0.35f;

    private SceneObject? _utilityMenu;
    private Text? _groupHeading;
    /// <summary>
    /// Indexed by slot, 0 to 20. A slot without a button stays null, which ShowExpandedGroup allows
    /// for.
    /// </summary>
    private readonly Button?[] _expandedActions = new Button?[21];
    private int _currentGroup;
    /// <summary>
    /// Frame in which the menu was last opened, switched or toggled; -1 matches no frame, so an
    /// unforced close works before the first toggle.
    /// </summary>
    private long _utilityMenuToggledFrame = -1;
    private Button? _mountToggleBtn;
    private Image? _mountToggleBtnImg;
    private Text? _mountToggleBtnTxt, _autoAttackBtnTxt;
    private Image? _autoAttackBtnImg;
    private SceneObject? _deathPanel;
    private Text? _deathStatusText, _deathHereBtnTxt, _deathTownBtnTxt;
    /// <summary>
    /// Starting the last click at -10 lets the first one through even when the clock reads 0, since
    /// 0 - (-10) is well over 0.35.
    /// </summary>
    private float _deathHereReadyAt, _deathTownReadyAt, _deathLastClickAt = -10;
    /// <summary>
    /// Tells OnRestartCooldownMessage whose wait to change, as the message brings just text and
    /// seconds.
    /// </summary>
    private bool _deathLastClickWasHere;

    public bool IsUtilityMenuOpen => _utilityMenu != null && _utilityMenu.ActiveSelf;
    public int CurrentMenuGroup => _currentGroup;
    public bool IsDeathPanelOpen => _deathPanel != null && _deathPanel.ActiveSelf;
    public string DeathStatusText => _deathStatusText?.Value ?? "";
    public string DeathHereLabel => _deathHereBtnTxt?.Value ?? "";
    public string DeathTownLabel => _deathTownBtnTxt?.Value ?? "";
    public string MountActionLabel => _mountToggleBtnTxt?.Value ?? "";

    /// <summary>The "Otomatik av" action's label and image, which follow the hunt state on touch screens.</summary>
    public Text? AutoHuntActionText => _autoAttackBtnTxt;
    public Image? AutoHuntActionImage => _autoAttackBtnImg;

    private void BuildGameMenu(SceneObject safe, Font? font)
    {
        _utilityMenu = CreateModernCard(safe, "GameMenu", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(558, 180), DockInk, default);
        DockSurface(_utilityMenu.GetComponent<Image>(), DockInk);
        _groupHeading = VelmoraServiceWindow.Label(_utilityMenu.RectTransform(), "Başlık", GroupNames[0], 20, ColGoldText, TextAnchor.MiddleCenter, true);
        _groupHeading.RectTransform.PlaceYUp(new Vector2(0, 1), Vector2.One, 12, -46, -12, -5);
        (int Slot, string Label, Action Action)[] actions =
        [
            (0, "Karakter bilgisi", ToggleStatusWindow),
            (3, "Beceriler", () => _panelsOverlay?.ToggleSkillPanel()),
            (6, "Binek", () => Hub?.SendRideToggle()),
            (9, "Dönüşümü bitir", () => Hub?.SendChat("/remove_polymorph", 0)),
            (12, "Duygular", () => _panelsOverlay?.ToggleEmotesPanel()),
            (15, "Güvenlik", () => Hub?.SendOpenSecurity(true)),
            (1, "Görevler", () => _panelsOverlay?.ToggleQuestsPanel()),
            (4, "Arkadaşlar", () => _socialPanel?.OpenFriends()),
            (7, "NPC hizmetleri", ToggleRemoteNpcPanel),
            (10, "Zindanlar", ToggleDungeonTrackerPanel),
            (13, "Biyolog", () => VelmoraWindowsSystemsUI.EnsureInstance().OpenMode(VelmoraWindowsSystemsUI.PanelMode.Biolog)),
            (16, "Toplu işlemler", () => VelmoraBulkToolsUI.EnsureInstance().Open()),
            (2, "Nesne marketi", () => VelmoraItemShopUI.EnsureInstance().OpenItemShop()),
            (5, "Market deposu", () => VelmoraItemShopUI.EnsureInstance().OpenMallStorage()),
            (8, "Çevrimdışı pazar", () => VelmoraOfflineShopUI.EnsureInstance().OpenMyShopOrCreate()),
            (11, "Pazarda ara", () => VelmoraOfflineShopUI.EnsureInstance().OpenSearch()),
            (14, "Kişisel depo", () => VelmoraItemShopUI.EnsureInstance().OpenSafeboxStorage()),
            (17, "Özel depo", () => OpenUnifiedInventory(6, false)),
            (20, "Efsun botu", () => VelmoraWindowsSystemsUI.EnsureInstance().OpenMode(VelmoraWindowsSystemsUI.PanelMode.Switchbot)),
        ];
        foreach (var (slot, label, action) in actions) AddMenuAction(font, slot, label, action);
        _mountToggleBtn = _expandedActions[6];
        _mountToggleBtnImg = _mountToggleBtn?.Image;
        _mountToggleBtnTxt = _mountToggleBtn?.SceneObject.GetComponentInChildren<Text>();
        CloseUtilityMenu(true);
    }

    /// <summary>One action in slot <paramref name="index"/>: its group is the slot modulo 3, its place the slot divided by 3.</summary>
    public Button AddMenuAction(Font? font, int index, string label, Action action)
    {
        // Four buttons to a row, with the three groups sharing the same places. Slot 17 has k = 5,
        // so it goes to column 1 and row 17 / 12 = 1, at x = 12 + 134 = 146 and y = -53 - 57 =
        // -110.
        var k = index / 3;
        var button = CreateModernButton(_utilityMenu!, font, label, new Vector2(0, 1), new Vector2(0, 1),
            new Vector2(12 + 134 * (k % 4), -53 - 57 * (index / 12)), new Vector2(130, 51), ColCardBg, 16);
        VelmoraServiceWindow.BronzeButton(button);
        if (button.SceneObject.GetComponentInChildren<Text>() is { } text)
        {
            text.ResizeTextForBestFit = true;
            text.ResizeTextMinSize = 12;
            text.ResizeTextMaxSize = 16;
        }
        // The menu closes before the action runs, and by force, because the frame guard would keep
        // it open if it had been toggled in this same frame.
        button.OnClick.AddListener(() =>
        {
            CloseUtilityMenu(true);
            action();
        });
        _expandedActions[index] = button;
        // Slot 18 is not in BuildGameMenu's table; adding it is what gives AutoHuntActionText and
        // AutoHuntActionImage something to return.
        if (index == 18)
        {
            _autoAttackBtnImg = button.Image;
            _autoAttackBtnTxt = button.SceneObject.GetComponentInChildren<Text>();
        }
        return button;
    }

    /// <summary>
    /// The group must be a valid index of GroupNames. Group 1 shows slots 1, 4, 7, 10, 13, 16 and
    /// 19 where they hold a button, and hides the others.
    /// </summary>
    public void ShowExpandedGroup(int group)
    {
        _currentGroup = group;
        if (_groupHeading != null) _groupHeading.Value = GroupNames[group];
        for (var s = 0; s < _expandedActions.Length; s++) _expandedActions[s]?.SceneObject.SetActive(s % 3 == group);
    }

    /// <summary>The dock's group button: opens the menu on that group; the group already shown closes it.</summary>
    public void OpenBottomGroup(int group)
    {
        if (_utilityMenu == null) return;
        // Decided before ShowExpandedGroup overwrites _currentGroup. Afterwards the two would be
        // equal, and switching to another group would close the menu.
        var open = !_utilityMenu.ActiveSelf || group != _currentGroup;
        ShowExpandedGroup(group);
        _utilityMenuToggledFrame = Time.FrameCount;
        _utilityMenu.SetActive(open);
        RefreshMenuKeys();
        if (open) _utilityMenu.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Flips the card without choosing a group; heading and buttons stay as ShowExpandedGroup last
    /// left them.
    /// </summary>
    public void ToggleUtilityMenu()
    {
        if (_utilityMenu == null) return;
        _utilityMenuToggledFrame = Time.FrameCount;
        var open = !_utilityMenu.ActiveSelf;
        _utilityMenu.SetActive(open);
        RefreshMenuKeys();
        if (open) _utilityMenu.Transform.SetAsLastSibling();
    }

    /// <summary>A world tap closes the menu, except in the frame a button opened or switched it.</summary>
    public void CloseUtilityMenu() => CloseUtilityMenu(false);

    /// <summary>
    /// Force is for callers that must shut the menu even in the frame it was toggled: its own
    /// actions, the end of the build, and a window opening over it.
    /// </summary>
    public void CloseUtilityMenu(bool force)
    {
        if (!force && Time.FrameCount == _utilityMenuToggledFrame) return;
        _utilityMenu?.SetActive(false);
        RefreshMenuKeys();
    }

    /// <summary>A window opening over the HUD closes the HUD's own pop-ups, which it would stand over.</summary>
    private void ClosePopupsUnderWindow(VelmoraWindowStack window)
    {
        // Windows of another runtime do not concern this HUD, and the menu itself is let through,
        // or its own opening would close it.
        if (window.Runtime != Runtime || window.SceneObject == _utilityMenu) return;
        if (IsUtilityMenuOpen) CloseUtilityMenu(true);
        CloseBaitPicker();
    }

    /// <summary>
    /// Marks the dock key of the current group while the menu is open and clears the others, so it
    /// has to run after the active state or _currentGroup changes.
    /// </summary>
    public void RefreshMenuKeys()
    {
        for (var i = 0; i < _navControls.Length; i++)
            _navControls[i]?.SetTab(_utilityMenu != null && _utilityMenu.ActiveSelf && i == _currentGroup);
    }

    public void RefreshMountButton()
    {
        if (_mountToggleBtn == null) return;
        var riding = Hub is { } hub && hub.mainCharacterMountVnum != 0;
        if (_mountToggleBtnTxt != null) _mountToggleBtnTxt.Value = riding ? "Binekten in" : "Binek";
        if (_mountToggleBtnImg != null) _mountToggleBtnImg.Color = riding ? new Color(0.68f, 0.22f, 0.14f, 0.94f) : new Color(0.18f, 0.15f, 0.11f, 0.88f);
    }

    // ---- Death panel -----------------------------------------------------------------------

    private void BuildDeathPanel(SceneObject safe, Font? font)
    {
        _deathPanel = CreateModernCard(safe, "DeathRespawnPanel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(492, 232), new Color(0.11f, 0.06f, 0.07f, 0.96f), default);
        var title = CreateText(_deathPanel, font, "KARAKTER ÖLDÜ", 24, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, -20), new Vector2(450, 34), new Vector2(0.5f, 1));
        title.Color = new Color(1, 0.36f, 0.34f, 1);
        _deathStatusText = CreateText(_deathPanel, font, "Nereden devam etmek istersin?", 16, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, -64), new Vector2(450, 48), new Vector2(0.5f, 1));
        _deathStatusText.Color = new Color(1, 0.88f, 0.56f, 1);
        var here = CreateModernButton(_deathPanel, font, "Burada Başla", Vector2.Zero, Vector2.Zero, new Vector2(22, 24), new Vector2(214, 52), new Color(0.58f, 0.3f, 0.14f, 0.98f), 17);
        here.OnClick.AddListener(() => RestartClicked(here: true));
        _deathHereBtnTxt = here.SceneObject.GetComponentInChildren<Text>();
        var town = CreateModernButton(_deathPanel, font, "Şehirde Başla", Vector2.UnitX, Vector2.UnitX, new Vector2(-22, 24), new Vector2(214, 52), ColSapphire, 17);
        town.OnClick.AddListener(() => RestartClicked(here: false));
        _deathTownBtnTxt = town.SceneObject.GetComponentInChildren<Text>();
        _deathPanel.SetActive(false);
    }

    /// <summary>A second restart click within 0.35 s of the last is ignored; the buttons are never disabled.</summary>
    private void RestartClicked(bool here)
    {
        // Both buttons share this clock, so a click on one also blocks the other for 0.35 s.
        var now = (float)Time.UnscaledTime;
        if (now - _deathLastClickAt < RestartClickDebounceSeconds) return;
        _deathLastClickAt = now;
        _deathLastClickWasHere = here;
        var hub = Hub;
        if (hub == null) return;
        if (here) hub.SendRestartHere(); else hub.SendRestartTown();
    }

    /// <summary>
    /// Starts both waits and refreshes the captions at once, so the buttons show 10 and 7 seconds
    /// from the start. The hub's isLocalPlayerDead has to be true by now, since
    /// UpdateDeathPanelCountdown hides the panel when it is not.
    /// </summary>
    public void OnLocalPlayerDead()
    {
        var now = (float)Time.UnscaledTime;
        _deathHereReadyAt = now + DeathHereWaitSeconds;
        _deathTownReadyAt = now + DeathTownWaitSeconds;
        if (_deathStatusText != null)
        {
            _deathStatusText.Color = new Color(1, 0.88f, 0.56f, 1);
            _deathStatusText.Value = "Doğma süresi bekleniyor... İstediğinde seçim yapabilirsin.";
        }
        ShowDeathPanel();
        UpdateDeathPanelCountdown();
    }

    private void ShowDeathPanel()
    {
        if (_deathPanel == null) return;
        _deathPanel.SetActive(true);
        _deathPanel.Transform.SetAsLastSibling();
    }

    public void OnLocalPlayerRevived() => _deathPanel?.SetActive(false);

    /// <summary>
    /// Follows the hub's death flag as well as the clock: it opens a shut panel while the player is
    /// dead and closes it once the flag clears.
    /// </summary>
    public void UpdateDeathPanelCountdown()
    {
        var hub = Hub;
        if (_deathPanel == null || hub == null) return;
        if (hub.isLocalPlayerDead && !_deathPanel.ActiveSelf) ShowDeathPanel();
        if (!_deathPanel.ActiveSelf) return;
        if (!hub.isLocalPlayerDead) { _deathPanel.SetActive(false); return; }
        var now = (float)Time.UnscaledTime;
        // A hair under whole seconds: float times a few minutes in make 7 s read 7.0000005.
        var here = (int)MathF.Ceiling(MathF.Max(0, _deathHereReadyAt - now - 1e-3f));
        // Dying at 100 makes town ready at 107. At 103.5 that leaves 3.499, shown as 4; past
        // 106.999 the difference is held at 0 and the plain caption returns.
        var town = (int)MathF.Ceiling(MathF.Max(0, _deathTownReadyAt - now - 1e-3f));
        if (_deathHereBtnTxt != null) _deathHereBtnTxt.Value = here <= 0 ? "Burada Başla" : CountdownLabel("Burada Başla", here);
        if (_deathTownBtnTxt != null) _deathTownBtnTxt.Value = town <= 0 ? "Şehirde Başla" : CountdownLabel("Şehirde Başla", town);
        // Both waits must be over before the prompt turns green; the shorter town wait ending
        // alone does not change it.
        if (here == 0 && town == 0 && _deathStatusText != null)
        {
            _deathStatusText.Color = new Color(0.55f, 0.96f, 0.65f, 1);
            _deathStatusText.Value = "Hazır — Nereden devam etmek istersin?";
        }
    }

    // Labels for the few seconds a countdown shows, made once so the frame step allocates nothing.
    // Every runtime of the process (parallel test clients) fills them from its own thread.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), string> CountdownLabels = new();

    private static string CountdownLabel(string caption, int seconds)
    {
        // Two threads that miss the same key write equal strings, so it does not matter which one
        // stays.
        if (!CountdownLabels.TryGetValue((caption, seconds), out var s))
            CountdownLabels[(caption, seconds)] = s = string.Format(CultureInfo.InvariantCulture, "{0} ({1}s)", caption, seconds);
        return s;
    }

    /// <summary>
    /// With seconds above 0, the new wait replaces that of the button last clicked: after a town
    /// click, 3 seconds received at 50 make town ready at 53 and leave the other as it was. With 0
    /// or less both waits stand and rawMsg is shown as it came.
    /// </summary>
    public void OnRestartCooldownMessage(string rawMsg, int seconds)
    {
        if (_deathPanel == null) return;
        if (Hub is { isLocalPlayerDead: true } && !_deathPanel.ActiveSelf) ShowDeathPanel();
        var now = (float)Time.UnscaledTime;
        if (seconds > 0)
        {
            if (_deathLastClickWasHere) _deathHereReadyAt = now + seconds;
            else _deathTownReadyAt = now + seconds;
        }
        if (_deathStatusText != null)
        {
            _deathStatusText.Color = new Color(1, 0.55f, 0.42f, 1);
            _deathStatusText.Value = seconds > 0 ? string.Format(CultureInfo.InvariantCulture, "Henüz yeniden başlayamazsın ({0} sn kaldı).", seconds) : rawMsg;
        }
    }
}
