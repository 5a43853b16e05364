using BenchmarkDotNet.Attributes;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.Bench;

/// <summary>
/// The minimap's share of a HUD frame: the same HUD over a hub with 60 entities within the
/// disc's radius (60 dots, collected every 0.05 s, with two quest markers) and over a hub with
/// none. The difference is what the dots and markers cost; goal: nothing allocated in steady
/// state, and a small part of the whole HUD's 0.5 ms.
/// </summary>
[MemoryDiagnoser]
public class MinimapBench
{
    private const int X = 420000, Y = 900000;
    private HeadlessHost _with = null!, _without = null!;

    [GlobalSetup]
    public void Setup()
    {
        _without = Build(0);
        _with = Build(60);
    }

    private static HeadlessHost Build(int entities)
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var hub = new SceneObject(host.Runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        var packets = new List<byte[]> { ServerPackets.MainCharacter(1005, 0, "Deniz", X, Y, 0, 1, 1), PointsModule.Points(new HeroState()) };
        foreach (var p in packets) hub.ProcessIncomingPacket(p[0], p[1..]);
        packets.Clear();
        // As if the map scene had loaded: entities are drawn as they arrive, a few a frame.
        hub._isSampleSceneActive = true;
        hub._loadedSceneMapIndex = hub.CurrentMapIndex;
        for (var i = 0; i < entities; i++)
        {
            // A ring of monsters, NPCs, stones and portals 5 to 40 m around the player.
            var angle = i * 2 * Math.PI / entities;
            var r = 500 + (i % 8) * 500;
            var add = ServerPackets.CharacterAdd((uint)(5000 + i), (byte)(i % 4), (ushort)(101 + i % 4), X + (int)(r * Math.Cos(angle)), Y + (int)(r * Math.Sin(angle)));
            hub.ProcessIncomingPacket(add[0], add[1..]);
            host.Step();
        }
        if (entities > 0)
        {
            packets.Add(ServerPackets.TargetCreate(1, "Göl kıyısı", 0, 1));
            packets.Add(ServerPackets.TargetUpdate(1, X - 2200, Y - 1800));
            packets.Add(ServerPackets.TargetCreate(2, "Uzak", 0, 1));
            packets.Add(ServerPackets.TargetUpdate(2, X + 9000, Y + 9000));
        }
        foreach (var p in packets) hub.ProcessIncomingPacket(p[0], p[1..]);
        var hud = new SceneObject(host.Runtime, "GameHUDController").AddComponent<GameHUDController>();
        host.Step(240);
        var dots = hud.MinimapDots.Count(d => d.SceneObject.ActiveSelf);
        if (dots != entities) throw new InvalidOperationException($"expected {entities} minimap dots, drew {dots}");
        return host;
    }

    [Benchmark(Baseline = true)]
    public void HudFrameWithoutMinimapDots()
    {
        _without.Runtime.Enter();
        _without.Step();
    }

    [Benchmark]
    public void HudFrameWith60MinimapDots()
    {
        _with.Runtime.Enter();
        _with.Step();
    }
}
