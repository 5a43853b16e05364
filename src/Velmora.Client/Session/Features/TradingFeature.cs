using Velmora.Client.Net;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Session.Features;

/// <summary>Trading with players and NPCs: the exchange, the NPC shop and the shop signs.</summary>
internal sealed class TradingFeature : SessionFeature
{
    internal TradingFeature(GameNetworkManager hub) : base(hub) { }

    public ExchangeSessionState Exchange { get; } = new();

    internal override void Reset(SessionResetScope scope)
    {
        Exchange.Reset();
        Hub.RaiseExchangeUpdated();
        Hub.RaiseShopClosed();
    }

    internal void HandleShopPacket(byte header, PacketReader reader, int totalSize) { }
    internal void HandleShopSignPacket(byte header, PacketReader reader) { }
    internal void HandleExchangePacket(byte header, PacketReader reader) { }
}
