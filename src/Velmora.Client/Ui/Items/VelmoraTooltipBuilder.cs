/*
 * Turns an item number, its sockets and its bonuses into display text and yes-or-no rules.
 * BuildDetailedTooltip is the main path: it passes one StringBuilder through numbered sections,
 * whose Append helpers write nothing when their value is absent, and finally trims the end. Facts
 * come from the catalog entry, the sockets and the attributes, and the meaning of a socket changes
 * with the kind of item, so each helper must only be called for its own kind. Bonus wording goes
 * through FormatApplyBonus, a sash's shares through CalcSashValue and time spans through
 * FormatDuration.
 */
using System.Globalization;
using System.Text;
using Velmora.Client.Data;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// Item texts and rules that every item window shares: the rich-text tooltip of an item (one
/// colour tag per line), its display title, the automatic-potion tests, the trade, drop and sell
/// permissions, whether the playing character may use it, its refine level and the bonus labels.
/// Stateless; reads the catalog and the hub of <see cref="Runtime.Current"/>. Main thread only.
/// Names from the catalog or other players are escaped before they go into rich text.
/// </summary>
public static class VelmoraTooltipBuilder
{
    /// <summary>
    /// Marks requirements the character does not meet, negative bonuses and expired times.
    /// </summary>
    public const string Red = "#FF6B6B";

    // ---- Item classes ---------------------------------------------------------------------------

    public static bool IsHpAutoPotionVnum(uint vnum) => vnum is >= 72723 and <= 72726 or 76021 or 76022 or 79012;

    /// <summary>
    /// In a pattern "and" binds tighter than "or", so this is the range 72727 to 72730 plus three
    /// single numbers. It shares none with the HP set, which lets the tooltip call every automatic
    /// potion that is not HP an SP one.
    /// </summary>
    public static bool IsSpAutoPotionVnum(uint vnum) => vnum is >= 72727 and <= 72730 or 76004 or 76005 or 79013;

    public static bool IsAutoPotionVnum(uint vnum) => IsHpAutoPotionVnum(vnum) || IsSpAutoPotionVnum(vnum);

    /// <summary>
    /// The first socket is the on switch: any value but 0 means active, and missing or empty
    /// sockets mean off.
    /// </summary>
    public static bool IsAutoPotionActive(uint vnum, int[]? sockets) => IsAutoPotionVnum(vnum) && sockets is { Length: > 0 } && sockets[0] != 0;

    /// <summary>
    /// Decides by exclusion, and the order matters: two numbers are infinite whatever their sockets
    /// say, the 727xx range never is, and the rest are infinite only when neither the third socket
    /// nor the catalog gives a capacity.
    /// </summary>
    public static bool IsInfiniteAutoPotion(uint vnum, int[]? sockets)
    {
        if (!IsAutoPotionVnum(vnum)) return false;
        if (vnum is 79012 or 79013) return true;
        if (vnum <= 75999) return false;
        if (sockets is { Length: > 2 } && sockets[2] > 0) return false;
        // An item missing from the catalog has no capacity there either and so counts as infinite.
        return !(OrvaneDatabase.TryGetItemMeta(vnum, out var m) && m.Value0 > 0);
    }

    /// <summary>
    /// Gives a fraction from 0 to 1: 0 for anything that is not an automatic potion, 1 for an
    /// infinite one.
    /// </summary>
    public static float GetAutoPotionRemainPct(uint vnum, int[]? sockets)
    {
        if (!IsAutoPotionVnum(vnum)) return 0f;
        if (IsInfiniteAutoPotion(vnum, sockets)) return 1f;
        var used = sockets is { Length: > 1 } ? sockets[1] : 0;
        double pct;
        // The cast to double keeps the division from being done in integers: 250 used of 1000
        // gives 0.75, not 0.
        if (sockets is { Length: > 2 } && sockets[2] > 0) pct = (sockets[2] - (double)used) / sockets[2];
        else
        {
            // Used when the third socket holds no capacity: the catalog's Value0 comes next, then
            // 1,000,000, so the divisor is always positive. BuildDetailedTooltip picks its
            // capacity in the same order, and the two must agree.
            double capacity = OrvaneDatabase.TryGetItemMeta(vnum, out var m) && m.Value0 > 0 ? m.Value0 : 1_000_000;
            pct = (capacity - used) / capacity;
        }
        // More used than the capacity gives 0 rather than a negative share.
        return Math.Clamp((float)pct, 0f, 1f);
    }

    /// <summary>
    /// Pet seals get their own tooltip section; the innate bonuses, the ordinary attribute list and
    /// the remaining-time line are skipped for them.
    /// </summary>
    public static bool IsPetSealVnum(uint vnum) => vnum is 55002 or >= 55701 and <= 55709;

    /// <summary>
    /// A sash's numbers are shares of the item it has absorbed, so the tooltip sends it down a
    /// separate branch.
    /// </summary>
    public static bool IsSash(in ItemProtoMeta m) => m.Type == 28 && m.SubType == 2;

    /// <summary>
    /// By the labels of GetItemTypeLabel these are bracelets, necklaces, earrings and belts. For
    /// them the first socket counts fitted ores, not a stone.
    /// </summary>
    public static bool SupportsAccessoryOreSockets(ItemProtoMeta m) => (m.Type == 2 && m.SubType is 3 or 5 or 6) || m.Type == 34;

    /// <summary>
    /// Needs at least one socket in the catalog and no time limit in either slot, because timed
    /// items keep times in the same sockets. Of the kinds only body armour and weapons qualify,
    /// without weapon subtypes 6, 9 and 10.
    /// </summary>
    public static bool SupportsRunekStoneSockets(ItemProtoMeta m) =>
        m.SocketPct >= 1 && m.LimitType0 is not (>= 7 and <= 9) && m.LimitType1 is not (>= 7 and <= 9)
        && ((m.Type == 2 && m.SubType == 0) || (m.Type == 1 && m.SubType is not (6 or 9 or 10)));

    /// <summary>
    /// Limit types 7 to 9 are the ones AppendRemainingTimeLine interprets; types 1 to 5 are level
    /// and stat requirements.
    /// </summary>
    public static bool HasTimeLimit(ItemProtoMeta m) => m.LimitType0 is >= 7 and <= 9 || m.LimitType1 is >= 7 and <= 9;

    // ---- Permissions ----------------------------------------------------------------------------

    public const uint AntiFemale = 0x1, AntiMale = 0x2, AntiWarrior = 0x4, AntiNinja = 0x8, AntiSura = 0x10, AntiShaman = 0x20;
    /// <summary>
    /// A set bit forbids something, and several can be combined in one AntiFlag, so test each with
    /// a bitwise and.
    /// </summary>
    public const uint AntiDrop = 0x80, AntiSell = 0x100, AntiTrade = 0x2000, AntiMyShop = 0x10000, AntiSafebox = 0x20000;

    public static bool CanTradeItem(uint vnum) => !HasAntiFlag(vnum, AntiTrade);

    public static bool CanDropItem(uint vnum) => !HasAntiFlag(vnum, AntiDrop);

    public static bool CanSellItem(uint vnum) => !HasAntiFlag(vnum, AntiSell);

