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

    private static DevServerHost Start(double handshake = 10, double idle = 600, int seen = 4096, double partial = 10) => DevServerHost.Start(new DevServerOptions
    {
        AuthPort = 0, DataDir = Path.Combine(Path.GetTempPath(), "velmora-links-" + Guid.NewGuid().ToString("N")), AutoRegister = false,
        PasswordHashIterations = 1_000, HandshakeTimeoutSeconds = handshake, IdleTimeoutSeconds = idle, SeenCapacity = seen,
        PartialPacketTimeoutSeconds = partial,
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
        // The idle time is long beside the talking link's 100 ms beat, so a loaded machine that
        // wakes the test late does not make the talking link look silent.
        await using var host = Start(idle: 2.5);
        await using var talking = await RawLink.ConnectAsync(PortOf(host, server));
        await using var silent = await RawLink.ConnectAsync(PortOf(host, server));
        await talking.CompleteHandshakeAsync();
        await silent.CompleteHandshakeAsync();

        // Two and a half idle times long, never silent for more than a small part of one. The beat
        // runs on the thread pool: the test's own context shares its few threads with every test
        // that blocks one, and a beat queued behind them would make the talking link look silent.
        await Task.Run(async () =>
        {
            for (var i = 0; i < 63; i++)
            {
                await talking.SendSequencedAsync(Pong);
                await Task.Delay(100);
            }
        });
        Assert.True(await silent.ServerClosesWithinAsync(TimeSpan.FromSeconds(10)), "the silent link is still open");
        Assert.False(await talking.ServerClosesWithinAsync(TimeSpan.FromMilliseconds(100)), "the talking link was closed");
        Assert.True(log.Contains($"[DevServer] {server}: no packet from the client for 2.5 s, closing."));
    }

    [Theory]
    [InlineData("auth", false)]
    [InlineData("ch1", false)]
    // A byte now and then, each well within the limit: the packet as a whole is not.
    [InlineData("ch1", true)]
    public async Task A_packet_started_and_not_finished_is_closed_long_before_the_idle_time(string server, bool trickle)
    {
        using var log = new TestLog(output);
        await using var host = Start(idle: 600, partial: 0.6);
        await using var link = await RawLink.ConnectAsync(PortOf(host, server));
        await link.CompleteHandshakeAsync();
        // A time sync carries 12 bytes after its header: send its header and a few of them.
        await link.SendSequencedAsync(Pong);
        await link.SendAsync(ClientHeaders.TimeSync, 1, 2);
        var closed = link.ServerClosesWithinAsync(TimeSpan.FromSeconds(10));
        for (var i = 0; trickle && i < 8 && !closed.IsCompleted; i++)
        {
            await Task.Delay(150);
            try { await link.SendAsync(3); } catch (IOException) { }
        }
        Assert.True(await closed, "the server still holds the half-sent packet");
        Assert.True(log.Contains($"[DevServer] {server}: a started packet was not finished within 0.6 s, closing."));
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
