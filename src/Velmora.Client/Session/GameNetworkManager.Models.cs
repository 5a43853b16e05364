/*
 * Exposes character assembly as static calls on the hub, so views and spawners need no reference
 * to CharacterAssembly. Nearly all members forward their arguments unchanged.
 * GetLocalPlayerTemplate is the exception: it combines the bundle lookup with the templates and
 * worn armour held by the current Instance. GetAnimatorControllerForRace hands that Instance over
 * as an argument. Both can therefore give different results before and after the hub exists or its
 * fields are assigned.
 */
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;
using A = Velmora.Client.Session.CharacterAssembly;

namespace Velmora.Client.Session;

// Character model assembly as the views and spawners know it: static members of the hub that
// forward to CharacterAssembly, and the start scene's templates and controllers.
public sealed partial class GameNetworkManager
{
    // Assigned by the start scene; the bundle models and controllers come first.
    public Template? warriorLocalTemplate, ninjaLocalTemplate, suraLocalTemplate, shamanLocalTemplate;
    /// <summary>
    /// These are instance fields, while the lookup is static, so they reach CharacterAssembly only
    /// through the Instance passed by GetAnimatorControllerForRace.
    /// </summary>
    public AnimatorController? playerAnimatorController, ninjaAnimatorController, suraAnimatorController, shamanAnimatorController;

    /// <summary>The armour the local character wears, for its bundle body.</summary>
    internal ushort _localArmorVnum;

    public static Template? TryLoadCharacterModelFromBundle(ushort race, ushort armorVnum) => A.TryLoadCharacterModelFromBundle(race, armorVnum);

    /// <summary>The local body: the bundle model for the race and the worn armour, else the start scene's template of the class.</summary>
    public static Template? GetLocalPlayerTemplate(ushort race)
    {
        // Read once into a local, so the null check and the later field reads concern the same
        // hub.
        var hub = Instance;
        // The bundle is tried even without a hub, with armour 0 in that case. The worn armour
        // counts only here; the class templates below ignore it.
        if (A.TryLoadCharacterModelFromBundle(race, hub?._localArmorVnum ?? 0) is { } bundle) return bundle;
        if (hub == null) return null;
        // Races repeat their class every four numbers: race 6 gives 6 % 4 = 2, the sura template,
        // and race 4 gives 0, the warrior. Keep this mapping in step with GetRemotePlayerTemplate,
        // or a character would have one class locally and another remotely.
        var byClass = (race % 4) switch
        {
            1 => hub.ninjaLocalTemplate,
            2 => hub.suraLocalTemplate,
            3 => hub.shamanLocalTemplate,
            _ => hub.warriorLocalTemplate,
        };
        // An unassigned class template falls back to the warrior; callers still get null when that
        // one is missing as well.
        return byClass ?? hub.warriorLocalTemplate;
    }

    /// <summary>
    /// Instance may be null here, and it is passed on as it is.
    /// </summary>
    public static AnimatorController? GetAnimatorControllerForRace(ushort race) => A.GetAnimatorControllerForRace(race, Instance);
    public static string ResolveArmorSuffix(ushort armorVnum) => A.ResolveArmorSuffix(armorVnum);
    public static string ResolveArmorModelKey(ushort race, ushort armorVnum) => A.ResolveArmorModelKey(race, armorVnum);
    public static void ApplyArmorCostumeAndSkin(SceneObject? root, ushort race, ushort armorVnum, string? spawnedArmorKey) => A.ApplyArmorCostumeAndSkin(root, race, armorVnum, spawnedArmorKey);
    public static Texture2D? LoadPcSkinTextureByStem(string? stem, string raceKey, string classFolder) => A.LoadPcSkinTextureByStem(stem, raceKey, classFolder);
    public static void ApplySkinTextureToRenderer(Renderer? r, Texture2D? skin, Shader? shader, Texture2D? face, List<(string Key, Texture2D Texture)>? list) => A.ApplySkinTextureToRenderer(r, skin, shader, face, list);
    public static Texture2D? MatchMultiSkinForMaterial(Material? m, Texture2D? fallback, List<(string Key, Texture2D Texture)>? list, int index) => A.MatchMultiSkinForMaterial(m, fallback, list, index);
    public static Texture2D? GetClassFaceTexture(ushort race) => A.GetClassFaceTexture(race);
    public static void EnsureAuthenticFaceMaterials(SceneObject? root, ushort race, Shader? shader) => A.EnsureAuthenticFaceMaterials(root, race, shader);
    public static bool IsFaceMaterial(Material? m) => A.IsFaceMaterial(m);
    public static bool IsFaceRenderer(Renderer? r) => A.IsFaceRenderer(r);
    public static Animator? GetCharacterOwnAnimator(SceneObject? root) => A.GetCharacterOwnAnimator(root);
    public static string GetClassGenderFolderSubpath(ushort race) => A.GetClassGenderFolderSubpath(race);
    public static string GetHairFolderSubpath(ushort race) => A.GetHairFolderSubpath(race);
    public static void NormalizeCharacterScale(SceneObject? root, float targetHeight) => A.NormalizeCharacterScale(root, targetHeight);
    public static float ComputeFeetGroundOffset(SceneObject? root) => A.ComputeFeetGroundOffset(root);
    /// <summary>
    /// Calls the same helper as ComputeFeetGroundOffset, so both names give the same offset and a
    /// change to the helper reaches both.
    /// </summary>
    public static float ComputeFeetGroundOffsetStatic(SceneObject? root) => A.ComputeFeetGroundOffset(root);
    public static void ConfigureCharacterRenderers(SceneObject? root) => A.ConfigureCharacterRenderers(root);
    public static bool IsChildOfEquipment(Transform? t, Transform? root) => A.IsChildOfEquipment(t, root);
    public static Shader? GetCachedShader(string? name) => A.GetCachedShader(name);
    public static void SanitizeRendererMaterials(SceneObject? root) => A.SanitizeRendererMaterials(root);

    /// <summary>
    /// Race comes before the item number here, but after it in AttachWeaponToCharacter. Both are
    /// ushort, so the compiler does not notice swapped arguments.
    /// </summary>
    public static void AttachHairToCharacter(SceneObject? root, ushort race, ushort hairVnum) => A.AttachHairToCharacter(root, race, hairVnum);
    public static void AttachWeaponToCharacter(SceneObject? root, ushort weaponVnum, ushort race, bool isMounted) => A.AttachWeaponToCharacter(root, weaponVnum, race, isMounted);
    public static SceneObject? SpawnWeaponOnBone(Template? template, SceneObject? root, Transform? hand, ushort weaponVnum, int subtype, ushort race, bool isLeftHand, string suffix) =>
        A.SpawnWeaponOnBone(template, root, hand, weaponVnum, subtype, race, isLeftHand, suffix);
    public static Quaternion GetWeaponLocalRotation(int subtype, bool isLeftHand) => A.GetWeaponLocalRotation(subtype, isLeftHand);
    public static int ResolveWeaponStyleParam(ushort race, int subtype) => A.ResolveWeaponStyleParam(race, subtype);
    public static void AttachSashToCharacter(SceneObject? root, uint sashVnum) => A.AttachSashToCharacter(root, sashVnum);
    public static void AttachMountToCharacter(SceneObject? root, uint mountVnum) => A.AttachMountToCharacter(root, mountVnum);
}
