/*
 * Checks how VelmoraEffectsManager picks effect keys for armour and weapons, makes materials shine
 * and hangs effect holders on bodies and weapons, and how VelmoraBladeAura shows and drops its
 * effects. xUnit builds a new instance for each test, so each gets its own FxWorld, settings held
 * in memory and a small specular catalog. Templates must be mounted through the world before an
 * attach call, since a key without one gives a fallback or nothing. The settings are static, so
 * they are reset on both sides of a test and the class sits in the collection named after them.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using static Velmora.Tests.Fx.FxWorld;

namespace Velmora.Tests.Fx;

/// <summary>Equipment shine, refine effects and the blade aura headless.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("VelmoraSettings")]
public sealed class EquipmentEffectTests : IDisposable
{
    private readonly FxWorld _w = new();

    /// <summary>
    /// Field initialisers run first, so the patch folder of _w exists before the catalog is written
    /// into it.
    /// </summary>
    public EquipmentEffectTests()
    {
        VelmoraSettings.ResetForTests();
        VelmoraSettings.Bind(new MemoryKeyValueStore(), mobileVisualSuite: false);
        // Percent specular strengths of the catalog: an armour, a shining sword and a dull one.
        _w.Patch.Write("data/vnum_specular.json", """{ "12019": 80, "1109": 60, "1209": 0 }""");
    }

    /// <summary>
    /// Two tests end with ShowEquipmentEffects off; the reset keeps that static value from reaching
    /// the next test.
    /// </summary>
    public void Dispose()
    {
        VelmoraSettings.ResetForTests();
        _w.Dispose();
    }

    /// <summary>
    /// Rows are vnum, race, sockets and expected keys. The level keys fit the vnum's last digit
    /// plus sockets minus 3, with sockets held to 0 to 3 and no key below 7: 11209 with 1 gives 9 +
    /// 1 - 3 = 7, 11207 with 5 counts as 3 and gives 7, and 11209 with -4 counts as 0 and gives 6.
    /// 20959 gets its range key alone, although its sum is 9. Race 5 puts pc2_ in front.
    /// </summary>
    public static TheoryData<ushort, ushort, int, string[]> ArmourKeys => new()
    {
        { 12019, 0, 3, ["common_armor_armor_4_2_1", "common_armor_armor_4_2_2", "common_armor_armor_9"] },
        { 20760, 0, 0, ["common_armor_armor_5_1"] },
        { 20959, 6, 3, ["common_armor_armor_5_1"] },
        { 20969, 0, 1, ["common_armor_armor_7"] },
        { 11209, 0, 0, [] },
        { 11209, 0, 1, ["common_armor_armor_7"] },
        { 11207, 0, 5, ["common_armor_armor_7"] },
        { 11209, 0, -4, [] },
        { 11208, 5, 3, ["pc2_common_armor_armor_8"] },
        { 0, 0, 3, [] },
    };

    [Theory]
    [MemberData(nameof(ArmourKeys))]
    public void Armour_keys_follow_the_special_ranges_and_the_refine_level(ushort vnum, ushort race, int sockets, string[] keys) =>
        Assert.Equal(keys, VelmoraEffectsManager.ResolveArmorEffectKeys(vnum, race, sockets));

    /// <summary>
    /// The level fits the same sum as for armour: 1208 with 2 sockets gives 8 + 2 - 3 = 7, and 1109
    /// with none gives 6, which has no key. Subtype 1 adds _s, 2 adds _b and 5 adds _f, while 0 and
    /// 6 add nothing.
    /// </summary>
    [Theory]
    [InlineData((ushort)1208, 2, (ushort)1, 2, "common_sword_sword_7_b")]
    [InlineData((ushort)1108, 6, (ushort)0, 2, "common_sword_sword_7")]
    [InlineData((ushort)1109, 0, (ushort)5, 3, "pc2_common_sword_sword_9")]
    [InlineData((ushort)1109, 1, (ushort)3, 2, "common_sword_sword_8_s")]
    [InlineData((ushort)1109, 5, (ushort)3, 1, "common_sword_sword_7_f")]
    [InlineData((ushort)1109, 3, (ushort)3, 0, null)]
    public void Weapon_keys_carry_the_level_and_the_subtype_suffix(ushort vnum, int subtype, ushort race, int sockets, string? key) =>
        Assert.Equal(key, VelmoraEffectsManager.ResolveWeaponEffectKey(vnum, subtype, race, sockets));

    /// <summary>
    /// The Bip01 bone sits at height 0.6 for the armour holder to hang on. Each renderer has a
    /// tinted, textured material and an empty second slot, so a test can see that colour and
    /// texture carry over and that a null slot stays null.
    /// </summary>
    private static SceneObject Character(out SkinnedMeshRenderer body, out SkinnedMeshRenderer face, out SkinnedMeshRenderer sash)
    {
        var c = Body("Entity_1", Vector3.Zero);
        Child(c, "Bip01", new Vector3(0, 0.6f, 0));
        SkinnedMeshRenderer Skin(Transform parent, string name, string texture)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent, false);
            var r = o.AddComponent<SkinnedMeshRenderer>();
            r.SharedMaterials = [new Material(Shader.Find("Standard"), name) { MainTexture = new Texture2D(1, 1, null, texture), Color = new Color(0.5f, 0.4f, 0.3f) }, null];
            return r;
        }
        body = Skin(c.Transform, "body", "t_body_01");
        face = Skin(c.Transform, "Face_Mesh", "skin");
        sash = Skin(Child(c, "EquippedSash_85001", Vector3.Zero), "sash", "cloth");
        return c;
    }

    [Fact]
    public void Armour_shines_with_its_power_a_softer_gain_for_T_textures_and_leaves_faces_and_sashes_alone()
    {
        var c = Character(out var body, out var face, out var sash);
        // Kept for a comparison by reference: a face or sash given a copy with equal values would
        // fail too.
        var faceMat = face.SharedMaterials[0];
        var sashMat = sash.SharedMaterials[0];
        VelmoraEffectsManager.ApplyOrvaneSpecularToArmor(c, 12019);
        var m = body.SharedMaterials[0]!;
        Assert.Equal(SpecularShader.Name, m.Shader.Name);
        Assert.Null(body.SharedMaterials[1]);
        Assert.Equal(("t_body_01", new Color(0.5f, 0.4f, 0.3f)), (m.MainTexture!.Name, m.Color));
        // Power is the catalog's percent over 100, so 80 for 12019 becomes 0.8. The gain is 0.58
        // because the texture name starts with t_, in lower case here.
        Assert.Equal((0.8f, 0.42f, 0.58f), (m.GetFloat(SpecularShader.PowerProperty), m.GetFloat(SpecularShader.SpeedProperty), m.GetFloat(SpecularShader.GainProperty)));
        Assert.NotNull(m.GetTexture(SpecularShader.SphereMapProperty));
        Assert.Same(faceMat, face.SharedMaterials[0]);
        Assert.Same(sashMat, sash.SharedMaterials[0]);
        // A "Body_T_" texture is not a "T_" texture.
        m.MainTexture = new Texture2D(1, 1, null, "Body_T_01");
        // This pass meets a material that already shines. Reading the slot again afterwards makes
        // the check hold whether the pass edits that material or replaces it.
        VelmoraEffectsManager.ApplyOrvaneSpecularToArmor(c, 12019);
        Assert.Equal(1f, body.SharedMaterials[0]!.GetFloat(SpecularShader.GainProperty));
    }

    [Fact]
    public void Without_the_setting_or_the_power_a_shining_material_goes_dark_and_a_standard_one_plain_diffuse()
    {
        var dull = new Material(Shader.Find("Standard"), "dull") { Color = new Color(0.2f, 0.3f, 0.4f), MainTexture = new Texture2D(1, 1, null, "steel") };
        // A power of 0.005 counts as none: the material moves to the diffuse shader, keeps its
        // texture and has its tint replaced by white.
        VelmoraEffectsManager.ApplyOrvaneSpecularToMaterial(dull, 0.005f, 1f);
        Assert.Equal((VelmoraEffectsManager.DiffuseShader!.Name, Color.White, "steel"), (dull.Shader.Name, dull.Color, dull.MainTexture!.Name));
        var shiny = new Material(Shader.Find("Standard"), "shiny");
        // Both values are out of range and get clamped: power 3 comes down to 1.5, gain 0.01 goes
        // up to 0.1.
        VelmoraEffectsManager.ApplyOrvaneSpecularToMaterial(shiny, 3f, 0.01f);
        Assert.Equal((1.5f, 0.1f), (shiny.GetFloat(SpecularShader.PowerProperty), shiny.GetFloat(SpecularShader.GainProperty)));
        VelmoraSettings.ShowEquipmentEffects = false;
        // A material already on the specular shader keeps it and gets power 0, although 1 is asked
        // for.
        VelmoraEffectsManager.ApplyOrvaneSpecularToMaterial(shiny, 1f, 1f);
        Assert.Equal((SpecularShader.Name, 0f), (shiny.Shader.Name, shiny.GetFloat(SpecularShader.PowerProperty)));
    }

    [Fact]
    public void A_refined_weapon_glows_from_its_template_or_sparks_along_the_blade_and_the_setting_takes_it_away()
    {
        // Only level 8 has a template, which 1109 reaches with two sockets (9 + 2 - 3). Three
        // sockets ask for level 9 and must fall back.
        _w.Templates("common_sword_sword_8").Mount();
        var weapon = Body("EquippedWeapon_1109", Vector3.Zero);
        // Half scale makes the holder's compensation visible: 1 / 0.5 = 2, so the glow keeps its
        // world size.
        weapon.Transform.LocalScale = new Vector3(0.5f);
        // pc2_ for race 5 falls back to the plain key.
        VelmoraEffectsManager.AttachWeaponGlow(weapon, 1109, 0, 5, false, 2);
        var holder = weapon.Transform.Find(VelmoraEffectsManager.WeaponGlowName)!;
        Assert.Equal(new Vector3(2f), holder.LocalScale);
        Assert.Equal("common_sword_sword_8", holder.GetChild(0).SceneObject.Name);
        // Level 9 without a template: the orange spark, 12 a second, from an edge turned onto the blade.
        VelmoraEffectsManager.AttachWeaponGlow(weapon, 1109, 0, 0, false, 3);
        // The second attach must replace the level 8 holder, not add to it; objects already
        // destroyed are not counted.
        Assert.Equal(1, weapon.Transform.Children.Count(c => c.SceneObject.Name == VelmoraEffectsManager.WeaponGlowName && !c.SceneObject.IsDestroyed));
        var spark = weapon.Transform.Find(VelmoraEffectsManager.WeaponGlowName + "/" + VelmoraEffectsManager.FallbackWeaponSparkName)!.SceneObject.GetComponent<ParticleSystem>()!;
        Assert.Equal((new Color(1f, 0.42f, 0.16f, 0.72f), 12f, ParticleShape.Edge, ParticleSimulationSpace.World), (spark.StartColor, spark.RateOverTime, spark.Shape, spark.SimulationSpace));
        Assert.Equal(new Vector3(0, 0.28f, 0), spark.Transform.LocalPosition);
        VelmoraSettings.ShowEquipmentEffects = false;
        // The same call that gave the spark now removes the holder and adds none.
        VelmoraEffectsManager.AttachWeaponGlow(weapon, 1109, 0, 0, false, 3);
        Assert.Null(VelmoraEffectsManager.FindLiveNamed(weapon, VelmoraEffectsManager.WeaponGlowName));
    }

    [Fact]
    public void The_armour_effects_hang_on_the_body_bone_and_a_rebuild_never_stacks()
    {
        // With no sockets the level sum for 12019 is 6, so armor_9 is not asked for although it is
        // mounted. Of the two range keys only 4_2_1 has a template, hence the single child below.
        _w.Templates("common_armor_armor_4_2_1", "common_armor_armor_9").Mount();
        var c = Character(out _, out _, out _);
        VelmoraEffectsManager.AttachArmorRefineAndSmokeEffects(c, 12019, 0);
        VelmoraEffectsManager.AttachArmorRefineAndSmokeEffects(c, 12019, 0);
        var holder = Assert.Single(c.Transform.Children, t => t.SceneObject.Name == VelmoraEffectsManager.ArmorEffectName && !t.SceneObject.IsDestroyed);
        // The two keys with a template; the missing one adds nothing.
        Assert.Equal(["common_armor_armor_4_2_1"], holder.Children.Select(t => t.SceneObject.Name));
        Assert.NotNull(holder.SceneObject.GetComponent<VelmoraArmorBoneFollower>());
        Assert.Equal(new Vector3(0, 0.6f, 0), holder.Position);
        // With no Bip01 bone the holder still gets a height: world Y 0.56, which is 1.12 in the
        // units of this half-scale body.
        var bare = Body("Entity_2", Vector3.Zero);
        bare.Transform.LocalScale = new Vector3(0.5f);
        VelmoraEffectsManager.AttachArmorRefineAndSmokeEffects(bare, 12019, 0);
        Assert.Equal(0.56f, bare.Transform.Find(VelmoraEffectsManager.ArmorEffectName)!.Position.Y, 4);
    }

    [Fact]
    public void The_blade_aura_shows_with_the_staff_blade_and_drops_it_for_a_non_staff_call()
    {
        _w.Templates("warrior_geom_sword_loop").Mount();
        var weapon = Body("EquippedWeapon_1100", Vector3.Zero);
        var aura = weapon.AddComponent<VelmoraBladeAura>();
        aura.SetVisible(true, true);
        var loop = aura.effect!;
        Assert.Equal("warrior_geom_sword_loop", loop.Name);
        Assert.Equal(VelmoraEffectsManager.GMHavaKiliciBladeName, aura.gmExtraEffect!.Name);
        aura.SetVisible(true, false);
        // The same object, not an equal one: dropping the staff blade must not restart the loop
        // already playing.
        Assert.Same(loop, aura.effect);
        Assert.Null(aura.gmExtraEffect);
        // Looked up on the weapon as well, since clearing the field alone would leave the object
        // hanging there.
        Assert.Null(VelmoraEffectsManager.FindLiveNamed(weapon, VelmoraEffectsManager.GMHavaKiliciBladeName));
        // Hiding wins over the staff flag, which is still true here.
        aura.SetVisible(false, true);
        Assert.True(loop.IsDestroyed);
        Assert.Null(aura.effect);
    }
}
