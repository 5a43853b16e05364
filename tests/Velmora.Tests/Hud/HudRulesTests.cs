/*
 * Calls the HUD's static calculation and text functions directly, with no client, window or
 * server. Each theory pins one function through rows of input and expected output, including the
 * values at which a limit or fallback takes over. Skill polynomials come first, then the costs and
 * cooldowns, and after those the texts for veils, points, chat and dungeon timers. Expected
 * strings are compared exactly, so a changed separator, colour or prefix fails a row.
 */
using Velmora.Tests.Support;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;

namespace Velmora.Tests.Hud;

/// <summary>The HUD's pure rules: skill polynomials and estimates, veil texts, chat lines, numbers in Turkish.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class HudRulesTests
{
    /// <summary>
    /// The variable k is the level divided by 40, after the level is held between 1 and 40. At
    /// level 20 k is 0.5, so "30+570*k" gives 30 + 285 = 315. Terms that can't be read are dropped
    /// and the rest still add up; when nothing usable or positive remains, the caller's fallback of
    /// 99 comes back.
    /// </summary>
    [Theory]
    [InlineData("30+570*k", 20, 315f)]
    [InlineData("0.5*k*40+2", 40, 22f)]
    [InlineData("12", 3, 12f)]
    [InlineData("-5", 40, -5f)]           // a whole-text number counts whatever its sign
    [InlineData("k^2+10", 40, 10f)]       // the unusable first term counts for nothing
    [InlineData("50-100*k", 40, 99f)]     // a sum that is not positive gives the fallback
    [InlineData("100*k", 0, 2.5f)]        // levels below 1 count as 1
    [InlineData("100*k", 1, 2.5f)]
    [InlineData("100*k", 39, 97.5f)]
    [InlineData("100*k", 75, 100f)]       // and above 40 as 40
    [InlineData(" 10 + 20 * K ", 40, 30f)]
    [InlineData("2k+(k)+3/4", 40, 99f)]
    [InlineData("1e3", 1, 1000f)]
    [InlineData("NaN", 10, 99f)]
    [InlineData("Infinity", 10, 99f)]
    [InlineData("-Infinity+5", 10, 5f)]
    [InlineData("NaN*k+4", 40, 4f)]
    [InlineData("", 10, 99f)]
    [InlineData(null, 10, 99f)]
    [InlineData("++", 10, 99f)]
    public void Skill_polynomials_read_as_the_grammar_says(string? poly, int level, float expected) =>
        Assert.Equal(expected, GameHUDController.EvaluateSkillPoly(poly, level, 99f), 3);

    /// <summary>
    /// Costs stay between 10 and 600, so "3" rises to 10 and "2000" falls to 600. A half goes to
    /// the even neighbour: 10.5 becomes 10, but 11.5 becomes 12. Unreadable text costs 30.
    /// </summary>
    [Theory]
    [InlineData("3", 10)]
    [InlineData("2000", 600)]
    [InlineData("10.5", 10)]
    [InlineData("11.5", 12)]
    [InlineData("-5", 10)]
    [InlineData("x", 30)]
    public void Sp_costs_round_halves_to_even_and_stay_in_range(string poly, int cost) =>
        Assert.Equal(cost, GameHUDController.SpCostForPoly(poly, 20));

    /// <summary>
    /// The base time is scaled by 100 / speed, and a speed of 0 counts as normal. Speed 200 halves
    /// 12 to 6. Speed 50 would give 24 but stops at 18, and speed 400 would give 3 but stops at 4.
    /// The result also stays between 1.5 and 180 seconds.
    /// </summary>
    [Theory]
    [InlineData(12f, 0, 12f)]
    [InlineData(12f, 100, 12f)]
    [InlineData(12f, 50, 18f)]
    [InlineData(12f, 200, 6f)]
    [InlineData(12f, 400, 4f)]
    [InlineData(600f, 100, 180f)]
    [InlineData(1f, 100, 1.5f)]
    public void Cooldowns_follow_the_casting_speed_within_limits(float baseSeconds, long speed, float seconds) =>
        Assert.Equal(seconds, GameHUDController.CooldownFor(baseSeconds, speed), 3);

    [Fact]
    public void Without_skill_data_casts_cost_30_sp_and_cool_down_12_seconds()
    {
        Assert.Equal(30, GameHUDController.EstimateSkillSpCost(250, 20));
        Assert.Equal(12f, GameHUDController.EstimateSkillCooldownSec(250, 20, 100), 3);
    }

    /// <summary>
    /// The form is chosen from the unrounded time. From ten up, seconds round upwards, so 12.3
    /// reads 13. Below ten, tenths round to the nearest, so 4.21 reads 4,2 and 9.96 reads 10,0
    /// rather than 10.
    /// </summary>
    [Theory]
    [InlineData(12.3f, "13")]
    [InlineData(10f, "10")]
    [InlineData(9.96f, "10,0")]
    [InlineData(4.25f, "4,3")]
    [InlineData(4.21f, "4,2")]
    [InlineData(0.06f, "0,1")]
    [InlineData(200f, "200")]
    public void Veils_show_whole_seconds_from_ten_and_tenths_below(float remaining, string text) =>
        Assert.Equal(text, GameHUDController.VeilText(remaining));

    [Theory]
    [InlineData(12500, 15000, "12.500 / 15.000")]
    [InlineData(0, 0, "0 / 0")]
    [InlineData(1234567, 2000000, "1.234.567 / 2.000.000")]
    public void Points_read_in_turkish(long value, long max, string text) => Assert.Equal(text, GameHUDController.PointsText(value, max));

    /// <summary>
    /// The input is a fraction of one; the percent sign stands in front and the decimal mark is a
    /// comma.
    /// </summary>
    [Fact]
    public void Experience_reads_as_a_turkish_percentage() => Assert.Equal("%60,0", GameHUDController.ExperienceText(0.6f));

    /// <summary>
    /// Types 2 and 9 share the notice style, and type 12 looks like ordinary talk of type 0.
    /// </summary>
    [Theory]
    [InlineData((byte)0, "<color=#F5F7FA>Selam</color>")]
    [InlineData((byte)1, "<color=#FFBE9E>Selam</color>")]
    [InlineData((byte)2, "<color=#FFD86B>[Duyuru] Selam</color>")]
    [InlineData((byte)9, "<color=#FFD86B>[Duyuru] Selam</color>")]
    [InlineData((byte)3, "<color=#7EE8FA>[Grup] Selam</color>")]
    [InlineData((byte)4, "<color=#D8B4FF>[Lonca] Selam</color>")]
    [InlineData((byte)6, "<color=#7CFFB2>[Bağır] Selam</color>")]
    [InlineData((byte)12, "<color=#F5F7FA>Selam</color>")]
    public void Chat_lines_take_their_type_colour_and_prefix(byte type, string formatted)
    {
        Assert.Equal(formatted, GameHUDController.FormatChatEntryRichText(new GameNetworkManager.ChatEntry(0, type, "Selam", "14:05"), false));
        // The time stands in its own colour tag before the line, leaving the rest of the markup
        // unchanged.
        Assert.Equal("<color=#7E8E9E>[14:05]</color> " + formatted, GameHUDController.FormatChatEntryRichText(new GameNetworkManager.ChatEntry(0, type, "Selam", "14:05"), true));
    }

    /// <summary>
    /// Angle brackets become ‹ and ›, so only the HUD's own colour tag remains markup. The empty
    /// time also leaves out the time prefix, although times are switched on.
    /// </summary>
    [Fact]
    public void A_players_markup_is_shown_not_obeyed() =>
        Assert.Equal("<color=#F5F7FA>‹b›kalın‹/b› ‹color=red›</color>", GameHUDController.FormatChatEntryRichText(new GameNetworkManager.ChatEntry(7, 0, "<b>kalın</b> <color=red>", ""), true));

    [Fact]
    public void The_compact_preview_shows_the_last_four_lines_of_its_tab()
    {
        var history = new List<GameNetworkManager.ChatEntry>();
        // The welcome line belongs to an empty history; a tab without matching lines in a filled
        // history gives an empty text, as the party tab shows below.
        Assert.Equal("<color=#B8C8D8>Velmora dünyasına hoş geldin.</color>", GameHUDController.CompactPreview(history, ChatFilterTab.All));
        for (var i = 0; i < 10; i++) history.Add(new(0, 4, "lonca " + i, ""));
        history.Add(new(0, 0, "genel", ""));
        var all = GameHUDController.CompactPreview(history, ChatFilterTab.All).Split('\n');
        Assert.Equal(new[] { "lonca 7", "lonca 8", "lonca 9", "genel" }, all.Select(Plain));
        var guild = GameHUDController.CompactPreview(history, ChatFilterTab.Guild).Split('\n');
        Assert.Equal(new[] { "lonca 6", "lonca 7", "lonca 8", "lonca 9" }, guild.Select(Plain));
        Assert.Equal("", GameHUDController.CompactPreview(history, ChatFilterTab.Party));
        static string Plain(string line) => System.Text.RegularExpressions.Regex.Replace(line, "<[^>]+>|\\[Lonca\\] ", "");
    }

    /// <summary>
    /// The row and the detail split the same time differently: 3725 seconds is 1 hour 2 minutes in
    /// the row, which drops the 5 seconds, while the detail counts 62 minutes and keeps them. Zero
    /// and negative times both read as ready.
    /// </summary>
    [Theory]
    [InlineData(0, "Hazır", "Girişe Hazır")]
    [InlineData(-5, "Hazır", "Girişe Hazır")]
    [InlineData(125, "02:05", "Bekleme: 2 dk 05 sn")]
    [InlineData(3599, "59:59", "Bekleme: 59 dk 59 sn")]
    [InlineData(3725, "1s 02d", "Bekleme: 62 dk 05 sn")]
    public void Dungeon_countdowns_read_minutes_under_an_hour_and_hours_from_one_on(long remaining, string row, string detail)
    {
        Assert.Equal(row, GameHUDController.DungeonRowStatus(remaining));
        Assert.Contains(detail, GameHUDController.DungeonDetailBody(GameHUDController.PcDungeons[1], remaining), StringComparison.Ordinal);
    }
}
