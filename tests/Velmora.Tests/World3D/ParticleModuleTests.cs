/*
 * Checks particle systems, the curves and gradients that drive them, and the quads and materials
 * they are drawn with, by comparing simulated results with values worked out by hand. Most tests
 * get a quiet, playing system from the System helper, switch on the feature under test, then emit,
 * simulate and read back particles. Settings given to the helper take effect before Play, while
 * transform changes are made afterwards on the returned system. Emission from random shapes is
 * checked by bounds or by a relation to the starting point, not by exact positions.
 */
using Velmora.Tests.Support;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Tests.World3D;

[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class ParticleModuleTests
{
    /// <summary>
    /// The rows cover a time before the first key, on it, between keys and past the last. At 0.25
    /// the curve is halfway from 2 to 6, giving 4; at 0.75 it is halfway from 6 to 4, giving 5.
    /// </summary>
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 4f)]
    [InlineData(0.75f, 5f)]
    [InlineData(9f, 4f)]
    public void Curves_join_their_keys_with_lines_and_hold_the_ends(float t, float value)
    {
        var c = new AnimationCurve();
        // Keys go in out of time order and the one at 0.5 goes in twice. The curve must sort them
        // and hold a single key per time, so the length is 3 and not 4.
        c.AddKey(1, 4); c.AddKey(0, 2); c.AddKey(0.5f, 6); c.AddKey(0.5f, 6);
        Assert.Equal(3, c.Length);
        Assert.Equal(value, c.Evaluate(t), 4);
        // A curve without keys gives 0 rather than throwing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(t));
    }

    [Fact]
    public void Gradients_blend_colour_and_alpha_keys_on_their_own_time_lines()
    {
        // The two key lists differ in count and times. At 0.75 the colour is three quarters of the
        // way from red to blue, while alpha is halfway between its keys at 0.5 and 1, giving 0.5.
        var g = new Gradient
        {
            ColorKeys = [new(new Color(1, 0, 0), 0), new(new Color(0, 0, 1), 1)],
            AlphaKeys = [new(1, 0), new(1, 0.5f), new(0, 1)],
        };
        var c = g.Evaluate(0.75f);
        Assert.Equal((0.25f, 0f, 0.75f, 0.5f), (MathF.Round(c.R, 3), c.G, MathF.Round(c.B, 3), MathF.Round(c.A, 3)));
    }

    /// <summary>
    /// Builds a system that does nothing by itself: no emission rate and no start speed, so
    /// particles come from Emit and move through the modules a test turns on. The callback runs
    /// after these defaults and can override them, and Play comes last so the run starts with the
    /// final settings. A life of 10 s means one simulated second covers a tenth of an over-lifetime
    /// curve.
    /// </summary>
    private static ParticleSystem System(Action<ParticleSystem> set)
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var ps = new SceneObject("ps").AddComponent<ParticleSystem>();
        ps.Stop(true);
        ps.StartSpeed = 0;
        ps.RateOverTime = 0;
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        ps.StartLifetime = 10;
        ps.Duration = 1;
        set(ps);
        ps.Play();
        return ps;
    }

    [Fact]
    public void The_rate_curve_follows_the_cycle_and_the_lifetime_modules_move_and_turn_particles()
    {
        // The curve is 0 for the first half of the one-second cycle, then jumps to 100 a second.
        // Fifty steps of 0.01 s must emit nothing, and the next fifty about 100 × 0.5 = 50
        // particles; the range leaves room for rounding at the jump. The cap of 1000 keeps the
        // particle limit out of the result.
        var rate = System(ps => { ps.Loop = false; ps.MaxParticles = 1000; ps.RateOverTimeCurve = new AnimationCurve([new(0, 0), new(0.5f, 0), new(0.5001f, 100), new(1, 100)]); });
        for (var i = 0; i < 50; i++) rate.Simulate(0.01f);
        Assert.Equal(0, rate.ParticleCount);
        for (var i = 0; i < 50; i++) rate.Simulate(0.01f);
        Assert.InRange(rate.ParticleCount, 48, 51);

        var moved = System(ps =>
        {
            ps.Shape = ParticleShape.Point;
            ps.VelocityModule = true;
            ps.VelocityY = AnimationCurve.Constant(1);
            ps.VelocityMultiplier = new Vector3(1, -1, 1);
            ps.SpeedModifier = 3;
        });
        moved.Emit(1);
        moved.Simulate(0.5f);
        // Curve 1 × multiplier -1 × speed modifier 3 over 0.5 s gives -1.5.
        Assert.Equal(-1.5f, moved.Particles[0].Position.Y, 3);

        // OrbitalZ is in degrees a second, unlike OrbitalVelocity, which takes radians. One second
        // at 90 is a quarter turn, which takes (x, y) to (-y, x) and leaves z alone, so the
        // expected place can be derived from a random start.
        var orbit = System(ps => { ps.Shape = ParticleShape.Sphere; ps.ShapeRadius = 1; ps.ShapeRadiusThickness = 0; ps.OrbitalZ = 90; });
        orbit.Emit(1);
        var start = orbit.Particles[0].Position;
        orbit.Simulate(1f);
        var turned = orbit.Particles[0].Position;
        Assert.True(Vector3.Distance(new Vector3(-start.Y, start.X, start.Z), turned) < 1e-4f, $"{start} turned to {turned}");

        var spin = System(ps => { ps.RotationOverLifetime = AnimationCurve.Constant(30); ps.RotationBySpeed = true; ps.RotationBySpeedZ = 10; ps.StartSpeed = 2; ps.Shape = ParticleShape.Point; });
        spin.Emit(1);
        spin.Simulate(1f);
        // The two modules add up: 30 degrees a second over lifetime, plus 10 per unit of speed at
        // speed 2, make 50 after one second.
        Assert.Equal(30f + 10f * 2f, spin.Particles[0].Rotation, 3);
    }

    [Fact]
    public void Sizes_and_colours_over_lifetime_per_axis_and_under_a_scaled_parent()
    {
        var ps = System(s =>
        {
            s.StartSize3D = true;
            s.StartSizeXCurve = AnimationCurve.Constant(2);
            s.StartSizeYCurve = AnimationCurve.Constant(4);
            s.SizeOverLifetimeX = new AnimationCurve([new(0, 1), new(1, 3)]);
            s.SizeOverLifetimeY = AnimationCurve.Constant(0.5f);
            s.ColorOverLifetime = new Gradient { ColorKeys = [new(new Color(1, 0.5f, 0), 0)], AlphaKeys = [new(1, 0), new(0, 1)] };
            s.StartLifetime = 2;
            s.ScaleSizeWithHierarchy = true;
        });
        // The scale is put on the system's own object, and halves the drawn size because
        // ScaleSizeWithHierarchy is on.
        ps.Transform.LocalScale = new Vector3(0.5f);
        ps.Emit(1);
        ps.Simulate(1f);
        var p = ps.Particles[0];
        // One second is half of the 2 s life, so the X curve stands at 2. Width is 2 × 2 × 0.5 = 2
        // and height 4 × 0.5 × 0.5 = 1.
        Assert.Equal(new Vector2(2 * 2 * 0.5f, 4 * 0.5f * 0.5f), ps.SizeOf2(p));
        var c = ps.ColorOf(p);
        // A lone colour key holds for the whole life, while alpha has fallen halfway from 1 to 0.
        Assert.Equal((1f, 0.5f, 0f, 0.5f), (c.R, c.G, c.B, MathF.Round(c.A, 3)));
    }

    [Fact]
    public void A_zero_radius_thickness_emits_on_the_sphere_surface()
    {
        var ps = System(s => { s.Shape = ParticleShape.Sphere; s.ShapeRadius = 2; s.ShapeRadiusThickness = 0; s.MaxParticles = 50; });
        ps.Emit(50);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(2f, p.Position.Length(), 3));
        // The thickness stays at its default here, so particles should fill the ball. Positions
        // are random, so the test asks for just one of the fifty to lie well below the surface.
        var volume = System(s => { s.Shape = ParticleShape.Sphere; s.ShapeRadius = 2; s.MaxParticles = 50; });
        volume.Emit(50);
        Assert.Contains(volume.Particles.ToArray(), p => p.Position.Length() < 1.5f);
    }

    [Fact]
    public void Clips_of_curves_play_on_the_local_position_by_name()
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var o = new SceneObject("e");
        o.Transform.LocalPosition = new Vector3(7, 0, 0);
        var player = o.AddComponent<CurveClipPlayer>();
        var clip = new CurveClip();
        clip.SetCurve("localPosition.y", new AnimationCurve([new(0, 0), new(1, 10)]));
        player.AddClip(clip, "anim1");
        // An unknown clip name is refused with false, not an exception.
        Assert.False(player.Play("anim2"));
        Assert.True(player.Play("anim1"));
        // Thirty steps amount to half a second, so Y is halfway from 0 to 10. X keeps its 7
        // because the clip has no curve for it.
        host.Step(30);
        Assert.Equal(7f, o.Transform.LocalPosition.X);
        Assert.Equal(5f, o.Transform.LocalPosition.Y, 1);
        // This runs past the clip's one-second end: the player stops and Y stays at the last key's
        // value.
        host.Step(60);
        Assert.False(player.IsPlaying);
        Assert.Equal(10f, o.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Quads_stand_lie_or_follow_the_system_by_render_mode()
    {
        var ps = System(s => { s.StartSize3D = true; s.StartSizeXCurve = AnimationCurve.Constant(2); s.StartSizeYCurve = AnimationCurve.Constant(6); s.Shape = ParticleShape.Point; });
        ps.Emit(1);
        var p = ps.Particles[0];
        // The camera's right and up are tilted on purpose, so a mode that wrongly used them would
        // give axes off the expected ones.
        Vector3 right = Vector3.Normalize(new Vector3(1, 0.3f, 0)), up = Vector3.Normalize(new Vector3(-0.3f, 1, 0.2f)), flat = Vector3.UnitX;
        Vector3 Same(Vector3 v) => v;
        ps.RenderMode = ParticleRenderMode.VerticalBillboard;
        var (r, u) = ParticleQuads.Axes(ps, p, right, up, flat, Same);
        // The axes are half extents: a 2 by 6 particle gives 1 along the flat right vector and 3
        // straight up.
        Assert.Equal((new Vector3(1, 0, 0), new Vector3(0, 3, 0)), (r, u));
        ps.RenderMode = ParticleRenderMode.HorizontalBillboard;
        (r, u) = ParticleQuads.Axes(ps, p, right, up, flat, Same);
        Assert.Equal(0f, r.Y); Assert.Equal(0f, u.Y);
        ps.RenderMode = ParticleRenderMode.Billboard;
        ps.Alignment = ParticleAlignment.Local;
        // A turn of 90 degrees about X lays the system's up axis flat, so a quad aligned to the
        // system must have an up axis with no height.
        ps.Transform.Rotation = EulerMath.FromEuler(90, 0, 0);
        (_, u) = ParticleQuads.Axes(ps, p, right, up, flat, Same);
        Assert.Equal(0f, MathF.Round(u.Y, 4));
        Assert.True(ParticleQuads.Needed(ps));
        // With view alignment and one size for both axes, no special quad is needed.
        ps.Alignment = ParticleAlignment.View; ps.StartSize3D = false;
        Assert.False(ParticleQuads.Needed(ps));
    }

    /// <summary>
    /// The name does more than label a row: the test switches on it to choose its checks. A new row
    /// without its own case falls into the default branch and is judged as the stretched
    /// hemisphere.
    /// </summary>
    public static TheoryData<string, ParticleShape, Vector3, Vector3, Vector3> Shapes => new()
    {
        // name, shape, shape position, shape rotation (Euler degrees), shape scale
        { "edge along X", ParticleShape.Edge, Vector3.Zero, Vector3.Zero, Vector3.One },
        { "edge turned onto Y", ParticleShape.Edge, Vector3.Zero, new(0, 0, 90), Vector3.One },
        { "shape off", ParticleShape.None, Vector3.Zero, Vector3.Zero, Vector3.One },
        { "box moved and stretched", ParticleShape.Box, new(0, 0.6f, 0), Vector3.Zero, new(0.1f, 1.12f, 0.1f) },
        { "hemisphere stretched upward", ParticleShape.Hemisphere, Vector3.Zero, Vector3.Zero, new(1, 1.9f, 1) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_emit_where_their_placement_puts_them(string name, ParticleShape shape, Vector3 at, Vector3 turn, Vector3 scale)
    {
        var ps = System(s =>
        {
            // Radius and box size are the same for all rows, so the differences come from
            // placement and scale. Start speed 1 makes the velocity equal to the emission
            // direction.
            s.Shape = shape; s.ShapeRadius = 0.5f; s.ShapeBox = Vector3.One; s.StartSpeed = 1; s.MaxParticles = 400;
            s.ShapePosition = at; s.ShapeRotation = EulerMath.FromEuler(turn); s.ShapeScale = scale;
        });
        ps.Emit(400);
        var ps0 = ps.Particles.ToArray();
        Assert.Equal(400, ps0.Length);
        foreach (var p in ps0)
        {
            var q = p.Position;
            switch (name)
            {
                case "edge along X":
                    Assert.True(MathF.Abs(q.X) <= 0.5f + 1e-4f && q.Y == 0 && q.Z == 0, name);
                    Assert.Equal(Vector3.UnitY, p.Velocity);
                    break;
                // A quarter turn about Z carries the X line onto Y. The rotation leaves rounding
                // in X and Z, so these get a tolerance where the unturned edge is compared with
                // exact zeros.
                case "edge turned onto Y":
                    Assert.True(MathF.Abs(q.X) < 1e-4f && MathF.Abs(q.Y) <= 0.5f + 1e-4f && MathF.Abs(q.Z) < 1e-4f, $"{name}: {q}");
                    break;
                case "shape off":
                    Assert.Equal((Vector3.Zero, Vector3.UnitZ), (q, p.Velocity));
                    break;
                // Half the scaled height is 0.56 around a centre of 0.6, so Y runs from 0.04 to
                // 1.16; half the width is 0.05.
                case "box moved and stretched":
                    Assert.True(MathF.Abs(q.X) <= 0.05f + 1e-4f && q.Y >= 0.6f - 0.56f - 1e-4f && q.Y <= 0.6f + 0.56f + 1e-4f, $"{name}: {q}");
                    break;
                // Radius 0.5 × 1.9 gives a height of 0.95, while the width keeps its 0.5.
                default:
                    Assert.True(q.Y >= 0 && q.Y <= 0.95f + 1e-4f && new Vector2(q.X, q.Z).Length() <= 0.5f + 1e-4f, $"{name}: {q}");
                    break;
            }
        }
        // The line really is covered end to end, not bunched at a point.
        if (shape == ParticleShape.Edge)
        {
            var along = ps0.Select(p => turn.Z == 0 ? p.Position.X : p.Position.Y).ToArray();
            Assert.True(along.Min() < -0.4f && along.Max() > 0.4f);
        }
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local)]
    [InlineData(ParticleSimulationSpace.World)]
    public void An_orbit_about_the_vertical_turns_particles_round_the_centre_at_its_radians_a_second(ParticleSimulationSpace space)
    {
        // One particle, still, 1 m out along the system's X axis.
        var ps = System(s => { s.Shape = ParticleShape.None; s.ShapePosition = Vector3.UnitX; s.SimulationSpace = space; s.OrbitalVelocity = new Vector3(0, MathF.PI / 2, 0); });
        // The move comes before Emit, so in world space the particle is born around the new
        // centre.
        ps.Transform.Position = new Vector3(10, 0, 0);
        ps.Emit(1);
        // Many small steps would expose an orbit that merely pushes along the tangent: at 0.0157
        // radians a step the radius would grow by about 1.2 percent in a hundred steps, far
        // outside the three decimals checked.
        for (var i = 0; i < 100; i++) ps.Simulate(0.01f);
        var p = ps.WorldPosition(ps.Particles[0]) - ps.Transform.Position;
        // A quarter turn in a second: it stays on its circle, at height 0, now on the Z axis.
        Assert.Equal(1f, new Vector2(p.X, p.Z).Length(), 3);
        Assert.Equal(0f, p.Y, 4);
        Assert.Equal(0f, p.X, 2);
        Assert.Equal(1f, MathF.Abs(p.Z), 2);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, false, 1f)]
    [InlineData(ParticleSimulationSpace.World, false, 1f)]
    [InlineData(ParticleSimulationSpace.Local, true, 1.1f)]
    [InlineData(ParticleSimulationSpace.World, true, 1.1f)]
    public void The_velocity_module_moves_along_the_system_axes_whether_its_curves_are_flat_or_not(ParticleSimulationSpace space, bool ramp, float metres)
    {
        // Along the system's X at 1 m/s, or rising from 1 to 3 m/s over a 10 s life (1.1 m in its first second).
        var ps = System(s =>
        {
            s.Shape = ParticleShape.None;
            s.SimulationSpace = space;
            s.VelocityModule = true;
            s.VelocityX = ramp ? new AnimationCurve([new(0, 1), new(1, 3)]) : new AnimationCurve([new(0, 1), new(1, 1)]);
        });
        // After a quarter turn the system's X no longer matches the world's, so a module that
        // mixed up the two frames would end far from the expected point.
        ps.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        ps.Emit(1);
        // Adding up a rising speed in steps gives 1.099 m if each step uses its starting speed,
        // not exactly 1.1, which the 0.01 tolerance allows.
        for (var i = 0; i < 100; i++) ps.Simulate(0.01f);
        var moved = ps.WorldPosition(ps.Particles[0]) - ps.Transform.Position;
        var along = ps.Transform.TransformDirection(Vector3.UnitX);
        Assert.True(Vector3.Distance(along * metres, moved) < 0.01f, $"{moved}, not {along * metres}");
    }

    [Fact]
    public void The_renderer_material_tints_particles_and_says_how_they_blend_and_stretch()
    {
        var ps = System(s => { s.Shape = ParticleShape.Point; s.StartColor = new Color(1, 1, 1, 0.5f); s.StartColorB = s.StartColor; });
        ps.Emit(1);
        var glow = new Texture2D(2, 2);
        Assert.Equal(new Color(1, 1, 1, 0.5f), ps.DrawColorOf(ps.Particles[0]));
        Assert.False(ps.DrawsAdditive);
        ps.Material = AdditiveParticleShader.Create(glow, new Color(1f, 0.5f, 0.25f, 1f));
        // Start colour and material tint multiply channel by channel, so alpha is 0.5 × 1.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), ps.DrawColorOf(ps.Particles[0]));
        Assert.True(ps.DrawsAdditive);
        Assert.Same(glow, ps.DrawTexture);
        var own = new Texture2D(2, 2);
        // A texture set on the system takes precedence over the material's.
        ps.Texture = own;
        Assert.Same(own, ps.DrawTexture);
        // A sprite material has no tint property: its main colour alone tints.
        ps.Material = new Material(Shader.Find(AdditiveParticleShader.SpriteName)) { Color = new Color(0.5f, 1, 1, 1) };
        Assert.Equal(new Color(0.5f, 1, 1, 0.5f), ps.DrawColorOf(ps.Particles[0]));
        Assert.False(ps.DrawsAdditive);
        // Stretched: length = size × length scale + speed × velocity scale.
        Assert.False(ps.DrawsStretched);
        ps.RenderMode = ParticleRenderMode.Stretched;
        ps.StretchLengthScale = 2.4f;
        Assert.True(ps.DrawsStretched);
        Assert.Equal(0.48f, ps.StretchedLength(0.2f, 5f), 5);
        // Despite its name, LengthScale multiplies the speed here, while StretchLengthScale
        // multiplies the size: 0.2 × 2.4 + 5 × 0.1 = 0.98. The 0.48 before it shows that the speed
        // adds nothing until this is set.
        ps.LengthScale = 0.1f;
        Assert.Equal(0.98f, ps.StretchedLength(0.2f, 5f), 5);
    }
}
