/*
 * Publishes what happens in the session, so that views can react without the hub knowing them. A
 * feature changes its state and calls the matching internal raiser, which invokes the event's
 * delegate directly; the subscribers run before the raiser returns. Nothing is queued or replayed,
 * so a view that subscribes late has to read the current state from the hub itself. With no
 * subscriber a raise does nothing.
 */
using System.Numerics;
using Velmora.Client.Net;

namespace Velmora.Client.Session;

// The hub's events. Field-like events add and remove through an atomic compare-and-swap on
// the delegate, so views may subscribe from any thread; callbacks run in subscription order,
// and a removal takes out the last occurrence. Every raise happens on the main thread.
public sealed partial class GameNetworkManager
{
    /// <summary>
    /// This event and the login, character and status events after it have no raiser below, so they
    /// can be raised only from inside the hub class.
    /// </summary>
    public event Action<TSimplePlayer[]>? OnLoginSuccessEvent;
    public event Action<string>? OnLoginFailureEvent;
    public event Action<byte, TSimplePlayer>? OnCharacterCreateSuccessEvent;
    public event Action<byte>? OnCharacterCreateFailureEvent;
    public event Action<byte>? OnCharacterDeleteSuccessEvent;
    public event Action? OnCharacterDeleteFailureEvent;
    public event Action<string>? OnSelectEnterFailedEvent;
    public event Action<string>? OnStatusMessageEvent;
    public event Action? OnPlayerStatsChanged;
    /// <summary>
    /// The arguments are, in order, the target's vid, name, minimum HP, maximum HP and HP
    /// percentage. The two int values sit side by side, so swapping them in a subscriber still
    /// compiles.
    /// </summary>
    public event Action<uint, string, int, int, byte>? OnTargetUpdated;
    public event Action? OnTargetBoardClosed;
    public event Action<uint>? OnEntityDied;
    public event Action<string>? OnServerRadarMobsEvent;
    public event Action<uint>? OnSkillAffectAdded;
    public event Action<uint>? OnSkillAffectRemoved;
    public event Action? OnSkillAffectsCleared;
    public event Action? OnDungeonTimerUpdated;
    public event Action<string, int>? OnRestartCooldownMessage;
    public event Action<uint, byte, string>? OnChatReceived;
    public event Action<uint, byte, string>? OnEntityOverheadSpeech;
    /// <summary>
    /// The bool tells whether a code is to be created, and the int carries the status value that
    /// goes with the request.
    /// </summary>
    public event Action<bool, int>? OnSecurityDialogRequested;
    public event Action? OnSecurityDialogClosed;
    public event Action<string>? OnSecurityFeedback;
    public event Action<bool>? OnSecurityStateChanged;
    public event Action? OnFriendsChanged;
    public event Action<string>? OnFriendInvite;
    public event Action? OnInventoryChanged;
    public event Action? OnAffectsChanged;
    public event Action? OnSkillsUpdated;
    public event Action? OnExchangeUpdated;
    public event Action<uint, string>? OnPvpDuelRequested;
    public event Action<uint, string>? OnPartyInviteReceived;
    public event Action? OnPartyUpdated;
    /// <summary>
    /// The first argument is a guild id, while the party invite and duel events with the same
    /// signature carry an entity vid.
    /// </summary>
    public event Action<uint, string>? OnGuildInviteReceived;
    public event Action? OnGuildInfoUpdated;
    public event Action<uint, List<ShopItemInfo>>? OnShopOpened;
    public event Action? OnShopClosed;
    public event Action<byte, string>? OnQuestScriptReceived;
    public event Action<int, string>? OnMapChanged;
    public event Action? OnLocalPlayerDead;
    public event Action? OnLocalPlayerRevived;
    /// <summary>
    /// The arguments are position, damage, flags, and whether the damage was taken.
    /// </summary>
    public event Action<Vector3, int, byte, bool>? OnDamageNumberSpawned;
    public event Action<byte>? OnSkillCooltimeEnd;
    public event Action<uint, bool>? OnDuelStateChanged;
    /// <summary>
    /// The arguments are the sub-state, the vid concerned and the fish value; the last two are both
    /// uint, so their order matters.
    /// </summary>
    public event Action<byte, uint, uint>? OnFishingStateChanged;
    public event Action<uint, uint, byte>? OnDigMotionReceived;
    public event Action<bool>? OnDayNightModeChanged;
    public event Action? OnQuestTargetCreated;
    public event Action? OnQuickslotsChanged;
    public event Action? OnLettersChanged;
    public event Action<int>? OnChannelChanged;
    /// <summary>
    /// Passes the scope of the reset, so that a subscriber can decide how much of its own state to
    /// clear.
    /// </summary>
    public event Action<SessionResetScope>? OnSessionReset;

