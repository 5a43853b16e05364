/*
 * Tests the hub's fishing and mining without a server. Boot starts a headless client and names the
 * local character, then the tests feed packets to hub.Receive and compare the hub's properties,
 * events and chat lines. Swings need time, so RunFor steps the host's frames. Bait preferences
 * pass through a MemoryKeyValueStore, which a test can fill before Boot or inspect afterwards. The
 * bait lookups, the facing byte and the water search are static and are called directly.
 */
using Velmora.Client;
using Velmora.Client.Session;
using Velmora.Client.Session.Features;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Hosting;
using Velmora.Engine.Storage;
using Velmora.Tests.Support;

namespace Velmora.Tests.Session;

/// <summary>Fishing and mining on the hub: the server's fishing and dig packets over time, the bait rules and preferences, the water search.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("GameNetworkManager")]
public sealed class GatheringTests
{
    /// <summary>
    /// The vid that Boot gives the main character. Packets with this vid concern the local player,
    /// while 500 stands for somebody else.
    /// </summary>
    private const uint Me = 10;

    /// <summary>
    /// The hub instance is read only after a first frame has run. The MainCharacter packet must
    /// come before any test packet, since the hub tells local from foreign states by that vid.
    /// </summary>
    private static (HeadlessHost Host, GameNetworkManager Hub) Boot(MemoryKeyValueStore? store = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { Store = store ?? new MemoryKeyValueStore() });
        VelmoraGame.Boot(host.Runtime);
        host.Step();
        var hub = GameNetworkManager.Instance!;
        hub.Receive(ServerPackets.MainCharacter(Me, 1, "Ayse", 0, 0, 0, 1, 1));
        return (host, hub);
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the requested time passes.
    /// </summary>
    private static void RunFor(HeadlessHost host, double seconds) => host.Step((int)Math.Ceiling(seconds / host.FrameSeconds));

    private static List<string> Notices(GameNetworkManager hub) => hub.ChatHistory.Where(c => c.Type == 1).Select(c => c.Text).ToList();

    [Fact]
    public void A_cast_a_bite_and_a_lost_fish_follow_the_server_and_are_told()
    {
        var (_, hub) = Boot();
        var states = new List<(byte, uint, uint)>();
        hub.OnFishingStateChanged += (s, v, f) => states.Add((s, v, f));

        // A bite while not fishing changes nothing but is told.
        hub.Receive(ServerPackets.Fishing(2, Me));
        Assert.False(hub.IsFishBiting);

        // State 0 starts the cast, 2 is the bite and 5 names the fish. State 5 carries a vnum
        // where the other two carry a vid.
        hub.Receive(ServerPackets.Fishing(0, Me, 10), ServerPackets.Fishing(2, Me), ServerPackets.Fishing(5, 27803));
        Assert.True(hub.IsLocalPlayerFishing && hub.IsFishBiting);
        Assert.Equal(27803u, hub.CurrentBiteFishVnum);

        hub.Receive(ServerPackets.Fishing(4, Me));
        Assert.False(hub.IsLocalPlayerFishing || hub.IsFishBiting);
        Assert.Equal(0u, hub.CurrentBiteFishVnum);

        // Another fisher's states are told with that fisher and leave the local line alone.
        hub.Receive(ServerPackets.Fishing(0, 500, 3));
        Assert.False(hub.IsLocalPlayerFishing);
        // The early bite is reported although it changed nothing. State 5 is reported under the
        // local vid with the fish as third value, while the extra arguments 10 and 3 of the casts
        // do not appear.
        Assert.Equal(new (byte, uint, uint)[] { (2, Me, 0), (0, Me, 0), (2, Me, 0), (5, Me, 27803), (4, Me, 0), (0, 500, 0) }, states);
    }

    [Fact]
    public void An_unknown_catch_is_told_at_once_whatever_the_state()
    {
        var (_, hub) = Boot();
        // Vnum 0 in state 5 means an unknown catch. It is sent once before and once after the
        // cast, giving one notice each time, and the line stays out.
        hub.Receive(ServerPackets.Fishing(5, 0), ServerPackets.Fishing(0, Me), ServerPackets.Fishing(5, 0));
        Assert.Equal(new[] { "Oltaya ne takıldığını bilmiyorsun...", "Oltaya ne takıldığını bilmiyorsun..." }, Notices(hub));
        Assert.True(hub.IsLocalPlayerFishing);
    }

