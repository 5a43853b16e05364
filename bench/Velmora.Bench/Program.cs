using BenchmarkDotNet.Running;

namespace Velmora.Bench;

public static class Program
{
    /// <summary>Run with: dotnet run -c Release --project bench/Velmora.Bench -- --filter '*'</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
