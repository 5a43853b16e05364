using System.Numerics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

/// <summary>
/// A map marker that draws its own mesh: the player arrow, the quest target diamonds, the arrow
/// that points at a target beyond the rim, and the camera's view cone. Vertices are in units of
/// the icon's rectangle around its pivot, y up. Main thread only.
/// </summary>
public sealed class VelmoraMinimapIcon : Graphic
{
    public enum Shape { Player, Target, TargetDirection, Camera }

    /// <summary>The dark edge every shape draws under its own colour (8-bit 32, 23, 13, 246).</summary>
    public static readonly Color OutlineColor = Color.FromBytes(32, 23, 13, 246);

    /// <summary>The view cone's centre colour (8-bit 255, 235, 186), fully transparent.</summary>
    public static readonly Color ConeCentreColor = Color.FromBytes(255, 235, 186, 0);

    public const int MaxVertices = 16;
    private const int MaxIndices = 36;

    private Shape _shape;
    private readonly Vector2[] _positions = new Vector2[MaxVertices];
    private readonly Color[] _colors = new Color[MaxVertices];
    private readonly int[] _indices = new int[MaxIndices];
    private int _vertexCount, _indexCount;
    private bool _dirty = true;
    private Color _builtColor;

    // What the draw list gets: expanded triangles, refilled in place so a drawn frame allocates nothing.
    private UiVertex[] _drawSlice = [];
    private Color[] _colorSlice = [];

    public Shape shape { get => _shape; set => SetShape(value); }

    /// <summary>Sets the shape and marks the mesh for rebuilding, only when it differs.</summary>
    public void SetShape(Shape newShape)
    {
        if (_shape == newShape) return;
        _shape = newShape;
        _dirty = true;
        MarkLayoutDirty();
    }

    /// <summary>The mesh's vertices (icon units around the pivot, y up) and their colours.</summary>
    public ReadOnlySpan<Vector2> MeshVertices { get { Rebuild(); return _positions.AsSpan(0, _vertexCount); } }
    public ReadOnlySpan<Color> MeshColors { get { Rebuild(); return _colors.AsSpan(0, _vertexCount); } }
    /// <summary>Three vertex indices per triangle.</summary>
    public ReadOnlySpan<int> MeshTriangles { get { Rebuild(); return _indices.AsSpan(0, _indexCount); } }

    private void Rebuild()
    {
        if (!_dirty && _builtColor == Color) return;
        _dirty = false;
        _builtColor = Color;
        _vertexCount = _indexCount = 0;
        var own = Color;
        switch (_shape)
        {
            case Shape.Player:
                Arrow(1f, OutlineColor);
                Arrow(0.73f, own);
                break;
            case Shape.TargetDirection:
                Arrow(1f, OutlineColor);
                Arrow(0.71f, own);
                break;
            case Shape.Target:
                Diamond(0.5f, OutlineColor);
                Diamond(0.4f, own);
                Diamond(0.24f, OutlineColor);
                Diamond(0.11f, own);
                break;
            case Shape.Camera:
                Cone(own);
                break;
        }
    }

    private int Vertex(float x, float y, Color c)
    {
        _positions[_vertexCount] = new Vector2(x, y);
        _colors[_vertexCount] = c;
        return _vertexCount++;
    }

    private void Triangle(int a, int b, int c)
    {
        _indices[_indexCount++] = a;
        _indices[_indexCount++] = b;
        _indices[_indexCount++] = c;
    }

    private void Arrow(float s, Color c)
    {
        var tip = Vertex(0, 0.5f * s, c);
        var left = Vertex(-0.43f * s, -0.42f * s, c);
        var notch = Vertex(0, -0.24f * s, c);
        var right = Vertex(0.43f * s, -0.42f * s, c);
        Triangle(tip, left, notch);
        Triangle(tip, notch, right);
    }

    private void Diamond(float r, Color c)
    {
        var top = Vertex(0, r, c);
        var left = Vertex(-r, 0, c);
        var bottom = Vertex(0, -r, c);
        var right = Vertex(r, 0, c);
        Triangle(top, left, bottom);
        Triangle(top, bottom, right);
    }

    private void Cone(Color own)
    {
        var centre = Vertex(0, 0, ConeCentreColor);
        for (var k = 0; k <= 12; k++)
        {
            var a = k / 12f * 1.06f - 0.53f;
            Vertex(0.5f * MathF.Sin(a), 0.5f * MathF.Cos(a), k == 0 || k == 12 ? ConeCentreColor : own);
        }
        for (var k = 1; k <= 12; k++) Triangle(centre, centre + k, centre + k + 1);
    }

    public override void Populate(UiDrawContext ctx)
    {
        var rect = ctx.Frame(RectTransform);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        Rebuild();
        var tint = ctx.Resolve(Color.White * TransitionTint);
        if (tint.A <= 0) return;
        var pivot = RectTransform.Pivot;
        var origin = new Vector2(rect.X + pivot.X * rect.Width, rect.Y + pivot.Y * rect.Height);
        var list = ctx.DrawList;
        // The walk turns a rotated rectangle's commands through the list's transform, which copies
        // the vertices; turning them here keeps the arrays this icon owns.
        var turn = list.Transform;
        if (_drawSlice.Length != _indexCount)
        {
            _drawSlice = new UiVertex[_indexCount];
            _colorSlice = new Color[_indexCount];
        }
        for (var i = 0; i < _indexCount; i++)
        {
            var v = _indices[i];
            var p = origin + new Vector2(_positions[v].X * rect.Width, -_positions[v].Y * rect.Height);
            if (turn is { } m) p = Vector2.Transform(p, m);
            _drawSlice[i] = new UiVertex(p, Vector2.Zero);
            _colorSlice[i] = ctx.EffectColor is { } e ? e.WithAlpha(e.A * _colors[v].A) : _colors[v];
        }
        list.Transform = null;
        list.Triangles(null, _drawSlice, tint, _colorSlice);
        list.Transform = turn;
    }
}