    /// <summary>
    /// An item missing from the catalog has no restrictions, so the three Can methods above answer
    /// true for it.
    /// </summary>
    private static bool HasAntiFlag(uint vnum, uint bit) => OrvaneDatabase.TryGetItemMeta(vnum, out var m) && (m.AntiFlag & bit) != 0;

    public static bool IsFemaleRace(int race) => race is 1 or 3 or 4 or 6;

    /// <summary>
    /// Indexed by race &amp; 3, so the order must match the class order of the race numbers and the
    /// names in FormatClassAndGenderRequirement. Race 5 gives 5 &amp; 3 = 1, the ninja bit, and is
    /// male because IsFemaleRace does not list 5.
    /// </summary>
    private static readonly uint[] ClassBits = [AntiWarrior, AntiNinja, AntiSura, AntiShaman];

    /// <summary>
    /// Answers true when it cannot tell: for an item missing from the catalog, without a hub, or
    /// before the character's level is known.
    /// </summary>
    public static bool CanCurrentPlayerUseItem(uint vnum)
    {
        if (!OrvaneDatabase.TryGetItemMeta(vnum, out var m)) return true;
        var hub = GameNetworkManager.Instance;
        if (hub == null || hub.playerLevel < 1) return true;
        // The level limit (type 1) can stand in either slot; a character exactly at the limit
        // passes.
        if ((m.LimitType0 == 1 && m.LimitValue0 > hub.playerLevel) || (m.LimitType1 == 1 && m.LimitValue1 > hub.playerLevel)) return false;
        // Class and gender bits count only for weapons, armour and costumes, the same types for
        // which the tooltip prints who may use the item.
        if (m.Type is 1 or 2 or 28)
        {
            var race = hub.mainCharacterRaceNum;
            if ((m.AntiFlag & (IsFemaleRace(race) ? AntiFemale : AntiMale)) != 0) return false;
            if ((m.AntiFlag & ClassBits[race & 3]) != 0) return false;
        }
        return true;
    }

    // ---- Names ----------------------------------------------------------------------------------

    /// <summary>The number after the last "+" of the item's name when it is 0 to 20; else -1.</summary>
    public static int ParseRefinePlusLevel(uint vnum)
    {
        var name = OrvaneDatabase.GetItemName(vnum);
        if (string.IsNullOrEmpty(name)) return -1;
        // The last plus sign counts, so a name with another one earlier still works. A name ending
        // in "+" has no number and gives -1.
        var plus = name.LastIndexOf('+');
        if (plus < 0 || plus == name.Length - 1) return -1;
        // "Name+9" gives 9 and "Name + 7" gives 7 after trimming; "Name+21" and a suffix that is
        // not a number give -1.
        return int.TryParse(name.AsSpan(plus + 1).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level) && level is >= 0 and <= 20 ? level : -1;
    }

    /// <summary>The item's name, led by the skill or monster its first socket names for books, resets and polymorph marbles (plain text).</summary>
    public static string BuildDisplayTitle(uint vnum, int[]? sockets)
    {
        var name = ItemText.ItemName(vnum);
        if (sockets is not { Length: > 0 } || sockets[0] <= 0) return name;
        // Type -1 matches none of the type tests below, so an item missing from the catalog is
        // recognised by its number alone.
        var type = OrvaneDatabase.TryGetItemMeta(vnum, out var m) ? m.Type : -1;
        if (vnum is 50300 or 70037 or 70055 || type is 17 or 22) return OrvaneDatabase.GetSkillName(sockets[0]) + " " + name;
        if (vnum == 70104 || type == 19) return OrvaneDatabase.GetMobName((uint)sockets[0]) + " " + name;
        return name;
    }

    /// <summary>
    /// An unknown subtype falls back to the general name of its group; an unknown type gives null,
    /// and the tooltip then leaves the line out.
    /// </summary>
    public static string? GetItemTypeLabel(int type, int subType) => type switch
    {
        1 => subType switch
        {
            0 => "Silah · Tek El Kılıç", 1 => "Silah · Hançer", 2 => "Silah · Yay", 3 => "Silah · Çift El", 4 => "Silah · Çan",
            5 => "Silah · Yelpaze", 6 => "Silah · Ok", 8 => "Silah · Pençe", 9 => "Silah · Ok Çantası", _ => "Silah",
        },
        2 => subType switch
        {
            0 => "Ekipman · Zırh", 1 => "Ekipman · Kask", 2 => "Ekipman · Kalkan", 3 => "Ekipman · Bilezik", 4 => "Ekipman · Ayakkabı",
            5 => "Ekipman · Kolye", 6 => "Ekipman · Küpe", 7 => "Ekipman · Tılsım", 8 => "Ekipman · Eldiven", _ => "Ekipman",
        },
        3 => "Kullanılabilir Eşya", 5 => "Yükseltme Malzemesi", 8 => "Şans Bileti", 9 => "Yang", 10 => "Ruh Taşı (Runek Taşı)",
        12 => "Balık", 13 => "Olta", 14 => "Maden / Kaynak", 16 => "Özel Eşya", 17 => "Beceri Kitabı", 18 => "Görev / Yüzük Eşyası",
        19 => "Dönüşüm Küresi", 20 => "Hazine Sandığı", 21 => "Hazine Anahtarı", 22 => "Gözlem Bandı", 23 => "Sandık / Hediye",
        24 => "Kazma", 27 => "Şebnem / Karışım",
        28 => subType switch
        {
            0 => "Kostüm · Zırh", 1 => "Kostüm · Saç Stili", 2 => "Omuz Kuşağı", 3 => "Silah Kostümü", 4 => "Binek Kostümü", _ => "Kostüm",
        },
        29 => "Ejderha Taşı (Simya)", 30 => "Özel Simya Eşyası", 31 => "Özüt", 33 => "Özel Yüzük", 34 => "Kemer", 37 => "Pet Mührü",
        _ => null,
    };

    // ---- Numbers --------------------------------------------------------------------------------

    /// <summary>A sash's share of a raw value: truncated toward zero in single precision, never rounded away to 0.</summary>
    public static int CalcSashValue(int rawValue, int absorbPct)
    {
        if (rawValue == 0 || absorbPct <= 0) return 0;
        // 15 at 10 % is 1.5 and becomes 1; 5 at 10 % is 0.5, truncates to 0 and is lifted to 1
        // below, and -5 likewise becomes -1.
        var v = (int)(rawValue * (float)absorbPct / 100f);
        return v != 0 ? v : rawValue > 0 ? 1 : -1;
    }

    /// <summary>
    /// Shows the largest units and drops seconds from one minute on: 93780 seconds read "1 gün 2
    /// saat 3 dk", 119 read "1 dk" and 59 read "59 sn".
    /// </summary>
    public static string FormatDuration(int totalSeconds)
    {
        if (totalSeconds <= 0) return "0 dk";
        int days = totalSeconds / 86400, hours = totalSeconds % 86400 / 3600, minutes = totalSeconds % 3600 / 60;
        // With days and minutes present the hours are printed even when they are 0, as in "1 gün 0
        // saat 5 dk"; otherwise empty units at the end are dropped.
        if (days > 0)
            return minutes != 0 ? ItemText.Format("{0} gün {1} saat {2} dk", days, hours, minutes)
                : hours != 0 ? ItemText.Format("{0} gün {1} saat", days, hours)
                : ItemText.Format("{0} gün", days);
        if (hours == 0) return totalSeconds < 60 ? ItemText.Format("{0} sn", totalSeconds) : ItemText.Format("{0} dk", minutes);
        return minutes != 0 ? ItemText.Format("{0} saat {1} dk", hours, minutes) : ItemText.Format("{0} saat", hours);
    }

