using Velmora.Client.Net;
using Velmora.Client.Ui.Items;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Session.Features;

/// <summary>
/// Inventory and items: every item window the server fills (bag, equipment, belt, dragon soul,
/// switchbot, safebox, mall and the special storages), the storage sizes, the quickslots and
/// the items on the ground. One window table routes every item packet, so the storages live
/// here with the bag.
/// </summary>
internal sealed class ItemFeature : SessionFeature
{
    internal ItemFeature(GameNetworkManager hub) : base(hub) { }

    private readonly Dictionary<ushort, InventoryItemInfo> _inventoryItems = new();
    private readonly Dictionary<ushort, InventoryItemInfo> _equipmentItems = new();
    private readonly Dictionary<ushort, InventoryItemInfo> _beltItems = new();
    private readonly Dictionary<ushort, InventoryItemInfo> _dragonSoulItems = new();
    private readonly Dictionary<ushort, InventoryItemInfo> _switchbotItems = new();
    private readonly Dictionary<ushort, InventoryItemInfo> _safeboxItems = new();
    private readonly Dictionary<ushort, InventoryItemInfo> _mallItems = new();
    private readonly Dictionary<byte, Dictionary<ushort, InventoryItemInfo>> _specialStorages = new();
    private readonly Dictionary<uint, GroundItemInfo> _groundItems = new();
    private readonly QuickBinding?[] _quickslots = new QuickBinding?[QuickslotCount];

    public IReadOnlyDictionary<ushort, InventoryItemInfo> InventoryItems => _inventoryItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> EquipmentItems => _equipmentItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> BeltItems => _beltItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> DragonSoulItems => _dragonSoulItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> SwitchbotItems => _switchbotItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> SafeboxItems => _safeboxItems;
    public IReadOnlyDictionary<ushort, InventoryItemInfo> MallItems => _mallItems;
    public IReadOnlyDictionary<uint, GroundItemInfo> GroundItems => _groundItems;
    public IReadOnlyList<QuickBinding?> Quickslots => _quickslots;

    public byte SafeboxSizePages { get; set; }
    public byte MallSizePages { get; set; }
    public uint SafeboxGold { get; set; }

    public int GetSpecialStorageCount(byte window) => _specialStorages.TryGetValue(window, out var m) ? m.Count : 0;

    internal override void Reset(SessionResetScope scope)
    {
        if (scope >= SessionResetScope.Reconnect)
        {
            Array.Clear(_quickslots);
            Hub.RaiseQuickslotsChanged();
        }
        _inventoryItems.Clear();
        _equipmentItems.Clear();
        _beltItems.Clear();
        _dragonSoulItems.Clear();
        _switchbotItems.Clear();
        _safeboxItems.Clear();
        _mallItems.Clear();
        _specialStorages.Clear();
        SafeboxSizePages = 0;
        MallSizePages = 0;
    }

    public void ClearGroundItems()
    {
        _groundItems.Clear();
        _pickupCooldowns.Clear();
    }

    // ---- Pickup ----------------------------------------------------------------------------

    private readonly Dictionary<uint, double> _pickupCooldowns = new();

    /// <summary>Unscaled time before which automatic pickups wait.</summary>
    public double PickupBackoffUntil { get; set; }

    /// <summary>The scene length of 290 server units on the current map, clamped to 1.35..3.2.</summary>
    public float GetGroundPickupRangeScene()
    {
        var (minX, maxX, _, _) = Hub.Map.TerrainBounds;
        var width = MathF.Max(maxX - minX, 0.001f);
        var units = Hub.Map._currentSizeX < 2 ? 1 : Hub.Map._currentSizeX;
        return Math.Clamp(width / (units * 256f) * 2.9f, 1.35f, 3.2f);
    }

    public bool IsGroundItemPickableByLocal(GroundItemInfo item)
    {
        if (string.IsNullOrEmpty(item.OwnerName)) return true;
        var me = !string.IsNullOrEmpty(Hub.mainCharacterName) ? Hub.mainCharacterName : Hub.username ?? "";
        return me.Length == 0 || string.Equals(item.OwnerName, me, StringComparison.OrdinalIgnoreCase);
    }

    public System.Numerics.Vector3 GroundItemScenePosition(GroundItemInfo item) => Hub.ServerToSceneXZ(item.ServerX, item.ServerY);

