/*
 * Runs the whole client through the game phase against a DevServer that each test starts in its
 * own SessionHarness. EnterGame leads from a fresh account through login and character selection
 * to a loaded map. The tests then disturb the running session with chat commands, an app quit, a
 * cut link, a server-side close or a long pause, and follow ConnectionState to see whether a
 * reconnect begins. Two tests route the channel through a FaultProxy so they can break or silence
 * the link between client and server.
 */
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>The game phase against the DevServer: pings, server command lines, the lobby's enter guard, app pause.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public sealed class GameSessionTests(ITestOutputHelper output)
{
    /// <summary>
    /// Writes the character straight into slot 0 of the account store, so it must run before the
    /// login that fetches the character list. Selecting slot 0 later depends on this record.
    /// </summary>
    private static void Account(SessionHarness h)
    {
        h.CreateAccount("ayse", "Gizli-Parola1");
        h.Server.Accounts.Update("ayse", a => { a.Empire = 1; a.Slots[0] = new CharacterRecord { Id = 5, Name = "Deniz", X = 420000, Y = 900000 }; return 0; });
    }

    /// <summary>
    /// Reaching InGame is not enough, because a warp or the loading overlay can still be active
    /// then. The second wait keeps the tests from acting on a half-loaded map.
    /// </summary>
    private static void EnterGame(SessionHarness h)
    {
        Account(h);
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
        h.Hub.SendCharacterSelect(0, true, true);
        h.WaitUntil(() => h.State == ConnectionState.InGame, "the game phase");
        h.WaitUntil(() => !h.Hub.IsWarpInProgress && !Velmora.Client.Frontend.VelmoraLoadingOverlay.IsLoading, "the end of the map load");
    }

    [Fact]
    public async Task Server_pings_are_answered_and_command_lines_act_without_showing()
    {
        using var log = new TestLog(output);
        // Port 0 lets the system pick a free port, and the random folder keeps accounts apart
        // between runs. A ping every 0.05 s makes the pong arrive well within the wait.
        await using var h = new SessionHarness(new DevServerOptions
        {
            AuthPort = 0, DataDir = Path.Combine(Path.GetTempPath(), "velmora-ping-" + Guid.NewGuid().ToString("N")), AutoRegister = false, PasswordHashIterations = 1_000, PingIntervalSeconds = 0.05,
        });
        EnterGame(h);
        h.WaitUntil(() => h.SeenHeaders("ch1").Contains(254), "a pong");

        // Counted before the commands are sent. Both waits prove that the commands took effect, so
        // an unchanged count at the end means they were consumed without a chat line.
        var lines = h.Hub.ChatHistory.Count;
        h.Hub.SendChat("/daymode dark", 0);
        h.WaitUntil(() => h.Hub.IsNightMode, "night mode");
        h.Hub.SendChat("/takip 2", 0);
        h.WaitUntil(() => h.Hub.DungeonCooldownEndUnix.ContainsKey(2), "the dungeon timer");
        Assert.Equal(lines, h.Hub.ChatHistory.Count);
    }

    [Fact]
    public async Task Quitting_the_app_closes_the_game_link_without_a_reconnect()
    {
        using var log = new TestLog(output);
        await using var h = new SessionHarness();
        EnterGame(h);
        h.Host.Runtime.Quit();
        // Checked before another frame runs, so Quit itself has to close the link. The half second
        // that follows would expose a reconnect, which would move the state away from
        // Disconnected.
        Assert.False(h.Hub.IsConnected);
        h.RunFor(0.5);
        Assert.Equal(ConnectionState.Disconnected, h.State);
        Assert.False(h.Hub.IsConnected);
    }

    [Fact]
    public async Task A_link_cut_in_the_world_reconnects_and_enters_the_same_character()
    {
        using var log = new TestLog(output).AllowError("[Network] LOGIN FAILED! Status: ALREADY");
        FaultProxy? proxy = null;
        // The channel port is known only once the server runs, so the proxy is created inside the
        // callback. Login goes directly to the server and only channel traffic passes through the
        // proxy.
        await using var h = new SessionHarness(ports: s => { proxy = new FaultProxy(s.Channels[0].Port); return (s.AuthPort, proxy.Port); });
        await using var _ = proxy!;
        EnterGame(h);
        var resets = new List<SessionResetScope>();
        // Subscribed after the first entry, so the first recorded reset belongs to the cut link.
        h.Hub.OnSessionReset += resets.Add;
        proxy!.CutAll();
        h.WaitUntil(() => h.State == ConnectionState.ConnectionLost, "the lost link");
        Assert.True(h.Hub.IsGameplayNetworkPaused);
        h.WaitUntil(() => h.State == ConnectionState.InGame, "the recovered game phase", realSeconds: 20);
        Assert.Equal(SessionResetScope.Reconnect, resets[0]);
        // The headers cover the whole run: one 6 from the first entry and one from the recovered
        // one.
        Assert.Equal(2, h.SeenHeaders("ch1").Count(x => x == 6));
        Assert.True(h.Hub.IsConnected);
    }

    [Fact]
    public async Task The_server_closing_the_session_in_the_world_starts_the_reconnect()
    {
        using var log = new TestLog(output);
        await using var h = new SessionHarness();
        EnterGame(h);
        // Single throws unless exactly one session is in the game. The link is still open here, so
        // the phase packet alone has to start the reconnect.
        await h.Server.Channels[0].Sessions.Single(s => s.InGame).SendAsync(Velmora.DevServer.Protocol.ServerPackets.Phase(0));
        h.WaitUntil(() => h.State == ConnectionState.ConnectionLost, "the reconnect flow");
        Assert.Equal("Deneme 1/5 (2 sn içinde bağlanılıyor)...", VelmoraReconnectOverlay.Instance.Detail);
    }

    [Fact]
    public async Task The_lobby_gives_up_entering_after_14_s_without_an_answer()
    {
        using var log = new TestLog(output);
        FaultProxy? proxy = null;
        await using var h = new SessionHarness(ports: s => { proxy = new FaultProxy(s.Channels[0].Port); return (s.AuthPort, proxy.Port); });
        await using var _ = proxy!;
        Account(h);
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
        var lobby = h.Host.Runtime.FindObjectOfType<LobbyUIController>()!;
        // Frozen after the character list has arrived and before the entry, so the selection gets
        // no answer and only the lobby's own timer can end the wait.
        proxy!.FreezeCurrent();
        lobby.EnterSelected(0);
        Assert.True(VelmoraLoadingOverlay.IsLoading);
        // Delayed calls run on scaled time, which moves at most a third of a second a frame.
        for (var i = 0; i < 55; i++) h.Host.StepSeconds(0.25);
        // 55 steps of 0.25 s make 13.75 s, just short of the limit. Three more reach 14.5 s and
        // pass it.
        Assert.Equal("", lobby.LastFailure);
        for (var i = 0; i < 3; i++) h.Host.StepSeconds(0.25);
        Assert.Equal(LobbyUIController.EnterTimeoutText, lobby.LastFailure);
        Assert.False(VelmoraLoadingOverlay.IsLoading);
    }

    [Fact]
    public async Task Back_from_a_long_pause_the_quiet_link_is_dropped_and_the_session_recovers()
    {
        using var log = new TestLog(output).AllowError("[Network] LOGIN FAILED! Status: ALREADY");
        await using var h = new SessionHarness();
        EnterGame(h);
        var before = h.SeenHeaders("ch1").Count(x => x == 254);

        h.Host.Runtime.NotifyPause(true);
        h.Host.Clock.Advance(60);
        h.Host.Runtime.NotifyPause(false);
        Assert.True(h.Hub.ConnectionSession.ProbeSent);
        // Waits in real time without stepping the client, because the next frame already declares
        // the link lost. Both packets therefore have to leave during the return from pause.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (h.SeenHeaders("ch1").Count(x => x == 254) < before + 2 && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Assert.Equal(before + 2, h.SeenHeaders("ch1").Count(x => x == 254)); // the hub's pong and the machine's probe

        h.Host.Step();
        Assert.Equal(ConnectionState.ConnectionLost, h.State);
        h.WaitUntil(() => h.State == ConnectionState.InGame, "the recovered game phase", realSeconds: 20);
    }
}
