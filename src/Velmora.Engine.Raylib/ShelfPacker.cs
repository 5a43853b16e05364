namespace Velmora.Engine.RaylibBackend;

/// <summary>
/// Places rectangles on a square page in shelves: the first shelf tall enough (and not much
/// taller) with room left, else a new shelf below the others. Room is only given back all at once
/// (<see cref="Clear"/>).
/// </summary>
internal sealed class ShelfPacker(int side)
{
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _top;

    /// <summary>The top-left corner for a rectangle of <paramref name="w"/> × <paramref name="h"/>; false when the page has no room for it.</summary>
    public bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > side || h > side) return false;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height < h || s.Height > h + h / 2 + 4 || s.X + w > side) continue;
            _shelves[i] = (s.Y, s.Height, s.X + w);
            (x, y) = (s.X, s.Y);
            return true;
        }
        if (_top + h > side) return false;
        _shelves.Add((_top, h, w));
        (x, y) = (0, _top);
        _top += h;
        return true;
    }

    /// <summary>Empties the page.</summary>
    public void Clear()
    {
        _shelves.Clear();
        _top = 0;
    }
}
