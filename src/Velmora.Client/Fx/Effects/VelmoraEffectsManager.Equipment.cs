using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

// Equipment quality: the sphere-mapped shine of weapons and body armour, looping refine effects
// from level 7 and the fixed effects of three special armour ranges. Each effect is a named child
// of what it decorates, so a rebuild finds and replaces it and never stacks.
public static partial class VelmoraEffectsManager
{
    public const string ArmorEffectName = "VelmoraArmorEffect";
    public const string WeaponGlowName = "VelmoraWeaponGlow";
    public const string FallbackWeaponSparkName = "FallbackWeaponSpark";
    public const string SphereMapName = "orvane_spheremap";
    public const string SpecularReferenceName = "VelmoraOrvaneSpecularRef";

    private static Shader? _specularShader, _diffuseShader;
    private static Texture2D? _sphereMapTex;

    /// <summary>The app's shine shader: by name, else the shader of the packaged reference material; looked up again until found.</summary>
    public static Shader? OrvaneSpecularShader => _specularShader ??= Shader.Find(SpecularShader.Name) ?? FxArt.SpecularReference()?.Shader;

    /// <summary>The legacy diffuse shader, else the standard one.</summary>
    public static Shader? DiffuseShader => _diffuseShader ??= Shader.Find("Legacy Shaders/Diffuse") ?? Shader.Find("Diffuse") ?? Shader.Find("Standard");

    /// <summary>The packaged sphere map (made in code when no file is packaged), set to repeat; none when neither exists.</summary>
    public static Texture2D? GetOrvaneSphereMapTexture()
    {
        if (_sphereMapTex is { IsDestroyed: false }) return _sphereMapTex;
        _sphereMapTex = VelmoraUiArt.LoadTexture(FxArt.SphereMap);
        if (_sphereMapTex != null) _sphereMapTex.Repeat = true;
        return _sphereMapTex;
    }

    /// <summary>
    /// Gives one material the shine (power above 0.005, the setting on, shader and sphere map there:
    /// the shine shader with the material's own texture and colour carried over), or takes it away
    /// (a shining material keeps its shader at power 0; a standard one turns plain diffuse and white).
    /// </summary>
    public static void ApplyOrvaneSpecularToMaterial(Material? material, float specularPower, float gain)
    {
        if (material == null) return;
        var shader = OrvaneSpecularShader;
        var sphere = GetOrvaneSphereMapTexture();
        if (specularPower > 0.005f && VelmoraSettings.ShowEquipmentEffects && shader != null && sphere != null)
        {
            var hasTex = material.HasProperty(Material.MainTexProperty);
            var tex = hasTex ? material.MainTexture : null;
            var col = material.HasProperty(Material.ColorProperty) ? material.Color : Color.White;
            if (!ReferenceEquals(material.Shader, shader)) material.Shader = shader;
            if (hasTex && material.HasProperty(Material.MainTexProperty)) material.MainTexture = tex;
            if (material.HasProperty(Material.ColorProperty)) material.Color = col;
            material.SetTexture(SpecularShader.SphereMapProperty, sphere);
            material.SetFloat(SpecularShader.PowerProperty, Math.Clamp(specularPower, 0f, 1.5f));
            material.SetFloat(SpecularShader.SpeedProperty, 0.42f);
            material.SetFloat(SpecularShader.GainProperty, Math.Clamp(gain, 0.1f, 1.5f));
            return;
        }
        if (material.Shader.Name == SpecularShader.Name)
        {
            material.SetFloat(SpecularShader.PowerProperty, 0f);
            return;
        }
        var diffuse = DiffuseShader;
        if (diffuse != null && material.Shader.Name is "Standard" or "Standard (Specular setup)")
        {
            var hasTex = material.HasProperty(Material.MainTexProperty);
            var tex = hasTex ? material.MainTexture : null;
            material.Shader = diffuse;
            if (hasTex && material.HasProperty(Material.MainTexProperty)) material.MainTexture = tex;
            if (material.HasProperty(Material.ColorProperty)) material.Color = Color.White;
        }
    }

    /// <summary>The weapon's shine: every renderer under it gets fresh copies of its materials with the item's power, gain 1.</summary>
    public static void ApplyOrvaneSpecularToWeapon(SceneObject? weaponObj, ushort weaponVnum)
    {
        if (weaponObj == null) return;
        var power = OrvaneDatabase.GetItemSpecularPower(weaponVnum);
        foreach (var r in weaponObj.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var mats = r.SharedMaterials;
            if (mats.Length == 0) continue;
            var copies = new Material?[mats.Length];
            for (var i = 0; i < mats.Length; i++)
            {
                if (mats[i] is not { } m) continue;
                var c = new Material(m);
                ApplyOrvaneSpecularToMaterial(c, power, 1f);
                copies[i] = c;
            }
            r.SharedMaterials = copies;
        }
    }

