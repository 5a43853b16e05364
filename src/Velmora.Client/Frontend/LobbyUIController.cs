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

    protected override void Start()
    {
        var hub = new HubSubscriptions(this)
            .On(h => h.OnStatusMessageEvent += OnStatus, h => h.OnStatusMessageEvent -= OnStatus)
            .On(h => h.OnLoginSuccessEvent += OnLoginSuccess, h => h.OnLoginSuccessEvent -= OnLoginSuccess)
            .On(h => h.OnLoginFailureEvent += OnFailure, h => h.OnLoginFailureEvent -= OnFailure)
            .On(h => h.OnSelectEnterFailedEvent += OnFailure, h => h.OnSelectEnterFailedEvent -= OnFailure)
            .Hub;
        if (hub != null && hub.ConsumePendingReturnToCharacterSelect() && hub.LastLoginPlayers != null)
        {
            CurrentScreen = Screen.CharacterSelect;
            SelectedSlot = hub.LastSelectedCharSlot;
        }
    }

    private void OnStatus(string text) => StatusText = text;
    private void OnFailure(string text) => LastFailure = text;
    private void OnLoginSuccess(Net.TSimplePlayer[] slots) => CurrentScreen = Screen.CharacterSelect;

    public const float EnterGiveUpSeconds = 14f;
    public const string EnterTimeoutText = "Sunucudan yanıt alınamadı. Lütfen tekrar deneyin.";

    /// <summary>The enter button: shows the loading screen and selects the slot; gives up after 14 s without the game phase.</summary>
    public void EnterSelected(byte slot)
    {
        var hub = GameNetworkManager.Instance;
        if (hub == null) return;
        SelectedSlot = slot;
        VelmoraLoadingOverlay.EnsureInstance().Show(VelmoraLoadingOverlay.LoadingMode.EnterGame, "", "", -1);
        hub.SendCharacterSelect(slot, true, true);
        CancelInvoke("EnterTimeout");
        Invoke("EnterTimeout", EnterTimeout, EnterGiveUpSeconds);
    }

    private void EnterTimeout()
    {
        var hub = GameNetworkManager.Instance;
        if (hub == null || hub.CurrentPhase is Net.NetworkPhase.Phase_Game or Net.NetworkPhase.Phase_Dead) return;
        VelmoraLoadingOverlay.Instance?.Hide(0.15f);
        LastFailure = EnterTimeoutText;
    }

    /// <summary>The create button: the four stats are 5.</summary>
    public void CreateCharacter(byte slot, string name, ushort job, byte shape) =>
        GameNetworkManager.Instance?.SendCharacterCreate(slot, name, job, shape, 5, 5, 5, 5);

    /// <summary>The delete dialog, with the typed code (it starts with the configured default code).</summary>
    public void DeleteCharacter(byte slot, string code) => GameNetworkManager.Instance?.SendCharacterDelete(slot, code);

    /// <summary>The default delete code the delete dialog starts with; empty when none is configured.</summary>
    public string DefaultDeleteCode => SessionSettings.GetDefaultDeleteCode(Runtime);

    /// <summary>A channel button: the channel's port becomes the game port of the next login.</summary>
    public void ChooseChannel(int channel)
    {
        var hub = GameNetworkManager.Instance;
        hub?.SetChannelPort(SessionSettings.GetChannelPort(channel, hub.authPort));
    }

    /// <summary>The back button of character select.</summary>
    public void Back() => GameNetworkManager.Instance?.ReturnToLoginScreen();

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
