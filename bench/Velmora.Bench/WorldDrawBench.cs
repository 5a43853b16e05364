using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.World3D;
using Velmora.Tools.Demo;

namespace Velmora.Bench;

/// <summary>
/// Drawn frames of the demo map through the world layer in a hidden window, with a preview camera
/// drawing into a texture: the runtime's frame, posing, batching, draw submission and the present.
/// Needs a display (run under xvfb-run); under a software rasteriser the present dominates.
/// </summary>
[MemoryDiagnoser]
public class WorldDrawBench
{
    private static readonly string Content = Path.Combine(Path.GetTempPath(), "velmora-bench-content");
    private readonly ManualTimeSource _clock = new();
    private Runtime _runtime = null!;
    private RaylibHost _host = null!;
    private WorldLayer _layer = null!;

    [Params(200)]
    public int Characters;

    /// <summary>Skinned meshes posed in the vertex shader (true) or on the CPU (false).</summary>
    [Params(false, true)]
    public bool GpuSkinning;

    [GlobalSetup]
    public void Setup()
    {
        if (RaylibHost.DisplayProblem() is { } problem) throw new InvalidOperationException(problem);
        if (!DemoContent.IsCurrent(Content)) DemoContent.Generate(Content);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "Velmora bench");
        if (!GlDrawCounter.Install()) throw new InvalidOperationException("the backend's draw calls cannot be counted");
        _runtime = new Runtime(new RuntimeOptions { TimeSource = _clock });
        _runtime.Screen.SetSize(1280, 720);
        var scene = DemoScene.Build(_runtime, Content, Characters) ?? throw new InvalidOperationException("no demo content");
        var preview = new SceneObject(_runtime, "PreviewCamera", null);
        var first = scene.Animators[0].Transform;
        preview.Transform.Position = first.Position + first.Forward * 2.4f + new Vector3(0, 1.3f, 0);
        preview.Transform.LookAt(first.Position + new Vector3(0, 1f, 0));
        var cam = preview.AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(256, 256, "Preview");
        cam.FieldOfView = 45f;
        _host = new RaylibHost(_runtime, new RaylibHostOptions());
        _layer = new WorldLayer { GpuSkinning = GpuSkinning };
        // Long enough for the still scenery to settle into its batches.
        for (var i = 0; i < 40; i++) DrawnFrame();
    }

    private FrameSplit _split;
    private long _frames, _draws;

    [Benchmark]
    public void DrawnFrame()
    {
        var t0 = SystemClock.Timestamp;
        _clock.Advance(1 / 60.0);
        _runtime.Frame();
        var t1 = SystemClock.Timestamp;
        GlDrawCounter.Take();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(23, 26, 33, 255));
        _layer.Draw(_runtime, _host);
        Rlgl.DrawRenderBatchActive();
        var t2 = SystemClock.Timestamp;
        _draws += GlDrawCounter.Take();
        Raylib.EndDrawing();
        var t3 = SystemClock.Timestamp;
        _split += new FrameSplit { Game = SystemClock.Milliseconds(t0, t1), World = SystemClock.Milliseconds(t1, t2), Present = SystemClock.Milliseconds(t2, t3) };
        _frames++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0)
            Console.WriteLine(FormattableString.Invariant($"// WorldDrawBench split over {_frames} frames, {Characters} characters, GPU skinning {GpuSkinning}: {_split.Scaled(1.0 / _frames).Describe()}, {_draws / (double)_frames:0} draw calls a frame"));
        _layer.Dispose();
        Raylib.CloseWindow();
    }
}