    public void SendItemPickup(uint vid)
    {
        if (!Hub.IsConnected || Hub.isLocalPlayerDead) return;
        if (vid == 0)
        {
            TryPickupNearestEligibleItem(out _, false);
            return;
        }
        _pickupCooldowns[vid] = Hub.Time.UnscaledTime + 0.55;
        Hub.SendPacket(new TPacketCGItemPickup { header = (byte)PacketHeaders.HEADER_CG_ITEM_PICKUP, vid = vid });
        Fx.VelmoraAudioManager.Instance?.PlayPickupSfx();
    }

    public bool TryPickupNearestEligibleItem(out uint pickedVid, bool respectBackoff)
    {
        pickedVid = 0;
        var now = Hub.Time.UnscaledTime;
        if (!Hub.IsConnected || Hub.isLocalPlayerDead || Hub.IsWarpInProgress || Frontend.VelmoraLoadingOverlay.IsLoading || _groundItems.Count == 0
            || (respectBackoff && now < PickupBackoffUntil) || Hub.LocalPlayerObject is not { } lp) return false;
        var r = GetGroundPickupRangeScene();
        var best = float.MaxValue;
        uint candidate = 0;
        var p = lp.Transform.Position;
        foreach (var item in _groundItems.Values)
        {
            if (!IsGroundItemPickableByLocal(item)) continue;
            if (_pickupCooldowns.TryGetValue(item.Vid, out var until) && until > now) continue;
            var at = GroundItemScenePosition(item);
            var d2 = (at.X - p.X) * (at.X - p.X) + (at.Z - p.Z) * (at.Z - p.Z);
            if (d2 <= r * r && d2 < best) { best = d2; candidate = item.Vid; }
        }
        if (candidate == 0) return false;
        _pickupCooldowns[candidate] = now + 0.7;
        Hub.SendPacket(new TPacketCGItemPickup { header = (byte)PacketHeaders.HEADER_CG_ITEM_PICKUP, vid = candidate });
        Fx.VelmoraAudioManager.Instance?.PlayPickupSfx();
        pickedVid = candidate;
        return true;
    }

    /// <summary>The server's "CloseMall" word: the mall storage is gone.</summary>
    public void CloseMall()
    {
        MallSizePages = 0;
        _mallItems.Clear();
    }

    /// <summary>The window an item packet for that place goes to, or null for a place stored nowhere.</summary>
    private Dictionary<ushort, InventoryItemInfo>? ResolveTargetItemDict(byte windowType, ushort cell)
    {
        if (windowType == 1 && cell < 180) return _inventoryItems;
        if ((windowType == 2 && cell < 212) || (windowType == 1 && cell is >= 180 and <= 211)) return _equipmentItems;
        if (windowType == 12 || (windowType == 1 && cell is >= 242 and <= 257)) return _beltItems;
        switch (windowType)
        {
            case 3: return _safeboxItems;
            case 4: return _mallItems;
            case 5: return _dragonSoulItems;
            case >= 6 and <= 10:
                if (!_specialStorages.TryGetValue(windowType, out var storage)) _specialStorages[windowType] = storage = new();
                return storage;
            case 11: return _switchbotItems;
            default: return null;
        }
    }

    private static (byte, short)[] Bonuses(TPlayerItemAttribute[]? attrs)
    {
        var b = new (byte, short)[7];
        if (attrs == null) return b;
        for (var i = 0; i < b.Length && i < attrs.Length; i++) b[i] = (attrs[i].bType, attrs[i].sValue);
        return b;
    }

    private static int[] Sockets(int[]? sockets)
    {
        var s = new int[6];
        if (sockets != null) Array.Copy(sockets, s, Math.Min(s.Length, sockets.Length));
        return s;
    }

    // ---- Handlers --------------------------------------------------------------------------

