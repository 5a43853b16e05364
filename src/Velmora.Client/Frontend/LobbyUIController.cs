using Velmora.Client.Session;
using Velmora.Engine.Core;

namespace Velmora.Client.Frontend;

/// <summary>
/// The lobby of the "Login" scene: login, channel, character select, create and delete.
/// It listens to the hub's lobby events and keeps what they said for its screens.
/// </summary>
public sealed class LobbyUIController : Component
{
    public enum Screen { Login, CharacterSelect }

    public Screen CurrentScreen { get; private set; } = Screen.Login;
    public int SelectedSlot { get; private set; }
    public string StatusText { get; private set; } = "";
    public string LastFailure { get; private set; } = "";

    private GameNetworkManager? _hub;

    protected override void Start()
    {
        _hub = GameNetworkManager.Instance;
        if (_hub == null) return;
        _hub.OnStatusMessageEvent += OnStatus;
        _hub.OnLoginSuccessEvent += OnLoginSuccess;
        _hub.OnLoginFailureEvent += OnFailure;
        _hub.OnSelectEnterFailedEvent += OnFailure;
        if (_hub.ConsumePendingReturnToCharacterSelect() && _hub.LastLoginPlayers != null)
        {
            CurrentScreen = Screen.CharacterSelect;
            SelectedSlot = _hub.LastSelectedCharSlot;
        }
    }

    protected override void OnDestroy()
    {
        if (_hub == null) return;
        _hub.OnStatusMessageEvent -= OnStatus;
        _hub.OnLoginSuccessEvent -= OnLoginSuccess;
        _hub.OnLoginFailureEvent -= OnFailure;
        _hub.OnSelectEnterFailedEvent -= OnFailure;
    }

    private void OnStatus(string text) => StatusText = text;
    private void OnFailure(string text) => LastFailure = text;
    private void OnLoginSuccess(Net.TSimplePlayer[] slots) => CurrentScreen = Screen.CharacterSelect;

    /// <summary>The login button: stores the typed account in the hub and starts the road.</summary>
    public void Login(string user, string password)
    {
        var hub = GameNetworkManager.Instance;
        if (hub == null) return;
        hub.username = user ?? "";
        hub.password = password ?? "";
        hub.ConnectAndLogin();
    }
}
