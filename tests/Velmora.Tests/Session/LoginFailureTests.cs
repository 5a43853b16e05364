/*
 * Checks what the client reports and which state it settles in when a login is refused, a port is
 * closed or a connection is cut part way. Each test builds its own SessionHarness, provokes one
 * failure and compares the hub's events, phase and connection state. Refusals go through
 * WaitForFailure, while the warp test first uses EnterGame to reach a loaded map. The cut test
 * routes one of the two links through a FaultProxy and drops it after a set number of server
 * bytes.
 */
using Velmora.Client.Frontend;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game;
using Velmora.DevServer.Protocol;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>How the login road ends when the servers refuse, are down, or the link is cut.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public sealed class LoginFailureTests(ITestOutputHelper output)
{
    private const string ConnectFailedText = "Sunucuya bağlanılamadı. İnternet bağlantınızı kontrol edip tekrar deneyin.";

    /// <summary>
    /// Subscribes before running the action, so a failure raised during the action itself is not
    /// missed. The handler stays attached afterwards, which is harmless to callers that use the
    /// harness for one attempt.
    /// </summary>
    private static string? WaitForFailure(SessionHarness h, Action act)
    {
        string? failure = null;
        h.Hub.OnLoginFailureEvent += f => failure = f;
        act();
        h.WaitUntil(() => failure != null, "a login failure");
        return failure;
    }

    /// <summary>
    /// Needs a harness on which this user does not exist yet, since it creates the account before
    /// filling slot 0.
    /// </summary>
    private static void EnterGame(SessionHarness h, string user = "ayse", string password = "Gizli-Parola1")
    {
        h.CreateAccount(user, password);
        h.Server.Accounts.Update(user, a => { a.Empire = 1; a.Slots[0] = new CharacterRecord { Id = 5, Name = "Deniz", Level = 30, X = 420000, Y = 900000 }; return 0; });
        h.LoginToCharacterList(user, password);
        h.Hub.SendCharacterSelect(0, true, true);
        h.WaitUntil(() => h.State == ConnectionState.InGame, "the game phase");
        // The game state arrives before the map load is over, so a caller that sends a warp too
        // early would mix it up with the first load.
        h.WaitUntil(() => !h.Hub.IsWarpInProgress && !Velmora.Client.Frontend.VelmoraLoadingOverlay.IsLoading, "the end of the map load");
    }

    [Theory]
    [InlineData("Yanlis-Parola", "WRONGPWD")]
    [InlineData(null, "NOID")]
    public async Task Refused_credentials_reach_the_lobby(string? password, string word)
    {
        using var log = new TestLog(output).AllowError("[Network] LOGIN FAILED! Status: " + word);
        await using var h = new SessionHarness();
        h.CreateAccount("ayse", "Gizli-Parola1");
        // A null password selects an account name that was never created, giving NOID; otherwise
        // the existing account is tried with a wrong password, giving WRONGPWD.
        var failure = WaitForFailure(h, () => h.Login(password == null ? "kimse" : "ayse", password ?? "bir-parola"));
        Assert.Equal(word, failure);
        Assert.Equal(ConnectionState.Disconnected, h.State);
        // The state is already Disconnected while the socket may still be open, so the close has
        // to be waited for separately.
        h.WaitUntil(() => !h.Hub.IsConnected, "the silent close");
        Assert.DoesNotContain("Yanlis-Parola", string.Join("\n", log.Texts));
    }

    [Fact]
    public async Task A_full_server_refuses_with_its_word()
    {
        using var log = new TestLog(output).AllowError("LOGIN FAILED! Status: FULL");
        // With MaxPlayers at 0 even the first login is over the limit, so no second client is
        // needed. The random folder name keeps this run's accounts apart from other runs.
        await using var h = new SessionHarness(new DevServerOptions { AuthPort = 0, DataDir = Path.Combine(Path.GetTempPath(), "velmora-full-" + Guid.NewGuid().ToString("N")), MaxPlayers = 0, AutoRegister = false, PasswordHashIterations = 1_000 });
        h.CreateAccount("ayse", "Gizli-Parola1");
        Assert.Equal("FULL", WaitForFailure(h, () => h.Login("ayse", "Gizli-Parola1")));
        Assert.Equal(ConnectionState.Disconnected, h.State);
    }

    [Fact]
    public async Task A_game_server_that_refuses_the_key_ends_the_road()
    {
        using var log = new TestLog(output).AllowError("LOGIN FAILED! Status: SHUTDOWN");
        await using var h = new SessionHarness();
        // Only the game server refuses here: authentication succeeds, and the channel then sees
        // the client's 255 and 109 and nothing after them.
        h.Server.RefuseGameLogins = true;
        h.CreateAccount("ayse", "Gizli-Parola1");
        Assert.Equal("SHUTDOWN", WaitForFailure(h, () => h.Login("ayse", "Gizli-Parola1")));
        Assert.Equal(ConnectionState.Disconnected, h.State);
        Assert.Equal(new byte[] { 255, 109 }, h.SeenHeaders("ch1"));
    }

    [Fact]
    public async Task Auth_server_down_tells_the_lobby()
    {
        using var log = new TestLog(output).AllowError("[Network] Connection failed");
        using var closed = new RefusingPort();
        // Only the authentication port is replaced by the closed one, so the failure comes from
        // the first connect of the login.
        await using var h = new SessionHarness(ports: s => (closed.Port, s.Channels[0].Port));
        var lobby = h.Host.Runtime.FindObjectOfType<LobbyUIController>()!;
        Assert.Equal(ConnectFailedText, WaitForFailure(h, () => h.Login("ayse", "Gizli-Parola1")));
        // One more host step lets the lobby controller take in the failure before its fields are
        // read.
        h.Host.Step();
        Assert.Equal(ConnectFailedText, lobby.LastFailure);
        Assert.Equal("Sunucuya bağlanılıyor...", lobby.StatusText);
        Assert.Equal(NetworkPhase.Phase_Close, h.Hub.CurrentPhase);
    }

    [Fact]
    public async Task A_warp_to_a_closed_port_clears_the_warp_and_keeps_the_session_state()
    {
        using var log = new TestLog(output).AllowError("[Network] Connection failed");
        await using var h = new SessionHarness();
        EnterGame(h);
        var session = h.Server.Channels[0].Sessions.Single(s => s.InGame);
        using var closed = new RefusingPort();
        // The target position equals the character's own, so the closed port is the one thing that
        // makes this warp fail.
        await session.SendAsync(ServerPackets.Warp(420000, 900000, 0, (ushort)closed.Port));
        h.WaitUntil(() => log.Contains("[Network] Connection failed"), "the failed warp connect");
        h.RunFor(0.3); // the loading screen fades out
        Assert.False(h.Hub.IsWarpInProgress);
        Assert.False(h.Hub.IsConnected);
        Assert.False(VelmoraLoadingOverlay.IsLoading);
        // A failed warp connect leaves the state at InGame although the socket is gone; the paused
        // gameplay network is what marks the difference.
        Assert.Equal(ConnectionState.InGame, h.State);
        Assert.True(h.Hub.IsGameplayNetworkPaused);
        Assert.Contains("[Network] Reconnecting after GC_WARP -> 127.0.0.1:", string.Join("\n", log.Texts));
    }

    /// <summary>
    /// The counts are bytes sent by the server on the proxied link, so they depend on packet sizes.
    /// If a packet before a cut grows or shrinks, the cut lands in another stage and the number has
    /// to be worked out again.
    /// </summary>
    public static TheoryData<string, int, bool> CutPoints => new()
    {
        // link, server bytes before the cut, whether a selection was waiting
        { "auth", 5, false },     // inside the handshake
        { "auth", 20, false },    // inside the channel status list
        { "auth", 28, false },    // after the auth phase, before the key
        { "game", 10, false },    // inside the game handshake
        { "game", 358, false },   // after the character list and the select phase
        { "game", 404, true },    // after the main character, before the loading phase
    };

    [Theory]
    [MemberData(nameof(CutPoints))]
    public async Task A_cut_on_the_road_ends_quietly_in_the_lobby(string link, int cutAfter, bool selecting)
    {
        using var log = new TestLog(output);
        FaultProxy? proxy = null;
        await using var h = new SessionHarness(ports: s =>
        {
            // Only the link under test passes through the proxy; the other one goes straight to
            // the server, so its bytes do not count towards the cut.
            proxy = new FaultProxy(link == "auth" ? s.AuthPort : s.Channels[0].Port);
            return link == "auth" ? (proxy.Port, s.Channels[0].Port) : (s.AuthPort, proxy.Port);
        });
        await using var _ = proxy!;
        h.CreateAccount("ayse", "Gizli-Parola1");
        h.Server.Accounts.Update("ayse", a => { a.Empire = 1; a.Slots[0] = new CharacterRecord { Id = 5, Name = "Deniz", X = 420000, Y = 900000 }; return 0; });
        // Has to be set before the login opens the proxied connection, because it applies to the
        // next one.
        proxy!.CutNextAfterServerBytes = cutAfter;
        string? enterFailed = null;
        h.Hub.OnSelectEnterFailedEvent += t => enterFailed = t;
        var disconnects = 0;
        h.Hub.Transport!.OnDisconnected += () => disconnects++;
        if (selecting)
        {
            // The character list must be complete before a selection can be sent, which holds for
            // the cut at 404 bytes. The other rows may be cut before the list arrives, so they
            // start a plain login and do not wait for it.
            h.LoginToCharacterList("ayse", "Gizli-Parola1");
            h.Hub.SendCharacterSelect(0, true, true);
        }
        else h.Login("ayse", "Gizli-Parola1");
        h.WaitUntil(() => disconnects > 0, "the cut");
        // A further second gives a reconnect attempt time to show itself before the checks that
        // none is running.
        h.RunFor(1);
        Assert.Equal(NetworkPhase.Phase_Close, h.Hub.CurrentPhase);
        Assert.False(h.Hub.IsConnected);
        Assert.False(h.Hub.ConnectionSession.IsReconnectingFlow);
        // The enter failure is raised only when a selection was waiting; in the other rows the
        // text must stay null.
        Assert.Equal(selecting ? "Sunucu baglantisi kapandi. Lutfen tekrar deneyin." : null, enterFailed);
        Assert.Contains("[Network] Socket disconnected from server.", string.Join("\n", log.Texts));
    }
}
