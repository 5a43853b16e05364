using BenchmarkDotNet.Attributes;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.Bench;

/// <summary>
/// The in-game HUD over a hub fed with the DevServer's packets: one frame with the chat history
/// panel open on 200 lines and six cooldown veils running (goal: under 0.3 ms, nothing allocated
/// in steady state); one received chat line with the panel open (goal: under 1 ms); building the
/// whole HUD (goal: under 15 ms).
/// </summary>
[MemoryDiagnoser]
public class HudBench
{
    private HeadlessHost _host = null!;
    private GameNetworkManager _hub = null!;
    private GameHUDController _hud = null!;
    private byte[] _line = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Runtime.Enter();
        _hub = new SceneObject(_host.Runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        var skills = new WireValues[255];
        for (var v = 0; v < 255; v++) skills[v] = new WireValues { ["bLevel"] = (byte)(v is >= 1 and <= 6 ? 10 : 0) };
        Feed(ServerPackets.MainCharacter(1005, 0, "Deniz", 420000, 900000, 0, 1, 1), PointsModule.Points(new HeroState()),
            ServerPackets.Fixed(76, new WireValues { ["skills"] = skills }));
        foreach (var (cell, vnum, count) in BagModule.StartBag) Feed(ServerPackets.ItemSet(1, cell, vnum, count));
        Feed(ServerPackets.QuickslotAdd(32, 1, 0), ServerPackets.QuickslotAdd(33, 1, 3));
        for (var i = 0; i < 200; i++) Feed(ServerPackets.ChatLine((byte)(i % 7), 0, 0, $"Satır {i}: Çağlayan ışığı ğüşiöç bir sohbet satırı"));
        _line = ServerPackets.ChatLine(0, 0, 0, "Yeni satır: ğüşiöç İĞÜŞÖÇ");
        _hud = new SceneObject(_host.Runtime, "GameHUDController").AddComponent<GameHUDController>();
        _host.Step(2);
        _hud.ToggleChatHistoryPanel(false);
        for (uint v = 1; v <= 6; v++) _hud.StartSkillCooldown(v, 1e6f);
        _host.Step(10);
    }

    private void Feed(params byte[][] packets)
    {
        foreach (var p in packets) _hub.ProcessIncomingPacket(p[0], p[1..]);
    }

    [Benchmark]
    public void HudFrame() => _host.Step();

    private HeadlessHost? _bare;

    /// <summary>The same frame without the HUD: what the engine and the hub cost by themselves.</summary>
    [Benchmark]
    public void FrameWithoutHud()
    {
        if (_bare == null)
        {
            _bare = new HeadlessHost();
            new SceneObject(_bare.Runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
            _bare.Step(10);
        }
        _bare.Step();
        _host.Runtime.Enter();
    }

    [Benchmark]
    public void ReceiveChatLine() => _hub.ProcessIncomingPacket(_line[0], _line[1..]);

    [Benchmark]
    public void BuildHud()
    {
        var hud = new SceneObject(_host.Runtime, "GameHUDController").AddComponent<GameHUDController>();
        _host.Step();
        SceneObject.Destroy(hud.SceneObject);
    }
}
