/*
 * Builds the "bundle" command tree and ties each subcommand to an action that returns the process
 * exit code. Create only declares arguments and handlers; the packing and listing happen later in
 * BundleWriter, when the parsed command line is invoked. Results go to standard output with code
 * 0, while a failed pack writes to standard error and returns 1.
 */
using System.CommandLine;
using Velmora.Engine.Assets;
using Velmora.Engine.Diagnostics;

namespace Velmora.Tools;

/// <summary>"bundle pack FOLDER OUTPUT [--kind assets|scenes]" and "bundle list FILE".</summary>
internal static class BundleCommands
{
    public static Command Create()
    {
        var bundle = new Command("bundle", "Pack folders into .bundle files and list them.");

        var folder = new Argument<DirectoryInfo>("folder") { Description = "Folder whose files go into the bundle." };
        var output = new Argument<FileInfo>("output") { Description = "The .bundle file to write." };
        var kind = new Option<string?>("--kind") { Description = "assets or scenes (default: scenes when a .scene.json is present)." };
        var pack = new Command("pack", "Pack a folder into a bundle.") { folder, output, kind };
        pack.SetAction(r =>
        {
            var k = r.GetValue(kind);
            try
            {
                // Without --kind, null goes on to Pack. TryParse ignores case but also accepts
                // bare numbers, so IsDefined turns away a number that names no kind. The throw
                // sits inside the try, so an unknown kind ends as exit code 1.
                BundleKind? bk = k == null ? null : Enum.TryParse<BundleKind>(k, true, out var parsed) && Enum.IsDefined(parsed) ? parsed : throw new ArgumentException($"Unknown kind '{k}'.");
                var count = BundleWriter.Pack(r.GetValue(folder)!.FullName, r.GetValue(output)!.FullName, bk);
                Console.WriteLine($"Packed {count} files into {r.GetValue(output)!.FullName}");
                return 0;
            }
            catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
            {
                // Only the exception types in the filter end here; others leave the action.
                Console.Error.WriteLine(LogText.Escape(e.Message));
                return 1;
            }
        });

        var file = new Argument<FileInfo>("file") { Description = "The .bundle file to list." };
        var list = new Command("list", "List the files of a bundle.") { file };
        list.SetAction(r =>
        {
            // The outcome comes from the check, not the text: a bundle may well be named "refused".
            var lines = BundleWriter.Describe(r.GetValue(file)!.FullName, out var refused);
            foreach (var l in lines) Console.WriteLine(l);
            return refused ? 1 : 0;
        });

        bundle.Subcommands.Add(pack);
        bundle.Subcommands.Add(list);
        return bundle;
    }
}
