using Velmora.Engine.World3D;

namespace Velmora.Client.World;

/// <summary>The volume a remote entity is hit in.</summary>
public static class DefenseVolume
{
    /// <summary>
    /// The bounds of the entity's body colliders, its equipment ("Equipped…" nodes) left out;
    /// false when it has none.
    /// </summary>
    public static bool TryGetDefenseBounds(this NetworkedEntity entity, out Bounds bounds)
    {
        bounds = default;
        var found = false;
        foreach (var c in entity.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (!c.IsActiveAndEnabled || c is TerrainCollider || InEquipment(c, entity)) continue;
            if (!found) { bounds = c.Bounds; found = true; }
            else bounds.Encapsulate(c.Bounds);
        }
        return found;
    }

    private static bool InEquipment(Collider c, NetworkedEntity owner)
    {
        for (var t = c.Transform; t != null && t != owner.Transform; t = t.Parent)
            if (t.SceneObject.Name.StartsWith("Equipped", StringComparison.Ordinal)) return true;
        return false;
    }
}
