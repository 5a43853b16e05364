/*
 * Measures the client's packet handling in memory, with no socket, in both directions. On the
 * receive side, setup builds one byte stream of generated server packets, and each benchmark cuts
 * it up with a fresh framer, either directly or by way of the received-packet queue. On the send
 * side, records are turned into frames by a client on which no connect is called here. The
 * benchmarks return summed byte lengths, so the work has a used result, and divide their time by
 * the number of packets handled per call.
 */
using BenchmarkDotNet.Attributes;
using Velmora.Client.Net;
using Velmora.DevServer.Protocol;

namespace Velmora.Bench;

/// <summary>
/// Receive framing from memory: a stream of mixed small server packets (movement, attacks, pings,
/// chat, character adds, item sets, quest info) cut by the reader's framer. Results are per packet.
/// </summary>
[MemoryDiagnoser]
public class NetFramingBench
{
    /// <summary>
    /// Also the divisor for the per-packet results, so the setup loop must write exactly one packet
    /// per pass.
    /// </summary>
    private const int Packets = 20_000;
    private byte[] _stream = Array.Empty<byte>();
    private readonly RecentHeaderRing _ring = new();

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed repeats the same packet mix on each run, which keeps results comparable.
        var rng = new Random(7);
        var ms = new MemoryStream();
        for (var i = 0; i < Packets; i++)
        {
            switch (rng.Next(8))
            {
                case 0: ms.Write(ServerPackets.Fixed(3, new WireValues { ["dwVID"] = i, ["lX"] = i * 3 })); break;
                case 1: ms.Write(ServerPackets.Fixed(12, new WireValues { ["dwVID"] = i })); break;
                case 2: ms.Write(ServerPackets.Ping()); break;
                case 3: ms.Write(ServerPackets.ChatLine(0, (uint)i, 1, "Merhaba dünya")); break;
                case 4: ms.Write(ServerPackets.Fixed(1, new WireValues { ["dwVID"] = i })); break;
                case 5: ms.Write(ServerPackets.Fixed(135, new WireValues { ["dwVID"] = i, ["damage"] = 120 })); break;
                case 6: ms.Write(ServerPackets.Fixed(21, new WireValues { ["vnum"] = 19 })); break;
                // Next(8) yields 0 to 7, so this arm takes only 7 and each kind has an equal
                // chance.
                default: ms.Write(ServerPackets.QuestInfoPacket(5, 0x22, new WireValues { ["szTitle"] = "Görev", ["iCounterValue"] = 3 })); break;
            }
        }
        _stream = ms.ToArray();
    }

    [Benchmark(OperationsPerInvoke = Packets)]
    public int FramePackets()
    {
        var framer = new PacketFramer(new MemoryStream(_stream, writable: false), _ring);
        var n = 0;
        while (framer.TryReadPacket(out _, out var payload)) n += payload.Length;
        return n;
    }

    /// <summary>The reader thread's whole path: framing, the bounded queue and its room check, then the main thread's take.</summary>
    [Benchmark(OperationsPerInvoke = Packets)]
    public int FramePacketsThroughTheQueue()
    {
        var framer = new PacketFramer(new MemoryStream(_stream, writable: false), _ring);
        var n = 0;
        // The whole stream is queued before anything is taken out, on this one thread. WaitForRoom
        // must therefore return with no consumer running, which matters if Packets is raised.
        while (framer.TryReadPacket(out var header, out var payload))
        {
            _queue.Enqueue(new NetworkClient.ReceivedPacket(header, payload));
            _queue.WaitForRoom(_always);
        }
        while (_queue.TryDequeue(out var p)) n += p.Payload.Length;
        return n;
    }

    /// <summary>
    /// Kept between calls; the drain loop leaves it empty for the next one.
    /// </summary>
    private readonly ReceivedPacketQueue _queue = new();
    private readonly Func<bool> _always = () => true;

    public int StreamBytes => _stream.Length;
}

/// <summary>The send path's serialization: record to bytes with its sequence byte (per packet).</summary>
[MemoryDiagnoser]
public class NetSendPathBench
{
    private const int Sends = 1000;
    private readonly NetworkClient _client = new();

    [Benchmark(OperationsPerInvoke = Sends)]
    public int MovePacket()
    {
        var n = 0;
        // Building the record is part of the measured time. A null frame would throw at Length
        // instead of counting as zero bytes.
        for (var i = 0; i < Sends; i++)
            n += _client.FrameForBenchmark(new TPacketCGMove { bHeader = 7, bFunc = 1, lX = i, lY = -i, dwTime = (uint)i })!.Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Sends)]
    public int ChatPacket()
    {
        var n = 0;
        for (var i = 0; i < Sends; i++)
            n += _client.FrameForBenchmark(new TPacketCGChat { header = 3, type = 0, message = "Selam, pazarda kılıç satıyorum" })!.Length;
        return n;
    }
}
