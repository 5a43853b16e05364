using System.Numerics;

namespace Velmora.Engine.Rendering;

public enum DrawKind { FillRect, Texture, Text, PushClip, PopClip, Line, RectOutline, Triangles, PushShapeMask, PopShapeMask, RenderTexture }

/// <summary>A vertex of <see cref="DrawKind.Triangles"/>: screen pixels and texture coordinates (0..1, top-left origin).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// One 2D drawing step. Rectangles are screen pixels (top-left origin). For
/// <see cref="DrawKind.Texture"/>, <see cref="Uv"/> is the normalised source rectangle
/// (0..1, top-left origin). For <see cref="DrawKind.Text"/>, <see cref="Rect"/>'s position
/// is the top-left of the line and <see cref="Size"/> the line height.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public RectF Rect;
    public Color Color;
    public Texture2D? Texture;
    public RectF Uv;
    public string? Text;
    public Font? Font;
    public float Size;
    public float Spacing;
    public Vector2 From;
    public Vector2 To;
    /// <summary>For <see cref="DrawKind.Triangles"/>: three vertices per triangle; <see cref="Texture"/> may be null (plain colour).</summary>
    public UiVertex[]? Vertices;
    /// <summary>For <see cref="DrawKind.Triangles"/>: an optional colour per vertex, multiplied by <see cref="Color"/>.</summary>
    public Color[]? VertexColors;
    /// <summary>For <see cref="DrawKind.Text"/>: a turn or slant applied to the glyphs (screen pixels to screen pixels); null draws the line upright as laid out in <see cref="Rect"/>.</summary>
    public Matrix3x2? Transform;
    /// <summary>
    /// For <see cref="DrawKind.Text"/>: the line is drawn four times, one over the other, at
    /// <see cref="Rect"/>'s position moved by (0, 0), (0, Ring.Y), (Ring.X, 0) and Ring, in that
    /// order (an outline's four diagonal copies); null draws it once.
    /// </summary>
    public Vector2? Ring;
    /// <summary>
    /// For <see cref="DrawKind.RenderTexture"/>, and for <see cref="DrawKind.Triangles"/> in place of
    /// <see cref="Texture"/>: a camera's picture, drawn from the backend's copy (nothing until a camera drew into it).
    /// </summary>
    public World3D.RenderTexture? Target;
}

