/*
 * Builds, shows and refreshes three HUD panels: the auto-hunt panel with its item picker, the
 * dungeon tracker, and the remote NPC market. The Build methods create the panels hidden and store
 * their roots in fields, which the toggles, the open-state properties and the session reset then
 * test or switch. The tracker is the only panel repainted here: opening it, selecting a row and a
 * half-second tick lead to one refresh method, which reads cooldowns and carried items from the
 * hub. Button presses go the other way, sending a warp or NPC request through the hub and hiding
 * the panel. Hunt behaviour belongs to a separate component that this code only builds, toggles
 * and closes.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The auto-hunt, dungeon tracker and remote NPC panels.
public sealed partial class GameHUDController
{
    /// <summary>One dungeon of the tracker: the server's number, level range, timing texts, bonuses and entry item.</summary>
    public sealed record DungeonDef(int Index, string Name, int MinLv, int MaxLv, string CooldownText, string TimeLimitText, string Location,
        string StrongVs, string DefenseVs, uint TicketVnum, int TicketCount, bool WalkOnly);

    // Names and places are the demo world's; the numbers are the server's rules.
    public static readonly DungeonDef[] PcDungeons =
    {
        new(0, "Kül Mahzeni", 40, 105, "Yok", "Yok", "Kuzey Vadisi", "Ölümsüz, Karanlık", "Karanlık", 0, 0, false),
        new(1, "Kül Mahzeni Derinlikleri", 75, 105, "1 Saat", "1 Saat", "Kuzey Vadisi", "Ölümsüz, Karanlık", "Karanlık", 30319, 1, false),
        new(2, "Ork Sığınağı", 30, 105, "30 Dk", "30 Dk", "Orman Sınırı", "Ork", "Toprak", 71130, 1, false),
        new(3, "Böcek Yuvası", 30, 105, "1 Saat", "30 Dk", "Çöl Kıyısı", "Böcek", "Rüzgar", 30324, 1, true),
        new(4, "Fırtına Kulesi", 75, 105, "1 Saat", "30 Dk", "Dağ Geçidi", "Şimşek", "Şimşek", 30179, 3, true),
        new(5, "Buz Sarayı", 90, 105, "1 Saat", "1 Saat", "Donmuş Tepeler", "Buz", "Buz", 71175, 1, false),
        new(6, "Alev Tapınağı", 90, 105, "1 Saat", "1 Saat", "Volkan Ağzı", "Ateş", "Ateş", 71174, 1, false),
        new(7, "Toprak Ejderi İni", 105, 105, "2 Saat", "1 Saat", "Kayalık Yayla", "Ork, Toprak", "Toprak", 71178, 1, false),
    };

    /// <summary>The remote market's cards: NPC vnum, title, description, icon item.</summary>
    public static readonly (int NpcVnum, string Title, string Description, uint IconVnum)[] RemoteNpcCards =
    {
        (9001, "Silah Satıcısı", "Kılıç, bıçak, yay ve temel silahlar", 19),
        (9002, "Zırh Satıcısı", "Zırh, kask, kalkan ve temel takılar", 11209),
        (9003, "Satıcı (Market)", "İksir, paket, yem ve sarf malzemeleri", 27003),
        (9005, "Depocu", "Kişisel depo ve eşya saklama erişimi", 50051),
    };

    /// <summary>
    /// These tint the row status texts and the selected row. The details text carries its own hex
    /// colour tags, so a change here does not recolour the cooldown line in DungeonDetailBody.
    /// </summary>
    private static readonly Color DungeonReady = Color.FromBytes(0x6B, 0xFF, 0x8F, 0xFF);
    private static readonly Color DungeonWaiting = Color.FromBytes(0xFF, 0x8F, 0x5C, 0xFF);
    private static readonly Color DungeonRowSelected = Color.FromBytes(0x3D, 0x33, 0x1A, 0xF5);

    /// <summary>
    /// Null until the matching Build method has run, which is why the toggles and the session reset
    /// check for null before touching a root.
    /// </summary>
    private SceneObject? _huntPanel = null, _huntPicker = null, _dungeonTrackerPanel = null, _remoteNpcPanel = null;
    private VelmoraHuntPanel? _huntPanelView;
    /// <summary>
    /// Seconds left until the next live refresh. It starts at zero, so the first tick with a panel
    /// open refreshes at once.
    /// </summary>
    private float _huntLiveRefreshTimer;
    /// <summary>
    /// A position in PcDungeons, not a DungeonDef.Index. The default 0 agrees with the title the
    /// details pane is built with.
    /// </summary>
    private int _selectedDungeonIdx;
    /// <summary>
    /// Runs parallel to _dungeonRowStatusTxts and PcDungeons: entry i of each belongs to the same
    /// dungeon, so rows must be added to both lists in table order. The 8 is only an initial
    /// capacity.
    /// </summary>
    private readonly List<Button> _dungeonRowBtns = new(8);
    private readonly List<Text> _dungeonRowStatusTxts = new(8);
    private Text? _dungeonDetailTitle, _dungeonDetailBody, _dungeonTicketLabel, _dungeonWarpBtnTxt;
    private RawImage? _dungeonTicketIcon;
    private Button? _dungeonWarpBtn;

    /// <summary>The three panels' roots (tests).</summary>
    public SceneObject? HuntPanelObject => _huntPanel;
    public SceneObject? HuntPickerObject => _huntPicker;
    public SceneObject? DungeonTrackerPanelObject => _dungeonTrackerPanel;
    public SceneObject? RemoteNpcPanelObject => _remoteNpcPanel;
    /// <summary>
    /// False before the panel is built, then follows the root's own active flag.
    /// RefreshDungeonTrackerPanel relies on it to skip work while the tracker is hidden.
    /// </summary>
    public bool IsDungeonTrackerOpen => _dungeonTrackerPanel != null && _dungeonTrackerPanel.ActiveSelf;
    public bool IsRemoteNpcPanelOpen => _remoteNpcPanel != null && _remoteNpcPanel.ActiveSelf;
    public bool IsHuntPanelOpen => _huntPanel != null && _huntPanel.ActiveSelf;

    /// <summary>A session reset: the bag closes (the shop window hides itself on the same reset), and the hunt picker and the three panels hide.</summary>
    private void HideItemWindowsAndPanels()
    {
        CloseUnifiedInventory();
        _huntPicker?.SetActive(false);
        // The hunt panel is closed through its component, not by switching its root off as with
        // the other panels, and only when it is showing.
        if (IsHuntPanelOpen) _huntPanelView?.Close();
        _dungeonTrackerPanel?.SetActive(false);
        _remoteNpcPanel?.SetActive(false);
    }

    /// <summary>Selects a dungeon row as a tap on it does.</summary>
    public void SelectDungeon(int index)
    {
        // Clamping keeps out-of-range callers harmless: -3 selects row 0 and 99 selects row 7 of
        // the eight. While the tracker is hidden the choice is still stored, and the refresh on
        // the next opening shows it.
        _selectedDungeonIdx = Math.Clamp(index, 0, PcDungeons.Length - 1);
        RefreshDungeonTrackerPanel();
    }

    // ---- Auto-hunt ------------------------------------------------------------------------------

    /// <summary>The hunt panel lives in its own component; the HUD holds its root and the item picker for the window stack.</summary>
    private void BuildAutoHuntPanel(RectTransform parent, Font? font)
    {
        // The component has to exist before EnsurePanel can hand over the root that
        // IsHuntPanelOpen watches. The picker is a separate card under the HUD parent, so hiding
        // the panel's root does not hide it; callers switch it off themselves.
        _huntPanelView = VelmoraHuntPanel.Build(this);
        _huntPanel = _huntPanelView.EnsurePanel();
        _huntPanel.SetActive(false);
        var picker = CreateModernCard(parent.SceneObject, "HuntItemPicker", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 300), ColModalBg, default);
        var title = CreateText(picker, font, "Eşya Seç", 20, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(20, -14), new Vector2(320, 30), new Vector2(0, 1));
        title.Color = ColGoldText;
        var close = CreateModernButton(picker, font, "×", Vector2.One, Vector2.One, new Vector2(-12, -10), new Vector2(40, 34), ColCrimson, 20);
        // The handler reads the field when clicked, not when registered, so it can be attached
        // before _huntPicker is assigned below.
        close.OnClick.AddListener(() => _huntPicker?.SetActive(false));
        _huntPicker = picker;
        _huntPicker.SetActive(false);
    }

    /// <summary>F8, the taskbar shortcut and the menu's "Otomatik av": the picker closes, the panel flips.</summary>
    public void ToggleAutoHunt()
    {
        if (_huntPanelView == null) return;
        _huntPicker?.SetActive(false);
        _huntPanelView.ToggleAutoHunt();
    }

    /// <summary>The 0.5 s live tick of the open hunt or dungeon panel; idle while neither is shown.</summary>
    private void TickAutoHuntPanelLive()
    {
        // With both panels closed the timer stands still and keeps its remainder. Opening the
        // tracker does not wait for it, because the toggle refreshes directly.
        if (!IsHuntPanelOpen && !IsDungeonTrackerOpen) return;
        // Unscaled time keeps the countdown refresh at its pace when game time is slowed or
        // paused.
        _huntLiveRefreshTimer -= Time.UnscaledDeltaTime;
        if (_huntLiveRefreshTimer > 0) return;
        // Restarts from a full 0.5 instead of adding to the overshoot, so a two-second frame
        // causes one refresh, not four.
        _huntLiveRefreshTimer = 0.5f;
        // Only the tracker is redrawn. An open hunt panel keeps the timer running but gets nothing
        // from this tick.
        if (IsDungeonTrackerOpen) RefreshDungeonTrackerPanel();
    }

    // The hunt component relays these itself: one listener per event keeps the hunt from hearing each twice.
    private void OnEntityDiedForHunt(uint vid) { }

    private void OnServerRadarMobsForHunt(string vids) { }

    private void OnTargetBoardClosedForHunt() { }

    private void OnSkillAffectAddedForHunt(uint type) { }

    private void OnSkillAffectRemovedForHunt(uint type) { }

    private void OnSkillAffectsClearedForHunt() { }

    // ---- Dungeon tracker --------------------------------------------------------------------------

    private void BuildDungeonTrackerPanel(RectTransform parent, Font? font)
    {
        // Offsets run from the anchor with y pointing up, so children hung from the top edge use
        // negative y to move down.
        var centre = new Vector2(0.5f, 0.5f);
        var topLeft = new Vector2(0, 1);
        var panel = CreateModernCard(parent.SceneObject, "DungeonTrackerPanel", centre, centre, centre, Vector2.Zero, new Vector2(820, 560), ColModalBg, default);
        var title = CreateText(panel, font, "Zindan Takip Sistemi (F7)", 24, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(22, -14), new Vector2(540, 34), topLeft);
        title.Color = ColGoldText;
        var close = CreateModernButton(panel, font, "×", Vector2.One, Vector2.One, new Vector2(-14, -12), new Vector2(46, 38), ColCrimson, 22);
        close.OnClick.AddListener(() => _dungeonTrackerPanel?.SetActive(false));

        var list = CreatePanel(panel, "DungeonList", topLeft, topLeft, topLeft, new Vector2(18, -60), new Vector2(400, 480), VelmoraUiSprites.Well);
        // Emptied first so that a second build cannot leave old rows in front and shift the list
        // positions away from PcDungeons.
        _dungeonRowBtns.Clear();
        _dungeonRowStatusTxts.Clear();
        for (var i = 0; i < PcDungeons.Length; i++)
        {
            var d = PcDungeons[i];
            // Rows are 51 high on a 57 step, leaving gaps of 6. The eighth starts at -10 - 57 * 7
            // = -409 and ends at -460, inside the 480-high well; a ninth would end at -517 and
            // stick out.
            var row = CreateModernButton(list, font, "", topLeft, topLeft, new Vector2(10, -10 - 57 * i), new Vector2(380, 51), ColCardBg, 14);
            row.SceneObject.Name = "DungeonRow_" + i.ToString(CultureInfo.InvariantCulture);
            var left = new Vector2(0, 0.5f);
            var name = CreateText(row.SceneObject, font, d.Name, 15, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(12, 6), new Vector2(246, 24), left);
            name.Color = ColSoftText;
            // Long names shrink, down to size 11, to fit the 246 width and stay clear of the
            // status text on the right.
            name.ResizeTextForBestFit = true;
            name.ResizeTextMinSize = 11;
            var sub = CreateText(row.SceneObject, font, string.Format(CultureInfo.InvariantCulture, "Lv.{0} - {1}  ·  {2}", d.MinLv, d.MaxLv, d.Location), 12, FontStyle.Normal, TextAnchor.MiddleLeft, new Vector2(12, -12), new Vector2(246, 18), left);
            sub.Color = Color.FromBytes(0xA8, 0xBD, 0xD6, 0xFF);
            var status = CreateText(row.SceneObject, font, "Hazır", 13, FontStyle.Bold, TextAnchor.MiddleRight, new Vector2(-12, 0), new Vector2(114, 30), new Vector2(1, 0.5f));
            status.Color = DungeonReady;
            // The texts lie over the row button, so they are taken out of hit testing to let a
            // press on them reach the row.
            foreach (var t in new[] { name, sub, status }) t.RaycastTarget = false;
            // The loop variable is shared by the lambdas of a for loop. Without this copy, a click
            // on any row would pass 8, which SelectDungeon clamps to the last dungeon.
            var index = i;
            row.OnClick.AddListener(() => SelectDungeon(index));
            _dungeonRowBtns.Add(row);
            _dungeonRowStatusTxts.Add(status);
        }

        // Hung from the top right: 820 - 18 - 372 puts its left edge at 430, 12 past the list,
        // which ends at 18 + 400 = 418. Widening either pane has to respect that gap.
        var details = CreatePanel(panel, "DungeonDetails", Vector2.One, Vector2.One, Vector2.One, new Vector2(-18, -60), new Vector2(372, 480), VelmoraUiSprites.Well);
        _dungeonDetailTitle = CreateText(details, font, PcDungeons[0].Name, 20, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, -16), new Vector2(344, 30), new Vector2(0.5f, 1));
        _dungeonDetailTitle.Color = ColGoldText;
        _dungeonDetailBody = CreateText(details, font, "", 15, FontStyle.Normal, TextAnchor.UpperLeft, new Vector2(18, -58), new Vector2(336, 238), topLeft);
        _dungeonDetailBody.Color = ColSoftText;
        _dungeonDetailBody.LineSpacing = 1.25f;
        // DungeonDetailBody returns text with colour tags, which would show up as plain characters
        // without rich text.
        _dungeonDetailBody.SupportRichText = true;
        var ticket = CreatePanel(details, "TicketCard", topLeft, topLeft, topLeft, new Vector2(18, -310), new Vector2(336, 72), ColCardBg);
        var iconRt = UiObjects.Create("TicketIcon", ticket.Transform);
        iconRt.SetYUp(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(46, 46));
        _dungeonTicketIcon = iconRt.SceneObject.AddComponent<RawImage>();
        _dungeonTicketIcon.RaycastTarget = false;
        _dungeonTicketLabel = CreateText(ticket, font, "", 15, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(72, 0), new Vector2(252, 48), new Vector2(0, 0.5f));
        _dungeonTicketLabel.Color = ColGoldText;
        _dungeonWarpBtn = CreateModernButton(details, font, "Zindana Işınlan", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(320, 56), ColGoldTabOn, 19);
        // The label is the text child that CreateModernButton made. It is kept because the refresh
        // swaps its wording for walk-only dungeons.
        _dungeonWarpBtnTxt = _dungeonWarpBtn.SceneObject.GetComponentInChildren<Text>();
        _dungeonWarpBtn.OnClick.AddListener(OnDungeonWarpClicked);

        _dungeonTrackerPanel = panel;
        _dungeonTrackerPanel.SetActive(false);
    }

    /// <summary>F7, the taskbar shortcut and the menu's "Zindanlar": shows the tracker alone, or hides it.</summary>
    public void ToggleDungeonTrackerPanel()
    {
        if (_dungeonTrackerPanel == null) return;
        // The second press only hides the panel. The selected row is kept, so reopening shows the
        // same dungeon.
        if (_dungeonTrackerPanel.ActiveSelf) { _dungeonTrackerPanel.SetActive(false); return; }
        _remoteNpcPanel?.SetActive(false);
        if (IsHuntPanelOpen) _huntPanelView?.Close();
        // The panel must be active before the refresh below, which returns early while the tracker
        // is closed. Moving it to last sibling draws it over the other windows of the same parent.
        _dungeonTrackerPanel.SetActive(true);
        _dungeonTrackerPanel.Transform.SetAsLastSibling();
        RefreshDungeonTrackerPanel();
    }

    /// <summary>Row countdowns, the selected dungeon's details, its entry item and whether it can be warped to.</summary>
    private void RefreshDungeonTrackerPanel()
    {
        if (!IsDungeonTrackerOpen) return;
        var hub = Hub;
        // Cooldown ends are stored as Unix seconds, so the current time is brought to the same
        // unit before subtracting.
        var now = new DateTimeOffset(Time.UtcNow).ToUnixTimeSeconds();
        // Looks up by the dungeon's Index, not its row. A missing hub, no entry or an end already
        // passed gives 0, which reads as ready; an end 90 seconds ahead gives 90, shown as
        // "01:30".
        long Remaining(int index) =>
            hub != null && hub.DungeonCooldownEndUnix.TryGetValue(index, out var end) && end > now ? end - now : 0;
        for (var i = 0; i < PcDungeons.Length && i < _dungeonRowBtns.Count && i < _dungeonRowStatusTxts.Count; i++)
        {
            if (_dungeonRowBtns[i].Image is { } img) img.Color = i == _selectedDungeonIdx ? DungeonRowSelected : Color.White;
            var status = _dungeonRowStatusTxts[i];
            var left = Remaining(PcDungeons[i].Index);
            status.Value = DungeonRowStatus(left);
            status.Color = left <= 0 ? DungeonReady : DungeonWaiting;
        }
        var d = PcDungeons[Math.Clamp(_selectedDungeonIdx, 0, PcDungeons.Length - 1)];
        var rem = Remaining(d.Index);
        if (_dungeonDetailTitle != null) _dungeonDetailTitle.Value = d.Name;
        if (_dungeonDetailBody != null) _dungeonDetailBody.Value = DungeonDetailBody(d, rem);
        if (_dungeonTicketLabel != null && _dungeonTicketIcon != null)
        {
            // A TicketVnum of 0 means no entry item, as for the first dungeon. Otherwise the label
            // sets the need against the stock: the tower at position 4 with two items carried
            // shows "Gereken: 3   Çantada: 2".
            if (d.TicketVnum != 0)
            {
                var icon = OrvaneDatabase.GetItemIcon(d.TicketVnum);
                _dungeonTicketIcon.Texture = icon;
                // With no icon the image turns fully transparent, so an empty texture does not
                // appear as a plain box.
                _dungeonTicketIcon.Color = icon != null ? Color.White : new Color(1, 1, 1, 0);
                _dungeonTicketLabel.Value = string.Format(CultureInfo.InvariantCulture, "Giriş Eşyası:\n{0}\nGereken: {1}   Çantada: {2}",
                    OrvaneDatabase.GetItemName(d.TicketVnum), d.TicketCount, CountCarried(d.TicketVnum));
            }
            else
            {
                _dungeonTicketIcon.Texture = null;
                _dungeonTicketIcon.Color = new Color(1, 1, 1, 0);
                _dungeonTicketLabel.Value = "Giriş Eşyası:\nBilet gerekmiyor";
            }
        }
        if (_dungeonWarpBtn != null)
        {
            // WalkOnly alone decides this. The cooldown and the carried item count are displayed
            // but do not disable the button.
            _dungeonWarpBtn.Interactable = !d.WalkOnly;
            if (_dungeonWarpBtn.Image is { } img) img.Color = d.WalkOnly ? ColTabOff : ColGoldTabOn;
            if (_dungeonWarpBtnTxt != null) _dungeonWarpBtnTxt.Value = d.WalkOnly ? "Yürüyerek Girilir" : "Zindana Işınlan";
        }
    }

    /// <summary>A row's status: ready, minutes and seconds under an hour, hours and minutes from one on.</summary>
    public static string DungeonRowStatus(long remaining) =>
        remaining <= 0 ? "Hazır"
        : remaining < 3600 ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", remaining / 60, remaining % 60)
        : string.Format(CultureInfo.InvariantCulture, "{0}s {1:00}d", remaining / 3600, remaining % 3600 / 60);

    /// <summary>The details text of one dungeon with its remaining cooldown in seconds.</summary>
    public static string DungeonDetailBody(DungeonDef d, long remaining)
    {
        // Minutes do not roll over into hours here, unlike in the row: 5400 seconds reads "90 dk
        // 00 sn" in the details and "1s 30d" in the list. In the row, 3599 still gives "59:59" and
        // 3600 gives "1s 00d".
        var status = remaining > 0
            ? string.Format(CultureInfo.InvariantCulture, "<color=#FF8E5B>Bekleme: {0} dk {1:00} sn</color>", remaining / 60, remaining % 60)
            : "<color=#6BFF8E>Girişe Hazır</color>";
        // The entry type with its 1-8 group size is fixed text, the same for each dungeon; the
        // other values come from the DungeonDef.
        return "Durum: " + status + "\n"
            + string.Format(CultureInfo.InvariantCulture, "Seviye Aralığı: <color=#FFD269>Lv.{0} - Lv.{1}</color>\n", d.MinLv, d.MaxLv)
            + "Giriş Türü: Tek / Grup (1-8)\nKonum: <color=#99D6FF>" + d.Location + "</color>\nBekleme Süresi: " + d.CooldownText
            + "  |  Süre: " + d.TimeLimitText + "\nGüçlü Efsun: <color=#78F29E>" + d.StrongVs + "</color>\nSavunma Efsunu: <color=#9CC2E8>" + d.DefenseVs + "</color>";
    }

    /// <summary>
    /// Adds up stacks of the item over the inventory and storage 5, so stacks of 2 and 1 in the bag
    /// plus 4 in that storage give 7. Without a hub it is 0, and stacks with no positive count are
    /// skipped.
    /// </summary>
    private int CountCarried(uint vnum)
    {
        if (Hub is not { } hub) return 0;
        var sum = 0;
        foreach (var item in hub.InventoryItems.Values)
            if (item.Vnum == vnum && item.Count > 0) sum += item.Count;
        foreach (var item in hub.GetStorageItems(5).Values)
            if (item.Vnum == vnum && item.Count > 0) sum += item.Count;
        return sum;
    }

    /// <summary>
    /// Acts on the selected row, not on a dungeon captured at build time, so a single listener
    /// serves the whole list.
    /// </summary>
    private void OnDungeonWarpClicked()
    {
        var d = PcDungeons[Math.Clamp(_selectedDungeonIdx, 0, PcDungeons.Length - 1)];
        // Repeats the rule behind the disabled button, so a call that arrives anyway sends no
        // warp. The player gets a local chat line and the tracker stays open.
        if (d.WalkOnly)
        {
            AppendLocalSystemChat("Bu zindana takip panelinden ışınlanılamaz; yürüyerek girilmelidir.");
            return;
        }
        // Sends the dungeon's Index, the number the cooldown table is keyed by, so reordering
        // PcDungeons would not change the warp's target. The panel closes even when there is no
        // hub to send to.
        Hub?.SendDungeonWarp(d.Index);
        _dungeonTrackerPanel?.SetActive(false);
    }

    // ---- Remote NPC market -------------------------------------------------------------------------

    private void BuildRemoteNpcPanel(RectTransform parent, Font? font)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var topLeft = new Vector2(0, 1);
        var panel = CreateModernCard(parent.SceneObject, "RemoteNpcPanel", centre, centre, centre, Vector2.Zero, new Vector2(560, 348), ColModalBg, default);
        var title = CreateText(panel, font, "Uzaktan NPC Market (F6)", 23, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(22, -14), new Vector2(440, 32), topLeft);
        title.Color = ColGoldText;
        var close = CreateModernButton(panel, font, "×", Vector2.One, Vector2.One, new Vector2(-14, -12), new Vector2(44, 36), ColCrimson, 21);
        close.OnClick.AddListener(() => _remoteNpcPanel?.SetActive(false));
        var subtitle = CreateText(panel, font, "Bulunduğunuz yerden şehir tüccarlarını ve deponuzu açın.", 14, FontStyle.Normal, TextAnchor.MiddleLeft, new Vector2(22, -50), new Vector2(516, 24), topLeft);
        subtitle.Color = Color.FromBytes(0xBF, 0xD1, 0xE5, 0xFF);
        for (var i = 0; i < RemoteNpcCards.Length; i++)
        {
            var (npc, cardTitle, description, iconVnum) = RemoteNpcCards[i];
            // Two columns filled row by row: i % 2 picks the column and i / 2 the row. Card 3
            // lands at x 22 + 264 = 286 and y -88 - 120 = -208, ending at 538 and -314 within the
            // 560 by 348 panel. A fifth card would need a taller panel.
            var card = CreateModernButton(panel, font, "", topLeft, topLeft, new Vector2(22 + 264 * (i % 2), -88 - 120 * (i / 2)), new Vector2(252, 106), ColCardBg, 14);
            card.SceneObject.Name = "NpcCard_" + npc.ToString(CultureInfo.InvariantCulture);
            var left = new Vector2(0, 0.5f);
            var iconRt = UiObjects.Create("Icon", card.Transform);
            iconRt.SetYUp(left, left, left, new Vector2(14, 0), new Vector2(52, 52));
            var icon = iconRt.SceneObject.AddComponent<RawImage>();
            // Looked up once, at build time, whereas the tracker fetches its ticket icon again on
            // each refresh.
            icon.Texture = OrvaneDatabase.GetItemIcon(iconVnum);
            icon.Color = icon.Texture != null ? Color.White : new Color(1, 1, 1, 0);
            icon.RaycastTarget = false;
            var t = CreateText(card.SceneObject, font, cardTitle, 17, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(76, 16), new Vector2(166, 26), left);
            t.Color = ColGoldText;
            t.RaycastTarget = false;
            var desc = CreateText(card.SceneObject, font, description, 12, FontStyle.Normal, TextAnchor.UpperLeft, new Vector2(76, -16), new Vector2(166, 40), left);
            desc.Color = ColSoftText;
            desc.RaycastTarget = false;
            // npc is declared inside the loop body, so each card's handler keeps its own number
            // and no extra copy is needed.
            card.OnClick.AddListener(() =>
            {
                Hub?.SendRemoteNpcOpen(npc);
                _remoteNpcPanel?.SetActive(false);
            });
        }
        _remoteNpcPanel = panel;
        _remoteNpcPanel.SetActive(false);
    }

    /// <summary>F6 and the menu's "NPC hizmetleri": shows the market alone, or hides it.</summary>
    public void ToggleRemoteNpcPanel()
    {
        if (_remoteNpcPanel == null) return;
        if (_remoteNpcPanel.ActiveSelf) { _remoteNpcPanel.SetActive(false); return; }
        // The tracker and the hunt panel are put away first, so the market does not open on top of
        // them. No refresh follows, because the cards' content is set when they are built.
        _dungeonTrackerPanel?.SetActive(false);
        if (IsHuntPanelOpen) _huntPanelView?.Close();
        _remoteNpcPanel.SetActive(true);
        _remoteNpcPanel.Transform.SetAsLastSibling();
    }
}
