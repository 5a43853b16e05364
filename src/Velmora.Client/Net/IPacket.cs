namespace Velmora.Client.Net;

/// <summary>A client packet record: writes the whole packet, header byte first, little-endian.</summary>
public interface IPacket
{
    void Write(PacketWriter writer);
}
