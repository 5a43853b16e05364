using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.World3D;

namespace Velmora.Bench;

/// <summary>
/// The headless benchmark's fight drawn through the world layer in a hidden window, flights
/// launched every 24 frames so they keep coming and landing. The figure is the whole drawn frame;
/// the goal is the effect passes' share (effect meshes, particles, billboards: under 2 ms of
/// main-thread time), printed at the end as the mean over the measured frames. Needs a display
/// (run under xvfb-run); under a software rasteriser the present dominates the frame.
/// </summary>
[MemoryDiagnoser]
public class EffectsDrawBench
{
    private readonly ManualTimeSource _clock = new();
    private Runtime _runtime = null!;
    private RaylibHost _host = null!;
    private WorldLayer _layer = null!;
    private EffectsScene _scene = null!;
    private int _frames;
    private double _effectsMs, _worstEffectsMs;
    private int _measured;

    [GlobalSetup]
    public void Setup()
    {
        if (RaylibHost.DisplayProblem() is { } problem) throw new InvalidOperationException(problem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "Velmora bench");
        _runtime = new Runtime(new RuntimeOptions { TimeSource = _clock });
        _runtime.Screen.SetSize(1280, 720);
        _runtime.Enter();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(15, 14, -16);
        cam.Transform.LookAt(new Vector3(15, 0, 9));
        _scene = new EffectsScene();
        _host = new RaylibHost(_runtime, new RaylibHostOptions());
        _layer = new WorldLayer();
        for (var i = 0; i < 120; i++) DrawnFrame();
        _effectsMs = _worstEffectsMs = 0;
        _measured = 0;
    }

    [Benchmark]
    public void DrawnFrame()
    {
        if (_frames++ % 24 == 0)
        {
            _scene.LaunchFlights();
            _scene.PlayBossMotions();
        }
        _clock.Advance(1 / 60.0);
        _runtime.Frame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(23, 26, 33, 255));
        _layer.Draw(_runtime, _host);
        Raylib.EndDrawing();
        _effectsMs += _layer.LastEffectsMilliseconds;
        _worstEffectsMs = Math.Max(_worstEffectsMs, _layer.LastEffectsMilliseconds);
        _measured++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_measured > 0)
            Console.WriteLine($"// Effect passes: {_effectsMs / _measured:F3} ms a frame on average, worst {_worstEffectsMs:F3} ms, over {_measured} frames (last frame: {_layer.EffectsLastFrame.batches} particle batches, {_layer.EffectsLastFrame.quads} quads; goal: under 2 ms)");
        _layer.Dispose();
        Raylib.CloseWindow();
    }
}