    /// <summary>
    /// Built once and indexed by bonus type. Slots 0 and 51 stay null: FormatApplyBonus handles 51
    /// itself and gives 0 its fallback text.
    /// </summary>
    private static readonly string?[] ApplyLabels = BuildApplyLabels();

    private static string?[] BuildApplyLabels()
    {
        // 115 is also the upper bound FormatApplyBonus checks, so a row numbered above 114 needs
        // both changed.
        var l = new string?[115];
        // Each row is the bonus type, one space and a format. {0} is the sign and {1} the value,
        // except in rows 67 and 68, where {0} is the number itself; rows 48 to 50 show no value.
        string[] rows =
        [
            "1 Max. HP {0}{1}", "2 Max. SP {0}{1}", "3 Canlılık (VIT) {0}{1}", "4 Zeka (INT) {0}{1}", "5 Güç (STR) {0}{1}", "6 Çeviklik (DEX) {0}{1}",
            "7 Saldırı Hızı {0}{1}%", "8 Hareket Hızı {0}{1}%", "9 Büyü Hızı {0}{1}%", "10 HP Üretimi {0}{1}%", "11 SP Üretimi {0}{1}%",
            "12 Zehirleme Şansı {0}{1}%", "13 Sersemletme Şansı {0}{1}%", "14 Yavaşlatma Şansı {0}{1}%", "15 Kritik Vuruş Şansı {0}{1}%",
            "16 Delici Vuruş Şansı {0}{1}%", "17 Yarı İnsanlara Karşı Güçlü {0}{1}%", "18 Hayvanlara Karşı Güçlü {0}{1}%",
            "19 Orklara Karşı Güçlü {0}{1}%", "20 Mistiklere Karşı Güçlü {0}{1}%", "21 Ölümsüzlere Karşı Güçlü {0}{1}%",
            "22 Şeytanlara Karşı Güçlü {0}{1}%", "23 Hasar HP Tarafından Emilecek {0}{1}%", "24 Hasar SP Tarafından Emilecek {0}{1}%",
            "25 Rakibin SP'sini Çalma Şansı {0}{1}%", "26 Hasar Alındığında SP Yenileme {0}{1}%", "27 Yakın Dövüş Saldırılarını Bloklama {0}{1}%",
            "28 Oklardan Korunma Şansı {0}{1}%", "29 Kılıç Savunması {0}{1}%", "30 Çift El Savunması {0}{1}%", "31 Bıçak Savunması {0}{1}%",
            "32 Çan Savunması {0}{1}%", "33 Yelpaze Savunması {0}{1}%", "34 Oka Karşı Dayanıklılık {0}{1}%", "35 Ateşe Karşı Dayanıklılık {0}{1}%",
            "36 Şimşeğe Karşı Dayanıklılık {0}{1}%", "37 Büyüye Karşı Dayanıklılık {0}{1}%", "38 Rüzgara Karşı Dayanıklılık {0}{1}%",
            "39 Yakın Dövüş Vuruşlarını Yansıtma {0}{1}%", "40 Lanet Yansıtma Şansı {0}{1}%", "41 Zehre Karşı Koyma {0}{1}%",
            "42 SP Yenileme Şansı {0}{1}%", "43 EXP Bonus Şansı {0}{1}%", "44 İki Kat Yang Düşme Şansı {0}{1}%", "45 İki Kat Eşya Düşme Şansı {0}{1}%",
            "46 İksir Etki Artışı {0}{1}%", "47 HP Yenileme Şansı {0}{1}%", "48 Sersemlik Karşısında Bağışıklık", "49 Yavaşlatma Karşısında Bağışıklık",
            "50 Yere Düşmeye Karşı Bağışıklık", "52 Yay Menzili {0}{1}m", "53 Saldırı Değeri {0}{1}", "54 Savunma {0}{1}",
            "55 Büyülü Saldırı Değeri {0}{1}", "56 Büyülü Savunma {0}{1}", "57 Lanetleme Şansı {0}{1}%", "58 Max. Dayanıklılık {0}{1}",
            "59 Savaşçılara Karşı Güçlü {0}{1}%", "60 Ninjalara Karşı Güçlü {0}{1}%", "61 Suralara Karşı Güçlü {0}{1}%", "62 Şamanlara Karşı Güçlü {0}{1}%",
            "63 Canavarlara Karşı Güçlü {0}{1}%", "64 Saldırı Değeri {0}{1}%", "65 Savunma {0}{1}%", "66 EXP Bonusu {0}{1}%",
            "67 Eşya Düşme Şansı x{0:F1}", "68 Yang Düşme Şansı x{0:F1}", "69 Max. HP {0}{1}%", "70 Max. SP {0}{1}%", "71 Beceri Hasarı {0}{1}%",
            "72 Ortalama Zarar {0}{1}%", "73 Beceri Hasarına Karşı Koyma {0}{1}%", "74 Ortalama Zarara Direniş {0}{1}%", "75 EXP Bonus Artışı {0}{1}%",
            "76 Eşya Düşürme Artışı {0}{1}%", "77 HP Emme Artışı {0}{1}%", "78 Savaşçılara Karşı Savunma {0}{1}%", "79 Ninjalara Karşı Savunma {0}{1}%",
            "80 Suralara Karşı Savunma {0}{1}%", "81 Şamanlara Karşı Savunma {0}{1}%", "82 Enerji {0}{1}", "83 Savunma Değeri {0}{1}",
            "84 Kostüm Bonus Artışı {0}{1}%", "85 Büyülü Saldırı {0}{1}%", "86 Yakın/Büyü Saldırı {0}{1}%", "87 Buz Direnci {0}{1}%",
            "88 Toprak Direnci {0}{1}%", "89 Karanlık Direnci {0}{1}%", "90 Kritik Vuruş Direnci {0}{1}%", "91 Delici Vuruş Direnci {0}{1}%",
            "92 Lycanlara Karşı Güçlü {0}{1}%", "93 Lycanlara Karşı Savunma {0}{1}%", "94 Pençe Savunması {0}{1}%", "95 Büyü Bozma {0}{1}%",
            "96 Runek Taşlarına Karşı Güçlü {0}{1}%", "97 Canavarlara Karşı Direnç {0}{1}%", "98 Şimşeğe Karşı Güçlü {0}{1}%",
            "99 Ateşe Karşı Güçlü {0}{1}%", "100 Buza Karşı Güçlü {0}{1}%", "101 Rüzgara Karşı Güçlü {0}{1}%", "102 Toprağa Karşı Güçlü {0}{1}%",
            "103 Karanlığa Karşı Güçlü {0}{1}%", "104 Kılıç Savunmasından Kopuş {0}{1}%", "105 Çift El Savunmasından Kopuş {0}{1}%",
            "106 Bıçak Savunmasından Kopuş {0}{1}%", "107 Çan Savunmasından Kopuş {0}{1}%", "108 Yelpaze Savunmasından Kopuş {0}{1}%",
            "109 Ok Savunmasından Kopuş {0}{1}%", "110 Yarı İnsanlara Karşı Direnç {0}{1}%", "111 Canavarlara Karşı Güçlü {0}{1}%",
            "112 Bosslara Karşı Güçlü {0}{1}%", "113 Element Gücü {0}{1}%", "114 PvM Ortalama Hasar {0}{1}%",
        ];
        foreach (var row in rows)
        {
            // Only the first space splits the row, so the label may contain spaces: "7 Saldırı
            // Hızı {0}{1}%" stores the part after "7 " in slot 7.
            var space = row.IndexOf(' ');
            l[int.Parse(row.AsSpan(0, space), CultureInfo.InvariantCulture)] = row[(space + 1)..];
        }
        return l;
    }

