/*
 * Builds and fills two tabs of the panels overlay. The emote side is a fixed table turned into
 * buttons once; a press goes through UseEmotion, which checks the hub and any needed partner
 * before sending a chat line. The quest side is refilled on each RefreshQuestsTab call from the
 * hub's quest records, reusing row objects from a growing pool and hiding the surplus. Both need
 * their content parent to exist and otherwise return without doing anything. Button handlers read
 * the hub when pressed, not when built.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Panels;

// Tabs 2 and 3: the emote buttons (a press plays the emote and closes the sheet) and the active
// quests (a press opens the quest's letter).
public sealed partial class VelmoraPanelsOverlay
{
    /// <summary>
    /// Command is sent as it stands, while IconKey serves twice: as the texture key and, after
    /// "Emo_", as the cell's object name.
    /// </summary>
    public readonly record struct SheetEmote(string Caption, string Command, string IconKey, bool NeedsPartner);

    public readonly record struct EmoteSection(string Title, SheetEmote[] Emotes);

    /// <summary>
    /// The sections appear in this order. The dances are generated, so number 3 gives the caption
    /// "Dans 3", the command "/dance3" and the icon key "emo_dance3"; a new dance needs a texture
    /// key of the same pattern to show a picture.
    /// </summary>
    public static readonly EmoteSection[] EmoteSections =
    {
        new("EYLEMLER", new SheetEmote[]
        {
            new("Alkış", "/clap", "emo_clap", false), new("Sevinç 1", "/cheer1", "emo_cheer1", false), new("Sevinç 2", "/cheer2", "emo_cheer2", false),
            new("Tebrik", "/congratulation", "emo_congratulation", false), new("Özür", "/forgive", "emo_forgive", false), new("Öfke", "/angry", "emo_angry", false),
            new("Çekici", "/attractive", "emo_attractive", false), new("Üzgün", "/sad", "emo_sad", false), new("Utangaç", "/shy", "emo_shy", false),
            new("Tezahürat", "/cheerup", "emo_cheerup", false), new("Alay", "/banter", "emo_banter", false), new("Neşe", "/joy", "emo_joy", false),
        }),
        new("IKILI DUYGULAR (OYUNCU SECILIYKEN)", new SheetEmote[]
        {
            new("Öpücük", "/kiss", "emo_kiss", true), new("Tutkulu Öp.", "/french_kiss", "emo_french_kiss", true), new("Tokat", "/slap", "emo_slap", true),
        }),
        new("DANSLAR", Enumerable.Range(1, 6).Select(i => new SheetEmote("Dans " + i.ToString(CultureInfo.InvariantCulture),
            "/dance" + i.ToString(CultureInfo.InvariantCulture), "emo_dance" + i.ToString(CultureInfo.InvariantCulture), false)).ToArray()),
    };

    private static readonly Color QuestGold = Hex(0xF2CC47FF), PaleGold = Hex(0xF5E3A8FF);

    private bool _emotesBuilt;
    /// <summary>
    /// The rows on show after the last refresh, in display order, or the empty row alone. It holds
    /// references only; the quest rows themselves stay in _questRows.
    /// </summary>
    private readonly List<SceneObject> _questCards = new();
    private Text? _questCountLabel;

    /// <summary>
    /// The empty row counts too, so a refresh that finds no titled quest leaves this at 1, not 0.
    /// </summary>
    public int QuestRowCount => _questCards.Count;
    public string QuestCountText => _questCountLabel?.Value ?? "";

    // ---- Emotes ----------------------------------------------------------------------------

    private void BuildEmotesHeader(SceneObject window)
    {
        CreateText(window, "DUYGULAR VE DANSLAR", 17, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(-100, 260), new Vector2(500, 26), WarmYellow);
        CreateText(window, "Bir duyguya dokunarak canlandirin. Ikili duygular secili oyuncuya uygulanir.", 13, FontStyle.Italic, TextAnchor.MiddleLeft,
            new Vector2(-20, 234), new Vector2(660, 22), VelmoraUiSprites.SecondaryText);
    }

    /// <summary>Builds the emote buttons once: per section a title bar, then rows of four.</summary>
    public void EnsureEmotesBuilt()
    {
        // A call made before the content parent exists returns without setting the flag, so a
        // later call can still build.
        if (_emotesBuilt || _emoteContent == null) return;
        _emotesBuilt = true;
        var parent = _emoteContent.SceneObject;
        foreach (var section in EmoteSections)
        {
            var hdr = CreatePanel(parent, "EmoSection", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 28), VelmoraUiSprites.Section);
            PreferHeight(hdr, 28);
            var title = CreateText(hdr, section.Title, 13, FontStyle.Bold, TextAnchor.MiddleLeft, Vector2.Zero, Vector2.Zero, WarmYellow);
            // The text is created with zero size, then stretched over the whole bar with 12 units
            // kept free at the left and right.
            title.RectTransform.PlaceYUp(Vector2.Zero, Vector2.One, 12, 0, -12, 0);
            // Twelve emotes make three full rows, while six dances make a row of four and a row of
            // two.
            for (var i = 0; i < section.Emotes.Length; i += 4)
            {
                var row = UiObjects.Create("EmoRow", parent.Transform).SceneObject;
                PreferHeight(row, 74);
                // Cell centres fall at -261, -87, 87 and 261, symmetric around the row's middle;
                // cells 166 wide at a step of 174 leave gaps of 8. A short row fills from the left
                // and is not centred.
                for (var j = 0; j < 4 && i + j < section.Emotes.Length; j++) BuildEmoteCell(row, section.Emotes[i + j], 174 * j - 261);
            }
        }
    }

    private void BuildEmoteCell(SceneObject row, SheetEmote e, float x)
    {
        var cell = CreatePanel(row, "Emo_" + e.IconKey, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(166, 68), VelmoraUiSprites.Row);
        AddBorder(cell, VelmoraUiSprites.Edge);
        var tex = OrvaneDatabase.GetUiTexture(e.IconKey);
        var icon = UiObjects.Create("Ic", cell.Transform);
        icon.SetYUp(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(46, 46));
        var raw = icon.SceneObject.AddComponent<RawImage>();
        raw.Texture = tex;
        raw.RaycastTarget = false;
        // The choice between picture and plain caption is made here once, because cells are not
        // refilled: a texture that is missing now stays missing for this cell.
        icon.SceneObject.SetActive(tex != null);
        if (tex != null) CreateText(cell, e.Caption, 13, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(30, 0), new Vector2(102, 42), Color.White);
        else CreateText(cell, e.Caption, 13, FontStyle.Bold, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(150, 42), Color.White);
        var button = cell.AddComponent<Button>();
        button.TargetGraphic = cell.GetComponent<Image>();
        button.OnClick.AddListener(() =>
        {
            // A refused emote leaves the sheet open.
            if (UseEmotion(Hub, e.Command, e.NeedsPartner)) CloseAllPanels();
        });
    }

    /// <summary>
    /// Sends an emote's command as a chat line; a partner emote appends the selected player's name.
    /// False (nothing sent) without a hub, while gameplay traffic waits, or for a partner emote
    /// without a selected player of a name a command can carry.
    /// </summary>
    public static bool UseEmotion(GameNetworkManager? hub, string command, bool targetRequired)
    {
        if (string.IsNullOrEmpty(command) || hub == null || hub.IsGameplayNetworkPaused) return false;
        var line = command;
        if (targetRequired)
        {
            // A target of 0 counts as no selection. A target id whose scene object can't be found
            // is refused as well.
            var vid = hub.targetVID;
            if (vid == 0 || !hub.TryGetEntitySceneObject(vid, out var obj) || obj == null) return false;
            // The pattern also fails when the object has no NetworkedEntity. The name is checked
            // because it follows the command after a single space: "/kiss" with "Mira" sends
            // "/kiss Mira", and a blank inside the name would add another word.
            if (obj.GetComponent<NetworkedEntity>() is not { entityType: 6 or 7 } entity || !IsCommandSafeName(entity.entityName)) return false;
            line = command + " " + entity.entityName;
        }
        hub.SendChat(line, 0);
        // True means the line was handed to SendChat, not that the emote was played.
        return true;
    }

    /// <summary>A name a slash command can carry as its last word: not blank, no blank or control character inside.</summary>
    public static bool IsCommandSafeName(string? name)
    {
        // The loop alone would throw on null and accept an empty name.
        if (string.IsNullOrWhiteSpace(name)) return false;
        foreach (var c in name)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        return true;
    }

    // ---- Quests ----------------------------------------------------------------------------

    private void BuildQuestsHeader(SceneObject window)
    {
        CreateText(window, "AKTİF GÖREVLER", 17, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(-100, 260), new Vector2(460, 26), WarmYellow);
        _questCountLabel = CreateText(window, "0 Görev", 14, FontStyle.Bold, TextAnchor.MiddleRight, new Vector2(240, 260), new Vector2(200, 26), LightBlue);
        CreateText(window, "Ayrıntıları açmak için göreve dokun.", 13, FontStyle.Italic, TextAnchor.MiddleLeft, new Vector2(-20, 234), new Vector2(660, 22), VelmoraUiSprites.SecondaryText);
    }

    /// <summary>One quest row, kept and refilled; the list grows its rows as quests come.</summary>
    private sealed class QuestRowView
    {
        public SceneObject Row = null!;
        public RawImage Icon = null!;
        public Image Square = null!;
        public Text Title = null!, Line = null!;
        /// <summary>
        /// Rewritten on each refill and read by the row's click handler, so a reused row opens the
        /// quest it shows now.
        /// </summary>
        public uint Index;
    }

    /// <summary>
    /// Grows to the largest number of titled quests seen at once. The first rows are the ones in
    /// use; the rest are inactive.
    /// </summary>
    private readonly List<QuestRowView> _questRows = new();
    private SceneObject? _emptyQuestRow;

    /// <summary>Fills the quest list from the hub's records: one row per quest with a title, else the empty row.</summary>
    public void RefreshQuestsTab()
    {
        var hub = Hub;
        // Returning here leaves the rows and the count label as the last refresh set them.
        if (hub == null || _questContent == null) return;
        _questCards.Clear();
        var iconTex = OrvaneDatabase.GetUiTexture("quest_scroll_icon") ?? OrvaneDatabase.GetUiTexture("highlighted_quest");
        var count = 0;
        foreach (var q in hub.QuestInfo.Values)
        {
            // Untitled records are left out of the count as well, so the label can show fewer
            // quests than the hub holds.
            if (string.IsNullOrWhiteSpace(q.szTitle)) continue;
            // count is both the number of rows filled so far and the next free pool index. With
            // two pooled rows and three titled quests, the third finds count at 2 and adds a row.
            if (count == _questRows.Count) _questRows.Add(BuildQuestRow());
            var v = _questRows[count++];
            v.Index = q.wIndex;
            v.Row.Name = "QuestRow_" + q.wIndex.ToString(CultureInfo.InvariantCulture);
            // Moving each filled row to the end in turn makes the display order follow the order
            // in which QuestInfo yields its values.
            v.Row.Transform.SetAsLastSibling();
            if (!v.Row.ActiveSelf) v.Row.SetActive(true);
            v.Icon.Texture = iconTex;
            v.Icon.SceneObject.SetActive(iconTex != null);
            v.Square.SceneObject.SetActive(iconTex == null);
            // Escaping makes markup characters in a quest's text show as text instead of acting as
            // formatting.
            v.Title.Value = RichText.Escape(q.szTitle!.Trim());
            v.Line.Value = RichText.Escape(QuestSecondLine(q.szCounterName, q.iCounterValue, q.szClockName, q.iClockValue));
            _questCards.Add(v.Row);
        }
        // With five pooled rows and two quests, rows 2 to 4 are hidden and kept for later.
        for (var i = count; i < _questRows.Count; i++)
            if (_questRows[i].Row.ActiveSelf) _questRows[i].Row.SetActive(false);
        if (_questCountLabel != null) _questCountLabel.Value = string.Format(CultureInfo.InvariantCulture, "{0} Aktif Gorev", count);
        if (count == 0)
        {
            if (_emptyQuestRow == null)
            {
                _emptyQuestRow = UiObjects.Create("EmptyQuest", _questContent).SceneObject;
                PreferHeight(_emptyQuestRow, 56);
                CreateText(_emptyQuestRow, "Aktif gorev bulunmuyor.", 15, FontStyle.Italic, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(640, 40), GreyBlue);
            }
            _questCards.Add(_emptyQuestRow);
        }
        // The row is created only when a refresh first finds no quest, so it may still be null
        // here.
        _emptyQuestRow?.SetActive(count == 0);
    }

    /// <summary>
    /// Needs _questContent to be set, which RefreshQuestsTab checks first. The row comes back
    /// without texts or index; the caller fills them. Picture and square fill the same icon frame,
    /// and the refill activates just one of them.
    /// </summary>
    private QuestRowView BuildQuestRow()
    {
        var v = new QuestRowView();
        v.Row = CreatePanel(_questContent!.SceneObject, "QuestRow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 64), VelmoraUiSprites.Row);
        PreferHeight(v.Row, 64);
        AddBorder(v.Row, VelmoraUiSprites.Edge);
        var icon = UiObjects.Create("ScrollIc", v.Row.Transform);
        icon.SetYUp(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(36, 36));
        v.Icon = UiObjects.CreateStretched("Picture", icon).SceneObject.AddComponent<RawImage>();
        v.Icon.RaycastTarget = false;
        // Without a picture the scroll is a plain gold square.
        v.Square = UiObjects.CreateStretched("Square", icon).SceneObject.AddComponent<Image>();
        v.Square.Color = QuestGold;
        v.Square.RaycastTarget = false;
        v.Title = CreateText(v.Row, "", 15, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(-10, 12), new Vector2(560, 24), PaleGold);
        v.Line = CreateText(v.Row, "", 12, FontStyle.Normal, TextAnchor.MiddleLeft, new Vector2(-10, -13), new Vector2(560, 20), GreyBlue);
        var button = v.Row.AddComponent<Button>();
        button.TargetGraphic = v.Row.GetComponent<Image>();
        // The handler captures the row view, not a quest, and closes the panels before it asks the
        // hub for the letter.
        button.OnClick.AddListener(() =>
        {
            CloseAllPanels();
            Hub?.OpenQuestLetter(v.Index);
        });
        return v;
    }

    /// <summary>"Kalan: 3   Sure: 120": the counter, then the clock, each when named; values as plain whole numbers.</summary>
    public static string QuestSecondLine(string? counterName, int counter, string? clockName, int clock)
    {
        // Only the names decide what appears, so a named counter at 0 still shows. A counter
        // without a clock keeps its three trailing spaces, as in "Kalan: 3   ", and two blank
        // names give the hint text.
        var line = "";
        if (!string.IsNullOrWhiteSpace(counterName)) line = string.Format(CultureInfo.InvariantCulture, "{0}: {1}   ", counterName, counter);
        if (!string.IsNullOrWhiteSpace(clockName)) line += string.Format(CultureInfo.InvariantCulture, "{0}: {1}", clockName, clock);
        return line.Length == 0 ? "Acip incelemek icin dokunun" : line;
    }
}
