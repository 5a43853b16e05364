using BenchmarkDotNet.Attributes;
using Velmora.Client;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Hosting;

namespace Velmora.Bench;

/// <summary>
/// Dispatch cost of the hub's frame step over 5,000 queued packets of a realistic mix of real
/// records: moves, damage, point changes, targets and chat lines (built by the DevServer's codec).
/// Goal: under 10 ms per batch.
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
        // Real records: moves of 40 known monsters, their damage, point changes of the local
        // character and of those monsters, and chat lines.
        const uint me = 1005;
        _hub.ProcessIncomingPacket(113, ServerPackets.MainCharacter(me, 0, "Deniz", 921600 + 51200, 204800 + 64000, 0, 1, 1)[1..]);
        for (uint v = 0; v < 40; v++)
            _hub.ProcessIncomingPacket(1, ServerPackets.CharacterAddFull(3000 + v, 0, 2102, 921600 + 51200 + (int)v * 100, 204800 + 64000, 0)[1..]);
        var chat = ServerPackets.ChatLine(0, 0, 1, "Ece : Kuzey kapısında toplanıyoruz, çabuk gelin!");
        _batch = new NetworkClient.ReceivedPacket[Packets];
        for (var i = 0; i < Packets; i++)
        {
            var vid = 3000 + (uint)(i % 40);
            var p = (i % 10) switch
            {
                < 5 => ServerPackets.Move(vid, 1, 0, (byte)(i % 72), 921600 + 51200 + i % 4000, 204800 + 64000 + i % 3000, (uint)(i * 16), 400),
                5 => ServerPackets.Damage(vid, (byte)(1 << (i % 6)), i % 300),
                < 8 => ServerPackets.PointChange(i % 2 == 0 ? me : vid, i % 2 == 0 ? (byte)5 : (byte)19, 0, 100 + i % 100),
                8 => ServerPackets.Target(vid, (byte)(i % 100), i % 1000, 1000),
                _ => chat,
            };
            _batch[i] = new NetworkClient.ReceivedPacket(p[0], p[1..]);
        }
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
