using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.RaylibBackend;

/// <summary>
/// Which UI text lines are drawn from a page of whole lines instead of glyph by glyph, and where on
/// that page each one lies. Under a software rasteriser every glyph quad costs the main thread its
/// vertices and triangle set-up, and a HUD's name plates, chat and labels are thousands of them
/// that stay the same from frame to frame; a line drawn once onto the page is one quad from then on.
/// <para>
/// A line is keyed by all that decides its pixels but its colour (the page holds coverage only, and
/// the quad takes the colour): font, size, spacing, text, its outline's ring and opacity, and where
/// it falls between two pixels, so it comes out as drawn glyph by glyph. A line goes onto the page
/// the second frame in a row it is asked for: one that moves (a name plate over a walking
/// character) is a new line every frame and would only cost the page room. When the page is full,
/// lines that find no room draw glyph by glyph; the page is emptied at the next frame if less than
/// half of what it holds was used in the last one (not when one frame needs more than the page),
/// and what is still shown comes back onto it.
/// </para>
/// Pure bookkeeping: the host draws the page. Main thread only.
/// </summary>
internal sealed class TextLineCells
{
    /// <summary>What decides a line's pixels on the page.</summary>
    public readonly record struct Key(Font Font, float Size, float Spacing, string Text, Vector2? Ring, byte RingAlpha, float FracX, float FracY);

    /// <summary>A line's place on the page, and its box's offset from the whole pixel below its top-left.</summary>
    public sealed class Line
    {
        public int X, Y, Width, Height;
        public int OffsetX, OffsetY;
        /// <summary>Drawn onto the page (false while it waits for this frame's drawing).</summary>
        public bool Drawn;
        public long LastUsed;
    }

    private const int Gutter = 1;
    private readonly Dictionary<Key, Line> _lines = new();
    private HashSet<Key> _seen = new(), _seenBefore = new();
    private readonly ShelfPacker _shelves;
    private long _frame;
    private bool _full;
    private long _liveArea, _placedArea;

    public TextLineCells(int side)
    {
        Side = side;
        _shelves = new ShelfPacker(side);
    }

    /// <summary>The page's side in pixels.</summary>
    public int Side { get; }

    /// <summary>Lines on the page now.</summary>
    public int Count => _lines.Count;

    /// <summary>Times the page was emptied.</summary>
    public int Resets { get; private set; }

    /// <summary>Set when the page was emptied: the host clears its pixels before drawing lines onto it.</summary>
    public bool Cleared { get; set; } = true;

    /// <summary>
    /// Starts a frame: the lines asked for in the last one are the ones that may go onto the page
    /// now; a full page whose last frame used less than half of what it holds is emptied.
    /// </summary>
    public void BeginFrame(long frame)
    {
        (_seen, _seenBefore) = (_seenBefore, _seen);
        _seen.Clear();
        if (_full && _liveArea * 2 < _placedArea) Reset();
        _full = false;
        _liveArea = 0;
        _frame = frame;
    }

    /// <summary>
    /// The line to draw for a key this frame: on the page already, or null when it is new (it goes
    /// onto the page if asked for again next frame). <paramref name="wanted"/> tells whether the
    /// caller should place it now (<see cref="Place"/>).
    /// </summary>
    public Line? Find(in Key key, out bool wanted)
    {
        wanted = false;
        var stable = _seenBefore.Contains(key);
        _seen.Add(key);
        if (_lines.TryGetValue(key, out var line))
        {
            if (line.LastUsed != _frame) _liveArea += (long)(line.Width + 2 * Gutter) * (line.Height + 2 * Gutter);
            line.LastUsed = _frame;
            return line;
        }
        wanted = stable && !_full;
        return null;
    }

    /// <summary>
    /// Room on the page for a line whose pixels span <paramref name="box"/> (from its top-left, in
    /// pixels, its fraction of a pixel added); null when the page has none (the line draws glyph by glyph).
    /// </summary>
    public Line? Place(in Key key, (float X0, float Y0, float X1, float Y1) box)
    {
        int x0 = (int)MathF.Floor(box.X0) - 1, y0 = (int)MathF.Floor(box.Y0) - 1;
        int w = (int)MathF.Ceiling(box.X1) + 1 - x0, h = (int)MathF.Ceiling(box.Y1) + 1 - y0;
        if (w <= 0 || h <= 0 || !_shelves.Place(w + 2 * Gutter, h + 2 * Gutter, out var x, out var y))
        {
            if (w > 0 && h > 0) _full = true;
            return null;
        }
        var line = new Line { X = x + Gutter, Y = y + Gutter, Width = w, Height = h, OffsetX = x0, OffsetY = y0, LastUsed = _frame };
        _lines[key] = line;
        var area = (long)(w + 2 * Gutter) * (h + 2 * Gutter);
        _liveArea += area;
        _placedArea += area;
        return line;
    }

    /// <summary>Empties the page (also when its pixels were lost).</summary>
    public void Reset()
    {
        _lines.Clear();
        _shelves.Clear();
        _placedArea = 0;
        _full = false;
        Cleared = true;
        Resets++;
    }
}
