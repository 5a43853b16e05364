/*
 * Plays a real client against an in-process server and checks what the hub keeps after each
 * packet. The whole-client tests start with InWorld, which logs one character in and hands back
 * the harness and that character's server session. From there a test sends packets through the
 * session, lets the client run until the effect shows, and compares three views of an entity: its
 * record, its drawn object and, for the local player, the hub's main-character fields. Since
 * packets are handled only while the harness runs, every send needs a wait or a run before its
 * asserts. Two small theories at the end need no server.
 */
using System.Numerics;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game;
using Velmora.DevServer.Protocol;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>
/// The character packets as a scripted server sends them to a client standing in the world:
/// records, drawn objects, equipment refresh against rebuild, the buffered local re-add,
/// removals, moves and syncs.
/// </summary>
[Collection("GameNetworkManager")]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class EntityPacketTests(ITestOutputHelper output)
{
    /// <summary>
    /// The spot is X 972800, Y 268800. Offsets below are in server units, 100 to a metre, so StartX
    /// + 300 is 3 m away.
    /// </summary>
    private const int StartX = 921600 + 51200, StartY = 204800 + 64000;
    /// <summary>
    /// Must match the VID the server gives the character InWorld creates, because the tests use it
    /// to address the local player.
    /// </summary>
    private const uint Me = 1005;

    /// <summary>
    /// Returns once the client stands in the world with no warp or loading screen left. The caller
    /// owns the harness and has to dispose it. Single throws unless exactly one session on the
    /// first channel is in game, so a second player would break this helper.
    /// </summary>
    private static async Task<(SessionHarness H, GameSession S)> InWorld()
    {
        var h = new SessionHarness();
        h.CreateAccount("ayse", "Gizli-Parola1");
        h.Server.Accounts.Update("ayse", a => { a.Empire = 3; a.Slots[0] = new CharacterRecord { Id = 5, Name = "Deniz", X = StartX, Y = StartY }; return 0; });
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
        h.Hub.SendCharacterSelect(0, true, true);
        h.WaitUntil(() => h.State == ConnectionState.InGame && !h.Hub.IsWarpInProgress && !VelmoraLoadingOverlay.IsLoading, "the world");
        // Completes at once, so the whole setup runs on the calling thread before the method
        // returns.
        await Task.CompletedTask;
        return (h, h.Server.Channels[0].Sessions.Single(s => s.InGame));
    }

    /// <summary>
    /// Index 0 is the armour, 1 the weapon and 3 the hair. The other three places are always 0, and
    /// so is any part the caller leaves out.
    /// </summary>
    private static ushort[] Parts(ushort armor = 0, ushort weapon = 0, ushort hair = 0) => [armor, weapon, 0, hair, 0, 0];

    [Fact]
    public async Task Character_packets_keep_records_and_objects_in_step()
    {
        using var log = new TestLog(output);
        var (h, s) = await InWorld();
        await using var _ = h;
        // Sends the packets together, then gives the client 0.1 s. The waits after it decide when
        // the effect has really arrived.
        async Task Send(params byte[][] p) { await s.SendAsync(p); h.RunFor(0.1); }

        await Send(ServerPackets.CharacterAddFull(7, 6, 2, StartX + 300, StartY, 90, movingSpeed: 0),
            ServerPackets.CharacterAddFull(8, 0, 2102, StartX - 300, StartY, 0),
            ServerPackets.CharacterAddFull(9, 0, 5, StartX, StartY + 300, 0));
        h.WaitUntil(() => h.Hub.ActiveEntities.ContainsKey(9) && h.Hub.ActiveEntities.ContainsKey(7), "the adds");
        // This reference is kept for the rest of the test, so the later asserts also require the
        // hub to update the record in place instead of replacing it.
        var p = h.Hub.EntityRecords[7];
        Assert.Equal(100, p.MovingSpeed);                                   // 0 stores 100
        Assert.Equal("Entity_7_Race_2", h.Hub.ActiveEntities[7].Name);
        // A monster of a player race without a model is a placeholder, never a player body.
        Assert.NotNull(h.Hub.ActiveEntities[9].GetComponent<Velmora.Engine.World3D.MeshFilter>());
        Assert.Null(h.Hub.ActiveEntities[9].Transform.Find("Bip01"));

        // The update is second in the batch, so once level 7 shows, the additional info before it
        // has been handled too.
        await Send(ServerPackets.CharacterAdditionalInfo(7, "[admin]Kaya", Parts(), 3, 12, 0),
            ServerPackets.CharacterUpdate(7, Parts(), movingSpeed: 0, affectWord0: 1, level: 7));
        h.WaitUntil(() => p.Level == 7, "the update");
        Assert.Equal(100, p.MovingSpeed);                                   // an update with 0 keeps it
        Assert.Equal(7u, p.Level);
        Assert.True(p.IsGMFlag);
        Assert.True(h.Hub.ActiveEntities[7].GetComponent<NetworkedEntity>()!.isGM);   // "[ADMİN]" never hides the staff tag
        // Only the second packet changes the name, so waiting for "Kaya" covers both packets.
        await Send(ServerPackets.CharacterUpdate(7, Parts(), level: 0), ServerPackets.CharacterAdditionalInfo(7, "Kaya", Parts(), 3, 12, 0));
        h.WaitUntil(() => p.Name == "Kaya", "the second additional info");
        Assert.True(p.IsGMFlag);                                            // never cleared by an update
        Assert.Equal(0u, p.Level);                                          // additional info stores 0

        // A weapon swap refreshes in place; another body rebuilds at the same place and facing.
        var obj = h.Hub.ActiveEntities[7];
        // Shifts the drawn object 0.4 m without telling the record. A rebuild that took its place
        // from the server position would then land 0.4 m off, far outside the 0.01 tolerance
        // below.
        obj.Transform.Position += new Vector3(0.4f, 0, 0);
        var placed = obj.Transform.Position;
        var facing = obj.Transform.Rotation;
        await Send(ServerPackets.CharacterUpdate(7, Parts(weapon: 1100)));
        h.WaitUntil(() => p.WeaponVnum == 1100, "the weapon");
        Assert.Same(obj, h.Hub.ActiveEntities[7]);
        // The weapon is repeated because Parts would otherwise send 0 for it; this way the armour
        // is the only change and the rebuild can be put down to it.
        await Send(ServerPackets.CharacterUpdate(7, Parts(armor: 12055, weapon: 1100)));
        h.WaitUntil(() => p.ArmorVnum == 12055, "the armour");
        var rebuilt = h.Hub.ActiveEntities[7];
        Assert.NotSame(obj, rebuilt);
        Assert.Equal(placed.X, rebuilt.Transform.Position.X, 0.01f);
        Assert.Equal(placed.Z, rebuilt.Transform.Position.Z, 0.01f);
        // A quaternion and its negation are the same rotation, hence the absolute value. A dot
        // product above 0.999 allows about 5 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(facing, rebuilt.Transform.Rotation)) > 0.999f);

        // Walk mode of VID 0 is ignored; ownership links both ways; delete forgets.
        await Send(ServerPackets.Fixed(111, new WireValues { ["vid"] = 0u, ["mode"] = (byte)1 }),
            ServerPackets.Fixed(111, new WireValues { ["vid"] = 7u, ["mode"] = (byte)1 }),
            ServerPackets.Fixed(62, new WireValues { ["dwOwnerVID"] = 7u, ["dwVictimVID"] = 8u }));
        // The ownership packet is the last of the three, so when it shows, both walk-mode packets
        // have been read.
        h.WaitUntil(() => p.OwnerVid == 8, "the ownership");
        Assert.Equal(1, p.WalkMode);
        Assert.Equal(8u, p.OwnerVid);
        Assert.Equal(7u, h.Hub.EntityRecords[8].OwnerVid);
        await Send(ServerPackets.CharacterDelete(8));
        h.WaitUntil(() => !h.Hub.EntityRecords.ContainsKey(8), "the delete");
        Assert.False(h.Hub.EntityRecords.ContainsKey(8));
        Assert.False(h.Hub.ActiveEntities.ContainsKey(8));

        // Moves and syncs: a short sync of size 14 moves nothing, a move slides to its point.
        var wolf = h.Hub.ActiveEntities[9];
        // One header byte, two size bytes and 11 bytes of payload make the 14. The move sent next
        // also shows that the stream is still read from the right place afterwards.
        await Send(ServerPackets.Variable(5, new byte[11]));
        await Send(ServerPackets.Move(9, 1, 0, 18, StartX + 200, StartY + 200, 0, 400));
        h.WaitUntil(() => h.Hub.EntityRecords[9].ServerX == StartX + 200, "the move");
        // The record holds the destination as soon as the packet is handled, while the object is
        // still sliding. Comparing scene positions needs this extra time.
        h.RunFor(0.6);
        var target = h.Hub.ServerToSceneXZ(StartX + 200, StartY + 200);
        Assert.Equal(target.X, wolf.Transform.Position.X, 0.01f);
        Assert.Equal(target.Z, wolf.Transform.Position.Z, 0.01f);
        // One packet carries a remote entity and the local player. The first goes to its record,
        // the second to the main-character fields, and waiting on the second means the first is
        // done.
        await Send(ServerPackets.SyncPositions([(9, StartX + 250, StartY + 200), (Me, StartX + 10, StartY)]));
        h.WaitUntil(() => h.Hub.mainCharacterServerX == StartX + 10, "the sync");
        Assert.Equal(StartX + 250, h.Hub.EntityRecords[9].ServerX);
        Assert.Equal(StartX + 10, h.Hub.mainCharacterServerX);
    }

    [Fact]
    public async Task The_mount_packet_redresses_in_place_and_an_unchanged_mount_only_announces_the_stats()
    {
        using var log = new TestLog(output);
        var (h, s) = await InWorld();
        await using var _ = h;
        static byte[] Mount(uint vid, uint mount) => ServerPackets.Fixed(61, new WireValues { ["vid"] = vid, ["mountVid"] = mount, ["pos"] = (byte)0, ["x"] = 0u, ["y"] = 0u });
        var stats = 0;
        // Subscribed after the login, so the count starts at 0 and covers only the mount packets.
        h.Hub.OnPlayerStatsChanged += () => stats++;
        await s.SendAsync(ServerPackets.CharacterAddFull(7, 6, 2, StartX + 300, StartY, 90));
        h.WaitUntil(() => h.Hub.ActiveEntities.ContainsKey(7), "the rider");
        var local = h.Hub.LocalPlayerObject!;
        var rider = h.Hub.ActiveEntities[7];

        // One packet for the local player, one for a neighbour and one for a VID nobody has. The
        // last must not create a record, and only the first may raise the stats event, which is
        // why the count is 1.
        await s.SendAsync(Mount(Me, 20101), Mount(7, 20101), Mount(4242, 20101));
        h.WaitUntil(() => h.Hub.EntityRecords[7].MountVnum == 20101 && h.Hub.mainCharacterMountVnum == 20101, "the mounts");
        Assert.Same(local, h.Hub.LocalPlayerObject);                          // the same body, re-dressed
        Assert.Same(rider, h.Hub.ActiveEntities[7]);
        Assert.Equal(20101u, rider.GetComponent<NetworkedEntity>()!.mountVnum);
        Assert.False(h.Hub.EntityRecords.ContainsKey(4242));
        Assert.Equal(1, stats);

        // The mount number stays 20101, so the state has nothing to wait on; the second stats
        // event is the only sign that the packet was handled.
        await s.SendAsync(Mount(Me, 20101));
        h.WaitUntil(() => stats == 2, "the unchanged mount");
        Assert.Same(local, h.Hub.LocalPlayerObject);
        Assert.Equal(20101u, h.Hub.mainCharacterMountVnum);
    }

    [Fact]
    public async Task A_local_re_add_teleports_only_from_six_metres_and_never_after_a_mount_change()
    {
        using var log = new TestLog(output);
        var (h, s) = await InWorld();
        await using var _ = h;
        var player = h.Hub.LocalPlayerObject!;
        var home = player.Transform.Position;
        await s.SendAsync(ServerPackets.CharacterAddFull(Me, 6, 0, StartX + 500, StartY, 0));
        // Long enough for a jump to show: the last case below teleports within the same 0.3 s.
        h.RunFor(0.3);
        Assert.Equal(home.X, h.Hub.LocalPlayerObject!.Transform.Position.X, 0.01f);   // 500 units: a mount re-send, not a jump

        // 600 units would be enough to teleport, but the mount change in the same batch cancels
        // it. The server position still reads StartX, so the 500-unit re-add before it was not
        // stored either.
        await s.SendAsync(ServerPackets.CharacterAddFull(Me, 6, 0, StartX + 600, StartY, 0),
            ServerPackets.CharacterUpdate(Me, Parts(), mount: 20101));
        h.RunFor(0.3);
        Assert.Equal(StartX, h.Hub.mainCharacterServerX);                  // followed by a mount change: no jump

        // With the 0.3 s above, a full second now lies between the mount change and the next
        // re-add, so the same 600 units count as a jump this time.
        h.RunFor(0.7);
        await s.SendAsync(ServerPackets.CharacterAddFull(Me, 6, 0, StartX + 600, StartY, 0));
        h.RunFor(0.3);
        Assert.Equal(StartX + 600, h.Hub.mainCharacterServerX);
        var there = h.Hub.ServerToSceneXZ(StartX + 600, StartY);
        Assert.Equal(there.X, h.Hub.LocalPlayerObject!.Transform.Position.X, 0.01f);
        h.WaitUntil(() => h.SeenHeaders("ch1").Contains(7), "the move that confirms the teleport");
    }

    [Fact]
    public async Task Minimap_blips_follow_the_zoom_and_hide_the_invisible_and_quest_targets_follow_their_entity()
    {
        using var log = new TestLog(output);
        var (h, s) = await InWorld();
        await using var _ = h;
        // Types 1, 0, 6, 6 and 8, all within 2 m. VID 24 differs from 23 in carrying affect bit 1,
        // which keeps it off the minimap.
        await s.SendAsync(ServerPackets.CharacterAddFull(21, 1, 7001, StartX + 100, StartY, 0),
            ServerPackets.CharacterAddFull(22, 0, 2102, StartX - 100, StartY, 0),
            ServerPackets.CharacterAddFull(23, 6, 1, StartX, StartY + 100, 0),
            ServerPackets.CharacterAddFull(24, 6, 1, StartX, StartY - 100, 0, affectWord0: 1u << 1),
            ServerPackets.CharacterAddFull(25, 8, 20101, StartX, StartY - 200, 0));
        h.WaitUntil(() => h.Hub.ActiveEntityCount == 5, "the five entities");
        var blips = new List<GameNetworkManager.MinimapBlip>();
        h.Hub.CollectMinimapBlips(blips, 1.5f);
        Assert.Equal([(byte)1], blips.Select(b => b.EntityType));
        // The same list is passed again and ends with three blips, not four, so the call replaces
        // the old content. The types are sorted because the order of the blips is not part of the
        // check.
        h.Hub.CollectMinimapBlips(blips, 2f);
        Assert.Equal(new byte[] { 0, 1, 6 }, blips.Select(b => b.EntityType).Order());

        // Only the VID is set. The lookup finds the entity and writes its position back into the
        // marker, which the next asserts read.
        var marker = new GameNetworkManager.QuestTargetMarker { Vid = 21 };
        Assert.True(h.Hub.TryGetQuestTargetWorldPos(marker, out var pos));
        Assert.Equal(h.Hub.ActiveEntities[21].Transform.Position, pos);
        Assert.True(marker.HasPos);
        // The entity was added at StartX + 100; two units either way leave room for rounding
        // between scene and server coordinates.
        Assert.InRange(marker.ServerX, StartX + 98, StartX + 102);
        Assert.True(h.Hub.TryGetQuestTargetNormalizedPos(marker, out var n) && n.X is > 0 and < 1);
        // This marker names no entity, and its stored point (5, 5) lies far from the map around
        // StartX. The lookup fails and hands out zero.
        Assert.False(h.Hub.TryGetQuestTargetWorldPos(new GameNetworkManager.QuestTargetMarker { HasPos = true, ServerX = 5, ServerY = 5 }, out var nowhere));
        Assert.Equal(System.Numerics.Vector3.Zero, nowhere);
    }

    [Fact]
    public async Task Pushed_positions_collapse_per_victim_batch_at_most_sixteen_and_drop_jumps()
    {
        using var log = new TestLog(output);
        var (h, s) = await InWorld();
        await using var _ = h;
        // VIDs 300 to 316 stand 50 units apart, so 301 starts at StartX + 50 and 316 at StartX +
        // 800.
        var adds = Enumerable.Range(0, 17).Select(i => ServerPackets.CharacterAddFull((uint)(300 + i), 0, 2102, StartX + 50 * i, StartY, 0)).ToArray();
        await s.SendAsync(adds);
        h.WaitUntil(() => h.Hub.EntityRecords.Count >= 17, "the victims");
        h.RunFor(0.2);
        // Every push aims 100 units (1 m) to the side in Y, well short of a jump.
        var at = (int x) => h.Hub.ServerToSceneXZ(x, StartY + 100);
        h.Hub.SendSyncPosition(300, at(StartX));                     // the first push after a quiet while goes at once
        h.Hub.SendSyncPosition(300, at(StartX + 5));
        h.Hub.SendSyncPosition(300, at(StartX + 10));               // the same victim: one element, the newest place
        // Together with the waiting push of 300 this makes 17 pending victims, one more than a
        // batch holds.
        for (var i = 1; i < 17; i++) h.Hub.SendSyncPosition((uint)(300 + i), at(StartX + 50 * i));
        h.Hub.SendSyncPosition(301, h.Hub.ServerToSceneXZ(StartX + 50 + 2000, StartY));   // a 20 m jump is no push
        h.RunFor(0.2);
        // Waits for at least three so that the exact count below can also catch a fourth batch,
        // such as one caused by the rejected jump.
        h.WaitUntil(() => h.Server.Seen.Count(x => x.Server == "ch1" && x.Header == 8) >= 3, "three batches");
        var batches = h.Server.Seen.Where(x => x.Server == "ch1" && x.Header == 8).Select(x => x.Detail).ToList();
        // The detail text starts with the number of elements, followed by VID, X and Y of each.
        Assert.StartsWith("1 300,", batches[0]);
        Assert.StartsWith("16 300,", batches[1]);                   // 17 victims within 0.06 s: 16 at once...
        Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"300,{StartX + 10},{StartY + 100}"), batches[1]);
        Assert.StartsWith("1 316,", batches[2]);                    // ...and the 17th with the next batch
        Assert.Equal(3, batches.Count);
        // The rejected jump left the record of 301 where the server had put it.
        Assert.Equal(StartX + 50, h.Hub.EntityRecords[301].ServerX);
        Assert.Equal(0, h.Hub.Entities.PendingSyncCount);
    }

    /// <summary>
    /// From 0xFFFFFFF0 to 5 is 21 steps forward modulo 2^32, so 5 is the later time although it is
    /// the smaller number.
    /// </summary>
    [Theory]
    [InlineData(10u, 20u, true)]
    [InlineData(20u, 10u, false)]
    [InlineData(0xFFFF_FFF0u, 5u, true)]      // across the 32-bit wrap, 5 comes after
    [InlineData(5u, 0xFFFF_FFF0u, false)]
    public void Server_times_compare_across_the_wrap(uint a, uint b, bool before) =>
        Assert.Equal(before, NetworkedEntity.IsServerTimeBefore(a, b));

    [Theory]
    [InlineData("[admin]Ali", true)]
    [InlineData("[gm]", true)]
    [InlineData("Ali", false)]
    [InlineData("", false)]
    public void Staff_tags_are_found_in_any_letter_case_under_the_Turkish_culture(string name, bool staff)
    {
        // Turkish casing turns "i" into a dotted capital, so a culture-bound comparison of
        // "[admin]" with "[ADMIN]" would fail. The old culture is put back even when the assert
        // throws, so that it does not leak into other tests.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
        try { Assert.Equal(staff, NetworkedEntity.IsGMName(name)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }
}
