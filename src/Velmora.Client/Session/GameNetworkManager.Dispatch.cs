/*
 * Routes each received server packet to the code that handles it. A static initializer fills a
 * 256-slot array once, and ProcessIncomingPacket then indexes it by the header byte and invokes
 * the row with the hub, a reader set to the payload, and the payload itself. Rows call the hub's
 * own handlers or those of a feature class, and an empty slot means the packet is dropped. One
 * reader is reused from packet to packet and protected by a plain depth counter, so dispatch has
 * to stay on one thread. A second table maps header bytes to names for the verbose log.
 */
using System.Globalization;
using Velmora.Client.Net;
using Velmora.Client.Session.Features;
using Velmora.Client.Ui.Items;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Session;

public sealed partial class GameNetworkManager
{
    /// <summary>
    /// The hub is a parameter because the rows sit in one static table that serves the whole class,
    /// not one instance. The reader and the payload cover the same bytes, without the header byte;
    /// that is why the header travels separately and why rows that need the full packet size pass
    /// p.Length + 1.
    /// </summary>
    private delegate void PacketRow(GameNetworkManager hub, byte header, PacketReader reader, byte[] payload);

    // One slot per header byte, so choosing the handler is a single array jump. Every row names
    // its header and calls the feature that owns the packet; rows handled in place only forward to
    // a window or touch one value of the hub.
    private static readonly PacketRow?[] DispatchTable = BuildDispatchTable();

    /// <summary>
    /// Server headers the framer can cut that have no row on purpose: they are taken from the queue
    /// and dropped (their bytes were consumed by the framing).
    /// </summary>
    internal static readonly IReadOnlyList<PacketHeaders> IgnoredHeaders = new[]
    {
        PacketHeaders.HEADER_GC_MAIN_CHARACTER_OLD, PacketHeaders.HEADER_GC_ITEM_DROP, PacketHeaders.HEADER_GC_PARTS,
        PacketHeaders.HEADER_GC_QUEST_CONFIRM, PacketHeaders.HEADER_GC_TARGET_INFO, PacketHeaders.HEADER_GC_REQUEST_MAKE_GUILD,
        PacketHeaders.HEADER_GC_PARTY_PARAMETER, PacketHeaders.HEADER_GC_SAFEBOX_MONEY_CHANGE, PacketHeaders.HEADER_GC_PARTY_LINK,
        PacketHeaders.HEADER_GC_PARTY_UNLINK, PacketHeaders.HEADER_GC_REFINE_INFORMATION_OLD, PacketHeaders.HEADER_GC_OBSERVER_ADD,
        PacketHeaders.HEADER_GC_OBSERVER_REMOVE, PacketHeaders.HEADER_GC_OBSERVER_MOVE, PacketHeaders.HEADER_GC_VIEW_EQUIP,
        PacketHeaders.HEADER_GC_MARK_BLOCK, PacketHeaders.HEADER_GC_MARK_IDXLIST, PacketHeaders.HEADER_GC_CHANGE_NAME,
        PacketHeaders.HEADER_GC_DUNGEON, PacketHeaders.HEADER_GC_MATRIX_CARD, PacketHeaders.HEADER_GC_CHARACTER_UPDATE2,
        PacketHeaders.HEADER_GC_LOGIN_KEY, PacketHeaders.HEADER_GC_CHARACTER_ADD2, PacketHeaders.HEADER_GC_LAND_LIST,
        PacketHeaders.HEADER_GC_LOVER_INFO, PacketHeaders.HEADER_GC_LOVE_POINT_UPDATE, PacketHeaders.HEADER_GC_SYMBOL_DATA,
        PacketHeaders.HEADER_GC_PANAMA_PACK, PacketHeaders.HEADER_GC_HYBRIDCRYPT_KEYS, PacketHeaders.HEADER_GC_HYBRIDCRYPT_SDB,
        PacketHeaders.HEADER_GC_CHEST_DROP_INFO, PacketHeaders.HEADER_GC_YANG_SHOP, PacketHeaders.HEADER_GC_YANG_SHOP2,
        PacketHeaders.HEADER_GC_OFFER_DATA, PacketHeaders.HEADER_GC_OFFER_DATA2, PacketHeaders.HEADER_GC_ROULETTE,
        PacketHeaders.HEADER_GC_RESPOND_CHANNELSTATUS, PacketHeaders.HEADER_GC_DS_TABLE, PacketHeaders.HEADER_GC_SASH,
        PacketHeaders.HEADER_GC_REQUEST_CHANGE_LANGUAGE, PacketHeaders.HEADER_GC_KEY_AGREEMENT_COMPLETED,
        PacketHeaders.HEADER_GC_KEY_AGREEMENT, PacketHeaders.HEADER_GC_BINDUDP,
    };

