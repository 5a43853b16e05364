/*
 * Feeds valid, random and damaged byte streams to PacketFramer, to the readers in ServerRecords
 * and to a live client connection. ValidStream returns a stream together with the packets it
 * should yield, Mutate damages such a stream, and Frame reads one back through Trickle, whose
 * short reads split packets at arbitrary points. Each test owns one seeded Random and passes it to
 * whatever helpers it uses, so adding, removing or reordering a single draw changes the rest of
 * that test's data.
 */
using Velmora.Client.Net;
using Velmora.DevServer.Protocol;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Net;

/// <summary>
/// Random and mutated byte streams against the framer and every server record reader (seeded, so a
/// failure repeats): nothing but the framing's own errors may come out, no packet may exceed the
/// 1 MiB limit, and a real connection fed such bytes ends with one orderly disconnect.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public class RobustnessTests
{
    /// <summary>
    /// Payload lengths are checked as strictly below this value. Allocations are measured against
    /// it as well, in Frame with 4096 bytes to spare.
    /// </summary>
    private const int Limit = PacketFramer.MaxVariablePacketSize;
    private readonly ITestOutputHelper _output;
    public RobustnessTests(ITestOutputHelper output) => _output = output;

    /// <summary>A valid stream of mixed server packets, with the packets it holds.</summary>
    internal static (byte[] Stream, List<(byte, byte[])> Packets) ValidStream(Random rng, int count)
    {
        var ms = new MemoryStream();
        var packets = new List<(byte, byte[])>();
        // The range runs from 1 to 255. Header 0 is left out because a zero byte is written
        // between packets as filler below. A negative payload size marks a header without a fixed
        // length. Both lists come from the client's own tables, so they follow any change there.
        var fixedHeaders = Enumerable.Range(1, 255).Where(h => NetworkClient.GetPacketPayloadSize((byte)h) >= 0).Select(h => (byte)h).ToArray();
        var variable = Enumerable.Range(1, 255).Where(h => NetworkClient.IsVariableSizePacket((byte)h, out _)).Select(h => (byte)h).ToArray();
        for (var i = 0; i < count; i++)
        {
            // About one packet in ten gets a zero byte in front that is not recorded in the
            // expected list, so the framer has to skip it for the packet counts to agree.
            if (rng.Next(10) == 0) ms.WriteByte(0);
            byte[] packet;
            byte[] queued;
            // Values 3 to 5 fall into the default case, so about half of the packets have a fixed
            // size and each of the three special layouts gets about a sixth.
            switch (rng.Next(6))
            {
                case 0:
                {
                    var h = variable[rng.Next(variable.Length)];
                    NetworkClient.IsVariableSizePacket(h, out var k);
                    var body = new byte[rng.Next(0, 200)];
                    rng.NextBytes(body);
                    packet = ServerPackets.Variable(h, body, k);
                    queued = packet[1..];
                    break;
                }
                case 1:
                {
                    var flag = (byte)rng.Next(256);
                    packet = ServerPackets.QuestInfoPacket((ushort)rng.Next(65536), flag, declaredSize: (ushort)rng.Next(65536));
                    queued = packet[1..];
                    // The declared size in this packet is random, yet the expected payload starts
                    // with the real total length, header byte included. A packet of 12 bytes must
                    // therefore come out starting with 12 as a 16-bit value, whatever the stream
                    // declared.
                    BitConverter.GetBytes((ushort)packet.Length).CopyTo(queued, 0);
                    break;
                }
                case 2:
                {
                    // Zero entries is a valid draw, and each entry takes three bytes.
                    var n = rng.Next(0, 20);
                    var entries = new byte[n * 3];
                    rng.NextBytes(entries);
                    packet = ServerPackets.ChannelStatusPacket(n, entries);
                    queued = packet[1..];
                    break;
                }
                default:
                {
                    var h = fixedHeaders[rng.Next(fixedHeaders.Length)];
                    packet = new byte[1 + NetworkClient.GetPacketPayloadSize(h)];
                    rng.NextBytes(packet);
                    // The header goes in after the random fill, which would otherwise overwrite
                    // it.
                    packet[0] = h;
                    queued = packet[1..];
                    break;
                }
            }
            ms.Write(packet);
            packets.Add((packet[0], queued));
        }
        return (ms.ToArray(), packets);
    }

    /// <summary>
    /// Applies one to five random edits to a copy of the stream. The result may be empty, and it
    /// may still be valid, for example when a byte is replaced by the same value, so callers cannot
    /// demand an error.
    /// </summary>
    internal static byte[] Mutate(Random rng, byte[] stream)
    {
        var b = stream.ToList();
        var edits = rng.Next(1, 6);
        // The count is checked before each edit because an earlier one may have emptied the list,
        // and the overwrite case would then index past its end.
        for (var e = 0; e < edits && b.Count > 0; e++)
        {
            var at = rng.Next(b.Count);
            switch (rng.Next(5))
            {
                case 0: b[at] = (byte)rng.Next(256); break;
                // The length is capped at the bytes left: a draw of 10 at position 98 of 100
                // removes two.
                case 1: b.RemoveRange(at, Math.Min(rng.Next(1, 16), b.Count - at)); break;
                case 2: b.InsertRange(at, Enumerable.Range(0, rng.Next(1, 8)).Select(_ => (byte)rng.Next(256))); break;
                case 3: b.RemoveRange(at, b.Count - at); break; // cut off
                // Read as a little-endian number, the four bytes after the header reach 0x10FFFF,
                // or 1,114,111, so declared sizes fall on both sides of the 1 MiB limit of
                // 1,048,576. Inserted in the middle of a packet, they may be taken as payload
                // instead.
                case 4: b.InsertRange(at, new byte[] { 100, (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(0x11), 0 }); break; // a big declared size
            }
        }
        return b.ToArray();
    }

    /// <summary>A stream that hands out data in random small pieces, like a socket does.</summary>
    private sealed class Trickle : Stream
    {
        private readonly byte[] _data;
        /// <summary>
        /// Shared with the calling test, so the number of reads the framer makes also shifts the
        /// streams generated in later rounds.
        /// </summary>
        private readonly Random _rng;
        private int _pos;
        public Trickle(byte[] data, Random rng) { _data = data; _rng = rng; }
        public override int Read(byte[] buffer, int offset, int count)
        {
            // The random cap is at least 1, so for a non-zero count a result of 0 means the data
            // is used up, which is how a Stream reports its end.
            var n = Math.Min(Math.Min(count, _data.Length - _pos), _rng.Next(1, 600));
            Array.Copy(_data, _pos, buffer, offset, n);
            _pos += n;
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => _data.Length;
        public override long Position { get => _pos; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>Frames a stream to its end; returns the packets and how it ended.</summary>
    private static (List<(byte, byte[])> Packets, Exception? End) Frame(byte[] stream, Random rng)
    {
        var framer = new PacketFramer(new Trickle(stream, rng), new RecentHeaderRing());
        var packets = new List<(byte, byte[])>();
        // Two failures count as normal outcomes and are returned with the packets read so far: the
        // closed-by-server IOException and InvalidDataException. Anything else, a failed assertion
        // included, escapes and fails the test.
        try
        {
            while (true)
            {
                // The counter covers just the current thread, so tests running in parallel do not
                // disturb the measurement.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var more = framer.TryReadPacket(out var h, out var p);
                Assert.True(GC.GetAllocatedBytesForCurrentThread() - before <= Limit + 4096, "a packet allocated beyond the limit");
                if (!more) return (packets, null);
                Assert.True(p.Length < Limit);
                packets.Add((h, p));
            }
        }
        catch (IOException e) when (e.Message == PacketFramer.ClosedByServerMessage) { return (packets, e); }
        catch (InvalidDataException e) { return (packets, e); }
    }

    [Fact]
    public void Framer_takes_valid_streams_apart_exactly()
    {
        var rng = new Random(101);
        for (var round = 0; round < 200; round++)
        {
            var (stream, expected) = ValidStream(rng, rng.Next(1, 60));
            var (packets, end) = Frame(stream, rng);
            // Null means TryReadPacket returned false instead of throwing: data that stops on a
            // packet boundary is a clean finish.
            Assert.Null(end);
            Assert.Equal(expected.Count, packets.Count);
            for (var i = 0; i < expected.Count; i++)
            {
                Assert.Equal(expected[i].Item1, packets[i].Item1);
                Assert.Equal(expected[i].Item2, packets[i].Item2);
            }
        }
    }

    [Fact]
    public void Framer_survives_random_and_mutated_streams()
    {
        var rng = new Random(202);
        for (var round = 0; round < 3000; round++)
        {
            byte[] stream;
            // Every third round uses pure noise, possibly empty; the others damage a valid stream,
            // which gets further into the framer before it breaks.
            if (round % 3 == 0)
            {
                stream = new byte[rng.Next(0, 3000)];
                rng.NextBytes(stream);
            }
            else stream = Mutate(rng, ValidStream(rng, rng.Next(1, 30)).Stream);
            Frame(stream, rng); // only the framing's own outcomes may come out
        }
    }

    [Fact]
    public void Every_server_record_reader_handles_any_payload()
    {
        var rng = new Random(303);
        foreach (var (header, read) in ServerRecords.ByHeader)
        {
            var size = NetworkClient.GetPacketPayloadSize(header);
            for (var round = 0; round < 300; round++)
            {
                // Lengths run from empty to almost twice the fixed size, or twice 120 if that is
                // larger, so readers meet both short and overlong payloads. A negative size also
                // falls back to 120.
                var payload = new byte[rng.Next(0, Math.Max(size, 120) * 2)];
                rng.NextBytes(payload);
                if (round % 4 == 0 && payload.Length >= 2) BitConverter.GetBytes((ushort)rng.Next(65536)).CopyTo(payload, 0);
                var packet = new NetworkClient.ReceivedPacket(header, payload);
                var before = GC.GetAllocatedBytesForCurrentThread();
                var ok = ServerRecords.TryRead(packet, (h, r) => read(h, r), out var record, out var error);
                Assert.True(GC.GetAllocatedBytesForCurrentThread() - before <= Limit);
                // A reader reports failure through the error text, not by throwing, and exactly
                // one of record and error is set.
                Assert.True(ok ? record != null && error == null : error != null && error.StartsWith("[Network] Packet ", StringComparison.Ordinal));
                // Once a fixed-size payload is long enough, no content may be refused and surplus
                // bytes must be tolerated. Headers with a negative size have no such length to
                // test.
                if (size >= 0 && payload.Length >= size) Assert.True(ok, $"header {header} failed on a full payload: {error}");
            }
        }
        // The two text readers also take a total size from the dispatcher, which may disagree with the payload.
        for (var round = 0; round < 500; round++)
        {
            var payload = new byte[rng.Next(0, 80)];
            rng.NextBytes(payload);
            // The total may be negative, smaller than the payload or larger than it. Results are
            // discarded because the only demand is that no exception escapes.
            var total = rng.Next(-5, 200);
            ServerRecords.TryRead(new NetworkClient.ReceivedPacket(4, payload), (h, r) => TPacketGCChat.Read(h, r, total), out _, out _);
            ServerRecords.TryRead(new NetworkClient.ReceivedPacket(34, payload), (h, r) => TPacketGCWhisper.Read(h, r, total), out _, out _);
        }
    }

    [Fact]
    public async Task Connection_fed_mutated_streams_ends_cleanly()
    {
        using var log = new TestLog(_output).AllowError("[Network] ReadLoop exception: ");
        var rng = new Random(404);
        await using var server = ScriptedServer.Start();
        for (var round = 0; round < 12; round++)
        {
            var probe = new ClientProbe();
            var conn = await probe.ConnectAsync(server);
            var stream = Mutate(rng, ValidStream(rng, 40).Stream);
            // The cut positions are unsorted, may repeat and may fall on either end of the stream.
            var cuts = Enumerable.Range(0, 8).Select(_ => rng.Next(stream.Length + 1)).ToArray();
            try { await conn.SendSplitAsync(stream, cuts); }
            catch (IOException) { /* the client may already have hung up on a bad header */ }
            // Closing from the server side ends the rounds in which the damaged stream gave the
            // client no reason to disconnect.
            conn.Close();
            probe.Until(() => probe.Disconnected > 0, "OnDisconnected");
            // One more frame runs after the first disconnect, giving a duplicate notification the
            // chance to show before the count is compared with 1.
            probe.Frame();
            Assert.Equal(1, probe.Disconnected);
            Assert.False(probe.Client.IsConnected);
            Assert.All(probe.Packets, p => Assert.True(p.Payload.Length < Limit));
        }
        // AllowError above lets through any read-loop exception; these prefixes narrow that to
        // three framing errors. An empty log passes as well.
        var allowed = new[] { "Invalid variable packet size: ", "Invalid channel status count: ", "Unknown Server Files 1-99 packet header received: " };
        Assert.All(log.Texts, t => Assert.Contains(allowed, a => t.StartsWith("[Network] ReadLoop exception: " + a, StringComparison.Ordinal)));
    }
}
