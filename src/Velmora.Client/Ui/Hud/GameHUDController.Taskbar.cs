/*
 * Builds the taskbar widgets and rewrites their contents from the hub. BuildClassicTaskbar stores
 * the objects that change in fields, and the refreshers test those for null, so they can run
 * before the build. RefreshStats is the broad entry: it redraws the gauges and then calls
 * RefreshSkillBar, which in turn runs RefreshClassicSlots. The four belt cells have no fixed
 * quickslot behind them; drawing, tapping and holding a cell each resolve it through BeltPosition
 * at that moment. The inspector card remembers the binding it was opened for, so that emptying the
 * slot cannot hit a different one.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Ui.Hud;

// The classic taskbar: status card, compact chat frame, group dock, item belt, messages button,
// shortcut rows, bag shortcut and the quickslot inspector, with the refreshers that redraw them.
public sealed partial class GameHUDController
{
    public const float PcScale = 1.7f;
    /// <summary>
    /// First quickslot the belt looks at; BeltPosition goes on from here and wraps round to 0.
    /// </summary>
    public const int BeltStart = 32;
    public const int BeltCells = 4;

    /// <summary>Player-facing numbers ("12.500 / 15.000", "%60,0").</summary>
    public static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");

    private RectTransform? _statusPanelRt, _itemBeltRt, _navDockRt, _messagesBtnRt, _leftShortcutsRt, _topShortcutsRt;
    private RawImage? guildPortrait;
    /// <summary>
    /// Starts at -1 because 0 is a real race: the first refresh must see a change even for that
    /// one.
    /// </summary>
    private int portraitRace = -1;
    private Text? _charHeaderText, _levelBadgeText, _hpText, _spText, experienceLabel, _whisperShortcutLabel, _quickDescription, _chatLogText;
    private Image? _hpFill, _spFill;
    /// <summary>
    /// Four segments of one bar, each standing for a quarter of the level.
    /// </summary>
    private readonly Image?[] _experiencePoints = new Image?[4];
    private readonly RawImage?[] _quickIcons = new RawImage?[BeltCells];
    private readonly Text?[] _quickCounts = new Text?[BeltCells];
    private readonly Text?[] _emptyBeltMarks = new Text?[BeltCells];
    private readonly VelmoraSlotDragHandler?[] _quickDrags = new VelmoraSlotDragHandler?[BeltCells];
    private readonly VelmoraHudButton?[] _navControls = new VelmoraHudButton?[3];
    /// <summary>
    /// In the order all, guild, party, which the tab arrays in BuildClassicTaskbar and
    /// SelectCompactTab must share.
    /// </summary>
    private readonly VelmoraHudButton?[] _channelControls = new VelmoraHudButton?[3];
    private RawImage? unreadBadge;
    private SceneObject? _compactChat, _quickInspector, bagShortcut;
    private ChatFilterTab compactChannel = ChatFilterTab.All;
    /// <summary>
    /// Quickslot behind the cell last inspected, -1 for none. With the copied binding below it
    /// decides whether ClearInspectedQuickslot may delete.
    /// </summary>
    private int _inspectedQuickslot = -1;
    private QuickBinding? _inspectedBinding;

    public void BuildClassicTaskbar(RectTransform safe, Font? font)
    {
        var taskbar = UiObjects.Create("TaskBar", safe);
        taskbar.PlaceYUp(Vector2.Zero, new Vector2(1, 0), 0, 0, 0, 62.9f);

        // Status card.
        var status = ReferenceArt(safe, "Status", new Vector2(0, 1), 13, 16, 375, 127);
        status.SceneObject.Name = "Status";
        _statusPanelRt = status.RectTransform;
        var portrait = VelmoraServiceWindow.Node(_statusPanelRt, "Portre");
        ReferenceRect(portrait, new Vector2(0, 1), 15, 22, 82, 77);
        guildPortrait = portrait.SceneObject.AddComponent<RawImage>();
        guildPortrait.RaycastTarget = false;
        ReferenceHit(_statusPanelRt, "Karakter", new Vector2(0, 1), 0, 0, 116, 124, ToggleStatusWindow);
        _charHeaderText = VelmoraServiceWindow.Label(_statusPanelRt, "Oyuncu", "", 23, DockGold, TextAnchor.MiddleLeft, true);
        ReferenceRect(_charHeaderText.RectTransform, new Vector2(0, 1), 124, 14, 220, 29);
        (_hpFill, _hpText) = Meter(_statusPanelRt, "Can", 122, 61, 235, 15, "Health", "HP", 18);
        (_spFill, _spText) = Meter(_statusPanelRt, "Mana", 122, 38, 228, 15, "Mana", "SP", 17);
        _levelBadgeText = VelmoraServiceWindow.Label(_statusPanelRt, "Seviye", "", 22, DockGold, TextAnchor.MiddleCenter, true);
        ReferenceRect(_levelBadgeText.RectTransform, new Vector2(0, 1), 75, 79, 39, 39);
        // Segments are 51 wide and start 51 apart (122, 173, 224, 275), so the four read as one
        // bar. They pass no label, as a single text covers them all.
        for (var i = 0; i < 4; i++) (_experiencePoints[i], _) = Meter(_statusPanelRt, "Deneyim " + i.ToString(CultureInfo.InvariantCulture), 122 + 51 * i, 20, 51, 9, "Experience", null, 0);
        experienceLabel = VelmoraServiceWindow.Label(_statusPanelRt, "Deneyim", "", 12, Color.White, TextAnchor.MiddleCenter, true);
        ReferenceRect(experienceLabel.RectTransform, new Vector2(0, 1), 122, 91, 210, 23);

        // Compact chat frame; its contents are the chat's.
        var chat = HudSurface(safe, "Chat", Vector2.Zero, 12, -442, 333, 202, 0.9f);
        _compactChat = chat.SceneObject;
        _chatLogText = VelmoraServiceWindow.Label(chat, "Son mesajlar", "", 17, Color.White, TextAnchor.LowerLeft, false);
        _chatLogText.SupportRichText = true;
        ReferenceRect(_chatLogText.RectTransform, new Vector2(0, 1), 14, 38, 306, 108);
        ChatFilterTab[] tabs = [ChatFilterTab.All, ChatFilterTab.Guild, ChatFilterTab.Party];
        string[] tabNames = ["Genel", "Lonca", "Parti"];
        for (var i = 0; i < 3; i++)
        {
            // A copy per pass, since the lambda keeps the variable and not its value: all three
            // would otherwise share one i, which is 3 after the loop and past the end of tabs.
            var tab = tabs[i];
            _channelControls[i] = HudButton(chat, tabNames[i], new Vector2(0, 1), 6 + 80 * i, 3, 78, 31, null, () => SelectCompactTab(tab), tabNames[i]);
        }
        HudButton(chat, "Sohbet geçmişi", new Vector2(0, 1), 289, 3, 39, 31, VelmoraHudButton.Glyph.Expand, () => ToggleChatHistoryPanel(false));
        BuildCompactChatInput(chat, font);
        // Comes last in this block because it highlights the channel buttons and redraws the
        // preview, so the buttons and the log label have to exist by now.
        SelectCompactTab(ChatFilterTab.All);

        // Group dock.
        _navDockRt = HudSurface(safe, "Gezinme", new Vector2(0.5f, 0), -569, -97, 401, 84, 1f);
        VelmoraHudButton.Glyph[] groupGlyphs = [VelmoraHudButton.Glyph.Helmet, VelmoraHudButton.Glyph.Compass, VelmoraHudButton.Glyph.Market];
        for (var i = 0; i < 3; i++)
        {
            // Copied for the same reason as the tab above: with i itself, each button would ask
            // for group 3.
            var g = i;
            _navControls[i] = HudButton(_navDockRt, GroupNames[i], new Vector2(0, 1), 4 + 131 * i, 4, 130, 76, groupGlyphs[i], () => OpenBottomGroup(g), GroupNames[i], medal: true);
        }

        // Item belt.
        _itemBeltRt = UiObjects.Create("ItemBeltGroup", taskbar);
        ReferenceRect(_itemBeltRt, new Vector2(0.5f, 0), -168, -98, 378, 86);
        HudSurface(_itemBeltRt, "Eşya kemeri", new Vector2(0, 1), 0, 0, 378, 86, 1f);
        for (var i = 0; i < BeltCells; i++) BuildQuickslotCell(i);

        // Messages.
        var messages = HudButton(taskbar, "Mesajlar", new Vector2(0.5f, 0), 210, -96, 164, 82, VelmoraHudButton.Glyph.Mail, () => _socialPanel?.ToggleWhisperInbox(), "Mesajlar", medal: true);
        _messagesBtnRt = messages.RectTransform();
        unreadBadge = ReferenceArt(_messagesBtnRt, "Unread", new Vector2(0, 1), 118, -3, 35, 35);
        _whisperShortcutLabel = VelmoraServiceWindow.Label(unreadBadge.RectTransform, "Okunmamış", "", 20, Color.White, TextAnchor.MiddleCenter, true);
        // Hidden until RenderWhisperShortcut gets a count above zero.
        unreadBadge.SceneObject.SetActive(false);

        // Shortcut rows.
        _leftShortcutsRt = UiObjects.Create("LeftShortcutsGroup", safe);
        ReferenceRect(_leftShortcutsRt, new Vector2(0, 1), 17, 158, 54, 248);
        HudButton(_leftShortcutsRt, "Otomatik Av", new Vector2(0, 1), 0, 0, 53, 54, VelmoraHudButton.Glyph.Swords, ToggleAutoHunt);
        HudButton(_leftShortcutsRt, "Arkadaşlar", new Vector2(0, 1), 0, 74, 53, 54, VelmoraHudButton.Glyph.Friends, () => _socialPanel?.OpenFriends());
        HudButton(_leftShortcutsRt, "Binek", new Vector2(0, 1), 0, 133, 53, 54, VelmoraHudButton.Glyph.Paw, () => Hub?.SendRideToggle());
        HudButton(_leftShortcutsRt, "Görevler", new Vector2(0, 1), 0, 193, 53, 54, VelmoraHudButton.Glyph.Scroll, ToggleQuestLetters);
        _topShortcutsRt = UiObjects.Create("TopShortcutsGroup", safe);
        ReferenceRect(_topShortcutsRt, Vector2.One, -622, 28, 412, 52);
        (string Name, VelmoraHudButton.Glyph Glyph, float X, float Top, Action? Click)[] top =
        [
            ("Görev bildirimleri", VelmoraHudButton.Glyph.Bell, 0, 0, ToggleLettersOrQuestsPanel),
            ("Fısıltılar", VelmoraHudButton.Glyph.Mail, 62, 3, () => _socialPanel?.ToggleWhisperInbox()),
            ("Sosyal", VelmoraHudButton.Glyph.Friends, 130, 3, () => _socialPanel?.OpenFriends()),
            ("Karakter bilgisi", VelmoraHudButton.Glyph.Shield, 191, 2, ToggleStatusWindow),
            ("Görev günlüğü", VelmoraHudButton.Glyph.Calendar, 254, 3, () => _panelsOverlay?.ToggleQuestsPanel()),
            ("Zindan Takibi", VelmoraHudButton.Glyph.Dungeon, 309, 3, ToggleDungeonTrackerPanel),
            ("Ayarlar", VelmoraHudButton.Glyph.Settings, 364, 3, ToggleSettingsPanel),
        ];
        // The last entry ends at 364 + 48 = 412, the full width given to the group above, so one
        // more entry needs a wider group.
        foreach (var t in top) HudButton(_topShortcutsRt, t.Name, new Vector2(0, 1), t.X, t.Top, 48, 48, t.Glyph, t.Click, floating: true);

        // Kept in a field because SyncCombatAndBagShortcut hides it while the bag window is shown.
        bagShortcut = HudButton(safe, "Çanta", Vector2.One, -82, 211, 58, 54, VelmoraHudButton.Glyph.Bag, OpenUnifiedInventory).SceneObject;

        // Quickslot inspector.
        _quickInspector = CreateModernCard(safe.SceneObject, "QuickslotProperties", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 75), new Vector2(420, 215), ColModalBg, default);
        var inspectorRt = _quickInspector.RectTransform();
        _quickDescription = VelmoraServiceWindow.Label(inspectorRt, "Description", "", 17, Color.White, TextAnchor.UpperLeft, false);
        _quickDescription.SupportRichText = true;
        // The bottom inset of 56 leaves room for the two buttons, whose top edges are at 48.
        _quickDescription.RectTransform.PlaceYUp(Vector2.Zero, Vector2.One, 14, 56, -14, -12);
        var clear = VelmoraServiceWindow.ButtonAt(inspectorRt, "Yuvayı boşalt", ColTabOff, ClearInspectedQuickslot);
        clear.RectTransform().PlaceYUp(Vector2.Zero, new Vector2(0.5f, 0), 9, 6, -4, 48);
        var close = VelmoraServiceWindow.ButtonAt(inspectorRt, "Kapat", ColTabOff, () => _quickInspector.SetActive(false));
        close.RectTransform().PlaceYUp(new Vector2(0.5f, 0), new Vector2(1, 0), 4, 6, -9, 48);
        _quickInspector.SetActive(false);
    }

    /// <summary>
    /// Creates one gauge on the status card: a dark track, a fill over it and, when label is not
    /// null, a text on top. Position is measured from the card's bottom-left corner with y up,
    /// unlike the neighbouring ReferenceRect calls, which use the top-left anchor.
    /// </summary>
    private static (Image Fill, Text? Label) Meter(RectTransform card, string name, float x, float y, float w, float h, string fillArt, string? label, int labelSize)
    {
        const float k = ReferenceScale;
        var node = UiObjects.Create(name, card);
        // Both anchors sit on the corner, so the four offsets are the edges themselves: x 122 and
        // width 235 put the left edge at 122k and the right one at 357k.
        node.PlaceYUp(Vector2.Zero, Vector2.Zero, x * k, y * k, (x + w) * k, (y + h) * k);
        node.SceneObject.AddComponent<Image>().Color = new Color(0.14509805f, 0.105882354f, 0.09803922f, 1f);
        var fillRt = VelmoraServiceWindow.Node(node, "Doluluk");
        var fill = fillRt.SceneObject.AddComponent<Image>();
        // A missing texture leaves the fill without a sprite, but the gauge is still built and
        // returned.
        if (VelmoraUiArt.LoadTexture(VelmoraHudArt.Prefix + fillArt) is { } tex) fill.Sprite = new Sprite(tex, name: fillArt);
        fill.RaycastTarget = false;
        SetHorizontalFill(fill);
        Text? text = null;
        if (label != null)
        {
            text = VelmoraServiceWindow.Label(node, label, label, labelSize, Color.White, TextAnchor.MiddleCenter, true);
            // Lets long figures shrink to fit the meter, down to size 10; labelSize is the upper
            // limit and so should not be below that.
            text.ResizeTextForBestFit = true;
            text.ResizeTextMinSize = 10;
            text.ResizeTextMaxSize = labelSize;
            text.HorizontalOverflow = HorizontalWrapMode.Wrap;
            text.VerticalOverflow = VerticalWrapMode.Overflow;
            text.RectTransform.PlaceYUp(Vector2.Zero, Vector2.One, 3, -4, -3, 4);
        }
        return (fill, text);
    }

    /// <summary>
    /// Makes FillAmount uncover the image from its left edge, 0 for empty and 1 for full. The
    /// refreshers rely on this when they write plain fractions.
    /// </summary>
    public static void SetHorizontalFill(Image image)
    {
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = FillOrigin.Left;
    }

    /// <summary>
    /// Builds cell i and records its parts for RefreshClassicSlots. The nodes are created from back
    /// to front: frame, plus mark, icon, count, focus ring.
    /// </summary>
    private void BuildQuickslotCell(int i)
    {
        var baseRt = UiObjects.Create("Quickslot " + i.ToString(CultureInfo.InvariantCulture), _itemBeltRt!);
        ReferenceRect(baseRt, new Vector2(0, 1), 29 + 81 * i, 11, 74, 65);
        var baseImg = baseRt.SceneObject.AddComponent<Image>();
        VelmoraClassicSkin.Paint(baseImg, "slot_base");
        // Fully transparent: the Cell node below gives the visible frame, while this image stays
        // on the object that holds the drag handler.
        baseImg.Color = new Color(1, 1, 1, 0);
        var cell = GuildIcon(baseRt, "Cell");
        var mark = VelmoraServiceWindow.Label(baseRt, "Boş yuva", "+", 32, new Color(0.68235296f, 0.6f, 0.47843137f, 0.8039216f), TextAnchor.MiddleCenter, false);
        var icon = VelmoraServiceWindow.Node(baseRt, "Icon").SceneObject.AddComponent<RawImage>();
        icon.RaycastTarget = false;
        icon.RectTransform.PlaceYUp(Vector2.Zero, Vector2.One, 6, 6, -6, -6);
        var count = VelmoraServiceWindow.Label(baseRt, "Count", "", 15, Color.White, TextAnchor.LowerRight, true);
        count.RectTransform.PlaceYUp(Vector2.Zero, Vector2.One, 4, 3, -6, -3);
        var focus = GuildIcon(baseRt, "Focus");
        // Negative insets let the ring reach 6 units beyond the cell on each side. It stays hidden
        // here and is handed to the drag handler as its drop highlight.
        focus.RectTransform.PlaceYUp(Vector2.Zero, Vector2.One, -6, -6, 6, 6);
        focus.SceneObject.SetActive(false);
        var drag = baseRt.SceneObject.AddComponent<VelmoraSlotDragHandler>();
        drag.Kind = VelmoraSlotDragHandler.SlotKind.ClassicQuickslot;
        drag.PressedVisual = cell.RectTransform;
        var local = i;
        // The handlers keep the cell's number and not a quickslot, because the quickslot behind a
        // cell moves as bindings change.
        drag.OnClicked = _ => UseClassicSlot(local);
        drag.OnHeld = () => InspectClassicSlot(local);
        drag.GetIconTexture = () => icon.Texture;
        drag.OnDroppedOnto = HandleSlotDragDrop;
        drag.DropHighlight = focus.SceneObject;
        _quickIcons[i] = icon;
        _quickCounts[i] = count;
        _emptyBeltMarks[i] = mark;
        _quickDrags[i] = drag;
    }

    private void SelectCompactTab(ChatFilterTab tab)
    {
        compactChannel = tab;
        // Position i is matched to _channelControls[i], so a new or moved tab has to be changed
        // here and where the buttons are built.
        ChatFilterTab[] tabs = [ChatFilterTab.All, ChatFilterTab.Guild, ChatFilterTab.Party];
        for (var i = 0; i < 3; i++) _channelControls[i]?.SetTab(tabs[i] == tab);
        RefreshChatPreviewAndHistory();
    }

    // ---- Refreshers ------------------------------------------------------------------------

    public void RefreshStats()
    {
        var hub = Hub;
        // Without a hub the last values stay on screen.
        if (hub == null) return;
        if (_levelBadgeText != null) _levelBadgeText.Value = hub.playerLevel.ToString(Turkish);
        // Falls back to the hub's username while the character name is empty, and to an empty text
        // when both are missing.
        if (_charHeaderText != null) _charHeaderText.Value = !string.IsNullOrEmpty(hub.mainCharacterName) ? hub.mainCharacterName : hub.username ?? "";
        if (_hpFill != null) _hpFill.FillAmount = Fraction(hub.playerHP, hub.playerMaxHP);
        if (_hpText != null) _hpText.Value = PointsText(hub.playerHP, hub.playerMaxHP);
        if (_spFill != null) _spFill.FillAmount = Fraction(hub.playerSP, hub.playerMaxSP);
        if (_spText != null) _spText.Value = PointsText(hub.playerSP, hub.playerMaxSP);
        RefreshClassicGauges(hub);
        // SP decides which skill icons are dimmed, so a stat refresh has to redraw the bar; that
        // call redraws the belt as well.
        RefreshSkillBar();
        RefreshMountButton();
        RefreshInventoryCombatStats();
    }

    /// <summary>
    /// A maximum of 0 or less gives an empty gauge instead of a division by zero. The division runs
    /// in double because large whole numbers lose digits in float, and the clamp covers points
    /// above the maximum or below zero.
    /// </summary>
    private static float Fraction(long value, long max) => max < 1 ? 0 : Math.Clamp((float)((double)value / max), 0f, 1f);

    /// <summary>"12.500 / 15.000".</summary>
    public static string PointsText(long value, long max) => value.ToString("N0", Turkish) + " / " + max.ToString("N0", Turkish);

    /// <summary>The experience fraction as the status card shows it ("%60,0").</summary>
    public static string ExperienceText(float ratio) => ratio.ToString("P1", Turkish);

    private void RefreshClassicGauges(GameNetworkManager hub)
    {
        var race = hub.mainCharacterRaceNum;
        // The texture is loaded only when the race changes, as this runs with each stat refresh.
        // Testing the portrait here keeps a refresh before the build from recording the race and
        // so skipping the load later.
        if (race != portraitRace && guildPortrait != null)
        {
            // Recorded even if no texture is found: the portrait is then hidden and not looked up
            // again until the race changes.
            portraitRace = race;
            var tex = VelmoraUiArt.LoadTexture(VelmoraHudArt.Prefix + "Face_" + OrvaneDatabase.GetRaceKey(race));
            guildPortrait.Texture = tex;
            // Race 0 is the male warrior: every class and sex has its portrait.
            guildPortrait.SceneObject.SetActive(tex != null);
        }
        // A next-level figure of 0 or less reads as no progress, which also avoids dividing by
        // zero.
        var r = hub.playerNextExp <= 0 ? 0f : Math.Clamp((float)((double)hub.playerExp / hub.playerNextExp), 0f, 1f);
        if (experienceLabel != null) experienceLabel.Value = ExperienceText(r);
        // Each segment shows its own quarter of the bar: r = 0.6 gives 4 * r = 2.4, so the fills
        // are 1, 1, 0.4 and 0.
        for (var i = 0; i < 4; i++)
            if (_experiencePoints[i] != null) _experiencePoints[i]!.FillAmount = Math.Clamp(4 * r - i, 0f, 1f);
    }

    /// <summary>The quickslot a belt cell shows: the order 32..35, 0..31, skipping bindings of other kinds; -1 when none.</summary>
    public static int BeltPosition(GameNetworkManager? hub, int local)
    {
        if (hub == null) return -1;
        // Walks the quickslots once in belt order and counts local down over those it may show, so
        // a skipped binding pulls later ones forward. If 33 holds another kind, cells 0 to 3 show
        // 32, 34, 35 and 0.
        for (var j = 0; j < QuickslotCount; j++)
        {
            var index = (BeltStart + j) % QuickslotCount;
            // Type 0 (empty) and type 1 (bag item) pass. Empty ones take up a cell so that a tap
            // can fill them.
            if (hub.GetQuickslot(index).Type >= 2) continue;
            if (local == 0) return index;
            local--;
        }
        return -1;
    }

    public void RefreshClassicSlots()
    {
        var hub = Hub;
        if (hub == null) return;
        for (var i = 0; i < BeltCells; i++)
        {
            var drag = _quickDrags[i];
            if (drag == null) continue;
            var index = BeltPosition(hub, i);
            // Rewritten on each refresh together with the fields below, so that a drag starting
            // from this cell speaks for what the cell now shows.
            drag.SlotIndex = index;
            var binding = hub.GetQuickslot(index);
            drag.CurrentSkillId = 0;
            drag.CurrentVnum = 0;
            drag.HasQuickBinding = binding.Type == 1;
            Texture2D? icon = null;
            var text = "";
            // The binding names a bag cell and not an item: whatever lies there now is shown, and
            // nothing when that cell is empty.
            if (binding.Type == 1 && hub.InventoryItems.TryGetValue(binding.Position, out var item))
            {
                drag.CurrentVnum = item.Vnum;
                icon = OrvaneDatabase.GetItemIcon(item.Vnum);
                text = item.Count < 2 ? "" : item.Count.ToString(Turkish);
                // Without an icon the item's name takes its place, followed by the count, which is
                // left out for a single item.
                if (icon == null) text = OrvaneDatabase.GetItemName(item.Vnum) + " " + text;
            }
            if (_quickIcons[i] is { } img)
            {
                img.Texture = icon;
                img.Enabled = icon != null;
            }
            // The plus marks only an unbound quickslot; one bound to an empty bag cell shows
            // neither icon nor plus.
            _emptyBeltMarks[i]?.SceneObject.SetActive(binding.Type == 0);
            if (_quickCounts[i] != null) _quickCounts[i]!.Value = text;
        }
    }

    public void UseClassicSlot(int local)
    {
        var hub = Hub;
        if (hub == null || hub.IsGameplayNetworkPaused) return;
        // Resolved again at the tap instead of reading the drag handler's SlotIndex, so a binding
        // changed since the last redraw is respected.
        var index = BeltPosition(hub, local);
        if (index < 0) return;
        var binding = hub.GetQuickslot(index);
        if (binding.Type == 1)
        {
            // A bound cell ends here whether or not the bag still holds an item there, so a tap
            // does not rebind it.
            if (hub.InventoryItems.ContainsKey(binding.Position)) hub.SendItemUse(binding.Position, 1, false);
            return;
        }
        if (binding.Type != 0) return;
        // An empty cell takes the bag item shown in the inspector; without one it opens the bag to pick from.
        if (_inspector is { SourceKind: Items.InspectorSourceKind.Bag, SelectedItem: { WindowType: 1, Cell: < 180 } selected })
        {
            // The pattern above admits only cells below 180, so the number stays under the byte
            // limit of 255.
            hub.AssignQuickslot(index, 1, (byte)selected.Cell);
            return;
        }
        OpenUnifiedInventory(1, false);
    }

    public void InspectClassicSlot(int local)
    {
        var hub = Hub;
        if (hub == null) return;
        var index = BeltPosition(hub, local);
        _inspectedQuickslot = index;
        var binding = hub.GetQuickslot(index);
        // A new object with copied values, so that a later change to the quickslot shows up as a
        // difference when ClearInspectedQuickslot compares the two.
        _inspectedBinding = new QuickBinding { Type = binding.Type, Position = binding.Position };
        if (binding.Type != 1) return;
        if (_quickDescription != null)
            _quickDescription.Value = hub.InventoryItems.TryGetValue(binding.Position, out var item)
                ? ItemTooltip(item)
                : "Eşya bu çanta yuvasında bulunmuyor.";
        _quickInspector?.SetActive(true);
        // Last among its siblings, the card is drawn over the other widgets beside it.
        _quickInspector?.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// The title is escaped because the label reads rich text: a tag-like piece in a name would
    /// otherwise act as markup inside the bold text.
    /// </summary>
    private static string ItemTooltip(InventoryItemInfo item) =>
        "<b>" + EscapeRichText(Items.VelmoraTooltipBuilder.BuildDisplayTitle(item.Vnum, item.Sockets)) + "</b>\n"
        + Items.VelmoraTooltipBuilder.BuildDetailedTooltip(item.Vnum, item.Count, item.Sockets, item.Attrs);

    private void ClearInspectedQuickslot()
    {
        var hub = Hub;
        if (hub != null && _inspectedBinding != null && _inspectedQuickslot >= 0)
        {
            var now = hub.GetQuickslot(_inspectedQuickslot);
            // Deletes only while the quickslot still has the type and position the card was opened
            // for. If it went from bag cell 5 to 7 in the meantime, nothing is deleted; the card
            // closes in either case.
            if (now.Type == _inspectedBinding.Type && now.Position == _inspectedBinding.Position) hub.DeleteQuickslot(_inspectedQuickslot);
        }
        _quickInspector?.SetActive(false);
    }

    public void RenderWhisperShortcut(int count)
    {
        unreadBadge?.SceneObject.SetActive(count > 0);
        // Counts up to 99 are written out and 100 or more become "99+", which keeps the text
        // within three characters. Zero or less clears it, along with the hidden badge.
        if (_whisperShortcutLabel != null) _whisperShortcutLabel.Value = count <= 0 ? "" : count < 100 ? count.ToString(CultureInfo.InvariantCulture) : "99+";
    }

    /// <summary>The bag shortcut and the combat arc show exactly while the bag window is hidden.</summary>
    public void SyncCombatAndBagShortcut()
    {
        var bagShown = VisibleBagPanel != null;
        // The shortcut must be active exactly when the bag is not, so equal values mean the wrong
        // state. Testing first avoids SetActive calls that would change nothing.
        if (bagShortcut != null && bagShortcut.ActiveSelf == bagShown) bagShortcut.SetActive(!bagShown);
        if (_combatArc != null && _combatArc.ActiveSelf == bagShown) _combatArc.SetActive(!bagShown);
    }
}
