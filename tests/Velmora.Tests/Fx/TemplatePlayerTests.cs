/*
 * Exercises VelmoraMseEffectPlayer, which animates the parts of a spawned template. Spawn writes a
 * small template with one track, mounts the world and returns the clone; the tests then drive the
 * player by hand instead of running the host. Step adds elapsed time and may destroy the effect,
 * whereas UpdateTracks sets the parts for a given absolute time, so a case can jump straight to
 * the moment it checks. EvalPos and EvalAlpha are static and are tested with bare key arrays.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Client.Fx;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;
using Velmora.Tests.Assets;
using Velmora.Tests.Support;
using static Velmora.Tests.Fx.FxWorld;

namespace Velmora.Tests.Fx;

/// <summary>The effect template player headless: tracks, flip-books, fading meshes, lifetimes and cast binding.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class TemplatePlayerTests : IDisposable
{
    private readonly FxWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A template "fx": a player with one track on the child "Ring/Quad", a plane with an additive material.</summary>
    private SceneObject Spawn(JsonObject track, float total = 2f, bool loop = false, int frames = 0)
    {
        // The images are written before Mount. The track names them relative to the templates
        // folder, so its tex/f0.png is orvane_mse/templates/tex/f0.png here.
        for (var i = 0; i < frames; i++) _w.File($"orvane_mse/templates/tex/f{i}.png", BundleFixtures.TinyPng());
        if (frames > 0) track["texFrames"] = new JsonArray(Enumerable.Range(0, frames).Select(i => (JsonNode)$"tex/f{i}.png").ToArray());
        // The caller's track is completed in place, and a JSON node can have only one parent, so
        // pass a new object to each call. The target is a path below the template's root.
        track["target"] = "Ring/Quad";
        var quad = Node("Quad", new JsonArray(new JsonObject { ["type"] = "Mesh", ["shape"] = "plane", ["shader"] = AdditiveParticleShader.Name }));
        _w.File("orvane_mse/templates/fx.prefab.json", Node("fx", new JsonArray(Player(total, loop, track)), Node("Ring", null, quad))).Mount();
        return VelmoraEffectsManager.SpawnMseTemplate("fx", null, Vector3.Zero, Quaternion.Identity, false, 0f)!;
    }

    [Fact]
    public void A_player_read_from_its_template_has_its_parts_and_its_own_material_copies_when_created()
    {
        var fx = Spawn(new JsonObject { ["isMesh"] = true, ["cycleLength"] = 1f, ["alphaKeys"] = new JsonArray(new JsonObject { ["t"] = 0, ["a"] = 1 }) }, frames: 2);
        var player = fx.GetComponent<VelmoraMseEffectPlayer>()!;
        var track = Assert.Single(player.tracks);
        var quad = fx.Transform.Find("Ring/Quad")!;
        Assert.Same(quad, track.target);
        var renderer = quad.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(renderer, track.renderer);
        Assert.Equal(2, track.texFrames.Count(f => f != null));
        // The copy is this instance's: a second clone animates another one, and the template keeps its own.
        var mine = player.RuntimeMaterial(0)!;
        Assert.Same(mine, renderer.SharedMaterial);
        var other = VelmoraEffectsManager.SpawnMseTemplate("fx", null, Vector3.Zero, Quaternion.Identity, false, 0f)!;
        Assert.NotSame(mine, other.GetComponent<VelmoraMseEffectPlayer>()!.RuntimeMaterial(0));
    }

    [Fact]
    public void A_one_shot_goes_in_the_first_frame_that_reaches_its_duration()
    {
        var fx = Spawn(new JsonObject { ["isMesh"] = false }, total: 2f);
        var player = fx.GetComponent<VelmoraMseEffectPlayer>()!;
        // 199 steps come to 1.99 s. The last step is slightly over 0.01 so that rounding in the
        // float sum cannot leave the total just under 2 s.
        for (var i = 0; i < 199; i++) player.Step(0.01f);
        Assert.False(fx.IsDestroyed);
        player.Step(0.0101f);
        Assert.True(fx.IsDestroyed);
    }

    /// <summary>
    /// A part that does not loop is shown for its cycle or for 0.15 s, whichever is longer: a 0.1 s
    /// cycle still shows at 0.14 and is gone at 0.16, while a 1 s cycle ends at 1 s. A looping part
    /// stays on.
    /// </summary>
    public static TheoryData<bool, float, float, bool> MeshVisibility => new()
    {
        // loop, cycle length, time, shown
        { true, 0.04f, 5f, true },
        { false, 0.1f, 0.14f, true },
        { false, 0.1f, 0.16f, false },
        { false, 1f, 0.99f, true },
        { false, 1f, 1.01f, false },
    };

    [Theory]
    [MemberData(nameof(MeshVisibility))]
    public void A_mesh_part_shows_while_it_runs_for_at_least_0_15_s(bool loop, float cycle, float at, bool shown)
    {
        var fx = Spawn(new JsonObject { ["isMesh"] = true, ["loop"] = loop, ["cycleLength"] = cycle, ["posKeys"] = new JsonArray(new JsonObject { ["t"] = 0, ["p"] = new JsonArray(0, 0, 0) }, new JsonObject { ["t"] = 0.04, ["p"] = new JsonArray(0, 4, 0) }) }, total: 9f);
        var player = fx.GetComponent<VelmoraMseEffectPlayer>()!;
        player.UpdateTracks(at);
        var quad = fx.Transform.Find("Ring/Quad")!;
        Assert.Equal(shown, quad.SceneObject.ActiveSelf);
        // A looping cycle this short is never wrapped: the position keeps to the last key.
        if (shown && loop) Assert.Equal(4f, quad.LocalPosition.Y);
    }

    /// <summary>
    /// Four frames of 0.1 s make a pass of 0.4 s, and looping wraps on that and not on the 0.3 s
    /// cycle: 0.35 s still gives frame 3, where wrapping at 0.3 would give frame 0. At 0.45 s the
    /// loop is 0.05 s into its second pass, so frame 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0.35f, 3)]
    [InlineData(false, 2f, 3)]
    [InlineData(true, 0.35f, 3)]
    [InlineData(true, 0.45f, 0)]
    [InlineData(false, 0f, 0)]
    public void A_flip_book_steps_its_frames_on_track_time_looping_or_held_at_the_last(bool loop, float at, int frame)
    {
        var fx = Spawn(new JsonObject { ["loop"] = loop, ["cycleLength"] = 0.3f, ["texFrameDelay"] = 0.1f }, total: 9f, frames: 4);
        var player = fx.GetComponent<VelmoraMseEffectPlayer>()!;
        player.UpdateTracks(at);
        Assert.Same(player.tracks[0].texFrames[frame], player.RuntimeMaterial(0)!.MainTexture);
    }

    [Fact]
    public void Alpha_keys_over_the_cycle_times_the_base_alpha_tint_a_fading_mesh()
    {
        var fx = Spawn(new JsonObject
        {
            ["isMesh"] = true, ["loop"] = true, ["cycleLength"] = 2f, ["baseColor"] = new JsonArray(1, 0.5, 0.25, 0.8),
            ["alphaKeys"] = new JsonArray(new JsonObject { ["t"] = 0, ["a"] = 0 }, new JsonObject { ["t"] = 0.5, ["a"] = 1 }, new JsonObject { ["t"] = 1, ["a"] = 0 }),
        }, total: 9f);
        var player = fx.GetComponent<VelmoraMseEffectPlayer>()!;
        // Alpha key times are fractions of the cycle: 0.5 s of 2 s is 0.25, halfway up to the key
        // at 0.5, so the alpha is 0.5, and times the base alpha of 0.8 that gives 0.4. Read as
        // seconds, the key would already be reached and give 0.8.
        player.UpdateTracks(0.5f);
        var tint = player.RuntimeMaterial(0)!.GetColor(AdditiveParticleShader.TintColorProperty);
        Assert.Equal((1f, 0.5f, 0.25f), (tint.R, tint.G, tint.B));
        Assert.Equal(0.4f, tint.A, 4);
        // 2.5 s wraps to 0.5 s into the second cycle, so the tint matches the first reading.
        player.UpdateTracks(2.5f);
        Assert.Equal(0.4f, player.RuntimeMaterial(0)!.GetColor(AdditiveParticleShader.TintColorProperty).A, 4);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(9f, 2f)]
    public void Keys_are_joined_by_straight_lines_and_held_at_the_ends(float t, float value)
    {
        // The outer times -1 and 9 return the first and last value; extending the line would give
        // -2 and 18.
        PosKey[] pos = [new() { t = 0, p = Vector3.Zero }, new() { t = 1, p = new Vector3(0, 2, 0) }];
        Assert.Equal(value, VelmoraMseEffectPlayer.EvalPos(pos, t).Y, 4);
        // Equal times, and keys out of order, never divide by zero.
        AlphaKey[] same = [new() { t = 0.5f, a = 0 }, new() { t = 0.5f, a = 1 }];
        Assert.True(float.IsFinite(VelmoraMseEffectPlayer.EvalAlpha(same, 0.5f)));
        // The first key in the list counts as the start whatever its time: 0.5 is before 1, so its
        // value of 0.2 is held.
        AlphaKey[] backwards = [new() { t = 1, a = 0.2f }, new() { t = 0, a = 0.9f }];
        Assert.Equal(0.2f, VelmoraMseEffectPlayer.EvalAlpha(backwards, 0.5f));
    }

    [Fact]
    public void An_effect_bound_to_a_cast_ends_with_its_caster_or_when_the_caster_dies()
    {
        // The 30 s duration rules out the player's own lifetime as the reason for the effect's
        // end.
        var fx = Spawn(new JsonObject { ["isMesh"] = false }, total: 30f);
        var player = fx.GetComponent<VelmoraMseEffectPlayer>()!;
        var boss = Body("caster", Vector3.Zero);
        var entity = boss.AddComponent<NetworkedEntity>();
        player.BindCastOwner(boss);
        Assert.True(player.IsBoundToCast);
        player.Step(0.1f);
        Assert.False(fx.IsDestroyed);
        entity.isDead = true;
        player.Step(0.01f);
        Assert.True(fx.IsDestroyed);

        var again = VelmoraEffectsManager.SpawnMseTemplate("fx", null, Vector3.Zero, Quaternion.Identity, false, 0f)!;
        var caster = Body("caster2", Vector3.Zero);
        var p2 = again.GetComponent<VelmoraMseEffectPlayer>()!;
        p2.BindCastOwner(caster);
        // This caster was given no NetworkedEntity here, so its destruction alone must end the
        // effect.
        SceneObject.Destroy(caster);
        p2.Step(0.01f);
        Assert.True(again.IsDestroyed);
        // Binding nothing changes nothing.
        var free = VelmoraEffectsManager.SpawnMseTemplate("fx", null, Vector3.Zero, Quaternion.Identity, false, 0f)!;
        free.GetComponent<VelmoraMseEffectPlayer>()!.BindCastOwner(null);
        Assert.False(free.GetComponent<VelmoraMseEffectPlayer>()!.IsBoundToCast);
    }
}
