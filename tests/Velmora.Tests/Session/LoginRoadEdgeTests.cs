/*
 * Drives the less travelled branches of login and character handling against a real DevServer:
 * refusals, a default deletion code, a redirect, a warp time-out and an account that is still in
 * use. Account prepares the same user with one character in slot 0, and each test then logs in to
 * the character list and takes its own branch from there. Results are checked on both sides,
 * through the hub's events and state and through the server's account store or the headers it saw.
 */
using Velmora.Client.Session;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game;
using Velmora.DevServer.Protocol;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>The road's side branches: refused creations and deletions, slot redirects, the warp watchdog, a held account.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public sealed class LoginRoadEdgeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Leaves slots other than 0 empty, which the creation test relies on. A home channel of 2
    /// places the character on the second channel.
    /// </summary>
    private static void Account(SessionHarness h, string? deleteCode = null, int homeChannel = 0)
    {
        h.CreateAccount("ayse", "Gizli-Parola1", deleteCode);
        h.Server.Accounts.Update("ayse", a =>
        {
            a.Empire = 1;
            a.Slots[0] = new CharacterRecord { Id = 5, Name = "Deniz", X = 420000, Y = 900000, HomeChannel = homeChannel };
            return 0;
        });
    }

    /// <summary>
    /// The first name is already held by the character that Account puts in slot 0. The rest break
    /// the name rules in different ways: two letters, a leading digit, and a space in the middle.
    /// </summary>
    [Theory]
    [InlineData("Deniz", GameChannel.CreateFailureNameTaken)]
    [InlineData("ab", GameChannel.CreateFailureInvalidName)]
    [InlineData("9lu", GameChannel.CreateFailureInvalidName)]
    [InlineData("Boş luk", GameChannel.CreateFailureInvalidName)]
    public async Task Refused_creations_carry_the_servers_failure_type(string name, byte type)
    {
        using var log = new TestLog(output);
        await using var h = new SessionHarness();
        Account(h);
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
        byte? failure = null;
        h.Hub.OnCharacterCreateFailureEvent += t => failure = t;
        // Slot 1 is free, so the refusal can only concern the name; the slot's id must still be 0
        // afterwards.
        h.Hub.SendCharacterCreate(1, name, 0, 0, 5, 5, 5, 5);
        h.WaitUntil(() => failure != null, "the refusal");
        Assert.Equal(type, failure);
        Assert.Equal(0u, h.Hub.LastLoginPlayers![1].dwID);
    }

    [Fact]
    public async Task Deleting_without_a_code_uses_the_configured_default_and_nothing_built_in()
    {
        using var log = new TestLog(output);
        await using var h = new SessionHarness();
        Account(h, deleteCode: "2468024");
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
        var refused = 0;
        byte? deleted = null;
        h.Hub.OnCharacterDeleteFailureEvent += () => refused++;
        h.Hub.OnCharacterDeleteSuccessEvent += s => deleted = s;

        // This step must come before the setting is stored: with no configured code an empty one
        // is refused, which proves that the client has no code of its own to fall back on.
        h.Hub.SendCharacterDelete(0, "");
        h.WaitUntil(() => refused == 1, "the refusal without a configured code");
        Assert.NotEqual(0u, h.Hub.LastLoginPlayers![0].dwID);

        // The setting is written after login, so it must be read when the deletion is sent. This
        // time null is passed where the first attempt passed an empty text.
        h.Host.Runtime.Store.SetString(SessionSettings.DefaultDeleteCodeKey, "2468024");
        h.Hub.SendCharacterDelete(0, null);
        h.WaitUntil(() => deleted == 0, "the deletion with the configured code");
        Assert.Null(h.Server.Accounts.Find("ayse")!.Slots[0]);
        Assert.DoesNotContain("2468024", string.Join("\n", log.Texts));
    }

    [Fact]
    public async Task A_slot_hosted_on_another_port_redirects_there_and_enters()
    {
        using var log = new TestLog(output);
        await using var h = new SessionHarness();
        Account(h, homeChannel: 2);
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
        // One selection is enough: the client moves to the second channel and repeats the
        // handshake there. Header 6 therefore appears on ch2 right after 255 and 109, and never on
        // ch1.
        h.Hub.SendCharacterSelect(0, true, true);
        h.WaitUntil(() => h.State == ConnectionState.InGame, "the game on the slot's channel");
        Assert.Equal(h.Server.Channels[1].Port, h.Hub.gamePort);
        Assert.DoesNotContain((byte)6, h.SeenHeaders("ch1"));
        Assert.Equal(new byte[] { 255, 109, 6, 253, 10, 3 }, h.SeenHeaders("ch2").Take(6));
        Assert.True(log.Contains("[Network] Slot 0 (Deniz) hosted on rawPort="));
    }

    [Fact]
    public async Task A_warp_that_never_finishes_returns_to_a_clean_login_after_30_s()
    {
        using var log = new TestLog(output).AllowError("[Network] Warp timed out after 30s");
        await using var silent = ScriptedServer.Start();
        await using var h = new SessionHarness();
        Account(h);
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
        h.Hub.SendCharacterSelect(0, true, true);
        h.WaitUntil(() => h.State == ConnectionState.InGame, "the game phase");
        var statuses = new List<string>();
        h.Hub.OnStatusMessageEvent += statuses.Add;
        await h.Server.Channels[0].Sessions.Single(s => s.InGame).SendAsync(ServerPackets.Warp(420000, 900000, 0, (ushort)silent.Port));
        // The connection is left pending at the silent server, so the connect gets through but no
        // answer follows and the warp stays in progress.
        h.WaitUntil(() => silent.HasPendingConnection, "the connect to the silent core");
        Assert.True(h.Hub.IsWarpInProgress);

        // The step is measured from the start of the warp, since some time has already passed.
        // With a start at 12.0 and the clock at 12.4 it is 29.55 s, landing at 29.95 s into the
        // warp; the next 0.1 s crosses the 30 s limit.
        h.Host.StepSeconds(h.Hub.WarpStartedAt + 29.95 - h.Host.Clock.ElapsedSeconds);
        Assert.Empty(statuses);
        h.Host.StepSeconds(0.1);
        // Comparing the whole list also proves that the time-out is announced once, and before the
        // new login begins.
        Assert.Equal(new[] { "Işınlanma zaman aşımına uğradı; bağlantı güvenli biçimde yenileniyor...", "Sunucuya bağlanılıyor..." }, statuses);
        Assert.False(h.Hub.IsWarpInProgress);
        Assert.Equal(ConnectionState.ConnectingAuth, h.State);
        // Header 171 was seen once for the first login, so a count of 2 means that the client
        // logged in again by itself.
        h.WaitUntil(() => h.SeenHeaders("auth").Count(x => x == 171) == 2, "the fresh login at the authentication server");
    }

    [Fact]
    public async Task An_account_still_held_by_the_server_is_refused_in_the_lobby_with_already()
    {
        using var log = new TestLog(output).AllowError("[Network] LOGIN FAILED! Status: ALREADY");
        FaultProxy? proxy = null;
        await using var h = new SessionHarness(ports: s => { proxy = new FaultProxy(s.Channels[0].Port); return (s.AuthPort, proxy.Port); });
        await using var _ = proxy!;
        Account(h);
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
        h.Hub.SendCharacterSelect(0, true, true);
        h.WaitUntil(() => h.State == ConnectionState.InGame, "the game phase");
        // Freezing first keeps the server from noticing that the client leaves, so the old session
        // still holds the account when the next login arrives.
        proxy!.FreezeCurrent();
        h.Hub.ReturnToLoginScreen();

        string? failure = null;
        h.Hub.OnLoginFailureEvent += f => failure = f;
        h.Login("ayse", "Gizli-Parola1");
        h.WaitUntil(() => failure != null, "the refusal");
        Assert.Equal("ALREADY", failure);
        Assert.Equal(ConnectionState.Disconnected, h.State);

        // The server dropped the old session; the next try gets in.
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
    }
}