    /// <summary>Number of server headers that have a row in the dispatch table.</summary>
    public static int DispatchRowCount => DispatchTable.Count(r => r != null);

    /// <summary>
    /// A byte cannot exceed 255, so the index is in range for the 256 slots. False covers both a
    /// header listed in IgnoredHeaders and one that is unknown; this lookup does not tell them
    /// apart.
    /// </summary>
    public static bool HasDispatchRow(byte header) => DispatchTable[header] != null;

    /// <summary>
    /// Runs from the static initializer of DispatchTable, so it must not rely on static fields that
    /// may not be set yet; it works on its own locals. An exception here surfaces as a
    /// TypeInitializationException and leaves the class unusable, so a duplicate row stops the
    /// client early instead of misrouting a packet later.
    /// </summary>
    private static PacketRow?[] BuildDispatchTable()
    {
        // One slot for each byte value, 0 to 255. Slots not filled below stay null, and null is
        // what ProcessIncomingPacket takes as "drop this packet".
        var t = new PacketRow?[256];
        // Registers one row in the local array. The lambdas passed in are marked static, so they
        // cannot capture anything: whatever a row needs has to arrive through its four parameters.
        void Row(PacketHeaders header, PacketRow row)
        {
            // The test is on the slot, not on the name, so it also catches two enum names that
            // share a byte value. Without it the later row would silently replace the earlier one.
            if (t[(byte)header] != null) throw new InvalidOperationException("Two dispatch rows for " + header);
            t[(byte)header] = row;
        }

        // The login road, phases, warps and channels: the hub's own.
        Row(PacketHeaders.HEADER_GC_LOGIN_SUCCESS, static (g, h, r, p) => g.HandleLoginSuccessPacket(h, r));
        // Shares its handler with HEADER_GC_LOGIN_SUCCESS. The header byte is passed on, so the
        // handler can tell which of the two arrived.
        Row(PacketHeaders.HEADER_GC_LOGIN_SUCCESS_NEWSLOT, static (g, h, r, p) => g.HandleLoginSuccessPacket(h, r));
        Row(PacketHeaders.HEADER_GC_LOGIN_FAILURE, static (g, h, r, p) => g.HandleLoginFailurePacket(h, r));
        Row(PacketHeaders.HEADER_GC_CHARACTER_CREATE_SUCCESS, static (g, h, r, p) => g.HandleCharacterCreateSuccessPacket(h, r));
        Row(PacketHeaders.HEADER_GC_CHARACTER_CREATE_FAILURE, static (g, h, r, p) => g.HandleCharacterCreateFailurePacket(h, r));
        Row(PacketHeaders.HEADER_GC_CHARACTER_DELETE_SUCCESS, static (g, h, r, p) => g.HandleCharacterDeleteSuccessPacket(r));
        // Neither header nor reader is handed over, so bytes in the payload stay unread. That does
        // not disturb the next packet, because the reader is reset for each one.
        Row(PacketHeaders.HEADER_GC_CHARACTER_DELETE_WRONG_SOCIAL_ID, static (g, h, r, p) => g.HandleCharacterDeleteFailurePacket());
        Row(PacketHeaders.HEADER_GC_EMPIRE, static (g, h, r, p) => g.HandleEmpirePacket(h, r));
        Row(PacketHeaders.HEADER_GC_AUTH_SUCCESS, static (g, h, r, p) => g.HandleAuthSuccessPacket(h, r));
        Row(PacketHeaders.HEADER_GC_PHASE, static (g, h, r, p) => g.HandlePhasePacket(h, r));
        Row(PacketHeaders.HEADER_GC_HANDSHAKE, static (g, h, r, p) => g.HandleHandshakePacket(r));
        Row(PacketHeaders.HEADER_GC_MAIN_CHARACTER, static (g, h, r, p) => g.HandleMainCharacterPacket(h, r));
        Row(PacketHeaders.HEADER_GC_WARP, static (g, h, r, p) => g.HandleWarpPacket(h, r));
        Row(PacketHeaders.HEADER_GC_CHANNEL, static (g, h, r, p) => g.HandleChannelPacket(h, r));
        // The last argument is the packet size with the header byte counted in: a payload of 20
        // bytes gives 21. The rows for position sync, shop, whisper and guild follow the same
        // convention, so a handler that computes a remaining length has to allow for the header.
        Row(PacketHeaders.HEADER_GC_CHAT, static (g, h, r, p) => g.HandleChatPacket(h, r, p.Length + 1));

        // Handled in place.
        Row(PacketHeaders.HEADER_GC_PING, static (g, h, r, p) => g.HandlePingPacket());
        Row(PacketHeaders.HEADER_GC_TIME, static (g, h, r, p) => g.HandleTimePacket(h, r));
        // The body is not read; the arrival of the packet is all that the handler uses.
        Row(PacketHeaders.HEADER_GC_TIME_SYNC, static (g, h, r, p) => g.HandleTimeSyncInline());
        Row(PacketHeaders.HEADER_GC_SAFEBOX_WRONG_PASSWORD, static (g, h, r, p) => g.HandleSafeboxWrongPasswordInline());
        Row(PacketHeaders.HEADER_GC_REFINE_INFORMATION, static (g, h, r, p) => g.HandleRefineInformationInline(h, r));
        Row(PacketHeaders.HEADER_GC_ITEM_SHOP, static (g, h, r, p) => g.HandleItemShopInline(h, r));
        // Passes the raw payload instead of the reader, because the handler wraps it in a reader
        // of its own.
        Row(PacketHeaders.HEADER_GC_NEW_OFFLINESHOP, static (g, h, r, p) => g.HandleOfflineShopInline(p));
        Row(PacketHeaders.HEADER_GC_CUBE_RENEWAL, static (g, h, r, p) => g.HandleCubeRenewalInline(h, r));

        // World entities and movement.
        Row(PacketHeaders.HEADER_GC_CHARACTER_ADD, static (g, h, r, p) => g.Entities.HandleCharacterAddPacket(h, r));
        Row(PacketHeaders.HEADER_GC_CHARACTER_DEL, static (g, h, r, p) => g.Entities.HandleCharacterDeletePacket(h, r));
        Row(PacketHeaders.HEADER_GC_MOVE, static (g, h, r, p) => g.Entities.HandleMovePacket(h, r));
        Row(PacketHeaders.HEADER_GC_SYNC_POSITION, static (g, h, r, p) => g.Entities.HandleSyncPositionPacket(h, r, p.Length + 1));
        Row(PacketHeaders.HEADER_GC_CHARACTER_UPDATE, static (g, h, r, p) => g.Entities.HandleCharacterUpdatePacket(h, r));
        // Both character update headers end in one handler, which receives the header byte to tell
        // them apart.
        Row(PacketHeaders.HEADER_GC_CHARACTER_UPDATE_NEW, static (g, h, r, p) => g.Entities.HandleCharacterUpdatePacket(h, r));
        Row(PacketHeaders.HEADER_GC_CHAR_ADDITIONAL_INFO, static (g, h, r, p) => g.Entities.HandleCharacterAdditionalInfoPacket(h, r));
        Row(PacketHeaders.HEADER_GC_CHARACTER_POSITION, static (g, h, r, p) => g.Entities.HandleCharacterPositionPacket(h, r));
        Row(PacketHeaders.HEADER_GC_OWNERSHIP, static (g, h, r, p) => g.Entities.HandleOwnershipPacket(h, r));
        Row(PacketHeaders.HEADER_GC_WALK_MODE, static (g, h, r, p) => g.Entities.HandleWalkModePacket(h, r));
        Row(PacketHeaders.HEADER_GC_MOUNT, static (g, h, r, p) => g.Entities.HandleMountPacket(h, r));
        Row(PacketHeaders.HEADER_GC_NPC_POSITION, static (g, h, r, p) => g.Entities.HandleNpcPositionPacket(r));
        Row(PacketHeaders.HEADER_GC_MAIN_CHARACTER3_BGM, static (g, h, r, p) => g.Entities.HandleMainCharacter3BGMPacket(h, r));
        Row(PacketHeaders.HEADER_GC_MAIN_CHARACTER4_BGM_VOL, static (g, h, r, p) => g.Entities.HandleMainCharacter4BGMVolPacket(h, r));

        // Combat: targets, affects, duels, skills and effects.
        Row(PacketHeaders.HEADER_GC_ATTACK, static (g, h, r, p) => g.Combat.HandleAttackPacket(h, r));
        Row(PacketHeaders.HEADER_GC_STUN, static (g, h, r, p) => g.Combat.HandleStunPacket(h, r));
        Row(PacketHeaders.HEADER_GC_DEAD, static (g, h, r, p) => g.Combat.HandleDeadPacket(h, r));
        Row(PacketHeaders.HEADER_GC_CHARACTER_POINTS, static (g, h, r, p) => g.Combat.HandleCharacterPointsPacket(h, r));
        Row(PacketHeaders.HEADER_GC_CHARACTER_POINT_CHANGE, static (g, h, r, p) => g.Combat.HandlePointChangePacket(h, r));
        Row(PacketHeaders.HEADER_GC_CHANGE_SPEED, static (g, h, r, p) => g.Combat.HandleChangeSpeedPacket(h, r));
        Row(PacketHeaders.HEADER_GC_MOTION, static (g, h, r, p) => g.Combat.HandleMotionPacket(h, r));
        Row(PacketHeaders.HEADER_GC_DUEL_START, static (g, h, r, p) => g.Combat.HandleDuelStartPacket(h, r));
        Row(PacketHeaders.HEADER_GC_PVP, static (g, h, r, p) => g.Combat.HandlePvpPacket(h, r));
        Row(PacketHeaders.HEADER_GC_TARGET, static (g, h, r, p) => g.Combat.HandleTargetPacket(h, r));
        Row(PacketHeaders.HEADER_GC_ADD_FLY_TARGETING, static (g, h, r, p) => g.Combat.HandleFlyTargetingPacket(h, r));
        Row(PacketHeaders.HEADER_GC_CREATE_FLY, static (g, h, r, p) => g.Combat.HandleCreateFlyPacket(h, r));
        // Same handler as HEADER_GC_ADD_FLY_TARGETING; the header byte passed along is what
        // separates the two cases.
        Row(PacketHeaders.HEADER_GC_FLY_TARGETING, static (g, h, r, p) => g.Combat.HandleFlyTargetingPacket(h, r));
        Row(PacketHeaders.HEADER_GC_SKILL_LEVEL_OLD, static (g, h, r, p) => g.Combat.HandleSkillLevelPacket(h, r));
        // The old and the current skill level headers share a handler, so a change to it has to
        // hold for both.
        Row(PacketHeaders.HEADER_GC_SKILL_LEVEL, static (g, h, r, p) => g.Combat.HandleSkillLevelPacket(h, r));
        Row(PacketHeaders.HEADER_GC_SKILL_COOLTIME_END, static (g, h, r, p) => g.Combat.HandleSkillCooltimeEndPacket(r));
        Row(PacketHeaders.HEADER_GC_SKILL_GROUP, static (g, h, r, p) => g.Combat.HandleSkillGroupPacket(h, r));
        Row(PacketHeaders.HEADER_GC_SPECIAL_EFFECT, static (g, h, r, p) => g.Combat.HandleSpecialEffectPacket(h, r));
        Row(PacketHeaders.HEADER_GC_SPECIFIC_EFFECT, static (g, h, r, p) => g.Combat.HandleSpecificEffectPacket(h, r));
        Row(PacketHeaders.HEADER_GC_DAMAGE_INFO, static (g, h, r, p) => g.Combat.HandleDamageInfoPacket(h, r));
        Row(PacketHeaders.HEADER_GC_AFFECT_ADD, static (g, h, r, p) => g.Combat.HandleAffectAddPacket(h, r));
        Row(PacketHeaders.HEADER_GC_AFFECT_REMOVE, static (g, h, r, p) => g.Combat.HandleAffectRemovePacket(h, r));

        // Inventory, storages, quickslots and ground items.
        Row(PacketHeaders.HEADER_GC_ITEM_DEL, static (g, h, r, p) => g.Items.HandleItemDelPacket(h, r));
        Row(PacketHeaders.HEADER_GC_ITEM_SET, static (g, h, r, p) => g.Items.HandleItemSetPacket(h, r));
        // Calls a static method, so this row hands over no hub and no ItemFeature instance, unlike
        // the rows around it.
        Row(PacketHeaders.HEADER_GC_ITEM_USE, static (g, h, r, p) => ItemFeature.HandleItemUsePacket(h, r));
        Row(PacketHeaders.HEADER_GC_ITEM_UPDATE, static (g, h, r, p) => g.Items.HandleItemUpdatePacket(h, r));
        Row(PacketHeaders.HEADER_GC_ITEM_GROUND_ADD, static (g, h, r, p) => g.Items.HandleItemGroundAddPacket(h, r));
        Row(PacketHeaders.HEADER_GC_ITEM_GROUND_DEL, static (g, h, r, p) => g.Items.HandleItemGroundDelPacket(h, r));
        Row(PacketHeaders.HEADER_GC_ITEM_OWNERSHIP, static (g, h, r, p) => g.Items.HandleItemOwnershipPacket(h, r));
        Row(PacketHeaders.HEADER_GC_QUICKSLOT_ADD, static (g, h, r, p) => g.Items.HandleQuickslotAddPacket(h, r));
        Row(PacketHeaders.HEADER_GC_QUICKSLOT_DEL, static (g, h, r, p) => g.Items.HandleQuickslotDelPacket(h, r));
        Row(PacketHeaders.HEADER_GC_QUICKSLOT_SWAP, static (g, h, r, p) => g.Items.HandleQuickslotSwapPacket(h, r));
        // The final flag selects the storage: false for the safebox, true for the mall. The
        // HEADER_GC_MALL_SET row calls the same method with true.
        Row(PacketHeaders.HEADER_GC_SAFEBOX_SET, static (g, h, r, p) => g.Items.HandleSafeboxOrMallSetPacket(h, r, false));
        Row(PacketHeaders.HEADER_GC_SAFEBOX_DEL, static (g, h, r, p) => g.Items.HandleSafeboxOrMallDelPacket(r, false));
        Row(PacketHeaders.HEADER_GC_SAFEBOX_SIZE, static (g, h, r, p) => g.Items.HandleSafeboxSizePacket(r));
        Row(PacketHeaders.HEADER_GC_MALL_OPEN, static (g, h, r, p) => g.Items.HandleMallOpenPacket(r));
        Row(PacketHeaders.HEADER_GC_MALL_SET, static (g, h, r, p) => g.Items.HandleSafeboxOrMallSetPacket(h, r, true));
        // The delete handler gets no header byte, so this flag alone tells a mall removal from a
        // safebox removal. Swapping it would take the item out of the wrong storage.
        Row(PacketHeaders.HEADER_GC_MALL_DEL, static (g, h, r, p) => g.Items.HandleSafeboxOrMallDelPacket(r, true));
        Row(PacketHeaders.HEADER_GC_DRAGON_SOUL_REFINE, static (g, h, r, p) => g.Items.HandleDragonSoulRefinePacket(r));
        Row(PacketHeaders.HEADER_GC_SWITCHBOT, static (g, h, r, p) => g.Items.HandleSwitchbotPacket(r));

        // Exchange, NPC shop and shop signs.
        Row(PacketHeaders.HEADER_GC_SHOP, static (g, h, r, p) => g.Trading.HandleShopPacket(h, r, p.Length + 1));
        Row(PacketHeaders.HEADER_GC_SHOP_SIGN, static (g, h, r, p) => g.Trading.HandleShopSignPacket(h, r));
        Row(PacketHeaders.HEADER_GC_EXCHANGE, static (g, h, r, p) => g.Trading.HandleExchangePacket(h, r));

        // Party, guild, messenger and whispers.
        Row(PacketHeaders.HEADER_GC_WHISPER, static (g, h, r, p) => g.Social.HandleWhisperPacket(h, r, p.Length + 1));
        Row(PacketHeaders.HEADER_GC_MESSENGER, static (g, h, r, p) => g.Social.HandleMessengerPacket(r));
        Row(PacketHeaders.HEADER_GC_GUILD, static (g, h, r, p) => g.Social.HandleGuildPacket(h, r, p.Length + 1));
        Row(PacketHeaders.HEADER_GC_PARTY_INVITE, static (g, h, r, p) => g.Social.HandlePartyInvitePacket(h, r));
        Row(PacketHeaders.HEADER_GC_PARTY_ADD, static (g, h, r, p) => g.Social.HandlePartyAddPacket(h, r));
        Row(PacketHeaders.HEADER_GC_PARTY_UPDATE, static (g, h, r, p) => g.Social.HandlePartyUpdatePacket(h, r));
        Row(PacketHeaders.HEADER_GC_PARTY_REMOVE, static (g, h, r, p) => g.Social.HandlePartyRemovePacket(h, r));

        // Quests and scripts.
        Row(PacketHeaders.HEADER_GC_SCRIPT, static (g, h, r, p) => g.Quests.HandleScriptPacket(r));
        Row(PacketHeaders.HEADER_GC_QUEST_INFO, static (g, h, r, p) => g.Quests.HandleQuestInfoPacket(h, r));
        Row(PacketHeaders.HEADER_GC_TARGET_UPDATE, static (g, h, r, p) => g.Quests.HandleTargetUpdatePacket(r));
        Row(PacketHeaders.HEADER_GC_TARGET_DELETE, static (g, h, r, p) => g.Quests.HandleTargetDeletePacket(r));
        Row(PacketHeaders.HEADER_GC_TARGET_CREATE, static (g, h, r, p) => g.Quests.HandleTargetCreatePacket(r));

        // Fishing and mining.
        Row(PacketHeaders.HEADER_GC_FISHING, static (g, h, r, p) => g.Gathering.HandleFishingPacket(h, r));
        Row(PacketHeaders.HEADER_GC_DIG_MOTION, static (g, h, r, p) => g.Gathering.HandleDigMotionPacket(h, r));
        return t;
    }

