/*
 * Merges the sizes offered by a rectangle's components into one set per axis and serves them to
 * groups and fitters. Compute writes the L fields that the getters read, so the getters return the
 * last measured values and compute nothing afresh.
 */
using System.Numerics;

namespace Velmora.Engine.Ui;

/// <summary>Reads layout sizes of a rectangle from its components, the way layout groups do.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? rt.LMinW : rt.LMinH;
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? Math.Max(rt.LMinW, rt.LPrefW) : Math.Max(rt.LMinH, rt.LPrefH);
    public static float GetFlexibleSize(RectTransform rt, int axis) => Math.Max(0, axis == 0 ? rt.LFlexW : rt.LFlexH);

    /// <summary>Sets the size on one axis whatever the anchors are.</summary>
    public static void SetSizeWithCurrentAnchors(RectTransform rt, int axis, float size)
    {
        var parent = rt.ParentRect?.Size ?? Vector2.Zero;
        // Anchors from 0.25 to 0.75 in a parent of 400 already span 200, so a size of 260 is
        // stored as 60.
        var span = (rt.AnchorMax[axis] - rt.AnchorMin[axis]) * parent[axis];
        var sd = rt.SizeDelta;
        if (axis == 0) sd.X = size - span; else sd.Y = size - span;
        rt.SizeDelta = sd;
    }

    internal static void Compute(RectTransform rt, int axis)
    {
        // With no component offering a value, minimum and preferred end at 0 and flexible at -1,
        // which GetFlexibleSize reads as 0.
        float min = 0, pref = 0, flex = -1;
        int minP = int.MinValue, prefP = int.MinValue, flexP = int.MinValue;
        foreach (var c in rt.SceneObject.ComponentList())
        {
            if (c is not ILayoutElement e || c.IsDestroyed || !c.Enabled) continue;
            if (c is LayoutElement { IgnoreLayout: true }) continue;
            var p = e.LayoutPriority;
            Take(axis == 0 ? e.MinWidth : e.MinHeight, p, ref min, ref minP);
            Take(axis == 0 ? e.PreferredWidth : e.PreferredHeight, p, ref pref, ref prefP);
            Take(axis == 0 ? e.FlexibleWidth : e.FlexibleHeight, p, ref flex, ref flexP);
        }
        if (axis == 0) { rt.LMinW = min; rt.LPrefW = pref; rt.LFlexW = flex; }
        else { rt.LMinH = min; rt.LPrefH = pref; rt.LFlexH = flex; }
    }

    /// <summary>
    /// A higher priority replaces the value even with a smaller one: 30 at priority 1 beats 90 at
    /// priority 0, in whichever order they come.
    /// </summary>
    private static void Take(float v, int priority, ref float value, ref int best)
    {
        if (v < 0) return;
        if (priority > best) { best = priority; value = v; }
        else if (priority == best) value = Math.Max(value, v);
    }
}
