using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.RaylibHost;

namespace Velmora.Tools.Demo;

/// <summary>Draws the demo scene through the Raylib host for a few frames and saves the last one.</summary>
internal static class Screenshot
{
    public static int Run(string output, string? content, int characters, int frames)
    {
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        try
        {
            if (RaylibHost.DisplayProblem() is { } problem)
            {
                Log.Error("[Demo] " + problem);
                return 2;
            }
            var folder = content ?? Path.Combine(Path.GetTempPath(), "velmora-demo-content");
            if (!DemoContent.IsCurrent(folder)) DemoContent.Generate(folder);
            var runtime = new Runtime();
            runtime.Screen.SetSize(1280, 720);
            var scene = DemoScene.Build(runtime, folder, Math.Max(0, characters));
            if (scene == null) return 1;
            var host = new RaylibHost(runtime, new RaylibHostOptions
            {
                Title = "Velmora demo map", Width = 1280, Height = 720, Windowed = true,
                Frames = Math.Max(1, frames), ScreenshotPath = output,
            });
            using var world = new WorldLayer();
            host.Layers.Add(world);
            var rc = host.Run();
            return rc != 0 ? rc : File.Exists(output) ? 0 : 1;
        }
        finally
        {
            Log.RemoveSink(console);
        }
    }
}
