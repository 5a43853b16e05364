using System.Globalization;
using Velmora.Client.Net;
using Velmora.Client.Ui.Items;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Session;

public sealed partial class GameNetworkManager
{
    private delegate void PacketRow(GameNetworkManager hub, byte header, PacketReader reader, byte[] payload);

    // One slot per header byte, so choosing the handler is a single array jump. Headers without
    // a row are consumed and ignored.
    private static readonly PacketRow?[] DispatchTable = BuildDispatchTable();

    /// <summary>Number of server headers that have a row in the dispatch table.</summary>
    public static int DispatchRowCount => DispatchTable.Count(r => r != null);

    public static bool HasDispatchRow(byte header) => DispatchTable[header] != null;

    private static PacketRow?[] BuildDispatchTable()
    {
        var t = new PacketRow?[256];
        t[1] = (g, h, r, p) => g.HandleCharacterAddPacket(h, r);
        t[2] = (g, h, r, p) => g.HandleCharacterDeletePacket(h, r);
        t[3] = (g, h, r, p) => g.HandleMovePacket(h, r);
        t[4] = (g, h, r, p) => g.HandleChatPacket(h, r, p.Length + 1);
        t[5] = (g, h, r, p) => g.HandleSyncPositionPacket(h, r, p.Length + 1);
        t[6] = (g, h, r, p) => g.HandleLoginSuccessPacket(h, r);
        t[7] = (g, h, r, p) => g.HandleLoginFailurePacket(h, r);
        t[8] = (g, h, r, p) => g.HandleCharacterCreateSuccessPacket(h, r);
        t[9] = (g, h, r, p) => g.HandleCharacterCreateFailurePacket(h, r);
        t[10] = (g, h, r, p) => g.HandleCharacterDeleteSuccessPacket(r);
        t[11] = (g, h, r, p) => g.HandleCharacterDeleteFailurePacket();
        t[12] = (g, h, r, p) => g.HandleAttackPacket(h, r);
        t[13] = (g, h, r, p) => g.HandleStunPacket(h, r);
        t[14] = (g, h, r, p) => g.HandleDeadPacket(h, r);
        t[16] = (g, h, r, p) => g.HandleCharacterPointsPacket(h, r);
        t[17] = (g, h, r, p) => g.HandlePointChangePacket(h, r);
        t[18] = (g, h, r, p) => g.HandleChangeSpeedPacket(h, r);
        t[19] = (g, h, r, p) => g.HandleCharacterUpdatePacket(h, r);
        t[20] = (g, h, r, p) => g.HandleItemDelPacket(h, r);
        t[21] = (g, h, r, p) => g.HandleItemSetPacket(h, r);
        t[22] = (g, h, r, p) => g.HandleItemUsePacket(h, r);
        t[24] = (g, h, r, p) => g.HandleCharacterUpdatePacket(h, r);
        t[25] = (g, h, r, p) => g.HandleItemUpdatePacket(h, r);
        t[26] = (g, h, r, p) => g.HandleItemGroundAddPacket(h, r);
        t[27] = (g, h, r, p) => g.HandleItemGroundDelPacket(h, r);
        t[28] = (g, h, r, p) => g.HandleQuickslotAddPacket(h, r);
        t[29] = (g, h, r, p) => g.HandleQuickslotDelPacket(h, r);
        t[30] = (g, h, r, p) => g.HandleQuickslotSwapPacket(h, r);
        t[31] = (g, h, r, p) => g.HandleItemOwnershipPacket(h, r);
        t[32] = (g, h, r, p) => g.HandleLoginSuccessPacket(h, r);
        t[34] = (g, h, r, p) => g.HandleWhisperPacket(h, r, p.Length + 1);
        t[36] = (g, h, r, p) => g.HandleMotionPacket(h, r);
        t[38] = (g, h, r, p) => g.HandleShopPacket(h, r, p.Length + 1);
        t[39] = (g, h, r, p) => g.HandleShopSignPacket(h, r);
        t[40] = (g, h, r, p) => g.HandleDuelStartPacket(h, r);
        t[41] = (g, h, r, p) => g.HandlePvpPacket(h, r);
        t[42] = (g, h, r, p) => g.HandleExchangePacket(h, r);
        t[43] = (g, h, r, p) => g.HandleCharacterPositionPacket(h, r);
        t[44] = (g, h, r, p) => g.HandlePingPacket();
        t[45] = (g, h, r, p) => g.HandleScriptPacket(r);
        t[61] = (g, h, r, p) => g.HandleMountPacket(h, r);
        t[62] = (g, h, r, p) => g.HandleOwnershipPacket(h, r);
        t[63] = (g, h, r, p) => g.HandleTargetPacket(h, r);
        t[65] = (g, h, r, p) => g.HandleWarpPacket(h, r);
        t[69] = (g, h, r, p) => g.HandleFlyTargetingPacket(h, r);
        t[70] = (g, h, r, p) => g.HandleCreateFlyPacket(h, r);
        t[71] = (g, h, r, p) => g.HandleFlyTargetingPacket(h, r);
        t[72] = (g, h, r, p) => g.HandleSkillLevelPacket(h, r);
        t[73] = (g, h, r, p) => g.HandleSkillCooltimeEndPacket(r);
        t[74] = (g, h, r, p) => g.HandleMessengerPacket(r);
        t[75] = (g, h, r, p) => g.HandleGuildPacket(h, r, p.Length + 1);
        t[76] = (g, h, r, p) => g.HandleSkillLevelPacket(h, r);
        t[77] = (g, h, r, p) => g.HandlePartyInvitePacket(h, r);
        t[78] = (g, h, r, p) => g.HandlePartyAddPacket(h, r);
        t[79] = (g, h, r, p) => g.HandlePartyUpdatePacket(h, r);
        t[80] = (g, h, r, p) => g.HandlePartyRemovePacket(h, r);
        t[81] = (g, h, r, p) => g.HandleQuestInfoPacket(h, r);
        t[85] = (g, h, r, p) => g.HandleSafeboxOrMallSetPacket(h, r, false);
        t[86] = (g, h, r, p) => g.HandleSafeboxOrMallDelPacket(r, false);
        t[87] = (g, h, r, p) => g.HandleSafeboxWrongPasswordInline();
        t[88] = (g, h, r, p) => g.HandleSafeboxSizePacket(r);
        t[89] = (g, h, r, p) => g.HandleFishingPacket(h, r);
        t[90] = (g, h, r, p) => g.HandleEmpirePacket(h, r);
        t[106] = (g, h, r, p) => g.HandleTimePacket(h, r);
        t[111] = (g, h, r, p) => g.HandleWalkModePacket(h, r);
        t[112] = (g, h, r, p) => g.HandleSkillGroupPacket(h, r);
        t[113] = (g, h, r, p) => g.HandleMainCharacterPacket(h, r);
        t[114] = (g, h, r, p) => g.HandleSpecialEffectPacket(h, r);
        t[115] = (g, h, r, p) => g.HandleNpcPositionPacket(r);
        t[119] = (g, h, r, p) => g.HandleRefineInformationInline(h, r);
        t[121] = (g, h, r, p) => g.HandleChannelPacket(h, r);
        t[122] = (g, h, r, p) => g.HandleMallOpenPacket(r);
        t[123] = (g, h, r, p) => g.HandleTargetUpdatePacket(r);
        t[124] = (g, h, r, p) => g.HandleTargetDeletePacket(r);
        t[125] = (g, h, r, p) => g.HandleTargetCreatePacket(r);
        t[126] = (g, h, r, p) => g.HandleAffectAddPacket(h, r);
        t[127] = (g, h, r, p) => g.HandleAffectRemovePacket(h, r);
        t[128] = (g, h, r, p) => g.HandleSafeboxOrMallSetPacket(h, r, true);
        t[129] = (g, h, r, p) => g.HandleSafeboxOrMallDelPacket(r, true);
        t[134] = (g, h, r, p) => g.HandleDigMotionPacket(h, r);
        t[135] = (g, h, r, p) => g.HandleDamageInfoPacket(h, r);
        t[136] = (g, h, r, p) => g.HandleCharacterAdditionalInfoPacket(h, r);
        t[137] = (g, h, r, p) => g.HandleMainCharacter3BGMPacket(h, r);
        t[138] = (g, h, r, p) => g.HandleMainCharacter4BGMVolPacket(h, r);
        t[149] = (g, h, r, p) => g.HandleItemShopInline(h, r);
        t[150] = (g, h, r, p) => g.HandleAuthSuccessPacket(h, r);
        t[177] = (g, h, r, p) => g.HandleSwitchbotPacket(r);
        t[208] = (g, h, r, p) => g.HandleSpecificEffectPacket(h, r);
        t[209] = (g, h, r, p) => g.HandleDragonSoulRefinePacket(r);
        t[211] = (g, h, r, p) => g.HandleOfflineShopInline(p);
        t[227] = (g, h, r, p) => g.HandleCubeRenewalInline(h, r);
        t[252] = (g, h, r, p) => g.HandleTimeSyncInline();
        t[253] = (g, h, r, p) => g.HandlePhasePacket(h, r);
        t[255] = (g, h, r, p) => g.HandleHandshakePacket(r);
        return t;
    }

