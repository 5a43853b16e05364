using System.Globalization;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>
/// Casting through the whole client: refusals that leave no trace, a cast's packets and their
/// timing, the reach of its hits, cancelled hits, projectiles, and the DevServer's refusals,
/// cooldowns, buffs and skill raises. The character is a warrior of skill group 1.
/// </summary>
[Collection("GameNetworkManager")]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class CombatSkillTests(ITestOutputHelper output)
{
    private const int X = CombatHarness.StartX, Y = CombatHarness.StartY;

    private static PlayerMovement Caster(CombatHarness c) => c.Hub.LocalPlayerObject!.GetComponent<PlayerMovement>()!;

    /// <summary>Monsters at server offsets east of the character, in table order.</summary>
    private static async Task Monsters(CombatHarness c, params (uint Vid, int Dx)[] monsters)
    {
        await c.Send(monsters.Select(m => ServerPackets.CharacterAddFull(m.Vid, 0, 2102, X + m.Dx, Y, 0)).ToArray());
        c.WaitUntil(() => monsters.All(m => c.Hub.GetEntitySceneObject(m.Vid) != null), "the monsters");
    }

    /// <summary>The skill hits the DevServer got (attack packets with a skill type) since a count of them.</summary>
    private static List<string> SkillHits(CombatHarness c, int skip) => c.Seen(2).Skip(skip).Where(d => !d.StartsWith("0 ", StringComparison.Ordinal)).ToList();

    public static TheoryData<string> Refusals => new() { "vnum 0", "not learned", "mounted", "dead", "loading", "stunned", "busy" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_cast_sends_nothing(string why)
    {
        using var log = new TestLog(output);
        await using var c = CombatHarness.Enter();
        await Monsters(c, (8, 250));
        var vnum = why switch { "vnum 0" => 0u, "not learned" => 16u, _ => 2u };
        switch (why)
        {
            case "mounted": c.Hub.mainCharacterMountVnum = 20101; break;
            case "dead": c.Hub.isLocalPlayerDead = true; break;
            case "loading": VelmoraLoadingOverlay.EnsureInstance().Show(VelmoraLoadingOverlay.LoadingMode.Warp, "Yükleniyor", "", 41); break;
            case "stunned": await c.Send(ServerPackets.AffectAdd(210, 0, 0, 6, 2)); break;
            case "busy":
                Assert.True(c.Hub.SendUseSkill(1, 8));
                c.WaitUntil(() => c.Seen(52).Count == 1, "the first cast");
                break;
        }
        var sent = c.ReceivedCount;
        Assert.False(c.Hub.SendUseSkill(vnum, 8));
        c.RunFor(0.6);
        var after = c.Received(sent).Where(h => h is 2 or 7 or 51 or 52 or 54).ToList();
        Assert.True(after.Count == 0 || (why == "busy" && after.All(h => h == 2)), $"{why}: sent {string.Join(',', after)}");
    }

    [Fact]
    public async Task A_cast_announces_its_motion_uses_the_skill_and_strikes_after_its_impact_time()
    {
        using var log = new TestLog(output);
        await using var c = CombatHarness.Enter();
        await Monsters(c, (8, 250));
        var sent = c.ReceivedCount;
        var grade = c.Hub.GetSkillMasterType(1);
        var impact = c.Hub.FirstSkillEventTime(1, grade, "hit", 0.18f);
        Assert.NotEqual(0.18f, impact);                                  // the packaged table has it

        Assert.True(c.Hub.SendUseSkill(1, 8));
        c.WaitUntil(() => c.Seen(52).Count == 1, "the use-skill packet");
        Assert.Equal("1 8", c.Seen(52)[0]);
        var move = c.Session.Server.Received.Where(r => r.Server == "ch1").Skip(sent).First(r => r.Header == 7);
        var func = Convert.ToByte(ClientLayouts.Decode("TPacketCGMove", move.Payload!)["bFunc"], CultureInfo.InvariantCulture);
        Assert.Equal(0x80 | GameNetworkManager.SkillVnumToMotionIndex(1, grade), func);
        Assert.Equal([7, 52], c.Received(sent).Where(h => h is 2 or 7 or 52).ToList());
        c.RunFor(impact - 0.1);
        Assert.Empty(SkillHits(c, 0));
        c.RunFor(0.2);
        c.WaitUntil(() => SkillHits(c, 0).Count == 1, "the hit");
        Assert.Equal(["1 8"], SkillHits(c, 0));
    }

    public static TheoryData<uint, string, string> ReachRows => new()
    {
        // skill, monsters "vid@offset" in table order (the first is the target, 0 for none), hits
        { 1u, "8@250", "1 8" },                                  // single target within its reach
        { 1u, "9@200 8@450", "1 9" },                            // target out of reach: the first within the splash instead
        { 1u, "9@900 8@450", "1 8" },                            // ... which may be the target itself
        { 1u, "8@900", "" },                                     // nothing within the splash
        { 2u, "8@350 9@550 10@900", "2 8|2 9" },                 // an area skill: the target, then every other within the splash
        { 6u, "0 8@300 9@550 10@700", "6 8|6 9" },               // no target: every one within the splash
    };

    [Theory]
    [MemberData(nameof(ReachRows))]
    public async Task Skill_hits_reach_the_target_then_the_splash(uint skill, string monsters, string expected)
    {
        using var log = new TestLog(output);
        await using var c = CombatHarness.Enter();
        var list = monsters.Split(' ').Where(m => m != "0").Select(m => m.Split('@')).Select(p => (uint.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture))).ToArray();
        await Monsters(c, list);
        var target = monsters.StartsWith("0 ", StringComparison.Ordinal) ? 0u : list.Single(m => m.Item1 == 8).Item1;
        var skip = c.Seen(2).Count;
        Assert.True(c.Hub.SendUseSkill(skill, target));
        c.RunFor(0.8);
        if (expected.Length > 0) c.WaitUntil(() => SkillHits(c, skip).Count >= expected.Split('|').Length, "the hits");
        c.RunFor(0.2);
        Assert.Equal(expected, string.Join('|', SkillHits(c, skip)));
    }

    [Fact]
    public async Task A_newer_skill_motion_or_a_session_reset_cancels_the_waiting_hits()
    {
        using var log = new TestLog(output);
        await using var c = CombatHarness.Enter();
        await Monsters(c, (8, 250));
        Assert.True(c.Hub.SendUseSkill(1, 8));
        Caster(c).TriggerSkillAnimation(1, 0.05f);                       // what a second cast starts
        c.RunFor(1.2);
        Assert.True(c.Hub.SendUseSkill(2, 8));
        c.Hub.ResetSession(SessionResetScope.Warp);
        c.RunFor(1.2);
        Assert.Equal(2, c.Seen(52).Count);
        Assert.Empty(SkillHits(c, 0));
    }

    [Fact]
    public async Task A_projectile_without_a_target_aims_ten_units_ahead_then_shoots()
    {
        using var log = new TestLog(output);
        await using var c = CombatHarness.Enter();
        c.Hub.SendSkillUp(20);                                           // the warrior's arrow, learned here
        c.WaitUntil(() => c.Hub.GetSkillLevel(20) == 1, "the raised skill");
        var caster = c.Hub.LocalPlayerObject!.Transform;
        var ahead = caster.Position + caster.Forward * 10f;
        var sent = c.ReceivedCount;
        Assert.True(c.Hub.SendUseSkill(20, 0));
        c.WaitUntil(() => c.Seen(54).Count == 1, "the shot");
        Assert.Equal([7, 52, 51, 54], c.Received(sent).Where(h => h is 7 or 51 or 52 or 54).ToList());
        var aim = c.Session.Server.Received.Where(r => r.Server == "ch1").Skip(sent).First(r => r.Header == 51);
        var v = ClientLayouts.Decode("TPacketCGFlyTargeting", aim.Payload!);
        c.Hub.SceneToServerXZ(ahead.X, ahead.Z, out var ax, out var ay);
        Assert.Equal((0u, ax, ay), (Convert.ToUInt32(v["dwTargetVID"], CultureInfo.InvariantCulture), Convert.ToInt32(v["x"], CultureInfo.InvariantCulture), Convert.ToInt32(v["y"], CultureInfo.InvariantCulture)));
        Assert.Equal("20 0", c.Seen(54)[0]);
    }

    [Fact]
    public async Task The_devserver_refuses_casts_with_a_line_charges_sp_ends_cooldowns_and_buffs_for_a_while()
    {
        using var log = new TestLog(output);
        await using var c = CombatHarness.Enter();
        string LastInfo() => c.Hub.ChatHistory.Last(e => e.Type == 1).Text;
        var ended = new List<byte>();
        var affects = new List<string>();
        c.Hub.OnSkillCooltimeEnd += v => ended.Add(v);
        c.Hub.OnSkillAffectAdded += t => affects.Add($"+{t}");
        c.Hub.OnSkillAffectRemoved += t => affects.Add($"-{t}");
        var sp = c.Hub.playerSP;

        // A buff (skill 3, whose cooldown the server ends early): SP, the affect for a while, the cooldown's end.
        Assert.True(c.Hub.SendUseSkill(3, 0));
        c.WaitUntil(() => c.Hub.playerSP == sp - SkillsModule.Cost((byte)c.Hub.GetSkillLevel(3)), "the SP cost");
        c.WaitUntil(() => affects.Count == 2, "the buff on and off again");
        Assert.Equal(["+3", "-3"], affects);
        Assert.Equal(["buff 3 1", "unbuff 3"], c.Recorder.Lines.Where(l => l.Contains("buff", StringComparison.Ordinal)).ToList());
        c.WaitUntil(() => ended.Contains(3), "the early end of the cooldown", 10);

        // Skill 1 cools for longer: a second use meanwhile is refused with a line.
        Assert.True(c.Hub.SendUseSkill(1, 0));
        c.WaitUntil(() => c.Seen(52).Count == 2, "the cast");
        c.RunFor(1.2);
        Assert.True(c.Hub.SendUseSkill(1, 0));
        c.WaitUntil(() => LastInfo() == SkillsModule.CoolingLine, "the cooling line");

        // Casts the client lets through but the server does not: unlearned, short of SP.
        c.Hub.SendPacket(new Velmora.Client.Net.TPacketCGUseSkill { dwVnum = 17, dwTargetVID = 0 });
        c.WaitUntil(() => LastInfo() == SkillsModule.NotLearnedLine, "the unlearned line");
        var hero = c.Server.State<HeroState>();
        lock (hero.Gate) hero.Sp = 1;
        c.RunFor(1.2);
        Assert.True(c.Hub.SendUseSkill(5, 0));
        c.WaitUntil(() => LastInfo() == SkillsModule.ShortOfSpLine, "the SP line");

        // "/skillup" raises a level, to 40 at most.
        var level = c.Hub.GetSkillLevel(2);
        c.Hub.SendSkillUp(2);
        c.WaitUntil(() => c.Hub.GetSkillLevel(2) == level + 1, "the raised skill");
    }
}
