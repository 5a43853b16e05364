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
            var tool = new Convert2JsonFolder { input_path = r.GetValue(input)!.FullName, output_path = r.GetValue(output)!.FullName };
            var s = tool.Save();
            return s.Failed == 0 ? 0 : 1;
        }));
        effects.Subcommands.Add(convert);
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
        try { return body(); }
        finally { Log.RemoveSink(console); }
    }
}
