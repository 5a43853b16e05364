using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client;
using Velmora.Client.Session;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;

namespace Velmora.Bench;

/// <summary>
/// The entered world on the built-in sample map: ground height off and on a deck (goals: under
/// 100 ns and 20 µs), a headless frame with 500 entities each moving once a second (goal: under
/// 2 ms, no allocation beyond the move payloads), and building one monster (goal: under 0.1 ms)
/// or one dressed player (goal: under 0.3 ms).
/// </summary>
[MemoryDiagnoser]
public class EnterWorldBench
{
    private HeadlessHost _host = null!;
    private GameNetworkManager _hub = null!;
    private readonly Vector3[] _points = new Vector3[1024];
    private Vector3 _deck;
    private int _i;
    private uint _nextVid = 500_000;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        VelmoraGame.Boot(_host.Runtime);
        _host.Step();
        _hub = GameNetworkManager.Instance!;
        _host.Runtime.Scenes.LoadScene("SampleScene");
        _host.Step();
        var centre = _hub.ServerToSceneXZ(921600 + 51200, 204800 + 64000);
        var rnd = new Random(7);
        for (var i = 0; i < _points.Length; i++)
            _points[i] = centre + new Vector3((float)rnd.NextDouble() * 200 - 100, 0, (float)rnd.NextDouble() * 200 - 100);
        // A footbridge north of the centre, far from the sampled points.
        var bridge = new SceneObject("wooden_bridge_deck");
        bridge.Transform.Position = centre + new Vector3(0, 1.2f, 150);
        bridge.AddComponent<BoxCollider>().Size = new Vector3(3, 0.3f, 12);
        _host.Step();
        _hub.RebuildOutdoorBridgeDeckBounds();
        _deck = bridge.Transform.Position;
        for (uint v = 1; v <= 500; v++)
        {
            var p = _points[v];
            _hub.SceneToServerXZ(p.X, p.Z, out var sx, out var sy);
            _hub.SpawnEntity(v, 2102, 0, sx, sy, 0, 100);
        }
        _host.Step(30);
    }

    [Benchmark(OperationsPerInvoke = 1024)]
    public float HeightOffDecks()
    {
        var sum = 0f;
        foreach (var p in _points) sum += _hub.GetTerrainHeightAt(p);
        return sum;
    }

    [Benchmark]
    public float HeightOnDeck() => _hub.GetTerrainHeightAt(_deck + new Vector3(0.3f, -1.2f, (_i++ & 7) - 4));

    /// <summary>One frame in which a sixtieth of the 500 entities starts a new move.</summary>
    [Benchmark]
    public void FrameWith500MovingEntities()
    {
        for (var k = 0; k < 9; k++)
        {
            var v = (uint)(_i++ % 500 + 1);
            var p = _points[(v * 7) % _points.Length];
            _hub.SceneToServerXZ(p.X, p.Z, out var sx, out var sy);
            _hub.UpdateEntityMove(v, 1, 0, sx, sy, 90, 900, 0);
        }
        _host.Step();
    }

    /// <summary>The removed entities' teardown runs in a frame between iterations, outside the measured builds.</summary>
    [IterationCleanup(Targets = new[] { nameof(BuildOneMonster), nameof(BuildOneDressedPlayer) })]
    public void FlushRemovals() => _host.Step();

    [Benchmark]
    [InvocationCount(512)]
    public void BuildOneMonster() => BuildAndRemove(2102, 0);

    [Benchmark]
    [InvocationCount(512)]
    public void BuildOneDressedPlayer() => BuildAndRemove(0, 6);

    private void BuildAndRemove(ushort race, byte type)
    {
        var vid = _nextVid++;
        _hub.SpawnEntity(vid, race, type, 921600 + 51200, 204800 + 64000, 0, 100);
        if (!_hub.ActiveEntities.ContainsKey(vid)) _hub.InstantiateEntityFromRecord(_hub.EntityRecords[vid]);
        _hub.DestroyEntity(vid);
    }
}
