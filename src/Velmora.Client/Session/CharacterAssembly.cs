/*
 * Picks a body template for a race and armour, then dresses the live character object: textures or
 * a costume mesh, a class face, hair, weapons and a mount. Each attach step first removes the
 * earlier piece by its name prefix, then instantiates the new one and binds or parents it to the
 * character's bones. Those prefixes are the shared state: they separate added pieces from the
 * character's own skeleton in the searches for bones, renderers and animators. The armour key
 * resolved for a body is compared later to decide whether new armour needs a costume over it.
 * Shaders, packaged controllers and treated material ids are cached for the process.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.World;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;
using EColor = Velmora.Engine.Rendering.Color;

namespace Velmora.Client.Session;

/// <summary>
/// Builds player characters from pieces found by name in the asset bundles: body by race and
/// armour, costume mesh, skins, class face, hair, weapons and mount. The local player, the
/// spawner, the equipment refresh and the lobby preview all go through here so they build the
/// same character. Static and main-thread only; every lookup falls through its candidates and a
/// missing piece leaves the character as it was.
/// </summary>
internal static class CharacterAssembly
{
    /// <summary>
    /// A piece is recognised by its object name alone, so the prefix must be the start of the name,
    /// as in EquippedWeapon_19_R. UnderBodyExcluded also tests for the common start Equipped, which
    /// a new prefix has to share to be left out of the foot measurement.
    /// </summary>
    public const string WeaponPrefix = "EquippedWeapon_";
    public const string HairPrefix = "EquippedHair_";
    public const string MountPrefix = "EquippedMount_";
    public const string SashPrefix = "EquippedSash_";
    public const string CostumePrefix = "EquippedCostumeMesh_";
    public const string LegacyDiffuseShader = "Diffuse";
    public const string StandardShader = "Standard";

    /// <summary>
    /// A prefix missing from this list would make that piece's bones count as the character's own,
    /// and later hair or costumes could be bound to bones that vanish with the piece.
    /// </summary>
    private static readonly string[] EquipmentPrefixes = { WeaponPrefix, HairPrefix, MountPrefix, SashPrefix, CostumePrefix };

    /// <summary>
    /// The class and gender words build asset names, the two folders narrow path searches, and
    /// Controller is the animator controller's base name.
    /// </summary>
    private sealed record RaceRow(string ClassWord, string GenderWord, string Folder, string HairFolder, string Controller);

    /// <summary>
    /// The position in this table is the race number, so the order must not change. Entries four
    /// apart share a class, and other methods use race % 4 for it: race 5 is the male assassin, and
    /// 5 % 4 = 1 is the assassin class.
    /// </summary>
    private static readonly RaceRow[] Races =
    {
        new("warrior", "male", "warrior 1/male", "warrior 1/male/hair", "WarriorM"),
        new("assassin", "female", "assassin/female", "assassin/female/hair", "AssassinF"),
        new("sura", "male", "sura/male", "sura/male/hair", "SuraM"),
        new("shaman", "female", "shaman/female", "shaman/female/hair", "ShamanF"),
        new("warrior", "female", "warrior 1/female", "warrior 1/female/hair", "WarriorF"),
        new("assassin", "male", "assassin/male", "assassin/male/hair", "AssassinM"),
        new("sura", "female", "sura/female", "sura/female/hair", "SuraF"),
        new("shaman", "male", "shaman/male", "shaman/male/hair", "ShamanM"),
    };

    /// <summary>
    /// Race numbers above 7 get the first row, the male warrior, so path and name lookups have a
    /// value for them.
    /// </summary>
    private static RaceRow Row(ushort race) => race < Races.Length ? Races[race] : Races[0];

    public static string GetClassGenderFolderSubpath(ushort race) => Row(race).Folder;
    public static string GetHairFolderSubpath(ushort race) => Row(race).HairFolder;
    public static string GetControllerName(ushort race) => Row(race).Controller;

    // ---- Lookups -------------------------------------------------------------------------------

    private static Template? TemplateIn(string name, string folder) => VelmoraAssetManager.TryLoadAssetMatchingPath<Template>(name, folder);
    /// <summary>
    /// The name may include the end of a path, such as male/sk_warrior_4_1, whereas TemplateIn
    /// takes the folder separately.
    /// </summary>
    private static Template? TemplateByName(string name) => VelmoraAssetManager.TryLoadAssetByBaseName<Template>(name);
    private static Texture2D? TextureIn(string name, string folder) => VelmoraAssetManager.TryLoadAssetMatchingPath<Texture2D>(name, folder);
    private static Texture2D? TextureByName(string name) => VelmoraAssetManager.TryLoadAssetByBaseName<Texture2D>(name);

    // These caches are filled by every runtime of the process from its own thread.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Shader?> ShaderCache = new(StringComparer.Ordinal);

    public static Shader? GetCachedShader(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // A null result is stored too, so a shader name that is not found is searched once and
        // stays null for later callers. Two threads may both miss and search; the later store
        // wins.
        if (!ShaderCache.TryGetValue(name, out var s)) ShaderCache[name] = s = Shader.Find(name);
        return s;
    }

    /// <summary>
    /// Standard is used when Diffuse cannot be found. If both are missing the result is null, and
    /// the material code then keeps the shader of the material it copies.
    /// </summary>
    private static Shader? CharacterShader() => GetCachedShader(LegacyDiffuseShader) ?? GetCachedShader(StandardShader);

    // ---- Equipment children --------------------------------------------------------------------

    public static bool HasEquipmentPrefix(string name)
    {
        foreach (var p in EquipmentPrefixes)
            if (name.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>True when the transform or an ancestor below the root is an added piece.</summary>
    public static bool IsChildOfEquipment(Transform? t, Transform? root)
    {
        // The walk starts at the transform itself and stops before the root, so the root's own
        // name does not matter. A null transform gives false.
        for (var cur = t; cur != null && cur != root; cur = cur.Parent)
            if (HasEquipmentPrefix(cur.SceneObject.Name)) return true;
        return false;
    }

    /// <summary>
    /// The same walk for a single kind of piece; the animator search uses it to pass over the mount
    /// but not the other pieces.
    /// </summary>
    private static bool UnderPrefix(Transform t, Transform root, string prefix)
    {
        for (var cur = t; cur != null && cur != root; cur = cur.Parent)
            if (cur.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Lists the root and its descendants, parents before children. Callers work on this list, so
    /// they can detach objects while looping without disturbing the walk.
    /// </summary>
    private static void Walk(Transform t, List<Transform> output)
    {
        output.Add(t);
        foreach (var c in t.Children) Walk(c, output);
    }

    /// <summary>The character's own transforms (root and added pieces left out), by name, any case, first wins.</summary>
    private static Dictionary<string, Transform> IndexOwnTransforms(Transform root)
    {
        var all = new List<Transform>();
        Walk(root, all);
        var map = new Dictionary<string, Transform>(StringComparer.OrdinalIgnoreCase);
        // Costumes and hair come with bones named like the body's. Leaving them out keeps a new
        // piece from being tied to the skeleton of another piece.
        foreach (var t in all)
            if (t != root && !IsChildOfEquipment(t, root)) map.TryAdd(t.SceneObject.Name, t);
        return map;
    }

    /// <summary>
    /// Unlike the index by name, this keeps duplicates and the parent-first order, which decides
    /// the winner in the bone and hand searches.
    /// </summary>
    private static List<Transform> OwnTransforms(Transform root)
    {
        var all = new List<Transform>();
        Walk(root, all);
        return all.Where(t => t != root && !IsChildOfEquipment(t, root)).ToList();
    }

    /// <summary>Deactivates, detaches and destroys every descendant whose name starts with the prefix.</summary>
    public static void RemoveDescendants(SceneObject root, string prefix)
    {
        // The list is completed before the first removal because detaching changes the Children
        // collections being walked.
        var all = new List<Transform>();
        Walk(root.Transform, all);
        foreach (var t in all)
        {
            if (t == root.Transform || !t.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal) || t.SceneObject.IsDestroyed) continue;
            DestroyDetached(t.SceneObject);
        }
    }

    /// <summary>Deactivates, detaches and destroys, so searches of the character no longer see it this frame.</summary>
    internal static void DestroyDetached(SceneObject obj)
    {
        obj.SetActive(false);
        obj.Transform.SetParent(null, true);
        SceneObject.Destroy(obj);
    }

    /// <summary>
    /// An attached piece has to follow the character's skeleton, so the animators and model
    /// instances on its top object are removed before they can pose it separately.
    /// </summary>
    private static void RemoveOwnAnimator(SceneObject piece)
    {
        foreach (var a in piece.GetComponents<Animator>()) Component.Destroy(a);
        foreach (var m in piece.GetComponents<ModelInstance>()) Component.Destroy(m);
    }

    // ---- Body ----------------------------------------------------------------------------------

    public static string ResolveArmorSuffix(ushort armorVnum) => armorVnum switch
    {
        0 => "novice",
        >= 11971 and <= 11974 => "lord",
        >= 20750 and <= 21999 => "8_1",
        >= 20500 and <= 20749 => "7_1",
        >= 20000 and <= 20499 => "6_1",
        >= 12050 and <= 12099 => "5_1",
        _ => "4_1",
    };

    /// <summary>
    /// Database stems may contain hyphens while templates use underscores, so warrior_4-1 is tried
    /// as sk_warrior_4_1, then warrior_4_1, then sk_warrior_4-1. A null result tells callers that
    /// the armour has no full body in this folder.
    /// </summary>
    private static Template? WholeBodyArmor(string folder, string stem)
    {
        var m = stem.Replace('-', '_');
        return TemplateIn("sk_" + m, folder) ?? TemplateIn(m, folder) ?? TemplateIn("sk_" + stem, folder);
    }

    /// <summary>
    /// Names the body an armour asks for: the model stem with underscores if a full-body template
    /// exists, otherwise the range suffix such as 7_1. Armours with the same key can use the same
    /// spawned body; ApplyArmorCostumeAndSkin compares it with the key of the body it was given.
    /// </summary>
    public static string ResolveArmorModelKey(ushort race, ushort armorVnum)
    {
        if (OrvaneDatabase.TryGetArmorMsm(race, armorVnum, out var model, out _) && !string.IsNullOrEmpty(model)
            && WholeBodyArmor(Row(race).Folder, model) != null)
            return model.Replace('-', '_');
        return ResolveArmorSuffix(armorVnum);
    }

    public static Template? TryLoadCharacterModelFromBundle(ushort race, ushort armorVnum)
    {
        // Here an unknown race yields no body, unlike Row, which would turn it into a male
        // warrior.
        if (race > 7) return null;
        var row = Row(race);
        string c = row.ClassWord, g = row.GenderWord, f = row.Folder, k = OrvaneDatabase.GetRaceKey(race);
        if (OrvaneDatabase.TryGetArmorMsm(race, armorVnum, out var model, out _) && !string.IsNullOrEmpty(model))
        {
            var m = model.Replace('-', '_');
            var body = TemplateIn("sk_" + m, f) ?? TemplateIn(m, f) ?? TemplateIn("sk_" + model, f) ?? TemplateIn(model, f);
            if (body != null) return body;
            // The armour exists as a costume to be laid over a body, so a plain 4_1 or novice body
            // is returned for it. The costume itself is added later by ApplyArmorCostumeAndSkin.
            if ((TemplateByName("pccostumetemplates/" + k + "_" + model) ?? TemplateByName(k + "_" + model)) != null)
                return TemplateByName(g + "/sk_" + c + "_4_1") ?? TemplateByName(g + "/sk_" + c + "_novice");
        }
        // With no usable database model, the number range decides. Race 0 with armour 20600 tries
        // male/sk_warrior_7_1, then male/sk_warrior_4_1, then male/sk_warrior_novice; the middle
        // lookup is skipped when the suffix is already 4_1.
        var s = ResolveArmorSuffix(armorVnum);
        return TemplateByName(g + "/sk_" + c + "_" + s)
            ?? (s != "4_1" ? TemplateByName(g + "/sk_" + c + "_4_1") : null)
            ?? TemplateByName(g + "/sk_" + c + "_novice");
    }

    /// <summary>
    /// Sources are tried in order: packaged resource, asset bundle, the hub's fields and last the
    /// male warrior's controller. The hub may be null, and the result is null if the last lookup
    /// fails as well.
    /// </summary>
    public static AnimatorController? GetAnimatorControllerForRace(ushort race, GameNetworkManager? hub)
    {
        var n = Row(race).Controller;
        var packaged = LoadPackagedController("CombatControllers/" + n);
        if (packaged != null) return packaged;
        var found = VelmoraAssetManager.TryLoadAssetByBaseName<AnimatorController>("controllers/" + n)
            ?? VelmoraAssetManager.TryLoadAssetByBaseName<AnimatorController>(n);
        if (found != null) return found;
        if (hub != null)
        {
            // Both genders of a class share one hub field, so race 3 and race 7 both take the
            // shaman controller.
            var byClass = (race % 4) switch
            {
                2 => hub.suraAnimatorController,
                3 => hub.shamanAnimatorController,
                1 => hub.ninjaAnimatorController,
                _ => hub.playerAnimatorController,
            };
            // An unset class field falls back to the hub's player controller; if that is unset
            // too, the search goes on below.
            if ((byClass ?? hub.playerAnimatorController) is { } c) return c;
        }
        return VelmoraAssetManager.TryLoadAssetByBaseName<AnimatorController>("WarriorM");
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, AnimatorController?> PackagedControllers = new(StringComparer.Ordinal);

    private static AnimatorController? LoadPackagedController(string name)
    {
        if (PackagedControllers.TryGetValue(name, out var cached)) return cached;
        AnimatorController? result = null;
        var res = Runtime.Current?.Resources;
        if (res != null && res.TryLoadBytes(name + BundlePaths.ControllerExtension, out var bytes))
            result = AnimatorController.FromJson(System.Text.Encoding.UTF8.GetString(bytes), out _);
        // Failures are stored as null, so a name that could not be loaded is not read or parsed
        // again in this process.
        PackagedControllers[name] = result;
        return result;
    }

    /// <summary>The rider's own controller: the first animator not under the mount.</summary>
    public static Animator? GetCharacterOwnAnimator(SceneObject? root)
    {
        if (root == null) return null;
        // Inactive objects are included, so the rider's animator is found while the character is
        // hidden.
        foreach (var a in root.GetComponentsInChildren<Animator>(true))
            if (!UnderPrefix(a.Transform, root.Transform, MountPrefix)) return a;
        return null;
    }

    // ---- Armour, costume and skins -------------------------------------------------------------

    private static IEnumerable<SkinnedMeshRenderer> OwnSkinned(SceneObject root) =>
        root.GetComponentsInChildren<SkinnedMeshRenderer>(true).Where(r => !IsChildOfEquipment(r.Transform, root.Transform));

    /// <summary>
    /// The key names the body that was spawned; null or empty means unknown, and the armour's
    /// full-body template is then taken to be the one in place. Calling this again with other
    /// armour starts from the bare body, because the first two steps undo an earlier costume.
    /// </summary>
    public static void ApplyArmorCostumeAndSkin(SceneObject? root, ushort race, ushort armorVnum, string? spawnedArmorKey)
    {
        if (root == null) return;
        RemoveDescendants(root, CostumePrefix);
        // DressCostume hides body renderers, so they are switched on again here. Without this,
        // changing from a costume to plain armour would leave the body invisible.
        foreach (var r in OwnSkinned(root)) r.Enabled = true;
        var shader = CharacterShader();
        var face = GetClassFaceTexture(race);
        var row = Row(race);
        OrvaneDatabase.TryGetArmorMsm(race, armorVnum, out var model, out var skin);
        model ??= ""; skin ??= "";
        if (model.Length == 0 && skin.Length == 0)
        {
            // These armour numbers have a default when the database has no names for them: race 0
            // gets model warrior_4-1 and skin warrior_4-2. Other armours without names keep their
            // body materials and get just the face and effects.
            if (armorVnum is >= 12010 and <= 12049)
            {
                model = row.ClassWord + "_4-1";
                skin = row.ClassWord + "_4-2";
            }
            else
            {
                FinishArmor(root, race, armorVnum, shader);
                return;
            }
        }
        var k = OrvaneDatabase.GetRaceKey(race);
        var f = row.Folder;
        // Without a skin name the model stem doubles as the texture name.
        var t = skin.Length > 0 ? skin : model;
        Texture2D? single = null;
        List<(string Key, Texture2D Texture)>? list = null;
        if (t.Length > 0)
        {
            // A skin can name several textures, as in body=stem1;arms=stem2. A part without an
            // equals sign gets an empty key and is matched by position alone.
            if (t.Contains(';') || t.Contains('='))
            {
                list = new List<(string, Texture2D)>();
                foreach (var raw in t.Split(';', StringSplitOptions.RemoveEmptyEntries))
                {
                    var part = raw.Trim();
                    string key = "", stem = part;
                    var eq = part.IndexOf('=');
                    if (eq >= 0) { key = part[..eq].Trim().ToLowerInvariant(); stem = part[(eq + 1)..].Trim(); }
                    var tex = LoadPcSkinTextureByStem(stem, k, f);
                    // A texture that fails to load takes no place in the list, so the parts after
                    // it move up one position. The first one that loads also serves as the
                    // fallback for unmatched materials.
                    if (tex == null) continue;
                    list.Add((key, tex));
                    single ??= tex;
                }
            }
            else single = LoadPcSkinTextureByStem(t, k, f);
        }
        // True when the armour is a full body and that body is taken to be already spawned, so
        // retexturing is enough. If the character still has another body, the costume route below
        // is tried instead.
        var wholeBody = model.Length > 0
            && (string.IsNullOrEmpty(spawnedArmorKey) || string.Equals(spawnedArmorKey, ResolveArmorModelKey(race, armorVnum), StringComparison.OrdinalIgnoreCase))
            && WholeBodyArmor(f, model) != null;
        if (!wholeBody && model.Length > 0)
        {
            var costume = TemplateByName("pccostumetemplates/" + k + "_" + model) ?? TemplateByName(k + "_" + model)
                ?? TemplateByName("pccostumetemplates/" + (k + "_" + model).Replace('_', '-'));
            // A true result ends the method, since DressCostume has done the face and effects
            // itself. If it fails, the body is painted with the same textures as if there were no
            // costume.
            if (costume != null && DressCostume(root, costume, armorVnum, race, shader, single, face, list)) return;
        }
        if (single != null || list is { Count: > 0 })
            foreach (var r in OwnSkinned(root)) ApplySkinTextureToRenderer(r, single, shader, face, list);
        FinishArmor(root, race, armorVnum, shader);
    }

    /// <summary>
    /// Ends the routes that leave the body visible. Faces are handled first, so the armour effects
    /// are applied to the final face materials.
    /// </summary>
    private static void FinishArmor(SceneObject root, ushort race, ushort armorVnum, Shader? shader)
    {
        EnsureAuthenticFaceMaterials(root, race, shader);
        VelmoraEffectsManager.ApplyOrvaneSpecularToArmor(root, armorVnum);
        VelmoraEffectsManager.AttachArmorRefineAndSmokeEffects(root, armorVnum, race);
    }

    private static bool DressCostume(SceneObject root, Template template, ushort armorVnum, ushort race, Shader? shader,
        Texture2D? single, Texture2D? face, List<(string Key, Texture2D Texture)>? list)
    {
        // The bones are indexed before the costume is instantiated. It enters the hierarchy
        // without its prefix, so a later index would mix its bones with the body's.
        var bones = IndexOwnTransforms(root.Transform);
        // Costume bones with no counterpart follow the pelvis, or Bip01 if there is no pelvis;
        // with neither, Rebind uses the root.
        var pelvis = bones.TryGetValue("Bip01 Pelvis", out var p) ? p : bones.TryGetValue("Bip01", out var b) ? b : null;
        var obj = template.Instantiate(root.Transform);
        if (obj == null) return false;
        obj.Name = CostumePrefix + armorVnum;
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
        RemoveOwnAnimator(obj);
        var skinned = obj.GetComponentsInChildren<SkinnedMeshRenderer>(true);
        var costumeHasFace = false;
        foreach (var r in skinned)
        {
            // Tested before the materials are replaced, so the answer rests on the costume's own
            // object, material and texture names.
            if (IsFaceRenderer(r)) costumeHasFace = true;
            Rebind(r, bones, pelvis, root.Transform);
            r.UpdateWhenOffscreen = true;
            ApplySkinTextureToRenderer(r, single, shader, face, list);
        }
        // A costume without skinned meshes cannot follow the skeleton. It is removed and false is
        // returned while the body renderers are still enabled.
        if (skinned.Count == 0)
        {
            DestroyDetached(obj);
            return false;
        }
        // The meshes now point at the body's bones, so the costume's own bone branches are no
        // longer needed. Doing this before Rebind would remove bones that are still in use.
        DestroyEmptyChildren(obj);
        // The costume replaces the body, so the body's renderers go dark except for its face. When
        // the costume brings a face, the body's face is hidden too, or the two would overlap.
        foreach (var r in OwnSkinned(root)) r.Enabled = !costumeHasFace && IsFaceRenderer(r);
        EnsureAuthenticFaceMaterials(root, race, shader);
        SanitizeRendererMaterials(obj);
        VelmoraEffectsManager.ApplyOrvaneSpecularToArmor(root, armorVnum);
        VelmoraEffectsManager.AttachArmorRefineAndSmokeEffects(root, armorVnum, race);
        return true;
    }

    /// <summary>Points the piece's bones at the character's bones of the same name, else the fallback, else the root.</summary>
    private static void Rebind(SkinnedMeshRenderer r, Dictionary<string, Transform> bones, Transform? fallback, Transform root)
    {
        if (r.Bones.Length > 0 && bones.Count > 0)
        {
            // The stored names are used if they cover the bones; otherwise they are read from the
            // bone transforms, with an empty name for a null bone.
            var names = r.BoneNames.Length >= r.Bones.Length ? r.BoneNames : r.Bones.Select(x => x?.SceneObject.Name ?? "").ToArray();
            // Vertices refer to bones by index, so the new array must keep the length and order of
            // the old one. An unmatched bone gets a substitute instead of being dropped.
            var mapped = new Transform?[r.Bones.Length];
            for (var i = 0; i < mapped.Length; i++)
                mapped[i] = bones.TryGetValue(names[i], out var t) ? t : fallback ?? root;
            r.Bones = mapped;
            r.BoneNames = names;
        }
        // The root bone is matched by its stored name first, then by its transform's name. With no
        // match and no fallback it stays as it was.
        var rootName = !string.IsNullOrEmpty(r.RootBoneName) ? r.RootBoneName : r.RootBone?.SceneObject.Name;
        if (rootName != null && bones.TryGetValue(rootName, out var rb)) r.RootBone = rb;
        else if (fallback != null) r.RootBone = fallback;
    }

    private static bool HoldsRenderer(Transform t) => t.SceneObject.GetComponentInChildren<Renderer>(true) != null;

    private static void DestroyEmptyChildren(SceneObject obj)
    {
        // The children are copied to an array because detaching changes the collection. A direct
        // child with a renderer somewhere below it is kept whole.
        foreach (var c in obj.Transform.Children.ToArray())
            if (!HoldsRenderer(c)) DestroyDetached(c.SceneObject);
    }

    /// <summary>
    /// Tries the race's skin folder, then the class folder with and without the t_ prefix, then a
    /// search by name. For warrior_4-2 the spellings are the stem itself, warrior-4-2 and
    /// warrior_4_2. An empty stem or no match gives null.
    /// </summary>
    public static Texture2D? LoadPcSkinTextureByStem(string? stem, string raceKey, string classFolder)
    {
        if (string.IsNullOrEmpty(stem)) return null;
        var u = stem.Replace('-', '_');
        var d = stem.Replace('_', '-');
        var skins = "pcskins/" + raceKey;
        return TextureIn(stem, skins) ?? TextureIn(d, skins) ?? TextureIn(u, skins)
            ?? TextureIn("t_" + u, classFolder) ?? TextureIn("t_" + stem, classFolder)
            ?? TextureIn(u, classFolder) ?? TextureIn(stem, classFolder)
            ?? TextureByName(raceKey + "/" + stem) ?? TextureByName(raceKey + "/" + d);
    }

    /// <summary>
    /// Null means no face texture was found, and the callers then leave face materials as they are.
    /// </summary>
    public static Texture2D? GetClassFaceTexture(ushort race)
    {
        var row = Row(race);
        var k = OrvaneDatabase.GetRaceKey(race);
        var c = row.ClassWord;
        return TextureIn("t_" + c + "_face", row.Folder) ?? TextureIn(c + "_face", "pcskins/" + k) ?? TextureByName(k + "/" + c + "_face");
    }

    /// <summary>
    /// Either the material's name or its texture's name is enough, in any letter case.
    /// </summary>
    public static bool IsFaceMaterial(Material? m) =>
        m != null && (m.Name.Contains("face", StringComparison.OrdinalIgnoreCase)
            || m.MainTexture is { } t && t.Name.Contains("face", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// A mesh with mixed materials is not a face renderer; its face slots are recognised one by one
    /// through IsFaceMaterial. The length test matters because All is true for an empty array.
    /// </summary>
    public static bool IsFaceRenderer(Renderer? r)
    {
        if (r == null) return false;
        if (r.SceneObject.Name.Contains("face", StringComparison.OrdinalIgnoreCase)) return true;
        var mats = r.SharedMaterials;
        return mats.Length > 0 && mats.All(IsFaceMaterial);
    }

    /// <summary>
    /// Works on a copy because the material may be shared with other characters. The word face is
    /// kept in or added to the name so that later passes still recognise it, and white leaves the
    /// texture untinted.
    /// </summary>
    private static Material FaceCopy(Material? m, Shader? shader, Texture2D face)
    {
        var copy = m != null ? new Material(m) : new Material(shader, "Face");
        if (!copy.Name.Contains("face", StringComparison.OrdinalIgnoreCase)) copy.Name += "_Face";
        if (shader != null) copy.Shader = shader;
        copy.MainTexture = face;
        copy.Color = EColor.White;
        return copy;
    }

    /// <summary>
    /// Replaces materials slot by slot with textured copies. A slot for which no texture is found
    /// keeps its present material.
    /// </summary>
    public static void ApplySkinTextureToRenderer(Renderer? r, Texture2D? skin, Shader? shader, Texture2D? face, List<(string Key, Texture2D Texture)>? list)
    {
        if (r == null) return;
        var mats = r.SharedMaterials;
        if (mats.Length == 0) return;
        var faceRenderer = IsFaceRenderer(r);
        var result = new Material?[mats.Length];
        var bodyIndex = 0;
        for (var i = 0; i < mats.Length; i++)
        {
            var m = mats[i];
            result[i] = m;
            if (faceRenderer || IsFaceMaterial(m))
            {
                if (face != null) result[i] = FaceCopy(m, shader, face);
                continue;
            }
            // Face slots do not advance bodyIndex. With slots body, face, body and two textures
            // without keys, the first goes to slot 0 and the second to slot 2.
            var tex = MatchMultiSkinForMaterial(m, skin, list, bodyIndex++);
            if (tex == null) continue;
            var copy = m != null ? new Material(m) : new Material(shader, "Skin");
            if (shader != null) copy.Shader = shader;
            copy.MainTexture = tex;
            copy.Color = EColor.White;
            result[i] = copy;
        }
        r.SharedMaterials = result;
    }

    /// <summary>
    /// With no list, the single texture serves. Otherwise keys are compared with the material and
    /// texture names first, and position decides if no key fits.
    /// </summary>
    public static Texture2D? MatchMultiSkinForMaterial(Material? m, Texture2D? fallback, List<(string Key, Texture2D Texture)>? list, int index)
    {
        if (list == null || list.Count == 0) return fallback;
        var name = (m?.Name ?? "").ToLowerInvariant();
        var texName = (m?.MainTexture?.Name ?? "").ToLowerInvariant();
        foreach (var (key, tex) in list)
        {
            if (key.Length == 0) continue;
            // Hyphens and underscores count as the same, so the key upper-body also matches a
            // material named m_upper_body.
            foreach (var variant in new[] { key, key.Replace('-', '_'), key.Replace('_', '-') })
                if (name.Contains(variant, StringComparison.Ordinal) || texName.Contains(variant, StringComparison.Ordinal)) return tex;
        }
        // The entry is taken by position even if it has a key. Body slots beyond the end of the
        // list get the fallback texture.
        return index < list.Count ? list[index].Texture : fallback;
    }

    /// <summary>
    /// Puts the class face on face slots of the character's own meshes and leaves other slots and
    /// added pieces alone. Without a face texture it does nothing.
    /// </summary>
    public static void EnsureAuthenticFaceMaterials(SceneObject? root, ushort race, Shader? shader)
    {
        if (root == null) return;
        var face = GetClassFaceTexture(race);
        if (face == null) return;
        foreach (var r in OwnSkinned(root))
        {
            var mats = r.SharedMaterials;
            if (mats.Length == 0) continue;
            var all = IsFaceRenderer(r);
            var changed = false;
            var result = (Material?[])mats.Clone();
            for (var i = 0; i < mats.Length; i++)
            {
                if (!all && !IsFaceMaterial(mats[i])) continue;
                result[i] = FaceCopy(mats[i], shader, face);
                changed = true;
            }
            if (changed) r.SharedMaterials = result;
        }
    }

    // ---- Height and renderers ------------------------------------------------------------------

    private static Transform? FindBone(List<Transform> own, string lowered) =>
        own.FirstOrDefault(t => { var n = t.SceneObject.Name.ToLowerInvariant(); return n == lowered || n.EndsWith(lowered, StringComparison.Ordinal); });

    /// <summary>
    /// The limit is on the squared diagonal, so bounds shorter than 0.01 across count as empty.
    /// Such bounds would distort the highest and lowest points measured below.
    /// </summary>
    private static bool Degenerate(Bounds b) => b.Size.LengthSquared() < 0.0001f;

    /// <summary>
    /// Multiplies the present scale so that the character reaches the target height, measured from
    /// the bones if possible and from renderer bounds otherwise.
    /// </summary>
    public static void NormalizeCharacterScale(SceneObject? root, float targetHeight)
    {
        if (root == null) return;
        var own = OwnTransforms(root.Transform);
        var head = FindBone(own, "bip01 head");
        var lf = FindBone(own, "bip01 l foot");
        var rf = FindBone(own, "bip01 r foot");
        if (head != null && (lf != null || rf != null))
        {
            // The lower foot counts. A missing foot becomes the largest float, so the minimum
            // picks the one that exists.
            var foot = Math.Min(lf?.Position.Y ?? float.MaxValue, rf?.Position.Y ?? float.MaxValue);
            var span = head.Position.Y - foot;
            if (span > 0.1f)
            {
                // Head bone to foot is taken as 84 percent of full height. For a target of 1.8 and
                // a span of 1.26 the factor is 1.512 / 1.26 = 1.2; a second call would measure
                // 1.512 and change nothing. The clamp limits one call to between 0.35 and 3 times.
                root.Transform.LocalScale *= Math.Clamp(targetHeight * 0.84f / span, 0.35f, 3f);
                return;
            }
        }
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var r in root.GetComponentsInChildren<Renderer>(true))
        {
            // A raised weapon or a mount would otherwise count as body height and shrink the
            // character.
            if (IsChildOfEquipment(r.Transform, root.Transform)) continue;
            var b = r.Bounds;
            if (Degenerate(b)) continue;
            top = MathF.Max(top, b.Max.Y);
            bottom = MathF.Min(bottom, b.Min.Y);
        }
        // If no renderer had usable bounds, top minus bottom is negative and the scale stays as it
        // is.
        if (top - bottom > 0.05f) root.Transform.LocalScale *= Math.Clamp(targetHeight / (top - bottom), 0.35f, 3f);
    }

    /// <summary>
    /// Returns how far the lowest visible body point lies below the root, so a caller can raise the
    /// character by that much. While mounted the answer is 0.
    /// </summary>
    public static float ComputeFeetGroundOffset(SceneObject? root)
    {
        if (root == null) return 0f;
        if (root.GetComponent<VelmoraMountSeat>() is { IsMountedActive: true }) return 0f;
        var lowest = float.MaxValue;
        foreach (var r in root.GetComponentsInChildren<Renderer>(false))
        {
            // A body hidden under a costume is still in the hierarchy, but must not decide where
            // the feet are.
            if (!r.Enabled) continue;
            if (UnderBodyExcluded(r.Transform, root.Transform)) continue;
            var b = r.Bounds;
            if (Degenerate(b)) continue;
            lowest = MathF.Min(lowest, b.Min.Y);
        }
        if (lowest == float.MaxValue) return 0f;
        // With the root at 10 and the lowest point at 9.7 the offset is 0.3. A body wholly above
        // its root gives 0, and the cap of 1.35 limits the effect of very low bounds.
        return Math.Clamp(root.Transform.Position.Y - lowest, 0f, 1.35f);
    }

    private static bool UnderBodyExcluded(Transform t, Transform root)
    {
        for (var cur = t; cur != null && cur != root; cur = cur.Parent)
        {
            var n = cur.SceneObject.Name;
            // A costume stands in for the body, so its meshes are measured. The test must come
            // first because the costume prefix also starts with Equipped.
            if (n.StartsWith(CostumePrefix, StringComparison.Ordinal)) continue;
            if (n.StartsWith("Equipped", StringComparison.Ordinal) || n.StartsWith("Velmora", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public static void ConfigureCharacterRenderers(SceneObject? root)
    {
        if (root == null) return;
        foreach (var r in root.GetComponentsInChildren<SkinnedMeshRenderer>(true)) r.UpdateWhenOffscreen = true;
        SanitizeRendererMaterials(root);
    }

    /// <summary>
    /// Holds the ids of materials already treated, shared by all characters, so repeated equipment
    /// changes do not process the same material again.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte> SanitizedMaterialIds = new();

    /// <summary>Gives bundle materials the engine's own shader of the same name and a matte standard look.</summary>
    public static void SanitizeRendererMaterials(SceneObject? root)
    {
        if (root == null) return;
        foreach (var r in root.GetComponentsInChildren<Renderer>(true)) SanitizeRenderer(r);
    }

    public static void SanitizeRenderer(Renderer? r)
    {
        if (r == null) return;
        if (r is SkinnedMeshRenderer s) s.UpdateWhenOffscreen = true;
        foreach (var m in r.SharedMaterials)
        {
            if (m == null) continue;
            // Keeps the set from growing without limit. Forgetting the ids costs repeated work, as
            // treating a material twice sets the same values again.
            if (SanitizedMaterialIds.Count > 8192) SanitizedMaterialIds.Clear();
            if (!SanitizedMaterialIds.TryAdd(m.InstanceId, 0)) continue;
            // The change is made on the shared material itself and shows on other renderers that
            // use it. If no shader of that name is found, the present one stays.
            var own = GetCachedShader(m.Shader.Name);
            if (own != null && !ReferenceEquals(own, m.Shader)) m.Shader = own;
            // Checked after the possible swap, so the properties are tested on the shader that
            // will be used.
            if (m.Shader.Name == StandardShader)
            {
                if (m.HasProperty("_Glossiness")) m.SetFloat("_Glossiness", 0.04f);
                if (m.HasProperty("_Metallic")) m.SetFloat("_Metallic", 0f);
            }
        }
    }

    // ---- Hair ----------------------------------------------------------------------------------

    public static void AttachHairToCharacter(SceneObject? root, ushort race, ushort hairVnum)
    {
        if (root == null) return;
        // The old hair goes before the new one is looked up, so a hair number without a model
        // leaves the character with no added hair.
        RemoveDescendants(root, HairPrefix);
        var h = Row(race).HairFolder;
        var k = OrvaneDatabase.GetRaceKey(race);
        OrvaneDatabase.TryGetHairMsm(race, hairVnum, out var modelStem, out var skinStem);
        Template? model = null;
        if (!string.IsNullOrEmpty(modelStem))
            model = TemplateIn("sk_" + modelStem, h) ?? TemplateIn(modelStem, h) ?? TemplateByName("pccostumetemplates/" + k + "_" + modelStem);
        // Maps a hair number onto styles 1 to 30: 0 and 30 give style 1, and 31 gives style 2. It
        // chooses the model if the database names none that loads, and the texture if no named
        // skin is found.
        var n = hairVnum % 30 + 1;
        var texNumber = n;
        if (model == null)
        {
            model = TemplateIn($"sk_hair_{n}_1", h);
            if (model == null && n != 1)
            {
                model = TemplateIn("sk_hair_1_1", h);
                // When style 1 lends its mesh, its texture is used too, because a texture made for
                // another style need not fit that mesh.
                if (model != null) texNumber = 1;
            }
            model ??= TemplateIn($"hair_{n}_1", h) ?? TemplateByName("sk_hair_1_1");
        }
        if (model == null) return;
        // Indexed before instantiating, as for costumes, so the hair's own bones stay out of the
        // map.
        var bones = IndexOwnTransforms(root.Transform);
        var head = bones.Values.FirstOrDefault(t => { var l = t.SceneObject.Name.ToLowerInvariant(); return l.EndsWith("head", StringComparison.Ordinal) || l.Contains("bip01 head", StringComparison.Ordinal); });
        var hair = model.Instantiate(root.Transform);
        if (hair == null) return;
        hair.Name = HairPrefix + hairVnum;
        hair.Transform.LocalPosition = Vector3.Zero;
        hair.Transform.LocalRotation = Quaternion.Identity;
        hair.Transform.LocalScale = Vector3.One;
        RemoveOwnAnimator(hair);
        Texture2D? tex = null;
        if (!string.IsNullOrEmpty(skinStem))
            tex = TextureIn(skinStem, "pcskins/" + k) ?? TextureIn("t_" + skinStem, h) ?? TextureIn(skinStem, h) ?? TextureByName(k + "/" + skinStem);
        tex ??= TextureIn($"t_hair_{texNumber}_1", h) ?? TextureIn("t_hair_1_1", h);
        var shader = CharacterShader();
        var skinned = hair.GetComponentsInChildren<SkinnedMeshRenderer>(true);
        foreach (var r in skinned)
        {
            // Hair bones unknown to the body follow the head, whereas costume bones fall back to
            // the pelvis. Meshes without a bone array get just a root bone below.
            if (r.Bones.Length > 0 && bones.Count > 0) Rebind(r, bones, head, root.Transform);
            else
            {
                var rootName = !string.IsNullOrEmpty(r.RootBoneName) ? r.RootBoneName : r.RootBone?.SceneObject.Name;
                if (rootName != null && bones.TryGetValue(rootName, out var rb)) r.RootBone = rb;
                else if (head != null) r.RootBone = head;
            }
            r.UpdateWhenOffscreen = true;
            var mats = r.SharedMaterials;
            var result = new Material?[mats.Length];
            for (var i = 0; i < mats.Length; i++)
            {
                var m = mats[i];
                var hadTexture = m?.MainTexture != null;
                // An empty slot gets a new material if a shader is available; otherwise it stays
                // null.
                var copy = m != null ? new Material(m) : shader != null ? new Material(shader, "Hair") : null;
                if (copy == null) continue;
                if (shader != null) copy.Shader = shader;
                if (tex != null) copy.MainTexture = tex;
                // White shows a texture in its own colours. With no texture at all, a dark brown
                // keeps the hair from appearing plain white.
                copy.Color = tex != null || hadTexture ? EColor.White : new EColor(0.18f, 0.14f, 0.11f);
                result[i] = copy;
            }
            r.SharedMaterials = result;
        }
        // Skinned hair follows through its bones and can drop its spare branches. Unskinned hair
        // has nothing that moves it, so it is hung on the head bone.
        if (skinned.Count > 0) DestroyEmptyChildren(hair);
        else if (head != null) hair.Transform.SetParent(head, false);
        SanitizeRendererMaterials(hair);
    }

    // ---- Weapons -------------------------------------------------------------------------------

    private static (float Size, float MaxSide) WeaponSize(int subtype) => subtype switch
    {
        1 => (0.88f, 0.95f),
        2 => (0.72f, 1.75f),
        3 => (0.84f, 2.15f),
        _ => (0.9f, 1.75f),
    };

    /// <summary>
    /// Gives the animator's WeaponStyle from the class and weapon subtype. Race 4 is a warrior
    /// since 4 % 4 = 0, so subtype 3 gives style 1; pairs not listed give 0.
    /// </summary>
    public static int ResolveWeaponStyleParam(ushort race, int subtype) => (race % 4, subtype) switch
    {
        (0, 3) => 1,
        (1, 2) => 2,
        (1, 1) => 1,
        (3, 4) => 1,
        _ => 0,
    };

    /// <summary>
    /// A half turn about Y is combined with a quarter turn about X, whose sign differs between the
    /// hands so that the weapons are mirrored.
    /// </summary>
    public static Quaternion GetWeaponLocalRotation(int subtype, bool isLeftHand) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, (isLeftHand ? -90f : 90f) * MathF.PI / 180f)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    public static void AttachWeaponToCharacter(SceneObject? root, ushort weaponVnum, ushort race, bool isMounted)
    {
        if (root == null) return;
        RemoveDescendants(root, WeaponPrefix);
        var subtype = OrvaneDatabase.GetWeaponSubtype(weaponVnum);
        // Set before the early returns, so taking the weapon off also puts the animator back to
        // style 0.
        GetCharacterOwnAnimator(root)?.SetInteger("WeaponStyle", weaponVnum == 0 ? 0 : ResolveWeaponStyleParam(race, subtype));
        if (weaponVnum == 0) return;
        var name = OrvaneDatabase.GetWeaponModelForVnum(weaponVnum);
        if (string.IsNullOrEmpty(name)) return;
        var template = TemplateByName("weapontemplates/" + name) ?? TemplateByName(name);
        if (template == null) return;
        var own = OwnTransforms(root.Transform);
        // Two full passes are made so that an equip socket anywhere in the skeleton wins over an
        // ordinary hand bone, even one that comes earlier in the walk.
        Transform? Hand(string[] exact, string containsFirst, string[] loose)
        {
            foreach (var t in own)
            {
                var n = t.SceneObject.Name.ToLowerInvariant();
                if (exact.Contains(n) || n.Contains(containsFirst, StringComparison.Ordinal)) return t;
            }
            foreach (var t in own)
            {
                var n = t.SceneObject.Name.ToLowerInvariant();
                if (loose.Any(l => n.Contains(l, StringComparison.Ordinal))) return t;
            }
            return null;
        }
        var right = Hand(["equip_right_hand", "equip_right"], "equip_right", ["r hand", "r_hand", "righthand", "hand_r"]);
        var left = Hand(["equip_left_hand", "equip_left"], "equip_left", ["l hand", "l_hand", "lefthand", "hand_l"]);
        // Subtype 1 is held in both hands, and subtype 5 is too while mounted. The left one is
        // skipped if there is no left hand, while a missing right hand lets the weapon hang from
        // the root.
        if (subtype == 1 || (subtype == 5 && isMounted))
        {
            SpawnWeaponOnBone(template, root, right, weaponVnum, subtype, race, false, "_R");
            if (left != null) SpawnWeaponOnBone(template, root, left, weaponVnum, subtype, race, true, "_L");
        }
        else if (subtype == 2) SpawnWeaponOnBone(template, root, left ?? right, weaponVnum, subtype, race, true, "_L");
        else SpawnWeaponOnBone(template, root, right, weaponVnum, subtype, race, false, "_R");
    }

    /// <summary>
    /// Creates one weapon, names it with the prefix so that it can be found and removed, and fits
    /// its size to the hand. Returns null when there is no template or root, or when instantiation
    /// fails.
    /// </summary>
    public static SceneObject? SpawnWeaponOnBone(Template? template, SceneObject? root, Transform? hand, ushort weaponVnum, int subtype, ushort race, bool isLeftHand, string suffix)
    {
        if (template == null || root == null) return null;
        var weapon = template.Instantiate();
        if (weapon == null) return null;
        weapon.Name = WeaponPrefix + weaponVnum + suffix;
        SanitizeRendererMaterials(weapon);
        // A held weapon must not collide with its bearer or the world, so its colliders are
        // removed before it is placed.
        foreach (var c in weapon.GetComponentsInChildren<Collider>(true)) Component.Destroy(c);
        var (s, maxSide) = WeaponSize(subtype);
        var rootScale = MathF.Abs(root.Transform.LossyScale.Y);
        // A root scale close to zero would make the divisions below explode, so 0.55 is assumed in
        // its place.
        var b = rootScale > 0.05f ? rootScale : 0.55f;
        if (hand != null)
        {
            weapon.Transform.SetParent(hand, true);
            weapon.Transform.LocalPosition = Vector3.Zero;
            weapon.Transform.LocalRotation = GetWeaponLocalRotation(subtype, isLeftHand);
            var h = hand.LossyScale;
            // Divides out the hand's scale so that the weapon has about the same world size on any
            // skeleton: size 0.9 on a hand scaled 0.01 gives 90. A hand scale near zero or not
            // finite uses the root's scale, the result is held between 0.25 and 150, and a
            // mirrored axis keeps its sign.
            static float Axis(float s, float h, float b)
            {
                var a = MathF.Abs(h);
                var v = a > 0.0005f && float.IsFinite(h) ? s / a : s / b;
                v = Math.Clamp(v, 0.25f, 150f);
                return h < 0 ? -v : v;
            }
            weapon.Transform.LocalScale = new Vector3(Axis(s, h.X, b), Axis(s, h.Y, b), Axis(s, h.Z, b));
            var bounds = CombinedBounds(weapon);
            if (bounds is { } wb)
            {
                var l = MathF.Max(wb.Size.X, MathF.Max(wb.Size.Y, wb.Size.Z));
                // Measured after the scale is set. If the longest side is 3.5 and the limit 1.75,
                // the weapon is halved. The upper bound skips absurd or infinite sizes, which
                // would shrink it to nothing.
                if (l > maxSide && l < 1_000_000f) weapon.Transform.LocalScale *= maxSide / l;
            }
        }
        else
        {
            weapon.Transform.SetParent(root.Transform, true);
            // With no hand bone the weapon floats at a fixed place beside the body, tilted by
            // about 35 degrees, at a scale that offsets the root's.
            weapon.Transform.LocalPosition = new Vector3(isLeftHand ? -0.26f : 0.62f, 0.62f, 0.14f);
            weapon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6109f);
            weapon.Transform.LocalScale = new Vector3(s / b);
        }
        if (!isLeftHand && subtype is 0 or 3) weapon.AddComponent<VelmoraBladeAura>().subtype = subtype;
        VelmoraEffectsManager.ApplyOrvaneSpecularToWeapon(weapon, weaponVnum);
        VelmoraEffectsManager.AttachWeaponGlow(weapon, weaponVnum, subtype, race, isLeftHand, -1);
        return weapon;
    }

    /// <summary>
    /// Joins the bounds of the object's renderers, inactive ones included. Null means there are
    /// none, and the caller then skips the size limit.
    /// </summary>
    private static Bounds? CombinedBounds(SceneObject obj)
    {
        Bounds? total = null;
        foreach (var r in obj.GetComponentsInChildren<Renderer>(true))
        {
            var b = r.Bounds;
            if (total is { } t) { t.Encapsulate(b); total = t; }
            else total = b;
        }
        return total;
    }

    public static void AttachSashToCharacter(SceneObject? root, uint sashVnum)
    {
        if (root != null) RemoveDescendants(root, SashPrefix);
    }

    // ---- Mount ---------------------------------------------------------------------------------

    public static void AttachMountToCharacter(SceneObject? root, uint mountVnum)
    {
        if (root == null) return;
        var seat = root.GetComponent<VelmoraMountSeat>();
        // The seat lets go of the old mount before that mount is destroyed, and the rider's
        // animator is searched for afterwards.
        seat?.Clear();
        RemoveDescendants(root, MountPrefix);
        var rider = GetCharacterOwnAnimator(root);
        if (rider != null)
        {
            rider.ApplyRootMotion = false;
            rider.SetBool("IsMounted", mountVnum != 0);
        }
        if (mountVnum != 0)
        {
            var modelName = OrvaneDatabase.GetModelNameForVnum(mountVnum);
            // A model name that is missing or cannot be loaded falls back to horse2 and then
            // horse.
            var template = TemplateByName(string.IsNullOrEmpty(modelName) ? "horse2" : modelName) ?? TemplateByName("horse2") ?? TemplateByName("horse");
            if (template != null && template.Instantiate(root.Transform) is { } mount)
            {
                mount.Name = MountPrefix + mountVnum;
                foreach (var c in mount.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
                foreach (var r in mount.GetComponentsInChildren<SkinnedMeshRenderer>(true)) r.UpdateWhenOffscreen = true;
                foreach (var a in mount.GetComponentsInChildren<Animator>(true)) a.ApplyRootMotion = false;
                mount.Transform.LocalPosition = Vector3.Zero;
                mount.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                var sy = root.Transform.LossyScale.Y;
                // Cancels the rider's scale so that the mount keeps its own size: a root scaled
                // 0.8 gives 1.25. The clamp holds the result between 0.7 and 2.2.
                mount.Transform.LocalScale = new Vector3(Math.Clamp(sy > 0.05f ? 1f / sy : 1f, 0.7f, 2.2f));
                seat ??= root.AddComponent<VelmoraMountSeat>();
                // The foot offset is worked out before Bind is entered. The mount is already named
                // by then, so its meshes are left out and the offset describes the rider's body.
                seat.Bind(mount, rider, ComputeFeetGroundOffset(root));
                SanitizeRendererMaterials(mount);
                if (mountVnum > 20109) VelmoraEffectsManager.AttachMountAura(mount);
                RefreshAnimators(root);
                return;
            }
        }
        else if (rider is { Controller: not null, IsActiveAndEnabled: true } && rider.SceneObject.ActiveInHierarchy)
        {
            // After dismounting, a pending attack is dropped and the run or wait state is started
            // from its beginning. The step of zero time applies that pose at once, so the riding
            // pose does not linger.
            rider.ResetTrigger("Attack");
            rider.Play(rider.GetBool("IsMoving") ? "Run" : "Wait", 0, 0f);
            rider.Step(0f);
        }
        RefreshAnimators(root);
    }

    /// <summary>
    /// Called after mounting or dismounting, when the set of animators under the root may have
    /// changed. A character may lack either component, and the missing one is skipped.
    /// </summary>
    private static void RefreshAnimators(SceneObject root)
    {
        root.GetComponent<PlayerMovement>()?.RefreshAnimators();
        root.GetComponent<NetworkedEntity>()?.RefreshAnimators();
    }
}