    /// <summary>
    /// Dispatches one received packet by its header byte; called by the frame step only.
    /// A handler's failure propagates to the frame step, which logs it and ends that frame.
    /// </summary>
    public void ProcessIncomingPacket(byte header, byte[] payload)
    {
        // One reader serves every packet of the frame; a packet handled inside another's handler gets its own.
        var reader = _dispatchDepth == 0 ? _sharedReader : new PacketReader(payload);
        // The shared reader still holds the bytes and position of the packet before, so it has to
        // be pointed at this payload before the row runs.
        reader.Reset(payload);
        // The test comes first so that the name lookup and the formatting cost nothing while
        // verbose logs are off. The size shown leaves out the header byte: a 4-byte payload is
        // logged as 4B.
        if (enableVerbosePacketLogs)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Recv {0} ({1}) - {2}B", HeaderName(header), header, payload.Length));
        // Raised before the handler runs, so a nested call sees a depth above zero. Example: the
        // outer packet runs at depth 1; a packet dispatched inside its handler finds 1, takes a
        // new reader and raises the depth to 2, and the outer handler's read position stays where
        // it was.
        _dispatchDepth++;
        // The null-conditional call drops packets without a row. The finally block matters when a
        // handler throws: if the depth stayed at 1, later packets would no longer get the shared
        // reader and each would allocate its own.
        try { DispatchTable[header]?.Invoke(this, header, reader, payload); }
        finally { _dispatchDepth--; }
    }

