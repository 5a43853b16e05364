using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Bench;

/// <summary>
/// A service window whose list holds 2,000 UI elements (rows with a slot, a name, a detail
/// line and a key with its caption): a full layout, one raycast, and building the draw list of
/// a full redraw. Goal: layout plus a raycast under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private HeadlessHost _host = null!;
    private UiSystem _ui = null!;
    private RectTransform _root = null!;
    private readonly List<RaycastResult> _hits = new();
    private readonly DrawList _list = new();
    private int _elements;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Runtime.Enter();
        _root = UiObjects.Create("BenchHost");
        var w = VelmoraServiceWindow.Create(_root, 1400, "Pazar", null);
        var n = 0;
        for (var i = 0; _host.Runtime.ObjectCount < 2000; i++)
        {
            VelmoraServiceWindow.Item(w.List.Content!, (uint)i, i % 4 + 1, i % 2 == 0 ? "Dayanıklılık +5" : null, i % 3 == 0 ? "1.250 Yang" : null, "Satın Al", VelmoraServiceWindow.Ink, null, null);
            n++;
        }
        _elements = _host.Runtime.ObjectCount;
        _ui = UiSystem.For(_host.Runtime);
        _host.Step();
        Console.WriteLine($"// {_elements} objects in {n} rows");
    }

    [Benchmark]
    public void Layout()
    {
        _root.Invalidate();
        _ui.EnsureLayout(force: true);
    }

    [Benchmark]
    public int Raycast()
    {
        _ui.RaycastAll(new Vector2(1100, 400), _hits);
        return _hits.Count;
    }

    [Benchmark]
    public int LayoutAndRaycast()
    {
        _root.Invalidate();
        _ui.EnsureLayout(force: true);
        _ui.RaycastAll(new Vector2(1100, 400), _hits);
        return _hits.Count;
    }

    [Benchmark]
    public int RedrawDrawList()
    {
        _host.Runtime.BuildDrawList(_list);
        return _list.Count;
    }
}
