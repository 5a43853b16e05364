using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Engine.Core;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Hosting;

namespace Velmora.Bench;

/// <summary>
/// The item half of the hub. Goals: a full refresh of 228 item sets (bag, worn, belt) with a
/// listener under 1 ms, and in one frame step with the HUD listening; a 40-good
/// shop packet under 20 µs; the nearest pickup among 200 ground items under 10 µs without
/// allocating; 50 drops in one frame under 3 ms.
/// </summary>
[MemoryDiagnoser]
public class ItemBench
{
    private HeadlessHost _host = null!;
    private GameNetworkManager _hub = null!;
    private (byte Header, byte[] Payload)[] _refresh = null!;
    private (byte Header, byte[] Payload) _shop;
    private (byte Header, byte[] Payload)[] _drops = null!;
    private Vector3 _origin;
    private int _changes;
    private HeadlessHost _hudHost = null!;
    private GameNetworkManager _hudHub = null!;
    private HeadlessHost _worldHost = null!;
    private GameNetworkManager _worldHub = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        VelmoraGame.Boot(_host.Runtime);
        _host.Step();
        _hub = GameNetworkManager.Instance!;
        _hub.OnInventoryChanged += () => _changes++;
        static (byte, byte[]) Split(byte[] p) => (p[0], p[1..]);
        var sets = new List<(byte, byte[])>();
        for (ushort c = 0; c < 180; c++) sets.Add(Split(ServerPackets.ItemSetFull(1, c, 27001, 5, new[] { 1, 2, 3, 4, 5, 6 }, new (byte, short)[] { (1, 10) })));
        for (ushort c = 180; c < 212; c++) sets.Add(Split(ServerPackets.ItemSet(1, c, 1100)));
        for (ushort c = 242; c < 258; c++) sets.Add(Split(ServerPackets.ItemSet(1, c, 27002, 3)));
        _refresh = sets.ToArray();
        _shop = Split(ServerPackets.ShopStart(90002, Enumerable.Range(0, 40).Select(i => (ServerPackets.ShopGood?)new ServerPackets.ShopGood((uint)(27001 + i), 50 + i)).ToList()));
        _drops = Enumerable.Range(0, 50).Select(i => Split(ServerPackets.ItemGroundAdd((uint)(700_000 + i), 27001, 420000 + i * 10, 900000))).ToArray();
        for (var i = 0; i < 200; i++) _hub.ProcessIncomingPacket(26, ServerPackets.ItemGroundAdd((uint)(600_000 + i), 27001, 420000 + i * 7, 900000 + i % 13)[1..]);
        _origin = _hub.Items.ServerToGroundScene(420400, 900000);

        // A second client with its HUD built (the sheet closed) for the frame step.
        _hudHost = new HeadlessHost();
        _hudHost.Runtime.Enter();
        _hudHub = new SceneObject(_hudHost.Runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        foreach (var (h, p) in _refresh) _hudHub.ProcessIncomingPacket(h, p);
        new SceneObject(_hudHost.Runtime, "GameHUDController").AddComponent<GameHUDController>();
        _hudHost.Step(10);

        // A third client in the flat world scene, where every drop gets its object on the ground.
        _worldHost = new HeadlessHost();
        VelmoraGame.Boot(_worldHost.Runtime);
        _worldHost.Step();
        _worldHub = GameNetworkManager.Instance!;
        _worldHost.Runtime.Scenes.LoadScene("SampleScene");
        _worldHost.Step(2);
        _host.Runtime.Enter();
    }

    /// <summary>50 drops arrive in one frame in the world scene: records, objects on the ground, and the frame step.</summary>
    [Benchmark]
    public int FiftyDropsLaidInTheWorld()
    {
        _worldHost.Runtime.Enter();
        foreach (var (h, p) in _drops) _worldHub.ProcessIncomingPacket(h, p);
        _worldHost.Step();
        _host.Runtime.Enter();
        return _worldHub.Items.GroundObjects.Count;
    }

    /// <summary>The 228 sets arrive and the frame steps: the hub, the HUD follows them.</summary>
    [Benchmark]
    public int FullRefresh228InAFrameWithHudAndBag()
    {
        _hudHost.Runtime.Enter();
        foreach (var (h, p) in _refresh) _hudHub.ProcessIncomingPacket(h, p);
        _hudHost.Step();
        _host.Runtime.Enter();
        return _hudHub.InventoryItems.Count;
    }

    [Benchmark]
    public int FullRefresh228()
    {
        foreach (var (h, p) in _refresh) _hub.ProcessIncomingPacket(h, p);
        return _changes;
    }

    [Benchmark]
    public int ShopPacket40()
    {
        _hub.ProcessIncomingPacket(_shop.Header, _shop.Payload);
        return _hub.ShopItems.Count;
    }

    [Benchmark]
    public uint NearestPickupOf200() => _hub.Items.NearestEligible(_origin, 0);

    [Benchmark]
    public int FiftyDrops()
    {
        foreach (var (h, p) in _drops) _hub.ProcessIncomingPacket(h, p);
        return _hub.GroundItems.Count;
    }
}
