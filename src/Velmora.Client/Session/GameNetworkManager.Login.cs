/*
 * Carries the client from the authentication server, through the game server and character
 * selection, into the world, and back again. ConnectAndLogin opens the first connection; the
 * server's phase packets then drive the rest through HandlePhasePacket, which sends credentials,
 * returns to the select screen or loads the map. A successful authentication yields a login key,
 * and the client reconnects to the game port and presents that key instead of the password. The
 * login success packet fills the slot list and then either waits for the user's choice or resumes
 * a selection interrupted by a port change or a lost connection. Fields such as
 * _directEnterAfterWarp, _autoSelectSlotAfterRelogin and _entryAwaitingGamePhase carry that intent
 * across reconnects, so the order in which they are set and cleared matters.
 */
using System.Globalization;
using Velmora.Client.Frontend;
using Velmora.Client.Net;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Session;

public sealed partial class GameNetworkManager
{
    public const string ClientVersionFileName = "OrvaneDistribute.exe";
    public const string ClientVersionTimestamp = "5147946028";

    /// <summary>Device identification sent with Login3 when the platform gives none.</summary>
    public Func<string?> DeviceIdentifierSource { get; set; } = () => null;

    // ---- Queries ---------------------------------------------------------------------------

    public TSimplePlayer[]? LastLoginPlayers => _lastLoginPlayers;
    public byte LastSelectedCharSlot => _lastSelectedCharSlot;
    public byte SelectedEmpire => _selectedEmpire;
    public uint LoginKey => _loginKey;

    /// <summary>
    /// Out-of-range slots and null entries both give an empty string, so callers need no bounds or
    /// null check.
    /// </summary>
    public string GetLoginSlotGuildName(int slot) =>
        slot < 0 || slot >= _lastLoginGuildNames.Length ? "" : _lastLoginGuildNames[slot] ?? "";

    /// <summary>
    /// Reading clears the flag, so each return to character select is reported to one caller only.
    /// HandleSelectPhase raises it.
    /// </summary>
    public bool ConsumePendingReturnToCharacterSelect()
    {
        var v = _pendingReturnToCharacterSelect;
        _pendingReturnToCharacterSelect = false;
        return v;
    }

    /// <summary>
    /// Extrapolates the server clock in milliseconds from the last handshake. With 50000 received
    /// at local time 10.0, a call at 12.5 returns 52500. Until a handshake has supplied a non-zero
    /// time, the local clock is used instead. The arithmetic is unchecked so that the 32-bit value
    /// wraps rather than throws.
    /// </summary>
    public uint GetServerTime()
    {
        if (_lastServerTime == 0) return unchecked((uint)(long)(Now * 1000.0));
        return unchecked(_lastServerTime + (uint)(long)((Now - _lastServerTimeReceivedLocalTime) * 1000.0));
    }

    // ---- The road --------------------------------------------------------------------------

    /// <summary>
    /// Starts the login road at the authentication server:
    /// 1. blank address → platform default; 2. the lobby's channel port becomes the game port;
    /// 3. cancel pending game connects; 4. clear the road's flags; 5. state ConnectingAuth;
    /// 6. silent close; 7. status text; 8. connect to the authentication port.
    /// </summary>
    public void ConnectAndLogin()
    {
        if (string.IsNullOrWhiteSpace(serverIP)) serverIP = GetPlatformDefaultServerIP();
        // The first call remembers the port configured at that moment; later calls put it back, so
        // a login started after gamePort was changed still goes to the lobby's channel.
        if (_channelBaseGamePort <= 0) _channelBaseGamePort = gamePort; else gamePort = _channelBaseGamePort;
        CancelInvoke("ConnectToGameServer");
        CancelInvoke("ReconnectAfterWarp");
        _directEnterAfterWarp = false;
        _warpPendingUntilSpawn = false;
        _hasEnteredWorldOnce = false;
        _awaitingSelectEnter = false;
        _sentInitialEmpireSelect = false;
        _requestedPhaseSelect = false;
        ConnectionSession.SetState(ConnectionState.ConnectingAuth);
        _networkClient!.Disconnect(true);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Connecting to Auth Server at {0}:{1}...", serverIP, authPort));
        OnStatusMessageEvent?.Invoke("Sunucuya bağlanılıyor...");
        // The phase from the old connection must not survive into the new one:
        // HandleHandshakePacket picks its reply header from it, and in Phase_Close it sends no
        // reply until the server announces a phase.
        _currentPhase = NetworkPhase.Phase_Close;
        // SendLoginCredentials reads this flag to choose between the password login and the key
        // login, so it is set before Connect.
        _isAuthServerConnection = true;
        _networkClient.Connect(serverIP, authPort);
    }