    /// <summary>The label of one bonus; an unknown type gives "Bonus #{type} {sign}{value}" rather than nothing.</summary>
    public static string FormatApplyBonus(int applyType, int val)
    {
        // A negative number brings its own minus sign, so only positive values need one added.
        var sign = val >= 1 ? "+" : "";
        // For type 51 the value is a skill's number, not an amount, so its name is looked up.
        if (applyType == 51) return "Beceri: " + RichText.Escape(OrvaneDatabase.GetSkillName(val));
        // These two store tenths, so 15 is shown as 1.5. They must be caught before the general
        // case, which would put the sign where their format expects a number.
        if (applyType is 67 or 68) return ItemText.Format(ApplyLabels[applyType]!, val / 10.0);
        if (applyType is >= 0 and < 115 && ApplyLabels[applyType] is { } label) return ItemText.Format(label, sign, val);
        return ItemText.Format("Bonus #{0} {1}{2}", applyType, sign, val);
    }

    /// <summary>Who may use an item by its class and gender bits ("Sura, Şaman (Kadın)"); null when anyone may.</summary>
    public static string? FormatClassAndGenderRequirement(uint antiFlag, bool hasLivePlayer, ushort playerRace, out bool meetsReq)
    {
        // Stays true without a live character, so the tooltip does not turn the line red when
        // there is nobody to compare with.
        meetsReq = true;
        string? classes = null;
        if ((antiFlag & (AntiWarrior | AntiNinja | AntiSura | AntiShaman)) != 0)
        {
            string[] names = ["Savaşçı", "Ninja", "Sura", "Şaman"];
            var allowed = new List<string>(4);
            // The bits name who is shut out, the list who remains: flags 0xE (male, warrior and
            // ninja barred) give "Sura, Şaman (Kadın)". The names above must keep the order of
            // ClassBits.
            for (var i = 0; i < 4; i++)
                if ((antiFlag & ClassBits[i]) == 0) allowed.Add(names[i]);
            classes = string.Join(", ", allowed);
        }
        // Names the gender that remains when exactly one is barred; with both bits or neither it
        // is null.
        var gender = (antiFlag & (AntiFemale | AntiMale)) == AntiFemale ? "Erkek" : (antiFlag & AntiMale) != 0 && (antiFlag & AntiFemale) == 0 ? "Kadın" : null;
        if (hasLivePlayer)
        {
            if ((antiFlag & ClassBits[playerRace & 3]) != 0) meetsReq = false;
            if ((antiFlag & (IsFemaleRace(playerRace) ? AntiFemale : AntiMale)) != 0) meetsReq = false;
        }
        if (!string.IsNullOrEmpty(classes)) return gender != null ? classes + " (" + gender + ")" : classes;
        return gender;
    }

    // ---- The tooltip ----------------------------------------------------------------------------

    private static void Line(StringBuilder sb, string color, string text) => sb.Append("<color=").Append(color).Append('>').Append(text).Append("</color>\n");

    /// <summary>
    /// The format must take the colour as {0} and the value as {1}, and carry its own colour tags;
    /// the overload above adds the tags itself.
    /// </summary>
    private static void Line(StringBuilder sb, string format, string color, object a) => sb.Append(ItemText.Format(format, color, a)).Append('\n');

    /// <summary>
    /// The prefix has to open the colour tag that this method closes.
    /// </summary>
    private static void DurationLine(StringBuilder sb, string prefix, int seconds) => sb.Append(prefix).Append(FormatDuration(seconds)).Append("</color>\n");

    private static string Name(uint vnum) => RichText.Escape(ItemText.ItemName(vnum));

