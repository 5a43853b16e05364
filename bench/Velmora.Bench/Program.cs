using BenchmarkDotNet.Running;

namespace Velmora.Bench;

public static class Program
{
    /// <summary>
    /// Run with: dotnet run -c Release --project bench/Velmora.Bench -- --filter '*';
    /// "game-frames" instead runs the real app's drawn-frame figures (see <see cref="GameFrameRun"/>).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "game-frames") return GameFrameRun.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
