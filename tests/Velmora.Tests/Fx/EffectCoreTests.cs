/*
 * Checks the building blocks under the effects: finding and spawning templates, the generated
 * textures, emitters, bone lookup and scaling. A test that needs templates first writes them as
 * prefab files into a temporary world and mounts it, and only then calls the static effects
 * manager. Others build small trees of bodies and bones by hand and compare the returned or
 * altered transforms. Time is moved on through the same world object, which also counts scene
 * objects by name.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Client.Fx;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using static Velmora.Tests.Fx.FxWorld;

namespace Velmora.Tests.Fx;

/// <summary>The effect service's core headless: template lookup and spawning, generated textures and emitters, bones, names and scales.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class EffectCoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so files and scene objects from one test are not
    /// carried into the next through this field.
    /// </summary>
    private readonly FxWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Columns are the key asked for and the root name expected, or null where no template may be
    /// found. The last two rows show that case doesn't matter and that an empty key finds nothing.
    /// </summary>
    public static TheoryData<string, string?> Lookups => new()
    {
        // The bundle folder wins over a decoy of the same base name elsewhere.
        { "alpha", "alpha from orvane_mse" },
        // Found by its parent folder "templates" in another folder.
        { "beta", "beta from misc/templates" },
        // In no templates folder at all: no template.
        { "gamma", null },
        { "ALPHA", "alpha from orvane_mse" },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Templates_are_found_in_the_effect_folder_first_then_in_any_templates_folder(string key, string? root)
    {
        // Each root node is named after its folder, not its file, so the name of the spawned
        // object tells which file was chosen. Mount comes last, once all the files are written.
        _w.File("misc/alpha.prefab.json", Node("alpha decoy"))
          .File("orvane_mse/templates/alpha.prefab.json", Node("alpha from orvane_mse"))
          .File("misc/templates/beta.prefab.json", Node("beta from misc/templates"))
          .File("misc/gamma.prefab.json", Node("gamma"))
          .Mount();
        // The existence check and the spawn must agree for each key, found or not.
        Assert.Equal(root != null, VelmoraEffectsManager.MseTemplateExists(key));
        var obj = VelmoraEffectsManager.SpawnMseTemplate(key, null, Vector3.One, Quaternion.Identity, false, 0f);
        Assert.Equal(root, obj?.Name);
        if (root == null) Assert.Equal(0, _w.Count("gamma") + _w.Count("alpha decoy"));
    }

    [Fact]
    public void A_parented_spawn_keeps_its_world_position_and_takes_the_parent_orientation()
    {
        _w.Templates("fx").Mount();
        var parent = Body("caster", new Vector3(3, 0, 0));
        parent.Transform.Rotation = EulerMath.FromEuler(0, 90, 0);
        // The position is given in world space even with a parent, but the rotation passed here is
        // ignored: the effect ends up with no local rotation and so turns with its parent. Without
        // a parent, as in the second spawn, the given rotation is used.
        var obj = VelmoraEffectsManager.SpawnMseTemplate("fx", parent.Transform, new Vector3(3, 1, 2), EulerMath.FromEuler(40, 10, 0), false, 0f)!;
        Assert.Same(parent.Transform, obj.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(3, 1, 2), obj.Transform.Position) < 1e-4f);
        Assert.Equal(Quaternion.Identity, obj.Transform.LocalRotation);
        var free = VelmoraEffectsManager.SpawnMseTemplate("fx", null, Vector3.Zero, EulerMath.FromEuler(0, 30, 0), false, 0f)!;
        Assert.True(Quaternion.Dot(EulerMath.FromEuler(0, 30, 0), free.Transform.Rotation) > 0.9999f);
    }

    /// <summary>
    /// The template's own player runs for 2 s. An override of exactly 0.1 is not above the limit,
    /// so the effect still lasts 2 s, while 0.11 takes over and ends even a template that loops.
    /// </summary>
    public static TheoryData<bool, float, bool, double> Lifetimes => new()
    {
        // force loop, override, template loops, seconds until it goes (infinity: stays)
        { false, 0f, false, 2.0 },
        { false, 0.1f, false, 2.0 },
        { false, 0.11f, true, 0.11 },
        { true, 0f, false, double.PositiveInfinity },
        { true, 0.5f, false, 0.5 },
    };

    [Theory]
    [MemberData(nameof(Lifetimes))]
    public void A_lifetime_override_above_a_tenth_of_a_second_ends_the_effect_even_a_forced_loop(bool forceLoop, float over, bool loops, double seconds)
    {
        // One template has a player and a child with particles, the other has particles only. The
        // player is what makes the spawn manage loop and lifetime.
        _w.File("orvane_mse/templates/fx.prefab.json", Node("fx", new JsonArray(Player(2f, loops)), Node("ps0_glow", new JsonArray(Particles()))))
          .File("orvane_mse/templates/plain.prefab.json", Node("plain", new JsonArray(Particles())))
          .Mount();
        var obj = VelmoraEffectsManager.SpawnMseTemplate("fx", null, Vector3.Zero, Quaternion.Identity, forceLoop, over)!;
        var ps = obj.GetComponentInChildren<ParticleSystem>(true)!;
        // The particle loop follows the forced flag alone. In the third row the template's player
        // loops, yet the particles must not.
        Assert.Equal(forceLoop || false, ps.Loop);
        var lived = 0.0;
        // The limit of 5 s ends the loop for the row that stays for good, whose survival is then
        // checked. For the others the time is counted in frames of 0.01 s, hence a margin of 0.015
        // on either side.
        while (obj.IsAlive() && lived < 5) { _w.Advance(0.01); lived += 0.01; }
        if (double.IsInfinity(seconds)) Assert.True(obj.IsAlive());
        else Assert.InRange(lived, seconds - 0.015, seconds + 0.015);
        // Without a player the clone is the caller's: neither a loop nor a lifetime is put on it.
        var plain = VelmoraEffectsManager.SpawnMseTemplate("plain", null, Vector3.Zero, Quaternion.Identity, true, 0.3f)!;
        // One second is well past the override of 0.3 s, which would have ended the effect had it
        // been applied.
        _w.Advance(1);
        Assert.True(plain.IsAlive());
        Assert.False(plain.GetComponent<ParticleSystem>()!.Loop);
    }

    [Fact]
    public void The_fallback_is_tried_only_for_another_key()
    {
        _w.Templates("secondary").Mount();
        Assert.Equal("secondary", VelmoraEffectsManager.SpawnMseTemplateWithFallback("missing", "secondary", null, Vector3.Zero, Quaternion.Identity, false)?.Name);
        // The two keys differ only in case, so they count as the same key and there is nothing
        // further to try.
        Assert.Null(VelmoraEffectsManager.SpawnMseTemplateWithFallback("Missing", "mISSING", null, Vector3.Zero, Quaternion.Identity, false));
        Assert.Null(VelmoraEffectsManager.SpawnMseTemplateWithFallback("missing", "", null, Vector3.Zero, Quaternion.Identity, false));
        // Only the first call may have spawned anything.
        Assert.Equal(1, _w.Count("secondary"));
    }

    /// <summary>
    /// The soft disc is read at both 31 and 32 because the middle of a texture 64 pixels wide lies
    /// between the two. Radii are shares of roughly 31.5 pixels: 25 pixels out gives the 0.79 noted
    /// below, and 28 gives about 0.89, where the ring is already fading.
    /// </summary>
    public static TheoryData<string, int, int, float, float> Pixels => new()
    {
        // texture, x, y, lowest alpha, highest alpha
        { "soft", 0, 0, 0f, 0f },
        { "soft", 63, 63, 0f, 0f },
        { "soft", 31, 31, 0.93f, 0.97f },
        { "soft", 32, 32, 0.93f, 0.97f },
        { "ring", 31 + 25, 31, 0.95f, 1f },   // r = 0.79
        { "ring", 31, 31, 0.17f, 0.2f },      // the faint core
        { "ring", 59, 31, 0.3f, 0.7f },       // falling off outside the ring
        { "ring", 63, 31, 0f, 0f },
        { "flare", 16, 31, 0.35f, 0.55f },    // the long horizontal streak
        { "flare", 31, 16, 0.35f, 0.55f },    // the long vertical streak
        { "flare", 8, 8, 0f, 0.05f },         // nothing on the diagonal
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void The_generated_textures_are_white_with_their_alpha_by_radius(string which, int x, int y, float lo, float hi)
    {
        var t = which switch { "soft" => VelmoraEffectsManager.GetSoftGlowTexture(), "ring" => VelmoraEffectsManager.GetRingGlowTexture(), _ => VelmoraEffectsManager.GetSlashFlareTexture() };
        // A second request must return the same texture object, so the pixels are generated once
        // and then shared. Callers that changed one would change it for the rest.
        Assert.Same(t, which switch { "soft" => VelmoraEffectsManager.GetSoftGlowTexture(), "ring" => VelmoraEffectsManager.GetRingGlowTexture(), _ => VelmoraEffectsManager.GetSlashFlareTexture() });
        Assert.Equal((64, 64, false), (t.Width, t.Height, t.Repeat));
        var p = t.GetPixel(x, y);
        // Holds for the fully clear pixels too, so only alpha carries the shape.
        Assert.Equal((1f, 1f, 1f), (p.R, p.G, p.B));
        Assert.InRange(p.A, lo, hi);
    }

    [Fact]
    public void An_emitter_is_a_looping_flat_circle_of_at_most_128_local_particles_fading_in_and_out()
    {
        var parent = Body("holder", new Vector3(5, 0, 0));
        var col = new Velmora.Engine.Rendering.Color(1f, 0.5f, 0.2f, 0.8f);
        var ps = VelmoraEffectsManager.CreateEmitter(parent.Transform, "Dot", col, 1000f, 0f, 0.3f, 5f, 0f, true, null);
        Assert.Equal(("Dot", Vector3.Zero), (ps.Name, ps.Transform.LocalPosition));
        // It plays although it isn't set to play on awake, so the creating call must have started
        // it.
        Assert.True(ps.IsPlaying && ps.Loop && !ps.PlayOnAwake);
        _w.Advance(0.5);
        // Exactly 128 shows that the emitter has filled up to its cap, not merely stayed below it.
        Assert.Equal(128, ps.ParticleCount);
        // Radius 0: every particle starts at the one point.
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(Vector3.Zero, p.Position));
        Assert.True(ps.DrawsAdditive);
        Assert.Same(VelmoraEffectsManager.GetSoftGlowTexture(), ps.DrawTexture);
        // Alpha starts at 0.15, reaches the colour's own 0.8 a fifth of the way through and falls
        // to 0 at the end. Red drops from 1 to 0.6 over the same life, so the particle darkens as
        // it fades.
        var g = ps.ColorOverLifetime!;
        Assert.Equal(0.15f, g.Evaluate(0).A, 4);
        Assert.Equal(0.8f, g.Evaluate(0.2f).A, 4);
        Assert.Equal(0f, g.Evaluate(1).A, 4);
        Assert.Equal(0.6f, g.Evaluate(1).R, 4);
        // With the additive flag off, the material uses the alpha shader and carries the colour
        // unchanged as its tint.
        var alpha = VelmoraEffectsManager.CreateParticleMat(false, null, col);
        Assert.Equal((AdditiveParticleShader.AlphaName, col), (alpha.Shader.Name, alpha.GetColor(AdditiveParticleShader.TintColorProperty)));
    }

    [Fact]
    public void Bones_are_found_ignoring_case_outside_equipment_and_the_right_hand_has_its_fallbacks()
    {
        var body = Body("Entity_5", Vector3.Zero);
        var weapon = Child(body, "EquippedWeapon_1100", Vector3.Zero);
        // This head and the one under the armour are decoys. Both are attached before the real
        // one, so a search that didn't skip equipment could return the wrong bone.
        Child(weapon.SceneObject, "Bip01 Head", Vector3.One);
        var armour = Child(body, "VelmoraArmorEffect", Vector3.Zero);
        Child(armour.SceneObject, "Bip01 Head", Vector3.One);
        var pelvis = Child(body, "Bip01", new Vector3(0, 0.6f, 0));
        var head = Child(pelvis.SceneObject, "Bip01 Head", new Vector3(0, 1, 0));
        Assert.Same(head, VelmoraEffectsManager.FindBoneCaseInsensitive(body, "bip01 head"));
        Assert.True(VelmoraEffectsManager.IsChildOfEquipment(weapon.GetChild(0), body.Transform));
        Assert.False(VelmoraEffectsManager.IsChildOfEquipment(head, body.Transform));
        // Nothing on the body can serve as a right hand yet, so the answer is null and not some
        // nearby bone.
        Assert.Null(VelmoraEffectsManager.FindBoneCaseInsensitive(body, "equip_right_hand"));
        var slot = Child(pelvis.SceneObject, "Equip_Right", Vector3.Zero);
        // The shorter name "Equip_Right" is accepted in place of the full one, again without
        // regard to case.
        Assert.Same(slot, VelmoraEffectsManager.FindBoneCaseInsensitive(body, "EQUIP_RIGHT_HAND"));
        var other = Body("Entity_6", Vector3.Zero);
        Child(Child(other, "EquippedWeapon_1", Vector3.Zero).SceneObject, "Weapon R Hand", Vector3.Zero);
        var hand = Child(Child(other, "Bip01", Vector3.Zero).SceneObject, "Bip01 R Hand", Vector3.Zero);
        // With no equip slot the search falls back to the hand bone. The similar name under the
        // equipped weapon is passed over.
        Assert.Same(hand, VelmoraEffectsManager.FindBoneCaseInsensitive(other, "equip_right_hand"));
        Assert.Null(VelmoraEffectsManager.FindBoneCaseInsensitive(body, ""));
        Assert.Null(VelmoraEffectsManager.FindBoneCaseInsensitive(null, "Bip01"));
        Assert.Same(pelvis, VelmoraEffectsManager.FindChildRecursiveIgnoreCase(body.Transform, "BIP01"));
    }

    /// <summary>
    /// The result is one divided by the size of the parent's scale: 0.5 gives 2, and -4 gives 0.25
    /// because the sign is dropped. For 100 the quotient of 0.01 is raised to the lower bound of
    /// 0.05. A scale as small as 0.01, or NaN, is treated as unusable and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(100f, 0.05f)]
    [InlineData(-4f, 0.25f)]
    [InlineData(float.NaN, 1f)]
    public void The_world_unit_scale_cancels_the_parent_scale_within_bounds(float parentScale, float expected)
    {
        var parent = Body("model", Vector3.Zero);
        parent.Transform.LocalScale = new Vector3(parentScale);
        var holder = Child(parent, "holder", Vector3.Zero);
        VelmoraEffectsManager.ApplyWorldUnitLocalScale(holder);
        Assert.Equal(new Vector3(expected), holder.LocalScale);
        // Detaching may leave the holder with a scale from its former parent. The second call has
        // to set it back to one, since there is no parent to cancel.
        holder.SetParent(null, true);
        VelmoraEffectsManager.ApplyWorldUnitLocalScale(holder);
        Assert.Equal(Vector3.One, holder.LocalScale);
    }

    [Fact]
    public void A_bone_follower_keeps_the_holder_on_the_bone_turned_like_the_character()
    {
        var body = Body("char", Vector3.Zero);
        body.Transform.Rotation = EulerMath.FromEuler(0, 90, 0);
        var bone = Child(body, "Bip01", new Vector3(0, 0.7f, 0));
        // The bone gets a twist of its own, so the test can tell that the holder takes its
        // rotation from the character and not from the bone.
        bone.LocalRotation = EulerMath.FromEuler(70, 0, 20);
        var holder = Child(body, "holder", Vector3.Zero);
        holder.SceneObject.AddComponent<VelmoraArmorBoneFollower>().Bind(bone, body.Transform, new Vector3(0, 0.08f, 0));
        // Moved after binding, so the holder is only right if it is placed again during the step.
        // It should end at (4, 0.78, 1): the bone's height of 0.7 plus the offset of 0.08.
        body.Transform.Position = new Vector3(4, 0, 1);
        _w.Host.Step();
        Assert.True(Vector3.Distance(bone.Position + new Vector3(0, 0.08f, 0), holder.Position) < 1e-4f);
        Assert.True(Quaternion.Dot(body.Transform.Rotation, holder.Rotation) > 0.9999f);
    }
}