    /// <summary>The full description of an item: one rich-text line per fact, "Eşya Kodu: #{0}" when nothing can be said.</summary>
    public static string BuildDetailedTooltip(uint vnum, short count, int[]? sockets, TPlayerItemAttribute[]? attrs)
    {
        var hasMeta = OrvaneDatabase.TryGetItemMeta(vnum, out var meta);
        var hub = GameNetworkManager.Instance;
        // -1 stands for no known character, both without a hub and with a level below 1. The
        // requirement lines then keep their normal colours.
        long level = hub != null && hub.playerLevel >= 1 ? hub.playerLevel : -1;
        var race = hub?.mainCharacterRaceNum ?? 0;
        var sb = new StringBuilder(640);

        // 1, 2. Kind and stack.
        if (hasMeta && GetItemTypeLabel(meta.Type, meta.SubType) is { Length: > 0 } label) Line(sb, "#9CC2E8", label);
        if (count > 1) sb.Append(ItemText.Format("<color=#E6D39A>Miktar: {0}</color>", count)).Append('\n');

        // 3. Requirements and base powers.
        if (hasMeta)
        {
            // Both slots are passed whatever their type; time limits write nothing here and are
            // handled in section 10.
            AppendLimitRequirement(sb, meta.LimitType0, meta.LimitValue0, level);
            AppendLimitRequirement(sb, meta.LimitType1, meta.LimitValue1, level);
            if (meta.Type is 1 or 2 or 28)
            {
                if (FormatClassAndGenderRequirement(meta.AntiFlag, level >= 1, race, out var meets) is { } who)
                    Line(sb, meets ? "#C7D4E6" : Red, "Kullanabilir: " + who);
                if (meta.Type == 1) AppendWeaponPowerLines(sb, meta, 0);
                // Defence is Value1 plus twice Value5, but only when Value1 is positive: 40 and 6
                // give 52.
                if (meta.Type == 2) AppendDefenceLines(sb, meta.Value1 > 0 ? meta.Value1 + 2 * meta.Value5 : 0, meta.Value0);
            }
            if (meta.Type == 10)
            {
                // The weapon bit is tested first and wins if both are set.
                if ((meta.WearFlag & 0x10) != 0) Line(sb, "#FFD269", "[Takılabilir]: Silah");
                else if ((meta.WearFlag & 0x1) != 0) Line(sb, "#FFD269", "[Takılabilir]: Zırh");
            }
        }

        // 4. Potions and usable items.
        if (IsAutoPotionVnum(vnum))
        {
            if (IsAutoPotionActive(vnum, sockets)) Line(sb, "#5CF28D", "Durum: AKTİF (Otomatik Yenileme Açık)");
            else Line(sb, "#B8C2D4", "Durum: PASİF (Aktif etmek için dokunun)");
            var pool = IsHpAutoPotionVnum(vnum) ? "HP" : "SP";
            if (IsInfiniteAutoPotion(vnum, sockets)) Line(sb, "#FFE699", "Kalan " + pool + ": Sınırsız");
            else
            {
                // The infinite case is ruled out above; here a capacity of at least 1 is always
                // found, so the percentage cannot divide by zero. Sockets 1, 250000, 1000000 leave
                // 750000, which is 75 %.
                long capacity = sockets is { Length: > 2 } && sockets[2] >= 1 ? sockets[2] : hasMeta && meta.Value0 > 0 ? meta.Value0 : 1_000_000;
                long used = sockets is { Length: >= 2 } ? sockets[1] : 0;
                // Use beyond the capacity shows as 0 left, not as a negative amount.
                var remaining = Math.Max(0, capacity - used);
                sb.Append(ItemText.Format("<color={0}>Kalan {1}: {2:N0} / {3:N0} (%{4:F1})</color>", "#FFE699", pool, remaining, capacity, remaining * 100.0 / capacity)).Append('\n');
            }
        }
        else if (hasMeta && meta.Type == 3) AppendUseItemDetails(sb, meta, vnum, sockets);

        // 5. What the first socket says.
        var petSeal = IsPetSealVnum(vnum);
        var sash = hasMeta && IsSash(meta);
        var absorb = 0;
        if (!sash)
        {
            if (petSeal) AppendPetSealDetails(sb, sockets, attrs);
            else if (sockets is { Length: > 0 }) AppendSocketZeroLine(sb, vnum, hasMeta, meta, sockets);
        }
        else
        {
            // The first socket holds this sash's own share; if it is missing or not positive the
            // catalog's Value0 is used, and a negative one counts as 0.
            absorb = sockets is { Length: > 0 } && sockets[0] > 0 ? sockets[0] : Math.Max(0, meta.Value0);
            if (absorb > 0) Line(sb, "<color={0}>Emiş Oranı: %{1}</color>", "#FFD269", absorb);
            if (sockets is { Length: >= 2 } && sockets[1] > 0)
            {
                // The second socket holds the item number of the absorbed item.
                var absorbed = (uint)sockets[1];
                Line(sb, "#99E6FF", "Emilen Eşya: " + Name(absorbed));
                // Without a share, or when the absorbed item is missing from the catalog, only its
                // name is shown.
                if (absorb > 0 && OrvaneDatabase.TryGetItemMeta(absorbed, out var a))
                {
                    // The full defence is summed first and scaled once: 40 + 2 × 6 = 52 at 10 %
                    // shows 5. Scaling the parts apart would round differently.
                    if (a.Type == 2)
                        AppendDefenceLines(sb, a.Value1 > 0 ? CalcSashValue(a.Value1 + 2 * a.Value5, absorb) : 0, a.Value0 > 0 ? CalcSashValue(a.Value0, absorb) : 0);
                    if (a.Type == 1) AppendWeaponPowerLines(sb, a, absorb);
                    AppendInnateApplies(sb, a, absorb, a.Type == 1 && a.SubType == 3, 0);
                }
            }
        }

        // 6, 7. Experience scrolls and dragon soul grades.
        if (vnum is 71148 or 71149) Line(sb, "#A9E8FF", "EXP Bonusu +30%");
        else if (vnum == 71158) Line(sb, "#A9E8FF", "EXP Bonusu +50%");
        if (hasMeta && meta.Type == 29) AppendDragonSoulHeader(sb, vnum);

        // 8. Innate bonuses.
        if (hasMeta && !sash && !petSeal)
        {
            // The number of fitted ores, limited to the 0 to 4 that OrePercents covers. It raises
            // the innate bonuses of accessories and stays 0 for every other kind.
            var ores = SupportsAccessoryOreSockets(meta) && sockets is { Length: >= 2 } ? Math.Clamp(sockets[0], 0, 4) : 0;
            AppendInnateApplies(sb, meta, 0, meta.Type == 1 && meta.SubType == 3, ores);
        }

        // 9. Bonuses the item carries.
        if (!petSeal && attrs != null)
        {
            var header = false;
            for (var i = 0; i < attrs.Length; i++)
            {
                var at = attrs[i];
                // A slot without a type or a value is empty and is skipped, but its index still
                // counts for the colour below.
                if (at.bType == 0 || at.sValue == 0) continue;
                int value = at.sValue;
                if (sash)
                {
                    // A sash without a share passes nothing on, so its bonuses are left out
                    // altogether.
                    if (absorb < 1) continue;
                    value = CalcSashValue(value, absorb);
                }
                // The heading is written with the first bonus actually shown, so an item with only
                // empty slots gets none.
                if (!header) { Line(sb, "#6BE694", "— Efsunlar —"); header = true; }
                // Red for a negative value takes precedence; otherwise the slots with index 5 and
                // 6 get a colour of their own.
                AppendApplyLine(sb, at.bType, value, value < 0 ? Red : i is 5 or 6 ? "#FFE082" : "#78F29E");
            }
        }

        // 10. Sockets, time, flags and the catalog's words.
        if (hasMeta)
        {
            // Stones and ores read the same sockets in different ways, so at most one of the two
            // sections is written.
            if (SupportsRunekStoneSockets(meta) && sockets is { Length: > 0 }) AppendStoneSockets(sb, meta, sockets);
            else if (SupportsAccessoryOreSockets(meta) && sockets is { Length: >= 3 } && sockets[1] >= 1) AppendOreSockets(sb, sockets);
            if (sockets != null && !petSeal) AppendRemainingTimeLine(sb, meta, sockets);
            AppendAntiFlagNotices(sb, meta.AntiFlag);
            // The lines before already end in a newline, so the leading one here leaves a blank
            // line. Neither text closes its own line, which is why the description starts with a
            // newline too.
            if (!string.IsNullOrWhiteSpace(meta.Summary)) sb.Append('\n').Append("<color=#FFD269>").Append(RichText.Escape(meta.Summary)).Append("</color>");
            if (!string.IsNullOrWhiteSpace(meta.Description)) sb.Append('\n').Append("<color=#B4C0D2>").Append(RichText.Escape(meta.Description)).Append("</color>");
        }

        // 11.
        var end = sb.Length;
        while (end > 0 && char.IsWhiteSpace(sb[end - 1])) end--;
        // Removes the newline each section leaves behind; if nothing remains, the item number is
        // shown instead.
        sb.Length = end;
        return end == 0 ? ItemText.Format("Eşya Kodu: #{0}", vnum) : sb.ToString();
    }

    private static void AppendDefenceLines(StringBuilder sb, int defence, int magicDefence)
    {
        if (defence > 0) Line(sb, "<color={0}>Savunma: +{1}</color>", "#FFE699", defence);
        if (magicDefence > 0) Line(sb, "<color={0}>Büyülü Savunma: +{1}</color>", "#99D6FF", magicDefence);
    }

