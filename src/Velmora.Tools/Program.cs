/*
 * Builds the root command from the tool's command groups, parses the arguments and returns the
 * invoked command's result as exit code.
 */
using System.CommandLine;

namespace Velmora.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Velmora desktop asset tools.");
        root.Subcommands.Add(BundleCommands.Create());
        root.Subcommands.Add(DemoCommands.Create());
        root.Subcommands.Add(EffectsCommands.Create());
        root.Subcommands.Add(MapsCommands.Create());
        return root.Parse(args).Invoke();
    }
}
