using Velmora.DevServer.Game;
using Velmora.DevServer.Protocol;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.DevServer;

/// <summary>Links that stall or flood: the DevServer closes what never finishes or goes silent, and keeps a bounded record.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class LinkLimitTests(ITestOutputHelper output)
{
    private static readonly byte[] Pong = { ClientHeaders.Pong };

    private static DevServerHost Start(double handshake = 10, double idle = 600, int seen = 4096) => DevServerHost.Start(new DevServerOptions
    {
        AuthPort = 0, DataDir = Path.Combine(Path.GetTempPath(), "velmora-links-" + Guid.NewGuid().ToString("N")), AutoRegister = false,
        PasswordHashIterations = 1_000, HandshakeTimeoutSeconds = handshake, IdleTimeoutSeconds = idle, SeenCapacity = seen,
    });

    private static int PortOf(DevServerHost host, string server) => server == "auth" ? host.AuthPort : host.Channel(1)!.Port;

    [Theory]
    [InlineData("auth")]
    [InlineData("ch1")]
    public async Task A_handshake_cut_off_after_one_byte_is_closed_within_the_time_out(string server)
    {
        using var log = new TestLog(output);
        await using var host = Start(handshake: 0.3);
        await using var link = await RawLink.ConnectAsync(PortOf(host, server));
        await link.SendAsync(ClientHeaders.Handshake);
        Assert.True(await link.ServerClosesWithinAsync(TimeSpan.FromSeconds(10)), "the server still holds the stalled handshake");
        Assert.True(log.Contains($"[DevServer] {server}: handshake not answered within 0.3 s, closing."));
    }

    [Theory]
    [InlineData("auth")]
    [InlineData("ch1")]
    public async Task A_silent_link_is_closed_after_the_idle_time_and_a_talking_one_is_not(string server)
    {
        using var log = new TestLog(output);
        await using var host = Start(idle: 0.8);
        await using var talking = await RawLink.ConnectAsync(PortOf(host, server));
        await using var silent = await RawLink.ConnectAsync(PortOf(host, server));
        await talking.CompleteHandshakeAsync();
        await silent.CompleteHandshakeAsync();

        // Two and a half idle times long, never silent for more than an eighth of one.
        for (var i = 0; i < 20; i++)
        {
            await talking.SendSequencedAsync(Pong);
            await Task.Delay(100);
        }
        Assert.True(await silent.ServerClosesWithinAsync(TimeSpan.FromSeconds(10)), "the silent link is still open");
        Assert.False(await talking.ServerClosesWithinAsync(TimeSpan.FromMilliseconds(100)), "the talking link was closed");
        Assert.True(log.Contains($"[DevServer] {server}: no packet from the client for 0.8 s, closing."));
    }

    [Fact]
    public async Task A_packet_flood_leaves_only_the_latest_packets_in_the_record()
    {
        using var log = new TestLog(output);
        await using var host = Start(seen: 50);
        await using var link = await RawLink.ConnectAsync(host.Channel(1)!.Port);
        await link.CompleteHandshakeAsync();
        for (var i = 0; i < 3000; i++) await link.SendSequencedAsync(Pong);
        await link.SendSequencedAsync(new byte[13] { ClientHeaders.TimeSync, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (host.Seen.LastOrDefault()?.Header != ClientHeaders.TimeSync && DateTime.UtcNow < deadline) await Task.Delay(5);
        var seen = host.Seen;
        Assert.Equal(50, seen.Count);
        Assert.Equal(ClientHeaders.TimeSync, seen[^1].Header);
        Assert.All(seen.SkipLast(1), s => Assert.Equal(ClientHeaders.Pong, s.Header));
    }
}
