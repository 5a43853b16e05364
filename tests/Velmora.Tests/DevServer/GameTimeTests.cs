/*
 * Logs a real client session in to a test server and compares the game time it receives with this
 * machine's UTC clock.
 */
using Velmora.Client.Session;
using Velmora.DevServer.Auth;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.DevServer;

/// <summary>The game time the DevServer announces on entering the world, as the client reads it.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public sealed class GameTimeTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_client_reads_the_servers_clock_in_unix_seconds()
    {
        using var log = new TestLog(output);
        await using var h = new SessionHarness();
        h.CreateAccount("ayse", "Gizli-Parola1");
        // The character must sit in slot 0, because that is the slot selected below.
        h.Server.Accounts.Update("ayse", a => { a.Empire = 1; a.Slots[0] = new CharacterRecord { Id = 5, Name = "Deniz", X = 420000, Y = 900000 }; return 0; });
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        h.Hub.SendCharacterSelect(0, true, true);
        // Waits for a non-zero time as well as the state, so the check cannot read the field
        // before it is set.
        h.WaitUntil(() => h.State == ConnectionState.InGame && h.Hub.globalTime != 0, "the game time");
        // Whole seconds are compared, so one second of slack on each side absorbs rounding.
        Assert.InRange(h.Hub.globalTime, before - 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
    }
}
