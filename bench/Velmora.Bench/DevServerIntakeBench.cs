using System.Diagnostics;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Velmora.DevServer;
using Velmora.DevServer.Game;
using Velmora.DevServer.Protocol;

namespace Velmora.Bench;

/// <summary>
/// The DevServer's intake: clients past the handshake send pongs as fast as loopback takes them,
/// each with its sequence byte, and the game channel frames, checks, records and handles every
/// one as a real link's (results are per packet, over all connections). Goal: at least 5 M
/// packets a second on one connection and three times that on eight. The baseline is the framer
/// alone over the same bytes in memory.
/// </summary>
[MemoryDiagnoser]
public class DevServerIntakeBench
{
    /// <summary>A whole turn of the sequence table, so every round sends the same bytes.</summary>
    private static readonly int PacketsPerLink = SequenceTableSource.Table.Length * 4;

    [Params(1, 8)]
    public int Connections { get; set; }

    private DevServerHost _host = null!;
    private readonly List<(TcpClient Tcp, NetworkStream Stream)> _links = new();
    private byte[] _stream = [];
    private long _packets;
    private double _seconds;

    [GlobalSetup]
    public void Setup()
    {
        _host = DevServerHost.Start(new DevServerOptions
        {
            AuthPort = 0,
            DataDir = Path.Combine(Path.GetTempPath(), "velmora-intake-" + Guid.NewGuid().ToString("N")),
            AutoRegister = false,
            PasswordHashIterations = 1_000,
        });
        var table = SequenceTableSource.Table;
        _stream = new byte[PacketsPerLink * 2];
        for (var i = 0; i < PacketsPerLink; i++)
        {
            _stream[i * 2] = ClientHeaders.Pong;
            _stream[i * 2 + 1] = table[i % table.Length];
        }
        for (var i = 0; i < Connections; i++) _links.Add(Connect(_host.Channel(1)!.Port));
    }

    private static (TcpClient, NetworkStream) Connect(int port)
    {
        var tcp = new TcpClient { NoDelay = true };
        tcp.Connect(DevServerInfo.Host, port);
        var s = tcp.GetStream();
        s.ReadTimeout = 10_000;
        var opening = new byte[2 + 13];
        s.ReadExactly(opening);
        if (opening[0] != 253 || opening[2] != 255) throw new InvalidOperationException("the DevServer did not open with its handshake");
        var id = BitConverter.ToUInt32(opening, 3);
        s.Write(ClientLayouts.Encode("TPacketCGHandshake", new Dictionary<string, object?> { ["header"] = 255, ["dwHandshake"] = id }));
        return (tcp, s);
    }

    /// <summary>One round: every link sends its turn of the table; done when the server took every packet.</summary>
    [Benchmark]
    public long Intake()
    {
        var target = _host.PacketsReceived + (long)PacketsPerLink * Connections;
        var started = Stopwatch.GetTimestamp();
        Parallel.ForEach(_links, new ParallelOptions { MaxDegreeOfParallelism = Connections }, l => l.Stream.Write(_stream));
        var spin = new SpinWait();
        while (_host.PacketsReceived < target)
        {
            if (Stopwatch.GetElapsedTime(started).TotalSeconds > 30) throw new InvalidOperationException("the DevServer stopped taking packets");
            spin.SpinOnce(sleep1Threshold: -1);
        }
        _seconds += Stopwatch.GetElapsedTime(started).TotalSeconds;
        _packets += (long)PacketsPerLink * Connections;
        return target;
    }

    /// <summary>The framer alone over the same bytes in memory (no socket, no records, no handlers).</summary>
    [Benchmark]
    public async Task<int> FramerInMemory()
    {
        var n = 0;
        using var framer = new ClientPacketFramer(new MemoryStream(_stream, writable: false));
        while (await framer.ReadAsync(default, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan).ConfigureAwait(false) != null) n++;
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_packets > 0)
        {
            var rate = _packets / _seconds / 1e6;
            var goal = Connections == 1 ? 5.0 : 15.0;
            Console.WriteLine(FormattableString.Invariant($"// DevServer intake on {Connections} connection(s): {rate:0.00} M packets/s (goal: at least {goal:0} M/s)"));
        }
        foreach (var (tcp, _) in _links) tcp.Dispose();
        _links.Clear();
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