    [Fact]
    public void A_local_cancel_ends_fishing_once_and_sends_nothing()
    {
        var (_, hub) = Boot();
        var states = new List<byte>();
        hub.OnFishingStateChanged += (s, _, _) => states.Add(s);
        hub.CancelLocalFishingOnMove();
        hub.Receive(ServerPackets.Fishing(0, Me));
        // Read after the cast, so the difference counts only the cancels. Of the two that follow,
        // the first raises the generation by one and the second finds nothing to end.
        var generation = hub.FishingGeneration;
        hub.CancelLocalFishingOnMove();
        hub.CancelLocalFishingOnMove();
        Assert.False(hub.IsLocalPlayerFishing);
        Assert.Equal(generation + 1, hub.FishingGeneration);
        // The cancel is reported as state 1. The call made before the cast adds no entry.
        Assert.Equal(new byte[] { 0, 1 }, states);
    }

    [Fact]
    public void Dig_motions_swing_at_most_twenty_times_and_restart_or_stop_on_the_next()
    {
        var (host, hub) = Boot();
        var miner = 500u;
        var gathering = hub.Gathering;
        var dug = new List<byte>();
        hub.OnDigMotionReceived += (_, _, c) => dug.Add(c);

        hub.Receive(ServerPackets.DigMotion(miner, 20047, 50));
        // 25 spans of 1.15 s are 28.75 s, enough for more than 20 swings, so a total of exactly 20
        // shows the cap and not a lack of time.
        RunFor(host, 1.15 * 25);
        Assert.Equal(20, gathering.DigSwings);
        Assert.Empty(gathering.DiggingMiners);

        hub.Receive(ServerPackets.DigMotion(miner, 20047, 5));
        RunFor(host, 1.2);
        hub.Receive(ServerPackets.DigMotion(miner, 20047, 5));
        RunFor(host, 1.2);
        // Each 1.2 s window holds two swings, one at the start and one after 1.15 s, so 20 + 2 + 2
        // = 24. A new motion replaces the running one; if both ran on, the total would be higher.
        Assert.Equal(24, gathering.DigSwings);
        // Count 0 stops the miner and is still reported. Vid 0 is no miner, so that packet neither
        // swings nor raises the event.
        hub.Receive(ServerPackets.DigMotion(miner, 20047, 0), ServerPackets.DigMotion(0, 20047, 3));
        RunFor(host, 5);
        Assert.Equal(24, gathering.DigSwings);
        Assert.Empty(gathering.DiggingMiners);
        Assert.Equal(new byte[] { 50, 5, 5, 0 }, dug);
    }

    /// <summary>
    /// Builds the character update for the local vid. The weapon sits at index 1 of awPart, and it
    /// is what decides which tool counts as held.
    /// </summary>
    private static byte[] LocalUpdate(ushort weapon, byte security, uint mount = 0) => ServerPackets.Fixed(19, new WireValues
    {
        ["dwVID"] = Me, ["awPart"] = new object?[] { (ushort)0, weapon, (ushort)0, (ushort)0, (ushort)0, (ushort)0 }, ["dwMountVnum"] = mount, ["bActivateSecurity"] = security,
    });

    [Fact]
    public void The_local_update_names_the_tool_in_hand_and_the_lock_and_tells_a_lock_or_mount_change_once()
    {
        var (_, hub) = Boot();
        var locks = new List<bool>();
        var stats = 0;
        hub.OnSecurityStateChanged += locks.Add;
        hub.OnPlayerStatsChanged += () => stats++;

        hub.Receive(LocalUpdate(27400, 1));
        Assert.True(hub.IsHoldingFishingRod() && hub.IsSecurityActive);
        hub.Receive(LocalUpdate(29101, 1));
        Assert.True(hub.IsHoldingPickaxe() && !hub.IsHoldingFishingRod());
        // Sent twice with the same values: the first copy releases the lock and changes the mount,
        // the second changes nothing. That leaves one release in locks and a single stats event,
        // so neither the weapon nor the lock changes raise that event.
        hub.Receive(LocalUpdate(29101, 0, 20101), LocalUpdate(29101, 0, 20101));
        Assert.False(hub.IsSecurityActive);
        Assert.Equal(new[] { true, false }, locks);
        Assert.Equal(1, stats);
    }

