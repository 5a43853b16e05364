/*
 * Checks that an answer sent just before the authentication server closes the link is still
 * processed, and is not lost to the disconnect. Two scripted servers stand in for the
 * authentication and game ports of a full client harness. The shared helper logs in, sends the
 * given answer, closes, and holds back frames until the socket is seen as closed. The tests then
 * step frames and look for either the move to the game server or the refusal in the lobby.
 */
using Velmora.Client.Frontend;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.DevServer.Protocol;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>An authentication server that writes its answer and closes the link in the same breath.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public sealed class ServerCloseTests(ITestOutputHelper output)
{
    /// <summary>
    /// Limits each wait on its own, in real time, not the test as a whole.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>Runs the road up to the client's Login3, answers with <paramref name="answer"/> and closes at once.</summary>
    private static async Task AnswerLoginAndClose(SessionHarness h, ScriptedServer auth, byte[] answer)
    {
        h.Login("ayse", "Gizli-Parola1");
        var conn = await auth.AcceptAsync(Timeout);
        await conn.SendAsync(ServerPackets.Phase((byte)NetworkPhase.Phase_Auth));
        // The read is started but not awaited here: the client moves on only while WaitUntil steps
        // frames, so awaiting at this point would stall both sides.
        var login = conn.ReadPacketAsync(Timeout);
        h.WaitUntil(() => login.IsCompleted, "the client's login");
        Assert.Equal((byte)PacketHeaders.HEADER_CG_LOGIN3, (await login)!.Header);
        await conn.SendAsync(answer);
        conn.Close();
        // No frame runs before the client has seen the close.
        var deadline = DateTime.UtcNow + Timeout;
        while (h.Hub.IsConnected && DateTime.UtcNow < deadline) Thread.Sleep(1);
        // Fails when the loop above ended on its deadline, since the answer and the close would
        // then not both be waiting for the next frame.
        Assert.False(h.Hub.IsConnected);
    }

    [Fact]
    public async Task The_login_key_before_the_close_takes_the_road_to_the_game_server()
    {
        using var log = new TestLog(output);
        await using var auth = ScriptedServer.Start();
        await using var game = ScriptedServer.Start();
        // Declared last, so it is disposed first: the client disconnects before the two servers go
        // away.
        await using var h = new SessionHarness(ports: _ => (auth.Port, game.Port));

        await AnswerLoginAndClose(h, auth, ServerPackets.AuthSuccess(0xC0FFEE));

        // The game server never accepts, so a waiting connection is enough and the state stays at
        // ConnectingGame.
        h.WaitUntil(() => game.HasPendingConnection, "the connect to the game server");
        Assert.Equal(0xC0FFEEu, h.Hub.LoginKey);
        Assert.Equal(ConnectionState.ConnectingGame, h.State);
        // The close after a successful login is expected and must not be reported as a lost link.
        Assert.False(log.Contains("[Network] Socket disconnected from server."));
    }

    [Theory]
    [InlineData("WRONGPWD")]
    [InlineData("NOID")]
    [InlineData("BLOCK")]
    [InlineData("ALREADY")]
    [InlineData("FULL")]
    [InlineData("SHUTDOWN")]
    public async Task A_refusal_before_the_close_reaches_the_lobby(string word)
    {
        using var log = new TestLog(output).AllowError("[Network] LOGIN FAILED! Status: " + word);
        await using var auth = ScriptedServer.Start();
        await using var game = ScriptedServer.Start();
        await using var h = new SessionHarness(ports: _ => (auth.Port, game.Port));
        var lobby = h.Host.Runtime.FindObjectOfType<LobbyUIController>()!;

        await AnswerLoginAndClose(h, auth, ServerPackets.LoginFailure(word));

        h.WaitUntil(() => lobby.LastFailure.Length > 0, "the refusal in the lobby");
        Assert.Equal(word, lobby.LastFailure);
        Assert.Equal(ConnectionState.Disconnected, h.State);
        // About thirty more frames at 1/60 s, to show that the client neither goes on to the game
        // server nor leaves the disconnected state after a refusal.
        h.RunFor(0.5);
        Assert.False(game.HasPendingConnection);
        Assert.Equal(ConnectionState.Disconnected, h.State);
    }
}
