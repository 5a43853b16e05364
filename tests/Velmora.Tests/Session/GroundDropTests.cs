using System.Globalization;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game;
using Velmora.DevServer.Game.Modules;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>The demo world's drops beside a character's start, through the whole client: whose they are, an owner that goes, pickups and the refusal of another's.</summary>
// Entering the world builds a HUD, whose windows join the one window stack.
[Collection(nameof(Velmora.Client.Ui.Kit.VelmoraWindowStack))]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class GroundDropTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Drops_by_the_start_have_their_owners_and_only_ones_own_or_free_are_picked_up()
    {
        using var log = new TestLog(output);
        await using var h = new SessionHarness(new DevServerOptions
        {
            AuthPort = 0, DataDir = Path.Combine(Path.GetTempPath(), "velmora-drops-" + Guid.NewGuid().ToString("N")), AutoRegister = false,
            PasswordHashIterations = 1_000, World = true, WanderIntervalSeconds = 3600, GroundOwnerChangeSeconds = 1,
        });
        h.CreateAccount("ayse", "Gizli-Parola1");
        h.Server.Accounts.Update("ayse", a => { a.Empire = 3; a.Slots[0] = new CharacterRecord { Id = 5, Name = "Deniz", X = 972800, Y = 268800 }; return 0; });
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
        h.Hub.SendCharacterSelect(0, true, true);
        h.WaitUntil(() => h.State == ConnectionState.InGame && !VelmoraLoadingOverlay.IsLoading && h.Hub.GroundItems.Count == ItemsModule.DemoDrops.Length, "the drops");

        GameNetworkManager.GroundItemInfo Of(uint vnum) => h.Hub.GroundItems.Values.Single(g => g.Vnum == vnum);
        // (vnum, owner the client holds)
        (uint Vnum, string Owner)[] rows = [(1100, ""), (27001, "Deniz"), (2100, "Kaan"), (1, "")];
        foreach (var (vnum, owner) in rows) Assert.True(owner == Of(vnum).OwnerName, $"{vnum}: owner '{Of(vnum).OwnerName}'");
        // The last one's owner lets go after a while.
        h.WaitUntil(() => Of(5300).OwnerName.Length == 0, "Selin's drop set free");

        // Another player's: the server refuses with its line and the item stays.
        var kaans = Of(2100).Vid;
        h.Hub.SendItemPickup(kaans);
        h.WaitUntil(() => h.Hub.ChatHistory.Any(e => e.Text.Contains("Bu eşya sana ait değil.", StringComparison.Ordinal)), "the refusal");
        Assert.True(h.Hub.GroundItems.ContainsKey(kaans));
        // One's own, the freed one and the money: taken and gone from the ground.
        foreach (var vnum in new uint[] { 27001, 5300, 1 })
        {
            var vid = Of(vnum).Vid;
            h.RunFor(0.6);
            h.Hub.SendItemPickup(vid);
            h.WaitUntil(() => !h.Hub.GroundItems.ContainsKey(vid), $"{vnum} picked up");
        }
        Assert.Contains(h.Server.Seen, s => s.Header == 15 && s.Detail == kaans.ToString(CultureInfo.InvariantCulture));
    }
}
