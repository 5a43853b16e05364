/*
 * Defines the "maps import" command and carries out its windowless form. Create declares the
 * options and an action that checks the root folder, then either calls ImportOne for a named map
 * or opens MapImportWindow. ImportOne finds the folder, reads the map and passes it to
 * MapSceneWriter. The value each path returns serves as the command's exit code.
 */
using System.CommandLine;
using Velmora.Engine.Diagnostics;
using Velmora.Tools.Maps;

namespace Velmora.Tools;

/// <summary>"maps import ROOT": a window over the legacy maps, or with --map and --bundle one map written as a map scene bundle.</summary>
internal static class MapsCommands
{
    public static Command Create()
    {
        var maps = new Command("maps", "Import legacy map folders.");
        var root = new Argument<DirectoryInfo>("root") { Description = "Legacy root holding config/property and config/map." };
        var map = new Option<string?>("--map") { Description = "Map folder name under config/map to import without a window." };
        var bundle = new Option<FileInfo?>("--bundle") { Description = "Map scene bundle to write for --map." };
        var content = new Option<DirectoryInfo?>("--content") { Description = "Folder with the demo bundles whose templates the objects use (generated when absent)." };
        var shot = new Option<FileInfo?>("--screenshot") { Description = "Save the window as PNG after --frames frames and exit." };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot.", DefaultValueFactory = _ => 0 };
        var select = new Option<string?>("--select") { Description = "Map to show at start in the window." };
        var import = new Command("import", "Show the legacy maps in a window, or write one as a bundle.") { root, map, bundle, content, shot, frames, select };
        import.SetAction(r => ToolLog.Run(() =>
        {
            var contentDir = r.GetValue(content)?.FullName ?? DemoCommands.DefaultContent();
            var rootDir = r.GetValue(root)!.FullName;
            if (!Directory.Exists(rootDir)) { Log.Error($"[Maps] Root '{rootDir}' does not exist."); return 1; }
            // The presence of --map alone decides between the two forms: --bundle without --map
            // still opens the window, while --map without --bundle is an error.
            if (r.GetValue(map) is { } name)
            {
                if (r.GetValue(bundle) is not { } file) { Log.Error("[Maps] --map needs --bundle FILE."); return 1; }
                return ImportOne(rootDir, name, file.FullName, contentDir);
            }
            return MapImportWindow.Run(rootDir, contentDir, r.GetValue(shot)?.FullName, r.GetValue(frames), r.GetValue(select));
        }));
        maps.Subcommands.Add(import);
        return maps;
    }

    public static int ImportOne(string root, string name, string bundle, string content)
    {
        var tool = new ImportMap(root);
        // The folder name is compared exactly, including case.
        var folder = tool.MapFolders().FirstOrDefault(f => Path.GetFileName(f) == name);
        if (folder == null) { Log.Error($"[Maps] No map '{name}' under {Path.Combine(root, "config", "map")}."); return 1; }
        var imported = tool.Read(folder);
        // The && keeps a map with read failures from being written at all, so an existing bundle
        // at that path is left as it was.
        var ok = imported.Failures == 0 && MapSceneWriter.Write(imported, new ContentLibrary(content), bundle);
        Log.Info($"[Maps] {name}: {imported.Sectors.Count} of {imported.Columns * imported.Rows} sectors, {imported.Objects.Count} objects, {tool.SkippedPropertyFiles} property files skipped, {imported.Failures} failures.");
        // Skipped property files also give 1, even when the bundle has been written, so a script
        // should not take 1 to mean that there is no bundle.
        return ok && tool.SkippedPropertyFiles == 0 ? 0 : 1;
    }
}
