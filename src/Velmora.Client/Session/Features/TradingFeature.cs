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

    /// <summary>Clicks an NPC or a player's shop (talk, open the shop); refused while a map or warp is pending.</summary>
    public void SendNpcClick(uint vid)
    {
        if (!Hub.IsConnected || vid == 0 || Hub.IsWarpInProgress || Frontend.VelmoraLoadingOverlay.IsLoading) return;
        Hub.SendPacket(new Net.TPacketCGOnClick { header = (byte)Net.PacketHeaders.HEADER_CG_ON_CLICK, vid = vid });
    }
}
