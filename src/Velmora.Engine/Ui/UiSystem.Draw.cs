/*
 * Draws a canvas by walking its rectangle tree depth first and adding commands to a DrawList.
 * DrawCanvas brings the layout up to date, fills the shared drawing context and starts DrawWalk,
 * which draws an object's effects, then its graphic, then its children on top. Every graphic gets
 * the same context object, so whatever is set for an effect copy must be reset before the next
 * Populate.
 */
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

public sealed partial class UiSystem
{
    private readonly UiDrawContext _ctx = new();

    internal void DrawCanvas(Canvas canvas, DrawList list)
    {
        EnsureLayout();
        _ctx.List = list;
        _ctx.PixelPerfect = canvas.RootCanvas.PixelPerfect;
        // Only the groups above the canvas are taken here, because DrawWalk applies a CanvasGroup
        // on the canvas object itself.
        var parentAlpha = canvas.Transform.Parent != null ? GroupState(canvas.Transform.Parent).Alpha : 1f;
        DrawWalk((RectTransform)canvas.Transform, list, parentAlpha, true);
    }

    private void DrawWalk(RectTransform rt, DrawList list, float alpha, bool isRoot)
    {
        var o = rt.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var mask = false;
        var showGraphic = true;
        Mask? shape = null;
        // Alpha and masks are settled in a pass of their own, so a group listed after a graphic
        // still affects it. Returning from this loop is balanced, as no clip has been pushed yet.
        foreach (var comp in o.ComponentList())
        {
            if (comp.IsDestroyed || !comp.Enabled) continue;
            switch (comp)
            {
                case Canvas cv when !isRoot && cv.IsSortingRoot: return;
                // Under an alpha of 0.5, a group of 0.4 gives 0.2, or 0.4 when it ignores its
                // parents.
                case CanvasGroup g: alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha; break;
                case RectMask2D: mask = true; break;
                case Mask m: mask = true; showGraphic = m.ShowMaskGraphic; if (m.ShapeSprite != null) shape = m; break;
            }
        }
        if (alpha <= 0.0001f) return;
        if (showGraphic)
        {
            foreach (var comp in o.ComponentList())
            {
                if (comp is not Graphic g || !g.IsActiveAndEnabled) continue;
                g.LastAlpha = alpha;
                _ctx.Alpha = alpha;
                // Graphics draw upright into their unrotated rectangle; the list turns what they add.
                list.Transform = rt.IsRotatedOnScreen ? Matrix3x2.CreateRotation(rt.ScreenAngle * MathF.PI / 180f, rt.ScreenPivot) : null;
                // Effects draw under the graphic: each copy offset and recoloured.
                foreach (var fx in o.ComponentList())
                {
                    if (fx is not BaseMeshEffect e || !e.IsActiveAndEnabled) continue;
                    var scale = rt.ScreenScale;
                    _ctx.EffectColor = e.EffectColor;
                    _ctx.EffectUsesGraphicAlpha = e.UseGraphicAlpha;
                    if (e is Outline && g is Text)
                    {
                        // A text's four outline copies go to the backend as one command: it can
                        // draw them as one quad a letter instead of four.
                        var d = e.CopyOffset(0);
                        _ctx.Offset = new Vector2(d.X * scale.X, d.Y * scale.Y);
                        _ctx.RingTo = -_ctx.Offset;
                        g.Populate(_ctx);
                        // Cleared before the next effect, whose copies would otherwise be drawn as
                        // a ring too.
                        _ctx.RingTo = null;
                        continue;
                    }
                    for (var k = 0; k < e.CopyCount; k++)
                    {
                        var d = e.CopyOffset(k);
                        _ctx.Offset = new Vector2(d.X * scale.X, d.Y * scale.Y);
                        g.Populate(_ctx);
                    }
                }
                // Without this reset the graphic itself would draw displaced and in the last
                // effect's colour.
                _ctx.Offset = Vector2.Zero;
                _ctx.EffectColor = null;
                g.Populate(_ctx);
                list.Transform = null;
            }
        }
        // Pushed after the object's own graphic, so the masks limit only its children; the pops
        // below run in reverse order.
        if (mask) list.PushClip(rt.ScreenRect);
        if (shape?.ShapeSprite is { } sprite) list.PushShapeMask(sprite.Texture, sprite.Uv, rt.ScreenRect);
        foreach (var t in rt.ChildList())
            if (t is RectTransform c) DrawWalk(c, list, alpha, false);
        if (shape != null) list.PopShapeMask();
        if (mask) list.PopClip();
    }
}
