using Velmora.DevServer.Auth;

namespace Velmora.DevServer.Game.Items;

/// <summary>
/// A character's item windows as the DevServer keeps them: the bag (window 1) with 180 cells in 4
/// pages of 5 × 9, where an item 1 to 3 cells high covers the cells below it in its column, never
/// past its page; the worn items at 180 + wear slot; the 16 belt cells at 242; and the five special
/// storages (windows 6 to 10), each laid out like the bag. Not thread-safe: callers hold the
/// account store's lock.
/// </summary>
internal sealed class Bag
{
    public const int BagCells = 180;
    public const int PageCells = 45;
    public const int Columns = 5;
    public const int Rows = 9;
    public const ushort WornBase = 180;
    public const ushort BeltBase = 242;
    public const int BeltCells = 16;

    private readonly List<StoredItem> _items;

    public Bag(List<StoredItem> items) => _items = items;

    public IReadOnlyList<StoredItem> Items => _items;

    public StoredItem? At(ushort cell) => At(1, cell);

    public StoredItem? At(byte window, ushort cell) => _items.FirstOrDefault(i => i.Window == window && i.Cell == cell);

    public static bool IsBagCell(ushort cell) => cell < BagCells;
    public static bool IsWornCell(ushort cell) => cell is >= WornBase and <= 211;
    public static bool IsBeltCell(ushort cell) => cell is >= BeltBase and < BeltBase + BeltCells;
    public static bool IsStorageWindow(byte window) => window is >= 6 and <= 10;

    /// <summary>A place an item may be moved to or from: bag and belt cells of window 1, the cells of a special storage.</summary>
    public static bool IsMovablePlace(byte window, ushort cell) => window == 1 ? IsBagCell(cell) || IsBeltCell(cell) : IsStorageWindow(window) && IsBagCell(cell);

    /// <summary>The cells an item of <paramref name="size"/> at <paramref name="cell"/> covers; null when it would leave its page (or a belt cell holds more than one).</summary>
    public static ushort[]? Covered(ushort cell, int size)
    {
        if (IsBeltCell(cell)) return size == 1 ? [cell] : null;
        if (!IsBagCell(cell)) return null;
        var row = cell % PageCells / Columns;
        if (row + size > Rows) return null;
        var cells = new ushort[size];
        for (var k = 0; k < size; k++) cells[k] = (ushort)(cell + k * Columns);
        return cells;
    }

    /// <summary>True when an item of that size fits at the bag cell, ignoring the items in <paramref name="ignore"/>.</summary>
    public bool Fits(ushort cell, int size, params StoredItem?[] ignore) => Fits(1, cell, size, ignore);

    public bool Fits(byte window, ushort cell, int size, params StoredItem?[] ignore)
    {
        var want = Covered(cell, size);
        if (want == null) return false;
        foreach (var other in _items)
        {
            if (other.Window != window || ignore.Contains(other)) continue;
            if (!IsBagCell(other.Cell) && !IsBeltCell(other.Cell)) continue;
            var theirs = Covered(other.Cell, IsBeltCell(other.Cell) ? 1 : DemoCatalog.SizeOf(other.Vnum));
            if (theirs != null && theirs.Intersect(want).Any()) return false;
        }
        return true;
    }

    public int? FindRoom(int size) => FindRoom(1, size);

    public int? FindRoom(byte window, int size)
    {
        for (ushort c = 0; c < BagCells; c++)
            if (Fits(window, c, size)) return c;
        return null;
    }

    /// <summary>
    /// Puts <paramref name="count"/> of an item into the bag: onto stacks of the same item first,
    /// then into free room. Returns the cells changed, or null (and changes nothing) without room.
    /// </summary>
    public List<StoredItem>? Add(uint vnum, short count, int[]? sockets = null)
    {
        var stackable = DemoCatalog.TryGet(vnum, out var info) && info.Stackable;
        var changed = new List<StoredItem>();
        var left = (int)count;
        if (stackable)
        {
            // Dry run first so a full bag changes nothing.
            var room = _items.Where(i => i.Window == 1 && IsBagCell(i.Cell) && i.Vnum == vnum).Sum(i => DemoCatalog.MaxStack - i.Count);
            if (room < left && FindRoom(DemoCatalog.SizeOf(vnum)) == null) return null;
            foreach (var i in _items.Where(i => i.Window == 1 && IsBagCell(i.Cell) && i.Vnum == vnum && i.Count < DemoCatalog.MaxStack))
            {
                if (left == 0) break;
                var take = Math.Min(left, DemoCatalog.MaxStack - i.Count);
                i.Count += (short)take;
                left -= take;
                changed.Add(i);
            }
        }
        while (left > 0)
        {
            var cell = FindRoom(DemoCatalog.SizeOf(vnum));
            if (cell == null) return changed.Count > 0 ? changed : null;
            var n = stackable ? Math.Min(left, DemoCatalog.MaxStack) : 1;
            var item = new StoredItem { Window = 1, Cell = (ushort)cell, Vnum = vnum, Count = (short)n, Sockets = (int[]?)sockets?.Clone() ?? new int[6] };
            _items.Add(item);
            changed.Add(item);
            left -= n;
            if (!stackable) break;
        }
        return changed;
    }

    public void Remove(StoredItem item) => _items.Remove(item);

    public StoredItem Place(uint vnum, short count, ushort cell, int[]? sockets = null) => Place(1, vnum, count, cell, sockets);

    public StoredItem Place(byte window, uint vnum, short count, ushort cell, int[]? sockets = null, int[]? attrs = null)
    {
        var item = new StoredItem
        {
            Window = window, Cell = cell, Vnum = vnum, Count = count,
            Sockets = (int[]?)sockets?.Clone() ?? new int[6], Attrs = (int[]?)attrs?.Clone() ?? new int[14],
        };
        _items.Add(item);
        return item;
    }
}
