/*
 * Finds the graphics under a screen point by following the drawing order. RaycastAll takes the
 * sorted canvases from last to first, and RaycastWalk gathers each one's hits, parents before
 * children, into the reused _canvasHits list. Those are then copied backwards, so what is drawn
 * last comes first. A change to how DrawWalk orders or skips objects needs its match here.
 */
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

public sealed partial class UiSystem
{
    private readonly List<RaycastResult> _canvasHits = new();

    /// <summary>Every graphic hit at a screen point, frontmost first (canvases by sorting order, then drawing order inside one).</summary>
    public void RaycastAll(Vector2 point, List<RaycastResult> results)
    {
        results.Clear();
        EnsureLayout();
        var canvases = SortedCanvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            _canvasHits.Clear();
            var depth = 0;
            var start = GroupState(c.Transform);
            if (!start.Blocks) continue;
            // The walk runs even without an enabled raycaster, because a nested canvas may have
            // its own.
            var raycaster = c.GetComponent<GraphicRaycaster>() is { Enabled: true };
            RaycastWalk(c, (RectTransform)c.Transform, point, null, raycaster, true, ref depth);
            for (var k = _canvasHits.Count - 1; k >= 0; k--) results.Add(_canvasHits[k]);
        }
    }

    private void RaycastWalk(Canvas canvas, RectTransform rt, Vector2 point, RectF? clip, bool raycaster, bool isRoot, ref int depth)
    {
        var o = rt.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        Canvas? ownCanvas = null;
        var blocks = true;
        var hasMask = false;
        Mask? shape = null;
        foreach (var comp in o.ComponentList())
        {
            if (comp.IsDestroyed) continue;
            switch (comp)
            {
                case Canvas cv when cv.Enabled: ownCanvas = cv; break;
                case CanvasGroup g when g.Enabled && !g.BlocksRaycasts: blocks = false; break;
                case RectMask2D m when m.Enabled: hasMask = true; break;
                case Mask m2 when m2.Enabled: hasMask = true; if (m2.ShapeSprite != null) shape = m2; break;
            }
        }
        // A group that does not block raycasts removes its whole branch, descendants included.
        if (!blocks) return;
        if (ownCanvas != null && !isRoot)
        {
            if (ownCanvas.IsSortingRoot) return;
            // A nested canvas does not inherit the outer raycaster; without its own, its graphics
            // take no hits.
            raycaster = o.GetComponent<GraphicRaycaster>() is { Enabled: true };
        }
        if (hasMask)
        {
            // Masks narrow each other: a clip spanning x 0 to 100 and a mask spanning 50 to 150
            // leave 50 to 100.
            var r = rt.ScreenRect;
            var nc = clip is { } cl ? cl.Intersect(r) : r;
            clip = nc;
        }
        // A turned mask clips drawing to its upright box but hits to its own shape.
        var inside = (clip == null || clip.Value.Contains(point)) && (!hasMask || !rt.IsRotatedOnScreen || rt.ContainsScreenPoint(point));
        foreach (var comp in o.ComponentList())
        {
            if (comp is not Graphic g || !g.IsActiveAndEnabled) continue;
            // Counts active graphics whether hit or not: if the first and third visited are hit,
            // their depths are 1 and 3.
            depth++;
            if (raycaster && g.RaycastTarget && inside && g.Raycast(point))
                _canvasHits.Add(new RaycastResult(o, g, canvas, canvas.SortingOrder, depth, point));
        }
        // A point outside the mask cannot hit anything below it; a shaped mask passes only its opaque part.
        if (!inside || (shape != null && shape.AlphaAt(point) < 0.01f)) return;
        foreach (var t in rt.ChildList())
            if (t is RectTransform c) RaycastWalk(canvas, c, point, clip, raycaster, false, ref depth);
    }
}
