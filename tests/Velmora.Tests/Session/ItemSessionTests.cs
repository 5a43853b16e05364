/*
 * Runs the real client against a DevServer inside one harness and checks item requests from the
 * sending call to the server's answer. A test creates its account with Account, comes into the
 * world with EnterGame, sends through the hub and then polls with Await until the answer has
 * changed the client's state. To prove that something was not sent, SeenUntilMarker sends a chat
 * line behind the requests and reads what the server saw before it. Account must run before
 * EnterGame, and the item view tests borrow these helpers too. The last tests need no server and
 * check plain functions of the item feature.
 */
using System.Numerics;
using Velmora.Client.Frontend;
using Velmora.Client.Fx;
using Velmora.Client.Session;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game;
using Velmora.DevServer.Game.Modules;
using Velmora.Engine.Core;
using static Velmora.DevServer.Protocol.ServerPackets;

using Velmora.Tests.Support;

namespace Velmora.Tests.Session;

/// <summary>The bag, the ground and the request guards: the real client headless against the DevServer.</summary>
[Collection("GameNetworkManager")]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class ItemSessionTests
{
    internal const string Password = "Gizli-Parola1";

    /// <summary>An account with one character standing on map 1; the bag fills on entering.</summary>
    internal static void Account(SessionHarness h, string account = "ayse", string name = "Deniz", uint id = 5, Action<CharacterRecord>? setup = null)
    {
        h.CreateAccount(account, Password);
        // The character is written into the server's stored account before login. Its place,
        // 420000/900000, is what the drop positions in the tests below are measured from.
        h.Server.Accounts.Update(account, a =>
        {
            a.Empire = 1;
            var c = new CharacterRecord { Id = id, Name = name, X = 420000, Y = 900000 };
            // Runs after the defaults are set and before the record goes into slot 0, so a test
            // can override each of them.
            setup?.Invoke(c);
            a.Slots[0] = c;
            return 0;
        });
    }

    /// <summary>
    /// Waits for a filled bag and gold above zero at the end. An account set up with an empty bag
    /// or without gold would never get past this.
    /// </summary>
    internal static void EnterGame(SessionHarness h, string account = "ayse")
    {
        h.LoginToCharacterList(account, Password);
        h.Hub.SendCharacterSelect(0, true, true);
        // The network reaches the game phase before the scene is ready, so the overlay and the
        // warp are waited for separately, after Enter.
        h.WaitUntil(() => h.State == ConnectionState.InGame, "the game phase");
        h.Host.Runtime.Enter();
        h.WaitUntil(() => !VelmoraLoadingOverlay.IsLoading && !h.Hub.IsWarpInProgress, "the loading screen gone");
        // Bag and gold come as packets of their own and may still be on their way when the loading
        // screen is gone.
        h.WaitUntil(() => h.Hub.InventoryItems.Count > 0 && h.Hub.playerGold > 0, "the bag");
    }

    internal static void Await(SessionHarness h, Func<bool> condition, string what) => h.WaitUntil(condition, what);

    /// <summary>Waits until the DevServer saw a chat marker sent after the requests, so everything before it arrived.</summary>
    internal static List<(byte Header, string Detail)> SeenUntilMarker(SessionHarness h, string marker)
    {
        // The marker has to be a text not yet in the server's list, or the wait would end at once
        // on the older entry. The result reaches back to the last ClearSeen, so clear first when
        // only new requests matter.
        h.Hub.SendChat(marker, 0);
        h.WaitUntil(() => h.Server.Seen.Any(s => s.Detail == marker), "the marker " + marker);
        return h.Server.Seen.Select(s => (s.Header, s.Detail)).ToList();
    }

    [Fact]
    public async Task The_stored_bag_arrives_and_follows_use_equip_split_merge_swap_and_a_restart()
    {
        // Declared outside the block because the second harness needs the path after the first one
        // is disposed.
        string kept;
        await using (var h = new SessionHarness())
        {
            Account(h);
            EnterGame(h);
            var hub = h.Hub;
            // Life is waited for as well, since the potion check below compares against the value
            // read here.
            Await(h, () => hub.InventoryItems.Count == ItemsModule.StartBag.Length && hub.playerGold == ItemsModule.StartGold && hub.playerHP > 0, "the starter bag, gold and life");
            Assert.Equal((short)50, hub.InventoryItems[0].Count);
            Assert.Equal((byte)3, hub.GetQuickslot(33).Position);
            var hp = hub.playerHP;

            // A potion loses one and heals.
            hub.SendItemUse(0, 1, false);
            // Both conditions together: the count comes down and life goes up, in whichever order
            // the packets arrive.
            Await(h, () => hub.InventoryItems[0].Count == 49 && hub.playerHP > hp, "the potion used");

            // The sword goes on, into wear slot 4.
            hub.SendItemUse(10, 1, false);
            // Worn items are keyed behind the 180 bag cells, so wear slot 4 is 180 + 4 = 184.
            Await(h, () => hub.EquipmentItems.ContainsKey(184) && !hub.InventoryItems.ContainsKey(10), "the sword worn");
            Assert.Equal(1100u, hub.EquipmentItems[184].Vnum);

            // Split four potions off, merge them back, then swap the armour (two cells high) and the helmet.
            hub.SendItemMove(1, 4, 1, 20, 4);
            // The last argument is the number to move: 4 of the 12 potions go to cell 20 and 8
            // stay.
            Await(h, () => hub.InventoryItems.TryGetValue(20, out var part) && part.Count == 4 && hub.InventoryItems[4].Count == 8, "the split");
            // A count of 0 moves the whole stack; on a stack of the same item it merges, 8 + 4 =
            // 12.
            hub.SendItemMove(1, 20, 1, 4, 0);
            Await(h, () => !hub.InventoryItems.ContainsKey(20) && hub.InventoryItems[4].Count == 12, "the merge");
            // On a different item the same call swaps the two cells.
            hub.SendItemMove(1, 11, 1, 13, 0);
            Await(h, () => hub.InventoryItems[11].Vnum == 3100 && hub.InventoryItems[13].Vnum == 2100, "the swap");

            // A move onto the cell the armour now covers from above is refused with a line.
            hub.SendItemMove(1, 14, 1, 18, 0);
            // The armour now stands in 13 and is two cells high. The bag is five cells wide, so it
            // also covers 13 + 5 = 18. The refusal is read from the server's list, as the client's
            // bag does not change.
            Await(h, () => h.Server.Seen.Any(s => s.Header == 13 && s.Detail.StartsWith("refused", StringComparison.Ordinal)), "the refused move");
            Assert.True(hub.InventoryItems.ContainsKey(14));

            // Copied while the first harness still lives; the second server then works on the
            // copy. The new Guid gives a folder that does not exist yet.
            kept = Path.Combine(Path.GetTempPath(), "velmora-kept-" + Guid.NewGuid().ToString("N"));
            CopyDirectory(h.Server.Options.DataDir, kept);
        }

        // The DevServer starts again on the data it saved: the bag is as it was left.
        await using var again = new SessionHarness(new DevServerOptions { AuthPort = 0, DataDir = kept, AutoRegister = false, PasswordHashIterations = 1_000 });
        EnterGame(again);
        var hub2 = again.Hub;
        // One entry fewer than the starter bag: the sword is worn, the split stack was merged back
        // and the swap changed no count.
        Await(again, () => hub2.InventoryItems.Count == ItemsModule.StartBag.Length - 1 && hub2.EquipmentItems.ContainsKey(184), "the kept bag");
        Assert.Equal((short)49, hub2.InventoryItems[0].Count);
        Assert.Equal(2100u, hub2.InventoryItems[13].Vnum);
    }

    /// <summary>
    /// Takes only the files directly in the folder, not subfolders. File.Copy throws if a target
    /// already exists.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    [Fact]
    public async Task Drops_are_picked_up_by_vid_or_nearest_a_foreign_item_is_refused_and_a_full_bag_backs_off()
    {
        await using var h = new SessionHarness();
        Account(h);
        EnterGame(h);
        var hub = h.Hub;
        Await(h, () => hub.InventoryItems.ContainsKey(14), "the ring");

        hub.SendItemDrop(14, 1, 0);
        Await(h, () => hub.GroundItems.Count == 1 && !hub.InventoryItems.ContainsKey(14), "the ring on the ground");
        var ring = hub.GroundItems.Values.Single();
        // The owner's name is filled in on the same record, possibly after the item has appeared,
        // hence a second wait.
        Await(h, () => ring.OwnerName == "Deniz", "the dropper as its owner");
        Assert.Equal(4100u, ring.Vnum);

        hub.SendItemPickup(ring.Vid);
        // Looked up by vnum, because the server chooses the cell.
        Await(h, () => hub.GroundItems.Count == 0 && hub.InventoryItems.Values.Any(i => i.Vnum == 4100), "the ring back in the bag");

        // Someone else's drop: never chosen by the nearest pickup, refused by the server when asked for by VID.
        var items = h.Server.Channels[0].Handlers.Module<ItemsModule>();
        // The drop lies 60 and 40 units from the character, about 72 units away.
        var foreign = await items.SpawnGroundAsync(h.Server.Channels[0], 6300, 1, 420060, 900040, owner: "baskasi");
        Await(h, () => hub.GroundItems.TryGetValue(foreign, out var f) && f.OwnerName == "baskasi", "the foreign drop");
        var player = new SceneObject(h.Host.Runtime, "LocalPlayer_test");
        // The player stands exactly on the foreign drop, so distance can't be the reason why the
        // nearest pickup passes it over.
        player.Transform.Position = hub.GroundItems[foreign].WorldPosition;
        hub.Entities.AdoptLocalPlayerObject(player);
        Assert.False(hub.TryPickupNearestEligibleItem(out var none, respectBackoff: true));
        Assert.Equal(0u, none);
        hub.SendItemPickup(foreign);
        Await(h, () => h.Server.Seen.Any(s => s.Header == 15 && s.Detail.Contains("belongs to baskasi", StringComparison.Ordinal)), "the refusal");
        Assert.True(hub.GroundItems.ContainsKey(foreign));

        // The nearest pickup takes a free item; a full bag makes the server say so and the pickup waits.
        var free = await items.SpawnGroundAsync(h.Server.Channels[0], 6200, 1, 420060, 900040);
        Await(h, () => hub.GroundItems.ContainsKey(free), "the free drop");
        // The bag is filled in the server's record alone. The client has not been told and still
        // sends the request, so it is the server that finds no room.
        h.Server.Accounts.Update("ayse", a =>
        {
            var bag = a.Slots[0]!.Items!;
            for (ushort c = 0; c < 180; c++)
                if (!bag.Any(i => i.Cell == c)) bag.Add(new StoredItem { Cell = c, Vnum = 3100 });
            return 0;
        });
        // True means that a request went out, not that the item was taken; the item is still on
        // the ground below.
        Assert.True(hub.TryPickupNearestEligibleItem(out var picked, respectBackoff: true));
        Assert.Equal(free, picked);
        // The back-off is a point in the runtime's real time, not a duration, so it is compared
        // with the present time.
        Await(h, () => hub.AutoPickupBackoffUntil > h.Host.Runtime.Time.RealtimeSinceStartup, "the back-off after the full-bag line");
        Assert.True(hub.GroundItems.ContainsKey(free));
        Assert.True(VelmoraAudioManager.Instance!.PickupSfxCount >= 2);
    }

    [Fact]
    public async Task A_map_reload_lays_every_recorded_ground_item_down_again()
    {
        await using var h = new SessionHarness();
        Account(h);
        EnterGame(h);
        var hub = h.Hub;
        var items = h.Server.Channels[0].Handlers.Module<ItemsModule>();
        var vids = new[]
        {
            await items.SpawnGroundAsync(h.Server.Channels[0], 6200, 1, 420060, 900040),
            await items.SpawnGroundAsync(h.Server.Channels[0], 4100, 1, 420300, 900200, owner: "baskasi"),
        };
        // GroundItems holds the records and GroundObjects their scene objects. An object may
        // appear later than its record, so the objects are waited for.
        Await(h, () => vids.All(v => hub.Items.GroundObjects.TryGetValue(v, out var o) && o.IsAlive()), "the drops' objects");
        // The old objects are kept to tell a relaid drop from one that simply stayed.
        var before = vids.Select(v => hub.Items.GroundObjects[v]).ToArray();

        // The scene goes and comes back: the old objects go with it, the records stay and are laid down anew.
        hub.LoadSceneForCurrentMap();
        // The start is seen by either sign, the overlay or a dead object, since one of them may
        // come and go between two polls.
        Await(h, () => VelmoraLoadingOverlay.IsLoading || before.Any(o => !o.IsAlive()), "the reload under way");
        h.Host.Runtime.Enter();
        // "Not loading" alone would also be true before the reload had begun; the dead objects
        // prove that it really happened.
        Await(h, () => !VelmoraLoadingOverlay.IsLoading && before.All(o => !o.IsAlive()), "the reload done");
        Await(h, () => vids.All(v => hub.Items.GroundObjects.TryGetValue(v, out var o) && o.IsAlive()), "the drops laid down again");
        foreach (var v in vids)
        {
            var p = hub.GroundItems[v].WorldPosition;
            // The record's height follows the terrain of the loaded map, compared to three
            // decimals.
            Assert.Equal(hub.GetTerrainHeightAt(p), p.Y, 3);
            var laid = hub.Items.GroundObjects[v].Transform.Position;
            Assert.Equal((p.X, p.Z), (laid.X, laid.Z));
            // The object may rest up to 0.2 above its record, but never below it.
            Assert.InRange(laid.Y - p.Y, 0f, 0.2f);
        }
    }

    /// <summary>
    /// The client states that a request's guard can look at. Offline stands in no Allowed list
    /// below: without a connection none of the requests may go out.
    /// </summary>
    public enum GuardState { Offline, Warping, Loading, Dead }

    // Each request and the header the DevServer sees for it.
    private static readonly (string Name, byte Header, Action<GameNetworkManager> Send, GuardState[] Allowed)[] Requests =
    {
        ("drop", 20, h => h.SendItemDrop(3, 1, 1), new[] { GuardState.Warping, GuardState.Loading, GuardState.Dead }),
        ("move", 13, h => h.SendItemMove(1, 1, 1, 40, 1), new[] { GuardState.Warping, GuardState.Loading, GuardState.Dead }),
        ("delete", 21, h => h.SendItemDelete(44, 1), new[] { GuardState.Dead }),
        ("quick sell", 22, h => h.SendItemQuickSell(44, 1), new[] { GuardState.Dead }),
        ("pickup", 15, h => h.SendItemPickup(777), new[] { GuardState.Warping, GuardState.Loading }),
        ("npc click", 26, h => h.SendNpcClick(91003), new[] { GuardState.Dead }),
        ("shop buy", 50, h => h.SendShopBuy(1), new[] { GuardState.Loading, GuardState.Dead }),
        ("trade cancel", 27, h => h.SendExchangeCancel(), new[] { GuardState.Loading, GuardState.Dead }),
        ("check-in", 70, h => h.SendSafeboxCheckin(0, 1, 44), new[] { GuardState.Loading, GuardState.Dead }),
        ("refine", 96, h => h.SendRefine(0, 0), new[] { GuardState.Loading, GuardState.Dead }),
        ("switchbot", 145, h => h.SendSwitchbotStop(0), new[] { GuardState.Loading, GuardState.Dead }),
        ("crafting", 224, h => h.SendCubeClose(), new[] { GuardState.Loading, GuardState.Dead }),
    };

    [Theory]
    [InlineData(GuardState.Offline)]
    [InlineData(GuardState.Warping)]
    [InlineData(GuardState.Loading)]
    [InlineData(GuardState.Dead)]
    public async Task Each_request_reaches_the_server_only_in_the_states_its_guard_allows(GuardState state)
    {
        await using var h = new SessionHarness();
        Account(h);
        EnterGame(h);
        var hub = h.Hub;
        Await(h, () => hub.InventoryItems.Count == ItemsModule.StartBag.Length, "the bag");
        // Warping, Loading and Dead are forced in the client alone, so a missing request was held
        // back by the client's guard. Warping and Loading are separate conditions: a shop buy
        // passes in the second and not in the first.
        switch (state)
        {
            case GuardState.Offline: hub.Transport!.Disconnect(true); break;
            case GuardState.Warping: hub.HoldWarpPendingForTests(true); break;
            case GuardState.Loading: VelmoraLoadingOverlay.EnsureInstance().Show(VelmoraLoadingOverlay.LoadingMode.Warp, "", "", 1); break;
            case GuardState.Dead: hub.isLocalPlayerDead = true; break;
        }
        // Removes the login and entry traffic, which could hold the same headers.
        h.Server.ClearSeen();
        foreach (var r in Requests) r.Send(hub);
        if (state == GuardState.Offline)
        {
            // No marker can arrive without a connection, so a fixed stretch of 0.3 seconds stands
            // in for it.
            h.RunFor(0.3);
            Assert.DoesNotContain(h.Server.Seen, s => s.Server == "ch1");
            return;
        }
        // The marker is chat, which must itself pass in these three states, or this wait would not
        // end.
        var seen = SeenUntilMarker(h, "/isaret " + state).Select(s => s.Header).ToHashSet();
        // Comparing the two truth values catches both faults: a request that slipped through and
        // one that was wrongly held back. It works because each row has a header of its own; a new
        // row with a header already used would blur the result.
        foreach (var r in Requests) Assert.True(seen.Contains(r.Header) == r.Allowed.Contains(state), $"{r.Name} while {state}");
        hub.HoldWarpPendingForTests(false);
    }

    [Fact]
    public async Task Service_quickslot_and_storage_requests_carry_their_bytes()
    {
        await using var h = new SessionHarness();
        Account(h);
        EnterGame(h);
        var hub = h.Hub;
        Await(h, () => hub.InventoryItems.Count == ItemsModule.StartBag.Length, "the bag");
        h.Server.ClearSeen();
        hub.SendSwitchbotStart(0, 9, 150);
        hub.SendSwitchbotStop(0);
        hub.SendCubeMakeItem(3, 0);
        // An empty packet has no header byte to send. It must not throw or disturb the requests
        // after it.
        hub.SendRawPacket(Array.Empty<byte>());
        // Of the two assignments only the second, for the last slot 35, may reach the server.
        hub.AssignQuickslot(5, 4, 10);
        hub.AssignQuickslot(35, 1, 10);
        // A swap of a slot with itself is dropped in the client, so header 18 must not appear.
        hub.SwapQuickslots(3, 3);
        hub.SendDragonSoulRefine(2);
        var seen = SeenUntilMarker(h, "/isaret servis");
        var switchbot = seen.Where(s => s.Header == 145).Select(s => s.Detail).ToList();
        // 0x91 is header 145 and 0x25 is the full length, 37: ten bytes written out and 27 zeros.
        // The 9 and 0x96 = 150 are the arguments given above.
        Assert.Equal("91 25 00 00 00 00 00 09 96 00" + string.Concat(Enumerable.Repeat(" 00", 27)), switchbot[0]);
        // Here the length byte is 7, again counting the header.
        Assert.Equal("91 07 00 00 00 01 00", switchbot[1]);
        // Called with 3 and 0, seen as 3 and 1 behind the leading 4: a zero in the second argument
        // goes out as 1.
        Assert.Contains(((byte)224, "4 3 1"), seen);
        Assert.Equal(new[] { "35 1 10" }, seen.Where(s => s.Header == 16).Select(s => s.Detail));
        Assert.DoesNotContain(seen, s => s.Header == 18);
        Assert.Contains(((byte)205, "2"), seen);
        Await(h, () => hub.ChatHistory.Any(c => c.Text == "Simya arındırma başarılı!"), "the alchemy answer");
    }

    // ---- Pickup choice on a manual clock ---------------------------------------------------

    [Fact]
    public async Task The_nearest_pickup_keeps_range_ties_cooldowns_owners_and_the_back_off()
    {
        await using var h = new SessionHarness();
        Account(h);
        EnterGame(h);
        var hub = h.Hub;
        Await(h, () => hub.InventoryItems.Count == ItemsModule.StartBag.Length, "the bag");
        var player = new SceneObject(h.Host.Runtime, "LocalPlayer_test");
        hub.Entities.AdoptLocalPlayerObject(player);
        // Uses the same conversion as the ground items, so that distances in the scene match the
        // server units below.
        player.Transform.Position = hub.Items.ServerToGroundScene(420000, 900000);
        // The range is the scene length of 290 server units on this map.
        var edge = Vector3.Distance(player.Transform.Position, hub.Items.ServerToGroundScene(420290, 900000));
        Assert.Equal(edge, hub.GetGroundPickupRangeScene(), 3);

        // Item 16 is the nearest of all at 50 units, which makes its absence from the order proof
        // of the owner check and not of the range.
        hub.Receive(ItemGroundAdd(11, 5100, 420289, 900000), ItemGroundAdd(12, 5100, 420000, 900291),
            ItemGroundAdd(13, 5100, 420200, 900000), ItemGroundAdd(14, 5100, 420200, 900000), ItemGroundAdd(15, 5100, 420100, 900000),
            ItemOwnership(15, "DENIZ"), ItemGroundAdd(16, 5100, 420000, 900050), ItemOwnership(16, "Baska"));

        // The loop ends because each chosen item goes on cooldown while the manual clock stands
        // still; without that cooldown it would pick 15 for ever.
        var order = new List<uint>();
        while (hub.TryPickupNearestEligibleItem(out var vid, respectBackoff: true)) order.Add(vid);
        // 15 (owned by us, in other case) first; 13 and 14 lie at one place, the first recorded wins; 11 stands
        // a unit inside the edge, 12 a unit past it, and 16 belongs to someone else.
        Assert.Equal(new uint[] { 15, 13, 14, 11 }, order);

        // Each stays unchosen for 0.7 s; after that they come back, unless the back-off holds them.
        h.Host.Clock.Advance(0.69);
        // 0.69 s is just short of the 0.7 s cooldown, so nothing can be chosen yet.
        Assert.False(hub.TryPickupNearestEligibleItem(out _, respectBackoff: true));
        h.Host.Clock.Advance(0.02);
        // The clock is now at 0.71 s and all four cooldowns are over; only the back-off of 5
        // seconds can explain the next refusal.
        hub.NotifyPickupInventoryFullBackoff(5);
        Assert.False(hub.TryPickupNearestEligibleItem(out _, respectBackoff: true));
        // With respectBackoff false the back-off is passed over, but the range, owner and cooldown
        // rules still hold. The rest of the test uses it, as the 5 seconds are not over.
        Assert.True(hub.TryPickupNearestEligibleItem(out var ignored, respectBackoff: false));
        Assert.Equal(15u, ignored);

        // A re-added item loses its cooldown; a direct pickup sets 0.55 s.
        hub.Receive(ItemGroundAdd(15, 5100, 420100, 900000));
        // Item 15 was chosen a moment ago and would be on cooldown, had the new add packet not
        // cleared it.
        Assert.True(hub.TryPickupNearestEligibleItem(out var again, respectBackoff: false));
        Assert.Equal(15u, again);
        hub.Receive(ItemGroundAdd(15, 5100, 420100, 900000));
        hub.SendItemPickup(15);
        h.Host.Clock.Advance(0.5);
        // 0.5 s is less than 0.55, so 15 is still held back and the choice falls on 13, whose own
        // cooldown has long run out.
        Assert.True(hub.TryPickupNearestEligibleItem(out var other, respectBackoff: false));
        Assert.Equal(13u, other);
        var seen = SeenUntilMarker(h, "/isaret pickup");
        // Eight requests: four from the loop, 15 twice, the direct pickup and 13. The server also
        // lists its refusals under header 15, so these are left out of the count.
        Assert.Equal(8, seen.Count(s => s.Header == 15 && !s.Detail.StartsWith("refused", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first row lies between the bounds. A wide map of one piece is held at 3.2, a narrow one
    /// of eight at 1.35, and a map without any size gives the lower bound instead of failing on a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(520f, 4, 1.473f)]
    [InlineData(5000f, 1, 3.2f)]
    [InlineData(100f, 8, 1.35f)]
    [InlineData(0f, 0, 1.35f)]
    public void The_pickup_range_is_290_server_units_within_its_bounds(float width, int sizeX, float expected) =>
        Assert.Equal(expected, Client.Session.Features.ItemFeature.PickupRange(width, sizeX), 3);

    /// <summary>
    /// The expected values match vid times 53 in wrapping 32-bit arithmetic, taken modulo 360: 7
    /// gives 371 and so 11, while the largest vid wraps to 4294967243 and gives 203. Widening the
    /// product to 64 bits would change the last value.
    /// </summary>
    [Fact]
    public void Ground_item_yaw_spreads_by_vid() =>
        Assert.Equal(new[] { 11f, 0f, 203f }, new uint[] { 7, 0, uint.MaxValue }.Select(Client.Session.Features.ItemFeature.GroundItemYaw));
}
