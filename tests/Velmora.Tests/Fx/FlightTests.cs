/*
 * Checks what VelmoraEffectsManager.SpawnProjectileFly launches for a fly type: a gathering orb,
 * which counts towards a shared cap, or a projectile, which has no cap and ends in a burst. Each
 * test spawns flights on a runner component, then moves the FxWorld clock by hand and looks at the
 * live objects by name. The count of orbs in flight is static, so FxWorld resets it when it is
 * built and when it is disposed.
 */
using System.Numerics;
using Velmora.Client.Fx;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using static Velmora.Tests.Fx.FxWorld;

namespace Velmora.Tests.Fx;

/// <summary>Gathering orbs and projectiles headless: the cap, their curves, their ends.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class FlightTests : IDisposable
{
    private readonly FxWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Eight_orbs_fly_at_once_and_one_more_is_dropped_until_one_lands()
    {
        var to = Body("LocalPlayer", new Vector3(0, 0, 6));
        // The ninth spawn is over the cap. Live objects and the counter are compared together so
        // that neither can drift from the other.
        for (var i = 0; i < 9; i++) VelmoraEffectsManager.SpawnProjectileFly(_w.Runner, Vector3.Zero, Vector3.UnitZ, 1, to.Transform);
        Assert.Equal((8, 8), (_w.Count(VelmoraEffectsManager.ExpWispName), VelmoraEffectsManager.ActiveGatheringOrbs));
        // At 0.2 s the eight are still in the air, so an orb of type 15 is refused as well: the
        // cap is shared between gathering types.
        _w.Advance(0.2);
        VelmoraEffectsManager.SpawnProjectileFly(_w.Runner, Vector3.Zero, Vector3.UnitZ, 15, to.Transform);
        Assert.Equal(8, _w.Count(VelmoraEffectsManager.ExpWispName));
        // By 0.5 s they have landed. Zero live orbs also shows that the refused ones were dropped,
        // not queued.
        _w.Advance(0.3);
        Assert.Equal((0, 0), (_w.Count(VelmoraEffectsManager.ExpWispName), VelmoraEffectsManager.ActiveGatheringOrbs));
        // Projectiles have no cap.
        for (var i = 0; i < 12; i++) VelmoraEffectsManager.SpawnProjectileFly(_w.Runner, Vector3.Zero, Vector3.UnitZ, 7, null);
        Assert.Equal(12, _w.Count(VelmoraEffectsManager.ProjectileName));
    }

    [Fact]
    public void An_orb_whose_runner_goes_mid_flight_still_gives_back_its_place()
    {
        // A runner on its own object, so that it can be destroyed while the world's runner stays.
        var runner = new SceneObject("hub").AddComponent<ProbeRunner>();
        VelmoraEffectsManager.SpawnProjectileFly(runner, Vector3.Zero, Vector3.UnitZ, 2, null);
        Assert.Equal(1, VelmoraEffectsManager.ActiveGatheringOrbs);
        SceneObject.Destroy(runner.SceneObject);
        // One frame of 0.01 s stands in place of a whole flight, so the place comes back because
        // the runner went, not through a landing.
        _w.Host.Step();
        Assert.Equal(0, VelmoraEffectsManager.ActiveGatheringOrbs);
    }

    [Fact]
    public void A_flight_bends_to_its_end_point_when_the_target_goes_and_a_projectile_bursts_there()
    {
        var target = Body("wolf", new Vector3(6, 0, 0));
        // The end point has X 0 and the target X 6, so an X above 1 can only come from steering at
        // the target.
        var end = new Vector3(0, 0.72f, 8);
        VelmoraEffectsManager.SpawnProjectileFly(_w.Runner, Vector3.Zero, end, 16, target.Transform);
        var shot = _w.Find(VelmoraEffectsManager.ProjectileName)!;
        var c = shot.GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor(AdditiveParticleShader.TintColorProperty);
        Assert.Equal((1f, 0.42f, 0.14f), (c.R, c.G, c.B));
        _w.Advance(0.1);
        Assert.True(shot.Transform.Position.X > 1f, "toward the target");
        SceneObject.Destroy(target);
        _w.Advance(0.2);
        Assert.False(shot.IsAlive());
        var burst = _w.Find(VelmoraEffectsManager.SkillBurstName)!;
        Assert.Equal(end, burst.Transform.Position);
    }

    [Fact]
    public void A_projectile_on_the_spot_rises_and_falls_back_and_an_orb_on_the_spot_does_not_swerve()
    {
        // Start and end coincide, so the flight has no direction. Normalising a zero vector gives
        // NaN, which the exact X and Z checks below would catch.
        var at = new Vector3(1, 2, 3);
        VelmoraEffectsManager.SpawnProjectileFly(_w.Runner, at, at, 9, null);
        VelmoraEffectsManager.SpawnProjectileFly(_w.Runner, at, at, 6, null);
        var shot = _w.Find(VelmoraEffectsManager.ProjectileName)!;
        var orb = _w.Find(VelmoraEffectsManager.ExpWispName)!;
        var highest = 0f;
        for (var i = 0; i < 14; i++)
        {
            _w.Advance(0.01);
            highest = MathF.Max(highest, shot.Transform.Position.Y - at.Y);
            Assert.Equal((at.X, at.Z), (shot.Transform.Position.X, shot.Transform.Position.Z));
            Assert.Equal((at.X, at.Z), (orb.Transform.Position.X, orb.Transform.Position.Z));
        }
        // The rise peaks at about 0.24. Samples come every 0.01 s and can miss the very top, hence
        // the lower bound of 0.23.
        Assert.InRange(highest, 0.23f, 0.2401f);
        _w.Advance(0.2);
        Assert.Equal(at, _w.Find(VelmoraEffectsManager.SkillBurstName)!.Transform.Position);
    }

    /// <summary>
    /// Type 0 has no colour of its own here and shares the one of type 9.
    /// </summary>
    [Theory]
    [InlineData((byte)14, 0.45f, 0.88f, 1f)]
    [InlineData((byte)16, 1f, 0.42f, 0.14f)]
    [InlineData((byte)7, 1f, 0.48f, 0.14f)]
    [InlineData((byte)8, 0.75f, 0.35f, 1f)]
    [InlineData((byte)9, 0.35f, 0.9f, 1f)]
    [InlineData((byte)0, 0.35f, 0.9f, 1f)]
    public void Projectiles_are_coloured_by_fly_type(byte type, float r, float g, float b)
    {
        Assert.False(VelmoraEffectsManager.IsGatheringFlyType(type));
        var c = VelmoraEffectsManager.ProjectileColor(type);
        Assert.Equal((r, g, b, 1f), (c.R, c.G, c.B, c.A));
    }

    /// <summary>
    /// These types take the orb path and so fall under the cap; the types in the colour test above
    /// do not.
    /// </summary>
    [Theory]
    [InlineData((byte)1, 0.11f)]
    [InlineData((byte)2, 0.1f)]
    [InlineData((byte)3, 0.14f)]
    [InlineData((byte)5, 0.1f)]
    [InlineData((byte)6, 0.14f)]
    [InlineData((byte)15, 0.1f)]
    public void Gathering_orbs_take_their_size_from_their_type(byte type, float size)
    {
        Assert.True(VelmoraEffectsManager.IsGatheringFlyType(type));
        Assert.Equal(size, VelmoraEffectsManager.GatheringLook(type).size);
    }

    /// <summary>
    /// Has no behaviour; it only gives a flight a component to run on.
    /// </summary>
    private sealed class ProbeRunner : Component;
}
