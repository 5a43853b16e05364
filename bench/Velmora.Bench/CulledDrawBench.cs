using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Engine.Core;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.Storage;
using Velmora.Engine.World3D;
using Velmora.Tools.Demo;

namespace Velmora.Bench;

/// <summary>
/// Drawn frames of the demo map 41 in a hidden window, the camera over the village square, with
/// and without the culling service's distance bands (fog 65 to 110 m, far clip 124 m in both).
/// Needs a display (run under xvfb-run); under a software rasteriser the present dominates.
/// </summary>
[MemoryDiagnoser]
public class CulledDrawBench
{
    private static readonly string Content = Path.Combine(Path.GetTempPath(), "velmora-bench-content");
    private readonly ManualTimeSource _clock = new();
    private Runtime _runtime = null!;
    private RaylibHost _host = null!;
    private WorldLayer _layer = null!;

    [Params(false, true)]
    public bool Culling;

    [GlobalSetup]
    public void Setup()
    {
        if (RaylibHost.DisplayProblem() is { } problem) throw new InvalidOperationException(problem);
        if (!DemoContent.IsCurrent(Content)) DemoContent.Generate(Content);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "Velmora bench");
        _runtime = new Runtime(new RuntimeOptions { TimeSource = _clock });
        _runtime.Screen.SetSize(1280, 720);
        VelmoraSettings.Bind(new MemoryKeyValueStore(), mobileVisualSuite: false);
        if (DemoScene.Build(_runtime, Content, 40) == null) throw new InvalidOperationException("no demo content");
        var cam = WorldState.For(_runtime).MainCamera!;
        var streamer = VelmoraWorldStreamer.EnsureInstance();
        if (Culling) streamer.OnMapSceneReady(41, false, cam.Transform);
        else VelmoraWorldStreamer.ConfigureAtmosphericFogAndCamera(41, false, cam);
        _host = new RaylibHost(_runtime, new RaylibHostOptions());
        _layer = new WorldLayer();
        for (var i = 0; i < 40; i++) DrawnFrame();
    }

    [Benchmark]
    public void DrawnFrame()
    {
        _clock.Advance(1 / 60.0);
        _runtime.Frame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(23, 26, 33, 255));
        _layer.Draw(_runtime, _host);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _layer.Dispose();
        Raylib.CloseWindow();
    }
}