/// <summary>The 2D commands of one frame, in drawing order. Clips nest: each push intersects with the current clip.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();
    private readonly Stack<RectF> _clips = new();

    public IReadOnlyList<DrawCommand> Commands => _commands;
    public int Count => _commands.Count;

    public void Clear()
    {
        _commands.Clear();
        _clips.Clear();
        Transform = null;
    }

    /// <summary>
    /// Applied to the geometry of the commands added while it is set (turned UI): rectangles and
    /// textures become triangles, lines and triangles are moved, text carries it to the backend,
    /// and clips take the upright box around the turned rectangle.
    /// </summary>
    public Matrix3x2? Transform { get; set; }

    private static UiVertex[] Quad(RectF r, RectF uv, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        UiVertex va = new(a, new Vector2(uv.X, uv.Y)), vb = new(b, new Vector2(uv.XMax, uv.Y));
        UiVertex vc = new(c, new Vector2(uv.XMax, uv.YMax)), vd = new(d, new Vector2(uv.X, uv.YMax));
        return [va, vb, vc, va, vc, vd];
    }

    private static RectF Bounds(RectF r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return RectF.FromMinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>The clip in force for the next command, or null when nothing clips.</summary>
    public RectF? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    public void FillRect(RectF r, Color c)
    {
        if (Transform is { } m) { AddTriangles(null, Quad(r, new RectF(0, 0, 1, 1), m), c, null); return; }
        _commands.Add(new DrawCommand { Kind = DrawKind.FillRect, Rect = r, Color = c });
    }

    public void RectOutline(RectF r, Color c, float thickness = 1f)
    {
        if (Transform is not null)
        {
            Line(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), c, thickness);
            Line(new Vector2(r.XMax, r.Y), new Vector2(r.XMax, r.YMax), c, thickness);
            Line(new Vector2(r.XMax, r.YMax), new Vector2(r.X, r.YMax), c, thickness);
            Line(new Vector2(r.X, r.YMax), new Vector2(r.X, r.Y), c, thickness);
            return;
        }
        _commands.Add(new DrawCommand { Kind = DrawKind.RectOutline, Rect = r, Color = c, Size = thickness });
    }

    public void Line(Vector2 from, Vector2 to, Color c, float thickness = 1f)
    {
        if (Transform is { } m) { from = Vector2.Transform(from, m); to = Vector2.Transform(to, m); }
        _commands.Add(new DrawCommand { Kind = DrawKind.Line, From = from, To = to, Color = c, Size = thickness });
    }

    public void Texture(Texture2D tex, RectF dest, RectF uv, Color tint)
    {
        if (tex.AtlasPage is { } page)
        {
            // A gone picture draws nothing, as the backend does for a destroyed texture.
            if (tex.IsDestroyed) return;
            uv = tex.PageUv(uv);
            tex = page;
        }
        if (Transform is { } m) { AddTriangles(tex, Quad(dest, uv, m), tint, null); return; }
        _commands.Add(new DrawCommand { Kind = DrawKind.Texture, Texture = tex, Rect = dest, Uv = uv, Color = tint });
    }

    /// <summary>Triangles (three vertices each), textured when <paramref name="tex"/> is set; used for radial fills.</summary>
    public void Triangles(Texture2D? tex, UiVertex[] vertices, Color tint, Color[]? vertexColors = null)
    {
        if (tex?.AtlasPage is { } page)
        {
            if (tex.IsDestroyed) return;
            var onPage = new UiVertex[vertices.Length];
            for (var i = 0; i < vertices.Length; i++) onPage[i] = vertices[i] with { Uv = tex.PageUv(vertices[i].Uv) };
            vertices = onPage;
            tex = page;
        }
        if (Transform is { } m)
        {
            var moved = new UiVertex[vertices.Length];
            for (var i = 0; i < vertices.Length; i++) moved[i] = vertices[i] with { Position = Vector2.Transform(vertices[i].Position, m) };
            vertices = moved;
        }
        AddTriangles(tex, vertices, tint, vertexColors);
    }

    private void AddTriangles(Texture2D? tex, UiVertex[] vertices, Color tint, Color[]? vertexColors) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Triangles, Texture = tex, Vertices = vertices, Color = tint, VertexColors = vertexColors });

    public void Texture(Texture2D tex, RectF dest, Color tint) => Texture(tex, dest, new RectF(0, 0, 1, 1), tint);

    /// <summary>A camera's picture <paramref name="target"/> (its part <paramref name="uv"/>, top-left origin, as the camera saw it) over <paramref name="dest"/>.</summary>
    public void RenderTexture(World3D.RenderTexture target, RectF dest, RectF uv, Color tint)
    {
        if (Transform is { } m)
        {
            _commands.Add(new DrawCommand { Kind = DrawKind.Triangles, Target = target, Vertices = Quad(dest, uv, m), Color = tint });
            return;
        }
        _commands.Add(new DrawCommand { Kind = DrawKind.RenderTexture, Target = target, Rect = dest, Uv = uv, Color = tint });
    }

    /// <summary>One line of text; its top-left at <paramref name="position"/>.</summary>
    public void Text(string text, Font font, Vector2 position, float size, Color c, float spacing = 0f) =>
        Text(text, font, position, size, c, null, spacing);

    /// <summary>One line of text; with a <paramref name="ring"/>, four copies of it (see <see cref="DrawCommand.Ring"/>).</summary>
    public void Text(string text, Font font, Vector2 position, float size, Color c, Vector2? ring, float spacing = 0f)
    {
        font.ReportMissing(text);
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Text = text, Font = font, Size = size, Color = c, Spacing = spacing,
            Rect = new RectF(position.X, position.Y, font.MeasureWidth(text, size, spacing), size),
            Transform = Transform, Ring = ring,
        });
    }

    public void PushClip(RectF r)
    {
        if (Transform is { } m) r = Bounds(r, m);
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(r) : r;
        _clips.Push(clip);
        _commands.Add(new DrawCommand { Kind = DrawKind.PushClip, Rect = clip });
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        // The command carries the clip to restore, so the backend needs no stack of its own.
        _commands.Add(new DrawCommand { Kind = DrawKind.PopClip, Rect = _clips.Count > 0 ? _clips.Peek() : default, Size = _clips.Count });
    }

    private int _shapeMasks;

    /// <summary>
    /// Until the matching <see cref="PopShapeMask"/>, what is drawn keeps only where the picture
    /// <paramref name="tex"/> (its part <paramref name="uv"/>, top-left origin) stretched over the
    /// screen rectangle <paramref name="screen"/> is opaque. Masks do not nest: the innermost rules.
    /// </summary>
    public void PushShapeMask(Texture2D tex, RectF uv, RectF screen)
    {
        if (tex.AtlasPage is { } page) { uv = tex.PageUv(uv); tex = page; }
        _shapeMasks++;
        _commands.Add(new DrawCommand { Kind = DrawKind.PushShapeMask, Texture = tex, Uv = uv, Rect = screen });
    }

    public void PopShapeMask()
    {
        if (_shapeMasks == 0) return;
        _shapeMasks--;
        _commands.Add(new DrawCommand { Kind = DrawKind.PopShapeMask, Size = _shapeMasks });
    }

    /// <summary>All text drawn this frame (for tests).</summary>
    public IEnumerable<string> Texts => _commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);
}

/// <summary>Adds 2D commands each frame. Lower <see cref="DrawOrder"/> draws first (further back).</summary>
public interface IDrawSource
{
    int DrawOrder { get; }
    void Draw(DrawList list);
}
