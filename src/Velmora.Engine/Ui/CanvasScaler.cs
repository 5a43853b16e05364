using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a root canvas: a constant factor, or from a reference resolution with a width/height match (0 = width, 1 = height).</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 follows the width, 1 the height, between them a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; }
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Sprite pixels per canvas unit for sprites of the same pixels per unit (see <see cref="Canvas.ReferencePixelsPerUnit"/>).</summary>
    public float ReferencePixelsPerUnit
    {
        get;
        set
        {
            field = value > 0 && float.IsFinite(value) ? value : Sprite.ReferencePixelsPerUnit;
            if (field != Sprite.ReferencePixelsPerUnit) Canvas.AnyCustomReference = true;
        }
    } = Sprite.ReferencePixelsPerUnit;

    /// <summary>
    /// Rasterisation density asked for dynamically drawn text. Kept as set: text here is drawn
    /// from the font atlas at its on-screen size, so the value does not change how it looks.
    /// </summary>
    public float DynamicPixelsPerUnit { get; set; } = 1f;

    public void ScaleWithScreen(float refWidth, float refHeight, float match)
    {
        UiScaleMode = ScaleMode.ScaleWithScreenSize;
        ReferenceResolution = new Vector2(refWidth, refHeight);
        MatchWidthOrHeight = match;
    }

    public float ComputeScaleFactor(int screenWidth, int screenHeight) =>
        UiScaleMode == ScaleMode.ConstantPixelSize ? ScaleFactor : ScaleFor(screenWidth, screenHeight, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>2^lerp(log2(w / refW), log2(h / refH), match): a blend that treats halving and doubling alike.</summary>
    public static float ScaleFor(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        var lw = MathF.Log2(screenWidth / reference.X);
        var lh = MathF.Log2(screenHeight / reference.Y);
        var m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}