    internal void HandleItemSetPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCItemSet.Read(header, reader);
        var dict = ResolveTargetItemDict(p.Cell.window_type, p.Cell.cell);
        if (dict == null) return;
        if (p.vnum == 0) dict.Remove(p.Cell.cell);
        else
            dict[p.Cell.cell] = new InventoryItemInfo
            {
                WindowType = p.Cell.window_type,
                Cell = p.Cell.cell,
                Vnum = p.vnum,
                Count = p.count,
                Flags = p.flags,
                AntiFlags = p.anti_flags,
                Sockets = Sockets(p.alSockets),
                Bonuses = Bonuses(p.aAttr),
            };
        Hub.RaiseInventoryChanged();
    }

    internal void HandleItemUpdatePacket(byte header, PacketReader reader)
    {
        var p = TPacketGCItemUpdate.Read(header, reader);
        var dict = ResolveTargetItemDict(p.Cell.window_type, p.Cell.cell);
        if (dict == null || !dict.TryGetValue(p.Cell.cell, out var item)) return;
        if (p.count <= 0) dict.Remove(p.Cell.cell);
        else
        {
            item.Count = p.count;
            item.Sockets = Sockets(p.alSockets);
            item.Bonuses = Bonuses(p.aAttr);
        }
        Hub.RaiseInventoryChanged();
    }

    internal void HandleItemDelPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCItemDel.Read(header, reader);
        var dict = ResolveTargetItemDict(p.Cell.window_type, p.Cell.cell);
        if (dict == null) return;
        dict.Remove(p.Cell.cell);
        Hub.RaiseInventoryChanged();
    }

    /// <summary>Read and dropped: an item use changes no item state.</summary>
    internal static void HandleItemUsePacket(byte header, PacketReader reader) => TPacketGCItemUse.Read(header, reader);

    // ---- Quickslot and item-use requests ------------------------------------------------------

    private static readonly QuickBinding EmptyBinding = new();

    /// <summary>The binding at an index; an empty binding outside 0..35 or where none is set.</summary>
    public QuickBinding GetQuickslot(int index) =>
        (uint)index < QuickslotCount && _quickslots[index] is { } b ? b : EmptyBinding;

    /// <summary>Asks the server to bind a quickslot; the mirror changes with its answer.</summary>
    public void AssignQuickslot(int index, byte type, byte position)
    {
        if ((uint)index >= QuickslotCount || type is < 1 or > 3) return;
        Hub.SendRawPacket(new byte[] { 16, (byte)index, type, position });
    }

    public void SwapQuickslots(int from, int to)
    {
        if (from == to || (uint)from >= QuickslotCount || (uint)to >= QuickslotCount) return;
        Hub.SendRawPacket(new byte[] { 18, (byte)from, (byte)to });
    }

    public void DeleteQuickslot(int index)
    {
        if ((uint)index >= QuickslotCount) return;
        Hub.SendRawPacket(new byte[] { 17, (byte)index });
    }

    /// <summary>
    /// Uses the item at a cell. The potion sound and effect and the bait preference come with the
    /// audio, effects and fishing work; an inventory item clicks.
    /// </summary>
    public void SendItemUse(ushort cell, byte windowType, bool useAll)
    {
        if (!Hub.IsConnected || Hub.IsWarpInProgress || Frontend.VelmoraLoadingOverlay.IsLoading) return;
        Hub.SendPacket(new TPacketCGItemUse { header = (byte)PacketHeaders.HEADER_CG_ITEM_USE, window_type = windowType, cell = cell, useall = useAll ? (byte)1 : (byte)0 });
        if (windowType == 1 && _inventoryItems.ContainsKey(cell)) Fx.VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }

    internal void HandleQuickslotAddPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCQuickslotAdd.Read(header, reader);
        if (p.pos >= QuickslotCount) return;
        _quickslots[p.pos] = new QuickBinding { Type = p.slotType, Position = p.slotPos };
        Hub.RaiseQuickslotsChanged();
    }

    internal void HandleQuickslotDelPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCQuickslotDel.Read(header, reader);
        if (p.pos >= QuickslotCount) return;
        _quickslots[p.pos] = null;
        Hub.RaiseQuickslotsChanged();
    }

    internal void HandleQuickslotSwapPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCQuickslotSwap.Read(header, reader);
        if (p.pos >= QuickslotCount || p.pos_to >= QuickslotCount) return;
        (_quickslots[p.pos], _quickslots[p.pos_to]) = (_quickslots[p.pos_to], _quickslots[p.pos]);
        Hub.RaiseQuickslotsChanged();
    }

    internal void HandleSafeboxSizePacket(PacketReader reader)
    {
        if (reader.Remaining < 1) return;
        SafeboxSizePages = reader.ReadByte();
        _safeboxItems.Clear();
        if (SafeboxSizePages == 0) return;
        VelmoraItemShopUI.EnsureInstance().OnSafeboxOpenedFromServer();
        VelmoraWindowsSystemsUI.Instance?.OnSafeboxOpenedOrUpdated();
    }

    internal void HandleItemGroundAddPacket(byte header, PacketReader reader) { }
    internal void HandleItemGroundDelPacket(byte header, PacketReader reader) { }
    internal void HandleItemOwnershipPacket(byte header, PacketReader reader) { }
    internal void HandleSafeboxOrMallSetPacket(byte header, PacketReader reader, bool isMall) { }
    internal void HandleSafeboxOrMallDelPacket(PacketReader reader, bool isMall) { }
    internal void HandleMallOpenPacket(PacketReader reader) { }
    internal void HandleDragonSoulRefinePacket(PacketReader reader) { }
    internal void HandleSwitchbotPacket(PacketReader reader) { }
}
