namespace Velmora.Client.Session;

public sealed partial class GameNetworkManager
{
    /// <summary>
    /// Forgets what the server told about the session, as far as <paramref name="scope"/> reaches.
    /// Raises <see cref="OnSessionReset"/> first, so listeners still see the old state; views that
    /// show session data clear themselves there (see <see cref="HubSubscriptions.OnSessionReset"/>).
    /// Then each feature forgets its share, then the hub its own road. Never touches the link or
    /// the connection session machine; safe to repeat.
    /// </summary>
    public void ResetSession(SessionResetScope scope)
    {
        OnSessionReset?.Invoke(scope);
        foreach (var feature in _features) feature.Reset(scope);
        if (scope >= SessionResetScope.CharacterSelect)
        {
            // The login road, the map load and the local character.
            CancelInvoke("ConnectToGameServer");
            CancelInvoke("ReconnectAfterWarp");
            CancelInvoke("FallbackLoadMapScene");
            _pendingEnterGame = false;
            _isSampleSceneActive = false;
            _isLoadingMapScene = false;
            _warpPendingUntilSpawn = false;
            _directEnterAfterWarp = false;
            _pendingMapSceneLoad = false;
            _awaitingSelectEnter = false;
            _requestedPhaseSelect = false;
            hasInitialPosition = false;
            _hasEnteredWorldOnce = false;
            _warpStartedAt = -1;
            _autoSelectSlotAfterRelogin = -1;
            _loadedSceneMapIndex = -1;
            Entities.ForgetLocalCharacter();
        }
        OnInventoryChanged?.Invoke();
    }
}
