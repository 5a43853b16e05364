/*
 * Plays whole fights between the client and the DevServer's demo world, sending through the hub
 * and reading its fields, events and chat history. The tests enter through CombatHarness, find an
 * opponent's VID from the server's tables, move the character there with StandAt, and then attack
 * or type a command. Client and server run side by side, so a step waits for the visible result of
 * the one before it. Where a result can repeat, its count is taken before the send, so that an old
 * one cannot end the wait.
 */
using Velmora.Client.Frontend;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.World;
using Velmora.DevServer.Protocol;
using Velmora.DevServer.Game.Modules;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>
/// Fights against the DevServer's demo world through the whole client: the road from selecting a
/// monster to its respawn, the monsters' own strikes, skills, and duels.
/// </summary>
[Collection("GameNetworkManager")]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class CombatFightTests(ITestOutputHelper output)
{
    private static (int X, int Y) ResidentPlace(CombatHarness c, int index)
    {
        var (_, _, dx, dy) = WorldModule.Residents[index];
        return (CombatHarness.StartX + dx, CombatHarness.StartY + dy);
    }

    /// <summary>
    /// Resident VIDs follow the table order, so an index found by race leads straight to the
    /// monster. The training wolf takes the number after the last resident: with a first VID of 100
    /// and three residents it would be 103.
    /// </summary>
    private static uint ResidentVid(CombatHarness c, int index) => WorldModule.FirstResidentVid(c.Server) + (uint)index;

    /// <summary>Tells the DevServer the character stands at a server point (as a walk there would).</summary>
    private static void StandAt(CombatHarness c, (int X, int Y) at)
    {
        // The count comes before the send, so only a newly recorded move can end the wait; an
        // attack sent earlier could be judged from the old place.
        var before = c.Seen(7).Count;
        c.Hub.SendPacket(new TPacketCGMove { bHeader = 7, bFunc = 0, lX = at.X, lY = at.Y });
        c.WaitUntil(() => c.Seen(7).Count > before, "the move at the DevServer");
    }

    /// <summary>Waits real time: the DevServer paces hits by its own clock.</summary>
    private static void Pause(CombatHarness c, double seconds)
    {
        // Waiting through the harness keeps the frames running, which a plain sleep would not, so
        // packets go on being handled. The pause has to stay below WaitUntil's default of 15 real
        // seconds.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        c.WaitUntil(() => DateTime.UtcNow >= until, "a pause");
    }

    [Fact]
    public async Task A_selected_monster_takes_every_kind_of_hit_bites_back_stuns_dies_leaves_and_returns_and_its_kill_levels_up()
    {
        using var log = new TestLog(output);
        await using var c = CombatHarness.Enter(combat: true, trainingDummy: true, strikeInterval: 0.4);
        var dummy = WorldModule.FirstResidentVid(c.Server) + (uint)WorldModule.Residents.Length;
        c.WaitUntil(() => c.Hub.GetEntitySceneObject(dummy) != null, "the training wolf");
        var wolf = c.Hub.GetEntitySceneObject(dummy)!;
        StandAt(c, (CombatHarness.StartX + WorldModule.TrainingDummyOffset.Dx - 150, CombatHarness.StartY + WorldModule.TrainingDummyOffset.Dy));
        var hero = c.Server.State<HeroState>();
        // The running server shares this state, hence the lock. Ten points below the threshold,
        // the wolf's kill is enough for one level, and the level is noted before the first strike
        // to compare with later.
        lock (hero.Gate) hero.Exp = hero.NextExp - 10;
        var level = c.Hub.playerLevel;

        c.Hub.SendTarget(dummy);
        c.WaitUntil(() => c.Hub.targetVID == dummy && c.Hub.targetHPPercent == 100, "the full target bar");
        Assert.Equal(CombatModule.MaxHpOf(CombatModule.LevelOf(CombatModule.WolfRace, 0)), c.Hub.targetMaxHP);

        var dealt = new List<byte>();
        var heights = new List<float>();
        var taken = new List<int>();
        var died = false;
        // Taken hits leave the handler early, so dealt and heights hold only blows against the
        // wolf, and their flags can be compared with the damage table row by row.
        c.Hub.OnDamageNumberSpawned += (at, damage, flags, isTaken) =>
        {
            if (isTaken) { taken.Add(damage); return; }
            dealt.Add(flags);
            heights.Add(at.Y - wolf.Transform.Position.Y);
        };
        c.Hub.OnEntityDied += vid => died |= vid == dummy;
        var stunned = false;
        // The cycle has to be confirmed before the first strike; a blow landing earlier could put
        // a flag in the list that is not the table's first row.
        c.Hub.SendChat("/hitcycle", 0);
        c.WaitUntil(() => c.Hub.ChatHistory.Any(e => e.Text.StartsWith("Vuruşlar hasar tablosunu", StringComparison.Ordinal)), "the cycle switched on");
        // Forty strikes bound the loop if the wolf does not die. Each round waits for its number
        // and then slightly longer than the server's hit pace, so that the next strike counts. The
        // stun is sampled once per round and can be passed over between two samples, which is why
        // the later check also accepts a wolf already dead.
        for (var strikes = 0; !died && strikes < 40; strikes++)
        {
            var before = dealt.Count;
            c.Hub.SendAttack(0, dummy);
            c.WaitUntil(() => dealt.Count > before, "a number for strike " + strikes);
            stunned |= wolf.GetComponent<VelmoraStatusStateController>() is { IsPreDeadStun: true };
            Pause(c, CombatModule.HitPaceSeconds + 0.02);
        }
        c.WaitUntil(() => died, "the wolf's death");
        // The hits walk the damage table from its first row (the wolf dies before its end).
        Assert.Equal(CombatModule.CycleOrder.Select(CombatModule.FlagsOf).Take(dealt.Count), dealt);
        Assert.All(heights, h => Assert.Equal(1.45f, h, 3));
        Assert.True(wolf.GetComponent<NetworkedEntity>()!.isDead);
        Assert.True(stunned || wolf.GetComponent<VelmoraStatusStateController>()!.IsDead);
        Assert.Equal((0, 0), (c.Hub.targetHPPercent, c.Hub.targetMinHP));
        Assert.Contains(12, taken);                                        // it bit back
        c.WaitUntil(() => c.Hub.playerLevel == level + 1, "the level-up");
        Assert.Contains("fanfare", c.Recorder.Lines);

        // A dead monster is struck no more: the server takes the hit and says nothing.
        c.WaitUntil(() => !c.Hub.ActiveEntities.ContainsKey(dummy), "the corpse gone");
        // The returned wolf is recognised by race and place, since its VID is new; excluding the
        // old VID keeps the corpse's own record from matching.
        c.WaitUntil(() => c.Hub.EntityRecords.Values.Any(r => r.Vid != dummy && r.Race == WorldModule.TrainingDummyRace && r.ServerX == CombatHarness.StartX + WorldModule.TrainingDummyOffset.Dx), "the wolf back under a new VID");
    }

    /// <summary>
    /// Each name selects a case of the switch below, and a name without a case would leave the
    /// target alive and the bar showing.
    /// </summary>
    public static TheoryData<string> TargetEnds => new() { "dies and leaves", "leaves alive", "channel switch", "warp to another map" };

    [Theory]
    [MemberData(nameof(TargetEnds))]
    public async Task The_target_bar_hides_when_its_target_or_its_world_is_gone(string road)
    {
        using var log = new TestLog(output).AllowError("has no glyph");
        await using var c = CombatHarness.Enter(combat: true, trainingDummy: true);
        var dummy = WorldModule.FirstResidentVid(c.Server) + (uint)WorldModule.Residents.Length;
        c.WaitUntil(() => c.Hub.GetEntitySceneObject(dummy) != null, "the training wolf");
        var panel = c.Hub.Runtime.FindObjectOfType<GameHUDController>()!.TargetPanel!;
        c.Hub.SendTarget(dummy);
        c.WaitUntil(() => c.Hub.targetVID == dummy && panel.ActiveSelf, "the target bar of the wolf");

        // The warp stays on ch1, where the first login already left a header 10, so a further one
        // has to be counted rather than any one found. The overlay and warp flags must clear as
        // well, because the state alone may still be InGame from before.
        void Enter(string server, Action start)
        {
            var enters = c.Session.SeenHeaders(server).Count(x => x == 10);
            start();
            c.WaitUntil(() => c.Session.SeenHeaders(server).Count(x => x == 10) > enters && c.Session.State == ConnectionState.InGame
                && !c.Hub.IsWarpInProgress && !VelmoraLoadingOverlay.IsLoading, "the entry after the " + road);
        }
        switch (road)
        {
            case "dies and leaves":
                await c.Send(ServerPackets.Dead(dummy));
                Assert.True(panel.ActiveSelf);    // a corpse keeps its bar at 0 until it goes
                await c.Send(ServerPackets.CharacterDelete(dummy));
                break;
            case "leaves alive": await c.Send(ServerPackets.CharacterDelete(dummy)); break;
            case "channel switch": Enter("ch2", () => c.Hub.RequestChannelSwitch(2)); break;
            case "warp to another map": Enter("ch1", () => c.Hub.SendChat("/warp 1", 0)); break;
        }
        c.RunFor(0.2);
        Assert.Equal(0u, c.Hub.targetVID);
        // The bar of the HUD that stands now (a map load builds a new one).
        Assert.False(c.Hub.Runtime.FindObjectOfType<GameHUDController>()!.TargetPanel!.ActiveSelf);
    }

    [Fact]
    public async Task The_spider_poisons_with_green_ticks_the_boar_stuns_for_two_seconds_and_the_goblin_shoots()
    {
        using var log = new TestLog(output).AllowError("has no glyph");
        await using var c = CombatHarness.Enter(combat: true, strikeInterval: 0.3);
        // Looking the three up by race keeps the test independent of the table's order; a race not
        // in the table would give -1, which is no resident's index.
        var spider = Array.FindIndex(WorldModule.Residents, r => r.Race == CombatModule.PoisonerRace);
        var boar = Array.FindIndex(WorldModule.Residents, r => r.Race == CombatModule.StunnerRace);
        var goblin = Array.FindIndex(WorldModule.Residents, r => r.Race == CombatModule.ArcherRace);
        c.WaitUntil(() => c.Hub.GetEntitySceneObject(ResidentVid(c, goblin)) != null, "the residents");
        var green = 0;
        // Only the exact value 2 on the character's own hits counts as a poison tick, so ordinary
        // bites with other flags do not help the wait along.
        c.Hub.OnDamageNumberSpawned += (_, _, flags, isTaken) => green += isTaken && flags == 2 ? 1 : 0;

        StandAt(c, ResidentPlace(c, spider));
        c.Hub.SendAttack(0, ResidentVid(c, spider));
        c.WaitUntil(() => c.Hub.ActiveAffects.ContainsKey(Velmora.Client.Session.GameNetworkManager.MakeAffectKey(CombatModule.PoisonAffect, 0)), "the poison");
        c.WaitUntil(() => green >= 2, "green ticks");

        StandAt(c, ResidentPlace(c, boar));
        c.Hub.SendAttack(0, ResidentVid(c, boar));
        // A delegate rather than a stored component, so each poll reads the present player object.
        // The patterns fail on null, so a lost component ends neither wait.
        var status = () => c.Hub.LocalPlayerObject!.GetComponent<VelmoraStatusStateController>();
        c.WaitUntil(() => status() is { LocalAffectStun: true }, "the boar's stun");
        Assert.Equal(6u, c.Hub.ActiveAffects[Velmora.Client.Session.GameNetworkManager.MakeAffectKey(CombatModule.StunAffect, 0)].Flag);
        c.WaitUntil(() => status() is { LocalAffectStun: false }, "the stun over");

        StandAt(c, ResidentPlace(c, goblin));
        c.Hub.SendAttack(0, ResidentVid(c, goblin));
        var archer = c.Hub.GetEntitySceneObject(ResidentVid(c, goblin))!.GetComponent<NetworkedEntity>()!;
        c.WaitUntil(() => archer.flyTargetVid == c.Me, "the goblin's aim at the character");
    }

    [Fact]
    public async Task The_duellist_asks_fights_once_accepted_and_its_death_ends_the_duel_and_an_arena_duel_runs_from_a_command()
    {
        using var log = new TestLog(output).AllowError("has no glyph");
        await using var c = CombatHarness.Enter(combat: true, strikeInterval: 0.3, gathering: true, characterId: 1);
        var duellist = CombatModule.DuellistVid(c.Server);
        c.WaitUntil(() => c.Hub.GetEntitySceneObject(duellist) != null && c.Hub.EntityRecords.ContainsKey(GatheringModule.FirstVeinVid), "the duellist and the veins");
        // The duellist's VID is its own: the ore veins of the lake shore keep theirs.
        Assert.Equal(CombatModule.DuellistName, c.Hub.EntityRecords[duellist].Name);
        Assert.Equal("Bakır Damarı", c.Hub.EntityRecords[GatheringModule.FirstVeinVid].Name);
        var asked = new List<(uint, string)>();
        var states = new List<string>();
        c.Hub.OnPvpDuelRequested += (v, n) => asked.Add((v, n));
        c.Hub.OnDuelStateChanged += (v, on) => states.Add($"{v} {on}");
        bool Said(string text) => c.Hub.ChatHistory.Any(e => e.Text == text);

        // In peace, and on the village square, the duellist takes no damage.
        StandAt(c, (CombatHarness.StartX + CombatModule.DuellistOffset.Dx - 200, CombatHarness.StartY + CombatModule.DuellistOffset.Dy));
        c.Hub.SendAttack(0, duellist);
        c.WaitUntil(() => c.Seen(2).Contains("spared"), "the spared strike");

        c.Hub.SendChat("/duelci", 0);
        c.WaitUntil(() => asked.Count == 1, "the invitation");
        Assert.Equal((duellist, CombatModule.DuellistName), asked[0]);
        c.Hub.SendDuelRequest(duellist);
        c.WaitUntil(() => c.Hub.IsActiveDuelOpponent(duellist), "the duel");
        Assert.True(Said("⚔ Düello başladı! İyi şanslar!"));
        Assert.Equal(duellist, c.Hub.ActiveDuelOpponentVid);
        Assert.True(c.Hub.IsHostilePlayer(c.Hub.GetEntitySceneObject(duellist)!.GetComponent<NetworkedEntity>()));

        // Its blows walk the whole damage table.
        var dealt = new List<byte>();
        c.Hub.OnDamageNumberSpawned += (_, _, flags, isTaken) => { if (!isTaken) dealt.Add(flags); };
        c.Hub.SendChat("/hitcycle", 0);
        c.WaitUntil(() => c.Hub.ChatHistory.Any(e => e.Text.StartsWith("Vuruşlar hasar tablosunu", StringComparison.Ordinal)), "the cycle switched on");
        // The last blow may end the duel, so the wait accepts that in place of a number; otherwise
        // it could run into its time limit.
        for (var i = 0; i < 60 && c.Hub.IsActiveDuelOpponent(duellist); i++)
        {
            var before = dealt.Count;
            c.Hub.SendAttack(0, duellist);
            c.WaitUntil(() => dealt.Count > before || !c.Hub.IsActiveDuelOpponent(duellist), "a blow's number");
        }
        // Here the whole table is required, all eight rows, whereas the wolf's test compares only
        // as many as the wolf lived to take.
        Assert.Equal(CombatModule.CycleOrder.Select(CombatModule.FlagsOf), dealt.Take(8));
        c.WaitUntil(() => Said("Düello sona erdi."), "the end of the duel");
        Assert.False(c.Hub.IsActiveDuelOpponent(duellist));
        Assert.True(c.Hub.HasRevengeOption(duellist));
        // Two False entries belong to one duel: the revenge offer and the end notice each report
        // it as off.
        Assert.Equal([$"{duellist} True", $"{duellist} False", $"{duellist} False"], states);

        // The arena: a duel-start packet names the duellist, and the character's death ends it.
        c.WaitUntil(() => c.Hub.GetEntitySceneObject(duellist) is { } d && !d.GetComponent<NetworkedEntity>()!.isDead, "the duellist back");
        c.Hub.SendChat("/arena", 0);
        // The arena has its own notice text, so the first duel's line in the history cannot
        // satisfy this wait.
        c.WaitUntil(() => Said("⚔ Arena düellosu başladı! İyi şanslar!"), "the arena duel");
        Assert.Equal(duellist, c.Hub.ActiveDuelOpponentVid);
        c.Hub.SendChat("/olum", 0);
        c.WaitUntil(() => !c.Hub.IsActiveDuelOpponent(duellist) && c.Hub.isLocalPlayerDead, "the arena duel over");
    }

    [Fact]
    public async Task The_player_kill_mode_is_echoed_in_a_character_update()
    {
        using var log = new TestLog(output);
        await using var c = CombatHarness.Enter(combat: true);
        // Each mode differs from the one before, so the wait cannot pass on the old value. Ending
        // at 0 gives the refused mode 9 a known value to leave unchanged.
        foreach (byte mode in new byte[] { 1, 4, 2, 0 })
        {
            c.Hub.SendSetPkMode(mode);
            c.WaitUntil(() => c.Hub.mainCharacterPkMode == mode, "mode " + mode);
        }
        c.Hub.SendChat("/pkmode 9", 0);
        c.RunFor(0.3);
        Assert.Equal(0, c.Hub.mainCharacterPkMode);
    }
}
