using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Storage;
using Velmora.Engine.World3D;

namespace Velmora.Bench;

/// <summary>
/// 500 remote entities walking between timed samples with their animators, one headless frame
/// (goal: under 2 ms, no allocation in steady state); and their 500 nameplate labels read while
/// nothing changed (goal: under 0.1 ms, no allocation).
/// </summary>
[MemoryDiagnoser]
public class RemoteEntityBench
{
    private HeadlessHost _host = null!;
    private readonly List<NetworkedEntity> _entities = new();
    private uint _clock = 10_000;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1.0 / 60.0 });
        _host.Runtime.Enter();
        var controller = new AnimatorController
        {
            Parameters = { new AnimatorParameter { Name = "IsMoving", Type = AnimatorParameterType.Bool }, new AnimatorParameter { Name = "Attack", Type = AnimatorParameterType.Trigger } },
            Layers = { new AnimatorLayerData { DefaultState = "Wait", States = { new AnimatorStateData { Name = "Wait", Loop = true }, new AnimatorStateData { Name = "Run", Loop = true } } } },
        };
        for (var i = 0; i < 500; i++)
        {
            var obj = new SceneObject("Entity_" + i);
            var body = new SceneObject("body");
            body.Transform.SetParent(obj.Transform);
            body.AddComponent<Animator>().Controller = controller;
            var ne = obj.AddComponent<NetworkedEntity>();
            ne.vid = (uint)(1000 + i);
            ne.entityType = 0;
            ne.entityLevel = 10;
            ne.entityName = "Kurt";
            ne.ServerClock = () => _clock;
            obj.Transform.Position = new Vector3(i % 25 * 3f, 0, i / 25 * 3f);
            _entities.Add(ne);
        }
        _host.Step();
        for (var i = 0; i < 120; i++) Frame();
    }

    private void Frame()
    {
        _clock += 16;
        // Every 30 frames each entity gets its next timed step, as the server sends them.
        if (++_frame % 30 == 0)
            foreach (var ne in _entities)
            {
                var p = ne.Transform.Position;
                ne.SetMoveTarget(1, p.X + ((_frame / 30) % 2 == 0 ? 1.5f : -1.5f), p.Z, -1, 500, _clock - 35, false);
            }
        _host.Step();
    }

    [Benchmark]
    public void OneFrameOf500Walkers() => Frame();

    [Benchmark]
    public int Labels500()
    {
        var n = 0;
        foreach (var ne in _entities)
        {
            n += ne.GetDisplayLabel().Length;
            n += (int)ne.GetNameplateWorldHeight();
            n += (int)ne.GetNameplateColor().R;
        }
        return n;
    }
}

/// <summary>One hunt decision step over 200 candidates (goal: under 100 µs).</summary>
[MemoryDiagnoser]
public class HuntDecisionBench
{
    private sealed class Session : IHuntSession
    {
        public readonly List<NetworkedEntity> Entities = new();
        public bool IsConnected => true;
        public bool IsLocalPlayerDead => false;
        public bool IsWarpInProgress => false;
        public bool IsLoading => false;
        public int CurrentMapIndex => 41;
        public float CombatUnitsPerMeter => 1f;
        public bool IsArcherBow => false;
        public string AccountName => "a";
        public string CharacterName => "b";
        public IKeyValueStore? Store { get; } = new MemoryKeyValueStore();
        public long Hp => 1000;
        public long MaxHp => 1000;
        public long Sp => 1000;
        public long MaxSp => 1000;
        public NetworkedEntity? GetEntity(uint vid) => null;
        public void CollectCombatEntities(Vector3 position, float range, List<NetworkedEntity> result) { result.Clear(); result.AddRange(Entities); }
        public bool CanAttackEntity(NetworkedEntity entity) => true;
        public void SendTarget(uint vid) { }
        public void SendAutoHuntRadar(int maxDistCm, bool wantStone) { }
        public bool TryPickupNearestEligibleItem() => false;
        public void CollectItems(List<HuntItem> result) { }
        public bool SendItemUse(ushort cell, byte windowType) => false;
        public void CollectActiveAffectTypes(List<uint> result) { }
        public float TerrainHeightAt(Vector3 p) => 0f;
    }

    private readonly Session _s = new();
    private VelmoraAutoHunt _hunt = null!;
    private HeadlessHost _host = null!;
    private double _now;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Runtime.Enter();
        var pm = new SceneObject("LocalPlayer").AddComponent<PlayerMovement>();
        _hunt = pm.Hunt;
        var rnd = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            var ne = new SceneObject("mob" + i).AddComponent<NetworkedEntity>();
            ne.vid = (uint)(5000 + i);
            ne.raceNum = 101;
            ne.entityType = (byte)(i % 10 == 0 ? 2 : 0);
            ne.Transform.Position = new Vector3(rnd.Next(-30, 30), 0, rnd.Next(-30, 30));
            _s.Entities.Add(ne);
        }
        _host.Step();
        _hunt.Start(_s);
    }

    [Benchmark]
    public void OneDecision()
    {
        _now += 0.05;
        _hunt.Think(_s, _now);
    }
}
