using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.World;

/// <summary>
/// Puts a hair and a weapon model on the named bones of a character placed by a scene or template,
/// once, on its first activation. Nothing in the game adds it; the scene side fills its templates.
/// </summary>
public sealed class CharacterEquipmentManager : Component
{
    public readonly string hairBoneName = "Bip01 HeadNub";
    public readonly string weaponBoneName = "equip_right_hand";

    public Template? hairTemplate;
    public Template? weaponTemplate;

    protected override void Start()
    {
        AttachEquipment(hairTemplate, hairBoneName);
        AttachEquipment(weaponTemplate, weaponBoneName);
    }

    public void AttachEquipment(Template? template, string boneName)
    {
        var bone = FindChildByRecursion(Transform, boneName);
        if (bone == null || template == null)
        {
            Log.Warning("Bağlanacak nesne veya kemik bulunamadı: " + boneName);
            return;
        }
        var obj = template.Instantiate(bone);
        if (obj == null) return;
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The first node named exactly <paramref name="name"/> (ordinal), depth first from and including <paramref name="node"/>.</summary>
    public static Transform? FindChildByRecursion(Transform? node, string name)
    {
        if (node == null) return null;
        if (string.Equals(node.SceneObject.Name, name, StringComparison.Ordinal)) return node;
        foreach (var child in node.Children)
            if (FindChildByRecursion(child, name) is { } hit) return hit;
        return null;
    }
}
