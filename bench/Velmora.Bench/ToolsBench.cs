/*
 * Times the asset tools on inputs that Setup derives in a chain under one temp folder: demo
 * content, then a legacy tree made from it, then script copies, JSON effects and a parsed map
 * sector. The order matters, because each stage reads what an earlier one wrote. The conversion
 * and import benchmarks go through disk on each call, while the splat and viewer benchmarks work
 * on objects that Setup leaves in fields.
 */
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Tools.Demo;
using Velmora.Tools.Effects;
using Velmora.Tools.Maps;

namespace Velmora.Bench;

/// <summary>The desktop asset tools: converting 2,000 effect scripts, importing the 4 × 4-sector map, one sector's splat, and a viewer frame with every demo effect playing.</summary>
[MemoryDiagnoser]
public class ToolsBench
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "velmora-bench-tools");
    private string Content => Path.Combine(Root, "content");
    private string Legacy => Path.Combine(Root, "legacy");
    private string Scripts => Path.Combine(Root, "scripts2000");
    private string Json => Path.Combine(Root, "json");
    private string Maps => Path.Combine(Legacy, LegacyContent.MapsFolder);
    private ImportedSector _sector = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The folder outlives the process, so a later run regenerates the demo content only when
        // it is no longer current.
        if (!DemoContent.IsCurrent(Content)) DemoContent.Generate(Content);
        LegacyContent.Generate(Content, Legacy);
        Directory.CreateDirectory(Scripts);
        var sources = Directory.GetFiles(Path.Combine(Legacy, LegacyContent.ScriptsFolder));
        // Cycles through the sources until there are 2,000 files: with 30 sources, fx_0030.mse is
        // again a copy of the first. Overwriting lets a rerun reuse the folder.
        for (var i = 0; i < 2000; i++) File.Copy(sources[i % sources.Length], Path.Combine(Scripts, $"fx_{i:0000}.mse"), overwrite: true);
        var tool = new ImportMap(Maps);
        _sector = tool.Read(tool.MapFolders().First(f => f.EndsWith(LegacyContent.HillsMap, StringComparison.Ordinal))).Sectors[0];

        new Convert2JsonFolder { input_path = Path.Combine(Legacy, LegacyContent.ScriptsFolder), output_path = Json }.Save();
        _host = new HeadlessHost();
        _host.Runtime.Enter();
        var viewer = new SceneObject("Viewer").AddComponent<ParserMse>();
        foreach (var file in Directory.GetFiles(Json))
            foreach (var p in EffectJson.Read(File.ReadAllBytes(file)).particles)
                foreach (var ps in viewer.ParseParticleProperties(p))
                {
                    // Without the long lifetime and the looping, emitters could end during the run
                    // and later frames would have less to simulate.
                    ps.GetComponent<DestroyAfter>()!.Seconds = float.MaxValue;
                    ps.Loop = true;
                }
        // Runs 120 frames first, so the count below and the measured frames start with particles
        // already emitted.
        _host.Step(120);
        Particles = _host.Runtime.FindObjectsOfType<Velmora.Engine.World3D.ParticleSystem>().Sum(p => p.ParticleCount);
        Console.WriteLine($"// {Particles} particles alive in the viewer frame");
    }

    public int Particles;

    [Benchmark]
    public ConvertSummary Convert2000Scripts() => new Convert2JsonFolder { input_path = Scripts, output_path = Path.Combine(Root, "out2000") }.Save();

    private string[][] _scriptLines = null!;

    /// <summary>The reading and writing alone, without the files: 2,000 scripts to JSON bytes.</summary>
    [Benchmark]
    public int Parse2000ScriptsInMemory()
    {
        // Filled on the first call only, so later calls measure no file reading.
        _scriptLines ??= Directory.GetFiles(Scripts).Order(StringComparer.Ordinal).Select(File.ReadAllLines).ToArray();
        var n = 0;
        // Summing the output lengths gives the benchmark a result to return, which keeps the work
        // from being optimised away.
        foreach (var lines in _scriptLines) n += EffectJson.Write(EffectScriptReader.Parse(lines, "x")).Length;
        return n;
    }

    [Benchmark]
    public bool Import4x4Map()
    {
        var tool = new ImportMap(Maps);
        var map = tool.Read(tool.MapFolders().First(f => f.EndsWith(LegacyContent.HillsMap, StringComparison.Ordinal)));
        return MapSceneWriter.Write(map, new ContentLibrary(Content), Path.Combine(Root, "hills.bundle"));
    }

    /// <summary>
    /// Uses the sector read in Setup, so map reading stays out of the timing.
    /// </summary>
    [Benchmark]
    public int OneSectorSplat() => ImportMap.ComputeSplat(_sector, 4);

    /// <summary>One headless frame with every demo effect's emitters playing (simulation, no drawing).</summary>
    [Benchmark]
    public void ViewerFrameAllEffects() => _host.Step();
}
