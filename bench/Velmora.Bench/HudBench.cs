using BenchmarkDotNet.Attributes;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.Bench;

/// <summary>
/// The in-game HUD over a hub fed with the DevServer's packets: one frame with the chat history
/// panel open on 200 lines and six cooldown veils running through their texts (goal: under 0.3 ms, nothing allocated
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
        foreach (var (cell, vnum, count) in ItemsModule.StartBag) Feed(ServerPackets.ItemSet(1, cell, vnum, count));
        Feed(ServerPackets.QuickslotAdd(32, 1, 0), ServerPackets.QuickslotAdd(33, 1, 3));
        for (var i = 0; i < 200; i++) Feed(ServerPackets.ChatLine((byte)(i % 7), 0, 0, $"Satır {i}: Çağlayan ışığı ğüşiöç bir sohbet satırı"));
        _line = ServerPackets.ChatLine(0, 0, 0, "Yeni satır: ğüşiöç İĞÜŞÖÇ");
        _hud = new SceneObject(_host.Runtime, "GameHUDController").AddComponent<GameHUDController>();
        _host.Step(2);
        // In the game the launcher has closed long before the HUD stands.
        VelmoraLauncherOverlay.Instance?.CloseLauncherToLogin();
        _hud.ToggleChatHistoryPanel(false);
        KeepVeilsRunning();
        // One whole cooldown first, so every veil text has been shown once.
        for (var i = 0; i < (VeilSeconds + SkillSlots) * 60; i++) { KeepVeilsRunning(); _host.Step(); }
    }

    private const int SkillSlots = 6;
    private const float VeilSeconds = 30;

    /// <summary>Six cooldowns of 31 to 36 s, each started again just before it ends, so the veils run through their texts for as long as the benchmark runs.</summary>
    private void KeepVeilsRunning()
    {
        var now = (float)_host.Runtime.Time.UnscaledTime;
        for (uint v = 1; v <= SkillSlots; v++)
            if (!_hud.TryGetSkillCooldownEnd(v, out var end) || end - now < 0.5f) _hud.StartSkillCooldown(v, VeilSeconds + v);
    }

    private void Feed(params byte[][] packets)
    {
        foreach (var p in packets) _hub.ProcessIncomingPacket(p[0], p[1..]);
    }

    [Benchmark]
    public void HudFrame()
    {
        KeepVeilsRunning();
        _host.Step();
    }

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
