/*
 * Follows one client session through a game link that stops delivering while its socket stays
 * open: probe, drop, overlay countdown, refused re-login and recovery. A FaultProxy stands in
 * front of the first channel only, so logins reach the authentication server directly and just the
 * game link can be frozen. The test enters the game, freezes the link, steps the host's clock in
 * quarter seconds, and then lets the client recover without any further input.
 */
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.DevServer.Auth;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>A game server that goes silent behind a half-open socket, on the manual clock.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public sealed class LivenessTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_silent_server_is_probed_at_15_s_dropped_by_28_s_and_the_session_recovers()
    {
        using var log = new TestLog(output).AllowError("[Network] LOGIN FAILED! Status: ALREADY");
        FaultProxy? proxy = null;
        // The callback must have run by the time the constructor returns, because the proxy it
        // creates is used straight afterwards.
        await using var h = new SessionHarness(ports: s =>
        {
            proxy = new FaultProxy(s.Channels[0].Port);
            return (s.AuthPort, proxy.Port);
        });
        await using var _ = proxy!;
        h.CreateAccount("ayse", "Gizli-Parola1");
        h.Server.Accounts.Update("ayse", a => { a.Empire = 1; a.Slots[0] = new CharacterRecord { Id = 5, Name = "Deniz", X = 420000, Y = 900000 }; return 0; });
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
        h.Hub.SendCharacterSelect(0, true, true);
        h.WaitUntil(() => h.State == ConnectionState.InGame && h.Hub.ChatHistory.Count > 0, "the game phase");

        // The link goes half-open: nothing arrives any more, and the server keeps the session.
        proxy!.FreezeCurrent();
        // Held in a local so that both readings come from the transport that was frozen, whatever
        // the hub does after the drop.
        var transport = h.Hub.Transport!;
        double? probedAt = null, droppedAt = null;
        // At most 200 steps of 0.25 s, or 50 s, which leaves ample room beyond the expected 28 s.
        for (var i = 0; i < 200 && droppedAt == null; i++)
        {
            h.Host.StepSeconds(0.25);
            // The value is sampled after a step, so a probe due at 15.0 s is seen by 15.25 s at
            // the latest; that is the width of the range below.
            if (probedAt == null && h.Hub.ConnectionSession.ProbeSent) probedAt = transport.SecondsSinceLastReceive;
            if (!transport.IsConnected) droppedAt = transport.SecondsSinceLastReceive;
        }
        Assert.InRange(probedAt!.Value, 15.0, 15.25);
        Assert.InRange(droppedAt!.Value, 27.0, 28.0);
        Assert.True(log.Contains("[ConnectionSession] Half-open socket watchdog timeout"));
        Assert.Equal(ConnectionState.ConnectionLost, h.State);
        Assert.Equal("Deneme 1/5 (2 sn içinde bağlanılıyor)...", VelmoraReconnectOverlay.Instance.Detail);

        // The re-login first meets the old session ("ALREADY"), waits 2.5 s, then gets back in.
        string? alreadyDetail = null;
        // The overlay text is captured inside the wait because it is gone once the session is back
        // in the game.
        h.WaitUntil(() =>
        {
            if (VelmoraReconnectOverlay.Instance.Detail.StartsWith("Önceki oturum", StringComparison.Ordinal)) alreadyDetail = VelmoraReconnectOverlay.Instance.Detail;
            return h.State == ConnectionState.InGame;
        }, "the recovered game phase", realSeconds: 20);
        Assert.Equal("Önceki oturum kapatılıyor... (1/4)", alreadyDetail);
        Assert.False(VelmoraReconnectOverlay.Instance.IsShowing);
        Assert.Equal(0, h.Hub.LastSelectedCharSlot);
        Assert.True(h.Hub.IsConnected);
        Assert.Contains(h.Server.Seen, s => s.Server == "ch1" && s.Header == 6);
    }
}
