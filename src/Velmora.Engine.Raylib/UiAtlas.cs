using Raylib_cs;
using Velmora.Engine.Diagnostics;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Velmora.Engine.Rendering.Texture2D;

namespace Velmora.Engine.RaylibBackend;

/// <summary>A place on a page of the <see cref="UiAtlas"/>: the top-left of its content in page pixels.</summary>
internal sealed class AtlasCell
{
    public required UiAtlas.Page Page;
    public int Generation;
    public int X, Y, Width, Height;

    public bool Valid => Generation == Page.Generation && Page.Id != 0;
}

/// <summary>
/// Shared GPU pages for the UI's small pictures, the fonts' glyphs and a white block for plain
/// shapes, so that the UI's quads and text draw from one texture and the backend's batch sends a
/// frame's UI in a handful of draws instead of one at every change of picture (under a software
/// rasteriser each draw costs its own vertex and set-up work). Each cell is framed by a copy of its
/// edge pixels (a glyph by its transparent padding), so bilinear sampling reads exactly what it read
/// from the picture's own texture. Pictures with mipmaps, repeat or point filtering, large ones and
/// ones that change often keep their own texture. Main thread only, inside the window's life.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    public const int PageSide = 1024;
    /// <summary>Longest side of a picture the pages take.</summary>
    public const int MaxSide = 512;
    private const int Gutter = 2;
    private const int MaxPages = 2;
    /// <summary>Re-uploads after which a picture is taken to change all the time and gets its own texture.</summary>
    private const int MaxChanges = 8;
    /// <summary>Room left by gone pictures, in page pixels, for which a full page is emptied.</summary>
    private const long MinDeadArea = PageSide * PageSide / 4;

    internal sealed class Page
    {
        public uint Id;
        public int Generation;
        public readonly ShelfPacker Shelves = new(PageSide);
        public long DeadArea;
        public long ResetFrame = -1;
        public RlTexture Texture => new() { Id = Id, Width = PageSide, Height = PageSide, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private sealed class Entry
    {
        public required AtlasCell Cell;
        public int Version;
        public long LastUsed;
        public int Changes;
        public bool OwnTexture;
    }

    /// <summary>A font's glyphs as the backend rasterised them, with their cells on the first page.</summary>
    internal sealed class FontGlyphs
    {
        public required Raylib_cs.Font Font;
        public required Dictionary<int, int> IndexOf;
        public required AtlasCell?[] Cells;
        public int FallbackIndex;
        /// <summary>Whether the font's own texture was let go (every glyph is on the page).</summary>
        public bool OnPage;

        /// <summary>The glyph drawn for a code point, as the backend looks it up: '?' (or the first glyph) when it has none.</summary>
        public int Index(int codepoint) => IndexOf.TryGetValue(codepoint, out var i) ? i : FallbackIndex;
    }

    private readonly List<Page> _pages = new();
    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<FontGlyphs> _fonts = new();
    private AtlasCell? _white;
    private bool _failed;

    /// <summary>Called before a page's pixels change, so quads batched from it so far draw it as it was.</summary>
    public Action? BeforeChange { get; set; }

    private void DrawBatched()
    {
        BeforeChange?.Invoke();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Pictures with a cell now.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// The cell of a picture, placed (or refreshed, when its pixels changed) now; null when it keeps
    /// its own texture. <paramref name="frame"/> marks it used.
    /// </summary>
    public AtlasCell? Cell(Texture2D tex, long frame)
    {
        if (_entries.TryGetValue(tex, out var e))
        {
            // Kept while drawn, so a picture that changes all the time does not come back to the
            // pages (and leave dead room there) each time its record ages out.
            e.LastUsed = frame;
            if (e.OwnTexture) return null;
            if (e.Cell.Valid)
            {
                if (e.Version == tex.Version) return e.Cell;
                if (++e.Changes > MaxChanges)
                {
                    Forget(tex, e);
                    _entries[tex] = new Entry { Cell = e.Cell, OwnTexture = true, LastUsed = frame };
                    return null;
                }
                Blit(e.Cell, tex);
                e.Version = tex.Version;
                return e.Cell;
            }
            // Its page was cleared to make room: placed again below.
            _entries.Remove(tex);
            Count--;
        }
        if (!Takes(tex) || !EnsurePages()) return null;
        var cell = Allocate(tex.Width, tex.Height, frame);
        if (cell == null) return null;
        Blit(cell, tex);
        _entries[tex] = new Entry { Cell = cell, Version = tex.Version, LastUsed = frame, Changes = e?.Changes ?? 0 };
        Count++;
        return cell;
    }

    private static bool Takes(Texture2D tex) =>
        tex.Width <= MaxSide && tex.Height <= MaxSide && !tex.MipMaps && !tex.Repeat && tex.Filter == Rendering.FilterMode.Bilinear
        && tex.AtlasPage == null && !tex.IsDestroyed;

    /// <summary>
    /// Takes a rasterised font's glyphs onto the first page; true when all of them went, so the
    /// font's own texture is no longer needed and was unloaded.
    /// </summary>
    public FontGlyphs? Add(Raylib_cs.Font font)
    {
        if (font.GlyphCount <= 0 || font.Glyphs == null || font.Recs == null || !EnsurePages()) return null;
        var index = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++) index.TryAdd(font.Glyphs[i].Value, i);
        var glyphs = new FontGlyphs
        {
            Font = font, IndexOf = index, Cells = new AtlasCell?[font.GlyphCount],
            FallbackIndex = index.TryGetValue('?', out var q) ? q : 0,
        };
        if (!PlaceGlyphs(glyphs)) return null;
        _fonts.Add(glyphs);
        Raylib.UnloadTexture(font.Texture);
        glyphs.Font.Texture = default;
        glyphs.OnPage = true;
        return glyphs;
    }

    private bool PlaceGlyphs(FontGlyphs g)
    {
        var pad = g.Font.GlyphPadding;
        for (var i = 0; i < g.Font.GlyphCount; i++)
        {
            var rec = g.Font.Recs[i];
            int w = (int)rec.Width + 2 * pad, h = (int)rec.Height + 2 * pad;
            var cell = AllocateOn(_pages[0], w, h);
            if (cell == null) return false;
            BlitGlyph(cell, g.Font.Glyphs[i].Image, pad);
            g.Cells[i] = cell;
        }
        return true;
    }

    /// <summary>The page texture and the white block's rectangle, for the backend's plain shapes.</summary>
    public (RlTexture Page, Rectangle White)? Shapes =>
        _white is { Valid: true } w ? (w.Page.Texture, new Rectangle(w.X + 1, w.Y + 1, 1, 1)) : null;

    /// <summary>Lets go of the cells of destroyed pictures and of those not drawn for <paramref name="after"/> frames.</summary>
    public void ReleaseUnused(long frame, int after)
    {
        List<Texture2D>? gone = null;
        foreach (var (t, e) in _entries)
            if (t.IsDestroyed || frame - e.LastUsed > after) (gone ??= new()).Add(t);
        if (gone == null) return;
        foreach (var t in gone) Forget(t, _entries[t]);
        DropEmptyPages();
    }

    /// <summary>Pages made now (the first holds the glyphs and the white block and always stays).</summary>
    public int PageCount => _pages.Count;

    // A later page the lobby filled and nothing draws from now is a whole page of GPU memory for
    // nothing; one is made again when a picture needs the room.
    private void DropEmptyPages()
    {
        for (var i = _pages.Count - 1; i >= 1; i--)
        {
            var page = _pages[i];
            var used = false;
            foreach (var e in _entries.Values)
                if (!e.OwnTexture && ReferenceEquals(e.Cell.Page, page)) { used = true; break; }
            if (used) continue;
            DrawBatched();
            Rlgl.UnloadTexture(page.Id);
            page.Id = 0;
            page.Generation++;
            _pages.RemoveAt(i);
        }
    }

    private void Forget(Texture2D t, Entry e)
    {
        _entries.Remove(t);
        if (e.OwnTexture) return;
        Count--;
        if (e.Cell.Valid) e.Cell.Page.DeadArea += (long)(e.Cell.Width + 2 * Gutter) * (e.Cell.Height + 2 * Gutter);
    }

    private bool EnsurePages()
    {
        if (_pages.Count > 0) return true;
        if (_failed) return false;
        var first = NewPage();
        if (first == null) { _failed = true; return false; }
        return true;
    }

    private Page? NewPage()
    {
        var blank = new byte[PageSide * PageSide * 4];
        uint id;
        fixed (byte* p = blank) id = Rlgl.LoadTexture(p, PageSide, PageSide, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            Log.Warning("[Host] The UI atlas page could not be made; UI pictures keep their own textures.");
            return null;
        }
        var page = new Page { Id = id };
        var tex = page.Texture;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _pages.Add(page);
        if (_pages.Count == 1) PlaceWhite(page);
        return page;
    }

    private void PlaceWhite(Page page)
    {
        _white = AllocateOn(page, 4, 4)!;
        var white = new byte[(4 + 2 * Gutter) * (4 + 2 * Gutter) * 4];
        Array.Fill(white, (byte)255);
        fixed (byte* p = white) Rlgl.UpdateTexture(page.Id, _white.X - Gutter, _white.Y - Gutter, 4 + 2 * Gutter, 4 + 2 * Gutter, PixelFormat.UncompressedR8G8B8A8, p);
    }

    /// <summary>A cell of that size on some page: on a new page while there may be more, else on a page cleared of its dead cells (once a frame at most).</summary>
    private AtlasCell? Allocate(int w, int h, long frame)
    {
        foreach (var p in _pages)
            if (AllocateOn(p, w, h) is { } c) return c;
        if (_pages.Count < MaxPages && NewPage() is { } fresh) return AllocateOn(fresh, w, h);
        // Emptying a page costs placing again all it held (the first page's glyphs too): only
        // for much room; a picture that finds none draws from its own texture meanwhile.
        Page? best = null;
        foreach (var p in _pages)
            if (p.DeadArea >= MinDeadArea && p.ResetFrame != frame && (best == null || p.DeadArea > best.DeadArea)) best = p;
        if (best == null) return null;
        Reset(best, frame);
        return AllocateOn(best, w, h);
    }

    /// <summary>Empties a page: what it held is placed again when next drawn (the first page's glyphs and white block at once).</summary>
    private void Reset(Page page, long frame)
    {
        // What the batch already holds must be drawn from the page as it was.
        DrawBatched();
        page.Generation++;
        page.Shelves.Clear();
        page.DeadArea = 0;
        page.ResetFrame = frame;
        List<Texture2D>? moved = null;
        foreach (var (t, e) in _entries)
            if (!e.OwnTexture && ReferenceEquals(e.Cell.Page, page)) (moved ??= new()).Add(t);
        if (moved != null)
            foreach (var t in moved) { _entries.Remove(t); Count--; }
        if (!ReferenceEquals(page, _pages[0])) return;
        PlaceWhite(page);
        foreach (var f in _fonts) PlaceGlyphs(f);
    }

    /// <summary>A cell of that size on the page, with its gutter round it; null when the page has no room.</summary>
    private static AtlasCell? AllocateOn(Page page, int w, int h) =>
        page.Shelves.Place(w + 2 * Gutter, h + 2 * Gutter, out var x, out var y)
            ? new AtlasCell { Page = page, Generation = page.Generation, X = x + Gutter, Y = y + Gutter, Width = w, Height = h }
            : null;

    /// <summary>Copies a picture into its cell with its edge pixels repeated round it (what clamping gave its own texture).</summary>
    private void Blit(AtlasCell cell, Texture2D tex)
    {
        DrawBatched();
        int w = tex.Width, h = tex.Height, fw = w + 2 * Gutter, fh = h + 2 * Gutter;
        var framed = new byte[fw * fh * 4];
        var src = tex.Pixels;
        for (var y = 0; y < fh; y++)
        {
            var sy = Math.Clamp(y - Gutter, 0, h - 1);
            var row = y * fw * 4;
            Buffer.BlockCopy(src, sy * w * 4, framed, row + Gutter * 4, w * 4);
            for (var g = 0; g < Gutter; g++)
            {
                Buffer.BlockCopy(src, sy * w * 4, framed, row + g * 4, 4);
                Buffer.BlockCopy(src, (sy * w + w - 1) * 4, framed, row + (Gutter + w + g) * 4, 4);
            }
        }
        fixed (byte* p = framed) Rlgl.UpdateTexture(cell.Page.Id, cell.X - Gutter, cell.Y - Gutter, fw, fh, PixelFormat.UncompressedR8G8B8A8, p);
        // The page holds the picture now; a copy its source can give again is not kept twice.
        tex.ReleasePixels();
    }

    /// <summary>A glyph's picture inside its transparent padding; gray and alpha become white-scaled colour and alpha, as the backend samples a gray-alpha texture.</summary>
    private static void BlitGlyph(AtlasCell cell, Image glyph, int pad)
    {
        int fw = cell.Width + 2 * Gutter, fh = cell.Height + 2 * Gutter;
        var framed = new byte[fw * fh * 4];
        if (glyph.Data != null && glyph.Width > 0 && glyph.Height > 0)
        {
            var rgba = Raylib.ImageCopy(glyph);
            Raylib.ImageFormat(ref rgba, PixelFormat.UncompressedR8G8B8A8);
            var px = (byte*)rgba.Data;
            int gw = Math.Min(rgba.Width, cell.Width - 2 * pad), gh = Math.Min(rgba.Height, cell.Height - 2 * pad);
            for (var y = 0; y < gh; y++)
                new ReadOnlySpan<byte>(px + y * rgba.Width * 4, gw * 4).CopyTo(framed.AsSpan(((y + Gutter + pad) * fw + Gutter + pad) * 4));
            Raylib.UnloadImage(rgba);
        }
        fixed (byte* p = framed) Rlgl.UpdateTexture(cell.Page.Id, cell.X - Gutter, cell.Y - Gutter, fw, fh, PixelFormat.UncompressedR8G8B8A8, p);
    }

    public void Dispose()
    {
        foreach (var p in _pages)
            if (p.Id != 0) { Rlgl.UnloadTexture(p.Id); p.Id = 0; }
        _pages.Clear();
        _entries.Clear();
        _fonts.Clear();
        _white = null;
        Count = 0;
    }
}
