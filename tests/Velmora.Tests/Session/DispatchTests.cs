/*
 * Feeds hand-made packets into GameNetworkManager.ProcessIncomingPacket, header byte and payload
 * apart, and checks what changes in the hub, its chat, its windows or the log. BootHub starts the
 * client on a headless host and returns the hub, so the packets come from the tests and not from a
 * server. One test instead compares the dispatch table with the framer without booting a client,
 * and another drives DispatchWithinBudget with a fake packet source and a manual clock.
 */
using Velmora.Client;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Items;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Hosting;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>The dispatch table and the rows handled in place.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public sealed class DispatchTests(ITestOutputHelper output)
{
    private static GameNetworkManager BootHub(HeadlessHost host)
    {
        // The hub singleton is read only after Boot and one step; the ! relies on it existing by
        // then.
        VelmoraGame.Boot(host.Runtime);
        host.Step();
        return GameNetworkManager.Instance!;
    }

    [Fact]
    public void Every_header_the_framer_cuts_has_a_row_or_is_ignored_by_name_and_every_row_can_be_cut()
    {
        var ignored = GameNetworkManager.IgnoredHeaders.Select(h => (byte)h).ToHashSet();
        var faults = new List<string>();
        // The counter is an int because a byte would wrap from 255 to 0 and the loop would not
        // end. A header passes in two cases: the framer can cut it and it is in exactly one of the
        // table and the ignored set, or it is in none of the three.
        for (var i = 0; i < 256; i++)
        {
            var h = (byte)i;
            var row = GameNetworkManager.HasDispatchRow(h);
            var framed = PacketFramer.CanFrame(h);
            var name = PacketHeaderNames.ServerName(h) ?? i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (framed && !row && !ignored.Contains(h)) faults.Add(name + ": framed, but no row and not in the ignored set");
            if (row && !framed) faults.Add(name + ": a row, but the framer has no size for it");
            if (row && ignored.Contains(h)) faults.Add(name + ": a row and in the ignored set");
            if (ignored.Contains(h) && !framed) faults.Add(name + ": ignored, but the framer could never cut it");
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void Headers_without_a_row_are_consumed_and_ignored()
    {
        var host = new HeadlessHost();
        var hub = BootHub(host);
        hub.ProcessIncomingPacket(151, new byte[] { 1, 2, 3 });
        hub.ProcessIncomingPacket(0, Array.Empty<byte>());
        Assert.Empty(hub.ChatHistory);
    }

    [Fact]
    public void Time_packets_are_stored_and_logged_when_verbose()
    {
        using var log = new TestLog(output);
        var host = new HeadlessHost();
        var hub = BootHub(host);
        hub.enableVerbosePacketLogs = true;
        var time = ServerPackets.Time(123456);
        // The first byte is the header and the rest the payload, which is why the log line below
        // gives 4 bytes, the size of the uint alone.
        hub.ProcessIncomingPacket(time[0], time[1..]);
        Assert.Equal(123456u, hub.globalTime);
        Assert.True(log.Contains("[Network] Recv HEADER_GC_TIME (106) - 4B"));
    }

    [Fact]
    public void A_wrong_storage_password_before_the_mall_was_opened_only_writes_to_chat()
    {
        var host = new HeadlessHost();
        var hub = BootHub(host);
        hub.ProcessIncomingPacket(87, Array.Empty<byte>());
        // The error message must not create the shop window as a side effect.
        Assert.Null(VelmoraItemShopUI.Instance);
        Assert.Equal("Depo şifresi yanlış!", Assert.Single(hub.ChatHistory).Text);
    }

    [Fact]
    public void Window_packets_create_their_window_on_first_use()
    {
        var host = new HeadlessHost();
        var hub = BootHub(host);
        var shop = new byte[36];
        // Only the id at offset 0 and the vnum at offset 12 are filled in. The other bytes stay
        // zero, yet the product is expected with a count of 1.
        BitConverter.TryWriteBytes(shop.AsSpan(0), 7u);
        BitConverter.TryWriteBytes(shop.AsSpan(12), 27001u);
        hub.ProcessIncomingPacket(149, shop);
        var mall = VelmoraItemShopUI.Instance!;
        var product = Assert.Single(mall.Products, p => p.Id == 7);
        Assert.Equal((27001u, 1u), (product.Vnum, product.Count));
    }

    /// <summary>
    /// The rows show which limit ends the frame. At 1 ms each, 10 ms are long gone by the 32nd
    /// packet, yet 32 go through, so time does not cut a frame short before that. At 0.05 ms, 100
    /// packets cost only 5 ms and pass together. With 20 queued, the queue runs dry first.
    /// </summary>
    [Theory]
    [InlineData(100, 1.0, 32)]
    [InlineData(100, 0.05, 100)]
    [InlineData(20, 1.0, 20)]
    public void One_frame_dispatches_32_packets_then_stops_once_10_ms_have_passed(int queued, double msEach, int dispatched)
    {
        var host = new HeadlessHost();
        var hub = BootHub(host);
        var left = queued;
        // Each packet "costs" msEach of real time: the manual clock moves as it is taken.
        var count = hub.DispatchWithinBudget((out Velmora.Client.Net.NetworkClient.ReceivedPacket p) =>
        {
            // An out parameter must be assigned on each return path, so the packet is built before
            // the check for an empty queue.
            p = new Velmora.Client.Net.NetworkClient.ReceivedPacket(0, Array.Empty<byte>());
            if (left == 0) return false;
            left--;
            host.Clock.Advance(msEach / 1000.0);
            return true;
        }, () => true);
        Assert.Equal(dispatched, count);
    }

    [Fact]
    public void Server_time_follows_the_last_handshake()
    {
        var host = new HeadlessHost();
        var hub = BootHub(host);
        var before = hub.GetServerTime();
        // Before a handshake the server time is the host clock in milliseconds, give or take 1 for
        // rounding.
        Assert.Equal((uint)Math.Round(host.Clock.ElapsedSeconds * 1000), before, 1u);
        // The handshake sets the time to 5000, and the 0.25 s that follow on the host clock add
        // 250.
        var hs = ServerPackets.Handshake(99, 5000, 7);
        hub.ProcessIncomingPacket(hs[0], hs[1..]);
        host.Clock.Advance(0.25);
        Assert.Equal(5250u, hub.GetServerTime());
    }

    [Fact]
    public void A_short_payload_fails_the_frame_not_the_session()
    {
        using var log = new TestLog(output).AllowError("[Network] Frame step failed");
        var host = new HeadlessHost();
        var hub = BootHub(host);
        // The exception leaves ProcessIncomingPacket, so its caller has to contain it. A whole
        // time payload has 4 bytes; this one has 2.
        Assert.ThrowsAny<Exception>(() => hub.ProcessIncomingPacket(106, new byte[] { 1, 2 }));
        Assert.ThrowsAny<Exception>(() => hub.ProcessIncomingPacket(4, new byte[] { 20, 0 }));
    }
}
