/*
 * Supplies the handler methods that packet dispatch needs to call, nearly all with empty bodies.
 * An empty handler reads nothing, changes no hub state and returns normally, so its caller cannot
 * tell it from one that did work. HandleNpcPositionPacket is the exception and passes its reader
 * to Map. The methods are private, so their callers are in this same class, and changing a
 * parameter list means changing the call there too. Parameters differ by handler: some omit the
 * header, and some add the total size or a mall flag.
 */
using Velmora.Client.Net;

namespace Velmora.Client.Session;

// Handlers of the dispatch table whose work belongs to the world, combat, item, social and
// quest parts of the hub. Until those are built each one leaves its packet unread, which the
// dispatcher allows (the rest of a payload is ignored).
public sealed partial class GameNetworkManager
{
    private void HandleAffectAddPacket(byte header, PacketReader reader) { }
    private void HandleAffectRemovePacket(byte header, PacketReader reader) { }
    private void HandleAttackPacket(byte header, PacketReader reader) { }
    private void HandleChangeSpeedPacket(byte header, PacketReader reader) { }
    /// <summary>
    /// Creates no entity: SpawnEntity and InstantiateEntityFromRecord are not called from here. The
    /// local character takes another way, through HandleMainCharacterPacket, which does forward to
    /// Entities.
    /// </summary>
    private void HandleCharacterAddPacket(byte header, PacketReader reader) { }
    private void HandleCharacterAdditionalInfoPacket(byte header, PacketReader reader) { }
    /// <summary>
    /// Leaves existing entities in place, since DestroyEntity is not called.
    /// </summary>
    private void HandleCharacterDeletePacket(byte header, PacketReader reader) { }
    private void HandleCharacterPointsPacket(byte header, PacketReader reader) { }
    private void HandleCharacterPositionPacket(byte header, PacketReader reader) { }
    private void HandleCharacterUpdatePacket(byte header, PacketReader reader) { }
    private void HandleCreateFlyPacket(byte header, PacketReader reader) { }
    private void HandleDamageInfoPacket(byte header, PacketReader reader) { }
    private void HandleDeadPacket(byte header, PacketReader reader) { }
    private void HandleDigMotionPacket(byte header, PacketReader reader) { }
    private void HandleDragonSoulRefinePacket(PacketReader reader) { }
    private void HandleDuelStartPacket(byte header, PacketReader reader) { }
    private void HandleExchangePacket(byte header, PacketReader reader) { }
    private void HandleFishingPacket(byte header, PacketReader reader) { }
    private void HandleFlyTargetingPacket(byte header, PacketReader reader) { }
    /// <summary>
    /// Takes totalSize besides the reader, as the shop, sync position and whisper handlers do, so
    /// the caller has to supply the packet's size for these four.
    /// </summary>
    private void HandleGuildPacket(byte header, PacketReader reader, int totalSize) { }
    private void HandleItemDelPacket(byte header, PacketReader reader) { }
    private void HandleItemGroundAddPacket(byte header, PacketReader reader) { }
    private void HandleItemGroundDelPacket(byte header, PacketReader reader) { }
    private void HandleItemOwnershipPacket(byte header, PacketReader reader) { }
    /// <summary>
    /// Does not raise OnInventoryChanged, so inventory listeners hear nothing when this packet
    /// arrives.
    /// </summary>
    private void HandleItemSetPacket(byte header, PacketReader reader) { }
    private void HandleItemUpdatePacket(byte header, PacketReader reader) { }
    private void HandleMainCharacter3BGMPacket(byte header, PacketReader reader) { }
    private void HandleMainCharacter4BGMVolPacket(byte header, PacketReader reader) { }
    private void HandleMallOpenPacket(PacketReader reader) { }
    private void HandleMessengerPacket(PacketReader reader) { }
    private void HandleMotionPacket(byte header, PacketReader reader) { }
    private void HandleMountPacket(byte header, PacketReader reader) { }
    /// <summary>
    /// Does not reach UpdateEntityMove, so a received move packet shifts no entity by way of this
    /// handler.
    /// </summary>
    private void HandleMovePacket(byte header, PacketReader reader) { }
    /// <summary>
    /// The reader is handed over as it stands, so Map reads from the position where the dispatcher
    /// left it, and how much of the payload is consumed is decided there.
    /// </summary>
    private void HandleNpcPositionPacket(PacketReader reader) => Map.HandleNpcPositionPacket(reader);
    private void HandleOwnershipPacket(byte header, PacketReader reader) { }
    private void HandlePartyAddPacket(byte header, PacketReader reader) { }
    private void HandlePartyInvitePacket(byte header, PacketReader reader) { }
    private void HandlePartyRemovePacket(byte header, PacketReader reader) { }
    private void HandlePartyUpdatePacket(byte header, PacketReader reader) { }
    private void HandlePointChangePacket(byte header, PacketReader reader) { }
    private void HandlePvpPacket(byte header, PacketReader reader) { }
    private void HandleQuestInfoPacket(byte header, PacketReader reader) { }
    private void HandleQuickslotAddPacket(byte header, PacketReader reader) { }
    private void HandleQuickslotDelPacket(byte header, PacketReader reader) { }
    private void HandleQuickslotSwapPacket(byte header, PacketReader reader) { }
    /// <summary>
    /// Serves both storage kinds, told apart only by isMall, which the caller must set. Unlike the
    /// matching set handler, it receives no header.
    /// </summary>
    private void HandleSafeboxOrMallDelPacket(PacketReader reader, bool isMall) { }
    private void HandleSafeboxOrMallSetPacket(byte header, PacketReader reader, bool isMall) { }
    private void HandleSafeboxSizePacket(PacketReader reader) { }
    private void HandleScriptPacket(PacketReader reader) { }
    private void HandleShopPacket(byte header, PacketReader reader, int totalSize) { }
    private void HandleShopSignPacket(byte header, PacketReader reader) { }
    private void HandleSkillCooltimeEndPacket(PacketReader reader) { }
    private void HandleSkillGroupPacket(byte header, PacketReader reader) { }
    private void HandleSkillLevelPacket(byte header, PacketReader reader) { }
    private void HandleSpecialEffectPacket(byte header, PacketReader reader) { }
    private void HandleSpecificEffectPacket(byte header, PacketReader reader) { }
    private void HandleStunPacket(byte header, PacketReader reader) { }
    private void HandleSwitchbotPacket(PacketReader reader) { }
    /// <summary>
    /// Corrects no positions: neither SyncLocalPlayerPosition nor UpdateEntityPosition is called
    /// here, and the outgoing side, SendSyncPosition, works independently through Entities.
    /// </summary>
    private void HandleSyncPositionPacket(byte header, PacketReader reader, int totalSize) { }
    private void HandleTargetCreatePacket(PacketReader reader) { }
    private void HandleTargetDeletePacket(PacketReader reader) { }
    private void HandleTargetPacket(byte header, PacketReader reader) { }
    private void HandleTargetUpdatePacket(PacketReader reader) { }
    private void HandleWalkModePacket(byte header, PacketReader reader) { }
    /// <summary>
    /// Adds nothing to WhisperInbox, although SetMainCharacterName still selects the inbox for the
    /// current account and character.
    /// </summary>
    private void HandleWhisperPacket(byte header, PacketReader reader, int totalSize) { }
}
