/*
 * Times three crowd workloads on a headless host: entities walking between timed moves, one
 * auto-hunt decision over a candidate list, and skeletons posed by cross-fading animators. Each
 * class builds its crowd once in its global setup, and the measured calls keep working on that
 * live crowd, so state carries over from call to call. The walker and posing classes use one
 * private Frame method for both warm-up and measurement; it changes the inputs first and then
 * steps the host. The hunt class steps the host only in setup and afterwards calls the decision
 * directly with its own stepped time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client.World;
using Velmora.Engine.Assets;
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
            // The lambda reads the field at each call, so one addition in Frame moves the time for
            // all 500 entities together.
            ne.ServerClock = () => _clock;
            // Integer division makes a grid of 25 columns and 20 rows, 3 apart: entity 26 stands
            // at (3, 0, 3).
            obj.Transform.Position = new Vector3(i % 25 * 3f, 0, i / 25 * 3f);
            _entities.Add(ne);
        }
        _host.Step();
        // Four rounds of moves, at frames 30, 60, 90 and 120, are issued before measuring begins.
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
                // The sideways offset changes sign each round (frame 30 gives -1.5, frame 60 gives
                // +1.5), so the walkers pace to and fro instead of drifting off. Between rounds
                // the clock gains 30 × 16 = 480; with the stamp set 35 back, 515 has passed by the
                // next round, more than the 500 given here.
                ne.SetMoveTarget(1, p.X + ((_frame / 30) % 2 == 0 ? 1.5f : -1.5f), p.Z, -1, 500, _clock - 35, false);
            }
        _host.Step();
    }

    [Benchmark]
    public void OneFrameOf500Walkers() => Frame();

    [Benchmark]
    public int Labels500()
    {
        // The sum has no meaning of its own; returning it keeps the three reads per entity from
        // being optimised away.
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
    /// <summary>
    /// Answers with constants, so the session's input is the same for each decision: connected,
    /// alive, full HP and SP, every entity attackable. Sends do nothing and pickups and item use
    /// report failure.
    /// </summary>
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
        /// <summary>
        /// Null even for ids held in Entities, so candidates reach the hunt through
        /// CollectCombatEntities alone.
        /// </summary>
        public NetworkedEntity? GetEntity(uint vid) => null;
        /// <summary>
        /// Position and range are ignored: the whole list is handed over, which keeps the load at
        /// 200 candidates. Clearing first stops a reused list from growing with each call.
        /// </summary>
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
        // The fixed seed repeats the same layout on each run; coordinates are whole numbers from
        // -30 to 29.
        var rnd = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            var ne = new SceneObject("mob" + i).AddComponent<NetworkedEntity>();
            ne.vid = (uint)(5000 + i);
            ne.raceNum = 101;
            // Every tenth candidate, 20 of the 200, gets type 2 and the rest type 0, so the list
            // is mixed.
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
        // Time advances by a fixed amount per call, independent of how fast the benchmark loops.
        _now += 0.05;
        _hunt.Think(_s, _now);
    }
}

/// <summary>
/// 500 characters of 24 bones each, posed by their animators from two clips with cross-fades,
/// then every bone's world matrix read as the drawing side reads them: one headless frame of the
/// crowd's posing (the animator step and what it leaves for the reads after it).
/// </summary>
[MemoryDiagnoser]
public class PosedCrowdBench
{
    private const int Bones = 24;
    private HeadlessHost _host = null!;
    private readonly List<Animator> _animators = new();
    private readonly List<ModelInstance> _instances = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1.0 / 60.0 });
        _host.Runtime.Enter();
        var model = Model();
        var controller = new AnimatorController
        {
            Parameters = { new AnimatorParameter { Name = "IsMoving", Type = AnimatorParameterType.Bool } },
            Layers =
            {
                new AnimatorLayerData
                {
                    // Flipping IsMoving is enough to switch state, each way with a 0.2 fade. Clip
                    // names and lengths here repeat those built in Model() and must be kept in
                    // step with them.
                    DefaultState = "Wait",
                    States =
                    {
                        new AnimatorStateData { Name = "Wait", Clip = "wait", Length = 2f, Loop = true, Transitions = { new AnimatorTransition { To = "Run", Duration = 0.2f, Conditions = { new AnimatorCondition { Parameter = "IsMoving", Mode = AnimatorConditionMode.If } } } } },
                        new AnimatorStateData { Name = "Run", Clip = "run", Length = 0.8f, Loop = true, Transitions = { new AnimatorTransition { To = "Wait", Duration = 0.2f, Conditions = { new AnimatorCondition { Parameter = "IsMoving", Mode = AnimatorConditionMode.IfNot } } } } },
                    },
                },
            },
        };
        for (var i = 0; i < 500; i++)
        {
            var root = model.Instantiate("Mob_" + i);
            root.Transform.Position = new Vector3(i % 25 * 3f, 0, i / 25 * 3f);
            var inst = root.GetComponent<ModelInstance>()!;
            var a = root.AddComponent<Animator>();
            a.Controller = controller;
            a.PoseTarget = inst;
            // Five speeds from 0.8 to 1.2 (i = 7 gives 1.0) keep the characters from playing in
            // lockstep.
            a.Speed = 0.8f + i % 5 * 0.1f;
            _animators.Add(a);
            _instances.Add(inst);
        }
        for (var i = 0; i < 120; i++) Frame();
    }

    private static ModelAsset Model()
    {
        var nodes = new List<ModelNode>();
        // The bones form a binary tree in which a parent precedes its children: bones 1 and 2 hang
        // on 0, and bone 23 on 11, four links below the root.
        for (var i = 0; i < Bones; i++)
            nodes.Add(new ModelNode { Name = "b" + i, Parent = i == 0 ? -1 : (i - 1) / 2, Translation = new Vector3(0, 0.1f, 0.02f * (i % 3)) });
        ClipData Clip(string name, float length, float swing)
        {
            var channels = new ClipChannel[Bones];
            for (var b = 0; b < Bones; b++)
            {
                var times = new float[9];
                var keys = new Quaternion[9];
                for (var k = 0; k < 9; k++)
                {
                    times[k] = length * k / 8f;
                    // One full sine turn over the nine keys brings the last key back to the first
                    // one's angle, so the loop has no jump. Adding b shifts the phase, so bones
                    // differ at any moment.
                    keys[k] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * MathF.Sin(k / 8f * MathF.Tau + b));
                }
                channels[b] = new ClipChannel { Node = b, Path = ClipPath.Rotation, Times = times, Rotations = keys };
            }
            return new ClipData { Name = name, Duration = length, Channels = channels };
        }
        return new ModelAsset { Name = "mob", Nodes = nodes, Clips = [Clip("wait", 2f, 0.1f), Clip("run", 0.8f, 0.5f)] };
    }

    private float Frame()
    {
        // A few start or stop walking every frame, so cross-fades run all the time.
        _frame++;
        // Each frame flips every fortieth animator, 12 or 13 of the 500, starting one index
        // further on; a given character therefore changes state once in 40 frames.
        for (var i = _frame % 40; i < _animators.Count; i += 40) _animators[i].SetBool("IsMoving", !_animators[i].GetBool("IsMoving"));
        _host.Step();
        // Reading a matrix element of each node after the step brings the world matrices into the
        // measured cost, and the returned sum keeps those reads alive.
        var sum = 0f;
        foreach (var inst in _instances)
            foreach (var t in inst.NodeTransforms) sum += t.LocalToWorldMatrix.M42;
        return sum;
    }

    [Benchmark]
    public float OneFrameOf500PosedCharacters() => Frame();
}
