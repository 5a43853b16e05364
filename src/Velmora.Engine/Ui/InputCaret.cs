/*
 * Draws the selection bar and the caret for the InputField that created this component and set
 * Field. Populate takes the positions from CaretGeometry, clips to the text's rectangle and draws
 * the selection first, so the caret lies over it.
 */
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>Draws an input field's selection and blinking caret over its text.</summary>
public sealed class InputCaret : Graphic
{
    internal InputField? Field;

    public override void Populate(UiDrawContext ctx)
    {
        // Effect passes are skipped, so a shadow or outline does not repeat the caret.
        if (Field == null || ctx.EffectColor != null) return;
        var (caretX, s0, s1, visible) = Field.CaretGeometry();
        var text = Field.TextComponent;
        if (text == null || !Field.IsFocused) return;
        var rt = text.RectTransform;
        var r = rt.ScreenRectUnrotated;
        var scale = rt.ScreenScale;
        var lineH = text.ResolvedFontSize * text.LineSpacing;
        // Places one line by the text's anchor: height 40 and line height 20 give 10 for middle,
        // 20 for lower.
        var top = text.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (rt.Size.Y - lineH) / 2f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rt.Size.Y - lineH,
            _ => 0f,
        };
        var scroll = text.ScrollX;
        ctx.List.PushClip(r);
        if (s1 > s0)
            ctx.List.FillRect(new RectF(r.X + (s0 - scroll) * scale.X, r.Y + top * scale.Y, (s1 - s0) * scale.X, lineH * scale.Y), ctx.Resolve(Field.SelectionColor));
        // At least one pixel wide, so a small scale cannot make the caret vanish.
        if (visible)
            ctx.List.FillRect(new RectF(r.X + (caretX - scroll) * scale.X, r.Y + top * scale.Y, Math.Max(1f, Field.CaretWidth * scale.X), lineH * scale.Y), ctx.Resolve(Field.CaretColor));
        ctx.List.PopClip();
    }
}