    private static readonly string[] ArmorShineSkips = ["EquippedHair_", "EquippedMount_", "EquippedWeapon_", "EquippedSash_"];

    /// <summary>
    /// The body armour's shine on the character's skinned renderers: face meshes, and meshes under
    /// hair, mount, weapon or sash objects, are left alone; face materials stay as they are; a
    /// material whose texture is named "T_…" gets a softer gain (0.58).
    /// </summary>
    public static void ApplyOrvaneSpecularToArmor(SceneObject? charObj, ushort armorVnum)
    {
        if (charObj == null) return;
        var power = OrvaneDatabase.GetItemSpecularPower(armorVnum);
        var root = charObj.Transform;
        foreach (var r in charObj.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            if (r.SceneObject.Name.Contains("face", StringComparison.OrdinalIgnoreCase)) continue;
            var skip = false;
            for (var t = r.Transform; t != null && t != root && !skip; t = t.Parent)
                foreach (var prefix in ArmorShineSkips)
                    if (t.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal)) { skip = true; break; }
            if (skip) continue;
            var mats = r.SharedMaterials;
            if (mats.Length == 0) continue;
            var copies = new Material?[mats.Length];
            for (var i = 0; i < mats.Length; i++)
            {
                if (mats[i] is not { } m) continue;
                var texName = m.HasProperty(Material.MainTexProperty) ? m.MainTexture?.Name ?? "" : "";
                if (m.Name.Contains("face", StringComparison.OrdinalIgnoreCase) || texName.Contains("face", StringComparison.OrdinalIgnoreCase))
                {
                    copies[i] = m;
                    continue;
                }
                var c = new Material(m);
                var copyTex = c.HasProperty(Material.MainTexProperty) ? c.MainTexture?.Name ?? "" : "";
                ApplyOrvaneSpecularToMaterial(c, power, copyTex.StartsWith("T_", StringComparison.OrdinalIgnoreCase) ? 0.58f : 1f);
                copies[i] = c;
            }
            r.SharedMaterials = copies;
        }
    }

    /// <summary>The effective refine level 0..9: the vnum's last digit plus the counted sockets (0..3), less 3; vnum 0 is 0.</summary>
    public static int ComputeEffectiveRefineLevel(uint vnum, int socketCount)
    {
        if (vnum == 0) return 0;
        var sum = (int)(vnum % 10) + Math.Clamp(socketCount, 0, 3);
        return sum <= 3 ? 0 : sum - 3;
    }

    public static bool IsMaviCelikArmor(ushort armorVnum) => armorVnum is >= 12010 and <= 12049 or >= 21080 and <= 21089;

    public static bool IsSpecial5thArmor(ushort armorVnum) => armorVnum is >= 20760 and <= 20959;

    /// <summary>The armour's effect keys, in order: both 4_2 keys of the first special range, the 5_1 key of the second (alone), the refine key from level 7.</summary>
    public static List<string> ResolveArmorEffectKeys(ushort armorVnum, ushort raceNum, int socketCount)
    {
        var keys = new List<string>(3);
        if (armorVnum == 0) return keys;
        if (IsMaviCelikArmor(armorVnum))
        {
            keys.Add("common_armor_armor_4_2_1");
            keys.Add("common_armor_armor_4_2_2");
        }
        if (IsSpecial5thArmor(armorVnum))
        {
            keys.Add("common_armor_armor_5_1");
            return keys;
        }
        var level = ComputeEffectiveRefineLevel(armorVnum, socketCount);
        if (level < 7) return keys;
        keys.Add(string.Format(CultureInfo.InvariantCulture, raceNum >= 4 ? "pc2_common_armor_armor_{0}" : "common_armor_armor_{0}", level));
        return keys;
    }

    /// <summary>The weapon's refine key from level 7 ("{pc2_}common_sword_sword_{level}{suffix}"), else none.</summary>
    public static string? ResolveWeaponEffectKey(ushort weaponVnum, int weaponSubtype, ushort raceNum, int socketCount)
    {
        if (weaponVnum == 0) return null;
        var level = ComputeEffectiveRefineLevel(weaponVnum, socketCount);
        if (level < 7) return null;
        var suffix = weaponSubtype switch { 1 or 4 => "_s", 2 => "_b", 5 => "_f", _ => "" };
        return string.Format(CultureInfo.InvariantCulture, "{0}common_sword_sword_{1}{2}", raceNum >= 4 ? "pc2_" : "", level, suffix);
    }

    /// <summary>The key without a leading "pc2_", letter case aside.</summary>
    private static string WithoutPc2(string key) => key.StartsWith("pc2_", StringComparison.OrdinalIgnoreCase) ? key[4..] : key;

    /// <summary>
    /// Rebuilds the weapon's refine effect: the old holders go; from level 7, with the setting on,
    /// "VelmoraWeaponGlow" carries the looping template of the level (a spark along the blade when
    /// the bundles lack it). A negative <paramref name="forceSocketCount"/> takes the catalog's sockets.
    /// </summary>
    public static void AttachWeaponGlow(SceneObject? weaponObj, ushort weaponVnum, int weaponSubtype, ushort raceNum, bool isLeftHand, int forceSocketCount)
    {
        if (weaponObj == null) return;
        DestroyNamed(weaponObj, WeaponGlowName);
        if (weaponVnum == 0 || !VelmoraSettings.ShowEquipmentEffects) return;
        var sockets = forceSocketCount >= 0 ? forceSocketCount : OrvaneDatabase.GetItemSocketCount(weaponVnum);
        var key = ResolveWeaponEffectKey(weaponVnum, weaponSubtype, raceNum, sockets);
        if (string.IsNullOrEmpty(key)) return;
        var holder = new SceneObject(weaponObj.Runtime, WeaponGlowName);
        holder.Transform.SetParent(weaponObj.Transform, false);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalRotation = Quaternion.Identity;
        ApplyWorldUnitLocalScale(holder.Transform);
        var fx = SpawnMseTemplateWithFallback(key, WithoutPc2(key), holder.Transform, holder.Transform.Position, holder.Transform.Rotation, true);
        if (fx != null)
        {
            PlaceAtHolder(fx);
            return;
        }
        var level = ComputeEffectiveRefineLevel(weaponVnum, sockets);
        var (col, rate) = level switch
        {
            7 => (new Color(0.75f, 0.92f, 1f, 0.55f), 8f),
            8 => (new Color(0.35f, 0.72f, 1f, 0.68f), 8f),
            _ => (new Color(1f, 0.42f, 0.16f, 0.72f), 12f),
        };
        var spark = CreateEmitter(holder.Transform, FallbackWeaponSparkName, col, rate, 0.08f, 0.065f, 0.45f, 0.2f, true, null);
        spark.Transform.LocalPosition = new Vector3(0, 0.28f, 0);
        spark.SimulationSpace = ParticleSimulationSpace.World;
        spark.Shape = ParticleShape.Edge;
        spark.ShapeRadius = 0.2f;
        spark.ShapeRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
    }

    private static void PlaceAtHolder(SceneObject fx)
    {
        fx.Transform.LocalPosition = Vector3.Zero;
        fx.Transform.LocalRotation = Quaternion.Identity;
        fx.Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Rebuilds the character's armour effects: the old holders go; with the setting on,
    /// "VelmoraArmorEffect" on the body bone (following it) carries the looping template of every
    /// key of the armour; a key whose templates are missing adds nothing.
    /// </summary>
    public static void AttachArmorRefineAndSmokeEffects(SceneObject? charObj, ushort armorVnum, ushort raceNum)
    {
        if (charObj == null) return;
        DestroyNamed(charObj, ArmorEffectName);
        if (armorVnum == 0 || !VelmoraSettings.ShowEquipmentEffects) return;
        var keys = ResolveArmorEffectKeys(armorVnum, raceNum, OrvaneDatabase.GetItemSocketCount(armorVnum));
        if (keys.Count == 0) return;
        var holder = BodyHolder(charObj, ArmorEffectName, 0.56f, 0.1f);
        foreach (var key in keys)
            if (SpawnMseTemplateWithFallback(key, WithoutPc2(key), holder.Transform, holder.Transform.Position, holder.Transform.Rotation, true) is { } fx)
                PlaceAtHolder(fx);
    }

    /// <summary>
    /// A holder on the body: at the first of "Bip01", "Bip01 Spine", "Bip01 Pelvis" and following it,
    /// else <paramref name="height"/> metres above the root; with the world-unit scale.
    /// </summary>
    private static SceneObject BodyHolder(SceneObject charObj, string name, float height, float minScale)
    {
        var holder = new SceneObject(charObj.Runtime, name);
        holder.Transform.SetParent(charObj.Transform, false);
        holder.Transform.LocalRotation = Quaternion.Identity;
        var bone = FindBoneCaseInsensitive(charObj, "Bip01") ?? FindBoneCaseInsensitive(charObj, "Bip01 Spine") ?? FindBoneCaseInsensitive(charObj, "Bip01 Pelvis");
        if (bone != null)
        {
            holder.Transform.Position = bone.Position;
            holder.AddComponent<VelmoraArmorBoneFollower>().Bind(bone, charObj.Transform, Vector3.Zero);
        }
        else
        {
            var s = MathF.Max(MathF.Abs(charObj.Transform.LossyScale.Y), minScale);
            holder.Transform.LocalPosition = new Vector3(0, height / s, 0);
        }
        ApplyWorldUnitLocalScale(holder.Transform);
        return holder;
    }
}
