/*
 * Builds the command tree for converting effect scripts and previewing the result. Create only
 * declares arguments, options and actions; the work starts when a parsed command line invokes one
 * of the two actions. Both go through ToolLog.Run, which shows log lines on the console for as
 * long as the action lasts and passes its number back as the result. The conversion derives that
 * number from its failure count, while the preview returns whatever the viewer window gives.
 */
using System.CommandLine;
using Velmora.Engine.Diagnostics;
using Velmora.Tools.Effects;

namespace Velmora.Tools;

/// <summary>"effects convert INPUT OUTPUT" and "effects view FOLDER".</summary>
internal static class EffectsCommands
{
    public static Command Create()
    {
        var effects = new Command("effects", "Convert legacy effect scripts to JSON and preview the results.");
        var input = new Argument<DirectoryInfo>("input") { Description = "Folder of legacy effect scripts (every file directly inside)." };
        var output = new Argument<DirectoryInfo>("output") { Description = "Folder for the JSON files." };
        var convert = new Command("convert", "Convert every script of a folder into one JSON file each.") { input, output };
        convert.SetAction(r => ToolLog.Run(() =>
        {
            // FullName turns a relative argument into an absolute path, so the converter does not
            // depend on the working directory. Both arguments are required, which is why the
            // null-forgiving marks hold here.
            var tool = new Convert2JsonFolder { input_path = r.GetValue(input)!.FullName, output_path = r.GetValue(output)!.FullName };
            var s = tool.Save();
            // One failed script is enough to return 1, even when the others were converted, so a
            // calling script can notice a partial result.
            return s.Failed == 0 ? 0 : 1;
        }));
        effects.Subcommands.Add(convert);

        var folder = new Argument<DirectoryInfo>("folder") { Description = "Folder of converted effect JSON files." };
        // Left out, this option yields null, and the ?. in the action below hands that null on to
        // the viewer; the same goes for --content and --screenshot.
        var textures = new Option<DirectoryInfo?>("--textures") { Description = "Folder of the particle textures (PNG, looked up by name and under Textures/, Effects/, Particles/)." };
        var content = new Option<DirectoryInfo?>("--content") { Description = "Folder with the demo bundles, for the reference character." };
        var select = new Option<string?>("--select") { Description = "Effect to play at start, by list index or file name." };
        var auto = new Option<bool>("--autoplay") { Description = "Step through the list once a second." };
        // The factory supplies 1 when the option is absent; without it the float would default to
        // 0.
        var speed = new Option<float>("--speed") { Description = "Simulation speed.", DefaultValueFactory = _ => 1f };
        var shot = new Option<FileInfo?>("--screenshot") { Description = "Save the window as PNG after --frames frames and exit." };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot.", DefaultValueFactory = _ => 0 };
        var view = new Command("view", "Preview converted effects in a window.") { folder, textures, content, select, auto, speed, shot, frames };
        view.SetAction(r => ToolLog.Run(() => Windows.EffectViewerWindow.Run(new Windows.EffectViewerWindow.Options(
            r.GetValue(folder)!.FullName, r.GetValue(textures)?.FullName, r.GetValue(content)?.FullName, r.GetValue(select),
            r.GetValue(auto), r.GetValue(speed), r.GetValue(shot)?.FullName, r.GetValue(frames)))));
        effects.Subcommands.Add(view);
        return effects;
    }
}

/// <summary>Runs a command with the log printed on the console.</summary>
internal static class ToolLog
{
    public static int Run(Func<int> body)
    {
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        // The finally detaches the sink even when the body throws, and the exception still reaches
        // the caller. A sink left behind would print each line twice on a later run.
        try { return body(); }
        finally { Log.RemoveSink(console); }
    }
}
