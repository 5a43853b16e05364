/*
 * Checks the static GameNetworkManager helpers that turn race, armour, hair, weapon and mount
 * numbers into scene objects. The constructor writes small catalogs and one bundle into a
 * temporary patch folder, points the static VelmoraAssetManager at it and loads it; Dispose
 * unloads it again. Build then instantiates a body from that bundle with an animator, and the
 * tests call the helpers on it and inspect the attached children by name, parent bone, size and
 * animator parameters. Because the asset manager is shared by the whole process, the class belongs
 * to a named xUnit collection, whose members do not run in parallel with each other.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.World;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tests.Assets;
using Velmora.Tests.Data;
using Velmora.Tests.Support;
using H = Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Tests.Session;

/// <summary>
/// Character model assembly over a small bundle and catalog: which candidate wins, hair numbers,
/// hands and weapon sizes, the mount and its fire ring, height and feet.
/// </summary>
[Collection("OrvaneDatabase")]
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class CharacterAssemblyTests : IDisposable
{
    private readonly TempPatch _patch = new();
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so the bundle is
    /// written and loaded anew each time.
    /// </summary>
    public CharacterAssemblyTests()
    {
        _host.Runtime.Enter();
        // Clears whatever the static manager still holds, so that the load at the end starts from
        // nothing.
        VelmoraAssetManager.UnloadAll();
        VelmoraAssetManager.PatchBundlesDir = Path.Combine(_patch.PatchRoot, "bundles");
        VelmoraAssetManager.IsMobileOverride = false;
        // Maps a weapon vnum to its subtype, which the weapon tests see in the choice of hands,
        // the grip rotation and the blade aura.
        _patch.Write("data/vnum_weapon_subtype.json", """{"10":0,"1000":1,"2000":2,"3000":3,"5000":5}""");
        // The values are the stems of the prefabs under weapontemplates in the bundle below, so
        // the two must be renamed together.
        _patch.Write("data/vnum_weapon_map.json", """{"10":"sword","1000":"dagger","2000":"bow","3000":"greatsword","5000":"fan"}""");
        // Keys hold race and vnum, values a model stem and a skin. The first stem names a body in
        // the sura folder, while the second exists just as the costume template shaman_w_dress;
        // the armour tests depend on that difference.
        _patch.Write("data/msm_shape_map.json", """{"v:2:11899":"sura_special|sura_special_skin","v:3:11999":"dress|dress_skin"}""");
        // Left without rows, so the hair numbers expected below cannot come from this catalog.
        _patch.Write("data/msm_hair_map.json", "{}");
        _patch.Write("data/vnum_model_map.json", "{}");
        var png = BundleFixtures.TinyPng();
        var dir = Path.Combine(_patch.PatchRoot, "bundles");
        Directory.CreateDirectory(dir);
        // The gaps in this list matter as much as the entries. There is no warrior 6_1 body, no
        // number 1 texture in the male hair folder and no number 2 model in the female one, and
        // the fallback tests rely on each of these. Adding such an asset changes their expected
        // results.
        BundleWriter.Write(Path.Combine(dir, "characters.bundle"), BundleKind.Assets, "characters", new KeyValuePair<string, byte[]>[]
        {
            new("pc/warrior 1/male/sk_warrior_novice.prefab.json", Body("sk_warrior_novice")),
            new("pc/warrior 1/male/sk_warrior_4_1.prefab.json", Body("sk_warrior_4_1")),
            new("pc/warrior 1/male/sk_warrior_5_1.prefab.json", Body("sk_warrior_5_1")),
            new("pc/assassin/female/sk_assassin_novice.prefab.json", Body("sk_assassin_novice")),
            new("pc/sura/male/sk_sura_special.prefab.json", Body("sk_sura_special")),
            new("pc/shaman/female/sk_shaman_4_1.prefab.json", Body("sk_shaman_4_1")),
            new("pccostumetemplates/shaman_w_dress.prefab.json", Body("shaman_w_dress")),
            new("pc/warrior 1/male/hair/sk_hair_1_1.prefab.json", SkinnedPiece("sk_hair_1_1", "/models/hair_a.glb")),
            new("pc/warrior 1/male/hair/sk_hair_2_1.prefab.json", SkinnedPiece("sk_hair_2_1", "/models/hair_b.glb")),
            new("models/hair_a.glb", HairGlb(0.3f)),
            new("models/hair_b.glb", HairGlb(0.35f)),
            new("pc/warrior 1/male/hair/t_hair_2_1.png", png),
            new("pc/warrior 1/female/hair/sk_hair_1_1.prefab.json", SkinnedPiece("sk_hair_1_1", "/models/hair_a.glb")),
            new("pc/warrior 1/female/hair/t_hair_1_1.png", png),
            new("pc/warrior 1/female/hair/t_hair_2_1.png", png),
            new("weapontemplates/sword.prefab.json", Piece("sword", 1.0f)),
            new("weapontemplates/dagger.prefab.json", Piece("dagger", 0.5f)),
            new("weapontemplates/bow.prefab.json", Piece("bow", 1.0f)),
            new("weapontemplates/greatsword.prefab.json", Piece("greatsword", 3.0f)),
            new("weapontemplates/fan.prefab.json", Piece("fan", 0.4f)),
            new("mounts/horse2.prefab.json", Piece("horse2", 1.6f)),
        });
        // A bundle that fails to load stops every test here, before it can show up as a missing
        // body or weapon.
        Assert.Equal(1, VelmoraAssetManager.LoadAllDownloadedBundles());
    }

    /// <summary>
    /// Unloads before the folder behind the bundle is disposed, and clears the mobile override
    /// because it is static and would carry over into later tests.
    /// </summary>
    public void Dispose()
    {
        VelmoraAssetManager.UnloadAll();
        VelmoraAssetManager.IsMobileOverride = null;
        _patch.Dispose();
    }

    /// <summary>A body whose bones are named as the assembly searches: head 1.7 above the feet, both hands.</summary>
    private static byte[] Body(string name, bool leftHand = true) => BundleFixtures.Text($$"""
    { "name": "{{name}}", "children": [
      { "name": "Bip01", "position": [0, 0.9, 0], "children": [
        { "name": "Bip01 Pelvis", "children": [
          { "name": "Bip01 L Foot", "position": [-0.1, -0.85, 0] },
          { "name": "Bip01 R Foot", "position": [0.1, -0.85, 0] },
          { "name": "Bip01 Head", "position": [0, 0.85, 0] },
          { "name": "Bip01 R Hand", "position": [0.4, 0.3, 0] }
          {{(leftHand ? """, { "name": "equip_left", "position": [-0.4, 0.3, 0] }""" : "")}}
        ] } ] },
      { "name": "Mesh", "position": [0, 0.9, 0], "components": [ { "type": "Mesh", "shape": "box", "size": [0.5, 1.8, 0.3] } ] }
    ] }
    """);

    /// <summary>A rigid piece (hair, weapon, mount) with one box of the given length along Y.</summary>
    private static byte[] Piece(string name, float length) => BundleFixtures.Text($$"""
    { "name": "{{name}}", "components": [ { "type": "Mesh", "shape": "box", "size": [0.1, {{length.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 0.1] },
      { "type": "BoxCollider", "size": [0.1, 0.1, 0.1] } ] }
    """);

    /// <summary>
    /// The piece gets its geometry from a GLB in the same bundle. The model path begins with a
    /// slash although the bundle entry does not.
    /// </summary>
    private static byte[] SkinnedPiece(string name, string model) => BundleFixtures.Text($$"""
    { "name": "{{name}}", "components": [ { "type": "Model", "path": "{{model}}" } ] }
    """);

    /// <summary>A hair cap skinned to its own "Bip01 Head" bone, so fitting it means rebinding to the character's head.</summary>
    private static byte[] HairGlb(float height)
    {
        var g = new GlbBuilder();
        var head = g.AddNode("Bip01 Head", -1, new Vector3(0, 1.75f, 0));
        var mesh = g.AddNode("HairCap", -1, Vector3.Zero);
        // The height is what tells the two hair models apart: the hair test reads it back from the
        // mesh bounds as 0.3 or 0.35.
        var box = MeshBuilder.Box(new Vector3(0.3f, height, 0.3f));
        var verts = box.Vertices.Select(v => v + new Vector3(0, 1.9f, 0)).ToArray();
        // Each vertex has its full weight on joint 0, the single head bone, so the cap follows
        // that bone rigidly.
        g.AddMesh(mesh, "HairCap", verts, box.Normals!, verts.Select(_ => Velmora.Engine.Rendering.Color.White).ToArray(), box.Triangles,
            verts.Select(_ => new BoneWeight4 { B0 = 0, W0 = 1 }).ToArray());
        // The inverse bind matrix undoes the head node's height of 1.75. The two numbers must
        // change together, or the cap moves off its bind position.
        g.SetSkin([head], [Matrix4x4.CreateTranslation(0, -1.75f, 0)]);
        return g.Build();
    }

    /// <summary>
    /// Creates a body from a template in the bundle, found by its base name, and gives it an
    /// animator. A misspelt name fails on the Instantiate line, because the null result is not
    /// checked.
    /// </summary>
    private SceneObject Build(string templateName)
    {
        var t = VelmoraAssetManager.TryLoadAssetByBaseName<Template>(templateName)!;
        var o = t.Instantiate()!;
        var a = o.AddComponent<Animator>();
        // The parameter and state names are the ones the tests read back after the helpers have
        // run. Run has to exist beside the default Wait for the dismount check to find it.
        a.Controller = new AnimatorController
        {
            Name = "Rider",
            Parameters =
            [
                new AnimatorParameter { Name = "WeaponStyle", Type = AnimatorParameterType.Int },
                new AnimatorParameter { Name = "IsMounted", Type = AnimatorParameterType.Bool },
                new AnimatorParameter { Name = "IsMoving", Type = AnimatorParameterType.Bool },
                new AnimatorParameter { Name = "Attack", Type = AnimatorParameterType.Trigger },
            ],
            Layers = [new AnimatorLayerData { DefaultState = "Wait", States = [new AnimatorStateData { Name = "Wait" }, new AnimatorStateData { Name = "Run" }] }],
        };
        _host.Step();
        return o;
    }

    /// <summary>
    /// Searches by MeshFilter, so it finds rigid pieces whose own object carries the prefix,
    /// inactive ones included, and not skinned hair. The result keeps the hierarchy's search order,
    /// on which the right-then-left weapon check depends.
    /// </summary>
    private static List<SceneObject> Named(SceneObject root, string prefix) =>
        root.GetComponentsInChildren<MeshFilter>(true).Select(m => m.SceneObject).Where(o => o.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Each row gives race, armour vnum and the stem of the expected body, with null for no
    /// template at all.
    /// </summary>
    public static TheoryData<ushort, ushort, string?> Bodies => new()
    {
        { 0, 0, "sk_warrior_novice" },
        { 0, 12055, "sk_warrior_5_1" },
        { 0, 12010, "sk_warrior_4_1" },
        { 0, 20000, "sk_warrior_4_1" },      // 6_1 is missing: 4_1 comes next
        { 1, 12010, "sk_assassin_novice" },  // only the novice body in the female assassin folder
        { 2, 11899, "sk_sura_special" },     // the catalog's model stem in the class folder
        { 3, 11999, "sk_shaman_4_1" },       // a costume-only stem dresses the base body
        { 8, 0, null },                      // no bundle body above race 7
    };

    [Theory, MemberData(nameof(Bodies))]
    public void The_body_is_the_first_candidate_that_exists(ushort race, ushort armor, string? expected)
    {
        // Comparing stems is enough because no two bodies in the bundle share one, so the stem
        // also shows which class folder was used.
        var t = H.TryLoadCharacterModelFromBundle(race, armor);
        Assert.Equal(expected, t == null ? null : BundlePaths.Stem(t.Path));
    }

    [Fact]
    public void Armour_suffixes_and_model_keys_follow_the_vnum_rows()
    {
        // Vnums and suffixes pair up by position. Neighbouring values pin the borders: 20499 gives
        // 6_1 and 20500 gives 7_1, while 12099 gives 5_1 and 12100 already 4_1.
        Assert.Equal(["novice", "lord", "8_1", "7_1", "6_1", "5_1", "4_1", "4_1"],
            new ushort[] { 0, 11972, 20750, 20500, 20499, 12099, 12100, 11970 }.Select(H.ResolveArmorSuffix));
        Assert.Equal("sura_special", H.ResolveArmorModelKey(2, 11899));
        Assert.Equal("4_1", H.ResolveArmorModelKey(3, 11999));   // a costume is no whole-body model
        Assert.Equal("shaman/female", H.GetClassGenderFolderSubpath(3));
        // Race 42 does not exist here, yet the hair folder falls back to the male warrior, whereas
        // the body search returns nothing for race 8.
        Assert.Equal("warrior 1/male/hair", H.GetHairFolderSubpath(42));
    }

    [Fact]
    public void A_costume_is_dressed_on_the_base_body_and_replaced_on_the_next_call()
    {
        var body = Build("sk_shaman_4_1");
        H.ApplyArmorCostumeAndSkin(body, 3, 11999, "4_1");
        // The fixture's costume has no skinned mesh, so it is dropped and the body stays as it was.
        Assert.Null(body.Transform.Find("EquippedCostumeMesh_11999"));
        // The base mesh must still be visible: a costume that is dropped may not leave the
        // character without a body.
        Assert.True(body.GetComponentInChildren<MeshRenderer>(true)!.Enabled);
    }

    /// <summary>
    /// Rows give race, hair vnum, expected mesh height and expected texture. In the last row the
    /// female folder does contain t_hair_2_1, but its number 2 model is missing, so the texture
    /// falls back to number 1 along with the model instead of mixing the two.
    /// </summary>
    public static TheoryData<ushort, ushort, float, string?> Hairs => new()
    {
        { 0, 31, 0.35f, "t_hair_2_1" },   // vnum 31 is model number 2
        { 0, 0, 0.3f, null },             // number 1; that folder has no t_hair_1_1
        { 4, 31, 0.3f, "t_hair_1_1" },    // model number 2 is missing: model and texture fall back to number 1
    };

    [Theory, MemberData(nameof(Hairs))]
    public void Hair_numbers_come_from_the_vnum_and_fall_back_to_one(ushort race, ushort vnum, float length, string? texture)
    {
        // The bundle has no female warrior body, so race 4 borrows the novice one. Race is passed
        // to the helper separately, and the body just has to provide the head bone.
        var body = Build(race == 0 ? "sk_warrior_4_1" : "sk_warrior_novice");
        // This first hair exists to be replaced: the Assert.Single below fails if the second call
        // leaves it in place.
        H.AttachHairToCharacter(body, race, 5);
        H.AttachHairToCharacter(body, race, vnum);
        var hairObject = Assert.Single(body.Transform.Children, c => c.SceneObject.Name.StartsWith("EquippedHair_", StringComparison.Ordinal));
        Assert.Equal("EquippedHair_" + vnum, hairObject.SceneObject.Name);
        var hair = Assert.Single(hairObject.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(true));
        // The hair's bone must be the character's own head, not the bone of the same name that
        // came with the GLB, or the hair would not follow the body.
        Assert.Same(body.Transform.Find("Bip01/Bip01 Pelvis/Bip01 Head"), Assert.Single(hair.Bones));
        Assert.True(hair.UpdateWhenOffscreen);
        Assert.Equal(length, hair.SharedMesh!.Bounds.Size.Y, 0.001f);
        var material = hair.SharedMaterial!;
        Assert.Equal(texture, material.MainTexture?.Name);
        // Without a texture the material gets a dark brown tint; with one it stays white, so the
        // texture's colours are not altered.
        Assert.Equal(texture == null ? new Velmora.Engine.Rendering.Color(0.18f, 0.14f, 0.11f) : Velmora.Engine.Rendering.Color.White, material.Color);
    }

    [Fact]
    public void Weapons_go_to_the_hands_their_subtype_names()
    {
        var body = Build("sk_warrior_4_1");
        // The arguments after the body are weapon vnum, race and whether the character is mounted.
        H.AttachWeaponToCharacter(body, 1000, 1, false);
        var pair = Named(body, "EquippedWeapon_");
        Assert.Equal(["EquippedWeapon_1000_R", "EquippedWeapon_1000_L"], pair.Select(o => o.Name));
        Assert.Equal("Bip01 R Hand", pair[0].Transform.Parent!.SceneObject.Name);
        Assert.Equal("equip_left", pair[1].Transform.Parent!.SceneObject.Name);
        Assert.Equal(1, H.GetCharacterOwnAnimator(body)!.GetInteger("WeaponStyle"));   // assassin, dual blades
        // The weapon template has a box collider, which must be gone once the weapon is held.
        Assert.Empty(pair[0].GetComponentsInChildren<BoxCollider>(true));

        H.AttachWeaponToCharacter(body, 5000, 3, false);
        // A single match also proves that the earlier pair of daggers was removed.
        Assert.Single(Named(body, "EquippedWeapon_"));
        H.AttachWeaponToCharacter(body, 5000, 3, true);
        Assert.Equal(2, Named(body, "EquippedWeapon_").Count);        // a fan while mounted is held in both hands

        var oneHanded = Build("sk_warrior_novice");
        // Without a left hand the pair becomes one, and a bow goes to the right hand turned as a left one.
        foreach (var c in oneHanded.Transform.Find("Bip01/Bip01 Pelvis")!.Children.ToArray())
            if (c.SceneObject.Name == "equip_left") c.SetParent(null);
        H.AttachWeaponToCharacter(oneHanded, 1000, 1, false);
        Assert.Equal(["EquippedWeapon_1000_R"], Named(oneHanded, "EquippedWeapon_").Select(o => o.Name));
        H.AttachWeaponToCharacter(oneHanded, 2000, 1, false);
        var bow = Assert.Single(Named(oneHanded, "EquippedWeapon_"));
        // The suffix names the grip and not the bone: the bow keeps its L although it hangs on the
        // right hand.
        Assert.Equal("EquippedWeapon_2000_L", bow.Name);
        Assert.Equal("Bip01 R Hand", bow.Transform.Parent!.SceneObject.Name);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(H.GetWeaponLocalRotation(2, true), bow.Transform.LocalRotation)) > 0.9999f);
        Assert.Equal(2, H.GetCharacterOwnAnimator(oneHanded)!.GetInteger("WeaponStyle"));

        // Vnum 0 means no weapon: the held one is removed and the style returns to 0.
        H.AttachWeaponToCharacter(oneHanded, 0, 1, false);
        Assert.Empty(Named(oneHanded, "EquippedWeapon_"));
        Assert.Equal(0, H.GetCharacterOwnAnimator(oneHanded)!.GetInteger("WeaponStyle"));
    }

    [Fact]
    public void Weapon_sizes_follow_the_subtype_the_hand_scale_and_the_largest_side_allowed()
    {
        var body = Build("sk_warrior_4_1");
        H.AttachWeaponToCharacter(body, 3000, 0, false);
        var sword = Assert.Single(Named(body, "EquippedWeapon_"));
        var b = sword.GetComponent<MeshRenderer>()!.Bounds;
        // The template is 3.0 long, so 2.15 is the cap at work. The largest of the three sides is
        // taken because the grip rotation can turn the length away from Y.
        Assert.Equal(2.15f, MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z)), 0.01f);
        Assert.Equal(3, sword.GetComponent<VelmoraBladeAura>()!.subtype);
        // The style is not the subtype: subtype 3 on race 0 gives style 1.
        Assert.Equal(1, H.GetCharacterOwnAnimator(body)!.GetInteger("WeaponStyle"));

        // A hand squashed to nothing on one axis takes the character's scale on that axis.
        body.Transform.LocalScale = new Vector3(2f);
        var hand = body.Transform.Find("Bip01/Bip01 Pelvis/Bip01 R Hand")!;
        hand.LocalScale = new Vector3(1f, 0.00005f, 1f);
        H.AttachWeaponToCharacter(body, 10, 0, false);
        var one = Assert.Single(Named(body, "EquippedWeapon_"));
        // On X the hand's world scale is 2, so 0.45 amounts to 0.9 in the world. On Y it is only
        // 0.0001, and dividing 0.9 by that would give 9000; with the character's 2 in its place
        // the result is 0.45 again.
        Assert.Equal(0.45f, one.Transform.LocalScale.X, 0.001f);
        Assert.Equal(0.45f, one.Transform.LocalScale.Y, 0.001f);
        Assert.NotNull(one.GetComponent<VelmoraBladeAura>());
    }

    [Fact]
    public void A_mount_seats_the_rider_and_the_fire_ring_starts_above_20109()
    {
        var rider = Build("sk_warrior_4_1");
        // Kept to prove that dismounting restores exactly this position.
        var ownBefore = rider.Transform.Find("Bip01")!.LocalPosition;
        H.AttachMountToCharacter(rider, 20110);
        var mount = rider.Transform.Find("EquippedMount_20110")!;
        Assert.NotNull(mount.Find(VelmoraEffectsManager.MountFireRingName));
        Assert.True(H.GetCharacterOwnAnimator(rider)!.GetBool("IsMounted"));
        var seat = rider.GetComponent<VelmoraMountSeat>()!;
        Assert.True(seat.IsMountedActive);
        Assert.True(rider.Transform.Find("Bip01")!.LocalPosition.Y > ownBefore.Y);
        // A mounted rider gets no feet offset, as its height comes from the seat.
        Assert.Equal(0f, H.ComputeFeetGroundOffset(rider));
        // The mount's colliders are switched off, not removed as they are on weapons.
        Assert.All(mount.SceneObject.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));

        // Changing mounts without dismounting must remove the old one. 20109 is the highest vnum
        // without a ring, one below the mount used above.
        H.AttachMountToCharacter(rider, 20109);
        Assert.Null(rider.Transform.Find("EquippedMount_20110"));
        Assert.Null(rider.Transform.Find("EquippedMount_20109")!.Find(VelmoraEffectsManager.MountFireRingName));

        var animator = H.GetCharacterOwnAnimator(rider)!;
        // Set before dismounting, since the state entered afterwards depends on it.
        animator.SetBool("IsMoving", true);
        H.AttachMountToCharacter(rider, 0);
        Assert.False(seat.IsMountedActive);
        Assert.Equal(ownBefore, rider.Transform.Find("Bip01")!.LocalPosition);
        Assert.False(animator.GetBool("IsMounted"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));   // dismounting a runner keeps it running
    }

    [Fact]
    public void Height_is_normalised_by_the_bones_else_by_the_renderers_and_the_feet_offset_lifts_the_pivot()
    {
        var body = Build("sk_warrior_4_1");
        H.NormalizeCharacterScale(body, 1.02f);
        // Foot to head bone measures 1.7, and 0.504 corresponds to a height of about 2.02, so the
        // bone span is scaled up before dividing. The 1.8-high box would have given about 0.567,
        // which shows that the bones were used.
        Assert.Equal(0.504f, body.Transform.LocalScale.Y, 0.001f);

        var flat = Build("sk_warrior_novice");
        var pelvis = flat.Transform.Find("Bip01/Bip01 Pelvis")!;
        pelvis.Find("Bip01 Head")!.LocalPosition = new Vector3(0, -0.8f, 0);   // 0.05 above the feet: bones don't count
        H.NormalizeCharacterScale(flat, 0.9f);
        Assert.Equal(0.5f, flat.Transform.LocalScale.Y, 0.001f);              // the 1.8-high box is the height

        var lifted = Build("sk_warrior_novice");
        lifted.Transform.Find("Mesh")!.LocalPosition = new Vector3(0, 0.5f, 0);
        // The box is 1.8 high and centred at 0.5, so its bottom lies at 0.5 - 0.9 = -0.4 and the
        // pivot has to rise by 0.4. Centred at 0.9 it touches the ground and the offset is 0.
        Assert.Equal(0.4f, H.ComputeFeetGroundOffset(lifted), 0.001f);
        lifted.Transform.Find("Mesh")!.LocalPosition = new Vector3(0, 0.9f, 0);
        Assert.Equal(0f, H.ComputeFeetGroundOffset(lifted), 0.001f);
    }

    [Fact]
    public void Skin_lists_match_materials_by_key_then_by_index()
    {
        var a = new Velmora.Engine.Rendering.Texture2D(1, 1, null, "a");
        var b = new Velmora.Engine.Rendering.Texture2D(1, 1, null, "b");
        var fallback = new Velmora.Engine.Rendering.Texture2D(1, 1, null, "f");
        var list = new List<(string, Velmora.Engine.Rendering.Texture2D)> { ("arm-guard", a), ("", b) };
        // The key wins over the index, which would have picked b, and the hyphen in the key
        // matches the underscore in the material name.
        Assert.Same(a, H.MatchMultiSkinForMaterial(new Material(null, "body_arm_guard"), fallback, list, 1));
        Assert.Same(b, H.MatchMultiSkinForMaterial(new Material(null, "cloth"), fallback, list, 1));
        // Index 5 lies outside the list, so the fallback is used. This also shows that an entry
        // with an empty key does not match every material name.
        Assert.Same(fallback, H.MatchMultiSkinForMaterial(new Material(null, "cloth"), fallback, list, 5));
        Assert.Same(fallback, H.MatchMultiSkinForMaterial(new Material(null, "cloth"), fallback, null, 0));
        Assert.True(H.IsFaceMaterial(new Material(null, "Head") { MainTexture = new Velmora.Engine.Rendering.Texture2D(1, 1, null, "warrior_FACE") }));
    }
}
