/*
 * Mirrors the server's item windows, quickslots and ground items, and writes the player's requests
 * about them. A request such as SendItemMove leaves the windows as they are; they change when the
 * answering packet reaches a Handle method, which then raises the matching event.
 * ResolveTargetItemDict chooses the table for the general item packets, while safebox and mall
 * also have packets of their own. A ground item is a record, a scene object and a pickup cooldown
 * in three tables sharing its vid. ClearGroundItems empties those three, and Reset leaves them
 * alone.
 */
using System.Buffers.Binary;
using System.Numerics;
using Velmora.Client.Frontend;
using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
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

    /// <summary>
    /// Holds cells 0 to 179 of window 1 under their own numbers.
    /// </summary>
    private readonly Dictionary<ushort, InventoryItemInfo> _inventoryItems = new();
    /// <summary>
    /// Keys are the cells as the server sent them: 0 to 211 from window 2, 180 to 211 from window
    /// 1. The same slot can thus stand under 4 or 184, and readers must allow for both.
    /// </summary>
    private readonly Dictionary<ushort, InventoryItemInfo> _equipmentItems = new();
    /// <summary>
    /// Filled from window 12 and from cells 242 to 257 of window 1, again under the cell number of
    /// the packet.
    /// </summary>
    private readonly Dictionary<ushort, InventoryItemInfo> _beltItems = new();
    private readonly Dictionary<ushort, InventoryItemInfo> _dragonSoulItems = new();
    private readonly Dictionary<ushort, InventoryItemInfo> _switchbotItems = new();
    private readonly Dictionary<ushort, InventoryItemInfo> _safeboxItems = new();
    private readonly Dictionary<ushort, InventoryItemInfo> _mallItems = new();
    /// <summary>
    /// One table for each window number, made the first time a packet or GetStorageItems asks for
    /// it.
    /// </summary>
    private readonly Dictionary<byte, Dictionary<ushort, InventoryItemInfo>> _specialStorages = new();
    private readonly Dictionary<uint, GroundItemInfo> _groundItems = new();
    /// <summary>
    /// A null entry means nothing is bound; GetQuickslot turns it into an empty binding for
    /// callers.
    /// </summary>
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

    /// <summary>
    /// A size of 0 pages means the storage is closed.
    /// </summary>
    public byte SafeboxSizePages { get; set; }
    public byte MallSizePages { get; set; }
    public uint SafeboxGold { get; set; }

    /// <summary>
    /// Counts without creating the storage, unlike GetStorageItems.
    /// </summary>
    public int GetSpecialStorageCount(byte window) => _specialStorages.TryGetValue(window, out var m) ? m.Count : 0;

    internal override void Reset(SessionResetScope scope)
    {
        // Quickslots survive a reset of lesser scope than Reconnect; the item windows below are
        // emptied by each reset.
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
        // Drops the inner tables themselves, so a caller that kept one from GetStorageItems holds
        // a table that is no longer filled.
        _specialStorages.Clear();
        SafeboxSizePages = 0;
        MallSizePages = 0;
    }

    /// <summary>The server's "CloseMall" word: the mall storage is gone.</summary>
    public void CloseMall()
    {
        MallSizePages = 0;
        _mallItems.Clear();
    }

    /// <summary>
    /// These range tests repeat those in ResolveTargetItemDict and must be changed together with
    /// them. Cell 179 of window 1 is still bag, cell 180 is equipment.
    /// </summary>
    public static bool IsMainInventoryCell(byte windowType, ushort cell) => windowType == 1 && cell < 180;
    public static bool IsMainEquipmentCell(byte windowType, ushort cell) => (windowType == 2 && cell < 212) || (windowType == 1 && cell is >= 180 and <= 211);
    public static bool IsBeltInventoryCell(byte windowType, ushort cell) => (windowType == 1 && cell is >= 242 and <= 257) || windowType == 12;
    public static bool IsSpecialStorageWindow(byte windowType) => windowType is >= 6 and <= 10;

    /// <summary>The window an item packet for that place goes to, or null for a place stored nowhere.</summary>
    private Dictionary<ushort, InventoryItemInfo>? ResolveTargetItemDict(byte windowType, ushort cell)
    {
        // Window 1 spans three tables, so the cell decides there. Its cells 212 to 241 and those
        // above 257 match nothing and end in null, as do cells of window 2 from 212 up.
        if (windowType == 1 && cell < 180) return _inventoryItems;
        if ((windowType == 2 && cell < 212) || (windowType == 1 && cell is >= 180 and <= 211)) return _equipmentItems;
        if (windowType == 12 || (windowType == 1 && cell is >= 242 and <= 257)) return _beltItems;
        switch (windowType)
        {
            case 3: return _safeboxItems;
            case 4: return _mallItems;
            case 5: return _dragonSoulItems;
            case >= 6 and <= 10:
                // Made on demand, so even a packet that removes an item can leave an empty storage
                // behind.
                if (!_specialStorages.TryGetValue(windowType, out var storage)) _specialStorages[windowType] = storage = new();
                return storage;
            case 11: return _switchbotItems;
            default: return null;
        }
    }

    /// <summary>
    /// Gives each record an array of exactly seven: null becomes seven defaults, a shorter array is
    /// padded and a longer one cut.
    /// </summary>
    private static TPlayerItemAttribute[] Attrs(TPlayerItemAttribute[]? attrs)
    {
        var b = new TPlayerItemAttribute[7];
        if (attrs != null) Array.Copy(attrs, b, Math.Min(b.Length, attrs.Length));
        return b;
    }

    /// <summary>
    /// Always six long, so code that reads a fixed socket, as the bait check does with socket 2,
    /// finds it on items stored here.
    /// </summary>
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
        // An item for a place that is stored nowhere is dropped without an event.
        if (dict == null) return;
        // A vnum of 0 is the server's way to say the cell is now empty; any other replaces the
        // whole record.
        if (p.vnum == 0) dict.Remove(p.Cell.cell);
        else
            dict[p.Cell.cell] = new InventoryItemInfo
            {
                WindowType = p.Cell.window_type,
                Cell = p.Cell.cell,
                Vnum = p.vnum,
                Count = StoredCount(p.count, p.vnum),
                Flags = p.flags,
                AntiFlags = p.anti_flags,
                Sockets = Sockets(p.alSockets),
                Attrs = Attrs(p.aAttr),
            };
        Hub.RaiseInventoryChanged();
    }

    internal void HandleItemUpdatePacket(byte header, PacketReader reader)
    {
        var p = TPacketGCItemUpdate.Read(header, reader);
        var dict = ResolveTargetItemDict(p.Cell.window_type, p.Cell.cell);
        // An update carries no new item, so it can only change a cell that is already filled; for
        // an empty one it is ignored.
        if (dict == null || !dict.TryGetValue(p.Cell.cell, out var item)) return;
        // Here a count of 0 or less removes the item, whereas a set packet with such a count is
        // stored as 1.
        if (p.count <= 0) dict.Remove(p.Cell.cell);
        else
        {
            // Changes the record in place, so a view that holds it sees the new values; vnum and
            // flags stay as the set packet left them.
            item.Count = p.count;
            item.Sockets = Sockets(p.alSockets);
            item.Attrs = Attrs(p.aAttr);
        }
        Hub.RaiseInventoryChanged();
    }

    internal void HandleItemDelPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCItemDel.Read(header, reader);
        var dict = ResolveTargetItemDict(p.Cell.window_type, p.Cell.cell);
        if (dict == null) return;
        dict.Remove(p.Cell.cell);
        // Raised even if the cell was already empty.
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
        // The cast to uint turns a negative index into a huge one, so a single comparison covers
        // both ends.
        if ((uint)index >= QuickslotCount || type is < 1 or > 3) return;
        Hub.SendRawPacket(new byte[] { 16, (byte)index, type, position });
    }

    public void SwapQuickslots(int from, int to)
    {
        // A swap with itself or with an index out of range sends nothing.
        if (from == to || (uint)from >= QuickslotCount || (uint)to >= QuickslotCount) return;
        Hub.SendRawPacket(new byte[] { 18, (byte)from, (byte)to });
    }

    public void DeleteQuickslot(int index)
    {
        // A negative index fails here too, through the cast. The local slot is emptied only by
        // HandleQuickslotDelPacket.
        if ((uint)index >= QuickslotCount) return;
        Hub.SendRawPacket(new byte[] { 17, (byte)index });
    }

    /// <summary>
    /// Uses the item at a cell. A bag potion plays the potion sound (the red and blue drinks also
    /// their effect on the local player); any other bag item clicks.
    /// </summary>
    public void SendItemUse(ushort cell, byte windowType, bool useAll)
    {
        if (!Hub.IsConnected || Hub.IsWarpInProgress || Frontend.VelmoraLoadingOverlay.IsLoading) return;
        Hub.SendPacket(new TPacketCGItemUse { header = (byte)PacketHeaders.HEADER_CG_ITEM_USE, window_type = windowType, cell = cell, useall = useAll ? (byte)1 : (byte)0 });
        // The request is already out at this point: a cell without a record is still sent, it just
        // gets no sound, effect or bait note.
        if (windowType != 1 || !_inventoryItems.TryGetValue(cell, out var item)) return;
        // A used bait becomes the preferred bait of automatic baiting.
        Hub.Gathering.NoteItemUsed(item.Vnum);
        var v = item.Vnum;
        // The vnums that also show an effect on the player; the longer list below adds those that
        // have only the potion sound.
        var drink = v is >= 27001 and <= 27008 or >= 27100 and <= 27115;
        if (drink || v is >= 72723 and <= 72730 or 76004 or 76005 or 76021 or 76022 or 79012 or 79013)
        {
            Fx.VelmoraAudioManager.Instance?.PlayPotionSfx();
            // Within the drinks, the first three vnums of each range are shown as HP: 27002 gives
            // true, 27004 gives false.
            if (drink) Fx.VelmoraEffectsManager.SpawnPotionEffect(Hub, Hub.LocalPlayerObject, isHp: v is >= 27001 and <= 27003 or >= 27100 and <= 27102);
        }
        else Fx.VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }

    internal void HandleQuickslotAddPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCQuickslotAdd.Read(header, reader);
        // Checked before the write, because the position comes from the packet and would otherwise
        // index past the array.
        if (p.pos >= QuickslotCount) return;
        _quickslots[p.pos] = new QuickBinding { Type = p.slotType, Position = p.slotPos };
        Hub.RaiseQuickslotsChanged();
    }

    internal void HandleQuickslotDelPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCQuickslotDel.Read(header, reader);
        if (p.pos >= QuickslotCount) return;
        // Null and not an empty binding, in line with how the array starts and how Reset leaves
        // it.
        _quickslots[p.pos] = null;
        Hub.RaiseQuickslotsChanged();
    }

    internal void HandleQuickslotSwapPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCQuickslotSwap.Read(header, reader);
        // Both positions must be in range, or neither slot is changed.
        if (p.pos >= QuickslotCount || p.pos_to >= QuickslotCount) return;
        (_quickslots[p.pos], _quickslots[p.pos_to]) = (_quickslots[p.pos_to], _quickslots[p.pos]);
        Hub.RaiseQuickslotsChanged();
    }

    internal void HandleSafeboxSizePacket(PacketReader reader)
    {
        // An empty packet changes nothing, not even the page count.
        if (reader.Remaining < 1) return;
        SafeboxSizePages = reader.ReadByte();
        // Emptied on each size packet, since the server fills the storage again with set packets;
        // old items would otherwise remain in cells it no longer mentions.
        _safeboxItems.Clear();
        // With 0 pages the storage is only cleared and no window is opened.
        if (SafeboxSizePages == 0) return;
        // Creates the window if there is none yet, while the optional calls elsewhere only reach
        // one that exists.
        VelmoraItemShopUI.EnsureInstance().OnSafeboxOpenedFromServer();
        VelmoraWindowsSystemsUI.Instance?.OnSafeboxOpenedOrUpdated();
    }

    internal void HandleMallOpenPacket(PacketReader reader)
    {
        if (reader.Remaining < 1) return;
        MallSizePages = reader.ReadByte();
        // Cleared for the same reason as the safebox: the items follow in packets of their own.
        _mallItems.Clear();
        if (MallSizePages == 0) return;
        VelmoraItemShopUI.EnsureInstance().OnMallOpenedFromServer();
    }

    internal void HandleSafeboxOrMallSetPacket(byte header, PacketReader reader, bool isMall)
    {
        var p = TPacketGCItemSet.Read(header, reader);
        // The flag from the caller picks the table, not the window named in the packet.
        var dict = isMall ? _mallItems : _safeboxItems;
        if (p.vnum == 0) dict.Remove(p.Cell.cell);
        else
            dict[p.Cell.cell] = new InventoryItemInfo
            {
                WindowType = isMall ? (byte)4 : (byte)3,
                Cell = p.Cell.cell,
                Vnum = p.vnum,
                Count = StoredCount(p.count, p.vnum),
                Flags = p.flags,
                AntiFlags = p.anti_flags,
                Sockets = Sockets(p.alSockets),
                Attrs = Attrs(p.aAttr),
            };
        NotifyStorageChanged(isMall);
    }

    internal void HandleSafeboxOrMallDelPacket(PacketReader reader, bool isMall)
    {
        if (reader.Remaining < 1) return;
        // This packet names the cell with a single byte, so it reaches cells 0 to 255.
        var cell = reader.ReadByte();
        (isMall ? _mallItems : _safeboxItems).Remove(cell);
        NotifyStorageChanged(isMall);
    }

    private void NotifyStorageChanged(bool isMall)
    {
        // Told of safebox changes as well as mall changes; only the next call is limited to the
        // safebox.
        VelmoraItemShopUI.Instance?.OnMallStorageChanged();
        if (!isMall) VelmoraWindowsSystemsUI.Instance?.OnSafeboxOpenedOrUpdated();
        Hub.RaiseInventoryChanged();
    }

    /// <summary>
    /// A stack holds at least one item: a count below 1 from the server is stored as 1, with a
    /// warning, so no view shows or sends a zero or negative stack.
    /// </summary>
    private static short StoredCount(short count, uint vnum)
    {
        // Counts from 1 up pass unchanged; 0 or -5 is logged and becomes 1. The packets that set
        // items go through here, while updates have their own rule.
        if (count >= 1) return count;
        Log.Warning($"[Network] Item {vnum} arrived with count {count}; kept as 1.");
        return 1;
    }

    internal void HandleDragonSoulRefinePacket(PacketReader reader)
    {
        // Shorter packets are ignored, which keeps the reads below within the data.
        if (reader.Remaining < 4) return;
        var sub = reader.ReadByte();
        reader.Skip(3);
        // 11 reports success and 5 to 10 a failure. Any other value gives no notice, but the
        // window is refreshed all the same.
        if (sub == 11) Hub.PushLocalSystemNotice("Simya arındırma başarılı!");
        else if (sub is >= 5 and <= 10) Hub.PushLocalSystemNotice("Simya arındırma başarısız veya malzeme yetersiz.");
        VelmoraWindowsSystemsUI.Instance?.OnDragonSoulUpdated();
    }

    internal void HandleSwitchbotPacket(PacketReader reader)
    {
        if (reader.Remaining < 6) return;
        // The six bytes are read and dropped; the packet serves only as a signal to refresh the
        // window.
        reader.ReadInt32();
        reader.Skip(2);
        VelmoraWindowsSystemsUI.Instance?.OnSwitchbotUpdated();
    }

    // ---- Read access -----------------------------------------------------------------------

    public IReadOnlyDictionary<ushort, InventoryItemInfo> GetStorageItems(byte windowType)
    {
        // Goes by the window number alone, so window 1 gives the bag without the equipment or belt
        // cells that share its number in packets.
        switch (windowType)
        {
            case 1: return _inventoryItems;
            case 2: return _equipmentItems;
            case 3: return _safeboxItems;
            case 4: return _mallItems;
            case 5: return _dragonSoulItems;
            case 11: return _switchbotItems;
            case 12: return _beltItems;
        }
        // Each number not listed above, known storage or not, gets an empty table here, so the
        // result is never null.
        if (!_specialStorages.TryGetValue(windowType, out var storage)) _specialStorages[windowType] = storage = new();
        return storage;
    }

    /// <summary>
    /// Returns null for a storage nobody has filled or asked for yet, and creates none.
    /// </summary>
    public IReadOnlyDictionary<ushort, InventoryItemInfo>? GetStorageWindowItems(byte windowType) =>
        _specialStorages.TryGetValue(windowType, out var storage) ? storage : null;

    // ---- Guards ----------------------------------------------------------------------------

    private bool Connected => Hub.IsConnected;
    /// <summary>
    /// Says nothing about the connection, so callers test Connected beside it.
    /// </summary>
    private bool NotBusy => !Hub.IsWarpInProgress && !VelmoraLoadingOverlay.IsLoading;
    /// <summary>
    /// Stricter than Connected: requests that use it are also held back while gameplay traffic is
    /// paused.
    /// </summary>
    private bool LiveGameplay => Hub.IsConnected && !Hub.IsGameplayNetworkPaused;
    /// <summary>
    /// The one clock for the pickup cooldowns and the back-off; times compared with them must come
    /// from here too.
    /// </summary>
    private double Now => Hub.Time.RealtimeSinceStartup;

    private static void ClickSound() => VelmoraAudioManager.Instance?.PlayUiClickSfx();

    // ---- Item requests ---------------------------------------------------------------------

    public void SendItemDrop(ushort cell, byte windowType, short count)
    {
        if (!Connected) return;
        // A count of 0 or less is sent as 1. Gold is fixed at 0, so this request drops items only.
        Hub.SendPacket(new TPacketCGItemDrop2 { header = (byte)PacketHeaders.HEADER_CG_ITEM_DROP2, window_type = windowType, cell = cell, gold = 0, count = Math.Max(count, (short)1) });
        ClickSound();
    }

    /// <summary>Asks the server to delete the item in a cell; false when nothing was written (not connected, loading or warping).</summary>
    public bool SendItemDelete(ushort cell, byte windowType)
    {
        // The false result lets the caller tell an unsent request from one that awaits the
        // server's answer. The item stays in the table until a packet removes it.
        if (!Connected || !NotBusy) return false;
        Hub.SendPacket(new TPacketCGItemDelete { window_type = windowType, cell = cell });
        ClickSound();
        return true;
    }

    /// <summary>Sells the item in a cell from where it lies; false when nothing was written.</summary>
    public bool SendItemQuickSell(ushort cell, byte windowType)
    {
        if (!Connected || !NotBusy) return false;
        Hub.SendPacket(new TPacketCGItemSell { window_type = windowType, cell = cell });
        ClickSound();
        return true;
    }

    public void SendSortInventory(byte activeStorageWin)
    {
        if (!Connected || !NotBusy) return;
        // The value 1 sends the first command; every other value sends the second.
        Hub.SendChat(activeStorageWin == 1 ? "/click_sort_items" : "/k_yenile", 0);
        ClickSound();
    }

    public void GiveInventoryItem(NetworkedEntity? npc, InventoryItemInfo? item)
    {
        if (!Connected || npc == null || item == null) return;
        // Only a living entity of type 1 can be given something, and only by a living player.
        if (npc.entityType != 1 || npc.isDead || Hub.isLocalPlayerDead || item.Count <= 0) return;
        // Offers the whole stack, since the record's own count is sent.
        Hub.SendPacket(new TPacketCGGiveItem { targetVid = npc.vid, window = item.WindowType, cell = item.Cell, count = item.Count });
    }

    public void SendItemMove(byte srcWindow, ushort srcCell, byte dstWindow, ushort dstCell, short count)
    {
        if (!Connected) return;
        // The count goes out as the caller gave it, without the lower limit of SendItemDrop.
        // Neither table changes before the server's packets arrive.
        Hub.SendPacket(new TPacketCGItemMove { header = (byte)PacketHeaders.HEADER_CG_ITEM_MOVE, srcWindow = srcWindow, srcCell = srcCell, dstWindow = dstWindow, dstCell = dstCell, count = count });
    }

    // ---- Storages and services -------------------------------------------------------------

    public void SendSafeboxCheckin(byte safePos, byte windowType, ushort cell)
    {
        if (!LiveGameplay) return;
        Hub.SendPacket(new TPacketCGSafeboxCheckin { bSafePos = safePos, windowType = windowType, cell = cell });
    }

    public void SendSafeboxCheckout(bool isMall, byte safePos, byte dstWindow, ushort dstCell)
    {
        if (!LiveGameplay) return;
        // 65535 is the caller's way to ask for any free place. The cell found is a bag cell, so it
        // belongs with a destination window of 1.
        if (dstCell == 65535) dstCell = FirstFreeBagCell();
        Hub.SendPacket(new TPacketCGSafeboxCheckout { isMall = isMall, bSafePos = safePos, windowType = dstWindow, cell = dstCell });
    }

    /// <summary>The first bag cell with no item; cell 0 when all 180 are taken (the server then refuses).</summary>
    public ushort FirstFreeBagCell()
    {
        // With cells 0, 1 and 3 taken the answer is 2. It reads the local mirror, so two calls
        // before the server's answer give the same cell.
        for (ushort c = 0; c < 180; c++)
            if (!_inventoryItems.ContainsKey(c)) return c;
        return 0;
    }

    public void SendRefine(byte pos, byte type)
    {
        if (!LiveGameplay) return;
        Hub.SendPacket(new TPacketCGRefine { pos = pos, type = type });
    }

    public void SendCubeMakeItem(uint indexItem, uint countItem)
    {
        if (!LiveGameplay) return;
        // A count of 0 is raised to 1, so the request always asks for at least one piece.
        Hub.SendPacket(new TPacketCGCubeRenewalSend { subheader = 4, indexItem = indexItem, countItem = Math.Max(countItem, 1u), indexItemImprove = 0 });
    }

    public void SendCubeClose()
    {
        if (!LiveGameplay) return;
        // Shares its packet type with the make request; subheader 5 in place of 4 tells them
        // apart.
        Hub.SendPacket(new TPacketCGCubeRenewalSend { subheader = 5 });
    }

    public void SendSwitchbotStart(byte slot, byte attrType, short attrValue)
    {
        if (!LiveGameplay) return;
        // Written by hand: header 145, the whole length 37 as a little-endian number in bytes 1 to
        // 4, subcommand 0, slot, attribute type, then the value in bytes 8 and 9. The rest stays
        // zero. A change of size must be made in the length field too.
        var b = new byte[37];
        b[0] = 145;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(1), 37);
        b[5] = 0;
        b[6] = slot;
        b[7] = attrType;
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(8), attrValue);
        Hub.SendRawPacket(b);
    }

    public void SendSwitchbotStop(byte slot)
    {
        if (!LiveGameplay) return;
        // The same head as the start request, with length 7 and subcommand 1, and nothing after
        // the slot.
        var b = new byte[7];
        b[0] = 145;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(1), 7);
        b[5] = 1;
        b[6] = slot;
        Hub.SendRawPacket(b);
    }

    public void SendDragonSoulRefine(byte subType)
    {
        if (!LiveGameplay) return;
        // Both arrays go out as 15 zero entries; only the sub type varies between calls.
        Hub.SendPacket(new TPacketCGDragonSoulRefine { bSubType = subType, windows = new byte[15], cells = new ushort[15] });
    }

    // ---- Ground items and pickup -----------------------------------------------------------

    public const float PickupRangeFactor = 2.9f;
    /// <summary>
    /// Bounds of the computed range: they keep pickup usable on maps whose terrain is scaled very
    /// small or very large.
    /// </summary>
    public const float MinPickupRange = 1.35f;
    public const float MaxPickupRange = 3.2f;
    /// <summary>
    /// Counted for each item and not for the player, so the next automatic pickup can go on to
    /// another item at once.
    /// </summary>
    public const double AutoPickupCooldown = 0.7;
    public const double DirectPickupCooldown = 0.55;

    /// <summary>
    /// An item can have a record and no object, namely when it arrived while the sample scene was
    /// not active.
    /// </summary>
    private readonly Dictionary<uint, SceneObject> _groundObjects = new();
    /// <summary>
    /// Holds the time from which an item may be tried again, not the time of the last try.
    /// </summary>
    private readonly Dictionary<uint, double> _pickupCooldowns = new();

    /// <summary>Automatic pickup does nothing before this real time (seconds since start).</summary>
    public double AutoPickupBackoffUntil { get; private set; }

    public IReadOnlyDictionary<uint, SceneObject> GroundObjects => _groundObjects;

    /// <summary>The pickup range in scene units: 290 server units on a map of that terrain width and size.</summary>
    public static float PickupRange(float terrainWidth, int mapSizeX)
    {
        // Keeps a zero or negative width from giving a range below the limits by accident of sign;
        // such a width ends at MinPickupRange.
        var width = MathF.Max(terrainWidth, 0.001f);
        var units = mapSizeX < 2 ? 1 : mapSizeX;
        // A map of size 4 with a terrain 1024 wide gives 1024 / 1024 × 2.9 = 2.9. At width 256 the
        // result 0.725 is raised to 1.35.
        return Math.Clamp(width / (units * 256f) * PickupRangeFactor, MinPickupRange, MaxPickupRange);
    }

    public float GetGroundPickupRangeScene()
    {
        var (width, sizeX) = CurrentTerrainWidthAndSize();
        return PickupRange(width, sizeX);
    }

    public bool IsGroundItemPickableByLocal(GroundItemInfo info)
    {
        // An item without an owner is open to everyone.
        if (string.IsNullOrEmpty(info.OwnerName)) return true;
        // The account's user name stands in while the character's name is not known. If both are
        // empty the item counts as pickable.
        var me = !string.IsNullOrEmpty(Hub.mainCharacterName) ? Hub.mainCharacterName : Hub.username;
        if (string.IsNullOrEmpty(me)) return true;
        return string.Equals(info.OwnerName, me, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Keeps the later of the two times, so a short back-off cannot cut a longer one off.
    /// </summary>
    public void NotifyPickupInventoryFullBackoff(double seconds) =>
        AutoPickupBackoffUntil = Math.Max(AutoPickupBackoffUntil, Now + seconds);

    public bool TryPickupNearestEligibleItem(out uint pickedVid, bool respectBackoff)
    {
        pickedVid = 0;
        if (!Connected || Hub.isLocalPlayerDead || !NotBusy || _groundItems.Count == 0) return false;
        var now = Now;
        // Lets a pickup the player asked for pass while automatic pickup is held back.
        if (respectBackoff && now < AutoPickupBackoffUntil) return false;
        if (Hub.LocalPlayerObject is not { } player) return false;
        var candidate = NearestEligible(player.Transform.Position, now);
        if (candidate == 0) return false;
        // Noted before the server answers. With items at distances 1 and 2, a second call within
        // 0.7 seconds skips the first and takes the one at 2.
        _pickupCooldowns[candidate] = now + AutoPickupCooldown;
        Hub.SendPacket(new TPacketCGItemPickup { header = (byte)PacketHeaders.HEADER_CG_ITEM_PICKUP, vid = candidate });
        VelmoraAudioManager.Instance?.PlayPickupSfx();
        pickedVid = candidate;
        return true;
    }

    /// <summary>
    /// The nearest ground item the local player may take within the pickup range on the ground
    /// plane, skipping cooling ones; of equal distances the first recorded. 0 for none. Allocates nothing.
    /// </summary>
    internal uint NearestEligible(Vector3 origin, double now)
    {
        var range = GetGroundPickupRangeScene();
        // Squared once so that the loop can compare squared distances and needs no square root.
        var r2 = range * range;
        var best = float.MaxValue;
        uint candidate = 0;
        foreach (var (vid, info) in _groundItems)
        {
            if (!IsGroundItemPickableByLocal(info)) continue;
            // An expired entry is not removed here; it simply no longer holds the item back.
            if (_pickupCooldowns.TryGetValue(vid, out var until) && until > now) continue;
            var dx = info.WorldPosition.X - origin.X;
            var dz = info.WorldPosition.Z - origin.Z;
            var d2 = dx * dx + dz * dz;
            // The range includes its edge, while the strict second comparison keeps the first of
            // two equally near items.
            if (d2 <= r2 && d2 < best) { best = d2; candidate = vid; }
        }
        return candidate;
    }

    public void SendItemPickup(uint groundItemVid)
    {
        if (!Connected || Hub.isLocalPlayerDead) return;
        // Vid 0 means no particular item: the nearest one is tried without regard to the back-off,
        // though cooling items are still skipped.
        if (groundItemVid == 0)
        {
            TryPickupNearestEligibleItem(out _, false);
            return;
        }
        // A named item is requested without a test of range, owner or cooldown; the new mark only
        // keeps the nearest-item search off it for 0.55 seconds.
        _pickupCooldowns[groundItemVid] = Now + DirectPickupCooldown;
        Hub.SendPacket(new TPacketCGItemPickup { header = (byte)PacketHeaders.HEADER_CG_ITEM_PICKUP, vid = groundItemVid });
        VelmoraAudioManager.Instance?.PlayPickupSfx();
    }

    internal void HandleItemGroundAddPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCItemGroundAdd.Read(header, reader);
        var pos = ServerToGroundScene(p.x, p.y);
        // The record is stored before the object is built, because SpawnGroundItemObject looks it
        // up. A repeated vid replaces the old record along with its owner.
        _groundItems[p.dwVID] = new GroundItemInfo { Vid = p.dwVID, Vnum = p.dwVnum, WorldPosition = pos, Count = 1 };
        // A vid used again must not inherit the wait of the item that had it before.
        _pickupCooldowns.Remove(p.dwVID);
        SpawnGroundItemObject(p.dwVID, p.dwVnum, pos.X, pos.Y, pos.Z);
    }

    internal void HandleItemGroundDelPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCItemGroundDel.Read(header, reader);
        // All three tables are cleared of the vid; a vid they do not hold changes nothing.
        _groundItems.Remove(p.dwVID);
        _pickupCooldowns.Remove(p.dwVID);
        DestroyGroundObject(p.dwVID);
    }

    internal void HandleItemOwnershipPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCItemOwnership.Read(header, reader);
        // An owner can only be noted on a recorded item, so this packet has to follow the one that
        // adds it.
        if (!_groundItems.TryGetValue(p.dwVID, out var info)) return;
        // The HUD's labels read the owner from the record every frame.
        info.OwnerName = p.szName ?? "";
    }

    private void DestroyGroundObject(uint vid)
    {
        // Removing first means a second call for the same vid finds nothing to destroy.
        if (!_groundObjects.Remove(vid, out var obj)) return;
        // The scene may have destroyed the object already; the table entry is gone in either case.
        if (obj.IsAlive()) SceneObject.Destroy(obj);
    }

    /// <summary>The yaw of a ground item's model: spread by its VID so piles do not line up.</summary>
    public static float GroundItemYaw(uint vid) => unchecked(vid * 53u) % 360u;

    public void SpawnGroundItemObject(uint vid, uint vnum, float x, float y, float z)
    {
        // Without the sample scene only the record remains, and RespawnAllRecordedGroundItems
        // builds the object from it later.
        if (vid == 0 || !Hub.IsSampleSceneActive) return;
        // Replaces an earlier object of that vid, which would otherwise stay in the scene with no
        // entry leading to it.
        DestroyGroundObject(vid);
        var obj = GroundItemObjects.Build(vid, vnum, new Vector3(x, y, z), _groundItems.GetValueOrDefault(vid));
        _groundObjects[vid] = obj;
    }

    public void RespawnAllRecordedGroundItems()
    {
        if (!Hub.IsSampleSceneActive) return;
        // Walks a copy of the keys, so the walk does not depend on the table staying unchanged
        // while objects are built.
        foreach (var vid in _groundItems.Keys.ToArray())
        {
            var info = _groundItems[vid];
            var p = info.WorldPosition;
            // Only the height is taken anew, from the terrain as it is now; X and Z stay as the
            // packet gave them.
            p.Y = GroundHeightAt(p);
            info.WorldPosition = p;
            SpawnGroundItemObject(vid, info.Vnum, p.X, p.Y, p.Z);
        }
    }

    // Ground places go through the map's own conversion and ground, so a drop lies where the
    // server put it on the loaded terrain.
    private (float Width, int SizeX) CurrentTerrainWidthAndSize()
    {
        var (minX, maxX, _, _) = Hub.Map.TerrainBounds;
        // Remains 1 when the current map is not in the list.
        var sizeX = 1;
        foreach (var m in GameNetworkManager.AllMaps)
            if (m.MapIndex == Hub.CurrentMapIndex) { sizeX = Math.Max(1, m.SizeX); break; }
        // Without usable bounds the width is taken as 256 per map unit. PickupRange then divides
        // by the same product, and the range comes out at its plain factor, 2.9.
        return (maxX > minX ? maxX - minX : sizeX * 256f, sizeX);
    }

    internal Vector3 ServerToGroundScene(int x, int y)
    {
        var p = Hub.ServerToSceneXZ(x, y);
        // The conversion settles X and Z; the height can only be looked up once those are known.
        p.Y = GroundHeightAt(p);
        return p;
    }

    private float GroundHeightAt(Vector3 p) => Hub.GetTerrainHeightAt(p);

    /// <summary>Every ground item, its object, the pickup cooldowns and the back-off go with the entities.</summary>
    public void ClearGroundItems()
    {
        foreach (var obj in _groundObjects.Values)
            if (obj.IsAlive()) SceneObject.Destroy(obj);
        _groundObjects.Clear();
        _groundItems.Clear();
        _pickupCooldowns.Clear();
        // Real time is not below 0, so this value ends any back-off at once.
        AutoPickupBackoffUntil = 0;
    }
}
