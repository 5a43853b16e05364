/*
 * Checks how the client cuts a raw server byte stream into packets and when it gives the stream
 * up. Cases holds the table of streams, Feeds doubles it for the two ways of writing, and the test
 * plays one entry against a live connection. The well-formed part goes first and its packets are
 * awaited; only then come the broken bytes or the server's close, so that packets before a fault
 * are known to arrive. A sized packet's length counts its header byte, while the expected payload
 * leaves the header out but keeps the size field.
 */
using Velmora.DevServer.Protocol;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Net;

/// <summary>
/// The reader thread's framing against a scripted server: each case's stream is sent in one write
/// and again as one-byte writes, and must yield exactly the listed packets and, for a broken
/// stream, exactly the listed log line and one disconnect.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public class FramingTests
{
    private readonly ITestOutputHelper _output;
    public FramingTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Good must yield Expected; Bad is sent after it and must end the link. An empty Bad means
    /// that the server closes instead, and Error is the logged text without its prefix, or null
    /// when no line may appear.
    /// </summary>
    public sealed record Case(string Name, byte[] Good, (byte Header, byte[] Payload)[] Expected, byte[] Bad, string? Error)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Neighbouring bytes differ and the pattern repeats only after 256, so a lost or shifted byte
    /// shows up in the comparison.
    /// </summary>
    private static byte[] Filled(int n, int seed) => Enumerable.Range(0, n).Select(i => (byte)(i * 7 + seed)).ToArray();
    private static byte[] Le32(int v) => BitConverter.GetBytes(v);
    private static byte[] Le16(int v) => BitConverter.GetBytes((ushort)v);
    private static byte[] None => Array.Empty<byte>();

    private static IEnumerable<Case> Cases()
    {
        // A zero where a header is expected is padding, not a packet; the two 44 packets have no
        // payload.
        yield return new("zero bytes between packets are skipped",
            Bytes.Of(0, 0, 44, 0, 0, 0, 44, 0), new[] { ((byte)44, None), ((byte)44, None) }, None, null);
        // Header 253 takes one payload byte and the others none, so the 5 must not be read as a
        // header.
        yield return new("size-0 and fixed packets",
            Bytes.Of(44, 253, 5, 11, 82), new[] { ((byte)44, None), ((byte)253, Bytes.Of(5)), ((byte)11, None), ((byte)82, None) }, None, null);

        // The smallest legal size is the header plus the size field itself: 1 + 2 = 3, with no
        // body.
        yield return new("2-byte size at its lower bound k+1",
            Bytes.Of(4, 3, 0), new[] { ((byte)4, Bytes.Of(3, 0)) }, None, null);
        // 1 header byte + 2 size bytes + 65532 body bytes = 65535.
        var big16 = Bytes.Concat(Le16(65535), Filled(65532, 1));
        yield return new("2-byte size at its upper bound 65535",
            Bytes.Concat(Bytes.Of(5), big16), new[] { ((byte)5, big16) }, None, null);
        yield return new("2-byte size 2 is below the bound",
            Bytes.Of(44), new[] { ((byte)44, None) }, Bytes.Of(4, 2, 0), "Invalid variable packet size: 2 for header: 4");
        yield return new("2-byte size 0",
            None, Array.Empty<(byte, byte[])>(), Bytes.Of(211, 0, 0), "Invalid variable packet size: 0 for header: 211");

        // With a four-byte size field the lower bound is 1 + 4 = 5.
        yield return new("4-byte size at its lower bound k+1",
            Bytes.Concat(Bytes.Of(102), Le32(5)), new[] { ((byte)102, Le32(5)) }, None, null);
        // 1 + 4 + 1,048,571 = 1,048,576, the largest size accepted.
        var mib = Bytes.Concat(Le32(1_048_576), Filled(1_048_571, 3));
        yield return new("4-byte size of 1 MiB is accepted",
            Bytes.Concat(Bytes.Of(100), mib), new[] { ((byte)100, mib) }, None, null);
        // Only the header and size are sent, so the refusal must come from the number alone,
        // before any body arrives.
        yield return new("4-byte size above 1 MiB",
            None, Array.Empty<(byte, byte[])>(), Bytes.Concat(Bytes.Of(177), Le32(1_048_577)), "Invalid variable packet size: 1048577 for header: 177");
        yield return new("negative 4-byte size",
            None, Array.Empty<(byte, byte[])>(), Bytes.Concat(Bytes.Of(102), Le32(-1)), "Invalid variable packet size: -1 for header: 102");
        yield return new("4-byte size 4 is below the bound",
            None, Array.Empty<(byte, byte[])>(), Bytes.Concat(Bytes.Of(100), Le32(4)), "Invalid variable packet size: 4 for header: 100");

        // This packet's length follows from its flag byte, not from the two bytes after the
        // header. With 0x7F, 99 bytes follow the five fixed ones, and the reader writes the true
        // size over those two bytes: 1 + 5 + 99 = 105.
        var q7f = Bytes.Concat(Bytes.Of(0x34, 0x12, 7, 0, 0x7F), Filled(99, 5));
        var q7fQueued = (byte[])q7f.Clone();
        q7fQueued[0] = 105; q7fQueued[1] = 0;
        yield return new("quest info with every field flag",
            Bytes.Concat(Bytes.Of(81), q7f), new[] { ((byte)81, q7fQueued) }, None, null);
        // Flag 0x80 adds no bytes, so the size written in is 1 + 5 = 6.
        yield return new("quest info with flag 0x80 only",
            Bytes.Of(81, 0, 0, 1, 0, 0x80), new[] { ((byte)81, Bytes.Of(6, 0, 1, 0, 0x80)) }, None, null);
        // The trailing 44 proves that nothing beyond the five fixed bytes was consumed.
        yield return new("quest info with no flag",
            Bytes.Of(81, 9, 9, 2, 0, 0, 44), new[] { ((byte)81, Bytes.Of(6, 0, 2, 0, 0)), ((byte)44, None) }, None, null);

        // The leading number counts entries of three bytes, not bytes: 256 entries make 768, and
        // 256 is the highest count accepted.
        var ch256 = Bytes.Concat(Le32(256), Filled(768, 9));
        yield return new("channel status with 256 entries",
            Bytes.Concat(Bytes.Of(210), ch256), new[] { ((byte)210, ch256) }, None, null);
        yield return new("channel status with none",
            Bytes.Concat(Bytes.Of(210), Le32(0)), new[] { ((byte)210, Le32(0)) }, None, null);
        yield return new("channel status with 257 entries",
            None, Array.Empty<(byte, byte[])>(), Bytes.Concat(Bytes.Of(210), Le32(257)), "Invalid channel status count: 257");
        yield return new("channel status with a negative count",
            None, Array.Empty<(byte, byte[])>(), Bytes.Concat(Bytes.Of(210), Le32(-1)), "Invalid channel status count: -1");

        // The history in the message starts with the offending header, followed by up to three
        // earlier ones, oldest first, with zeros for those that do not exist.
        yield return new("unlisted header as the first packet",
            None, Array.Empty<(byte, byte[])>(), Bytes.Of(33), "Unknown Server Files 1-99 packet header received: 33 (0x21), prev=[33,0,0,0]");
        // Skipped zero bytes do not enter the history: it lists 44, 253 and 11 only.
        yield return new("unlisted header after three packets",
            Bytes.Of(44, 0, 253, 1, 0, 11), new[] { ((byte)44, None), ((byte)253, Bytes.Of(1)), ((byte)11, None) },
            Bytes.Of(0xE0), "Unknown Server Files 1-99 packet header received: 224 (0xE0), prev=[224,44,253,11]");
        yield return new("unlisted header after five packets keeps the last three",
            Bytes.Of(44, 44, 11, 82, 87), new[] { ((byte)44, None), ((byte)44, None), ((byte)11, None), ((byte)82, None), ((byte)87, None) },
            Bytes.Of(0xFB - 2), "Unknown Server Files 1-99 packet header received: 249 (0xF9), prev=[249,11,82,87]");
    }

    /// <summary>
    /// Each case runs twice, the flag choosing single-byte writes.
    /// </summary>
    public static IEnumerable<object[]> Feeds() =>
        Cases().SelectMany(c => new[] { new object[] { c, false }, new object[] { c, true } });

    [Theory]
    [MemberData(nameof(Feeds))]
    public async Task Stream_is_cut_into_the_listed_packets(Case c, bool oneByteWrites)
    {
        using var log = new TestLog(_output);
        if (c.Error != null) log.AllowError(c.Error);
        await using var server = ScriptedServer.Start();
        await using var probe = new ClientProbe();
        var conn = await probe.ConnectAsync(server);

        // A case that is broken from its first byte has nothing to wait for and goes straight on
        // with no packets expected.
        if (c.Good.Length > 0)
        {
            await Send(conn, c.Good, oneByteWrites);
            probe.Until(() => probe.Packets.Count >= c.Expected.Length, $"{c.Expected.Length} packets");
        }
        Assert.Equal(c.Expected.Length, probe.Packets.Count);
        for (var i = 0; i < c.Expected.Length; i++)
        {
            Assert.Equal(c.Expected[i].Header, probe.Packets[i].Header);
            Assert.True(c.Expected[i].Payload.AsSpan().SequenceEqual(probe.Packets[i].Payload), $"payload of packet {i} differs");
        }
        // Packets without payload must share the one empty array, so a fresh allocation for each
        // of them fails here.
        if (c.Expected.Any(e => e.Payload.Length == 0))
            Assert.All(probe.Packets.Where(p => p.Payload.Length == 0), p => Assert.Same(Array.Empty<byte>(), p.Payload));

        if (c.Bad.Length > 0) await Send(conn, c.Bad, oneByteWrites);
        else conn.Close();
        probe.Until(() => probe.Disconnected > 0, "OnDisconnected");
        // One more frame gives a second disconnect event the chance to surface before the count is
        // checked.
        probe.Frame();

        Assert.Equal(1, probe.Disconnected);
        // The count is taken again because a broken packet must not be delivered, not even in
        // part.
        Assert.Equal(c.Expected.Length, probe.Packets.Count);
        Assert.False(probe.Client.IsConnected);
        var problems = log.Texts.Where(t => t.StartsWith("[Network]", StringComparison.Ordinal)).ToList();
        if (c.Error == null) Assert.Empty(problems);
        else Assert.Equal(new[] { "[Network] ReadLoop exception: " + c.Error }, problems);
    }

    /// <summary>One write, or one write per byte (the first 4 KiB of a big packet; the rest in one go).</summary>
    private static async Task Send(ScriptedConnection conn, byte[] bytes, bool oneByteWrites)
    {
        if (!oneByteWrites) { await conn.SendAsync(bytes); return; }
        var head = Math.Min(bytes.Length, 4096);
        await conn.SendByteByByteAsync(bytes[..head]);
        if (head < bytes.Length) await conn.SendAsync(bytes[head..]);
    }
}