    /// <summary>
    /// Starts on an empty array and gets its content from Reset. A handler must not keep this
    /// reference after it returns, because the next top-level packet moves it to other bytes.
    /// </summary>
    private readonly PacketReader _sharedReader = new(Array.Empty<byte>());
    /// <summary>
    /// Number of handlers now on the call stack; zero between packets.
    /// </summary>
    private int _dispatchDepth;

    /// <summary>
    /// Used for the verbose log. A byte without a name gives "UNKNOWN", and the numeric header
    /// printed beside it still identifies the packet.
    /// </summary>
    private static string HeaderName(byte header) => ServerHeaderNames[header] ?? "UNKNOWN";

    /// <summary>
    /// Indexed by header byte like the dispatch table but filled from the enum, so headers that are
    /// dropped on purpose also have a name in the log.
    /// </summary>
    private static readonly string?[] ServerHeaderNames = BuildServerHeaderNames();

    /// <summary>
    /// Takes the names from the enum itself, so a new HEADER_GC_ member gets its log name without a
    /// change here.
    /// </summary>
    private static string?[] BuildServerHeaderNames()
    {
        var names = new string?[256];
        foreach (var n in Enum.GetNames<PacketHeaders>())
        {
            // Members with another prefix may have the same byte value as a server header and
            // would overwrite its name, so they are left out. The ordinal comparison keeps the
            // result independent of the system culture.
            if (!n.StartsWith("HEADER_GC_", StringComparison.Ordinal)) continue;
            // If two HEADER_GC_ members share a value, the one enumerated later wins. That changes
            // the log text but not the dispatch.
            names[(byte)Enum.Parse<PacketHeaders>(n)] = n;
        }
        return names;
    }

