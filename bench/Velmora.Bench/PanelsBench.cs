using BenchmarkDotNet.Attributes;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Panels;
using Velmora.Client.World;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.Bench;

/// <summary>
/// The character panels over a hub fed with the DevServer's packets. Goals: with the status tab
/// open, a points packet refreshes the 80 rows in under 0.1 ms, creating no scene object and
/// allocating only the changed texts; the buff bar's ten chips refresh in under 20 µs; opening
/// any tab takes under 2 ms (the windows are built once); the 0.5 s live tick of the open hunt
/// panel and dungeon tracker takes under 50 µs.
/// </summary>
[MemoryDiagnoser]
public class PanelsBench
{
    private HeadlessHost _host = null!;
    private GameNetworkManager _hub = null!;
    private GameHUDController _hud = null!;
    private VelmoraPanelsOverlay _sheet = null!;
    private byte[][] _points = [];

    internal VelmoraPanelsOverlay Sheet => _sheet;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Runtime.Enter();
        _hub = new SceneObject(_host.Runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        var skills = new WireValues[255];
        for (var v = 0; v < 255; v++) skills[v] = new WireValues { ["bLevel"] = (byte)(v is >= 1 and <= 6 ? 10 : 0) };
        Feed(ServerPackets.MainCharacter(1005, 0, "Deniz", 420000, 900000, 0, 1, 1), PointsModule.Points(new HeroState()),
            ServerPackets.Fixed(76, new WireValues { ["skills"] = skills }), ServerPackets.Time(1_000_000));
        foreach (var (cell, vnum, count) in ItemsModule.StartBag)
            Feed(ServerPackets.ItemSetFull(1, cell, vnum, count, PanelsModule.StartSockets(vnum), null));
        Feed(ServerPackets.ItemSet(1, 184, 1100));
        // Ten affects beside the switched-on potion: more than the bar shows, of every kind of label.
        uint[] types = [3, 4, 19, 209, 510, 516, 531, 535, 63, 64, 65];
        int[] durations = [90, 7200, 0, 30, 600, 0, 180, 86400, 45, 3000, 20];
        for (var i = 0; i < types.Length; i++) Feed(ServerPackets.AffectAdd(types[i], (byte)(i + 1), 5 * i, 0, durations[i]));
        for (var d = 0; d < 8; d++) Feed(ServerPackets.ChatLine(5, 0, 0, $"takipinfo {d} {1_000_000 + 200 * d + 100}"));
        _hub.Entities.AdoptLocalPlayerObject(new SceneObject(_host.Runtime, "LocalPlayer").AddComponent<PlayerMovement>().SceneObject);
        _hud = new SceneObject(_host.Runtime, "GameHUDController").AddComponent<GameHUDController>();
        _host.Step(2);
        VelmoraLauncherOverlay.Instance?.CloseLauncherToLogin();
        _sheet = _hud.PanelsOverlay!;

        // Two points tables that differ in a few values (HP, SP, a bonus), as one packet after another does.
        var a = new HeroState();
        var b = new HeroState { Hp = 12_000, Sp = 4_000 };
        var bonus = new long[255];
        bonus[40] = 3;
        _points = [PointsModule.Points(a), PointsModule.Points(b, bonus)];
        _sheet.OpenCharacterTab(0);
        for (var i = 0; i < 4; i++) _sheet.OpenCharacterTab(i);
        _sheet.OpenCharacterTab(0);
        // The tracker first: opening it hides the hunt panel, opening the hunt panel leaves it.
        _hud.ToggleDungeonTrackerPanel();
        _hud.ToggleAutoHunt();
        _host.Step();
    }

    private void Feed(params byte[][] packets)
    {
        foreach (var p in packets) _hub.ProcessIncomingPacket(p[0], p[1..]);
    }

    /// <summary>A points packet through the dispatcher with the status tab open (the HUD's own listeners included).</summary>
    [Benchmark]
    public void PointsPacketWithStatusOpen()
    {
        var p = _points[_next++ & 1];
        _hub.ProcessIncomingPacket(p[0], p[1..]);
    }

    /// <summary>The 80 rows re-read after such a packet: the goal's part.</summary>
    [Benchmark]
    public void StatusRowsRefresh()
    {
        var p = _hub.allPoints;
        p[5] = (_next++ & 1) == 0 ? 12_500 : 12_000;
        _sheet.RefreshDetailedStatus();
    }

    [Benchmark]
    public void BuffBarRefresh() => _sheet.RefreshBuffBar();

    [Benchmark]
    public void LiveTick() => _hud.RefreshPcSystemsLive();
}

/// <summary>Opening each tab of the character sheet (goal: under 2 ms; the windows are built once, the skill and quest lists anew).</summary>
[MemoryDiagnoser]
public class PanelsTabBench
{
    private readonly PanelsBench _panels = new();
    private VelmoraPanelsOverlay _sheet = null!;

    [Params(0, 1, 2, 3)]
    public int Tab { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _panels.Setup();
        _sheet = _panels.Sheet;
    }

    [Benchmark]
    public void OpenTab()
    {
        _sheet.OpenCharacterTab(Tab);
        _sheet.CloseAllPanels();
    }
}
