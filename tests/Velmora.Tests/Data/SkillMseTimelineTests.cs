/*
 * Checks the parser that turns a skill's effect text into timed entries, and the built-in table of
 * such texts. Entries are split at semicolons and their fields at bars. Parse returns the usable
 * entries and ParseBuff only the looping ones; the table tests feed its texts through both.
 */
using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Client.Data;

namespace Velmora.Tests.Data;

[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class SkillMseTimelineTests
{
    /// <summary>
    /// An entry needs three fields and an effect key, or it is dropped. A delay that does not
    /// parse, such as "1,5" or "NaN", becomes 0, but -1 is kept. Only "1" means loop, and an offset
    /// counts only with all three numbers. Caster is false in the rows with no bone, loop or full
    /// offset.
    /// </summary>
    public static TheoryData<string, string> Grammar => new()
    {
        // text, expected entries as "delay|bone|key|loop|x,y,z|follow|caster"
        { "0.05|Bip01 R Hand|warrior_palbang_sword|0", "0.05|Bip01 R Hand|warrior_palbang_sword|False|0,0,0|True|True" },
        { "0||a|1;;x;0|b", "0||a|True|0,0,0|True|True" },
        { "0.2|bone|e|1|0|1.5|0|0", "0.2|bone|e|True|0,1.5,0|False|True" },
        { "1,5||virgül|0|1|2", "0||virgül|False|0,0,0|True|False" },
        { "abc||e|2|9|9|9|1", "0||e|False|9,9,9|True|True" },
        { "NaN||e;-1||f|0", "0||e|False|0,0,0|True|False;-1||f|False|0,0,0|True|False" },
        { "0|||1", "" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Grammar))]
    public void Entries_follow_the_field_rules(string text, string expected)
    {
        var entries = SkillMseTimeline.Parse(text);
        var shown = entries.Select(e => string.Join('|',
            e.Delay.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Bone, e.EffectKey, e.Loop,
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{e.Offset.X},{e.Offset.Y},{e.Offset.Z}"), e.Follow, e.AnchorsAtCaster));
        Assert.Equal(expected, string.Join(';', shown));
    }

    [Fact]
    public void Short_delays_play_at_once_and_buffs_play_only_looping_entries()
    {
        // The two delays sit on either side of the limit: 0.01 still plays at once, 0.011 waits.
        var entries = SkillMseTimeline.Parse("0.01||a|0;0.011||b|0");
        Assert.Equal([true, false], entries.Select(e => e.PlaysAtOnce));
        Assert.Empty(SkillMseTimeline.ParseBuff(OrvaneDatabase.BuiltinSkillMseTimeline["buff:95"]));
        Assert.Equal(2, SkillMseTimeline.Parse(OrvaneDatabase.BuiltinSkillMseTimeline["skill:95"]).Count);
        Assert.Equal(["assassin_gyeonggong_loop"], SkillMseTimeline.ParseBuff(OrvaneDatabase.BuiltinSkillMseTimeline["buff:49"]).Select(e => e.EffectKey));
    }

    [Fact]
    public void The_built_in_table_registers_skills_buffs_and_other_keys()
    {
        var t = OrvaneDatabase.BuiltinSkillMseTimeline;
        Assert.Equal(48 + 15 + 17, t.Count);
        Assert.Equal(t["skill:4"], t["buff:4"]);
        Assert.False(t.ContainsKey("buff:1"));
        // Keys are found whatever their case.
        Assert.Equal("0||warrior_samyeon_2|0", t["SKILL:1"]);
        Assert.Single(SkillMseTimeline.Parse(t["skill:3"]));
        Assert.Single(SkillMseTimeline.Parse(t["skill:5"]));
        Assert.Equal(new Vector3(0, 0, 0), SkillMseTimeline.Parse(t["armor:4-2-1"])[0].Offset);
    }
}
