/*
 * Draws and drives the auto-hunt window: settings go to the hunter, and its state comes back as
 * captions and tints. BuildAutoHuntPanel must run first; it creates the hidden controls and has
 * the setting controls add refresh closures to _huntRefresh, and until then ToggleAutoHunt returns
 * at once. A press goes through ChangeHunt or PickHuntChoice, which alter Options, save, and call
 * RefreshHuntPanel to rerun the closures. The item picker is shared by the potion and timed slots,
 * so its opener leaves a write callback in _applyHuntChoice. Between presses a half-second tick
 * redraws just the status texts, and the hunter calls back into TryAutoHuntSkill to cast.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The auto-hunt panel (F8) and its item picker: the hunter's skills, potions, timed items,
// targets, pickup and zone, its start and stop and live status. The settings belong to the
// local player's hunter; every change is saved through it and redraws the whole panel.
public sealed partial class GameHUDController
{
    public const string HuntStartText = "Avı Başlat", HuntStopText = "Avı Durdur";
    /// <summary>
    /// Shown when the radius is 0, and also when a radius is set but no centre has been chosen yet.
    /// </summary>
    public const string UnlimitedZoneText = "Alan Sınırsız (Sınırlamak için Burayı Merkez Seç)";
    /// <summary>
    /// Sizes the two row arrays and the page arithmetic. The layout depends on it too: eight rows
    /// 46 apart start at -65, so the last spans -387 to -425, clear of the page keys at -456; a
    /// ninth would run into them.
    /// </summary>
    public const int HuntPickerRows = 8;

    private static readonly Color HuntOnCard = Color.FromBytes(0x24, 0x47, 0x33, 0xF5);
    private static readonly Color HuntOffIcon = Color.FromBytes(0x73, 0x73, 0x73, 0xB8);
    private static readonly Color HuntOffText = Color.FromBytes(0xFF, 0x7A, 0x6B, 0xFF), HuntOnText = Color.FromBytes(0x6B, 0xFF, 0x8F, 0xFF);
    private static readonly Color HuntNoneLeft = Color.FromBytes(0xFF, 0x73, 0x66, 0xFF), HuntIntervalOk = Color.FromBytes(0x7D, 0xE8, 0xFF, 0xFF);
    private static readonly Color HuntRunning = Color.FromBytes(0x59, 0xFF, 0x80, 0xFF), HuntZoneRunning = Color.FromBytes(0x66, 0xFF, 0x9E, 0xFF);
    private static readonly Color HuntZoneStopped = Color.FromBytes(0xFF, 0xD9, 0x7A, 0xFF), HuntIntervalBg = Color.FromBytes(0x14, 0x1F, 0x29, 0xF5);
    private static readonly Color HpTag = Color.FromBytes(0xFF, 0x94, 0x85, 0xFF), SpTag = Color.FromBytes(0x8A, 0xD1, 0xFF, 0xFF);
    /// <summary>
    /// Zero alpha hides an icon whose item or skill has no texture.
    /// </summary>
    private static readonly Color Clear = new(1, 1, 1, 0);

    private SceneObject? _huntPanel, _huntPicker;
    /// <summary>
    /// One closure or more per control, each holding the widgets it updates. They take the settings
    /// as an argument and do not capture them, so the same closures serve whichever hunter is
    /// current.
    /// </summary>
    private readonly List<Action<VelmoraAutoHunt.Settings>> _huntRefresh = new();
    /// <summary>
    /// A snapshot taken when the picker opens. Rows address it by position, so a bag that changes
    /// while the picker is open cannot shift what a row stands for.
    /// </summary>
    private readonly List<uint> _huntItemChoices = new();
    private readonly Button?[] _huntChoiceButtons = new Button?[HuntPickerRows];
    private readonly Text?[] _huntChoiceCaptions = new Text?[HuntPickerRows];
    /// <summary>
    /// Zero-based; the page keys keep it between 0 and the last page, and opening the picker resets
    /// it.
    /// </summary>
    private int _huntChoicePage;
    /// <summary>
    /// Says where the next pick is written. It is replaced at each opening and stays set after the
    /// picker closes.
    /// </summary>
    private Action<VelmoraAutoHunt.Settings, uint>? _applyHuntChoice;
    private Text? _huntStartLabel, _huntItemPage, _huntStatusLbl, _huntInfoLbl, _huntAreaInfoLbl;
    /// <summary>
    /// Shared by the hunt panel and the dungeon tracker. It counts down only while one of them is
    /// open, and starts at 0, so the first tick with an open panel refreshes at once.
    /// </summary>
    private float _huntLiveRefreshTimer;
    /// <summary>
    /// What the status texts last showed. The -1 for elapsed time matches no drawn state, since a
    /// stopped hunt is keyed with 0, so the first refresh is not skipped.
    /// </summary>
    private (bool Running, bool Bow, int Elapsed, int Radius, bool Centre, bool Draw) _huntLiveShown = (false, false, -1, -1, false, false);

    public SceneObject? HuntPanelObject => _huntPanel;
    public SceneObject? HuntPickerObject => _huntPicker;
    public bool IsHuntPanelOpen => _huntPanel != null && _huntPanel.ActiveSelf;
    public bool IsHuntPickerOpen => _huntPicker != null && _huntPicker.ActiveSelf;
    public IReadOnlyList<uint> HuntItemChoices => _huntItemChoices;
    public int HuntChoicePage => _huntChoicePage;
    public string HuntPageText => _huntItemPage?.Value ?? "";
    public string HuntStartButtonText => _huntStartLabel?.Value ?? "";
    public string HuntStatusText => _huntStatusLbl?.Value ?? "";
    /// <summary>
    /// The label keeps its old text while disabled, so Enabled is tested to avoid reporting the
    /// time of a hunt that has stopped.
    /// </summary>
    public string HuntInfoText => _huntInfoLbl != null && _huntInfoLbl.Enabled ? _huntInfoLbl.Value : "";
    public string HuntZoneText => _huntAreaInfoLbl?.Value ?? "";

    /// <summary>The local player's hunter (made on first use), or none without a hub or local player.</summary>
    public VelmoraAutoHunt? CurrentHunt => Hub?.LocalPlayerObject?.GetComponent<PlayerMovement>()?.Hunt;

    /// <summary>
    /// For the per-frame, event and closing paths, which must not bring a hunter into being just by
    /// asking for it.
    /// </summary>
    private VelmoraAutoHunt? ExistingHunt => Hub?.LocalPlayerObject?.GetComponent<PlayerMovement>()?.ExistingHunt;

    /// <summary>A session reset: the bag closes (the shop window hides itself on the same reset), and the hunt picker and the three panels hide.</summary>
    private void HideItemWindowsAndPanels()
    {
        CloseUnifiedInventory();
        _huntPicker?.SetActive(false);
        // Goes through CloseHuntPanel rather than a bare SetActive so that the zone preview in the
        // world ends with the panel.
        if (IsHuntPanelOpen) CloseHuntPanel();
        _dungeonTrackerPanel?.SetActive(false);
        _remoteNpcPanel?.SetActive(false);
    }

    // ---- Open, close, frame ----------------------------------------------------------------

    /// <summary>
    /// F8, the taskbar shortcut and the menu's "Otomatik av": loads the character's settings,
    /// installs the skill callback, hides the picker and flips the panel with its zone preview.
    /// Refused without a hunter, while dead or warping.
    /// </summary>
    public void ToggleAutoHunt()
    {
        var hub = Hub;
        // These conditions hold for closing by this path as well as for opening; CloseHuntPanel
        // does not test them.
        if (_huntPanel == null || hub == null || hub.isLocalPlayerDead || hub.IsWarpInProgress || CurrentHunt is not { } hunt) return;
        // Loading comes before RefreshHuntPanel below, so the closures draw the loaded settings.
        hunt.Load(hub);
        // Set here and again in PressHuntStartStop, because CurrentHunt follows the local player
        // object and may be a different hunter from the one that last received the callback.
        hunt.TrySkill = TryAutoHuntSkill;
        // The picker is a child of the panel but keeps its own active flag. Left on, it would
        // reappear with the panel at the next opening.
        _huntPicker?.SetActive(false);
        var show = !_huntPanel.ActiveSelf;
        _huntPanel.SetActive(show);
        hunt.PreviewZoneVisible = show;
        // Runs after the flag is set and before the early return, so a press that hides the panel
        // also updates the drawn zone.
        hunt.UpdateZoneIndicator(hub);
        if (!show) return;
        _huntPanel.Transform.SetAsLastSibling();
        RefreshHuntPanel();
    }

    /// <summary>The "×" and "Kapat" keys: the panel hides and the zone preview ends.</summary>
    public void CloseHuntPanel()
    {
        _huntPicker?.SetActive(false);
        _huntPanel?.SetActive(false);
        if (ExistingHunt is { } hunt)
        {
            hunt.PreviewZoneVisible = false;
            hunt.UpdateZoneIndicator(Hub);
        }
    }

    /// <summary>Every frame: the zone preview follows the panel (closed by the back key too) while the hunter is stopped.</summary>
    private void UpdateHuntZonePreview()
    {
        if (ExistingHunt is not { } hunt) return;
        var open = IsHuntPanelOpen;
        // While the hunter is stopped this never returns early, so the zone is updated each frame.
        // While it runs, an unchanged flag ends the work here, and a changed one is merely
        // recorded, because the update below is for a stopped hunter.
        if (hunt.PreviewZoneVisible == open && hunt.Running) return;
        hunt.PreviewZoneVisible = open;
        if (!hunt.Running) hunt.UpdateZoneIndicator(Hub);
    }

    /// <summary>The 0.5 s live tick of the open hunt or dungeon panel; idle while neither is shown.</summary>
    private void TickAutoHuntPanelLive()
    {
        if (!IsHuntPanelOpen && !IsDungeonTrackerOpen) return;
        // Unscaled time keeps the tick at the same real pace whatever the game's time scale.
        _huntLiveRefreshTimer -= Time.UnscaledDeltaTime;
        if (_huntLiveRefreshTimer > 0) return;
        // Set, not added to, so one long frame leads to a single refresh and not a burst of
        // catching up.
        _huntLiveRefreshTimer = 0.5f;
        RefreshPcSystemsLive();
    }

    /// <summary>One live tick: the hunt's status and the tracker's countdowns, of whichever is shown.</summary>
    internal void RefreshPcSystemsLive()
    {
        if (IsHuntPanelOpen) RefreshHuntLiveStatus();
        if (IsDungeonTrackerOpen) RefreshDungeonTrackerPanel();
    }

    // The hub's events for the hunter; nothing while there is none.
    private void OnEntityDiedForHunt(uint vid) => ExistingHunt?.OnEntityDied(vid);

    private void OnServerRadarMobsForHunt(string vids) => ExistingHunt?.OnServerRadarMobs(vids);

    private void OnTargetBoardClosedForHunt() => ExistingHunt?.OnTargetBoardClosed();

    private void OnSkillAffectAddedForHunt(uint type) => ExistingHunt?.OnSkillAffectAdd(type);

    private void OnSkillAffectRemovedForHunt(uint type) => ExistingHunt?.OnSkillAffectRemove(type);

    private void OnSkillAffectsClearedForHunt() => ExistingHunt?.OnSkillAffectsClear();

    // ---- Skills ----------------------------------------------------------------------------

    /// <summary>The skill of a hunt slot: 1 + 30 × class + 15 in group 2 + slot; slot + 1 without a hub.</summary>
    public static uint HuntSkillId(GameNetworkManager? hub, int slot) =>
        hub == null ? (uint)(slot + 1) : (uint)(1 + 30 * (hub.mainCharacterRaceNum & 3) + (hub.mainCharacterSkillGroup == 2 ? 15 : 0) + slot);

    /// <summary>
    /// The hunter's skill callback: the first switched-on slot whose skill can be cast now. Buffs
    /// go on the character and are tried out of range too; a persistent buff already on (or just
    /// cast) is passed over. Nothing while mounted.
    /// </summary>
    public bool TryAutoHuntSkill(bool inRange, bool dry)
    {
        var hub = Hub;
        if (hub == null || CurrentHunt is not { } hunt || hub.mainCharacterMountVnum != 0) return false;
        // Slot order is priority: the loop returns on the first skill that is accepted, so a later
        // slot gets its chance only when the earlier ones are off, out of range, already active or
        // refused.
        var slots = hunt.Options.skillSlots;
        for (var slot = 0; slot < 6; slot++)
        {
            // A slot past the end of a short array counts as on, the same rule the skill cards use
            // when they draw their state.
            if (slot < slots.Length && !slots[slot]) continue;
            // For race 6 in group 2, slot 3 gives 6 & 3 = 2, then 1 + 60 + 15 + 3 = 79.
            var id = HuntSkillId(hub, slot);
            // Either source is enough to make the skill a buff: the hunter's own list or the skill
            // table. That decides both the range test and the target below.
            var buff = VelmoraAutoHunt.IsSelfBuffSkill(id) || (OrvaneDatabase.TryGetSkillMeta((int)id, out var meta) && meta.IsBuff);
            if (!buff && !inRange) continue;
            var persistent = VelmoraAutoHunt.IsPersistentBuffSkill(id);
            // Two tests are needed: the guard follows from MarkBuffCast below, while the affect
            // list shows what the hub currently reports. Either one alone is reason to go on to
            // the next slot.
            if (persistent && (hunt.IsPersistentBuffGuarded(id) || HasActiveAffect(hub, id))) continue;
            if (!TryCastCombatSkill(id, buff ? hub.mainCharacterVID : hunt.Target, dry, report: false)) continue;
            // A dry call asks what could be cast, so it must not mark the buff; otherwise the real
            // call after it would find the buff guarded and skip it.
            if (persistent && !dry) hunt.MarkBuffCast(id);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Compares an affect's type directly with a skill id, so it fits skills whose affect carries
    /// the same number.
    /// </summary>
    private static bool HasActiveAffect(GameNetworkManager hub, uint type)
    {
        foreach (var a in hub.ActiveAffects.Values)
            if (a.Type == type) return true;
        return false;
    }

    // ---- Build -----------------------------------------------------------------------------

    private static readonly Vector2 TopLeft = new(0, 1);

    private void BuildAutoHuntPanel(RectTransform parent, Font? font)
    {
        var centre = new Vector2(0.5f, 0.5f);
        // Drops closures from an earlier build, which would otherwise go on writing to the
        // controls of the old panel.
        _huntRefresh.Clear();
        var panel = CreateModernCard(parent.SceneObject, "AutoHunt", centre, centre, centre, Vector2.Zero, new Vector2(740, 676), ColModalBg, default);
        AddHuntHeading(panel, font, "Otomatik Av Sistemi", 20, -12, 24);
        var close = CreateModernButton(panel, font, "×", Vector2.One, Vector2.One, new Vector2(-14, -10), new Vector2(46, 38), ColCrimson, 22);
        close.OnClick.AddListener(CloseHuntPanel);

        var box = CreateModernCard(panel, "HuntStatusBox", TopLeft, TopLeft, TopLeft, new Vector2(20, -56), new Vector2(700, 58), ColCardBg, default);
        _huntStatusLbl = CreateText(box, font, "Durum: KAPALI", 17, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, -4), new Vector2(680, 26), new Vector2(0.5f, 1));
        _huntStatusLbl.Color = HuntOffText;
        _huntInfoLbl = CreateText(box, font, "", 15, FontStyle.Normal, TextAnchor.MiddleCenter, new Vector2(0, 4), new Vector2(680, 24), new Vector2(0.5f, 0));
        _huntInfoLbl.Color = ColGoldText;
        _huntInfoLbl.Enabled = false;

        AddHuntHeading(panel, font, "Beceriler (Dokun: Aç / Kapat)", 20, -122, 16);
        HuntSetting(panel, font, "Hunt_Skills", 540, -118, 180, o => o.skills ? "Tümü: AÇIK" : "Tümü: KPL", o => o.skills = !o.skills, o => o.skills);
        // The slot goes in as an argument, so the closures made inside each call keep their own
        // number. Cards 106 wide at a step of 116 run from 24 to 710 within the 740 panel.
        for (var slot = 0; slot < 6; slot++) BuildHuntSkillIconSlot(panel, font, slot, 24 + 116 * slot, -162);

        AddHuntHeading(panel, font, "İksirler & Zamanlı Eşyalar (Dokun: Seç / Süre)", 20, -256, 16);
        // The caption reads the limit through a clamp to 0..6, while a press wraps at
        // HpLimits.Length. If the table changes length, the clamp here and the one in the SP row
        // must change with it.
        BuildHuntPotionRow(panel, font, 22, -290, "HP", o => o.hpItem, (o, v) => o.hpItem = v, o => PotionThreshold("HP", VelmoraAutoHunt.HpLimits[Math.Clamp(o.hpIndex, 0, 6)]),
            o => o.hpIndex = (o.hpIndex + 1) % VelmoraAutoHunt.HpLimits.Length, VelmoraAutoHunt.Red, HpTag);
        BuildHuntPotionRow(panel, font, 378, -290, "SP", o => o.spItem, (o, v) => o.spItem = v, o => PotionThreshold("SP", VelmoraAutoHunt.SpLimits[Math.Clamp(o.spIndex, 0, 6)]),
            o => o.spIndex = (o.spIndex + 1) % VelmoraAutoHunt.SpLimits.Length, VelmoraAutoHunt.Blue, SpTag);
        for (var slot = 0; slot < 6; slot++) BuildHuntTimedItemIconSlot(panel, font, slot, 24 + 116 * slot, -356);

        HuntSetting(panel, font, "Hunt_Attack", 20, -454, 168, o => o.attack ? "Saldırı: AÇIK" : "Saldırı: KPL", o => o.attack = !o.attack, o => o.attack);
        HuntSetting(panel, font, "Hunt_Stones", 196, -454, 168, o => o.stones ? "Runek: AÇIK" : "Runek: KPL", o => o.stones = !o.stones, o => o.stones);
        HuntSetting(panel, font, "Hunt_Pickup", 372, -454, 168, o => o.pickup ? "Toplama: AÇIK" : "Toplama: KPL", o => o.pickup = !o.pickup, o => o.pickup);
        HuntSetting(panel, font, "Hunt_Priority", 548, -454, 172, o => o.stonesFirst ? "Öncelik: Runek" : "Öncelik: Yakın", o => o.stonesFirst = !o.stonesFirst, o => o.stonesFirst);

        AddHuntHeading(panel, font, "Av Alanı Belirleme (Oyun İçi 3B Çizim)", 20, -504, 16);
        // With no selected test this key stays in the off tint; its caption alone tells the state.
        HuntSetting(panel, font, "Hunt_Radius", 20, -534, 224, RadiusCaption, CycleHuntRadius, null);
        // Changes the hunter's centre and not the settings passed in, but still runs through
        // ChangeHunt, so the redraw that follows shows the new centre in the zone line.
        HuntSetting(panel, font, "Hunt_Centre", 256, -534, 228, _ => "Burayı Merkez Seç", _ =>
        {
            if (Hub is { } hub && ExistingHunt is { } hunt) hunt.SetCenter(hub);
        }, null);
        HuntSetting(panel, font, "Hunt_Draw", 496, -534, 224, o => o.drawArea ? "Çizim: AÇIK" : "Çizim: KPL", o => o.drawArea = !o.drawArea, o => o.drawArea);
        _huntAreaInfoLbl = CreateText(panel, font, UnlimitedZoneText, 14, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(20, -584), new Vector2(700, 24), TopLeft);
        _huntAreaInfoLbl.Color = HuntIntervalOk;

        var bottom = new Vector2(0.5f, 0);
        var start = CreateModernButton(panel, font, HuntStartText, bottom, bottom, new Vector2(-124, 16), new Vector2(226, 48), ColGoldTabOn, 19);
        start.SceneObject.Name = "Hunt_StartStop";
        // Kept because RefreshHuntPanel swaps this caption between start and stop.
        _huntStartLabel = start.SceneObject.GetComponentInChildren<Text>();
        start.OnClick.AddListener(PressHuntStartStop);
        var shut = CreateModernButton(panel, font, "Kapat", bottom, bottom, new Vector2(124, 16), new Vector2(226, 48), ColCardBg, 19);
        shut.OnClick.AddListener(CloseHuntPanel);

        // Built last and as a child of the panel, so it moves and hides with it.
        BuildHuntPicker(panel, font);
        // Assigned once the controls exist, so the null tests elsewhere treat a half-built panel
        // as no panel.
        _huntPanel = panel;
        _huntPanel.SetActive(false);
    }

    /// <summary>
    /// Index 0 and indexes outside the table both read as unlimited, so a stored index that no
    /// longer fits the table cannot cause a bad lookup here.
    /// </summary>
    private static string RadiusCaption(VelmoraAutoHunt.Settings o) =>
        o.radiusIndex <= 0 || o.radiusIndex >= VelmoraAutoHunt.Radii.Length ? "Alan: Sınırsız" : string.Format(CultureInfo.InvariantCulture, "Alan: {0} m", VelmoraAutoHunt.Radii[o.radiusIndex]);

    /// <summary>The radius steps 0 → 8 → … → 40 → unlimited; a limited zone draws, and is centred on the player when it has no centre on this map.</summary>
    private void CycleHuntRadius(VelmoraAutoHunt.Settings o)
    {
        // Wraps from the last radius to index 0, which is the unlimited state. That step returns
        // before touching the centre or the drawing switch, so both survive for the next limited
        // radius.
        o.radiusIndex = (o.radiusIndex + 1) % VelmoraAutoHunt.Radii.Length;
        if (o.radiusIndex <= 0) return;
        o.drawArea = true;
        // A centre from another map is replaced, not kept. This happens inside the apply step,
        // before ChangeHunt saves and redraws, so the zone line already sees the centre.
        if (Hub is { } hub && ExistingHunt is { } hunt && (!hunt.HasZoneCenter || hunt.ZoneMapIndex != hub.CurrentMapIndex)) hunt.SetCenter(hub);
    }

    /// <summary>"HP &lt; %70"; "HP: KAPALI" for 0.</summary>
    public static string PotionThreshold(string name, int value) =>
        value == 0 ? name + ": KAPALI" : string.Format(CultureInfo.InvariantCulture, "{0} < %{1}", name, value);

    private void AddHuntHeading(SceneObject root, Font? font, string title, int x, int y, int fontSize)
    {
        var t = CreateText(root, font, title, fontSize, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(x, y), new Vector2(480, 32), TopLeft);
        t.Color = ColGoldText;
    }

    /// <summary>A card-coloured key at (x, y) from the top-left, w × 38, whose caption fits itself between sizes 11 and 16.</summary>
    private Button HuntButton(SceneObject root, Font? font, string name, float x, float y, float w, string title)
    {
        var b = CreateModernButton(root, font, title, TopLeft, TopLeft, new Vector2(x, y), new Vector2(w, 38), ColCardBg, 15);
        b.SceneObject.Name = name;
        if (b.SceneObject.GetComponentInChildren<Text>() is { } caption)
        {
            // Centres the caption in the key with 5 units to spare on each side (w - 10), the room
            // that the best-fit sizing then works within.
            caption.RectTransform.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w - 10, 34));
            caption.ResizeTextForBestFit = true;
            caption.ResizeTextMinSize = 11;
            caption.ResizeTextMaxSize = 16;
        }
        return b;
    }

    /// <summary>An option key: its caption and tint follow the settings; a press changes them, saves and redraws.</summary>
    private void HuntSetting(SceneObject root, Font? font, string name, float x, float y, float w, Func<VelmoraAutoHunt.Settings, string> title,
        Action<VelmoraAutoHunt.Settings> apply, Func<VelmoraAutoHunt.Settings, bool>? selected)
    {
        var b = HuntButton(root, font, name, x, y, w, "");
        var caption = b.SceneObject.GetComponentInChildren<Text>();
        // The caption is created empty, so it has no text until the first RefreshHuntPanel. A null
        // selected leaves the key in the off tint.
        _huntRefresh.Add(o =>
        {
            if (caption != null) caption.Value = title(o);
            if (b.Image != null) b.Image.Color = selected != null && selected(o) ? ColGoldTabOn : ColTabOff;
        });
        b.OnClick.AddListener(() => ChangeHunt(apply));
    }

    /// <summary>Applies a change to the hunter's settings, saves them and redraws the panel; nothing without a hunter.</summary>
    private void ChangeHunt(Action<VelmoraAutoHunt.Settings> apply)
    {
        // The hunter is looked up at each press, not captured when the key was built, so the key
        // goes on working after the player object is replaced.
        if (CurrentHunt is not { } hunt) return;
        apply(hunt.Options);
        hunt.Save();
        RefreshHuntPanel();
    }

    /// <summary>
    /// Starts transparent until a refresher gives it a texture, and ignores raycasts so that a tap
    /// on the icon reaches the button beneath.
    /// </summary>
    private static RawImage HuntIcon(SceneObject parent, float size)
    {
        var rt = UiObjects.Create("Icon", parent.Transform);
        rt.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var raw = rt.SceneObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        raw.Color = Clear;
        return raw;
    }

    private Text HuntCount(SceneObject parent, Font? font)
    {
        var t = CreateText(parent, font, "+", 12, FontStyle.Bold, TextAnchor.LowerRight, new Vector2(-4, 3), new Vector2(50, 18), Vector2.UnitX);
        t.RaycastTarget = false;
        return t;
    }

    private void BuildHuntSkillIconSlot(SceneObject root, Font? font, int slot, float x, float y)
    {
        var card = CreateModernCard(root, "HuntSkill_" + slot.ToString(CultureInfo.InvariantCulture), TopLeft, TopLeft, TopLeft, new Vector2(x, y), new Vector2(106, 86), ColCardBg, default);
        var img = card.GetComponent<Image>()!;
        var button = card.AddComponent<Button>();
        button.TargetGraphic = img;
        var iconRt = UiObjects.Create("Icon", card.Transform);
        iconRt.SetYUp(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(46, 46));
        var icon = iconRt.SceneObject.AddComponent<RawImage>();
        icon.RaycastTarget = false;
        var state = CreateText(card, font, "AÇIK", 13, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, 4), new Vector2(98, 24), new Vector2(0.5f, 0));
        state.RaycastTarget = false;
        _huntRefresh.Add(o =>
        {
            // Read at each refresh, so a changed race or skill group gives the card its new skill
            // and icon.
            var hub = Hub;
            var id = HuntSkillId(hub, slot);
            // The skill list is indexed by skill id; without a hub, or with an id past its end,
            // the icon is asked for with master type 0.
            var master = hub != null && id < hub.playerSkills.Count ? hub.playerSkills[(int)id].bMasterType : (byte)0;
            var tex = OrvaneDatabase.GetSkillIcon((int)id, master);
            // The card shows the effective state: with the master switch off it reads off even
            // when its own slot is on.
            var off = !o.skills || (slot < o.skillSlots.Length && !o.skillSlots[slot]);
            icon.Texture = tex;
            icon.Color = tex == null ? Clear : off ? HuntOffIcon : Color.White;
            img.Color = off ? ColCardBg : HuntOnCard;
            state.Value = off ? "KPL" : "AÇIK";
            state.Color = off ? HuntOffText : HuntOnText;
        });
        button.OnClick.AddListener(() => ChangeHunt(o =>
        {
            if (slot >= o.skillSlots.Length) return;
            // Switching a slot on also lifts the master switch, or the card would still read off
            // after the tap. Switching one off leaves the master switch as it is, so the other
            // slots keep working.
            var wasOff = !o.skillSlots[slot];
            o.skillSlots[slot] = !o.skillSlots[slot];
            if (wasOff) o.skills = true;
        }));
    }

    /// <summary>
    /// Serves HP and SP alike: the delegates choose which settings fields are read and written, and
    /// the tag names the controls. The defaults are the presets the picker offers even when the
    /// character owns none.
    /// </summary>
    private void BuildHuntPotionRow(SceneObject root, Font? font, float x, float y, string tag, Func<VelmoraAutoHunt.Settings, uint> readVnum,
        Action<VelmoraAutoHunt.Settings, uint> writeVnum, Func<VelmoraAutoHunt.Settings, string> pctTitle, Action<VelmoraAutoHunt.Settings> cyclePct, uint[] defaults, Color tagCol)
    {
        var slot = CreateModernCard(root, "HuntPot_" + tag, TopLeft, TopLeft, TopLeft, new Vector2(x, y), new Vector2(56, 56), ColSlotFilled, default);
        var button = slot.AddComponent<Button>();
        button.TargetGraphic = slot.GetComponent<Image>();
        var icon = HuntIcon(slot, 44);
        var count = HuntCount(slot, font);
        var name = CreateText(root, font, "", 14, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(x + 64, y), new Vector2(270, 20), TopLeft);
        name.Color = tagCol;
        _huntRefresh.Add(o => ShowHuntItem(icon, count, readVnum(o)));
        _huntRefresh.Add(o =>
        {
            var v = readVnum(o);
            name.Value = v != 0 ? OrvaneDatabase.GetItemName(v) : tag + ": Boş (Dokun)";
        });
        HuntSetting(root, font, "Hunt_" + tag + "Limit", x + 64, y - 20, 270, pctTitle, cyclePct, null);
        // Hands over the writer, not a value: the picker calls it with the chosen vnum, and the
        // refreshers above then redraw the row.
        button.OnClick.AddListener(() => OpenHuntItemPicker(writeVnum, defaults));
    }

    /// <summary>An item's icon (transparent when it has none) and how many the character owns: "+" for none chosen, red when none is left.</summary>
    private void ShowHuntItem(RawImage icon, Text count, uint vnum)
    {
        var tex = vnum != 0 ? OrvaneDatabase.GetItemIcon(vnum) : null;
        icon.Texture = tex;
        icon.Color = tex != null ? Color.White : Clear;
        // Vnum 0 means an empty slot, so it gets a muted "+" and is not counted; a chosen item
        // with none left shows a red 0 instead.
        if (vnum == 0)
        {
            count.Value = "+";
            count.Color = ColMutedText;
            return;
        }
        var owned = CountOwned(Hub, vnum);
        count.Value = owned.ToString(CultureInfo.InvariantCulture);
        count.Color = owned <= 0 ? HuntNoneLeft : Color.White;
    }

    private void BuildHuntTimedItemIconSlot(SceneObject root, Font? font, int slot, float x, float y)
    {
        var card = CreateModernCard(root, "HuntItem_" + slot.ToString(CultureInfo.InvariantCulture), TopLeft, TopLeft, TopLeft, new Vector2(x, y), new Vector2(106, 90), ColCardBg, default);
        var pickRt = UiObjects.Create("PickArea", card.Transform);
        // Covers the card from 34% of its height upwards. On a card 90 high that starts at about
        // 30.6, just above the interval key, which fills 4 to 30, so the two press areas do not
        // overlap.
        pickRt.PlaceYUp(new Vector2(0, 0.34f), Vector2.One, 0, 0, 0, 0);
        var pickImg = pickRt.SceneObject.AddComponent<Image>();
        // Nearly transparent, so it is not noticed, yet it is still an image that can serve as the
        // button's target.
        pickImg.Color = new Color(1, 1, 1, 0.01f);
        var pick = pickRt.SceneObject.AddComponent<Button>();
        pick.TargetGraphic = pickImg;
        var icon = HuntIcon(pickRt.SceneObject, 44);
        var count = HuntCount(pickRt.SceneObject, font);
        var interval = CreateModernButton(card, font, "Boş", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(96, 26), HuntIntervalBg, 13);
        interval.SceneObject.Name = "Interval";
        var caption = interval.SceneObject.GetComponentInChildren<Text>()!;
        _huntRefresh.Add(o =>
        {
            // A slot past the end of the array is drawn as empty; if the interval array is the
            // shorter one, the caption below falls back to 30.
            var vnum = slot < o.items.Length ? o.items[slot] : 0;
            ShowHuntItem(icon, count, vnum);
            if (vnum == 0)
            {
                caption.Value = "Boş";
                caption.Color = ColMutedText;
                return;
            }
            caption.Value = VelmoraAutoHunt.FormatInterval(slot < o.intervals.Length ? o.intervals[slot] : 30);
            // Gives the same warning as the red count: the interval turns to the off colour once
            // the bag holds none of the item.
            caption.Color = CountOwned(Hub, vnum) > 0 ? HuntIntervalOk : HuntOffText;
        });
        // Choosing an item also replaces the slot's interval with the default for that item, so an
        // interval set for the previous item is not carried over. Removing the item (0) leaves the
        // interval alone. No presets are passed, so the list comes from owned items.
        void Pick() => OpenHuntItemPicker((o, v) =>
        {
            if (slot >= o.items.Length) return;
            o.items[slot] = v;
            if (v != 0 && slot < o.intervals.Length) o.intervals[slot] = VelmoraAutoHunt.SmartDefaultInterval(v);
        }, null);
        pick.OnClick.AddListener(Pick);
        interval.OnClick.AddListener(() =>
        {
            if (CurrentHunt is not { } hunt) return;
            // An empty slot has no interval to step, so the key acts as a second way into the
            // picker.
            if (slot >= hunt.Options.items.Length || hunt.Options.items[slot] == 0) { Pick(); return; }
            ChangeHunt(o => o.intervals[slot] = NextHuntInterval(o.intervals[slot]));
        });
    }

    /// <summary>The interval after <paramref name="current"/> in the table, wrapping after the last; a value not in it is followed by the first.</summary>
    public static int NextHuntInterval(int current)
    {
        var i = Array.IndexOf(VelmoraAutoHunt.Intervals, current);
        return VelmoraAutoHunt.Intervals[i < 0 ? 0 : (i + 1) % VelmoraAutoHunt.Intervals.Length];
    }

    // ---- Refresh ---------------------------------------------------------------------------

    /// <summary>Runs every control's refresher with the settings, the start key's caption, the zone preview and the live status.</summary>
    public void RefreshHuntPanel()
    {
        if (CurrentHunt is not { } hunt) return;
        foreach (var r in _huntRefresh) r(hunt.Options);
        if (_huntStartLabel != null) _huntStartLabel.Value = hunt.Running ? HuntStopText : HuntStartText;
        // Taken from the panel's real state, so the call after a successful start, when the panel
        // is already hidden, switches the preview off.
        hunt.PreviewZoneVisible = IsHuntPanelOpen;
        hunt.UpdateZoneIndicator(Hub);
        // Makes the stored key differ from the one about to be computed, which forces the status
        // texts to be redrawn even if nothing in them changed.
        _huntLiveShown.Elapsed = -1;
        RefreshHuntLiveStatus();
    }

    /// <summary>The status line with the running time, and the zone summary; texts change only with what they show.</summary>
    private void RefreshHuntLiveStatus()
    {
        if (ExistingHunt is not { } hunt || _huntStatusLbl == null || _huntInfoLbl == null || _huntAreaInfoLbl == null) return;
        var o = hunt.Options;
        var r = VelmoraAutoHunt.Radii[Math.Clamp(o.radiusIndex, 0, VelmoraAutoHunt.Radii.Length - 1)];
        var running = hunt.Running;
        // Holds each value the texts below depend on; a new one must join the key or its changes
        // will not show. Elapsed is fixed at 0 while stopped, so an idle panel compares equal:
        // stopped, radius 8, centred and drawn gives (false, false, 0, 8, true, true) on each
        // tick.
        var key = (running, running && VelmoraAutoHunt.IsArcherBow(Hub), running ? hunt.ElapsedSeconds : 0, r, hunt.HasZoneCenter, o.drawArea);
        if (key == _huntLiveShown) return;
        _huntLiveShown = key;
        if (running)
        {
            // Item2 is the bow flag and Item3 the elapsed seconds; these two tuple elements come
            // from expressions that give them no name.
            _huntStatusLbl.Value = key.Item2 ? "Durum: ÇALIŞIYOR (Okçu Menzil)" : "Durum: ÇALIŞIYOR";
            _huntStatusLbl.Color = HuntRunning;
            _huntInfoLbl.Enabled = true;
            _huntInfoLbl.Value = HuntElapsedText(key.Item3);
        }
        else
        {
            _huntStatusLbl.Value = "Durum: KAPALI";
            _huntStatusLbl.Color = HuntOffText;
            _huntInfoLbl.Enabled = false;
        }
        // Both parts are needed: a radius without a centre limits nothing to show, so the line
        // falls back to the unlimited text.
        if (r > 0 && hunt.HasZoneCenter)
        {
            _huntAreaInfoLbl.Value = string.Format(CultureInfo.InvariantCulture, "Yarıçap: {0} m | Çizim: {1} | Merkez Belirlendi", r, o.drawArea ? "Açık" : "Kapalı");
            _huntAreaInfoLbl.Color = running ? HuntZoneRunning : HuntZoneStopped;
        }
        else
        {
            _huntAreaInfoLbl.Value = UnlimitedZoneText;
            _huntAreaInfoLbl.Color = HuntIntervalOk;
        }
    }

    /// <summary>"Süre: 61:05": minutes keep counting past the hour.</summary>
    public static string HuntElapsedText(int seconds) => string.Format(CultureInfo.InvariantCulture, "Süre: {0:00}:{1:00}", seconds / 60, seconds % 60);

    /// <summary>Stops a running hunt; otherwise starts it and hides the panel once it runs (a refused start leaves it open).</summary>
    public void PressHuntStartStop()
    {
        if (CurrentHunt is not { } hunt) return;
        if (hunt.Running) hunt.Stop();
        else
        {
            // Installed before Start, so the hunter has its skill callback from the moment it
            // runs.
            hunt.TrySkill = TryAutoHuntSkill;
            hunt.Start(Hub);
            // Start returns no result that is used here; Running afterwards tells whether it was
            // accepted.
            if (hunt.Running)
            {
                _huntPicker?.SetActive(false);
                _huntPanel?.SetActive(false);
            }
        }
        // Needed even when the panel has just been hidden: it sets the start key's caption for the
        // next opening and updates the zone preview.
        RefreshHuntPanel();
    }

    // ---- Item picker -----------------------------------------------------------------------

    private void BuildHuntPicker(SceneObject panel, Font? font)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var picker = CreateModernCard(panel, "ItemPicker", centre, centre, centre, Vector2.Zero, new Vector2(460, 520), ColModalBg, default);
        AddHuntHeading(picker, font, "Eşya Seç", 20, -12, 22);
        var close = HuntButton(picker, font, "Picker_Close", 384, -10, 56, "×");
        close.OnClick.AddListener(() => _huntPicker?.SetActive(false));
        for (var row = 0; row < HuntPickerRows; row++)
        {
            // A for loop has one variable shared by its closures. Without this copy the rows would
            // all see its final value, 8, and on page 0 would pick index 8.
            var r = row;
            var b = HuntButton(picker, font, "Choice_" + row.ToString(CultureInfo.InvariantCulture), 18, -65 - 46 * row, 424, "");
            // The page is read when the key is pressed, so the same eight buttons serve each page:
            // row 2 on page 1 picks index 10.
            b.OnClick.AddListener(() => PickHuntChoice(r + HuntPickerRows * _huntChoicePage));
            _huntChoiceButtons[row] = b;
            _huntChoiceCaptions[row] = b.SceneObject.GetComponentInChildren<Text>();
        }
        var prev = HuntButton(picker, font, "Picker_Prev", 18, -456, 76, "‹");
        prev.OnClick.AddListener(() =>
        {
            _huntChoicePage = Math.Max(0, _huntChoicePage - 1);
            RefreshHuntPicker();
        });
        var next = HuntButton(picker, font, "Picker_Next", 366, -456, 76, "›");
        next.OnClick.AddListener(() =>
        {
            // The last page is (count - 1) / 8: 16 choices end on page 1 and 17 on page 2. The
            // inner Max keeps an empty list on page 0.
            _huntChoicePage = Math.Min(Math.Max(0, (_huntItemChoices.Count - 1) / HuntPickerRows), _huntChoicePage + 1);
            RefreshHuntPicker();
        });
        _huntItemPage = CreateText(picker, font, "1 / 1", 19, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(122, -456), new Vector2(216, 44), TopLeft);
        _huntItemPage.Color = ColGoldText;
        _huntPicker = picker;
        _huntPicker.SetActive(false);
    }

    /// <summary>
    /// Opens the picker: the preset potions, then the bag's usable items (types 3, 16 and 18, and
    /// two fixed ones) and those of special storage 5, each once, sorted, behind the removing row.
    /// </summary>
    public void OpenHuntItemPicker(Action<VelmoraAutoHunt.Settings, uint> apply, uint[]? potions)
    {
        // The callback, list and page are set before the picker is shown, so its rows never appear
        // with the previous opener's choices.
        _applyHuntChoice = apply;
        _huntItemChoices.Clear();
        _huntItemChoices.AddRange(HuntPickerChoices(Hub, potions));
        _huntChoicePage = 0;
        RefreshHuntPicker();
        if (_huntPicker == null) return;
        _huntPicker.SetActive(true);
        _huntPicker.Transform.SetAsLastSibling();
    }

    /// <summary>The picker's choices: 0 first, then the presets and the owned usable items, sorted, each once.</summary>
    public static List<uint> HuntPickerChoices(GameNetworkManager? hub, uint[]? potions)
    {
        var list = new List<uint>();
        // Presets go in whether owned or not; the Contains tests below then keep an owned preset
        // from being listed twice.
        if (potions != null) list.AddRange(potions);
        static bool Usable(uint vnum) => OrvaneDatabase.TryGetItemMeta(vnum, out var m) && m.Type is 3 or 16 or 18;
        if (hub != null)
        {
            // The two fixed vnums are accepted here without the type test; in the special storage
            // below the type alone decides.
            foreach (var item in hub.InventoryItems.Values)
                if (!list.Contains(item.Vnum) && (item.Vnum is 70038 or 70057 || Usable(item.Vnum))) list.Add(item.Vnum);
            if (hub.GetStorageWindowItems(5) is { } special)
                foreach (var item in special.Values)
                    if (!list.Contains(item.Vnum) && Usable(item.Vnum)) list.Add(item.Vnum);
        }
        list.Sort();
        // Inserted after the sort to hold the first place: 0 is the row that removes the item, and
        // picking it writes 0 to the slot.
        list.Insert(0, 0);
        return list;
    }

    /// <summary>"1 / 3" for 17 choices: the page and the number of pages of eight.</summary>
    public static string HuntPickerPageText(int page, int count) => string.Format(CultureInfo.InvariantCulture, "{0} / {1}", page + 1, Math.Max(count - 1, 0) / HuntPickerRows + 1);

    private void RefreshHuntPicker()
    {
        for (var row = 0; row < HuntPickerRows; row++)
        {
            if (_huntChoiceButtons[row] is not { } b) continue;
            // With 17 choices on page 2, row 0 maps to index 16 and is shown, while rows 1 to 7
            // map to 17 and beyond and are hidden.
            var i = row + HuntPickerRows * _huntChoicePage;
            var shown = i < _huntItemChoices.Count;
            b.SceneObject.SetActive(shown);
            if (!shown) continue;
            var vnum = _huntItemChoices[i];
            if (_huntChoiceCaptions[row] is { } caption)
                caption.Value = vnum == 0 ? "Eşyayı Kaldır" : string.Format(CultureInfo.InvariantCulture, "{0}  (×{1})", OrvaneDatabase.GetItemName(vnum), CountOwned(Hub, vnum));
        }
        if (_huntItemPage != null) _huntItemPage.Value = HuntPickerPageText(_huntChoicePage, _huntItemChoices.Count);
    }

    /// <summary>A choice tap: the vnum goes where the picker was opened for; a row no longer in the list is ignored.</summary>
    public void PickHuntChoice(int index)
    {
        // An index outside the list, or a missing hunter, returns before anything is written, and
        // the picker stays open.
        if (CurrentHunt is not { } hunt || index < 0 || index >= _huntItemChoices.Count) return;
        _applyHuntChoice?.Invoke(hunt.Options, _huntItemChoices[index]);
        // Follows ChangeHunt's order, write then save then redraw, and hides the picker in
        // between, so the slot behind it shows the new item at once.
        hunt.Save();
        _huntPicker?.SetActive(false);
        RefreshHuntPanel();
    }
}
