using BenchmarkDotNet.Attributes;
using Velmora.Tools.Demo;

namespace Velmora.Bench;

/// <summary>
/// The demo content a first start generates: every bundle, map picture and icon (goal: under 2 s),
/// and the pictures alone (item and skill icons, portraits, marks).
/// </summary>
[MemoryDiagnoser]
public class DemoArtBench
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "velmora-bench-demoart");

    [Benchmark]
    public int GenerateAllDemoContent() => DemoContent.Generate(Path.Combine(Root, "all")).Count;

    [Benchmark]
    public int PaintDemoPictures() => DemoArt.WriteInto(Path.Combine(Root, "art")).Count;
}
