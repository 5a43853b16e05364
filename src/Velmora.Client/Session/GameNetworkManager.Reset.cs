using Velmora.Client.Fx;
using Velmora.Client.Ui.Items;
using Velmora.Client.World;
using Velmora.Engine.Core;

namespace Velmora.Client.Session;

public sealed partial class GameNetworkManager
{
    private Routine? _stagedSpawnRoutine;
    private Routine? _fishingResultRoutine;
    private Routine? _autoRebaitRoutine;
    private Routine? _delayedCastRoutine;
    internal readonly List<uint> _deferredSpawnQueue = new();
    internal readonly HashSet<uint> _deferredSpawnSet = new();
    internal readonly List<uint> _liveSpawnQueue = new();

    /// <summary>
    /// Forgets what the server told about the session, as far as <paramref name="scope"/> reaches.
    /// Raises <see cref="OnSessionReset"/> first, so listeners still see the old state.
    /// Never touches the link or the connection session machine; safe to repeat.
    /// </summary>
    public void ResetSession(SessionResetScope scope)
    {
        // 1. Listeners first.
        OnSessionReset?.Invoke(scope);
        // 2. Staged spawning and the deferred queue.
        StopAndForget(ref _stagedSpawnRoutine);
        _deferredSpawnQueue.Clear();
        _deferredSpawnSet.Clear();
        // 3. Entities, ground items, shop signs and booths, the live queue.
        ClearAllEntities();
        // 4. Quickslots.
        if (scope >= SessionResetScope.Reconnect)
        {
            Array.Clear(_quickslots);
            OnQuickslotsChanged?.Invoke();
        }
        // 5. Windows that show session data.
        if (VelmoraItemShopUI.Instance is { } mall) { mall.Hide(); mall.ResetMall(); }
        VelmoraBulkToolsUI.Instance?.Close();
        VelmoraOfflineShopUI.Instance?.ResetSession();
        VelmoraWindowsSystemsUI.Instance?.ResetSession();
        // 6. Item windows and storages.
        _inventoryItems.Clear();
        _equipmentItems.Clear();
        _beltItems.Clear();
        _dragonSoulItems.Clear();
        _switchbotItems.Clear();
        _safeboxItems.Clear();
        _mallItems.Clear();
        _specialStorages.Clear();
        SafeboxSizePages = 0;
        MallSizePages = 0;
        // 7. Affects.
        _activeAffects.Clear();
        _activeAffectTypes.Clear();
        OnSkillAffectsCleared?.Invoke();
        OnAffectsChanged?.Invoke();
        // 8. Duel opponents.
        _duelOpponents.Clear();
        _arenaDuelOpponents.Clear();
        _revengeDuelOpponents.Clear();
        ActiveDuelOpponentVid = 0;
        // 9. Fishing and mining.
        IsLocalPlayerFishing = false;
        IsFishBiting = false;
        CurrentBiteFishVnum = 0;
        _fishingGeneration++;
        StopAndForget(ref _fishingResultRoutine);
        StopAndForget(ref _autoRebaitRoutine);
        StopAndForget(ref _delayedCastRoutine);
        if (LocalPlayerObject is { } lp) VelmoraEffectsManager.ClearFishingEffects(lp);
        foreach (var r in _digRoutines.Values) StopRoutine(r);
        _digRoutines.Clear();
        // 10. Whispers and friends.
        if (scope == SessionResetScope.FullLogout)
        {
            WhisperInbox.SetCharacter("");
            _friends.Clear();
            OnFriendsChanged?.Invoke();
        }
        // 11. Exchange and NPC shop.
        _exchange.Reset();
        OnExchangeUpdated?.Invoke();
        OnShopClosed?.Invoke();
        // 12. A buffered local character add.
        _hasBufferedLocalCharAdd = false;
        // 13. Party, quests, target, dead flag and status effects.
        if (scope >= SessionResetScope.Reconnect)
        {
            _partyMembers.Clear();
            OnPartyUpdated?.Invoke();
            QuestInfo.Clear();
            LetterOrder.Clear();
            OnLettersChanged?.Invoke();
            _questTargets.Clear();
            _atlasLocations.Clear();
            targetVID = 0;
            targetName = "";
            targetHPPercent = 0;
            OnTargetUpdated?.Invoke(0, "", 0, 0, 0);
            isLocalPlayerDead = false;
            localAffectWord0 = 0;
            localAffectWord1 = 0;
            LocalPlayerObject?.GetComponent<VelmoraStatusStateController>()?.ClearAllStatusEffects();
        }
        // 14. The login road, map load and local character.
        if (scope >= SessionResetScope.CharacterSelect)
        {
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
            _securityCheckedThisSession = false;
            IsSecurityActive = false;
            HasPendingSecurityDialog = false;
            hasInitialPosition = false;
            _hasEnteredWorldOnce = false;
            _warpStartedAt = -1;
            _autoSelectSlotAfterRelogin = -1;
            _loadedSceneMapIndex = -1;
            mainCharacterVID = 0;
            ComboLevel = 0;
            mainCharacterMountVnum = 0;
            mainCharacterIsGM = false;
            ForgetLocalPlayerObject();
        }
        // 15. Every scope.
        OnInventoryChanged?.Invoke();
    }

    private void StopAndForget(ref Routine? routine)
    {
        if (routine != null) StopRoutine(routine);
        routine = null;
    }

    private void ForgetLocalPlayerObject()
    {
        _localPlayerObject = null;
        _localPlayerBuiltRace = ushort.MaxValue;
        _localPlayerArmorTier = 0;
    }

    /// <summary>Destroys every entity object and forgets the records, ground items, shop booths and the live queue.</summary>
    public void ClearAllEntities()
    {
        foreach (var obj in _activeEntities.Values) SceneObject.Destroy(obj);
        _activeEntities.Clear();
        _entityRecords.Clear();
        _groundItems.Clear();
        _liveSpawnQueue.Clear();
        VelmoraOfflineShopController.Instance?.ClearAllShopEntities();
    }

    private void DeferAndClearSpawnQueues()
    {
        _deferEntitySpawns = true;
        _deferredSpawnQueue.Clear();
        _deferredSpawnSet.Clear();
        _liveSpawnQueue.Clear();
    }

    // Entity creation, movement batching and the local character add belong to the world Parts
    // of the hub; until they exist these steps have nothing to do.
    private void FlushSyncPositionIfReady() { }
    private void FlushPendingLocalCharAddIfTimedOut() { }
    private void PollPendingAssetLoads() { }
    private void DrainLiveSpawnQueue() { }
    private void ClearQuestInfoAndLetters()
    {
        QuestInfo.Clear();
        LetterOrder.Clear();
        OnLettersChanged?.Invoke();
    }

    // Nameplates and panels look guild names up in the catalog.
    private void RegisterGuildName(uint guildId, string name)
    {
        _guildNames[guildId] = name;
        Data.OrvaneDatabase.RegisterGuildName(guildId, name);
    }
    internal readonly Dictionary<uint, string> _guildNames = new();
    public string GetGuildName(uint guildId) => _guildNames.TryGetValue(guildId, out var n) ? n : "";
}
