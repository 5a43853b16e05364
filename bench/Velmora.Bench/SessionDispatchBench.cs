using BenchmarkDotNet.Attributes;
using Velmora.Client;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Hosting;

namespace Velmora.Bench;

/// <summary>
/// Dispatch cost of the hub's frame step over 5,000 queued packets of a realistic mix: moves,
/// chat lines and point changes (built by the DevServer's codec). Goal: under 10 ms per batch.
/// </summary>
[MemoryDiagnoser]
public class SessionDispatchBench
{
    private const int Packets = 5000;
    private HeadlessHost _host = null!;
    private GameNetworkManager _hub = null!;
    private NetworkClient.ReceivedPacket[] _batch = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        VelmoraGame.Boot(_host.Runtime);
        _host.Step();
        _hub = GameNetworkManager.Instance!;
        var move = Fixed(3, 19);
        var point = Fixed(17, 21);
        var chat = ServerPackets.ChatLine(0, 0, 1, "Ece : Kuzey kapısında toplanıyoruz, çabuk gelin!");
        _batch = new NetworkClient.ReceivedPacket[Packets];
        for (var i = 0; i < Packets; i++)
        {
            var p = (i % 10) switch { < 6 => move, < 9 => point, _ => chat };
            _batch[i] = new NetworkClient.ReceivedPacket(p[0], p[1..]);
        }
    }

    private static byte[] Fixed(byte header, int payload)
    {
        var b = new byte[payload + 1];
        b[0] = header;
        for (var i = 1; i < b.Length; i++) b[i] = (byte)(i * 7);
        return b;
    }

    [Benchmark]
    public int FrameStepDispatch5000()
    {
        var i = 0;
        var batch = _batch;
        return _hub.DispatchWithinBudget((out NetworkClient.ReceivedPacket p) =>
        {
            if (i >= batch.Length) { p = default; return false; }
            p = batch[i++];
            return true;
        }, () => true);
    }
}
