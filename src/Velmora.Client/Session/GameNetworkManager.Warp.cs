/*
 * Moves the session between channels, maps and the login screen by closing and reopening the
 * network link. A warp packet records the new position, channel and port, marks the warp as
 * pending, closes the link silently and schedules ReconnectAfterWarp, which connects straight to
 * the game port. The pending flags, shared with the frame step, keep the warp open until
 * CompleteWarpAfterSpawn, a timeout or a failed connection ends it. Connection events branch on
 * those flags and on whether the link is a lobby link, so a lost gameplay link goes to
 * ConnectionSession while a lobby link is handled here.
 */
using System.Globalization;
using Velmora.Client.Frontend;
using Velmora.Client.Net;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Session;

public sealed partial class GameNetworkManager
{
    /// <summary>Longest wait for "/logout" or "/quit" to reach the socket before the link closes.</summary>
    public const int GoodbyeFlushMilliseconds = 200;

    public int CurrentChannel
    {
        get => _currentChannel;
        set => _currentChannel = value;
    }

    /// <summary>
    /// BeginAutomatedReconnectAttempt copies this into gamePort when it is above zero, because a
    /// warp may have left gamePort on another port.
    /// </summary>
    public int ChannelBaseGamePort => _channelBaseGamePort;

    /// <summary>
    /// Turns the port named in a warp packet into the one to connect to; port 0 means none was
    /// named and keeps the fallback.
    /// </summary>
    public static int MapRawServerPortToGatewayPort(ushort rawPort, int currentAuthPort, int fallbackPort)
    {
        if (rawPort == 0) return fallbackPort;
        // The 100 offset applies only when the authentication port is 11100 or higher: with 11102,
        // raw port 12020 becomes 12120, while with 11002 it stays 12020.
        if (currentAuthPort >= 11100 && rawPort >= 11000 && rawPort <= 13999) return rawPort + 100;
        return rawPort;
    }

    /// <summary>
    /// Derives a channel from a port by number ranges alone; ChannelOfPort asks it only when this
    /// run's port list does not hold the port.
    /// </summary>
    public static int InferChannelFromPort(int port)
    {
        // This test must come first, since ports above 13098 would otherwise fall through to
        // channel 1.
        if (port > 13098) return 99;
        // Undoes the 100 offset so both port forms share one rule.
        if (port >= 12100 && port <= 12199) port -= 100;
        // Each channel spans 20 ports, so 12102 becomes 12002 and gives 1, and 12120 becomes 12020
        // and gives 2. Integer division drops the remainder, and the range ends at channel 4.
        if (port >= 12000 && port <= 12079) return (port - 12000) / 20 + 1;
        return 1;
    }

    /// <summary>The game port of a channel: this run's channel ports where they name it, else the channel port rule.</summary>
    public int ChannelPort(int channel) =>
        channel >= 1 && channel <= _channelPorts.Length ? _channelPorts[channel - 1] : SessionSettings.GetChannelPort(channel, authPort);

    /// <summary>The channel of a game port: its place in this run's channel ports, else inferred from the port.</summary>
    public int ChannelOfPort(int port) => Array.IndexOf(_channelPorts, port) is >= 0 and var i ? i + 1 : InferChannelFromPort(port);

    /// <summary>
    /// Makes the port current for both the next connection and later reconnects, then derives the
    /// channel from it. Values of zero or below change nothing.
    /// </summary>
    public void SetChannelPort(int gwPort)
    {
        if (gwPort <= 0) return;
        _channelBaseGamePort = gwPort;
        gamePort = gwPort;
        var ch = ChannelOfPort(gwPort);
        // The ports are already stored here, so a new port within the same channel takes effect
        // without raising the event.
        if (ch == _currentChannel) return;
        _currentChannel = ch;
        OnChannelChanged?.Invoke(ch);
    }

