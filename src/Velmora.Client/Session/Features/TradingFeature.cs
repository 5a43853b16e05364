/*
 * Sends the player's shop, NPC and exchange requests and turns the server's answers into state and
 * events for the views. Requests pass a guard on the connection and the game's condition, then go
 * out as packets; opening a shop or a trade shows here only once the server's packet arrives.
 * HandleShopPacket refills the goods list and raises the shop events, HandleShopSignPacket keeps
 * the signs by VID, and HandleExchangePacket updates the one Exchange object that the exchange
 * requests test before they send.
 */
using System.Numerics;
using Velmora.Client.Frontend;
using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Client.Ui.Items;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Session.Features;

/// <summary>
/// Trading with players and NPCs: the NPC or booth shop the server opened, the signs over player
/// shops, the player's own shop, NPC clicks and the exchange with another player. The trade state
/// follows the server's exchange packets; only a local cancel changes it here.
/// </summary>
internal sealed class TradingFeature : SessionFeature
{
    internal TradingFeature(GameNetworkManager hub) : base(hub) { }

    /// <summary>
    /// Divides a goods block into entries and bounds each slot, so it must match both the wire
    /// layout and the views.
    /// </summary>
    public const int ShopSlots = 40;
    /// <summary>
    /// The fixed fields of one good: vnum 4, price 8, count 2, one skipped byte and price type 4
    /// make 19.
    /// </summary>
    public const int MinShopEntryStride = 19;
    private const int TabNameBytes = 33;

    /// <summary>
    /// The same list instance is cleared and refilled by each shop packet and handed to the views,
    /// so a view that keeps it sees later changes. Goods with vnum 0 are not in it, so an index is
    /// not a slot: use Pos.
    /// </summary>
    private readonly List<ShopItemInfo> _shopItems = new();
    private readonly Dictionary<uint, string> _shopSigns = new();

    public ExchangeSessionState Exchange { get; } = new();

    /// <summary>The VID of the shop's owner (NPC or player) last opened by the server.</summary>
    public uint ActiveShopOwnerVid { get; private set; }

    public IReadOnlyList<ShopItemInfo> ShopItems => _shopItems;
    public IReadOnlyDictionary<uint, string> ShopSigns => _shopSigns;

    /// <summary>
    /// The scope is not looked at: a trade cannot outlast a reset of any depth, and both views are
    /// told to close or refresh.
    /// </summary>
    internal override void Reset(SessionResetScope scope)
    {
        Exchange.Reset();
        Hub.RaiseExchangeUpdated();
        Hub.RaiseShopClosed();
    }

    /// <summary>Clearing the entities forgets every sign.</summary>
    public void ForgetShopSigns() => _shopSigns.Clear();

    public bool TryGetShopSign(uint vid, out string title)
    {
        if (_shopSigns.TryGetValue(vid, out var s)) { title = s; return true; }
        title = "";
        return false;
    }

    // ---- Guards ----------------------------------------------------------------------------

    private bool Connected => Hub.IsConnected;
    /// <summary>
    /// Connected and not paused. Buying, selling and the exchange need this, while an NPC click and
    /// closing a shop need only the connection.
    /// </summary>
    private bool Live => Hub.IsConnected && !Hub.IsGameplayNetworkPaused;
    /// <summary>
    /// False during a warp or behind the loading overlay, when the scene that a click refers to is
    /// being replaced.
    /// </summary>
    private bool NotBusy => !Hub.IsWarpInProgress && !VelmoraLoadingOverlay.IsLoading;
    private static void ClickSound() => VelmoraAudioManager.Instance?.PlayUiClickSfx();

    // ---- Shop requests ---------------------------------------------------------------------

    public void SendNpcClick(uint targetVid)
    {
        if (targetVid == 0 || !Connected || !NotBusy) return;
        Hub.SendPacket(new TPacketCGOnClick { header = (byte)PacketHeaders.HEADER_CG_ON_CLICK, vid = targetVid });
    }

