using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Client.Ui.Panels;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;

namespace Velmora.Client.Ui.Hud;

/// <summary>Chat filter tabs of the HUD's chat window.</summary>
public enum ChatFilterTab { All, General, Shout, Guild, Party, Notice, Info }

/// <summary>
/// The in-game HUD: one component per map scene that builds every HUD group in code at its first
/// frame, binds the session hub's events, reads keys and the joystick every frame, draws the skill
/// cooldown veils, routes the back key and clears its per-session views on a session reset. Other
/// components find it by searching the scene. Main thread only.
/// </summary>
public sealed partial class GameHUDController : Component, IWorldLabelHitTest
{
    public static readonly byte[] SendChannelTypes = { 0, 6, 4, 3 };
    public static readonly string[] SendChannelLabels = { "Genel", "Bağır", "Lonca", "Grup" };
    public static readonly Color[] SendChannelColors =
    {
        new(0.18f, 0.22f, 0.28f, 0.95f), new(0.12f, 0.36f, 0.24f, 0.95f), new(0.32f, 0.18f, 0.42f, 0.95f), new(0.14f, 0.32f, 0.44f, 0.95f),
    };
    public static readonly string[] FilterTabLabels = { "Tümü", "Genel", "Bağır", "Lonca", "Grup", "Duyuru", "Bilgi" };
    public static readonly string[] GroupNames = { "Karakter", "Dünya", "Pazar ve depo" };
    public static readonly byte[] StorageWindowOrder = { 1, 6, 7, 8, 9, 10 };
    public static readonly string[] StorageShortLabels = { "Çanta", "Yüks.", "BK", "Taş", "Sandık", "Efsun" };

    static GameHUDController() => VelmoraHudArt.EnsureRegistered();

    private HubSubscriptions? _subs;
    private GameNetworkManager? Hub => _subs?.Hub is { IsDestroyed: false } h ? h : null;

    private SceneObject? _canvasObj;
    private RectTransform? _safeRt;
    private RectTransform? _nameplateLayer;
    private Font? _uiFont;
    private RectF _lastSafeArea;
    private int _lastScreenW, _lastScreenH;
    private bool _mobileControlsVisible;
    private SceneObject? _mobileControlsRoot, _combatArc;
    private MobileJoystick? _joystick;
    private VelmoraSocialPanel? _socialPanel;
    private VelmoraPanelsOverlay? _panelsOverlay;
    private bool _wasTyping;
    private long _chatSubmittedFrame = -1;
    private bool _focusChatAfterFrame;

    /// <summary>The character sheet and the buff bar.</summary>
    public VelmoraPanelsOverlay? PanelsOverlay => _panelsOverlay;

    /// <summary>The HUD canvas (tests and screenshots).</summary>
    public SceneObject? CanvasObject => _canvasObj;

    /// <summary>The touch controls' root and the combat arc of the skill and attack buttons.</summary>
    public SceneObject? MobileControlsRoot => _mobileControlsRoot;
    public SceneObject? CombatArc => _combatArc;

    /// <summary>Whether the touch controls (the joystick) are shown and read.</summary>
    public bool MobileControlsVisible => _mobileControlsVisible;

    /// <summary>A chat input has the focus: no HUD or movement key acts.</summary>
    public bool IsPlayerTyping =>
        (_compactChatInput != null && _compactChatInput.IsFocused) || (_chatInput != null && _chatInput.IsFocused)
        || EventSystem.Current?.CurrentSelectedGameObject?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>The hub events this HUD is subscribed to, in binding order (tests).</summary>
    public IReadOnlyList<string> BoundEvents => _boundEvents;
    private readonly List<string> _boundEvents = new();

    // ---- Start ----------------------------------------------------------------------------

