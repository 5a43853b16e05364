using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client.Data;
using Velmora.DevServer.PatchData;
using Velmora.Engine.Storage;

namespace Velmora.Bench;

/// <summary>The whole catalog loaded from the DevServer's data set (goal: under 100 ms).</summary>
[MemoryDiagnoser]
public class CatalogLoadBench
{
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        DemoPatchData.WritePatchFolder(Path.Combine(_root, "VelmoraPatch"));
        OrvaneDatabase.Bind(_root, new PackagedResources(Path.Combine(AppContext.BaseDirectory, "Resources")));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        OrvaneDatabase.ResetForTests();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public void ReloadCatalog() => OrvaneDatabase.ReloadFromPatchOrResources();
}

/// <summary>Walkability queries on the demo map: one cell, and a 2-unit move of a body (25 samples and 8 probes).</summary>
public class WalkabilityBench
{
    private sealed class Cells : IAttrCellSource
    {
        public int CurrentMapIndex => DemoPatchData.DemoMapIndex;
        public void WorldToAttrCell(float worldX, float worldZ, out int cellX, out int cellY)
        {
            cellX = (int)MathF.Floor(worldX);
            cellY = (int)MathF.Floor(worldZ);
        }
    }

    private readonly Cells _net = new();
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        var g = DemoPatchData.GridMaps.Single(m => m.Map == DemoPatchData.DemoMapIndex);
        VelmoraMapCollision.LoadFromBytes(AttrGridArchiveWriter.Build([DemoPatchData.BuildGrid(g.Map, g.Width, g.Height)]));
        VelmoraMapCollision.EnsureMapDecompressed(DemoPatchData.DemoMapIndex);
    }

    [Benchmark]
    public byte GetAttrAtCell()
    {
        _i = (_i + 7919) & 0xFFFFF;
        return VelmoraMapCollision.GetAttrAtCell(DemoPatchData.DemoMapIndex, _i & 1023, (_i >> 10) % 1280);
    }

    [Benchmark]
    public bool PathTest()
    {
        _i = (_i + 7919) & 0xFFFFF;
        var from = new Vector3(10 + (_i & 1000), 0, 10 + (_i >> 10) % 1200);
        return VelmoraMapCollision.IsWorldPathBlocked(_net, from, from + new Vector3(1.2f, 0, 1.6f), 0.3f);
    }
}
