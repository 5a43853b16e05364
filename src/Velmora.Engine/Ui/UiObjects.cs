using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>Creating UI objects in code.</summary>
public static class UiObjects
{
    /// <summary>A new object with a rectangle, parented without keeping its world placement.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var rt = new RectTransform();
        _ = new SceneObject(name, rt);
        if (parent != null) rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>A new object with a rectangle stretched over its parent.</summary>
    public static RectTransform CreateStretched(string name, Transform parent)
    {
        var rt = Create(name, parent);
        rt.Stretch();
        return rt;
    }

    public static RectTransform RectTransform(this SceneObject o) =>
        o.Transform as RectTransform ?? throw new InvalidOperationException($"'{o.Name}' has no rectangle; create it with a RectTransform.");

    public static RectTransform RectTransform(this Component c) => c.SceneObject.RectTransform();
}
