using Velmora.Client.Frontend;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game;
using Velmora.Engine.Ui.Testing;
using Velmora.Tests.Session;

namespace Velmora.Tests.Frontend;

/// <summary>The whole client on the headless host with the DevServer, driven through the lobby's UI only.</summary>
public sealed class LobbyHarness : IAsyncDisposable
{
    public const string User = "ayse";
    public const string Password = "Gizli-Parola1";
    public const string DeleteCode = "9081726";

    public LobbyHarness(Func<DevServerHost, (int Auth, int Game)>? ports = null, Action<DevServerOptions>? server = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-lobby-" + Guid.NewGuid().ToString("N"));
        var options = new DevServerOptions { AuthPort = 0, DataDir = dir, AutoRegister = true, PasswordHashIterations = 1_000, RegisterDeleteCode = DeleteCode };
        server?.Invoke(options);
        Session = new SessionHarness(options, ports);
        Ui = new UiDriver(Session.Host);
        Session.Host.Step(2);
        // These tests are about the lobby: the launcher in front of it (unreachable here) steps aside.
        VelmoraLauncherOverlay.Instance?.CloseLauncherToLogin();
        Session.Host.Step();
    }

    public SessionHarness Session { get; }
    public UiDriver Ui { get; }
    public LobbyUIController Lobby => Session.Host.Runtime.FindObjectOfType<LobbyUIController>()!;
    public DevServerHost Server => Session.Server;

    /// <summary>An account with two characters: slot 0 in a guild, slot 2 without one; slots 1 and 3 empty.</summary>
    public void SeedAccount(byte empire = 1)
    {
        Session.CreateAccount(User, Password, DeleteCode);
        Server.Accounts.Update(User, a =>
        {
            a.Empire = empire;
            a.Slots[0] = new CharacterRecord { Id = 5, Name = "Işıl", Job = 1, Level = 12, PlayMinutes = 75, St = 30, Ht = 95, Dx = 0, Iq = 47, X = 420000, Y = 900000, GuildName = "Ejder<b>", GuildId = 9 };
            a.Slots[2] = new CharacterRecord { Id = 6, Name = "Çağrı", Job = 7, Level = 3, PlayMinutes = 0, St = 5, Ht = 5, Dx = 5, Iq = 5, X = 420000, Y = 900000 };
            return 0;
        });
    }

    /// <summary>Types the account into the fields (Tab between them) and presses Enter; waits for the select screen.</summary>
    public void LogInWithKeys(string user = User, string password = Password)
    {
        Ui.TypeInto("ID_EditLine", user);
        Ui.Press(Velmora.Engine.Input.Key.Tab);
        Ui.Type(password);
        Ui.Press(Velmora.Engine.Input.Key.Enter);
        WaitForScreen(LobbyUIController.Screen.CharacterSelect);
    }

    public void WaitForScreen(LobbyUIController.Screen screen) =>
        Session.WaitUntil(() => Lobby.CurrentScreen == screen, "the " + screen + " screen");

    public void WaitUntil(Func<bool> condition, string what, double seconds = 15) => Session.WaitUntil(condition, what, seconds);

    public string Text(string name) => Ui.ReadText(name);

    public ValueTask DisposeAsync() => Session.DisposeAsync();
}