    /// <summary>
    /// Bait is the closed range 27800 to 27802. The cases 27799 and 27803 probe just outside both
    /// ends.
    /// </summary>
    [Theory]
    [InlineData(27800u, true)] [InlineData(27802u, true)] [InlineData(27803u, false)] [InlineData(27799u, false)] [InlineData(0u, false)]
    public void Bait_vnums(uint vnum, bool bait) => Assert.Equal(bait, GameNetworkManager.IsBaitItemVnum(vnum));

    /// <summary>
    /// Only the exact values 10, 20 and 40 name a bait. 30 lies between two of them and still gives
    /// 0, so there is no rounding to a neighbour.
    /// </summary>
    [Theory]
    [InlineData(10, 27800u)] [InlineData(20, 27801u)] [InlineData(40, 27802u)] [InlineData(30, 0u)] [InlineData(0, 0u)]
    public void Rod_sockets_name_their_bait(int socket, uint bait) => Assert.Equal(bait, GameNetworkManager.GetBaitVnumForSocketValue(socket));

    [Theory]
    [InlineData(27800u, "Hamur")] [InlineData(27801u, "Solucan")] [InlineData(27802u, "Minik Balık")] [InlineData(4_000_000u, "Esya #4000000")]
    public void Bait_labels(uint vnum, string label) => Assert.Equal(label, GameNetworkManager.GetBaitLabelForVnum(vnum));

