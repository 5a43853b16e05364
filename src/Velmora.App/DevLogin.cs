using System.Globalization;
using Velmora.Client.Frontend;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;

namespace Velmora.App;

/// <summary>
/// Development shortcut past the lobby: once the launcher has closed, logs in with the given
/// account (its password from VELMORA_DEV_PASSWORD, never from the command line, never logged),
/// creates a character in an empty slot and enters the world with it. Refused in builds that talk
/// to production servers.
/// </summary>
internal sealed class DevLogin : Component
{
    public const string PasswordVariable = "VELMORA_DEV_PASSWORD";

    private string _account = "";
    private string _password = "";
    private byte _slot;
    private bool _started;
    private bool _selected;
    private bool _sawLauncherRun;
    private string[] _chat = [];
    private bool _inWorld;
    private bool _shown;
    private readonly List<Action> _undo = new();

    /// <summary>Adds the driver to the runtime, or logs why not and returns false.</summary>
    public static bool TryInstall(Runtime runtime, string account, int slot, IReadOnlyList<string>? chat = null)
    {
        if (SessionSettings.IsProductionEndpointsActive)
        {
            Log.Error("[App] --dev-login is refused in builds that use the production servers.");
            return false;
        }
        if (slot is < 0 or > 3 || string.IsNullOrWhiteSpace(account))
        {
            Log.Error("[App] --dev-login needs an account name and --dev-slot 0 to 3.");
            return false;
        }
        var password = Environment.GetEnvironmentVariable(PasswordVariable);
        if (string.IsNullOrEmpty(password))
        {
            Log.Error($"[App] --dev-login needs the account's password in {PasswordVariable}.");
            return false;
        }
        Log.Secrets.Register(password);
        var obj = new SceneObject(runtime, nameof(DevLogin));
        runtime.DontDestroyOnLoad(obj);
        var d = obj.AddComponent<DevLogin>();
        d._account = account.Trim();
        d._password = password;
        d._slot = (byte)slot;
        d._chat = chat?.ToArray() ?? [];
        return true;
    }

    protected override void Update()
    {
        if (_started)
        {
            SayOnceInWorld();
            return;
        }
        var hub = GameNetworkManager.Instance;
        var launcher = VelmoraLauncherOverlay.Instance;
        if (hub == null) return;
        if (launcher != null)
        {
            // Wait for the patch run to finish, then close the launcher as its play button does.
            if (launcher.IsRunning) { _sawLauncherRun = true; return; }
            if (!_sawLauncherRun && launcher.IsShown) return;
            if (launcher.IsShown) launcher.CloseLauncherToLogin();
        }
        _started = true;
        hub.OnLoginSuccessEvent += OnCharacters;
        hub.OnCharacterCreateSuccessEvent += OnCreated;
        _undo.Add(() => { hub.OnLoginSuccessEvent -= OnCharacters; hub.OnCharacterCreateSuccessEvent -= OnCreated; });
        Log.Info($"[App] Development login as '{_account}', slot {_slot.ToString(CultureInfo.InvariantCulture)}.");
        hub.username = _account;
        hub.password = _password;
        hub.ConnectAndLogin();
    }

    /// <summary>The line said once the world shows without the loading screen over it.</summary>
    public const string WorldShownLine = "[App] Development login: the world shows.";

    /// <summary>
    /// Once the character stands in the world: a mark for whoever measures the run, then the chat
    /// lines asked for; once the loading screen has gone too, a line that whoever drives the window
    /// can wait on instead of guessing how long the fade takes on a slow machine.
    /// </summary>
    private void SayOnceInWorld()
    {
        if (_inWorld)
        {
            if (!_shown && !VelmoraLoadingOverlay.IsLoading)
            {
                _shown = true;
                Log.Info(WorldShownLine);
            }
            return;
        }
        if (GameNetworkManager.Instance is not { } hub || hub.CurrentPhase != NetworkPhase.Phase_Game || hub.LocalPlayerObject == null) return;
        _inWorld = true;
        Runtime.Mark("world");
        foreach (var line in _chat) hub.SendChat(line, 0);
        if (_chat.Length > 0) Runtime.Mark("chat-sent");
    }

    private void OnCharacters(TSimplePlayer[] slots)
    {
        var hub = GameNetworkManager.Instance;
        if (hub == null || _selected) return;
        if (_slot < slots.Length && slots[_slot].dwID != 0)
        {
            _selected = true;
            hub.SendCharacterSelect(_slot, true, true);
            return;
        }
        // An empty slot gets a warrior named after the account.
        var name = new string(_account.Where(char.IsLetterOrDigit).Take(12).ToArray());
        if (name.Length < 3) name = "Gezgin" + _slot.ToString(CultureInfo.InvariantCulture);
        hub.SendCharacterCreate(_slot, name, 0, 0, 4, 3, 5, 3);
    }

    private void OnCreated(byte slot, TSimplePlayer player)
    {
        if (_selected || slot != _slot) return;
        _selected = true;
        GameNetworkManager.Instance?.SendCharacterSelect(_slot, true, true);
    }

    protected override void OnDestroy()
    {
        foreach (var u in _undo) u();
        _undo.Clear();
    }
}
