using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.World;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.World3D;

namespace Velmora.Bench;

/// <summary>
/// Drawn frames of the whole HUD with 44 nameplates and the inventory sheet open, in a hidden
/// 1280 × 720 window with no world behind it: the UI's pictures and text drawn from the shared UI
/// atlas (one batch) against each from its own texture. Prints the frame split and the draw calls a
/// frame. Needs a display (run under Xvfb); measured on the software renderer.
/// </summary>
[MemoryDiagnoser]
public class UiDrawBench
{
    private Runtime _runtime = null!;
    private RaylibHost _host = null!;

    /// <summary>Pictures and glyphs on the shared pages (true) or each on its own texture (false).</summary>
    [Params(true, false)]
    public bool UiAtlas;

    [GlobalSetup]
    public void Setup()
    {
        if (RaylibHost.DisplayProblem() is { } problem) throw new InvalidOperationException(problem);
        _runtime = new Runtime();
        _runtime.Enter();
        var hub = new SceneObject(_runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        const uint me = 1005;
        Feed(hub, ServerPackets.MainCharacter(me, 0, "Deniz", 420000, 900000, 0, 1, 1), PointsModule.Points(new HeroState()));
        var player = new SceneObject(_runtime, "LocalPlayer").AddComponent<PlayerMovement>().SceneObject;
        hub.Entities.AdoptLocalPlayerObject(player);
        var spot = new Vector3(4200, 0, 9000);
        player.Transform.Position = spot;
        var cam = new SceneObject(_runtime, "Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = spot + new Vector3(0, 6, -14);
        cam.Transform.LookAt(spot + new Vector3(0, 1, 6), Vector3.UnitY);
        for (var i = 0; i < 44; i++)
        {
            var o = new SceneObject(_runtime, "Entity" + i);
            o.Transform.Position = spot + new Vector3(-10 + i % 11 * 2, 0, 2 + i / 11 * 3);
            var ne = o.AddComponent<NetworkedEntity>();
            ne.vid = 90_000u + (uint)i;
            ne.entityType = (byte)(i % 3 == 0 ? 1 : i % 3 == 1 ? 0 : 6);
            ne.entityName = "Sakin Çağrı " + i;
            ne.entityLevel = (uint)(10 + i);
        }
        var hud = new SceneObject(_runtime, "GameHUDController").AddComponent<GameHUDController>();
        _host = new RaylibHost(_runtime, new RaylibHostOptions { Width = 1280, Height = 720, HiddenWindow = true, TargetFrameRate = 100000, UiAtlas = UiAtlas });
        if (_host.Open() != 0) throw new InvalidOperationException("the window did not open");
        for (var i = 0; i < 5; i++) _host.Step();
        hud.OpenUnifiedInventory();
        for (var i = 0; i < 60; i++) _host.Step();
        _split = default;
        _frames = _draws = 0;
    }

    private static void Feed(GameNetworkManager hub, params byte[][] packets)
    {
        foreach (var p in packets) hub.ProcessIncomingPacket(p[0], p[1..]);
    }

    private FrameSplit _split;
    private long _frames, _draws;

    [Benchmark]
    public void DrawnHudFrame()
    {
        _host.Step();
        _split += _host.LastSplit;
        _draws += _host.LastDrawCalls;
        _frames++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0)
            Console.WriteLine(FormattableString.Invariant($"// UiDrawBench UI atlas {UiAtlas}: split over {_frames} frames {_split.Scaled(1.0 / _frames).Describe()}, {_draws / (double)_frames:0} draw calls a frame"));
        _host.Close();
        Velmora.Client.Ui.Kit.VelmoraWindowStack.ResetForTests();
    }
}
