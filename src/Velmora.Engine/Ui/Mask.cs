using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>
/// Clips the subtree to this object's rectangle and, when the object's image has a sprite, to
/// that sprite's shape: its children draw and take hits only where the sprite is opaque, whether
/// or not <see cref="ShowMaskGraphic"/> lets the graphic itself draw.
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>The sprite whose alpha shapes the mask: the enabled image's, or null (a rectangle).</summary>
    public Sprite? ShapeSprite => SceneObject.GetComponent<Image>() is { Enabled: true } img ? img.ActiveSprite : null;

    /// <summary>The shape's opacity at a screen point inside the mask's rectangle (1 without a shape).</summary>
    public float AlphaAt(System.Numerics.Vector2 screen)
    {
        if (ShapeSprite is not { } sprite) return 1f;
        var rt = this.RectTransform();
        var r = rt.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return 0f;
        var u = (screen.X - r.X) / r.Width;
        var v = (screen.Y - r.Y) / r.Height;
        if (u < 0 || v < 0 || u > 1 || v > 1) return 0f;
        var tex = sprite.Texture;
        var x = (int)MathF.Min(tex.Width - 1, sprite.Rect.X + u * sprite.Rect.Width);
        var y = (int)MathF.Min(tex.Height - 1, sprite.Rect.Y + v * sprite.Rect.Height);
        return tex.GetPixel(x, y).A;
    }
}
