/*
 * Runs a whole client session against a demo server and checks both ends: the character's state on
 * the client and the packets the server received. Run is the shared path: it starts the server,
 * writes the patch data, makes an account with one character, logs in and waits until the
 * character is in the world with its weapon. A test then typically counts the moves so far, sets
 * keys, touches or packets, steps frames and reads the moves past that count. Game time advances
 * with the stepped frames while the server works in real time, so reading its record needs real
 * waits.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.PatchData;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Input;
using Velmora.Engine.World3D;
using Velmora.Tests.Session;
using Velmora.Tests.Support;

namespace Velmora.Tests.World;

/// <summary>
/// The whole client in the DevServer's demo world under synthetic input at 1/32 s frames: the
/// move packets the server receives for walking, stopping, turning, the gates, knockbacks, clicks,
/// the double-click chase with its combo arguments, Space and a focus loss mid-swing.
/// </summary>
// These load a catalog of their own into the process-wide one, which every other client's
// launcher reloads from its own folder: they run where no other test runs.
[Collection("OrvaneDatabase")]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class WorldControlTests
{
    /// <summary>
    /// Server coordinates of the new character, 972800 and 268800; the stun spot is placed relative
    /// to them.
    /// </summary>
    private const int StartX = 921600 + 51200, StartY = 204800 + 64000;

    /// <summary>
    /// One decoded move packet. The tests read Func 1 as moving, 0 as the stop and 3 as a weapon
    /// swing, whose Arg is the step of the combo; X and Y are server coordinates.
    /// </summary>
    private readonly record struct Move(byte Func, byte Arg, byte Rot, int X, int Y);

    private sealed class Run : IAsyncDisposable
    {
        public readonly SessionHarness H;
        public GameNetworkManager Hub => H.Hub;
        /// <summary>
        /// Looked up on each use and dereferenced without a null check, so it needs the player
        /// object that the constructor waits for.
        /// </summary>
        public PlayerMovement Pm => Hub.LocalPlayerObject!.GetComponent<PlayerMovement>()!;

        public Run((int, int)? stunSpot = null, byte job = 0, bool touch = false, bool dummy = false)
        {
            // Port 0 lets the system pick a free port and the GUID gives each run its own data
            // folder, so runs do not collide. The intervals of 3600 s put the next wander and
            // strike an hour away, far beyond the length of a test.
            H = new SessionHarness(new DevServerOptions
            {
                AuthPort = 0, DataDir = Path.Combine(Path.GetTempPath(), "velmora-control-" + Guid.NewGuid().ToString("N")), AutoRegister = false,
                PasswordHashIterations = 1_000, World = true, WanderIntervalSeconds = 3600, StunSpot = stunSpot,
                TrainingDummy = dummy, Combat = dummy, StrikeIntervalSeconds = 3600,
            });
            // The demo catalog, so the demo weapons have their kinds.
            H.Host.Runtime.Enter();
            H.Host.Runtime.Screen.TouchSupported = touch;
            DemoPatchData.WritePatchFolder(OrvaneDatabase.PatchRootDir);
            OrvaneDatabase.ReloadFromPatchOrResources();
            H.CreateAccount("ayse", "Gizli-Parola1");
            // The character goes into slot 0 before the login, because the login fetches the
            // character list and SendCharacterSelect(0, ...) below picks that slot.
            H.Server.Accounts.Update("ayse", a => { a.Empire = 3; a.Slots[0] = new CharacterRecord { Id = 5, Name = "Deniz", Job = job, X = StartX, Y = StartY }; return 0; });
            H.LoginToCharacterList("ayse", "Gizli-Parola1");
            Hub.SendCharacterSelect(0, true, true);
            // InGame alone is too early: the warp, the loading screen and the player object are
            // each waited for separately, and Pm fails without the last.
            H.WaitUntil(() => H.State == ConnectionState.InGame && !Hub.IsWarpInProgress && !VelmoraLoadingOverlay.IsLoading && Hub.LocalPlayerObject != null, "the end of the map load");
            H.WaitUntil(() => Hub.mainCharacterWeaponVnum != 0, "the character's weapon");
            // 1/32 is exact in binary, so frame times add up without rounding: 32 frames are 1 s,
            // 16 are 0.5 s and 4 are 0.125 s. It is set after the login, which runs at the
            // harness's own step.
            H.Host.FrameSeconds = 1.0 / 32.0;
            Frames(4);
        }

        /// <summary>
        /// Decodes the whole record since the login on each call, so callers skip the moves they
        /// counted earlier. Moves count when they reached a server whose name starts with "ch".
        /// </summary>
        public List<Move> Moves() => H.Server.Received.Where(r => r.Header == ClientHeaders.Move && r.Server.StartsWith("ch", StringComparison.Ordinal)).Select(r =>
        {
            var v = ClientLayouts.Decode("TPacketCGMove", r.Payload!);
            byte B(string k) => Convert.ToByte(v[k], CultureInfo.InvariantCulture);
            int I(string k) => Convert.ToInt32(v[k], CultureInfo.InvariantCulture);
            return new Move(B("bFunc"), B("bArg"), B("bRot"), I("lX"), I("lY"));
        }).ToList();

        public void Frames(int n)
        {
            // The 1 ms sleep gives the server's threads some real time between frames, though game
            // time moves on by 31.25 ms a frame and can run well ahead of it.
            for (var i = 0; i < n; i++) { H.Host.Step(); Thread.Sleep(1); }
        }

        /// <summary>Lets the writer and the server catch up: waits until the server holds at least <paramref name="count"/> moves.</summary>
        public List<Move> MovesAtLeast(int count)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (Moves().Count < count && DateTime.UtcNow < deadline) Thread.Sleep(5);
            // Returned even when the deadline passed with too few, so the caller's own assertion
            // has to catch a shortfall.
            return Moves();
        }

        /// <summary>All moves sent so far, after the link has had a moment to deliver them.</summary>
        public List<Move> Settled()
        {
            // No frame is stepped here, so the character stands still in game time while packets
            // already sent arrive.
            Thread.Sleep(150);
            return Moves();
        }

        public Vector2 ScreenOf(Vector3 world)
        {
            var s = Camera.Main!.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        /// <summary>
        /// The pointer arrives a frame before the press, and press and release get a frame each, so
        /// a click takes 3 frames or 3/32 s; two calls in a row make the double click.
        /// </summary>
        public void Click(Vector2 screen)
        {
            H.Host.Input.MousePosition = screen;
            Frames(1);
            H.Host.Input.PressButton(0);
            Frames(1);
            H.Host.Input.ReleaseButton(0);
            Frames(1);
        }

        public async ValueTask DisposeAsync()
        {
            OrvaneDatabase.ResetForTests();
            await H.DisposeAsync();
        }
    }

    private sealed class Labels : Velmora.Engine.Core.Component, IWorldLabelHitTest
    {
        public uint Ground;
        public NetworkedEntity? Npc;
        /// <summary>
        /// A zero VID means no label, so setting Ground back to 0 lets the next click fall through
        /// to the ray.
        /// </summary>
        public bool TryGetGroundItemAtLabel(Vector2 screenPos, out uint groundVid) { groundVid = Ground; return groundVid != 0; }
        public bool TryGetNpcAtLabel(Vector2 screenPos, out NetworkedEntity? npc) { npc = Npc; return npc != null; }
    }

    private sealed class Booth : Velmora.Engine.Core.Component, IOfflineShopBooth
    {
        public uint ShopVid { get; set; }
    }


    [Fact]
    public async Task A_click_asks_the_ground_labels_before_the_ray_opens_a_booth_it_hits_and_then_asks_the_npc_plates()
    {
        await using var r = new Run();
        // The real HUD answers label hits too: this test's stand-in decides them alone.
        Velmora.Engine.Core.Component.Destroy(r.Hub.Runtime.FindObjectOfType<Velmora.Client.Ui.Hud.GameHUDController>());
        r.H.RunFor(0.05);
        var labels = new Velmora.Engine.Core.SceneObject("HudLabels").AddComponent<Labels>();
        IEnumerable<uint> Sent(string layout, byte header, string field) => r.H.Server.Received.Where(x => x.Header == header && x.Server.StartsWith("ch", StringComparison.Ordinal))
            .Select(x => Convert.ToUInt32(ClientLayouts.Decode(layout, x.Payload!)[field], CultureInfo.InvariantCulture));

        // A ground item's label under the click wins over the monster the ray would hit.
        var monster = r.Hub.ActiveEntities.Values.Select(o => o.GetComponent<NetworkedEntity>()!).Where(e => e is { entityType: 0 })
            .OrderBy(e => Vector3.Distance(e.Transform.Position, r.Pm.Transform.Position)).First();
        var p = r.Pm.Transform.Position;
        r.Hub.SceneToServerXZ(p.X, p.Z, out var ix, out var iy);
        // The item lies at the character's own feet, so the pickup does not depend on a walk to
        // it.
        r.Hub.Receive(ServerPackets.ItemGroundAdd(900, 27001, (int)ix, (int)iy));
        labels.Ground = 900;
        r.Click(r.ScreenOf(monster.Transform.Position + new Vector3(0, 0.5f, 0)));
        Assert.NotEqual(monster.vid, r.Pm.currentTargetVID);
        r.H.WaitUntil(() => Sent("TPacketCGItemPickup", 15, "vid").Contains(900u), "the labelled item picked up");
        labels.Ground = 0;

        // A booth on the ray opens its shop, without walking (it stands before the camera, so nothing hides it).
        var cam = Camera.Main!.Transform;
        var booth = new Velmora.Engine.Core.SceneObject("Booth_4242");
        booth.Transform.Position = cam.Position + cam.Forward * 2f + cam.Right * 0.8f;
        booth.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        booth.AddComponent<Booth>().ShopVid = 4242;
        r.Frames(1);
        r.Click(r.ScreenOf(booth.Transform.Position));
        // The offline-shop controller asks the server for the booth's shop (header 119, sub 26, the booth's VID).
        r.H.WaitUntil(() => r.H.Server.Received.Any(x => x.Header == 119 && x.Payload is { Length: 7 } b && b[2] == 26 && BitConverter.ToUInt32(b, 3) == 4242), "the booth's shop asked for");
        Assert.False(r.Pm.HasClickMoveTarget);

        // Nothing of the world under the point: the NPC's plate there starts the walk to talk.
        var npc = r.Hub.ActiveEntities.Values.Select(o => o.GetComponent<NetworkedEntity>()!).First(e => e is { entityType: 1 });
        labels.Npc = npc;
        r.Click(new Vector2(r.H.Host.Runtime.Screen.Width / 2f, 2f));
        // Either result will do: the walk may still be under way, or it may already have ended in
        // reach and sent the click packet.
        Assert.True(r.Pm.ConversationTarget == npc || Sent("TPacketCGOnClick", 26, "vid").Contains(npc.vid), "the walk to the NPC");
    }

    [Fact]
    public async Task Walking_sends_a_move_every_tenth_of_a_second_one_stop_and_turns_at_once()
    {
        await using var r = new Run();
        var before = r.Settled().Count;
        var start = r.Pm.Transform.Position;
        var camStart = Camera.Main!.Transform.Position;
        r.H.Host.Input.KeysHeld.Add(Key.W);
        r.Frames(1);
        // The character moves, and the camera follows, in the first frame that reads the key.
        Assert.NotEqual(start, r.Pm.Transform.Position);
        Assert.NotEqual(camStart, Camera.Main.Transform.Position);
        // With the frame above this makes 32 frames, 1 s of walking. A tenth of a second is 3.2
        // frames, so a packet goes out on every fourth frame: 32 / 4 = 8.
        r.Frames(31);
        Assert.True(Vector3.Distance(start, r.Pm.Transform.Position) > 1f);
        var walking = r.MovesAtLeast(before + 8).Skip(before).ToList();
        Assert.Equal(8, walking.Count);
        Assert.All(walking, m => Assert.Equal(1, m.Func));

        r.H.Host.Input.KeysHeld.Add(Key.D);   // 45 degrees to the right: more than 10 degrees at once
        r.Frames(1);
        Assert.Equal(before + 9, r.MovesAtLeast(before + 9).Count);
        Assert.NotEqual(walking[^1].Rot, r.Moves()[^1].Rot);

        r.H.Host.Input.KeysHeld.Clear();
        // 20 frames are 0.625 s, time for several packets at the walking rate, so a repeated stop
        // or a move sent after it would show.
        r.Frames(20);
        var after = r.Settled().Skip(before).ToList();
        Assert.Equal(0, after[^1].Func);
        Assert.Single(after, m => m.Func == 0);
        // The stop carries the character's own place, the moving packets a point 0.22 s ahead of it.
        r.Hub.SceneToServerXZ(r.Pm.Transform.Position.X, r.Pm.Transform.Position.Z, out var sx, out var sy);
        Assert.Equal((sx, sy), (after[^1].X, after[^1].Y));
        Assert.Equal(PlayerMovement.RotationByte(WorldGround.Yaw(r.Pm.Transform.Rotation)), after[^1].Rot);
    }

    [Fact]
    public async Task Each_joystick_axis_falls_back_to_the_keyboard_on_its_own()
    {
        await using var r = new Run();
        var cam = Camera.Main!.Transform;
        // Flattened and normalised again, because a tilted camera axis would otherwise carry
        // height into the dot products below.
        var right = Vector3.Normalize(WorldGround.Flat(cam.Right));
        var fwd = Vector3.Normalize(WorldGround.Flat(cam.Forward));
        var start = r.Pm.Transform.Position;
        r.H.Host.Input.KeysHeld.Add(Key.A);
        // 0.04 sideways is too small to count as steering, so the A key fills that axis with -1,
        // while 0.9 forward is kept although no forward key is held. The stick is fed anew before
        // each of the 16 frames.
        for (var i = 0; i < 16; i++) { r.Pm.SetMobileMoveInput(new Vector2(0.04f, 0.9f)); r.Frames(1); }
        var d = WorldGround.Flat(r.Pm.Transform.Position - start);
        // (-1, 0.9): left from the keyboard, forward from the stick.
        Assert.True(Vector3.Dot(d, right) < -0.2f, $"moved {d}");
        Assert.True(Vector3.Dot(d, fwd) > 0.2f, $"moved {d}");
    }

    public static TheoryData<string> Gates => new() { "loading", "reconnect", "paused", "dead" };

    [Theory]
    [MemberData(nameof(Gates))]
    public async Task Behind_a_gate_the_character_stands_still_and_sends_nothing(string gate)
    {
        await using var r = new Run();
        // Each gate is closed by its own route: the two overlays are shown on the client, the
        // paused state is set on the session and the death arrives as a server packet.
        switch (gate)
        {
            case "loading": VelmoraLoadingOverlay.EnsureInstance().Show(VelmoraLoadingOverlay.LoadingMode.Warp, "", "", 41); break;
            case "reconnect": VelmoraReconnectOverlay.Instance.ShowReconnecting("", null, null); break;
            case "paused": r.Hub.ConnectionSession.SetState(ConnectionState.ReauthRequired); break;
            case "dead": r.Hub.Receive(ServerPackets.Dead(r.Hub.mainCharacterVID)); break;
        }
        // Counted once the gate is closed, so a packet sent by closing it is not blamed on the
        // keys.
        var before = r.Settled().Count;
        var start = r.Pm.Transform.Position;
        r.H.Host.Input.KeysHeld.Add(Key.W);
        r.H.Host.Input.KeysHeld.Add(Key.Space);
        r.Frames(16);
        Assert.Equal(start, r.Pm.Transform.Position);
        Assert.Equal(before, r.Settled().Count);
        Assert.False(r.Pm.IsSwinging);
    }

    [Fact]
    public async Task The_stun_spot_stops_the_character_with_one_stop_packet_until_the_stun_ends()
    {
        // A few steps ahead (north, where a new character looks), so the walk's packets pass over it.
        await using var r = new Run(stunSpot: (StartX, StartY + 600));
        var before = r.Settled().Count;
        r.H.Host.Input.KeysHeld.Add(Key.W);
        // W stays held from here to the end, so the stop packet comes from the stun and not from a
        // released key, and the walk afterwards resumes without a new press.
        r.H.WaitUntil(() => r.Pm.GetComponent<VelmoraStatusStateController>() is { IsStunned: true }, "the stun");
        r.Frames(32);
        var stunned = r.Settled().Skip(before).ToList();
        Assert.Equal(0, stunned[^1].Func);
        Assert.Single(stunned, m => m.Func == 0);
        var held = r.Pm.Transform.Position;
        r.Frames(16);
        Assert.Equal(held, r.Pm.Transform.Position);
        // The server clears the stun after 2 s of its own time: frames at about real speed, so the
        // link's silence watchdog sees no more game time than the server spends.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // One frame is 31.25 ms of game time, which is why the sleep is 30 ms here and not the 1
        // ms of Frames.
        while (r.Pm.GetComponent<VelmoraStatusStateController>() is { IsStunned: true } && DateTime.UtcNow < deadline) { r.H.Host.Step(); Thread.Sleep(30); }
        r.Frames(8);
        Assert.False(r.Pm.GetComponent<VelmoraStatusStateController>()!.IsStunned);
        Assert.NotEqual(held, r.Pm.Transform.Position);
    }

    /// <summary>
    /// A push of 0.5 slides, 1 slides and also knocks down, and 20 puts the character at the target
    /// at once. All three end within 0.05 of it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, false)]
    [InlineData(1.0f, true, false)]
    [InlineData(20f, false, true)]
    public async Task A_server_knockback_slides_knocks_down_or_teleports_by_its_length(float length, bool knockedDown, bool teleported)
    {
        await using var r = new Run();
        var p = r.Pm.Transform.Position;
        var back = p - Vector3.Normalize(WorldGround.Flat(r.Pm.Transform.Forward)) * length;
        r.Hub.SceneToServerXZ(back.X, back.Z, out var sx, out var sy);
        r.Hub.Receive(ServerPackets.SyncPositions(new[] { (r.Hub.mainCharacterVID, sx, sy) }));
        // Read straight after the packet, before a frame runs: a teleport has to be there already,
        // and a slide has to have begun.
        Assert.Equal(teleported, !r.Pm.IsKnockbackSliding && Vector2.Distance(new(back.X, back.Z), new(r.Pm.Transform.Position.X, r.Pm.Transform.Position.Z)) < 0.05f);
        Assert.Equal(!teleported, r.Pm.IsKnockbackSliding);
        Assert.Equal(knockedDown, r.Pm.GetComponent<VelmoraStatusStateController>() is { IsKnockedDown: true });
        r.Frames(20);
        Assert.False(r.Pm.IsKnockbackSliding);
        Assert.True(Vector2.Distance(new(back.X, back.Z), new(r.Pm.Transform.Position.X, r.Pm.Transform.Position.Z)) < 0.05f);
    }

    [Fact]
    public async Task Clicking_the_ground_walks_there_and_stops()
    {
        await using var r = new Run();
        var p = r.Pm.Transform.Position;
        // 3 forward and 1 to the right as the camera looks, so the walk is the square root of 10,
        // about 3.16 units, and not straight ahead.
        var goal = p + Vector3.Normalize(WorldGround.Flat(Camera.Main!.Transform.Forward)) * 3f + Vector3.Normalize(WorldGround.Flat(Camera.Main.Transform.Right)) * 1f;
        // The terrain height puts the goal on the ground; with another height the projected pixel
        // would meet the ground somewhere else.
        goal.Y = r.Hub.GetTerrainHeightAt(goal);
        var before = r.Settled().Count;
        r.Click(r.ScreenOf(goal));
        Assert.True(r.Pm.HasClickMoveTarget);
        r.H.WaitUntil(() => !r.Pm.HasClickMoveTarget, "the arrival", 10);
        Assert.True(Vector2.Distance(new(goal.X, goal.Z), new(r.Pm.Transform.Position.X, r.Pm.Transform.Position.Z)) < 0.45f);
        r.Frames(4);
        var moves = r.Settled().Skip(before).ToList();
        Assert.Contains(moves, m => m.Func == 1);
        Assert.Equal(0, moves[^1].Func);
    }

    /// <summary>
    /// Each row holds one full round of the level's combo and the first step of the next, so the
    /// return to 14 is checked too: level 0 goes 14, 15, 16, 17 and starts over, while level 2 has
    /// six steps before it does.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 14, 15, 16, 17, 14 })]
    [InlineData(1, new byte[] { 14, 15, 16, 18, 20, 14 })]
    [InlineData(2, new byte[] { 14, 15, 16, 18, 19, 17, 14 })]
    public async Task A_double_clicked_monster_is_chased_and_struck_in_the_combo_of_the_level(int level, byte[] args)
    {
        await using var r = new Run();
        if (level > 0)
        {
            r.Hub.SendChat("/combo " + level.ToString(CultureInfo.InvariantCulture), 0);
            r.H.WaitUntil(() => r.Hub.ComboLevel == level, "the combo level");
        }
        var (vid, monster) = r.Hub.ActiveEntities.Where(e => e.Value.GetComponent<NetworkedEntity>() is { entityType: 0 })
            .OrderBy(e => Vector3.Distance(e.Value.Transform.Position, r.Pm.Transform.Position)).First();
        // The monster resists falling (affect bit 18): the combo's pushes would carry it out of reach.
        VelmoraStatusStateController.Ensure(monster, false)!.ApplyAffectFlags(1u << VelmoraStatusStateController.BIT_CHEONGEUN, 0);
        var at = r.ScreenOf(monster.Transform.Position + new Vector3(0, 0.5f, 0));
        var before = r.Settled().Count;
        r.Click(at);
        Assert.Equal(vid, r.Pm.currentTargetVID);
        // One click selects without attacking; the second, at the same pixel below, starts the
        // chase.
        Assert.Equal(0u, r.Pm.AutoAttackTargetVID);
        // A hunt that picks no targets of its own runs until the double click takes over.
        r.Pm.Hunt.Load(r.Hub);
        r.Pm.Hunt.Options.attack = false;
        r.Pm.Hunt.Start(r.Hub);
        Assert.True(r.Pm.Hunt.Running);
        r.Click(at);
        Assert.Equal(vid, r.Pm.AutoAttackTargetVID);
        Assert.False(r.Pm.Hunt.Running);
        r.H.WaitUntil(() => r.Moves().Skip(before).Count(m => m.Func == 3) >= args.Length, "the combo", 20);
        // More swings may have arrived than were waited for, so the list is cut to the length of
        // the row.
        var swings = r.Moves().Skip(before).Where(m => m.Func == 3).Select(m => m.Arg).Take(args.Length).ToArray();
        Assert.Equal(args, swings);
        Assert.True(Vector2.Distance(new(monster.Transform.Position.X, monster.Transform.Position.Z), new(r.Pm.Transform.Position.X, r.Pm.Transform.Position.Z)) < 1f);
        // Steering ends the chase.
        r.H.Host.Input.KeysHeld.Add(Key.S);
        r.Frames(2);
        Assert.Equal(0u, r.Pm.AutoAttackTargetVID);
    }

    [Fact]
    public async Task Space_held_strikes_and_a_focus_loss_mid_swing_lets_the_swing_end_without_a_chain()
    {
        await using var r = new Run();
        var before = r.Settled().Count;
        r.H.Host.Input.KeysHeld.Add(Key.Space);
        r.Frames(2);
        Assert.True(r.Pm.IsSwinging);
        // 42 frames with Space held are 1.31 s, long enough for the first swing to chain into the
        // second: 14, then 15.
        r.Frames(40);
        var held = r.Settled().Skip(before).Where(m => m.Func == 3).Select(m => m.Arg).ToArray();
        Assert.True(held.Length >= 2 && held[0] == 14 && held[1] == 15, string.Join(",", held));

        r.H.Host.Input.KeysHeld.Clear();
        r.Frames(40);
        Assert.False(r.Pm.IsSwinging);
        var count = r.Settled().Count;
        r.H.Host.Input.KeysHeld.Add(Key.Space);
        r.Frames(2);
        r.H.Host.Input.KeysHeld.Remove(Key.Space);
        // The key is up before the focus goes, so a second swing could come only from a chain
        // asked for in the two held frames; the single swing packet below rules that out.
        r.H.Host.Runtime.NotifyFocus(false);
        Assert.True(r.Pm.IsSwinging);                    // the swing goes on
        r.Frames(40);
        Assert.False(r.Pm.IsSwinging);                   // and ends at its time
        Assert.Single(r.Settled().Skip(count), m => m.Func == 3);
    }

    /// <summary>Every class in both sexes, by the race the create screen sends.</summary>
    public static TheoryData<byte> Races => new() { 0, 4, 5, 1, 2, 6, 7, 3 };

    [Theory]
    [MemberData(nameof(Races))]
    public async Task Every_class_and_sex_swings_its_starting_weapon_on_space_and_the_hit_reaches_the_server(byte race)
    {
        await using var r = new Run(job: race, dummy: true);
        Assert.Equal(WorldModule.DemoWeaponFor(race), r.Hub.mainCharacterWeaponVnum);
        var server = r.H.Server.Channels[0].Sessions.Single(s => s.InGame);
        // The dummy's VID follows those of the residents: with the first at n and k residents, it
        // is n + k.
        var dummy = WorldModule.FirstResidentVid(server) + (uint)WorldModule.Residents.Length;
        r.H.WaitUntil(() => r.Hub.GetEntitySceneObject(dummy) != null, "the training wolf");
        var wolf = r.Hub.GetEntitySceneObject(dummy)!.Transform.Position;
        // A metre north of the wolf, the side away from the residents by the start, facing it.
        var stand = wolf + new Vector3(0, 0, 1f * r.Hub.CombatUnitsPerMeter);
        stand.Y = r.Hub.GetTerrainHeightAt(stand);
        r.Pm.Transform.Position = stand;
        r.Pm.Transform.Rotation = WorldGround.LookFlat(wolf - stand);
        var dealt = 0;
        // A number flagged as taken is damage to the character and adds 0, so the wait below ends
        // on damage the character dealt.
        r.Hub.OnDamageNumberSpawned += (_, _, _, taken) => dealt += taken ? 0 : 1;
        var before = r.Settled().Count;

        r.H.Host.Input.KeysHeld.Add(Key.Space);
        // The first wait shows that the client's attack reached the server, the second that the
        // server answered with damage; either could fail alone.
        r.H.WaitUntil(() => r.H.Server.Seen.Any(s => s.Header == ClientHeaders.Attack && s.Detail == "0 " + dummy.ToString(CultureInfo.InvariantCulture)),
            "an attack on the training wolf at the server", 20);
        r.H.WaitUntil(() => dealt > 0, "the server's damage on the wolf");
        r.H.Host.Input.KeysHeld.Remove(Key.Space);
        Assert.Contains(r.Moves().Skip(before), m => m.Func == 3 && m.Arg == 14);
    }

    [Fact]
    public async Task On_a_touch_screen_the_hud_shows_the_joystick_and_feeds_it_to_the_character()
    {
        await using var r = new Run(touch: true);
        // Found without asking for inactive objects, so the search itself shows that the joystick
        // is active.
        var dial = r.H.Host.Runtime.Find("VirtualJoystickBG");
        Assert.NotNull(dial);
        var stick = dial!.GetComponent<MobileJoystick>()!;
        var centre = ((Velmora.Engine.Ui.RectTransform)dial.Transform).ScreenRect.Center;
        var before = r.Settled().Count;
        var start = r.Pm.Transform.Position;
        r.H.Host.Input.Touches.Add(new Touch(0, centre, Vector2.Zero, TouchPhase.Began));
        r.Frames(1);
        // Ten drags of 8 px bring the finger 80 px above the centre, past the handle's travel of
        // 68, so the stick is at its end. Smaller y is higher on the screen and reads as a
        // positive Direction.Y.
        for (var i = 1; i <= 10; i++)
        {
            r.H.Host.Input.Touches.Clear();
            r.H.Host.Input.Touches.Add(new Touch(0, centre - new Vector2(0, 8 * i), new Vector2(0, -8), TouchPhase.Moved));
            r.Frames(1);
        }
        Assert.True(stick.Direction.Y > 0.9f, $"direction {stick.Direction}");
        r.H.Host.Input.Touches.Clear();
        // The finger now rests without moving, so the walking in these 16 frames, 0.5 s, comes
        // from the held direction.
        r.H.Host.Input.Touches.Add(new Touch(0, centre - new Vector2(0, 80), Vector2.Zero, TouchPhase.Stationary));
        r.Frames(16);
        Assert.True(Vector3.Distance(start, r.Pm.Transform.Position) > 0.5f);
        Assert.Contains(r.Settled().Skip(before), m => m.Func == 1);
        // The finger on the joystick never turns the camera.
        Assert.Equal(-1, Camera.Main!.GetComponent<CameraController>()!.RotatingFingerId);
    }
}
