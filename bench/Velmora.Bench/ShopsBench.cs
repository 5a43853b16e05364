using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client.Data;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Items;
using Velmora.DevServer.PatchData;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Storage;
using Velmora.Engine.World3D;

namespace Velmora.Bench;

/// <summary>
/// Player shops. Goals: a frame with 200 booths and their signs in view under 0.3 ms with nothing
/// allocated in steady state; a 65,535-byte offline-shop message (897 search results) read under
/// 0.2 ms allocating only its records; those 897 results drawn on the board within one 16 ms frame.
/// </summary>
[MemoryDiagnoser]
public class ShopsBench
{
    private HeadlessHost _host = null!;
    private VelmoraOfflineShopController _shops = null!;
    private VelmoraOfflineShopUI _board = null!;
    private byte[] _results = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = DemoCatalogFolder.Load("shops");
        _host = new HeadlessHost();
        _host.Runtime.Enter();
        var cam = new SceneObject(_host.Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 12, -30);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        // Two hundred booths on a 20 × 10 grid in front of the camera, each with its sign.
        for (var i = 0; i < 200; i++)
        {
            var booth = new SceneObject(_host.Runtime, "OfflineShop_" + i);
            booth.Transform.Position = new Vector3(i % 20 * 3 - 30, 0, i / 20 * 3);
            VelmoraShopSign.Bind(booth, (uint)(800001 + i), "Tezgah " + i, true);
        }
        _shops = new SceneObject(_host.Runtime, "Shops").AddComponent<VelmoraOfflineShopController>();
        _board = VelmoraOfflineShopUI.EnsureInstance();
        uint[] kinds = [27001, 8310, 72723, 28030, 8120, 1200, 8710, 25040, 50300, 8160];
        _results = OfflineShopCodec.Packet(7, w =>
        {
            w.U32(897);
            for (uint i = 0; i < 897; i++)
                OfflineShopCodec.ItemInfo(w, new OfflineShopCodec.Item(990001, i + 1, 1000 + i, kinds[i % kinds.Length], 1, [28030, 0, 0, 0, 0, 0], [(1, 500), (7, 5)]));
        });
        _host.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>One frame of the scene with 200 booths in view: the signs follow their booths.</summary>
    [Benchmark]
    public void BoothsInView() => _host.Step();

    /// <summary>Reading the biggest search answer the 16-bit size allows.</summary>
    [Benchmark]
    public int ReadSearchResults()
    {
        _shops.HandlePacket(new PacketReader(_results, 1, _results.Length - 1));
        return _shops.SearchResults.Count;
    }

    /// <summary>The board's search tab drawing all 897 results and laying them out in the next frame.</summary>
    [Benchmark]
    public void DrawSearchResults()
    {
        if (!_board.IsVisible)
        {
            _shops.HandlePacket(new PacketReader(_results, 1, _results.Length - 1));
            _board.OpenSearch();
        }
        _board.RefreshCurrentTab();
        _host.Step();
    }
}

/// <summary>
/// The item mall and its depot. Goals: 500 product records arriving in one frame step with the
/// mall open under 10 ms (the list drawn once); a depot page redrawn under 30 µs with nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class MallBench
{
    private HeadlessHost _host = null!;
    private GameNetworkManager _hub = null!;
    private VelmoraItemShopUI _mall = null!;
    private (byte Header, byte[] Payload)[] _products = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = DemoCatalogFolder.Load("mall");
        _host = new HeadlessHost();
        _host.Runtime.Enter();
        _hub = new SceneObject(_host.Runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        new SceneObject(_host.Runtime, "GameHUDController").AddComponent<GameHUDController>();
        _host.Step(2);
        uint[] kinds = [27001, 8310, 72723, 28030, 8120, 1200, 8710, 25040, 50300, 8160];
        _products = Enumerable.Range(1, 500).Select(i => ServerPackets.Fixed(149, new WireValues
        {
            ["id"] = (uint)i, ["category"] = (uint)(1 + i % 5), ["subCategory"] = 0u, ["vnum"] = kinds[i % kinds.Length], ["count"] = 1u,
            ["coinsOld"] = 0u, ["coins"] = (uint)(100 + i), ["socketZero"] = 0u, ["mark"] = 0u,
        })).Select(p => (p[0], p[1..])).ToArray();
        _mall = VelmoraItemShopUI.EnsureInstance();
        _mall.OpenItemShop();
        _host.Step(30);
        // Opened last (no frame runs after it here): the safebox of three rows with a page of items, for the depot's redraw.
        var safebox = ServerPackets.SafeboxSize(3);
        _hub.ProcessIncomingPacket(safebox[0], safebox[1..]);
        _mall.OnSafeboxOpenedFromServer();
        for (ushort c = 0; c < 15; c++)
        {
            var p = ServerPackets.ItemSetFull(3, c, kinds[c % kinds.Length], (short)(1 + c), null, null, 85);
            _hub.ProcessIncomingPacket(p[0], p[1..]);
        }
        if (!_mall.IsSafeboxOpen) throw new InvalidOperationException("The safebox did not open.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void FiveHundredProductsInOneFrame()
    {
        foreach (var (h, p) in _products) _hub.ProcessIncomingPacket(h, p);
        _host.Step();
    }

    [Benchmark]
    public bool DepotPageRedraw()
    {
        _mall.OnMallStorageChanged();
        return _mall.IsSafeboxOpen;
    }
}

/// <summary>The patch server's full demo catalog in a folder of its own, loaded as the game's catalog.</summary>
internal static class DemoCatalogFolder
{
    public static string Load(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-bench-" + name + "-" + Guid.NewGuid().ToString("N"));
        DemoPatchData.WritePatchFolder(Path.Combine(dir, "VelmoraPatch"));
        OrvaneDatabase.Bind(dir, new PackagedResources(Path.Combine(AppContext.BaseDirectory, "Resources")));
        OrvaneDatabase.ReloadFromPatchOrResources();
        return dir;
    }
}
