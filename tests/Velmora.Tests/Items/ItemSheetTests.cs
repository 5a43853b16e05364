using System.Numerics;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Items;
using Velmora.Client.Ui.Kit;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.PatchData;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Tests.Data;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using H = Velmora.Client.Ui.Hud.GameHUDController;

namespace Velmora.Tests.Items;

/// <summary>
/// The sheet, the paperdoll, the shop and the bulk tools on a headless host, the hub fed with
/// the DevServer's packets over the demo catalog: what the cards show and how they are coloured,
/// the wear-slot rules and the layout of the keys, without a server.
/// </summary>
[Collection("OrvaneDatabase")]
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class ItemSheetTests : IDisposable
{
    private const uint Vid = 1005;
    private readonly TempPatch _patch = new();
    private readonly HeadlessHost _host = new();
    private readonly GameNetworkManager _hub;
    private readonly H _hud;

    public ItemSheetTests()
    {
        DemoPatchData.WritePatchFolder(_patch.PatchRoot);
        VelmoraWindowStack.ResetForTests();
        VelmoraSlotDragHandler.ResetForTests();
        _host.Runtime.Enter();
        _hub = new SceneObject(_host.Runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        _hub.Receive(ServerPackets.MainCharacter(Vid, 0, "Deniz", 420000, 900000, 0, 1, 1), PointsModule.Points(new HeroState { Level = 27 }));
        _hud = new SceneObject(_host.Runtime, "GameHUDController").AddComponent<H>();
        _host.Step(2);
    }

    public void Dispose()
    {
        VelmoraWindowStack.ResetForTests();
        _patch.Dispose();
    }

    private static byte[] Item(ushort cell, uint vnum, short count = 1, int[]? sockets = null, (byte, short)[]? attrs = null, byte window = 1) =>
        ServerPackets.ItemSetFull(window, cell, vnum, count, sockets, attrs);

    private VelmoraInventorySheet.BagCardView Card(ushort cell) => _hud.Sheet!.Cards.Single(c => c.Cell == cell);

    private static Text? Child(VelmoraInventorySheet.BagCardView v, string name) => v.Root.Transform.Find(name)?.SceneObject.GetComponent<Text>();

    [Fact]
    public void Cards_span_their_height_to_the_page_end_and_count_whole()
    {
        // A three-cell axe at rows 7 and 8 of page I and at row 0 of page II.
        _hub.Receive(Item(35, 8030), Item(40, 8030), Item(45, 8030));
        _hud.OpenUnifiedInventory(1, false);
        _host.Step();
        Assert.Equal(2 * H.BagCellHeight, Card(35).Root.RectTransform().SizeDelta.Y, 3);
        Assert.Equal(H.BagCellHeight, Card(40).Root.RectTransform().SizeDelta.Y, 3);
        Assert.Equal("9/180", _hud.Sheet!.CapacityText);
        Assert.Equal([35, 40], _hud.Sheet.Cards.Select(c => (int)c.Cell));

        // Page II shows its own card; the empty cells name cells of the page shown.
        _hud.SwitchInventoryPage(1);
        Assert.Equal([45], _hud.Sheet.Cards.Select(c => (int)c.Cell));
        Assert.Equal(3 * H.BagCellHeight, Card(45).Root.RectTransform().SizeDelta.Y, 3);
        var empty = _host.Runtime.AllObjects.First(o => o.Name == "InvBg_44").GetComponent<VelmoraSlotDragHandler>()!;
        Assert.Equal((89, 0u), (empty.SlotIndex, empty.CurrentVnum));

        // A full bag never counts past 180.
        _hub.Receive(Enumerable.Range(0, 180).Select(c => Item((ushort)c, 8030)).ToArray());
        _host.Step();
        Assert.Equal("180/180", _hud.Sheet.CapacityText);
    }

    [Fact]
    public void Cards_carry_their_marks_and_state_colours()
    {
        (byte, short)[] five = [(1, 500), (7, 5), (15, 8), (17, 10), (53, 30)], four = [(1, 500), (7, 5), (15, 8), (17, 10)];
        _hub.Receive(
            Item(0, 8010, 1, [28030, 1, 1, 0, 0, 0], five),     // +7, gold pip and a stone
            Item(1, 1106, 1, null, four),                       // +6, green pip
            Item(2, 1103),                                      // +3
            Item(3, 8020),                                      // a staff the warrior may not use
            Item(4, 72723, 1, [1, 50_000, 0, 0, 0, 0]),         // an automatic potion switched on, half used
            Item(5, 27001, 20),
            Item(6, 8120));
        _hud.OpenUnifiedInventory(1, false);
        _host.Step();

        Assert.Equal(("+7", VelmoraInventorySheet.RefineHigh), (Child(Card(0), "Plus")!.Value, Child(Card(0), "Plus")!.Color));
        Assert.Equal(VelmoraInventorySheet.RefineMid, Child(Card(1), "Plus")!.Color);
        Assert.Equal(VelmoraInventorySheet.RefineLow, Child(Card(2), "Plus")!.Color);
        Assert.Null(Child(Card(6), "Plus"));
        // The bonus pip's colour by the count, the stone pip beside it.
        Assert.Equal(Color.FromBytes(255, 214, 61), Card(0).Root.Transform.Find("EfsunPip")!.SceneObject.GetComponent<Image>()!.Color);
        Assert.Equal(Color.FromBytes(107, 245, 148), Card(1).Root.Transform.Find("EfsunPip")!.SceneObject.GetComponent<Image>()!.Color);
        Assert.Equal(new Vector2(-14, -4), ((RectTransform)Card(0).Root.Transform.Find("StonePip")!).GetAnchoredPositionYUp());
        // The potion's bar fills to what is left; "AKT" marks it switched on.
        var fill = (RectTransform)Card(4).Root.Transform.Find("AutoPotBarBg/Fill")!;
        Assert.Equal(0.5f, fill.AnchorMax.X, 3);
        Assert.Equal("AKT", Child(Card(4), "AKT")!.Value);
        Assert.Equal("20", Child(Card(5), "Count")!.Value);

        // State colours, the first that holds: unusable, usable, potion on, then a highlighted wear slot, the selection and the bulk queue.
        Assert.Equal(H.ColSlotUnusableBg, Card(3).BgImg!.Color);
        Assert.Equal(Color.White, Card(6).BgImg!.Color);
        Assert.Equal(VelmoraInventorySheet.PotionOnBg, Card(4).BgImg!.Color);
        _hud.Sheet!.HighlightedWearSlot = 1;
        _hud.UpdateBagSelectionVisuals();
        Assert.Equal(H.ColSlotCompatBg, Card(6).BgImg!.Color);
        _hud.Sheet.OnBagSlotClicked(_hub.InventoryItems[6]);
        Assert.Equal(H.ColSlotSel, Card(6).BgImg!.Color);
        var bulk = VelmoraBulkToolsUI.EnsureInstance();
        bulk.Open();
        bulk.ToggleItemFromInventory(1, 6);
        Assert.Equal(VelmoraInventorySheet.QueuedBg, Card(6).BgImg!.Color);
        bulk.Close();
        // Opening the bulk tools forgot the selection; the highlighted wear slot stays.
        Assert.Equal(H.ColSlotCompatBg, Card(6).BgImg!.Color);

        // The hotbar potion is marked "HIZ".
        _hud.HotbarPotionVnum = 27001;
        _hud.RefreshInventory();
        Assert.Equal("HIZ", Child(Card(5), "HIZ")!.Value);
    }

    [Fact]
    public void Many_item_changes_in_one_frame_draw_the_page_once()
    {
        _hud.OpenUnifiedInventory(1, false);
        _host.Step();
        var before = _hud.Sheet!.RefreshCount;
        _hub.Receive(Enumerable.Range(0, 60).Select(c => Item((ushort)c, 27001, 5)).ToArray());
        _host.Step();
        Assert.Equal(before + 1, _hud.Sheet.RefreshCount);
        _host.Step(3);
        Assert.Equal(before + 1, _hud.Sheet.RefreshCount);
    }

    [Fact]
    public void Escape_and_the_keys_walk_the_sheet_back()
    {
        // (what the sheet shows before, the key, after): I toggles the bag, K the upgrade storage; I from the paperdoll goes back to the bag.
        (Action Before, Velmora.Engine.Input.Key Key, string After)[] rows =
        [
            (() => { }, Velmora.Engine.Input.Key.I, "1 bag"),
            (() => _hud.OpenUnifiedInventory(1, false), Velmora.Engine.Input.Key.I, "closed"),
            (() => _hud.OpenUnifiedInventory(1, false), Velmora.Engine.Input.Key.K, "6 bag"),
            (() => { _hud.OpenUnifiedInventory(1, false); _hud.SelectInventoryView(1); }, Velmora.Engine.Input.Key.I, "1 bag"),
            (() => { _hud.OpenUnifiedInventory(6, false); _hud.SelectInventoryView(2); }, Velmora.Engine.Input.Key.K, "6 bag"),
            (() => _hud.OpenUnifiedInventory(1, false), Velmora.Engine.Input.Key.Escape, "closed"),
        ];
        var ui = new Velmora.Engine.Ui.Testing.UiDriver(_host);
        foreach (var (before, key, after) in rows)
        {
            _hud.CloseUnifiedInventory();
            before();
            _host.Step();
            ui.Press(key);
            var s = _hud.Sheet!;
            Assert.Equal(after, !s.IsShown ? "closed" : ItemText.Format("{0} {1}", s.ActiveStorageWin, s.ShowBagPage ? "bag" : "paperdoll"));
        }
    }

    [Fact]
    public void The_paperdoll_shows_the_worn_pieces_and_lights_the_slots_a_dragged_item_fits()
    {
        _hub.Receive(Item(180 + 4, 1107), Item(180 + 1, 3106), Item(180 + 25, 8250), Item(242, 27001, 5), Item(243, 27002, 5), Item(250, 5300),
            Item(10, 8310), Item(11, 8120), Item(12, 25040, 5));
        _hud.OpenUnifiedInventory(1, false);
        _hud.SelectInventoryView(1);
        _host.Step();
        var doll = _hud.Paperdoll!;
        Assert.Equal("Kemer Çantası (3/16)", doll.BeltHeader);
        Assert.True(doll.DismountShown);
        Assert.Equal(("+7", Color.FromBytes(255, 219, 71)), (doll.Slots[4].PlusBadge.Value, doll.Slots[4].PlusBadge.Color));
        Assert.Equal(("+6", Color.FromBytes(194, 230, 255)), (doll.Slots[1].PlusBadge.Value, doll.Slots[1].PlusBadge.Color));
        Assert.Equal("Boş", doll.Slots[10].ItemNameLabel.Value);

        // Tapping an empty shield slot twice lights its fitting bag items and puts them out again.
        doll.OnPaperdollSlotClicked(doll.Slots[10]);
        Assert.Equal(10, _hud.Sheet!.HighlightedWearSlot);
        doll.OnPaperdollSlotClicked(doll.Slots[10]);
        Assert.Equal(-1, _hud.Sheet.HighlightedWearSlot);

        // (dragged cell, lit wear slots, the tab shown, the paperdoll beside the bag)
        _hud.SelectInventoryView(0);
        (ushort Cell, int[] Lit, bool Costume, bool Beside)[] rows =
        [
            (10, [26, 27], true, true),
            (11, [1], false, true),
            (12, [1, 4, 25], false, false),
        ];
        foreach (var (cell, lit, costume, beside) in rows)
        {
            var drag = _hud.Sheet.Cards.Single(c => c.Cell == cell).Drag;
            doll.HandleDragHighlightChanged(drag);
            Assert.Equal(costume, doll.ShowingCostumePaperdoll);
            Assert.Equal(beside, _hud.Sheet.ShowEquipmentDrop);
            var target = doll.Slots.Values.Where(v => v.BgImg!.Color == H.ColSlotCompatBg).Select(v => v.WearSlot).Order();
            Assert.Equal(lit, target);
            doll.HandleDragHighlightChanged(null);
            Assert.False(_hud.Sheet.ShowEquipmentDrop);
        }
    }

    [Fact]
    public void The_keys_of_the_inspector_fill_two_columns_and_the_body_keeps_its_bounds()
    {
        _hub.Receive(Item(0, 8710, 5), Item(1, 8810));
        _hud.OpenUnifiedInventory(1, false);
        _host.Step();
        var inspector = _hud.Inspector!;
        _hud.Sheet!.OnBagSlotClicked(_hub.InventoryItems[0]);
        Assert.Equal(["Tümünü Aç", "Böl...", "Hızlı Sat", "Yere At", "Sil"], inspector.SecondaryCaptions);
        var dock = _host.Runtime.AllObjects.First(o => o.Name == "InspActionsDock").RectTransform();
        Assert.Equal(new Vector2(316, 44 + 44 * 3), dock.SizeDelta);
        var last = _host.Runtime.AllObjects.First(o => o.Name == "Btn_Sil" && o.Transform.IsChildOf(dock)).RectTransform();
        Assert.Equal((316f, 0f), (last.SizeDelta.X, last.GetAnchoredPositionYUp().Y));
        var body = _host.Runtime.AllObjects.First(o => o.Name == "InspBodyScroll").RectTransform();
        _hud.Sheet.OnBagSlotClicked(_hub.InventoryItems[1]);
        Assert.Equal(["Sil"], inspector.SecondaryCaptions);
        Assert.Equal(104, body.SizeDelta.Y, 3);
    }

    [Theory]
    [InlineData(1500, 0u, "1.500 Yang")]
    [InlineData(1500, 1u, "1.500 NP")]
    [InlineData(1234567, 2u, "1.234.567 EP")]
    [InlineData(5, 50926u, "5 Gaya")]
    [InlineData(5, 50927u, "5 Runek Gaya")]
    [InlineData(5, 60123u, "5 Eşya #60123")]
    [InlineData(3, 6100u, "3 Kurt Postu")]
    public void Shop_prices_read_in_their_currency(long price, uint type, string expected) =>
        Assert.Equal(expected, VelmoraNpcShopWindow.FormatShopPrice(price, type));

    [Fact]
    public void Shop_goods_sit_on_their_positions_and_a_tap_selects_a_double_tap_buys()
    {
        ServerPackets.ShopGood?[] goods = new ServerPackets.ShopGood?[40];
        goods[0] = new(27001, 1500, 5);
        goods[31] = new(8030, 900, 1, 2);   // row 6: three cells high, drawn two
        goods[36] = new(8110, 1500, 1, 1);  // row 7: two high, drawn one
        _hub.Receive(ServerPackets.ShopStart(91002, goods));
        _host.Step();
        var shop = _hud.NpcShop!;
        Assert.True(shop.IsShown);
        Assert.Equal("Dükkân (3)", shop.Title);
        Assert.True(_hud.Sheet!.IsShown && _hud.Sheet.InvCompactMode);
        float Height(int pos) => _host.Runtime.AllObjects.First(o => o.Name == ItemText.Format("ShopSlot_{0}", pos)).RectTransform().SizeDelta.Y;
        Assert.Equal((54f, 112f, 54f), (Height(0), Height(31), Height(36)));
        shop.OnShopSlotTapped(shop.Goods.Single(g => g.Pos == 0));
        Assert.Equal("Kırmızı İksir (Küçük) ×5 · 1.500 Yang", shop.SelectionLine);
        Assert.True(shop.BuyEnabled);
        Assert.Equal(InspectorSourceKind.Shop, _hud.Inspector!.SourceKind);
        // The server closes the shop: the window and its good in the inspector go, the sheet leaves its compact layout.
        _hub.Receive(ServerPackets.ShopNotice(1));
        _host.Step();
        Assert.False(shop.IsShown);
        Assert.Equal(InspectorSourceKind.None, _hud.Inspector.SourceKind);
        Assert.False(_hud.Sheet.InvCompactMode);
    }

    [Fact]
    public void Wear_slots_free_runs_and_sale_estimates_follow_the_catalog()
    {
        // (vnum, primary wear slot): pet seal, arrow, weapon, costume mount, costume hair, ring, belt, unique by wear flag, a potion, an unknown vnum.
        foreach (var (vnum, slot) in new (uint, int)[] { (55002, 29), (8050, 9), (8010, 4), (8250, 25), (8220, 22), (8210, 21), (8310, 26), (8410, 28), (8510, 7), (8190, 12), (27001, -1), (99999, -1) })
            Assert.True(slot == VelmoraPaperdoll.ResolvePrimaryWearSlot(vnum), vnum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(VelmoraPaperdoll.DoesItemFitWearSlot(8310, 27));
        Assert.True(VelmoraPaperdoll.DoesItemFitWearSlot(8510, 8));
        Assert.False(VelmoraPaperdoll.DoesItemFitWearSlot(8010, 9));

        Assert.True(VelmoraItemDragDispatch.IsUseToItemEnhancer(25040));
        Assert.True(VelmoraItemDragDispatch.IsUseToItemEnhancer(28030));
        Assert.False(VelmoraItemDragDispatch.IsUseToItemEnhancer(27001));
        Assert.True(VelmoraItemDragDispatch.IsValidHotbarConsumable(72730));
        Assert.False(VelmoraItemDragDispatch.IsValidHotbarConsumable(8010));

        // A page whose columns are full but one: the run of three starts where three cells stand free.
        var bag = new Dictionary<ushort, GameNetworkManager.InventoryItemInfo>();
        void Put(ushort cell, uint vnum) => bag[cell] = new GameNetworkManager.InventoryItemInfo { WindowType = 1, Cell = cell, Vnum = vnum };
        for (ushort c = 45; c < 90; c++) if (c % 5 != 2 || c >= 80) Put(c, 27001);
        Assert.Equal(47, VelmoraItemDragDispatch.FindFirstFreeMultiSlotCell(bag, 1, 1, 3));
        Put(52, 27001);
        Assert.Equal(57, VelmoraItemDragDispatch.FindFirstFreeMultiSlotCell(bag, 1, 1, 3));
        Put(67, 27001);
        Assert.Equal(-1, VelmoraItemDragDispatch.FindFirstFreeMultiSlotCell(bag, 1, 1, 3));
        // Over three pages from page II the search goes on to page III.
        Assert.Equal(90, VelmoraItemDragDispatch.FindFirstFreeMultiSlotCell(bag, 1, 3, 3));
        Assert.Equal(-1, VelmoraItemDragDispatch.FindFirstFreeMultiSlotCell(bag, 1, 0, 1));

        // Sale estimates: the shop price per item, the whole stack; nothing for what may not be sold.
        Assert.Equal(24_000, VelmoraItemInspector.EstimateSellPrice(8010, 1));
        Assert.Equal(5 * 8, VelmoraItemInspector.EstimateSellPrice(27001, 5));
        Assert.Equal(0, VelmoraItemInspector.EstimateSellPrice(8810, 1));
        Assert.Equal(0, VelmoraItemInspector.EstimateSellPrice(99999, 1));
    }

    [Fact]
    public void The_bulk_grid_refuses_a_tall_item_without_a_free_column_and_reuses_freed_cells()
    {
        // 48 one-cell stacks fill the grid's rows 0 to 7; a three-cell axe then finds no column with room.
        var packets = new List<byte[]>();
        var singles = Enumerable.Range(0, 45).Concat([46, 47, 48]).Select(c => (ushort)c).ToArray();
        foreach (var c in singles) packets.Add(Item(c, 27001, 2));
        packets.Add(Item(45, 8030));
        _hub.Receive(packets.ToArray());
        _hud.OpenUnifiedInventory(1, false);
        _host.Step();
        var bulk = VelmoraBulkToolsUI.EnsureInstance();
        bulk.Open();
        foreach (var c in singles) Assert.True(bulk.ToggleItemFromInventory(1, c));
        Assert.Equal(47, bulk.Entries[^1].GridIndex);
        Assert.False(bulk.ToggleItemFromInventory(1, 45));
        Assert.Contains(_hub.ChatHistory, l => l.Text == "Toplu işlem alanında boş yer kalmadı (60 yuva dolu).");
        // Taking one out from the middle: the next item takes its cell; the grid is not compacted.
        Assert.True(bulk.ToggleItemFromInventory(1, 7));
        Assert.True(bulk.ToggleItemFromInventory(1, 7));
        Assert.Equal(7, bulk.Entries[^1].GridIndex);
        Assert.Equal(ItemText.Format("Toplam (48): {0:N0} Yang", 48 * 2 * 8), bulk.TotalText);
        bulk.Close();
        Assert.Empty(bulk.Entries);
    }
}