    /// <summary>
    /// True means an NPC was in reach and chosen; SendNpcClick applies its own guards after that.
    /// The distance is measured from the player's object or, while there is none, from the last
    /// server position turned into scene coordinates.
    /// </summary>
    public bool ClickNearestNpc(float maxDistance)
    {
        var origin = Hub.LocalPlayerObject is { } lp
            ? lp.Transform.Position
            : Hub.Items.ServerToGroundScene(Hub.mainCharacterServerX, Hub.mainCharacterServerY);
        // best shrinks with each nearer NPC. With a limit of 5 and NPCs at 4, 3 and 5, it goes to
        // 4, then 3, and the last one is passed over. The comparison is strict, so one at exactly
        // the limit is not chosen.
        var best = maxDistance;
        uint chosen = 0;
        foreach (var (vid, obj) in Hub.ActiveEntities)
        {
            if (!obj.ActiveInHierarchy || obj.GetComponent<NetworkedEntity>() is not { entityType: 1 }) continue;
            var d = Vector3.Distance(origin, obj.Transform.Position);
            if (d < best) { best = d; chosen = vid; }
        }
        if (chosen == 0) return false;
        SendNpcClick(chosen);
        return true;
    }

    public void SendShopBuy(byte pos)
    {
        if (!Live) return;
        Hub.SendPacket(new TPacketCGShopBuy { count = 1, pos = pos });
    }

    public void SendShopSell(ushort cell, short count, byte windowType)
    {
        if (!Live || !NotBusy) return;
        // A count of 0 or below is sent as 1.
        Hub.SendPacket(new TPacketCGShopSell { wPos = cell, sCount = Math.Max(count, (short)1), bType = windowType });
        ClickSound();
    }

    public void SendShopClose()
    {
        if (!Connected) return;
        Hub.SendPacket(new TPacketCGShopEnd());
    }

    public void SendBuildPrivateShop(string? sign, IReadOnlyList<TShopItemTableWire>? items)
    {
        // The pattern on items turns away both null and an empty list; a sign of blanks only is
        // refused too.
        if (!Live || !NotBusy || string.IsNullOrWhiteSpace(sign) || items is not { Count: > 0 }) return;
        Hub.SendPacket(new TPacketCGMyShop { szSign = sign.Trim(), Items = items });
    }

    // ---- Exchange requests -----------------------------------------------------------------

    private void SendExchange(byte sub, long arg1 = 0, byte arg2 = 0, byte window = 0, ushort cell = 0) =>
        Hub.SendPacket(new TPacketCGExchange { subHeader = sub, arg1 = arg1, arg2 = arg2, posWindow = window, posCell = cell });

    /// <summary>
    /// Only asks: Exchange.Active turns true when the server answers with subheader 0, so until
    /// then a second call sends again.
    /// </summary>
    public void SendExchangeStart(uint targetVid)
    {
        if (!Live || targetVid == 0 || Exchange.Active) return;
        SendExchange(0, targetVid);
        ClickSound();
    }

    /// <summary>
    /// The place in the trade window travels in arg2 and the item's own place in window and cell.
    /// Removal, by contrast, sends the trade place in arg1.
    /// </summary>
    public void SendExchangeItemAdd(byte srcWindow, ushort srcCell, byte displayPos)
    {
        if (!Live || !Exchange.Active) return;
        SendExchange(1, 0, displayPos, srcWindow, srcCell);
    }

    public void SendExchangeItemDel(byte displayPos)
    {
        if (!Live || !Exchange.Active) return;
        SendExchange(2, displayPos);
    }

    public void SendExchangeGoldAdd(long gold)
    {
        if (!Live || gold <= 0 || !Exchange.Active) return;
        SendExchange(3, gold);
    }

    public void SendExchangeAccept()
    {
        if (!Live || !Exchange.Active) return;
        SendExchange(4);
        ClickSound();
    }

    /// <summary>
    /// Does not ask for an active trade, so it can also withdraw a request the server has not
    /// answered. The local state is cleared at once instead of waiting for the server's end packet.
    /// </summary>
    public void SendExchangeCancel()
    {
        if (!Live) return;
        SendExchange(5);
        Exchange.Reset();
        Hub.RaiseExchangeUpdated();
    }

    // ---- Shop packets ----------------------------------------------------------------------

