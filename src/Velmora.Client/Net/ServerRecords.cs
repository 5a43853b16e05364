/*
 * Turns framed server packets into typed records in two ways. TryRead takes a received packet and
 * the reader the caller picks, and reports a short payload as a text. ByHeader serves callers that
 * hold only a header byte: Build fills it once, when the class is initialised, and its readers run
 * without TryRead's catch, so there a short payload throws. Either way the PacketReader covers the
 * payload alone, and the header byte is passed beside it.
 */
using System.Globalization;

namespace Velmora.Client.Net;

/// <summary>
/// Safe reading of server records: a payload shorter than its record is reported as an error
/// text instead of an exception, so one bad packet costs only itself.
/// </summary>
public static class ServerRecords
{
    /// <summary>
    /// The header is a separate argument because the payload does not contain it and one reader may
    /// serve several headers.
    /// </summary>
    public delegate T Reader<out T>(byte header, PacketReader reader);

    /// <summary>Reads a record from a received packet; false with an error text when the payload is too short.</summary>
    public static bool TryRead<T>(in NetworkClient.ReceivedPacket packet, Reader<T> read, out T record, out string? error)
    {
        // Only the end-of-payload exception becomes an error text; any other exception from the
        // reader reaches the caller.
        try
        {
            // Bytes left over after the record are not reported. Strings read with ReadFixedString
            // accept an early end, so a payload cut inside a trailing text still succeeds with a
            // shorter text.
            record = read(packet.Header, new PacketReader(packet.Payload));
            error = null;
            return true;
        }
        catch (EndOfStreamException e)
        {
            // The record is zeroed here, with null strings and arrays, so check the result before
            // using it.
            record = default!;
            error = string.Create(CultureInfo.InvariantCulture, $"[Network] Packet {packet.Header} ({packet.Payload.Length} bytes) could not be read: {e.Message}");
            return false;
        }
    }

    /// <summary>Every server record reader by header (boxed; for tools, logs and tests).</summary>
    public static readonly IReadOnlyDictionary<byte, Func<byte, PacketReader, object>> ByHeader = Build();

    private static Dictionary<byte, Func<byte, PacketReader, object>> Build()
    {
        var d = new Dictionary<byte, Func<byte, PacketReader, object>>();
        void Add<T>(Reader<T> read, params byte[] headers) where T : notnull
        {
            // Assigning by index means a header registered twice keeps the later reader. The
            // lambda converts the record to object, which boxes structs, hence the notnull
            // constraint.
            foreach (var h in headers) d[h] = (hh, r) => read(hh, r);
        }
        // Login road
        Add(TPacketCGHandshake.Read, 255);
        Add(TPacketGCPhase.Read, 253);
        // Both headers are framed with the same 336-byte payload, so one layout serves them.
        Add(TPacketGCLoginSuccess.Read, 6, 32);
        Add(TPacketGCLoginFailure.Read, 7);
        Add(TPacketGCAuthSuccess.Read, 150);
        Add(TPacketGCEmpire.Read, 90);
        Add(TPacketGCPlayerCreateSuccess.Read, 8);
        Add(TPacketGCCreateFailure.Read, 9);
        Add(TPacketGCChannel.Read, 121);
        Add(TPacketGCTime.Read, 106);
        // World and combat
        Add(TPacketGCCharacterAdd.Read, 1);
        Add(TPacketGCCharacterDelete.Read, 2);
        Add(TPacketGCCharacterUpdate.Read, 19, 24);
        Add(TPacketGCCharacterAdditionalInfo.Read, 136);
        Add(TPacketGCMove.Read, 3);
        Add((h, r) => TPacketGCSyncPositionElement.ReadAll(r), 5);
        Add(TPacketGCAttack.Read, 12);
        Add(TPacketGCStun.Read, 13);
        Add(TPacketGCDead.Read, 14);
        Add(TPacketGCTarget.Read, 63);
        Add(TPacketGCWarp.Read, 65);
        Add(TPacketGCOwnership.Read, 62);
        Add(TPacketGCMotion.Read, 36);
        Add(TPacketGCWalkMode.Read, 111);
        Add(TPacketGCChangeSkillGroup.Read, 112);
        Add(TPacketGCSpecialEffect.Read, 114);
        Add(TPacketGCSpecificEffect.Read, 208);
        Add(TPacketGCMount.Read, 61);
        Add(TPacketGCDamageInfo.Read, 135);
        Add(TPacketGCPVP.Read, 41);
        Add(TPacketGCDuelStart.Read, 40);
        Add(TPacketGCFishing.Read, 89);
        Add(TPacketGCDigMotion.Read, 134);
        Add(TPacketGCCreateFly.Read, 70);
        Add(TPacketGCFlyTargeting.Read, 69, 71);
        Add(TPacketGCAffectAdd.Read, 126);
        Add(TPacketGCAffectRemove.Read, 127);
        Add(TPacketGCPointChange.Read, 17);
        Add(TPacketGCChangeSpeed.Read, 18);
        Add(TPacketGCCharacterPosition.Read, 43);
        // The framer gives header 72 a payload of 255 bytes and header 76 one of 1530, so the
        // reader needs the header as well.
        Add((h, r) => TPlayerSkill.ReadSkillLevels(h, r), 72, 76);
        // Items
        Add(TPacketGCItemSet.Read, 21, 85, 128);
        Add(TPacketGCItemDel.Read, 20);
        Add(TPacketGCItemUpdate.Read, 25);
        Add(TPacketGCItemUse.Read, 22);
        Add(TPacketGCItemGroundAdd.Read, 26);
        Add(TPacketGCItemGroundDel.Read, 27);
        Add(TPacketGCItemOwnership.Read, 31);
        Add(TPacketGCQuickslotAdd.Read, 28);
        Add(TPacketGCQuickslotDel.Read, 29);
        Add(TPacketGCQuickslotSwap.Read, 30);
        Add(TPacketGCShopSign.Read, 39);
        Add(TPacketGCRefineInformation.Read, 119);
        Add(TPacketGCCubeRenewalReceive.Read, 227);
        Add(TPacketGCItemShopData.Read, 149);
        // Social and script
        Add((h, r) => TPacketGCChat.Read(h, r, r.Length + 1), 4);
        // Length is the whole payload whatever has been read, and the 1 stands for the header
        // byte. A 31-byte payload gives a total of 32, which leaves 32 - 29 = 3 bytes for the
        // message.
        Add((h, r) => TPacketGCWhisper.Read(h, r, r.Length + 1), 34);
        Add((h, r) => TPacketGCScript.Read(r), 45);
        Add(TPacketGCExchange.Read, 42);
        Add(TPacketGCPartyInvite.Read, 77);
        Add(TPacketGCPartyAdd.Read, 78);
        Add(TPacketGCPartyUpdate.Read, 79);
        Add(TPacketGCPartyRemove.Read, 80);
        Add(TPacketGCQuestInfo.Read, 81);
        return d;
    }
}
