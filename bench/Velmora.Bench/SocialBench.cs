using System.Globalization;
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Velmora.Client.Session;
using Velmora.Client.Session.Features;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Panels;
using Velmora.Client.World;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;

namespace Velmora.Bench;

/// <summary>
/// The social panel over a hub fed with the DevServer's packets. The whispers window open on 200
/// friends and 200 conversations: a refresh for one more whisper or a friend logging in (goal:
/// under 0.5 ms, its rows reused: no scene object made after the first fill); opening a
/// conversation of 200 lines (goal: under 1 ms). The speech bubbles' step with 30 speakers in view
/// (goal: under 0.1 ms a frame, nothing allocated). The trade window drawn again from a full
/// trade (goal: under 0.2 ms).
/// </summary>
[MemoryDiagnoser]
public class SocialBench
{
    private HeadlessHost _host = null!;
    private GameNetworkManager _hub = null!;
    private VelmoraSocialPanel _panel = null!;
    private Camera _camera = null!;
    private readonly List<byte[]> _whispers = new(), _presence = new();
    private int _i;
    private int _objectsAfterFill;

    private const int Partners = 200;
    private static string Partner(int i) => SocialModule.CrowdFriendName(i + 1);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost { FrameSeconds = 1.0 / 60.0 };
        _host.Runtime.Enter();
        _hub = new SceneObject(_host.Runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        const uint me = 1005;
        Feed(ServerPackets.MainCharacter(me, 0, "Deniz", 420000, 900000, 0, 1, 1), PointsModule.Points(new HeroState()));
        Feed(ServerPackets.MessengerList(Enumerable.Range(0, Partners).Select(i => (Partner(i), i % 3 == 0)).ToArray()));
        // 200 conversations, the first of 200 lines.
        for (var n = 0; n < 200; n++) Feed(ServerPackets.WhisperLine(0, Partner(0), string.Create(CultureInfo.InvariantCulture, $"{n}. satır: Akşam zindana gidiyor musun? Çağlayan ışığı ğüşiöç")));
        for (var i = 1; i < Partners; i++) Feed(ServerPackets.WhisperLine(0, Partner(i), "Selam! Ben " + Partner(i) + "."));
        for (var i = 0; i < Partners; i++)
        {
            _whispers.Add(ServerPackets.WhisperLine(0, Partner(i), "Bir satır daha, ğüşiöç."));
            _presence.Add(ServerPackets.MessengerPresence(Partner(i), i % 2 == 0));
        }

        var player = new SceneObject(_host.Runtime, "LocalPlayer").AddComponent<PlayerMovement>().SceneObject;
        _hub.Entities.AdoptLocalPlayerObject(player);
        _camera = new SceneObject(_host.Runtime, "Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 2, -12);
        var hud = new SceneObject(_host.Runtime, "GameHUDController").AddComponent<GameHUDController>();
        _host.Step(2);
        _panel = hud.SceneObject.GetComponent<VelmoraSocialPanel>()!;

        // 30 speakers in view, each with a line over its head.
        var entities = (Dictionary<uint, SceneObject>)typeof(EntityFeature).GetField("_activeEntities", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(_hub.Entities)!;
        for (var i = 0; i < 30; i++)
        {
            var vid = 95_000u + (uint)i;
            var o = new SceneObject(_host.Runtime, "Speaker" + i);
            o.Transform.Position = new Vector3(-9 + i % 10 * 2, 0, i / 10 * 4);
            var ne = o.AddComponent<NetworkedEntity>();
            ne.vid = vid;
            ne.entityType = 6;
            ne.guildId = (uint)(i % 2);
            entities[vid] = o;
            _panel.HandleGeneralChatBubble(vid, 0, "Konuşan " + i + " : Köy meydanında buluşalım mı? Çok güzel fiyat veririm.");
        }

        // A trade with every cell of both sides filled.
        Feed(ServerPackets.Exchange(0, true, 91011));
        for (byte p = 0; p < 12; p++) Feed(ServerPackets.Exchange(1, true, 27001, 0, p, 3), ServerPackets.Exchange(1, false, 6100, 0, p, 2));
        Feed(ServerPackets.Exchange(3, true, 12_500), ServerPackets.Exchange(3, false, 150));

        _panel.ToggleWhisperInbox();
        _host.Step(2);
        for (var i = 0; i < 400; i++) WhisperRefresh();
        _objectsAfterFill = _host.Runtime.FindObjectsOfType<Velmora.Engine.Ui.Text>(includeInactive: true).Count;
        for (var i = 0; i < 10; i++) OpenLongConversation();
        for (var i = 0; i < 200; i++) BubbleStep();
        Console.WriteLine($"// rows {_panel.WhisperRows.Count}, conversations {_hub.WhisperInbox.Conversations.Count}, friends {_hub.Friends.Count}, bubbles {_panel.ChatBubbles.Values.Count(b => b.VisibleThisFrame)}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var texts = _host.Runtime.FindObjectsOfType<Velmora.Engine.Ui.Text>(includeInactive: true).Count;
        Console.WriteLine($"// texts after the first fill {_objectsAfterFill}, at the end {texts}");
    }

    private void Feed(params byte[][] packets)
    {
        foreach (var p in packets) _hub.ProcessIncomingPacket(p[0], p[1..]);
    }

    /// <summary>One whisper from one of the 200 partners: it moves to the top, the window is drawn again.</summary>
    [Benchmark]
    public void WhisperRefresh()
    {
        var p = _whispers[++_i % Partners];
        _hub.ProcessIncomingPacket(p[0], p[1..]);
    }

    /// <summary>A friend logging in or out: the window is drawn again.</summary>
    [Benchmark]
    public void FriendPresenceRefresh()
    {
        var p = _presence[++_i % Partners];
        _hub.ProcessIncomingPacket(p[0], p[1..]);
    }

    /// <summary>The conversation of 200 lines opened, after another one.</summary>
    [Benchmark]
    public void OpenLongConversation()
    {
        _panel.OpenWhisperWith(Partner(1 + ++_i % (Partners - 1)));
        _panel.OpenWhisperWith(Partner(0));
    }

    [Benchmark]
    public void BubbleStep() => _panel.StepSpeechBubbles(_camera, _hub);

    [Benchmark]
    public void TradeRedraw() => _panel.RefreshTradeUI();
}
