/*
 * Runs the client against the development server in its demo world and checks hunting, riding,
 * nameplates and monster movement from end to end. Each test creates a Run, whose constructor
 * loads the demo catalog, logs a character in and returns once the map and weapon are there. The
 * tests then act through keys, panel clicks or injected packets, and judge the outcome by client
 * state and by the packets the server received. Disposing the Run resets the shared catalog.
 */
using System.Globalization;
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.World;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.PatchData;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Input;
using Velmora.Tests.Session;
using Velmora.Tests.Support;

namespace Velmora.Tests.World;

/// <summary>
/// The whole client in the DevServer's demo world: F8's hunt panel starts the hunt, whose radar
/// request the server answers and whose character strikes a listed monster; "/ride" toggles the
/// horse; nameplates float over the others.
/// </summary>
// These load a catalog of their own into the process-wide one, which every other client's
// launcher reloads from its own folder: they run where no other test runs.
[Collection("OrvaneDatabase")]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class HuntPanelTests
{
    /// <summary>
    /// World position 972800, 268800, which the client loads as map 41.
    /// </summary>
    private const int StartX = 921600 + 51200, StartY = 204800 + 64000;

    private sealed class Run : IAsyncDisposable
    {
        public readonly SessionHarness H;
        public GameNetworkManager Hub => H.Hub;
        /// <summary>
        /// Looked up on each use and dereferenced without a check, so it may only be read while the
        /// local player object exists.
        /// </summary>
        public PlayerMovement Pm => Hub.LocalPlayerObject!.GetComponent<PlayerMovement>()!;

        /// <summary>
        /// The default wander interval of 3600 seconds is far longer than a test, so monsters roam
        /// only where a test passes a short one.
        /// </summary>
        public Run(int jitterMs = 0, double wander = 3600)
        {
            // Port 0 lets the system pick a free port, and the GUID gives each run its own data
            // folder, so no accounts carry over from an earlier run.
            H = new SessionHarness(new DevServerOptions
            {
                AuthPort = 0, DataDir = Path.Combine(Path.GetTempPath(), "velmora-hunt-" + Guid.NewGuid().ToString("N")), AutoRegister = false,
                PasswordHashIterations = 1_000, World = true, WanderIntervalSeconds = wander, MoveJitterMs = jitterMs, ScriptedPlayer = true,
            });
            H.Host.Runtime.Enter();
            // The patch folder has to be written before the reload that reads it, and both come
            // before the login so that the world is entered with the demo catalog.
            DemoPatchData.WritePatchFolder(OrvaneDatabase.PatchRootDir);
            OrvaneDatabase.ReloadFromPatchOrResources();
            H.CreateAccount("ayse", "Gizli-Parola1");
            H.Server.Accounts.Update("ayse", a => { a.Empire = 3; a.Slots[0] = new CharacterRecord { Id = 5, Name = "Deniz", X = StartX, Y = StartY }; return 0; });
            H.LoginToCharacterList("ayse", "Gizli-Parola1");
            Hub.SendCharacterSelect(0, true, true);
            H.WaitUntil(() => H.State == ConnectionState.InGame && !Hub.IsWarpInProgress && !VelmoraLoadingOverlay.IsLoading && Hub.LocalPlayerObject != null, "the end of the map load");
            // The end of the map load does not imply that the weapon is known, so it is awaited
            // separately.
            H.WaitUntil(() => Hub.mainCharacterWeaponVnum != 0, "the character's weapon");
            // Set only after loading; from here one frame is 0.03125 seconds, which the movement
            // test uses to work out its limit.
            H.Host.FrameSeconds = 1.0 / 32.0;
        }

        /// <summary>
        /// Evaluated afresh on each enumeration, so a WaitUntil that calls it sees packets that
        /// arrived since the last look. The "ch" prefix keeps only what servers with such names
        /// received.
        /// </summary>
        public IEnumerable<string> ChatSent() => H.Server.Received.Where(r => r.Header == ClientHeaders.Chat && r.Server.StartsWith("ch", StringComparison.Ordinal))
            .Select(r => (string)ClientLayouts.Decode("TPacketCGChat", r.Payload!)["message"]!);

        public IEnumerable<uint> Attacked() => H.Server.Received.Where(r => r.Header == ClientHeaders.Attack && r.Server.StartsWith("ch", StringComparison.Ordinal))
            .Select(r => Convert.ToUInt32(ClientLayouts.Decode("TPacketCGAttack", r.Payload!)["dwVID"], CultureInfo.InvariantCulture));

        public async ValueTask DisposeAsync()
        {
            // The catalog is reset first, so it does not stay loaded for later tests even if
            // disposing the harness throws.
            OrvaneDatabase.ResetForTests();
            await H.DisposeAsync();
        }
    }

    [Fact]
    public async Task F8_starts_the_hunt_the_radar_answers_and_the_character_strikes_a_listed_monster()
    {
        await using var r = new Run();
        var hud = r.Hub.Runtime.FindObjectOfType<GameHUDController>()!;
        var ui = new Velmora.Engine.Ui.Testing.UiDriver(r.H.Host);
        r.H.Host.Input.Tap(Key.F8);
        r.H.RunFor(0.1);
        Assert.True(hud.IsHuntPanelOpen);
        Assert.Equal(GameHUDController.HuntStartText, hud.HuntStartButtonText);
        Assert.Equal("Alan: Sınırsız", ui.ReadText("AutoHunt/Hunt_Radius"));
        ui.Click("AutoHunt/Hunt_Radius");
        Assert.Equal("Alan: 8 m", ui.ReadText("AutoHunt/Hunt_Radius"));
        Assert.True(r.Pm.Hunt.ZoneRoot!.ActiveSelf);                  // the gold preview while the panel is open
        // The choice is stored under account and character name as soon as the button is clicked,
        // before the hunt starts.
        Assert.Contains("\"radiusIndex\":1", r.Hub.Runtime.Store.GetString("Velmora.AutoHunt.ayse.Deniz"));
        for (var i = 0; i < 4; i++) ui.Click("AutoHunt/Hunt_Radius");   // 15, 25, 35, 40 m
        Assert.Equal("Alan: 40 m", ui.ReadText("AutoHunt/Hunt_Radius"));

        ui.Click("AutoHunt/Hunt_StartStop");
        Assert.True(r.Pm.Hunt.Running);
        Assert.False(hud.IsHuntPanelOpen);
        r.H.WaitUntil(() => r.ChatSent().Any(t => t == "/ah_radar 3600 1"), "the radar request");
        r.H.WaitUntil(() => r.Pm.Hunt.RadarVids.Count > 0, "the radar answer");
        // A snapshot: the strike must hit a monster from this answer, and vids listed by later
        // answers do not count.
        var listed = r.Pm.Hunt.RadarVids.ToHashSet();
        r.H.WaitUntil(() => r.Attacked().Any(listed.Contains), "a strike on a listed monster", 30);
        r.Pm.Hunt.Stop();
    }

    [Fact]
    public async Task The_running_hunt_drinks_from_the_real_life_points_and_uses_a_timed_item_from_the_bag()
    {
        await using var r = new Run();
        // Lists the window and cell of each item use the server received, again evaluated on every
        // call.
        IEnumerable<(byte Window, ushort Cell)> Used() => r.H.Server.Received.Where(x => x.Header == 11 && x.Server.StartsWith("ch", StringComparison.Ordinal))
            .Select(x => ClientLayouts.Decode("TPacketCGItemUse", x.Payload!))
            .Select(v => (Convert.ToByte(v["window_type"], CultureInfo.InvariantCulture), Convert.ToUInt16(v["cell"], CultureInfo.InvariantCulture)));
        // The server's own bag and points must be in first, or they could arrive later and
        // overwrite the values injected below.
        r.H.WaitUntil(() => r.Hub.InventoryItems.Count > 0 && r.Hub.playerMaxHP > 0, "the bag and the points");
        // Point 6 is the maximum and point 5 the current life, which puts the character at exactly
        // 700 of 1000.
        var vid = r.Hub.mainCharacterVID;
        // The large red potion is bag cell 2; the timed item arrives in cell 20.
        r.Hub.Receive(ServerPackets.ItemSet(1, 20, 71016, 2), ServerPackets.PointChange(vid, 6, 0, 1000), ServerPackets.PointChange(vid, 5, 0, 700));
        // Load comes before the options are set, so that what it loads cannot replace them.
        r.Pm.Hunt.Load(r.Hub);
        // With attacking off, the run is about item use alone.
        r.Pm.Hunt.Options.attack = false;
        r.Pm.Hunt.Options.items[0] = 71016;
        r.Pm.Hunt.Start(r.Hub);
        Assert.True(r.Pm.Hunt.Running);
        r.H.WaitUntil(() => Used().Contains(((byte)1, (ushort)20)), "the timed item");
        // Checked only after the timed item was used, which shows that the hunt was already using
        // items when it left the potion alone.
        Assert.DoesNotContain(((byte)1, (ushort)2), Used());            // 700 of 1000 is not below 70 %

        // One point less gives 69.9 %, the first whole value under the threshold; the maximum of
        // 1000 still stands.
        r.Hub.Receive(ServerPackets.PointChange(vid, 5, 0, 699));
        r.H.WaitUntil(() => Used().Contains(((byte)1, (ushort)2)), "the large red potion");
        r.Pm.Hunt.Stop();
    }

    [Fact]
    public async Task Ride_toggles_the_horse_and_labels_float_over_the_others()
    {
        await using var r = new Run();
        // Control stays down while H is tapped and frames run, so the client sees both keys
        // together; it is released before waiting.
        r.H.Host.Input.Press(Key.LeftControl);
        r.H.Host.Input.Tap(Key.H);
        r.H.RunFor(0.1);
        r.H.Host.Input.Release(Key.LeftControl);
        r.H.WaitUntil(() => r.ChatSent().Contains("/ride"), "the ride request");
        // The same keys mount and dismount, so the second press must wait until the mount has
        // arrived.
        r.H.WaitUntil(() => r.Hub.mainCharacterMountVnum != 0, "the mount");
        // The horse model comes from the demo bundles, which this run does not load; the seat is the app's.
        r.H.Host.Input.Press(Key.LeftControl);
        r.H.Host.Input.Tap(Key.H);
        r.H.RunFor(0.1);
        r.H.Host.Input.Release(Key.LeftControl);
        r.H.WaitUntil(() => r.Hub.mainCharacterMountVnum == 0, "the dismount");

        // The others' nameplates are the HUD's, over whoever is near and in view.
        var hud = r.Hub.Runtime.FindObjectOfType<Velmora.Client.Ui.Hud.GameHUDController>()!;
        // True when an active nameplate without an Npc shows the label of a type 0 entity; the
        // text is the only link between the two.
        bool Labelled() => hud.Nameplates.Any(s => s.Root.ActiveSelf && s.Npc == null
            && r.Hub.ActiveEntities.Values.Any(o => o.GetComponent<NetworkedEntity>() is { entityType: 0 } ne && ne.GetDisplayLabel() == s.Label.Value));
        r.H.WaitUntil(Labelled, "a resident's nameplate");
        var gm = r.Hub.ActiveEntities.Values.Select(o => o.GetComponent<NetworkedEntity>()).First(e => e is { entityType: 6 } && e.entityName == WorldModule.ScriptedPlayerName)!;
        Assert.False(gm.isGM);                                          // a tag in the name is no staff flag
    }

    [Fact]
    public async Task Under_a_jittery_link_no_monster_moves_farther_in_a_frame_than_its_speed_allows()
    {
        // Moves start every quarter second and are delayed by up to 200 ms, so they reach the
        // client unevenly.
        await using var r = new Run(jitterMs: 200, wander: 0.25);
        var monsters = r.Hub.ActiveEntities.Values.Select(o => o.GetComponent<NetworkedEntity>()).Where(e => e is { entityType: 0 }).Select(e => e!).ToList();
        Assert.NotEmpty(monsters);
        // Keeps position and speed per vid from the previous frame, as the base for the next
        // frame's step.
        var last = monsters.ToDictionary(m => m.vid, m => (m.Transform.Position, m.MoveSpeed));
        var dt = (float)r.H.Host.FrameSeconds;
        var moved = 0;
        var until = DateTime.UtcNow.AddSeconds(3);                      // the world steps on the server's real clock
        while (DateTime.UtcNow < until)
        {
            r.H.RunFor(dt);
            foreach (var m in monsters)
            {
                var (before, speed) = last[m.vid];
                // Only the horizontal distance counts, so following the ground's height is not
                // taken for speed. At 4 units per second the limit is 4 × 0.03125 + 0.061 = 0.186
                // units. The higher of the old and new speed applies, because the speed may change
                // between two frames.
                var step = new System.Numerics.Vector2(m.Transform.Position.X - before.X, m.Transform.Position.Z - before.Z).Length();
                // A walk may take its last 6 cm at once; a snap (more than 120 units) would be the only larger jump.
                Assert.True(step <= MathF.Max(speed, m.MoveSpeed) * dt + 0.061f || step > 120f, $"{m.vid} moved {step:F3} in one frame at {m.MoveSpeed:F2}/s");
                if (step > 0.001f) moved++;
                last[m.vid] = (m.Transform.Position, m.MoveSpeed);
            }
        }
        // Without this the test would also pass if no monster had moved at all.
        Assert.True(moved > 0);                                          // the bunched moves were played
    }
}