    /// <summary>
    /// 1. settings; 2. touch controls wanted; 3. event system; 4. build; 5. events; 6. settings
    /// event; 7. audio; 8. letters; 9. world taps; 10. first refreshes.
    /// </summary>
    protected override void Start()
    {
        VelmoraSettings.EnsureLoaded();
        _mobileControlsVisible = Runtime.Screen.IsMobile || Runtime.Screen.TouchSupported;
        EnsureEventSystem(Runtime);
        // The hub is known before the build, so the groups show what it already holds.
        _subs = new HubSubscriptions(this);
        BuildHUD();
        EnsureItemWindows();
        BindEvents();
        VelmoraSettings.OnSettingsChanged += HandleSettingsChanged;
        RefreshLetters();
        RefreshStats();
        RefreshSkillBar();
        RefreshMountButton();
        RefreshMinimapTexture();
        StartRoutine(AfterEveryFrame());
    }

    public static void EnsureEventSystem(Runtime runtime)
    {
        if (UiSystem.For(runtime).EventSystem.IsAlive()) return;
        new SceneObject(runtime, "HUD_EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>The drag slot's callbacks, then the hub's 32 events in their fixed order.</summary>
    private void BindEvents()
    {
        VelmoraSlotDragHandler.OnDroppedOutside += HandleSlotDroppedOutside;
        VelmoraSlotDragHandler.OnInventoryPageHoverRequested += OnDragHoveredInventoryPageTab;
        VelmoraWindowStack.WindowOpened += ClosePopupsUnderWindow;
        WhenDestroyed(() =>
        {
            VelmoraSlotDragHandler.OnDroppedOutside -= HandleSlotDroppedOutside;
            VelmoraSlotDragHandler.OnInventoryPageHoverRequested -= OnDragHoveredInventoryPageTab;
            VelmoraWindowStack.WindowOpened -= ClosePopupsUnderWindow;
        });
        var s = _subs ??= new HubSubscriptions(this);
        if (s.Hub == null) return;
        void On(string name, Action<GameNetworkManager> add, Action<GameNetworkManager> remove) { s.On(add, remove); _boundEvents.Add(name); }
        Action stats = RefreshStats, inventory = RefreshInventoryAndEquipment, bait = OnInventoryChangedForBaitHud, slots = RefreshClassicSlots, skills = RefreshSkillBar;
        Action<uint, string, int, int, byte> target = OnTargetUpdated;
        Action<uint, byte, string> chat = OnChatReceived;
        Action<SessionResetScope> reset = ResetHudSession;
        Action<byte> cooltime = OnSkillCooltimeEnd;
        Action<uint, List<GameNetworkManager.ShopItemInfo>> shopOpened = OnShopOpened;
        Action shopClosed = OnShopClosed, questTarget = OnQuestTargetCreated, dead = OnLocalPlayerDead, revived = OnLocalPlayerRevived;
        Action<byte, string> script = OnQuestScriptReceived;
        Action<int, string> map = OnMapChanged;
        Action<int> channel = HandleChannelChanged;
        Action<string, int> restart = OnRestartCooldownMessage;
        Action<uint> died = OnEntityDiedForHunt, affectAdded = OnSkillAffectAddedForHunt, affectRemoved = OnSkillAffectRemovedForHunt;
        Action<string> radar = OnServerRadarMobsForHunt, securityFeedback = OnSecurityFeedback;
        Action boardClosed = OnTargetBoardClosedForHunt, affectsCleared = OnSkillAffectsClearedForHunt, dungeon = RefreshDungeonTrackerPanel;
        Action<bool, int> security = OnSecurityDialogRequested;
        Action securityClosed = OnSecurityDialogClosed, letters = RefreshLetters;
        Action<System.Numerics.Vector3, int, byte, bool> damage = OnDamageNumberSpawned;

        On("OnPlayerStatsChanged", h => h.OnPlayerStatsChanged += stats, h => h.OnPlayerStatsChanged -= stats);
        On("OnTargetUpdated", h => h.OnTargetUpdated += target, h => h.OnTargetUpdated -= target);
        On("OnChatReceived", h => h.OnChatReceived += chat, h => h.OnChatReceived -= chat);
        On("OnInventoryChanged", h => h.OnInventoryChanged += inventory, h => h.OnInventoryChanged -= inventory);
        On("OnInventoryChanged", h => h.OnInventoryChanged += bait, h => h.OnInventoryChanged -= bait);
        On("OnQuickslotsChanged", h => h.OnQuickslotsChanged += slots, h => h.OnQuickslotsChanged -= slots);
        On("OnSessionReset", h => h.OnSessionReset += reset, h => h.OnSessionReset -= reset);
        On("OnInventoryChanged", h => h.OnInventoryChanged += slots, h => h.OnInventoryChanged -= slots);
        On("OnSkillsUpdated", h => h.OnSkillsUpdated += skills, h => h.OnSkillsUpdated -= skills);
        On("OnSkillCooltimeEnd", h => h.OnSkillCooltimeEnd += cooltime, h => h.OnSkillCooltimeEnd -= cooltime);
        On("OnShopOpened", h => h.OnShopOpened += shopOpened, h => h.OnShopOpened -= shopOpened);
        On("OnShopClosed", h => h.OnShopClosed += shopClosed, h => h.OnShopClosed -= shopClosed);
        On("OnQuestScriptReceived", h => h.OnQuestScriptReceived += script, h => h.OnQuestScriptReceived -= script);
        On("OnMapChanged", h => h.OnMapChanged += map, h => h.OnMapChanged -= map);
        On("OnChannelChanged", h => h.OnChannelChanged += channel, h => h.OnChannelChanged -= channel);
        On("OnQuestTargetCreated", h => h.OnQuestTargetCreated += questTarget, h => h.OnQuestTargetCreated -= questTarget);
        On("OnLocalPlayerDead", h => h.OnLocalPlayerDead += dead, h => h.OnLocalPlayerDead -= dead);
        On("OnLocalPlayerRevived", h => h.OnLocalPlayerRevived += revived, h => h.OnLocalPlayerRevived -= revived);
        On("OnRestartCooldownMessage", h => h.OnRestartCooldownMessage += restart, h => h.OnRestartCooldownMessage -= restart);
        On("OnEntityDied", h => h.OnEntityDied += died, h => h.OnEntityDied -= died);
        On("OnServerRadarMobsEvent", h => h.OnServerRadarMobsEvent += radar, h => h.OnServerRadarMobsEvent -= radar);
        On("OnTargetBoardClosed", h => h.OnTargetBoardClosed += boardClosed, h => h.OnTargetBoardClosed -= boardClosed);
        On("OnSkillAffectAdded", h => h.OnSkillAffectAdded += affectAdded, h => h.OnSkillAffectAdded -= affectAdded);
        On("OnSkillAffectRemoved", h => h.OnSkillAffectRemoved += affectRemoved, h => h.OnSkillAffectRemoved -= affectRemoved);
        On("OnSkillAffectsCleared", h => h.OnSkillAffectsCleared += affectsCleared, h => h.OnSkillAffectsCleared -= affectsCleared);
        On("OnDungeonTimerUpdated", h => h.OnDungeonTimerUpdated += dungeon, h => h.OnDungeonTimerUpdated -= dungeon);
        On("OnSecurityDialogRequested", h => h.OnSecurityDialogRequested += security, h => h.OnSecurityDialogRequested -= security);
        On("OnSecurityDialogClosed", h => h.OnSecurityDialogClosed += securityClosed, h => h.OnSecurityDialogClosed -= securityClosed);
        On("OnSecurityFeedback", h => h.OnSecurityFeedback += securityFeedback, h => h.OnSecurityFeedback -= securityFeedback);
        // State the hub already holds when the HUD comes up.
        if (s.Hub.isLocalPlayerDead) OnLocalPlayerDead();
        if (s.Hub.HasPendingSecurityDialog) OnSecurityDialogRequested(s.Hub.PendingSecurityIsCreate, s.Hub.PendingSecurityStat);
        On("OnPartyUpdated", h => h.OnPartyUpdated += letters, h => h.OnPartyUpdated -= letters);
        On("OnLettersChanged", h => h.OnLettersChanged += letters, h => h.OnLettersChanged -= letters);
        On("OnDamageNumberSpawned", h => h.OnDamageNumberSpawned += damage, h => h.OnDamageNumberSpawned -= damage);
    }

    protected override void OnDestroy() => VelmoraSettings.OnSettingsChanged -= HandleSettingsChanged;

    // ---- Every frame ----------------------------------------------------------------------

    /// <summary>
    /// 1. window focus; 2. bag and combat shortcut; 3. layout on a safe-area or screen change;
    /// 4. joystick feed; 5. the keypad's typed digits; 6. keys (not while loading, typing or with
    /// the keypad open); 7. cooldown veils; 8. fishing HUD and death panel; 9. the hunt zone's
    /// preview and the hunt and dungeon panels' live tick; 10. notice banner.
    /// </summary>
    protected override void Update()
    {
        VelmoraWindowStack.FocusTouchedWindow();
        SyncCombatAndBagShortcut();
        var screen = Runtime.Screen;
        if (_safeRt != null && (screen.SafeArea != _lastSafeArea || screen.Width != _lastScreenW || screen.Height != _lastScreenH))
        {
            _lastSafeArea = screen.SafeArea;
            _lastScreenW = screen.Width;
            _lastScreenH = screen.Height;
            VelmoraUiSprites.ApplySafeArea(_safeRt);
            FitExpandedChat();
            FitItemWindows();
            if (_bigMapImage != null && Hub is { } net) FitBigMapLayout(net.MapSizeCm);
        }
        FeedJoystick();
        UpdateSecurityKeyboardInput();
        var typing = IsPlayerTyping || _wasTyping || IsSecurityModalOpen;
        if (!VelmoraLoadingOverlay.IsLoading && !typing) HandleKeys(Runtime.Input);
        UpdateSkillCooldownVeils();
        UpdateFishingAndZoneHud();
        UpdateDeathPanelCountdown();
        UpdateHuntZonePreview();
        TickAutoHuntPanelLive();
        UpdateServerNoticeBanner();
    }

    private float _entityScanTimer;
    private readonly List<NetworkedEntity> _cachedEntities = new();

    /// <summary>The remote entities found by the last scan (at most 0.25 s old).</summary>
    public IReadOnlyList<NetworkedEntity> CachedEntities => _cachedEntities;

    /// <summary>
    /// After every frame, once cameras and entities have moved: 1. minimap; 2. stop without a
    /// nameplate layer or camera; 3. rescan the entities every 0.25 s; 4. ground labels,
    /// nameplates, damage numbers and the bite bubble.
    /// </summary>
    private System.Collections.IEnumerator AfterEveryFrame()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            RunAfterFrame();
        }
    }

