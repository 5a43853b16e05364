namespace Velmora.Engine.Rendering;

/// <summary>
/// Copies pictures of one size onto shared pages, so that a window full of them hands the backend
/// one texture (and its batch one draw) instead of one per picture. Each picture keeps its own
/// object and pixels and is drawn from its page (<see cref="Texture2D.AtlasPage"/>); a page's
/// pixels are made again from its pictures when the backend let go of them. Cells are
/// framed by a copy of their edge pixels, so filtering never reaches a neighbour. Main thread only.
/// </summary>
public sealed class TextureAtlas
{
    private const int Gutter = 1;
    private readonly List<Texture2D> _pages = new();
    // The pictures of each page in cell order: what a page's pixels are made of again.
    private readonly List<List<Texture2D>> _placed = new();
    private readonly int _columns, _rows, _pageWidth;
    private int _used;

    public TextureAtlas(int cellWidth, int cellHeight, FilterMode filter, string name, int pageSide = 1024)
    {
        if (cellWidth <= 0 || cellHeight <= 0) throw new ArgumentOutOfRangeException(nameof(cellWidth), "A cell needs a positive size.");
        CellWidth = cellWidth;
        CellHeight = cellHeight;
        Filter = filter;
        Name = name;
        _columns = Math.Max(1, pageSide / (cellWidth + 2 * Gutter));
        _rows = Math.Max(1, pageSide / (cellHeight + 2 * Gutter));
        _pageWidth = _columns * (cellWidth + 2 * Gutter);
    }

    public int CellWidth { get; }
    public int CellHeight { get; }
    public FilterMode Filter { get; }
    public string Name { get; }

    /// <summary>The pages made so far; a page holds <see cref="CellsPerPage"/> pictures, and is replaced by a taller one as it fills.</summary>
    public IReadOnlyList<Texture2D> Pages => _pages;

    public int CellsPerPage => _columns * _rows;

    /// <summary>
    /// Copies <paramref name="picture"/> (exactly one cell in size) onto a page and points it there;
    /// returns the same object. A picture already on a page is returned unchanged.
    /// </summary>
    public Texture2D Place(Texture2D picture)
    {
        if (picture.Width != CellWidth || picture.Height != CellHeight)
            throw new ArgumentException($"A {picture.Width}x{picture.Height} picture does not fit cells of {CellWidth}x{CellHeight}.", nameof(picture));
        if (picture.AtlasPage != null) return picture;
        var index = _used++;
        var pageIndex = index / CellsPerPage;
        var cell = index % CellsPerPage;
        if (pageIndex == _pages.Count)
        {
            _placed.Add(new List<Texture2D>());
            _pages.Add(null!);
            Grow(pageIndex, 1);
        }
        else if (cell / _columns >= RowsOf(_pages[pageIndex]))
            Grow(pageIndex, Math.Min(_rows, RowsOf(_pages[pageIndex]) * 2));
        var page = _pages[pageIndex];
        var (x0, y0) = CellOrigin(cell);
        Blit(picture, page.Pixels, x0, y0);
        _placed[pageIndex].Add(picture);
        page.Apply();
        picture.PlaceOn(page, UvOn(page, x0, y0));
        return picture;
    }

    private int RowsOf(Texture2D page) => page.Height / (CellHeight + 2 * Gutter);

    private RectF UvOn(Texture2D page, int x0, int y0) =>
        new(x0 / (float)_pageWidth, y0 / (float)page.Height, CellWidth / (float)_pageWidth, CellHeight / (float)page.Height);

    // A page is as tall as its rows of pictures, doubled as it fills, so a few icons do not cost
    // the memory of a full page (twice, on the software renderer). Its pictures move to the new one.
    private void Grow(int pageIndex, int rows)
    {
        var placed = _placed[pageIndex];
        var height = rows * (CellHeight + 2 * Gutter);
        var page = new Texture2D(_pageWidth, height, placed.Count > 0 ? Rebuild(placed, height) : null, $"{Name}#{pageIndex}") { Filter = Filter };
        // A page is its pictures: the backend may let go of its pixels once uploaded.
        page.WithPixelSource(() => Rebuild(placed, height));
        for (var i = 0; i < placed.Count; i++)
        {
            var (x0, y0) = CellOrigin(i);
            placed[i].PlaceOn(page, UvOn(page, x0, y0));
        }
        _pages[pageIndex]?.Destroy();
        _pages[pageIndex] = page;
    }

    private (int X, int Y) CellOrigin(int cell) =>
        (cell % _columns * (CellWidth + 2 * Gutter) + Gutter, cell / _columns * (CellHeight + 2 * Gutter) + Gutter);

    private byte[] Rebuild(List<Texture2D> placed, int height)
    {
        var px = new byte[_pageWidth * height * 4];
        for (var i = 0; i < placed.Count; i++)
        {
            var (x0, y0) = CellOrigin(i);
            // A page outgrown by its pictures draws only the rows it had.
            if (y0 + CellHeight + Gutter > height) break;
            Blit(placed[i], px, x0, y0);
        }
        return px;
    }

    // The cell and its frame: every pixel of the frame repeats the nearest edge pixel.
    private void Blit(Texture2D picture, byte[] dst, int x0, int y0)
    {
        var src = picture.Pixels;
        for (var y = -Gutter; y < CellHeight + Gutter; y++)
        {
            var sy = Math.Clamp(y, 0, CellHeight - 1);
            for (var x = -Gutter; x < CellWidth + Gutter; x++)
            {
                var sx = Math.Clamp(x, 0, CellWidth - 1);
                var s = (sy * CellWidth + sx) * 4;
                var d = ((y0 + y) * _pageWidth + x0 + x) * 4;
                dst[d] = src[s]; dst[d + 1] = src[s + 1]; dst[d + 2] = src[s + 2]; dst[d + 3] = src[s + 3];
            }
        }
    }

    /// <summary>Destroys every page; pictures placed before draw nothing from then on and should be destroyed by their owner.</summary>
    public void Clear()
    {
        foreach (var p in _pages) p.Destroy();
        _pages.Clear();
        _placed.Clear();
        _used = 0;
    }
}

/// <summary>One <see cref="TextureAtlas"/> per picture size and filter. Main thread only.</summary>
public sealed class TextureAtlasSet(string name, int pageSide = 1024)
{
    private readonly Dictionary<(int W, int H, FilterMode F), TextureAtlas> _atlases = new();

    public IEnumerable<TextureAtlas> Atlases => _atlases.Values;

    /// <summary>
    /// Puts the picture on the page of its size and returns it. Pictures larger than half a page
    /// side are left as they are: they would fill pages alone.
    /// </summary>
    public Texture2D Place(Texture2D picture)
    {
        if (picture.AtlasPage != null || picture.Width > pageSide / 2 || picture.Height > pageSide / 2) return picture;
        var key = (picture.Width, picture.Height, picture.Filter);
        if (!_atlases.TryGetValue(key, out var atlas))
            _atlases[key] = atlas = new TextureAtlas(picture.Width, picture.Height, picture.Filter,
                $"{name}_{picture.Width}x{picture.Height}", pageSide);
        return atlas.Place(picture);
    }

    public void Clear()
    {
        foreach (var a in _atlases.Values) a.Clear();
        _atlases.Clear();
    }
}
