using BenchmarkDotNet.Attributes;
using Velmora.Client.Frontend;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Items;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.Bench;

/// <summary>
/// The item windows over the full demo catalog and a full bag (180 cells, 32 worn, 16 belt).
/// Goals: a HUD frame with the sheet open (45 of 180 shown), the inspector on a 20-line tooltip
/// and a 40-good shop beside it under 0.4 ms with nothing allocated in steady state; opening the
/// sheet under 3 ms; a page flip under 0.5 ms; 228 item sets in one frame step with every view
/// listening under 2 ms; the longest tooltip under 15 µs.
/// </summary>
[MemoryDiagnoser]
public class ItemWindowsBench
{
    private HeadlessHost _host = null!;
    private GameNetworkManager _hub = null!;
    private GameHUDController _hud = null!;
    private (byte Header, byte[] Payload)[] _refresh = null!;
    private string _dir = "";
    private int _page;
    private static readonly int[] LongSockets = [28030, 1, 1, 0, 0, 0];
    private static readonly TPlayerItemAttribute[] LongAttrs =
    [
        new() { bType = 1, sValue = 500 }, new() { bType = 7, sValue = 5 }, new() { bType = 15, sValue = 8 }, new() { bType = 17, sValue = 10 },
        new() { bType = 53, sValue = 30 }, new() { bType = 43, sValue = 6 }, new() { bType = 63, sValue = 9 },
    ];

    [GlobalSetup]
    public void Setup()
    {
        _dir = DemoCatalogFolder.Load("items");

        _host = new HeadlessHost();
        _host.Runtime.Enter();
        _hub = new SceneObject(_host.Runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        Feed(ServerPackets.MainCharacter(1005, 0, "Deniz", 420000, 900000, 0, 1, 1), PointsModule.Points(new HeroState { Level = 27 }));
        static (byte, byte[]) Split(byte[] p) => (p[0], p[1..]);
        var sets = new List<(byte, byte[])>();
        (byte, short)[] attrs = [(1, 500), (7, 5), (15, 8)];
        // The bag full of one-cell items, every fifth with bonuses and stones.
        uint[] kinds = [27001, 8310, 72723, 28030, 8120, 1200, 8710, 25040, 50300, 8160];
        sets.Add(Split(ServerPackets.ItemSetFull(1, 0, 8010, 1, LongSockets, LongAttrs.Select(a => (a.bType, a.sValue)).ToArray())));
        for (ushort c = 1; c < 180; c++)
            sets.Add(Split(ServerPackets.ItemSetFull(1, c, kinds[c % kinds.Length], (short)(c % 3 == 0 ? 1 : 20), c % 5 == 0 ? [28030, 1, 0, 0, 0, 0] : null, c % 5 == 0 ? attrs : null)));
        for (ushort c = 180; c < 212; c++) sets.Add(Split(ServerPackets.ItemSet(1, c, 8010)));
        for (ushort c = 242; c < 258; c++) sets.Add(Split(ServerPackets.ItemSet(1, c, 27002, 3)));
        _refresh = sets.ToArray();
        foreach (var (h, p) in _refresh) _hub.ProcessIncomingPacket(h, p);
        var goods = Enumerable.Range(0, 40).Select(i => (ServerPackets.ShopGood?)new ServerPackets.ShopGood((uint)kinds[i % kinds.Length], 1500 + i, 1, (uint)(i % 3))).ToList();
        _hud = new SceneObject(_host.Runtime, "GameHUDController").AddComponent<GameHUDController>();
        _host.Step(2);
        VelmoraLauncherOverlay.Instance?.CloseLauncherToLogin();
        Feed(ServerPackets.ShopStart(91002, goods));
        _host.Step(2);
        // The longest tooltip in the inspector: a refined sword with seven bonuses and stones.
        _hud.OpenUnifiedInventory(1, false);
        _hud.Sheet!.OnBagSlotClicked(_hub.InventoryItems[0]);
        _host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Feed(params byte[][] packets)
    {
        foreach (var p in packets) _hub.ProcessIncomingPacket(p[0], p[1..]);
    }

    /// <summary>One frame with the sheet, the inspector and the shop shown and nothing arriving.</summary>
    [Benchmark]
    public void HudFrameWithSheetInspectorAndShop()
    {
        _host.Runtime.Enter();
        _host.Step();
    }

    private HeadlessHost? _bare;

    /// <summary>The same HUD frame with every item window closed: what the rest of the HUD costs by itself.</summary>
    [Benchmark]
    public void HudFrameWithItemWindowsClosed()
    {
        if (_bare == null)
        {
            _bare = new HeadlessHost();
            _bare.Runtime.Enter();
            var hub = new SceneObject(_bare.Runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
            foreach (var (h, p) in _refresh) hub.ProcessIncomingPacket(h, p);
            new SceneObject(_bare.Runtime, "GameHUDController").AddComponent<GameHUDController>();
            _bare.Step(2);
            VelmoraLauncherOverlay.Instance?.CloseLauncherToLogin();
            _bare.Step(60);
        }
        _bare.Runtime.Enter();
        _bare.Step();
        _host.Runtime.Enter();
    }

    /// <summary>The sheet opened on the full bag: the page's 45 cards, the paperdoll, the belt and the summary.</summary>
    [Benchmark]
    public void OpenSheetOnFullBag()
    {
        _host.Runtime.Enter();
        _hud.CloseUnifiedInventory();
        _hud.OpenUnifiedInventory(1, false);
    }

    [Benchmark]
    public void PageFlip()
    {
        _host.Runtime.Enter();
        _page = (_page + 1) % 4;
        _hud.SwitchInventoryPage(_page);
    }

    /// <summary>228 item sets in one frame: the hub, then the sheet, paperdoll, belt and inspector drawn again once.</summary>
    [Benchmark]
    public int FullRefresh228InAFrameStep()
    {
        _host.Runtime.Enter();
        foreach (var (h, p) in _refresh) _hub.ProcessIncomingPacket(h, p);
        _host.Step();
        return _hub.InventoryItems.Count;
    }

    [Benchmark]
    public string LongestTooltip()
    {
        _host.Runtime.Enter();
        return VelmoraTooltipBuilder.BuildDetailedTooltip(8010, 1, LongSockets, LongAttrs);
    }
}
