using Velmora.Client.Session;

namespace Velmora.Tests.Session;

/// <summary>Puts a hub into a state the way a server does: whole packets (header first) built by the DevServer's codec.</summary>
internal static class HubPackets
{
    /// <summary>Hands one server packet to the dispatcher, as the frame step does.</summary>
    public static void Receive(this GameNetworkManager hub, params byte[][] packets)
    {
        foreach (var p in packets) hub.ProcessIncomingPacket(p[0], p[1..]);
    }
}
