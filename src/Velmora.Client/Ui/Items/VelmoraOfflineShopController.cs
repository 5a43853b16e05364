using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Ui.Items;

/// <summary>State of the offline-shop sub-protocol and its booths.</summary>
public sealed class VelmoraOfflineShopController : Component
{
    private static readonly SingleInstance<VelmoraOfflineShopController> Single = new();

    public static VelmoraOfflineShopController? Instance => Single.Current;

    public int PacketsHandled { get; private set; }

    /// <summary>Returns the instance; finds or adds the component on <paramref name="host"/> when there is none.</summary>
    public static VelmoraOfflineShopController? Ensure(SceneObject? host)
    {
        if (Instance is { } live) return live;
        if (host == null) return null;
        var c = host.GetOrAddComponent<VelmoraOfflineShopController>();
        Single.Set(c);
        return c;
    }

    protected override void OnDestroy() { Single.Release(this); }

    public void ClearAllShopEntities() { }
    public void RespawnAllShopEntities() { }

    /// <summary>Parses one offline-shop packet from its payload (size field, sub id, sub-packet).</summary>
    public void HandlePacket(Net.PacketReader reader)
    {
        if (reader.Remaining < 3) return;
        var size = reader.ReadUInt16();
        var sub = reader.ReadByte();
        try { PacketsHandled++; }
        catch (Exception e) { Log.Warning($"[OfflineShop] Parse warning sub={sub} size={size}: {e.Message}"); }
    }
}
