/*
 * Build tries models in order, a weapon model first, then a drop model, then the common bag, and
 * falls back to a coloured cube when none loads or instantiates. Both routes end in the same
 * naming and trigger setup, so callers get an object of the same kind either way.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.World;

/// <summary>The scene object of an item on the ground: its model (or a small box) and a trigger to tap. Its label is the HUD's.</summary>
internal static class GroundItemObjects
{
    public const float TriggerRadius = 0.48f;

    // One material per look for every stand-in cube: a drop costs no material of its own.
    private static Material? _gold, _bag;
    /// <summary>
    /// Created on first use and then shared, so changing its colour at run time would recolour
    /// every gold cube.
    /// </summary>
    private static Material GoldMaterial => _gold ??= new Material(Primitives.DefaultMaterial) { Color = new Color(1f, 0.84f, 0.22f, 1f) };
    private static Material BagMaterial => _bag ??= new Material(Primitives.DefaultMaterial) { Color = new Color(0.76f, 0.62f, 0.42f, 1f) };

    public static SceneObject Build(uint vid, uint vnum, Vector3 position, GroundItemInfo? info)
    {
        var yaw = Session.Features.ItemFeature.GroundItemYaw(vid);
        var isWeapon = false;
        Template? template = null;
        var weaponModel = OrvaneDatabase.GetWeaponModelForVnum(vnum);
        if (!string.IsNullOrEmpty(weaponModel))
        {
            template = VelmoraAssetManager.TryLoadAssetByBaseName<Template>("weapontemplates/" + weaponModel)
                ?? VelmoraAssetManager.TryLoadAssetByBaseName<Template>(weaponModel);
            // True only when a weapon template was really loaded. A weapon without one takes the
            // drop route and must not get the weapon's tilt and scale.
            isWeapon = template != null;
        }
        if (template == null)
        {
            var drop = OrvaneDatabase.GetDropModelForVnum(vnum);
            // With no drop model listed, vnum 1 shows as money and anything else as a bag.
            if (string.IsNullOrEmpty(drop)) drop = vnum == 1 ? "money" : "item_bag";
            template = VelmoraAssetManager.TryLoadAssetByBaseName<Template>("itemtemplates/" + drop)
                ?? VelmoraAssetManager.TryLoadAssetByBaseName<Template>(drop)
                ?? VelmoraAssetManager.TryLoadAssetByBaseName<Template>("itemtemplates/item_bag");
        }

        SceneObject? obj = null;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        if (template != null)
        {
            // The right-hand factor applies first: the yaw turns the model about the vertical,
            // then the quarter turn about X tips it over. Swapping the factors gives a different
            // pose.
            if (isWeapon) rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) * rotation;
            obj = template.Instantiate(null, position + new Vector3(0f, 0.04f, 0f), rotation);
            if (obj != null) obj.Transform.LocalScale = new Vector3(isWeapon ? 0.65f : 0.85f);
        }
        // Also reached when a template was found but Instantiate returned null.
        if (obj == null)
        {
            obj = Primitives.Create(PrimitiveType.Cube);
            // The cube's solid box would be taken for floor by the ground probes: only the trigger stays.
            if (obj.GetComponent<BoxCollider>() is { } box) Component.Destroy(box);
            obj.Transform.Position = position + new Vector3(0f, 0.12f, 0f);
            obj.Transform.Rotation = rotation;
            obj.Transform.LocalScale = new Vector3(0.24f, 0.16f, 0.24f);
            if (obj.GetComponent<MeshRenderer>() is { } renderer) renderer.SharedMaterial = vnum == 1 ? GoldMaterial : BagMaterial;
        }
        obj.Name = $"GroundDrop_{vid}_{vnum}";
        // Reuses a sphere collider the template already has, overwriting its radius and making it
        // a trigger.
        var trigger = obj.GetOrAddComponent<SphereCollider>();
        trigger.Radius = TriggerRadius;
        trigger.IsTrigger = true;

        return obj;
    }
}
