/*
 * Sends the DevServer's packets into the client and checks what the hub makes of them: fields and
 * events on one side, the lines CombatRecorder writes for effects and sounds on the other. The
 * tests enter a world without the demo fights through CombatHarness, add the characters they need
 * and send small groups of packets. Send also runs 0.1 seconds of frames, so most results can be
 * read directly after it, and those frames count in the timed tests. Take empties the recorder, so
 * a reading covers only what came since the last one.
 */
using System.Numerics;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>
/// The server's combat packets through the whole client: damage numbers, sparks, sounds and
/// flinches by flag and victim; deaths and both restarts; level-ups; affects; points and speeds;
/// player-versus-player modes; and hostile input.
/// </summary>
[Collection("GameNetworkManager")]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class CombatPacketTests(ITestOutputHelper output)
{
    private const int X = CombatHarness.StartX, Y = CombatHarness.StartY;

    /// <summary>
    /// The flags are bits: 32 sets the first digit after "spark" and "impact" (critical), 16 the
    /// second (penetrating). So 33 = 32 + 1 gives 10, 17 = 16 + 1 gives 01, and 49 = 32 + 16 + 1
    /// gives 11. The number after the impact digits is the victim's type, 0 for the wolf and 2 for
    /// the stone, and the one after "mob hurt" is its race. The local character is hurt without
    /// flinch or impact.
    /// </summary>
    public static TheoryData<string, byte, int, string> DamageRows => new()
    {
        // victim, flags, damage → what followed the number (in order), "-" for no number at all
        { "local", 1, 50, "number taken|spark 00|hurt" },
        { "local", 33, 90, "number taken|spark 10|hurt" },
        { "remote", 1, 50, "number|spark 00|flinch|impact 00 0|mob hurt 2102" },
        { "remote", 33, 120, "number|spark 10|flinch|impact 10 0|mob hurt 2102" },
        { "remote", 17, 120, "number|spark 01|flinch|impact 01 0|mob hurt 2102" },
        { "remote", 49, 150, "number|spark 11|flinch|impact 11 0|mob hurt 2102" },
        { "remote", 2, 30, "number" },                 // green: only the number
        { "remote", 4, 0, "number" },                  // dodged
        { "remote", 8, 0, "number" },                  // blocked
        { "remote", 1, 0, "number" },                  // missed
        { "stone", 1, 50, "number|spark 00|flinch|impact 00 2" },
        { "corpse", 1, 50, "number" },                 // a corpse only counts
        { "removed 1.5 s ago", 33, 50, "number at its place|impact 10 0" },
        { "removed 2.5 s ago", 33, 50, "-" },
    };

    [Theory]
    [MemberData(nameof(DamageRows))]
    public async Task Damage_shows_its_number_spark_sound_and_flinch_by_flags_and_victim(string victim, byte flags, int damage, string expected)
    {
        using var log = new TestLog(output);
        await using var c = CombatHarness.Enter();
        const uint wolf = 8, stone = 9;
        await c.Send(ServerPackets.CharacterAddFull(wolf, 0, 2102, X + 300, Y, 0), ServerPackets.CharacterAddFull(stone, 2, 8001, X - 300, Y, 0));
        c.WaitUntil(() => c.Hub.GetEntitySceneObject(wolf) != null && c.Hub.GetEntitySceneObject(stone) != null, "the wolf and the stone");
        // Taken before any removal: the removed cases have no object left to ask, yet a number
        // that still appears must appear at this place.
        var wolfPlace = c.Hub.GetEntitySceneObject(wolf)!.Transform.Position;
        if (victim == "corpse") await c.Send(ServerPackets.Dead(wolf));
        if (victim.StartsWith("removed", StringComparison.Ordinal))
        {
            await c.Send(ServerPackets.CharacterDelete(wolf));
            // Send has already run 0.1 seconds after the delete, so 1.4 and 2.4 more make the 1.5
            // and 2.5 of the row names. The time in which a removed character still gets its
            // number ends somewhere between the two.
            c.RunFor(victim.Contains("1.5") ? 1.4 : 2.4);
        }
        var vid = victim switch { "local" => c.Me, "stone" => stone, _ => wolf };
        var numbers = new List<(Vector3 At, int Damage, byte Flags, bool Taken)>();
        // Writing "number" into the recorder's own list puts the event in one sequence with the
        // effects, so the row also proves that the number came first. Take then drops what the
        // setup left behind.
        c.Hub.OnDamageNumberSpawned += (at, d, f, t) => { numbers.Add((at, d, f, t)); c.Recorder.Lines.Add("number"); };
        c.Recorder.Take();

        await c.Send(ServerPackets.Damage(vid, flags, damage));

        var lines = c.Recorder.Take();
        if (expected == "-") { Assert.Empty(lines); return; }
        Assert.Single(numbers);
        var (at, dmg, fl, taken) = numbers[0];
        Assert.Equal((damage, flags), (dmg, fl));
        var owner = victim == "local" ? c.Hub.LocalPlayerObject!.Transform.Position : victim == "stone" ? c.Hub.GetEntitySceneObject(stone)!.Transform.Position : wolfPlace;
        Assert.Equal(owner.Y + 1.45f, at.Y, 3);
        Assert.Equal(owner.X, at.X, 3);
        if (taken) lines[0] = "number taken";
        else if (victim.StartsWith("removed", StringComparison.Ordinal)) lines[0] = "number at its place";
        Assert.Equal(expected, string.Join('|', lines));
    }

    [Fact]
    public async Task Death_clears_the_buffs_first_a_points_packet_with_no_hp_keeps_it_dead_and_both_restarts_revive()
    {
        using var log = new TestLog(output);
        await using var c = CombatHarness.Enter(restartWaitScale: 0.01);
        var events = new List<string>();
        c.Hub.OnSkillAffectsCleared += () => events.Add("cleared");
        c.Hub.OnAffectsChanged += () => events.Add("changed");
        c.Hub.OnLocalPlayerDead += () => events.Add("dead");
        c.Hub.OnLocalPlayerRevived += () => events.Add("revived");
        // Only the first round has a buff to lose. The second expects the same three events, so
        // death announces them with an empty list too.
        await c.Send(ServerPackets.AffectAdd(94, 1, 10, 0, 60));
        c.WaitUntil(() => c.Hub.ActiveAffects.Count == 1, "the buff");
        events.Clear();

        foreach (var restart in new[] { "here", "town" })
        {
            events.Clear();
            c.Hub.SendChat("/olum", 0);
            c.WaitUntil(() => c.Hub.isLocalPlayerDead, "death");
            // The buff views hear that every buff ended before they hear the affects changed.
            Assert.Equal(["cleared", "changed", "dead"], events);
            Assert.Empty(c.Hub.ActiveAffects);
            Assert.Contains("death", c.Recorder.Take());
            // A points packet that still says HP 0 is no revival.
            await c.Send(PointsModule.Points(new HeroState { Hp = 0 }));
            Assert.True(c.Hub.isLocalPlayerDead);
            // The DevServer's wait runs on its real clock: ask again until it lets the character up.
            var frames = 0;
            c.WaitUntil(() =>
            {
                // The request goes out on frames 0, 50, 100 and so on, because one sent before the
                // server's wait is over brings no revival. Scaling that wait by 0.01 keeps the
                // loop short.
                if (frames++ % 50 == 0) { if (restart == "here") c.Hub.SendRestartHere(); else c.Hub.SendRestartTown(); }
                return !c.Hub.isLocalPlayerDead;
            }, "the revival by " + restart);
            Assert.True(c.Hub.playerHP > 0);
            Assert.Equal("revived", events[^1]);
        }
    }

    [Fact]
    public async Task A_level_up_plays_the_fanfare_and_the_golden_burst_but_another_characters_level_does_not()
    {
        using var log = new TestLog(output);
        await using var c = CombatHarness.Enter();
        var level = c.Hub.playerLevel;
        c.Recorder.Take();
        await c.Send(PointsModule.Points(new HeroState { Level = level + 1 }));
        Assert.Equal(["fanfare"], c.Recorder.Take());
        var burst = c.Session.Host.Runtime.AllObjects.Single(o => o.Name == Velmora.Client.Session.Features.CombatFeature.CombatFxName);
        var player = c.Hub.LocalPlayerObject!.Transform.Position;
        Assert.Equal(player.Y + 1.1f, burst.Transform.Position.Y, 3);
        // The burst is measured while it grows, about 0.6 seconds after the packet, and must have
        // destroyed itself by about 1.4: 0.1 from Send, then 0.5, then 0.8.
        var startScale = burst.Transform.LocalScale.X;
        c.RunFor(0.5);
        Assert.True(burst.Transform.LocalScale.X > startScale);
        c.RunFor(0.8);
        Assert.True(burst.IsDestroyed);

        // Points outlive a change of character: a higher level of another one is no level-up.
        c.Hub.mainCharacterName = "Başka";
        await c.Send(PointsModule.Points(new HeroState { Level = level + 10 }));
        Assert.Empty(c.Recorder.Take());
        await c.Send(PointsModule.Points(new HeroState { Level = level + 11 }));
        Assert.Equal(["fanfare"], c.Recorder.Take());
    }

    [Fact]
    public async Task Affects_keep_one_entry_per_point_buff_until_removed_or_death_and_stun_only_by_their_type()
    {
        using var log = new TestLog(output);
        await using var c = CombatHarness.Enter();
        var events = new List<string>();
        c.Hub.OnSkillAffectAdded += t => events.Add($"added {t}");
        c.Hub.OnSkillAffectRemoved += t => events.Add($"removed {t}");
        c.Hub.OnAffectsChanged += () => events.Add("changed");
        c.Recorder.Take();

        // An affect's key is its type times 256 plus its point: 94 times 256 is 24064, plus 2 is
        // 24066. Type 94 on points 1 and 2 therefore makes two entries. The duration 0 of the
        // first is shown as 180 seconds, while the second keeps its 30.
        await c.Send(ServerPackets.AffectAdd(94, 1, 10, 0, 0), ServerPackets.AffectAdd(94, 2, 20, 0, 30));
        Assert.Equal(24_066ul, GameNetworkManager.MakeAffectKey(94, 2));
        Assert.Equal(20, c.Hub.ActiveAffects[24_066].ApplyValue);
        Assert.Equal(["buff 94 180", "buff 94 30"], c.Recorder.Take());
        events.Clear();
        // Point 2 still holds type 94, so removing point 1 changes the list but leaves the effect
        // running. Removing the last entry ends it, and "removed 94" comes before "changed".
        await c.Send(ServerPackets.AffectRemove(94, 1));
        Assert.Equal(["changed"], events);
        Assert.True(c.Recorder.StillActive[94]());
        await c.Send(ServerPackets.AffectRemove(94, 2));
        Assert.Equal(["changed", "removed 94", "changed"], events);
        Assert.Equal(["unbuff 94"], c.Recorder.Take());
        Assert.False(c.Recorder.StillActive[94]());

        // Durations no server means: kept, no timer, one warning each.
        await c.Send(ServerPackets.AffectAdd(95, 1, 0, 0, -5), ServerPackets.AffectAdd(96, 1, 0, 0, 100_000), ServerPackets.AffectAdd(96, 1, 0, 0, 100_000));
        var untilRemoved = Velmora.Client.Session.Features.CombatFeature.UntilRemovedSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal([$"buff 95 {untilRemoved}", $"buff 96 {untilRemoved}", $"buff 96 {untilRemoved}"], c.Recorder.Take());
        Assert.Equal(1, log.Count("Affect 96 with a duration of 100000 s"));
        // Three adds leave two entries, because the second add of type 96 lands on the same key as
        // the first, 96 times 256 plus 1, or 24577.
        Assert.Equal(2, c.Hub.ActiveAffects.Count);

        // The stun: type 210 starts and ends it; flag 6 on another type starts it and leaves it.
        await c.Send(ServerPackets.AffectAdd(210, 0, 0, 6, 2));
        Assert.True(c.Hub.LocalPlayerObject!.GetComponent<VelmoraStatusStateController>()!.LocalAffectStun);
        await c.Send(ServerPackets.AffectRemove(210, 0));
        Assert.False(c.Hub.LocalPlayerObject!.GetComponent<VelmoraStatusStateController>()!.LocalAffectStun);
        await c.Send(ServerPackets.AffectAdd(300, 0, 0, 6, 2), ServerPackets.AffectRemove(300, 0));
        Assert.True(c.Hub.LocalPlayerObject!.GetComponent<VelmoraStatusStateController>()!.LocalAffectStun);

        // Death ends every buff's still-active test.
        await c.Send(ServerPackets.AffectAdd(94, 1, 10, 0, 0), ServerPackets.Dead(c.Me));
        // StillActive holds the last test the hub handed over for each type. It has to turn false
        // at death even though no removal packet comes.
        Assert.False(c.Recorder.StillActive[94]());
        Assert.Empty(c.Hub.ActiveAffects);
    }

    [Fact]
    public async Task Points_and_speeds_take_their_edge_values()
    {
        using var log = new TestLog(output);
        await using var c = CombatHarness.Enter();
        const uint other = 8;
        await c.Send(ServerPackets.CharacterAddFull(other, 6, 0, X + 300, Y, 0));
        c.WaitUntil(() => c.Hub.EntityRecords.ContainsKey(other), "the other");
        // Index 17 feeds the attack speed and 19 the moving speed. The full packet and a single
        // change are handled differently: a 0 at 17 becomes 100 here, but stays 0 when it comes as
        // a point change for the player's own character.
        var points = new long[255];
        points[1] = 30; points[5] = 100; points[17] = 0; points[19] = long.MaxValue;
        await c.Send(ServerPackets.Fixed(16, new WireValues { ["points"] = points }));
        Assert.Equal(100, c.Hub.attackSpeedPoint);                       // below 1: 100
        Assert.Equal(int.MaxValue, c.Hub.movingSpeedPoint);              // saturated, with one warning
        Assert.Equal(1, log.Count("[Combat] Speed point 19"));
        await c.Send(ServerPackets.PointChange(c.Me, 17, 0, 0));
        Assert.Equal(0, c.Hub.attackSpeedPoint);                         // a change stores as it comes
        // Another character's speeds live in a record with limits of its own: 300 reads back as
        // 255, an attack speed of 0 as 100, and a moving speed of 0 from packet 18 as 1. The
        // player's own moving speed takes that same 0 unchanged.
        await c.Send(ServerPackets.PointChange(other, 19, 0, 300), ServerPackets.PointChange(other, 17, 0, 0));
        Assert.Equal((255, 100), (c.Hub.EntityRecords[other].MovingSpeed, c.Hub.EntityRecords[other].AttackSpeed));
        await c.Send(ServerPackets.Fixed(18, new WireValues { ["vid"] = other, ["moving_speed"] = (ushort)0 }), ServerPackets.Fixed(18, new WireValues { ["vid"] = c.Me, ["moving_speed"] = (ushort)0 }));
        Assert.Equal(1, c.Hub.EntityRecords[other].MovingSpeed);
        Assert.Equal(0, c.Hub.movingSpeedPoint);
    }

    /// <summary>
    /// Mode 1 is an invitation and matters only to its destination; mode 2 starts the duel for both
    /// sides and targets the opponent. Mode 3 gives both a revenge option but the notice only to
    /// the destination, and mode 0 ends the duel. No row has a duel running beforehand, so the off
    /// event comes without one, and a packet between two others does nothing.
    /// </summary>
    public static TheoryData<byte, string, string> PvpRows => new()
    {
        // mode, the local character's part (source, destination, neither) → events and notices
        { 1, "destination", "asked 7 Öteki" },
        { 1, "source", "" },
        { 1, "neither", "" },
        { 2, "source", "duel 7 on|⚔ Düello başladı! İyi şanslar!|target 7" },
        { 2, "destination", "duel 7 on|⚔ Düello başladı! İyi şanslar!|target 7" },
        { 2, "neither", "" },
        { 3, "destination", "duel 7 off|Öteki ile rövanş düellosu başlatabilirsiniz.|revenge 7" },
        { 3, "source", "duel 7 off|revenge 7" },
        { 0, "source", "duel 7 off|Düello sona erdi." },
        { 0, "neither", "" },
    };

    [Theory]
    [MemberData(nameof(PvpRows))]
    public async Task Player_versus_player_modes_follow_the_local_characters_part(byte mode, string part, string expected)
    {
        using var log = new TestLog(output).AllowError("has no glyph");
        await using var c = CombatHarness.Enter();
        const uint other = 7, third = 9;
        // The name comes in a second packet and must be there before the duel packet, because the
        // invitation event and the revenge notice both quote it.
        await c.Send(ServerPackets.CharacterAddFull(other, 6, 0, X + 300, Y, 0), ServerPackets.CharacterAdditionalInfo(other, "Öteki", new ushort[6], 1, 0, 10));
        var lines = new List<string>();
        c.Hub.OnPvpDuelRequested += (v, n) => lines.Add($"asked {v} {n}");
        c.Hub.OnDuelStateChanged += (v, on) => lines.Add($"duel {v} {(on ? "on" : "off")}");
        c.Hub.OnChatReceived += (_, _, text) => lines.Add(text);
        // Header 61 details carry the targeted VID. The earlier count separates a target set by
        // the duel from one already there.
        var targets = c.Seen(61).Count;
        var (src, dst) = part switch { "source" => (c.Me, other), "destination" => (other, c.Me), _ => (third, other) };

        await c.Send(ServerPackets.Pvp(src, dst, mode));
        c.RunFor(0.2);

        if (c.Seen(61).Count > targets) lines.Add("target " + c.Seen(61)[^1]);
        if (c.Hub.HasRevengeOption(other)) lines.Add("revenge 7");
        Assert.Equal(expected, string.Join('|', lines));
        Assert.Equal(mode == 2 && part != "neither", c.Hub.IsActiveDuelOpponent(other));
    }

    [Fact]
    public async Task The_first_duel_opponent_is_the_oldest_still_running_and_arena_duels_target_theirs()
    {
        using var log = new TestLog(output).AllowError("has no glyph");
        await using var c = CombatHarness.Enter();
        var notices = new List<string>();
        c.Hub.OnChatReceived += (_, _, text) => notices.Add(text);
        // VIDs that arrive as 30, 10, 20 tell the oldest apart from the lowest (10) and the newest
        // (20).
        await c.Send(ServerPackets.Pvp(c.Me, 30, 2), ServerPackets.Pvp(c.Me, 10, 2), ServerPackets.Pvp(c.Me, 20, 2));
        Assert.Equal(30u, c.Hub.ActiveDuelOpponentVid);
        await c.Send(ServerPackets.Pvp(c.Me, 30, 0), ServerPackets.Pvp(c.Me, 30, 2));
        Assert.Equal(10u, c.Hub.ActiveDuelOpponentVid);                  // 30 came back last
        // An opponent of 0 ends all duels at once: 10, 20 and 30 were still running.
        await c.Send(ServerPackets.Pvp(c.Me, 0, 0));
        Assert.Equal(0u, c.Hub.ActiveDuelOpponentVid);

        await c.Send(ServerPackets.DuelVids([0, c.Me, 44, 45]));
        Assert.Equal(44u, c.Hub.ActiveDuelOpponentVid);
        Assert.True(c.Hub.IsActiveDuelOpponent(45));
        c.RunFor(0.2);
        Assert.Equal("44", c.Seen(61)[^1]);
        Assert.Equal(44u, c.Hub.LocalPlayerObject!.GetComponent<PlayerMovement>()!.currentTargetVID);
        Assert.Contains("⚔ Arena düellosu başladı! İyi şanslar!", notices);
        await c.Send(ServerPackets.DuelVids([]));
        Assert.Equal(0u, c.Hub.ActiveDuelOpponentVid);
    }

    [Fact]
    public async Task The_village_square_hint_shows_once_per_six_seconds_on_town_maps_when_a_player_is_struck()
    {
        using var log = new TestLog(output);
        await using var c = CombatHarness.Enter();
        await c.Send(ServerPackets.CharacterAddFull(7, 6, 0, X + 300, Y, 0), ServerPackets.CharacterAddFull(8, 0, 2102, X - 300, Y, 0));
        c.WaitUntil(() => c.Hub.GetEntitySceneObject(7) != null && c.Hub.GetEntitySceneObject(8) != null, "the player and the wolf");
        int Hints() => c.Hub.ChatHistory.Count(e => e.Text.StartsWith("Not: Köy meydanı", StringComparison.Ordinal));
        Assert.Equal(41, c.Hub.CurrentMapIndex);

        c.Hub.SendAttack(0, 8);                       // a monster: no hint
        Assert.Equal(0, Hints());
        // Attack and skill share one timer, so three strikes in the same moment leave a single
        // hint.
        c.Hub.SendAttack(0, 7);
        c.Hub.SendUseSkill(0, 7);
        c.Hub.SendAttack(0, 7);
        Assert.Equal(1, Hints());
        // 5.5 seconds is still inside the six; 0.6 more makes 6.1 and lets the next hint through.
        c.RunFor(5.5);
        c.Hub.NotifySafeZonePvpHintIfNeeded();
        Assert.Equal(1, Hints());
        c.RunFor(0.6);
        c.Hub.SendAttack(1, 7);
        Assert.Equal(2, Hints());

        c.Hub.CurrentMapIndex = 2;
        // Seven seconds put the interval out of the question, so the map alone explains why no
        // third hint comes.
        c.RunFor(7);
        c.Hub.NotifySafeZonePvpHintIfNeeded();
        Assert.Equal(2, Hints());
    }

    [Fact]
    public async Task Hostile_combat_input_never_throws_and_says_so_once_per_kind_and_vid()
    {
        using var log = new TestLog(output);
        await using var c = CombatHarness.Enter();
        // Short records, straight to the dispatcher (the framer never cuts them this short).
        foreach (var header in new byte[] { 12, 13, 14, 36, 63, 114, 135, 208, 16, 17, 18, 126, 127, 70, 69, 71, 41 })
        {
            // Each header comes twice, 34 calls for 17 headers, and 16 matching lines are
            // expected, so repeats add none. The count is bound to this list and to the wording of
            // the message; changing either means counting again.
            c.Hub.ProcessIncomingPacket(header, [1, 2]);
            c.Hub.ProcessIncomingPacket(header, [1, 2]);
        }
        Assert.Equal(16, log.Texts.Count(t => t.Contains("bytes,", StringComparison.Ordinal) && t.Contains("needed; dropped.", StringComparison.Ordinal)));
        // Unknown VIDs: damage, stuns, attacks and aims, twice each, one line each.
        for (var i = 0; i < 2; i++)
            await c.Send(ServerPackets.Damage(777, 1, 10), ServerPackets.Stun(777), ServerPackets.Attack(777, c.Me), ServerPackets.FlyTargeting(777, c.Me), ServerPackets.Dead(777));
        foreach (var fragment in new[] { "Damage for unknown vid 777", "Stun of unknown vid 777", "Attack by unknown vid 777", "unknown shooter 777" })
            Assert.Equal(1, log.Count(fragment));
        Assert.True(c.Hub.IsConnected);
    }
}
