/*
 * Takes a live network client through failed, cancelled, lost and replaced connections and through
 * full queues in both directions. The client's threads only queue packets and events; these reach
 * the probe when it runs a frame, through Frame or Until, so a test decides what is still pending
 * by holding frames back. The generation number rises with an accepted connect and with a silent
 * disconnect, and it separates one link's leftovers from the next link. The tests therefore depend
 * on the order of connect, send, frame and disconnect.
 */
using Velmora.Client.Net;
using Velmora.DevServer.Protocol;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Net;

/// <summary>Connection lifecycle and generations of <see cref="NetworkClient"/> against scripted servers on loopback.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public class LifecycleTests
{
    private readonly ITestOutputHelper _output;
    public LifecycleTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void Blank_host_fails_at_the_next_flush_without_a_new_generation(string? host)
    {
        using var log = new TestLog(_output);
        var probe = new ClientProbe();
        probe.Client.Connect(host, 1234);
        // Connect does not raise the failure itself; it waits for the next frame like other
        // events.
        Assert.Empty(probe.Failures);
        probe.Frame();

        var e = Assert.Single(probe.Failures);
        Assert.IsType<ArgumentException>(e);
        Assert.Equal(NetworkClient.BlankHostMessage, e.Message);
        // The refused call must not use up a generation number, so it stays at 0.
        Assert.Equal(0, probe.Client.Generation);
        // Both are counts, so a sum of zero means that neither event came.
        Assert.Equal(0, probe.Connected + probe.Disconnected);
        Assert.Empty(log.Texts);
    }

    [Fact]
    public async Task Refused_connect_reports_the_socket_error()
    {
        using var log = new TestLog(_output);
        await using var server = ScriptedServer.Start(ScriptedServerMode.Refuse);
        var probe = new ClientProbe();
        probe.Client.Connect(server.Host, server.Port);
        probe.Until(() => probe.Failures.Count > 0, "OnConnectionFailed");

        var e = Assert.Single(probe.Failures);
        // The platform may throw a class derived from SocketException, so the exact type is not
        // demanded.
        Assert.IsAssignableFrom<System.Net.Sockets.SocketException>(e);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.False(probe.Client.IsConnected);
        Assert.Equal(0, probe.Connected + probe.Disconnected);
        // Idle again: a new attempt is accepted.
        probe.Client.Connect(server.Host, server.Port);
        // A second generation is the proof: a call ignored as still busy would have left the
        // number at 1.
        Assert.Equal(2, probe.Client.Generation);
        Assert.Empty(log.Texts);
    }

    [Fact]
    public async Task Unanswered_connect_times_out_and_never_reports_connected()
    {
        using var log = new TestLog(_output);
        await using var server = ScriptedServer.Start(ScriptedServerMode.NeverAnswer);
        // A shorter limit than the client's own keeps the wait for the time-out brief.
        var probe = new ClientProbe(new NetworkClient { ConnectTimeout = 400 });
        probe.Client.Connect(server.Host, server.Port);
        probe.Until(() =>
        {
            // Checked at each poll and not just at the end, so a connected state seen during the
            // attempt fails the test.
            Assert.False(probe.Client.IsConnected);
            return probe.Failures.Count > 0;
        }, "the connect time-out");

        var e = Assert.Single(probe.Failures);
        Assert.IsType<TimeoutException>(e);
        Assert.Equal(NetworkClient.ConnectTimeoutMessage, e.Message);
        Assert.Equal(0, probe.Connected + probe.Disconnected);
        Assert.Empty(log.Texts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Teardown_during_an_attempt_ends_it(bool suppress)
    {
        using var log = new TestLog(_output);
        await using var server = ScriptedServer.Start(ScriptedServerMode.NeverAnswer);
        // A second, working server gives the silent case something definite to wait for, since the
        // absence of an event cannot be awaited.
        await using var marker = ScriptedServer.Start();
        var probe = new ClientProbe();
        probe.Client.Connect(server.Host, server.Port);
        probe.Client.Disconnect(suppress);

        if (!suppress)
        {
            // The cancelled attempt fails as well; the two may come in either order.
            probe.Until(() => probe.Disconnected == 1 && probe.Failures.Count == 1, "both events");
            // A cancelled attempt reports the same exception type and message as one that ran out
            // of time.
            Assert.Equal(NetworkClient.ConnectTimeoutMessage, Assert.IsType<TimeoutException>(probe.Failures[0]).Message);
        }
        else
        {
            // Nothing of the silenced attempt may surface: connect elsewhere and wait for that instead.
            await probe.ConnectAsync(marker);
            // The one connect event belongs to the marker server; the abandoned attempt adds none.
            Assert.Equal(1, probe.Connected);
            Assert.Equal(0, probe.Disconnected);
            Assert.Empty(probe.Failures);
        }
        Assert.Empty(log.Texts);
    }

    [Fact]
    public async Task Each_connection_runs_named_threads_of_its_generation_and_keeps_its_receive_time()
    {
        using var log = new TestLog(_output);
        await using var server = ScriptedServer.Start();
        // Time moves only when the test advances it, so the receive times can be compared with
        // exact seconds.
        var clock = new Velmora.Engine.Core.ManualTimeSource();
        var probe = new ClientProbe(new NetworkClient(clock));
        clock.Advance(30);
        Assert.Equal(0, probe.Client.SecondsSinceLastReceive); // nothing received yet
        // This takes generation 1, so the connection below becomes 2, the number its thread names
        // must carry.
        probe.Client.Disconnect(true); // idle: only raises the generation
        await probe.ConnectAsync(server);
        clock.Advance(3);
        // The server has been told to send nothing, so the three seconds are counted from the
        // connect itself.
        Assert.Equal(3, probe.Client.SecondsSinceLastReceive, 3);

        // Both threads are taken while the link is up, so that their end can be checked after the
        // disconnect.
        var (reader, writer) = probe.Client.Threads;
        Assert.Equal("Ov_SocketRead_2", reader!.Name);
        Assert.Equal("Ov_SocketWrite_2", writer!.Name);
        Assert.True(reader.IsBackground && writer.IsBackground);
        Assert.True(probe.Client.IsConnected);

        probe.Client.Connect(server.Host, server.Port); // already connected: no effect, no event
        Assert.Equal(2, probe.Client.Generation);
        probe.Client.Disconnect(false);
        // The second call finds the link already going down and must not add another event.
        probe.Client.Disconnect(false);
        probe.Until(() => probe.Disconnected > 0, "OnDisconnected");
        probe.Frame();
        Assert.Equal(1, probe.Disconnected);
        // By the time the disconnect has been delivered, neither thread may still be running.
        Assert.False(reader.IsAlive || writer.IsAlive);
        clock.Advance(2);
        // The count runs on across the loss: 3 seconds before it and 2 after make 5.
        Assert.Equal(5, probe.Client.SecondsSinceLastReceive, 3); // a loss does not reset it
        Assert.Empty(log.Texts);
    }

    public enum ServerEnd { CloseBetweenPackets, CloseInsidePacket, CloseInsideSizeField, ResetInsidePacket }

    [Theory]
    [InlineData(ServerEnd.CloseBetweenPackets)]
    [InlineData(ServerEnd.CloseInsidePacket)]
    [InlineData(ServerEnd.CloseInsideSizeField)]
    [InlineData(ServerEnd.ResetInsidePacket)]
    public async Task Server_end_gives_one_disconnect_and_no_log(ServerEnd end)
    {
        using var log = new TestLog(_output);
        await using var server = ScriptedServer.Start();
        var probe = new ClientProbe();
        var conn = await probe.ConnectAsync(server);
        // Two whole packets go first, 253 with its byte 5 and then 44, to show that the way the
        // link ends does not cost what came before.
        await conn.SendAsync(Bytes.Of(253, 5, 44));
        probe.Until(() => probe.Packets.Count == 2, "two packets");

        // The endings differ in where they cut the stream: after a whole packet, within a payload,
        // after one of the two size bytes of header 4, or by a reset with a packet unfinished. The
        // client must treat them alike, with one disconnect and no log line.
        switch (end)
        {
            case ServerEnd.CloseBetweenPackets: conn.Close(); break;
            case ServerEnd.CloseInsidePacket: await conn.SendPartAndCloseAsync(Bytes.Of(63, 1, 2, 3), 3); break;
            case ServerEnd.CloseInsideSizeField: await conn.SendPartAndCloseAsync(Bytes.Of(4, 9, 0), 2); break;
            case ServerEnd.ResetInsidePacket: await conn.SendAsync(Bytes.Of(1, 2)); conn.Abort(); break;
        }
        probe.Until(() => probe.Disconnected > 0, "OnDisconnected");
        probe.Client.Disconnect(false); // already idle: nothing more
        probe.Frame();

        Assert.Equal(1, probe.Disconnected);
        Assert.Equal(2, probe.Packets.Count);
        Assert.Empty(probe.Failures);
        Assert.False(probe.Client.IsConnected);
        Assert.Empty(log.Texts);
    }

    [Fact]
    public async Task A_server_that_answers_and_closes_at_once_is_heard_before_its_disconnect()
    {
        using var log = new TestLog(_output);
        await using var server = ScriptedServer.Start();
        var probe = new ClientProbe();
        var conn = await probe.ConnectAsync(server);
        await conn.SendAsync(Bytes.Of(11, 44, 11));
        conn.Close();
        // No frame runs until the reader has seen the end of the stream.
        var deadline = DateTime.UtcNow + ClientProbe.Timeout;
        while (probe.Client.IsConnected && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Assert.False(probe.Client.IsConnected);
        // The link is down but its three packets still wait, so IsConnected alone does not tell
        // whether anything is left to handle.
        Assert.True(probe.Client.HasPacketsOfClosedLink);

        probe.Frame();
        Assert.Equal(new byte[] { 11, 44, 11 }, probe.Packets.Select(p => p.Header));
        // The frame that hands out the packets does not raise the disconnect; it follows in a
        // later one, so handlers see the server's last words first.
        Assert.Equal(0, probe.Disconnected);
        probe.Until(() => probe.Disconnected == 1, "the disconnect after the packets");
        Assert.False(probe.Client.HasPacketsOfClosedLink);
    }

    /// <summary>
    /// The opposite of the case above: the same state is reached, but the client then drops the
    /// link itself, and the waiting packets go with it.
    /// </summary>
    [Fact]
    public async Task The_clients_own_close_drops_what_the_server_sent_before_closing()
    {
        using var log = new TestLog(_output);
        await using var server = ScriptedServer.Start();
        var probe = new ClientProbe();
        var conn = await probe.ConnectAsync(server);
        await conn.SendAsync(Bytes.Of(11, 11));
        conn.Close();
        var deadline = DateTime.UtcNow + ClientProbe.Timeout;
        while (probe.Client.IsConnected && DateTime.UtcNow < deadline) Thread.Sleep(1);

        // The link is already closed here, yet the silent disconnect still has work to do: it
        // discards both packets and the pending disconnect event.
        probe.Client.Disconnect(true);
        probe.Frame();
        Assert.Empty(probe.Packets);
        Assert.Equal(0, probe.Disconnected);
    }

    [Fact]
    public async Task After_a_silent_disconnect_nothing_of_the_old_generation_reaches_the_main_thread()
    {
        using var log = new TestLog(_output);
        await using var oldServer = ScriptedServer.Start();
        await using var newServer = ScriptedServer.Start();
        var probe = new ClientProbe();

        // The old link connects and delivers packets, but no frame runs before the hub drops it.
        probe.Client.Connect(oldServer.Host, oldServer.Port);
        // The server side is accepted directly because the probe's own connect helper runs frames,
        // which would deliver what must stay pending here.
        var oldConn = await oldServer.AcceptAsync(ClientProbe.Timeout);
        // The version is read before the send, so a packet that arrives before the wait starts
        // already counts as activity. The limit of each wait lets the loop test its deadline.
        var seen = probe.Client.ActivityVersion;
        await oldConn.SendAsync(Bytes.Of(11, 11, 11));
        var deadline = DateTime.UtcNow + ClientProbe.Timeout;
        while (probe.Client.IncomingCount < 3 && DateTime.UtcNow < deadline)
        {
            probe.Client.WaitForActivity(seen, 250);
            seen = probe.Client.ActivityVersion;
        }
        Assert.Equal(3, probe.Client.IncomingCount);
        // Three packets and the connect event are pending now, and none of them may be delivered.
        probe.Client.Disconnect(true);

        var newConn = await probe.ConnectAsync(newServer);
        await newConn.SendAsync(Bytes.Of(253, 3));
        // The old socket may be gone, so this send can fail. Reading the exception marks it as
        // observed, and the send is not awaited because its outcome does not matter.
        _ = oldConn.SendAsync(Bytes.Of(11)).ContinueWith(t => _ = t.Exception, TaskScheduler.Default); // the old server keeps talking
        probe.Until(() => probe.Packets.Count > 0, "the new server's packet");
        probe.Frame();

        // The single connect is the new server's; the old link's event was dropped unseen.
        Assert.Equal(1, probe.Connected);
        Assert.Equal(0, probe.Disconnected);
        Assert.Empty(probe.Failures);
        var p = Assert.Single(probe.Packets);
        Assert.Equal(253, p.Header);
        // Connect, silent disconnect and connect again make three generations.
        Assert.Equal(3, probe.Client.Generation);
        Assert.Empty(log.Texts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_server_faster_than_the_frames_is_held_back_by_the_unread_socket_and_loses_nothing(bool closeWhileHeld)
    {
        using var log = new TestLog(_output);
        await using var server = ScriptedServer.Start();
        // The bound is 262,144 bytes of queued packets. One chunk of 50 lines with 8,000
        // characters each is about 400,000 bytes, so the first chunk already exceeds it.
        const long bound = 256 * 1024;
        var probe = new ClientProbe(new NetworkClient(null, bound));
        var conn = await probe.ConnectAsync(server);
        // Far more than the bound and both sockets' buffers (the receive side may grow to 32 MB) hold.
        const int lines = 12_000;
        var filler = new string('x', 8000);
        var sent = 0;
        // Sending runs as its own task because it stalls once the client stops reading; awaited
        // here, it would block the test before any frame could run.
        var send = Task.Run(async () =>
        {
            for (var i = 0; i < lines; i += 50)
            {
                var chunk = new MemoryStream();
                for (var j = i; j < i + 50; j++) chunk.Write(ServerPackets.ChatLine(0, (uint)j, 1, filler));
                await conn.SendAsync(chunk.ToArray());
                Volatile.Write(ref sent, i + 50);
            }
        });

        // No frame runs: the reader fills the queue to its bound and stops reading.
        var deadline = DateTime.UtcNow + ClientProbe.Timeout;
        while (!probe.Client.Received.ReaderWaiting && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Assert.True(probe.Client.Received.ReaderWaiting, $"the reader never waited ({probe.Client.Received.QueuedBytes} bytes queued)");
        // A queued packet is charged its bytes plus a fixed overhead, so this is the full cost of
        // one line.
        var oneLine = ServerPackets.ChatLine(0, 0, 1, filler).Length + ReceivedPacketQueue.PacketOverheadBytes;
        // The reader stops after the packet that reaches the bound, so the queue may exceed it by
        // up to one line.
        Assert.InRange(probe.Client.Received.QueuedBytes, bound, bound + oneLine);
        // The pressure must reach the server: with the queue and the socket buffers full, its send
        // cannot finish.
        Assert.False(send.IsCompleted, $"the server sent all {lines} lines into an unread queue");
        Assert.True(probe.Client.IsConnected);

        if (closeWhileHeld)
        {
            // The thread is taken before the disconnect, while the link still has it.
            var reader = probe.Client.Threads.Reader!;
            probe.Client.Disconnect(true);
            // A reader waiting for room in the queue must be woken by the disconnect, or its
            // thread would stay behind.
            Assert.True(reader.Join(ClientProbe.Timeout), "the held reader did not end with the link");
            Assert.Equal(0, probe.Client.Received.QueuedBytes);
            await Assert.ThrowsAnyAsync<Exception>(() => send.WaitAsync(ClientProbe.Timeout));
            return;
        }

        // The frames catch up: the reader goes on, the server is let through, every line arrives in order.
        long most = 0;
        // Each poll also samples the queue, so the peak shows whether the bound holds while frames
        // and reader run side by side.
        probe.Until(() =>
        {
            most = Math.Max(most, probe.Client.Received.QueuedBytes);
            return send.IsCompleted && probe.Packets.Count == lines;
        }, "every line", TimeSpan.FromSeconds(60));
        await send;
        Assert.InRange(most, 0, bound + oneLine);
        // The number given to each chat line sits at offset 3 of the payload. Comparing the whole
        // sequence with 0 to 11,999 catches lost, doubled and reordered lines at once.
        Assert.Equal(Enumerable.Range(0, lines).Select(i => (uint)i), probe.Packets.Select(p => BitConverter.ToUInt32(p.Payload, 3)));
        Assert.True(probe.Client.IsConnected);
        Assert.Empty(log.Texts);
    }

    [Fact]
    public async Task A_stalled_writer_closes_the_link_at_the_queue_limit()
    {
        using var log = new TestLog(_output);
        await using var server = ScriptedServer.Start();
        var probe = new ClientProbe();
        var conn = await probe.ConnectAsync(server);
        // A small receive buffer on a server that never reads fills quickly, which stalls the
        // client's writer and lets its queue grow.
        conn.Socket.ReceiveBufferSize = 4096; // and the server never reads

        // Packets of 64 KiB use up the socket buffers after few sends, so the later ones have to
        // queue.
        var big = new byte[64 * 1024];
        big[0] = 119;
        var sends = 0;
        const string saturated = "[Network] Outgoing queue saturated; closing stalled socket.";
        // The count ends the loop if the limit never takes effect, so the test fails with a
        // message instead of hanging.
        while (!log.Contains(saturated) && sends < 10_000)
        {
            probe.Client.SendPacket(new TPacketCGRawPacket { RawBytes = big });
            sends++;
        }
        Assert.True(log.Contains(saturated), $"no saturation after {sends} sends");
        // The link may not be given up early: more packets than the queue limit must have been
        // sent first.
        Assert.True(sends > NetworkClient.MaxOutgoingQueue);
        // Closing also empties the queue, so no unsent packet is left for a later connection.
        Assert.Equal(0, probe.Client.OutgoingCount);
        Assert.False(probe.Client.IsConnected);

        probe.Client.SendPacket(new TPacketCGRawPacket { RawBytes = big }); // dropped silently now
        probe.Until(() => probe.Disconnected > 0, "OnDisconnected");
        probe.Frame();
        Assert.Equal(1, probe.Disconnected);
        // The line must appear once, although a further packet was sent after the close, and
        // nothing else may be logged.
        Assert.Equal(1, log.Count(saturated));
        Assert.Equal(new[] { saturated }, log.Texts.ToArray());
    }
}
