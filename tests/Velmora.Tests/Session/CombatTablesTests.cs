/*
 * Checks the lookups and parsers behind combat by calling them directly, with no session or server
 * started. Skill numbers go to slots and motion indices and back again, sample texts go through
 * the range and impact-time parsers, and the packaged texts are loaded for real. Other tests hold
 * the client's answers against the DevServer's, so a change to a skill's reach, impact times or
 * buff status on one side has to be matched on the other.
 */
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.Session;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.PatchData;
using Velmora.Engine.Diagnostics;
using Velmora.Tests.Support;

namespace Velmora.Tests.Session;

/// <summary>The fixed tables of combat: skill slots and motion indices, the packaged skill texts, and the two sides' hostility and skill data.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class CombatTablesTests
{
    /// <summary>
    /// Each grade adds 25 to the motion index and grades above 3 count as 3, so skill 1 gives 1,
    /// 26, 51 and 76, and grade 9 gives 76 again.
    /// </summary>
    [Theory]
    [InlineData(1u, 0, 0, 1)]
    [InlineData(1u, 0, 1, 26)]
    [InlineData(1u, 0, 2, 51)]
    [InlineData(1u, 0, 3, 76)]
    [InlineData(1u, 0, 9, 76)]
    [InlineData(21u, 11, 0, 21)]
    [InlineData(46u, 6, 0, 16)]
    [InlineData(96u, 5, 1, 31)]
    [InlineData(122u, 2, 0, 3)]
    public void Skills_map_to_their_slot_and_motion_index(uint vnum, int slot, byte grade, byte motion)
    {
        Assert.Equal(slot, GameNetworkManager.ResolveSkillSlotIndex(vnum));
        Assert.Equal(motion, GameNetworkManager.SkillVnumToMotionIndex(vnum, grade));
    }

    /// <summary>
    /// The grade is taken off in steps of 25, then the race's class adds 30 per class: motion 26
    /// for race 2 is base 1 of grade 1, and 1 + 60 = 61. Motion 101 is past the four grades' bases
    /// and comes back unchanged with grade 3.
    /// </summary>
    [Theory]
    [InlineData(26, 2, 61u, 1)]
    [InlineData(101, 0, 101u, 3)]
    [InlineData(22, 0, 22u, 0)]
    [InlineData(0, 3, 0u, 0)]
    [InlineData(16, 3, 106u, 0)]
    [InlineData(46, 1, 51u, 1)]      // base 21 of grade 1 for a class-1 race is 51 ...
    [InlineData(71, 5, 51u, 2)]      // ... and race 5 is class 1
    public void Motion_indices_map_back_to_the_races_skill_and_grade(byte motion, ushort race, uint vnum, byte grade)
    {
        Assert.Equal(vnum, GameNetworkManager.MotionIndexToSkillVnum(motion, race, out var g));
        Assert.Equal(grade, g);
    }

    [Fact]
    public void Packaged_skill_texts_skip_bad_lines_and_times_that_are_not_finite()
    {
        using var log = Log.Capture();
        // Only the first two lines survive. A space around the number is accepted, while a second
        // equals sign or a decimal comma drops the line.
        var times = ClassicSkillTables.ParseImpactTimes("1:1:hit=0.36\n1:2:hit= 0.3 \nbad line\n2:1:hit=NaN\n2:2:hit=Infinity\n2:3:hit=-Infinity\n3:1:hit=1=2\n4:1:fly=abc\n\n5:1:fly=0,25\n");
        Assert.Equal(new Dictionary<string, float> { ["1:1:hit"] = 0.36f, ["1:2:hit"] = 0.3f }, times);
        // Seven non-empty lines were dropped but one warning was logged, so the parser must not
        // warn once per line.
        Assert.Single(log.Warnings);
        // Four whole numbers separated by tabs are needed: the three-field line, 5.5 and x are
        // dropped, while outer spaces and a reach of -1 are accepted.
        var ranges = ClassicSkillTables.ParseRanges(" 2\t6\t400\t600 \n1\t1\t300\n1\t1\t300\t5.5\nx\t1\t1\t1\n33\t0\t-1\t500\n");
        Assert.Equal(new Dictionary<uint, SkillRange> { [2] = new(6, 400, 600), [33] = new(0, -1, 500) }, ranges);
        Assert.False(ClassicSkillTables.TryParseSeconds("NaN", out _));
        Assert.False(ClassicSkillTables.TryParseSeconds("Infinity", out _));
        Assert.True(ClassicSkillTables.TryParseSeconds("2.5", out var s) && s == 2.5f);
    }

    [Fact]
    public void The_packaged_skill_texts_cover_every_skill_that_strikes_and_agree_with_the_devservers_reach()
    {
        var ranges = ClassicSkillTables.LoadRanges();
        var times = ClassicSkillTables.LoadImpactTimes();
        for (uint v = 1; v < 255; v++)
        {
            var melee = GameNetworkManager.IsMeleeAttackPacketSkill(v);
            var shot = GameNetworkManager.IsRangedProjectileSkill(v);
            if (!melee && !shot) continue;
            Assert.True(ranges.TryGetValue(v, out var r), $"range of {v}");
            // The table's keys count grades from 1, as in "1:1:hit". A skill that counts as both
            // melee and shot is looked up under "hit" only.
            for (var g = 1; g <= 4; g++) Assert.True(times.ContainsKey($"{v}:{g}:{(melee ? "hit" : "fly")}"), $"impact of {v} grade {g}");
            // The DevServer takes a hit that the client's own table allows.
            Assert.True(SkillsModule.ReachOf(v) >= Math.Max(r.Reach, r.SplashReach), $"reach of {v}");
        }
    }

    [Fact]
    public void The_demo_data_marks_exactly_the_self_buffs_as_buffs()
    {
        var buffs = Enumerable.Range(1, 254).Where(v => VelmoraEffectsManager.IsSelfBuffSkill((uint)v)).ToHashSet();
        // Set comparison ignores order and repeats, but an extra or a missing skill on either side
        // fails.
        Assert.True(buffs.SetEquals(DemoPatchData.BuffSkills));
        Assert.All(buffs, v => Assert.True(SkillsModule.IsBuff((uint)v)));
    }

    /// <summary>
    /// Modes 0 and 1 differ only in the fourth and first rows: a negative alignment makes a player
    /// of the same kingdom hostile in mode 1. In mode 4 a shared guild spares the other player, but
    /// two guild numbers of 0 do not count as shared.
    /// </summary>
    [Theory]
    // pk mode, duel, my kingdom, theirs, my alignment, theirs, my guild, theirs → hostile
    [InlineData(0, false, 1, 1, 0, -300, 0u, 0u, false)]
    [InlineData(0, true, 1, 1, 0, 0, 0u, 0u, true)]
    [InlineData(0, false, 1, 2, 0, 0, 0u, 0u, true)]
    [InlineData(1, false, 1, 1, 0, -300, 0u, 0u, true)]
    [InlineData(1, false, 1, 1, 0, 0, 0u, 0u, false)]
    [InlineData(2, false, 1, 1, 0, 0, 0u, 0u, true)]
    [InlineData(3, false, 1, 1, 0, -300, 0u, 0u, false)]
    [InlineData(4, false, 1, 1, 0, 0, 5u, 5u, false)]
    [InlineData(4, false, 1, 1, 0, 0, 0u, 0u, true)]
    [InlineData(4, false, 1, 1, 0, 0, 5u, 6u, true)]
    public void The_devserver_allows_player_damage_by_the_same_hostility_rules(byte pkMode, bool duel, byte myEmpire, byte theirEmpire, short myAlignment, short theirAlignment, uint myGuild, uint theirGuild, bool hostile) =>
        Assert.Equal(hostile, CombatModule.IsHostile(pkMode, duel, myEmpire, theirEmpire, myAlignment, theirAlignment, myGuild, theirGuild));

    [Fact]
    public void The_hit_cycle_walks_every_row_of_the_damage_table()
    {
        Assert.Equal(new byte[] { 1, 2, 33, 17, 49, 4, 8, 1 }, CombatModule.CycleOrder.Select(CombatModule.FlagsOf).ToArray());
        // Flag value 1 occurs twice above, so coverage is counted on the hit kinds themselves, not
        // on their flags.
        Assert.Equal(Enum.GetValues<HitKind>().Length, CombatModule.CycleOrder.Distinct().Count());
        Assert.Equal(12, CombatModule.BiteOf(CombatModule.LevelOf(CombatModule.WolfRace, 0)));
    }
}
