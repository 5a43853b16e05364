using System.Buffers.Binary;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Items;
using Velmora.DevServer.Game;
using Velmora.DevServer.Game.Items;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Hosting;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using static Velmora.Tests.Session.ItemSessionTests;
using static Velmora.Tests.Session.TradingSessionTests;

namespace Velmora.Tests.Items;

/// <summary>The offline-shop messages as bytes: the client's writers and readers against the DevServer's own codec.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class OfflineShopWireTests
{
    public static TheoryData<string?, string> Written => new()
    {
        // text, the field's bytes up to the first zero (hex)
        { null, "" },
        { "Pazar", "50617A6172" },
        { "ÇĞÖÜİŞçğöüış", "C7D0D6DCDDDEE7F0F6FCFDFE" },
        { "é€ж", "3F3F3F" },
        { "a😀b", "613F3F62" },
        { new string('x', 64), new string('x', 64).Select(c => ((byte)c).ToString("X2")).Aggregate("", string.Concat) },
        { new string('y', 70), new string('y', 64).Select(c => ((byte)c).ToString("X2")).Aggregate("", string.Concat) },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void The_text_field_is_one_byte_per_unit_and_always_ends_in_zero(string? text, string hex)
    {
        var w = new PacketWriter();
        OfflineShopWire.WriteFixedString(w, text, 65);
        var field = w.WrittenSpan.ToArray();
        Assert.Equal(65, field.Length);
        Assert.Equal(0, field[64]);
        var end = Array.IndexOf(field, (byte)0);
        Assert.Equal(hex, Convert.ToHexString(field, 0, end));
        Assert.All(field[end..], b => Assert.Equal(0, b));
    }

    public static TheoryData<byte[], string> Read => new()
    {
        { Field(0x20, 0x4B, 0xFD, 0x6C, 0xFD, 0xE7, 0xE7, 0xFD, 0x20, 0xDE, 0xFC, 0x6B, 0x72, 0xFC, 0x20), "Kılıççı Şükrü" },
        { Field(0xE9, 0x80, 0xFF), "é\u0080ÿ" },
        { Enumerable.Repeat((byte)'z', 65).ToArray(), new string('z', 65) },
    };

    private static byte[] Field(params byte[] bytes)
    {
        var f = new byte[65];
        bytes.CopyTo(f, 0);
        return f;
    }

    [Theory]
    [MemberData(nameof(Read))]
    public void A_received_field_maps_the_twelve_letters_keeps_other_codes_and_may_fill_all_65_bytes(byte[] field, string text)
    {
        var r = new PacketReader(field);
        Assert.Equal(text, OfflineShopWire.ReadFixedString(r, 65));
        Assert.Equal(0, r.Remaining);
        // The server's own codec reads the same.
        Assert.Equal(text, OfflineShopCodec.ShopText(new WireReader(field), 65));
    }

    [Theory]
    [InlineData("Ali @ Kılıçlar", "Ali", "Kılıçlar")]
    [InlineData("@", "", "Çevrimdışı Pazar")]
    [InlineData("a@b@c", "a", "b@c")]
    [InlineData("  Tezgah  ", "", "Tezgah")]
    [InlineData("", "", "Çevrimdışı Pazar")]
    public void A_sign_splits_at_its_first_at_sign(string raw, string owner, string title) =>
        Assert.Equal((owner, title), OfflineShopWire.ParseShopSign(raw));

    [Fact]
    public void Client_messages_carry_their_whole_length_and_no_sequence_byte()
    {
        var create = OfflineShopWire.Frame(0, OfflineShopWire.CreateBody("  Tezgah ", 1440, [(1, 3, 100), (1, 179, 5_000_000_000)]));
        Assert.Equal(103, create.Length);
        Assert.Equal((119, 103, 0), (create[0], BinaryPrimitives.ReadUInt16LittleEndian(create.AsSpan(1)), create[3]));
        var r = new WireReader(create, 4);
        Assert.Equal((0u, 1440u, "Tezgah", 2u), (r.U32(), r.U32(), OfflineShopCodec.ShopText(r, 65), r.U32()));
        Assert.Equal(((byte)1, (ushort)3, 100L), (r.U8(), r.U16(), r.I64()));
        Assert.Equal(((byte)1, (ushort)179, 5_000_000_000L), (r.U8(), r.U16(), r.I64()));

        var filter = OfflineShopWire.Frame(10, OfflineShopWire.FilterBody("", 0, 0, -5, 0));
        Assert.Equal(79, filter.Length);
        Assert.All(filter[4..], b => Assert.Equal(0, b));
        Assert.Equal(new byte[] { 119, 4, 0, 25 }, OfflineShopWire.Frame(25, null));
    }
}

/// <summary>The controller as the DevServer's 211 messages fill it: minimum sizes, cut lists, broken messages, booths.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("GameNetworkManager")]
public sealed class OfflineShopControllerTests
{
    private static HeadlessHost? _host;

    private static (GameNetworkManager Hub, VelmoraOfflineShopController Shops) Boot()
    {
        var host = _host = new HeadlessHost();
        Velmora.Client.VelmoraGame.Boot(host.Runtime);
        host.Step();
        var hub = GameNetworkManager.Instance!;
        return (hub, VelmoraOfflineShopController.Instance!);
    }

    private static void Feed(GameNetworkManager hub, byte[] packet) => hub.ProcessIncomingPacket(packet[0], packet[1..]);

    private static OfflineShopCodec.Item Good(uint id, uint vnum = 27001, long price = 100) => new(7, id, price, vnum, 1, [28001, 0, 0, 0, 0, 0], [(1, 50)]);

    private static byte[] Cut(byte[] packet, int drop)
    {
        var cut = packet[..^drop];
        BinaryPrimitives.WriteUInt16LittleEndian(cut.AsSpan(1), (ushort)cut.Length);
        return cut;
    }

    [Fact]
    public void Lists_stop_at_the_last_whole_record_and_short_messages_change_nothing()
    {
        var (hub, shops) = Boot();
        // Three shops announced, two and a half present.
        var list = OfflineShopCodec.Packet(0, w =>
        {
            w.U32(3);
            for (uint i = 1; i <= 3; i++) OfflineShopCodec.ShopInfo(w, i, 60, "Sahip@Pazar " + i, 0);
        });
        Feed(hub, Cut(list, 40));
        Assert.Equal(["Pazar 1", "Pazar 2"], shops.ShopList.Select(s => s.DisplayTitle));

        // An owner view of 84 body bytes is ignored whole; 85 with nothing on sale opens an empty own shop.
        var owner = OfflineShopCodec.Packet(2, w => { OfflineShopCodec.ShopInfo(w, 7, 150, "Ben@Dükkan", 0); w.U32(0); w.U32(0); });
        Feed(hub, Cut(owner, 1));
        Assert.False(shops.HasMyShop);
        Feed(hub, owner);
        Assert.True(shops.HasMyShop);
        Assert.Equal(("Dükkan", 150u), (shops.MyShopInfo!.DisplayTitle, shops.MyShopInfo.DurationMinutes));

        // The safebox: exactly 12 body bytes empty it and set the yang.
        Feed(hub, OfflineShopCodec.Packet(8, w => { w.I64(4_000); w.U32(1); w.U32(9); OfflineShopCodec.ItemBody(w, Good(9)); }));
        Assert.Single(shops.Safebox.Items);
        Feed(hub, OfflineShopCodec.Packet(8, w => { w.I64(1_234); w.U32(0); }));
        Assert.Equal((1_234L, 0), (shops.Safebox.Yang, shops.Safebox.Items.Count));

        // Search results: a count larger than the bytes, then one item bought away.
        Feed(hub, OfflineShopCodec.Packet(7, w => { w.U32(900); OfflineShopCodec.ItemInfo(w, Good(1)); OfflineShopCodec.ItemInfo(w, Good(2, 8110)); }));
        Assert.Equal([1u, 2u], shops.SearchResults.Select(i => i.ItemId));
        Assert.Equal((28001, (byte)1, (short)50), (shops.SearchResults[0].Sockets[0], shops.SearchResults[0].Attrs[0].bType, shops.SearchResults[0].Attrs[0].sValue));
        Feed(hub, OfflineShopCodec.Packet(5, w => { w.U32(7); w.U32(1); }));
        Assert.Equal([2u], shops.SearchResults.Select(i => i.ItemId));

        // Sub ids the client does not read, and a message with no sub id at all.
        foreach (var sub in new byte[] { 6, 9, 12, 15, 200 }) Feed(hub, OfflineShopCodec.Packet(sub, w => w.U32(0)));
        hub.ProcessIncomingPacket(211, [3, 0]);
        Assert.Equal((2, 1, 1_234L), (shops.ShopList.Count, shops.SearchResults.Count, shops.Safebox.Yang));
    }

    [Fact]
    public void Booths_are_kept_by_vid_replaced_in_place_and_forgotten_with_the_world()
    {
        var (hub, shops) = Boot();
        Feed(hub, OfflineShopCodec.ShopEntity(8, "Ali@<b>Ucuz</b>", 2, 420000, 900000));
        Feed(hub, OfflineShopCodec.ShopEntity(9, "Veli@İkinci", 9, 420100, 900000));
        Feed(hub, OfflineShopCodec.ShopEntity(8, "Ali@Yeni", 3, 420200, 900000));
        Assert.Equal(2, shops.ActiveShopBoothCount);
        Assert.Equal(("Ali", "Yeni", 3), (shops.ShopRecords[8].OwnerName, shops.ShopRecords[8].DisplayTitle, shops.ShopRecords[8].ShopType));
        Feed(hub, OfflineShopCodec.Packet(14, w => w.U32(9)));
        Feed(hub, OfflineShopCodec.Packet(14, w => w.U32(77)));
        Assert.Equal([8u], shops.ShopRecords.Keys);
        Assert.Equal(16f, VelmoraOfflineShopController.BoothYaw(8));
        Assert.Equal(("privateshop_3", "privateshop"), (VelmoraOfflineShopController.ModelName(3), VelmoraOfflineShopController.ModelName(9)));

        shops.ClearAllShopEntities();
        shops.RespawnAllShopEntities();
        Assert.Equal((0, 0), (shops.ActiveShopBoothCount, shops.SpawnedShops.Count));
    }

    [Fact]
    public void The_board_builds_only_the_search_rows_in_sight_and_follows_the_scroll_to_the_last()
    {
        var (hub, shops) = Boot();
        Feed(hub, OfflineShopCodec.Packet(7, w =>
        {
            w.U32(897);
            for (uint i = 1; i <= 897; i++) OfflineShopCodec.ItemInfo(w, Good(i, i == 897 ? 8110u : 27001u));
        }));
        Assert.Equal(897, shops.SearchResults.Count);
        var board = VelmoraOfflineShopUI.EnsureInstance();
        board.OpenSearch();
        var host = _host!;
        host.Step(2);
        int Rows() => board.ListContent.Children.Count(c => c.SceneObject.Name.StartsWith("Item_", StringComparison.Ordinal));
        Assert.InRange(Rows(), 1, 30);
        Assert.Equal("Pazar Arama (897 sonuç)", board.TitleText);
        Assert.True(board.ListContent.Size.Y > 897 * 72);
        board.ScrollSearchTo(0);
        host.Step(2);
        Assert.InRange(Rows(), 1, 30);
        Assert.Contains(board.ListContent.Children, c => c.SceneObject.Name == "Item_8110");
    }

    [Fact]
    public void A_cut_guest_shop_opens_with_the_items_that_arrived_whole()
    {
        var (hub, shops) = Boot();
        // A guest shop whose second item is cut: the shop and its first item stand, the window shows them.
        var open = OfflineShopCodec.Packet(1, w => { OfflineShopCodec.ShopInfo(w, 7, 60, "Ali@Tezgah", 2); OfflineShopCodec.ItemInfo(w, Good(1)); OfflineShopCodec.ItemInfo(w, Good(2)); });
        Feed(hub, Cut(open, 10));
        Assert.Equal([1u], shops.CurrentGuestItems.Select(i => i.ItemId));
        Assert.True(VelmoraShopVisitorUI.Instance!.Visible);
        Assert.Equal("Tezgah", VelmoraShopVisitorUI.Instance.Title);
        Assert.Equal("1 eşya", VelmoraShopVisitorUI.Instance.StatusText);
    }
}

/// <summary>Two real clients against the DevServer: a shop opened from the board, found, bought from, searched, raced for, kept across a restart and closed.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public sealed class OfflineShopSessionTests
{
    private static VelmoraOfflineShopController Shops(SessionHarness h) => h.Hub.SceneObject.GetComponent<VelmoraOfflineShopController>()!;
    private static int Buys(SessionHarness h) => h.Server.Seen.Count(s => s.Header == 119 && s.Detail == "6");

    [Fact]
    public async Task A_shop_from_the_board_is_found_bought_from_searched_kept_and_closed()
    {
        await using var a = new SessionHarness();
        await using var b = new SessionHarness(a);
        Account(a);
        Account(a, "mehmet", "Bora", 6);
        EnterGame(a);
        EnterGame(b, "mehmet");
        var (sa, sb) = (Shops(a), Shops(b));
        // The seeded shop stands at every client from the start.
        Both(a, b, () => sa.ShopRecords.ContainsKey(OfflineShopModule.FirstBoothVid) && sb.ShopRecords.ContainsKey(OfflineShopModule.FirstBoothVid), "the seeded booth");

        // A opens the board: no shop yet, so the server turns it to the create tab.
        a.Host.Runtime.Enter();
        var board = VelmoraOfflineShopUI.EnsureInstance();
        board.OpenMyShopOrCreate();
        Both(a, b, () => board.Tab == VelmoraOfflineShopUI.TabMode.Create, "the create tab");
        Assert.False(board.OpenShopEnabled);
        foreach (var (cell, price) in new (ushort, string)[] { (10, "0"), (10, "-3"), (10, "2000000001"), (10, "1000"), (14, "300"), (13, "50") })
        {
            board.StartPricing(cell);
            board.SetPriceText(price);
            board.AddPricedItem();
        }
        Assert.Equal([(10, 1000L), (14, 300L), (13, 50L)], board.DraftItems.Select(d => ((int)d.Cell, d.Price)));
        board.SetShopName("  <b>Ayşe</b>'nin Tezgahı ");
        // A staged item that leaves the bag before the submission drops out of the basket, and nothing is sent.
        var creates = a.Server.Seen.Count(s => s.Header == 119 && s.Detail == "0");
        a.Hub.Receive(ServerPackets.ItemSet(1, 13, 0));
        board.SubmitBasket();
        Assert.Equal("Çantada değişen eşyalar listeden çıkarıldı. Fiyatları kontrol edip yeniden aç.", board.StatusText);
        Assert.Equal([10, 14], board.DraftItems.Select(d => (int)d.Cell));
        Assert.Equal(creates, a.Server.Seen.Count(s => s.Header == 119 && s.Detail == "0"));
        board.SubmitBasket();
        Assert.Equal("Çevrimdışı pazar kurma isteği gönderildi!", board.StatusText);
        Both(a, b, () => sa.HasMyShop && sb.ShopRecords.Values.Any(r => r.OwnerName == "Deniz"), "the new booth at the other client");
        var booth = sb.ShopRecords.Values.Single(r => r.OwnerName == "Deniz");
        Assert.Equal("<b>Ayşe</b>'nin Tezgahı", booth.DisplayTitle);
        Assert.False(a.Hub.InventoryItems.ContainsKey(10) || a.Hub.InventoryItems.ContainsKey(14));

        // B taps the booth and buys the sword; the gold and the sword move together, the takings wait in A's shop safebox.
        b.Host.Runtime.Enter();
        sb.ClickShopEntity(booth.Vid);
        Both(a, b, () => VelmoraShopVisitorUI.Instance is { Visible: true, Offers.Count: 2 }, "the visited shop");
        var visitor = VelmoraShopVisitorUI.Instance!;
        Assert.Equal("‹b›Ayşe‹/b›'nin Tezgahı", visitor.Title);
        visitor.Select(visitor.Offers.Single(o => o.Vnum == 1100));
        visitor.Confirm();
        Both(a, b, () => b.Hub.playerGold == 124_000 && b.Hub.InventoryItems.Values.Any(i => i.Vnum == 1100), "the sword bought");
        a.Host.Runtime.Enter();
        board.PressTab(VelmoraOfflineShopUI.TabMode.Safebox);
        Both(a, b, () => sa.Safebox.Yang == 1000, "the takings in the shop safebox");

        // A stale confirmation: the ring leaves the shop while B looks at it; the next view drops it and nothing is sent.
        b.Host.Runtime.Enter();
        visitor.Select(visitor.Offers.Single(o => o.Vnum == 4100));
        sa.SendRemoveItem(sa.MyShopItems.Single(i => i.Vnum == 4100).ItemId);
        Both(a, b, () => sa.MyShopItems.Count == 0, "the ring taken off");
        b.RunFor(0.3);
        sb.ClickShopEntity(booth.Vid);
        Both(a, b, () => visitor.Offers.Count == 0, "the emptied shop");
        var buys = Buys(a);
        visitor.Confirm();
        b.RunFor(0.5);
        Assert.Equal(buys, Buys(a));
        Assert.Null(visitor.Selection);

        // Two buyers in one moment for the seeded shop's first item: one gets it, the other is told.
        var seeded = OfflineShopModule.StoreOf(a.Server).Shops.Single(s => s.OwnerId == OfflineShopModule.SeedOwnerId);
        var first = seeded.Items[0];
        sa.SendBuyItem(OfflineShopModule.SeedOwnerId, first.ItemId, true);
        sb.SendBuyItem(OfflineShopModule.SeedOwnerId, first.ItemId, true);
        Both(a, b, () => a.Hub.ChatHistory.Concat(b.Hub.ChatHistory).Any(c => c.Text == "Bu eşya artık satışta değil."), "the second buyer refused");
        bool Won(SessionHarness h) => h.Hub.InventoryItems.Values.Any(i => i.Vnum == first.Item.Vnum && i.Count == first.Item.Count);
        Both(a, b, () => Won(a) || Won(b), "the winner's item");
        Assert.NotEqual(Won(a), Won(b));
        var aGold = 125_000 + 1000 - (Won(a) ? first.Price : 0);
        Assert.Equal(first.Price, OfflineShopModule.StoreOf(a.Server).SafeboxOf(OfflineShopModule.SeedOwnerId).Yang);

        // The search finds the seeded goods by a part of their name, any case.
        var name = DemoCatalog.TryGet(27004, out var info) ? info.Name : "";
        a.Host.Runtime.Enter();
        board.OpenSearch();
        board.SetSearchText(name[..4].ToUpper(new System.Globalization.CultureInfo("tr-TR")));
        board.Search();
        Both(a, b, () => sa.SearchResults.Count > 0, "the search results");
        Assert.Contains(sa.SearchResults, r => r.Vnum == 27004);
        var tr = new System.Globalization.CultureInfo("tr-TR");
        Assert.All(sa.SearchResults, r => Assert.True(tr.CompareInfo.IndexOf(DemoCatalog.TryGet(r.Vnum, out var i) ? i.Name : "", name[..4], System.Globalization.CompareOptions.IgnoreCase) >= 0));

        // A restart over the same files: the shops, the safebox and the booths stand.
        var copy = Path.Combine(Path.GetTempPath(), "velmora-offline-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(a.Server.Options.DataDir, "*.json")) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        await using (var again = DevServerHost.Start(new DevServerOptions { AuthPort = 0, DataDir = copy, AutoRegister = false, PasswordHashIterations = 1_000 }))
        {
            var store = OfflineShopModule.StoreOf(again);
            Assert.Equal(1000 + first.Price, store.Safeboxes.Values.Sum(s => s.Yang));
            Assert.Contains(store.Shops, s => s.OwnerName == "Deniz" && s.Title == "<b>Ayşe</b>'nin Tezgahı");
            Assert.Equal(40, store.Shops.Single(s => s.OwnerId == OfflineShopModule.SeedOwnerId).Items.Count);
        }
        Directory.Delete(copy, true);

        // A closes the shop: the booth goes at the other client, the ring stays in the shop safebox and comes out with the yang.
        board.OpenMyShopOrCreate();
        Both(a, b, () => board.Tab == VelmoraOfflineShopUI.TabMode.Owner && sa.HasMyShop, "the own shop");
        sa.SendForceCloseShop();
        Both(a, b, () => !sb.ShopRecords.ContainsKey(booth.Vid) && !sa.HasMyShop, "the booth gone");
        a.Host.Runtime.Enter();
        board.PressTab(VelmoraOfflineShopUI.TabMode.Safebox);
        Both(a, b, () => sa.Safebox.Items.Count == 1, "the ring in the shop safebox");
        sa.SendSafeboxGetItem(sa.Safebox.Items[0].ItemId);
        board.WithdrawAll();
        Both(a, b, () => a.Hub.InventoryItems.Values.Any(i => i.Vnum == 4100) && a.Hub.playerGold == aGold && sa.Safebox.Yang == 0, "the ring and the yang back");
    }
}

/// <summary>Where the visitor window puts goods, and the bonus line of the board's rows.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class ShopLayoutTests
{
    public static TheoryData<string, bool, int[], int[], int> Layouts => new()
    {
        // case, offline, heights (normal shops: positions), expected first cells, pages
        { "empty", true, [], [], 1 },
        { "41 small ones", true, Enumerable.Repeat(1, 41).ToArray(), Enumerable.Range(0, 41).ToArray(), 2 },
        { "a tall one never crosses a page", true, [.. Enumerable.Repeat(1, 35), 3], [.. Enumerable.Range(0, 35), 40], 2 },
        { "twos fill row 0, then row 2", true, [2, 2, 2, 2, 2, 2], [0, 1, 2, 3, 4, 10], 1 },
        { "a normal shop's position 45", false, [45], [45], 2 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Goods_take_the_first_cells_that_hold_their_height_on_one_page(string label, bool offline, int[] values, int[] cells, int pages)
    {
        var goods = values.Select((v, i) => (Index: i, Value: v)).ToList();
        var placed = VelmoraShopVisitorUI.Place(goods, offline, g => offline ? g.Value : 1, g => (uint)g.Value, out _, out var highest);
        Assert.True(cells.SequenceEqual(placed.OrderBy(kv => kv.Value.Index).Select(kv => kv.Key)), label);
        Assert.Equal(pages, highest / VelmoraShopVisitorUI.PageCells + 1);
    }

    [Theory]
    [InlineData(new[] { 28001, 0, 28999, 28500 }, 4, 3, 2)]
    [InlineData(new[] { 0, 0, 0 }, 0, 0, 0)]
    [InlineData(new[] { 27999, 29000, 0 }, 1, 1, 0)]
    public void A_row_names_three_bonuses_at_most_and_counts_stones_in_the_first_three_sockets(int[] sockets, int attrs, int shown, int stones)
    {
        // Pairs with a zero type or value are skipped; here every set pair counts.
        var pairs = Enumerable.Range(0, 7).Select(i => i < attrs ? new TPlayerItemAttribute { bType = (byte)(1 + i), sValue = 10 } : new TPlayerItemAttribute { bType = 9, sValue = 0 }).ToArray();
        var expected = Enumerable.Range(1, shown).Select(t => VelmoraTooltipBuilder.FormatApplyBonus(t, 10)).ToList();
        if (stones > 0) expected.Add(stones + " Taş");
        Assert.Equal(string.Join(" · ", expected), VelmoraOfflineShopUI.FormatItemBonusSummary(sockets, pairs));
    }
}

/// <summary>The services window on a hub without a server: its switchbot cycle, its sends, and what a full bag or a closed link changes.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("GameNetworkManager")]
public sealed class ServicesWindowTests
{
    [Fact]
    public void The_switchbot_target_cycles_and_nothing_offline_changes_its_flag_or_status()
    {
        var host = new HeadlessHost();
        Velmora.Client.VelmoraGame.Boot(host.Runtime);
        host.Step();
        var hub = GameNetworkManager.Instance!;
        var services = VelmoraWindowsSystemsUI.EnsureInstance();
        services.OpenMode(VelmoraWindowsSystemsUI.PanelMode.Switchbot);
        Assert.True(services.IsVisible);
        Assert.Equal("Efsun Botu (0 yuva)", services.TitleText);
        var seen = new List<(byte, short)> { services.SwitchbotTarget };
        for (var i = 0; i < 6; i++)
        {
            services.CycleSwitchbotTarget();
            seen.Add(services.SwitchbotTarget);
        }
        Assert.Equal([(1, 1500), (15, 10), (16, 10), (17, 10), (29, 15), (72, 35), (1, 1500)], seen);

        // With no link the start key sends nothing, so neither the flag nor the status line moves.
        var ui = new Velmora.Engine.Ui.Testing.UiDriver(host);
        ui.Click("Başlat (Slot 0)");
        Assert.False(services.SwitchbotRunning);
        Assert.Equal("", services.Status);

        // Crafting opened by the server, with no recipe: the hint row; a session reset hides it.
        hub.Receive(ServerPackets.Fixed(227, new WireValues { ["subheader"] = (byte)3 }));
        Assert.Equal((VelmoraWindowsSystemsUI.PanelMode.Cube, "Üretim penceresi açıldı (0 tarif)."), (services.Mode, services.Status));
        hub.ResetSession(SessionResetScope.Warp);
        Assert.False(services.IsVisible);
    }
}

/// <summary>Shop signs over their booths: size by title, hidden out of sight or beyond 75 m, taken down and put back.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class ShopSignTests
{
    [Fact]
    public void A_sign_is_sized_by_its_title_shown_only_within_75_m_in_view_and_keeps_its_key_for_a_later_title()
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var cam = new Velmora.Engine.Core.SceneObject(host.Runtime, "Main Camera") { Tag = Velmora.Engine.World3D.Camera.MainCameraTag };
        cam.AddComponent<Velmora.Engine.World3D.Camera>();
        host.Step();
        Velmora.Engine.Core.SceneObject Booth(System.Numerics.Vector3 at)
        {
            var o = new Velmora.Engine.Core.SceneObject(host.Runtime, "OfflineShop");
            o.Transform.Position = at;
            return o;
        }
        var forward = cam.Transform.Forward;
        var (near, far, behind) = (Booth(forward * 70), Booth(forward * 80), Booth(-forward * 10));
        foreach (var b in new[] { near, far, behind }) VelmoraShopSign.Bind(b, 8, "Tezgah", true);
        host.Step();
        Assert.Equal((true, false, false), (Sign(near).Shown, Sign(far).Shown, Sign(behind).Shown));
        Assert.Equal(VelmoraShopSign.BaseHeight, Sign(near).FloatHeight);

        // A short title takes the narrowest key, a long one the widest on two lines; markup is escaped.
        VelmoraShopSign.Bind(near, 8, "A", true);
        Assert.Equal(new System.Numerics.Vector2(76, 34), Sign(near).Board!.SizeDelta);
        VelmoraShopSign.Bind(near, 8, "<b>" + new string('W', 60) + "</b>", true);
        Assert.Equal(new System.Numerics.Vector2(300, 50), Sign(near).Board!.SizeDelta);
        Assert.StartsWith("‹b›", Sign(near).Title);

        // A blank title takes the sign down; a real one brings back the same key.
        var key = Sign(near).Board;
        VelmoraShopSign.Bind(near, 8, "   ", true);
        host.Step();
        Assert.Null(Sign(near).Label);
        VelmoraShopSign.Bind(near, 8, "Yeni", true);
        host.Step();
        Assert.Same(key, Sign(near).Board);
        Assert.Equal("Yeni", Sign(near).Label!.Value);
    }

    private static VelmoraShopSign Sign(Velmora.Engine.Core.SceneObject o) => o.GetComponent<VelmoraShopSign>()!;
}