    // ---- Rows handled in place -------------------------------------------------------------

    private void HandlePingPacket() => SendPong();

    /// <summary>
    /// Stores the server time together with the local clock reading at its arrival. The two belong
    /// together: the time elapsed since can be worked out only if both come from the same packet,
    /// so update them as a pair.
    /// </summary>
    private void HandleTimePacket(byte header, PacketReader reader)
    {
        globalTime = TPacketGCTime.Read(header, reader).time;
        _globalTimeReceivedAt = Now;
    }

    /// <summary>
    /// Uses Instance with a null test, so a window that does not exist is skipped, while the notice
    /// is pushed in either case. The text tells the player, in Turkish, that the storage password
    /// is wrong.
    /// </summary>
    private void HandleSafeboxWrongPasswordInline()
    {
        VelmoraItemShopUI.Instance?.OnWrongMallPassword();
        PushLocalSystemNotice("Depo şifresi yanlış!");
    }

    /// <summary>
    /// The header is given to Read because the reader starts after the header byte. The window is
    /// used without a null test, so EnsureInstance has to return one.
    /// </summary>
    private void HandleRefineInformationInline(byte header, PacketReader reader)
    {
        var window = VelmoraWindowsSystemsUI.EnsureInstance();
        window.OnRefineInformationReceived(TPacketGCRefineInformation.Read(header, reader));
    }

    private void HandleItemShopInline(byte header, PacketReader reader)
    {
        var window = VelmoraItemShopUI.EnsureInstance();
        window.OnItemShopPacket(TPacketGCItemShopData.Read(header, reader));
    }

    /// <summary>
    /// The controller gets its own reader, so its reading position does not depend on the shared
    /// one, which the next packet resets. If Ensure returns null, the packet is dropped.
    /// </summary>
    private void HandleOfflineShopInline(byte[] payload) => VelmoraOfflineShopController.Ensure(SceneObject)?.HandlePacket(new PacketReader(payload));

    private void HandleCubeRenewalInline(byte header, PacketReader reader)
    {
        var window = VelmoraWindowsSystemsUI.EnsureInstance();
        window.OnCubeRenewalPacket(TPacketGCCubeRenewalReceive.Read(header, reader));
    }

    /// <summary>
    /// Counts as a sign of life from the server: it refreshes the receive timestamp and leaves
    /// globalTime alone. With no network client it does nothing.
    /// </summary>
    private void HandleTimeSyncInline()
    {
        _networkClient?.TouchReceiveTimestamp();
    }
}
