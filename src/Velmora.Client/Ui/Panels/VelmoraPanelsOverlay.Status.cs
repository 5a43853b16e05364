/*
 * Shows the player's current numbers as a status sheet. RefreshDetailedStatus drives it: it builds
 * the rows the first time content exists, then updates the header, points line, portrait, mode
 * tints, value cells and "+ ARTIR" keys from the hub. StatusCategories is the table behind the
 * rows; each entry carries functions that read its numbers, and EnsureStatusRowsBuilt turns each
 * entry into a ValueCell that remembers what it last showed. Button clicks just send a request
 * through the hub, and the screen follows at a later refresh. BuildStatusHeader has to run before
 * the first refresh, because the refresh records header and points as shown even when their labels
 * do not exist yet.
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

// Tab 0: header, points, portrait, player-kill mode and 80 values in six categories. The rows are
// built once; a refresh compares each value with the one shown and formats only what changed, so
// a points packet allocates only its changed texts.
public sealed partial class VelmoraPanelsOverlay
{
    /// <summary>Player-kill mode codes of the four buttons, in order, and their captions; mode 3 lights "Baris".</summary>
    public static readonly byte[] PkModeCodes = { 0, 1, 4, 2 };
    /// <summary>
    /// Paired with PkModeCodes by index, not by mode number: index 2, "Lonca", sends mode 4 and
    /// index 3, "Serbest", sends mode 2. A fifth button would also need a longer _pkModeBtnImgs, a
    /// fifth x position and both loops that stop at 4.
    /// </summary>
    public static readonly string[] PkModeLabels = { "Baris", "Dusman", "Lonca", "Serbest" };

    /// <summary>The stat codes of the four base rows, in order.</summary>
    public static readonly string[] StatCodes = { "ht", "iq", "st", "dx" };

    /// <summary>How a value reads from its two numbers.</summary>
    public enum ValueFormat : byte { Plain, Pct, PctPair, Grouped, Percent, Range, Immunity }

    /// <summary>One shown value: two numbers read from the hub and points, and how they read.</summary>
    public readonly record struct StatValue(string Label, ValueFormat Format, Func<GameNetworkManager, long[], long> A, Func<GameNetworkManager, long[], long>? B = null);

    /// <summary>
    /// Values are laid out in array order, two to a row, except in the category at index 0, whose
    /// values each get a row of their own with a key.
    /// </summary>
    public readonly record struct StatCategory(string Title, StatValue[] Values);

    /// <summary>
    /// Makes a reader for one point index. An index beyond the array reads as 0, so a short points
    /// array shows zeros instead of throwing. The delegate is made once with the table, so a
    /// refresh creates none.
    /// </summary>
    private static Func<GameNetworkManager, long[], long> P(int point) => (_, p) => point < p.Length ? p[point] : 0;

    /// <summary>
    /// B stays null and counts as 0 in ValueCell.Update, so the change test depends on this one
    /// point alone.
    /// </summary>
    private static StatValue Pct(string label, int point) => new(label, ValueFormat.Pct, P(point));

    /// <summary>
    /// The two indices follow the order of the words in the label and need not be adjacent or
    /// ascending: "Oldurme HP / SP Yen." reads point 87, then 82.
    /// </summary>
    private static StatValue PctPair(string label, int a, int b) => new(label, ValueFormat.PctPair, P(a), P(b));

    /// <summary>
    /// The bounds rule of P for lambdas that combine or choose points. The "Savunma Degeri" row,
    /// for example, takes point 20 if it is above 0 and otherwise point 16, so 0 and 35 show 35.
    /// </summary>
    private static long Pt(long[] p, int i) => i < p.Length ? p[i] : 0;

    /// <summary>The 80 values by category; the base stats come first and carry the "+ ARTIR" keys.</summary>
    public static readonly StatCategory[] StatusCategories =
    {
        new("TEMEL OZELLIKLER", new StatValue[]
        {
            new("Canlilik (VIT / HT)", ValueFormat.Plain, (h, _) => h.playerHT),
            new("Zeka (INT / IQ)", ValueFormat.Plain, (h, _) => h.playerIQ),
            new("Guc (STR / ST)", ValueFormat.Plain, (h, _) => h.playerST),
            new("Ceviklik (DEX / DX)", ValueFormat.Plain, (h, _) => h.playerDX),
        }),
        new("SAVAS DEGERLERI", new StatValue[]
        {
            new("HP (Can)", ValueFormat.Grouped, (h, _) => h.playerHP, (h, _) => h.playerMaxHP),
            new("SP (Mana)", ValueFormat.Grouped, (h, _) => h.playerSP, (h, _) => h.playerMaxSP),
            new("Saldiri Degeri", ValueFormat.Range, (h, p) => PhysicalAttack(h, p).Low, (h, p) => PhysicalAttack(h, p).High),
            new("Savunma Degeri", ValueFormat.Plain, (_, p) => Pt(p, 20) > 0 ? Pt(p, 20) : Pt(p, 16)),
            new("Buyulu Saldiri", ValueFormat.Range, (h, p) => MagicAttack(h, p).Low, (h, p) => MagicAttack(h, p).High),
            new("Buyulu Savunma", ValueFormat.Plain, P(23)),
            new("Saldiri Hizi", ValueFormat.Percent, (h, _) => h.attackSpeedPoint),
            new("Hareket Hizi", ValueFormat.Percent, (h, _) => h.movingSpeedPoint),
            new("Buyu Hizi", ValueFormat.Percent, P(21)),
            PctPair("HP / SP Yenileme", 32, 33),
            PctPair("Max HP / SP %", 119, 120),
            new("Saldiri Bonusu %", ValueFormat.Pct, (_, p) => Pt(p, 93) + Pt(p, 114)),
        }),
        new("SALDIRI, HASAR & PVM BONUSLARI", new StatValue[]
        {
            Pct("Kritik Vurus Sansi", 40), Pct("Delici Vurus Sansi", 41), Pct("Ortalama Zarar", 122), Pct("Beceri Hasari", 121),
            Pct("Yari Insanlara Guclu", 43), new("Canavarlara Guclu", ValueFormat.Pct, (_, p) => Pt(p, 53) + Pt(p, 168)),
            Pct("Runek Taslarina Guclu", 155), Pct("Patronlara Guclu", 169), Pct("Buyu Bozma", 154), Pct("PvM Normal Hasar", 171),
            Pct("Zehirleme Sansi", 37), Pct("Sersemletme Sansi", 38), Pct("Yavaslatma Sansi", 39), PctPair("HP / SP Emilimi", 63, 64),
            Pct("Hayvanlara Guclu", 44), Pct("Orklara Guclu", 45), Pct("Mistiklere Guclu", 46), Pct("Olumsuzlere Guclu", 47),
            Pct("Seytanlara Guclu", 48), Pct("Element Gucu (Genel)", 170), Pct("Savasciya Guclu", 54), Pct("Ninjaya Guclu", 55),
            Pct("Suraya Guclu", 56), Pct("Samana Guclu", 57),
        }),
        new("ELEMENT GUCLERI & SILAH KIRMA", new StatValue[]
        {
            PctPair("Simsek / Ruzgar Gucu", 157, 158), PctPair("Toprak / Karanlik Gucu", 159, 160), PctPair("Kilic / Cift El Kirma", 161, 162),
            PctPair("Hancer / Ok Kirma", 163, 166), PctPair("Can / Yelpaze Kirma", 164, 165), Pct("Yari Insan Direnci", 167),
        }),
        new("SAVUNMALAR & ELEMENT DIRENCLERI", new StatValue[]
        {
            Pct("Yakin Dovus Blok", 67), Pct("Ok Korunma Sansi", 68), Pct("Yakin Dovus Yansitma", 79), Pct("Zehre Karsi Koyma", 81),
            Pct("Ort. Zarara Direnc", 124), Pct("Beceri Hasari Direnci", 123), Pct("Kritik Direnci", 136), Pct("Delici Direnci", 137),
            Pct("Canavarlara Direnc", 156), Pct("Kilic Savunmasi", 69), Pct("Cift El Savunmasi", 70), Pct("Hancer Savunmasi", 71),
            Pct("Can Savunmasi", 72), Pct("Yelpaze Savunmasi", 73), Pct("Ok Dayanikliligi", 74), Pct("Buyu Direnci", 77),
            Pct("Ates Direnci", 75), Pct("Simsek Direnci", 76), Pct("Ruzgar Direnci", 78), Pct("Buz Direnci", 133),
            Pct("Toprak Direnci", 134), Pct("Karanlik Direnci", 135), Pct("Savasci Savunmasi", 59), Pct("Ninja Savunmasi", 60),
            Pct("Sura Savunmasi", 61), Pct("Saman Savunmasi", 62),
        }),
        new("DIGER BONUSLAR & BAGISIKLIK", new StatValue[]
        {
            Pct("EXP Bonus Sansi", 83), PctPair("Yang / Esya Dusurme", 84, 85), PctPair("Oldurme HP / SP Yen.", 87, 82), Pct("SP Calma Sansi", 65),
            new("Sersemletme Bagisik.", ValueFormat.Immunity, P(88)), new("Yavaslatma Bagisik.", ValueFormat.Immunity, P(89)),
            new("Yere Dusme Bagisik.", ValueFormat.Immunity, P(90)), Pct("Iksir Etki Artisi", 86),
        }),
    };

    /// <summary>A value's text.</summary>
    public static string FormatValue(ValueFormat format, long a, long b) => format switch
    {
        ValueFormat.Plain => a.ToString(CultureInfo.InvariantCulture),
        ValueFormat.Pct => FmtPct(a),
        ValueFormat.PctPair => FmtPct(a) + " / " + FmtPct(b),
        ValueFormat.Grouped => a.ToString("N0", Turkish) + " / " + b.ToString("N0", Turkish),
        ValueFormat.Percent => a.ToString(CultureInfo.InvariantCulture) + "%",
        ValueFormat.Range => b > a ? a.ToString(CultureInfo.InvariantCulture) + " - " + b.ToString(CultureInfo.InvariantCulture) : a.ToString(CultureInfo.InvariantCulture),
        ValueFormat.Immunity => a > 0 ? "AKTIF" : "Yok",
        _ => "",
    };

    // ---- Attack ranges ---------------------------------------------------------------------

    /// <summary>
    /// The weapon's ranges: the first worn item at wear cell 4 (180 + 4 in the bag's numbering)
    /// that the catalog knows as a weapon; physical (value 3, 4) and magic (value 1, 2), each plus
    /// value 5; (0, 0) without one.
    /// </summary>
    public static (long PhysLow, long PhysHigh, long MagicLow, long MagicHigh) WeaponRanges(GameNetworkManager hub)
    {
        // Accepts both numberings: 184 becomes 4 and matches, a plain 4 matches as it is, and 180
        // becomes 0 and does not.
        static bool IsWeaponCell(ushort cell) => (cell >= 180 ? cell - 180 : cell) == 4;
        // Walked through the concrete map where it is one, so the refresh allocates no enumerator.
        if (hub.EquipmentItems is Dictionary<ushort, GameNetworkManager.InventoryItemInfo> map)
        {
            // An item in the cell that Weapon rejects does not end the walk; a later entry may
            // still match, for instance when both 4 and 184 are present. One refresh comes through
            // here four times, for the low and high ends of the two attack rows.
            foreach (var (cell, item) in map)
                if (IsWeaponCell(cell) && Weapon(item.Vnum) is { } w) return w;
        }
        else
            foreach (var (cell, item) in hub.EquipmentItems)
                if (IsWeaponCell(cell) && Weapon(item.Vnum) is { } w) return w;
        // All four numbers are 0, so the attack rows then rest on the points alone.
        return default;
    }

    /// <summary>
    /// Null means "not a weapon", either unknown to the catalog or of a type other than 1, which
    /// the caller must tell apart from a weapon whose ranges are 0.
    /// </summary>
    private static (long, long, long, long)? Weapon(uint vnum)
    {
        // The lookup has to come first, since m is meaningful only when it succeeds.
        if (!OrvaneDatabase.TryGetItemMeta(vnum, out var m) || m.Type != 1) return null;
        // The tuple has no names here and is matched by position to PhysLow, PhysHigh, MagicLow,
        // MagicHigh, so the order matters. With values 1 to 5 of 10, 14, 20, 30 and 5 the result
        // is (25, 35, 15, 19).
        return (m.Value3 + m.Value5, m.Value4 + m.Value5, m.Value1 + m.Value5, m.Value2 + m.Value5);
    }

    /// <summary>Point 29 (else the weapon's low) and point 30 (else its high), each plus point 18; each end chosen by itself.</summary>
    public static (long Low, long High) PhysicalAttack(GameNetworkManager hub, long[] p)
    {
        // Fetched even when both points are set, because either end may need the weapon.
        var w = WeaponRanges(hub);
        // With point 29 at 0, point 30 at 50, point 18 at 5 and a weapon of 20 to 30, low is 20 +
        // 5 = 25 and high is 50 + 5 = 55.
        var low = (Pt(p, 29) > 0 ? Pt(p, 29) : w.PhysLow) + Pt(p, 18);
        var high = (Pt(p, 30) > 0 ? Pt(p, 30) : w.PhysHigh) + Pt(p, 18);
        // Since the ends come from separate sources, low can reach or exceed high; the Range
        // format then prints the low number by itself.
        return (low, high);
    }

    /// <summary>
    /// Point 22 is added to the weapon's magic range, not used in place of it as points 29 and 30
    /// are. Without a weapon both ends equal point 22, and the row shows a single number.
    /// </summary>
    public static (long Low, long High) MagicAttack(GameNetworkManager hub, long[] p)
    {
        var w = WeaponRanges(hub);
        return (Pt(p, 22) + w.MagicLow, Pt(p, 22) + w.MagicHigh);
    }

    // ---- Rows ------------------------------------------------------------------------------

    /// <summary>A shown value: its label and the numbers it last showed.</summary>
    private sealed class ValueCell(StatValue value, Text label)
    {
        public readonly StatValue Value = value;
        public readonly Text Label = label;
        /// <summary>
        /// The raw numbers last formatted, meaningful only once _shown is true.
        /// </summary>
        private long _a, _b;
        /// <summary>
        /// Forces the first write. Without it a value of 0 would match the untouched fields and
        /// keep the builder's "0" where the format calls for "0%" or "Yok".
        /// </summary>
        private bool _shown;

        /// <summary>
        /// Reads both numbers and compares them before formatting, so an unchanged value builds no
        /// string and leaves the label alone. Both reads run on every call, so the functions in the
        /// table should stay cheap.
        /// </summary>
        public void Update(GameNetworkManager hub, long[] points)
        {
            var a = Value.A(hub, points);
            var b = Value.B?.Invoke(hub, points) ?? 0;
            if (_shown && a == _a && b == _b) return;
            _shown = true;
            _a = a;
            _b = b;
            Label.Value = FormatValue(Value.Format, a, b);
        }
    }

    /// <summary>
    /// Filled in table order while the rows are built. StatusValueText searches it by label and
    /// takes the first match, so labels need to stay distinct.
    /// </summary>
    private readonly List<ValueCell> _statusCells = new(80);
    /// <summary>
    /// Indexed like StatCodes; an entry is null until its base row is built.
    /// </summary>
    private readonly Button?[] _statButtons = new Button?[4];
    /// <summary>
    /// Indexed like PkModeCodes; RefreshDetailedStatus skips entries that are still null.
    /// </summary>
    private readonly Image?[] _pkModeBtnImgs = new Image?[4];
    private bool _statusRowsBuilt;
    private Text? _statusHeader, _statPtsLabel;
    private RawImage? _charPortraitImg;
    /// <summary>
    /// Null means nothing has been shown yet. The points line needs this, because a character with
    /// zero in all four numbers would equal the default _pointsKey and never be written.
    /// </summary>
    private string? _headerShown, _pointsShown;
    /// <summary>
    /// The inputs of the last header text. Tuples compare by value, so the refresh detects a change
    /// without formatting anything.
    /// </summary>
    private (long Level, string Name, int Alignment, uint Guild) _headerKey;
    private (long Stat, long Gold, long Exp, long Next) _pointsKey;
    /// <summary>
    /// Race numbers are ushort, so -1 matches none of them and the first refresh looks up a
    /// portrait even for race 0.
    /// </summary>
    private int _portraitRace = -1;

    /// <summary>
    /// 0 until the first refresh with a hub and content, then one for each value in the table;
    /// category headers are not counted.
    /// </summary>
    public int StatusRowCount => _statusCells.Count;
    public string StatusHeaderText => _statusHeader?.Value ?? "";
    public string StatusPointsText => _statPtsLabel?.Value ?? "";

    /// <summary>The text shown for a value by its label (tests).</summary>
    public string StatusValueText(string label) => _statusCells.FirstOrDefault(c => c.Value.Label == label)?.Label.Value ?? "";

    private static readonly Color WarmHeader = Hex(0xFFD96BFF);
    private static readonly Color SectionTitle = Hex(0xFFD866FF);

    /// <summary>
    /// Creates the fixed top part of the tab. The title and points texts are placeholders that the
    /// first refresh replaces.
    /// </summary>
    private void BuildStatusHeader(SceneObject window)
    {
        var box = CreatePanel(window, "PortraitBox", new Vector2(0.5f, 0.5f), new Vector2(-328, 240), new Vector2(68, 68), VelmoraUiSprites.Well);
        AddBorder(box, VelmoraUiSprites.Edge);
        var portrait = UiObjects.CreateStretched("Portrait", box.RectTransform());
        // Insets the picture by 3 on each side, leaving 62 by 62 of the 68 box so that the border
        // stays visible.
        portrait.PlaceYUp(Vector2.Zero, Vector2.One, 3, 3, -3, -3);
        _charPortraitImg = portrait.SceneObject.AddComponent<RawImage>();
        _charPortraitImg.RaycastTarget = false;
        // Hidden until RefreshPortrait has a texture to show.
        _charPortraitImg.SceneObject.SetActive(false);
        _statusHeader = CreateText(window, "KARAKTER STATU & BONUSLAR", 17, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(36, 260), new Vector2(636, 26), WarmHeader);
        _statPtsLabel = CreateText(window, "Statu Puani: 0  |  Yang: 0", 13, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(36, 236), new Vector2(636, 22), LightGreen);
        CreateText(window, "PK Modu:", 13, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(-240, 210), new Vector2(82, 24), Color.White);
        // Steps of 96 with buttons 88 wide leave a gap of 8 between neighbours.
        float[] xs = { -148, -52, 44, 140 };
        for (var i = 0; i < 4; i++)
        {
            // A fresh local on each pass, so each click handler keeps its own code. Capturing i
            // instead would leave all handlers with 4, its value after the loop.
            var code = PkModeCodes[i];
            var b = CreateBtn(window, PkModeLabels[i], new Vector2(xs[i], 210), new Vector2(88, 26), VelmoraUiSprites.Raised);
            b.OnClick.AddListener(() => Hub?.SendSetPkMode(code));
            _pkModeBtnImgs[i] = b.Image;
        }
    }

    /// <summary>Builds the category headers and value rows once, in table order.</summary>
    private void EnsureStatusRowsBuilt()
    {
        // With no content yet the flag stays false, so a later refresh tries again.
        if (_statusRowsBuilt || _statusContent == null) return;
        _statusRowsBuilt = true;
        var parent = _statusContent.SceneObject;
        for (var c = 0; c < StatusCategories.Length; c++)
        {
            var cat = StatusCategories[c];
            var header = CreatePanel(parent, "Cat_" + cat.Title, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 30), VelmoraUiSprites.Section);
            PreferHeight(header, 30);
            var title = CreateText(header, cat.Title, 14, FontStyle.Bold, TextAnchor.MiddleLeft, Vector2.Zero, Vector2.Zero, SectionTitle);
            title.RectTransform.PlaceYUp(Vector2.Zero, Vector2.One, 12, 0, -12, 0);
            // The base stats take this branch by position, so the category with the "+ ARTIR" keys
            // has to stay first in the table.
            if (c == 0)
            {
                for (var i = 0; i < cat.Values.Length; i++) AddBaseStatRow(parent, cat.Values[i], i);
                continue;
            }
            // Takes the values two at a time: 12 values make 6 rows. With an odd count the last
            // row gets null as its second value and fills only its left half.
            for (var i = 0; i < cat.Values.Length; i += 2)
                AddStatPairRow(parent, cat.Values[i], i + 1 < cat.Values.Length ? cat.Values[i + 1] : null);
        }
    }

    /// <summary>
    /// The index ties three things together: the value's place in the table, the code sent to the
    /// hub and the slot in _statButtons. Reordering the base values without StatCodes would make a
    /// key raise a different stat from the one beside it, and a fifth value would run past both
    /// arrays.
    /// </summary>
    private void AddBaseStatRow(SceneObject parent, StatValue value, int index)
    {
        var code = StatCodes[index];
        var row = CreatePanel(parent, "Base_" + code, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 38), VelmoraUiSprites.Row);
        PreferHeight(row, 38);
        CreateText(row, value.Label, 15, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(-130, 0), new Vector2(360, 32), Color.White);
        var v = CreateText(row, "0", 17, FontStyle.Bold, TextAnchor.MiddleRight, new Vector2(120, 0), new Vector2(130, 32), Color.White);
        _statusCells.Add(new ValueCell(value, v));
        var up = CreateBtn(row, "+ ARTIR", new Vector2(266, 0), new Vector2(98, 30), VelmoraUiSprites.Raised);
        // Hub is read at the moment of the click, and a click without one does nothing. The shown
        // number is not raised here; it changes when a refresh reads a new value.
        up.OnClick.AddListener(() => Hub?.SendStatIncrease(code));
        // Starts hidden; the refresh shows it when there are stat points to spend.
        up.SceneObject.SetActive(false);
        _statButtons[index] = up;
    }

    /// <summary>
    /// The second cell uses the first one's positions moved right by 336, so both halves have the
    /// same spacing.
    /// </summary>
    private void AddStatPairRow(SceneObject parent, StatValue first, StatValue? second)
    {
        var row = UiObjects.Create("Pair", parent.Transform);
        row.SceneObject.AddComponent<Image>().Color = VelmoraUiSprites.Row;
        PreferHeight(row.SceneObject, 32);
        AddPairCell(row.SceneObject, first, -238, -78);
        if (second is { } s) AddPairCell(row.SceneObject, s, 98, 258);
    }

    /// <summary>
    /// Registers the value's text in _statusCells, which is what makes the refresh reach it; the
    /// label text is never written again.
    /// </summary>
    private void AddPairCell(SceneObject row, StatValue value, float labelX, float valueX)
    {
        CreateText(row, value.Label, 13, FontStyle.Normal, TextAnchor.MiddleLeft, new Vector2(labelX, 0), new Vector2(180, 28), VelmoraUiSprites.SecondaryText);
        var v = CreateText(row, "0", 14, FontStyle.Bold, TextAnchor.MiddleRight, new Vector2(valueX, 0), new Vector2(136, 28), Color.White);
        _statusCells.Add(new ValueCell(value, v));
    }

    // ---- Refresh ---------------------------------------------------------------------------

    /// <summary>Re-reads every value of the status sheet from the hub; texts change only where a value did.</summary>
    public void RefreshDetailedStatus()
    {
        var hub = Hub;
        if (hub == null || _statusContent == null) return;
        // Must come before the loops below, which find no cells or keys until the rows exist.
        EnsureStatusRowsBuilt();

        // A missing name becomes an empty string, so the key and HeaderText work on the same
        // non-null value.
        var name = hub.mainCharacterName ?? "";
        var headerKey = (hub.playerLevel, name, hub.mainCharacterAlignment, hub.mainCharacterGuildId);
        if (_headerShown == null || headerKey != _headerKey)
        {
            _headerKey = headerKey;
            _headerShown = HeaderText(hub.playerLevel, name, headerKey.Item3, headerKey.Item4);
            if (_statusHeader != null) _statusHeader.Value = _headerShown;
        }
        var pointsKey = (hub.playerStatPoints, hub.playerGold, hub.playerExp, hub.playerNextExp);
        if (_pointsShown == null || pointsKey != _pointsKey)
        {
            _pointsKey = pointsKey;
            _pointsShown = string.Format(Turkish, "Statü Puanı: {0}   |   Yang: {1:N0}   |   EXP: {2:N0} / {3:N0}", pointsKey.Item1, pointsKey.Item2, pointsKey.Item3, pointsKey.Item4);
            if (_statPtsLabel != null) _statPtsLabel.Value = _pointsShown;
        }
        RefreshPortrait(hub.mainCharacterRaceNum);

        var mode = hub.mainCharacterPkMode;
        // Tints are set on every refresh. A mode that matches no code lights no button, and mode
        // 3, which has no button of its own, lights the one for code 0.
        for (var i = 0; i < 4; i++)
        {
            if (_pkModeBtnImgs[i] is not { } img) continue;
            var code = PkModeCodes[i];
            var lit = mode == code || (code == 0 && mode == 3);
            // A lit button takes the selected colour, except code 2, which takes the danger
            // colour.
            img.Color = !lit ? Color.White : code == 2 ? VelmoraUiSprites.KeyDanger : VelmoraUiSprites.KeySelected;
        }

        // One array serves the whole pass, so all cells are read from the same points.
        var points = hub.allPoints;
        foreach (var cell in _statusCells) cell.Update(hub, points);
        // One condition governs all four keys, and SetActive is called only where a key's state
        // differs from it.
        var canSpend = hub.playerStatPoints > 0;
        foreach (var b in _statButtons)
            if (b != null && b.SceneObject.ActiveSelf != canSpend) b.SceneObject.SetActive(canSpend);
    }

    /// <summary>"Lv 27  Deniz  ·  Derece: 0  |  Kartallar": the rank title (or "Derece: " and the value) and the guild ("Lonca #{id}" when its name is unknown).</summary>
    public static string HeaderText(long level, string name, int alignment, uint guildId)
    {
        // A rank with a title shows it with the number in brackets; one without falls back to
        // "Derece: " and the number.
        var rank = VelmoraGameplayRules.GetAlignmentPresentation(alignment);
        var rankText = string.IsNullOrEmpty(rank.Title)
            ? string.Format(Turkish, "Derece: {0:N0}", alignment)
            : string.Format(Turkish, "{0} ({1:N0})", rank.Title, alignment);
        // Guild id 0 means no guild and drops the whole guild part, separator included. Id 7 with
        // a null or empty name gives "Lonca #7".
        var guild = guildId == 0 ? "" : OrvaneDatabase.GetGuildName(guildId) is { Length: > 0 } g ? g : "Lonca #" + guildId.ToString(CultureInfo.InvariantCulture);
        var guildPart = guild.Length > 0 ? "  |  " + RichText.Escape(guild) : "";
        // Character and guild names are escaped so that markup characters in them appear as text
        // instead of styling the header.
        return string.Format(Turkish, "Lv {0}  {1}  ·  {2}{3}", level, RichText.Escape(name), rankText, guildPart);
    }

    /// <summary>The first portrait found of: UI "face_" + race key, the packaged classic face, UI "intro_class_" + class; hidden when none.</summary>
    private void RefreshPortrait(ushort race)
    {
        // Looks a portrait up only when the race changes. When the image does not exist yet, the
        // race is not recorded, so a later refresh still loads it.
        if (_charPortraitImg == null || race == _portraitRace) return;
        _portraitRace = race;
        var tex = FindPortrait(race);
        _charPortraitImg.Texture = tex;
        // A race without a portrait also hides the picture of the previous one.
        _charPortraitImg.SceneObject.SetActive(tex != null);
    }

    public static Texture2D? FindPortrait(ushort race)
    {
        var key = OrvaneDatabase.GetRaceKey(race);
        // The part of the race key before the first underscore, so "a_b" gives "a"; a key without
        // one is used whole.
        var cls = key.Split('_')[0];
        // Each source is tried only if the one before it returned null, so the order runs from the
        // picture for the exact race key to the general one for its class.
        return OrvaneDatabase.GetUiTexture("face_" + key) ?? VelmoraUiArt.LoadTexture("ClassicWindowsUI/LoncaFace_" + key) ?? OrvaneDatabase.GetUiTexture("intro_class_" + cls);
    }

    /// <summary>Whether the four "+ ARTIR" keys show (tests).</summary>
    public bool StatButtonsShown => _statButtons.All(b => b != null && b.SceneObject.ActiveSelf);

    /// <summary>The tint of each player-kill button (tests).</summary>
    public IEnumerable<Color> PkButtonTints => _pkModeBtnImgs.Select(i => i?.Color ?? default);
}
