namespace Velmora.Engine.Ui;

/// <summary>
/// The layout passes over a tree: sizes bottom-up then placement top-down, first across then
/// down (text heights need the widths). Canvases run it before drawing and raycasting when
/// anything changed; call <see cref="Rebuild"/> to read laid-out sizes at once.
/// </summary>
public static class LayoutRebuilder
{
    public static void Rebuild(RectTransform root)
    {
        Calc(root, 0);
        Set(root, 0);
        Calc(root, 1);
        Set(root, 1);
    }

    /// <summary>
    /// Lays out the whole canvas tree that holds <paramref name="rt"/> now: from its topmost
    /// rectangle ancestor, so a canvas under a plain scene object is laid out too.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        var top = rt;
        while (top.Parent is RectTransform parent) top = parent;
        Rebuild(top);
    }

    private static void Calc(RectTransform rt, int axis)
    {
        foreach (var t in rt.ChildList())
            if (t is RectTransform c && c.SceneObject.ActiveSelf) Calc(c, axis);
        var group = rt.SceneObject.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled)
        {
            if (axis == 0) group.CollectChildren();
            if (axis == 0) group.CalculateHorizontal(); else group.CalculateVertical();
        }
        LayoutUtility.Compute(rt, axis);
    }

    private static void Set(RectTransform rt, int axis)
    {
        foreach (var c in rt.SceneObject.ComponentList())
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is ContentSizeFitter f) f.Apply(axis);
            else if (c is AspectRatioFitter a) a.Apply(axis);
        }
        var group = rt.SceneObject.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled)
        {
            if (axis == 0) group.SetHorizontal(); else group.SetVertical();
        }
        foreach (var t in rt.ChildList())
            if (t is RectTransform c && c.SceneObject.ActiveSelf) Set(c, axis);
    }
}
