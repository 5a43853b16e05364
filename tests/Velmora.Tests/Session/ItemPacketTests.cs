/*
 * Feeds server packets straight into a freshly booted hub, with no connection behind it, and
 * checks what the item, storage, quickslot, shop and exchange handlers leave in the stores,
 * events, chat and log. Each test starts with BootHub, builds bytes with the DevServer's codec and
 * hands them over through Receive, or through ProcessIncomingPacket when a body has to be cut
 * short by hand. Handling is synchronous, so the asserts follow the call without stepping a frame.
 * The hub is reached through a static instance, which is why the class sits in the shared
 * "GameNetworkManager" collection and does not run beside other tests of that collection.
 */
using Velmora.Client;
using Velmora.Client.Session;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Hosting;
using static Velmora.DevServer.Protocol.ServerPackets;

using Velmora.Tests.Support;

namespace Velmora.Tests.Session;

/// <summary>The item, storage, shop and trade handlers as the DevServer's packet bytes fill them.</summary>
[Collection("GameNetworkManager")]
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class ItemPacketTests
{
    /// <summary>
    /// The hub is not returned by Boot but read from the static Instance after one host step. The
    /// host itself stays local, so no test here steps a second frame.
    /// </summary>
    private static GameNetworkManager BootHub()
    {
        var host = new HeadlessHost();
        VelmoraGame.Boot(host.Runtime);
        host.Step();
        return GameNetworkManager.Instance!;
    }

    // ---- Bag and storages ------------------------------------------------------------------

    [Fact]
    public void An_update_changes_count_and_sockets_of_a_stored_item_and_nothing_for_an_empty_cell()
    {
        var hub = BootHub();
        // The counter proves which packets raise the event, since a redraw for a packet that
        // changed nothing would pass the content checks unseen.
        var changes = 0;
        hub.OnInventoryChanged += () => changes++;
        hub.Receive(ItemSetFull(1, 4, 1100, 1, new[] { 7, 0, 0, 0, 0, 0 }, new (byte, short)[] { (5, 12) }, flags: 3));
        // The first update changes cell 4. The second names cell 5, which holds nothing, and must
        // neither create an item there nor raise the event.
        hub.Receive(ItemUpdate(1, 4, 3, new[] { 9, 9, 0, 0, 0, 0 }), ItemUpdate(1, 5, 3));
        var item = hub.InventoryItems[4];
        Assert.Equal(((short)3, 9, 3u, (uint)1100), (item.Count, item.Sockets[0], item.Flags, item.Vnum));
        // The item was stored with attribute (5, 12) and the update brings none, so the old one is
        // gone: an update replaces the attributes and does not merge them. Vnum and flags survive
        // from the first packet.
        Assert.Equal(0, item.Attrs[0].bType);
        // Two raises for three packets: the full set and the update of cell 4.
        Assert.Equal(2, changes);

        // An update to count 0 takes the item out of the bag instead of keeping a stack of zero.
        hub.Receive(ItemUpdate(1, 4, 0));
        Assert.Empty(hub.InventoryItems);
        hub.Receive(ItemDel(1, 4), ItemDel(1, 220));
        // The update to zero and the two deletes, one of a cell already emptied and one of cell
        // 220, add two raises between them to the earlier two.
        Assert.Equal(4, changes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_stack_below_one_is_kept_as_one_with_one_warning(short count)
    {
        var hub = BootHub();
        using var log = Log.Capture();
        // The same bad count goes through three ways in: the plain item packet, header 85 for the
        // safebox and header 128 for the mall. Each clamps to 1 and warns once, hence three
        // warnings in all.
        hub.Receive(ItemSet(1, 0, 5100, count), ItemSet(3, 2, 5100, count, header: 85), ItemSet(4, 1, 5100, count, header: 128));
        Assert.Equal(1, hub.InventoryItems[0].Count);
        Assert.Equal(1, hub.SafeboxItems[2].Count);
        Assert.Equal(1, hub.MallItems[1].Count);
        Assert.Equal(3, log.Warnings.Count());
    }

    [Fact]
    public void Safebox_and_mall_packets_fill_their_stores_whatever_window_they_name()
    {
        // The header picks the store here, not the window byte. Both storage items leave the
        // window argument at 1, the bag's own number, and still the bag stays empty.
        var hub = BootHub();
        var changes = 0;
        hub.OnInventoryChanged += () => changes++;
        // MallOpen comes last on purpose, to show that it drops the item that header 128 has just
        // stored.
        hub.Receive(SafeboxSize(3), ItemSet(1, 7, 6100, 2, header: 85), ItemSet(1, 8, 6200, 1, header: 128), MallOpen(2));
        Assert.Equal((byte)3, hub.SafeboxSizePages);
        Assert.Equal((byte)2, hub.MallSizePages);
        Assert.Equal(6100u, hub.SafeboxItems[7].Vnum);
        // The mall's open packet empties it: the item before it is gone.
        Assert.Empty(hub.MallItems);
        Assert.Empty(hub.InventoryItems);

        // The mall item is sent again because the open packet removed it; without that the mall
        // delete would have nothing to take away.
        hub.Receive(ItemSet(1, 8, 6200, 1, header: 128), StorageDel(7), StorageDel(8, mall: true));
        Assert.Empty(hub.SafeboxItems);
        Assert.Empty(hub.MallItems);
        // Seven packets were handed over in the two calls, and they give five raises.
        Assert.Equal(5, changes);
    }

    /// <summary>
    /// Headers of storage packets that are sent below as the header byte alone, with an empty body.
    /// </summary>
    public static TheoryData<byte> OneByteStoragePackets => new() { 86, 88, 122, 129 };

    [Theory]
    [MemberData(nameof(OneByteStoragePackets))]
    public void An_empty_one_byte_storage_packet_changes_nothing(byte header)
    {
        var hub = BootHub();
        // Both storages get a size and one item first, so that a handler reading zeros from a
        // missing body would show up as a changed size or an emptied store. MallOpen must precede
        // the mall's item, as it empties the mall.
        hub.Receive(SafeboxSize(2), ItemSet(1, 1, 6100, 1, header: 85), MallOpen(1), ItemSet(1, 1, 6100, 1, header: 128));
        // Subscribed after the filling, so the count covers the empty packet alone.
        var changes = 0;
        hub.OnInventoryChanged += () => changes++;
        // Receive splits off the first byte as header, which leaves a body of length zero.
        hub.Receive(new[] { header });
        Assert.Equal((2, 1, 1, 1, 0), (hub.SafeboxSizePages, hub.MallSizePages, hub.SafeboxItems.Count, hub.MallItems.Count, changes));
    }

    [Fact]
    public void Storage_maps_by_window_create_special_storages_only_on_request()
    {
        var hub = BootHub();
        // GetStorageWindowItems only looks up and gives null for a window nobody asked for.
        // GetStorageItems creates the map on first use, and both then return the same object.
        Assert.Null(hub.GetStorageWindowItems(7));
        var seven = hub.GetStorageItems(7);
        Assert.Same(seven, hub.GetStorageWindowItems(7));
        hub.Receive(ItemSet(5, 3, 6300));
        Assert.Single(hub.GetStorageItems(5));
        // Window 5 has a store of its own: its item is found through GetStorageItems, yet the
        // lookup by window stays null even after that call. A null there therefore does not mean
        // that the storage is empty.
        Assert.Null(hub.GetStorageWindowItems(5));
        Assert.Same(hub.BeltItems, hub.GetStorageItems(12));
    }

    [Fact]
    public void The_first_free_bag_cell_skips_taken_cells_and_falls_back_to_zero()
    {
        var hub = BootHub();
        for (ushort c = 0; c < 5; c++) hub.Receive(ItemSet(1, c, 5100));
        // Cells 0 to 4 are taken, so the first free one is 5.
        Assert.Equal(5, hub.Items.FirstFreeBagCell());
        for (ushort c = 5; c < 180; c++) hub.Receive(ItemSet(1, c, 5100));
        // With all 180 cells taken the answer is 0, which is also a cell number. A caller can't
        // tell a full bag from this value alone.
        Assert.Equal(0, hub.Items.FirstFreeBagCell());
    }

    // ---- Quickslots ------------------------------------------------------------------------

    [Fact]
    public void Quickslot_reads_and_server_swaps_stay_inside_the_36_slots()
    {
        var hub = BootHub();
        var changes = 0;
        hub.OnQuickslotsChanged += () => changes++;
        // Valid slots run from 0 to 35. The swap of 1 with 36 must leave slot 1 as it is, and the
        // delete of 40 must touch nothing; the six packets raise the event four times.
        hub.Receive(QuickslotAdd(0, 1, 4), QuickslotAdd(1, 1, 9), QuickslotSwap(0, 1), QuickslotSwap(3, 3), QuickslotSwap(1, 36), QuickslotDel(40));
        Assert.Equal((byte)9, hub.GetQuickslot(0).Position);
        Assert.Equal((byte)4, hub.GetQuickslot(1).Position);
        Assert.Equal(4, changes);
        // Reads outside the range give an empty slot of type 0 instead of throwing, at both ends.
        foreach (var i in new[] { -1, 36, int.MaxValue }) Assert.Equal(0, hub.GetQuickslot(i).Type);
        hub.Receive(QuickslotDel(0));
        Assert.Equal(0, hub.GetQuickslot(0).Type);
    }

    // ---- Services ----------------------------------------------------------------------------

    [Theory]
    [InlineData(11, "Simya arındırma başarılı!")]
    [InlineData(5, "Simya arındırma başarısız veya malzeme yetersiz.")]
    [InlineData(10, "Simya arındırma başarısız veya malzeme yetersiz.")]
    [InlineData(4, null)]
    public void An_alchemy_answer_names_its_result(byte sub, string? notice)
    {
        var hub = BootHub();
        // The second, hand-made packet also has 11 as its first body byte but must add no line.
        // SingleOrDefault would throw on a second line, and the null row expects none.
        hub.Receive(DragonSoulRefineResult(sub), new byte[] { 209, 11, 0 });
        Assert.Equal(notice, hub.ChatHistory.Select(c => c.Text).SingleOrDefault());
    }

    [Fact]
    public void A_switchbot_answer_and_a_short_one_are_taken_without_failing()
    {
        // There is nothing to assert: the test fails only if one of the two packets lets an
        // exception out. The second has a body of three bytes, built by hand.
        var hub = BootHub();
        hub.Receive(SwitchbotAnswer());
        hub.ProcessIncomingPacket(177, new byte[] { 6, 0, 0 });
    }

    // ---- Shops -------------------------------------------------------------------------------

    private static readonly ShopGood[] Goods =
    {
        new(5100, 50, 5), new(1100, 1200, 1, 0, new[] { 1, 2, 3, 0, 0, 0 }, new (byte, short)[] { (7, 15) }), new(2100, 900, 0, 6300),
    };

    /// <summary>
    /// The stride is the number of bytes per good. 19 is enough for the basic values and 18 is not,
    /// so no good is read from it; 40 is still too short for sockets and attributes, which the row
    /// of 64 carries.
    /// </summary>
    public static TheoryData<int, int, bool> Strides => new()
    {
        // stride, goods read, sockets read
        { 64, 3, true }, { 19, 3, false }, { 40, 3, false }, { 18, 0, false },
    };

    [Theory]
    [MemberData(nameof(Strides))]
    public void A_shop_start_reads_goods_by_the_stride_the_bytes_give(int stride, int goods, bool sockets)
    {
        var hub = BootHub();
        (uint Owner, List<GameNetworkManager.ShopItemInfo> Items)? opened = null;
        hub.OnShopOpened += (o, i) => opened = (o, i);
        // The null leaves slot 1 empty, so the three goods stand at 0, 2 and 3.
        hub.Receive(ShopStart(9002, new ShopGood?[] { Goods[0], null, Goods[1], Goods[2] }, stride));
        // The event comes even when the stride is too small and the list is empty, so the owner is
        // checked before the early return.
        Assert.Equal(9002u, opened!.Value.Owner);
        var items = opened.Value.Items;
        Assert.Equal(goods, items.Count);
        if (goods == 0) return;
        // Pos is the shop slot, not the index in the list: the empty slot is skipped without
        // moving the later goods up.
        Assert.Equal(new byte[] { 0, 2, 3 }, items.Select(i => i.Pos));
        Assert.Equal((5100u, 50L, (short)5), (items[0].Vnum, items[0].Price, items[0].Count));
        // This good was sent with count 0 and is shown as 1.
        Assert.Equal(1, items[2].Count);
        Assert.Equal(6300u, items[2].PriceType);
        // Index 1 is the good with sockets {1, 2, 3}. Where the stride has no room for them they
        // read as 0 and do not take bytes from the next good.
        Assert.Equal(sockets ? 3 : 0, items[1].Sockets[2]);
        Assert.Equal(sockets ? (byte)7 : (byte)0, items[1].Attrs[0].bType);
    }

    [Fact]
    public void Shop_updates_replace_remove_and_ignore_slots_past_the_forty()
    {
        var hub = BootHub();
        var lists = new List<List<GameNetworkManager.ShopItemInfo>>();
        hub.OnShopOpened += (_, i) => lists.Add(i);
        using var log = Log.Capture();
        // Slot 0 is replaced, slot 1 emptied by null, and slot 40 lies one past the last, 39. That
        // last update gives a warning and no event, so four packets make three lists.
        hub.Receive(ShopStart(9002, Goods), ShopUpdate(0, new ShopGood(5110, 80)), ShopUpdate(1, null), ShopUpdate(40, new ShopGood(5100, 1)));
        Assert.Equal(3, lists.Count);
        // Sorted by Pos, so the check does not depend on where a replaced good lands in the list.
        Assert.Equal(new uint[] { 5110, 2100 }, lists[^1].OrderBy(i => i.Pos).Select(i => i.Vnum));
        Assert.Single(log.Warnings);
        // Each raise hands out a copy: an earlier list kept its three goods.
        Assert.Equal(3, lists[0].Count);
    }

    [Fact]
    public void A_tabbed_shop_shows_its_first_tab_and_none_without_tabs()
    {
        var hub = BootHub();
        var opened = new List<List<GameNetworkManager.ShopItemInfo>>();
        hub.OnShopOpened += (_, i) => opened.Add(i);
        // The first tab has one good and the second two, so a handler that joined the tabs or took
        // the last one would give another list.
        hub.Receive(ShopStartWithTabs(9001, new (string, IReadOnlyList<ShopGood?>)[] { ("Silahlar", new ShopGood?[] { Goods[1] }), ("Zırhlar", new ShopGood?[] { Goods[2], Goods[2] }) }));
        hub.Receive(ShopStartWithTabs(9001, Array.Empty<(string, IReadOnlyList<ShopGood?>)>()));
        Assert.Equal(new uint[] { 1100 }, opened[0].Select(i => i.Vnum));
        Assert.Empty(opened[1]);
    }

    /// <summary>
    /// Codes 6 and 9 share one line; 3 and 200 stand for codes that must stay silent.
    /// </summary>
    public static TheoryData<byte, string?> ShopNotices => new()
    {
        { 5, "Yeterli Yang yok!" }, { 6, "Bu eşya tükendi!" }, { 9, "Bu eşya tükendi!" }, { 7, "Envanterde yeterli yer yok!" },
        { 8, "Geçersiz pazar pozisyonu!" }, { 11, "Yeterli bakiye veya ödeme eşyası yok!" },
        { 12, "Bu eşyayı almak için gerekli nesne yetersiz!" }, { 3, null }, { 200, null },
    };

    [Theory]
    [MemberData(nameof(ShopNotices))]
    public void Each_shop_refusal_names_its_cause(byte sub, string? notice)
    {
        var hub = BootHub();
        var events = 0;
        // Both events feed one counter: a refusal only writes a chat line and must neither open
        // nor close the shop.
        hub.OnShopOpened += (_, _) => events++;
        hub.OnShopClosed += () => events++;
        hub.Receive(ShopNotice(sub));
        Assert.Equal(notice, hub.ChatHistory.Select(c => c.Text).SingleOrDefault());
        Assert.Equal(0, events);
    }

    [Fact]
    public void Hostile_shop_values_give_one_warning_each_and_no_failure()
    {
        var hub = BootHub();
        using var log = Log.Capture();
        // Price and count are both bad in one good, -40 and -3, yet they give a single warning:
        // the price becomes 0 and the count 1.
        hub.Receive(ShopStart(9002, new ShopGood?[] { new(5100, -40, -3) }));
        Assert.Equal((0L, (short)1), (hub.ShopItems[0].Price, hub.ShopItems[0].Count));
        Assert.Single(log.Warnings);
        // Cut-off packets stop where they end.
        hub.ProcessIncomingPacket(38, new byte[] { 4, 0 });
        // These arrays are bodies without the header, each ending before its fields do. The good
        // read earlier must still be there after all four.
        hub.ProcessIncomingPacket(38, new byte[] { 6, 0, 0, 1 });
        hub.ProcessIncomingPacket(38, new byte[] { 8, 0, 2, 1, 0 });
        hub.ProcessIncomingPacket(38, new byte[] { 7, 0, 10, 1, 0, 0 });
        Assert.Single(hub.ShopItems);
    }

    [Fact]
    public void Shop_signs_are_kept_trimmed_and_a_blank_one_forgets_the_owner()
    {
        var hub = BootHub();
        // The blanks around the text are cut off. Owner 0 is not kept at all, even with a proper
        // text.
        hub.Receive(ShopSign(77, "  Ucuz iksir  "), ShopSign(0, "yok"));
        Assert.True(hub.TryGetShopSign(77, out var title));
        Assert.Equal("Ucuz iksir", title);
        Assert.False(hub.TryGetShopSign(0, out _));
        // Nothing is left of this text after trimming, and that removes the stored sign instead of
        // keeping an empty one.
        hub.Receive(ShopSign(77, "    "));
        Assert.False(hub.TryGetShopSign(77, out _));
    }

    // ---- Exchange ----------------------------------------------------------------------------

    [Fact]
    public void The_exchange_follows_the_server_and_every_change_clears_both_accepts()
    {
        var hub = BootHub();
        // The state object is taken once and read to the end of the trade, so the handlers must
        // change it in place and not put a new one in its stead.
        var x = hub.ExchangeState;
        var updates = 0;
        hub.OnExchangeUpdated += () => updates++;

        // No name is known for VID 4242, so the number itself serves as the name.
        hub.Receive(Exchange(0, false, 4242));
        Assert.True(x.Active);
        Assert.Equal(("Oyuncu #4242", 4242u), (x.TargetName, x.TargetVid));

        // Sets both accepts again before each change, so that each check below shows the clearing
        // done by that one change.
        void BothAccept() => hub.Receive(Exchange(4, true, 1), Exchange(4, false, 1));
        BothAccept();
        // Slot 3 is filled with a count of 0, which is kept as 1.
        hub.Receive(Exchange(1, true, 5100, 0, 3, 0, new[] { 8, 0, 0, 0, 0, 0 }));
        Assert.Equal((5100u, 1u, 8), (x.MyItems[3].Vnum, x.MyItems[3].Count, x.MyItems[3].Sockets[0]));
        Assert.False(x.MyAccepted || x.TargetAccepted);

        BothAccept();
        // Slot 12 lies past the trade slots. Nothing is stored, but the accepts are cleared all
        // the same.
        hub.Receive(Exchange(1, false, 1100, 0, 12, 2));
        Assert.All(x.TargetItems, i => Assert.Equal(0u, i.Vnum));
        Assert.False(x.MyAccepted || x.TargetAccepted);

        BothAccept();
        hub.Receive(Exchange(3, false, 5000));
        Assert.Equal(5000, x.TargetGold);
        Assert.False(x.MyAccepted || x.TargetAccepted);

        BothAccept();
        hub.Receive(Exchange(2, true, 3));
        Assert.Equal(0u, x.MyItems[3].Vnum);
        Assert.False(x.MyAccepted || x.TargetAccepted);

        // An accept packet with 0 takes the accept back.
        hub.Receive(Exchange(4, true, 1), Exchange(4, true, 0));
        Assert.False(x.MyAccepted);

        // Refusals 6 and 7 only add chat lines; the trade goes on.
        hub.Receive(Exchange(6, false), Exchange(7, false));
        Assert.Equal(new[] { "Hedef oyuncu şu an başka bir ticarette.", "Yeterli Yang bulunmuyor." }, hub.ChatHistory.Select(c => c.Text));
        Assert.True(x.Active);

        hub.Receive(Exchange(5, false));
        Assert.False(x.Active);
        Assert.Equal(0, x.TargetGold);
        // One raise for each of the eighteen packets, refusals and the ignored slot 12 included.
        Assert.Equal(18, updates);
    }

    [Fact]
    public void Gold_below_zero_is_shown_as_zero_with_one_warning()
    {
        var hub = BootHub();
        using var log = Log.Capture();
        hub.Receive(PointChange(0, 11, 0, -500));
        Assert.Equal(0, hub.playerGold);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Trade_gold_below_zero_is_shown_as_zero_with_one_warning()
    {
        var hub = BootHub();
        using var log = Log.Capture();
        // The negative gold gives the one warning. The two removals name impossible slots and must
        // pass silently; long.MaxValue would turn into -1 in an unchecked cast to int, so the
        // range has to be checked with care.
        hub.Receive(Exchange(0, false, 9), Exchange(3, false, -100), Exchange(2, false, -1), Exchange(2, false, long.MaxValue));
        Assert.Equal(0, hub.ExchangeState.TargetGold);
        Assert.Single(log.Warnings);
    }
}
