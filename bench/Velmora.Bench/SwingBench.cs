using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using static Velmora.Client.World.VelmoraAttackMotion;

namespace Velmora.Bench;

/// <summary>
/// One frame of a melee swing's contact stages among 30 monsters in reach on the sample map
/// (goal: under 50 µs): the gathering, the blade samples passed in a sixtieth of a second, the
/// advance and the close sweep, with the hits and their wall-clamped pushes.
/// </summary>
[MemoryDiagnoser]
public class SwingBench
{
    private const float FrameTime = 1f / 60f;
    private HeadlessHost _host = null!;
    private GameNetworkManager _hub = null!;
    private PlayerMovement _pm = null!;
    private Motion _motion = null!;
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        VelmoraGame.Boot(_host.Runtime);
        _host.Step();
        _hub = GameNetworkManager.Instance!;
        _host.Runtime.Scenes.LoadScene("SampleScene");
        _host.Step();
        var m = _hub.CombatUnitsPerMeter;
        var centre = _hub.ServerToSceneXZ(921600 + 51200, 204800 + 64000);
        centre.Y = _hub.GetTerrainHeightAt(centre);
        // Thirty monsters in a fan from 0.8 to 2.6 m ahead.
        for (uint v = 1; v <= 30; v++)
        {
            var aside = ((v - 1) % 6 - 2.5f) * 0.55f;
            var ahead = 0.8f + (v - 1) / 6 * 0.45f;
            _hub.SceneToServerXZ(centre.X + aside * m, centre.Z + ahead * m, out var sx, out var sy);
            _hub.SpawnEntity(7000 + v, 101, 0, sx, sy, 0, 100);
        }
        _host.Step(30);
        _pm = new SceneObject("Swinger").AddComponent<PlayerMovement>();
        _pm.Transform.Position = centre;
        _pm.Transform.Rotation = Quaternion.Identity;
        _host.Step();
        Vec V(float x, float y, float z) => new() { x = x, y = y, z = z };
        _motion = new Motion
        {
            key = "bench", duration = 0.6f, next = 0.5f, begin = 0.1f, end = 0.5f, hitLimitCount = 16, externalForce = 3f, hittingType = 2,
            travel = V(0, 0, 0.3f),
            points = Enumerable.Range(1, 24).Select(i => new Sample { t = 0.025f * i, a = V(-1.6f, 0.9f, 0.6f), b = V(1.6f, 0.9f, 2.6f) }).ToList(),
        };
        _t = float.MaxValue;
    }

    [Benchmark]
    public void MeleeSwingFrameAmong30()
    {
        if (_t > _motion.duration)
        {
            _pm.ResetSwing();
            _pm.BeginScriptedSwing(_motion, -1, false, 0);
            _t = 0;
        }
        _t += FrameTime;
        _pm.ProcessContacts(_hub, _t);
    }
}
