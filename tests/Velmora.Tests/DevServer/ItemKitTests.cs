/*
 * Checks the item lists that ItemsModule.KitContents lays out for rounds 0 and 1 against the demo
 * catalog and the Bag cell rules. Every entry is placed on an imaginary grid to find overlaps,
 * then the kit as a whole must reach the expected worn slots, bag pages, storage windows and belt.
 * A second test compares the two rounds cell by cell.
 */
using Velmora.DevServer.Game.Items;
using Velmora.DevServer.Game.Modules;
using Velmora.Tests.Support;

namespace Velmora.Tests.DevServer;

/// <summary>The DevServer's item kit: every item known to its catalog, nothing overlapping, every wear slot filled, and a second kit that moves things.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class ItemKitTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_kit_lays_every_item_where_it_fits(int round)
    {
        var kit = ItemsModule.KitContents(round, 1_700_000_000);
        var taken = new Dictionary<(byte Window, ushort Cell), uint>();
        foreach (var (window, cell, vnum, count, _, _) in kit)
        {
            Assert.True(DemoCatalog.TryGet(vnum, out var info), $"{vnum} is in the demo catalog");
            Assert.True(count >= 1 && (count == 1 || info.Stackable), $"{vnum} x{count}");
            // A bag item may cover several cells, depending on its size; elsewhere it takes just
            // its own. Null means that it would run off its page.
            var covered = Bag.IsBagCell(cell) ? Bag.Covered(cell, DemoCatalog.SizeOf(vnum)) : [cell];
            Assert.True(covered != null, $"{vnum} at {window}/{cell} stays on its page");
            // The key includes the window, so the same cell number in two windows is no clash.
            foreach (var c in covered!) Assert.True(taken.TryAdd((window, c), vnum), $"{window}/{c} taken twice ({vnum} and {taken.GetValueOrDefault((window, c))})");
            // A worn item's offset from WornBase is its wear slot, with two exceptions: cell 207
            // holds a slot 26 item at offset 27, and cell 188 a slot 7 item at offset 8.
            if (Bag.IsWornCell(cell)) Assert.Equal(cell - Bag.WornBase, info.WearSlot == 26 && cell == 207 ? 27 : info.WearSlot == 7 && cell == 188 ? 8 : info.WearSlot);
        }
        var worn = kit.Where(k => Bag.IsWornCell(k.Cell)).Select(k => k.Cell - Bag.WornBase).Order().ToArray();
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 21, 22, 23, 24, 25, 26, 27, 28, 29], worn);
        Assert.Equal(4, kit.Where(k => k.Window == 1 && Bag.IsBagCell(k.Cell)).Select(k => k.Cell / Bag.PageCells).Distinct().Count());
        Assert.Equal([6, 7, 8, 9, 10], kit.Select(k => k.Window).Where(Bag.IsStorageWindow).Distinct().Order().Select(w => (int)w));
        Assert.Contains(kit, k => Bag.IsBeltCell(k.Cell));
    }

    [Fact]
    public void The_second_kit_puts_other_items_in_the_first_cells()
    {
        var first = ItemsModule.KitContents(0, 0).Where(k => k.Window == 1 && Bag.IsBagCell(k.Cell)).ToDictionary(k => k.Cell, k => k.Vnum);
        var second = ItemsModule.KitContents(1, 0).Where(k => k.Window == 1 && Bag.IsBagCell(k.Cell)).ToDictionary(k => k.Cell, k => k.Vnum);
        // A cell left empty in the second kit reads as 0, which counts as different here and in
        // the count below.
        Assert.NotEqual(first[0], second.GetValueOrDefault((ushort)0));
        Assert.True(first.Count(f => second.GetValueOrDefault(f.Key) != f.Value) > first.Count / 2);
    }
}
