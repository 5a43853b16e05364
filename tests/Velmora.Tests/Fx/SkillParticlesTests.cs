/*
 * Pins how the skill particle table turns numbers into particle settings. The first tests call the
 * static helpers with plain values: curve building, the layer number in a child's name, blade
 * stretch and parsing. The later ones go the whole way: they write a patch table and a template
 * into a throwaway world, mount it, spawn a clone through VelmoraEffectsManager and read the
 * particle systems under it. Both files have to be in place before the spawn.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Client.Fx;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using static Velmora.Tests.Fx.FxWorld;

namespace Velmora.Tests.Fx;

/// <summary>The skill particle table: its curves, its layer numbers, its loading and what it does to a clone.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class SkillParticlesTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly FxWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Pair times are in seconds, while the curve is read in fractions of the duration. In the
    /// first case 0.25 of 2 s is 0.5 s, halfway from 0.5 to 2, hence 1.25; after the last key at 1
    /// s the value is held. No pairs give the fallback throughout, and a single key gives its own
    /// value even before its time.
    /// </summary>
    public static TheoryData<float[], float, float, float[]> Curves => new()
    {
        // pairs, duration, fallback; values at 0, 0.25, 0.5, 0.75, 1
        { new[] { 0f, 0.5f, 1f, 2f }, 2f, 9f, new[] { 0.5f, 1.25f, 2f, 2f, 2f } },
        { Array.Empty<float>(), 2f, 0.7f, new[] { 0.7f, 0.7f, 0.7f, 0.7f, 0.7f } },
        { new[] { 0.2f, 1f }, 1f, 5f, new[] { 1f, 1f, 1f, 1f, 1f } },
        // An odd last number is left out; a time already keyed is not keyed again.
        { new[] { 0f, 1f, 0f, 7f, 1f, 3f, 9f }, 1f, 5f, new[] { 1f, 1.5f, 2f, 2.5f, 3f } },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Size_curves_run_straight_through_their_pairs_in_cycle_fractions(float[] pairs, float duration, float fallback, float[] expected)
    {
        var c = VelmoraSkillParticles.Curve(pairs, duration, fallback);
        var at = new[] { 0f, 0.25f, 0.5f, 0.75f, 1f };
        for (var i = 0; i < at.Length; i++) Assert.Equal(expected[i], c.Evaluate(at[i]), 4);
    }

    /// <summary>
    /// The cases fit a number read from the third character up to the next underscore: the first
    /// two characters may be anything, as xx0_a and p_2_x show, while a missing underscore, a sign
    /// or no digits gives -1.
    /// </summary>
    [Theory]
    [InlineData("ps2_glow", 2)]
    [InlineData("fx10_spark", 10)]
    [InlineData("xx0_a", 0)]
    [InlineData("ps_glow", -1)]
    [InlineData("ps2glow", -1)]
    [InlineData("p_2_x", 2)]
    [InlineData("ps_2_x", -1)]
    [InlineData("psx_glow", -1)]
    [InlineData("ps-1_glow", -1)]
    public void A_child_takes_the_layer_its_name_numbers(string name, int layer) => Assert.Equal(layer, VelmoraSkillParticles.LayerNumber(name));

    /// <summary>
    /// 1.6931472 is 1 + ln 2, and a blade at rest keeps a scale of 1 rather than 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.30703125f, 1.6931472f)]
    public void The_blade_stretch_grows_with_the_log_of_its_speed(float speed, float scale) =>
        Assert.Equal(scale, VelmoraSkillParticles.BladeLengthScale(new Vector3(0, speed, 0)), 4);

    /// <summary>
    /// The names a and A collide, so names are compared without regard to case.
    /// </summary>
    [Theory]
    [InlineData("""{ "effects": [ { "name": "a" }, { "name": "A" } ] }""", "named twice")]
    [InlineData("""{ "effects": [ { "name": "a", "layers": [ { "width": [0, "x"] } ] } ] }""", "not a number")]
    [InlineData("""{ "effects": { } }""", "not a list")]
    [InlineData("""{ "effects": [ """, "")]
    public void A_table_that_does_not_parse_says_why(string json, string why)
    {
        var e = Assert.ThrowsAny<JsonException>(() => VelmoraSkillParticles.Load(json));
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// Mounts one template and spawns nothing; the caller does that. For demo_cast, ps0 and ps1
    /// have an entry in the table, glow has no number and ps9 is numbered past the end of the list,
    /// so the last two must come out unchanged.
    /// </summary>
    private void TwoClones(string key)
    {
        var layerChildren = new[]
        {
            Node("ps0_core", new JsonArray(new JsonObject { ["type"] = "ParticleSystem", ["duration"] = 2f, ["size"] = 0.3f })),
            Node("ps1_trail", new JsonArray(new JsonObject { ["type"] = "ParticleSystem", ["duration"] = 2f, ["size"] = 0.4f })),
            Node("glow", new JsonArray(new JsonObject { ["type"] = "ParticleSystem", ["size"] = 0.5f })),
            Node("ps9_far", new JsonArray(new JsonObject { ["type"] = "ParticleSystem", ["size"] = 0.6f })),
        };
        _w.File($"orvane_mse/templates/{key}.prefab.json", Node(key, null, layerChildren)).Mount();
    }

    [Fact]
    public void A_patch_table_sizes_the_numbered_layers_of_each_clone_and_a_blade_key_also_moves_and_stretches()
    {
        // A layer's place in the list is its number: the first object goes to ps0 and the second
        // to ps1. Demo_Cast still matches the key demo_cast, as case is ignored.
        _w.Patch.Write("data/" + VelmoraSkillParticles.PatchFileName, """
            { "effects": [
              { "name": "Demo_Cast", "layers": [ { "width": [0, 0.5, 1, 2], "scaleX": [0, 1, 1, 0] }, { "height": [0, 3] } ] },
              { "name": "warrior_geom_sword_loop", "layers": [ { "bladeVelocity": { "x": 0, "y": 0.30703125, "z": 0 }, "stretch": true } ] } ] }
            """);
        TwoClones("demo_cast");
        using var log = new TestLog(output);
        var fx = VelmoraEffectsManager.SpawnMseTemplate("demo_cast", null, Vector3.Zero, Quaternion.Identity, false, 0f)!;
        var core = fx.Transform.Find("ps0_core")!.SceneObject.GetComponent<ParticleSystem>()!;
        Assert.True(core.StartSize3D);
        Assert.Equal(0.5f, core.StartSizeXCurve!.Evaluate(0), 4);
        Assert.Equal(2f, core.StartSizeXCurve.Evaluate(0.5f), 4);
        Assert.Equal(0.3f, core.StartSizeYCurve!.Evaluate(0.5f), 4);
        // scaleX runs on fractions as written: halfway between 1 at 0 and 0 at 1 is 0.5. Divided
        // by the 2 s duration, as the width times are, it would already be 0 here.
        Assert.Equal(0.5f, core.SizeOverLifetimeX!.Evaluate(0.5f), 4);
        var trail = fx.Transform.Find("ps1_trail")!.SceneObject.GetComponent<ParticleSystem>()!;
        Assert.Equal(3f, trail.StartSizeYCurve!.Evaluate(0.2f), 4);
        Assert.Equal(0.4f, trail.StartSizeXCurve!.Evaluate(0.2f), 4);
        Assert.False(fx.Transform.Find("glow")!.SceneObject.GetComponent<ParticleSystem>()!.StartSize3D);
        Assert.False(fx.Transform.Find("ps9_far")!.SceneObject.GetComponent<ParticleSystem>()!.StartSize3D);
        Assert.False(core.VelocityModule);
        // A second clone reuses the curves built for the first.
        var again = VelmoraEffectsManager.SpawnMseTemplate("demo_cast", null, Vector3.Zero, Quaternion.Identity, false, 0f)!;
        // The two clones hold the same curve object, so changing a curve in place through one
        // would change the other as well.
        Assert.Same(core.StartSizeXCurve, again.Transform.Find("ps0_core")!.SceneObject.GetComponent<ParticleSystem>()!.StartSizeXCurve);

        TwoClones("warrior_geom_sword_loop");
        var blade = VelmoraEffectsManager.SpawnMseTemplate("warrior_geom_sword_loop", null, Vector3.Zero, Quaternion.Identity, true, 0f)!;
        var ps = blade.Transform.Find("ps0_core")!.SceneObject.GetComponent<ParticleSystem>()!;
        // No shape, local space and a start speed of 0 leave the movement to the velocity curve
        // checked next.
        Assert.Equal((ParticleShape.None, ParticleSimulationSpace.Local, 0f), (ps.Shape, ps.SimulationSpace, ps.StartSpeed.Max));
        Assert.Equal(0.30703125f, ps.VelocityY!.Evaluate(0.5f), 5);
        Assert.Equal((ParticleRenderMode.Stretched, 0f), (ps.RenderMode, ps.LengthScale));
        Assert.Equal(1.6931472f, ps.StretchLengthScale, 4);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_damaged_patch_table_is_one_warning_and_the_packaged_table_plays()
    {
        _w.Patch.Write("data/" + VelmoraSkillParticles.PatchFileName, """{ "effects": [ { "name": "warrior_geom_sword_loop" }, { "name": "WARRIOR_GEOM_SWORD_LOOP" } ] }""");
        TwoClones("warrior_geom_sword_loop");
        // Opened after mounting and still catching the warning: the patch table is read when an
        // effect is spawned.
        using var log = new TestLog(output);
        // Three spawns against one expected warning show that the failure is remembered and not
        // reported at each spawn.
        for (var i = 0; i < 3; i++)
        {
            var blade = VelmoraEffectsManager.SpawnMseTemplate("warrior_geom_sword_loop", null, Vector3.Zero, Quaternion.Identity, true, 0f)!;
            // The packaged table stretches the blade.
            Assert.Equal(ParticleRenderMode.Stretched, blade.Transform.Find("ps0_core")!.SceneObject.GetComponent<ParticleSystem>()!.RenderMode);
        }
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("Skill particle table: " + VelmoraSkillParticles.PatchFileName, warning.Text);
        Assert.Contains("named twice", warning.Text);
    }
}
