/*
 * Builds the "demo" command tree and binds its subcommands to the code that generates bundles,
 * takes a screenshot, draws the gallery or writes legacy files. Create only declares arguments and
 * stores lambdas; the work starts when a parsed command line invokes one of them, and the lambda's
 * int becomes the exit code. Paths are made absolute through FullName before they are handed on.
 * DefaultContent supplies the bundle folder for "legacy" when none is given.
 */
using System.CommandLine;
using Velmora.Tools.Demo;

namespace Velmora.Tools;

/// <summary>"demo generate OUTPUT [--force]": writes the demo bundles unless the folder already holds this version.</summary>
internal static class DemoCommands
{
    /// <summary>The demo bundles' folder when none is given: generated once into the temporary folder.</summary>
    public static string DefaultContent()
    {
        // Screenshot.Run builds this same path for a null content folder, so both share one
        // generated set; change the name in both places or the bundles are generated twice.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-demo-content");
        if (!DemoContent.IsCurrent(folder)) DemoContent.Generate(folder);
        return folder;
    }

    public static Command Create()
    {
        var demo = new Command("demo", "Generate the demo content.");
        var output = new Argument<DirectoryInfo>("output") { Description = "Folder for the generated bundles." };
        var force = new Option<bool>("--force") { Description = "Generate again even when the folder is up to date." };
        var generate = new Command("generate", "Write the demo map, character, effect and sound bundles.") { output, force };
        generate.SetAction(r =>
        {
            var folder = r.GetValue(output)!.FullName;
            // With --force the currency check is not even evaluated, so generation runs on an
            // up-to-date folder too.
            if (!r.GetValue(force) && DemoContent.IsCurrent(folder))
            {
                Console.WriteLine($"Demo content in {folder} is up to date.");
                return 0;
            }
            // Generate is called and enumerated inside the try, so an I/O or access error at
            // either point ends in exit code 1. Other exception types pass through. Paths go to
            // standard output and the error to standard error, which keeps a piped file list free
            // of messages.
            try
            {
                foreach (var f in DemoContent.Generate(folder)) Console.WriteLine(f);
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
        });
        demo.Subcommands.Add(generate);

        var png = new Argument<FileInfo>("output") { Description = "PNG file to write." };
        var content = new Option<DirectoryInfo?>("--content") { Description = "Folder with the generated bundles (generated into a temporary folder when absent)." };
        var count = new Option<int>("--characters") { Description = "Characters standing on the plaza.", DefaultValueFactory = _ => 12 };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the picture is taken.", DefaultValueFactory = _ => 20 };
        var measure = new Option<bool>("--measure") { Description = "Run without a frame-rate cap and log the mean frame time." };
        var view = new Option<string>("--view") { Description = "What the camera looks at: plaza (the square), lake (the lake's shore) or creatures (wolf, boar, spider and goblin at 30 m).", DefaultValueFactory = _ => "plaza" };
        var shot = new Command("screenshot", "Draw the demo map with characters in a window and save a PNG.") { png, content, count, frames, measure, view };
        // An absent --content is passed on as null rather than resolved with DefaultContent here,
        // because Run picks the folder only after its display check. Counts go through as typed,
        // since Run raises negative characters to 0 and frames below 1 to 1.
        shot.SetAction(r => Screenshot.Run(r.GetValue(png)!.FullName, r.GetValue(content)?.FullName, r.GetValue(count), r.GetValue(frames), r.GetValue(measure), r.GetValue(view) ?? "plaza"));
        demo.Subcommands.Add(shot);

        var galleryOut = new Argument<FileInfo>("output") { Description = "PNG file to write." };
        var gallery = new Command("gallery", "Draw every generated icon, portrait, banner and mark in a grid with its vnum and name.") { galleryOut };
        gallery.SetAction(r => ToolLog.Run(() => Gallery.Run(r.GetValue(galleryOut)!.FullName)));
        demo.Subcommands.Add(gallery);

        var legacyOut = new Argument<DirectoryInfo>("output") { Description = "Folder for the legacy effect scripts and the legacy map root." };
        var legacyContent = new Option<DirectoryInfo?>("--content") { Description = "Folder with the generated bundles (generated into a temporary folder when absent)." };
        var legacy = new Command("legacy", "Write legacy effect scripts and a legacy map root from the demo content, for the asset tools.") { legacyOut, legacyContent };
        legacy.SetAction(r => ToolLog.Run(() =>
        {
            // DefaultContent runs only when --content is absent. A folder the user names is used
            // as it is, with no currency check or generation, unlike in "screenshot".
            var content = r.GetValue(legacyContent)?.FullName ?? DefaultContent();
            // InvalidDataException is listed separately in the filter below because it does not
            // derive from IOException; without it, bad data would escape instead of giving a
            // logged line and exit code 1.
            try
            {
                var files = LegacyContent.Generate(content, r.GetValue(legacyOut)!.FullName);
                Velmora.Engine.Diagnostics.Log.Info($"[Demo] Wrote {files.Count} legacy files into {r.GetValue(legacyOut)!.FullName}.");
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.IO.InvalidDataException)
            {
                Velmora.Engine.Diagnostics.Log.Error("[Demo] " + e.Message);
                return 1;
            }
        }));
        demo.Subcommands.Add(legacy);
        return demo;
    }
}