    // Raisers for the events that the feature classes raise (an event is raised only by its owner).
    internal void RaisePlayerStatsChanged() => OnPlayerStatsChanged?.Invoke();
    /// <summary>
    /// C# lets only the declaring class invoke an event, so a feature that needs a new event gets a
    /// raiser of this form. An exception in a subscriber skips the subscribers after it and travels
    /// back into the feature that raised the event.
    /// </summary>
    internal void RaiseTargetBoardClosed() => OnTargetBoardClosed?.Invoke();
    internal void RaiseEntityDied(uint vid) => OnEntityDied?.Invoke(vid);
    internal void RaiseSkillAffectAdded(uint type) => OnSkillAffectAdded?.Invoke(type);
    internal void RaiseSkillAffectRemoved(uint type) => OnSkillAffectRemoved?.Invoke(type);
    internal void RaiseSecurityDialogRequested(bool create, int stat) => OnSecurityDialogRequested?.Invoke(create, stat);
    internal void RaiseSecurityDialogClosed() => OnSecurityDialogClosed?.Invoke();
    internal void RaiseSecurityStateChanged(bool active) => OnSecurityStateChanged?.Invoke(active);
    internal void RaiseSkillsUpdated() => OnSkillsUpdated?.Invoke();
    internal void RaisePvpDuelRequested(uint vid, string name) => OnPvpDuelRequested?.Invoke(vid, name);
    internal void RaisePartyInviteReceived(uint vid, string name) => OnPartyInviteReceived?.Invoke(vid, name);
    internal void RaiseGuildInviteReceived(uint id, string name) => OnGuildInviteReceived?.Invoke(id, name);
    internal void RaiseGuildInfoUpdated() => OnGuildInfoUpdated?.Invoke();
    /// <summary>
    /// Subscribers get a copy of the list, so they may keep or reorder it while the feature refills
    /// its own. The copy is made once per raise and shared by the subscribers; with none, the
    /// argument is not evaluated and no copy is made.
    /// </summary>
    internal void RaiseShopOpened(uint owner, List<ShopItemInfo> items) => OnShopOpened?.Invoke(owner, new List<ShopItemInfo>(items));
    internal void RaiseQuestScriptReceived(byte skin, string script) => OnQuestScriptReceived?.Invoke(skin, script);
    internal void RaiseMapChanged(int index, string name) => OnMapChanged?.Invoke(index, name);
    internal void RaiseLocalPlayerDead() => OnLocalPlayerDead?.Invoke();
    internal void RaiseDamageNumberSpawned(Vector3 pos, int damage, byte flags, bool taken) => OnDamageNumberSpawned?.Invoke(pos, damage, flags, taken);
    internal void RaiseSkillCooltimeEnd(byte vnum) => OnSkillCooltimeEnd?.Invoke(vnum);
    internal void RaiseDuelStateChanged(uint vid, bool active) => OnDuelStateChanged?.Invoke(vid, active);
    internal void RaiseFishingStateChanged(byte sub, uint vid, uint fish) => OnFishingStateChanged?.Invoke(sub, vid, fish);
    internal void RaiseDigMotionReceived(uint miner, uint vein, byte count) => OnDigMotionReceived?.Invoke(miner, vein, count);
    internal void RaiseDayNightModeChanged(bool night) => OnDayNightModeChanged?.Invoke(night);
    internal void RaiseQuestTargetCreated() => OnQuestTargetCreated?.Invoke();
    /// <summary>
    /// Unlike the raisers without arguments, this one hands over the values themselves, so a
    /// subscriber need not read them back from the hub.
    /// </summary>
    internal void RaiseTargetUpdated(uint vid, string name, int minHp, int maxHp, byte percent) => OnTargetUpdated?.Invoke(vid, name, minHp, maxHp, percent);
    internal void RaiseSkillAffectsCleared() => OnSkillAffectsCleared?.Invoke();
    internal void RaiseAffectsChanged() => OnAffectsChanged?.Invoke();
    internal void RaiseLocalPlayerRevived() => OnLocalPlayerRevived?.Invoke();
    internal void RaiseQuickslotsChanged() => OnQuickslotsChanged?.Invoke();
    internal void RaiseInventoryChanged() => OnInventoryChanged?.Invoke();
    internal void RaiseExchangeUpdated() => OnExchangeUpdated?.Invoke();
    internal void RaiseShopClosed() => OnShopClosed?.Invoke();
    internal void RaiseFriendsChanged() => OnFriendsChanged?.Invoke();
    internal void RaisePartyUpdated() => OnPartyUpdated?.Invoke();
    internal void RaiseLettersChanged() => OnLettersChanged?.Invoke();
}