    private static void AppendSocketZeroLine(StringBuilder sb, uint vnum, bool hasMeta, in ItemProtoMeta meta, int[] sockets)
    {
        // -1 switches off the type tests when the catalog has no entry, while the item numbers
        // still match.
        var type = hasMeta ? meta.Type : -1;
        var s0 = sockets[0];
        if ((vnum == 50300 || type == 17) && s0 >= 1) Line(sb, "#FFD269", "Beceri: " + RichText.Escape(OrvaneDatabase.GetSkillName(s0)));
        else if ((vnum is 70037 or 70055 || type == 22) && s0 >= 1) Line(sb, "#FFD269", "Sıfırlanan Beceri: " + RichText.Escape(OrvaneDatabase.GetSkillName(s0)));
        else if ((vnum == 70104 || type == 19) && s0 > 0) Line(sb, "#D6B8FF", "Dönüşüm: " + RichText.Escape(OrvaneDatabase.GetMobName((uint)s0)));
        else if (type == 27 && sockets.Length > 2)
        {
            // Type 27 keeps a whole bonus in its sockets: the bonus type, its amount and its
            // duration in seconds.
            if (s0 > 0 && sockets[1] != 0) AppendApplyLine(sb, s0, sockets[1], "#78F29E");
            if (sockets[2] > 0) DurationLine(sb, "<color=#F2C97D>Etki Süresi: ", sockets[2]);
        }
        else if (type == 12 && s0 > 0) Line(sb, "<color={0}>Uzunluk: {1:F2} cm</color>", "#A9E8FF", s0 / 100.0);
        else if (type is 24 or 13)
        {
            // Ten points of Value0 make one level and the result is at least 1: 35 shows +3, and 5
            // shows +1.
            Line(sb, "<color={0}>Seviye: +{1}</color>", "#FFD269", Math.Max(1, meta.Value0 / 10));
            if (meta.Value2 > 0) sb.Append(ItemText.Format("<color={0}>Ustalık Puanı: {1} / {2}</color>", "#A9E8FF", s0, meta.Value2)).Append('\n');
        }
        else if ((vnum == 50026 || type == 9) && s0 > 0) Line(sb, "<color={0}>Yang: {1:N0}</color>", "#FFD269", s0);
    }

    public static void AppendLimitRequirement(StringBuilder sb, int limitType, int limitVal, long playerLevel)
    {
        // A limit of 0 or less is no requirement and writes nothing.
        if (limitVal <= 0) return;
        switch (limitType)
        {
            // Compared unsigned: without a character (-1) the line never turns red.
            case 1: Line(sb, "<color={0}>Gerekli Seviye: {1}</color>", unchecked((ulong)playerLevel) < (ulong)limitVal ? Red : "#FFD269", limitVal); break;
            // The four stat requirements always use the normal colour, as only the level is passed
            // in for comparison.
            case 2: Line(sb, "<color={0}>Gerekli Güç (STR): {1}</color>", "#FFD269", limitVal); break;
            case 3: Line(sb, "<color={0}>Gerekli Çeviklik (DEX): {1}</color>", "#FFD269", limitVal); break;
            case 4: Line(sb, "<color={0}>Gerekli Zeka (INT): {1}</color>", "#FFD269", limitVal); break;
            case 5: Line(sb, "<color={0}>Gerekli Canlılık (VIT): {1}</color>", "#FFD269", limitVal); break;
        }
    }

    public static void AppendWeaponPowerLines(StringBuilder sb, ItemProtoMeta m, int absorbPct)
    {
        // Value5 is added to both ends of the range, but only to an end that is present: 20 and 30
        // with Value5 8 give 28 and 38, while an end of 0 stays 0.
        int atkMin = m.Value3 > 0 ? m.Value3 + m.Value5 : 0, atkMax = m.Value4 > 0 ? m.Value4 + m.Value5 : 0;
        int magMin = m.Value1 > 0 ? m.Value1 + m.Value5 : 0, magMax = m.Value2 > 0 ? m.Value2 + m.Value5 : 0;
        // 0 means the weapon itself is described. The test is needed because CalcSashValue returns
        // 0 for a share of 0, which would erase all four numbers.
        if (absorbPct > 0)
        {
            atkMin = CalcSashValue(atkMin, absorbPct);
            atkMax = CalcSashValue(atkMax, absorbPct);
            magMin = CalcSashValue(magMin, absorbPct);
            magMax = CalcSashValue(magMax, absorbPct);
        }
        // Fans (subtype 5) list the magic attack first, other weapons the physical one.
        if (m.SubType == 5)
        {
            AppendRangeStat(sb, "Büyülü Saldırı Değeri", magMin, magMax, "#99D6FF");
            AppendRangeStat(sb, "Saldırı Değeri", atkMin, atkMax, "#FFE699");
        }
        else
        {
            AppendRangeStat(sb, "Saldırı Değeri", atkMin, atkMax, "#FFE699");
            AppendRangeStat(sb, "Büyülü Saldırı Değeri", magMin, magMax, "#99D6FF");
        }
    }

    public static void AppendRangeStat(StringBuilder sb, string label, int min, int max, string color)
    {
        if (min <= 0 && max <= 0) return;
        // A range is printed only when both ends are positive and differ in the right order;
        // otherwise the larger number stands alone, so 0 and 30 read "30".
        if (min > 0 && min < max) sb.Append(ItemText.Format("<color={0}>{1}: {2} - {3}</color>", color, label, min, max)).Append('\n');
        else sb.Append(ItemText.Format("<color={0}>{1}: {2}</color>", color, label, Math.Max(min, max))).Append('\n');
    }

    public static void AppendUseItemDetails(StringBuilder sb, ItemProtoMeta m, uint vnum, int[]? sockets)
    {
        // The subtype decides what the catalog values mean, so the same field is an amount in one
        // case and a duration in another.
        switch (m.SubType)
        {
            // Value0 and Value1 are fixed amounts of HP and SP, Value3 and Value4 percentages; an
            // item may show several lines.
            case 0 or 11:
                if (m.Value0 > 0) Line(sb, "<color={0}>HP Yenileme: +{1}</color>", "#78F29E", m.Value0);
                if (m.Value1 > 0) Line(sb, "<color={0}>SP Yenileme: +{1}</color>", "#99D6FF", m.Value1);
                if (m.Value3 > 0) Line(sb, "<color={0}>HP Yenileme: +%{1}</color>", "#78F29E", m.Value3);
                if (m.Value4 > 0) Line(sb, "<color={0}>SP Yenileme: +%{1}</color>", "#99D6FF", m.Value4);
                break;
            case 7:
                // Here the bonus type is in Value0, its amount in Value2 and the seconds in
                // Value1; the next case holds the same three one field later, except for the
                // type's partner, which stays in Value2.
                if (m.Value0 > 0 && m.Value2 != 0) AppendApplyLine(sb, m.Value0, m.Value2, "#78F29E");
                if (m.Value1 > 0) DurationLine(sb, "<color=#F2C97D>Etki Süresi: ", m.Value1);
                break;
            case 8:
                // Only entries with 510 in Value0 are described; the others get no line.
                if (m.Value0 != 510) break;
                if (m.Value1 > 0 && m.Value2 != 0) AppendApplyLine(sb, m.Value1, m.Value2, "#78F29E");
                if (m.Value3 > 0) DurationLine(sb, "<color=#F2C97D>Etki Süresi: ", m.Value3);
                break;
            case 10:
                // The total number of uses is fixed by item number and the first socket counts
                // those spent: 2 spent of 6 shows "4 / 6". 0 means the item has no such counter.
                var uses = vnum is 27989 or 76006 ? 6 : vnum == 50004 ? 10 : 0;
                if (uses > 0)
                {
                    var used = sockets is { Length: > 0 } ? sockets[0] : 0;
                    sb.Append(ItemText.Format("<color={0}>Kalan Kullanım: {1} / {2}</color>", "#FFD269", Math.Max(0, uses - used), uses)).Append('\n');
                }
                else if (vnum is >= 71510 and <= 71519 or >= 71523 and <= 71530) AppendApplyLine(sb, m.Value0, m.Value1, "#78F29E");
                break;
            case 27 or 28:
                // The item's own third socket goes before the catalog's Value0. The result is a
                // percentage for subtype 27 and seconds for subtype 28.
                var v = sockets is { Length: >= 3 } && sockets[2] > 0 ? sockets[2] : m.Value0 > 0 ? m.Value0 : 0;
                if (v <= 0) break;
                if (m.SubType == 27) Line(sb, "<color={0}>Süre Yenileme: +%{1}</color>", "#78F29E", v);
                else DurationLine(sb, "<color=#F2C97D>Süre Yenileme: +", v);
                break;
        }
    }

