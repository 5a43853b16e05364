using BenchmarkDotNet.Attributes;
using Velmora.Client;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.Bench;

/// <summary>
/// One second of 50 fights between 100 drawn combatants through the hub's frame-step dispatch,
/// with listeners on every combat event as the HUD has them: attacks, damage of every flag,
/// target boards, point changes, affects on the local character and a death (built by the
/// DevServer's codec). Goals: under 2 µs per damage packet and 1 µs per affect packet, nothing
/// allocated per packet beyond its payload; a 60 fps frame's share of the second under 0.2 ms.
/// </summary>
[MemoryDiagnoser]
public class CombatBench
{
    private const uint Me = 1005;
    private const int Fights = 50;
    private static readonly byte[] Flags = [1, 2, 33, 17, 49, 4, 8, 1];

    private HeadlessHost _host = null!;
    private GameNetworkManager _hub = null!;
    private NetworkClient.ReceivedPacket[] _second = null!, _frame = null!, _damage = null!, _affects = null!;
    private long _heard;

    /// <summary>What the listeners heard (keeps their work from being optimised away).</summary>
    public long Heard => _heard;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        VelmoraGame.Boot(_host.Runtime);
        _host.Step();
        _hub = GameNetworkManager.Instance!;
        _hub.ProcessIncomingPacket(113, ServerPackets.MainCharacter(Me, 0, "Deniz", 921600 + 51200, 204800 + 64000, 0, 1, 1)[1..]);
        _hub.Entities.AdoptLocalPlayerObject(new SceneObject(_host.Runtime, "LocalPlayer").AddComponent<PlayerMovement>().SceneObject);
        for (uint i = 0; i < 2 * Fights; i++)
            _hub.ProcessIncomingPacket(1, ServerPackets.CharacterAddFull(2000 + i, 0, 2102, 921600 + 51200 + (int)(i % 10) * 200, 204800 + 64000 + (int)(i / 10) * 200, 0)[1..]);
        // Offline the frame step builds no entities: build them from their records as it would.
        foreach (var rec in _hub.EntityRecords.Values.ToList()) _hub.Entities.InstantiateEntityFromRecord(rec);
        _host.Step();
        if (_hub.ActiveEntityCount < 2 * Fights) throw new InvalidOperationException($"Only {_hub.ActiveEntityCount} combatants drawn.");

        // What the HUD and panels listen to.
        _hub.OnDamageNumberSpawned += (_, d, _, _) => _heard += d;
        _hub.OnTargetUpdated += (_, _, _, _, p) => _heard += p;
        _hub.OnTargetBoardClosed += () => _heard++;
        _hub.OnEntityDied += _ => _heard++;
        _hub.OnAffectsChanged += () => _heard++;
        _hub.OnSkillAffectAdded += _ => _heard++;
        _hub.OnSkillAffectRemoved += _ => _heard++;
        _hub.OnPlayerStatsChanged += () => _heard++;

        var second = new List<byte[]>();
        for (uint f = 0; f < Fights; f++)
        {
            uint a = 2000 + 2 * f, b = a + 1;
            second.Add(ServerPackets.Attack(a, b));
            second.Add(ServerPackets.Damage(b, Flags[f % 8], 120));
            second.Add(ServerPackets.Attack(b, a));
            second.Add(ServerPackets.Damage(f % 5 == 0 ? Me : a, Flags[(f + 3) % 8], 45));
            second.Add(ServerPackets.Target(b, (byte)(90 - f), 900 - (int)f, 1000));
            second.Add(ServerPackets.PointChange(f % 2 == 0 ? Me : b, f % 2 == 0 ? (byte)5 : (byte)19, 0, 100 + f));
            second.Add(ServerPackets.AffectAdd(200 + f, (byte)(f % 4), 10, 0, 30));
            second.Add(ServerPackets.AffectRemove(200 + f, (byte)(f % 4)));
        }
        // One fight a second ends (after the first second its victim is a corpse that still counts).
        second.Add(ServerPackets.Dead(2001));
        _second = Batch(second);
        _frame = _second[..(_second.Length / 60)];
        _damage = Batch(Enumerable.Range(0, 800).Select(i => ServerPackets.Damage(2000 + (uint)(i % (2 * Fights)), Flags[i % 8], 100 + i % 50)));
        _affects = Batch(Enumerable.Range(0, 400).SelectMany(i => new[] { ServerPackets.AffectAdd(300 + (uint)(i % 40), (byte)(i % 3), 5, 0, 60), ServerPackets.AffectRemove(300 + (uint)(i % 40), (byte)(i % 3)) }));
        OneSecondOf50Fights();
    }

    private static NetworkClient.ReceivedPacket[] Batch(IEnumerable<byte[]> packets) => packets.Select(p => new NetworkClient.ReceivedPacket(p[0], p[1..])).ToArray();

    private int Dispatch(NetworkClient.ReceivedPacket[] batch)
    {
        var i = 0;
        return _hub.DispatchWithinBudget((out NetworkClient.ReceivedPacket p) =>
        {
            if (i >= batch.Length) { p = default; return false; }
            p = batch[i++];
            return true;
        }, static () => true);
    }

    /// <summary>The whole second: 401 packets.</summary>
    [Benchmark]
    public int OneSecondOf50Fights() => Dispatch(_second);

    /// <summary>A 60 fps frame's share of that second.</summary>
    [Benchmark]
    public int FrameOf50Fights() => Dispatch(_frame);

    [Benchmark(OperationsPerInvoke = 800)]
    public int DamagePacket() => Dispatch(_damage);

    [Benchmark(OperationsPerInvoke = 800)]
    public int AffectPacket() => Dispatch(_affects);
}
