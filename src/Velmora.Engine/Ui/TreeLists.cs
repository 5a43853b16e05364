using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>Allocation-free walks over components and children (the tree's lists enumerate as interfaces otherwise).</summary>
internal static class TreeLists
{
    public static List<Component> ComponentList(this SceneObject o) => o.Components as List<Component> ?? new List<Component>(o.Components);
    public static List<Transform> ChildList(this Transform t) => t.Children as List<Transform> ?? new List<Transform>(t.Children);
}
