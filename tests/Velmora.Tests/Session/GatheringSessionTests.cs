using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game;
using Velmora.DevServer.Game.Modules;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>
/// Fishing and mining against the DevServer's demo: the kit on the belt's keys 3 and 4, equipping by
/// use, the cast taking the rod's bait, a catch in the bag, baiting from the bag, a vein dug to
/// its ore and a walk that stops the swings.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public sealed class GatheringSessionTests(ITestOutputHelper output)
{
    private static GameNetworkManager.InventoryItemInfo? Find(GameNetworkManager hub, uint vnum) => hub.InventoryItems.Values.FirstOrDefault(i => i.Vnum == vnum && i.Count > 0);

    private static bool Said(GameNetworkManager hub, string text) => hub.ChatHistory.Any(c => c.Text == text);

    [Fact]
    public async Task The_kit_fishes_a_catch_takes_bait_from_the_bag_and_the_pickaxe_digs_a_vein_until_the_miner_walks()
    {
        using var log = new TestLog(output);
        GatheringModule.BiteDelay = () => TimeSpan.FromMilliseconds(100);
        GatheringModule.PullWindow = TimeSpan.FromSeconds(30);
        GatheringModule.SwingTime = TimeSpan.FromMilliseconds(40);
        var dir = Path.Combine(Path.GetTempPath(), "velmora-gathering-" + Guid.NewGuid().ToString("N"));
        await using var h = new SessionHarness(new DevServerOptions { AuthPort = 0, DataDir = dir, AutoRegister = false, PasswordHashIterations = 1_000, Gathering = true });
        try
        {
            h.CreateAccount("ayse", "Gizli-Parola1");
            h.Server.Accounts.Update("ayse", a => { a.Empire = 3; a.Slots[0] = new CharacterRecord { Id = 5, Name = "Ayse", X = 964_000, Y = 257_500 }; return 0; });
            h.LoginToCharacterList("ayse", "Gizli-Parola1");
            h.Hub.SendCharacterSelect(0, true, true);
            h.WaitUntil(() => h.State == ConnectionState.InGame && !VelmoraLoadingOverlay.IsLoading, "the game");
            var hub = h.Hub;
            h.WaitUntil(() => hub.GetQuickslot(GatheringModule.PickaxeQuickslot).Type == 1 && hub.EntityRecords.ContainsKey(GatheringModule.FirstVeinVid + 2), "the kit and the veins");
            Assert.Equal("Bakır Damarı", hub.EntityRecords[GatheringModule.FirstVeinVid].Name);
            // Keys 3 and 4 of the HUD's belt take up the rod and the pickaxe.
            Assert.Equal((GatheringModule.RodQuickslot, GatheringModule.PickaxeQuickslot), ((byte)Velmora.Client.Ui.Hud.GameHUDController.BeltPosition(hub, 2), (byte)Velmora.Client.Ui.Hud.GameHUDController.BeltPosition(hub, 3)));
            var rodCell = hub.GetQuickslot(GatheringModule.RodQuickslot).Position;
            Assert.Equal(GatheringModule.Rod, hub.InventoryItems[rodCell].Vnum);

            // Using the rod equips it, and the character's update puts it in hand.
            hub.SendItemUse(rodCell, 1, false);
            h.WaitUntil(() => hub.IsHoldingFishingRod(), "the rod in hand");
            Assert.Equal(GatheringModule.StartRodBait, hub.GetEquippedRodBaitValue());

            // The cast takes the bait; a pull after the bite catches into the bag.
            hub.SendFishing();
            h.WaitUntil(() => hub.IsLocalPlayerFishing && hub.GetEquippedRodBaitValue() == 0, "the cast taking the bait");
            h.WaitUntil(() => hub.IsFishBiting, "the bite");
            h.RunFor(0.55);
            hub.SendFishing();
            h.WaitUntil(() => Find(hub, GatheringModule.CaughtFish) != null, "the catch in the bag");

            // No bait on the rod and none chosen: the server says so and the line stays dry.
            h.RunFor(0.55);
            hub.SendFishing();
            h.WaitUntil(() => Said(hub, "Oltanda yem yok: çantadan bir yem kullan."), "the missing bait");
            Assert.False(hub.IsLocalPlayerFishing);

            // A worm from the bag goes on the rod and becomes the preferred bait.
            var worm = Find(hub, 27801)!;
            hub.SendItemUse(worm.Cell, 1, false);
            h.WaitUntil(() => hub.GetEquippedRodBaitValue() == 20, "the worm on the rod");
            Assert.Equal(27801u, hub.PreferredBaitVnum);

            // Without the pickaxe a vein gives nothing; with it five swings and then the ore.
            var digs = new List<byte>();
            hub.OnDigMotionReceived += (miner, _, count) => { if (miner == hub.mainCharacterVID) digs.Add(count); };
            hub.SendNpcClick(GatheringModule.FirstVeinVid);
            h.WaitUntil(() => Said(hub, "Kazmak için elinde bir kazma olmalı."), "the missing pickaxe");
            hub.SendItemUse(hub.GetQuickslot(GatheringModule.PickaxeQuickslot).Position, 1, false);
            h.WaitUntil(() => hub.IsHoldingPickaxe(), "the pickaxe in hand");
            hub.SendNpcClick(GatheringModule.FirstVeinVid);
            h.WaitUntil(() => Find(hub, 50601) != null, "the copper ore");
            Assert.Equal(new byte[] { GatheringModule.DigSwings }, digs);

            // Walking off stops the swings for everyone and gives no ore.
            GatheringModule.SwingTime = TimeSpan.FromSeconds(5);
            hub.SendNpcClick(GatheringModule.FirstVeinVid + 1);
            h.WaitUntil(() => digs.Count == 2, "the second dig");
            hub.SendMove(1, 0, 0, 0);
            h.WaitUntil(() => digs.Count == 3, "the stop");
            Assert.Equal((byte)0, digs[2]);
            Assert.Null(Find(hub, 50602));
        }
        finally
        {
            GatheringModule.BiteDelay = () => TimeSpan.FromSeconds(2 + Random.Shared.NextDouble() * 4);
            GatheringModule.PullWindow = TimeSpan.FromSeconds(1.5);
            GatheringModule.SwingTime = TimeSpan.FromSeconds(1.15);
        }
    }
}
