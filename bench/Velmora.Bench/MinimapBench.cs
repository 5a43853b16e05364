using BenchmarkDotNet.Attributes;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.Bench;

/// <summary>
/// The minimap's share of a HUD frame: a whole frame of the same HUD over a hub with 60 entities
/// within the disc's radius (60 dots, collected every 0.05 s, two quest markers) and over a hub
/// with none; and the minimap's own update alone, drawing from its buffer or collecting first.
/// Goal: nothing allocated by the minimap in steady state, a small part of the HUD's 0.5 ms.
/// </summary>
[MemoryDiagnoser]
public class MinimapBench
{
    private const int X = 420000, Y = 900000;
    private HeadlessHost _with = null!, _without = null!;
    private GameHUDController _hud = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_without, _) = Build(0);
        (_with, _hud) = Build(60);
    }

    private static (HeadlessHost, GameHUDController) Build(int entities)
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
        return (host, hud);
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

    /// <summary>The minimap's own after-frame update alone: 60 dots and two markers placed from the buffer.</summary>
    [Benchmark]
    public void MinimapUpdate()
    {
        _with.Runtime.Enter();
        _hud.UpdateCoordsAndMinimap();
    }

    /// <summary>The same with the markers collected again (a zoom step forces it; in play it is every 0.05 s).</summary>
    [Benchmark]
    public void MinimapUpdateWithCollect()
    {
        _with.Runtime.Enter();
        _hud.ZoomMinimap(1f);
    }
}
