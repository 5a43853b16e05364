using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>A laid-out piece of a line (one run's part), in the text's local units.</summary>
public readonly record struct TextPiece(string Text, float X, float Width, Color? Color, bool Bold, float Size, bool Italic = false);

public sealed class TextLine
{
    public List<TextPiece> Pieces { get; } = new();
    public float Width;
    public float Y;
    public float Height;
}

/// <summary>The lines of a text for one size and width.</summary>
public sealed class TextLayoutResult
{
    public List<TextLine> Lines { get; } = new();
    public float Width;
    public float Height;
    public float FontSize;
}
