/*
 * Renders the demo scene in a window for a set number of frames, saves a PNG and returns an exit
 * code. Run checks the display, brings the content folder up to date and builds the scene. It then
 * attaches the world layer, the preview camera and a FrameProbe, which must be in place before
 * host.Run drives the frames. What the frames left behind is read afterwards: preview pixels,
 * probe samples and the output file.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.RaylibBackend;

namespace Velmora.Tools.Demo;

/// <summary>Draws the demo scene through the Raylib host for a few frames and saves the last one.</summary>
internal static class Screenshot
{
    /// <summary>Frame intervals measured from the runtime's every-frame call.</summary>
    private sealed class FrameProbe : Component
    {
        public readonly List<long> Stamps = new();
        public readonly List<double> DrawMs = new();
        public WorldLayer? Layer;
        protected override void Update()
        {
            // Stamps and DrawMs stay index-aligned only while Layer is set before the first
            // update, which lets Run skip the same ten warm-up entries in both.
            Stamps.Add(SystemClock.Timestamp);
            if (Layer != null) DrawMs.Add(Layer.LastDrawMilliseconds);
        }
    }

    public static int Run(string output, string? content, int characters, int frames, bool measure = false, string view = "plaza")
    {
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        try
        {
            // Checked before the content and runtime are made, so a machine that cannot open a
            // window returns 2 without generating bundles.
            if (RaylibHost.DisplayProblem() is { } problem)
            {
                Log.Error("[Demo] " + problem);
                return 2;
            }
            var folder = content ?? Path.Combine(Path.GetTempPath(), "velmora-demo-content");
            if (!DemoContent.IsCurrent(folder)) DemoContent.Generate(folder);
            var runtime = new Runtime();
            runtime.Screen.SetSize(1280, 720);
            var scene = DemoScene.Build(runtime, folder, Math.Max(0, characters), view);
            if (scene == null) return 1;
            // A frame count of zero or less becomes 1. Measuring raises the frame-rate target to
            // 100000 so that pacing at 60 does not hide the real cost.
            var host = new RaylibHost(runtime, new RaylibHostOptions
            {
                Title = "Velmora demo map", Width = 1280, Height = 720, Windowed = true,
                Frames = Math.Max(1, frames), ScreenshotPath = output,
                TargetFrameRate = measure ? 100000 : 60,
            });
            using var world = new WorldLayer();
            host.Layers.Add(world);
            // A second camera draws a close-up of the first character into a texture, as a character preview would.
            var preview = new SceneObject(runtime, "PreviewCamera", null);
            var first = scene.Animators[0].Transform;
            preview.Transform.Position = first.Position + first.Forward * 2.4f + new Vector3(0, 1.3f, 0);
            preview.Transform.LookAt(first.Position + new Vector3(0, 1f, 0));
            var previewCam = preview.AddComponent<Camera>();
            // Read back, so the log can say what the preview camera drew.
            previewCam.TargetTexture = new RenderTexture(256, 256, "Preview") { ReadBack = true };
            previewCam.FieldOfView = 45f;
            var probe = new SceneObject(runtime, "FrameProbe", null).AddComponent<FrameProbe>();
            probe.Layer = world;
            var rc = host.Run();
            if (previewCam.TargetTexture.Readback is { } pic)
            {
                var colours = new HashSet<int>();
                // Steps four bytes a pixel and packs the first three into one int, ignoring the
                // fourth: 255, 128, 0 becomes 0xFF8000.
                for (var i = 0; i < pic.Pixels.Length; i += 4) colours.Add(pic.Pixels[i] << 16 | pic.Pixels[i + 1] << 8 | pic.Pixels[i + 2]);
                Log.Info($"[Demo] Preview texture {pic.Width}x{pic.Height} with {colours.Count} colours.");
            }
            // More than 12 stamps leaves at least three after the skip, so the division below has
            // two or more intervals.
            if (measure && probe.Stamps.Count > 12)
            {
                var s = probe.Stamps.Skip(10).ToList();
                // Age of the first stamp minus age of the last gives the span between them; 100
                // stamps covering 1.65 s are 99 intervals of about 16.67 ms.
                var ms = (SystemClock.SecondsSince(s[0]) - SystemClock.SecondsSince(s[^1])) * 1000.0 / (s.Count - 1);
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[Demo] {characters} characters: {ms:0.00} ms a drawn frame over {s.Count - 1} frames, {probe.DrawMs.Skip(10).Average():0.00} ms of it in the world layer's CPU work, {world.DrawnLastFrame} draws."));
            }
            // A failing host code wins; a host result of 0 still becomes 1 when no file exists at
            // the output path.
            return rc != 0 ? rc : File.Exists(output) ? 0 : 1;
        }
        finally
        {
            Log.RemoveSink(console);
        }
    }
}
