/*
 * Checks the staff effects that code builds on a body, with no template files written: the emblem
 * with its ring and aura, the sword blade, the cast burst and the select-screen backdrop. The
 * constructor mounts the bare world, then a test makes a body, attaches an effect and looks its
 * parts up by name below that body. Attaching twice has different outcomes: the emblem and the
 * backdrop keep what is there, while the blade is replaced. Where motion or lifetime matters, the
 * test advances the host and reads the objects again.
 */
using System.Numerics;
using Velmora.Client.Fx;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using static Velmora.Tests.Fx.FxWorld;

namespace Velmora.Tests.Fx;

/// <summary>The staff emblem, the air-sword blade and cast burst, and the select-screen backdrop headless.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class StaffEffectTests : IDisposable
{
    private readonly FxWorld _w = new();

    public StaffEffectTests() => _w.Mount();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_emblem_is_built_once_at_its_world_heights_whatever_the_scale()
    {
        var gm = Body("Entity_1", Vector3.Zero);
        // Half scale separates local from world values: the badge's local height of 2.88 is 1.44
        // in the world, and its local scale of 1.36 by 0.72 shows as 0.68 by 0.36.
        gm.Transform.LocalScale = new Vector3(0.5f);
        Child(gm, "Bip01", new Vector3(0, 1.2f, 0));
        VelmoraEffectsManager.AttachGMEmblem(gm);
        VelmoraEffectsManager.AttachGMEmblem(gm);
        string[] parts = [VelmoraEffectsManager.GMEmblemName, VelmoraEffectsManager.GMFootRingName, VelmoraEffectsManager.GMBodyAuraName];
        // Comparing the whole sequence fixes the order of the parts and also fails if the second
        // call had added a copy.
        Assert.Equal(parts, gm.Transform.Children.Where(c => c.SceneObject.Name.StartsWith("VelmoraGM", StringComparison.Ordinal)).Select(c => c.SceneObject.Name));
        var badge = gm.Transform.Find(VelmoraEffectsManager.GMEmblemName)!;
        Assert.Equal(2.88f, badge.LocalPosition.Y, 4);
        Assert.Equal(1.44f, badge.Position.Y, 4);
        Assert.Equal(new Vector3(1.36f, 0.72f, 1f), badge.LocalScale);
        Assert.NotNull(badge.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        var aura = gm.Transform.Find(VelmoraEffectsManager.GMBodyAuraName)!;
        // This is where Bip01 stands in the world: 1.2 times the scale of 0.5.
        Assert.Equal(new Vector3(0, 0.6f, 0), aura.Position);
        Assert.NotNull(aura.Find(VelmoraEffectsManager.GMWingsName));
        Assert.Equal(5, aura.Find(VelmoraEffectsManager.GMElectricAuraName)!.ChildCount);
        Assert.Equal(0.035f, gm.Transform.Find(VelmoraEffectsManager.GMFootRingName)!.Position.Y, 4);
        // A character that lost only its ring gets it back only once its badge is gone too.
        SceneObject.Destroy(gm.Transform.Find(VelmoraEffectsManager.GMFootRingName)!.SceneObject);
        VelmoraEffectsManager.AttachGMEmblem(gm);
        Assert.Equal(0, _w.Count(VelmoraEffectsManager.GMFootRingName));
    }

    [Fact]
    public void The_badge_bobs_over_the_head_facing_the_camera_and_the_wings_beat_within_their_bounds()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        // An unturned badge would score only about 0.72 in the last check (cos 20 times cos 40),
        // so the camera's tilt makes that check count.
        cam.Transform.Rotation = EulerMath.FromEuler(20, 40, 0);
        var gm = Body("Entity_1", Vector3.Zero);
        VelmoraEffectsManager.AttachGMEmblem(gm);
        var badge = gm.Transform.Find(VelmoraEffectsManager.GMEmblemName)!;
        var wings = gm.Transform.Find(VelmoraEffectsManager.GMBodyAuraName + "/" + VelmoraEffectsManager.GMWingsName)!;
        float lo = 9, hi = -9, wx = 9, wX = -9;
        for (var i = 0; i < 300; i++)
        {
            _w.Host.Step();
            lo = MathF.Min(lo, badge.LocalPosition.Y); hi = MathF.Max(hi, badge.LocalPosition.Y);
            wx = MathF.Min(wx, wings.LocalScale.X); wX = MathF.Max(wX, wings.LocalScale.X);
            Assert.Equal(1f, wings.LocalScale.Y);
        }
        // The outer bounds allow a swing of 0.05 about 1.44 plus rounding; the inner ones demand
        // that it comes within 0.01 of its peaks, which a still badge would not. The wings are
        // held likewise to a swing of 0.035 about 1.
        Assert.InRange(lo, 1.44f - 0.0501f, 1.44f - 0.04f);
        Assert.InRange(hi, 1.44f + 0.04f, 1.44f + 0.0501f);
        Assert.InRange(wx, 0.9649f, 0.97f);
        Assert.InRange(wX, 1.03f, 1.0351f);
        Assert.True(Vector3.Dot(badge.Forward, cam.Transform.Forward) > 0.999f);
    }

    /// <summary>
    /// Centre and length place the box along Y: 0.6 and 1.12 reach from 0.04 to 1.16, while 0.42
    /// and 0.78 reach from 0.03 to 0.81.
    /// </summary>
    [Theory]
    [InlineData(3, 0.6f, 1.12f)]
    [InlineData(0, 0.42f, 0.78f)]
    public void The_air_sword_blade_runs_along_the_blade_of_its_subtype_and_replaces_itself(int subtype, float centre, float length)
    {
        var weapon = Body("EquippedWeapon_1100", Vector3.Zero);
        VelmoraEffectsManager.AttachGMHavaKiliciBladeEffect(weapon.Transform, subtype);
        var holder = VelmoraEffectsManager.AttachGMHavaKiliciBladeEffect(weapon.Transform, subtype)!;
        // Destroyed children are left out of the count, so just the holder of the second call may
        // remain.
        Assert.Single(weapon.Transform.Children, c => !c.SceneObject.IsDestroyed);
        var lightning = holder.Transform.Find("HK3PurpleLightning")!.SceneObject.GetComponent<ParticleSystem>()!;
        Assert.Equal((ParticleShape.Box, new Vector3(0, centre, 0), new Vector3(0.09f, length, 0.09f)), (lightning.Shape, lightning.ShapePosition, lightning.ShapeScale));
        Assert.Equal(5, holder.Transform.ChildCount);
        Assert.Null(VelmoraEffectsManager.AttachGMHavaKiliciBladeEffect(null, 0));
    }

    [Fact]
    public void The_cast_burst_plays_once_and_goes_with_its_target_or_after_1_65_s()
    {
        var target = Body("Entity_3", Vector3.Zero);
        // The path leads to the code-built burst, which is then found by name under the target.
        VelmoraEffectsManager.SpawnSpecificEffect(_w.Runner, target, "effect/gm_havakilici_cast.mse");
        var burst = target.Transform.Find(VelmoraEffectsManager.GMHavaKiliciCastBurstName)!;
        var sparks = burst.Find("CastCosmicSparks")!.SceneObject.GetComponent<ParticleSystem>()!;
        _w.Host.Step();
        Assert.Equal(48, sparks.ParticleCount);
        Assert.False(sparks.Loop);
        // One step and 1.6 s stay short of 1.65 s; another 0.1 s passes it.
        _w.Advance(1.6);
        Assert.True(burst.SceneObject.IsAlive());
        _w.Advance(0.1);
        Assert.False(burst.SceneObject.IsAlive());
        // A null runner is accepted, so the burst does not need one to appear.
        VelmoraEffectsManager.SpawnGMHavaKiliciCastBurst(null, target);
        var second = target.Transform.Find(VelmoraEffectsManager.GMHavaKiliciCastBurstName)!.SceneObject;
        SceneObject.Destroy(target);
        _w.Host.Step();
        Assert.False(second.IsAlive());
    }

    [Fact]
    public void The_select_backdrop_is_added_once()
    {
        var rig = Body("Studio", Vector3.Zero);
        VelmoraEffectsManager.AttachSelectBackdropAura(rig.Transform);
        VelmoraEffectsManager.AttachSelectBackdropAura(rig.Transform);
        var aura = Assert.Single(rig.Transform.Children);
        Assert.Equal(new Vector3(0, 0.3f, -0.35f), aura.LocalPosition);
        Assert.Equal(0.45f, aura.Find("SelectSparks")!.SceneObject.GetComponent<ParticleSystem>()!.VelocityY!.Evaluate(0.5f));
    }
}