    /// <summary>
    /// The gain in percent, indexed by the number of fitted ores from 0 to 4.
    /// </summary>
    private static readonly int[] OrePercents = [0, 10, 20, 40, 60];

    /// <summary>
    /// Writes one line for each of the five catalog bonuses in use. An absorbPct of 0 means
    /// unscaled, and an accessoryOreCount of 0 means without the extra part in brackets.
    /// </summary>
    public static void AppendInnateApplies(StringBuilder sb, ItemProtoMeta m, int absorbPct, bool isTwoHanded, int accessoryOreCount)
    {
        var orePct = accessoryOreCount < 1 ? 0 : OrePercents[Math.Min(accessoryOreCount, 4)];
        Span<(int Type, int Value)> pairs =
        [
            (m.ApplyType0, m.ApplyValue0), (m.ApplyType1, m.ApplyValue1), (m.ApplyType2, m.ApplyValue2), (m.ApplyType3, m.ApplyValue3), (m.ApplyType4, m.ApplyValue4),
        ];
        for (var i = 0; i < pairs.Length; i++)
        {
            var (type, value) = pairs[i];
            if (type <= 0 || value == 0) continue;
            // Two-handed weapons carry a built-in attack-speed malus that the line leaves out.
            if (isTwoHanded && type == 7)
            {
                // A stored 25 shows as 15 and a stored 4 as -6; a stored 10 would leave 0, so its
                // line is dropped.
                if (value == 10) continue;
                value -= 10;
            }
            // Scaled after the attack-speed adjustment, so a sash takes its share of the value
            // that is shown for the weapon.
            if (absorbPct > 0) value = CalcSashValue(value, absorbPct);
            // Ores raise only the first three bonuses, and only positive ones. With 3 ores (40 %)
            // a value of 20 gets +8; with 1 ore a value of 1 would get 0 and is lifted to +1.
            if (orePct > 0 && i < 3 && value > 0)
                sb.Append(ItemText.Format("<color={0}>{1}</color> <color={2}>(+{3})</color>", "#A9E8FF", FormatApplyBonus(type, value), "#78F29E", Math.Max(1, orePct * value / 100))).Append('\n');
            else AppendApplyLine(sb, type, value, value < 0 ? Red : "#A9E8FF");
        }
    }

    public static void AppendApplyLine(StringBuilder sb, int applyType, int val, string hexColor)
    {
        // Drops empty bonuses here, so callers may pass values they have not checked.
        if (applyType <= 0 || val == 0) return;
        var label = FormatApplyBonus(applyType, val);
        if (label.Length == 0) return;
        Line(sb, hexColor, label);
    }

    public static void AppendPetSealDetails(StringBuilder sb, int[]? sockets, TPlayerItemAttribute[]? attrs)
    {
        // Needs three sockets: the second holds the level and the third the time left in minutes,
        // converted to the seconds DurationLine expects. 120 becomes 7200 and reads "2 saat".
        if (sockets is { Length: > 2 })
        {
            if (sockets[1] > 0) Line(sb, "<color={0}>Pet Seviyesi: Lv.{1}</color>", "#FFD269", sockets[1]);
            if (sockets[2] > 0) DurationLine(sb, "<color=#F2C97D>Kalan Süre: ", sockets[2] * 60);
        }
        if (attrs is not { Length: > 2 }) return;
        // The bonus is known by its place (HP, defence, SP), not by the attribute's type, so the
        // order must match the attributes. Values are tenths of a percent: 35 is shown as 3.5.
        string[] formats = ["<color={0}>HP Bonusu: +%{1:F1}</color>", "<color={0}>Savunma Bonusu: +%{1:F1}</color>", "<color={0}>SP Bonusu: +%{1:F1}</color>"];
        for (var i = 0; i < 3; i++)
            if (attrs[i].sValue > 0) Line(sb, formats[i], "#78F29E", attrs[i].sValue / 10.0);
    }

    public static void AppendDragonSoulHeader(StringBuilder sb, uint vnum)
    {
        // Grade and purity are the thousands and hundreds digits of the item number: 113200 gives
        // grade 3, "Ender", and step 2, "Tertemiz".
        var grade = vnum / 1000 % 10;
        var step = vnum / 100 % 10;
        // Digits outside the two tables write no line; this also guards the array indexes below.
        // Grades count from 1, steps from 0.
        if (grade == 0 || grade > 6 || step > 4) return;
        string[] grades = ["İşlenmemiş", "Yontulmuş", "Ender", "Antika", "Efsanevi", "Mitsi"];
        string[] steps = ["Mat", "Parlak", "Tertemiz", "Mükemmel", "Kusursuz"];
        Line(sb, "#FFD269", "Sınıf: " + grades[grade - 1] + " · Saflık: " + steps[step]);
    }

    /// <summary>The two bonuses a stone gives ("Max. HP +500, Saldırı Hızı +2%"); null without any.</summary>
    public static string? BuildStoneBonusSummary(uint stoneVnum)
    {
        if (!OrvaneDatabase.TryGetItemMeta(stoneVnum, out var m)) return null;
        string? a = m.ApplyType0 > 0 && m.ApplyValue0 != 0 ? FormatApplyBonus(m.ApplyType0, m.ApplyValue0) : null;
        string? b = m.ApplyType1 > 0 && m.ApplyValue1 != 0 ? FormatApplyBonus(m.ApplyType1, m.ApplyValue1) : null;
        // With one bonus only that one is returned, whichever slot it is in.
        return a != null && b != null ? a + ", " + b : a ?? b;
    }