    private void HandleChannelPacket(byte header, PacketReader reader)
    {
        var ch = TPacketGCChannel.Read(header, reader).channel;
        // Zero names no channel, so the current one stays.
        if (ch == 0) return;
        _currentChannel = ch;
        // Only channels 1 to 4 move the base port; with 99 the channel changes but reconnects keep
        // the earlier base port.
        if (ch is >= 1 and <= 4)
        {
            var port = ChannelPort(ch);
            if (port > 0) _channelBaseGamePort = port;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Active channel -> CH{0} (port={1})", ch, gamePort));
        OnChannelChanged?.Invoke(ch);
    }

    /// <summary>
    /// Checks the request locally and sends it as a chat command. The current channel does not
    /// change here: the switch happens when the server answers with a warp.
    /// </summary>
    public void RequestChannelSwitch(int targetChannel)
    {
        if (targetChannel is not (1 or 2)) { PushLocalSystemNotice("Seçilen kanal şu an kullanılamıyor."); return; }
        if (!IsConnected || _currentPhase != NetworkPhase.Phase_Game) { PushLocalSystemNotice("Kanal değiştirmek için oyunda olmalısınız."); return; }
        // 99 is the channel InferChannelFromPort gives for ports above 13098; it and map indexes
        // from 10000 up refuse a switch.
        if (_currentChannel == 99 || CurrentMapIndex >= 10000) { PushLocalSystemNotice("Bu bölgede kanal değiştirilemez."); return; }
        if (targetChannel == _currentChannel)
        {
            PushLocalSystemNotice(string.Format(CultureInfo.InvariantCulture, "Zaten CH{0} kanalındasınız.", targetChannel));
            return;
        }
        // Remembered so that HandleWarpPacket can tell a requested switch from an ordinary warp.
        _pendingChannelSwitchTarget = targetChannel;
        SendChat(string.Format(CultureInfo.InvariantCulture, "/kanal {0}", targetChannel), 0);
    }

    /// <summary>
    /// Handles both map warps and channel switches: it updates position and channel, shows the
    /// loading overlay, then drops the link and reconnects after a short delay.
    /// </summary>
    private void HandleWarpPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCWarp.Read(header, reader);
        UpdateCurrentMapBase(p.lX, p.lY);
        mainCharacterServerX = p.lX;
        mainCharacterServerY = p.lY;
        hasInitialPosition = false;
        // Death does not carry over a warp; the event fires only if the player was dead.
        if (isLocalPlayerDead)
        {
            isLocalPlayerDead = false;
            OnLocalPlayerRevived?.Invoke();
        }
        var newPort = MapRawServerPortToGatewayPort(p.wPort, authPort, gamePort);
        var inferred = ChannelOfPort(newPort);
        var target = _pendingChannelSwitchTarget;
        // Consumed at once, so one request marks only one warp as a switch.
        _pendingChannelSwitchTarget = 0;
        var isSwitch = target > 0;
        if (isSwitch)
        {
            // The requested channel wins over the one inferred from the port, which may be the old
            // gamePort when the packet carries port 0.
            _currentChannel = target;
            var port = ChannelPort(target);
            if (port > 0) _channelBaseGamePort = port;
            OnChannelChanged?.Invoke(target);
        }
        else if (inferred != _currentChannel)
        {
            _currentChannel = inferred;
            OnChannelChanged?.Invoke(inferred);
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] GC_WARP -> Map #{0} ({1}) CH{2} @ ({3},{4}) rawPort={5} -> gwPort={6}",
            CurrentMapIndex, CurrentMapName, _currentChannel, p.lX, p.lY, p.wPort, newPort));
        var overlay = VelmoraLoadingOverlay.EnsureInstance();
        if (isSwitch)
            overlay.Show(VelmoraLoadingOverlay.LoadingMode.Warp,
                string.Format(CultureInfo.InvariantCulture, "CH{0} · {1}", _currentChannel, CurrentMapName),
                string.Format(CultureInfo.InvariantCulture, "CH{0} kanalına geçiliyor...", _currentChannel), CurrentMapIndex);
        else
            overlay.Show(VelmoraLoadingOverlay.LoadingMode.Warp, CurrentMapName ?? "", "Bölge kapısı açılıyor...", CurrentMapIndex);
        _requestedPhaseSelect = false;
        // Set before the link closes: it makes IsWarpInProgress true and keeps the disconnect
        // handler from treating the close as unexpected.
        _directEnterAfterWarp = true;
        _warpPendingUntilSpawn = true;
        // Starts the frame step's watchdog, which calls RecoverFromWarpTimeout after 30 seconds.
        _warpStartedAt = Now;
        Entities.DeferAndClearSpawnQueues();
        _pendingWarpGamePort = newPort;
        _pendingEnterGame = true;
        _pendingMapSceneLoad = true;
        ResetSession(SessionResetScope.Warp);
        Entities.ForgetLocalPlayerObject();
        // Drops connects already scheduled, so that an older one cannot compete with the reconnect
        // below.
        CancelInvoke("ConnectToGameServer");
        CancelInvoke("ReconnectAfterWarp");
        _networkClient!.Disconnect(true);
        Invoke("ReconnectAfterWarp", ReconnectAfterWarp, 0.15f);
    }

    public void ReconnectAfterWarp()
    {
        // The new link goes directly to a game server, not through authentication.
        _isAuthServerConnection = false;
        _currentPhase = NetworkPhase.Phase_Close;
        if (_pendingWarpGamePort > 0) gamePort = _pendingWarpGamePort;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Reconnecting after GC_WARP -> {0}:{1}...", serverIP, gamePort));
        _networkClient!.Connect(serverIP, gamePort);
    }

    /// <summary>
    /// Called by the frame step's watchdog. All three flags behind IsWarpInProgress are cleared,
    /// otherwise the watchdog could fire again; a full login then replaces the stuck warp.
    /// </summary>
    public void RecoverFromWarpTimeout()
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, "[Network] Warp timed out after {0:F0}s; returning to a clean authenticated session.", WarpTimeoutSeconds));
        _directEnterAfterWarp = false;
        _isLoadingMapScene = false;
        _warpPendingUntilSpawn = false;
        _pendingMapSceneLoad = false;
        _pendingEnterGame = false;
        _warpStartedAt = -1;
        Entities.DeferAndClearSpawnQueues();
        Entities.DeferEntitySpawns = false;
        VelmoraLoadingOverlay.Instance?.Hide(0.15f);
        OnStatusMessageEvent?.Invoke("Işınlanma zaman aşımına uğradı; bağlantı güvenli biçimde yenileniyor...");
        ConnectAndLogin();
    }

    /// <summary>Called when the staged spawning after a warp's map load has finished.</summary>
    public void CompleteWarpAfterSpawn()
    {
        _warpPendingUntilSpawn = false;
        _directEnterAfterWarp = false;
        _warpStartedAt = -1;
    }

    /// <summary>One automatic reconnect attempt: a full login from the authentication server that re-enters the last slot.</summary>
    public void BeginAutomatedReconnectAttempt()
    {
        if (string.IsNullOrWhiteSpace(serverIP)) serverIP = GetPlatformDefaultServerIP();
        if (_channelBaseGamePort > 0) gamePort = _channelBaseGamePort;
        CancelInvoke("ConnectToGameServer");
        CancelInvoke("ReconnectAfterWarp");
        CancelInvoke("FallbackLoadMapScene");
        _directEnterAfterWarp = false;
        _warpPendingUntilSpawn = false;
        _awaitingSelectEnter = false;
        // Makes the next character list enter the last used slot by itself.
        _autoSelectSlotAfterRelogin = _lastSelectedCharSlot;
        ResetSession(SessionResetScope.Reconnect);
        _networkClient!.Disconnect(true);
        _currentPhase = NetworkPhase.Phase_Close;
        _isAuthServerConnection = true;
        _networkClient.Connect(serverIP, authPort);
    }

    // ---- Connection events -----------------------------------------------------------------

    private bool IsLobbyLink => !_isSampleSceneActive && (ConnectionSession == null || !ConnectionSession.IsReconnectingFlow);

    private void HandleOnConnected()
    {
        _entryAwaitingGamePhase = false;
        Log.Info("[Network] Socket connected! Waiting for Handshake / Phase...");
    }

    /// <summary>
    /// Sorts a lost link into three cases: a warp, which reconnects by itself; a lobby link, which
    /// at most reports a failed character entry; and gameplay, which goes to ConnectionSession.
    /// </summary>
    private void HandleOnDisconnected()
    {
        Log.Warning("[Network] Socket disconnected from server.");
        var lobbyLink = IsLobbyLink;
        _currentPhase = NetworkPhase.Phase_Close;
        // Only requests the clearing; the frame step does it after the queued connection events
        // have run.
        _shouldClearEntitiesOnMainThread = true;
        // During a warp the overlay stays up to cover the reconnect.
        if (!_directEnterAfterWarp && VelmoraLoadingOverlay.IsLoading) VelmoraLoadingOverlay.Instance!.Hide(0.15f);
        if (lobbyLink || _directEnterAfterWarp)
        {
            if (_awaitingSelectEnter && !_directEnterAfterWarp)
            {
                _awaitingSelectEnter = false;
                OnSelectEnterFailedEvent?.Invoke("Sunucu baglantisi kapandi. Lutfen tekrar deneyin.");
            }
            return;
        }
        LocalPlayerMovement?.ResetCombatState(false);
        ConnectionSession.OnUnexpectedDisconnect(true);
    }

    /// <summary>
    /// Unlike a disconnect, a failed connect also ends a running warp, so its flags are cleared
    /// before the failure goes to the login view or to ConnectionSession.
    /// </summary>
    private void HandleOnConnectionFailed(Exception error)
    {
        Log.Error("[Network] Connection failed: " + error.Message);
        var lobbyLink = IsLobbyLink;
        _currentPhase = NetworkPhase.Phase_Close;
        _directEnterAfterWarp = false;
        _warpPendingUntilSpawn = false;
        _warpStartedAt = -1;
        if (VelmoraLoadingOverlay.IsLoading) VelmoraLoadingOverlay.Instance!.Hide(0.15f);
        if (lobbyLink)
        {
            OnLoginFailureEvent?.Invoke("Sunucuya bağlanılamadı. İnternet bağlantınızı kontrol edip tekrar deneyin.");
            return;
        }
        ConnectionSession.OnReconnectAttemptConnectFailed(error.Message);
    }

    // ---- Returns ---------------------------------------------------------------------------

    public void RequestCharacterSelect()
    {
        // The server can be asked for character selection only over a live, settled link;
        // otherwise the player goes back to login.
        if (!IsConnected || IsWarpInProgress || VelmoraLoadingOverlay.IsLoading)
        {
            ReturnToLoginScreen();
            return;
        }
        _requestedPhaseSelect = true;
        SendChat("/phase_select", 0);
        PushLocalSystemNotice("Karakter seçim ekranına geçiliyor...");
    }

    public void ReturnToLoginScreen()
    {
        _pendingReturnToCharacterSelect = false;
        _sentInitialEmpireSelect = false;
        _requestedPhaseSelect = false;
        CancelInvoke("ConnectAndLogin");
        var sentGoodbye = false;
        if (_networkClient != null && _networkClient.IsConnected)
        {
            // A failed send is only logged, so the logout still completes; sentGoodbye stays false
            // and the wait for the queue is skipped.
            try { SendChat("/logout", 0); sentGoodbye = true; }
            catch (Exception e) { Log.Warning("[Network] Sending /logout failed: " + e.Message); }
        }
        ConnectionSession.SetState(ConnectionState.Disconnected);
        ResetSession(SessionResetScope.FullLogout);
        CloseAfterGoodbye(sentGoodbye);
        _isSampleSceneActive = false;
        if (VelmoraLoadingOverlay.IsLoading) VelmoraLoadingOverlay.Instance!.Hide(0.05f);
        VelmoraReconnectOverlay.HideIfPresent();
        LoadLoginScene();
    }

    public void QuitApplicationCleanly()
    {
        var sentGoodbye = false;
        if (IsConnected)
        {
            try { SendChat("/quit", 0); sentGoodbye = true; }
            catch (Exception e) { Log.Warning("[Network] Sending /quit failed: " + e.Message); }
        }
        ConnectionSession.SetState(ConnectionState.Disconnected);
        CloseAfterGoodbye(sentGoodbye);
        Runtime.RequestQuit();
    }

    /// <summary>
    /// Waits only if a goodbye was queued, blocking the calling thread for about 200 ms at most,
    /// then closes silently so the logout does not start a reconnect.
    /// </summary>
    private void CloseAfterGoodbye(bool sentGoodbye)
    {
        if (_networkClient == null) return;
        if (sentGoodbye) WaitForOutgoingDrained(_networkClient, GoodbyeFlushMilliseconds);
        _networkClient.Disconnect(true);
    }

    private void LoadLoginScene()
    {
        if (Runtime.Scenes.CanLoad(LoginScene.Name)) Runtime.Scenes.LoadScene(LoginScene.Name, LoadSceneMode.Single);
    }
}