    private void RunAfterFrame()
    {
        if (Hub != null) UpdateCoordsAndMinimap();
        if (_nameplateLayer == null || Camera.Main is not { } camera) return;
        _entityScanTimer -= Time.UnscaledDeltaTime;
        if (_entityScanTimer <= 0)
        {
            _entityScanTimer = 0.25f;
            Runtime.FindObjectsOfType(_cachedEntities);
        }
        UpdateGroundItemLabels(camera);
        UpdateScreenNameplates(camera);
        UpdateDamageNumbers(camera);
        UpdateFishBiteBubble(camera);
    }

    protected override void LateUpdate()
    {
        TickItemWindows();
        if (_focusChatAfterFrame)
        {
            _focusChatAfterFrame = false;
            FocusChatInput();
        }
        _wasTyping = IsPlayerTyping;
    }

    private void HandleKeys(InputState input)
    {
        if (input.GetKeyDown(Key.Escape)) HandleEscapeOrBackKey();
        // Focused after every Update, so no input reads this same Enter as its submit.
        if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) && _chatSubmittedFrame != Time.FrameCount) _focusChatAfterFrame = true;
        if (input.GetKeyDown(Key.C)) ToggleStatusWindow();
        if (input.GetKeyDown(Key.V)) _panelsOverlay?.ToggleSkillPanel();
        if (input.GetKeyDown(Key.B)) _panelsOverlay?.ToggleEmotesPanel();
        if (input.GetKeyDown(Key.N)) _panelsOverlay?.ToggleQuestsPanel();
        if (input.GetKeyDown(Key.I)) OpenUnifiedInventory();
        if (input.GetKeyDown(Key.K)) OpenUnifiedInventory(6, true);
        if (input.GetKeyDown(Key.M)) ToggleBigMap();
        if (input.GetKeyDown(Key.F6)) ToggleRemoteNpcPanel();
        if (input.GetKeyDown(Key.F7)) ToggleDungeonTrackerPanel();
        if (input.GetKeyDown(Key.F8)) ToggleAutoHunt();
        for (var i = 0; i < 4; i++)
            if (input.GetKeyDown(Key.Alpha1 + i)) UseClassicSlot(i);
        // 5, 6, 7, 8, 9 and 0 cast the six skill slots.
        for (var i = 0; i < 6; i++)
            if (input.GetKeyDown(i == 5 ? Key.Alpha0 : Key.Alpha5 + i)) CastSkillSlot(i);
    }

    private void FocusChatInput()
    {
        var field = _chatExpanded ? _chatInput : _compactChatInput;
        if (field == null) return;
        EventSystem.Current?.SetSelectedGameObject(field.SceneObject);
        field.ActivateInputField();
    }

    public void ToggleStatusWindow() => _panelsOverlay?.ToggleStatusPanel();

    // ---- Back key ---------------------------------------------------------------------------

    /// <summary>The first step that applies ends it: registered windows, then the HUD's panels, then the game menu.</summary>
    public void HandleEscapeOrBackKey()
    {
        if (IsSecurityModalOpen) return;
        if (_hudCustomizer != null && _hudCustomizer.IsEditing) { _hudCustomizer.ExitEditMode(false); return; }
        if (VelmoraWindowStack.Back()) return;
        if (_quickInspector != null && _quickInspector.ActiveSelf) { _quickInspector.SetActive(false); return; }
        if (_socialPanel != null && _socialPanel.CloseWhisperInbox()) return;
        if (_baitPickerPanel != null && _baitPickerPanel.ActiveSelf) { _baitPickerPanel.SetActive(false); return; }
        if (_chatHistoryPanel != null && _chatHistoryPanel.ActiveSelf) { CloseChatHistoryPanel(); return; }
        if (_panelsOverlay != null && _panelsOverlay.IsAnyPanelOpen) { _panelsOverlay.CloseAllPanels(); return; }
        ToggleUtilityMenu();
    }

    // ---- Session reset ---------------------------------------------------------------------

    /// <summary>Clears the per-session views; a warp keeps the running cooldowns and the chat history panel.</summary>
    public void ResetHudSession(SessionResetScope scope)
    {
        _socialPanel?.ClearSessionViews();
        _panelsOverlay?.CloseAllPanels();
        _inspectedQuickslot = -1;
        _inspectedBinding = null;
        _quickInspector?.SetActive(false);
        _currentQuestHasOptions = false;
        _pendingSessionAction = null;
        _sessionConfirmModal?.SetActive(false);
        _questPanel?.SetActive(false);
        _bigMapPanel?.SetActive(false);
        _settingsPanel?.SetActive(false);
        HideItemWindowsAndPanels();
        ResetItemWindows();
        _deathPanel?.SetActive(false);
        if (scope == SessionResetScope.Warp) return;
        _skillCdEndByVnum.Clear();
        _skillCdDurByVnum.Clear();
        if (_chatHistoryPanel != null && _chatHistoryPanel.ActiveSelf) CloseChatHistoryPanel();
    }

    /// <summary>Hides every element of a pool from <paramref name="count"/> on.</summary>
    public static void HideUnused<T>(IReadOnlyList<T> pool, int count) where T : Component
    {
        for (var i = count; i < pool.Count; i++) pool[i].SceneObject.SetActive(false);
    }
}