    /// <summary>One shop good of <paramref name="itemStride"/> bytes: 19 without, 64 or more with sockets and bonuses.</summary>
    public static ShopItemInfo ReadShopItemWire(PacketReader reader, byte slotIdx, int itemStride)
    {
        var start = reader.Position;
        var vnum = reader.ReadUInt32();
        var price = reader.ReadInt64();
        var count = reader.ReadInt16();
        reader.Skip(1);
        var priceType = reader.ReadUInt32();
        var item = new ShopItemInfo { Pos = slotIdx, Vnum = vnum, Price = price, Count = Math.Max(count, (short)1), PriceType = priceType };
        // After the 19 fixed bytes, a stride of 64 leaves 45 and the sockets and bonuses are read;
        // 63 leaves 44 and they are not.
        if (start + itemStride - reader.Position > 44)
        {
            for (var i = 0; i < 6; i++) item.Sockets[i] = reader.ReadInt32();
            for (var i = 0; i < 7; i++) item.Attrs[i] = TPlayerItemAttribute.Read(reader);
        }
        // Moves to the start of the next entry whatever was read of this one, so longer entries
        // with unknown trailing bytes stay aligned. The skip happens only if the reader holds the
        // whole entry.
        var skip = start + itemStride - reader.Position;
        if (itemStride > 0 && skip > 0 && reader.Length >= start + itemStride) reader.Skip(skip);
        return item;
    }

    internal void HandleShopPacket(byte header, PacketReader reader, int totalSize)
    {
        // Two size bytes, which are read and dropped, and the subheader.
        if (reader.Remaining < 3) return;
        reader.ReadUInt16();
        var sub = reader.ReadByte();
        switch (sub)
        {
            case 0:
                if (reader.Remaining < 4) return;
                ActiveShopOwnerVid = reader.ReadUInt32();
                _shopItems.Clear();
                // The entry size is not sent but worked out from what is left: 760 bytes over 40
                // slots give 19, 2560 give 64.
                ReadGoods(reader, reader.Remaining / ShopSlots);
                RaiseShopOpened();
                return;
            case 1:
                _shopItems.Clear();
                Hub.RaiseShopClosed();
                return;
            case 2 or 13:
            {
                // One slot byte and the 19 fixed bytes of a good. All that remains is then taken
                // as the stride.
                if (reader.Remaining < 20) return;
                var slot = reader.ReadByte();
                var item = ReadShopItemWire(reader, slot, reader.Remaining);
                // Views index 40 cells: a slot past them is no good of this shop.
                if (slot >= ShopSlots)
                {
                    Log.Warning($"[Network] Shop update for slot {slot} ignored.");
                    return;
                }
                // The old good leaves the slot first, so a slot is never listed twice. A vnum of 0
                // means the slot is now empty and nothing is added; otherwise the good joins at
                // the end of the list, out of slot order.
                _shopItems.RemoveAll(i => i.Pos == slot);
                if (item.Vnum != 0) _shopItems.Add(Checked(item));
                RaiseShopOpened();
                return;
            }
            case 10:
            {
                if (reader.Remaining < 5) return;
                ActiveShopOwnerVid = reader.ReadUInt32();
                var tabs = reader.ReadByte();
                _shopItems.Clear();
                if (tabs > 0)
                {
                    // Tabs are taken as equal in size. Two tabs in 1586 bytes give 793 each: 33
                    // for the name and 760 for the goods, which is a stride of 19. The goods of
                    // the first tab are the ones read.
                    var tabBytes = reader.Remaining / tabs;
                    if (tabBytes >= TabNameBytes + 1)
                    {
                        reader.Skip(TabNameBytes);
                        ReadGoods(reader, (tabBytes - TabNameBytes) / ShopSlots);
                    }
                }
                RaiseShopOpened();
                return;
            }
            case 5: Hub.PushLocalSystemNotice("Yeterli Yang yok!"); return;
            case 6 or 9: Hub.PushLocalSystemNotice("Bu eşya tükendi!"); return;
            case 7: Hub.PushLocalSystemNotice("Envanterde yeterli yer yok!"); return;
            case 8: Hub.PushLocalSystemNotice("Geçersiz pazar pozisyonu!"); return;
            case 11: Hub.PushLocalSystemNotice("Yeterli bakiye veya ödeme eşyası yok!"); return;
            case 12: Hub.PushLocalSystemNotice("Bu eşyayı almak için gerekli nesne yetersiz!"); return;
        }
    }

    private void ReadGoods(PacketReader reader, int stride)
    {
        // A block too short for 40 entries yields no goods, and the caller still raises the opened
        // event with an empty list.
        if (stride < MinShopEntryStride) return;
        for (byte slot = 0; slot < ShopSlots; slot++)
        {
            var item = ReadShopItemWire(reader, slot, stride);
            if (item.Vnum != 0) _shopItems.Add(Checked(item));
        }
    }

