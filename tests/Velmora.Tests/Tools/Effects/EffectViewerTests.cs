/*
 * Checks how ParserMse builds particle systems from effect records and how its list, clock and
 * replay controls behave, all on a headless host. Some tests call CreateParticle on a viewer with
 * no files and inspect the returned system. Others have Viewer write records as JSON into the
 * test's folder and fill the list, then choose an entry with SetValue and inspect the children of
 * currentEffectParent. List values start at 1 for the first file, and 0 stands for no file. Time
 * moves only when a test calls Run, which steps the host's frames.
 */
using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;
using Velmora.Tools.Effects;
using static Velmora.Tools.Effects.BravokEngine;
using Particle = Velmora.Tools.Effects.BravokEngine.Particle;

namespace Velmora.Tests.Tools.Effects;

[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class EffectViewerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-viewer-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();

    public EffectViewerTests() => Directory.CreateDirectory(_dir);

    /// <summary>Runs frames of 1/60 s for about <paramref name="seconds"/>.</summary>
    private void Run(double seconds) => _host.Step((int)Math.Round(seconds * 60));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Gives a looping one-second particle with a life of 0.5, 40 emissions per second and a size
    /// of 10 by 20. The set callback runs last, so it can replace these defaults, as the empty
    /// lifetime test does.
    /// </summary>
    private static Particle P(int billboard = 0, Action<Particle>? set = null)
    {
        var p = new Particle { billboardType = billboard, cycleLength = 1, cycleLoopEnable = 1, maxEmissionCount = 50, textureFiles = "fx/spark" };
        p.timeEventLifeTime.TryAdd(0, 0.5f);
        p.timeEventEmissionCountPerSecond.TryAdd(0, 40);
        p.timeEventSizeX.TryAdd(0, 10); p.timeEventSizeY.TryAdd(0, 20);
        set?.Invoke(p);
        return p;
    }

    /// <summary>
    /// The files are written before Fill so that the list includes them, and the runtime is entered
    /// before the first scene object is created. A test that adds a file later has to call Fill
    /// again.
    /// </summary>
    private ParserMse Viewer(params (string name, PlayerData data)[] files)
    {
        foreach (var (name, data) in files) File.WriteAllBytes(Path.Combine(_dir, name), EffectJson.Write(data));
        _host.Runtime.Enter();
        var v = new SceneObject("Viewer").AddComponent<ParserMse>();
        v.go_bSphere = new SceneObject("Sphere");
        v.Fill(_dir);
        return v;
    }

    private static List<ParticleSystem> Emitters(ParserMse v) =>
        v.currentEffectParent!.Transform.Children.Select(c => c.SceneObject.GetComponent<ParticleSystem>()!).ToList();

    /// <summary>
    /// Type 4 gives two crossed copies of a particle, type 5 gives three and type 1 a single one.
    /// With two particles in the record that makes 4, 6 and 2 emitters.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { -30f, 30f }, 90f)]
    [InlineData(5, new[] { 0f, 60f, 120f }, 90f)]
    [InlineData(1, new[] { 0f }, 0f)]
    public void Each_particle_fans_out_by_its_billboard_type(int billboard, float[] rotations, float tilt)
    {
        var v = Viewer(("a.json", new PlayerData { boundingSphereRadius = 50, boundingSpherePosition = new Vector3(1, 2, 3), particles = { P(billboard), P(billboard) } }));
        using var log = new Support.TestLog();
        v.SetValue(1);
        var emitters = Emitters(v);
        Assert.Equal(rotations.Length * 2, emitters.Count);
        for (var i = 0; i < emitters.Count; i++)
        {
            // The modulo relies on the copies of one particle standing next to each other. For
            // type 5, emitters 0 to 2 belong to the first particle, and emitter 3 starts again at
            // 0 degrees.
            var expected = EulerMath.FromEuler(tilt, 0, 0) * EulerMath.FromEuler(0, rotations[i % rotations.Length], 0);
            // A quaternion and its negative describe the same rotation, so the absolute dot
            // product is compared, with a little room for rounding.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, emitters[i].Transform.LocalRotation)) > 0.9999f, $"emitter {i}");
            Assert.Equal(new Vector3(2.511f), emitters[i].Transform.LocalScale);
            // The object takes the last part of the texture path: "fx/spark" becomes "spark".
            Assert.Equal("spark", emitters[i].SceneObject.Name);
        }
        Assert.Equal(new Vector3(0.00511f), v.currentEffectParent!.Transform.LocalScale);
        // The radius of 50 appears as a scale of 0.5.
        Assert.Equal(new Vector3(0.5f), v.go_bSphere!.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), v.go_bSphere.Transform.Position);
        Assert.Equal("a", v.currentEffectParent.Name);
    }

    [Fact]
    public void Colour_keys_follow_the_red_rows_and_trailing_slots_stay_black()
    {
        var p = P(set: p =>
        {
            p.timeEventColorRed.TryAdd(0, 1); p.timeEventColorRed.TryAdd(0.5f, 0.5f); p.timeEventColorRed.TryAdd(1, 0.2f);
            p.timeEventColorGreen.TryAdd(0, 0.1f); p.timeEventColorGreen.TryAdd(1, 0.3f);
            p.timeEventColorBlue.TryAdd(0, 0.4f); p.timeEventColorBlue.TryAdd(0.2f, 0.6f); p.timeEventColorBlue.TryAdd(1, 0.8f);
            p.timeEventAlpha.TryAdd(0, 1); p.timeEventAlpha.TryAdd(1, 0);
        });
        var g = ParserMse.Gradient(p);
        // Rows are paired by position, not by time: green's second row (time 1) and blue's second
        // row (time 0.2) both join red's second row at 0.5. Red has three rows and so gives three
        // slots, but green has only two, which leaves the third slot black at time 0.
        Assert.Equal([new(new Color(1, 0.1f, 0.4f), 0), new(new Color(0.5f, 0.3f, 0.6f), 0.5f), new GradientColorKey(Color.Black, 0)], g.ColorKeys);
        Assert.Equal([new(1, 0), new GradientAlphaKey(0, 1)], g.AlphaKeys);
        // Alpha falls from 1 at time 0 to 0 at time 1, so halfway it is 0.5.
        Assert.Equal(0.5f, g.Evaluate(0.5f).A, 3);
    }

    /// <summary>
    /// The test sets the emitting radius to 10, so a size row of 5 gives 15. For shapes 1 and 3 the
    /// edge flag demands that exact radius with thickness 0; without the flag the radius may lie
    /// anywhere in the given range and the thickness is 1.
    /// </summary>
    public static TheoryData<int, int, float[], ParticleShape, float, float, float> Shapes => new()
    {
        // shape, edge flag, size table, -> shape, radius min, radius max, thickness
        { 0, 0, [], ParticleShape.Sphere, 0.0001f, 0.0001f, 0 },
        { 1, 1, [5], ParticleShape.Sphere, 15, 15, 0 },
        { 3, 1, [], ParticleShape.Sphere, 10, 10, 0 },
        { 1, 0, [5], ParticleShape.Sphere, 5, 15, 1 },
        { 3, 0, [], ParticleShape.Sphere, 0, 10, 1 },
        { 7, 0, [], ParticleShape.Cone, 0.2f, 0.2f, 1 },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Emitter_shapes(int shape, int edge, float[] sizes, ParticleShape expected, float min, float max, float thickness)
    {
        var v = Viewer();
        var ps = v.CreateParticle(P(set: p =>
        {
            p.emitterShape = shape; p.emitterEmitFromEdgeFlag = edge; p.emittingRadius = 10;
            for (var i = 0; i < sizes.Length; i++) p.timeEventEmittingSize.TryAdd(i, sizes[i]);
        }), 0, 0);
        Assert.Equal(expected, ps.Shape);
        Assert.InRange(ps.ShapeRadius, min, max);
        Assert.Equal(thickness, ps.ShapeRadiusThickness);
        // A box ignores the radius and takes its extents from emittingSize unchanged.
        var box = v.CreateParticle(P(set: p => { p.emitterShape = 2; p.emittingSize = new Vector3(1, 2, 3); }), 0, 0);
        Assert.Equal((ParticleShape.Box, new Vector3(1, 2, 3)), (box.Shape, box.ShapeBox));
    }

    [Fact]
    public void Later_size_rows_grow_the_radius_at_their_time()
    {
        var v = Viewer();
        var ps = v.CreateParticle(P(set: p => { p.emitterShape = 1; p.emitterEmitFromEdgeFlag = 1; p.emittingRadius = 2; p.timeEventEmittingSize.TryAdd(0, 1); p.timeEventEmittingSize.TryAdd(0.5f, 8); }), 0, 0);
        // The radius is the emitting radius plus the size row in force: 2 + 1 at the start, then 2
        // + 8 once the row at 0.5 has been passed.
        Assert.Equal(3f, ps.ShapeRadius);
        Run(0.6);
        Assert.Equal(10f, ps.ShapeRadius);
    }

    /// <summary>
    /// Type 3 turns the speed round and type 2 keeps it. Type 0 ignores the speed and uses the
    /// rotation table, where a single row of 50 gives 0.5. Type 1 gives 0 even with such a row.
    /// </summary>
    [Theory]
    [InlineData(3, 7f, new float[0], -7f)]
    [InlineData(2, 7f, new float[0], 7f)]
    [InlineData(0, 7f, new[] { 0f, 40f }, 0f)]
    [InlineData(0, 7f, new[] { 50f }, 0.5f)]
    [InlineData(0, 7f, new float[0], 0f)]
    [InlineData(1, 7f, new[] { 50f }, 0f)]
    public void Rotation_by_speed(int type, float speed, float[] rotation, float z)
    {
        var v = Viewer();
        var ps = v.CreateParticle(P(set: p => { p.rotationType = type; p.rotationSpeed = speed; for (var i = 0; i < rotation.Length; i++) p.timeEventRotation.TryAdd(i, rotation[i]); }), 0, 0);
        Assert.True(ps.RotationBySpeed);
        Assert.Equal(z, ps.RotationBySpeedZ);
        // The curve over the lifetime depends on the table having rows, so type 1 gets one as well
        // although its speed is 0.
        Assert.Equal(rotation.Length > 0, ps.RotationOverLifetime != null);
    }

    [Fact]
    public void Velocity_speed_and_render_modes_come_from_the_record()
    {
        var v = Viewer();
        v.positionScale = 2;
        var ps = v.CreateParticle(P(2, p => { p.timeEventEmittingDirectionY.TryAdd(0, -1); p.timeEventEmittingVelocity.TryAdd(0, 30); p.timeEventEmittingAngularVelocity.TryAdd(0, 90); p.timeEventRotation.TryAdd(0, 5); }), 0, 0);
        // Directions without a table count as 1, so only Y is changed here. The angular velocity
        // of 90 comes out as 45.
        Assert.Equal((new Vector3(1, -1, 1), 30f, 45f), (ps.VelocityMultiplier, ps.SpeedModifier, ps.OrbitalZ));
        Assert.Equal((ParticleRenderMode.VerticalBillboard, ParticleAlignment.Local, ParticleAxis.Y), (ps.RenderMode, ps.Alignment, ps.RotationOverLifetimeAxis));
        Assert.Equal((20f, 40f), (ps.StartSizeXCurve!.Evaluate(0), ps.StartSizeYCurve!.Evaluate(0)));
        var plain = v.CreateParticle(P(1), 0, 0);
        // Without velocity tables the speed falls back to 0.5 and the orbit to 0.
        Assert.Equal((0.5f, 0f, ParticleAlignment.View), (plain.SpeedModifier, plain.OrbitalZ, plain.Alignment));
    }

    [Fact]
    public void Position_clips_are_named_in_build_order_and_move_the_emitter()
    {
        // Billboard type 4 makes two emitters from the one particle, and both need a clip of their
        // own.
        var v = Viewer(("a.json", new PlayerData { particles = { P(4, p => { p.timeEventPosition.TryAdd(0, Vector3.Zero); p.timeEventPosition.TryAdd(1, new Vector3(0, 10, 0)); }) } }));
        v.SetValue(1);
        var players = Emitters(v).Select(e => e.GetComponent<CurveClipPlayer>()!).ToList();
        Assert.Equal(["anim1", "anim2"], players.Select(p => p.PlayingClip));
        Run(0.5);
        // Halfway through the one-second climb to 10 the emitter should be near 5; the range
        // leaves room for frame steps.
        Assert.InRange(players[0].Transform.LocalPosition.Y, 4.5f, 5.5f);
        v.RePlay();
        // Replaying builds new emitters, so they must be fetched again, and the clip numbers go on
        // counting instead of starting over.
        Assert.Equal(["anim3", "anim4"], Emitters(v).Select(e => e.GetComponent<CurveClipPlayer>()!.PlayingClip));
    }

    [Fact]
    public void An_empty_lifetime_table_uses_the_cycle_length_and_the_effect_plays_on()
    {
        var v = Viewer(("a.json", new PlayerData { particles = { P(set: p => { p.timeEventLifeTime = new(); p.cycleLength = 2; }), P() } }));
        using var log = new Support.TestLog();
        v.SetValue(1);
        var e = Emitters(v);
        Assert.Equal(2, e.Count);
        // The cycle length of 2 stands in for the missing lifetime.
        Assert.Equal(2f, e[0].StartLifetime.Min);
        Assert.Equal(1, log.Count("has no lifetime table"));
        Run(0.5);
        // The second particle shows that the empty table does not stop the rest of the effect from
        // being built.
        Assert.True(e[0].ParticleCount > 0 && e[1].ParticleCount > 0);
    }

    [Fact]
    public void Textures_are_looked_up_by_name_then_under_the_three_folders()
    {
        var v = Viewer();
        var asked = new List<string>();
        var tex = new Texture2D(2, 2);
        v.TextureLookup = n => { asked.Add(n); return n == "Effects/fire" ? tex : null; };
        var ps = v.CreateParticle(P(set: p => p.textureFiles = "fire"), 0, 0);
        // The bare name is asked for twice before the folders are tried, and the search ends at
        // the first hit.
        Assert.Equal(["fire", "fire", "Textures/fire", "Effects/fire"], asked);
        Assert.Same(tex, ps.Material!.MainTexture);
        Assert.Equal(ParserMse.UnlitParticleShader, ps.Material.Shader.Name);
        using var log = new Support.TestLog();
        var bare = v.CreateParticle(P(set: p => p.textureFiles = "smoke"), 0, 0);
        // A texture that is nowhere to be found still yields an emitter, only without a material,
        // and the miss is logged once.
        Assert.Null(bare.Material);
        Assert.Equal(1, log.Count("Texture not found: smoke. Make sure it exists in a Resources folder."));
    }

    [Fact]
    public void A_file_that_cannot_be_decoded_leaves_the_effect_on_show()
    {
        var v = Viewer(("a.json", new PlayerData { particles = { P() } }));
        File.WriteAllText(Path.Combine(_dir, "b.json"), "{ not json");
        // b.json was written after Viewer had filled the list, so the list is filled again to make
        // it entry 2.
        v.Fill(_dir);
        v.SetValue(1);
        var shown = v.currentEffectParent;
        using var log = new Support.TestLog().AllowError("b.json could not be read");
        v.SetValue(2);
        // The old effect may be removed only after the new file has been decoded; otherwise a
        // broken file would leave nothing on show.
        Assert.Same(shown, v.currentEffectParent);
        Assert.False(shown!.IsDestroyed);
    }

    [Fact]
    public void Stepping_through_the_list_wraps_through_entry_zero()
    {
        var v = Viewer(("a.json", new PlayerData()), ("b.json", new PlayerData()), ("c.json", new PlayerData()));
        using var log = new Support.TestLog();
        // The total counts files only, without entry zero.
        Assert.Equal("/3", v.CountText);
        v.SetValue(3);
        v.Next();
        // Next from the last entry lands on 1 and Before from 1 lands on 3, so stepping never
        // stops at zero.
        Assert.Equal((1, "1"), (v.Value, v.CurrentText));
        v.Before();
        Assert.Equal(3, v.Value);
        v.SetValue(0);
        v.Before();
        Assert.Equal(3, v.Value);
        v.OnEndEdit("2");
        Assert.Equal(2, v.Value);
        // A number beyond the end is held to the last entry, and empty text leaves the value as it
        // was.
        v.OnEndEdit("99");
        Assert.Equal(3, v.Value);
        v.OnEndEdit("");
        Assert.Equal(3, v.Value);
        v.SetValue(0);
        // Entry zero has no effect to replay, so a warning appears instead; it is gone after 1.6
        // seconds.
        v.RePlay();
        Assert.True(v.WarningShown);
        Run(1.6);
        Assert.False(v.WarningShown);
    }

    [Fact]
    public void Pause_speed_and_auto_play()
    {
        var v = Viewer(("a.json", new PlayerData()), ("b.json", new PlayerData()));
        var time = _host.Runtime.Time;
        // The slider counts in halves: 3 means a time scale of 1.5.
        v.ChangeSimSpeed(3);
        Assert.Equal((1.5f, "1.5 x"), (time.TimeScale, v.SimSpeedText));
        v.Pause();
        Assert.Equal((0f, "Play", false, ParserMse.PausedColor), (time.TimeScale, v.PauseCaption, v.ReplayInteractable, v.PauseColor));
        // The slider while paused keeps the pause; Play resumes at the slider's speed.
        v.ChangeSimSpeed(1);
        Assert.Equal((0f, "0.5 x"), (time.TimeScale, v.SimSpeedText));
        v.Pause();
        Assert.Equal((0.5f, "Pause", true, ParserMse.RunningColor), (time.TimeScale, v.PauseCaption, v.ReplayInteractable, v.PauseColor));
        // Slider value 2 is normal speed, so the seconds given to Run below match the viewer's own
        // clock.
        v.ChangeSimSpeed(2);
        var icon = v.go_loading_icon = new SceneObject("Icon");
        v.AutoPlay();
        // Auto-play moves on about once a second; the extra 0.05 carries the run just past the
        // first step.
        Run(1.05);
        Assert.Equal(1, v.Value);
        Run(1.0);
        Assert.Equal(2, v.Value);
        v.Pause();
        Run(3);
        Assert.Equal(2, v.Value);
        // The pause is lifted before Stop, so the unchanged value afterwards is due to Stop and
        // not to a halted clock.
        v.Pause();
        v.Stop();
        Assert.False(icon.ActiveSelf);
        Run(3);
        Assert.Equal(2, v.Value);
    }
}