    public void ConnectToGameServer()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Connecting to Game Server (CH1) at {0}:{1}...", serverIP, gamePort));
        OnStatusMessageEvent?.Invoke("Oyun kanalına bağlanılıyor...");
        _currentPhase = NetworkPhase.Phase_Close;
        _isAuthServerConnection = false;
        // During a reconnect the session keeps its current state, which other checks of
        // IsReconnectingFlow depend on.
        if (!ConnectionSession.IsReconnectingFlow) ConnectionSession.SetState(ConnectionState.ConnectingGame);
        _networkClient!.Connect(serverIP, gamePort);
    }

    /// <summary>
    /// Called when the server announces Phase_Login or Phase_Auth. The authentication server gets
    /// the name, password and device text; the game server gets the name and the key stored by
    /// HandleAuthSuccessPacket, so that key must have arrived first.
    /// </summary>
    public void SendLoginCredentials()
    {
        if (_isAuthServerConnection)
        {
            var device = DeviceIdentifierSource();
            if (string.IsNullOrEmpty(device)) device = "TARNO_CLIENT";
            Log.Info("[Network] Sending Login3 (171) for user: " + username + "...");
            Send(new TPacketCGLogin3
            {
                header = (byte)PacketHeaders.HEADER_CG_LOGIN3,
                login = username,
                passwd = _password,
                adwClientKey = new uint[4],
                cHWInfo = device,
            });
        }
        else
        {
            Log.Info("[Network] Sending Login2 (109) for user: " + username + "...");
            Send(new TPacketCGLogin2
            {
                header = (byte)PacketHeaders.HEADER_CG_LOGIN2,
                login = username,
                dwLoginKey = _loginKey,
                adwClientKey = new uint[4],
            });
        }
    }

    /// <summary>
    /// Records the choice locally at once; a later empire packet from the server overwrites it in
    /// HandleEmpirePacket. Without a connection nothing is sent and the stored empire stays as it
    /// was.
    /// </summary>
    public void SendEmpireSelect(byte empireId)
    {
        if (!IsConnected) return;
        _selectedEmpire = empireId;
        Send(new TPacketCGEmpire { bHeader = (byte)PacketHeaders.HEADER_CG_EMPIRE, bEmpire = empireId });
        Log.Info("[Network] Sent CG_EMPIRE = " + empireId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Selects a slot by one of three routes: log in again if the connection is gone, reconnect if
    /// the character is hosted on another port, or send the select packet on the current
    /// connection. The first two come back here through HandleLoginSuccessPacket once the new login
    /// succeeds.
    /// </summary>
    public void SendCharacterSelect(byte slotIndex, bool allowPortRedirect, bool resetSecurityCheck)
    {
        _lastSelectedCharSlot = slotIndex;
        _awaitingSelectEnter = true;
        if (resetSecurityCheck)
        {
            Security.CheckedThisSession = false;
            HasPendingSecurityDialog = false;
        }
        if (!IsConnected)
        {
            Log.Warning($"[Network] Socket disconnected before selecting slot {slotIndex} -> auto re-authenticating...");
            // The slot outlives the new login here, because ConnectAndLogin clears
            // _awaitingSelectEnter; the second pass through this method sets that flag again.
            _autoSelectSlotAfterRelogin = slotIndex;
            ConnectAndLogin();
            return;
        }
        if (allowPortRedirect && _lastLoginPlayers != null && slotIndex < _lastLoginPlayers.Length)
        {
            var slot = _lastLoginPlayers[slotIndex];
            int target;
            var hasTarget = true;
            // A slot port of zero names no particular host, so the target equals the current port
            // and the packet goes out on this connection.
            if (slot.wPort == 0)
            {
                target = gamePort;
                if (gamePort <= 0) hasTarget = false;
            }
            else
            {
                target = MapRawServerPortToGatewayPort(slot.wPort, authPort, gamePort);
            }
            if (hasTarget && target != gamePort)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Slot {0} ({1}) hosted on rawPort={2} -> redirecting {3} -> {4}",
                    slotIndex, slot.szName, slot.wPort, gamePort, target));
                _pendingWarpGamePort = target;
                // Tells the next login success to select _lastSelectedCharSlot straight away, and
                // keeps the select and close phases seen in between from being taken as a return
                // to the lobby or a failed entry.
                _directEnterAfterWarp = true;
                _pendingEnterGame = true;
                _pendingMapSceneLoad = true;
                hasInitialPosition = false;
                // Pending connects are cancelled before the new one is scheduled, so that an older
                // timer cannot open a competing connection.
                CancelInvoke("ConnectToGameServer");
                CancelInvoke("ReconnectAfterWarp");
                _networkClient!.Disconnect(true);
                Invoke("ReconnectAfterWarp", ReconnectAfterWarp, 0.12f);
                return;
            }
        }
        Send(new TPacketCGPlayerSelect { header = (byte)PacketHeaders.HEADER_CG_CHARACTER_SELECT, index = slotIndex });
    }

    /// <summary>
    /// The packet names two of the stats differently: vit is sent as Con and intel as Int.
    /// </summary>
    public void SendCharacterCreate(byte slotIndex, string charName, ushort job, byte shape, byte vit, byte intel, byte str, byte dex)
    {
        Send(new TPacketCGPlayerCreate
        {
            header = (byte)PacketHeaders.HEADER_CG_CHARACTER_CREATE,
            index = slotIndex,
            name = charName,
            job = job,
            shape = shape,
            Con = vit,
            Int = intel,
            Str = str,
            Dex = dex,
        });
    }

    public void SendCharacterDelete(byte slotIndex, string? privateCode)
    {
        if (!IsConnected) return;
        // A null or empty code falls back to the default from the session settings.
        var code = string.IsNullOrEmpty(privateCode) ? SessionSettings.GetDefaultDeleteCode(Runtime) : privateCode;
        Log.Secrets.Register(code);
        Send(new TPacketCGPlayerDelete { header = (byte)PacketHeaders.HEADER_CG_CHARACTER_DELETE, index = slotIndex, privateCode = code });
    }

    /// <summary>The last packets of the road: client version, enter game, and once per selection the security check line.</summary>
    public void SendEnterGame()
    {
        // Marks the entry as already requested. If a loading phase follows, HandleLoadingPhase
        // sees this and does not queue a second enter; the game or dead phase clears it.
        _entryAwaitingGamePhase = true;
        Send(new TPacketCGClientVersion
        {
            header = (byte)PacketHeaders.HEADER_CG_CLIENT_VERSION,
            filename = ClientVersionFileName,
            timestamp = ClientVersionTimestamp,
        });
        Send(new TPacketCGEnterGame { header = (byte)PacketHeaders.HEADER_CG_ENTERGAME });
        // The flag stays set across later map entries and is cleared by SendCharacterSelect when
        // resetSecurityCheck is true, so the command goes out again after such a selection.
        if (!Security.CheckedThisSession)
        {
            Security.CheckedThisSession = true;
            SendChat("/open_security 0", 0);
        }
    }

    // ---- Handlers --------------------------------------------------------------------------

    private void HandleHandshakePacket(PacketReader reader)
    {
        var hs = TPacketCGHandshake.Read((byte)PacketHeaders.HEADER_GC_HANDSHAKE, reader);
        // The clock sample is stored even when the phase below calls for no reply.
        _lastServerTime = hs.dwTime;
        _lastServerTimeReceivedLocalTime = Now;
        byte header;
        // From character select onward the same packet body is answered as a time sync; during the
        // handshake phase it is answered as a handshake.
        switch (_currentPhase)
        {
            case NetworkPhase.Phase_Select or NetworkPhase.Phase_Loading or NetworkPhase.Phase_Game or NetworkPhase.Phase_Dead:
                header = (byte)PacketHeaders.HEADER_CG_TIME_SYNC;
                break;
            case NetworkPhase.Phase_Handshake:
                header = (byte)PacketHeaders.HEADER_CG_HANDSHAKE;
                break;
            default:
                return;
        }
        Send(new TPacketCGHandshake
        {
            bHeader = header,
            dwHandshake = hs.dwHandshake,
            dwTime = unchecked(hs.dwTime + (uint)(hs.lDelta * 2)),
            lDelta = 0,
        });
    }

    private void HandlePhasePacket(byte header, PacketReader reader)
    {
        var phase = TPacketGCPhase.Read(header, reader).Phase;
        _currentPhase = phase;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Server phase transition: {0} ({1})", phase, (int)phase));
        // Returns before ClearAllEntities, so entities already received survive the move into the
        // game or dead phase.
        if (phase is NetworkPhase.Phase_Game or NetworkPhase.Phase_Dead)
        {
            _awaitingSelectEnter = false;
            _entryAwaitingGamePhase = false;
            ConnectionSession.SetState(ConnectionState.InGame);
            var lobby = Runtime.FindObjectOfType<LobbyUIController>();
            lobby?.SceneObject.SetActive(false);
            if (_isSampleSceneActive) EnsureGameHUD();
            return;
        }
        ClearAllEntities();
        switch (phase)
        {
            case NetworkPhase.Phase_Close:
                // A close while the map scene is active and no load or warp is under way counts as
                // a lost connection. Otherwise, a close while a selection awaits its answer is
                // reported as a failed entry, unless a port redirect caused it.
                if (_isSampleSceneActive && !_isLoadingMapScene && !_directEnterAfterWarp && !_warpPendingUntilSpawn)
                {
                    ConnectionSession.OnUnexpectedDisconnect(true);
                }
                else if (_awaitingSelectEnter && !_directEnterAfterWarp)
                {
                    _awaitingSelectEnter = false;
                    VelmoraLoadingOverlay.Instance?.Hide(0.15f);
                    OnSelectEnterFailedEvent?.Invoke("Sunucu karakter girisini kapatti. Lutfen tekrar deneyin.");
                }
                break;
            case NetworkPhase.Phase_Login or NetworkPhase.Phase_Auth:
                SendLoginCredentials();
                break;
            case NetworkPhase.Phase_Select:
                HandleSelectPhase();
                break;
            case NetworkPhase.Phase_Loading:
                HandleLoadingPhase();
                break;
        }
    }

    private void HandleSelectPhase()
    {
        // An explicit request for character select overrides these guards; without one, a select
        // phase during a warp, map load or relogin is only a step on the way and must not throw
        // the player back to the lobby.
        var transient = !_requestedPhaseSelect &&
            (_directEnterAfterWarp || _warpPendingUntilSpawn || _isLoadingMapScene || _autoSelectSlotAfterRelogin >= 0 || ConnectionSession.IsReconnectingFlow);
        if (transient)
        {
            Log.Info("[Network] Ignoring transient PHASE_SELECT during active map warp / relogin.");
            return;
        }
        // On a first login none of these flags is set, so the phase is ignored here and the
        // character list arrives through HandleLoginSuccessPacket.
        if (!(_requestedPhaseSelect || _isSampleSceneActive || _hasEnteredWorldOnce)) return;

        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "[Network] Returned to PHASE_SELECT from gameplay (active core port={0}) -> closing old descriptor cleanly & loading Character Select!", gamePort));
        if (_lastLoginPlayers != null && _lastSelectedCharSlot < _lastLoginPlayers.Length && _lastLoginPlayers[_lastSelectedCharSlot].dwID != 0)
        {
            // Turns the current port back into the raw form kept in the slot list. With authPort
            // 11100, gamePort 13100 is stored as 13000; with authPort below 11100 it is stored
            // unchanged.
            var raw = gamePort >= 11100 && gamePort <= 14099 && authPort >= 11100 ? gamePort - 100 : gamePort;
            _lastLoginPlayers[_lastSelectedCharSlot].wPort = (ushort)raw;
        }
        _requestedPhaseSelect = false;
        ResetSession(SessionResetScope.CharacterSelect);
        _networkClient!.Disconnect(true);
        ConnectionSession.SetState(ConnectionState.InSelect);
        if (VelmoraLoadingOverlay.IsLoading) VelmoraLoadingOverlay.Instance!.Hide(0.05f);
        VelmoraReconnectOverlay.HideIfPresent();
        _pendingReturnToCharacterSelect = true;
        CancelInvoke("ConnectAndLogin");
        Invoke("ConnectAndLogin", ConnectAndLogin, 0.25f);
        LoadLoginScene();
    }

    private void HandleLoadingPhase()
    {
        _awaitingSelectEnter = false;
        // Entry is still owed only if SendEnterGame has not already been sent for this selection.
        _pendingEnterGame = !_entryAwaitingGamePhase;
        _pendingMapSceneLoad = true;
        // With no position known yet, a delayed fallback is armed; cancelling first keeps a
        // repeated loading phase from leaving two timers.
        if (!hasInitialPosition)
        {
            CancelInvoke("FallbackLoadMapScene");
            Invoke("FallbackLoadMapScene", FallbackLoadMapScene, 3.5f);
        }
        // The right map is already on screen, so no scene load is needed and the enter packets can
        // go out at once, if still owed.
        if (hasInitialPosition && _isSampleSceneActive && _loadedSceneMapIndex == CurrentMapIndex)
        {
            _pendingMapSceneLoad = false;
            if (!_pendingEnterGame) return;
            _pendingEnterGame = false;
            SendEnterGame();
            return;
        }
        LoadSceneForCurrentMap();
    }

    private void HandleAuthSuccessPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCAuthSuccess.Read(header, reader);
        _loginKey = p.dwLoginKey;
        Log.Info("[Network] Auth server accepted the account (result " + p.bResult.ToString(CultureInfo.InvariantCulture) + ").");
        // The authentication connection has done its job once the key is stored; the game server
        // connection follows after a short delay.
        _networkClient!.Disconnect(true);
        Invoke("ConnectToGameServer", ConnectToGameServer, 0.35f);
    }

    private void HandleLoginSuccessPacket(byte header, PacketReader reader)
    {
        Quests.ClearQuestInfoAndLetters();
        var p = TPacketGCLoginSuccess.Read(header, reader);
        _currentPhase = NetworkPhase.Phase_Select;
        _lastLoginPlayers = p.players;
        var names = new string[4];
        // Builds exactly four names whatever the packet holds, with missing or null ones as empty
        // strings, so the loops below can index them freely.
        for (var i = 0; i < 4; i++) names[i] = p.guildName != null && i < p.guildName.Length ? p.guildName[i] ?? "" : "";
        _lastLoginGuildNames = names;

        if (_directEnterAfterWarp)
        {
            _directEnterAfterWarp = false;
            Log.Info($"[Network] Direct-enter after core/warp switch -> selecting slot {_lastSelectedCharSlot} on port {gamePort}");
            // Port redirect is off here because this connection is already the result of one;
            // allowing it could bounce the client between ports.
            SendCharacterSelect(_lastSelectedCharSlot, false, false);
            return;
        }
        if (_autoSelectSlotAfterRelogin >= 0)
        {
            var slot = (byte)_autoSelectSlotAfterRelogin;
            // Reset to -1, meaning no slot, before selecting, so that the next ordinary login
            // stops at the character list.
            _autoSelectSlotAfterRelogin = -1;
            Log.Info($"[Network] Auto-relogin complete -> entering slot {slot}");
            SendCharacterSelect(slot, true, false);
            return;
        }
        for (var i = 0; i < 4; i++)
        {
            var gid = p.guildId != null && i < p.guildId.Length ? p.guildId[i] : 0;
            if (gid != 0 && names[i].Length > 0) Data.OrvaneDatabase.RegisterGuildName(gid, names[i]);
        }
        _hasAnyCharacter = p.players.Any(s => s.dwID != 0);
        // An account with no characters and no empire gets empire 3 by default, once per login,
        // since ConnectAndLogin clears the flag.
        if (!_hasAnyCharacter && _selectedEmpire == 0 && !_sentInitialEmpireSelect)
        {
            _sentInitialEmpireSelect = true;
            SendEmpireSelect(3);
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] LOGIN SUCCESSFUL! Received {0} slots (hasChars={1}, empire={2}).", 4, _hasAnyCharacter, _selectedEmpire));
        OnLoginSuccessEvent?.Invoke(p.players);
    }

    private void HandleLoginFailurePacket(byte header, PacketReader reader)
    {
        var status = TPacketGCLoginFailure.Read(header, reader).szStatus ?? "";
        Log.Error("[Network] LOGIN FAILED! Status: " + status);
        _networkClient!.Disconnect(true);
        // A reconnect in progress may take over the failure; then neither the state change nor the
        // failure event below happens.
        if (ConnectionSession.TryHandleLoginFailureDuringReconnect(status)) return;
        ConnectionSession.SetState(ConnectionState.Disconnected);
        OnLoginFailureEvent?.Invoke(status);
    }

    private void HandleEmpirePacket(byte header, PacketReader reader)
    {
        _selectedEmpire = TPacketGCEmpire.Read(header, reader).bEmpire;
        Log.Info("[Network] Empire ID = " + _selectedEmpire.ToString(CultureInfo.InvariantCulture));
    }

    private void HandleCharacterCreateSuccessPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCPlayerCreateSuccess.Read(header, reader);
        if (_lastLoginPlayers != null && p.bAccountCharacterIndex < _lastLoginPlayers.Length)
            _lastLoginPlayers[p.bAccountCharacterIndex] = p.player;
        _hasAnyCharacter = true;
        OnCharacterCreateSuccessEvent?.Invoke(p.bAccountCharacterIndex, p.player);
    }

    private void HandleCharacterCreateFailurePacket(byte header, PacketReader reader) =>
        OnCharacterCreateFailureEvent?.Invoke(TPacketGCCreateFailure.Read(header, reader).bType);

    private void HandleCharacterDeleteSuccessPacket(PacketReader reader)
    {
        var slot = reader.ReadByte();
        // The slot is replaced by a blank record rather than removed, so the other slots keep
        // their index; its dwID of 0 is what marks a slot as empty elsewhere.
        if (_lastLoginPlayers != null && slot < _lastLoginPlayers.Length)
            _lastLoginPlayers[slot] = new TSimplePlayer { szName = "", bDummy = new byte[4] };
        if (slot < _lastLoginGuildNames.Length) _lastLoginGuildNames[slot] = "";
        Log.Info("[Network] Character deleted cleanly at slot " + slot.ToString(CultureInfo.InvariantCulture));
        OnCharacterDeleteSuccessEvent?.Invoke(slot);
    }

    private void HandleCharacterDeleteFailurePacket()
    {
        Log.Warning("[Network] Character delete rejected (wrong social ID / guild leader / level limit).");
        OnCharacterDeleteFailureEvent?.Invoke();
    }
}
