/*
 * Shows a list of dungeons with live cooldowns beside the details, entry item and warp button of
 * the selected one. BuildDungeonTrackerPanel makes the hidden panel once, with one row per
 * PcDungeons entry, and ToggleDungeonTrackerPanel opens it. RefreshDungeonTrackerPanel then works
 * out the remaining seconds from the hub's cooldown ends and rewrites the texts whose values
 * changed. Row lists and the cache share the positions of PcDungeons, while the hub is addressed
 * by a dungeon's own Index. SelectDungeon and OnDungeonWarpClicked meet in _selectedDungeonIdx,
 * which outlives closing the panel.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The dungeon tracker (F7): eight dungeons with their re-entry cooldowns, counted from the
// server's clock, the selected one's details and the warp.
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

    private static readonly Color DungeonReady = Color.FromBytes(0x6B, 0xFF, 0x8F, 0xFF);
    private static readonly Color DungeonWaiting = Color.FromBytes(0xFF, 0x8F, 0x5C, 0xFF);
    private static readonly Color DungeonRowSelected = Color.FromBytes(0x3D, 0x33, 0x1A, 0xF5);
    private SceneObject? _dungeonTrackerPanel;
    /// <summary>
    /// A position in PcDungeons, not a server number; code that needs the server's number reads
    /// Index from the entry found here.
    /// </summary>
    private int _selectedDungeonIdx;
    /// <summary>
    /// Runs parallel to PcDungeons and to _dungeonRowStatusTxts: entry i of each belongs to the
    /// same dungeon, so they must be filled in the same order.
    /// </summary>
    private readonly List<Button> _dungeonRowBtns = new(8);
    private readonly List<Text> _dungeonRowStatusTxts = new(8);
    private Text? _dungeonDetailTitle, _dungeonDetailBody, _dungeonTicketLabel, _dungeonWarpBtnTxt;
    private RawImage? _dungeonTicketIcon;
    private Button? _dungeonWarpBtn;

    public SceneObject? DungeonTrackerPanelObject => _dungeonTrackerPanel;
    /// <summary>
    /// False before the panel is built as well as while it is hidden, which lets the refresh use it
    /// as its single guard.
    /// </summary>
    public bool IsDungeonTrackerOpen => _dungeonTrackerPanel != null && _dungeonTrackerPanel.ActiveSelf;

    /// <summary>Selects a dungeon row as a tap on it does.</summary>
    public void SelectDungeon(int index)
    {
        // An index out of range lands on the nearest row: -3 selects 0 and 12 selects 7. The
        // choice is stored even while the panel is closed, when the refresh below does nothing,
        // and shows at the next opening.
        _selectedDungeonIdx = Math.Clamp(index, 0, PcDungeons.Length - 1);
        RefreshDungeonTrackerPanel();
    }

    // ---- Dungeon tracker --------------------------------------------------------------------------

    private void BuildDungeonTrackerPanel(RectTransform parent, Font? font)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var topLeft = new Vector2(0, 1);
        var panel = CreateModernCard(parent.SceneObject, "DungeonTrackerPanel", centre, centre, centre, Vector2.Zero, new Vector2(820, 560), ColModalBg, default);
        var title = CreateText(panel, font, "Zindan Takip Sistemi (F7)", 24, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(22, -14), new Vector2(540, 34), topLeft);
        title.Color = ColGoldText;
        // The "×" label takes the close-button path of CreateModernButton, which blanks the text
        // and passes over the crimson tint.
        var close = CreateModernButton(panel, font, "×", Vector2.One, Vector2.One, new Vector2(-14, -12), new Vector2(46, 38), ColCrimson, 22);
        // The handler looks the field up when clicked, since the field is not assigned until the
        // end of this method.
        close.OnClick.AddListener(() => _dungeonTrackerPanel?.SetActive(false));

        var list = CreatePanel(panel, "DungeonList", topLeft, topLeft, topLeft, new Vector2(18, -60), new Vector2(400, 480), VelmoraUiSprites.Well);
        // Emptying both lists keeps row i at position i if the panel is built again; leftovers at
        // the front would take the updates meant for the new rows.
        _dungeonRowBtns.Clear();
        _dungeonRowStatusTxts.Clear();
        for (var i = 0; i < PcDungeons.Length; i++)
        {
            var d = PcDungeons[i];
            // Rows are 51 high and start 57 apart, leaving gaps of 6. The eighth starts 409 below
            // the list's top and ends at 460, inside its 480; a ninth would end at 517 and
            // overflow.
            var row = CreateModernButton(list, font, "", topLeft, topLeft, new Vector2(10, -10 - 57 * i), new Vector2(380, 51), ColCardBg, 14);
            // The empty label would leave each row with the same name, "Btn_", so the position is
            // added here.
            row.SceneObject.Name = "DungeonRow_" + i.ToString(CultureInfo.InvariantCulture);
            var left = new Vector2(0, 0.5f);
            var name = CreateText(row.SceneObject, font, d.Name, 15, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(12, 6), new Vector2(246, 24), left);
            name.Color = ColSoftText;
            // A name too wide for its 246 units may shrink to size 11 before it runs into the
            // status text.
            name.ResizeTextForBestFit = true;
            name.ResizeTextMinSize = 11;
            var sub = CreateText(row.SceneObject, font, string.Format(CultureInfo.InvariantCulture, "Lv.{0} - {1}  ·  {2}", d.MinLv, d.MaxLv, d.Location), 12, FontStyle.Normal, TextAnchor.MiddleLeft, new Vector2(12, -12), new Vector2(246, 18), left);
            sub.Color = Color.FromBytes(0xA8, 0xBD, 0xD6, 0xFF);
            var status = CreateText(row.SceneObject, font, "Hazır", 13, FontStyle.Bold, TextAnchor.MiddleRight, new Vector2(-12, 0), new Vector2(114, 30), new Vector2(1, 0.5f));
            status.Color = DungeonReady;
            // The texts ignore the pointer so that a tap on them reaches the row's button.
            foreach (var t in new[] { name, sub, status }) t.RaycastTarget = false;
            // Each handler needs its own copy: a for loop has one shared variable, so captured
            // directly it would read 8 in every handler, and SelectDungeon would clamp that to the
            // last row.
            var index = i;
            row.OnClick.AddListener(() => SelectDungeon(index));
            _dungeonRowBtns.Add(row);
            _dungeonRowStatusTxts.Add(status);
        }

        var details = CreatePanel(panel, "DungeonDetails", Vector2.One, Vector2.One, Vector2.One, new Vector2(-18, -60), new Vector2(372, 480), VelmoraUiSprites.Well);
        _dungeonDetailTitle = CreateText(details, font, PcDungeons[0].Name, 20, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, -16), new Vector2(344, 30), new Vector2(0.5f, 1));
        _dungeonDetailTitle.Color = ColGoldText;
        _dungeonDetailBody = CreateText(details, font, "", 15, FontStyle.Normal, TextAnchor.UpperLeft, new Vector2(18, -58), new Vector2(336, 238), topLeft);
        _dungeonDetailBody.Color = ColSoftText;
        _dungeonDetailBody.LineSpacing = 1.25f;
        // The details text carries colour tags from DungeonDetailBody, which would show as plain
        // characters without this.
        _dungeonDetailBody.SupportRichText = true;
        var ticket = CreatePanel(details, "TicketCard", topLeft, topLeft, topLeft, new Vector2(18, -310), new Vector2(336, 72), ColCardBg);
        var iconRt = UiObjects.Create("TicketIcon", ticket.Transform);
        iconRt.SetYUp(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(46, 46));
        _dungeonTicketIcon = iconRt.SceneObject.AddComponent<RawImage>();
        _dungeonTicketIcon.RaycastTarget = false;
        _dungeonTicketLabel = CreateText(ticket, font, "", 15, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(72, 0), new Vector2(252, 48), new Vector2(0, 0.5f));
        _dungeonTicketLabel.Color = ColGoldText;
        _dungeonWarpBtn = CreateModernButton(details, font, "Zindana Işınlan", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(320, 56), ColGoldTabOn, 19);
        _dungeonWarpBtnTxt = _dungeonWarpBtn.SceneObject.GetComponentInChildren<Text>();
        _dungeonWarpBtn.OnClick.AddListener(OnDungeonWarpClicked);

        // The panel starts hidden with placeholder texts; the first toggle fills them, because a
        // refresh returns early while the panel is closed.
        _dungeonTrackerPanel = panel;
        _dungeonTrackerPanel.SetActive(false);
    }

    /// <summary>F7, the taskbar shortcut and the menu's "Zindanlar": shows the tracker alone, or hides it.</summary>
    public void ToggleDungeonTrackerPanel()
    {
        if (_dungeonTrackerPanel == null) return;
        if (_dungeonTrackerPanel.ActiveSelf) { _dungeonTrackerPanel.SetActive(false); return; }
        // The remote NPC and hunt panels give way first, so that the tracker does not open over
        // them.
        _remoteNpcPanel?.SetActive(false);
        if (IsHuntPanelOpen) CloseHuntPanel();
        // Activation has to come before the refresh at the end, which does nothing for a hidden
        // panel. Moving it to the last sibling draws it over the others under the same parent.
        _dungeonTrackerPanel.SetActive(true);
        _dungeonTrackerPanel.Transform.SetAsLastSibling();
        // Remaining times are floored at 0, so -1 matches no row and the coming refresh writes
        // every one afresh.
        Array.Fill(_dungeonRowShown, -1);
        _dungeonDetailShown = (-1, -1, -1);
        RefreshDungeonTrackerPanel();
    }

    // What each row and the details show now, so the half-second tick formats only what changed.
    private readonly long[] _dungeonRowShown = new long[8];
    /// <summary>
    /// Dungeon, remaining seconds and carried tickets together decide the whole details side, so a
    /// change in one of them redraws it. The -1 values equal no real state and force the first
    /// drawing.
    /// </summary>
    private (int Index, long Remaining, int Carried) _dungeonDetailShown = (-1, -1, -1);

    /// <summary>
    /// Row countdowns, the selected dungeon's details, its entry item and whether it can be warped
    /// to. The server's cooldown ends count against the server's clock (its last time and the
    /// seconds since), not the device's.
    /// </summary>
    private void RefreshDungeonTrackerPanel()
    {
        if (!IsDungeonTrackerOpen) return;
        var hub = Hub;
        // Without a hub the time is 0 and the function below returns 0 for each dungeon, so the
        // rows read as ready.
        var now = hub?.ServerUnixNow ?? 0;
        // An unknown or passed end counts as no cooldown. With now = 1000, an end of 4600 leaves
        // 3600 seconds and an end of 900 leaves 0. Because now is read once, the rows and the
        // details agree within one pass.
        long Remaining(int index) =>
            hub != null && hub.DungeonCooldownEndUnix.TryGetValue(index, out var end) && end > now ? end - now : 0;
        // The list counts keep the loop inside what has been built, even if it differs from the
        // table's length.
        for (var i = 0; i < PcDungeons.Length && i < _dungeonRowBtns.Count && i < _dungeonRowStatusTxts.Count; i++)
        {
            // The highlight is set ahead of the skip below, because the selection can move while a
            // row's remaining time stays the same.
            if (_dungeonRowBtns[i].Image is { } img) img.Color = i == _selectedDungeonIdx ? DungeonRowSelected : Color.White;
            var left = Math.Max(0, Remaining(PcDungeons[i].Index));
            // An unchanged time skips the formatting, unless the text is empty and still has to be
            // written.
            if (i < _dungeonRowShown.Length && _dungeonRowShown[i] == left && _dungeonRowStatusTxts[i].Value.Length > 0) continue;
            if (i < _dungeonRowShown.Length) _dungeonRowShown[i] = left;
            var status = _dungeonRowStatusTxts[i];
            status.Value = DungeonRowStatus(left);
            status.Color = left <= 0 ? DungeonReady : DungeonWaiting;
        }
        var d = PcDungeons[Math.Clamp(_selectedDungeonIdx, 0, PcDungeons.Length - 1)];
        var rem = Math.Max(0, Remaining(d.Index));
        // A ticket vnum of 0 marks a dungeon without an entry item, so the bags are not searched.
        var carried = d.TicketVnum != 0 ? CountCarried(d.TicketVnum) : 0;
        // Icon, ticket text and warp button depend on these three values too, so they can be left
        // alone together with the texts.
        if (_dungeonDetailShown == (d.Index, rem, carried)) return;
        _dungeonDetailShown = (d.Index, rem, carried);
        if (_dungeonDetailTitle != null) _dungeonDetailTitle.Value = d.Name;
        if (_dungeonDetailBody != null) _dungeonDetailBody.Value = DungeonDetailBody(d, rem);
        if (_dungeonTicketLabel != null && _dungeonTicketIcon != null)
        {
            if (d.TicketVnum != 0)
            {
                var icon = OrvaneDatabase.GetItemIcon(d.TicketVnum);
                _dungeonTicketIcon.Texture = icon;
                // With no texture found, zero alpha hides the icon instead of leaving a blank
                // square.
                _dungeonTicketIcon.Color = icon != null ? Color.White : new Color(1, 1, 1, 0);
                _dungeonTicketLabel.Value = string.Format(CultureInfo.InvariantCulture, "Giriş Eşyası:\n{0}\nGereken: {1}   Çantada: {2}",
                    OrvaneDatabase.GetItemName(d.TicketVnum), d.TicketCount, carried);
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
            // A walk-only dungeon keeps its button in view but disabled, with other words on it;
            // in the table these are the entries with Index 3 and 4.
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
        // Minutes are not folded into hours here, unlike in DungeonRowStatus: 4500 seconds read
        // "75 dk 00 sn" in the details and "1s 15d" in the row.
        var status = remaining > 0
            ? string.Format(CultureInfo.InvariantCulture, "<color=#FF8E5B>Bekleme: {0} dk {1:00} sn</color>", remaining / 60, remaining % 60)
            : "<color=#6BFF8E>Girişe Hazır</color>";
        return "Durum: " + status + "\n"
            + string.Format(CultureInfo.InvariantCulture, "Seviye Aralığı: <color=#FFD269>Lv.{0} - Lv.{1}</color>\n", d.MinLv, d.MaxLv)
            + "Giriş Türü: Tek / Grup (1-8)\nKonum: <color=#99D6FF>" + d.Location + "</color>\nBekleme Süresi: " + d.CooldownText
            + "  |  Süre: " + d.TimeLimitText + "\nGüçlü Efsun: <color=#78F29E>" + d.StrongVs + "</color>\nSavunma Efsunu: <color=#9CC2E8>" + d.DefenseVs + "</color>";
    }

    private int CountCarried(uint vnum) => CountOwned(Hub, vnum);

    /// <summary>The positive counts of a vnum over the bag and special storage 5; 0 for vnum 0 or without a hub.</summary>
    public static int CountOwned(GameNetworkManager? hub, uint vnum)
    {
        if (hub == null || vnum == 0) return 0;
        // The result counts pieces, not slots: stacks of 2 and 3 in the bag and one of 4 in the
        // storage give 9.
        return Sum(hub.InventoryItems, vnum) + Sum(hub.GetStorageItems(5), vnum);

        // A static local function cannot capture, so vnum is passed in. Entries with a count of
        // zero or less add nothing.
        static int Sum(IReadOnlyDictionary<ushort, GameNetworkManager.InventoryItemInfo> items, uint vnum)
        {
            var sum = 0;
            // The concrete map's own enumerator allocates nothing on the live tick.
            if (items is Dictionary<ushort, GameNetworkManager.InventoryItemInfo> map)
            {
                foreach (var item in map.Values)
                    if (item.Vnum == vnum && item.Count > 0) sum += item.Count;
            }
            else
                foreach (var item in items.Values)
                    if (item.Vnum == vnum && item.Count > 0) sum += item.Count;
            return sum;
        }
    }

    /// <summary>
    /// The selection is read at the moment of the click. A walk-only dungeon gets a chat line and
    /// leaves the panel open, even if the click arrives past the disabled button. Otherwise the
    /// dungeon's Index, not its row position, goes to the hub and the panel closes.
    /// </summary>
    private void OnDungeonWarpClicked()
    {
        var d = PcDungeons[Math.Clamp(_selectedDungeonIdx, 0, PcDungeons.Length - 1)];
        if (d.WalkOnly)
        {
            AppendLocalSystemChat("Bu zindana takip panelinden ışınlanılamaz; yürüyerek girilmelidir.");
            return;
        }
        Hub?.SendDungeonWarp(d.Index);
        _dungeonTrackerPanel?.SetActive(false);
    }
}
