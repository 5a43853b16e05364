using System.Numerics;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.World;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;
using Velmora.Engine.Ui.Testing;
using Velmora.Tests.Session;

namespace Velmora.Tests.Hud;

/// <summary>
/// The whole client in the game against the DevServer, with its HUD built: the demo character
/// "Deniz" (a warrior, skill group 1) with the DevServer's points, bag and belt quickslots.
/// </summary>
internal sealed class HudHarness : IAsyncDisposable
{
    private HudHarness(SessionHarness session)
    {
        Session = session;
        Ui = new UiDriver(session.Host);
    }

    public SessionHarness Session { get; }
    public UiDriver Ui { get; }
    public GameNetworkManager Hub => Session.Hub;
    public GameHUDController Hud { get; private set; } = null!;
    public GameSession Server => Session.Server.Channels[0].Sessions.Single(s => s.InGame);

    /// <summary>Enters the game and waits for the HUD, the points and the belt.</summary>
    /// <param name="store">The client's store, to start again on what an earlier run kept.</param>
    public static HudHarness Enter(bool touch = false, bool localPlayer = true, double restartWaitScale = 1, double demoLifeSeconds = 0, byte job = 0, bool gathering = false, SessionHarness.InspectableStore? store = null, string? journalFile = null)
    {
        // Pings keep the link's watchdog quiet while frames run much faster than real time.
        var session = new SessionHarness(new DevServerOptions
        {
            AuthPort = 0, DataDir = Path.Combine(Path.GetTempPath(), "velmora-hud-" + Guid.NewGuid().ToString("N")),
            AutoRegister = false, PasswordHashIterations = 1_000, PingIntervalSeconds = 0.2, RestartWaitScale = restartWaitScale, DemoLifeSeconds = demoLifeSeconds,
            Gathering = gathering,
            JournalFile = journalFile,
        }, store: store);
        var h = new HudHarness(session);
        session.Host.Runtime.Screen.IsMobile = touch;
        // The launcher in front of the login (its patch run is not these tests' business) steps aside.
        session.Host.Runtime.Enter();
        Velmora.Client.Frontend.VelmoraLauncherOverlay.Instance?.CloseLauncherToLogin();
        session.Host.Step();
        session.CreateAccount("ayse", "Gizli-Parola1");
        session.Server.Accounts.Update("ayse", a => { a.Empire = 1; a.Slots[0] = new CharacterRecord { Id = 5, Name = "Deniz", Job = job, X = 420000, Y = 900000 }; return 0; });
        session.LoginToCharacterList("ayse", "Gizli-Parola1");
        session.Hub.SendCharacterSelect(0, true, true);
        session.WaitUntil(() => session.State == ConnectionState.InGame, "the game phase");
        session.WaitUntil(() => session.Host.Runtime.FindObjectOfType<GameHUDController>() is { CanvasObject: not null }, "the HUD");
        h.Hud = session.Host.Runtime.FindObjectOfType<GameHUDController>()!;
        session.WaitUntil(() => session.Hub.playerMaxHP > 0 && session.Hub.GetQuickslot(33).Type == 1 && session.Hub.InventoryItems.Count > 0 && session.Hub.GetSkillLevel((uint)(1 + 30 * (job % 4))) > 0, "points, bag, belt and skills");
        session.Host.Runtime.Enter();
        session.WaitUntil(() => !Velmora.Client.Frontend.VelmoraLoadingOverlay.IsLoading, "the loading screen gone");
        // Without a world scene the login scene stays, and the lobby's canvas would catch the
        // pointer over the world.
        h.Ui.TryFind("QvLobbyAuthenticCanvas")?.SetActive(false);
        if (localPlayer)
        {
            // The world builds the local player; here it is a bare controller.
            session.Hub.Entities.AdoptLocalPlayerObject(new SceneObject(session.Host.Runtime, "LocalPlayer").AddComponent<PlayerMovement>().SceneObject);
        }
        session.RunFor(0.1);
        return h;
    }

    public void WaitUntil(Func<bool> condition, string what, double realSeconds = 15) => Session.WaitUntil(condition, what, realSeconds);

    public void RunFor(double seconds) => Session.RunFor(seconds);

    public List<string> Seen(byte header) => Session.Server.Seen.Where(s => s.Server == "ch1" && s.Header == header).Select(s => s.Detail).ToList();

    public void WaitSeen(byte header, string detail) => WaitUntil(() => Seen(header).Contains(detail), $"header {header} '{detail}' at the DevServer");

    public Text TextOf(string path) => Ui.Find(path).GetComponent<Text>()!;

    public Vector2 CentreOf(string path) => Ui.ScreenRect(path).Center;

    public ValueTask DisposeAsync() => Session.DisposeAsync();
}