    /// <summary>
    /// Dispatches one received packet by its header byte; called by the frame step only.
    /// A handler's failure propagates to the frame step, which logs it and ends that frame.
    /// </summary>
    public void ProcessIncomingPacket(byte header, byte[] payload)
    {
        var reader = new PacketReader(payload);
        if (enableVerbosePacketLogs)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Recv {0} ({1}) - {2}B", HeaderName(header), header, payload.Length));
        DispatchTable[header]?.Invoke(this, header, reader, payload);
    }

    private static string HeaderName(byte header) => ServerHeaderNames[header] ?? "UNKNOWN";

    private static readonly string?[] ServerHeaderNames = BuildServerHeaderNames();

    private static string?[] BuildServerHeaderNames()
    {
        var names = new string?[256];
        foreach (var n in Enum.GetNames<PacketHeaders>())
        {
            if (!n.StartsWith("HEADER_GC_", StringComparison.Ordinal)) continue;
            names[(byte)Enum.Parse<PacketHeaders>(n)] = n;
        }
        return names;
    }

    // ---- Rows handled in place -------------------------------------------------------------

    private void HandleItemUsePacket(byte header, PacketReader reader) => TPacketGCItemUse.Read(header, reader);

    private void HandlePingPacket() => SendPong();

    private void HandleTimePacket(byte header, PacketReader reader) => globalTime = TPacketGCTime.Read(header, reader).time;

    private void HandleSafeboxWrongPasswordInline()
    {
        VelmoraItemShopUI.Instance?.OnWrongMallPassword();
        PushLocalSystemNotice("Depo şifresi yanlış!");
    }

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

    private void HandleOfflineShopInline(byte[] payload) => VelmoraOfflineShopController.Ensure(SceneObject)?.HandlePacket(new PacketReader(payload));

    private void HandleCubeRenewalInline(byte header, PacketReader reader)
    {
        var window = VelmoraWindowsSystemsUI.EnsureInstance();
        window.OnCubeRenewalPacket(TPacketGCCubeRenewalReceive.Read(header, reader));
    }

    private void HandleTimeSyncInline()
    {
        _networkClient?.TouchReceiveTimestamp();
    }
}
