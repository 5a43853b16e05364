/*
 * Sets the specular strength of worn equipment and hangs named effect objects on characters,
 * weapons and mounts. The armour and weapon effects are rebuilt on each call: RemoveNamed clears
 * the old one, then SpawnNamedEffect adds a new one if the setting and the item number allow it.
 * The mount ring and the emblem are instead added once and left alone while present. No state is
 * kept here beyond the scene itself, so the object names are what ties one call to the next.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

// Equipment looks: specular, refine glows, armour effects and the mount's fire ring. Each effect
// is a named child of what it decorates, so a refresh can find and replace it.
public static partial class VelmoraEffectsManager
{
    public const string ArmorEffectName = "VelmoraArmorEffect";
    public const string WeaponGlowName = "VelmoraWeaponGlow";
    public const string MountFireRingName = "VelmoraMountFireRing";
    public const string GMEmblemName = "VelmoraGMEmblem";

    /// <summary>
    /// An effect object named after its key under the host: the bundle's effect template when one
    /// exists, else an empty marker, so the effect's presence never depends on the content.
    /// </summary>
    public static SceneObject SpawnNamedEffect(SceneObject host, string key, Vector3? localOffset = null)
    {
        var template = VelmoraAssetManager.TryLoadAssetByBaseName<Template>(key);
        var fx = template?.Instantiate(host.Transform) ?? new SceneObject(key);
        // RemoveNamed and the Find checks look for this exact name, so it must replace whatever
        // name the template gave.
        fx.Name = key;
        if (fx.Transform.Parent != host.Transform) fx.Transform.SetParent(host.Transform, false);
        fx.Transform.LocalPosition = localOffset ?? Vector3.Zero;
        return fx;
    }

    private static void RemoveNamed(SceneObject root, string name)
    {
        // Matches are gathered first because detaching them during the walk would change the child
        // lists being enumerated. A match is not searched further, as its subtree goes with it.
        var found = new List<SceneObject>();
        void Walk(Transform t)
        {
            foreach (var c in t.Children)
            {
                if (c.SceneObject.Name == name) found.Add(c.SceneObject);
                else Walk(c);
            }
        }
        Walk(root.Transform);
        foreach (var o in found)
        {
            // Detached at once, so a lookup under the root later in the same frame cannot find the
            // object while its destruction is pending.
            o.Transform.SetParent(null, true);
            SceneObject.Destroy(o);
        }
    }

    public static void ApplyOrvaneSpecularToArmor(SceneObject? root, ushort armorVnum)
    {
        if (root == null) return;
        foreach (var r in root.GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            // Face meshes keep their own specular value.
            if (r.SceneObject.Name.Contains("face", StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var m in r.SharedMaterials) m?.SetFloat("_SpecularPower", 0.2f);
        }
    }

    public static void ApplyOrvaneSpecularToWeapon(SceneObject? weapon, ushort weaponVnum)
    {
        if (weapon == null) return;
        foreach (var r in weapon.GetComponentsInChildren<Renderer>(true))
            foreach (var m in r.SharedMaterials) m?.SetFloat("_SpecularPower", 0.6f);
    }

    public static void AttachArmorRefineAndSmokeEffects(SceneObject? root, ushort armorVnum, ushort race)
    {
        if (root == null) return;
        // Removal comes before the checks, so lower armour or a disabled setting also clears the
        // old effect.
        RemoveNamed(root, ArmorEffectName);
        // Only numbers ending in 7, 8 or 9 pass: 17 % 10 is 7 and continues, 16 % 10 is 6 and
        // stops.
        if (!VelmoraSettings.ShowEquipmentEffects || armorVnum == 0 || armorVnum % 10 < 7) return;
        Transform? body = null;
        // The first bone found wins, in this order; with none, the effect sits on the root.
        foreach (var n in new[] { "Bip01", "Bip01 Spine", "Bip01 Pelvis" })
            if ((body = FindDeep(root.Transform, n)) != null) break;
        SpawnNamedEffect((body ?? root.Transform).SceneObject, ArmorEffectName);
    }

    public static void AttachWeaponGlow(SceneObject? weapon, ushort vnum, int subtype, ushort race, bool isLeftHand, int forceSocketCount)
    {
        if (weapon == null) return;
        RemoveNamed(weapon, WeaponGlowName);
        if (!VelmoraSettings.ShowEquipmentEffects || vnum == 0 || vnum % 10 < 7) return;
        SpawnNamedEffect(weapon, WeaponGlowName);
    }

    public static void AttachMountAura(SceneObject? mount)
    {
        if (mount == null || mount.Transform.Find(MountFireRingName) != null) return;
        SpawnNamedEffect(mount, MountFireRingName, new Vector3(0, 0.08f, 0));
    }

    public static void AttachGMEmblem(SceneObject? root)
    {
        if (root == null || root.Transform.Find(GMEmblemName) != null) return;
        SpawnNamedEffect(root, GMEmblemName, new Vector3(0, 2.1f, 0));
    }

    /// <summary>
    /// Depth-first search below t, ignoring case; t itself is not tested, and null means no match.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (string.Equals(c.SceneObject.Name, name, StringComparison.OrdinalIgnoreCase)) return c;
            if (FindDeep(c, name) is { } hit) return hit;
        }
        return null;
    }
}