    /// <summary>A price below 0 is no price a view can show or a player can pay: it becomes 0, with a warning.</summary>
    private static ShopItemInfo Checked(ShopItemInfo item)
    {
        if (item.Price >= 0) return item;
        Log.Warning($"[Network] Shop good {item.Vnum} in slot {item.Pos} priced {item.Price}; shown as 0.");
        item.Price = 0;
        return item;
    }

    /// <summary>
    /// Serves first openings and single slot updates alike, so a view must accept it while the shop
    /// is already showing.
    /// </summary>
    private void RaiseShopOpened() => Hub.RaiseShopOpened(ActiveShopOwnerVid, _shopItems);

    internal void HandleShopSignPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCShopSign.Read(header, reader);
        if (p.dwVID == 0) return;
        var sign = (p.szSign ?? "").Trim();
        // An empty sign means the player's shop is gone, so the entry is removed rather than
        // stored blank.
        if (sign.Length > 0) _shopSigns[p.dwVID] = sign;
        else _shopSigns.Remove(p.dwVID);
        VelmoraShopVisitorUI.Instance?.UpdateNormalTitle(p.dwVID, sign);
        if (Hub.TryGetEntitySceneObject(p.dwVID, out var obj) && obj.IsAlive()) obj!.GetComponent<NetworkedEntity>()?.SetNormalShopSign(p.szSign);
    }

    // ---- Exchange packets ------------------------------------------------------------------

    internal void HandleExchangePacket(byte header, PacketReader reader)
    {
        var p = TPacketGCExchange.Read(header, reader);
        var me = p.isMe != 0;
        var x = Exchange;
        switch (p.subHeader)
        {
            case 0:
                // A new trade starts from a cleared state, so nothing of the last one shows
                // through.
                x.Reset();
                x.TargetVid = (uint)p.arg1;
                x.Active = true;
                // The partner's record may not be known yet or may lack a name; then the VID
                // stands in, as in "Oyuncu #512".
                x.TargetName = Hub.EntityRecords.TryGetValue(x.TargetVid, out var rec) && !string.IsNullOrEmpty(rec.Name)
                    ? rec.Name
                    : $"Oyuncu #{x.TargetVid}";
                break;
            case 1:
            {
                var slot = p.arg2.cell;
                // A slot outside the window is ignored, yet the accept flags below are still
                // cleared. The arrays are cloned so that the slot does not share them with the
                // packet.
                if (slot < ExchangeSessionState.SlotCount)
                    (me ? x.MyItems : x.TargetItems)[slot] = new ExchangeSlotItem
                    {
                        Vnum = (uint)p.arg1,
                        Count = Math.Max(p.arg3, 1u),
                        Sockets = (int[])p.alSockets.Clone(),
                        Attrs = (TPlayerItemAttribute[])p.aAttr.Clone(),
                    };
                // Any change to items or gold, by either side, withdraws both accepts: nobody
                // stays agreed to an offer that has since changed.
                x.MyAccepted = x.TargetAccepted = false;
                break;
            }
            case 2:
                if (p.arg1 is >= 0 and < ExchangeSessionState.SlotCount)
                    (me ? x.MyItems : x.TargetItems)[p.arg1] = new ExchangeSlotItem();
                x.MyAccepted = x.TargetAccepted = false;
                break;
            case 3:
            {
                var gold = p.arg1;
                if (gold < 0)
                {
                    Log.Warning($"[Network] Trade gold {gold} from the server; shown as 0.");
                    gold = 0;
                }
                if (me) x.MyGold = gold; else x.TargetGold = gold;
                x.MyAccepted = x.TargetAccepted = false;
                break;
            }
            case 4:
                // The server can set or take back an accept: arg1 of 0 takes it back.
                if (me) x.MyAccepted = p.arg1 != 0; else x.TargetAccepted = p.arg1 != 0;
                break;
            case 5:
                x.Reset();
                break;
            case 6: Hub.PushLocalSystemNotice("Hedef oyuncu şu an başka bir ticarette."); break;
            case 7: Hub.PushLocalSystemNotice("Yeterli Yang bulunmuyor."); break;
        }
        // Runs for every subheader, also for the notices that change nothing, so views must cope
        // with a refresh without news.
        Hub.RaiseExchangeUpdated();
    }
}
