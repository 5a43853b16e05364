using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>Nine-slice borders in pixels of the sprite's texture.</summary>
public readonly record struct SpriteBorder(float Left, float Top, float Right, float Bottom)
{
    public static readonly SpriteBorder None = default;
    public bool IsEmpty => Left <= 0 && Top <= 0 && Right <= 0 && Bottom <= 0;
    public static SpriteBorder All(float v) => new(v, v, v, v);
}

/// <summary>
/// A region of a texture in pixels (top-left origin) with optional nine-slice borders.
/// <see cref="PixelsPerUnit"/> over <see cref="ReferencePixelsPerUnit"/> decides how many
/// canvas units one border pixel covers.
/// </summary>
public sealed class Sprite
{
    public const float ReferencePixelsPerUnit = 100f;

    public Sprite(Texture2D texture, RectF? rect = null, SpriteBorder border = default, float pixelsPerUnit = 100f, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Name = name ?? texture.Name;
    }

    public Texture2D Texture { get; }
    public RectF Rect { get; }
    public SpriteBorder Border { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; set; }
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>Set when the sprite's art was released; holders build a new one.</summary>
    public bool IsDestroyed { get; set; }

    /// <summary>The sprite's rectangle as texture coordinates (0..1, top-left origin).</summary>
    public RectF Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public Vector2 NativeSize => new(Rect.Width * ReferencePixelsPerUnit / PixelsPerUnit, Rect.Height * ReferencePixelsPerUnit / PixelsPerUnit);

    public override string ToString() => Name;
}
