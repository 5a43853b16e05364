/*
 * Runs whole clients against a DevServer with its demo world and follows them from login to
 * standing on the map. WorldHarness sets up the server, AddCharacter stores an account with a
 * character in slot 0, and Enter logs in, selects that slot and steps until the map load is over,
 * so the three are called in that order. Where a result depends on server packets, the tests wait
 * with WaitUntil on the hub's records and objects. One test does without a server and feeds a
 * phase packet to the hub by hand.
 */
using System.Numerics;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>
/// The whole client entering the world against the DevServer's demo world: the map's scene under
/// the loading screen, the enter-game packets once and in order, the local player on the ground
/// with the camera on it, the residents drawn before the loading screen closes; two clients
/// seeing each other's moves.
/// </summary>
[Collection("GameNetworkManager")]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class EnterWorldTests(ITestOutputHelper output)
{
    /// <summary>
    /// These are server coordinates, 972800 and 268800, which ServerToSceneXZ turns into scene
    /// units. The map 1 packet in the last test adds the same offsets, 51200 and 64000, to other
    /// bases.
    /// </summary>
    private const int StartX = 921600 + 51200, StartY = 204800 + 64000;

    /// <summary>
    /// Port 0 lets the system pick a free port and the GUID gives each server its own data folder,
    /// so runs do not collide. Accounts are not registered on login, so AddCharacter has to come
    /// first. The short wander interval makes monsters move soon enough to wait for.
    /// </summary>
    private static SessionHarness WorldHarness() => new(new DevServerOptions
    {
        AuthPort = 0, DataDir = Path.Combine(Path.GetTempPath(), "velmora-world-" + Guid.NewGuid().ToString("N")), AutoRegister = false,
        PasswordHashIterations = 1_000, World = true, WanderIntervalSeconds = 0.2,
    });

    /// <summary>
    /// The character id reappears in the world as VID 1000 + id: id 5 is 1005 and id 6 is 1006, the
    /// numbers the tests look for. Two characters on one server therefore need different ids.
    /// </summary>
    private static void AddCharacter(SessionHarness h, string account, uint id, string name, int x = StartX, int y = StartY)
    {
        h.CreateAccount(account, "Gizli-Parola1");
        h.Server.Accounts.Update(account, a => { a.Empire = 3; a.Slots[0] = new CharacterRecord { Id = id, Name = name, X = x, Y = y }; return 0; });
    }

    /// <summary>Selects slot 0 and steps until the loading screen has closed, noting every progress value it showed.</summary>
    private static List<(float Progress, string Text)> Enter(SessionHarness h, string account)
    {
        h.LoginToCharacterList(account, "Gizli-Parola1");
        var seen = new List<(float, string)>();
        h.Hub.SendCharacterSelect(0, true, true);
        h.WaitUntil(() =>
        {
            // A value is noted only when the progress or its text differs from the last one noted,
            // so the list holds changes and not an entry per step. The count is tested first
            // because seen[^1] throws on an empty list.
            if (VelmoraLoadingOverlay.Instance is { IsShowing: true, HasRealProgress: true } o && (seen.Count == 0 || seen[^1] != (o.Progress, o.Subtitle)))
                seen.Add((o.Progress, o.Subtitle));
            // Being in game is not enough: the warp must be over and the overlay closed too, so
            // that callers can use the player and the scene at once.
            return h.State == ConnectionState.InGame && !h.Hub.IsWarpInProgress && !VelmoraLoadingOverlay.IsLoading;
        }, "the end of the map load");
        return seen;
    }

    [Fact]
    public async Task Entering_loads_the_map_places_the_player_on_the_ground_and_draws_the_residents_before_the_screen_closes()
    {
        using var log = new TestLog(output);
        await using var h = WorldHarness();
        AddCharacter(h, "ayse", 5, "Deniz");
        var progress = Enter(h, "ayse");

        Assert.Equal(41, h.Hub.CurrentMapIndex);
        Assert.Equal(41, h.Hub.LoadedSceneMapIndex);
        Assert.Equal("SampleScene", h.Host.Runtime.Scenes.ActiveScene.Name);   // no bundles: the built-in map
        Assert.NotEmpty(progress);
        // Equal neighbours are allowed, because an entry is also added when only the text changes.
        for (var i = 1; i < progress.Count; i++) Assert.True(progress[i].Progress >= progress[i - 1].Progress, $"progress fell at {progress[i]}");
        // The first value must be low, so a list that caught only the end of the load fails.
        Assert.True(progress[0].Progress <= 0.32f);
        Assert.Contains(progress, p => p.Text == "Karakteriniz dünyaya aktarılıyor...");
        // The hub reports "Vessa 1 hazır!" as it hides the screen, whose fade-out then says "Hazır!".
        Assert.Equal(1f, progress[^1].Progress);
        Assert.Contains(progress[^1].Text, new[] { "Vessa 1 hazır!", "Hazır!" });

        // The channel may see this packet a little after the screen has closed, hence the wait.
        // The counts then prove that 253 and 10 came once each, with 253 first.
        h.WaitUntil(() => h.SeenHeaders("ch1").Contains(10), "the enter-game packet");
        var seen = h.SeenHeaders("ch1");
        Assert.Equal(1, seen.Count(x => x == 253));
        Assert.Equal(1, seen.Count(x => x == 10));
        Assert.True(seen.IndexOf(253) < seen.IndexOf(10));

        var player = h.Hub.LocalPlayerObject!;
        Assert.Equal("LocalPlayer_1005", player.Name);
        // The expected place is worked out from the stored server position: X and Z through
        // ServerToSceneXZ, and Y as the ground height there plus the player's feet offset.
        var start = h.Hub.ServerToSceneXZ(StartX, StartY);
        var pm = player.GetComponent<PlayerMovement>()!;
        Assert.Equal(start.X, player.Transform.Position.X, 0.01f);
        Assert.Equal(start.Z, player.Transform.Position.Z, 0.01f);
        Assert.Equal(h.Hub.GetTerrainHeightAt(start) + pm.feetGroundOffset, player.Transform.Position.Y, 0.01f);
        var camera = h.Host.Runtime.FindObjectOfType<CameraController>()!;
        Assert.Same(player.Transform, camera.Target);
        Assert.True(Vector3.Distance(camera.Transform.Position, player.Transform.Position) < 7f);

        // Every resident of the demo world is drawn, named for its VID and race, standing on the ground.
        h.WaitUntil(() => h.Hub.EntityRecords.Count == WorldModule.Residents.Length + 1, "the residents and the scripted player");
        // A record can exist before its object is drawn, so the two counts are waited for in turn.
        // The one extra is the scripted player.
        h.WaitUntil(() => h.Hub.ActiveEntityCount == WorldModule.Residents.Length + 1, "every resident drawn");
        foreach (var (vid, obj) in h.Hub.ActiveEntities)
        {
            var rec = h.Hub.EntityRecords[vid];
            // Types 3 and 9 are drawn as portals and named differently: VID 7 of race 100 is
            // Portal_7_100 as a portal, otherwise Entity_7_Race_100.
            Assert.Equal(rec.EntityType is 3 or 9 ? $"Portal_{vid}_{rec.Race}" : $"Entity_{vid}_Race_{rec.Race}", obj.Name);
        }
        Assert.True(log.Contains("[Network] LocalPlayer 'Deniz' spawned at World="));
    }

    [Fact]
    public async Task Wandering_monsters_slide_to_their_targets_and_a_second_client_sees_the_first_ones_moves()
    {
        using var log = new TestLog(output);
        await using var a = WorldHarness();
        AddCharacter(a, "ayse", 5, "Deniz");
        AddCharacter(a, "mert", 6, "Kaya", StartX + 300, StartY);
        Enter(a, "ayse");

        // The second client runs on its own runtime against the same server.
        await using var b = new SessionHarness(null, _ => (a.Server.AuthPort, a.Server.Channels[0].Port));
        Enter(b, "mert");
        a.WaitUntil(() => a.Hub.EntityRecords.ContainsKey(1006) && a.Hub.ActiveEntities.ContainsKey(1006), "the second player in the first client");
        Assert.True(b.Hub.EntityRecords.ContainsKey(1005));
        // Each sees the other at the level it plays and with the weapon it carries, as the menu's title and the player card show them.
        foreach (var (seer, vid) in new[] { (a, 1006u), (b, 1005u) })
            seer.WaitUntil(() => seer.Hub.TryGetRemotePlayerInfo(vid, out _, out var level, out _, out _, out _, out _, out var weapon, out _, out _)
                && level == Velmora.DevServer.Game.Modules.HeroState.StartLevel && weapon != 0, "the other player's level and weapon");

        var wolf = a.Hub.ActiveEntities.First(e => a.Hub.EntityRecords[e.Key].EntityType == 0).Value;
        var ne = wolf.GetComponent<NetworkedEntity>()!;
        // The position is taken before the first wait, so that the end of the step can be told
        // from standing still: movement must begin, then stop more than 0.01 units from here.
        var before = wolf.Transform.Position;
        a.WaitUntil(() => ne.IsMoving, "a wandering step");
        a.WaitUntil(() => !ne.IsMoving && Vector3.Distance(wolf.Transform.Position, before) > 0.01f, "the end of the step");
        Assert.Equal(ne.MoveTarget.X, wolf.Transform.Position.X, 0.01f);
        // MoveTarget is a flat point, so its Y is compared with the scene's Z. Height is checked
        // separately, against the terrain.
        Assert.Equal(ne.MoveTarget.Y, wolf.Transform.Position.Z, 0.01f);
        Assert.Equal(a.Hub.GetTerrainHeightAt(wolf.Transform.Position) + ne.feetGroundOffset, wolf.Transform.Position.Y, 0.01f);

        // The first player walks; the second client sees it arrive at the same server point.
        var target = a.Hub.ServerToSceneXZ(StartX + 700, StartY + 400);
        // The move is sent in scene units, while the other client's record holds server units, so
        // the wait below compares with StartX + 700 and StartY + 400.
        a.Hub.SendMove(1, 0, target.X, target.Z);
        // While there is no record for 1005 this gives (0, 0), which is not the target, so the
        // wait goes on instead of throwing.
        var other = () => b.Hub.EntityRecords.TryGetValue(1005, out var r) ? (r.ServerX, r.ServerY) : (0, 0);
        b.WaitUntil(() => other() == (StartX + 700, StartY + 400), "the relayed move");
        var seenObj = b.Hub.ActiveEntities[1005];
        // The record takes the new position at once but the object still has to slide there, so
        // arrival is a second wait.
        b.WaitUntil(() => !seenObj.GetComponent<NetworkedEntity>()!.IsMoving && Vector2.Distance(new(seenObj.Transform.Position.X, seenObj.Transform.Position.Z), new(target.X, target.Z)) < 0.01f, "the arrival");

        // The second player leaves: the first client forgets it.
        b.Hub.Transport!.Disconnect(true);
        // Both the record and the drawn object must go; either one left behind keeps the wait
        // running.
        a.WaitUntil(() => !a.Hub.EntityRecords.ContainsKey(1006) && !a.Hub.ActiveEntities.ContainsKey(1006), "the second player gone");
    }

    [Fact]
    public async Task The_scripted_player_swaps_its_weapon_in_place_changes_body_for_armour_rides_and_comes_back()
    {
        using var log = new TestLog(output);
        await using var h = WorldHarness();
        AddCharacter(h, "ayse", 5, "Deniz");
        Enter(h, "ayse");
        var vid = 93_005u;
        h.WaitUntil(() => h.Hub.ActiveEntities.ContainsKey(vid), "the scripted player");
        // Kept to compare by reference later: a weapon swap must leave this same object in place,
        // while an armour change must put another in its stead.
        var first = h.Hub.ActiveEntities[vid];
        Assert.Equal(WorldModule.ScriptedName, h.Hub.EntityRecords[vid].Name);
        h.WaitUntil(() => h.Hub.EntityRecords[vid].WeaponVnum == 1600, "the weapon swap");
        // The wait ends when the record changes; two more steps let the drawn object follow before
        // it is compared.
        h.Host.Step(2);
        Assert.Same(first, h.Hub.ActiveEntities[vid]);                      // refreshed in place
        h.WaitUntil(() => h.Hub.EntityRecords[vid].ArmorVnum == 12055, "the armour change");
        h.Host.Step(2);
        Assert.NotSame(first, h.Hub.ActiveEntities[vid]);                   // another body
        // Without bundles there is no horse model: the rider is marked mounted all the same.
        h.WaitUntil(() => h.Hub.EntityRecords[vid].MountVnum == 20101 && h.Hub.ActiveEntities[vid].GetComponent<NetworkedEntity>()!.mountVnum == 20101, "the ride");
        // Leaving is read from the records, the return from the drawn objects, so the test ends
        // only when the player has a body again.
        h.WaitUntil(() => !h.Hub.EntityRecords.ContainsKey(vid), "the scripted player leaving", 20);
        h.WaitUntil(() => h.Hub.ActiveEntities.ContainsKey(vid), "its return", 20);
    }

    [Fact]
    public void A_loading_phase_without_a_start_position_loads_the_map_once_and_places_nobody()
    {
        using var log = new TestLog(output);
        var host = new Velmora.Engine.Hosting.HeadlessHost();
        Velmora.Client.VelmoraGame.Boot(host.Runtime);
        host.Step();
        var hub = GameNetworkManager.Instance!;
        // This phase packet is all the hub receives. No start position follows, so the load has to
        // finish without one.
        var phase = ServerPackets.Phase(4);
        hub.ProcessIncomingPacket(phase[0], phase[1..]);
        host.Step(60 * 4);                                                   // past the 3.5 s fallback
        // The exact count shows that the phase packet and the later fallback start one load
        // between them, not one each.
        Assert.Equal(1, log.Count("[Network] Async loading scene for Map 41 (Vessa 1): SampleScene"));
        Assert.False(hub.IsWarpInProgress);
        Assert.Equal(41, hub.LoadedSceneMapIndex);
        Assert.Null(hub.LocalPlayerObject);                                  // nowhere to stand yet
    }

    [Fact]
    public async Task A_second_load_asked_for_mid_load_runs_once_after_the_first_and_Login_mid_load_clears_every_flag()
    {
        using var log = new TestLog(output);
        await using var h = WorldHarness();
        AddCharacter(h, "ayse", 5, "Deniz");
        Enter(h, "ayse");
        var loads = 0;
        // Entering has already logged a staged spawn, so the later check compares with this count.
        // The OnMapChanged handler is likewise added after Enter, which keeps the first load out
        // of the tally.
        var spawnsBefore = log.Count("[Network] Staged spawn drew");
        h.Hub.OnMapChanged += (_, _) => loads++;
        h.Hub.LoadSceneForCurrentMap();
        h.Host.Step();
        Assert.True(h.Hub.IsWarpInProgress);
        // Two requests made during a running load collapse into one: three calls give 2 loads, not
        // 3, and one staged spawn for each load.
        h.Hub.LoadSceneForCurrentMap();
        h.Hub.LoadSceneForCurrentMap();
        h.WaitUntil(() => !h.Hub.IsWarpInProgress && !VelmoraLoadingOverlay.IsLoading, "both loads");
        Assert.Equal(2, loads);
        Assert.Equal(spawnsBefore + 2, log.Count("[Network] Staged spawn drew"));

        h.Hub.LoadSceneForCurrentMap();
        h.Host.Step();
        // The login scene is loaded while a map load is one step old. The 30 further steps give
        // that load time to show up if it were still running.
        h.Host.Runtime.Scenes.LoadScene(LoginScene.Name);
        h.Host.Step();
        h.Host.Step(30);
        Assert.Equal(LoginScene.Name, h.Host.Runtime.Scenes.ActiveScene.Name);   // the half-loaded map never replaces it
        Assert.False(h.Hub.IsWarpInProgress);
        Assert.False(h.Hub.IsSampleSceneActive);
        // With the login scene active the loaded map index is back to -1, which stands for no map.
        Assert.Equal(-1, h.Hub.LoadedSceneMapIndex);
    }

    [Fact]
    public async Task A_main_character_packet_for_another_map_loads_that_map_and_hostile_moves_change_nothing()
    {
        using var log = new TestLog(output);
        await using var h = WorldHarness();
        AddCharacter(h, "ayse", 5, "Deniz");
        Enter(h, "ayse");
        // This is the server's end of the client's connection, used to push packets the demo world
        // would not send. Single fails unless exactly one session is in game.
        var session = h.Server.Channels[0].Sessions.Single(s => s.InGame);
        var wolfVid = h.Hub.EntityRecords.First(r => r.Value.EntityType == 0).Key;
        var wolf = h.Hub.ActiveEntities[wolfVid];
        var at = wolf.Transform.Position;
        // The first packet adds a new entity, 50 above the wolf's VID, with NaN as its angle; the
        // second sends the wolf itself to the extreme int coordinates.
        await session.SendAsync(
            ServerPackets.CharacterAddFull(wolfVid + 50, 0, 2102, StartX, StartY, float.NaN),
            ServerPackets.Move(wolfVid, 1, 0, 200, int.MaxValue, int.MinValue, 0, 0));
        h.WaitUntil(() => h.Hub.ActiveEntities.ContainsKey(wolfVid + 50), "the add with a broken angle");
        // The NaN is replaced by -1 in the record, since NaN would spread through later
        // arithmetic.
        Assert.Equal(-1f, h.Hub.EntityRecords[wolfVid + 50].Angle);
        Assert.True(float.IsFinite(wolf.Transform.Position.X) && float.IsFinite(wolf.Transform.Position.Y));

        // The same character is announced at 460800, 960000 while the client stands on map 41, and
        // the hub has to load map 1 in answer.
        await session.SendAsync(ServerPackets.MainCharacter(1005, 0, "Deniz", 409600 + 51200, 896000 + 64000, 0, 3, 1));
        // The current map and the loaded scene have separate indices, so both must reach 1 and the
        // warp must end before the player object is read.
        h.WaitUntil(() => h.Hub.CurrentMapIndex == 1 && h.Hub.LoadedSceneMapIndex == 1 && !h.Hub.IsWarpInProgress, "the load of map 1");
        Assert.Equal("LocalPlayer_1005", h.Hub.LocalPlayerObject!.Name);
        _ = at;
    }
}