    /// <summary>
    /// The store holds a signed int, so a negative value can turn up and must not be cast into a
    /// vnum. 27001 is a plausible item number but not bait, and reads as none too.
    /// </summary>
    [Theory]
    [InlineData(-5, 0u)] [InlineData(27801, 27801u)] [InlineData(27001, 0u)] [InlineData(12, 0u)]
    public void A_stored_preference_that_is_not_bait_reads_as_none(int stored, uint preferred)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(GatheringFeature.PrefAutoBaitVnum, stored);
        var (_, hub) = Boot(store);
        Assert.Equal(preferred, hub.PreferredBaitVnum);
    }

    [Fact]
    public void A_rods_bait_is_the_preference_for_the_run_but_is_not_stored()
    {
        var store = new MemoryKeyValueStore();
        var (_, hub) = Boot(store);
        hub.Entities.MainCharacterWeaponVnum = 27400;
        // The socket at index 2 holds the bait value. Its 20 maps to vnum 27801, which becomes the
        // preference in memory only.
        hub.Receive(ServerPackets.Fixed(21, new WireValues
        {
            ["Cell"] = new WireValues { ["window_type"] = (byte)2, ["cell"] = (ushort)4 }, ["vnum"] = 27400u, ["count"] = (short)1,
            ["alSockets"] = new[] { 0, 0, 20, 0, 0, 0 },
        }));
        Assert.Equal(20, hub.GetEquippedRodBaitValue());
        Assert.Equal(27801u, hub.PreferredBaitVnum);
        Assert.False(store.HasKey(GatheringFeature.PrefAutoBaitVnum));
    }

    [Fact]
    public void Setting_a_preference_stores_only_bait_and_the_switch_saves_a_change()
    {
        var store = new MemoryKeyValueStore();
        var (_, hub) = Boot(store);
        var changes = 0;
        hub.OnInventoryChanged += () => changes++;
        hub.SetPreferredBait(27802);
        Assert.Equal(27802, store.GetInt(GatheringFeature.PrefAutoBaitVnum));
        hub.SetPreferredBait(27001);
        // The default of -1 tells a stored 0 from a missing key: a vnum that is not bait
        // overwrites the old preference with 0.
        Assert.Equal(0, store.GetInt(GatheringFeature.PrefAutoBaitVnum, -1));
        hub.AutoRebaitEnabled = true;
        hub.AutoRebaitEnabled = false;
        Assert.Equal(0, store.GetInt(GatheringFeature.PrefAutoRebaitEnabled, 1));
        // Four assignments give three events: two for the preferences and one for the switch going
        // off. Turning it on first is silent, which fits a switch that starts on.
        Assert.Equal(3, changes);
    }

    [Fact]
    public void The_first_bag_cell_with_the_bait_is_found()
    {
        var (_, hub) = Boot();
        // Cell 40 holds a stack of zero, and cell 12 arrives last. The search still returns 12, so
        // the lowest cell wins and not the order of arrival.
        hub.Receive(ServerPackets.ItemSet(1, 40, 27801, 0), ServerPackets.ItemSet(1, 30, 27801, 2), ServerPackets.ItemSet(1, 12, 27801, 3));
        Assert.True(hub.TryFindInventoryBaitCell(27801, out var cell, out var window));
        Assert.Equal((12, 1), (cell, window));
        Assert.False(hub.TryFindInventoryBaitCell(27800, out _, out _));
        Assert.False(hub.TryFindInventoryBaitCell(0, out _, out _));
    }

    /// <summary>
    /// The byte is (180 - yaw) / 5, wrapped to a full turn of 72 steps. Yaw 90 gives 18 and -90
    /// gives 270 / 5 = 54. The ties 177.5 and 172.5 give 0.5 and 1.5, which round to the even 0 and
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 36)] [InlineData(180f, 0)] [InlineData(90f, 18)] [InlineData(-90f, 54)] [InlineData(182.5f, 0)] [InlineData(177.5f, 0)] [InlineData(172.5f, 2)] [InlineData(359f, 36)]
    public void The_facing_byte_counts_five_degree_steps_with_ties_to_even(float yaw, byte dir) =>
        Assert.Equal(dir, GatheringFeature.DirectionByteForYaw(yaw));

    /// <summary>A fixture grid: water in the given cells of 1 × 1 units.</summary>
    private readonly struct Pond(params (int X, int Z)[] cells) : IWaterProbe
    {
        /// <summary>
        /// Floor keeps cells right below zero: -1.5 belongs to cell -2, where a plain cast would
        /// give -1.
        /// </summary>
        public bool IsWater(float worldX, float worldZ) => cells.Contains(((int)MathF.Floor(worldX), (int)MathF.Floor(worldZ)));
    }

    [Fact]
    public void Water_ahead_keeps_the_facing()
    {
        var pond = new Pond((0, 3));
        Assert.Equal(GatheringFeature.WaterSearch.Ahead, GatheringFeature.FindWater(pond, 0.5f, 0.5f, 0f, 2f, out var dx, out var dz));
        // The facing comes back as given, with length 2, so it is not normalised when water lies
        // ahead.
        Assert.Equal((0f, 2f), (dx, dz));
    }

    [Fact]
    public void Water_around_turns_to_the_nearest_and_a_tie_keeps_the_first_direction()
    {
        // Behind at 1.65 units and to the right at 2.95: the nearer wins.
        var pond = new Pond((0, -2), (3, 0));
        Assert.Equal(GatheringFeature.WaterSearch.Around, GatheringFeature.FindWater(pond, 0.5f, 0.5f, 0f, 1f, out var dx, out var dz));
        Assert.True(dz < -0.95f && MathF.Abs(dx) < 0.3f, $"{dx} {dz}");

        // Right and left at the same distance: the earlier angles (the right side) stay.
        var tie = new Pond((2, 0), (-2, 0));
        // The facing is (0, 0) here, so there is no direction ahead to test. Both cells begin 1.5
        // units from the start at 0.5, which makes the tie exact.
        Assert.Equal(GatheringFeature.WaterSearch.Around, GatheringFeature.FindWater(tie, 0.5f, 0.5f, 0f, 0f, out dx, out _));
        Assert.True(dx > 0.9f, dx.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void No_water_leaves_the_facing_alone()
    {
        Assert.Equal(GatheringFeature.WaterSearch.None, GatheringFeature.FindWater(new Pond(), 0f, 0f, 1f, 0f, out var dx, out var dz));
        // The out values are filled even when nothing is found, so a caller gets its own facing
        // back.
        Assert.Equal((1f, 0f), (dx, dz));
        // Beyond 5.5 units is out of reach.
        Assert.Equal(GatheringFeature.WaterSearch.None, GatheringFeature.FindWater(new Pond((0, 7)), 0.5f, 0.5f, 0f, 0f, out _, out _));
    }
}
