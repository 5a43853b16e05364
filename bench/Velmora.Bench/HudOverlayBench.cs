using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.World;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;

namespace Velmora.Bench;

/// <summary>
/// The HUD's world overlays in a whole HUD frame, over a hub fed with the DevServer's packets: 44
/// nameplates in view, 6 ground labels with the loot drawer open, and a damage number every other
/// frame (30 a second at 60 frames, the pool full). Goal: under 0.5 ms; no bytes allocated per
/// frame in steady state, when nothing shown changes (each new number is a changed text). The
/// frame without the HUD is the host's and the hub's own share. Beside it, what one moved label
/// costs the layout against a whole pass of the HUD.
/// </summary>
[MemoryDiagnoser]
public class HudOverlayBench
{
    private HeadlessHost _host = null!;
    private GameNetworkManager _hub = null!;
    private GameHUDController _hud = null!;
    private UiSystem _ui = null!;
    private readonly List<byte[]> _damage = new();
    private int _frame;
    private RectTransform _label = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost { FrameSeconds = 1.0 / 60.0 };
        _host.Runtime.Enter();
        _hub = new SceneObject(_host.Runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        const uint me = 1005;
        Feed(ServerPackets.MainCharacter(me, 0, "Deniz", 420000, 900000, 0, 1, 1), PointsModule.Points(new HeroState()));
        for (uint i = 0; i < 6; i++)
            Feed(ServerPackets.ItemGroundAdd(500_000 + i, i == 0 ? 1u : 1100u, 420000 + (int)i * 40, 900000), ServerPackets.ItemOwnership(500_000 + i, i % 3 == 1 ? "Kaan" : ""));
        var spot = _hub.GroundItems[500_000].WorldPosition;
        var player = new SceneObject(_host.Runtime, "LocalPlayer").AddComponent<PlayerMovement>().SceneObject;
        _hub.Entities.AdoptLocalPlayerObject(player);
        player.Transform.Position = spot - new Vector3(0, 0, 2);
        var cam = new SceneObject(_host.Runtime, "Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = spot + new Vector3(0, 6, -14);
        cam.Transform.LookAt(spot + new Vector3(0, 1, 6), Vector3.UnitY);
        // 44 others within 28 m and in view: monsters, NPCs and players with a guild.
        for (var i = 0; i < 44; i++)
        {
            var o = new SceneObject(_host.Runtime, "Entity" + i);
            o.Transform.Position = spot + new Vector3(-10 + i % 11 * 2, 0, 2 + i / 11 * 3);
            var ne = o.AddComponent<NetworkedEntity>();
            ne.vid = 90_000u + (uint)i;
            ne.entityType = (byte)(i % 3 == 0 ? 1 : i % 3 == 1 ? 0 : 6);
            ne.entityName = "Sakin " + i;
            ne.entityLevel = (uint)(10 + i);
            ne.guildId = ne.entityType == 6 ? 1u + (uint)(i % 2) : 0;
        }
        for (var i = 0; i < 30; i++) _damage.Add(ServerPackets.Fixed(135, new WireValues { ["dwVID"] = me, ["flag"] = (byte)(i % 5 == 0 ? 0x20 : 0x01), ["damage"] = 100 + i * 37 }));
        _hud = new SceneObject(_host.Runtime, "GameHUDController").AddComponent<GameHUDController>();
        _host.Step(2);
        _hud.GroundLootBadge!.OnClick.Invoke();
        _ui = UiSystem.For(_host.Runtime);
        _label = _hud.Nameplates[5].Rt;
        for (var i = 0; i < 240; i++) Frame();
        Console.WriteLine($"// nameplates {_hud.Nameplates.Count(s => s.Root.ActiveSelf)}, numbers {_hud.DamageNumbers.Count(s => s.Active)}, labels {_hud.GroundLabels.Count(s => s.Root.ActiveSelf)}, drawer rows {_hud.GroundDrawerRows.Count(r => r.Root.ActiveSelf)}");
    }

    private void Feed(params byte[][] packets)
    {
        foreach (var p in packets) _hub.ProcessIncomingPacket(p[0], p[1..]);
    }

    private void Frame(bool damage = true)
    {
        if (++_frame % 2 == 0 && damage)
        {
            var p = _damage[_frame / 2 % _damage.Count];
            _hub.ProcessIncomingPacket(p[0], p[1..]);
        }
        _host.Step();
    }

    [Benchmark]
    public void HudFrameWithOverlays() => Frame();

    /// <summary>Nameplates, labels and drawer moving and redrawn, with no new number and nothing changed.</summary>
    [Benchmark]
    public void HudFrameOverlaysSteady() => Frame(damage: false);

    private HeadlessHost? _bare;

    /// <summary>The same world and hub without the HUD.</summary>
    [Benchmark]
    public void FrameWithoutHud()
    {
        if (_bare == null)
        {
            _bare = new HeadlessHost { FrameSeconds = 1.0 / 60.0 };
            _bare.Runtime.Enter();
            var hub = new SceneObject(_bare.Runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
            var p = ServerPackets.MainCharacter(1005, 0, "Deniz", 420000, 900000, 0, 1, 1);
            hub.ProcessIncomingPacket(p[0], p[1..]);
            hub.Entities.AdoptLocalPlayerObject(new SceneObject(_bare.Runtime, "LocalPlayer").AddComponent<PlayerMovement>().SceneObject);
            new SceneObject(_bare.Runtime, "Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            _bare.Step(10);
        }
        _bare.Step();
        _host.Runtime.Enter();
    }

    /// <summary>One pooled label moved, then the layout brought up to date.</summary>
    [Benchmark]
    public void LayoutAfterOneMovedLabel()
    {
        _label.AnchoredPosition = new Vector2(_frame++ % 2, 0);
        _ui.EnsureLayout();
    }

    /// <summary>The same through a whole pass of every canvas, as every change cost before.</summary>
    [Benchmark]
    public void WholeLayoutPass()
    {
        _label.AnchoredPosition = new Vector2(_frame++ % 2, 0);
        _ui.EnsureLayout(force: true);
    }
}
