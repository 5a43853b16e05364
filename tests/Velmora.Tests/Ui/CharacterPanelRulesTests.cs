/*
 * Pins the text and number rules behind the character panels and the hunt panel by calling their
 * static functions directly, without building any interface. Most tests are tables of input and
 * expected text, so a changed wording, boundary or rounding shows up as one failing row. The skill
 * group tests and the stored slot tests depend on each other's rule: the slot parser is handed the
 * group check as its filter.
 */
using Velmora.Client.Ui.Hud;
using Velmora.Tests.Support;
using static Velmora.Client.Ui.Panels.VelmoraPanelsOverlay;

namespace Velmora.Tests.Ui;

/// <summary>The character panels' and the hunt panel's rules: value texts, grades, stored slots, buff times, quest and emote lines, picker pages.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class CharacterPanelRulesTests
{
    /// <summary>
    /// Zero carries no sign, while other Pct values always show one. A range whose second value is
    /// not above its first collapses to the first, so 50 and 40 read "50". Immunity is on only for
    /// a positive value.
    /// </summary>
    [Theory]
    [InlineData(ValueFormat.Pct, 0, 0, "0%")]
    [InlineData(ValueFormat.Pct, 12, 0, "+12%")]
    [InlineData(ValueFormat.Pct, -3, 0, "-3%")]
    [InlineData(ValueFormat.PctPair, 6, 0, "+6% / 0%")]
    [InlineData(ValueFormat.PctPair, -5, 7, "-5% / +7%")]
    [InlineData(ValueFormat.Grouped, 12500, 15000, "12.500 / 15.000")]
    [InlineData(ValueFormat.Percent, 110, 0, "110%")]
    [InlineData(ValueFormat.Plain, 123456, 0, "123456")]
    [InlineData(ValueFormat.Range, 35, 35, "35")]
    [InlineData(ValueFormat.Range, 112, 116, "112 - 116")]
    [InlineData(ValueFormat.Range, 50, 40, "50")]
    [InlineData(ValueFormat.Immunity, 1, 0, "AKTIF")]
    [InlineData(ValueFormat.Immunity, 0, 0, "Yok")]
    [InlineData(ValueFormat.Immunity, -1, 0, "Yok")]
    public void Values_read_with_their_signs_groups_and_ranges(ValueFormat format, long a, long b, string text) =>
        Assert.Equal(text, FormatValue(format, a, b));

    [Fact]
    public void The_sheet_holds_eighty_values_in_six_categories()
    {
        Assert.Equal(new[] { 4, 12, 24, 6, 26, 8 }, StatusCategories.Select(c => c.Values.Length));
        Assert.Equal(80, StatusCategories.Sum(c => c.Values.Length));
        // Labels must be unique across all the categories, not just inside one; 4 + 12 + 24 + 6 +
        // 26 + 8 gives the 80.
        Assert.Equal(80, StatusCategories.SelectMany(c => c.Values).Select(v => v.Label).Distinct().Count());
    }

    /// <summary>
    /// The two M rows fit level minus 19, held to at least 1: level 25 reads M6 and level 19 reads
    /// M1, not M0. The support flag changes both ends of the scale: an unlearned skill shows its
    /// level, and the perfect grade loses its long form.
    /// </summary>
    [Theory]
    [InlineData(0, (byte)0, false, "Ogrenilmedi")]
    [InlineData(0, (byte)0, true, "Lv.0")]
    [InlineData(17, (byte)0, false, "Lv.17")]
    [InlineData(19, (byte)1, false, "M1")]
    [InlineData(25, (byte)1, false, "M6")]
    [InlineData(30, (byte)2, false, "G1")]
    [InlineData(40, (byte)3, false, "P (Perfect)")]
    [InlineData(40, (byte)3, true, "P")]
    public void Grades_read_by_level_and_master_grade(int level, byte master, bool support, string grade) =>
        Assert.Equal(grade, GradeText(level, master, support));

    /// <summary>
    /// The rows fit 30 ids per class, with the class being race modulo 4 and the second group
    /// starting 15 ids later. Race 2, group 2 gives 2 × 30 + 15 + 1 = 76; race 5 shares the class
    /// of race 1 and starts at 31. Groups 0 and 7 both read as the first group.
    /// </summary>
    [Theory]
    [InlineData(0, (byte)1, new[] { 1, 2, 3, 4, 5, 6 }, "Bedensel Savasci")]
    [InlineData(0, (byte)2, new[] { 16, 17, 18, 19, 20, 21 }, "Zihinsel Savasci")]
    [InlineData(5, (byte)0, new[] { 31, 32, 33, 34, 35, 36 }, "Yakin Dovus Ninja")]
    [InlineData(2, (byte)2, new[] { 76, 77, 78, 79, 80, 81 }, "Kara Buyu Sura")]
    [InlineData(7, (byte)7, new[] { 91, 92, 93, 94, 95, 96 }, "Ejderha Gucu Saman")]
    public void A_group_is_six_skills_of_its_class(ushort race, byte group, int[] ids, string title)
    {
        Assert.Equal(ids, GetGroupSkillIds(race, group));
        Assert.Equal(title, GetSkillGroupTitle(race, group));
    }

    /// <summary>
    /// With group 0 the check is wider than the six default ids: 1 and 22 both pass, while 0 and 23
    /// fail. Once a group is chosen, an id of the same class's other group is refused, as 3 is for
    /// group 2.
    /// </summary>
    [Theory]
    [InlineData(0, (byte)0, 1, true)]
    [InlineData(0, (byte)0, 22, true)]
    [InlineData(0, (byte)0, 23, false)]
    [InlineData(0, (byte)0, 0, false)]
    [InlineData(0, (byte)2, 3, false)]
    [InlineData(0, (byte)2, 16, true)]
    [InlineData(1, (byte)1, 36, true)]
    [InlineData(1, (byte)1, 46, false)]
    public void Only_the_own_group_may_fill_a_slot(ushort race, byte group, int id, bool valid) =>
        Assert.Equal(valid, IsSkillInActiveGroup(race, group, id));

    /// <summary>(stored text, slots after the load, or null when the group's defaults stand) for a warrior of group 1.</summary>
    public static TheoryData<string?, int[]?> StoredSlots => new()
    {
        { null, null },
        { "", null },
        { "1,2,3", null },                               // not six parts
        { "0,0,0,0,0,0", null },                         // nothing valid left
        { "3,x,,y,z,!", new[] { 3, 0, 0, 0, 0, 0 } },    // one good part among bad ones
        { "6,5,4,3,2,1", new[] { 6, 5, 4, 3, 2, 1 } },
        { "2,16,0,99,-4,6", new[] { 2, 0, 0, 0, 0, 6 } }, // another group's, an unknown and a negative id read 0
        { " 1 , 2 ,3,4,5,6", new[] { 1, 2, 3, 4, 5, 6 } },
        { "1,2,3,4,5,6,", null },                        // seven parts
    };

    [Theory]
    [MemberData(nameof(StoredSlots))]
    public void Stored_slot_texts_keep_their_good_parts(string? text, int[]? slots)
    {
        // The nines are no valid result of a load, so they show whether a refused text left the
        // array untouched. A caller can therefore fill in the defaults first and keep them when
        // the parse returns false.
        var read = new[] { 9, 9, 9, 9, 9, 9 };
        // The parser knows nothing of classes; the callback decides which ids count. A refused
        // part becomes 0 in its own place, so the later skills do not move up.
        var ok = ParseStoredSlots(text, id => IsSkillInActiveGroup(0, 1, id), read);
        Assert.Equal(slots != null, ok);
        Assert.Equal(slots ?? new[] { 9, 9, 9, 9, 9, 9 }, read);
    }

    /// <summary>
    /// Group 0 shares the key of group 1, so slots stored before a group is chosen are found again
    /// under the first group. The name goes in unchanged, underscores and digits included.
    /// </summary>
    [Fact]
    public void A_slot_key_names_the_character_and_its_group() =>
        Assert.Equal(new[] { "Velmora_SkillSlots6_Deniz_g1", "Velmora_SkillSlots6_Deniz_g2", "Velmora_SkillSlots6_Race_3_g1" },
            new[] { SkillSlotsKey("Deniz", 0), SkillSlotsKey("Deniz", 2), SkillSlotsKey("Race_3", 1) });

    /// <summary>(duration, seconds since it came, shown, bottom label).</summary>
    [Theory]
    [InlineData(90, 30.4, true, "1dk")]
    [InlineData(30, -0.001, true, "30s")]
    [InlineData(90, 31.0, true, "59s")]
    [InlineData(90, 89.9, true, "1s")]
    [InlineData(90, 90.0, false, "0s")]
    [InlineData(7200, 1.0, true, "1sa")]
    [InlineData(3600, 0, true, "1sa")]
    [InlineData(3599, 0, true, "59dk")]
    [InlineData(86399, 0, true, "23sa")]
    [InlineData(86400, 99999, true, "AKT")]
    [InlineData(0, 500, true, "AKT")]
    [InlineData(-1, 0, true, "AKT")]
    public void An_affects_time_left_reads_in_hours_minutes_or_seconds(int duration, double age, bool shown, string label)
    {
        // Part seconds round up: 90 - 30.4 = 59.6 counts as 60 and reads "1dk". A slightly
        // negative age must not lift the time above the duration, or 30 seconds would read 31.
        // Minutes and hours round down, so 3599 reads 59 minutes. Durations of zero or less, and
        // from 86400 up, count as endless and ignore the age.
        var left = AffectRemaining(duration, age);
        Assert.Equal(shown, IsAffectShown(duration, left));
        Assert.Equal(label, AffectBottomLabel(duration, left));
    }

    [Fact]
    public void Affect_tags_names_and_hidden_types()
    {
        // Tags and names are separate tables with different gaps: 510 has a name but no tag, 515
        // has a tag. An id missing from a table falls back to its number.
        Assert.Equal(new[] { "ZEHR", "BIYO", "BIYO", "#510", "#0" }, new uint[] { 209, 515, 516, 510, 0 }.Select(GetShortAffectTag));
        Assert.Equal(new[] { "Zehirlenme", "Ejderha Tanrısı Bonusu", "Ejderha Tanrısı Bonusu", "Etki #514", "Etki #999" }, new uint[] { 209, 510, 513, 514, 999 }.Select(GetAffectDisplayName));
        Assert.Equal(new uint[] { 0, 316, 320, 335, 514, 540, 545, 603, 1000, 1200 }, new uint[] { 0, 3, 209, 315, 316, 320, 335, 336, 514, 540, 545, 603, 999, 1000, 1200 }.Where(IsInternalHiddenAffect));
        // Scanning the whole span from 200 to 219 also catches an id wrongly added to the debuffs,
        // which a list of known ones would miss.
        Assert.Equal(new uint[] { 209, 210, 211, 216 }, Enumerable.Range(200, 20).Select(i => (uint)i).Where(IsDebuffAffect));
        // A timed affect names its time; an endless one and one without a bonus do not.
        Assert.Equal("Zehirlenme (27s)", AffectDetail(209, 0, 0, 30, "27s"));
        // The time label is passed in but left out, because a duration of 0 means endless.
        Assert.Equal("Biyolog Bonusu · Max. HP +500", AffectDetail(516, 1, 500, 0, "AKT"));
        Assert.Equal("Etki #700 (1sa) · HP Emme Artışı -5%", AffectDetail(700, 77, -5, 7200, "1sa"));
    }

    /// <summary>
    /// A label of null, empty or only spaces drops its part, whatever its value. The gap belongs to
    /// the counter part, so it stays at the end when no clock follows. The hint appears only when
    /// both parts are missing.
    /// </summary>
    [Theory]
    [InlineData("Kalan", 3, "Sure", 120, "Kalan: 3   Sure: 120")]
    [InlineData("Kalan", 3, " ", 120, "Kalan: 3   ")]
    [InlineData(null, 0, "Sure", -5, "Sure: -5")]
    [InlineData("", 0, null, 0, "Acip incelemek icin dokunun")]
    public void A_quest_row_shows_its_counter_then_its_clock(string? counter, int counterValue, string? clock, int clockValue, string line) =>
        Assert.Equal(line, QuestSecondLine(counter, counterValue, clock, clockValue));

    /// <summary>
    /// Whitespace is refused at any place in the name, not just around it: a space, tab or line
    /// break would split the command text the name is put into. Underscores pass.
    /// </summary>
    [Theory]
    [InlineData("Defne", true)]
    [InlineData("Kara_Kurt", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    [InlineData("Kara Kurt", false)]
    [InlineData("Defne\n/quit", false)]
    [InlineData("Defne\t", false)]
    public void A_partner_emote_names_only_a_name_a_command_can_carry(string? name, bool safe) => Assert.Equal(safe, IsCommandSafeName(name));

    [Fact]
    public void The_hunt_panels_texts_and_steps()
    {
        Assert.Equal(new[] { "HP < %70", "SP: KAPALI" }, new[] { GameHUDController.PotionThreshold("HP", 70), GameHUDController.PotionThreshold("SP", 0) });
        // The steps form a ring, so 600 wraps to 8. A value that is not one of the steps, such as
        // 45, also restarts at 8.
        Assert.Equal(new[] { 15, 30, 60, 180, 300, 600, 8, 8 }, new[] { 8, 15, 30, 60, 180, 300, 600, 45 }.Select(GameHUDController.NextHuntInterval));
        // Minutes are not carried into hours: 3665 seconds are 61 minutes and 5 seconds.
        Assert.Equal(new[] { "Süre: 00:00", "Süre: 01:05", "Süre: 61:05" }, new[] { 0, 65, 3665 }.Select(GameHUDController.HuntElapsedText));
        // (page, choices) → label: 8 choices fill one page, 9 start a second, 17 a third.
        Assert.Equal(new[] { "1 / 1", "1 / 1", "1 / 1", "1 / 2", "2 / 2", "1 / 3" },
            new[] { (0, 0), (0, 1), (0, 8), (0, 9), (1, 9), (0, 17) }.Select(p => GameHUDController.HuntPickerPageText(p.Item1, p.Item2)));
        // With null as the first argument, slot s falls back to skill id s + 1.
        Assert.Equal(new uint[] { 1, 6 }, new[] { 0, 5 }.Select(s => GameHUDController.HuntSkillId(null, s)));
    }
}