    private static void AppendStoneSockets(StringBuilder sb, ItemProtoMeta m, int[] sockets)
    {
        // In this section SocketPct is the number of stone sockets; it is limited to 6 and to the
        // sockets the item really has.
        var n = Math.Min(Math.Min(m.SocketPct, 6), sockets.Length);
        var any = false;
        // Looks through the sockets first so that the heading is not written above an empty list.
        for (var i = 0; i < n; i++) any |= sockets[i] > 0;
        if (!any) return;
        Line(sb, "#D4B0FF", "— Taş Yuvaları —");
        for (var i = 0; i < n; i++)
        {
            var s = sockets[i];
            if (s <= 0) continue;
            // 1 and 2 mark an open but empty socket, and other positive values are item numbers.
            // The broken stone 28960 has to be tested before the range 28000 to 29999, which
            // contains it.
            if (s is 1 or 2) Line(sb, "#8C94A8", "• Boş Taş Yuvası");
            else if (s == 28960) Line(sb, "#A67878", "• Kırık Taş Parçası");
            else if (s is >= 28000 and <= 29999)
            {
                sb.Append("<color=#D6B8FF>• ").Append(Name((uint)s));
                // The stone's bonuses follow its name in brackets; without any, only the name's
                // colour tag is closed.
                if (BuildStoneBonusSummary((uint)s) is { } summary) sb.Append("</color> <color=#A9E8FF>(").Append(summary).Append(")</color>\n");
                else sb.Append("</color>\n");
            }
            else Line(sb, "#D6B8FF", "• " + Name((uint)s));
        }
    }

    private static void AppendOreSockets(StringBuilder sb, int[] sockets)
    {
        Line(sb, "#D4B0FF", "— Cevher Yuvaları —");
        // The first socket counts fitted ores and the second the places for them. The caller has
        // made sure that there are at least three sockets.
        var fitted = Math.Clamp(sockets[0], 0, 4);
        sb.Append(ItemText.Format("<color={0}>• Takılı Cevher: {1} / {2}</color>", "#A9E8FF", fitted, Math.Clamp(sockets[1], 0, 4))).Append('\n');
        if (sockets[0] < 1) return;
        // 999 in the fifth socket marks a permanent ore and must be tested before the time left in
        // the third, which would otherwise show as expired or running.
        if (sockets.Length > 4 && sockets[4] == 999) Line(sb, "#78F29E", "• Cevher Süresi: Kalıcı");
        else if (sockets[2] < 1) Line(sb, "#8C94A8", "• Cevher Süresi Doldu");
        else DurationLine(sb, "<color=#F2C97D>• Cevher Kalan Süre: ", sockets[2]);
    }

    /// <summary>
    /// Tells two uses of one socket apart: a value above ExpiryFloor is read as a point in Unix
    /// time, one from 1 to CounterCeiling as a length of time. Values between the two are taken as
    /// neither.
    /// </summary>
    private const int ExpiryFloor = 1_500_000_000;
    private const int CounterCeiling = 199_999_999;

    public static void AppendRemainingTimeLine(StringBuilder sb, ItemProtoMeta m, int[] sockets)
    {
        // The first slot that holds a time limit wins; (0, 0) means there is none, and the switch
        // below then goes straight on to the item's kind.
        var (limitType, limitValue) = m.LimitType0 is >= 7 and <= 9 ? (m.LimitType0, m.LimitValue0) : m.LimitType1 is >= 7 and <= 9 ? (m.LimitType1, m.LimitValue1) : (0, 0);
        var hub = GameNetworkManager.Instance;
        // The hub's time is used once it holds a plausible Unix time; until then the local clock
        // stands in.
        var now = hub != null && hub.globalTime > ExpiryFloor
            ? hub.globalTime
            : new DateTimeOffset(Runtime.Current?.Time.UtcNow ?? SystemClock.UtcNow).ToUnixTimeSeconds();
        void Expiry(long at)
        {
            // A moment already past gives 0 and the red expired line. The time left is capped
            // before the cast, since FormatDuration takes an int.
            var left = Math.Max(0, at - now);
            if (left > 0) DurationLine(sb, "<color=#F2C97D>Kalan Süre: ", (int)Math.Min(int.MaxValue, left));
            else Line(sb, Red, "Süresi Doldu");
        }
        switch (limitType)
        {
            case 9 when sockets.Length >= 1:
                var v = sockets[0];
                // For limit type 9 the socket is a counter of seconds left, so 0 or less means
                // used up. A value above CounterCeiling falls through to the tests by kind.
                if (v < 1) { Line(sb, Red, "Süresi Doldu / Kullanılamaz"); return; }
                if (v <= CounterCeiling) { DurationLine(sb, "<color=#F2C97D>Kalan Kullanım Süresi: ", v); return; }
                break;
            case 8 when sockets.Length >= 1:
                // For limit type 8 the first socket changes its meaning: once the second is set it
                // is the moment of expiry, before that the length that starts with the first use,
                // with the catalog's limit as fallback.
                if (sockets.Length >= 2 && sockets[0] > ExpiryFloor && sockets[1] > 0) { Expiry(sockets[0]); return; }
                var first = sockets[0] is >= 1 and <= CounterCeiling ? sockets[0] : limitValue;
                if (first > 0) { DurationLine(sb, "<color=#F2C97D>İlk Kullanımda Başlar: ", first); return; }
                break;
            case 7 when sockets.Length >= 1:
                // Limit type 7 shows the time left when the socket holds an expiry, otherwise the
                // full duration from the catalog.
                if (sockets[0] > ExpiryFloor) { Expiry(sockets[0]); return; }
                if (limitValue > 0) { DurationLine(sb, "<color=#F2C97D>Süre: ", limitValue); return; }
                break;
        }
        // By the item's kind.
        if ((m.Type == 3 && m.SubType == 10 && m.Value2 == 1) || m.Type == 16)
        {
            // These kinds keep their time in the sixth socket, so shorter arrays write nothing.
            if (sockets.Length < 6) return;
            var s5 = sockets[5];
            // Value2 of 1 means the socket holds a moment of expiry; otherwise it holds minutes,
            // which are multiplied by 60 for DurationLine.
            if (m.Value2 == 1)
            {
                if (s5 > ExpiryFloor) Expiry(s5);
            }
            else if (s5 is >= 1 and <= CounterCeiling) DurationLine(sb, "<color=#F2C97D>Kalan Süre: ", s5 * 60);
            else if (m.Type == 16 && s5 == 0 && m.Value0 > 0) DurationLine(sb, "<color=#F2C97D>Süre: ", m.Value0 * 60);
        }
        else if (m.Type is 28 or 33 && sockets.Length >= 1 && sockets[0] > ExpiryFloor) Expiry(sockets[0]);
    }

    public static void AppendAntiFlagNotices(StringBuilder sb, uint antiFlag)
    {
        var parts = new List<string>(4);
        if ((antiFlag & AntiTrade) != 0) parts.Add("Ticareti Yapılamaz");
        if ((antiFlag & AntiDrop) != 0) parts.Add("Yere Atılamaz");
        if ((antiFlag & AntiMyShop) != 0) parts.Add("Pazara Konulamaz");
        if ((antiFlag & AntiSafebox) != 0) parts.Add("Depoya Konulamaz");
        // All notices share one bracketed line, and an item without any of these bits gets no
        // line.
        if (parts.Count > 0) Line(sb, "#E89A8E", "[" + string.Join(" · ", parts) + "]");
    }
}
