/*
 * Drives the automatic hunt step by step against a fake session that records each outgoing request
 * as a string. Rig ties together a headless host, that session, a player controller and the
 * controller's hunt; tests place monsters or items, call Load or Start, then Think, Tick or
 * UseItems, and read the hunt's state or the session's Sent list. The controller's object is
 * inactive, so a decision is made only when a test asks for one. Time moves only through the
 * host's frames or through times passed in directly.
 */
using System.Numerics;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Hosting;
using Velmora.Engine.Storage;
using Velmora.Tests.Support;

namespace Velmora.Tests.World;

/// <summary>The hunt's options and its decisions against a scripted session: one metre is one scene unit here.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class AutoHuntTests
{
    /// <summary>
    /// Starts connected, alive, on map 41 and with full health and spirit, so a test changes only
    /// the condition it is about. Requests are kept in the order they were made.
    /// </summary>
    private sealed class FakeSession : IHuntSession
    {
        public bool IsConnected { get; set; } = true;
        public bool IsLocalPlayerDead { get; set; }
        public bool IsWarpInProgress { get; set; }
        public bool IsLoading { get; set; }
        public int CurrentMapIndex { get; set; } = 41;
        public float CombatUnitsPerMeter => 1f;
        public bool IsArcherBow { get; set; }
        public string AccountName { get; set; } = "ayse";
        public string CharacterName { get; set; } = "Deniz";
        public IKeyValueStore? Store { get; set; } = new MemoryKeyValueStore();
        public long Hp { get; set; } = 1000;
        public long MaxHp { get; set; } = 1000;
        public long Sp { get; set; } = 1000;
        public long MaxSp { get; set; } = 1000;
        public readonly List<NetworkedEntity> Entities = new();
        public readonly List<HuntItem> Items = new();
        public readonly List<string> Sent = new();

        /// <summary>
        /// Finds dead entities as well, as long as they are not destroyed; the collection below
        /// leaves out both.
        /// </summary>
        public NetworkedEntity? GetEntity(uint vid) => Entities.FirstOrDefault(e => e.vid == vid && !e.IsDestroyed);
        public void CollectCombatEntities(Vector3 position, float range, List<NetworkedEntity> result)
        {
            // The list is emptied first, so the caller may reuse one. Distance is measured on the
            // ground plane, ignoring height, and an entity exactly at the range counts.
            result.Clear();
            result.AddRange(Entities.Where(e => !e.IsDestroyed && !e.isDead && Vector2.Distance(new(e.Transform.Position.X, e.Transform.Position.Z), new(position.X, position.Z)) <= range));
        }
        public bool CanAttackEntity(NetworkedEntity entity) => !entity.isDead;
        public void SendTarget(uint vid) => Sent.Add("target " + vid);
        public void SendAutoHuntRadar(int maxDistCm, bool wantStone) => Sent.Add($"radar {maxDistCm} {(wantStone ? 1 : 0)}");
        /// <summary>
        /// Records the attempt and reports that nothing was picked up.
        /// </summary>
        public bool TryPickupNearestEligibleItem() { Sent.Add("pickup"); return false; }
        /// <summary>
        /// Appends without clearing, unlike the entity collection, so the caller has to hand in an
        /// empty list.
        /// </summary>
        public void CollectItems(List<HuntItem> result) => result.AddRange(Items);
        /// <summary>
        /// The record puts the window before the cell: cell 3 in window 1 reads "use 1:3". The item
        /// is not removed, so it can be used again and counts stay as they were.
        /// </summary>
        public bool SendItemUse(ushort cell, byte windowType) { Sent.Add($"use {windowType}:{cell}"); return true; }
        public void CollectActiveAffectTypes(List<uint> result) { }
        public float TerrainHeightAt(Vector3 p) => 0f;
    }

    private sealed class Rig
    {
        /// <summary>
        /// Frames last 10 ms, so Wait(0.01) is one frame and a hundred of them make one second.
        /// </summary>
        public readonly HeadlessHost Host = new(new HeadlessOptions { FrameSeconds = 0.01 });
        public readonly FakeSession S = new();
        public readonly PlayerMovement Pm;
        public readonly VelmoraAutoHunt Hunt;

        public Rig()
        {
            Host.Runtime.Enter();
            // The controller stays inactive: these tests drive the hunt's steps themselves, and a
            // controller frame without a hub would stop the hunt.
            var body = new SceneObject("LocalPlayer");
            body.SetActive(false);
            Pm = body.AddComponent<PlayerMovement>();
            Hunt = Pm.Hunt;
            Host.Step();
        }

        /// <summary>
        /// Creates a monster at ground height and adds it to the session's list, where the hunt
        /// finds it. The tests use type 2 for a stone and type 1 for an npc.
        /// </summary>
        public NetworkedEntity Mob(uint vid, float x, float z, byte type = 0, ushort race = 101)
        {
            var e = new SceneObject("mob" + vid).AddComponent<NetworkedEntity>();
            e.vid = vid; e.entityType = type; e.raceNum = race;
            e.Transform.Position = new Vector3(x, 0, z);
            S.Entities.Add(e);
            return e;
        }

        /// <summary>
        /// The hunt is given unscaled time, so the tests read the same clock.
        /// </summary>
        public double Now => Host.Runtime.Time.UnscaledTime;

        public void Think() => Hunt.Think(S, Now);

        public void Wait(double seconds) => Host.StepSeconds(seconds);
    }

    // ---- Options -------------------------------------------------------------------------------

    [Fact]
    public void Options_are_stored_per_account_and_character_in_key_order_and_a_second_load_keeps_edits()
    {
        var r = new Rig();
        r.Hunt.Load(r.S);
        Assert.Equal("Velmora.AutoHunt.ayse.Deniz", r.Hunt.SettingsKey);
        r.Hunt.Save();
        Assert.Equal("{\"attack\":true,\"stones\":true,\"skills\":true,\"pickup\":true,\"stonesFirst\":false,\"drawArea\":true,"
            + "\"skillSlots\":[true,true,true,true,true,true],\"radiusIndex\":0,\"hpIndex\":4,\"spIndex\":3,\"hpItem\":27003,\"spItem\":27006,"
            + "\"items\":[0,0,0,0,0,0],\"intervals\":[30,30,30,30,30,30]}", r.S.Store!.GetString("Velmora.AutoHunt.ayse.Deniz"));
        r.Hunt.Options.pickup = false;                                // an unsaved edit
        // The key has not changed, so this load keeps the options in memory instead of reading the
        // stored record, in which pickup is still true.
        r.Hunt.Load(r.S);
        Assert.False(r.Hunt.Options.pickup);
        r.S.CharacterName = "Kaya";
        r.Hunt.Load(r.S);
        Assert.True(r.Hunt.Options.pickup);                           // another character: its own record
    }

    /// <summary>
    /// Two kinds of damage are told apart. Readable records are mended silently: an index is
    /// clamped, so 9 becomes 5 and -2 becomes 0, and an array of the wrong length is replaced
    /// whole, which is why the first item is 0 and not 1. Text that does not parse, a value of the
    /// wrong type or a root that is not an object gives all defaults and one warning.
    /// </summary>
    [Theory]
    [InlineData("{\"items\":[1,2,3,4,5],\"radiusIndex\":9,\"hpIndex\":-2}", 0, 5, 0, false)]
    [InlineData("{\"skillSlots\":[false],\"intervals\":[5],\"spIndex\":40}", 0, 0, 4, false)]
    [InlineData("not json {", 0, 0, 4, true)]
    [InlineData("{\"radiusIndex\":\"far\"}", 0, 0, 4, true)]
    [InlineData("[1,2]", 0, 0, 4, true)]
    public void Stored_records_are_repaired_and_a_corrupt_one_gives_the_defaults_with_one_warning(string stored, uint firstItem, int radius, int hp, bool warns)
    {
        using var log = Log.Capture();
        var s = VelmoraAutoHunt.Parse(stored, "k");
        Assert.Equal(6, s.items.Length);
        Assert.Equal(firstItem, s.items[0]);
        Assert.Equal(6, s.skillSlots.Length);
        Assert.Equal(6, s.intervals.Length);
        Assert.Equal(radius, s.radiusIndex);
        Assert.Equal(hp, s.hpIndex);
        Assert.InRange(s.spIndex, 0, 6);
        Assert.Equal(warns ? 1 : 0, log.Warnings.Count());
    }

    /// <summary>
    /// Whole minutes only, rounded down: 90 s gives 90 / 60 = 1.
    /// </summary>
    [Theory]
    [InlineData(59, "59s")]
    [InlineData(60, "1d")]
    [InlineData(90, "1d")]
    [InlineData(600, "10d")]
    public void Intervals_read_in_minutes_from_a_minute_on(int sec, string text) => Assert.Equal(text, VelmoraAutoHunt.FormatInterval(sec));

    [Theory]
    [InlineData(72016u, 600)]
    [InlineData(72002u, 30)]
    [InlineData(50820u, 180)]
    [InlineData(70057u, 8)]
    public void Timed_items_propose_their_interval(uint vnum, int seconds) => Assert.Equal(seconds, VelmoraAutoHunt.SmartDefaultInterval(vnum));

    [Fact]
    public void The_zone_centre_the_ring_and_its_rebuilds()
    {
        var r = new Rig();
        r.Hunt.Load(r.S);
        r.Hunt.SetCenter(r.S);
        Assert.Equal(2, r.Hunt.Options.radiusIndex);                   // 15 m chosen when none was
        Assert.Null(r.Hunt.ZoneRoot);                                 // neither running nor previewed
        // The ring needs either a running hunt or this preview flag. The flag stays set for the
        // rest of the test, so the ring can still show after the hunt stops.
        r.Hunt.PreviewZoneVisible = true;
        r.Hunt.UpdateZoneIndicator(r.S);
        Assert.True(r.Hunt.ZoneRoot!.ActiveSelf);
        Assert.Equal(64, r.Hunt.ZoneRing!.PositionCount);
        Assert.Equal(15f, Vector2.Distance(Vector2.Zero, new(r.Hunt.ZoneRing.Positions[0].X, r.Hunt.ZoneRing.Positions[0].Z)), 3);
        Assert.Equal(VelmoraAutoHunt.PreviewRing.G, r.Hunt.ZoneRing.StartColor.G);
        r.Pm.Transform.Position = new Vector3(0.05f, 0, 0);
        r.Hunt.SetCenter(r.S);                                        // moved by less than 0.1: nothing rebuilt
        // The count is still the one from the first preview. The next rebuild comes from starting,
        // which changes the colour.
        Assert.Equal(1, r.Hunt.ZoneBuilds);
        r.Hunt.Start(r.S);
        Assert.Equal(2, r.Hunt.ZoneBuilds);                           // running changes the look once
        Assert.Equal(VelmoraAutoHunt.RunningRing.G, r.Hunt.ZoneRing.StartColor.G);
        r.Hunt.Options.radiusIndex = 0;
        r.Hunt.UpdateZoneIndicator(r.S);
        Assert.False(r.Hunt.ZoneRoot.ActiveSelf);                     // no limit: no ring even while running
        r.Hunt.Options.radiusIndex = 4;
        r.S.CurrentMapIndex = 1;                                      // after a warp the preview re-centres
        r.Pm.Transform.Position = new Vector3(50, 0, 50);
        // Stopped but still previewed: the session's map now differs from the one the centre was
        // set on, 41 against 1, so the update takes the player's present position as the new
        // centre.
        r.Hunt.Stop();
        r.Hunt.UpdateZoneIndicator(r.S);
        Assert.Equal(1, r.Hunt.ZoneMapIndex);
        Assert.Equal(new Vector3(50, 0, 50), r.Hunt.ZoneCenter);
    }

    // ---- The loop -------------------------------------------------------------------------------

    [Theory]
    [InlineData("loading")]
    [InlineData("dead")]
    [InlineData("warp")]
    public void The_hunt_refuses_to_start_behind_a_gate(string gate)
    {
        // Each case closes one gate and leaves the other two open, so a refusal can only come from
        // the gate named.
        var r = new Rig();
        r.S.IsLoading = gate == "loading";
        r.S.IsLocalPlayerDead = gate == "dead";
        r.S.IsWarpInProgress = gate == "warp";
        r.Hunt.Start(r.S);
        Assert.False(r.Hunt.Running);
    }

    [Fact]
    public void Scores_prefer_stones_first_and_radar_listed_monsters()
    {
        var r = new Rig();
        // The lower score wins and starts from the distance. The monster at 4 m would be taken if
        // the stone's factor did not bring 10 m down to 3.5.
        r.Mob(1, 0, 4);
        r.Mob(2, 0, 10, type: 2);
        r.Hunt.Start(r.S);
        r.Hunt.Options.stonesFirst = true;
        r.Think();
        Assert.Equal(2u, r.Hunt.Target);                             // 10 × 0.35 = 3.5 beats 4

        var q = new Rig();
        q.Mob(3, 0, 4.5f);
        q.Mob(4, 0, 5);
        q.Hunt.Start(q.S);
        // Only monster 4 is on the radar list, so only its distance is reduced; monster 3 keeps
        // its plain 4.5.
        q.Hunt.OnServerRadarMobs("4");
        q.Think();
        Assert.Equal(4u, q.Hunt.Target);                             // 5 × 0.88 = 4.4 beats 4.5
        Assert.Contains("radar 3600 1", q.S.Sent);
        // The radar request goes out before the target is chosen, so the target message is the
        // last one.
        Assert.Equal("target 4", q.S.Sent[^1]);
    }

    [Theory]
    [InlineData(9f, false)]      // not 1.2 m nearer
    [InlineData(8.5f, false)]    // nearer, but beyond 6.5 m and 0.65 × 10
    [InlineData(6f, true)]
    public void A_melee_hunter_keeps_a_far_target_unless_a_much_nearer_one_shows(float other, bool switches)
    {
        var r = new Rig();
        r.Mob(1, 0, 10);
        r.Hunt.Start(r.S);
        r.Think();
        Assert.Equal(1u, r.Hunt.Target);
        r.Hunt.OnTargetHPUpdate(1, 90, 900);
        // With x fixed at 3, z is chosen so that the distance from the player is exactly the
        // case's value: for 6 it is √(36 - 9) ≈ 5.2.
        r.Mob(2, 3, other is var o ? MathF.Sqrt(o * o - 9) : 0);
        r.Think();
        // Both conditions must hold: 9 is only 1 m nearer than 10, and 8.5 is 1.5 m nearer but
        // beyond 6.5. At 6 both are met.
        Assert.Equal(switches ? 2u : 1u, r.Hunt.Target);
    }

    [Fact]
    public void A_silent_target_in_reach_is_dropped_after_0_9_s_and_skipped()
    {
        var r = new Rig();
        var mob = r.Mob(1, 0, 1.2f);
        r.Hunt.Start(r.S);
        r.Think();
        Assert.True(r.Hunt.Hold);                                    // in reach: the attack is held
        // Just over the 0.9 s limit. No health update arrives for the monster in that time, which
        // is what makes it silent.
        r.Wait(0.95);
        r.Think();
        Assert.True(r.Hunt.IsBlacklisted(1));
        Assert.Equal(0u, r.Hunt.Target);
        mob.isDead = false;
    }

    [Theory]
    [InlineData(0.5, 6.0)]
    [InlineData(2.0, 0.0)]
    public void A_board_that_closes_at_once_skips_the_target_for_six_seconds(double after, double skipped)
    {
        var r = new Rig();
        r.Mob(1, 0, 5);
        r.Hunt.Start(r.S);
        r.Think();
        r.Wait(after);
        r.Hunt.OnTargetBoardClosed();
        // The target is let go in both cases; only a board closed soon after targeting, here after
        // 0.5 s and not after 2 s, also puts it on the skip list.
        Assert.Equal(0u, r.Hunt.Target);
        Assert.Equal(skipped > 0, r.Hunt.IsBlacklisted(1));
    }

    [Fact]
    public void Radar_answers_fill_and_empty_the_list()
    {
        var r = new Rig();
        r.Hunt.Start(r.S);
        // Entries are trimmed, and zero and text that is not a number are dropped. Every answer
        // replaces the list, so "0" or an empty answer clears it.
        r.Hunt.OnServerRadarMobs("12, 0,abc,15");
        Assert.Equal(new uint[] { 12, 15 }, r.Hunt.RadarVids);
        r.Hunt.OnServerRadarMobs("0");
        Assert.Empty(r.Hunt.RadarVids);
        r.Hunt.OnServerRadarMobs("7");
        r.Hunt.OnServerRadarMobs("");
        Assert.Empty(r.Hunt.RadarVids);
    }

    [Fact]
    public void The_radar_polls_fast_without_a_target_and_slower_with_one()
    {
        var r = new Rig();
        r.Hunt.Start(r.S);
        int Polls() => r.S.Sent.Count(s => s.StartsWith("radar", StringComparison.Ordinal));
        // Tick is called on every frame and the hunt itself decides when to poll. Four or five
        // polls in a second mean one about every quarter second or a little faster; the range
        // leaves room for where the frames fall.
        for (var i = 0; i < 100; i++) { r.Hunt.Tick(r.S, false, out _); r.Wait(0.01); }   // 1 s, no monsters
        Assert.InRange(Polls(), 4, 5);
        r.Mob(1, 0, 5);
        // The count so far is taken off, so the second range covers only the second spent with a
        // target.
        var before = Polls();
        for (var i = 0; i < 100; i++) { r.Hunt.Tick(r.S, false, out _); r.Wait(0.01); }
        Assert.InRange(Polls() - before, 2, 3);
    }

    /// <summary>
    /// With the default threshold and a maximum of 1000 the limit is 700. It is exclusive: 699
    /// drinks and 700 does not.
    /// </summary>
    [Theory]
    [InlineData(699, true)]
    [InlineData(700, false)]
    public void Hp_under_the_threshold_drinks(long hp, bool drinks)
    {
        var r = new Rig();
        r.S.Hp = hp;
        // Window 1, cell 3, five pieces of 27003, which is the default health potion in the
        // options.
        r.S.Items.Add(new HuntItem(1, 3, 27003, 5));
        r.Hunt.Start(r.S);
        r.Hunt.UseItems(r.S, r.Now);
        Assert.Equal(drinks, r.S.Sent.Contains("use 1:3"));
    }

    [Fact]
    public void A_missing_standard_potion_falls_back_in_table_order_and_a_custom_one_does_not()
    {
        var r = new Rig();
        r.S.Items.Add(new HuntItem(1, 9, 27007, 1));
        r.S.Items.Add(new HuntItem(5, 2, 27001, 1));                 // special storage comes after the bags
        // 27003 is not carried, so the Red table supplies the substitute. 27007 lies in the bag
        // and is passed over for 27001 in window 5: the table decides, not the order of the
        // inventory.
        r.Hunt.UsePotion(r.S, 27003, VelmoraAutoHunt.Red);
        Assert.Equal("use 5:2", r.S.Sent.Single());
        r.S.Sent.Clear();
        // 50001 is a custom choice, so nothing stands in for it although 27001 is still there.
        r.Hunt.UsePotion(r.S, 50001, VelmoraAutoHunt.Red);
        Assert.Empty(r.S.Sent);
        Assert.Equal(2, r.Hunt.CountInventoryVnum(r.S, 27007) + r.Hunt.CountInventoryVnum(r.S, 27001));
    }

    [Fact]
    public void Timed_items_wait_at_least_8_s_and_missing_ones_retry_every_3_s()
    {
        var r = new Rig();
        r.Hunt.Options.items[0] = 71027;
        // Shorter than the floor of 8 s, so 8 applies: nothing is sent at 7.9 and the second use
        // comes at 8.
        r.Hunt.Options.intervals[0] = 5;
        r.Hunt.Options.items[1] = 72002;
        r.S.Items.Add(new HuntItem(1, 4, 71027, 1));
        // Later times are passed in as offsets from this one, so the host's clock does not have to
        // move.
        var t0 = r.Now;
        r.Hunt.UseItems(r.S, t0);
        // This call also looks for 72002 again, since more than 3 s have passed since the first
        // try. That moves its next try to 7.9 + 3 = 10.9.
        r.Hunt.UseItems(r.S, t0 + 7.9);
        Assert.Equal(1, r.S.Sent.Count(s => s == "use 1:4"));
        r.Hunt.UseItems(r.S, t0 + 8);
        Assert.Equal(2, r.S.Sent.Count(s => s == "use 1:4"));
        r.S.Items.Add(new HuntItem(1, 5, 72002, 1));                 // the second arrives: last tried at 7.9, it waits until 10.9
        r.Hunt.UseItems(r.S, t0 + 10.8);
        Assert.DoesNotContain("use 1:5", r.S.Sent);
        r.Hunt.UseItems(r.S, t0 + 10.9);
        Assert.Contains("use 1:5", r.S.Sent);
    }

    [Fact]
    public void Input_overrides_the_hunt_at_once_and_the_next_step_follows_on_the_first_free_frame()
    {
        var r = new Rig();
        r.Mob(1, 0, 8);
        r.Hunt.Start(r.S);
        var dir = r.Hunt.Tick(r.S, false, out _);
        Assert.True(dir.Z > 0.9f);
        // The second argument says that the player is steering: the hunt then gives no direction
        // and no attack, but it keeps running.
        Assert.Equal(Vector3.Zero, r.Hunt.Tick(r.S, true, out var attack));
        Assert.False(attack);
        r.Wait(0.01);
        // One frame later the hunt moves again, so the interruption did not make it wait for a new
        // decision interval.
        Assert.True(r.Hunt.Tick(r.S, false, out _).Z > 0.9f);        // within 45 ms of the last step
    }

    [Fact]
    public void With_attack_off_it_only_walks_back_into_its_zone()
    {
        var r = new Rig();
        r.Mob(1, 0, 3);
        r.Hunt.Start(r.S);
        r.Hunt.Options.attack = false;
        r.Hunt.Options.radiusIndex = 1;                              // 8 m around the start
        // Inside the 8 m zone, but 6 is more than 0.55 × 8 = 4.4, so the hunt heads back along
        // negative X to the centre set at the start.
        r.Pm.Transform.Position = new Vector3(6, 0, 0);
        r.Think();
        Assert.Equal(0u, r.Hunt.Target);
        Assert.DoesNotContain(r.S.Sent, s => s.StartsWith("radar", StringComparison.Ordinal));
        Assert.True(r.Hunt.Direction.X < -0.99f);                    // farther than 0.55 × 8 from the centre
    }

    [Fact]
    public void A_warp_to_another_map_stops_the_hunt_on_the_next_frame()
    {
        var r = new Rig();
        r.Hunt.Start(r.S);
        // Changing the map does nothing by itself; the next Tick compares it with the map the hunt
        // started on.
        r.S.CurrentMapIndex = 1;
        r.Hunt.Tick(r.S, false, out _);
        Assert.False(r.Hunt.Running);
    }

    public static TheoryData<string> ControllerStops => new() { "combat reset", "same-map teleport", "npc conversation", "focus loss", "disabled", "frame without a hub" };

    [Theory]
    [MemberData(nameof(ControllerStops))]
    public void The_controller_stops_a_running_hunt(string cause)
    {
        var r = new Rig();
        var npc = r.Mob(40, 3, 0, type: 1, race: 20300);
        // The controller has to be active to receive focus changes, being disabled and frames. No
        // frame runs between here and the cause, because a frame without a hub would itself stop
        // the hunt.
        r.Pm.SceneObject.SetActive(true);
        r.Hunt.Start(r.S);
        Assert.True(r.Hunt.Running);
        // A name added to the list without a case here causes nothing, so the last assertion fails
        // instead of passing unnoticed.
        switch (cause)
        {
            case "combat reset": r.Pm.ResetCombatState(true); break;
            case "same-map teleport": r.Pm.CancelForSameMapTeleport(Vector3.Zero); break;
            case "npc conversation": r.Pm.StartNpcInteraction(npc); break;
            case "focus loss": r.Host.Runtime.NotifyFocus(false); break;
            case "disabled": r.Pm.Enabled = false; break;
            case "frame without a hub": r.Host.Step(); break;
        }
        Assert.False(r.Hunt.Running);
    }

    [Fact]
    public void A_persistent_buff_is_guarded_for_4_s_unless_its_affect_ends()
    {
        var r = new Rig();
        r.Hunt.MarkBuffCast(94);
        Assert.True(r.Hunt.IsPersistentBuffGuarded(94));
        // The guard is lifted at once when the affect ends; no time has passed since the cast.
        r.Hunt.OnSkillAffectRemove(94);
        Assert.False(r.Hunt.IsPersistentBuffGuarded(94));
        r.Hunt.MarkBuffCast(109);                                    // not persistent
        Assert.False(r.Hunt.IsPersistentBuffGuarded(109));
        r.Hunt.MarkBuffCast(3);
        // Just past the 4 s guard, which here runs out by time alone with no removal reported.
        r.Wait(4.05);
        Assert.False(r.Hunt.IsPersistentBuffGuarded(3));
    }
}
