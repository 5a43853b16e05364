using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// Text drawn with the real font metrics: wrapping at word boundaries, alignment, best fit,
/// colour tags, line spacing; effects (<see cref="Outline"/>, <see cref="Shadow"/>) on the same
/// object draw under it. Preferred sizes come from the same measurement as drawing.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _style;
    private bool _richText = true;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;
    private float _lineSpacing = 1f;
    private HorizontalWrapMode _hWrap = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vWrap = VerticalWrapMode.Truncate;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private TextLayoutResult? _cached;
    private (string, int, float, float, int) _cacheKey;
    private List<TextRun>? _runs;

    public string Value { get => _text; set { value ??= ""; if (_text == value) return; _text = value; _runs = null; Changed(); } }
    public Font? Font { get => _font; set { if (ReferenceEquals(_font, value)) return; _font = value; Changed(); } }
    public int FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = Math.Max(0, value); _runs = null; Changed(); } }
    public FontStyle FontStyle { get => _style; set { if (_style == value) return; _style = value; Changed(); } }
    public bool SupportRichText { get => _richText; set { if (_richText == value) return; _richText = value; _runs = null; Changed(); } }
    public bool ResizeTextForBestFit { get => _bestFit; set { if (_bestFit == value) return; _bestFit = value; Changed(); } }
    public int ResizeTextMinSize { get => _minSize; set { _minSize = value; Changed(); } }
    public int ResizeTextMaxSize { get => _maxSize; set { _maxSize = value; Changed(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _hWrap; set { _hWrap = value; Changed(); } }
    public VerticalWrapMode VerticalOverflow { get => _vWrap; set { _vWrap = value; Changed(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; Changed(); } }

    /// <summary>The font in use: <see cref="Font"/>, else the default UI font.</summary>
    public Font? ResolvedFont => _font ?? UiFonts.Default;

    private void Changed()
    {
        _cached = null;
        _prefW = _prefH = default;
        MarkLayoutDirty();
    }

    private List<TextRun> Runs => _runs ??= RichText.Parse(_text, _richText, _fontSize);

    /// <summary>The text a player reads (tags removed).</summary>
    public string VisibleText => string.Concat(Runs.Select(r => r.Text));

    /// <summary>The size drawn last (differs from <see cref="FontSize"/> under best fit).</summary>
    public float ResolvedFontSize => CurrentLayout().FontSize;

    public override float PreferredWidth => CachedLayout(float.PositiveInfinity, ref _prefW).Width;
    public override float PreferredHeight
    {
        get
        {
            var w = _hWrap == HorizontalWrapMode.Wrap ? RectTransform.Size.X : float.PositiveInfinity;
            return CachedLayout(w > 0 ? w : float.PositiveInfinity, ref _prefH).Height;
        }
    }

    private (TextLayoutResult? Result, float Width) _prefW, _prefH;

    /// <summary>Preferred sizes are asked for in every layout pass; they change only with the text, its look or the wrap width.</summary>
    private TextLayoutResult CachedLayout(float wrapWidth, ref (TextLayoutResult? Result, float Width) slot)
    {
        if (slot.Result != null && slot.Width.Equals(wrapWidth) && slot.Result.FontSize == _fontSize) return slot.Result;
        var r = Layout(_fontSize, wrapWidth);
        slot = (r, wrapWidth);
        return r;
    }

    /// <summary>Width in canvas units of <paramref name="s"/> at this text's size and style (plain, no tags).</summary>
    public float Measure(string s, float? size = null)
    {
        var font = ResolvedFont;
        if (font == null) return 0;
        return UiFonts.Face(font, _style).MeasureWidth(s, size ?? _fontSize);
    }

    /// <summary>The layout that fits the current rectangle (best fit applied).</summary>
    public TextLayoutResult CurrentLayout()
    {
        var size = RectTransform.Size;
        var key = (_text, _fontSize, size.X, size.Y, (int)_alignment);
        if (_cached != null && _cacheKey == key) return _cached;
        var wrapWidth = _hWrap == HorizontalWrapMode.Wrap ? size.X : float.PositiveInfinity;
        TextLayoutResult result;
        if (_bestFit && _maxSize >= _minSize)
        {
            result = Layout(_minSize, wrapWidth);
            // Largest size whose lines fit both ways; sizes are few, so a search from the top is cheap enough.
            for (var s = _maxSize; s >= _minSize; s--)
            {
                var r = Layout(s, wrapWidth);
                if (r.Height <= size.Y + 0.01f && r.Width <= size.X + 0.01f) { result = r; break; }
            }
        }
        else result = Layout(_fontSize, wrapWidth);
        _cached = result;
        _cacheKey = key;
        return result;
    }

    /// <summary>
    /// Lays the text out at <paramref name="fontSize"/>, wrapping at <paramref name="wrapWidth"/>
    /// (infinity: no wrapping). The result is shared with every text of the same value and look
    /// (<see cref="TextLayoutCache"/>): read it, never change it.
    /// </summary>
    public TextLayoutResult Layout(float fontSize, float wrapWidth)
    {
        var font = ResolvedFont;
        if (font == null) return LayoutWith(null, fontSize, wrapWidth);
        var cache = UiSystem.For(Runtime).TextLayouts;
        var key = new TextLayoutCache.Key(_text, _richText, _fontSize, font, _style, _lineSpacing, fontSize, wrapWidth);
        if (cache.TryGet(key, out var hit)) return hit;
        var made = LayoutWith(font, fontSize, wrapWidth);
        cache.Add(key, made);
        return made;
    }

    private TextLayoutResult LayoutWith(Font? font, float fontSize, float wrapWidth)
    {
        var result = new TextLayoutResult { FontSize = fontSize };
        var lineHeight = fontSize * _lineSpacing;
        var line = new TextLine();
        result.Lines.Add(line);
        if (font == null) { line.Height = lineHeight; result.Height = lineHeight; return result; }
        var x = 0f;
        foreach (var run in Runs)
        {
            var bold = run.Bold || _style is FontStyle.Bold or FontStyle.BoldAndItalic;
            var italic = run.Italic || _style is FontStyle.Italic or FontStyle.BoldAndItalic;
            var face = UiFonts.Face(font, bold ? FontStyle.Bold : FontStyle.Normal);
            var size = run.Size ?? fontSize;
            var s = run.Text;
            var i = 0;
            while (i < s.Length)
            {
                if (s[i] == '\n')
                {
                    line.Width = x;
                    line = new TextLine();
                    result.Lines.Add(line);
                    x = 0; i++;
                    continue;
                }
                if (s[i] == '\r') { i++; continue; }
                // A word with its trailing spaces is the unit of wrapping.
                var j = i;
                while (j < s.Length && s[j] != '\n' && s[j] != ' ') j++;
                var wordEnd = j;
                while (j < s.Length && s[j] == ' ') j++;
                var word = s.Substring(i, wordEnd - i);
                var spaces = s.Substring(wordEnd, j - wordEnd);
                var ww = face.MeasureWidth(word, size);
                var sw = face.MeasureWidth(spaces, size);
                if (x > 0 && x + ww > wrapWidth + 0.01f)
                {
                    TrimTrailing(line);
                    line = new TextLine();
                    result.Lines.Add(line);
                    x = 0;
                }
                var piece = word + spaces;
                if (piece.Length > 0)
                {
                    AddPiece(line, piece, x, ww + sw, run.Color, bold, size, italic);
                    x += ww + sw;
                    line.Width = x;
                }
                i = j;
            }
        }
        line.Width = x;
        var y = 0f;
        foreach (var l in result.Lines)
        {
            TrimTrailing(l);
            var h = lineHeight;
            foreach (var p in l.Pieces) h = Math.Max(h, p.Size * _lineSpacing);
            l.Y = y;
            l.Height = h;
            y += h;
            result.Width = Math.Max(result.Width, l.Width);
        }
        result.Height = y;
        return result;

        void TrimTrailing(TextLine l)
        {
            if (l.Pieces.Count == 0) return;
            var last = l.Pieces[^1];
            var trimmed = last.Text.TrimEnd(' ');
            if (trimmed.Length == last.Text.Length) { l.Width = last.X + last.Width; return; }
            var face = UiFonts.Face(font!, last.Bold ? FontStyle.Bold : FontStyle.Normal);
            var w = face.MeasureWidth(trimmed, last.Size);
            l.Pieces[^1] = last with { Text = trimmed, Width = w };
            l.Width = last.X + w;
        }
    }

    private static void AddPiece(TextLine line, string text, float x, float w, Color? color, bool bold, float size, bool italic)
    {
        if (line.Pieces.Count > 0)
        {
            var prev = line.Pieces[^1];
            if (prev.Color == color && prev.Bold == bold && prev.Size == size && prev.Italic == italic && MathF.Abs(prev.X + prev.Width - x) < 0.01f)
            {
                line.Pieces[^1] = prev with { Text = prev.Text + text, Width = prev.Width + w };
                return;
            }
        }
        line.Pieces.Add(new TextPiece(text, x, w, color, bold, size, italic));
    }

    /// <summary>The x (canvas units, from the rectangle's left edge) where character <paramref name="index"/> of a single-line, tag-free text starts.</summary>
    public float CharacterX(int index)
    {
        var layout = CurrentLayout();
        var visible = VisibleText;
        index = Math.Clamp(index, 0, visible.Length);
        var line = layout.Lines[0];
        var w = Measure(visible[..index], layout.FontSize);
        return AlignX(line.Width) + w;
    }

    private float AlignX(float lineWidth)
    {
        var w = RectTransform.Size.X;
        return _alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (w - lineWidth) / 2f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => w - lineWidth,
            _ => 0f,
        };
    }

    private float AlignY(float textHeight)
    {
        var h = RectTransform.Size.Y;
        return _alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (h - textHeight) / 2f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => h - textHeight,
            _ => 0f,
        };
    }

    /// <summary>Clips the drawn text to its own rectangle (input fields scroll long values inside it).</summary>
    public bool ClipToRect { get; set; }

    /// <summary>Horizontal shift of the drawn text in canvas units (an input field scrolls long text with it).</summary>
    public float ScrollX { get; set; }

    public override void Populate(UiDrawContext ctx)
    {
        var font = ResolvedFont;
        if (font == null || _text.Length == 0) return;
        var rt = RectTransform;
        var screen = ctx.Frame(rt);
        // An outline's diagonal copy: each piece's place worked out as its own copy's would be.
        RectF? across = ctx.RingTo is { } to ? ctx.FrameAt(rt, to) : null;
        var scale = rt.ScreenScale;
        var layout = CurrentLayout();
        var size = rt.Size;
        var baseColor = Color * TransitionTint;
        var oy = AlignY(layout.Height);
        if (ClipToRect) ctx.List.PushClip(rt.ScreenRectUnrotated);
        try { DrawLines(ctx, rt, font, layout, screen, across, scale, size, baseColor, oy); }
        finally { if (ClipToRect) ctx.List.PopClip(); }
    }

    private void DrawLines(UiDrawContext ctx, RectTransform rt, Font font, TextLayoutResult layout, RectF screen, RectF? across, Vector2 scale, Vector2 size, Color baseColor, float oy)
    {
        foreach (var line in layout.Lines)
        {
            // Lines that would spill out of the rectangle are dropped when truncating (the first always shows).
            if (_vWrap == VerticalWrapMode.Truncate && line != layout.Lines[0] && oy + line.Y + line.Height > size.Y + 0.5f) break;
            var ox = AlignX(line.Width) - ScrollX;
            foreach (var p in line.Pieces)
            {
                if (p.Text.Length == 0) continue;
                var c = p.Color is { } pc ? pc.WithAlpha(pc.A * baseColor.A) : baseColor;
                c = ctx.Resolve(c);
                if (c.A <= 0) continue;
                var face = UiFonts.Face(font, p.Bold ? FontStyle.Bold : FontStyle.Normal);
                var inLine = new Vector2((ox + p.X) * scale.X, (oy + line.Y + (line.Height - p.Size * _lineSpacing) + (p.Size * _lineSpacing - p.Size) / 2f) * scale.Y);
                var pos = screen.Position + inLine;
                if (!rt.IsRotatedOnScreen) pos = ctx.SnapPoint(pos);
                var px = p.Size * scale.Y;
                Vector2? ring = null;
                if (across is { } a)
                {
                    var far = a.Position + inLine;
                    if (!rt.IsRotatedOnScreen) far = ctx.SnapPoint(far);
                    ring = far - pos;
                }
                if (!p.Italic) { ctx.List.Text(p.Text, face, pos, px, c, ring); continue; }
                // The slant is taken before any turn of the rectangle, about the piece's baseline.
                var turn = ctx.List.Transform;
                var slant = UiFonts.Slant(pos.Y + face.BaselineOffset(px));
                ctx.List.Transform = turn is { } t ? slant * t : slant;
                ctx.List.Text(p.Text, face, pos, px, c, ring);
                ctx.List.Transform = turn;
            }
        }
    }

    public override string ToString() => $"{Name} (Text \"{_text}\")";
}
