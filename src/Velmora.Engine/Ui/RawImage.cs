using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>Shows a texture (or a plain colour) with a texture-coordinate rectangle (top-left origin, 0..1).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>
    /// A camera's target shown in place of <see cref="Texture"/>, drawn by the backend from its own
    /// copy (never read back); nothing is drawn until the camera has drawn into it.
    /// </summary>
    public World3D.RenderTexture? RenderTexture { get; set; }

    public override float PreferredWidth => Texture != null ? Texture.Width * Math.Abs(UvRect.Width) : 0;
    public override float PreferredHeight => Texture != null ? Texture.Height * Math.Abs(UvRect.Height) : 0;

    public override void Populate(UiDrawContext ctx)
    {
        var rect = ctx.Frame(RectTransform);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var color = ctx.Resolve(Color * TransitionTint);
        if (color.A <= 0) return;
        if (RenderTexture != null)
        {
            ctx.List.RenderTexture(RenderTexture, rect, UvRect, color);
            return;
        }
        if (Texture == null) ctx.List.FillRect(rect, color);
        else ctx.List.Texture(Texture, rect, UvRect, color);
    }
}
